using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine;

namespace TestSupport;

/// <summary>
/// Window tests run on one dedicated thread: test methods may run on any thread, and GL calls from a thread
/// other than the one that opened the window draw nothing. Each test opens the window and closes it again,
/// so other window tests of the assembly can open theirs.
/// </summary>
public static class TestWindow
{
    private static readonly BlockingCollection<Action> work = new();
    private static Thread? thread;

    /// <summary>Runs a body that opens and closes its window itself on the window thread.</summary>
    public static void Run(Action body) => Run(0, 0, _ => body());

    /// <summary>Runs a body with a hidden window of the given size on the window thread, and closes the window after it.</summary>
    public static void Run(int width, int height, Action<RaylibWindow> body)
    {
        lock (work)
        {
            if (thread == null)
            {
                thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "gl test thread" };
                thread.Start();
            }
        }
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            RaylibWindow? window = null;
            try
            {
                if (width > 0) window = Open(width, height, "scene test");
                body(window!);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally
            {
                try { if (window != null) { Application.ResetForTests(); window.Shutdown(); } } catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    /// <summary>
    /// A hidden window; the virtual display sometimes refuses the first connection of a run, and a window closed
    /// a moment ago may not let the next one open at once, so it tries again briefly.
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new RaylibWindow(new WindowOptions { Width = width, Height = height, Hidden = true, Title = title, Resizable = false }); }
            catch (InvalidOperationException) when (attempt < 20) { Thread.Sleep(100); }
        }
    }

    /// <summary>Runs one frame and returns what the window shows, RGBA with the top row first.</summary>
    public static byte[] RenderFrame(IPlatformBackend window, out int width, out int height)
    {
        byte[]? px = null; int w = 0, h = 0;
        void Take() => px = window.ReadPixelsRgba(out w, out h);
        Application.AfterSceneDrawn += Take;
        try { Application.RunFrame(); }
        finally { Application.AfterSceneDrawn -= Take; }
        width = w; height = h;
        return px!;
    }
}
