namespace Engine;

/// <summary>What the frame loop needs from the platform: a window (or none), its size, frame begin and end, pixels.</summary>
public interface IPlatformBackend
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool ShouldClose { get; }
    /// <summary>Start of a frame: the input of the frame has been polled.</summary>
    void BeginFrame();
    /// <summary>Before the scene is drawn.</summary>
    void BeginDraw();
    /// <summary>Presents the frame and polls the events for the next one.</summary>
    void EndFrame();
    /// <summary>The pixels of the frame drawn so far, RGBA, first row at the top.</summary>
    byte[] ReadPixelsRgba(out int width, out int height);
    void SetTitle(string title);
    void Shutdown();
    /// <summary>The window's mouse, wheel and keys; null without a window (input then comes from a test's source).</summary>
    IInputSource? CreateInputSource() => null;
    /// <summary>The window's clipboard text; null when there is no clipboard.</summary>
    string? GetClipboardText() => null;
    void SetClipboardText(string text) { }
    /// <summary>Whether the window has the keyboard focus (a window without focus reports of the platform stay true).</summary>
    bool IsFocused => true;
}

/// <summary>No window: logic tests and the headless benchmarks run on it.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1280, int height = 800) { ScreenWidth = width; ScreenHeight = height; }
    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool ShouldClose { get; set; }
    /// <summary>Set by tests to play the window losing and regaining the focus.</summary>
    public bool IsFocused { get; set; } = true;
    public void BeginFrame() { }
    public void BeginDraw() { }
    public void EndFrame() { }
    public byte[] ReadPixelsRgba(out int width, out int height)
    {
        width = ScreenWidth; height = ScreenHeight;
        return new byte[width * height * 4];
    }
    public void SetTitle(string title) { }
    public void Shutdown() { }
}
