/*
 * Pointer-driven UI controls: a shared base that tracks interaction state, then a button, a check
 * box, a slider, a scroll bar and a scrolling view. Event handlers update a control's flags or
 * value; the value setters then move the graphics by their anchors and report through a delegate
 * field. Pointer positions are turned into canvas units with ScreenToCanvas before they are
 * compared with a track. ScrollRect and Scrollbar drive each other: the bar's callback moves the
 * content, and the moved content writes back to the bar without notifying, which ends the loop.
 * Canvas.UpdateLayout calls ScrollRect.AfterLayout once the layout has run, so that the content is
 * clamped against its new size.
 */
namespace Engine;

/// <summary>Colours of a control's interaction states, multiplied with its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
    };
}

/// <summary>Base of the interactive controls: interactable flag, state colours on a target graphic.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>Arrow-key navigation between controls (the viewer switches it off).</summary>
    public bool navigation = true;
    /// <summary>
    /// Raw facts from the pointer and selection events. Several can be true at once;
    /// currentSelectionState ranks them.
    /// </summary>
    protected bool isPointerInside, isPointerDown, hasSelection;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    /// <summary>Interactable and not inside a canvas group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // The walk starts at the control itself and goes up. A disabled group is skipped, and a
        // group with ignoreParentGroups ends the walk only after its own interactable flag has
        // been checked.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) { if (!g.interactable) return false; if (g.ignoreParentGroups) break; }
        }
        return true;
    }

    /// <summary>
    /// The first match wins: Disabled, Pressed, Highlighted, Selected, Normal. Pressed needs the
    /// pointer down and inside, so dragging off a held control drops the pressed look and coming
    /// back restores it.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        isPointerDown && isPointerInside ? SelectionState.Pressed :
        isPointerInside ? SelectionState.Highlighted :
        hasSelection ? SelectionState.Selected : SelectionState.Normal;

    public Color StateColor(SelectionState s)
    {
        var c = s switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        // A multiplier of zero or less counts as 1, so a block whose multiplier was never set does
        // not wipe out its colours.
        return c * (colors.colorMultiplier <= 0 ? 1 : colors.colorMultiplier);
    }

    /// <summary>Applies the state colour to the target graphic.</summary>
    public virtual void DoStateTransition()
    {
        // The tint is assigned to a field of its own rather than multiplied into the graphic's
        // colour, so repeated calls do not compound.
        if (targetGraphic != null) targetGraphic.stateTint = StateColor(currentSelectionState);
    }

    protected override void OnEnable() => DoStateTransition();
    /// <summary>
    /// The interactable flag, the colours and the canvas groups above are plain fields that raise
    /// no event, so the state is worked out again here to pick up their changes.
    /// </summary>
    protected override void LateUpdate() => DoStateTransition();

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; DoStateTransition(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; DoStateTransition(); }
    /// <summary>
    /// A press is recorded only while the control is interactable, but OnPointerUp clears it
    /// regardless, so a control disabled in mid-press does not stay pressed.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPointerDown = true; DoStateTransition(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; DoStateTransition(); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; DoStateTransition(); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; DoStateTransition(); }
}

/// <summary>A push button: its click runs onClick.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public Action? onClick;
    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again at the click, because the control may have been disabled since the press.
        if (!IsInteractable()) return;
        onClick?.Invoke();
    }
}

