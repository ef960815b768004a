using System.Globalization;

namespace Bench;

/// <summary>
/// What the main screen costs per frame: the real viewer in a hidden 1280x800 window on the large and the small
/// sample, the orbit path replayed for a while with the toolbar and status bar shown and with the bare 3D view
/// (--bare-view), in alternating rounds so drift of the machine falls on both alike. Frames are paired by the
/// path key they show, so the difference is not that of two different views.
/// Options: --seconds S per round (default 20)  --rounds N pairs (default 3)  --samples large,small.
/// </summary>
public static class MainScreenBench
{
    public static int Run(string[] args)
    {
        double seconds = 20;
        int rounds = 3;
        string[] samples = { "large", "small" };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--samples") samples = args[i + 1].Split(',');
        }
        if (!Engine.RaylibWindow.DisplayAvailable()) { Console.Error.WriteLine("mainscreen needs a display (run under xvfb-run)"); return 2; }
        var result = new BenchResult("mainscreen");
        int failures = 0;
        foreach (var size in samples)
        {
            var sample = BenchFiles.Sample(size);
            if (sample == null) return 2;
            failures += RunAsync(result, size, sample, seconds, rounds).GetAwaiter().GetResult();
        }
        result.Save();
        return failures == 0 ? 0 : 1;
    }

    static async Task<int> RunAsync(BenchResult result, string size, string sample, double seconds, int rounds)
    {
        var work = Directory.CreateTempSubdirectory("mainscreen-");
        int failures = 0;
        try
        {
            await using var server = await BenchFiles.ServeAsync(Path.Combine(work.FullName, "server"), (size, sample));
            string url = server.ModelUrl(size);
            string config = BenchFiles.WriteConfig(work.FullName, 569);
            string path = Path.Combine(BenchFiles.Paths, "orbit.json");
            var frames = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
            var by_key = new Dictionary<bool, List<Dictionary<int, double>>> { [true] = new(), [false] = new() };
            for (int r = 0; r < rounds; r++)
                foreach (bool toolbar in r % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    string name = size + "." + (toolbar ? "toolbar" : "bare") + r.ToString(CultureInfo.InvariantCulture);
                    var dir = Path.Combine(work.FullName, name);
                    Directory.CreateDirectory(dir);
                    string log = Path.Combine(dir, "frames.jsonl");
                    var a = new List<string> { "--hidden", "--size", "1280x800", "--config", config, "--model-url", url, "--camera-path", path,
                        "--camera-path-loop", seconds.ToString(CultureInfo.InvariantCulture), "--frame-log", log };
                    if (!toolbar) a.Add("--bare-view");
                    int rc = BenchFiles.RunViewer(dir, a, TimeSpan.FromMinutes(10), out var stderr);
                    Console.WriteLine($"mainscreen.{name}: exit {rc}");
                    if (rc != 0 || !File.Exists(log)) { failures++; foreach (var l in File.ReadLines(stderr).TakeLast(10)) Console.Error.WriteLine("  " + l); continue; }
                    var lines = BenchFiles.ReadFrameLog(log, out _).Where(l => l.phase == "path").ToList();
                    // The first loop loads the model; the frames after it are the steady ones.
                    var steady = lines.Skip(lines.Count / 4).ToList();
                    if (steady.Count == 0) { failures++; continue; }
                    frames[toolbar].AddRange(steady.Select(l => l.frame_ms));
                    by_key[toolbar].Add(steady.GroupBy(l => l.key).ToDictionary(g => g.Key, g => BenchResult.Median(g.Select(l => l.frame_ms).ToList())));
                }
            if (frames[true].Count > 0 && frames[false].Count > 0)
            {
                double with = BenchResult.Median(frames[true]), bare = BenchResult.Median(frames[false]);
                // Round r's toolbar run against round r's bare run, key by key.
                var diffs = new List<double>();
                for (int r = 0; r < Math.Min(by_key[true].Count, by_key[false].Count); r++)
                    foreach (var (key, ms) in by_key[true][r])
                        if (by_key[false][r].TryGetValue(key, out var b)) diffs.Add(ms - b);
                string k = size + ".";
                result.Add(k + "frames_toolbar", frames[true].Count);
                result.Add(k + "frames_bare", frames[false].Count);
                result.Add(k + "frame_ms_median_toolbar", with, "ms");
                result.Add(k + "frame_ms_median_bare", bare, "ms");
                result.Add(k + "frame_ms_p95_toolbar", BenchResult.Percentile(frames[true], 0.95), "ms");
                result.Add(k + "frame_ms_p95_bare", BenchResult.Percentile(frames[false], 0.95), "ms");
                result.Add(k + "paired_keys", diffs.Count);
                result.Add(k + "toolbar_cost_ms_median_paired", BenchResult.Median(diffs), "ms");
                result.Add(k + "toolbar_cost_ms_overall", with - bare, "ms");
            }
        }
        finally
        {
            if (failures == 0) { try { work.Delete(true); } catch (IOException) { } }
            else Console.Error.WriteLine("viewer logs kept in " + work.FullName);
        }
        return failures;
    }
}
