using System.Globalization;

namespace Bench;

/// <summary>
/// What the AR viewer costs per frame against the screen viewer on the same model: the real viewer in a hidden
/// 1280x800 window, the small sample streamed from a local server; in AR the simulated room is drawn and the
/// simulated finger anchors the model at once, in the screen viewer the model is framed. Rounds alternate so
/// drift of the machine falls on both alike; the steady second half of each run is compared.
/// Options: --frames N per run (default 600)  --rounds N pairs (default 2)  --sample small|large.
/// </summary>
public static class ArBench
{
    public static int Run(string[] args)
    {
        int frames = 600, rounds = 2;
        string size = "small";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--sample") size = args[i + 1];
        }
        if (!Engine.RaylibWindow.DisplayAvailable()) { Console.Error.WriteLine("ar needs a display (run under xvfb-run)"); return 2; }
        var sample = BenchFiles.Sample(size);
        if (sample == null) return 2;
        var result = new BenchResult("ar");
        int failures = RunAsync(result, size, sample, frames, rounds).GetAwaiter().GetResult();
        result.Save();
        return failures == 0 ? 0 : 1;
    }

    static async Task<int> RunAsync(BenchResult result, string size, string sample, int frame_count, int rounds)
    {
        var work = Directory.CreateTempSubdirectory("ar-bench-");
        int failures = 0;
        try
        {
            await using var server = await BenchFiles.ServeAsync(Path.Combine(work.FullName, "server"), (size, sample));
            string url = server.ModelUrl(size);
            string sim = Path.Combine(work.FullName, "ar-sim.json");
            File.WriteAllText(sim, "{\"detect_delay_s\": 0.2, \"auto_tap_after_s\": 0.5}");
            var steady = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
            for (int r = 0; r < rounds; r++)
                foreach (bool ar in r % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    string name = (ar ? "ar" : "screen") + r.ToString(CultureInfo.InvariantCulture);
                    var dir = Path.Combine(work.FullName, name);
                    Directory.CreateDirectory(dir);
                    string config = Path.Combine(dir, "viewer-config.json");
                    File.WriteAllText(config, "{\"language\":\"en\",\"max_available_memory\":569,\"viewer_type\":\"" + (ar ? "AUGMENTED_REALITY_VIEWER" : "SCREEN_VIEWER") + "\"}");
                    string log = Path.Combine(dir, "frames.jsonl");
                    var a = new List<string> { "--hidden", "--size", "1280x800", "--config", config, "--model-url", url,
                        "--frames", frame_count.ToString(CultureInfo.InvariantCulture), "--frame-log", log };
                    if (ar) { a.Add("--ar-sim"); a.Add(sim); }
                    int rc = BenchFiles.RunViewer(dir, a, TimeSpan.FromMinutes(10), out var stderr);
                    Console.WriteLine($"ar.{name}: exit {rc}");
                    if (rc != 0 || !File.Exists(log)) { failures++; foreach (var l in File.ReadLines(stderr).TakeLast(10)) Console.Error.WriteLine("  " + l); continue; }
                    if (ar && !File.ReadLines(stderr).Any(l => l.Contains("AR anchor placed at", StringComparison.Ordinal))) { failures++; Console.Error.WriteLine("  the model was never anchored"); continue; }
                    var lines = BenchFiles.ReadFrameLog(log, out _);
                    // The first half loads the model; the second half is the steady view.
                    steady[ar].AddRange(lines.Skip(lines.Count / 2).Select(l => l.frame_ms));
                }
            if (steady[true].Count > 0 && steady[false].Count > 0)
            {
                double a = BenchResult.Median(steady[true]), s = BenchResult.Median(steady[false]);
                result.Add("sample", size);
                result.Add("frames_ar", steady[true].Count);
                result.Add("frames_screen", steady[false].Count);
                result.Add("frame_ms_median_ar", a, "ms");
                result.Add("frame_ms_median_screen", s, "ms");
                result.Add("frame_ms_p95_ar", BenchResult.Percentile(steady[true], 0.95), "ms");
                result.Add("frame_ms_p95_screen", BenchResult.Percentile(steady[false], 0.95), "ms");
                result.Add("ratio_ar_to_screen", s > 0 ? a / s : double.NaN);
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
