using StbImageSharp;

namespace Engine;

/// <summary>A picture: RGBA pixels (top row first) with an optional 9-slice border (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite?> _cache = new();
    private static readonly Dictionary<string, Vector4> _borders = new();
    private static readonly object _lock = new();

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    public Vector4 border;
    public float pixelsPerUnit = 100;
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Changes whenever the pixels are replaced, so drawing layers re-upload.</summary>
    public int version { get; private set; }

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Bad sprite size");
        this.name = name; this.width = width; this.height = height; pixels = rgba;
    }

    public Vector2 size => new(width, height);

    /// <summary>The centre pixel is opaque white: drawn sliced with a tint, the inside shows exactly the tint.</summary>
    public bool interiorIsOpaqueWhite
    {
        get
        {
            int i = ((height / 2) * width + width / 2) * 4;
            return pixels[i] == 255 && pixels[i + 1] == 255 && pixels[i + 2] == 255 && pixels[i + 3] == 255;
        }
    }
    public bool hasBorder => border != Vector4.Zero;

    /// <summary>Registers the 9-slice border a packaged sprite is drawn with when sliced.</summary>
    public static void RegisterBorder(string name, Vector4 border) { lock (_lock) { _borders[name] = border; if (_cache.TryGetValue(name, out var s) && s != null) s.border = border; } }

    /// <summary>The packaged sprite of that name (a PNG resource), or null when there is none.</summary>
    public static Sprite? Load(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var cached)) return cached;
            Sprite? s = null;
            var bytes = Resources.LoadBytes(name);
            if (bytes != null)
            {
                s = Decode(name, bytes, int.MaxValue);
                if (s == null) Log.Warning("Sprite resource not decodable: " + name);
                else if (_borders.TryGetValue(name, out var b)) s.border = b;
            }
            _cache[name] = s;
            return s;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes; null for anything else or a picture larger than the caps (checked from the header, before decoding).</summary>
    public static Sprite? Decode(string name, byte[] bytes, int maxPixels, int maxSide = int.MaxValue)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(ms);
            if (info == null) return null;
            var i = info.Value;
            if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide || (long)i.Width * i.Height > maxPixels) return null;
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Sprite(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }
}

/// <summary>Something the canvas draws in its rectangle; a raycast target counts as UI under the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Tint from the interaction state of a control (multiplied with the colour).</summary>
    public Color stateTint = Color.white;
    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    protected override void Awake() => RectTransform.Of(sceneObject);

    public Color DrawColor(float alpha)
    {
        var c = color.Clamped; var t = stateTint.Clamped;
        return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a * alpha);
    }

    /// <summary>Draws in a screen rectangle (pixels, origin top-left); scale is screen pixels per canvas unit.</summary>
    public abstract void Draw(IUIDrawContext ctx, Rect screenRect, float scale, float alpha);
}

/// <summary>A sprite or a plain colour.</summary>
public sealed class Image : Graphic, ILayoutSelfSize
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public Sprite? sprite;
    public Type type = Type.Simple;
    public bool preserveAspect;

    public Vector2 GetContentMinSize() => Vector2.Zero;
    /// <summary>The sprite's own pixel size (100 pixels per unit, like the canvas's reference), none without a sprite.</summary>
    public Vector2 GetContentPreferredSize() => sprite == null ? Vector2.Zero : sprite.size * (100f / sprite.pixelsPerUnit);

    public override void Draw(IUIDrawContext ctx, Rect r, float scale, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.a <= 0) return;
        if (sprite == null) { ctx.FillRect(r, c); return; }
        if (preserveAspect && type == Type.Simple)
        {
            float sa = (float)sprite.width / sprite.height, ra = r.width / Math.Max(1e-6f, r.height);
            if (ra > sa) { float w = r.height * sa; r = new Rect(r.x + (r.width - w) / 2, r.y, w, r.height); }
            else { float h = r.width / sa; r = new Rect(r.x, r.y + (r.height - h) / 2, r.width, h); }
        }
        ctx.DrawSprite(sprite, r, c, type == Type.Sliced && sprite.hasBorder, scale * 100f / sprite.pixelsPerUnit);
    }
}

/// <summary>A label: TTF text with size, style, alignment and optional best fit.</summary>
public sealed class Text : Graphic, ILayoutSelfSize
{
    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10, resizeTextMaxSize = 40;
    public float lineSpacing = 1;
    /// <summary>The font face name (informational: the text service picks faces by style and script).</summary>
    public string font = "";

    public Text() { raycastTarget = false; }

    public Vector2 GetContentMinSize() => Vector2.Zero;
    public Vector2 GetContentPreferredSize() => TextRenderer.MeasureBlock(text, fontSize, fontStyle, lineSpacing);

    /// <summary>The size the text is drawn at in a rectangle of the given size (canvas units).</summary>
    public int ResolvedFontSize(Vector2 box)
    {
        if (!resizeTextForBestFit) return fontSize;
        for (int s = resizeTextMaxSize; s > resizeTextMinSize; s--)
        {
            var m = TextRenderer.MeasureBlock(text, s, fontStyle, lineSpacing);
            if (m.X <= box.X + 0.01f && m.Y <= box.Y + 0.01f) return s;
        }
        return Math.Max(1, resizeTextMinSize);
    }

    /// <summary>Top-left of the text block inside a rectangle, in the rectangle's top-left space.</summary>
    public static Vector2 AlignBlock(Rect r, Vector2 block, TextAnchor a)
    {
        float fx = ((int)a % 3) * 0.5f, fy = ((int)a / 3) * 0.5f;
        return new Vector2(r.x + (r.width - block.X) * fx, r.y + (r.height - block.Y) * fy);
    }

    public override void Draw(IUIDrawContext ctx, Rect r, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = DrawColor(alpha);
        if (c.a <= 0) return;
        int size = ResolvedFontSize(new Vector2(r.width, r.height) / Math.Max(scale, 1e-6f));
        float px = size * scale;
        var lines = text.Split('\n');
        float lh = TextRenderer.LineHeight(px) * lineSpacing;
        var block = new Vector2(0, lh * lines.Length);
        foreach (var l in lines) block.X = Math.Max(block.X, TextRenderer.Measure(l, px, fontStyle).X);
        var tl = AlignBlock(r, block, alignment);
        float fx = ((int)alignment % 3) * 0.5f;
        for (int i = 0; i < lines.Length; i++)
        {
            float w = TextRenderer.Measure(lines[i], px, fontStyle).X;
            ctx.DrawText(lines[i], new Vector2(tl.X + (block.X - w) * fx, tl.Y + i * lh), px, c, fontStyle);
        }
    }
}
