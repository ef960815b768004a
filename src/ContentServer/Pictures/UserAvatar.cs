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
        // 5 × 7 cells per glyph, one cell between glyphs, the pair about half the picture wide.
        int cols = initials.Length * 5 + (initials.Length - 1);
        float cell = MathF.Min(raster.Width * 0.56f / cols, raster.Height * 0.5f / 7);
        float x0 = (raster.Width - cols * cell) / 2, y0 = (raster.Height - 7 * cell) / 2;
        for (int g = 0; g < initials.Length; g++)
        {
            var rows = Glyphs[initials[g]];
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                    if (rows[r][c] == '#') raster.Rect(x0 + (g * 6 + c) * cell, y0 + r * cell, cell + 0.5f, cell + 0.5f, white);
        }
        return raster.ToPng();
    }

    private static readonly Dictionary<char, string[]> Glyphs = BuildGlyphs();

    private static Dictionary<char, string[]> BuildGlyphs()
    {
        const string font = """
            A .###. #...# #...# ##### #...# #...# #...#
            B ####. #...# #...# ####. #...# #...# ####.
            C .###. #...# #.... #.... #.... #...# .###.
            D ####. #...# #...# #...# #...# #...# ####.
            E ##### #.... #.... ####. #.... #.... #####
            F ##### #.... #.... ####. #.... #.... #....
            G .###. #...# #.... #.### #...# #...# .####
            H #...# #...# #...# ##### #...# #...# #...#
            I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
            J ..### ...#. ...#. ...#. ...#. #..#. .##..
            K #...# #..#. #.#.. ##... #.#.. #..#. #...#
            L #.... #.... #.... #.... #.... #.... #####
            M #...# ##.## #.#.# #.#.# #...# #...# #...#
            N #...# ##..# #.#.# #..## #...# #...# #...#
            O .###. #...# #...# #...# #...# #...# .###.
            P ####. #...# #...# ####. #.... #.... #....
            Q .###. #...# #...# #...# #.#.# #..#. .##.#
            R ####. #...# #...# ####. #.#.. #..#. #...#
            S .#### #.... #.... .###. ....# ....# ####.
            T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
            U #...# #...# #...# #...# #...# #...# .###.
            V #...# #...# #...# #...# #...# .#.#. ..#..
            W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.
            X #...# #...# .#.#. ..#.. .#.#. #...# #...#
            Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..
            Z ##### ....# ...#. ..#.. .#... #.... #####
            0 .###. #...# #..## #.#.# ##..# #...# .###.
            1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
            2 .###. #...# ....# ...#. ..#.. .#... #####
            3 ####. ....# ....# .###. ....# ....# ####.
            4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
            5 ##### #.... ####. ....# ....# #...# .###.
            6 .###. #.... #.... ####. #...# #...# .###.
            7 ##### ....# ...#. ..#.. .#... .#... .#...
            8 .###. #...# #...# .###. #...# #...# .###.
            9 .###. #...# #...# .#### ....# ....# .###.
            """;
        var d = new Dictionary<char, string[]>();
        foreach (var line in font.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            d[parts[0][0]] = parts[1..];
        }
        return d;
    }
}
