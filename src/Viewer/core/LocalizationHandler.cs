/*
 * Loads two text tables from JSON resources and answers lookups from them. The constructor and
 * SetLanguage both go through BuildTables, which fills dictionarySystem for the requested language
 * and dictionaryBase for the neutral one. GenerateDictionary turns a code into a resource name and
 * falls back to English, while ReadFile reports a failed load or parse as null, so a bad resource
 * leads to log lines and a fallback, not to an exception. Translation only reads the two tables,
 * the language one first.
 */
using System.Text.Json;
using Engine;

namespace Viewer.Core;

/// <summary>
/// Texts of the user's language by identifier, with the language-neutral base table behind them and
/// "&lt;&lt;identifier&gt;&gt;" when neither has the identifier, so gaps show instead of failing.
/// </summary>
public class LocalizationHandler
{
    public const string kResourceFolder = "Localizables/";
    private const string kEnglishResource = "Localizable_en";
    private const string kLogCategory = "localization";

    /// <summary>
    /// IncludeFields is needed because LocalizationFile and LocalizationText hold their data in
    /// public fields, which the serializer otherwise skips; the tables would come out empty.
    /// </summary>
    private static readonly JsonSerializerOptions kJsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private string language_code;
    private readonly Dictionary<string, string> dictionarySystem = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> dictionaryBase = new(StringComparer.Ordinal);
    private readonly Func<string, string?> loadText;

    public LocalizationHandler(string language_code) : this(language_code, Resources.LoadText)
    {
    }

    /// <summary>With a resource reader of its own (tests hand in fixture tables).</summary>
    internal LocalizationHandler(string language_code, Func<string, string?> loadText)
    {
        Resources.RegisterAssembly(typeof(LocalizationHandler).Assembly);
        this.loadText = loadText;
        this.language_code = language_code ?? "";
        BuildTables();
    }

    public string LanguageCode => language_code;

    public string Translation(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Translation asked for an empty key", kLogCategory);
            return "<<" + (key ?? "") + ">>";
        }
        // A text that is present but empty counts as found, so it comes back as it is and the base
        // table is not asked.
        if (dictionarySystem.TryGetValue(key, out var text)) return text;
        if (dictionaryBase.TryGetValue(key, out text)) return text;
        return "<<" + key + ">>";
    }

    public void SetLanguage(string language_code)
    {
        // Entries are added with TryAdd, which keeps what is there, so without clearing, the old
        // language's texts would survive the switch.
        dictionarySystem.Clear();
        dictionaryBase.Clear();
        this.language_code = language_code ?? "";
        BuildTables();
    }

    private void BuildTables()
    {
        GenerateDictionary(language_code, dictionarySystem);
        // Unknown becomes "unknown", which maps back to Unknown and so to Localizable_base. An
        // unsupported code such as "nl" ends at the same resource, and both tables then hold the
        // same texts.
        GenerateDictionary(LocalizationUtilities.GetTextFromEnum(LocalizationLanguage.Unknown), dictionaryBase);
    }

    /// <summary>
    /// Fills the table from the language's resource, or from English when that resource is missing or unreadable.
    /// A broken resource is logged and leaves the table empty, so the fallbacks still give a text.
    /// </summary>
    private void GenerateDictionary(string code, Dictionary<string, string> dictionary)
    {
        string resource = LocalizationUtilities.GetAddressablePath(LocalizationUtilities.GetEnumFromText(code));
        LocalizationFile? file = ReadFile(resource);
        // The second test saves reading English again when English itself has just failed. The
        // base table takes this fallback too.
        if (file == null && resource != kEnglishResource)
        {
            Log.Warning("Localization resource unavailable, using English: " + resource, kLogCategory);
            file = ReadFile(kEnglishResource);
        }
        if (file == null)
        {
            Log.Error("No localization resource could be read for language: " + code, kLogCategory);
            return;
        }
        foreach (var entry in file.texts)
        {
            if (entry == null || string.IsNullOrEmpty(entry.identifier))
            {
                Log.Warning("Localization entry without identifier skipped in: " + resource, kLogCategory);
                continue;
            }
            if (!dictionary.TryAdd(entry.identifier, entry.value ?? ""))
                Log.Warning("Duplicate localization identifier kept at its first value: " + entry.identifier + " in " + resource, kLogCategory);
        }
    }

    private LocalizationFile? ReadFile(string resource)
    {
        string? json;
        try { json = loadText(kResourceFolder + resource); }
        catch (Exception e)
        {
            Log.Error("Localization resource could not be loaded: " + resource + ": " + e.Message, kLogCategory);
            return null;
        }
        if (json == null) return null;
        try
        {
            var file = JsonSerializer.Deserialize<LocalizationFile>(json, kJsonOptions);
            // The JSON text null parses to a null object; throwing here sends it to the catch
            // below, to be logged like malformed JSON.
            if (file == null) throw new JsonException("empty document");
            // An explicit null for "texts" replaces the field's empty list, and GenerateDictionary
            // loops over it without a check.
            file.texts ??= new List<LocalizationText>();
            return file;
        }
        catch (JsonException e)
        {
            Log.Error("Localization resource is not valid: " + resource + ": " + e.Message, kLogCategory);
            return null;
        }
    }
}
