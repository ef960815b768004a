using System.Globalization;
using System.Text.Json;
using tlviewer;

namespace Publisher;

/// <summary>
/// Writes a model folder: "scnidx/scnidxbundle" (the index and textures), "nodes/…" and "instanced/…" mesh
/// bundles and "model.json" (a summary). Any static HTTP server can serve the folder as a model's base
/// address. Files are written through temporary names and the index comes last, so a reader never sees an
/// index that names bundles not yet written.
/// </summary>
public sealed class ModelFolderWriter : IBundleSink
{
    public const string ManifestName = "model.json";
    public string Folder { get; }

    public ModelFolderWriter(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public void Write(string relativePath, byte[] bytes)
    {
        if (!SceneNodeAssetLocation.IsSafeRelativePath(relativePath, allowSeveralSegments: true))
            throw new ArgumentException($"unsafe bundle path \"{relativePath}\"");
        var path = Path.Combine(Folder, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Makes the folder ready for a new model: creates it, or clears the bundles of an earlier model there.
    /// Refuses a non-empty folder that is not a model folder, so nothing else is ever deleted.
    /// </summary>
    public void Prepare()
    {
        if (!Directory.Exists(Folder)) { Directory.CreateDirectory(Folder); return; }
        bool isModelFolder = File.Exists(Path.Combine(Folder, ManifestName));
        if (!isModelFolder)
        {
            if (Directory.EnumerateFileSystemEntries(Folder).Any())
                throw new IOException($"output folder \"{Folder}\" is not empty and holds no {ManifestName}; choose an empty or new folder");
            return;
        }
        foreach (var sub in new[] { ScenePartitioner.SceneIndexFolder, ScenePartitioner.NodeBundleFolder, ScenePartitioner.InstancedBundleFolder })
        {
            var d = Path.Combine(Folder, sub);
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
        File.Delete(Path.Combine(Folder, ManifestName));
    }

    /// <summary>Partitions <paramref name="model"/> into <paramref name="folder"/>.</summary>
    public static PartitionResult Publish(SourceModel model, string folder, PartitionOptions? options = null, IProgress<(string Stage, double Fraction)>? progress = null)
    {
        var writer = new ModelFolderWriter(folder);
        writer.Prepare();
        options ??= new PartitionOptions();
        var result = ScenePartitioner.Partition(model, options, writer, progress);
        var manifest = new Dictionary<string, object>
        {
            ["name"] = model.Name,
            ["scene_index"] = ScenePartitioner.SceneIndexPath,
            ["scene_index_bytes"] = result.SceneIndexBytes,
            ["scene_index_memory_cost"] = result.SceneIndexMemoryCost,
            ["scene_index_chunks"] = result.IndexChunkCount,
            ["scene_index_chunk_bytes"] = result.IndexChunkBytes,
            ["nodes"] = result.NodeCount,
            ["objects"] = result.ObjectCount,
            ["triangles"] = result.TriangleCount,
            ["mesh_bundles"] = result.MeshBundleCount,
            ["mesh_bundle_bytes"] = result.MeshBundleBytes,
            // A single index file is what readers of version 1 read.
            ["format_version"] = options.IndexChunkBytes > 0 ? (int)BundleLayout.FormatVersion : 1,
            ["generator_version"] = model.GeneratorVersion,
            ["created_utc"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
        };
        if (model.Site?.ToManifest() is { Count: > 0 } site) manifest[SiteLocation.ManifestKey] = site;
        writer.Write(ManifestName, JsonSerializer.SerializeToUtf8Bytes(manifest, new JsonSerializerOptions { WriteIndented = true }));
        return result;
    }
}

/// <summary>
/// A text progress bar on standard error with the stage's elapsed and estimated remaining time; redrawn in place
/// on a terminal, a line per tenth otherwise.
/// </summary>
public sealed class ConsoleProgressBar : IProgress<(string Stage, double Fraction)>
{
    readonly bool interactive = !Console.IsErrorRedirected;
    readonly System.Diagnostics.Stopwatch clock = new();
    string stage = "";
    int lastTenth = -1;
    int lastPercent = -1;
    long lastDrawMs = -1000;

    public void Report((string Stage, double Fraction) value)
    {
        double f = Math.Clamp(value.Fraction, 0, 1);
        if (value.Stage != stage) { Finish(); stage = value.Stage; lastTenth = -1; lastPercent = -1; clock.Restart(); }
        const int width = 30;
        int filled = (int)(f * width);
        int percent = (int)(f * 100);
        if (interactive)
        {
            long now = clock.ElapsedMilliseconds;
            if (percent == lastPercent && now - lastDrawMs < 500) return;
            lastPercent = percent;
            lastDrawMs = now;
            Console.Error.Write($"\r{stage,-16} [{new string('#', filled)}{new string('.', width - filled)}] {percent,3}%  {Times(f)}   ");
        }
        else
        {
            int tenth = (int)(f * 10);
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            Console.Error.WriteLine($"{stage}: {tenth * 10}%  {Times(f)}");
        }
    }

    /// <summary>"elapsed 0:12, left 0:30": the remaining time assumes the rest goes as fast as what is done.</summary>
    string Times(double f)
    {
        var elapsed = clock.Elapsed;
        string left = f > 0.01 && f < 1 ? ", left " + Format(TimeSpan.FromSeconds(elapsed.TotalSeconds * (1 - f) / f)) : "";
        return "elapsed " + Format(elapsed) + left;
    }

    static string Format(TimeSpan t) => t.TotalHours >= 1
        ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
        : string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}");

    public void Finish()
    {
        if (interactive && lastPercent >= 0) Console.Error.WriteLine();
        lastPercent = -1;
    }
}
