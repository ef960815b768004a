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

    public static GlobalSettings MakeGlobalSettings(bool is_desktop_ui, bool is_virtual_reality) => new();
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
