using Engine;

namespace Engine.Tests;

/// <summary>Occlusion culling on a hidden window: what a wall hides is not sent, and the pictures stay those drawn without it.</summary>
public class OcclusionCullingTests
{
    private static readonly Shader Solid = Shader.Register("Test/OcclusionSolid", new ShaderDescription { Lit = false, Cull = CullMode.Off });
    private static readonly Shader Glass = Shader.Register("Test/OcclusionGlass", new ShaderDescription { Lit = false, Blend = true, ZWrite = false, RenderQueue = 3000, Cull = CullMode.Off });
    private static readonly Color Bg = new(0, 0, 1, 1);

    /// <summary>Axis-aligned boxes in one mesh, 36 indices each in the order given (one index range per box).</summary>
    internal static Mesh Boxes(params (Vector3 min, Vector3 max)[] boxes)
    {
        var v = new List<Vector3>(); var ix = new List<int>();
        int[] faces = { 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5 };
        foreach (var (mn, mx) in boxes)
        {
            int s = v.Count;
            for (int c = 0; c < 8; c++) v.Add(new Vector3((c & 1) != 0 ? mx.X : mn.X, (c & 2) != 0 ? mx.Y : mn.Y, (c & 4) != 0 ? mx.Z : mn.Z));
            foreach (int f in faces) ix.Add(s + f);
        }
        var m = new Mesh("boxes") { vertices = v.ToArray() };
        m.SetTriangles(ix.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }

    internal static Bounds Box(Vector3 min, Vector3 max) { var b = new Bounds(); b.SetMinMax(min, max); return b; }

    public enum Hidden { WholeDraw, PartOfMergedMesh, WholeMergedMesh, RunOfPlacements }

    /// <summary>
    /// A wall at z = 0 in front of the camera and, 3 m behind it, a red cube drawn as a whole draw, as one part of
    /// the wall's own merged mesh, as a merged mesh of its own (two parts: the cube and a smaller one in it), or
    /// as a chunk of placements (a second chunk stands in view beside the wall).
    /// </summary>
    private sealed class WallScene
    {
        public readonly Mesh Merged, Cube, TwoCubes;
        public readonly Material Grey, Red;
        public readonly InstanceMatrixBuffer Placements;
        public readonly Hidden Kind;
        public bool WallShown = true;
        private static readonly (Vector3, Vector3) WallBox = (new Vector3(-4, -3, -0.1f), new Vector3(4, 3, 0.1f));
        private static readonly (Vector3, Vector3) HiddenBox = (new Vector3(-0.5f, -0.5f, 2.5f), new Vector3(0.5f, 0.5f, 3.5f));

        public WallScene(Hidden kind)
        {
            Kind = kind;
            Merged = Boxes(WallBox, HiddenBox);
            Cube = Boxes((new Vector3(-0.5f), new Vector3(0.5f)));
            TwoCubes = Boxes(HiddenBox, (new Vector3(-0.2f, -0.2f, 2.8f), new Vector3(0.2f, 0.2f, 3.2f)));
            Grey = new Material(Solid) { color = new Color(0.5f, 0.5f, 0.5f, 1) };
            Red = new Material(Solid) { color = Color.red, enableInstancing = true };
            // 16 placements behind the wall (one chunk), 16 far to the left in view (the next chunk).
            var m = new Matrix4x4[2 * InstanceMatrixBuffer.ChunkSize];
            for (int i = 0; i < m.Length; i++)
                m[i] = i < InstanceMatrixBuffer.ChunkSize ? Matrix4x4.Translate(new Vector3(0, 0, 3 + 0.01f * i)) : Matrix4x4.Translate(new Vector3(-30, 0, 40));
            Placements = new InstanceMatrixBuffer(m);
        }

        public void Submit()
        {
            switch (Kind)
            {
                case Hidden.WholeDraw:
                    if (WallShown) Graphics.DrawMeshRanges(Merged, Matrix4x4.identity, Grey, 0, 0, null, new[] { 0 }, new[] { 36 }, Box(WallBox.Item1, WallBox.Item2));
                    Graphics.DrawMesh(Cube, Matrix4x4.Translate(new Vector3(0, 0, 3)), Red, 0);
                    break;
                case Hidden.PartOfMergedMesh:
                    // One material for both parts, as a merged mesh holds: the wall hides its own cube.
                    var starts = WallShown ? new[] { 0, 36 } : new[] { 36 };
                    var counts = WallShown ? new[] { 36, 36 } : new[] { 36 };
                    var boxes = WallShown ? new[] { Box(WallBox.Item1, WallBox.Item2), Box(HiddenBox.Item1, HiddenBox.Item2) } : new[] { Box(HiddenBox.Item1, HiddenBox.Item2) };
                    var all = Box(WallBox.Item1, WallBox.Item2); all.Encapsulate(Box(HiddenBox.Item1, HiddenBox.Item2));
                    Graphics.DrawMeshRanges(Merged, Matrix4x4.identity, Red, 0, 0, null, starts, counts, all, boxes);
                    break;
                case Hidden.WholeMergedMesh:
                    if (WallShown) Graphics.DrawMeshRanges(Merged, Matrix4x4.identity, Grey, 0, 0, null, new[] { 0 }, new[] { 36 }, Box(WallBox.Item1, WallBox.Item2));
                    var hidden = Box(HiddenBox.Item1, HiddenBox.Item2);
                    Graphics.DrawMeshRanges(TwoCubes, Matrix4x4.identity, Red, 0, 0, null, new[] { 0, 36 }, new[] { 36, 36 }, hidden,
                        new[] { hidden, Box(new Vector3(-0.2f, -0.2f, 2.8f), new Vector3(0.2f, 0.2f, 3.2f)) });
                    break;
                case Hidden.RunOfPlacements:
                    if (WallShown) Graphics.DrawMeshRanges(Merged, Matrix4x4.identity, Grey, 0, 0, null, new[] { 0 }, new[] { 36 }, Box(WallBox.Item1, WallBox.Item2));
                    Graphics.DrawMeshInstanced(Cube, 0, Red, Placements);
                    break;
            }
        }
    }

    private static Frame Draw(RenderHarness h, WallScene s) { s.Submit(); return h.Render(); }

    /// <summary>A frame drawn without occlusion culling and the triangles it sent; culling is on again after it.</summary>
    private static (Frame frame, long triangles) Unculled(RenderHarness h, Func<Frame> draw)
    {
        h.Renderer.CullOccluded = false;
        try { return (draw(), h.Renderer.LastFrameStatistics.triangles); }
        finally { h.Renderer.CullOccluded = true; }
    }

    [Theory]
    [InlineData(Hidden.WholeDraw)]
    [InlineData(Hidden.PartOfMergedMesh)]
    [InlineData(Hidden.WholeMergedMesh)]
    [InlineData(Hidden.RunOfPlacements)]
    public void A_cube_behind_a_wall_is_not_sent_and_comes_back_when_the_wall_goes_or_the_camera_moves_round(Hidden kind)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var cam = h.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, Bg);
        var scene = new WallScene(kind);
        var red = Rgba.Of(Color.red);

