/*
 * Renders small scenes in a hidden window through RenderHarness and judges the result by counting
 * pixels. Each test picks a mode through PostAntialiasing.modeOverride or the quality level,
 * queues meshes, calls Render and compares the frame with the exact scene colours. Pixels that
 * match neither of two colours are taken as blended. The settings are static, so Dispose puts them
 * back after each test, and without a display the tests are skipped.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The antialiasing pass on a hidden window: edges, quality levels, the UI over it, section caps and split views.</summary>
public sealed class AntialiasingTests : IDisposable
{
    private static readonly Shader Unlit = Shader.Find("Unlit/Color")!;
    private static readonly Color Bg = new(0, 0, 1, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// xUnit calls this after each test case. Without it a forced mode or a low quality level would
    /// carry over into the tests that run next.
    /// </summary>
    public void Dispose()
    {
        QualitySettings.SetQualityLevel(QualitySettings.kMedium);
        PostAntialiasing.modeOverride = null;
        SectionCaps.enabled = true;
    }

    // A unit cube turned about the view axis: its silhouette runs diagonally across the pixel grid.
    private static void DrawTurnedCube(Vector3 at, Material mat, float degrees = 27f) =>
        Graphics.DrawMesh(Primitives.GetMesh(PrimitiveType.Cube), Matrix4x4.TRS(at, Quaternion.Euler(0, 0, degrees), Vector3.One * 1.6f), mat, 0);

    /// <summary>
    /// True for a pixel that is more than a tolerance of 8 away from both colours. Slight rounding
    /// of a pure colour therefore does not count as blending.
    /// </summary>
    private static bool IsMix(Rgba p, Rgba a, Rgba b) => !p.Near(a, 8) && !p.Near(b, 8);

    /// <summary>
    /// With null the quality level decides: low gives no antialiasing, medium and high give the
    /// pass. A forced mode wins over the level in both directions, as high with Off and low with
    /// Pass show.
    /// </summary>
    [Theory]
    [InlineData(QualitySettings.kLow, null, AntialiasingMode.Off)]
    [InlineData(QualitySettings.kMedium, null, AntialiasingMode.Pass)]
    [InlineData(QualitySettings.kHigh, null, AntialiasingMode.Pass)]
    [InlineData(QualitySettings.kHigh, AntialiasingMode.Off, AntialiasingMode.Off)]
    [InlineData(QualitySettings.kLow, AntialiasingMode.Pass, AntialiasingMode.Pass)]
    [InlineData(QualitySettings.kLow, AntialiasingMode.Multisample, AntialiasingMode.Multisample)]
    public void A_diagonal_edge_gets_intermediate_shades_only_when_antialiased(int level, AntialiasingMode? forced, AntialiasingMode expected)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        QualitySettings.SetQualityLevel(level);
        using var h = new RenderHarness();
        PostAntialiasing.modeOverride = forced;
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mat = new Material(Unlit) { color = Red };
        DrawTurnedCube(Vector3.Zero, mat);
        var f = h.Render();
        // Checks the mode the renderer really used, so a silent fallback to another one cannot
        // pass by its pixels alone.
        Assert.Equal(expected, h.Renderer.AntialiasingInUse);
        var red = Rgba.Of(Red); var bg = Rgba.Of(Bg);
        int mixed = f.Count(p => IsMix(p, red, bg));
        int interior = f.CountNear(red, 0);
        // Proves that the cube was drawn. In the Off case an empty frame would otherwise pass,
        // since all its pixels would be exact background.
        Assert.True(interior > 2000, $"{interior} red pixels");
        if (expected != AntialiasingMode.Off)
        {
            // The outline is some 165 px long; most pixels along it get a blend of both colours.
            Assert.True(mixed > 80, $"{mixed} blended pixels");
            // Away from the outline the faces and the background keep their exact colours.
            Assert.True(f[5, 5].Near(bg, 0) && f[f.W / 2, f.H / 2].Near(red, 0));
        }
        else Assert.Equal(f.W * f.H, f.CountNear(red, 0) + f.CountNear(bg, 0));
    }

    [Fact]
    public void The_target_follows_the_window_size()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        PostAntialiasing.modeOverride = AntialiasingMode.Pass;
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mat = new Material(Unlit) { color = Red };
        DrawTurnedCube(Vector3.Zero, mat);
        // Renders once at the harness's size first, so that the later frame tests a change of size
        // and not a first allocation.
        h.Render();
        Frame f;
        try
        {
            Raylib_cs.Raylib.SetWindowSize(120, 90);
            // The new size arrives with the window's next events.
            for (int i = 0; i < 20 && Application.ScreenWidth != 120; i++) Application.RunFrame();
            // The loop above gives up after 20 frames, so this tells a window that never resized
            // apart from a wrong render target.
            Assert.Equal((120, 90), (Application.ScreenWidth, Application.ScreenHeight));
            // Queued again for the new size, since the earlier cube belonged to the frame rendered
            // before the resize.
            DrawTurnedCube(Vector3.Zero, mat);
            f = h.Render();
        }
        finally
        {
            // The window library keeps the size for the next window of the run: back to the harness's.
            Raylib_cs.Raylib.SetWindowSize(RenderHarness.Size_W, RenderHarness.Size_H);
            // Runs frames until the old width is reported again, for at most 20 frames, so a
            // window that does not answer cannot hang the run.
            for (int i = 0; i < 20 && Application.ScreenWidth != RenderHarness.Size_W; i++) Application.RunFrame();
        }
        // The frame read back must have the new size too, not just the window.
        Assert.Equal((120, 90), (f.W, f.H));
        Assert.Equal(AntialiasingMode.Pass, h.Renderer.AntialiasingInUse);
        var red = Rgba.Of(Red); var bg = Rgba.Of(Bg);
        // The cube is drawn whole and centred at the new size, its outline blended.
        Assert.True(f[f.W / 2, f.H / 2].Near(red, 0) && f[2, 2].Near(bg, 0) && f[f.W - 3, f.H - 3].Near(bg, 0));
        // The bar is lower than in the test at full size, because the outline is shorter in a
        // window of 120 by 90.
        Assert.True(f.Count(p => IsMix(p, red, bg)) > 40);
    }

    [Fact]
    public void Ui_text_drawn_over_the_scene_is_the_same_with_the_pass_on_and_off()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mat = new Material(Unlit) { color = Red };
        // Real glyphs (other tests may leave fixed metrics without drawing behind).
        var textBackend = TextRenderer.Backend;
        // The backend is static, so the finally block restores it even when an assertion in the
        // body throws.
        TextRenderer.Backend = null;
        try { UiTextBody(h, mat); }
        finally { TextRenderer.Backend = textBackend; }
    }

    /// <summary>
    /// Draws the same cube and label with the pass on and then off, and compares the two frames
    /// pixel by pixel. The label must be identical, while the cube's outline must change.
    /// </summary>
    private static void UiTextBody(RenderHarness h, Material mat)
    {
        UIRenderer.EnsureInstalled();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var label = DefaultControls.UIObject("label", canvas);
        var rt = RectTransform.Of(label);
        rt.sizeDelta = new Vector2(80, 40);
        rt.anchoredPosition = new Vector2(50, 0);
        var text = label.AddComponent<Text>();
        text.text = "Wx 3D";
        text.fontSize = 22;
        text.color = Color.white;
        // Renders twice and returns the second frame, so that anything set up during the first
        // frame after a mode change stays out of the comparison. The cube is queued before each
        // render.
        Frame Draw(bool aa)
        {
            PostAntialiasing.modeOverride = aa ? AntialiasingMode.Pass : AntialiasingMode.Off;
            DrawTurnedCube(new Vector3(-1.3f, 0, 0), mat);
            h.Render();
            DrawTurnedCube(new Vector3(-1.3f, 0, 0), mat);
            return h.Render();
        }
        var on = Draw(true);
        Assert.Equal(AntialiasingMode.Pass, h.Renderer.AntialiasingInUse);
        var off = Draw(false);
        Assert.Equal(AntialiasingMode.Off, h.Renderer.AntialiasingInUse);
        var bg = Rgba.Of(Bg);
        // ink counts label pixels, differ counts label pixels that the pass changed, and
        // sceneDiffer counts changed pixels in the cube's half.
        int ink = 0, differ = 0, sceneDiffer = 0;
        for (int y = 0; y < on.H; y++)
            for (int x = 0; x < on.W; x++)
            {
                // The right half holds the label over the background; the left half the cube.
                if (x >= on.W / 2)
                {
                    if (!on[x, y].Near(bg, 0)) ink++;
                    if (on[x, y] != off[x, y]) differ++;
                }
                else if (on[x, y] != off[x, y]) sceneDiffer++;
            }
        // Without this check a label that was never drawn would give zero differences and pass.
        Assert.True(ink > 60, $"{ink} text pixels");
        Assert.Equal(0, differ);
        // Shows that the two frames really were made with different modes; otherwise equal text
        // would prove nothing.
        Assert.True(sceneDiffer > 50, $"the cube's outline changed in {sceneDiffer} pixels");
    }

    [Theory]
    [InlineData(AntialiasingMode.Pass)]
    [InlineData(AntialiasingMode.Multisample)]
    public void Section_caps_are_drawn_when_antialiased(AntialiasingMode mode)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        PostAntialiasing.modeOverride = mode;
        SectionCaps.enabled = true;
        // Looking at the cut face of a cube cut through its middle by the plane z = 0 (z < 0 cut away).
        var cam = h.MakeCamera(new Vector3(0.8f, 0.6f, -5), Vector3.Zero, Bg);
        var mat = new Material(Unlit) { color = Red };
        // The keyword switches clipping on for the material, while the plane itself comes from the
        // property block passed with each draw.
        mat.EnableKeyword("_CLIPPING_PLANE");
        var block = new MaterialPropertyBlock();
        // The normal points to negative z and the distance is 0. For a point at z = -0.5 the
        // product is 0.5 and it is cut away; at z = 0.5 it is -0.5 and the point stays. The camera
        // stands at z = -5, so it looks at the open side.
        block.SetVector("_ClipPlane", new Vector4(0, 0, -1, 0));
        Frame Draw()
        {
            // Scaled by 2, the unit cube reaches from -1 to 1 on each axis, so the plane cuts it
            // in half.
            Graphics.DrawMesh(Primitives.GetMesh(PrimitiveType.Cube), Matrix4x4.Scale(Vector3.One * 2), mat, 0, null, 0, block);
            return h.Render();
        }
        // The first frame is thrown away and only the second is examined.
        Draw();
        var f = Draw();
        Assert.Equal(mode, h.Renderer.AntialiasingInUse);
        // Confirms that caps were drawn at all, apart from what the pixels show.
        Assert.True(SceneRenderer.Statistics.sectionCapDraws > 0);
        var cap = Rgba.Of(SectionCaps.CapColorFor(Red));
        // The origin is the centre of the cut face. The loops below check the 11 by 11 pixels
        // around its screen position, well inside the face, so blended edges do not matter.
        var c = cam.WorldToScreenPoint(Vector3.Zero);
        for (int dy = -5; dy <= 5; dy++)
            for (int dx = -5; dx <= 5; dx++)
                Assert.True(f[(int)c.X + dx, (int)c.Y + dy].Near(cap, 2), $"{f[(int)c.X + dx, (int)c.Y + dy]} is no cap colour {cap}");
    }

    [Fact]
    public void Both_halves_of_a_split_view_are_antialiased_and_never_blend_into_each_other()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        PostAntialiasing.modeOverride = AntialiasingMode.Pass;
        // The right view gets another background, so a colour that leaks over the split can be
        // told from the view's own.
        var green = new Color(0, 1, 0, 1);
        var left = h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        left.rect = new Rect(0, 0, 0.5f, 1);
        var right = h.MakeCamera(new Vector3(0.3f, 0, -5), new Vector3(0.3f, 0, 0), green);
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        // Different depths give the two cameras a definite order.
        right.depth = left.depth + 0.5f;
        var mat = new Material(Unlit) { color = Red };
        DrawTurnedCube(Vector3.Zero, mat);
        var f = h.Render();
        Assert.Equal(AntialiasingMode.Pass, h.Renderer.AntialiasingInUse);
        var red = Rgba.Of(Red); var bg = Rgba.Of(Bg); var g = Rgba.Of(green);
        // The first column of the right view. In a frame 200 pixels wide, column 99 is the last of
        // the left view and column 100 the first of the right.
        int half = f.W / 2, mixedLeft = 0, mixedRight = 0;
        for (int y = 0; y < f.H; y++)
            for (int x = 0; x < f.W; x++)
            {
                // Each half is compared with its own background. Against the other view's
                // background, plain pixels would count as blended.
                if (x < half && IsMix(f[x, y], red, bg)) mixedLeft++;
                if (x >= half && IsMix(f[x, y], red, g)) mixedRight++;
            }
        Assert.True(mixedLeft > 60 && mixedRight > 60, $"blended pixels: left {mixedLeft}, right {mixedRight}");
        // The columns on either side of the split keep their own view's background.
        for (int y = 0; y < f.H; y++)
        {
            // With a tolerance of 0, even a faint blend of blue and green across the split fails.
            Assert.True(f[half - 1, y].Near(bg, 0) || f[half - 1, y].Near(red, 0), $"left column at {y}: {f[half - 1, y]}");
            Assert.True(f[half, y].Near(g, 0) || f[half, y].Near(red, 0), $"right column at {y}: {f[half, y]}");
        }
    }
}
