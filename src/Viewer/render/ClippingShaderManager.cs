using Engine;

namespace Viewer.Render;

/// <summary>What the clipping manager reaches every frame: a model's materials and property blocks.</summary>
public interface ISceneShaderStateTarget
{
    void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate updateMaterialShaderBlockDelegate);
    void ToggleMaterialShaderKeyword(SceneEngineRepresentation.ToggleMaterialShaderKeywordDelegate toggleMaterialShaderKeywordDelegate);
}

/// <summary>
/// The section plane: switches the clipping feature on every model material, sends the plane to every mesh's
/// property blocks, and tells picking which hits lie on the cut-away side (a·x + b·y + c·z + w &gt; 0).
/// </summary>
public sealed class ClippingShaderManager
{
    public bool enabled;
    public readonly int clipping_plane_shader_id = SceneEngineAssets.clip_plane_property_id;
    public Vector4 clipping_plane = new(0f, 1f, 0f, 0.5f);
    public bool needs_update;
    public bool needs_toogle_keyword;
    public bool toogle_keyword_value;

    public void SetEnabled(bool enabled)
    {
        this.enabled = enabled;
        toogle_keyword_value = enabled;
        needs_update = true;
        needs_toogle_keyword = true;
    }

    public void SetData(Vector4 clipping_plane)
    {
        var d = clipping_plane - this.clipping_plane;
        if (MathF.Abs(d.X) <= 1e-6f && MathF.Abs(d.Y) <= 1e-6f && MathF.Abs(d.Z) <= 1e-6f && MathF.Abs(d.W) <= 1e-6f) return;
        this.clipping_plane = clipping_plane;
        needs_update = true;
    }

    public void MarkNeedsUpdate()
    {
        if (enabled) needs_update = true;
    }

    public void Update(IEnumerable<ISceneShaderStateTarget?> scene_managers)
    {
        if (needs_toogle_keyword)
        {
            SceneEngineRepresentation.ToggleMaterialShaderKeywordDelegate toggle = toogle_keyword_value ? ToggleClippingFeatureON : ToggleClippingFeatureOFF;
            foreach (var sm in scene_managers) sm?.ToggleMaterialShaderKeyword(toggle);
            needs_toogle_keyword = false;
        }
        if (enabled && needs_update)
        {
            foreach (var sm in scene_managers) sm?.UpdateMaterialShaderBlock(UpdateMaterialShaderBlock);
            needs_update = false;
        }
    }

    public void UpdateMaterialShaderBlock(MaterialPropertyBlock material_properties) =>
        material_properties.SetVector(clipping_plane_shader_id, clipping_plane);

    public void ToggleClippingFeatureON(Material material)
    {
        material.EnableKeyword(SceneEngineAssets.ClippingPlaneKeyword);
        material.SetShaderPassEnabled(SceneEngineAssets.DepthNormalsPass, false);
    }

    public void ToggleClippingFeatureOFF(Material material)
    {
        material.DisableKeyword(SceneEngineAssets.ClippingPlaneKeyword);
        material.SetShaderPassEnabled(SceneEngineAssets.DepthNormalsPass, true);
    }

    /// <summary>Gives a material made or handed in while clipping may be on the current keyword state.</summary>
    public void ApplyCurrentKeyword(Material? material)
    {
        if (material == null) return;
        if (enabled) ToggleClippingFeatureON(material);
        else ToggleClippingFeatureOFF(material);
    }

    /// <summary>Whether a hit point lies on the cut-away side (a point on the plane is kept).</summary>
    public bool DiscardsPoint(Vector3 p) =>
        enabled && clipping_plane.X * p.X + clipping_plane.Y * p.Y + clipping_plane.Z * p.Z + clipping_plane.W > 0f;
}
