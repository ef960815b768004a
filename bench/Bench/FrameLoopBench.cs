/*
 * Measures time and allocation per frame for a small scene that draws no meshes. Run passes a
 * headless backend and, if there is a display, a hidden window to Measure. Measure resets the
 * application, fills the scene, runs untimed frames and then times each frame singly.
 */
using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>The frame loop's own cost: an empty scene, headless and in a hidden window.</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        protected override void Update() => transform.Rotate(new Vector3(0, 1, 0));
    }

    /// <summary>
    /// Never finishes, so each frame has to resume it once.
    /// </summary>
    private static System.Collections.IEnumerator Waiter()
    {
        while (true) yield return null;
    }

    public static int Run(string[] args)
    {
        var r = new BenchResult("frameloop");
        Measure(r, "headless", new HeadlessBackend(), 20000);
        if (RaylibWindow.DisplayAvailable())
        {
            var w = new RaylibWindow(new WindowOptions { Width = 1280, Height = 800, Hidden = true, Title = "bench" });
            Measure(r, "window_1280x800", w, 2000, new ClearRenderer());
            // Comes after Measure, whose final reset has already ended the use of this window.
            w.Shutdown();
        }
        else Console.WriteLine("no X display: window figures skipped");
        r.Save();
        return 0;
    }

    private static void Measure(BenchResult r, string label, IPlatformBackend backend, int frames, IFrameRenderer? renderer = null)
    {
        Application.ResetForTests(backend);
        Application.Renderer = renderer;
        // A small scene: 100 objects with an updating component each and 100 waiting frame tasks.
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Spinner>();
            Scene.Current.Tasks.Start(Waiter(), null);
        }
        // These untimed frames absorb first-call costs before the baseline is taken.
        for (int i = 0; i < 100; i++) Application.RunFrame();
        // Full capacity is reserved before the allocation baseline, so growth of the list doesn't
        // count as frame allocation.
        var times = new List<double>(frames);
        // Counts this thread only; allocations on other threads don't show.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Application.RunFrame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        r.Add(label + ".frame_ms_median", BenchResult.Median(times), "ms");
        r.Add(label + ".frame_ms_p95", BenchResult.Percentile(times, 0.95), "ms");
        r.Add(label + ".alloc_bytes_per_frame", (double)alloc / frames, "B");
        Application.ResetForTests();
    }
}
