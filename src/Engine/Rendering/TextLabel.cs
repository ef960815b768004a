using Raylib_cs;

namespace Engine;

/// <summary>
/// Text shown in the world on a quad in its object's XY plane (readable from −Z), fitted into
/// <see cref="size"/> local units and centred. The glyphs are rasterised once per text change with
/// the window's built-in font (ASCII); without a window nothing is built.
/// </summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.black;
    /// <summary>Font sizes in pixels the label may use; the largest that fits is taken.</summary>
    public int minFontSize = 10;
    public int maxFontSize = 30;
    public Vector2 size = new(1, 1);

    private string? _built;
    private Texture2D? _texture;
    private Mesh? _mesh;
    private Material? _material;
    private SceneObject? _quad;

    public Texture2D? texture => _texture;

    protected override void Start() => Rebuild();
    protected override void LateUpdate() { if (_built != text) Rebuild(); }

    private unsafe void Rebuild()
    {
        if (Application.Backend.IsHeadless || !Raylib.IsWindowReady()) return;
        _built = text;
        Free();
        if (string.IsNullOrEmpty(text)) return;
        int fontSize = Math.Max(1, maxFontSize);
        var img = Raylib.ImageText(text, fontSize, new Raylib_cs.Color(255, 255, 255, 255));
        try
        {
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0) return;
            var cols = Raylib.LoadImageColors(img);
            var px = new byte[w * h * 4];
            // Images start at the top row; textures at the bottom one.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = cols[y * w + x];
                    int o = ((h - 1 - y) * w + x) * 4;
                    px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = c.A;
                }
            Raylib.UnloadImageColors(cols);
            _texture = new Texture2D(w, h) { name = "label:" + text, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            _texture.SetPixelData(px);
            // Fit the text box into the label's size, keeping its aspect.
            float scale = Math.Min(size.X / w, size.Y / h);
            float hw = w * scale * 0.5f, hh = h * scale * 0.5f;
            _mesh = new Mesh("label")
            {
                vertices = new[] { new Vector3(-hw, -hh, 0), new Vector3(-hw, hh, 0), new Vector3(hw, hh, 0), new Vector3(hw, -hh, 0) },
                uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            };
            _mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
            _material = new Material(Shader.Find("Unlit/Transparent")!) { color = color, mainTexture = _texture, name = "label" };
            _material.SetFloat(Material.CullId, 0);
            _quad = new SceneObject("label quad") { layer = sceneObject.layer };
            _quad.transform.SetParent(transform, false);
            _quad.AddComponent<MeshFilter>().sharedMesh = _mesh;
            var r = _quad.AddComponent<MeshRenderer>();
            r.sharedMaterial = _material;
            r.shadowCastingMode = ShadowCastingMode.Off;
            r.receiveShadows = false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void Free()
    {
        if (_quad != null) SceneObject.Destroy(_quad);
        Asset.Destroy(_mesh); Asset.Destroy(_material); Asset.Destroy(_texture);
        _quad = null; _mesh = null; _material = null; _texture = null;
    }

    protected override void OnDestroy() => Free();
}
