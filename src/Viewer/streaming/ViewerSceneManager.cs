using Engine;

namespace Viewer.Streaming;

/// <summary>
/// Runs model streaming for the whole viewer: the list of per-model managers, the per-frame plan within the
/// memory budget, memory warnings, and the questions about the scene as a whole (centre, bounds, picking).
/// </summary>
public class ViewerSceneManager : Component, ISceneQueries, IStreamingProgress
{
    public delegate void OnModelLoadedDelegate();
    public delegate void OnUpdateCameraNearFarPlanesDelegate();
    public delegate CameraFrustrum GetCameraFrustrumDelegate();

    public const string kFreeingVisibleNodes = "Freeing visible nodes...";

    /// <summary>Makes the download side when the component is first enabled; replaced by the wiring of the download layer.</summary>
    public static Func<IStreamingBackend> StreamingBackendFactory = () => new AssetBrokerBackend(AssetBroker.makeAssetBroker());

    public readonly List<SceneManager> scene_managers = new();
    public IStreamingBackend? asset_broker;
    public MemoryManager? memory_manager;
    public PartitionedSceneUpdate scene_update_buffer = new();
    private readonly PartitionedSceneUpdate unload_scratch = new();
    public bool clear_memory_on_update = true;
    public Vector3 center_of_interest;
    public bool center_of_interest_needs_update;
    public bool shadow_distance_needs_update;
    public bool first_model_has_been_loaded;
    public OnModelLoadedDelegate? onModelLoadedDelegate;
    public OnUpdateCameraNearFarPlanesDelegate? onUpdateCameraNearFarPlanesDelegate;
    public GetCameraFrustrumDelegate? getCameraFrustrumDelegate;
    public bool temporary_operation_on_course;
    public bool low_memory_warning_notified;
    public readonly NodeLoadProgressManager node_load_progress_manager = new();
    public IViewerArSceneManager ar_scene_manager = new NullViewerArSceneManager();

    private int generation;
    private StreamingContext? context;
    private readonly Action<SceneManager> onModelLoaded;
    private readonly Action<SceneManager> onModelNotLoaded;

    public ViewerSceneManager()
    {
        onModelLoaded = OnModelLoaded;
        onModelNotLoaded = OnModelNotLoaded;
    }

    public int MemoryWarnings { get; private set; }
    public bool DebugLogs { get; private set; }
    /// <summary>True once the broker and the memory manager exist (they are made on the first frame after the component is created).</summary>
    public bool IsReady { get; protected set; }
    public NodeLoadProgressManager NodeLoadProgressManager => node_load_progress_manager;
    public bool TemporaryOperationOnCourse => temporary_operation_on_course;
    public bool IsDownloadingData => node_load_progress_manager.IsDownloadingData;
    public int Generation => generation;

    public bool ShadowDistanceNeedsUpdate
    {
        get => shadow_distance_needs_update;
        set => shadow_distance_needs_update = value;
    }

    protected override void Awake() => node_load_progress_manager.parent_component = this;

    protected override void Start()
    {
        asset_broker ??= StreamingBackendFactory();
        asset_broker.SetParentComponent(this);
        if (memory_manager == null) memory_manager = MemoryManager.makeMemoryManager();
        else memory_manager.ResetUsedMemory();
        scene_update_buffer = new PartitionedSceneUpdate();
        context = new StreamingContext(asset_broker, node_load_progress_manager, generation);
        memory_manager.Verbose = DebugLogs;
        asset_broker.verbose_download = DebugLogs;
        memory_manager.printMemoryStatus();
        IsReady = true;
    }

    protected override void Update()
    {
        if (!IsReady) return;
        var mm = memory_manager!;
        if (clear_memory_on_update)
        {
            mm.printMemoryStatus();
            mm.ResetUsedMemory();
            mm.printMemoryStatus();
            clear_memory_on_update = false;
        }
        applySceneUpdate();
        foreach (var m in scene_managers) m.DrawInstancedMeshes();
        mm.printMemoryStatus();
    }

    // ---- model list ----

