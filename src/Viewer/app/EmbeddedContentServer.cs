using System.Security.Cryptography;
using System.Text.Json;
using ContentServer;
using ContentServer.Store;
using Engine;
using Publisher;

namespace Viewer.App;

/// <summary>
/// The content server run inside the viewer's process on a free loopback port, with its data folder in
/// the user's cache. It serves the bundled sample building (published there on first run) or a model
/// folder or glTF file of the user's, and signs the viewer in with a token it issues, so the viewer
/// talks to it under the same rules as to any content server.
/// </summary>
public sealed class EmbeddedContentServer : IAsyncDisposable
{
    public const string kLocalUserEmail = "viewer@localhost";
    public const string kSampleProject = "Sample";
    public const string kSampleCollaboration = "Sample";
    public const string kSampleModel = "Sample building";
    public const string kOwnModelsProject = "My models";
    public const string kOwnModelsCollaboration = "My models";
    private const string kManifestName = "model.json";

    public ContentServerHost Host { get; }
    public string DataDirectory { get; }
    public string CacheDirectory { get; }
    private readonly UserInfo user;

    private EmbeddedContentServer(ContentServerHost host, string cacheDirectory, string dataDirectory)
    {
        Host = host;
        CacheDirectory = cacheDirectory;
        DataDirectory = dataDirectory;
        user = host.EnsureLocalUser(kLocalUserEmail, "Viewer");
    }

