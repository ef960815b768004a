using System.Collections;
using Engine;

namespace Viewer.Streaming;

/// <summary>
/// The download state of one bundle file: requests for it made while a download runs wait for that download,
/// every waiting requester gets the bundle (or its error callback) in arrival order, the bundle is released after
/// the hand-out and the outcome is remembered. Requesters are always answered outside the lock.
/// </summary>
public sealed class AssetBundleDownloadQueue
{
    public enum Status { NOT_ISSUED = 0, PENDING = 1, LOADED = 2, ERROR = 3 }

    public readonly string base_url;
    public readonly string scene_bundle_full_path;
    /// <summary>Kind of the first requester (for statistics); each requester's own kind decides how it is answered.</summary>
    public readonly bool is_instanced_geometry;
    public bool verbose_download;

    private readonly object _lock = new();
    private Status download_status = Status.NOT_ISSUED;
    private bool has_been_issued_previously;
    private bool has_been_loaded_previously;
    private Status previous_download_status = Status.NOT_ISSUED;
    private Bundle? bundle;
    private List<AssetBundleDownloadAction> registered_actions = new();
    private int max_number_of_uses;
    // Instanced meshes of this file already handed to (and built by) a requester of the current model load.
    private readonly HashSet<string> built_instanced_mesh_ids = new(StringComparer.Ordinal);
    // Bumped by a reset: a download that completes for an older generation changes nothing.
    private int generation;
    private WebRequest? current_request;
    private string? last_error;

    /// <summary>Makes the request for the bundle (the broker's: parser, headers, time-out).</summary>
    public Func<string, WebRequest> RequestFactory { get; set; } = url => WebRequest.Get(url);

    public DownloadRetryPolicy RetryPolicy { get; set; } = DownloadRetryPolicy.Default;

    /// <summary>Called once per download sent (not per retry), with whether a combined-mesh requester caused it.</summary>
    public Action<bool>? OnWebRequestIssued { get; set; }

    public AssetBundleDownloadQueue(string base_url, string scene_bundle_full_path, bool is_instanced_geometry, bool verbose_download)
    {
        this.base_url = base_url ?? "";
        this.scene_bundle_full_path = scene_bundle_full_path ?? "";
        this.is_instanced_geometry = is_instanced_geometry;
        this.verbose_download = verbose_download;
    }

    public Status DownloadStatus { get { lock (_lock) return download_status; } }
    public Status PreviousDownloadStatus { get { lock (_lock) return previous_download_status; } }
    public bool HasBeenIssuedPreviously { get { lock (_lock) return has_been_issued_previously; } }
    public bool HasBeenLoadedPreviously { get { lock (_lock) return has_been_loaded_previously; } }
    public int MaxNumberOfUses { get { lock (_lock) return max_number_of_uses; } }
    public int RegisteredCount { get { lock (_lock) return registered_actions.Count; } }
    public string? LastError { get { lock (_lock) return last_error; } }

