using System.Globalization;
using Engine;

namespace Viewer.Screens;

/// <summary>
/// The user's settings: memory budget for model data, rendering quality, the mouse button that orbits
/// (desktop), the AR camera's vertical step (AR viewer) and the interface language (VR viewer, and the
/// desktop, which has no host app to set it). They are kept in the preference store and applied at start-up
/// and whenever the dialog is accepted.
/// </summary>
public class SettingsDialog
{
    public const string kQualityLevel = "QualityLevel";
    public const string kButtonRotationMode = "tlButtonRotationMode";
    public const string kMaxMemoryAvailableMB = "tlMaxMemoryAvailableMB";
    public const string kLanguageCode = "kLanguageCode";
    public const string kARVerticalTranslationOffset = "tlARVerticalTranslationOffset";

    /// <summary>The AR step accepted, in metres: below a centimetre the arrows do nothing visible, above ten metres they jump out of the room.</summary>
    public const float kMinARVerticalTranslationOffset = 0.01f, kMaxARVerticalTranslationOffset = 10f;

    public delegate void OnApplyChangesDelegate();

    public int quality_level;
    public int button_rotation_mode;
    public double max_memory_available_mb_prev;
    public string language_code;
    public ViewerDropDown? quality_drop_down, rotation_control_drop_down, language_drop_down;
    public ViewerActionListenerData viewer_action_listener_data;
    public OnApplyChangesDelegate? onApplyChangesDelegate;
    /// <summary>The dialog while it is shown.</summary>
    public ViewerDialog? dialog;

    // Height of every row, so that the label, field and unit columns line up.
    private const int kRowHeight = 34;
    private const int kWideControl = 300;

    public SettingsDialog(ViewerActionListenerData viewer_action_listener_data)
    {
        this.viewer_action_listener_data = viewer_action_listener_data;
        quality_level = QualitySettings.GetQualityLevel();
        button_rotation_mode = GetButtonRotationMode();
        max_memory_available_mb_prev = MaxMemoryAvailableMB();
        language_code = GetLanguageCode();
    }

    private static GlobalSettings Settings => ViewerUIElement.Settings;

    // ---- stored preferences ----

    /// <summary>The stored orbit button: 1 (left) or 2 (middle); anything else reads as 2.</summary>
    public static int GetButtonRotationMode()
    {
        int mode = Preferences.GetInt(kButtonRotationMode, (int)GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED);
        return mode == (int)GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED ? mode : (int)GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;
    }

    public static double MaxMemoryAvailableMB()
    {
        double stored = Preferences.GetDouble(kMaxMemoryAvailableMB, GlobalEnvironment.available_memory_mb);
        return double.IsFinite(stored) ? stored : GlobalEnvironment.available_memory_mb;
    }

    public static string GetLanguageCode() => Preferences.GetString(kLanguageCode, GlobalEnvironment.localization_handler.LanguageCode);

    /// <summary>The stored AR step, or 1 m when none (or none in the accepted range) is stored.</summary>
    public static float ARVerticalTranslationOffset()
    {
        float stored = Preferences.GetFloat(kARVerticalTranslationOffset, 1f);
        return IsARVerticalTranslationOffsetInRange(stored) ? stored : 1f;
    }

    /// <summary>Stores the AR step (written with the next save of the store).</summary>
    public void SetARVerticalTranslationOffset(float offset)
    {
        if (!IsARVerticalTranslationOffsetInRange(offset)) { Log.Warning("AR vertical step out of range, not stored: " + offset.ToString(CultureInfo.InvariantCulture)); return; }
        Preferences.SetFloat(kARVerticalTranslationOffset, offset);
    }

    public static bool IsARVerticalTranslationOffsetInRange(float offset) =>
        float.IsFinite(offset) && offset >= kMinARVerticalTranslationOffset && offset <= kMaxARVerticalTranslationOffset;

