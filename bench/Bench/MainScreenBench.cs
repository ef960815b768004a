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
        var (seconds, rounds) = PairedViewerRounds.Options(args);
        string[] samples = { "large", "small" };
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--samples") samples = args[i + 1].Split(',');
        if (!PairedViewerRounds.DisplayAvailable("mainscreen")) return 2;
        var result = new BenchResult("mainscreen");
        int failures = 0;
        foreach (var size in samples)
        {
            var sample = BenchFiles.Sample(size);
            if (sample == null) return 2;
            var drive = new PairedViewerRounds.Drive(size, sample, PairedViewerRounds.OrbitPath(seconds), 0.25, true);
            failures += PairedViewerRounds.RunRounds("mainscreen", drive, rounds, new[]
            {
                new PairedViewerRounds.Variant(size + ".toolbar", Array.Empty<string>()),
                new PairedViewerRounds.Variant(size + ".bare", new[] { "--bare-view" }),
            }, steady => Report(result, size, steady[0], steady[1]));
        }
        result.Save();
        return failures == 0 ? 0 : 1;
    }

    static void Report(BenchResult result, string size, List<List<BenchFiles.FrameLine>> toolbar, List<List<BenchFiles.FrameLine>> bare)
    {
        var with_frames = toolbar.SelectMany(r => r).Select(l => l.frame_ms).ToList();
        var bare_frames = bare.SelectMany(r => r).Select(l => l.frame_ms).ToList();
        double with = BenchResult.Median(with_frames), without = BenchResult.Median(bare_frames);
        static Dictionary<int, double> ByKey(List<BenchFiles.FrameLine> round) =>
            round.GroupBy(l => l.key).ToDictionary(g => g.Key, g => BenchResult.Median(g.Select(l => l.frame_ms).ToList()));
        // Round r's toolbar run against round r's bare run, key by key.
        var diffs = new List<double>();
        for (int r = 0; r < Math.Min(toolbar.Count, bare.Count); r++)
        {
            var b = ByKey(bare[r]);
            foreach (var (key, ms) in ByKey(toolbar[r]))
                if (b.TryGetValue(key, out var other)) diffs.Add(ms - other);
        }
        string k = size + ".";
        result.Add(k + "frames_toolbar", with_frames.Count);
        result.Add(k + "frames_bare", bare_frames.Count);
        result.Add(k + "frame_ms_median_toolbar", with, "ms");
        result.Add(k + "frame_ms_median_bare", without, "ms");
        result.Add(k + "frame_ms_p95_toolbar", BenchResult.Percentile(with_frames, 0.95), "ms");
        result.Add(k + "frame_ms_p95_bare", BenchResult.Percentile(bare_frames, 0.95), "ms");
        result.Add(k + "paired_keys", diffs.Count);
        result.Add(k + "toolbar_cost_ms_median_paired", BenchResult.Median(diffs), "ms");
        result.Add(k + "toolbar_cost_ms_overall", with - without, "ms");
    }
}