/// <summary>A check box: a click flips isOn; the tick graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    public Graphic? graphic;
    public Action<bool>? onValueChanged;

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Setting the same value raises no event but still refreshes the tick, which may have been
        // assigned or altered since.
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        // The state and the tick are updated before the callback, so a handler reads the new isOn
        // and may set it again.
        UpdateGraphic();
        if (notify) onValueChanged?.Invoke(value);
    }

    public void UpdateGraphic() { if (graphic != null) graphic.enabled = _isOn; }
    protected override void OnEnable() { base.OnEnable(); UpdateGraphic(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the track.</summary>
public class Slider : Selectable, IDragHandler, IInitializeDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public RectTransform? fillRect, handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue, maxValue = 1;
    public bool wholeNumbers;
    private float _value;
    public Action<float>? onValueChanged;

    public float value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);
    public bool vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    public bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public float normalizedValue
    {
        // Equal limits would leave no range to divide by, so the position is then 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, _value);
        // Goes through value, so the result is clamped, rounded and reported. With limits 10 and
        // 20, 0.25 gives 12.5, which wholeNumbers rounds to 12.
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        // Math.Clamp throws when its minimum exceeds its maximum, so limits given the wrong way
        // round are sorted first.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Compared after clamping, so dragging on past the end of the track raises no further
        // events. The visuals are refreshed even without a change, since the limits or direction
        // may differ.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill grows from the end where the value is lowest. At n = 0.25 it spans 0 to
            // 0.25 of the axis, or 0.75 to 1 when reversed.
            if (reversed) min[axis] = 1 - n; else max[axis] = n;
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // Both anchors meet at one point on the axis, so the handle's length there comes from
            // its sizeDelta; across the axis it stretches with the track.
            min[axis] = max[axis] = reversed ? 1 - n : n;
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateDrag(PointerEventData e)
    {
        // The handle's parent comes first because the handle's anchors are fractions of that
        // rectangle; measuring against another one would put the handle away from the pointer.
        var area = (handleRect?.parentRect ?? fillRect?.parentRect) ?? rectTransform;
        var r = area.canvasRect;
        var p = area.ScreenToCanvas(e.position);
        int axis = vertical ? 1 : 0;
        float len = axis == 0 ? r.width : r.height;
        if (len <= 0) return;
        // A track starting at x = 10 and 140 long, pressed at x = 45, gives 35 / 140 = 0.25, or
        // 0.75 when reversed.
        float n = Mathf.Clamp01(((axis == 0 ? p.X - r.x : p.Y - r.y)) / len);
        normalizedValue = reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pointer on the press itself, without waiting for a drag.
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) UpdateDrag(e); }
    public void OnInitializeDrag(PointerEventData e) { }
}

/// <summary>Reserved for drag set-up before the threshold is reached.</summary>
public interface IInitializeDragHandler : IEventSystemHandler { void OnInitializeDrag(PointerEventData e); }

/// <summary>A scroll bar: a handle of relative size moved along a track; value 0 bottom, 1 top.</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? handleRect;
    private float _value, _size = 0.2f;
    /// <summary>
    /// Canvas units from the handle's bottom edge to the point where it was grabbed, set by
    /// OnBeginDrag and kept for the whole drag.
    /// </summary>
    private float _dragOffset;
    public Action<float>? onValueChanged;

    /// <summary>
    /// An unchanged value returns before the callback. A value that is not finite becomes 0, while
    /// a size that is not finite becomes 1, a handle filling the track.
    /// </summary>
    public float value { get => _value; set { float v = float.IsFinite(value) ? Mathf.Clamp01(value) : 0; if (v == _value) return; _value = v; UpdateVisuals(); onValueChanged?.Invoke(v); } }
    public void SetValueWithoutNotify(float v) { _value = float.IsFinite(v) ? Mathf.Clamp01(v) : 0; UpdateVisuals(); }
    public float size { get => _size; set { _size = float.IsFinite(value) ? Mathf.Clamp01(value) : 1; UpdateVisuals(); } }

    public void UpdateVisuals()
    {
        if (handleRect == null) return;
        // The handle travels only the part of the track it does not cover. With size 0.2, value
        // 0.5 puts it from 0.4 to 0.6, and value 1 puts its top exactly at 1.
        float lo = _value * (1 - _size);
        handleRect.anchorMin = new Vector2(0, lo);
        handleRect.anchorMax = new Vector2(1, lo + _size);
    }

    private float ValueAt(PointerEventData e, float offset)
    {
        var area = handleRect?.parentRect ?? rectTransform;
        var r = area.canvasRect;
        float free = r.height * (1 - _size);
        // A handle that fills the track has nowhere to go, so the value is kept and a division by
        // zero avoided.
        if (free <= 0) return _value;
        // Reverses UpdateVisuals: on a track 200 high with size 0.25, 150 are free, so a pointer
        // 100 above the bottom with offset 25 gives 75 / 150 = 0.5.
        float y = area.ScreenToCanvas(e.position).Y - r.y - offset;
        return Mathf.Clamp01(y / free);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var area = handleRect?.parentRect ?? rectTransform;
        var r = area.canvasRect;
        float handleBottom = r.y + r.height * (1 - _size) * _value;
        // Measured from the press position, since the pointer may already have moved by the time
        // the drag begins.
        _dragOffset = area.ScreenToCanvas(e.pressPosition).Y - handleBottom;
        // If the press lies outside the handle, the drag holds the handle by its middle instead.
        if (_dragOffset < 0 || _dragOffset > r.height * _size) _dragOffset = r.height * _size * 0.5f;
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) value = ValueAt(e, _dragOffset); }

    /// <summary>
    /// A press on the handle itself leaves the value alone, ready for a drag. Beside it, the value
    /// changes by _size and the setter clamps it: with size 0.2, going from 0.5 to 0.7 moves the
    /// handle by 0.16 of the track.
    /// </summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || handleRect == null) return;
        var area = handleRect.parentRect ?? rectTransform;
        var r = area.canvasRect;
        float y = area.ScreenToCanvas(e.position).Y;
        float handleBottom = r.y + r.height * (1 - _size) * _value, handleTop = handleBottom + r.height * _size;
        // A press on the track beside the handle moves one page towards the press.
        if (y > handleTop) value = _value + _size;
        else if (y < handleBottom) value = _value - _size;
    }
}

