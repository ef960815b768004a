/*
 * Supplies the sample records that the other test classes write, damage and measure, and the
 * comparison used after a round trip. Scene assembles its nodes from Meta, Location and Trs, while
 * BundleGroup and MeshGroup wrap meshes made by Mesh. The methods build new records on every call,
 * so a test may alter its own, but Png and Jpeg are shared arrays and must not be written to.
 * Tests quote numbers from these records, such as vertex counts and box centres, so a change here
 * has to be followed there.
 */
using System.Reflection;
using tlviewer;

namespace Format.Tests;

/// <summary>Small records built in code, and a field-by-field comparison for round trips.</summary>
internal static class Fixtures
{
    /// <summary>
    /// The entries include non-ASCII text and one entry left at its defaults, so both string
    /// encoding and unset values go through the round trip. An empty guid is allowed.
    /// </summary>
    public static MetaData Meta(string guid, string bimcode = "ifcwall") => new()
    {
        guid = guid,
        bimcode = bimcode,
        name = "Wall " + guid,
        entries =
        {
            MetaDataEntry.GroupTitle("Identity"),
            MetaDataEntry.KeyValue("Level", "01 – ground"),
            MetaDataEntry.Text("free text ✓"),
            new MetaDataEntry(),
        },
    };

    /// <summary>
    /// The default path and name must pass the writer's location check, or Scene could not be
    /// written at all.
    /// </summary>
    public static SceneNodeAssetLocation Location(string path = "meshes/n0", string name = "b0.bundle", string asset = "cmesh_group_0") => new()
    {
        asset_bundle_path = path,
        asset_bundle_name = name,
        addressable_mesh_definition_name_in_bundle = asset,
        binary_asset_size = 1234,
    };

