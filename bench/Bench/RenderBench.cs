/*
 * Measures how long SceneRenderer takes to draw fixed loads and saves the figures, then a bar
 * chart of the times. Run opens a hidden window, installs the renderer and a camera, and builds
 * its meshes with Grid and its placements with PlaceOnScreen. Cases that are compared with each
 * other go through InterleavedTimes, which switches set-up before each case, while the stand-alone
 * loads go through Measure. Both submit the draws again for each frame, run one application frame
 * and wait for GL to finish before reading the clock. BareRenderer takes the scene renderer's
 * place for the reference case, so the application's current renderer is shared state that has to
 * be put back afterwards.
 */
using System.Diagnostics;
using Engine;
using Silk.NET.OpenGL;
using Viewer;

namespace Bench;

/// <summary>
/// Frame times of the scene renderer at 1280×800 in a hidden window: one 1M-triangle mesh with the
/// scene shader against the same buffers drawn by one bare GL call with a trivial shader (the
/// physical limit on a software rasteriser), 1000 draws of 1000 triangles, 20 instanced calls of
/// 1000 placements and 5000 small draws.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// The 0.625 in Grid is this height divided by this width (800 / 1280), and BareRenderer uses
    /// both for its viewport, so a new window size means changing Grid too.
    /// </summary>
    private const int W = 1280, H = 800;

    /// <summary>
    /// Returns 1 without a display and 0 once the figures are saved. An exception while measuring
    /// passes through the finally block and skips the save, so a failed run writes no partial
    /// result.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!RaylibWindow.DisplayAvailable()) { Console.WriteLine("no X display: run under xvfb-run"); return 1; }
        // The first argument is the number of timed frames per stand-alone case; a missing or
        // non-numeric one gives 15. The interleaved cases use twice that as their number of
        // rounds.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 15;
        var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Hidden = true, Title = "render bench", Resizable = false });
        var r = new BenchResult("render");
        var labels = new List<string>(); var values = new List<double>();
        // The saved figure is rounded to two decimals while the chart gets the unrounded time.
        // Adding label and value together keeps the two lists the same length, which Plot relies
        // on.
        void Fig(string key, double ms) { r.Add(key, Math.Round(ms, 2), "ms"); labels.Add(key); values.Add(ms); }
        try
        {
            // The window comes first because compiling shaders and installing the renderer need
            // its GL context.
            Application.ResetForTests(window);
            ShaderFactory.Initialize();
            var renderer = SceneRenderer.Install();
            var cam = MakeCamera();
            Application.RunFrame();
            r.Add("gl", GLDevice.Version + " / " + GLDevice.Renderer);

            // Empty frame, with and without the float-depth target (the blit is its extra cost).
            var empty = Interleaved(frames * 2, new (Action, Action?)[]
            {
                (() => renderer.UseReversedFloatDepth = true, null),
                (() => renderer.UseReversedFloatDepth = false, null),
            });
            // The second case ran last and left the flag off, so it is switched on again before
            // the next section.
            renderer.UseReversedFloatDepth = true;
            Fig("empty_frame_float_depth", empty[0]);
            Fig("empty_frame_window_depth", empty[1]);

            // 1. One 1M-triangle mesh: scene shader (lit, visibility array) vs one bare draw.
            var big = Grid(708, 708, 20f);
            // Carries the same colour as the bare draw's uniform and the other two materials, so
            // the cases differ in shading work and not in what they paint.
            var sceneMat = new Material(ShaderFactory.OpaqueShader()) { color = new Engine.Color(0.8f, 0.7f, 0.6f, 1), enableInstancing = true };
            var block = new MaterialPropertyBlock();
            // Sets all 256 entries to 1, so that no submesh is hidden through the visibility
            // array.
            block.SetFloatArray(ShaderFactory.visible_submeshes_property_id, new float[256].Select(_ => 1f).ToArray());
            var head = new SceneObject("headlight").AddComponent<Light>();
            // Parented with local placement kept, so the light sits at the camera and turns with
            // it.
            head.transform.SetParent(cam.transform, false);
            var sun = new SceneObject("sun").AddComponent<Light>();
            sun.transform.rotation = Engine.Quaternion.Euler(50, 30, 0);
            sun.intensity = 0.6f;
            void DrawBig() => Graphics.DrawMesh(big, Engine.Matrix4x4.identity, sceneMat, 0, null, 0, block);
            long tris = big.TriangleCount(0);
            // The real count is 707 × 707 × 2 = 999,698 triangles, since 708 vertices a side make
            // 707 cells.
            r.Add("big_mesh_triangles", tris);
            // Measured in turns (one frame each) so that load from other processes hits every case alike.
            var bare = new BareRenderer(big, cam);
            var unlitMat = new Material(ShaderFactory.UnlitShader()) { color = new Engine.Color(0.8f, 0.7f, 0.6f, 1) };
            var diffuseMat = new Material(ShaderFactory.OpaqueShader()) { color = new Engine.Color(0.8f, 0.7f, 0.6f, 1), enableInstancing = true };
            diffuseMat.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
            // The position in this array is the case number used below: 0 scene shader, 1 the same
            // with window depth, 2 bare call, 3 soft shadows, 4 unlit, 5 no specular. Each
            // scene-renderer case sets renderer, depth mode and shadows in full, because it would
            // otherwise inherit them from the case before it. The bare case has no per-frame
            // action, as its renderer draws the mesh itself. Inserting a case shifts the indices
            // in the lines that read the results.
            var resTimes = InterleavedTimes(frames * 2, new (Action, Action?)[]
            {
                (() => { Application.Renderer = renderer; renderer.UseReversedFloatDepth = true; sun.shadows = LightShadows.None; }, DrawBig),
                (() => { Application.Renderer = renderer; renderer.UseReversedFloatDepth = false; sun.shadows = LightShadows.None; }, DrawBig),
                (() => Application.Renderer = bare, null),
                (() => { Application.Renderer = renderer; renderer.UseReversedFloatDepth = true; sun.shadows = LightShadows.Soft; }, DrawBig),
                (() => { Application.Renderer = renderer; renderer.UseReversedFloatDepth = true; sun.shadows = LightShadows.None; }, () => Graphics.DrawMesh(big, Engine.Matrix4x4.identity, unlitMat, 0, null, 0, block)),
                (() => { Application.Renderer = renderer; renderer.UseReversedFloatDepth = true; sun.shadows = LightShadows.None; }, () => Graphics.DrawMesh(big, Engine.Matrix4x4.identity, diffuseMat, 0, null, 0, block)),
            });
            // Sets the state explicitly so that the sections below do not depend on which case
            // happens to be last in the list.
            Application.Renderer = renderer; renderer.UseReversedFloatDepth = true; sun.shadows = LightShadows.None;
            var res = resTimes.Select(BenchResult.Median).ToArray();
            double scene = res[0], bareMs = res[2];
            Fig("mesh_1M_scene_shader", scene);
            Fig("mesh_1M_scene_shader_window_depth", res[1]);
            Fig("mesh_1M_bare_gl_call", bareMs);
            Fig("mesh_1M_scene_shader_with_shadow_map", res[3]);
            Fig("mesh_1M_unlit_scene_shader", res[4]);
            // Compares the scene shader with the bare call round by round, so this figure can
            // differ slightly from dividing the two medians reported above.
            double ratio = RoundRatio(resTimes, 0, 2);
            r.Add("mesh_1M_ratio_scene_to_bare", Math.Round(ratio, 3));
            r.Add("mesh_1M_ratio_window_depth_to_bare", Math.Round(RoundRatio(resTimes, 1, 2), 3));
            r.Add("mesh_1M_ratio_unlit_to_bare", Math.Round(RoundRatio(resTimes, 4, 2), 3));
            Fig("mesh_1M_scene_shader_no_specular", res[5]);
            r.Add("mesh_1M_ratio_no_specular_to_bare", Math.Round(RoundRatio(resTimes, 5, 2), 3));
            r.Add("mesh_1M_target_ratio", 1.25);
            // Tests the unrounded ratio. A ratio of 1.2504 is therefore saved as 1.25 and still
            // counts as outside the target.
            r.Add("mesh_1M_within_target", ratio <= 1.25);
            // The first field of this file is the one-minute load average, kept so that a slow run
            // can be told from a busy machine. Systems without the file record a question mark.
            r.Add("load_average_1min", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?");

            // 2. 1000 draws of 1000 triangles (per-draw property blocks, as combined meshes draw).
            var k1 = Grid(23, 22, 0.5f);
            // Records the true size: 23 × 22 vertices give 22 × 21 × 2 = 924 triangles, a little
            // under the round number in the figure names.
            r.Add("small_mesh_triangles", k1.TriangleCount(0));
            // 40 × 25 cells hold exactly the 1000 placements, so no two share a position.
            var mats = Enumerable.Range(0, 1000).Select(i => PlaceOnScreen(i, 40, 25)).ToArray();
            Fig("draws_1000_of_1000_triangles", Measure(frames, () => { foreach (var m in mats) Graphics.DrawMesh(k1, m, sceneMat, 0, null, 0, block); }));
            // The statistics describe the latest frame only, so they must be read before the next
            // Measure call replaces them.
            r.Add("draws_1000_of_1000_triangles_draw_calls", renderer.LastFrameStatistics.drawCalls);

            // 3. 20 instanced calls of 1000 placements of a 1000-triangle mesh (the viewer's batches hold up to 1023).
            var inst = Enumerable.Range(0, 20).Select(b => Enumerable.Range(0, 1000).Select(i => PlaceOnScreen(b * 1000 + i, 160, 125, 0.2f)).ToArray()).ToArray();
            var cube = Primitives.GetMesh(Engine.PrimitiveType.Cube);
            // The 20 arrays of 1000 matrices are built once, outside the timed part. Numbering
            // them b * 1000 + i over 160 × 125 = 20,000 cells gives each placement its own cell.
            Fig("instanced_20_calls_of_1000_placements_1000_tris", Measure(frames, () => { foreach (var m in inst) Graphics.DrawMeshInstanced(k1, 0, sceneMat, m, 1000, block); }));
            r.Add("instanced_draw_calls", renderer.LastFrameStatistics.instancedDrawCalls);
            r.Add("instanced_triangles", renderer.LastFrameStatistics.triangles);
            Fig("instanced_20_calls_of_1000_cubes", Measure(frames, () => { foreach (var m in inst) Graphics.DrawMeshInstanced(cube, 0, sceneMat, m, 1000, block); }));
            r.Add("instance_buffers_kept", renderer.InstanceBufferCount);

            // 4. 5000 small draws (12-triangle boxes), each with its own matrix and block.
            var many = Enumerable.Range(0, 5000).Select(i => PlaceOnScreen(i, 100, 50, 0.15f)).ToArray();
            // 100 × 50 cells match the 5000 placements. The matrices are made beforehand, so the
            // time covers submitting and drawing only.
            Fig("draws_5000_small", Measure(frames, () => { foreach (var m in many) Graphics.DrawMesh(cube, m, sceneMat, 0, null, 0, block); }));
            r.Add("draws_5000_small_draw_calls", renderer.LastFrameStatistics.drawCalls);
        }
        finally
        {
            // Runs on failure as well, so neither the window nor the application state set up here
            // outlives the benchmark.
            window.Shutdown();
            Application.ResetForTests();
        }
        r.Save();
        // The figures are already saved at this point, so a chart that cannot be drawn or written
        // costs a message and not the run.
        try { Plot(labels, values, Path.Combine(BenchResult.ResultsDir, "render.png")); }
        catch (Exception e) { Console.WriteLine("plot not written: " + e.Message); }
        return 0;
    }

    /// <summary>
    /// Builds the camera that all cases share, on the negative Z side, which is where the grid's
    /// normals point.
    /// </summary>
    private static Camera MakeCamera()
    {
        var go = new SceneObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.nearClipPlane = 0.3f; cam.farClipPlane = 2000;
        cam.backgroundColor = new Engine.Color(0.7f, 0.8f, 0.9f, 1);
        go.transform.position = new Vector3(0, 0, -18);
        return cam;
    }

    /// <summary>A grid of (cols − 1) × (rows − 1) × 2 triangles in the XY plane facing the camera.</summary>
    private static Mesh Grid(int cols, int rows, float size)
    {
        // Vertices are stored row by row, so the vertex at column x and row y has index y * cols +
        // x, which the triangle loop relies on.
        var v = new Vector3[cols * rows];
        var n = new Vector3[v.Length];
        var uv1 = new Vector2[v.Length];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                // Centres the grid on the origin: size 20 spans −10 to 10 across and −6.25 to 6.25
                // up. Dividing by cols − 1 and rows − 1 puts the last vertices exactly on the
                // edge, and requires at least two of each.
                v[y * cols + x] = new Vector3(size * (x / (float)(cols - 1) - 0.5f), size * 0.625f * (y / (float)(rows - 1) - 0.5f), 0);
                n[y * cols + x] = -Vector3.UnitZ;
            }
        var ix = new int[(cols - 1) * (rows - 1) * 6];
        int k = 0;
        for (int y = 0; y < rows - 1; y++)
            for (int x = 0; x < cols - 1; x++)
            {
                int a = y * cols + x;
                // Splits the cell whose lower-left vertex is a into two triangles with the same
                // winding. With 708 columns and a = 0 they are (0, 708, 709) and (0, 709, 1).
                ix[k++] = a; ix[k++] = a + cols; ix[k++] = a + cols + 1;
                ix[k++] = a; ix[k++] = a + cols + 1; ix[k++] = a + 1;
            }
        // Sixteen-bit indices cannot address the 501,264 vertices of the large grid, so the format
        // follows the vertex count. The second UV set stays all zeros.
        var m = new Mesh("grid") { indexFormat = v.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16, vertices = v, normals = n, uv2 = uv1 };
        m.SetTriangles(ix, 0);
        return m;
    }

    /// <summary>
    /// Maps a running number to the centre of a cell in a field 31 wide and 19 high around the
    /// origin, with a fixed tilt. For i = 41 in 40 × 25 cells, column and row are both 1, giving x
    /// = −14.3375 and y = −8.36. Numbers beyond cols × rows wrap round to cells already used.
    /// </summary>
    private static Engine.Matrix4x4 PlaceOnScreen(int i, int cols, int rows, float scale = 1f)
    {
        int c = i % cols, rr = (i / cols) % rows;
        var p = new Vector3(-15.5f + 31f * (c + 0.5f) / cols, -9.5f + 19f * (rr + 0.5f) / rows, 0);
        return Engine.Matrix4x4.TRS(p, Engine.Quaternion.Euler(20, 30, 0), Vector3.One * scale);
    }

    /// <summary>
    /// Gives the median time of one load drawn several times in a row. The time covers the
    /// per-frame submission as well as the frame itself.
    /// </summary>
    private static double Measure(int frames, Action? perFrame = null)
    {
        var gl = GLDevice.Gl!;
        // Three untimed frames absorb first-use costs such as buffer uploads.
        for (int i = 0; i < 3; i++) { perFrame?.Invoke(); Application.RunFrame(); gl.Finish(); }
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            perFrame?.Invoke();
            Application.RunFrame();
            // GL may return before the drawing is done; without waiting here, part of a frame's
            // work would be charged to a later frame or missed.
            gl.Finish();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchResult.Median(times);
    }

    /// <summary>Medians of several set-ups measured in turns, one frame each, so that load from other processes hits them alike.</summary>
    private static double[] Interleaved(int rounds, (Action setup, Action? perFrame)[] cases) =>
        InterleavedTimes(rounds, cases).Select(BenchResult.Median).ToArray();

    /// <summary>Median over rounds of the ratio of two cases measured in the same round (steadier than a ratio of medians under load).</summary>
    private static double RoundRatio(List<double>[] times, int a, int b) =>
        BenchResult.Median(times[a].Zip(times[b], (x, y) => x / y).ToList());

    /// <summary>
    /// Runs every case once per round and returns one list of times per case. Entry k of each list
    /// comes from round k, and RoundRatio pairs the lists on that basis, so a time must be added
    /// for all cases or for none.
    /// </summary>
    private static List<double>[] InterleavedTimes(int rounds, (Action setup, Action? perFrame)[] cases)
    {
        var gl = GLDevice.Gl!;
        var times = cases.Select(_ => new List<double>()).ToArray();
        // Rounds −2 and −1 are warm-up and are not recorded. With 30 rounds asked for, 32 are run
        // and each list ends with 30 times.
        for (int round = -2; round < rounds; round++)
            for (int c = 0; c < cases.Length; c++)
            {
                cases[c].setup();
                // This untimed frame takes the cost of changing renderer, depth target or shadows,
                // which would otherwise fall on the timed frame after it.
                cases[c].perFrame?.Invoke(); Application.RunFrame(); gl.Finish();   // settle after the switch
                var sw = Stopwatch.StartNew();
                cases[c].perFrame?.Invoke();
                Application.RunFrame();
                gl.Finish();
                if (round >= 0) times[c].Add(sw.Elapsed.TotalMilliseconds);
            }
        return times;
    }

    /// <summary>The same vertex and index buffers drawn by one glDrawElements with position-only shading.</summary>
    private sealed class BareRenderer : IFrameRenderer
    {
        private readonly Mesh _mesh;
        private readonly Camera _cam;
        private ShaderProgram? _prog;

        public BareRenderer(Mesh mesh, Camera cam) { _mesh = mesh; _cam = cam; }

        public unsafe void RenderFrame(Scene scene, IPlatformBackend backend)
        {
            var gl = GLDevice.Gl!;
            GLDevice.FlushRaylib();
            // Compiled on first use, when GL is known to be ready. That happens in a warm-up
            // round, so compilation does not enter the timings.
            _prog ??= ShaderProgram.Compile(gl, Array.Empty<string>(), ShaderSource.BareVertex, ShaderSource.BareFragment, "bare");
            _mesh.EnsureUploaded();
            // Draws straight into the window's own framebuffer, with no intermediate target to
            // copy from.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, W, H);
            gl.ClearColor(0.7f, 0.8f, 0.9f, 1);
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(DepthFunction.Less);
            gl.Disable(EnableCap.Blend);
            gl.Disable(EnableCap.CullFace);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            gl.UseProgram(_prog!.Id);
            // Only projection and view are multiplied, because the scene renderer's case also
            // draws the mesh with an identity matrix.
            Span<float> m = stackalloc float[16];
            (_cam.projectionMatrix * _cam.worldToCameraMatrix).CopyTo(m);
            fixed (float* p = m) gl.UniformMatrix4(_prog.uMvp, 1, false, p);
            gl.Uniform4(_prog.uColor, 0.8f, 0.7f, 0.6f, 1f);
            gl.BindVertexArray(_mesh.vao);
            // The index type has to agree with the uploaded index buffer; the large grid, the only
            // mesh given to this class, is marked as 32-bit.
            gl.DrawElements(Silk.NET.OpenGL.PrimitiveType.Triangles, (uint)_mesh.GetIndexCount(0), DrawElementsType.UnsignedInt, null);
            // Unbinding matters because an index buffer bound later would otherwise be recorded in
            // this mesh's vertex array.
            gl.BindVertexArray(0);
            gl.UseProgram(0);
            gl.Disable(EnableCap.DepthTest);
            gl.Enable(EnableCap.Blend);
        }
    }

    /// <summary>
    /// Draws one horizontal bar per figure. Bars sit at positions 0, 1, 2 and so on, and the ticks
    /// use the same positions to attach each name to its bar.
    /// </summary>
    private static void Plot(List<string> labels, List<double> values, string path)
    {
        var plt = new ScottPlot.Plot();
        var bars = plt.Add.Bars(values.ToArray());
        bars.Horizontal = true;
        plt.Axes.Left.SetTicks(Enumerable.Range(0, labels.Count).Select(i => (double)i).ToArray(), labels.ToArray());
        // Reserves room for the long figure names beside the bars.
        plt.Axes.Left.MinimumSize = 420;
        plt.XLabel("median frame time (ms)");
        plt.Title("Scene renderer, 1280×800, llvmpipe");
        plt.SavePng(path, 1400, 700);
        Console.WriteLine($"written {path}");
    }
}
