using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using ContentServer;
using Engine;
using Publisher;

namespace Viewer.Tests;

/// <summary>
/// The real viewer under faults: a hidden window, the large sample's plan (eight storeys) from the real content server on loopback
/// with a share of the bundle requests failing (500, delayed, stalled past the time-out, cut short,
/// corrupted), a 64 MB budget, a memory warning from the host every 20 s with the limit restored after every
/// second one, and the orbit path on a loop. Then the faults stop, the camera rests, and the view must settle
/// on the nodes a fault-free run loads. Short by default (one minute of faults); SOAK_MINUTES=30 for the long form.
/// Figures go to bench/results/soak.json.
/// </summary>
public sealed class SoakTests
{
    private const double kDeviceMemoryMb = 143; // 45 % of it: a 64 MB budget
    private const double kWarningEverySeconds = 20;

    private sealed record Line(int frame, double t_ms, string phase, double memory_estimate_mb, double memory_limit_mb, int memory_warnings,
        int nodes_loaded, int nodes_pending, int nodes_failed, int nodes_failed_for_good, bool downloading, double working_set_mb, double frame_ms);

    private sealed class Run
    {
        public required Process Process;
        public required string FrameLog;
        public readonly StringBuilder Stderr = new();
        public StreamWriter? ErrFile;
        public void CloseLog() { lock (Stderr) { ErrFile?.Dispose(); ErrFile = null; } }
        public void Send(string method, string arg = "")
        {
            lock (Process)
            {
                Process.StandardInput.WriteLine(JsonSerializer.Serialize(new { method, arg }));
                Process.StandardInput.Flush();
            }
        }
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Viewer.sln"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }

    private static Run Start(string work, string name, string modelUrl, string pathFile, double loopSeconds)
    {
        var dir = Directory.CreateDirectory(Path.Combine(work, name)).FullName;
        var log = Path.Combine(dir, "frames.jsonl");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var a in new[] { "--hidden", "--size", "640x400", "--host", "stdin", "--model-url", modelUrl, "--camera-path", pathFile,
                     "--camera-path-loop", loopSeconds.ToString(CultureInfo.InvariantCulture), "--frame-log", log })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        var p = Process.Start(psi)!;
        var run = new Run { Process = p, FrameLog = log };
        // The viewer's log also goes to a file next to its frame log, for a look after a failure.
        run.ErrFile = new StreamWriter(Path.Combine(dir, "viewer.stderr.log")) { AutoFlush = true };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (run.Stderr) { run.Stderr.AppendLine(e.Data); run.ErrFile?.WriteLine(e.Data); }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        string config = JsonSerializer.Serialize(new { language = "en", viewer_type = "SCREEN_VIEWER", max_available_memory = kDeviceMemoryMb });
        run.Send("ProcessExternalMessage", JsonSerializer.Serialize(new { command = "InitializeViewer", parameters = config }));
        return run;
    }

