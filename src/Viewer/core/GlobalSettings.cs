/*
 * Gathers the viewer's appearance values in mutable public fields, many with a read-only property
 * that returns the field's current value. MakeGlobalSettings fills in the sizes that depend on the
 * kind of user interface but leaves the materials null. InitializeEngineMaterials then builds
 * those from the colour fields, and ApplySectionCapSettings copies the section fields into the
 * static SectionCaps. Both steps take copies, so changing a helper material's colour or a section
 * field later has no effect there until the matching step runs again.
 */
using Engine;

namespace Viewer.Core;

/// <summary>
/// Colours, UI sizes, fonts, layers, the shared helper materials and tuning constants of the viewer;
/// made once at start-up and read through <c>GlobalEnvironment.global_settings</c>. Colours keep the
/// values as written (some have alpha 255); the engine clamps components above 1 when drawing.
/// </summary>
public sealed class GlobalSettings
{
    public Color background_solid_color = Color.FromBytes(182, 208, 229);
    public Color background_gradient_color_top = Color.FromBytes(139, 208, 235);
    public Color background_gradient_color_bottom = Color.FromBytes(83, 83, 83);
    public Color impostor_color = new(255 / 255f, 242 / 255f, 0 / 255f, 0.08f);
    public int rotation_pivot_size_in_px = 32;
    public Color rotation_pivot_color = new(1, 0, 0, 1);
    public Color walk_mode_pivot_color = new(1, 0, 1, 0.6f);
    public Color zoom_rect_color = new(0.7f, 0.7f, 0.7f, 0.1f);
    public Color zoom_rect_edge_color = new(0, 0, 0, 1);
    public float animation_degrees_per_second_around_up_axis = 6f;
    public Color object_highlight_color = new(1, 0, 1, 0.5f);
    public Color default_toolbar_background_color = new(69 / 255f, 69 / 255f, 69 / 255f, 255);
    public Color default_panel_background_color = new(69 / 255f, 69 / 255f, 69 / 255f, 255);
    public Color default_panel_transparent_background_color = new(69 / 255f, 69 / 255f, 69 / 255f, 0);
    public Color bim_data_panel_background_color = new(51 / 255f, 68 / 255f, 76 / 255f, 245 / 255f);
    public Color bim_data_panel_header_background_color = new(51 / 255f, 68 / 255f, 76 / 255f, 250 / 255f);
    public int toolbar_default_padding = 10;
    public int toolbar_default_spacing;
    public int toolbar_button_preferred_size;
    public Color button_highlighted_color = new(0 / 255f, 151 / 255f, 193 / 255f, 1);
    public Color subtitle_panel_background_color = new(105 / 255f, 105 / 255f, 105 / 255f, 255);
    public int download_progress_bar_distance_from_top_screen;
    public int font_size_title_texts_in_dialogs;
    public int font_size_texts_in_dialogs;
    public Color default_font_color = new(1, 1, 1, 1);
    public Color spacer_light_color = new(1, 1, 1, 0.05f);
    /// <summary>Thickness of separator lines in lists and under dialog title bars, px.</summary>
    public int spacer_size = 1;
    public int min_font_size_axis = 15;
    public int max_font_size_axis = 30;
    public int check_button_size;
    public int slider_size;
    public int default_layer = 0;
    public int ui_layer = 5;
    public int axis_layer = 6;
    public float default_vr_canvas_follow_distance = 8f;
    /// <summary>
    /// Null until InitializeEngineMaterials has run, as are the six materials after it, so the
    /// matching properties return null before that.
    /// </summary>
    public Material? impostor_material;
    public Material? rotation_pivot_material;
    public Material? walk_mode_pivot_material;
    public Material? zoom_rect_material;
    public Material? zoom_rect_edge_material;
    public Material? object_highlight_material;
    public Material? sun_mesh_representative_points_material;
    /// <summary>Resource name of the UI font (any font with wide Unicode coverage serves).</summary>
    public string default_font = "Fonts/Arial Unicode MS";
    public double memory_cost_factor_binary_to_runtime = 1.05;
    /// <summary>Fill where the section plane cuts closed objects (and outline the cut edges).</summary>
    public bool section_caps = true;
    /// <summary>Colour of the section caps; alpha 0 gives each cap its object's colour, darkened by <see cref="section_cap_darkening"/>.</summary>
    public Color section_cap_color = new(0, 0, 0, 0);
    public float section_cap_darkening = 0.6f;
    public Color section_edge_color = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Runs after the field initialisers, so what it assigns wins over them. The virtual reality
    /// flag changes only the dialog font sizes, and only together with is_desktop_ui; without the
    /// desktop layout it is ignored.
    /// </summary>
    private GlobalSettings(bool is_desktop_ui, bool is_virtual_reality)
    {
        toolbar_default_spacing = is_desktop_ui ? 10 : 30;
        toolbar_button_preferred_size = is_desktop_ui ? 32 : 58;
        download_progress_bar_distance_from_top_screen = is_desktop_ui ? 10 : 100;
        font_size_texts_in_dialogs = is_desktop_ui ? (is_virtual_reality ? 20 : 14) : 26;
        // Derived from the text size, so it has to be set after it: 14 gives a title of 20, 20
        // gives 26 and 26 gives 32. Set earlier, it would read 0 and come out as 6 in each layout.
        font_size_title_texts_in_dialogs = font_size_texts_in_dialogs + 6;
        check_button_size = is_desktop_ui ? 20 : 35;
        slider_size = is_desktop_ui ? 20 : 40;
        // The configured choice is read here, so it has to be in GlobalEnvironment before the
        // settings are made. Null means that no choice was made and turns caps on; an explicit
        // false is kept, because ?? replaces null only.
        section_caps = GlobalEnvironment.configured_section_caps ?? true;
    }

