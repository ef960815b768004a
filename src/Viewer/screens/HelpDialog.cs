using Engine;

namespace Viewer.Screens;

/// <summary>
/// The help dialog: mouse controls for the orbit button in use, the walk keys, on the desktop the keyboard
/// shortcuts of the main screen, and the viewer's version.
/// </summary>
public static class HelpDialog
{
    /// <summary>The main screen's keyboard shortcuts on the desktop: key (a translation key or the key's own label) and what it does.</summary>
    public static readonly (string key, bool key_is_translated, string action_key)[] kDesktopShortcuts =
    {
        ("TeclaInicio", true, "ProyeccionInicial"),
        ("F", false, "ZoomVentanaCompleta"),
        ("Esc", false, "FinalizarOpcion"),
        ("F11", false, "PantallaCompleta"),
    };

    /// <summary>Walk-mode keys: the letter, the translation key of the other key for the same move (or none), the move.</summary>
    public static readonly (string letter, string? key_name, string movement)[] kWalkModeKeys =
    {
        ("W", "TeclaFlechaArriba", "MoverHaciaAdelante"),
        ("S", "TeclaFlechaAbajo", "MoverHaciaAtras"),
        ("A", "TeclaFlechaIzquierda", "MoverHaciaIzquierda"),
        ("D", "TeclaFlechaDerecha", "MoverHaciaDerecha"),
        ("E", "TeclaSubirPagina", "Subir"),
        ("Q", "TeclaBajarPagina", "Bajar"),
        ("Z", null, "AjustarEjeZCamara"),
    };

    private static GlobalSettings Settings => ViewerUIElement.Settings;

    /// <summary>The dialog shown last (tests and the screenshots).</summary>
    public static ViewerDialog? current_dialog;

    // Left panels of the rows being built: they all get the width of the widest left text, so the right texts line up.
    private static List<(ViewerPanel panel, ViewerText text)>? _leftPanels;

    public static ViewerDialog Show(ViewerActionListenerData viewer_action_listener_data, SceneObject? parent_canvas)
    {
        var content = MainPanel();
        var dialog = ViewerDialog.Localized("Ayuda", content);
        dialog.with_close_button_in_title_toolbar = true;
        dialog.EnableAcceptButton(null);
        DialogCamera.ShowBlockingCamera(dialog, viewer_action_listener_data, parent_canvas);
        current_dialog = dialog;
        return dialog;
    }

