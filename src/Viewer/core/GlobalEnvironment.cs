using System.Globalization;
using Engine;

namespace Viewer.Core;

/// <summary>Process-wide viewer state: viewer kind, what the host asked to show, session, memory budget, navigation, translations.</summary>
public static class GlobalEnvironment
{
    public enum ViewerType { SCREEN_VIEWER = 0, AUGMENTED_REALITY_VIEWER = 1, VIRTUAL_REALITY_VIEWER = 2 }

    public enum ViewerProjectOptions
    {
        UNDEFINED = 0,
        WHOLE_PROJECT = 1,
        SELECTED_COLLABORATION = 2,
        SELECTED_MODEL_IN_COLLABORATION = 3,
        SELECTED_COLLABORATION_EDUCATIONAL = 4,
        SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL = 5,
    }

    public enum MouseNavigation { LEFT_BUTTON_BASED = 1, CENTER_BUTTON_BASED = 2 }

    public const double kDefaultAvailableMemoryMB = 1024;
    public const string kDefaultLocalhostDebugIp = "http://127.0.0.1:8080/";

    public static bool kUseReactConnectionProtocol = true;
    public static string kShortVersion = "v. 1.0.13";
    public static string kVersion = "PartitionedScene Viewer " + kShortVersion;
    public static double KMaxAvailableMemoryMobileMB = 1024;
    public static int kTLDefaultApiVersion = 1;
    public static int kTLApiVersion = 1;
    public static GlobalSettings? global_settings;
    /// <summary>The configuration's section_caps (null: not given), for settings made after it.</summary>
    public static bool? configured_section_caps;
    public static IStatusBar? global_status_bar;
    public static IViewerVrSceneManager vr_scene_manager = new NullViewerVrSceneManager();
    public static string tolvane_session_token = "";
    public static ViewerProjectOptions viewer_project_options = ViewerProjectOptions.UNDEFINED;
    public static string whole_project_id = "";
    public static string selected_collaboration_id = "";
    public static string selected_model_in_collaboration_id = "";
    public static LocalizationHandler localization_handler = new("en");
    public static string localhost_debug_ip = "";
    /// <summary>True only when the host set localhost_debug_ip itself (and it passed validation).</summary>
    public static bool localhost_debug_ip_explicit;
    public static ViewerType viewer_type = ViewerType.SCREEN_VIEWER;
    public static MouseNavigation mouse_navigation = MouseNavigation.CENTER_BUTTON_BASED;
    public static bool UseAwsStorage;
    public static bool WebGL_ShareButtonInToolbar = true;
    public static bool IsVrExperienceEnabled;
    public static double min_available_memory_mb = 32;
    public static double max_available_memory_webgl_mb = 1536;
    public static double max_available_memory_mobile_mb = 1024;
    public static double max_available_memory_vr_mb = 16384;
    public static double available_memory_mb = kDefaultAvailableMemoryMB;

    /// <summary>Set once the viewer has been built: the viewer kind can no longer change.</summary>
    public static bool ViewerBuilt;

    public static bool IsScreenViewer() => viewer_type == ViewerType.SCREEN_VIEWER;
    public static bool IsARViewer() => viewer_type == ViewerType.AUGMENTED_REALITY_VIEWER;
    public static bool IsVRViewer() => viewer_type == ViewerType.VIRTUAL_REALITY_VIEWER;
    /// <summary>This build is the desktop program: mouse and keyboard, a landscape window.</summary>
    public static bool IsDesktopUI() => !simulated_touch_screen;
    /// <summary>A simulated phone screen (tests): the touch path and touch layouts, on a desktop platform.</summary>
    public static bool simulated_touch_screen;
    public static bool IsMobilePlatform() => false;
    /// <summary>Phones put the toolbar on the left edge; the desktop window has it along the bottom with the status bar.</summary>
    public static bool ShouldShowModelToolBarOnSide() => IsMobilePlatform();

    public static bool ShouldShowModelDialogOnLoad() => SelecModelsOptionIsAvailable();

