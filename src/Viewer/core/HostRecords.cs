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
    /// <summary>Whether feature edges are drawn; absent: as the quality level says (the command line's --edges wins).</summary>
    public bool? feature_edges;
    /// <summary>Whether the section plane fills the cut with caps; absent: as the viewer's settings say (on).</summary>
    public bool? section_caps;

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
            var c = HostJson.DeserializeFieldByField<ViewerExternalConfiguration>(doc.RootElement, "Viewer configuration");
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
        var s = Validate(json, out string? error);
        if (s == null) Log.Warning("Sun configuration ignored: " + error);
        return s;
    }

    /// <summary>The site when the text is a JSON object with a latitude in [-90, 90] and finite values; else null and why.</summary>
    public static SunConfiguration? Validate(string json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var s = doc.RootElement.Deserialize<SunConfiguration>(HostJson.Options);
            if (s == null) { error = "not a JSON object"; return null; }
            if (!float.IsFinite(s.latitude) || s.latitude < -90 || s.latitude > 90) error = $"latitude {s.latitude.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside [-90, 90]";
            else if (!float.IsFinite(s.orientation)) error = "orientation is not a finite number";
            else if (!float.IsFinite(s.longitude)) error = "longitude is not a finite number";
            return error == null ? s : null;
        }
        catch (JsonException e)
        {
            error = "does not parse: " + HostJson.Short(e.Message);
            return null;
        }
    }

    /// <summary>Reads and checks a site file given on the command line; null and a reason when it cannot serve.</summary>
    public static string? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"Site file {path} does not exist"; return null; }
            // A site is a few bytes of JSON: refuse devices, FIFOs and anything large instead of reading it.
            if ((info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0 || info.Length > 64 * 1024)
            { error = $"Site file {path} is not a small regular file"; return null; }
            string text = File.ReadAllText(path);
            if (Validate(text, out string? why) == null) { error = $"Site file {path}: {why}"; return null; }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Site file {path} could not be read: {e.Message}";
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

    /// <summary>
    /// Reads a JSON object into a new T one key at a time, so that one wrongly typed key is logged and keeps
    /// its default instead of throwing the whole object away. Keys name public fields of T.
    /// </summary>
    public static T DeserializeFieldByField<T>(JsonElement root, string what) where T : new()
    {
        var result = new T();
        foreach (var property in root.EnumerateObject())
        {
            var field = typeof(T).GetField(property.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            if (field == null || field.IsDefined(typeof(JsonIgnoreAttribute), false)) continue;
            try
            {
                field.SetValue(result, property.Value.Deserialize(field.FieldType, Options));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                Log.Warning($"{what}: key \"{property.Name}\" ignored, it is not a {FriendlyTypeName(field.FieldType)}");
            }
        }
        return result;
    }

    private static string FriendlyTypeName(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true/false value";
        if (t == typeof(int) || t == typeof(long)) return "whole number";
        if (t == typeof(double) || t == typeof(float)) return "number";
        return t.Name;
    }

    /// <summary>Exception texts may quote the input; keep only a short, single-line prefix.</summary>
    public static string Short(string s)
    {
        s = s.Replace('\n', ' ').Replace('\r', ' ');
        return s.Length > 160 ? s[..160] + "…" : s;
    }
}