    /// <summary>Adds a model, or updates the manager that already has this base URL.</summary>
    public SceneManager AddModelManager(string base_url, double asset_size, bool enabled, bool show_transparent)
    {
        if (ContainsModelManager(base_url, out int idx))
        {
            var existing = scene_managers[idx];
            double size = PartitionedSceneNodeExtension.SanitizeSize(asset_size);
            if (existing.scene_definition_status == SceneManager.PartitionedSceneStatus.NOT_LOADED) existing.asset_size = size;
            UpdateModelEnabled(idx, enabled, show_transparent);
            return existing;
        }
        var manager = new SceneManager(base_url, asset_size, enabled, onModelLoaded, onModelNotLoaded, ar_scene_manager)
        {
            ShowTransparent = show_transparent,
        };
        scene_managers.Add(manager);
        MarkCenterAndShadowStale();
        return manager;
    }

    public bool ContainsModelManager(string base_url, out int idx)
    {
        for (int i = 0; i < scene_managers.Count; i++)
        {
            if (scene_managers[i].SameBaseUrl(base_url)) { idx = i; return true; }
        }
        idx = -1;
        return false;
    }

    public void UpdateModelEnabled(int idx, bool enabled, bool show_transparent)
    {
        if ((uint)idx >= (uint)scene_managers.Count) return;
        var m = scene_managers[idx];
        m.Enabled = enabled;
        m.ShowTransparent = show_transparent;
        if (temporary_operation_on_course) m.DisableBeforeTemporaryOperation();
        MarkCenterAndShadowStale();
    }

    /// <summary>
    /// Back to the state after creation. The models' representations are released and every task of the
    /// old state is stopped; anything of it that still calls back finds a newer generation and changes nothing.
    /// </summary>
    public void ResetToInitialState()
    {
        generation++;
        node_load_progress_manager.ResetForNewGeneration(generation);
        // Models first, so that builds ending as their tasks stop find a newer generation.
        foreach (var m in scene_managers) m.Drop();
        scene_managers.Clear();
        StopAllTasks();
        asset_broker = StreamingBackendFactory();
        asset_broker.SetParentComponent(this);
        asset_broker.verbose_download = DebugLogs;
        memory_manager?.ResetUsedMemory();
        scene_update_buffer = new PartitionedSceneUpdate();
        context = new StreamingContext(asset_broker, node_load_progress_manager, generation);
        clear_memory_on_update = true;
        center_of_interest = Vector3.Zero;
        center_of_interest_needs_update = false;
        shadow_distance_needs_update = false;
        first_model_has_been_loaded = false;
        temporary_operation_on_course = false;
        low_memory_warning_notified = false;
        onResetToInitialState?.Invoke();
    }

    /// <summary>Called at the end of <see cref="ResetToInitialState"/> (the scene representation renews its category registry).</summary>
    public Action? onResetToInitialState;

    // ---- memory and logging ----

    public virtual void NotifyMemoryWarning()
    {
        if (!IsReady) return;
        MemoryWarnings++;
        memory_manager!.NotifyMemoryWarning();
        low_memory_warning_notified = true;
    }

    public void RestoreAvailableMemory() => memory_manager?.RestoreAvailableMemory();

    /// <summary>A changed budget takes effect on the next frame; a smaller one frees visible nodes.</summary>
    public virtual void UpdateAvailableMemory()
    {
        if (memory_manager == null) return;
        memory_manager.RestoreAvailableMemory();
        low_memory_warning_notified = true;
    }

    public virtual void EnableDebugLogs(bool enable)
    {
        if (!IsReady) return;
        DebugLogs = enable;
        asset_broker!.verbose_download = enable;
        memory_manager!.Verbose = enable;
    }

    // ---- temporary operations ----

    public void DisableModelsForTemporaryOperation()
    {
        temporary_operation_on_course = true;
        foreach (var m in scene_managers) m.DisableBeforeTemporaryOperation();
    }

    public void EnableModelsAfterTemporaryOperation()
    {
        foreach (var m in scene_managers) m.EnableAfterTemporaryOperation();
        temporary_operation_on_course = false;
    }

    // ---- the frame update ----

