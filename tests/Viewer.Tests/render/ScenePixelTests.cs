using Engine;

namespace Viewer.Tests.Render;

/// <summary>Drives the test world's per-frame steps the way the viewer scene manager does.</summary>
internal sealed class WorldDriver : Component
{
    public SceneTestWorld? world;
    protected override void Update() => world?.DrawStep();
}

internal readonly record struct Frame(byte[] Rgba, int Width, int Height)
{
    /// <summary>Pixel at (x, y) with y from the bottom.</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public bool Same(Frame o, int x, int y, int tol = 6)
    {
        var a = At(x, y); var b = o.At(x, y);
        return Math.Abs(a.r - b.r) <= tol && Math.Abs(a.g - b.g) <= tol && Math.Abs(a.b - b.b) <= tol;
    }
}

/// <summary>Frames of a window as this assembly's pixel tests read them.</summary>
internal static class WindowFrames
{
    public static Frame Grab(RaylibWindow window) => new(TestWindow.RenderFrame(window, out int w, out int h), w, h);

    /// <summary>A fresh scene in the window drawn by the scene renderer under a white ambient, seen by one camera.</summary>
    public static Camera OpenScene(RaylibWindow window, Color background, Vector3 eye, Vector3 look)
    {
        Application.ResetForTests(window);
        SceneRenderer.Install();
        // Pixel-exact comparisons around outlines: the antialiasing pass (tested on its own) would shade the pixels beside them.
        PostAntialiasing.modeOverride = AntialiasingMode.Off;
        RenderSettings.ambientLight = new Color(1, 1, 1, 1);
        var cam = new SceneObject("cam") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = background;
        camera.nearClipPlane = 0.3f; camera.farClipPlane = 100f;
        cam.transform.position = eye;
        cam.transform.LookAt(look);
        return camera;
    }

    /// <summary>One frame for state changes to reach property blocks and batches, then the next frame as drawn.</summary>
    public static Frame Settled(RaylibWindow window)
    {
        Application.RunFrame();
        byte[]? px = null; int w = 0, h = 0;
        void Grab() => px = window.ReadPixelsRgba(out w, out h);
        Application.AfterSceneDrawn += Grab;
        try { Application.RunFrame(); }
        finally { Application.AfterSceneDrawn -= Grab; }
        return new Frame(px!, w, h);
    }
}

/// <summary>Screen rectangle of a world box, in pixels from the bottom-left.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool Contains(int x, int y, int margin = 0) => x >= X0 - margin && x <= X1 + margin && y >= Y0 - margin && y <= Y1 + margin;
    public IEnumerable<(int x, int y)> Interior(int inset = 2)
    {
        for (int y = Y0 + inset; y <= Y1 - inset; y++)
            for (int x = X0 + inset; x <= X1 - inset; x++) yield return (x, y);
    }
}

public sealed class ScenePixelTests : ViewerTestBase
{
    private const int W = 160, H = 120;
    private static readonly Color Background = new(0.1f, 0.1f, 0.5f, 1);

    private RaylibWindow? window;
    private Camera? camera;
    private SceneTestWorld? world;

    private void Setup(RaylibWindow w)
    {
        window = w;
        camera = WindowFrames.OpenScene(w, Background, new Vector3(0, 0, -10), Vector3.Zero);
        world = new SceneTestWorld();
        new SceneObject("driver").AddComponent<WorldDriver>().world = world;
        world.LoadNode(0);
        world.LoadNode(1);
    }

    private Frame Render() => WindowFrames.Settled(window!);

    private PixelRect RectOf(Vector3 centre, float w, float h)
    {
        var a = camera!.WorldToScreenPoint(centre - new Vector3(w / 2, h / 2, 0));
        var b = camera.WorldToScreenPoint(centre + new Vector3(w / 2, h / 2, 0));
        return new PixelRect((int)MathF.Round(MathF.Min(a.X, b.X)), (int)MathF.Round(MathF.Min(a.Y, b.Y)),
            (int)MathF.Round(MathF.Max(a.X, b.X)) - 1, (int)MathF.Round(MathF.Max(a.Y, b.Y)) - 1);
    }

    private PixelRect Wall(int i) => RectOf(SceneTestWorld.WallCentres[i], SceneTestWorld.WallW, SceneTestWorld.WallH);
    private PixelRect Door => RectOf(SceneTestWorld.DoorCentre, SceneTestWorld.WallW, SceneTestWorld.WallH);
    private PixelRect Window(int i) => RectOf(SceneTestWorld.WindowCentres[i], SceneTestWorld.WindowSize, SceneTestWorld.WindowSize);

