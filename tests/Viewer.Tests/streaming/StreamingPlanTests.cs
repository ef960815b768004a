/*
 * Checks how streamed scene nodes are planned against a memory budget. The first class drives
 * MemoryManager alone: its limit, its warnings, its log text and its running total. The second
 * builds small in-memory scenes through MakeModel, marks slots of a FakeRepresentation as loaded
 * or pending, lets SceneManager fill a PartitionedSceneUpdate, and then looks at the resulting
 * lists, slots and memory total. The budget comes from the static
 * GlobalEnvironment.available_memory_mb, so a test sets it before it makes a manager. Node indices
 * follow the order in which the centres are passed to MakeModel, and the expected arrays rely on
 * that.
 */
using Engine;
using tlviewer;

namespace Viewer.Tests.Streaming;

public class MemoryBudgetTests : ViewerTestBase
{
    private const double MB = 1048576;

    /// <summary>
    /// The global must be set before the factory call, because the manager takes its limit from
    /// there. It stays changed after the call, so a test that needs another budget has to set its
    /// own.
    /// </summary>
    private static MemoryManager Manager(double limit_mb)
    {
        GlobalEnvironment.available_memory_mb = limit_mb;
        return MemoryManager.makeMemoryManager();
    }

    /// <summary>
    /// Fitting and freeing are separate answers against a limit of 100 MB. 70 + 29 = 99 fits, while
    /// 70 + 30 = 100 only reaches the limit and does not. 0 + 99.5 fits but lies past 75, so a
    /// request can be allowed and still call for freeing.
    /// </summary>
    [Theory]
    [InlineData(70, 29, true, true)]
    [InlineData(70, 30, false, true)]
    [InlineData(70, 6, true, true)]     // 76 > 75: freeing starts at three quarters
    [InlineData(70, 5, true, false)]
    [InlineData(50, 25, true, false)]   // exactly three quarters is not past them
    [InlineData(100, 0, false, true)]   // nothing left: even 0 does not fit (strict test)
    [InlineData(0, 99.5, true, true)]
    public void Requests_fit_strictly_below_the_limit_and_freeing_starts_at_three_quarters(double used_mb, double request_mb, bool fits, bool must_free)
    {
        var mm = Manager(100);
        mm.increaseUsedMemory(used_mb * MB);
        Assert.Equal(fits, mm.isAmountOfMemoryAvailable(request_mb * MB));
        Assert.Equal(must_free, mm.shouldFreeMemory(request_mb * MB));
    }

    [Fact]
    public void Warnings_cut_the_limit_each_time_and_restore_brings_back_a_changed_budget()
    {
        var mm = Manager(100);
        mm.NotifyMemoryWarning();
        mm.NotifyMemoryWarning();
        // Each warning keeps three quarters of the current limit, not of the first one: 100 × 0.75
        // = 75, then 75 × 0.75 = 56.25.
        Assert.Equal(56.25 * MB, mm.TotalAvailableMemoryBytes, 3);
        // The global changes before the restore, so the 200 below shows that restoring reads the
        // budget anew. A limit remembered from construction would give 100.
        GlobalEnvironment.available_memory_mb = 200;
        mm.RestoreAvailableMemory();
        Assert.Equal(200 * MB, mm.TotalAvailableMemoryBytes);
        // With the checks off the numbers no longer matter: 10,000 MB used is far over the limit
        // of 200, yet a huge request still fits and nothing has to be freed.
        mm.check_memory_limits = false;
        mm.increaseUsedMemory(10_000 * MB);
        Assert.True(mm.isAmountOfMemoryAvailable(1e18));
        Assert.False(mm.shouldFreeMemory(1e18));
    }

