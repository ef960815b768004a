using Engine;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>Whole-scene operations of the streaming loop on a loaded index.</summary>
public static class PartitionedSceneExtension
{
    public static Bounds ToBounds(in SerializableBounds b) => new() { center = b.center, extents = b.extents };

    public static Vector3 SceneCenter(PartitionedScene psscene) => psscene.bbox_wcs.center;

    /// <summary>Adds every node of the model to the plan: visible ones to load (enabled models only) or to the loaded list, loaded ones out of view to unload.</summary>
    public static void ComputeSceneUpdate(SceneManager model, in CameraFrustrum camera_frustrum, PartitionedSceneUpdate plan)
    {
        var psscene = model.scene_definition;
        var rep = model.scene_engine_representation;
        if (psscene == null || rep == null) return;
        var nodes = psscene.scene_nodes;
        int count = Math.Min(nodes.Length, rep.NodeCount);
        bool enabled = model.enabled;
        bool placement = rep.NeedsPlacement;
        double now = Time.unscaledTime;
        var boxes = model.NodeBoxes;
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i];
            if (node == null) continue;
            var placed = placement ? rep.TransformBounds(boxes[i]) : boxes[i];
            float depth = camera_frustrum.DistanceToCamera(placed.center.X, placed.center.Y, placed.center.Z);
            if (camera_frustrum.isBBoxVisible(placed))
            {
                if (enabled && rep.ShouldLoad(i))
                {
                    if (model.MayRequestNode(i, now)) plan.AddNodeToLoad(node, i, depth, model);
                }
                else if (rep.IsLoaded(i))
                    plan.AddLoadedNode(node, i, depth, model);
            }
            else if (rep.IsLoaded(i))
            {
                plan.AddNodeToUnload(node, i, DistanceToBox(camera_frustrum, placed), model);
            }
        }
    }

    /// <summary>Euclidean distance from the camera to the nearest point of a box (0 inside it).</summary>
    public static float DistanceToBox(in CameraFrustrum f, in Bounds placed) => MathF.Sqrt(placed.SqrDistance(f.camera_position));

    /// <summary>
    /// After a memory warning: unloads the model's loaded nodes, out-of-view ones first and farthest first
    /// within each group, while the estimate stays above three quarters of the limit.
    /// </summary>
    public static void UnloadVisibleNodesUntilMeetMemoryLimits(SceneManager model, in CameraFrustrum camera_frustrum, MemoryManager memory_manager, PartitionedSceneUpdate scratch)
    {
        if (!memory_manager.shouldFreeMemory(0)) return;
        var psscene = model.scene_definition;
        var rep = model.scene_engine_representation;
        if (psscene == null || rep == null) return;
        scratch.Reset();
        var nodes = psscene.scene_nodes;
        int count = Math.Min(nodes.Length, rep.NodeCount);
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i];
            if (node == null || !rep.IsLoaded(i)) continue;
            var placed = rep.TransformBounds(ToBounds(node.bbox_wcs));
            plan_add(scratch, node, i, DistanceToBox(camera_frustrum, placed), model, camera_frustrum.isBBoxVisible(placed));
        }
        scratch.Sort();
        foreach (var n in scratch.nodes_to_unload)
        {
            if (!memory_manager.shouldFreeMemory(0)) break;
            if (rep.IsLoaded(n.node_idx)) model.UnloadNode(n.node_idx, true, memory_manager);
        }
        scratch.Reset();

        static void plan_add(PartitionedSceneUpdate p, PartitionedSceneNode node, int i, float d, SceneManager m, bool visible) =>
            p.AddNodeToUnload(node, i, d, m, visible);
    }

    /// <summary>Weighted corners in view of every node box that passes the plane test (boxes without the model placement).</summary>
    public static void AccumulateCoordsInViewFrustrum(PartitionedScene psscene, ref CameraFrustrum camera_frustrum, ref float sum_x_coords, ref float sum_y_coords, ref float sum_z_coords, ref float total_weight_coords)
    {
        foreach (var node in psscene.scene_nodes)
        {
            if (node == null) continue;
            var b = ToBounds(node.bbox_wcs);
            if (!camera_frustrum.isBBoxVisible(b)) continue;
            camera_frustrum.AccumulateCoordsInViewFrustrum(b, ref sum_x_coords, ref sum_y_coords, ref sum_z_coords, ref total_weight_coords);
        }
    }

    public static void ProjectSceneBBoxOnPlane(PartitionedScene psscene, ViewportProjectedBBox viewport_projected_bbox) =>
        viewport_projected_bbox.ExpandByBBox(ToBounds(psscene.bbox_wcs));

    public static void MaximizeBoundingBox(PartitionedScene psscene, ref Bounds projected_points_bounds) =>
        projected_points_bounds.Encapsulate(ToBounds(psscene.bbox_wcs));
}

/// <summary>Per-node helpers on the index records.</summary>
public static class PartitionedSceneNodeExtension
{
    /// <summary>
    /// Memory cost of a node in bytes: its stored size, plus the runtime overhead of its combined meshes
    /// (40 per object + 104 per mesh) and instanced meshes (64 per placement + 12 per mesh), times the
    /// binary-to-runtime factor. A negative or non-finite stored size counts as 0.
    /// </summary>
    public static double AssetSize(PartitionedSceneNode node, double memory_cost_factor_binary_to_runtime) =>
        AssetSize(node.binary_asset_size_in_bytes, SceneNodeCounts.Of(node), memory_cost_factor_binary_to_runtime);

    /// <summary>The same cost from the node's stored size and what its records hold (a split index gives these before the records).</summary>
    public static double AssetSize(double binary_asset_size_in_bytes, SceneNodeCounts counts, double memory_cost_factor_binary_to_runtime)
    {
        double size = SanitizeSize(binary_asset_size_in_bytes)
            + 40.0 * counts.CombinedObjects + 104.0 * counts.CombinedPieces
            + 64.0 * counts.Placements + 12.0 * counts.InstancedGeometries;
        return size * memory_cost_factor_binary_to_runtime;
    }

    public static double AssetSize(PartitionedSceneNode node) =>
        AssetSize(node, GlobalEnvironment.global_settings?.memory_cost_factor_binary_to_runtime ?? 1.05);

    public static double SanitizeSize(double bytes) => double.IsFinite(bytes) && bytes > 0 ? bytes : 0;
}
