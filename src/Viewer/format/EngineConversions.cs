/*
 * Turns stored meshes, materials and textures into engine objects, and engine meshes back into
 * stored ones. EngineMesh fills the vertex data and then lets SetEngineSubMeshData write each
 * sub-mesh; FromEngineMesh does the reverse and takes the engine mesh away from its caller.
 * Materials are requested by id through GetForIds, which builds missing ones with
 * makeEngineMaterial and keeps them in a dictionary the caller passes in. Wrong array lengths,
 * texture indices and material ids are logged and replaced with something that can still be drawn,
 * while an unknown topology throws.
 */
using Engine;
using tlviewer;

namespace Viewer.Format;

/// <summary>Stored meshes to engine meshes and back.</summary>
public static class SerializableMeshExtension
{
    /// <summary>
    /// A new engine mesh: the stored attributes, texture channel 1 = (mesh_id, mesh_id) on every vertex,
    /// 32-bit indices when needed, the sub-meshes in order and the stored box. A sub-mesh whose indices
    /// name missing vertices is left empty (and logged) rather than sent to the GPU.
    /// </summary>
    public static Mesh EngineMesh(this SerializableMesh sm, int mesh_id)
    {
        var mesh = new Mesh();
        // Null vertices count as zero, so a non-empty attribute array is then dropped by Checked
        // as a mismatch.
        var verts = sm.vertices ?? Array.Empty<Vector3>();
        int n = verts.Length;
        mesh.indexFormat = sm.RequiresUInt32IndexFormat() ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.subMeshCount = sm.submeshes.Count;
        // Set before the indices, because SetIndices checks them against the vertex count and
        // refuses those beyond it.
        mesh.vertices = verts;
        if (sm.normals != null) mesh.normals = Checked(sm.normals, n, "normals");
        if (sm.uv != null) mesh.uv = Checked(sm.uv, n, "uv");
        if (sm.tangents != null) mesh.tangents = Checked(sm.tangents, n, "tangents");
        if (sm.colors != null)
        {
            var c = Checked(sm.colors, n, "colors");
            var colors = new Color[c.Length];
            for (int i = 0; i < c.Length; i++) colors[i] = new Color(c[i].X, c[i].Y, c[i].Z, c[i].W);
            mesh.colors = colors;
        }
        // The node-geometry shaders use this channel to index the per-object visibility array, so
        // all vertices of the mesh need the same id. It is held as a float, exact for whole
        // numbers up to 16777216.
        var ids = new Vector2[n];
        Array.Fill(ids, new Vector2(mesh_id, mesh_id));
        mesh.uv2 = ids;
        for (int i = 0; i < sm.submeshes.Count; i++) sm.submeshes[i].SetEngineSubMeshData(mesh, i);
        // The stored box is assigned here because SetIndices is told to leave the bounds alone.
        mesh.bounds = new Bounds { center = sm.bounds.center, extents = sm.bounds.extents };
        return mesh;
    }

    // An attribute array of the wrong length would be read past its end by the GPU: drop it.
    private static T[] Checked<T>(T[] a, int n, string what)
    {
        if (a.Length == n) return a;
        Log.Error($"SerializableMesh: {what} has {a.Length} entries for {n} vertices; attribute dropped");
        // Empty rather than null, so callers can assign it or take its Length without a check.
        return Array.Empty<T>();
    }

    /// <summary>Stored copy of an engine mesh; the engine mesh is destroyed at once and the caller's reference cleared.</summary>
    public static SerializableMesh FromEngineMesh(ref Mesh? mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var sm = new SerializableMesh();
        for (int i = 0; i < mesh.subMeshCount; i++)
        {
            // An unsupported topology throws here, before the destroy below, so the caller still
            // holds an intact mesh.
            var type = mesh.GetTopology(i) switch
            {
                MeshTopology.Triangles => SerializableSubMeshType.Triangles,
                MeshTopology.Lines => SerializableSubMeshType.Lines,
                MeshTopology.Points => SerializableSubMeshType.Points,
                _ => throw new InvalidOperationException("Unsupported mesh type"),
            };
            sm.submeshes.Add(new SerializableSubMesh { indices = mesh.GetIndices(i), type = type });
        }
        sm.vertices = mesh.vertices;
        // An empty engine array is not stored, so an absent attribute does not come back as a
        // zero-length one that Checked would report. The uv2 channel is not copied; EngineMesh
        // fills it again from its mesh_id argument.
        var nn = mesh.normals; if (nn.Length > 0) sm.normals = nn;
        var uv = mesh.uv; if (uv.Length > 0) sm.uv = uv;
        var tg = mesh.tangents; if (tg.Length > 0) sm.tangents = tg;
        var cc = mesh.colors;
        if (cc.Length > 0) sm.colors = Array.ConvertAll(cc, c => new Vector4(c.r, c.g, c.b, c.a));
        sm.bounds = new SerializableBounds(mesh.bounds.center, mesh.bounds.extents);
        Asset.DestroyImmediate(mesh);
        mesh = null;
        return sm;
    }