    public void applySceneUpdate()
    {
        var mm = memory_manager!;
        var broker = asset_broker!;
        if (context!.backend != broker) context = new StreamingContext(broker, node_load_progress_manager, generation);
        if (scene_managers.Count > 0)
        {
            for (int i = 0; i < scene_managers.Count; i++) scene_managers[i].updatePartitionedSceneData(broker, mm);

            var frustum = TakeCameraSnapshot();
            scene_update_buffer.Reset();
            for (int i = 0; i < scene_managers.Count; i++) scene_managers[i].ComputeSceneUpdate(frustum, scene_update_buffer);
            scene_update_buffer.Sort();

            double required = scene_update_buffer.computeRequiredMemoryForUpdate();
            for (int i = 0; i < scene_managers.Count; i++) required += scene_managers[i].computeRequiredIndexMemoryForUpdate();

            if (low_memory_warning_notified)
            {
                if (mm.Verbose) Log.Info(kFreeingVisibleNodes);
                UnloadVisibleNodesUntilMeetMemoryLimits(frustum);
                mm.printMemoryStatus();
                low_memory_warning_notified = false;
            }

            if (required > 0)
            {
                if (mm.shouldFreeMemory(required)) UnloadNonVisibleNodes();
                if (mm.shouldFreeMemory(required)) UnloadNonVisibleModelIndexes();
                scene_update_buffer.LoadNewVisibleNodes(mm, context!);
            }
        }
        broker.printStats();
    }

    private CameraFrustrum TakeCameraSnapshot()
    {
        if (getCameraFrustrumDelegate != null) return getCameraFrustrumDelegate();
        var cam = Camera.main;
        return cam != null ? new CameraFrustrum(cam) : default;
    }

    public void UnloadVisibleNodesUntilMeetMemoryLimits() => UnloadVisibleNodesUntilMeetMemoryLimits(TakeCameraSnapshot());

    private void UnloadVisibleNodesUntilMeetMemoryLimits(in CameraFrustrum frustum)
    {
        var mm = memory_manager!;
        if (!mm.shouldFreeMemory(0)) return;
        // Loads still queued go first: nothing of them is shown yet.
        foreach (var m in scene_managers) m.CancelQueuedNodeLoads(mm, frustum, only_out_of_view: false);
        foreach (var m in scene_managers) m.UnloadVisibleNodesUntilMeetMemoryLimits(frustum, mm, unload_scratch);
        MarkCenterAndShadowStale();
        EngineMemory.CollectUnused();
    }

    public void UnloadNonVisibleNodes()
    {
        // Queued loads of nodes the camera has left would hold memory the visible ones need.
        var frustum = TakeCameraSnapshot();
        foreach (var m in scene_managers) m.CancelQueuedNodeLoads(memory_manager!, frustum, only_out_of_view: true);
        scene_update_buffer.UnloadNonVisibleNodes(memory_manager!);
        MarkCenterAndShadowStale();
    }

    public void UnloadNonVisibleModelIndexes()
    {
        foreach (var m in scene_managers) m.UnloadNonVisibleModelIndexes(memory_manager!, asset_broker!);
        MarkCenterAndShadowStale();
    }

    // ---- index callbacks ----

    private void OnModelLoaded(SceneManager scene_manager)
    {
        onUpdateCameraNearFarPlanesDelegate?.Invoke();
        MarkCenterAndShadowStale();
        if (!first_model_has_been_loaded)
        {
            first_model_has_been_loaded = true;
            onModelLoadedDelegate?.Invoke();
        }
        if (memory_manager != null) scene_manager.IncreaseMemoryUseBySceneIndexAfterLoad(memory_manager);
    }

    private void OnModelNotLoaded(SceneManager scene_manager)
    {
        if (memory_manager != null) scene_manager.IncreaseMemoryUseBySceneIndexAfterFailedLoad(memory_manager);
    }

    private void MarkCenterAndShadowStale()
    {
        center_of_interest_needs_update = true;
        shadow_distance_needs_update = true;
    }

    // ---- scene questions ----

