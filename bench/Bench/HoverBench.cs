using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// Frame-time cost of hover highlighting on a fully loaded sample: the pointer sweeps the building with the
/// BIM-data tool running (a pick per frame, highlight switches, the highlighted object's own draw) against the
/// same sweep with navigation alone (dispatcher and camera controller, no tool). Rounds alternate the two so
/// that drift of the machine falls on both. The camera stands at a third of the whole-building distance (a
/// working view; the whole large building takes most of a second per frame on software GL). Options:
/// --size small|large (large), --frames N per round (60), --rounds N (4), --distance F (0.35).
/// </summary>
public static class HoverBench
{
    /// <summary>Ticks the tools after the input dispatcher, as the main screen does, and times their step.</summary>
    private sealed class ToolDriver : Component
    {
        public ViewAreaEventHandlerManager? manager;
        public readonly List<double> step_ms = new();
        public bool record;
        private readonly Stopwatch sw = new();
        protected override void Update()
        {
            sw.Restart();
            manager?.Update();
            if (record) step_ms.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    public static int Run(string[] args)
    {
        string size = Opt(args, "--size", "large");
        int frames = int.Parse(Opt(args, "--frames", "60"));
        int rounds = int.Parse(Opt(args, "--rounds", "4"));
        float distance = float.Parse(Opt(args, "--distance", "0.35"), System.Globalization.CultureInfo.InvariantCulture);
        var r = new BenchResult("hover");
        using var scene = LoadedScene.Load(size, r);
        if (scene == null) return 1;
        ShaderFactory.Initialize();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        GlobalEnvironment.global_settings.InitializeEngineMaterials();

        var input = new SimulatedInput();
        InputUtils.Source = input;
        var cam = scene.Camera;
        var centre = scene.Model.scene_definition!.bbox_wcs.center;
        cam.transform.position = centre + (cam.transform.position - centre) * distance;
        cam.transform.LookAt(centre);
        r.Add("camera_distance_factor", distance);
        var controller = cam.sceneObject.AddComponent<CameraController>();
        controller.SetSceneManager(scene.Manager);
        var es = new SceneObject("event_system");
        es.AddComponent<EventSystem>();
        var events = es.AddComponent<ConsumedEvent>();
        var data = new ViewerActionListenerData(cam, new SceneObject("light").AddComponent<Light>(), null, scene.Manager, null);
        events.SetViewerActionListenerData(data);
        events.BlockEventsByDialog = false;
        controller.SetConsumedEvent(events);
        var manager = new ViewAreaEventHandlerManager();
        var driver = new SceneObject("main_screen").AddComponent<ToolDriver>();
        driver.manager = manager;
        var tool = new BimInfoActionListener { ViewerActionListenerData = data, ConsumedEvent = events };
        manager.RegisterActionListener(tool);
        int w = Application.ScreenWidth, h = Application.ScreenHeight;

        int step = 0;
        Vector2 Next()
        {
            step++;
            return new Vector2(w * 0.5f + w * 0.4f * MathF.Sin(step * 0.071f), h * 0.5f + h * 0.38f * MathF.Sin(step * 0.113f));
        }
        var frame = new Stopwatch();
        List<double> Sweep(int n)
        {
            var times = new List<double>(n);
            for (int i = 0; i < n; i++)
            {
                input.MousePosition = Next();
                frame.Restart();
                Application.RunFrame();
                times.Add(frame.Elapsed.TotalMilliseconds);
            }
            return times;
        }

        // Warm the per-mesh pick data and the highlight batches the way a user's first sweeps do.
        manager.StartActionListener(tool);
        Sweep(frames);
        manager.StopActionListener(tool);
        Sweep(frames / 4);

        var nav = new List<double>();
        var hover = new List<double>();
        var added = new List<double>();
        int hits = 0;
        for (int round = 0; round < rounds; round++)
        {
            step = 0;
            var a = Sweep(frames);
            step = 0;
            manager.StartActionListener(tool);
            driver.record = true;
            var b = new List<double>(frames);
            for (int i = 0; i < frames; i++)
            {
                b.AddRange(Sweep(1));
                if (tool.last_picked_object != null) hits++;
            }
            driver.record = false;
            manager.StopActionListener(tool);
            nav.AddRange(a);
            hover.AddRange(b);
            added.Add(BenchResult.Median(b) - BenchResult.Median(a));
        }
        r.Add("frames_per_round", frames);
        r.Add("rounds", rounds);
        r.Add("hover_frames_on_an_object", (double)hits / (rounds * frames));
        r.Add("frame_ms_median_navigation", BenchResult.Median(nav), "ms");
        r.Add("frame_ms_median_hover", BenchResult.Median(hover), "ms");
        r.Add("hover_added_ms_median", BenchResult.Median(added), "ms");
        r.Add("hover_added_ms_worst_round", added.Max(), "ms");
        r.Add("tool_step_ms_median", BenchResult.Median(driver.step_ms), "ms");
        r.Add("tool_step_ms_p95", BenchResult.Percentile(driver.step_ms, 0.95), "ms");
        r.Add("tool_step_ms_worst", driver.step_ms.Max(), "ms");
        r.Save();
        return 0;
    }

    private static string Opt(string[] a, string name, string def)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : def;
    }
}
