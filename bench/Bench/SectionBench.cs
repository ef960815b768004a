using Engine;
using Viewer;

namespace Bench;

/// <summary>
/// The section plane on the published sample, fully loaded, at 1280×800 in a hidden window: frame time with the
/// plane off, on with caps off and on with caps on, for a horizontal cut at half height and a vertical one
/// through the middle. The three are measured in interleaved rounds (the order turned round every other round)
/// and compared per round, so the ratios hold within one run. Options: --size small|large (large), --frames N per mode and round (10), --rounds N (5).
/// </summary>
public static class SectionBench
{
    public static int Run(string[] args)
    {
        string size = BenchArgs.Text(args, "--size", "large");
        int frames = BenchArgs.Int(args, "--frames", 10), rounds = BenchArgs.Int(args, "--rounds", 5);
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
                var ms = new double[3];
                foreach (int mode in PairedViewerRounds.Order(round, 3))
                {
                    clip.SetEnabled(mode > 0);
                    if (mode > 0) clip.SetData(plane);
                    SectionCaps.enabled = mode == 2;
                    ms[mode] = mode switch
                    {
                        0 => Measure(frames, out drawsOff, out _),
                        1 => Measure(frames, out drawsCut, out _),
                        _ => Measure(frames, out _, out capDraws),
                    };
                }
                off.Add(ms[0]); hollow.Add(ms[1]); capped.Add(ms[2]);
                hollowRatio.Add(ms[1] / ms[0]); cappedRatio.Add(ms[2] / ms[0]);
            }
            SectionCaps.enabled = true;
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
        (double ms, draws, _, _) = SceneRenderBench.MeasureFrames(frames);
        capDraws = SceneRenderer.Statistics.sectionCapDraws;
        return ms;
    }
}
