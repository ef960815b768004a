/*
 * Drives ConsumedEvent with scripted input and checks the one viewer event that results. The
 * constructor puts a SimulatedInput in the static InputUtils.Source and wires a ConsumedEvent to a
 * fake scene that counts picks. Mouse, key and dialog tests set the input, call Step and read
 * ViewerInputEvent; touch tests replace the finger list and call GetTouchEvent directly. Order
 * matters in the touch tests: each result depends on the fingers and distances given by the calls
 * before it.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

public class InputPipelineTests : ViewerTestBase
{
    private readonly SimulatedInput _input = new();
    private readonly ConsumedEvent _events;
    private readonly FakeScene _scene;
    private int _picks;

    public InputPipelineTests()
    {
        // The source is static, so it is shared with whatever else reads InputUtils; it has to
        // point at this object before Step or GetTouchEvent runs, or the test's buttons and
        // touches would go unseen.
        InputUtils.Source = _input;
        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        _scene = new FakeScene();
        // Each pick hits at (0, 0, 5) and raises the counter, which is how the dialog test tells a
        // cached result from a fresh pick.
        _scene.Pick = _ => { _picks++; return FakeScene.HitAt(new Vector3(0, 0, 5)); };
        var es = new SceneObject("event_system");
        es.AddComponent<EventSystem>();
        _events = es.AddComponent<ConsumedEvent>();
        _events.SetViewerActionListenerData(new ViewerActionListenerData(cam, camGo.AddComponent<Light>(), null, new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>(), null, _scene));
        _events.BlockEventsByDialog = false;
    }

    public override void Dispose()
    {
        // A fresh, empty source takes over, so buttons or fingers left held by this test can't
        // leak into later code that reads the static.
        InputUtils.Source = new SimulatedInput();
        base.Dispose();
    }

    /// <summary>
    /// The rows fix which input wins when several are present. A held button beats the wheel: Fire1
    /// with wheel 1 in CENTER navigation stays LEFT_MOUSE_DOWN. A combination that is ignored lets
    /// the wheel through: LEFT with Fire3 and LeftShift is MOUSE_MOVED at wheel 0 but
    /// WHEEL_MOUSE_SCROLLED with ZOOM at wheel 1.
    /// </summary>
    [Theory]
    [InlineData("CENTER", "Fire1", "", 0f, ViewAreaEventType.LEFT_MOUSE_DOWN, DefaultEventActionType.NONE)]
    [InlineData("CENTER", "Fire1", "LeftControl", 0f, ViewAreaEventType.MOUSE_MOVED, DefaultEventActionType.NONE)]
    [InlineData("CENTER", "Fire1", "LeftControl,LeftShift", 0f, ViewAreaEventType.LEFT_MOUSE_DOWN, DefaultEventActionType.NONE)]
    [InlineData("LEFT", "Fire1", "LeftShift", 0f, ViewAreaEventType.LEFT_MOUSE_DOWN, DefaultEventActionType.ORBIT)]
    [InlineData("CENTER", "Fire3", "", 0f, ViewAreaEventType.CENTER_MOUSE_DOWN, DefaultEventActionType.PAN)]
    [InlineData("CENTER", "Fire3", "LeftShift", 0f, ViewAreaEventType.CENTER_MOUSE_DOWN, DefaultEventActionType.ORBIT)]
    [InlineData("CENTER", "Fire3", "RightAlt", 0f, ViewAreaEventType.CENTER_MOUSE_DOWN, DefaultEventActionType.NONE)]
    [InlineData("LEFT", "Fire3", "", 0f, ViewAreaEventType.CENTER_MOUSE_DOWN, DefaultEventActionType.PAN)]
    [InlineData("LEFT", "Fire3", "LeftShift", 0f, ViewAreaEventType.MOUSE_MOVED, DefaultEventActionType.NONE)]
    [InlineData("LEFT", "Fire3", "LeftShift", 1f, ViewAreaEventType.WHEEL_MOUSE_SCROLLED, DefaultEventActionType.ZOOM)]
    [InlineData("CENTER", "Fire1", "", 1f, ViewAreaEventType.LEFT_MOUSE_DOWN, DefaultEventActionType.NONE)]
    [InlineData("CENTER", "Fire3", "", -1f, ViewAreaEventType.CENTER_MOUSE_DOWN, DefaultEventActionType.PAN)]
    [InlineData("CENTER", "", "", -1f, ViewAreaEventType.WHEEL_MOUSE_SCROLLED, DefaultEventActionType.ZOOM)]
    [InlineData("CENTER", "Fire2", "", 0f, ViewAreaEventType.RIGHT_MOUSE_DOWN, DefaultEventActionType.NONE)]
    public void Mouse_buttons_modifiers_and_wheel_make_one_event(string nav, string button, string keys, float wheel, ViewAreaEventType type, DefaultEventActionType action)
    {
        // Navigation mode is a static too, so each row sets it, and any text other than "LEFT"
        // selects centre-button navigation.
        GlobalEnvironment.mouse_navigation = nav == "LEFT" ? GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED : GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;
        if (button != "") _input.Buttons.Add(button);
        // Dropping empty entries turns "" into no keys at all; without it Enum.Parse would be
        // handed an empty name and throw.
        foreach (var k in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) _input.Keys.Add(Enum.Parse<InputKey>(k));
        _input.MouseScrollDelta = new Vector2(0, wheel);
        _events.Step();
        var e = _events.ViewerInputEvent;
        Assert.Equal(type, e.view_area_event_type);
        Assert.Equal(action, e.default_action_type);
        // The wheel amount must survive even when a button decides the type, so CENTER with Fire3
        // and wheel -1 is a PAN event that still carries -1.
        Assert.Equal(wheel, e.mouseScrollDelta_y);
    }

    /// <summary>
    /// Opposite keys held together still make one event: W with S gives forward, Q with E gives
    /// downward. With walk mode off, W leaves the frame a plain MOUSE_MOVED.
    /// </summary>
    [Theory]
    [InlineData(false, "W", ViewAreaEventType.MOUSE_MOVED)]
    [InlineData(true, "W,S", ViewAreaEventType.FORWARD_KEY_PRESSED)]
    [InlineData(true, "DownArrow", ViewAreaEventType.BACKWARD_KEY_PRESSED)]
    [InlineData(true, "Q,E", ViewAreaEventType.DOWNWARD_KEY_PRESSED)]
    [InlineData(true, "PageUp", ViewAreaEventType.UPWARD_KEY_PRESSED)]
    [InlineData(true, "Z", ViewAreaEventType.TILT_KEY_PRESSED)]
    public void Walk_keys_count_only_in_walk_mode(bool walk, string keys, ViewAreaEventType type)
    {
        _events.WalkModeCamera = walk;
        foreach (var k in keys.Split(',')) _input.Keys.Add(Enum.Parse<InputKey>(k));
        _events.Step();
        Assert.Equal(type, _events.ViewerInputEvent.view_area_event_type);
    }

    private ViewAreaEvent Touch(params Touch[] touches)
    {
        // The arguments are the whole set of fingers for one frame, so the old list is cleared
        // first; a call without arguments means that every finger is up.
        _input.Touches.Clear();
        _input.Touches.AddRange(touches);
        return _events.GetTouchEvent();
    }

    /// <summary>
    /// The defaults describe a finger already down and tapped once, so only tests about phases or
    /// double taps need to name them.
    /// </summary>
    private static Touch T(int id, float x, float y, TouchPhase ph = TouchPhase.Moved, int taps = 1) => new(id, new Vector2(x, y), ph, taps);

    [Fact]
    public void Touch_taps_and_finger_count_changes()
    {
        Assert.Equal(ViewAreaEventType.LEFT_MOUSE_DOWN, Touch(T(0, 10, 10, TouchPhase.Began)).view_area_event_type);
        // The finger count stays at one, so even a stationary finger reports as a one-point move
        // with ORBIT.
        var still = Touch(T(0, 10, 10, TouchPhase.Stationary));
        Assert.Equal((ViewAreaEventType.TOUCH_EVENT_1_POINT_MOVED, DefaultEventActionType.ORBIT), (still.view_area_event_type, still.default_action_type));
        Assert.Equal(ViewAreaEventType.LEFT_MOUSE_DOWN_DOUBLE_CLICK, Touch(T(0, 10, 10, TouchPhase.Moved, 2)).view_area_event_type);
        // Going from one finger to two begins a gesture; the same two fingers on the next call are
        // a move, and dropping back to one begins again.
        Assert.Equal(ViewAreaEventType.BEGIN_TOUCH_EVENT, Touch(T(0, 10, 10), T(1, 100, 10)).view_area_event_type);
        Assert.Equal(ViewAreaEventType.TOUCH_EVENT_2_POINT_MOVED, Touch(T(0, 10, 10), T(1, 100, 10)).view_area_event_type);
        Assert.Equal(ViewAreaEventType.BEGIN_TOUCH_EVENT, Touch(T(1, 100, 10)).view_area_event_type);
        // Three fingers report a begin on both calls, although the count did not change between
        // them.
        Assert.Equal(ViewAreaEventType.BEGIN_TOUCH_EVENT, Touch(T(0, 1, 1), T(1, 2, 2), T(2, 3, 3)).view_area_event_type);
        Assert.Equal(ViewAreaEventType.BEGIN_TOUCH_EVENT, Touch(T(0, 1, 1), T(1, 2, 2), T(2, 3, 3)).view_area_event_type);
        _input.OverUI = _ => true;
        Assert.Equal(ViewAreaEventType.TOUCH_EVENT_NONE, Touch(T(0, 10, 10, TouchPhase.Began)).view_area_event_type);
    }

    /// <summary>
    /// The limit is strict: fingers 399 px apart pan, while exactly 400 px is already a pinch,
    /// whose first frame has no action.
    /// </summary>
    [Theory]
    [InlineData(399f, DefaultEventActionType.PAN)]
    [InlineData(400f, DefaultEventActionType.NONE)]
    public void Two_fingers_pan_when_close_and_pinch_when_apart(float distance, DefaultEventActionType firstAction)
    {
        // This earlier gesture has its fingers 0 px apart. Lifting them must forget that distance,
        // otherwise the next frame would look like a jump of about 400 px and report a zoom.
        Touch(T(0, 0, 0), T(1, 0, 0));
        Touch(); // all lifted
        var e = Touch(T(0, 100, 100), T(1, 100 + distance, 100));
        Assert.Equal(firstAction, e.default_action_type);
        Assert.Equal(0f, e.mouseScrollDelta_y);
    }

    [Fact]
    public void A_pinch_reports_zoom_past_the_dead_zone_and_stays_a_pinch()
    {
        Touch(T(0, 0, 0), T(1, 500, 0));                  // first pinch frame: NONE
        Assert.Equal(0, Touch(T(0, 0, 0), T(1, 520, 0)).mouseScrollDelta_y);  // exactly 20: no zoom
        // The reference is still 500, because a change of exactly 20 did not move it; the zoom is
        // therefore 521 - 500 = 21 and not the 1 px since the last frame.
        var z = Touch(T(0, 0, 0), T(1, 521, 0));
        Assert.Equal((DefaultEventActionType.ZOOM, 21f), (z.default_action_type, z.mouseScrollDelta_y));
        // Slow pinch: 5 px a frame still zooms once the gesture has moved 20 px from its reference.
        float total = 0;
        // Counted from 521, the fourth frame (501) is exactly 20 px away and gives nothing; the
        // fifth (496) gives -25. Measuring from frame to frame would see 5 px each time and never
        // zoom.
        for (int i = 1; i <= 8; i++) total += Touch(T(0, 0, 0), T(1, 521 - 5 * i, 0)).mouseScrollDelta_y;
        Assert.True(total < -20, $"slow pinch gave {total}");
        // Brought to 50 px apart it stays a pinch, never a pan.
        var close = Touch(T(0, 0, 0), T(1, 50, 0));
        Assert.NotEqual(DefaultEventActionType.PAN, close.default_action_type);
    }

    [Fact]
    public void Pan_centre_ignores_jitter_under_ten_pixels()
    {
        // The fingers are 100 px apart, so this is a pan, and its centre is the midpoint (100 +
        // 200) / 2 = 150. A shift of 4 px keeps 150; a shift of 20 px moves it to 170.
        Touch(T(0, 100, 100), T(1, 200, 100));
        var e = Touch(T(0, 104, 100), T(1, 204, 100));
        Assert.Equal(150f, e.mouse_position.X);
        var moved = Touch(T(0, 120, 100), T(1, 220, 100));
        Assert.Equal(170f, moved.mouse_position.X);
    }

    [Fact]
    public void A_blocking_dialog_yields_null_events_and_keeps_the_cached_pick()
    {
        _input.Buttons.Add("Fire1");
        _events.Step();
        var pick = _events.PickingResult;
        // The second read must return the stored result, so the counter stays at 1 for the frame.
        var again = _events.PickingResult;
        Assert.Equal(1, _picks);
        Assert.True(pick.ContainsIntersection());
        Assert.True(ConsumedEvent.CanProcessCurrentEvent(out var ce));
        Assert.Same(_events, ce);
        // Marking the event consumed makes the static check refuse it, which keeps two handlers
        // from acting on the same event.
        _events.Consumed = true;
        Assert.False(ConsumedEvent.CanProcessCurrentEvent(out _));

        _events.BlockEventsByDialog = true;
        _events.Step();
        Assert.Equal(ViewAreaEventType.NULL_EVENT, _events.ViewerInputEvent.view_area_event_type);
        Assert.False(ConsumedEvent.CanProcessCurrentEvent(out _));
        // Step under a dialog neither drops the earlier hit nor picks again, so readers still get
        // an intersection and the counter remains 1.
        Assert.True(_events.PickingResult.ContainsIntersection());
        Assert.Equal(1, _picks);
    }
}
