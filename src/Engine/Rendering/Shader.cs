using System.Text;
using Silk.NET.OpenGL;

namespace Engine;

public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>Which passes a draw goes through.</summary>
public enum ShaderPass { Forward = 0, ShadowCaster = 1, DepthNormals = 2 }

/// <summary>How a named shader draws: lighting, blending, depth writes, default queue and culling.</summary>
public sealed class ShaderDescription
{
    public bool Lit { get; init; } = true;
    public bool Blend { get; init; }
    /// <summary>Blends colours that already carry their alpha (a drawing into a <see cref="RenderTexture"/>): one plus the destination times one minus alpha.</summary>
    public bool PremultipliedAlpha { get; init; }
    public bool ZWrite { get; init; } = true;
    public int RenderQueue { get; init; } = 2000;
    public CullMode Cull { get; init; } = CullMode.Back;
    /// <summary>Reads the per-draw array "_tl_visible_submeshes", indexed by texture channel 1.</summary>
    public bool PerObjectVisibility { get; init; }
    public bool VertexColor { get; init; }
    public bool CastsShadows { get; init; } = true;
    /// <summary>
    /// Share of its distance by which each vertex is pulled toward the camera (0 for none): lines drawn on
    /// faces then win the depth test against those faces but not against faces in front of them.
    /// </summary>
    public float DepthOffset { get; init; }
    /// <summary>
    /// Draws (and parts and runs of placements) whose box spans fewer pixels than this on screen, measured
    /// along its diagonal, are left out of the camera's pass; 0 draws them at any size.
    /// </summary>
    public float MinScreenPixels { get; init; }
}

/// <summary>
/// A named shader. Keywords that the program knows become #defines of a compiled variant; variants
/// are compiled on first use and cached per keyword set, pass and instancing.
/// </summary>
public sealed class Shader
{
    /// <summary>Keywords the built-in program reacts to; others are accepted and ignored.</summary>
    public static readonly string[] ProgramKeywords = { "_NORMALMAP", "_CLIPPING_PLANE", "_SPECULARHIGHLIGHTS_OFF", "_GLOSSYREFLECTIONS_OFF" };

    private static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> _propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> _propertyNames = new();
    private static readonly object _lock = new();

    private readonly Dictionary<(string keywords, ShaderPass pass, bool instanced, VariantFlags flags), ShaderProgram?> _variants = new();

    public string name { get; }
    public ShaderDescription Description { get; }
    public int renderQueue => Description.RenderQueue;
    public bool isSupported => true;

    /// <summary>The shader of world-space canvas quads: unlit, their texture's premultiplied colours blended over the scene.</summary>
    public const string WorldCanvasShaderName = "UI/World Canvas";

    private Shader(string name, ShaderDescription d) { this.name = name; Description = d; }

    static Shader()
    {
        Register("Standard", new ShaderDescription());
        Register("Unlit/Color", new ShaderDescription { Lit = false });
        Register("Unlit/Transparent", new ShaderDescription { Lit = false, Blend = true, ZWrite = false, RenderQueue = 3000 });
        Register(WorldCanvasShaderName, new ShaderDescription { Lit = false, Blend = true, PremultipliedAlpha = true, ZWrite = false, RenderQueue = 3000, CastsShadows = false });
        Register("Sprites/Default", new ShaderDescription { Lit = false, Blend = true, ZWrite = false, RenderQueue = 3000, Cull = CullMode.Off, VertexColor = true, CastsShadows = false });
    }

    /// <summary>Adds (or replaces the description of) a named shader drawn by the built-in program.</summary>
    public static Shader Register(string name, ShaderDescription description)
    {
        lock (_lock)
        {
            var s = new Shader(name, description);
            _byName[name] = s;
            return s;
        }
    }

