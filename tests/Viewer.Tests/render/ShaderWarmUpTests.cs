/*
 * Warms up the shaders for five material definitions in a real window, then draws with every
 * engine material made from them and checks that the number of compiled programs has not moved.
 * The warm-up has two stages: the queued prewarms are drained by running frames, and the deferred
 * ones follow only after node loading has ended and a rest time has passed. TestWindow runs the
 * whole sequence, and the finally block puts back the edge setting and closes the window.
 */
using Engine;
using tlviewer;
using Viewer;

namespace Viewer.Tests;

/// <summary>The warm-up of a model's materials covers the programs its real draws use.</summary>
public class ShaderWarmUpTests
{
    [Fact]
    public void After_the_warm_up_the_model_draws_compile_no_program()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        // On the window tests' own thread: the GL context belongs to the thread that opened the window.
        TestWindow.Run(WarmThenDraw);
    }

    private static void WarmThenDraw()
    {
        var window = TestWindow.Open(160, 120, "warm-up");
        var edgesBefore = EdgeRendering.enabled_override;
        try
        {
            Application.ResetForTests(window);
            var renderer = SceneRenderer.Install();
            ShaderFactory.Initialize();
            // Edges are forced on before the warm-up, because the feature-edge draws at the end
            // count on their programs being ready too.
            EdgeRendering.enabled_override = true;
            var camGo = new SceneObject("cam") { tag = "MainCamera" };
            camGo.AddComponent<Camera>().backgroundColor = Color.black;
            camGo.transform.position = new Vector3(0, 0, -5);
            new SceneObject("sun").AddComponent<Light>();

            // Plain, textured, double-sided with a polygon offset, normal-mapped, and blended materials.
            var defs = new[]
            {
                new MaterialDefinition { material_id = 0 },
                new MaterialDefinition { material_id = 1, pbr_metallic_roughness = { baseColorTextureIdx = 0 } },
                new MaterialDefinition { material_id = 2, doubleSided = true, extras = new MDExtrasMaterial { tlPolygonOffset = new() { factor = 1, units = 1 } } },
                new MaterialDefinition { material_id = 3, normalTextureIdx = 0 },
                new MaterialDefinition { material_id = 4, alphaMode = MaterialDefinition.kAlphaModeBlend, pbr_metallic_roughness = { baseColorFactor = new[] { 1f, 0f, 0f, 0.5f } } },
            };
            var rep = new SceneEngineRepresentation("warm", new Bounds(Vector3.Zero, Vector3.One), null, null, new TextureDefinition[1], 1, null);
            var tex = new Texture2D(2, 2);
            // Materials 1 and 3 refer to texture index 0, the only slot; it is filled before the
            // model is queued so that the warm-up finds a texture there.
            rep.engine_scene_texture_definitions[0] = tex;
            ShaderWarmUp.QueueModel(rep, defs, null);
            Assert.True(ShaderWarmUp.Holding);
            // Stops as soon as nothing is pending; if 100 frames do not suffice, the next
            // assertion fails instead of the test hanging.
            for (int i = 0; i < 100 && Graphics.PendingPrewarms > 0; i++) Application.RunFrame();
            Assert.Equal(0, Graphics.PendingPrewarms);
            // The hold ends with the first stage, although the deferred versions are still to
            // come.
            Assert.False(ShaderWarmUp.Holding);
            // The forced-transparent versions wait until the model's loading has settled.
            rep.engine_scene_nodes[0].BeginLoad();
            // Node 0 is now loading, so this update must queue nothing.
            ShaderWarmUp.Update();
            Assert.Equal(0, Graphics.PendingPrewarms);
            // Set by hand because no node build runs here. The clock starts right after it, since
            // the rest time is measured from the end of loading.
            rep.engine_scene_nodes[0].load_status = SceneObjectManagerStatus.LOADED;
            var still = System.Diagnostics.Stopwatch.StartNew();
            while ((ShaderWarmUp.DeferredPending || Graphics.PendingPrewarms > 0) && still.Elapsed.TotalSeconds < 10)
            {
                ShaderWarmUp.Update();
                Application.RunFrame();
            }
            Assert.False(ShaderWarmUp.DeferredPending);
            Assert.Equal(0, Graphics.PendingPrewarms);
            // Shows that the deferred stage really waited; running it at once would satisfy the
            // two assertions above as well.
            Assert.True(still.Elapsed.TotalSeconds >= ShaderWarmUp.kRestSeconds);

            // A stored piece as the node builds make it: normals, uv, the slot in uv2, then its feature edges.
            var stored = new SerializableMesh
            {
                vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0) },
                normals = Enumerable.Repeat(-Vector3.UnitZ, 3).ToArray(),
                uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One },
                submeshes =
                {
                    new SerializableSubMesh { indices = new[] { 0, 1, 2 }, type = SerializableSubMeshType.Triangles },
                    new SerializableSubMesh { indices = new[] { 0, 1 }, type = SerializableSubMeshType.Lines },
                },
            };
            stored.RecalculateBounds();
            // Submesh 0 is the triangle drawn with the materials, submesh 1 the line drawn with
            // the edge material.
            var piece = stored.EngineMesh(0);
            // Read after the warm-up and before the first draw, so a program compiled by any draw
            // below shows up as a difference.
            int compiled = Shader.CompiledProgramCount;
            var one = new[] { Engine.Matrix4x4.identity };
            var materials = rep.engine_material_instances.Values.Concat(rep.transparent_engine_material_instances.Values).ToList();
            // Five definitions, each with a normal and a forced-transparent material, give 10.
            Assert.Equal(2 * defs.Length, materials.Count);
            foreach (var m in materials)
            {
                Graphics.DrawMesh(piece, Engine.Matrix4x4.identity, m, 0);
                Graphics.DrawMeshInstanced(piece, 0, m, one);
            }
            Graphics.DrawMesh(piece, Engine.Matrix4x4.identity, EdgeRendering.Material, 0, null, 1);
            Graphics.DrawMeshInstanced(piece, 1, EdgeRendering.Material, one, 1, null, ShadowCastingMode.Off, false);
            Application.RunFrame();
            // 10 materials drawn singly and instanced, plus the two edge draws, make 22. Without
            // this check a skipped draw would let the program count pass for nothing.
            Assert.Equal(2 * materials.Count + 2, renderer.LastFrameStatistics.drawCalls);
            Assert.Equal(compiled, Shader.CompiledProgramCount);
            rep.ReleaseResources();
        }
        finally
        {
            EdgeRendering.enabled_override = edgesBefore;
            window.Shutdown();
            Application.ResetForTests();
        }
    }
}
