/*
 * Computes sizes and positions for UI rectangles nested in rows and columns.
 * LayoutRebuilder.Rebuild drives it, finishing x before y: a walk up from the leaves lets groups
 * store their totals, then a walk down from the root lets fitters and groups write to the
 * RectTransforms. Groups see their children through LayoutUtility, which merges what the
 * components on an object report, including the totals of nested groups. SetLayout shares out room
 * using the totals CalculateLayoutInput stored for the same axis, so it must run second and with
 * the same set of children.
 */
namespace Engine;

/// <summary>Sizes an object reports to the layout: minimum, preferred, flexible (share of spare room) per axis.</summary>
public interface ILayoutElement
{
    /// <summary>Higher priority wins; values below 0 mean "not set".</summary>
    int layoutPriority { get; }
    float GetMin(int axis);
    float GetPreferred(int axis);
    float GetFlexible(int axis);
}

/// <summary>Explicit layout sizes; a negative value means not set.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Keeps the object out of its parent group's rectChildren, so it is neither measured nor
    /// placed there; LayoutRebuilder still lays out its own subtree.
    /// </summary>
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Ranks above the 0 of groups and self-sized content, so a value set here overrides theirs
    /// even when it is smaller.
    /// </summary>
    public int layoutPriority => 1;
    public float GetMin(int axis) => axis == 0 ? minWidth : minHeight;
    public float GetPreferred(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    public float GetFlexible(int axis) => axis == 0 ? flexibleWidth : flexibleHeight;
}

public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>Base of the layout components that place their children. Runs once per axis, x first.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Indexed by axis (0 x, 1 y) and padding included; parents read them through LayoutUtility,
    /// and they hold the last calculated values until the next pass.
    /// </summary>
    protected readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    public int layoutPriority => 0;
    public float GetMin(int axis) => totalMin[axis];
    public float GetPreferred(int axis) => totalPreferred[axis];
    public float GetFlexible(int axis) => totalFlexible[axis];
    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    /// <summary>The children taking part in the layout (active, not ignoring layout).</summary>
    public List<RectTransform> rectChildren
    {
        // Builds a new list on each read, so callers keep it in a local for the length of a pass.
        get
        {
            var list = new List<RectTransform>();
            foreach (var c in rectTransform.RectChildren())
            {
                if (!c.sceneObject.activeSelf) continue;
                var le = c.sceneObject.GetComponent<LayoutElement>();
                if (le != null && le.ignoreLayout) continue;
                list.Add(c);
            }
            return list;
        }
    }

    /// <summary>Computes the group's own sizes along an axis from its children's (already computed) sizes.</summary>
    public virtual void CalculateLayoutInput(int axis) { totalMin[axis] = 0; totalPreferred[axis] = 0; totalFlexible[axis] = -1; }
    /// <summary>Sizes and places the children along an axis.</summary>
    public abstract void SetLayout(int axis);

    /// <summary>
    /// Preferred is raised to at least the minimum, so the shrink range (preferred minus minimum)
    /// used in SetLayout cannot be negative.
    /// </summary>
    protected void SetTotals(int axis, float min, float pref, float flex) { totalMin[axis] = min; totalPreferred[axis] = Math.Max(min, pref); totalFlexible[axis] = flex; }
    protected void MarkDirty() { }

    /// <summary>
    /// Turns the anchor's column or row into 0, 0.5 or 1. MiddleRight is 5: 5 % 3 = 2 gives 1 on x,
    /// 5 / 3 = 1 gives 0.5 on y.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child at an offset along an axis; y offsets count from the top edge.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float offset, float? size)
    {
        // A null size keeps the child's current size and only moves it.
        float s = size ?? child.size[axis];
        if (axis == 0) child.SetInsetAndSizeFromParentMin(0, offset, s);
        else child.SetInsetAndSizeFromParentMin(1, rectTransform.size.Y - offset - s, s);
    }
}

