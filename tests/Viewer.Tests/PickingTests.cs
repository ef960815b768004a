/*
 * Checks ray picking against small hand-made meshes, and the choice of the best hit. Quad and Line
 * build a mesh, and Pick sends it through PickingUtility.processRayIntersection without boxes,
 * ranges or flags, so the reported slot comes from the mesh's uv2 values. The range test passes
 * those arrays itself to hide parts of a merged mesh. The last tests work on PickingResult alone:
 * ranking, clipping, copying and comparing.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

public class PickingTests
{
    // A unit quad in the z = 5 plane facing −z (towards a camera at the origin looking along +z), slot 7.
    private static PickingMeshData Quad(int slot = 7, bool doubleSided = false, float z = 5)
    {
        // Corner order decides the facing: (v1 - v0) x (v2 - v0) = (0, 2, 0) x (2, 2, 0) = (0, 0,
        // -4), so the front looks towards -z. Reordering the corners or the indices would swap
        // front and back in the tests.
        var v = new[] { new Vector3(-1, -1, z), new Vector3(-1, 1, z), new Vector3(1, 1, z), new Vector3(1, -1, z) };
        // Each vertex carries the slot number in uv2, and picking hands it back as submesh_idx.
        var uv2 = Enumerable.Repeat(new Vector2(slot, slot), 4).ToArray();
        var b = new Bounds(); b.SetMinMax(new Vector3(-1, -1, z), new Vector3(1, 1, z));
        return new PickingMeshData
        {
            vertices = v, uv2 = uv2, bounds = b,
            submesh_indices = new[] { new[] { 0, 1, 2, 2, 3, 0 } },
            submesh_topologies = new[] { PickingTopology.Triangles },
            submesh_double_sided = new[] { doubleSided },
        };
    }

    private static PickingMeshData Line(Vector3 a, Vector3 b2)
    {
        // The box of a straight line has no thickness, so it is padded by 0.01. That is more than
        // the largest offset tested, 0.002, so the ray always enters the box and the picking
        // radius alone decides.
        var b = new Bounds(); b.SetMinMax(Vector3.Min(a, b2) - new Vector3(0.01f), Vector3.Max(a, b2) + new Vector3(0.01f));
        return new PickingMeshData
        {
            vertices = new[] { a, b2 }, uv2 = new[] { new Vector2(3, 3), new Vector2(3, 3) }, bounds = b,
            submesh_indices = new[] { new[] { 0, 1 } }, submesh_topologies = new[] { PickingTopology.Lines },
        };
    }

    private static List<PickingIntersection> Pick(Ray ray, PickingMeshData m, Matrix4x4? t = null) =>
        PickingUtility.processRayIntersection(ray, t ?? Matrix4x4.identity, m, null, null, null, null);

    [Theory]
    [InlineData(0f, 0f, -1f, true, false)]   // front face from the camera side
    [InlineData(0f, 0f, 10f, false, false)]  // from behind: back face
    [InlineData(0f, 0f, 10f, true, true)]    // from behind, double-sided: drawn without culling, so pickable
    [InlineData(3f, 0f, -1f, false, false)]  // beside the quad
    public void Triangles_are_hit_from_the_front_and_from_behind_only_when_double_sided(float x, float y, float z, bool hit, bool doubleSided)
    {
        // Aims the ray at the plane from whichever side it starts: from z = -1 it travels 6 along
        // +z, from z = 10 it travels 5 along -z.
        var dir = z < 5 ? Vector3.UnitZ : -Vector3.UnitZ;
        var hits = Pick(new Ray(new Vector3(x, y, z), dir), Quad(doubleSided: doubleSided));
        // A ray through the centre meets the diagonal shared by both triangles, so one or two hits
        // are possible and the test asks only for more than none.
        Assert.Equal(hit, hits.Count > 0);
        if (hit)
        {
            Assert.Equal(7, hits[0].submesh_idx);
            Assert.Equal(MathF.Abs(5 - z), hits[0].distance, 4);
        }
    }

    [Fact]
    public void A_ray_starting_behind_the_plane_does_not_hit_even_if_its_line_would()
    {
        // The plane lies at parameter -1 of this ray. The triangle faces against the ray's
        // direction, so culling is not what rejects it; only the starting point is.
        Assert.False(PickingUtility.IntersectRayTriangle(new Ray(new Vector3(0, 0, 6), Vector3.UnitZ),
            new Vector3(-1, -1, 5), new Vector3(-1, 1, 5), new Vector3(1, 1, 5), false, out _));
    }

    /// <summary>
    /// The radius is a distance in mesh units between these two offsets: 0.0005 beside the ray is a
    /// hit, 0.002 is a miss.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, true)]
    [InlineData(0.002f, false)]
    public void Lines_are_hit_within_the_picking_radius(float offset, bool hit)
    {
        var m = Line(new Vector3(-1, offset, 5), new Vector3(1, offset, 5));
        Assert.Equal(hit, Pick(new Ray(Vector3.Zero, Vector3.UnitZ), m).Count > 0);
    }

    [Fact]
    public void A_short_line_is_pickable_along_its_whole_length()
    {
        // 0.2 m long; the ray crosses it near its far end (parameter 0.9 along it).
        var m = Line(new Vector3(0, 0, 5), new Vector3(0.2f, 0, 5));
        var hits = Pick(new Ray(new Vector3(0.18f, 0, 0), Vector3.UnitZ), m);
        Assert.Single(hits);
        Assert.Equal(3, hits[0].submesh_idx);
    }

    [Fact]
    public void Distances_are_world_distances_even_for_scaled_meshes()
    {
        // The same quad at world z = 10, once scaled by 2 (local z 5) and once unscaled (local z 10).
        var scaled = Pick(new Ray(Vector3.Zero, Vector3.UnitZ), Quad(z: 5), Matrix4x4.Scale(new Vector3(2, 2, 2)));
        var plain = Pick(new Ray(Vector3.Zero, Vector3.UnitZ), Quad(z: 10));
        // The hit is at 5 in the mesh's own space and has to be reported as 10. Left at 5, a
        // scaled object would wrongly rank ahead of nearer ones when distances are compared.
        Assert.Equal(10, scaled[0].distance, 3);
        Assert.Equal(plain[0].distance, scaled[0].distance, 3);
        SceneGraphAssert.Near(new Vector3(0, 0, 10), scaled[0].wcs_point);
    }

    [Fact]
    public void Ranges_skip_hidden_objects_and_disabled_categories()
    {
        // Two quads in one mesh: slot 0 at z 5, slot 1 at z 8 behind it.
        var a = Quad(0, z: 5); var b = Quad(1, z: 8);
        // Vertices of the second quad follow the first four, so its indices are raised by 4. It
        // has no box yet; the union of both is set below.
        var m = new PickingMeshData
        {
            vertices = a.vertices.Concat(b.vertices).ToArray(),
            uv2 = a.uv2.Concat(b.uv2).ToArray(),
            submesh_indices = new[] { new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 } },
            submesh_topologies = new[] { PickingTopology.Triangles },
        };
        m.bounds = a.bounds; m.bounds.Encapsulate(b.bounds);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var boxes = new[] { a.bounds, b.bounds };
        // Each entry is the end of a slot's indices, not included: slot 0 owns 0 to 5 and slot 1
        // owns 6 to 11.
        var ranges = new[] { 6, 12 };
        var all = PickingUtility.processRayIntersection(ray, Matrix4x4.identity, m, boxes, ranges, new[] { true, true }, new[] { true, true });
        // Each quad may be hit once or twice on its diagonal, so repeats are removed before
        // comparing. Distinct keeps first-seen order, so slot 0 must also come first.
        Assert.Equal(new[] { 0, 0, 1, 1 }.Distinct(), all.Select(h => h.submesh_idx).Distinct());
        // The first flag array hides single objects and the second switches off categories; either
        // one alone is enough to drop a slot.
        var hidden = PickingUtility.processRayIntersection(ray, Matrix4x4.identity, m, boxes, ranges, new[] { false, true }, new[] { true, true });
        Assert.All(hidden, h => Assert.Equal(1, h.submesh_idx));
        var catOff = PickingUtility.processRayIntersection(ray, Matrix4x4.identity, m, boxes, ranges, new[] { true, true }, new[] { true, false });
        Assert.All(catOff, h => Assert.Equal(0, h.submesh_idx));
    }

    [Fact]
    public void The_best_result_is_the_nearest_the_first_wins_ties_and_clipped_hits_are_dropped()
    {
        PickingResult R(float d, string id, PickingResultGeometryType t = PickingResultGeometryType.SUBMESH)
        {
            var r = new PickingResult { intersection = new PickingIntersection(new Vector3(0, 0, d), d, 0) };
            if (t == PickingResultGeometryType.SUBMESH) r.SetCombinedMeshIdx(0, 0, id); else r.type = t;
            // Fills the id for kinds that did not go through SetCombinedMeshIdx, so each result
            // can be named in the checks.
            r.object_db_id ??= id;
            return r;
        }
        Assert.Equal("b", PickingResult.ChooseBest(new[] { R(5, "a"), R(3, "b"), R(3, "c") }).object_db_id);
        // Real geometry outranks a bounding box whatever the distance: the submesh at 5 wins over
        // the box at 1.
        Assert.Equal("a", PickingResult.ChooseBest(new[] { R(5, "a"), R(1, "box", PickingResultGeometryType.PSNODE_BBOX) }).object_db_id);
        // Everything beyond z = 4 is on the cut side.
        var clipped = PickingResult.ChooseBest(new[] { R(5, "a"), R(6, "b") }, p => p.Z - 4 > 0);
        // The predicate is true for points to drop, here 5 - 4 and 6 - 4. With nothing left the
        // answer is an UNDEFINED result object and not null, so callers can still query it.
        Assert.Equal(PickingResultGeometryType.UNDEFINED, clipped.type);
        Assert.False(clipped.ContainsIntersection());
    }

    [Fact]
    public void A_kept_mesh_reports_slot_zero_and_copies_point_to_the_same_object()
    {
        var hits = Pick(new Ray(Vector3.Zero, Vector3.UnitZ), Quad(0));
        // Zero is a valid slot and must not be mistaken for "none"; an index that is not set reads
        // -1, as checked below.
        Assert.All(hits, h => Assert.Equal(0, h.submesh_idx));
        var r = new PickingResult();
        r.SetInstancedMeshIdx(2, 5, "id");
        var c = r.Copy();
        Assert.True(c.PointsToSameObjectThan(r));
        Assert.Equal(-1, c.combined_mesh_idx);
        c.SetCombinedMeshIdx(1, 1, "id");
        // The ids are equal, yet an instanced and a combined mesh index don't count as the same
        // object.
        Assert.False(c.PointsToSameObjectThan(r));
    }
}

internal static class SceneGraphAssert
{
    /// <summary>
    /// Compares by straight-line distance with the tolerance included, so small errors on several
    /// axes add up.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).Length() <= tol, $"expected {expected}, got {actual}");
}
