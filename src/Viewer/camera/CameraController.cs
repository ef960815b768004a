/*
 * Turns the view-area event of each frame into camera movement. LateUpdate calls HandleFrame,
 * which picks one gesture handler for the event, then passes the event to the walk handler in walk
 * mode, and finally applies the automatic turn. Orbit, pan and hour drags share one scheme: the
 * first event only stores an anchor and raises a flag, later events apply the difference from the
 * anchor, and HandleFrame clears the flags when another gesture or a plain mouse move arrives. The
 * framing methods are called from outside and place the camera directly from scene bounds, a fit
 * distance or a picked point.
 */
using Engine;

namespace Viewer.Navigation;

/// <summary>
/// Navigation of the main camera: orbit, pan, zoom towards the pointer, walk mode, the hour drag of the
/// shadow study and the automatic turn, plus the framing operations. Reads the one view-area event of the
/// frame after every other update and acts only when no tool consumed it.
/// </summary>
public class CameraController : Component, IMainCameraController
{
    public const float min_distance_to_object_in_meters = 0.15f;
    public const float zoom_scale_to_object = 0.2f;
    public const float zoom_scale_to_free_space = 0.1f;
    public const float kZoomStepNearObject = 0.075f;
    public const float kMinFreeSpaceZoomStep = 0.25f;
    public const float kWalkSpeed = 10f;
    public const float kHourDragThresholdPx = 10f;
    public const float kHomePitchDeg = 30f;
    public const float kWalkLevelTolerance = 0.001f;

    public Camera? source_camera;
    /// <summary>
    /// Source of the picks used by orbit, pan, zoom and tilt. HandleFrame prefers the ConsumedEvent
    /// component on the current event system for the input itself, but the handlers read picks from
    /// this field, so while it is null they use their fallback points.
    /// </summary>
    public ConsumedEvent? consumed_event;
    /// <summary>The scene questions navigation asks (the viewer scene manager answers them).</summary>
    public ISceneQueries? scene_manager;
    /// <summary>Receives hour steps of the hour drag (the shadow study).</summary>
    public Action<bool>? shadow_study_update_hour;
    private bool walk_mode_camera;
    private bool walk_mode_camera_initialized;
    public MeshUtilitiesObject? walker_marker;
    private bool is_panning;
    /// <summary>
    /// Anchor in pixels for both the pan and the hour drag; each of them sets it again on its own
    /// first event.
    /// </summary>
    private Vector3 last_mouse_position_pan_event_px;
    /// <summary>
    /// Half the height of the view, in world units, at the depth of the point under the pointer
    /// when the pan began. It stays fixed for the whole drag, so the scale does not change midway.
    /// </summary>
    private float scene_wcs_height_at_panning_reference_point;
    private bool is_rotating;
    private Vector3 last_mouse_position_orbit_event_px;
    public Vector3 orbit_pivot_wcs;
    public MeshUtilitiesObject? rotation_pivot_go;
    private bool orbit_around_picked_point = true;
    private bool orbit_around_camera_origin;
    private bool is_updating_light_position;
    /// <summary>
    /// The last event handled or seen as consumed, used to recognise a button held still. Null
    /// means the next event is dispatched whatever its position.
    /// </summary>
    private ViewAreaEvent? last_input_event;
    public bool CameraHandlingEnabled = true;
    private bool animation_running;
    public AxisCameraController? axis_camera_controller;

    public static float AnimationDegreesPerSecond => 6f;

    /// <summary>
    /// Counts calls, including those that return early because there is no camera or no visible
    /// model.
    /// </summary>
    public int ZoomToHomeCalls { get; private set; }
    public int UpdateNearFarPlanesCalls { get; private set; }

    private ISceneQueries? Queries => scene_manager;

