using System.Diagnostics;

namespace Engine;

/// <summary>Frame clock: game time (scaled), real time and the frame count.</summary>
public static class Time
{
    private static readonly Stopwatch _clock = Stopwatch.StartNew();
    private static double _lastReal;
    private static double? _fixedDelta;

    public static float timeScale { get; set; } = 1f;
    public static double time { get; private set; }
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static double unscaledTime { get; private set; }
    public static double realtimeSinceStartup => _clock.Elapsed.TotalSeconds;
    public static int frameCount { get; private set; }

    /// <summary>Tests may run on a fixed step so that game-time waits are deterministic.</summary>
    public static void UseFixedStep(double? seconds) => _fixedDelta = seconds;

    internal static void BeginFrame()
    {
        double now = realtimeSinceStartup;
        double dt = _fixedDelta ?? (frameCount == 0 ? 0.0 : now - _lastReal);
        if (dt > 0.333 && _fixedDelta == null) dt = 0.333; // a stall must not teleport animations
        _lastReal = now;
        unscaledDeltaTime = (float)dt;
        deltaTime = (float)(dt * timeScale);
        unscaledTime += dt;
        time += dt * timeScale;
        frameCount++;
    }

    internal static void Reset()
    {
        time = 0; unscaledTime = 0; deltaTime = 0; unscaledDeltaTime = 0; frameCount = 0; timeScale = 1f;
        _lastReal = realtimeSinceStartup;
    }
}
