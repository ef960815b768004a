using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Viewer.Core;

/// <summary>The host configuration; JSON keys are the field names, a missing key keeps the default.</summary>
public sealed class ViewerExternalConfiguration
{
    public string? language = "en";
    public string? sessionToken = "";
    public string? viewerProjectOptions = "UNDEFINED";
    public string? project_id = "";
    public string? selected_collaboration_id = "";
    public string? selected_model_in_collaboration_id = "";
    public string? localhost_debug_ip = GlobalEnvironment.kDefaultLocalhostDebugIp;
    public double max_available_memory;
    public string? viewer_type = "SCREEN_VIEWER";
    public bool useAwsStorage;
    public bool webgl_shareButtonInToolbar = true;
    public int tlApiVersion = 1;

    /// <summary>Whether the JSON named localhost_debug_ip (the debug model list needs an explicit address).</summary>
    [JsonIgnore] public bool localhostDebugIpGiven;

    /// <summary>Parses the host's JSON; null (with a log line) when it is not a configuration object.</summary>
    public static ViewerExternalConfiguration? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) { Log.Warning("Viewer configuration is empty"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Warning("Viewer configuration is not a JSON object"); return null; }
            var c = doc.RootElement.Deserialize<ViewerExternalConfiguration>(HostJson.Options);
            if (c == null) return null;
            c.localhostDebugIpGiven = doc.RootElement.TryGetProperty("localhost_debug_ip", out _);
            return c;
        }
        catch (JsonException e)
        {
            Log.Warning("Viewer configuration does not parse: " + HostJson.Short(e.Message));
            return null;
        }
    }
}

/// <summary>Envelope of a host message: a command and its JSON parameters as a string.</summary>
public sealed class ExternalMessage
{
    public string? command;
    public string? parameters;

    public static ExternalMessage? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.Deserialize<ExternalMessage>(HostJson.Options);
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>The model's site for the shadow study.</summary>
public sealed class SunConfiguration
{
    public bool exists;
    public float latitude;
    public float longitude;
    public float orientation;

    public static SunConfiguration? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<SunConfiguration>(json, HostJson.Options);
            if (s == null) return null;
            if (!float.IsFinite(s.latitude) || !float.IsFinite(s.longitude) || !float.IsFinite(s.orientation)
                || s.latitude < -90 || s.latitude > 90)
            {
                Log.Warning("Sun configuration out of range: ignored");
                return null;
            }
            return s;
        }
        catch (JsonException e)
        {
            Log.Warning("Sun configuration does not parse: " + HostJson.Short(e.Message));
            return null;
        }
    }
}

internal static class HostJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Exception texts may quote the input; keep only a short, single-line prefix.</summary>
    public static string Short(string s)
    {
        s = s.Replace('\n', ' ').Replace('\r', ' ');
        return s.Length > 160 ? s[..160] + "…" : s;
    }
}
