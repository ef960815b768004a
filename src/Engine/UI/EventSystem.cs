namespace Engine;

public class BaseEventData
{
    public bool used;
    public InputSnapshot input = new();
    public void Use() => used = true;
}

/// <summary>One pointer event: where, which button, what was pressed and dragged.</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position, delta, pressPosition, scrollDelta;
    public MouseButton button;
    public SceneObject? pointerEnter, pointerPress, pointerDrag, rawPointerPress;
    public Graphic? pointerCurrentRaycast;
    public bool dragging, eligibleForClick;
    public int clickCount;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object with the frame's keys and typed characters.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }

/// <summary>Finds handlers on an object or its ancestors and calls them.</summary>
public static class ExecuteEvents
{
    public static T? GetHandler<T>(SceneObject? go) where T : class
    {
        if (go == null || go.IsDestroyed) return null;
        foreach (var c in go.Components)
            if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }

    /// <summary>The nearest object, from go up to the root, with a handler of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (GetHandler<T>(t.sceneObject) != null) return t.sceneObject;
        return null;
    }

    public static bool Execute<T>(SceneObject? go, Action<T> call) where T : class
    {
        if (go == null || go.IsDestroyed) return false;
        bool any = false;
        foreach (var c in go.Components.ToArray())
            if (c is T t && c.isActiveAndEnabled) { call(t); any = true; }
        return any;
    }

    public static SceneObject? ExecuteHierarchy<T>(SceneObject? go, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }
}

/// <summary>
/// Routes the frame's pointer and key input to UI objects: hover enter and exit, press, release and
/// click, drag, wheel, selection (keyboard focus) and the selected object's per-frame key handling.
/// </summary>
public class EventSystem : Component
{
    public static EventSystem? current;
    private readonly PointerEventData _pointer = new();
    private readonly List<SceneObject> _hovered = new();
    private SceneObject? _selected;
    private bool _lastOverUI;
    private Vector2 _lastDragPosition;

    public SceneObject? currentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;
    public float dragThreshold => GetComponent<StandaloneInputModule>()?.dragThreshold ?? 5;
    /// <summary>Set by tests to drive the event system by hand instead of once per frame.</summary>
    public bool manualProcessing;

    protected override void Awake() => Input.EnsureInstalled();
    protected override void OnEnable() => current ??= this;
    protected override void OnDisable() { if (current == this) current = null; }

    protected override void Update()
    {
        if (!manualProcessing) Process(Input.Current);
    }

    /// <summary>True when the pointer was over a UI raycast target in the last processed frame.</summary>
    public bool IsPointerOverGameObject() => _lastOverUI;

    /// <summary>True when a UI raycast target is under a screen point (origin bottom-left), laid out as of now.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint)
    {
        UIRenderer.LayoutAll();
        return UIRenderer.RaycastAll(screenPoint).Count > 0;
    }

    public void SetSelectedGameObject(SceneObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        var e = new BaseEventData { input = Input.Current };
        if (old != null && !old.IsDestroyed) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(e));
        if (go != null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(e));
    }

    /// <summary>Handles one frame of input.</summary>
    public void Process(InputSnapshot input)
    {
        UIRenderer.LayoutAll();
        _pointer.input = input;
        if (_selected != null && _selected.IsDestroyed) _selected = null;

        // Each queued button transition is handled in order at the position it happened.
        foreach (var ev in input.buttonEvents.ToArray())
        {
            if (ev.button != MouseButton.Left) continue;
            UpdatePointer(ev.position, input);
            if (ev.down) PressPointer(input); else ReleasePointer(input);
        }
        UpdatePointer(input.mousePosition, input);

        if (_pointer.pointerDrag != null && input.buttonsHeld[0])
        {
            if (!_pointer.dragging && Vector2.Distance(_pointer.position, _pointer.pressPosition) >= dragThreshold)
            {
                _pointer.dragging = true;
                ExecuteEvents.Execute<IBeginDragHandler>(_pointer.pointerDrag, h => h.OnBeginDrag(_pointer));
            }
            var moved = _pointer.position - _lastDragPosition;
            _lastDragPosition = _pointer.position;
            if (_pointer.dragging && moved != Vector2.Zero)
            {
                _pointer.delta = moved;
                ExecuteEvents.Execute<IDragHandler>(_pointer.pointerDrag, h => h.OnDrag(_pointer));
            }
        }

        if (input.scrollDelta != Vector2.Zero && _pointer.pointerCurrentRaycast != null)
        {
            _pointer.scrollDelta = input.scrollDelta;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(_pointer.pointerCurrentRaycast.sceneObject, h => h.OnScroll(_pointer));
        }

        var sel = currentSelectedGameObject;
        if (sel != null)
        {
            var e = new BaseEventData { input = input };
            ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(e));
        }
    }

    private void UpdatePointer(Vector2 pos, InputSnapshot input)
    {
        _pointer.delta = pos - _pointer.position;
        _pointer.position = pos;
        var hits = input.hasPointer ? UIRenderer.RaycastAll(pos) : new List<Graphic>();
        var top = hits.Count > 0 ? hits[0] : null;
        _pointer.pointerCurrentRaycast = top;
        _lastOverUI = top != null;
        var chain = new List<SceneObject>();
        for (var t = top?.transform; t != null; t = t.parent) chain.Add(t.sceneObject);
        foreach (var old in _hovered.ToArray())
            if (!chain.Contains(old)) { _hovered.Remove(old); ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer)); }
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(chain[i])) { _hovered.Add(chain[i]); ExecuteEvents.Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(_pointer)); }
        _pointer.pointerEnter = top?.sceneObject;
    }

    private void PressPointer(InputSnapshot input)
    {
        var hit = _pointer.pointerCurrentRaycast?.sceneObject;
        _pointer.pressPosition = _pointer.position;
        _pointer.eligibleForClick = true;
        _pointer.dragging = false;
        _pointer.button = MouseButton.Left;
        _pointer.rawPointerPress = hit;
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectTarget);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(_pointer));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        _pointer.pointerPress = press;
        _pointer.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        _lastDragPosition = _pointer.position;
    }

    private void ReleasePointer(InputSnapshot input)
    {
        var hit = _pointer.pointerCurrentRaycast?.sceneObject;
        var press = _pointer.pointerPress;
        if (press != null) ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && clickHandler == press && _pointer.eligibleForClick)
        {
            _pointer.clickCount++;
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_pointer));
        }
        if (_pointer.pointerDrag != null && _pointer.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(_pointer.pointerDrag, h => h.OnEndDrag(_pointer));
        _pointer.pointerPress = null;
        _pointer.pointerDrag = null;
        _pointer.dragging = false;
    }
}
