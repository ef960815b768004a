/*
 * Supplies the value types for picking, culling-style distance tests and colouring: an
 * axis-aligned box, a ray, a plane, a colour and a 2D rectangle. Bounds stores only centre and
 * half sizes, and derives min and max from them on demand, so its growing methods work in corners
 * and convert back through SetMinMax. Ray and Plane pass directions through
 * VectorExtensions.Normalized, which lets ray distances and signed plane distances come out in
 * world units. All are mutable structs, so changing a copy leaves the source untouched.
 */
namespace Engine;

/// <summary>Axis-aligned box as centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// The centre is built from the extents just computed, so the order matters: min 2 and max 6
    /// give extents 2, then centre 4.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) * 0.5f; center = min + extents; }

    /// <summary>
    /// Both corners are read from the old box before SetMinMax overwrites it. A default box is a
    /// point at the origin, so growing one keeps the origin inside; start from a first real point
    /// instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.center - b.extents); Encapsulate(b.center + b.extents); }

    /// <summary>
    /// Faces count as inside on both ends, unlike Rect.Contains, which leaves out its upper edges.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>
    /// A point inside the box comes back unchanged, which makes SqrDistance 0 there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).LengthSquared();

    /// <summary>Slab test; distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The interval [tmin, tmax] starts as the whole line and is narrowed by one pair of faces
        // per axis. For a box from -1 to 1 and a ray from z = -5 along +Z, the z axis leaves [4,
        // 6], so the distance is 4.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector3 bmin = min, bmax = max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.origin.Get(i), d = ray.direction.Get(i);
            float lo = bmin.Get(i), hi = bmax.Get(i);
            // A ray parallel to this pair of faces can't be narrowed by it and would divide by
            // about zero, so only the origin's place between the faces decides.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // A negative direction component meets the high face first; swapping keeps t1 as entry
            // and t2 as exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // The whole interval lies behind the origin, so the box is missed.
        if (tmax < 0f) return false;
        distance = tmin > 0f ? tmin : 0f;
        return true;
    }
    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>The box of this box transformed by an affine matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(center);
        // Absolute matrix entries give the farthest reach of the turned box along each axis. A
        // cube with extents 0.5 turned 45° about Z gets X and Y extents of about 0.707, so
        // repeated transforms can keep enlarging the box.
        Vector3 e = new(
            MathF.Abs(m.m00) * extents.X + MathF.Abs(m.m01) * extents.Y + MathF.Abs(m.m02) * extents.Z,
            MathF.Abs(m.m10) * extents.X + MathF.Abs(m.m11) * extents.Y + MathF.Abs(m.m12) * extents.Z,
            MathF.Abs(m.m20) * extents.X + MathF.Abs(m.m21) * extents.Y + MathF.Abs(m.m22) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

public struct Ray
{
    public Vector3 origin;
    private Vector3 _direction;
    /// <summary>
    /// Lengths of 1e-5 or less normalize to a zero direction, and a default Ray has one too;
    /// IntersectRay then only tests whether the origin is inside.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = direction.Normalized(); }
    public Vector3 direction { readonly get => _direction; set => _direction = value.Normalized(); }
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>Plane n·p + d = 0; the positive side is where n points.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;
    public Plane(Vector3 inNormal, Vector3 inPoint) { normal = inNormal.Normalized(); distance = -Vector3.Dot(normal, inPoint); }
    /// <summary>
    /// Only the normal is rescaled, so d must already be given for the unit normal.
    /// </summary>
    public Plane(Vector3 inNormal, float d) { normal = inNormal.Normalized(); distance = d; }
    /// <summary>
    /// The order of the points sets the facing: (0,0,0), (1,0,0), (0,1,0) gives +Z, and swapping
    /// the last two gives -Z. Points on one line give a zero normal.
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) { normal = Vector3.Cross(b - a, c - a).Normalized(); distance = -Vector3.Dot(normal, a); }
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
}

/// <summary>Linear RGBA colour with float components.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color yellow = new(1, 0.92156863f, 0.015686275f, 1);
    /// <summary>From 0..255 components.</summary>
    public static Color FromBytes(float r, float g, float b, float a = 255f) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>Components clamped to [0, 1], as the GPU receives them.</summary>
    public readonly Color Clamped => new(Mathf.Clamp01(r), Mathf.Clamp01(g), Mathf.Clamp01(b), Mathf.Clamp01(a));
    public readonly Vector4 ToVector4() => new(r, g, b, a);
    /// <summary>
    /// Alpha is scaled along with the colour, and results may leave [0, 1] until Clamped is used.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// Left and lower edges are in, xMax and yMax are out, so a point on the border of two
    /// adjoining rectangles belongs to one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
