using System.Collections;
using System.Globalization;
using Engine;

namespace Viewer.Screens;

/// <summary>What decides the main screen's toolbar entries: the viewer kind and the platform.</summary>
public readonly record struct MainScreenPlatform(
    GlobalEnvironment.ViewerType viewer_type,
    bool desktop,
    bool mobile,
    bool select_models_available,
    bool react_connection_protocol,
    bool full_screen_available)
{
    public bool Screen => viewer_type == GlobalEnvironment.ViewerType.SCREEN_VIEWER;
    public bool AR => viewer_type == GlobalEnvironment.ViewerType.AUGMENTED_REALITY_VIEWER;

    /// <summary>This process: the desktop build, whose window can go full screen.</summary>
    public static MainScreenPlatform Current => new(GlobalEnvironment.viewer_type, GlobalEnvironment.IsDesktopUI(), GlobalEnvironment.IsMobilePlatform(),
        GlobalEnvironment.SelecModelsOptionIsAvailable(), GlobalEnvironment.kUseReactConnectionProtocol, GlobalEnvironment.IsDesktopUI());
}

/// <summary>
/// Main screen of the screen and AR viewers: waits for the model catalogue, builds the model toolbar for the
/// viewer kind and platform with the tools' area and (on the desktop) the status bar, opens the model dialog,
/// and offers the operations behind the toolbar entries.
/// </summary>
public partial class ViewerUI : Component
{
    public const string kFailedPartsNotice = "failed_parts";
    public const string kShareNotice = "share";
    public const string kModelDropNotice = "model_drop";
    /// <summary>How often the status bar recounts the parts of the model that could not be loaded, seconds.</summary>
    public const double kFailedPartsRecountSeconds = 0.5;

    public Canvas? canvas;
    public TreeModelView? tree_model_view;
    public CameraController? camera_controller;
    public ConsumedEvent? consumed_event;
    public ViewerActionListenerData? viewer_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    public ModelToolbar? view_toolbar;
    public ViewerPanel? view_toolbar_panel;
    public ViewerPanel? model_toolbar_container;
    public ModelToolbarOption? walk_camera_option;
    /// <summary>The category registry of the scene representation (the categories' reset entry acts on it).</summary>
    public SceneRenderContext? scene_render_context;
    /// <summary>The second toolbar of the AR viewer (the camera's up and down arrows).</summary>
    public ViewerPanel? ar_arrows_toolbar;
    /// <summary>The error shown when the catalogue could not be fetched, with its retry button.</summary>
    public ViewerDialog? catalogue_error_dialog;
    /// <summary>The sun and shadow study (screen viewer only).</summary>
    public ShadowStudy? shadow_study;

    /// <summary>False when the model is streamed straight from its folder (--model-url): no catalogue, no model dialog.</summary>
    public static bool fetch_catalogue = true;
    /// <summary>False for the bare 3D view (--bare-view, benchmarks): no toolbar, no status bar.</summary>
    public static bool show_toolbar = true;

    public FrameTask? build_task;
    public bool IsBuilt { get; private set; }
    /// <summary>Parts (nodes) of the models that could not be loaded, as last counted for the status bar.</summary>
    public int FailedParts { get; private set; }

    private double _nextFailedPartsCount;
    private Canvas? _sizeWatched;

    public CameraController CameraController { set => camera_controller = value; }
    public ViewerActionListenerData ViewerActionListenerData { set => viewer_action_listener_data = value; }
    public ViewAreaEventHandlerManager ViewAreaEventHandlerManager { set => view_area_event_handler_manager = value; }
    public ConsumedEvent ConsumedEvent { set => consumed_event = value; }

    private IViewerArSceneManager ArSceneManager => viewer_action_listener_data?.scene_manager.ar_scene_manager ?? new NullViewerArSceneManager();
    private SceneObject? CanvasObject => canvas?.sceneObject ?? sceneObject;

    // Start comes after start-up has set the references (OnEnable already runs when the component is added).
    protected override void Start()
    {
        if (build_task == null) build_task = StartTask(BuildUI());
    }

    protected override void OnDestroy()
    {
        if (_sizeWatched != null) _sizeWatched.sizeChanged -= OnRectTransformDimensionsChange;
    }

