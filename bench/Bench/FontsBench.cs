/*
 * Times the font service and two other start-up pieces, then atlas building and text drawing in a
 * hidden window. Run gathers the figures in one dictionary, and Write prints the single numbers,
 * saves everything as JSON and draws a chart when atlas figures exist. Without a display Run
 * writes just the first group and returns. The window opens before any atlas is prepared and shuts
 * down last, after the font services have been disposed of.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Viewer;

namespace Bench;

/// <summary>
/// Font service costs: loading the fonts, building an atlas as the number of CJK code points grows, and drawing a
/// screen of mixed-script text per frame; plus the translation table and the solar year, which share its start-up.
/// </summary>
public static class FontsBench
{
    public static int Run(string[] args)
    {
        var results = new Dictionary<string, object>();
        var sw = Stopwatch.StartNew();
        var probe = new FontService();
        results["fonts_load_ms"] = sw.Elapsed.TotalMilliseconds;
        probe.Dispose();

        sw.Restart();
        // The average over 20 constructions evens out the cost of the first one.
        for (int i = 0; i < 20; i++) _ = new LocalizationHandler("ja");
        results["localization_handler_ms"] = sw.Elapsed.TotalMilliseconds / 20;

        sw.Restart();
        for (int i = 0; i < 20; i++) _ = new SolarSeasons(315, 40);
        results["solar_seasons_ms"] = sw.Elapsed.TotalMilliseconds / 20;

        if (!RaylibWindow.DisplayAvailable())
        {
            Console.WriteLine("no display: atlas and draw figures need xvfb-run");
            // The two nulls tell Write that there is nothing to chart.
            return Write(results, null, null);
        }

        var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 800, Hidden = true, Title = "fonts bench" });
        var counts = new[] { 50, 200, 800, 2000, 5000 };
        var buildMs = new List<double>();
        try
        {
            // Common CJK ideographs in code-point order: a stand-in for the texts of a large interface.
            foreach (int n in counts)
            {
                // A new service for each count makes each figure the cost of building from empty,
                // not of extending the previous atlas.
                using var fonts = new FontService();
                var text = string.Concat(Enumerable.Range(0x4E00, n).Select(char.ConvertFromUtf32));
                var t = Stopwatch.StartNew();
                fonts.Prepare(text);
                buildMs.Add(t.Elapsed.TotalMilliseconds);
                Console.WriteLine($"atlas of {n} CJK glyphs: {buildMs[^1]:F1} ms");
            }
            results["atlas_cjk_glyphs"] = counts;

            // Growing an atlas of 2000 CJK glyphs by one new character at a time (a new page each, merged every eight).
            using (var grow = new FontService())
            {
                // Covers U+4E00 to U+55CF, so the characters from U+6000 on added below are all
                // new to this atlas.
                grow.Prepare(string.Concat(Enumerable.Range(0x4E00, 2000).Select(char.ConvertFromUtf32)));
                var steps = new List<double>();
                for (int i = 0; i < 40; i++)
                {
                    var t = Stopwatch.StartNew();
                    grow.Prepare(char.ConvertFromUtf32(0x6000 + i));
                    steps.Add(t.Elapsed.TotalMilliseconds);
                }
                results["grow_by_one_after_2000_mean_ms"] = steps.Average();
                // Sorting puts the median at index 20 of 40, the upper of the two middle values,
                // and the maximum last.
                steps.Sort();
                results["grow_by_one_after_2000_median_ms"] = steps[steps.Count / 2];
                results["grow_by_one_after_2000_max_ms"] = steps[^1];
            }
            results["atlas_build_ms"] = buildMs;

            // One frame of 60 lines in seven scripts, after the atlases hold every code point.
            var lines = new[] { "Configuració · Cancel·la", "设置 阴影 剖切面 确定", "設定 ヘルプ サインイン", "Einstellungen Maßstab",
                "Настройки Сечение", "Подешавања ђ љ њ", "Setări ș ț ă î â" };
            var service = new FontService();
            // Preparing the lines beforehand keeps atlas building out of the timed drawing.
            foreach (var l in lines) service.Prepare(l);
            // The reset makes the hidden window the backend, and comes before the renderer, camera
            // and handler are set up for it.
            Application.ResetForTests(window);
            Application.Renderer = new ClearRenderer();
            new SceneObject("cam").AddComponent<Camera>().backgroundColor = Color.white;
            var frame = new List<double>();
            Application.AfterSceneDrawn += () =>
            {
                var f = Stopwatch.StartNew();
                for (int i = 0; i < 60; i++) service.DrawText(lines[i % lines.Length], new Vector2(10 + (i / 30) * 620, 10 + (i % 30) * 26), 20, Color.black, i % 3 == 0);
                // Raylib collects draws in a batch; submitting it here puts that cost inside the
                // measured time.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                frame.Add(f.Elapsed.TotalMilliseconds);
            };
            for (int i = 0; i < 60; i++) Application.RunFrame();
            frame.Sort();
            results["draw_60_lines_median_ms"] = frame[frame.Count / 2];
            Console.WriteLine($"60 lines of text per frame: median {frame[frame.Count / 2]:F2} ms");
            service.Dispose();
        }
        finally
        {
            window.Shutdown();
        }
        return Write(results, counts, buildMs);
    }

    private static int Write(Dictionary<string, object> results, int[]? counts, List<double>? buildMs)
    {
        // Arrays and lists are skipped on the console and appear only in the JSON.
        foreach (var (k, v) in results) if (v is double d) Console.WriteLine($"{k}: {d:F2}");
        // The path is relative, so results land below the directory the program was started from.
        Directory.CreateDirectory("bench/results");
        File.WriteAllText("bench/results/fonts.json", JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
        if (counts != null && buildMs != null)
        {
            var plt = new ScottPlot.Plot();
            // Points pair up by index, so both lists must have the same length and order.
            plt.Add.Scatter(counts.Select(c => (double)c).ToArray(), buildMs.ToArray());
            plt.XLabel("CJK code points in the atlas");
            plt.YLabel("atlas build (ms)");
            plt.SavePng("bench/results/fonts.png", 640, 400);
        }
        return 0;
    }
}
