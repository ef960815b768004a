using Engine;

namespace Viewer.Streaming;

/// <summary>One requester waiting for a bundle; answered exactly once.</summary>
public sealed class AssetBundleDownloadAction : IFrameWait
{
    public readonly int current_idx;
    public readonly Action<Bundle?, int>? cb_on_success;
    public readonly Action? cb_on_error;

    /// <summary>The requester wants an instanced-mesh source, which a model builds once and then reuses.</summary>
    public readonly bool is_instanced_geometry;

    /// <summary>For instanced sources, the key of the mesh it wants built (bundle name and asset name).</summary>
    public readonly string? engine_instanced_mesh_id;

    private int _state; // 0 waiting, 1 answered, 2 withdrawn

    public AssetBundleDownloadAction(int current_idx, Action<Bundle?, int>? cb_on_success, Action? cb_on_error,
        bool is_instanced_geometry = false, string? engine_instanced_mesh_id = null)
    {
        this.current_idx = current_idx;
        this.cb_on_success = cb_on_success;
        this.cb_on_error = cb_on_error;
        this.is_instanced_geometry = is_instanced_geometry;
        this.engine_instanced_mesh_id = engine_instanced_mesh_id;
    }

    public bool IsAnswered => Volatile.Read(ref _state) == 1;
    public bool IsWithdrawn => Volatile.Read(ref _state) == 2;
    public bool KeepWaiting => Volatile.Read(ref _state) == 0;

    /// <summary>The requester stopped waiting; it will not be called.</summary>
    internal void Withdraw() => Interlocked.CompareExchange(ref _state, 2, 0);

    /// <summary>
    /// <c>cb_on_success(bundle, current_idx)</c> when <paramref name="success"/>, else <c>cb_on_error()</c>; at most once.
    /// Returns whether the success callback ran to its end (a throwing callback is logged and counts as not done).
    /// </summary>
    public bool invokeCallbacks(bool success, Bundle? bundle)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return false;
        try
        {
            if (success) cb_on_success?.Invoke(bundle, current_idx);
            else cb_on_error?.Invoke();
            return success;
        }
        catch (Exception e)
        {
            Log.Exception(e, success ? "bundle success callback" : "bundle error callback");
            return false;
        }
    }
}
