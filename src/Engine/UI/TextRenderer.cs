using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>Measures and draws text in pixels; the font service plugs in here.</summary>
public interface ITextBackend
{
    /// <summary>Width and height of one line at the given pixel size.</summary>
    Vector2 Measure(string text, float sizePx, FontStyle style);
    /// <summary>Draws one line with its top-left corner at a screen point (origin top-left).</summary>
    void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style);
}

/// <summary>The text seam of the UI: picks the window's font backend or, without a window, fixed metrics.</summary>
public static class TextRenderer
{
    private static ITextBackend? _explicit;
    private static RaylibTextBackend? _window;
    private static readonly ITextBackend _metrics = new FixedMetricsTextBackend();

    /// <summary>Replaces the backend (the font service); null returns to the built-in choice.</summary>
    public static ITextBackend? Backend { get => _explicit; set => _explicit = value; }

    public static ITextBackend Current
    {
        get
        {
            if (_explicit != null) return _explicit;
            if (Application.Backend is RaylibWindow && Raylib.IsWindowReady()) return _window ??= new RaylibTextBackend();
            _window = null;
            return _metrics;
        }
    }

    public static float LineHeight(float sizePx) => MathF.Ceiling(sizePx * 1.2f);
    public static Vector2 Measure(string text, float sizePx, FontStyle style) => Current.Measure(text ?? "", sizePx, style);

    /// <summary>Size of a multi-line block at a size in canvas units.</summary>
    public static Vector2 MeasureBlock(string text, float size, FontStyle style, float lineSpacing = 1)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(size));
        var lines = text.Split('\n');
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, Measure(l, size, style).X);
        return new Vector2(MathF.Ceiling(w), LineHeight(size) * lineSpacing * lines.Length);
    }

    public static bool IsWideScript(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);
}

/// <summary>Metrics without a window (logic tests): half an em per narrow character, a full em per wide one.</summary>
public sealed class FixedMetricsTextBackend : ITextBackend
{
    public Vector2 Measure(string text, float sizePx, FontStyle style)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += TextRenderer.IsWideScript(r.Value) ? sizePx : sizePx * 0.55f;
        if ((style & FontStyle.Bold) != 0) w *= 1.08f;
        return new Vector2(w, TextRenderer.LineHeight(sizePx));
    }
    public void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style) { }
}

/// <summary>
/// TTF text through the window: one atlas per face holding the code points in use (rebuilt when new
/// ones appear); Latin, Greek and Cyrillic from DejaVu Sans, Chinese, Japanese and Korean from Noto Sans CJK.
/// </summary>
internal sealed class RaylibTextBackend : ITextBackend
{
    private const int AtlasSize = 48;

    private sealed class Face
    {
        public byte[]? data;
        public string fileType = ".ttf";
        public readonly HashSet<int> codepoints = new();
        public Font font;
        public bool loaded;
        public bool dirty = true;
        /// <summary>Drawing size relative to the requested one, so faces with taller line boxes match the others' glyph size.</summary>
        public float scale = 1;
    }

    private readonly Dictionary<(FontStyle, bool), Face> _faces = new();

