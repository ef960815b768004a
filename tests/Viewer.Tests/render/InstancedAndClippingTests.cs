/*
 * Checks how repeated placements are cut into instanced draw batches, how a clipping plane reaches
 * materials and property blocks, and how stored pieces end up as kept or merged meshes. The batch
 * tests share one path: Manager wraps a quad in a manager, Placements builds a mesh on it,
 * OnNodeEnabled registers that mesh as a source, and UpdateBatches turns the sources into the
 * batches that are asserted on. A mesh that was built but not enabled adds nothing. The last two
 * tests drive the combiner and the node build data directly, with no streaming in between.
 */
using Engine;
using tlviewer;
using static Viewer.Tests.Render.SceneFixtures;

namespace Viewer.Tests.Render;

public class InstancedAndClippingTests : ViewerTestBase
{
    /// <summary>
    /// Hands the config out as well, so that a test can change a setting after the manager was
    /// built with it. The two one-element arrays match the quad's single submesh, and each gets a
    /// material of its own.
    /// </summary>
    private static InstancedMeshManager Manager(out SceneAppeareanceConfig config)
    {
        config = new SceneAppeareanceConfig();
        var mesh = Quad(Vector3.Zero, 1, 1).EngineMesh(0);
        var shader = ShaderFactory.OpaqueShader();
        return new InstancedMeshManager(mesh, new Material?[] { new Material(shader) }, new Material?[] { new Material(shader) }, config);
    }

    /// <summary>
    /// Placement i sits at x = i and all share one category code. The mesh is only constructed
    /// here; the caller has to call OnNodeEnabled before it counts as a source. With the prefix "w"
    /// the guids are w0, w1 and so on, which is what isolation by id matches; with no prefix they
    /// stay empty.
    /// </summary>
    private static InstancedMesh Placements(InstancedMeshManager m, CathegoryManager cm, int count, string bimcode, string guidPrefix = "")
    {
        var t = Enumerable.Range(0, count).Select(i => Matrix4x4.Translate(new Vector3(i, 0, 0))).ToArray();
        var md = Enumerable.Range(0, count).Select(i => new MetaData { bimcode = bimcode, guid = guidPrefix == "" ? "" : guidPrefix + i }).ToArray();
        return new InstancedMesh(m, Matrix4x4.identity, t, md, cm);
    }

    /// <summary>
    /// A batch holds at most 1023 placements: 2500 gives 1023 + 1023 + 454. The last row shows that
    /// a batch may span sources: 1020 + 10 = 1030 placements of one category give 1023 and 7, not
    /// 1020 and 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2500 }, new[] { "Window" }, new[] { 1023, 1023, 454 })]
    [InlineData(new[] { 1023 }, new[] { "Window" }, new[] { 1023 })]
    [InlineData(new[] { 1024 }, new[] { "Window" }, new[] { 1023, 1 })]
    [InlineData(new[] { 10, 10 }, new[] { "Window", "Door" }, new[] { 10, 10 })]     // other category: never shared
    [InlineData(new[] { 10, 10 }, new[] { "Window", "WINDOW" }, new[] { 20 })]       // same category item
    [InlineData(new[] { 1020, 10 }, new[] { "Window", "Window" }, new[] { 1023, 7 })]
    public void BatchesAreCutAt1023AndAtCategoryChanges(int[] counts, string[] codes, int[] expected)
    {
        var m = Manager(out _);
        var cm = new CathegoryManager();
        // Every source is registered before the single UpdateBatches call, so the cuts come from
        // one rebuild over all of them.
        for (int s = 0; s < counts.Length; s++) Placements(m, cm, counts[s], codes[s]).OnNodeEnabled(TransformProvider.Undefined);
        m.UpdateBatches();
        Assert.Equal(expected, m.batches.Select(b => b.Count));
        Assert.False(m.needs_update);
    }