    public void SetSceneManager(ISceneQueries manager) => scene_manager = manager;
    public void SetConsumedEvent(ConsumedEvent e) => consumed_event = e;
    public ConsumedEvent? ConsumedEvent { set => consumed_event = value; }
    public bool OrbitAroundPickedPoint { get => orbit_around_picked_point; set => orbit_around_picked_point = value; }
    public bool OrbitAroundCameraOrigin { set => orbit_around_camera_origin = value; }
    public bool RunAnimation { get => animation_running; set => animation_running = value; }
    public bool animation_running_flag => animation_running;
    public bool IsPanningOrRotating => is_panning || is_rotating;
    public bool IsWalkMode => walk_mode_camera;

    /// <summary>
    /// Switching on marks the walk as uninitialized, so the first event to reach
    /// OnHandleWalkModeEvent is swallowed. The marker is placed on the near plane and parented with
    /// its world position kept, before the tilt, so it follows the camera through that rotation.
    /// Switching off destroys the marker and leaves the camera where it is.
    /// </summary>
    public bool WalkModeCamera
    {
        set
        {
            if (value)
            {
                walk_mode_camera = true;
                walk_mode_camera_initialized = false;
                if (consumed_event != null) consumed_event.WalkModeCamera = true;
                var cam = Cam;
                if (cam != null)
                {
                    var p = cam.transform.position + cam.transform.forward * cam.nearClipPlane;
                    walker_marker = MeshUtilities.BuildWalkModePivotObject(p, MeshUtilities.PixelToSceneUnitsRatio(cam, p));
                    walker_marker.go?.transform.SetParent(cam.transform, true);
                }
                TiltCameraForWalkMode(false);
            }
            else
            {
                walk_mode_camera = false;
                walk_mode_camera_initialized = false;
                if (consumed_event != null) consumed_event.WalkModeCamera = false;
                if (walker_marker != null) { walker_marker.Destroy(false); walker_marker = null; }
            }
        }
    }

    /// <summary>
    /// Resolves the camera on first use and keeps it. The gesture handlers dereference the result
    /// without a check, so this component needs a Camera on its own object or an assigned
    /// source_camera.
    /// </summary>
    private Camera? Cam => source_camera ??= GetComponent<Camera>();

    protected override void Awake()
    {
        source_camera = GetComponent<Camera>();
        UpdateAxisCameraController();
    }

    protected override void LateUpdate() => HandleFrame();

