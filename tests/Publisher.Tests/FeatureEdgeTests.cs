/*
 * Checks which mesh edges FeatureEdges.Find picks as visible lines: open borders and sharp folds,
 * but not the diagonals of flat faces or the shallow steps of a rounded side. Find returns vertex
 * indices in pairs, and Segments turns them into a set of end-point pairs that can be counted and
 * compared. The last test follows the lines through publishing, where they become an extra submesh
 * of the instanced mesh.
 */
using Publisher;
using tlviewer;

namespace Publisher.Tests;

public class FeatureEdgeTests
{
    /// <summary>Edges as unordered pairs of end points, so the test does not depend on which split vertex a line keeps.</summary>
    static HashSet<(Vector3, Vector3)> Segments(SerializableMesh m, int[] lines)
    {
        var set = new HashSet<(Vector3, Vector3)>();
        for (int i = 0; i < lines.Length; i += 2)
        {
            Vector3 a = m.vertices[lines[i]], b = m.vertices[lines[i + 1]];
            // The smaller end goes first, by X, then Y, then Z, so a line and its reverse become
            // one entry. From (1,0,0) to (0,0,0) is stored as (0,0,0) to (1,0,0). The comparison
            // is exact, so shared corners must have identical coordinates.
            set.Add(a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a));
        }
        return set;
    }

    static int[] Find(SerializableMesh m, float angle = FeatureEdges.DefaultAngleDegrees) => FeatureEdges.Find(m, new[] { 0 }, angle);

    [Fact]
    public void A_box_has_its_twelve_edges_and_none_across_its_split_faces()
    {
        var b = new MeshBuilder();
        b.Box(0, Vector3.Zero, Vector3.One);
        var m = b.Build();
        var lines = Find(m);
        var segments = Segments(m, lines);
        Assert.Equal(12, segments.Count);
        // The set above hides repeats, so the raw length is checked as well: 12 edges of two
        // indices, although two faces with their own vertices meet at each edge.
        Assert.Equal(24, lines.Length);
        // Every edge runs along one axis: a face diagonal would change two coordinates.
        Assert.All(segments, s => Assert.Equal(1, new[] { s.Item1.X != s.Item2.X, s.Item1.Y != s.Item2.Y, s.Item1.Z != s.Item2.Z }.Count(c => c)));
    }

    [Theory]
    // A flat 3 × 3 grid of quads: only its outline (12 unit segments), not the 12 inner lines or 9 diagonals.
    [InlineData(0f, 12)]
    // Folded by 20° along its middle line: below the threshold, the same outline.
    [InlineData(20f, 12)]
    // Folded by 40°: the fold (3 segments) is an edge too.
    [InlineData(40f, 15)]
    public void A_folded_grid_gets_its_fold_only_above_the_threshold(float foldDegrees, int expected)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        float tilt = foldDegrees * MathF.PI / 180f;
        // Points up to x = 1 stay flat and the rest turn about that line. At 40°, x = 3 lands near
        // (2.53, 1.29). Neighbouring quads get their shared corners from the same call, so these
        // match exactly.
        Vector3 P(int x, int z) => x <= 1 ? new Vector3(x, 0, z) : new Vector3(1 + (x - 1) * MathF.Cos(tilt), (x - 1) * MathF.Sin(tilt), z);
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
            {
                // Split vertices per quad, as exporters store faces.
                int i = v.Count;
                v.AddRange(new[] { P(x, z), P(x, z + 1), P(x + 1, z + 1), P(x + 1, z) });
                idx.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            }
        var m = new SerializableMesh { vertices = v.ToArray(), submeshes = { new SerializableSubMesh { indices = idx.ToArray() } } };
        Assert.Equal(expected, Segments(m, Find(m)).Count);
    }

    [Fact]
    public void A_smooth_cylinder_keeps_its_rims_and_no_lines_down_its_side()
    {
        var b = new MeshBuilder();
        b.Cylinder(0, Vector3.Zero, 0.5f, 3f, 32);   // 11.25° between neighbouring side faces
        var m = b.Build();
        var segments = Segments(m, Find(m));
        // 32 segments for each of the two rims, where the caps meet the side at a right angle.
        Assert.Equal(64, segments.Count);
        // A line down the side would join two different heights.
        Assert.All(segments, s => Assert.Equal(s.Item1.Y, s.Item2.Y));
    }

    [Fact]
    public void Published_meshes_carry_edges_only_when_asked_and_instanced_meshes_name_a_material_for_them()
    {
        var model = new SourceModel();
        model.AddMaterial(new MaterialDefinition());
        var b = new MeshBuilder();
        b.Box(0, Vector3.Zero, Vector3.One);
        int mesh = model.AddMesh(new SourceMesh { Mesh = b.Build(), MaterialIds = new[] { 0 } });
        // Five objects sharing one mesh are enough repeats for it to be published as instanced.
        for (int i = 0; i < 5; i++)
        {
            var o = new SourceObject { Meta = new MetaData { guid = "c" + i } };
            o.Parts.Add(new SourcePart(mesh, SerializableMatrix4x4.Translate(new Vector3(2 * i, 0, 0))));
            model.Objects.Add(o);
        }
        var with = PublishedModel.Publish(model);
        var instanced = Assert.Single(Assert.Single(with.Index.scene_nodes).instanced_geometries);
        var group = with.Open(instanced.instanced_geometry_location).LoadMeshGroupDefinition(ScenePartitioner.MeshGroupAssetName);
        // The box has one submesh, 0, so its edges are appended as submesh 1, which borrows the
        // box's material 0.
        Assert.Equal(1, group.serializable_mesh.FeatureEdgeSubmesh());
        Assert.Equal(new[] { 0, 0 }, group.material_ids);
        Assert.Equal(new[] { 0, 1 }, group.submeshes_ids);

        // An angle of 0 turns the edges off. Publishing the same model again also shows that the
        // first run left no edge submesh in the source mesh.
        var without = PublishedModel.Publish(model, new PartitionOptions { FeatureEdgeAngleDegrees = 0 });
        var plain = without.Open(Assert.Single(Assert.Single(without.Index.scene_nodes).instanced_geometries).instanced_geometry_location)
            .LoadMeshGroupDefinition(ScenePartitioner.MeshGroupAssetName);
        Assert.Equal(-1, plain.serializable_mesh.FeatureEdgeSubmesh());
        Assert.Single(plain.serializable_mesh.submeshes);
    }
}
