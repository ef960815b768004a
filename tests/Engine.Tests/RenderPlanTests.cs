using Engine;

namespace Engine.Tests;

/// <summary>The renderer's planning step on the headless backend: what each pass draws and in which order, without GL.</summary>
public class RenderPlanTests : IDisposable
{
    private static readonly Shader Opaque = Shader.Register("Test/PlanOpaque", new ShaderDescription { Lit = false });
    private static readonly Shader Transparent = Shader.Register("Test/PlanTransparent", new ShaderDescription { Lit = false, Blend = true, ZWrite = false, RenderQueue = 3000 });
    private readonly Camera _cam;
    private readonly Mesh _quad;

    public RenderPlanTests()
    {
        Application.ResetForTests(new HeadlessBackend(800, 600));
        _cam = new SceneObject("cam").AddComponent<Camera>();
        _cam.nearClipPlane = 0.1f; _cam.farClipPlane = 100;
        _quad = Primitives.GetMesh(PrimitiveType.Quad);
    }

    public void Dispose() => Application.ResetForTests();

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.Translate(new Vector3(x, y, z));

    [Fact]
    public void A_pass_culls_what_it_cannot_see_and_orders_opaque_by_material_then_transparent_far_first()
    {
        var a = new Material(Opaque); var b = new Material(Opaque);
        var glass = new Material(Transparent);
        Graphics.DrawMesh(_quad, At(0, 0, 10), b, 0);
        Graphics.DrawMesh(_quad, At(0, 0, 5), glass, 0);
        Graphics.DrawMesh(_quad, At(0, 0, -10), a, 0);          // behind the camera
        Graphics.DrawMesh(_quad, At(0, 0, 20), glass, 0);
        Graphics.DrawMesh(_quad, At(0, 0, 12), a, 0);
        Graphics.DrawMesh(_quad, At(0, 0, 8), a, 3);            // a layer the camera does not draw
        _cam.cullingMask = 1;

        var plan = new RenderPlanner();
        var view = plan.PlanCamera(_cam, reversedDepth: true);

        var order = plan.Draws.Select(d => (d.material, d.model.GetPosition().Z)).ToList();
        var (first, second) = a.instanceId < b.instanceId ? (a, b) : (b, a);
        Assert.Equal([(first, first == a ? 12f : 10f), (second, second == a ? 12f : 10f), (glass, 20f), (glass, 5f)], order);
        Assert.Equal(1, plan.Culled);
        Assert.Equal(0, view.z);
    }

    [Fact]
    public void Ranged_draws_keep_the_parts_in_view_with_touching_runs_joined()
    {
        var mat = new Material(Opaque);
        // Three parts side by side along x at z = 10; the last is far out of the view to the right.
        int[] starts = [0, 6, 12], counts = [6, 6, 6];
        Bounds[] boxes = [new(new Vector3(-1, 0, 10), Vector3.One), new(new Vector3(1, 0, 10), Vector3.One), new(new Vector3(500, 0, 10), Vector3.One)];
        var all = new Bounds(new Vector3(250, 0, 10), new Vector3(504, 2, 2));   // centre and size
        Graphics.DrawMeshRanges(_quad, Matrix4x4.identity, mat, 0, 0, null, starts, counts, all, boxes);

        var plan = new RenderPlanner();
        plan.PlanCamera(_cam, reversedDepth: false);

        var d = Assert.Single(plan.Draws);
        Assert.Equal(1, d.rangeLength);
        Assert.Equal((0, 12), (plan.RunStarts[d.rangeOffset], plan.RunCounts[d.rangeOffset]));
    }

    [Fact]
    public void A_shader_with_a_least_screen_size_leaves_out_small_draws_and_parts_in_the_camera_pass_only()
    {
        var lines = Shader.Register("Test/PlanSized", new ShaderDescription { Lit = false, MinScreenPixels = 24 });
        var sized = new Material(lines);
        var plain = new Material(Opaque);
        // A unit quad (diagonal 1.4) at 10 m spans about 100 px of 600; at 80 m about 12 px.
        Graphics.DrawMesh(_quad, At(0, 0, 10), sized, 0);
        Graphics.DrawMesh(_quad, At(0, 0, 80), sized, 0);
        Graphics.DrawMesh(_quad, At(0, 0, 80), plain, 0);
        // Parts of one ranged draw: near and far.
        Bounds[] boxes = [new(new Vector3(0, 0, 10), Vector3.One), new(new Vector3(0, 0, 80), Vector3.One)];
        Graphics.DrawMeshRanges(_quad, Matrix4x4.identity, sized, 0, 0, null, [0, 6], [6, 6], new Bounds(new Vector3(0, 0, 45), new Vector3(1, 1, 71)), boxes);

        var plan = new RenderPlanner();
        plan.PlanCamera(_cam, reversedDepth: true);

        var kept = plan.Draws.Select(d => (d.material == sized, d.rangeLength > 0 ? plan.RunStarts[d.rangeOffset] : -1, d.model.GetPosition().Z)).Order().ToList();
        Assert.Equal([(false, -1, 80f), (true, -1, 10f), (true, 0, 0f)], kept);
        var ranged = plan.Draws.Single(d => d.rangeLength > 0);
        Assert.Equal(1, ranged.rangeLength);
        Assert.Equal(6, plan.RunCounts[ranged.rangeOffset]);
    }