    /// <summary>
    /// Rotation and unequal scales make the matrix unsymmetrical, so swapped rows and columns
    /// change the result. Only the X shift differs between calls.
    /// </summary>
    public static SerializableMatrix4x4 Trs(float x) =>
        SerializableMatrix4x4.TRS(new Vector3(x, 2, -3), System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f), new Vector3(1, 2, 0.5f));

    public static PartitionedScene Scene()
    {
        // One texture, two materials and two nodes. The writer refuses a scene with unfilled node
        // slots, so both nodes are set below, even the bare one.
        var s = PartitionedScene.MakePartitionedSceneInstance(new SerializableBounds(new Vector3(10, 0, 5), new Vector3(1, 2, 3)), 1, 2, 2);
        s.setTextureDefinition(0, new TextureDefinition { magFilter = 9729, minFilter = 9987, wrapS = 10497, wrapT = 33071, texture_asset_name = "tex_0" });
        s.setMaterialDefinition(0, new MaterialDefinition { material_id = 0 });
        // Sets many fields, in contrast to the nearly bare material 0. The base colour has three
        // floats and the emissive factor four, so array lengths have to survive the trip as well.
        s.setMaterialDefinition(1, new MaterialDefinition
        {
            material_id = 1,
            pbr_metallic_roughness = new MDPbrMetallicRoughness { baseColorFactor = new[] { 0.2f, 0.4f, 0.6f }, baseColorTextureIdx = 0, metallicFactor = 0.1, roughnessFactor = 0.9, metallicRoughnessTextureIdx = 3 },
            normalTextureIdx = 0,
            normalTextureScale = 0.5f,
            occlusionTextureIdx = 1,
            emissiveTextureIdx = 2,
            emissiveFactor = new[] { 0.1f, 0.2f, 0.3f, 0f },
            alphaMode = "BLEND",
            alphaCutoff = 0.25,
            doubleSided = true,
            extras = new MDExtrasMaterial { tlPolygonOffset = new MDPolygonOffset { factor = -1, units = -2 } },
        });
        s.SetNode(0, new PartitionedSceneNode
        {
            wcs_transform = Trs(1),
            bbox_wcs = new SerializableBounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)),
            binary_asset_size_in_bytes = 4096,
            combined_geometry_node_groups =
            {
                new CombinedMeshDefinitionNodeGroup
                {
                    asset_location = Location(),
                    combine_mesh_definitions =
                    {
                        new CombinedMeshDefinition { bundle_idx = 0, transform = Trs(2), submeshes_metadatas = new[] { Meta("g-1") }, binary_asset_size_in_bytes = 100 },
                        new CombinedMeshDefinition { bundle_idx = 1, submeshes_metadatas = new[] { Meta(""), Meta("g-2", "ifcslab") }, binary_asset_size_in_bytes = 200 },
                    },
                },
            },
            instanced_geometries =
            {
                new InstancedMeshDefinition
                {
                    // Hostile_bundle_locations_are_refused overwrites this location, so node 0
                    // must keep at least one instanced geometry.
                    instanced_geometry_location = Location("meshes/inst", "i0.bundle", "imesh_0"),
                    instances_transforms = new[] { Trs(3), Trs(4), SerializableMatrix4x4.identity },
                    metadatas = new[] { Meta("d-1", "ifcdoor"), Meta("d-2", "ifcdoor"), Meta("", "ifcdoor") },
                    binary_size_in_bytes = 300,
                },
            },
        });
        s.SetNode(1, new PartitionedSceneNode());
        // Set through the property, not the field: a raw 5000.5 in the field would come back as
        // 5001 and fail the round-trip comparison.
        s.SceneIndexBinarySize = 5000.5;
        return s;
    }

    public static SerializableMesh Mesh(int quads = 2, bool attributes = true, SerializableSubMeshType type = SerializableSubMeshType.Triangles)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Read before the four corners are added, so it is the index of the quad's first
            // vertex. Quad 1 has b = 4 and the triangles 4, 5, 6 and 4, 6, 7; quads share no
            // vertices.
            int b = v.Count;
            v.Add(new Vector3(q, 0, 0)); v.Add(new Vector3(q + 1, 0, 0)); v.Add(new Vector3(q + 1, 1, 0)); v.Add(new Vector3(q, 1, 0));
            // Lines trace the four edges with eight indices a quad. Other types, Points included,
            // get the six triangle indices.
            if (type == SerializableSubMeshType.Lines) idx.AddRange(new[] { b, b + 1, b + 1, b + 2, b + 2, b + 3, b + 3, b });
            else idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new SerializableMesh { vertices = v.ToArray(), submeshes = { new SerializableSubMesh { indices = idx.ToArray(), type = type } } };
        if (attributes)
        {
            // Each attribute array is derived from v and so has one value per vertex; the reader
            // refuses normals of another length.
            m.normals = v.Select(_ => new Vector3(0, 0, -1)).ToArray();
            m.uv = v.Select(p => new Vector2(p.X, p.Y)).ToArray();
            m.tangents = v.Select(_ => new Vector4(1, 0, 0, 1)).ToArray();
            m.colors = v.Select(_ => new Vector4(1, 0.5f, 0.25f, 1)).ToArray();
        }
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Goes from full to empty: a mesh with all attributes, one with none, and one left as
    /// constructed. The second has two submesh ids for a single submesh, which the writer accepts.
    /// </summary>
    public static CombinedMeshDefinitionBundleGroup BundleGroup() => new()
    {
        meshes_definition = new[]
        {
            new CombinedMeshBundleDefinition { serializable_mesh = Mesh(), material_ids = new[] { 0 }, submeshes_ids = new[] { 0 } },
            new CombinedMeshBundleDefinition { serializable_mesh = Mesh(1, attributes: false), material_ids = new[] { 1 }, submeshes_ids = new[] { 7, 8 } },
            new CombinedMeshBundleDefinition { serializable_mesh = new SerializableMesh() },
        },
    };

    public static MeshGroupDefinition MeshGroup()
    {
        // Three quads give 12 vertices, so the submeshes added below may use indices 0 to 11.
        // There are three submeshes in the end, and the material ids must match that count.
        var mesh = Mesh(3);
        mesh.submeshes.Add(new SerializableSubMesh { indices = new[] { 0, 1, 1, 2 }, type = SerializableSubMeshType.Lines });
        mesh.submeshes.Add(new SerializableSubMesh { indices = new[] { 5 }, type = SerializableSubMeshType.Points });
        return MeshGroupDefinition.MakeMeshGroupDefinition(mesh, new[] { 0, 1, 1 }, new[] { 0, 1, 2 });
    }

    /// <summary>
    /// Far too short for a real picture. These bytes only have to get past the writer's image check
    /// and come back unchanged.
    /// </summary>
    public static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3 };
    public static readonly byte[] Jpeg = { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 9, 9, 9 };

    /// <summary>Compares two values field by field (public and private instance fields), naming the first difference.</summary>
    public static void AssertDeepEqual(object? expected, object? actual, string path = "")
    {
        // Two nulls match and a single one fails, so an empty list does not pass for a missing
        // one.
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        var type = expected.GetType();
        Assert.Equal(type, actual.GetType());
        // Leaf values must stop here: an int holds a private field of its own type, so going on to
        // its fields would never end. Floats are compared without tolerance.
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
        {
            Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
            return;
        }
        // Arrays and lists are compared by their entries. This must come before the field walk,
        // since two equal lists can differ in private fields such as spare capacity.
        if (expected is System.Collections.IList le)
        {
            var la = (System.Collections.IList)actual;
            Assert.True(le.Count == la.Count, $"{path}: {le.Count} vs {la.Count} entries");
            for (int i = 0; i < le.Count; i++) AssertDeepEqual(le[i], la[i], $"{path}[{i}]");
            return;
        }
        // Each step adds to the path, giving for example .scene_nodes[0].bbox_wcs in the message.
        // The records must not contain cycles, as nothing here would stop the recursion.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            AssertDeepEqual(f.GetValue(expected), f.GetValue(actual), path + "." + f.Name);
    }
}
