using Engine;

namespace Engine.Tests;

/// <summary>What the planning step does with the section plane, without GL: culling on the cut side and what the caps fill.</summary>
public class SectionPlanTests : IDisposable
{
    private static readonly Shader Opaque = Shader.Register("Test/SectionPlanOpaque", new ShaderDescription { Lit = false });
    private readonly Camera _cam;

    public SectionPlanTests()
    {
        Application.ResetForTests(new HeadlessBackend(800, 600));
        _cam = new SceneObject("cam").AddComponent<Camera>();
        _cam.nearClipPlane = 0.1f; _cam.farClipPlane = 100;
    }

    public void Dispose()
    {
        SectionCaps.enabled = true;
        Application.ResetForTests();
    }

    /// <summary>Two unit cubes in one mesh, x from −3 to −2 and from 2 to 3, the second without its lid (open).</summary>
    private static Mesh TwoCubes()
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        foreach (float cx in new[] { -2.5f, 2.5f })
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                if (cx > 0 && n == Vector3.UnitY) { idx.AddRange(new[] { 0, 0, 0, 0, 0, 0 }); continue; }   // the lid left out (degenerate)
                var u = MathF.Abs(n.X) < 0.5f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
                var w = Vector3.Cross(n, u);
                int b = v.Count;
                foreach (var (a, c) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }) v.Add(new Vector3(cx, 0, 10) + (n + u * a + w * c) * 0.5f);
                idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        var mesh = new Mesh("two cubes") { vertices = v.ToArray() };
        mesh.SetTriangles(idx.ToArray(), 0);
        return mesh;
    }

    private static Material Clipping(Vector4 plane)
    {
        var m = new Material(Opaque);
        m.EnableKeyword("_CLIPPING_PLANE");
        m.SetVector("_ClipPlane", plane);
        return m;
    }

    [Fact]
    public void Draws_and_parts_wholly_on_the_cut_side_are_not_sent()
    {
        var mesh = TwoCubes();
        // Everything with x > 0 is cut away: the right cube goes.
        var mat = Clipping(new Vector4(1, 0, 0, 0));
        Graphics.DrawMesh(mesh, Matrix4x4.Translate(new Vector3(10, 0, 0)), mat, 0);   // wholly beyond the plane
        int[] starts = [0, 36], counts = [36, 36];
        Bounds[] boxes = [new(new Vector3(-2.5f, 0, 10), Vector3.One), new(new Vector3(2.5f, 0, 10), Vector3.One)];
        Graphics.DrawMeshRanges(mesh, Matrix4x4.identity, mat, 0, 0, null, starts, counts, mesh.bounds, boxes);

        var plan = new RenderPlanner();
        plan.PlanCamera(_cam, reversedDepth: true);
        var d = Assert.Single(plan.Draws);
        Assert.Equal(1, plan.Culled);
        Assert.True(d.cut);
        Assert.Equal((0, 36), (plan.RunStarts[d.rangeOffset], plan.RunCounts[d.rangeOffset]));
        Assert.Equal(1, d.rangeLength);
        // Neither part is crossed by the plane: nothing to cap.
        Assert.Equal(0, d.capLength);
    }

    [Theory]
    [InlineData(-2.5f, true)]    // through the closed cube: its run is capped
    [InlineData(2.5f, false)]    // through the open one: hollow
    public void Caps_fill_only_the_closed_parts_the_plane_crosses(float x, bool capped)
    {
        var mesh = TwoCubes();
        var mat = Clipping(new Vector4(1, 0, 0, -x));
        int[] starts = [0, 36], counts = [36, 36];
        Bounds[] boxes = [new(new Vector3(-2.5f, 0, 10), Vector3.One), new(new Vector3(2.5f, 0, 10), Vector3.One)];
        Graphics.DrawMeshRanges(mesh, Matrix4x4.identity, mat, 0, 0, null, starts, counts, mesh.bounds, boxes);

        var plan = new RenderPlanner();
        plan.PlanCamera(_cam, reversedDepth: true);
        var d = Assert.Single(plan.Draws);
        Assert.True(d.cut);
        if (!capped) { Assert.Equal(0, d.capLength); return; }
        Assert.Equal(1, d.capLength);
        Assert.Equal((0, 36), (plan.RunStarts[d.capOffset], plan.RunCounts[d.capOffset]));

        // Caps switched off: still cut, nothing filled.
        SectionCaps.enabled = false;
        Graphics.DrawMeshRanges(mesh, Matrix4x4.identity, mat, 0, 0, null, starts, counts, mesh.bounds, boxes);
        plan.PlanCamera(_cam, reversedDepth: true);
        Assert.All(plan.Draws, p => Assert.Equal(0, p.capLength));
    }
}
