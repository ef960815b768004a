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
