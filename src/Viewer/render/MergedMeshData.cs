/*
 * Packs many mesh pieces into one set of CPU arrays that can be drawn as a single mesh while each
 * piece stays addressable. Merge first sums the sizes of its pieces, allocates every array once,
 * then walks the pieces in list order, writing each one's vertices and indices behind those of the
 * piece before. The list position of a piece is its number in uv2, in the bounds, in the index
 * ranges and in the closed flags, so the order must stay the same for all of them.
 * MeshPieceValidation tests array lengths, index ranges and material ids, conditions that the
 * copying here takes for granted.
 */
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// The vertex and index data of a merged mesh, made on the CPU from a group's pieces: positions placed with
/// each piece's matrix, normals by its inverse transpose, tangents by its linear part, indices offset per piece,
/// the piece number in the second texture channel, and a box and cumulative index end per piece.
/// </summary>
public sealed class MergedMeshData
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Null when no piece has normals. If at least one has them, the array covers all vertices and
    /// the remaining pieces get computed ones.
    /// </summary>
    public Vector3[]? normals;
    public Vector2[]? uv;
    /// <summary>
    /// Both components hold the piece number, so a vertex can be traced back to its piece after the
    /// merge.
    /// </summary>
    public Vector2[] uv2 = Array.Empty<Vector2>();
    public Vector4[]? tangents;
    public Vector4[]? colors;
    public int[] indices = Array.Empty<int>();
    /// <summary>
    /// Set above 65000 vertices. A group may hold up to 65536, so a merge of 65001 to 65536
    /// vertices takes 32-bit indices.
    /// </summary>
    public bool use_32bit_indices;
    public Bounds bounds;
    public Bounds[] submeshes_bounds = Array.Empty<Bounds>();
    /// <summary>
    /// Cumulative ends in indices, one per piece. Pieces with 30 and 12 indices give 30 and 42, so
    /// piece 1 covers 30 to 41; a piece without indices repeats the previous end.
    /// </summary>
    public int[] submeshes_index_ranges = Array.Empty<int>();
    /// <summary>Feature-edge line indices, per piece in order, and each piece's cumulative end in them (empty without edges).</summary>
    public int[] edge_indices = Array.Empty<int>();
    /// <summary>
    /// Counts within edge_indices, not within indices. It stays empty when no piece has edges,
    /// which is why Merge tests its length before writing.
    /// </summary>
    public int[] edge_index_ranges = Array.Empty<int>();

    public bool HasEdges => edge_indices.Length > 0;
    /// <summary>Per piece: its triangles enclose a volume (a section cap may fill its cut).</summary>
    public bool[] submeshes_closed = Array.Empty<bool>();

    /// <summary>
    /// Two passes over the same list: one to size the arrays, one to fill them. Both must split
    /// edge indices from the others in the same way, or the second pass would overrun or leave
    /// gaps.
    /// </summary>
    public static MergedMeshData Merge(IReadOnlyList<MeshCombinerData> pieces)
    {
        int vtotal = 0, itotal = 0, etotal = 0;
        bool anyNormals = false, anyUv = false, anyTangents = false, anyColors = false;
        foreach (var p in pieces)
        {
            var m = p.mesh_definition.serializable_mesh;
            vtotal += m.vertices.Length;
            // A negative result means the mesh has no edge submesh. Edge indices are counted apart
            // and taken out of the main total, because they go to their own array.
            int edges = m.FeatureEdgeSubmesh();
            int e = edges >= 0 ? m.submeshes[edges].indices.Length : 0;
            etotal += e;
            itotal += m.PrimitiveIndexesCount() - e;
            // One piece with an optional channel is enough to allocate it for all; the pieces
            // lacking it are given fallback values below.
            anyNormals |= m.normals != null;
            anyUv |= m.uv != null;
            anyTangents |= m.tangents != null;
            anyColors |= m.colors != null;
        }
        var r = new MergedMeshData
        {
            vertices = new Vector3[vtotal],
            uv2 = new Vector2[vtotal],
            normals = anyNormals ? new Vector3[vtotal] : null,
            uv = anyUv ? new Vector2[vtotal] : null,
            tangents = anyTangents ? new Vector4[vtotal] : null,
            colors = anyColors ? new Vector4[vtotal] : null,
            indices = new int[itotal],
            use_32bit_indices = vtotal > MeshCombinerGroup.k16BitIndexVertexLimit,
            submeshes_bounds = new Bounds[pieces.Count],
            submeshes_index_ranges = new int[pieces.Count],
            edge_indices = new int[etotal],
            edge_index_ranges = etotal > 0 ? new int[pieces.Count] : Array.Empty<int>(),
            submeshes_closed = new bool[pieces.Count],
        };
        // Write positions for vertices, main indices and edge indices. Each advances by what the
        // current piece wrote, so vbase is also the offset its indices need.
        int vbase = 0, ibase = 0, ebase = 0;
        for (int k = 0; k < pieces.Count; k++)
        {
            var piece = pieces[k];
            var m = piece.mesh_definition.serializable_mesh;
            var mat = piece.wcs_transform_complete;
            int n = m.vertices.Length;
            var dstPos = r.vertices.AsSpan(vbase, n);
            // Positions are placed first because the computed normals, the piece bounds and the
            // closure test all read the placed values.
            for (int i = 0; i < n; i++) dstPos[i] = mat.MultiplyPoint3x4(m.vertices[i]);
            r.uv2.AsSpan(vbase, n).Fill(new Vector2(k, k));
            if (r.normals != null)
            {
                var dst = r.normals.AsSpan(vbase, n);
                if (m.normals != null)
                {
                    // Under uneven scale a plain transform would tilt normals off their surface,
                    // so they use a separate matrix and are normalized again.
                    var nm = RenderMath.NormalMatrix(mat);
                    for (int i = 0; i < n; i++) dst[i] = RenderMath.SafeNormalize(nm.MultiplyVector(m.normals[i]));
                }
                else ComputeNormals(dstPos, m, dst);
            }
            if (r.uv != null)
            {
                // A piece without uv leaves its range at the zeros of the new array.
                if (m.uv != null) m.uv.AsSpan(0, n).CopyTo(r.uv.AsSpan(vbase, n));
            }
            if (r.tangents != null)
            {
                var dst = r.tangents.AsSpan(vbase, n);
                if (m.tangents != null)
                {
                    // A mirroring matrix flips the bitangent's handedness.
                    float sign = RenderMath.Determinant3x3(mat) < 0 ? -1f : 1f;
                    for (int i = 0; i < n; i++)
                    {
                        var t = m.tangents[i];
                        // Only the direction goes through the matrix, without translation; W is
                        // kept apart because it carries the handedness sign.
                        var d = RenderMath.SafeNormalize(mat.MultiplyVector(new Vector3(t.X, t.Y, t.Z)));
                        dst[i] = new Vector4(d, t.W * sign);
                    }
                }
                else dst.Fill(new Vector4(1, 0, 0, 1));
            }
            if (r.colors != null)
            {
                if (m.colors != null) m.colors.AsSpan(0, n).CopyTo(r.colors.AsSpan(vbase, n));
                else r.colors.AsSpan(vbase, n).Fill(Vector4.One);
            }
            // Remembers where this piece's main indices begin, for the closure test after ibase
            // has moved on.
            int istart = ibase;
            int edgeSub = m.FeatureEdgeSubmesh();
            for (int s = 0; s < m.submeshes.Count; s++)
            {
                var src = m.submeshes[s].indices;
                if (s == edgeSub)
                {
                    // Indices are local to their piece, so the vertex base is added: with 100
                    // vertices already written, index 3 becomes 103.
                    for (int i = 0; i < src.Length; i++) r.edge_indices[ebase + i] = src[i] + vbase;
                    ebase += src.Length;
                    continue;
                }
                for (int i = 0; i < src.Length; i++) r.indices[ibase + i] = src[i] + vbase;
                ibase += src.Length;
            }
            r.submeshes_bounds[k] = RenderMath.BoundsOf(dstPos);
            // Stored after all submeshes of the piece are copied, so ibase is the exclusive end of
            // the piece.
            r.submeshes_index_ranges[k] = ibase;
            if (r.edge_index_ranges.Length > 0) r.edge_index_ranges[k] = ebase;
            // The slice already holds merged vertex numbers, so it must be paired with the whole
            // merged vertex array and not with the piece's own.
            r.submeshes_closed[k] = MeshClosure.IsClosed(r.vertices, r.indices.AsSpan(istart, ibase - istart));
            vbase += n;
        }
        r.bounds = RenderMath.BoundsOf(r.vertices);
        return r;
    }

    // Area-weighted vertex normals of a piece stored without normals (its neighbours in the merge have them).
    private static void ComputeNormals(ReadOnlySpan<Vector3> pos, SerializableMesh m, Span<Vector3> dst)
    {
        // The loop below accumulates into dst, so it has to start from zero.
        dst.Clear();
        foreach (var sm in m.submeshes)
        {
            if (sm.type != SerializableSubMeshType.Triangles) continue;
            var idx = sm.indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                // The cross product's length is twice the triangle's area, so adding it
                // unnormalized lets larger triangles weigh more. The positions are already placed,
                // so the result needs no normal matrix.
                var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                dst[a] += fn; dst[b] += fn; dst[c] += fn;
            }
        }
        // A vertex in no triangle, or whose contributions cancel out, has no direction to
        // normalize; it gets straight up instead of NaN.
        for (int i = 0; i < dst.Length; i++) dst[i] = dst[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(dst[i]);
    }
}

