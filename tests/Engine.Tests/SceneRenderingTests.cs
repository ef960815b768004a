/*
 * Draws small scenes in a hidden window and compares pixels and frame statistics with values
 * worked out beforehand. The tests skip without a display, open a RenderHarness, make a camera,
 * then queue draws through Graphics or build scene objects, and call Render. A queued draw serves
 * one frame and must be queued again for the next, while scene objects are drawn until they are
 * destroyed. Pixel positions are fractions of the window or come from WorldToScreenPoint, and both
 * count from the bottom-left, as Frame does. Many tests also require a minimum of coloured pixels,
 * so that an empty picture cannot pass.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Pixel tests of the scene renderer on a hidden window.</summary>
public class SceneRenderingTests
{
    /// <summary>
    /// PerObjectVisibility makes the shader read _tl_visible_submeshes, where the entry at an
    /// object's slot shows it with 1 and hides it with 0.
    /// </summary>
    private static readonly Shader Node = Shader.Register("Test/Node", new ShaderDescription { Lit = false, PerObjectVisibility = true });
    /// <summary>
    /// Without depth writes, a transparent surface does not hide what is drawn after it, so the
    /// blending tests depend on the renderer's order.
    /// </summary>
    private static readonly Shader NodeTransparent = Shader.Register("Test/NodeTransparent", new ShaderDescription { Lit = false, Blend = true, ZWrite = false, RenderQueue = 3000, PerObjectVisibility = true });
    private static readonly Shader Unlit = Shader.Find("Unlit/Color")!;
    private static readonly Color Bg = new(0, 0, 1, 1);

    /// <summary>Quads in the z = 0 plane facing −Z, one per rectangle, with the object slot in texture channel 1.</summary>
    private static Mesh Quads(params (float x0, float y0, float x1, float y1, int id)[] quads)
    {
        var v = new List<Vector3>(); var uv1 = new List<Vector2>(); var ix = new List<int>();
        foreach (var (x0, y0, x1, y1, id) in quads)
        {
            // Index of this quad's first vertex. The second quad starts at 4 and gets the indices
            // 4, 5, 6, 4, 6, 7.
            int s = v.Count;
            // The corners run bottom-left, top-left, top-right, bottom-right, which is clockwise
            // seen from −Z. Reversing them would turn the faces away from the cameras in these
            // tests.
            v.Add(new(x0, y0, 0)); v.Add(new(x0, y1, 0)); v.Add(new(x1, y1, 0)); v.Add(new(x1, y0, 0));
            // All four corners carry the same slot, so interpolation across the quad leaves it
            // unchanged.
            for (int k = 0; k < 4; k++) uv1.Add(new Vector2(id, id));
            // Six indices per quad, in the order of the arguments: quad k takes the indices from
            // 6k to 6k + 5. The ranged draw test counts on this.
            ix.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }
        var m = new Mesh("quads") { vertices = v.ToArray(), uv2 = uv1.ToArray() };
        m.SetTriangles(ix.ToArray(), 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Undoes the row flip of RenderHarness.Render, giving the top row first for writing an image.
    /// </summary>
    internal static byte[] FlipBack(Frame f) { var o = new byte[f.Px.Length]; int row = f.W * 4; for (int y = 0; y < f.H; y++) System.Buffer.BlockCopy(f.Px, y * row, o, (f.H - 1 - y) * row, row); return o; }

    /// <summary>
    /// Instancing is on for all these materials, so the same helper serves single and instanced
    /// draws.
    /// </summary>
    private static Material Mat(Shader s, Color c) => new(s) { color = c, enableInstancing = true };

    [Fact]
    public void Hiding_one_object_id_removes_exactly_its_pixels()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        // Slot 0 is the left quad, slot 1 the right one and slot 2 the strip above both. The gaps
        // between them keep the edges of one object off another's pixels.
        var mesh = Quads((-2, -1, -0.2f, 1, 0), (0.2f, -1, 2, 1, 1), (-1, 1.2f, 1, 1.6f, 2));
        var mat = Mat(Node, Color.red);
        var block = new MaterialPropertyBlock();
        Frame Draw(float[] vis)
        {
            // The block is filled anew for each draw, and the frame is rendered before the next
            // call changes it.
            block.SetFloatArray("_tl_visible_submeshes", vis);
            Graphics.DrawMesh(mesh, Matrix4x4.identity, mat, 0, null, 0, block);
            return h.Render();
        }
        var all = Draw(new float[] { 1, 1, 1 });
        var hidden = Draw(new float[] { 1, 0, 1 });
        var red = Rgba.Of(Color.red);
        var bg = Rgba.Of(Bg);
        int shownBefore = all.CountNear(red, 2);
        // Without this minimum, two blank frames would agree everywhere and the loop would find
        // nothing wrong.
        Assert.True(shownBefore > 1000);
        int changed = 0;
        for (int y = 0; y < h.Height; y++)
            for (int x = 0; x < h.Width; x++)
            {
                var a = all[x, y]; var b = hidden[x, y];
                // Equal pixels need no check, which covers objects 0 and 2 as well as the
                // background.
                if (a == b) continue;
                changed++;
                // Only pixels of object 1 (right of the centre, below the top strip) may change, and only to background.
                Assert.True(x > h.Width / 2 && a.Near(red, 2) && b.Near(bg, 2), $"pixel ({x},{y}) changed from {a} to {b}");
            }
        Assert.True(changed > 300);
        var none = Draw(new float[] { 0, 0, 0 });
        // With all three slots hidden, the whole window must show the background.
        Assert.Equal(h.Width * h.Height, none.CountNear(bg, 2));
    }

    [Fact]
    public void A_highlighted_object_is_drawn_only_in_the_highlight_colour()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mesh = Quads((-2, -1, -0.2f, 1, 0), (0.2f, -1, 2, 1, 1));
        var mat = Mat(Node, Color.red);
        var highlight = Mat(NodeTransparent, new Color(1, 0, 1, 0.5f));
        var normal = new MaterialPropertyBlock();
        // The two visibility arrays complement each other, so the right quad is drawn by the
        // highlight alone and blends with the blue background to (128, 0, 255). Were the red quad
        // still under it, the result would be (255, 0, 128).
        normal.SetFloatArray("_tl_visible_submeshes", new float[] { 1, 0 });
        var only1 = new MaterialPropertyBlock();
        only1.SetFloatArray("_tl_visible_submeshes", new float[] { 0, 1 });
        Graphics.DrawMesh(mesh, Matrix4x4.identity, mat, 0, null, 0, normal);
        Graphics.DrawMesh(mesh, Matrix4x4.identity, highlight, 0, null, 0, only1);
        var f = h.Render();
        Assert.True(f[h.Width / 4, h.Height / 2].Near(new Rgba(255, 0, 0, 255), 2));
        // Magenta at half opacity over blue.
        Assert.True(f[3 * h.Width / 4, h.Height / 2].Near(new Rgba(128, 0, 255, 255), 3), f[3 * h.Width / 4, h.Height / 2].ToString());
    }

    [Fact]
    public void The_clip_plane_cuts_away_its_positive_side()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        // The scene sits at x = 10 to tell world space from mesh space. The mesh's own x runs from
        // -2 to 2, so a plane at 10.5 applied there would cut nothing.
        h.MakeCamera(new Vector3(10, 0, -5), new Vector3(10, 0, 0), Bg);
        var mesh = Quads((-2, -1, 2, 1, 0));
        var mat = Mat(Node, Color.green);
        var block = new MaterialPropertyBlock();
        // World plane x = 10.5: points with x > 10.5 are cut away.
        block.SetVector("_ClipPlane", new Vector4(1, 0, 0, -10.5f));
        var at = Matrix4x4.Translate(new Vector3(10, 0, 0));
        Graphics.DrawMesh(mesh, at, mat, 0, null, 0, block);
        // The plane is already set in this frame but the keyword is not, so the quad must still be
        // whole.
        var off = h.Render();
        // The keyword belongs to the material and the plane to the block; the cut needs both.
        mat.EnableKeyword("_CLIPPING_PLANE");
        Graphics.DrawMesh(mesh, at, mat, 0, null, 0, block);
        var on = h.Render();
        var green = Rgba.Of(Color.green);
        var bg = Rgba.Of(Bg);
        int cx = h.Width / 2, cy = h.Height / 2;
        Assert.True(off[cx + 30, cy].Near(green, 2));
        Assert.True(on[cx - 10, cy].Near(green, 2));
        Assert.True(on[cx + 30, cy].Near(bg, 2));
        // The cut runs at the projected x of the plane, with no stray pixels on either side.
        var cam = Camera.main!;
        int edge = (int)cam.WorldToScreenPoint(new Vector3(10.5f, 0, 0)).X;
        for (int x = 0; x < h.Width; x++)
        {
            // Columns within one pixel of the edge are skipped because the projected x is
            // truncated to a whole pixel. Columns that were not green before the cut lie outside
            // the quad and prove nothing.
            if (Math.Abs(x - edge) <= 1 || !off[x, cy].Near(green, 2)) continue;
            // Left of the edge the pixel must be green and right of it must not be, so a cut on
            // the wrong side fails as well.
            Assert.Equal(x < edge, on[x, cy].Near(green, 2));
        }
    }

    [Fact]
    public void A_mesh_of_70000_vertices_draws_with_32_bit_indices()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        // 350 × 200 = 70000 vertices, more than the 65536 that 16-bit indices can address.
        const int cols = 350, rows = 200;
        var v = new Vector3[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                v[r * cols + c] = new Vector3(-6 + 12f * c / (cols - 1), -4 + 8f * r / (rows - 1), 0);
        var ix = new List<int>();
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                // The vertex at the cell's lower left; a + cols is the one above it. The winding
                // matches that of Quads.
                int a = r * cols + c;
                ix.AddRange(new[] { a, a + cols, a + cols + 1, a, a + cols + 1, a + 1 });
            }
        var mesh = new Mesh("big") { indexFormat = IndexFormat.UInt32, vertices = v };
        // SetTriangles reports whether it accepted the indices.
        Assert.True(mesh.SetTriangles(ix.ToArray(), 0));
        var go = new SceneObject("big");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = Mat(Unlit, Color.red);
        var f = h.Render();
        // The top rows use vertex indices above 65535.
        Assert.True(f[h.Width / 2, h.Height - 5].Near(Rgba.Of(Color.red), 2));
        // The bottom rows use the lowest indices, so the two samples cover both ends of the index
        // range.
        Assert.True(f[h.Width / 2, 5].Near(Rgba.Of(Color.red), 2));
        // 349 × 199 cells of two triangles each make 138902; a lower count would mean that part of
        // the index list was lost.
        Assert.Equal(ix.Count / 3, h.Renderer.LastFrameStatistics.triangles);
    }

    [Fact]
    public void Ranged_draws_send_only_their_parts_in_one_call_clip_bad_ranges_and_cull_by_the_parts_box()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        // Three quads of six indices each: left, right, top strip.
        var mesh = Quads((-2, -1, -0.2f, 1, 0), (0.2f, -1, 2, 1, 1), (-1, 1.2f, 1, 1.6f, 2));
        var mat = Mat(Unlit, Color.red);
        var red = Rgba.Of(Color.red);
        var box = new Bounds(); box.SetMinMax(new Vector3(-2, -1, 0), new Vector3(2, 1.6f, 0));

        // Left and top quads; the third range runs past the sub-mesh and is clipped to it.
        Graphics.DrawMeshRanges(mesh, Matrix4x4.identity, mat, 0, 0, null, new[] { 0, 12, 16 }, new[] { 6, 6, 100 }, box);
        var f = h.Render();
        Assert.True(f[h.Width / 4, h.Height / 2].Near(red, 2));
        Assert.True(f[3 * h.Width / 4, h.Height / 2].Near(Rgba.Of(Bg), 2));
        Assert.Equal(1, h.Renderer.LastFrameStatistics.drawCalls);
        // The first two ranges give two triangles each. The third starts at 16 of 18 indices, so
        // clipping leaves two, too few for a triangle.
        Assert.Equal(4, h.Renderer.LastFrameStatistics.triangles);

        // A parts box outside the view culls the draw even though the mesh's own box is in view.
        var away = new Bounds { center = new Vector3(0, 0, -50), extents = Vector3.One };
        Graphics.DrawMeshRanges(mesh, Matrix4x4.identity, mat, 0, 0, null, new[] { 0 }, new[] { 18 }, away);
        f = h.Render();
        Assert.Equal(0, h.Renderer.LastFrameStatistics.drawCalls);
        Assert.Equal(h.Width * h.Height, f.CountNear(Rgba.Of(Bg), 2));

        // With a box per part, a part whose own box is out of view is left out of the call.
        var left = new Bounds(); left.SetMinMax(new Vector3(-2, -1, 0), new Vector3(-0.2f, 1, 0));
        // This box reaches from behind the camera to the quads, so the draw as a whole passes the
        // culling. Only the box per part can then leave out the second range.
        var straddling = new Bounds(); straddling.SetMinMax(new Vector3(-2, -1, -50), new Vector3(2, 1.6f, 0));
        Graphics.DrawMeshRanges(mesh, Matrix4x4.identity, mat, 0, 0, null, new[] { 0, 6 }, new[] { 6, 6 }, straddling, new[] { left, away });
        f = h.Render();
        Assert.Equal(1, h.Renderer.LastFrameStatistics.drawCalls);
        // Two triangles are the left quad alone; four would mean that the part behind the camera
        // was sent.
        Assert.Equal(2, h.Renderer.LastFrameStatistics.triangles);
        Assert.True(f[h.Width / 4, h.Height / 2].Near(red, 2));
    }

    [Fact]
    public void Indices_outside_the_vertices_are_refused_before_upload_and_the_rest_still_draws()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        using var capture = new LogCapture();
        var log = capture.Lines;
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mesh = Quads((-2, -1, 2, 1, 0));
        // Adding a second sub-mesh leaves the first one's indices in place, and the last checks
        // need them.
        mesh.subMeshCount = 2;
        // The mesh has four vertices, so index 70000 is out of range. The whole list is refused,
        // not only the bad entry, as the index count of 0 shows.
        Assert.False(mesh.SetIndices(new[] { 0, 1, 70000 }, MeshTopology.Triangles, 1));
        Assert.Contains(log, l => l.Contains("outside") && l.Contains("sub-mesh 1"));
        Assert.Equal(0, mesh.GetIndexCount(1));
        Graphics.DrawMesh(mesh, Matrix4x4.identity, Mat(Unlit, Color.red), 0, null, 0);
        Graphics.DrawMesh(mesh, Matrix4x4.identity, Mat(Unlit, Color.red), 0, null, 1);
        var f = h.Render();
        Assert.True(f[h.Width / 2, h.Height / 2].Near(Rgba.Of(Color.red), 2));
        // Two draws were queued, but the sub-mesh left empty by the refusal costs no draw call.
        Assert.Equal(1, h.Renderer.LastFrameStatistics.drawCalls);
    }

    [Fact]
    public void Instanced_draw_places_1023_instances_in_one_call()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var cam = h.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, Bg);
        cam.orthographic = true;
        // The grid's rows run from y = -15 to 15 and its quads reach 0.25 further, so a size of
        // 15.5 just holds them all.
        cam.orthographicSize = 15.5f;
        var mesh = Quads((-0.25f, -0.25f, 0.25f, 0.25f, 0));
        var mat = Mat(Unlit, Color.white);
        var m = new Matrix4x4[1023];
        // 1023 = 33 columns × 31 rows. Instance 40, for example, is in column 7 and row 1, at x =
        // -9, y = -14.
        for (int i = 0; i < 1023; i++) m[i] = Matrix4x4.Translate(new Vector3(-16 + i % 33, -15 + i / 33, 0));
        Graphics.DrawMeshInstanced(mesh, 0, mat, m, 1023);
        var f = h.Render();
        var st = h.Renderer.LastFrameStatistics;
        Assert.Equal(1, st.drawCalls);
        Assert.Equal(1, st.instancedDrawCalls);
        // Two triangles per instance, 2046 in all, which shows that none were dropped while the
        // draw stayed one call.
        Assert.Equal(2 * 1023, st.triangles);
        for (int i = 0; i < 1023; i++)
        {
            var p = cam.WorldToScreenPoint(m[i].GetPosition());
            // Looks at the centre of each quad, so a wrong matrix for a single instance is caught
            // and named.
            Assert.True(f[(int)p.X, (int)p.Y].Near(new Rgba(255, 255, 255, 255), 2), $"instance {i} missing");
        }
        // The instance buffer is kept for the next frames.
        int buffers = h.Renderer.InstanceBufferCount;
        // Three more frames with the same draw must reuse what the first one allocated; a buffer
        // made per frame would raise the count.
        for (int k = 0; k < 3; k++) { Graphics.DrawMeshInstanced(mesh, 0, mat, m, 1023); h.Render(); }
        Assert.Equal(buffers, h.Renderer.InstanceBufferCount);
        // 1023 is the most instances one call takes. The exception comes from DrawMeshInstanced
        // itself, before a frame is rendered.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(mesh, 0, mat, new Matrix4x4[1024]));
    }

    [Fact]
    public void A_kept_instance_buffer_sends_only_the_runs_of_placements_in_view()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var cam = h.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, Bg);
        cam.orthographic = true;
        cam.orthographicSize = 4f;
        var mesh = Quads((-0.25f, -0.25f, 0.25f, 0.25f, 0));
        var mat = Mat(Unlit, Color.white);
        // A row of 1023 placements along x, 1 m apart: about a dozen are in view, around the origin.
        var m = new Matrix4x4[1023];
        // Placement 500 is at the origin and the row runs from x = -500 to 522, so nearly all of
        // it lies outside the view.
        for (int i = 0; i < m.Length; i++) m[i] = Matrix4x4.Translate(new Vector3(i - 500, 0, 0));
        var buffer = new InstanceMatrixBuffer(m);
        Graphics.DrawMeshInstanced(mesh, 0, mat, buffer);
        var f = h.Render();
        var st = h.Renderer.LastFrameStatistics;
        // Culling works by chunks, not by single placements, so some placements out of view are
        // sent as well. The limit allows three chunks at two triangles per placement, and at least
        // one quad must be drawn.
        Assert.InRange(st.triangles, 2, 2 * 3 * InstanceMatrixBuffer.ChunkSize);
        Assert.InRange(st.instancedDrawCalls, 1, 2);
        for (int i = 0; i < m.Length; i++)
        {
            var p = cam.WorldToScreenPoint(m[i].GetPosition());
            // Placements outside the window have no pixel to read, and those within two pixels of
            // its sides are skipped too.
            if (p.X < 2 || p.X >= h.Width - 2) continue;
            Assert.True(f[(int)p.X, (int)p.Y].Near(new Rgba(255, 255, 255, 255), 2), $"placement {i} missing");
        }
        // Wholly in view: one call for all of them.
        cam.orthographicSize = 400f;
        Graphics.DrawMeshInstanced(mesh, 0, mat, buffer);
        h.Render();
        st = h.Renderer.LastFrameStatistics;
        // The same buffer serves the wider view: with no chunk left out, the runs join into a
        // single call.
        Assert.Equal(1, st.instancedDrawCalls);
        Assert.Equal(2 * 1023, st.triangles);
        Asset.Destroy(buffer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Transparent_draws_blend_over_opaque_ones_whatever_the_submission_order(bool transparentFirst)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.black);
        var quad = Quads((-2, -2, 2, 2, 0));
        var opaque = Mat(Unlit, Color.green);
        var glass = Mat(NodeTransparent, new Color(1, 0, 0, 0.5f));
        // The green quad is one metre behind the glass. The glass is shifted by 0.5 but still
        // covers the centre of the window.
        void Opaque() => Graphics.DrawMesh(quad, Matrix4x4.Translate(new Vector3(0, 0, 1)), opaque, 0);
        void Glass() => Graphics.DrawMesh(quad, Matrix4x4.Translate(new Vector3(0.5f, 0, 0)), glass, 0);
        // The glass writes no depth, so drawing in the order of submission would let green
        // overwrite it in the glass-first case and give (0, 255, 0). Both orders must give an even
        // mix.
        if (transparentFirst) { Glass(); Opaque(); } else { Opaque(); Glass(); }
        var f = h.Render();
        Assert.True(f[h.Width / 2, h.Height / 2].Near(new Rgba(128, 128, 0, 255), 3), f[h.Width / 2, h.Height / 2].ToString());
    }

    [Fact]
    public void Transparent_draws_are_sorted_back_to_front()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.black);
        var quad = Quads((-2, -2, 2, 2, 0));
        var near = Mat(NodeTransparent, new Color(1, 0, 0, 0.5f));
        var far = Mat(NodeTransparent, new Color(0, 1, 0, 0.5f));
        // The nearer quad is submitted first on purpose: drawn in that order, the centre would be
        // (64, 128, 0) instead.
        Graphics.DrawMesh(quad, Matrix4x4.identity, near, 0);
        Graphics.DrawMesh(quad, Matrix4x4.Translate(new Vector3(0, 0, 1)), far, 0);
        var f = h.Render();
        // far green first (0, 128, 0), then near red over it: (128, 64, 0).
        Assert.True(f[h.Width / 2, h.Height / 2].Near(new Rgba(128, 64, 0, 255), 3), f[h.Width / 2, h.Height / 2].ToString());
    }

    [Fact]
    public void A_draw_request_keeps_the_block_values_it_was_given()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mesh = Quads((-2, -1, -0.2f, 1, 0), (0.2f, -1, 2, 1, 1));
        var mat = Mat(Node, Color.red);
        var block = new MaterialPropertyBlock();
        var vis = new float[] { 1, 0 };
        block.SetFloatArray("_tl_visible_submeshes", vis);
        Graphics.DrawMesh(mesh, Matrix4x4.identity, mat, 0, null, 0, block);
        // The array and the block are both changed after the draw was queued but before it is
        // rendered. If the request kept a reference to either, the left quad would vanish too.
        vis[0] = 0; vis[1] = 0;
        block.SetFloatArray("_tl_visible_submeshes", vis);
        var f = h.Render();
        Assert.True(f[h.Width / 4, h.Height / 2].Near(Rgba.Of(Color.red), 2));
        Assert.True(f[3 * h.Width / 4, h.Height / 2].Near(Rgba.Of(Bg), 2));
    }

    [Fact]
    public void A_box_casts_its_shadow_on_the_floor()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 8, -8), Vector3.Zero, Color.black);
        // Replaces the harness's brighter ambient light, so that the shadowed floor falls well
        // below the limit of 80.
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f, 1);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.shadows = LightShadows.Soft;
        // Light slanting towards the camera, so the shadow falls on floor the camera sees.
        sun.transform.rotation = Quaternion.Euler(50, 180, 0);
        var floor = Primitives.CreatePrimitive(PrimitiveType.Plane);
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        // The box spans y from 1 to 2 and z from -1 to 1. The light moves about 0.84 towards −Z
        // for each metre it falls, so the shadow covers the floor from z of about 0.16 to -2.68.
        // The sample at z = -1.8 lies inside it.
        box.transform.position = new Vector3(0, 1.5f, 0);
        box.transform.localScale = new Vector3(2, 1, 2);
        var f = h.Render();
        System.IO.File.WriteAllBytes("/tmp/shadow.png", Screenshot.EncodePng(FlipBack(f), f.W, f.H));
        Assert.True(h.Renderer.LastFrameStatistics.shadowMapRendered);
        var cam = Camera.main!;
        // Floor points: in the box's shadow in front of it, and well away from it.
        var shadowed = cam.WorldToScreenPoint(new Vector3(0, 0, -1.8f));
        // At x = 3.5 this point is well to the side of the shadow, which is as wide as the box,
        // from x = -1 to 1.
        var lit = cam.WorldToScreenPoint(new Vector3(3.5f, 0, -3f));
        var s = f[(int)shadowed.X, (int)shadowed.Y];
        var l = f[(int)lit.X, (int)lit.Y];
        Assert.True(l.R > 200, $"lit floor {l}");
        Assert.True(s.R < 80, $"shadowed floor {s}");
        // Without shadow casting the same spot is lit.
        box.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off;
        var g = h.Render();
        // Only the casting was turned off, so this proves that the dark spot was the shadow and
        // not the box covering the floor or its shading.
        Assert.True(g[(int)shadowed.X, (int)shadowed.Y].R > 200);
    }

    [Theory]
    [InlineData(QualitySettings.kLow, 1024)]
    [InlineData(QualitySettings.kMedium, 2048)]
    [InlineData(QualitySettings.kHigh, 4096)]
    public void Each_quality_level_draws_the_shadow_with_its_map_size_and_filter(int level, int map_size)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        // The level is set before the harness opens, so the first frame already uses it. It is
        // static, and the finally block puts it back to medium for the other tests.
        QualitySettings.SetQualityLevel(level);
        try
        {
            using var h = new RenderHarness();
            h.MakeCamera(new Vector3(0, 8, -8), Vector3.Zero, Color.black);
            RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f, 1);
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.shadows = LightShadows.Soft;
            sun.transform.rotation = Quaternion.Euler(50, 180, 0);
            Primitives.CreatePrimitive(PrimitiveType.Plane);
            var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
            box.transform.position = new Vector3(0, 1.5f, 0);
            box.transform.localScale = new Vector3(2, 1, 2);
            var f = h.Render();
            // The size is read from the renderer after a frame, so it is the one used and not
            // merely the one asked for.
            Assert.Equal(map_size, h.Renderer.ShadowMapSizeInUse);
            var cam = Camera.main!;
            var shadowed = cam.WorldToScreenPoint(new Vector3(0, 0, -1.8f));
            var lit = cam.WorldToScreenPoint(new Vector3(3.5f, 0, -3f));
            // The scene has the same light and box as the shadow test above, so the same two floor
            // points serve at each level.
            Assert.True(f[(int)lit.X, (int)lit.Y].R > 200);
            Assert.True(f[(int)shadowed.X, (int)shadowed.Y].R < 80);
            // A change of level applies to the next frame drawn.
            QualitySettings.SetQualityLevel(level == QualitySettings.kHigh ? QualitySettings.kLow : QualitySettings.kHigh);
            h.Render();
            Assert.Equal(QualitySettings.Current.shadowMapSize, h.Renderer.ShadowMapSizeInUse);
        }
        finally { QualitySettings.SetQualityLevel(QualitySettings.kMedium); }
    }

    [Fact]
    public void Line_and_point_sub_meshes_draw()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var cam = h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.black);
        var mesh = new Mesh("lp") { vertices = new[] { new Vector3(-2, -1, 0), new Vector3(2, -1, 0), new Vector3(0, 1, 0) } };
        mesh.subMeshCount = 2;
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 0);
        mesh.SetIndices(new[] { 2 }, MeshTopology.Points, 1);
        var go = new SceneObject("lp");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Materials pair with sub-meshes by index: red for the line, green for the point.
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { Mat(Unlit, Color.red), Mat(Unlit, Color.green) };
        var f = h.Render();
        // A line or point may be only a pixel wide and can fall beside the truncated projected
        // position, so the 3 × 3 pixels around it are searched.
        bool Near(Vector3 world, Rgba c)
        {
            var p = cam.WorldToScreenPoint(world);
            for (int dy = -1; dy <= 1; dy++) for (int dx = -1; dx <= 1; dx++)
                if (f[(int)p.X + dx, (int)p.Y + dy].Near(c, 2)) return true;
            return false;
        }
        Assert.True(Near(new Vector3(0, -1, 0), Rgba.Of(Color.red)));
        Assert.True(Near(new Vector3(-1.5f, -1, 0), Rgba.Of(Color.red)));
        Assert.True(Near(new Vector3(0, 1, 0), Rgba.Of(Color.green)));
        // One draw call for each sub-mesh, since topology and material both differ.
        Assert.Equal(2, h.Renderer.LastFrameStatistics.drawCalls);
    }

    /// <summary>
    /// Builds the scene around offset, renders one frame and removes everything again, so that two
    /// calls in one harness can be compared. Camera, floor and box all move by the offset, which
    /// leaves the view of them unchanged.
    /// </summary>
    private static Frame LitScene(RenderHarness h, Vector3 offset, bool shadows)
    {
        var cam = h.MakeCamera(offset + new Vector3(3, 4, -6), offset, Color.black);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(50, 30, 0);
        sun.shadows = shadows ? LightShadows.Hard : LightShadows.None;
        var floor = Primitives.CreatePrimitive(PrimitiveType.Plane);
        floor.transform.position = offset;
        // Near 100000 neighbouring floats are 1/128 apart, so the eighths and quarters added to
        // the offset are kept.
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        // Offsets that floats hold exactly at 100 km, so both scenes are the same geometry.
        box.transform.position = offset + new Vector3(0.25f, 0.75f, 0.125f);
        box.transform.rotation = Quaternion.Euler(0, 25, 0);
        var f = h.Render();
        // Immediate destruction matters: with the deferred kind, this camera, light and floor
        // would still be there when the second scene is drawn.
        SceneObject.DestroyImmediate(cam.sceneObject); SceneObject.DestroyImmediate(sun.sceneObject);
        SceneObject.DestroyImmediate(floor); SceneObject.DestroyImmediate(box);
        return f;
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 300)]     // shadow texels line up differently in world space: a few penumbra pixels move
    public void A_scene_100_km_from_the_origin_renders_like_the_same_scene_at_the_origin(bool shadows, int maxDifferentPixels)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var atOrigin = LitScene(h, Vector3.Zero, shadows);
        var far = LitScene(h, new Vector3(100000, 0, 100000), shadows);
        // Two black frames would not differ at all, so the scene must first be shown to cover
        // enough of the window.
        Assert.True(atOrigin.Count(p => p.R > 30) > 5000);
        // Channels may differ by up to 8 before a pixel counts, which leaves room for small
        // rounding in the shading.
        int diff = far.Differences(atOrigin, 8);
        Assert.True(diff <= maxDifferentPixels, $"{diff} pixels differ");
    }

    [Theory]
    [InlineData(0.3f, 5000f)]
    [InlineData(0.1f, 100000f)]
    public void Faces_1_mm_apart_seen_from_200_m_do_not_fight(float near, float far)
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        // An ordinary 24-bit depth buffer steps by about z² / (near × 2^24). At 200 m with near =
        // 0.1 that is some 24 mm, far too coarse for faces 1 mm apart, so the test makes sense
        // only with reversed float depth.
        Assert.True(h.Renderer.UseReversedFloatDepth);
        h.MakeCamera(new Vector3(0, 30, -200), new Vector3(0, 0, 0), Color.black, near, far);
        var back = Quads((-40, -40, 40, 40, 0));
        var rot = Matrix4x4.Rotate(Quaternion.Euler(20, 10, 0));
        Graphics.DrawMesh(back, rot, Mat(Unlit, Color.green), 0);
        // The front face is 1 mm nearer the camera (the quads face −Z).
        Graphics.DrawMesh(back, rot * Matrix4x4.Translate(new Vector3(0, 0, -0.001f)), Mat(Unlit, Color.red), 0);
        var f = h.Render();
        // The flag above says that the mode is wanted; this one, read after a frame, says that it
        // was in effect.
        Assert.True(h.Renderer.ReversedDepthActive);
        int red = f.CountNear(Rgba.Of(Color.red), 2), green = f.CountNear(Rgba.Of(Color.green), 2);
        Assert.True(red > 1000);
        // The faces are the same size and nearly coincide, so a green pixel would mean that the
        // rear face won the depth test.
        Assert.Equal(0, green);
    }

    [Fact]
    public void Cameras_draw_in_rising_depth_with_their_viewports_and_culling_masks()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        var main = h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        // Layer 0 only, so the main camera leaves out the green quad on layer 6.
        main.cullingMask = 1 << 0;
        var gizmoGo = new SceneObject("axis");
        var gizmo = gizmoGo.AddComponent<Camera>();
        // The higher depth makes this camera draw second, and clearing depth alone keeps the
        // colours beneath while the model cannot hide the gizmo's quad.
        gizmo.depth = 1; gizmo.clearFlags = CameraClearFlags.Depth; gizmo.cullingMask = 1 << 6;
        // Fractions of the window measured from the bottom-left: in 200 × 150 pixels this is x
        // from 150 and y from 75, the upper right corner. Pixel (175, 112) is its middle, and
        // (152, 147) lies inside it but beside the quad.
        gizmo.rect = new Rect(0.75f, 0.5f, 0.25f, 0.5f);
        gizmoGo.transform.position = new Vector3(0, 0, -3);
        var model = Primitives.CreatePrimitive(PrimitiveType.Quad);
        // Scaled to fill the main view, so that red is expected wherever the gizmo's quad is not.
        model.transform.localScale = new Vector3(20, 20, 1);
        model.GetComponent<MeshRenderer>()!.sharedMaterial = Mat(Unlit, Color.red);
        var cube = Primitives.CreatePrimitive(PrimitiveType.Quad);
        cube.layer = 6;
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = Mat(Unlit, Color.green);
        var f = h.Render();
        Assert.True(f[20, 20].Near(Rgba.Of(Color.red), 2));          // main view: the model only
        Assert.True(f[100, 75].Near(Rgba.Of(Color.red), 2));         // the layer-6 quad is not in the main camera
        Assert.True(f[175, 112].Near(Rgba.Of(Color.green), 2));      // gizmo viewport: its own quad over the model
        Assert.True(f[152, 147].Near(Rgba.Of(Color.red), 2));        // depth-only clear keeps the main view's colour
    }

    [Fact]
    public void Destroyed_meshes_are_freed_at_the_end_of_the_frame_or_at_once()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var a = Quads((-2, -1, 2, 1, 0));
        var b = Quads((-2, -1, 2, 1, 0));
        Graphics.DrawMesh(a, Matrix4x4.identity, Mat(Unlit, Color.red), 0);
        h.Render();
        // The mesh holds GPU memory once it has been drawn, which gives the later zero its
        // meaning.
        Assert.True(a.GpuBytes > 0);
        Graphics.DrawMesh(a, Matrix4x4.identity, Mat(Unlit, Color.red), 0);
        // Destroyed after its draw was queued: the request must still be served in the coming
        // frame, and the memory is released only after that.
        Asset.Destroy(a);
        Assert.False(a.IsDestroyed);
        var f = h.Render();
        Assert.True(f[h.Width / 2, h.Height / 2].Near(Rgba.Of(Color.red), 2));   // still drawn in the frame it was destroyed
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, a.GpuBytes);
        // The immediate form marks the mesh as destroyed before any further frame runs.
        Asset.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Graphics.DrawMesh(a, Matrix4x4.identity, Mat(Unlit, Color.red), 0);
        // A draw queued with a destroyed mesh leaves the background showing and does not throw.
        Assert.True(h.Render()[h.Width / 2, h.Height / 2].Near(Rgba.Of(Bg), 2));
    }

    [Fact]
    public void Keyword_variants_are_compiled_once_and_reused()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Bg);
        var mesh = Quads((-2, -1, 2, 1, 0));
        // The two materials differ only in a keyword that the shader does not know, which must not
        // lead to a variant of its own.
        var a = Mat(Node, Color.red); a.EnableKeyword("_CLIPPING_PLANE"); a.EnableKeyword("UNKNOWN_KEYWORD");
        var b = Mat(Node, Color.red); b.EnableKeyword("_CLIPPING_PLANE");
        Graphics.DrawMesh(mesh, Matrix4x4.identity, a, 0);
        h.Render();
        // The counter is static and includes what earlier tests compiled, so only its change from
        // here on can be checked.
        int compiled = ShaderCache.CompileCount;
        Graphics.DrawMesh(mesh, Matrix4x4.identity, a, 0);
        Graphics.DrawMesh(mesh, Matrix4x4.identity, b, 0);
        h.Render();
        // Material b is drawn for the first time after the count was taken, so an equal count
        // shows that it shares the variant compiled for a.
        Assert.Equal(compiled, ShaderCache.CompileCount);
    }
}

/// <summary>
/// Checks that TextLabel puts dark glyphs into the world before a white background and removes them
/// when its text becomes empty.
/// </summary>
public class TextLabelTests
{
    [Fact]
    public void A_text_label_draws_its_glyphs_in_the_world()
    {
        Assert.SkipUnless(RenderHarness.Available, "no X display");
        using var h = new RenderHarness();
        h.MakeCamera(new Vector3(0, 0, -2), Vector3.Zero, Color.white);
        var go = new SceneObject("label");
        var label = go.AddComponent<TextLabel>();
        label.text = "TOP";
        label.size = new Vector2(1.5f, 1f);
        h.Render();
        // The second frame is the one examined; the first comes before it so that the label can be
        // built.
        var f = h.Render();
        Assert.NotNull(label.texture);
        // The background is white, so pixels with a low red value can only come from the glyphs.
        int ink = f.Count(p => p.R < 100);
        Assert.True(ink > 200, $"{ink} dark pixels");
        // Changing the text rebuilds it.
        label.text = "";
        h.Render();
        // An empty text must leave no glyph of the old one behind. Again a frame is rendered first
        // and the next one is checked.
        Assert.True(h.Render().Count(p => p.R < 100) == 0);
    }
}
