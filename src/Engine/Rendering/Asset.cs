namespace Engine;

/// <summary>
/// An engine resource with GPU memory (mesh, material, texture, instance buffer). Its owner destroys it
/// explicitly: deferred to the end of the frame by default (<see cref="Destroy"/>, <see cref="Dispose"/>),
/// at once when memory must be returned now. Deferred releases wait in one queue that the frame loop drains
/// on the main thread, the one that owns the GL context; a release asked for on another thread waits there too.
/// </summary>
public abstract class Asset : IDisposable
{
    private static readonly List<Asset> _pendingDestroy = new();
    private bool _destroyRequested;

    public string name { get; set; } = "";
    /// <summary>True once the resource has been freed; drawing it is skipped.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the resource at the end of the current frame (after it was drawn).</summary>
    public static void Destroy(Asset? a)
    {
        if (a == null || a.IsDestroyed || a._destroyRequested) return;
        a._destroyRequested = true;
        lock (_pendingDestroy) _pendingDestroy.Add(a);
    }

    /// <summary>Frees the resource now (on the main thread; on another thread it is queued like <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(Asset? a)
    {
        if (a == null || a.IsDestroyed) return;
        if (!MainThread.IsMainThread) { Destroy(a); return; }
        a.IsDestroyed = true;
        try { a.Release(); } catch (Exception e) { Log.Exception(e, $"release of {a.GetType().Name} '{a.name}'"); }
    }

    /// <summary>Carries out the deferred destroys; the frame loop calls it after presenting.</summary>
    public static void ProcessDeferredDestroys()
    {
        Asset[] todo;
        lock (_pendingDestroy) { if (_pendingDestroy.Count == 0) return; todo = _pendingDestroy.ToArray(); _pendingDestroy.Clear(); }
        foreach (var a in todo) DestroyImmediate(a);
    }

    internal static int PendingDestroyCount { get { lock (_pendingDestroy) return _pendingDestroy.Count; } }

    /// <summary>Queues the release for the end of the frame, as <see cref="Destroy"/> does.</summary>
    public void Dispose()
    {
        Destroy(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the GPU objects and drops the CPU data.</summary>
    protected abstract void Release();

    public override string ToString() => $"{name} ({GetType().Name})";
}
