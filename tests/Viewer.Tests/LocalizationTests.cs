/*
 * Checks how LocalizationHandler and LocalizationUtilities turn a language code into text tables
 * and a key into a text, including the fallbacks. Some tests read the packaged tables; others pass
 * the handler a loader function that serves JSON from memory, so a table can be missing or
 * corrupt. FileTable reads a packaged table without the handler and gives the reference values.
 * Tables load while the handler is constructed, so LogCapture wraps the constructor wherever load
 * messages matter. The remaining tests compare the packaged tables and the source code with
 * TranslationKeys.All.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Viewer;

namespace Viewer.Tests;

public class LocalizationTests
{
    /// <summary>
    /// A language whose code is not listed here escapes the check of its table against the key
    /// list, so a new table needs an entry.
    /// </summary>
    private static readonly string[] kAllCodes = { "base", "ca", "zh", "ja", "en", "fr", "de", "it", "pl", "pt", "ru", "sr", "es", "ro" };

    public static TheoryData<string> AllCodes()
    {
        var d = new TheoryData<string>();
        foreach (var c in kAllCodes) d.Add(c);
        return d;
    }

    /// <summary>
    /// The anonymous type's member names become the JSON names as they stand, and "language" comes
    /// from the parameter name; renaming either would produce a file the handler can't match.
    /// </summary>
    private static string Json(string language, params (string id, string value)[] texts) =>
        JsonSerializer.Serialize(new
        {
            language,
            texts = texts.Select(t => new { identifier = t.id, value = t.value }).ToArray(),
        });

    private static Dictionary<string, string> FileTable(string code)
    {
        // The tables are resources of the handler's assembly, which must be registered before
        // LoadText can find them.
        Resources.RegisterAssembly(typeof(LocalizationHandler).Assembly);
        var text = Resources.LoadText("Localizables/Localizable_" + code);
        Assert.NotNull(text);
        // The serializer skips public fields unless IncludeFields is set.
        var file = JsonSerializer.Deserialize<LocalizationFile>(text!, new JsonSerializerOptions { IncludeFields = true })!;
        // The file has to name its own code, which catches a table copied to another language
        // without changing its header.
        Assert.Equal(code, file.language);
        var table = new Dictionary<string, string>();
        // TryAdd reports a repeated identifier, where the indexer would silently keep the last
        // value.
        foreach (var t in file.texts)
            Assert.True(table.TryAdd(t.identifier, t.value), $"duplicate identifier {t.identifier} in {code}");
        return table;
    }

    /// <summary>
    /// Matching is exact and case-sensitive. "ES", "es-ES" and "../es" all become Unknown, and
    /// Unknown maps to the base resource, so an unrecognised code never becomes part of a resource
    /// name.
    /// </summary>
    [Theory]
    [InlineData("base", LocalizationLanguage.Base, "Localizable_base")]
    [InlineData("ca", LocalizationLanguage.Catalan, "Localizable_ca")]
    [InlineData("zh", LocalizationLanguage.Chinese, "Localizable_zh")]
    [InlineData("ja", LocalizationLanguage.Japanese, "Localizable_ja")]
    [InlineData("en", LocalizationLanguage.English, "Localizable_en")]
    [InlineData("sr", LocalizationLanguage.Serbian, "Localizable_sr")]
    [InlineData("es", LocalizationLanguage.Spanish, "Localizable_es")]
    [InlineData("ro", LocalizationLanguage.Romanian, "Localizable_ro")]
    [InlineData("unknown", LocalizationLanguage.Unknown, "Localizable_base")]
    [InlineData("ES", LocalizationLanguage.Unknown, "Localizable_base")]
    [InlineData("es-ES", LocalizationLanguage.Unknown, "Localizable_base")]
    [InlineData("../es", LocalizationLanguage.Unknown, "Localizable_base")]
    [InlineData("", LocalizationLanguage.Unknown, "Localizable_base")]
    [InlineData(null, LocalizationLanguage.Unknown, "Localizable_base")]
    public void Codes_map_to_languages_and_resources_exactly(string? code, LocalizationLanguage language, string resource)
    {
        Assert.Equal(language, LocalizationUtilities.GetEnumFromText(code));
        Assert.Equal(resource, LocalizationUtilities.GetAddressablePath(LocalizationUtilities.GetEnumFromText(code)));
    }

    [Theory]
    [InlineData(0, "base")]
    [InlineData(4, "en")]
    [InlineData(12, "es")]
    [InlineData(13, "ro")]
    [InlineData(14, "unknown")]
    [InlineData(20, "unknown")]
    [InlineData(-1, "unknown")]
    public void Enumeration_values_give_their_codes(int value, string code)
    {
        Assert.Equal(code, LocalizationUtilities.GetTextFromEnum(value));
        // C# allows a cast from any int, so the enum overload can receive undefined values such as
        // 14 or -1 and must answer "unknown" as well.
        Assert.Equal(code, LocalizationUtilities.GetTextFromEnum((LocalizationLanguage)value));
        // Value 0 is the base language itself and shares its resource with the values out of
        // range; only 1 to 13 have a table of their own.
        if (value < 1 || value > 13) Assert.Equal("Localizable_base", LocalizationUtilities.GetAddressablePath((LocalizationLanguage)value));
    }

    [Fact]
    public void Upper_case_code_counts_as_unknown_and_gives_the_base_texts()
    {
        var handler = new LocalizationHandler("ES");
        var baseTable = FileTable("base");
        // The handler keeps the code as it was given, although the texts come from the base table.
        Assert.Equal("ES", handler.LanguageCode);
        Assert.Equal(baseTable["Ajustes"], handler.Translation("Ajustes"));
        // Shows that the Spanish and base texts differ for this key; if they were equal, the check
        // above could not tell which table was used.
        Assert.NotEqual(FileTable("es")["Ajustes"], handler.Translation("Ajustes"));
    }

    /// <summary>
    /// Spanish words serve as the keys, so the first row expects the key itself. It still proves a
    /// lookup, since a missing key would come back as &lt;&lt;Ajustes&gt;&gt;.
    /// </summary>
    [Theory]
    [InlineData("es", "Ajustes", "Ajustes")]
    [InlineData("fr", "Ajustes", "Paramètres")]
    [InlineData("de", "Sombras", "Schatten")]
    [InlineData("ja", "Ayuda", "ヘルプ")]
    [InlineData("zh", "Cancelar", "取消")]
    [InlineData("ru", "Calidad", "Качество")]
    [InlineData("sr", "Ajustes", "Подешавања")]
    [InlineData("en", "ProyeccionSuperior", "Top")]
    public void Packaged_tables_give_the_language_texts(string code, string key, string expected)
    {
        Assert.Equal(expected, new LocalizationHandler(code).Translation(key));
    }

    [Fact]
    public void A_key_missing_from_the_language_falls_back_to_base_then_shows_between_angle_brackets()
    {
        var resources = new Dictionary<string, string>
        {
            ["Localizables/Localizable_fr"] = Json("fr", ("Ajustes", "Paramètres")),
            ["Localizables/Localizable_base"] = Json("base", ("Ajustes", "Settings"), ("SoloBase", "Base only")),
        };
        // GetValueOrDefault returns null for an unlisted name, which the handler takes as a
        // missing resource.
        var handler = new LocalizationHandler("fr", n => resources.GetValueOrDefault(n));
        // Both tables hold this key with different texts, so the result shows that the language is
        // asked before base.
        Assert.Equal("Paramètres", handler.Translation("Ajustes"));
        Assert.Equal("Base only", handler.Translation("SoloBase"));
        Assert.Equal("<<NoExiste>>", handler.Translation("NoExiste"));
    }

    /// <summary>
    /// The cases fail in different ways: no resource, text that is not JSON, JSON cut short, valid
    /// JSON of the wrong shape, and the literal null, which parses without an error but yields no
    /// object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("{\"language\":\"pt\",\"texts\":[{\"identifier\":\"Ajustes\",")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_missing_or_corrupt_language_file_falls_back_to_english(string? portuguese)
    {
        var resources = new Dictionary<string, string?>
        {
            ["Localizables/Localizable_pt"] = portuguese,
            ["Localizables/Localizable_en"] = Json("en", ("Ajustes", "Settings")),
            ["Localizables/Localizable_base"] = Json("base", ("Ayuda", "Help")),
        };
        LocalizationHandler? handler = null;
        var log = LogCapture.During(() => handler = new LocalizationHandler("pt", n => resources.GetValueOrDefault(n)));
        // Only the English table holds "Ajustes" here, and only base holds "Ayuda". The two
        // results together show that English replaces the broken language while base remains the
        // second step.
        Assert.Equal("Settings", handler!.Translation("Ajustes"));
        Assert.Equal("Help", handler.Translation("Ayuda"));
        Assert.Contains(log, l => l.Contains("Localizable_pt"));
    }

    [Fact]
    public void With_no_readable_table_at_all_every_key_still_gives_a_text()
    {
        LocalizationHandler? handler = null;
        // The loader throws for every name, fallbacks included, and the constructor must still
        // finish with a usable handler.
        var log = LogCapture.During(() => handler = new LocalizationHandler("it", _ => throw new IOException("disk gone")));
        Assert.Equal("<<Ajustes>>", handler!.Translation("Ajustes"));
        Assert.NotEmpty(log);
    }

    [Fact]
    public void Duplicate_and_empty_identifiers_are_logged_and_the_first_value_kept()
    {
        // Written by hand because Json gives each entry both properties and can't produce a null
        // entry or one without an identifier.
        var resources = new Dictionary<string, string>
        {
            ["Localizables/Localizable_de"] =
                "{\"language\":\"de\",\"texts\":[{\"identifier\":\"Ajustes\",\"value\":\"Einstellungen\"}," +
                "{\"identifier\":\"Ajustes\",\"value\":\"Optionen\"},{\"value\":\"ohne\"},null," +
                "{\"identifier\":\"Ayuda\",\"value\":null}]}",
            ["Localizables/Localizable_base"] = Json("base"),
        };
        LocalizationHandler? handler = null;
        var log = LogCapture.During(() => handler = new LocalizationHandler("de", n => resources.GetValueOrDefault(n)));
        Assert.Equal("Einstellungen", handler!.Translation("Ajustes"));
        // A null value counts as present and becomes an empty text. The base table is empty, so
        // treating it as missing would give <<Ayuda>> instead.
        Assert.Equal("", handler.Translation("Ayuda"));
        Assert.Contains(log, l => l.Contains("Duplicate") && l.Contains("Ajustes"));
        Assert.Contains(log, l => l.Contains("without identifier"));
    }

    [Theory]
    [InlineData(null, "<<>>")]
    [InlineData("", "<<>>")]
    public void A_null_or_empty_key_is_logged_and_shown_as_a_gap(string? key, string expected)
    {
        var handler = new LocalizationHandler("en");
        string? text = null;
        // The handler is built before the capture starts, so the logged lines can only come from
        // the lookup.
        var log = LogCapture.During(() => text = handler.Translation(key));
        Assert.Equal(expected, text);
        Assert.NotEmpty(log);
    }

    [Fact]
    public void Set_language_rebuilds_both_tables()
    {
        var handler = new LocalizationHandler("en");
        Assert.Equal("Settings", handler.Translation("Ajustes"));
        handler.SetLanguage("it");
        Assert.Equal("it", handler.LanguageCode);
        Assert.Equal("Impostazioni", handler.Translation("Ajustes"));
        // "xx" is not a known code, so the base table takes the place of Italian; a leftover
        // Italian table would still answer "Impostazioni".
        handler.SetLanguage("xx");
        Assert.Equal(FileTable("base")["Ajustes"], handler.Translation("Ajustes"));
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void Every_file_holds_exactly_the_identifiers_of_the_key_list(string code)
    {
        var table = FileTable(code);
        // A blank text counts as missing. The ContainsKey test must come first, because the
        // indexer throws for an absent key.
        var missing = TranslationKeys.All.Where(k => !table.ContainsKey(k) || string.IsNullOrWhiteSpace(table[k])).ToList();
        Assert.True(missing.Count == 0, $"{code} lacks: {string.Join(", ", missing)}");
        var stray = table.Keys.Except(TranslationKeys.All).ToList();
        Assert.True(stray.Count == 0, $"{code} has identifiers outside the key list: {string.Join(", ", stray)}");
    }

    [Fact]
    public void The_key_list_has_no_duplicates()
    {
        // The table comparisons treat the list as a set, so a repeated key would pass them;
        // grouping brings it out.
        var dup = TranslationKeys.All.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dup);
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("sr")]
    public void Cyrillic_languages_are_written_in_cyrillic(string code)
    {
        var table = FileTable(code);
        // The pattern is anchored at both ends, so a single Latin letter fails the whole text;
        // besides Cyrillic only white space, slash, full stop and ellipsis are allowed.
        foreach (var key in new[] { "Ajustes", "Sombras", "Calendario", "Cancelar", "GrupoCategorias" })
            Assert.Matches(@"^[\p{IsCyrillic}\s/.…]+$", table[key]);
    }

    [Fact]
    public void Every_key_literal_used_in_the_sources_is_in_the_key_list()
    {
        // Climbs from the test binaries to the folder holding Viewer.sln. GetDirectoryName returns
        // null above the file system root, which ends the loop and skips the test.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Viewer.sln"))) root = Path.GetDirectoryName(root);
        Assert.SkipWhen(root == null, "source tree not found next to the test binaries");
        // Sees only calls whose first argument starts as a plain string literal:
        // Translation("Ajustes") captures Ajustes, while a key passed in a variable is not
        // checked. Escapes are captured as written in the source.
        var literal = new Regex(@"\bTranslation\s*\(\s*""((?:[^""\\]|\\.)*)""", RegexOptions.Compiled);
        var unknown = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root!, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/bin/") || file.Contains("/obj/")) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                if (!TranslationKeys.All.Contains(m.Groups[1].Value)) unknown.Add($"{Path.GetFileName(file)}: {m.Groups[1].Value}");
            }
        }
        // Unknown keys are collected across all files first, so one run names them all.
        Assert.True(unknown.Count == 0, "keys missing from the key list: " + string.Join(", ", unknown));
    }
}
