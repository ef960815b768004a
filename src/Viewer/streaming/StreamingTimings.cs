using System.Diagnostics;

namespace Viewer.Streaming;

/// <summary>
/// Where the time of node builds goes, summed since start: bundle parsing and mesh merging on workers, mesh
/// creation and upload on the main thread. The frame log writes the sums; the benchmark turns them into the
/// launch-to-full-detail breakdown.
/// </summary>
public static class StreamingTimings
{
    private static long parseTicks, mergeTicks, uploadTicks;

    public static void AddParse(long ticks) => Interlocked.Add(ref parseTicks, ticks);
    public static void AddMerge(long ticks) => Interlocked.Add(ref mergeTicks, ticks);
    public static void AddUpload(long ticks) => Interlocked.Add(ref uploadTicks, ticks);

    public static double ParseMs => Ms(Interlocked.Read(ref parseTicks));
    public static double MergeMs => Ms(Interlocked.Read(ref mergeTicks));
    public static double UploadMs => Ms(Interlocked.Read(ref uploadTicks));

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
