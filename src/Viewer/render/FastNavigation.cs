using Engine;

namespace Viewer.Render;

/// <summary>
/// Keeps frames under a target while the camera moves or nodes arrive by leaving out the smallest things
/// first: the screen-size threshold of the renderer rises while frames are over the target and falls while
/// they are well under it. Once the camera rests and nothing arrives, full detail comes back (after
/// <see cref="kRestSeconds"/>, so a pause between two drags does not flicker).
/// </summary>
public sealed class FastNavigation : Component
{
    public const double kDefaultTargetMs = 100;
    public const double kRestSeconds = 0.3;
    /// <summary>The largest threshold: things wider than this on screen always stay.</summary>
    public const float kMaxDropPixels = 48;

    /// <summary>The frame-time target in milliseconds; 0 keeps full detail always.</summary>
    public double target_ms = kDefaultTargetMs;
    public Func<ViewerSceneManager?> scene_manager = () => null;

    private Vector3 _lastPos;
    private Quaternion _lastRot;
    private double _lastFrameStart = -1, _restSince = -1;

    /// <summary>True while detail is being left out.</summary>
    public bool Dropping => DetailCulling.DropBelowPixels > 0;

    public static FastNavigation Install(Func<ViewerSceneManager?> sceneManager, double targetMs)
    {
        var go = new SceneObject("fast_navigation");
        var f = go.AddComponent<FastNavigation>();
        f.scene_manager = sceneManager;
        f.target_ms = targetMs;
        return f;
    }

    protected override void OnDisable() => DetailCulling.DropBelowPixels = 0;

    protected override void LateUpdate()
    {
        double now = Time.realtimeSinceStartup;
        double frameMs = _lastFrameStart < 0 ? 0 : (now - _lastFrameStart) * 1000;
        _lastFrameStart = now;
        var cam = Camera.main;
        bool moved = false;
        if (cam != null)
        {
            var t = cam.transform;
            moved = t.position != _lastPos || t.rotation != _lastRot;
            _lastPos = t.position; _lastRot = t.rotation;
        }
        var vm = scene_manager();
        bool loading = vm != null && vm.IsDownloadingData;
        DetailCulling.DropBelowPixels = Next(DetailCulling.DropBelowPixels, frameMs, target_ms, moved || loading, now, ref _restSince);
    }

    /// <summary>The next threshold from the current one, the last frame's time and whether the view is busy.</summary>
    public static float Next(float drop, double frameMs, double targetMs, bool busy, double now, ref double restSince)
    {
        if (targetMs <= 0) return 0;
        if (!busy)
        {
            if (restSince < 0) restSince = now;
            return now - restSince >= kRestSeconds ? 0 : drop;
        }
        restSince = -1;
        if (frameMs > targetMs) return Math.Min(kMaxDropPixels, Math.Max(2, drop * 1.5f));
        if (frameMs < 0.6 * targetMs && drop > 0)
        {
            float d = drop / 1.25f;
            return d < 2 ? 0 : d;
        }
        return drop;
    }
}
