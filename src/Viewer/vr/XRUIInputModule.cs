using Engine;

namespace Viewer.VR;

/// <summary>
/// UI input from the controller ray: finds the world-space panel the active ray points at and the control under
/// the hit point, and feeds the event system with it as a pointer, the trigger (`Activate`) as its button, so
/// panel controls get hover, press, release and click exactly as the mouse gives them on a screen canvas.
/// </summary>
public sealed class XRUIInputModule : Component
{
    public ViewerVrSceneManager? vr;

    /// <summary>The ray's pointer as the event system sees it.</summary>
    public readonly PointerState pointer = new();
    private bool was_held;

    /// <summary>The panel the ray points at and where (canvas units from its rectangle's bottom-left), or null.</summary>
    public (Canvas canvas, Vector2 point, float distance)? CurrentHit { get; private set; }

    // Runs after the scene manager has read the controllers (it was created first) and before the input
    // dispatcher, which then knows whether the trigger was pulled on a panel.
    protected override void Update()
    {
        if (vr == null) return;
        Dispatch(vr.GetActiveControllerRay(), vr.IsActiveTriggerHeld());
    }

    protected override void OnDisable()
    {
        was_held = false;
        (GetComponent<EventSystem>() ?? EventSystem.current)?.RemovePointer(pointer);
    }

    /// <summary>One frame of the ray's pointer: where it points, and the trigger held or not.</summary>
    public void Dispatch(Ray ray, bool trigger_held)
    {
        bool pressed = trigger_held && !was_held, released = !trigger_held && was_held;
        was_held = trigger_held;
        var hits = new List<Graphic>();
        var position = pointer.data.position;
        CurrentHit = null;
        foreach (var hit in RaycastAll(ray))
        {
            CurrentHit ??= hit;
            var root = hit.canvas.rectTransform.canvasRect;
            var canvas_point = hit.point + new Vector2(root.x, root.y);
            var under = UIRenderer.RaycastCanvas(hit.canvas, canvas_point);
            if (under.Count == 0) continue;
            // Controls read pointer positions in screen pixels, as the canvas maps them (a text caret, a drag).
            var s = hit.canvas.ToScreen(new Rect(canvas_point.X, canvas_point.Y, 0, 0));
            position = new Vector2(s.x, s.y);
            hits = under;
            CurrentHit = hit;
            break;
        }
        if (pressed && ConsumedEvent.kVerbose && hits.Count > 0)
            Log.Info($"VR ray pressed '{hits[0].sceneObject.name}' on panel '{CurrentHit?.canvas.sceneObject.name}'");
        var es = GetComponent<EventSystem>() ?? EventSystem.current;
        es?.ProcessPointer(pointer, position, hits, pressed, released, trigger_held);
    }

    /// <summary>The nearest world-space canvas operated by rays that the ray meets inside its rectangle.</summary>
    public static (Canvas canvas, Vector2 point, float distance)? Raycast(Ray ray)
    {
        var all = RaycastAll(ray);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Every world-space canvas operated by rays that the ray meets inside its rectangle, nearest first; panels in one
    /// plane (a dialog over its parent) in falling sorting order, the one drawn on top first.
    /// </summary>
    public static List<(Canvas canvas, Vector2 point, float distance)> RaycastAll(Ray ray)
    {
        var found = new List<(Canvas canvas, Vector2 point, float distance)>();
        if (ray.direction == Vector3.Zero) return found;
        foreach (var c in Scene.Current.FindComponents<Canvas>())
        {
            if (!c.isActiveAndEnabled || c.renderMode != RenderMode.WorldSpace || c.GetComponent<TrackedDeviceGraphicRaycaster>() == null) continue;
            if (CanvasPoint(c, ray) is { } hit) found.Add((c, hit.point, hit.distance));
        }
        // Distances to the millimetre: panels placed in one plane tie and the sorting order decides.
        return found.OrderBy(h => MathF.Round(h.distance, 3)).ThenByDescending(h => h.canvas.sortingOrder).ToList();
    }

    /// <summary>Where a ray meets a canvas's plane, in canvas units from its rectangle's bottom-left; null when it misses the canvas and what it draws.</summary>
    public static (Vector2 point, float distance)? CanvasPoint(Canvas canvas, Ray ray)
    {
        var t = canvas.transform;
        var normal = t.forward;
        float denom = Vector3.Dot(normal, ray.direction);
        if (Math.Abs(denom) < 1e-6f) return null;
        float d = Vector3.Dot(t.position - ray.origin, normal) / denom;
        if (d < 0) return null;
        var local = t.InverseTransformPoint(ray.origin + ray.direction * d);
        var r = canvas.rectTransform.rect;
        // A dialog wider than its canvas is drawn whole, and pointed at whole.
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        if (UIRenderer.ContentBounds(canvas) is { } b) { x0 = Math.Min(x0, b.x); y0 = Math.Min(y0, b.y); x1 = Math.Max(x1, b.xMax); y1 = Math.Max(y1, b.yMax); }
        if (local.X < x0 || local.Y < y0 || local.X > x1 || local.Y > y1) return null;
        return (new Vector2(local.X - r.x, local.Y - r.y), d);
    }
}
