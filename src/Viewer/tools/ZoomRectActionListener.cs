using Engine;

namespace Viewer.Tools;

/// <summary>
/// The zoom-rectangle tool: the user drags a rectangle on the screen (press at one corner, release at the
/// other) or clicks its two corners; the rectangle and a small centre cross are drawn just in front of the
/// camera meanwhile, and the camera then frames the rectangle. The tool stops by itself after a zoom.
/// </summary>
public class ZoomRectActionListener : IViewAreaEventHandler
{
    public enum State { SELECT_POINT1 = 0, SELECT_POINT2 = 1 }

    /// <summary>Depth in front of the near plane at which the rubber band is drawn.</summary>
    public const float kRubberBandDepthOffset = 0.01f;

    public State state = State.SELECT_POINT1;
    public Vector3 point1_viewport;
    public MeshUtilitiesObject? rectangle_go;

    // The primary press being held, if any, and whether it has moved beyond a click (a drag).
    private Vector3? drag_start;
    private bool dragging;

    public ZoomRectActionListener() : base("ZoomRectActionListener", false, true)
    {
        OnLeftMouseButtonClickedDelegate = OnLeftMouseButtonClickedImpl;
        OnDrawActionListenerDelegate = OnDrawActionListenerImpl;
        // Left-button frames of a drag draw the rectangle, so they must not reach the camera as an orbit.
        automatically_manage_event_consumption = false;
    }

    public override void StartAction()
    {
        state = State.SELECT_POINT1;
        point1_viewport = Vector3.Zero;
        drag_start = null;
        dragging = false;
        base.StartAction();
    }

    public override void StopAction()
    {
        DeleteZoomRectRepresentationIfProceed();
        drag_start = null;
        dragging = false;
        base.StopAction();
    }

    public void DeleteZoomRectRepresentationIfProceed()
    {
        rectangle_go?.Destroy(false);
        rectangle_go = null;
    }

    public bool shouldPerformZoomToRect(Vector3 current_mouse_position_vp, out Vector3 point_min, out Vector3 point_max) =>
        RectangleOf(point1_viewport, current_mouse_position_vp, out point_min, out point_max);

    /// <summary>The rectangle of two corners, true when it is at least a pixel wide and high.</summary>
    public static bool RectangleOf(Vector3 a, Vector3 b, out Vector3 point_min, out Vector3 point_max)
    {
        point_min = new Vector3(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), 0);
        point_max = new Vector3(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), 0);
        return point_max.X - point_min.X >= 1f && point_max.Y - point_min.Y >= 1f;
    }

    /// <summary>A click (a press released where it began): the first corner, then the second.</summary>
    public void OnLeftMouseButtonClickedImpl(ViewAreaEvent area_event)
    {
        if (ConsumedEvent.kVerbose) Log.Info("Button clicked " + state);
        var p = area_event.mouse_position;
        if (state == State.SELECT_POINT2)
        {
            if (shouldPerformZoomToRect(p, out var mn, out var mx)) Zoom(mn, mx);
            state = State.SELECT_POINT1;
            return;
        }
        point1_viewport = new Vector3(p.X, p.Y, 0);
        state = State.SELECT_POINT2;
    }

    /// <summary>Every processed frame: follows a drag from its press to its release, and draws the rubber band.</summary>
    public void OnDrawActionListenerImpl(ViewAreaEvent area_event)
    {
        var p = new Vector3(area_event.mouse_position.X, area_event.mouse_position.Y, 0);
        bool down = area_event.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN && !area_event.shift_key_is_pressed;
        bool consumed = down;
        if (down)
        {
            drag_start ??= p;
            if (!dragging && (MathF.Abs(p.X - drag_start.Value.X) > kClickSlopPx || MathF.Abs(p.Y - drag_start.Value.Y) > kClickSlopPx)) dragging = true;
        }
        else if (drag_start is { } start)
        {
            // The release: a drag's corners are its press and this position; a click was handled as one.
            bool was_drag = dragging;
            drag_start = null;
            dragging = false;
            consumed = true;
            if (was_drag)
            {
                state = State.SELECT_POINT1;
                if (RectangleOf(start, p, out var mn, out var mx)) Zoom(mn, mx);
            }
        }
        if (consumed && consumed_event != null) consumed_event.Consumed = true;
        if (StopRequested) return;
        var cam = area_event.source_camera ?? viewer_action_listener_data?.main_camera;
        if (dragging && RectangleOf(drag_start!.Value, p, out var a, out var b)) DrawRubberBand(cam, a, b);
        else if (!dragging && state == State.SELECT_POINT2 && shouldPerformZoomToRect(p, out a, out b)) DrawRubberBand(cam, a, b);
    }

    private void Zoom(Vector3 point_min, Vector3 point_max)
    {
        viewer_action_listener_data?.CameraController?.ZoomToViewportRectangle(point_min, point_max);
        StopRequested = true;
    }

    /// <summary>Half the size of the centre cross, in pixels, for a rectangle of that size.</summary>
    public static float CrossHalfSize(float width, float height) => MathF.Min(MathF.Min(width, height) * 0.8f, 20f) * 0.5f;

    /// <summary>The rectangle's corners and its centre cross, in pixels: corners (min, min), (min, max), (max, max), (max, min).</summary>
    public static (Vector3[] corners, Vector3[] cross) RubberBandPoints(Vector3 point_min, Vector3 point_max)
    {
        var corners = new[]
        {
            new Vector3(point_min.X, point_min.Y, 0), new Vector3(point_min.X, point_max.Y, 0),
            new Vector3(point_max.X, point_max.Y, 0), new Vector3(point_max.X, point_min.Y, 0),
        };
        float cx = (point_min.X + point_max.X) * 0.5f, cy = (point_min.Y + point_max.Y) * 0.5f;
        float half = CrossHalfSize(point_max.X - point_min.X, point_max.Y - point_min.Y);
        var cross = new[] { new Vector3(cx - half, cy, 0), new Vector3(cx + half, cy, 0), new Vector3(cx, cy - half, 0), new Vector3(cx, cy + half, 0) };
        return (corners, cross);
    }

    private void DrawRubberBand(Camera? cam, Vector3 point_min, Vector3 point_max)
    {
        if (cam == null) return;
        float d = cam.nearClipPlane + kRubberBandDepthOffset;
        var (corners, cross) = RubberBandPoints(point_min, point_max);
        for (int i = 0; i < 4; i++)
        {
            corners[i] = cam.ScreenToWorldPoint(new Vector3(corners[i].X, corners[i].Y, d));
            cross[i] = cam.ScreenToWorldPoint(new Vector3(cross[i].X, cross[i].Y, d));
        }
        // One object for the whole drag: its meshes are rewritten, not rebuilt, every frame.
        if (rectangle_go?.go is { IsDestroyed: false }) MeshUtilities.UpdateZoomRectObject(rectangle_go, corners, cross);
        else rectangle_go = MeshUtilities.BuildZoomRectObject(corners, cross);
    }
}