    public void ConfigureMainCanvas()
    {
        canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.pixelPerfect = true;
        ViewerCanvas.ConfigureScaler(GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>());
    }

    /// <summary>The build frame task: catalogue, toolbar and tools' area, status bar, AR arrows, model dialog.</summary>
    public IEnumerator BuildUI()
    {
        if (viewer_action_listener_data == null) { Log.Warning("Main screen without a viewer context: nothing built"); yield break; }
        ConfigureMainCanvas();
        tree_model_view ??= new TreeModelView(viewer_action_listener_data);
        if (fetch_catalogue)
        {
            var fetch = StartTask(tree_model_view.UpdateModelsData(canvas));
            yield return fetch;
        }
        // No server-connection wait to close: the view is let go here.
        else if (consumed_event != null) consumed_event.BlockEventsByDialog = false;
        if (!GlobalEnvironment.IsARViewer() && !GlobalEnvironment.IsVRViewer()) MakeShadowStudy();
        if (!show_toolbar)
        {
            IsBuilt = true;
            yield break;
        }

        var settings = ViewerUIElement.Settings;
        bool on_side = GlobalEnvironment.ShouldShowModelToolBarOnSide();
        bool desktop = GlobalEnvironment.IsDesktopUI();
        model_toolbar_container = ViewerPanel.CreateTransparentToolbar(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        model_toolbar_container.spacing_px = 20;
        var gizmos_area = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        if (on_side)
        {
            model_toolbar_container.alignment_relative_to_parent = UIComponentAligment.CENTER_LEFT;
            gizmos_area.alignment_relative_to_parent = UIComponentAligment.BOTTOM_CENTER;
            gizmos_area.bottom_distance_px = settings.toolbar_default_padding * 10;
            gizmos_area.AppendToCanvas(CanvasObject!);
        }
        else
        {
            model_toolbar_container.Add(gizmos_area);
            model_toolbar_container.alignment_relative_to_parent = UIComponentAligment.BOTTOM_CENTER;
            gizmos_area.alignment_relative_to_parent = UIComponentAligment.BOTTOM_CENTER;
        }

        view_toolbar = MakeToolbarOptions(MainScreenPlatform.Current);

        if (on_side) view_toolbar_panel = view_toolbar.panel(ViewerPanel.ViewerPanelDisposition.VERTICAL, UIComponentAligment.CENTER);
        else
        {
            var toolbar = view_toolbar.panel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, UIComponentAligment.CENTER);
            view_toolbar_panel = toolbar;
            if (desktop)
            {
                var status_bar = new ViewerStatusBar();
                GlobalEnvironment.global_status_bar = status_bar;
                toolbar.bottom_padding_px = 2;
                var with_status = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.VERTICAL);
                with_status.left_padding_px = with_status.right_padding_px = with_status.top_padding_px = with_status.bottom_padding_px = 0;
                with_status.alignment_relative_to_parent = UIComponentAligment.CENTER;
                with_status.Add(toolbar);
                var status_panel = status_bar.Panel();
                status_panel.background_color = settings.default_toolbar_background_color;
                status_panel.bottom_padding_px = 4;
                with_status.Add(status_panel);
                view_toolbar_panel = with_status;
            }
        }
        if (desktop)
        {
            var data = viewer_action_listener_data;
            view_toolbar_panel.onMouseEnter = data.BlockMainCamera;
            view_toolbar_panel.onMouseLeave = data.UnblockMainCamera;
        }
        model_toolbar_container.Add(view_toolbar_panel);

        if (GlobalEnvironment.IsARViewer()) BuildARArrows();

        model_toolbar_container.AppendToCanvas(CanvasObject!);
        viewer_action_listener_data.action_listener_gizmos_area = gizmos_area;
        if (canvas != null) { _sizeWatched = canvas; canvas.sizeChanged += OnRectTransformDimensionsChange; }

