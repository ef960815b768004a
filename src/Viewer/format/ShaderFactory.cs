using Engine;

namespace Viewer.Format;

/// <summary>
/// The model and helper shaders by name. The node-geometry shaders read the per-object visibility
/// array "_tl_visible_submeshes" indexed by texture channel 1; the general ones are for helpers.
/// </summary>
public static class ShaderFactory
{
    public const string kStandardShaderName = "Tolvane Toolkit/Standard";
    public const string kTransparentShaderName = "Tolvane Toolkit/Transparent";
    public const string kGeneralStandardShaderName = "Tolvane Toolkit/GeneralStandard";
    public const string kGeneralTransparentShaderName = "Tolvane Toolkit/GeneralTransparent";
    public const string kUnlitShaderName = "Tolvane Toolkit/Standard Unlit";
    public const string kUnlitTransparentShaderName = "Tolvane Toolkit/Standard UnlitTransparent";
    public const string kSpritesShaderName = "Sprites/Default";
    public const string kEdgesShaderName = "Tolvane Toolkit/Edges";
    /// <summary>Share of its distance by which an edge is drawn nearer than the faces it lies on.</summary>
    public const float kEdgeDepthOffset = 0.0015f;
    /// <summary>
    /// Objects smaller than this on screen (box diagonal, pixels) are drawn without edges: their lines would
    /// only darken them, and on software GL every line costs vertex shading.
    /// </summary>
    public const float kEdgeMinScreenPixels = 24f;
    public const string kVisibleSubmeshesPropertyName = "_tl_visible_submeshes";

    /// <summary>Engine property id of "_tl_visible_submeshes"; −1 until <see cref="Initialize"/>.</summary>
    public static int visible_submeshes_property_id = -1;
    public static bool Initialized { get; private set; }

    /// <summary>Registers the viewer's shaders with the engine and looks the visibility property up.</summary>
    public static void Initialize()
    {
        Shader.Register(kStandardShaderName, new ShaderDescription { Lit = true, PerObjectVisibility = true });
        Shader.Register(kTransparentShaderName, new ShaderDescription { Lit = true, PerObjectVisibility = true, Blend = true, ZWrite = false, RenderQueue = 3000 });
        Shader.Register(kGeneralStandardShaderName, new ShaderDescription { Lit = true });
        Shader.Register(kGeneralTransparentShaderName, new ShaderDescription { Lit = true, Blend = true, ZWrite = false, RenderQueue = 3000 });
        Shader.Register(kUnlitShaderName, new ShaderDescription { Lit = false });
        Shader.Register(kUnlitTransparentShaderName, new ShaderDescription { Lit = false, Blend = true, ZWrite = false, RenderQueue = 3000 });
        // Feature edges: after the opaque geometry (blended over it, no depth writes) and before the transparent queue.
        Shader.Register(kEdgesShaderName, new ShaderDescription { Lit = false, PerObjectVisibility = true, Blend = true, ZWrite = false, RenderQueue = 2450,
            CastsShadows = false, DepthOffset = kEdgeDepthOffset, MinScreenPixels = kEdgeMinScreenPixels });
        visible_submeshes_property_id = Shader.PropertyToID(kVisibleSubmeshesPropertyName);
        Initialized = true;
    }

    private static Shader Get(string name)
    {
        if (!Initialized) Initialize();
        return Shader.Find(name) ?? throw new InvalidOperationException("Shader not found: " + name);
    }

    /// <summary>Alpha exactly 1 gives an opaque shader, any other alpha a transparent one.</summary>
    public static Shader ShaderForColor(float r, float g, float b, float a, bool requires_shader_compatible_with_psnode_geometry)
    {
        bool opaque = a == 1f;
        if (requires_shader_compatible_with_psnode_geometry) return Get(opaque ? kStandardShaderName : kTransparentShaderName);
        return Get(opaque ? kGeneralStandardShaderName : kGeneralTransparentShaderName);
    }

    public static Shader UnlitShaderForColor(float r, float g, float b, float a) => Get(a == 1f ? kUnlitShaderName : kUnlitTransparentShaderName);

    public static Shader OpaqueShader() => Get(kStandardShaderName);
    public static Shader TransparentShader() => Get(kTransparentShaderName);
    public static Shader UnlitShader() => Get(kUnlitShaderName);
    public static Shader SpritesShader() => Get(kSpritesShaderName);
    public static Shader EdgesShader() => Get(kEdgesShaderName);
}