    [Fact]
    public void ArrivingPlacementsWaitForTheNextTimedRebuildWhileLoadingButARemovalRebuildsAtOnce()
    {
        var m = Manager(out _);
        m.defer_additions = true;   // nodes of the model still loading
        var cm = new CathegoryManager();
        Placements(m, cm, 10, "Window").OnNodeEnabled(TransformProvider.Undefined);
        // The first build is not held back although defer_additions is set: with no batches yet,
        // waiting would leave the model undrawn.
        m.UpdateBatches();
        Assert.Equal(new[] { 10 }, m.batches.Select(b => b.Count));

        // A node arriving right after: the old batches still draw all that was loaded, the new ones come later.
        var arrived = Placements(m, cm, 5, "Window");
        arrived.OnNodeEnabled(TransformProvider.Undefined);
        // This call leaves the batches alone but keeps needs_update set, which is how the pending
        // placements are remembered until a later call.
        m.UpdateBatches();
        Assert.True(m.needs_update);
        Assert.Equal(new[] { 10 }, m.batches.Select(b => b.Count));

        // UpdateBatches has to be called repeatedly, since the delayed rebuild happens inside one
        // of those calls. The 5 second cap ends the loop if the rebuild never comes, and the batch
        // assert then fails instead of the test hanging.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (m.needs_update && wait.Elapsed.TotalSeconds < 5) { Thread.Sleep(50); m.UpdateBatches(); }
        // While loading, what arrived gets batches of its own (only the new placements are walked)...
        Assert.Equal(new[] { 10, 5 }, m.batches.Select(b => b.Count));
        // The extra 0.5 s leaves room for the 50 ms sleeps and a slow machine. Only an upper bound
        // is checked, as part of the interval may have passed before the stopwatch started.
        Assert.InRange(wait.Elapsed.TotalSeconds, 0, InstancedMeshManager.kAdditionRebuildSeconds + 0.5);
        // ...joined with the others once loading ends.
        m.defer_additions = false;
        // No source is added or removed between the two calls: ending the deferral is by itself
        // enough to get 10 + 5 joined into one batch of 15.
        m.UpdateBatches();
        Assert.Equal(new[] { 15 }, m.batches.Select(b => b.Count));
        // Deferral goes back on so that the removal below is tried under loading conditions, where
        // an addition would have to wait.
        m.defer_additions = true;

        // Taking a node out cannot wait: its placements would still be drawn.
        arrived.OnNodeDisabled();
        m.UpdateBatches();
        Assert.False(m.needs_update);
        Assert.Equal(new[] { 10 }, m.batches.Select(b => b.Count));
        // Once nothing is loading, an addition shows at once.
        Placements(m, cm, 5, "Window").OnNodeEnabled(TransformProvider.Undefined);
        // The source above was registered while deferral was still on; what counts is the state of
        // the flag when UpdateBatches runs.
        m.defer_additions = false;
        m.UpdateBatches();
        Assert.False(m.needs_update);
        Assert.Equal(new[] { 15 }, m.batches.Select(b => b.Count));
    }

    [Fact]
    public void BatchesCoverCompactRegionsWhateverOrderTheNodesComeIn()
    {
        // Two wings 100 m apart, each node holding placements in both: a batch per wing, not two mixed ones.
        var m = Manager(out _);
        var cm = new CathegoryManager();
        for (int node = 0; node < 2; node++)
        {
            // The parity of i + node picks the wing, at x offset 0 or 100, so consecutive
            // placements alternate between wings. Node 0 puts 512 placements in the first wing and
            // 511 in the second, node 1 the reverse, which makes 1023 per wing: exactly one full
            // batch each. Cutting in arrival order would instead give one batch per node, each
            // spanning both wings.
            var t = Enumerable.Range(0, 1023).Select(i => Matrix4x4.Translate(new Vector3(((i + node) % 2) * 100 + (i / 2) % 32, (i / 64) * 0.5f, node))).ToArray();
            var md = Enumerable.Range(0, t.Length).Select(_ => new MetaData { bimcode = "Window" }).ToArray();
            new InstancedMesh(m, Matrix4x4.identity, t, md, cm).OnNodeEnabled(TransformProvider.Undefined);
        }
        m.UpdateBatches();
        Assert.Equal(new[] { 1023, 1023 }, m.batches.Select(b => b.Count));
        foreach (var b in m.batches)
        {
            var xs = b.instances_transforms.Select(x => x.GetPosition().X).ToArray();
            // A wing is 31 wide in x, as (i / 2) % 32 runs from 0 to 31, and the gap between wings
            // is 69. The limit of 50 therefore passes a batch from one wing and fails one holding
            // even a single placement of the other.
            Assert.True(xs.Max() - xs.Min() < 50, $"batch spans x {xs.Min()}..{xs.Max()}");
        }
    }

