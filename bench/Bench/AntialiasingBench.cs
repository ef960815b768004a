using System.Globalization;
using Publisher;
using Viewer;

namespace Bench;

/// <summary>
/// What antialiasing costs per frame in the real viewer (1280x800, medium quality): the post pass (--aa on)
/// against none (--aa off) in alternating rounds of one run, on the large sample at rest (the orbit's first key
/// held) and on the orbit path, and on the small sample on an orbit fitted to it; then 4x multisampling
/// (--aa msaa) against none on both orbits. The pass is per pixel, so its cost in ms should not grow with the
/// model; multisampling's grows with what is rasterised.
/// Options: --seconds S per round (default 20)  --rounds N pairs (default 3)  --only SCENARIO (large-rest, large-orbit,
/// small-orbit, large-orbit-msaa, small-orbit-msaa).
/// </summary>
public static class AntialiasingBench
{
    public static int Run(string[] args)
    {
        string only = BenchArgs.Text(args, "--only", "");
        var (seconds, rounds) = PairedViewerRounds.Options(args);
        if (!PairedViewerRounds.DisplayAvailable("antialiasing")) return 2;
        var result = new BenchResult("antialiasing");
        result.Add("load_average_start", LoadAverage());
        var paths = Directory.CreateTempSubdirectory("antialiasing-paths-");
        int rc = 0;
        try
        {
            var largeOrbit = Path.Combine(BenchFiles.Paths, "orbit.json");
            var largeRest = Path.Combine(paths.FullName, "large-rest.json");
            File.WriteAllText(largeRest, Rest(CameraPath.Load(largeOrbit)).ToJson());
            var smallOrbit = Path.Combine(paths.FullName, "small-orbit.json");
            File.WriteAllText(smallOrbit, CameraPaths.All(SampleBuildingOptions.Small()).First(p => p.Item1 == "orbit").Item2.ToJson());
            foreach (var (name, size, path, on_mode) in new[] { ("large-rest", "large", largeRest, "on"), ("large-orbit", "large", largeOrbit, "on"),
                ("small-orbit", "small", smallOrbit, "on"), ("large-orbit-msaa", "large", largeOrbit, "msaa"), ("small-orbit-msaa", "small", smallOrbit, "msaa") })
            {
                if (only.Length > 0 && only != name) continue;
                if (BenchFiles.Sample(size) is not { } sample) { rc = 2; continue; }
                string key = name.Replace('-', '_');
                var drive = new PairedViewerRounds.Drive(size, sample,
                    new[] { "--camera-path", path, "--camera-path-loop", seconds.ToString(CultureInfo.InvariantCulture) }, 0.25, true);
                var variants = new[] { new PairedViewerRounds.Variant("on", new[] { "--aa", on_mode }), new PairedViewerRounds.Variant("off", new[] { "--aa", "off" }) };
                int failures = PairedViewerRounds.RunRounds("antialiasing-" + name, drive, rounds, variants, steady =>
                {
                    var r = result;
                    var frames = steady.Select(v => v.Select(run => run.Select(l => l.frame_ms).ToList()).ToList()).ToArray();
                    var f = new PairedViewerRounds.Figures(frames[0].SelectMany(x => x).ToList(), frames[1].SelectMany(x => x).ToList(),
                        frames[0].Select(BenchResult.Median).ToList(), frames[1].Select(BenchResult.Median).ToList());
                    double on = BenchResult.Median(f.a), off = BenchResult.Median(f.b);
                    var ratios = f.a_rounds.Zip(f.b_rounds, (a, b) => a / b).ToList();
                    r.Add(key + "_frames_on", f.a.Count);
                    r.Add(key + "_frames_off", f.b.Count);
                    r.Add(key + "_frame_ms_median_on", on, "ms");
                    r.Add(key + "_frame_ms_median_off", off, "ms");
                    r.Add(key + "_frame_ms_p95_on", BenchResult.Percentile(f.a, 0.95), "ms");
                    r.Add(key + "_frame_ms_p95_off", BenchResult.Percentile(f.b, 0.95), "ms");
                    r.Add(key + "_added_ms", on - off, "ms");
                    r.Add(key + "_ratio_on_off", on / off);
                    r.Add(key + "_ratio_on_off_median_of_rounds", BenchResult.Median(ratios));
                    r.Add(key + "_round_medians_on", string.Join(" ", f.a_rounds.Select(v => v.ToString("0.#", CultureInfo.InvariantCulture))));
                    r.Add(key + "_round_medians_off", string.Join(" ", f.b_rounds.Select(v => v.ToString("0.#", CultureInfo.InvariantCulture))));
                });
                if (failures > 0) rc = 1;
            }
        }
        finally { try { paths.Delete(true); } catch (IOException) { } }
        result.Add("load_average_end", LoadAverage());
        result.Save();
        return rc;
    }

    /// <summary>The path's first key, held for as many frames as the path has.</summary>
    static CameraPath Rest(CameraPath path)
    {
        var rest = new CameraPath { fov_y_deg = path.fov_y_deg, warmup_frames = path.warmup_frames };
        for (int i = 0; i < path.frames.Count; i++) rest.frames.Add(path.frames[0]);
        return rest;
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
