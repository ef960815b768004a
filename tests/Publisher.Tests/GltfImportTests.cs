/*
 * Checks GltfImporter against small hand-written glTF files: which objects come out, how axes,
 * winding, colours, textures and extras are converted, and how unusable files are refused.
 * WriteSampleGltf supplies the scene that several tests share, read through the importer directly,
 * through the gltf command or after conversion to GLB. The stored axes mirror Z, so an expected
 * position, normal or transform has its Z sign flipped against the numbers in the file. The
 * remaining tests bring their own input for colours, damaged files and matrix conversion.
 */
using System.Text;
using Publisher;
using tlviewer;
using NMatrix = System.Numerics.Matrix4x4;
using NQuaternion = System.Numerics.Quaternion;

namespace Publisher.Tests;

public class GltfImportTests
{
    /// <summary>
    /// A small glTF written by hand: a triangle mesh used by five nodes (BLEND material), a textured quad
    /// without normals on a node with extras, a line mesh without indices or material, and a nested node.
    /// </summary>
    static string WriteSampleGltf(string dir)
    {
        // The numbers beside the writes are byte offsets, and the buffer views and accessors in
        // the JSON repeat them. Changing the size of one block means changing the offsets of those
        // behind it.
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        void V3(float x, float y, float z) { w.Write(x); w.Write(y); w.Write(z); }
        V3(0, 0, 1); V3(1, 0, 1); V3(0, 1, 1);            // 0: triangle positions (36)
        V3(0, 0, 1); V3(0, 0, 1); V3(0, 0, 1);            // 36: normals
        // The fourth index is only padding: three 16-bit indices end at byte 78, and the floats
        // that follow must start at a multiple of four. The view and accessor cover just the first
        // three.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) w.Write(i); // 72: indices (+pad) → 80
        V3(0, 0, 0); V3(2, 0, 0); V3(2, 3, 0); V3(0, 3, 0); // 80: quad positions (48)
        foreach (var f in new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }) w.Write(f); // 128: uv (32)
        foreach (ushort i in new ushort[] { 0, 1, 2, 0, 2, 3 }) w.Write(i); // 160: indices (12) → 172
        V3(-5, 0, 0); V3(5, 0, 0);                        // 172: line positions (24) → 196
        w.Flush();
        string buffer = Convert.ToBase64String(bin.ToArray());
        // Two by two pixels of three bytes each.
        var png = PngEncoder.EncodeRgb(2, 2, new byte[12]);
        string image = Convert.ToBase64String(png);
        // Nodes 0 to 4, at X = 2, 4, 6, 8 and 10 and Z = 3, without extras.
        var chairs = string.Join(",", Enumerable.Range(1, 5).Select(i => "{\"name\":\"Chair " + i + "\",\"mesh\":0,\"translation\":[" + i * 2 + ",0,3]}"));
        // Closing braces that follow each other in the JSON have a space between them where
        // needed, because a doubled brace would be taken as the end of a filled-in value. Node 8
        // has no name and is reached only through the group, node 7.
        string json = $$"""
        {
          "asset": {"version": "2.0"},
          "scene": 0,
          "scenes": [{"nodes": [0,1,2,3,4,5,6,7]}],
          "nodes": [
            {{chairs}},
            {"name":"Wall","mesh":1,"rotation":[0,0.7071068,0,0.7071068],
             "extras":{"guid":"WALL-1","ifcType":"IfcWall","FireRating":"EI 30","Pset":{"Height":3.0,"LoadBearing":true} } },
            {"name":"Grid","mesh":2},
            {"name":"Group","translation":[0,10,0],"children":[8]},
            {"mesh":0,"translation":[1,0,0]}
          ],
          "meshes": [
            {"name":"tri","primitives":[{"attributes":{"POSITION":0,"NORMAL":1},"indices":2,"material":0}]},
            {"name":"quad","primitives":[{"attributes":{"POSITION":3,"TEXCOORD_0":4},"indices":5,"material":1}]},
            {"name":"lines","primitives":[{"attributes":{"POSITION":6},"mode":1}]}
          ],
          "materials": [
            {"name":"glass","alphaMode":"BLEND","doubleSided":true,"pbrMetallicRoughness":{"baseColorFactor":[1,0,0,0.5],"metallicFactor":0.25,"roughnessFactor":0.75} },
            {"name":"tiles","pbrMetallicRoughness":{"baseColorTexture":{"index":0} } }
          ],
          "textures": [{"source":0,"sampler":0}],
          "samplers": [{"magFilter":9728,"minFilter":9986,"wrapS":33071,"wrapT":33648}],
          "images": [{"uri":"data:image/png;base64,{{image}}"}],
          "buffers": [{"byteLength":196,"uri":"data:application/octet-stream;base64,{{buffer}}"}],
          "bufferViews": [
            {"buffer":0,"byteOffset":0,"byteLength":72},
            {"buffer":0,"byteOffset":72,"byteLength":6},
            {"buffer":0,"byteOffset":80,"byteLength":80},
            {"buffer":0,"byteOffset":160,"byteLength":12},
            {"buffer":0,"byteOffset":172,"byteLength":24}
          ],
          "accessors": [
            {"bufferView":0,"byteOffset":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,1],"max":[1,1,1]},
            {"bufferView":0,"byteOffset":36,"componentType":5126,"count":3,"type":"VEC3"},
            {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"},
            {"bufferView":2,"byteOffset":0,"componentType":5126,"count":4,"type":"VEC3","min":[0,0,0],"max":[2,3,0]},
            {"bufferView":2,"byteOffset":48,"componentType":5126,"count":4,"type":"VEC2"},
            {"bufferView":3,"componentType":5123,"count":6,"type":"SCALAR"},
            {"bufferView":4,"componentType":5126,"count":2,"type":"VEC3","min":[-5,0,0],"max":[5,0,0]}
          ]
        }
        """;
        var path = Path.Combine(dir, "sample.gltf");
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return path;
    }

    [Fact]
    public void Nodes_materials_textures_and_extras_are_imported_in_the_stored_axes()
    {
        using var dir = new TempDir();
        var model = GltfImporter.Import(WriteSampleGltf(dir.Path), out var warnings);
        Assert.Empty(warnings);
        // Nine nodes give eight objects: the group has no mesh and is left out, and the nameless
        // node below it takes the name of its mesh, "tri".
        Assert.Equal(new[] { "Chair 1", "Chair 2", "Chair 3", "Chair 4", "Chair 5", "Wall", "Grid", "tri" }, model.Objects.Select(o => o.Meta.name));

        var wall = model.Objects.Single(o => o.Meta.name == "Wall").Meta;
        Assert.Equal("WALL-1", wall.guid);
        Assert.Equal("ifcwall", wall.bimcode);
        Assert.Contains(wall.entries, e => e.type == MetaDataEntryType.KEYVALUE_PAIR && e.key == "FireRating" && e.value == "EI 30");
        Assert.Contains(wall.entries, e => e.type == MetaDataEntryType.GROUP_TITLE && e.text == "Pset");
        Assert.Contains(wall.entries, e => e.key == "Pset.LoadBearing" && e.value == "true");
        // Only the first digit is checked, as the file writes the number as 3.0 and its text form
        // may or may not keep the decimals.
        Assert.Contains(wall.entries, e => e.key == "Pset.Height" && e.value.StartsWith('3'));
        Assert.Equal("", model.Objects[0].Meta.guid);

        // One shared mesh for the five chairs and the nested node.
        Assert.Single(model.Objects.Where(o => o.Meta.name.StartsWith("Chair")).Select(o => o.Parts[0].Mesh).Append(model.Objects[^1].Parts[0].Mesh).Distinct());
        var tri = model.Meshes[model.Objects[0].Parts[0].Mesh].Mesh;
        // Vertices stay in mesh space with Z negated; the nodes' placements are kept in the part
        // transforms instead.
        Assert.Equal(new[] { new Vector3(0, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 1, -1) }, tri.vertices);
        // Mirroring one axis turns a triangle's front into its back, so the last two indices are
        // swapped to turn it round again.
        Assert.Equal(new[] { 0, 2, 1 }, tri.submeshes[0].indices);
        Assert.Equal(new Vector3(0, 0, -1), tri.normals![0]);
        // The edges are taken in the new index order 0, 2, 1: (0,1,0) × (1,0,0) = (0,0,-1), the
        // same direction as the stored normal.
        var cross = Vector3.Cross(tri.vertices[2] - tri.vertices[0], tri.vertices[1] - tri.vertices[0]);
        Assert.True(Vector3.Dot(cross, tri.normals[0]) > 0, "front side must stay in front");

        // The translation 2, 0, 3 with Z mirrored.
        Assert.Equal(new Vector3(2, 0, -3), model.Objects[0].Parts[0].Transform.MultiplyPoint3x4(Vector3.Zero));
        // The group's Y of 10 and the child's X of 1 are added together.
        Assert.Equal(new Vector3(1, 10, 0), model.Objects[^1].Parts[0].Transform.MultiplyPoint3x4(Vector3.Zero));

        // The mesh must have exactly one submesh; any other number gives the index -1 and fails
        // the test here.
        var glass = model.Materials[tri.submeshes.Count == 1 ? model.Meshes[model.Objects[0].Parts[0].Mesh].MaterialIds[0] : -1];
        Assert.Equal("BLEND", glass.alphaMode);
        Assert.True(glass.doubleSided);
        // Zeros and ones are the same in linear and sRGB, so this check doesn't depend on the
        // colour conversion.
        Assert.Equal(new[] { 1f, 0, 0, 0.5f }, glass.pbr_metallic_roughness.baseColorFactor);
        Assert.Equal(0.25, glass.pbr_metallic_roughness.metallicFactor, 5);

        var quadSrc = model.Meshes[model.Objects.Single(o => o.Meta.name == "Wall").Parts[0].Mesh];
        var tiles = model.Materials[quadSrc.MaterialIds[0]];
        var texture = model.Textures[tiles.pbr_metallic_roughness.baseColorTextureIdx];
        // The four sampler numbers all differ, so a mix-up between filters or wrap directions
        // would show.
        Assert.Equal((9728, 9986, 33071, 33648), (texture.MagFilter, texture.MinFilter, texture.WrapS, texture.WrapT));
        Assert.All(quadSrc.Mesh.normals!, n => Assert.Equal(new Vector3(0, 0, -1), n)); // computed, facing the mirrored front
        var lines = model.Meshes[model.Objects.Single(o => o.Meta.name == "Grid").Parts[0].Mesh].Mesh;
        // The primitive has no indices in the file, so the importer numbers its two vertices in
        // order.
        Assert.Equal(SerializableSubMeshType.Lines, lines.submeshes[0].type);
        Assert.Equal(new[] { 0, 1 }, lines.submeshes[0].indices);
    }

    [Fact]
    public void Gltf_command_publishes_a_model_folder_with_instanced_repeats()
    {
        using var dir = new TempDir();
        var file = WriteSampleGltf(dir.Path);
        var outDir = System.IO.Path.Combine(dir.Path, "model");
        Assert.Equal(0, Program.Main(new[] { "gltf", file, "--out", outDir }));
        var index = Bundle.Open(System.IO.Path.Combine(outDir, "scnidx", "scnidxbundle"));
        var scene = SceneIndexFile.ReadFolder(outDir);
        var inst = Assert.Single(scene.scene_nodes.SelectMany(n => n.instanced_geometries));
        // Five chairs and the nested node share the triangle mesh.
        Assert.Equal(6, inst.instances_transforms.Length);
        Assert.True(File.Exists(System.IO.Path.Combine(outDir, inst.instanced_geometry_location.asset_bundle_path, inst.instanced_geometry_location.asset_bundle_name)));
        // The wall and the grid are used once each and go into the combined geometry.
        Assert.Equal(2, scene.scene_nodes.Sum(n => n.combined_geometry_node_groups.Sum(g => g.combine_mesh_definitions.Count)));
        Assert.Contains(scene.scene_material_definitions, m => m.alphaMode == "BLEND");
        Assert.Single(scene.scene_texture_definitions);
        // Nothing is compared; the test fails if the texture can't be loaded from the index bundle
        // under the name that the scene gives.
        index.LoadTexture(scene.scene_texture_definitions[0].texture_asset_name);
        Assert.True(File.Exists(System.IO.Path.Combine(outDir, "model.json")));

        // Publishing again into the same model folder replaces it.
        Assert.Equal(0, Program.Main(new[] { "gltf", file, "--out", outDir, "--instancing", "10" }));
        scene = SceneIndexFile.ReadFolder(outDir);
        // Six uses are below the limit of 10, so the triangles are now combined too, and the
        // instanced folder of the first run must be gone.
        Assert.Empty(scene.scene_nodes.SelectMany(n => n.instanced_geometries));
        Assert.False(Directory.Exists(System.IO.Path.Combine(outDir, "instanced")));
    }

    /// <summary>
    /// The same scene, but with its buffer and image embedded in a binary container by SharpGLTF
    /// instead of held in data URIs.
    /// </summary>
    [Fact]
    public void Glb_file_imports_like_its_gltf()
    {
        using var dir = new TempDir();
        var gltf = WriteSampleGltf(dir.Path);
        var glb = System.IO.Path.Combine(dir.Path, "sample.glb");
        SharpGLTF.Schema2.ModelRoot.Load(gltf).SaveGLB(glb);
        var a = GltfImporter.Import(gltf);
        var b = GltfImporter.Import(glb);
        Assert.Equal(a.Objects.Select(o => o.Meta.name), b.Objects.Select(o => o.Meta.name));
        Assert.Equal(a.Meshes.Select(m => m.Mesh.vertices.Length), b.Meshes.Select(m => m.Mesh.vertices.Length));
        // The encoded image bytes must be the same, so the importer passes them on as they are.
        Assert.Equal(a.Textures.Single().Image, b.Textures.Single().Image);
    }

    [Fact]
    public void Linear_glTF_colours_are_stored_as_the_sRGB_values_the_viewer_shades_with()
    {
        using var dir = new TempDir();
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) w.Write(f);
        // Three RGBA colours of 16 bytes each, behind the 36 bytes of positions: 84 in all.
        foreach (var f in new float[] { 0.498f, 0.214f, 0.0f, 1, 1, 1, 1, 0.5f, 0.0031f, 0.0031f, 0.0031f, 1 }) w.Write(f);
        w.Flush();
        string path = System.IO.Path.Combine(dir.Path, "c.gltf");
        File.WriteAllText(path, $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0,"COLOR_0":1},"material":0}]}],
         "materials":[{"emissiveFactor":[0.214,0,1],"pbrMetallicRoughness":{"baseColorFactor":[0.498,0.0031,1,0.3]} }],
         "buffers":[{"byteLength":84,"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bin.ToArray())}}"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":48}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                      {"bufferView":1,"componentType":5126,"count":3,"type":"VEC4"}]}
        """);
        var model = GltfImporter.Import(path);
        // The tolerance of 0.002 allows for the rounding of the expected values to three digits.
        void Near(float[] expected, float[] actual) => Assert.All(expected.Zip(actual), p => Assert.Equal(p.First, p.Second, 0.002f));
        // Linear 0.498 is sRGB 0.734 (187/255), linear 0.214 is sRGB 0.5; the dark end is linear in both; alpha stays.
        Near(new[] { 0.734f, 0.040f, 1f, 0.3f }, model.Materials[0].pbr_metallic_roughness.baseColorFactor);
        Near(new[] { 0.5f, 0f, 1f }, model.Materials[0].emissiveFactor.Take(3).ToArray());
        var c = model.Meshes[0].Mesh.colors!;
        // Vertex colours follow the same rule as the material's: the second vertex keeps its alpha
        // of 0.5, although a linear 0.5 in a colour channel would become about 0.735.
        Near(new[] { 0.734f, 0.5f, 0f, 1f, 1f, 1f, 1f, 0.5f, 0.040f, 0.040f, 0.040f, 1f }, c.SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }).ToArray());
    }

    /// <summary>
    /// The files fail at different depths: no glTF at all, a mesh index without meshes, a scene
    /// without nodes, a root node that doesn't exist, two nodes that are each other's child, and a
    /// buffer view that ends at byte 30 + 36 = 66 of a 36-byte buffer.
    /// </summary>
    [Theory]
    [InlineData("garbage.glb", "not a glTF file at all")]
    [InlineData("broken.gltf", "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":4}]}")]
    [InlineData("empty.gltf", "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[]}]}")]
    [InlineData("missing-node.gltf", "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[7]}],\"nodes\":[{}]}")]
    [InlineData("cycle.gltf", "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"children\":[1]},{\"children\":[0]}]}")]
    [InlineData("past-buffer.gltf", "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"buffers\":[{\"byteLength\":36,\"uri\":\"data:application/octet-stream;base64,AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAA\"}],\"bufferViews\":[{\"buffer\":0,\"byteOffset\":30,\"byteLength\":36}],\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"}]}")]
    public void Unreadable_gltf_gives_an_error_and_writes_nothing(string name, string content)
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, name);
        File.WriteAllText(file, content);
        // Whatever the cause, the importer must report it as InvalidDataException; an exception
        // type that comes from the parser itself would fail here.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Import(file));
        var outDir = System.IO.Path.Combine(dir.Path, "out");
        // The command turns the same failure into exit code 1, and it must import before it
        // creates the output folder.
        Assert.Equal(1, Program.Main(new[] { "gltf", file, "--out", outDir }));
        Assert.False(Directory.Exists(outDir));
    }

    [Theory]
    [InlineData(0.3f, 1f, 2f, -3f)]
    [InlineData(2.5f, -4f, 0.5f, 7f)]
    public void Gltf_transforms_map_points_like_the_mirrored_geometry(float angle, float x, float y, float z)
    {
        // System.Numerics multiplies row vectors, so the point is scaled first, then rotated, then
        // moved. Unequal scales and turns about three axes keep an error from cancelling out.
        var m = NMatrix.CreateScale(1, 2, 0.5f) * NMatrix.CreateFromQuaternion(NQuaternion.CreateFromYawPitchRoll(angle, angle / 2, -angle)) * NMatrix.CreateTranslation(x, y, z);
        var stored = GltfImporter.ToStored(m);
        var p = new Vector3(0.3f, -1.2f, 2.2f);
        // Mapping the point and then mirroring it must equal mirroring it first and then applying
        // the stored matrix. A translation of (1, 2, -3), for example, has to be stored as (1, 2,
        // 3).
        var expected = Vector3.Transform(p, m) * new Vector3(1, 1, -1);
        var actual = stored.MultiplyPoint3x4(p * new Vector3(1, 1, -1));
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
    }
}