    private static List<Line> ReadLines(string file, out Dictionary<string, int[]>? loaded)
    {
        var list = new List<Line>();
        loaded = null;
        if (!File.Exists(file)) return list;
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        string? l;
        while ((l = reader.ReadLine()) != null)
        {
            if (l.Length == 0 || l[^1] != '}') continue; // a line still being written
            using var doc = JsonDocument.Parse(l);
            var r = doc.RootElement;
            if (r.TryGetProperty("summary", out _))
            {
                loaded = r.GetProperty("loaded_nodes").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray());
                continue;
            }
            list.Add(new Line(r.GetProperty("frame").GetInt32(), r.GetProperty("t_ms").GetDouble(), r.GetProperty("phase").GetString()!,
                r.GetProperty("memory_estimate_mb").GetDouble(), r.GetProperty("memory_limit_mb").GetDouble(), r.GetProperty("memory_warnings").GetInt32(),
                r.GetProperty("nodes_loaded").GetInt32(), r.GetProperty("nodes_pending").GetInt32(), r.GetProperty("nodes_failed").GetInt32(),
                r.GetProperty("nodes_failed_for_good").GetInt32(), r.GetProperty("downloading").GetBoolean(), r.GetProperty("working_set_mb").GetDouble(),
                r.GetProperty("frame_ms").GetDouble()));
        }
        return list;
    }

    private static string LastPhase(string file)
    {
        var lines = ReadLines(file, out _);
        return lines.Count == 0 ? "" : lines[^1].phase;
    }

    private static void AddFaults(FaultInjection faults)
    {
        const string bundles = "/models/*/android/*/*.bundle";
        faults.Seed = 12;
        faults.Add(new FaultRule(FaultKind.ServerError) { PathPattern = bundles, Share = 0.06 });
        faults.Add(new FaultRule(FaultKind.Trickle) { PathPattern = bundles, Share = 0.04, TrickleBytesPerSecond = 64 * 1024 });
        faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = bundles, Share = 0.02, StallFor = TimeSpan.FromSeconds(45) });
        faults.Add(new FaultRule(FaultKind.Truncate) { PathPattern = bundles, Share = 0.04 });
        faults.Add(new FaultRule(FaultKind.Corrupt) { PathPattern = bundles, Share = 0.04, CorruptBytes = 8 });
    }

    [Fact]
    public async Task The_viewer_holds_its_budget_and_settles_on_the_fault_free_view_under_faults_and_memory_warnings()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 1;
        var ct = TestContext.Current.CancellationToken;
        string pathFile = Path.Combine(RepoRoot(), "bench", "paths", "orbit.json");
        Assert.True(File.Exists(pathFile), "missing camera path " + pathFile);

        var work = Directory.CreateTempSubdirectory("viewer-soak-");
        // The orbit at a twelfth of its speed: at the frame rate of a half-loaded model the path as it is turns
        // the building faster than node builds finish.
        var orbit = CameraPath.Load(pathFile);
        var slow = new CameraPath { fov_y_deg = orbit.fov_y_deg, warmup_frames = orbit.warmup_frames };
        const int kSlowdown = 12;
        for (int i = 0; i < orbit.frames.Count; i++)
        {
            var k0 = orbit.frames[i];
            var k1 = orbit.frames[(i + 1) % orbit.frames.Count];
            for (int j = 0; j < kSlowdown; j++)
            {
                float t = j / (float)kSlowdown;
                slow.frames.Add(new CameraPathKey(Vector3.Lerp(k0.eye, k1.eye, t), Vector3.Lerp(k0.look, k1.look, t), Vector3.Normalize(Vector3.Lerp(k0.up, k1.up, t))));
            }
        }
        pathFile = Path.Combine(work.FullName, "orbit-slow.json");
        File.WriteAllText(pathFile, slow.ToJson());
        var model = Path.Combine(work.FullName, "model");
        // The large sample's plan at eight storeys: the whole large sample's index alone (73 MB) is more than the
        // 64 MB budget, which the viewer reports as "model too large" and never loads.
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Large() with { Storeys = 8 }), model);

        // Two servers, so the fault-free reference runs at the same time as the soak.
        await using var clean = await StartServer(Path.Combine(work.FullName, "clean"), model);
        await using var faulty = await StartServer(Path.Combine(work.FullName, "faulty"), model);
        AddFaults(faulty.Faults);

        var reference = Start(work.FullName, "reference", clean.ModelUrl("large"), pathFile, 0.01);
        var soak = Start(work.FullName, "soak", faulty.ModelUrl("large"), pathFile, minutes * 60);
        var clock = Stopwatch.StartNew();
        int warnings = 0;
        bool faultsOn = true;
        var injected = new Dictionary<FaultKind, int>();
        double pathStartedAt = -1;
        try
        {
            var deadline = TimeSpan.FromMinutes(minutes + 8);
            while (!soak.Process.HasExited && clock.Elapsed < deadline)
            {
                await Task.Delay(250, ct);
                string phase = LastPhase(soak.FrameLog);
                if (pathStartedAt < 0 && phase == "path") pathStartedAt = clock.Elapsed.TotalSeconds;
                if (faultsOn && phase == "rest")
                {
                    // The camera rests: faults stop and the budget is back to the configured one.
                    foreach (var k in Enum.GetValues<FaultKind>()) injected[k] = faulty.Faults.InjectedCount(k);
                    faulty.Faults.Clear();
                    faultsOn = false;
                    soak.Send("RestoreAvailableMemory");
                }
                if (faultsOn && pathStartedAt >= 0 && clock.Elapsed.TotalSeconds - pathStartedAt >= (warnings + 1) * kWarningEverySeconds)
                {
                    soak.Send("NotifyMemoryWarning");
                    warnings++;
                    if (warnings % 2 == 0) soak.Send("RestoreAvailableMemory");
                }
            }
            Assert.True(soak.Process.HasExited, "the soak viewer did not finish; last phase " + LastPhase(soak.FrameLog) + "\n" + Tail(soak));
            Assert.True(reference.Process.WaitForExit(TimeSpan.FromMinutes(5)), "the reference viewer did not finish\n" + Tail(reference));
        }
        finally
        {
            foreach (var r in new[] { soak, reference })
            {
                if (!r.Process.HasExited) r.Process.Kill(true);
                r.Process.WaitForExit();
                r.CloseLog();
            }
        }

        Assert.True(soak.Process.ExitCode == 0, "soak viewer exit code " + soak.Process.ExitCode + "\n" + Tail(soak));
        Assert.True(reference.Process.ExitCode == 0, "reference viewer exit code " + reference.Process.ExitCode + "\n" + Tail(reference));
        string errors;
        lock (soak.Stderr) errors = soak.Stderr.ToString();
        Assert.DoesNotContain("Unhandled exception", errors);
        Assert.DoesNotContain("Exception in ", errors);
        Assert.DoesNotContain("streaming still busy", errors);

        var lines = ReadLines(soak.FrameLog, out var soakLoaded);
        var refLines = ReadLines(reference.FrameLog, out var refLoaded);
        Assert.NotNull(soakLoaded);
        Assert.NotNull(refLoaded);
        Assert.True(warnings >= 2, "fewer memory warnings than planned: " + warnings);
        foreach (var k in new[] { FaultKind.ServerError, FaultKind.Trickle, FaultKind.Truncate, FaultKind.Corrupt })
            Assert.True(injected.GetValueOrDefault(k) > 0, "no " + k + " fault was injected");

        // The estimate never above the limit (a frame whose warning just cut the limit is measured after the unloading).
        var over = lines.Where(l => l.memory_estimate_mb > l.memory_limit_mb + 1e-3).ToList();
        Assert.True(over.Count == 0, "estimate above the limit on " + over.Count + " frames, first " + over.FirstOrDefault());
        Assert.True(lines.Max(l => l.memory_warnings) >= 2, "the viewer saw fewer warnings than were sent");

        // Nothing stuck: at the end nothing is pending or downloading, and no node gave up for good.
        var last = lines[^1];
        Assert.Contains(last.phase, new[] { "rest", "done" });
        Assert.False(last.downloading, "still downloading at the end: " + last);
        Assert.Equal(0, last.nodes_pending);
        Assert.Equal(0, last.nodes_failed_for_good);

        // Converged: the nodes of the fault-free run at the same pose and budget. The fill is greedy (nearest
        // first, a node that does not fit is skipped for a farther smaller one), so which node takes the last
        // megabyte depends on history: a node or two at the edge of the budget may differ.
        var a = refLoaded!.Values.Single().Order().ToArray();
        var b = soakLoaded!.Values.Single().Order().ToArray();
        Assert.True(a.Length > 0, "the reference run loaded nothing");
        int common = a.Intersect(b).Count();
        Assert.True(common >= a.Length * 0.98 && Math.Abs(a.Length - b.Length) <= Math.Max(2, a.Length / 50),
            $"loaded sets differ: reference {a.Length}, soak {b.Length}, in both {common}; only in reference: {string.Join(",", a.Except(b).Take(20))}; only in soak: {string.Join(",", b.Except(a).Take(20))}");

        // Process memory bounded: peak working set against the estimate.
        double peakWs = lines.Max(l => l.working_set_mb), peakEst = lines.Max(l => l.memory_estimate_mb);
        int third = Math.Max(1, lines.Count / 3);
        double earlyWs = lines.Take(third).Max(l => l.working_set_mb), lateWs = lines.Skip(lines.Count - third).Max(l => l.working_set_mb);
        Assert.True(peakWs < 1536, $"peak working set {peakWs:0} MB");
        if (minutes >= 10) Assert.True(lateWs <= earlyWs * 1.3 + 128, $"working set grows: early peak {earlyWs:0} MB, late peak {lateWs:0} MB");

        WriteFigures(minutes, warnings, injected, lines, refLines, faulty, peakWs, peakEst, earlyWs, lateWs, b.Length, a.Length - common, clock.Elapsed.TotalSeconds);
        try { work.Delete(true); } catch (IOException) { }
    }

    private static async Task<ContentServerHost> StartServer(string dataDir, string model)
    {
        var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = dataDir, EnableCatalogue = false });
        CopyTree(model, Path.Combine(host.ModelFolder("large"), "android"));
        return host;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static string Tail(Run r)
    {
        lock (r.Stderr)
        {
            var all = r.Stderr.ToString().Split('\n');
            return string.Join('\n', all.TakeLast(25));
        }
    }

    private static void WriteFigures(double minutes, int warnings, Dictionary<FaultKind, int> injected, List<Line> lines, List<Line> refLines, ContentServerHost faulty,
        double peakWs, double peakEst, double earlyWs, double lateWs, int converged, int onlyInReference, double wallS)
    {
        var rest = lines.FirstOrDefault(l => l.phase == "rest");
        var figures = new Dictionary<string, object>
        {
            ["fault_minutes"] = minutes,
            ["wall_s"] = Math.Round(wallS, 1),
            ["frames"] = lines.Count,
            ["frame_ms_median"] = Median(lines.Select(l => l.frame_ms)),
            ["memory_warnings_sent"] = warnings,
            ["bundle_requests"] = faulty.RequestCount("/models/*/android/*/*.bundle"),
            ["memory_limit_mb"] = lines.Max(l => l.memory_limit_mb),
            ["memory_estimate_peak_mb"] = peakEst,
            ["frames_over_limit"] = lines.Count(l => l.memory_estimate_mb > l.memory_limit_mb + 1e-3),
            ["working_set_peak_mb"] = peakWs,
            ["working_set_early_peak_mb"] = earlyWs,
            ["working_set_late_peak_mb"] = lateWs,
            ["nodes_failed_peak"] = lines.Max(l => l.nodes_failed),
            ["nodes_loaded_at_rest"] = converged,
            ["reference_nodes_loaded"] = refLines.Count > 0 ? refLines[^1].nodes_loaded : 0,
            ["nodes_only_in_reference"] = onlyInReference,
            ["faults_injected"] = injected.Values.Sum(),
            ["faults_stalled"] = injected.GetValueOrDefault(FaultKind.Stall),
            ["settle_s_after_faults_stop"] = rest == null ? -1 : Math.Round((lines[^1].t_ms - rest.t_ms) / 1000, 1),
        };
        TestContext.Current.SendDiagnosticMessage("soak: " + string.Join(", ", figures.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture))));
        // Figures go to the benchmark results only when asked for (a run by hand), so CI leaves the tree alone.
        string? dir = Environment.GetEnvironmentVariable("BENCH_RESULTS_DIR") is { Length: > 0 } d ? d
            : Environment.GetEnvironmentVariable("SOAK_MINUTES") is { Length: > 0 } ? Path.Combine(RepoRoot(), "bench", "results") : null;
        if (dir == null) return;
        Directory.CreateDirectory(dir);
        string name = minutes >= 10 ? "soak-long" : "soak";
        File.WriteAllText(Path.Combine(dir, name + ".json"), JsonSerializer.Serialize(new
        {
            name,
            date = DateTime.UtcNow.ToString("o"),
            machine = new { cores = Environment.ProcessorCount },
            figures,
        }, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
