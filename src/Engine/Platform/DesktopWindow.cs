using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Desktop window services beyond the frame loop: a full-screen toggle and the files dropped on the window.
/// Without a window (headless runs, tests) the toggle only flips the flag and drops come from <see cref="PostDroppedFiles"/>.
/// </summary>
public static class DesktopWindow
{
    private static readonly List<string> _posted = new();
    private static bool _headlessFullscreen;

    private static bool HasWindow => Application.Backend is RaylibWindow && Raylib.IsWindowReady();

    /// <summary>True while the window covers the whole screen (borderless).</summary>
    public static bool IsFullscreen => HasWindow ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) : _headlessFullscreen;

    /// <summary>Switches between the window and a borderless window covering its monitor (no video mode change).</summary>
    public static void ToggleFullscreen()
    {
        if (HasWindow) Raylib.ToggleBorderlessWindowed();
        else _headlessFullscreen = !_headlessFullscreen;
    }

    /// <summary>Files given as if dropped on the window (tests, scripted runs); read by the next <see cref="TakeDroppedFiles"/>.</summary>
    public static void PostDroppedFiles(params string[] paths)
    {
        lock (_posted) _posted.AddRange(paths);
    }

    /// <summary>The paths dropped on the window since the last call, in drop order.</summary>
    public static unsafe List<string> TakeDroppedFiles()
    {
        var result = new List<string>();
        lock (_posted) { result.AddRange(_posted); _posted.Clear(); }
        if (!HasWindow || !Raylib.IsFileDropped()) return result;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                var s = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(s)) result.Add(s);
            }
        }
        finally { Raylib.UnloadDroppedFiles(list); }
        return result;
    }

    /// <summary>Back to windowed with nothing dropped (tests).</summary>
    public static void ResetForTests()
    {
        lock (_posted) _posted.Clear();
        _headlessFullscreen = false;
    }
}
