/*
 * Builds small meshes, materials and combined-mesh records in memory, so render tests need no
 * asset files. A mesh from Strip or Quad goes into Piece, which pairs it with material ids, while
 * Def supplies a placement with its guid and bimcode. Nothing is shared between calls: each one
 * returns new objects that a test may change freely.
 */
using Engine;
using tlviewer;

namespace Viewer.Tests.Render;

/// <summary>Small pieces of geometry and materials built in code.</summary>
internal static class SceneFixtures
{
    public static MaterialDefinition Opaque(float r = 1, float g = 1, float b = 1) =>
        new() { pbr_metallic_roughness = new MDPbrMetallicRoughness { baseColorFactor = new[] { r, g, b, 1f } } };

    public static MaterialDefinition Transparent(float r = 1, float g = 1, float b = 1, float a = 0.5f) =>
        new() { alphaMode = "BLEND", pbr_metallic_roughness = new MDPbrMetallicRoughness { baseColorFactor = new[] { r, g, b, a } } };

    /// <summary>A mesh of <paramref name="vertexCount"/> vertices on a line, with one triangle per three vertices.</summary>
    public static SerializableMesh Strip(int vertexCount)
    {
        var v = new Vector3[vertexCount];
        // Each group of three vertices forms one triangle, and i / 3 is integer division, so a
        // group shares one height. Vertex 4 becomes (1, 0.001, 0) and vertex 5 becomes (2, 0.001,
        // 1). The z of 1 on the third corner keeps the triangle from collapsing into a line.
        for (int i = 0; i < vertexCount; i++) v[i] = new Vector3(i % 3, i / 3 * 0.001f, (i % 3) == 2 ? 1 : 0);
        // Rounds down to whole triangles: 8 vertices give 6 indices and leave the last two
        // unreferenced, and fewer than 3 give an empty index array.
        var idx = new int[vertexCount / 3 * 3];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        var m = new SerializableMesh { vertices = v, submeshes = { new SerializableSubMesh { indices = idx, type = SerializableSubMeshType.Triangles } } };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>An axis-aligned quad (two triangles) of size w × h in the XY plane, facing −Z, centred at c.</summary>
    public static SerializableMesh Quad(Vector3 c, float w, float h)
    {
        float x0 = c.X - w / 2, x1 = c.X + w / 2, y0 = c.Y - h / 2, y1 = c.Y + h / 2;
        var m = new SerializableMesh
        {
            vertices = new[] { new Vector3(x0, y0, c.Z), new Vector3(x0, y1, c.Z), new Vector3(x1, y1, c.Z), new Vector3(x1, y0, c.Z) },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            submeshes = { new SerializableSubMesh { indices = new[] { 0, 1, 2, 0, 2, 3 }, type = SerializableSubMeshType.Triangles } },
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// With no ids given, material 0 is used. The submesh list is fixed to index 0, which suits the
    /// single-submesh meshes built above.
    /// </summary>
    public static CombinedMeshBundleDefinition Piece(SerializableMesh mesh, params int[] materialIds) =>
        new() { serializable_mesh = mesh, material_ids = materialIds.Length == 0 ? new[] { 0 } : materialIds, submeshes_ids = new[] { 0 } };

    public static CombinedMeshDefinition Def(string guid = "", string bimcode = "", Matrix4x4? transform = null) =>
        new()
        {
            transform = (transform ?? Matrix4x4.identity).AsStored(),
            submeshes_metadatas = new[] { new MetaData { guid = guid, bimcode = bimcode } },
        };

    /// <summary>
    /// Reinterprets the bytes without converting fields, so both structs must keep the same size
    /// and field order. The ref points at the by-value parameter, so the caller's matrix is
    /// untouched.
    /// </summary>
    public static SerializableMatrix4x4 AsStored(this Matrix4x4 m) =>
        System.Runtime.CompilerServices.Unsafe.As<Matrix4x4, SerializableMatrix4x4>(ref m);
}
