/*
 * Keeps a mesh as CPU arrays and turns them into one interleaved vertex buffer and one index
 * buffer shared by its sub-meshes. Changes to vertex or index data touch only the arrays and raise
 * _dirty; EnsureUploaded later rebuilds both buffers in one go and clears the flag. Positions must
 * be set before indices, because SetIndices checks each index against the current vertex count,
 * and the upload repeats that check. The GL names are tied to GLDevice.Generation and are
 * forgotten when it changes. InstancedVertexArray builds on the buffers of EnsureUploaded, so it
 * has to run after it.
 */
using Silk.NET.OpenGL;

namespace Engine;

public enum MeshTopology { Triangles = 0, Lines = 3, LineStrip = 4, Points = 5 }
public enum IndexFormat { UInt16 = 0, UInt32 = 1 }

/// <summary>One mesh and its matrix for <see cref="Mesh.CombineMeshes"/>.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public Matrix4x4 transform;
    public int subMeshIndex;
}

/// <summary>
/// Vertex data (positions, normals, two texture-coordinate channels, tangents, colours) and index
/// lists per sub-mesh with their own topology. The CPU copies stay readable (picking reads them)
/// unless uploaded with <c>markNoLongerReadable</c>. GPU buffers are made at the first draw after a change.
/// </summary>
public sealed class Mesh : Asset
{
    internal struct SubMesh
    {
        public int[] indices;
        public MeshTopology topology;
        // Filled at upload: position in the index buffer and whether it may be drawn.
        public int gpuStart;
        /// <summary>
        /// False in a newly built sub-mesh, so fresh indices are not drawable until EnsureUploaded
        /// has checked them.
        /// </summary>
        public bool valid;
    }

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv0 = Array.Empty<Vector2>();
    private Vector2[] _uv1 = Array.Empty<Vector2>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private SubMesh[] _subMeshes = { new() { indices = Array.Empty<int>(), topology = MeshTopology.Triangles } };
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private bool _readable = true;
    /// <summary>
    /// Vertex count saved by UploadMeshData just before it drops the arrays, so that vertexCount
    /// still answers afterwards.
    /// </summary>
    private int _vertexCountGpu;

    // GPU side
    internal uint vao, vbo, ebo, instancedVao;
    /// <summary>
    /// GLDevice.Generation under which the GL names below were made; names from another generation
    /// must be neither used nor deleted.
    /// </summary>
    private int _gpuGeneration = -1;
    private bool _dirty = true;
    internal int gpuVertexStride;
    /// <summary>
    /// Which optional channels the uploaded layout contains. EnsureUploaded sets them and
    /// SetupAttributes reads them, so both agree on the offsets.
    /// </summary>
    internal bool hasNormals, hasUv0, hasUv1, hasTangents, hasColors;

    public Mesh() { name = "Mesh"; }
    public Mesh(string name) { this.name = name; }

    public Bounds bounds { get; set; }
    public bool isReadable => _readable;
    public int vertexCount => _readable ? _vertices.Length : _vertexCountGpu;

