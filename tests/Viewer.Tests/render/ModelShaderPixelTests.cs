/*
 * Draws two objects merged into one mesh with the model shaders and checks the colours that reach
 * the screen. TwoObjects builds the mesh with an object slot stored per vertex; HidesAndHighlights
 * submits it twice, each time with a property block that shows one slot, runs one frame and reads
 * a pixel on each side. The test is skipped without a display.
 */
using Engine;
using tlviewer;
using Viewer;

namespace Viewer.Tests;

/// <summary>Stored meshes and materials drawn with the model shaders in a hidden window.</summary>
public class ModelShaderPixelTests
{
    /// <summary>Two stored pieces merged as the combiner does: object slot k in texture channel 1.</summary>
    private static Mesh TwoObjects()
    {
        // A quad facing -Z, towards the camera at z = -5. The two calls cover x from -2 to -0.2
        // and from 0.2 to 2, one in each half of the view.
        SerializableMesh Piece(float x0, float x1) => new()
        {
            vertices = new[] { new Vector3(x0, -1, 0), new Vector3(x0, 1, 0), new Vector3(x1, 1, 0), new Vector3(x1, -1, 0) },
            normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            submeshes = { new SerializableSubMesh { indices = new[] { 0, 1, 2, 0, 2, 3 }, type = SerializableSubMeshType.Triangles } },
        };
        var merged = new Mesh("rt_merged_mesh");
        merged.CombineMeshes(new[]
        {
            new CombineInstance { mesh = Piece(-2, -0.2f).EngineMesh(0), transform = Engine.Matrix4x4.identity },
            new CombineInstance { mesh = Piece(0.2f, 2).EngineMesh(1), transform = Engine.Matrix4x4.identity },
        });
        return merged;
    }

    [Fact]
    public void The_standard_shader_hides_one_object_and_draws_its_highlight()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        // On the window tests' own thread: the GL context belongs to the thread that opened the window.
        TestWindow.Run(HidesAndHighlights);
    }

    private static void HidesAndHighlights()
    {
        var window = TestWindow.Open(160, 120, "model shaders");
        try
        {
            Application.ResetForTests(window);
            var renderer = SceneRenderer.Install();
            ShaderFactory.Initialize();
            var settings = GlobalSettings.MakeGlobalSettings(false, false);
            settings.InitializeEngineMaterials();
            var camGo = new SceneObject("cam") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = Color.black;
            camGo.transform.position = new Vector3(0, 0, -5);
            var head = new SceneObject("headlight").AddComponent<Light>();
            // False keeps the light's local pose, so it sits at the camera and shines along the
            // view, lighting the quads head-on.
            head.transform.SetParent(camGo.transform, false);
            // The headlight alone: lights left by other window tests would add their highlights.
            foreach (var l in Light.allLights.ToList()) if (l != head) l.enabled = false;
            // Without ambient light, the colours checked below come from the headlight alone.
            RenderSettings.ambientLight = new Color(0, 0, 0, 1);

            var mesh = TwoObjects();
            var def = new MaterialDefinition { pbr_metallic_roughness = { baseColorFactor = new[] { 0f, 1f, 0f, 1f } } };
            var material = def.makeEngineMaterial(Array.Empty<Texture2D>(), false);
            var block = new MaterialPropertyBlock();
            var highlightBlock = new MaterialPropertyBlock();
            byte[]? px = null; int w = 0, h = 0;
            // The pixels are read during RunFrame, once the scene is drawn. Until then px is null
            // and w and h are 0, so At may be called only after the frame.
            Application.AfterSceneDrawn += () => px = window.ReadPixelsRgba(out w, out h);
            (byte r, byte g, byte b) At(int x, int yFromBottom) { int i = ((h - 1 - yFromBottom) * w + x) * 4; return (px![i], px[i + 1], px[i + 2]); }

            // The array is indexed by slot, 1 to show and 0 to hide. The two blocks are
            // complementary, so each object is drawn by exactly one material.
            block.SetFloatArray(ShaderFactory.visible_submeshes_property_id, new float[] { 1, 0 });
            highlightBlock.SetFloatArray(ShaderFactory.visible_submeshes_property_id, new float[] { 0, 1 });
            Graphics.DrawMesh(mesh, Engine.Matrix4x4.identity, material, 0, null, 0, block);
            Graphics.DrawMesh(mesh, Engine.Matrix4x4.identity, settings.object_highlight_material!, 0, null, 0, highlightBlock);
            Application.RunFrame();

            // A quarter and three quarters of the width fall well inside the left and right quad,
            // away from edges and the gap.
            var left = At(w / 4, h / 2);
            var right = At(3 * w / 4, h / 2);
            Assert.True(left.g > 240 && left.r < 10 && left.b < 10, $"object 0 {left}");
            // Object 1 is not drawn green; the highlight (magenta at half opacity, lit head-on) shows instead.
            Assert.True(right.g < right.r / 2 && right.r > 100 && right.b > 100, $"object 1 {right}, {Light.allLights.Count(l => l.isActiveAndEnabled)} lights");
            // Hiding a slot does not split the mesh or add draws: each DrawMesh call stays one
            // draw call.
            Assert.Equal(2, renderer.LastFrameStatistics.drawCalls);
        }
        finally
        {
            // Runs even when an assert fails, so that later window tests do not inherit this
            // window or its scene.
            window.Shutdown();
            Application.ResetForTests();
        }
    }
}
