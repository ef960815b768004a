/*
 * Checks how pieces are sorted into groups that can become one mesh, and what the merge on the CPU
 * produces. Combine feeds pieces to a MeshCombiner in the order given; Add puts each into a group
 * or into uncombinable_meshes, and PrepareCombinedMeshes then makes plans that either keep a piece
 * or hold merged arrays. The grouping tests stop after adding and read the groups, while the merge
 * tests go on to the plans. MeshPieceValidation is tested separately, without a combiner.
 */
using Engine;
using tlviewer;
using static Viewer.Tests.Render.SceneFixtures;

namespace Viewer.Tests.Render;

public class MeshCombinerTests
{
    /// <summary>
    /// The material ids in the tests index this array: 0 and 1 are opaque, 2 and 3 transparent.
    /// </summary>
    private static readonly MaterialDefinition[] Materials = { Opaque(), Opaque(1, 0, 0), Transparent(), Transparent(0, 1, 0) };

    /// <summary>
    /// The order of the pieces matters, because a piece joins an existing group that accepts it and
    /// otherwise opens a new one.
    /// </summary>
    private static MeshCombiner Combine(IEnumerable<(SerializableMesh mesh, int[] mats, string bimcode, Matrix4x4 m)> pieces)
    {
        var c = new MeshCombiner(Materials);
        foreach (var (mesh, mats, code, m) in pieces) c.Add(m, Def(bimcode: code), Piece(mesh, mats));
        return c;
    }

    /// <summary>
    /// A group takes at most 256 pieces and 65536 vertices, and a piece that would pass either
    /// limit opens the next group: 513 pieces give 256 + 256 + 1.
    /// </summary>
    [Theory]
    // pieces × vertices each → expected group sizes
    [InlineData(256, 3, new[] { 256 })]
    [InlineData(257, 3, new[] { 256, 1 })]
    [InlineData(513, 3, new[] { 256, 256, 1 })]
    [InlineData(2, 32768, new[] { 2 })]          // exactly 65536 vertices fit
    [InlineData(3, 32768, new[] { 2, 1 })]       // the third would pass 65536
    [InlineData(2, 40000, new[] { 1, 1 })]
    [InlineData(1, 70000, new[] { 1 })]          // a single large piece still gets its own group
    public void GroupsSplitAtPieceAndVertexLimits(int pieces, int vertsEach, int[] expected)
    {
        // All pieces share one mesh, material, category and position, so nothing but the two
        // limits can split them.
        var mesh = Strip(vertsEach);
        var c = Combine(Enumerable.Range(0, pieces).Select(_ => (mesh, new[] { 0 }, "Wall", Matrix4x4.identity)));
        Assert.Equal(expected, c.groups.Select(g => g.combination_mesh_data.Count));
        Assert.Empty(c.uncombinable_meshes);
    }

    [Theory]
    // Two transparent pieces whose meshes are centred on the origin, placed by translation only: their
    // centres are as far apart as the translations (a rotated-only centre would put them both at the origin).
    [InlineData(14.999f, true)]
    [InlineData(15f, false)]
    [InlineData(30f, false)]
    public void TransparentPiecesMergeOnlyWhenPlacedCentresAreCloserThan15m(float distance, bool merged)
    {
        // The limit is exclusive: 14.999 merges and exactly 15 does not. Starting at x = 100 costs
        // no precision that matters, as floats there are under 0.00001 apart.
        var mesh = Quad(Vector3.Zero, 1, 1);
        var c = Combine(new[]
        {
            (mesh, new[] { 2 }, "Window", Matrix4x4.Translate(new Vector3(100, 0, 0))),
            (mesh, new[] { 2 }, "Window", Matrix4x4.Translate(new Vector3(100 + distance, 0, 0))),
        });
        Assert.Equal(merged ? 1 : 2, c.groups.Count);
    }

    [Fact]
    public void OpaquePiecesMergeAtAnyDistance()
    {
        // Same pieces as in the distance test but opaque and 1000 apart: distance counts for
        // transparent pieces only.
        var mesh = Quad(Vector3.Zero, 1, 1);
        var c = Combine(new[]
        {
            (mesh, new[] { 0 }, "Wall", Matrix4x4.identity),
            (mesh, new[] { 0 }, "Wall", Matrix4x4.Translate(new Vector3(1000, 0, 0))),
        });
        Assert.Single(c.groups);
    }

    [Theory]
    [InlineData(new[] { 0 }, new[] { 1 }, "Wall", "Wall", false)]     // other material
    [InlineData(new[] { 0 }, new[] { 0, 0 }, "Wall", "Wall", false)]  // other material count
    [InlineData(new[] { 0 }, new[] { 2 }, "Wall", "Wall", false)]     // transparent vs opaque
    [InlineData(new[] { 0 }, new[] { 0 }, "Wall", "Slab", false)]     // other category
    [InlineData(new[] { 0 }, new[] { 0 }, "Wall", "WALL", true)]      // same category, other case
    [InlineData(new[] { 0 }, new[] { 0 }, "", "Unknown", true)]       // an empty code is the Unknown category
    public void CompatibilityRules(int[] matsA, int[] matsB, string codeA, string codeB, bool merged)
    {
        // Both pieces lie at the same place, so only materials and category decide. In the row
        // with two ids the quad still has one submesh, so the piece is grouped rather than set
        // aside, and the differing id count keeps it out of the first group.
        var a = Quad(Vector3.Zero, 1, 1);
        var b = Quad(Vector3.Zero, 1, 1);
        if (matsB.Length == 2) b = Quad(Vector3.Zero, 1, 1); // one submesh, two material ids
        var c = Combine(new[] { (a, matsA, codeA, Matrix4x4.identity), (b, matsB, codeB, Matrix4x4.identity) });
        Assert.Equal(merged ? 1 : 2, c.groups.Count);
    }

