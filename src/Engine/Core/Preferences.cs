using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Persistent key-value preferences in one JSON file under the user's config folder; every Save writes a
/// temporary file and renames it over the old one, so a crash never leaves a half-written file.
/// </summary>
public static class Preferences
{
    private static readonly object _lock = new();
    private static JsonObject _values = new();
    private static string? _path;

    /// <summary>The file in use; defaults to ~/.config/bimviewer/preferences.json (XDG_CONFIG_HOME honoured).</summary>
    public static string FilePath
    {
        get
        {
            if (_path != null) return _path;
            string baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x
                ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseDir, "bimviewer", "preferences.json");
        }
    }

    /// <summary>Points the store at another file (or an in-memory store with null) and loads it.</summary>
    public static void Open(string? path)
    {
        lock (_lock)
        {
            _path = path;
            _loaded = true;
            _memoryOnly = false;
            _values = new JsonObject();
            if (path == null || !File.Exists(path)) return;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) _values = o;
                else Log.Warning("Preferences file is not a JSON object, starting empty: " + path);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences file unreadable, starting empty: {path}: {e.Message}");
            }
        }
    }

    private static bool _loaded;
    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (_path == null) Open(FilePath);
    }

    public static bool HasKey(string key) { lock (_lock) { EnsureLoaded(); return _values.ContainsKey(key); } }
    public static void DeleteAll() { lock (_lock) { EnsureLoaded(); _values.Clear(); } }

    public static int GetInt(string key, int def = 0) => Get(key, n => n.GetValue<int>(), def);
    public static float GetFloat(string key, float def = 0f) => Get(key, n => (float)Number(n), def);
    public static string GetString(string key, string def = "") => Get(key, n => n.GetValue<string>(), def);
    /// <summary>A number kept at full precision (a float store would change a budget such as 460.8 on its way back).</summary>
    public static double GetDouble(string key, double def = 0) => Get(key, Number, def);

    // A number set in this process keeps its own type (float, double or int); one read from the file is JSON.
    private static double Number(JsonNode n)
    {
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out double d)) return d;
            if (v.TryGetValue(out float f)) return f;
            if (v.TryGetValue(out int i)) return i;
        }
        return n.GetValue<double>();
    }

    public static void SetInt(string key, int v) => Set(key, JsonValue.Create(v));
    public static void SetFloat(string key, float v) => SetNumber(key, v, JsonValue.Create(v));
    public static void SetDouble(string key, double v) => SetNumber(key, v, JsonValue.Create(v));
    public static void SetString(string key, string v) => Set(key, JsonValue.Create(v));

    private static T Get<T>(string key, Func<JsonNode, T> read, T def)
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (!_values.TryGetPropertyValue(key, out var n) || n == null) return def;
            try { return read(n); } catch (Exception e) when (e is InvalidOperationException or FormatException) { return def; }
        }
    }

    // JSON has no NaN or infinities: such a value would make every later Save fail, so it is refused here.
    private static void SetNumber(string key, double value, JsonNode node)
    {
        if (!double.IsFinite(value)) { Log.Warning("Preference not stored, the value is not a finite number: " + key); return; }
        Set(key, node);
    }

    private static void Set(string key, JsonNode v) { lock (_lock) { EnsureLoaded(); _values[key] = v; } }

    /// <summary>Writes the file atomically; failures are logged, never thrown.</summary>
    public static void Save()
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (_memoryOnly) return;
            string path = _path ?? FilePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string tmp = path + ".tmp";
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(System.Text.Encoding.UTF8.GetBytes(_values.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                    // On the disk before the rename: a crash right after it must not leave an empty file behind.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved: {path}: {e.Message}");
            }
        }
    }

    /// <summary>In-memory store for tests: nothing is read or written.</summary>
    public static void UseMemoryOnly()
    {
        lock (_lock) { _path = null; _values = new JsonObject(); _loaded = true; _memoryOnly = true; }
    }
    private static bool _memoryOnly;
    internal static bool MemoryOnly => _memoryOnly;
}