    /// <summary>
    /// Registers a requester. False means it has been answered already: an instanced mesh this model has built
    /// from this file before needs no download and gets success without a bundle.
    /// </summary>
    public bool Enqueued(AssetBundleDownloadAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            bool alreadyBuilt = action.is_instanced_geometry && action.engine_instanced_mesh_id != null
                && built_instanced_mesh_ids.Contains(action.engine_instanced_mesh_id);
            if (!alreadyBuilt)
            {
                registered_actions.Add(action);
                max_number_of_uses++;
                return true;
            }
        }
        action.invokeCallbacks(true, null);
        return false;
    }

    /// <summary>Whether a request for this file now would send a download.</summary>
    public bool WillIssueWebRequest() { lock (_lock) return download_status == Status.NOT_ISSUED; }

    /// <summary>Brings the bundle to every requester registered now and ends when they have all been answered.</summary>
    public IEnumerator Process() => Process(null);

    /// <summary>Brings the bundle to the registered requesters and ends when <paramref name="awaited"/> has been answered.</summary>
    public IEnumerator Process(AssetBundleDownloadAction? awaited)
    {
        List<AssetBundleDownloadAction> waitFor;
        bool issue = false, answerNow = false;
        int gen;
        lock (_lock)
        {
            waitFor = awaited != null ? [awaited] : new List<AssetBundleDownloadAction>(registered_actions);
            gen = generation;
            switch (download_status)
            {
                case Status.PENDING: break; // the running download answers everybody
                case Status.NOT_ISSUED:
                    if (registered_actions.Count > 0)
                    {
                        download_status = Status.PENDING;
                        has_been_issued_previously = true;
                        issue = true;
                    }
                    break;
                default: answerNow = true; break; // a remembered failure
            }
        }
        if (issue)
        {
            bool combined;
            lock (_lock) combined = registered_actions.Count > 0 && !registered_actions[0].is_instanced_geometry;
            try { OnWebRequestIssued?.Invoke(combined); } catch (Exception e) { Log.Exception(e, "download counter"); }
            StartDownload(gen, 0);
        }
        else if (answerNow) processEnqueuedData(gen);

        try
        {
            foreach (var a in waitFor)
                while (a.KeepWaiting) yield return a;
        }
        finally
        {
            // Stopped before the answer came: the requester is gone and must not be called later.
            foreach (var a in waitFor) a.Withdraw();
        }
    }

    private void StartDownload(int gen, int attempt)
    {
        WebRequest req;
        try { req = RequestFactory(scene_bundle_full_path); }
        catch (Exception e)
        {
            Log.Exception(e, "bundle request");
            Finish(gen, null, "request could not be made: " + e.Message);
            return;
        }
        lock (_lock)
        {
            if (gen != generation) { req.Dispose(); return; }
            current_request = req;
        }
        req.Completed += r => OnRequestCompleted(r, gen, attempt);
        req.Send();
    }

    private void OnRequestCompleted(WebRequest r, int gen, int attempt)
    {
        bool stale;
        lock (_lock)
        {
            stale = gen != generation;
            if (!stale && ReferenceEquals(current_request, r)) current_request = null;
        }
        if (stale)
        {
            // Belongs to a model load that was reset meanwhile: only let go of what arrived.
            r.Bundle?.Unload(true);
            r.Dispose();
            return;
        }
        if (!r.Succeeded && r.IsTransientFailure && attempt < RetryPolicy.MaxRetries)
        {
            var delay = RetryPolicy.DelayBefore(attempt);
            Log.Warning($"Retrying webrequest geometry bundle: {WebRequest.RedactForLog(scene_bundle_full_path)} after {r.Error} (retry {attempt + 1} of {RetryPolicy.MaxRetries} in {delay.TotalSeconds:0.###} s)");
            r.Dispose();
            _ = Task.Delay(delay).ContinueWith(_ => MainThread.Post(() =>
            {
                bool current;
                lock (_lock) current = gen == generation;
                if (current) StartDownload(gen, attempt + 1);
            }), TaskScheduler.Default);
            return;
        }
        var b = r.Succeeded ? r.Bundle : null;
        string? error = b != null ? null : (r.Succeeded ? "response holds no bundle" : r.Error ?? r.Result.ToString());
        r.Dispose();
        Finish(gen, b, error);
    }

    private void Finish(int gen, Bundle? b, string? error)
    {
        Status status = Status.NOT_ISSUED;
        bool stale;
        lock (_lock)
        {
            stale = gen != generation;
            if (!stale)
            {
                download_status = b != null ? Status.LOADED : Status.ERROR;
                bundle = b;
                previous_download_status = download_status;
                last_error = error;
                status = download_status;
            }
        }
        if (stale) { b?.Unload(true); return; }
        string path = WebRequest.RedactForLog(scene_bundle_full_path);
        if (status == Status.LOADED)
        {
            if (verbose_download) Log.Info("Finished webrequest geometry bundle: " + path);
        }
        else
        {
            if (verbose_download) Log.Info("ERROR on webrequest geometry bundle: " + path);
            Log.Warning($"Bundle download failed: {path}: {error}");
        }
        processEnqueuedData(gen);
    }

    /// <summary>Answers every registered requester in arrival order with the current outcome, then releases the bundle.</summary>
    private void processEnqueuedData(int gen)
    {
        List<AssetBundleDownloadAction> answering;
        Status status;
        Bundle? handed;
        lock (_lock)
        {
            if (gen != generation) return;
            status = download_status;
            handed = bundle;
            answering = registered_actions;
            registered_actions = new List<AssetBundleDownloadAction>();
            if (status == Status.LOADED)
            {
                bundle = null;
                download_status = Status.NOT_ISSUED;
                max_number_of_uses = 0;
            }
            else if (status == Status.ERROR)
            {
                // A failure is not kept: after a flaky spell the next request downloads again (the node's
                // back-off paces those requests). previous_download_status and LastError still tell it.
                download_status = Status.NOT_ISSUED;
                max_number_of_uses = 0;
            }
            has_been_loaded_previously = true;
        }
        bool success = status == Status.LOADED && handed != null;
        foreach (var a in answering)
        {
            if (a.IsWithdrawn) continue;
            bool built = a.invokeCallbacks(success, success ? handed : null);
            if (built && a.is_instanced_geometry && a.engine_instanced_mesh_id != null)
            {
                lock (_lock) { if (gen == generation) built_instanced_mesh_ids.Add(a.engine_instanced_mesh_id); }
            }
        }
        // The callbacks have copied what they keep.
        handed?.Unload(true);
    }

    /// <summary>
    /// For this queue's model: back to the start values. Requesters still waiting get their error callback, a
    /// download under way is aborted, and one that completes later changes nothing.
    /// </summary>
    public void ResetBaseUrlAssociatedData(string base_url)
    {
        if (!string.Equals(base_url, this.base_url, StringComparison.Ordinal)) return;
        List<AssetBundleDownloadAction> waiting;
        WebRequest? req;
        Bundle? held;
        lock (_lock)
        {
            generation++;
            download_status = Status.NOT_ISSUED;
            has_been_issued_previously = false;
            has_been_loaded_previously = false;
            previous_download_status = Status.NOT_ISSUED;
            held = bundle;
            bundle = null;
            waiting = registered_actions;
            registered_actions = new List<AssetBundleDownloadAction>();
            max_number_of_uses = 0;
            built_instanced_mesh_ids.Clear();
            last_error = null;
            req = current_request;
            current_request = null;
        }
        req?.Abort();
        held?.Unload(true);
        int answered = 0;
        foreach (var a in waiting)
        {
            if (a.IsWithdrawn) continue;
            a.invokeCallbacks(false, null);
            answered++;
        }
        if (answered > 0) Log.Info($"Download queue reset, waiting requesters answered with an error: {answered} for {WebRequest.RedactForLog(scene_bundle_full_path)}");
    }
}
