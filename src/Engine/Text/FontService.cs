using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Engine;

public enum FontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>Which font files serve each style, tried in order for every code point.</summary>
public sealed class FontServiceOptions
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuSansBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    public const string DejaVuSansOblique = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf";
    public const string NotoSansCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string NotoSansCjkBold = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    /// <summary>Pixel height the glyphs are rasterised at; drawing at other sizes scales them.</summary>
    public int AtlasPixelSize { get; set; } = 32;
    public int GlyphPadding { get; set; } = 2;
    /// <summary>Distance between baselines of consecutive lines, as a multiple of the text size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
    public List<string> Regular { get; set; } = new() { DejaVuSans, NotoSansCjk };
    public List<string> Bold { get; set; } = new() { DejaVuSansBold, NotoSansCjkBold, NotoSansCjk };
    public List<string> Italic { get; set; } = new() { DejaVuSansOblique, NotoSansCjk };
}

/// <summary>
/// Text measuring and drawing over raylib with fonts that cover Latin, Greek, Cyrillic, Chinese and Japanese.
/// Each font file gets a glyph atlas holding only the code points that texts have used so far; a text with new
/// code points rebuilds the atlas of the file that has them before it is measured or drawn. Positions are window
/// pixels of the top-left corner of the text, y downwards (raylib's 2D space). Main thread only.
/// Without a window the metrics still work (glyphs are rasterised on the CPU) and drawing does nothing.
/// </summary>
public sealed class FontService : IDisposable
{
    private const string kLogCategory = "fonts";
    private const int kReplacement = 0xFFFD;

    private static FontService? _shared;
    /// <summary>The process-wide service with the default fonts.</summary>
    public static FontService Shared => _shared ??= new FontService();

    private readonly FontServiceOptions _options;
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly List<FontFace>[] _chains = new List<FontFace>[3];
    private readonly HashSet<int> _missing = new();
    private bool _disposed;

    /// <summary>How many times an atlas was built (grows when new text appears).</summary>
    public int AtlasBuilds { get; private set; }

    public FontService(FontServiceOptions? options = null)
    {
        _options = options ?? new FontServiceOptions();
        _chains[(int)FontStyle.Regular] = LoadChain(_options.Regular);
        _chains[(int)FontStyle.Bold] = LoadChain(_options.Bold);
        _chains[(int)FontStyle.Italic] = LoadChain(_options.Italic);
        if (_chains[0].Count == 0) Log.Error("No font could be loaded: texts are drawn with the built-in font", kLogCategory);
    }

    public int AtlasPixelSize => _options.AtlasPixelSize;
    public float LineSpacing => _options.LineSpacing;

    /// <summary>Code points asked for that no font has; they are drawn as the replacement glyph.</summary>
    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    /// <summary>Names of the font files that were loaded for a style, in fallback order.</summary>
    public IReadOnlyList<string> FontFiles(FontStyle style) => Chain(style).Select(f => f.Name).ToList();

    /// <summary>True when some font of the style has a glyph for the code point.</summary>
    public bool Covers(int codepoint, FontStyle style = FontStyle.Regular) => FaceFor(codepoint, style) != null;

    /// <summary>True when the code point's glyph is in the current atlas of its font (for drawing when a window exists).</summary>
    public bool IsInAtlas(int codepoint, FontStyle style = FontStyle.Regular)
    {
        var face = FaceFor(codepoint, style);
        return face != null && !face.Dirty && face.Index.ContainsKey(codepoint) && (!WindowReady || face.HasTexture);
    }

