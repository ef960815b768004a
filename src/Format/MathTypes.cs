using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace tlviewer;

/// <summary>
/// Axis-aligned box as stored in bundles: centre and half sizes, in metres.
/// Kept free of engine types; the viewer converts it to its own bounds.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct SerializableBounds : IEquatable<SerializableBounds>
{
    public Vector3 center;
    public Vector3 extents;

    public SerializableBounds(Vector3 center, Vector3 extents)
    {
        this.center = center;
        this.extents = extents;
    }

    public static SerializableBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly Vector3 size => extents * 2f;

    /// <summary>Grows the box so it holds <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        var lo = Vector3.Min(min, point);
        var hi = Vector3.Max(max, point);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    /// <summary>Grows the box so it holds <paramref name="other"/>.</summary>
    public void Encapsulate(SerializableBounds other)
    {
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public readonly bool Equals(SerializableBounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is SerializableBounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(SerializableBounds a, SerializableBounds b) => a.Equals(b);
    public static bool operator !=(SerializableBounds a, SerializableBounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>
/// 4×4 float matrix as stored in bundles. Fields mRC (row, column); points are column vectors (p' = M·p);
/// memory order is column-major (m00, m10, m20, m30, m01, …), the same layout as the engine's matrix,
/// so the viewer can reinterpret it without copying element by element.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct SerializableMatrix4x4 : IEquatable<SerializableMatrix4x4>
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public static readonly SerializableMatrix4x4 identity = new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static readonly SerializableMatrix4x4 zero = new();

    public float this[int row, int col]
    {
        readonly get => this[row + col * 4];
        set => this[row + col * 4] = value;
    }

    /// <summary>Element by column-major position 0..15.</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index >= 16) throw new IndexOutOfRangeException("Invalid matrix index!");
            return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in m00), 16)[index];
        }
        set
        {
            if ((uint)index >= 16) throw new IndexOutOfRangeException("Invalid matrix index!");
            MemoryMarshal.CreateSpan(ref m00, 16)[index] = value;
        }
    }

    public static SerializableMatrix4x4 Translate(Vector3 t)
    {
        var m = identity;
        m.m03 = t.X; m.m13 = t.Y; m.m23 = t.Z;
        return m;
    }

    public static SerializableMatrix4x4 Scale(Vector3 s) => new() { m00 = s.X, m11 = s.Y, m22 = s.Z, m33 = 1 };

    /// <summary>Rotation matrix of a unit quaternion (System.Numerics layout x, y, z, w).</summary>
    public static SerializableMatrix4x4 Rotate(Quaternion q)
    {
        float x = q.X * 2f, y = q.Y * 2f, z = q.Z * 2f;
        float xx = q.X * x, yy = q.Y * y, zz = q.Z * z;
        float xy = q.X * y, xz = q.X * z, yz = q.Y * z;
        float wx = q.W * x, wy = q.W * y, wz = q.W * z;
        SerializableMatrix4x4 m;
        m.m00 = 1f - (yy + zz); m.m10 = xy + wz; m.m20 = xz - wy; m.m30 = 0f;
        m.m01 = xy - wz; m.m11 = 1f - (xx + zz); m.m21 = yz + wx; m.m31 = 0f;
        m.m02 = xz + wy; m.m12 = yz - wx; m.m22 = 1f - (xx + yy); m.m32 = 0f;
        m.m03 = 0f; m.m13 = 0f; m.m23 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>Translation × rotation × scale.</summary>
    public static SerializableMatrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s) => Translate(t) * Rotate(r) * Scale(s);

    public static SerializableMatrix4x4 operator *(SerializableMatrix4x4 a, SerializableMatrix4x4 b)
    {
        SerializableMatrix4x4 r = default;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    /// <summary>Affine transform of a point (the last row is taken as 0 0 0 1).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.X + m01 * p.Y + m02 * p.Z + m03,
        m10 * p.X + m11 * p.Y + m12 * p.Z + m13,
        m20 * p.X + m21 * p.Y + m22 * p.Z + m23);

    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);

    public readonly bool Equals(SerializableMatrix4x4 other)
    {
        for (int i = 0; i < 16; i++)
            if (!this[i].Equals(other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SerializableMatrix4x4 m && Equals(m);
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (int i = 0; i < 16; i++) h.Add(this[i]);
        return h.ToHashCode();
    }
    public static bool operator ==(SerializableMatrix4x4 a, SerializableMatrix4x4 b) => a.Equals(b);
    public static bool operator !=(SerializableMatrix4x4 a, SerializableMatrix4x4 b) => !a.Equals(b);
}

/// <summary>Box helpers on stored boxes.</summary>
public static class ExtBounds
{
    static readonly Vector3[] kCornerSigns =
    {
        new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
        new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1),
    };

    /// <summary>The 8 corners in the order (−,−,−), (+,−,−), (+,−,+), (−,−,+), (−,+,−), (+,+,−), (+,+,+), (−,+,+).</summary>
    public static Vector3[] BoundsToPointsExt(SerializableBounds box)
    {
        var corners = new Vector3[8];
        BoundsToPointsExt(box, corners);
        return corners;
    }

    /// <summary>Fills the caller's array of at least 8 entries with the corners (no allocation).</summary>
    public static void BoundsToPointsExt(SerializableBounds box, Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 8) throw new ArgumentException("corners needs 8 entries", nameof(corners));
        for (int i = 0; i < 8; i++) corners[i] = box.center + kCornerSigns[i] * box.extents;
    }

    /// <summary>Box of the transformed box: the centre as a point, extents_i = Σ_j |M(i,j)| × extents_j.</summary>
    public static SerializableBounds TransformBounds(SerializableBounds box, SerializableMatrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(box.center);
        var e = box.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.X + MathF.Abs(m.m01) * e.Y + MathF.Abs(m.m02) * e.Z,
            MathF.Abs(m.m10) * e.X + MathF.Abs(m.m11) * e.Y + MathF.Abs(m.m12) * e.Z,
            MathF.Abs(m.m20) * e.X + MathF.Abs(m.m21) * e.Y + MathF.Abs(m.m22) * e.Z);
        return new SerializableBounds(c, ext);
    }
}
