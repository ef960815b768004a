using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static Viewer.Tests.EndToEndInputTests;

namespace Viewer.Tests;

/// <summary>
/// The real viewer as a child process in a window on the virtual screen (started by
/// <see cref="EndToEndInputTests.StartViewer"/>), with its cache, settings and pictures folders under one home,
/// the lines it logs, and the clicks, layout dumps and shares an end-to-end test makes in it.
/// </summary>
internal sealed class ViewerWindow : IDisposable
{
    private static readonly Regex UiLine = new(@"UI (text|image) '(.*)' at \((\d+), (\d+)\)");
    private static readonly Regex EntryLine = new(@"Toolbar entry (\w+) at \((\d+), (\d+)\)");

    public readonly DirectoryInfo home;
    public readonly DirectoryInfo pictures;
    private readonly bool _owns_home;
    private readonly Process _process;
    private readonly List<string> _lines = new();
    public string wid = "";

    /// <summary>A viewer in a home of its own, removed with it.</summary>
    public ViewerWindow(string name, params string[] args) : this(Directory.CreateTempSubdirectory(name), true, args) { }

    /// <summary>A viewer in the given home, kept for the next start (what a restart finds).</summary>
    public ViewerWindow(DirectoryInfo home, params string[] args) : this(home, false, args) { }

    private ViewerWindow(DirectoryInfo home, bool owns, string[] args)
    {
        this.home = home;
        _owns_home = owns;
        pictures = Directory.CreateDirectory(Path.Combine(home.FullName, "Pictures"));
        // The pictures folder as the desktop names it, in the settings folder the viewer is given.
        Directory.CreateDirectory(Path.Combine(home.FullName, "config"));
        File.WriteAllText(Path.Combine(home.FullName, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures.FullName}\"\n");
        _process = StartViewer(home, _lines, args);
    }

    public string Log() { lock (_lines) return string.Join("\n", _lines.TakeLast(30)); }
    public int Count(string text) { lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
    public string? LastLine(string text) { lock (_lines) return _lines.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal)); }
    public List<string> Lines() { lock (_lines) return _lines.ToList(); }

    /// <summary>Waits for the model to be framed, then for the window.</summary>
    public void WaitUntilFramed(double seconds)
    {
        Assert.True(WaitFor(() => Last(_lines, "home") != null, seconds), "the model was never framed:\n" + Log());
        Assert.True(FindWindow(), "no window");
        Thread.Sleep(500);
    }

    public bool FindWindow()
    {
        bool found = WaitFor(() => (wid = XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10);
        // No window manager on the virtual screen: the window gets the keyboard by itself.
        if (found) X("windowfocus", "--sync", wid);
        return found;
    }

    /// <summary>The first trace of each toolbar entry: window pixels from the top-left, as xdotool takes them.</summary>
    public Dictionary<string, (int x, int y)> ToolbarEntries()
    {
        var entries = new Dictionary<string, (int x, int y)>();
        foreach (var l in Lines())
            if (EntryLine.Match(l) is { Success: true } m && !entries.ContainsKey(m.Groups[1].Value))
                entries[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
        return entries;
    }

    public void MoveTo(int x, int y) => X("mousemove", "--window", wid, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Moves there, lets a frame see the pointer, and clicks with the left button held across frames
    /// (on a loaded machine a frame can outlast a short press and miss it).</summary>
    public void Click(int x, int y, int holdMs = 500)
    {
        MoveTo(x, y);
        Thread.Sleep(250);
        X("mousedown", "1"); Thread.Sleep(holdMs); X("mouseup", "1");
        Thread.Sleep(400);
    }

    public void Click((int x, int y) at) => Click(at.x, at.y);

    /// <summary>Clicks the control of that caption or sprite, waiting for it to be shown.</summary>
    public void Click(string name)
    {
        Dictionary<string, (int, int)> shown = new();
        Assert.True(WaitFor(() => (shown = Dump()).ContainsKey(name), 15), $"'{name}' is not shown:\n" + string.Join("\n", shown.Keys));
        Click(shown[name]);
    }

    /// <summary>Moves onto the control from a pixel off, so that it sees the pointer arrive, and rests there.</summary>
    public void Hover((int x, int y) at)
    {
        MoveTo(at.x, at.y + 1);
        Thread.Sleep(150);
        MoveTo(at.x, at.y);
        Thread.Sleep(400);
    }

    /// <summary>What the window shows now, from the layout dump: caption or sprite → window position (the last one
    /// of a name wins).</summary>
    public Dictionary<string, (int x, int y)> Dump()
    {
        int from;
        lock (_lines) from = _lines.Count;
        bool Dumped() { lock (_lines) return _lines.Skip(from).Any(l => l.Contains("UI dump: ", StringComparison.Ordinal)); }
        // The dump key held across frames (it is read once per frame); pressed again if a busy frame missed it.
        string key = LayoutDump.kKey.ToString();
        bool dumped = WaitFor(() =>
        {
            X("keydown", key); Thread.Sleep(400); X("keyup", key);
            return WaitFor(Dumped, 5);
        }, 15);
        Assert.True(dumped, "no layout dump:\n" + Log());
        var shown = new Dictionary<string, (int, int)>();
        lock (_lines)
            foreach (var l in _lines.Skip(from))
            {
                var m = UiLine.Match(l);
                if (m.Success) shown[m.Groups[2].Value] = (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
        return shown;
    }

    /// <summary>Clicks the share entry and reads the picture it writes (RGBA).</summary>
    public byte[] Share(int x, int y)
    {
        int before = pictures.GetFiles().Length;
        Click(x, y, 150);
        Assert.True(WaitFor(() => pictures.GetFiles().Length > before, 10), "share wrote no file:\n" + Log());
        var file = pictures.GetFiles().OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name).Last();
        Thread.Sleep(200);
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file.FullName), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
        if (_owns_home) { try { home.Delete(true); } catch (IOException) { } }
    }
}
