/*
 * Checks how stored mesh and material records become engine objects, and how a mesh is read back.
 * Mesh tests build a small record with the Mesh helper, convert it with EngineMesh and inspect the
 * result. Material tests run ShaderFactory.Initialize, then build through makeEngineMaterial or
 * through the per-id caches, and compare colour, shader, keywords and properties. Where bad data
 * is tolerated with a message, a LogCapture is opened before the conversion so that its lines can
 * be searched afterwards.
 */
using Engine;
using tlviewer;
using Viewer;

namespace Viewer.Tests;

public class EngineConversionTests
{
    /// <summary>
    /// Each entry of subs becomes one sub-mesh, in the order given; the number is a count of
    /// indices, not of triangles or lines. A sub-mesh with indices needs at least one vertex, since
    /// the indices are taken modulo the vertex count.
    /// </summary>
    private static SerializableMesh Mesh(int vertices, params (SerializableSubMeshType type, int indices)[] subs)
    {
        var sm = new SerializableMesh { vertices = new Vector3[vertices] };
        for (int i = 0; i < vertices; i++) sm.vertices[i] = new Vector3(i % 100, i / 100, 0);
        // Indices wrap round the vertices: 6 indices over 4 vertices are 0, 1, 2, 3, 0, 1. A mesh
        // can thus have far more indices than vertices and still have none out of range.
        foreach (var (type, n) in subs)
            sm.submeshes.Add(new SerializableSubMesh { type = type, indices = Enumerable.Range(0, n).Select(k => k % vertices).ToArray() });
        sm.RecalculateBounds();
        return sm;
    }

    /// <summary>
    /// Columns are vertex count, index count, type and expected format. Either count alone can
    /// force 32 bits, at different limits: 65534 vertices stay at 16 bits and 65535 do not, while
    /// 65535 indices stay and 65536 do not. The index counts are multiples of 3 for triangles and
    /// of 2 for lines, so every primitive is whole.
    /// </summary>
    public static TheoryData<int, int, SerializableSubMeshType, IndexFormat> IndexFormats => new()
    {
        { 70000, 3, SerializableSubMeshType.Triangles, IndexFormat.UInt32 },
        { 1000, 70002, SerializableSubMeshType.Triangles, IndexFormat.UInt32 },
        { 65535, 3, SerializableSubMeshType.Triangles, IndexFormat.UInt32 },
        { 65534, 3, SerializableSubMeshType.Triangles, IndexFormat.UInt16 },
        { 1000, 65535, SerializableSubMeshType.Triangles, IndexFormat.UInt16 },
        { 1000, 65536, SerializableSubMeshType.Lines, IndexFormat.UInt32 },
    };

    [Theory]
    [MemberData(nameof(IndexFormats))]
    public void Engine_meshes_get_32_bit_indices_only_past_the_thresholds(int vertices, int indices, SerializableSubMeshType type, IndexFormat expected)
    {
        var mesh = Mesh(vertices, (type, indices)).EngineMesh(7);
        Assert.Equal(expected, mesh.indexFormat);
        Assert.Equal(indices, mesh.GetIndexCount(0));
    }