    private Face GetFace(FontStyle style, bool wide)
    {
        if (_faces.TryGetValue((style, wide), out var f)) return f;
        f = new Face();
        if (wide)
        {
            string file = (style & FontStyle.Bold) != 0 ? "NotoSansCJK-Bold" : "NotoSansCJK-Regular";
            var bytes = Resources.LoadBytes("Fonts/" + file) ?? ReadFirst($"/usr/share/fonts/opentype/noto/{file}.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");
            f.data = bytes != null ? TrueTypeCollection.FirstFace(bytes) : null;
            f.fileType = ".otf";
            f.scale = 1.22f;
        }
        else
        {
            string file = style switch { FontStyle.Bold => "DejaVuSans-Bold", FontStyle.Italic => "DejaVuSans-Oblique", FontStyle.BoldAndItalic => "DejaVuSans-BoldOblique", _ => "DejaVuSans" };
            f.data = Resources.LoadBytes("Fonts/" + file) ?? ReadFirst($"/usr/share/fonts/truetype/dejavu/{file}.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            for (int c = 32; c < 127; c++) f.codepoints.Add(c);
            for (int c = 160; c < 384; c++) f.codepoints.Add(c);
            for (int c = 0x400; c < 0x460; c++) f.codepoints.Add(c);
            f.codepoints.Add(0x2026); f.codepoints.Add(0x2013); f.codepoints.Add(0x2014); f.codepoints.Add(0x20AC);
        }
        _faces[(style, wide)] = f;
        return f;
    }

    private static byte[]? ReadFirst(params string[] paths)
    {
        foreach (var p in paths) if (File.Exists(p)) try { return File.ReadAllBytes(p); } catch (IOException) { }
        return null;
    }

    private unsafe Font FontFor(Face f)
    {
        if (!f.dirty && f.loaded) return f.font;
        f.dirty = false;
        if (f.data == null) return Raylib.GetFontDefault();
        if (f.loaded) Raylib.UnloadFont(f.font);
        var cps = f.codepoints.ToArray();
        fixed (byte* d = f.data)
        fixed (int* c = cps)
        {
            var type = Marshal.StringToHGlobalAnsi(f.fileType);
            try { f.font = Raylib.LoadFontFromMemory((sbyte*)type, d, f.data.Length, AtlasSize, c, cps.Length); }
            finally { Marshal.FreeHGlobal(type); }
        }
        f.loaded = f.font.Texture.Id != 0;
        if (!f.loaded) { f.data = null; return Raylib.GetFontDefault(); }
        Raylib.GenTextureMipmaps(ref f.font.Texture);
        Raylib.SetTextureFilter(f.font.Texture, TextureFilter.Trilinear);
        return f.font;
    }

    /// <summary>Splits a line into runs of one face each and makes sure each face holds the run's code points.</summary>
    private List<(string run, Face face)> Runs(string text, FontStyle style)
    {
        var runs = new List<(string, Face)>();
        var sb = new System.Text.StringBuilder();
        Face? current = null;
        foreach (var r in text.EnumerateRunes())
        {
            var face = GetFace(style, TextRenderer.IsWideScript(r.Value));
            if (face.codepoints.Add(r.Value)) face.dirty = true;
            if (current != null && face != current) { runs.Add((sb.ToString(), current)); sb.Clear(); }
            current = face;
            sb.Append(r.ToString());
        }
        if (current != null && sb.Length > 0) runs.Add((sb.ToString(), current));
        return runs;
    }

    public Vector2 Measure(string text, float sizePx, FontStyle style)
    {
        float w = 0;
        foreach (var (run, face) in Runs(text, style))
        {
            var font = FontFor(face);
            w += Raylib.MeasureTextEx(font, run, sizePx * face.scale, 0).X;
        }
        return new Vector2(w, TextRenderer.LineHeight(sizePx));
    }

    public void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style)
    {
        var c = new Raylib_cs.Color((byte)(color.r * 255 + 0.5f), (byte)(color.g * 255 + 0.5f), (byte)(color.b * 255 + 0.5f), (byte)(color.a * 255 + 0.5f));
        float x = topLeft.X;
        foreach (var (run, face) in Runs(text, style))
        {
            var font = FontFor(face);
            float px = sizePx * face.scale;
            float y = topLeft.Y + (TextRenderer.LineHeight(sizePx) - px) * 0.5f;
            Raylib.DrawTextEx(font, run, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), px, 0, c);
            x += Raylib.MeasureTextEx(font, run, px, 0).X;
        }
    }
}

/// <summary>Cuts the first face out of a font collection file as a standalone font file.</summary>
public static class TrueTypeCollection
{
    private static uint U32(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
    private static ushort U16(byte[] b, int o) => (ushort)(b[o] << 8 | b[o + 1]);

    /// <summary>The bytes unchanged when they are not a collection; null when the collection is malformed.</summary>
    public static byte[]? FirstFace(byte[] data)
    {
        if (data.Length < 12 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        try
        {
            int off = checked((int)U32(data, 12));
            int numTables = U16(data, off + 4);
            int headerLen = 12 + numTables * 16;
            long total = headerLen;
            for (int i = 0; i < numTables; i++) total += (U32(data, off + 12 + i * 16 + 12) + 3) & ~3u;
            if (total > int.MaxValue) return null;
            var outp = new byte[total];
            Array.Copy(data, off, outp, 0, 12);
            int pos = headerLen;
            for (int i = 0; i < numTables; i++)
            {
                int rec = off + 12 + i * 16;
                int tOff = checked((int)U32(data, rec + 8));
                int tLen = checked((int)U32(data, rec + 12));
                if (tOff < 0 || tLen < 0 || (long)tOff + tLen > data.Length) return null;
                Array.Copy(data, rec, outp, 12 + i * 16, 16);
                outp[12 + i * 16 + 8] = (byte)(pos >> 24); outp[12 + i * 16 + 9] = (byte)(pos >> 16);
                outp[12 + i * 16 + 10] = (byte)(pos >> 8); outp[12 + i * 16 + 11] = (byte)pos;
                Array.Copy(data, tOff, outp, pos, tLen);
                pos += (tLen + 3) & ~3;
            }
            return outp;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException) { return null; }
    }
}
