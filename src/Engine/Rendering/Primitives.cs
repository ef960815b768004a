namespace Engine;

public enum PrimitiveType { Sphere, Cube, Quad, Plane }

/// <summary>
/// Shared primitive meshes (unit cube, sphere of diameter 1, quad, 10 × 10 plane) and scene objects
/// that show them with a default lit material. The shared meshes belong to the engine: never destroy them.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> _meshes = new();
    private static Material? _default;

    /// <summary>The engine's default lit material (white "Standard").</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (_default == null || _default.IsDestroyed) _default = new Material(Shader.Find("Standard")!) { name = "Default-Material", enableInstancing = true };
            return _default;
        }
    }

    public static Mesh GetMesh(PrimitiveType type)
    {
        if (_meshes.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
        m = type switch
        {
            PrimitiveType.Cube => BuildCube(),
            PrimitiveType.Sphere => BuildSphere(24, 16),
            PrimitiveType.Quad => BuildQuad(1f, "Quad"),
            _ => BuildPlane(),
        };
        _meshes[type] = m;
        return m;
    }

    /// <summary>A scene object with a mesh filter and renderer showing the primitive.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type)
    {
        var go = new SceneObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = GetMesh(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        return go;
    }

    private static Mesh BuildCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var ix = new List<int>();
        // Each face: normal, and two axes spanning it so that (a × b) points along the normal.
        (Vector3 nrm, Vector3 a, Vector3 b)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (nrm, a, b) in faces)
        {
            int s = v.Count;
            var c = nrm * 0.5f;
            v.Add(c - a * 0.5f - b * 0.5f); v.Add(c - a * 0.5f + b * 0.5f); v.Add(c + a * 0.5f + b * 0.5f); v.Add(c + a * 0.5f - b * 0.5f);
            for (int k = 0; k < 4; k++) n.Add(nrm);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            AddQuad(ix, s, v, nrm);
        }
        var m = new Mesh("Cube") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.SetTriangles(ix.ToArray(), 0);
        return m;
    }

    /// <summary>Two triangles over four corners, wound so that their geometric normal matches the given one.</summary>
    private static void AddQuad(List<int> ix, int s, List<Vector3> v, Vector3 normal)
    {
        var geo = Vector3.Cross(v[s + 1] - v[s], v[s + 2] - v[s]);
        if (Vector3.Dot(geo, normal) >= 0) { ix.Add(s); ix.Add(s + 1); ix.Add(s + 2); ix.Add(s); ix.Add(s + 2); ix.Add(s + 3); }
        else { ix.Add(s); ix.Add(s + 2); ix.Add(s + 1); ix.Add(s); ix.Add(s + 3); ix.Add(s + 2); }
    }

    private static Mesh BuildSphere(int slices, int stacks)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var ix = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(p * 0.5f); n.Add(p); uv.Add(new((float)j / slices, 1 - (float)i / stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, b = a + slices + 1;
                Tri(ix, v, a, b, a + 1);
                Tri(ix, v, a + 1, b, b + 1);
            }
        var m = new Mesh("Sphere") { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.SetTriangles(ix.ToArray(), 0);
        return m;
    }

    // Orients a triangle outward (away from the origin).
    private static void Tri(List<int> ix, List<Vector3> v, int a, int b, int c)
    {
        var geo = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        var mid = v[a] + v[b] + v[c];
        if (geo.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(geo, mid) >= 0) { ix.Add(a); ix.Add(b); ix.Add(c); }
        else { ix.Add(a); ix.Add(c); ix.Add(b); }
    }

    /// <summary>A quad in the XY plane facing −Z (towards a camera that looks along +Z).</summary>
    private static Mesh BuildQuad(float size, string name)
    {
        float h = size * 0.5f;
        var m = new Mesh(name)
        {
            vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    /// <summary>A 10 × 10 plane in XZ facing +Y.</summary>
    private static Mesh BuildPlane()
    {
        var m = new Mesh("Plane")
        {
            vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }
}
