using System.Collections;
using System.Globalization;
using Engine;

namespace Viewer.Screens;

/// <summary>
/// The main screen's share and its desktop conventions: keyboard shortcuts, the full-screen key, models dropped
/// on the window, the catalogue error with its retry, and the status-bar notices.
/// </summary>
public partial class ViewerUI
{
    public const string kScreenshotFilePrefix = "bim-viewer-";

    /// <summary>Where the JPEG of the share entry went last, when no host took it.</summary>
    public string? LastScreenshotFile { get; private set; }
    /// <summary>The model drop being published, if any.</summary>
    public Task? model_drop_task;

    /// <summary>
    /// Publishes a dropped model file or folder into the viewer's own content server and gives the model's id
    /// (throws when the model cannot be read). Set by the start of the desktop program while that server runs.
    /// </summary>
    public static Func<string, string>? PublishDroppedModel;
    private bool _entriesTraced;

    protected override void Update()
    {
        // The tools step after the input dispatcher (made before this screen, so updated before it) has read the frame.
        view_area_event_handler_manager?.Update();
        UpdateShadowStudy();
        if (!IsBuilt) return;
        // Laid out by the canvas at the end of the build frame: the positions are known from the next one on.
        if (!_entriesTraced) { _entriesTraced = true; TraceEntryPositions(); }
        HandleShortcuts();
        HandleDroppedFiles();
        if (Time.unscaledTime >= _nextFailedPartsCount)
        {
            _nextFailedPartsCount = Time.unscaledTime + kFailedPartsRecountSeconds;
            UpdateFailedPartsNotice();
        }
    }

    // ---- share ----

    /// <summary>
    /// Leaves the UI out of a capture of the view: the canvas goes off for three frames, the JPEG goes to the host
    /// as Base64 text, or without a host into the user's pictures folder.
    /// </summary>
    public void DisableCanvasAndTakeScreenshot() => StartTask(ScreenshotTask());

