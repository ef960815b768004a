/*
 * Collects scalar helpers and small vector extensions that the geometry and matrix types build on.
 */
namespace Engine;

/// <summary>Float helpers in degrees, as the viewer's formulas expect.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    public static double Clamp(double v, double min, double max) => v < min ? min : (v > max ? max : v);
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    /// <summary>
    /// t is clamped, so the result doesn't run past a or b.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// The tolerance is relative: 1 and 1.0000005 match, while 0 and 1e-7 do not.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(-30, 360) is 330. The clamp catches rounding
    /// just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
}

public static class VectorExtensions
{
    public static Vector3 Normalized(this Vector3 v)
    {
        float m = v.Length();
        // Very short vectors become zero rather than being divided by a length near zero.
        return m > 1E-05f ? v / m : Vector3.Zero;
    }
    public static float Get(this Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index!") };
}
