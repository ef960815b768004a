/*
 * Measures streaming in two parts that share one result. Planning times the frame update alone on
 * synthetic scenes whose nodes hold no real data. CameraPath publishes the large sample to a local
 * server and calls RunPath once per memory budget, flying the same path each time and recording
 * estimate, limit and coverage. RunPath resets the static application state first, so the budgets
 * must run one after another, and Plot draws their series together.
 */
using System.Collections;
using System.Diagnostics;
using ContentServer;
using Engine;
using Publisher;
using tlviewer;
using Viewer;

namespace Bench;

/// <summary>
/// Streaming within the memory budget: planning time and allocations per frame for synthetic scenes of
/// 1 000 to 100 000 nodes, then a camera path through the large sample served on loopback under several
/// budgets (estimate against limit, loads per second, coverage of the visible nodes).
/// Options: --path-frames N (default 900), --budgets 128,256,512, --skip-path.
/// </summary>
public static class StreamingBench
{
    private sealed class Host : Component { }

    /// <summary>Node slots for planning only: a third of the nodes loaded, nothing is built.</summary>
    private sealed class PlanningRepresentation : IModelRepresentation
    {
        /// <summary>
        /// One code per node: 0 is not loaded, 1 is loaded, 2 is load pending.
        /// </summary>
        private readonly byte[] state;
        /// <summary>
        /// Marks nodes 0, 3, 6 and so on as loaded: of 10 nodes, 4 start loaded and 6 remain to
        /// plan for.
        /// </summary>
        public PlanningRepresentation(int n) { state = new byte[n]; for (int i = 0; i < n; i += 3) state[i] = 1; }
        public int NodeCount => state.Length;
        public bool ShouldLoad(int i) => state[i] == 0;
        public bool IsLoaded(int i) => state[i] == 1;
        public bool IsLoadPending(int i) => state[i] == 2;
        public Bounds TransformBounds(in Bounds b) => b;
        public bool NeedsPlacement => false;
        public void BuildImpostorObject(int i, in Bounds b) { }
        public void BeginLoad(int i) => state[i] = 2;
        public void EndErrorLoad(int i) => state[i] = 0;
        /// <summary>
        /// As an iterator it changes the state only when the caller first advances it, not when it
        /// is called.
        /// </summary>
        public IEnumerator BuildNode(int i) { state[i] = 1; yield break; }
        public void ReleaseSceneObject(int i, bool asap) => state[i] = 0;
        public bool Enabled { set { } }
        public bool CanUnloadWholeModel() => true;
        public void ReleaseResources() { }
        public void DrawInstancedMeshes() { }
        public void IntersectsWithRay(Ray ray, List<PickingResult> results) { }
        public void SetObjectOwnVisibility(string id, bool visible) { }
        public void ResetObjectsOwnVisibility() { }
        public void IsolateObjects(IReadOnlyCollection<string> ids) { }
    }

    /// <summary>
    /// Runs planning for the three sizes, then the camera path unless it is skipped, and saves once
    /// at the end.
    /// </summary>
    public static int Run(string[] args)
    {
        var r = new BenchResult("streaming");
        foreach (int n in new[] { 1_000, 10_000, 100_000 }) Planning(r, n);
        if (!args.Contains("--skip-path")) CameraPath(r, args);
        r.Save();
        return 0;
    }

    // ---- planning ----