    /// <summary>The event dispatch and the automatic turn (after every other update of the frame).</summary>
    public void HandleFrame()
    {
        if (!CameraHandlingEnabled) return;
        if (EventSystem.current == null) return;
        if (ConsumedEvent.IsPointerOverSceneObject()) return;
        var q = Queries;
        if (q != null && q.ArSceneManager.IsEnabled()) return;
        var ce = EventSystem.current.GetComponent<ConsumedEvent>() ?? consumed_event;
        if (ce == null) return;
        var e = ce.ViewerInputEvent;
        // Remembering a consumed event means that, once the tool lets go, an event at the same
        // position counts as held and starts no gesture until the pointer moves.
        if (ce.Consumed) last_input_event = e;
        else
        {
            var action = e.default_action_type;
            // The squared distance limit is about 1e-10, so held means the pointer has moved less
            // than roughly 0.00001 pixels. Zoom is exempt because wheel steps arrive with the
            // pointer at rest, and a plain mouse move is exempt because it has to end the drag.
            bool held = last_input_event.HasValue
                && (last_input_event.Value.mouse_position - e.mouse_position).LengthSquared() < 9.9999994e-11f
                && e.view_area_event_type != ViewAreaEventType.MOUSE_MOVED
                && e.default_action_type != DefaultEventActionType.ZOOM;
            if (!held)
            {
                if (e.view_area_event_type == ViewAreaEventType.MOUSE_MOVED)
                {
                    if ((is_panning || is_rotating) && ConsumedEvent.kVerbose) LogCamera(is_panning ? "pan" : "orbit");
                    is_panning = false; is_rotating = false;
                    hideRotationPivot();
                }
                else
                {
                    // In walk mode a left drag with no action of its own looks around. The changed
                    // action is also stored with last_input_event and handed to the walk handler
                    // below.
                    if (walk_mode_camera && e.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN && action == DefaultEventActionType.NONE)
                        action = DefaultEventActionType.ORBIT;
                    if (action == DefaultEventActionType.ORBIT)
                    {
                        OnHandleOrbit(e);
                        is_panning = false; is_updating_light_position = false;
                        last_input_event = e.WithAction(DefaultEventActionType.ORBIT);
                    }
                    else
                    {
                        hideRotationPivot();
                        switch (action)
                        {
                            case DefaultEventActionType.ZOOM:
                                is_panning = false; is_rotating = false; is_updating_light_position = false;
                                // Clearing the last event lets a drag that follows at the same
                                // pointer position be dispatched at once instead of counting as
                                // held.
                                last_input_event = null;
                                OnHandleZoomEvent(e);
                                if (ConsumedEvent.kVerbose) LogCamera("zoom");
                                break;
                            case DefaultEventActionType.PAN:
                                OnHandlePanEvent(e);
                                is_rotating = false; is_updating_light_position = false;
                                last_input_event = e;
                                break;
                            default:
                                bool centerBased = GlobalEnvironment.mouse_navigation == GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;
                                // Alt with the main navigation button steps the hour: the centre
                                // button in centre-based navigation, the left button otherwise.
                                // Any other event without an action ends all drags.
                                if (e.alt_key_is_pressed && ((centerBased && e.view_area_event_type == ViewAreaEventType.CENTER_MOUSE_DOWN)
                                    || (!centerBased && e.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN)))
                                {
                                    OnHandleUpdateLightEvent(e);
                                    last_input_event = e;
                                }
                                else
                                {
                                    is_panning = false; is_rotating = false; is_updating_light_position = false;
                                    last_input_event = null;
                                }
                                break;
                        }
                    }
                }
            }
            // Runs for held events too, so a movement key keeps moving the camera while the
            // pointer rests.
            if (walk_mode_camera) OnHandleWalkModeEvent(e.WithAction(action));
        }
        AutomaticTurn();
    }

    public void OnHandleOrbit(ViewAreaEvent e)
    {
        var cam = Cam!;
        if (!is_rotating)
        {
            is_rotating = true;
            // A pivot at the camera's own position turns the view on the spot. Otherwise the pivot
            // is the picked point, then the scene's centre of interest, then a point 10 units
            // ahead. It is chosen once per drag, so the view does not jump when the pointer
            // crosses other objects.
            if (e.control_key_is_pressed || orbit_around_camera_origin || walk_mode_camera)
                orbit_pivot_wcs = cam.transform.position;
            else
            {
                PickingResult? pick = orbit_around_picked_point ? consumed_event?.PickingResult : null;
                orbit_pivot_wcs = pick != null && pick.ContainsIntersection() ? pick.IntersectionPoint
                    : Queries?.ComputeDynamicCenterOfInterest() ?? cam.transform.position + cam.transform.forward * 10f;
                hideRotationPivot();
                rotation_pivot_go = MeshUtilities.BuildRotationPivotObject(orbit_pivot_wcs, MeshUtilities.PixelToSceneUnitsRatio(cam, orbit_pivot_wcs));
            }
            last_mouse_position_orbit_event_px = e.mouse_position;
            return;
        }
        float dx = e.mouse_position.X - last_mouse_position_orbit_event_px.X;
        float dy = e.mouse_position.Y - last_mouse_position_orbit_event_px.Y;
        float h = Math.Max(cam.pixelHeight, 1), w = Math.Max(cam.pixelWidth, 1);
        // Dragging over half the view's height or width gives 180 degrees. In a view 2000 wide and
        // 1000 high, 10 pixels down give -3.6 degrees and 10 pixels right give 1.8. The size is
        // held to at least 1 to avoid dividing by zero.
        float vertical = Math.Clamp(dy * -180f / (h / 2f), -180f, 180f);
        float horizontal = dx * 180f / (w / 2f);
        cam.transform.RotateAround(orbit_pivot_wcs, cam.transform.right, vertical);
        // The horizontal turn uses the world's vertical axis rather than the camera's up, so it
        // adds no roll to a level camera. Both turns keep the distance to the pivot.
        cam.transform.RotateAround(orbit_pivot_wcs, Vector3.UnitY, horizontal);
        UpdateAxisCameraController();
        last_mouse_position_orbit_event_px = e.mouse_position;
    }

