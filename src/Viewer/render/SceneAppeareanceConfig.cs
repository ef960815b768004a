namespace Viewer.Render;

/// <summary>Per-model look: one switch that draws every mesh of the model with its transparent materials.</summary>
public sealed class SceneAppeareanceConfig
{
    /// <summary>Read at draw time; changing it needs no rebuild.</summary>
    public bool TransparentModeEnabled;

    public T[] SelectRenderingMateriaslToUse<T>(T[] original_materials, T[] transparent_materials) =>
        TransparentModeEnabled ? transparent_materials : original_materials;
}
