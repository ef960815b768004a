using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Viewer.VR;
using static Viewer.Tests.EndToEndInputTests;

namespace Viewer.Tests.VR;

/// <summary>
/// The VR viewer on the simulated headset in its real window, driven by xdotool: the rig is placed in front of
/// the model once it loads, the main panel floats ahead of the head and follows it when the head turns, the ray
/// (through the cursor) presses a panel button, and the thumb on the touchpad opens the radial toolbar whose
/// press starts a tool.
/// </summary>
public class VrEndToEndTests
{
    private const int W = 1280, H = 800;

    [Fact]
    public void Look_follow_press_a_panel_button_and_start_a_tool_from_the_touchpad()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-vr-e2e");
        var lines = new List<string>();
        using var p = StartViewer(cache, lines, "--viewer-type", "VIRTUAL_REALITY_VIEWER", "--verbose-input", "--size", $"{W}x{H}");
        var log = new ViewerLines(lines);
        string Log() => log.Tail(40);
        bool Has(string s, int from = 0) => log.Has(s, from);
        int Mark() => log.Mark();
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        try
        {
            Assert.True(WaitFor(() => Has("VR rig placed at"), 120), "the rig was never placed in front of the model:\n" + Log());
            string wid = "";
            Assert.True(WaitFor(() => (wid = XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
            X("windowfocus", "--sync", wid);
            void Move(int x, int y) => X("mousemove", "--window", wid, S(x), S(y));
            Dictionary<string, (int x, int y)> Dump() => log.Dump();

            // The main panel floats in front of the head.
            Move(W / 2, H / 2);
            Thread.Sleep(1500);
            var before = Dump();
            Assert.True(before.TryGetValue("select_models", out var models), "the main panel is not shown:\n" + string.Join("\n", before.Keys));
            Assert.InRange(models.x, W / 2 - 200, W / 2 + 200);
            Assert.InRange(models.y, H / 2 - 200, H / 2 + 200);

            // Turning the head (right button held) moves the panel aside at first; it follows after the threshold.
            Move(W / 2, H / 2);
            X("mousedown", "3");
            for (int i = 1; i <= 10; i++) { Move(W / 2 + i * 20, H / 2); Thread.Sleep(60); }
            X("mouseup", "3");
            var turned = Dump();
            Thread.Sleep(3000);
            var followed = Dump();
            Assert.True(followed.TryGetValue("select_models", out var after), "the panel was lost:\n" + Log());
            Assert.InRange(after.x, W / 2 - 200, W / 2 + 200);
            Assert.True(turned.TryGetValue("select_models", out var mid) && mid.x != after.x, $"the panel did not move after the head turned: {mid} → {after}");

            // The cursor steers the ray onto the settings button; the trigger presses it through the ray's hit on the
            // panel (the cursor itself no longer reaches panels): the settings dialog opens.
            var settings = followed["quality_settings"];
            Move(settings.x, settings.y);
            Thread.Sleep(400);
            int press = Mark();
            X("mousedown", "1"); Thread.Sleep(300); X("mouseup", "1");
            Assert.True(WaitFor(() => Has("Toolbar: quality_settings", press), 10), "the panel button was not pressed:\n" + Log());
            Assert.True(Has("VR ray pressed '", press), "the press did not come from the ray's hit on the panel:\n" + Log());
            X("key", "Escape");
            Thread.Sleep(500);

            // Thumb on the touchpad: the radial toolbar opens; moving the thumb round the pad highlights a tool, a click presses it.
            int thumb = Mark();
            (int x, int y) pad = ((int)SimulatedXrRuntime.kPadCentre.X, H - (int)SimulatedXrRuntime.kPadCentre.Y);
            Move(pad.x, pad.y);
            X("keydown", "t");
            Assert.True(WaitFor(() => Has("VR controller toolbar shown", thumb), 10), "no controller toolbar:\n" + Log());
            string? highlighted = null;
            for (int a = 0; a < 720 && highlighted == null; a += 15)
            {
                double r = SimulatedXrRuntime.kPadRadius * (a < 360 ? 0.95 : 0.7);
                Move(pad.x + (int)(r * Math.Cos(a * Math.PI / 180)), pad.y - (int)(r * Math.Sin(a * Math.PI / 180)));
                Thread.Sleep(150);
                lock (lines) highlighted = lines.Skip(thumb).Select(l => Regex.Match(l, @"VR toolbar button: (\w+)")).FirstOrDefault(m => m.Success)?.Groups[1].Value;
            }
            Assert.NotNull(highlighted);
            int click = Mark();
            X("mousedown", "1"); Thread.Sleep(250); X("mouseup", "1");
            X("keyup", "t");
            Assert.True(WaitFor(() => Has("VR toolbar pressed: ", click), 10), "the toolbar button was not pressed:\n" + Log());
            string pressed;
            lock (lines) pressed = Assert.Single(lines.Skip(click), l => l.Contains("VR toolbar pressed: ", StringComparison.Ordinal));
            // A tool entry starts its tool (a push entry has none).
            Assert.DoesNotContain("tool not running", pressed, StringComparison.Ordinal);
        }
        finally
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            try { cache.Delete(true); } catch (IOException) { }
        }
    }
}
