using System.Numerics;
using StbImageWriteSharp;

namespace ContentServer.Pictures;

/// <summary>
/// A small software canvas for generated pictures: drawn at a multiple of the output size with a depth
/// buffer, then averaged down (antialiasing) and written as PNG.
/// </summary>
internal sealed class Raster
{
    private readonly int scale;
    private readonly Vector3[] color;
    private readonly float[] depth;

    public Raster(int width, int height, int supersample = 3)
    {
        if (width <= 0 || height <= 0 || supersample <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        OutputWidth = width; OutputHeight = height; scale = supersample;
        Width = width * supersample; Height = height * supersample;
        color = new Vector3[Width * Height];
        depth = new float[Width * Height];
        Array.Fill(depth, float.NegativeInfinity);
    }

    public int OutputWidth { get; }
    public int OutputHeight { get; }

    /// <summary>Size of the drawing surface (output size times the supersampling factor).</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>One output pixel in drawing units.</summary>
    public float Pixel => scale;

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Gradient(Vector3 top, Vector3 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Vector3.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            Array.Fill(color, c, y * Width, Width);
        }
    }

    /// <summary>
    /// Fills a convex polygon (drawing units, y down). With <paramref name="depths"/> (one per corner, larger is
    /// nearer) it is depth-tested and written; without, it is painted flat behind everything drawn with depth.
    /// Pixels within <paramref name="edgeWidth"/> of an edge take <paramref name="edgeColor"/>.
    /// </summary>
    public void FillConvex(ReadOnlySpan<Vector2> pts, ReadOnlySpan<float> depths, Vector3 fill, Vector3 edgeColor = default, float edgeWidth = 0)
    {
        int n = pts.Length;
        if (n < 3) return;
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross(pts[i], pts[(i + 1) % n]);
        if (MathF.Abs(area) < 1e-4f) return;
        float sign = MathF.Sign(area);

        // Depth as a plane over the screen: d = a·x + b·y + c, from the corners (least squares keeps it stable).
        bool tested = depths.Length == n;
        float da = 0, db = 0, dc = 0;
        if (tested && !DepthPlane(pts, depths, out da, out db, out dc)) return;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        Span<Vector2> edgeDir = stackalloc Vector2[n];
        Span<float> edgeLen = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var e = pts[(i + 1) % n] - pts[i];
            edgeLen[i] = e.Length();
            edgeDir[i] = edgeLen[i] > 0 ? e / edgeLen[i] : Vector2.Zero;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float nearestEdge = float.MaxValue;
                bool inside = true;
                for (int i = 0; i < n && inside; i++)
                {
                    // Signed distance to the edge line, positive inside.
                    float d = sign * Cross(edgeDir[i], p - pts[i]);
                    if (d < 0) inside = false;
                    else if (edgeLen[i] > 0) nearestEdge = MathF.Min(nearestEdge, d);
                }
                if (!inside) continue;
                int k = y * Width + x;
                if (tested)
                {
                    float z = da * p.X + db * p.Y + dc;
                    if (z <= depth[k]) continue;
                    depth[k] = z;
                }
                else if (depth[k] != float.NegativeInfinity) continue;
                color[k] = nearestEdge < edgeWidth ? edgeColor : fill;
            }
        }
    }

    /// <summary>A filled disc, painted over what is there (no depth).</summary>
    public void Disc(Vector2 centre, float radius, Vector3 fill)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(Width - 1, (int)(centre.X + radius) + 1);
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius * radius) color[y * Width + x] = fill;
    }

    /// <summary>A thick line with round ends (a stroke of a letter), painted over what is there (no depth).</summary>
    public void Capsule(Vector2 a, Vector2 b, float radius, Vector3 fill)
    {
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - radius)), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + radius) + 1);
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - radius)), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + radius) + 1);
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                if (Vector2.DistanceSquared(p, a + ab * t) <= radius * radius) color[y * Width + x] = fill;
            }
    }

    /// <summary>The picture averaged down to its output size, as opaque RGBA bytes (top row first).</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[OutputWidth * OutputHeight * 4];
        float inv = 1f / (scale * scale);
        for (int oy = 0; oy < OutputHeight; oy++)
            for (int ox = 0; ox < OutputWidth; ox++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < scale; sy++)
                    for (int sx = 0; sx < scale; sx++) sum += color[(oy * scale + sy) * Width + ox * scale + sx];
                sum = Vector3.Clamp(sum * inv, Vector3.Zero, Vector3.One) * 255f;
                int o = (oy * OutputWidth + ox) * 4;
                rgba[o] = (byte)MathF.Round(sum.X); rgba[o + 1] = (byte)MathF.Round(sum.Y); rgba[o + 2] = (byte)MathF.Round(sum.Z); rgba[o + 3] = 255;
            }
        return rgba;
    }

    public byte[] ToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToRgba(), OutputWidth, OutputHeight, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xff) / 255f, ((hex >> 8) & 0xff) / 255f, (hex & 0xff) / 255f);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool DepthPlane(ReadOnlySpan<Vector2> pts, ReadOnlySpan<float> depths, out float a, out float b, out float c)
    {
        // Normal equations of d = a·x + b·y + c over the corners.
        double sxx = 0, sxy = 0, syy = 0, sx = 0, sy = 0, sd = 0, sxd = 0, syd = 0; int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            double x = pts[i].X, y = pts[i].Y, d = depths[i];
            sxx += x * x; sxy += x * y; syy += y * y; sx += x; sy += y; sd += d; sxd += x * d; syd += y * d;
        }
        // Solved in double precision by Cramer's rule: drawing coordinates reach the thousands.
        double det = Det3(sxx, sxy, sx, sxy, syy, sy, sx, sy, n);
        if (Math.Abs(det) < 1e-9) { a = b = c = 0; return false; }
        a = (float)(Det3(sxd, sxy, sx, syd, syy, sy, sd, sy, n) / det);
        b = (float)(Det3(sxx, sxd, sx, sxy, syd, sy, sx, sd, n) / det);
        c = (float)(Det3(sxx, sxy, sxd, sxy, syy, syd, sx, sy, sd) / det);
        return true;
    }

    private static double Det3(double a, double b, double c, double d, double e, double f, double g, double h, double i)
        => a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
}
