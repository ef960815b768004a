/*
 * Builds, combines, inverts and takes apart the transforms that place objects and project them to
 * clip space. Translate, Rotate, Scale and TRS make affine matrices, which the point and direction
 * methods apply without touching the bottom row; Perspective results need the Vector4 product and
 * a divide by W afterwards. The flat indexer defines the storage order, and equality, hashing,
 * transposing and copying all go through it. Singular input gives fallback values instead of
 * exceptions: inverse returns zero and rotation returns identity.
 */
namespace Engine;

/// <summary>
/// 4×4 float matrix, fields mRC (row, column), column vectors: p' = M · p. Stored column-major
/// (m00, m10, m20, m30, m01, …) so it uploads to GL as it is.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public static readonly Matrix4x4 identity = new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static readonly Matrix4x4 zero = new();

    /// <summary>
    /// Maps to the flat index column by column: [1, 2] is 1 + 2 * 4 = 9, which is m12. Only the
    /// combined index is checked, so row must stay within 0..3 or it reaches into another column.
    /// </summary>
    public float this[int row, int col]
    {
        readonly get => this[row + col * 4];
        set => this[row + col * 4] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30, 4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32, 12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!")
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    /// <summary>
    /// Entry (row, column) is row of a times column of b, so a * b applied to a vector applies b
    /// first and a second. The order of the operands matters.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Keeps W as computed; after a perspective matrix the caller divides X, Y and Z by it to get
    /// normalized coordinates.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.X + m.m01 * v.Y + m.m02 * v.Z + m.m03 * v.W,
        m.m10 * v.X + m.m11 * v.Y + m.m12 * v.Z + m.m13 * v.W,
        m.m20 * v.X + m.m21 * v.Y + m.m22 * v.Z + m.m23 * v.W,
        m.m30 * v.X + m.m31 * v.Y + m.m32 * v.Z + m.m33 * v.W);

    /// <summary>Affine transform of a point (w = 1, no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.X + m01 * p.Y + m02 * p.Z + m03,
        m10 * p.X + m11 * p.Y + m12 * p.Z + m13,
        m20 * p.X + m21 * p.Y + m22 * p.Z + m23);

    /// <summary>Transform of a direction (w = 0).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);

    public readonly Vector3 GetPosition() => new(m03, m13, m23);
    /// <summary>
    /// Scale is read as the lengths of the first three columns, so signs are lost: a matrix scaled
    /// by (-1, 1, 1) reports (1, 1, 1).
    /// </summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).Length(), new Vector3(m01, m11, m21).Length(), new Vector3(m02, m12, m22).Length());
    public readonly Quaternion rotation
    {
        get
        {
            var s = lossyScale;
            // A collapsed axis has no direction left and would divide by zero below, so identity
            // stands in for the rotation.
            if (s.X == 0 || s.Y == 0 || s.Z == 0) return Quaternion.identity;
            return Quaternion.FromBasis(new Vector3(m00, m10, m20) / s.X, new Vector3(m01, m11, m21) / s.Y, new Vector3(m02, m12, m22) / s.Z);
        }
    }

    public static Matrix4x4 Translate(Vector3 t) { var m = identity; m.m03 = t.X; m.m13 = t.Y; m.m23 = t.Z; return m; }
    public static Matrix4x4 Scale(Vector3 s) { var m = identity; m.m00 = s.X; m.m11 = s.Y; m.m22 = s.Z; return m; }
    /// <summary>
    /// Expects a unit quaternion; another length would bring scaling or skew into the result. For
    /// 90° about Z, z and w are about 0.7071, so zz and wz are 1, giving m00 = 0 and m10 = 1: the X
    /// axis turns to +Y.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m = identity;
        m.m00 = 1f - (yy + zz); m.m01 = xy - wz; m.m02 = xz + wy;
        m.m10 = xy + wz; m.m11 = 1f - (xx + zz); m.m12 = yz - wx;
        m.m20 = xz - wy; m.m21 = yz + wx; m.m22 = 1f - (xx + yy);
        return m;
    }
    /// <summary>
    /// Equals Translate(t) * Rotate(q) * Scale(s) without the two full products. Scaling the
    /// columns makes scale act first, then rotation, then the move: with t = (10, 0, 0), no
    /// rotation and scale 2, the point (1, 0, 0) lands at (12, 0, 0).
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        var m = Rotate(q);
        m.m00 *= s.X; m.m10 *= s.X; m.m20 *= s.X;
        m.m01 *= s.Y; m.m11 *= s.Y; m.m21 *= s.Y;
        m.m02 *= s.Z; m.m12 *= s.Z; m.m22 *= s.Z;
        m.m03 = t.X; m.m13 = t.Y; m.m23 = t.Z;
        return m;
    }

    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 r = default;
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) r[i, j] = this[j, i];
            return r;
        }
    }

    public readonly float determinant
    {
        get
        {
            // The s values are the 2×2 determinants of the top two rows and the c values those of
            // the bottom two. Each s is paired with the c of the remaining two columns. For
            // Scale(2, 3, 4), s0 = 6 and c5 = 4 are the only pair that counts, giving 24.
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>General inverse; the zero matrix when singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Same 2×2 determinants as in the determinant property, kept in locals because the
            // sixteen entries below reuse them.
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // The limit is absolute, so tiny scales count as singular too: a uniform scale of
            // 1e-11 has a determinant near 1e-33 and returns zero. Callers can compare the result
            // with zero to detect this.
            if (MathF.Abs(det) < 1e-30f) return zero;
            float id = 1f / det;
            Matrix4x4 r;
            // Each entry is a signed 3×3 cofactor, already transposed, divided by the determinant.
            // For Scale(2, 3, 4), m00 is 3 * 4 / 24 = 0.5.
            r.m00 = (m11 * c5 - m12 * c4 + m13 * c3) * id;
            r.m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * id;
            r.m02 = (m31 * s5 - m32 * s4 + m33 * s3) * id;
            r.m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * id;
            r.m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * id;
            r.m11 = (m00 * c5 - m02 * c2 + m03 * c1) * id;
            r.m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * id;
            r.m13 = (m20 * s5 - m22 * s2 + m23 * s1) * id;
            r.m20 = (m10 * c4 - m11 * c2 + m13 * c0) * id;
            r.m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * id;
            r.m22 = (m30 * s4 - m31 * s2 + m33 * s0) * id;
            r.m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * id;
            r.m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * id;
            r.m31 = (m00 * c3 - m01 * c1 + m02 * c0) * id;
            r.m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * id;
            r.m33 = (m20 * s3 - m21 * s1 + m22 * s0) * id;
            return r;
        }
    }

    /// <summary>
    /// The comparison is exact, so a matrix multiplied by its inverse may fail it through rounding.
    /// </summary>
    public readonly bool isIdentity => Equals(identity);

    /// <summary>Left-handed perspective (camera looks along +Z) into GL clip space, depth -1..1.</summary>
    public static Matrix4x4 Perspective(float fovYDeg, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90° gives 1, and a narrower angle gives a larger
        // factor and so a larger image.
        float f = 1f / MathF.Tan(fovYDeg * Mathf.Deg2Rad * 0.5f);
        Matrix4x4 m = zero;
        m.m00 = f / aspect;
        m.m11 = f;
        // These two terms send near to -1 and far to 1 after the divide. With near 1 and far 3
        // they are 2 and -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3 = 1. Near and far must
        // differ.
        m.m22 = (far + near) / (far - near);
        m.m23 = -2f * far * near / (far - near);
        // Copies view-space z into W, so the later divide shrinks distant things; m33 stays 0 from
        // the zero matrix.
        m.m32 = 1f;
        return m;
    }

    /// <summary>Left-handed orthographic projection into GL clip space.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        Matrix4x4 m = identity;
        // Each axis is scaled to a width of 2, then shifted to centre on 0. With left 0 and right
        // 800, m00 is 0.0025 and m03 is -1, so x = 400 maps to 0. Opposite sides must differ; W
        // stays 1.
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = 2f / (far - near);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(far + near) / (far - near);
        return m;
    }

    public readonly bool Equals(Matrix4x4 o)
    {
        // Exact float comparison without tolerance; a matrix holding NaN is not equal even to
        // itself.
        for (int i = 0; i < 16; i++) if (this[i] != o[i]) return false;
        return true;
    }
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (int i = 0; i < 16; i++) h.Add(this[i]);
        return h.ToHashCode();
    }
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly void CopyTo(Span<float> dst)
    {
        // Writes column by column, so translation lands in elements 12 to 14. The span needs room
        // for at least 16 floats; a shorter one throws after the elements that fit have been
        // written.
        for (int i = 0; i < 16; i++) dst[i] = this[i];
    }
}
