/*
 * Stores the values a shader is drawn with, both lasting ones on a material and per-draw overrides
 * in a property block. Both wrap the same id-keyed sheet; their name overloads first turn the name
 * into an id through Shader.PropertyToID and then share the id path. Draw requests copy a block's
 * sheet, so a block can be refilled between draws. A material adds keywords, a queue and pass
 * switches on top of its sheet, and falls back to its shader for the queue and cull mode when it
 * sets none itself. Nothing here locks, so a sheet must not be changed while another thread reads
 * it.
 */
namespace Engine;

internal enum PropKind : byte { Float, Vector, Color, FloatArray, Texture }

/// <summary>
/// The kind decides which other fields count: v holds floats (in X), vectors and colours, array
/// goes with arrayCount, and texture stands alone. Readers must check the kind first, since the
/// unused fields are left at their defaults.
/// </summary>
internal struct PropValue
{
    public PropKind kind;
    public Vector4 v;
    public float[]? array;
    /// <summary>
    /// Valid elements at the start of array, which may be longer because it is reused; what lies
    /// beyond this count is stale.
    /// </summary>
    public int arrayCount;
    public Texture? texture;
}

/// <summary>Named shader values (floats, vectors, colours, float arrays, textures) by property id.</summary>
internal sealed class PropertySheet
{
    internal readonly Dictionary<int, PropValue> values = new();

    /// <summary>
    /// Each setter replaces the whole entry, kind included, so a float written over an array id
    /// drops that array.
    /// </summary>
    public void SetFloat(int id, float f) => values[id] = new PropValue { kind = PropKind.Float, v = new Vector4(f, 0, 0, 0) };
    public void SetVector(int id, Vector4 v) => values[id] = new PropValue { kind = PropKind.Vector, v = v };
    public void SetColor(int id, Color c) => values[id] = new PropValue { kind = PropKind.Color, v = c.ToVector4() };
    /// <summary>
    /// A null texture is still stored as an entry, so Has returns true for the id while GetTexture
    /// returns null.
    /// </summary>
    public void SetTexture(int id, Texture? t) => values[id] = new PropValue { kind = PropKind.Texture, texture = t };

    public void SetFloatArray(int id, ReadOnlySpan<float> a)
    {
        // Reuse the stored array when it is large enough: per-draw arrays are rewritten every frame.
        float[]? dst = values.TryGetValue(id, out var old) && old.kind == PropKind.FloatArray && old.array != null && old.array.Length >= a.Length ? old.array : new float[Math.Max(a.Length, 1)];
        a.CopyTo(dst);
        // The entry is a struct, so the new count must be written back even when the array is
        // reused. Writing 5 floats over a stored array of 8 keeps the 8-long array with arrayCount
        // 5; an empty span on a new id gives a one-element array with count 0.
        values[id] = new PropValue { kind = PropKind.FloatArray, array = dst, arrayCount = a.Length };
    }

    public bool TryGet(int id, out PropValue v) => values.TryGetValue(id, out v);
    public bool Has(int id) => values.ContainsKey(id);
    public void Clear() => values.Clear();
    public bool IsEmpty => values.Count == 0;

    /// <summary>Copies every value, arrays included, into another sheet (draw requests keep their own copy).</summary>
    public void CopyTo(PropertySheet dst)
    {
        // The target must be a different sheet: clearing it first would otherwise empty the source
        // as well.
        dst.values.Clear();
        foreach (var (id, pv) in values)
        {
            // Arrays are duplicated because SetFloatArray rewrites them in place, which would
            // alter a copy that shared one. Textures are copied as references only.
            if (pv.kind == PropKind.FloatArray && pv.array != null) dst.SetFloatArray(id, pv.array.AsSpan(0, pv.arrayCount));
            else dst.values[id] = pv;
        }
    }

    /// <summary>
    /// A value stored under another kind counts as missing, so the default comes back without an
    /// error.
    /// </summary>
    public float GetFloat(int id, float def = 0) => values.TryGetValue(id, out var v) && v.kind == PropKind.Float ? v.v.X : def;
    public Vector4 GetVector(int id) => values.TryGetValue(id, out var v) && v.kind is PropKind.Vector or PropKind.Color ? v.v : Vector4.Zero;
    /// <summary>
    /// Returns a new array cut to the valid count; changing it does not affect the sheet.
    /// </summary>
    public float[] GetFloatArray(int id) => values.TryGetValue(id, out var v) && v.kind == PropKind.FloatArray && v.array != null ? v.array.AsSpan(0, v.arrayCount).ToArray() : Array.Empty<float>();
    public Texture? GetTexture(int id) => values.TryGetValue(id, out var v) && v.kind == PropKind.Texture ? v.texture : null;
}

/// <summary>Shader values for one draw that override the material's (visibility array, clip plane).</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet sheet = new();

    public bool isEmpty => sheet.IsEmpty;
    public void Clear() => sheet.Clear();
    public void SetFloat(string name, float v) => sheet.SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => sheet.SetFloat(id, v);
    public void SetVector(string name, Vector4 v) => sheet.SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => sheet.SetVector(id, v);
    public void SetFloatArray(string name, float[] a) => sheet.SetFloatArray(Shader.PropertyToID(name), a);
    public void SetFloatArray(int id, float[] a) => sheet.SetFloatArray(id, a);
    public void SetFloatArray(int id, ReadOnlySpan<float> a) => sheet.SetFloatArray(id, a);
    public Vector4 GetVector(string name) => sheet.GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => sheet.GetVector(id);
    public float[] GetFloatArray(string name) => sheet.GetFloatArray(Shader.PropertyToID(name));
    public float[] GetFloatArray(int id) => sheet.GetFloatArray(id);
}

