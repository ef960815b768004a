namespace Engine;

/// <summary>
/// Per-frame draw requests: a sub-mesh drawn this frame with a material and an optional property
/// block, or up to 1023 instances of it in one call. A request copies the block's values and the
/// matrices when it is made, so callers may rewrite them for the next request.
/// </summary>
public static class Graphics
{
    public const int MaxInstancesPerCall = 1023;

    internal sealed class Request
    {
        public Mesh mesh = null!;
        public int submesh;
        public Material material = null!;
        public Matrix4x4 matrix;
        public int layer;
        public Camera? camera;
        public PropertySheet? block;
        public bool castShadows, receiveShadows;
        public int order;
        // Instanced: matrices relative to the origin (kept in double), in GL layout.
        public int instanceCount = -1;
        public float[] instanceData = Array.Empty<float>();
        public double ox, oy, oz;
        public Bounds instanceBounds;   // union of the instances' boxes, relative to the origin
        public uint gpuBuffer;
        public int uploadStamp = -1;
        // Set when the placements live in a buffer kept on the GPU between frames.
        public InstanceMatrixBuffer? persistent;
        // Parts of the sub-mesh (index start and count within it), drawn in one multi-draw; none: all of it.
        public int rangeCount;
        public int[] rangeStarts = Array.Empty<int>(), rangeCounts = Array.Empty<int>();
        public Bounds rangeBounds;      // the parts' box in mesh space
        public Bounds[] rangeBoxes = Array.Empty<Bounds>();
        public bool hasRangeBoxes;      // each part has its box: parts out of view are left out per camera
    }

    private static readonly List<Request> _requests = new();
    private static readonly List<Request> _pool = new();
    private static readonly List<PropertySheet> _sheetPool = new();
    private static bool _warnedInstancing;

    internal static List<Request> Requests => _requests;

    private static Request Rent()
    {
        Request r;
        if (_pool.Count > 0) { r = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
        else r = new Request();
        r.order = _requests.Count;
        _requests.Add(r);
        return r;
    }

    private static PropertySheet? Snapshot(MaterialPropertyBlock? block)
    {
        if (block == null || block.isEmpty) return null;
        PropertySheet s;
        if (_sheetPool.Count > 0) { s = _sheetPool[^1]; _sheetPool.RemoveAt(_sheetPool.Count - 1); }
        else s = new PropertySheet();
        block.sheet.CopyTo(s);
        return s;
    }

    /// <summary>Draws one sub-mesh this frame (in every camera when camera is null).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null,
        int submeshIndex = 0, MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true)
    {
        if (mesh == null || material == null || mesh.IsDestroyed || material.IsDestroyed) return;
        RentDraw(mesh, matrix, material, layer, camera, submeshIndex, properties, castShadows, receiveShadows);
    }

    private static Request RentDraw(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera,
        int submeshIndex, MaterialPropertyBlock? properties, bool castShadows, bool receiveShadows)
    {
        var r = Rent();
        r.mesh = mesh; r.submesh = submeshIndex; r.material = material; r.matrix = matrix; r.layer = layer; r.camera = camera;
        r.block = Snapshot(properties); r.castShadows = castShadows; r.receiveShadows = receiveShadows;
        r.instanceCount = -1;
        return r;
    }

