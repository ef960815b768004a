/*
 * Starts the viewer as a separate process, works its X window with xdotool, and judges the outcome
 * from its log lines, the pictures it writes and the window's geometry. The output lines collect
 * in a list that is locked for each read, since it grows while the test runs. A step usually
 * counts a log text, acts, and then waits for the count to rise. Toolbar positions are read from
 * the log as well, so no button coordinates are written here. The steps of a test share one
 * process and depend on the state the earlier ones leave. Both tests kill the process before
 * deleting its folders.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using StbImageSharp;

namespace Viewer.Tests.Screens;

/// <summary>
/// The real viewer on the sample in a visible window, every toolbar entry of the desktop screen viewer clicked
/// in turn with xdotool, each checked by what it does: the camera moves, a tool acts and stops, objects are
/// hidden and shown again (told apart in shared pictures), the window goes full screen, a file is written.
/// </summary>
public class MainScreenEndToEndTests
{
    /// <summary>
    /// Passed to the viewer as its size, used to work out the click points, and searched for as
    /// "1024x640" in the window geometry. The usual click point W / 2, H / 2 - 40 is therefore
    /// (512, 280).
    /// </summary>
    private const int W = 1024, H = 640;

    /// <summary>
    /// The position groups stay strings because they are handed unchanged to xdotool as window
    /// coordinates.
    /// </summary>
    private static readonly Regex EntryLine = new(@"Toolbar entry (\w+) at \((\d+), (\d+)\)");
    /// <summary>
    /// Group 1 names the movement and groups 2 to 4 hold the position. Plain decimals match; a
    /// number in exponent form such as 1E-05 does not, and its line would be passed over.
    /// </summary>
    private static readonly Regex CameraLine = new(@"Camera after (\w+): position \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");

    /// <summary>
    /// One long run in a fixed order: the first camera position serves as the reference for zoom
    /// home, and the first picture as the reference for the visibility tools.
    /// </summary>
    [Fact]
    public void Every_desktop_toolbar_entry_does_what_it_says_in_the_real_window()
    {
        // Both conditions are checked before any folder or process exists, so a skipped run leaves
        // nothing behind.
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(EndToEndInputTests.HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-e2e-toolbar");
        var pictures = Directory.CreateDirectory(Path.Combine(cache.FullName, "Pictures"));
        // The pictures folder as the desktop names it, in the settings folder the viewer is given.
        Directory.CreateDirectory(Path.Combine(cache.FullName, "config"));
        // The path has to be absolute: a relative entry is refused in favour of Pictures under the
        // home folder, and the shares below would then wait on the wrong folder.
        File.WriteAllText(Path.Combine(cache.FullName, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures.FullName}\"\n");
        var lines = new List<string>();
        // Disposing the Process object does not end the program it stands for, which is why the
        // finally block kills it.
        using var p = EndToEndInputTests.StartViewer(cache, lines, "--verbose-input", "--size", $"{W}x{H}");
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(30)); }
        // Counts lines that contain the text, not occurrences, so a prefix such as "Hidden object:
        // " is enough whatever name follows.
        int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
        // Waits for one line more than before. The count must be taken ahead of the action: taken
        // later it could already include the new line, and the wait would run out.
        bool Seen(string text, int before) => EndToEndInputTests.WaitFor(() => Count(text) > before, 15);
        // Searches from the newest line back, so the result is the latest position logged for that
        // movement, or null when there is none yet.
        Vector3? LastCamera(string what)
        {
            lock (lines)
                for (int i = lines.Count - 1; i >= 0; i--)
                {
                    var m = CameraLine.Match(lines[i]);
                    if (!m.Success || m.Groups[1].Value != what) continue;
                    // The log writes a decimal point. Under a culture with a decimal comma, such
                    // as German, "1.5" would be read as 15.
                    float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                    return new Vector3(F(2), F(3), F(4));
                }
            return null;
        }
        try
        {
            Assert.True(EndToEndInputTests.WaitFor(() => LastCamera("home") != null && Count("Toolbar entry share") > 0, 60), "the model was never framed:\n" + Log());
            // An entry logged more than once keeps its last position, because the indexer
            // overwrites the earlier value.
            var entries = new Dictionary<string, (string x, string y)>();
            lock (lines)
                foreach (var l in lines)
                    if (EntryLine.Match(l) is { Success: true } m) entries[m.Groups[1].Value] = (m.Groups[2].Value, m.Groups[3].Value);
            // Names and order are both compared. The names filtered out are not clicked in this
            // test and may be present or absent, but any other new entry makes the comparison
            // fail.
            Assert.Equal(new[] { "zoom_home", "zoom_fit", "orbitp", "steps", "isolate_object", "hide_object", "reset_objects_own_visibility",
                "isolate_cathegory", "hide_cathegory", "restore_categories", "bim_info", "animate_play", "fullscreen", "share" },
                entries.Keys.Where(k => k is not ("section_plane" or "zoom_rect" or "layers" or "set_view" or "shadow_study" or "quality_settings" or "help2" or "select_models")));
            string wid = "";
            // The search prints one window id per line and nothing until the window exists, so an
            // empty first line means trying again. The id found is kept in wid for the helpers
            // below.
            Assert.True(EndToEndInputTests.WaitFor(() => (wid = EndToEndInputTests.XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
            // Streaming fills in the view: let it settle before pictures are compared.
            Thread.Sleep(4000);

            // The pauses give the viewer time to notice the pointer over the button, then the
            // press, then the release, as separate states. A name that was never logged throws
            // here.
            void Click(string entry)
            {
                var (x, y) = entries[entry];
                EndToEndInputTests.XOut("mousemove", "--window", wid, x, y);
                Thread.Sleep(250);
                EndToEndInputTests.XOut("mousedown", "1"); Thread.Sleep(120); EndToEndInputTests.XOut("mouseup", "1");
                Thread.Sleep(250);
            }
            void ClickView(int x, int y)
            {
                EndToEndInputTests.XOut("mousemove", "--window", wid, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(300);
                EndToEndInputTests.XOut("mousedown", "1"); Thread.Sleep(120); EndToEndInputTests.XOut("mouseup", "1");
                Thread.Sleep(300);
            }
            // No window is named, so the key goes to whichever window has the keyboard focus.
            void Key(string key) { EndToEndInputTests.XOut("keydown", key); Thread.Sleep(150); EndToEndInputTests.XOut("keyup", key); Thread.Sleep(300); }
            // Clicks share and returns the new picture as RGBA bytes, four to a pixel. The new
            // file is recognised by the folder's file count rising, then picked as the latest
            // written, with the name deciding between equal times.
            byte[] Share()
            {
                int before = pictures.GetFiles().Length;
                Click("share");
                Assert.True(EndToEndInputTests.WaitFor(() => pictures.GetFiles().Length > before, 10), "share wrote no file:\n" + Log());
                var file = pictures.GetFiles().OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name).Last();
                // The file can be counted before its content is complete, so decoding waits a
                // moment.
                Thread.Sleep(200);
                return ImageResult.FromMemory(File.ReadAllBytes(file.FullName), ColorComponents.RedGreenBlueAlpha).Data;
            }
            // Sums the absolute red, green and blue differences and divides by the number of
            // pixels in a; alpha is skipped. Pictures whose pixels all differ by 2 in red and 1 in
            // green give 3, and the largest possible result is 765.
            static double Difference(byte[] a, byte[] b)
            {
                long sum = 0;
                for (int i = 0; i < Math.Min(a.Length, b.Length); i += 4) sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
                return sum / (a.Length / 4.0);
            }
            var home = LastCamera("home")!.Value;

            // A pan moves the camera off; zoom to fit frames the model again, zoom home returns to the first view.
            EndToEndInputTests.XOut("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "200");
            Thread.Sleep(300);
            // Button 2 is the middle one. Eight steps of 15 pixels drag the view 120 pixels to the
            // right.
            EndToEndInputTests.XOut("mousedown", "2");
            for (int i = 0; i < 8; i++) { EndToEndInputTests.XOut("mousemove_relative", "--", "15", "0"); Thread.Sleep(100); }
            EndToEndInputTests.XOut("mouseup", "2");
            Thread.Sleep(200);
            EndToEndInputTests.XOut("mousemove_relative", "--", "0", "5");
            Assert.True(EndToEndInputTests.WaitFor(() => LastCamera("pan") != null, 10), "no pan:\n" + Log());
            var panned = LastCamera("pan")!.Value;
            int n = Count("Camera after fit");
            Click("zoom_fit");
            Assert.True(Seen("Camera after fit", n), "zoom to fit did nothing:\n" + Log());
            Assert.True((LastCamera("fit")!.Value - panned).Length() > 0.01f, "zoom to fit did not move the camera");
            n = Count("Camera after home");
            Click("zoom_home");
            // This wait must precede the comparison: LastCamera would otherwise still return the
            // home line from the start, which equals the reference without any movement.
            Assert.True(Seen("Camera after home", n), "zoom home did nothing:\n" + Log());
            Assert.True((LastCamera("home")!.Value - home).Length() < 0.01f);

            // The orbit-point switch starts pressed (the camera orbits around the picked point) and toggles.
            n = Count("Toolbar: orbitp off");
            Click("orbitp");
            Assert.True(Seen("Toolbar: orbitp off", n), Log());
            // Puts the switch back to pressed for the steps that follow; this click is not checked
            // itself.
            Click("orbitp");
            // Walking: the switch turns walk mode on, Esc turns it off again.
            n = Count("Toolbar: steps on");
            Click("steps");
            Assert.True(Seen("Toolbar: steps on", n), Log());
            n = Count("Toolbar: steps off");
            EndToEndInputTests.XOut("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "120");
            Key("Escape");
            Assert.True(Seen("Toolbar: steps off", n), "Esc did not end walking:\n" + Log());

            // Walking levelled the camera: back to the first view for the pictures.
            Click("zoom_home");
            // Gives the view time to settle, since this picture is what the later ones are
            // measured against.
            Thread.Sleep(1000);
            var original = Share();
            // Isolating an object changes the picture; showing hidden objects brings the original back.
            Click("isolate_object");
            n = Count("Isolated object: ");
            // The condition clicks as well as checks, so a click that hits nothing is repeated on
            // the next poll until the tool reports an object.
            Assert.True(EndToEndInputTests.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Isolated object: ") > n; }, 20), "nothing was isolated:\n" + Log());
            n = Count("Toolbar: isolate_object off");
            Key("Escape");
            Assert.True(Seen("Toolbar: isolate_object off", n), "Esc did not stop the tool:\n" + Log());
            var isolated = Share();
            Click("reset_objects_own_visibility");
            var shown = Share();
            // The floor of 0.5 keeps a nearly exact restoration from making the test trivial: if
            // showing again differs by 0.1, isolating must exceed 4 × 0.5 = 2; if it differs by
            // 1.2, isolating must exceed 4.8.
            Assert.True(Difference(original, isolated) > 4 * Math.Max(0.5, Difference(original, shown)),
                $"isolating {Difference(original, isolated):0.##} against showing again {Difference(original, shown):0.##}");

            // Hiding an object, then the categories: hide one, isolate one, show them all again.
            Click("hide_object");
            n = Count("Hidden object: ");
            // Hiding an object is proved by its log line alone; no picture is taken before the
            // objects are shown again.
            Assert.True(EndToEndInputTests.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Hidden object: ") > n; }, 20), "nothing was hidden:\n" + Log());
            Click("reset_objects_own_visibility");
            Click("hide_cathegory");
            n = Count("Hidden category: ");
            Assert.True(EndToEndInputTests.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Hidden category: ") > n; }, 20), "no category was hidden:\n" + Log());
            var hidden_category = Share();
            Click("restore_categories");
            var restored = Share();
            // The same comparison with a factor of 2, so a restoration within 0.5 asks for a
            // difference above 1.
            Assert.True(Difference(original, hidden_category) > 2 * Math.Max(0.5, Difference(original, restored)), "categories were not shown again");
            Click("isolate_cathegory");
            n = Count("Isolated category: ");
            Assert.True(EndToEndInputTests.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Isolated category: ") > n; }, 20), "no category was isolated:\n" + Log());
            Click("restore_categories");

            // The BIM panel opens on a click; Esc closes it, a second Esc stops the tool.
            Click("bim_info");
            n = Count("BIM panel: ");
            Assert.True(EndToEndInputTests.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("BIM panel: ") > n; }, 20), "no BIM panel:\n" + Log());
            // Counted before the first Escape, so the line is caught whichever of the two presses
            // brings it.
            n = Count("Toolbar: bim_info off");
            Key("Escape");
            Key("Escape");
            Assert.True(Seen("Toolbar: bim_info off", n), "the BIM tool did not stop:\n" + Log());

            // Automatic rotation turns the camera until it is switched off.
            var before_turn = LastCamera("home")!.Value;
            Click("animate_play");
            // The camera turns while the pointer is over the view.
            EndToEndInputTests.XOut("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "120");
            Thread.Sleep(1500);
            // Counted before the click that switches rotation off, so the position compared below
            // comes from a line logged after 1.5 seconds of turning.
            n = Count("Camera after turn");
            Click("animate_play");
            Assert.True(Seen("Camera after turn", n), Log());
            Assert.True((LastCamera("turn")!.Value - before_turn).Length() > 0.05f, "the camera did not turn");

            // Full screen: the window covers the screen, and comes back with F11.
            string Geometry() => EndToEndInputTests.XOut("getwindowgeometry", wid);
            // Confirms the starting size first. Without it, the next check, which accepts any
            // other size as full screen, could pass on a window that never had this one.
            Assert.Contains($"{W}x{H}", Geometry());
            Click("fullscreen");
            Assert.True(EndToEndInputTests.WaitFor(() => !Geometry().Contains($"{W}x{H}"), 5), "the window did not go full screen: " + Geometry());
            Key("F11");
            Assert.True(EndToEndInputTests.WaitFor(() => Geometry().Contains($"{W}x{H}"), 5), "F11 did not bring the window back: " + Geometry());

            // Keys: F fits, Home returns.
            n = Count("Camera after fit");
            EndToEndInputTests.XOut("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "120");
            Key("f");
            Assert.True(Seen("Camera after fit", n), "F did not fit:\n" + Log());
            n = Count("Camera after home");
            Key("Home");
            Assert.True(Seen("Camera after home", n), "Home did not go home:\n" + Log());

            // Every share said where its file went.
            lock (lines) Assert.Contains(lines, l => l.Contains("Screenshot written: " + pictures.FullName, StringComparison.Ordinal));
            Assert.False(p.HasExited, "the viewer ended:\n" + Log());
        }
        finally
        {
            // Passing true ends the child processes too. Kill does not wait for the exit, so files
            // may still be in use when the folder is deleted, and an IOException there must not
            // hide the test's result.
            if (!p.HasExited) p.Kill(true);
            try { cache.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_model_tree_opens_at_start_and_again_from_its_entry_in_the_real_window()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(EndToEndInputTests.HasXdotool(), "xdotool not installed");
        // The content server and the viewer get separate folders, as they run in different
        // processes.
        var server_cache = Directory.CreateTempSubdirectory("viewer-e2e-tree-server");
        var cache = Directory.CreateTempSubdirectory("viewer-e2e-tree");
        try
        {
            // A project of two collaborations on a content server of this test; the viewer is pointed at it.
            string config = MainScreenWindowTests.ProjectConfiguration(server_cache.FullName);
            var settings = Directory.CreateDirectory(Path.Combine(cache.FullName, "config", "bimviewer"));
            // The viewer is another process and cannot see this test's static settings, so the
            // addresses reach it through this file. They are read after the project configuration
            // has been made.
            File.WriteAllText(Path.Combine(settings.FullName, "platform.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["content_server_base_url"] = PlatformSettings.kContentServerBaseUrl,
                ["api_base_url"] = PlatformSettings.kApiBaseUrl,
            }));
            var lines = new List<string>();
            using var p = EndToEndInputTests.StartViewer(cache, lines, "--verbose-input", "--size", $"{W}x{H}", "--config", config);
            // Leaves out the toolbar positions, which could otherwise fill the 30 lines of a
            // failure message.
            string Log() { lock (lines) return string.Join("\n", lines.Where(l => !l.StartsWith("Toolbar entry", StringComparison.Ordinal)).TakeLast(30)); }
            int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
            try
            {
                // The counts here are exact and rise by one per step: shown once, closed once,
                // shown twice, closed twice. A tree that opened twice at the start would fail this
                // wait.
                Assert.True(EndToEndInputTests.WaitFor(() => Count("Model tree shown: 2 collaborations") == 1 && Count("Toolbar entry select_models") >= 1, 60),
                    "the model tree did not open at start:\n" + Log());
                string wid = "";
                Assert.True(EndToEndInputTests.WaitFor(() => (wid = EndToEndInputTests.XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
                // Returns without waiting for an effect; each caller waits for the closing line.
                void Escape()
                {
                    EndToEndInputTests.XOut("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "60");
                    Thread.Sleep(200);
                    EndToEndInputTests.XOut("keydown", "Escape"); Thread.Sleep(150); EndToEndInputTests.XOut("keyup", "Escape");
                }
                Escape();
                Assert.True(EndToEndInputTests.WaitFor(() => Count("Model tree closed") == 1, 10), "Esc did not close the model tree:\n" + Log());
                Match entry;
                lock (lines) entry = lines.Select(l => EntryLine.Match(l)).First(m => m.Success && m.Groups[1].Value == "select_models");
                EndToEndInputTests.XOut("mousemove", "--window", wid, entry.Groups[2].Value, entry.Groups[3].Value);
                Thread.Sleep(250);
                EndToEndInputTests.XOut("mousedown", "1"); Thread.Sleep(120); EndToEndInputTests.XOut("mouseup", "1");
                Assert.True(EndToEndInputTests.WaitFor(() => Count("Model tree shown: 2 collaborations") == 2, 10), "the entry did not open the model tree:\n" + Log());
                Escape();
                Assert.True(EndToEndInputTests.WaitFor(() => Count("Model tree closed") == 2, 10), Log());
                Assert.False(p.HasExited, "the viewer ended:\n" + Log());
            }
            finally
            {
                if (!p.HasExited) p.Kill(true);
            }
        }
        finally
        {
            // The server belongs to the test process and its addresses are static state, so both
            // are put back for later tests. The inner finally has killed the viewer by then, and
            // the folders go last.
            EmbeddedDefault.Stop();
            PlatformSettings.ResetToDefaults();
            try { cache.Delete(true); } catch (IOException) { }
            try { server_cache.Delete(true); } catch (IOException) { }
        }
    }
}
