using System.Collections;
using Engine;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>
/// The viewer's entry point for bundle downloads: the scene index of a model, and mesh bundles through one
/// <see cref="AssetBundleDownloadQueue"/> per bundle file so that overlapping requests share a download.
/// </summary>
public sealed partial class AssetBroker
{
    public const string SceneBundleName = "scnidxbundle";
    public const string SceneIdxObjectName = "scnidx";
    public const string SceneIdxObjectNameAsset = "adr_scnidx";
    /// <summary>The chunk table of a split index, beside "adr_scnidx".</summary>
    public const string SceneIdxChunksAssetName = SceneIndexFile.ChunkTableAssetName;

    public bool verbose_download = false;
    public Component? parent_component;
    private readonly Dictionary<string, AssetBundleDownloadQueue> downloads_map = new(StringComparer.Ordinal);
    public int total_webrequest_combined_mesh_issued;
    public int total_webrequest_issued;

    /// <summary>Turns downloaded bytes (and the bundle's name for error messages) into bundle contents; runs off the main thread.</summary>
    public Func<byte[], string, IBundleContents> BundleParser { get; set; } = PartitionedBundleContents.Read;

    public DownloadRetryPolicy RetryPolicy { get; set; } = DownloadRetryPolicy.Default;

    /// <summary>Time-out of each bundle request; the engine's default when null.</summary>
    public TimeSpan? RequestTimeout { get; set; }

    private string? _contentServerUrl;
    private Func<string?>? _authorization;

    public static AssetBroker makeAssetBroker() => new();

    public void SetParentComponent(Component component)
    {
        parent_component = component;
        lock (downloads_map)
        {
            total_webrequest_issued = 0;
            total_webrequest_combined_mesh_issued = 0;
        }
    }

    /// <summary>
    /// An Authorization header value for requests to the content server; it is sent only to addresses of that
    /// server (same scheme, host and port), never to another host a model address may name.
    /// </summary>
    public void SetContentServerAuthorization(string? content_server_url, Func<string?>? authorization_header_value)
    {
        _contentServerUrl = content_server_url;
        _authorization = authorization_header_value;
    }

    public FrameTask StartFrameTask(IEnumerator task)
    {
        if (parent_component != null && !parent_component.IsDestroyed) return parent_component.StartTask(task);
        return Scene.Current.Tasks.Start(task, this);
    }

    public int QueueCount { get { lock (downloads_map) return downloads_map.Count; } }

    internal AssetBundleDownloadQueue? FindQueue(string full_path)
    {
        lock (downloads_map) return downloads_map.TryGetValue(full_path, out var q) ? q : null;
    }

