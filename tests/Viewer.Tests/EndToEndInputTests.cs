using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Viewer.Tests;

/// <summary>
/// The real viewer in a visible window on the virtual screen, driven by real X input (xdotool):
/// a middle-button drag pans, a wheel step zooms towards the model, a click picks the object under it.
/// </summary>
public class EndToEndInputTests
{
    internal static bool HasXdotool() =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    internal static void X(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10000);
    }

    internal static string XOut(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return o.Trim();
    }

    private static readonly Regex CameraLine = new(@"Camera after (\w+): position \(([-\d.]+), ([-\d.]+), ([-\d.]+)\) forward \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");

    internal static (Vector3 pos, Vector3 fwd)? Last(List<string> lines, string what)
    {
        lock (lines)
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                var m = CameraLine.Match(lines[i]);
                if (!m.Success || m.Groups[1].Value != what) continue;
                float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                return (new Vector3(F(2), F(3), F(4)), new Vector3(F(5), F(6), F(7)));
            }
        return null;
    }

    /// <summary>The viewer in a window of the virtual screen, its cache and settings in <paramref name="cache"/>, its log lines collected.</summary>
    internal static Process StartViewer(DirectoryInfo cache, List<string> lines, params string[] args)
        => StartViewer(cache, lines, new Dictionary<string, string>(), args);

    /// <summary>The same, with environment variables of its own (a browser program, for instance).</summary>
    internal static Process StartViewer(DirectoryInfo cache, List<string> lines, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = cache.FullName;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(cache.FullName, "config");
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    internal static bool WaitFor(Func<bool> cond, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { if (cond()) return true; Thread.Sleep(100); }
        return cond();
    }

    [Fact]
    public void Drag_wheel_and_click_in_the_real_window_pan_zoom_and_pick()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-e2e");
        var lines = new List<string>();
        using var p = StartViewer(cache, lines, "--verbose-input", "--size", "640x400");
        string Log() { lock (lines) return string.Join("\n", lines.TakeLast(40)); }
        try
        {
            Assert.True(WaitFor(() => Last(lines, "home") != null, 60), "the model was never framed:\n" + Log());
            var home = Last(lines, "home")!.Value;
            string wid = "";
            Assert.True(WaitFor(() => (wid = XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10), "no window");

            // Middle-button drag to the right, held over several frames: pans the camera to the left.
            X("mousemove", "--window", wid, "320", "200");
            Thread.Sleep(300);
            X("mousedown", "2");
            for (int i = 0; i < 8; i++) { X("mousemove_relative", "--", "10", "0"); Thread.Sleep(100); }
            X("mouseup", "2");
            Thread.Sleep(200);
            X("mousemove_relative", "--", "0", "5");
            Assert.True(WaitFor(() => Last(lines, "pan") != null, 10), "no pan:\n" + Log());
            var pan = Last(lines, "pan")!.Value;
            var moved = pan.pos - home.pos;
            Assert.True(moved.Length() > 0.5f, $"pan moved {moved}");
            Assert.True(MathF.Abs(Vector3.Dot(moved, home.fwd)) < 0.05f * moved.Length(), "a pan keeps the distance along the view");
            Assert.Equal(home.fwd.X, pan.fwd.X, 2);

            // A wheel step forward moves the camera towards the model, along the view.
            X("click", "4");
            Assert.True(WaitFor(() => Last(lines, "zoom") != null, 10), "no zoom:\n" + Log());
            var zoom = Last(lines, "zoom")!.Value;
            Assert.True(Vector3.Dot(zoom.pos - pan.pos, pan.fwd) > 0.1f, $"zoom moved {zoom.pos - pan.pos}");

            // A click on the building picks an object (streaming may still be filling in: try a few times).
            X("mousemove", "--window", wid, "320", "240");
            bool picked = WaitFor(() =>
            {
                X("mousedown", "1"); Thread.Sleep(150); X("mouseup", "1"); Thread.Sleep(250);
                lock (lines) return lines.Any(l => l.Contains("picks: ") && !l.Contains("(nothing)"));
            }, 20);
            Assert.True(picked, "the click picked nothing:\n" + Log());
            // Pixel positions are bottom-left based: 240 from the top of a 400-high window is about 160 from the bottom.
            lock (lines) Assert.Contains(lines, l => Regex.IsMatch(l, @"Press at \(3(19|20|21), 1(59|60|61)\) picks: [^(]"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            try { cache.Delete(true); } catch (IOException) { }
        }
    }
}