    /// <summary>
    /// Takes over the mesh like FromEngineMesh: on return the caller's variable is null and the
    /// engine mesh destroyed.
    /// </summary>
    public static MeshGroupDefinition MakeMeshGroupDefinition(ref Mesh? mesh, int[] material_ids, int[] submeshes_ids) =>
        MeshGroupDefinition.MakeMeshGroupDefinition(FromEngineMesh(ref mesh), material_ids, submeshes_ids);
}

public static class SerializableSubMeshExtension
{
    /// <summary>Sets the indices of engine sub-mesh <paramref name="submesh_idx"/> with the stored topology (bounds unchanged).</summary>
    public static void SetEngineSubMeshData(this SerializableSubMesh sub, Mesh mesh, int submesh_idx)
    {
        var topology = sub.type switch
        {
            SerializableSubMeshType.Points => MeshTopology.Points,
            SerializableSubMeshType.Lines => MeshTopology.Lines,
            SerializableSubMeshType.Triangles => MeshTopology.Triangles,
            _ => throw new InvalidOperationException("Unsupported mesh type"),
        };
        // Null indices give an empty sub-mesh. A refusal returns false and is only logged, so
        // EngineMesh carries on with the remaining sub-meshes.
        if (!mesh.SetIndices(sub.indices ?? Array.Empty<int>(), topology, submesh_idx, false))
            Log.Error($"SerializableSubMesh: sub-mesh {submesh_idx} has indices beyond the {mesh.vertexCount} vertices; skipped");
    }
}

/// <summary>Material records to engine materials, with the per-model caches.</summary>
public static class MaterialDefinitionExtension
{
    public static readonly int BumpMapPropertyId = Shader.PropertyToID("_BumpMap");
    public static readonly int BumpScalePropertyId = Shader.PropertyToID("_BumpScale");
    public static readonly int CullPropertyId = Shader.PropertyToID("_Cull");
    public static readonly int ZOffsetFactorPropertyId = Shader.PropertyToID("_ZOffsetFactor");
    public static readonly int ZOffsetUnitsPropertyId = Shader.PropertyToID("_ZOffsetUnits");
    public const string ClippingPlaneKeyword = "_CLIPPING_PLANE";
    public const string NormalMapKeyword = "_NORMALMAP";

    /// <summary>
    /// An engine material for the record. The forced-transparent variant is built from the stored values
    /// (alpha min(a × 0.5, 0.1), or 0.1 without a stored alpha); the record itself is left as stored, so
    /// the opaque variant built later is unaffected.
    /// </summary>
    public static Material makeEngineMaterial(this MaterialDefinition def, Texture2D?[] textures, bool force_transparent)
    {
        bool transparent = force_transparent || def.IsTransparent();
        var m = new Material(transparent ? ShaderFactory.TransparentShader() : ShaderFactory.OpaqueShader())
        {
            name = $"material_{def.material_id}" + (force_transparent ? "_transparent" : ""),
        };
        var pbr = def.pbr_metallic_roughness ?? new MDPbrMetallicRoughness();
        m.mainTexture = TextureAt(textures, pbr.baseColorTextureIdx, def, "base colour");
        float[] factor = force_transparent ? def.ForcedTransparentBaseColorFactor() : pbr.baseColorFactor ?? Array.Empty<float>();
        // Fewer than three entries cannot give a colour, and the forced case tests the stored
        // array as well as the forced factor. With two stored entries the unforced variant becomes
        // white with alpha 1; the forced one becomes white with the forced alpha, or 0.1 if the
        // forced factor has no fourth entry.
        if (factor.Length < 3 || (force_transparent && (pbr.baseColorFactor?.Length ?? 0) < 3))
        {
            Log.Error($"MaterialDefinition {def.material_id}: base colour has {pbr.baseColorFactor?.Length ?? 0} entries; using white");
            float a = force_transparent ? factor.Length >= 4 ? factor[3] : 0.1f : 1f;
            factor = new[] { 1f, 1f, 1f, a };
        }
        var c = MaterialDefinition.GetColorValue(factor, transparent);
        m.color = new Color(c.X, c.Y, c.Z, c.W);
        var normal = TextureAt(textures, def.normalTextureIdx, def, "normal");
        // The keyword goes on only together with a texture, so a record without a usable normal
        // map does not enable it.
        if (normal != null)
        {
            m.SetTexture(BumpMapPropertyId, normal);
            m.SetFloat(BumpScalePropertyId, def.normalTextureScale);
            m.EnableKeyword(NormalMapKeyword);
        }
        if (def.doubleSided) m.SetFloat(CullPropertyId, 0f);
        if (def.extras?.tlPolygonOffset is { } po)
        {
            m.SetFloat(ZOffsetFactorPropertyId, po.factor);
            m.SetFloat(ZOffsetUnitsPropertyId, po.units);
        }
        m.EnableKeyword("_GLOSSYREFLECTIONS_OFF");
        m.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
        m.SetInt("_GlossyReflections", 0);
        m.SetInt("_SpecularHighlights", 0);
        m.enableInstancing = true;
        return m;
    }

