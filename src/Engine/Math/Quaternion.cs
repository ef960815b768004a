/*
 * Holds a rotation as four floats and converts to and from angle-axis, Euler, basis-vector and
 * direction-pair forms. In a product the right-hand rotation acts first: (a * b) * v turns v by b,
 * then by a. Euler relies on that order, and eulerAngles undoes it by reading entries of the
 * equivalent matrix, so the two must change together. LookRotation builds perpendicular axes and
 * passes them to FromBasis.
 */
namespace Engine;

/// <summary>
/// Rotation quaternion in the engine's left-handed, Y-up frame. Euler angles are degrees applied
/// Z first, then X, then Y (roll, pitch, yaw), which is what the viewer's camera formulas assume.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static readonly Quaternion identity = new(0, 0, 0, 1);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q into its rotation matrix and multiplies. Nothing is normalised here, so q must
    /// have unit length or the result is distorted.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.X + (xy - wz) * v.Y + (xz + wy) * v.Z,
            (xy + wz) * v.X + (1f - (xx + zz)) * v.Y + (yz - wx) * v.Z,
            (xz - wy) * v.X + (yz + wx) * v.Y + (1f - (xx + yy)) * v.Z);
    }

    /// <summary>
    /// For unit inputs of matching sign the dot is the cosine of half the angle between them, so
    /// rotations within about 0.16 degrees compare equal. Equals is exact instead, which keeps it
    /// consistent with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public readonly bool Equals(Quaternion other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:F5}, {y:F5}, {z:F5}, {w:F5})";

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(Dot(this, this));
            // default(Quaternion) is all zeros, not identity; this turns it into identity rather
            // than dividing by zero.
            return m < Mathf.Epsilon ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes this a true inverse for non-unit
        // input too.
        float n = Dot(q, q);
        if (n < Mathf.Epsilon) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion AngleAxis(float angleDeg, Vector3 axis)
    {
        axis = axis.Normalized();
        // Quaternions store the half angle: 90 degrees about Y gives (0, 0.7071, 0, 0.7071), which
        // turns +Z to +X.
        float half = angleDeg * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.UnitY) * AngleAxis(x, Vector3.UnitX) * AngleAxis(z, Vector3.UnitZ);
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (0..360) such that Euler(eulerAngles) gives this rotation.</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            var q = normalized;
            // Rotation matrix entries of q.
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            // m12 equals -sin(pitch); rounding can push it just past 1, where Asin would return
            // NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ex = MathF.Asin(sx);
            float ey, ez;
            // Near 90 degrees of pitch, cos(pitch) scales both arguments of each Atan2 below
            // towards zero, so yaw and roll can't be separated. The other branch sets roll to 0
            // and gives yaw the whole turn: Euler(90, 30, 10) reads back as (90, 20, 0).
            if (MathF.Abs(sx) < 0.99999f)
            {
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }
            // Asin limits pitch to -90..90 before wrapping, so angles may differ from those put
            // in: Euler(100, 0, 0) reads back as (80, 180, 180), the same rotation.
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
    }

    /// <summary>Rotation whose +Z looks along forward and whose +Y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = forward.Normalized();
        if (forward == Vector3.Zero) return identity;
        Vector3 right = Vector3.Cross(up, forward);
        // A zero up vector also lands here.
        if (right.LengthSquared() < 1e-12f)
        {
            // up parallel to forward: pick any perpendicular.
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
        }
        right = right.Normalized();
        // Already unit length, since forward and right are perpendicular unit vectors.
        Vector3 newUp = Vector3.Cross(forward, right);
        return FromBasis(right, newUp, forward);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Quaternion of the rotation matrix whose columns are the given axes.</summary>
    public static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.X, m10 = c0.Y, m20 = c0.Z;
        float m01 = c1.X, m11 = c1.Y, m21 = c1.Z;
        float m02 = c2.X, m12 = c2.Y, m22 = c2.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch divides by four times a component known to be large, avoiding a near-zero
        // divisor. A half turn about Y has trace -1 and w = 0, so the m11 branch takes it: s = 4,
        // giving (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = from.Normalized(); to = to.Normalized();
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f) return identity;
        // Opposite directions have a zero cross product, so any perpendicular axis serves for the
        // half turn; Y replaces X when from lies along X.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(from, to);
        // The cross product carries sin and w is 1 + cos, which normalises to the half angle: X to
        // Y gives (0, 0, 1, 1), a 90 degree turn about Z.
        return new Quaternion(c.X, c.Y, c.Z, 1f + d).normalized;
    }

}
