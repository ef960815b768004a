using tlviewer;

namespace ContentServer.Store;

public sealed record PublishedModel(string ProjectId, string CollaborationId, string ModelId, string Name);

/// <summary>
/// Copies a model folder written by the publisher into the served models folder and records it.
/// The record says "processing" while files are copied and "ready" once the folder is in place
/// (or "error" when the copy failed); readers never see a half-copied folder.
/// </summary>
public sealed class ModelImporter
{
    public const string IndexRelativePath = "android/scnidx/scnidxbundle";

    private readonly ContentStore store;
    private readonly string modelsDirectory;

    /// <summary>Where the import says what it left out (standard error unless set).</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);

    /// <summary>Called between the copy and the swap into place (tests look at the record then).</summary>
    internal Action<string>? AfterCopy { get; set; }

    /// <summary>A model published earlier under these names, or null.</summary>
    public PublishedModel? FindPublished(string projectName, string collaborationName, string modelName)
    {
        var project = store.FindProjectByName(projectName);
        var collab = project == null ? null : store.FindCollaborationByName(project.Id, collaborationName);
        var model = collab == null ? null : store.FindModelByName(collab.Id, modelName);
        return model == null ? null : new PublishedModel(project!.Id, collab!.Id, model.Id, model.Name);
    }

    public ModelImporter(ContentStore store, string modelsDirectory)
    {
        this.store = store;
        this.modelsDirectory = Path.GetFullPath(modelsDirectory);
        Directory.CreateDirectory(this.modelsDirectory);
    }

    /// <summary>
    /// The folder holding "scnidx/scnidxbundle" in a model folder: the folder itself, as the publisher writes it,
    /// or its "android" sub-folder (the served layout, accepted too). Null when it is neither.
    /// </summary>
    public static string? BundleRoot(string modelFolder)
    {
        foreach (var root in new[] { modelFolder, Path.Combine(modelFolder, "android") })
        {
            var index = new FileInfo(Path.Combine(root, IndexInModelFolder));
            if (index.Exists && index.Length > 0) return root;
        }
        return null;
    }

    /// <summary>The scene index inside a model folder as the publisher writes it.</summary>
    public const string IndexInModelFolder = "scnidx/scnidxbundle";

    /// <summary>
    /// Publishes <paramref name="sourceFolder"/> (a folder the publisher wrote) as model <paramref name="modelName"/> of
    /// the named collaboration of the named project (both made when missing, the project owned by <paramref name="ownerId"/>).
    /// A model of the same name in that collaboration gets a new version and keeps its id: the files go to a new folder
    /// named by their content hash beside the old one, and the catalogue switches to it in one transaction, so a viewer
    /// streaming the old version keeps reading whole files. Two publications of one model at once: the first to switch
    /// wins, the other ends in <see cref="PublishConflictException"/> and changes nothing.
    /// </summary>
    public PublishedModel Publish(string sourceFolder, string projectName, string collaborationName, string? modelName = null,
        int? ownerId = null, bool template = false, double? assetSize = null)
    {
        string source = Path.GetFullPath(sourceFolder);
        string root = BundleRoot(source)
            ?? throw new InvalidDataException($"Not a model folder (no {IndexInModelFolder}, as the publisher writes it): {source}");
        long indexBytes = new FileInfo(Path.Combine(root, IndexInModelFolder)).Length;
        modelName ??= Path.GetFileName(source.TrimEnd(Path.DirectorySeparatorChar));

        var project = store.FindOrCreateProject(projectName, ownerId);
        if (ownerId != null) store.AddMember(project.Id, ownerId.Value);
        var collab = store.FindOrCreateCollaboration(project.Id, collaborationName, template);
        var model = store.BeginPublish(collab.Id, modelName);

        string work = Path.Combine(modelsDirectory, model.Id + ".importing-" + Tokens.NewId(6));
        string? target = null, pending = null;
        try
        {
            string hash = CopyTree(root, Path.Combine(work, "android"), Log);
            AfterCopy?.Invoke(model.Id);
            string folder = VersionFolder(model.Id, hash);
            target = Path.Combine(modelsDirectory, folder);
            // A folder in place but not yet switched to is kept from the clean-up of a publication that switched before.
            pending = target + PendingSuffix;
            File.WriteAllBytes(pending, Array.Empty<byte>());
            // The same content published before keeps its folder.
            if (Directory.Exists(target)) TryDelete(work);
            else Directory.Move(work, target);
            store.SwitchModelVersion(model, folder, assetSize ?? indexBytes);
            File.Delete(pending);
            pending = null;
            RemoveOldVersions(model.Id, folder, model.Folder);
        }
        catch (PublishConflictException)
        {
            TryDeleteFile(pending);
            TryDelete(work);
            if (target != null && store.GetModel(model.Id)?.Folder != Path.GetFileName(target)) TryDelete(target);
            throw;
        }
        catch
        {
            TryDeleteFile(pending);
            TryDelete(work);
            store.AbortPublish(model, File.Exists(Path.Combine(modelsDirectory, model.Folder, IndexRelativePath)));
            throw;
        }
        return new PublishedModel(project.Id, collab.Id, model.Id, modelName);
    }

