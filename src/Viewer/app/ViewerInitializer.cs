/*
 * Brings the viewer up from an empty scene, driven by component callbacks and host messages.
 * Awake, or an InitializeViewer message when the React protocol is in use, fills
 * GlobalEnvironment; OnEnable starts BuildViewer, which polls until that configuration is there.
 * The Initialize methods then run in a fixed order, each leaving its result in a field that later
 * ones read: settings, AR and VR managers, cameras and lights, scene manager, UI. Which cameras,
 * lights and UI component come into being depends on whether GlobalEnvironment reports an AR, VR
 * or screen viewer.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Viewer.App;

/// <summary>
/// The one component of the launch scene: waits for the host's configuration, then builds cameras,
/// lights, the scene manager, the input dispatcher and the main screen in one frame. It also receives
/// the host's messages.
/// </summary>
public class ViewerInitializer : Component
{
    /// <summary>Name of the scene object the host addresses its messages to.</summary>
    public const string kHostObjectName = "ViewerInitializer";

    /// <summary>
    /// Gate for BuildViewer under the React protocol. It is set only once a configuration has been
    /// parsed and applied, so a rejected message leaves the build waiting and the host can send
    /// another.
    /// </summary>
    public bool ReactConnectionProtocolInitiliazed;
    public bool Verbose;
    public GlobalSettings? global_settings;
    public Camera? main_camera;
    public CameraController? main_camera_controller;
    public Light? directional_light;
    public Light? sun_directional_light;
    /// <summary>
    /// Starts as the null implementation, so IsEnabled can be called without a null check.
    /// </summary>
    public IViewerArSceneManager ar_scene_manager = new NullViewerArSceneManager();
    /// <summary>The simulated AR room (--ar-sim); the default room when null.</summary>
    public string? ar_sim_file;
    public ViewerSceneManager? scene_manager;
    /// <summary>Categories, clipping and AR placement of the scene representation; builds the models' meshes.</summary>
    public SceneRenderContext? scene_render_context;
    public ViewerActionListenerData? view_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    public ConsumedEvent? consumed_event;
    public SceneObject? main_canvas;

    /// <summary>Names of the scene objects in the order the build created them (for diagnostics and tests).</summary>
    public readonly List<string> BuildLog = new();
    /// <summary>
    /// Turns true only after the last build step has returned; if a step throws, it stays false.
    /// OnEnable checks it so that a finished viewer is not built again.
    /// </summary>
    public bool Built { get; private set; }
    /// <summary>
    /// Value of Time.frameCount when the wait for the configuration ended, or -1 while the build
    /// has not got that far.
    /// </summary>
    public int BuildFrame { get; private set; } = -1;

    protected override void Awake()
    {
        // Without the protocol BuildViewer does not wait at all, so the environment has to be
        // filled here, before the build task starts. With it, ProcessExternalMessage does this
        // instead.
        if (!GlobalEnvironment.kUseReactConnectionProtocol)
            InitializeGlobalEnvironment(ExternalInterface.GetViewerConfigurationData());
        Log.Info(GlobalEnvironment.kVersion);
    }

    protected override void OnEnable()
    {
        if (!Built && !_building) { _building = true; StartTask(BuildViewer()); }
    }
    /// <summary>
    /// True from the start of the build task until OnDisable, so that a repeated OnEnable in
    /// between does not start a second one.
    /// </summary>
    private bool _building;

    protected override void OnDisable() => _building = false;

    /// <summary>The command line's --edges, which a configuration's feature_edges does not override.</summary>
    public static bool? edges_from_command_line;

    /// <summary>
    /// Shared by both configuration routes, Awake and ProcessExternalMessage. The environment is
    /// initialized before the settings are applied, and the edge override comes last.
    /// </summary>
    public static void InitializeGlobalEnvironment(ViewerExternalConfiguration? configuration)
    {
        GlobalEnvironment.Initialize(configuration);
        SettingsDialog.ApplySettings();
        // The pattern matches only a non-null value: a null configuration, or one without
        // feature_edges, leaves enabled_override as it was. With the command line at false and
        // feature_edges at true, nothing is assigned here.
        if (edges_from_command_line == null && configuration?.feature_edges is { } edges) EdgeRendering.enabled_override = edges;
    }

    // ---- host messages ----

    public void NotifyMemoryWarning(string _ = "")
    {
        // The host can send this while the build is still waiting, when there is no scene manager
        // yet.
        if (scene_manager == null) return;
        scene_manager.NotifyMemoryWarning();
    }

    public void EnableDebugLogs(string _ = "") => SetDebugLogs(true);
    public void DisableDebugLogs(string _ = "") => SetDebugLogs(false);

    private void SetDebugLogs(bool on)
    {
        Verbose = on;
        ConsumedEvent.kVerbose = on;
        scene_manager?.EnableDebugLogs(on);
    }

    /// <summary>
    /// Accepts one command, InitializeViewer. Malformed text, another command or unusable
    /// parameters each log a warning and return before any state changes.
    /// </summary>
    public void ProcessExternalMessage(string message)
    {
        var m = ExternalMessage.Parse(message);
        if (m == null)
        {
            Log.Warning("Malformed external message ignored");
            return;
        }
        if (m.command != "InitializeViewer")
        {
            // The message may carry a session token: only the command's name is logged.
            Log.Warning("Unknown External message received: " + SafeCommandName(m.command));
            return;
        }
        var configuration = ViewerExternalConfiguration.Parse(m.parameters);
        if (configuration == null)
        {
            Log.Warning("InitializeViewer ignored: its parameters are not a viewer configuration");
            return;
        }
        InitializeGlobalEnvironment(configuration);
        ReactConnectionProtocolInitiliazed = true;
    }

    /// <summary>
    /// Makes a command name fit for one log line: control characters, line breaks included, are
    /// dropped and the length is capped. A 45-character name becomes its first 40 characters plus
    /// the ellipsis; null becomes "(none)".
    /// </summary>
    internal static string SafeCommandName(string? command)
    {
        if (command == null) return "(none)";
        var s = new string(command.Trim().Where(c => !char.IsControl(c)).ToArray());
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    // ---- build ----

    public IEnumerator BuildViewer()
    {
        // This loop holds the only yield, checked once per resume. Everything after it runs in a
        // single resume, so no frame is drawn with a half-built viewer; a yield added between the
        // steps would break that.
        while (GlobalEnvironment.kUseReactConnectionProtocol && !ReactConnectionProtocolInitiliazed)
            yield return null;
        BuildFrame = Time.frameCount;
        // The order matters: settings supply the layers for the masks, the AR and VR managers
        // decide how the main camera is set up, the other cameras attach to the main camera or its
        // controller, the scene manager needs camera and light, and the UI needs the listener data
        // made with the scene manager.
        InitializeGlobalSettings();
        InitializeARSupportIfProceed();
        InitializeVRSupportIfProceed();
        InitializeMainCamera();
        InitializeVRUICamera();
        InitializeAxisCamera();
        InitializeSceneManager();
        InitializeUI();
        Built = true;
        GlobalEnvironment.ViewerBuilt = true;
        if (Verbose)
            Log.Info("Allowed max. memory (mb): " + GlobalEnvironment.available_memory_mb.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Scene objects made by this class go through here so that BuildLog records them; reused
    /// objects do not appear in the log.
    /// </summary>
    private SceneObject Create(string name)
    {
        BuildLog.Add(name);
        return new SceneObject(name);
    }

    /// <summary>
    /// Valid only after InitializeGlobalSettings has run, since the null check is suppressed.
    /// </summary>
    private GlobalSettings Settings => global_settings!;
    /// <summary>
    /// Sets one bit per layer number: layers 0 and 5 give 1 | 32 = 33. A repeated layer changes
    /// nothing, and no layers give 0.
    /// </summary>
    private int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }

    private void InitializeGlobalSettings()
    {
        ShaderFactory.Initialize();
        // Settings assigned before the build are kept; otherwise they are made to suit the desktop
        // and VR flags.
        global_settings ??= GlobalSettings.MakeGlobalSettings(GlobalEnvironment.IsDesktopUI(), GlobalEnvironment.IsVRViewer());
        global_settings.InitializeEngineMaterials();
        global_settings.ApplySectionCapSettings();
        GlobalEnvironment.global_settings = global_settings;
    }

    private void InitializeARSupportIfProceed()
    {
        if (GlobalEnvironment.IsARViewer())
        {
            var ar = Create("ar_scene_manager_go").AddComponent<ViewerArSceneManager>();
            ar.simulation_options = ArSimOptions.Load(ar_sim_file, out string? error);
            // An error from loading the simulation options is only logged; the AR manager is still
            // installed with the options that Load returned.
            if (error != null) Log.Error(error);
            ar_scene_manager = ar;
        }
        else
            ar_scene_manager = new NullViewerArSceneManager();
    }

    private void InitializeVRSupportIfProceed()
    {
        // Assigned in both cases, so the main camera and event system steps can call it without a
        // null check.
        GlobalEnvironment.vr_scene_manager = GlobalEnvironment.IsVRViewer()
            ? Create("vr_scene_manager_go").AddComponent<ViewerVrSceneManager>()
            : new NullViewerVrSceneManager();
    }

    private void InitializeMainCamera()
    {
        var go = Create("MainCamera");
        main_camera = go.AddComponent<Camera>();
        main_camera.clearFlags = CameraClearFlags.SolidColor;
        main_camera.backgroundColor = Settings.background_solid_color;
        main_camera.nearClipPlane = 0.01f;
        // In VR the UI layer is left out because vr_ui_camera draws it; otherwise this camera
        // draws the models and the UI together.
        main_camera.cullingMask = GlobalEnvironment.IsVRViewer() ? Mask(Settings.default_layer) : Mask(Settings.default_layer, Settings.ui_layer);
        go.tag = "MainCamera";
        main_camera_controller = go.AddComponent<CameraController>();

        var lightGo = Create("main_directional_light");
        // As a child of the camera the light turns with the view and acts as a headlight.
        lightGo.transform.SetParent(go.transform, false);
        directional_light = lightGo.AddComponent<Light>();
        directional_light.type = LightType.Directional;
        directional_light.shadows = LightShadows.None;
        directional_light.cullingMask = Mask(Settings.default_layer);

        // AR and VR return early, so the background, the screen lighting and the sun light are
        // made only for the remaining case. In AR and VR sun_directional_light therefore keeps its
        // earlier value, normally null.
        if (ar_scene_manager.IsEnabled())
        {
            var marker = SceneARMarkerBuilder.MakeObject();
            ar_scene_manager.ConfigureARScene(main_camera, marker);
            return;
        }
        if (GlobalEnvironment.vr_scene_manager.IsEnabled())
        {
            GlobalEnvironment.vr_scene_manager.ConfigureVRScene(main_camera);
            RenderSettings.ambientMode = AmbientMode.Flat;
            RenderSettings.ambientLight = new Color(0.50980395f, 0.50980395f, 0.50980395f, 1f);
            return;
        }
        var bg = Create("MainCameraBackground");
        bg.AddComponent<CameraBackground>();
        bg.transform.SetParent(go.transform, true);

        ApplyScreenLighting(directional_light);

        var sunGo = Create("sun_directional_light");
        sun_directional_light = sunGo.AddComponent<Light>();
        sun_directional_light.type = LightType.Directional;
        sun_directional_light.shadows = LightShadows.Soft;
        sun_directional_light.cullingMask = Mask(Settings.default_layer);
        // The sun starts switched off; its Light is passed on through the listener data.
        sunGo.SetActive(false);
    }

    /// <summary>
    /// Headlight, hemisphere ambient and a fixed fill light (the light set-up in docs/architecture.md): the
    /// headlight alone lights two walls seen from their corner alike; the fill, fixed in the world, gives each
    /// facing its own shade, and the hemisphere sets roofs and floors apart from walls.
    /// </summary>
    public static void ApplyScreenLighting(Light headlight)
    {
        headlight.intensity = 0.4f;
        RenderSettings.ambientMode = AmbientMode.Trilight;
        RenderSettings.ambientSkyColor = new Color(0.42f, 0.43f, 0.46f, 1f);
        RenderSettings.ambientEquatorColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        RenderSettings.ambientGroundColor = new Color(0.2f, 0.195f, 0.19f, 1f);
        RenderSettings.fillLightColor = new Color(1f, 0.98f, 0.95f, 1f);
        RenderSettings.fillLightIntensity = 0.68f;
        // From 10° off the model's +X axis towards +Z, 20° above the horizon: walls along either axis differ.
        float az = 10f * MathF.PI / 180f, el = 20f * MathF.PI / 180f;
        // The bracketed unit vector points towards the light, about (0.925, 0.342, 0.163), and the
        // minus sign turns it into the direction the light travels. A wall facing +X meets it with
        // a cosine of 0.925, one facing +Z with only 0.163, hence their different shades.
        RenderSettings.fillLightDirection = -new Vector3(MathF.Cos(az) * MathF.Cos(el), MathF.Sin(el), MathF.Sin(az) * MathF.Cos(el));
    }

    private void InitializeVRUICamera()
    {
        if (!GlobalEnvironment.IsVRViewer()) return;
        var go = Create("vr_ui_camera");
        var cam = go.AddComponent<Camera>();
        cam.depth = 1;
        cam.cullingMask = Mask(Settings.ui_layer);
        // Clearing depth alone keeps the picture already drawn by the main camera, and the fresh
        // depth buffer stops models from hiding the UI.
        cam.clearFlags = CameraClearFlags.Depth;
        cam.nearClipPlane = 0.01f;
        // Parented with a zero offset and no rotation, so the UI is seen from exactly the main
        // camera's pose.
        go.transform.SetParent(main_camera!.transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.identity;
    }

    private void InitializeAxisCamera()
    {
        if (!GlobalEnvironment.IsScreenViewer()) return;
        var go = Create("AxisCamera");
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 1;
        // Camera and light are both limited to the axis layer, so the axes are drawn over the
        // models and this light does not fall on the models.
        cam.cullingMask = Mask(Settings.axis_layer);
        main_camera_controller!.axis_camera_controller = go.AddComponent<AxisCameraController>();
        var lightGo = Create("AxisControllerLight");
        lightGo.transform.SetParent(go.transform, false);
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Directional;
        light.shadows = LightShadows.None;
        light.cullingMask = Mask(Settings.axis_layer);
    }

    private void InitializeSceneManager()
    {
        // Covers three cases: an existing object with the component is used as it is, one without
        // it gets the component added, and if there is none a new object is created.
        var existing = SceneObject.Find("ViewerManager");
        scene_manager = existing?.GetComponent<ViewerSceneManager>();
        if (scene_manager == null)
        {
            var go = existing ?? Create("ViewerManager");
            scene_manager = go.AddComponent<ViewerSceneManager>();
        }
        var controller = main_camera_controller!;
        var camera = main_camera!;
        // The callbacks capture the local controller and camera, so assigning the public fields
        // later does not redirect them.
        scene_manager.onModelLoadedDelegate = () => controller.ZoomToHome();
        scene_manager.onUpdateCameraNearFarPlanesDelegate = () => controller.UpdateNearFarPlanes();
        scene_manager.getCameraFrustrumDelegate = () => new CameraFrustrum(camera);
        scene_manager.ar_scene_manager = ar_scene_manager;
        // Streamed models are drawn by the scene representation; it renews its category registry on a reset.
        scene_render_context ??= new SceneRenderContext();
        scene_render_context.Install(scene_manager);
        scene_manager.onResetToInitialState = scene_render_context.ResetToInitialState;
        controller.SetSceneManager(scene_manager);
        // Created here because it needs the camera, lights and scene manager; its parent_canvas is
        // filled in by InitializeUI once the canvas exists.
        view_action_listener_data = new ViewerActionListenerData(camera, directional_light!, sun_directional_light, scene_manager, null);
    }

    private void InitializeUI()
    {
        view_area_event_handler_manager = new ViewAreaEventHandlerManager();
        // An event system already in the scene is reused with its own input module; ConsumedEvent
        // is added to whichever object is chosen.
        var eventSystem = Scene.Current.FindComponent<EventSystem>();
        SceneObject esGo;
        if (eventSystem == null)
        {
            esGo = Create("event_system");
            esGo.AddComponent<EventSystem>();
            esGo.AddComponent<StandaloneInputModule>();
        }
        else esGo = eventSystem.sceneObject;
        GlobalEnvironment.vr_scene_manager.ConfigureEventSystem(esGo);
        consumed_event = esGo.AddComponent<ConsumedEvent>();
        consumed_event.SetViewerActionListenerData(view_action_listener_data!);

        main_canvas = Create("main_canvas");
        // Must match the layer in the camera masks: vr_ui_camera draws it in VR, the main camera
        // otherwise.
        main_canvas.layer = Settings.ui_layer;
        main_canvas.AddComponent<Canvas>();
        ViewerCanvas.ConfigureScaler(main_canvas.AddComponent<CanvasScaler>());
        main_canvas.AddComponent<GraphicRaycaster>();
        main_canvas.AddComponent<LayoutDump>();
        if (GlobalEnvironment.IsVRViewer())
        {
            var ui = main_canvas.AddComponent<ViewerVRUI>();
            ui.viewer_action_listener_data = view_action_listener_data;
            ui.view_area_event_handler_manager = view_area_event_handler_manager;
            ui.consumed_event = consumed_event;
        }
        else
        {
            var ui = main_canvas.AddComponent<ViewerUI>();
            ui.viewer_action_listener_data = view_action_listener_data;
            ui.view_area_event_handler_manager = view_area_event_handler_manager;
            ui.consumed_event = consumed_event;
            ui.camera_controller = main_camera_controller;
            ui.scene_render_context = scene_render_context;
        }
        // The remaining links can be made only now, because they hand the new canvas and event
        // dispatcher to objects built in earlier steps.
        ViewerDialog.GlobalConsumedEventManager = consumed_event;
        view_action_listener_data!.parent_canvas = main_canvas;
        main_camera_controller!.SetConsumedEvent(consumed_event);
        // The progress manager is given its canvas before the progress bar is attached to it.
        scene_manager!.NodeLoadProgressManager.MainCanvas = main_canvas;
        LoadProgressBar.Attach(scene_manager.NodeLoadProgressManager);
    }
}
