using System.Diagnostics;
using Engine;

namespace Viewer.Tests.Tools;

/// <summary>The real viewer with the shadow study on, its hour dragged with Alt and the middle button through real X input.</summary>
public class ShadowStudyEndToEndTests
{
    [Fact]
    public void Alt_and_the_middle_button_dragged_right_step_the_hour_later_and_left_earlier()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(EndToEndInputTests.HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-e2e-shadow");
        var lines = new List<string>();
        using var p = EndToEndInputTests.StartViewer(cache, lines, "--verbose-input", "--size", "640x400", "--shadow-study", "40,2026-06-21,10");
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(30)); }
        List<int> Hours()
        {
            lock (lines)
                return lines.Where(l => l.Contains("Shadow study hour ")).Select(l => int.Parse(l[(l.IndexOf("hour ", StringComparison.Ordinal) + 5)..][..2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        }
        void Drag(string wid, int dx)
        {
            EndToEndInputTests.X("mousemove", "--window", wid, "320", "200");
            Thread.Sleep(300);
            EndToEndInputTests.X("keydown", "alt");
            Thread.Sleep(200);
            EndToEndInputTests.X("mousedown", "2");
            // Small moves held over several frames: the steps come once the pointer has gone past 10 px.
            for (int i = 0; i < 8; i++) { EndToEndInputTests.X("mousemove_relative", "--", dx.ToString(System.Globalization.CultureInfo.InvariantCulture), "0"); Thread.Sleep(150); }
            EndToEndInputTests.X("mouseup", "2");
            EndToEndInputTests.X("keyup", "alt");
            Thread.Sleep(300);
        }
        try
        {
            Assert.True(EndToEndInputTests.WaitFor(() => EndToEndInputTests.Last(lines, "home") != null, 90), "the model was never framed:\n" + Log());
            Assert.True(EndToEndInputTests.WaitFor(() => { lock (lines) return lines.Any(l => l.Contains("Shadow study on")); }, 10), "study not on:\n" + Log());
            string wid = "";
            Assert.True(EndToEndInputTests.WaitFor(() => (wid = EndToEndInputTests.XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
            EndToEndInputTests.X("windowfocus", "--sync", wid);

            Drag(wid, 6);
            Assert.True(EndToEndInputTests.WaitFor(() => Hours().Count > 0, 10), "no hour step:\n" + Log());
            var right = Hours();
            // Forty-eight pixels: at most four steps, each one hour later than the one before.
            Assert.InRange(right.Count, 1, 4);
            Assert.Equal(Enumerable.Range(11, right.Count), right);

            int before = right.Count;
            Drag(wid, -6);
            Assert.True(EndToEndInputTests.WaitFor(() => Hours().Count > before, 10), "no step back:\n" + Log());
            var left = Hours().Skip(before).ToList();
            Assert.Equal(right[^1] - 1, left[0]);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            try { cache.Delete(true); } catch (IOException) { }
        }
    }
}
