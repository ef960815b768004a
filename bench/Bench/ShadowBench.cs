namespace Bench;

/// <summary>
/// What the shadow study costs per frame: the orbit path on the large sample, fully loaded after its first
/// loop, with the study on (40° N, 21 June, 10:00: sun light, shadow map fitted to the model, ground, sun,
/// compass and sun paths) and off (the headlight, no shadow pass), in alternating rounds of one run.
/// Target: the study on at most 1.6 times the frame time of the study off.
/// Options: --seconds S per round (default 20)  --rounds N pairs (default 3).
/// </summary>
public static class ShadowBench
{
    public static int Run(string[] args) =>
        PairedViewerRounds.Run("shadow", args, ("on", new[] { "--shadow-study", "40,2026-06-21,10" }), ("off", Array.Empty<string>()), (result, f) =>
        {
            double on = BenchResult.Median(f.a), off = BenchResult.Median(f.b);
            var ratios = f.a_rounds.Zip(f.b_rounds, (a, b) => a / b).ToList();
            result.Add("frames_on", f.a.Count);
            result.Add("frames_off", f.b.Count);
            result.Add("frame_ms_median_on", on, "ms");
            result.Add("frame_ms_median_off", off, "ms");
            result.Add("frame_ms_p95_on", BenchResult.Percentile(f.a, 0.95), "ms");
            result.Add("frame_ms_p95_off", BenchResult.Percentile(f.b, 0.95), "ms");
            result.Add("ratio_on_off_overall", on / off);
            result.Add("ratio_on_off_median_of_rounds", BenchResult.Median(ratios));
            result.Add("ratio_on_off_max_of_rounds", ratios.Max());
            result.Add("target_ratio", 1.6);
        });
}
