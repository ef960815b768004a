/*
 * Checks the engine's mesh, material and deferred-destroy behaviour through its public API, with
 * no window or renderer. The mesh tests start from small hand-made geometry whose expected
 * positions, normals and indices can be worked out on paper. Materials are compared after a copy
 * has been changed, and destruction is observed on either side of one application frame.
 */
using Engine;

namespace Engine.Tests;

public class MeshTests
{
    /// <summary>
    /// The corners run origin, +Y, +X, so the cross product of the two edges from the origin, Y ×
    /// X, is -Z and agrees with the stored normals. The same id goes in uv2 at all three corners,
    /// which lets a merged vertex be traced back to its source mesh.
    /// </summary>
    private static Mesh Tri(Vector2 id)
    {
        var m = new Mesh("tri")
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv2 = new[] { id, id, id },
        };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        return m;
    }

    [Fact]
    public void Combining_applies_each_matrix_and_keeps_the_object_channel()
    {
        var a = Tri(new Vector2(0, 0));
        var b = Tri(new Vector2(1, 1));
        var merged = new Mesh("merged");
        merged.CombineMeshes(new[]
        {
            new CombineInstance { mesh = a, transform = Matrix4x4.Translate(new Vector3(10, 0, 0)) },
            new CombineInstance { mesh = b, transform = Matrix4x4.TRS(Vector3.Zero, Quaternion.Euler(0, 180, 0), new Vector3(2, 2, 2)) },
        });
        Assert.Equal(1, merged.subMeshCount);
        // The second triangle's indices 0, 1, 2 are shifted by the first one's three vertices and
        // become 3, 4, 5 in the single submesh.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, merged.GetIndices(0));
        var v = merged.vertices;
        Assert.Equal(new Vector3(10, 1, 0), v[1]);
        // Vertex 4 is corner 1 of b: (0, 1, 0) doubled is (0, 2, 0), and a turn about Y leaves it
        // there. The tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), v[4]) < 1e-5f);
        var n = merged.normals;
        Assert.True(Vector3.Distance(Vector3.UnitZ, n[3]) < 1e-5f, n[3].ToString());   // turned half round, unit length despite the scale
        Assert.Equal(new Vector2(1, 1), merged.uv2[5]);
        Assert.Equal(new Vector2(0, 0), merged.uv2[0]);
        Assert.True(merged.bounds.Contains(new Vector3(10.5f, 0.5f, 0)));
    }

    [Theory]
    [InlineData(MeshTopology.Triangles, new[] { 0, 1 }, false)]     // not whole triangles
    [InlineData(MeshTopology.Lines, new[] { 0, 1, 2 }, false)]
    [InlineData(MeshTopology.Lines, new[] { 0, 3 }, false)]         // vertex 3 does not exist
    [InlineData(MeshTopology.Points, new[] { -1 }, false)]
    [InlineData(MeshTopology.Points, new[] { 2, 0 }, true)]
    public void Index_lists_are_checked_when_set(MeshTopology topology, int[] indices, bool accepted)
    {
        var m = Tri(Vector2.Zero);
        // Submesh 1 must exist before indices are set on it. A rejected list returns false and
        // leaves it with 0 indices, while submesh 0 keeps its 3 either way.
        m.subMeshCount = 2;
        Assert.Equal(accepted, m.SetIndices(indices, topology, 1));
        Assert.Equal(accepted ? indices.Length : 0, m.GetIndexCount(1));
        Assert.Equal(3, m.GetIndexCount(0));
    }

    [Fact]
    public void Normals_are_recomputed_from_triangles_only()
    {
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(5, 5, 5) } };
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetIndices(new[] { 2, 3 }, MeshTopology.Lines, 1);
        m.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, m.normals[0]);
        // Vertex 3 is used by the line alone, so no triangle adds to its normal and it stays zero.
        Assert.Equal(Vector3.Zero, m.normals[3]);
    }

    [Fact]
    public void Material_copies_and_property_blocks_do_not_share_values()
    {
        var a = new Material(Shader.Find("Standard")!) { color = Color.red, renderQueue = 4000 };
        a.EnableKeyword("_CLIPPING_PLANE");
        a.SetShaderPassEnabled("DepthNormals", false);
        var b = new Material(a);
        b.color = Color.green;
        b.DisableKeyword("_CLIPPING_PLANE");
        Assert.Equal(Color.red, a.color);
        Assert.True(a.IsKeywordEnabled("_CLIPPING_PLANE"));
        Assert.False(b.GetShaderPassEnabled("DepthNormals"));
        Assert.Equal(4000, b.renderQueue);
        var c = new Material(Shader.Find("Standard")!);
        Assert.Equal(2000, c.renderQueue);
        var block = new MaterialPropertyBlock();
        var arr = new float[] { 1, 0, 1 };
        block.SetFloatArray("_tl_visible_submeshes", arr);
        // Changing the caller's array after the call must not reach the block, which has to hold
        // its own copy.
        arr[1] = 1;
        Assert.Equal(new float[] { 1, 0, 1 }, block.GetFloatArray("_tl_visible_submeshes"));
    }

    [Fact]
    public void Deferred_destroys_happen_after_the_frame()
    {
        Application.ResetForTests();
        var m = Tri(Vector2.Zero);
        Asset.Destroy(m);
        // Destroy only queues the mesh; RunFrame carries it out, and vertexCount then reads 0.
        Assert.False(m.IsDestroyed);
        Application.RunFrame();
        Assert.True(m.IsDestroyed);
        Assert.Equal(0, m.vertexCount);
    }
}
