/*
 * Exercises the sample generator, the mesh builder and the partitioner, mostly by publishing a
 * model through PublishedModel and checking the index and bundles read back. Tests on the small
 * sample share one lazily built model and must leave it unchanged, while the others build their
 * own input. The handmade models are tiny or regular, so their expected counts, boxes and centres
 * can be worked out by hand.
 */
using Publisher;
using tlviewer;

namespace Publisher.Tests;

public class SampleAndPartitionTests
{
    /// <summary>
    /// Built on first use and then reused, so generation and default publishing run once for the
    /// tests that read it.
    /// </summary>
    static readonly Lazy<(SourceModel Model, PublishedModel Published)> Small = new(() =>
    {
        var m = SampleBuildingGenerator.Generate(SampleBuildingOptions.Small());
        return (m, PublishedModel.Publish(m));
    });

    [Fact]
    public void Small_sample_has_the_advertised_size_and_contents()
    {
        var (model, published) = Small.Value;
        Assert.InRange(model.CountTriangles(), 40_000, 70_000);
        Assert.InRange(model.Objects.Count, 200, 1000);
        var scene = published.Index;
        Assert.Contains(scene.scene_material_definitions, m => m.alphaMode == "BLEND");
        Assert.Contains(scene.scene_material_definitions, m => m.extras?.tlPolygonOffset != null);
        // Exactly one material may carry a texture. Its index selects the texture definition,
        // whose asset name then loads the bytes from the index bundle itself.
        var textured = Assert.Single(scene.scene_material_definitions, m => m.pbr_metallic_roughness.baseColorTextureIdx >= 0);
        var tex = scene.scene_texture_definitions[textured.pbr_metallic_roughness.baseColorTextureIdx];
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, published.IndexBundle.LoadTexture(tex.texture_asset_name)[..4]);
        Assert.True(scene.scene_nodes.Length > 1);
        Assert.Contains(scene.scene_nodes, n => n.instanced_geometries.Count > 0);
        Assert.Contains(scene.scene_nodes, n => n.combined_geometry_node_groups.Count > 0);

