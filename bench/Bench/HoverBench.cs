using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// Frame-time cost of hover highlighting on a fully loaded sample: the pointer sweeps the building with the
/// BIM-data tool running (a pick per frame, highlight switches, the highlighted object's own draw) against the
/// same sweep with navigation alone (dispatcher and camera controller, no tool). Rounds alternate the two so
/// that drift of the machine falls on both. First without drawing (the CPU side of hover: picks, highlight
/// switches, instanced batch rebuilds), then drawn (the whole large building takes most of a second per frame
/// on software GL, so a millisecond is within the noise there). Options: --size small|large (large), --frames
/// and --rounds of the undrawn sweeps (200, 6), --drawn-frames and --drawn-rounds (40, 3), --distance F of the
/// whole-building view (0.35).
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
        string size = BenchArgs.Text(args, "--size", "large");
        int frames = int.Parse(BenchArgs.Text(args, "--frames", "200"));
        int rounds = int.Parse(BenchArgs.Text(args, "--rounds", "6"));
        int drawn_frames = int.Parse(BenchArgs.Text(args, "--drawn-frames", "40"));
        int drawn_rounds = int.Parse(BenchArgs.Text(args, "--drawn-rounds", "3"));
        float distance = float.Parse(BenchArgs.Text(args, "--distance", "0.35"), System.Globalization.CultureInfo.InvariantCulture);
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

        // Warm the per-mesh pick data and the highlight batches the way a user's first sweeps do (undrawn).
        int mask = cam.cullingMask;
        cam.cullingMask = 0;
        manager.StartActionListener(tool);
        Sweep(frames);
        manager.StopActionListener(tool);
        Sweep(frames / 4);

        int hits = 0, hover_frames = 0;
        // Alternating rounds of navigation alone and of hover; per round the difference of the medians.
        (List<double> nav, List<double> hover, List<double> added) Rounds(int count, int n, bool record)
        {
            var nav = new List<double>();
            var hover = new List<double>();
            var added = new List<double>();
            for (int round = 0; round < count; round++)
            {
                step = 0;
                var a = Sweep(n);
                step = 0;
                manager.StartActionListener(tool);
                driver.record = record;
                var b = new List<double>(n);
                for (int i = 0; i < n; i++)
                {
                    b.AddRange(Sweep(1));
                    hover_frames++;
                    if (tool.last_picked_object != null) hits++;
                }
                driver.record = false;
                manager.StopActionListener(tool);
                nav.AddRange(a);
                hover.AddRange(b);
                added.Add(BenchResult.Median(b) - BenchResult.Median(a));
            }
            return (nav, hover, added);
        }

        // Without drawing (the camera draws nothing): what hover adds on the CPU (picks, highlight switches and
        // the instanced batches they rebuild) stands out; with drawing the frame is dominated by software GL.
        var cpu = Rounds(rounds, frames, true);
        cam.cullingMask = mask;
        var drawn = Rounds(drawn_rounds, drawn_frames, false);

        r.Add("frames_per_round", frames);
        r.Add("rounds", rounds);
        r.Add("hover_frames_on_an_object", (double)hits / Math.Max(1, hover_frames));
        r.Add("undrawn_frame_ms_median_navigation", BenchResult.Median(cpu.nav), "ms");
        r.Add("undrawn_frame_ms_median_hover", BenchResult.Median(cpu.hover), "ms");
        r.Add("undrawn_hover_added_ms_median", BenchResult.Median(cpu.added), "ms");
        r.Add("undrawn_hover_added_ms_worst_round", cpu.added.Max(), "ms");
        r.Add("tool_step_ms_median", BenchResult.Median(driver.step_ms), "ms");
        r.Add("tool_step_ms_p95", BenchResult.Percentile(driver.step_ms, 0.95), "ms");
        r.Add("tool_step_ms_worst", driver.step_ms.Max(), "ms");
        r.Add("drawn_frames_per_round", drawn_frames);
        r.Add("drawn_rounds", drawn_rounds);
        r.Add("frame_ms_median_navigation", BenchResult.Median(drawn.nav), "ms");
        r.Add("frame_ms_median_hover", BenchResult.Median(drawn.hover), "ms");
        r.Add("hover_added_ms_median", BenchResult.Median(drawn.added), "ms");
        r.Add("hover_added_ms_spread", drawn.added.Max() - drawn.added.Min(), "ms");
        r.Save();
        return 0;
    }
}