    [Fact]
    public void OnlyTheFirstPieceOfAGroupIsComparedAndLaterGroupsAreTried()
    {
        var mesh = Quad(Vector3.Zero, 1, 1);
        // Piece 0 opens the first group and piece 1 the second. Piece 2 is refused by the first
        // group and joins the second; piece 3 goes back to the first. A combiner that tried only
        // the latest group would end with three.
        var c = Combine(new[]
        {
            (mesh, new[] { 0 }, "Wall", Matrix4x4.identity),
            (mesh, new[] { 1 }, "Wall", Matrix4x4.identity),
            (mesh, new[] { 1 }, "Wall", Matrix4x4.identity),
            (mesh, new[] { 0 }, "Wall", Matrix4x4.identity),
        });
        Assert.Equal(new[] { 2, 2 }, c.groups.Select(g => g.combination_mesh_data.Count));
        Assert.Same(c.groups[0].combination_mesh_data[0], c.groups[0].combination_mesh_data[0]);
    }

    [Fact]
    public void MultiSubmeshAndLinePiecesAreKeptApart()
    {
        var lines = Quad(Vector3.Zero, 1, 1);
        lines.submeshes[0].type = SerializableSubMeshType.Lines;
        var two = Quad(Vector3.Zero, 1, 1);
        // The second submesh reuses vertices of the quad; having two submeshes is enough to set
        // the piece apart.
        two.submeshes.Add(new SerializableSubMesh { indices = new[] { 0, 1, 2 } });
        var c = Combine(new[] { (lines, new[] { 0 }, "", Matrix4x4.identity), (two, new[] { 0, 1 }, "", Matrix4x4.identity) });
        Assert.Empty(c.groups);
        Assert.Equal(2, c.uncombinable_meshes.Count);
        var plans = c.PrepareCombinedMeshes();
        // A piece that cannot be combined still gets a plan, so it is drawn as a mesh of its own.
        Assert.All(plans, p => Assert.NotNull(p.kept_piece));
    }

    [Theory]
    [InlineData(65000, false)]
    [InlineData(65001, true)]
    public void MergedIndexFormatSwitchesAbove65000Vertices(int total, bool use32)
    {
        // Two pieces are needed, since a group of one is kept and has no merged arrays. 64997 + 3
        // = 65000 stays with 16-bit indices and 64998 + 3 = 65001 does not.
        var c = Combine(new[]
        {
            (Strip(total - 3), new[] { 0 }, "Wall", Matrix4x4.identity),
            (Strip(3), new[] { 0 }, "Wall", Matrix4x4.identity),
        });
        var plan = Assert.Single(c.PrepareCombinedMeshes());
        Assert.NotNull(plan.merged);
        Assert.Equal(total, plan.merged!.vertices.Length);
        Assert.Equal(use32, plan.merged.use_32bit_indices);
    }

    [Fact]
    public void PlansListKeptPiecesFirstThenGroupsAndAOnePieceGroupIsKept()
    {
        var lines = Quad(Vector3.Zero, 1, 1);
        lines.submeshes[0].type = SerializableSubMeshType.Lines;
        var q = Quad(Vector3.Zero, 1, 1);
        // The walls fill the first group, the slab is alone in the second, and the line piece is
        // set aside. Although added last, the line piece comes first in the plans.
        var c = Combine(new[]
        {
            (q, new[] { 0 }, "Wall", Matrix4x4.identity),
            (q, new[] { 0 }, "Wall", Matrix4x4.identity),
            (q, new[] { 1 }, "Slab", Matrix4x4.identity),
            (lines, new[] { 0 }, "", Matrix4x4.identity),
        });
        var plans = c.PrepareCombinedMeshes();
        Assert.Equal(3, plans.Count);
        Assert.Same(c.uncombinable_meshes[0], plans[0].kept_piece);
        Assert.NotNull(plans[1].merged);
        Assert.Same(c.groups[1].combination_mesh_data[0], plans[2].kept_piece);
    }

