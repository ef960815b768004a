using Engine;

namespace Viewer.Render;

/// <summary>
/// Keeps frames under a target while the camera moves or nodes arrive by leaving out the smallest things
/// first: the screen-size threshold of the renderer rises while frames are over the target, or are about to
/// be because geometry arrived that the next frame must draw, and falls while they are well under it; caps
/// on the frame's draws and triangles follow the same way (the smallest things on screen go first). Once
/// the camera rests and nothing arrives, full detail comes back (after <see cref="kRestSeconds"/>, so a pause
/// between two drags does not flicker). The main thread's mesh-upload budget follows the time the frame
/// leaves under the target.
/// </summary>
public sealed class FastNavigation : Component
{
    public const double kDefaultTargetMs = 100;
    public const double kRestSeconds = 0.3;
    /// <summary>The largest threshold: things wider than this on screen always stay.</summary>
    public const float kMaxDropPixels = 48;
    /// <summary>How much faster than 1.5× per frame the threshold may rise when a frame is far over (or predicted far over).</summary>
    public const float kMaxStep = 4;
    /// <summary>The fewest draws a frame is cut to while dropping detail, and the cap above which no cap is kept.</summary>
    public const int kMinDraws = 120, kNoDrawCap = 4096;
    /// <summary>The same for the triangles of a frame.</summary>
    public const long kMinTriangles = 100_000, kNoTriangleCap = 16_000_000;
    /// <summary>The upload budget's range while a target is set: never below the default, more while frames have room.</summary>
    public const double kMinUploadMs = MeshUploadBudget.kDefaultMilliseconds, kMaxUploadMs = 12;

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

    protected override void OnDisable()
    {
        DetailCulling.DropBelowPixels = 0;
        DetailCulling.MaxDraws = 0;
        DetailCulling.MaxTriangles = 0;
        MeshUploadBudget.MillisecondsPerFrame = MeshUploadBudget.kDefaultMilliseconds;
    }

    // Runs after the frame's tasks (so this frame's uploads are known) and before it is drawn.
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
        var last = SceneRenderer.Statistics;
        double predicted = PredictMs(frameMs, last.triangles, last.loadedTriangles, MeshUploadBudget.TakeArrivedTriangles());
        float drop = Next(DetailCulling.DropBelowPixels, frameMs, target_ms, moved || loading, now, ref _restSince, predicted);
        DetailCulling.DropBelowPixels = KeepWhileCapped(drop, moved || loading, DetailCulling.MaxDraws, DetailCulling.MaxTriangles);
        double expected = Math.Max(frameMs, predicted);
        bool dropping = DetailCulling.DropBelowPixels > 0;
        DetailCulling.MaxDraws = dropping ? NextDrawCap(DetailCulling.MaxDraws, last.drawCalls, expected, target_ms) : 0;
        DetailCulling.MaxTriangles = dropping ? NextTriangleCap(DetailCulling.MaxTriangles, last.triangles, expected, target_ms) : 0;
        MeshUploadBudget.MillisecondsPerFrame = UploadBudgetMs(frameMs, target_ms);
    }

    /// <summary>
    /// The next frame's time if it draws what the last drew plus the share of the arrived triangles that the
    /// current threshold would keep (the share the last frame kept of what was loaded); 0 without a basis.
    /// </summary>
    public static double PredictMs(double lastFrameMs, long drawnTriangles, long loadedTriangles, long arrivedTriangles)
    {
        if (arrivedTriangles <= 0 || drawnTriangles <= 0 || loadedTriangles <= 0 || lastFrameMs <= 0) return 0;
        double kept = (double)drawnTriangles / loadedTriangles;
        return lastFrameMs * (1 + arrivedTriangles * kept / drawnTriangles);
    }

    /// <summary>
    /// The next cap on a frame's draws (0: none) from the current one, the draws the last frame sent and its
    /// expected time: over the target the cap falls in proportion (never below <see cref="kMinDraws"/>), well
    /// under it the cap rises by a quarter up to <see cref="kNoDrawCap"/>. It is kept while detail is dropped
    /// however far above the last frame it is: a lower threshold can let many things through at once, and the
    /// cap keeps that step within a quarter per frame.
    /// </summary>
    public static int NextDrawCap(int cap, int lastDraws, double expectedMs, double targetMs) =>
        (int)NextCap(cap, lastDraws, expectedMs, targetMs, kMinDraws, kNoDrawCap);

    /// <summary>The next cap on a frame's triangles, as <see cref="NextDrawCap"/> does for the draws.</summary>
    public static long NextTriangleCap(long cap, long lastTriangles, double expectedMs, double targetMs) =>
        NextCap(cap, lastTriangles, expectedMs, targetMs, kMinTriangles, kNoTriangleCap);

    private static long NextCap(long cap, long last, double expectedMs, double targetMs, long floor, long none)
    {
        if (targetMs <= 0 || expectedMs <= 0) return cap;
        if (expectedMs > targetMs)
        {
            long basis = cap > 0 ? Math.Min(cap, Math.Max(last, floor)) : Math.Max(last, floor);
            return Math.Max(floor, (long)(basis * targetMs / expectedMs));
        }
        if (expectedMs < 0.6 * targetMs && cap > 0)
        {
            long next = (long)(cap * 1.25);
            return next >= none ? 0 : next;
        }
        return cap;
    }

    /// <summary>The threshold that keeps the caps in force while they still limit anything (a pixel, which leaves nothing visible out).</summary>
    public const float kCappedPixels = 1;

    /// <summary>
    /// While the view is busy, detail comes back whole only once the caps no longer limit anything: they give it
    /// back a quarter per frame, and ending them at once would send everything they held back in one frame.
    /// </summary>
    public static float KeepWhileCapped(float drop, bool busy, int maxDraws, long maxTriangles) =>
        drop == 0 && busy && (maxDraws > 0 || maxTriangles > 0) ? kCappedPixels : drop;

    /// <summary>Main-thread upload time for the next frame: half of what the last frame left under the target, within bounds.</summary>
    public static double UploadBudgetMs(double lastFrameMs, double targetMs)
    {
        if (targetMs <= 0 || lastFrameMs <= 0) return MeshUploadBudget.kDefaultMilliseconds;
        return Math.Clamp(0.5 * (targetMs - lastFrameMs), kMinUploadMs, kMaxUploadMs);
    }

    /// <summary>
    /// The next threshold from the current one, the last frame's time, the next frame's predicted time (0 for
    /// none) and whether the view is busy. Over the target it rises by the ratio over it (at least 1.5×, at most
    /// <see cref="kMaxStep"/>×), so one slow or predicted-slow frame is answered at once.
    /// </summary>
    public static float Next(float drop, double frameMs, double targetMs, bool busy, double now, ref double restSince, double predictedMs = 0)
    {
        if (targetMs <= 0) return 0;
        if (!busy)
        {
            if (restSince < 0) restSince = now;
            return now - restSince >= kRestSeconds ? 0 : drop;
        }
        restSince = -1;
        double expected = Math.Max(frameMs, predictedMs);
        if (expected > targetMs)
        {
            float step = (float)Math.Clamp(expected / targetMs, 1.5, kMaxStep);
            return Math.Min(kMaxDropPixels, Math.Max(2, drop * step));
        }
        if (expected < 0.6 * targetMs && drop > 0)
        {
            float d = drop / 1.25f;
            return d < 2 ? 0 : d;
        }
        return drop;
    }
}
