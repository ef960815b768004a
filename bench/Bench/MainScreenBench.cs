namespace Bench;

/// <summary>
/// What the main screen costs per frame: the orbit path on the large sample with the toolbar and status bar
/// shown and with the bare 3D view (--bare-view), in alternating rounds.
/// Options: --seconds S per round (default 20)  --rounds N pairs (default 3).
/// </summary>
public static class MainScreenBench
{
    public static int Run(string[] args) =>
        PairedViewerRounds.Run("mainscreen", args, ("toolbar", Array.Empty<string>()), ("bare", new[] { "--bare-view" }), (result, f) =>
        {
            double with = BenchResult.Median(f.a), bare = BenchResult.Median(f.b);
            var diffs = f.a_rounds.Zip(f.b_rounds, (t, b) => t - b).ToList();
            result.Add("frames_toolbar", f.a.Count);
            result.Add("frames_bare", f.b.Count);
            result.Add("frame_ms_median_toolbar", with, "ms");
            result.Add("frame_ms_median_bare", bare, "ms");
            result.Add("frame_ms_p95_toolbar", BenchResult.Percentile(f.a, 0.95), "ms");
            result.Add("frame_ms_p95_bare", BenchResult.Percentile(f.b, 0.95), "ms");
            result.Add("toolbar_cost_ms_median_of_rounds", BenchResult.Median(diffs), "ms");
            result.Add("toolbar_cost_ms_max_of_rounds", diffs.Max(), "ms");
            result.Add("toolbar_cost_ms_overall", with - bare, "ms");
        });
}
