using Engine;

namespace Viewer.Navigation;

/// <summary>
/// Plays a <see cref="CameraPath"/> on the main camera, one key per frame, and quits after the last key.
/// It waits for the main camera and for the first model's index (or <see cref="kStartTimeoutSeconds"/>),
/// holds the first key for the warm-up frames, then plays the keys. With a loop time it replays the path
/// until that time has passed, then rests on the first key until streaming is idle and quits.
/// Navigation by the user is off while it plays.
/// </summary>
public sealed class CameraPathPlayer : Component
{
    public const double kStartTimeoutSeconds = 60;
    public const double kIdleSecondsBeforeQuit = 2;
    public const double kRestTimeoutSeconds = 300;

    public enum PlayPhase { Start, Warmup, Path, Rest, Done }

    public CameraPath? path;
    /// <summary>Seconds to replay the path for; 0 plays it once.</summary>
    public double loop_seconds;
    public Func<IStreamingProgress?> scene_manager = () => null;

    public PlayPhase Phase { get; private set; } = PlayPhase.Start;
    public int Key { get; private set; } = -1;
    public int Loop { get; private set; }

    private int _warmupLeft;
    private double _startedAt = -1, _pathStartedAt, _restStartedAt, _idleSince = -1;
    private int _lastLoadedCount = -1;

    public static string PhaseName(PlayPhase p) => p switch
    {
        PlayPhase.Start => "start",
        PlayPhase.Warmup => "warmup",
        PlayPhase.Path => "path",
        PlayPhase.Rest => "rest",
        _ => "done",
    };

    protected override void OnEnable() => Application.FrameStarted += Advance;
    protected override void OnDisable() => Application.FrameStarted -= Advance;

    /// <summary>Moves to this frame's key before the frame's updates, so streaming plans with the pose drawn.</summary>
    private void Advance()
    {
        if (path == null || Phase == PlayPhase.Done) return;
        var cam = Camera.main;
        double now = Time.realtimeSinceStartup;
        if (_startedAt < 0) _startedAt = now;
        switch (Phase)
        {
            case PlayPhase.Start:
                if (cam == null || !(FirstIndexSettled() || now - _startedAt > kStartTimeoutSeconds)) return;
                Phase = PlayPhase.Warmup;
                _warmupLeft = path.warmup_frames;
                Key = 0;
                goto case PlayPhase.Warmup;
            case PlayPhase.Warmup:
                if (_warmupLeft-- > 0) { Key = 0; break; }
                Phase = PlayPhase.Path;
                _pathStartedAt = now;
                Key = 0;
                break;
            case PlayPhase.Path:
                if (loop_seconds > 0)
                {
                    // The loop time ends the replay wherever the path is.
                    if (now - _pathStartedAt >= loop_seconds) { Phase = PlayPhase.Rest; _restStartedAt = now; Key = 0; break; }
                    if (++Key >= path.frames.Count) { Key = 0; Loop++; }
                    break;
                }
                if (++Key < path.frames.Count) break;
                Finish();
                return;
            case PlayPhase.Rest:
                Key = 0;
                if (RestedLongEnough(now)) { Finish(); return; }
                break;
        }
        Apply(cam);
    }

    private void Finish()
    {
        Phase = PlayPhase.Done;
        Log.Info("Camera path finished");
        Application.Quit();
    }

    private bool FirstIndexSettled()
    {
        return scene_manager()?.AnyIndexSettled ?? false;
    }

    /// <summary>True once nothing loads and the loaded set has not changed for a while (or the rest has lasted too long).</summary>
    private bool RestedLongEnough(double now)
    {
        if (now - _restStartedAt > kRestTimeoutSeconds)
        {
            Log.Warning("Camera path: streaming still busy after the rest time-out");
            return true;
        }
        var f = new FrameFigures();
        scene_manager()?.ReadFigures(ref f);
        bool idle = !f.downloading && f.nodes_pending == 0;
        if (!idle || f.nodes_loaded != _lastLoadedCount) { _idleSince = -1; _lastLoadedCount = f.nodes_loaded; return false; }
        if (_idleSince < 0) _idleSince = now;
        // Nodes that failed get another attempt after their back-off: wait it out before calling the view settled.
        double settle = f.nodes_failed + f.nodes_failed_for_good > 0 ? SceneManager.kGivenUpRetrySeconds + 5 : kIdleSecondsBeforeQuit;
        return now - _idleSince >= settle;
    }

    protected override void LateUpdate()
    {
        // Framing on a model's arrival may have moved the camera after the frame started.
        if (path != null && Phase is PlayPhase.Warmup or PlayPhase.Path or PlayPhase.Rest) Apply(Camera.main);
    }

    private void Apply(Camera? cam)
    {
        if (cam == null || path == null || Key < 0) return;
        var k = path.frames[Math.Min(Key, path.frames.Count - 1)];
        cam.fieldOfView = path.fov_y_deg;
        cam.transform.position = k.eye;
        cam.transform.LookAt(k.look, k.up);
        var controller = cam.GetComponent<CameraController>();
        if (controller != null) controller.CameraHandlingEnabled = false;
    }
}
