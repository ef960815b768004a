using System.Collections;
using System.Diagnostics;
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// A share of each frame's main-thread time: work asks before it starts and says what it spent. The first
/// taker of a frame always passes, however large, so work larger than the share still goes on.
/// </summary>
public sealed class FrameTimeBudget
{
    public double MillisecondsPerFrame;
    private int frame = -1;
    private long usedTicks;
    private bool any;

    public FrameTimeBudget(double milliseconds_per_frame) => MillisecondsPerFrame = milliseconds_per_frame;

    public bool TryTake()
    {
        if (Time.frameCount != frame) { frame = Time.frameCount; usedTicks = 0; any = false; }
        if (any && Stopwatch.GetElapsedTime(0, usedTicks).TotalMilliseconds >= MillisecondsPerFrame) return false;
        any = true;
        return true;
    }

    /// <summary>Records time spent since <paramref name="startTimestamp"/> by work that <see cref="TryTake"/> allowed; returns it in ticks.</summary>
    public long Spent(long startTimestamp)
    {
        long d = Stopwatch.GetTimestamp() - startTimestamp;
        if (Time.frameCount == frame) usedTicks += d;
        return d;
    }
}

/// <summary>
/// Bounds the main thread's share of node builds per frame by time, not by a count of nodes or vertices, so
/// that nodes finishing together do not stall a frame while small ones still flow quickly. The first upload
/// of a frame always passes, however large.
/// </summary>
public static class MeshUploadBudget
{
    /// <summary>The budget when nothing sets it from the frame's time (<see cref="FastNavigation"/> does).</summary>
    public const double kDefaultMilliseconds = 4;
    private static readonly FrameTimeBudget uploads = new(kDefaultMilliseconds);
    private static long arrivedTriangles;

    /// <summary>
    /// Rebuilds of instanced batches that only add placements: a budget of their own, so that they never hold
    /// back the nodes' uploads, and so that the meshes waiting for one are rebuilt a few at a time.
    /// </summary>
    public static readonly FrameTimeBudget InstancedRebuilds = new(kDefaultMilliseconds);

    /// <summary>Milliseconds of mesh creation and upload a frame may spend.</summary>
    public static double MillisecondsPerFrame
    {
        get => uploads.MillisecondsPerFrame;
        set => uploads.MillisecondsPerFrame = value;
    }

    public static bool TryTake() => uploads.TryTake();

    /// <summary>Counts triangles uploaded for nodes this frame (of a shared mesh: once per new placement): what the next frame will have to draw in addition.</summary>
    public static void Arrived(Mesh? mesh, int placements = 1)
    {
        if (mesh == null) return;
        for (int s = 0; s < mesh.subMeshCount; s++) arrivedTriangles += (long)mesh.TriangleCount(s) * placements;
    }

    /// <summary>Triangles uploaded since the last call.</summary>
    public static long TakeArrivedTriangles()
    {
        long n = arrivedTriangles;
        arrivedTriangles = 0;
        return n;
    }

    /// <summary>Records main-thread time spent on an upload that <see cref="TryTake"/> allowed.</summary>
    public static void Spent(long startTimestamp) => StreamingTimings.AddUpload(uploads.Spent(startTimestamp));

    /// <summary>Records main-thread time of other build work that <see cref="TryTake"/> allowed (not counted as uploads).</summary>
    public static void SpentBuilding(long startTimestamp) => uploads.Spent(startTimestamp);
}

/// <summary>
/// The build of one node: requests its bundles one after another, files combined pieces into the mesh
/// combiner and instanced placements into the model's shared managers, merges the pieces on a worker
/// thread, uploads the meshes within the per-frame budget and finally assembles the node's object.
/// </summary>
public sealed class PartitionedSceneNodeBuildData
{
    public readonly Matrix4x4 wcs_transform;
    public readonly string base_url;
    public readonly int node_idx;
    public readonly List<CombinedMeshDefinitionNodeGroup> combined_geometry_node_groups;
    public readonly List<InstancedMeshDefinition> instanced_geometries;
    public readonly Bounds bbox_wcs;
    public readonly AssetBroker asset_broker;
    public readonly MaterialDefinition[] scene_material_definitions;
    public readonly SceneEngineRepresentation scene_engine_representation;
    public readonly SceneAppeareanceConfig scene_appeareance_config;
    public readonly ClippingShaderManager? clipping_plane_shader_manager;
    public readonly FrameTaskQueue? frame_task_queue;
    public readonly NodeLoadProgressManager? node_load_progress_manager;
    public readonly CathegoryManager cathegory_manager;
    public readonly MeshCombiner mesh_combiner;
    public InstancedMesh?[]? instanced_meshes;
    public bool error;