    public void OnHandlePanEvent(ViewAreaEvent e)
    {
        var cam = Cam!;
        if (!is_panning)
        {
            is_panning = true;
            last_mouse_position_pan_event_px = e.mouse_position;
            var pick = consumed_event?.PickingResult;
            Vector3 reference = pick != null && pick.ContainsIntersection() ? pick.IntersectionPoint
                : Queries?.ComputeVisibleScenesCenter() ?? cam.transform.position + cam.transform.forward * 10f;
            // The depth is measured along the view direction, not as the straight distance to the
            // point. At depth 10 with a 60 degree field of view the half height is about 5.77.
            scene_wcs_height_at_panning_reference_point =
                MathF.Abs(Vector3.Dot(cam.transform.forward, reference - cam.transform.position)) * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f);
            return;
        }
        float hh = scene_wcs_height_at_panning_reference_point;
        float ph = Math.Max(cam.pixelHeight, 1);
        // The camera moves against the pointer, so the reference point stays under it. With a half
        // height of 5.77 and a view 1000 pixels high, a drag of 100 pixels moves the camera by
        // about 1.15 units. The offset is in camera space and is rotated into the world before
        // use.
        var local = new Vector3(
            hh * (last_mouse_position_pan_event_px.X - e.mouse_position.X) * 2f / ph,
            hh * (last_mouse_position_pan_event_px.Y - e.mouse_position.Y) * 2f / ph, 0);
        cam.transform.position += cam.transform.rotation * local;
        last_mouse_position_pan_event_px = e.mouse_position;
    }

    public void OnHandleZoomEvent(ViewAreaEvent e)
    {
        var cam = Cam!;
        // Walk mode zooms towards what lies at the centre of the screen; otherwise the point under
        // the pointer counts.
        var pick = walk_mode_camera ? consumed_event?.PickingResultAtScreenCenter : consumed_event?.PickingResult;
        Vector3 P = cam.transform.position;
        Vector3 target;
        float scale;
        bool hit = pick != null && pick.ContainsIntersection();
        if (hit)
        {
            target = pick!.IntersectionPoint;
            scale = zoom_scale_to_object;
        }
        else
        {
            Vector3 C = Queries?.ComputeVisibleScenesCenter() ?? P + cam.transform.forward * 10f;
            Vector3 n = cam.transform.forward.Normalized();
            var ray = cam.ScreenPointToRay(e.mouse_position);
            Vector3 O = ray.origin, D = ray.direction;
            float nd = Vector3.Dot(n, D);
            // A ray parallel to the plane never meets it, so the ray's origin serves as the target
            // and the division is avoided.
            if (MathF.Abs(nd) < 8f * float.Epsilon) target = O;
            else
            {
                // The plane through the visible centre, facing the camera.
                float t = Vector3.Dot(n, C - O) / nd;
                // When the plane lies behind the ray's origin, the distance is mirrored, so the
                // target is still ahead and zooming in still moves forward.
                target = t > 0 ? O + t * D : O + MathF.Abs(t) * D;
            }
            scale = zoom_scale_to_free_space;
        }
        float d = (P - target).Length();
        // The step is a share of the distance, so it shrinks on approach: at 10 units from an
        // object it is 2, in free space 1. Below 0.15 it is a fixed 0.075, and in free space it is
        // at least 0.25, so it cannot fade to nothing. Zooming out is not an exact inverse: 10
        // goes to 8, then back to 9.6.
        float s = d < min_distance_to_object_in_meters ? kZoomStepNearObject : scale * d;
        if (!hit && s <= kMinFreeSpaceZoomStep) s = kMinFreeSpaceZoomStep;
        // A target within 0.00001 of the camera gives no usable direction; the zero vector avoids
        // normalizing a length near zero.
        Vector3 u = (target - P).Length() > 1e-5f ? Vector3.Normalize(target - P) : Vector3.Zero;
        if (walk_mode_camera) u = Horizontal(u);
        cam.transform.position += (e.ZoomIn ? s : -s) * u;
    }

    /// <summary>
    /// Two cross products with the vertical drop the height part and leave a unit vector, so the
    /// full step is spent horizontally however steep the direction is. A vertical or zero input has
    /// no heading and yields the negative X axis.
    /// </summary>
    private static Vector3 Horizontal(Vector3 u)
    {
        var r = Vector3.Cross(Vector3.UnitY, u);
        r = r.LengthSquared() > 0 ? Vector3.Normalize(r) : Vector3.UnitZ;
        return Vector3.Cross(r, Vector3.UnitY);
    }

    public void OnHandleWalkModeEvent(ViewAreaEvent e)
    {
        if (!walk_mode_camera_initialized) { walk_mode_camera_initialized = true; return; }
        var cam = Cam!;
        // Scaling by the frame time makes the speed independent of the frame rate: a frame of 0.02
        // seconds moves 0.2 units. Only one event type is handled per call, so one key acts per
        // frame.
        float step = Time.deltaTime * kWalkSpeed;
        var tr = cam.transform;
        switch (e.view_area_event_type)
        {
            case ViewAreaEventType.FORWARD_KEY_PRESSED: tr.position += step * HorizontalForward(tr.forward); break;
            case ViewAreaEventType.BACKWARD_KEY_PRESSED: tr.position -= step * HorizontalForward(tr.forward); break;
            case ViewAreaEventType.LEFTWARD_KEY_PRESSED: tr.position -= step * tr.right; break;
            case ViewAreaEventType.RIGHTWARD_KEY_PRESSED: tr.position += step * tr.right; break;
            case ViewAreaEventType.UPWARD_KEY_PRESSED: tr.position += step * Vector3.UnitY; break;
            case ViewAreaEventType.DOWNWARD_KEY_PRESSED: tr.position -= step * Vector3.UnitY; break;
            case ViewAreaEventType.TILT_KEY_PRESSED: TiltCameraForWalkMode(true); break;
        }
    }

    private static Vector3 HorizontalForward(Vector3 forward)
    {
        var inner = Vector3.Cross(Vector3.UnitY, forward);
        inner = inner.LengthSquared() > 1e-12f ? Vector3.Normalize(inner) : Vector3.UnitZ;
        return Vector3.Cross(inner, Vector3.UnitY).Normalized();
    }

    /// <summary>
    /// Levels the camera by turning it about its right axis until its up vector meets the world's.
    /// With true it turns in place; with false it turns about the point picked at the screen
    /// centre, if there is one, which also moves the camera but keeps that point in view.
    /// </summary>
    public void TiltCameraForWalkMode(bool force_relative_to_camera_viewpoint)
    {
        var cam = Cam;
        if (cam == null) return;
        var tr = cam.transform;
        // Rounding can push the cosine past 1; acos would give NaN and corrupt the camera for good.
        float c = Math.Clamp(Vector3.Dot(Vector3.UnitY, tr.up), -1f, 1f);
        float angle = MathF.Acos(c) * (c >= 0 ? 1f : -1f) * -57.29578f;
        // The arccosine gives the size of the tilt but not its side, so one direction is tried on
        // the up vector first. For a 30 degree tilt the trial is -30; if the result is not
        // vertical within the tolerance, the turn is made by +30 instead.
        var test = Quaternion.AngleAxis(angle, tr.right) * tr.up;
        Vector3 pivot = tr.position;
        if (!force_relative_to_camera_viewpoint)
        {
            var pick = consumed_event?.PickingResultAtScreenCenter;
            if (pick != null && pick.ContainsIntersection()) pivot = pick.IntersectionPoint;
        }
        float rot = MathF.Abs(1f - Vector3.Dot(test, Vector3.UnitY)) > kWalkLevelTolerance ? -angle : angle;
        if (float.IsFinite(rot)) tr.RotateAround(pivot, tr.right, rot);
    }

    public void OnHandleUpdateLightEvent(ViewAreaEvent e)
    {
        if (!is_updating_light_position)
        {
            is_updating_light_position = true;
            last_mouse_position_pan_event_px = e.mouse_position;
            return;
        }
        float dx = e.mouse_position.X - last_mouse_position_pan_event_px.X;
        // Only horizontal travel counts, and the callback gets just the direction. The anchor
        // moves after each step, so a slow drag reports an hour each time it passes 10 pixels,
        // while one jump of 35 pixels reports a single hour.
        if (MathF.Abs(dx) > kHourDragThresholdPx)
        {
            shadow_study_update_hour?.Invoke(dx > 0);
            last_mouse_position_pan_event_px = e.mouse_position;
        }
    }

    private void AutomaticTurn()
    {
        if (!animation_running) return;
        var cam = Cam!;
        // In walk mode the camera turns on the spot; otherwise it circles the visible centre. At 6
        // degrees per second a full turn takes 60 seconds.
        Vector3 pivot = walk_mode_camera ? cam.transform.position : Queries?.ComputeVisibleScenesCenter() ?? cam.transform.position;
        cam.transform.RotateAround(pivot, Vector3.UnitY, AnimationDegreesPerSecond * Time.deltaTime);
        UpdateAxisCameraController();
    }

    public void UpdateAxisCameraController()
    {
        var cam = Cam;
        if (cam == null || axis_camera_controller == null) return;
        // The axis display gets the inverse of the camera's rotation, so it shows the world axes
        // as seen from the camera. Methods that change the rotation call this afterwards; pan and
        // zoom only move the camera and need not.
        var q = Quaternion.Inverse(Quaternion.Euler(cam.transform.eulerAngles));
        var e = q.eulerAngles;
        // The remainder keeps the sign of its input in C#, so negative angles need the added turn:
        // -30 becomes 330.
        static float Wrap(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
        axis_camera_controller.UpdateRotation(new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z)));
    }

    private void LogCamera(string what)
    {
        var t = Cam?.transform;
        if (t == null) return;
        var p = t.position; var f = t.forward;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Camera after {0}: position ({1:0.###}, {2:0.###}, {3:0.###}) forward ({4:0.###}, {5:0.###}, {6:0.###})", what, p.X, p.Y, p.Z, f.X, f.Y, f.Z));
    }

    public void hideRotationPivot()
    {
        if (rotation_pivot_go != null) { rotation_pivot_go.Destroy(false); rotation_pivot_go = null; }
    }

    // ---- framing ----

    public virtual void UpdateNearFarPlanes()
    {
        UpdateNearFarPlanesCalls++;
        var cam = Cam;
        if (cam == null) return;
        cam.nearClipPlane = 0.1f;
        var b = Queries?.VisibleBounds() ?? default;
        // The far plane grows with the visible bounds but never falls below 1000, which is also
        // the result when no scene manager is set. Extents of (300, 400, 0) have length 500 and
        // give 5000.
        cam.farClipPlane = Math.Max(10f * b.extents.Length(), 1000f);
    }

    /// <summary>
    /// Keeps the camera's rotation and moves it back from the visible centre along its view
    /// direction by the distance the scene manager computes. Callers that want another view must
    /// therefore set the rotation first. A distance that is not finite leaves the camera in place.
    /// </summary>
    public void ZoomToFit()
    {
        var cam = Cam;
        var q = Queries;
        if (cam == null || q == null || !q.HasVisibleModels) return;
        if (cam.pixelWidth <= 0 || cam.pixelHeight <= 0) return;
        Vector3 C = q.ComputeVisibleScenesCenter();
        float halfV = cam.fieldOfView * Mathf.Deg2Rad / 2f;
        float halfH = halfV * cam.aspect;
        float a = q.FitDistance(cam.transform.forward, cam.transform.up, cam.transform.right, halfV, halfH, C, cam.nearClipPlane);
        if (!float.IsFinite(a)) return;
        cam.transform.position = C - a * cam.transform.forward;
    }

    public void ZoomToFitWithEulerAngles(Vector3 euler_angles)
    {
        var cam = Cam;
        if (cam == null) return;
        cam.transform.eulerAngles = euler_angles;
        ZoomToFit();
        UpdateAxisCameraController();
    }

    public virtual void ZoomToHome()
    {
        ZoomToHomeCalls++;
        var cam = Cam;
        var q = Queries;
        if (cam == null || q == null || !q.HasVisibleModels) return;
        var start = new Bounds(q.ComputeVisibleScenesCenter(), Vector3.Zero);
        var box = q.MaximizeBoundingBox(start);
        // Looks along the shorter horizontal side, so the longer one spans the width of the view.
        // A box 40 by 10 in X and Z is viewed along Z; equal sides are viewed along X.
        var forward = box.size.X > box.size.Z ? Vector3.UnitZ : Vector3.UnitX;
        cam.transform.rotation = Quaternion.LookRotation(forward, Vector3.UnitY);
        // Turning about the camera's own position changes only the direction; ZoomToFit then sets
        // the position from it.
        cam.transform.RotateAround(cam.transform.position, cam.transform.right, kHomePitchDeg);
        ZoomToFit();
        UpdateAxisCameraController();
        if (ConsumedEvent.kVerbose) LogCamera("home");
    }

    public void ZoomToViewportRectangle(Vector3 point_min, Vector3 point_max)
    {
        var cam = Cam;
        if (cam == null) return;
        // The corners may come in any order. A rectangle thinner than one pixel on either side is
        // ignored, so a plain click does not zoom.
        float w = MathF.Abs(point_max.X - point_min.X), h = MathF.Abs(point_max.Y - point_min.Y);
        if (w < 1f || h < 1f) return;
        var m = (point_min + point_max) * 0.5f;
        var ray = cam.ScreenPointToRay(new Vector3(m.X, m.Y, 0));
        var pick = Queries?.performPicking(ray, true);
        Vector3 focus = pick != null && pick.ContainsIntersection() ? pick.IntersectionPoint : cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, cam.nearClipPlane));
        ZoomToViewportCenteredAtWCSPoint(focus, w, h);
        if (ConsumedEvent.kVerbose) LogCamera("zoomrect");
    }

    public void ZoomToViewportCenteredAtWCSPoint(Vector3 wcs_point, float viewport_width, float viewport_height)
    {
        var cam = Cam;
        if (cam == null || viewport_width <= 0 || viewport_height <= 0 || cam.pixelWidth <= 0 || cam.pixelHeight <= 0) return;
        // The smaller ratio is used so the whole rectangle fits. In a view of 1600 by 900, a
        // rectangle of 400 by 300 gives ratios 4 and 3, so a distance of 30 shrinks to 10. The
        // rotation stays and the point ends up on the view axis.
        float k = Math.Min(cam.pixelWidth / viewport_width, cam.pixelHeight / viewport_height);
        float dist = (cam.transform.position - wcs_point).Length() / k;
        cam.transform.position = wcs_point - dist * cam.transform.forward;
    }
}
