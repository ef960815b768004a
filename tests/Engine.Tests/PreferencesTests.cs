/*
 * Exercises the static preference store against real files: each test opens a path, sets or reads
 * values, and opens the path again to stand in for a restart. xUnit builds a new instance per
 * test, so each gets its own folder, but the store itself is shared by the whole process and has
 * to be released in Dispose.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The preference file: values that come back after a restart, a crash mid-write, and a damaged file.</summary>
public class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "preferences.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The store is detached from the file before the folder is deleted, so it does not go on
        // pointing at a path that is gone.
        Preferences.UseMemoryOnly();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Collects the log lines written while the action runs. The delegate is kept in a variable so
    /// that the same one is removed, and the finally does so even when an assertion inside the
    /// action throws, or the static event would keep the handler. The lock covers lines arriving
    /// from other threads.
    /// </summary>
    private static List<string> Capture(Action a)
    {
        var lines = new List<string>();
        Action<LogLevel, string> c = (_, l) => { lock (lines) lines.Add(l); };
        Log.LineWritten += c;
        try { a(); } finally { Log.LineWritten -= c; }
        return lines;
    }

    [Fact]
    public void Saved_values_come_back_with_their_types_and_a_half_written_temporary_file_is_ignored()
    {
        Preferences.Open(File_);
        Preferences.SetInt("QualityLevel", 3);
        Preferences.SetDouble("tlMaxMemoryAvailableMB", 460.8);
        Preferences.SetFloat("tlARVerticalTranslationOffset", 0.25f);
        Preferences.SetString("kLanguageCode", "de");
        Preferences.Save();
        // A crash while the next save was writing leaves its temporary file; the real one is whole.
        File.WriteAllText(File_ + ".tmp", "{\"QualityLevel\": 1, \"kLang");
        Preferences.Open(File_);
        Assert.Equal(3, Preferences.GetInt("QualityLevel"));
        Assert.Equal(460.8, Preferences.GetDouble("tlMaxMemoryAvailableMB"));
        Assert.Equal(0.25f, Preferences.GetFloat("tlARVerticalTranslationOffset"));
        Assert.Equal("de", Preferences.GetString("kLanguageCode"));
        // The next save replaces the leftover.
        Preferences.SetInt("QualityLevel", 2);
        Preferences.Save();
        Preferences.Open(File_);
        Assert.Equal(2, Preferences.GetInt("QualityLevel"));
    }

    [Theory]
    [InlineData("{\"QualityLevel\": 3, \"kLang")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_gives_the_defaults_with_one_log_line(string content)
    {
        File.WriteAllText(File_, content);
        var lines = Capture(() =>
        {
            Preferences.Open(File_);
            // The first case still has a readable QualityLevel of 3 before the cut, yet nothing is
            // salvaged from it. The second is valid JSON, but its root is an array instead of an
            // object.
            Assert.False(Preferences.HasKey("QualityLevel"));
            Assert.Equal(2, Preferences.GetInt("tlButtonRotationMode", 2));
            Assert.Equal(1f, Preferences.GetFloat("tlARVerticalTranslationOffset", 1f));
        });
        // One line covers the open and all the reads after it, and it names the file.
        Assert.Single(lines);
        Assert.Contains(File_, lines[0]);
    }

    [Fact]
    public void Values_of_the_wrong_kind_read_as_the_default_and_non_finite_numbers_are_not_stored()
    {
        File.WriteAllText(File_, "{\"tlButtonRotationMode\": \"left\", \"QualityLevel\": 2.5, \"tlMaxMemoryAvailableMB\": true}");
        Preferences.Open(File_);
        Assert.Equal(2, Preferences.GetInt("tlButtonRotationMode", 2));
        // 2.5 is a number but not a whole one, so GetInt returns the default 1 and does not round
        // or truncate to 2.
        Assert.Equal(1, Preferences.GetInt("QualityLevel", 1));
        Assert.Equal(100, Preferences.GetDouble("tlMaxMemoryAvailableMB", 100));
        // JSON has no literal for NaN or infinity; setting one leaves a missing key missing.
        Preferences.SetFloat("tlARVerticalTranslationOffset", float.NaN);
        Preferences.SetDouble("tlMaxMemoryAvailableMB", double.PositiveInfinity);
        Assert.False(Preferences.HasKey("tlARVerticalTranslationOffset"));
        Preferences.Save();
        Preferences.Open(File_);
        Assert.Equal(100, Preferences.GetDouble("tlMaxMemoryAvailableMB", 100));
    }
}
