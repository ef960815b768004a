/*
 * Writes distinct mesh bundles into a temporary folder, serves them from a content server in this
 * process and downloads them through the broker. Run does this in three passes: a quiet warm-up,
 * one paced at 60 frames per second and one unpaced. Each pass goes through Measure, which builds
 * a new scene, queues a Node task per bundle and calls Application.RunFrame until each request has
 * counted as ok or failed. The files must exist before the first pass, and the server stops before
 * its folder is deleted.
 */
using System.Collections;
using System.Diagnostics;
using ContentServer;
using Engine;
using tlviewer;
using Viewer;
using EngineBundle = Engine.Bundle;

namespace Bench;

/// <summary>
/// Bundle downloads through the asset broker over loopback: 1000 requests for distinct mesh bundles, 20 at once
/// on a node-build style queue. Figures: requests per second, MB per second, and the main-thread time per frame
/// spent applying completions (the drain of posted completions plus the resumed download tasks), once with
/// frames paced at 60 per second and once with frames as fast as they go.
/// Options: --requests N (1000), --quads Q per bundle (1500, about 190 KB), --concurrency C (20).
/// </summary>
public static class DownloadBench
{
    private sealed class Host : Component { }

    /// <summary>Updates first in the scene, right after the drain of posted completions.</summary>
    private sealed class DrainProbe : Component
    {
        /// <summary>
        /// Raw Stopwatch ticks, not milliseconds; Measure subtracts the stamp taken at FrameStarted
        /// and scales the difference.
        /// </summary>
        public double drainEnd;
        protected override void Update() => drainEnd = Stopwatch.GetTimestamp();
    }

