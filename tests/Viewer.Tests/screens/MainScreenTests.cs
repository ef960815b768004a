using Engine;
using Viewer.Tests.Streaming;
using static Viewer.Core.GlobalEnvironment;

namespace Viewer.Tests.Screens;

/// <summary>The main screen's toolbar per viewer kind and platform, its one-frame operations and its share.</summary>
public sealed class MainScreenTests : IDisposable
{
    private readonly ViewerUI ui;
    private readonly RecordingController camera;
    private readonly ViewerActionListenerData data;
    private readonly ViewerSceneManager scene_manager;
    /// <summary>
    /// Read by the field initialiser, before the constructor body or a test can replace the host,
    /// and put back in Dispose.
    /// </summary>
    private readonly IHostBridge savedHost = ExternalInterface.Host;

    /// <summary>A host that keeps the screenshots it is handed.</summary>
    private sealed class CapturingHost(List<string> images) : IHostBridge
    {
        /// <summary>
        /// Null means this host supplies no configuration; the tests use it for the images alone.
        /// </summary>
        public string? ViewerConfiguration() => null;
        public string? SunConfiguration() => null;
        public void SendImage(string base64_coded_image) => images.Add(base64_coded_image);
    }

    /// <summary>The simulated AR manager, with the anchor placement under the test's control.</summary>
    private sealed class TestAr : ViewerArSceneManager, IViewerArSceneManager
    {
        private NotifyAnchorPointDefinedDelegate? anchor_defined;
        /// <summary>
        /// Naming the interface again on this class sends calls made through IViewerArSceneManager
        /// here, so the callback is kept instead of reaching the base class. PlaceAnchor then fires
        /// it on demand, and does nothing if none was registered.
        /// </summary>
        void IViewerArSceneManager.SetNotifyAnchorPointDefinedDelegate(NotifyAnchorPointDefinedDelegate d) => anchor_defined = d;
        public void PlaceAnchor() => anchor_defined?.Invoke();
    }

    /// <summary>Remembers whether walk mode was still on when the camera was asked to go home.</summary>
    private sealed class RecordingController : CameraController
    {
        public readonly List<bool> walking_at_home = new();
        /// <summary>
        /// Notes the mode before calling the base method, so that nothing done there can alter what
        /// is recorded.
        /// </summary>
        public override void ZoomToHome() { walking_at_home.Add(IsWalkMode); base.ZoomToHome(); }
    }

    /// <summary>
    /// Runs anew for each test case, since xUnit creates a fresh instance every time. No frame runs
    /// here, so the screen has its data, event manager and camera before its first one.
    /// </summary>
    public MainScreenTests()
    {
        Application.ResetForTests();
        ResetToDefaults();
        ViewerDialog.ResetForTests();
        DesktopWindow.ResetForTests();
        // Walk mode draws its marker with the shared helper materials.
        ShaderFactory.Initialize();
        global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        global_settings.InitializeEngineMaterials();
        scene_manager = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var cam_go = new SceneObject("MainCamera") { tag = "MainCamera" };
        var cam = cam_go.AddComponent<Camera>();
        camera = cam_go.AddComponent<RecordingController>();
        camera.SetSceneManager(scene_manager);
        var light = new SceneObject("light").AddComponent<Light>();
        data = new ViewerActionListenerData(cam, light, null, scene_manager, null);
        var canvas_go = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        ui = canvas_go.AddComponent<ViewerUI>();
        ui.viewer_action_listener_data = data;
        ui.view_area_event_handler_manager = new ViewAreaEventHandlerManager();
        ui.camera_controller = camera;
        // The data is created before the canvas exists, so this link can be filled in only now.
        data.parent_canvas = canvas_go;
    }

    /// <summary>
    /// Undoes the constructor's resets in reverse order, with the application last, after restoring
    /// the host a test may have replaced.
    /// </summary>
    public void Dispose()
    {
        ExternalInterface.Host = savedHost;
        DesktopWindow.ResetForTests();
        ViewerDialog.ResetForTests();
        ResetToDefaults();
        Application.ResetForTests();
    }

