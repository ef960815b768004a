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

/// <summary>The state of one pointer: where it is, what it hovers, presses and drags.</summary>
public sealed class PointerState
{
    public readonly PointerEventData data = new();
    internal readonly List<SceneObject> hovered = new();
    internal Vector2 lastDragPosition;
    /// <summary>True when the pointer was over a UI raycast target at its last update.</summary>
    public bool isOverUI { get; internal set; }
}

/// <summary>
/// Routes the frame's pointer and key input to UI objects: hover enter and exit, press, release and
/// click, drag, wheel, selection (keyboard focus) and the selected object's per-frame key handling.
/// The mouse reaches the screen canvases; other pointers (a controller ray on world-space canvases) are
/// fed by their input modules through <see cref="ProcessPointer"/> and get the same events.
/// </summary>
public class EventSystem : Component
{
    public static EventSystem? current;
    private readonly PointerState _mouse = new();
    private readonly List<PointerState> _others = new();
    private SceneObject? _selected;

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

    /// <summary>True when the mouse, or another pointer this event system is fed, was over a UI raycast target at its last update.</summary>
    public bool IsPointerOverGameObject() => _mouse.isOverUI || _others.Exists(p => p.isOverUI);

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
        var p = _mouse;
        p.data.input = input;
        if (_selected != null && _selected.IsDestroyed) _selected = null;

        // Each queued button transition is handled in order at the position it happened.
        foreach (var ev in input.buttonEvents.ToArray())
        {
            if (ev.button != MouseButton.Left) continue;
            UpdatePointer(p, ev.position, MouseHits(ev.position, input));
            if (ev.down) PressPointer(p); else ReleasePointer(p);
        }
        UpdatePointer(p, input.mousePosition, MouseHits(input.mousePosition, input));
        Drag(p, input.buttonsHeld[0]);

        if (input.scrollDelta != Vector2.Zero && p.data.pointerCurrentRaycast != null)
        {
            p.data.scrollDelta = input.scrollDelta;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(p.data.pointerCurrentRaycast.sceneObject, h => h.OnScroll(p.data));
        }

        var sel = currentSelectedGameObject;
        if (sel != null)
        {
            var e = new BaseEventData { input = input };
            ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(e));
        }
    }

    /// <summary>
    /// One frame of a pointer other than the mouse: it moves to <paramref name="position"/> (screen pixels, where the
    /// controls read pointer positions) over <paramref name="hits"/> (topmost first; empty when it points at no UI,
    /// which exits what it hovered), then its button is pressed and/or released, a held button dragging.
    /// </summary>
    public void ProcessPointer(PointerState pointer, Vector2 position, List<Graphic> hits, bool pressed, bool released, bool held)
    {
        if (!_others.Contains(pointer)) _others.Add(pointer);
        pointer.data.input = Input.Current;
        if (_selected != null && _selected.IsDestroyed) _selected = null;
        UpdatePointer(pointer, position, hits);
        if (pressed) PressPointer(pointer);
        if (held && !released) Drag(pointer, true);
        if (released && (pointer.data.pointerPress != null || pointer.data.pointerDrag != null || pressed)) ReleasePointer(pointer);
    }

    /// <summary>Stops feeding a pointer: what it hovered is exited and a press it held is let go without a click.</summary>
    public void RemovePointer(PointerState pointer)
    {
        if (!_others.Remove(pointer)) return;
        pointer.data.eligibleForClick = false;
        if (pointer.data.pointerPress != null || pointer.data.pointerDrag != null) ReleasePointer(pointer);
        UpdatePointer(pointer, pointer.data.position, new List<Graphic>());
    }

    private static List<Graphic> MouseHits(Vector2 pos, InputSnapshot input) => input.hasPointer ? UIRenderer.RaycastAll(pos) : new List<Graphic>();

    private void Drag(PointerState p, bool held)
    {
        var d = p.data;
        if (d.pointerDrag == null || !held) return;
        if (!d.dragging && Vector2.Distance(d.position, d.pressPosition) >= dragThreshold)
        {
            d.dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
        }
        var moved = d.position - p.lastDragPosition;
        p.lastDragPosition = d.position;
        if (d.dragging && moved != Vector2.Zero)
        {
            d.delta = moved;
            ExecuteEvents.Execute<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
        }
    }

    private static void UpdatePointer(PointerState p, Vector2 pos, List<Graphic> hits)
    {
        var d = p.data;
        d.delta = pos - d.position;
        d.position = pos;
        var top = hits.Count > 0 ? hits[0] : null;
        d.pointerCurrentRaycast = top;
        p.isOverUI = top != null;
        var chain = new List<SceneObject>();
        for (var t = top?.transform; t != null; t = t.parent) chain.Add(t.sceneObject);
        foreach (var old in p.hovered.ToArray())
            if (!chain.Contains(old)) { p.hovered.Remove(old); ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(d)); }
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!p.hovered.Contains(chain[i])) { p.hovered.Add(chain[i]); ExecuteEvents.Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(d)); }
        d.pointerEnter = top?.sceneObject;
    }

    private void PressPointer(PointerState p)
    {
        var d = p.data;
        var hit = d.pointerCurrentRaycast?.sceneObject;
        d.pressPosition = d.position;
        d.eligibleForClick = true;
        d.dragging = false;
        d.button = MouseButton.Left;
        d.rawPointerPress = hit;
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectTarget);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(d));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        d.pointerPress = press;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        p.lastDragPosition = d.position;
    }

    private static void ReleasePointer(PointerState p)
    {
        var d = p.data;
        var hit = d.pointerCurrentRaycast?.sceneObject;
        var press = d.pointerPress;
        if (press != null) ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && clickHandler == press && d.eligibleForClick)
        {
            d.clickCount++;
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(d));
        }
        if (d.pointerDrag != null && d.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
        d.pointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
    }
}