    /// <summary>The viewer's cache folder: $XDG_CACHE_HOME/bimviewer, else ~/.cache/bimviewer.</summary>
    public static string DefaultCacheDirectory()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x && Path.IsPathRooted(x)
            ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "bimviewer");
    }

    public static async Task<EmbeddedContentServer> StartAsync(string? cacheDirectory = null)
    {
        string cache = Path.GetFullPath(cacheDirectory ?? DefaultCacheDirectory());
        string data = Path.Combine(cache, "server");
        Directory.CreateDirectory(data);
        var options = new ContentServerOptions
        {
            DataDirectory = data,
            BindAddress = "127.0.0.1",
            Port = 0,
            ApiClientId = PlatformSettings.kApiClientId,
            ApiClientSecret = PlatformSettings.kApiClientSecret,
        };
        var host = await ContentServerHost.StartAsync(options).ConfigureAwait(false);
        try { return new EmbeddedContentServer(host, cache, data); }
        catch { await host.DisposeAsync().ConfigureAwait(false); throw; }
    }

    /// <summary>The bundled sample building, published on first run (and again when its folder went missing or is of another format).</summary>
    public PublishedModel EnsureSample()
    {
        var found = Host.FindPublished(kSampleProject, kSampleCollaboration, kSampleModel);
        if (found != null && IsCurrentPublishedFolder(found.ModelId)) return found;
        Log.Info("Publishing the sample building into " + DataDirectory);
        string staging = NewStagingFolder();
        try
        {
            ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), Path.Combine(staging, "android"));
            return Host.Publish(staging, kSampleProject, kSampleCollaboration, kSampleModel, user);
        }
        finally { TryDelete(staging); }
    }

    /// <summary>
    /// Publishes the user's own model: a folder written by the publisher (holding "scnidx/scnidxbundle", or
    /// "android/scnidx/scnidxbundle") or a .glb/.gltf file, which is partitioned into the cache first.
    /// An unchanged model already published is used as it is.
    /// </summary>
    public PublishedModel PublishOwnModel(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return PublishFolder(full);
        if (File.Exists(full))
        {
            string ext = Path.GetExtension(full).ToLowerInvariant();
            if (ext is ".glb" or ".gltf") return PublishGltf(full);
            throw new InvalidDataException("--model takes a model folder or a .glb/.gltf file: " + full);
        }
        throw new FileNotFoundException("No such model folder or file: " + full);
    }

    private PublishedModel PublishFolder(string folder)
    {
        string name = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        if (name.Length == 0) name = "Model";
        if (File.Exists(Path.Combine(folder, "android", "scnidx", "scnidxbundle")))
            return PublishIfChanged(folder, Path.Combine(folder, "android"), name);
        if (!File.Exists(Path.Combine(folder, "scnidx", "scnidxbundle")))
            throw new InvalidDataException("Not a model folder (no scnidx/scnidxbundle): " + folder);
        return PublishIfChanged(null, folder, name, stageFrom: folder);
    }

    private PublishedModel PublishGltf(string file)
    {
        string hash = FileHash(file);
        string import = Path.Combine(CacheDirectory, "imports", hash);
        string android = Path.Combine(import, "android");
        if (!File.Exists(Path.Combine(android, kManifestName)))
        {
            Log.Info("Publishing " + Path.GetFileName(file) + " into the cache");
            TryDelete(import);
            var model = GltfImporter.Import(file, out var warnings);
            foreach (var w in warnings) Log.Warning("glTF import: " + w);
            string work = import + ".work-" + Guid.NewGuid().ToString("N")[..8];
            try
            {
                ModelFolderWriter.Publish(model, Path.Combine(work, "android"));
                Directory.CreateDirectory(Path.GetDirectoryName(import)!);
                Directory.Move(work, import);
            }
            finally { TryDelete(work); }
        }
        return PublishIfChanged(import, android, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>
    /// Publishes the model whose android folder is <paramref name="androidFolder"/> under <paramref name="name"/>
    /// unless the published copy has the same manifest. <paramref name="modelFolder"/> is the folder holding
    /// "android"; with <paramref name="stageFrom"/> the android contents are first copied into a staging folder.
    /// </summary>
    private PublishedModel PublishIfChanged(string? modelFolder, string androidFolder, string name, string? stageFrom = null)
    {
        var found = Host.FindPublished(kOwnModelsProject, kOwnModelsCollaboration, name);
        if (found != null && IsCurrentPublishedFolder(found.ModelId) && SameManifest(androidFolder, found.ModelId)) return found;
        if (stageFrom == null) return Host.Publish(modelFolder!, kOwnModelsProject, kOwnModelsCollaboration, name, user);
        string staging = NewStagingFolder();
        try
        {
            CopyTree(stageFrom, Path.Combine(staging, "android"));
            return Host.Publish(staging, kOwnModelsProject, kOwnModelsCollaboration, name, user);
        }
        finally { TryDelete(staging); }
    }

    /// <summary>
    /// Points the platform settings at this server and gives the viewer configuration that shows
    /// <paramref name="model"/>, with a session token this server issued.
    /// </summary>
    public string ConfigureViewerFor(PublishedModel model)
    {
        PlatformSettings.kContentServerBaseUrl = Host.ContentBaseUrl;
        PlatformSettings.kApiBaseUrl = Host.BaseUrl;
        string token = Host.IssueSessionToken(user);
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["language"] = "en",
            ["viewer_type"] = "SCREEN_VIEWER",
            ["viewerProjectOptions"] = "SELECTED_MODEL_IN_COLLABORATION",
            ["selected_model_in_collaboration_id"] = model.ModelId,
            ["sessionToken"] = token,
            ["tlApiVersion"] = 1,
        });
    }

    private bool IsCurrentPublishedFolder(string modelId)
    {
        string manifest = Path.Combine(Host.ModelFolder(modelId), "android", kManifestName);
        if (!File.Exists(Path.Combine(Host.ModelFolder(modelId), "android", "scnidx", "scnidxbundle"))) return false;
        if (!File.Exists(manifest)) return true;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
            return !doc.RootElement.TryGetProperty("format_version", out var v) || (v.TryGetInt32(out int n) && n == tlviewer.BundleLayout.FormatVersion);
        }
        catch (Exception e) when (e is JsonException or IOException) { return false; }
    }

    private bool SameManifest(string androidFolder, string modelId)
    {
        try
        {
            var a = Path.Combine(androidFolder, kManifestName);
            var b = Path.Combine(Host.ModelFolder(modelId), "android", kManifestName);
            return File.Exists(a) && File.Exists(b) && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
        }
        catch (IOException) { return false; }
    }

    private string NewStagingFolder()
    {
        string dir = Path.Combine(CacheDirectory, "staging", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string FileHash(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(stream))[..32].ToLowerInvariant();
    }

    /// <summary>Regular files and folders only: links are not followed.</summary>
    private static void CopyTree(string from, string to) => ContentServer.Store.ModelImporter.CopyTree(from, to);

    private static void TryDelete(string dir) => ContentServer.Store.ModelImporter.TryDelete(dir);

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
