using System.Text.Json;

namespace Publisher;

/// <summary>
/// The small sample building the viewer shows when started with no configuration. It is generated on first
/// use into a cache folder rather than shipped as a binary; a folder made by an older generator or format is
/// made again.
/// </summary>
public static class BundledSample
{
    public const int Seed = 1;

    /// <summary>Default cache folder: the user's local application data, "tlviewer/sample".</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tlviewer", "sample");

    /// <summary>Makes sure <paramref name="folder"/> holds the current small sample; returns the folder.</summary>
    public static string Ensure(string? folder = null)
    {
        folder = Path.GetFullPath(folder ?? DefaultFolder);
        if (IsCurrent(folder)) return folder;
        // Publish beside it and move into place, so a concurrent reader never sees half a model.
        var tmp = folder + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small(Seed)), tmp);
            if (IsCurrent(folder)) return folder; // another process finished first
            if (Directory.Exists(folder))
            {
                if (!File.Exists(Path.Combine(folder, ModelFolderWriter.ManifestName)))
                    throw new IOException($"sample folder \"{folder}\" exists and is not a model folder");
                Directory.Delete(folder, recursive: true);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            Directory.Move(tmp, folder);
            return folder;
        }
        finally
        {
            if (Directory.Exists(tmp)) Directory.Delete(tmp, recursive: true);
        }
    }

    static bool IsCurrent(string folder)
    {
        var manifest = Path.Combine(folder, ModelFolderWriter.ManifestName);
        if (!File.Exists(manifest) || !File.Exists(Path.Combine(folder, ScenePartitioner.SceneIndexPath))) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
            var root = doc.RootElement;
            return root.TryGetProperty("generator_version", out var g) && g.GetInt32() == SampleBuildingGenerator.kVersion
                && root.TryGetProperty("format_version", out var f) && f.GetInt32() == tlviewer.BundleLayout.FormatVersion
                && root.TryGetProperty("name", out var n) && n.GetString() == SampleBuildingGenerator.ModelName(SampleBuildingOptions.Small(Seed));
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }
}
