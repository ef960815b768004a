using Engine;

namespace Viewer;

/// <summary>Top-level scene manager: every model, the per-frame streaming update and the scene questions.</summary>
public class ViewerSceneManager : Component
{
    public delegate void OnModelLoadedDelegate();
    public delegate void OnUpdateCameraNearFarPlanesDelegate();
    public delegate CameraFrustrum GetCameraFrustrumDelegate();

    public OnModelLoadedDelegate? onModelLoadedDelegate;
    public OnUpdateCameraNearFarPlanesDelegate? onUpdateCameraNearFarPlanesDelegate;
    public GetCameraFrustrumDelegate? getCameraFrustrumDelegate;
    public IViewerArSceneManager ar_scene_manager = new NullViewerArSceneManager();
    public readonly NodeLoadProgressManager node_load_progress_manager = new();
    public int MemoryWarnings { get; private set; }
    public bool DebugLogs { get; private set; }
    /// <summary>True once the broker and the memory manager exist (they are made when first enabled).</summary>
    public bool IsReady { get; protected set; }

    public NodeLoadProgressManager NodeLoadProgressManager => node_load_progress_manager;

    protected override void Start() => IsReady = true;

    public virtual void NotifyMemoryWarning() { if (IsReady) MemoryWarnings++; }
    public virtual void EnableDebugLogs(bool enable) { if (IsReady) DebugLogs = enable; }
    public virtual void UpdateAvailableMemory() { }
}