    /// <summary>Makes sure every code point of the text is in the atlases (rebuilding those that lack some).</summary>
    public void Prepare(string? text, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || _disposed) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n' || cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            var face = FaceFor(cp, style);
            if (face == null)
            {
                if (_missing.Add(cp)) Log.Warning($"No font has a glyph for U+{cp:X4}", kLogCategory);
                face = FaceFor(kReplacement, style) ?? FaceFor('?', style);
                cp = face == null ? cp : (face.Codepoints.Contains(kReplacement) ? kReplacement : '?');
                if (face == null) continue;
            }
            if (face.Wanted.Add(cp)) face.Dirty = true;
        }
        foreach (var face in Chain(style))
            if (face.NeedsBuild(WindowReady)) Build(face);
    }

    /// <summary>Width of the widest line and the height of all lines, in pixels, at text size <paramref name="size"/>.</summary>
    public Vector2 MeasureText(string? text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        Prepare(text, style);
        float scale = size / _options.AtlasPixelSize;
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { width = Math.Max(width, line); line = 0; lines++; continue; }
            line += Advance(rune.Value, style) * scale;
        }
        width = Math.Max(width, line);
        return new Vector2(width, size + (lines - 1) * size * _options.LineSpacing);
    }

    public Vector2 MeasureText(string? text, float size, bool bold) => MeasureText(text, size, bold ? FontStyle.Bold : FontStyle.Regular);

    /// <summary>Draws the text with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public unsafe void DrawText(string? text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || !WindowReady || _disposed) return;
        Prepare(text, style);
        var tint = ToRaylib(color);
        if (Chain(style).Count == 0)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, size / 10, tint);
            return;
        }
        float scale = size / _options.AtlasPixelSize;
        float pad = _options.GlyphPadding;
        float x = topLeft.X, y = topLeft.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { x = topLeft.X; y += size * _options.LineSpacing; continue; }
            if (cp == '\r') continue;
            if (!Resolve(cp, style, out var face, out int index)) continue;
            var glyph = face.Glyphs[index];
            var rec = face.Recs[index];
            if (cp != ' ' && cp != '\t' && rec.Width > 0 && rec.Height > 0)
            {
                var src = new RlRectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new RlRectangle(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(face.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            x += GlyphAdvance(face, index, cp) * scale;
        }
    }

    public void DrawText(string? text, Vector2 topLeft, float size, Color color, bool bold) =>
        DrawText(text, topLeft, size, color, bold ? FontStyle.Bold : FontStyle.Regular);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var face in _faces.Values) face?.Release(WindowReady && RaylibWindow.ContextGeneration == face.TextureGeneration);
        if (ReferenceEquals(_shared, this)) _shared = null;
    }

    private static bool WindowReady => RaylibWindow.ContextGeneration > 0 && Raylib.IsWindowReady();

    private List<FontFace> Chain(FontStyle style)
    {
        int i = (int)style;
        var chain = i >= 0 && i < _chains.Length ? _chains[i] : _chains[0];
        return chain.Count > 0 ? chain : _chains[0];
    }

    private FontFace? FaceFor(int cp, FontStyle style)
    {
        foreach (var face in Chain(style)) if (face.Codepoints.Contains(cp)) return face;
        return null;
    }

    private bool Resolve(int cp, FontStyle style, out FontFace face, out int index)
    {
        if (cp == '\t') cp = ' ';
        var f = FaceFor(cp, style);
        if (f == null)
        {
            f = FaceFor(kReplacement, style) ?? FaceFor('?', style);
            cp = f != null && f.Codepoints.Contains(kReplacement) ? kReplacement : '?';
        }
        face = f!;
        index = -1;
        return f != null && f.Index.TryGetValue(cp, out index) && (f.HasTexture || !WindowReady);
    }

    private unsafe float Advance(int cp, FontStyle style)
    {
        if (Chain(style).Count == 0) return _options.AtlasPixelSize * 0.55f;
        int tabs = cp == '\t' ? 4 : 1;
        if (!Resolve(cp, style, out var face, out int index)) return 0;
        return GlyphAdvance(face, index, cp) * tabs;
    }

    private static unsafe float GlyphAdvance(FontFace face, int index, int cp)
    {
        var glyph = face.Glyphs[index];
        if (glyph.AdvanceX != 0) return glyph.AdvanceX;
        return face.Recs != null ? face.Recs[index].Width : glyph.Image.Width;
    }

    private List<FontFace> LoadChain(List<string> files)
    {
        var chain = new List<FontFace>();
        foreach (var file in files)
        {
            if (!_faces.TryGetValue(file, out var face)) _faces[file] = face = FontFace.Load(file);
            if (face != null && !chain.Contains(face)) chain.Add(face);
        }
        return chain;
    }

    private unsafe void Build(FontFace face)
    {
        face.Release(face.HasTexture && WindowReady && RaylibWindow.ContextGeneration == face.TextureGeneration);
        face.Dirty = false;
        var codepoints = face.Wanted.ToArray();
        if (codepoints.Length == 0) return;
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, face.Data.Length, _options.AtlasPixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Error("Font glyphs could not be rasterised: " + face.Name, kLogCategory);
            return;
        }
        face.Glyphs = glyphs;
        face.Count = codepoints.Length;
        for (int i = 0; i < codepoints.Length; i++) face.Index[glyphs[i].Value] = i;
        AtlasBuilds++;
        if (!WindowReady) return;

        face.TextureGeneration = RaylibWindow.ContextGeneration;
        RlRectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, _options.AtlasPixelSize, _options.GlyphPadding, 0);
        face.Recs = recs;
        face.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(face.Texture, TextureFilter.Bilinear);
        face.HasTexture = face.Texture.Id != 0;
        if (!face.HasTexture) Log.Error("Font atlas texture could not be created: " + face.Name, kLogCategory);
    }

    private static RlColor ToRaylib(Color c)
    {
        var k = c.Clamped;
        return new RlColor((byte)(k.r * 255 + 0.5f), (byte)(k.g * 255 + 0.5f), (byte)(k.b * 255 + 0.5f), (byte)(k.a * 255 + 0.5f));
    }

    /// <summary>One font file: its bytes (one face), its code points, and the atlas of the code points in use.</summary>
    private sealed unsafe class FontFace
    {
        public required string Name;
        public required byte[] Data;
        public required HashSet<int> Codepoints;
        public readonly SortedSet<int> Wanted = new();
        public readonly Dictionary<int, int> Index = new();
        public bool Dirty;
        public GlyphInfo* Glyphs;
        public RlRectangle* Recs;
        public int Count;
        public Raylib_cs.Texture2D Texture;
        public bool HasTexture;
        public int TextureGeneration;

        /// <summary>New code points, or a window whose context has no atlas of this font yet (none was made, or it
        /// belonged to a window that has since closed). A failed texture is not retried in the same context.</summary>
        public bool NeedsBuild(bool windowReady) =>
            Dirty || (windowReady && Wanted.Count > 0 && TextureGeneration != RaylibWindow.ContextGeneration);

        public static FontFace? Load(string path)
        {
            byte[]? bytes = Resources.LoadBytes("Fonts/" + Path.GetFileName(path));
            try
            {
                if (bytes == null && File.Exists(path)) bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Font file could not be read: " + path + ": " + e.Message, kLogCategory);
                return null;
            }
            if (bytes == null)
            {
                Log.Warning("Font file not found: " + path, kLogCategory);
                return null;
            }
            try
            {
                // Collections hold several faces; the first serves all the scripts we draw.
                var face = OpenTypeFile.ExtractFace(bytes, 0);
                return new FontFace { Name = path, Data = face, Codepoints = OpenTypeFile.ReadCodepoints(face) };
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or OverflowException)
            {
                Log.Warning("Font file is not a usable font: " + path + ": " + e.Message, kLogCategory);
                return null;
            }
        }

        /// <summary>Frees the atlas; the texture only while its GL context is current (a closed window took it along).</summary>
        public void Release(bool unloadTexture)
        {
            if (HasTexture && unloadTexture)
            {
                // Quads already batched still sample this texture; GL hands its id to the next atlas.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(Texture);
            }
            HasTexture = false;
            Texture = default;
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            Glyphs = null;
            if (Recs != null) Raylib.MemFree(Recs);
            Recs = null;
            Count = 0;
            Index.Clear();
        }
    }
}