    /// <summary>The settings for the kind of user interface; materials come later with <see cref="InitializeEngineMaterials"/>.</summary>
    public static GlobalSettings MakeGlobalSettings(bool is_desktop_ui, bool is_virtual_reality) => new(is_desktop_ui, is_virtual_reality);

    /// <summary>Creates the seven shared helper materials (needs <see cref="ShaderFactory.Initialize"/>).</summary>
    public void InitializeEngineMaterials()
    {
        // Each call makes new materials and replaces the fields; code that kept a material from an
        // earlier call goes on holding the old one.
        impostor_material = MakeMaterialFromColor(impostor_color, false, false);
        rotation_pivot_material = MakeMaterialFromColor(rotation_pivot_color, false, false);
        // The one helper here that is both unlit and double-sided, so its back faces are drawn as
        // well.
        walk_mode_pivot_material = MakeUnlitMaterialFromColor(walk_mode_pivot_color.r, walk_mode_pivot_color.g, walk_mode_pivot_color.b, walk_mode_pivot_color.a, true);
        zoom_rect_material = MakeMaterialFromColor(zoom_rect_color, false, false);
        zoom_rect_edge_material = MakeMaterialFromColor(zoom_rect_edge_color, false, false);
        // The true asks ShaderFactory for a shader that works with psnode geometry; the other
        // calls here pass false, and the unlit maker offers no such choice.
        object_highlight_material = MakeMaterialFromColor(object_highlight_color, true, false);
        // Has no colour field of its own: the blue is written here as components, with alpha 1, so
        // it takes the opaque shader.
        sun_mesh_representative_points_material = MakeMaterialFromColor(0 / 255f, 115 / 255f, 191 / 255f, 1f, false, false);
    }

    /// <summary>Hands the section settings to the renderer (at start-up and whenever they change).</summary>
    public void ApplySectionCapSettings()
    {
        // SectionCaps is static, so these values hold for the whole process and not for this
        // instance; the last call wins.
        SectionCaps.enabled = section_caps;
        SectionCaps.color = section_cap_color;
        SectionCaps.darken = section_cap_darkening;
        SectionCaps.edgeColor = section_edge_color;
    }