    public static bool SelecModelsOptionIsAvailable() => viewer_project_options switch
    {
        ViewerProjectOptions.UNDEFINED or ViewerProjectOptions.WHOLE_PROJECT or ViewerProjectOptions.SELECTED_COLLABORATION
            or ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL => true,
        ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION or ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL => false,
        _ => throw new InvalidOperationException("Undefined viewer mode"),
    };

    public static double AvailableMemoryMB
    {
        get => available_memory_mb;
        set => available_memory_mb = Math.Clamp(value, MinAvailableMemoryMB, MaxAvailableMemoryMB);
    }
    public static double AvailableMemoryBytes => available_memory_mb * 1048576.0;
    public static double MinAvailableMemoryMB => min_available_memory_mb;
    public static double MaxAvailableMemoryMB => max_available_memory_mobile_mb;
    public static int NumMaxConcurrentPartialSceneNodesDownload => 20;
    public static string CanvasScaleMode => "ScaleWithScreenSize";
    public static Vector2 ScreenReferenceResolution => new(828, 1792);
    public static float MatchWidthOrHeight => ScreenReferenceResolution.X > ScreenReferenceResolution.Y ? 0f : 1f;
    public static float ScreenWidth => ScreenReferenceResolution.X;
    public static float ScreenHeigth => ScreenReferenceResolution.Y;
    /// <summary>Reference resolution of the desktop canvases: the UI sizes of the desktop set are pixels of a 1280 × 800 window.</summary>
    public static Vector2 DesktopReferenceResolution => new(1280, 800);
    /// <summary>What canvases scale from: the desktop reference on the desktop, the phone reference otherwise.</summary>
    public static Vector2 CanvasReferenceResolution => IsDesktopUI() ? DesktopReferenceResolution : ScreenReferenceResolution;
    /// <summary>Desktop canvases follow width and height equally; phone canvases follow the height.</summary>
    public static float CanvasMatchWidthOrHeight => IsDesktopUI() ? 0.5f : MatchWidthOrHeight;

    public static string Translation(string identifier) => localization_handler.Translation(identifier);

    /// <summary>Raised after the interface language changed at run time; shown texts re-render themselves.</summary>
    public static event Action? LanguageChanged;

    /// <summary>Switches the active translation table to another language (nothing when it is already in use).</summary>
    public static void SetLanguage(string language_code)
    {
        if (language_code == localization_handler.LanguageCode) return;
        localization_handler.SetLanguage(language_code);
        LanguageChanged?.Invoke();
    }

    public static void StatusBar_PushAndUpdateText(string text) => global_status_bar?.PushAndUpdateText(text);
    public static void StatusBar_UpdateText(string text) => global_status_bar?.UpdateText(text);
    public static void StatusBar_PopText() => global_status_bar?.PopText();
    public static void StatusBar_Clear() => global_status_bar?.Clear();