    /// <summary>A version's folder: the model id and the first 128 bits of the content hash, hex.</summary>
    public static string VersionFolder(string modelId, string hash) => modelId + "_" + hash[..32];

    /// <summary>Whether a served folder name carries a content hash (so every file below it is immutable).</summary>
    public static bool IsVersionFolder(string key)
    {
        if (key.Length < 34 || key[^33] != '_') return false;
        foreach (char c in key.AsSpan(key.Length - 32)) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>Marks a version folder that is in place while its publication has not switched to it yet.</summary>
    public const string PendingSuffix = ".pending";

    /// <summary>
    /// Drops the model's folders other than the current and the one it replaced (still read by viewers that began on it),
    /// and other than one a later publication has put in place: pending, or switched to meanwhile (the marker is
    /// checked first, since it goes only after the switch).
    /// </summary>
    private void RemoveOldVersions(string modelId, string current, string previous)
    {
        foreach (var dir in Directory.EnumerateDirectories(modelsDirectory))
        {
            string name = Path.GetFileName(dir);
            bool ours = name == modelId || (name.Length == modelId.Length + 33 && name.StartsWith(modelId + "_", StringComparison.Ordinal) && IsVersionFolder(name));
            if (!ours || name == current || name == previous || File.Exists(dir + PendingSuffix)) continue;
            if (store.GetModel(modelId)?.Folder == name) continue;
            TryDelete(dir);
        }
    }

    /// <summary>
    /// Copies a folder tree, leaving out links and hidden names (a model folder has neither), so nothing from outside
    /// the source ends up served, and files that are not regular (a FIFO or a device would block the copy or never
    /// end), each said to <paramref name="log"/>. Returns the SHA-256 (hex) of every copied file's relative path,
    /// length and bytes.
    /// </summary>
    public static string CopyTree(string from, string to, Action<string>? log = null)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        CopyTree(from, to, "", hash, log);
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    private static void CopyTree(string from, string to, string relative, System.Security.Cryptography.IncrementalHash hash, Action<string>? log)
    {
        Directory.CreateDirectory(to);
        var buffer = new byte[81920];
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if ((entry.Attributes & FileAttributes.ReparsePoint) != 0) continue;
            if (entry.Name.StartsWith('.')) continue;
            string dest = Path.Combine(to, entry.Name), rel = relative + "/" + entry.Name;
            if (entry is DirectoryInfo d) CopyTree(d.FullName, dest, rel, hash, log);
            else if (entry is FileInfo f)
            {
                if (FileKinds.Of(f.FullName, out _) != FileKind.Regular)
                {
                    // Named as JSON text: a file name may hold line breaks or terminal escapes.
                    log?.Invoke("Skipped " + System.Text.Json.JsonSerializer.Serialize(f.FullName) + ": not a regular file (a FIFO, device or socket is never copied)");
                    continue;
                }
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\n" + f.Length + "\n"));
                using var input = f.OpenRead();
                using var output = new FileStream(dest, FileMode.CreateNew, FileAccess.Write);
                int n;
                while ((n = input.Read(buffer)) > 0)
                {
                    hash.AppendData(buffer, 0, n);
                    output.Write(buffer, 0, n);
                }
            }
        }
    }

    /// <summary>Bytes and files of a served model folder (the whole model, not only its index).</summary>
    public static (long Bytes, int Files) FolderSize(string folder)
    {
        if (!Directory.Exists(folder)) return (0, 0);
        long bytes = 0; int files = 0;
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            bytes += f.Length;
            files++;
        }
        return (bytes, files);
    }

    private static void TryDeleteFile(string? file)
    {
        if (file == null) return;
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Deletes a folder if it is there; a failure leaves it for the next clean-up.</summary>
    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
