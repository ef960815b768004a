namespace Engine;

/// <summary>
/// Double-precision affine matrix (column vectors) used to compose world placements before the
/// camera position is taken out; only the camera-relative result goes to the GPU as floats.
/// </summary>
internal struct Matrix4x4d
{
    // Row-major storage of the top three rows; the last row is (0, 0, 0, 1).
    public double m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23;

    public static readonly Matrix4x4d identity = new() { m00 = 1, m11 = 1, m22 = 1 };

    public static Matrix4x4d From(in Matrix4x4 m) => new()
    {
        m00 = m.m00, m01 = m.m01, m02 = m.m02, m03 = m.m03,
        m10 = m.m10, m11 = m.m11, m12 = m.m12, m13 = m.m13,
        m20 = m.m20, m21 = m.m21, m22 = m.m22, m23 = m.m23,
    };

    public static Matrix4x4d TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        double x = q.x, y = q.y, z = q.z, w = q.w;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n > 0) { x /= n; y /= n; z /= n; w /= n; } else w = 1;
        double xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        return new Matrix4x4d
        {
            m00 = (1 - 2 * (yy + zz)) * s.X, m01 = 2 * (xy - wz) * s.Y, m02 = 2 * (xz + wy) * s.Z, m03 = t.X,
            m10 = 2 * (xy + wz) * s.X, m11 = (1 - 2 * (xx + zz)) * s.Y, m12 = 2 * (yz - wx) * s.Z, m13 = t.Y,
            m20 = 2 * (xz - wy) * s.X, m21 = 2 * (yz + wx) * s.Y, m22 = (1 - 2 * (xx + yy)) * s.Z, m23 = t.Z,
        };
    }

    public static Matrix4x4d operator *(in Matrix4x4d a, in Matrix4x4d b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23,
    };

    /// <summary>World placement of a transform, composed along its parents in double precision.</summary>
    public static Matrix4x4d World(Transform t)
    {
        var m = TRS(t.localPosition, t.localRotation, t.localScale);
        for (var p = t.parent; p != null; p = p.parent) m = TRS(p.localPosition, p.localRotation, p.localScale) * m;
        return m;
    }

    /// <summary>The float matrix with the given origin subtracted from the translation.</summary>
    public readonly Matrix4x4 RelativeTo(double ox, double oy, double oz) => new()
    {
        m00 = (float)m00, m01 = (float)m01, m02 = (float)m02, m03 = (float)(m03 - ox),
        m10 = (float)m10, m11 = (float)m11, m12 = (float)m12, m13 = (float)(m13 - oy),
        m20 = (float)m20, m21 = (float)m21, m22 = (float)m22, m23 = (float)(m23 - oz),
        m33 = 1,
    };
}
