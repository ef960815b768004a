using System.Numerics;
using tlviewer;

namespace ContentServer.Pictures;

/// <summary>
/// A project's picture drawn from the boxes of its models' scene indexes: the boxes in an axonometric view
/// from above the front-right corner, lit from above, with drawn edges, on a sky gradient and a ground plate.
/// </summary>
public static class ProjectThumbnail
{
    public const int Size = 256;

    /// <summary>Boxes drawn at most (the largest first), so a huge model still draws in a moment.</summary>
    public const int MaxBoxes = 3000;

    // Camera from the front-right, 30° above the horizon; left-handed, Y up, like the scene indexes.
    private static readonly Vector3 ToCamera = Vector3.Normalize(new Vector3(MathF.Sin(Deg(-40)) * MathF.Cos(Deg(30)), MathF.Sin(Deg(30)), -MathF.Cos(Deg(-40)) * MathF.Cos(Deg(30))));
    private static readonly Vector3 Right = Vector3.Normalize(Vector3.Cross(ToCamera, Vector3.UnitY));
    private static readonly Vector3 Up = Vector3.Cross(Right, ToCamera);

    private static float Deg(float d) => d * MathF.PI / 180f;

    /// <summary>The boxes worth drawing of one index: those of nodes holding geometry (all nodes when none says so).</summary>
    public static IEnumerable<SerializableBounds> BoxesOf(PartitionedScene scene)
    {
        var nodes = scene.scene_nodes.Where(n => n != null && IsDrawable(n.bbox_wcs)).ToList();
        var withGeometry = nodes.Where(n => n.combined_geometry_node_groups.Count > 0 || n.instanced_geometries.Count > 0).ToList();
        return (withGeometry.Count > 0 ? withGeometry : nodes).Select(n => n.bbox_wcs);
    }

    private static bool IsDrawable(SerializableBounds b)
        => float.IsFinite(b.center.X) && float.IsFinite(b.center.Y) && float.IsFinite(b.center.Z)
           && float.IsFinite(b.extents.X) && float.IsFinite(b.extents.Y) && float.IsFinite(b.extents.Z)
           && b.extents.X >= 0 && b.extents.Y >= 0 && b.extents.Z >= 0 && b.extents.Length() > 0 && b.extents.Length() < 1e6f;

    /// <summary>The PNG picture of the boxes; null when there is nothing to draw.</summary>
    public static byte[]? Render(IEnumerable<SerializableBounds> boxes, int size = Size)
    {
        var list = boxes.Where(IsDrawable).OrderByDescending(b => b.extents.X * b.extents.Y + b.extents.Y * b.extents.Z + b.extents.X * b.extents.Z)
            .Take(MaxBoxes).ToList();
        if (list.Count == 0) return null;
        var all = list[0];
        foreach (var b in list) all.Encapsulate(b);

        var raster = new Raster(size, size);
        raster.Gradient(Raster.Rgb(0xc9dbea), Raster.Rgb(0xf2f5f8));

        // Ground plate a little larger than the footprint, under everything.
        float groundY = all.min.Y;
        var pad = new Vector3(all.extents.X, 0, all.extents.Z) * 0.35f + new Vector3(all.extents.Length() * 0.08f, 0, all.extents.Length() * 0.08f);
        Vector3 lo = all.min - pad, hi = all.max + pad;
        Vector3[] ground = { new(lo.X, groundY, lo.Z), new(hi.X, groundY, lo.Z), new(hi.X, groundY, hi.Z), new(lo.X, groundY, hi.Z) };

        // Fit the projected model (and most of the plate) into the picture with a margin.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        void Grow(Vector3 p) { var s = Project(p); minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X); minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y); }
        foreach (var c in Corners(all)) Grow(c);
        float margin = raster.Width * 0.12f;
        float k = MathF.Min((raster.Width - 2 * margin) / MathF.Max(maxX - minX, 1e-6f), (raster.Height - 2 * margin) / MathF.Max(maxY - minY, 1e-6f));
        var offset = new Vector2(raster.Width / 2f - (minX + maxX) / 2f * k, raster.Height / 2f + (minY + maxY) / 2f * k);
        Vector2 Screen(Vector3 p) { var s = Project(p); return new Vector2(offset.X + s.X * k, offset.Y - s.Y * k); }

        Span<Vector2> quad = stackalloc Vector2[4];
        Span<float> depths = stackalloc float[4];
        for (int i = 0; i < 4; i++) quad[i] = Screen(ground[i]);
        raster.FillConvex(quad, ReadOnlySpan<float>.Empty, Raster.Rgb(0xdfe3e6));

        var edge = Raster.Rgb(0x3c4650);
        float height = MathF.Max(all.size.Y, 1e-6f);
        foreach (var b in list)
        {
            // Higher parts a touch cooler, so floors read apart.
            float t = Math.Clamp((b.center.Y - all.min.Y) / height, 0, 1);
            var baseColor = Vector3.Lerp(Raster.Rgb(0xece6dc), Raster.Rgb(0xdde4ec), t);
            foreach (var (normal, corners) in Faces(b))
            {
                float facing = Vector3.Dot(normal, ToCamera);
                if (facing <= 1e-4f) continue;
                float light = normal.Y > 0.5f ? 1.0f : MathF.Abs(normal.X) > 0.5f ? 0.80f : 0.66f;
                for (int i = 0; i < 4; i++) { quad[i] = Screen(corners[i]); depths[i] = Vector3.Dot(corners[i], ToCamera) * k; }
                raster.FillConvex(quad, depths, baseColor * light, edge, raster.Pixel * 0.9f);
            }
        }
        return raster.ToPng();
    }

    private static Vector2 Project(Vector3 p) => new(Vector3.Dot(p, Right), Vector3.Dot(p, Up));

    private static Vector3[] Corners(SerializableBounds b)
    {
        Vector3 l = b.min, h = b.max;
        return new[] { new Vector3(l.X, l.Y, l.Z), new Vector3(h.X, l.Y, l.Z), new Vector3(h.X, l.Y, h.Z), new Vector3(l.X, l.Y, h.Z),
                       new Vector3(l.X, h.Y, l.Z), new Vector3(h.X, h.Y, l.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(l.X, h.Y, h.Z) };
    }

    private static IEnumerable<(Vector3 Normal, Vector3[] Corners)> Faces(SerializableBounds b)
    {
        var c = Corners(b);
        yield return (Vector3.UnitY, new[] { c[4], c[5], c[6], c[7] });
        yield return (-Vector3.UnitY, new[] { c[0], c[1], c[2], c[3] });
        yield return (Vector3.UnitX, new[] { c[1], c[2], c[6], c[5] });
        yield return (-Vector3.UnitX, new[] { c[0], c[3], c[7], c[4] });
        yield return (Vector3.UnitZ, new[] { c[3], c[2], c[6], c[7] });
        yield return (-Vector3.UnitZ, new[] { c[0], c[1], c[5], c[4] });
    }
}
