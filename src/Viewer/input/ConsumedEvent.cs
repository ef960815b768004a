/*
 * Decides once per frame what the user's input means for the 3D view. Update calls Step, which
 * clears the consumed mark and builds one ViewAreaEvent from mouse or touch state, or a null event
 * while a dialog blocks the view. Tools ask CanProcessCurrentEvent for the component; once
 * Consumed is set, it refuses further callers until the next Step. Step also marks both picks as
 * outdated when the view is not blocked, and the ray is cast only when a pick property is read.
 * Camera and scene queries come from the listener data; without them picks are empty.
 */
using Engine;

namespace Viewer.Interaction;

/// <summary>
/// Once per frame turns the raw pointer, touch and key state into exactly one view-area event for the
/// active tool and the camera, and offers lazy once-per-frame picks under the pointer and the screen centre.
/// </summary>
public class ConsumedEvent : Component
{
    /// <summary>
    /// Age below which an earlier pick is reused. At 0 no age is small enough, so each call to
    /// pickObjectAtMousePosition casts a new ray, and the flags behind the two pick properties are
    /// what limit the work per frame.
    /// </summary>
    public const double TIME_BETWEEN_SUCCESIVE_PICKINGS_IN_SECONDS = 0;
    public const float PAN_DISTANCE_BETWEEN_FINGERS_IN_PX = 400;
    public const float MIN_DISTANCE_VARIATION_FOR_PAN_EVENT_IN_PX = 10;
    public const float MIN_DISTANCE_VARIATION_FOR_PINCH_EVENT_IN_PX = 20;

    public static bool kVerbose;
    // Blocking of the 3D view's input is counted per owner (each open blocking dialog), so the view is
    // released only when the last owner lets go. It starts blocked by the shared owner until the first
    // dialog (the server-connection wait) takes over and closes.
    private readonly HashSet<object> _blockOwners = new(ReferenceEqualityComparer.Instance) { kSharedBlockOwner };
    /// <summary>Owner of the block set through the single flag (and of the block held from start-up).</summary>
    public static readonly object kSharedBlockOwner = new();
    private bool events_blocked_by_dialog => _blockOwners.Count > 0;
    private bool walk_mode_camera;
    private ViewerActionListenerData? viewer_action_listener_data;
    private bool consumed;
    private ViewAreaEvent input_event;
    private bool needs_update_picking_result = true;
    private PickingResult picking_result = new();
    private bool needs_update_picking_result_at_screen_center = true;
    private PickingResult picking_result_at_screen_center = new();
    private bool last_picking_result_initialized;
    private PickingResult? last_picking_result;
    private double time_of_last_picking_result;
    /// <summary>
    /// Touches of the last frame that was handled as a gesture, sorted by finger id. Empty means
    /// there is nothing to compare with.
    /// </summary>
    private readonly List<Touch> touch_events_prev = new();
    /// <summary>
    /// Also the latch between pan and pinch: once it is ZOOM, two fingers stay a pinch until the
    /// gesture is reset.
    /// </summary>
    private DefaultEventActionType default_touch_action_type_prev = DefaultEventActionType.NONE;
    // Reference distance of the current pinch: the dead zone is measured from it, not frame to frame,
    // so slow pinches still zoom and the result does not depend on the frame rate.
    private float pinch_reference_distance = -1;
    private readonly List<Touch> _touchScratch = new();

    public ViewerActionListenerData? listener_data => viewer_action_listener_data;
    public void SetViewerActionListenerData(ViewerActionListenerData data) => viewer_action_listener_data = data;
    public ViewerActionListenerData? ViewerActionListenerData { get => viewer_action_listener_data; set => viewer_action_listener_data = value; }

    public void EnableDebugLogs(bool enable) => kVerbose = enable;
    /// <summary>True while anyone blocks the view. Setting it blocks or releases the shared owner only.</summary>
    public bool BlockEventsByDialog
    {
        get => _blockOwners.Count > 0;
        // A shared block set while a dialog is open outlives that dialog; it ends when this is set
        // to false or another dialog blocks.
        set { if (value) _blockOwners.Add(kSharedBlockOwner); else _blockOwners.Remove(kSharedBlockOwner); }
    }

    /// <summary>
    /// Counts owners, not calls: an owner that blocks twice appears once, and one unblock releases
    /// it.
    /// </summary>
    public int ViewAreaBlockCount => _blockOwners.Count;

