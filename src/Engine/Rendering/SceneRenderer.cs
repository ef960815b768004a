using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine;

/// <summary>What one frame sent to the GPU.</summary>
public struct RenderStatistics
{
    public int cameras;
    public int drawCalls;
    public int instancedDrawCalls;
    public long triangles;
    public int shadowDrawCalls;
    public long shadowTriangles;
    public int culled;
    public bool shadowMapRendered;
    public override readonly string ToString() =>
        $"cameras {cameras}, draws {drawCalls} ({instancedDrawCalls} instanced), triangles {triangles}, shadow draws {shadowDrawCalls}, culled {culled}";
}

/// <summary>
/// Draws every enabled camera in rising depth: clear, then the opaque queue, the transparent queue
/// sorted back to front (ties keep submission order) and the overlay queue (4000 and above).
/// Directional lights (up to four) and flat ambient light; one shadow map for the brightest
/// shadow-casting directional light, fitted to the main camera up to <see cref="RenderSettings.shadowDistance"/>.
/// Positions reach the GPU relative to the camera; depth is reversed into a float buffer (our own
/// framebuffer, blitted to the window) when the context has glClipControl.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    public const int TransparentQueueStart = 2501;
    public const int OverlayQueue = 4000;
    private const int MaxLights = 4;

    /// <summary>Reversed Z into a 32-bit float depth buffer; false draws straight into the window's depth buffer.</summary>
    public bool UseReversedFloatDepth { get; set; } = true;
    /// <summary>Side of the shadow map; 0 (the default) takes it from the quality level in use.</summary>
    public int ShadowMapSize { get; set; }
    /// <summary>Side of the shadow map the last frame drew into (0 before any).</summary>
    public int ShadowMapSizeInUse => _shadowSize;
    public bool ShadowsEnabled { get; set; } = true;

    public RenderStatistics LastFrameStatistics { get; private set; }
    /// <summary>The statistics of the last frame drawn by any scene renderer.</summary>
    public static RenderStatistics Statistics { get; private set; }
    /// <summary>True when the last frame used reversed float depth.</summary>
    public bool ReversedDepthActive { get; private set; }

    private struct Item
    {
        public Mesh mesh;
        public int submesh;
        public Material material;
        public Matrix4x4 model;      // camera-relative (for instanced draws: batch origin relative)
        public PropertySheet? block;
        public Graphics.Request? instanced;
        public int rangeOffset, rangeLength;   // in _rangeStarts/_rangeCounts: the parts this pass draws; none: all
        public bool receiveShadows;
        public int queue;
        public bool blend;
        public float distance;
        public int order;
        public int layer;
    }

    private readonly List<Item> _items = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<uint> _instanceBuffers = new();
    private int _instanceBufferCursor;
    private int _frameStamp;
    private long _cameraStamp;
    private RenderStatistics _stats;

    // Render target
    private uint _fbo, _colorRb, _depthRb;
    private int _fboW, _fboH, _fboGeneration = -1;
    // Shadow map
    private uint _shadowFbo, _shadowTex;
    private int _shadowSize, _shadowGeneration = -1;

    // Per-frame lighting
    private readonly Vector3[] _lightDir = new Vector3[MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[MaxLights];
    private readonly int[] _lightMask = new int[MaxLights];
    private int _lightCount, _shadowLight = -1;
    private bool _shadowValid;
    private Matrix4x4 _shadowVP;     // relative to the shadow origin, into 0..1 depth
    private double _shadowOx, _shadowOy, _shadowOz;
    private Vector4 _shadowParams;
    private float _shadowTexel;

    // Current camera
    private double _cx, _cy, _cz;
    private bool _reversed;

    public static SceneRenderer Install()
    {
        var r = new SceneRenderer();
        Application.Renderer = r;
        return r;
    }

    public void RenderFrame(Scene scene, IPlatformBackend backend)
    {
        _stats = default;
        if (backend.IsHeadless) { Publish(); return; }
        var gl = GLDevice.Gl;
        if (gl == null) { Publish(); return; }
        GLDevice.FlushRaylib();
        GLDevice.RunPendingDeletes();
        _frameStamp++;
        _instanceBufferCursor = 0;

        int sw = Math.Max(1, backend.ScreenWidth), sh = Math.Max(1, backend.ScreenHeight);
        _reversed = UseReversedFloatDepth && GLDevice.HasClipControl && EnsureTarget(gl, sw, sh);
        ReversedDepthActive = _reversed;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _reversed ? _fbo : 0);
        SetCommonState(gl);

        _cameras.Clear();
        foreach (var c in Camera.allCameras) if (c.isActiveAndEnabled) _cameras.Add(c);
        // Stable: equal depths keep their registration order.
        var ordered = _cameras.Select((c, i) => (c, i)).OrderBy(t => t.c.depth).ThenBy(t => t.i).Select(t => t.c).ToList();

        if (ordered.Count == 0)
        {
            gl.Viewport(0, 0, (uint)sw, (uint)sh);
            gl.ClearColor(0, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        else
        {
            CollectLights();
            var shadowCam = Camera.main is { } m && m.isActiveAndEnabled ? m : ordered[0];
            _shadowValid = false;
            if (ShadowsEnabled && _shadowLight >= 0 && RenderSettings.shadowDistance > 0)
                RenderShadowMap(gl, shadowCam, sw, sh);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _reversed ? _fbo : 0);
            foreach (var cam in ordered) RenderCamera(gl, cam);
            _stats.cameras = ordered.Count;
        }

        if (_reversed)
        {
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _fbo);
            gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
            gl.Disable(EnableCap.ScissorTest);
            gl.BlitFramebuffer(0, 0, sw, sh, 0, 0, sw, sh, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        }
        RestoreRaylibState(gl, sw, sh);
        Publish();
    }

    private void Publish()
    {
        LastFrameStatistics = _stats;
        Statistics = _stats;
    }

    // ---------------------------------------------------------------- targets

    private bool EnsureTarget(GL gl, int w, int h)
    {
        if (_fbo != 0 && _fboW == w && _fboH == h && _fboGeneration == GLDevice.Generation) return true;
        if (_fboGeneration == GLDevice.Generation && _fbo != 0)
        {
            gl.DeleteFramebuffer(_fbo); gl.DeleteRenderbuffer(_colorRb); gl.DeleteRenderbuffer(_depthRb);
        }
        _fboGeneration = GLDevice.Generation;
        _fbo = gl.GenFramebuffer();
        _colorRb = gl.GenRenderbuffer();
        _depthRb = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _colorRb);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Rgba8, (uint)w, (uint)h);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depthRb);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent32f, (uint)w, (uint)h);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _colorRb);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _depthRb);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _fboW = w; _fboH = h;
        if (status != GLEnum.FramebufferComplete)
        {
            Log.Error($"Float depth framebuffer incomplete ({status}); drawing into the window with conventional depth");
            gl.DeleteFramebuffer(_fbo); _fbo = 0;
            return false;
        }
        return true;
    }

    private unsafe bool EnsureShadowMap(GL gl)
    {
        int size = Math.Clamp(ShadowMapSize > 0 ? ShadowMapSize : QualitySettings.Current.shadowMapSize, 256, 8192);
        if (_shadowFbo != 0 && _shadowSize == size && _shadowGeneration == GLDevice.Generation) return true;
        if (_shadowGeneration == GLDevice.Generation && _shadowFbo != 0) { gl.DeleteFramebuffer(_shadowFbo); gl.DeleteTexture(_shadowTex); }
        _shadowGeneration = GLDevice.Generation;
        _shadowSize = size;
        _shadowTex = gl.GenTexture();
        gl.ActiveTexture(TextureUnit.Texture7);
        gl.BindTexture(TextureTarget.Texture2D, _shadowTex);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent32f, (uint)size, (uint)size, 0, PixelFormat.DepthComponent, PixelType.Float, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
        _shadowFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _shadowFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _shadowTex, 0);
        gl.DrawBuffer(DrawBufferMode.None);
        gl.ReadBuffer(ReadBufferMode.None);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            Log.Error($"Shadow map framebuffer incomplete ({status}); shadows off");
            gl.DeleteFramebuffer(_shadowFbo); _shadowFbo = 0;
            return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- state

    private void SetCommonState(GL gl)
    {
        if (GLDevice.HasClipControl)
            gl.ClipControl(ClipControlOrigin.LowerLeft, _reversed ? ClipControlDepth.ZeroToOne : ClipControlDepth.NegativeOneToOne);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(_reversed ? DepthFunction.Gequal : DepthFunction.Lequal);
        gl.DepthMask(true);
        // Front faces wind clockwise in our left-handed convention.
        gl.FrontFace(FrontFaceDirection.CW);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.Disable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.Disable(EnableCap.PolygonOffsetLine);
        gl.Disable(EnableCap.PolygonOffsetPoint);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthClamp);
        gl.Disable(EnableCap.ClipDistance0);
        _clipDistanceOn = false;
        gl.ColorMask(true, true, true, true);
        // Constant values of attributes a mesh may lack.
        gl.VertexAttrib3(1, 0f, 0f, 0f);
        gl.VertexAttrib2(2, 0f, 0f);
        gl.VertexAttrib2(3, 0f, 0f);
        gl.VertexAttrib4(4, 1f, 0f, 0f, 1f);
        gl.VertexAttrib4(5, 1f, 1f, 1f, 1f);
        _state = default;
        _curProg = null;
        _curMat = null;
        _curHadBlock = false;
    }

    private static void RestoreRaylibState(GL gl, int sw, int sh)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (GLDevice.HasClipControl) gl.ClipControl(ClipControlOrigin.LowerLeft, ClipControlDepth.NegativeOneToOne);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        gl.Viewport(0, 0, (uint)sw, (uint)sh);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.ClearDepth(1.0);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.Disable(EnableCap.PolygonOffsetLine);
        gl.Disable(EnableCap.PolygonOffsetPoint);
        gl.Disable(EnableCap.DepthClamp);
        gl.Disable(EnableCap.ClipDistance0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    private struct GlState { public bool blend, zwrite, offset, init; public CullMode cull; public float of, ou; }
    private GlState _state;

    private void ApplyRenderState(GL gl, Material m, bool shadowPass)
    {
        bool blend = !shadowPass && m.Blends;
        bool zwrite = shadowPass || m.ZWrite;
        var cull = m.Cull;
        float of = m.sheet.GetFloat(Material.ZOffsetFactorId), ou = m.sheet.GetFloat(Material.ZOffsetUnitsId);
        if (shadowPass) { of = 0; ou = 0; }
        if (!_state.init || blend != _state.blend) { if (blend) gl.Enable(EnableCap.Blend); else gl.Disable(EnableCap.Blend); }
        if (!_state.init || zwrite != _state.zwrite) gl.DepthMask(zwrite);
        if (!_state.init || cull != _state.cull)
        {
            if (cull == CullMode.Off) gl.Disable(EnableCap.CullFace);
            else { gl.Enable(EnableCap.CullFace); gl.CullFace(cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back); }
        }
        bool offset = of != 0 || ou != 0;
        if (!_state.init || offset != _state.offset)
        {
            if (offset) { gl.Enable(EnableCap.PolygonOffsetFill); gl.Enable(EnableCap.PolygonOffsetLine); }
            else { gl.Disable(EnableCap.PolygonOffsetFill); gl.Disable(EnableCap.PolygonOffsetLine); }
        }
        if (offset && (!_state.init || of != _state.of || ou != _state.ou))
        {
            // Offsets are authored for depth growing away from the eye; reversed depth flips the sign.
            float s = _reversed && !shadowPass ? -1f : 1f;
            gl.PolygonOffset(of * s, ou * s);
        }
        _state = new GlState { blend = blend, zwrite = zwrite, offset = offset, cull = cull, of = of, ou = ou, init = true };
    }

    // ---------------------------------------------------------------- lights

    private void CollectLights()
    {
        _lightCount = 0;
        _shadowLight = -1;
        float best = -1;
        foreach (var l in Light.allLights)
        {
            if (!l.isActiveAndEnabled || l.type != LightType.Directional || _lightCount >= MaxLights) continue;
            var c = l.color.Clamped;
            _lightDir[_lightCount] = l.transform.forward.Normalized();
            _lightColor[_lightCount] = new Vector3(c.r, c.g, c.b) * Math.Max(0f, l.intensity);
            _lightMask[_lightCount] = l.cullingMask;
            if (l.shadows != LightShadows.None && l.intensity > 0 && l.intensity > best) { best = l.intensity; _shadowLight = _lightCount; _shadowSource = l; }
            _lightCount++;
        }
    }
    private Light? _shadowSource;

    // ---------------------------------------------------------------- shadows

    private void RenderShadowMap(GL gl, Camera cam, int sw, int sh)
    {
        if (!EnsureShadowMap(gl) || _shadowSource == null) return;
        var light = _shadowSource;
        var camW = Matrix4x4d.World(cam.transform);
        double cx = camW.m03, cy = camW.m13, cz = camW.m23;
        var rot = cam.transform.rotation;
        float dist = Math.Min(RenderSettings.shadowDistance, cam.farClipPlane);
        // Bounding sphere of the view slice from the near plane to the shadow distance.
        Span<Vector3> corners = stackalloc Vector3[4];
        var pts = new List<Vector3>(8);
        foreach (float z in new[] { cam.nearClipPlane, dist })
        {
            cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), z, corners);
            foreach (var c in corners) pts.Add(rot * c);
        }
        Vector3 center = Vector3.Zero;
        foreach (var p in pts) center += p;
        center /= pts.Count;
        float radius = 0;
        foreach (var p in pts) radius = Math.Max(radius, (p - center).Length());
        radius = MathF.Max(radius, 0.01f);

        var L = _lightDir[_shadowLight];
        var lrot = Quaternion.LookRotation(L, MathF.Abs(L.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 right = lrot * Vector3.UnitX, up = lrot * Vector3.UnitY;
        // Texels of a power-of-two size, and the centre snapped to whole texels in world space: the map
        // does not shimmer as the camera moves, and looks the same wherever the model stands.
        float texel = MathF.Pow(2, MathF.Ceiling(MathF.Log2(2 * radius / _shadowSize)));
        radius = texel * _shadowSize / 2;
        double wx = center.X + cx, wy = center.Y + cy, wz = center.Z + cz;
        double pr = wx * right.X + wy * right.Y + wz * right.Z, pu = wx * up.X + wy * up.Y + wz * up.Z;
        double dr = Math.Floor(pr / texel) * texel - pr, du = Math.Floor(pu / texel) * texel - pu;
        wx += right.X * dr + up.X * du; wy += right.Y * dr + up.Y * du; wz += right.Z * dr + up.Z * du;
        // Light space origin: behind the sphere along the light; casters further back are kept by depth clamping.
        float pull = radius * 2;
        _shadowOx = wx - L.X * pull; _shadowOy = wy - L.Y * pull; _shadowOz = wz - L.Z * pull;
        float depthRange = pull + radius;
        var view = Matrix4x4.Rotate(Quaternion.Inverse(lrot));
        var proj = Matrix4x4.identity;
        proj.m00 = 1 / radius; proj.m11 = 1 / radius;
        var projGl = proj;
        proj.m22 = 1 / depthRange;                         // depth 0..1
        projGl.m22 = 2 / depthRange; projGl.m23 = -1;      // GL clip -1..1 (culling)
        var vp01 = proj * view;
        var vpGl = projGl * view;
        if (!GLDevice.HasClipControl) vp01 = vpGl;        // the depth comparison then maps -1..1 itself
        _shadowVP = vp01;
        _shadowTexel = 1f / _shadowSize;
        float bias = Math.Max(0f, light.shadowBias) * texel * 2f + texel * 0.5f;
        _shadowParams = new Vector4(bias / depthRange, Math.Max(0f, light.shadowNormalBias) * texel * 1.5f, Mathf.Clamp01(light.shadowStrength), dist);

        // Casters
        Span<Plane> planes = stackalloc Plane[6];
        FrustumPlanes.FromMatrix(vpGl, planes);
        _items.Clear();
        Collect(null, _shadowOx, _shadowOy, _shadowOz, planes, light.cullingMask, shadowPass: true, skipNear: true);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _shadowFbo);
        gl.Viewport(0, 0, (uint)_shadowSize, (uint)_shadowSize);
        gl.Disable(EnableCap.ScissorTest);
        if (GLDevice.HasClipControl) gl.ClipControl(ClipControlOrigin.LowerLeft, ClipControlDepth.ZeroToOne);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        gl.ClearDepth(1.0);
        gl.Clear(ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthClamp);
        // Slope-scaled offset against acne on surfaces facing away from the light.
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.PolygonOffset(1.5f, 2f);
        _state = new GlState { init = false };
        bool saveReversed = _reversed;
        _reversed = false;
        _cx = _shadowOx; _cy = _shadowOy; _cz = _shadowOz;
        _cameraStamp++;
        _viewProj = _shadowVP;
        foreach (var it in _items) DrawItem(gl, it, ShaderPass.ShadowCaster, 0);
        _reversed = saveReversed;
        gl.Disable(EnableCap.DepthClamp);
        gl.Disable(EnableCap.PolygonOffsetFill);
        SetCommonState(gl);
        _shadowValid = true;
        _stats.shadowMapRendered = true;
    }

    // ---------------------------------------------------------------- cameras

    private Matrix4x4 _viewProj;
    private Matrix4x4 _shadowMatrixCam;

    private void RenderCamera(GL gl, Camera cam)
    {
        var r = cam.pixelRect;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y), w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);
        if (w <= 0 || h <= 0) return;
        gl.Viewport(x, y, (uint)w, (uint)h);
        gl.Scissor(x, y, (uint)w, (uint)h);
        gl.Enable(EnableCap.ScissorTest);
        var clear = cam.clearFlags;
        if (clear != CameraClearFlags.Nothing)
        {
            ClearBufferMask mask = ClearBufferMask.DepthBufferBit;
            if (clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            {
                var bg = cam.backgroundColor.Clamped;
                gl.ClearColor(bg.r, bg.g, bg.b, bg.a);
                mask |= ClearBufferMask.ColorBufferBit;
            }
            gl.DepthMask(true);
            _state.zwrite = true;
            gl.ClearDepth(_reversed ? 0.0 : 1.0);
            gl.Clear(mask);
        }
        gl.Disable(EnableCap.ScissorTest);

        var camW = Matrix4x4d.World(cam.transform);
        _cx = camW.m03; _cy = camW.m13; _cz = camW.m23;
        var viewRot = Matrix4x4.Rotate(Quaternion.Inverse(cam.transform.rotation));
        _camForward = cam.transform.forward;
        var proj = _reversed ? ReversedProjection(cam) : cam.projectionMatrix;
        _viewProj = proj * viewRot;
        _cameraStamp++;
        if (_shadowValid)
        {
            var bias = Matrix4x4.identity;
            bias.m00 = 0.5f; bias.m03 = 0.5f; bias.m11 = 0.5f; bias.m13 = 0.5f;
            if (!GLDevice.HasClipControl) { bias.m22 = 0.5f; bias.m23 = 0.5f; }
            var shift = Matrix4x4.Translate(new Vector3((float)(_cx - _shadowOx), (float)(_cy - _shadowOy), (float)(_cz - _shadowOz)));
            _shadowMatrixCam = bias * _shadowVP * shift;
        }

        Span<Plane> planes = stackalloc Plane[6];
        FrustumPlanes.FromMatrix(cam.projectionMatrix * viewRot, planes);
        _items.Clear();
        Collect(cam, _cx, _cy, _cz, planes, cam.cullingMask, shadowPass: false, skipNear: false);
        _items.Sort(CompareItems);
        _state = new GlState { init = false };
        foreach (var it in _items) DrawItem(gl, it, ShaderPass.Forward, 0);
    }

    /// <summary>Camera projection into 0..1 depth with the near plane at 1 and the far plane at 0.</summary>
    internal static Matrix4x4 ReversedProjection(Camera cam)
    {
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, hw = hh * cam.aspect;
            var o = Matrix4x4.identity;
            o.m00 = 1 / hw; o.m11 = 1 / hh;
            o.m22 = -1 / (f - n); o.m23 = f / (f - n);
            return o;
        }
        float t = 1f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var m = Matrix4x4.zero;
        m.m00 = t / cam.aspect; m.m11 = t;
        m.m22 = n / (n - f); m.m23 = f * n / (f - n);
        m.m32 = 1;
        return m;
    }

    private static int CompareItems(Item a, Item b)
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.blend.CompareTo(b.blend);
        if (c != 0) return c;
        if (a.blend || a.queue >= TransparentQueueStart)
        {
            c = b.distance.CompareTo(a.distance);   // far first
            if (c != 0) return c;
        }
        else
        {
            c = a.material.instanceId.CompareTo(b.material.instanceId);
            if (c != 0) return c;
        }
        return a.order.CompareTo(b.order);
    }

    // ---------------------------------------------------------------- collection

    private void Collect(Camera? cam, double ox, double oy, double oz, ReadOnlySpan<Plane> planes, int mask, bool shadowPass, bool skipNear)
    {
        int order = 0;
        _rangeStarts.Clear(); _rangeCounts.Clear();
        foreach (var mr in MeshRenderer.Active)
        {
            if (!mr.isActiveAndEnabled) continue;
            if (((1 << (mr.sceneObject.layer & 31)) & mask) == 0) continue;
            if (shadowPass && mr.shadowCastingMode == ShadowCastingMode.Off) continue;
            if (!shadowPass && mr.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = mr.DrawnMesh;
            if (mesh == null || mesh.IsDestroyed) continue;
            var world = Matrix4x4d.World(mr.transform);
            var model = world.RelativeTo(ox, oy, oz);
            var wb = mesh.bounds.Transformed(model);
            if (!Visible(planes, wb, skipNear)) { _stats.culled++; continue; }
            var mats = mr.MaterialsSpan;
            int subs = mesh.subMeshCount;
            for (int s = 0; s < subs && s < mats.Length; s++)
            {
                var mat = mats[s];
                if (mat == null || mat.IsDestroyed) continue;
                if (shadowPass && !CastsShadow(mat)) continue;
                AddItem(mesh, s, mat, model, mr.propertyBlock?.sheet is { IsEmpty: false } sh ? sh : null, null, mr.receiveShadows, wb, order++, mr.sceneObject.layer);
            }
        }
        foreach (var r in Graphics.Requests)
        {
            if (r.mesh.IsDestroyed || r.material.IsDestroyed) continue;
            if (((1 << (r.layer & 31)) & mask) == 0) continue;
            if (cam != null && r.camera != null && r.camera != cam) continue;
            if (shadowPass && (!r.castShadows || !CastsShadow(r.material))) continue;
            Matrix4x4 model;
            Bounds wb;
            if (r.instanceCount > 0)
            {
                model = Matrix4x4.Translate(new Vector3((float)(r.ox - ox), (float)(r.oy - oy), (float)(r.oz - oz)));
                wb = r.instanceBounds; wb.center += model.GetPosition();
            }
            else
            {
                model = Matrix4x4d.From(r.matrix).RelativeTo(ox, oy, oz);
                wb = (r.rangeCount > 0 ? r.rangeBounds : r.mesh.bounds).Transformed(model);
            }
            int side = Classify(planes, wb, skipNear);
            if (side < 0) { _stats.culled++; continue; }
            int rangeOffset = _rangeStarts.Count, rangeLength = 0;
            if (r.instanceCount <= 0 && r.rangeCount > 0)
            {
                rangeLength = CollectRanges(r, model, planes, skipNear, wholeInside: side > 0);
                if (rangeLength == 0) { _stats.culled++; continue; }
            }
            else if (r.persistent != null && side == 0 && r.persistent.ChunkCount > 1)
            {
                rangeLength = CollectInstanceRuns(r, model.GetPosition(), planes, skipNear);
                if (rangeLength == 0) { _stats.culled++; continue; }
            }
            AddItem(r.mesh, r.submesh, r.material, model, r.block, r.instanceCount > 0 ? r : null, r.receiveShadows, wb, order++, r.layer);
            if (rangeLength > 0)
            {
                ref var added = ref CollectionsMarshal.AsSpan(_items)[^1];
                added.rangeOffset = rangeOffset; added.rangeLength = rangeLength;
            }
        }
    }

    private readonly List<int> _rangeStarts = new(), _rangeCounts = new();

    /// <summary>
    /// The parts of a ranged request this pass draws, neighbours joined: all of them when its box is wholly
    /// in view, else those whose own box is in view.
    /// </summary>
    private int CollectRanges(Graphics.Request r, in Matrix4x4 model, ReadOnlySpan<Plane> planes, bool skipNear, bool wholeInside)
    {
        bool cull = r.hasRangeBoxes && !wholeInside;
        int first = _rangeStarts.Count;
        for (int k = 0; k < r.rangeCount; k++)
        {
            if (cull && !Visible(planes, r.rangeBoxes[k].Transformed(model), skipNear)) continue;
            AddRun(first, r.rangeStarts[k], r.rangeCounts[k]);
        }
        return _rangeStarts.Count - first;
    }

    /// <summary>Adds a run to this pass's list from <paramref name="first"/> on, joined to the last one when they touch.</summary>
    private void AddRun(int first, int start, int count)
    {
        int last = _rangeStarts.Count - 1;
        if (last >= first && _rangeStarts[last] + _rangeCounts[last] == start) _rangeCounts[last] += count;
        else { _rangeStarts.Add(start); _rangeCounts.Add(count); }
    }

    /// <summary>
    /// The runs of placements of a kept instance buffer this pass draws (first placement and count, neighbours
    /// joined): those of the chunks in view. With every chunk in view that is one run of them all.
    /// </summary>
    private int CollectInstanceRuns(Graphics.Request r, Vector3 offset, ReadOnlySpan<Plane> planes, bool skipNear)
    {
        var chunks = r.persistent!.ChunkBounds(r.mesh.bounds);
        int first = _rangeStarts.Count, size = InstanceMatrixBuffer.ChunkSize, count = r.persistent.Count;
        for (int c = 0; c < chunks.Length; c++)
        {
            var b = chunks[c];
            b.center += offset;
            if (!Visible(planes, b, skipNear)) continue;
            int s = c * size;
            AddRun(first, s, Math.Min(size, count - s));
        }
        return _rangeStarts.Count - first;
    }

    private static bool CastsShadow(Material m) =>
        m.shader.Description.CastsShadows && !m.Blends && m.renderQueue < TransparentQueueStart && m.GetShaderPassEnabled("ShadowCaster");

    private static bool Visible(ReadOnlySpan<Plane> planes, in Bounds b, bool skipNear) => Classify(planes, b, skipNear) >= 0;

    /// <summary>−1 when the box is outside a plane, 1 when it is inside all of them, 0 when it crosses one.</summary>
    private static int Classify(ReadOnlySpan<Plane> planes, in Bounds b, bool skipNear)
    {
        int result = 1;
        for (int i = 0; i < planes.Length; i++)
        {
            if (skipNear && i == 4) continue;
            var p = planes[i];
            if (p.normal == Vector3.Zero) continue;
            float r = b.extents.X * MathF.Abs(p.normal.X) + b.extents.Y * MathF.Abs(p.normal.Y) + b.extents.Z * MathF.Abs(p.normal.Z);
            float d = Vector3.Dot(p.normal, b.center) + p.distance;
            if (d + r < 0) return -1;
            if (d - r < 0) result = 0;
        }
        return result;
    }

    private void AddItem(Mesh mesh, int submesh, Material mat, in Matrix4x4 model, PropertySheet? block, Graphics.Request? inst, bool receive, in Bounds wb, int order, int layer)
    {
        _items.Add(new Item
        {
            mesh = mesh, submesh = submesh, material = mat, model = model, block = block, instanced = inst,
            receiveShadows = receive, queue = mat.renderQueue, blend = mat.Blends, distance = wb.center.LengthSquared(), order = order, layer = layer,
        });
    }

    // ---------------------------------------------------------------- drawing

    private ShaderProgram? _curProg;
    private Material? _curMat;
    private bool _curHadBlock;
    private bool _clipDistanceOn;

    private unsafe void DrawItem(GL gl, in Item it, ShaderPass pass, int _)
    {
        var mesh = it.mesh;
        if (!mesh.EnsureUploaded() || !mesh.IsSubMeshDrawable(it.submesh)) return;
        bool instanced = it.instanced != null;
        bool shadow0 = pass == ShaderPass.ShadowCaster;
        VariantFlags flags = 0;
        if (!shadow0 && it.material.mainTexture is { IsDestroyed: false }) flags |= VariantFlags.MainTexture;
        if (!shadow0 && _shadowValid && it.receiveShadows) flags |= VariantFlags.ReceiveShadows;
        // With every object of the draw visible (the usual case) the variant without the per-vertex lookup is used.
        if (it.material.shader.Description.PerObjectVisibility && AllVisible(it.block, it.material)) flags |= VariantFlags.AllVisible;
        if (!shadow0 && it.material.shader.Description.Lit)
        {
            flags |= (VariantFlags)((int)VariantFlags.LightCountUnit * LightCount(it.layer));
            if (it.material.Cull != CullMode.Back) flags |= VariantFlags.BackFaces;
        }
        var prog = it.material.shader.GetVariant(it.material.keywordKey, pass, instanced, flags);
        if (prog == null) return;
        bool shadow = pass == ShaderPass.ShadowCaster;
        ApplyRenderState(gl, it.material, shadow);

        bool progChanged = prog != _curProg;
        if (progChanged)
        {
            gl.UseProgram(prog.Id);
            if (prog.Clips != _clipDistanceOn)
            {
                if (prog.Clips) gl.Enable(EnableCap.ClipDistance0); else gl.Disable(EnableCap.ClipDistance0);
                _clipDistanceOn = prog.Clips;
            }
            _curProg = prog;
        }
        if (prog.CameraStamp != _cameraStamp)
        {
            prog.CameraStamp = _cameraStamp;
            if (!shadow) SetLightingUniforms(gl, prog);
            prog.lightKey = int.MinValue;
            progChanged = true;
        }
        if (!shadow && prog.uLightDir >= 0)
        {
            int key = it.layer;
            if (key != prog.lightKey) { SetLights(gl, prog, key); prog.lightKey = key; }
        }
        if (progChanged || it.material != _curMat || _curHadBlock || it.block != null)
        {
            ApplyProperties(gl, prog, it.material, it.block);
            _curMat = it.material;
            _curHadBlock = it.block != null;
        }
        SetMatrix(gl, prog.uModel, it.model);
        SetMatrix(gl, prog.uMvp, _viewProj * it.model);
        if (prog.uNormalMat >= 0)
        {
            var inv = it.model.inverse;
            Span<float> nm = stackalloc float[9];
            // Inverse transpose, column-major 3×3.
            nm[0] = inv.m00; nm[1] = inv.m01; nm[2] = inv.m02;
            nm[3] = inv.m10; nm[4] = inv.m11; nm[5] = inv.m12;
            nm[6] = inv.m20; nm[7] = inv.m21; nm[8] = inv.m22;
            fixed (float* p = nm) gl.UniformMatrix3(prog.uNormalMat, 1, false, p);
        }

        int start = mesh.GpuIndexStart(it.submesh), count = mesh.GpuIndexCount(it.submesh);
        var topo = mesh.GpuTopology(it.submesh);
        var mode = topo switch { MeshTopology.Lines => Silk.NET.OpenGL.PrimitiveType.Lines, MeshTopology.LineStrip => Silk.NET.OpenGL.PrimitiveType.LineStrip, MeshTopology.Points => Silk.NET.OpenGL.PrimitiveType.Points, _ => Silk.NET.OpenGL.PrimitiveType.Triangles };
        var type = mesh.GpuIndexWide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort;
        void* offset = (void*)(start * (mesh.GpuIndexWide ? 4 : 2));
        long tris = topo == MeshTopology.Triangles ? count / 3 : 0;
        int calls = 1;
        if (instanced)
        {
            var r = it.instanced!;
            uint buf = InstanceBuffer(gl, r);
            // The runs of placements in view (all of them when none are listed); each run reads the buffer
            // from its first placement.
            int runs = it.rangeLength > 0 ? it.rangeLength : 1, drawn = 0;
            calls = 0;
            for (int k = 0; k < runs; k++)
            {
                int s0 = 0, c0 = r.instanceCount;
                if (it.rangeLength > 0)
                {
                    s0 = Math.Clamp(_rangeStarts[it.rangeOffset + k], 0, r.instanceCount);
                    c0 = Math.Clamp(_rangeCounts[it.rangeOffset + k], 0, r.instanceCount - s0);
                }
                if (c0 == 0) continue;
                gl.BindVertexArray(mesh.InstancedVertexArray(gl, buf, s0));
                gl.DrawElementsInstanced(mode, (uint)count, type, offset, (uint)c0);
                drawn += c0; calls++;
            }
            tris *= drawn;
            if (!shadow) _stats.instancedDrawCalls += calls;
        }
        else if (it.rangeLength > 0)
        {
            int n = it.rangeLength, size = mesh.GpuIndexWide ? 4 : 2;
            Span<uint> counts = n <= 256 ? stackalloc uint[n] : new uint[n];
            Span<nint> offsets = n <= 256 ? stackalloc nint[n] : new nint[n];
            int used = 0;
            tris = 0;
            for (int k = 0; k < n; k++)
            {
                // Clipped to the sub-mesh: GL does not check what it reads.
                int s0 = Math.Clamp(_rangeStarts[it.rangeOffset + k], 0, count), c0 = Math.Clamp(_rangeCounts[it.rangeOffset + k], 0, count - s0);
                if (c0 == 0) continue;
                counts[used] = (uint)c0;
                offsets[used] = (start + s0) * size;
                used++;
                if (topo == MeshTopology.Triangles) tris += c0 / 3;
            }
            if (used == 0) return;
            gl.BindVertexArray(mesh.vao);
            fixed (uint* pc = counts) fixed (nint* po = offsets)
                gl.MultiDrawElements(mode, pc, type, (void**)po, (uint)used);
        }
        else
        {
            gl.BindVertexArray(mesh.vao);
            gl.DrawElements(mode, (uint)count, type, offset);
        }
        gl.BindVertexArray(0);
        if (shadow) { _stats.shadowDrawCalls += calls; _stats.shadowTriangles += tris; }
        else { _stats.drawCalls += calls; _stats.triangles += tris; }
    }

    private static bool AllVisible(PropertySheet? block, Material m)
    {
        PropValue v = default;
        if (!((block != null && block.TryGet(Shader.VisibleSubmeshesId, out v)) || m.sheet.TryGet(Shader.VisibleSubmeshesId, out v))) return true;
        if (v.kind != PropKind.FloatArray || v.array == null) return true;
        int n = Math.Min(v.arrayCount, 256);
        var a = v.array;
        for (int i = 0; i < n; i++) if (a[i] < 0.5f) return false;
        return true;
    }

    private unsafe uint InstanceBuffer(GL gl, Graphics.Request r)
    {
        if (r.persistent != null) return r.persistent.GpuBuffer(gl);
        if (r.uploadStamp == _frameStamp && r.gpuBuffer != 0) return r.gpuBuffer;
        if (_instanceBufferCursor >= _instanceBuffers.Count || _instanceBufferGeneration != GLDevice.Generation)
        {
            if (_instanceBufferGeneration != GLDevice.Generation) { _instanceBuffers.Clear(); _instanceBufferCursor = 0; _instanceBufferGeneration = GLDevice.Generation; }
            uint b = gl.GenBuffer();
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, b);
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(Graphics.MaxInstancesPerCall * 64), null, BufferUsageARB.DynamicDraw);
            _instanceBuffers.Add(b);
        }
        uint buf = _instanceBuffers[_instanceBufferCursor++];
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buf);
        fixed (float* p = r.instanceData) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(r.instanceCount * 64), p);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        r.gpuBuffer = buf;
        r.uploadStamp = _frameStamp;
        return buf;
    }
    private int _instanceBufferGeneration = -1;

    /// <summary>Persistent instance buffers made so far (they are reused every frame, never re-created per call).</summary>
    public int InstanceBufferCount => _instanceBuffers.Count;

    private Vector3 _camForward = Vector3.UnitZ;

    private unsafe void SetLightingUniforms(GL gl, ShaderProgram prog)
    {
        if (prog.uAmbient >= 0)
        {
            var a = RenderSettings.ambientLight.Clamped;
            gl.Uniform3(prog.uAmbient, a.r, a.g, a.b);
        }
        if (prog.uShadowLight >= 0) gl.Uniform1(prog.uShadowLight, _shadowValid ? _shadowLight : -1);
        if (_shadowValid && prog.uShadowMatrix >= 0)
        {
            SetMatrix(gl, prog.uShadowMatrix, _shadowMatrixCam);
            gl.Uniform4(prog.uShadowParams, _shadowParams.X, _shadowParams.Y, _shadowParams.Z, _shadowParams.W);
            gl.Uniform1(prog.uShadowTexel, _shadowTexel);
            gl.Uniform1(prog.uShadowTaps, QualitySettings.Current.shadowFilterTaps);
            gl.ActiveTexture(TextureUnit.Texture7);
            gl.BindTexture(TextureTarget.Texture2D, _shadowTex);
        }
    }

    private bool LightReaches(int light, int layer) => ((1 << (layer & 31)) & _lightMask[light]) != 0;

    /// <summary>Directional lights that reach a layer: as many as <see cref="SetLights"/> sends.</summary>
    private int LightCount(int layer)
    {
        int n = 0;
        for (int i = 0; i < _lightCount; i++) if (LightReaches(i, layer)) n++;
        return n;
    }

    private unsafe void SetLights(GL gl, ShaderProgram prog, int layer)
    {
        Span<float> dirs = stackalloc float[MaxLights * 3];
        Span<float> cols = stackalloc float[MaxLights * 3];
        Span<float> halves = stackalloc float[MaxLights * 3];
        int n = 0;
        int shadowIndex = -1;
        for (int i = 0; i < _lightCount; i++)
        {
            if (!LightReaches(i, layer)) continue;
            if (i == _shadowLight) shadowIndex = n;
            dirs[n * 3] = _lightDir[i].X; dirs[n * 3 + 1] = _lightDir[i].Y; dirs[n * 3 + 2] = _lightDir[i].Z;
            cols[n * 3] = _lightColor[i].X; cols[n * 3 + 1] = _lightColor[i].Y; cols[n * 3 + 2] = _lightColor[i].Z;
            // Half vector between the light and a viewer at infinity behind the camera.
            var h = -_lightDir[i] - _camForward;
            h = h.LengthSquared() > 1e-12f ? Vector3.Normalize(h) : Vector3.Zero;
            halves[n * 3] = h.X; halves[n * 3 + 1] = h.Y; halves[n * 3 + 2] = h.Z;
            n++;
        }
        if (n > 0)
        {
            fixed (float* p = dirs) gl.Uniform3(prog.uLightDir, (uint)n, p);
            fixed (float* p = cols) gl.Uniform3(prog.uLightColor, (uint)n, p);
            if (prog.uLightHalf >= 0) fixed (float* p = halves) gl.Uniform3(prog.uLightHalf, (uint)n, p);
        }
        if (prog.uShadowLight >= 0) gl.Uniform1(prog.uShadowLight, _shadowValid ? shadowIndex : -1);
    }

    private static unsafe void SetMatrix(GL gl, int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        Span<float> f = stackalloc float[16];
        m.CopyTo(f);
        fixed (float* p = f) gl.UniformMatrix4(loc, 1, false, p);
    }

    private static readonly int ClipPlaneId = Shader.PropertyToID("_ClipPlane");
    private static readonly int BumpScaleId = Shader.PropertyToID("_BumpScale");

    private unsafe void ApplyProperties(GL gl, ShaderProgram prog, Material mat, PropertySheet? block)
    {
        foreach (ref readonly var pu in prog.Props.AsSpan())
        {
            PropValue v = default;
            bool found = (block != null && block.TryGet(pu.propertyId, out v)) || mat.sheet.TryGet(pu.propertyId, out v);
            switch (pu.type)
            {
                case UniformType.Sampler2D:
                {
                    var tex = found && v.kind == PropKind.Texture && v.texture is { IsDestroyed: false } t ? t : null;
                    (tex ?? Texture2D.White).Bind(gl, pu.textureUnit);
                    break;
                }
                case UniformType.Float when pu.arraySize > 1 || pu.countLocation >= 0:
                {
                    int n = 0;
                    if (found && v.kind == PropKind.FloatArray && v.array != null)
                    {
                        n = Math.Min(v.arrayCount, pu.arraySize);
                        if (n > 0) fixed (float* p = v.array) gl.Uniform1(pu.location, (uint)n, p);
                    }
                    if (pu.countLocation >= 0) gl.Uniform1(pu.countLocation, n);
                    break;
                }
                case UniformType.Float:
                    gl.Uniform1(pu.location, found ? v.v.X : (pu.propertyId == BumpScaleId ? 1f : 0f));
                    break;
                case UniformType.FloatVec4:
                {
                    Vector4 x = found ? v.v : (pu.propertyId == Material.ColorId ? Vector4.One : Vector4.Zero);
                    // Colour components above 1 (an alpha of 255) count as 1.
                    if (found && v.kind == PropKind.Color) x = Vector4.Clamp(x, Vector4.Zero, Vector4.One);
                    if (pu.propertyId == ClipPlaneId)
                    {
                        // The plane is given in world space; the shader sees camera-relative positions.
                        double w = x.W + x.X * _cx + x.Y * _cy + x.Z * _cz;
                        x.W = (float)w;
                    }
                    gl.Uniform4(pu.location, x.X, x.Y, x.Z, x.W);
                    break;
                }
                case UniformType.FloatVec3:
                {
                    Vector4 x = found ? v.v : Vector4.Zero;
                    gl.Uniform3(pu.location, x.X, x.Y, x.Z);
                    break;
                }
                case UniformType.Int:
                    gl.Uniform1(pu.location, found ? (int)v.v.X : 0);
                    break;
            }
        }
    }
}
