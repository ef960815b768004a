using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Viewer.Tests;

/// <summary>
/// The object tools in the real viewer window on the published sample, driven by real X input (xdotool) and
/// checked on the window's pixels: hover highlights, a click opens the BIM panel, hide and isolate change the
/// picture, a drag stays with the camera, a right click stops the tool. The tools are started with --tool
/// (one after another, the next when a right click has stopped the previous one).
/// </summary>
public class ToolEndToEndTests
{
    private const int W = 640, H = 400;
    private static readonly (int x, int y) P = (320, 215), Away = (6, 6);

    private static string X(params string[] args) => EndToEndInputTests.XOut(args);
    private static bool WaitFor(Func<bool> cond, double seconds) => EndToEndInputTests.WaitFor(cond, seconds);

    [Fact]
    public void Hover_click_hide_isolate_drag_and_right_click_in_the_real_window()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(EndToEndInputTests.HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-tools-e2e");
        // Left-button navigation: Shift with the primary button orbits.
        var prefs = Path.Combine(cache.FullName, "config", "bimviewer");
        Directory.CreateDirectory(prefs);
        File.WriteAllText(Path.Combine(prefs, "preferences.json"), "{\"tlButtonRotationMode\": 1}");
        var lines = new List<string>();
        using var p = EndToEndInputTests.StartViewer(cache, lines, "--verbose-input", "--size", $"{W}x{H}",
            "--tool", "BimInfoActionListener,HideObjectActionListener,IsolateObjectCathegoryActionListener");
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(40)); }
        bool Has(string s) { lock (lines) return lines.Any(l => l.Contains(s)); }
        string? Find(string pattern) { lock (lines) return lines.Select(l => Regex.Match(l, pattern)).FirstOrDefault(m => m.Success)?.Groups[1].Value; }
        try
        {
            Assert.True(WaitFor(() => Has("Camera after home") && Has("Tool started: BimInfoActionListener"), 90), "no model or no tool:\n" + Log());
            ulong wid = 0;
            Assert.True(WaitFor(() => ulong.TryParse(X("search", "--name", "PartitionedScene Viewer").Split('\n')[0], out wid), 10), "no window");
            void Move((int x, int y) at) => X("mousemove", "--window", wid.ToString(), at.x.ToString(), at.y.ToString());
            (float r, float g, float b) Pixel((int x, int y) at) => XWindowPixels.Mean(wid, at.x, at.y) ?? throw new InvalidOperationException("window pixels unreadable");
            // Waits until streaming has settled at a point: the same colour over a few readings.
            (float r, float g, float b) Settled((int x, int y) at)
            {
                var last = Pixel(at);
                int same = 0;
                for (int i = 0; i < 120 && same < 3; i++)
                {
                    Thread.Sleep(400);
                    var now = Pixel(at);
                    same = XWindowPixels.Distance(now, last) < 2 ? same + 1 : 0;
                    last = now;
                }
                return last;
            }
            void Press(string button) { X("mousedown", button); Thread.Sleep(150); X("mouseup", button); Thread.Sleep(300); }

            // Hover: the object under the pointer changes colour, and back when the pointer leaves.
            Move(Away);
            var plain = Settled(P);
            Move(P);
            Assert.True(WaitFor(() => XWindowPixels.Distance(Pixel(P), plain) > 25, 10), $"no highlight under the pointer: {plain} vs {Pixel(P)}\n" + Log());
            Move(Away);
            Assert.True(WaitFor(() => XWindowPixels.Distance(Pixel(P), plain) < 6, 10), "the highlight stayed after the pointer left");

            // A click opens the panel with that object's property sheet, its name in the title.
            Move(P);
            Thread.Sleep(300);
            Press("1");
            Assert.True(WaitFor(() => Find(@"BimInfoActionListener: BIM panel: (\S.*)$") != null, 10), "no BIM panel:\n" + Log());
            Assert.NotNull(Find(@"BimInfoActionListener: Selected: (\w+)"));
            // The panel at the top right covers the view there.
            Assert.True(WaitFor(() => XWindowPixels.Distance(Pixel((W - 60, 60)), Pixel((60, 60))) > 20, 5), $"no panel at the top right: {Pixel((W - 60, 60))} vs {Pixel((60, 60))}");

            // A right click stops the tool; the next one starts.
            Press("3");
            Assert.True(WaitFor(() => Has("Tool stopped: BimInfoActionListener") && Has("Tool started: HideObjectActionListener"), 10), "right click did not stop the tool:\n" + Log());

            // A left drag over the model hides nothing; with Shift it orbits the camera and hides nothing.
            Move((200, P.y));
            X("mousedown", "1");
            for (int i = 0; i < 10; i++) { X("mousemove_relative", "--", "24", "0"); Thread.Sleep(100); }
            X("mouseup", "1");
            Thread.Sleep(500);
            Move((200, P.y));
            X("keydown", "Shift_L");
            X("mousedown", "1");
            for (int i = 0; i < 6; i++) { X("mousemove_relative", "--", "10", "0"); Thread.Sleep(100); }
            X("mouseup", "1");
            X("keyup", "Shift_L");
            X("mousemove_relative", "--", "0", "5");
            Assert.True(WaitFor(() => Has("Camera after orbit"), 10), "the shift drag did not orbit:\n" + Log());
            Assert.False(Has("Hidden object"), "a drag hid an object:\n" + Log());

            // Hide: the clicked object leaves the picture.
            Move(Away);
            var before = Settled(P);
            Move(P);
            Thread.Sleep(300);
            Press("1");
            Assert.True(WaitFor(() => Has("HideObjectActionListener: Hidden object: "), 10), "nothing hidden:\n" + Log());
            Move(Away);
            Assert.True(WaitFor(() => XWindowPixels.Distance(Pixel(P), before) > 25, 10), "the hidden object is still drawn");

            Press("3");
            Assert.True(WaitFor(() => Has("Tool started: IsolateObjectCathegoryActionListener"), 10), "no isolate tool:\n" + Log());

            // Isolating the category under the pointer removes the other categories from the picture.
            var grid = new List<(int x, int y)>();
            for (int gy = 1; gy < 8; gy++) for (int gx = 1; gx < 12; gx++) grid.Add((gx * W / 12, gy * H / 8));
            Settled(P);
            var colours = grid.Select(Pixel).ToList();
            Move(P);
            Thread.Sleep(300);
            Press("1");
            Assert.True(WaitFor(() => Has("IsolateObjectCathegoryActionListener: Isolated category: "), 10), "no category isolated:\n" + Log());
            Move(Away);
            // The batches are rebuilt over the next frames, which a loaded machine makes slow: wait for the picture.
            // Unchanged points stay within 2; the lit walls now lie closer to the sky's shade, so 10 marks a change.
            int changed = 0;
            WaitFor(() => (changed = grid.Select((g, i) => XWindowPixels.Distance(Pixel(g), colours[i]) > 10).Count(c => c)) >= 5, 10);
            Assert.True(changed >= 5, $"isolating the category changed only {changed} of {grid.Count} sample points: " + string.Join(" ", grid.Select((g, i) => (int)XWindowPixels.Distance(Pixel(g), colours[i]))) + "\n" + Log());

            Press("3");
            Assert.True(WaitFor(() => Has("Tool stopped: IsolateObjectCathegoryActionListener"), 10), "right click did not stop the last tool:\n" + Log());
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            try { cache.Delete(true); } catch (IOException) { }
        }
    }
}