        var bimcodes = model.Objects.Select(o => o.Meta.bimcode).ToHashSet();
        foreach (var code in new[] { "ifcwall", "ifcslab", "ifccolumn", "ifcstair", "ifcdoor", "ifcwindow", "ifcplate", "ifcmember", "ifcfurnishingelement", "ifcgrid" })
            Assert.Contains(code, bimcodes);
        Assert.All(model.Objects, o =>
        {
            Assert.Equal(22, o.Meta.guid.Length);
            Assert.NotEmpty(o.Meta.name);
            Assert.Contains(o.Meta.entries, e => e.type == MetaDataEntryType.GROUP_TITLE);
            Assert.Contains(o.Meta.entries, e => e.type == MetaDataEntryType.KEYVALUE_PAIR && e.key.Length > 0);
        });
        // Guids must be unique because the placement test groups drawn pieces by guid; two objects
        // sharing one would merge into a single entry.
        Assert.Equal(model.Objects.Count, model.Objects.Select(o => o.Meta.guid).Distinct().Count());
        Assert.Contains(model.Meshes, m => m.Mesh.submeshes.Any(s => s.type == SerializableSubMeshType.Lines));
    }

    [Fact]
    public void Every_object_is_drawn_exactly_once_inside_its_node_and_scene_boxes()
    {
        var (model, published) = Small.Value;
        // Materialised because it is walked twice, once for grouping and once for the boxes; this
        // also runs the checks inside Placements a single time.
        var placements = published.Placements().ToList();
        // Objects with several submeshes become several pieces with the same guid; each guid appears in one node only here.
        var perObject = placements.GroupBy(p => p.Meta.guid).ToDictionary(g => g.Key, g => g.ToList());
        Assert.Equal(model.Objects.Count, perObject.Count);
        foreach (var o in model.Objects)
        {
            var src = model.Meshes[o.Parts[0].Mesh];
            // An instanced object has one metadata entry per placement however many sub-meshes its
            // source has, so one is expected. Otherwise each sub-mesh becomes its own piece: a
            // mesh with three sub-meshes gives three. Only the object's first part is consulted.
            int expected = published.Index.scene_nodes.Any(n => n.instanced_geometries.Any(i => i.metadatas.Any(m => m.guid == o.Meta.guid))) ? 1 : src.Mesh.submeshes.Count;
            Assert.Equal(expected, perObject[o.Meta.guid].Count);
        }
        foreach (var (meta, box, node) in placements)
        {
            Assert.True(PublishedModel.Contains(published.Index.scene_nodes[node].bbox_wcs, box), $"{meta.name} outside node {node}");
            Assert.True(PublishedModel.Contains(published.Index.bbox_wcs, box), $"{meta.name} outside the scene box");
        }
    }

    [Fact]
    public void Nodes_respect_the_object_limit_and_know_their_sizes()
    {
        var (model, _) = Small.Value;
        // Publishes the shared model again into a new sink, so the lower limit does not affect the
        // cached result.
        var published = PublishedModel.Publish(model, new PartitionOptions { MaxObjectsPerNode = 40 });
        // Integer division makes this a lenient lower bound: 205 objects give 5, although 40 per
        // node would really need 6.
        Assert.True(published.Index.scene_nodes.Length >= model.Objects.Count / 40);
        foreach (var n in published.Index.scene_nodes)
        {
            // Pieces and instances both count towards the limit, so an object split into several
            // pieces uses several places. The range below also rules out empty nodes.
            int placements = n.combined_geometry_node_groups.Sum(g => g.combine_mesh_definitions.Count) + n.instanced_geometries.Sum(i => i.instances_transforms.Length);
            Assert.InRange(placements, 1, 40);
            double combined = n.combined_geometry_node_groups.Sum(g => g.combine_mesh_definitions.Sum(d => d.binary_asset_size_in_bytes));
            double instanced = n.instanced_geometries.Sum(i => i.binary_size_in_bytes);
            // The sizes are added as fractions and rounded up once. Parts of 10.4 and 20.3 give
            // 31, whereas rounding each first would give 32.
            Assert.Equal(Math.Ceiling(combined + instanced), n.binary_asset_size_in_bytes);
            Assert.Equal(SerializableMatrix4x4.identity, n.wcs_transform);
        }
        // The index's memory cost covers at least its files (the top-level index and its chunks).
        long indexFiles = published.Sink.Files[ScenePartitioner.SceneIndexPath].Length + published.Result.IndexChunkBytes;
        Assert.True(published.Result.IndexChunkCount > 0);
        Assert.InRange(published.Index.SceneIndexBinarySize, indexFiles, 10.0 * indexFiles);
        // One instanced source per bundle file: the viewer fetches an instanced bundle once per model.
        var instancedFiles = published.Index.scene_nodes.SelectMany(n => n.instanced_geometries)
            .GroupBy(i => i.instanced_geometry_location.asset_bundle_name).ToList();
        // Several nodes may point at the same bundle file, but they must all name the same
        // definition in it.
        Assert.All(instancedFiles, g => Assert.Single(g.Select(i => i.instanced_geometry_location.addressable_mesh_definition_name_in_bundle).Distinct()));
    }

    [Fact]
    public void Same_seed_gives_the_same_bundles_and_another_seed_does_not()
    {
        // Generates and publishes afresh on each call instead of using the cached sample, so a
        // varying result in either step would show up.
        static Dictionary<string, byte[]> Files(int seed) => PublishedModel.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small(seed))).Sink.Files;
        var a = Files(7);
        var b = Files(7);
        // Names are sorted before comparison because dictionary order carries no meaning. Equal
        // name sets also make the b[k] lookup below valid.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), "differs: " + k);
        Assert.False(a[ScenePartitioner.SceneIndexPath].AsSpan().SequenceEqual(Files(8)[ScenePartitioner.SceneIndexPath]));
    }

    [Fact]
    public void Multi_material_mesh_used_once_becomes_one_combinable_piece_per_material()
    {
        var model = new SourceModel();
        model.AddMaterial(new MaterialDefinition());
        model.AddMaterial(new MaterialDefinition { alphaMode = "BLEND" });
        var b = new MeshBuilder();
        b.Box(0, Vector3.Zero, Vector3.One);
        b.Box(1, new Vector3(2, 0, 0), new Vector3(3, 1, 1));
        // MaterialIds runs parallel to the sub-meshes: the box built as 0 uses the opaque material
        // and the box built as 1 the blended one.
        int mesh = model.AddMesh(new SourceMesh { Mesh = b.Build(), MaterialIds = new[] { 0, 1 } });
        var obj = new SourceObject { Meta = new MetaData { guid = "g1", name = "two parts" } };
        obj.Parts.Add(new SourcePart(mesh, SerializableMatrix4x4.Translate(new Vector3(5, 0, 0))));
        model.Objects.Add(obj);

        var published = PublishedModel.Publish(model);
        // The nested Single calls require one node holding one combined group, so both pieces
        // share a bundle.
        var group = Assert.Single(Assert.Single(published.Index.scene_nodes).combined_geometry_node_groups);
        var defs = published.Open(group.asset_location).LoadCombinedMeshDefinitionBundleGroup(ScenePartitioner.CombinedAssetName).meshes_definition;
        Assert.Equal(2, defs.Length);
        Assert.All(defs, d => Assert.True(d.CanBeCombined()));
        // Sorted because the order of the pieces within the bundle is not part of what is checked.
        Assert.Equal(new[] { 0, 1 }, defs.Select(d => d.material_ids[0]).Order());
        // Each box keeps its 12 edges, as a line sub-mesh after its triangles that names the same material.
        Assert.All(defs, d => Assert.Equal(1, d.serializable_mesh.FeatureEdgeSubmesh()));
        // 12 edges with two end points each give 24 indices.
        Assert.All(defs, d => Assert.Equal(24, d.serializable_mesh.submeshes[1].indices.Length));
        Assert.All(defs, d => Assert.Equal(d.material_ids[0], d.material_ids[1]));
        // Six faces with four corners each give 24 vertices. A piece that still carried the whole
        // source mesh would have 48.
        Assert.All(defs, d => Assert.Equal(24, d.serializable_mesh.vertices.Length));
        var blendPiece = defs.Single(d => d.material_ids[0] == 1).serializable_mesh;
        // The piece stays in mesh space: its box runs from x = 2 to 3, hence 2.5. The shift of 5
        // belongs to the placement, not the vertices.
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), blendPiece.bounds.center);
        // In world space the two boxes together run from x = 5 to 8.
        Assert.Equal(new Vector3(6.5f, 0.5f, 0.5f), published.Index.bbox_wcs.center); // spans both pieces, placed at x = 5
    }

    [Fact]
    public void Box_faces_wind_outwards()
    {
        var b = new MeshBuilder();
        b.Box(0, new Vector3(-1), new Vector3(1));
        var m = b.Build();
        var idx = m.submeshes[0].indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var (p0, p1, p2) = (m.vertices[idx[i]], m.vertices[idx[i + 1]], m.vertices[idx[i + 2]]);
            var cross = Vector3.Cross(p1 - p0, p2 - p0);
            // The box is centred on the origin, so a triangle's centroid points out of it and can
            // serve as the outward direction. This would not hold for a box placed elsewhere.
            Assert.True(Vector3.Dot(cross, (p0 + p1 + p2) / 3) > 0, $"triangle {i / 3} faces inwards");
            // The stored normal must agree with the winding too, not just with the box's shape.
            Assert.True(Vector3.Dot(cross, m.normals![idx[i]]) > 0);
        }
    }

    /// <summary>
    /// One case has no storeys and the other no rooms along X. Assert.Throws accepts only
    /// ArgumentException itself, so a derived type such as ArgumentOutOfRangeException would fail
    /// the test.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4)]
    [InlineData(2, 0, 4)]
    public void Impossible_building_sizes_are_refused(int storeys, int roomsX, int roomsZ)
    {
        Assert.Throws<ArgumentException>(() => SampleBuildingGenerator.Generate(new SampleBuildingOptions { Storeys = storeys, RoomsX = roomsX, RoomsZ = roomsZ }));
    }
}