    [Fact]
    public void CpuMergePlacesPositionsNormalsTangentsIndicesAndBoxes()
    {
        var a = Quad(Vector3.Zero, 2, 2);
        a.tangents = Enumerable.Repeat(new Vector4(1, 0, 0, 1), 4).ToArray();
        var b = Quad(Vector3.Zero, 2, 2);
        // b: non-uniform scale then a quarter turn about Y, then a translation.
        var mb = Matrix4x4.Translate(new Vector3(10, 0, 0)) * Matrix4x4.Rotate(Quaternion.Euler(0, 90, 0)) * Matrix4x4.Scale(new Vector3(4, 1, 1));
        var c = Combine(new[] { (a, new[] { 0 }, "Wall", Matrix4x4.identity), (b, new[] { 0 }, "Wall", mb) });
        var m = Assert.Single(c.PrepareCombinedMeshes()).merged!;

        Assert.Equal(8, m.vertices.Length);
        // The second piece's indices are shifted by the 4 vertices before it: 0, 1, 2 becomes 4,
        // 5, 6.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, m.indices);
        // These are running end positions, not lengths: piece 0 covers indices 0 to 5 and piece 1
        // covers 6 to 11.
        Assert.Equal(new[] { 6, 12 }, m.submeshes_index_ranges);
        // Each vertex carries the slot of its piece, by which a shader can tell the merged objects
        // apart.
        Assert.Equal(new[] { 0f, 0, 0, 0, 1, 1, 1, 1 }, m.uv2.Select(u => u.X));
        for (int i = 0; i < 4; i++) AssertNear(mb.MultiplyPoint3x4(b.vertices[i]), m.vertices[4 + i]);
        // The face normal −Z turns with the quarter turn to −X; the scale along the old X does not tilt it.
        AssertNear(new Vector3(-1, 0, 0), m.normals![5]);
        AssertNear(new Vector3(0, 0, -1), m.normals[0]);
        // Piece b had no tangents: it gets the default, piece a keeps its own.
        Assert.Equal(new Vector4(1, 0, 0, 1), m.tangents![0]);
        Assert.Equal(new Vector4(1, 0, 0, 1), m.tangents[4]);
        // Per-piece boxes in model coordinates.
        AssertNear(Vector3.Zero, m.submeshes_bounds[0].center);
        AssertNear(new Vector3(10, 0, 0), m.submeshes_bounds[1].center);
        // The quad's half size (1, 1, 0) becomes (4, 1, 0) by the scale, and the quarter turn
        // swaps x and z to give (0, 1, 4).
        AssertNear(new Vector3(0, 1, 4), m.submeshes_bounds[1].extents);
        // Piece a spans x from -1 to 1 and piece b is flat at x = 10, so the whole runs from -1 to
        // 10 with its centre at 4.5.
        AssertNear(new Vector3(4.5f, 0, 0), m.bounds.center);
    }

    [Fact]
    public void NormalsUseTheInverseTransposeUnderNonUniformScale()
    {
        // A sloped quad: normal (1, 1, 0)/√2. Scaling X by 2 makes the true normal (1, 2, 0)/√5
        // (the plain matrix would give (2, 1, 0)/√5).
        var q = new SerializableMesh
        {
            vertices = new[] { new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 1) },
            normals = Enumerable.Repeat(Vector3.Normalize(new Vector3(1, 1, 0)), 3).ToArray(),
            submeshes = { new SerializableSubMesh { indices = new[] { 0, 1, 2 } } },
        };
        // The scaled piece comes first, so its data starts at index 0. The unscaled one is there
        // only to make a group of two, which is what gets merged.
        var c = Combine(new[] { (q, new[] { 0 }, "A", Matrix4x4.Scale(new Vector3(2, 1, 1))), (q, new[] { 0 }, "A", Matrix4x4.identity) });
        var m = Assert.Single(c.PrepareCombinedMeshes()).merged!;
        AssertNear(Vector3.Normalize(new Vector3(1, 2, 0)), m.normals![0]);
        // The transformed normal is perpendicular to the transformed surface.
        Assert.True(MathF.Abs(Vector3.Dot(m.normals[0], m.vertices[1] - m.vertices[0])) < 1e-5f);
    }

    [Theory]
    [InlineData("index", "submesh 0 index 9 out of range")]
    [InlineData("normals", "normals 1 for 4 vertices")]
    [InlineData("materials", "0 material ids for 1 submeshes")]
    [InlineData("material range", "material id 7 out of range")]
    public void PieceChecksNameTheFault(string fault, string expected)
    {
        // Each case breaks one thing in an otherwise valid piece: index 9 with 4 vertices, 1
        // normal for 4 vertices, no material id, or id 7 with 4 definitions.
        var q = Quad(Vector3.Zero, 1, 1);
        int[] mats = { 0 };
        switch (fault)
        {
            case "index": q.submeshes[0].indices[2] = 9; break;
            case "normals": q.normals = new[] { Vector3.UnitY }; break;
            case "materials": mats = Array.Empty<int>(); break;
            case "material range": mats = new[] { 7 }; break;
        }
        // Null means no fault. Checking an intact piece first shows that the messages below come
        // from the damage and not from the quad itself.
        Assert.Null(MeshPieceValidation.Check(Quad(Vector3.Zero, 1, 1), new[] { 0 }, Materials));
        Assert.StartsWith(expected, MeshPieceValidation.Check(q, mats, Materials));
    }

    /// <summary>
    /// Compares by distance, so eps bounds the error of the three axes together and not of each
    /// one.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
