using Engine;
using Publisher;
using tlviewer;
using static Viewer.Tests.Render.SceneFixtures;

namespace Viewer.Tests.Render;

/// <summary>
/// Feature edges and the light set-up, drawn in a hidden window: two unit boxes merged into one mesh (A, B) and
/// the same box placed twice as instances (I0, I1), every piece published with its edges as the publisher does.
/// </summary>
public sealed class EdgePixelTests : ViewerTestBase
{
    private const int W = 200, H = 150;
    // Light, as the viewer's sky is, so that an edge on a silhouette shows against it.
    private static readonly Color Background = new(0.75f, 0.8f, 0.9f, 1);
    internal static readonly Vector3[] BoxCentres = { new(-1.5f, 0.6f, 0), new(1.5f, 0.6f, 0) };
    internal static readonly Vector3[] InstanceCentres = { new(-1.5f, -1.2f, 0), new(1.5f, -1.2f, 0) };

    private RaylibWindow? window;
    private Camera? camera;
    private EdgeWorld? world;

    public override void Dispose()
    {
        EdgeRendering.enabled_override = null;
        base.Dispose();   // the lights too: the reset puts the engine's defaults back
    }

    private void Setup(RaylibWindow w, Vector3 eye)
    {
        window = w;
        camera = WindowFrames.OpenScene(w, Background, eye, new Vector3(0, -0.3f, 0));
        world = new EdgeWorld();
        new SceneObject("driver").AddComponent<EdgeWorldDriver>().world = world;
        world.LoadNode();
    }

    private Frame Render(bool edges)
    {
        EdgeRendering.enabled_override = edges;
        return WindowFrames.Settled(window!);
    }