    private static bool IsBackground(Frame f, int x, int y)
    {
        var p = f.At(x, y);
        var bg = (r: (int)(Background.r * 255 + 0.5f), g: (int)(Background.g * 255 + 0.5f), b: (int)(Background.b * 255 + 0.5f));
        return Math.Abs(p.r - bg.r) <= 6 && Math.Abs(p.g - bg.g) <= 6 && Math.Abs(p.b - bg.b) <= 6;
    }

    /// <summary>Every changed pixel lies in one of the rectangles and each rectangle's interior changed throughout.</summary>
    private static void AssertChangedExactly(Frame before, Frame after, params PixelRect[] rects)
    {
        int outside = 0;
        for (int y = 0; y < before.Height; y++)
            for (int x = 0; x < before.Width; x++)
                if (!before.Same(after, x, y) && !rects.Any(r => r.Contains(x, y, 1))) outside++;
        Assert.Equal(0, outside);
        foreach (var r in rects)
        {
            var inner = r.Interior().ToList();
            Assert.NotEmpty(inner);
            Assert.All(inner, p => Assert.False(before.Same(after, p.x, p.y), $"pixel {p} of {r} did not change"));
        }
    }

    private static void AssertUnchangedOutside(Frame before, Frame after, PixelRect r)
    {
        for (int y = 0; y < before.Height; y++)
            for (int x = 0; x < before.Width; x++)
                if (!r.Contains(x, y)) Assert.True(before.Same(after, x, y), $"pixel {x},{y} changed");
    }

    private static Material Highlight()
    {
        var shader = Shader.Find(SceneEngineAssets.OpaqueShaderName)!;
        return new Material(shader) { color = new Color(1, 0, 1, 1) };
    }

