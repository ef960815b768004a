/*
 * Times the UI in two stages over global state: the application, its current scene, the event
 * system and the text backend. The first stage runs headless and times layout, an event step and
 * the recording of draw commands. The second is entered only with a display; it swaps in a hidden
 * window and times whole frames, with just a camera, with the gallery, then with glyph drawing
 * off. Each stage resets the application before building what it measures.
 */
using System.Diagnostics;
using Engine;
using Viewer;

namespace Bench;

/// <summary>
/// UI costs per frame on the gallery (every control, about 400 UI objects): the layout of all canvases,
/// one event-system step with the pointer moving, and, with a display, the whole frame drawn in a window
/// against an empty frame.
/// </summary>
public static class UIBench
{
    /// <summary>
    /// Measuring stays real because layout depends on text sizes; with only the drawing dropped,
    /// the difference in frame time comes from glyphs.
    /// </summary>
    private sealed class NoDrawText : ITextBackend
    {
        public Vector2 Measure(string text, float sizePx, FontStyle style) => FontService.Shared.MeasureText(text, sizePx, style) with { Y = TextRenderer.LineHeight(sizePx) };
        public void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style) { }
    }

    /// <summary>
    /// Times each call on its own, so a few slow runs barely move the median.
    /// </summary>
    private static double MedianMs(int n, Action a)
    {
        var xs = new List<double>(n);
        for (int i = 0; i < n; i++) { var t = Stopwatch.StartNew(); a(); xs.Add(t.Elapsed.TotalMilliseconds); }
        return BenchResult.Median(xs);
    }

    public static int Run(string[] args)
    {
        var r = new BenchResult("ui");
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        var canvas = UIGallery.Build();
        int objects = canvas.GetComponentsInChildren<RectTransform>().Count + Scene.Current.FindComponents<Canvas>().Count;
        r.Add("ui_objects", objects);
        UIRenderer.LayoutAll();
        r.Add("layout_ms", MedianMs(200, UIRenderer.LayoutAll), "ms");
        var es = EventSystem.current!;
        es.manualProcessing = true;
        var input = new InputSnapshot();
        int k = 0;
        // The pointer moves one pixel per step: over 200 steps x goes from 100 to 299 at y 400.
        r.Add("event_step_ms", MedianMs(200, () => { input.mousePosition = new Vector2(100 + (k++ % 600), 400); es.Process(input); }), "ms");
        var rec = new RecordingUIDraw();
        UIRenderer.DrawAll(rec);
        r.Add("draw_commands", rec.commands.Count);
        // Clearing before each pass keeps the recording at one frame's commands instead of growing
        // over 100 passes.
        r.Add("draw_cpu_ms", MedianMs(100, () => { rec.commands.Clear(); UIRenderer.DrawAll(rec); }), "ms");

        if (!RaylibWindow.DisplayAvailable())
        {
            Console.WriteLine("no display: frame figures need xvfb-run");
            r.Save();
            return 0;
        }
        var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 800, Hidden = true, Title = "ui bench" });
        try
        {
            Application.ResetForTests(window);
            Application.Renderer = new ClearRenderer();
            new SceneObject("cam").AddComponent<Camera>();
            // Untimed frames first, to keep start-up work out of the median.
            for (int i = 0; i < 5; i++) Application.RunFrame();
            double empty = MedianMs(60, Application.RunFrame);
            Application.ResetForTests(window);
            Application.Renderer = new ClearRenderer();
            UIGallery.Build();
            for (int i = 0; i < 10; i++) Application.RunFrame();
            double gallery = MedianMs(60, Application.RunFrame);
            var recw = new RecordingUIDraw();
            r.Add("draw_cpu_window_ms", MedianMs(60, () => { recw.commands.Clear(); UIRenderer.DrawAll(recw); }), "ms");
            r.Add("layout_window_ms", MedianMs(60, UIRenderer.LayoutAll), "ms");
            // The same frame with texts measured but not drawn: how much of the drawing is glyphs.
            TextRenderer.Backend = new NoDrawText();
            double noText = MedianMs(60, Application.RunFrame);
            // The backend is static, so the replacement would otherwise outlive this measurement.
            TextRenderer.Backend = null;
            r.Add("frame_gallery_without_glyphs_ms", noText, "ms");
            r.Add("frame_empty_ms", empty, "ms");
            r.Add("frame_gallery_ms", gallery, "ms");
            r.Add("gallery_over_empty", gallery / Math.Max(1e-6, empty));
        }
        finally { window.Shutdown(); Application.ResetForTests(); }
        r.Save();
        return 0;
    }
}