/// <summary>Stacks children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true, childControlHeight = true;
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    protected abstract bool isVertical { get; }

    /// <summary>
    /// A controlled child reports its layout sizes; an uncontrolled one counts with its current
    /// size as both minimum and preferred. Force expand raises the flexible share to at least 1,
    /// which for an uncontrolled child widens the slot and not the child.
    /// </summary>
    private (float min, float pref, float flex) ChildSizes(RectTransform c, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, pref, flex;
        if (control)
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = LayoutUtility.GetPreferredSize(c, axis);
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else { min = pref = c.size[axis]; flex = 0; }
        if (expand) flex = Math.Max(flex, 1);
        return (min, pref, flex);
    }

    public override void CalculateLayoutInput(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // True for a row on x and a column on y, where sizes add up; on the other axis the largest
        // child decides.
        bool along = (axis == 1) == isVertical;
        // Starting from the padding means a group without children still reports its padding as
        // its size.
        float min = pad, pref = pad, flex = 0;
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var (cmin, cpref, cflex) = ChildSizes(children[i], axis);
            if (along)
            {
                // Spacing goes between children only: padding 10, spacing 5 and children of 50 and
                // 30 give 95.
                float sp = i > 0 ? spacing : 0;
                min += cmin + sp; pref += cpref + sp; flex += cflex;
            }
            else
            {
                min = Math.Max(min, cmin + pad); pref = Math.Max(pref, cpref + pad); flex = Math.Max(flex, cflex);
            }
        }
        SetTotals(axis, min, pref, flex);
    }

    public override void SetLayout(int axis)
    {
        var children = rectChildren;
        float size = rectTransform.size[axis];
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool along = (axis == 1) == isVertical;
        float align = AlignmentOnAxis(axis);
        float padStart = axis == 0 ? padding.left : padding.top;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float inner = size - pad;
        if (!along)
        {
            foreach (var c in children)
            {
                var (cmin, cpref, cflex) = ChildSizes(c, axis);
                // A flexible child fills the inner room, another stops at its preferred size, and
                // neither goes below its minimum. With minimum 20 and preferred 60, an inner room
                // of 100 gives 100 or 60, and a room of 10 gives 20. The inner Math.Max keeps the
                // upper bound from falling under the lower one, for which Math.Clamp throws.
                float required = control ? Math.Clamp(inner, cmin, cflex > 0 ? Math.Max(inner, cmin) : cpref) : c.size[axis];
                float offset = padStart + (inner - required) * align;
                SetChildAlongAxis(c, axis, offset, control ? required : null);
            }
            return;
        }
        float pos = padStart;
        // These defaults give children their preferred size; lerp also stays 1 when minimum equals
        // preferred, which avoids dividing by zero.
        float flexMul = 0, lerp = 1;
        // The total already holds padding and spacing, so it is compared with the full size and
        // not the inner one.
        float surplus = size - totalPreferred[axis];
        if (surplus >= 0)
        {
            // With no flexible child the whole block shifts by the alignment; otherwise the
            // surplus is split by share. A surplus of 60 over shares 1 and 2 gives 20 per unit, so
            // 20 and 40.
            if (totalFlexible[axis] <= 0) pos += surplus * align;
            else flexMul = surplus / totalFlexible[axis];
        }
        else if (totalMin[axis] != totalPreferred[axis])
            lerp = Mathf.Clamp01((size - totalMin[axis]) / (totalPreferred[axis] - totalMin[axis]));
        foreach (var c in children)
        {
            var (cmin, cpref, cflex) = ChildSizes(c, axis);
            // When room is short, children shrink together from preferred towards minimum: size
            // 100 between totals 80 and 120 gives lerp 0.5, so a child of 30 to 50 gets 40. Below
            // the total minimum they stay at their minimum and overflow.
            float childSize = Mathf.Lerp(cmin, cpref, lerp) + cflex * flexMul;
            if (control) SetChildAlongAxis(c, axis, pos, childSize);
            else
            {
                // An uncontrolled child keeps its size and sits in its slot by the alignment.
                float own = c.size[axis];
                SetChildAlongAxis(c, axis, pos + (childSize - own) * align, null);
            }
            pos += childSize + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool isVertical => false; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool isVertical => true; }

/// <summary>Sizes its own object to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Runs after the parent's group has placed this object, so the fitted size replaces the one
    /// given there. The anchored position stays, so the rectangle grows around its pivot.
    /// </summary>
    internal void Apply(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(sceneObject);
        // Anchors that span the parent on this axis decide the size there: the element stretches.
        float span = axis == 0 ? rt.anchorMax.X - rt.anchorMin.X : rt.anchorMax.Y - rt.anchorMin.Y;
        if (span != 0) return;
        float v = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, v);
    }
}

