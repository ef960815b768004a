using tlviewer;

namespace Publisher;

/// <summary>
/// Finds a mesh's feature edges: where the faces on either side meet at more than a threshold angle, where a
/// face has no neighbour (boundary), or where more than two faces meet. Vertices are welded by position first,
/// since meshes split vertices wherever normals or uvs change, so a flat face cut into triangles has no edge
/// inside it however its vertices are stored.
/// </summary>
public static class FeatureEdges
{
    /// <summary>The angle between two faces above which their shared edge is drawn.</summary>
    public const float DefaultAngleDegrees = 30f;

    // Positions closer than this (metres) are one point when welding.
    const float kWeld = 1e-4f;

    /// <summary>
    /// Line indices (pairs, into the mesh's own vertices: the first vertex at each position) of the feature edges of the triangle submeshes listed,
    /// in a stable order; empty when there are none.
    /// </summary>
    public static int[] Find(SerializableMesh mesh, IEnumerable<int> triangleSubmeshes, float angleDegrees)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var verts = mesh.vertices;
        var weld = new int[verts.Length];
        var byPosition = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            var key = ((int)MathF.Round(p.X / kWeld), (int)MathF.Round(p.Y / kWeld), (int)MathF.Round(p.Z / kWeld));
            if (!byPosition.TryGetValue(key, out int w)) { w = i; byPosition[key] = i; }
            weld[i] = w;
        }

        // Per welded edge: the first face's normal, how many faces share it, and whether any pair of them
        // meets at a sharp angle.
        var edges = new Dictionary<(int, int), EdgeInfo>();
        var order = new List<(int, int)>();
        float cosLimit = MathF.Cos(angleDegrees * MathF.PI / 180f);
        foreach (int s in triangleSubmeshes)
        {
            var idx = mesh.submeshes[s].indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                float len = n.Length();
                if (!(len > 1e-12f)) continue;   // degenerate: no side to compare
                n /= len;
                Add(a, b, n); Add(b, c, n); Add(c, a, n);
            }
        }

        var lines = new List<int>();
        foreach (var key in order)
        {
            var e = edges[key];
            // The welded ends: one vertex per corner, so the lines of a closed shape shade a third of its vertices.
            if (e.Faces == 1 || e.Faces > 2 || e.Sharp) { lines.Add(key.Item1); lines.Add(key.Item2); }
        }
        return lines.ToArray();

        void Add(int a, int b, Vector3 n)
        {
            int wa = weld[a], wb = weld[b];
            if (wa == wb) return;
            var key = wa < wb ? (wa, wb) : (wb, wa);
            if (edges.TryGetValue(key, out var e))
            {
                e.Faces++;
                if (Vector3.Dot(e.Normal, n) < cosLimit) e.Sharp = true;
                edges[key] = e;
            }
            else
            {
                edges[key] = new EdgeInfo { Normal = n, Faces = 1 };
                order.Add(key);
            }
        }
    }

    /// <summary>
    /// The mesh with its feature edges as a last line submesh (see <see cref="SerializableMesh.FeatureEdgeSubmesh"/>),
    /// or the mesh itself when it has no triangles, already has edges, or none are found. The vertex arrays are shared.
    /// </summary>
    public static SerializableMesh WithEdges(SerializableMesh mesh, float angleDegrees, out bool added)
    {
        added = false;
        if (mesh.FeatureEdgeSubmesh() >= 0) return mesh;
        var tris = Enumerable.Range(0, mesh.submeshes.Count).Where(i => mesh.submeshes[i].type == SerializableSubMeshType.Triangles).ToArray();
        // Only meshes made of triangles alone: a line after other shapes would not read as edges.
        if (tris.Length == 0 || tris.Length != mesh.submeshes.Count) return mesh;
        var lines = Find(mesh, tris, angleDegrees);
        if (lines.Length == 0) return mesh;
        added = true;
        var r = new SerializableMesh
        {
            vertices = mesh.vertices, normals = mesh.normals, uv = mesh.uv, tangents = mesh.tangents, colors = mesh.colors, bounds = mesh.bounds,
        };
        r.submeshes.AddRange(mesh.submeshes);
        r.submeshes.Add(new SerializableSubMesh { indices = lines, type = SerializableSubMeshType.Lines });
        return r;
    }

    struct EdgeInfo
    {
        public int Faces;
        public Vector3 Normal;
        public bool Sharp;
    }
}
