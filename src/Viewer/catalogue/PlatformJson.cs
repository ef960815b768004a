using System.Text.Json;
using System.Text.Json.Serialization;

namespace Viewer.Catalogue;

/// <summary>Reads and writes the platform's JSON records by field name.</summary>
public static class PlatformJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The record in <paramref name="text"/>; a <see cref="JsonException"/> when it is not a JSON object of that shape.</summary>
    public static T Parse<T>(string text) where T : class, new()
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
        var value = doc.RootElement.Deserialize<T>(Options) ?? throw new JsonException("the answer is empty");
        switch (value)
        {
            case BaseResponse b: b.FillNulls(); break;
            case ContentServerResponse c: c.FillNulls(); break;
        }
        return value;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);
}
