/*
 * Checks the import of glTF files in which a product is a node with a guid and its shapes hang in
 * child nodes below it. WriteIfcShapedGltf builds such a file by hand, and the tests import it,
 * publish it, or alter it through SharpGLTF before the import. The round-trip class instead writes
 * the generated sample building with GltfWriter and compares the imported model with the source,
 * object by object. TempDir gives each test a folder that is removed when the test ends.
 */
using System.Text;
using Publisher;
using tlviewer;

namespace Publisher.Tests;

/// <summary>glTF files shaped like IFC exports: product nodes carry guid, class and properties; their geometry sits in child nodes.</summary>
public class GltfIfcExportTests
{
    /// <summary>
    /// Site and storey (guids, no geometry) hold four windows (frame and glass meshes shared by all windows, each in
    /// a child node named like an exporter's pieces), a door whose geometry is two levels down, a wall with a
    /// window of its own inside it, and a loose mesh with no guid anywhere above it.
    /// </summary>
    internal static string WriteIfcShapedGltf(string dir)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        // Four corners of three floats make 48 bytes, and six 16-bit indices make 12. The byte
        // lengths and offsets in the JSON below rest on these sums.
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0 }) w.Write(f); // quad positions (48)
        foreach (ushort i in new ushort[] { 0, 1, 2, 0, 2, 3 }) w.Write(i);          // indices (12) → 60
        w.Flush();
        string buffer = Convert.ToBase64String(bin.ToArray());
        var nodes = new List<string>();
        // Returns the new node's index. glTF parents refer to children by index, so children have
        // to be added before their parent.
        int Add(string json) { nodes.Add(json); return nodes.Count - 1; }
        string Children(params int[] c) => "[" + string.Join(",", c) + "]";
        // Adds three nodes, frame, glass and then their parent, and returns the parent's index.
        // Only the parent carries extras; the pieces have just a name and a mesh. The glass sits
        // 0.05 in front of the frame, so the two placements can be told apart.
        int Window(int n, float x)
        {
            int frame = Add($"{{\"name\":\"Window W-0{n} #1\",\"mesh\":0}}");
            int glass = Add($"{{\"name\":\"Window W-0{n} #2\",\"mesh\":1,\"translation\":[0,0,0.05]}}");
            return Add($"{{\"name\":\"Window W-0{n}\",\"translation\":[{x},1,0],\"children\":{Children(frame, glass)}," +
                       $"\"extras\":{{\"GlobalId\":\"WIN-{n}\",\"ifcType\":\"IfcWindow\",\"Pset_WindowCommon\":{{\"FireRating\":\"EI 30\",\"IsExternal\":true}}}}}}");
        }
        // ToArray runs the Add calls here, before the door's, so the window parents get indices 2,
        // 5, 8 and 11.
        var windows = Enumerable.Range(1, 4).Select(n => Window(n, n * 2)).ToArray();
        int doorMesh = Add("{\"name\":\"Door D-01 #1\",\"mesh\":2}");
        int doorBody = Add($"{{\"name\":\"body\",\"translation\":[0,0,1],\"children\":{Children(doorMesh)}}}");
        int door = Add($"{{\"name\":\"Door D-01\",\"translation\":[20,0,0],\"children\":{Children(doorBody)},\"extras\":{{\"guid\":\"DOOR-1\",\"bimcode\":\"IfcDoor\"}}}}");
        // Added before the wall that holds it, so its nodes come earlier in the file than the
        // wall's, although it lies deeper in the tree.
        int nested = Window(5, 1);
        int wallBody = Add("{\"name\":\"Wall W #1\",\"mesh\":2}");
        int wall = Add($"{{\"name\":\"Wall W\",\"translation\":[30,0,0],\"children\":{Children(wallBody, nested)},\"extras\":{{\"GlobalId\":\"WALL-1\",\"ifcType\":\"IfcWallStandardCase\",\"Height\":3}}}}");
        int storey = Add($"{{\"name\":\"Storey 1\",\"translation\":[0,3,0],\"children\":{Children(windows.Append(door).Append(wall).ToArray())},\"extras\":{{\"GlobalId\":\"STOREY-1\",\"ifcType\":\"IfcBuildingStorey\"}}}}");
        int site = Add($"{{\"name\":\"Site\",\"translation\":[100,0,0],\"children\":{Children(storey)},\"extras\":{{\"GlobalId\":\"SITE\",\"ifcType\":\"IfcSite\"}}}}");
        int loose = Add("{\"name\":\"Loose\",\"mesh\":2}");
        // With two dollar signs, only doubled braces are filled in and single ones are plain JSON.
        // The three meshes use the same positions and indices and differ only in name and
        // material.
        string json = $$"""
        {
          "asset": {"version": "2.0"},
          "scene": 0,
          "scenes": [{"nodes": [{{site}},{{loose}}]}],
          "nodes": [{{string.Join(",\n", nodes)}}],
          "meshes": [
            {"name":"frame","primitives":[{"attributes":{"POSITION":0},"indices":1,"material":0}]},
            {"name":"glass","primitives":[{"attributes":{"POSITION":0},"indices":1,"material":1}]},
            {"name":"panel","primitives":[{"attributes":{"POSITION":0},"indices":1,"material":0}]}
          ],
          "materials": [{"name":"frame"}, {"name":"glass","alphaMode":"BLEND"}],
          "buffers": [{"byteLength":60,"uri":"data:application/octet-stream;base64,{{buffer}}"}],
          "bufferViews": [{"buffer":0,"byteOffset":0,"byteLength":48},{"buffer":0,"byteOffset":48,"byteLength":12}],
          "accessors": [
            {"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
            {"bufferView":1,"componentType":5123,"count":6,"type":"SCALAR"}
          ]
        }
        """;
        var path = Path.Combine(dir, "ifc-export.gltf");
        // Written without a byte-order mark, which glTF's JSON must not have.
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return path;
    }

    [Fact]
    public void Geometry_in_child_nodes_is_part_of_the_nearest_product_with_a_guid()
    {
        using var dir = new TempDir();
        var model = GltfImporter.Import(WriteIfcShapedGltf(dir.Path), out var warnings);
        Assert.Empty(warnings);
        // Site and storey have no geometry of their own and give no objects. The order follows the
        // tree and not the node array: the wall comes before the window inside it.
        Assert.Equal(new[] { "Window W-01", "Window W-02", "Window W-03", "Window W-04", "Door D-01", "Wall W", "Window W-05", "Loose" },
            model.Objects.Select(o => o.Meta.name));
        // The loose mesh has no guid above it, so it becomes an object of its own with an empty
        // guid, not null.
        Assert.Equal(new[] { "WIN-1", "WIN-2", "WIN-3", "WIN-4", "DOOR-1", "WALL-1", "WIN-5", "" }, model.Objects.Select(o => o.Meta.guid));
        Assert.Equal(new[] { "ifcwindow", "ifcwindow", "ifcwindow", "ifcwindow", "ifcdoor", "ifcwallstandardcase", "ifcwindow", "" }, model.Objects.Select(o => o.Meta.bimcode));
        // A piece goes to the nearest guid above it, so the wall counts only its own body while
        // the window inside it keeps both frame and glass.
        Assert.Equal(new[] { 2, 2, 2, 2, 1, 1, 2, 1 }, model.Objects.Select(o => o.Parts.Count));

        var w1 = model.Objects[0];
        Assert.Contains(w1.Meta.entries, e => e.type == MetaDataEntryType.GROUP_TITLE && e.text == "Pset_WindowCommon");
        Assert.Contains(w1.Meta.entries, e => e.key == "Pset_WindowCommon.FireRating" && e.value == "EI 30");
        Assert.Contains(w1.Meta.entries, e => e.key == "Pset_WindowCommon.IsExternal" && e.value == "true");
        Assert.Contains(model.Objects[5].Meta.entries, e => e.key == "Height" && e.value == "3");
        // World placements compose site, storey, product and piece (Z mirrored into the stored axes).
        Assert.Equal(new Vector3(102, 4, -0.05f), w1.Parts[1].Transform.MultiplyPoint3x4(Vector3.Zero));
        // The door adds up from site 100 and door 20 in X and storey 3 in Y; the body node's Z of
        // 1 becomes -1.
        Assert.Equal(new Vector3(120, 3, -1), model.Objects[4].Parts[0].Transform.MultiplyPoint3x4(Vector3.Zero));
        // The nested window's frame is at X = 100 + 30 + 1 and Y = 3 + 1, so the wall's own
        // placement counts even though the window is a separate object.
        Assert.Equal(new Vector3(131, 4, 0), model.Objects[6].Parts[0].Transform.MultiplyPoint3x4(Vector3.Zero));
        // Frame and glass stay one shared mesh each, used by every window.
        Assert.Single(model.Objects.Where(o => o.Meta.bimcode == "ifcwindow").Select(o => o.Parts[0].Mesh).Distinct());
        // Frame, glass and panel: one mesh per glTF mesh, however many nodes use it.
        Assert.Equal(3, model.Meshes.Count);
    }

    [Fact]
    public void Published_windows_are_instanced_and_each_piece_keeps_its_window()
    {
        using var dir = new TempDir();
        var published = PublishedModel.Publish(GltfImporter.Import(WriteIfcShapedGltf(dir.Path)));
        var inst = published.Index.scene_nodes.SelectMany(n => n.instanced_geometries).ToArray();
        // Frame and glass, with five uses each, are instanced. The panel, used by door, wall and
        // loose node, is not: three uses are too few under the default options.
        Assert.Equal(2, inst.Length);
        Assert.All(inst, i => Assert.Equal(5, i.instances_transforms.Length));
        // Placements yields one entry per published piece with the metadata of its owner, so
        // grouping by guid puts the windows together again from separate instance lists.
        var byGuid = published.Placements().GroupBy(p => p.Meta.guid).ToDictionary(g => g.Key, g => g.ToArray());
        Assert.Equal(new[] { "", "DOOR-1", "WALL-1", "WIN-1", "WIN-2", "WIN-3", "WIN-4", "WIN-5" }, byGuid.Keys.Order(StringComparer.Ordinal));
        foreach (var n in Enumerable.Range(1, 5))
        {
            var pieces = byGuid["WIN-" + n];
            Assert.Equal(2, pieces.Length);
            Assert.All(pieces, p => Assert.Equal("Window W-0" + n, p.Meta.name));
        }
    }

    /// <summary>
    /// Instances of one node are copies within a single product, so they must become several parts
    /// of one object and not several objects.
    /// </summary>
    [Fact]
    public void Gpu_instances_of_a_node_with_a_guid_are_one_object()
    {
        using var dir = new TempDir();
        var root = SharpGLTF.Schema2.ModelRoot.Load(WriteIfcShapedGltf(dir.Path));
        // The loose panel becomes a railing of three posts, instanced on the GPU.
        var loose = root.LogicalNodes.Single(n => n.Name == "Loose");
        loose.Extras = System.Text.Json.Nodes.JsonNode.Parse("{\"guid\":\"RAIL-1\",\"ifcType\":\"IfcRailing\"}");
        var inst = loose.UseGpuInstancing();
        var offsets = root.CreateAccessor();
#pragma warning disable CS0618 // the raw form writes exactly the instance accessor an exporter writes
        // Nine floats, read as three offsets along X: 0, 1 and 2.
        offsets.SetData(root.UseBufferView(new ArraySegment<byte>(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new float[] { 0, 0, 0, 1, 0, 0, 2, 0, 0 }.AsSpan()).ToArray())),
            0, 3, SharpGLTF.Schema2.DimensionType.VEC3, SharpGLTF.Schema2.EncodingType.FLOAT, false);
