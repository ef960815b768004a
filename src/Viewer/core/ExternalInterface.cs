using Engine;

namespace Viewer.Core;

/// <summary>
/// The calls the viewer makes to its host. On the desktop the host is the command line (configuration
/// files) and, with --host stdin, the process that talks to us on stdin and stdout.
/// </summary>
public static class ExternalInterface
{
    /// <summary>The host every call goes to; the start-up sets it. Without one there is no configuration and screenshots are dropped.</summary>
    public static IHostBridge Host { get; set; } = new NoHost();

    public const string m_ANDROID_VIEWER_EXTERNAL_CONFIGURATION_INTENT = "VIEWER_CONFIGURATION";
    public const string ANDROID_SUN_CONFIGURATION_INTENT = "SUN_CONFIGURATION";

    public static ViewerExternalConfiguration? GetViewerConfigurationData()
    {
        string? text;
        try { text = Host.ViewerConfiguration(); }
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
        try { text = Host.SunConfiguration(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Sun configuration could not be read: " + e.Message);
            return null;
        }
        return text == null ? null : SunConfiguration.Parse(text);
    }

    /// <summary>Hands the host a JPEG screenshot as Base64 text, unchanged.</summary>
    public static void SendImageData(string base64_coded_image) => Host.SendImage(base64_coded_image);

    public static void NotifyEngineLoadedFlag() { }

    private sealed class NoHost : IHostBridge
    {
        public string? ViewerConfiguration() => null;
        public string? SunConfiguration() => null;
        public void SendImage(string base64_coded_image) => Log.Info("Screenshot for the host dropped: no host channel");
    }
}

/// <summary>What the host application offers the viewer: the launching extras and a way to hand it a screenshot.</summary>
public interface IHostBridge
{
    /// <summary>Text of the launching configuration ("VIEWER_CONFIGURATION"); null when there is none.</summary>
    string? ViewerConfiguration();
    /// <summary>Text of the site configuration ("SUN_CONFIGURATION"); null when there is none.</summary>
    string? SunConfiguration();
    /// <summary>Hands the host a JPEG screenshot as Base64 text.</summary>
    void SendImage(string base64_coded_image);
}