    [Fact]
    public void Logs_use_plain_decimal_numbers_and_an_over_release_is_clamped_with_a_warning()
    {
        var mm = Manager(100);
        mm.Verbose = true;
        mm.increaseUsedMemory(70 * MB);
        mm.printMemoryStatus();
        mm.NotifyMemoryWarning();
        // 70 × 1048576 = 73400320 and 100 × 1048576 = 104857600. Contains on the collection needs
        // a whole line to be equal, so a change of wording or number format fails here.
        Assert.Contains("Used: 73400320 bytes of 104857600 bytes", LogLines);
        Assert.Contains("Used: 70 mb of 100 mb", LogLines);
        Assert.Contains("New memory limit (bytes): 78643200", LogLines);
        Assert.Contains("New memory limit (mb): 75", LogLines);
        // The default formatting of a double this large uses an exponent, as does that of 1e-6
        // below. Parsing the text back with the invariant culture checks that the digits survive,
        // within 1e6 on a value of about 1.2e20.
        var big = MemoryManager.FormatNumber(1.2345678901234568e20);
        Assert.DoesNotContain("E", big);
        Assert.Equal(1.2345678901234568e20, double.Parse(big, System.Globalization.CultureInfo.InvariantCulture), 1e6);
        Assert.Equal("0.000001", MemoryManager.FormatNumber(1e-6));

        // 70 − 80 would leave −10 MB. The total stops at 0 instead, and the event is counted once
        // and logged.
        mm.decreaseUsedMemory(80 * MB);
        Assert.Equal(0, mm.UsedMemoryBytes);
        Assert.Equal(1, mm.ClampEvents);
        Assert.Contains(LogLines, l => l.Contains("Memory estimate clamped at 0"));
        // A negative amount and NaN must both leave the total at 0. A NaN that got into the sum
        // would stay there, and every later comparison with the limit would be false.
        mm.increaseUsedMemory(-5);
        mm.increaseUsedMemory(double.NaN);
        Assert.Equal(0, mm.UsedMemoryBytes);
    }
}

public class UpdatePlanTests : ViewerTestBase
{
    private const double MB = 1048576;