    public static int Run(string[] args)
    {
        int requests = BenchArgs.Int(args, "--requests", 1000), quads = BenchArgs.Int(args, "--quads", 1500), concurrency = BenchArgs.Int(args, "--concurrency", GlobalEnvironment.NumMaxConcurrentPartialSceneNodesDownload);
        var r = new BenchResult("download");
        var data = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        var server = ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, EnableCatalogue = false }).GetAwaiter().GetResult();
        try
        {
            const string key = "bench";
            // The folder, the "b" + i file names and baseUrl must agree with what Node asks for:
            // "meshes" and "b" + i below the android address.
            var folder = Path.Combine(server.ModelFolder(key), "android", "meshes");
            Directory.CreateDirectory(folder);
            long totalBytes = 0;
            for (int i = 0; i < requests; i++)
            {
                var bytes = MeshBundle(quads, i);
                File.WriteAllBytes(Path.Combine(folder, "b" + i), bytes);
                totalBytes += bytes.Length;
            }
            string baseUrl = server.ModelUrl(key) + "/android";
            r.Add("requests", requests);
            r.Add("concurrency", concurrency);
            r.Add("bundle_kb", totalBytes / 1024.0 / requests, "KB");

            // At most 100 requests run first, without recording figures, so that first-call costs
            // stay out of the timed passes. The bundle size passed on is an integer average, so
            // --requests must be at least 1.
            Measure(r, "warmup", baseUrl, Math.Min(100, requests), concurrency, totalBytes / requests, paced: false, quiet: true);
            var paced = Measure(r, "paced60", baseUrl, requests, concurrency, totalBytes / requests, paced: true);
            Measure(r, "unpaced", baseUrl, requests, concurrency, totalBytes / requests, paced: false);
            // With the defaults the passes ask for 100 + 1000 + 1000 = 2100 bundles; comparing
            // this count with that shows how many requests reached the server.
            r.Add("http_requests_seen", server.RequestCount("/models/bench/android/meshes/*"));
            Plot(paced, Path.Combine(BenchResult.ResultsDir, "download.png"));
            r.Save();
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A folder that can't be deleted is left behind rather than failing the run.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    private static List<double> Measure(BenchResult r, string label, string baseUrl, int requests, int concurrency, long bundleBytes, bool paced, bool quiet = false)
    {
        Application.ResetForTests();
        var probe = new SceneObject("probe").AddComponent<DrainProbe>();
        var host = new SceneObject("ViewerManager").AddComponent<Host>();
        var broker = AssetBroker.makeAssetBroker();
        broker.SetParentComponent(host);
        // At most the given number of Node tasks run at once; the host component starts them.
        var queue = new FrameTaskQueue(concurrency, host.StartTask);
        // Each answer raises one of these two, and the frame loop ends on their sum. They have no
        // lock, which relies on callbacks arriving on the thread that runs the frames.
        int ok = 0, failed = 0;
        long vertices = 0;
        for (int i = 0; i < requests; i++) queue.Run(Node(broker, baseUrl, i, b =>
        {
            // A null bundle or a missing group counts as failed, so a request that was answered
            // without usable content still ends the wait.
            var g = b?.LoadAsset<CombinedMeshDefinitionBundleGroup>("cmesh_group_0");
            if (g == null) { failed++; return; }
            vertices += g.meshes_definition[0].serializable_mesh.vertices.Length;
            ok++;
        }, () => failed++));

        // Milliseconds per Stopwatch tick: at a frequency of 1,000,000,000, 250,000 ticks become
        // 0.25 ms.
        double tick = 1000.0 / Stopwatch.Frequency;
        var drainMs = new List<double>();
        var frameMs = new List<double>();
        double frameStart = 0;
        Application.FrameStarted += () => frameStart = Stopwatch.GetTimestamp();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        // The 300 second limit ends a pass whose requests are never answered; those appear in
        // neither ok nor failed.
        while (ok + failed < requests && sw.Elapsed.TotalSeconds < 300)
        {
            long f0 = Stopwatch.GetTimestamp();
            Application.RunFrame();
            long f1 = Stopwatch.GetTimestamp();
            drainMs.Add((probe.drainEnd - frameStart) * tick);
            frameMs.Add((f1 - f0) * tick);
            if (paced)
            {
                // Sleeps for the rest of a 16.67 ms frame: 4 ms of work leaves about 12.67 ms. A
                // frame that overran doesn't sleep, and later frames don't catch up. The frame
                // time is recorded before this, so it excludes the sleep.
                double left = 1000.0 / 60 - (Stopwatch.GetTimestamp() - f0) * tick;
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
        }
        double secs = sw.Elapsed.TotalSeconds;
        if (!quiet)
        {
            r.Add(label + ".ok", ok);
            r.Add(label + ".failed", failed);
            r.Add(label + ".seconds", secs, "s");
            r.Add(label + ".requests_per_s", requests / secs, "req/s");
            r.Add(label + ".mb_per_s", requests * (double)bundleBytes / (1024 * 1024) / secs, "MB/s");
            r.Add(label + ".frames", frameMs.Count);
            r.Add(label + ".completion_ms_per_frame_avg", drainMs.Average(), "ms");
            // Total milliseconds times 1000, spread over the requests: 50 ms for 1000 requests
            // gives 50 us each.
            r.Add(label + ".completion_us_per_request", drainMs.Sum() * 1000 / requests, "us");
            r.Add(label + ".completion_ms_per_frame_p99", BenchResult.Percentile(drainMs, 0.99), "ms");
            r.Add(label + ".completion_ms_per_frame_max", drainMs.Max(), "ms");
            r.Add(label + ".frame_ms_avg", frameMs.Average(), "ms");
            r.Add(label + ".frame_ms_p99", BenchResult.Percentile(frameMs, 0.99), "ms");
            r.Add(label + ".frame_ms_max", frameMs.Max(), "ms");
            r.Add(label + ".frame_ms_max_at", frameMs.IndexOf(frameMs.Max()));
            // Collection counts and pauses cover the whole process, so the server's own
            // allocations contribute to them too.
            r.Add(label + ".gc_gen0", GC.CollectionCount(0) - gen0);
            r.Add(label + ".gc_gen2", GC.CollectionCount(2) - gen2);
            r.Add(label + ".gc_pause_ms_total", (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, "ms");
        }
        Application.ResetForTests();
        return frameMs;
    }

    /// <summary>What a node build does with one bundle: request it and wait for the answer.</summary>
    private static IEnumerator Node(AssetBroker broker, string baseUrl, int i, Action<EngineBundle?> ok, Action err)
    {
        // Yielding the broker's request keeps this task, and with it a queue slot, occupied until
        // the request ends.
        yield return broker.GetCombinedMeshBundle("meshes", "b" + i, "cmesh_group_0", baseUrl, 0, (b, _) => ok(b), err);
    }

    /// <summary>
    /// Builds a flat sheet of separate quads with four vertices each, so 1500 quads give 6000
    /// vertices and 9000 indices. The seed sets the depth and the bundle name, which makes each
    /// bundle distinct.
    /// </summary>
    private static byte[] MeshBundle(int quads, int seed)
    {
        var v = new Vector3[quads * 4];
        var n = new Vector3[quads * 4];
        var uv = new Vector2[quads * 4];
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Rows are 64 quads wide and q / 64 is an integer division: quad 130 lands at x = 2, y
            // = 2.
            float x = q % 64, y = q / 64, z = seed;
            v[q * 4] = new(x, y, z); v[q * 4 + 1] = new(x + 1, y, z); v[q * 4 + 2] = new(x + 1, y + 1, z); v[q * 4 + 3] = new(x, y + 1, z);
            for (int k = 0; k < 4; k++) { n[q * 4 + k] = new(0, 0, -1); uv[q * 4 + k] = new(k & 1, k >> 1); }
            int b = q * 4;
            // Two triangles share the diagonal from b to b + 2: quad 1 gives 4, 5, 6 and 4, 6, 7.
            idx[q * 6] = b; idx[q * 6 + 1] = b + 1; idx[q * 6 + 2] = b + 2; idx[q * 6 + 3] = b; idx[q * 6 + 4] = b + 2; idx[q * 6 + 5] = b + 3;
        }
        var mesh = new SerializableMesh { vertices = v, normals = n, uv = uv, submeshes = { new SerializableSubMesh { indices = idx } } };
        mesh.RecalculateBounds();
        // The asset name must equal the one Node requests and Measure loads.
        return new BundleWriter("b" + seed).Add("cmesh_group_0", new CombinedMeshDefinitionBundleGroup
        {
            meshes_definition = new[] { new CombinedMeshBundleDefinition { serializable_mesh = mesh, material_ids = new[] { 0 }, submeshes_ids = new[] { 0 } } },
        }).ToArray();
    }

    private static void Plot(List<double> frameMs, string path)
    {
        var plt = new ScottPlot.Plot();
        plt.Add.Signal(frameMs.ToArray());
        plt.Title("Main-thread frame time while downloading (60 fps pacing)");
        plt.XLabel("frame");
        plt.YLabel("ms");
        plt.SavePng(path, 900, 400);
        Console.WriteLine($"written {path}");
    }
}