    /// <summary>Mean of the scene-box centres of the enabled, loaded models (zero when there are none), cached.</summary>
    public Vector3 ComputeVisibleScenesCenter()
    {
        if (!center_of_interest_needs_update) return center_of_interest;
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var m in scene_managers) m.AccumulateSceneCenterCoordinates(ref sum, ref count);
        center_of_interest = count > 0 ? sum / count : Vector3.Zero;
        center_of_interest_needs_update = false;
        return center_of_interest;
    }

    /// <summary>Weighted mean of the node-box corners in view (near corners dominate); zero when nothing is in view.</summary>
    public Vector3 ComputeDynamicCenterOfInterest()
    {
        var frustum = TakeCameraSnapshot();
        float sx = 0, sy = 0, sz = 0, w = 0;
        foreach (var m in scene_managers) m.AccumulateCoordsInViewFrustrum(ref frustum, ref sx, ref sy, ref sz, ref w);
        return w > 0 ? new Vector3(sx / w, sy / w, sz / w) : Vector3.Zero;
    }

    public void ProjectScenesBBoxOnPlane(ViewportProjectedBBox viewport_projected_bbox)
    {
        foreach (var m in scene_managers) m.ProjectSceneBBoxOnPlane(viewport_projected_bbox);
    }

    public void MaximizeBoundingBox(ref Bounds scene_bounds)
    {
        foreach (var m in scene_managers) m.MaximizeBoundingBox(ref scene_bounds);
    }

    public Bounds MaximizeBoundingBox(Bounds start)
    {
        MaximizeBoundingBox(ref start);
        return start;
    }

    public IViewerArSceneManager ArSceneManager => ar_scene_manager;

    public bool HasVisibleModels
    {
        get
        {
            foreach (var m in scene_managers) if (m.canProcessScene()) return true;
            return false;
        }
    }

    /// <summary>How far from the centre the camera must stand to see every enabled, loaded model (zoom to fit).</summary>
    public float FitDistance(Vector3 forward, Vector3 up, Vector3 right, float half_vertical_angle_rad, float half_horizontal_angle_rad, Vector3 center, float near_plane)
    {
        var projected = new ViewportProjectedBBox(forward, up, right, half_horizontal_angle_rad, half_vertical_angle_rad, center);
        ProjectScenesBBoxOnPlane(projected);
        return projected.DistanceToSceneCenter(near_plane);
    }

    /// <summary>Hits on the clipped-away side, when clipping is on; set by the clipping manager.</summary>
    public Func<Vector3, bool>? picking_discard;

    /// <summary>The best hit over every model in list order; an empty result, never null, when nothing is hit.</summary>
    public PickingResult performPicking(Ray ray, bool consider_psnode_bboxes)
    {
        PickingResult? best = null;
        foreach (var m in scene_managers)
        {
            foreach (var result in m.IntersectsWithRay(ray, consider_psnode_bboxes))
            {
                if (picking_discard != null && result.ContainsIntersection() && picking_discard(result.IntersectionPoint)) continue;
                if (best == null || result.IsBetterThan(best)) best = result;
            }
        }
        return best ?? new PickingResult();
    }

    public Bounds VisibleBounds()
    {
        var b = new Bounds { center = ComputeVisibleScenesCenter(), extents = Vector3.Zero };
        MaximizeBoundingBox(ref b);
        return b;
    }

    /// <summary>Places a box the way the AR anchor places the models; set by the scene representation.</summary>
    public Func<Bounds, Bounds>? ar_bounds_transform;

    /// <summary><see cref="VisibleBounds"/>, placed under the AR anchor when AR is on.</summary>
    public Bounds ScaledVisibleBounds()
    {
        var b = VisibleBounds();
        if (ar_scene_manager.IsEnabled() && ar_bounds_transform != null) b = ar_bounds_transform(b);
        return b;
    }

    public void ResetObjectsOwnVisibility()
    {
        foreach (var m in scene_managers) m.ResetObjectsOwnVisibility();
    }

    public void IsolateObjects(IReadOnlyCollection<string> object_db_ids)
    {
        foreach (var m in scene_managers) m.IsolateObjects(object_db_ids);
    }

    /// <summary>Memory estimate in bytes (0 before the first frame).</summary>
    public double UsedMemoryBytes => memory_manager?.UsedMemoryBytes ?? 0;

    public bool AnyIndexSettled
    {
        get
        {
            foreach (var m in scene_managers)
                if (m.scene_definition_status is SceneManager.PartitionedSceneStatus.LOADED or SceneManager.PartitionedSceneStatus.ERROR_ON_LOAD)
                    return true;
            return false;
        }
    }

    public void ReadFigures(ref FrameFigures f) => FrameFigureSources.ReadStreaming(this, ref f);
}
