using Engine;
using Publisher;

namespace Bench;

/// <summary>
/// What feature edges cost, as ratios measured in one run: the large sample's mesh bundle bytes published with
/// and without edges, and the median frame of the sample fully loaded with edges drawn and not (in alternating
/// blocks, so load on a shared machine falls on both alike), under the viewer's light set-up.
/// Options: --size small|large (large), --frames N per block (20), --blocks N (3).
/// </summary>
public static class EdgesBench
{
    public static int Run(string[] args)
    {
        string size = BenchArgs.Text(args, "--size", "large");
        int frames = BenchArgs.Int(args, "--frames", 20), blocks = BenchArgs.Int(args, "--blocks", 3);
        var r = new BenchResult("edges");

        var model = SampleBuildingGenerator.Generate(SampleBuildingOptions.ForSizeOrFail(size, 1));
        var with = ScenePartitioner.Partition(model, new PartitionOptions(), new MemoryBundleSink());
        var without = ScenePartitioner.Partition(model, new PartitionOptions { FeatureEdgeAngleDegrees = 0 }, new MemoryBundleSink());
        r.Add("mesh_bundle_mb_without_edges", without.MeshBundleBytes / 1048576.0, "MB");
        r.Add("mesh_bundle_mb_with_edges", with.MeshBundleBytes / 1048576.0, "MB");
        r.Add("bundle_bytes_ratio", (double)with.MeshBundleBytes / without.MeshBundleBytes);

        using var scene = LoadedScene.Load(size, r);
        if (scene == null) return 1;
        var head = scene.Camera.sceneObject.AddComponent<Light>();
        head.type = LightType.Directional;
        ViewerInitializer.ApplyScreenLighting(head);
        var off = new List<double>();
        var on = new List<double>();
        int drawsOff = 0, drawsOn = 0;
        for (int b = 0; b < blocks; b++)
            foreach (int edges in PairedViewerRounds.Order(b, 2))
            {
                EdgeRendering.enabled_override = edges == 1;
                var (ms, draws, _, _) = SceneRenderBench.MeasureFrames(frames);
                if (edges == 1) { on.Add(ms); drawsOn = draws; }
                else { off.Add(ms); drawsOff = draws; }
            }
        EdgeRendering.enabled_override = null;
        double mOff = BenchResult.Median(off), mOn = BenchResult.Median(on);
        r.Add("frame_ms_median_edges_off", mOff, "ms");
        r.Add("frame_ms_median_edges_on", mOn, "ms");
        r.Add("frame_ratio", mOn / mOff);
        r.Add("draw_calls_edges_off", drawsOff);
        r.Add("draw_calls_edges_on", drawsOn);
        r.Save();
        return 0;
    }
}
