using System.Diagnostics;
using System.Text.Json;
using Publisher;
using tlviewer;

namespace Publisher.Tests;

/// <summary>The fixture building imported once and published into a folder, read back as the viewer reads it.</summary>
public sealed class IfcFixtureModel : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "ifc-fixture-" + Guid.NewGuid().ToString("N"));
    public readonly IfcPublisher.Outcome Outcome;
    public readonly PartitionedScene Index;
    public readonly byte[] Manifest;
    public readonly string Out;

    public IfcFixtureModel()
    {
        var file = IfcFixture.Write(Dir, "fixture.ifc", IfcFixture.Text());
        Out = Path.Combine(Dir, "out");
        Outcome = IfcPublisher.Publish(file, Out);
        Index = SceneIndexFile.ReadFolder(Out);
        Manifest = File.ReadAllBytes(Path.Combine(Out, "model.json"));
    }

    /// <summary>Every placement: its metadata, its mesh and its mesh-to-world matrix.</summary>
    public IEnumerable<(MetaData Meta, SerializableMesh Mesh, int[] Materials, SerializableMatrix4x4 World, bool Instanced)> Placements()
    {
        foreach (var node in Index.scene_nodes)
        {
            foreach (var g in node.combined_geometry_node_groups)
            {
                var group = Bundle.Open(Path.Combine(Out, g.asset_location.asset_bundle_path, g.asset_location.asset_bundle_name))
                    .LoadCombinedMeshDefinitionBundleGroup(g.asset_location.addressable_mesh_definition_name_in_bundle);
                foreach (var d in g.combine_mesh_definitions)
                {
                    var m = group.meshes_definition[d.bundle_idx];
                    yield return (d.submeshes_metadatas[0], m.serializable_mesh, m.material_ids, node.wcs_transform * d.transform, false);
                }
            }
            foreach (var i in node.instanced_geometries)
            {
                var src = Bundle.Open(Path.Combine(Out, i.instanced_geometry_location.asset_bundle_path, i.instanced_geometry_location.asset_bundle_name))
                    .LoadMeshGroupDefinition(i.instanced_geometry_location.addressable_mesh_definition_name_in_bundle);
                for (int k = 0; k < i.metadatas.Length; k++)
                    yield return (i.metadatas[k], src.serializable_mesh, src.material_ids, node.wcs_transform * i.instances_transforms[k], true);
            }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class IfcImportTests(IfcFixtureModel fixture) : IClassFixture<IfcFixtureModel>
{
    static string? Row(MetaData md, string key) => md.entries.FirstOrDefault(e => e.type == MetaDataEntryType.KEYVALUE_PAIR && e.key == key)?.value;

    static List<(string Key, string Value)> Group(MetaData md, string title)
    {
        var rows = new List<(string, string)>();
        bool inside = false;
        foreach (var e in md.entries)
        {
            if (e.type == MetaDataEntryType.GROUP_TITLE) inside = e.text == title;
            else if (inside && e.type == MetaDataEntryType.KEYVALUE_PAIR) rows.Add((e.key, e.value));
        }
        return rows;
    }

    [Fact]
    public void Every_product_with_geometry_is_one_object_with_its_guid_class_name_and_storey()
    {
        var byGuid = fixture.Placements().GroupBy(p => p.Meta.guid).ToDictionary(g => g.Key, g => g.ToList());
        var expected = new[] { IfcFixture.WallGuid, IfcFixture.WindowGuid, IfcFixture.SlabGuid, IfcFixture.SpaceGuid }.Concat(IfcFixture.ColumnGuids).Order().ToArray();
        Assert.Equal(expected, byGuid.Keys.Order().ToArray());
        Assert.All(byGuid.Values, list => Assert.Single(list)); // one placement each: one object per product
        Assert.Equal(8, fixture.Outcome.Import.ProductsWithGeometry);

        var wall = byGuid[IfcFixture.WallGuid][0].Meta;
        Assert.Equal("IfcWall", wall.bimcode);
        Assert.Equal(IfcFixture.WallName, wall.name); // Unicode and markup kept as plain text
        Assert.Equal("Wall", MetaDataHints.CategoryName(wall));
        Assert.Equal("Ground floor", MetaDataHints.Storey(wall));
        Assert.Equal("Ground floor", Row(wall, "Storey"));
        Assert.Equal("W-01", Row(wall, "Tag"));

        Assert.Equal(new[] { "IfcColumn", "IfcSlab", "IfcSpace", "IfcWall", "IfcWindow" }, byGuid.Values.Select(l => l[0].Meta.bimcode).Distinct().Order().ToArray());
        var storeys = IfcFixture.ColumnGuids.Select(g => MetaDataHints.Storey(byGuid[g][0].Meta)).ToArray();
        Assert.Equal(new[] { "Ground floor", "Ground floor", "First floor", "First floor" }, storeys);

        // Spaces are published as a category that starts hidden; openings are never drawn.
        var space = byGuid[IfcFixture.SpaceGuid][0].Meta;
        Assert.True(MetaDataHints.CategoryStartsHidden(space));
        Assert.False(MetaDataHints.CategoryStartsHidden(wall));
        Assert.DoesNotContain(fixture.Placements(), p => p.Meta.bimcode == "IfcOpeningElement");
    }

    [Fact]
    public void Property_and_quantity_sets_are_titled_groups_of_rows()
    {
        var wall = fixture.Placements().First(p => p.Meta.guid == IfcFixture.WallGuid).Meta;
        var pset = Group(wall, "Pset_WallCommon");
        Assert.Contains(("IsExternal", "True"), pset);
        Assert.Contains(("FireRating", "REI 60"), pset);
        Assert.Contains(("Note", IfcFixture.MarkupValue), pset);
        var qto = Group(wall, "Qto_WallBaseQuantities");
        Assert.Equal(new[] { ("Length", "4"), ("NetSideArea", "10.8") }, qto);
        // The hints are NONE entries, which the property sheet does not show as rows.
        Assert.DoesNotContain(wall.entries, e => e.type == MetaDataEntryType.KEYVALUE_PAIR && e.key == MetaDataHints.CategoryKey);
    }

    [Fact]
    public void Colours_come_from_styles_and_from_the_palette_where_there_is_none()
    {
        var materials = fixture.Index.scene_material_definitions;
        MaterialDefinition Of(string guid) => materials[fixture.Placements().First(p => p.Meta.guid == guid).Materials[0]];

        var wall = Of(IfcFixture.WallGuid);
        Assert.Equal(new[] { 0.8f, 0.2f, 0.1f, 1f }, wall.pbr_metallic_roughness.baseColorFactor, new ToleranceComparer(0.005f));
        Assert.False(wall.IsTransparent());
        var window = Of(IfcFixture.WindowGuid);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.9f, 0.4f }, window.pbr_metallic_roughness.baseColorFactor, new ToleranceComparer(0.005f));
        Assert.Equal(MaterialDefinition.kAlphaModeBlend, window.alphaMode);
        var column = Of(IfcFixture.ColumnGuids[0]);
        var palette = IfcCategories.Of("IfcColumn").Colour;
        Assert.Equal(new[] { (float)palette.R, (float)palette.G, (float)palette.B, 1f }, column.pbr_metallic_roughness.baseColorFactor, new ToleranceComparer(0.005f));
    }

    [Fact]
    public void The_mapped_column_is_one_instanced_mesh_placed_four_times()
    {
        var columns = fixture.Placements().Where(p => p.Meta.bimcode == "IfcColumn").ToList();
        Assert.Equal(4, columns.Count);
        Assert.All(columns, c => Assert.True(c.Instanced));
        Assert.Single(fixture.Index.scene_nodes.SelectMany(n => n.instanced_geometries).Select(i => i.instanced_geometry_location.asset_bundle_name).Distinct());
        // Placed where the file puts them: two per storey, 3 m apart in height, 3 m apart along the wall.
        var boxes = columns.Select(c => ExtBounds.TransformBounds(c.Mesh.bounds, c.World)).ToArray();
        float floor = boxes.Min(b => b.center.Y - b.extents.Y), left = boxes.Min(b => b.center.X);
        Assert.Equal(new[] { 0f, 0f, 3f, 3f }, boxes.Select(b => MathF.Round(b.center.Y - b.extents.Y - floor, 2)).Order().ToArray());
        Assert.Equal(new[] { 0f, 0f, 3f, 3f }, boxes.Select(b => MathF.Round(b.center.X - left, 2)).Order().ToArray());
        // Not mirrored: the columns stand north of the wall (plan +y is stored +Z), the first ones on the west.
        var wall = fixture.Placements().First(p => p.Meta.guid == IfcFixture.WallGuid);
        var wallBox = ExtBounds.TransformBounds(wall.Mesh.bounds, wall.World);
        Assert.All(boxes, b => Assert.True(b.center.Z > wallBox.center.Z + 3));
        var c1 = ExtBounds.TransformBounds(columns.First(c => c.Meta.guid == IfcFixture.ColumnGuids[0]).Mesh.bounds, columns.First(c => c.Meta.guid == IfcFixture.ColumnGuids[0]).World);
        Assert.Equal(left, c1.center.X, 2);
    }

    [Fact]
    public void The_opening_is_cut_out_of_the_wall()
    {
        var wall = fixture.Placements().First(p => p.Meta.guid == IfcFixture.WallGuid);
        var box = ExtBounds.TransformBounds(wall.Mesh.bounds, wall.World);
        Assert.Equal(4f, 2 * box.extents.X, 2);
        Assert.Equal(3f, 2 * box.extents.Y, 2);
        Assert.Equal(0.2f, 2 * box.extents.Z, 2);
        // A plain box has 12 triangles; the hole adds its reveals.
        Assert.True(wall.Mesh.submeshes[0].indices.Length / 3 > 12);
        float x0 = box.center.X - box.extents.X, y0 = box.center.Y - box.extents.Y;
        Assert.False(HitsAcross(wall, new Vector3(x0 + 2f, y0 + 1.4f, 0), box), "a ray through the opening hits the wall");
        Assert.True(HitsAcross(wall, new Vector3(x0 + 0.5f, y0 + 1.4f, 0), box), "a ray beside the opening misses the wall");
        Assert.True(HitsAcross(wall, new Vector3(x0 + 2f, y0 + 2.5f, 0), box), "a ray above the opening misses the wall");
    }

    /// <summary>Whether a ray along Z through (x, y) crosses any of the wall's triangles.</summary>
    static bool HitsAcross((MetaData Meta, SerializableMesh Mesh, int[] Materials, SerializableMatrix4x4 World, bool Instanced) p, Vector3 at, SerializableBounds box)
    {
        var v = p.Mesh.vertices.Select(x => p.World.MultiplyPoint3x4(x)).ToArray();
        var ix = p.Mesh.submeshes[0].indices;
        var o = new Vector3(at.X, at.Y, box.center.Z - 10);
        var d = new Vector3(0, 0, 1);
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = v[ix[t]], b = v[ix[t + 1]], c = v[ix[t + 2]];
            var e1 = b - a; var e2 = c - a;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-9f) continue;
            var tv = o - a;
            float u = Vector3.Dot(tv, pv) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(tv, e1);
            float w = Vector3.Dot(d, q) / det;
            if (w < 0 || u + w > 1) continue;
            if (Vector3.Dot(e2, q) / det > 0) return true;
        }
        return false;
    }

    [Fact]
    public void The_site_is_carried_in_the_model_manifest()
    {
        var site = SiteLocation.FromManifest(fixture.Manifest);
        Assert.NotNull(site);
        Assert.Equal(52.375, site!.Latitude!.Value, 6);
        Assert.Equal(4 + 53 / 60.0, site.Longitude!.Value, 6);
        Assert.Equal(12.5, site.Elevation!.Value, 6);
        // True north (−0.5, 0.866) in plan lies 30° anticlockwise of plan north: 330° clockwise.
        Assert.Equal(330, site.TrueNorthDegrees!.Value, 3);
        Assert.Equal("Fixture site", site.Name);
    }

    [Fact]
    public void A_product_whose_geometry_fails_is_logged_with_guid_and_class_and_the_rest_is_published()
    {
        var warning = Assert.Single(fixture.Outcome.Import.Warnings, w => w.Contains(IfcFixture.BrokenGuid));
        Assert.Contains("IfcBuildingElementProxy", warning);
        Assert.Equal(1, fixture.Outcome.Import.FailedProducts);
        Assert.DoesNotContain(fixture.Placements(), p => p.Meta.guid == IfcFixture.BrokenGuid);
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}

