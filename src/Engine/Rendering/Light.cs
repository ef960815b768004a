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
    public static AmbientMode ambientMode;
    public static Color ambientLight;
    /// <summary>Trilight ambient: from straight above, from the horizon and from straight below, blended by the normal's height.</summary>
    public static Color ambientSkyColor;
    public static Color ambientEquatorColor;
    public static Color ambientGroundColor;
    /// <summary>
    /// A fixed fill light travelling along <see cref="fillLightDirection"/> (world space), wrapped so that a face
    /// turned away from it still gets part of it: a face gets colour × intensity × (1 + cos)/2. Black is off.
    /// It casts no shadow and gives no highlight.
    /// </summary>
    public static Color fillLightColor;
    public static float fillLightIntensity;
    public static Vector3 fillLightDirection;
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

    static RenderSettings() => ResetLighting();

    /// <summary>The engine's default lights: a flat grey ambient and no fill light.</summary>
    public static void ResetLighting()
    {
        ambientMode = AmbientMode.Flat;
        ambientLight = new(0.4f, 0.4f, 0.4f, 1f);
        ambientSkyColor = ambientEquatorColor = ambientGroundColor = ambientLight;
        fillLightColor = Color.black;
        fillLightIntensity = 1f;
        fillLightDirection = new(0f, -1f, 0f);
    }
}
