/*
 * Compares pixels of frames grabbed from a small window with section caps switched on and off. One
 * test draws hand-built boxes whose clip plane travels with each draw; the other publishes a
 * generated building to the loopback server, streams it through the scene manager and moves the
 * render context's clip plane. Both start with Setup, which resets the application onto the window
 * and fixes lights, background and antialiasing so that colours can be predicted.
 * SectionCaps.enabled is global state: it is set before the frames that depend on it, and Dispose
 * turns it back on.
 */
using Engine;
using Publisher;
using tlviewer;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Render;

/// <summary>Section caps drawn in a hidden window: a closed box cut along each axis, an open one, and the sample.</summary>
public sealed class SectionCapPixelTests : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const int W = 160, H = 120;
    private static readonly Color Background = new(0.1f, 0.1f, 0.5f, 1);
    private readonly LoopbackServerFixture fx;

    public SectionCapPixelTests(LoopbackServerFixture fx)
    {
        this.fx = fx;
        // The server fixture is shared by the tests of this class, so faults left on it would
        // reach the next test.
        fx.Server.Faults.Clear();
        GlobalEnvironment.ResetToDefaults();
    }

    public void Dispose()
    {
        // A test that fails halfway may leave caps switched off; restoring them here keeps that
        // from spreading to other tests.
        SectionCaps.enabled = true;
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
    }

    private static Camera Setup(RaylibWindow window)
    {
        Application.ResetForTests(window);
        SceneRenderer.Install();
        // Pixel-exact comparisons around outlines: the antialiasing pass (tested on its own) would shade the pixels beside them.
        PostAntialiasing.modeOverride = AntialiasingMode.Off;
        ShaderFactory.Initialize();
        // With every light off and white ambient light, a surface shows its base colour without
        // shading that depends on the angle. The list is copied first so that disabling a light
        // cannot disturb the enumeration.
        foreach (var l in Light.allLights.ToList()) l.enabled = false;
        RenderSettings.ambientLight = new Color(1, 1, 1, 1);
        var camGo = new SceneObject("cam") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Background;
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 1000f;
        return cam;
    }

    /// <summary>
    /// Only the clipping feature is set on the material; the plane goes into the property block, so
    /// a draw that leaves out the block would not receive it. A plane (n, w) cuts away the points
    /// where dot(n, p) + w is positive.
    /// </summary>
    private static Material Clipped(Color c, Vector4 plane, out MaterialPropertyBlock block)
    {
        var m = new MaterialDefinition { pbr_metallic_roughness = { baseColorFactor = new[] { c.r, c.g, c.b, 1f } } }.makeEngineMaterial(Array.Empty<Texture2D>(), false);
        new ClippingShaderManager().ToggleClippingFeatureON(m);
        block = new MaterialPropertyBlock();
        block.SetVector("_ClipPlane", plane);
        return m;
    }

    /// <summary>
    /// The tolerance is per channel on the 0 to 255 scale: a component of 0.9 is 229.5, so with the
    /// default of 4 the values 226 to 233 pass.
    /// </summary>
    private static bool Near((int r, int g, int b) p, Color c, int tol = 4) =>
        Math.Abs(p.r - c.r * 255) <= tol && Math.Abs(p.g - c.g * 255) <= tol && Math.Abs(p.b - c.b * 255) <= tol;

    [Fact]
    public void A_cut_closed_box_shows_a_cap_on_each_axis_and_side_and_an_open_box_none()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, window =>
        {
            var cam = Setup(window);
            var box = MeshUtilities.BuildBoundsMesh(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)));
            // The same box with its top face (y = +1) left out: open, its inside undefined.
            var open = new Mesh("open box") { vertices = box.vertices };
            var tris = box.GetIndices(0);
            var kept = new List<int>();
            // A triangle belongs to the top face only if all three of its corners are above 0.5.
            // Triangles of the side faces have at least one corner at y = -1 and are kept.
            for (int t = 0; t < tris.Length; t += 3)
                if (!(box.vertices[tris[t]].Y > 0.5f && box.vertices[tris[t + 1]].Y > 0.5f && box.vertices[tris[t + 2]].Y > 0.5f)) kept.AddRange(tris[t..(t + 3)]);
            open.SetTriangles(kept.ToArray(), 0);
            // Only the vertex positions were copied from the box, so the open mesh needs normals
            // of its own.
            open.RecalculateNormals();
            var red = new Color(0.9f, 0.1f, 0.1f, 1);
            var capColour = SectionCaps.CapColorFor(red);
            foreach (int k in new[] { 0, 1, 2 })
                foreach (float side in new[] { 1f, -1f })
                {
                    var axis = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    // The plane passes through the origin and n points to the side that is cut
                    // away, so the half of the box behind n remains.
                    var n = axis * side;
                    // Seen from the cut side, a little off the axis: the cut face faces the camera.
                    var other = k == 1 ? Vector3.UnitX : Vector3.UnitY;
                    // For axis 0 and side 1 this is (6, 0, 0) + (0, 1.5, 0) + (0, 0, 1) = (6, 1.5,
                    // 1). The sideways shift also lets the camera see past the first box when the
                    // far point is sampled below.
                    cam.transform.position = n * 6 + other * 1.5f + Vector3.Cross(axis, other) * 1f;
                    cam.transform.LookAt(Vector3.Zero);
                    var mat = Clipped(red, new Vector4(n, 0), out var block);
                    // A second box wholly on the cut side: nothing of it may be drawn.
                    var beyond = Engine.Matrix4x4.Translate(n * 2.5f);
                    // Submits both boxes anew for every grab, since a draw lasts for one frame,
                    // and sets the global cap switch before the frame is rendered.
                    Frame Draw(Mesh mesh, bool caps)
                    {
                        SectionCaps.enabled = caps;
                        Graphics.DrawMesh(mesh, Engine.Matrix4x4.identity, mat, 0, null, 0, block);
                        Graphics.DrawMesh(mesh, beyond, mat, 0, null, 0, block);
                        return WindowFrames.Grab(window);
                    }
                    // The origin lies on the plane and in the middle of the cut, so its pixel must
                    // show the cap.
                    var centre = cam.WorldToScreenPoint(Vector3.Zero);
                    int cx = (int)centre.X, cy = (int)centre.Y;
                    var capped = Draw(box, true);
                    string where = $"axis {k} side {side}";
                    // The cap covers the cut, in the box's colour darkened; a small patch around its centre.
                    for (int dy = -3; dy <= 3; dy++)
                        for (int dx = -3; dx <= 3; dx++)
                            Assert.True(Near(capped.At(cx + dx, cy + dy), capColour), $"{where}: {capped.At(cx + dx, cy + dy)} at {cx + dx},{cy + dy} is no cap");
                    var far = cam.WorldToScreenPoint(n * 2.5f);
                    // This pixel is the centre of the box beyond the plane. The sight line through
                    // it has sunk to about -1.07 along other when it reaches the cut plane, just
                    // past the first box's edge at -1, so only background can lie behind. Rounding
                    // makes the expected value (26, 26, 128), and the match is exact.
                    Assert.Equal(((int)(Background.r * 255 + 0.5f), (int)(Background.g * 255 + 0.5f), (int)(Background.b * 255 + 0.5f)), capped.At((int)far.X, (int)far.Y));
                    // Without caps the cut box is hollow: the background shows through the cut.
                    var hollow = Draw(box, false);
                    Assert.False(Near(hollow.At(cx, cy), capColour), where);
                    // An open box gets no cap anywhere.
                    var openFrame = Draw(open, true);
                    int capPixels = 0;
                    // The whole frame is searched because a wrongly drawn cap could appear
                    // anywhere, with a tolerance of 2 instead of 4 so that other reds are less
                    // likely to count.
                    for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) if (Near(openFrame.At(x, y), capColour, 2)) capPixels++;
                    Assert.True(capPixels == 0, $"{where}: {capPixels} cap pixels on an open box");
                }
        });
    }

    [Fact]
    public void The_sample_cut_through_its_middle_on_each_axis_and_side_gets_caps_only_inside_its_silhouette()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, window =>
        {
            var cam = Setup(window);
            GlobalEnvironment.available_memory_mb = 1024;
            GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(false, false);
            GlobalEnvironment.global_settings.InitializeEngineMaterials();
            // The random suffix gives each run its own folder on the shared server. The model goes
            // into its android subfolder, which the address passed to AddModelManager has to name
            // as well.
            string key = "cap" + Guid.NewGuid().ToString("N")[..8];
            ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), Path.Combine(fx.Server.ModelFolder(key), "android"));
            var vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
            vm.getCameraFrustrumDelegate = () => new CameraFrustrum(cam);
            var ctx = new SceneRenderContext();
            ctx.Install(vm);
            Application.RunFrame();
            var m = vm.AddModelManager(fx.Server.ModelUrl(key) + "/android", 64 * 1024, true, false);
            Assert.True(Frames.RunUntil(() => m.scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED));
            var bounds = PartitionedSceneExtension.ToBounds(m.scene_definition!.bbox_wcs);
            // The offset (0.5, 1.4, -1) is about 1.79 long and is scaled by the length of the
            // half-diagonal, so the camera stands outside the sphere around the model at any model
            // size.
            cam.transform.position = bounds.center + new Vector3(0.5f, 1.4f, -1f) * bounds.extents.Length();
            cam.transform.LookAt(bounds.center);
            var rep = Assert.IsType<SceneModelRepresentation>(m.scene_engine_representation);
            // A node counts as settled when it is loaded, or when it is neither wanted nor
            // pending. Waiting for all nodes and for the downloads keeps late arrivals from
            // changing pixels between the frames compared below.
            Assert.True(Frames.RunUntil(() => Enumerable.Range(0, rep.NodeCount).All(i => rep.IsLoaded(i) || !rep.ShouldLoad(i) && !rep.IsLoadPending(i)) && !vm.IsDownloadingData, 60));
            // Taken before clipping is switched on: this is the full silhouette that the later
            // frames are checked against.
            var whole = WindowFrames.Grab(window);

            var clip = ctx.clipping_shader_manager;
            bool Bg(Frame f, int x, int y) => Near(f.At(x, y), Background, 6);
            foreach (int k in new[] { 0, 1, 2 })
                foreach (float side in new[] { 1f, -1f })
                {
                    var n = (k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ) * side;
                    string where = $"axis {k} side {side}";
                    clip.SetEnabled(true);
                    // The fourth component puts the plane through the model's centre. With n = +X
                    // and a centre at x = 4 it is -4: a point at x = 5 gives 1 and is cut away,
                    // one at x = 3 gives -1 and stays.
                    clip.SetData(new Vector4(n, -Vector3.Dot(n, bounds.center)));
                    SectionCaps.enabled = false;
                    // This frame is dropped, so that the one compared comes a full frame after the
                    // plane and the switch were changed.
                    WindowFrames.Grab(window);
                    var hollow = WindowFrames.Grab(window);
                    SectionCaps.enabled = true;
                    var capped = WindowFrames.Grab(window);
                    // Ties the pixel differences counted below to caps that were really drawn in
                    // this frame.
                    Assert.True(SceneRenderer.Statistics.sectionCapDraws > 0, where);
                    int changed = 0, outside = 0;
                    for (int y = 0; y < H; y++)
                        for (int x = 0; x < W; x++)
                        {
                            if (capped.Same(hollow, x, y)) continue;
                            changed++;
                            // Caps and edges lie inside objects: never where the whole model left the background.
                            if (Bg(whole, x, y)) outside++;
                        }
                    // More than 20 of the 19200 pixels must differ, so a few stray ones are not
                    // enough to pass.
                    Assert.True(changed > 20, $"{where}: caps changed {changed} pixels");
                    Assert.Equal(0, outside);
                    // Picks through the view never land on the cut-away side.
                    for (int i = 0; i < 9; i++)
                    {
                        // Nine rays along the screen's diagonal, from 30 % to 70 % of width and
                        // height: x runs from 48 to 112, y from 36 to 84. A ray that hits nothing
                        // is accepted; a hit may lie at most 0.001 beyond the plane.
                        var ray = cam.ScreenPointToRay(new Vector3(W * (0.3f + 0.05f * i), H * (0.3f + 0.05f * i), cam.nearClipPlane));
                        var pick = vm.performPicking(ray, true);
                        if (pick.ContainsIntersection()) Assert.True(Vector3.Dot(n, pick.IntersectionPoint - bounds.center) <= 1e-3f, $"{where}: pick on the cut side");
                    }
                }
        });
    }
}
