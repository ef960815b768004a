using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using static Viewer.Tests.EndToEndInputTests;

namespace Viewer.Tests.Screens;

/// <summary>
/// The real viewer in its window on the virtual screen, driven by xdotool: the settings dialog from the toolbar
/// switches to German with the left button orbiting, tooltips and help follow at once, and a restart keeps both.
/// Controls are found by the layout dump the viewer writes on F9 with the input log on.
/// </summary>
public class SettingsEndToEndTests
{
    private static readonly Regex UiLine = new(@"UI (text|image) '(.*)' at \((\d+), (\d+)\)");

    private sealed class RunningViewer : IDisposable
    {
        private readonly Process _p;
        public readonly List<string> Lines = new();
        public string Window = "";

        public RunningViewer(string home) =>
            _p = StartViewer(new DirectoryInfo(home), Lines, "--verbose-input", "--size", "1280x800");

        public string Tail() { lock (Lines) return string.Join("\n", Lines.TakeLast(30)); }

        public void WaitUntilShown()
        {
            Assert.True(WaitFor(() => EndToEndInputTests.Last(Lines, "home") != null, 90), "the model was never framed:\n" + Tail());
            Assert.True(WaitFor(() => (Window = XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
            // No window manager on the virtual screen: the window gets the keyboard by itself.
            X("windowfocus", "--sync", Window);
            Thread.Sleep(500);
        }

        /// <summary>What the window shows now: caption or sprite → window position (the last one of a name wins).</summary>
        public Dictionary<string, (int x, int y)> Dump()
        {
            int from;
            lock (Lines) from = Lines.Count;
            // Held across frames: a press and release within one slow frame is not seen as a press.
            X("keydown", "F9"); Thread.Sleep(400); X("keyup", "F9");
            Assert.True(WaitFor(() => { lock (Lines) return Lines.Skip(from).Any(l => l.Contains("UI dump: ")); }, 10), "no layout dump:\n" + Tail());
            var shown = new Dictionary<string, (int, int)>();
            lock (Lines)
                foreach (var l in Lines.Skip(from))
                {
                    var m = UiLine.Match(l);
                    if (m.Success) shown[m.Groups[2].Value] = (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
                }
            return shown;
        }

        public void Click((int x, int y) at)
        {
            X("mousemove", "--window", Window, at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(250);
            // Held for several frames: on a loaded machine a frame can outlast a short press and miss it.
            X("mousedown", "1"); Thread.Sleep(500); X("mouseup", "1");
            Thread.Sleep(400);
        }

        public void Hover((int x, int y) at)
        {
            X("mousemove", "--window", Window, at.x.ToString(CultureInfo.InvariantCulture), (at.y + 1).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            X("mousemove", "--window", Window, at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(400);
        }

        /// <summary>Clicks the control of that caption or sprite, waiting for it to be shown.</summary>
        public void Click(string name)
        {
            Dictionary<string, (int, int)> shown = new();
            Assert.True(WaitFor(() => (shown = Dump()).ContainsKey(name), 15), $"'{name}' is not shown:\n" + string.Join("\n", shown.Keys));
            Click(shown[name]);
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(true);
            _p.Dispose();
        }
    }

    [Fact]
    public void Settings_from_the_toolbar_switch_language_and_orbit_button_at_once_and_after_a_restart()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(HasXdotool(), "xdotool not installed");
        var home = Directory.CreateTempSubdirectory("viewer-settings-e2e");
        try
        {
            using (var v = new RunningViewer(home.FullName))
            {
                v.WaitUntilShown();
                v.Click("quality_settings");
                v.Click("English");                 // the language list
                v.Click("Deutsch");
                v.Click("Middle mouse button");     // the orbit-button list (still English until accepted)
                v.Click("Left mouse button");
                v.Click("OK");

                // The toolbar's tooltips are German at once.
                var shown = v.Dump();
                Assert.DoesNotContain("Settings", shown.Keys);
                v.Hover(shown["help2"]);
                Assert.True(WaitFor(() => v.Dump().ContainsKey("Hilfe"), 10), "no German tooltip:\n" + v.Tail());
                // So is the help, with the left button's orbit text.
                v.Click("help2");
                shown = v.Dump();
                Assert.Contains("Kamera drehen", shown.Keys);
                Assert.Contains(shown.Keys, k => k.StartsWith("Linke Maustaste gedrückt halten und ziehen, um zu drehen", StringComparison.Ordinal));
                Assert.Contains("Tastenkürzel", shown.Keys);
            }
            string stored = File.ReadAllText(Path.Combine(home.FullName, "config", "bimviewer", "preferences.json"));
            Assert.Contains("\"kLanguageCode\": \"de\"", stored);
            Assert.Contains("\"tlButtonRotationMode\": 1", stored);

            // A restart comes up in German with the left button orbiting.
            using (var v = new RunningViewer(home.FullName))
            {
                v.WaitUntilShown();
                var shown = v.Dump();
                v.Hover(shown["help2"]);
                Assert.True(WaitFor(() => v.Dump().ContainsKey("Hilfe"), 10), "not German after the restart:\n" + v.Tail());
                v.Click("help2");
                Assert.Contains(v.Dump().Keys, k => k.StartsWith("Linke Maustaste gedrückt halten und ziehen, um zu drehen", StringComparison.Ordinal));
            }
        }
        finally
        {
            try { home.Delete(true); } catch (IOException) { }
        }
    }
}
