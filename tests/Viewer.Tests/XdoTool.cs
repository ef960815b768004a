using System.Diagnostics;

namespace Viewer.Tests;

/// <summary>Real X input for the end-to-end tests of the viewer's window: xdotool, and waiting on what the viewer logs.</summary>
public static class XdoTool
{
    public static bool Installed() =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Runs xdotool with the arguments and gives its output.</summary>
    public static string X(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return o.Trim();
    }

    public static bool WaitFor(Func<bool> cond, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { if (cond()) return true; Thread.Sleep(100); }
        return cond();
    }
}

/// <summary>
/// The real viewer as a child process in a window on the virtual screen, with its own cache, configuration and
/// pictures folders, the lines it logs, and the clicks and shares the end-to-end tests make in it.
/// </summary>
public sealed class ViewerWindowProcess : IDisposable
{
    public readonly DirectoryInfo home;
    public readonly DirectoryInfo pictures;
    private readonly Process process;
    private readonly List<string> lines = new();
    public string wid = "";

    public ViewerWindowProcess(string name, params string[] args)
    {
        home = Directory.CreateTempSubdirectory(name);
        pictures = Directory.CreateDirectory(Path.Combine(home.FullName, "Pictures"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = home.FullName;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, "config");
        psi.Environment["XDG_PICTURES_DIR"] = pictures.FullName;
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginErrorReadLine();
    }

    public string Log() { lock (lines) return string.Join("\n", lines.TakeLast(30)); }
    public int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
    public string? LastLine(string text) { lock (lines) return lines.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal)); }
    public List<string> Lines() { lock (lines) return lines.ToList(); }

    public bool FindWindow() => XdoTool.WaitFor(() => (wid = XdoTool.X("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 10);

    public void MoveTo(int x, int y) => XdoTool.X("mousemove", "--window", wid, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Moves there, lets the frame see the pointer, and clicks with the left button held across frames.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(250);
        XdoTool.X("mousedown", "1"); Thread.Sleep(150); XdoTool.X("mouseup", "1");
        Thread.Sleep(300);
    }

    /// <summary>Clicks the share entry and reads the picture it writes (RGBA).</summary>
    public byte[] Share(int x, int y)
    {
        int before = pictures.GetFiles().Length;
        Click(x, y);
        Assert.True(XdoTool.WaitFor(() => pictures.GetFiles().Length > before, 10), "share wrote no file:\n" + Log());
        var file = pictures.GetFiles().OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name).Last();
        Thread.Sleep(200);
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file.FullName), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
        try { home.Delete(true); } catch (IOException) { }
    }
}
