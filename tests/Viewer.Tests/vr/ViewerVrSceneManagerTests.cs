/*
 * Exercises the VR scene manager `vr` against the simulated headset and hands in `runtime`, both
 * inherited from the base class along with `camera`. A typical test writes device state into
 * `runtime`, calls `PollDevices` so the manager reads it, then checks the rig objects, the
 * providers or the manager's query results. `PollDevices` compares successive states, so the tests
 * poll after each change they want noticed separately. The trigger test runs whole engine frames
 * instead, because its result depends on the order of steps inside a frame. The canvas tests call
 * the configuring methods directly and inspect the components these leave on the object.
 */
using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

public class ViewerVrSceneManagerTests : VrRigTestBase
{
    /// <summary>Reads the trigger in the frame's updates, after the manager has polled the devices.</summary>
    private sealed class TriggerProbe : Component
    {
        /// <summary>
        /// Assigned after `AddComponent` returns, hence nullable; it has to be set before the first
        /// frame runs, because `Update` dereferences it unconditionally.
        /// </summary>
        public ViewerVrSceneManager? vr;
        /// <summary>
        /// Gains one entry per `Update`, so an index in this list is a frame number counted from
        /// the probe's creation.
        /// </summary>
        public readonly List<bool> seen = new();
        protected override void Update() => seen.Add(vr!.IsAnyTriggerPressed());
    }

    [Fact]
    public void The_rig_is_assembled_with_the_camera_under_the_floor_offset()
    {
        var origin = SceneObject.Find("vr_origin")!;
        Assert.True(origin.activeSelf);
        Assert.Same(origin, vr.xr_origin!.Origin);
        var offset = origin.transform.Find("camera_offset")!;
        Assert.Same(offset, camera.transform.parent);
        Assert.Equal(0.01f, camera.nearClipPlane);
        Assert.Equal(CameraClearFlags.Skybox, camera.clearFlags);
        // The conditional chain turns a missing level into null, so a break anywhere in the
        // hierarchy fails this one assertion instead of throwing.
        Assert.NotNull(offset.Find("controller_left")?.Find("VR/controller_left")?.Find("ray_direction"));
        Assert.Equal(5, SceneObject.Find("controller_right")!.layer);
        Assert.Equal(2f, vr.move_provider!.moveSpeed);
        Assert.False(vr.turn_provider!.enabled);
        Assert.False(vr.left_xr_interactor_line_visual!.enabled);
        Assert.Equal(100f, vr.right_xr_interactor_line_visual!.lineLength);
        // The panels' text is not run through the antialiasing pass, whatever the quality level (the level is
        // process-wide: put back for the tests after this one).
        int level = QualitySettings.GetQualityLevel();
        try
        {
            QualitySettings.SetQualityLevel(QualitySettings.kHigh);
            Assert.Equal(AntialiasingMode.Off, PostAntialiasing.Mode);
        }
        finally { QualitySettings.SetQualityLevel(level); }
    }

    [Fact]
    public void A_trigger_counts_as_pressed_for_the_rest_of_its_frame_only()
    {
        // The probe has to look from inside the frame: by the time `RunFrame` returns, the press
        // has been cleared, and a check made out here would read false in both frames.
        var probe = new SceneObject("probe").AddComponent<TriggerProbe>();
        probe.vr = vr;
        // Stays true through both frames, so the expected true then false shows that a press is
        // the change from up to down and not the held state.
        runtime.Left.trigger_pressed = true;
        Application.RunFrame();
        Assert.False(vr.IsAnyTriggerPressed()); // cleared after the frame's updates
        Application.RunFrame();                 // still held: no new press
        Assert.Equal(new[] { true, false }, probe.seen);
        Assert.True(vr.is_left_controller_in_use && !vr.is_right_controller_in_use);
    }

