using Engine;

namespace Engine.Tests;

/// <summary>World-space canvases are drawn into a texture and shown as a quad in the 3D pass of every camera.</summary>
public class WorldCanvasTests
{
    private static readonly Color Bg = new(0.1f, 0.1f, 0.3f, 1);

    private static Canvas Panel(Vector3 position, float width_units, float scale, Color color)
    {
        var go = new SceneObject("panel");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.screenSizeOverride = new Vector2(width_units, width_units);
        go.AddComponent<GraphicRaycaster>();
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale);
        var fill = new SceneObject("fill");
        fill.transform.SetParent(go.transform, false);
        fill.AddComponent<Image>().color = color;
        var rt = RectTransform.Of(fill);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        return canvas;
    }

    [Fact]
    public void A_panel_is_hidden_where_a_nearer_box_stands_and_is_drawn_in_both_eyes_of_a_stereo_pair()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var left = h.MakeCamera(new Vector3(-0.03f, 0, -5), new Vector3(-0.03f, 0, 10), Bg);
        left.rect = new Rect(0, 0, 0.5f, 1);
        var right = h.MakeCamera(new Vector3(0.03f, 0, -5), new Vector3(0.03f, 0, 10), Bg);
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        right.sceneObject.tag = "Untagged";
        right.depth = left.depth + 0.5f;

        // A 2 × 2 panel 7 in front of the eyes; a box 5 in front covers its left half.
        var canvas = Panel(new Vector3(0, 0, 2), 100, 0.02f, Color.green);
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.transform.position = new Vector3(-0.6f, 0, 0);
        box.transform.localScale = new Vector3(1, 3, 0.5f);
        box.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };

        h.Render();
        var f = h.Render();
        var quad = canvas.GetComponent<WorldCanvasQuad>();
        Assert.NotNull(quad);
        Assert.True(quad!.shown);
        // The picture covers what the canvas draws with a unit of margin, at one texel per unit here.
        Assert.Equal((102, 102), (quad.texture!.width, quad.texture.height));

        var green = Rgba.Of(Color.green);
        var red = Rgba.Of(Color.red);
        int eye_w = h.Width / 2;
        for (int eye = 0; eye < 2; eye++)
        {
            int centre = eye * eye_w + eye_w / 2, greenRight = 0, greenLeft = 0, redLeft = 0;
            for (int y = 0; y < h.Height; y++)
                for (int x = eye * eye_w; x < (eye + 1) * eye_w; x++)
                {
                    var p = f[x, y];
                    if (x < centre - 4) { if (p.Near(green, 40)) greenLeft++; if (p.Near(red, 10)) redLeft++; }
                    else if (x > centre + 2 && p.Near(green, 10)) greenRight++;
                }
            Assert.True(greenRight > 300, $"eye {eye}: the panel's right half is not drawn ({greenRight} px)");
            Assert.True(redLeft > 300, $"eye {eye}: the box is not drawn ({redLeft} px)");
            Assert.Equal(0, greenLeft);
        }

        // Moved in front of the box, the whole panel shows: the depth test, not the order, hid it.
        canvas.transform.position = new Vector3(0, 0, -1);
        var front = h.Render();
        int shownLeft = 0;
        for (int y = 0; y < h.Height; y++)
            for (int x = 0; x < eye_w / 2 - 4; x++)
                if (front[x, y].Near(green, 10)) shownLeft++;
        Assert.True(shownLeft > 300, $"the panel in front of the box is not drawn over it ({shownLeft} px)");
    }

    [Fact]
    public void A_panel_with_nothing_to_show_draws_no_quad_and_a_screen_canvas_again_draws_none()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var canvas = Panel(Vector3.Zero, 100, 0.02f, new Color(0, 1, 0, 0));
        var bg = Rgba.Of(Bg);
        var f = h.Render();
        Assert.False(canvas.GetComponent<WorldCanvasQuad>()!.shown);
        Assert.Equal(h.Width * h.Height, f.CountNear(bg, 2));

        // Content wider than the canvas (a dialog on a narrow panel) is drawn whole, not cut at the canvas's edge.
        var fill = canvas.sceneObject.GetComponentInChildren<Image>()!;
        fill.color = Color.green;
        RectTransform.Of(fill.sceneObject).sizeDelta = new Vector2(60, 0);
        h.Render();
        var quad = canvas.GetComponent<WorldCanvasQuad>()!;
        Assert.True(quad.shown);
        Assert.Equal((-81f, 162f), (quad.area.x, quad.area.width));

        // An unchanged canvas is not drawn again; a change of colour is.
        int drawings = quad.drawings;
        h.Render();
        Assert.Equal(drawings, quad.drawings);
        fill.color = Color.red;
        var red = h.Render();
        Assert.Equal(drawings + 1, quad.drawings);
        Assert.True(red.CountNear(Rgba.Of(Color.red), 10) > 300);
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.screenSizeOverride = null;
        h.Render();
        Assert.False(canvas.GetComponent<WorldCanvasQuad>()!.shown);
    }
}
