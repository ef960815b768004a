using System.Numerics;
using System.Text;

namespace ContentServer.Pictures;

/// <summary>
/// A user's picture when none was uploaded: the initials of name and last name in white on a colour picked
/// from the user id; a head-and-shoulders outline when the name has no letter this picture can draw.
/// </summary>
public static class UserAvatar
{
    public const int Size = 256;

    private static readonly int[] Palette = { 0x3b6ea5, 0x4f8a5b, 0x9a5b3f, 0x7a4f9a, 0x2f8a8a, 0xa5493b, 0x5d6b7a, 0x8a7a2f };

    /// <summary>Up to two upper-case letters or digits: the first of the name and of the last name (accents dropped).</summary>
    public static string Initials(string name, string lastname, string email)
    {
        var sb = new StringBuilder(2);
        foreach (var part in new[] { name, lastname })
        {
            char c = FirstDrawable(part);
            if (c != '\0') sb.Append(c);
        }
        // The address stands in only for a user without a name; a name in another script draws the outline instead.
        if (string.IsNullOrWhiteSpace(name) && string.IsNullOrWhiteSpace(lastname)) { char c = FirstDrawable(email); if (c != '\0') sb.Append(c); }
        return sb.ToString();
    }

    private static char FirstDrawable(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return '\0';
        // The first letter of the first word: "Émile" gives E; a name in another script gives nothing drawable.
        char up = char.ToUpperInvariant(s.Trim()[0]);
        if (Glyphs.ContainsKey(up)) return up;
        int i = Accented.IndexOf(up, StringComparison.Ordinal);
        return i >= 0 ? Unaccented[i] : '\0';
    }

    // Latin capitals with marks and the letter they are drawn as (the process runs without culture data, so no Unicode decomposition).
    private const string Accented = "ÀÁÂÃÄÅĀĂĄÇĆĈĊČĎĐÈÉÊËĒĔĖĘĚĜĞĠĢĤĦÌÍÎÏĨĪĬĮİĴĶĹĻĽĿŁÑŃŅŇÒÓÔÕÖØŌŎŐŔŖŘŚŜŞŠŢŤŦÙÚÛÜŨŪŬŮŰŲŴÝŸŶŹŻŽ";
    private const string Unaccented = "AAAAAAAAACCCCCDDEEEEEEEEEGGGGHHIIIIIIIIIJKLLLLLNNNNOOOOOOOOORRRSSSSTTTUUUUUUUUUUWYYYZZZ";

    public static byte[] Render(int userId, string name, string lastname, string email, int size = Size)
    {
        var raster = new Raster(size, size);
        var bg = Raster.Rgb(Palette[(int)((uint)userId % (uint)Palette.Length)]);
        raster.Gradient(bg * 1.08f, bg * 0.88f);
        string initials = Initials(name, lastname, email);
        var white = new Vector3(1, 1, 1);
        if (initials.Length == 0)
        {
            float w = raster.Width;
            raster.Disc(new Vector2(w * 0.5f, w * 0.40f), w * 0.17f, white * 0.92f);
            raster.Disc(new Vector2(w * 0.5f, w * 0.98f), w * 0.36f, white * 0.92f);
            return raster.ToPng();
        }
        // Stroked letters 4 × 6 units with round ends, the pair about half the picture wide.
        const float glyphW = 4, glyphH = 6, gap = 1.6f, stroke = 0.8f;
        float textW = initials.Length * glyphW + (initials.Length - 1) * gap;
        float unit = MathF.Min(raster.Width * 0.50f / (textW + stroke), raster.Height * 0.40f / (glyphH + stroke));
        float x0 = (raster.Width - textW * unit) / 2, y0 = (raster.Height - glyphH * unit) / 2;
        for (int g = 0; g < initials.Length; g++)
        {
            var origin = new Vector2(x0 + g * (glyphW + gap) * unit, y0);
            foreach (var line in Glyphs[initials[g]])
                for (int i = 0; i + 1 < line.Length; i++)
                    raster.Capsule(origin + line[i] * unit, origin + line[i + 1] * unit, stroke * unit / 2, white);
        }
        return raster.ToPng();
    }

    private static readonly Dictionary<char, Vector2[][]> Glyphs = BuildGlyphs();