    private (int x, int y) Screen(Vector3 p)
    {
        var s = camera!.WorldToScreenPoint(p);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    private static int Luma(Frame f, int x, int y) { var p = f.At(x, y); return (p.r * 3 + p.g * 6 + p.b) / 10; }

    /// <summary>How much darker the edge frame is than the plain one at its darkest pixel near a world point.</summary>
    private int Darkening(Frame plain, Frame withEdges, Vector3 p)
    {
        var (cx, cy) = Screen(p);
        int best = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                best = Math.Max(best, Luma(plain, cx + dx, cy + dy) - Luma(withEdges, cx + dx, cy + dy));
        return best;
    }

    /// <summary>Points of a box edge (between two corners) away from its ends.</summary>
    private static IEnumerable<Vector3> Along(Vector3 a, Vector3 b) => new[] { 0.3f, 0.5f, 0.7f }.Select(t => Vector3.Lerp(a, b, t));

    [Fact]
    public void EdgesOutlineSilhouettesAndCreasesNeverFlatFacesAndFollowHidingAndTheSectionPlane()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, EdgesBody);
    }

    private void EdgesBody(RaylibWindow w)
    {
        // From the front, left and above: each box shows its front (−Z), left (−X) and top faces.
        Setup(w, new Vector3(-3.5f, 3.5f, -7f));
        var plain = Render(false);
        var lined = Render(true);
        foreach (var c in BoxCentres.Concat(InstanceCentres))
        {
            var lo = c - new Vector3(0.5f); var hi = c + new Vector3(0.5f);
            // Crease between the front and the top, and between the front and the left side.
            foreach (var p in Along(new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z)).Concat(Along(new(lo.X, lo.Y, lo.Z), new(lo.X, hi.Y, lo.Z))))
                Assert.True(Darkening(plain, lined, p) >= 40, $"no crease edge at {p} of the box at {c}");
            // Silhouette: the front face's right side and bottom against the background.
            foreach (var p in Along(new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z)).Concat(Along(new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z))))
                Assert.True(Darkening(plain, lined, p) >= 25, $"no silhouette edge at {p} of the box at {c}");
            // Both diagonals of the front face, one of which splits it into triangles: no line across it.
            foreach (var p in Along(new(lo.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z)).Concat(Along(new(lo.X, hi.Y, lo.Z), new(hi.X, lo.Y, lo.Z))))
            {
                var (x, y) = Screen(p);
                Assert.True(plain.Same(lined, x, y), $"edge drawn across the flat front face at {p} of the box at {c}");
            }
        }

        // A hidden object loses its edges, in the merged mesh and among the instances; the others keep theirs.
        var rep = world!.representation;
        rep.SetObjectOwnVisibility("A", false);
        rep.SetObjectOwnVisibility("I1", false);
        var hiddenPlain = Render(false);
        var hiddenLined = Render(true);
        AssertNoEdgesNear(hiddenPlain, hiddenLined, BoxCentres[0]);
        AssertNoEdgesNear(hiddenPlain, hiddenLined, InstanceCentres[1]);
        Assert.True(Darkening(hiddenPlain, hiddenLined, BoxCentres[1] + new Vector3(0, 0.5f, -0.5f)) >= 40, "the shown box lost its edges");
        Assert.True(Darkening(hiddenPlain, hiddenLined, InstanceCentres[0] + new Vector3(0, 0.5f, -0.5f)) >= 40, "the shown instance lost its edges");
        rep.ResetObjectsOwnVisibility();

        // A highlighted object keeps its edges.
        rep.SetObjectAlternativeMaterial("B", new Material(ShaderFactory.OpaqueShader()) { color = new Color(1, 0, 1, 1) });
        Assert.True(Darkening(Render(false), Render(true), BoxCentres[1] + new Vector3(0, 0.5f, -0.5f)) >= 40, "the highlighted box lost its edges");
        rep.SetObjectAlternativeMaterial("B", null);

        // The section plane cuts away x > 0: no edge there, edges kept on the other side.
        world.clipping.SetEnabled(true);
        world.clipping.SetData(new Vector4(1, 0, 0, 0));
        var cutPlain = Render(false);
        var cutLined = Render(true);
        AssertNoEdgesNear(cutPlain, cutLined, BoxCentres[1]);
        AssertNoEdgesNear(cutPlain, cutLined, InstanceCentres[1]);
        Assert.True(Darkening(cutPlain, cutLined, BoxCentres[0] + new Vector3(0, 0.5f, -0.5f)) >= 40, "edges on the kept side were cut");
        Assert.True(Darkening(cutPlain, cutLined, InstanceCentres[0] + new Vector3(0, 0.5f, -0.5f)) >= 40, "instance edges on the kept side were cut");
        world.clipping.SetEnabled(false);

        // Without the command line's word the quality level decides: none at low, drawn at medium.
        var crease = BoxCentres[0] + new Vector3(0, 0.5f, -0.5f);
        var plainAgain = Render(false);
        EdgeRendering.enabled_override = null;
        try
        {
            QualitySettings.SetQualityLevel(QualitySettings.kLow);
            Assert.Equal(0, Darkening(plainAgain, WindowFrames.Settled(w), crease));
            QualitySettings.SetQualityLevel(QualitySettings.kMedium);
            Assert.True(Darkening(plainAgain, WindowFrames.Settled(w), crease) >= 40, "no edges at the medium quality level");
        }
        finally { QualitySettings.SetQualityLevel(QualitySettings.kMedium); }
    }

    /// <summary>
    /// Where the box would be drawn and nothing else is (background in the plain frame), the frame with edges
    /// shows the background too; the box's place must be mostly background, so the check means something.
    /// </summary>
    private void AssertNoEdgesNear(Frame plain, Frame lined, Vector3 centre)
    {
        var corners = new List<(int x, int y)>();
        for (int i = 0; i < 8; i++)
            corners.Add(Screen(centre + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f)));
        int x0 = corners.Min(c => c.x) - 2, x1 = corners.Max(c => c.x) + 2, y0 = corners.Min(c => c.y) - 2, y1 = corners.Max(c => c.y) + 2;
        int background = 0, all = 0;
        for (int y = Math.Max(0, y0); y <= Math.Min(H - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(W - 1, x1); x++)
            {
                all++;
                if (!IsBackground(plain, x, y)) continue;
                background++;
                // Lines of neighbouring objects reach a pixel beyond their faces.
                if (!BackgroundAround(plain, x, y)) continue;
                Assert.True(plain.Same(lined, x, y), $"edge pixel at {x},{y} of the box at {centre}");
            }
        Assert.True(background * 2 > all, $"the box at {centre} is not gone: {background} of {all} pixels show the background");
    }

    private static bool BackgroundAround(Frame f, int x, int y)
    {
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (x + dx >= 0 && x + dx < f.Width && y + dy >= 0 && y + dy < f.Height && !IsBackground(f, x + dx, y + dy)) return false;
        return true;
    }

    private static bool IsBackground(Frame f, int x, int y)
    {
        var p = f.At(x, y);
        return Math.Abs(p.r - (int)(Background.r * 255 + 0.5f)) <= 4 && Math.Abs(p.g - (int)(Background.g * 255 + 0.5f)) <= 4
            && Math.Abs(p.b - (int)(Background.b * 255 + 0.5f)) <= 4;
    }

    [Fact]
    public void TwoPerpendicularWallsDifferClearlyUnderTheViewersLights()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        TestWindow.Run(W, H, WallsBody);
    }

    private void WallsBody(RaylibWindow w)
    {
        // Seen from the diagonal, the headlight lights the front (−Z) and left (−X) faces alike: the rest must tell them apart.
        Setup(w, new Vector3(-6f, 1.5f, -6f) + BoxCentres[0]);
        camera!.transform.LookAt(BoxCentres[0]);
        var head = new SceneObject("headlight");
        head.transform.SetParent(camera.transform, false);
        var light = head.AddComponent<Light>();
        light.type = LightType.Directional;
        Viewer.App.ViewerInitializer.ApplyScreenLighting(light);
        var f = Render(false);
        var c = BoxCentres[0];
        int front = MeanLuma(f, c + new Vector3(0, 0, -0.5f), new Vector3(0.3f, 0, 0));
        int left = MeanLuma(f, c + new Vector3(-0.5f, 0, 0), new Vector3(0, 0, 0.3f));
        Assert.True(Math.Abs(front - left) >= 0.15 * 255, $"front {front}, left {left}: less than 15 % apart");
        // Neither is washed out or black.
        Assert.InRange(Math.Min(front, left), 40, 250);
        Assert.InRange(Math.Max(front, left), 40, 250);
    }

    private int MeanLuma(Frame f, Vector3 centre, Vector3 across)
    {
        int sum = 0, n = 0;
        foreach (var t in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
            foreach (var u in new[] { -0.3f, 0f, 0.3f })
            {
                var (x, y) = Screen(centre + across * t + new Vector3(0, u, 0));
                sum += Luma(f, x, y); n++;
            }
        return sum / n;
    }
}

