using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Viewer;

namespace Bench;

/// <summary>
/// The real viewer in a hidden 1280x800 window on the large sample served over loopback, driven by the
/// camera paths of bench/paths: frame time, draw calls, triangles, allocations, nodes loaded and the
/// memory estimate per frame; plus a cold start on the framing view until every wanted node is loaded.
/// Paths run at full detail (fast navigation off); a name with "_fast" (orbit_fast) runs the path with the
/// viewer's default frame-time target; with "_loaded" (orbit_loaded) the path is replayed and only the frames
/// drawn with everything loaded count.
/// Options: --paths orbit,flythrough,walk,zoomfit  --device-memory MB (default 569: a 256 MB budget)  --size WxH.
/// Per-frame series go to bench/results/series/viewerpath.json for the report's plots.
/// </summary>
public static class ViewerPathBench
{
    public static int Run(string[] args)
    {
        string[] names = { "orbit", "flythrough", "walk", "zoomfit", "orbit_fast" };
        double deviceMb = 569;
        string size = "1280x800";
        bool coldStart = true;
        for (int i = 0; i < args.Length; i++) if (args[i] == "--no-cold-start") coldStart = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--paths": names = args[i + 1].Split(','); break;
                case "--device-memory": deviceMb = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size": size = args[i + 1]; break;
            }
        }
        if (!Engine.RaylibWindow.DisplayAvailable()) { Console.Error.WriteLine("viewerpath needs a display (run under xvfb-run)"); return 2; }
        // A baseline build (BENCH_VIEWER_DLL) may predate the split index: it reads the same building published
        // as one index file (format version 1) when bench/run made that copy.
        bool baseline = Environment.GetEnvironmentVariable("BENCH_VIEWER_DLL") is { Length: > 0 };
        var sample = baseline && File.Exists(Path.Combine(BenchFiles.Samples, "large-v1", "scnidx", "scnidxbundle"))
            ? Path.Combine(BenchFiles.Samples, "large-v1") : BenchFiles.Sample("large");
        if (sample == null) return 2;
        return RunAsync(sample, names, deviceMb, size, coldStart).GetAwaiter().GetResult();
    }

    /// <summary>How long a "_loaded" path is replayed: long enough for the large sample to load and then a full round.</summary>
    const double kLoadedLoopSeconds = 150;
    /// <summary>The viewer's default frame-time target.</summary>
    const double kTargetMs = 100;

    static async Task<int> RunAsync(string sample, string[] names, double deviceMb, string size, bool coldStart)
    {
        var work = Directory.CreateTempSubdirectory("viewerpath-");
        var result = new BenchResult("viewerpath");
        var series = new Dictionary<string, object>();
        int failures = 0;
        // A run of some of the paths keeps the figures and series of the others from the last run.
        var earlier = Path.Combine(BenchResult.ResultsDir, "viewerpath.json");
        var earlierSeries = Path.Combine(BenchResult.ResultsDir, "series", "viewerpath.json");
        var redone = names.Append(coldStart ? "cold_start" : "-").ToHashSet();
        if (File.Exists(earlier))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(earlier));
            foreach (var f in doc.RootElement.GetProperty("figures").EnumerateObject())
                if (!redone.Contains(f.Name.Split('.')[0]) && f.Name.Contains('.'))
                    result.Figures[f.Name] = f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetDouble() : f.Value.ToString();
        }
        if (File.Exists(earlierSeries))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(earlierSeries));
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!redone.Contains(p.Name)) series[p.Name] = p.Value.Clone();
        }
        try
        {
            await using var server = await BenchFiles.ServeAsync(Path.Combine(work.FullName, "server"), ("large", sample));
            string url = server.ModelUrl("large");
            string config = BenchFiles.WriteConfig(work.FullName, deviceMb);
            result.Add("size", size);
            result.Add("budget_mb", Math.Min(Math.Ceiling(deviceMb) * 0.45, 1024));

            // Cold start: the framing view until nothing is left to load.
            if (coldStart)
            {
            var zoom = CameraPath.Load(Path.Combine(BenchFiles.Paths, "zoomfit.json"));
            var home = new CameraPath { fov_y_deg = zoom.fov_y_deg, warmup_frames = 0 };
            home.frames.Add(zoom.frames[^1]);
            string homeFile = Path.Combine(work.FullName, "home.json");
            File.WriteAllText(homeFile, home.ToJson());
            var (homeLog, homeWall, homeRc) = Play(work.FullName, "home", homeFile, url, config, size, loopSeconds: 0.01);
            if (homeLog != null)
            {
                var lines = BenchFiles.ReadFrameLog(homeLog, out _);
                var last = lines[^1];
                int idleFrom = lines.Count - 1;
                while (idleFrom > 0 && lines[idleFrom - 1].nodes_loaded == last.nodes_loaded && !lines[idleFrom - 1].downloading && lines[idleFrom - 1].nodes_pending == 0) idleFrom--;
                double tailS = (last.t_ms - lines[idleFrom].t_ms) / 1000;
                result.Add("cold_start.exit_code", homeRc);
                result.Add("cold_start.full_detail_after_first_frame_s", lines[idleFrom].t_ms / 1000, "s");
                result.Add("cold_start.full_detail_from_launch_s", homeWall - tailS, "s");
                result.Add("cold_start.nodes_loaded", last.nodes_loaded);
                result.Add("cold_start.nodes_total", last.nodes_total);
                result.Add("cold_start.memory_estimate_mb", last.memory_estimate_mb, "MB");
                result.Add("cold_start.frame_ms_at_full_detail", last.frame_ms, "ms");
                result.Add("cold_start.triangles_at_full_detail", last.triangles);
                result.Add("cold_start.draw_calls_at_full_detail", last.draw_calls);
                result.Add("cold_start.working_set_mb", lines.Max(l => l.working_set_mb), "MB");
                AddLaunchBreakdown(result, lines, idleFrom, homeWall - tailS);
            }
            }

            foreach (var asked in names)
            {
                // "orbit" measures full detail (fast navigation off, so every frame is the whole picture);
                // "orbit_fast" the same path with the default frame-time target, as a user moves.
                // "orbit_loaded" replays the path for kLoadedLoopSeconds and keeps the frames drawn with every
                // node it wants loaded and nothing arriving: frame times of different builds at the same load.
                bool fast = asked.EndsWith("_fast", StringComparison.Ordinal);
                bool loadedOnly = asked.EndsWith("_loaded", StringComparison.Ordinal);
                string name = asked;
                string file = Path.Combine(BenchFiles.Paths, (fast ? asked[..^5] : loadedOnly ? asked[..^7] : asked) + ".json");
                if (!File.Exists(file)) { Console.Error.WriteLine("no path " + file); continue; }
                var (log, wall, rc) = Play(work.FullName, name, file, url, config, size, loadedOnly ? kLoadedLoopSeconds : 0, fast ? null : "0");
                result.Add(name + ".exit_code", rc);
                if (rc != 0) failures++;
                if (log == null) continue;
                var all = BenchFiles.ReadFrameLog(log, out _);
                var p = all.Where(l => l.phase == "path").ToList();
                if (loadedOnly)
                {
                    // From the second round on, frames with nothing pending or arriving (what the view wants is in).
                    p = p.Where(l => l.loop >= 1 && l.nodes_pending == 0 && !l.downloading).ToList();
                }
                if (p.Count == 0) continue;
                var ft = p.Select(l => l.frame_ms).ToList();
                result.Add(name + ".frames", p.Count);
                result.Add(name + ".frame_ms_median", BenchResult.Median(ft), "ms");
                result.Add(name + ".frame_ms_p95", BenchResult.Percentile(ft, 0.95), "ms");
                result.Add(name + ".frame_ms_max", ft.Max(), "ms");
                result.Add(name + ".draw_calls_median", BenchResult.Median(p.Select(l => (double)l.draw_calls).ToList()));
                result.Add(name + ".instanced_draw_calls_median", BenchResult.Median(p.Select(l => (double)l.instanced_draw_calls).ToList()));
                result.Add(name + ".triangles_median", BenchResult.Median(p.Select(l => (double)l.triangles).ToList()));
                result.Add(name + ".alloc_bytes_per_frame_median", BenchResult.Median(p.Select(l => (double)l.alloc_bytes).ToList()), "B");
                result.Add(name + ".alloc_bytes_per_frame_mean", p.Average(l => (double)l.alloc_bytes), "B");
                result.Add(name + ".nodes_loaded_max", p.Max(l => l.nodes_loaded));
                result.Add(name + ".nodes_loaded_end", p[^1].nodes_loaded);
                result.Add(name + ".memory_estimate_max_mb", p.Max(l => l.memory_estimate_mb), "MB");
                result.Add(name + ".memory_limit_mb", p.Max(l => l.memory_limit_mb), "MB");
                result.Add(name + ".frames_over_limit", p.Count(l => l.memory_estimate_mb > l.memory_limit_mb + 1e-6));
                result.Add(name + ".working_set_max_mb", all.Max(l => l.working_set_mb), "MB");
                result.Add(name + ".wall_s", wall, "s");
                var ratios = p.Where(l => l.triangles_loaded > 0).Select(l => (double)l.triangles / l.triangles_loaded).ToList();
                if (ratios.Count > 0) result.Add(name + ".cull_ratio_median", BenchResult.Median(ratios));
                var loadingLines = p.Where(l => l.triangles > 0 && (l.downloading || l.nodes_pending > 0)).ToList();
                var loading = loadingLines.Select(l => l.frame_ms).ToList();
                result.Add(name + ".frames_while_loading", loading.Count);
                if (loading.Count > 0)
                {
                    result.Add(name + ".fps_while_loading", 1000 * loading.Count / loading.Sum());
                    result.Add(name + ".frame_ms_median_while_loading", BenchResult.Median(loading), "ms");
                    result.Add(name + ".frame_ms_p99_while_loading", BenchResult.Percentile(loading, 0.99), "ms");
                    // After the first geometry: the frame that first draws nodes (its first draw of each material
                    // costs the shader set-up once) is left out, as the target names it.
                    var firstGeometry = all.FirstOrDefault(l => l.nodes_loaded > 0);
                    var after = firstGeometry == null ? new List<BenchFiles.FrameLine>() : loadingLines.Where(l => l.frame > firstGeometry.frame).ToList();
                    if (firstGeometry != null) result.Add(name + ".first_geometry_frame_ms", firstGeometry.frame_ms, "ms");
                    if (after.Count > 0)
                    {
                        var ms = after.Select(l => l.frame_ms).ToList();
                        result.Add(name + ".frame_ms_p99_after_first_geometry_while_loading", BenchResult.Percentile(ms, 0.99), "ms");
                        result.Add(name + ".frame_ms_max_after_first_geometry_while_loading", ms.Max(), "ms");
                        result.Add(name + ".draw_calls_median_after_first_geometry_while_loading", BenchResult.Median(after.Select(l => (double)l.draw_calls).ToList()));
                    }
                    // Where the frames over the default target after the first geometry go: updates and tasks, drawing, collection pauses.
                    var over = after.Where(l => l.frame_ms > kTargetMs).ToList();
                    result.Add(name + ".frames_over_target_while_loading", over.Count);
                    result.Add(name + ".frames_after_first_geometry_while_loading", after.Count);
                    if (over.Count > 0)
                    {
                        result.Add(name + ".over_target_update_ms_median", BenchResult.Median(over.Select(l => l.update_ms).ToList()), "ms");
                        result.Add(name + ".over_target_render_ms_median", BenchResult.Median(over.Select(l => l.render_ms).ToList()), "ms");
                        result.Add(name + ".over_target_gc_pause_ms_median", BenchResult.Median(over.Select(l => l.gc_pause_ms).ToList()), "ms");
                        result.Add(name + ".over_target_draw_calls_median", BenchResult.Median(over.Select(l => (double)l.draw_calls).ToList()));
                        result.Add(name + ".over_target_triangles_median", BenchResult.Median(over.Select(l => (double)l.triangles).ToList()));
                    }
                }
                series[name] = new
                {
                    frame_ms = p.Select(l => l.frame_ms).ToArray(),
                    memory_estimate_mb = p.Select(l => l.memory_estimate_mb).ToArray(),
                    memory_limit_mb = p.Select(l => l.memory_limit_mb).ToArray(),
                    nodes_loaded = p.Select(l => l.nodes_loaded).ToArray(),
                    draw_calls = p.Select(l => l.draw_calls).ToArray(),
                };
            }
        }
        finally
        {
            // The logs of a run that failed stay for a look.
            // BENCH_KEEP_LOGS=1 keeps them anyway, for a look at single frames.
            if (failures == 0 && Environment.GetEnvironmentVariable("BENCH_KEEP_LOGS") != "1") { try { work.Delete(true); } catch (IOException) { } }
            else Console.Error.WriteLine("viewer logs kept in " + work.FullName);
            if (failures == 0 && Environment.GetEnvironmentVariable("BENCH_KEEP_LOGS") == "1") Console.Error.WriteLine("viewer logs kept in " + work.FullName);
        }
        result.Save();
        var seriesDir = Path.Combine(BenchResult.ResultsDir, "series");
        Directory.CreateDirectory(seriesDir);
        File.WriteAllText(Path.Combine(seriesDir, "viewerpath.json"), JsonSerializer.Serialize(series));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Where the time from launch to full detail goes: start-up to the first frame, the index, the first
    /// downloads, then the loading (frames per second, and the frames' and the builds' own time).
    /// </summary>
    static void AddLaunchBreakdown(BenchResult result, List<BenchFiles.FrameLine> lines, int idleFrom, double fullFromLaunch)
    {
        double tFull = lines[idleFrom].t_ms;
        double launch = fullFromLaunch - tFull / 1000;   // launch to the first frame
        int index = lines.FindIndex(l => l.nodes_total > 0);
        // The first frame with a node of the model (the boxes drawn for nodes not loaded yet do not count).
        int geometry = lines.FindIndex(l => l.nodes_loaded > 0);
        result.Add("cold_start.first_frame_from_launch_s", launch, "s");
        if (index >= 0) result.Add("cold_start.index_from_launch_s", launch + lines[index].t_ms / 1000, "s");
        if (geometry < 0) return;
        double tGeom = lines[geometry].t_ms;
        result.Add("cold_start.first_geometry_from_launch_s", launch + tGeom / 1000, "s");
        var loading = lines.Skip(geometry).Take(Math.Max(0, idleFrom - geometry)).ToList();
        if (loading.Count == 0) return;
        double span = (tFull - tGeom) / 1000;
        result.Add("cold_start.loading_s", span, "s");
        result.Add("cold_start.loading_frames", loading.Count);
        result.Add("cold_start.fps_while_loading", loading.Count / Math.Max(1e-6, span));
        result.Add("cold_start.frame_ms_median_while_loading", BenchResult.Median(loading.Select(l => l.frame_ms).ToList()), "ms");
        result.Add("cold_start.frame_ms_p99_while_loading", BenchResult.Percentile(loading.Select(l => l.frame_ms).ToList(), 0.99), "ms");
        result.Add("cold_start.loading_update_s", loading.Sum(l => l.update_ms) / 1000, "s");
        result.Add("cold_start.loading_render_s", loading.Sum(l => l.render_ms) / 1000, "s");
        result.Add("cold_start.loading_present_s", loading.Sum(l => l.present_ms) / 1000, "s");
        result.Add("cold_start.loading_gc_pause_s", loading.Sum(l => l.gc_pause_ms) / 1000, "s");
        var end = lines[idleFrom];
        result.Add("cold_start.upload_main_thread_s", end.upload_ms_total / 1000, "s");
        result.Add("cold_start.parse_workers_s", end.parse_ms_total / 1000, "s");
        result.Add("cold_start.merge_workers_s", end.merge_ms_total / 1000, "s");
    }

    /// <summary>Runs one path; returns the frame log (null when the viewer failed), the wall time and the exit code.</summary>
    static (string? log, double wall, int rc) Play(string work, string name, string pathFile, string url, string config, string size, double loopSeconds,
        string? frameTarget = null)
    {
        var dir = Path.Combine(work, name);
        Directory.CreateDirectory(dir);
        string log = Path.Combine(dir, "frames.jsonl");
        var args = new List<string> { "--hidden", "--size", size, "--config", config, "--model-url", url, "--camera-path", pathFile, "--frame-log", log };
        // A baseline build named by BENCH_VIEWER_DLL may predate the option: it then runs as it always did.
        if (frameTarget != null && Environment.GetEnvironmentVariable("BENCH_VIEWER_DLL") is not { Length: > 0 }) { args.Add("--frame-target"); args.Add(frameTarget); }
        if (loopSeconds > 0) { args.Add("--camera-path-loop"); args.Add(loopSeconds.ToString(CultureInfo.InvariantCulture)); }
        var sw = Stopwatch.StartNew();
        int rc = BenchFiles.RunViewer(dir, args, TimeSpan.FromMinutes(15), out var stderr);
        double wall = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"viewerpath.{name}: exit {rc} after {wall:0.0} s");
        if (rc != 0)
        {
            foreach (var l in File.ReadLines(stderr).TakeLast(15)) Console.Error.WriteLine("  " + l);
        }
        return (File.Exists(log) && new FileInfo(log).Length > 0 ? log : null, wall, rc);
    }
}
