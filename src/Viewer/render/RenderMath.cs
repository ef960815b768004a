using System.Runtime.CompilerServices;
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>Conversions between the stored records' boxes and matrices and the engine's (same memory layout).</summary>
internal static class RenderMath
{
    public static Matrix4x4 AsEngineMatrix(this SerializableMatrix4x4 m) => Unsafe.As<SerializableMatrix4x4, Matrix4x4>(ref m);
    public static Bounds AsEngineBounds(this SerializableBounds b) => new() { center = b.center, extents = b.extents };

    /// <summary>Box of a set of points (zero box when empty).</summary>
    public static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 lo = points[0], hi = points[0];
        for (int i = 1; i < points.Length; i++) { lo = Vector3.Min(lo, points[i]); hi = Vector3.Max(hi, points[i]); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        return b;
    }

    /// <summary>Determinant of the upper 3×3 part (the linear part of an affine matrix).</summary>
    public static float Determinant3x3(in Matrix4x4 m) =>
        m.m00 * (m.m11 * m.m22 - m.m12 * m.m21)
        - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20)
        + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    /// <summary>The matrix that carries normals: the inverse transpose of the linear part (the linear part when singular).</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m;
        linear.m03 = 0; linear.m13 = 0; linear.m23 = 0;
        linear.m30 = 0; linear.m31 = 0; linear.m32 = 0; linear.m33 = 1;
        var inv = linear.inverse;
        if (inv == Matrix4x4.zero) return linear;
        return inv.transpose;
    }

    /// <summary>
    /// Position along a Z-order curve through the cube of the box's largest side (21 bits per axis): points
    /// close on the curve are close in space. Points outside are clamped to it.
    /// </summary>
    public static ulong MortonKey(Vector3 p, Vector3 min, Vector3 size)
    {
        // One scale for all axes: a flat box must not give its thin axis as much weight as the long ones.
        float side = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        size = new Vector3(side);
        const float cells = (1 << 21) - 1;
        static ulong Axis(float v, float lo, float extent)
        {
            float t = extent > 0 ? (v - lo) / extent : 0;
            ulong x = (ulong)(Math.Clamp(float.IsNaN(t) ? 0 : t, 0f, 1f) * cells);
            // Spread 21 bits to every third bit.
            x &= 0x1fffff;
            x = (x | x << 32) & 0x1f00000000ffff;
            x = (x | x << 16) & 0x1f0000ff0000ff;
            x = (x | x << 8) & 0x100f00f00f00f00f;
            x = (x | x << 4) & 0x10c30c30c30c30c3;
            x = (x | x << 2) & 0x1249249249249249;
            return x;
        }
        return Axis(p.X, min.X, size.X) | Axis(p.Y, min.Y, size.Y) << 1 | Axis(p.Z, min.Z, size.Z) << 2;
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-20f ? v / len : v;
    }
}
