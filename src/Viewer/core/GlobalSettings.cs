using Engine;

namespace Viewer;

/// <summary>Colours, UI sizes, layers and tuning constants of the viewer; made once at start-up.</summary>
public sealed class GlobalSettings
{
    public Color background_solid_color = Color.FromBytes(182, 208, 229);
    public Color background_gradient_color_top = Color.FromBytes(139, 208, 235);
    public Color background_gradient_color_bottom = Color.FromBytes(83, 83, 83);
    public int default_layer = 0;
    public int ui_layer = 5;
    public int axis_layer = 6;
    public double memory_cost_factor_binary_to_runtime = 1.05;

    // UI look: colours, sizes (reference pixels of the canvas) and font sizes.
    public Color default_toolbar_background_color = Color.FromBytes(69, 69, 69, 255);
    public Color default_panel_background_color = Color.FromBytes(69, 69, 69, 255);
    public Color default_panel_transparent_background_color = Color.FromBytes(69, 69, 69, 0);
    public Color bim_data_panel_background_color = Color.FromBytes(51, 68, 76, 245);
    public Color bim_data_panel_header_background_color = Color.FromBytes(51, 68, 76, 250);
    public int toolbar_default_padding = 10;
    public int toolbar_default_spacing = 30;
    public int toolbar_button_preferred_size = 58;
    public Color button_highlighted_color = Color.FromBytes(0, 151, 193, 255);
    public Color subtitle_panel_background_color = Color.FromBytes(105, 105, 105, 255);
    public int download_progress_bar_distance_from_top_screen = 100;
    public int font_size_title_texts_in_dialogs = 32;
    public int font_size_texts_in_dialogs = 26;
    public Color default_font_color = new(1, 1, 1, 1);
    public Color spacer_light_color = new(1, 1, 1, 0.05f);
    /// <summary>Thickness of separator lines.</summary>
    public int spacer_size = 1;
    public int check_button_size = 35;
    public int slider_size = 40;
    public float default_vr_canvas_follow_distance = 8;
    /// <summary>Name of the UI font resource (the text service picks faces by style and script).</summary>
    public string default_font = "Fonts/Arial Unicode MS";

    public static GlobalSettings MakeGlobalSettings(bool is_desktop_ui, bool is_virtual_reality)
    {
        var s = new GlobalSettings();
        s.ApplyUISizes(is_desktop_ui, is_virtual_reality);
        return s;
    }

    /// <summary>The size set of the kind of user interface: desktop (mouse, large window) or touch.</summary>
    public void ApplyUISizes(bool is_desktop_ui, bool is_virtual_reality)
    {
        toolbar_default_spacing = is_desktop_ui ? 10 : 30;
        toolbar_button_preferred_size = is_desktop_ui ? 32 : 58;
        download_progress_bar_distance_from_top_screen = is_desktop_ui ? 10 : 100;
        font_size_texts_in_dialogs = is_desktop_ui ? (is_virtual_reality ? 20 : 14) : 26;
        font_size_title_texts_in_dialogs = font_size_texts_in_dialogs + 6;
        check_button_size = is_desktop_ui ? 20 : 35;
        slider_size = is_desktop_ui ? 20 : 40;
    }

    public int CheckButtonSize => check_button_size;
    public int SliderSize => slider_size;
    public int FontSizeTitleTextsInDialogs => font_size_title_texts_in_dialogs;
    public int FontSizeTextsInDialogs => font_size_texts_in_dialogs;
    public Color DefaultFontColor => default_font_color;
    public Color DefaultPanelBackgroundColor => default_panel_background_color;
    public Color DefaultTransparentPanelBackgroundColor => default_panel_transparent_background_color;
    public Color DefaultToolbarBackgroundColor => default_toolbar_background_color;
    public Color BimDataPanelBackgroundColor => bim_data_panel_background_color;
    public Color BimDataPanelHeaderBackgroundColor => bim_data_panel_header_background_color;
    public int ToolbarDefaultPadding => toolbar_default_padding;
    public int ToolbarDefaultSpacing => toolbar_default_spacing;
    public int DownloadProgressBarDistanceFromTopScreen => download_progress_bar_distance_from_top_screen;
    public int ToolbarButtonPreferredSize => toolbar_button_preferred_size;
    public Color SpacerLightColor => spacer_light_color;
    public Color ButtonHighlightedColor => button_highlighted_color;
    public Color SubtitlePanelBackgroundColor => subtitle_panel_background_color;
    public float DefaultVRCanvasFollowDistance => default_vr_canvas_follow_distance;
    public string DefaultFont => default_font;
    public void InitializeEngineMaterials() { }

    public Color CameraBackgroundSolidColor => background_solid_color;
    public int DefaultLayer => default_layer;
    public int UILayer => ui_layer;
    public int AxisLayer => axis_layer;
    public double MemoryCostFactorBinaryToRuntime => memory_cost_factor_binary_to_runtime;
    public static string DefaultLayerName => "Default";
    public static string UILayerName => "UI";
    public static string AxisLayerName => "Axis";
}
