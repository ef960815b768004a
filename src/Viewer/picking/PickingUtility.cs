/*
 * Finds where a world ray meets a mesh held in CPU arrays. processRayIntersection moves the ray
 * into mesh space, rejects it by bounding box, then walks the sub-meshes, whole or range by range,
 * and the topology decides whether the triangle or the line test runs. Hits are found in mesh
 * space, carried back to world space and appended to one list in index order, so the caller has to
 * pick the nearest. The only state kept between calls is the line tolerance,
 * picking_radius_in_meters.
 */
using Engine;

namespace Viewer.Picking;

public enum PickingTopology { Triangles, Lines, LineStrip, Points, Quads }

/// <summary>What picking reads of a mesh: CPU copies of positions, the object-slot channel and the index lists.</summary>
public sealed class PickingMeshData
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>Second texture channel; x carries the object slot of each vertex.</summary>
    public Vector2[] uv2 = Array.Empty<Vector2>();
    public int[][] submesh_indices = Array.Empty<int[]>();
    /// <summary>
    /// May be shorter than submesh_indices; a sub-mesh with no entry counts as triangles.
    /// </summary>
    public PickingTopology[] submesh_topologies = Array.Empty<PickingTopology>();
    /// <summary>Sub-meshes drawn without back-face culling are pickable from both sides.</summary>
    public bool[]? submesh_double_sided;
    /// <summary>
    /// In mesh space, like the ray tested against it. It must enclose the geometry, since a ray
    /// that misses it yields no hits at all.
    /// </summary>
    public Bounds bounds;

    public int SubMeshCount => submesh_indices.Length;
}

public struct RayTriangleHit
{
    public Vector3 point;
    public float distance;
    public Vector3 barycentric;
    public Vector3 normal;
}

/// <summary>
/// Software ray tests against CPU copies of meshes: boxes first, then per-object ranges, triangles and lines.
/// Distances are world distances, so meshes with scaled transforms compare fairly with the rest.
/// </summary>
public static class PickingUtility
{
    /// <summary>
    /// Largest accepted gap between ray and line, inclusive; static, so a change affects later line
    /// picks on every mesh.
    /// </summary>
    public static double picking_radius_in_meters = 0.001;

    /// <summary>
    /// Returns an empty list, not null, on a miss. Range filtering needs all four optional arrays;
    /// if one is null, the sub-meshes are tested whole and the visibility flags are not consulted.
    /// </summary>
    public static List<PickingIntersection> processRayIntersection(
        Ray ray, Matrix4x4 local_to_world_mesh_transform, PickingMeshData mesh,
        Bounds[]? submeshes_bounds, int[]? submeshes_index_ranges, bool[]? own_submesh_visibility, bool[]? cathegory_enabled_per_submesh)
    {
        var hits = new List<PickingIntersection>();
        var world_to_local = local_to_world_mesh_transform.inverse;
        var local_ray = RayToLocal(ray, world_to_local);
        if (local_ray.direction == Vector3.Zero) return hits;
        if (!mesh.bounds.IntersectRay(local_ray)) return hits;
        bool ranged = submeshes_bounds != null && submeshes_index_ranges != null && own_submesh_visibility != null && cathegory_enabled_per_submesh != null;

        for (int sm = 0; sm < mesh.SubMeshCount; sm++)
        {
            var indices = mesh.submesh_indices[sm];
            var topology = sm < mesh.submesh_topologies.Length ? mesh.submesh_topologies[sm] : PickingTopology.Triangles;
            bool doubleSided = mesh.submesh_double_sided != null && sm < mesh.submesh_double_sided.Length && mesh.submesh_double_sided[sm];
            if (ranged)
            {
                // submeshes_index_ranges holds ends, not lengths: {30, 90} means indices 0 to 29
                // and 30 to 89. The count restarts for each sub-mesh.
                int begin = 0;
                int ranges = Math.Min(submeshes_index_ranges!.Length, Math.Min(submeshes_bounds!.Length, Math.Min(own_submesh_visibility!.Length, cathegory_enabled_per_submesh!.Length)));
                for (int r = 0; r < ranges; r++)
                {
                    int end = submeshes_index_ranges[r];
                    if (begin < indices.Length && submeshes_bounds[r].IntersectRay(local_ray)
                        && cathegory_enabled_per_submesh[r] && own_submesh_visibility[r])
                    {
                        processRayIntersectionIndexRange(begin, Math.Min(end, indices.Length), topology, indices, local_ray, ray,
                            local_to_world_mesh_transform, mesh, doubleSided, hits);
                    }
                    // Advance even when the range was skipped, as the next one starts here.
                    begin = end;
                }
            }
            else
            {
                processRayIntersectionIndexRange(0, indices.Length, topology, indices, local_ray, ray, local_to_world_mesh_transform, mesh, doubleSided, hits);
            }
        }
        return hits;
    }

