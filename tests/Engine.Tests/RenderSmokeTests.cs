/*
 * Draws one red unlit quad before a blue background and checks the exact colours at the centre and
 * near a corner, and that it took one draw call.
 */
using Engine;

namespace Engine.Tests;

public class RenderSmokeTests
{
    [Fact]
    public void An_unlit_quad_shows_its_colour_in_the_middle_of_the_view()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var log = new LogCapture();
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.blue);
        var go = Primitives.CreatePrimitive(PrimitiveType.Quad);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        var f = h.Render();
        // The checks read this second frame; the first one's pixels are dropped.
        f = h.Render();
        // The failure message gathers the log, frame statistics and GL error, since a wrong colour
        // alone says little about the cause.
        Assert.True(f[h.Width / 2, h.Height / 2] == new Rgba(255, 0, 0, 255), log.Text + h.Renderer.LastFrameStatistics + " err " + GLDevice.Gl!.GetError() + " px " + f[h.Width / 2, h.Height / 2] + f[2,2]);
        Assert.Equal(new Rgba(0, 0, 255, 255), f[2, 2]);
        Assert.Equal(1, h.Renderer.LastFrameStatistics.drawCalls);
    }
}