    public static ViewerPanel MainPanel()
    {
        var s = Settings;
        var p = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color)
        {
            top_padding_px = s.toolbar_default_padding, bottom_padding_px = s.toolbar_default_padding,
            left_padding_px = 2 * s.toolbar_default_padding, right_padding_px = 2 * s.toolbar_default_padding, spacing_px = 30,
        };
        p.Add(CameraControlsHelp());
        p.Add(VersionPanel());
        return p;
    }

    /// <summary>The navigation mode in use picks the button texts.</summary>
    private static bool CenterButton => GlobalEnvironment.mouse_navigation == GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;

    private static Func<string> T(string key) => LocalizedTexts.Key(key);

    private static Func<string> WithHint(string key) =>
        () => GlobalEnvironment.Translation(key) + "\n" + GlobalEnvironment.Translation("AyudaModificarControlesCamara");

    public static ViewerPanel CameraControlsHelp()
    {
        var s = Settings;
        // 30 px between rows on phones; the desktop adds the shortcuts, and the help must stay clear of the
        // toolbar in an 800 px high window.
        var p = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color)
        { spacing_px = GlobalEnvironment.IsDesktopUI() ? 18 : 30 };
        _leftPanels = new();
        try
        {
            AppendHelpItem(T("RotarCamara"), WithHint(CenterButton ? "PulsarBotonCentralRatonParaRotar" : "PulsarBotonIzqRatonParaRotar"), p);
            AppendHelpItem(T("DesplazarCamara"), T("MantenerPulsadoBotonCentralRatonYArrastrar"), p);
            AppendHelpItem(T("ZoomCamara"), T("GirarRuedaRaton"), p);
            AppendHelpItem(T("FinalizarOpcion"), T("PulsarBotonDrchoRaton"), p);
            AppendHelpItem(T("Sombras"), WithHint(CenterButton ? "PulsarAltBotonCentralRatonParaModificarSombras" : "PulsarAltBotonIzqRatonParaModificarSombras"), p);

            var walk = MakeRightPanel();
            foreach (var (letter, key_name, movement) in kWalkModeKeys) AppendHelpItemWalkMode(letter, key_name, movement, walk);
            AppendHelpItemPanel(T("NavegacionCaminar"), walk, p);

            if (GlobalEnvironment.IsDesktopUI())
            {
                var keys = MakeRightPanel();
                foreach (var (key, translated, action) in kDesktopShortcuts)
                    AppendHelpItemEx(translated ? T(key) : () => key, T(action), s.font_size_texts_in_dialogs, keys);
                AppendHelpItemPanel(T("AtajosTeclado"), keys, p);
            }
            AlignLeftPanels();
        }
        finally { _leftPanels = null; }
        return p;
    }

    public static ViewerPanel VersionPanel()
    {
        var p = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        p.childAlignment = TextAnchor.LowerRight;
        p.Add(new ViewerText(GlobalEnvironment.kShortVersion) { font_size = Settings.font_size_title_texts_in_dialogs, textAnchor = TextAnchor.LowerRight });
        return p;
    }

    public static void AppendHelpItem(string left_text, string right_text, ViewerPanel main_panel) =>
        AppendHelpItemEx(left_text, right_text, Settings.font_size_title_texts_in_dialogs, main_panel);

    public static void AppendHelpItem(Func<string> left_text, Func<string> right_text, ViewerPanel main_panel) =>
        AppendHelpItemEx(left_text, right_text, Settings.font_size_title_texts_in_dialogs, main_panel);

    public static void AppendHelpItemEx(string left_text, string right_text, int left_text_font_size, ViewerPanel main_panel) =>
        AppendHelpItemEx(() => left_text, () => right_text, left_text_font_size, main_panel);

    /// <summary>One row: the left text at the given size beside the right text at the dialog text size.</summary>
    public static void AppendHelpItemEx(Func<string> left_text, Func<string> right_text, int left_text_font_size, ViewerPanel main_panel)
    {
        var right = MakeRightPanel();
        right.Add(Upper(ViewerText.FromSource(right_text), Settings.font_size_texts_in_dialogs));
        AppendRow(left_text, left_text_font_size, right, main_panel);
    }

    public static void AppendHelpItemPanel(Func<string> left_text, ViewerPanel rigth_panel, ViewerPanel main_panel) =>
        AppendRow(left_text, Settings.font_size_title_texts_in_dialogs, rigth_panel, main_panel);

    public static void AppendHelpItemPanel(string left_text, ViewerPanel rigth_panel, ViewerPanel main_panel) =>
        AppendHelpItemPanel(() => left_text, rigth_panel, main_panel);

    /// <summary>A walk key row: "W / Up arrow" (the letter as is, the key's name translated), or the letter alone.</summary>
    public static void AppendHelpItemWalkMode(string key1, string? key2, string movement_description, ViewerPanel main_panel)
    {
        Func<string> key_text = key2 == null ? () => key1 : () => string.Format("{0} / {1}", key1, GlobalEnvironment.Translation(key2));
        AppendHelpItemEx(key_text, T(movement_description), Settings.font_size_texts_in_dialogs, main_panel);
    }

    private static void AppendRow(Func<string> left_text, int left_text_font_size, ViewerPanel right, ViewerPanel main_panel)
    {
        var left = MakeLeftPanel();
        var text = Upper(ViewerText.FromSource(left_text), left_text_font_size);
        left.Add(text);
        _leftPanels?.Add((left, text));
        var row = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, Settings.bim_data_panel_header_background_color) { spacing_px = 15 };
        row.childForceExpandHeight = false;
        // A tall right side (the key lists) keeps its label at the top, level with its first line.
        row.childAlignment = TextAnchor.UpperLeft;
        row.Add(left);
        row.Add(right);
        main_panel.Add(row);
    }

    private static ViewerText Upper(ViewerText t, int size)
    {
        t.font_size = size;
        t.textAnchor = TextAnchor.UpperLeft;
        return t;
    }

    /// <summary>The label column of a row: 200 px unless a label needs more.</summary>
    public static ViewerPanel MakeLeftPanel() => Column(p => p.preferred_size_x = kLeftColumnWidth);

    /// <summary>The text column of a row: it takes the rest of the width.</summary>
    public static ViewerPanel MakeRightPanel() => Column(p => p.FlexibleWidth = 100);

    private const int kLeftColumnWidth = 200;

    private static ViewerPanel Column(Action<ViewerPanel> size)
    {
        var p = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        size(p);
        p.childAlignment = TextAnchor.UpperLeft;
        p.childForceExpandHeight = false;
        return p;
    }

    /// <summary>
    /// Left texts longer than the 200 px column (many languages have them) would run into the right texts:
    /// the left panels of one level get the width of their widest text instead.
    /// </summary>
    private static void AlignLeftPanels()
    {
        if (_leftPanels == null) return;
        foreach (var group in _leftPanels.GroupBy(l => l.text.font_size))
        {
            int width = kLeftColumnWidth;
            foreach (var (_, text) in group)
                width = Math.Max(width, (int)MathF.Ceiling(TextRenderer.MeasureBlock(text.text, text.font_size, FontStyle.Regular).X) + 4);
            foreach (var (panel, _) in group) panel.preferred_size_x = width;
        }
    }
}