    /// <summary>A step typed by the user: a finite number (invariant culture) within the accepted range.</summary>
    public static bool TryParseARVerticalTranslationOffset(string? text, out float offset)
    {
        offset = 0;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out offset) && IsARVerticalTranslationOffsetInRange(offset);
    }

    public static void SetMaxMemoryAvailableMBFromString(string text)
    {
        if (FilterMaxMemoryAvailableValueMBFromString(text, out double value_in_mb)) GlobalEnvironment.AvailableMemoryMB = value_in_mb;
    }

    /// <summary>
    /// A budget typed by the user, brought into the allowed range. Only finite numbers in the invariant
    /// culture count: "NaN", "Infinity" and "1e999" parse as floating-point values and would give no budget at all.
    /// </summary>
    public static bool FilterMaxMemoryAvailableValueMBFromString(string? text, out double value_in_mb)
    {
        value_in_mb = 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) || !double.IsFinite(parsed)) return false;
        value_in_mb = Math.Max(Math.Min(parsed, GlobalEnvironment.MaxAvailableMemoryMB), GlobalEnvironment.min_available_memory_mb);
        return true;
    }

    /// <summary>Applies the stored preferences on top of the host configuration (start-up and after accept).</summary>
    public static void ApplySettings()
    {
        if (Preferences.HasKey(kQualityLevel))
            QualitySettings.SetQualityLevel(Preferences.GetInt(kQualityLevel, QualitySettings.GetQualityLevel()), true);
        GlobalEnvironment.mouse_navigation = (GlobalEnvironment.MouseNavigation)GetButtonRotationMode();
        GlobalEnvironment.AvailableMemoryMB = MaxMemoryAvailableMB();
        GlobalEnvironment.SetLanguage(GetLanguageCode());
    }

    // ---- the dialog ----

    public void Show(SceneObject? parent_canvas)
    {
        var content = MainPanel();
        dialog = ViewerDialog.Localized("Ajustes", content);
        dialog.EnableAcceptAndCancelButtons(OnAcceptedDelegate, OnCancelDelegate);
        DialogCamera.ShowBlockingCamera(dialog, viewer_action_listener_data, parent_canvas);
    }

    /// <summary>Which rows this viewer shows.</summary>
    public static bool ShowsButtonRotationRow => !GlobalEnvironment.IsVRViewer();
    public static bool ShowsARVerticalTranslationRow => GlobalEnvironment.IsARViewer();
    /// <summary>The VR viewer has no host app to set the language; neither has the desktop program.</summary>
    public static bool ShowsLanguageRow => GlobalEnvironment.IsVRViewer() || GlobalEnvironment.IsDesktopUI();

    public ViewerPanel MainPanel()
    {
        var s = Settings;
        ViewerPanel Column()
        {
            var c = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color) { spacing_px = 15 };
            c.childForceExpandHeight = false;
            return c;
        }
        var left = Column();
        var center = Column();
        center.FlexibleWidth = 1;
        var right = Column();

        AppendMaxAvailableMemoryPanel(left, center, right);
        AppendQualityLevelPanel(left, center, right);
        if (ShowsButtonRotationRow) AppendButtonRotationModePanel(left, center, right);
        if (ShowsARVerticalTranslationRow) AppendARVerticalCameraTranslationPanel(left, center, right);
        if (ShowsLanguageRow) AppendLanguageSelectionPanel(left, center, right);

        var main = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.bim_data_panel_header_background_color)
        {
            top_padding_px = s.toolbar_default_padding, bottom_padding_px = s.toolbar_default_padding,
            left_padding_px = 2 * s.toolbar_default_padding, right_padding_px = s.toolbar_default_padding, spacing_px = 30,
        };
        main.childForceExpandHeight = false;
        main.Add(left);
        main.Add(center);
        main.Add(right);
        return main;
    }

    /// <summary>A row's cell: one element in a transparent box of the row height, so all columns line up.</summary>
    private static void AppendCell(ViewerUIElement element, ViewerPanel column, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var cell = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        cell.preferred_size_y = kRowHeight;
        cell.childAlignment = alignment;
        cell.childForceExpandWidth = cell.childForceExpandHeight = false;
        cell.Add(element);
        column.Add(cell);
    }

    public static void AppendLabel(string text, ViewerPanel panel) => AppendLocalizedLabel(() => text, panel);

    private static void AppendLocalizedLabel(Func<string> text, ViewerPanel panel)
    {
        var label = ViewerText.FromSource(text);
        label.font_size = Settings.font_size_title_texts_in_dialogs;
        label.textAnchor = TextAnchor.MiddleLeft;
        AppendCell(label, panel);
    }

    private static void AppendUnit(string? key, ViewerPanel panel)
    {
        var unit = key == null ? new ViewerText("") : ViewerText.Localized(key);
        unit.textAnchor = TextAnchor.MiddleLeft;
        AppendCell(unit, panel);
    }

    public void AppendMaxAvailableMemoryPanel(ViewerPanel left_panel, ViewerPanel center_panel, ViewerPanel rigth_panel)
    {
        AppendLocalizedLabel(LocalizedTexts.Key("MemoriaMaximaTeoricaModelos"), left_panel);
        // The budget may carry decimals (a share of the device memory); the field shows whole megabytes and
        // writes the budget only when the user changed its text, so accepting as it is keeps the budget exact.
        string shown = Math.Round(MaxMemoryAvailableMB()).ToString(CultureInfo.InvariantCulture);
        var field = new ViewerInputField(() => shown, text => { if (text != shown) SetMaxMemoryAvailableMBFromString(text); },
            text => FilterMaxMemoryAvailableValueMBFromString(text, out _))
        {
            content_type = InputField.ContentType.IntegerNumber, line_type = InputField.LineType.SingleLine,
        };
        AppendCell(field, center_panel);
        AppendUnit("AbrevMegabytes", rigth_panel);
    }

    public void AppendQualityLevelPanel(ViewerPanel left_panel, ViewerPanel center_panel, ViewerPanel rigth_panel) =>
        quality_drop_down = AppendDropDownRow("Calidad", quality_level, left_panel, center_panel, rigth_panel,
            ("CalidadBaja", QualitySettings.kLow), ("CalidadMedia", QualitySettings.kMedium), ("CalidadAlta", QualitySettings.kHigh));

    public void AppendButtonRotationModePanel(ViewerPanel left_panel, ViewerPanel center_panel, ViewerPanel rigth_panel) =>
        rotation_control_drop_down = AppendDropDownRow("BotonRotacionCamara", button_rotation_mode, left_panel, center_panel, rigth_panel,
            ("RotacionConBotonCentralRaton", (int)GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED),
            ("RotacionConBotonIzqRaton", (int)GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED));

    /// <summary>A row with a label and a drop-down of translated options, the given value selected, and no unit.</summary>
    private static ViewerDropDown AppendDropDownRow(string label_key, int selected, ViewerPanel left_panel, ViewerPanel center_panel, ViewerPanel rigth_panel,
        params (string key, int value)[] options)
    {
        AppendLocalizedLabel(LocalizedTexts.Key(label_key), left_panel);
        var drop_down = new ViewerDropDown { minimum_width_px = kWideControl };
        foreach (var (key, value) in options) drop_down.AddLocalizedOption(key, value);
        drop_down.SelectedOption = selected;
        AppendCell(drop_down, center_panel);
        AppendUnit(null, rigth_panel);
        return drop_down;
    }

    public void AppendARVerticalCameraTranslationPanel(ViewerPanel left_panel, ViewerPanel center_panel, ViewerPanel rigth_panel)
    {
        AppendLocalizedLabel(LocalizedTexts.Key("ARDesplVerticalCamara"), left_panel);
        var field = new ViewerInputField(() => ARVerticalTranslationOffset().ToString(CultureInfo.InvariantCulture),
            text => { if (TryParseARVerticalTranslationOffset(text, out float offset)) SetARVerticalTranslationOffset(offset); },
            text => TryParseARVerticalTranslationOffset(text, out _))
        {
            content_type = InputField.ContentType.DecimalNumber, line_type = InputField.LineType.SingleLine,
        };
        AppendCell(field, center_panel);
        AppendUnit("AbrevMetros", rigth_panel);
    }

    /// <summary>Every language but Base and Unknown, in enumeration order, each under its own name.</summary>
    public void AppendLanguageSelectionPanel(ViewerPanel left_panel, ViewerPanel center_panel, ViewerPanel rigth_panel)
    {
        AppendLocalizedLabel(LocalizedTexts.Key("Idioma"), left_panel);
        language_drop_down = new ViewerDropDown();
        for (int v = (int)LocalizationLanguage.Base + 1; v < (int)LocalizationLanguage.Unknown; v++)
            language_drop_down.AddOption(LanguageName((LocalizationLanguage)v), v);
        language_drop_down.SelectedOption = LanguagePreselection(language_code);
        language_drop_down.minimum_width_px = kWideControl;
        // Thirteen languages: most of them in view at once.
        language_drop_down.visible_items = 7;
        AppendCell(language_drop_down, center_panel);
        AppendUnit(null, rigth_panel);
    }

    /// <summary>The language to preselect for a code: its own, or the first listed for a code outside the list.</summary>
    public static int LanguagePreselection(string? code)
    {
        int v = (int)LocalizationUtilities.GetEnumFromText(code);
        return v > (int)LocalizationLanguage.Base && v < (int)LocalizationLanguage.Unknown ? v : (int)LocalizationLanguage.Base + 1;
    }

    /// <summary>A language under its own name, so that a user finds theirs whatever language is shown.</summary>
    public static string LanguageName(LocalizationLanguage language) => language switch
    {
        LocalizationLanguage.Catalan => "Català",
        LocalizationLanguage.Chinese => "中文",
        LocalizationLanguage.Japanese => "日本語",
        LocalizationLanguage.English => "English",
        LocalizationLanguage.French => "Français",
        LocalizationLanguage.German => "Deutsch",
        LocalizationLanguage.Italian => "Italiano",
        LocalizationLanguage.Polish => "Polski",
        LocalizationLanguage.Portuguese => "Português",
        LocalizationLanguage.Russian => "Русский",
        LocalizationLanguage.Serbian => "Српски",
        LocalizationLanguage.Spanish => "Español",
        LocalizationLanguage.Romanian => "Română",
        _ => language.ToString(),
    };

    /// <summary>The input fields have written their values (the dialog ran ProcessAccepted): store, save, apply.</summary>
    public void OnAcceptedDelegate()
    {
        if (quality_drop_down != null) Preferences.SetInt(kQualityLevel, quality_drop_down.SelectedOption);
        if (rotation_control_drop_down != null) Preferences.SetInt(kButtonRotationMode, rotation_control_drop_down.SelectedOption);
        Preferences.SetDouble(kMaxMemoryAvailableMB, GlobalEnvironment.available_memory_mb);
        if (language_drop_down != null) Preferences.SetString(kLanguageCode, LocalizationUtilities.GetTextFromEnum(language_drop_down.SelectedOption));
        Preferences.Save();
        ApplySettings();
        var scene_manager = viewer_action_listener_data.scene_manager;
        if (GlobalEnvironment.available_memory_mb != max_memory_available_mb_prev) scene_manager?.UpdateAvailableMemory();
        if (scene_manager != null) scene_manager.shadow_distance_needs_update = true;
        onApplyChangesDelegate?.Invoke();
    }

    /// <summary>Cancel leaves the budget, the quality and the stored values as they were.</summary>
    public void OnCancelDelegate() { }
}
