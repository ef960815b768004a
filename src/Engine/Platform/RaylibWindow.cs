using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 800;
    public string Title { get; set; } = "Viewer";
    public bool Hidden { get; set; }
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; }
    public int Msaa { get; set; }
}

/// <summary>The desktop window and GL context, through raylib.</summary>
public sealed class RaylibWindow : IPlatformBackend
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    private bool _open;

    /// <summary>Counts the GL contexts created so far; GPU resources made under an older one are gone.</summary>
    public static int ContextGeneration { get; private set; }

    /// <summary>True when an X display can be opened (raylib's InitWindow kills the process otherwise).</summary>
    public static bool DisplayAvailable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            // A server that has just dropped a closed window's connection now and then refuses the next one:
            // try a few times before calling the display absent.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    _ = XCloseDisplay(d);
                    return true;
                }
                Thread.Sleep(20);
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public RaylibWindow(WindowOptions o)
    {
        if (!DisplayAvailable())
            throw new InvalidOperationException("No X display: set DISPLAY or run under xvfb-run");
        ConfigFlags flags = 0;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be created");
        ContextGeneration++;
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
    }

    public bool IsHeadless => false;
    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();
    public bool ShouldClose => _open && Raylib.WindowShouldClose();
    public bool IsFocused => !_open || Raylib.IsWindowFocused();

    public void BeginFrame() { }
    public void BeginDraw() => Raylib.BeginDrawing();
    public void EndFrame() => Raylib.EndDrawing();

    public unsafe byte[] ReadPixelsRgba(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            width = img.Width; height = img.Height;
            var bytes = new byte[width * height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public IInputSource CreateInputSource() => new RaylibInputSource();

    public string? GetClipboardText()
    {
        if (!Raylib.IsWindowReady()) return null;
        try { return Raylib.GetClipboardText_() ?? ""; } catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return null; }
    }

    public void SetClipboardText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }

    /// <summary>Closes the window and its GL context; GPU objects made in it are gone.</summary>
    public void Shutdown()
    {
        if (!_open) return;
        _open = false;
        GLDevice.ContextLost();
        Raylib.CloseWindow();
    }

}
