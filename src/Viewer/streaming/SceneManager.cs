using System.Collections;
using System.Globalization;
using Engine;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>
/// The life cycle of one model: requests its scene index when it is enabled and the budget allows, turns
/// the index into the runtime representation, starts and ends node loads with their memory cost, releases
/// the whole model when it is disabled, and forwards object operations to the representation.
/// </summary>
public sealed class SceneManager
{
    public enum PartitionedSceneStatus { NOT_LOADED = 0, LOAD_REQUESTED = 1, LOADED = 2, ERROR_ON_LOAD = 3 }

    public const string kModelTooLarge = "model too large for the memory budget";
    /// <summary>A failed node is tried at most this many times until its model is released.</summary>
    public const int kMaxNodeLoadAttempts = 5;
    public const double kFirstRetryDelaySeconds = 2.0;
    /// <summary>After the last back-off a node is still tried now and then, so a network that comes back heals the view.</summary>
    public const double kGivenUpRetrySeconds = 30.0;

    public readonly string base_url;
    public double asset_size;
    public bool enabled;
    public bool transparent_mode_enabled;
    public PartitionedSceneStatus scene_definition_status = PartitionedSceneStatus.NOT_LOADED;
    public PartitionedScene? scene_definition;
    public IModelRepresentation? scene_engine_representation;
    public Action<SceneManager>? onModelLoadedDelegate;
    public Action<SceneManager>? onModelNotLoadedDelegate;
    public IViewerArSceneManager ar_scene_manager;

    // Changes whenever the model is released or dropped: callbacks of older work then touch nothing.
    private int generation;
    private bool index_reservation_counted;
    private double index_cost_counted;
    private bool too_large_reported;

    // Per node: cost, whether that cost is in the estimate, failed attempts and when to try again.
    private double[] node_cost = Array.Empty<double>();
    private bool[] node_cost_counted = Array.Empty<bool>();
    private byte[] node_failures = Array.Empty<byte>();
    private double[] node_retry_at = Array.Empty<double>();
    private Bounds[] node_boxes = Array.Empty<Bounds>();
    // Per node: whether its queued build has begun, and whether it was called off before it began.
    private bool[] node_build_started = Array.Empty<bool>();
    private bool[] node_load_cancelled = Array.Empty<bool>();

    // A split index: where each run of nodes keeps its geometry records, and per chunk whether it is in.
    private enum ChunkState : byte { NotRequested, Pending, Applied, Failed }
    private SceneIndexChunkTable? chunk_table;
    private ChunkState[] chunk_state = Array.Empty<ChunkState>();
    private FrameTask?[] chunk_tasks = Array.Empty<FrameTask?>();

    /// <summary>The nodes' boxes in the engine's form, made once when the index arrives.</summary>
    internal Bounds[] NodeBoxes => node_boxes;

    public SceneManager(string base_url, double asset_size, bool enabled, Action<SceneManager>? onModelLoadedDelegate,
        Action<SceneManager>? onModelNotLoadedDelegate, IViewerArSceneManager? ar_scene_manager = null)
    {
        this.base_url = base_url ?? "";
        this.asset_size = PartitionedSceneNodeExtension.SanitizeSize(asset_size);
        this.enabled = enabled;
        this.onModelLoadedDelegate = onModelLoadedDelegate;
        this.onModelNotLoadedDelegate = onModelNotLoadedDelegate;
        this.ar_scene_manager = ar_scene_manager ?? new NullViewerArSceneManager();
    }

