using Engine;

namespace Viewer.App;

/// <summary>
/// The desktop stands in for the host application: the configuration and site files named on the command line
/// (or the embedded default) play the launching extras, and screenshots go to the host channel when there is one.
/// </summary>
public sealed class DesktopHost : IHostBridge
{
    public Func<string?> viewer_configuration = () => null;
    /// <summary>The site file's text, read and checked once at start.</summary>
    public string? sun_text;
    public Action<string>? image_sink;

    /// <summary>The host of this process, made on first use and installed as <see cref="ExternalInterface.Host"/>.</summary>
    public static DesktopHost Current
    {
        get
        {
            if (ExternalInterface.Host is DesktopHost d) return d;
            var made = new DesktopHost();
            ExternalInterface.Host = made;
            return made;
        }
    }

    public string? ViewerConfiguration() => viewer_configuration();
    public string? SunConfiguration() => sun_text;

    public void SendImage(string base64_coded_image)
    {
        if (image_sink != null) image_sink(base64_coded_image);
        else Log.Info("Screenshot for the host dropped: no host channel");
    }
}