public class LargeMeshTests
{
    [Fact]
    public void A_mesh_too_large_to_merge_is_cut_into_pieces_that_keep_every_triangle()
    {
        // A 400 × 400 grid: 160 000 vertices, 318 402 triangles, one object.
        const int side = 400;
        var v = new Vector3[side * side];
        // Vertices are stored row by row, so grid point (x, y) sits at y * side + x.
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++) v[y * side + x] = new Vector3(x * 0.1f, 0, y * 0.1f);
        var idx = new List<int>();
        // Both loops stop one short because a cell also uses the next row and column: 399 × 399
        // cells with two triangles each make 318 402.
        for (int y = 0; y < side - 1; y++)
            for (int x = 0; x < side - 1; x++)
            {
                int a = y * side + x;
                // The two triangles share the diagonal from a + 1 to a + side. The first cell
                // gives (0, 400, 1) and (1, 400, 401).
                idx.AddRange(new[] { a, a + side, a + 1, a + 1, a + side, a + side + 1 });
            }
        var mesh = new SerializableMesh { vertices = v, submeshes = { new SerializableSubMesh { indices = idx.ToArray() } } };
        mesh.RecalculateBounds();
        var model = new SourceModel();
        model.AddMaterial(new MaterialDefinition());
        model.AddMesh(new SourceMesh { Mesh = mesh, MaterialIds = new[] { 0 } });
        var obj = new SourceObject { Meta = new MetaData { guid = "terrain", name = "Terrain" } };
        obj.Parts.Add(new SourcePart(0, SerializableMatrix4x4.identity));
        model.Objects.Add(obj);

