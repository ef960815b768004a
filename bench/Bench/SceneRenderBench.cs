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
        string size = ArgS(args, "--size", "large");
        int frames = Arg(args, "--frames", 30);
        if (!RaylibWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("scenerender needs a display: run under xvfb-run");
            return 1;
        }
        var r = new BenchResult("scenerender");
        var data = Path.Combine(Path.GetTempPath(), "scenerender-bench-" + Guid.NewGuid().ToString("N"));
        var server = ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, EnableCatalogue = false }).GetAwaiter().GetResult();
        var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 800, Hidden = true, Title = "scene bench", Resizable = false });
        try
        {
            var sw = Stopwatch.StartNew();
            var options = SampleBuildingOptions.ForSizeOrFail(size, 1);
            ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(options), Path.Combine(server.ModelFolder("bench"), "android"));
            r.Add("sample", SampleBuildingGenerator.ModelName(options));
            r.Add("publish_s", sw.Elapsed.TotalSeconds, "s");

            Application.ResetForTests(window);
            var renderer = SceneRenderer.Install();
            renderer.ShadowsEnabled = false;
            RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f, 1);
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.transform.rotation = Quaternion.Euler(50, 30, 0);
            GlobalEnvironment.available_memory_mb = 16384;

            var camGo = new SceneObject("cam") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.nearClipPlane = 0.5f; cam.farClipPlane = 5000f;
            camGo.transform.position = new Vector3(0, 0, -3000);
            var vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
            vm.getCameraFrustrumDelegate = () => new CameraFrustrum(cam);
            var ctx = new SceneRenderContext();
            ctx.Install(vm);
            Application.RunFrame();

            var m = vm.AddModelManager(server.ModelUrl("bench") + "/android", 64 * 1024, true, false);
            sw.Restart();
            if (!RunUntil(() => m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED, 60)) { Console.Error.WriteLine("index not loaded"); return 1; }
            var box = new Bounds { center = m.scene_definition!.bbox_wcs.center, extents = m.scene_definition.bbox_wcs.extents };
            // The whole model in view, seen from a corner above.
            camGo.transform.position = box.center + new Vector3(0.7f, 0.6f, -1.1f) * box.extents.Length() * 1.25f;
            camGo.transform.LookAt(box.center);
            var rep = (SceneModelRepresentation)m.scene_engine_representation!;
            int nodes = rep.NodeCount;
            bool loaded = RunUntil(() => !vm.IsDownloadingData && Enumerable.Range(0, nodes).All(i => rep.IsLoaded(i) || (!rep.ShouldLoad(i) && !rep.IsLoadPending(i))), 600);
            r.Add("load_s", sw.Elapsed.TotalSeconds, "s");
            int loadedNodes = Enumerable.Range(0, nodes).Count(rep.IsLoaded);
            r.Add("nodes", nodes);
            r.Add("nodes_loaded", loadedNodes);
            if (!loaded) Console.Error.WriteLine("not every node loaded in time");

            var objects = rep.representation;
            var (combinedMeshes, slots, instancedPlacements, gpuBytes) = Census(objects);
            r.Add("combined_meshes", combinedMeshes);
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
            r.Add("objects_per_draw_call", draws > 0 ? (slots + instancedPlacements) / (double)draws : 0);

            // Isolation of 10 000 objects: the call itself, then the next frame's batch rebuilds.
            var ids = objects.scene_object_db.scene_objects_decomposition.Keys.Take(10_000).ToList();
            r.Add("isolated_objects", ids.Count);
            var isoTimes = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                objects.ResetObjectsOwnVisibility();
                var t = Stopwatch.StartNew();
                objects.IsolateObjects(ids);
                isoTimes.Add(t.Elapsed.TotalMilliseconds);
            }
            r.Add("isolate_10000_ms_first", isoTimes[0], "ms");
            r.Add("isolate_10000_ms_median", BenchResult.Median(isoTimes), "ms");
            var rebuild = Stopwatch.StartNew();
            foreach (var d in objects.engine_instanced_meshes_data.Values) d.instanced_mesh_manager.UpdateBatches();
            r.Add("isolate_batch_rebuild_ms", rebuild.Elapsed.TotalMilliseconds, "ms");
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
        finally
        {
            window.Shutdown();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    private static (double ms, int draws, int instanced, long tris) MeasureFrames(int frames)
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
            var s = SceneRenderer.Statistics;
            draws.Add(s.drawCalls); inst.Add(s.instancedDrawCalls); tris.Add(s.triangles);
        }
        return (BenchResult.Median(times), (int)BenchResult.Median(draws), (int)BenchResult.Median(inst), (long)BenchResult.Median(tris));
    }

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
            foreach (var b in mgr.batches) gpu += (b.matrix_buffer?.Count ?? 0) * 64.0;
        }
        return (meshes, slots, placements, gpu);
    }

    private static bool RunUntil(Func<bool> cond, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!cond())
        {
            if (DateTime.UtcNow > until) return false;
            Application.RunFrame();
        }
        return true;
    }

    private static int Arg(string[] a, string name, int def)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length && int.TryParse(a[i + 1], out var v) ? v : def;
    }

    private static string ArgS(string[] a, string name, string def)
    {
        int i = Array.IndexOf(a, name);
        return i >= 0 && i + 1 < a.Length ? a[i + 1] : def;
    }
}
