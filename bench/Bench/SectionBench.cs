using System.Diagnostics;
using Engine;
using Viewer;

namespace Bench;

/// <summary>
/// The section plane on the published sample, fully loaded, at 1280×800 in a hidden window: frame time with the
/// plane off, on with caps off and on with caps on, for a horizontal cut at half height and a vertical one
/// through the middle. The three are measured in interleaved rounds and compared per round, so the ratios
/// hold within one run. Options: --size small|large (large), --frames N per mode and round (10), --rounds N (5).
/// </summary>
public static class SectionBench
{
    public static int Run(string[] args)
    {
        string size = SceneRenderBench.ArgS(args, "--size", "large");
        int frames = SceneRenderBench.Arg(args, "--frames", 10), rounds = SceneRenderBench.Arg(args, "--rounds", 5);
        var r = new BenchResult("section");
        using var scene = LoadedScene.Load(size, r);
        if (scene == null) return 1;
        var clip = scene.Context.clipping_shader_manager;
        var box = scene.Manager.VisibleBounds();
        foreach (var (name, plane) in new[]
        {
            ("horizontal", new Vector4(0, 1, 0, -box.center.Y)),
            ("vertical", new Vector4(1, 0, 0, -box.center.X)),
        })
        {
            var off = new List<double>(); var hollow = new List<double>(); var capped = new List<double>();
            var hollowRatio = new List<double>(); var cappedRatio = new List<double>();
            int capDraws = 0, drawsOff = 0, drawsCut = 0;
            for (int round = 0; round < rounds; round++)
            {
                clip.SetEnabled(false);
                double a = Measure(frames, out drawsOff, out _);
                clip.SetEnabled(true);
                clip.SetData(plane);
                SectionCaps.enabled = false;
                double b = Measure(frames, out drawsCut, out _);
                SectionCaps.enabled = true;
                double c = Measure(frames, out _, out capDraws);
                off.Add(a); hollow.Add(b); capped.Add(c);
                hollowRatio.Add(b / a); cappedRatio.Add(c / a);
            }
            clip.SetEnabled(false);
            r.Add(name + "_frame_ms_plane_off", BenchResult.Median(off), "ms");
            r.Add(name + "_frame_ms_caps_off", BenchResult.Median(hollow), "ms");
            r.Add(name + "_frame_ms_caps_on", BenchResult.Median(capped), "ms");
            r.Add(name + "_caps_off_to_uncut", BenchResult.Median(hollowRatio));
            r.Add(name + "_caps_on_to_uncut", BenchResult.Median(cappedRatio));
            r.Add(name + "_draw_calls_uncut", drawsOff);
            r.Add(name + "_draw_calls_cut", drawsCut);
            r.Add(name + "_cap_draws", capDraws);
        }
        r.Save();
        return 0;
    }

    /// <summary>Median frame time over some frames, after one frame that applies the change.</summary>
    private static double Measure(int frames, out int draws, out int capDraws)
    {
        Application.RunFrame();
        Application.RunFrame();
        var times = new List<double>();
        draws = capDraws = 0;
        for (int i = 0; i < frames; i++)
        {
            var t = Stopwatch.StartNew();
            Application.RunFrame();
            times.Add(t.Elapsed.TotalMilliseconds);
            draws = SceneRenderer.Statistics.drawCalls;
            capDraws = SceneRenderer.Statistics.sectionCapDraws;
        }
        return BenchResult.Median(times);
    }
}