    [Fact]
    public void A_grip_flies_and_releasing_either_grip_walks_again()
    {
        runtime.Right.grip_pressed = true;
        vr.PollDevices(0);
        // Gripping swaps a whole set of modes in one poll: flying and turning go on, strafing goes
        // off, and the forward direction comes from `up_source` instead of the camera.
        Assert.True(vr.move_provider!.enableFly && !vr.move_provider.enableStrafe && vr.turn_provider!.enabled);
        Assert.Equal("up_source", vr.move_provider.forwardSource!.name);
        Assert.True(vr.is_right_controller_in_use);

        runtime.Left.grip_pressed = true;
        vr.PollDevices(0);
        // The walking state is checked while the right grip is still true, so a release on one
        // hand ends the flight whatever the other hand holds. An implementation that asked whether
        // any grip is down would fail here.
        runtime.Left.grip_pressed = false; // the right hand still holds its grip
        vr.PollDevices(0);
        Assert.True(!vr.move_provider.enableFly && vr.move_provider.enableStrafe && !vr.turn_provider!.enabled);
        Assert.Same(camera.transform, vr.move_provider.forwardSource);
    }

    [Fact]
    public void Walking_moves_two_units_a_second_level_and_flying_forward_lifts()
    {
        var origin = vr.xr_origin!.Origin!.transform;
        // The pitch makes the level check meaningful: moving along the camera's raw forward vector
        // would sink the origin, whereas Y has to stay 0.
        runtime.Head.rotation = Quaternion.Euler(30, 0, 0); // looking down: walking stays level
        runtime.Right.primary_2d_axis = new Vector2(0, 1);
        vr.PollDevices(0);
        // A fixed frame time replaces the real one, and `Step` is called by hand, so exactly one
        // step of known length happens: 2 units a second × 0.5 s = 1 unit along Z.
        vr.move_provider!.frame_time = () => 0.5f;
        vr.move_provider.Step();
        Assert.Equal(0f, origin.position.Y, 4);
        Assert.Equal(1f, origin.position.Z, 4);

        // The stick is still pushed forward, but the forward source is now `up_source`, so the
        // same 1 unit goes into Y. Z keeps the 1 it gained by walking.
        runtime.Right.grip_pressed = true;
        vr.PollDevices(0);
        vr.move_provider.Step();
        Assert.Equal(1f, origin.position.Y, 4);
        Assert.Equal(1f, origin.position.Z, 4);
    }

    [Fact]
    public void A_controller_that_loses_tracking_hides_its_model_and_ray_but_stays_in_use()
    {
        FakeXrRuntime.Track(runtime.Left, true);
        vr.PollDevices(0);
        Assert.True(vr.is_left_controller_in_use);
        Assert.True(vr.left_xr_interactor_line_visual!.enabled);
        Assert.True(vr.xr_controller_left!.model!.sceneObject.activeSelf);
        // Tracking was on for the previous poll, so this is a loss and not a hand that was never
        // seen. The model and ray follow tracking, while the in-use flag survives it.
        FakeXrRuntime.Track(runtime.Left, false);
        vr.PollDevices(0);
        Assert.False(vr.left_xr_interactor_line_visual.enabled);
        Assert.False(vr.xr_controller_left.model.sceneObject.activeSelf);
        Assert.True(vr.is_left_controller_in_use);
    }

    [Fact]
    public void Without_a_hand_in_use_the_queries_are_zero_and_with_one_they_follow_it()
    {
        // No device has been touched or tracked yet, so each query has to return a zero value
        // without a controller to read from; a zero direction is how a caller can tell there is no
        // ray.
        Assert.Equal(Vector3.Zero, vr.GetActiveControllerRay().direction);
        Assert.Equal(Vector3.Zero, vr.GetCurrentPointerScreenPosition());
        Assert.Equal(Vector2.Zero, vr.GetTouchpadTouchPosition());

        FakeXrRuntime.Track(runtime.Right, true);
        runtime.Right.position = new Vector3(0.2f, 1.3f, 0.2f);
        runtime.Right.touchpad_touched = true;
        runtime.Right.touchpad = new Vector2(0.5f, -0.25f);
        vr.PollDevices(0);
        var ray = vr.GetActiveControllerRay();
        Assert.Equal(1f, ray.direction.Length(), 4);
        // The hand is at Z 0.2 and the ray begins at 0.25, so the origin is taken 0.05 ahead of
        // the tracked position.
        Assert.Equal(0.25f, ray.origin.Z, 3); // the ray starts at the model's tip
        Assert.Equal(new Vector2(0.5f, -0.25f), vr.GetTouchpadTouchPosition());
    }

