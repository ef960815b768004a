using Raylib_cs;

namespace Engine;

/// <summary>2D drawing of the canvas; rectangles are screen pixels with the origin at the top-left.</summary>
public interface IUIDrawContext
{
    void FillRect(Rect r, Color c);
    /// <summary>Draws a sprite; sliced keeps the 9-slice border at borderScale screen pixels per sprite pixel.</summary>
    void DrawSprite(Sprite s, Rect r, Color c, bool sliced, float borderScale);
    void DrawText(string text, Vector2 topLeft, float sizePx, Color c, FontStyle style);
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>A record of draw calls (tests read what would be drawn without a window).</summary>
public sealed class RecordingUIDraw : IUIDrawContext
{
    public readonly record struct Command(string kind, Rect rect, Color color, string? text, Sprite? sprite);
    public readonly List<Command> commands = new();
    public void FillRect(Rect r, Color c) => commands.Add(new("rect", r, c, null, null));
    public void DrawSprite(Sprite s, Rect r, Color c, bool sliced, float borderScale) => commands.Add(new(sliced ? "sliced" : "sprite", r, c, null, s));
    public void DrawText(string text, Vector2 tl, float size, Color c, FontStyle style) => commands.Add(new("text", new Rect(tl.X, tl.Y, 0, size), c, text, null));
    public void PushClip(Rect r) => commands.Add(new("clip", r, default, null, null));
    public void PopClip() => commands.Add(new("unclip", default, default, null, null));
}

/// <summary>
/// Lays out and draws every overlay canvas after the 3D frame and answers pointer hit tests on them. World-space
/// canvases are drawn into their own textures before the 3D frame and shown as quads in the scene
/// (<see cref="WorldCanvasQuad"/>); the mouse does not reach them, a tracked pointer does (<see cref="RaycastCanvas"/>).
/// </summary>
public static class UIRenderer
{
    private static RaylibUIDraw? _raylib;
    private static IPlatformBackend? _raylibBackend;

    public static void EnsureInstalled()
    {
        Application.AfterSceneDrawn -= DrawFrame;
        Application.AfterSceneDrawn += DrawFrame;
        Application.BeforeSceneDrawn -= DrawWorldCanvases;
        Application.BeforeSceneDrawn += DrawWorldCanvases;
    }

