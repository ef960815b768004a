using System.Collections;
using Engine;

namespace Viewer.App;

/// <summary>
/// What the command line adds for scripted runs (benchmarks, the soak): the frame log, the camera path,
/// and a model streamed straight from its published folder.
/// </summary>
public static class ScriptedRun
{
    /// <summary>Index size assumed while the real one is unknown; the index's own cost replaces it on arrival.</summary>
    public const double kDefaultIndexBytes = 64 * 1024;

    public static FrameRecorder? Recorder { get; private set; }

    /// <summary>Why the frame log could not be opened (the run is then not started), or null.</summary>
    public static string? FrameLogError { get; private set; }

    public static void Attach(ViewerOptions o, ViewerInitializer initializer, CameraPath? path)
    {
        FrameLogError = null;
        // A model streamed straight from its folder has no catalogue to fetch or choose from.
        ViewerUI.fetch_catalogue = o.ModelUrl == null;
        ViewerUI.show_toolbar = !o.BareView;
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("Frame log not opened: " + e.Message);
                FrameLogError = e.Message;
            }
        }
        Scene.Current.Tasks.Start(WhenBuilt(initializer, o.ModelUrl));
        if (o.ShadowStudy != null && TryParseShadowStudy(o.ShadowStudy, out var study))
            Scene.Current.Tasks.Start(ShadowStudyWhenShown(initializer, study, quit: o.ScreenshotPath != null && o.OpenDialog == null && o.Frames == 0 && path == null));
        if (o.OpenDialog != null) Scene.Current.Tasks.Start(OpenDialogWhenShown(initializer, o.OpenDialog));
    }

    public static readonly string[] kDialogs = { "categories", "settings", "help", "views", "ar-scale", "shadows" };

    public readonly record struct ShadowStudySetting(float latitude, DateTime date, int hour, float orientation);

    /// <summary>"LATITUDE,YYYY-MM-DD,HOUR[,ORIENTATION]" in the invariant culture; the orientation defaults to 0.</summary>
    public static bool TryParseShadowStudy(string? text, out ShadowStudySetting setting)
    {
        setting = default;
        var parts = (text ?? "").Split(',');
        if (parts.Length is < 3 or > 4) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!ShadowStudy.TryParseFinite(parts[0], out float lat) || !ShadowStudy.IsLatitudeInRange(lat)) return false;
        if (!DateTime.TryParseExact(parts[1], "yyyy-MM-dd", inv, System.Globalization.DateTimeStyles.None, out var date)) return false;
        if (!int.TryParse(parts[2], System.Globalization.NumberStyles.None, inv, out int hour) || hour > 23) return false;
        float orientation = 0;
        if (parts.Length == 4 && !ShadowStudy.TryParseFinite(parts[3], out orientation)) return false;
        setting = new ShadowStudySetting(lat, date, hour, orientation);
        return true;
    }

    /// <summary>Switches the study on once the main screen is built; for a screenshot, quits once the model is in and lit.</summary>
    private static IEnumerator ShadowStudyWhenShown(ViewerInitializer initializer, ShadowStudySetting s, bool quit)
    {
        ViewerUI? ui = null;
        while ((ui = initializer.main_canvas?.GetComponent<ViewerUI>()) == null || !ui.IsBuilt) yield return null;
        var st = ui.shadow_study;
        if (st == null) { Log.Warning("No shadow study in this viewer"); yield break; }
        st.latitude = s.latitude; st.orientation = s.orientation;
        st.day = s.date.Day; st.month = s.date.Month; st.year = s.date.Year; st.hour = s.hour;
        st.enabled = true;
        st.scene_needs_update = true;
        Log.Info("Shadow study on: " + st.Latitude + "°, " + s.date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " " + st.Hour);
        if (!quit) yield break;
        var vm = initializer.scene_manager!;
        double until = Time.realtimeSinceStartup + 120;
        while ((!vm.HasVisibleModels || vm.IsDownloadingData) && Time.realtimeSinceStartup < until) yield return null;
        // Seen from the side the shadows fall on, turned a little towards the sunlit faces.
        var v = st.SunLightDirection();
        float yaw = MathF.Atan2(-v.X, -v.Z) * 180f / MathF.PI - 55f;
        ui.camera_controller?.ZoomToFitWithEulerAngles(new Vector3(35f, yaw, 0));
        for (int i = 0; i < 10; i++) yield return null;
        if (Application.Renderer is SceneRenderer r) Log.Info("Shadow study frame: " + r.LastFrameStatistics + ", shadow map " + r.ShadowMapSizeInUse);
        Application.Quit();
    }

    /// <summary>Once the model is in and nothing downloads any more, opens the dialog, lets it draw, and quits.</summary>
    private static IEnumerator OpenDialogWhenShown(ViewerInitializer initializer, string dialog)
    {
        ViewerUI? ui = null;
        while ((ui = initializer.main_canvas?.GetComponent<ViewerUI>()) == null || !ui.IsBuilt) yield return null;
        var vm = initializer.scene_manager!;
        double until = Time.realtimeSinceStartup + 60;
        while ((!vm.HasVisibleModels || vm.IsDownloadingData) && Time.realtimeSinceStartup < until) yield return null;
        for (int i = 0; i < 5; i++) yield return null;
        switch (dialog)
        {
            case "categories": ui.ShowModelCathegoriesDialog(); break;
            case "settings": ui.ConfigureSettings(); break;
            case "help": ui.ShowHelpDialog(); break;
            case "views": ui.ShowSelectProjectionDialog(); break;
            case "ar-scale": ui.ShowARScaleDialog(); break;
            case "shadows": ui.ConfigureShadowStudy(); break;
        }
        for (int i = 0; i < 8; i++) yield return null;
        Log.Info("Dialog shown: " + dialog);
        Application.Quit();
    }

    private static IEnumerator WhenBuilt(ViewerInitializer initializer, string? modelUrl)
    {
        while (!initializer.Built || initializer.scene_manager == null) yield return null;
        var vm = initializer.scene_manager;
        if (modelUrl == null) yield break;
        while (!vm.IsReady) yield return null;
        double size = kDefaultIndexBytes;
        var known = Task.Run(() => IndexSize(modelUrl));
        while (!known.IsCompleted) yield return null;
        if (known.Result is double s) size = s;
        vm.AddModelManager(modelUrl + "/android", size, true, false);
        Log.Info("Streaming model: " + modelUrl);
    }

    /// <summary>
    /// The index's memory cost as the publisher's "model.json" states it (what a catalogue reports), else the
    /// index bundle's length; null when neither is known.
    /// </summary>
    private static async Task<double?> IndexSize(string modelUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using (var rsp = await http.GetAsync(modelUrl + "/android/model.json"))
            {
                if (rsp.IsSuccessStatusCode && rsp.Content.Headers.ContentLength is long len && len < 1 << 20)
                {
                    try
                    {
                        using var doc = System.Text.Json.JsonDocument.Parse(await rsp.Content.ReadAsStringAsync());
                        if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                            && doc.RootElement.TryGetProperty("scene_index_memory_cost", out var c) && c.TryGetDouble(out double cost) && cost >= 0)
                            return cost;
                    }
                    catch (System.Text.Json.JsonException) { Log.Warning("model.json is not JSON: " + modelUrl); }
                }
            }
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, modelUrl + "/android/scnidx/scnidxbundle"));
            if (head.IsSuccessStatusCode && head.Content.Headers.ContentLength is long n && n >= 0) return n;
            Log.Warning("Index size unknown (HTTP " + ((int)head.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + "): " + modelUrl);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Log.Warning("Index size unknown: " + e.Message);
        }
        return null;
    }
}
