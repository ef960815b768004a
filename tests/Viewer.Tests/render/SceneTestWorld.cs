/*
 * Serves render tests a two-node model whose bundles come from memory instead of a server. The
 * constructor lays out the node descriptions and an empty representation; LoadNode then hands the
 * matching bundles to a PartitionedSceneNodeBuildData and runs frames until its assembly task
 * ends, after which DrawStep can submit what was built. Descriptions and bundle contents are tied
 * only by position and name, so a change to one side needs the same change in the other.
 * Materials, clipping manager and category manager are shared by the loads of one world, unless a
 * load is given its own category manager.
 */
using System.Collections;
using Engine;
using tlviewer;
using static Viewer.Tests.Render.SceneFixtures;

namespace Viewer.Tests.Render;

/// <summary>Bundle contents held in memory, by asset name.</summary>
internal sealed class MemoryBundleContents : IBundleContents
{
    private readonly Dictionary<string, object> assets = new();
    /// <summary>
    /// Adding a name again replaces the earlier asset; the instance is returned so that calls can
    /// be chained.
    /// </summary>
    public MemoryBundleContents Add(string name, object asset) { assets[name] = asset; return this; }
    public IReadOnlyCollection<string> AssetNames => assets.Keys;
    /// <summary>
    /// An asset stored under the right name but of another type fails exactly like a missing one,
    /// with the same error text.
    /// </summary>
    public bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class
    {
        if (assets.TryGetValue(name, out var o) && o is T t) { asset = t; error = null; return true; }
        asset = null; error = "absent"; return false;
    }
}

/// <summary>
/// A small model built in code: node 0 holds three walls merged into one mesh (A, B, C), node 1 a door (D,
/// a kept mesh) and three windows placed as instances (I0, I1, I2). Nodes are built from in-memory bundles
/// through the real node build.
/// </summary>
internal sealed class SceneTestWorld
{
    /// <summary>
    /// Centres lie 2 apart and a wall is 1.6 wide, which leaves a gap of 0.4 between neighbours
    /// where a test can look past them.
    /// </summary>
    public static readonly Vector3[] WallCentres = { new(-3, 0.5f, 0), new(-1, 0.5f, 0), new(1, 0.5f, 0) };
    public static readonly Vector3 DoorCentre = new(3, 0.5f, 0);
    public static readonly Vector3[] WindowCentres = { new(-2, -2f, 0), new(0, -2f, 0), new(2, -2f, 0) };
    public const float WallW = 1.6f, WallH = 2f, WindowSize = 0.8f;

    /// <summary>
    /// The position in this array is the material's id: the window mesh, for instance, names entry
    /// 2 through its material_ids.
    /// </summary>
    public readonly MaterialDefinition[] materials =
    {
        WithSides(Opaque(0.9f, 0.2f, 0.2f)), WithSides(Opaque(0.2f, 0.9f, 0.2f)), WithSides(Opaque(0.9f, 0.9f, 0.9f)),
    };
    public readonly CathegoryManager cathegories = new();
    public readonly ClippingShaderManager clipping = new();
    public readonly SceneAppeareanceConfig appearance = new();
    public readonly SceneEngineRepresentation representation;
    public readonly PartitionedSceneNode[] nodes;

    /// <summary>
    /// Changes the definition it is given and hands the same object back; with both sides drawn, a
    /// quad shows whichever way it faces the camera.
    /// </summary>
    private static MaterialDefinition WithSides(MaterialDefinition m) { m.doubleSided = true; return m; }

    public SceneTestWorld()
    {
        // The nodes come first because the representation is sized by their number, and their
        // order fixes the indices that BundleFor and LoadNode take: 0 for the walls, 1 for the
        // door and windows.
        nodes = new[] { MakeWallNode(), MakeDoorNode() };
        representation = new SceneEngineRepresentation("test-model", new Bounds { center = Vector3.Zero, extents = new Vector3(5, 3, 1) },
            null, null, Array.Empty<TextureDefinition>(), nodes.Length, null);
    }

    private static PartitionedSceneNode MakeWallNode()
    {
        var node = new PartitionedSceneNode { bbox_wcs = new SerializableBounds(new Vector3(-1, 0.5f, 0), new Vector3(3, 1, 0.1f)) };
        var group = new CombinedMeshDefinitionNodeGroup
        {
            asset_location = new SceneNodeAssetLocation { asset_bundle_path = "meshes", asset_bundle_name = "walls", addressable_mesh_definition_name_in_bundle = "walls" },
        };
        string[] ids = { "A", "B", "C" };
        // bundle_idx i picks the i-th piece that BundleFor makes from WallCentres, so A stands at
        // x = -3, B at -1 and C at 1. The transform stays the identity because the vertices of
        // each quad already contain its centre; a translation here would move the wall twice.
        for (int i = 0; i < 3; i++)
            group.combine_mesh_definitions.Add(new CombinedMeshDefinition
            {
                bundle_idx = i,
                transform = SerializableMatrix4x4.identity,
                submeshes_metadatas = new[] { new MetaData { guid = ids[i], bimcode = "Wall" } },
            });
        node.combined_geometry_node_groups.Add(group);
        return node;
    }

