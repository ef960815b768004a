using Engine;

namespace Engine.Tests;

public class SectionCapTests
{
    // A unit cube with 24 vertices (4 per face, as meshes with flat normals store them), outward and consistently wound.
    private static (Vector3[] v, int[] i) Cube(Vector3 at)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.X) < 0.5f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
            var w = Vector3.Cross(n, u);
            int b = v.Count;
            foreach (var (a, c) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }) v.Add(at + (n + u * a + w * c) * 0.5f);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return (v.ToArray(), idx.ToArray());
    }

    [Fact]
    public void Closed_surfaces_are_told_from_open_ones()
    {
        var (v, i) = Cube(Vector3.Zero);
        Assert.True(MeshClosure.IsClosed(v, i));
        // No lid: open.
        Assert.False(MeshClosure.IsClosed(v, i.AsSpan(0, 30)));
        // One triangle turned over: its edges no longer pair up.
        var flipped = (int[])i.Clone();
        (flipped[1], flipped[2]) = (flipped[2], flipped[1]);
        Assert.False(MeshClosure.IsClosed(v, flipped));
        // A single face and nothing at all.
        Assert.False(MeshClosure.IsClosed(v, i.AsSpan(0, 6)));
        Assert.False(MeshClosure.IsClosed(v, ReadOnlySpan<int>.Empty));
        // Two cubes side by side in one list: still closed (each edge pairs up within its cube).
        var (v2, i2) = Cube(new Vector3(1, 0, 0));
        var all = v.Concat(v2).ToArray();
        Assert.True(MeshClosure.IsClosed(all, i.Concat(i2.Select(k => k + v.Length)).ToArray()));
        // An index past the vertices is no surface.
        Assert.False(MeshClosure.IsClosed(v, i.Select(k => k == 5 ? 99 : k).ToArray()));
    }

    [Fact]
    public void Recorded_runs_answer_for_ranges_and_other_meshes_are_looked_at_once()
    {
        var (v, i) = Cube(Vector3.Zero);
        var mesh = new Mesh("two") { vertices = v.Concat(v).ToArray() };
        mesh.SetTriangles(i.Concat(i.Take(30).Select(k => k + 24)).ToArray(), 0);
        MeshClosure.SetClosedRuns(mesh, new[] { 36, 66 }, new[] { true, false });
        Assert.True(MeshClosure.IsClosed(mesh, 0, 0, 36));
        Assert.False(MeshClosure.IsClosed(mesh, 0, 36, 30));
        Assert.False(MeshClosure.IsClosed(mesh, 0, 0, 66));   // a joined run with an open part is not closed
        var plain = new Mesh("cube") { vertices = v };
        plain.SetTriangles(i, 0);
        Assert.True(MeshClosure.IsClosed(plain, 0, 0, 36));
        Assert.False(MeshClosure.IsClosed(plain, 0, 0, 30));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 4)]        // through the middle, across an axis: a square
    [InlineData(1, 1, 1, 0, 6)]        // along the diagonal: a hexagon
    [InlineData(1, 0, 0, -5, 0)]       // beside the box: nothing
    public void The_plane_meets_a_box_in_an_ordered_polygon(float nx, float ny, float nz, float w, int corners)
    {
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Span<Vector3> poly = stackalloc Vector3[12];
        int count = SectionCaps.PlaneBoxPolygon(n, w, box, poly);
        Assert.Equal(corners, count);
        for (int k = 0; k < count; k++)
        {
            Assert.Equal(0f, Vector3.Dot(n, poly[k]) + w, 4);
            // Ordered around: every turn goes the same way.
            var a = poly[k]; var b = poly[(k + 1) % count]; var c = poly[(k + 2) % count];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - b), n) > 0);
        }
    }

    [Fact]
    public void Caps_take_the_object_colour_darkened_unless_a_colour_is_set()
    {
        try
        {
            SectionCaps.color = new Color(0, 0, 0, 0);
            SectionCaps.darken = 0.5f;
            Assert.Equal(new Color(0.4f, 0.2f, 0f, 1f), SectionCaps.CapColorFor(new Color(0.8f, 0.4f, 0f, 0.3f)));
            SectionCaps.color = new Color(1, 0, 0, 1);
            Assert.Equal(new Color(1, 0, 0, 1), SectionCaps.CapColorFor(new Color(0.8f, 0.4f, 0f, 1)));
        }
        finally { SectionCaps.color = new Color(0, 0, 0, 0); SectionCaps.darken = 0.6f; }
    }
}