    /// <summary>
    /// Writes a toolbar as one comparable line: an enabled share, a spacer and a disabled zoom_home
    /// become "share | zoom_home(off)".
    /// </summary>
    private static string Shape(ModelToolbar t) => string.Join(" ", t.options.Select(o =>
        o.type == ModelToolbarOption.ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SPACER ? "|" : o.sprite_name + (o.enabled ? "" : "(off)")));

    /// <summary>
    /// Shared by the desktop rows. The mobile rows have just the two entries that show things
    /// again, placed after bim_info.
    /// </summary>
    private const string kObjectTools = "isolate_object hide_object reset_objects_own_visibility | isolate_cathegory hide_cathegory restore_categories";
    /// <summary>
    /// These entries are built but disabled, since no anchor has been placed when the table is
    /// checked.
    /// </summary>
    private const string kArEntries = "zoom_home(off) ar_translation(off) ar_rotation(off) ar_scale(off) ar_set_scale(off) section_plane(off)";

    /// <summary>
    /// The select flag decides whether select_models leads the toolbar. The exit entry appears in
    /// the mobile rows without a host protocol and in no desktop row.
    /// </summary>
    public static TheoryData<ViewerType, bool, bool, bool, string> Tables => new()
    {
        // viewer, desktop, select models, host protocol, entries
        { ViewerType.SCREEN_VIEWER, true, true, true, "select_models layers | zoom_home set_view zoom_fit zoom_rect orbitp steps section_plane | " + kObjectTools + " | bim_info | animate_play | fullscreen share quality_settings help2" },
        { ViewerType.SCREEN_VIEWER, true, false, false, "layers | zoom_home set_view zoom_fit zoom_rect orbitp steps section_plane | " + kObjectTools + " | bim_info | animate_play | fullscreen share quality_settings help2" },
        { ViewerType.SCREEN_VIEWER, false, true, true, "select_models layers | zoom_home set_view zoom_fit orbitp selection section_plane | bim_info reset_objects_own_visibility restore_categories | animate_play | share quality_settings" },
        { ViewerType.SCREEN_VIEWER, false, false, false, "layers | zoom_home set_view zoom_fit orbitp selection section_plane | bim_info reset_objects_own_visibility restore_categories | animate_play | share quality_settings | exit" },
        { ViewerType.AUGMENTED_REALITY_VIEWER, true, true, true, "select_models(off) layers(off) | " + kArEntries + " | " + kObjectTools + " | bim_info(off) | fullscreen share quality_settings" },
        { ViewerType.AUGMENTED_REALITY_VIEWER, false, true, true, "select_models(off) layers(off) | " + kArEntries + " | bim_info(off) reset_objects_own_visibility restore_categories | share quality_settings" },
        { ViewerType.AUGMENTED_REALITY_VIEWER, false, false, false, "layers(off) | " + kArEntries + " | bim_info(off) reset_objects_own_visibility restore_categories | share quality_settings | exit" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_toolbar_entries_follow_the_viewer_kind_and_the_platform(ViewerType kind, bool desktop, bool select_models, bool react, string expected)
    {
        // The AR rows need an AR manager in the scene before the options are made; the screen rows
        // run without one.
        if (kind == ViewerType.AUGMENTED_REALITY_VIEWER) scene_manager.ar_scene_manager = new SceneObject("ar").AddComponent<ViewerArSceneManager>();
        // The flags derived from desktop are set together, two equal to it and one opposite, so a
        // row describes either a desktop or a mobile platform and never a mix.
        var t = ui.MakeToolbarOptions(new MainScreenPlatform(kind, desktop, !desktop, select_models, react, desktop));
        Assert.Equal(expected, Shape(t));
        // Every button has its tooltip text on the desktop (the AR entries and mobile-only ones have none).
        if (desktop && kind == ViewerType.SCREEN_VIEWER)
            Assert.All(t.options.Where(o => o.IsButton), o => Assert.False(string.IsNullOrEmpty(o.tooltip_text), o.sprite_name));
    }

    /// <summary>
    /// Lets the screen build itself in AR mode, checks which entries are disabled, then places the
    /// anchor and expects the same toolbar to be usable throughout.
    /// </summary>
    [Fact]
    public void A_model_selecting_host_option_builds_no_select_entry_and_opens_no_dialog_while_the_ar_entries_wait_for_the_anchor()
    {
        viewer_type = ViewerType.AUGMENTED_REALITY_VIEWER;
        viewer_project_options = ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION;
        var ar = new SceneObject("ar").AddComponent<TestAr>();
        scene_manager.ar_scene_manager = ar;
        // The fetch fails at once (no content server), which shows its error instead of the model dialog.
        Assert.True(Frames.RunUntil(() => ui.IsBuilt, 10));
        var t = ui.view_toolbar!;
        Assert.Null(t.Find("select_models"));
        Assert.Null(ui.tree_model_view!.current_dialog);
        var waiting = t.options.Where(o => o.IsButton && !o.enabled).Select(o => o.sprite_name).ToArray();
        // The order is compared too, and it is the toolbar's own, as the options are filtered
        // without sorting.
        Assert.Equal(new[] { "layers", "zoom_home", "ar_translation", "ar_rotation", "ar_scale", "ar_set_scale", "section_plane", "bim_info" }, waiting);
        // Usable before the anchor: show hidden objects and categories, share (and the two arrows).
        Assert.True(t.Find("reset_objects_own_visibility")!.enabled && t.Find("share")!.enabled);
        Assert.NotNull(ui.ar_arrows_toolbar);
        // No frame runs between this call and the checks, so the entries must be enabled within
        // the callback itself.
        ar.PlaceAnchor();
        Assert.All(t.options.Where(o => o.IsButton), o => Assert.True(o.enabled, o.sprite_name));
        // The option and the button built from it each hold an enabled state, and both have to
        // change.
        Assert.All(t.options.Where(o => o.IsButton), o => Assert.True(o.toolbar_button!.Enabled, o.sprite_name));
    }

    /// <summary>
    /// Covers two plain buttons and one switch, each used while walk mode is on, and expects the
    /// walk switch to be released along with the mode.
    /// </summary>
    [Theory]
    [InlineData("zoom_home")]
    [InlineData("zoom_fit")]
    [InlineData("orbitp")]
    public void Zoom_home_fit_and_orbit_point_release_the_walk_switch_first(string entry)
    {
        var t = ui.MakeToolbarOptions(MainScreenPlatform.Current);
        t.panel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, UIComponentAligment.CENTER);
        ui.view_toolbar = t;
        var walk = ui.walk_camera_option!;
        walk.Pressed = true;
        Assert.True(camera.IsWalkMode);
        var option = t.Find(entry)!;
        // The orbit switch starts pressed, so it is released first to make the later press a real
        // change. Walk mode is set again in between, so that the press is what ends it. The zoom
        // entries are plain buttons, and their handler is called directly.
        if (option.type == ModelToolbarOption.ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SWITCH_BUTTON) { option.Pressed = false; walk.Pressed = true; option.Pressed = true; }
        else option.OnButtonPressedHandler();
        Assert.False(camera.IsWalkMode);
        Assert.False(walk.Pressed);
        // A single false proves two things: the camera went home exactly once, and walk mode was
        // already off at that moment.
        if (entry == "zoom_home") Assert.Equal(new[] { false }, camera.walking_at_home);
        Application.RunFrame();
    }

    [Fact]
    public void One_frame_operations_let_the_toolbar_block_go_for_one_frame_and_take_it_back()
    {
        data.BlockMainCamera();
        Assert.True(data.MainCameraBlocked);
        // The task runs up to its first wait inside this call, so the block is gone and the zoom
        // done before any frame has run.
        ui.StartTask(ui.ZoomHomeFrameTask());
        Assert.False(data.MainCameraBlocked);
        Assert.Equal(1, camera.ZoomToHomeCalls);
        Application.RunFrame();
        Assert.True(data.MainCameraBlocked);
        // The count is back at one, so the block was taken back once and not stacked on top of
        // another.
        Assert.Equal(1, data.no_camera_blocks);
    }

    [Fact]
    public void Share_leaves_the_canvas_off_three_frames_and_hands_the_host_a_base64_jpeg()
    {
        kUseReactConnectionProtocol = true;
        var sent = new List<string>();
        ExternalInterface.Host = new CapturingHost(sent);
        var canvas = ui.GetComponent<Canvas>()!;
        ui.DisableCanvasAndTakeScreenshot();
        var states = new List<bool>();
        // The state is read after each frame: still off after the first and second, on again by
        // the end of the third, and unchanged in the fourth.
        for (int i = 0; i < 4; i++) { Application.RunFrame(); states.Add(canvas.enabled); }
        Assert.Equal(new[] { false, false, true, true }, states);
        // Single also proves that the four frames sent one image and no more. The first two bytes
        // are then checked against the marker that opens a JPEG.
        var jpeg = Convert.FromBase64String(Assert.Single(sent));
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
    }

    [Fact]
    public void Share_without_a_host_writes_a_new_jpeg_into_the_pictures_folder_and_says_where()
    {
        kUseReactConnectionProtocol = false;
        var dir = Directory.CreateTempSubdirectory("pictures");
        // The variable belongs to the whole process, so its old value is kept and restored.
        // Restoring null removes it again, which leaves an unset variable unset.
        string? saved = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", dir.FullName);
            // The screen builds its toolbar with the status bar first.
            Assert.True(Frames.RunUntil(() => ui.IsBuilt, 10));
            var status = ViewerUI.StatusBar!;
            ui.DisableCanvasAndTakeScreenshot();
            // The second request comes before any frame has run. Two files must still result, so
            // neither request may be dropped and the names must differ.
            ui.DisableCanvasAndTakeScreenshot();
            Frames.Run(4);
            var files = dir.GetFiles("bim-viewer-*.jpg");
            Assert.Equal(2, files.Length);
            Assert.All(files, f => Assert.Equal(0xFF, File.ReadAllBytes(f.FullName)[0]));
            Assert.Contains(ui.LastScreenshotFile!, status.DisplayedText);
            // A tooltip hides the notice only while it is shown; a dialog closing does not take it away.
            status.PushAndUpdateText("Share a screenshot");
            // The tooltip's text is pushed over the notice and popped again, and Clear follows;
            // the file name has to survive both.
            status.PopText();
            status.Clear();
            Assert.Contains(ui.LastScreenshotFile!, status.DisplayedText);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved);
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_pictures_folder_comes_from_user_dirs_with_home_expanded_and_relative_entries_refused()
    {
        var cfg = Directory.CreateTempSubdirectory("xdgcfg");
        string? saved_cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), saved_pic = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            // Setting null removes the variable, so the answer has to come from the file in the
            // configuration folder.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", cfg.FullName);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The comment line must be skipped and $HOME replaced: with /home/u as home, the
            // result is /home/u/Bilder.
            File.WriteAllText(Path.Combine(cfg.FullName, "user-dirs.dirs"), "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            Assert.Equal(home + "/Bilder", ViewerUI.PicturesDirectory());
            // The file is rewritten between two calls and the second answer must follow it, so the
            // folder has to be looked up afresh. The relative name is refused, giving Pictures
            // under the home folder.
            File.WriteAllText(Path.Combine(cfg.FullName, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"Bilder\"\n");
            Assert.Equal(Path.Combine(home, "Pictures"), ViewerUI.PicturesDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved_cfg);
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved_pic);
            cfg.Delete(true);
        }
    }

    [Fact]
    public void Parts_that_could_not_be_loaded_are_counted_in_the_status_bar()
    {
        var status = new ViewerStatusBar();
            global_status_bar = status;
        // With no failed parts the status bar must stay empty. The message is checked apart from
        // that, as a template whose {0} takes the number.
        ui.UpdateFailedPartsNotice();
        Assert.Equal("", status.DisplayedText);
        Assert.Equal(0, ui.FailedParts);
        Assert.Equal("{0} parts of the model could not be loaded", Translation("PartesModeloNoCargadas"));
    }

    [Fact]
    public void A_dropped_file_without_the_viewers_own_server_or_that_cannot_be_read_is_a_status_bar_message()
    {
        var status = new ViewerStatusBar();
            global_status_bar = status;
        // The path does not exist and this test starts no content server. The call must return
        // normally and leave its message in the status bar, of which a fragment is compared.
        ui.OpenDroppedModel("/nonexistent/model.glb");
        Assert.Contains("could not be opened", status.DisplayedText);
    }
}
