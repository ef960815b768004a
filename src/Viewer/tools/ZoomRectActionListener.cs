using Engine;

namespace Viewer;

/// <summary>
/// The zoom-rectangle tool: the user drags a rectangle on the screen (press at one corner, release at the
/// other) or clicks its two corners; the rectangle and a small centre cross are drawn just in front of the
/// camera meanwhile, and the camera then frames the rectangle. The tool stops by itself after a zoom.
/// </summary>
public class ZoomRectActionListener : IViewAreaEventHandler
{
    public enum State { SELECT_POINT1 = 0, SELECT_POINT2 = 1 }

    /// <summary>A press and release at least this far apart (px, either direction) is a drag; closer, a click.</summary>
    public const float kMinDragDistancePx = 4f;
    /// <summary>Depth in front of the near plane at which the rubber band is drawn.</summary>
    public const float kRubberBandDepthOffset = 0.01f;

    public State state = State.SELECT_POINT1;
    public Vector3 point1_viewport;
    public MeshUtilitiesObject? rectangle_go;

    // The primary button as this tool last saw it: held since a press it handled, and in which frame.
    private bool button_held;
    private int button_seen_frame = -1;
    // The held press is the one that chose the first corner (a drag may end the rectangle on release).
    private bool press_chose_first_corner;

    public ZoomRectActionListener() : base("ZoomRectActionListener", false, true)
    {
        OnLeftMouseButtonClickedDelegate = OnLeftMouseButtonClickedImpl;
        OnDrawActionListenerDelegate = OnDrawActionListenerImpl;
    }

    public override void StartAction()
    {
        state = State.SELECT_POINT1;
        point1_viewport = Vector3.Zero;
        button_held = false;
        press_chose_first_corner = false;
        base.StartAction();
    }

    public override void StopAction()
    {
        DeleteZoomRectRepresentationIfProceed();
        button_held = false;
        base.StopAction();
    }

    public void DeleteZoomRectRepresentationIfProceed()
    {
        rectangle_go?.Destroy(false);
        rectangle_go = null;
    }

    public bool shouldPerformZoomToRect(Vector3 current_mouse_position_vp, out Vector3 point_min, out Vector3 point_max)
    {
        var a = point1_viewport; var b = current_mouse_position_vp;
        point_min = new Vector3(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), 0);
        point_max = new Vector3(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), 0);
        return point_max.X - point_min.X >= 1f && point_max.Y - point_min.Y >= 1f;
    }

    /// <summary>
    /// A press of the primary button. The framework calls this again at every new pointer position while the
    /// button is held; those calls continue the drag and choose no corner.
    /// </summary>
    public void OnLeftMouseButtonClickedImpl(ViewAreaEvent area_event)
    {
        // A press in the frame after the last one seen down continues the same hold; a gap means the button
        // was released where this tool did not see it (over the UI) and this is a new press.
        bool continuing = button_held && button_seen_frame >= Time.frameCount - 1;
        button_held = true;
        button_seen_frame = Time.frameCount;
        if (continuing) return;
        if (ConsumedEvent.kVerbose) Log.Info("Button clicked " + state);
        var p = area_event.mouse_position;
        if (state == State.SELECT_POINT2)
        {
            press_chose_first_corner = false;
            if (shouldPerformZoomToRect(p, out var mn, out var mx)) Zoom(mn, mx);
            state = State.SELECT_POINT1;
            return;
        }
        point1_viewport = new Vector3(p.X, p.Y, 0);
        state = State.SELECT_POINT2;
        press_chose_first_corner = true;
    }

    public void OnDrawActionListenerImpl(ViewAreaEvent area_event)
    {
        var p = area_event.mouse_position;
        bool down = area_event.view_area_event_type is ViewAreaEventType.LEFT_MOUSE_DOWN or ViewAreaEventType.LEFT_MOUSE_DOWN_DOUBLE_CLICK;
        if (button_held)
        {
            // Every frame of a hold is looked at, moved or not, so the release is seen where the pointer rests.
            last_input_event = null;
            if (down) button_seen_frame = Time.frameCount;
            else
            {
                button_held = false;
                bool dragged = MathF.Max(MathF.Abs(p.X - point1_viewport.X), MathF.Abs(p.Y - point1_viewport.Y)) >= kMinDragDistancePx;
                if (state == State.SELECT_POINT2 && press_chose_first_corner && dragged && shouldPerformZoomToRect(p, out var mn, out var mx))
                {
                    press_chose_first_corner = false;
                    state = State.SELECT_POINT1;
                    Zoom(mn, mx);
                    return;
                }
                // Released where it was pressed: a click; the second corner comes with the next one.
                press_chose_first_corner = false;
            }
        }
        if (state == State.SELECT_POINT2 && shouldPerformZoomToRect(p, out var a, out var b))
            DrawRubberBand(area_event.source_camera ?? viewer_action_listener_data?.main_camera, a, b);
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