    /// <summary>The shader of that name, or null (logged) when none is registered.</summary>
    public static Shader? Find(string name)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var s)) return s;
        }
        Log.Warning($"Shader not found: {name}");
        return null;
    }

    public static int PropertyToID(string name)
    {
        lock (_lock)
        {
            if (_propertyIds.TryGetValue(name, out int id)) return id;
            id = _propertyNames.Count;
            _propertyNames.Add(name);
            _propertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The canonical key of the program keywords in a set (sorted, only those the program knows).</summary>
    internal static string KeywordKey(HashSet<string> keywords)
    {
        if (keywords.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var k in ProgramKeywords) if (keywords.Contains(k)) sb.Append(k).Append(';');
        return sb.ToString();
    }

    internal ShaderProgram? GetVariant(string keywordKey, ShaderPass pass, bool instanced, VariantFlags flags = 0)
    {
        var key = (keywordKey, pass, instanced, flags);
        if (_variants.TryGetValue(key, out var p) && (p == null || p.Generation == GLDevice.Generation)) return p;
        var defines = new List<string>();
        foreach (var k in keywordKey.Split(';', StringSplitOptions.RemoveEmptyEntries)) defines.Add(k);
        if (instanced) defines.Add("INSTANCING");
        if (Description.Lit) defines.Add("LIT");
        if (Description.Blend) defines.Add("BLEND");
        if (Description.PerObjectVisibility && (flags & VariantFlags.AllVisible) == 0) defines.Add("VISIBILITY");
        if (Description.VertexColor) defines.Add("VERTEX_COLOR");
        if (Description.DepthOffset > 0 && pass == ShaderPass.Forward)
            defines.Add("DEPTH_OFFSET " + Description.DepthOffset.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture));
        if (pass == ShaderPass.ShadowCaster) defines.Add("PASS_SHADOW");
        if ((flags & VariantFlags.MainTexture) != 0) defines.Add("MAINTEX");
        if ((flags & VariantFlags.ReceiveShadows) != 0 && Description.Lit) defines.Add("RECEIVE_SHADOWS");
        if (pass == ShaderPass.DepthNormals) defines.Add("PASS_DEPTHNORMALS");
        if (Description.Lit && pass != ShaderPass.ShadowCaster)
        {
            int lights = Math.Clamp((int)flags / (int)VariantFlags.LightCountUnit, 0, 4);
            if (lights > 0) defines.Add("LIGHT_COUNT " + lights);
            if ((flags & VariantFlags.BackFaces) != 0) defines.Add("BACK_FACES");
        }
        p = ShaderCache.Get(defines, ShaderSource.Needs + ShaderSource.Vertex, ShaderSource.Needs + ShaderSource.Fragment, $"{name} [{string.Join(' ', defines)}]");
        _variants[key] = p;
        return p;
    }

    /// <summary>GL programs compiled so far, by every shader (a warm-up is checked by it not rising).</summary>
    public static int CompiledProgramCount => ShaderCache.CompileCount;

    /// <summary>Number of compiled variants (tests check the cache).</summary>
    internal int VariantCount => _variants.Count;

    internal static readonly int VisibleSubmeshesId = PropertyToID("_tl_visible_submeshes");

    public override string ToString() => name;
}

/// <summary>Variant switches the renderer decides per draw (not material keywords).</summary>
[Flags]
internal enum VariantFlags
{
    MainTexture = 1, ReceiveShadows = 2, AllVisible = 4,
    /// <summary>Back faces are drawn (culling off or front): their normals are flipped.</summary>
    BackFaces = 8,
    /// <summary>Lights reaching the draw, times this (0 to 4): compiled into the variant.</summary>
    LightCountUnit = 16,
}

/// <summary>Compiled programs by their full define list, shared by shaders with equal defines.</summary>
internal static class ShaderCache
{
    private static readonly Dictionary<string, ShaderProgram?> _programs = new(StringComparer.Ordinal);
    public static int CompileCount { get; private set; }

    public static ShaderProgram? Get(List<string> defines, string vs, string fs, string label)
    {
        var sorted = defines.OrderBy(d => d, StringComparer.Ordinal).ToArray();
        string key = string.Join(";", sorted) + "|" + vs.GetHashCode() + "|" + fs.GetHashCode();
        if (_programs.TryGetValue(key, out var p) && (p == null || p.Generation == GLDevice.Generation)) return p;
        var gl = GLDevice.Gl;
        if (gl == null) return null;
        CompileCount++;
        p = ShaderProgram.Compile(gl, sorted, vs, fs, label);
        _programs[key] = p;
        return p;
    }

    public static void ContextLost() => _programs.Clear();
}

/// <summary>One linked GL program with its uniform locations.</summary>
internal sealed class ShaderProgram
{
    internal struct PropUniform
    {
        public int propertyId;
        public int location;
        public UniformType type;
        public int arraySize;
        public int countLocation;   // for float arrays: location of "<name>_count", or -1
        public int textureUnit;     // for samplers, else -1
    }

