using System.Diagnostics;
using Engine;
using Viewer;

namespace Bench;

/// <summary>
/// Pick latency on a fully loaded sample: 1000 random screen points through the viewer scene manager's
/// performPicking (every model, node boxes, meshes, the best-result rule). Options: --size small|large (large),
/// --points N (1000), --seed N.
/// </summary>
public static class PickBench
{
    public static int Run(string[] args)
    {
        string size = BenchArgs.Text(args, "--size", "large");
        int points = int.Parse(BenchArgs.Text(args, "--points", "1000"));
        int seed = int.Parse(BenchArgs.Text(args, "--seed", "7"));
        var r = new BenchResult("pick");
        using var scene = LoadedScene.Load(size, r);
        if (scene == null) return 1;
        Application.RunFrame();
        var rng = new Random(seed);
        var cam = scene.Camera;
        var times = new List<double>(points);
        var hitTimes = new List<double>();
        int hits = 0;
        // Warm the per-mesh pick data the way a user's first clicks do.
        for (int i = 0; i < 50; i++) scene.Manager.performPicking(cam.ScreenPointToRay(new Vector3(rng.Next(1280), rng.Next(800), 0)), true);
        var sw = new Stopwatch();
        for (int i = 0; i < points; i++)
        {
            var ray = cam.ScreenPointToRay(new Vector3((float)(rng.NextDouble() * 1280), (float)(rng.NextDouble() * 800), 0));
            sw.Restart();
            var result = scene.Manager.performPicking(ray, true);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (result.ContainsIntersection()) { hits++; hitTimes.Add(times[^1]); }
        }
        r.Add("points", points);
        r.Add("hits", hits);
        r.Add("pick_ms_median", BenchResult.Median(times), "ms");
        r.Add("pick_ms_p95", BenchResult.Percentile(times, 0.95), "ms");
        r.Add("pick_ms_worst", times.Max(), "ms");
        r.Add("pick_ms_median_of_hits", BenchResult.Median(hitTimes), "ms");
        r.Save();
        return 0;
    }
}
