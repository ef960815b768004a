using System.Globalization;
using Engine;

namespace Viewer.App;

/// <summary>Command-line options of the desktop viewer.</summary>
public sealed class ViewerOptions
{
    public string? ConfigFile;
    public string? SunFile;
    /// <summary>The simulated AR room and phone (JSON); the default room when absent.</summary>
    public string? ArSimFile;
    /// <summary>The site file's text, read and checked at start.</summary>
    public string? SunText;
    public bool HostStdin;
    public int Frames;
    public string? ScreenshotPath;
    public int Width = 1280, Height = 800;
    public bool Hidden;
    public bool Headless;
    /// <summary>Input and navigation log lines (what a host's EnableDebugLogs switches on for the input).</summary>
    public bool VerboseInput;
    public bool UiGallery;
    /// <summary>A model folder written by the publisher, or a .glb/.gltf file, served by the in-process content server.</summary>
    public string? ModelPath;
    public string? CameraPathFile;
    public double CameraPathLoopSeconds;
    public string? FrameLogFile;
    public string? ModelUrl;
    /// <summary>Feature edges forced on or off; null follows the quality level (on at medium and high).</summary>
    public bool? Edges;
    /// <summary>Antialiasing forced (on: the post pass, msaa: multisampling, off); null follows the quality level (the pass at medium and high).</summary>
    public AntialiasingMode? Antialiasing;
    /// <summary>Opens one of the main screen's dialogs once the model is shown, then quits (screenshots of the dialogs).</summary>
    public string? OpenDialog;
    /// <summary>The 3D view without the toolbar and status bar (benchmarks compare the two).</summary>
    public bool BareView;
    /// <summary>Tools started one after another (the next when the previous stops), e.g. for scripted runs.</summary>
    public string[]? Tools;
    /// <summary>Options of the simulated headset (VR viewer), and whether it draws both eyes side by side.</summary>
    public string? VrSimFile;
    /// <summary>The viewer kind of the built-in configuration ("VIRTUAL_REALITY_VIEWER", ...), or null for the screen viewer.</summary>
    public string? ViewerType;
    public bool VrStereo;
    /// <summary>Frame-time target while moving or loading, met by leaving out the smallest things; 0 keeps full detail.</summary>
    public double FrameTargetMs = FastNavigation.kDefaultTargetMs;
    /// <summary>The shadow study switched on at start: "LATITUDE,YYYY-MM-DD,HOUR[,ORIENTATION]".</summary>
    public string? ShadowStudy;

