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
    /// <summary>The site the published model states (its "model.json"), used when no site file was given.</summary>
    public string? model_site_text;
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
    public string? SunConfiguration() => sun_text ?? model_site_text;

    /// <summary>
    /// The site record of a model folder's "model.json": latitude, longitude, and as orientation the clockwise
    /// angle from plan north to true north; null when it states no latitude or cannot be read.
    /// </summary>
    public static string? SiteTextOfManifest(string manifest_path)
    {
        try
        {
            if (!File.Exists(manifest_path)) return null;
            var site = tlviewer.SiteLocation.FromManifest(File.ReadAllBytes(manifest_path));
            if (site?.Latitude is not double lat) return null;
            return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["exists"] = true, ["latitude"] = lat, ["longitude"] = site.Longitude ?? 0, ["orientation"] = site.TrueNorthDegrees ?? 0,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning("Site of the model not read: " + e.Message);
            return null;
        }
    }

    public void SendImage(string base64_coded_image)
    {
        if (image_sink != null) image_sink(base64_coded_image);
        else Log.Info("Screenshot for the host dropped: no host channel");
    }
}
