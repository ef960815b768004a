/*
 * Turns saved benchmark results into a Markdown report, or into a console table comparing two
 * result folders. Run writes the machine details, a table of chosen figures, the camera path plots
 * and then one section per result file, copying the data beside the report. Figures flattens a
 * folder into a map from "benchmark.figure" to a number, and both Compare and Headline work from
 * that map. Headline and Plots leave out what they find no data for, so a report can be made after
 * only some of the benchmarks have run.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bench;

/// <summary>
/// The report of one benchmark run: every bench/results/*.json as a table, the machine, and plots of the
/// viewer path series (frame time, memory estimate vs limit, nodes loaded, draw calls). The figures are
/// copied next to the report, so two runs can be compared with "compare A B".
/// </summary>
public static class Report
{
    /// <summary>
    /// Keeps the decimal point and the date format the same whatever the machine's locale, so
    /// reports and tables can be compared as text.
    /// </summary>
    static readonly CultureInfo CI = CultureInfo.InvariantCulture;

    /// <summary>report [--results DIR] [--out DIR] [--gl "renderer, version"]: DIR defaults to bench/results, out to bench/results/&lt;date&gt;.</summary>
    public static int Run(string[] args)
    {
        string results = Path.Combine(BenchFiles.RepoRoot, "bench", "results");
        string? outDir = null, gl = null;
        // Reads the options as name and value pairs. An unknown name is passed over together with
        // its value, and a last argument without a partner is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--results") results = args[i + 1];
            else if (args[i] == "--out") outDir = args[i + 1];
            else if (args[i] == "--gl") gl = args[i + 1];
        }
        // Resolved after the loop so that the default lies inside the folder given by --results,
        // wherever that option stands on the command line.
        outDir ??= Path.Combine(results, DateTime.UtcNow.ToString("yyyy-MM-dd", CI));
        Directory.CreateDirectory(outDir);

        // Searches the top folder only, so copies in the dated subfolders of earlier reports are
        // not read again as results. Ordinal sorting keeps the sections in the same order on every
        // machine.
        var files = Directory.EnumerateFiles(results, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        var md = new StringBuilder();
        md.Append("# Benchmark report\n\n");
        md.Append(CI, $"Written {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC from {files.Count} result files.\n\n");
        md.Append("## Machine\n\n");
        // These values describe the process writing the report, so it should be written on the
        // machine that ran the benchmarks.
        md.Append(CI, $"- cores: {Environment.ProcessorCount}\n");
        md.Append(CI, $"- OS: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}\n");
        md.Append(CI, $"- runtime: {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}\n");
        md.Append(CI, $"- CPU: {CpuModel()}\n");
        // The GL renderer cannot be found out here, as no window is opened; it has to be passed in
        // with --gl.
        md.Append(CI, $"- GL: {gl ?? "not given (bench/run reads it from the viewer's log)"}\n\n");

        var headline = Headline(files);
        if (headline.Count > 0)
        {
            md.Append("## Main figures\n\n| figure | value |\n|---|---|\n");
            foreach (var (k, v) in headline) md.Append(CI, $"| {k} | {v} |\n");
            md.Append('\n');
        }

        // Plots are saved directly into the output folder, so the links in the report are bare
        // file names and the folder can be moved as a whole.
        var plots = Plots(results, outDir);
        if (plots.Count > 0)
        {
            md.Append("## Plots\n\n");
            foreach (var (title, png) in plots) md.Append(CI, $"### {title}\n\n![{title}]({png})\n\n");
        }

        foreach (var file in files)
        {
            // Overwrites an earlier copy, so writing the report twice on one day refreshes the
            // same folder.
            File.Copy(file, Path.Combine(outDir, Path.GetFileName(file)), true);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            // Falls back to the file name when the name is absent or null.
            string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? Path.GetFileNameWithoutExtension(file) : Path.GetFileNameWithoutExtension(file);
            md.Append(CI, $"## {name}\n\n");
            if (root.TryGetProperty("date", out var d)) md.Append(CI, $"Run {d.GetString()}.\n\n");
            md.Append("| figure | value |\n|---|---|\n");
            if (root.TryGetProperty("figures", out var figs) && figs.ValueKind == JsonValueKind.Object)
                foreach (var p in figs.EnumerateObject()) md.Append(CI, $"| {p.Name} | {Show(p.Value)} |\n");
            md.Append('\n');
            // Picks up a chart by matching names: a result file render.json would bring in the
            // render.png that RenderBench writes.
            var png = Path.ChangeExtension(file, ".png");
            if (File.Exists(png))
            {
                File.Copy(png, Path.Combine(outDir, Path.GetFileName(png)), true);
                md.Append(CI, $"![{name}]({Path.GetFileName(png)})\n\n");
            }
        }
        var report = Path.Combine(outDir, "report.md");
        File.WriteAllText(report, md.ToString());
        Console.WriteLine($"written {report}");
        return 0;
    }

    /// <summary>compare A B: for every numeric figure present in both folders, B / A.</summary>
    public static int Compare(string[] args)
    {
        // Exit code 2 stands for wrong usage and 1 for a folder without figures, so a script can
        // tell the two apart.
        if (args.Length != 2) { Console.Error.WriteLine("usage: compare A B (two result folders)"); return 2; }
        var a = Figures(args[0]);
        var b = Figures(args[1]);
        // When both folders are empty, only the first is named.
        if (a.Count == 0 || b.Count == 0) { Console.Error.WriteLine("no figures in " + (a.Count == 0 ? args[0] : args[1])); return 1; }
        // The column is as wide as the longest shared name, and at least 10. The default value
        // keeps Max from throwing when the two runs share no figure.
        int w = Math.Max(10, a.Keys.Intersect(b.Keys).Select(k => k.Length).DefaultIfEmpty(10).Max());
        Console.WriteLine($"{"figure".PadRight(w)}  {"A",14}  {"B",14}  {"B/A",8}");
        foreach (var k in a.Keys.Intersect(b.Keys).Order(StringComparer.Ordinal))
        {
            double x = a[k], y = b[k];
            // Avoids dividing by zero: two zeros count as unchanged, and a figure that was zero in
            // A only shows "inf". Otherwise 4 in A and 5 in B give 1.250.
            string ratio = x == 0 ? (y == 0 ? "1" : "inf") : (y / x).ToString("0.000", CI);
            Console.WriteLine($"{k.PadRight(w)}  {x.ToString("0.###", CI),14}  {y.ToString("0.###", CI),14}  {ratio,8}");
        }
        // Figures found on one side are listed and not dropped, so a renamed or missing benchmark
        // is noticed.
        foreach (var k in a.Keys.Except(b.Keys).Order(StringComparer.Ordinal)) Console.WriteLine($"{k.PadRight(w)}  only in A");
        foreach (var k in b.Keys.Except(a.Keys).Order(StringComparer.Ordinal)) Console.WriteLine($"{k.PadRight(w)}  only in B");
        return 0;
    }

    /// <summary>Numeric figures of every result file of a folder, named "benchmark.figure".</summary>
    public static Dictionary<string, double> Figures(string dir)
    {
        // Names are compared by exact case. If two files yield the same key, the one read later
        // wins.
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        // A missing folder gives an empty map, which Compare reports as having no figures.
        if (!Directory.Exists(dir)) return d;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            // The try block sits inside the loop, so a malformed file is reported on the error
            // stream and the remaining files are still read.
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var root = doc.RootElement;
                if (!root.TryGetProperty("figures", out var figs) || figs.ValueKind != JsonValueKind.Object) continue;
                string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : Path.GetFileNameWithoutExtension(file);
                // Only JSON numbers are kept, since ratios need them; text and true/false figures
                // appear in the report but not in a comparison.
                foreach (var p in figs.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number) d[name + "." + p.Name] = p.Value.GetDouble();
            }
            catch (JsonException) { Console.Error.WriteLine("not a result file: " + file); }
        }
        return d;
    }

    /// <summary>
    /// Formats a figure for a table cell. Large numbers keep one decimal and others up to three, so
    /// 1234.567 becomes 1234.6 and 12.34567 becomes 12.346. True, false, null and nested values
    /// appear as their raw JSON.
    /// </summary>
    static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetDouble().ToString(Math.Abs(v.GetDouble()) >= 1000 ? "0.#" : "0.###", CI),
        JsonValueKind.String => v.GetString() ?? "",
        _ => v.GetRawText(),
    };

    /// <summary>The figures the closing notes quote, picked from whichever result files are there.</summary>
    static List<(string, string)> Headline(List<string> files)
    {
        // Reads the folders of the given files again through Figures, so the keys here have the
        // same form as in Compare. With no files there are no rows, and Run then omits the
        // heading.
        var all = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var dir in files.Select(Path.GetDirectoryName).Distinct())
            foreach (var (k, v) in Figures(dir!)) all[k] = v;
        var rows = new List<(string, string)>();
        // Adds a row only if the figure exists, and shows its key after the value so that a reader
        // can find it in the detailed tables. A key that is renamed in a benchmark makes its row
        // vanish without any message.
        void Row(string label, string key, string unit = "")
        {
            if (all.TryGetValue(key, out var v)) rows.Add((label, v.ToString("0.###", CI) + unit + $" (`{key}`)"));
        }
        foreach (var p in new[] { "orbit", "flythrough", "walk", "zoomfit" })
        {
            Row($"frame time median, {p}", $"viewerpath.{p}.frame_ms_median", " ms");
            Row($"frame time p95, {p}", $"viewerpath.{p}.frame_ms_p95", " ms");
            Row($"draw calls per frame, {p}", $"viewerpath.{p}.draw_calls_median");
            Row($"allocations per frame (median), {p}", $"viewerpath.{p}.alloc_bytes_per_frame_median", " B");
            Row($"culling ratio (triangles drawn / loaded, median), {p}", $"viewerpath.{p}.cull_ratio_median");
            Row($"frames per second while loading, {p}", $"viewerpath.{p}.fps_while_loading");
        }
        // These paths get only frame time and culling ratio, a shorter set than the four above.
        foreach (var p in new[] { "orbit_loaded", "flythrough_loaded", "orbit_fast" })
        {
            Row($"frame time median, {p}", $"viewerpath.{p}.frame_ms_median", " ms");
            Row($"culling ratio (triangles drawn / loaded, median), {p}", $"viewerpath.{p}.cull_ratio_median");
        }
        Row("frame time p99 while loading, orbit with the default frame target", "viewerpath.orbit_fast.frame_ms_p99_while_loading", " ms");
        Row("the same after the first geometry (the loading target)", "viewerpath.orbit_fast.frame_ms_p99_after_first_geometry_while_loading", " ms");
        Row("frames over the target after the first geometry, orbit while loading", "viewerpath.orbit_fast.frames_over_target_while_loading");
        Row("time to first full-detail view from a cold start", "viewerpath.cold_start.full_detail_from_launch_s", " s");
        // Where the time from launch to full detail goes.
        Row("cold start: first frame after launch", "viewerpath.cold_start.first_frame_from_launch_s", " s");
        Row("cold start: scene index in after launch", "viewerpath.cold_start.index_from_launch_s", " s");
        Row("cold start: first geometry after launch", "viewerpath.cold_start.first_geometry_from_launch_s", " s");
        Row("cold start: loading, first geometry to full detail", "viewerpath.cold_start.loading_s", " s");
        Row("cold start: frames per second while loading", "viewerpath.cold_start.fps_while_loading");
        Row("cold start: of the loading, drawing frames", "viewerpath.cold_start.loading_render_s", " s");
        Row("cold start: of the loading, updates and tasks", "viewerpath.cold_start.loading_update_s", " s");
        Row("cold start: mesh uploads (main thread)", "viewerpath.cold_start.upload_main_thread_s", " s");
        Row("cold start: bundle parsing (workers, summed)", "viewerpath.cold_start.parse_workers_s", " s");
        Row("cold start: mesh merging (workers, summed)", "viewerpath.cold_start.merge_workers_s", " s");
        Row("glTF import, 5.5 M triangles in 104 k nodes (shared meshes)", "importlarge.import_s", " s");
        Row("glTF import, the same with a mesh per placement", "importlarge-unique.import_s", " s");
        // The name serves both as the label and as the key prefix, as in
        // "soak-long.fault_minutes", so each variant gets its rows only if it was run.
        foreach (var soak in new[] { "soak-long", "soak" })
        {
            Row($"{soak}: minutes of faults", $"{soak}.fault_minutes");
            Row($"{soak}: faults injected", $"{soak}.faults_injected");
            Row($"{soak}: memory warnings sent", $"{soak}.memory_warnings_sent");
            Row($"{soak}: frames with the estimate above the limit", $"{soak}.frames_over_limit");
            Row($"{soak}: peak memory estimate", $"{soak}.memory_estimate_peak_mb", " MB");
            Row($"{soak}: peak working set", $"{soak}.working_set_peak_mb", " MB");
            Row($"{soak}: settled after the faults stopped in", $"{soak}.settle_s_after_faults_stop", " s");
            Row($"{soak}: nodes loaded at rest (fault-free run)", $"{soak}.nodes_loaded_at_rest");
            Row($"{soak}: nodes only in the fault-free run", $"{soak}.nodes_only_in_reference");
        }
        // These keys are found by pattern because their names vary with the settings measured; the
        // key itself is the label.
        foreach (var k in all.Keys.Where(k => k.StartsWith("streaming.", StringComparison.Ordinal) && (k.Contains("10000") || k.Contains("alloc"))).Order(StringComparer.Ordinal))
            Row(k, k);
        // The search covers the whole key, benchmark name included, so every numeric figure under
        // "pick." is listed. The objects-per-draw pattern catches the estimates PartitionBench
        // stores for each node size setting.
        foreach (var k in all.Keys.Where(k => k.Contains("mb_per_s", StringComparison.Ordinal) || k.Contains("pick", StringComparison.OrdinalIgnoreCase) || k.Contains("objects_per_draw", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            Row(k, k);
        return rows;
    }

    /// <summary>Plots of the viewer path series: one PNG per quantity, a line per path.</summary>
    static List<(string title, string png)> Plots(string results, string outDir)
    {
        // The series file is optional. Without it the list stays empty and Run leaves out the
        // plots section.
        var list = new List<(string, string)>();
        var file = Path.Combine(results, "series", "viewerpath.json");
        if (!File.Exists(file)) return list;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // These elements read from the parsed document, which is disposed when the method returns,
        // so all plotting must finish before then.
        var paths = doc.RootElement.EnumerateObject().ToList();
        // Draws one quantity with a line per camera path and adds the image to the result. The
        // optional dashed name is a second series, drawn as the limit for the first.
        void One(string quantity, string title, string ylabel, string? dashed = null)
        {
            var plt = new ScottPlot.Plot();
            foreach (var p in paths)
            {
                // A path that did not record this quantity, or recorded no samples, is left out of
                // the plot and its legend.
                if (!p.Value.TryGetProperty(quantity, out var arr)) continue;
                var ys = arr.EnumerateArray().Select(e => e.GetDouble()).ToArray();
                if (ys.Length == 0) continue;
                // A signal plot takes the sample's position as its x value, so the axis counts
                // frames and not time. Paths of different length simply end at different points.
                var s = plt.Add.Signal(ys);
                s.LegendText = p.Name;
                if (dashed != null && p.Value.TryGetProperty(dashed, out var lim))
                {
                    var l = plt.Add.Signal(lim.EnumerateArray().Select(e => e.GetDouble()).ToArray());
                    l.LegendText = p.Name + " limit";
                    l.LinePattern = ScottPlot.LinePattern.Dashed;
                    // Gives the limit the colour of its own path, so the pairs stay recognisable
                    // when several paths are drawn.
                    l.Color = s.Color;
                }
            }
            plt.Title(title);
            plt.XLabel("frame of the camera path");
            plt.YLabel(ylabel);
            plt.ShowLegend();
            // The quantity is part of the file name, so each call needs a different one or it
            // would overwrite the previous image.
            string png = "viewerpath-" + quantity + ".png";
            plt.SavePng(Path.Combine(outDir, png), 1100, 500);
            list.Add((title, png));
        }
        One("frame_ms", "Frame time over the camera paths (large sample)", "ms");
        One("memory_estimate_mb", "Memory estimate vs limit", "MB", "memory_limit_mb");
        One("nodes_loaded", "Nodes loaded", "nodes");
        One("draw_calls", "Draw calls per frame", "draw calls");
        return list;
    }

    /// <summary>
    /// Takes the text after the colon on the first "model name" line and stops there, since the
    /// file repeats it for each processor. Where the file cannot be read or has no such line, the
    /// result is "unknown", so the report can still be written.
    /// </summary>
    static string CpuModel()
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/cpuinfo"))
                if (l.StartsWith("model name", StringComparison.Ordinal)) return l[(l.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown";
    }
}
