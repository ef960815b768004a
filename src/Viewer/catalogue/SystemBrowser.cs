using System.Diagnostics;
using Engine;

namespace Viewer.Catalogue;

/// <summary>Opens an address in the user's web browser, outside the viewer.</summary>
public interface ISystemBrowser
{
    /// <summary>False when no browser could be started.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser through xdg-open (or the program named by <see cref="kEnvBrowser"/>): started directly
/// with the address as its one argument, never through a shell.
/// </summary>
public sealed class XdgOpenBrowser : ISystemBrowser
{
    /// <summary>An absolute path of a program to start instead of xdg-open (a kiosk browser, a test's sign-in helper).</summary>
    public const string kEnvBrowser = "VIEWER_BROWSER";

    public XdgOpenBrowser(string program = "xdg-open") { Program = program; }

    public string Program { get; }

    /// <summary>xdg-open, or the program <see cref="kEnvBrowser"/> names when it is an absolute path.</summary>
    public static XdgOpenBrowser FromEnvironment()
    {
        var configured = Environment.GetEnvironmentVariable(kEnvBrowser);
        if (string.IsNullOrEmpty(configured)) return new XdgOpenBrowser();
        if (Path.IsPathFullyQualified(configured)) return new XdgOpenBrowser(configured);
        Log.Warning("Ignored " + kEnvBrowser + ": it must be the absolute path of a program");
        return new XdgOpenBrowser();
    }

    public bool Open(string url)
    {
        // Its own pipes: the viewer's standard streams may be the host application's channel.
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        try
        {
            if (!process.Start()) { process.Dispose(); return false; }
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Released when it ends (at once when it has ended already); the browser it started lives on.
            process.Exited += (_, _) => process.Dispose();
            process.EnableRaisingEvents = true;
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            process.Dispose();
            Log.Error("The web browser could not be started (" + Path.GetFileName(Program) + "): " + e.Message);
            return false;
        }
    }
}

/// <summary>
/// Opens the platform's sign-in page. The address comes from the server's answer, so it is opened only when it
/// is an absolute https address (http only on a loopback host) without credentials; anything else is refused
/// with a log line. The address itself is never logged: its path carries the pending sign-in.
/// </summary>
public static class SignInPage
{
    /// <summary>The browser used; the composition root may replace it, tests put a recording double here.</summary>
    public static ISystemBrowser Browser { get; set; } = XdgOpenBrowser.FromEnvironment();

    /// <summary>True when the page was handed to the browser.</summary>
    public static bool Open(string? url)
    {
        if (!PlatformSettings.IsSafeSignInUrl(url))
        {
            Log.Error("Sign-in page not opened: the platform's address is not an absolute https address (http only on a loopback host)");
            return false;
        }
        if (!Browser.Open(url!))
        {
            Log.Error("Sign-in page not opened: no web browser could be started");
            return false;
        }
        Log.Info("Sign-in page opened in the web browser: " + PlatformSettings.OriginForLog(url));
        return true;
    }
}
