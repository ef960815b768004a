/*
 * Models the content server's tree of projects, collaborations and models, with a response class
 * for each answer shape. After PlatformJson.Parse deserializes an answer, FillNulls repairs the
 * status and then walks down the tree, each level replacing a null list, dropping null entries and
 * calling its children. Readers of a parsed answer can therefore iterate without null checks.
 */
namespace Viewer.Catalogue;

// Records of the content server's catalogue answers; the JSON key of each field is its name.

public class ModelData
{
    public string name = "";
    public string status = "";
    public double asset_size;
    public string url = "";
    public bool enabled;
    public bool transparent;

    internal void FillNulls() { name ??= ""; status ??= ""; url ??= ""; }
}

public class CollaborationData
{
    public string name = "";
    public List<ModelData> models = new();

    internal void FillNulls()
    {
        name ??= "";
        models ??= new List<ModelData>();
        models.RemoveAll(m => m == null);
        foreach (var m in models) m.FillNulls();
    }
}

public class ProjectData
{
    public List<CollaborationData> collaborations = new();

    internal void FillNulls()
    {
        collaborations ??= new List<CollaborationData>();
        collaborations.RemoveAll(c => c == null);
        foreach (var c in collaborations) c.FillNulls();
    }
}

/// <summary>What every catalogue answer has: its own status, no error record.</summary>
public abstract class ContentServerResponse
{
    public string status = "";

    /// <summary>
    /// Case is ignored, so "OK" and "Ok" pass, but " ok" does not; a null status gives false.
    /// </summary>
    public bool IsStatusOk() => string.Equals(status?.ToLowerInvariant(), "ok", StringComparison.Ordinal);

    internal virtual void FillNulls() => status ??= "";
}

public class ProjectDataJsonResponse : ContentServerResponse
{
    public ProjectData record = new();
    /// <summary>
    /// The assignment expression yields the existing or the new record, so the nested call never
    /// meets null.
    /// </summary>
    internal override void FillNulls() { base.FillNulls(); (record ??= new ProjectData()).FillNulls(); }
}

public class CollaborationDataJsonResponseV1 : ContentServerResponse
{
    public CollaborationData record = new();
    internal override void FillNulls() { base.FillNulls(); (record ??= new CollaborationData()).FillNulls(); }
}

/// <summary>
/// Reads a list under "records" where V1 reads one object under "record". Unknown keys are skipped,
/// so parsing with the wrong version gives empty data, not an exception.
/// </summary>
public class CollaborationDataJsonResponseV2 : ContentServerResponse
{
    public List<CollaborationData> records = new();
    internal override void FillNulls()
    {
        base.FillNulls();
        records ??= new List<CollaborationData>();
        records.RemoveAll(c => c == null);
        foreach (var c in records) c.FillNulls();
    }
}

public class ModelDataJsonResponse : ContentServerResponse
{
    public ModelData record = new();
    internal override void FillNulls() { base.FillNulls(); (record ??= new ModelData()).FillNulls(); }
}