    private static void Planning(BenchResult r, int n)
    {
        // A city block of nodes: a square grid of 4 m cells, two storeys.
        int side = (int)Math.Ceiling(Math.Sqrt(n / 2.0));
        // The side is rounded up so that all nodes fit: 1 000 nodes need 500 cells, giving a side
        // of 23 and room for 1 058.
        var scene = PartitionedScene.MakePartitionedSceneInstance(new SerializableBounds(Vector3.Zero, new Vector3(side * 2f, 4, side * 2f)), 0, 0, n);
        // A fixed seed keeps the asset sizes the same from run to run.
        var rnd = new Random(7);
        for (int i = 0; i < n; i++)
        {
            // Nodes 2k and 2k + 1 share a cell, one above the other: node 5 is in cell 2 on the
            // upper storey, centred at height 6.
            int cell = i / 2, storey = i % 2;
            var c = new Vector3((cell % side - side / 2f) * 4f, storey * 4f + 2, (cell / side - side / 2f) * 4f);
            scene.SetNode(i, new PartitionedSceneNode { bbox_wcs = new SerializableBounds(c, new Vector3(2)), binary_asset_size_in_bytes = 20_000 + rnd.Next(200_000) });
        }
        var model = new SceneManager("bench://planning", 0, true, null, null);
        // Hands the finished scene and its representation to the manager directly, so no index has
        // to be downloaded. The nodes are filled in before this.
        model.AdoptSceneIndex(scene, new PlanningRepresentation(n));
        var plan = new PartitionedSceneUpdate();
        var times = new List<double>();
        long allocated = 0;
        // Warm up long enough for the optimising compiler to take over, as it does in a running viewer.
        int frames = n >= 100_000 ? 60 : 300, warm = n >= 100_000 ? 40 : 400;
        int loadsPlanned = 0;
        for (int f = 0; f < frames + warm; f++)
        {
            // One turn takes as many frames as are measured, so the measured part covers a full
            // circle whatever the warm-up length.
            float t = f / (float)frames;
            var pos = new Vector3(MathF.Cos(t * 6.283f) * side, 10, MathF.Sin(t * 6.283f) * side);
            // Looks from the circle towards the middle and slightly down. The far plane lies
            // beyond the farthest corner of the block, so distance alone cuts nothing off.
            var fr = CameraFrustrum.Perspective(pos, Vector3.Normalize(-pos with { Y = 0 } + new Vector3(0, -2, 0)), 60, 1.6f, 0.1f, side * 6f);
            // This counter covers the current thread only, so allocations on background threads
            // stay out of the figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // The same plan object is reused, so its creation does not count towards each frame's
            // allocations.
            plan.Reset();
            model.ComputeSceneUpdate(fr, plan);
            plan.Sort();
            plan.computeRequiredMemoryForUpdate();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up frames are dropped. The sleep after the last one gives background
            // compilation time to finish before the first measured frame.
            if (f < warm) { if (f == warm - 1) Thread.Sleep(300); continue; }
            times.Add(ms);
            allocated += a1 - a0;
            // The loads are counted but not started by this method, so later frames still have
            // them to plan.
            loadsPlanned += plan.nodes_to_load.Count;
        }
        string k = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        r.Add($"plan_{k}_median_ms", BenchResult.Median(times), "ms");
        r.Add($"plan_{k}_p95_ms", BenchResult.Percentile(times, 0.95), "ms");
        r.Add($"plan_{k}_alloc_bytes_per_frame", allocated / (double)times.Count, "B");
        r.Add($"plan_{k}_nodes_to_load_per_frame", loadsPlanned / (double)times.Count);
    }

    // ---- camera path through the large sample ----

