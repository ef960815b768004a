namespace tlviewer;

/// <summary>Mesh bundle asset holding the pieces of combined geometry of one or more nodes.</summary>
public sealed class CombinedMeshDefinitionBundleGroup
{
    public CombinedMeshBundleDefinition[] meshes_definition = Array.Empty<CombinedMeshBundleDefinition>();
}

/// <summary>One piece of combined geometry: its mesh, a material per submesh and the ids of its parts.</summary>
public sealed class CombinedMeshBundleDefinition
{
    public SerializableMesh serializable_mesh = new();
    public int[] material_ids = Array.Empty<int>();
    public int[] submeshes_ids = Array.Empty<int>();

    public bool CanBeCombined() => serializable_mesh.CanBeCombined();

    /// <summary>Stored size: the mesh plus 4 bytes per material id and submesh id.</summary>
    public double BinaryAssetSize() => serializable_mesh.MeshBinaryAssetSize() + 4.0 * (material_ids.Length + submeshes_ids.Length);
}

/// <summary>Mesh bundle asset holding the shared mesh of instanced geometry.</summary>
public sealed class MeshGroupDefinition
{
    public SerializableMesh serializable_mesh = new();
    public int[] material_ids = Array.Empty<int>();
    public int[] submeshes_ids = Array.Empty<int>();

    public static MeshGroupDefinition MakeMeshGroupDefinition(SerializableMesh mesh, int[] material_ids, int[] submeshes_ids) =>
        new() { serializable_mesh = mesh, material_ids = material_ids, submeshes_ids = submeshes_ids };

    public bool CanBeCombined() => serializable_mesh.CanBeCombined();

    /// <summary>Stored size: the mesh plus 4 bytes per material id and submesh id.</summary>
    public double BinaryAssetSize() => serializable_mesh.MeshBinaryAssetSize() + 4.0 * (material_ids.Length + submeshes_ids.Length);
}

public enum SerializableSubMeshType
{
    Undefined = 0,
    Points = 1,
    Lines = 2,
    Triangles = 3,
}

/// <summary>Index list of one submesh and its topology.</summary>
public sealed class SerializableSubMesh
{
    public int[] indices = Array.Empty<int>();
    public SerializableSubMeshType type = SerializableSubMeshType.Triangles;

    public bool CanBeCombined() => type == SerializableSubMeshType.Triangles;
    public bool RequiresUInt32Data() => indices.Length > 65535;
    public double BinaryAssetSize() => 4.0 * indices.Length + 4;
}

/// <summary>Stored mesh: submesh index lists and vertex attributes (absent attributes are null).</summary>
public sealed class SerializableMesh
{
    public const int Vector2SizeInBytes = 8;
    public const int Vector3SizeInBytes = 12;
    public const int Vector4SizeInBytes = 16;

    public List<SerializableSubMesh> submeshes = new();
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[]? normals;
    public Vector2[]? uv;
    public Vector4[]? tangents;
    /// <summary>RGBA float colours (x = r, y = g, z = b, w = a).</summary>
    public Vector4[]? colors;
    public SerializableBounds bounds;

    /// <summary>
    /// At most one triangle submesh, optionally followed by its feature edges; every other shape (lines or
    /// points of their own, several triangle submeshes) is kept apart.
    /// </summary>
    public bool CanBeCombined()
    {
        int drawn = FeatureEdgeSubmesh() >= 0 ? submeshes.Count - 1 : submeshes.Count;
        if (drawn > 1) return false;
        for (int i = 0; i < drawn; i++)
            if (!submeshes[i].CanBeCombined()) return false;
        return true;
    }

    /// <summary>
    /// Index of the submesh holding the mesh's feature edges, or −1: the publisher stores them as a last
    /// line submesh after one or more triangle submeshes. Meshes published without edges have none.
    /// </summary>
    public int FeatureEdgeSubmesh()
    {
        int n = submeshes.Count;
        if (n < 2 || submeshes[n - 1].type != SerializableSubMeshType.Lines) return -1;
        for (int i = 0; i < n - 1; i++)
            if (submeshes[i].type != SerializableSubMeshType.Triangles) return -1;
        return n - 1;
    }

    public int PrimitiveIndexesCount()
    {
        int n = 0;
        foreach (var s in submeshes) n += s.indices.Length;
        return n;
    }

    /// <summary>Mean of the vertex positions; zero when there are none.</summary>
    public Vector3 GeometricCenter()
    {
        if (vertices.Length == 0) return Vector3.Zero;
        double x = 0, y = 0, z = 0;
        foreach (var v in vertices) { x += v.X; y += v.Y; z += v.Z; }
        return new Vector3((float)(x / vertices.Length), (float)(y / vertices.Length), (float)(z / vertices.Length));
    }

    /// <summary>
    /// Whether the engine mesh needs 32-bit indices: 65535 vertices or more, or a submesh with more than 65535 indices.
    /// </summary>
    public bool RequiresUInt32IndexFormat()
    {
        if (vertices.Length >= 65535) return true;
        foreach (var s in submeshes)
            if (s.RequiresUInt32Data()) return true;
        return false;
    }

