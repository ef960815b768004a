/*
 * Collects the named figures of one benchmark, echoing each to the console as it is added, and
 * writes them with the machine's description to one JSON file on Save. The static Median and
 * Percentile reduce raw timings to the figures that callers add.
 */
using System.Text.Json;

namespace Bench;

/// <summary>Figures of one benchmark run, printed and written as JSON under bench/results.</summary>
public sealed class BenchResult
{
    public string Name { get; }
    public Dictionary<string, object> Figures { get; } = new();
    public Dictionary<string, object> Machine { get; } = new()
    {
        ["cores"] = Environment.ProcessorCount,
        ["os"] = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        ["runtime"] = System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription,
    };

    public BenchResult(string name) { Name = name; }

    /// <summary>
    /// Adding a key again replaces its figure. The unit is only printed and does not reach the
    /// JSON, which is why callers put it in the key too.
    /// </summary>
    public void Add(string key, object value, string? unit = null)
    {
        Figures[key] = value;
        string shown = value is double d ? d.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Console.WriteLine($"{Name}.{key}: {shown}{(unit == null ? "" : " " + unit)}");
    }

    public static string ResultsDir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("BENCH_RESULTS_DIR");
            if (string.IsNullOrEmpty(dir))
            {
                // Without the environment variable, the search climbs from the binaries to the
                // folder holding Viewer.sln, or falls back to the current directory.
                var d = new DirectoryInfo(AppContext.BaseDirectory);
                while (d != null && !File.Exists(Path.Combine(d.FullName, "Viewer.sln"))) d = d.Parent;
                dir = Path.Combine(d?.FullName ?? ".", "bench", "results");
            }
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public string Save()
    {
        // The name alone makes the file name, so a later run overwrites the earlier result.
        var path = Path.Combine(ResultsDir, Name + ".json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { name = Name, date = DateTime.UtcNow.ToString("o"), machine = Machine, figures = Figures }, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"written {path}");
        return path;
    }

    /// <summary>
    /// An even count gives the upper of the two middle values, index 2 of 4; an empty list gives 0.
    /// </summary>
    public static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }
    /// <summary>
    /// The index is p times the count, cut to a whole number: 0.9 of 30 values picks index 27. The
    /// clamp keeps p = 1 inside the list.
    /// </summary>
    public static double Percentile(List<double> xs, double p) { var s = xs.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(p * s.Count))]; }
}