    [Fact]
    public void The_callbacks_fire_for_either_hand_and_mark_it_in_use()
    {
        var calls = new List<string>();
        vr.RegisterOnControllerMenuButtonPressed(() => calls.Add("menu"));
        vr.RegisterOnControllerTouchpadTouchStart(() => calls.Add("start"));
        vr.RegisterOnControllerTouchpadTouchEnd(() => calls.Add("end"));
        vr.RegisterOnControllerTouchpadPress(() => calls.Add("press"));
        // Never reset below, so it is still down during the three later polls; the single "menu"
        // entry expected at the end proves the callback fires on the press and not on each poll.
        runtime.Left.menu_pressed = true;
        vr.PollDevices(0);
        Assert.True(vr.is_left_controller_in_use);
        runtime.Right.touchpad_touched = true;
        vr.PollDevices(0);
        runtime.Right.touchpad_clicked = true;
        vr.PollDevices(0);
        // Touch and click end in the same poll and add one "end" entry: letting go of the click
        // has no callback of its own here.
        runtime.Right.touchpad_touched = runtime.Right.touchpad_clicked = false;
        vr.PollDevices(0);
        Assert.Equal(new[] { "menu", "start", "press", "end" }, calls);
        // The flags exclude each other: the right hand's touch took over from the left hand, which
        // the menu button had marked, although that button is still held.
        Assert.True(vr.is_right_controller_in_use && !vr.is_left_controller_in_use);
    }

    [Fact]
    public void Follow_status_off_disables_every_panel_but_the_main_one_and_later_panels_start_off()
    {
        var main = new SceneObject("main_canvas");
        main.AddComponent<Canvas>();
        vr.ConfigureCanvas(main, 8);
        var dialog = new SceneObject("dialog");
        dialog.AddComponent<Canvas>();
        vr.ConfigureCanvas(dialog, 8);
        // The name picks the panel that is exempt from switching off. The status is also
        // remembered, which is why `later`, configured afterwards, starts with its follower
        // disabled.
        vr.SetCanvasFollowStatus("main_canvas", false);
        Assert.False(vr.GetCanvasFollowStatus());
        Assert.True(main.GetComponent<VRFollow>()!.enabled);
        Assert.False(dialog.GetComponent<VRFollow>()!.enabled);
        var later = new SceneObject("later");
        later.AddComponent<Canvas>();
        vr.ConfigureCanvas(later, 8);
        Assert.False(later.GetComponent<VRFollow>()!.enabled);
    }

