using Silk.NET.OpenGL;

namespace Engine;

/// <summary>
/// Up to 1023 placement matrices kept on the GPU between frames: they are sent once when set and drawn
/// from the same buffer every frame until they are set again. Placements are stored relative to the first
/// one (kept in double) so the floats stay small far from the origin.
/// </summary>
public sealed class InstanceMatrixBuffer : Asset
{
    internal float[] data = Array.Empty<float>();
    internal double ox, oy, oz;
    private Matrix4x4[] relative = Array.Empty<Matrix4x4>();
    private uint _gl;
    private int _glGeneration = -1;
    private bool _dirty;
    private Bounds _meshBounds, _union;
    private Bounds[] _chunks = Array.Empty<Bounds>();
    private bool _unionValid;

    /// <summary>
    /// Placements per culling chunk: a pass draws only the runs of chunks in its view, so placements listed in
    /// spatial order cost nothing where they cannot be seen.
    /// </summary>
    public const int ChunkSize = 16;

    /// <summary>Number of culling chunks (the last one may be short).</summary>
    public int ChunkCount => (Count + ChunkSize - 1) / ChunkSize;

    public int Count { get; private set; }

    public InstanceMatrixBuffer() { name = "InstanceMatrixBuffer"; }

    public InstanceMatrixBuffer(Matrix4x4[] matrices, int count = -1) : this() => SetMatrices(matrices, count);

    public void SetMatrices(Matrix4x4[] matrices, int count = -1)
    {
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0) count = matrices.Length;
        count = Math.Min(count, matrices.Length);
        if (count > Graphics.MaxInstancesPerCall)
            throw new ArgumentOutOfRangeException(nameof(count), $"At most {Graphics.MaxInstancesPerCall} instances per buffer");
        Count = count;
        if (data.Length < count * 16) data = new float[count * 16];
        if (relative.Length < count) relative = new Matrix4x4[count];
        if (count > 0) { ox = matrices[0].m03; oy = matrices[0].m13; oz = matrices[0].m23; }
        for (int i = 0; i < count; i++)
        {
            var m = matrices[i];
            m.m03 = (float)(m.m03 - ox); m.m13 = (float)(m.m13 - oy); m.m23 = (float)(m.m23 - oz);
            relative[i] = m;
            m.CopyTo(data.AsSpan(i * 16, 16));
        }
        _dirty = true;
        _unionValid = false;
    }

    /// <summary>Box of every placement of a mesh box, relative to the first placement (cached per mesh box).</summary>
    internal Bounds RelativeBounds(Bounds meshBounds)
    {
        Update(meshBounds);
        return _union;
    }

    /// <summary>Box of each chunk's placements of a mesh box, relative to the first placement (cached per mesh box).</summary>
    internal ReadOnlySpan<Bounds> ChunkBounds(Bounds meshBounds)
    {
        Update(meshBounds);
        return _chunks.AsSpan(0, ChunkCount);
    }

    private void Update(Bounds meshBounds)
    {
        if (_unionValid && meshBounds == _meshBounds) return;
        int chunks = ChunkCount;
        if (_chunks.Length < chunks) _chunks = new Bounds[chunks];
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int c = 0; c < chunks; c++)
        {
            Vector3 cmn = new(float.MaxValue), cmx = new(float.MinValue);
            int end = Math.Min(Count, (c + 1) * ChunkSize);
            for (int i = c * ChunkSize; i < end; i++)
            {
                var b = meshBounds.Transformed(relative[i]);
                cmn = Vector3.Min(cmn, b.min); cmx = Vector3.Max(cmx, b.max);
            }
            _chunks[c].SetMinMax(cmn, cmx);
            mn = Vector3.Min(mn, cmn); mx = Vector3.Max(mx, cmx);
        }
        var u = new Bounds();
        u.SetMinMax(mn, mx);
        _meshBounds = meshBounds; _union = u; _unionValid = true;
    }

    /// <summary>Sends the matrices if they changed since the last upload (or the context was re-created).</summary>
    internal unsafe uint GpuBuffer(GL gl)
    {
        if (_glGeneration != GLDevice.Generation) { _gl = 0; _glGeneration = GLDevice.Generation; _dirty = true; }
        if (_gl == 0)
        {
            _gl = gl.GenBuffer();
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _gl);
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(Graphics.MaxInstancesPerCall * 64), null, BufferUsageARB.StaticDraw);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        }
        if (_dirty)
        {
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _gl);
            fixed (float* p = data) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(Count * 64), p);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
            _dirty = false;
            Uploads++;
        }
        return _gl;
    }

    /// <summary>How many times the matrices were sent to the GPU.</summary>
    public int Uploads { get; private set; }

    protected override void Release()
    {
        var gl = GLDevice.Gl;
        if (gl != null && _gl != 0 && _glGeneration == GLDevice.Generation) gl.DeleteBuffer(_gl);
        _gl = 0;
        data = Array.Empty<float>();
        relative = Array.Empty<Matrix4x4>();
        _chunks = Array.Empty<Bounds>();
        Count = 0;
    }
}