public class IfcBadInputTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "ifc-bad-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, string, string> Cases() => new()
    {
        // name, file content ("" = 0 bytes; "<dir>" = a folder), part of the message
        { "empty", "", "empty" },
        { "folder", "<dir>", "folder" },
        { "not IFC", "{\"asset\": {\"version\": \"2.0\"}}", "not an IFC file" },
        { "truncated", IfcFixture.Text()[..(IfcFixture.Text().Length / 2)], "truncated" },
        { "unsupported schema", IfcFixture.Text(schema: "IFC2X2_FINAL"), "not supported" },
        { "IFC4X1", IfcFixture.Text(schema: "IFC4X1"), "not supported" },
        { "no geometry", IfcFixture.Text(withGeometry: false), "no product with geometry" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_files_fail_with_a_clear_error_and_write_nothing(string name, string content, string message)
    {
        var dir = TempDir();
        try
        {
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "model.ifc");
            if (content == "<dir>") Directory.CreateDirectory(path);
            else File.WriteAllText(path, content);
            var outDir = Path.Combine(dir, "out");
            var e = Assert.ThrowsAny<Exception>(() => IfcPublisher.Publish(path, outDir, cancel: TestContext.Current.CancellationToken));
            Assert.True(e is InvalidDataException, $"{name}: {e.GetType().Name} {e.Message}");
            Assert.Contains(message, e.Message);
            Assert.False(Directory.Exists(outDir), name);
            Assert.Equal(new[] { "model.ifc" }, Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).ToArray());
            // The command line says the same and exits with 1.
            Assert.Equal(1, Program.Main(new[] { "ifc", path, "--out", outDir }));
            Assert.False(Directory.Exists(outDir), name);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_IFC4X3_file_publishes_too()
    {
        var dir = TempDir();
        try
        {
            var file = IfcFixture.Write(dir, "a.ifc", IfcFixture.Text(schema: "IFC4X3_ADD2", withBroken: false));
            var outcome = IfcPublisher.Publish(file, Path.Combine(dir, "out"), cancel: TestContext.Current.CancellationToken);
            Assert.Equal("IFC4X3_ADD2", outcome.Import.Schema);
            Assert.Equal(8, outcome.Import.ProductsWithGeometry);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("/nonexistent/node", "needs Node")]
    [InlineData("/bin/false", "stopped early")]
    [InlineData("/bin/echo", "malformed")]
    public void A_converter_that_cannot_start_dies_or_talks_nonsense_is_a_clear_error(string node, string message)
    {
        var dir = TempDir();
        try
        {
            var file = IfcFixture.Write(dir, "a.ifc", IfcFixture.Text(withBroken: false));
            var outDir = Path.Combine(dir, "out");
            var e = Assert.Throws<InvalidDataException>(() => IfcPublisher.Publish(file, outDir, options: new IfcImportOptions { NodePath = node }, cancel: TestContext.Current.CancellationToken));
            Assert.Contains(message, e.Message);
            Assert.False(Directory.Exists(outDir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Cancelling_leaves_the_earlier_model_in_place_and_no_partial_folder()
    {
        var dir = TempDir();
        try
        {
            var file = IfcFixture.Write(dir, "a.ifc", IfcFixture.Text(withBroken: false));
            var outDir = Path.Combine(dir, "out");
            IfcPublisher.Publish(file, outDir, cancel: TestContext.Current.CancellationToken);
            var before = File.ReadAllBytes(Path.Combine(outDir, "model.json"));
            using var cancel = new CancellationTokenSource();
            var progress = new Progress(s => { if (s == "writing bundles") cancel.Cancel(); });
            Assert.ThrowsAny<OperationCanceledException>(() => IfcPublisher.Publish(file, outDir, progress: progress, cancel: cancel.Token));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(outDir, "model.json")));
            Assert.Equal(new[] { "a.ifc", "out" }, Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray());

            // Cancelled while the converter runs: it is ended and nothing appears.
            var other = Path.Combine(dir, "other");
            using var early = new CancellationTokenSource();
            Assert.ThrowsAny<OperationCanceledException>(() => IfcPublisher.Publish(file, other, progress: new Progress(_ => early.Cancel()), cancel: early.Token));
            Assert.False(Directory.Exists(other));
        }
        finally { Directory.Delete(dir, true); }
    }

    sealed class Progress(Action<string> onStage) : IProgress<(string Stage, double Fraction)>
    {
        public void Report((string Stage, double Fraction) value) => onStage(value.Stage);
    }
}

public class IfcDuplexTests
{
    const string kDuplex = "../shared/models/duplex.ifc";

    static string? FindDuplex()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, kDuplex);
            if (File.Exists(p)) return p;
            p = Path.Combine(d.FullName, "shared", "models", "duplex.ifc");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>What web-ifc itself reports, asked directly by a script of its own: products it streams and their classes.</summary>
    static (int Products, string[] Classes) AskWebIfc(string file)
    {
        string folder = IfcImporter.FindConverterFolder();
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add("""
            const W = require('web-ifc'); const fs = require('fs');
            console.log = () => {};
            (async () => {
              const api = new W.IfcAPI(); await api.Init(undefined, true);
              const m = api.OpenModel(new Uint8Array(fs.readFileSync(process.argv[1])));
              const classes = new Set(); let n = 0;
              api.StreamAllMeshes(m, (mesh) => { n++; classes.add(api.GetNameFromTypeCode(api.GetLineType(m, mesh.expressID))); });
              process.stdout.write(JSON.stringify({ n, classes: [...classes] }));
            })();
            """);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        using var doc = JsonDocument.Parse(output);
        return (doc.RootElement.GetProperty("n").GetInt32(), doc.RootElement.GetProperty("classes").EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    [Fact]
    public void Duplex_publishes_every_product_and_category_web_ifc_reports()
    {
        var file = FindDuplex();
        Assert.True(file != null, "duplex.ifc not found beside the repository");
        var (products, classes) = AskWebIfc(file!);
        var dir = Path.Combine(Path.GetTempPath(), "ifc-duplex-" + Guid.NewGuid().ToString("N"));
        try
        {
            var outcome = IfcPublisher.Publish(file!, dir, options: new IfcImportOptions { Workers = 2 }, cancel: TestContext.Current.CancellationToken);
            var index = SceneIndexFile.ReadFolder(dir);
            var metas = index.scene_nodes.SelectMany(n => n.combined_geometry_node_groups.SelectMany(g => g.combine_mesh_definitions.SelectMany(d => d.submeshes_metadatas))
                .Concat(n.instanced_geometries.SelectMany(i => i.metadatas))).ToList();
            // web-ifc's plain stream leaves spaces out; they are published as a hidden category of their own.
            var drawn = metas.Where(m => m.bimcode != "IfcSpace").GroupBy(m => m.guid).ToList();
            Assert.Equal(products, drawn.Count);
            Assert.Equal(classes.Order().ToArray(), drawn.Select(g => g.First().bimcode).Distinct().Order().ToArray());
            Assert.Equal(0, outcome.Import.FailedProducts);
            Assert.NotNull(SiteLocation.FromManifest(File.ReadAllBytes(Path.Combine(dir, "model.json")))?.Latitude);
            // Walls carry their property sets.
            var wall = metas.First(m => m.bimcode.StartsWith("IfcWall", StringComparison.Ordinal));
            Assert.Contains(wall.entries, e => e.type == MetaDataEntryType.GROUP_TITLE && e.text.StartsWith("Pset_Wall", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
