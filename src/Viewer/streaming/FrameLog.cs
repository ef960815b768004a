using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Viewer.Streaming;

/// <summary>What one frame did: its time, what it drew, what streaming held and the memory it used.</summary>
public struct FrameFigures
{
    public int frame;
    public double frame_ms;
    public long triangles;
    /// <summary>Triangles of all that was loaded and enabled before any culling.</summary>
    public long triangles_loaded;
    public int size_culled;
    public int draw_calls;
    public int instanced_draw_calls;
    public int models, models_loaded;
    public int nodes_total, nodes_loaded, nodes_pending, nodes_failed, nodes_failed_for_good;
    public double memory_estimate_mb, memory_limit_mb;
    public int memory_warnings;
    public bool downloading;
    public long alloc_bytes;
    public int gc0, gc2;
    /// <summary>Time the runtime held every thread for garbage collection during the frame.</summary>
    public double gc_pause_ms;
    public double working_set_mb;
    /// <summary>The frame's own split: updates and tasks, drawing, presenting.</summary>
    public double update_ms, render_ms, present_ms;
    /// <summary>Node-build time summed since start: parsing and merging (workers), mesh upload (main thread).</summary>
    public double parse_ms_total, merge_ms_total, upload_ms_total;
}

/// <summary>What a scripted run waits on: whether a first index has settled, and the streaming figures of a frame.</summary>
public interface IStreamingProgress
{
    /// <summary>True once some model's index has arrived or failed.</summary>
    bool AnyIndexSettled { get; }
    /// <summary>Fills node counts, memory and download state.</summary>
    void ReadFigures(ref FrameFigures f);
}

/// <summary>
/// Reads a frame's figures from the renderer and the scene managers; a piece that
/// is not there reads as zero.
/// </summary>
public static class FrameFigureSources
{
    /// <summary>Triangles, draw calls and instanced draw calls of the last frame drawn.</summary>
    public static (long triangles, int draws, int instanced) Render()
    {
        var s = SceneRenderer.Statistics;
        return (s.triangles, s.drawCalls, s.instancedDrawCalls);
    }

    /// <summary>Triangles before culling and the parts left out for their screen size, of the last frame drawn.</summary>
    public static (long loaded, int sizeCulled) Culling()
    {
        var s = SceneRenderer.Statistics;
        return (s.loadedTriangles, s.sizeCulled);
    }

    /// <summary>Fills node counts, memory and download state from the viewer scene manager (when there is one).</summary>
    public static void ReadStreaming(ViewerSceneManager? vm, ref FrameFigures f)
    {
        if (vm == null) return;
        f.downloading = vm.IsDownloadingData;
        f.memory_warnings = vm.MemoryWarnings;
        if (vm.memory_manager != null)
        {
            f.memory_estimate_mb = vm.memory_manager.UsedMemoryBytes / MemoryManager.kMbToBytesFactor;
            f.memory_limit_mb = vm.memory_manager.TotalAvailableMemoryBytes / MemoryManager.kMbToBytesFactor;
        }
        foreach (var m in vm.scene_managers)
        {
            f.models++;
            var rep = m.scene_engine_representation;
            if (rep == null || m.scene_definition_status != SceneManager.PartitionedSceneStatus.LOADED) continue;
            f.models_loaded++;
            int n = rep.NodeCount;
            f.nodes_total += n;
            for (int i = 0; i < n; i++)
            {
                if (rep.IsLoaded(i)) f.nodes_loaded++;
                else if (rep.IsLoadPending(i)) f.nodes_pending++;
                else
                {
                    int failures = m.NodeFailures(i);
                    if (failures >= SceneManager.kMaxNodeLoadAttempts) f.nodes_failed_for_good++;
                    else if (failures > 0) f.nodes_failed++;
                }
            }
        }
    }

    /// <summary>Loaded node indices per model base address (the summary line of a frame log).</summary>
    public static Dictionary<string, List<int>> LoadedNodes(ViewerSceneManager? vm)
    {
        var d = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        if (vm == null) return d;
        foreach (var m in vm.scene_managers)
        {
            var list = new List<int>();
            var rep = m.scene_engine_representation;
            if (rep != null)
                for (int i = 0; i < rep.NodeCount; i++)
                    if (rep.IsLoaded(i)) list.Add(i);
            d[m.base_url] = list;
        }
        return d;
    }
}

/// <summary>
/// Measures every frame and, with a file, writes one JSON line per frame ("--frame-log FILE"). Frame n's line
/// is written when frame n+1 starts, so it holds the whole of frame n: its time from start to start, and the
/// renderer's and the scene managers' state after it.
/// </summary>
public sealed class FrameRecorder : IDisposable
{
    private readonly TextWriter? _out;
    private readonly Func<ViewerSceneManager?> _sceneManager;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StringBuilder _line = new(512);
    private double _lastStart = -1;
    private long _lastAlloc;
    private TimeSpan _lastGcPause;
    private int _frame;
    private double _workingSetMb;
    private bool _disposed;
    // The label of the frame being measured, read once its scene is drawn: read at the next frame's start it
    // would already name the key the camera path moved on to.
    private (string phase, int key, int loop)? _label;

    /// <summary>What the camera path reports for the frame ("start", "warmup", "path", "rest"), and its key.</summary>
    public Func<(string phase, int key, int loop)> Phase = () => ("free", -1, 0);

    /// <summary>The first failure to write the file, or null: the run then ends with an error.</summary>
    public string? WriteError { get; private set; }

