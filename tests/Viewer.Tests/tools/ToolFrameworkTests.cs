/*
 * Checks the rules that tools share, using a recording tool in place of a real one: who is
 * suspended or stopped when another starts, which pointer frames become a click, and which are
 * left for the camera. Tests start a Probe through Manager, feed frames through the input
 * dispatcher, then read the Probe's lists and whether Events was consumed. The camera block
 * counter is tested through Data, with Controller showing its effect. A second class covers the
 * command-line option that names the tools to start.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

public class ToolFrameworkTests : ToolTestBase
{
    /// <summary>A tool that records what reaches its delegates.</summary>
    private sealed class Probe : IViewAreaEventHandler
    {
        public readonly List<Vector3> Clicks = new();
        public readonly List<Vector3> DoubleClicks = new();
        /// <summary>
        /// Counts the calls of the draw delegate, which shows whether frames reach the tool even
        /// when no click comes out of them.
        /// </summary>
        public int Draws;
        /// <summary>
        /// The two flags decide how tools share the view: allows means this tool may be suspended,
        /// suspends means that starting it suspends others where they permit it.
        /// </summary>
        public Probe(string name, bool allows, bool suspends) : base(name, allows, suspends)
        {
            OnLeftMouseButtonClickedDelegate = e => Clicks.Add(e.mouse_position);
            OnLeftMouseButtonDoubleClickedDelegate = e => DoubleClicks.Add(e.mouse_position);
            OnDrawActionListenerDelegate = _ => Draws++;
        }
    }

    /// <summary>
    /// Goes through Make like the tools of the other tests; a Probe built directly with new has no
    /// stop listener.
    /// </summary>
    private Probe P(string name, bool allows, bool suspends) => Make(new Probe(name, allows, suspends));

    [Fact]
    public void A_tool_that_suspends_others_suspends_those_that_allow_it_and_stops_the_rest_and_they_resume_when_it_stops()
    {
        var bim = P("bim", allows: true, suspends: true);
        var hide = P("hide", allows: false, suspends: false);
        var zoom = P("zoom", allows: false, suspends: true);

        Manager.StartActionListener(bim);
        Manager.StartActionListener(zoom);
        Assert.True(bim.IsSuspendedAction());
        Assert.False(bim.enabled);
        // The starting tool keeps the list of those it suspended. Stopping it resumes them and
        // empties the list, so a later stop cannot wake them again.
        Assert.Equal(new IViewAreaEventHandler[] { bim }, zoom.suspended_action_listeners);
        Manager.StopActionListener(zoom);
        Assert.True(bim.IsRunningAction());
        Assert.Empty(zoom.suspended_action_listeners);

        // A tool that does not allow suspension is stopped outright by one that suspends others.
        Manager.StartActionListener(hide);
        // The bim tool allows suspension, but hide does not suspend others, so bim is stopped.
        // Suspension needs both: the starting tool must suspend and the running one must allow it.
        Assert.True(bim.IsStoppedAction());
        Manager.StartActionListener(zoom);
        Assert.True(hide.IsStoppedAction());
        Manager.StopActionListener(zoom);
        // Having been stopped rather than suspended, hide was not in zoom's list, so nothing
        // brings it back.
        Assert.True(hide.IsStoppedAction());
        Assert.Null(Manager.RunningActionListener);
    }

    [Fact]
    public void Starting_a_tool_leaves_exactly_one_tool_running_even_when_a_stop_notification_resumes_another()
    {
        // The BIM tool comes first in the list: when the section tool is stopped its notification resumes the
        // BIM tool, after the loop has already passed it.
        var bim = P("bim", allows: true, suspends: true);
        var section = P("section", allows: true, suspends: true);
        var isolate = P("isolate", allows: false, suspends: false);
        Manager.StartActionListener(bim);
        Manager.StartActionListener(section);
        Assert.True(bim.IsSuspendedAction());

        Manager.StartActionListener(isolate);
        Assert.True(isolate.IsRunningAction());
        Assert.True(section.IsStoppedAction());
        Assert.True(bim.IsStoppedAction());
        // Looks through the whole list of handlers, since a resumed bim would otherwise run beside
        // isolate.
        Assert.Single(Manager.view_area_event_handlers, t => t.IsRunningAction());
    }

    [Fact]
    public void Stop_without_a_listener_is_quiet_and_with_one_the_listener_is_told_once()
    {
        // Built without Make, so onNotifyStop is null and the first stop must get by without it.
        var t = new Probe("loose", false, false);
        t.StartAction();
        t.StopAction();
        Assert.True(t.IsStoppedAction());
        int told = 0;
        t.onNotifyStop = () => told++;
        t.StartAction();
        t.StopAction();
        Assert.Equal(1, told);
    }

    /// <summary>
    /// StopOrSuspendAction chooses by the tool's own flag: it suspends a tool that allows it and
    /// stops one that does not. The last case therefore builds its tool with allows set to false.
    /// </summary>
    [Theory]
    [InlineData("start")]
    [InlineData("stop")]
    [InlineData("suspend")]
    [InlineData("resume")]
    [InlineData("stop-or-suspend-stopping")]
    public void Every_change_of_state_forgets_the_last_input_event_and_the_stop_request(string change)
    {
        var t = P(change == "stop-or-suspend-stopping" ? "hide" : "bim", allows: change != "stop-or-suspend-stopping", suspends: true);
        t.StartAction();
        // Both fields are filled after the first StartAction, so finding them empty at the end is
        // the work of the change under test.
        t.last_input_event = new ViewAreaEvent(ViewAreaEventType.LEFT_MOUSE_DOWN, DefaultEventActionType.NONE, new Vector3(5, 5, 0), 0, Cam, false, false, false);
        t.StopRequested = true;
        switch (change)
        {
            case "start": t.StartAction(); break;
            case "stop": t.StopAction(); break;
            case "suspend": t.StopOrSuspendAction(); Assert.True(t.IsSuspendedAction()); break;
            // The suspension has already cleared the event, so a default one is put in to give the
            // resume something to clear.
            case "resume": t.StopOrSuspendAction(); t.last_input_event = t.last_input_event ?? default(ViewAreaEvent); t.AwakeFromSuspensionAction(); Assert.True(t.IsRunningAction()); break;
            case "stop-or-suspend-stopping": t.StopOrSuspendAction(); Assert.True(t.IsStoppedAction()); break;
        }
        Assert.Null(t.last_input_event);
        Assert.False(t.StopRequested);
    }

    [Fact]
    public void A_press_and_release_on_one_spot_is_one_click_given_at_the_release_and_consumed()
    {
        var t = P("bim", true, true);
        Manager.StartActionListener(t);
        Frame(100, 100);
        Frame(100, 100, "Fire1");
        // The press is left unconsumed because it may still turn into a drag, which belongs to the
        // camera.
        Assert.False(Events.Consumed);
        for (int i = 0; i < 5; i++) Frame(102, 101, "Fire1"); // held with a little jitter
        Assert.Empty(t.Clicks);
        Frame(102, 101);
        // The click carries the press position (100, 100), not the release position (102, 101), so
        // jitter does not shift what is picked.
        Assert.Equal(new[] { new Vector3(100, 100, 0) }, t.Clicks);
        Assert.True(Events.Consumed);
        Assert.Equal(new Vector3(100, 100, 0), t.last_input_event!.Value.mouse_position);
        // The same spot again is a new click, not a repeat.
        Click(100, 100);
        Assert.Equal(2, t.Clicks.Count);
        // Eight frames run before the second click and its own frames bring the count to at least
        // ten, so drawing goes on whether or not there is a click.
        Assert.True(t.Draws >= 10);
    }

    [Fact]
    public void A_drag_is_no_click_anywhere_and_its_frames_reach_the_camera()
    {
        // In this mode the left button also navigates, so a frame consumed by the tool would be
        // lost to the camera.
        GlobalEnvironment.mouse_navigation = GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED;
        var t = P("hide", false, false);
        Manager.StartActionListener(t);
        Frame(100, 100);
        Frame(100, 100, "Fire1");
        for (int i = 1; i <= 10; i++)
        {
            Frame(100 + 10 * i, 100, "Fire1");
            Assert.False(Events.Consumed);
        }
        Frame(200, 100);
        Assert.Empty(t.Clicks);
        // Unlike the release of a click, the release that ends a drag is not consumed.
        Assert.False(Events.Consumed);
        // Coming back to the press position before the release still makes no click.
        Frame(100, 100, "Fire1");
        Frame(300, 100, "Fire1");
        // Back within one pixel of the press, which alone would pass as jitter. The tool has to
        // remember that the pointer went far away in between, not just compare press and release.
        Frame(101, 100, "Fire1");
        Frame(101, 100);
        Assert.Empty(t.Clicks);
    }

    [Fact]
    public void A_shift_click_never_reaches_the_tool_and_stays_for_the_camera()
    {
        // With left-button navigation, Shift and the left button orbit the camera, so the tool
        // must leave both the press and the release alone.
        GlobalEnvironment.mouse_navigation = GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED;
        var t = P("bim", true, true);
        Manager.StartActionListener(t);
        Frame(100, 100, "Fire1", InputKey.LeftShift);
        Assert.False(Events.Consumed);
        Frame(100, 100, null, InputKey.LeftShift);
        Assert.False(Events.Consumed);
        Assert.Empty(t.Clicks);
        // A shift-drag orbits the camera while the tool runs.
        Frame(100, 100, "Fire1", InputKey.LeftShift);
        Frame(160, 100, "Fire1", InputKey.LeftShift);
        Assert.True(Controller.IsPanningOrRotating);
        // Shift is let go together with the button here; the end of the orbit must still not count
        // as a click.
        Frame(160, 100);
        Assert.Empty(t.Clicks);
    }

    [Fact]
    public void A_right_click_stops_the_running_tool_and_releases_its_owner()
    {
        var bim = P("bim", true, true);
        var zoom = P("zoom", false, true);
        Manager.StartActionListener(bim);
        Manager.StartActionListener(zoom);
        Frame(10, 10);
        // The stop comes with the press itself, without waiting for the release.
        Frame(10, 10, "Fire2");
        Assert.True(zoom.IsStoppedAction());
        Assert.True(Events.Consumed);
        // Its stop notification resumed the tool it had suspended; that one ignores the rest of the held press.
        Assert.True(bim.IsRunningAction());
        // A frame with the button up is needed so that the next one counts as a new press, which
        // then stops the resumed tool.
        Frame(10, 10);
        Frame(10, 10, "Fire2");
        Assert.True(bim.IsStoppedAction());
    }

    [Fact]
    public void A_stop_request_stops_the_tool_at_the_end_of_its_step_and_a_double_tap_selects_once()
    {
        var t = P("touch", true, true);
        // Without a single-click handler, selecting is left to the double-tap handler.
        t.OnLeftMouseButtonClickedDelegate = null;
        Manager.StartActionListener(t);
        GlobalEnvironment.simulated_touch_screen = true;
        try
        {
            void Touch(TouchPhase phase, int taps)
            {
                // The list holds the touches of one frame, so it is emptied before the finger's
                // next phase is added.
                Input.Touches.Clear();
                Input.Touches.Add(new Touch(0, new Vector2(50, 60), phase, taps));
                Application.RunFrame();
            }
            Touch(TouchPhase.Began, 1);
            Touch(TouchPhase.Ended, 1);
            Input.Touches.Clear(); Application.RunFrame();
            Touch(TouchPhase.Began, 2);
            // The tap count stays at 2 while the finger rests and lifts, yet the selection must be
            // reported once and not again in these frames.
            Touch(TouchPhase.Stationary, 2);
            Touch(TouchPhase.Stationary, 2);
            Touch(TouchPhase.Ended, 2);
            Assert.Equal(new[] { new Vector3(50, 60, 0) }, t.DoubleClicks);
        }
        finally { GlobalEnvironment.simulated_touch_screen = false; }

        // The request is just a flag; the tool stops when the next frame carries out its step.
        t.StopRequested = true;
        Frame(5, 5);
        Assert.True(t.IsStoppedAction());
    }

    [Fact]
    public void Nothing_reaches_a_tool_while_a_dialog_blocks_the_view_or_the_pointer_is_over_the_ui()
    {
        var t = P("bim", true, true);
        Manager.StartActionListener(t);
        Frame(0, 0);
        int draws = t.Draws;
        Events.BlockEventsByDialog = true;
        Click(100, 100);
        Events.BlockEventsByDialog = false;
        Input.OverUI = _ => true;
        Click(100, 100);
        Input.OverUI = _ => false;
        Assert.Empty(t.Clicks);
        // The unchanged count shows that the tool gets no step at all in blocked frames, rather
        // than merely losing its clicks.
        Assert.Equal(draws, t.Draws);
    }

    /// <summary>
    /// Blocks nest: bbu counts 1, 2, 1 and stays blocked, while an unblock at zero stays at zero
    /// and f clears the count. During an animation or a download a first block is ignored, but one
    /// on top of an existing block still counts, so b,d,bu goes 1, 2, 1 and its unblock does not
    /// release the earlier block.
    /// </summary>
    [Theory]
    // b = block, u = unblock, f = force unblock; a = camera animation on, d = downloading, n = neither.
    [InlineData("n", "b", 1, true)]
    [InlineData("n", "bbu", 1, true)]
    [InlineData("n", "bbuu", 0, false)]
    [InlineData("n", "bbbf", 0, false)]
    [InlineData("n", "u", 0, false)]
    [InlineData("a", "b", 0, false)]
    [InlineData("d", "b", 0, false)]
    [InlineData("n", "b,a,b", 2, true)]
    [InlineData("n", "b,d,bu", 1, true)]
    public void The_main_camera_block_counter(string state, string steps, int expected_count, bool expected_blocked)
    {
        void Apply(string s)
        {
            // The two conditions exclude each other: choosing one state switches the other off,
            // and n clears both.
            Controller.RunAnimation = s == "a";
            Scene.NodeLoadProgressManager.total_number_of_tasks = s == "d" ? 1 : 0;
        }
        Apply(state);
        foreach (var part in steps.Split(','))
        {
            // A part that is just a, d or n changes the state; other parts are carried out letter
            // by letter.
            if (part is "a" or "d" or "n") { Apply(part); continue; }
            foreach (var c in part)
            {
                if (c == 'b') Data.BlockMainCamera();
                else if (c == 'u') Data.UnblockMainCamera();
                else Data.ForceUnblockMainCamera();
            }
        }
        Assert.Equal(expected_count, Data.no_camera_blocks);
        Assert.Equal(expected_blocked, !Controller.enabled);
        Assert.Equal(expected_blocked, Data.MainCameraBlocked);
    }

    [Fact]
    public void A_blocked_camera_does_not_navigate_while_the_picture_stays()
    {
        Frame(100, 100);
        var before = Cam.transform.position;
        Data.BlockMainCamera();
        // The scroll delta stays set until the end of the test. The same input that does nothing
        // while blocked moves the camera in the first frame after the unblock, so it was the block
        // that held it still.
        Input.MouseScrollDelta = new Vector2(0, 1);
        Frame(100, 100);
        Frame(100, 100, "Fire3");
        Frame(200, 150, "Fire3");
        Assert.Equal(before, Cam.transform.position);
        Assert.True(Cam.sceneObject.activeSelf);
        Data.UnblockMainCamera();
        Frame(100, 100);
        Assert.NotEqual(before, Cam.transform.position);
        Input.MouseScrollDelta = Vector2.Zero;
    }
}

/// <summary>
/// Covers the tool names on their way from the command line to a tool object; no window, scene or
/// input is needed.
/// </summary>
public class StartToolOptionTests
{
    /// <summary>
    /// The value is split at commas and the blanks around each name are dropped. The order is kept.
    /// </summary>
    [Theory]
    [InlineData("BimInfoActionListener", new[] { "BimInfoActionListener" })]
    [InlineData(" HideObjectActionListener , ZoomRectActionListener ", new[] { "HideObjectActionListener", "ZoomRectActionListener" })]
    public void Tool_names_are_read_from_the_command_line(string value, string[] names) =>
        Assert.Equal(names, ViewerOptions.Parse(new[] { "--tool", value }).Tools);

    /// <summary>
    /// An empty name, or one with characters such as a blank inside, a semicolon or a slash, makes
    /// the parser throw instead of skipping the entry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(",")]
    [InlineData("Bim;rm -rf")]
    [InlineData("../BimInfoActionListener")]
    public void Tool_names_that_are_not_plain_names_are_refused(string value) =>
        Assert.Throws<ArgumentException>(() => ViewerOptions.Parse(new[] { "--tool", value }));

    /// <summary>
    /// Goes from name to tool and back, so a name in the list that makes no tool, or a tool with
    /// another name, fails here.
    /// </summary>
    [Fact]
    public void Every_object_tool_name_makes_its_tool() =>
        Assert.All(StartToolOption.kObjectToolNames, n => Assert.Equal(n, StartToolOption.MakeObjectTool(n)!.handler_name));
}