    [Fact]
    public void The_shadow_pass_draws_only_casters_whose_shadow_can_reach_the_view_and_a_fit_box_bounds_the_map()
    {
        var lit = new Material(Shader.Register("Test/PlanLit", new ShaderDescription { Lit = true }));
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.shadows = LightShadows.Soft;
        sun.transform.rotation = Quaternion.Euler(90, 0, 0);   // straight down
        SceneObject Cube(float x, float y, float z)
        {
            var go = Primitives.CreatePrimitive(PrimitiveType.Cube);
            go.transform.position = new Vector3(x, y, z);
            go.GetComponent<MeshRenderer>()!.sharedMaterial = lit;
            return go;
        }
        var inView = Cube(0, 0, 20);
        var above = Cube(0, 40, 20);      // out of the view, but its shadow falls into it
        var behind = Cube(0, 0, -20);     // in the light's reach, its shadow behind the camera
        RenderSettings.shadowDistance = 100;
        try
        {
            var plan = new RenderPlanner();
            plan.CollectLights();
            var fit0 = plan.PlanShadow(_cam, 2048, hasClipControl: true);
            var drawn = plan.Draws.Select(d => d.model.GetPosition()).Select(p => (y: MathF.Round(p.Y + (float)fit0.oy), z: MathF.Round(p.Z + (float)fit0.oz))).OrderBy(p => p.y).ToList();
            Assert.Equal([(0f, 20f), (40f, 20f)], drawn);

            var box = new Bounds(new Vector3(0, 0, 20), new Vector3(4, 2, 4));
            RenderSettings.shadowFitBounds = box;
            var fit = plan.PlanShadow(_cam, 2048, hasClipControl: true);
            float widest = 0;
            foreach (var sx in new[] { -1, 1 }) foreach (var sy in new[] { -1, 1 }) foreach (var sz in new[] { -1, 1 })
            {
                var c = box.center + new Vector3(sx * box.extents.X, sy * box.extents.Y, sz * box.extents.Z);
                var rel = new Vector4((float)(c.X - fit.ox), (float)(c.Y - fit.oy), (float)(c.Z - fit.oz), 1);
                var clip = fit.viewProj * rel;
                Assert.InRange(clip.X, -1f, 1f);
                Assert.InRange(clip.Y, -1f, 1f);
                Assert.InRange(clip.Z, 0f, 1f);
                widest = MathF.Max(widest, MathF.Max(MathF.Abs(clip.X), MathF.Abs(clip.Y)));
            }
            // The map is the box's size up to the power-of-two texels, not the view's hundred metres.
            Assert.True(widest > 0.45f, $"box fills {widest} of the map");
            Assert.True(fit.parameters.X > 0);
        }
        finally
        {
            RenderSettings.shadowFitBounds = null;
            RenderSettings.shadowDistance = 150;
        }
    }

    [Fact]
    public void Capped_draws_keep_the_largest_on_screen_and_never_probe_the_parts_of_those_left_out()
    {
        var mat = new Material(Opaque);
        var glass = new Material(Transparent);
        // Merged meshes of two parts each, nearer ones larger on screen; a far transparent draw stays regardless.
        foreach (float z in new[] { 40f, 10f, 30f, 20f })
        {
            var merged = new Mesh("merged") { vertices = _quad.vertices };
            merged.SetIndices([0, 1, 2, 0, 2, 3, 0, 1, 2, 0, 2, 3], MeshTopology.Triangles, 0);
            Bounds[] boxes = [new(new Vector3(-1, 0, z), Vector3.One), new(new Vector3(1, 0, z), Vector3.One)];
            Graphics.DrawMeshRanges(merged, Matrix4x4.identity, mat, 0, 0, null, [0, 6], [6, 6], new Bounds(new Vector3(0, 0, z), new Vector3(3, 1, 1)), boxes);
        }
        Graphics.DrawMesh(_quad, At(0, 0, 60), glass, 0);
        DetailCulling.DropBelowPixels = 2;
        DetailCulling.MaxDraws = 2;
        try
        {
            var plan = new RenderPlanner();
            plan.PlanCamera(_cam, reversedDepth: true, occlusion: true);

            // The glass counts against the cap: it and the largest merged mesh are drawn.
            var kept = plan.Draws.Select(d => (d.material == glass, d.box.center.Z)).Order().ToList();
            Assert.Equal([(false, 10f), (true, 60f)], kept);
            // The others were left out before their parts were looked at: the units probed are the glass and the
            // kept mesh, whole and its two parts.
            Assert.Equal(4, plan.Occlusion.UnitCount);
            Assert.Equal(4, plan.Occlusion.Probes.Count);

            // A cap on the triangles ends it the same way: the glass and the largest mesh reach six of them.
            DetailCulling.MaxDraws = 100;
            DetailCulling.MaxTriangles = 6;
            plan.PlanCamera(_cam, reversedDepth: true, occlusion: true);
            Assert.Equal([(false, 10f), (true, 60f)], plan.Draws.Select(d => (d.material == glass, d.box.center.Z)).Order().ToList());
        }
        finally { DetailCulling.DropBelowPixels = 0; DetailCulling.MaxDraws = 0; DetailCulling.MaxTriangles = 0; }
    }
}