/// <summary>Objects whose size comes from their content (texts, images).</summary>
public interface ILayoutSelfSize
{
    /// <summary>
    /// A negative component is treated as not set, as with ILayoutElement.
    /// </summary>
    Vector2 GetContentMinSize();
    Vector2 GetContentPreferredSize();
}

/// <summary>Reads the layout sizes of an object: the highest-priority set value among its layout elements.</summary>
public static class LayoutUtility
{

    /// <summary>
    /// Kind 0 reads the minimum, 1 the preferred and 2 the flexible size; the result is -1 when no
    /// enabled component sets one.
    /// </summary>
    private static float Get(RectTransform rt, int axis, int kind)
    {
        float best = -1; int bestPrio = int.MinValue;
        foreach (var c in rt.sceneObject.Components)
        {
            if (c.IsDestroyed || !c.enabled) continue;
            float v; int prio;
            if (c is ILayoutElement le)
            {
                prio = le.layoutPriority;
                v = kind == 0 ? le.GetMin(axis) : kind == 1 ? le.GetPreferred(axis) : le.GetFlexible(axis);
            }
            else if (c is ILayoutSelfSize ss && kind != 2)
            {
                // Same rank as a LayoutGroup, so when both sit on one object the larger value
                // wins.
                prio = 0;
                var s = kind == 0 ? ss.GetContentMinSize() : ss.GetContentPreferredSize();
                v = axis == 0 ? s.X : s.Y;
            }
            else continue;
            // Unset values drop out before priorities are compared; otherwise a LayoutElement left
            // at -1 would hide the size of a text or group beside it.
            if (v < 0) continue;
            if (prio > bestPrio) { best = v; bestPrio = prio; }
            else if (prio == bestPrio) best = Math.Max(best, v);
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => Math.Max(0, Get(rt, axis, 0));
    /// <summary>
    /// Never below the minimum, which the clamp in a group's SetLayout depends on.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => Math.Max(GetMinSize(rt, axis), Math.Max(0, Get(rt, axis, 1)));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Math.Max(0, Get(rt, axis, 2));
}

/// <summary>Runs the layout of a UI tree: per axis, sizes bottom-up, then fitters and groups top-down.</summary>
public static class LayoutRebuilder
{
    public static void Rebuild(RectTransform root)
    {
        // Widths are written before heights are calculated, so content measured on the y pass can
        // depend on its new width.
        for (int axis = 0; axis < 2; axis++)
        {
            CalculateInput(root, axis);
            SetLayout(root, axis);
        }
    }

    private static void CalculateInput(RectTransform rt, int axis)
    {
        if (!rt.sceneObject.activeSelf) return;
        // Children go first because a group's totals are built from theirs.
        foreach (var c in rt.RectChildren()) CalculateInput(c, axis);
        foreach (var comp in rt.sceneObject.Components)
            if (comp is LayoutGroup g && comp.enabled && !comp.IsDestroyed) g.CalculateLayoutInput(axis);
    }

    private static void SetLayout(RectTransform rt, int axis)
    {
        if (!rt.sceneObject.activeSelf) return;
        var fitter = rt.sceneObject.GetComponent<ContentSizeFitter>();
        // The fitter precedes the groups so that they share out the fitted size.
        if (fitter != null && fitter.enabled) fitter.Apply(axis);
        foreach (var comp in rt.sceneObject.Components)
            if (comp is LayoutGroup g && comp.enabled && !comp.IsDestroyed) g.SetLayout(axis);
        foreach (var comp in rt.sceneObject.Components)
            if (comp is ILayoutDriven d && comp.enabled && !comp.IsDestroyed) d.OnLayoutAxisDone(axis);
        // Children come last because their groups divide the size that this object has just given
        // them.
        foreach (var c in rt.RectChildren()) SetLayout(c, axis);
    }
}

/// <summary>Components that place their own children after the layout of an axis (sliders, scroll views).</summary>
public interface ILayoutDriven
{
    /// <summary>
    /// Called once per axis, after the object's own fitter and groups but before its children are
    /// laid out, so sizes set here reach them in the same pass. During the x call the heights of
    /// this pass are not yet set.
    /// </summary>
    void OnLayoutAxisDone(int axis);
}