    private IEnumerator ScreenshotTask()
    {
        if (GlobalEnvironment.IsDesktopUI()) viewer_action_listener_data?.UnblockMainCamera();
        var c = canvas ?? GetComponent<Canvas>();
        bool was_enabled = c?.enabled ?? false;
        // The share button's own tooltip sits on a canvas of its own.
        foreach (var o in view_toolbar?.options ?? new()) o.toolbar_button?.HideTooltip();
        if (c != null) c.enabled = false;
        try
        {
            yield return WaitForEndOfFrame.Instance;
            yield return WaitForEndOfFrame.Instance;
            byte[]? jpeg = null;
            try { jpeg = Screenshot.EncodeJpeg(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
            {
                Log.Error("Screenshot not taken: " + e.Message);
                SetNotice(kShareNotice, Format("CapturaNoGuardada", e.Message));
            }
            if (jpeg != null) DeliverScreenshot(jpeg);
            yield return WaitForEndOfFrame.Instance;
        }
        finally
        {
            if (c != null && !c.IsDestroyed) c.enabled = was_enabled;
        }
    }

    private void DeliverScreenshot(byte[] jpeg)
    {
        if (GlobalEnvironment.kUseReactConnectionProtocol)
        {
            ExternalInterface.SendImageData(Convert.ToBase64String(jpeg));
            return;
        }
        try
        {
            string path = WriteScreenshotFile(jpeg, PicturesDirectory(), DateTime.Now);
            LastScreenshotFile = path;
            Log.Info("Screenshot written: " + path);
            SetNotice(kShareNotice, Format("CapturaGuardadaEn", path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Screenshot not written: " + e.Message);
            SetNotice(kShareNotice, Format("CapturaNoGuardada", e.Message));
        }
    }

    /// <summary>Writes a new file (never over an existing one) named after the time, and returns its path.</summary>
    public static string WriteScreenshotFile(byte[] jpeg, string folder, DateTime when)
    {
        Directory.CreateDirectory(folder);
        string stem = kScreenshotFilePrefix + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".jpg" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".jpg");
            try
            {
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                f.Write(jpeg);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
        throw new IOException("no free file name in " + folder);
    }

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR, else the one named in user-dirs.dirs, else ~/Pictures.
    /// Only absolute paths are taken.
    /// </summary>
    public static string PicturesDirectory()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } env && Path.IsPathRooted(env)) return env;
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".config");
        try
        {
            string dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var raw in File.ReadLines(dirs))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                    if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                    if (Path.IsPathRooted(value) && !value.Contains('$')) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("user-dirs.dirs not read: " + e.Message); }
        return Path.Combine(home, "Pictures");
    }

    // ---- keyboard ----

    /// <summary>Home: initial view; F: fit; Esc: stop the running tool (or walking); F11: full screen. Not while a dialog or a text field has the keys.</summary>
    private void HandleShortcuts()
    {
        var input = Engine.Input.Current;
        if (input.GetKeyDown(KeyCode.F11)) ToggleFullScreen();
        if (ViewerDialog.OpenDialogs.Count > 0 || TextFieldHasFocus()) return;
        if (input.Control || input.Alt) return;
        if (input.GetKeyDown(KeyCode.Home) && GlobalEnvironment.IsScreenViewer()) { DisableWalkMode(); camera_controller?.ZoomToHome(); }
        if (input.GetKeyDown(KeyCode.F) && GlobalEnvironment.IsScreenViewer()) { DisableWalkMode(); camera_controller?.ZoomToFit(); TraceCamera("fit"); }
        if (input.GetKeyDown(KeyCode.Escape)) StopRunningTool();
    }

    private static bool TextFieldHasFocus() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>Stops the running tool (its switch springs back); with none running, walking ends.</summary>
    public bool StopRunningTool()
    {
        var manager = view_area_event_handler_manager;
        if (manager != null)
            foreach (var t in manager.view_area_event_handlers.ToArray())
                if (t.IsRunningAction())
                {
                    manager.StopActionListener(t);
                    return true;
                }
        if (walk_camera_option is { Pressed: true }) { DisableWalkMode(); return true; }
        return false;
    }

    public void ToggleFullScreen()
    {
        var option = view_toolbar?.Find("fullscreen");
        // Pressing the entry runs its handler, which switches the window.
        if (option?.toolbar_button != null) option.Pressed = !DesktopWindow.IsFullscreen;
        else DesktopWindow.ToggleFullscreen();
    }

    // ---- models dropped on the window ----

    private void HandleDroppedFiles()
    {
        var dropped = DesktopWindow.TakeDroppedFiles();
        if (dropped.Count == 0) return;
        if (dropped.Count > 1) Log.Info("Several files dropped: only the first is opened");
        OpenDroppedModel(dropped[0]);
    }

    /// <summary>
    /// Publishes a dropped .glb/.gltf file or model folder into the cache (off the main thread) and opens it as
    /// --model does. Whatever goes wrong ends as a status-bar message.
    /// </summary>
    public void OpenDroppedModel(string path)
    {
        var publish = PublishDroppedModel;
        if (publish == null)
        {
            SetNotice(kModelDropNotice, Format("ModeloNoAbierto", GlobalEnvironment.Translation("SoloConServidorPropio")));
            return;
        }
        if (model_drop_task is { IsCompleted: false })
        {
            SetNotice(kModelDropNotice, GlobalEnvironment.Translation("Procesando"));
            return;
        }
        string name = TreeModelView.PlainText(Path.GetFileName(path.TrimEnd('/')));
        SetNotice(kModelDropNotice, GlobalEnvironment.Translation("Procesando") + " " + name);
        Log.Info("Model dropped on the window: " + path);
        model_drop_task = Task.Run(() =>
        {
            try
            {
                string model_id = publish(path);
                MainThread.Post(() => OpenPublishedModel(model_id, name));
            }
            catch (Exception e)
            {
                // A dropped file is outside input: no fault in reading it may end the viewer.
                Log.Warning("Dropped model not opened: " + e.Message);
                string reason = TreeModelView.PlainText(e.Message);
                MainThread.Post(() => SetNotice(kModelDropNotice, Format("ModeloNoAbierto", reason)));
            }
        });
    }

    /// <summary>Shows the published model in place of the current one: a new single-model selection, fetched like at start.</summary>
    public void OpenPublishedModel(string model_id, string name)
    {
        if (IsDestroyed || viewer_action_listener_data == null || tree_model_view == null) return;
        StopRunningTool();
        foreach (var d in ViewerDialog.OpenDialogs.ToArray()) d.Close();
        GlobalEnvironment.viewer_project_options = GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION;
        GlobalEnvironment.selected_model_in_collaboration_id = model_id;
        viewer_action_listener_data.scene_manager.ResetToInitialState();
        SetNotice(kModelDropNotice, null);
        SetNotice(kFailedPartsNotice, null);
        Log.Info("Opening the dropped model " + name);
        StartTask(RefetchCatalogue());
    }

    // ---- the catalogue fetch failed ----

    /// <summary>The fetch error as text with a retry button (and the dialog's close button to go on without models).</summary>
    public void ShowCatalogueError()
    {
        if (tree_model_view == null) return;
        catalogue_error_dialog?.Close();
        var s = ViewerUIElement.Settings;
        var panel = WaitDialog.MainPanel(GlobalEnvironment.Translation("ErrorCatalogoModelos"));
        string detail = tree_model_view.fetch_error_code > 0
            ? tree_model_view.fetch_error_code.ToString(CultureInfo.InvariantCulture) + ": " + TreeModelView.PlainText(tree_model_view.fetch_error_message)
            : TreeModelView.PlainText(tree_model_view.fetch_error_message);
        panel.Add(new ViewerText(detail) { font_size = s.font_size_texts_in_dialogs, textAnchor = TextAnchor.MiddleCenter });
        var buttons = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        buttons.childForceExpandWidth = false;
        var retry = ViewerButton.CreateViewerButton(null, GlobalEnvironment.Translation("Reintentar"), _ => RetryCatalogue());
        retry.font_size = s.font_size_title_texts_in_dialogs;
        buttons.Add(retry);
        panel.Add(buttons);
        var d = new ViewerDialog(GlobalEnvironment.Translation("TituloDialogoInformacion"), panel);
        d.OnCloseDelegate = () => viewer_action_listener_data?.ForceUnblockMainCamera();
        d.Show(CanvasObject, true, UIComponentAligment.CENTER);
        catalogue_error_dialog = d;
    }

    public void RetryCatalogue()
    {
        catalogue_error_dialog?.Close();
        catalogue_error_dialog = null;
        StartTask(RefetchCatalogue());
    }

    private IEnumerator RefetchCatalogue()
    {
        if (tree_model_view == null) yield break;
        tree_model_view.Reset();
        yield return StartTask(tree_model_view.UpdateModelsData(canvas));
        if (tree_model_view.fetch_state == TreeModelView.FetchState.FAILED) ShowCatalogueError();
        else if (GlobalEnvironment.ShouldShowModelDialogOnLoad()) ShowTreeModelViewDialog(false);
    }

    // ---- status bar ----

    private static void SetNotice(string source, string? text) => StatusBar?.SetNotice(source, text);

    /// <summary>The desktop status bar, once the toolbar is built.</summary>
    public static ViewerStatusBar? StatusBar => GlobalEnvironment.global_status_bar as ViewerStatusBar;

    private static string Format(string key, string value) => string.Format(CultureInfo.InvariantCulture, GlobalEnvironment.Translation(key), value);

    /// <summary>Counts the parts (nodes) that failed to load (a bundle that failed its check is one) and says so in the status bar.</summary>
    public void UpdateFailedPartsNotice()
    {
        var f = default(FrameFigures);
        FrameFigureSources.ReadStreaming(viewer_action_listener_data?.scene_manager, ref f);
        int n = f.nodes_failed + f.nodes_failed_for_good;
        if (n == FailedParts && (n == 0 || StatusBar?.Notice(kFailedPartsNotice) != null)) return;
        FailedParts = n;
        SetNotice(kFailedPartsNotice, n == 0 ? null : Format("PartesModeloNoCargadas", n.ToString(CultureInfo.InvariantCulture)));
    }
}
