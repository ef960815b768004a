/*
 * Checks what the scene index computes on top of its stored fields: the half turn about Y,
 * fallback ids, bundle paths, the rounded size, box corners and array lengths. The turn changes
 * the scene in place and the scene remembers it, so that test keeps the old values first and then
 * calls twice.
 */
using tlviewer;

namespace Format.Tests;

public class SceneIndexTests
{
    [Fact]
    public void Axis_fix_up_turns_the_scene_half_way_about_y_exactly_once()
    {
        var s = Fixtures.Scene();
        var node = s.scene_nodes[0];
        var nodeBox = node.bbox_wcs;
        var p = new Vector3(0.5f, 1, 2);
        // The same local point is sent through the node's matrix before and after. The turn must
        // act on the world side: X and Z change sign and Y stays.
        var before = node.wcs_transform.MultiplyPoint3x4(p);

        Assert.True(s.ApplyEngineToDornRotationConvention());
        Assert.Equal(new Vector3(-10, 0, -5), s.bbox_wcs.center);
        Assert.Equal(new Vector3(1, 2, 3), s.bbox_wcs.extents);
        Assert.Equal(new Vector3(-nodeBox.center.X, nodeBox.center.Y, -nodeBox.center.Z), node.bbox_wcs.center);
        Assert.Equal(nodeBox.extents, node.bbox_wcs.extents);
        var after = node.wcs_transform.MultiplyPoint3x4(p);
        Assert.Equal(-before.X, after.X, 4);
        Assert.Equal(before.Y, after.Y, 4);
        Assert.Equal(-before.Z, after.Z, 4);

        // A second half turn would bring the centre back to (10, 0, 5), so the repeat must change
        // nothing and report false.
        Assert.False(s.ApplyEngineToDornRotationConvention());
        Assert.Equal(new Vector3(-10, 0, -5), s.bbox_wcs.center);
        Assert.True(s.EngineConventionApplied);
    }

    [Theory]
    [InlineData("", 7, 0, 2, "cmesh_7_0_2", "imesh_7_0_2")]
    [InlineData("3Fz$x", 7, 0, 2, "3Fz$x", "3Fz$x")]
    [InlineData(null, 10, 255, 1022, "cmesh_10_255_1022", "imesh_10_255_1022")]
    public void Scene_object_ids_fall_back_to_positions(string? guid, int node, int mesh, int sub, string cmesh, string imesh)
    {
        var m = new MetaData { guid = guid! };
        // An empty or null guid gives a prefix and the three numbers joined by underscores. A real
        // guid is returned alone, so both methods then give the same id.
        Assert.Equal(cmesh, m.CombinedMeshSceneObjectDBId(node, mesh, sub));
        Assert.Equal(imesh, m.InstancedMeshSceneObjectDBId(node, mesh, sub));
    }

    [Theory]
    [InlineData("http://h/m/android", "meshes/n0", "b.bundle", "http://h/m/android/meshes/n0/b.bundle")]
    [InlineData("B/", "p", "n", "B//p/n")]
    public void Bundle_path_joins_with_one_slash_and_adds_nothing(string b, string p, string n, string expected)
    {
        var loc = new SceneNodeAssetLocation { asset_bundle_path = p, asset_bundle_name = n, addressable_mesh_definition_name_in_bundle = "a1" };
        // The base is used as it stands: B/ keeps its slash and gives B//p/n, so a caller who
        // wants a single slash must pass none.
        Assert.Equal(expected, loc.LocalSceneBundlePath(b));
        Assert.Equal(n + "_a1", loc.EngineInstancedMeshId);
    }

    [Theory]
    [InlineData(1000.2, 1001)]
    [InlineData(1000.0, 1000)]
    [InlineData(0.0001, 1)]
    public void Index_size_reads_as_a_whole_number(double stored, double expected)
    {
        // Rounds up and not to the nearest: 0.0001 reads as 1, while 1000.0 stays as it is.
        Assert.Equal(expected, new PartitionedScene { scene_index_binary_size = stored }.SceneIndexBinarySize);
    }

    [Fact]
    public void Corners_come_in_the_documented_order_and_fill_a_callers_array()
    {
        var box = new SerializableBounds(new Vector3(1, 2, 3), new Vector3(1, 2, 3));
        // Extents are half sizes, so this box runs from 0 to (2, 4, 6). Corners 0 to 3 go round
        // the lower face, along X first and then Z, and 4 to 7 repeat that at the upper Y.
        var corners = ExtBounds.BoundsToPointsExt(box);
        Assert.Equal(new[]
        {
            new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 6), new Vector3(0, 0, 6),
            new Vector3(0, 4, 0), new Vector3(2, 4, 0), new Vector3(2, 4, 6), new Vector3(0, 4, 6),
        }, corners);
        var mine = new Vector3[8];
        ExtBounds.BoundsToPointsExt(box, mine);
        Assert.Equal(corners, mine);
    }

    [Fact]
    public void Transformed_box_holds_the_transformed_corners()
    {
        var box = new SerializableBounds(new Vector3(1, -2, 3), new Vector3(0.5f, 2, 1));
        var m = Fixtures.Trs(5);
        var t = ExtBounds.TransformBounds(box, m);
        foreach (var c in ExtBounds.BoundsToPointsExt(box))
        {
            var p = m.MultiplyPoint3x4(c);
            // On each axis only the distance beyond the box is kept and anything inside counts as
            // zero, with 1e-4 left for float rounding. This shows that the corners are held, not
            // that the box is tight.
            Assert.True(Vector3.Max(Vector3.Abs(p - t.center) - t.extents, Vector3.Zero).Length() < 1e-4f, $"{p} outside {t}");
        }
    }

    [Fact]
    public void Index_made_by_the_writer_side_has_the_asked_array_lengths()
    {
        var s = PartitionedScene.MakePartitionedSceneInstance(default, 2, 3, 4);
        // Three different lengths expose a swap in the argument order of textures, materials and
        // nodes.
        Assert.Equal((2, 3, 4), (s.scene_texture_definitions.Length, s.scene_material_definitions.Length, s.scene_nodes.Length));
        Assert.All(s.scene_nodes, Assert.Null);
        // An unfilled slot cannot be written.
        Assert.Throws<BundleFormatException>(() => new BundleWriter().Add("adr_scnidx", s));
    }
}
