using System.Reflection;

namespace Bench;

/// <summary>Runs one benchmark by name: every class named "&lt;Name&gt;Bench" with a static Run(string[]) is one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Tools next to the benchmarks: the report of a run, the ratio of two runs, the camera paths.
        if (args.Length > 0 && args[0] == "report") return Report.Run(args[1..]);
        if (args.Length > 0 && args[0] == "compare") return Report.Compare(args[1..]);
        if (args.Length > 0 && args[0] == "paths") return CameraPaths.Run(args[1..]);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Bench", StringComparison.Ordinal) && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static) != null)
            .ToDictionary(t => t.Name[..^"Bench".Length].ToLowerInvariant(), t => t);
        if (args.Length == 0 || !benches.TryGetValue(args[0].ToLowerInvariant(), out var type))
        {
            Console.Error.WriteLine("usage: Bench <name> [options]; names: " + string.Join(", ", benches.Keys.Order()));
            return 2;
        }
        var result = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, new object[] { args[1..] });
        return result is int rc ? rc : 0;
    }
}
