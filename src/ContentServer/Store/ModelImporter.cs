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
    /// Publishes <paramref name="sourceFolder"/> as model <paramref name="modelName"/> of the named collaboration
    /// of the named project (both made when missing, the project owned by <paramref name="ownerId"/>).
    /// A model of the same name in that collaboration is replaced in place and keeps its id.
    /// </summary>
    public PublishedModel Publish(string sourceFolder, string projectName, string collaborationName, string? modelName = null,
        int? ownerId = null, bool template = false, double? assetSize = null)
    {
        string source = Path.GetFullPath(sourceFolder);
        var index = new FileInfo(Path.Combine(source, IndexRelativePath));
        if (!index.Exists || index.Length == 0)
            throw new InvalidDataException($"Not a model folder (no {IndexRelativePath}): {source}");
        modelName ??= Path.GetFileName(source.TrimEnd(Path.DirectorySeparatorChar));

        var project = store.FindProjectByName(projectName) ?? store.CreateProject(projectName, ownerId);
        if (ownerId != null) store.AddMember(project.Id, ownerId.Value);
        var collab = store.FindCollaborationByName(project.Id, collaborationName) ?? store.CreateCollaboration(project.Id, collaborationName, template);

        var model = store.FindModelByName(collab.Id, modelName);
        if (model == null) model = store.CreateModel(collab.Id, modelName, ContentStore.StatusProcessing);
        else store.SetModelStatus(model.Id, ContentStore.StatusProcessing);

        string target = Path.Combine(modelsDirectory, model.Id);
        string work = target + ".importing-" + Tokens.NewId(6);
        string old = target + ".old-" + Tokens.NewId(6);
        try
        {
            CopyTree(source, work);
            AfterCopy?.Invoke(model.Id);
            if (Directory.Exists(target)) Directory.Move(target, old);
            Directory.Move(work, target);
            store.SetModelStatus(model.Id, ContentStore.StatusReady, assetSize ?? index.Length);
        }
        catch
        {
            // A replaced model whose old folder is still (or again) in place stays ready.
            try { if (!Directory.Exists(target) && Directory.Exists(old)) Directory.Move(old, target); }
            catch (IOException) { }
            store.SetModelStatus(model.Id, Directory.Exists(target) ? ContentStore.StatusReady : ContentStore.StatusError);
            TryDelete(work);
            throw;
        }
        finally
        {
            TryDelete(old);
        }
        return new PublishedModel(project.Id, collab.Id, model.Id, modelName);
    }

    /// <summary>Regular files and folders only; links are not followed, so nothing from outside the source ends up served.</summary>
    /// <summary>Copies a folder tree, leaving out links and hidden names (a model folder has neither).</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if ((entry.Attributes & FileAttributes.ReparsePoint) != 0) continue;
            if (entry.Name.StartsWith('.')) continue;
            string dest = Path.Combine(to, entry.Name);
            if (entry is DirectoryInfo d) CopyTree(d.FullName, dest);
            else if (entry is FileInfo f) f.CopyTo(dest);
        }
    }

    /// <summary>Deletes a folder if it is there; a failure leaves it for the next clean-up.</summary>
    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
