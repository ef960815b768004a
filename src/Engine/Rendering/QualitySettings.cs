namespace Engine;

/// <summary>What one quality level sets in the renderer.</summary>
/// <param name="name">English name of the level (logs).</param>
/// <param name="shadowMapSize">Side of the shadow map in texels.</param>
/// <param name="shadowFilterTaps">Shadow-map comparisons per pixel: 1 (one filtered tap), 4 (2 × 2) or 9 (3 × 3).</param>
/// <param name="featureEdges">Whether the models' feature edges are drawn.</param>
/// <param name="antialiasing">Whether the 3D picture gets the antialiasing pass (<see cref="PostAntialiasing"/>).</param>
public readonly record struct QualityPreset(string name, int shadowMapSize, int shadowFilterTaps, bool featureEdges, bool antialiasing);

/// <summary>
/// The rendering quality levels 1 (low), 2 (medium) and 3 (high). A level is a preset of the renderer's
/// settings; a change takes effect with the next frame drawn.
/// </summary>
public static class QualitySettings
{
    public const int kLow = 1, kMedium = 2, kHigh = 3;

    public static readonly QualityPreset[] Presets =
    {
        new("Low", 1024, 1, false, false),
        new("Medium", 2048, 4, true, true),
        new("High", 4096, 9, true, true),
    };

    /// <summary>The level in use (1 to 3).</summary>
    public static int GetQualityLevel() => RenderSettings.qualityLevel;

    /// <summary>The preset of the level in use.</summary>
    public static QualityPreset Current => Presets[Math.Clamp(RenderSettings.qualityLevel, kLow, kHigh) - 1];

    /// <summary>
    /// Switches to a level; values outside 1 to 3 are brought to the nearest level. Every setting of a preset
    /// is cheap to change here (the shadow map is made again at its new size on the next frame), so
    /// <paramref name="applyExpensiveChanges"/> changes nothing; it is kept for callers that ask for it.
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(level, kLow, kHigh);
        if (clamped != level) Log.Warning("Quality level out of range, using " + clamped + ": " + level);
        RenderSettings.qualityLevel = clamped;
    }
}
