using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// The one place where the scene representation turns stored records into engine meshes, materials and
/// textures. Everything else in this folder goes through here.
/// </summary>
internal static class SceneEngineAssets
{
    public const string ClippingPlaneKeyword = "_CLIPPING_PLANE";
    public const string DepthNormalsPass = "DepthNormals";
    public const string OpaqueShaderName = ShaderFactory.kStandardShaderName;
    public const string TransparentShaderName = ShaderFactory.kTransparentShaderName;

    public static readonly int visible_submeshes_property_id = Shader.PropertyToID(ShaderFactory.kVisibleSubmeshesPropertyName);
    public static readonly int clip_plane_property_id = Shader.PropertyToID("_ClipPlane");

    /// <summary>The stored mesh as an engine mesh, with <paramref name="mesh_id"/> in texture channel 1.</summary>
    public static Mesh EngineMesh(SerializableMesh m, int mesh_id, string name)
    {
        var mesh = m.EngineMesh(mesh_id);
        mesh.name = name;
        return mesh;
    }

    /// <summary>
    /// A merged mesh from CPU-merged data (one triangle sub-mesh, then the feature edges as lines when there are
    /// any). The mesh takes the data's arrays over: they were merged for it alone.
    /// </summary>
    public static Mesh MergedMesh(MergedMeshData d, string name)
    {
        var mesh = new Mesh(name) { indexFormat = d.use_32bit_indices ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.AdoptVertexData(d.vertices, d.normals, d.uv, d.uv2, d.tangents, d.colors != null ? ToColors(d.colors) : null);
        mesh.subMeshCount = d.HasEdges ? 2 : 1;
        mesh.SetIndices(d.indices, MeshTopology.Triangles, 0, calculateBounds: false, adopt: true);
        if (d.HasEdges) mesh.SetIndices(d.edge_indices, MeshTopology.Lines, 1, calculateBounds: false, adopt: true);
        mesh.bounds = d.bounds;
        // Which objects may get a section cap, found with the merge (off the main thread).
        if (d.submeshes_closed.Length == d.submeshes_index_ranges.Length) MeshClosure.SetClosedRuns(mesh, d.submeshes_index_ranges, d.submeshes_closed);
        return mesh;
    }

    private static Color[] ToColors(Vector4[] c)
    {
        var r = new Color[c.Length];
        for (int i = 0; i < c.Length; i++) r[i] = new Color(c[i].X, c[i].Y, c[i].Z, c[i].W);
        return r;
    }

    public static Material[] GetEngineMaterialForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache)
    {
        if (!ShaderFactory.Initialized) ShaderFactory.Initialize();
        return MaterialDefinitionExtension.GetEngineMaterialForIds(material_ids, textures, definitions, cache);
    }

    public static Material[] GetEngineTransparentMaterialForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache)
    {
        if (!ShaderFactory.Initialized) ShaderFactory.Initialize();
        return MaterialDefinitionExtension.GetEngineTransparentMaterialForIds(material_ids, textures, definitions, cache);
    }
}

internal static class SceneEngineHelpers
{
    /// <summary>The texture asset of a definition from the scene index bundle, or null when absent.</summary>
    public static Texture2D? MakeEngineTexture(TextureDefinition? definition, Engine.Bundle? bundle) =>
        definition == null ? null : definition.MakeEngineTexture(bundle);
}
