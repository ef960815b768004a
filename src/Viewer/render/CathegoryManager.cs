using tlviewer;

namespace Viewer.Render;

/// <summary>
/// One item per BIM category code (case-insensitive) for every loaded model. Meshes keep the items they
/// registered and read their flags when drawing and picking, so a switch here acts on every object at once.
/// </summary>
public sealed class CathegoryManager
{
    public const string kUnknownBimcode = "Unknown";

    public readonly List<CathegoryManagerItem> items = new();
    public IClosableDialog? current_dialog;

    // Lower-case code → item; the list keeps the registration (or dialog) order.
    private readonly Dictionary<string, CathegoryManagerItem> items_by_code = new(StringComparer.Ordinal);

    public CathegoryManagerItem RegisterCathegory(string bim_code)
    {
        bim_code ??= kUnknownBimcode;
        var code = bim_code.ToLowerInvariant();
        if (items_by_code.TryGetValue(code, out var item)) return item;
        item = new CathegoryManagerItem(bim_code, code);
        items_by_code.Add(code, item);
        items.Add(item);
        return item;
    }

    /// <summary>One item per metadata, in order; missing metadata or an empty code fall into "Unknown".</summary>
    public CathegoryManagerItem[] RegisterCathegoryMetadatas(IReadOnlyList<MetaData?> metadatas)
    {
        var result = new CathegoryManagerItem[metadatas.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var md = metadatas[i];
            result[i] = RegisterCathegory(IsBimCodeDefined(md) ? md!.bimcode : kUnknownBimcode);
        }
        return result;
    }

    /// <summary>One item for all instances: the first non-empty code, else "Unknown".</summary>
    public CathegoryManagerItem RegisterCathegoryMetadatasInstancedMesh(IReadOnlyList<MetaData?> metadatas)
    {
        foreach (var md in metadatas)
            if (IsBimCodeDefined(md)) return RegisterCathegory(md!.bimcode);
        return RegisterCathegory(kUnknownBimcode);
    }

    public static bool IsBimCodeDefined(MetaData? metadata) => metadata != null && !string.IsNullOrEmpty(metadata.bimcode);

    public void SetCathegoryVisibility(string cathegory_bim_code, bool visible)
    {
        var code = (cathegory_bim_code ?? "").ToLowerInvariant();
        foreach (var item in items)
            if (item.cathegory_bim_code == code) item.Enabled = visible;
    }

    public void IsolateCathegory(string cathegory_bim_code)
    {
        var code = (cathegory_bim_code ?? "").ToLowerInvariant();
        foreach (var item in items) item.Enabled = item.cathegory_bim_code == code;
    }

    /// <summary>Every category shown again; transparency is left as it is.</summary>
    public void ResetVisibility()
    {
        foreach (var item in items) item.Enabled = true;
    }

    /// <summary>The item of a code if registered (any letter case), else null.</summary>
    public CathegoryManagerItem? Find(string bim_code) =>
        items_by_code.TryGetValue((bim_code ?? "").ToLowerInvariant(), out var item) ? item : null;
}

/// <summary>A category: its name as first registered, its lower-case code and its two switches.</summary>
public sealed class CathegoryManagerItem : IComparable<CathegoryManagerItem>
{
    public string cathegory_name;
    public string cathegory_bim_code;
    public bool enabled = true;
    public bool show_transparent;

    // The category dialog's row controls and the flags saved when it opened.
    public Action<bool>? row_switch;
    public Action<bool>? row_check;
    public bool saved_enabled = true;
    public bool saved_show_transparent;

    public CathegoryManagerItem(string cathegory_name, string cathegory_bim_code)
    {
        this.cathegory_name = cathegory_name;
        this.cathegory_bim_code = cathegory_bim_code.ToLowerInvariant();
    }

    public bool Enabled
    {
        get => enabled;
        set { enabled = value; row_switch?.Invoke(value); }
    }

    public bool ShowTransparent
    {
        get => show_transparent;
        set { show_transparent = value; row_check?.Invoke(value); }
    }

    public bool IsPickable => enabled;

    public T[] SelectRenderingMateriaslToUse<T>(SceneAppeareanceConfig scene_appeareance_config, T[] original_materials, T[] transparent_materials) =>
        show_transparent || scene_appeareance_config.TransparentModeEnabled ? transparent_materials : original_materials;

    public int CompareTo(CathegoryManagerItem? other) =>
        other == null ? 1 : string.Compare(cathegory_name, other.cathegory_name, StringComparison.CurrentCulture);

    public override string ToString() => cathegory_name;
}