    [Fact]
    public void ObjectOperationsChangeExactlyTheirObjectsPixels()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, ObjectOperationsChangeExactlyTheirObjectsPixelsBody);
    }

    private void ObjectOperationsChangeExactlyTheirObjectsPixelsBody(RaylibWindow w)
    {
        Setup(w);
        var rep = world!.representation;
        var f0 = Render();
        // Everything drawn: every object's interior is covered.
        foreach (var r in new[] { Wall(0), Wall(1), Wall(2), Door, Window(0), Window(1), Window(2) })
            Assert.All(r.Interior(), p => Assert.False(IsBackground(f0, p.x, p.y)));

        // Hide one object of the merged mesh, then one instance.
        rep.SetObjectOwnVisibility("B", false);
        var f1 = Render();
        AssertChangedExactly(f0, f1, Wall(1));
        Assert.All(Wall(1).Interior(), p => Assert.True(IsBackground(f1, p.x, p.y)));
        rep.SetObjectOwnVisibility("I1", false);
        AssertChangedExactly(f1, Render(), Window(1));
        rep.ResetObjectsOwnVisibility();
        AssertChangedExactly(f0, Render());

        // Isolate a set: only A and I2 stay, and what it hides is not sent at all.
        long trianglesAll = ((SceneRenderer)Application.Renderer!).LastFrameStatistics.triangles;
        rep.IsolateObjects(new[] { "A", "I2" });
        AssertChangedExactly(f0, Render(), Wall(1), Wall(2), Door, Window(0), Window(1));
        long trianglesIsolated = ((SceneRenderer)Application.Renderer!).LastFrameStatistics.triangles;
        Assert.True(trianglesIsolated * 3 < trianglesAll, $"{trianglesIsolated} of {trianglesAll} triangles sent for two of seven objects");
        rep.ResetObjectsOwnVisibility();

        // Highlight one wall and one instance: only their pixels change, to the highlight colour.
        var hl = Highlight();
        rep.SetObjectAlternativeMaterial("C", hl);
        rep.SetObjectAlternativeMaterial("I0", hl);
        var f2 = Render();
        AssertChangedExactly(f0, f2, Wall(2), Window(0));
        foreach (var (x, y) in Wall(2).Interior().Concat(Window(0).Interior()))
        {
            var p = f2.At(x, y);
            Assert.True(p.r > 150 && p.g < 80 && p.b > 150, $"not highlighted at {x},{y}: {p}");
        }
        // A highlighted object that is hidden by its own flag is drawn nowhere.
        rep.SetObjectOwnVisibility("C", false);
        Assert.All(Wall(2).Interior(), p => Assert.True(IsBackground(Render(), p.x, p.y)));
        rep.SetObjectOwnVisibility("C", true);
        rep.SetObjectAlternativeMaterial("C", null);
        rep.SetObjectAlternativeMaterial("I0", null);
        AssertChangedExactly(f0, Render());
    }

    [Fact]
    public void CategoriesSwitchOffAndTurnTransparentWithoutRebuild()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, CategoriesSwitchOffAndTurnTransparentWithoutRebuildBody);
    }

    private void CategoriesSwitchOffAndTurnTransparentWithoutRebuildBody(RaylibWindow w)
    {
        Setup(w);
        var f0 = Render();
        world!.cathegories.SetCathegoryVisibility("door", false);
        world.cathegories.SetCathegoryVisibility("WINDOW", false);
        AssertChangedExactly(f0, Render(), Door, Window(0), Window(1), Window(2));
        world.cathegories.ResetVisibility();
        AssertChangedExactly(f0, Render());
        // The placements went to the GPU once, however many frames drew them and categories switched.
        var batch = Assert.Single(world.representation.engine_instanced_meshes_data.Values.Single().instanced_mesh_manager.batches);
        Assert.Equal(1, batch.matrix_buffer!.Uploads);

        world.cathegories.Find("Door")!.ShowTransparent = true;
        var f1 = Render();
        AssertChangedExactly(f0, f1, Door);
        // Blended over the background: neither the opaque colour nor the background.
        Assert.All(Door.Interior(), p => Assert.False(IsBackground(f1, p.x, p.y)));

        // A highlighted wall stays visible when its category is off.
        world.representation.SetObjectAlternativeMaterial("A", Highlight());
        world.cathegories.SetCathegoryVisibility("Wall", false);
        var f2 = Render();
        Assert.All(Wall(0).Interior(), p => Assert.False(IsBackground(f2, p.x, p.y)));
        Assert.All(Wall(1).Interior(), p => Assert.True(IsBackground(f2, p.x, p.y)));
    }

    [Fact]
    public void SectionPlaneCutsGeometryAndHighlightedObjects()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, SectionPlaneCutsGeometryAndHighlightedObjectsBody);
    }

    private void SectionPlaneCutsGeometryAndHighlightedObjectsBody(RaylibWindow w)
    {
        Setup(w);
        var rep = world!.representation;
        var hl = Highlight();
        rep.SetObjectAlternativeMaterial("C", hl);
        rep.SetObjectAlternativeMaterial("I2", hl);
        var f0 = Render();
        // Everything with x > 0.5 is cut away: C, D and I2 go, and half of I1... keep the cut off I1 (x 0 ± 0.4).
        world.clipping.SetEnabled(true);
        world.clipping.SetData(new Vector4(1, 0, 0, -0.5f));
        var f1 = Render();
        foreach (var r in new[] { Door, Window(2) }) Assert.All(r.Interior(), p => Assert.True(IsBackground(f1, p.x, p.y), $"{p} not cut"));
        // C spans 0.2..1.8: its right part is cut, its left part stays highlighted.
        var c = Wall(2);
        var cut = camera!.WorldToScreenPoint(new Vector3(0.5f, 0, 0)).X;
        foreach (var (x, y) in c.Interior())
        {
            if (x > cut + 1) Assert.True(IsBackground(f1, x, y), $"highlight not cut at {x},{y}");
            else if (x < cut - 1) Assert.False(IsBackground(f1, x, y));
        }
        AssertUnchangedOutside(f0, f1, new PixelRect((int)cut - 1, 0, W - 1, H - 1));
        // A node loaded while clipping is on is cut from its first frames.
        world.UnloadNode(1);
        world.LoadNode(1);
        var f2 = Render();
        foreach (var r in new[] { Door, Window(2) }) Assert.All(r.Interior(), p => Assert.True(IsBackground(f2, p.x, p.y)));
        world.clipping.SetEnabled(false);
        var f3 = Render();
        Assert.All(Door.Interior(), p => Assert.False(IsBackground(f3, p.x, p.y)));
    }

    [Fact]
    public void HiddenIsolatedAndHighlightedStateSurvivesUnloadAndReload()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, HiddenIsolatedAndHighlightedStateSurvivesUnloadAndReloadBody);
    }

    private void HiddenIsolatedAndHighlightedStateSurvivesUnloadAndReloadBody(RaylibWindow w)
    {
        Setup(w);
        var rep = world!.representation;
        var f0 = Render();
        rep.SetObjectOwnVisibility("B", false);
        rep.SetObjectOwnVisibility("I1", false);
        rep.SetObjectAlternativeMaterial("D", Highlight());
        var f1 = Render();
        world.UnloadNode(0);
        world.UnloadNode(1);
        Render();
        world.LoadNode(0);
        world.LoadNode(1);
        var f2 = Render();
        AssertChangedExactly(f1, f2);
        // Each object is listed once however often its node was loaded.
        Assert.Single(rep.scene_object_db.GetObjectDecomposition("B"));
        Assert.Single(rep.scene_object_db.GetObjectDecomposition("I1"));

        // An isolation made while a node is unloaded holds for that node when it comes back.
        rep.ResetObjectsOwnVisibility();
        world.UnloadNode(1);
        rep.IsolateObjects(new[] { "A", "I0" });
        world.LoadNode(1);
        AssertChangedExactly(f0, Render(), Wall(1), Wall(2), Door, Window(1), Window(2));
    }
}
