using Engine;
using Publisher;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Render;

/// <summary>The publisher's small sample streamed from the loopback content server and drawn in a hidden window.</summary>
public sealed class SamplePixelTests : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const int W = 160, H = 120;
    private readonly LoopbackServerFixture fx;

    public SamplePixelTests(LoopbackServerFixture fx)
    {
        this.fx = fx;
        fx.Server.Faults.Clear();
        GlobalEnvironment.ResetToDefaults();
    }

    public void Dispose()
    {
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
    }

    private static int Count(Frame a, Frame b, Func<int, int, bool>? where = null)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!a.Same(b, x, y) && (where == null || where(x, y))) n++;
        return n;
    }

    [Fact]
    public void HidingAnObjectOfTheSampleChangesOnlyItsPixelsAndSurvivesReload()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, HideAndReloadBody);
    }

    /// <summary>The small sample streamed in and fully loaded, the camera framing it.</summary>
    private (SceneObject camGo, SceneModelRepresentation rep, SceneManager m, ViewerSceneManager vm, Bounds box) LoadSample(RaylibWindow window)
    {
        Application.ResetForTests(window);
        SceneRenderer.Install();
        // Pixel-exact comparisons around outlines: the antialiasing pass (tested on its own) would shade the pixels beside them.
        PostAntialiasing.modeOverride = AntialiasingMode.Off;
        RenderSettings.ambientLight = new Color(1, 1, 1, 1);
        GlobalEnvironment.available_memory_mb = 1024;
        // Helper materials (the impostor boxes of nodes not loaded yet).
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(false, false);
        GlobalEnvironment.global_settings.InitializeEngineMaterials();

        string key = "px" + Guid.NewGuid().ToString("N")[..8];
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), Path.Combine(fx.Server.ModelFolder(key), "android"));
        var url = fx.Server.ModelUrl(key) + "/android";

        var camGo = new SceneObject("cam") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.5f, 1);
        cam.nearClipPlane = 0.5f; cam.farClipPlane = 1000f;
        camGo.transform.position = new Vector3(0, 0, -500);
        var vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        vm.getCameraFrustrumDelegate = () => new CameraFrustrum(cam);
        var ctx = new SceneRenderContext();
        ctx.Install(vm);
        Application.RunFrame();

        var m = vm.AddModelManager(url, 64 * 1024, true, false);
        Assert.True(Frames.RunUntil(() => m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED));
        var box = PartitionedSceneExtension.ToBounds(m.scene_definition!.bbox_wcs);
        camGo.transform.position = box.center + new Vector3(0.6f, 0.5f, -1.2f) * box.extents.Length() * 1.6f;
        camGo.transform.LookAt(box.center);
        var rep = Assert.IsType<SceneModelRepresentation>(m.scene_engine_representation);
        int nodes = rep.NodeCount;
        Assert.True(Frames.RunUntil(() => Enumerable.Range(0, nodes).All(i => rep.IsLoaded(i) || !rep.ShouldLoad(i) && !rep.IsLoadPending(i)) && !vm.IsDownloadingData, 60));
        Assert.True(Enumerable.Range(0, nodes).Count(rep.IsLoaded) > 1);

        return (camGo, rep, m, vm, box);
    }

    private void HideAndReloadBody(RaylibWindow window)
    {
        var (_, rep, m, vm, _) = LoadSample(window);
        var objects = rep.representation;
        var all = WindowFrames.Grab(window);
        objects.IsolateObjects(Array.Empty<string>());
        var none = WindowFrames.Grab(window);
        Assert.True(Count(all, none) > 500, "the sample should cover the view");

        // An object of a combined mesh that shows in the full view: hiding it changes something. (Hiding a
        // placement regroups its batches, which may reorder draws of coplanar faces elsewhere.)
        string? id = null;
        Frame hidden = default;
        objects.ResetObjectsOwnVisibility();
        WindowFrames.Grab(window);
        var combinedOnly = objects.scene_object_db.scene_objects_decomposition
            .Where(kv => kv.Value.All(l => !l.is_instanced_mesh)).Select(kv => kv.Key).Take(400).ToList();
        foreach (var candidate in combinedOnly)
        {
            objects.SetObjectOwnVisibility(candidate, false);
            WindowFrames.Grab(window);
            hidden = WindowFrames.Grab(window);
            if (Count(all, hidden) > 0) { id = candidate; break; }
            objects.SetObjectOwnVisibility(candidate, true);
        }
        Assert.NotNull(id);
        // What it alone draws over the empty view is its footprint: nothing outside it changed.
        objects.IsolateObjects(new[] { id });
        WindowFrames.Grab(window);
        var alone = WindowFrames.Grab(window);
        Assert.Equal(0, Count(all, hidden, (x, y) => alone.Same(none, x, y)));
        objects.ResetObjectsOwnVisibility();
        objects.SetObjectOwnVisibility(id, false);
        WindowFrames.Grab(window);
        Assert.Equal(0, Count(hidden, WindowFrames.Grab(window)));

        // Unload the nodes holding it and let streaming bring them back: it stays hidden.
        var placesBefore = objects.scene_object_db.GetObjectDecomposition(id).Count;
        var nodesOfId = objects.scene_object_db.GetObjectDecomposition(id).Select(l => l.node_idx).Distinct().ToList();
        foreach (var n in nodesOfId) m.UnloadNode(n, true, vm.memory_manager!);
        Assert.True(Frames.RunUntil(() => nodesOfId.All(rep.IsLoaded) && !vm.IsDownloadingData, 60));
        WindowFrames.Grab(window);
        var reloaded = WindowFrames.Grab(window);
        // Where the object was, the view stays as it was with the object hidden; elsewhere at most a few pixels
        // differ (the reloaded node's instances join their batches in another order).
        Assert.Equal(0, Count(hidden, reloaded, (x, y) => !all.Same(hidden, x, y)));
        Assert.True(Count(hidden, reloaded) <= 8);
        // Its places are listed once again, not once per load.
        Assert.Equal(placesBefore, objects.scene_object_db.GetObjectDecomposition(id).Count);
    }

    [Fact]
    public void ScreenSizeCullingLeavesThePicturesOfAPathAsTheyAre()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, ScreenSizeCullingBody);
    }

    private void ScreenSizeCullingBody(RaylibWindow window)
    {
        var (camGo, _, _, _, box) = LoadSample(window);
        float r = box.extents.Length();
        camGo.GetComponent<Camera>()!.farClipPlane = 100 * r;
        int culledSomewhere = 0;
        try
        {
            // Ten keys of an orbit that moves out from close by to far away, where parts are below a pixel.
            for (int k = 0; k < 10; k++)
            {
                double a = k * 2 * Math.PI / 10;
                float dist = r * (1.2f + 0.5f * k * k);
                camGo.transform.position = box.center + new Vector3((float)Math.Cos(a), 0.45f, (float)Math.Sin(a)) * dist;
                camGo.transform.LookAt(box.center);
                DetailCulling.MinScreenPixels = 0;
                WindowFrames.Grab(window);
                var full = WindowFrames.Grab(window);
                DetailCulling.MinScreenPixels = 1;
                WindowFrames.Grab(window);
                var culled = WindowFrames.Grab(window);
                culledSomewhere += SceneRenderer.Statistics.sizeCulled;
                Assert.True(Count(full, culled) == 0, $"key {k}: {Count(full, culled)} pixels differ");
            }
            // Dropping detail (fast navigation) leaves out more, instanced placements too, and what it
            // changes comes back whole once it ends.
            camGo.transform.position = box.center + new Vector3(1, 0.45f, 0.3f) * (2.5f * r);
            camGo.transform.LookAt(box.center);
            WindowFrames.Grab(window);
            var before = WindowFrames.Grab(window);
            int lossless = SceneRenderer.Statistics.sizeCulled;
            DetailCulling.DropBelowPixels = 8;
            WindowFrames.Grab(window);
            var dropped = WindowFrames.Grab(window);
            Assert.True(SceneRenderer.Statistics.sizeCulled > lossless);
            Assert.True(Count(before, dropped) > 0);
            // A cap on the draws keeps the largest on screen: fewer draws, the big walls still there.
            int draws = SceneRenderer.Statistics.drawCalls;
            DetailCulling.MaxDraws = Math.Max(1, draws / 3);
            WindowFrames.Grab(window);
            var capped = WindowFrames.Grab(window);
            Assert.True(SceneRenderer.Statistics.drawCalls < draws, $"{SceneRenderer.Statistics.drawCalls} draws of {draws}");
            Assert.True(Count(before, capped) < capped.Rgba.Length / 4 / 2, "the largest draws should keep most of the picture");
            DetailCulling.DropBelowPixels = 0;
            WindowFrames.Grab(window);
            Assert.Equal(0, Count(before, WindowFrames.Grab(window)));
        }
        finally { DetailCulling.MinScreenPixels = 1; DetailCulling.DropBelowPixels = 0; DetailCulling.MaxDraws = 0; }
        Assert.True(culledSomewhere > 0, "the far keys should leave some parts out for their size");
    }

    [Fact]
    public void OcclusionCullingLeavesThePicturesOfAnOrbitAsTheyAre()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, OcclusionCullingBody);
    }

    private static int Exact(Frame a, Frame b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) n++;
        return n;
    }

    private void OcclusionCullingBody(RaylibWindow window)
    {
        var (camGo, _, _, _, box) = LoadSample(window);
        var renderer = Assert.IsType<SceneRenderer>(Application.Renderer);
        float r = box.extents.Length();
        long sentCulled = 0, sentAll = 0;
        int culledSomewhere = 0;
        try
        {
            // Ten keys: an orbit round the building at changing heights, then two inside its rooms, where walls
            // hide most of it.
            for (int k = 0; k < 10; k++)
            {
                if (k < 8)
                {
                    double a = k * 2 * Math.PI / 8 + 0.3;
                    camGo.transform.position = box.center + new Vector3((float)Math.Cos(a), 0.1f + 0.15f * (k % 3), (float)Math.Sin(a)) * (1.3f * r);
                    camGo.transform.LookAt(box.center);
                }
                else
                {
                    var inside = box.center + new Vector3(box.extents.X * (k == 8 ? -0.3f : 0.35f), -box.extents.Y * 0.5f, box.extents.Z * 0.2f);
                    camGo.transform.position = inside;
                    camGo.transform.LookAt(inside + new Vector3(k == 8 ? 1 : -1, 0, 0.3f));
                }
                renderer.CullOccluded = false;
                WindowFrames.Grab(window);
                var full = WindowFrames.Grab(window);
                sentAll += SceneRenderer.Statistics.triangles;
                renderer.CullOccluded = true;
                // The first frame holds back what the last key hid; the second what this one hides: both as drawn in full.
                var first = WindowFrames.Grab(window);
                var culled = WindowFrames.Grab(window);
                sentCulled += SceneRenderer.Statistics.triangles;
                culledSomewhere += SceneRenderer.Statistics.occlusionCulled > 0 ? 1 : 0;
                Assert.True(Exact(full, first) == 0, $"key {k}, first frame: {Exact(full, first)} pixels differ");
                Assert.True(Exact(full, culled) == 0, $"key {k}: {Exact(full, culled)} pixels differ");
            }
        }
        finally { renderer.CullOccluded = true; }
        Assert.True(culledSomewhere >= 5, $"occlusion culled something at {culledSomewhere} of 10 keys");
        Assert.True(sentCulled < sentAll * 0.9, $"{sentCulled} of {sentAll} triangles sent with occlusion culling");
    }
}