    /// <summary>Applies the host configuration. A null configuration keeps every current value.</summary>
    public static void Initialize(ViewerExternalConfiguration? configuration)
    {
        if (configuration == null)
        {
            Log.Warning("No viewer configuration: using the defaults");
            configuration = new ViewerExternalConfiguration();
        }
        // Versions below 1 do not exist on the platform; keep what is in use.
        if (configuration.tlApiVersion >= 1) kTLApiVersion = configuration.tlApiVersion;
        else if (configuration.tlApiVersion != 0) Log.Warning("Ignored tlApiVersion below 1: " + configuration.tlApiVersion.ToString(CultureInfo.InvariantCulture));

        tolvane_session_token = configuration.sessionToken ?? "";
        viewer_project_options = ParseProjectOptions(configuration.viewerProjectOptions);
        whole_project_id = configuration.project_id ?? "";
        selected_collaboration_id = configuration.selected_collaboration_id ?? "";
        selected_model_in_collaboration_id = configuration.selected_model_in_collaboration_id ?? "";
        UseAwsStorage = configuration.useAwsStorage;
        WebGL_ShareButtonInToolbar = configuration.webgl_shareButtonInToolbar;

        // The budget is derived from the host's value (or the fixed default) every time, so a repeated
        // configuration message gives the same budget instead of shrinking it again.
        double mb = configuration.max_available_memory > 0 && double.IsFinite(configuration.max_available_memory)
            ? Math.Ceiling(configuration.max_available_memory)
            : kDefaultAvailableMemoryMB;
        available_memory_mb = Math.Min(mb * 0.45, KMaxAvailableMemoryMobileMB);
        AvailableMemoryMB = available_memory_mb;

        ApplyLocalhostDebugIp(configuration.localhost_debug_ip, configuration.localhostDebugIpGiven);

        if (configuration.section_caps is { } caps)
        {
            configured_section_caps = caps;
            if (global_settings != null) { global_settings.section_caps = caps; global_settings.ApplySectionCapSettings(); }
        }

        string language = configuration.language ?? "en";
        bool language_changed = language != localization_handler.LanguageCode;
        localization_handler = new LocalizationHandler(language);
        if (language_changed) LanguageChanged?.Invoke();

        if (configuration.viewer_type == null) return;
        var kind = configuration.viewer_type switch
        {
            "AUGMENTED_REALITY_VIEWER" => ViewerType.AUGMENTED_REALITY_VIEWER,
            "VIRTUAL_REALITY_VIEWER" => ViewerType.VIRTUAL_REALITY_VIEWER,
            _ => ViewerType.SCREEN_VIEWER,
        };
        if (ViewerBuilt && kind != viewer_type)
        {
            Log.Warning($"Viewer already built as {viewer_type}: ignored viewer_type {kind}");
            return;
        }
        viewer_type = kind;
    }

    private static ViewerProjectOptions ParseProjectOptions(string? text) => text switch
    {
        "WHOLE_PROJECT" => ViewerProjectOptions.WHOLE_PROJECT,
        "SELECTED_COLLABORATION" => ViewerProjectOptions.SELECTED_COLLABORATION,
        "SELECTED_MODEL_IN_COLLABORATION" => ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION,
        "SELECTED_COLLABORATION_EDUCATIONAL" => ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL,
        "SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL" => ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL,
        _ => ViewerProjectOptions.UNDEFINED,
    };

    /// <summary>The debug server address must be an absolute http(s) URL on a loopback host.</summary>
    private static void ApplyLocalhostDebugIp(string? value, bool given)
    {
        if (!given || value == null)
        {
            localhost_debug_ip = kDefaultLocalhostDebugIp;
            localhost_debug_ip_explicit = false;
            return;
        }
        if (IsLoopbackHttpUrl(value))
        {
            localhost_debug_ip = value;
            localhost_debug_ip_explicit = true;
            return;
        }
        Log.Warning("Ignored localhost_debug_ip: not an absolute http(s) URL on a loopback host");
        localhost_debug_ip = kDefaultLocalhostDebugIp;
        localhost_debug_ip_explicit = false;
    }

    public static bool IsLoopbackHttpUrl(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(uri.UserInfo)) return false;
        return uri.IsLoopback;
    }

    /// <summary>Start values, for tests and for a fresh viewer in the same process.</summary>
    public static void ResetToDefaults()
    {
        kUseReactConnectionProtocol = true;
        kTLApiVersion = kTLDefaultApiVersion;
        global_settings = null;
        configured_section_caps = null;
        global_status_bar = null;
        vr_scene_manager = new NullViewerVrSceneManager();
        tolvane_session_token = "";
        viewer_project_options = ViewerProjectOptions.UNDEFINED;
        whole_project_id = selected_collaboration_id = selected_model_in_collaboration_id = "";
        localization_handler = new LocalizationHandler("en");
        localhost_debug_ip = "";
        localhost_debug_ip_explicit = false;
        viewer_type = ViewerType.SCREEN_VIEWER;
        mouse_navigation = MouseNavigation.CENTER_BUTTON_BASED;
        UseAwsStorage = false;
        WebGL_ShareButtonInToolbar = true;
        IsVrExperienceEnabled = false;
        available_memory_mb = kDefaultAvailableMemoryMB;
        ViewerBuilt = false;
        simulated_touch_screen = false;
    }
}
