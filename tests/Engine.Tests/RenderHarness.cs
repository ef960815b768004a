/*
 * Opens a 200 by 150 window with the scene renderer installed and hands a test its frames as Frame
 * objects, whose pixels are compared as Rgba values. A test constructs the harness, makes a
 * camera, queues its draws and calls Render, which runs one frame and turns the rows over so that
 * y grows upwards. The constructor also sets static render settings, so a test that needs other
 * values sets them afterwards. Dispose must run before the next harness is opened, because both
 * use the same static application state.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A hidden window with the scene renderer; frames are read back bottom row first.</summary>
internal sealed class RenderHarness : IDisposable
{
    public readonly RaylibWindow Window;
    public readonly SceneRenderer Renderer;
    public readonly int Width, Height;

    public const int Size_W = 200, Size_H = 150;

    public RenderHarness()
    {
        Width = Size_W; Height = Size_H;
        Window = TestWindow.Open(Size_W, Size_H, "render test");
        Application.ResetForTests(Window);
        Renderer = SceneRenderer.Install();
        // Pixel-exact comparisons around outlines: the antialiasing pass (AntialiasingTests) would shade the pixels beside them.
        PostAntialiasing.modeOverride = AntialiasingMode.Off;
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.4f, 1);
        RenderSettings.shadowDistance = 150f;
    }

    public static bool Available => RaylibWindow.DisplayAvailable();

    public Camera MakeCamera(Vector3 position, Vector3 lookAt, Color background, float near = 0.3f, float far = 1000f)
    {
        var go = new SceneObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.nearClipPlane = near; cam.farClipPlane = far;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>Runs one frame and returns its pixels, bottom row first.</summary>
    public Frame Render(Action? beforeDraw = null)
    {
        var px = TestWindow.RenderFrame(Window, out int w, out int h);
        var flipped = new byte[px.Length];
        int row = w * 4;
        // Row y goes to h - 1 - y: with 150 rows, row 0 lands in row 149.
        for (int y = 0; y < h; y++) System.Buffer.BlockCopy(px, y * row, flipped, (h - 1 - y) * row, row);
        return new Frame(flipped, w, h);
    }

    public void Dispose()
    {
        // This reset runs while the window is still open; the last one comes after shutdown and is
        // given no backend.
        Application.ResetForTests(Window);
        Graphics.EndFrame();
        Window.Shutdown();
        Application.ResetForTests();
    }
}

internal readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Alpha is left out of the comparison; use == where it matters.
    /// </summary>
    public bool Near(Rgba o, int tol) => Math.Abs(R - o.R) <= tol && Math.Abs(G - o.G) <= tol && Math.Abs(B - o.B) <= tol;
    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128. Clamping first
    /// keeps the cast within a byte.
    /// </summary>
    public static Rgba Of(Color c) { c = c.Clamped; return new((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f), (byte)(c.a * 255 + 0.5f)); }
    public override string ToString() => $"({R},{G},{B},{A})";
}

/// <summary>Pixels with the origin at the bottom-left.</summary>
internal sealed class Frame
{
    public readonly byte[] Px; public readonly int W, H;
    public Frame(byte[] px, int w, int h) { Px = px; W = w; H = h; }
    /// <summary>
    /// x is not checked against W: x = W reads the first pixel of the next row up.
    /// </summary>
    public Rgba this[int x, int y] { get { int i = (y * W + x) * 4; return new Rgba(Px[i], Px[i + 1], Px[i + 2], Px[i + 3]); } }
    public int Count(Func<Rgba, bool> pred) { int n = 0; for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) if (pred(this[x, y])) n++; return n; }
    public int CountNear(Rgba c, int tol) => Count(p => p.Near(c, tol));
    /// <summary>
    /// The loop runs over this frame's size, so the other frame must have the same width and
    /// height.
    /// </summary>
    public int Differences(Frame o, int tol) { int n = 0; for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) if (!this[x, y].Near(o[x, y], tol)) n++; return n; }
}
