namespace Engine;

/// <summary>
/// Text shown in the world on a quad in its object's XY plane (readable from −Z), fitted into
/// <see cref="size"/> local units and centred. The glyphs are rasterised once per text change by the
/// font service (every script it has faces for); without a window nothing is built.
/// </summary>
public sealed class TextLabel : Component
{
    public string text = "";
    public Color color = Color.black;
    /// <summary>Font sizes in pixels the label may use; the largest that fits is taken.</summary>
    public int minFontSize = 10;
    public int maxFontSize = 30;
    public Vector2 size = new(1, 1);
    /// <summary>Whether the label is also drawn when seen from behind (mirrored).</summary>
    public bool doubleSided;

    private string? _built;
    private Texture2D? _texture;
    private Mesh? _mesh;
    private Material? _material;
    private SceneObject? _quad;

    public Texture2D? texture => _texture;

    protected override void Start() => Rebuild();
    protected override void LateUpdate() { if (_built != text) Rebuild(); }

    private void Rebuild()
    {
        if (Application.Backend.IsHeadless || !RaylibFonts.WindowReady) return;
        _built = text;
        Free();
        if (string.IsNullOrEmpty(text)) return;
        // The font service's faces draw every script with smooth edges.
        var px = FontService.Shared.RasteriseText(text, out int w, out int h);
        if (px == null || w <= 0 || h <= 0) return;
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
        // Seen from behind a label would read mirrored (and shows through thin objects): front faces only.
        _material.SetFloat(Material.CullId, doubleSided ? (float)CullMode.Off : (float)CullMode.Back);
        _quad = new SceneObject("label quad") { layer = sceneObject.layer };
        _quad.transform.SetParent(transform, false);
        _quad.AddComponent<MeshFilter>().sharedMesh = _mesh;
        var r = _quad.AddComponent<MeshRenderer>();
        r.sharedMaterial = _material;
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;
    }

    private void Free()
    {
        if (_quad != null) SceneObject.Destroy(_quad);
        Asset.Destroy(_mesh); Asset.Destroy(_material); Asset.Destroy(_texture);
        _quad = null; _mesh = null; _material = null; _texture = null;
    }

    protected override void OnDestroy() => Free();
}
