using Engine;
using tlviewer;

namespace Viewer;

/// <summary>
/// The one place where the scene representation turns stored records into engine meshes, materials and
/// textures. Everything else in this folder goes through here.
/// </summary>
internal static class SceneEngineAssets
{
    public const string ClippingPlaneKeyword = "_CLIPPING_PLANE";
    public const string DepthNormalsPass = "DepthNormals";
    public const string OpaqueShaderName = "Tolvane Toolkit/Standard";
    public const string TransparentShaderName = "Tolvane Toolkit/Transparent";

    public static readonly int visible_submeshes_property_id = Shader.PropertyToID("_tl_visible_submeshes");
    public static readonly int clip_plane_property_id = Shader.PropertyToID("_ClipPlane");

    private static readonly object shader_lock = new();
    private static Shader? opaque_shader, transparent_shader;

    // The scene shaders are registered by the shader table at start-up; tests without it get them here.
    private static Shader SceneShader(bool transparent)
    {
        lock (shader_lock)
        {
            if (transparent)
                return transparent_shader ??= Shader.Find(TransparentShaderName) ?? Shader.Register(TransparentShaderName,
                    new ShaderDescription { PerObjectVisibility = true, Blend = true, ZWrite = false, RenderQueue = 3000 });
            return opaque_shader ??= Shader.Find(OpaqueShaderName) ?? Shader.Register(OpaqueShaderName, new ShaderDescription { PerObjectVisibility = true });
        }
    }

    /// <summary>The stored mesh as an engine mesh, with <paramref name="mesh_id"/> in texture channel 1.</summary>
    public static Mesh EngineMesh(SerializableMesh m, int mesh_id, string name)
    {
        var mesh = new Mesh(name);
        mesh.indexFormat = m.RequiresUInt32IndexFormat() ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.vertices = m.vertices;
        if (m.normals != null) mesh.normals = m.normals;
        if (m.uv != null) mesh.uv = m.uv;
        if (m.tangents != null) mesh.tangents = m.tangents;
        if (m.colors != null) mesh.colors = ToColors(m.colors);
        var id = new Vector2[m.vertices.Length];
        Array.Fill(id, new Vector2(mesh_id, mesh_id));
        mesh.SetUVs(1, id);
        mesh.subMeshCount = m.submeshes.Count;
        for (int i = 0; i < m.submeshes.Count; i++)
            mesh.SetIndices(m.submeshes[i].indices, Topology(m.submeshes[i].type), i, calculateBounds: false);
        mesh.bounds = m.bounds.AsEngineBounds();
        return mesh;
    }

    /// <summary>A merged mesh from CPU-merged data (one triangle sub-mesh).</summary>
    public static Mesh MergedMesh(MergedMeshData d, string name)
    {
        var mesh = new Mesh(name) { indexFormat = d.use_32bit_indices ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.vertices = d.vertices;
        if (d.normals != null) mesh.normals = d.normals;
        if (d.uv != null) mesh.uv = d.uv;
        if (d.tangents != null) mesh.tangents = d.tangents;
        if (d.colors != null) mesh.colors = ToColors(d.colors);
        mesh.SetUVs(1, d.uv2);
        mesh.subMeshCount = 1;
        mesh.SetIndices(d.indices, MeshTopology.Triangles, 0, calculateBounds: false);
        mesh.bounds = d.bounds;
        return mesh;
    }

    private static Color[] ToColors(Vector4[] c)
    {
        var r = new Color[c.Length];
        for (int i = 0; i < c.Length; i++) r[i] = new Color(c[i].X, c[i].Y, c[i].Z, c[i].W);
        return r;
    }

    private static MeshTopology Topology(SerializableSubMeshType t) => t switch
    {
        SerializableSubMeshType.Triangles => MeshTopology.Triangles,
        SerializableSubMeshType.Lines => MeshTopology.Lines,
        SerializableSubMeshType.Points => MeshTopology.Points,
        _ => throw new InvalidOperationException("Unsupported mesh type"),
    };

    public static Material[] GetEngineMaterialForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache) =>
        MaterialsFor(material_ids, textures, definitions, cache, force_transparent: false);

    public static Material[] GetEngineTransparentMaterialForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache) =>
        MaterialsFor(material_ids, textures, definitions, cache, force_transparent: true);

    private static Material[] MaterialsFor(int[] ids, Texture2D?[] textures, MaterialDefinition[] defs, Dictionary<int, Material> cache, bool force_transparent)
    {
        lock (cache)
        {
            var r = new Material[ids.Length];
            for (int i = 0; i < ids.Length; i++)
            {
                if (!cache.TryGetValue(ids[i], out var m))
                {
                    m = MakeMaterial(defs[ids[i]], textures, force_transparent);
                    cache.Add(ids[i], m);
                }
                r[i] = m;
            }
            return r;
        }
    }

    private static Material MakeMaterial(MaterialDefinition d, Texture2D?[] textures, bool force_transparent)
    {
        bool transparent = force_transparent || d.IsTransparent();
        var shader = SceneShader(transparent);
        var color = force_transparent ? d.ForcedTransparentBaseColorFactor() : d.pbr_metallic_roughness.baseColorFactor;
        var c = MaterialDefinition.GetColorValue(color, transparent);
        var m = new Material(shader) { color = new Color(c.X, c.Y, c.Z, c.W), enableInstancing = true };
        int t = d.pbr_metallic_roughness.baseColorTextureIdx;
        if (t >= 0 && t < textures.Length && textures[t] != null) m.mainTexture = textures[t];
        if (d.doubleSided) m.SetFloat(Material.CullId, 0);
        return m;
    }
}

internal static class SceneEngineHelpers
{
    private static Material? impostor_material;

    /// <summary>The box shown for a node that is not loaded (box coordinates are model coordinates under the root).</summary>
    public static SceneObject BuildImpostor(Bounds wcs_bounds)
    {
        var go = new SceneObject("impostor");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        impostor_material ??= new Material(Shader.Find("Unlit/Transparent")!) { name = "impostor", color = new Color(0.6f, 0.6f, 0.6f, 0.15f) };
        r.sharedMaterial = impostor_material;
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;
        go.transform.localPosition = wcs_bounds.center;
        go.transform.localScale = Vector3.Max(wcs_bounds.size, new Vector3(1e-4f));
        return go;
    }

    /// <summary>The texture asset of a definition from the scene index bundle, or null when absent.</summary>
    public static Texture2D? MakeEngineTexture(TextureDefinition? definition, Engine.Bundle? bundle)
    {
        if (definition == null || bundle == null || string.IsNullOrEmpty(definition.texture_asset_name)) return null;
        if (!bundle.Contains(definition.texture_asset_name)) return null;
        if (bundle.TryLoadAsset<Texture2D>(definition.texture_asset_name, out var tex, out _)) return tex;
        if (bundle.TryLoadAsset<byte[]>(definition.texture_asset_name, out var bytes, out _) && bytes != null)
            return Texture2D.FromImageBytes(bytes, definition.texture_asset_name);
        Log.Warning("Texture asset not loaded: " + definition.texture_asset_name);
        return null;
    }
}
