using Raylib_cs;

namespace Engine;

/// <summary>Glyph bitmaps of some code points as the window layer rasterised them; freed with <see cref="Release"/>.</summary>
internal sealed unsafe class GlyphSet
{
    private GlyphInfo* _glyphs;
    public int Count { get; private set; }

    internal GlyphSet(GlyphInfo* glyphs, int count) { _glyphs = glyphs; Count = count; }

    public int Codepoint(int i) => _glyphs[i].Value;
    public int OffsetX(int i) => _glyphs[i].OffsetX;
    public int OffsetY(int i) => _glyphs[i].OffsetY;
    public int AdvanceX(int i) => _glyphs[i].AdvanceX;
    public int Width(int i) => _glyphs[i].Image.Width;
    public int Height(int i) => _glyphs[i].Image.Height;
    /// <summary>The glyph's 8-bit coverage, row by row; null when it has none.</summary>
    public byte* Coverage(int i) => _glyphs[i].Image.Data == null || _glyphs[i].Image.Format != PixelFormat.UncompressedGrayscale ? null : (byte*)_glyphs[i].Image.Data;

    public void Release()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, Count);
        _glyphs = null;
        Count = 0;
    }
}

/// <summary>A font atlas texture in the window's GL context (id 0: none).</summary>
internal readonly struct FontTexture
{
    internal readonly Raylib_cs.Texture2D Texture;
    internal FontTexture(Raylib_cs.Texture2D texture) { Texture = texture; }
    public uint Id => Texture.Id;
}

/// <summary>The window layer's native font calls: rasterising glyphs, atlas textures and drawing textured glyph quads.</summary>
internal static class RaylibFonts
{
    /// <summary>True while a window with a GL context is open.</summary>
    public static bool WindowReady => RaylibWindow.ContextGeneration > 0 && Raylib.IsWindowReady();

    /// <summary>Counts the window contexts made so far: textures of an older one are gone.</summary>
    public static int ContextGeneration => RaylibWindow.ContextGeneration;

    public static unsafe GlyphSet? Rasterise(byte[] fontData, int pixelSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        return glyphs == null ? null : new GlyphSet(glyphs, codepoints.Length);
    }

    /// <summary>A bilinear texture from white-and-alpha pixels (two bytes each).</summary>
    public static unsafe FontTexture CreateTexture(byte[] grayAlpha, int width, int height)
    {
        Raylib_cs.Texture2D texture;
        fixed (byte* pixels = grayAlpha)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new FontTexture(texture);
    }

    public static void DeleteTexture(FontTexture texture)
    {
        // Quads already batched still sample this texture; GL hands its id to the next atlas.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(texture.Texture);
    }

    /// <summary>Draws the source rectangle of the texture into the destination (window pixels, y down), tinted.</summary>
    public static void DrawQuad(FontTexture texture, Rect source, Rect destination, Color tint) =>
        Raylib.DrawTexturePro(texture.Texture, new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(destination.x, destination.y, destination.width, destination.height), Vector2.Zero, 0, ToRaylib(tint));

    /// <summary>The window layer's built-in font, for when no font file could be loaded.</summary>
    public static void DrawBuiltInText(string text, Vector2 topLeft, float size, Color tint) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, size / 10, ToRaylib(tint));

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        var k = c.Clamped;
        return new Raylib_cs.Color((byte)(k.r * 255 + 0.5f), (byte)(k.g * 255 + 0.5f), (byte)(k.b * 255 + 0.5f), (byte)(k.a * 255 + 0.5f));
    }
}
