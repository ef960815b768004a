using System.Globalization;

namespace Bench;

/// <summary>
/// Variants of one measurement in alternating rounds, so that drift of the machine falls on all alike: the order
/// runs forwards in even rounds and backwards in odd ones. <see cref="Run"/> is the common case, the real viewer in a
/// hidden 1280x800 window on the large sample, the orbit path replayed for a while in two variants of the command
/// line; the first quarter of each round's frames (the model loading) is left out, the rest are the steady frames.
/// </summary>
public static class PairedViewerRounds
{
    public sealed record Figures(List<double> a, List<double> b, List<double> a_rounds, List<double> b_rounds);

    /// <summary>One variant of the viewer: a name, extra command-line arguments, the viewer kind of its configuration
    /// and, where it must show, a line its log has to hold for the run to count.</summary>
    public sealed record Variant(string name, string[] args, string viewer_type = "SCREEN_VIEWER", string? must_log = null);

    /// <summary>How each run is driven: the sample, the arguments that drive and end it (a camera path or a frame
    /// count), the share of frames left out at the start, and whether only the camera path's frames count.</summary>
    public sealed record Drive(string size, string sample, string[] args, double skip, bool path_frames_only);

    /// <summary>The order of <paramref name="count"/> variants in round <paramref name="round"/>.</summary>
    public static int[] Order(int round, int count)
    {
        var order = Enumerable.Range(0, count).ToArray();
        if (round % 2 == 1) Array.Reverse(order);
        return order;
    }

    /// <summary>Options shared by the benchmarks: --seconds S per round (default 20), --rounds N pairs (default 3).</summary>
    public static (double seconds, int rounds) Options(string[] args, int rounds = 3)
    {
        double seconds = 20;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return (seconds, rounds);
    }

    /// <summary>The arguments that replay the orbit path for a number of seconds.</summary>
    public static string[] OrbitPath(double seconds) =>
        new[] { "--camera-path", Path.Combine(BenchFiles.Paths, "orbit.json"), "--camera-path-loop", seconds.ToString(CultureInfo.InvariantCulture) };

    public static bool DisplayAvailable(string bench)
    {
        if (Engine.RaylibWindow.DisplayAvailable()) return true;
        Console.Error.WriteLine(bench + " needs a display (run under xvfb-run)");
        return false;
    }

    public static int Run(string bench, string[] args, (string name, string[] args) a, (string name, string[] args) b, Action<BenchResult, Figures> report)
    {
        var (seconds, rounds) = Options(args);
        if (!DisplayAvailable(bench)) return 2;
        var sample = BenchFiles.Sample("large");
        if (sample == null) return 2;
        var result = new BenchResult(bench);
        var drive = new Drive("large", sample, OrbitPath(seconds), 0.25, true);
        int failures = RunRounds(bench, drive, rounds, new[] { new Variant(a.name, a.args), new Variant(b.name, b.args) }, steady =>
        {
            var f = steady.Select(v => v.Select(r => r.Select(l => l.frame_ms).ToList()).ToList()).ToList();
            report(result, new Figures(f[0].SelectMany(x => x).ToList(), f[1].SelectMany(x => x).ToList(),
                f[0].Select(BenchResult.Median).ToList(), f[1].Select(BenchResult.Median).ToList()));
        });
        result.Save();
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs the variants in alternating rounds against a loopback server of the sample and hands the steady frames,
    /// per variant and per round that succeeded, to <paramref name="report"/> when every variant has some.
    /// Returns the number of failed runs; the viewer logs are kept when there are any.
    /// </summary>
    public static int RunRounds(string bench, Drive drive, int rounds, Variant[] variants, Action<List<List<BenchFiles.FrameLine>>[]> report) =>
        RunRoundsAsync(bench, drive, rounds, variants, report).GetAwaiter().GetResult();

    static async Task<int> RunRoundsAsync(string bench, Drive drive, int rounds, Variant[] variants, Action<List<List<BenchFiles.FrameLine>>[]> report)
    {
        var work = Directory.CreateTempSubdirectory(bench + "-");
        int failures = 0;
        try
        {
            await using var server = await BenchFiles.ServeAsync(Path.Combine(work.FullName, "server"), (drive.size, drive.sample));
            string url = server.ModelUrl(drive.size);
            var steady = variants.Select(_ => new List<List<BenchFiles.FrameLine>>()).ToArray();
            for (int r = 0; r < rounds; r++)
                foreach (int v in Order(r, variants.Length))
                {
                    var variant = variants[v];
                    string name = variant.name + r.ToString(CultureInfo.InvariantCulture);
                    var dir = Path.Combine(work.FullName, name);
                    Directory.CreateDirectory(dir);
                    string config = BenchFiles.WriteConfig(dir, 569, variant.viewer_type);
                    string log = Path.Combine(dir, "frames.jsonl");
                    var argv = new List<string> { "--hidden", "--size", "1280x800", "--config", config, "--model-url", url, "--frame-log", log };
                    argv.AddRange(drive.args);
                    argv.AddRange(variant.args);
                    int rc = BenchFiles.RunViewer(dir, argv, TimeSpan.FromMinutes(10), out var stderr);
                    Console.WriteLine($"{bench}.{name}: exit {rc}");
                    if (rc != 0 || !File.Exists(log)) { failures++; foreach (var l in File.ReadLines(stderr).TakeLast(10)) Console.Error.WriteLine("  " + l); continue; }
                    if (variant.must_log != null && !File.ReadLines(stderr).Any(l => l.Contains(variant.must_log, StringComparison.Ordinal)))
                    { failures++; Console.Error.WriteLine($"  the log never says \"{variant.must_log}\""); continue; }
                    var lines = BenchFiles.ReadFrameLog(log, out _).Where(l => !drive.path_frames_only || l.phase == "path").ToList();
                    var kept = lines.Skip((int)(lines.Count * drive.skip)).ToList();
                    if (kept.Count == 0) { failures++; continue; }
                    steady[v].Add(kept);
                }
            if (steady.All(s => s.Count > 0)) report(steady);
        }
        finally
        {
            if (failures == 0) { try { work.Delete(true); } catch (IOException) { } }
            else Console.Error.WriteLine("viewer logs kept in " + work.FullName);
        }
        return failures;
    }
}