/// <summary>Runs the edge world's per-frame steps as the viewer scene manager does.</summary>
internal sealed class EdgeWorldDriver : Component
{
    public EdgeWorld? world;
    protected override void Update() => world?.DrawStep();
}

/// <summary>One node: boxes A and B as combined pieces (merged into one mesh), and a box mesh placed twice (I0, I1).</summary>
internal sealed class EdgeWorld
{
    public readonly MaterialDefinition[] materials = { Opaque(0.8f, 0.8f, 0.8f) };
    public readonly CathegoryManager cathegories = new();
    public readonly ClippingShaderManager clipping = new();
    public readonly SceneAppeareanceConfig appearance = new();
    public readonly SceneEngineRepresentation representation;
    private readonly PartitionedSceneNode node;

    public EdgeWorld()
    {
        node = new PartitionedSceneNode { bbox_wcs = new SerializableBounds(Vector3.Zero, new Vector3(3, 3, 1)) };
        var group = new CombinedMeshDefinitionNodeGroup
        {
            asset_location = new SceneNodeAssetLocation { asset_bundle_path = "meshes", asset_bundle_name = "boxes", addressable_mesh_definition_name_in_bundle = "boxes" },
        };
        string[] ids = { "A", "B" };
        for (int i = 0; i < 2; i++)
            group.combine_mesh_definitions.Add(new CombinedMeshDefinition
            {
                bundle_idx = i,
                transform = SerializableMatrix4x4.identity,
                submeshes_metadatas = new[] { new MetaData { guid = ids[i], bimcode = "Wall" } },
            });
        node.combined_geometry_node_groups.Add(group);
        node.instanced_geometries.Add(new InstancedMeshDefinition
        {
            instanced_geometry_location = new SceneNodeAssetLocation { asset_bundle_path = "meshes", asset_bundle_name = "box", addressable_mesh_definition_name_in_bundle = "box" },
            instances_transforms = EdgePixelTests.InstanceCentres.Select(SerializableMatrix4x4.Translate).ToArray(),
            metadatas = new[] { new MetaData { guid = "I0", bimcode = "Column" }, new MetaData { guid = "I1", bimcode = "Column" } },
        });
        representation = new SceneEngineRepresentation("edge-model", new Bounds { center = Vector3.Zero, extents = new Vector3(3, 3, 1) },
            null, null, Array.Empty<TextureDefinition>(), 1, null);
    }

