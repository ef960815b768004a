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
    [Fact]
    public void Settings_from_the_toolbar_switch_language_and_orbit_button_at_once_and_after_a_restart()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(HasXdotool(), "xdotool not installed");
        var home = Directory.CreateTempSubdirectory("viewer-settings-e2e");
        try
        {
            using (var v = new ViewerWindow(home, "--verbose-input", "--size", "1280x800"))
            {
                v.WaitUntilFramed(90);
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
                Assert.True(WaitFor(() => v.Dump().ContainsKey("Hilfe"), 10), "no German tooltip:\n" + v.Log());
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
            using (var v = new ViewerWindow(home, "--verbose-input", "--size", "1280x800"))
            {
                v.WaitUntilFramed(90);
                var shown = v.Dump();
                v.Hover(shown["help2"]);
                Assert.True(WaitFor(() => v.Dump().ContainsKey("Hilfe"), 10), "not German after the restart:\n" + v.Log());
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
