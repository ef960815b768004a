using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>Collects the log lines written while it lives (from any thread).</summary>
public sealed class LogCapture : IDisposable
{
    public readonly ConcurrentQueue<string> Lines = new();
    public LogCapture() => Log.LineWritten += OnLine;
    private void OnLine(LogLevel level, string line) => Lines.Enqueue(line);
    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    /// <summary>Every line so far, one per row (for assertion messages).</summary>
    public string Text => string.Join("\n", Lines);
    public void Dispose() => Log.LineWritten -= OnLine;

    /// <summary>The lines logged while <paramref name="action"/> ran.</summary>
    public static List<string> During(Action action)
    {
        using var capture = new LogCapture();
        action();
        return capture.Lines.ToList();
    }
}