        var (unculled, all) = Unculled(h, () => Draw(h, scene));
        Draw(h, scene);   // first sight: drawn, and found hidden
        var culled = Draw(h, scene);
        var st = h.Renderer.LastFrameStatistics;
        Assert.Equal(0, culled.Differences(unculled, 0));
        if (kind != Hidden.PartOfMergedMesh) Assert.False(culled[h.Width / 2, h.Height / 2].Near(red, 40));
        Assert.True(st.occlusionCulled >= 1, $"nothing culled ({st.occlusionProbes} probes)");
        Assert.Equal(all - 12 * kind switch { Hidden.RunOfPlacements => InstanceMatrixBuffer.ChunkSize, Hidden.WholeMergedMesh => 2, _ => 1 }, st.triangles);
        // A merged mesh hidden as a whole is one probe, not one per object: the wall's and its own.
        if (kind == Hidden.WholeMergedMesh) Assert.InRange(st.occlusionProbes, 1, 2);

        // The wall hidden: the cube is drawn in that very frame.
        scene.WallShown = false;
        var open = Draw(h, scene);
        Assert.True(open[h.Width / 2, h.Height / 2].Near(red, 2), "the cube did not come back with the wall hidden");
        Assert.Equal(0, open.Differences(Unculled(h, () => Draw(h, scene)).frame, 0));

