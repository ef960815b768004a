/*
 * Checks the AR viewer's simulated device without a real window or touch screen. ArDeviceTests
 * parses simulation files directly, then works on the ar, sim, cam and input members it inherits,
 * where input set by a test takes effect at the next Frame call. ArSimOptionTests goes through
 * ViewerApp.Launch instead, to show that the file named in the options reaches the AR manager and
 * that a bad one is logged. Both hold to the same rule: bad input gives an error text and the
 * default room.
 */
using Engine;
using Viewer.AR;

namespace Viewer.Tests.AR;

/// <summary>The simulation file, the action set, the marker's size and the guards against bad numbers.</summary>
public sealed class ArDeviceTests : ArTestBase
{
    /// <summary>
    /// Each case pairs a faulty file with the part of the message that names the field, down to the
    /// plane's index. 1e999 is well-formed JSON but too large for a double, so it must be caught as
    /// not finite.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1,2]", "top level must be an object")]
    [InlineData("{\"detect_delay_s\": 1e999}", "detect_delay_s must be a finite number")]
    [InlineData("{\"detect_delay_s\": -1}", "detect_delay_s must be between")]
    [InlineData("{\"screen_dpi\": \"96\"}", "screen_dpi must be a finite number")]
    [InlineData("{\"start_pose\": {\"position\": [0, 1.5]}}", "start_pose.position must be an array of 3 numbers")]
    [InlineData("{\"planes\": [{\"center\": [0,0,0], \"normal\": [0,0,0], \"size\": [1,1]}]}", "planes[0].normal has no direction")]
    [InlineData("{\"planes\": [{\"center\": [0,0,0], \"normal\": [0,1,0], \"size\": [0,1]}]}", "planes[0].size must be between")]
    [InlineData("{\"planes\": [{\"center\": [0,0,0], \"normal\": [0,1,0]}]}", "planes[0] has no size")]
    public void A_bad_simulation_file_gives_a_clear_error_and_the_default_room(string json, string expected)
    {
        // Parse gives usable options even when it sets error. The four default planes must remain
        // in the plane cases too, so a rejected plane leaves no partial list behind.
        var o = ArSimOptions.Parse(json, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.Equal(4, o.planes.Count);
        Assert.Equal(1f, o.detect_delay_s);
        Assert.Equal(1.5f, o.start_position.Y);
    }

    [Fact]
    public void A_good_simulation_file_sets_the_planes_delay_and_pose_and_a_missing_file_is_reported()
    {
        var o = ArSimOptions.Parse("{\"detect_delay_s\": 0.3, \"screen_dpi\": 160, \"start_pose\": {\"position\": [1, 1.6, -1], \"yaw_deg\": 30, \"pitch_deg\": 20}," +
            " \"auto_tap_after_s\": 2, \"planes\": [{\"name\": \"floor\", \"center\": [0,0,0], \"normal\": [0,1,0], \"size\": [4,4]}]}", out var error);
        Assert.Null(error);
        Assert.Single(o.planes);
        // The plane names no delay of its own, so it takes the file's detect_delay_s.
        Assert.Equal(0.3f, o.planes[0].detect_after_s);
        Assert.Equal(160f, o.screen_dpi);
        Assert.Equal(new Vector3(1, 1.6f, -1), o.start_position);
        Assert.Equal(30f, o.start_yaw_deg);
        Assert.Equal(2f, o.auto_tap_after_s);
        // The Guid makes the name one that cannot already exist. Load reports through the same
        // error variable, replacing the null from above.
        var missing = ArSimOptions.Load(Path.Combine(Path.GetTempPath(), "no-such-ar-sim-" + Guid.NewGuid() + ".json"), out error);
        Assert.Contains("not read", error);
        Assert.Equal(4, missing.planes.Count);
    }

    [Fact]
    public void The_action_set_has_its_maps_actions_and_five_schemes_with_indices_unset_until_looked_up()
    {
        var a = ar.ar_input_actions;
        Assert.Equal("ARInputActions", a.asset.name);
        Assert.Equal(new[] { "Player", "UI" }, a.asset.actionMaps.Select(m => m.name));
        Assert.Equal(26, a.Count());
        Assert.Equal(new[] { "Keyboard&Mouse", "Gamepad", "Touch", "Joystick", "XR" }, a.asset.controlSchemes.Select(s => s.name));
        // The field is read before the property because -1 marks an index not yet looked up. Touch
        // is third of the five schemes, hence 2 on the next line.
        Assert.Equal(-1, a.m_TouchSchemeIndex);
        Assert.Equal(2, a.TouchSchemeIndex);
        // Mouse and first finger feed the same action, so code listening to it needs no separate
        // path for each.
        Assert.Equal(new[] { "<Mouse>/leftButton", "<Touchscreen>/touch0/press" }, a.Player.PrimaryTouchPress.bindings.Select(b => b.path));
        Assert.Equal("Press(behavior=2)", a.Player.SecondaryTouchPress.interactions);
        Assert.All(a, action => Assert.True(action.enabled, action.name));
        Assert.Throws<ArgumentException>(() => a.asset.FindActionMap("Player").FindAction("Jump", throwIfNotFound: true));
    }

    [Fact]
    public void A_press_and_release_button_reports_down_on_start_and_up_on_the_second_perform()
    {
        var seen = new List<string>();
        var press = ar.ar_input_actions.Player.PrimaryTouchPress;
        press.started += c => seen.Add("started " + c.ReadValueAsButton());
        press.performed += c => seen.Add("performed " + c.ReadValueAsButton());
        // A frame after each change lets the press and the release be seen apart. performed fires
        // for both, so a handler must read the button's value to tell them apart.
        Press(); Frame(); Release(); Frame();
        Assert.Equal(new[] { "started True", "performed True", "performed False" }, seen);
        Assert.False(ar.primaryTouchStatus);
    }

    [Fact]
    public void The_marker_keeps_its_screen_height_at_twice_the_distance_and_skips_frames_without_a_main_camera()
    {
        var m = ar.marker!.sceneObject.GetComponent<SceneARMarker>()!;
        Assert.Equal(256f, m.size_in_pixels);
        // With the camera detached, at the origin and unrotated, the marker's Z is its distance
        // from the camera.
        cam.transform.SetParent(null);
        cam.transform.position = Vector3.Zero;
        cam.transform.rotation = Quaternion.identity;
        ar.marker.position = new Vector3(0, 0, 2);
        m.UpdateScale();
        float near = ar.marker.localScale.X;
        ar.marker.position = new Vector3(0, 0, 4);
        m.UpdateScale();
        Assert.Equal(2 * near, ar.marker.localScale.X, 4);
        // 256 of 1792 reference pixels: a seventh of the view's height.
        float viewHeightAt2 = 2 * 2 * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        Assert.Equal(viewHeightAt2 * 256f / 1792f, near, 3);

        // Renaming the object is enough to leave no main camera. The scale of 7 is a value the
        // calculation would not give, so finding it unchanged shows that UpdateScale wrote
        // nothing.
        cam.sceneObject.name = "SomethingElse";
        ar.marker.localScale = new Vector3(7);
        m.UpdateScale();
        Assert.Equal(new Vector3(7), ar.marker.localScale);
    }

    [Fact]
    public void Window_touches_when_there_are_any_drive_both_fingers()
    {
        input.Touches.Add(new Touch(0, new Vector2(100, 120), TouchPhase.Began, 1));
        input.Touches.Add(new Touch(1, new Vector2(300, 140), TouchPhase.Began, 1));
        Frame();
        Assert.True(ar.primaryTouchStatus && ar.secondaryTouchStatus);
        Assert.Equal(new Vector2(100, 120), ar.ar_input_actions.Player.PrimaryTouchPosition.ReadValueAsVector2());
        Assert.Equal(new Vector2(300, 140), ar.ar_input_actions.Player.SecondaryTouchPosition.ReadValueAsVector2());
        // Same finger id, moved from x 300 to 310, which gives the delta of (10, 0) after the next
        // frame.
        input.Touches[1] = new Touch(1, new Vector2(310, 140), TouchPhase.Moved, 1);
        Frame();
        Assert.Equal(new Vector2(10, 0), ar.ar_input_actions.Player.SecondaryTouchDelta.ReadValueAsVector2());
        // An empty list counts as both fingers lifted, even though no touch with an ended phase
        // was sent.
        input.Touches.Clear();
        Frame();
        Assert.False(ar.primaryTouchStatus || ar.secondaryTouchStatus);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Unknown_or_nonsense_screen_density_counts_as_96_dpi(float dpi)
    {
        // NaN fails every comparison and infinity is above zero, so a plain test for zero or less
        // would let both through.
        sim.options.screen_dpi = dpi;
        Assert.Equal(96f, ar.ScreenDpi);
        Assert.Equal(96f, ar.InchesToPixels(1));
        Assert.Equal(1f, ar.PixelsToInches(96));
    }

    /// <summary>
    /// Deltas that are not finite leave the scale at 0.01, huge ones stop at the limits of 100 and
    /// 0.0001, and 96 lands between them at 0.03.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0.01f)]
    [InlineData(float.NaN, 0.01f)]
    [InlineData(1e12f, 100f)]
    [InlineData(-1e9f, 0.0001f)]
    [InlineData(96f, 0.03f)]
    public void The_pinched_scale_stays_finite_within_a_ten_thousandth_and_a_hundred(float gapDelta, float expected)
    {
        PlaceAnchor();
        ar.OnPinchGestureContinue(gapDelta);
        float s = ar.anchor_go.transform.localScale.X;
        Assert.True(float.IsFinite(s));
        // Five decimals are needed to tell the lower limit of 0.0001 from zero.
        Assert.Equal(expected, s, 5);
        Assert.Equal(new Vector3(s), ar.anchor_go.transform.localScale);
    }
}

/// <summary>The command line's --ar-sim reaches the AR manager that the start-up builds.</summary>
public sealed class ArSimOptionTests : ViewerTestBase
{
    [Fact]
    public void The_simulation_file_of_the_command_line_is_the_one_the_ar_viewer_runs_and_a_bad_one_is_said()
    {
        var dir = Directory.CreateTempSubdirectory("ar-sim-option");
        try
        {
            string config = Path.Combine(dir.FullName, "ar.json");
            File.WriteAllText(config, "{\"viewer_type\":\"AUGMENTED_REALITY_VIEWER\"}");
            string good = Path.Combine(dir.FullName, "good.json"), bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(good, "{\"detect_delay_s\": 0.25, \"screen_dpi\": 200}");
            File.WriteAllText(bad, "{\"detect_delay_s\": \"soon\"}");

            var init = ViewerApp.Launch(new ViewerOptions { ConfigFile = config, ArSimFile = good });
            // The AR manager is not taken as present when Launch returns: frames are run until it
            // is, and only then is the cast below valid.
            Assert.True(Streaming.Frames.RunUntil(() => init.ar_scene_manager is ViewerArSceneManager, 10));
            var ar = (ViewerArSceneManager)init.ar_scene_manager;
            Assert.Equal(0.25f, ar.simulation_options.detect_delay_s);
            // 200 differs from the 96 used for an unknown density, so it can only have come from
            // the file.
            Assert.Equal(200f, ar.ScreenDpi);

            // Clears the first launch's application state before the second one starts in the same
            // process.
            Application.ResetForTests();
            // The capture spans the launch and the frames after it, so the complaint is caught
            // wherever in the start-up it is logged.
            var lines = LogCapture.During(() =>
            {
                var init2 = ViewerApp.Launch(new ViewerOptions { ConfigFile = config, ArSimFile = bad });
                Assert.True(Streaming.Frames.RunUntil(() => init2.ar_scene_manager is ViewerArSceneManager, 10));
                Assert.Equal(1f, ((ViewerArSceneManager)init2.ar_scene_manager).simulation_options.detect_delay_s);
            });
            // One line must hold both the reason and the fallback, so that a reader of the log
            // learns which room is in use.
            Assert.Contains(lines, l => l.Contains("detect_delay_s must be a finite number") && l.Contains("default room"));
        }
        finally { dir.Delete(true); }
    }
}
