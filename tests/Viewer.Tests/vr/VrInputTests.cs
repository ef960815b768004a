/*
 * Checks the VR input layer without a headset: the action maps and control schemes, the stick dead
 * zone, the settings of the simulated headset and the simulated runtime itself. In the action
 * tests, a button or stick value is set on a fake controller's state, XrControlSource reads that
 * state, and asset.Update turns it into action values and performed or canceled callbacks. An
 * action is enabled before it is updated, and a change to the fake state shows only at the next
 * Update. Each test builds its own actions and runtime, so no state passes between tests.
 */
using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

public class VrInputTests
{
    [Fact]
    public void Every_map_is_found_by_name_and_a_missing_name_is_an_error()
    {
        using var actions = new VRInputActions();
        // The comparison covers order as well as names, so adding, renaming or moving a map means
        // changing this list.
        Assert.Equal(new[] { "Quorvel Head", "Quorvel LeftHand", "Quorvel LeftHand Interaction", "Quorvel LeftHand Locomotion",
            "Quorvel RightHand", "Quorvel RightHand Interaction", "Quorvel RightHand Locomotion", "Quorvel UI" },
            actions.asset.actionMaps.Select(m => m.name));
        Assert.Equal("VRInputActions", actions.asset.name);
        Assert.Equal(new[] { "Position", "Rotation", "Tracking State" }, new[] { actions.QuorvelHead.Position, actions.QuorvelHead.Rotation, actions.QuorvelHead.TrackingState }.Select(a => a.name));
        Assert.Equal(8, actions.asset.actionMaps.Single(m => m.name == "Quorvel UI").actions.Count);

        // BuildDefinition returns a definition that can be altered before it is wrapped. The
        // constructor looks its actions up by name and must throw, naming the absent one, rather
        // than leave a null to fail at first use.
        var damaged = VRInputActions.BuildDefinition();
        damaged.FindActionMap("Quorvel RightHand Interaction")!.actions.RemoveAll(a => a.name == "Menu");
        var e = Assert.Throws<ArgumentException>(() => new VRInputActions(damaged));
        Assert.Contains("Menu", e.Message, StringComparison.Ordinal);
        // Built afresh, because the definition above already lacks Menu and would throw whatever
        // happened to the head map.
        var noMap = VRInputActions.BuildDefinition();
        noMap.actionMaps.RemoveAll(m => m.name == "Quorvel Head");
        Assert.Throws<ArgumentException>(() => new VRInputActions(noMap));
    }

    [Fact]
    public void Scheme_indices_start_unknown_and_are_looked_up_by_name()
    {
        using var actions = new VRInputActions();
        // Must come before the scheme properties are read: SchemeIndicesLookedUp shows the cached
        // values, where -1 means not looked up yet, and reading the properties on the next line
        // fills them.
        Assert.Equal((-1, -1, -1), actions.SchemeIndicesLookedUp);
        Assert.Equal((0, 1, 2), (actions.GenericXRControllerSchemeIndex, actions.ContinuousMoveSchemeIndex, actions.NoncontinuousMoveSchemeIndex));
        Assert.Equal((0, 1, 2), actions.SchemeIndicesLookedUp);
        Assert.All(actions.asset.controlSchemes[0].devices, d => Assert.False(d.required));
        Assert.All(actions.asset.controlSchemes[1].devices, d => Assert.True(d.required));
    }

