/*
 * Collects vertices and triangle or line indices for basic shapes, then copies them into one
 * SerializableMesh. Each shape method picks an index list by slot through Sub, appends its corners
 * through Vertex, and adds the returned indices to that list. Quad and AddOutward test the winding
 * against a wanted direction, so callers need not order corners by hand. All slots share one
 * vertex pool, and shapes may be added in any order before Build.
 */
using tlviewer;

namespace Publisher;

/// <summary>
/// Builds meshes from simple shapes, each shape going to a chosen submesh. Triangles wind so that
/// cross(b − a, c − a) points out of the front face.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// positions, normals and uvs run in parallel: entry i of each describes vertex i, so they must
    /// grow together, which Vertex ensures.
    /// </summary>
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    /// <summary>
    /// Indexed by slot, in step with types.
    /// </summary>
    readonly List<List<int>> submeshes = new();
    readonly List<SerializableSubMeshType> types = new();

    /// <summary>Index of a submesh of the given topology; created on first use of <paramref name="slot"/>.</summary>
    List<int> Sub(int slot, SerializableSubMeshType type)
    {
        // Skipped slots are filled too: using slot 2 first also creates 0 and 1 as empty triangle
        // submeshes, which Build still emits.
        while (submeshes.Count <= slot) { submeshes.Add(new List<int>()); types.Add(SerializableSubMeshType.Triangles); }
        // The latest call sets the type for the whole slot, including indices already in it, so
        // keep triangles and lines in separate slots.
        types[slot] = type;
        return submeshes[slot];
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a quad a-b-c-d (in order around its edge) facing <paramref name="n"/>.</summary>
    public void Quad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float uvScale = 1f)
    {
        var idx = Sub(slot, SerializableSubMeshType.Triangles);
        // UVs from the quad's own edges, in metres × uvScale, so textures tile at a fixed size.
        float w = Vector3.Distance(a, b) * uvScale, h = Vector3.Distance(a, d) * uvScale;
        // A 2 × 3 quad with uvScale 0.5 gets w = 1 and h = 1.5. Corners are not shared with
        // neighbouring quads, which keeps edges hard.
        int i0 = Vertex(a, n, new Vector2(0, 0)), i1 = Vertex(b, n, new Vector2(w, 0)), i2 = Vertex(c, n, new Vector2(w, h)), i3 = Vertex(d, n, new Vector2(0, h));
        // With a = (0,0,0), b = (1,0,0), c = (1,1,0) the cross product is (0,0,1): facing +Z keeps
        // the order, facing −Z swaps it.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) idx.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
        else idx.AddRange(new[] { i0, i2, i1, i0, i3, i2 });
    }

    /// <summary>Axis-aligned box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Box(int slot, Vector3 min, Vector3 max, float uvScale = 1f)
    {
        // Each face has a fixed normal, so min must not exceed max on any axis, or those normals
        // would point into the box.
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        Quad(slot, new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), Vector3.UnitX, uvScale);
        Quad(slot, new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), -Vector3.UnitX, uvScale);
        Quad(slot, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitY, uvScale);
        Quad(slot, new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), -Vector3.UnitY, uvScale);
        Quad(slot, new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), Vector3.UnitZ, uvScale);
        Quad(slot, new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -Vector3.UnitZ, uvScale);
    }

    /// <summary>Vertical cylinder standing on <paramref name="baseCenter"/>, with caps.</summary>
    public void Cylinder(int slot, Vector3 baseCenter, float radius, float height, int segments)
    {
        // Needs at least 3 segments to enclose a volume. Each segment adds 10 vertices and 4
        // triangles, because sides and caps need different normals at the same points.
        var idx = Sub(slot, SerializableSubMeshType.Triangles);
        var top = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int b0 = Vertex(baseCenter + d0 * radius, d0, new Vector2((float)s / segments, 0));
            int b1 = Vertex(baseCenter + d1 * radius, d1, new Vector2((float)(s + 1) / segments, 0));
            int t1 = Vertex(top + d1 * radius, d1, new Vector2((float)(s + 1) / segments, 1));
            int t0 = Vertex(top + d0 * radius, d0, new Vector2((float)s / segments, 1));
            // d0 + d1 points out through the middle of the segment; only its direction matters, so
            // it is not normalized.
            AddOutward(idx, b0, b1, t1, d0 + d1);
            AddOutward(idx, b0, t1, t0, d0 + d1);
            int ct = Vertex(top, Vector3.UnitY, new Vector2(0.5f, 0.5f));
            int c0 = Vertex(top + d0 * radius, Vector3.UnitY, new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
            int c1 = Vertex(top + d1 * radius, Vector3.UnitY, new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
            AddOutward(idx, ct, c0, c1, Vector3.UnitY);
            int cb = Vertex(baseCenter, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
            int e0 = Vertex(baseCenter + d0 * radius, -Vector3.UnitY, new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
            int e1 = Vertex(baseCenter + d1 * radius, -Vector3.UnitY, new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
            AddOutward(idx, cb, e0, e1, -Vector3.UnitY);
        }
    }

    /// <summary>Sphere of latitude/longitude bands.</summary>
    public void Sphere(int slot, Vector3 center, float radius, int bands, int segments)
    {
        var idx = Sub(slot, SerializableSubMeshType.Triangles);
        // Vertices of earlier shapes come first in the shared pool, so grid indices are offset by
        // this.
        int start = positions.Count;
        for (int b = 0; b <= bands; b++)
        {
            float phi = MathF.PI * b / bands;
            // Runs to segments inclusive: the last column repeats the first position with u = 1,
            // so the texture does not wrap backwards at the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(center + n * radius, n, new Vector2((float)s / segments, (float)b / bands));
            }
        }
        for (int b = 0; b < bands; b++)
            for (int s = 0; s < segments; s++)
            {
                // Rows are segments + 1 wide. With 8 segments, b = 1 and s = 2 give offsets 11,
                // 12, 20 and 21 from start.
                int i0 = start + b * (segments + 1) + s, i1 = i0 + 1, i2 = i0 + segments + 1, i3 = i2 + 1;
                var outward = Vector3.Normalize(positions[i0] + positions[i3] - 2 * center);
                // At a pole a whole row falls on one point, so the triangle with two corners there
                // has no area and is left out.
                if (b != 0) AddOutward(idx, i0, i1, i3, outward);
                if (b != bands - 1) AddOutward(idx, i0, i3, i2, outward);
            }
    }

    /// <summary>A line segment in a line submesh.</summary>
    public void Line(int slot, Vector3 a, Vector3 b)
    {
        var idx = Sub(slot, SerializableSubMeshType.Lines);
        idx.Add(Vertex(a, Vector3.UnitY, Vector2.Zero));
        idx.Add(Vertex(b, Vector3.UnitY, Vector2.Zero));
    }

    /// <summary>
    /// Swaps b and c when the triangle faces away from outward. It reads positions, so the three
    /// vertices must already be added.
    /// </summary>
    void AddOutward(List<int> idx, int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(cross, outward) >= 0) { idx.Add(a); idx.Add(b); idx.Add(c); }
        else { idx.Add(a); idx.Add(c); idx.Add(b); }
    }

    public int VertexCount => positions.Count;

    public SerializableMesh Build()
    {
        var m = new SerializableMesh
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
        };
        // Submesh order equals slot number. The arrays are copies, so adding more shapes later
        // does not alter a mesh already built.
        for (int i = 0; i < submeshes.Count; i++)
            m.submeshes.Add(new SerializableSubMesh { indices = submeshes[i].ToArray(), type = types[i] });
        m.RecalculateBounds();
        return m;
    }
}
