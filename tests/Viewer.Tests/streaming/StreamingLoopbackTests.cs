/*
 * Streams published sample models from a loopback server through ViewerSceneManager and checks the
 * order of loads, the memory estimate and what happens when files are damaged. Start installs
 * Record as the representation factory, so node loads pass through a Recording that notes their
 * start and hands them on to a DownloadOnlyRepresentation. The viewer asks for the camera field
 * through a delegate, so a test steers what gets loaded by assigning it. Several tests first load
 * a model with ample memory to learn its cost and then tighten the budget. The estimate has to
 * come out as the index size plus the costs of the loaded nodes.
 */
using System.Collections;
using ContentServer;
using Engine;
using Publisher;
using tlviewer;

namespace Viewer.Tests.Streaming;

/// <summary>The publisher's small sample streamed from the loopback content server through the viewer scene manager.</summary>
public class StreamingLoopbackTests : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private readonly LoopbackServerFixture fx;
    /// <summary>
    /// One entry for each representation made, in that order, so reps[0] belongs to the first model
    /// whose index arrived.
    /// </summary>
    private readonly List<Recording> reps = new();
    private readonly LogCapture log = new();
    private ViewerSceneManager vm = null!;
    private CameraFrustrum camera = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1.6f, 0.1f, 2000);
    /// <summary>
    /// Number of calls to onModelLoadedDelegate, by which the viewer asks for a new model to be
    /// framed.
    /// </summary>
    private int framed;

    public StreamingLoopbackTests(LoopbackServerFixture fx)
    {
        this.fx = fx;
        fx.Server.Faults.Clear();
        Application.ResetForTests();
        // The settings are static and Start writes the memory budget into them, so they are put
        // back both here and in Dispose.
        GlobalEnvironment.ResetToDefaults();
    }

    private Recording Record(tlviewer.PartitionedScene scene, SceneManager owner, Engine.Bundle bundle, AssetBroker broker)
    {
        var r = new Recording(new DownloadOnlyRepresentation(scene, owner.base_url, broker), owner);
        reps.Add(r);
        return r;
    }

    /// <summary>
    /// xUnit calls this after each test case, failed ones included, so fault rules and static
    /// settings do not reach the next test.
    /// </summary>
    public void Dispose()
    {
        fx.Server.Faults.Clear();
        log.Dispose();
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
    }

    /// <summary>Records when each node load starts and how deep its box lay in the view at that moment.</summary>
    private sealed class Recording : IModelRepresentation
    {
        public readonly DownloadOnlyRepresentation Inner;
        public readonly SceneManager Owner;
        /// <summary>
        /// Entries are added in the order of the BeginLoad calls; the frame number lets a test
        /// compare only loads that were planned together.
        /// </summary>
        public readonly List<(int frame, int node)> Starts = new();
        public Recording(DownloadOnlyRepresentation inner, SceneManager owner) { Inner = inner; Owner = owner; }
        public int NodeCount => Inner.NodeCount;
        public bool ShouldLoad(int i) => Inner.ShouldLoad(i);
        public bool IsLoaded(int i) => Inner.IsLoaded(i);
        public bool IsLoadPending(int i) => Inner.IsLoadPending(i);
        public Bounds TransformBounds(in Bounds b) => Inner.TransformBounds(b);
        public void BuildImpostorObject(int i, in Bounds b) => Inner.BuildImpostorObject(i, b);
        // A load starts here, in the planner's order; its build may wait for the node's index chunk.
        public void BeginLoad(int i) { Starts.Add((Time.frameCount, i)); Inner.BeginLoad(i); }
        public void EndErrorLoad(int i) => Inner.EndErrorLoad(i);
        public IEnumerator BuildNode(int i) => Inner.BuildNode(i);
        public void ReleaseSceneObject(int i, bool asap) => Inner.ReleaseSceneObject(i, asap);
        public bool Enabled { set => Inner.Enabled = value; }
        public bool CanUnloadWholeModel() => Inner.CanUnloadWholeModel();
        public void ReleaseResources() => Inner.ReleaseResources();
        /// <summary>
        /// Drawing, picking and visibility are left without effect, as the tests look at loading
        /// and memory alone.
        /// </summary>
        public void DrawInstancedMeshes() { }
        public void IntersectsWithRay(Ray ray, List<PickingResult> results) { }
        public void SetObjectOwnVisibility(string id, bool visible) { }
        public void ResetObjectsOwnVisibility() { }
        public void IsolateObjects(IReadOnlyCollection<string> ids) { }
    }

    /// <summary>The small sample; its index split into several chunks unless <paramref name="indexChunkBytes"/> is 0 (one index file).</summary>
    private string PublishSmall(long indexChunkBytes = 16 * 1024) => PublishSmall(indexChunkBytes, out _);

    /// <summary>
    /// Hands out the folder as well, so that a test can open or replace published files on disk.
    /// The random key gives each call its own model, so the same sample can be published twice in
    /// one test.
    /// </summary>
    private string PublishSmall(long indexChunkBytes, out string folder)
    {
        string key = "st" + Guid.NewGuid().ToString("N")[..8];
        folder = Path.Combine(fx.Server.ModelFolder(key), "android");
        // Small nodes, so that the budget has several to choose between.
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), folder,
            new PartitionOptions { MaxObjectsPerNode = 128, IndexChunkBytes = indexChunkBytes });
        return fx.Server.ModelUrl(key) + "/android";
    }

    /// <summary>
    /// The budget is written before the viewer component exists; the tests that change it later
    /// call RestoreAvailableMemory for the change to count.
    /// </summary>
    private void Start(double budget_mb)
    {
        GlobalEnvironment.available_memory_mb = budget_mb;
        vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        vm.representation_factory = Record;
        vm.getCameraFrustrumDelegate = () => camera;
        vm.onModelLoadedDelegate = () => framed++;
        // One frame runs with the factory and the delegates already in place, before a test adds
        // its first model.
        Application.RunFrame();
    }

    /// <summary>
    /// Adds up all nodes, loaded or not, and leaves out the index, whose size callers add
    /// themselves. The scene definition must have arrived.
    /// </summary>
    private static double TotalNodeCost(SceneManager m) => Enumerable.Range(0, m.scene_definition!.scene_nodes.Length).Sum(m.NodeCost);

    private static Bounds Box(SceneManager m) => PartitionedSceneExtension.ToBounds(m.scene_definition!.bbox_wcs);

    /// <summary>
    /// Puts the camera in front of the box and looks at its centre along +Z. The extents are half
    /// sizes, so their length is half the diagonal: for a value of 10 the camera stands 35 units
    /// before the centre.
    /// </summary>
    private static CameraFrustrum Outside(Bounds b) =>
        CameraFrustrum.Perspective(b.center - Vector3.UnitZ * (b.extents.Length() * 3 + 5), Vector3.UnitZ, 60, 1.6f, 0.1f, 5000);

    /// <summary>
    /// Idle has to hold both before and after a frame, because a frame that begins with nothing to
    /// download may itself start new loads.
    /// </summary>
    private bool Settle(double seconds = 30) =>
        Frames.RunUntil(() => { bool busy = vm.IsDownloadingData; Application.RunFrame(); return !busy && !vm.IsDownloadingData; }, seconds);

    /// <summary>Loads the model with everything fitting, to learn its size; returns the manager.</summary>
    private SceneManager LoadWhole(string baseUrl)
    {
        var m = vm.AddModelManager(baseUrl, 64 * 1024, true, false);
        Assert.True(Frames.RunUntil(() => m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED));
        // The box is known only once the index has arrived, so the camera can be moved to take in
        // the whole model only now; the node loads follow from that.
        camera = Outside(Box(m));
        Assert.True(Settle());
        return m;
    }

    [Fact]
    public void The_first_model_is_framed_once_and_nodes_load_nearest_first_within_the_limit()
    {
        // Learn the model's cost with a large budget in a first viewer.
        var url = PublishSmall();
        Start(1024);
        var probe = LoadWhole(url);
        double total = TotalNodeCost(probe), index = probe.scene_definition!.SceneIndexBinarySize;
        int nodes = probe.scene_definition.scene_nodes.Length;
        var box = Box(probe);
        Assert.True(nodes > 4, "the sample should have several nodes");
        Assert.Equal(nodes, reps[0].Inner.LoadedNodes);
        // The model has to go completely before the budget shrinks, so that the second run loads
        // it from nothing.
        vm.ResetToInitialState();
        // The list is the test's own and still holds the first run's recording; emptied, reps[0]
        // means the next load.
        reps.Clear();

        // Now a budget for about half of it, the camera inside the building looking along +Z.
        GlobalEnvironment.available_memory_mb = (index + total * 0.5) / MemoryManager.kMbToBytesFactor;
        // Makes the viewer take up the new budget. With an index of 2 MB and nodes of 40 MB in
        // total, for example, it is 22 MB.
        vm.RestoreAvailableMemory();
        // The first run has already been framed once, so the count starts again.
        framed = 0;
        var m = vm.AddModelManager(url, 64 * 1024, true, false);
        // The eye sits half an extent before the centre, a quarter of the box's depth, so some
        // nodes lie behind it. It is set before any frame runs for the new model.
        camera = CameraFrustrum.Perspective(box.center - new Vector3(0, 0, box.extents.Z * 0.5f), Vector3.UnitZ, 60, 1.6f, 0.1f, 5000);
        double limit = vm.memory_manager!.TotalAvailableMemoryBytes, peak = 0;
        Assert.True(Frames.RunUntil(() =>
        {
            // The estimate is sampled at each poll, so that going over the limit for a moment is
            // caught and not only a wrong final value.
            peak = Math.Max(peak, vm.UsedMemoryBytes);
            // A recorded start is asked for as well, since nothing is downloading in the moment
            // between the index's arrival and the first node load either.
            return m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED && !vm.IsDownloadingData && reps.Count == 1 && reps[0].Starts.Count > 0;
        }));
        // Further frames give the planner the chance to start a load it should not, now that the
        // budget is nearly used.
        for (int f = 0; f < 30; f++) { Application.RunFrame(); peak = Math.Max(peak, vm.UsedMemoryBytes); }
        Assert.True(peak < limit, $"estimate {peak} passed the limit {limit}");
        Assert.Equal(1, framed);

        var rep = reps[0];
        var scene = m.scene_definition!;
        // The order is checked only among loads begun in the same frame; nothing is claimed about
        // loads of different frames.
        foreach (var batch in rep.Starts.GroupBy(s => s.frame))
        {
            var depths = batch.Select(s => { var c = scene.scene_nodes[s.node].bbox_wcs.center; return camera.DistanceToCamera(c.X, c.Y, c.Z); }).ToArray();
            // The small tolerance lets nodes of equal depth pass in spite of rounding.
            for (int i = 1; i < depths.Length; i++) Assert.True(depths[i] >= depths[i - 1] - 0.001f, "loads of one frame are not nearest first");
        }
        // Half of the nodes' cost cannot hold them all, and at least one has to fit.
        Assert.InRange(rep.Inner.LoadedNodes, 1, nodes - 1);
        double counted = Enumerable.Range(0, nodes).Where(rep.IsLoaded).Sum(m.NodeCost);
        // Compared to one decimal place, because the viewer may have added the costs in another
        // order than this sum.
        Assert.Equal(index + counted, vm.UsedMemoryBytes, 1);
    }

    [Fact]
    public void A_memory_warning_frees_nodes_behind_the_camera_first_down_to_three_quarters_of_the_new_limit()
    {
        var url = PublishSmall();
        Start(1024);
        var m = LoadWhole(url);
        double total = TotalNodeCost(m), index = m.scene_definition!.SceneIndexBinarySize;
        int nodes = m.scene_definition.scene_nodes.Length;
        var rep = reps[0];
        Assert.Equal(nodes, rep.Inner.LoadedNodes);
        // A budget where everything fits but a warning must free some: used ≈ two thirds of the limit.
        GlobalEnvironment.available_memory_mb = (index + total) * 1.5 / MemoryManager.kMbToBytesFactor;
        vm.RestoreAvailableMemory();
        var box = Box(m);
        camera = CameraFrustrum.Perspective(box.center, Vector3.UnitZ, 60, 1.6f, 0.1f, 5000);
        Application.RunFrame();
        Assert.Equal(nodes, rep.Inner.LoadedNodes);     // nothing is needed, nothing is freed

        vm.NotifyMemoryWarning();
        Application.RunFrame();
        // Read after the warning has been handled, so that a change the warning made to the limit
        // counts.
        double limit = vm.memory_manager!.TotalAvailableMemoryBytes;
        Assert.True(vm.UsedMemoryBytes <= limit * 0.75, $"{vm.UsedMemoryBytes} above three quarters of {limit}");
        var unloaded = Enumerable.Range(0, nodes).Where(i => !rep.IsLoaded(i)).ToArray();
        // Use stood at two thirds of the old limit, already under three quarters, so that mark
        // alone would free nothing. With 90 MB used of 135, the limit has to drop below 120 before
        // nodes must go.
        Assert.NotEmpty(unloaded);
        bool Visible(int i) => camera.isBBoxVisible(PartitionedSceneExtension.ToBounds(m.scene_definition.scene_nodes[i].bbox_wcs));
        // Measured to the node's box and not to its centre, unlike the depths in the test of the
        // load order.
        float Dist(int i) => PartitionedSceneExtension.DistanceToBox(camera, PartitionedSceneExtension.ToBounds(m.scene_definition.scene_nodes[i].bbox_wcs));
        var keptOutOfView = Enumerable.Range(0, nodes).Where(i => rep.IsLoaded(i) && !Visible(i)).ToArray();
        if (unloaded.Any(Visible)) Assert.Empty(keptOutOfView);                 // visible ones only after every hidden one
        // Among the hidden nodes the farthest go first, so each freed one has to be at least as
        // far away as each one that was kept.
        foreach (var u in unloaded.Where(i => !Visible(i)))
            foreach (var k in keptOutOfView) Assert.True(Dist(u) >= Dist(k) - 0.001f, "a nearer hidden node went first");
        double counted = Enumerable.Range(0, nodes).Where(rep.IsLoaded).Sum(m.NodeCost);
        Assert.Equal(index + counted, vm.UsedMemoryBytes, 1);
    }

    [Fact]
    public void Disabling_a_model_releases_it_when_another_needs_the_memory()
    {
        var urlA = PublishSmall();
        var urlB = PublishSmall();
        Start(1024);
        var a = LoadWhole(urlA);
        double need = TotalNodeCost(a) + a.scene_definition!.SceneIndexBinarySize;
        // Both addresses hold the same sample, so two models would need 2.0 times the amount and
        // only 1.6 times is there.
        GlobalEnvironment.available_memory_mb = need * 1.6 / MemoryManager.kMbToBytesFactor;   // one model at a time
        vm.RestoreAvailableMemory();
        // Index 0 is model A, the first one added.
        vm.UpdateModelEnabled(0, false, false);
        var b = vm.AddModelManager(urlB, 64 * 1024, true, false);
        Assert.True(Frames.RunUntil(() => b.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED));
        Assert.True(Settle());
        Assert.Equal(SceneManager.PartitionedSceneStatus.NOT_LOADED, a.scene_definition_status);
        Assert.True(reps[0].Inner.Released);
        Assert.True(reps[1].Inner.LoadedNodes > 0);
        double counted = Enumerable.Range(0, b.scene_definition!.scene_nodes.Length).Where(reps[1].IsLoaded).Sum(b.NodeCost);
        // Only B's index and nodes are counted, so A's index has to be given back as well as its
        // nodes.
        Assert.Equal(b.scene_definition.SceneIndexBinarySize + counted, vm.UsedMemoryBytes, 1);
        Assert.Equal(0, vm.memory_manager!.ClampEvents);
    }

    [Fact]
    public void A_corrupt_node_bundle_fails_that_node_gives_its_memory_back_and_the_rest_loads()
    {
        // One index file, as older publications have: its node records are all there before any node loads.
        var url = PublishSmall(indexChunkBytes: 0);
        Start(1024);
        // Find a bundle named by exactly one node, from the index on disk.
        camera = CameraFrustrum.Perspective(new Vector3(0, -100000, 0), -Vector3.UnitY, 60, 1.6f, 0.1f, 100);   // nothing in view yet
        // With the camera turned away from the model only the index is fetched, which leaves time
        // to choose a file and add the fault before that file is first asked for.
        var probe = vm.AddModelManager(url, 64 * 1024, true, false);
        Assert.True(Frames.RunUntil(() => probe.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED));
        var scene = probe.scene_definition!;
        // Maps each bundle file to the nodes that need it. Combined and instanced uses are put
        // together, as a damaged file fails a node either way.
        var byFile = scene.scene_nodes.SelectMany((n, i) => n.combined_geometry_node_groups.Select(g => (file: g.asset_location.LocalSceneBundlePath(url), node: i)))
            .Concat(scene.scene_nodes.SelectMany((n, i) => n.instanced_geometries.Select(g => (file: g.instanced_geometry_location.LocalSceneBundlePath(url), node: i))))
            .GroupBy(x => x.file).ToDictionary(g => g.Key, g => g.Select(x => x.node).Distinct().ToArray());
        var combinedFiles = scene.scene_nodes.SelectMany(n => n.combined_geometry_node_groups.Select(g => g.asset_location.LocalSceneBundlePath(url))).ToHashSet();
        // A file with several users would take more than one node down with it, so one with a
        // single user is picked, and it has to hold combined geometry. First throws if the sample
        // has no such file.
        var target = byFile.First(kv => kv.Value.Length == 1 && combinedFiles.Contains(kv.Key));
        int bad = target.Value[0];
        fx.Server.Faults.Add(FaultKind.Corrupt, new Uri(target.Key).AbsolutePath);

        camera = Outside(Box(probe));
        Assert.True(Settle());
        var rep = reps[0];
        Assert.False(rep.IsLoaded(bad));
        // The cost was counted when the load began, so a failure has to take it off again.
        Assert.False(probe.IsNodeCostCounted(bad));
        // At least one, because the node may be tried again while the test waits for the downloads
        // to settle.
        Assert.True(probe.NodeFailures(bad) >= 1);
        // Comes down to the one bad node, as the file was chosen for having a single user.
        var affected = byFile.Where(kv => kv.Key == target.Key).SelectMany(kv => kv.Value).ToHashSet();
        Assert.All(Enumerable.Range(0, scene.scene_nodes.Length).Where(i => !affected.Contains(i)), i => Assert.True(rep.IsLoaded(i), $"node {i} not loaded"));
        double counted = Enumerable.Range(0, scene.scene_nodes.Length).Where(rep.IsLoaded).Sum(probe.NodeCost);
        Assert.Equal(scene.SceneIndexBinarySize + counted, vm.UsedMemoryBytes, 1);
        Assert.True(log.Has("Node load failed"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("another run")]
    public void A_bad_index_chunk_is_logged_its_nodes_wait_and_the_rest_of_the_model_loads(string fault)
    {
        var url = PublishSmall(16 * 1024, out var folder);
        // Read from the published file itself, so the test knows the chunk's file and node range
        // before the viewer asks for anything.
        var table = tlviewer.Bundle.Open(Path.Combine(folder, "scnidx", "scnidxbundle")).LoadSceneIndexChunkTable(AssetBroker.SceneIdxChunksAssetName);
        // Chunk 1 is the one to be spoiled and chunk 2 lends its content in the last case, so
        // indexes 0 to 2 have to exist.
        Assert.True(table.chunks.Length >= 3, $"{table.chunks.Length} chunks");
        var bad = table.chunks[1];
        string file = bad.location.asset_bundle_path + "/" + bad.location.asset_bundle_name;
        string path = new Uri(url + "/" + file).AbsolutePath;
        // Three cases spoil the answer on its way out of the server, while the fourth changes the
        // file on disk and is served normally. All of it is done before the viewer starts.
        switch (fault)
        {
            case "truncated": fx.Server.Faults.Add(FaultKind.Truncate, path); break;
            case "corrupt": fx.Server.Faults.Add(FaultKind.Corrupt, path); break;
            case "missing": fx.Server.Faults.Add(FaultKind.NotFound, path); break;
            // A well-formed chunk of other nodes where this one should be.
            default: File.Copy(Path.Combine(folder, "scnidx", table.chunks[2].location.asset_bundle_name), Path.Combine(folder, file), overwrite: true); break;
        }
        Start(1024);
        var m = vm.AddModelManager(url, 64 * 1024, true, false);
        Assert.True(Frames.RunUntil(() => m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED));
        camera = Outside(Box(m));
        Assert.True(Settle());

        var rep = reps[0];
        // A chunk covers an unbroken run of nodes: with first_node 8 and node_count 8 these are 8
        // to 15, which is also why the log line below ends at first + count - 1.
        var badNodes = Enumerable.Range(bad.first_node, bad.node_count).ToHashSet();
        // The nodes need the chunk's records before they can be built, so each one counts a
        // failure of its own.
        Assert.All(badNodes, i => { Assert.False(rep.IsLoaded(i), $"node {i} loaded"); Assert.True(m.NodeFailures(i) >= 1); });
        Assert.All(Enumerable.Range(0, m.scene_definition!.scene_nodes.Length).Where(i => !badNodes.Contains(i)), i => Assert.True(rep.IsLoaded(i), $"node {i} not loaded"));
        Assert.True(log.Has("Scene index chunk " + file + " of " + url), log.Text);
        Assert.True(log.Has("nodes " + bad.first_node + " to " + (bad.first_node + bad.node_count - 1) + " wait for another attempt; the rest loads"), log.Text);
        // The swapped chunk downloads and reads without trouble; it is refused only because its
        // records do not match the table entry.
        if (fault == "another run") Assert.True(log.Has("does not fit the index"), log.Text);
        // The estimate holds the index and the loaded nodes only.
        double counted = Enumerable.Range(0, m.scene_definition.scene_nodes.Length).Where(rep.IsLoaded).Sum(m.NodeCost);
        Assert.Equal(m.scene_definition.SceneIndexBinarySize + counted, vm.UsedMemoryBytes, 1);
    }

    [Fact]
    public void A_split_index_fetches_each_chunk_once_and_gives_the_same_node_costs_as_one_index_file()
    {
        var split = PublishSmall(16 * 1024, out var folder);
        var whole = PublishSmall(0);
        Start(1024);
        var a = LoadWhole(split);
        // ToArray works the costs out now, while the model is still loaded; the reset below would
        // come too early for a lazy sequence.
        var costs = Enumerable.Range(0, a.scene_definition!.scene_nodes.Length).Select(a.NodeCost).ToArray();
        // Every node's records arrived with its run, and each chunk file was fetched once for all the nodes of its run.
        Assert.All(a.scene_definition.scene_nodes, n => Assert.NotEmpty(n.combined_geometry_node_groups));
        // Several nodes depend on one chunk, so a count of exactly 1 shows that they share the
        // fetch and do not each send their own.
        foreach (var c in tlviewer.Bundle.Open(Path.Combine(folder, "scnidx", "scnidxbundle")).LoadSceneIndexChunkTable(AssetBroker.SceneIdxChunksAssetName).chunks)
            Assert.Equal(1, fx.Server.RequestCount(new Uri(split + "/scnidx/" + c.location.asset_bundle_name).AbsolutePath));
        vm.ResetToInitialState();
        var b = LoadWhole(whole);
        // Compared node by node and without tolerance, so splitting the index must change neither
        // the costs nor the order of the nodes.
        Assert.Equal(costs, Enumerable.Range(0, b.scene_definition!.scene_nodes.Length).Select(b.NodeCost).ToArray());
    }
}