    [Theory]
    // The grip is Select and the trigger Activate, on both hands; touchpad and menu answer on a generic controller.
    [InlineData(XrHand.Left, "Interaction", "Select")]
    [InlineData(XrHand.Right, "Interaction", "Select")]
    [InlineData(XrHand.Left, "Interaction", "Activate")]
    [InlineData(XrHand.Right, "Interaction", "Activate")]
    [InlineData(XrHand.Left, "Interaction", "Menu")]
    [InlineData(XrHand.Right, "Interaction", "Touchpad Touch")]
    [InlineData(XrHand.Right, "Interaction", "Touchpad Click")]
    public void A_generic_controller_button_performs_and_cancels_its_action(XrHand hand, string map, string action)
    {
        var runtime = new FakeXrRuntime();
        var source = new XrControlSource(runtime);
        using var actions = new VRInputActions();
        actions.Enable();
        var a = actions.asset.FindActionMap($"Quorvel {hand}Hand {map}")!.FindAction(action)!;
        // The same action on the opposite hand, counted to prove that a press on one controller
        // does not leak to the other.
        var other = actions.asset.FindActionMap($"Quorvel {(hand == XrHand.Left ? "Right" : "Left")}Hand {map}")!.FindAction(action)!;
        int performed = 0, canceled = 0, others = 0;
        a.performed += _ => performed++;
        a.canceled += _ => canceled++;
        other.performed += _ => others++;
        var c = runtime.Controller(hand);
        // Sets the state field behind the action under test. Touchpad Click is the default branch,
        // so a new row with another action name needs its own case or it will press the touchpad.
        void Set(bool v)
        {
            switch (action)
            {
                case "Select": c.grip_pressed = v; break;
                case "Activate": c.trigger_pressed = v; break;
                case "Menu": c.menu_pressed = v; break;
                case "Touchpad Touch": c.touchpad_touched = v; break;
                default: c.touchpad_clicked = v; break;
            }
        }
        // One update with the button released comes first, so the press that follows is a change
        // from a known state. Of the two updates after it, the second sees the button still held
        // and must not perform again.
        actions.asset.Update(source);
        Set(true);
        actions.asset.Update(source);
        actions.asset.Update(source);
        Assert.Equal((1, 0), (performed, canceled));
        Set(false);
        actions.asset.Update(source);
        Assert.Equal((1, 1, 0), (performed, canceled, others));
    }

