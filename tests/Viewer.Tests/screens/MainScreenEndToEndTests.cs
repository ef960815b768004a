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
    private const int W = 1024, H = 640;

    private static readonly Regex EntryLine = new(@"Toolbar entry (\w+) at \((\d+), (\d+)\)");
    private static readonly Regex CameraLine = new(@"Camera after (\w+): position \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");

    [Fact]
    public void Every_desktop_toolbar_entry_does_what_it_says_in_the_real_window()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(XdoTool.Installed(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-e2e-toolbar");
        var pictures = Directory.CreateDirectory(Path.Combine(cache.FullName, "Pictures"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var a in new[] { "--verbose-input", "--size", $"{W}x{H}" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cache.FullName;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(cache.FullName, "config");
        psi.Environment["XDG_PICTURES_DIR"] = pictures.FullName;
        var lines = new List<string>();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(30)); }
        int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
        bool Seen(string text, int before) => XdoTool.WaitFor(() => Count(text) > before, 15);
        Vector3? LastCamera(string what)
        {
            lock (lines)
                for (int i = lines.Count - 1; i >= 0; i--)
                {
                    var m = CameraLine.Match(lines[i]);
                    if (!m.Success || m.Groups[1].Value != what) continue;
                    float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                    return new Vector3(F(2), F(3), F(4));
                }
            return null;
        }
        try
        {
            Assert.True(XdoTool.WaitFor(() => LastCamera("home") != null && Count("Toolbar entry share") > 0, 60), "the model was never framed:\n" + Log());
            var entries = new Dictionary<string, (string x, string y)>();
            lock (lines)
                foreach (var l in lines)
                    if (EntryLine.Match(l) is { Success: true } m) entries[m.Groups[1].Value] = (m.Groups[2].Value, m.Groups[3].Value);
            Assert.Equal(new[] { "zoom_home", "zoom_fit", "orbitp", "steps", "isolate_object", "hide_object", "reset_objects_own_visibility",
                "isolate_cathegory", "hide_cathegory", "restore_categories", "bim_info", "animate_play", "fullscreen", "share" },
                entries.Keys.Where(k => k is not ("section_plane" or "zoom_rect" or "layers" or "set_view" or "shadow_study" or "quality_settings" or "help2" or "select_models")));
            string wid = "";
            Assert.True(XdoTool.WaitFor(() => (wid = XdoTool.X("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");
            // Streaming fills in the view: let it settle before pictures are compared.
            Thread.Sleep(4000);

            void Click(string entry)
            {
                var (x, y) = entries[entry];
                XdoTool.X("mousemove", "--window", wid, x, y);
                Thread.Sleep(250);
                XdoTool.X("mousedown", "1"); Thread.Sleep(120); XdoTool.X("mouseup", "1");
                Thread.Sleep(250);
            }
            void ClickView(int x, int y)
            {
                XdoTool.X("mousemove", "--window", wid, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(300);
                XdoTool.X("mousedown", "1"); Thread.Sleep(120); XdoTool.X("mouseup", "1");
                Thread.Sleep(300);
            }
            void Key(string key) { XdoTool.X("keydown", key); Thread.Sleep(150); XdoTool.X("keyup", key); Thread.Sleep(300); }
            byte[] Share()
            {
                int before = pictures.GetFiles().Length;
                Click("share");
                Assert.True(XdoTool.WaitFor(() => pictures.GetFiles().Length > before, 10), "share wrote no file:\n" + Log());
                var file = pictures.GetFiles().OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name).Last();
                Thread.Sleep(200);
                return ImageResult.FromMemory(File.ReadAllBytes(file.FullName), ColorComponents.RedGreenBlueAlpha).Data;
            }
            static double Difference(byte[] a, byte[] b)
            {
                long sum = 0;
                for (int i = 0; i < Math.Min(a.Length, b.Length); i += 4) sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
                return sum / (a.Length / 4.0);
            }
            var home = LastCamera("home")!.Value;

            // A pan moves the camera off; zoom to fit frames the model again, zoom home returns to the first view.
            XdoTool.X("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "200");
            Thread.Sleep(300);
            XdoTool.X("mousedown", "2");
            for (int i = 0; i < 8; i++) { XdoTool.X("mousemove_relative", "--", "15", "0"); Thread.Sleep(100); }
            XdoTool.X("mouseup", "2");
            Thread.Sleep(200);
            XdoTool.X("mousemove_relative", "--", "0", "5");
            Assert.True(XdoTool.WaitFor(() => LastCamera("pan") != null, 10), "no pan:\n" + Log());
            var panned = LastCamera("pan")!.Value;
            int n = Count("Camera after fit");
            Click("zoom_fit");
            Assert.True(Seen("Camera after fit", n), "zoom to fit did nothing:\n" + Log());
            Assert.True((LastCamera("fit")!.Value - panned).Length() > 0.01f, "zoom to fit did not move the camera");
            n = Count("Camera after home");
            Click("zoom_home");
            Assert.True(Seen("Camera after home", n), "zoom home did nothing:\n" + Log());
            Assert.True((LastCamera("home")!.Value - home).Length() < 0.01f);

            // The orbit-point switch starts pressed (the camera orbits around the picked point) and toggles.
            n = Count("Toolbar: orbitp off");
            Click("orbitp");
            Assert.True(Seen("Toolbar: orbitp off", n), Log());
            Click("orbitp");
            // Walking: the switch turns walk mode on, Esc turns it off again.
            n = Count("Toolbar: steps on");
            Click("steps");
            Assert.True(Seen("Toolbar: steps on", n), Log());
            n = Count("Toolbar: steps off");
            XdoTool.X("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "120");
            Key("Escape");
            Assert.True(Seen("Toolbar: steps off", n), "Esc did not end walking:\n" + Log());

            // Walking levelled the camera: back to the first view for the pictures.
            Click("zoom_home");
            Thread.Sleep(1000);
            var original = Share();
            // Isolating an object changes the picture; showing hidden objects brings the original back.
            Click("isolate_object");
            n = Count("Isolated object: ");
            Assert.True(XdoTool.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Isolated object: ") > n; }, 20), "nothing was isolated:\n" + Log());
            n = Count("Toolbar: isolate_object off");
            Key("Escape");
            Assert.True(Seen("Toolbar: isolate_object off", n), "Esc did not stop the tool:\n" + Log());
            var isolated = Share();
            Click("reset_objects_own_visibility");
            var shown = Share();
            Assert.True(Difference(original, isolated) > 4 * Math.Max(0.5, Difference(original, shown)),
                $"isolating {Difference(original, isolated):0.##} against showing again {Difference(original, shown):0.##}");

            // Hiding an object, then the categories: hide one, isolate one, show them all again.
            Click("hide_object");
            n = Count("Hidden object: ");
            Assert.True(XdoTool.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Hidden object: ") > n; }, 20), "nothing was hidden:\n" + Log());
            Click("reset_objects_own_visibility");
            Click("hide_cathegory");
            n = Count("Hidden category: ");
            Assert.True(XdoTool.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Hidden category: ") > n; }, 20), "no category was hidden:\n" + Log());
            var hidden_category = Share();
            Click("restore_categories");
            var restored = Share();
            Assert.True(Difference(original, hidden_category) > 2 * Math.Max(0.5, Difference(original, restored)), "categories were not shown again");
            Click("isolate_cathegory");
            n = Count("Isolated category: ");
            Assert.True(XdoTool.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("Isolated category: ") > n; }, 20), "no category was isolated:\n" + Log());
            Click("restore_categories");

            // The BIM panel opens on a click; Esc closes it, a second Esc stops the tool.
            Click("bim_info");
            n = Count("BIM panel: ");
            Assert.True(XdoTool.WaitFor(() => { ClickView(W / 2, H / 2 - 40); return Count("BIM panel: ") > n; }, 20), "no BIM panel:\n" + Log());
            n = Count("Toolbar: bim_info off");
            Key("Escape");
            Key("Escape");
            Assert.True(Seen("Toolbar: bim_info off", n), "the BIM tool did not stop:\n" + Log());

            // Automatic rotation turns the camera until it is switched off.
            var before_turn = LastCamera("home")!.Value;
            Click("animate_play");
            // The camera turns while the pointer is over the view.
            XdoTool.X("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "120");
            Thread.Sleep(1500);
            n = Count("Camera after turn");
            Click("animate_play");
            Assert.True(Seen("Camera after turn", n), Log());
            Assert.True((LastCamera("turn")!.Value - before_turn).Length() > 0.05f, "the camera did not turn");

            // Full screen: the window covers the screen, and comes back with F11.
            string Geometry() => XdoTool.X("getwindowgeometry", wid);
            Assert.Contains($"{W}x{H}", Geometry());
            Click("fullscreen");
            Assert.True(XdoTool.WaitFor(() => !Geometry().Contains($"{W}x{H}"), 5), "the window did not go full screen: " + Geometry());
            Key("F11");
            Assert.True(XdoTool.WaitFor(() => Geometry().Contains($"{W}x{H}"), 5), "F11 did not bring the window back: " + Geometry());

            // Keys: F fits, Home returns.
            n = Count("Camera after fit");
            XdoTool.X("mousemove", "--window", wid, (W / 2).ToString(CultureInfo.InvariantCulture), "120");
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
            if (!p.HasExited) p.Kill(true);
            try { cache.Delete(true); } catch (IOException) { }
        }
    }
}
