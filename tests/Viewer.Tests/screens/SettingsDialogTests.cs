/*
 * Exercises the settings dialog at three levels: its static parsing and start-up functions, the
 * panel it builds, and the open dialog driven by typed text and button clicks. Values go from a
 * field to Preferences and from there into GlobalEnvironment and QualitySettings when they are
 * applied, and the scene is told last. These stores are static, so the tests compare them before
 * and after a change. The base class supplies the canvas, scene, controller and the helpers that
 * find and click controls. While a dialog is open it holds one camera block, which must be
 * released however it closes.
 */
using System.Globalization;
using Engine;

namespace Viewer.Tests.Screens;

public class SettingsDialogTests : DialogTestWorld
{
    public SettingsDialogTests()
    {
        // A share of a 1024 MB device: not a whole number, as a host-derived budget usually is.
        GlobalEnvironment.available_memory_mb = 460.8;
    }

    /// <summary>
    /// Runs one frame after showing, so that a test works on a dialog that has been through an
    /// update. Tests that need only the rows call MainPanel instead.
    /// </summary>
    private SettingsDialog Open()
    {
        var d = new SettingsDialog(Data);
        d.Show(Canvas);
        Application.RunFrame();
        return d;
    }

    /// <summary>
    /// Relies on the memory row coming first. In the augmented reality viewer the step field is the
    /// second input field.
    /// </summary>
    private static ViewerInputField MemoryField(SettingsDialog d) => Walk(d.dialog!.contents_panel).OfType<ViewerInputField>().First();

    /// <summary>What the user typed and confirmed in a field (the field keeps the text only when it is valid).</summary>
    private static void Type(ViewerInputField field, string text)
    {
        field.field!.text = text;
        // Setting the text alone confirms nothing, so the end-of-edit callback that checks the
        // value is called by hand.
        field.field.onEndEdit!(text);
    }

