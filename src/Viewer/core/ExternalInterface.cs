using Engine;

namespace Viewer.Core;

/// <summary>
/// The calls the viewer makes to its host. On the desktop the host is the command line (configuration
/// files) and, with --host stdin, the process that talks to us on stdin and stdout.
/// </summary>
public static class ExternalInterface
{
    /// <summary>Text of the launching configuration ("VIEWER_CONFIGURATION"); null when there is none.</summary>
    public static Func<string?> ViewerConfigurationSource = () => null;
    /// <summary>Text of the site configuration ("SUN_CONFIGURATION"); null when there is none.</summary>
    public static Func<string?> SunConfigurationSource = () => null;
    /// <summary>Where the screenshot for the host goes; the host channel writes it to stdout.</summary>
    public static Action<string> ImageSink = _ => Log.Info("Screenshot for the host dropped: no host channel");

    public const string m_ANDROID_VIEWER_EXTERNAL_CONFIGURATION_INTENT = "VIEWER_CONFIGURATION";
    public const string ANDROID_SUN_CONFIGURATION_INTENT = "SUN_CONFIGURATION";

    public static ViewerExternalConfiguration? GetViewerConfigurationData()
    {
        string? text;
        try { text = ViewerConfigurationSource(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Viewer configuration could not be read: " + e.Message);
            return null;
        }
        return text == null ? null : ViewerExternalConfiguration.Parse(text);
    }

    public static SunConfiguration? GetSunConfigurationData()
    {
        string? text;
        try { text = SunConfigurationSource(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Sun configuration could not be read: " + e.Message);
            return null;
        }
        return text == null ? null : SunConfiguration.Parse(text);
    }

    /// <summary>Hands the host a JPEG screenshot as Base64 text, unchanged.</summary>
    public static void SendImageData(string base64_coded_image) => ImageSink(base64_coded_image);

    public static void NotifyEngineLoadedFlag() { }
}