    public bool SameBaseUrl(string other) => string.Equals(base_url, other, StringComparison.Ordinal);

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (scene_engine_representation != null) scene_engine_representation.Enabled = value;
        }
    }

    public bool ShowTransparent
    {
        get => transparent_mode_enabled;
        set => transparent_mode_enabled = value;
    }

    /// <summary>The model's index can never fit: its announced size is at least the whole current limit.</summary>
    public bool ModelTooLargeForMemoryBudget { get; private set; }

    public int Generation => generation;

    public void DisableBeforeTemporaryOperation()
    {
        if (scene_engine_representation != null) scene_engine_representation.Enabled = false;
    }

    public void EnableAfterTemporaryOperation()
    {
        if (scene_engine_representation != null) scene_engine_representation.Enabled = enabled;
    }

    public bool canProcessScene() => enabled && scene_definition_status == PartitionedSceneStatus.LOADED;

    public double computeRequiredIndexMemoryForUpdate() =>
        enabled && scene_definition_status == PartitionedSceneStatus.NOT_LOADED && !ModelTooLargeForMemoryBudget ? asset_size : 0;

    // ---- the index ----

    /// <summary>Requests the index when the model is enabled, nothing is held or pending, and the reservation fits.</summary>
    public void updatePartitionedSceneData(IStreamingBackend backend, MemoryManager memory_manager)
    {
        if (!enabled || scene_definition != null) return;
        if (scene_definition_status is PartitionedSceneStatus.LOAD_REQUESTED or PartitionedSceneStatus.ERROR_ON_LOAD) return;
        if (!memory_manager.isAmountOfMemoryAvailable(asset_size))
        {
            bool too_large = memory_manager.check_memory_limits && asset_size >= memory_manager.TotalAvailableMemoryBytes;
            ModelTooLargeForMemoryBudget = too_large;
            if (too_large && !too_large_reported)
            {
                too_large_reported = true;
                Log.Warning(kModelTooLarge + ": " + base_url + " needs " + MemoryManager.FormatNumber(asset_size / MemoryManager.kMbToBytesFactor)
                    + " mb of " + MemoryManager.FormatNumber(memory_manager.TotalAvailableMemoryBytes / MemoryManager.kMbToBytesFactor) + " mb");
            }
            return;
        }
        ModelTooLargeForMemoryBudget = false;
        memory_manager.increaseUsedMemory(asset_size);
        index_reservation_counted = true;
        scene_definition_status = PartitionedSceneStatus.LOAD_REQUESTED;
        RequestSceneIndex(backend);
    }

    // Apart from the checks above: the callbacks' captured state would otherwise be allocated on every call.
    private void RequestSceneIndex(IStreamingBackend backend)
    {
        int gen = generation;
        backend.StartFrameTask(backend.GetSceneIndexBundle(base_url,
            delivery => { if (gen == generation) OnSceneIndexBundleDownloaded(delivery); },
            () => { if (gen == generation) OnErrorOnSceneIndexBundleDownloaded(); }));
    }

    public void OnSceneIndexBundleDownloaded(ISceneIndexDelivery delivery)
    {
        if (scene_definition_status != PartitionedSceneStatus.LOAD_REQUESTED) return;
        PartitionedScene? scene;
        try { scene = delivery.SceneIndex; }
        catch (Exception e) { Log.Exception(e, "scene index read"); scene = null; }
        if (scene == null)
        {
            Log.Error("Scene index bundle has no \"adr_scnidx\" asset: " + base_url);
            OnErrorOnSceneIndexBundleDownloaded();
            return;
        }
        SceneIndexChunkTable? chunks = null;
        try { chunks = delivery.ChunkTable; }
        catch (Exception e) { Log.Exception(e, "scene index chunk table read"); OnErrorOnSceneIndexBundleDownloaded(); return; }
        if (chunks?.CheckCovers(scene.scene_nodes.Length) is { } cover)
        {
            Log.Error("Scene index chunk table does not fit the index of " + base_url + ": " + cover);
            OnErrorOnSceneIndexBundleDownloaded();
            return;
        }
        scene.ApplyEngineToDornRotationConvention();
        IModelRepresentation representation;
        try { representation = delivery.MakeRepresentation(scene, this); }
        catch (Exception e)
        {
            Log.Exception(e, "scene representation of " + base_url);
            OnErrorOnSceneIndexBundleDownloaded();
            return;
        }
        AdoptSceneIndex(scene, representation, chunks);
        onModelLoadedDelegate?.Invoke(this);
    }

    public void OnErrorOnSceneIndexBundleDownloaded()
    {
        scene_definition_status = PartitionedSceneStatus.ERROR_ON_LOAD;
        if (onModelNotLoadedDelegate != null) onModelNotLoadedDelegate(this);
    }

    /// <summary>Takes a loaded index and its representation: impostors for every node, per-node costs.</summary>
    internal void AdoptSceneIndex(PartitionedScene scene, IModelRepresentation representation, SceneIndexChunkTable? chunks = null)
    {
        chunk_table = chunks;
        chunk_state = new ChunkState[chunks?.chunks.Length ?? 0];
        chunk_tasks = new FrameTask?[chunk_state.Length];
        scene_definition = scene;
        scene_engine_representation = representation;
        scene_definition_status = PartitionedSceneStatus.LOADED;
        int n = scene.scene_nodes.Length;
        node_cost = new double[n];
        node_cost_counted = new bool[n];
        node_failures = new byte[n];
        node_retry_at = new double[n];
        node_build_started = new bool[n];
        node_load_cancelled = new bool[n];
        node_boxes = new Bounds[n];
        double factor = GlobalEnvironment.global_settings?.memory_cost_factor_binary_to_runtime ?? 1.05;
        for (int i = 0; i < n; i++)
        {
            var node = scene.scene_nodes[i];
            if (node == null) continue;
            // A split index says what each node's records hold, so the cost is known before they arrive.
            node_cost[i] = chunks == null ? PartitionedSceneNodeExtension.AssetSize(node, factor)
                : PartitionedSceneNodeExtension.AssetSize(node.binary_asset_size_in_bytes, chunks.chunks[chunks.ChunkOf(i)].CountsOf(i), factor);
            node_boxes[i] = PartitionedSceneExtension.ToBounds(node.bbox_wcs);
            if (i < representation.NodeCount)
                representation.BuildImpostorObject(i, PartitionedSceneExtension.ToBounds(node.bbox_wcs));
        }
        representation.Enabled = enabled;
    }

    /// <summary>Swaps the reservation for the index's own cost.</summary>
    public void IncreaseMemoryUseBySceneIndexAfterLoad(MemoryManager memory_manager)
    {
        ReleaseIndexReservation(memory_manager);
        if (scene_definition == null) return;
        index_cost_counted = PartitionedSceneNodeExtension.SanitizeSize(scene_definition.SceneIndexBinarySize);
        memory_manager.increaseUsedMemory(index_cost_counted);
    }

    public void IncreaseMemoryUseBySceneIndexAfterFailedLoad(MemoryManager memory_manager) => ReleaseIndexReservation(memory_manager);

    private void ReleaseIndexReservation(MemoryManager memory_manager)
    {
        if (!index_reservation_counted) return;
        index_reservation_counted = false;
        memory_manager.decreaseUsedMemory(asset_size);
    }

    // ---- nodes ----

    public double NodeCost(int node_idx) => (uint)node_idx < (uint)node_cost.Length ? node_cost[node_idx] : 0;
    public bool IsNodeCostCounted(int node_idx) => (uint)node_idx < (uint)node_cost_counted.Length && node_cost_counted[node_idx];
    public int NodeFailures(int node_idx) => (uint)node_idx < (uint)node_failures.Length ? node_failures[node_idx] : 0;

    /// <summary>False while a failed node waits out its back-off (after the last one, <see cref="kGivenUpRetrySeconds"/> at a time).</summary>
    public bool MayRequestNode(int node_idx, double now)
    {
        int f = node_failures[node_idx];
        if (f == 0) return true;
        return now >= node_retry_at[node_idx];
    }

    /// <summary>Counts the node's cost, marks it pending and runs its build on the shared queue.</summary>
    public bool LoadNode(int node_idx, MemoryManager memory_manager, StreamingContext context)
    {
        var rep = scene_engine_representation;
        if (rep == null || scene_definition == null || !rep.ShouldLoad(node_idx)) return false;
        // The cost is in the estimate before anything starts, so a build that fails at once gives back exactly what it took.
        CountNodeCost(node_idx, memory_manager);
        rep.BeginLoad(node_idx);
        node_build_started[node_idx] = false;
        node_load_cancelled[node_idx] = false;
        bool first_attempt = node_failures[node_idx] == 0;
        var progress = context.node_load_progress_manager;
        progress.NotifyBuildStarted(context.generation, first_attempt);

        var run = RunNodeBuild(node_idx, rep, generation, first_attempt, memory_manager, context);
        context.backend.RunNodeBuild(run);
        return true;
    }

    private IEnumerator RunNodeBuild(int node_idx, IModelRepresentation rep, int gen, bool first_attempt, MemoryManager memory_manager, StreamingContext context)
    {
        bool ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            OnNodeBuildEnded(node_idx, rep, gen, first_attempt, memory_manager, context);
        }

        FrameTask? task = null;
        try
        {
            if (gen == generation && (uint)node_idx < (uint)node_build_started.Length)
            {
                node_build_started[node_idx] = true;
                if (node_load_cancelled[node_idx])
                {
                    // Called off while queued: its cost went back then; no attempt is counted.
                    node_load_cancelled[node_idx] = false;
                    ended = true;
                    context.node_load_progress_manager.NotifyBuildEnded(context.generation, first_attempt);
                    if (ReferenceEquals(rep, scene_engine_representation) && rep.IsLoadPending(node_idx)) rep.EndErrorLoad(node_idx);
                    yield break;
                }
            }
            // A split index: the node's records come with its chunk, fetched once for all the nodes of its run.
            int chunk = chunk_table != null && gen == generation ? chunk_table.ChunkOf(node_idx) : -1;
            if (chunk >= 0 && chunk_state[chunk] != ChunkState.Applied)
            {
                if (chunk_state[chunk] != ChunkState.Pending) RequestChunk(chunk, context.backend);
                while (gen == generation && chunk_state[chunk] == ChunkState.Pending && chunk_tasks[chunk] is { IsDone: false } t) yield return t;
                if (gen != generation || chunk_state[chunk] != ChunkState.Applied) { End(); yield break; }
            }
            IEnumerator? build = null;
            try { build = rep.BuildNode(node_idx); }
            catch (Exception e) { Log.Exception(e, "node build of " + base_url); }
            if (build != null)
            {
                try { task = context.backend.StartFrameTask(build); }
                catch (Exception e) { Log.Exception(e, "node build of " + base_url); }
            }
            if (task == null) { End(); yield break; }
            task.Finished += _ => End();
            while (!task.IsDone) yield return task;
        }
        finally
        {
            // Stopped from outside (a return to the initial state): stop the build too; its end is counted once.
            if (task != null && !task.IsDone) task.Stop();
            End();
        }
    }

    private void RequestChunk(int chunk, IStreamingBackend backend)
    {
        int gen = generation;
        var entry = chunk_table!.chunks[chunk];
        chunk_state[chunk] = ChunkState.Pending;
        chunk_tasks[chunk] = null;
        FrameTask? task = null;
        try
        {
            task = backend.StartFrameTask(backend.GetSceneNodeChunk(base_url, entry.location,
                records => { if (gen == generation) OnChunkArrived(chunk, records); },
                () => { if (gen == generation) OnChunkFailed(chunk, "download failed"); }));
        }
        catch (Exception e) { Log.Exception(e, "scene index chunk of " + base_url); }
        if (chunk_state[chunk] != ChunkState.Pending) return;   // answered at once
        if (task == null) { OnChunkFailed(chunk, "not started"); return; }
        chunk_tasks[chunk] = task;
    }

    private void OnChunkArrived(int chunk, SceneNodeChunk records)
    {
        var entry = chunk_table!.chunks[chunk];
        if (scene_definition == null) return;
        if (records.ApplyTo(scene_definition, entry) is { } error) { OnChunkFailed(chunk, "does not fit the index: " + error); return; }
        chunk_state[chunk] = ChunkState.Applied;
        chunk_tasks[chunk] = null;
    }

    // Its nodes' builds end failed and are tried again on their back-off, which fetches the chunk again.
    private void OnChunkFailed(int chunk, string why)
    {
        var entry = chunk_table!.chunks[chunk];
        chunk_state[chunk] = ChunkState.Failed;
        chunk_tasks[chunk] = null;
        Log.Warning("Scene index chunk " + entry.location.asset_bundle_path + "/" + entry.location.asset_bundle_name + " of " + base_url + " " + why
            + ": nodes " + entry.first_node.ToString(CultureInfo.InvariantCulture) + " to "
            + (entry.first_node + entry.node_count - 1).ToString(CultureInfo.InvariantCulture) + " wait for another attempt; the rest loads");
    }

    private void OnNodeBuildEnded(int node_idx, IModelRepresentation rep, int gen, bool first_attempt, MemoryManager memory_manager, StreamingContext context)
    {
        context.node_load_progress_manager.NotifyBuildEnded(context.generation, first_attempt);
        if (gen != generation || !ReferenceEquals(rep, scene_engine_representation))
        {
            // The model was released or dropped meanwhile: give back what the build made, touch no shared state.
            if (rep.IsLoaded(node_idx) || rep.IsLoadPending(node_idx)) rep.ReleaseSceneObject(node_idx, true);
            return;
        }
        if (rep.IsLoaded(node_idx))
        {
            node_failures[node_idx] = 0;
            return;
        }
        if (rep.IsLoadPending(node_idx)) rep.EndErrorLoad(node_idx);
        if (node_cost_counted[node_idx])
        {
            node_cost_counted[node_idx] = false;
            memory_manager.decreaseUsedMemory(node_cost[node_idx]);
        }
        int failures = Math.Min(255, node_failures[node_idx] + 1);
        node_failures[node_idx] = (byte)failures;
        if (failures >= kMaxNodeLoadAttempts)
        {
            // Given up on as far as the user sees, yet tried again now and then: a flaky network must not
            // leave holes in the model once it is back.
            node_retry_at[node_idx] = Time.unscaledTime + kGivenUpRetrySeconds;
            if (failures == kMaxNodeLoadAttempts)
                Log.Warning("Node load failed for good: " + base_url + " node " + node_idx.ToString(CultureInfo.InvariantCulture)
                    + " after " + failures.ToString(CultureInfo.InvariantCulture) + " attempts; tried again every "
                    + MemoryManager.FormatNumber(kGivenUpRetrySeconds) + " s");
        }
        else
        {
            double delay = kFirstRetryDelaySeconds * Math.Pow(2, failures - 1);
            node_retry_at[node_idx] = Time.unscaledTime + delay;
            Log.Warning("Node load failed: " + base_url + " node " + node_idx.ToString(CultureInfo.InvariantCulture)
                + ", next attempt in " + MemoryManager.FormatNumber(delay) + " s");
        }
    }

    /// <summary>
    /// Calls off node loads still waiting in the build queue (all of them, or those whose box is out of view)
    /// and gives their cost back at once, so a memory warning or a moving camera is not held up by loads
    /// that have not begun. Returns how many were called off.
    /// </summary>
    public int CancelQueuedNodeLoads(MemoryManager memory_manager, in CameraFrustrum camera_frustrum, bool only_out_of_view)
    {
        var rep = scene_engine_representation;
        if (rep == null || scene_definition == null) return 0;
        int n = Math.Min(rep.NodeCount, node_build_started.Length), cancelled = 0;
        for (int i = 0; i < n; i++)
        {
            if (node_build_started[i] || node_load_cancelled[i] || !rep.IsLoadPending(i)) continue;
            if (only_out_of_view && camera_frustrum.isBBoxVisible(rep.NeedsPlacement ? rep.TransformBounds(node_boxes[i]) : node_boxes[i])) continue;
            node_load_cancelled[i] = true;
            ReleaseNodeCost(i, memory_manager);
            cancelled++;
        }
        return cancelled;
    }

    /// <summary>Unloads one node for memory: gives back its cost and puts its impostor back.</summary>
    public void UnloadNode(int node_idx, bool free_memory_as_soon_as_possible, MemoryManager memory_manager)
    {
        var rep = scene_engine_representation;
        if (rep == null || scene_definition == null) return;
        ReleaseNodeCost(node_idx, memory_manager);
        rep.ReleaseSceneObject(node_idx, free_memory_as_soon_as_possible);
        var node = scene_definition.scene_nodes[node_idx];
        if (node != null) rep.BuildImpostorObject(node_idx, PartitionedSceneExtension.ToBounds(node.bbox_wcs));
    }

    internal void CountNodeCost(int node_idx, MemoryManager memory_manager)
    {
        if (node_cost_counted[node_idx]) return;
        node_cost_counted[node_idx] = true;
        memory_manager.increaseUsedMemory(node_cost[node_idx]);
    }

    private void ReleaseNodeCost(int node_idx, MemoryManager memory_manager)
    {
        if (!node_cost_counted[node_idx]) return;
        node_cost_counted[node_idx] = false;
        memory_manager.decreaseUsedMemory(node_cost[node_idx]);
    }

    public void ComputeSceneUpdate(in CameraFrustrum camera_frustrum, PartitionedSceneUpdate scene_update_buffer)
    {
        if (scene_definition_status != PartitionedSceneStatus.LOADED) return;
        PartitionedSceneExtension.ComputeSceneUpdate(this, camera_frustrum, scene_update_buffer);
    }

    public void UnloadVisibleNodesUntilMeetMemoryLimits(in CameraFrustrum camera_frustrum, MemoryManager memory_manager, PartitionedSceneUpdate scratch)
    {
        if (scene_definition_status != PartitionedSceneStatus.LOADED) return;
        PartitionedSceneExtension.UnloadVisibleNodesUntilMeetMemoryLimits(this, camera_frustrum, memory_manager, scratch);
    }

    /// <summary>Releases a disabled, loaded model with nothing pending: nodes, index, representation, download state.</summary>
    public bool UnloadNonVisibleModelIndexes(MemoryManager memory_manager, IStreamingBackend backend)
    {
        var rep = scene_engine_representation;
        if (enabled || scene_definition_status != PartitionedSceneStatus.LOADED || rep == null || !rep.CanUnloadWholeModel()) return false;
        int n = Math.Min(rep.NodeCount, node_cost.Length);
        for (int i = 0; i < n; i++)
        {
            ReleaseNodeCost(i, memory_manager);
            rep.ReleaseSceneObject(i, false);
        }
        memory_manager.decreaseUsedMemory(index_cost_counted);
        index_cost_counted = 0;
        ForgetModel();
        rep.ReleaseResources();
        backend.ResetBaseUrlAssociatedData(base_url);
        return true;
    }

    /// <summary>Drops everything on a return to the initial state; the estimate is zeroed by the caller.</summary>
    internal void Drop()
    {
        var rep = scene_engine_representation;
        ForgetModel();
        index_reservation_counted = false;
        index_cost_counted = 0;
        if (rep != null)
        {
            try { rep.ReleaseResources(); }
            catch (Exception e) { Log.Exception(e, "release of " + base_url); }
        }
    }

    private void ForgetModel()
    {
        generation++;
        scene_definition_status = PartitionedSceneStatus.NOT_LOADED;
        scene_definition = null;
        scene_engine_representation = null;
        node_cost = Array.Empty<double>();
        node_cost_counted = Array.Empty<bool>();
        node_failures = Array.Empty<byte>();
        node_retry_at = Array.Empty<double>();
        node_boxes = Array.Empty<Bounds>();
        chunk_table = null;
        chunk_state = Array.Empty<ChunkState>();
        chunk_tasks = Array.Empty<FrameTask?>();
    }

    // ---- scene questions ----

    public void AccumulateSceneCenterCoordinates(ref Vector3 center_of_interest, ref int no_active_scenes)
    {
        if (!canProcessScene()) return;
        center_of_interest += PartitionedSceneExtension.SceneCenter(scene_definition!);
        no_active_scenes++;
    }

    public void AccumulateCoordsInViewFrustrum(ref CameraFrustrum camera_frustrum, ref float sum_x_coords, ref float sum_y_coords, ref float sum_z_coords, ref float total_weight_coords)
    {
        if (!canProcessScene()) return;
        PartitionedSceneExtension.AccumulateCoordsInViewFrustrum(scene_definition!, ref camera_frustrum, ref sum_x_coords, ref sum_y_coords, ref sum_z_coords, ref total_weight_coords);
    }

    public void ProjectSceneBBoxOnPlane(ViewportProjectedBBox viewport_projected_bbox)
    {
        if (!canProcessScene()) return;
        PartitionedSceneExtension.ProjectSceneBBoxOnPlane(scene_definition!, viewport_projected_bbox);
    }

    public void MaximizeBoundingBox(ref Bounds projected_points_bounds)
    {
        if (!canProcessScene()) return;
        PartitionedSceneExtension.MaximizeBoundingBox(scene_definition!, ref projected_points_bounds);
    }

    public void DrawInstancedMeshes()
    {
        if (!canProcessScene()) return;
        scene_engine_representation?.DrawInstancedMeshes();
    }

    /// <summary>Hits of the model's loaded nodes; nothing is tested when the ray misses the placed scene box.</summary>
    public List<PickingResult> IntersectsWithRay(Ray ray, bool consider_psnode_bboxes)
    {
        var results = new List<PickingResult>();
        var rep = scene_engine_representation;
        if (!canProcessScene() || rep == null) return results;
        var placed = rep.TransformBounds(PartitionedSceneExtension.ToBounds(scene_definition!.bbox_wcs));
        if (!placed.IntersectRay(ray)) return results;
        rep.IntersectsWithRay(ray, results);
        foreach (var r in results) r.scene_manager = this;
        return results;
    }

    public void SetObjectOwnVisibility(string object_db_id, bool visible) => scene_engine_representation?.SetObjectOwnVisibility(object_db_id, visible);
    public void ResetObjectsOwnVisibility() => scene_engine_representation?.ResetObjectsOwnVisibility();
    public void IsolateObjects(IReadOnlyCollection<string> object_db_ids) => scene_engine_representation?.IsolateObjects(object_db_ids);
    /// <summary>Kept by the model's object state, so a node that loads again shows it too.</summary>
    public void SetObjectAlternativeMaterial(string object_db_id, Material? material) => scene_engine_representation?.SetObjectAlternativeMaterial(object_db_id, material);
}