    /// <summary>
    /// Each glyph: strokes separated by ';', each stroke points "x,y" (4 × 6 units, y down) or an elliptic arc
    /// "(cx cy rx ry from to)" in degrees (0 = right, 90 = down), joined in order.
    /// </summary>
    private static Dictionary<char, Vector2[][]> BuildGlyphs()
    {
        const string font = """
            A 0,6 2,0 4,6 ; 0.7,4 3.3,4
            B 0,3 0,0 2.4,0 (2.4 1.5 1.5 1.5 270 450) 0,3 2.5,3 (2.5 4.5 1.5 1.5 270 450) 0,6 0,3
            C (2 3 2 3 320 40)
            D 0,0 0,6 1.2,6 (1.2 3 2.8 3 90 -90) 0,0
            E 4,0 0,0 0,6 4,6 ; 0,3 3,3
            F 4,0 0,0 0,6 ; 0,3 3,3
            G (2 3 2 3 320 0) 2.2,3
            H 0,0 0,6 ; 4,0 4,6 ; 0,3 4,3
            I 2,0 2,6 ; 1,0 3,0 ; 1,6 3,6
            J 4,0 4,4.2 (2 4.2 2 1.8 0 180)
            K 0,0 0,6 ; 4,0 0,3.8 ; 1.3,2.7 4,6
            L 0,0 0,6 4,6
            M 0,6 0,0 2,4 4,0 4,6
            N 0,6 0,0 4,6 4,0
            O (2 3 2 3 0 360)
            P 0,6 0,0 2.4,0 (2.4 1.6 1.6 1.6 270 450) 0,3.2
            Q (2 3 2 3 0 360) ; 2.6,4.4 4,6.2
            R 0,6 0,0 2.4,0 (2.4 1.6 1.6 1.6 270 450) 0,3.2 ; 2.2,3.2 4,6
            S (2 1.5 1.9 1.5 330 90) (2 4.5 2 1.5 270 510)
            T 0,0 4,0 ; 2,0 2,6
            U 0,0 0,4 (2 4 2 2 180 0) 4,0
            V 0,0 2,6 4,0
            W 0,0 1,6 2,2.5 3,6 4,0
            X 0,0 4,6 ; 4,0 0,6
            Y 0,0 2,3 4,0 ; 2,3 2,6
            Z 0,0 4,0 0,6 4,6
            0 (2 3 1.8 3 0 360)
            1 1,1.2 2.2,0 2.2,6 ; 1,6 3.4,6
            2 (2 1.8 2 1.8 200 400) 0,6 4,6
            3 (2 1.6 1.9 1.6 210 450) (2 4.4 2 1.6 270 510)
            4 3,6 3,0 0,4.2 4,4.2
            5 4,0 0.4,0 0.2,2.9 (2 4.2 2 1.8 215 520)
            6 (2 4.2 2 1.8 0 360) ; (2.2 3.8 2.2 3.8 180 290)
            7 0,0 4,0 1.4,6
            8 (2 1.5 1.7 1.5 0 360) ; (2 4.5 2 1.5 0 360)
            9 (2 1.8 2 1.8 0 360) ; (1.8 2.2 2.2 3.8 0 110)
            """;
        var d = new Dictionary<char, Vector2[][]>();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var line in font.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var strokes = new List<Vector2[]>();
            foreach (var strokeText in line[2..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var points = new List<Vector2>();
                int i = 0;
                while (i < strokeText.Length)
                {
                    if (strokeText[i] == ' ') { i++; continue; }
                    if (strokeText[i] == '(')
                    {
                        int close = strokeText.IndexOf(')', i);
                        var a = strokeText[(i + 1)..close].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, inv)).ToArray();
                        int steps = Math.Max(4, (int)(MathF.Abs(a[5] - a[4]) / 10));
                        for (int k = 0; k <= steps; k++)
                        {
                            float angle = (a[4] + (a[5] - a[4]) * k / steps) * MathF.PI / 180;
                            points.Add(new Vector2(a[0] + a[2] * MathF.Cos(angle), a[1] + a[3] * MathF.Sin(angle)));
                        }
                        i = close + 1;
                        continue;
                    }
                    int end = strokeText.IndexOf(' ', i);
                    if (end < 0) end = strokeText.Length;
                    var xy = strokeText[i..end].Split(',');
                    points.Add(new Vector2(float.Parse(xy[0], inv), float.Parse(xy[1], inv)));
                    i = end;
                }
                strokes.Add(points.ToArray());
            }
            d[line[0]] = strokes.ToArray();
        }
        return d;
    }
}