    /// <summary>
    /// The origin takes the translation, the direction does not. A direction shrunk to 1e-5 or less
    /// becomes zero, which processRayIntersection reads as no possible hit.
    /// </summary>
    public static Ray RayToLocal(Ray ray, Matrix4x4 world_to_local_mesh_transform)
    {
        var o = world_to_local_mesh_transform.MultiplyPoint3x4(ray.origin);
        var d = world_to_local_mesh_transform.MultiplyVector(ray.direction);
        var r = new Ray { origin = o };
        r.direction = d.Length() > 1e-5f ? d : Vector3.Zero;
        return r;
    }

    public static void processRayIntersectionIndexRange(int begin_index_range, int end_index_range, PickingTopology mesh_topology,
        int[] submesh_indexes, Ray local_ray, Ray world_ray, Matrix4x4 local_to_world, PickingMeshData mesh, bool double_sided,
        List<PickingIntersection> picking_intersections)
    {
        // Strips and points yield no hits silently, while quads reach the default branch and
        // throw.
        switch (mesh_topology)
        {
            case PickingTopology.LineStrip:
            case PickingTopology.Points:
                return;
            case PickingTopology.Lines:
                processRayLineMeshIntersectionInRange(begin_index_range, end_index_range, submesh_indexes, local_ray, world_ray, mesh, local_to_world, picking_intersections);
                return;
            case PickingTopology.Triangles:
                processRayTriangleMeshIntersectionInRange(begin_index_range, end_index_range, submesh_indexes, local_ray, world_ray, mesh, local_to_world, double_sided, picking_intersections);
                return;
            default:
                throw new InvalidOperationException("PickingUtility.processRayIntersection meshTopology not supported");
        }
    }