/// <summary>Checks of downloaded pieces before they reach the GPU (which does not check indices).</summary>
public static class MeshPieceValidation
{
    /// <summary>Null when the mesh and its material ids can be built; otherwise the reason.</summary>
    public static string? Check(SerializableMesh? mesh, int[]? material_ids, MaterialDefinition[] scene_material_definitions)
    {
        // Tests run from the outside in: later ones read arrays that earlier ones have shown to be
        // present. The first failure ends the check and becomes the reason.
        if (mesh == null) return "no mesh";
        if (mesh.vertices == null) return "no vertex array";
        int n = mesh.vertices.Length;
        if (mesh.normals != null && mesh.normals.Length != n) return $"normals {mesh.normals.Length} for {n} vertices";
        if (mesh.uv != null && mesh.uv.Length != n) return $"uv {mesh.uv.Length} for {n} vertices";
        if (mesh.tangents != null && mesh.tangents.Length != n) return $"tangents {mesh.tangents.Length} for {n} vertices";
        if (mesh.colors != null && mesh.colors.Length != n) return $"colors {mesh.colors.Length} for {n} vertices";
        if (mesh.submeshes == null) return "no submesh list";
        for (int s = 0; s < mesh.submeshes.Count; s++)
        {
            var sm = mesh.submeshes[s];
            if (sm?.indices == null) return $"submesh {s} has no index array";
            // The unsigned cast covers both ends in one comparison: -1 becomes 4294967295 and
            // fails like any index that is too large. With zero vertices every index fails.
            foreach (var i in sm.indices)
                if ((uint)i >= (uint)n) return $"submesh {s} index {i} out of range 0..{n - 1}";
            if (sm.type is not (SerializableSubMeshType.Triangles or SerializableSubMeshType.Lines or SerializableSubMeshType.Points))
                return $"submesh {s} has unsupported type {(int)sm.type}";
        }
        // Missing ids count as an empty list, which passes only when there are no submeshes.
        material_ids ??= Array.Empty<int>();
        if (material_ids.Length < mesh.submeshes.Count) return $"{material_ids.Length} material ids for {mesh.submeshes.Count} submeshes";
        // More ids than submeshes are accepted, but the surplus ones must still name an existing
        // material.
        foreach (var id in material_ids)
            if ((uint)id >= (uint)scene_material_definitions.Length || scene_material_definitions[id] == null)
                return $"material id {id} out of range 0..{scene_material_definitions.Length - 1}";
        return null;
    }
}