    public static ViewerOptions Parse(string[] args)
    {
        var o = new ViewerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--config": o.ConfigFile = Next(); break;
                case "--sun": o.SunFile = Next(); break;
                case "--ar-sim": o.ArSimFile = Next(); break;
                case "--host":
                    var h = Next();
                    if (h != "stdin") throw new ArgumentException("--host takes only 'stdin'");
                    o.HostStdin = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                        throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 64 || o.Height < 64 || o.Width > 16384 || o.Height > 16384)
                        throw new ArgumentException("--size takes WxH, for example 1280x800");
                    break;
                case "--model": o.ModelPath = Next(); break;
                case "--hidden": o.Hidden = true; break;
                case "--bare-view": o.BareView = true; break;
                case "--headless": o.Headless = true; break;
                case "--verbose-input": o.VerboseInput = true; break;
                case "--ui-gallery": o.UiGallery = true; break;
                case "--camera-path": o.CameraPathFile = Next(); break;
                case "--camera-path-loop":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.CameraPathLoopSeconds)
                        || !double.IsFinite(o.CameraPathLoopSeconds) || o.CameraPathLoopSeconds <= 0 || o.CameraPathLoopSeconds > 7 * 86400)
                        throw new ArgumentException("--camera-path-loop takes a number of seconds");
                    break;
                case "--frame-log": o.FrameLogFile = Next(); break;
                case "--edges":
                    o.Edges = Next() switch { "on" => true, "off" => false, _ => throw new ArgumentException("--edges takes on or off") };
                    break;
                case "--aa":
                    o.Antialiasing = Next() switch
                    {
                        "on" => AntialiasingMode.Pass,
                        "off" => AntialiasingMode.Off,
                        "msaa" => AntialiasingMode.Multisample,
                        _ => throw new ArgumentException("--aa takes on, off or msaa"),
                    };
                    break;
                case "--open-dialog":
                    o.OpenDialog = Next();
                    if (!ScriptedRun.kDialogs.Contains(o.OpenDialog)) throw new ArgumentException("--open-dialog takes one of: " + string.Join(", ", ScriptedRun.kDialogs));
                    break;
                case "--model-url":
                    var url = Next();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                        || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
                        throw new ArgumentException("--model-url takes an absolute http(s) address of a published model folder");
                    o.ModelUrl = url.TrimEnd('/');
                    break;
                case "--frame-target":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.FrameTargetMs)
                        || !double.IsFinite(o.FrameTargetMs) || o.FrameTargetMs < 0 || o.FrameTargetMs > 10_000)
                        throw new ArgumentException("--frame-target takes milliseconds (0 keeps full detail)");
                    break;
                case "--tool": o.Tools = StartToolOption.ParseNames(Next()); break;
                case "--vr-sim": o.VrSimFile = Next(); break;
                case "--vr-stereo": o.VrStereo = true; break;
                case "--viewer-type":
                    o.ViewerType = Next();
                    if (o.ViewerType is not ("SCREEN_VIEWER" or "AUGMENTED_REALITY_VIEWER" or "VIRTUAL_REALITY_VIEWER"))
                        throw new ArgumentException("--viewer-type must be SCREEN_VIEWER, AUGMENTED_REALITY_VIEWER or VIRTUAL_REALITY_VIEWER");
                    break;
                case "--shadow-study":
                    o.ShadowStudy = Next();
                    if (!ScriptedRun.TryParseShadowStudy(o.ShadowStudy, out _)) throw new ArgumentException("--shadow-study takes LATITUDE,YYYY-MM-DD,HOUR[,ORIENTATION]: " + o.ShadowStudy);
                    break;
                case "--help": case "-h": throw new ArgumentException("");
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        if (o.ModelPath != null && (o.ConfigFile != null || o.HostStdin))
            throw new ArgumentException("--model cannot be combined with --config or --host");
        return o;
    }

    /// <summary>
    /// Without a host and without a configuration file the viewer serves its own model in-process; so it does
    /// for an AR configuration that says nothing of what to show (the desktop AR viewer has no project to pick).
    /// </summary>
    public bool UsesEmbeddedServer => !HostStdin && (ConfigFile == null || (ModelUrl == null && EmbeddedDefault.NamesNoModel(ConfigFile)));

    public const string Usage =
        "usage: Viewer [--config FILE] [--sun FILE] [--ar-sim FILE] [--host stdin] [--model DIR|FILE.glb] [--frames N] [--screenshot PATH] [--size WxH] [--hidden] [--headless] [--ui-gallery] [--verbose-input]\n" +
        "              [--camera-path FILE [--camera-path-loop SECONDS]] [--frame-log FILE] [--model-url URL] [--tool NAME[,NAME...]] [--bare-view]\n" +
        "              [--viewer-type TYPE] [--vr-sim FILE] [--vr-stereo]\n" +
        "              [--shadow-study LATITUDE,YYYY-MM-DD,HOUR[,ORIENTATION]]\n" +
        "              [--open-dialog categories|settings|help|views|ar-scale|shadows] [--frame-target MS] [--edges on|off] [--aa on|off|msaa]";
}

/// <summary>Start of the desktop viewer: window, host channel, the launch scene.</summary>
public static class ViewerApp
{
    public static int Run(string[] args)
    {
        ViewerOptions o;
        try { o = ViewerOptions.Parse(args); }
        catch (ArgumentException e)
        {
            if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ViewerOptions.Usage);
            return 2;
        }

        if (o.SunFile != null)
        {
            // The site is checked before anything starts, so a mistyped file is said at once, not silently ignored.
            o.SunText = SunConfiguration.ReadFile(o.SunFile, out string? sunError);
            if (o.SunText == null) { Console.Error.WriteLine(sunError); return 2; }
        }

        PlatformSettings.Load();
        if (o.UsesEmbeddedServer && !EmbeddedDefault.Start(o.ModelPath)) return 1;