    /// <summary>Merge pieces on a worker thread (off in tests that want one deterministic thread).</summary>
    public static bool MergeOffMainThread = true;

    public PartitionedSceneNodeBuildData(Matrix4x4 wcs_transform, List<CombinedMeshDefinitionNodeGroup>? combined_geometry_node_groups,
        List<InstancedMeshDefinition>? instanced_geometries, Bounds bbox_wcs, string base_url, int node_idx, AssetBroker asset_broker,
        MaterialDefinition[]? scene_material_definitions, SceneEngineRepresentation scene_engine_representation, SceneAppeareanceConfig scene_appeareance_config,
        ClippingShaderManager? clipping_plane_shader_manager, FrameTaskQueue? frame_task_queue, NodeLoadProgressManager? node_load_progress_manager,
        CathegoryManager cathegory_manager)
    {
        this.wcs_transform = wcs_transform;
        this.combined_geometry_node_groups = combined_geometry_node_groups ?? new();
        this.instanced_geometries = instanced_geometries ?? new();
        this.bbox_wcs = bbox_wcs;
        this.base_url = base_url;
        this.node_idx = node_idx;
        this.asset_broker = asset_broker;
        this.scene_material_definitions = scene_material_definitions ?? Array.Empty<MaterialDefinition>();
        this.scene_engine_representation = scene_engine_representation;
        this.scene_appeareance_config = scene_appeareance_config;
        this.clipping_plane_shader_manager = clipping_plane_shader_manager;
        this.frame_task_queue = frame_task_queue;
        this.node_load_progress_manager = node_load_progress_manager;
        this.cathegory_manager = cathegory_manager;
        mesh_combiner = new MeshCombiner(this.scene_material_definitions);
        if (clipping_plane_shader_manager != null) scene_engine_representation.clipping_shader_manager ??= clipping_plane_shader_manager;
    }

    private Texture2D?[] Textures => scene_engine_representation.engine_scene_texture_definitions;

    public IEnumerator BuildNode()
    {
        var child = frame_task_queue != null
            ? new FrameTaskQueue(10, frame_task_queue)
            : new FrameTaskQueue(10, r => Scene.Current.Tasks.Start(r, null));
        for (int i = 0; i < combined_geometry_node_groups.Count; i++)
        {
            var group = combined_geometry_node_groups[i];
            if (group?.asset_location == null) { Log.Warning($"Node {node_idx}: combined group {i} has no location; skipped"); continue; }
            child.Enqueue(asset_broker.GetCombinedMeshBundle(group.asset_location, base_url, i, OnSuccessCombinedMesh, OnError));
        }
        if (instanced_geometries.Count > 0)
        {
            instanced_meshes = new InstancedMesh?[instanced_geometries.Count];
            for (int j = 0; j < instanced_geometries.Count; j++)
            {
                var geometry = instanced_geometries[j];
                if (geometry?.instanced_geometry_location == null) { Log.Warning($"Node {node_idx}: instanced geometry {j} has no location; skipped"); continue; }
                if (scene_engine_representation.engine_instanced_meshes_data.TryGetValue(geometry.instanced_geometry_location.EngineInstancedMeshId, out var entry))
                    instanced_meshes[j] = MakeInstancedMesh(entry, geometry, j);
                else
                    child.Enqueue(asset_broker.GetInstancedMeshBundle(geometry.instanced_geometry_location, base_url, j, OnSuccessInstancedMesh, OnError));
            }
        }
        yield return child.RunEnqueued(null);
        yield return AssembleNode();
    }