    [Fact]
    public void HiddenAndHighlightedPlacementsAreLeftOutOrDrawnApart()
    {
        var m = Manager(out _);
        var cm = new CathegoryManager();
        // The prefix gives the placements the guids w0 to w4, needed for the isolation step
        // further down.
        var im = Placements(m, cm, 5, "Window", "w");
        im.OnNodeEnabled(TransformProvider.Undefined);
        var hl = new Material(ShaderFactory.OpaqueShader());
        var hl2 = new Material(ShaderFactory.OpaqueShader());
        im.SetInstanceOwnVisibility(1, false);
        im.SetInstanceOwnVisibility(1, false); // listed once
        im.SetInstanceMaterial(2, hl);
        im.SetInstanceMaterial(3, hl);
        im.SetInstanceMaterial(4, hl2);
        im.SetInstanceMaterial(1, hl); // hidden and highlighted: drawn nowhere
        m.UpdateBatches();
        // Of the five placements, 0 keeps the standard material, 1 is hidden, 2 and 3 go to hl and
        // 4 to hl2. That leaves one standard placement and alternative lists of 2 and 1, one list
        // per highlight material.
        Assert.Equal(new[] { 1 }, m.batches.Select(b => b.Count));
        Assert.Equal(new[] { 2, 1 }, m.alternative_material_batches.Select(l => l.Sum(b => b.Count)));
        Assert.All(m.alternative_material_batches.SelectMany(l => l), b => Assert.Null(b.cathegory_manager_items_in_batch));
        Assert.Equal(new[] { 1 }, im.instances_not_rendered);

        // Isolation replaces the hidden list; the same material again changes nothing.
        im.IsolateObjects(0, 0, new HashSet<string> { "w0", "w2" });
        // Only w0 and w2 are kept, so 1, 3 and 4 are hidden. Index 1 appears because it is outside
        // the set, not because it was hidden before.
        Assert.Equal(new[] { 1, 3, 4 }, im.instances_not_rendered);
        // Rebuilding here clears needs_update, so the two checks that follow show the effect of
        // the material calls alone.
        m.UpdateBatches();
        im.SetInstanceMaterial(2, hl);
        Assert.False(m.needs_update);
        // Null takes the highlight off. Placement 2 did have one, so this is a real change and
        // asks for a rebuild.
        im.SetInstanceMaterial(2, null);
        Assert.True(m.needs_update);

        // Deregistering takes the placements out; an unknown id only resets the caller's id.
        im.OnNodeDisabled();
        // uint.MaxValue marks a mesh that is not registered; DeRegister writes it back through its
        // ref parameter.
        Assert.Equal(uint.MaxValue, im.instanced_mesh_manager_registration_id);
        Assert.Empty(m.sources);
        uint stray = 42;
        m.DeRegister(ref stray);
        Assert.Equal(uint.MaxValue, stray);
    }

    [Fact]
    public void CategorySwitchesNeedNoRebuildAndAManagerWithoutSourcesDrawsNothing()
    {
        var m = Manager(out var config);
        var cm = new CathegoryManager();
        var im = Placements(m, cm, 3, "Window");
        m.Render();
        Assert.Empty(m.batches); // no source yet: nothing drawn, nothing built
        im.OnNodeEnabled(TransformProvider.Undefined);
        m.Render();
        // The reference is kept so that Assert.Same can tell untouched batches from rebuilt ones
        // with equal contents.
        var before = m.batches;
        // The code is lower case while the placements were made with "Window"; codes that differ
        // only in case name the same category item.
        cm.SetCathegoryVisibility("window", false);
        config.TransparentModeEnabled = true;
        m.Render();
        Assert.Same(before, m.batches);
        Assert.False(m.needs_update);
    }

    /// <summary>
    /// Both rows fit 104 bytes plus 40 per slot: 104 + 10 * 40 = 504.
    /// </summary>
    [Theory]
    [InlineData(10, 504.0)]
    [InlineData(0, 104.0)]
    public void CombinedMeshRuntimeSize(int slots, double bytes) => Assert.Equal(bytes, CombinedMesh.EstimatedRuntimeSizeInBytes(slots));

    /// <summary>
    /// Both rows fit 12 bytes plus 64 per placement: 12 + 100 * 64 = 6412.
    /// </summary>
    [Theory]
    [InlineData(100, 6412.0)]
    [InlineData(0, 12.0)]
    public void InstancedMeshRuntimeSize(int placements, double bytes) => Assert.Equal(bytes, InstancedMesh.EstimatedRuntimeSizeInBytes(placements));

