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
        if (!PairedViewerRounds.DisplayAvailable("ar")) return 2;
        var sample = BenchFiles.Sample(size);
        if (sample == null) return 2;
        var result = new BenchResult("ar");
        var sim = Path.Combine(Directory.CreateTempSubdirectory("ar-sim-").FullName, "ar-sim.json");
        File.WriteAllText(sim, "{\"detect_delay_s\": 0.2, \"auto_tap_after_s\": 0.5}");
        // The first half loads the model; the second half is the steady view.
        var drive = new PairedViewerRounds.Drive(size, sample, new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture) }, 0.5, false);
        int failures = PairedViewerRounds.RunRounds("ar", drive, rounds, new[]
        {
            new PairedViewerRounds.Variant("ar", new[] { "--ar-sim", sim }, "AUGMENTED_REALITY_VIEWER", "AR anchor placed at"),
            new PairedViewerRounds.Variant("screen", Array.Empty<string>()),
        }, steady =>
        {
            var ar = steady[0].SelectMany(r => r).Select(l => l.frame_ms).ToList();
            var screen = steady[1].SelectMany(r => r).Select(l => l.frame_ms).ToList();
            double a = BenchResult.Median(ar), s = BenchResult.Median(screen);
            result.Add("sample", size);
            result.Add("frames_ar", ar.Count);
            result.Add("frames_screen", screen.Count);
            result.Add("frame_ms_median_ar", a, "ms");
            result.Add("frame_ms_median_screen", s, "ms");
            result.Add("frame_ms_p95_ar", BenchResult.Percentile(ar, 0.95), "ms");
            result.Add("frame_ms_p95_screen", BenchResult.Percentile(screen, 0.95), "ms");
            result.Add("ratio_ar_to_screen", s > 0 ? a / s : double.NaN);
        });
        Directory.Delete(Path.GetDirectoryName(sim)!, true);
        result.Save();
        return failures == 0 ? 0 : 1;
    }
}
