using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Viewer.Tests;

/// <summary>
/// The section plane and the zoom rectangle in the real viewer window, driven by real X input (xdotool): the
/// tool starts from its toolbar entry, an axis is chosen in its dialog, a slider drag moves the plane, and a
/// press-drag-release of the zoom rectangle frames the dragged part of the view.
/// </summary>
public class SectionEndToEndTests
{
    private static void X(params string[] args) => EndToEndInputTests.X(args);
    private static string XOut(params string[] args) => EndToEndInputTests.XOut(args);
    private static bool WaitFor(Func<bool> cond, double seconds) => EndToEndInputTests.WaitFor(cond, seconds);

    private static Match? LastMatch(List<string> lines, Regex re)
    {
        lock (lines)
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                var m = re.Match(lines[i]);
                if (m.Success) return m;
            }
        return null;
    }

    private static float F(Match m, int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    private const int W = 900, H = 560;

    [Fact]
    public void Section_plane_and_zoom_rectangle_from_the_toolbar_in_the_real_window()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(EndToEndInputTests.HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-e2e-section");
        var lines = new List<string>();
        using var p = EndToEndInputTests.StartViewer(cache, lines, "--verbose-input", "--size", $"{W}x{H}");
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(40)); }
        // Pixel positions in the log are bottom-left based; xdotool's are from the top.
        void Move(string wid, float x, float y) => X("mousemove", "--window", wid, ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(H - y)).ToString(CultureInfo.InvariantCulture));
        void ClickAt(string wid, float x, float y) { Move(wid, x, y); Thread.Sleep(200); X("mousedown", "1"); Thread.Sleep(500); X("mouseup", "1"); Thread.Sleep(300); }
        var entry = new Regex(@"Toolbar entry (\w+) at \((-?\d+), (-?\d+)\)");
        Match? Entry(string name) { lock (lines) return lines.Select(l => entry.Match(l)).LastOrDefault(m => m.Success && m.Groups[1].Value == name); }
        try
        {
            var camera = new Regex(@"Camera after (\w+): position \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
            Assert.True(WaitFor(() => LastMatch(lines, camera) is { } m && m.Groups[1].Value == "home", 60), "the model was never framed:\n" + Log());
            Assert.True(WaitFor(() => Entry("section_plane") != null && Entry("zoom_rect") != null, 20), "no toolbar layout:\n" + Log());
            string wid = "";
            Assert.True(WaitFor(() => (wid = XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
            Thread.Sleep(500);

            // Section tool: its entry opens the axis dialog; the horizontal section cuts at half height.
            var choice = new Regex("Section plane choice \"([^\"]+)\" at \\((-?\\d+), (-?\\d+)\\)");
            // The first frames of a loaded machine can be slow enough to miss a click: one more try, at the entry's latest place.
            bool shown = false;
            for (int attempt = 0; attempt < 2 && !shown; attempt++)
            {
                var sp = Entry("section_plane")!;
                ClickAt(wid, F(sp, 2), F(sp, 3));
                shown = WaitFor(() => LastMatch(lines, choice) != null, 10);
            }
            Assert.True(shown, "no axis dialog:\n" + Log());
            Match[] choices;
            lock (lines) choices = lines.Select(l => choice.Match(l)).Where(m => m.Success).TakeLast(3).ToArray();
            // The third choice is the horizontal section (perpendicular to the model's Z axis).
            ClickAt(wid, F(choices[2], 2), F(choices[2], 3));
            var plane = new Regex(@"Section plane (\w+) at ([-\d.]+)");
            Assert.True(WaitFor(() => LastMatch(lines, plane) is { } m && m.Groups[1].Value == "Y_PLANE", 10), "no plane:\n" + Log());
            float c0 = F(LastMatch(lines, plane)!, 2);
            var slider = new Regex(@"Section plane slider from \((-?\d+), (-?\d+)\) to \((-?\d+), (-?\d+)\)");
            Assert.True(WaitFor(() => LastMatch(lines, slider) != null, 10), "no slider:\n" + Log());
            var s = LastMatch(lines, slider)!;
            float sx0 = F(s, 1), sx1 = F(s, 3), sy = F(s, 2);

            // Drag the slider's handle from the middle towards the low end, held over several frames.
            Move(wid, (sx0 + sx1) / 2, sy);
            Thread.Sleep(300);
            X("mousedown", "1");
            for (int i = 0; i < 6; i++) { X("mousemove_relative", "--", ((int)(-(sx1 - sx0) / 16)).ToString(CultureInfo.InvariantCulture), "0"); Thread.Sleep(100); }
            X("mouseup", "1");
            Assert.True(WaitFor(() => F(LastMatch(lines, plane)!, 2) < c0 - 0.5f, 10), $"the plane did not move down from {c0}:\n" + Log());

            // Zoom rectangle: press in the view, drag, release: the camera frames the rectangle.
            var before = LastMatch(lines, camera)!;
            var zr = Entry("zoom_rect")!;
            ClickAt(wid, F(zr, 2), F(zr, 3));
            Move(wid, W * 0.40f, H * 0.55f);
            Thread.Sleep(300);
            X("mousedown", "1");
            for (int i = 0; i < 8; i++) { X("mousemove_relative", "--", "15", "10"); Thread.Sleep(100); }
            X("mouseup", "1");
            Thread.Sleep(200);
            X("mousemove_relative", "--", "0", "3");
            Assert.True(WaitFor(() => LastMatch(lines, camera) is { } m && m.Groups[1].Value == "zoomrect", 10), "no zoom to the rectangle:\n" + Log());
            var after = LastMatch(lines, camera)!;
            var moved = new Vector3(F(after, 2) - F(before, 2), F(after, 3) - F(before, 3), F(after, 4) - F(before, 4));
            Assert.True(moved.Length() > 0.5f, $"zoom moved {moved}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            try { cache.Delete(true); } catch (IOException) { }
        }
    }
}
