using Engine;

namespace Viewer.Render;

/// <summary>
/// How the feature edges stored with the meshes are drawn: one dark, slightly transparent material shared by
/// every model (the section plane's keyword is switched on it like on the model materials), and whether they
/// are drawn at all: as the quality level's preset says (on at medium and high) unless the command line says.
/// </summary>
public static class EdgeRendering
{
    /// <summary>The edges' colour: near black, partly transparent so they read as lines, not as ink.</summary>
    public static readonly Color kEdgeColor = new(0.08f, 0.09f, 0.11f, 0.6f);

    /// <summary>Set from the command line (--edges on|off); null follows the quality level.</summary>
    public static bool? enabled_override;

    /// <summary>Whether edges are drawn this frame.</summary>
    public static bool Enabled => enabled_override ?? QualitySettings.Current.featureEdges;

    private static Material? s_material;

    /// <summary>The shared edge material (made on first use).</summary>
    public static Material Material
    {
        get
        {
            if (s_material == null || s_material.IsDestroyed)
            {
                s_material = new Material(ShaderFactory.EdgesShader()) { name = "feature_edges", color = kEdgeColor };
                s_material.SetShaderPassEnabled(SceneEngineAssets.DepthNormalsPass, false);
            }
            return s_material;
        }
    }

    /// <summary>The edge material when it exists (the clipping switch touches nothing it would have to make).</summary>
    public static Material? ExistingMaterial => s_material is { IsDestroyed: false } m ? m : null;
}