/// <summary>Shows a part of a larger content through a viewport; wheel and drag move it within clamps.</summary>
public class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public RectTransform? content, viewport;
    public bool horizontal, vertical = true;
    /// <summary>
    /// Every mode but Unrestricted keeps the offset between 0 and maxOffset.
    /// </summary>
    public MovementType movementType = MovementType.Clamped;
    public bool inertia;
    public float scrollSensitivity = 1;
    private Scrollbar? _vbar;
    private bool _updatingBar;

    public Scrollbar? verticalScrollbar
    {
        get => _vbar;
        set
        {
            // The view takes over the bar's only callback field: the old bar is released so that
            // it no longer moves this content, and a handler already set on the new bar is
            // replaced.
            if (_vbar != null) _vbar.onValueChanged = null;
            _vbar = value;
            if (_vbar != null) _vbar.onValueChanged = v => { if (!_updatingBar) verticalNormalizedPosition = v; };
        }
    }

    private RectTransform View => viewport ?? RectTransform.Of(sceneObject);

    /// <summary>How far the content can move up: content height beyond the viewport's.</summary>
    public float maxOffset => content == null ? 0 : Math.Max(0, content.size.Y - View.size.Y);

    /// <summary>1 at the top of the content, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        // Runs against the offset: with maxOffset 300, an offset of 75 reads 0.75. Content that
        // fits the viewport reads 1, the top.
        get { float m = maxOffset; return m <= 0 ? 1 : 1 - Mathf.Clamp01(OffsetY / m); }
        set { float m = maxOffset; OffsetY = (1 - Mathf.Clamp01(float.IsFinite(value) ? value : 1)) * m; }
    }

    /// <summary>Distance the content has moved up from its top position.</summary>
    public float OffsetY
    {
        // Content hanging below the viewport's top edge reads as 0, never as a negative offset.
        get => content == null ? 0 : View.canvasRect.yMax - content.canvasRect.yMax >= 0 ? 0 : content.canvasRect.yMax - View.canvasRect.yMax;
        set
        {
            if (content == null) return;
            float target = movementType == MovementType.Unrestricted ? value : Math.Clamp(value, 0, maxOffset);
            // Uses the real distance, which may be negative, not the getter's floored one. Moving
            // by the difference works whatever the content's anchors and pivot are: from -30 to a
            // target of 50 it rises by 80.
            float now = content.canvasRect.yMax - View.canvasRect.yMax;
            content.anchoredPosition.Y += target - now;
            UpdateBar();
        }
    }

    /// <summary>Called after the canvas layout: keeps the content inside its clamps and the bar in step.</summary>
    public void AfterLayout()
    {
        if (content == null) return;
        if (movementType != MovementType.Unrestricted)
        {
            float now = content.canvasRect.yMax - View.canvasRect.yMax;
            // Content that shrank may leave the old offset too large. With a viewport of 200,
            // content cut from 500 to 300 allows 100, so an offset of 250 is pulled back by 150.
            float clamped = Math.Clamp(now, 0, maxOffset);
            if (clamped != now) content.anchoredPosition.Y += clamped - now;
        }
        UpdateBar();
    }

    private void UpdateBar()
    {
        if (_vbar == null || content == null) return;
        _updatingBar = true;
        try
        {
            float ch = content.size.Y;
            // The handle shows the visible share of the content: 200 of 500 gives 0.4. Empty
            // content gives a full handle.
            _vbar.size = ch <= 0 ? 1 : Mathf.Clamp01(View.size.Y / ch);
            _vbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
        finally { _updatingBar = false; }
    }

    public void OnScroll(PointerEventData e)
    {
        if (!vertical || content == null) return;
        // A positive wheel delta lowers the offset and so moves towards the top of the content.
        OffsetY -= e.scrollDelta.Y * scrollSensitivity;
        e.Use();
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e)
    {
        if (!vertical || content == null) return;
        // The drag delta is divided by the canvas scale so that the content keeps up with the
        // pointer: 30 at scale 1.5 moves it 20 canvas units.
        float s = View.rootCanvas?.scaleFactor ?? 1;
        OffsetY += e.delta.Y / (s > 0 ? s : 1);
    }
    public void OnEndDrag(PointerEventData e) { }
}
