using System.Diagnostics;
using System.Text.Json;
using ContentServer;

namespace Bench;

/// <summary>Where the repository, the published samples and the paths are; how to run the real viewer on them.</summary>
public static class BenchFiles
{
    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Viewer.sln"))) d = d.Parent;
            return d?.FullName ?? Directory.GetCurrentDirectory();
        }
    }

    public static string Samples => Path.Combine(RepoRoot, "bench", "samples");
    public static string Paths => Path.Combine(RepoRoot, "bench", "paths");

    /// <summary>The published sample folder (written by bench/run), or null with a message when missing.</summary>
    public static string? Sample(string size)
    {
        var dir = Path.Combine(Samples, size);
        if (File.Exists(Path.Combine(dir, "scnidx", "scnidxbundle"))) return dir;
        Console.Error.WriteLine($"sample \"{size}\" not published: run bench/run, or dotnet run -c Release --project src/Publisher -- sample --size {size} --out {dir}");
        return null;
    }

    /// <summary>The viewer's Release build next to this one (bench/run builds both).</summary>
    public static string ViewerDll
    {
        get
        {
            foreach (var conf in new[] { "Release", "Debug" })
            {
                // Another build of the viewer (a baseline measured in the same run) when named.
                if (Environment.GetEnvironmentVariable("BENCH_VIEWER_DLL") is { Length: > 0 } other) return other;
                var p = Path.Combine(RepoRoot, "src", "Viewer", "bin", conf, "net10.0", "Viewer.dll");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("Viewer.dll not built: dotnet build -c Release src/Viewer");
        }
    }

    /// <summary>A static content server on loopback serving copies of published model folders under the given keys.</summary>
    public static async Task<ContentServerHost> ServeAsync(string dataDir, params (string key, string folder)[] models)
    {
        var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = dataDir, EnableCatalogue = false });
        foreach (var (key, folder) in models) CopyTree(folder, Path.Combine(host.ModelFolder(key), "android"));
        return host;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    /// <summary>One line of a viewer frame log.</summary>
    public sealed record FrameLine(int frame, double t_ms, string phase, int key, double frame_ms, long triangles, int draw_calls,
        int instanced_draw_calls, int nodes_total, int nodes_loaded, int nodes_pending, int nodes_failed, int nodes_failed_for_good,
        double memory_estimate_mb, double memory_limit_mb, int memory_warnings, bool downloading, long alloc_bytes, double working_set_mb)
    {
        // Figures a viewer of an older build does not write read as 0.
        public long triangles_loaded { get; init; }
        public int loop { get; init; }
        public double update_ms { get; init; }
        public double render_ms { get; init; }
        public double present_ms { get; init; }
        public double parse_ms_total { get; init; }
        public double merge_ms_total { get; init; }
        public double upload_ms_total { get; init; }
    }

    private static double Opt(JsonElement r, string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;

    public static List<FrameLine> ReadFrameLog(string file, out Dictionary<string, int[]>? loaded)
    {
        var lines = new List<FrameLine>();
        loaded = null;
        foreach (var l in File.ReadLines(file))
        {
            if (l.Length == 0) continue;
            using var doc = JsonDocument.Parse(l);
            var r = doc.RootElement;
            if (r.TryGetProperty("summary", out _))
            {
                loaded = new();
                foreach (var p in r.GetProperty("loaded_nodes").EnumerateObject())
                    loaded[p.Name] = p.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                continue;
            }
            lines.Add(new FrameLine(r.GetProperty("frame").GetInt32(), r.GetProperty("t_ms").GetDouble(), r.GetProperty("phase").GetString() ?? "",
                r.GetProperty("key").GetInt32(), r.GetProperty("frame_ms").GetDouble(), r.GetProperty("triangles").GetInt64(),
                r.GetProperty("draw_calls").GetInt32(), r.GetProperty("instanced_draw_calls").GetInt32(), r.GetProperty("nodes_total").GetInt32(),
                r.GetProperty("nodes_loaded").GetInt32(), r.GetProperty("nodes_pending").GetInt32(), r.GetProperty("nodes_failed").GetInt32(),
                r.GetProperty("nodes_failed_for_good").GetInt32(), r.GetProperty("memory_estimate_mb").GetDouble(),
                r.GetProperty("memory_limit_mb").GetDouble(), r.GetProperty("memory_warnings").GetInt32(), r.GetProperty("downloading").GetBoolean(),
                r.GetProperty("alloc_bytes").GetInt64(), r.GetProperty("working_set_mb").GetDouble())
            {
                triangles_loaded = (long)Opt(r, "triangles_loaded"), loop = (int)Opt(r, "loop"), update_ms = Opt(r, "update_ms"), render_ms = Opt(r, "render_ms"),
                present_ms = Opt(r, "present_ms"), parse_ms_total = Opt(r, "parse_ms_total"), merge_ms_total = Opt(r, "merge_ms_total"),
                upload_ms_total = Opt(r, "upload_ms_total"),
            });
        }
        return lines;
    }

    /// <summary>Runs the viewer to its end (the camera path quits it) and returns its exit code; stderr goes to a file.</summary>
    public static int RunViewer(string workDir, IEnumerable<string> args, TimeSpan timeout, out string stderrFile)
    {
        stderrFile = Path.Combine(workDir, "viewer.stderr.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(ViewerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Stored preferences of the user must not change the budget of a measured run.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(workDir, "cache");
        using var p = Process.Start(psi)!;
        using var err = new StreamWriter(stderrFile);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.WriteLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return -1;
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>A viewer configuration: the viewer kind (the screen viewer unless named), English, the given device memory
    /// (the budget is 45 % of it).</summary>
    public static string WriteConfig(string dir, double deviceMemoryMb, string viewerType = "SCREEN_VIEWER")
    {
        var f = Path.Combine(dir, "viewer-config.json");
        File.WriteAllText(f, JsonSerializer.Serialize(new Dictionary<string, object> { ["language"] = "en", ["viewer_type"] = viewerType, ["max_available_memory"] = deviceMemoryMb }));
        return f;
    }
}