        IPlatformBackend backend;
        if (o.Headless) backend = new HeadlessBackend(o.Width, o.Height);
        else
        {
            if (!RaylibWindow.DisplayAvailable())
            {
                Console.Error.WriteLine("No X display: start the viewer with ./run.sh (it opens a virtual screen by itself) or set DISPLAY.");
                EmbeddedDefault.Stop();
                return 2;
            }
            backend = new RaylibWindow(new WindowOptions { Width = o.Width, Height = o.Height, Hidden = o.Hidden, Title = GlobalEnvironment.kVersion });
        }
        Application.Initialize(backend);
        if (backend is RaylibWindow) { InputUtils.Source = new EngineInputSource(); Engine.Input.EnsureInstalled(); }
        // A window draws the scene; the headless backend has no GL context, only the clear.
        if (!o.Headless && Application.Renderer == null) SceneRenderer.Install();
        Application.Renderer ??= new ClearRenderer();
        CameraPath? cameraPath = null;
        if (o.CameraPathFile != null)
        {
            try { cameraPath = CameraPath.Load(o.CameraPathFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine("Camera path not read: " + e.Message);
                return 2;
            }
        }
        if (o.Frames > 0) Application.FrameLimit = o.Frames;
        if (o.ScreenshotPath != null)
        {
            string path = o.ScreenshotPath;
            Application.Quitting += () =>
            {
                try { Screenshot.SavePng(path); Log.Info("Screenshot written: " + path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error("Screenshot not written: " + e.Message);
                    failures.Add("screenshot not written: " + e.Message);
                }
            };
        }

        if (o.UiGallery)
        {
            var gallery = UIGallery.Build();
            Application.FrameStarted += () => { if (Time.frameCount == 3) UIGallery.OpenFirstDropdown(gallery); };
            Application.Run();
            return ExitCode();
        }

        if (o.VerboseInput) ConsumedEvent.kVerbose = true;
        if (o.Edges is { } edges) EdgeRendering.enabled_override = edges;
        if (o.Antialiasing is { } aa) PostAntialiasing.modeOverride = aa;
        ViewerInitializer.edges_from_command_line = o.Edges;
        var initializer = Launch(o);
        ScriptedRun.Attach(o, initializer, cameraPath);
        FastNavigation.Install(() => initializer.scene_manager, o.FrameTargetMs);
        if (ScriptedRun.FrameLogError is { } logError)
        {
            Console.Error.WriteLine("error: frame log not opened: " + logError);
            EmbeddedDefault.Stop();
            return 1;
        }
        if (o.Tools != null) StartToolOption.Attach(o.Tools, initializer);
        if (o.HostStdin)
        {
            var channel = new HostChannel(Console.In, Console.Out)
            {
                Receiver = () => initializer,
                OnShareScreenshot = () => Scene.Current.Tasks.Start(ShareWhenBuilt()),
            };
            channel.Start();
        }
        Application.Quitting += EmbeddedDefault.Stop;
        Application.Run();
        EmbeddedDefault.Stop();
        if (ScriptedRun.Recorder?.WriteError is { } writeError) failures.Add("frame log not written: " + writeError);
        return ExitCode();
    }

    /// <summary>What a run was asked to write and could not: each makes the exit code 1, with its reason on stderr.</summary>
    private static readonly List<string> failures = new();

    private static int ExitCode()
    {
        foreach (var f in failures) Console.Error.WriteLine("error: " + f);
        return failures.Count > 0 ? 1 : 0;
    }

    /// <summary>A share request that arrives while the viewer is still being built waits for the main screen.</summary>
    private static System.Collections.IEnumerator ShareWhenBuilt()
    {
        double until = Time.realtimeSinceStartup + 30;
        ViewerUI? ui;
        while ((ui = Scene.Current.FindComponent<ViewerUI>()) == null)
        {
            if (Time.realtimeSinceStartup > until) { Log.Warning("ShareScreenshot ignored: the viewer has no main screen"); yield break; }
            yield return null;
        }
        ui.DisableCanvasAndTakeScreenshot();
    }

    /// <summary>Prepares the configuration sources and creates the launch scene's one component.</summary>
    /// <summary>The built-in configuration with another viewer kind.</summary>
    public static string WithViewerType(string json, string viewer_type)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json) as System.Text.Json.Nodes.JsonObject;
        if (node == null) return json;
        node["viewer_type"] = viewer_type;
        return node.ToJsonString();
    }

    public static ViewerInitializer Launch(ViewerOptions o)
    {
        var host = DesktopHost.Current;
        ViewerVrSceneManager.simulation_file = o.VrSimFile;
        VrStereoView.enabled = o.VrStereo;
        if (o.SunFile != null)
        {
            string? error = null;
            host.sun_text = o.SunText ?? SunConfiguration.ReadFile(o.SunFile, out error);
            if (host.sun_text == null) Log.Warning(error ?? "Site file not read");
        }
        if (o.HostStdin)
        {
            GlobalEnvironment.kUseReactConnectionProtocol = true;
        }
        else
        {
            GlobalEnvironment.kUseReactConnectionProtocol = false;
            if (o.ConfigFile != null && EmbeddedDefault.Server != null && EmbeddedDefault.NamesNoModel(o.ConfigFile))
            {
                string f = o.ConfigFile;
                host.viewer_configuration = () => EmbeddedDefault.Overlay(EmbeddedDefault.ConfigurationJson(), File.ReadAllText(f));
            }
            else if (o.ConfigFile != null) { string f = o.ConfigFile; host.viewer_configuration = () => File.ReadAllText(f); }
            else if (o.ViewerType != null)
            {
                string type = o.ViewerType;
                host.viewer_configuration = () => WithViewerType(EmbeddedDefault.ConfigurationJson(), type);
            }
            else host.viewer_configuration = EmbeddedDefault.ConfigurationJson;
        }
        // Inactive until the options are in: a configuration at hand builds the viewer as soon as it is enabled.
        var host_go = new SceneObject(ViewerInitializer.kHostObjectName);
        host_go.SetActive(false);
        var initializer = host_go.AddComponent<ViewerInitializer>();
        initializer.ar_sim_file = o.ArSimFile;
        host_go.SetActive(true);
        return initializer;
    }
}