    private static PartitionedSceneNode MakeDoorNode()
    {
        var node = new PartitionedSceneNode { bbox_wcs = new SerializableBounds(new Vector3(1, -0.5f, 0), new Vector3(3, 2, 0.1f)) };
        var group = new CombinedMeshDefinitionNodeGroup
        {
            asset_location = new SceneNodeAssetLocation { asset_bundle_path = "meshes", asset_bundle_name = "door", addressable_mesh_definition_name_in_bundle = "door" },
        };
        group.combine_mesh_definitions.Add(new CombinedMeshDefinition
        {
            bundle_idx = 0,
            submeshes_metadatas = new[] { new MetaData { guid = "D", bimcode = "Door" } },
        });
        node.combined_geometry_node_groups.Add(group);
        // Transforms and metadata run in parallel: instance 1 is I1, placed at (0, -2, 0). The
        // window quad itself is built around the origin, so unlike the walls its position comes
        // from the transform alone.
        var windows = new InstancedMeshDefinition
        {
            instanced_geometry_location = new SceneNodeAssetLocation { asset_bundle_path = "meshes", asset_bundle_name = "window", addressable_mesh_definition_name_in_bundle = "window" },
            instances_transforms = WindowCentres.Select(c => RenderMathForTests.Translate(c)).ToArray(),
            metadatas = Enumerable.Range(0, 3).Select(i => new MetaData { guid = "I" + i, bimcode = "Window" }).ToArray(),
        };
        node.instanced_geometries.Add(windows);
        return node;
    }

    /// <summary>
    /// Index 0 gives the walls and any other index the door. The asset names repeat those in the
    /// node's asset location, since MemoryBundleContents finds assets by exact name.
    /// </summary>
    public Engine.Bundle BundleFor(int node_idx, int group)
    {
        if (node_idx == 0)
        {
            var g = new CombinedMeshDefinitionBundleGroup
            {
                meshes_definition = WallCentres.Select(c => Piece(Quad(c, WallW, WallH), 0)).ToArray(),
            };
            return new Engine.Bundle("walls", new MemoryBundleContents().Add("walls", g));
        }
        var d = new CombinedMeshDefinitionBundleGroup { meshes_definition = new[] { Piece(Quad(DoorCentre, WallW, WallH), 1) } };
        return new Engine.Bundle("door", new MemoryBundleContents().Add("door", d));
    }

    /// <summary>
    /// Each call makes a new bundle with a single quad at the origin, shared by the three window
    /// instances.
    /// </summary>
    public Engine.Bundle WindowBundle() =>
        new("window", new MemoryBundleContents().Add("window", new MeshGroupDefinition
        {
            serializable_mesh = Quad(Vector3.Zero, WindowSize, WindowSize), material_ids = new[] { 2 }, submeshes_ids = new[] { 0 },
        }));

    /// <summary>Builds one node as its load would, without the network, and runs frames until it is assembled
    /// (into this world's representation, or into another one made from the same nodes).</summary>
    public void LoadNode(int node_idx, SceneEngineRepresentation? into = null, CathegoryManager? cathegory_manager = null)
    {
        var node = nodes[node_idx];
        // The local hides the field of the same name on purpose: the slot and the build below must
        // both belong to the representation chosen here.
        var representation = into ?? this.representation;
        var slot = representation.engine_scene_nodes[node_idx];
        slot.BeginLoad();
        var build = new PartitionedSceneNodeBuildData(node.wcs_transform.AsEngineMatrixForTests(), node.combined_geometry_node_groups, node.instanced_geometries,
            node.bbox_wcs.AsEngineBoundsForTests(), "test-model", node_idx, AssetBroker.makeAssetBroker(), materials, representation, appearance, clipping,
            null, null, cathegory_manager ?? cathegories);
        // Both nodes have one combined group, hence index 0. The loop below runs once for node 1
        // and not at all for node 0. All the bundles are handed over before assembly starts.
        build.OnSuccessCombinedMesh(BundleFor(node_idx, 0), 0);
        for (int j = 0; j < node.instanced_geometries.Count; j++) build.OnSuccessInstancedMesh(WindowBundle(), j);
        var task = Scene.Current.Tasks.Start(build.AssembleNode(), null);
        // The merge runs on a worker thread: wait for it by the clock, not by a count of (very short) frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // An unfinished task is given up only when 200 frames have run and 20 seconds have passed,
        // whichever comes later. From frame 200 on, each round sleeps 1 ms, which leaves processor
        // time to the worker.
        for (int i = 0; !task.IsDone && (i < 200 || clock.Elapsed.TotalSeconds < 20); i++)
        {
            Application.RunFrame();
            if (i >= 200) Thread.Sleep(1);
        }
        Assert.True(task.IsDone);
        Assert.True(slot.IsLoaded());
    }

    public void UnloadNode(int node_idx)
    {
        // Releases the node in this world's own representation only; one loaded through the into
        // argument has to be released by whoever owns that representation.
        representation.engine_scene_nodes[node_idx].ReleaseSceneObject(true);
    }

    /// <summary>The model's per-frame steps the viewer scene manager runs: instanced draws, then clipping.</summary>
    public void DrawStep()
    {
        representation.DrawInstancedMeshes();
        clipping.Update(new ISceneShaderStateTarget?[] { representation });
    }
}

internal static class RenderMathForTests
{
    public static SerializableMatrix4x4 Translate(Vector3 t) => SerializableMatrix4x4.Translate(t);
    public static Matrix4x4 AsEngineMatrixForTests(this SerializableMatrix4x4 m) => m.AsEngineMatrix();
    public static Bounds AsEngineBoundsForTests(this SerializableBounds b) => b.AsEngineBounds();
}