        // The wall back, the camera round its side: seen at once.
        scene.WallShown = true;
        Draw(h, scene);
        Draw(h, scene);
        cam.transform.position = new Vector3(9, 0, 3);
        cam.transform.LookAt(new Vector3(0, 0, 3));
        var round = Draw(h, scene);
        Assert.True(round[h.Width / 2, h.Height / 2].Near(red, 2), "the cube did not come back with the camera round the wall");
        Assert.Equal(0, round.Differences(Unculled(h, () => Draw(h, scene)).frame, 0));
        Asset.Destroy(scene.Placements);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_seen_through_a_hole_is_probed_by_its_faces_toward_the_camera(bool orthographic)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var cam = h.MakeCamera(new Vector3(0, 0, -10), new Vector3(0, 0, 3), Bg);
        cam.orthographic = orthographic;
        cam.orthographicSize = 2;
        // A wall with a hole before the cube shows its near face only; a plate inside the cube hides its far
        // face: the probe passes by the near face alone.
        var wall = Boxes((new Vector3(-4, -3, 1.9f), new Vector3(-0.2f, 3, 2)), (new Vector3(0.2f, -3, 1.9f), new Vector3(4, 3, 2)),
            (new Vector3(-0.2f, -3, 1.9f), new Vector3(0.2f, -0.2f, 2)), (new Vector3(-0.2f, 0.2f, 1.9f), new Vector3(0.2f, 3, 2)),
            (new Vector3(-0.6f, -0.6f, 2.95f), new Vector3(0.6f, 0.6f, 3.05f)));
        var cube = Boxes((new Vector3(-0.5f, -0.5f, 2.5f), new Vector3(0.5f, 0.5f, 3.5f)));
        var grey = new Material(Solid) { color = new Color(0.5f, 0.5f, 0.5f, 1) };
        var red = new Material(Solid) { color = Color.red };
        Frame Draw()
        {
            Graphics.DrawMesh(wall, Matrix4x4.identity, grey, 0);
            Graphics.DrawMesh(cube, Matrix4x4.identity, red, 0);
            return h.Render();
        }
        var (unculled, all) = Unculled(h, Draw);
        Assert.True(unculled[h.Width / 2, h.Height / 2].Near(Rgba.Of(Color.red), 2));
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(0, Draw().Differences(unculled, 0));
            Assert.Equal(all, h.Renderer.LastFrameStatistics.triangles);
        }
    }

    [Fact]
    public void Glass_does_not_hide_what_is_behind_it_and_glass_behind_a_wall_is_not_sent()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, Bg);
        var pane = Boxes((new Vector3(-4, -3, -0.02f), new Vector3(4, 3, 0.02f)));
        var wall = Boxes((new Vector3(-4, -3, 5.9f), new Vector3(4, 3, 6.1f)));
        var cube = Boxes((new Vector3(-0.5f, -0.5f, 2.5f), new Vector3(0.5f, 0.5f, 3.5f)));
        var farPane = Boxes((new Vector3(-1, -1, 8), new Vector3(1, 1, 8.04f)));
        var glass = new Material(Glass) { color = new Color(0.6f, 0.8f, 1f, 0.4f) };
        var red = new Material(Solid) { color = Color.red };
        var grey = new Material(Solid) { color = new Color(0.5f, 0.5f, 0.5f, 1) };
        Frame Draw()
        {
            Graphics.DrawMesh(pane, Matrix4x4.identity, glass, 0);
            Graphics.DrawMesh(cube, Matrix4x4.identity, red, 0);
            Graphics.DrawMesh(wall, Matrix4x4.identity, grey, 0);
            Graphics.DrawMesh(farPane, Matrix4x4.identity, glass, 0);
            return h.Render();
        }
        var (unculled, all) = Unculled(h, Draw);
        Draw();
        var culled = Draw();
        Assert.Equal(0, culled.Differences(unculled, 0));
        // The cube behind the pane is drawn; the pane behind the wall is not.
        Assert.Equal(all - 12, h.Renderer.LastFrameStatistics.triangles);
    }
    [Fact]
    public void Probes_taken_back_leave_the_others_in_order_and_their_units_probed_afresh()
    {
        var occ = new OcclusionCulling();
        occ.BeginFrame();
        var owner = new object();
        Bounds Box(float x) => new(new Vector3(x, 0, 10), Vector3.One);
        for (int k = 0; k < 3; k++) Assert.Equal(k, occ.Probe(owner, k, Box(k), mayRest: false, out _));
        Span<int> remap = stackalloc int[3];
        occ.RemoveProbes(new[] { false, true, false }, remap);
        Assert.Equal(new[] { 0, -1, 1 }, remap.ToArray());
        Assert.Equal(new[] { Box(0), Box(2) }, occ.Probes);
        // The kept unit shares its moved probe; the one taken back gets a new one.
        Assert.Equal(1, occ.Probe(owner, 2, Box(2), mayRest: false, out _));
        Assert.Equal(2, occ.Probe(owner, 1, Box(1), mayRest: false, out _));
        occ.Report(new uint[] { 1, 0, 1 });
        Assert.Equal(new[] { true, false, true }, occ.Passed[..3]);
    }
}
