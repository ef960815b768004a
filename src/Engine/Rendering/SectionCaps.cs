namespace Engine;

/// <summary>
/// How the section plane's cut is shown: where it cuts closed geometry the cut is filled (a cap) and the cut
/// edges are outlined. Read by the renderer every frame.
/// </summary>
public static class SectionCaps
{
    /// <summary>Fill the cuts of closed geometry and outline the cut edges.</summary>
    public static bool enabled = true;
    /// <summary>Colour of every cap; with alpha 0 each cap takes its object's colour, darkened.</summary>
    public static Color color = new(0, 0, 0, 0);
    /// <summary>Factor applied to an object's colour for its cap.</summary>
    public static float darken = 0.6f;
    /// <summary>Colour of the cut edges.</summary>
    public static Color edgeColor = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>Width of the cut edges in pixels.</summary>
    public static float edgeWidthPx = 1.5f;

    /// <summary>The cap colour for an object of that colour.</summary>
    public static Color CapColorFor(Color object_color)
    {
        if (color.a > 0) return new Color(color.r, color.g, color.b, 1);
        var c = object_color.Clamped;
        return new Color(c.r * darken, c.g * darken, c.b * darken, 1);
    }

    /// <summary>
    /// The polygon where a plane (n·p + w = 0) crosses a box, its corners in order around it (3 to 6 of them),
    /// written to <paramref name="corners"/>; 0 when the plane misses the box.
    /// </summary>
    public static int PlaneBoxPolygon(Vector3 n, float w, in Bounds box, Span<Vector3> corners)
    {
        Vector3 mn = box.min, mx = box.max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
        Span<float> d = stackalloc float[8];
        for (int i = 0; i < 8; i++) d[i] = Vector3.Dot(n, c[i]) + w;
        int count = 0;
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i) continue;
                if ((d[i] < 0) == (d[j] < 0)) continue;
                float t = d[i] / (d[i] - d[j]);
                if (count < corners.Length) corners[count++] = c[i] + (c[j] - c[i]) * t;
            }
        if (count < 3) return 0;
        // Order around the centre in the plane.
        var centre = Vector3.Zero;
        for (int i = 0; i < count; i++) centre += corners[i];
        centre /= count;
        var u = Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
        var v = Vector3.Cross(n, u);
        Span<float> angle = stackalloc float[count];
        for (int i = 0; i < count; i++) { var r = corners[i] - centre; angle[i] = MathF.Atan2(Vector3.Dot(r, v), Vector3.Dot(r, u)); }
        for (int i = 1; i < count; i++)
            for (int k = i; k > 0 && angle[k] < angle[k - 1]; k--)
            {
                (angle[k], angle[k - 1]) = (angle[k - 1], angle[k]);
                (corners[k], corners[k - 1]) = (corners[k - 1], corners[k]);
            }
        return count;
    }
}