    [Fact]
    public void ClippingPlaneMovesOnlyBeyondTheToleranceAndKeepsPointsOnThePlane()
    {
        var c = new ClippingShaderManager();
        Assert.False(c.DiscardsPoint(new Vector3(0, 100, 0))); // off: nothing discarded
        c.SetEnabled(true);
        // Switching on needs two things sent: the plane itself and the shader keyword, each with
        // its own flag.
        Assert.True(c.needs_update && c.needs_toogle_keyword);
        // Cleared by hand, so that the next asserts show whether SetData raises the flag again.
        c.needs_update = false;
        // Floats near 0.5 are about 6e-8 apart, so the added 5e-7 is a real difference that
        // survives rounding and is ignored only because of the tolerance.
        c.SetData(new Vector4(0, 1, 0, 0.5f + 5e-7f));
        Assert.False(c.needs_update);
        c.SetData(new Vector4(1, 0, 0, -2));
        Assert.True(c.needs_update);
        // The plane (1, 0, 0, -2) gives a point the signed distance x - 2. At x = 2 that is 0 and
        // the point is kept; at 2.001 it is positive and the point is discarded.
        Assert.False(c.DiscardsPoint(new Vector3(2, 0, 0)));
        Assert.True(c.DiscardsPoint(new Vector3(2.001f, 0, 0)));

        var mat = new Material(ShaderFactory.OpaqueShader());
        var block = new MaterialPropertyBlock();
        var target = new Target(mat, block);
        // The list may hold null entries, which Update has to pass over.
        c.Update(new ISceneShaderStateTarget?[] { target, null });
        Assert.True(mat.IsKeywordEnabled("_CLIPPING_PLANE"));
        // The DepthNormals pass is switched together with the keyword, in the opposite sense: off
        // while clipping, on again afterwards.
        Assert.False(mat.GetShaderPassEnabled("DepthNormals"));
        Assert.Equal(new Vector4(1, 0, 0, -2), block.GetVector("_ClipPlane"));
        // Switching off removes the keyword and sends no plane.
        c.SetEnabled(false);
        // A plane clearly different from the last one, set while clipping is off. The block must
        // still hold (1, 0, 0, -2) after the next Update, which proves that nothing was sent.
        c.SetData(new Vector4(0, 0, 1, 0));
        c.Update(new ISceneShaderStateTarget?[] { target });
        Assert.False(mat.IsKeywordEnabled("_CLIPPING_PLANE"));
        Assert.True(mat.GetShaderPassEnabled("DepthNormals"));
        Assert.Equal(new Vector4(1, 0, 0, -2), block.GetVector("_ClipPlane"));
        // Finished node builds mark the plane for resending only while clipping is on.
        c.MarkNeedsUpdate();
        Assert.False(c.enabled && c.needs_update);
    }

