using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Whether triangles enclose a volume: after welding equal positions, every edge is crossed as often in one
/// direction as in the other (each face has a neighbour across each edge, consistently wound). Only such
/// surfaces have an inside that a section cap may fill.
/// </summary>
public static class MeshClosure
{
    private sealed class Runs
    {
        // Known runs of a mesh's first sub-mesh (their index ends, ascending) and whether each is closed.
        public int[] ends = Array.Empty<int>();
        public bool[] closed = Array.Empty<bool>();
        // Whole sub-meshes and runs looked at on demand, by (sub-mesh, start, count).
        public readonly Dictionary<(int, int, int), bool> computed = new();
    }

    private static readonly ConditionalWeakTable<Mesh, Runs> _runs = new();

    /// <summary>
    /// Records which consecutive index runs of the mesh's first sub-mesh are closed (the objects of a merged
    /// mesh), found where the mesh was made so that drawing never has to look.
    /// </summary>
    public static void SetClosedRuns(Mesh mesh, ReadOnlySpan<int> run_ends, ReadOnlySpan<bool> closed)
    {
        int n = Math.Min(run_ends.Length, closed.Length);
        var r = _runs.GetOrCreateValue(mesh);
        r.ends = run_ends[..n].ToArray();
        r.closed = closed[..n].ToArray();
    }

    /// <summary>
    /// Whether the indices [start, start + count) of a sub-mesh are closed surfaces: every recorded run they
    /// overlap is closed; without recorded runs the range itself is looked at once and remembered.
    /// </summary>
    public static bool IsClosed(Mesh mesh, int submesh, int start, int count)
    {
        if (count <= 0 || mesh.IsDestroyed || submesh < 0 || submesh >= mesh.subMeshCount) return false;
        if (mesh.GetTopology(submesh) != MeshTopology.Triangles) return false;
        var r = _runs.GetOrCreateValue(mesh);
        if (submesh == 0 && r.ends.Length > 0)
        {
            int end = start + count, from = 0;
            // The first run ending after start, then every run until one ends at or beyond the range's end.
            int lo = 0, hi = r.ends.Length - 1;
            while (lo < hi) { int mid = (lo + hi) >> 1; if (r.ends[mid] <= start) lo = mid + 1; else hi = mid; }
            for (int k = lo; k < r.ends.Length; k++)
            {
                if (!r.closed[k]) return false;
                from = r.ends[k];
                if (from >= end) return true;
            }
            return false;
        }
        if (r.computed.TryGetValue((submesh, start, count), out bool known)) return known;
        var idx = mesh.GetIndicesSpan(submesh);
        bool closed = start >= 0 && start + count <= idx.Length && IsClosed(mesh.VerticesSpan, idx.Slice(start, count));
        r.computed[(submesh, start, count)] = closed;
        return closed;
    }

    public static bool IsClosed(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        int triangles = indices.Length / 3;
        if (triangles < 4) return false;
        var weld = new Dictionary<Vector3, int>(Math.Min(positions.Length, indices.Length));
        Span<int> w = stackalloc int[3];
        // Net crossings per undirected edge: +1 from lower to higher welded index, −1 back.
        var edges = new Dictionary<long, int>(indices.Length);
        int faces = 0;
        for (int t = 0; t < triangles; t++)
        {
            for (int c = 0; c < 3; c++)
            {
                int i = indices[t * 3 + c];
                if ((uint)i >= (uint)positions.Length) return false;
                ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(weld, positions[i], out bool found);
                if (!found) id = weld.Count - 1;
                w[c] = id;
            }
            if (w[0] == w[1] || w[1] == w[2] || w[2] == w[0]) continue;   // degenerate: no area, no edges
            faces++;
            for (int c = 0; c < 3; c++)
            {
                int a = w[c], b = w[(c + 1) % 3];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(edges, key, out _);
                n += a < b ? 1 : -1;
            }
        }
        if (faces < 4) return false;
        foreach (var n in edges.Values) if (n != 0) return false;
        return true;
    }
}
