using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work finished on other threads (downloads, file reads, decoding) is posted here and runs on the
/// main thread when the frame loop drains the queue, at the start of each frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public static int Pending => _queue.Count;

    public static void Post(Action a) => _queue.Enqueue(a);

    /// <summary>Runs the posted actions; a budget in seconds bounds the time spent (the rest waits for the next frame).</summary>
    public static int Drain(double budgetSeconds = double.PositiveInfinity)
    {
        int n = 0;
        double start = Time.realtimeSinceStartup;
        while (_queue.TryDequeue(out var a))
        {
            n++;
            try { a(); } catch (Exception e) { Log.Exception(e, "main-thread completion"); }
            if (Time.realtimeSinceStartup - start > budgetSeconds) break;
        }
        return n;
    }

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;
}
