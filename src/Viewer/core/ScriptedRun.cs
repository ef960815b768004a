using System.Collections;
using Engine;

namespace Viewer;

/// <summary>
/// What the command line adds for scripted runs (benchmarks, the soak): the frame log, the camera path,
/// a model streamed straight from its published folder, and the drawing of streamed nodes in a window.
/// </summary>
public static class ScriptedRun
{
    /// <summary>Index size assumed while the real one is unknown; the index's own cost replaces it on arrival.</summary>
    public const double kDefaultIndexBytes = 64 * 1024;

    public static FrameRecorder? Recorder { get; private set; }

    public static void Attach(ViewerOptions o, ViewerInitializer initializer, CameraPath? path, bool window)
    {
        Func<ViewerSceneManager?> vm = () => initializer.scene_manager;
        CameraPathPlayer? player = null;
        if (path != null)
        {
            var go = new SceneObject("camera_path_player");
            player = go.AddComponent<CameraPathPlayer>();
            player.path = path;
            player.loop_seconds = o.CameraPathLoopSeconds;
            player.scene_manager = vm;
        }
        if (o.FrameLogFile != null || path != null)
        {
            try
            {
                Recorder = new FrameRecorder(o.FrameLogFile, vm);
                if (player != null) Recorder.Phase = () => (CameraPathPlayer.PhaseName(player.Phase), player.Key, player.Loop);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Frame log not opened: " + e.Message);
            }
        }
        Scene.Current.Tasks.Start(WhenBuilt(initializer, o.ModelUrl, window));
    }

    private static IEnumerator WhenBuilt(ViewerInitializer initializer, string? modelUrl, bool window)
    {
        while (!initializer.Built || initializer.scene_manager == null) yield return null;
        var vm = initializer.scene_manager;
        // Nodes are drawn only through a render context; without a window they are fetched and checked only.
        if (window && Scene.Current.FindComponent<SceneRenderDriver>() == null)
            new SceneRenderContext().Install(vm);
        if (modelUrl == null) yield break;
        while (!vm.IsReady) yield return null;
        double size = kDefaultIndexBytes;
        var head = Task.Run(() => IndexSize(modelUrl + "/android/scnidx/scnidxbundle"));
        while (!head.IsCompleted) yield return null;
        if (head.Result is double s) size = s;
        vm.AddModelManager(modelUrl + "/android", size, true, false);
        Log.Info("Streaming model: " + modelUrl);
    }

    /// <summary>The index bundle's length from a HEAD request, or null when the server does not say.</summary>
    private static async Task<double?> IndexSize(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var rsp = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            if (rsp.IsSuccessStatusCode && rsp.Content.Headers.ContentLength is long n && n >= 0) return n;
            Log.Warning("Index size unknown (HTTP " + ((int)rsp.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + "): " + url);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Log.Warning("Index size unknown: " + e.Message);
        }
        return null;
    }
}