    public static void processRayTriangleMeshIntersectionInRange(int begin, int end, int[] indices, Ray local_ray, Ray world_ray,
        PickingMeshData mesh, Matrix4x4 local_to_world, bool double_sided, List<PickingIntersection> output)
    {
        var v = mesh.vertices;
        // Integer division ignores a trailing incomplete triangle: begin 0 and end 8 give 2. An
        // end before begin gives none.
        int n = (end - begin) / 3;
        for (int k = 0; k < n; k++)
        {
            int b = begin + 3 * k;
            int i0 = indices[b], i1 = indices[b + 1], i2 = indices[b + 2];
            // The unsigned cast turns a negative index into a huge one, so one comparison catches
            // both ends.
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length) continue;
            // The reversed winding is tried only for double-sided sub-meshes and after the front
            // side failed, so a triangle adds at most one hit.
            if (!IntersectRayTriangle(local_ray, v[i0], v[i1], v[i2], false, out var hit)
                && !(double_sided && IntersectRayTriangle(local_ray, v[i0], v[i2], v[i1], false, out hit)))
                continue;
            var wcs = local_to_world.MultiplyPoint3x4(hit.point);
            output.Add(new PickingIntersection(wcs, WorldDistance(world_ray, wcs), Slot(mesh, i0)));
        }
    }

    public static void processRayLineMeshIntersectionInRange(int begin, int end, int[] indices, Ray local_ray, Ray world_ray,
        PickingMeshData mesh, Matrix4x4 local_to_world, List<PickingIntersection> output)
    {
        var v = mesh.vertices;
        int n = (end - begin) / 2;
        for (int k = 0; k < n; k++)
        {
            int b = begin + 2 * k;
            int i0 = indices[b], i1 = indices[b + 1];
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length) continue;
            // c1 lies on the line and c2 on the ray, both in mesh space; the reported hit is the
            // point on the line.
            var c1 = ClosestPtSegmentRay(v[i0], v[i1], local_ray, out _, out float s, out var c2);
            float d = Vector3.Dot(c2 - local_ray.origin, local_ray.direction);
            if (d < 0 || s < 0) continue;
            // The radius is a world tolerance: measure the gap after the mesh transform.
            var w1 = local_to_world.MultiplyPoint3x4(c1);
            var w2 = local_to_world.MultiplyPoint3x4(c2);
            double gap = Math.Sqrt((double)(w1.X - w2.X) * (w1.X - w2.X) + (double)(w1.Y - w2.Y) * (w1.Y - w2.Y) + (double)(w1.Z - w2.Z) * (w1.Z - w2.Z));
            if (gap > picking_radius_in_meters) continue;
            output.Add(new PickingIntersection(w1, WorldDistance(world_ray, w1), Slot(mesh, i0)));
        }
    }

    /// <summary>
    /// Measures along the ray by projection, so the world direction must have unit length for the
    /// result to be in world units.
    /// </summary>
    private static float WorldDistance(Ray world_ray, Vector3 wcs) => Vector3.Dot(wcs - world_ray.origin, world_ray.direction);

    /// <summary>
    /// The slot is stored as a float, so it is rounded: 6.9999 gives 7. A vertex with no uv2 entry
    /// gives 0.
    /// </summary>
    private static int Slot(PickingMeshData mesh, int vertex) =>
        (uint)vertex < (uint)mesh.uv2.Length ? (int)Math.Round(mesh.uv2[vertex].X, MidpointRounding.ToEven) : 0;

    /// <summary>One-sided ray/triangle test (front faces only: the triangle's normal faces the ray's origin).</summary>
    public static bool IntersectRayTriangle(Ray ray, Vector3 v0, Vector3 v1, Vector3 v2, bool bidirectional, out RayTriangleHit hit)
    {
        hit = default;
        Vector3 e1 = v1 - v0, e2 = v2 - v0;
        Vector3 n = Vector3.Cross(e1, e2);
        float d = -Vector3.Dot(n, ray.direction);
        // d is positive only when the ray runs against the normal; zero means a parallel ray or a
        // triangle without area.
        if (d <= 0f) return false;
        Vector3 a = ray.origin - v0;
        float t = Vector3.Dot(n, a);
        // bidirectional accepts triangles behind the origin; back faces have already been rejected
        // above.
        if (t < 0f && !bidirectional) return false;
        Vector3 e = Vector3.Cross(-ray.direction, a);
        float v = Vector3.Dot(e2, e);
        // v and w are still scaled by d, which saves the division for real hits. For the triangle
        // (0,0,0), (1,0,0), (0,1,0) and a ray from (0.25,0.25,2) along -z, d is 1, t is 2, and v
        // and w are 0.25, giving barycentric (0.5,0.25,0.25).
        if (v < 0f || v > d) return false;
        float w = -Vector3.Dot(e1, e);
        if (w < 0f || v + w > d) return false;
        float f = 1f / d;
        hit.distance = t * f;
        hit.point = ray.origin + hit.distance * ray.direction;
        hit.barycentric = new Vector3(1f - v * f - w * f, v * f, w * f);
        hit.normal = n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;
        return true;
    }

    /// <summary>Closest points between a segment and the ray taken as a 10 km segment.</summary>
    public static Vector3 ClosestPtSegmentRay(Vector3 p1, Vector3 q1, Ray ray, out float squaredDist, out float s, out Vector3 closestRay)
    {
        const float eps = float.Epsilon;
        Vector3 o = ray.origin;
        Vector3 d1 = q1 - p1, d2 = (o + 10000f * ray.direction) - o, r = p1 - o;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float t;
        if (a <= eps && e <= eps)
        {
            s = 0; closestRay = o; squaredDist = Vector3.Dot(r, r);
            return p1;
        }
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A zero denom means the two are parallel, so the segment start is taken as a
                // first choice.
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves 0 to 1 it is clamped, and s must be recomputed for that end of the
                // ray.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        // Example: for a ray from the origin along +z and a segment from (-1,1,5) to (3,1,5), s is
        // 0.25 and t is 0.0005 of the 10000 length, giving (0,1,5) and (0,0,5) with squared
        // distance 1.
        Vector3 c1 = p1 + d1 * s;
        closestRay = o + d2 * t;
        squaredDist = (c1 - closestRay).LengthSquared();
        return c1;
    }
}