    /// <summary>Blocks the view for an owner. A dialog's block takes over the shared one (for instance the
    /// block held from start-up), so closing that dialog is what releases the view.</summary>
    public void BlockViewAreaEvents(object owner)
    {
        // Adding first and then removing the shared owner leaves no moment without an owner. From
        // the start-up set {shared}, dialog A gives {A} and dialog B gives {A, B}; closing A
        // leaves {B}, still blocked, and closing B releases the view.
        _blockOwners.Add(owner);
        if (owner != kSharedBlockOwner) _blockOwners.Remove(kSharedBlockOwner);
    }

    /// <summary>
    /// Needs the same object that blocked, since owners are compared by reference; an owner that
    /// holds no block is ignored.
    /// </summary>
    public void UnblockViewAreaEvents(object owner) => _blockOwners.Remove(owner);
    public bool WalkModeCamera { set => walk_mode_camera = value; get => walk_mode_camera; }
    public bool Consumed { get => consumed; set => consumed = value; }
    public ViewAreaEvent ViewerInputEvent => input_event;

    private Camera? MainCamera => viewer_action_listener_data?.main_camera;
    private ISceneQueries? Queries => viewer_action_listener_data?.scene_queries;

    /// <summary>
    /// Forces new picks and forgets the last one. Block owners and the touch gesture are left as
    /// they were, so a view blocked before a disable is still blocked after it.
    /// </summary>
    protected override void OnEnable()
    {
        consumed = false;
        last_picking_result_initialized = false;
        last_picking_result = null;
        time_of_last_picking_result = 0;
        needs_update_picking_result = true;
        needs_update_picking_result_at_screen_center = true;
    }

    protected override void Update() => Step();

