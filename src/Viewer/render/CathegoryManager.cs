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
            result[i] = IsBimCodeDefined(md) ? RegisterCathegory(md!) : RegisterCathegory(kUnknownBimcode);
        }
        return result;
    }

    /// <summary>One item for all instances: the first non-empty code, else "Unknown".</summary>
    public CathegoryManagerItem RegisterCathegoryMetadatasInstancedMesh(IReadOnlyList<MetaData?> metadatas)
    {
        foreach (var md in metadatas)
            if (IsBimCodeDefined(md)) return RegisterCathegory(md!);
        return RegisterCathegory(kUnknownBimcode);
    }

    /// <summary>A category first met through an object takes the readable name and starting switch its metadata may hint.</summary>
    private CathegoryManagerItem RegisterCathegory(MetaData md)
    {
        bool known = items_by_code.ContainsKey(md.bimcode.ToLowerInvariant());
        var item = RegisterCathegory(md.bimcode);
        if (known) return item;
        if (MetaDataHints.CategoryName(md) is { } name) item.cathegory_name = name;
        if (MetaDataHints.CategoryStartsHidden(md)) item.enabled = false;
        return item;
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

    // ---- the category dialog's edit (its rows and controls are built by the screens layer) ----

    /// <summary>Every item keeps its two flags, so a cancelled dialog can restore them.</summary>
    public void OnEditionBegin()
    {
        foreach (var item in items) item.OnEditionBegin();
    }

    /// <summary>Every item takes back the flags it had when the dialog opened.</summary>
    public void OnDialogCancelled()
    {
        foreach (var item in items) item.OnDialogCancelled();
    }

    /// <summary>The header switch: with any category off all are shown, otherwise all are hidden.</summary>
    public void ChangeModelsVisibility()
    {
        bool any_disabled = items.Exists(item => !item.enabled);
        foreach (var item in items) item.Enabled = any_disabled;
    }

    /// <summary>The header switch: with any category transparent none is, otherwise all are.</summary>
    public void ChangeModelsTransparency()
    {
        bool any_transparent = items.Exists(item => item.show_transparent);
        foreach (var item in items) item.ShowTransparent = !any_transparent;
    }

    /// <summary>The dialog has closed: its row controls are gone, so flags set from now on change only the flags.</summary>
    public void ForgetRowControls()
    {
        foreach (var item in items) item.load_models_button = item.show_transparent_check = null;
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

    public const string kLoadedImage = "TreeView/model_loaded";
    public const string kNotLoadedImage = "TreeView/model_not_loaded";

    // The category dialog's row controls while it is open, as what they show: the switch's pressed state
    // (with its icon) and the check's state. The screens layer builds them; this layer only sets them.
    public Action<bool>? load_models_button;
    public Action<bool>? show_transparent_check;
    // The flags when the dialog opened.
    public bool enabled_saved = true;
    public bool show_transparent_saved;

    public CathegoryManagerItem(string cathegory_name, string cathegory_bim_code)
    {
        this.cathegory_name = cathegory_name;
        this.cathegory_bim_code = cathegory_bim_code.ToLowerInvariant();
    }

    public bool Enabled
    {
        get => enabled;
        set { enabled = value; load_models_button?.Invoke(value); }
    }

    public bool ShowTransparent
    {
        get => show_transparent;
        set { show_transparent = value; show_transparent_check?.Invoke(value); }
    }

    public string LoadButtonImagePath() => enabled ? kLoadedImage : kNotLoadedImage;

    public void OnEditionBegin() { enabled_saved = enabled; show_transparent_saved = show_transparent; }
    public void OnDialogCancelled() { enabled = enabled_saved; show_transparent = show_transparent_saved; }

    /// <summary>The row's switch was pressed or released: the flag follows and the switch shows its icon.</summary>
    public void OnModelLoadButtonOn(Engine.PointerEventData? event_data) => Enabled = true;
    public void OnModelLoadButtonOff(Engine.PointerEventData? event_data) => Enabled = false;
    public void OnShowTransparentCheckChanged(bool new_value) => show_transparent = new_value;

    public bool IsPickable => enabled;

    public T[] SelectRenderingMateriaslToUse<T>(SceneAppeareanceConfig scene_appeareance_config, T[] original_materials, T[] transparent_materials) =>
        show_transparent || scene_appeareance_config.TransparentModeEnabled ? transparent_materials : original_materials;

    public int CompareTo(CathegoryManagerItem? other) =>
        other == null ? 1 : string.Compare(cathegory_name, other.cathegory_name, StringComparison.CurrentCulture);

    public override string ToString() => cathegory_name;
}