    private static Material MakeMaterialFromColor(Color c, bool node_geometry, bool double_sided) =>
        MakeMaterialFromColor(c.r, c.g, c.b, c.a, node_geometry, double_sided);

    /// <summary>A helper material: opaque shader only for alpha exactly 1, instancing on, overlay queue 4000.</summary>
    public static Material MakeMaterialFromColor(float r, float g, float b, float a, bool requires_shader_compatible_with_psnode_geometry, bool double_sided) =>
        Finish(new Material(ShaderFactory.ShaderForColor(r, g, b, a, requires_shader_compatible_with_psnode_geometry)), r, g, b, a, double_sided);

    /// <summary>
    /// Differs from MakeMaterialFromColor only in where the shader comes from; Finish treats both
    /// alike, so an unlit material also gets instancing and the overlay queue.
    /// </summary>
    public static Material MakeUnlitMaterialFromColor(float r, float g, float b, float a, bool double_sided) =>
        Finish(new Material(ShaderFactory.UnlitShaderForColor(r, g, b, a)), r, g, b, a, double_sided);

    /// <summary>
    /// Changes the material it is given and returns the same object, which lets both makers stay
    /// single expressions. The material should be newly created, since its colour, instancing and
    /// queue are overwritten.
    /// </summary>
    private static Material Finish(Material m, float r, float g, float b, float a, bool double_sided)
    {
        m.color = new Color(r, g, b, a);
        m.enableInstancing = true;
        // Set for opaque and see-through helpers alike, so the rotation pivot with alpha 1 lands
        // in the same queue as the impostor with alpha 0.08.
        m.renderQueue = 4000;
        // Cull mode 0 turns face culling off. A single-sided material keeps whatever its shader
        // declares.
        if (double_sided) m.SetFloat(MaterialDefinitionExtension.CullPropertyId, 0f);
        return m;
    }

    public Color CameraBackgroundSolidColor => background_solid_color;
    public Color CameraBackgroundGradientColorTop => background_gradient_color_top;
    public Color CameraBackgroundGradientColorBottom => background_gradient_color_bottom;
    public Material? ImpostorMaterial => impostor_material;
    public int PivotSizeInPixels => rotation_pivot_size_in_px;
    public Material? RotationPivotMaterial => rotation_pivot_material;
    public Material? WalkModePivotMaterial => walk_mode_pivot_material;
    public Material? ZoomRectMaterial => zoom_rect_material;
    public Material? ZoomRectEdgeMaterial => zoom_rect_edge_material;
    public Material? SunMeshRepresentativePoints => sun_mesh_representative_points_material;
    public Material? ObjectHighlightMaterial => object_highlight_material;
    public float AnimationDegressPerSecondAroundUpAxis => animation_degrees_per_second_around_up_axis;
    public float DefaultVRCanvasFollowDistance => default_vr_canvas_follow_distance;
    public string DefaultFont => default_font;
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
    public int MinFontSizeAxis => min_font_size_axis;
    public int MaxFontSizeAxis => max_font_size_axis;
    public int DefaultLayer => default_layer;
    public int UILayer => ui_layer;
    public int AxisLayer => axis_layer;
    public double MemoryCostFactorBinaryToRuntime => memory_cost_factor_binary_to_runtime;

    /// <summary>Names of layers 0, 5 and 6 (the engine's default and UI layers, and our axis layer).</summary>
    public static string DefaultLayerName => "Default";
    /// <summary>
    /// Has to name the same layer as ui_layer, 5, just as AxisLayerName goes with axis_layer, 6;
    /// changing a number without its name would split the two.
    /// </summary>
    public static string UILayerName => "UI";
    public static string AxisLayerName => "Axis";
}
