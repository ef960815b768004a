/*
 * Builds a complete viewer session inside the process: a content server over a temporary folder, a
 * hidden window, a freshly generated and published building, and the scene that streams it. Load
 * does this in a fixed order, because the engine state is global and reset first, and the camera
 * can only be aimed once the index has given the bounding box. It drives frames until the nodes
 * have settled and writes its timings to the caller's result. A scene that is returned belongs to
 * the caller, who must dispose it.
 */
using System.Diagnostics;
using ContentServer;
using Engine;
using Publisher;
using Viewer;

namespace Bench;

/// <summary>
/// A published sample streamed from a loopback content server into a hidden 1280×800 window until every node
/// that fits is loaded, seen whole from a corner above. Shared by the benchmarks that need a loaded building.
/// </summary>
internal sealed class LoadedScene : IDisposable
{
    public required ContentServerHost Server;
    public required RaylibWindow Window;
    public required string DataDirectory;
    public required ViewerSceneManager Manager;
    public required SceneManager Model;
    /// <summary>
    /// Holds null from construction until the index has loaded; Load fills it in before it returns
    /// the scene.
    /// </summary>
    public required SceneModelRepresentation Representation;
    public required Camera Camera;
    public required SceneRenderContext Context;

    /// <summary>
    /// Returns null without a display, before anything is created, or when the index does not load
    /// in time. Running out of time on the nodes still returns a scene, so compare nodes_loaded
    /// with nodes in the result.
    /// </summary>
    public static LoadedScene? Load(string size, BenchResult r)
    {
        if (!RaylibWindow.DisplayAvailable())
        {
            Console.Error.WriteLine(r.Name + " needs a display: run under xvfb-run");
            return null;
        }
        var data = Path.Combine(Path.GetTempPath(), r.Name + "-bench-" + Guid.NewGuid().ToString("N"));
        var server = ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, EnableCatalogue = false }).GetAwaiter().GetResult();
        var window = new RaylibWindow(new WindowOptions { Width = 1280, Height = 800, Hidden = true, Title = r.Name + " bench", Resizable = false });
        var sw = Stopwatch.StartNew();
        var options = SampleBuildingOptions.ForSizeOrFail(size, 1);
        // The "bench" model and its "android" subfolder must match the URL passed to
        // AddModelManager below.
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
        var scene = new LoadedScene { Server = server, Window = window, DataDirectory = data, Manager = vm, Model = m, Representation = null!, Camera = cam, Context = ctx };
        sw.Restart();
        if (!SceneRenderBench.RunUntil(() => m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED, 60))
        {
            Console.Error.WriteLine("index not loaded");
            scene.Dispose();
            return null;
        }
        var box = new Bounds { center = m.scene_definition!.bbox_wcs.center, extents = m.scene_definition.bbox_wcs.extents };
        // The offset grows with the box, so buildings of different size fill the view alike: an
        // extents length of 100 gives (87.5, 75, -137.5), about 179 from the centre.
        camGo.transform.position = box.center + new Vector3(0.7f, 0.6f, -1.1f) * box.extents.Length() * 1.25f;
        camGo.transform.LookAt(box.center);
        var rep = (SceneModelRepresentation)m.scene_engine_representation!;
        scene.Representation = rep;
        int nodes = rep.NodeCount;
        // A node counts as settled when it is loaded, or when it is neither wanted nor pending.
        // Waiting for every node to load would never end if some do not fit.
        bool loaded = SceneRenderBench.RunUntil(() => !vm.IsDownloadingData && Enumerable.Range(0, nodes).All(i => rep.IsLoaded(i) || (!rep.ShouldLoad(i) && !rep.IsLoadPending(i))), 600);
        r.Add("load_s", sw.Elapsed.TotalSeconds, "s");
        r.Add("nodes", nodes);
        r.Add("nodes_loaded", Enumerable.Range(0, nodes).Count(rep.IsLoaded));
        if (!loaded) Console.Error.WriteLine("not every node loaded in time");
        return scene;
    }

    /// <summary>
    /// The window closes before the server it streams from, and the folder goes last because the
    /// server uses it as its data directory.
    /// </summary>
    public void Dispose()
    {
        Window.Shutdown();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