    [Fact]
    public void An_engine_mesh_carries_the_mesh_id_in_texture_channel_1_and_the_stored_box()
    {
        var sm = Mesh(4, (SerializableSubMeshType.Triangles, 6), (SerializableSubMeshType.Lines, 2), (SerializableSubMeshType.Points, 1));
        sm.normals = new Vector3[4];
        sm.colors = new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1), new Vector4(1, 1, 1, 0.5f) };
        // This box disagrees with the vertices: they run from x = 0 to 3 and would give a centre
        // of 1.5, so a centre of 1 shows that the stored box was used.
        sm.bounds = new SerializableBounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        var m = sm.EngineMesh(42);
        Assert.All(m.uv2, uv => Assert.Equal(new Vector2(42, 42), uv));
        Assert.Equal(new[] { MeshTopology.Triangles, MeshTopology.Lines, MeshTopology.Points }, Enumerable.Range(0, 3).Select(m.GetTopology));
        Assert.Equal(new Vector3(1, 2, 3), m.bounds.center);
        Assert.Equal(new Vector3(4, 5, 6), m.bounds.extents);
        Assert.Equal(new Color(1, 1, 1, 0.5f), m.colors[3]);
    }

    [Fact]
    public void Sub_mesh_indices_beyond_the_vertices_skip_that_piece_with_a_log_line()
    {
        using var capture = new LogCapture();
        var log = capture.Lines;
        var sm = Mesh(3, (SerializableSubMeshType.Triangles, 3), (SerializableSubMeshType.Triangles, 3));
        // Three vertices allow indices 0 to 2, so 9 spoils sub-mesh 1 while sub-mesh 0 stays
        // valid.
        sm.submeshes[1].indices = new[] { 0, 1, 9 };
        var m = sm.EngineMesh(0);
        Assert.Equal(3, m.GetIndexCount(0));
        // The skipped piece keeps its slot with no indices, so sub-mesh numbers still match the
        // record's.
        Assert.Equal(0, m.GetIndexCount(1));
        Assert.Contains(log, l => l.Contains("sub-mesh 1") && l.Contains("beyond"));
    }

    [Fact]
    public void An_undefined_sub_mesh_type_is_refused()
    {
        var sm = Mesh(3, (SerializableSubMeshType.Undefined, 3));
        var e = Assert.Throws<InvalidOperationException>(() => sm.EngineMesh(0));
        Assert.Equal("Unsupported mesh type", e.Message);
    }

    [Fact]
    public void A_stored_copy_of_an_engine_mesh_frees_the_engine_mesh_at_once()
    {
        // Freed at once only on the main thread: make this test's thread the main one (window tests run on another).
        Engine.Application.ResetForTests();
        var sm = Mesh(4, (SerializableSubMeshType.Triangles, 6), (SerializableSubMeshType.Lines, 2));
        Engine.Mesh? m = sm.EngineMesh(0);
        // FromEngineMesh sets the caller's variable to null, so a second reference is needed to
        // ask whether the object was destroyed.
        var keep = m;
        var back = SerializableMeshExtension.FromEngineMesh(ref m);
        Assert.Null(m);
        Assert.True(keep.IsDestroyed);
        Assert.Equal(new[] { SerializableSubMeshType.Triangles, SerializableSubMeshType.Lines }, back.submeshes.Select(s => s.type));
        Assert.Equal(sm.vertices, back.vertices);
    }

    /// <summary>
    /// Columns are the stored colour, whether transparency is forced, and the resulting alpha.
    /// Forcing turns a stored 1 into 0.1 and a stored 0.1 into 0.05; a colour of three entries
    /// gives 0.1, the same as a stored alpha of 1.
    /// </summary>
    public static TheoryData<float[], bool, float> ForcedAlphas => new()
    {
        { new[] { 1f, 0f, 0f, 1f }, true, 0.1f },
        { new[] { 1f, 0f, 0f, 0.1f }, true, 0.05f },
        { new[] { 1f, 0f, 0f }, true, 0.1f },
        { new[] { 0.2f, 0.4f, 0.6f, 0.5f }, false, 1f },   // opaque: alpha 1 whatever is stored
    };

    [Theory]
    [MemberData(nameof(ForcedAlphas))]
    public void Material_colours_follow_the_variant_and_leave_the_record_as_stored(float[] factor, bool forceTransparent, float alpha)
    {
        ShaderFactory.Initialize();
        // The record gets its own copy of the array. With a shared one, a build that wrote into it
        // would change the expected values as well, and the comparison further down would still
        // pass.
        var def = new MaterialDefinition { pbr_metallic_roughness = { baseColorFactor = (float[])factor.Clone() } };
        var m = def.makeEngineMaterial(Array.Empty<Texture2D>(), forceTransparent);
        Assert.Equal(alpha, m.color.a, 5);
        Assert.Equal(factor[0], m.color.r);
        Assert.Equal(forceTransparent ? ShaderFactory.kTransparentShaderName : ShaderFactory.kStandardShaderName, m.shader.name);
        // The record is not rewritten: a second forced build gives the same alpha, an opaque one alpha 1.
        Assert.Equal(factor, def.pbr_metallic_roughness.baseColorFactor);
        Assert.Equal("OPAQUE", def.alphaMode);
        // Had the first forced build stored its 0.1, this one would start from 0.1 and give 0.05,
        // as in the second row.
        Assert.Equal(alpha, def.makeEngineMaterial(Array.Empty<Texture2D>(), forceTransparent).color.a, 5);
        var opaque = def.makeEngineMaterial(Array.Empty<Texture2D>(), false);
        Assert.Equal(1f, opaque.color.a);
        Assert.Equal(ShaderFactory.kStandardShaderName, opaque.shader.name);
    }

    /// <summary>
    /// Modes are matched with their case: lower-case blend counts as opaque, so its stored 0.3 is
    /// ignored and alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("BLEND", true)]
    [InlineData("MASK", true)]
    [InlineData("OPAQUE", false)]
    [InlineData("blend", false)]
    public void Blend_and_mask_records_are_drawn_transparent_with_their_alpha(string mode, bool transparent)
    {
        ShaderFactory.Initialize();
        var def = new MaterialDefinition { alphaMode = mode, pbr_metallic_roughness = { baseColorFactor = new[] { 1f, 1f, 1f, 0.3f } } };
        var m = def.makeEngineMaterial(Array.Empty<Texture2D>(), false);
        Assert.Equal(transparent ? 0.3f : 1f, m.color.a);
        Assert.Equal(transparent, m.shader.Description.Blend);
    }

    [Fact]
    public void A_colour_with_fewer_than_three_entries_gives_white_and_a_log_line()
    {
        ShaderFactory.Initialize();
        using var capture = new LogCapture();
        var log = capture.Lines;
        var def = new MaterialDefinition { material_id = 3, pbr_metallic_roughness = { baseColorFactor = new[] { 0.5f } } };
        var m = def.makeEngineMaterial(Array.Empty<Texture2D>(), false);
        Assert.Equal(Color.white, m.color);
        Assert.Contains(log, l => l.Contains("MaterialDefinition 3") && l.Contains("white"));
        Assert.Equal(0.1f, def.makeEngineMaterial(Array.Empty<Texture2D>(), true).color.a, 5);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    [InlineData(2, false)]   // the slot exists but holds no texture
    public void Texture_indices_are_checked_against_the_model_textures(int index, bool hasTexture)
    {
        ShaderFactory.Initialize();
        var textures = new Texture2D?[] { new Texture2D(1, 1), new Texture2D(2, 2), null };
        // One index feeds both the colour and the normal texture, so each row checks both lookups:
        // 5 is past the three slots, -1 is below the first.
        var def = new MaterialDefinition { normalTextureIdx = index, normalTextureScale = 0.5f, pbr_metallic_roughness = { baseColorTextureIdx = index } };
        var m = def.makeEngineMaterial(textures, false);
        Assert.Equal(hasTexture, m.mainTexture != null);
        // The keyword follows the texture found, not the index given: index 2 is in range, yet its
        // slot is null and the keyword stays off.
        Assert.Equal(hasTexture, m.IsKeywordEnabled("_NORMALMAP"));
        if (hasTexture)
        {
            Assert.Same(textures[index], m.mainTexture);
            Assert.Same(textures[index], m.GetTexture("_BumpMap"));
            Assert.Equal(0.5f, m.GetFloat("_BumpScale"));
        }
    }

    [Fact]
    public void Every_material_gets_the_fixed_keywords_instancing_culling_and_depth_offset()
    {
        ShaderFactory.Initialize();
        var def = new MaterialDefinition { doubleSided = true, extras = new MDExtrasMaterial { tlPolygonOffset = new MDPolygonOffset { factor = -1, units = -2 } } };
        var m = def.makeEngineMaterial(Array.Empty<Texture2D>(), false);
        Assert.True(m.IsKeywordEnabled("_GLOSSYREFLECTIONS_OFF"));
        Assert.True(m.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF"));
        Assert.Equal(0, m.GetInt("_GlossyReflections"));
        Assert.Equal(0, m.GetInt("_SpecularHighlights"));
        Assert.True(m.enableInstancing);
        Assert.Equal(0f, m.GetFloat("_Cull"));
        Assert.Equal(-1f, m.GetFloat("_ZOffsetFactor"));
        Assert.Equal(-2f, m.GetFloat("_ZOffsetUnits"));
        // A default record gets no _Cull property at all, rather than one holding a default value.
        Assert.False(new MaterialDefinition().makeEngineMaterial(Array.Empty<Texture2D>(), false).HasProperty("_Cull"));
    }

    [Fact]
    public void The_material_caches_hand_out_one_object_per_id_and_variant()
    {
        ShaderFactory.Initialize();
        var defs = new[] { new MaterialDefinition { material_id = 0 }, new MaterialDefinition { material_id = 1, alphaMode = "BLEND" } };
        // The caches are keyed by id alone, so each variant needs its own dictionary; in a shared
        // one, id 0 could stand for only one of the two materials.
        var opaqueCache = new Dictionary<int, Material>();
        var transparentCache = new Dictionary<int, Material>();
        var a = MaterialDefinitionExtension.GetEngineMaterialForIds(new[] { 0, 1, 0 }, Array.Empty<Texture2D>(), defs, opaqueCache);
        var b = MaterialDefinitionExtension.GetEngineMaterialForIds(new[] { 0 }, Array.Empty<Texture2D>(), defs, opaqueCache);
        var t = MaterialDefinitionExtension.GetEngineTransparentMaterialForIds(new[] { 0 }, Array.Empty<Texture2D>(), defs, transparentCache);
        Assert.Same(a[0], a[2]);
        Assert.Same(a[0], b[0]);
        Assert.NotSame(a[0], t[0]);
        Assert.Equal(ShaderFactory.kTransparentShaderName, t[0].shader.name);
        Assert.Equal(ShaderFactory.kStandardShaderName, a[0].shader.name);
        Assert.Equal(ShaderFactory.kTransparentShaderName, a[1].shader.name);
        Assert.Equal(2, opaqueCache.Count);
    }

    [Fact]
    public void A_material_id_outside_the_scene_materials_gives_a_default_material_and_a_log_line()
    {
        ShaderFactory.Initialize();
        using var capture = new LogCapture();
        var log = capture.Lines;
        var cache = new Dictionary<int, Material>();
        // One record makes 0 the only valid id, so 9 falls back instead of throwing.
        var m = MaterialDefinitionExtension.GetEngineMaterialForIds(new[] { 9 }, Array.Empty<Texture2D>(), new[] { new MaterialDefinition() }, cache);
        Assert.Equal(Color.white, m[0].color);
        Assert.Contains(log, l => l.Contains("Material id 9 out of range"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Combinable_meshes_have_at_most_one_triangle_sub_mesh(int shape, bool combinable)
    {
        // A mesh without sub-meshes counts as combinable; a single line sub-mesh does not.
        var sm = shape switch
        {
            0 => Mesh(3),
            1 => Mesh(3, (SerializableSubMeshType.Triangles, 3)),
            _ => Mesh(3, (SerializableSubMeshType.Lines, 2)),
        };
        Assert.Equal(combinable, sm.CanBeCombined());
    }

    /// <summary>
    /// The limit is exact: 0.999 already picks a transparent shader. The nodeGeometry flag selects
    /// between two shader pairs, and the unlit pair checked below takes no such switch.
    /// </summary>
    [Theory]
    [InlineData(1f, true, ShaderFactory.kStandardShaderName)]
    [InlineData(0.999f, true, ShaderFactory.kTransparentShaderName)]
    [InlineData(1f, false, ShaderFactory.kGeneralStandardShaderName)]
    [InlineData(0.999f, false, ShaderFactory.kGeneralTransparentShaderName)]
    public void Colour_shaders_are_opaque_only_for_alpha_exactly_one(float alpha, bool nodeGeometry, string shader)
    {
        Assert.Equal(shader, ShaderFactory.ShaderForColor(1, 0, 0, alpha, nodeGeometry).name);
        Assert.Equal(alpha == 1f ? ShaderFactory.kUnlitShaderName : ShaderFactory.kUnlitTransparentShaderName, ShaderFactory.UnlitShaderForColor(1, 0, 0, alpha).name);
    }

    [Fact]
    public void The_shader_table_knows_every_name_and_the_visibility_property()
    {
        ShaderFactory.Initialize();
        Assert.Equal(Shader.PropertyToID("_tl_visible_submeshes"), ShaderFactory.visible_submeshes_property_id);
        Assert.Equal("Sprites/Default", ShaderFactory.SpritesShader().name);
        Assert.Equal(ShaderFactory.kUnlitShaderName, ShaderFactory.UnlitShader().name);
        // The node geometry shaders declare per-object visibility; the general one, chosen by the
        // last argument false, does not.
        Assert.True(ShaderFactory.OpaqueShader().Description.PerObjectVisibility);
        Assert.True(ShaderFactory.TransparentShader().Description.PerObjectVisibility);
        Assert.False(ShaderFactory.ShaderForColor(1, 1, 1, 1, false).Description.PerObjectVisibility);
    }
}