/// <summary>
/// A shader with its values: colour, main texture, keywords (compiled variants), render queue,
/// instancing and pass switches. Properties the shader does not read are kept and ignored.
/// </summary>
public sealed class Material : Asset
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int CullId = Shader.PropertyToID("_Cull");
    public static readonly int ZOffsetFactorId = Shader.PropertyToID("_ZOffsetFactor");
    public static readonly int ZOffsetUnitsId = Shader.PropertyToID("_ZOffsetUnits");

    internal readonly PropertySheet sheet = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.OrdinalIgnoreCase);
    private Shader _shader;
    /// <summary>
    /// Negative means not set, so the queue follows the shader, including one assigned later.
    /// </summary>
    private int _renderQueue = -1;
    /// <summary>
    /// Derived from _keywords; whatever changes that set must recompute this key, or the two
    /// disagree.
    /// </summary>
    internal string keywordKey = "";
    private static int _nextId;
    /// <summary>
    /// Unique per material, copies included; the interlocked increment keeps it so when materials
    /// are created on several threads.
    /// </summary>
    internal readonly int instanceId = Interlocked.Increment(ref _nextId);

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
        // Without this entry the colour would read back as all zeros, which is what GetVector
        // gives for a missing id.
        sheet.SetColor(ColorId, Color.white);
    }

    /// <summary>A copy of another material: shader, values, keywords, queue, instancing and passes.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        name = source.name;
        source.sheet.CopyTo(sheet);
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var p in source._disabledPasses) _disabledPasses.Add(p);
        _renderQueue = source._renderQueue;
        enableInstancing = source.enableInstancing;
        keywordKey = source.keywordKey;
    }

    /// <summary>
    /// Only the shader changes; values, keywords and disabled passes stay as they were.
    /// </summary>
    public Shader shader { get => _shader; set => _shader = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Main colour "_Color".</summary>
    public Color color
    {
        get { var v = sheet.GetVector(ColorId); return new Color(v.X, v.Y, v.Z, v.W); }
        set => sheet.SetColor(ColorId, value);
    }

    public Texture? mainTexture { get => sheet.GetTexture(MainTexId); set => sheet.SetTexture(MainTexId, value); }

    /// <summary>The queue the material draws in; the shader's when never set.</summary>
    public int renderQueue { get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue; set => _renderQueue = value; }

    public bool enableInstancing { get; set; }

    public string[] shaderKeywords
    {
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        // Null clears all keywords, and duplicates collapse in the set.
        set { _keywords.Clear(); foreach (var k in value ?? Array.Empty<string>()) _keywords.Add(k); keywordKey = Shader.KeywordKey(_keywords); }
    }

    /// <summary>
    /// Add returns false for a keyword already present, so the key is rebuilt only on a real
    /// change.
    /// </summary>
    public void EnableKeyword(string k) { if (_keywords.Add(k)) keywordKey = Shader.KeywordKey(_keywords); }
    public void DisableKeyword(string k) { if (_keywords.Remove(k)) keywordKey = Shader.KeywordKey(_keywords); }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    /// <summary>Switches a pass ("ShadowCaster", "DepthNormals") of this material on or off.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        // Only disabled passes are recorded, so a pass never mentioned counts as enabled. Names
        // match regardless of case.
        if (enabled) _disabledPasses.Remove(passName); else _disabledPasses.Add(passName);
    }
    public bool GetShaderPassEnabled(string passName) => !_disabledPasses.Contains(passName);

    public void SetFloat(string n, float v) => sheet.SetFloat(Shader.PropertyToID(n), v);
    public void SetFloat(int id, float v) => sheet.SetFloat(id, v);
    public void SetVector(string name, Vector4 v) => sheet.SetVector(Shader.PropertyToID(name), v);
    /// <summary>
    /// Integers are stored as floats, exact up to 16,777,216 in magnitude; 16,777,217 reads back as
    /// 16,777,216.
    /// </summary>
    public void SetInt(string n, int v) => SetFloat(n, v);
    public void SetInt(int id, int v) => sheet.SetFloat(id, v);
    public void SetTexture(string n, Texture? t) => sheet.SetTexture(Shader.PropertyToID(n), t);
    public void SetTexture(int id, Texture? t) => sheet.SetTexture(id, t);
    public float GetFloat(string n) => sheet.GetFloat(Shader.PropertyToID(n));
    public float GetFloat(int id) => sheet.GetFloat(id);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string n) => (int)GetFloat(n);
    public Vector4 GetVector(string n) => sheet.GetVector(Shader.PropertyToID(n));
    public Texture? GetTexture(string n) => sheet.GetTexture(Shader.PropertyToID(n));
    /// <summary>
    /// Tells whether this material holds a value for the name, not whether its shader reads it.
    /// </summary>
    public bool HasProperty(string n) => sheet.Has(Shader.PropertyToID(n));

    /// <summary>
    /// A float stored under _Cull overrides the shader's mode. It is truncated and then clamped to
    /// 0..2, so 5 becomes 2 and -1 becomes 0; a value of another kind is ignored.
    /// </summary>
    internal CullMode Cull => sheet.TryGet(CullId, out var v) && v.kind == PropKind.Float ? (CullMode)Math.Clamp((int)v.v.X, 0, 2) : _shader.Description.Cull;
    internal bool Blends => _shader.Description.Blend;
    internal bool Premultiplied => _shader.Description.PremultipliedAlpha;
    internal bool ZWrite => _shader.Description.ZWrite;

    /// <summary>
    /// Drops the references to textures without destroying them, as other materials may share them.
    /// </summary>
    protected override void Release() => sheet.Clear();
}