/// <summary>
/// The configuration used when the viewer is started with neither a configuration file nor a host: the
/// content server runs in-process and the viewer is configured for the sample building or the user's model.
/// </summary>
public static class EmbeddedDefault
{
    private const string kFallbackJson = "{\"language\":\"en\",\"viewer_type\":\"SCREEN_VIEWER\"}";
    private static string configuration_json = kFallbackJson;

    public static EmbeddedContentServer? Server { get; private set; }

    /// <summary>The configuration for the model the in-process server serves (a bare one when it could not start).</summary>
    public static string ConfigurationJson() => configuration_json;

    /// <summary>
    /// Starts the in-process server and publishes the sample (or <paramref name="model_path"/>). A server that
    /// cannot start leaves the viewer running without a model; a model of the user's that cannot be read is
    /// an error (false).
    /// </summary>
    public static bool Start(string? model_path, string? cache_directory = null)
    {
        Stop();
        try
        {
            Server = EmbeddedContentServer.StartAsync(cache_directory).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                     or Microsoft.Data.Sqlite.SqliteException or System.Net.Sockets.SocketException)
        {
            Log.Error("Embedded content server did not start: " + e.Message);
            configuration_json = kFallbackJson;
            if (model_path != null) { Console.Error.WriteLine("error: the content server for --model did not start: " + e.Message); return false; }
            return true;
        }
        try
        {
            var model = model_path != null ? Server.PublishOwnModel(model_path) : Server.EnsureSample();
            configuration_json = Server.ConfigureViewerFor(model);
            // Without a site file the shadow study can take the model's own site.
            DesktopHost.Current.model_site_text = DesktopHost.SiteTextOfManifest(Path.Combine(Server.Host.ModelFolder(model.ModelId), "android", "model.json"));
            var server = Server;
            // A model dropped on the window is published the way --model is.
            ViewerUI.PublishDroppedModel = path => server.PublishOwnModel(path).ModelId;
            Log.Info("Embedded content server: " + Server.Host.BaseUrl + ", model " + model.Name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                     or InvalidOperationException or tlviewer.BundleFormatException or Microsoft.Data.Sqlite.SqliteException)
        {
            configuration_json = kFallbackJson;
            if (model_path != null)
            {
                Console.Error.WriteLine("error: " + e.Message);
                Stop();
                return false;
            }
            Log.Error("Sample building not published: " + e.Message);
            return true;
        }
    }

    private static readonly string[] kModelKeys =
        { "sessionToken", "viewerProjectOptions", "project_id", "selected_collaboration_id", "selected_model_in_collaboration_id", "localhost_debug_ip" };

    /// <summary>Whether a configuration file is a readable AR viewer configuration naming no project, model, server or session.</summary>
    public static bool NamesNoModel(string config_file)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(config_file));
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("viewer_type", out var kind) || kind.ValueKind != System.Text.Json.JsonValueKind.String
                || kind.GetString() != "AUGMENTED_REALITY_VIEWER") return false;
            foreach (var k in kModelKeys) if (doc.RootElement.TryGetProperty(k, out _)) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The embedded configuration with the file's keys (viewer kind, language, memory...) written over it.</summary>
    public static string Overlay(string embedded_json, string file_json)
    {
        var merged = System.Text.Json.Nodes.JsonNode.Parse(embedded_json)!.AsObject();
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(file_json) is System.Text.Json.Nodes.JsonObject file)
                foreach (var (k, v) in file) merged[k] = v?.DeepClone();
        }
        catch (System.Text.Json.JsonException e) { Log.Warning("Viewer configuration file not applied: " + e.Message); }
        return merged.ToJsonString();
    }

    public static void Stop()
    {
        var server = Server;
        Server = null;
        ViewerUI.PublishDroppedModel = null;
        if (server == null) return;
        try { server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { Log.Warning("Embedded content server stopped with an error: " + e.InnerException?.Message); }
    }
}
