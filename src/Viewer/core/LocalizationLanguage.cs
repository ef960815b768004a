namespace Viewer.Core;

public enum LocalizationLanguage
{
    Base = 0,
    Catalan = 1,
    Chinese = 2,
    Japanese = 3,
    English = 4,
    French = 5,
    German = 6,
    Italian = 7,
    Polish = 8,
    Portuguese = 9,
    Russian = 10,
    Serbian = 11,
    Spanish = 12,
    Romanian = 13,
    Unknown = 14,
}

/// <summary>Language codes and resource names. A code reaches a resource name only through the enumeration,
/// so no outside text can pick an arbitrary resource.</summary>
public static class LocalizationUtilities
{
    private static readonly string[] kCodes =
    {
        "base", "ca", "zh", "ja", "en", "fr", "de", "it", "pl", "pt", "ru", "sr", "es", "ro", "unknown",
    };

    /// <summary>Exact, case-sensitive match of a language code; anything else is Unknown.</summary>
    public static LocalizationLanguage GetEnumFromText(string? code)
    {
        if (code == null) return LocalizationLanguage.Unknown;
        for (int i = 0; i < kCodes.Length; i++)
            if (string.Equals(kCodes[i], code, StringComparison.Ordinal)) return (LocalizationLanguage)i;
        return LocalizationLanguage.Unknown;
    }

    /// <summary>The code of a language; values outside the enumeration give "unknown".</summary>
    public static string GetTextFromEnum(LocalizationLanguage language)
    {
        int i = (int)language;
        return i >= 0 && i < kCodes.Length ? kCodes[i] : "unknown";
    }

    public static string GetTextFromEnum(int language) => GetTextFromEnum((LocalizationLanguage)language);

    /// <summary>Resource name of a language's table: "Localizable_" + code for the thirteen languages,
    /// "Localizable_base" for Base, Unknown and anything out of range.</summary>
    public static string GetAddressablePath(LocalizationLanguage language)
    {
        int i = (int)language;
        if (i >= (int)LocalizationLanguage.Catalan && i <= (int)LocalizationLanguage.Romanian) return "Localizable_" + kCodes[i];
        return "Localizable_base";
    }
}
