using System.Text;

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
/// Each font file gets glyph atlases holding only the code points that texts have used so far: a text with new
/// code points adds a small atlas page with just those before it is measured or drawn, and every few pages the
/// pages are merged into one, so growing costs about the new glyphs, not all of them. Positions are window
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

    /// <summary>How many atlas pages were built so far (new text adds pages; merging builds one more).</summary>
    public int AtlasBuilds { get; private set; }

    public FontService(FontServiceOptions? options = null)
    {
        _options = options ?? new FontServiceOptions();
        _chains[(int)FontStyle.Regular] = LoadChain(_options.Regular);
        _chains[(int)FontStyle.Bold] = LoadChain(_options.Bold);
        _chains[(int)FontStyle.Italic] = LoadChain(_options.Italic);
        if (_chains[0].Count == 0) Log.Error("No font could be loaded: texts are drawn with the built-in font", kLogCategory);
        MatchIdeographsToLatinCapitals();
    }

    public int AtlasPixelSize => _options.AtlasPixelSize;
    public float LineSpacing => _options.LineSpacing;

    /// <summary>Code points asked for that no font has; they are drawn as the replacement glyph.</summary>
    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    /// <summary>Names of the font files that were loaded for a style, in fallback order.</summary>
    public IReadOnlyList<string> FontFiles(FontStyle style) => Chain(style).Select(f => f.Name).ToList();

    /// <summary>True when some font of the style has a glyph for the code point.</summary>
    public bool Covers(int codepoint, FontStyle style = FontStyle.Regular) => FaceFor(codepoint, style) != null;

    /// <summary>True when the code point's glyph is in a current atlas of its font (with a texture when a window exists).</summary>
    public bool IsInAtlas(int codepoint, FontStyle style = FontStyle.Regular)
    {
        var face = FaceFor(codepoint, style);
        if (face == null || face.Pending.Contains(codepoint) || !face.Index.TryGetValue(codepoint, out var slot)) return false;
        return !WindowReady || (slot.page.HasTexture && face.TextureGeneration == RaylibFonts.ContextGeneration);
    }

    /// <summary>Number of atlas pages the fonts of a style hold now.</summary>
    public int AtlasPages(FontStyle style = FontStyle.Regular) => Chain(style).Sum(f => f.Pages.Count);

    /// <summary>Makes sure every code point of the text is in the atlases (adding pages for those that are not).</summary>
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
                if (face == null) continue;
                cp = face.Codepoints.Contains(kReplacement) ? kReplacement : '?';
            }
            if (face.Wanted.Count == 0) SeedPrintableAscii(face, style);
            if (face.Wanted.Add(cp)) face.Pending.Add(cp);
        }
        bool window = WindowReady;
        foreach (var face in Chain(style))
            if (face.NeedsBuild(window)) Build(face, window);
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
        if (Chain(style).Count == 0)
        {
            RaylibFonts.DrawBuiltInText(text, topLeft, size, color);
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
            if (!Resolve(cp, style, out var page, out int index, out var face)) continue;
            float k = face.Scale;
            if (cp != ' ' && cp != '\t' && page.HasTexture)
            {
                var rec = page.Recs[index];
                if (rec.width > 0 && rec.height > 0)
                {
                    var src = new Rect(rec.x - pad, rec.y - pad, rec.width + 2 * pad, rec.height + 2 * pad);
                    var dst = new Rect(x + (page.Glyphs!.OffsetX(index) - pad) * k * scale, y + (face.GlyphTop(page.Glyphs.OffsetY(index)) - pad * k) * scale,
                        (rec.width + 2 * pad) * k * scale, (rec.height + 2 * pad) * k * scale);
                    RaylibFonts.DrawQuad(page.Texture, src, dst, color);
                }
            }
            x += page.Advance(index) * k * (cp == '\t' ? 4 : 1) * scale;
        }
    }

    public void DrawText(string? text, Vector2 topLeft, float size, Color color, bool bold) =>
        DrawText(text, topLeft, size, color, bold ? FontStyle.Bold : FontStyle.Regular);

    /// <summary>
    /// The text rasterised into a CPU image at the atlas size: white RGBA pixels whose alpha is the glyph
    /// coverage, bottom row first (as textures are), with <paramref name="margin"/> clear pixels around the ink.
    /// Works without a window; null for an empty text or when no font serves it.
    /// </summary>
    public unsafe byte[]? RasteriseText(string? text, out int width, out int height, FontStyle style = FontStyle.Regular, int margin = 2)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text) || _disposed || Chain(style).Count == 0) return null;
        Prepare(text, style);
        var placed = new List<(AtlasPage page, int index, int x, int y)>();
        float pen = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n' || cp == '\r') continue;
            if (!Resolve(cp, style, out var page, out int index) || page.Glyphs == null) continue;
            int gx = (int)MathF.Round(pen) + page.Glyphs.OffsetX(index), gy = page.Glyphs.OffsetY(index);
            int gw = page.Glyphs.Width(index), gh = page.Glyphs.Height(index);
            if (cp != ' ' && cp != '\t' && gw > 0 && gh > 0 && page.Glyphs.Coverage(index) != null)
            {
                placed.Add((page, index, gx, gy));
                minX = Math.Min(minX, gx); minY = Math.Min(minY, gy);
                maxX = Math.Max(maxX, gx + gw); maxY = Math.Max(maxY, gy + gh);
            }
            pen += page.Advance(index) * (cp == '\t' ? 4 : 1);
        }
        if (placed.Count == 0) return null;
        width = maxX - minX + 2 * margin;
        height = maxY - minY + 2 * margin;
        var pixels = new byte[width * height * 4];
        for (int p = 0; p < pixels.Length; p += 4) { pixels[p] = 255; pixels[p + 1] = 255; pixels[p + 2] = 255; }
        foreach (var (page, index, gx, gy) in placed)
        {
            var src = page.Glyphs!.Coverage(index);
            int gw = page.Glyphs.Width(index), gh = page.Glyphs.Height(index);
            for (int y = 0; y < gh; y++)
            {
                int row = height - 1 - (gy - minY + margin + y);
                for (int x = 0; x < gw; x++)
                {
                    int o = (row * width + gx - minX + margin + x) * 4 + 3;
                    pixels[o] = Math.Max(pixels[o], src[y * gw + x]);
                }
            }
        }
        return pixels;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        bool window = WindowReady;
        foreach (var face in _faces.Values) face?.ReleasePages(window);
        if (ReferenceEquals(_shared, this)) _shared = null;
    }

    private static bool WindowReady => RaylibFonts.WindowReady;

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

    /// <summary>Interface texts are mostly ASCII: the first page of a face takes all of it that the face serves,
    /// so later texts rarely add pages for single letters.</summary>
    private void SeedPrintableAscii(FontFace face, FontStyle style)
    {
        for (int cp = 32; cp < 127; cp++)
            if (FaceFor(cp, style) == face && face.Wanted.Add(cp)) face.Pending.Add(cp);
    }

    private bool Resolve(int cp, FontStyle style, out AtlasPage page, out int index) => Resolve(cp, style, out page, out index, out _);

    private bool Resolve(int cp, FontStyle style, out AtlasPage page, out int index, out FontFace face)
    {
        if (cp == '\t') cp = ' ';
        var f = FaceFor(cp, style);
        if (f == null)
        {
            f = FaceFor(kReplacement, style) ?? FaceFor('?', style);
            cp = f != null && f.Codepoints.Contains(kReplacement) ? kReplacement : '?';
        }
        page = null!;
        index = -1;
        face = f!;
        if (f == null || !f.Index.TryGetValue(cp, out var slot)) return false;
        page = slot.page;
        index = slot.index;
        return true;
    }

    private float Advance(int cp, FontStyle style)
    {
        if (Chain(style).Count == 0) return _options.AtlasPixelSize * 0.55f;
        if (!Resolve(cp, style, out var page, out int index, out var face)) return 0;
        return page.Advance(index) * face.Scale * (cp == '\t' ? 4 : 1);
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

    private const int kIdeographProbe = 0x4E2D;   // 中: marks a face with ideographs
    // Common interface ideographs: their median ink height is what a reader sees as the size of a CJK text.
    private const string kIdeographSample = "中国设置图阴影画质模型縮尺設定";

    /// <summary>
    /// The CJK fonts draw their ideographs smaller than the Latin font's capitals at the same size (they reserve
    /// a taller line box), so Chinese and Japanese looked a size smaller than the Latin texts around them. Each
    /// such face is scaled about its baseline so that an ideograph is as high as a Latin capital, its baseline
    /// put on the Latin one.
    /// </summary>
    private void MatchIdeographsToLatinCapitals()
    {
        var latin = FaceFor('H', FontStyle.Regular);
        if (latin == null || !InkBox(latin, 'H', out float capTop, out float capHeight)) return;
        float baseline = capTop + capHeight;
        foreach (var face in _faces.Values)
        {
            if (face == null || face == latin || !face.Codepoints.Contains(kIdeographProbe)) continue;
            var heights = new List<float>();
            foreach (var rune in kIdeographSample.EnumerateRunes())
                if (face.Codepoints.Contains(rune.Value) && InkBox(face, rune.Value, out _, out float h1)) heights.Add(h1);
            if (heights.Count == 0) continue;
            heights.Sort();
            float ideographHeight = heights[heights.Count / 2];
            // The face's own baseline: the foot of its own Latin capital, or else the Latin font's.
            float faceBaseline = InkBox(face, 'H', out float t, out float h) ? t + h : baseline;
            float k = capHeight / ideographHeight;
            if (k < 0.5f || k > 2f) { Log.Warning($"Ideograph scale out of range, left at 1: {face.Name} ({k:F2})", kLogCategory); continue; }
            face.Scale = k;
            face.Baseline = faceBaseline;
            face.TargetBaseline = baseline;
        }
    }

    /// <summary>Top (from the line top, y down) and height of a glyph's ink at the atlas size, rasterised on the CPU.</summary>
    private bool InkBox(FontFace face, int codepoint, out float top, out float height)
    {
        top = height = 0;
        var glyphs = RaylibFonts.Rasterise(face.Data, _options.AtlasPixelSize, new[] { codepoint });
        if (glyphs == null) return false;
        if (glyphs.Count > 0) { top = glyphs.OffsetY(0); height = glyphs.Height(0); }
        glyphs.Release();
        return height > 0;
    }

    /// <summary>
    /// Height of a code point's ink as drawn at text size <paramref name="size"/>, and where its foot lies below
    /// the text's top, in pixels (layout checks and tests).
    /// </summary>
    public (float height, float bottom) InkExtent(int codepoint, float size, FontStyle style = FontStyle.Regular)
    {
        var face = FaceFor(codepoint, style);
        if (face == null || !InkBox(face, codepoint, out float top, out float height)) return (0, 0);
        float scale = size / _options.AtlasPixelSize;
        return (height * face.Scale * scale, (face.GlyphTop(top) + height * face.Scale) * scale);
    }

    private const int kMaxPagesPerFace = 8;

    /// <summary>
    /// Adds a page with the face's pending code points; starts over with one page of everything when the window's
    /// context has no textures of this face yet (first window, or a closed one took them) or the pages got many.
    /// </summary>
    private unsafe void Build(FontFace face, bool window)
    {
        bool restart = face.Pages.Count >= kMaxPagesPerFace
            || (window && face.Pages.Count > 0 && face.TextureGeneration != RaylibFonts.ContextGeneration);
        if (restart) face.ReleasePages(window);
        var codepoints = (restart || face.Pages.Count == 0 ? face.Wanted : (IEnumerable<int>)face.Pending)
            .Where(cp => !face.Index.ContainsKey(cp)).ToArray();
        face.Pending.Clear();
        if (window) face.TextureGeneration = RaylibFonts.ContextGeneration;
        if (codepoints.Length == 0) return;

        AddPages(face, codepoints, window);
    }

    private const int kMaxAtlasSide = 8192;

    /// <summary>One page for the code points, or two pages when one atlas would exceed the largest texture side.</summary>
    private unsafe void AddPages(FontFace face, int[] codepoints, bool window)
    {
        var page = new AtlasPage { Glyphs = RaylibFonts.Rasterise(face.Data, _options.AtlasPixelSize, codepoints) };
        if (page.Glyphs == null)
        {
            Log.Error("Font glyphs could not be rasterised: " + face.Name, kLogCategory);
            return;
        }
        page.Count = codepoints.Length;
        page.Recs = new Rect[page.Count];
        if (window)
        {
            var atlas = PackAtlas(page, _options.GlyphPadding, out int width, out int height);
            if (atlas == null && codepoints.Length > 1)
            {
                page.Release(false);
                int half = codepoints.Length / 2;
                AddPages(face, codepoints[..half], window);
                AddPages(face, codepoints[half..], window);
                return;
            }
            if (atlas != null)
            {
                page.Texture = RaylibFonts.CreateTexture(atlas, width, height);
                page.HasTexture = page.Texture.Id != 0;
            }
            if (!page.HasTexture) Log.Error("Font atlas texture could not be created: " + face.Name, kLogCategory);
        }
        else
        {
            for (int i = 0; i < page.Count; i++)
                page.Recs[i] = new Rect(0, 0, page.Glyphs.Width(i), page.Glyphs.Height(i));
        }
        face.Pages.Add(page);
        for (int i = 0; i < page.Count; i++) face.Index[page.Glyphs.Codepoint(i)] = (page, i);
        AtlasBuilds++;
    }

    /// <summary>
    /// Shelf-packs the page's glyph bitmaps (tallest first) into a white image whose alpha is the coverage, and
    /// fills the page's rectangles. Null when the atlas would be larger than a texture may be.
    /// </summary>
    private static unsafe byte[]? PackAtlas(AtlasPage page, int padding, out int width, out int height)
    {
        var glyphs = page.Glyphs!;
        long area = 0;
        int widest = 0;
        for (int i = 0; i < page.Count; i++)
        {
            int gw = glyphs.Width(i), gh = glyphs.Height(i);
            area += (long)(gw + 2 * padding) * (gh + 2 * padding);
            widest = Math.Max(widest, gw + 2 * padding);
        }
        width = 64;
        while (width < kMaxAtlasSide && ((long)width * width < area * 1.3 || width < widest)) width *= 2;
        var order = Enumerable.Range(0, page.Count).OrderByDescending(glyphs.Height).ToArray();
        int x = 0, y = 0, row = 0;
        var at = new (int x, int y)[page.Count];
        foreach (int i in order)
        {
            int w = glyphs.Width(i) + 2 * padding, h = glyphs.Height(i) + 2 * padding;
            if (x + w > width) { x = 0; y += row; row = 0; }
            at[i] = (x + padding, y + padding);
            x += w;
            row = Math.Max(row, h);
        }
        height = Math.Max(1, y + row);
        if (width > kMaxAtlasSide || height > kMaxAtlasSide) return null;

        var pixels = new byte[width * height * 2];
        for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
        for (int i = 0; i < page.Count; i++)
        {
            int gw = glyphs.Width(i), gh = glyphs.Height(i);
            page.Recs[i] = new Rect(at[i].x, at[i].y, gw, gh);
            var src = glyphs.Coverage(i);
            if (src == null) continue;
            for (int gy = 0; gy < gh; gy++)
                for (int gx = 0; gx < gw; gx++)
                    pixels[((at[i].y + gy) * width + at[i].x + gx) * 2 + 1] = src[gy * gw + gx];
        }
        return pixels;
    }

    /// <summary>Rasterised glyphs of some code points and, with a window, their atlas texture.</summary>
    private sealed class AtlasPage
    {
        public GlyphSet? Glyphs;
        public Rect[] Recs = Array.Empty<Rect>();
        public int Count;
        public FontTexture Texture;
        public bool HasTexture;

        public float Advance(int index)
        {
            int advance = Glyphs!.AdvanceX(index);
            return advance != 0 ? advance : Glyphs.Width(index);
        }

        /// <summary>Frees the page; the texture only while its GL context is current (a closed window took it along).</summary>
        public void Release(bool unloadTexture)
        {
            if (HasTexture && unloadTexture) RaylibFonts.DeleteTexture(Texture);
            HasTexture = false;
            Texture = default;
            Glyphs?.Release();
            Glyphs = null;
            Recs = Array.Empty<Rect>();
            Count = 0;
        }
    }

    /// <summary>One font file: its bytes (one face), its code points, and the atlas pages of the code points in use.</summary>
    private sealed class FontFace
    {
        public required string Name;
        public required byte[] Data;
        public required HashSet<int> Codepoints;
        public readonly HashSet<int> Wanted = new();
        public readonly HashSet<int> Pending = new();
        public readonly List<AtlasPage> Pages = new();
        public readonly Dictionary<int, (AtlasPage page, int index)> Index = new();
        /// <summary>The window context the page textures were made in; 0 while there are only CPU glyphs.</summary>
        public int TextureGeneration;
        /// <summary>Drawing scale of the face's glyphs (CJK faces: ideographs as high as Latin capitals) about its baseline.</summary>
        public float Scale = 1;
        public float Baseline, TargetBaseline;

        /// <summary>Where a glyph's top goes, from the line top at the atlas size, once scaled onto the Latin baseline.</summary>
        public float GlyphTop(float offsetY) => Scale == 1 ? offsetY : TargetBaseline + (offsetY - Baseline) * Scale;

        public bool NeedsBuild(bool window) =>
            Pending.Count > 0 || (window && Wanted.Count > 0 && TextureGeneration != RaylibWindow.ContextGeneration);

        public void ReleasePages(bool window)
        {
            bool unload = window && TextureGeneration == RaylibWindow.ContextGeneration;
            foreach (var page in Pages) page.Release(unload);
            Pages.Clear();
            Index.Clear();
        }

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
    }
}