    public uint Id;
    public int Generation;
    public string Label = "";
    public int uModel, uNormalMat, uViewProj, uAmbient, uAmbientSky, uAmbientGround, uFillDir, uFillColor, uLightDir, uLightColor, uShadowLight,
        uShadowMap, uShadowMatrix, uShadowParams, uShadowTexel, uShadowTaps, uViewRot, uFar, uMvp, uColor, uLightHalf, uSectionEdge;
    /// <summary>The variant writes gl_ClipDistance[0] (the section plane).</summary>
    public bool Clips;
    public PropUniform[] Props = Array.Empty<PropUniform>();
    public int ShadowMapUnit = -1;
    /// <summary>Frame-and-camera stamp of the per-camera uniforms last set on this program.</summary>
    public long CameraStamp = -1;
    public int lightKey = int.MinValue;

    public static ShaderProgram? Compile(GL gl, string[] defines, string vs, string fs, string label)
    {
        var header = new StringBuilder("#version 330 core\n");
        foreach (var d in defines) header.Append("#define ").Append(d).Append('\n');
        uint v = CompileStage(gl, ShaderType.VertexShader, header + vs, label);
        uint f = CompileStage(gl, ShaderType.FragmentShader, header + fs, label);
        if (v == 0 || f == 0) { if (v != 0) gl.DeleteShader(v); if (f != 0) gl.DeleteShader(f); return null; }
        uint prog = gl.CreateProgram();
        gl.AttachShader(prog, v);
        gl.AttachShader(prog, f);
        gl.LinkProgram(prog);
        gl.GetProgram(prog, ProgramPropertyARB.LinkStatus, out int ok);
        gl.DetachShader(prog, v); gl.DetachShader(prog, f);
        gl.DeleteShader(v); gl.DeleteShader(f);
        if (ok == 0)
        {
            Log.Error($"Shader link failed ({label}): {gl.GetProgramInfoLog(prog)}");
            gl.DeleteProgram(prog);
            return null;
        }
        var p = new ShaderProgram { Id = prog, Generation = GLDevice.Generation, Label = label, Clips = Array.IndexOf(defines, "_CLIPPING_PLANE") >= 0 };
        p.Introspect(gl);
        return p;
    }

    private static uint CompileStage(GL gl, ShaderType type, string src, string label)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, src);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            Log.Error($"Shader compile failed ({label}, {type}): {gl.GetShaderInfoLog(s)}");
            gl.DeleteShader(s);
            return 0;
        }
        return s;
    }

    private void Introspect(GL gl)
    {
        int L(string n) => gl.GetUniformLocation(Id, n);
        uModel = L("uModel"); uNormalMat = L("uNormalMat"); uViewProj = L("uViewProj");
        uAmbient = L("uAmbient"); uAmbientSky = L("uAmbientSky"); uAmbientGround = L("uAmbientGround");
        uFillDir = L("uFillDir"); uFillColor = L("uFillColor"); uLightDir = L("uLightDir[0]"); uLightColor = L("uLightColor[0]");
        uShadowLight = L("uShadowLight"); uShadowMap = L("uShadowMap");
        uShadowMatrix = L("uShadowMatrix"); uShadowParams = L("uShadowParams"); uShadowTexel = L("uShadowTexel"); uShadowTaps = L("uShadowTaps");
        uViewRot = L("uViewRot"); uFar = L("uFar"); uMvp = L("uMvp"); uColor = L("uColor");
        uLightHalf = L("uLightHalf[0]"); uSectionEdge = L("uSectionEdge");

        gl.GetProgram(Id, ProgramPropertyARB.ActiveUniforms, out int count);
        var props = new List<PropUniform>();
        int unit = 0;
        gl.UseProgram(Id);
        for (uint i = 0; i < count; i++)
        {
            string n = gl.GetActiveUniform(Id, i, out int size, out UniformType type);
            if (n.EndsWith("[0]", StringComparison.Ordinal)) n = n[..^3];
            bool sampler = type is UniformType.Sampler2D or UniformType.Sampler2DShadow;
            if (n == "uShadowMap") { ShadowMapUnit = 7; gl.Uniform1(L(n), 7); continue; }
            if (!n.StartsWith('_') || n.EndsWith("_count", StringComparison.Ordinal)) continue;
            var pu = new PropUniform
            {
                propertyId = Shader.PropertyToID(n),
                location = L(n),
                type = type,
                arraySize = size,
                countLocation = L(n + "_count"),
                textureUnit = sampler ? unit++ : -1,
            };
            if (sampler) gl.Uniform1(pu.location, pu.textureUnit);
            props.Add(pu);
        }
        gl.UseProgram(0);
        Props = props.ToArray();
    }
}