        var published = PublishedModel.Publish(model);
        // Pieces are gathered through their placements rather than straight from the bundles, so a
        // definition placed twice would be counted twice and upset the triangle total.
        var pieces = published.Index.scene_nodes.SelectMany(n => n.combined_geometry_node_groups).SelectMany(g =>
        {
            var group = published.Open(g.asset_location).LoadCombinedMeshDefinitionBundleGroup(ScenePartitioner.CombinedAssetName);
            return g.combine_mesh_definitions.Select(d => group.meshes_definition[d.bundle_idx].serializable_mesh);
        }).ToList();
        // 160 000 vertices, each used by some triangle, cannot fit in two pieces of at most 65
        // 000, so at least three are needed.
        Assert.True(pieces.Count > 2);
        Assert.All(pieces, p => Assert.InRange(p.vertices.Length, 1, 65000));
        Assert.Equal(idx.Count / 3, pieces.Sum(p => p.submeshes[0].indices.Length) / 3);
        // The same triangles, by their corner positions.
        var original = Enumerable.Range(0, idx.Count / 3).Select(t => (v[idx[3 * t]], v[idx[3 * t + 1]], v[idx[3 * t + 2]])).ToHashSet();
        foreach (var p in pieces)
            for (int t = 0; t < p.submeshes[0].indices.Length; t += 3)
                Assert.Contains((p.vertices[p.submeshes[0].indices[t]], p.vertices[p.submeshes[0].indices[t + 1]], p.vertices[p.submeshes[0].indices[t + 2]]), original);
        // Cutting must not lose the object's identity: each piece still carries the guid of the
        // one source object.
        Assert.All(published.Placements(), p => Assert.Equal("terrain", p.Meta.guid));
    }
}