    private static Texture2D? TextureAt(Texture2D?[]? textures, int idx, MaterialDefinition def, string what)
    {
        // A negative index means the record names no texture, so it is not logged. An index equal
        // to the count is already out of range: 3 with 3 textures warns and gives null. A slot in
        // range may itself be null.
        if (idx < 0) return null;
        int count = textures?.Length ?? 0;
        if (idx >= count)
        {
            Log.Warning($"MaterialDefinition {def.material_id}: {what} texture index {idx} out of range ({count} textures); no texture");
            return null;
        }
        return textures![idx];
    }

    public static Material[] GetEngineMaterialForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache) =>
        GetForIds(material_ids, textures, definitions, cache, false);

    /// <summary>
    /// Needs a different cache from the opaque method: entries are keyed by id alone, so with a
    /// shared dictionary whichever variant was built first would be returned for both.
    /// </summary>
    public static Material[] GetEngineTransparentMaterialForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache) =>
        GetForIds(material_ids, textures, definitions, cache, true);

    private static Material[] GetForIds(int[] material_ids, Texture2D?[] textures, MaterialDefinition[] definitions, Dictionary<int, Material> cache, bool force_transparent)
    {
        // Callers sharing a cache build each material once, one after another. Other code that
        // changes the dictionary has to take the same lock.
        lock (cache)
        {
            var result = new Material[material_ids.Length];
            for (int i = 0; i < material_ids.Length; i++)
            {
                int id = material_ids[i];
                if (!cache.TryGetValue(id, out var m) || m.IsDestroyed)
                {
                    // The unsigned cast rejects negative ids with the same comparison: -1 becomes
                    // 4294967295, which is above any array length. A null definition takes the
                    // default path too.
                    if ((uint)id < (uint)definitions.Length && definitions[id] != null)
                        m = definitions[id].makeEngineMaterial(textures, force_transparent);
                    else
                    {
                        // A bad id in a bundle must not stop the model: draw that part plain white.
                        Log.Error($"Material id {id} out of range ({definitions.Length} materials); using a default material");
                        m = new MaterialDefinition { material_id = id }.makeEngineMaterial(textures, force_transparent);
                    }
                    // The default material is stored under the bad id as well, so the error is not
                    // logged again while that entry lives.
                    cache[id] = m;
                }
                result[i] = m;
            }
            return result;
        }
    }
}

public static class TextureDefinitionExtension
{
    /// <summary>The texture asset of the scene-index bundle, or null when absent or not an image.</summary>
    public static Texture2D? MakeEngineTexture(this TextureDefinition def, Bundle? bundle)
    {
        // Nothing is cached here, so each call loads and decodes the image again.
        if (bundle == null || string.IsNullOrEmpty(def.texture_asset_name)) return null;
        try
        {
            if (!bundle.TryLoadAsset<byte[]>(def.texture_asset_name, out var bytes, out var error) || bytes == null)
            {
                Log.Warning($"Texture asset '{def.texture_asset_name}' not in bundle: {error}");
                return null;
            }
            return Texture2D.FromImageBytes(bytes, def.texture_asset_name);
        }
        catch (Exception e)
        {
            Log.Error($"Texture '{def.texture_asset_name}' could not be read: {e.Message}");
            return null;
        }
    }
}