    public IndexFormat indexFormat
    {
        get => _indexFormat;
        set { if (_indexFormat != value) { _indexFormat = value; _dirty = true; } }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        // Existing sub-meshes keep their indices up to the new count, those beyond it are dropped,
        // and added ones start as empty triangle lists: going from 2 to 3 keeps 0 and 1 and adds
        // an empty 2.
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "subMeshCount must not be negative");
            var n = new SubMesh[value];
            for (int i = 0; i < value; i++)
                n[i] = i < _subMeshes.Length ? _subMeshes[i] : new SubMesh { indices = Array.Empty<int>(), topology = MeshTopology.Triangles };
            _subMeshes = n;
            _dirty = true;
        }
    }

    /// <summary>Positions. Getting returns a copy; setting copies the array.</summary>
    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = Copy(value); _dirty = true; } }
    /// <summary>
    /// The length is not checked here, so channels may be set in any order; at upload a channel
    /// whose length differs from the vertex count is left out of the layout.
    /// </summary>
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = Copy(value); _dirty = true; } }
    public Vector2[] uv { get => (Vector2[])_uv0.Clone(); set { _uv0 = Copy(value); _dirty = true; } }
    /// <summary>Texture-coordinate channel 1 (the viewer stores the object slot in x).</summary>
    public Vector2[] uv2 { get => (Vector2[])_uv1.Clone(); set { _uv1 = Copy(value); _dirty = true; } }
    public Vector4[] tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = Copy(value); _dirty = true; } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = Copy(value); _dirty = true; } }

    /// <summary>Read-only views without copying (picking and combining).</summary>
    public ReadOnlySpan<Vector3> VerticesSpan => _vertices;
    /// <summary>
    /// The setters replace the array instead of writing into it, so a span taken earlier goes on
    /// showing the old data.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalsSpan => _normals;
    public ReadOnlySpan<Vector2> Uv0Span => _uv0;
    public ReadOnlySpan<Vector2> Uv1Span => _uv1;
    public ReadOnlySpan<Color> ColorsSpan => _colors;

    public void SetUVs(int channel, Vector2[] v)
    {
        if (channel == 0) uv = v;
        else if (channel == 1) uv2 = v;
        else throw new ArgumentOutOfRangeException(nameof(channel), "Only texture-coordinate channels 0 and 1 exist");
    }

    /// <summary>
    /// Null and empty both become the shared empty array, which keeps the vertex fields from ever
    /// being null.
    /// </summary>
    private static T[] Copy<T>(T[]? a) => a == null || a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();

    /// <summary>
    /// Takes the vertex arrays as they are, without copying them (null: none): for data built for this mesh
    /// alone, whose builder gives the arrays up (a mesh merged off the main thread).
    /// </summary>
    public void AdoptVertexData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Vector2[]? uv2, Vector4[]? tangents, Color[]? colors)
    {
        // Bounds and sub-meshes are left as they were, so indices are to be set after this call.
        // Later writes by the caller into these arrays would not raise _dirty and so would not
        // reach the GPU by themselves.
        _vertices = vertices ?? Array.Empty<Vector3>();
        _normals = normals ?? Array.Empty<Vector3>();
        _uv0 = uv ?? Array.Empty<Vector2>();
        _uv1 = uv2 ?? Array.Empty<Vector2>();
        _tangents = tangents ?? Array.Empty<Vector4>();
        _colors = colors ?? Array.Empty<Color>();
        _dirty = true;
    }

    /// <summary>
    /// Sets a sub-mesh's indices. Every index must name a vertex and fit the index format; when one
    /// does not, the sub-mesh is left empty, the problem is logged and false is returned (the GPU
    /// would read outside the buffers otherwise).
    /// </summary>
    public bool SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true) =>
        SetIndices(indices, topology, submesh, calculateBounds, adopt: false);

    /// <summary>As <see cref="SetIndices(int[], MeshTopology, int, bool)"/>, keeping the array itself when <paramref name="adopt"/> (the caller gives it up).</summary>
    public bool SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds, bool adopt)
    {
        // The cast turns a negative number into a very large one, so a single comparison rejects
        // both ends of the range.
        if ((uint)submesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Sub-mesh {submesh} out of range (count {_subMeshes.Length})");
        indices ??= Array.Empty<int>();
        // Raised before the check because a rejected list changes the mesh too: it empties the
        // sub-mesh.
        _dirty = true;
        // Indices per primitive: 3 for triangles, 2 for separate lines, and 1 for strips and
        // points, where any count is accepted.
        int per = topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 };
        string? problem = ValidateIndices(indices, _vertices.Length, per);
        if (problem != null)
        {
            Log.Error($"Mesh.SetIndices: {problem} in sub-mesh {submesh} of mesh '{name}'; the sub-mesh is left empty");
            _subMeshes[submesh] = new SubMesh { indices = Array.Empty<int>(), topology = topology };
            return false;
        }
        _subMeshes[submesh] = new SubMesh { indices = adopt ? indices : (int[])indices.Clone(), topology = topology };
        // The bounds cover every vertex of the mesh, not only those this sub-mesh uses. When
        // filling many sub-meshes, pass false and calculate once at the end.
        if (calculateBounds) RecalculateBounds();
        return true;
    }

    public bool SetTriangles(int[] triangles, int submesh, bool calculateBounds = true) =>
        SetIndices(triangles, MeshTopology.Triangles, submesh, calculateBounds);

    /// <summary>
    /// Returns null when the list is good, otherwise the text for the log. An empty list passes
    /// even with no vertices; 7 indices with per = 3 fail on the count before any index is looked
    /// at.
    /// </summary>
    private static string? ValidateIndices(int[] indices, int vertexCount, int per)
    {
        if (indices.Length % per != 0) return $"{indices.Length} indices is not a multiple of {per}";
        for (int i = 0; i < indices.Length; i++)
        {
            int ix = indices[i];
            if ((uint)ix >= (uint)vertexCount) return $"index {ix} at position {i} is outside 0..{vertexCount - 1}";
        }
        return null;
    }

    public int[] GetIndices(int submesh) => (int[])Sub(submesh).indices.Clone();
    /// <summary>The sub-mesh's indices without a copy, for read-only passes over large meshes.</summary>
    public ReadOnlySpan<int> GetIndicesSpan(int submesh) => Sub(submesh).indices;
    public MeshTopology GetTopology(int submesh) => Sub(submesh).topology;
    public int GetIndexCount(int submesh) => Sub(submesh).indices.Length;

    /// <summary>
    /// Returns a reference into the array, so the struct is not copied; it goes stale once
    /// _subMeshes is replaced, as subMeshCount and Clear do.
    /// </summary>
    private ref SubMesh Sub(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"Sub-mesh {submesh} out of range (count {_subMeshes.Length})");
        return ref _subMeshes[submesh];
    }

    /// <summary>Indices of every triangle sub-mesh, in sub-mesh order.</summary>
    public int[] triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in _subMeshes) if (s.topology == MeshTopology.Triangles) all.AddRange(s.indices);
            return all.ToArray();
        }
        // Shrinks to one sub-mesh first, so the indices of all other sub-meshes are lost.
        set { subMeshCount = 1; SetTriangles(value, 0); }
    }

    public int TotalIndexCount { get { int n = 0; foreach (var s in _subMeshes) n += s.indices.Length; return n; } }

    /// <summary>
    /// Line and point sub-meshes count as 0 triangles, whatever their index count.
    /// </summary>
    public int TriangleCount(int submesh) => Sub(submesh).topology == MeshTopology.Triangles ? Sub(submesh).indices.Length / 3 : 0;

    /// <summary>
    /// Leaves the GL buffers alone: on a readable mesh the next EnsureUploaded finds no vertices
    /// and frees them. The index format and the name are kept.
    /// </summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>();
        _uv0 = Array.Empty<Vector2>(); _uv1 = Array.Empty<Vector2>();
        _tangents = Array.Empty<Vector4>(); _colors = Array.Empty<Color>();
        _subMeshes = new[] { new SubMesh { indices = Array.Empty<int>(), topology = MeshTopology.Triangles } };
        bounds = default;
        _dirty = true;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        // Starts from the first vertex and not from zero, which would stretch the box to the
        // origin for a mesh lying away from it.
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var b = new Bounds(); b.SetMinMax(mn, mx); bounds = b;
    }

    /// <summary>Area-weighted normals of the triangle sub-meshes; vertices of no triangle get (0, 0, 0).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var s in _subMeshes)
        {
            if (s.topology != MeshTopology.Triangles) continue;
            var ix = s.indices;
            for (int i = 0; i + 2 < ix.Length; i += 3)
            {
                Vector3 a = _vertices[ix[i]], b = _vertices[ix[i + 1]], c = _vertices[ix[i + 2]];
                // The cross product is twice as long as the triangle's area, and adding it without
                // normalising gives the weighting: areas 1 and 3 contribute vectors of length 2
                // and 6 to a shared vertex.
                var fn = Vector3.Cross(b - a, c - a);
                n[ix[i]] += fn; n[ix[i + 1]] += fn; n[ix[i + 2]] += fn;
            }
        }
        // The length test keeps unused vertices, and those whose face normals cancel out, from
        // being divided by zero into NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.Zero;
        _normals = n;
        _dirty = true;
    }

    /// <summary>Kept for callers that ask for it; the interleaved buffers need no reordering.</summary>
    public void Optimize() { }

    /// <summary>
    /// Merges meshes into this one, applying each matrix (positions as points, normals by the inverse
    /// transpose, tangents as directions). With mergeSubMeshes everything becomes one sub-mesh of the
    /// first instance's topology; otherwise each instance becomes a sub-mesh.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        // First pass: counts vertices and finds the channels in use. It must skip the same
        // instances as the second pass, or the arrays would not match baseV.
        int nv = 0;
        bool anyNormals = false, anyUv0 = false, anyUv1 = false, anyTangents = false, anyColors = false;
        foreach (var ci in combine)
        {
            if (ci.mesh == null || !ci.mesh._readable) continue;
            var m = ci.mesh;
            nv += m._vertices.Length;
            anyNormals |= m._normals.Length > 0; anyUv0 |= m._uv0.Length > 0; anyUv1 |= m._uv1.Length > 0;
            anyTangents |= m._tangents.Length > 0; anyColors |= m._colors.Length > 0;
        }
        var pos = new Vector3[nv];
        // One source with a channel is enough to allocate it for all; vertices of sources without
        // it get a filler value below.
        var nor = anyNormals ? new Vector3[nv] : Array.Empty<Vector3>();
        var t0 = anyUv0 ? new Vector2[nv] : Array.Empty<Vector2>();
        var t1 = anyUv1 ? new Vector2[nv] : Array.Empty<Vector2>();
        var tan = anyTangents ? new Vector4[nv] : Array.Empty<Vector4>();
        var col = anyColors ? new Color[nv] : Array.Empty<Color>();
        var subs = new List<SubMesh>();
        var merged = new List<int>();
        MeshTopology mergedTopology = MeshTopology.Triangles;
        bool first = true;
        int baseV = 0;
        foreach (var ci in combine)
        {
            if (ci.mesh == null || !ci.mesh._readable) { if (ci.mesh != null) Log.Warning($"CombineMeshes: mesh '{ci.mesh.name}' is not readable; skipped"); continue; }
            var m = ci.mesh;
            var mat = useMatrices ? ci.transform : Matrix4x4.identity;
            // Keeps normals perpendicular under uneven scale. With scale (2, 1, 1) the surface
            // direction (1, -1, 0) becomes (2, -1, 0) and the normal (1, 1, 0) becomes (0.5, 1,
            // 0), whose dot product is still 0.
            var nmat = mat.inverse.transpose;
            int n = m._vertices.Length;
            for (int i = 0; i < n; i++)
            {
                pos[baseV + i] = mat.MultiplyPoint3x4(m._vertices[i]);
                if (anyNormals) nor[baseV + i] = i < m._normals.Length ? nmat.MultiplyVector(m._normals[i]).Normalized() : Vector3.Zero;
                if (anyUv0) t0[baseV + i] = i < m._uv0.Length ? m._uv0[i] : Vector2.Zero;
                if (anyUv1) t1[baseV + i] = i < m._uv1.Length ? m._uv1[i] : Vector2.Zero;
                if (anyTangents)
                {
                    if (i < m._tangents.Length)
                    {
                        var tv = m._tangents[i];
                        var d = mat.MultiplyVector(new Vector3(tv.X, tv.Y, tv.Z)).Normalized();
                        // W is carried over unchanged because it is not part of the direction.
                        // Vertices without a tangent keep the zero vector of the new array.
                        tan[baseV + i] = new Vector4(d, tv.W);
                    }
                }
                // Missing colours become white, since the array's default would be black with zero
                // alpha.
                if (anyColors) col[baseV + i] = i < m._colors.Length ? m._colors[i] : Color.white;
            }
            // A merge takes all sub-meshes and ignores subMeshIndex. Without merging just one is
            // taken, and an index out of range falls back to sub-mesh 0.
            int sFrom = ci.subMeshIndex >= 0 && ci.subMeshIndex < m._subMeshes.Length && !mergeSubMeshes ? ci.subMeshIndex : 0;
            int sTo = mergeSubMeshes ? m._subMeshes.Length : sFrom + 1;
            for (int s = sFrom; s < sTo && s < m._subMeshes.Length; s++)
            {
                var src = m._subMeshes[s];
                var ix = new int[src.indices.Length];
                // Moves indices past the vertices already placed: after a first mesh of 4
                // vertices, index 2 of the second becomes 6.
                for (int k = 0; k < ix.Length; k++) ix[k] = src.indices[k] + baseV;
                if (mergeSubMeshes)
                {
                    // The first sub-mesh met fixes the topology, even when it is empty; later ones
                    // of another topology are left out with a warning, though their vertices stay.
                    if (first) { mergedTopology = src.topology; first = false; }
                    if (src.topology == mergedTopology) merged.AddRange(ix);
                    else Log.Warning($"CombineMeshes: sub-mesh {s} of '{m.name}' has topology {src.topology}, not {mergedTopology}; skipped");
                }
                else subs.Add(new SubMesh { indices = ix, topology = src.topology });
            }
            baseV += n;
        }
        // Stored only after all sources have been read, so this mesh may itself be among the
        // instances.
        _vertices = pos; _normals = nor; _uv0 = t0; _uv1 = t1; _tangents = tan; _colors = col;
        // The format is only ever raised here; a small result keeps 32-bit indices if they were
        // already chosen.
        if (nv > 65535 && _indexFormat == IndexFormat.UInt16) _indexFormat = IndexFormat.UInt32;
        _subMeshes = mergeSubMeshes
            ? new[] { new SubMesh { indices = merged.ToArray(), topology = mergedTopology } }
            : subs.Count > 0 ? subs.ToArray() : new[] { new SubMesh { indices = Array.Empty<int>(), topology = MeshTopology.Triangles } };
        RecalculateBounds();
        _dirty = true;
    }

    /// <summary>Sends the data to the GPU now; with markNoLongerReadable the CPU copies are dropped.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        EnsureUploaded();
        // Without a GL context nothing was uploaded, so the CPU copies must stay. The index arrays
        // are kept in either case, because drawing reads its index counts from them.
        if (markNoLongerReadable && GLDevice.Gl != null)
        {
            _vertexCountGpu = _vertices.Length;
            _readable = false;
            _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>();
            _uv0 = Array.Empty<Vector2>(); _uv1 = Array.Empty<Vector2>();
            _tangents = Array.Empty<Vector4>(); _colors = Array.Empty<Color>();
        }
    }

    /// <summary>Bytes of the GPU buffers (vertex and index data).</summary>
    public long GpuBytes { get; private set; }

    /// <summary>
    /// The three accessors that follow do no range check of their own, so ask this first.
    /// </summary>
    internal bool IsSubMeshDrawable(int submesh) => (uint)submesh < (uint)_subMeshes.Length && _subMeshes[submesh].valid && _subMeshes[submesh].indices.Length > 0;
    internal int GpuIndexStart(int submesh) => _subMeshes[submesh].gpuStart;
    internal int GpuIndexCount(int submesh) => _subMeshes[submesh].indices.Length;
    internal MeshTopology GpuTopology(int submesh) => _subMeshes[submesh].topology;

    /// <summary>Makes or refreshes the GPU buffers; false when there is no GL context or nothing to draw.</summary>
    internal unsafe bool EnsureUploaded()
    {
        if (IsDestroyed) return false;
        var gl = GLDevice.Gl;
        if (gl == null) return false;
        // The old names are zeroed, not deleted: under the new generation the same numbers could
        // belong to other objects. Raising _dirty forces a full rebuild.
        if (_gpuGeneration != GLDevice.Generation) { vao = vbo = ebo = instancedVao = 0; _dirty = true; _gpuGeneration = GLDevice.Generation; }
        if (!_dirty) return vao != 0;
        // With the arrays dropped there is nothing to rebuild from, so the existing buffers are
        // used if there are any.
        if (!_readable) return vao != 0;
        // Lowered before the empty test, so an empty mesh is not tried again until something
        // changes.
        _dirty = false;
        int n = _vertices.Length;
        if (n == 0) { FreeGpu(gl); return false; }

        hasNormals = _normals.Length == n;
        hasUv0 = _uv0.Length == n;
        hasUv1 = _uv1.Length == n;
        hasTangents = _tangents.Length == n;
        hasColors = _colors.Length == n;
        // Bytes per vertex: positions alone take 12, positions with normals and uv take 12 + 12 +
        // 8 = 32, and all channels together 60.
        int stride = 12 + (hasNormals ? 12 : 0) + (hasUv0 ? 8 : 0) + (hasUv1 ? 8 : 0) + (hasTangents ? 16 : 0) + (hasColors ? 4 : 0);
        gpuVertexStride = stride;
        var data = new byte[stride * n];
        fixed (byte* dst = data)
        {
            for (int i = 0; i < n; i++)
            {
                // The order written here (position, normal, uv, uv2, tangent, colour) must match
                // SetupAttributes, which works out the same offsets.
                byte* p = dst + i * stride;
                *(Vector3*)p = _vertices[i]; p += 12;
                if (hasNormals) { *(Vector3*)p = _normals[i]; p += 12; }
                if (hasUv0) { *(Vector2*)p = _uv0[i]; p += 8; }
                if (hasUv1) { *(Vector2*)p = _uv1[i]; p += 8; }
                if (hasTangents) { *(Vector4*)p = _tangents[i]; p += 16; }
                if (hasColors)
                {
                    var c = _colors[i];
                    p[0] = ToByte(c.r); p[1] = ToByte(c.g); p[2] = ToByte(c.b); p[3] = ToByte(c.a);
                }
            }
        }

        // Index buffer: every sub-mesh checked again, since vertices may have shrunk after SetIndices.
        bool wide = _indexFormat == IndexFormat.UInt32 || n > 65536;
        // Exactly 65536 vertices still fit, as the highest index is then 65535. _indexFormat is
        // not changed; draws have to go by GpuIndexWide.
        if (wide && _indexFormat == IndexFormat.UInt16)
            Log.Warning($"Mesh '{name}': {n} vertices do not fit 16-bit indices; uploading 32-bit indices");
        int total = 0;
        for (int s = 0; s < _subMeshes.Length; s++)
        {
            // Taken by reference so that valid and gpuStart are written into the array and not
            // into a copy.
            ref var sm = ref _subMeshes[s];
            int per = sm.topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 };
            var problem = ValidateIndices(sm.indices, n, per);
            sm.valid = problem == null;
            if (!sm.valid) Log.Error($"Mesh '{name}': sub-mesh {s} not drawn: {problem}");
            // Counted in indices, not bytes. A rejected sub-mesh takes no room: with 6 good, 5 bad
            // and 9 good indices the starts are 0, 6 and 6, and the total is 15.
            sm.gpuStart = total;
            if (sm.valid) total += sm.indices.Length;
        }
        int isz = wide ? 4 : 2;
        // At least one index is allocated so that the buffer never has size zero.
        var idata = new byte[Math.Max(total, 1) * isz];
        fixed (byte* dst = idata)
        {
            foreach (var sm in _subMeshes)
            {
                if (!sm.valid) continue;
                if (wide) { var d = (uint*)dst + sm.gpuStart; for (int k = 0; k < sm.indices.Length; k++) d[k] = (uint)sm.indices[k]; }
                else { var d = (ushort*)dst + sm.gpuStart; for (int k = 0; k < sm.indices.Length; k++) d[k] = (ushort)sm.indices[k]; }
            }
        }
        GpuIndexWide = wide;

        if (vao == 0) vao = gl.GenVertexArray();
        if (vbo == 0) vbo = gl.GenBuffer();
        if (ebo == 0) ebo = gl.GenBuffer();
        // The vertex array is bound first because it records the element buffer binding and the
        // attribute pointers made while it is bound.
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        fixed (byte* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)data.Length, p, BufferUsageARB.StaticDraw);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
        fixed (byte* p = idata) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)idata.Length, p, BufferUsageARB.StaticDraw);
        SetupAttributes(gl);
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        // The instanced vertex array still holds the former stride and offsets, so it is dropped
        // and InstancedVertexArray makes it anew on demand.
        if (instancedVao != 0) { gl.DeleteVertexArray(instancedVao); instancedVao = 0; }
        GpuBytes = data.Length + idata.Length;
        return true;
    }

    internal bool GpuIndexWide { get; private set; }

    /// <summary>
    /// Expects the target vertex array and vbo to be bound, since each pointer captures the current
    /// array buffer. Absent channels take no space: with normals and uv2 but no uv, the offsets are
    /// 0, 12 and 24.
    /// </summary>
    private unsafe void SetupAttributes(GL gl)
    {
        uint stride = (uint)gpuVertexStride;
        int off = 0;
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)off); off += 12;
        Toggle(gl, 1, hasNormals, 3, VertexAttribPointerType.Float, false, stride, ref off, 12);
        Toggle(gl, 2, hasUv0, 2, VertexAttribPointerType.Float, false, stride, ref off, 8);
        Toggle(gl, 3, hasUv1, 2, VertexAttribPointerType.Float, false, stride, ref off, 8);
        Toggle(gl, 4, hasTangents, 4, VertexAttribPointerType.Float, false, stride, ref off, 16);
        // Normalised, so the shader reads byte 255 as 1.0.
        Toggle(gl, 5, hasColors, 4, VertexAttribPointerType.UnsignedByte, true, stride, ref off, 4);
    }

    private static unsafe void Toggle(GL gl, uint loc, bool on, int size, VertexAttribPointerType type, bool norm, uint stride, ref int off, int bytes)
    {
        // Returns without moving off, as the packed data has no gap for a missing channel.
        if (!on) { gl.DisableVertexAttribArray(loc); return; }
        gl.EnableVertexAttribArray(loc);
        gl.VertexAttribPointer(loc, size, type, norm, stride, (void*)off);
        off += bytes;
    }

    /// <summary>A second vertex array for instanced draws: the mesh attributes plus a per-instance matrix at locations 6 to 9.</summary>
    /// <summary>The instanced vertex array reading placements from <paramref name="firstInstance"/> on.</summary>
    internal unsafe uint InstancedVertexArray(GL gl, uint instanceBuffer, int firstInstance = 0)
    {
        // The mesh attributes are set up once and kept until the next upload; this needs vbo and
        // ebo to exist already.
        if (instancedVao == 0)
        {
            instancedVao = gl.GenVertexArray();
            gl.BindVertexArray(instancedVao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
            gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
            SetupAttributes(gl);
        }
        else gl.BindVertexArray(instancedVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
        for (uint c = 0; c < 4; c++)
        {
            gl.EnableVertexAttribArray(6 + c);
            // Set on every call, since the buffer or the first instance may differ. A matrix is 64
            // bytes in four 16-byte vectors: firstInstance 3 and c = 2 give 3 * 64 + 32 = 224.
            gl.VertexAttribPointer(6 + c, 4, VertexAttribPointerType.Float, false, 64, (void*)(firstInstance * 64 + c * 16));
            // Divisor 1 advances the matrix once per instance instead of once per vertex.
            gl.VertexAttribDivisor(6 + c, 1);
        }
        // The pointers have already captured the buffer, so unbinding does not affect them. The
        // vertex array itself stays bound for the caller's draw.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        return instancedVao;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, as the cast cuts off the fraction: 0.5 gives 128, and 1 gives
    /// 255.5, which becomes 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)(Mathf.Clamp01(f) * 255f + 0.5f);

    private void FreeGpu(GL gl)
    {
        if (vao != 0) gl.DeleteVertexArray(vao);
        if (instancedVao != 0) gl.DeleteVertexArray(instancedVao);
        if (vbo != 0) gl.DeleteBuffer(vbo);
        if (ebo != 0) gl.DeleteBuffer(ebo);
        // Zeroed names make the next upload create new objects and make a second call harmless.
        vao = vbo = ebo = instancedVao = 0;
        GpuBytes = 0;
    }

    protected override void Release()
    {
        var gl = GLDevice.Gl;
        // Names are deleted only under the generation that made them; otherwise they are just
        // forgotten on the next line.
        if (gl != null && _gpuGeneration == GLDevice.Generation) FreeGpu(gl);
        vao = vbo = ebo = instancedVao = 0;
        Clear();
    }
}