    /// <summary>
    /// The last row, worked through: 100 + 2 × (40 × 256 + 104) + 2 × (64 × 1023 + 12) = 151756,
    /// and × 1.05 gives 159343.8. The third row has one combined mesh without objects, so only its
    /// 104 remains: 104 × 1.05 = 109.2.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 3, 1, 10, 1969.8)]       // (1000 + 40·3 + 104 + 64·10 + 12) × 1.05
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(-500, 1, 0, 0, 0, 109.2)]          // a negative stored size counts as 0
    [InlineData(100, 2, 256, 2, 1023, 159343.8)]
    public void Node_cost_adds_the_runtime_overhead_of_its_meshes(double stored, int combined, int objects, int instanced, int placements, double expected)
    {
        var node = new PartitionedSceneNode { binary_asset_size_in_bytes = stored };
        var group = new CombinedMeshDefinitionNodeGroup();
        // Only the array lengths enter the cost, so the entries keep their default values, here
        // and for the instance transforms below.
        for (int i = 0; i < combined; i++) group.combine_mesh_definitions.Add(new CombinedMeshDefinition { submeshes_metadatas = new MetaData[objects] });
        // The group is added even when it holds no meshes. The all-zero row therefore also shows
        // that an empty group costs nothing.
        node.combined_geometry_node_groups.Add(group);
        for (int i = 0; i < instanced; i++) node.instanced_geometries.Add(new InstancedMeshDefinition { instances_transforms = new SerializableMatrix4x4[placements] });
        Assert.Equal(expected, PartitionedSceneNodeExtension.AssetSize(node, 1.05), 6);
    }

    /// <summary>
    /// A gap of 0.0005 counts as equal and one of 0.002 does not, so the tolerance lies between
    /// them. CompareTo puts the nearer node first, and CompareToInverse gives the opposite sign for
    /// the same pair.
    /// </summary>
    [Theory]
    [InlineData(10.0f, 10.0005f, 0, 0)]
    [InlineData(10.0f, 10.002f, -1, 1)]
    [InlineData(50f, 5f, 1, -1)]
    public void Distances_compare_with_a_tolerance(float a, float b, int order, int inverse)
    {
        var x = new PartitionedSceneUpdateNode { distance_to_camera = a };
        var y = new PartitionedSceneUpdateNode { distance_to_camera = b };
        Assert.Equal(order, x.CompareTo(y));
        Assert.Equal(inverse, x.CompareToInverse(y));
    }

    /// <summary>
    /// Between the planes the weight is 1 / depth³: depth 2 gives 1 / 8 = 0.125 and depth 10 gives
    /// 0.001. Depth 0.05 would give 8000 by that formula, but the result there is held at 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.125f)]
    [InlineData(0.05f, 1f)]      // in front of the near plane
    [InlineData(2000f, 0f)]      // beyond the far plane
    [InlineData(-3f, 1f)]        // behind the camera counts as near
    [InlineData(10f, 0.001f)]
    public void Point_weight_falls_with_the_cube_of_the_depth(float depth, float weight)
    {
        var f = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1, 0.1f, 1000);
        Assert.Equal(weight, f.ComputePointWeight(0, 0, depth), 6);
    }

    [Fact]
    public void Fit_distance_helpers_keep_their_constants()
    {
        Assert.Equal(1.1111112f, ViewportProjectedBBox.ComputeScaleFactor(0.05f), 6);
        var empty = new ViewportProjectedBBox(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.5f, 0.5f, Vector3.Zero);
        // With no box added, the two results match twice the argument with a floor of 1: 0.3 would
        // give 0.6 and is raised to 1, while 0.6 gives 1.2.
        Assert.Equal(1f, empty.DistanceToSceneCenter(0.3f));
        Assert.Equal(1.2f, empty.DistanceToSceneCenter(0.6f), 6);
        // A 2 m cube at the centre: the corner (1, 1, 1) gives 1 + 1 × 1.1111112 / 0.5.
        var cube = new ViewportProjectedBBox(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.5f, 0.5f, Vector3.Zero);
        // Extents are half sizes, so an extent of one on each axis puts the corners at ±1.
        cube.ExpandByBBox(new Bounds { center = Vector3.Zero, extents = Vector3.One });
        Assert.Equal(1f + 1.1111112f / 0.5f, cube.DistanceToSceneCenter(0.01f), 5);
    }

    // ---- eviction ----

    private sealed class Model
    {
        public SceneManager Manager = null!;
        public FakeRepresentation Rep = null!;
    }

    /// <summary>
    /// Each tuple is a node's centre and its cost in bytes. The representation gets one slot per
    /// node, and the test keeps a reference to it, so it can set slot states that the manager then
    /// sees.
    /// </summary>
    private static Model MakeModel(params (Vector3 center, double cost)[] nodes)
    {
        var scene = Scenes.Make(0, nodes);
        var m = new Model { Manager = new SceneManager("http://127.0.0.1/m/android", 0, true, null, null), Rep = new FakeRepresentation(nodes.Length) };
        m.Manager.AdoptSceneIndex(scene, m.Rep);
        return m;
    }

    public static TheoryData<double, int, int[]> EvictionCases => new()
    {
        // candidate 5 MB at 20 m, 3 MB free; loaded 1 MB at 50 m, second at 40 m, 4 MB at 5 m
        { 2, 0, Array.Empty<int>() },   // 1 + 2 < 5 and the 5 m node is nearer: nothing unloaded, candidate skipped
        { 4, 1, new[] { 1, 2 } },       // 1 + 4 ≥ 5: both far nodes go, the candidate loads
    };

    /// <summary>
    /// The free 3 MB do not count towards the eviction. In the first case 3 free + 3 evictable = 6
    /// would hold the 5 MB candidate, but the farther nodes alone give only 3, so it is refused. In
    /// the second they give exactly 5, which is enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(EvictionCases))]
    public void A_candidate_evicts_only_farther_nodes_that_alone_cover_its_cost(double second_mb, int loads, int[] evicted)
    {
        GlobalEnvironment.available_memory_mb = 100;
        var mm = MemoryManager.makeMemoryManager();
        var m = MakeModel((new Vector3(0, 0, 20), 5 * MB), (new Vector3(0, 0, 50), 1 * MB), (new Vector3(0, 0, 40), second_mb * MB), (new Vector3(0, 0, 5), 4 * MB));
        var plan = new PartitionedSceneUpdate();
        // Marking a slot as loaded does not book its memory, so the cost is counted separately. An
        // eviction can then give back what was booked.
        for (int i = 1; i < 4; i++) { m.Rep.Slots[i] = FakeRepresentation.S.Loaded; m.Manager.CountNodeCost(i, mm); }
        mm.increaseUsedMemory(97 * MB - mm.UsedMemoryBytes);   // 3 MB free
        double before = mm.UsedMemoryBytes;
        var scene = m.Manager.scene_definition!;
        // The entries go in nearest first, at 5, 40 and 50 m. Sort is not called, so this is the
        // order CanLoadNode works on.
        plan.AddLoadedNode(scene.scene_nodes[3], 3, 5, m.Manager);
        plan.AddLoadedNode(scene.scene_nodes[2], 2, 40, m.Manager);
        plan.AddLoadedNode(scene.scene_nodes[1], 1, 50, m.Manager);
        var candidate = new PartitionedSceneUpdateNode { psnode = scene.scene_nodes[0], node_idx = 0, distance_to_camera = 20, scene_manager = m.Manager, is_visible = true };

        // The call does more than answer: on success it has already unloaded the farther nodes and
        // lowered the total.
        bool ok = plan.CanLoadNode(candidate, mm);

        Assert.Equal(loads == 1, ok);
        var unloaded = Enumerable.Range(1, 3).Where(i => !m.Rep.IsLoaded(i)).ToArray();
        Assert.Equal(evicted, unloaded);
        // The candidate's own cost is not booked here. After evicting 1 + 4 MB the total is 97 − 5
        // = 92 MB, not 97.
        Assert.Equal(before - (evicted.Length == 0 ? 0 : (1 + second_mb) * MB), mm.UsedMemoryBytes, 3);
        Assert.Equal(3 - evicted.Length, plan.nodes_loaded.Count);
        // An evicted node has its impostor switched on.
        foreach (var i in evicted) Assert.True(m.Rep.Impostors[i]);
    }

    [Fact]
    public void Stale_loaded_entries_are_skipped_and_never_evicted_twice()
    {
        GlobalEnvironment.available_memory_mb = 100;
        var mm = MemoryManager.makeMemoryManager();
        var m = MakeModel((new Vector3(0, 0, 10), 2 * MB), (new Vector3(0, 0, 60), 1 * MB), (new Vector3(0, 0, 50), 3 * MB));
        // Only node 2 is loaded and booked. Node 1 keeps an empty slot although it is listed as
        // loaded below.
        m.Rep.Slots[2] = FakeRepresentation.S.Loaded; m.Manager.CountNodeCost(2, mm);
        mm.increaseUsedMemory(99 * MB - mm.UsedMemoryBytes);
        var scene = m.Manager.scene_definition!;
        var plan = new PartitionedSceneUpdate();
        plan.AddLoadedNode(scene.scene_nodes[2], 2, 50, m.Manager);
        plan.AddLoadedNode(scene.scene_nodes[1], 1, 60, m.Manager);   // already unloaded earlier this frame
        var candidate = new PartitionedSceneUpdateNode { psnode = scene.scene_nodes[0], node_idx = 0, distance_to_camera = 10, scene_manager = m.Manager };
        Assert.True(plan.CanLoadNode(candidate, mm));
        Assert.Empty(plan.nodes_loaded);
        Assert.Equal(1, plan.LastEvictions);
        // 99 − 3 = 96: only node 2 gives memory back. Subtracting the stale node's 1 MB as well
        // would leave 95 and make the total too low.
        Assert.Equal(96 * MB, mm.UsedMemoryBytes, 3);
    }

    [Fact]
    public void Classification_sorts_loads_nearest_first_and_unloads_out_of_view_nodes_farthest_first()
    {
        var m = MakeModel(
            (new Vector3(0, 0, 30), 10), (new Vector3(0, 0, 10), 10), (new Vector3(0, 0, 20), 10),   // in view, not loaded
            (new Vector3(0, 0, -5), 10), (new Vector3(0, 0, -40), 10),                              // behind, loaded
            (new Vector3(0, 0, 15), 10),                                                             // in view, loaded
            (new Vector3(0, 0, 25), 10));                                                            // pending
        m.Rep.Slots[3] = m.Rep.Slots[4] = m.Rep.Slots[5] = FakeRepresentation.S.Loaded;
        // A pending node belongs in none of the three lists: it is not loaded yet, and listing it
        // would request it a second time.
        m.Rep.Slots[6] = FakeRepresentation.S.Pending;
        var f = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1, 0.1f, 1000);
        var plan = new PartitionedSceneUpdate();
        m.Manager.ComputeSceneUpdate(f, plan);
        plan.Sort();
        Assert.Equal(new[] { 1, 2, 0 }, plan.nodes_to_load.Select(n => n.node_idx));
        Assert.Equal(new[] { 4, 3 }, plan.nodes_to_unload.Select(n => n.node_idx));
        Assert.Equal(new[] { 5 }, plan.nodes_loaded.Select(n => n.node_idx));
        // 30 is 3 × 10, the cost of the nodes to load; the pending node adds nothing.
        Assert.Equal(30, plan.computeRequiredMemoryForUpdate(), 6);

        // A disabled model adds nothing to load; its visible loaded node can still be evicted.
        m.Manager.Enabled = false;
        // Reset empties the plan, so the counts below come from this pass alone.
        plan.Reset();
        m.Manager.ComputeSceneUpdate(f, plan);
        Assert.Empty(plan.nodes_to_load);
        Assert.Single(plan.nodes_loaded);
        // Disabling does not keep out-of-view nodes alive: nodes 3 and 4 are still listed for
        // unloading.
        Assert.Equal(2, plan.nodes_to_unload.Count);
    }

    [Fact]
    public void After_a_warning_out_of_view_nodes_go_first_then_the_farthest_visible_ones()
    {
        GlobalEnvironment.available_memory_mb = 100;
        var mm = MemoryManager.makeMemoryManager();
        var m = MakeModel(
            (new Vector3(0, 0, 5), 10 * MB), (new Vector3(0, 0, 30), 10 * MB), (new Vector3(0, 0, 60), 10 * MB),
            (new Vector3(0, 0, -3), 10 * MB), (new Vector3(0, 0, -20), 10 * MB));
        for (int i = 0; i < 5; i++) { m.Rep.Slots[i] = FakeRepresentation.S.Loaded; m.Manager.CountNodeCost(i, mm); }
        // These 30 MB belong to no node, so unloading cannot win them back.
        mm.increaseUsedMemory(30 * MB);                  // 80 MB in all
        mm.NotifyMemoryWarning();                        // limit 75, free down to 56.25
        var f = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1, 0.1f, 1000);
        // The total goes 80, 70, 60 as the two nodes behind the camera leave. 60 is still above
        // 56.25, so one visible node has to go as well, and at 50 the loop stops before the node
        // at 30 m.
        m.Manager.UnloadVisibleNodesUntilMeetMemoryLimits(f, mm, new PartitionedSceneUpdate());
        // −20 and −3 (behind) first, then 60 (the farthest in view): 50 MB left, under 56.25.
        Assert.Equal(new[] { true, true, false, false, false }, Enumerable.Range(0, 5).Select(m.Rep.IsLoaded));
        Assert.Equal(50 * MB, mm.UsedMemoryBytes, 3);
        Assert.False(mm.shouldFreeMemory(0));
    }

    [Fact]
    public void Planning_a_steady_frame_allocates_nothing()
    {
        // The grid runs from −20 to 19 in x and, through the integer division, from −20 to 78 in z
        // in steps of 2. It has nodes on both sides of the camera.
        var nodes = Enumerable.Range(0, 2000).Select(i => (new Vector3(i % 40 - 20, 0, i / 40 * 2 - 20), 100.0)).ToArray();
        var m = MakeModel(nodes);
        for (int i = 0; i < nodes.Length; i += 3) m.Rep.Slots[i] = FakeRepresentation.S.Loaded;
        var f = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1.5f, 0.1f, 1000);
        var plan = new PartitionedSceneUpdate();
        // The warm-up passes let the reused lists grow to their full size and the code get
        // compiled, so neither shows up in the measured passes.
        for (int k = 0; k < 3; k++) { plan.Reset(); m.Manager.ComputeSceneUpdate(f, plan); plan.Sort(); plan.computeRequiredMemoryForUpdate(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++) { plan.Reset(); m.Manager.ComputeSceneUpdate(f, plan); plan.Sort(); plan.computeRequiredMemoryForUpdate(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without these two checks an empty plan would also pass as allocation-free.
        Assert.NotEmpty(plan.nodes_to_load);
        Assert.NotEmpty(plan.nodes_to_unload);
    }

    [Fact]
    public void Dynamic_centre_of_interest_is_pulled_towards_the_nearest_corners()
    {
        var scene = Scenes.Make(0, (new Vector3(0, 0, 4), 1), (new Vector3(0, 0, 40), 1));
        var f = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1, 0.1f, 1000);
        // The method adds to sums owned by the caller, so they start at 0, and the caller divides
        // by the total weight afterwards.
        float sx = 0, sy = 0, sz = 0, w = 0;
        PartitionedSceneExtension.AccumulateCoordsInViewFrustrum(scene, ref f, ref sx, ref sy, ref sz, ref w);
        Assert.True(w > 0);
        // With a weight of 1 / depth³ the two centres alone would average about 4.04, against a
        // plain mean of 22. The range leaves room for the size of the boxes.
        Assert.InRange(sz / w, 3.5f, 6f);
        Assert.Equal(0, sx / w, 3);
    }
}