    [Fact]
    public void Without_the_generic_bindings_the_vendor_layout_alone_never_fires_on_another_controller()
    {
        var runtime = new FakeXrRuntime();
        var def = VRInputActions.BuildDefinition();
        var menu = def.FindActionMap("Quorvel RightHand Interaction")!.FindAction("Menu")!;
        // Keeps only the bindings whose path begins with the vendor layout; the pressed menu
        // button of the fake controller must then match none of them.
        menu.bindings.RemoveAll(b => !b.path.StartsWith("<WMRSpatialController>", StringComparison.Ordinal));
        using var actions = new VRInputActions(def);
        actions.Enable();
        int fired = 0;
        menu.performed += _ => fired++;
        runtime.Right.menu_pressed = true;
        actions.asset.Update(new XrControlSource(runtime));
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// Between the radii the length is rescaled linearly, so 0.525 giving 0.5 means kDeadzoneMin
    /// and kDeadzoneMax add up to 1.05. Changing one of them alone breaks the third row.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]            // beyond the outer radius: full length
    [InlineData(0.525f, 0f, 0.5f, 0f)]      // half-way between the radii
    public void The_stick_dead_zone_rescales_between_its_radii(float x, float y, float ex, float ey)
    {
        var v = InputProcessors.StickDeadzone(new Vector2(x, y), InputProcessors.kDeadzoneMin, InputProcessors.kDeadzoneMax);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void Anchor_actions_keep_one_stick_axis_each_and_value_actions_report_at_once()
    {
        var runtime = new FakeXrRuntime();
        using var actions = new VRInputActions();
        // A diagonal push with a length of about 1.27. Scaling the whole vector to length 1 would
        // leave 0.707 on each axis, so the 0.8 limits below also prove that the unused axis is
        // dropped before the length is limited.
        runtime.Left.primary_2d_axis = new Vector2(0.9f, 0.9f);
        FakeXrRuntime.Track(runtime.Left, true);
        int tracked = 0;
        // Subscribed before Enable, so the count includes a report made on the very first update,
        // when the controller is already tracked.
        actions.QuorvelLeftHand.TrackingState.performed += _ => tracked++;
        actions.Enable();
        actions.asset.Update(new XrControlSource(runtime));
        Assert.Equal(1, tracked);
        var rotate = actions.QuorvelLeftHandInteraction.RotateAnchor.ReadValue<Vector2>();
        var translate = actions.QuorvelLeftHandInteraction.TranslateAnchor.ReadValue<Vector2>();
        Assert.Equal(0, rotate.Y);
        Assert.True(rotate.X > 0.8f);
        Assert.Equal(0, translate.X);
        Assert.True(translate.Y > 0.8f);
    }

    /// <summary>
    /// A null error_part marks the valid file. The others must yield an error containing the given
    /// text, such as the key at fault. 1e999 is well-formed JSON but exceeds the range of a double,
    /// hence the finite check.
    /// </summary>
    [Theory]
    [InlineData("{\"head_position\":[1,2,3],\"head_yaw\":90,\"active_hand\":\"left\",\"fail_start\":true}", null)]
    [InlineData("{not json", "")]
    [InlineData("{\"head_yaw\":1e999}", "finite")]
    [InlineData("{\"head_position\":[1,2]}", "head_position")]
    [InlineData("{\"active_hand\":\"both\"}", "active_hand")]
    [InlineData("{\"fail_start\":\"yes\"}", "fail_start")]
    [InlineData("[1,2]", "object")]
    public void The_simulation_file_is_validated(string json, string? error_part)
    {
        // Parse returns usable options on failure too: one bad value gives the full set of
        // defaults, not a mixture with the values that could be read.
        var o = SimulatedXrOptions.Parse(json, out var error);
        if (error_part == null)
        {
            Assert.Null(error);
            Assert.Equal(new Vector3(1, 2, 3), o.head_position);
            Assert.Equal((90f, XrHand.Left, true), (o.head_yaw, o.active_hand, o.fail_start));
            return;
        }
        Assert.NotNull(error);
        Assert.Contains(error_part, error, StringComparison.Ordinal);
        // The defaults as a whole.
        Assert.Equal((new Vector3(0, 1.6f, 0), 0f, XrHand.Right, false), (o.head_position, o.head_yaw, o.active_hand, o.fail_start));
    }

    [Fact]
    public void The_simulated_controller_points_through_the_cursor_and_the_thumb_pad_follows_it()
    {
        var sim = new SimulatedXrRuntime(new SimulatedXrOptions()) { screen_size = new Vector2(1280, 800), field_of_view = 60 };
        // Half of 1280 by 800, the screen centre, so the cursor ray runs straight ahead of the
        // head.
        var input = new InputSnapshot { mousePosition = new Vector2(640, 400) };
        sim.input = input;
        sim.Update(0.016f);
        var c = sim.Controller(XrHand.Right);
        Assert.True(c.IsTracked);
        Assert.False(sim.Controller(XrHand.Left).IsTracked);
        // The ray from the hand passes through the point straight ahead of the head (the screen centre).
        var aim = sim.Head.position + new Vector3(0, 0, SimulatedXrRuntime.kAimDistance);
        var toAim = Vector3.Normalize(aim - c.position);
        // A dot product above 0.9999 allows an error of about 0.8 degrees between the controller's
        // forward axis and the line to the aim point.
        Assert.True(Vector3.Dot(c.rotation * Vector3.UnitZ, toAim) > 0.9999f);

        // The runtime holds this same snapshot, so changes made to it here take effect at the next
        // Update without assigning it again.
        input.buttonsHeld[0] = true;
        sim.Update(0.016f);
        Assert.True(c.trigger_pressed && !c.touchpad_clicked);
        input.keysHeld.Add(KeyCode.T);
        // Two radii to the right of the pad centre would be (2, 0); the expected (1, 0) shows that
        // the thumb position is limited to the pad's edge.
        input.mousePosition = SimulatedXrRuntime.kPadCentre + new Vector2(SimulatedXrRuntime.kPadRadius * 2, 0);
        // While T is held the cursor moves the thumb instead of the aim, and the mouse button
        // already down counts as a pad click instead of the trigger, so the rotation must stay as
        // it was.
        var rotationBefore = c.rotation;
        sim.Update(0.016f);
        Assert.True(c.touchpad_touched && c.touchpad_clicked && !c.trigger_pressed);
        Assert.Equal(new Vector2(1, 0), c.touchpad);
        Assert.Equal(rotationBefore, c.rotation);

        var failing = new SimulatedXrRuntime(new SimulatedXrOptions { fail_start = true });
        Assert.False(failing.TryStartSession(out var why));
        Assert.NotEmpty(why);
    }
}