        if (fetch_catalogue && tree_model_view.fetch_state == TreeModelView.FetchState.FAILED) ShowCatalogueError();
        else if (fetch_catalogue && GlobalEnvironment.ShouldShowModelDialogOnLoad())
        {
            if (GlobalEnvironment.IsARViewer()) anchor_callbacks.Add(() => ShowTreeModelViewDialog(false));
            else ShowTreeModelViewDialog(false);
        }
        if (GlobalEnvironment.IsARViewer())
        {
            var callbacks = anchor_callbacks;
            ArSceneManager.SetNotifyAnchorPointDefinedDelegate(() => { foreach (var c in callbacks.ToArray()) c(); });
        }
        ExternalInterface.NotifyEngineLoadedFlag();
        ArSceneManager.Initialize();
        IsBuilt = true;
        if (ConsumedEvent.kVerbose) StartTask(LogToolbarLayout());
    }

    // With input logging: where each toolbar entry ended up once laid out (end-to-end tests click there).
    private IEnumerator LogToolbarLayout()
    {
        yield return null;
        yield return null;
        foreach (var o in view_toolbar?.options ?? new())
            if (o.toolbar_button?.ScreenCentre() is { } c)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Toolbar entry {0} at ({1:0}, {2:0})", o.sprite_name, c.X, c.Y));
    }

    /// <summary>The shadow study, its site from the host, its hour steps from the camera's hour drag.</summary>
    public void MakeShadowStudy()
    {
        shadow_study ??= new ShadowStudy(ExternalInterface.GetSunConfigurationData);
        if (camera_controller != null) camera_controller.shadow_study_update_hour = shadow_study.UpdateHour;
    }

    public void ConfigureShadowStudy()
    {
        if (shadow_study == null || viewer_action_listener_data == null) return;
        StartTask(shadow_study.Show(viewer_action_listener_data, CanvasObject));
    }

    /// <summary>Keeps the study's lights up to date while it is on or has changes to apply.</summary>
    public void UpdateShadowStudy()
    {
        var data = viewer_action_listener_data;
        if (shadow_study == null || data == null || !(shadow_study.Enabled || shadow_study.NeedsUpdate)) return;
        shadow_study.ApplyLightConfiguration(data.directional_light, data.sun_directional_light, data.scene_manager);
    }

    /// <summary>Called, in order, when the AR scene manager reports that the anchor point is defined.</summary>
    private readonly List<Action> anchor_callbacks = new();

    private void BuildARArrows()
    {
        var arrows = new ModelToolbar(view_area_event_handler_manager);
        arrows.Add(ModelToolbarOption.MakePushButton("ar_arrow_up", null, null, () => ArSceneManager.ApplyCameraVerticalTranslation(SettingsDialog.ARVerticalTranslationOffset())));
        arrows.Add(ModelToolbarOption.MakeEmptySpace());
        arrows.Add(ModelToolbarOption.MakePushButton("ar_arrow_down", null, null, () => ArSceneManager.ApplyCameraVerticalTranslation(-SettingsDialog.ARVerticalTranslationOffset())));
        var holder = ViewerPanel.CreateTransparentToolbar(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        holder.alignment_relative_to_parent = UIComponentAligment.CENTER_RIGHT;
        holder.Add(arrows.panel(ViewerPanel.ViewerPanelDisposition.VERTICAL, UIComponentAligment.CENTER));
        holder.AppendToCanvas(CanvasObject!);
        ar_arrows_toolbar = holder;
    }

    /// <summary>
    /// The model toolbar's entries for a viewer kind and platform, in order. An entry whose dialog or tool is not
    /// part of this build has no action and is left out; a separator next to another one, or at either end, is
    /// left out with it.
    /// </summary>
    public ModelToolbar MakeToolbarOptions(MainScreenPlatform p)
    {
        var t = new ModelToolbar(view_area_event_handler_manager);
        walk_camera_option = null;
        var ar_disabled = new List<ModelToolbarOption>();
        ModelToolbarOption? bim_info = null;
        // Tooltips are given by their translation keys (TooltipFromKey), so they follow a change of language.
        string Tip(string key) => key;

        void Sep(bool when)
        {
            if (!when || t.options.Count == 0 || t.options[^1].type == ModelToolbarOption.ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SPACER) return;
            t.Add(ModelToolbarOption.MakeSpacer());
        }
        ModelToolbarOption? Push(bool when, string icon, string? tip, ModelToolbarOption.OnButtonPressed? action)
            => when && action != null ? t.Add(ModelToolbarOption.MakePushButton(icon, null, tip, action).TooltipFromKey()) : null;
        ModelToolbarOption? Switch(bool when, string off, string? on, string? tip, ModelToolbarOption.OnSwitchON? on_action, ModelToolbarOption.OnSwitchOff? off_action, ModelToolbarOption.SwitchInitialState? initial = null)
            => when && on_action != null ? t.Add(ModelToolbarOption.MakeSwitchButton(off, on, null, tip, on_action, off_action, initial).TooltipFromKey()) : null;
        ModelToolbarOption? Tool(bool when, string icon, string? tip, Func<IViewAreaEventHandler>? make)
            => when && make != null ? t.Add(ModelToolbarOption.MakeActionListener(icon, null, tip, make()).TooltipFromKey()) : null;
        void ArStartsDisabled(ModelToolbarOption? o) { if (o != null && p.AR) { o.Enabled = false; ar_disabled.Add(o); } }

        // Entries of dialogs and tools built elsewhere are switched on here by giving them their action.
        ArStartsDisabled(Push(p.select_models_available, "select_models", Tip("GrupoModelos"), () => ShowTreeModelViewDialog(true)));
        ArStartsDisabled(Push(true, "layers", Tip("GrupoCategorias"), ShowModelCathegoriesDialogAction));
        Push(p.Screen, "shadow_study", Tip("Sombras"), ConfigureShadowStudyAction);
        Sep(p.Screen);
        Push(p.Screen, "zoom_home", Tip("ProyeccionInicial"), () => { DisableWalkMode(); StartTask(ZoomHomeFrameTask()); });
        Push(p.Screen, "set_view", Tip("ProyeccionesPredefinidas"), ShowSelectProjectionDialogAction);
        Push(p.Screen, "zoom_fit", Tip("ZoomVentanaCompleta"), () => { DisableWalkMode(); StartTask(ZoomToFitFrameTask()); });
        Tool(p.Screen && p.desktop, "zoom_rect", Tip("ZoomRectangulo"), ZoomRectTool);
        Switch(p.Screen, "orbitp", null, Tip("OrbitaAlrededorPunto"),
            () => { DisableWalkMode(); if (camera_controller != null) camera_controller.OrbitAroundPickedPoint = true; },
            () => { if (camera_controller != null) camera_controller.OrbitAroundPickedPoint = false; },
            () => camera_controller?.OrbitAroundPickedPoint ?? false);
        if (p.mobile)
            Switch(p.Screen, "selection", null, "",
                () => { if (camera_controller != null) camera_controller.OrbitAroundCameraOrigin = true; },
                () => { if (camera_controller != null) camera_controller.OrbitAroundCameraOrigin = false; });
        else
            walk_camera_option = Switch(p.Screen, "steps", null, Tip("NavegacionCaminar"),
                () => { if (camera_controller != null) camera_controller.WalkModeCamera = true; },
                () => { if (camera_controller != null) camera_controller.WalkModeCamera = false; });
        Tool(p.Screen, "section_plane", Tip("PlanosSeccion"), SectionPlaneTool);
        Sep(p.AR);
        ArStartsDisabled(Push(p.AR, "zoom_home", null, () => ArSceneManager.ResetCameraPosition()));
        var ar = ArSceneManager;
        ArStartsDisabled(Switch(p.AR, "ar_translation", null, null, () => ar.SetAllowModelTranslation(true), () => ar.SetAllowModelTranslation(false), ar.GetAllowModelTranslation));
        ArStartsDisabled(Switch(p.AR, "ar_rotation", null, null, () => ar.SetAllowModelRotation(true), () => ar.SetAllowModelRotation(false), ar.GetAllowModelRotation));
        ArStartsDisabled(Switch(p.AR, "ar_scale", null, null, () => ar.SetAllowModelScaling(true), () => ar.SetAllowModelScaling(false), ar.GetAllowModelScaling));
        ArStartsDisabled(Push(p.AR, "ar_set_scale", null, ShowARScaleDialogAction));
        ArStartsDisabled(Tool(p.AR, "section_plane", Tip("PlanosSeccion"), SectionPlaneTool));
        Sep(true);
        Tool(p.desktop, "isolate_object", Tip("AislarObjeto"), IsolateObjectTool);
        Tool(p.desktop, "hide_object", Tip("OcultarObjeto"), HideObjectTool);
        Push(p.desktop, "reset_objects_own_visibility", Tip("MostrarObjetosOcultos"), () => StartTask(ResetObjectsOwnVisibility()));
        Sep(p.desktop);
        Tool(p.desktop, "isolate_cathegory", Tip("AislarCategoriaObjeto"), IsolateObjectCathegoryTool);
        Tool(p.desktop, "hide_cathegory", Tip("OcultarCategoriaObjeto"), HideObjectCathegoryTool);
        Push(p.desktop, "restore_categories", Tip("MostrarCategoriasOcultas"), () => StartTask(ResetCathegoryVisibility()));
        Sep(p.desktop);
        bim_info = Tool(p.desktop || p.mobile, "bim_info", Tip("ConsultarInfoElementos"), BimInfoTool);
        if (bim_info != null && p.AR) bim_info.Enabled = false;
        Push(p.mobile && !p.desktop, "reset_objects_own_visibility", null, () => StartTask(ResetObjectsOwnVisibility()));
        Push(p.mobile && !p.desktop, "restore_categories", null, () => StartTask(ResetCathegoryVisibility()));
        Sep(p.Screen);
        Switch(p.Screen, "animate_play", "animate_stop", Tip("RotacionAutomaticaModelo"), RunAnimation, StopAnimation);
        Sep(p.Screen || p.AR);
        Switch((p.Screen || p.AR) && p.full_screen_available, "fullscreen", null, Tip("PantallaCompleta"),
            () => SetFullScreen(true), () => SetFullScreen(false), () => DesktopWindow.IsFullscreen);
        Push(true, "share", Tip("Compartir"), DisableCanvasAndTakeScreenshot);
        Push(true, "quality_settings", Tip("Ajustes"), ConfigureSettingsAction);
        Push(p.Screen && p.desktop, "help2", Tip("Ayuda"), ShowHelpDialogAction);
        if (p.mobile && !p.react_connection_protocol)
        {
            Sep(true);
            Push(true, "exit", null, MobileApplicationExit);
        }
        // No separator closes the bar.
        if (t.options.Count > 0 && t.options[^1].type == ModelToolbarOption.ModelToolbarOptionType.MODELTOOLBAROPTIONTYPE_SPACER) t.options.RemoveAt(t.options.Count - 1);

        if (p.AR)
        {
            anchor_callbacks.Clear();
            anchor_callbacks.Add(() => { foreach (var o in ar_disabled) o.Enabled = true; });
            anchor_callbacks.Add(() => { if (bim_info != null) bim_info.Enabled = true; });
        }
        return t;
    }

    /// <summary>Makes a tool T, stopped, with this screen's context and input dispatcher (the tool manager ticks it once registered).</summary>
    public T MakeActionListener<T>() where T : IViewAreaEventHandler, new()
    {
        var tool = new T { ViewerActionListenerData = viewer_action_listener_data, ConsumedEvent = consumed_event };
        tool.enabled = false;
        return tool;
    }

    // ---- operations ----

    public void ShowTreeModelViewDialog(bool stop_camera_before_showing_dialog)
    {
        if (tree_model_view == null || viewer_action_listener_data == null) return;
        StartTask(tree_model_view.ShowDialog(0, stop_camera_before_showing_dialog, viewer_action_listener_data, CanvasObject));
    }

    /// <summary>The one-frame operations: the toolbar blocks the camera while the pointer is over it, so it is let go for the frame.</summary>
    private IEnumerator OneFrameOperation(Action operation)
    {
        bool desktop = GlobalEnvironment.IsDesktopUI();
        if (desktop) viewer_action_listener_data?.UnblockMainCamera();
        operation();
        yield return WaitForEndOfFrame.Instance;
        if (desktop) viewer_action_listener_data?.BlockMainCamera();
    }

    public IEnumerator ZoomHomeFrameTask() => OneFrameOperation(() => camera_controller?.ZoomToHome());
    public IEnumerator ZoomToFitFrameTask() => OneFrameOperation(() => { camera_controller?.ZoomToFit(); TraceCamera("fit"); });
    public IEnumerator ResetObjectsOwnVisibility() => OneFrameOperation(() => viewer_action_listener_data?.scene_manager.ResetObjectsOwnVisibility());
    public IEnumerator ResetCathegoryVisibility() => OneFrameOperation(() => scene_render_context?.cathegory_manager.ResetVisibility());

    public void RunAnimation()
    {
        if (camera_controller != null) camera_controller.RunAnimation = true;
        viewer_action_listener_data?.ForceUnblockMainCamera();
    }

    public void StopAnimation()
    {
        if (camera_controller != null) camera_controller.RunAnimation = false;
        TraceCamera("turn");
        if (GlobalEnvironment.IsDesktopUI()) viewer_action_listener_data?.BlockMainCamera();
    }

    /// <summary>The camera's pose in the input log, as the camera controller writes it for its own steps.</summary>
    private void TraceCamera(string what)
    {
        var t = camera_controller?.transform;
        if (!ConsumedEvent.kVerbose || t == null) return;
        var p = t.position; var f = t.forward;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Camera after {0}: position ({1:0.###}, {2:0.###}, {3:0.###}) forward ({4:0.###}, {5:0.###}, {6:0.###})", what, p.X, p.Y, p.Z, f.X, f.Y, f.Z));
    }

    /// <summary>Where each toolbar button is in the window (pixels from the top-left), for the input log.</summary>
    public void TraceEntryPositions()
    {
        if (!ConsumedEvent.kVerbose || view_toolbar == null || canvas == null) return;
        float scale = canvas.scaleFactor;
        foreach (var o in view_toolbar.options)
        {
            var go = o.toolbar_button?.ui_element_go;
            if (go == null || go.IsDestroyed) continue;
            var r = RectTransform.Of(go).canvasRect;
            float x = r.center.X * scale, y = Application.ScreenHeight - r.center.Y * scale;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Toolbar entry {0} at ({1:0}, {2:0})", o.sprite_name, x, y));
        }
    }

    /// <summary>Releases the walk switch where there is one; its handler turns walk mode off.</summary>
    public void DisableWalkMode()
    {
        if (walk_camera_option != null) walk_camera_option.Pressed = false;
    }

    public void MobileApplicationExit() => StartTask(ExitTask());

    private static IEnumerator ExitTask()
    {
        Application.Quit();
        yield return null;
    }

    public void SetFullScreen(bool on)
    {
        if (DesktopWindow.IsFullscreen != on) DesktopWindow.ToggleFullscreen();
    }

    /// <summary>Re-places the toolbar when the window changes size.</summary>
    public void OnRectTransformDimensionsChange()
    {
        model_toolbar_container?.adjustPositionInParent();
        ar_arrows_toolbar?.adjustPositionInParent();
    }

    // ---- entries whose dialog or tool comes with its own part of the viewer: null leaves the entry out ----

    private ModelToolbarOption.OnButtonPressed? ShowModelCathegoriesDialogAction => ShowModelCathegoriesDialog;
    private ModelToolbarOption.OnButtonPressed? ConfigureShadowStudyAction => shadow_study == null ? null : ConfigureShadowStudy;
    private ModelToolbarOption.OnButtonPressed? ShowSelectProjectionDialogAction => ShowSelectProjectionDialog;
    private ModelToolbarOption.OnButtonPressed? ShowARScaleDialogAction => ShowARScaleDialog;
    private ModelToolbarOption.OnButtonPressed? ConfigureSettingsAction => ConfigureSettings;
    private ModelToolbarOption.OnButtonPressed? ShowHelpDialogAction => ShowHelpDialog;
    private Func<IViewAreaEventHandler>? ZoomRectTool => MakeActionListener<ZoomRectActionListener>;
    private Func<IViewAreaEventHandler>? SectionPlaneTool => () =>
    {
        var tool = MakeActionListener<ClippingPlaneActionListener>();
        tool.clipping_shader_manager = scene_render_context?.clipping_shader_manager;
        return tool;
    };
    private Func<IViewAreaEventHandler>? IsolateObjectTool => MakeActionListener<IsolateObjectActionListener>;
    private Func<IViewAreaEventHandler>? HideObjectTool => MakeActionListener<HideObjectActionListener>;
    private Func<IViewAreaEventHandler>? IsolateObjectCathegoryTool => MakeActionListener<IsolateObjectCathegoryActionListener>;
    private Func<IViewAreaEventHandler>? HideObjectCathegoryTool => MakeActionListener<HideObjectCathegoryActionListener>;
    private Func<IViewAreaEventHandler>? BimInfoTool => MakeActionListener<BimInfoActionListener>;
}
