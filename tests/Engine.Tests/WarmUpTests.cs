using Engine;

namespace Engine.Tests;

/// <summary>Warm-up draws: nothing of them reaches the picture, and the real draws after them build no program.</summary>
public class WarmUpTests
{
    // A depth offset of its own gives this shader programs no other test has compiled.
    private static readonly Shader Warmed = Shader.Register("Test/Warmed", new ShaderDescription { Blend = true, ZWrite = false, RenderQueue = 3000, DepthOffset = 0.00123f });
    private static readonly Shader Unlit = Shader.Find("Unlit/Color")!;
    private static readonly Color Bg = new(0, 0, 1, 1);

    private static Mesh Quad(float half)
    {
        var m = new Mesh("quad")
        {
            vertices = new[] { new Vector3(-half, -half, 0), new Vector3(-half, half, 0), new Vector3(half, half, 0), new Vector3(half, -half, 0) },
            uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
        };
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void Warm_up_draws_change_no_pixel_and_the_real_draws_after_them_compile_nothing()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        Graphics.ClearPrewarms();
        h.Renderer.WarmUpBudgetMs = 10_000;
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var small = Quad(1);
        var cover = Quad(20);   // would fill the whole view if any of it were drawn
        var red = new Material(Unlit) { color = Color.red };
        var tex = new Texture2D(2, 2);
        for (int i = 0; i < 4; i++) tex.SetPixel(i % 2, i / 2, Color.white);
        var warmed = new Material(Warmed) { color = new Color(0, 1, 0, 1), mainTexture = tex, enableInstancing = true };
        warmed.SetFloat("_Cull", 0f);

        Graphics.DrawMesh(small, Matrix4x4.identity, red, 0);
        var before = h.Render();
        var drawsBefore = h.Renderer.LastFrameStatistics;

        int compiled = ShaderCache.CompileCount, sent = h.Renderer.WarmUpsDrawn;
        Graphics.Prewarm(cover, 0, warmed, instanced: false);
        Graphics.Prewarm(cover, 0, warmed, instanced: true);
        Assert.Equal(2, Graphics.PendingPrewarms);
        Graphics.DrawMesh(small, Matrix4x4.identity, red, 0);
        var during = h.Render();
        Assert.Equal(0, Graphics.PendingPrewarms);
        Assert.Equal(sent + 2, h.Renderer.WarmUpsDrawn);
        Assert.Equal(compiled + 2, ShaderCache.CompileCount);
        Assert.Equal(0, during.Differences(before, 0));
        Assert.Equal(drawsBefore.drawCalls, h.Renderer.LastFrameStatistics.drawCalls);
        Assert.Equal(drawsBefore.triangles, h.Renderer.LastFrameStatistics.triangles);

        compiled = ShaderCache.CompileCount;
        Graphics.DrawMesh(cover, Matrix4x4.identity, warmed, 0);
        Graphics.DrawMeshInstanced(cover, 0, warmed, new[] { Matrix4x4.Translate(new Vector3(0, 0, -1)) });
        var real = h.Render();
        Assert.Equal(compiled, ShaderCache.CompileCount);
        Assert.False(real[5, 5].Near(Rgba.Of(Bg), 10), $"corner {real[5, 5]}");   // the warmed material, now really drawn
    }
}