    /// <summary>
    /// Runs each delegate at once on the one material and block it was given, so a test can read
    /// the outcome of Update from those two objects.
    /// </summary>
    private sealed class Target : ISceneShaderStateTarget
    {
        private readonly Material m; private readonly MaterialPropertyBlock b;
        public Target(Material m, MaterialPropertyBlock b) { this.m = m; this.b = b; }
        public void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate d) => d(b);
        public void ToggleMaterialShaderKeyword(SceneEngineRepresentation.ToggleMaterialShaderKeywordDelegate d) => d(m);
    }

    [Fact]
    public void KeptAndMergedMeshesAreBuiltAsTheirShapesRequire()
    {
        var mats = new[] { Opaque(), Opaque(1, 0, 0) };
        var c = new MeshCombiner(mats);
        c.Add(Matrix4x4.Translate(new Vector3(5, 0, 0)), Def("solo", "Slab"), Piece(Quad(Vector3.Zero, 1, 1), 1));
        // 64998 + 3 = 65001 vertices: one more than 16-bit indices are used for, yet few enough
        // for both walls to share a group.
        c.Add(Matrix4x4.identity, Def("a", "Wall"), Piece(Strip(64998), 0));
        c.Add(Matrix4x4.identity, Def("", "Wall"), Piece(Strip(3), 0));
        var cm = new CathegoryManager();
        var built = c.BuildCombinedMeshes(Array.Empty<Texture2D?>(), mats, new(), new(), new SceneAppeareanceConfig(), cm);
        Assert.Equal(2, built.Length);
        // The slab's group ended with one piece: a kept mesh with the piece's own transform, all slot 0.
        // (groups keep their creation order: the slab's came first)
        Assert.Equal("raw_combined_mesh", built[0].mesh!.name);
        Assert.Equal(Matrix4x4.Translate(new Vector3(5, 0, 0)), built[0].transform);
        Assert.All(built[0].mesh!.Uv1Span.ToArray(), u => Assert.Equal(0f, u.X));
        // The walls merged: 65001 vertices, 32-bit indices, slot k in channel 1.
        var merged = built[1];
        Assert.Equal("rt_merged_mesh", merged.mesh!.name);
        Assert.Equal(IndexFormat.UInt32, merged.mesh.indexFormat);
        Assert.Equal(Matrix4x4.identity, merged.transform);
        // Vertex 65000 is the last one and belongs to the second wall, hence slot 1.
        Assert.Equal(1f, merged.mesh.Uv1Span[65000].X);
        var db = new SceneObjectDB();
        merged.RegisterObjectsInSceneDB(7, 0, db);
        // The second wall has no guid, so it gets an id made from the two numbers passed in and
        // its slot: 7, 0 and 1.
        Assert.Equal(new[] { "a", "cmesh_7_0_1" }, merged.submeshes_object_ids);
        Assert.Equal(new[] { "wall", "wall" }, merged.cathegory_manager_items_per_submesh.Select(i => i.cathegory_bim_code));
        // Out-of-range slots are logged and ignored.
        merged.SetSubMeshOwnVisibility(5, false);
        merged.SetSubMeshMaterial(-1, null);
        Assert.Contains(LogLines, l => l.Contains("SetSubMeshOwnVisibility: 5, 2"));
        Assert.Contains(LogLines, l => l.Contains("SetSubMeshMaterial: -1, 2"));
    }

    [Fact]
    public void BadPiecesAreSkippedAndTheRestOfTheNodeLoads()
    {
        var world = new SceneTestWorld();
        var node = world.nodes[0];
        // Piece 1 names a mesh beyond the group; piece 2 has an index past its vertices.
        node.combined_geometry_node_groups[0].combine_mesh_definitions[1].bundle_idx = 9;
        var bundle = world.BundleFor(0, 0);
        // The group is fetched from the bundle to damage it in place; the build below meets the
        // bad index because it gets the same group from that bundle.
        bundle.TryLoadAsset<CombinedMeshDefinitionBundleGroup>("walls", out var g, out _);
        g!.meshes_definition[2].serializable_mesh.submeshes[0].indices[0] = 99;
        var build = new PartitionedSceneNodeBuildData(Matrix4x4.identity, node.combined_geometry_node_groups, node.instanced_geometries,
            default, "m", 0, AssetBroker.makeAssetBroker(), world.materials, world.representation, world.appearance, null, null, null, world.cathegories);
        build.OnSuccessCombinedMesh(bundle, 0);
        Assert.Single(build.mesh_combiner.groups);
        // Of the three pieces only piece 0 is left, alone in its group.
        Assert.Single(build.mesh_combiner.groups[0].combination_mesh_data);
        Assert.Contains(LogLines, l => l.Contains("bundle_idx 9 of 3"));
        Assert.Contains(LogLines, l => l.Contains("index 99 out of range"));
        // An instanced geometry with fewer metadata entries than placements is padded.
        var inst = world.nodes[1].instanced_geometries[0];
        // One entry remains for three placements. Placement 2 then has padded metadata without a
        // guid, so its id is built from node 1, geometry 0 and placement 2.
        inst.metadatas = inst.metadatas.Take(1).ToArray();
        var build1 = new PartitionedSceneNodeBuildData(Matrix4x4.identity, world.nodes[1].combined_geometry_node_groups, world.nodes[1].instanced_geometries,
            default, "m", 1, AssetBroker.makeAssetBroker(), world.materials, world.representation, world.appearance, null, null, null, world.cathegories);
        build1.OnSuccessInstancedMesh(world.WindowBundle(), 0);
        Assert.Equal(3, build1.instanced_meshes![0]!.instances_metadatas.Length);
        Assert.Equal("imesh_1_0_2", build1.instanced_meshes[0]!.InstanceId(1, 0, 2));
        // Skipping or padding bad data must not mark the whole node as failed.
        Assert.False(build.error || build1.error);
    }
}