    /// <summary>
    /// Size estimate of the stored mesh: per submesh 4 × indices + 4, then 12 per vertex, normal, 8 per uv,
    /// 16 per tangent and colour, and 8 per vertex for the object-id channel the viewer adds.
    /// </summary>
    public double MeshBinaryAssetSize()
    {
        double size = 0;
        foreach (var s in submeshes) size += s.BinaryAssetSize();
        size += (double)Vector3SizeInBytes * vertices.Length;
        if (normals != null) size += (double)Vector3SizeInBytes * normals.Length;
        if (uv != null) size += (double)Vector2SizeInBytes * uv.Length;
        if (tangents != null) size += (double)Vector4SizeInBytes * tangents.Length;
        if (colors != null) size += (double)Vector4SizeInBytes * colors.Length;
        size += (double)Vector2SizeInBytes * vertices.Length;
        return size;
    }

    /// <summary>Box of the vertex positions (zero box when there are none).</summary>
    public static SerializableBounds ComputeBounds(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length == 0) return default;
        var lo = positions[0];
        var hi = positions[0];
        foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return SerializableBounds.FromMinMax(lo, hi);
    }

    public void RecalculateBounds() => bounds = ComputeBounds(vertices);
}

/// <summary>glTF 2.0-like material record.</summary>
public sealed class MaterialDefinition
{
    public const string kAlphaModeOpaque = "OPAQUE";
    public const string kAlphaModeMask = "MASK";
    public const string kAlphaModeBlend = "BLEND";

    public int material_id = -1;
    public MDPbrMetallicRoughness pbr_metallic_roughness = new();
    public int normalTextureIdx = -1;
    public float normalTextureScale = 1f;
    public int occlusionTextureIdx = -1;
    public int emissiveTextureIdx = -1;
    public float[] emissiveFactor = new float[4];
    public string alphaMode = kAlphaModeOpaque;
    public double alphaCutoff = 0.5;
    public bool doubleSided;
    public MDExtrasMaterial? extras;

    /// <summary>"MASK" and "BLEND" (exact match) are drawn transparent.</summary>
    public bool IsTransparent() => alphaMode == kAlphaModeMask || alphaMode == kAlphaModeBlend;

    /// <summary>
    /// Colour (r, g, b, a) from a colour array: a = c[3] for a transparent shader when the array has four
    /// entries, else 1. Missing RGB entries read as 0.
    /// </summary>
    public static Vector4 GetColorValue(float[]? c, bool is_transparent_shader)
    {
        c ??= Array.Empty<float>();
        float r = c.Length > 0 ? c[0] : 0f, g = c.Length > 1 ? c[1] : 0f, b = c.Length > 2 ? c[2] : 0f;
        float a = is_transparent_shader && c.Length >= 4 ? c[3] : 1f;
        return new Vector4(r, g, b, a);
    }

    /// <summary>
    /// Base colour of the forced-transparent variant: (r, g, b, min(a × 0.5, 0.1)) with a four-entry colour, else alpha 0.1.
    /// </summary>
    public float[] ForcedTransparentBaseColorFactor()
    {
        var c = pbr_metallic_roughness.baseColorFactor ?? Array.Empty<float>();
        float r = c.Length > 0 ? c[0] : 0f, g = c.Length > 1 ? c[1] : 0f, b = c.Length > 2 ? c[2] : 0f;
        float a = c.Length >= 4 ? MathF.Min(c[3] * 0.5f, 0.1f) : 0.1f;
        return new[] { r, g, b, a };
    }

    /// <summary>True when any listed material index names a transparent definition (out-of-range ids are skipped).</summary>
    public static bool UsesTransparentMaerial(int[] material_ids, MaterialDefinition[] definitions)
    {
        foreach (var id in material_ids)
            if ((uint)id < (uint)definitions.Length && definitions[id] is { } d && d.IsTransparent()) return true;
        return false;
    }
}

public sealed class MDPbrMetallicRoughness
{
    public float[] baseColorFactor = { 1f, 1f, 1f, 1f };
    public int baseColorTextureIdx = -1;
    public double metallicFactor = 1;
    public double roughnessFactor = 1;
    public int metallicRoughnessTextureIdx = -1;
}

public sealed class MDExtrasMaterial
{
    public MDPolygonOffset? tlPolygonOffset;
}

/// <summary>Depth offset for coplanar surfaces.</summary>
public sealed class MDPolygonOffset
{
    public float factor;
    public float units;
}

public enum GltfMagnificationFilterMode
{
    None = 0,
    Nearest = 9728,
    Linear = 9729,
}

public enum GltfMinFilterMode
{
    None = 0,
    Nearest = 9728,
    Linear = 9729,
    NearestMipmapNearest = 9984,
    LinearMipmapNearest = 9985,
    NearestMipmapLinear = 9986,
    LinearMipmapLinear = 9987,
}

public enum GltfWrapMode
{
    None = 0,
    ClampToEdge = 33071,
    MirroredRepeat = 33648,
    Repeat = 10497,
}

/// <summary>Sampler codes (glTF values) and the name of the texture asset in the scene index bundle.</summary>
public sealed class TextureDefinition
{
    public int magFilter;
    public int minFilter;
    public int wrapS;
    public int wrapT;
    public string texture_asset_name = "";
}