    /// <summary>The shown root screen canvases, lowest sorting order first (creation order breaks ties).</summary>
    public static List<Canvas> ActiveCanvases(Scene? scene = null)
    {
        var sc = scene ?? Scene.Current;
        Canvas.Enabled.RemoveAll(c => c.IsDestroyed || c.sceneObject.IsDestroyed);
        var list = Canvas.Enabled.Where(c => c.sceneObject.scene == sc && c.isActiveAndEnabled && c.isRootCanvas && c.renderMode != RenderMode.WorldSpace).ToList();
        return list.Select((c, i) => (c, i)).OrderBy(t => t.c.sortingOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    /// <summary>The shown root world-space canvases of a scene.</summary>
    public static List<Canvas> WorldCanvases(Scene? scene = null)
    {
        var sc = scene ?? Scene.Current;
        Canvas.Enabled.RemoveAll(c => c.IsDestroyed || c.sceneObject.IsDestroyed);
        return Canvas.Enabled.Where(c => c.sceneObject.scene == sc && c.isActiveAndEnabled && c.isRootCanvas && c.renderMode == RenderMode.WorldSpace).ToList();
    }

    /// <summary>Lays out every shown canvas (pure: no drawing).</summary>
    public static void LayoutAll()
    {
        ProjectWorldCanvases();
        foreach (var c in ActiveCanvases()) c.UpdateLayout();
    }

    /// <summary>
    /// Lays out the world-space canvases and projects them through the main camera, so that their screen position
    /// is known (diagnostics, text carets, the size their textures are drawn at).
    /// </summary>
    public static void ProjectWorldCanvases(Scene? scene = null)
    {
        var sc = scene ?? Scene.Current;
        Camera? cam = null;
        foreach (var c in Canvas.Enabled)
        {
            if (c.IsDestroyed || c.sceneObject.IsDestroyed || c.sceneObject.scene != sc || c.renderMode != RenderMode.WorldSpace) continue;
            if (!c.isActiveAndEnabled || !c.isRootCanvas) { c.projectedScale = null; continue; }
            cam ??= Camera.main;
            c.UpdateLayout();
            c.ProjectThrough(cam);
        }
    }

    private static RaylibUIDraw? WindowDraw()
    {
        if (Application.Backend is not RaylibWindow) return null;
        // Textures belong to the window they were uploaded in: a new window starts a new cache.
        if (_raylib == null || !ReferenceEquals(_raylibBackend, Application.Backend)) { _raylib = new RaylibUIDraw(); _raylibBackend = Application.Backend; }
        return _raylib;
    }

    private static void DrawFrame()
    {
        LayoutAll();
        if (WindowDraw() is not { } draw) return;
        draw.Begin();
        try { DrawAll(draw); }
        finally { draw.End(); }
    }

    /// <summary>Draws every shown world-space canvas into its texture, before the 3D frame shows them.</summary>
    private static void DrawWorldCanvases()
    {
        ProjectWorldCanvases();
        var shown = WorldCanvases();
        WorldCanvasQuad.HideAllBut(shown);
        if (shown.Count == 0) return;
        var draw = WindowDraw();
        foreach (var c in shown)
        {
            var quad = c.GetComponent<WorldCanvasQuad>() ?? c.sceneObject.AddComponent<WorldCanvasQuad>();
            quad.Refresh(c, draw);
        }
    }

    /// <summary>Draws every shown screen canvas into a context (after their layout).</summary>
    public static void DrawAll(IUIDrawContext ctx)
    {
        foreach (var c in ActiveCanvases()) DrawCanvas(c, ctx);
    }

    /// <summary>Draws a screen canvas as it lies on the screen.</summary>
    public static void DrawCanvas(Canvas canvas, IUIDrawContext ctx) =>
        DrawNode(canvas.rectTransform, canvas, ctx, CanvasPixels.OnScreen(canvas), 1f, null);

    /// <summary>
    /// Draws a canvas into a picture of <paramref name="area"/> (canvas units) at <paramref name="pixelsPerUnit"/>, the
    /// area's top-left corner at (0, 0); returns whether anything was drawn.
    /// </summary>
    public static bool DrawCanvasInto(Canvas canvas, IUIDrawContext ctx, Rect area, float pixelsPerUnit)
    {
        var counting = new CountingUIDraw(ctx);
        DrawNode(canvas.rectTransform, canvas, counting, CanvasPixels.OfPicture(area, pixelsPerUnit), 1f, null);
        return counting.drawn > 0;
    }

    /// <summary>
    /// Where a canvas draws, in its own units: the union of the rectangles of its shown graphics (clipped by their
    /// masks), or null when it draws nothing. Content may reach past the canvas's own rectangle (a dialog wider
    /// than the canvas): a picture of the canvas covers this.
    /// </summary>
    public static Rect? ContentBounds(Canvas canvas)
    {
        Rect? bounds = null;
        Bounds(canvas.rectTransform, 1f, null, ref bounds);
        return bounds;
    }

    private static void Bounds(RectTransform rt, float alpha, Rect? clip, ref Rect? bounds)
    {
        var go = rt.sceneObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Mathf.Clamp01(group.alpha);
        if (alpha <= 0) return;
        var r = rt.canvasRect;
        foreach (var comp in go.Components)
            if (comp is Graphic { enabled: true, IsDestroyed: false })
            {
                var shown = clip is { } c ? Intersect(r, c) : r;
                if (shown.width > 0 && shown.height > 0) bounds = bounds is { } b ? Union(b, shown) : shown;
                break;
            }
        if (go.GetComponent<RectMask2D>() is { enabled: true }) clip = clip is { } c2 ? Intersect(r, c2) : r;
        foreach (var child in rt.RectChildren().ToArray()) Bounds(child, alpha, clip, ref bounds);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = Math.Min(a.x, b.x), y0 = Math.Min(a.y, b.y), x1 = Math.Max(a.xMax, b.xMax), y1 = Math.Max(a.yMax, b.yMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A canvas rectangle as screen pixels with the origin at the top-left (for drawing).</summary>
    public static Rect ToTopLeft(Canvas canvas, Rect canvasRect, float screenH)
    {
        var s = canvas.ToScreen(canvasRect);
        return new Rect(s.x, screenH - s.y - s.height, s.width, s.height);
    }

    /// <summary>How canvas units become drawing pixels (origin at the top-left): a scale, an offset and the drawing's height.</summary>
    private readonly record struct CanvasPixels(float scale, Vector2 offset, float height)
    {
        public static CanvasPixels OnScreen(Canvas c) =>
            c.projectedScale.HasValue ? new(c.projectedScale.Value, c.projectedOffset, Application.ScreenHeight) : new(c.scaleFactor, Vector2.Zero, c.ScreenSize.Y);

        public static CanvasPixels OfPicture(Rect root, float ppu) =>
            new(ppu, new Vector2(-root.x * ppu, -root.y * ppu), root.height * ppu);

        public Rect TopLeft(Rect r) =>
            new(r.x * scale + offset.X, height - (r.y * scale + offset.Y) - r.height * scale, r.width * scale, r.height * scale);
    }

    /// <param name="under">The opaque plain colour this node is drawn over, when known: a plain background of that
    /// same colour would change no pixel and is skipped (nested panels of one colour cost no fill).</param>
    private static void DrawNode(RectTransform rt, Canvas canvas, IUIDrawContext ctx, CanvasPixels px, float alpha, Color? under)
    {
        var go = rt.sceneObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Mathf.Clamp01(group.alpha);
        if (alpha <= 0) return;
        var r = px.TopLeft(rt.canvasRect);
        foreach (var comp in go.Components)
        {
            if (comp is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            if (g is Image img && img.sprite == null)
            {
                var c = img.DrawColor(alpha);
                if (c.a >= 1 && under.HasValue && under.Value == c) continue;
                if (c.a >= 1) { g.Draw(ctx, r, px.scale, alpha); under = c; continue; }
            }
            else if (g is Image framed)
            {
                // A 9-slice frame tinted opaquely covers its inside with its tint (only its corners are rounded).
                var c = framed.DrawColor(alpha);
                g.Draw(ctx, r, px.scale, alpha);
                under = framed.type == Image.Type.Sliced && framed.sprite!.hasBorder && c.a >= 1 && framed.sprite.interiorIsOpaqueWhite ? c : null;
                continue;
            }
            g.Draw(ctx, r, px.scale, alpha);
        }
        var mask = go.GetComponent<RectMask2D>();
        bool clip = mask != null && mask.enabled;
        if (clip) ctx.PushClip(r);
        foreach (var c in rt.RectChildren().ToArray()) DrawNode(c, canvas, ctx, px, alpha, under);
        if (clip) ctx.PopClip();
    }

    /// <summary>
    /// Raycast targets under a screen point (origin bottom-left), topmost first: screen canvases by sorting order,
    /// later siblings over earlier ones. Canvases whose ray caster is off and groups that do not block are skipped.
    /// </summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        var canvases = ActiveCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            var rc = c.GetComponent<GraphicRaycaster>();
            if (rc == null || !rc.enabled) continue;
            var local = new List<Graphic>();
            Collect(c.rectTransform, r => c.ToScreen(r), screenPoint, true, local);
            local.Reverse();
            hits.AddRange(local);
        }
        return hits;
    }

    /// <summary>
    /// Raycast targets of one canvas under a point in its own units (the frame of <see cref="RectTransform.canvasRect"/>),
    /// topmost first; what a pointer in the world (a controller ray) meets. Empty when a ray caster of the canvas is
    /// switched off (a dialog over it does that).
    /// </summary>
    public static List<Graphic> RaycastCanvas(Canvas canvas, Vector2 canvasPoint)
    {
        var hits = new List<Graphic>();
        if (canvas.IsDestroyed || !canvas.isActiveAndEnabled || RaycasterOff(canvas)) return hits;
        Collect(canvas.rectTransform, r => r, canvasPoint, true, hits);
        hits.Reverse();
        return hits;
    }

    private static bool RaycasterOff(Canvas c)
    {
        foreach (var comp in c.sceneObject.Components)
            if (comp is GraphicRaycaster && !comp.enabled) return true;
        return false;
    }

    private static void Collect(RectTransform rt, Func<Rect, Rect> place, Vector2 p, bool blocks, List<Graphic> into)
    {
        var go = rt.sceneObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        var r = place(rt.canvasRect);
        bool inside = r.Contains(p);
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled && !inside) return;
        if (inside && blocks)
            foreach (var comp in go.Components)
                if (comp is Graphic g && g.enabled && !g.IsDestroyed && g.raycastTarget) into.Add(g);
        foreach (var c in rt.RectChildren().ToArray()) Collect(c, place, p, blocks, into);
    }
}

/// <summary>
/// Takes the draw calls of a canvas without drawing them: their signature (kind, places, colours, texts, sprites
/// and their versions), so that a picture is drawn again only when it would come out different.
/// </summary>
internal sealed class SignatureUIDraw : IUIDrawContext
{
    private HashCode _hash;
    public int Value => _hash.ToHashCode();

    private void Add(int kind, Rect r, Color c)
    {
        _hash.Add(kind);
        _hash.Add(r.x); _hash.Add(r.y); _hash.Add(r.width); _hash.Add(r.height);
        _hash.Add(c.r); _hash.Add(c.g); _hash.Add(c.b); _hash.Add(c.a);
    }

    public void FillRect(Rect r, Color c) => Add(1, r, c);
    public void DrawSprite(Sprite s, Rect r, Color c, bool sliced, float borderScale)
    {
        Add(sliced ? 2 : 3, r, c);
        _hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s)); _hash.Add(s.version); _hash.Add(borderScale);
    }
    public void DrawText(string text, Vector2 topLeft, float sizePx, Color c, FontStyle style)
    {
        Add(4, new Rect(topLeft.X, topLeft.Y, sizePx, 0), c);
        _hash.Add(text, StringComparer.Ordinal); _hash.Add((int)style);
    }
    public void PushClip(Rect r) => Add(5, r, default);
    public void PopClip() => _hash.Add(6);
}

/// <summary>Passes draw calls on and counts the visible ones (a canvas with nothing to show needs no quad).</summary>
internal sealed class CountingUIDraw(IUIDrawContext inner) : IUIDrawContext
{
    public int drawn;
    public void FillRect(Rect r, Color c) { if (c.a > 0) drawn++; inner.FillRect(r, c); }
    public void DrawSprite(Sprite s, Rect r, Color c, bool sliced, float borderScale) { if (c.a > 0) drawn++; inner.DrawSprite(s, r, c, sliced, borderScale); }
    public void DrawText(string text, Vector2 topLeft, float sizePx, Color c, FontStyle style) { if (c.a > 0) drawn++; inner.DrawText(text, topLeft, sizePx, c, style); }
    public void PushClip(Rect r) => inner.PushClip(r);
    public void PopClip() => inner.PopClip();
}

/// <summary>Draws the canvas with the window's 2D calls; sprites are uploaded once per version.</summary>
internal sealed class RaylibUIDraw : IUIDrawContext
{
    private readonly Dictionary<Sprite, (Raylib_cs.Texture2D tex, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rect> _clips = new();

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private static Raylib_cs.Color C(Color c) => new((byte)(Mathf.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f));
    private static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    public void FillRect(Rect r, Color c) => Raylib.DrawRectangleRec(R(r), C(c));

    private unsafe Raylib_cs.Texture2D Texture(Sprite s)
    {
        if (_textures.TryGetValue(s, out var t) && t.version == s.version) return t.tex;
        if (t.tex.Id != 0) Raylib.UnloadTexture(t.tex);
        fixed (byte* p = s.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            // Frames (9-slice sprites) are drawn near their own size: plain bilinear filtering. Pictures are
            // often drawn smaller than they are stored: mipmaps keep them smooth.
            if (s.hasBorder) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            else
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures[s] = (tex, s.version);
            return tex;
        }
    }

    public void DrawSprite(Sprite s, Rect r, Color c, bool sliced, float borderScale)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var tex = Texture(s);
        var col = C(c);
        if (!sliced)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, s.width, s.height), R(r), System.Numerics.Vector2.Zero, 0, col);
            return;
        }
        // Nine pieces: corners keep their size (shrunk when the rectangle is smaller than two borders).
        float bl = s.border.X, bb = s.border.Y, br = s.border.Z, bt = s.border.W;
        float dl = bl * borderScale, dr = br * borderScale, dt = bt * borderScale, db = bb * borderScale;
        float fx = Math.Min(1, r.width / Math.Max(1e-3f, dl + dr)), fy = Math.Min(1, r.height / Math.Max(1e-3f, dt + db));
        dl *= fx; dr *= fx; dt *= fy; db *= fy;
        float[] sx = { 0, bl, s.width - br, s.width }, sy = { 0, bt, s.height - bb, s.height };
        float[] dx = { r.x, r.x + dl, r.x + r.width - dr, r.x + r.width }, dy = { r.y, r.y + dt, r.y + r.height - db, r.y + r.height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dst = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
                Raylib.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0, col);
            }
    }

    public void DrawText(string text, Vector2 topLeft, float sizePx, Color c, FontStyle style) => TextRenderer.Current.Draw(text, topLeft, sizePx, c, style);

    public void PushClip(Rect r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            float x0 = Math.Max(p.x, r.x), y0 = Math.Max(p.y, r.y), x1 = Math.Min(p.xMax, r.xMax), y1 = Math.Min(p.yMax, r.yMax);
            r = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Apply();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Apply();
    }

    private void Apply()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0) { Raylib.EndScissorMode(); return; }
        var r = _clips.Peek();
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }
}
