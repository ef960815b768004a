using System.Runtime.CompilerServices;
using Engine;
using tlviewer;

namespace Viewer;

/// <summary>Conversions between the stored records' boxes and matrices and the engine's (same memory layout).</summary>
internal static class RenderMath
{
    public static Matrix4x4 AsEngineMatrix(this SerializableMatrix4x4 m) => Unsafe.As<SerializableMatrix4x4, Matrix4x4>(ref m);
    public static SerializableMatrix4x4 AsStoredMatrix(this Matrix4x4 m) => Unsafe.As<Matrix4x4, SerializableMatrix4x4>(ref m);
    public static Bounds AsEngineBounds(this SerializableBounds b) => new() { center = b.center, extents = b.extents };
    public static SerializableBounds AsStoredBounds(this Bounds b) => new(b.center, b.extents);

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

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-20f ? v / len : v;
    }
}
