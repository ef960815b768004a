namespace Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light; directional lights shine along their transform's +Z.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> _all = new();

    public LightType type = LightType.Directional;
    public LightShadows shadows = LightShadows.None;
    public Color color = Color.white;
    public float intensity = 1f;
    public int cullingMask = -1;
    public float shadowBias = 0.05f;
    public float shadowNormalBias = 0.4f;
    public float shadowStrength = 1f;

    public static IReadOnlyList<Light> allLights => _all;

    protected override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected override void OnDisable() => _all.Remove(this);
    protected override void OnDestroy() => _all.Remove(this);
}

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3 }

/// <summary>Scene-wide render settings.</summary>
public static class RenderSettings
{
    public static AmbientMode ambientMode = AmbientMode.Flat;
    public static Color ambientLight = new(0.4f, 0.4f, 0.4f, 1f);
    /// <summary>Distance from the camera up to which shadows are drawn.</summary>
    public static float shadowDistance = 150f;
    /// <summary>
    /// When set, the shadow map covers this world box (what casts and receives the shadows of interest) rather
    /// than the whole view up to the shadow distance, and is at least 2048² with filtered comparisons.
    /// </summary>
    public static Bounds? shadowFitBounds;
    public static int shadowCascades = 1;
    public static int qualityLevel = 2;
    public static readonly string[] qualityNames = { "Low", "Medium", "High" };
}