    private static void CameraPath(BenchResult r, string[] args)
    {
        int pathFrames = BenchArgs.Int(args, "--path-frames", 900);
        var budgets = ArgList(args, "--budgets", new[] { 128, 256, 512 });
        var data = Path.Combine(Path.GetTempPath(), "streaming-bench-" + Guid.NewGuid().ToString("N"));
        // The catalogue is switched off because the path reads the model's files by URL alone.
        var server = ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, EnableCatalogue = false }).GetAwaiter().GetResult();
        try
        {
            const string key = "large";
            var sw = Stopwatch.StartNew();
            // Published once into the folder that the base URL below points to, so all budgets
            // stream the same data. The stopwatch covers generating the building as well as
            // writing it.
            var published = ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Large()), Path.Combine(server.ModelFolder(key), "android"));
            r.Add("large_nodes", published.NodeCount);
            r.Add("large_mesh_bundle_mb", published.MeshBundleBytes / 1048576.0, "MB");
            r.Add("large_publish_s", sw.Elapsed.TotalSeconds, "s");
            string baseUrl = server.ModelUrl(key) + "/android";
            var series = new List<(int budget, List<double> used, List<double> limit, List<double> coverage)>();
            foreach (int mb in budgets) series.Add(RunPath(r, baseUrl, mb, pathFrames));
            Plot(series, Path.Combine(BenchResult.ResultsDir, "streaming.png"));
        }
        finally
        {
            // The server is stopped first, so that it no longer holds files in the folder about to
            // be deleted.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Flies the path under one budget and returns the budget with its estimate, limit and coverage
    /// per frame. The lists are empty if the index did not load.
    /// </summary>
    private static (int, List<double>, List<double>, List<double>) RunPath(BenchResult r, string baseUrl, int budgetMb, int pathFrames)
    {
        // These settings are static and would carry over from the previous budget. The new budget
        // is set after the reset, which would otherwise overwrite it.
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        GlobalEnvironment.available_memory_mb = budgetMb;
        // Lower log levels are silenced so that writing them does not add to the frame times.
        Log.MinimumLevel = LogLevel.Error;
        var reps = new List<DownloadOnlyRepresentation>();
        // Starts far below the model, looking down with a short range, so nothing is in view until
        // the path begins. The delegate below captures this variable, so assigning it later moves
        // the view.
        CameraFrustrum camera = CameraFrustrum.Perspective(new Vector3(0, -1e6f, 0), -Vector3.UnitY, 60, 1.6f, 0.1f, 10);
        var vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        // Set before the model is added, so that the model gets this representation. Each one is
        // also kept in the list, because its load counts are read at the end.
        vm.representation_factory = (scene, owner, bundle, broker) => { var d = new DownloadOnlyRepresentation(scene, owner.base_url, broker); reps.Add(d); return d; };
        vm.getCameraFrustrumDelegate = () => camera;
        Application.RunFrame();
        var model = vm.AddModelManager(baseUrl, 1 << 20, true, false);
        var until = DateTime.UtcNow.AddSeconds(60);
        // Loading advances with the frames, so they must keep running while waiting. The wait
        // gives up after 60 seconds.
        while (model.scene_definition_status != SceneManager.PartitionedSceneStatus.LOADED && DateTime.UtcNow < until) { Application.RunFrame(); Thread.Sleep(1); }
        if (model.scene_definition == null) { Console.WriteLine("index did not load"); return (budgetMb, new(), new(), new()); }
        var scene = model.scene_definition;
        var box = PartitionedSceneExtension.ToBounds(scene.bbox_wcs);
        var rep = reps[^1];
        var used = new List<double>(); var limit = new List<double>(); var coverage = new List<double>();
        var planMs = new List<double>();
        int overLimit = 0;
        var sw = Stopwatch.StartNew();
        double allocPerFrame = 0; int allocFrames = 0;
        for (int f = 0; f < pathFrames; f++)
        {
            // In from outside, along the long axis at mid height, out the other side, turning on the way.
            float t = f / (float)(pathFrames - 1);
            // Starts 0.3 of the length before the box and ends 0.9 beyond it: for a box from 0 to
            // 100, z runs from -30 to 190. The path needs at least two frames, because t divides
            // by pathFrames - 1.
            float z = box.min.Z - box.extents.Z * 0.6f + t * box.size.Z * 2.2f;
            // Sways sideways by up to half the half-width, so different nodes come into view along
            // the way.
            var pos = new Vector3(box.center.X + MathF.Sin(t * 9f) * box.extents.X * 0.5f, box.center.Y, z);
            var fwd = Vector3.Normalize(new Vector3(MathF.Sin(t * 5f) * 0.6f, -0.1f, MathF.Cos(t * 3.1f)));
            camera = CameraFrustrum.Perspective(pos, fwd, 60, 1.6f, 0.1f, 400);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Application.RunFrame();
            planMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocPerFrame += GC.GetAllocatedBytesForCurrentThread() - a0; allocFrames++;
            // Both values are read again after each frame, and a frame counts as over only when
            // the estimate is strictly above the limit.
            double u = vm.UsedMemoryBytes, l = vm.memory_manager!.TotalAvailableMemoryBytes;
            if (u > l) overLimit++;
            used.Add(u / 1048576.0); limit.Add(l / 1048576.0);
            int visible = 0, visibleLoaded = 0;
            for (int i = 0; i < scene.scene_nodes.Length; i++)
            {
                // Tests the nodes against the same camera the frame used, outside the timed part.
                // With 40 visible and 30 of them loaded, coverage is 75.
                if (!camera.isBBoxVisible(PartitionedSceneExtension.ToBounds(scene.scene_nodes[i].bbox_wcs))) continue;
                visible++;
                if (rep.IsLoaded(i)) visibleLoaded++;
            }
            // A view without nodes counts as fully covered, so empty stretches at the ends of the
            // path don't lower the mean.
            coverage.Add(visible == 0 ? 100 : 100.0 * visibleLoaded / visible);
            Thread.Sleep(2);   // give the loopback transfers time, as a 60 fps frame would
        }
        // Wall time of the path, with the pauses and the coverage test, unlike the frame times
        // above.
        double seconds = sw.Elapsed.TotalSeconds;
        // Steady state: the camera stops, downloads settle, then the frame update runs on its own.
        for (int f = 0; f < 600 && (vm.IsDownloadingData || f < 30); f++) { Application.RunFrame(); Thread.Sleep(2); }
        // Twenty updates are run and ignored first, so one-time growth of buffers does not count.
        // The next 200 give the average.
        for (int f = 0; f < 20; f++) vm.applySceneUpdate();
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++) vm.applySceneUpdate();
        double steadyAlloc = (GC.GetAllocatedBytesForCurrentThread() - s0) / 200.0;
        string k = budgetMb.ToString(System.Globalization.CultureInfo.InvariantCulture);
        r.Add($"path_{k}mb_peak_estimate_mb", used.Max(), "MB");
        r.Add($"path_{k}mb_frames_over_limit", overLimit);
        r.Add($"path_{k}mb_nodes_loaded_per_s", rep.SuccessfulLoads / seconds, "nodes/s");
        r.Add($"path_{k}mb_nodes_loaded", rep.SuccessfulLoads);
        r.Add($"path_{k}mb_mean_visible_coverage_pct", coverage.Average(), "%");
        r.Add($"path_{k}mb_frame_median_ms", BenchResult.Median(planMs), "ms");
        r.Add($"path_{k}mb_alloc_kb_per_frame_incl_downloads", allocPerFrame / allocFrames / 1024.0, "KB");
        r.Add($"path_{k}mb_clamp_events", vm.memory_manager!.ClampEvents);
        r.Add($"path_{k}mb_steady_update_alloc_bytes_per_frame", steadyAlloc, "B");
        Log.MinimumLevel = LogLevel.Info;
        return (budgetMb, used, limit, coverage);
    }

    /// <summary>
    /// Each budget has one colour: solid for the estimate, dashed for the limit and dotted for
    /// coverage.
    /// </summary>
    private static void Plot(List<(int budget, List<double> used, List<double> limit, List<double> coverage)> series, string path)
    {
        var plt = new ScottPlot.Plot();
        foreach (var (budget, used, limit, coverage) in series)
        {
            // A budget whose index did not load has nothing to draw.
            if (used.Count == 0) continue;
            var u = plt.Add.Signal(used.ToArray());
            u.LegendText = $"estimate, {budget} MB";
            var l = plt.Add.Signal(limit.ToArray());
            l.LegendText = $"limit, {budget} MB";
            l.LinePattern = ScottPlot.LinePattern.Dashed;
            l.Color = u.Color;
            var c = plt.Add.Signal(coverage.ToArray());
            c.LegendText = $"visible nodes loaded (%), {budget} MB";
            c.LinePattern = ScottPlot.LinePattern.Dotted;
            c.Color = u.Color;
            // Coverage is a percentage, so it gets the right-hand axis instead of sharing the one
            // in MB.
            c.Axes.YAxis = plt.Axes.Right;
        }
        plt.Title("Memory estimate vs limit, and coverage of the visible nodes, along the camera path");
        plt.XLabel("frame");
        plt.YLabel("MB");
        plt.Axes.Right.Label.Text = "visible nodes loaded (%)";
        plt.ShowLegend();
        plt.SavePng(path, 1100, 500);
        Console.WriteLine($"written {path}");
    }

    /// <summary>
    /// Drops parts that are not positive whole numbers: "128,x,-5,512" gives 128 and 512. A missing
    /// option or value gives the fallback, but a value without one usable number gives an empty
    /// list, and then no path is flown.
    /// </summary>
    private static int[] ArgList(string[] args, string name, int[] fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return fallback;
        return args[i + 1].Split(',').Select(s => int.TryParse(s, out var v) ? v : 0).Where(v => v > 0).ToArray();
    }
}
