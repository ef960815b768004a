namespace Engine;

/// <summary>
/// Shows a world-space canvas in the 3D scene: the canvas is drawn into a texture of its rectangle and the
/// texture on a quad over that rectangle in the canvas's plane, so it is depth-tested against the model and seen
/// by every camera whose culling mask has the canvas's layer (both eyes of a stereo view). Added by the UI
/// renderer to each shown world-space root canvas; the canvas is drawn again when its draw calls change.
/// </summary>
public sealed class WorldCanvasQuad : Component
{
    /// <summary>Largest side of a canvas texture; a larger canvas is drawn at fewer texels per unit.</summary>
    public const int kMaxTextureSize = 2048;
    /// <summary>Texels per canvas unit at least: the UI's own pixel sizes, so text is rasterised at its designed size.</summary>
    public const float kMinPixelsPerUnit = 1f, kMaxPixelsPerUnit = 4f;
    /// <summary>The transparent queue, one step per sorting order, so that a canvas sorted over another is drawn after it.</summary>
    public const int kQueueBase = 3000, kMaxSortingStep = 899;

    private static readonly List<WorldCanvasQuad> _all = new();

    private SceneObject? _quad;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Material? _material;
    private RenderTexture? _texture;
    private Rect _meshRect;

    /// <summary>The texture the canvas was last drawn into (null before the first drawing or without a window).</summary>
    public RenderTexture? texture => _texture;
    /// <summary>Whether the quad is drawn this frame (something was drawn on the canvas).</summary>
    public bool shown => _renderer is { enabled: true };
    /// <summary>Texels per canvas unit of the last drawing.</summary>
    public float pixelsPerUnit { get; private set; }

    protected override void Awake() => _all.Add(this);

    protected override void OnDestroy()
    {
        _all.Remove(this);
        if (_quad is { IsDestroyed: false }) SceneObject.Destroy(_quad);
        _texture?.Dispose();
        _mesh?.Dispose();
        _material?.Dispose();
        _texture = null; _mesh = null; _material = null; _quad = null; _renderer = null;
    }

    /// <summary>Hides the quads of canvases that are not shown world-space root canvases this frame.</summary>
    internal static void HideAllBut(List<Canvas> shown)
    {
        _all.RemoveAll(q => q.IsDestroyed);
        foreach (var q in _all)
            if (q._renderer != null && !shown.Contains(q.sceneObject.GetComponent<Canvas>()!)) q._renderer.enabled = false;
    }

    /// <summary>
    /// Texels per unit: the canvas's size on the screen as the main camera last saw it (so the texture is
    /// minified little and text stays sharp), within the limits and the largest texture.
    /// </summary>
    public static float PixelsPerUnit(Canvas canvas, Rect root)
    {
        float seen = canvas.projectedScale ?? canvas.scaleFactor;
        float ppu = Math.Clamp(MathF.Ceiling(seen * 2f) / 2f, kMinPixelsPerUnit, kMaxPixelsPerUnit);
        float largest = Math.Max(root.width, root.height);
        if (largest * ppu > kMaxTextureSize) ppu = kMaxTextureSize / largest;
        return ppu;
    }

    /// <summary>The canvas area the texture and the quad cover (canvas units): what the canvas draws, a unit of margin round it.</summary>
    public Rect area => _meshRect;

    internal void Refresh(Canvas canvas, IUIDrawContext? draw)
    {
        var content = UIRenderer.ContentBounds(canvas);
        // The picture covers what is drawn, not the whole canvas: a dialog wider than the canvas is not cut,
        // and an empty canvas costs no texture.
        var root = content is { } c ? new Rect(MathF.Floor(c.x) - 1, MathF.Floor(c.y) - 1, MathF.Ceiling(c.width) + 2, MathF.Ceiling(c.height) + 2) : default;
        EnsureQuad(canvas, root);
        if (content == null || draw == null) { _renderer!.enabled = false; return; }
        float ppu = pixelsPerUnit = PixelsPerUnit(canvas, root);
        int w = Math.Max(1, (int)MathF.Ceiling(root.width * ppu)), h = Math.Max(1, (int)MathF.Ceiling(root.height * ppu));
        if (_texture == null || _texture.width != w || _texture.height != h)
        {
            _texture?.Dispose();
            _texture = new RenderTexture(w, h) { name = "canvas: " + sceneObject.name };
            _material!.mainTexture = _texture;
        }
        _material!.renderQueue = kQueueBase + Math.Clamp(canvas.sortingOrder, 0, kMaxSortingStep);
        // The picture is drawn again only when the canvas's draw calls changed (or the texture is new or lost).
        var signature = new SignatureUIDraw();
        bool shows = UIRenderer.DrawCanvasInto(canvas, signature, root, ppu);
        if (!shows) { _renderer!.enabled = false; return; }
        if (_texture.IsCreated && _drawnSignature == signature.Value && _drawnTexture == _texture) { _renderer!.enabled = true; return; }
        bool drawn = false;
        if (_texture.BeginDraw())
        {
            try { drawn = draw is RaylibUIDraw rl ? DrawWith(rl, canvas, root, ppu) : UIRenderer.DrawCanvasInto(canvas, draw, root, ppu); }
            finally { _texture.EndDraw(); }
            drawings++;
            _drawnSignature = signature.Value;
            _drawnTexture = _texture;
        }
        _renderer!.enabled = drawn;
    }

    private int _drawnSignature;
    private RenderTexture? _drawnTexture;

    /// <summary>How often the canvas has been drawn into its texture (it is drawn again only when it changed).</summary>
    public int drawings { get; private set; }

    private static bool DrawWith(RaylibUIDraw draw, Canvas canvas, Rect area, float ppu)
    {
        draw.Begin();
        try { return UIRenderer.DrawCanvasInto(canvas, draw, area, ppu); }
        finally { draw.End(); }
    }

    private void EnsureQuad(Canvas canvas, Rect root)
    {
        if (_quad == null || _quad.IsDestroyed)
        {
            _quad = new SceneObject("world canvas quad");
            _quad.transform.SetParent(transform, false);
            _quad.AddComponent<MeshFilter>();
            _renderer = _quad.AddComponent<MeshRenderer>();
            _renderer.shadowCastingMode = ShadowCastingMode.Off;
            _renderer.receiveShadows = false;
            _material ??= new Material(Shader.Find(Shader.WorldCanvasShaderName)!) { name = "world canvas" };
            // Seen from behind a panel would read mirrored: front faces only, like world text.
            _material.SetFloat(Material.CullId, (float)CullMode.Back);
            _renderer.sharedMaterial = _material;
            _meshRect = default;
        }
        _quad.layer = canvas.worldLayer ?? canvas.sceneObject.layer;
        if (_mesh != null && _meshRect.Equals(root)) return;
        _mesh?.Dispose();
        _meshRect = root;
        // The canvas's own units are its object's local X and Y: the quad covers the drawn area, top at v = 1.
        float x0 = root.x, y0 = root.y, x1 = root.x + root.width, y1 = root.y + root.height;
        _mesh = new Mesh("world canvas quad")
        {
            vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        _mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        _quad.GetComponent<MeshFilter>()!.sharedMesh = _mesh;
    }
}
