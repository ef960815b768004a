namespace Viewer;

/// <summary>Translation table of one language (texts come with the translation resources).</summary>
public sealed class LocalizationHandler
{
    public LocalizationHandler(string languageCode) { LanguageCode = languageCode; }
    public string LanguageCode { get; }
    public string Translation(string identifier) => identifier;
}