#pragma warning restore CS0618
        inst.SetAccessor("TRANSLATION", offsets);
        var model = GltfImporter.Import(root, "rail", out _);
        var rail = Assert.Single(model.Objects, o => o.Meta.guid == "RAIL-1");
        Assert.Equal("Loose", rail.Meta.name);
        // The node lies at the scene's root without a translation of its own, so the world
        // positions equal the instance offsets.
        Assert.Equal(new[] { 0f, 1, 2 }, rail.Parts.Select(p => p.Transform.MultiplyPoint3x4(Vector3.Zero).X));
    }
}

/// <summary>
/// A uniquely named folder under the system's temp path, deleted with its contents on Dispose. An
/// IOException during the delete, such as from a file still in use, is swallowed so that cleanup
/// can't fail a test.
/// </summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property hides the Path class inside this type, hence the full System.IO.Path. Its
    /// initializer runs before the constructor's body, which creates the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pub-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>
/// Compares by position in the lists, so it relies on writer and importer both keeping the order of
/// objects, parts and submeshes.
/// </summary>
public class GltfRoundTripTests
{
    [Fact]
    public void The_sample_written_as_an_ifc_shaped_gltf_imports_as_the_same_objects_and_colours()
    {
        using var dir = new TempDir();
        var sample = SampleBuildingGenerator.Generate(SampleBuildingOptions.Small() with { Storeys = 1, RoomsX = 2, RoomsZ = 2 });
        string file = System.IO.Path.Combine(dir.Path, "sample.gltf");
        GltfWriter.Write(sample, file);
        var back = GltfImporter.Import(file, out var warnings);
        Assert.Empty(warnings);

        Assert.Equal(sample.Objects.Select(o => (o.Meta.name, o.Meta.guid, o.Meta.bimcode, o.Parts.Count)), back.Objects.Select(o => (o.Meta.name, o.Meta.guid, o.Meta.bimcode, o.Parts.Count)));
        Assert.Equal(sample.CountTriangles(), back.CountTriangles());
        // Values of the sheet survive (the importer adds its own glTF group and the guid and class lines).
        var first = sample.Objects.First(o => o.Meta.entries.Any(e => e.type == MetaDataEntryType.KEYVALUE_PAIR));
        var kv = first.Meta.entries.First(e => e.type == MetaDataEntryType.KEYVALUE_PAIR);
        // Only the end of the key is compared, because the importer puts a group's title in front,
        // as in "Pset_WindowCommon.FireRating".
        Assert.Contains(back.Objects[sample.Objects.IndexOf(first)].Meta.entries, e => e.key.EndsWith(kv.key, StringComparison.Ordinal) && e.value == kv.value);
        // Every placement: the same mesh (vertices), place and designed colours (written linear, read back as sRGB).
        for (int o = 0; o < sample.Objects.Count; o++)
            for (int k = 0; k < sample.Objects[o].Parts.Count; k++)
            {
                var (a, b) = (sample.Objects[o].Parts[k], back.Objects[o].Parts[k]);
                Assert.Equal(sample.Meshes[a.Mesh].Mesh.vertices.Length, back.Meshes[b.Mesh].Mesh.vertices.Length);
                // A point away from the origin with three different coordinates, so that a wrong
                // rotation or scale shows up and not just a wrong translation.
                var probe = new Vector3(1, 2, 3);
                Assert.True(Vector3.Distance(a.Transform.MultiplyPoint3x4(probe), b.Transform.MultiplyPoint3x4(probe)) < 1e-3f);
                // Material numbers may differ between the two models, so each id is looked up in
                // its own model's list and the materials are compared instead.
                var (ma, mb) = (sample.Meshes[a.Mesh].MaterialIds, back.Meshes[b.Mesh].MaterialIds);
                Assert.Equal(ma.Length, mb.Length);
                for (int s = 0; s < ma.Length; s++)
                {
                    var (ca, cb) = (sample.Materials[ma[s]].pbr_metallic_roughness.baseColorFactor, back.Materials[mb[s]].pbr_metallic_roughness.baseColorFactor);
                    for (int i = 0; i < 4; i++) Assert.Equal(ca[i], cb[i], 0.001f);
                    Assert.Equal(sample.Materials[ma[s]].alphaMode, back.Materials[mb[s]].alphaMode);
                }
            }
        var published = PublishedModel.Publish(back);
        // Repeats can only be instanced if the imported objects still share their meshes.
        Assert.NotEmpty(published.Index.scene_nodes.SelectMany(n => n.instanced_geometries));
    }
}
