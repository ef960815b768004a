namespace Engine;

/// <summary>Draws the frame between BeginDraw and the end-of-frame tasks; the rendering layer installs one.</summary>
public interface IFrameRenderer
{
    void RenderFrame(Scene scene, IPlatformBackend backend);
}

/// <summary>
/// The frame loop on the main thread. Order of a frame: clock, posted completions, Start and Update,
/// frame tasks, LateUpdate, drawing, end-of-frame tasks, present, deferred destroys.
/// </summary>
public static class Application
{
    private static volatile bool _quitRequested;

    public static IPlatformBackend Backend { get; private set; } = new HeadlessBackend();
    public static IFrameRenderer? Renderer { get; set; }
    public static bool IsRunning { get; private set; }
    public static bool IsQuitting => _quitRequested;
    /// <summary>Quit after this many frames (0: no limit).</summary>
    public static int FrameLimit { get; set; }
    /// <summary>Called after the frame was drawn, before end-of-frame tasks (overlays such as the UI canvas).</summary>
    public static event Action? AfterSceneDrawn;
    /// <summary>Called every frame before the 3D frame is drawn (offscreen drawings the scene samples).</summary>
    public static event Action? BeforeSceneDrawn;
    /// <summary>Called once before the loop ends (last-frame screenshots, flushing logs).</summary>
    public static event Action? Quitting;
    /// <summary>Per-frame hook before Update (input snapshot).</summary>
    public static event Action? FrameStarted;
    /// <summary>Raised when the window loses (false) or regains (true) the focus, polled once per frame.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>The window's focus as polled at the start of this frame.</summary>
    public static bool IsFocused { get; private set; } = true;

    public static int ScreenWidth => Backend.ScreenWidth;
    public static int ScreenHeight => Backend.ScreenHeight;

    /// <summary>Uses the given backend (window or headless) and a fresh clock; the current scene stays.</summary>
    public static void Initialize(IPlatformBackend backend)
    {
        Backend = backend;
        MainThread.BindToCurrentThread();
        Time.Reset();
        _quitRequested = false;
    }

    public static void Quit() => _quitRequested = true;

    /// <summary>Milliseconds the last frame spent in updates and tasks, in drawing, and in presenting (where software GL does most of its work).</summary>
    public static double LastUpdateMs { get; private set; }
    public static double LastRenderMs { get; private set; }
    public static double LastPresentMs { get; private set; }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        var scene = Scene.Current;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.BeginFrame();
        Backend.BeginFrame();
        PollFocus();
        FrameStarted?.Invoke();
        MainThread.Drain();
        scene.RunUpdate();
        scene.Tasks.ResumeFrame();
        scene.RunLateUpdate();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Backend.BeginDraw();
        try { BeforeSceneDrawn?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "offscreen drawing"); }
        try { Renderer?.RenderFrame(scene, Backend); }
        catch (Exception e) { Log.Exception(e, "frame rendering"); }
        try { AfterSceneDrawn?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "overlay drawing"); }
        scene.Tasks.ResumeEndOfFrame();
        if (FrameLimit > 0 && Time.frameCount >= FrameLimit) _quitRequested = true;
        if (_quitRequested) RaiseQuitting();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Backend.EndFrame();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastUpdateMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        LastRenderMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastPresentMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
        scene.ProcessDeferredDestroys();
        Graphics.EndFrame();
        Asset.ProcessDeferredDestroys();
    }

    private static void PollFocus()
    {
        bool focused = Backend.IsFocused;
        if (focused == IsFocused) return;
        IsFocused = focused;
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e, "focus handler"); }
    }

    private static bool _quittingRaised;
    private static void RaiseQuitting()
    {
        if (_quittingRaised) return;
        _quittingRaised = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "quit handler"); }
    }

    /// <summary>Runs frames until Quit, the frame limit or the window closes.</summary>
    public static void Run()
    {
        IsRunning = true;
        try
        {
            while (!_quitRequested && !Backend.ShouldClose) RunFrame();
            RaiseQuitting();
        }
        finally
        {
            IsRunning = false;
            // GPU resources of the renderer go before the context does.
            try { (Renderer as IDisposable)?.Dispose(); } catch (Exception e) { Log.Exception(e, "renderer shutdown"); }
            Backend.Shutdown();
        }
    }

    /// <summary>Runs frames until the condition holds or the frame count is reached; for tests.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Back to a clean state (tests): new scene, headless backend, no hooks.</summary>
    public static void ResetForTests(IPlatformBackend? backend = null)
    {
        Scene.Current.Clear();
        Scene.Current = new Scene();
        // Draw requests made outside a frame would otherwise be drawn in the next test's first frame.
        Graphics.EndFrame();
        Graphics.ClearPrewarms();
        Renderer = null;
        AfterSceneDrawn = null;
        BeforeSceneDrawn = null;
        Quitting = null;
        FrameStarted = null;
        FocusChanged = null;
        IsFocused = true;
        FrameLimit = 0;
        _quittingRaised = false;
        // A viewer start-up in one test sets the scene's lights; the next test starts from the engine's defaults.
        RenderSettings.ResetLighting();
        PostAntialiasing.modeOverride = null;
        Initialize(backend ?? new HeadlessBackend());
        MainThread.Drain();
    }
}
