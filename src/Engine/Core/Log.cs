namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// One line per event: fixed text first, then values. Categories can be switched on and off;
/// uncategorised lines always pass the level filter.
/// </summary>
public static class Log
{
    private static readonly object _lock = new();
    private static readonly HashSet<string> _disabled = new(StringComparer.Ordinal);
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Where lines go; stderr by default so that stdout stays free for the host channel.</summary>
    public static Action<LogLevel, string> Sink { get; set; } = DefaultSink;

    /// <summary>Every line is also offered here (tests capture logs through it).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    private static void DefaultSink(LogLevel level, string line)
    {
        lock (_lock) Console.Error.WriteLine(line);
    }

    public static bool IsCategoryEnabled(string category) { lock (_lock) return !_disabled.Contains(category); }

    public static void Write(LogLevel level, string message, string? category = null)
    {
        if (level < MinimumLevel) return;
        if (category != null && !IsCategoryEnabled(category)) return;
        string prefix = level switch { LogLevel.Debug => "[debug] ", LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        string line = category == null ? prefix + message : $"{prefix}[{category}] {message}";
        Sink(level, line);
        LineWritten?.Invoke(level, line);
    }

    public static void Info(string message, string? category = null) => Write(LogLevel.Info, message, category);
    public static void Warning(string message, string? category = null) => Write(LogLevel.Warning, message, category);
    public static void Error(string message, string? category = null) => Write(LogLevel.Error, message, category);
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
