using System.Diagnostics;

namespace ContentServer.Tests;

/// <summary>Runs the content server's own executable, as an admin would, and collects what it printed.</summary>
public static class Cli
{
    public static (int Code, string Out, string Err) Run(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove(ContentServerOptions.DatabaseEnvironmentVariable);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ContentServer " + string.Join(' ', args) + " did not end"); }
        return (p.ExitCode, output.Result, err.Result);
    }

    public static (int Code, string Out, string Err) Run(params string[] args) => Run(null, args);

    /// <summary>What a user sees of an error: one line, no stack trace.</summary>
    public static void AssertOneLineError(string err, params string[] mentions)
    {
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + err);
        Assert.StartsWith("error: ", lines[0]);
        Assert.DoesNotContain("   at ", err);
        foreach (var m in mentions) Assert.Contains(m, lines[0]);
    }
}
