namespace Engine;

/// <summary>Alignment inside a rectangle: rows from the top, columns from the left.</summary>
public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }

/// <summary>
/// Placement of a UI object in its parent's rectangle: anchors (normalised to the parent), pivot
/// (normalised to the object), anchored position (pivot offset from the anchor reference point) and
/// size delta (size beyond the anchors' span). Canvas units, origin at the bottom-left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public RectTransform? parentRect => transform.parent?.sceneObject.GetComponent<RectTransform>();

    /// <summary>The size of the rectangle the anchors refer to (the parent's, or the canvas's own for a root).</summary>
    public Vector2 ParentSize()
    {
        var p = parentRect;
        return p == null ? Vector2.Zero : p.size;
    }

    public Vector2 size => (anchorMax - anchorMin) * ParentSize() + sizeDelta;

    /// <summary>The rectangle in its own space, relative to the pivot.</summary>
    public Rect rect { get { var s = size; return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y); } }

    /// <summary>The rectangle in canvas units (origin at the canvas's bottom-left).</summary>
    public Rect canvasRect
    {
        get
        {
            var p = parentRect;
            if (p == null) return new Rect(anchoredPosition.X - pivot.X * sizeDelta.X, anchoredPosition.Y - pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
            var pr = p.canvasRect;
            var pmin = new Vector2(pr.x, pr.y);
            var psize = new Vector2(pr.width, pr.height);
            var aMin = pmin + anchorMin * psize;
            var aMax = pmin + anchorMax * psize;
            var s = aMax - aMin + sizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
            var min = pivotPos - pivot * s;
            return new Rect(min.X, min.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        float parent = axis == 0 ? ParentSize().X : ParentSize().Y;
        float span = axis == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        if (axis == 0) sizeDelta.X = value - parent * span; else sizeDelta.Y = value - parent * span;
    }

    /// <summary>Places the rectangle along one axis at an offset from the parent's minimum edge, keeping the anchors.</summary>
    public void SetInsetAndSizeFromParentMin(int axis, float offsetFromMin, float value)
    {
        SetSizeWithCurrentAnchors(axis, value);
        var ps = ParentSize();
        float parent = axis == 0 ? ps.X : ps.Y;
        float aRef = axis == 0 ? Mathf.Lerp(anchorMin.X, anchorMax.X, pivot.X) : Mathf.Lerp(anchorMin.Y, anchorMax.Y, pivot.Y);
        float piv = axis == 0 ? pivot.X : pivot.Y;
        float pos = offsetFromMin + piv * value - aRef * parent;
        if (axis == 0) anchoredPosition.X = pos; else anchoredPosition.Y = pos;
    }

    /// <summary>Stretches over the parent less the given insets (left, bottom, right, top).</summary>
    public void SetInsets(float left, float bottom, float right, float top)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The root canvas above this object (or on it).</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent) { var c = t.sceneObject.GetComponent<Canvas>(); if (c != null) found = c; }
            return found;
        }
    }

    /// <summary>A screen point (origin bottom-left) in canvas units of this object's canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = rootCanvas?.scaleFactor ?? 1f;
        return screen / (s > 0 ? s : 1f);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
    }

    public IEnumerable<RectTransform> RectChildren()
    {
        foreach (var c in transform.children)
        {
            var rt = c.sceneObject.GetComponent<RectTransform>();
            if (rt != null) yield return rt;
        }
    }

    /// <summary>The RectTransform of a UI object, added when missing.</summary>
    public static RectTransform Of(SceneObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
