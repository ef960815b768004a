namespace Bench;

/// <summary>Options of a benchmark's command line: <c>--name value</c> pairs, the fallback when absent or unreadable.</summary>
public static class BenchArgs
{
    /// <summary>A positive whole number.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    public static string Text(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