    /// <summary>After the requests: merge off the main thread, upload within the frame budget, assemble the node.</summary>
    public IEnumerator AssembleNode()
    {
        CombinedMesh[] combined = Array.Empty<CombinedMesh>();
        if (!error && !scene_engine_representation.released)
        {
            List<CombinedMeshPlan>? plans = null;
            if (MergeOffMainThread)
            {
                var merge = Task.Run(() =>
                {
                    long t0 = Stopwatch.GetTimestamp();
                    try { return mesh_combiner.PrepareCombinedMeshes(); }
                    finally { StreamingTimings.AddMerge(Stopwatch.GetTimestamp() - t0); }
                });
                while (!merge.IsCompleted) yield return null;
                if (merge.IsFaulted) { Log.Error($"Node {node_idx}: merging its meshes failed: {merge.Exception?.GetBaseException().Message}"); error = true; }
                else plans = merge.Result;
            }
            else plans = mesh_combiner.PrepareCombinedMeshes();

            if (plans != null)
            {
                var ctx = new CombinedMeshContext(Textures, scene_material_definitions, scene_engine_representation.engine_material_instances,
                    scene_engine_representation.transparent_engine_material_instances, scene_appeareance_config, cathegory_manager);
                combined = new CombinedMesh[plans.Count];
                for (int i = 0; i < plans.Count; i++)
                {
                    while (!MeshUploadBudget.TryTake()) yield return null;
                    if (scene_engine_representation.released) break;
                    long t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        combined[i] = MeshCombiner.MakeCombinedMesh(plans[i], ctx);
                        combined[i].mesh?.UploadMeshData(false); // CPU copies stay for picking
                        MeshUploadBudget.Arrived(combined[i].mesh);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"Node {node_idx}: combined mesh {i} not built: {e.Message}");
                    }
                    MeshUploadBudget.Spent(t0);
                }
            }
        }
        // Shown only once the first draws of its materials are warm (see ShaderWarmUp).
        while (ShaderWarmUp.Holding && !scene_engine_representation.released) yield return null;
        // Assembling the node (its objects registered, states applied, the object shown) is main-thread work of
        // the build too: nodes finishing together share the frames' budget instead of one frame.
        while (!MeshUploadBudget.TryTake()) yield return null;
        long tf = Stopwatch.GetTimestamp();
        OnAllFrameTasksFinished(combined);
        MeshUploadBudget.SpentBuilding(tf);
    }

    public void OnSuccessCombinedMesh(Engine.Bundle? bundle, int bundle_group_idx)
    {
        var group = combined_geometry_node_groups[bundle_group_idx];
        var name = group.asset_location.addressable_mesh_definition_name_in_bundle;
        CombinedMeshDefinitionBundleGroup? bundle_group = null;
        string? why = null;
        if (bundle == null || !bundle.TryLoadAsset(name, out bundle_group, out why) || bundle_group == null)
        {
            Log.Warning($"Node {node_idx}: combined mesh asset '{name}' not loaded ({why ?? "no bundle"}); its pieces are skipped");
            return;
        }
        var meshes = bundle_group.meshes_definition ?? Array.Empty<CombinedMeshBundleDefinition>();
        var defs = group.combine_mesh_definitions ?? new();
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            if (d == null) continue;
            if ((uint)d.bundle_idx >= (uint)meshes.Length || meshes[d.bundle_idx] == null)
            {
                Log.Warning($"Node {node_idx}: piece {i} of group {bundle_group_idx} names bundle_idx {d.bundle_idx} of {meshes.Length}; skipped");
                continue;
            }
            var mesh_definition = meshes[d.bundle_idx];
            var problem = MeshPieceValidation.Check(mesh_definition.serializable_mesh, mesh_definition.material_ids, scene_material_definitions);
            if (problem != null)
            {
                Log.Warning($"Node {node_idx}: piece {i} of group {bundle_group_idx} skipped: {problem}");
                continue;
            }
            d.submeshes_metadatas ??= Array.Empty<MetaData>();
            mesh_combiner.Add(wcs_transform * d.transform.AsEngineMatrix(), d, mesh_definition);
        }
    }

    public void OnSuccessInstancedMesh(Engine.Bundle? bundle, int current_idx)
    {
        var geometry = instanced_geometries[current_idx];
        var location = geometry.instanced_geometry_location;
        var key = location.EngineInstancedMeshId;
        var map = scene_engine_representation.engine_instanced_meshes_data;
        if (!map.TryGetValue(key, out var entry))
        {
            var name = location.addressable_mesh_definition_name_in_bundle;
            MeshGroupDefinition? definition = null;
            string? why = null;
            if (bundle == null || !bundle.TryLoadAsset(name, out definition, out why) || definition == null)
            {
                Log.Warning($"Node {node_idx}: instanced mesh '{key}' not loaded ({why ?? "no bundle"}); its placements are skipped");
                return;
            }
            var problem = MeshPieceValidation.Check(definition.serializable_mesh, definition.material_ids, scene_material_definitions);
            if (problem != null)
            {
                Log.Warning($"Node {node_idx}: instanced mesh '{key}' skipped: {problem}");
                return;
            }
            long t0 = Stopwatch.GetTimestamp();
            var manager = definition.MakeInstancedMeshManager(Textures, scene_material_definitions, scene_appeareance_config,
                scene_engine_representation.engine_material_instances, scene_engine_representation.transparent_engine_material_instances);
            manager.mesh?.UploadMeshData(false);
            MeshUploadBudget.Spent(t0);
            entry = new SceneEngineInstancedMeshData(definition, manager);
            map.Add(key, entry);
        }
        instanced_meshes ??= new InstancedMesh?[instanced_geometries.Count];
        instanced_meshes[current_idx] = MakeInstancedMesh(entry, geometry, current_idx);
    }

    private InstancedMesh MakeInstancedMesh(SceneEngineInstancedMeshData entry, InstancedMeshDefinition geometry, int j)
    {
        var transforms = geometry.instances_transforms ?? Array.Empty<SerializableMatrix4x4>();
        var m = new Matrix4x4[transforms.Length];
        for (int k = 0; k < m.Length; k++) m[k] = transforms[k].AsEngineMatrix();
        var md = geometry.metadatas ?? Array.Empty<MetaData>();
        if (md.Length < m.Length)
            Log.Warning($"Node {node_idx}: instanced geometry {j} has {md.Length} metadata entries for {m.Length} placements; padded with empty metadata");
        md = MeshCombinerData.PadMetadata(md, m.Length);
        return new InstancedMesh(entry.instanced_mesh_manager, wcs_transform, m, md, cathegory_manager);
    }

    public void OnError() => error = true;

    /// <summary>Assembles the node (or records the failure) once every request has ended.</summary>
    public void OnAllFrameTasksFinished(CombinedMesh[] combined)
    {
        var slot = scene_engine_representation.engine_scene_nodes[node_idx];
        if (scene_engine_representation.released)
        {
            foreach (var c in combined) c?.ReleaseResources();
        }
        else if (error)
        {
            foreach (var c in combined) c?.ReleaseResources();
            slot.EndErrorLoad();
        }
        else
        {
            var go = new SceneObject(string.Format("node_{0}", node_idx));
            go.SetActive(false);
            var psnoi = go.AddComponent<PartitionedSceneNodeInstance>();
            psnoi.setGeometry(instanced_meshes, combined, bbox_wcs);
            psnoi.RegisterObjectsInSceneDB(node_idx, scene_engine_representation.scene_object_db);
            // The model's hidden, isolated and highlighted objects stay so in a node that loads later.
            scene_engine_representation.ApplyObjectStates(node_idx, psnoi);
            ApplyClippingNow(psnoi);
            if (slot.EndSuccessfulLoad(go)) go.SetActive(true);
        }
        node_load_progress_manager?.NotifyTaskSolved();
        clipping_plane_shader_manager?.MarkNeedsUpdate();
    }

    // New materials and property blocks get the current section state before their first draw.
    private void ApplyClippingNow(PartitionedSceneNodeInstance psnoi)
    {
        var clip = clipping_plane_shader_manager;
        if (clip == null || !clip.enabled) return;
        scene_engine_representation.ToggleMaterialShaderKeyword(clip.ToggleClippingFeatureON);
        psnoi.UpdateMaterialShaderBlock(clip.UpdateMaterialShaderBlock);
        foreach (var d in scene_engine_representation.engine_instanced_meshes_data.Values)
            d.instanced_mesh_manager.UpdateMaterialShaderBlock(clip.UpdateMaterialShaderBlock);
    }
}