    /// <summary>Figures of the last frame measured.</summary>
    public FrameFigures Last { get; private set; }

    /// <summary>Called with every frame's figures (tests, the soak).</summary>
    public event Action<FrameFigures>? Measured;

    public FrameRecorder(string? file, Func<ViewerSceneManager?> sceneManager)
    {
        _sceneManager = sceneManager;
        if (file != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _out = new StreamWriter(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 1 << 16);
        }
        Application.FrameStarted += OnFrameStarted;
        Application.AfterSceneDrawn += OnSceneDrawn;
        Application.Quitting += OnQuitting;
    }

    private void OnSceneDrawn() => _label = Phase();

    private void OnFrameStarted()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        if (_lastStart >= 0)
        {
            var f = new FrameFigures { frame = _frame, frame_ms = now - _lastStart, alloc_bytes = alloc - _lastAlloc };
            var (tris, draws, inst) = FrameFigureSources.Render();
            f.triangles = tris; f.draw_calls = draws; f.instanced_draw_calls = inst;
            (f.triangles_loaded, f.size_culled) = FrameFigureSources.Culling();
            f.update_ms = Application.LastUpdateMs; f.render_ms = Application.LastRenderMs; f.present_ms = Application.LastPresentMs;
            f.parse_ms_total = StreamingTimings.ParseMs; f.merge_ms_total = StreamingTimings.MergeMs; f.upload_ms_total = StreamingTimings.UploadMs;
            FrameFigureSources.ReadStreaming(_sceneManager(), ref f);
            f.gc0 = GC.CollectionCount(0); f.gc2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            f.gc_pause_ms = (pause - _lastGcPause).TotalMilliseconds;
            _lastGcPause = pause;
            // Reading the working set costs a file read: once a second of frames is enough.
            if (_frame % 30 == 0) _workingSetMb = Environment.WorkingSet / 1048576.0;
            f.working_set_mb = _workingSetMb;
            Last = f;
            Write(f);
            Measured?.Invoke(f);
            _frame++;
        }
        _lastStart = now;
        // What this method allocated stays out of the next frame's figure.
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Write(in FrameFigures f)
    {
        if (_out == null) return;
        var (phase, key, loop) = _label ?? Phase();
        _label = null;
        var ci = CultureInfo.InvariantCulture;
        _line.Clear();
        _line.Append(ci, $"{{\"frame\":{f.frame},\"t_ms\":{_lastStart:0.#},\"phase\":\"{phase}\",\"key\":{key},\"loop\":{loop},\"frame_ms\":{f.frame_ms:0.###},");
        _line.Append(ci, $"\"triangles\":{f.triangles},\"draw_calls\":{f.draw_calls},\"instanced_draw_calls\":{f.instanced_draw_calls},");
        _line.Append(ci, $"\"models\":{f.models},\"models_loaded\":{f.models_loaded},\"nodes_total\":{f.nodes_total},\"nodes_loaded\":{f.nodes_loaded},");
        _line.Append(ci, $"\"nodes_pending\":{f.nodes_pending},\"nodes_failed\":{f.nodes_failed},\"nodes_failed_for_good\":{f.nodes_failed_for_good},");
        _line.Append(ci, $"\"memory_estimate_mb\":{f.memory_estimate_mb:0.###},\"memory_limit_mb\":{f.memory_limit_mb:0.###},\"memory_warnings\":{f.memory_warnings},");
        _line.Append(ci, $"\"downloading\":{(f.downloading ? "true" : "false")},\"alloc_bytes\":{f.alloc_bytes},\"gc0\":{f.gc0},\"gc2\":{f.gc2},\"gc_pause_ms\":{f.gc_pause_ms:0.###},\"working_set_mb\":{f.working_set_mb:0.#},");
        _line.Append(ci, $"\"triangles_loaded\":{f.triangles_loaded},\"size_culled\":{f.size_culled},");
        _line.Append(ci, $"\"update_ms\":{f.update_ms:0.###},\"render_ms\":{f.render_ms:0.###},\"present_ms\":{f.present_ms:0.###},");
        _line.Append(ci, $"\"parse_ms_total\":{f.parse_ms_total:0.#},\"merge_ms_total\":{f.merge_ms_total:0.#},\"upload_ms_total\":{f.upload_ms_total:0.#}}}");
        _line.Append('\n');
        try
        {
            _out.Write(_line);
            _out.Flush();
        }
        catch (IOException e) { Failed(e); }
    }

    private void Failed(IOException e)
    {
        Log.Error("Frame log not written: " + e.Message);
        WriteError ??= e.Message;
    }

    private void OnQuitting()
    {
        if (_out == null || _disposed) return;
        try
        {
            var loaded = FrameFigureSources.LoadedNodes(_sceneManager());
            var sb = new StringBuilder("{\"summary\":true,\"frames\":");
            sb.Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(",\"loaded_nodes\":{");
            bool first = true;
            foreach (var (url, nodes) in loaded)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append(System.Text.Json.JsonSerializer.Serialize(url)).Append(":[").Append(string.Join(",", nodes)).Append(']');
            }
            sb.Append("}}\n");
            _out.Write(sb);
            _out.Flush();
        }
        catch (IOException e) { Failed(e); }
        Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.FrameStarted -= OnFrameStarted;
        Application.AfterSceneDrawn -= OnSceneDrawn;
        Application.Quitting -= OnQuitting;
        try { _out?.Dispose(); }
        catch (IOException e) { Failed(e); }
    }
}
