using System.Globalization;

namespace Bench;

/// <summary>
/// The real viewer in a hidden 1280x800 window on the large sample (or another), the orbit path (or another) replayed for a while in
/// two variants of the command line, in alternating rounds so that drift of the machine falls on both alike.
/// The first quarter of each round's frames (the model loading) is left out; the rest are the steady frames.
/// </summary>
public static class PairedViewerRounds
{
    public sealed record Figures(List<double> a, List<double> b, List<double> a_rounds, List<double> b_rounds);

    /// <summary>Options shared by the benchmarks: --seconds S per round (default 20), --rounds N pairs (default 3).</summary>
    public static (double seconds, int rounds) Options(string[] args)
    {
        double seconds = 20;
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return (seconds, rounds);
    }

    /// <param name="size">The published sample ("large" or "small").</param>
    /// <param name="pathFile">The camera path (default bench/paths/orbit.json).</param>
    /// <param name="into">Figures go into this result, which the caller saves; otherwise into one of its own, saved here.</param>
    public static int Run(string bench, string[] args, (string name, string[] args) a, (string name, string[] args) b, Action<BenchResult, Figures> report,
        string size = "large", string? pathFile = null, BenchResult? into = null)
    {
        var (seconds, rounds) = Options(args);
        if (!Engine.RaylibWindow.DisplayAvailable()) { Console.Error.WriteLine(bench + " needs a display (run under xvfb-run)"); return 2; }
        var sample = BenchFiles.Sample(size);
        if (sample == null) return 2;
        return RunAsync(bench, sample, seconds, rounds, a, b, report, pathFile ?? Path.Combine(BenchFiles.Paths, "orbit.json"), into).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(string bench, string sample, double seconds, int rounds, (string name, string[] args) a, (string name, string[] args) b,
        Action<BenchResult, Figures> report, string path, BenchResult? into)
    {
        var work = Directory.CreateTempSubdirectory(bench + "-");
        var result = into ?? new BenchResult(bench);
        int failures = 0;
        try
        {
            await using var server = await BenchFiles.ServeAsync(Path.Combine(work.FullName, "server"), ("large", sample));
            string url = server.ModelUrl("large");
            string config = BenchFiles.WriteConfig(work.FullName, 569);
            var frames = new[] { new List<double>(), new List<double>() };
            var round_medians = new[] { new List<double>(), new List<double>() };
            for (int r = 0; r < rounds; r++)
                foreach (int v in r % 2 == 0 ? new[] { 0, 1 } : new[] { 1, 0 })
                {
                    var variant = v == 0 ? a : b;
                    string name = variant.name + r.ToString(CultureInfo.InvariantCulture);
                    var dir = Path.Combine(work.FullName, name);
                    Directory.CreateDirectory(dir);
                    string log = Path.Combine(dir, "frames.jsonl");
                    var argv = new List<string> { "--hidden", "--size", "1280x800", "--config", config, "--model-url", url, "--camera-path", path,
                        "--camera-path-loop", seconds.ToString(CultureInfo.InvariantCulture), "--frame-log", log };
                    argv.AddRange(variant.args);
                    int rc = BenchFiles.RunViewer(dir, argv, TimeSpan.FromMinutes(10), out var stderr);
                    Console.WriteLine($"{bench}.{name}: exit {rc}");
                    if (rc != 0 || !File.Exists(log)) { failures++; foreach (var l in File.ReadLines(stderr).TakeLast(10)) Console.Error.WriteLine("  " + l); continue; }
                    var lines = BenchFiles.ReadFrameLog(log, out _).Where(l => l.phase == "path").ToList();
                    var steady = lines.Skip(lines.Count / 4).Select(l => l.frame_ms).ToList();
                    if (steady.Count == 0) { failures++; continue; }
                    frames[v].AddRange(steady);
                    round_medians[v].Add(BenchResult.Median(steady));
                }
            if (frames[0].Count > 0 && frames[1].Count > 0)
                report(result, new Figures(frames[0], frames[1], round_medians[0], round_medians[1]));
        }
        finally
        {
            if (failures == 0) { try { work.Delete(true); } catch (IOException) { } }
            else Console.Error.WriteLine("viewer logs kept in " + work.FullName);
        }
        if (into == null) result.Save();
        return failures == 0 ? 0 : 1;
    }
}
