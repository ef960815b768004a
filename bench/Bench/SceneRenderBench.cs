/*
 * Draws a fully loaded sample scene frame by frame and records object counts, frame times,
 * isolation times and memory figures in one result. Run works through stages whose order matters,
 * because each measures the visibility state left by the one before: census, frames with
 * everything shown, repeated isolation, batch rebuild, frames while isolated, then reset and a
 * second census. Census only reads the loaded data, while MeasureFrames and RunUntil advance the
 * application themselves.
 */
using System.Diagnostics;
using ContentServer;
using Engine;
using Publisher;
using Viewer;

namespace Bench;

/// <summary>
/// The published sample streamed from a loopback content server, fully loaded and drawn at 1280×800 in a hidden
/// window. Figures: frame time, draw calls per frame and objects per draw call, time to apply an isolation of
/// 10 000 objects (and the batch rebuild it causes in the next frame), and GPU memory uploaded against the
/// memory estimate. Options: --size small|large (large), --frames N (30).
/// </summary>
public static class SceneRenderBench
{
    public static int Run(string[] args)
    {
        string size = BenchArgs.Text(args, "--size", "large");
        int frames = BenchArgs.Int(args, "--frames", 30);
        // Checked before anything is loaded, so a machine without a display ends here with exit
        // code 1 and no result.
        if (!RaylibWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("scenerender needs a display: run under xvfb-run");
            return 1;
        }
        var r = new BenchResult("scenerender");
        // Disposed on each return below, so the scene stays alive for all the stages.
        using var scene = LoadedScene.Load(size, r);
        if (scene == null) return 1;
        var vm = scene.Manager;
        var rep = scene.Representation;
        var camGo = scene.Camera.sceneObject;
        {
            var objects = rep.representation;
            var (combinedMeshes, slots, instancedPlacements, gpuBytes) = Census(objects);
            r.Add("combined_meshes", combinedMeshes);
            // A combined mesh with one slot merges nothing, so this counts the ones that save no
            // draw call.
            r.Add("single_object_combined_meshes", objects.engine_scene_nodes.Where(n => n.psnoi != null).Sum(n => n.psnoi!._combined_meshes.Count(c => c.SlotCount == 1)));
            r.Add("objects_in_combined_meshes", slots);
            r.Add("instanced_placements", instancedPlacements);
            r.Add("scene_object_ids", objects.scene_object_db.Count);

            // Frame time and draw calls with everything shown.
            var (ms, draws, instanced, tris) = MeasureFrames(frames);
            r.Add("frame_ms_median", ms, "ms");
            r.Add("draw_calls_per_frame", draws);
            r.Add("instanced_draw_calls_per_frame", instanced);
            r.Add("triangles_per_frame", tris);
            // With 9 000 slots, 1 000 placements and 500 draw calls this gives 20. The cast keeps
            // the fraction, and a frame without draw calls gives 0.
            r.Add("objects_per_draw_call", draws > 0 ? (slots + instancedPlacements) / (double)draws : 0);

            // Isolation of 10 000 objects: the call itself, then the next frame's batch rebuilds.
            var ids = objects.scene_object_db.scene_objects_decomposition.Keys.Take(10_000).ToList();
            r.Add("isolated_objects", ids.Count);
            var isoTimes = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                // Reset stays outside the stopwatch, so each repeat starts from the same state and
                // only the isolation is timed.
                objects.ResetObjectsOwnVisibility();
                var t = Stopwatch.StartNew();
                objects.IsolateObjects(ids);
                isoTimes.Add(t.Elapsed.TotalMilliseconds);
            }
            r.Add("isolate_10000_ms_first", isoTimes[0], "ms");
            r.Add("isolate_10000_ms_median", BenchResult.Median(isoTimes), "ms");
            // No frame has run since the last isolation, so the rebuild is timed here by itself
            // and not inside a drawn frame.
            var rebuild = Stopwatch.StartNew();
            foreach (var d in objects.engine_instanced_meshes_data.Values) d.instanced_mesh_manager.UpdateBatches();
            r.Add("isolate_batch_rebuild_ms", rebuild.Elapsed.TotalMilliseconds, "ms");
            // A third of the frames but at least 5: 30 gives 10, and 9 gives 5.
            var (isoMs, isoDraws, _, _) = MeasureFrames(Math.Max(5, frames / 3));
            r.Add("isolated_frame_ms_median", isoMs, "ms");
            r.Add("isolated_draw_calls_per_frame", isoDraws);
            objects.ResetObjectsOwnVisibility();

            var (_, _, _, gpuAfter) = Census(objects);
            r.Add("gpu_mesh_and_instance_mb", gpuAfter / 1048576.0, "MB");
            r.Add("memory_estimate_mb", vm.memory_manager!.UsedMemoryBytes / 1048576.0, "MB");
            r.Add("gpu_to_estimate_ratio", vm.memory_manager.UsedMemoryBytes > 0 ? gpuAfter / vm.memory_manager.UsedMemoryBytes : 0);
            r.Save();
        }
        return 0;
    }

    /// <summary>
    /// Runs one untimed frame first to take up pending changes. Each returned figure is a median of
    /// its own, so the four need not come from the same frame.
    /// </summary>
    internal static (double ms, int draws, int instanced, long tris) MeasureFrames(int frames)
    {
        var times = new List<double>();
        var draws = new List<double>();
        var inst = new List<double>();
        var tris = new List<double>();
        Application.RunFrame();
        for (int i = 0; i < frames; i++)
        {
            var t = Stopwatch.StartNew();
            Application.RunFrame();
            times.Add(t.Elapsed.TotalMilliseconds);
            // Read straight after RunFrame, so the counts belong to the frame just timed.
            var s = SceneRenderer.Statistics;
            draws.Add(s.drawCalls); inst.Add(s.instancedDrawCalls); tris.Add(s.triangles);
        }
        return (BenchResult.Median(times), (int)BenchResult.Median(draws), (int)BenchResult.Median(inst), (long)BenchResult.Median(tris));
    }

    /// <summary>
    /// Sums over the nodes, then over the shared instanced meshes. An instanced mesh's geometry is
    /// counted once per data entry, however many placements use it.
    /// </summary>
    private static (int combinedMeshes, int slots, int placements, double gpuBytes) Census(SceneEngineRepresentation rep)
    {
        int meshes = 0, slots = 0, placements = 0;
        double gpu = 0;
        foreach (var slot in rep.engine_scene_nodes)
        {
            if (slot.psnoi == null) continue;
            foreach (var c in slot.psnoi._combined_meshes) { meshes++; slots += c.SlotCount; gpu += c.mesh?.GpuBytes ?? 0; }
            foreach (var i in slot.psnoi._instanced_meshes) placements += i.instances_transforms.Length;
        }
        foreach (var d in rep.engine_instanced_meshes_data.Values)
        {
            var mgr = d.instanced_mesh_manager;
            gpu += mgr.mesh?.GpuBytes ?? 0;
            // Each buffer entry counts as 64 bytes, a 4×4 matrix of floats: 1 000 entries add 64
            // 000 bytes, and a missing buffer adds nothing.
            foreach (var b in mgr.batches) gpu += (b.matrix_buffer?.Count ?? 0) * 64.0;
        }
        return (meshes, slots, placements, gpu);
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no frame. The
    /// deadline is tested only between frames, so a slow frame can overrun it.
    /// </summary>
    internal static bool RunUntil(Func<bool> cond, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > until) return false;
            Application.RunFrame();
        }
        return true;
    }

}
