namespace Engine;

/// <summary>Measures and draws text in pixels; the font service plugs in here.</summary>
public interface ITextBackend
{
    /// <summary>Width and height of one line at the given pixel size.</summary>
    Vector2 Measure(string text, float sizePx, FontStyle style);
    /// <summary>Draws one line with its top-left corner at a screen point (origin top-left).</summary>
    void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style);
}

/// <summary>The text seam of the UI: measuring and drawing go through the font service unless a test sets fixed metrics.</summary>
public static class TextRenderer
{
    private static ITextBackend? _explicit;
    private static readonly ITextBackend _service = new FontServiceTextBackend();

    /// <summary>Replaces the backend (the font service); null returns to the built-in choice.</summary>
    public static ITextBackend? Backend { get => _explicit; set => _explicit = value; }

    /// <summary>The backend in use: the replacement when one is set, else the font service (its metrics work without a window).</summary>
    public static ITextBackend Current => _explicit ?? _service;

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
        if (style == FontStyle.Bold) w *= 1.08f;
        return new Vector2(w, TextRenderer.LineHeight(sizePx));
    }
    public void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style) { }
}

/// <summary>Text through the shared font service (DejaVu Sans with Noto Sans CJK for Chinese and Japanese).</summary>
internal sealed class FontServiceTextBackend : ITextBackend
{
    public Vector2 Measure(string text, float sizePx, FontStyle style)
        => new(FontService.Shared.MeasureText(text, sizePx, style).X, TextRenderer.LineHeight(sizePx));

    public void Draw(string text, Vector2 topLeft, float sizePx, Color color, FontStyle style)
    {
        // The service draws from the top of the text; centre the glyph height in the line box.
        float y = topLeft.Y + (TextRenderer.LineHeight(sizePx) - sizePx) * 0.5f;
        FontService.Shared.DrawText(text, new Vector2(MathF.Round(topLeft.X), MathF.Round(y)), sizePx, color, style);
    }
}