    /// <summary>A unit box as the publisher stores it: faces as split quads, then its feature edges.</summary>
    public static SerializableMesh Box(Vector3 centre)
    {
        var b = new Publisher.MeshBuilder();
        b.Box(0, centre - new Vector3(0.5f), centre + new Vector3(0.5f));
        var m = FeatureEdges.WithEdges(b.Build(), FeatureEdges.DefaultAngleDegrees, out bool added);
        Assert.True(added);
        return m;
    }

    public void LoadNode()
    {
        var slot = representation.engine_scene_nodes[0];
        slot.BeginLoad();
        var build = new PartitionedSceneNodeBuildData(node.wcs_transform.AsEngineMatrixForTests(), node.combined_geometry_node_groups, node.instanced_geometries,
            node.bbox_wcs.AsEngineBoundsForTests(), "edge-model", 0, AssetBroker.makeAssetBroker(), materials, representation, appearance, clipping,
            null, null, cathegories);
        var boxes = new CombinedMeshDefinitionBundleGroup
        {
            meshes_definition = EdgePixelTests.BoxCentres.Select(c => Piece(Box(c), 0, 0)).ToArray(),
        };
        build.OnSuccessCombinedMesh(new Engine.Bundle("boxes", new MemoryBundleContents().Add("boxes", boxes)), 0);
        var shared = new MeshGroupDefinition { serializable_mesh = Box(Vector3.Zero), material_ids = new[] { 0, 0 }, submeshes_ids = new[] { 0, 1 } };
        build.OnSuccessInstancedMesh(new Engine.Bundle("box", new MemoryBundleContents().Add("box", shared)), 0);
        var task = Scene.Current.Tasks.Start(build.AssembleNode(), null);
        for (int i = 0; i < 200 && !task.IsDone; i++) Application.RunFrame();
        Assert.True(task.IsDone);
        Assert.True(slot.IsLoaded());
        // The two boxes are one merged mesh with its edges beside its triangles.
        var meshes = slot.psnoi!._combined_meshes;
        Assert.Single(meshes);
        Assert.Equal(2, meshes[0].SlotCount);
        Assert.Equal(1, meshes[0].edge_submesh);
    }

    public void DrawStep()
    {
        representation.DrawInstancedMeshes();
        clipping.Update(new ISceneShaderStateTarget?[] { representation });
    }
}