    /// <summary>
    /// Draws parts of one sub-mesh this frame, in one call: index ranges (start and count within the sub-mesh,
    /// clipped to it) and their box in mesh space, which culling then uses. Unlisted parts are never sent.
    /// With <paramref name="partBoxes"/> (one mesh-space box per range) each camera and shadow pass also
    /// leaves out the parts outside its view, still in one call.
    /// </summary>
    public static void DrawMeshRanges(Mesh mesh, Matrix4x4 matrix, Material material, int layer, int submeshIndex,
        MaterialPropertyBlock? properties, ReadOnlySpan<int> starts, ReadOnlySpan<int> counts, Bounds partsBounds,
        ReadOnlySpan<Bounds> partBoxes = default, bool castShadows = true, bool receiveShadows = true)
    {
        if (mesh == null || material == null || mesh.IsDestroyed || material.IsDestroyed) return;
        int n = Math.Min(starts.Length, counts.Length);
        if (n == 0) return;
        var r = RentDraw(mesh, matrix, material, layer, null, submeshIndex, properties, castShadows, receiveShadows);
        if (r.rangeStarts.Length < n) { r.rangeStarts = new int[Math.Max(n, 16)]; r.rangeCounts = new int[r.rangeStarts.Length]; }
        starts[..n].CopyTo(r.rangeStarts);
        counts[..n].CopyTo(r.rangeCounts);
        r.rangeCount = n;
        r.rangeBounds = partsBounds;
        r.hasRangeBoxes = partBoxes.Length >= n;
        if (r.hasRangeBoxes)
        {
            if (r.rangeBoxes.Length < n) r.rangeBoxes = new Bounds[Math.Max(n, 16)];
            partBoxes[..n].CopyTo(r.rangeBoxes);
        }
    }

    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int submeshIndex,
        MaterialPropertyBlock? properties, ShadowCastingMode castShadows, bool receiveShadows = true) =>
        DrawMesh(mesh, matrix, material, layer, camera, submeshIndex, properties, castShadows != ShadowCastingMode.Off, receiveShadows);

    /// <summary>Draws up to 1023 instances of one sub-mesh in one call this frame.</summary>
    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, Matrix4x4[] matrices, int count = -1,
        MaterialPropertyBlock? properties = null, ShadowCastingMode castShadows = ShadowCastingMode.On, bool receiveShadows = true,
        int layer = 0, Camera? camera = null)
    {
        if (mesh == null || material == null || matrices == null || mesh.IsDestroyed || material.IsDestroyed) return;
        if (count < 0) count = matrices.Length;
        count = Math.Min(count, matrices.Length);
        if (count > MaxInstancesPerCall)
            throw new ArgumentOutOfRangeException(nameof(count), $"At most {MaxInstancesPerCall} instances per call");
        if (count == 0) return;
        if (!material.enableInstancing && !_warnedInstancing)
        {
            _warnedInstancing = true;
            Log.Warning($"DrawMeshInstanced: material '{material.name}' does not enable instancing; drawn anyway");
        }
        var r = Rent();
        r.mesh = mesh; r.submesh = submeshIndex; r.material = material; r.matrix = Matrix4x4.identity; r.layer = layer; r.camera = camera;
        r.block = Snapshot(properties); r.castShadows = castShadows != ShadowCastingMode.Off; r.receiveShadows = receiveShadows;
        r.instanceCount = count;
        if (r.instanceData.Length < MaxInstancesPerCall * 16) r.instanceData = new float[MaxInstancesPerCall * 16];
        // The batch origin is the first placement; placements are stored relative to it so the floats stay small.
        double ox = matrices[0].m03, oy = matrices[0].m13, oz = matrices[0].m23;
        r.ox = ox; r.oy = oy; r.oz = oz;
        var data = r.instanceData;
        var mb = mesh.bounds;
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var m = matrices[i];
            m.m03 = (float)(m.m03 - ox); m.m13 = (float)(m.m13 - oy); m.m23 = (float)(m.m23 - oz);
            m.CopyTo(data.AsSpan(i * 16, 16));
            var b = mb.Transformed(m);
            mn = Vector3.Min(mn, b.min); mx = Vector3.Max(mx, b.max);
        }
        var ub = new Bounds(); ub.SetMinMax(mn, mx);
        r.instanceBounds = ub;
    }

    /// <summary>Draws the placements of a buffer kept on the GPU (sent once when set, not per call).</summary>
    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, InstanceMatrixBuffer buffer,
        MaterialPropertyBlock? properties = null, ShadowCastingMode castShadows = ShadowCastingMode.On, bool receiveShadows = true,
        int layer = 0, Camera? camera = null)
    {
        if (mesh == null || material == null || buffer == null || mesh.IsDestroyed || material.IsDestroyed || buffer.IsDestroyed) return;
        if (buffer.Count == 0) return;
        var r = Rent();
        r.mesh = mesh; r.submesh = submeshIndex; r.material = material; r.matrix = Matrix4x4.identity; r.layer = layer; r.camera = camera;
        r.block = Snapshot(properties); r.castShadows = castShadows != ShadowCastingMode.Off; r.receiveShadows = receiveShadows;
        r.instanceCount = buffer.Count;
        r.persistent = buffer;
        r.ox = buffer.ox; r.oy = buffer.oy; r.oz = buffer.oz;
        r.instanceBounds = buffer.RelativeBounds(mesh.bounds);
    }

    /// <summary>Forgets this frame's requests (called once per frame after drawing).</summary>
    internal static void EndFrame()
    {
        foreach (var r in _requests)
        {
            if (r.block != null) { r.block.Clear(); _sheetPool.Add(r.block); r.block = null; }
            r.mesh = null!; r.material = null!; r.camera = null; r.persistent = null; r.rangeCount = 0;
            _pool.Add(r);
        }
        _requests.Clear();
    }

    /// <summary>Number of requests made this frame so far.</summary>
    public static int PendingRequestCount => _requests.Count;

    /// <summary>A warm-up draw waiting for the renderer; instanced ones carry one placement.</summary>
    internal sealed class WarmUp
    {
        public Mesh mesh = null!;
        public int submesh;
        public Material material = null!;
        public Request? instanced;
        public bool receiveShadows;
        public int layer;
    }

    private static readonly Queue<WarmUp> _warmUps = new();
    internal static Queue<WarmUp> WarmUps => _warmUps;

    /// <summary>
    /// Asks for one draw of a sub-mesh with a material, instanced or not, that reaches no pixel: the driver builds
    /// the program and the pipeline state the same draw of a real mesh with that vertex layout needs (a software
    /// driver does it on the first draw, taking tens of milliseconds), so that draw comes later without the stall.
    /// The renderer sends them in the main camera's pass in the order asked, within its warm-up budget per frame.
    /// Without a GL context nothing would send them: ignored.
    /// </summary>
    public static void Prewarm(Mesh mesh, int submeshIndex, Material material, bool instanced, bool receiveShadows = true, int layer = 0)
    {
        if (mesh == null || material == null || mesh.IsDestroyed || material.IsDestroyed || !CanPrewarm) return;
        var w = new WarmUp { mesh = mesh, submesh = submeshIndex, material = material, receiveShadows = receiveShadows, layer = layer };
        if (instanced)
        {
            var r = new Request { mesh = mesh, submesh = submeshIndex, material = material, matrix = Matrix4x4.identity, layer = layer, instanceCount = 1, instanceData = new float[16] };
            Matrix4x4.identity.CopyTo(r.instanceData);
            w.instanced = r;
        }
        _warmUps.Enqueue(w);
    }

    /// <summary>Whether <see cref="Prewarm"/> queues anything (there is a GL context to send it to).</summary>
    public static bool CanPrewarm => GLDevice.Gl != null;

    /// <summary>Warm-up draws asked for and not sent yet.</summary>
    public static int PendingPrewarms => _warmUps.Count;

    /// <summary>Forgets the warm-up draws not sent yet (a new window, or tests).</summary>
    public static void ClearPrewarms() => _warmUps.Clear();
}
