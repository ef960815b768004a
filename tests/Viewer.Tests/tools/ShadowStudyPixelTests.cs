using Engine;
using Viewer.Tests.Render;

namespace Viewer.Tests.Tools;

/// <summary>
/// The shadow study drawn in a hidden window: a block on the study's ground seen from straight above with
/// the model's north (scene −Z) at the top. The shadow must lie where the sun puts it.
/// </summary>
public sealed class ShadowStudyPixelTests : ViewerTestBase
{
    private const int W = 320, H = 240;
    private static readonly Vector3 North = -Vector3.UnitZ, East = -Vector3.UnitX;
    private static readonly Bounds Block = new(new Vector3(0, 3, 0), new Vector3(4, 6, 4));

    private RaylibWindow? window;
    private Camera? camera;
    private Light? headlight, sun;
    private ViewerSceneManager? flags;
    private readonly FakeScene scene = new() { Box = Block, Center = Block.center };

    private void Setup(RaylibWindow w)
    {
        window = w;
        Application.ResetForTests(window);
        SceneRenderer.Install();
        // Pixel-exact comparisons around outlines: the antialiasing pass (tested on its own) would shade the pixels beside them.
        PostAntialiasing.modeOverride = AntialiasingMode.Off;
        ShaderFactory.Initialize();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        GlobalEnvironment.global_settings.InitializeEngineMaterials();
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f, 1);
        var cam = new SceneObject("cam") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.5f, 1);
        camera.nearClipPlane = 0.3f; camera.farClipPlane = 200f;
        cam.transform.position = new Vector3(0, 30, 0);
        cam.transform.rotation = Quaternion.LookRotation(-Vector3.UnitY, North);
        headlight = new SceneObject("main_directional_light").AddComponent<Light>();
        headlight.transform.SetParent(cam.transform, false);
        var sunGo = new SceneObject("sun_directional_light");
        sun = sunGo.AddComponent<Light>();
        sun.shadows = LightShadows.Soft;
        sunGo.SetActive(false);
        var block = Primitives.CreatePrimitive(PrimitiveType.Cube);
        block.transform.position = Block.center;
        block.transform.localScale = Block.size;
        flags = new SceneObject("flags").AddComponent<ViewerSceneManager>();
        flags.enabled = false;
    }

    public override void Dispose()
    {
        RenderSettings.shadowFitBounds = null;
        RenderSettings.shadowDistance = 150;
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.4f, 1);
        base.Dispose();
    }

    private static ShadowStudy Study(int hour, float orientation = 0, bool show = false) =>
        new(null) { enabled = true, hour = hour, orientation = orientation, latitude = 40, day = 21, month = 6, year = 2026, show_visual_representation = show };

    private Frame Show(ShadowStudy st)
    {
        st.scene_needs_update = true;
        st.ApplyLightConfiguration(headlight!, sun, scene, flags!);
        Application.RunFrame();
        return WindowFrames.Grab(window!);
    }

    private int Brightness(Frame f, Vector3 world)
    {
        var p = camera!.WorldToScreenPoint(world);
        var c = f.At((int)p.X, (int)p.Y);
        return c.r + c.g + c.b;
    }

    /// <summary>A ground point halfway along the shadow of the block's top centre, for the study's sun.</summary>
    private static Vector3 InShadow(ShadowStudy st)
    {
        var v = st.SunLightDirection();
        var top = Block.center + new Vector3(0, Block.extents.Y, 0);
        var tip = top + v * (-top.Y / v.Y);
        var along = new Vector3(tip.X, 0, tip.Z);
        // Past the block's own side, short of the tip.
        float r = along.Length();
        return along / r * MathF.Max(Block.extents.X * 1.6f, r * 0.55f);
    }

    private static Vector3 MirrorAboutNorth(Vector3 p) => p - 2 * Vector3.Dot(p, East) * East;

    [Fact]
    public void Shadows_fall_on_the_sun_side_mirrored_about_north_none_at_night_and_turn_with_the_orientation()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, ShadowSidesBody);
    }

    private void ShadowSidesBody(RaylibWindow w)
    {
        Setup(w);
        var nine = Study(9);
        var p9 = InShadow(nine);
        // 09:00: the sun in the east, the shadow on the west side of north.
        Assert.True(Vector3.Dot(p9, North) > 0 && Vector3.Dot(p9, East) < 0, $"09:00 shadow point {p9}");
        var f9 = Show(nine);
        Assert.True(sun!.sceneObject.activeSelf && !headlight!.sceneObject.activeSelf);
        Assert.True(Brightness(f9, p9) + 60 < Brightness(f9, MirrorAboutNorth(p9)), $"09:00 shadow {Brightness(f9, p9)} vs mirror {Brightness(f9, MirrorAboutNorth(p9))}");

        var three = Study(15);
        var p15 = InShadow(three);
        Assert.True((p15 - MirrorAboutNorth(p9)).Length() < 0.05f, $"15:00 {p15} is not 09:00 {p9} mirrored");
        var f15 = Show(three);
        Assert.True(Brightness(f15, p15) + 60 < Brightness(f15, p9), $"15:00 shadow {Brightness(f15, p15)} vs lit {Brightness(f15, p9)}");

        // Night: neither sun nor headlight, so no side of the block is darker than the other.
        var f0 = Show(Study(0));
        Assert.False(sun.sceneObject.activeSelf || headlight.sceneObject.activeSelf);
        Assert.True(Math.Abs(Brightness(f0, p9) - Brightness(f0, p15)) <= 6);

        // Noon: north of the block; with orientation 90 the model's north is true west, so the shadow is on its east.
        var noon = Study(12);
        var f12 = Show(noon);
        var northPoint = North * 3.2f;
        Assert.True(Brightness(f12, northPoint) + 60 < Brightness(f12, -northPoint), "noon shadow not north");
        var turned = Study(12, 90);
        var f90 = Show(turned);
        var eastPoint = East * 3.2f;
        Assert.True(Brightness(f90, eastPoint) + 60 < Brightness(f90, -eastPoint), "noon shadow at orientation 90 not east");
        Assert.True(Brightness(f90, northPoint) > Brightness(f90, eastPoint) + 60);
        Assert.Equal(SceneRenderer.MinFittedShadowMapSize, ((SceneRenderer)Application.Renderer!).ShadowMapSizeInUse);
    }

    [Fact]
    public void The_sun_sphere_stands_in_the_sky_towards_the_sun_and_the_compass_rings_the_model()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, SunAndCompassBody);
    }

    private void SunAndCompassBody(RaylibWindow w)
    {
        Setup(w);
        var st = Study(10, show: true);
        var f = Show(st);
        var (s, R, base_point) = ShadowStudy.Measures(Block);
        // Compass lines (black) between its rings on a sunlit side; plain ground just inside the inner ring.
        int dark = 0;
        var lit_side = -InShadow(st) / InShadow(st).Length();
        for (float r = 1.1f * s; r <= R; r += 0.02f)
        {
            foreach (var side in new[] { lit_side, Vector3.Normalize(lit_side + Vector3.Cross(lit_side, Vector3.UnitY)) })
                if (Brightness(f, base_point + side * r) < 90) dark++;
        }
        Assert.True(dark > 0, "no compass ring");
        Assert.True(Brightness(f, base_point + lit_side * s * 0.9f) > 300, "ground inside the compass is not lit");
        // The arrow points to north, just outside the outer ring.
        int arrow = 0;
        for (float r = R + 0.5f; r <= R + 2.5f; r += 0.05f) if (Brightness(f, base_point + North * r) < 90) arrow++;
        Assert.True(arrow > 0, "no north arrow");

        // The sun, seen from halfway to it: a yellow ball where the light comes from.
        var sphere = st.sun_sphere!.go!;
        Assert.True(sphere.activeSelf);
        var v = st.SunLightDirection();
        SceneGraphAssert.Near(base_point - v * R, sphere.transform.position, 1e-3f);
        camera!.transform.position = base_point - v * R * 0.5f;
        camera.transform.rotation = Quaternion.LookRotation(-v, Vector3.UnitY);
        var near = WindowFrames.Grab(window!);
        var sp = camera.WorldToScreenPoint(sphere.transform.position);
        var c = near.At((int)sp.X, (int)sp.Y);
        Assert.True(c.r > 50 && c.g > 45 && c.b < 40, $"no sun at {sp}: {c}");
        st.enabled = false;
        Show(st);
        Assert.Null(st.compass);
        Assert.Null(st.sun_sphere);
    }
}
