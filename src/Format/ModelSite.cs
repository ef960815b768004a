using System.Globalization;
using System.Text.Json;

namespace tlviewer;

/// <summary>
/// Where a model stands on the earth, as the publisher stores it in a model folder's "model.json" under
/// "site": latitude and longitude in degrees (north and east positive), elevation in metres, and true north
/// as the clockwise angle in degrees, seen from above, from the model's +Z axis (stored coordinates) to
/// geographic north. Any of them may be missing.
/// </summary>
public sealed record SiteLocation(double? Latitude, double? Longitude, double? Elevation, double? TrueNorthDegrees, string Name = "")
{
    public const string ManifestKey = "site";

    /// <summary>
    /// True north from a direction in the model's plan (x east-ish, y north-ish as authored): the clockwise angle
    /// from plan north (+y, which is stored +Z) to that direction. Null for a zero or non-finite direction.
    /// </summary>
    public static double? TrueNorthFromPlanDirection(double x, double y)
    {
        if (!double.IsFinite(x) || !double.IsFinite(y) || (x == 0 && y == 0)) return null;
        double deg = Math.Atan2(x, y) * 180 / Math.PI;
        if (deg < 0) deg += 360;
        return deg >= 360 ? 0 : deg;
    }

    /// <summary>The "site" object written into "model.json"; null members are left out.</summary>
    public Dictionary<string, object> ToManifest()
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        if (Name.Length > 0) d["name"] = Name;
        if (Latitude is { } lat) d["latitude"] = lat;
        if (Longitude is { } lon) d["longitude"] = lon;
        if (Elevation is { } e) d["elevation"] = e;
        if (TrueNorthDegrees is { } n) d["true_north_deg"] = n;
        return d;
    }

    /// <summary>
    /// The site of a "model.json", or null when it has none or holds no usable value. Values out of range
    /// (a latitude beyond ±90, a longitude beyond ±180) are dropped rather than trusted.
    /// </summary>
    /// <exception cref="JsonException">the bytes are not JSON</exception>
    public static SiteLocation? FromManifest(ReadOnlySpan<byte> manifestJson)
    {
        var reader = new Utf8JsonReader(manifestJson);
        using var doc = JsonDocument.ParseValue(ref reader);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(ManifestKey, out var site) || site.ValueKind != JsonValueKind.Object)
            return null;
        double? Num(string key, double limit)
        {
            if (!site.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double x)) return null;
            return double.IsFinite(x) && Math.Abs(x) <= limit ? x : null;
        }
        string name = site.TryGetProperty("name", out var nv) && nv.ValueKind == JsonValueKind.String ? nv.GetString() ?? "" : "";
        var result = new SiteLocation(Num("latitude", 90), Num("longitude", 180), Num("elevation", 1e5), Num("true_north_deg", 360), name);
        return result.Latitude == null && result.Longitude == null && result.TrueNorthDegrees == null && result.Elevation == null ? null : result;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"site \"{Name}\" lat {Latitude?.ToString("0.######", CultureInfo.InvariantCulture) ?? "-"} lon {Longitude?.ToString("0.######", CultureInfo.InvariantCulture) ?? "-"} north {TrueNorthDegrees?.ToString("0.##", CultureInfo.InvariantCulture) ?? "-"}°");
}

/// <summary>
/// Hints an object's metadata may carry for the viewer in <see cref="MetaDataEntryType.NONE"/> entries, whose text
/// the property sheet does not show: key "category" with the category's readable name as value and "hidden" as
/// text when the category starts switched off, and key "storey" with the storey's name.
/// </summary>
public static class MetaDataHints
{
    public const string CategoryKey = "category";
    public const string StoreyKey = "storey";
    public const string HiddenText = "hidden";

    public static MetaDataEntry Category(string readableName, bool startsHidden) =>
        new() { type = MetaDataEntryType.NONE, key = CategoryKey, value = readableName, text = startsHidden ? HiddenText : "" };

    public static MetaDataEntry Storey(string name) => new() { type = MetaDataEntryType.NONE, key = StoreyKey, value = name };

    static MetaDataEntry? Find(MetaData? md, string key)
    {
        if (md?.entries == null) return null;
        foreach (var e in md.entries)
            if (e != null && e.type == MetaDataEntryType.NONE && e.key == key) return e;
        return null;
    }

    /// <summary>The readable category name, or null when the metadata gives none.</summary>
    public static string? CategoryName(MetaData? md) => Find(md, CategoryKey) is { value.Length: > 0 } e ? e.value : null;

    /// <summary>Whether the object's category starts switched off (spaces, for instance).</summary>
    public static bool CategoryStartsHidden(MetaData? md) => Find(md, CategoryKey)?.text == HiddenText;

    /// <summary>The storey the object stands on, or null.</summary>
    public static string? Storey(MetaData? md) => Find(md, StoreyKey) is { value.Length: > 0 } e ? e.value : null;
}