    /// <summary>
    /// Numbers outside 32 to 1024 are moved to the nearer limit, so -5 gives 32 and 100000 gives
    /// 1024. Text that is not a finite number is refused and leaves 0 in the out value; "1e999"
    /// belongs here because it overflows a double.
    /// </summary>
    [Theory]
    [InlineData("100000", true, 1024)]
    [InlineData("1", true, 32)]
    [InlineData("-5", true, 32)]
    [InlineData("512.5", true, 512.5)]
    [InlineData("700", true, 700)]
    [InlineData("abc", false, 0)]
    [InlineData("NaN", false, 0)]
    [InlineData("Infinity", false, 0)]
    [InlineData("1e999", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("512,5", false, 0)]
    public void The_memory_text_is_a_finite_invariant_number_brought_into_the_allowed_range(string text, bool ok, double mb)
    {
        var culture = CultureInfo.CurrentCulture;
        // A decimal comma (as in German) must not change what "512.5" means.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With the point as group separator, a parser using the current culture would read "512.5"
        // as 5125 and accept "512,5" as 512.5, so both rows would fail.
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(ok, SettingsDialog.FilterMaxMemoryAvailableValueMBFromString(text, out double value));
            Assert.Equal(mb, value);
            SettingsDialog.SetMaxMemoryAvailableMBFromString(text);
            // Refused text must leave the budget from the constructor untouched.
            Assert.Equal(ok ? mb : 460.8, GlobalEnvironment.available_memory_mb);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(0, 2)]
    public void A_stored_orbit_mode_other_than_1_or_2_reads_as_2(int? stored, int expected)
    {
        // Null stands for a preference that was never stored, which must give the same default as
        // an invalid number.
        if (stored != null) Preferences.SetInt(SettingsDialog.kButtonRotationMode, stored.Value);
        Assert.Equal(expected, SettingsDialog.GetButtonRotationMode());
        SettingsDialog.ApplySettings();
        // The cast works because the stored numbers match the enum values: 1 is the left button
        // and 2 the middle one.
        Assert.Equal((GlobalEnvironment.MouseNavigation)expected, GlobalEnvironment.mouse_navigation);
    }

    [Theory]
    [InlineData("0.5", true)]
    [InlineData("10", true)]
    [InlineData("0.01", true)]
    [InlineData("0.001", false)]
    [InlineData("20", false)]
    [InlineData("-1", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("abc", false)]
    public void The_AR_step_is_a_finite_number_between_a_centimetre_and_ten_metres(string text, bool ok)
    {
        // Both limits are included, and values beyond them are refused, not moved to the limit as
        // the memory text is.
        Assert.Equal(ok, SettingsDialog.TryParseARVerticalTranslationOffset(text, out _));
    }

    [Fact]
    public void With_nothing_stored_the_start_up_keeps_the_host_values_and_orbits_with_the_middle_button()
    {
        GlobalEnvironment.localization_handler = new LocalizationHandler("fr");
        // Set to the opposite of the default, so the assertion below shows that ApplySettings
        // really changed it.
        GlobalEnvironment.mouse_navigation = GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED;
        SettingsDialog.ApplySettings();
        Assert.Equal(GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED, GlobalEnvironment.mouse_navigation);
        Assert.Equal(460.8, GlobalEnvironment.available_memory_mb);
        Assert.Equal("fr", GlobalEnvironment.localization_handler.LanguageCode);
        Assert.Equal(QualitySettings.kMedium, QualitySettings.GetQualityLevel());
        Assert.Equal(1f, SettingsDialog.ARVerticalTranslationOffset());

        // Stored values out of range: the nearest quality level, the default step.
        Preferences.SetInt(SettingsDialog.kQualityLevel, 7);
        Preferences.SetFloat(SettingsDialog.kARVerticalTranslationOffset, 500f);
        SettingsDialog.ApplySettings();
        Assert.Equal(QualitySettings.kHigh, QualitySettings.GetQualityLevel());
        // A step of 500 falls back to the default 1, not to the upper limit of 10, whereas the
        // quality level 7 goes to the nearest valid level.
        Assert.Equal(1f, SettingsDialog.ARVerticalTranslationOffset());
    }

    /// <summary>
    /// Labels are translation keys in display order. Augmented reality adds the vertical step
    /// before the language, and virtual reality leaves out the orbit button.
    /// </summary>
    public static TheoryData<GlobalEnvironment.ViewerType, string[]> RowTable() => new()
    {
        { GlobalEnvironment.ViewerType.SCREEN_VIEWER, new[] { "MemoriaMaximaTeoricaModelos", "Calidad", "BotonRotacionCamara", "Idioma" } },
        { GlobalEnvironment.ViewerType.AUGMENTED_REALITY_VIEWER, new[] { "MemoriaMaximaTeoricaModelos", "Calidad", "BotonRotacionCamara", "ARDesplVerticalCamara", "Idioma" } },
        { GlobalEnvironment.ViewerType.VIRTUAL_REALITY_VIEWER, new[] { "MemoriaMaximaTeoricaModelos", "Calidad", "Idioma" } },
    };

    [Theory]
    [MemberData(nameof(RowTable))]
    public void Each_viewer_kind_shows_its_rows_in_order(GlobalEnvironment.ViewerType kind, string[] labels)
    {
        GlobalEnvironment.viewer_type = kind;
        var d = new SettingsDialog(Data);
        var main = d.MainPanel();
        // The first of the three columns holds the labels.
        var left = (ViewerPanel)main.viewer_elements[0];
        Assert.Equal(labels.Select(GlobalEnvironment.Translation), Texts(left));
        // Every row adds one cell to each of the three columns, so the columns line up.
        Assert.All(main.viewer_elements.Cast<ViewerPanel>(), c => Assert.Equal(labels.Length, c.viewer_elements.Count));
        Assert.Equal(kind != GlobalEnvironment.ViewerType.VIRTUAL_REALITY_VIEWER, d.rotation_control_drop_down != null);
    }

    /// <summary>
    /// Codes that are not recognised fall back to Catalan, the first entry. "ES" is among them, so
    /// the comparison is sensitive to case.
    /// </summary>
    [Theory]
    [InlineData("de", (int)LocalizationLanguage.German)]
    [InlineData("zh", (int)LocalizationLanguage.Chinese)]
    [InlineData("xx", (int)LocalizationLanguage.Catalan)]
    [InlineData("base", (int)LocalizationLanguage.Catalan)]
    [InlineData("ES", (int)LocalizationLanguage.Catalan)]
    public void The_language_list_preselects_the_stored_language_or_the_first_listed(string stored, int preselected)
    {
        Preferences.SetString(SettingsDialog.kLanguageCode, stored);
        var d = new SettingsDialog(Data);
        d.MainPanel();
        Assert.Equal(preselected, d.language_drop_down!.SelectedOption);
        Assert.Equal(Enumerable.Range(1, 13), d.language_drop_down.options_values);
    }

    [Fact]
    public void Accept_stores_saves_applies_then_tells_the_scene_manager_and_the_caller()
    {
        string file = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N") + ".json");
        // Preferences is static, so the finally block must switch it back to memory before the
        // file is deleted, or later tests would use this path.
        Preferences.Open(file);
        try
        {
            var order = new List<string>();
            // The checks run inside the callback because only there can they prove the order:
            // everything must already be stored and applied when the scene manager is told.
            Scene.OnUpdateAvailableMemory = () =>
            {
                // By now the file is written and the settings are in force.
                Assert.Contains("\"tlButtonRotationMode\": 1", File.ReadAllText(file));
                Assert.Equal(GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED, GlobalEnvironment.mouse_navigation);
                Assert.Equal("de", GlobalEnvironment.localization_handler.LanguageCode);
                Assert.Equal(QualitySettings.kHigh, QualitySettings.GetQualityLevel());
                Assert.False(Scene.shadow_distance_needs_update);
                order.Add("memory");
            };
            var d = Open();
            // The shadow flag was still false in the memory callback and is true here, so it is
            // set between the two notifications.
            d.onApplyChangesDelegate = () => { Assert.True(Scene.shadow_distance_needs_update); order.Add("apply"); };
            Type(MemoryField(d), "700");
            d.quality_drop_down!.SelectedOption = QualitySettings.kHigh;
            d.rotation_control_drop_down!.SelectedOption = 1;
            d.language_drop_down!.SelectedOption = (int)LocalizationLanguage.German;
            // The open dialog accounts for the single block, and camera handling stays off until
            // the count is back to 0.
            Assert.Equal(1, Data.no_camera_blocks);
            Assert.False(Controller.CameraHandlingEnabled);

            Click(ButtonCaptioned(GlobalEnvironment.Translation("Aceptar")));
            Assert.Equal(new[] { "memory", "apply" }, order);
            Assert.Equal(700, GlobalEnvironment.available_memory_mb);
            Assert.Equal(0, Data.no_camera_blocks);
            Assert.True(Controller.CameraHandlingEnabled);

            // The next start reads them back from the file.
            Preferences.Open(file);
            Assert.Equal(700, SettingsDialog.MaxMemoryAvailableMB());
            Assert.Equal(QualitySettings.kHigh, Preferences.GetInt(SettingsDialog.kQualityLevel));
            Assert.Equal("de", SettingsDialog.GetLanguageCode());
        }
        finally { Preferences.UseMemoryOnly(); File.Delete(file); }
    }

    [Fact]
    public void Accepting_an_unchanged_memory_field_keeps_the_exact_budget_and_does_not_reload()
    {
        var d = Open();
        // 460.8 is displayed rounded to a whole number.
        Assert.Equal("461", MemoryField(d).input_text);
        Type(MemoryField(d), "abc");   // rejected: the old text comes back
        Assert.Equal("461", MemoryField(d).field!.text);
        Click(ButtonCaptioned(GlobalEnvironment.Translation("Aceptar")));
        // Reading 461 back from the field would count as a changed budget and trigger a scene
        // call, so an untouched field must keep 460.8.
        Assert.Empty(Scene.Calls);
        Assert.Equal(460.8, GlobalEnvironment.available_memory_mb);
        Assert.Equal(460.8, Preferences.GetDouble(SettingsDialog.kMaxMemoryAvailableMB));
        Assert.True(Scene.shadow_distance_needs_update);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    [InlineData("escape")]
    public void Cancel_changes_nothing(string how)
    {
        var d = Open();
        Type(MemoryField(d), "900");
        d.quality_drop_down!.SelectedOption = QualitySettings.kLow;
        d.language_drop_down!.SelectedOption = (int)LocalizationLanguage.Russian;
        // The three ways out must have the same effect: the button, the cancel handler called
        // directly, and the Escape key.
        switch (how)
        {
            case "cancel": Click(ButtonCaptioned(GlobalEnvironment.Translation("Cancelar"))); break;
            case "close": d.dialog!.OnCancelButtonClicked(null); break;
            case "escape": PressEscape(); break;
        }
        Assert.False(d.dialog!.IsOpen);
        Assert.Equal(460.8, GlobalEnvironment.available_memory_mb);
        Assert.Equal(QualitySettings.kMedium, QualitySettings.GetQualityLevel());
        Assert.Equal("en", GlobalEnvironment.localization_handler.LanguageCode);
        // Not even unchanged values may be written, because a stored value would take the place of
        // the host's at the next start.
        Assert.False(Preferences.HasKey(SettingsDialog.kQualityLevel) || Preferences.HasKey(SettingsDialog.kMaxMemoryAvailableMB) || Preferences.HasKey(SettingsDialog.kLanguageCode));
        Assert.Empty(Scene.Calls);
        Assert.Equal(0, Data.no_camera_blocks);
        Assert.True(Controller.CameraHandlingEnabled);
    }

    [Fact]
    public void The_AR_step_typed_in_the_dialog_is_stored_on_accept()
    {
        // Must be set before the dialog is opened, since the viewer kind decides which rows are
        // built.
        GlobalEnvironment.viewer_type = GlobalEnvironment.ViewerType.AUGMENTED_REALITY_VIEWER;
        var d = Open();
        var step = Walk(d.dialog!.contents_panel).OfType<ViewerInputField>().ElementAt(1);
        Assert.Equal("1", step.input_text);
        Type(step, "25");   // out of range: refused
        Assert.Equal("1", step.input_text);
        Type(step, "0.25");
        Click(ButtonCaptioned(GlobalEnvironment.Translation("Aceptar")));
        // 0.25 has an exact binary form, so the comparison needs no tolerance.
        Assert.Equal(0.25f, SettingsDialog.ARVerticalTranslationOffset());
    }
}
