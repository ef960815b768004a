/*
 * Pins down figures computed from mesh and material records: index width, whether meshes combine,
 * size estimates, centres and transparency, and also the checksum function. WithCounts builds
 * meshes where only array lengths matter, and Fixtures.Mesh gives those with a real shape. No
 * bundle is written or read.
 */
using tlviewer;

namespace Format.Tests;

public class MeshDefinitionTests
{
    static SerializableMesh WithCounts(int vertices, params int[] indexCounts)
    {
        var m = new SerializableMesh { vertices = new Vector3[vertices] };
        foreach (var n in indexCounts) m.submeshes.Add(new SerializableSubMesh { indices = new int[n] });
        return m;
    }

    [Theory]
    [InlineData(70000, 3, true)]
    [InlineData(3, 70000, true)]
    [InlineData(65535, 3, true)]
    [InlineData(65534, 65535, false)]
    public void Index_format_follows_vertex_and_index_counts(int vertices, int indices, bool uint32)
    {
        // The indices are all 0, so the answer comes from the counts and not from the largest
        // index. 65,535 vertices already need 32 bits, while 65,535 indices on 65,534 vertices do
        // not.
        Assert.Equal(uint32, WithCounts(vertices, indices).RequiresUInt32IndexFormat());
    }

    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 3 }, true)]
    [InlineData(new[] { 2 }, false)]
    [InlineData(new[] { 3, 3 }, false)]
    public void Only_single_triangle_submeshes_combine(int[] types, bool expected)
    {
        var m = new SerializableMesh();
        // The numbers are cast to submesh types. A mesh without submeshes passes, one submesh of
        // type 3 passes, and a second one rules combining out.
        foreach (var t in types) m.submeshes.Add(new SerializableSubMesh { type = (SerializableSubMeshType)t });
        Assert.Equal(expected, m.CanBeCombined());
        Assert.Equal(expected, new CombinedMeshBundleDefinition { serializable_mesh = m }.CanBeCombined());
    }

    [Fact]
    public void Size_estimates_count_each_present_array()
    {
        var m = Fixtures.Mesh(quads: 2); // 8 vertices, 12 indices, all attributes
        // Indices take 4 * 12 + 4 = 52 bytes and positions 96. Normals, uv, tangents and colours
        // add 416 and drop out of the bare sum below, 212 against 628. The last 8 * 8 is in both.
        double expected = (4 * 12 + 4) + 12 * 8 + 12 * 8 + 8 * 8 + 16 * 8 + 16 * 8 + 8 * 8;
        Assert.Equal(expected, m.MeshBinaryAssetSize());
        var bare = Fixtures.Mesh(quads: 2, attributes: false);
        Assert.Equal((4 * 12 + 4) + 12 * 8 + 8 * 8, bare.MeshBinaryAssetSize());
        var g = MeshGroupDefinition.MakeMeshGroupDefinition(bare, new[] { 0 }, new[] { 0, 1 });
        // One material id and two submesh ids, at four bytes each.
        Assert.Equal(bare.MeshBinaryAssetSize() + 12, g.BinaryAssetSize());
        Assert.Equal(12, m.PrimitiveIndexesCount());
        Assert.Equal(new Vector3(1, 0.5f, 0), m.GeometricCenter());
        Assert.Equal(Vector3.Zero, new SerializableMesh().GeometricCenter());
    }

    [Theory]
    [InlineData("OPAQUE", false)]
    [InlineData("MASK", true)]
    [InlineData("BLEND", true)]
    [InlineData("blend", false)]
    public void Mask_and_blend_are_transparent(string mode, bool transparent)
    {
        var m = new MaterialDefinition { alphaMode = mode };
        Assert.Equal(transparent, m.IsTransparent());
        // Id 5 lies past the two definitions and must be passed over without an error; id 1 is the
        // position of m.
        Assert.Equal(transparent, MaterialDefinition.UsesTransparentMaerial(new[] { 5, 1 }, new[] { new MaterialDefinition(), m }));
    }

    [Theory]
    [InlineData(new[] { 1f, 0, 0, 1 }, 0.1f)]
    [InlineData(new[] { 1f, 0, 0, 0.1f }, 0.05f)]
    [InlineData(new[] { 1f, 0, 0 }, 0.1f)]
    public void Forced_transparent_alpha(float[] color, float alpha)
    {
        var m = new MaterialDefinition { pbr_metallic_roughness = { baseColorFactor = color } };
        var c = m.ForcedTransparentBaseColorFactor();
        Assert.Equal(new[] { 1f, 0, 0, alpha }, c);
        // The forced alpha goes into the returned array, and the material must keep its own array.
        Assert.Same(color, m.pbr_metallic_roughness.baseColorFactor);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void Colour_alpha_only_counts_for_transparent_shaders(bool transparent, float alpha)
    {
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, alpha), MaterialDefinition.GetColorValue(new[] { 0.2f, 0.4f, 0.6f, 0.5f }, transparent));
    }

    [Fact]
    public void Checksum_matches_the_standard_check_value()
    {
        // Other tests compute their sums with this same function, so only a fixed value can expose
        // a wrong algorithm.
        Assert.Equal(0xE3069283u, Crc32C.Compute("123456789"u8));
    }
}
