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
        switch (InputFiles.KindOf(full, out _))
        {
            case tlviewer.FileKind.Directory:
                return PublishFolder(full);
            case tlviewer.FileKind.Regular:
                string ext = Path.GetExtension(full).ToLowerInvariant();
                if (ext is ".glb" or ".gltf") return PublishGltf(full);
                if (ext is ".ifc") return PublishIfc(full);
                throw new InvalidDataException("--model takes a model folder or a .glb/.gltf/.ifc file: " + InputFiles.Printable(full));
            case tlviewer.FileKind.Other:
                throw new InvalidDataException("--model takes a model folder or a .glb/.gltf/.ifc file, not a device, FIFO or socket: " + InputFiles.Printable(full));
            default:
                throw new FileNotFoundException("No such model folder or file: " + InputFiles.Printable(full));
        }
    }

    private PublishedModel PublishFolder(string folder)
    {
        string name = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        if (name.Length == 0) name = "Model";
        bool wrapped = Directory.Exists(Path.Combine(folder, "android", "scnidx"));
        string index = wrapped ? Path.Combine(folder, "android", "scnidx", "scnidxbundle") : Path.Combine(folder, "scnidx", "scnidxbundle");
        if (InputFiles.KindOf(index, out _) == tlviewer.FileKind.Missing)
            throw new InvalidDataException("Not a model folder (no scnidx/scnidxbundle): " + InputFiles.Printable(folder));
        CheckModelFolder(folder);
        return wrapped ? PublishIfChanged(folder, Path.Combine(folder, "android"), name) : PublishIfChanged(null, folder, name, stageFrom: folder);
    }

    /// <summary>
    /// A model folder holds folders and regular files within the size limit; anything else (a FIFO or device,
    /// or a link to one, would block the copy or never end) is an error naming it. Links are left out of the copy.
    /// </summary>
    private static void CheckModelFolder(string folder)
    {
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if ((entry.Attributes & FileAttributes.ReparsePoint) != 0 || entry.Name.StartsWith('.')) continue;
            if (entry is DirectoryInfo) CheckModelFolder(entry.FullName);
            else InputFiles.CheckRegular(entry.FullName, "model folder file");
        }
    }

    /// <summary>
    /// The cache key of a glTF import: the publisher's build and importer version, and the name and content of
    /// every file the import reads (the .gltf with its buffers and images, or the .glb), so a changed side file
    /// or a new publisher makes the import again.
    /// </summary>
    internal static string ImportKey(string file) =>
        ImportKey("gltf import " + GltfImporter.kVersion, GltfImporter.InputFilesOf(file));

    private static string ImportKey(string importer, IReadOnlyList<string> files)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s) { var b = System.Text.Encoding.UTF8.GetBytes(s); hash.AppendData(BitConverter.GetBytes(b.Length)); hash.AppendData(b); }
        Add(importer + " format " + tlviewer.BundleLayout.FormatVersion);
        Add(typeof(GltfImporter).Assembly.ManifestModule.ModuleVersionId.ToString());
        Add(typeof(tlviewer.BundleLayout).Assembly.ManifestModule.ModuleVersionId.ToString());
        string folder = Path.GetDirectoryName(files[0])!;
        var buffer = new byte[1 << 16];
        foreach (var f in files)
        {
            Add(Path.GetRelativePath(folder, f));
            InputFiles.CheckRegular(f, "file");
            using var stream = InputFiles.OpenRead(f);
            long total = 0;
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                total += n;
                if (total > InputFiles.MaxFileBytes) throw new InvalidDataException("file grew past the size limit while being read: " + InputFiles.Printable(f));
                hash.AppendData(buffer, 0, n);
            }
            Add("end " + total);
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..32].ToLowerInvariant();
    }

    private PublishedModel PublishGltf(string file)
    {
        string hash = ImportKey(file);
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
        // The pair this server generated on its first run and keeps in its data folder.
        PlatformSettings.kApiClientId = Host.ApiClientId;
        PlatformSettings.kApiClientSecret = Host.ApiClientSecret;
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
            return File.Exists(a) && File.Exists(b) && InputFiles.ReadAll(a, "manifest").AsSpan().SequenceEqual(File.ReadAllBytes(b));
        }
        catch (Exception e) when (e is IOException or InvalidDataException) { return false; }
    }

    private string NewStagingFolder()
    {
        string dir = Path.Combine(CacheDirectory, "staging", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Regular files and folders only: links are not followed.</summary>
    private static void CopyTree(string from, string to) => ContentServer.Store.ModelImporter.CopyTree(from, to);

    private static void TryDelete(string dir) => ContentServer.Store.ModelImporter.TryDelete(dir);

    /// <summary>An IFC file is published into the cache once (the publisher swaps the folder in whole), then served.</summary>
    private PublishedModel PublishIfc(string file)
    {
        string import = Path.Combine(CacheDirectory, "imports", "ifc-" + ImportKey("ifc import", new[] { file }));
        string android = Path.Combine(import, "android");
        if (!File.Exists(Path.Combine(android, kManifestName)))
        {
            Log.Info("Publishing " + Path.GetFileName(file) + " into the cache");
            foreach (var w in IfcPublisher.Publish(file, android).Import.Warnings) Log.Warning("IFC import: " + w);
        }
        return PublishIfChanged(import, android, Path.GetFileNameWithoutExtension(file));
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