    /// <summary>The per-frame step (public for tests that drive it directly).</summary>
    public void Step()
    {
        consumed = false;
        // With both flags false the pick properties return what they last stored, without casting
        // a ray while a dialog is open.
        if (events_blocked_by_dialog)
        {
            input_event = GetNullInputEvent();
            needs_update_picking_result = false;
            needs_update_picking_result_at_screen_center = false;
            return;
        }
        var previous = input_event.view_area_event_type;
        input_event = GetInputEvent();
        needs_update_picking_result = true;
        needs_update_picking_result_at_screen_center = true;
        // Compares with the previous event so that a held button is logged once, on the frame it
        // goes down.
        if (kVerbose && input_event.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN && previous != ViewAreaEventType.LEFT_MOUSE_DOWN)
        {
            var pick = PickingResult;
            var p = input_event.mouse_position;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Press at ({0:0}, {1:0}) picks: {2}", p.X, p.Y,
                pick.ContainsIntersection() ? (pick.object_db_id ?? "(no id)") : "(nothing)"));
        }
    }

    public ViewAreaEvent GetNullInputEvent()
    {
        var p = InputUtils.MousePosition;
        return new ViewAreaEvent(ViewAreaEventType.NULL_EVENT, DefaultEventActionType.NONE, new Vector3(p.X, p.Y, 0), 0, MainCamera, false, false, false);
    }

    public static bool ControlKeyIsPressed() => InputUtils.GetKey(InputKey.RightControl) || InputUtils.GetKey(InputKey.LeftControl);
    public static bool ShiftKeyIsPressed() => InputUtils.GetKey(InputKey.RightShift) || InputUtils.GetKey(InputKey.LeftShift);
    public static bool AltKeyIsPressed() => InputUtils.GetKey(InputKey.RightAlt) || InputUtils.GetKey(InputKey.LeftAlt);

    /// <summary>
    /// Control with the left button is not a left press unless Shift is held too; GetMouseEvent
    /// then goes on to test the other buttons, the wheel and the keys.
    /// </summary>
    public bool isMouseButtonLeftPressed() => InputUtils.GetButton("Fire1") && (!ControlKeyIsPressed() || ShiftKeyIsPressed());
    public bool isMouseCenterButtonPressed() => GlobalEnvironment.mouse_navigation == GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED
        ? InputUtils.GetButton("Fire3")
        : InputUtils.GetButton("Fire3") && !ShiftKeyIsPressed();
    public bool isMouseRightButtonPressed() => InputUtils.GetButton("Fire2");
    public bool isMouseWheelMoved() => InputUtils.MouseScrollDelta.Y != 0;

    public ViewAreaEvent GetInputEvent() => GlobalEnvironment.IsDesktopUI() ? GetMouseEvent() : GetTouchEvent();

    private ViewAreaEvent GetMouseEvent()
    {
        var pos = InputUtils.MousePosition;
        bool control = ControlKeyIsPressed(), alt = AltKeyIsPressed(), shift = ShiftKeyIsPressed();
        float wheel = InputUtils.MouseScrollDelta.Y;
        ViewAreaEventType type;
        var action = DefaultEventActionType.NONE;
        bool centerBased = GlobalEnvironment.mouse_navigation == GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;
        // The first match wins, so a frame gives one event even with several inputs active. In VR
        // only the triggers count. Otherwise a left or centre press hides the wheel, the wheel
        // hides the right button, and walk keys are read only when none of these is active.
        if (GlobalEnvironment.IsVrExperienceEnabled)
            type = GlobalEnvironment.vr_scene_manager.IsAnyTriggerPressed() ? ViewAreaEventType.LEFT_MOUSE_DOWN : ViewAreaEventType.MOUSE_MOVED;
        else if (isMouseButtonLeftPressed())
        {
            type = ViewAreaEventType.LEFT_MOUSE_DOWN;
            action = shift && !centerBased ? DefaultEventActionType.ORBIT : DefaultEventActionType.NONE;
        }
        else if (isMouseCenterButtonPressed())
        {
            type = ViewAreaEventType.CENTER_MOUSE_DOWN;
            // Centre-based navigation: the plain button pans, Shift orbits, and Alt gives no
            // default action even with Shift, since Alt is tested first. Other navigation always
            // pans.
            action = !centerBased ? DefaultEventActionType.PAN
                : alt ? DefaultEventActionType.NONE : shift ? DefaultEventActionType.ORBIT : DefaultEventActionType.PAN;
        }
        else if (isMouseWheelMoved()) { type = ViewAreaEventType.WHEEL_MOUSE_SCROLLED; action = DefaultEventActionType.ZOOM; }
        else if (isMouseRightButtonPressed()) type = ViewAreaEventType.RIGHT_MOUSE_DOWN;
        else if (!walk_mode_camera) type = ViewAreaEventType.MOUSE_MOVED;
        else type = WalkKey();
        return new ViewAreaEvent(type, action, new Vector3(pos.X, pos.Y, 0), wheel, MainCamera, control, alt, shift);
    }

    /// <summary>
    /// One key per frame, in this order: with W and D both held the result is forward and D is
    /// ignored.
    /// </summary>
    private static ViewAreaEventType WalkKey()
    {
        if (InputUtils.GetKey(InputKey.W) || InputUtils.GetKey(InputKey.UpArrow)) return ViewAreaEventType.FORWARD_KEY_PRESSED;
        if (InputUtils.GetKey(InputKey.S) || InputUtils.GetKey(InputKey.DownArrow)) return ViewAreaEventType.BACKWARD_KEY_PRESSED;
        if (InputUtils.GetKey(InputKey.A) || InputUtils.GetKey(InputKey.LeftArrow)) return ViewAreaEventType.LEFTWARD_KEY_PRESSED;
        if (InputUtils.GetKey(InputKey.D) || InputUtils.GetKey(InputKey.RightArrow)) return ViewAreaEventType.RIGHTWARD_KEY_PRESSED;
        if (InputUtils.GetKey(InputKey.Q) || InputUtils.GetKey(InputKey.PageDown)) return ViewAreaEventType.DOWNWARD_KEY_PRESSED;
        if (InputUtils.GetKey(InputKey.E) || InputUtils.GetKey(InputKey.PageUp)) return ViewAreaEventType.UPWARD_KEY_PRESSED;
        if (InputUtils.GetKey(InputKey.Z)) return ViewAreaEventType.TILT_KEY_PRESSED;
        return ViewAreaEventType.MOUSE_MOVED;
    }

    /// <summary>The touch path (phones and tablets, the simulated AR device).</summary>
    public ViewAreaEvent GetTouchEvent()
    {
        var cam = MainCamera;
        _touchScratch.Clear();
        for (int i = 0; i < InputUtils.TouchCount; i++) _touchScratch.Add(InputUtils.GetTouch(i));
        // Sorted so that the same fingers keep the same places from frame to frame, whatever order
        // the source reports.
        _touchScratch.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
        var touches = _touchScratch;
        if (touches.Count == 0 || IsPointerOverSceneObject())
        {
            default_touch_action_type_prev = DefaultEventActionType.NONE;
            pinch_reference_distance = -1;
            // All fingers up ends the gesture: the next one must not be compared with stale touches.
            if (touches.Count == 0) touch_events_prev.Clear();
            return new ViewAreaEvent(ViewAreaEventType.TOUCH_EVENT_NONE, DefaultEventActionType.NONE, Vector3.Zero, 0, cam, false, false, false);
        }
        int n = touches.Count, p = touch_events_prev.Count;
        // A changed finger count starts a new gesture. Going from one finger to two yields
        // BEGIN_TOUCH_EVENT for one frame with the history emptied, and the next frame is read as
        // two fingers. With no history one or two fingers go straight on; three or more always end
        // here.
        if ((p > 0 && p != n) || n >= 3)
        {
            touch_events_prev.Clear();
            default_touch_action_type_prev = DefaultEventActionType.NONE;
            pinch_reference_distance = -1;
            return new ViewAreaEvent(ViewAreaEventType.BEGIN_TOUCH_EVENT, DefaultEventActionType.NONE, Vector3.Zero, 0, cam, false, false, false);
        }
        ViewAreaEvent e;
        if (n == 1)
        {
            var t = touches[0];
            ViewAreaEventType type;
            DefaultEventActionType action;
            // Moved or resting with a tap count of 1 orbits, and any other count is a double
            // click. The remaining phases are reported as a left press.
            if (t.phase == TouchPhase.Moved || t.phase == TouchPhase.Stationary)
            {
                if (t.tapCount == 1) { type = ViewAreaEventType.TOUCH_EVENT_1_POINT_MOVED; action = DefaultEventActionType.ORBIT; }
                else { type = ViewAreaEventType.LEFT_MOUSE_DOWN_DOUBLE_CLICK; action = DefaultEventActionType.NONE; }
            }
            else { type = ViewAreaEventType.LEFT_MOUSE_DOWN; action = DefaultEventActionType.NONE; }
            default_touch_action_type_prev = action;
            if (kVerbose) Log.Info("Touch 0: " + t.position.ToString());
            e = new ViewAreaEvent(type, action, new Vector3(t.position.X, t.position.Y, 0), 0, cam, false, false, false);
        }
        else
        {
            var a = touches[0]; var b = touches[1];
            float d = Vector2.Distance(a.position, b.position);
            var c = (a.position + b.position) * 0.5f;
            if (kVerbose) Log.Info("dist: " + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bool havePrev = TryPrev(a.fingerId, b.fingerId, out var pa, out var pb);
            // Fingers 300 px apart pan, while 450 px apart they do not. The ZOOM test keeps a
            // pinch that closes to 300 px from turning into a pan.
            if (MathF.Abs(d) < PAN_DISTANCE_BETWEEN_FINGERS_IN_PX && default_touch_action_type_prev != DefaultEventActionType.ZOOM)
            {
                default_touch_action_type_prev = DefaultEventActionType.PAN;
                var pos = c;
                if (havePrev)
                {
                    var cPrev = (pa.position + pb.position) * 0.5f;
                    // A centre that moved less than 10 px since the last frame is reported at its
                    // previous position, which hides small finger jitter.
                    if (Vector2.Distance(cPrev, c) < MIN_DISTANCE_VARIATION_FOR_PAN_EVENT_IN_PX) pos = cPrev;
                }
                e = new ViewAreaEvent(ViewAreaEventType.TOUCH_EVENT_2_POINT_MOVED, DefaultEventActionType.PAN, new Vector3(pos.X, pos.Y, 0), 0, cam, false, false, false);
            }
            else if (touch_events_prev.Count == 0)
            {
                e = new ViewAreaEvent(ViewAreaEventType.TOUCH_EVENT_2_POINT_MOVED, DefaultEventActionType.NONE, new Vector3(c.X, c.Y, 0), 0, cam, false, false, false);
            }
            else
            {
                float scroll = 0;
                if (havePrev)
                {
                    // Negative means no pinch is running; the reference then starts from the
                    // previous frame's distance.
                    if (pinch_reference_distance < 0) pinch_reference_distance = Vector2.Distance(pa.position, pb.position);
                    // With a reference of 500, a distance of 515 gives no scroll and keeps the
                    // reference, while 525 gives a scroll of 25 and becomes the new reference.
                    // Closing the fingers gives a negative scroll.
                    if (MathF.Abs(d - pinch_reference_distance) > MIN_DISTANCE_VARIATION_FOR_PINCH_EVENT_IN_PX)
                    {
                        scroll = d - pinch_reference_distance;
                        pinch_reference_distance = d;
                    }
                }
                default_touch_action_type_prev = DefaultEventActionType.ZOOM;
                e = new ViewAreaEvent(ViewAreaEventType.TOUCH_EVENT_2_POINT_MOVED, scroll != 0 ? DefaultEventActionType.ZOOM : DefaultEventActionType.NONE,
                    new Vector3(c.X, c.Y, 0), scroll, cam, false, false, false);
            }
        }
        touch_events_prev.Clear();
        // Copied, because touches is the scratch list that the next call clears.
        touch_events_prev.AddRange(touches);
        return e;
    }

    /// <summary>
    /// Matches by finger id rather than by place in the list, and fails unless both fingers are in
    /// the stored touches, so a replaced finger is not measured against another one.
    /// </summary>
    private bool TryPrev(int idA, int idB, out Touch a, out Touch b)
    {
        a = default; b = default;
        bool fa = false, fb = false;
        foreach (var t in touch_events_prev)
        {
            if (t.fingerId == idA) { a = t; fa = true; }
            else if (t.fingerId == idB) { b = t; fb = true; }
        }
        return fa && fb;
    }

    /// <summary>
    /// Despite its name this tells whether the pointer is over the UI. With touches, only the first
    /// one the source reports is tested.
    /// </summary>
    public static bool IsPointerOverSceneObject()
    {
        if (InputUtils.TouchCount == 0) return InputUtils.Source.IsPointerOverUI();
        return InputUtils.Source.IsPointOverUI(InputUtils.GetTouch(0).position);
    }

    /// <summary>The gate every tool passes before handling the current event.</summary>
    public static bool CanProcessCurrentEvent(out ConsumedEvent? consumed_event)
    {
        consumed_event = null;
        var es = EventSystem.current;
        if (es == null || IsPointerOverSceneObject()) return false;
        var ce = es.GetComponent<ConsumedEvent>();
        if (ce == null || ce.events_blocked_by_dialog) return false;
        consumed_event = ce;
        // When false is returned because the event was consumed, consumed_event is still set; in
        // the other false cases it is null.
        return !ce.consumed;
    }

    public bool pickObjectCurrenMousePosition(out PickingResult result)
    {
        var p = InputUtils.MousePosition;
        return pickObjectAtMousePosition(new Vector3(p.X, p.Y, 0), out result);
    }

    public bool pickObjectAtScreenCenter(out PickingResult result) =>
        pickObjectAtMousePosition(new Vector3(Application.ScreenWidth * 0.5f, Application.ScreenHeight * 0.5f, 0), out result);

    /// <summary>
    /// Returns whether something was hit; the result is never null, so a caller may read it either
    /// way.
    /// </summary>
    public bool pickObjectAtMousePosition(Vector3 mouse_position, out PickingResult result)
    {
        if (last_picking_result_initialized && Time.time - time_of_last_picking_result < TIME_BETWEEN_SUCCESIVE_PICKINGS_IN_SECONDS && last_picking_result != null)
        {
            result = last_picking_result;
            return result.ContainsIntersection();
        }
        var cam = MainCamera;
        var queries = Queries;
        if (cam == null || queries == null) result = new PickingResult();
        else
        {
            var ray = cam.ScreenPointToRay(new Vector3(mouse_position.X, mouse_position.Y, cam.nearClipPlane));
            result = queries.performPicking(ray, true) ?? new PickingResult();
        }
        // There is no physics world with colliders here, so there is no fallback ray cast.
        last_picking_result_initialized = true;
        time_of_last_picking_result = Time.time;
        last_picking_result = result;
        return result.ContainsIntersection();
    }

    public PickingResult PickingResult
    {
        get
        {
            if (needs_update_picking_result)
            {
                if (!pickObjectCurrenMousePosition(out picking_result)) picking_result = new PickingResult();
                needs_update_picking_result = false;
            }
            return picking_result.Copy();
        }
    }

    /// <summary>
    /// Has its own flag, so reading the pick at the pointer does not refresh this one; each
    /// property casts at most one ray between two steps.
    /// </summary>
    public PickingResult PickingResultAtScreenCenter
    {
        get
        {
            if (needs_update_picking_result_at_screen_center)
            {
                if (!pickObjectAtScreenCenter(out picking_result_at_screen_center)) picking_result_at_screen_center = new PickingResult();
                needs_update_picking_result_at_screen_center = false;
            }
            return picking_result_at_screen_center.Copy();
        }
    }
}