    [Theory]
    [InlineData(1280, 8f)]
    [InlineData(640, 2f)]
    public void A_canvas_floats_ahead_of_the_head_and_a_screen_wide_one_spans_forty_percent_of_the_view(int width, float distance)
    {
        camera.transform.localPosition = new Vector3(0, 1.6f, 0);
        var go = new SceneObject("panel");
        var canvas = go.AddComponent<Canvas>();
        // Fixes the screen width the scale is computed from, so the expected numbers don't depend
        // on a real window.
        canvas.screenSizeOverride = new Vector2(width, 800);
        vr.ConfigureCanvas(go, distance);
        Assert.Equal(RenderMode.WorldSpace, canvas.renderMode);
        Assert.NotNull(go.GetComponent<TrackedDeviceGraphicRaycaster>());
        var f = go.GetComponent<VRFollow>()!;
        Assert.False(f.snapWhenEnabled);
        Assert.Equal(new Vector3(0, 0, distance), f.targetOffset);
        // Checked without running a frame: although `snapWhenEnabled` is false, configuring itself
        // puts the panel in place, at head height 1.6 and `distance` ahead.
        Assert.Equal(new Vector3(0, 1.6f, distance), go.transform.position);
        Assert.True(Vector3.Dot(go.transform.forward, Vector3.UnitZ) > 0.9999f);
        // Width of the view at the panel's distance, from half of a 60 degree vertical angle. At
        // distance 8 this is 2 × 8 × 0.577 ≈ 9.24 times the aspect ratio, and the panel should
        // cover 0.4 of it.
        float viewWidth = 2 * distance * MathF.Tan(30 * MathF.PI / 180) * camera.aspect;
        // The panel lays out kPanelUIScale times fewer units (its UI that much larger) and still spans 40 % of the view.
        canvas.UpdateLayout();
        float units = canvas.rectTransform.sizeDelta.X;
        Assert.Equal(width / ViewerVrSceneManager.kPanelUIScale, units, 3);
        Assert.Equal(0.4f * viewWidth, units * go.transform.localScale.X, 3);
        Assert.Equal(0, canvas.worldLayer);
    }

    [Fact]
    public void A_zero_screen_width_leaves_the_scale_alone()
    {
        var go = new SceneObject("panel");
        // With a width of 0 there is nothing to derive a scale from, so the object has to keep its
        // scale of one rather than end up infinite or NaN.
        go.AddComponent<Canvas>().screenSizeOverride = new Vector2(0, 0);
        vr.ConfigureCanvas(go, 8);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Starting_vr_calls_back_success_or_error(bool fail, bool success)
    {
        runtime.fail_start = fail;
        string? result = null;
        var task = vr.StartVRExperience(() => result = "ok", () => result = "error")!;
        // Runs the returned enumerator to its end by hand, with no engine frames between steps;
        // the callbacks and `IsRunning` are checked once it has finished.
        while (task.MoveNext()) { }
        Assert.Equal(success ? "ok" : "error", result);
        Assert.Equal(success, runtime.IsRunning);
    }

    [Fact]
    public void The_controller_toolbar_hangs_over_the_touchpad_of_the_hand_in_use_and_teleport_moves_the_origin()
    {
        FakeXrRuntime.Track(runtime.Right, true);
        runtime.Right.position = new Vector3(0.3f, 1.2f, 0.4f);
        // The poll has to come before the toolbar is attached, because it is what makes the right
        // hand the active controller.
        vr.PollDevices(0);
        var toolbar = new SceneObject("controller_canvas");
        vr.AppendControllerToolbarToActiveController(toolbar.transform);
        var anchor = vr.xr_controller_right!.model!.Find("touchpad_toolbar_follow")!;
        // The offset (0, -0.1, 0) is applied in the anchor's own axes, so the toolbar sits 0.1
        // along the anchor's negative up direction however the hand is turned.
        Assert.True(Vector3.Distance(anchor.position - anchor.up * 0.1f, toolbar.transform.position) < 1e-4f);
        Assert.True(Vector3.Dot(toolbar.transform.forward, -anchor.up) > 0.9999f);
        var f = toolbar.GetComponent<VRFollow>()!;
        Assert.Equal((28f, true, new Vector3(0, -0.1f, 0)), (f.movementSpeed, f.snapWhenEnabled, f.targetOffset));
        Assert.Same(anchor, f.target);

        vr.TeleportInFrontOfModel(new Vector3(4, 0, -9));
        // The origin lands exactly on the point passed in, so any distance to the model has to be
        // worked out by the caller beforehand.
        Assert.Equal(new Vector3(4, 0, -9), vr.xr_origin!.Origin!.transform.position);
    }
}
