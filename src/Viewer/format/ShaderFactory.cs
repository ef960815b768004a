namespace Viewer;

/// <summary>The table of model shaders by name.</summary>
public static class ShaderFactory
{
    public static bool Initialized { get; private set; }
    public static void Initialize() { Initialized = true; }
}