    /// <summary>The request for one bundle: the parser runs off the main thread; credentials only for the content server.</summary>
    public WebRequest MakeBundleRequest(string url)
    {
        var parser = BundleParser;
        string name = WebRequest.RedactForLog(url);
        var req = WebRequest.GetBundle(url, bytes =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { return parser(bytes, name); }
            finally { StreamingTimings.AddParse(System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
        });
        if (RequestTimeout is TimeSpan t) req.Timeout = t;
        var server = _contentServerUrl;
        var auth = _authorization;
        if (server != null && auth != null && BundleUrl.IsSameOrigin(server, url))
        {
            var value = auth();
            if (!string.IsNullOrEmpty(value)) req.SetRequestHeader("Authorization", value);
        }
        return req;
    }

    /// <summary>Downloads the scene index bundle of the model at <paramref name="base_url"/>; one request per call.</summary>
    public IEnumerator GetSceneIndexBundle(string base_url, Action<Bundle>? cb_on_success, Action? cb_on_error)
    {
        if (verbose_download) Log.Info("Issued webrequest scnidx model: " + WebRequest.RedactForLog(base_url ?? ""));
        if (!BundleUrl.TryCombineFixed(base_url, SceneIdxObjectName, SceneBundleName, out var url, out var reason))
        {
            Log.Warning($"Scene index not requested, invalid model address: {WebRequest.RedactForLog(base_url ?? "")}: {reason}");
            Answer(cb_on_error);
            return Nothing();
        }
        string model = WebRequest.RedactForLog(base_url!);
        return GetIndexBundle(url, "Scene index", bundle =>
        {
            if (verbose_download) Log.Info("Finished webrequest scnidx model: " + model);
            cb_on_success?.Invoke(bundle);
        }, () =>
        {
            if (verbose_download) Log.Info("error on webrequest scnidx model: " + model);
            cb_on_error?.Invoke();
        });
    }

    /// <summary>
    /// Downloads one chunk of a split scene index (the geometry records of a run of nodes) and hands over its
    /// record; a chunk that fails to download or to read is logged with its address and answered as an error.
    /// </summary>
    public IEnumerator GetSceneNodeChunk(string base_url, SceneNodeAssetLocation location, Action<SceneNodeChunk>? cb_on_success, Action? cb_on_error)
    {
        if (!BundleUrl.TryCombine(base_url, location.asset_bundle_path, location.asset_bundle_name, out var url, out var reason))
        {
            Log.Warning($"Scene index chunk not requested, invalid address: {WebRequest.RedactForLog(base_url ?? "")} {location.asset_bundle_path}/{location.asset_bundle_name}: {reason}");
            Answer(cb_on_error);
            return Nothing();
        }
        string name = location.addressable_mesh_definition_name_in_bundle;
        return GetIndexBundle(url, "Scene index chunk", bundle =>
        {
            if (bundle.TryLoadAsset<SceneNodeChunk>(name, out var chunk, out var error) && chunk != null) cb_on_success?.Invoke(chunk);
            else
            {
                Log.Warning($"Scene index chunk unreadable: {WebRequest.RedactForLog(url)}: asset \"{name}\": {error}");
                Answer(cb_on_error);
            }
        }, cb_on_error);
    }

    private static IEnumerator Nothing() { yield break; }

    // One index bundle (the index or a chunk of it), tried again on transient failures.
    private IEnumerator GetIndexBundle(string url, string what, Action<Bundle>? cb_on_success, Action? cb_on_error)
    {
        Bundle? bundle = null;
        string? error = null;
        for (int attempt = 0; ; attempt++)
        {
            using var req = MakeBundleRequest(url);
            req.Send();
            yield return req;
            if (req.Succeeded) { bundle = req.Bundle; if (bundle == null) error = "response holds no bundle"; break; }
            error = req.Error;
            if (!req.IsTransientFailure || attempt >= RetryPolicy.MaxRetries) break;
            var delay = RetryPolicy.DelayBefore(attempt);
            Log.Warning($"Retrying webrequest {what}: {WebRequest.RedactForLog(url)} after {error} (retry {attempt + 1} of {RetryPolicy.MaxRetries})");
            yield return new WaitForSecondsRealtime((float)delay.TotalSeconds);
        }
        if (bundle != null)
        {
            try { cb_on_success?.Invoke(bundle); }
            catch (Exception e) { Log.Exception(e, what + " success callback"); }
            finally { bundle.Unload(false); } // the index and its textures stay in use
        }
        else
        {
            Log.Warning($"{what} download failed: {WebRequest.RedactForLog(url)}: {error}");
            Answer(cb_on_error);
        }
    }

    public IEnumerator GetCombinedMeshBundle(string asset_bundle_path, string asset_bundle_name, string asset_name, string base_url, int current_idx,
        Action<Bundle?, int>? cb_on_success, Action? cb_on_error) =>
        GetMeshBundle(asset_bundle_path, asset_bundle_name, asset_name, base_url, current_idx, false, cb_on_success, cb_on_error);

    public IEnumerator GetInstancedMeshBundle(string asset_bundle_path, string asset_bundle_name, string asset_name, string base_url, int current_idx,
        Action<Bundle?, int>? cb_on_success, Action? cb_on_error) =>
        GetMeshBundle(asset_bundle_path, asset_bundle_name, asset_name, base_url, current_idx, true, cb_on_success, cb_on_error);

    /// <summary>
    /// Requests the mesh bundle "{base_url}/{asset_bundle_path}/{asset_bundle_name}". An instanced request names
    /// the mesh it wants ("{asset_bundle_name}_{asset_name}"), so that it is answered without a download only when
    /// that very mesh was built from this file before.
    /// </summary>
    public IEnumerator GetMeshBundle(string asset_bundle_path, string asset_bundle_name, string asset_name, string base_url, int current_idx,
        bool is_instanced_geometry, Action<Bundle?, int>? cb_on_success, Action? cb_on_error)
    {
        if (!BundleUrl.TryCombine(base_url, asset_bundle_path, asset_bundle_name, out var key, out var reason))
        {
            Log.Warning($"Mesh bundle not requested, invalid address: {WebRequest.RedactForLog(base_url ?? "")} {asset_bundle_path}/{asset_bundle_name}: {reason}");
            try { cb_on_error?.Invoke(); } catch (Exception e) { Log.Exception(e, "bundle error callback"); }
            yield break;
        }
        AssetBundleDownloadQueue queue;
        lock (downloads_map)
        {
            if (downloads_map.TryGetValue(key, out var found))
            {
                queue = found;
                queue.verbose_download = verbose_download;
                if (verbose_download) Log.Info("Download queue reused: " + key);
            }
            else
            {
                queue = new AssetBundleDownloadQueue(base_url, key, is_instanced_geometry, verbose_download)
                {
                    RequestFactory = MakeBundleRequest,
                    OnWebRequestIssued = CountIssued,
                };
                downloads_map.Add(key, queue);
            }
            queue.RetryPolicy = RetryPolicy;
        }
        var action = new AssetBundleDownloadAction(current_idx, cb_on_success, cb_on_error, is_instanced_geometry,
            is_instanced_geometry ? string.Format("{0}_{1}", asset_bundle_name, asset_name) : null);
        if (!queue.Enqueued(action)) yield break;
        yield return queue.Process(action);
    }

    private void CountIssued(bool combined)
    {
        lock (downloads_map)
        {
            total_webrequest_issued++;
            if (combined) total_webrequest_combined_mesh_issued++;
        }
    }

    /// <summary>Forgets what the queues of the model at <paramref name="base_url"/> know; other models are untouched.</summary>
    public void ResetBaseUrlAssociatedData(string base_url)
    {
        AssetBundleDownloadQueue[] queues;
        lock (downloads_map) queues = downloads_map.Values.ToArray();
        // Outside the map's lock: a reset answers waiting requesters, whose callbacks may request again.
        foreach (var q in queues) q.ResetBaseUrlAssociatedData(base_url);
    }

    public void printStats()
    {
        if (!verbose_download) return;
        int total, combined;
        lock (downloads_map) { total = total_webrequest_issued; combined = total_webrequest_combined_mesh_issued; }
        Log.Info("Total Issued webrequests: " + total);
        Log.Info("Total Combined Mesh Issued webrequests: " + combined);
    }

    private static void Answer(Action? cb)
    {
        try { cb?.Invoke(); } catch (Exception e) { Log.Exception(e, "bundle error callback"); }
    }

}
