/*
 * Measures what each antialiasing mode adds to a frame by drawing one fixed scene in a single
 * window and switching only the mode between blocks. Run builds the scene, times every block
 * through SceneRenderBench.MeasureFrames, and keeps one figure per block for each mode. The
 * medians of those figures, and their differences from the Off median, go to a BenchResult. The
 * mode travels through the static PostAntialiasing.modeOverride, so it must be set before a block
 * is measured.
 */
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// Antialiasing on its own: a hidden 1280x800 window with 400 small turned cubes (edges everywhere, almost no
/// vertices), frames without antialiasing, with the post pass and with 4x multisampling, in alternating blocks.
/// The differences of the medians are what each adds to a frame at this size on a light scene.
/// Options: --frames N per block (40), --blocks N (5).
/// </summary>
public static class AntialiasingPassBench
{
    /// <summary>
    /// Returns 2 without a display, 1 when a requested mode was not the one drawn, and 0 after
    /// saving; the first two write no result file.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 40), blocks = BenchArgs.Int(args, "--blocks", 5);
        if (!RaylibWindow.DisplayAvailable()) { Console.Error.WriteLine("antialiasingpass needs a display (run under xvfb-run)"); return 2; }
        var r = new BenchResult("antialiasingpass");
        var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 800, Hidden = true, Title = "antialiasing bench", Resizable = false });
        try
        {
            Application.ResetForTests(window);
            var renderer = SceneRenderer.Install();
            RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f, 1);
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.transform.rotation = Quaternion.Euler(50, 30, 0);
            var cam = new SceneObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.backgroundColor = new Color(0.7f, 0.8f, 0.9f, 1);
            cam.transform.position = new Vector3(0, 0, -30);
            // The cubes form 25 columns by 16 rows, spaced 1.6 apart in the plane z = 0. Cube 30,
            // for example, has column 5 and row 1, so it sits at (-11.2, -11.2, 0), turned by 30,
            // 30 and 0 degrees.
            for (int i = 0; i < 400; i++)
            {
                var cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
                cube.transform.position = new Vector3(i % 25 - 12, i / 25 - 8, 0) * 1.6f;
                cube.transform.rotation = Quaternion.Euler(i * 7 % 90, i * 13 % 90, i * 3 % 45);
            }
            var modes = new[] { AntialiasingMode.Off, AntialiasingMode.Pass, AntialiasingMode.Multisample };
            var medians = modes.ToDictionary(m => m, _ => new List<double>());
            // Odd blocks run the modes backwards, so a steady drift of the machine does not always
            // favour the same mode.
            for (int b = 0; b < blocks; b++)
                foreach (var mode in b % 2 == 0 ? modes : modes.Reverse())
                {
                    PostAntialiasing.modeOverride = mode;
                    medians[mode].Add(SceneRenderBench.MeasureFrames(frames).ms);
                    // The renderer may end up in another mode than the one asked for, and its time
                    // would then be filed under the wrong name, so the run stops.
                    if (renderer.AntialiasingInUse != mode) { Console.Error.WriteLine($"{mode} asked, {renderer.AntialiasingInUse} drawn"); return 1; }
                }
            PostAntialiasing.modeOverride = null;
            double off = BenchResult.Median(medians[AntialiasingMode.Off]);
            r.Add("frame_ms_median_off", off, "ms");
            foreach (var (mode, key) in new[] { (AntialiasingMode.Pass, "pass"), (AntialiasingMode.Multisample, "msaa") })
            {
                double m = BenchResult.Median(medians[mode]);
                r.Add($"frame_ms_median_{key}", m, "ms");
                r.Add($"{key}_ms", m - off, "ms");
            }
            foreach (var mode in modes)
                r.Add("block_medians_" + mode.ToString().ToLowerInvariant(), string.Join(" ", medians[mode].Select(v => v.ToString("0.##", CultureInfo.InvariantCulture))));
            r.Add("load_average", string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)));
            r.Save();
        }
        finally
        {
            // Reached on the early return as well, so the window is shut down whichever way the
            // run ends.
            Application.ResetForTests();
            window.Shutdown();
        }
        return 0;
    }
}
