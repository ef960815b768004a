/*
 * Turns the draws planned for a frame into OpenGL calls, from the choice of target to the picture
 * in the window. RenderFrame resets the counters, binds a target, draws the shadow map if one is
 * wanted, runs RenderCamera over the ordered cameras, resolves the target, then restores the state
 * for Raylib and publishes the statistics. Shadow, forward and stencil draws all go through
 * DrawItem, which leaves out GL calls by comparing with _state, _curProg, _curMat and
 * _cameraStamp. Code that changes GL state past that cache must reset it. GL objects are remade
 * when GLDevice.Generation differs from the one they were made in.
 */
using Silk.NET.OpenGL;

namespace Engine;

/// <summary>What one frame sent to the GPU.</summary>
public struct RenderStatistics
{
    public int cameras;
    /// <summary>
    /// GL calls of the forward pass: an instanced draw adds one for each run of placements it
    /// sends, a multi-draw adds one in all. Probes, caps and warm-ups are not in it.
    /// </summary>
    public int drawCalls;
    /// <summary>
    /// Part of drawCalls, not on top of it: DrawItem adds an instanced forward draw to both.
    /// </summary>
    public int instancedDrawCalls;
    /// <summary>
    /// A mesh's triangles times the placements drawn; line and point topologies add 0.
    /// </summary>
    public long triangles;
    public int shadowDrawCalls;
    public long shadowTriangles;
    public int culled;
    /// <summary>Renderers, requests and object parts left out for their size on screen.</summary>
    public int sizeCulled;
    /// <summary>Triangles of everything the main passes had before culling: drawn / loaded is the culling ratio.</summary>
    public long loadedTriangles;
    /// <summary>
    /// Set at the very end of RenderShadowMap, so it stays false when shadows are off, no light
    /// casts them or the map could not be made.
    /// </summary>
    public bool shadowMapRendered;
    /// <summary>Draws that filled section caps (the stencil pass of a cut draw and its cap).</summary>
    public int sectionCapDraws;
    /// <summary>Boxes tested against the depth of the main camera's opaque draws.</summary>
    public int occlusionProbes;
    /// <summary>Units (draws, object parts, runs of placements) left out because their box was hidden.</summary>
    public int occlusionCulled;
    public override readonly string ToString() =>
        $"cameras {cameras}, draws {drawCalls} ({instancedDrawCalls} instanced), triangles {triangles}, shadow draws {shadowDrawCalls}, culled {culled}";
}

/// <summary>
/// The GL executor of a frame: <see cref="RenderPlanner"/> decides what each pass draws; this class owns
/// the render targets, the shadow map, the GL state cache, the uniforms and the draw calls.
/// Draws every enabled camera in rising depth: clear, then the opaque queue, the transparent queue
/// sorted back to front (ties keep submission order) and the overlay queue (4000 and above).
/// Directional lights (up to four) and flat ambient light; one shadow map for the brightest
/// shadow-casting directional light, fitted to the main camera up to <see cref="RenderSettings.shadowDistance"/>.
/// Positions reach the GPU relative to the camera; depth is reversed into a float buffer (our own
/// framebuffer, blitted to the window or resolved through <see cref="PostAntialiasing"/>) when the context has glClipControl.
/// </summary>
public sealed partial class SceneRenderer : IFrameRenderer, IDisposable
{
    public const int TransparentQueueStart = 2501;
    public const int OverlayQueue = 4000;
    /// <summary>
    /// Taken from the planner so that the stack arrays in SetLights follow the planner's own limit.
    /// </summary>
    private const int MaxLights = RenderPlanner.MaxLights;

    /// <summary>Reversed Z into a 32-bit float depth buffer; false draws straight into the window's depth buffer.</summary>
    public bool UseReversedFloatDepth { get; set; } = true;
    /// <summary>Smallest side of a shadow map fitted to a box (<see cref="RenderSettings.shadowFitBounds"/>).</summary>
    public const int MinFittedShadowMapSize = 2048;
    /// <summary>Side of the shadow map; 0 (the default) takes it from the quality level in use.</summary>
    public int ShadowMapSize { get; set; }
    /// <summary>Side of the shadow map the last frame drew into (0 before any).</summary>
    public int ShadowMapSizeInUse => _shadowSize;
    /// <summary>
    /// When false, _shadowValid stays false for the frame, and DrawItem then asks for variants that
    /// receive no shadows.
    /// </summary>
    public bool ShadowsEnabled { get; set; } = true;
    /// <summary>Leaves out of the main camera's pass what its box shows to be hidden behind opaque draws.</summary>
    public bool CullOccluded { get; set; } = OcclusionCulling.EnabledByDefault;

    /// <summary>
    /// Also replaced by a frame that ends early (headless or without GL), which leaves the GL
    /// counts at zero.
    /// </summary>
    public RenderStatistics LastFrameStatistics { get; private set; }
    /// <summary>The statistics of the last frame drawn by any scene renderer.</summary>
    public static RenderStatistics Statistics { get; private set; }
    /// <summary>True when the last frame used reversed float depth.</summary>
    public bool ReversedDepthActive { get; private set; }
    /// <summary>How the last frame was antialiased.</summary>
    public AntialiasingMode AntialiasingInUse { get; private set; }

    private readonly RenderPlanner _plan = new();
    /// <summary>
    /// A pool for requests without a persistent buffer: handed out in order by the cursor, and from
    /// the start again in the next frame.
    /// </summary>
    private readonly List<uint> _instanceBuffers = new();
    private int _instanceBufferCursor;
    /// <summary>
    /// Written into a request when its instances are uploaded, so a later pass of the same frame
    /// finds them already on the GPU.
    /// </summary>
    private int _frameStamp;
    /// <summary>
    /// Goes up for the shadow pass and for each camera drawn. A program holding another stamp still
    /// has the uniforms of an earlier view, and DrawItem sends them again.
    /// </summary>
    private long _cameraStamp;
    private RenderStatistics _stats;

    // Render target: a colour texture, or a multisampled colour renderbuffer (samples > 0)
    private uint _fbo, _colorTex, _colorMsRb, _depthRb;
    /// <summary>
    /// What the present target was made for; a difference in any of these makes EnsureTarget build
    /// a new one.
    /// </summary>
    private int _fboW, _fboH, _fboSamples, _fboGeneration = -1;
    // Shadow map
    private uint _shadowFbo, _shadowTex;
    private int _shadowSize, _shadowGeneration = -1;

    /// <summary>
    /// True from the end of this frame's shadow pass on. Until then _shadow and the map must not be
    /// used, as they may be left from an earlier frame.
    /// </summary>
    private bool _shadowValid;
    private ShadowFit _shadow;

    // Current camera
    private double _cx, _cy, _cz;
    /// <summary>
    /// Near maps to depth 1 and far to 0 while this is set. It is switched off during the shadow
    /// pass, whose depth is conventional.
    /// </summary>
    private bool _reversed;
    // Drawing into our own target (float depth, or the antialiasing pass reads it) rather than the window.
    private bool _ownTarget;
    private PostAntialiasing? _antialiasing;

    public static SceneRenderer Install()
    {
        var r = new SceneRenderer();
        Application.Renderer = r;
        return r;
    }

    /// <summary>
    /// The order matters: the target decides the depth convention, the convention decides the
    /// common state, and the shadow map must be complete before a camera samples it.
    /// </summary>
    public void RenderFrame(Scene scene, IPlatformBackend backend)
    {
        _stats = default;
        // Ahead of the early returns, because Publish copies the planner's counters even when
        // nothing is drawn.
        _plan.BeginFrame();
        if (backend.IsHeadless) { Publish(); return; }
        var gl = GLDevice.Gl;
        if (gl == null) { Publish(); return; }
        GLDevice.FlushRaylib();
        _frameStamp++;
        // Last frame's uploads carry an older stamp, so their buffers may be overwritten from the
        // first one on.
        _instanceBufferCursor = 0;

        // A window of size 0, as when minimised, would ask for textures without area; 1 keeps the
        // sizes valid.
        int sw = Math.Max(1, backend.ScreenWidth), sh = Math.Max(1, backend.ScreenHeight);
        var antialias = PostAntialiasing.Mode;
        // A context with too few samples gets the post-process pass in place of multisampling.
        if (antialias == AntialiasingMode.Multisample && GLDevice.MaxSamples < PostAntialiasing.MultisampleCount) antialias = AntialiasingMode.Pass;
        // Reversed depth needs a clip range of 0 to 1: the default range of -1 to 1 is rescaled on
        // its way to the buffer, and that loses the precision a float gains near 0.
        bool floatDepth = UseReversedFloatDepth && GLDevice.HasClipControl;
        // Antialiasing reads the picture back or resolves its samples, so it needs our own target even without float depth.
        _ownTarget = (floatDepth || antialias != AntialiasingMode.Off)
            && EnsureTarget(gl, sw, sh, antialias == AntialiasingMode.Multisample ? PostAntialiasing.MultisampleCount : 0);
        // If the target could not be made, _ownTarget is false and the frame falls back to the
        // window with conventional depth.
        _reversed = _ownTarget && floatDepth;
        ReversedDepthActive = _reversed;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _ownTarget ? _fbo : 0);
        // Reads _reversed for the clip range and the depth test, so it comes after that is
        // settled.
        SetCommonState(gl);

        var ordered = _plan.OrderedCameras();

        if (ordered.Count == 0)
        {
            // Without a camera nothing else would write the target, and the resolve would show
            // what was left in it. The scissor is off at this point, so the clear covers it all.
            gl.Viewport(0, 0, (uint)sw, (uint)sh);
            gl.ClearColor(0, 0, 0, 1);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        else
        {
            _plan.CollectLights();
            // The shadow map is fitted to one camera and shared by the others: the main camera if
            // it is active, else the first in drawing order.
            var shadowCam = Camera.main is { } m && m.isActiveAndEnabled ? m : ordered[0];
            _shadowValid = false;
            if (ShadowsEnabled && _plan.ShadowLight >= 0 && RenderSettings.shadowDistance > 0)
                RenderShadowMap(gl, shadowCam, sw, sh);
            // Making or drawing the shadow map leaves a different framebuffer bound.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _ownTarget ? _fbo : 0);
            foreach (var cam in ordered) RenderCamera(gl, cam);
            // Counts the whole list, including a camera whose rectangle is empty and which
            // RenderCamera skips.
            _stats.cameras = ordered.Count;
        }

        // ResolveTarget sets this to what really happened; drawing straight into the window leaves
        // it at Off.
        AntialiasingInUse = AntialiasingMode.Off;
        if (_ownTarget) ResolveTarget(gl, sw, sh, ordered, antialias);
        RestoreRaylibState(gl, sw, sh);
        Publish();
    }

    /// <summary>
    /// Our target to the window: through the antialiasing pass, per camera rectangle (rectangles inside another
    /// are resolved with it), or copied as it is (which resolves a multisampled target).
    /// </summary>
    private void ResolveTarget(GL gl, int sw, int sh, List<Camera> cameras, AntialiasingMode antialias)
    {
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _fbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        // A blit is cut by the scissor rectangle too, so a rectangle left on would copy part of
        // the picture.
        gl.Disable(EnableCap.ScissorTest);
        if (_fboSamples > 0) AntialiasingInUse = AntialiasingMode.Multisample;
        // At most 16 rectangles, which bounds the stack use: 20 cameras still get a span of 16.
        Span<(int x, int y, int w, int h)> rects = stackalloc (int, int, int, int)[Math.Min(cameras.Count, 16)];
        // Zero turns the pass off for this frame: for another mode, and for a multisampled target,
        // which has no colour texture to read.
        int n = antialias == AntialiasingMode.Pass && _fboSamples == 0 ? PostAntialiasing.CameraRects(cameras, sw, sh, rects) : 0;
        // True when a single rectangle covers the window. The plain copy is then skipped, as the
        // pass would overwrite it all.
        bool whole = n == 1 && rects[0] == (0, 0, sw, sh);
        // Window pixels outside every camera keep what the target holds there.
        if (!whole) gl.BlitFramebuffer(0, 0, sw, sh, 0, 0, sw, sh, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        if (n > 0)
        {
            _antialiasing ??= new PostAntialiasing();
            // When this returns false, the copy above has already filled the window unless the
            // whole-window case skipped it; that case is copied in the else branch.
            bool done = _antialiasing.Resolve(gl, _colorTex, sw, sh, rects[..n]);
            if (done) AntialiasingInUse = AntialiasingMode.Pass;
            else if (whole) gl.BlitFramebuffer(0, 0, sw, sh, 0, 0, sw, sh, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        }
    }

    /// <summary>
    /// Gathers the planner's counters as late as possible, so they cover the shadow pass and all
    /// cameras. Each way out of RenderFrame must pass through here.
    /// </summary>
    private void Publish()
    {
        _stats.culled = _plan.Culled;
        _stats.sizeCulled = _plan.SizeCulled;
        _stats.loadedTriangles = _plan.LoadedTriangles;
        _stats.occlusionCulled = _plan.OcclusionCulled;
        LastFrameStatistics = _stats;
        Statistics = _stats;
    }

    // ---------------------------------------------------------------- targets

    private bool EnsureTarget(GL gl, int w, int h, int samples)
    {
        // Reused as long as size, sample count and context are the same, so in a steady window
        // this is the usual way out.
        if (_fbo != 0 && _fboW == w && _fboH == h && _fboSamples == samples && _fboGeneration == GLDevice.Generation) return true;
        // Names from an earlier context are not deleted: they went with it, and the same numbers
        // may now belong to new objects.
        if (_fboGeneration == GLDevice.Generation && _fbo != 0)
        {
            DeleteTarget(gl);
        }
        _fboGeneration = GLDevice.Generation;
        _fbo = gl.GenFramebuffer();
        _fboSamples = samples;
        if (samples == 0)
        {
            // A texture, not a renderbuffer: the antialiasing pass reads it.
            gl.ActiveTexture(TextureUnit.Texture0);
            _colorTex = LinearClampedTexture(gl, InternalFormat.Rgba8, w, h, PixelFormat.Rgba, PixelType.UnsignedByte);
            gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        else
        {
            // A multisampled picture is never sampled by a shader here, only resolved by the blit,
            // so a renderbuffer is enough.
            _colorMsRb = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _colorMsRb);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, (uint)w, (uint)h);
        }
        // Colour and depth must have the same sample count, or the framebuffer is incomplete;
        // hence the same split on samples below.
        _depthRb = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depthRb);
        // Depth with a stencil: section caps count, per pixel (per sample), how often the cut surfaces wind around it.
        if (samples == 0) gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth32fStencil8, (uint)w, (uint)h);
        else gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Depth32fStencil8, (uint)w, (uint)h);
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        if (samples == 0) gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _colorTex, 0);
        else gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _colorMsRb);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _depthRb);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _fboW = w; _fboH = h;
        if (status != GLEnum.FramebufferComplete)
        {
            Log.Error($"Scene framebuffer incomplete ({status}); drawing into the window with conventional depth, no antialiasing");
            // Puts _fbo back to 0, so the next frame tries again instead of taking the early
            // return.
            DeleteTarget(gl);
            return false;
        }
        return true;
    }

    /// <summary>A texture of the given size and format, bilinear and clamped at its borders, left bound on the active unit.</summary>
    private static unsafe uint LinearClampedTexture(GL gl, InternalFormat format, int w, int h, PixelFormat pixels, PixelType type)
    {
        uint tex = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, tex);
        // Storage without contents: what it holds is undefined until something clears or draws it.
        gl.TexImage2D(TextureTarget.Texture2D, 0, format, (uint)w, (uint)h, 0, pixels, type, null);
        // The default minifying filter expects mipmaps; with one level it would leave the texture
        // incomplete and unusable for sampling.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        return tex;
    }

    /// <summary>
    /// Deletes whichever of the objects exist: a target has either a colour texture or a colour
    /// renderbuffer, and a zero name is skipped. The caller must have checked that they belong to
    /// the current context.
    /// </summary>
    private void DeleteTarget(GL gl)
    {
        if (_fbo != 0) gl.DeleteFramebuffer(_fbo);
        if (_colorTex != 0) gl.DeleteTexture(_colorTex);
        if (_colorMsRb != 0) gl.DeleteRenderbuffer(_colorMsRb);
        if (_depthRb != 0) gl.DeleteRenderbuffer(_depthRb);
        _fbo = 0; _colorTex = 0; _colorMsRb = 0; _depthRb = 0;
    }

    /// <summary>Frees the render targets, the shadow map and the antialiasing pass while their context is current.</summary>
    public void Dispose()
    {
        _antialiasing?.Dispose();
        _antialiasing = null;
        // Deleting needs a context. The groups below are then checked one by one against their own
        // generation, since they may have been made at different times.
        if (!GLDevice.HasContext || GLDevice.Gl is not { } gl) return;
        if (_fboGeneration == GLDevice.Generation) DeleteTarget(gl);
        if (_shadowGeneration == GLDevice.Generation && _shadowFbo != 0) { gl.DeleteFramebuffer(_shadowFbo); gl.DeleteTexture(_shadowTex); }
        if (_capGeneration == GLDevice.Generation && _capVao != 0) { gl.DeleteVertexArray(_capVao); gl.DeleteBuffer(_capVbo); }
        if (_instanceBufferGeneration == GLDevice.Generation) foreach (var b in _instanceBuffers) gl.DeleteBuffer(b);
        _instanceBuffers.Clear();
        _fbo = 0; _colorTex = 0; _colorMsRb = 0; _depthRb = 0; _shadowFbo = 0; _shadowTex = 0; _capVao = 0; _capVbo = 0;
        // No real generation is expected to match -1, so a renderer used again after this builds
        // its objects anew.
        _fboGeneration = _shadowGeneration = _capGeneration = _instanceBufferGeneration = -1;
    }

    private unsafe bool EnsureShadowMap(GL gl)
    {
        // An explicit size wins over the quality level, and the result is kept within 256 to 8192:
        // 100 gives 256, 10000 gives 8192. With fit bounds set, a level of 1024 is raised to 2048
        // below.
        int size = Math.Clamp(ShadowMapSize > 0 ? ShadowMapSize : QualitySettings.Current.shadowMapSize, 256, 8192);
        // A study of the shadows must be readable whatever the quality level.
        if (RenderSettings.shadowFitBounds != null) size = Math.Max(size, MinFittedShadowMapSize);
        if (_shadowFbo != 0 && _shadowSize == size && _shadowGeneration == GLDevice.Generation) return true;
        if (_shadowGeneration == GLDevice.Generation && _shadowFbo != 0) { gl.DeleteFramebuffer(_shadowFbo); gl.DeleteTexture(_shadowTex); }
        _shadowGeneration = GLDevice.Generation;
        _shadowSize = size;
        // The unit SetLightingUniforms binds the map to. The parameter calls after the creation
        // rely on the texture being left bound here.
        gl.ActiveTexture(TextureUnit.Texture7);
        _shadowTex = LinearClampedTexture(gl, InternalFormat.DepthComponent32f, size, size, PixelFormat.DepthComponent, PixelType.Float);
        // Makes a shadow sampler return the result of comparing depths, not the depth itself; with
        // linear filtering the GPU can blend neighbouring results.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)GLEnum.Lequal);
        _shadowFbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _shadowFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _shadowTex, 0);
        // The framebuffer has no colour attachment, so drawing to and reading from colour are
        // switched off; otherwise some contexts call it incomplete.
        gl.DrawBuffer(DrawBufferMode.None);
        gl.ReadBuffer(ReadBufferMode.None);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            Log.Error($"Shadow map framebuffer incomplete ({status}); shadows off");
            // With the name at 0 the early return above cannot take this map for a usable one, and
            // the next frame tries again.
            gl.DeleteFramebuffer(_shadowFbo); _shadowFbo = 0;
            return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- state

    private void SetCommonState(GL gl)
    {
        // The clip range and the depth test below must change together. Reversed: 0 to 1 with
        // greater-or-equal; conventional: -1 to 1 with less-or-equal.
        if (GLDevice.HasClipControl)
            gl.ClipControl(ClipControlOrigin.LowerLeft, _reversed ? ClipControlDepth.ZeroToOne : ClipControlDepth.NegativeOneToOne);
        gl.Enable(EnableCap.DepthTest);
        // Equality passes in both conventions, so of two draws at the same depth the later one
        // shows.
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
        // Has to follow the call above: DrawItem switches the clip distance only when this flag
        // differs from what the program needs.
        _clipDistanceOn = false;
        gl.ColorMask(true, true, true, true);
        // Constant values of attributes a mesh may lack.
        gl.VertexAttrib3(1, 0f, 0f, 0f);
        gl.VertexAttrib2(2, 0f, 0f);
        gl.VertexAttrib2(3, 0f, 0f);
        gl.VertexAttrib4(4, 1f, 0f, 0f, 1f);
        gl.VertexAttrib4(5, 1f, 1f, 1f, 1f);
        // A default value has init false, so the next ApplyRenderState sends everything, whatever
        // was changed here.
        _state = default;
        _curProg = null;
        _curMat = null;
        _curHadBlock = false;
    }

    /// <summary>
    /// Leaves what the 2D drawing after the scene works with: the window as target, no depth test,
    /// alpha blending and counter-clockwise front faces, the opposite of the winding used in the
    /// scene.
    /// </summary>
    private static void RestoreRaylibState(GL gl, int sw, int sh)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        // Without this, later drawing with conventional projections would still go through the 0
        // to 1 range of a reversed frame.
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

    /// <summary>
    /// What ApplyRenderState sent last. With init false the real GL state counts as unknown and
    /// nothing is compared.
    /// </summary>
    private struct GlState { public bool blend, premultiplied, zwrite, offset, init; public CullMode cull; public float of, ou; }
    private GlState _state;

    /// <summary>
    /// Sends just the differences between this material and the last one. Code that touches
    /// blending, depth writes, culling or polygon offset directly must set init to false, or a
    /// needed call may be left out.
    /// </summary>
    private void ApplyRenderState(GL gl, Material m, bool shadowPass)
    {
        // A shadow caster writes depth without blending, even when its material is transparent or
        // has depth writes off.
        bool blend = !shadowPass && m.Blends;
        bool zwrite = shadowPass || m.ZWrite;
        var cull = m.Cull;
        float of = m.sheet.GetFloat(Material.ZOffsetFactorId), ou = m.sheet.GetFloat(Material.ZOffsetUnitsId);
        if (shadowPass) { of = 0; ou = 0; }
        if (!_state.init || blend != _state.blend) { if (blend) gl.Enable(EnableCap.Blend); else gl.Disable(EnableCap.Blend); }
        // False for an unblended draw, so the blend function goes back to plain alpha there and is
        // sent again for the next premultiplied one.
        bool premultiplied = blend && m.Premultiplied;
        if (!_state.init || premultiplied != _state.premultiplied)
            gl.BlendFunc(premultiplied ? BlendingFactor.One : BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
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
        // The values are sent only while an offset is on. A draw without one records 0 in the
        // cache, so going 1, 0, 1 sends the 1 again.
        if (offset && (!_state.init || of != _state.of || ou != _state.ou))
        {
            // Offsets are authored for depth growing away from the eye; reversed depth flips the sign.
            float s = _reversed && !shadowPass ? -1f : 1f;
            gl.PolygonOffset(of * s, ou * s);
        }
        _state = new GlState { blend = blend, premultiplied = premultiplied, zwrite = zwrite, offset = offset, cull = cull, of = of, ou = ou, init = true };
    }

    // ---------------------------------------------------------------- shadows

    private void RenderShadowMap(GL gl, Camera cam, int sw, int sh)
    {
        // Returning here leaves _shadowValid false, and the cameras then draw without shadows.
        if (!EnsureShadowMap(gl) || _plan.ShadowSource == null) return;
        // Puts the casters into _plan.Draws, the same list the cameras read after PlanCamera, so
        // they must be sent before a camera is planned.
        _shadow = _plan.PlanShadow(cam, _shadowSize, GLDevice.HasClipControl);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _shadowFbo);
        gl.Viewport(0, 0, (uint)_shadowSize, (uint)_shadowSize);
        gl.Disable(EnableCap.ScissorTest);
        if (GLDevice.HasClipControl) gl.ClipControl(ClipControlOrigin.LowerLeft, ClipControlDepth.ZeroToOne);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.DepthMask(true);
        // Shadow depth is conventional: 1 is farthest from the light, so an empty texel shadows
        // nothing.
        gl.ClearDepth(1.0);
        gl.Clear(ClearBufferMask.DepthBufferBit);
        // A caster in front of the light's near plane is flattened onto it rather than clipped, so
        // its shadow is kept.
        gl.Enable(EnableCap.DepthClamp);
        // Slope-scaled offset against acne on surfaces facing away from the light.
        gl.Enable(EnableCap.PolygonOffsetFill);
        gl.PolygonOffset(1.5f, 2f);
        _state = new GlState { init = false };
        bool saveReversed = _reversed;
        // ApplyRenderState and DrawItem work for this pass's conventional depth; the camera
        // convention is put back afterwards.
        _reversed = false;
        // This pass's origin. ApplyProperties moves the clip plane by it, so casters are cut at
        // the same place in the world as in the cameras.
        _cx = _shadow.ox; _cy = _shadow.oy; _cz = _shadow.oz;
        // A new stamp makes each program take its per-view values again, as the origin has
        // changed.
        _cameraStamp++;
        _viewProj = _shadow.viewProj;
        foreach (var it in _plan.Draws) DrawItem(gl, it, ShaderPass.ShadowCaster);
        // Has to come before SetCommonState, which chooses the clip range and depth test from it.
        _reversed = saveReversed;
        gl.Disable(EnableCap.DepthClamp);
        gl.Disable(EnableCap.PolygonOffsetFill);
        SetCommonState(gl);
        _shadowValid = true;
        _stats.shadowMapRendered = true;
    }

    // ---------------------------------------------------------------- cameras

    private Matrix4x4 _viewProj;
    /// <summary>
    /// Takes a position relative to the current camera to shadow map coordinates; built in
    /// RenderCamera, and meaningful only while _shadowValid is true.
    /// </summary>
    private Matrix4x4 _shadowMatrixCam;

    private void RenderCamera(GL gl, Camera cam)
    {
        var r = cam.pixelRect;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y), w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);
        // An empty rectangle has nothing to draw, so the camera is not even planned.
        if (w <= 0 || h <= 0) return;
        gl.Viewport(x, y, (uint)w, (uint)h);
        // The viewport does not limit a clear. Without the scissor, a camera with a small
        // rectangle would wipe the pictures of those drawn before it.
        gl.Scissor(x, y, (uint)w, (uint)h);
        gl.Enable(EnableCap.ScissorTest);
        var clear = cam.clearFlags;
        if (clear != CameraClearFlags.Nothing)
        {
            // Stencil is cleared just in our own target, which is the one that has section caps
            // counting in it.
            ClearBufferMask mask = ClearBufferMask.DepthBufferBit | (_ownTarget ? ClearBufferMask.StencilBufferBit : 0);
            // A skybox camera is cleared to its background colour here, like a solid one. The
            // other clearing modes leave the colour drawn by earlier cameras.
            if (clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            {
                var bg = cam.backgroundColor.Clamped;
                gl.ClearColor(bg.r, bg.g, bg.b, bg.a);
                mask |= ClearBufferMask.ColorBufferBit;
            }
            // A clear obeys the depth mask, and a blended draw of the camera before may have left
            // it off.
            gl.DepthMask(true);
            // Keeps the cache in step with the direct call above.
            _state.zwrite = true;
            // The farthest depth: 0 when reversed, 1 otherwise.
            gl.ClearDepth(_reversed ? 0.0 : 1.0);
            gl.Clear(mask);
        }
        gl.Disable(EnableCap.ScissorTest);

        // Occlusion culling in the main camera's pass (other cameras draw overlays and small views).
        bool occlusion = CullOccluded && cam == Camera.main && ProbesAvailable(gl);
        _probeOrtho = cam.orthographic;
        // Fills _plan.Draws for this camera and, when asked, the probes. The view it returns must
        // be stored before anything is drawn.
        var view = _plan.PlanCamera(cam, _reversed, occlusion);
        // Kept in double precision: far from the world origin a float would lose the small
        // distances that remain after subtracting the camera.
        _cx = view.x; _cy = view.y; _cz = view.z;
        _camForward = view.forward;
        _viewProj = view.viewProj;
        _cameraStamp++;
        if (_shadowValid)
        {
            // Takes clip coordinates to texture coordinates by x * 0.5 + 0.5: -1 gives 0, 0 gives
            // 0.5, 1 gives 1. Depth needs it only without clip control, since with it the shadow
            // pass already produced 0 to 1.
            var bias = Matrix4x4.identity;
            bias.m00 = 0.5f; bias.m03 = 0.5f; bias.m11 = 0.5f; bias.m13 = 0.5f;
            if (!GLDevice.HasClipControl) { bias.m22 = 0.5f; bias.m23 = 0.5f; }
            // Moves from the camera's origin to the shadow map's. The subtraction is done in
            // doubles first: with the camera at x = 1000010 and the shadow origin at 1000000, the
            // shift is an exact 10.
            var shift = Matrix4x4.Translate(new Vector3((float)(_cx - _shadow.ox), (float)(_cy - _shadow.oy), (float)(_cz - _shadow.oz)));
            _shadowMatrixCam = bias * _shadow.viewProj * shift;
        }
        _state = new GlState { init = false };
        // After the view is stored, because warm-ups use the real view matrix and forward vector,
        // and before the real draws.
        DrawWarmUps(gl, cam, x, y);
        // Caps need the stencil of our own target; the window's framebuffer may have none.
        bool caps = SectionCaps.enabled && _ownTarget;
        if (caps) gl.StencilMask(0xFF);
        var draws = _plan.Draws;
        // One index runs through both outer loops. For a background B, opaques O1 and O2, then a
        // transparent T, the first loop draws B, O1 and O2 and stops at i = 3; the probes run; the
        // middle loop goes back over 0 to 2 for held parts; the last loop starts at T.
        int n = draws.Count, i = 0;
        // The opaque draws seen last time; then the probes against their depth, and what the probes let through,
        // before any blended draw (which must come after every opaque one below it).
        // Blended draws below every opaque one (backgrounds) are sent before anything can be probed: whole.
        for (bool opaqueSeen = false; i < n; i++)
        {
            var it = draws[i];
            bool after = RenderPlanner.DrawnAfterProbes(it.material);
            if (after && opaqueSeen) break;
            opaqueSeen |= !after;
            if (after && it.heldLength > 0) { if (_plan.Release(it, out var whole, unprobed: true)) DrawItem(gl, whole, ShaderPass.Forward); }
            else DrawPlanned(gl, it, caps);
        }
        if (occlusion && _plan.Occlusion.Probes.Count > 0)
        {
            // Needs the depth of the draws just sent, and leaves in the planner the answers that
            // Release uses below.
            RunProbes(gl);
            for (int j = 0; j < i; j++)
                if (draws[j].heldLength > 0 && !RenderPlanner.DrawnAfterProbes(draws[j].material) && _plan.Release(draws[j], out var sent))
                    DrawItem(gl, sent, ShaderPass.Forward);
        }
        for (; i < n; i++)
        {
            var it = draws[i];
            // An opaque draw in a later queue sends what it was not holding back, then what its probes passed.
            if (it.heldLength == 0 || !RenderPlanner.DrawnAfterProbes(it.material)) DrawPlanned(gl, it, caps);
            // A blended draw that holds parts back skips the call above, so it is sent once, here,
            // at its place in the sorted order.
            if (it.heldLength > 0 && _plan.Release(it, out var sent)) DrawItem(gl, sent, ShaderPass.Forward);
        }
    }

    private void DrawPlanned(GL gl, in PlannedDraw it, bool caps)
    {
        // Nothing of it goes out at this point; the loops in RenderCamera send it through Release.
        if (it.deferred) return;
        DrawItem(gl, it, ShaderPass.Forward);
        // A capLength of 0 means no cap. A positive one names its own range of runs for the
        // stencil pass, and a negative one reuses the range of the draw.
        if (caps && it.cut && it.capLength != 0) DrawSectionCap(gl, it);
    }

    // ---------------------------------------------------------------- occlusion probes

    private ShaderProgram? _probeProgram;
    private uint _probeVao, _probeBoxes, _probeResults;
    /// <summary>
    /// Capacity is counted in boxes, not bytes, and is shared by the two GPU buffers.
    /// </summary>
    private int _probeGeneration = -1, _probeCapacity;
    private float[] _probeData = Array.Empty<float>();
    private uint[] _probePassed = Array.Empty<uint>();
    /// <summary>
    /// _probesFailed is never cleared here: after one failed build the renderer goes on without
    /// occlusion culling instead of trying each frame.
    /// </summary>
    private bool _probesFailed, _probeOrtho;

    /// <summary>Probes need storage buffers and early depth tests in the fragment stage (GL 4.3).</summary>
    private bool ProbesAvailable(GL gl)
    {
        if (_probesFailed || GLDevice.GLVersion < 43) return false;
        if (_probeProgram != null && _probeProgram.Generation == GLDevice.Generation) return true;
        _probeProgram = ShaderCache.Get(new List<string>(), ShaderSource.ProbeVertex, ShaderSource.ProbeFragment, "occlusion probe");
        if (_probeProgram == null) { _probesFailed = true; Log.Warning("Occlusion probes unavailable; drawing without occlusion culling"); return false; }
        // Ties the shader's result block to binding 0, where RunProbes binds its buffer. The
        // largest uint is GL's answer for a block that was not found.
        uint block = gl.GetProgramResourceIndex(_probeProgram.Id, ProgramInterface.ShaderStorageBlock, "ProbeResults");
        if (block != uint.MaxValue) gl.ShaderStorageBlockBinding(_probeProgram.Id, block, 0);
        return true;
    }

    /// <summary>
    /// Tests this frame's probe boxes against the depth drawn so far in one instanced draw: colour and depth
    /// writes off, culling off, and early depth tests, so only a fragment that passes marks its box in a
    /// storage buffer, read back at once.
    /// </summary>
    private unsafe void RunProbes(GL gl)
    {
        var occ = _plan.Occlusion;
        var boxes = occ.Probes;
        int n = boxes.Count;
        _stats.occlusionProbes += n;
        // Without a program nothing can be shown to be hidden, so all boxes count as visible and
        // nothing is lost from the picture.
        if (_probeProgram == null) { occ.ReportAllPassed(); return; }
        if (_probeGeneration != GLDevice.Generation || _probeVao == 0)
        {
            _probeGeneration = GLDevice.Generation;
            _probeVao = gl.GenVertexArray();
            _probeBoxes = gl.GenBuffer();
            _probeResults = gl.GenBuffer();
            // The new buffers have no storage yet; 0 makes the block below allocate it and set up
            // the vertex layout.
            _probeCapacity = 0;
        }
        if (_probeCapacity < n)
        {
            // At least doubling keeps a slowly growing scene from reallocating each frame: at a
            // capacity of 100, a frame with 101 boxes gets 200.
            _probeCapacity = Math.Max(n, _probeCapacity * 2);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _probeBoxes);
            // 24 bytes a box: three floats for the centre, then three for the extents.
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_probeCapacity * 24), null, BufferUsageARB.StreamDraw);
            gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, _probeResults);
            gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)(_probeCapacity * 4), null, BufferUsageARB.DynamicRead);
            gl.BindVertexArray(_probeVao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _probeBoxes);
            gl.EnableVertexAttribArray(0);
            gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 24, (void*)0);
            // A divisor of 1 moves to the next box once per instance, so the 36 vertices of a box
            // all read the same centre and extents.
            gl.VertexAttribDivisor(0, 1);
            gl.EnableVertexAttribArray(1);
            gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 24, (void*)12);
            gl.VertexAttribDivisor(1, 1);
            gl.BindVertexArray(0);
        }
        // The capacity is at least n by now, so these arrays are large enough and grow along with
        // the GPU buffers.
        if (_probeData.Length < n * 6) _probeData = new float[_probeCapacity * 6];
        if (_probePassed.Length < n) _probePassed = new uint[_probeCapacity];
        for (int i = 0; i < n; i++)
        {
            var b = boxes[i];
            int k = i * 6;
            _probeData[k] = b.center.X; _probeData[k + 1] = b.center.Y; _probeData[k + 2] = b.center.Z;
            _probeData[k + 3] = b.extents.X; _probeData[k + 4] = b.extents.Y; _probeData[k + 5] = b.extents.Z;
        }
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _probeBoxes);
        fixed (float* p = _probeData) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(n * 24), p);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        // A zero means hidden. Last frame's marks must be gone from the storage buffer before the
        // draw, or a box would stay visible after being covered.
        Array.Clear(_probePassed, 0, n);
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, _probeResults);
        fixed (uint* p = _probePassed) gl.BufferSubData(BufferTargetARB.ShaderStorageBuffer, 0, (nuint)(n * 4), p);
        gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, 0, _probeResults);

        gl.ColorMask(false, false, false, false);
        gl.DepthMask(false);
        gl.Disable(EnableCap.Blend);
        // With the camera inside a box just its back faces are on screen, and those must be able
        // to pass as well.
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.PolygonOffsetFill);
        gl.Disable(EnableCap.PolygonOffsetLine);
        if (_clipDistanceOn) { gl.Disable(EnableCap.ClipDistance0); _clipDistanceOn = false; }
        gl.UseProgram(_probeProgram.Id);
        SetMatrix(gl, _probeProgram.uViewProj, _viewProj);
        gl.Uniform4(gl.GetUniformLocation(_probeProgram.Id, "uProbeView"), _camForward.X, _camForward.Y, _camForward.Z, _probeOrtho ? 1f : 0f);
        gl.BindVertexArray(_probeVao);
        // 36 vertices are the 12 triangles of a box, drawn without an index buffer.
        gl.DrawArraysInstanced(Silk.NET.OpenGL.PrimitiveType.Triangles, 0, 36, (uint)n);
        gl.BindVertexArray(0);
        // Shader writes to a storage buffer are not ordered with later reads on their own; this
        // makes them visible to the read below.
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        // Waits until the GPU has finished the probes, because the answers decide draws of this
        // same frame.
        fixed (uint* p = _probePassed) gl.GetBufferSubData(BufferTargetARB.ShaderStorageBuffer, 0, (nuint)(n * 4), p);
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
        // The colour mask is not part of the cached state, so it is put back by hand; depth
        // writes, blending, culling and offsets return with the next ApplyRenderState.
        gl.ColorMask(true, true, true, true);
        // The next draw sets everything again.
        _state = new GlState { init = false };
        _curProg = null;
        _curMat = null;
        occ.Report(_probePassed.AsSpan(0, n));
    }

    // ---------------------------------------------------------------- section caps

    private uint _capVao, _capVbo;
    private int _capGeneration = -1;
    private ShaderProgram? _capProgram;

    /// <summary>
    /// Fills where the section plane cuts the closed surfaces of a draw just drawn. Their cut-down triangles go
    /// into the stencil with depth, colour and culling off, back faces counting up and front faces down: a pixel
    /// whose point on the plane lies inside a closed surface ends with a non-zero count. Then the plane's
    /// polygon within the draw's box is drawn there (depth-tested, so nearer geometry still hides it), in the
    /// cap colour, setting the count back to zero for the next draw.
    /// </summary>
    private unsafe void DrawSectionCap(GL gl, in PlannedDraw it)
    {
        // No plane, or one with a zero normal, means nothing is cut and there is nothing to fill.
        if (!SectionPlaneOf(it, out var n, out float w)) return;
        var b = it.box;
        // Grows a copy of the box a little, so that the polygon still covers surfaces lying right
        // on its sides. Extents of length 10 grow by 0.01 + 0.01 = 0.02.
        b.extents += Vector3.One * (0.01f + 0.001f * b.extents.Length());
        Span<Vector3> poly = stackalloc Vector3[12];
        int corners = SectionCaps.PlaneBoxPolygon(n, w, b, poly);
        // Fewer than three corners means the plane misses the box or just touches it.
        if (corners < 3) return;
        if (_capProgram == null || _capProgram.Generation != GLDevice.Generation)
            _capProgram = ShaderCache.Get(new List<string>(), ShaderSource.BareVertex, ShaderSource.BareFragment, "section cap");
        var cap = _capProgram;
        if (cap == null) return;

        // A copy, so that narrowing the range for the stencil pass leaves the planned draw as it
        // was.
        var stencil = it;
        if (it.capLength > 0) { stencil.rangeOffset = it.capOffset; stencil.rangeLength = it.capLength; }
        gl.Enable(EnableCap.StencilTest);
        gl.StencilFunc(StencilFunction.Always, 0, 0xFF);
        // The wrapping operations make the order of faces unimportant: from 0, a front face gives
        // 255 and a back face then brings it back to 0. Clamping at 0 would leave 1 there.
        gl.StencilOpSeparate(TriangleFace.Front, StencilOp.Keep, StencilOp.Keep, StencilOp.DecrWrap);
        gl.StencilOpSeparate(TriangleFace.Back, StencilOp.Keep, StencilOp.Keep, StencilOp.IncrWrap);
        gl.ColorMask(false, false, false, false);
        gl.DepthMask(false);
        // Hidden surfaces have to be counted too; a face lost to the depth test would unbalance
        // the count.
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        // The caster variant does no lighting, and stencilOnly keeps DrawItem from replacing the
        // depth and culling state set above.
        DrawItem(gl, stencil, ShaderPass.ShadowCaster, stencilOnly: true);

        gl.ColorMask(true, true, true, true);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthMask(true);
        gl.StencilFunc(StencilFunction.Notequal, 0, 0xFF);
        // Zero in all three cases, so the count is removed even where nearer geometry hides the
        // cap. A count left over would show up in the next draw's cap.
        gl.StencilOp(StencilOp.Zero, StencilOp.Zero, StencilOp.Zero);
        // The cap lies in the section plane itself and is drawn with a program that is not the
        // clipped one, so clipping goes off, and the flag with it.
        if (_clipDistanceOn) { gl.Disable(EnableCap.ClipDistance0); _clipDistanceOn = false; }
        gl.UseProgram(cap.Id);
        // The corners are already relative to the camera, so no model matrix is needed.
        SetMatrix(gl, cap.uMvp, _viewProj);
        var c = SectionCaps.CapColorFor(it.material.color);
        gl.Uniform4(cap.uColor, c.r, c.g, c.b, 1f);
        if (_capVao == 0 || _capGeneration != GLDevice.Generation)
        {
            _capGeneration = GLDevice.Generation;
            _capVao = gl.GenVertexArray();
            _capVbo = gl.GenBuffer();
            gl.BindVertexArray(_capVao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, _capVbo);
            // Room for 12 corners of 12 bytes each, the same limit as the stack array above.
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(12 * 12), null, BufferUsageARB.StreamDraw);
            gl.EnableVertexAttribArray(0);
            gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 12, (void*)0);
        }
        gl.BindVertexArray(_capVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _capVbo);
        fixed (Vector3* pp = poly) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(corners * 12), pp);
        // A fan fills the polygon correctly only if its corners are convex and in order around it.
        // Culling is still off, so it shows from both sides.
        gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.TriangleFan, 0, (uint)corners);
        gl.BindVertexArray(0);
        gl.Disable(EnableCap.StencilTest);
        _stats.sectionCapDraws++;
        // The next draw sets everything again.
        _state = new GlState { init = false };
        _curProg = null;
        _curMat = null;
    }

    /// <summary>The section plane of a draw in camera-relative coordinates: n·p + w &gt; 0 is cut away.</summary>
    private bool SectionPlaneOf(in PlannedDraw it, out Vector3 n, out float w)
    {
        PropValue v = default;
        n = default; w = 0;
        if (!((it.block != null && it.block.TryGet(ClipPlaneId, out v)) || it.material.sheet.TryGet(ClipPlaneId, out v))) return false;
        n = new Vector3(v.v.X, v.v.Y, v.v.Z);
        // Since a world position is p + c, the plane n·(p + c) + W becomes n·p + (W + n·c). With n
        // = (1, 0, 0), W = -5 and the camera at x = 3, w is -2: what lies beyond x = 2 from the
        // camera is cut, which is x = 5 in the world.
        w = (float)(v.v.W + n.X * _cx + n.Y * _cy + n.Z * _cz);
        return n != Vector3.Zero;
    }

    // ---------------------------------------------------------------- drawing

    private ShaderProgram? _curProg;
    /// <summary>
    /// The material whose properties the current program holds; null makes the next draw send them
    /// again.
    /// </summary>
    private Material? _curMat;
    /// <summary>
    /// The last draw had its own property block. Its values are still in the program, so even the
    /// same material must be applied again.
    /// </summary>
    private bool _curHadBlock;
    /// <summary>
    /// Mirrors whether GL_CLIP_DISTANCE0 is on; each direct change of it has to update this.
    /// </summary>
    private bool _clipDistanceOn;

    /// <summary>
    /// Sends one planned draw: picks the shader variant, brings state and uniforms up to date, then
    /// issues an instanced, multi-range or plain call and counts it. All passes share it, so a
    /// change here affects shadows and stencil fills too.
    /// </summary>
    private unsafe void DrawItem(GL gl, in PlannedDraw it, ShaderPass pass, bool stencilOnly = false)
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
            // The number of lights is packed into the flags as a multiple of the unit, so each
            // count selects its own variant. It must agree with the number SetLights sends for the
            // same layer.
            flags |= (VariantFlags)((int)VariantFlags.LightCountUnit * _plan.LightsReaching(it.layer));
            if (it.material.Cull != CullMode.Back) flags |= VariantFlags.BackFaces;
        }
        var prog = it.material.shader.GetVariant(it.material.keywordKey, pass, instanced, flags);
        // Without a variant the draw is left out, before any state has been touched.
        if (prog == null) return;
        bool shadow = pass == ShaderPass.ShadowCaster;
        // A stencil-only draw keeps the state its caller set.
        if (!stencilOnly) ApplyRenderState(gl, it.material, shadow);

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
            // View-dependent values are sent once per program and view, however many draws use the
            // program.
            prog.CameraStamp = _cameraStamp;
            if (!shadow) SetLightingUniforms(gl, prog);
            if (prog.uSectionEdge >= 0)
            {
                var e = SectionCaps.edgeColor.Clamped;
                // Width 0 draws no edges (caps off, or our own target without its stencil).
                float width = SectionCaps.enabled ? SectionCaps.edgeWidthPx : 0f;
                gl.Uniform4(prog.uSectionEdge, e.r, e.g, e.b, width);
            }
            // Forces SetLights to run again: its half vectors depend on the direction of the
            // camera.
            prog.lightKey = int.MinValue;
            // Material properties must go out again too, because the clip plane is stored relative
            // to the camera's origin.
            progChanged = true;
        }
        if (!shadow && prog.uLightDir >= 0)
        {
            int key = it.layer;
            // The lights depend on the layer of the draw, so draws in a row on the same layer
            // share one upload.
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
        if (prog.uViewProj >= 0) SetMatrix(gl, prog.uViewProj, _viewProj);
        if (prog.uNormalMat >= 0)
        {
            // Normals need the inverse transpose to stay at right angles to a surface scaled
            // unevenly: with a scale of (2, 1, 1) the x part of a normal is halved, not doubled.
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
        // GL wants bytes, not indices: a start of 300 is 600 with 16-bit indices and 1200 with
        // 32-bit ones.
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
                    // Keeps a run inside the request's placements: start 90 and count 20 out of
                    // 100 become 90 and 10.
                    s0 = Math.Clamp(_plan.RunStarts[it.rangeOffset + k], 0, r.instanceCount);
                    c0 = Math.Clamp(_plan.RunCounts[it.rangeOffset + k], 0, r.instanceCount - s0);
                }
                if (c0 == 0) continue;
                // A plain instanced draw starts at placement 0 of the bound arrays, so the start
                // of the run has to be set in the vertex array.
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
            // Up to 256 runs use the stack; more go to the heap, so a long list cannot overflow
            // it.
            Span<uint> counts = n <= 256 ? stackalloc uint[n] : new uint[n];
            Span<nint> offsets = n <= 256 ? stackalloc nint[n] : new nint[n];
            int used = 0;
            tris = 0;
            for (int k = 0; k < n; k++)
            {
                // Clipped to the sub-mesh: GL does not check what it reads.
                int s0 = Math.Clamp(_plan.RunStarts[it.rangeOffset + k], 0, count), c0 = Math.Clamp(_plan.RunCounts[it.rangeOffset + k], 0, count - s0);
                if (c0 == 0) continue;
                counts[used] = (uint)c0;
                // Runs count from the start of the sub-mesh: with start 300, s0 30 and 16-bit
                // indices, the offset is 660 bytes.
                offsets[used] = (start + s0) * size;
                used++;
                if (topo == MeshTopology.Triangles) tris += c0 / 3;
            }
            // With all runs clipped to nothing, no call is made and none is counted.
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
        // Index buffer bindings are stored in the bound vertex array; unbinding keeps later code
        // from changing this mesh's.
        gl.BindVertexArray(0);
        // The stencil pass of a cap runs as a caster, so this is tested before shadow to keep it
        // out of the shadow counts.
        if (stencilOnly) _stats.sectionCapDraws += calls;
        else if (shadow) { _stats.shadowDrawCalls += calls; _stats.shadowTriangles += tris; }
        else { _stats.drawCalls += calls; _stats.triangles += tris; }
    }

    /// <summary>
    /// Decides if the cheaper variant may be used. The block overrides the material; a missing
    /// value, or one that is not an array, hides nothing.
    /// </summary>
    private static bool AllVisible(PropertySheet? block, Material m)
    {
        PropValue v = default;
        if (!((block != null && block.TryGet(Shader.VisibleSubmeshesId, out v)) || m.sheet.TryGet(Shader.VisibleSubmeshesId, out v))) return true;
        if (v.kind != PropKind.FloatArray || v.array == null) return true;
        int n = Math.Min(v.arrayCount, 256);
        var a = v.array;
        // Below 0.5 is hidden: {1, 1, 0} gives false. Entries past the first 256 are not looked
        // at.
        for (int i = 0; i < n; i++) if (a[i] < 0.5f) return false;
        return true;
    }

    /// <summary>
    /// Returns the buffer with a request's placements, uploading them at most once a frame: the
    /// shadow pass fills it, and the cameras after it find the stamp already current.
    /// </summary>
    private unsafe uint InstanceBuffer(GL gl, Graphics.Request r)
    {
        if (r.persistent != null) return r.persistent.GpuBuffer(gl);
        if (r.uploadStamp == _frameStamp && r.gpuBuffer != 0) return r.gpuBuffer;
        if (_instanceBufferCursor >= _instanceBuffers.Count || _instanceBufferGeneration != GLDevice.Generation)
        {
            // After a context change the pooled names mean nothing, so the pool starts empty and
            // the cursor with it.
            if (_instanceBufferGeneration != GLDevice.Generation) { _instanceBuffers.Clear(); _instanceBufferCursor = 0; _instanceBufferGeneration = GLDevice.Generation; }
            uint b = gl.GenBuffer();
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, b);
            // 64 bytes a placement, made for the largest request, so any pooled buffer can serve
            // any request. A request must not hold more than MaxInstancesPerCall.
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

    /// <summary>
    /// Read by the half vectors, the probes and the warm-ups; RenderCamera sets it before any of
    /// them.
    /// </summary>
    private Vector3 _camForward = Vector3.UnitZ;

    private unsafe void SetLightingUniforms(GL gl, ShaderProgram prog)
    {
        if (prog.uAmbient >= 0)
        {
            // Flat ambient sends the same colour for sky, equator and ground, so the shader needs
            // no separate case.
            bool tri = RenderSettings.ambientMode == AmbientMode.Trilight;
            var a = (tri ? RenderSettings.ambientEquatorColor : RenderSettings.ambientLight).Clamped;
            var sky = (tri ? RenderSettings.ambientSkyColor : RenderSettings.ambientLight).Clamped;
            var ground = (tri ? RenderSettings.ambientGroundColor : RenderSettings.ambientLight).Clamped;
            gl.Uniform3(prog.uAmbient, a.r, a.g, a.b);
            if (prog.uAmbientSky >= 0) gl.Uniform3(prog.uAmbientSky, sky.r, sky.g, sky.b);
            if (prog.uAmbientGround >= 0) gl.Uniform3(prog.uAmbientGround, ground.r, ground.g, ground.b);
            var f = RenderSettings.fillLightColor.Clamped;
            var d = RenderSettings.fillLightDirection;
            // A direction of almost no length cannot be normalised without dividing by zero; zero
            // is sent instead.
            d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
            if (prog.uFillColor >= 0) gl.Uniform3(prog.uFillColor, f.r * RenderSettings.fillLightIntensity, f.g * RenderSettings.fillLightIntensity, f.b * RenderSettings.fillLightIntensity);
            if (prog.uFillDir >= 0) gl.Uniform3(prog.uFillDir, d.X, d.Y, d.Z);
        }
        // A first value, as an index into all lights; SetLights replaces it by the index among the
        // lights that reach the layer. -1 stands for no shadow.
        if (prog.uShadowLight >= 0) gl.Uniform1(prog.uShadowLight, _shadowValid ? _plan.ShadowLight : -1);
        if (_shadowValid && prog.uShadowMatrix >= 0)
        {
            SetMatrix(gl, prog.uShadowMatrix, _shadowMatrixCam);
            var sp = _shadow.parameters;
            gl.Uniform4(prog.uShadowParams, sp.X, sp.Y, sp.Z, sp.W);
            gl.Uniform1(prog.uShadowTexel, _shadow.texel);
            // A fitted map takes at least 4 taps, whatever the quality level.
            gl.Uniform1(prog.uShadowTaps, RenderSettings.shadowFitBounds != null ? Math.Max(4, QualitySettings.Current.shadowFilterTaps) : QualitySettings.Current.shadowFilterTaps);
            gl.ActiveTexture(TextureUnit.Texture7);
            gl.BindTexture(TextureTarget.Texture2D, _shadowTex);
        }
    }

    private unsafe void SetLights(GL gl, ShaderProgram prog, int layer)
    {
        Span<float> dirs = stackalloc float[MaxLights * 3];
        Span<float> cols = stackalloc float[MaxLights * 3];
        Span<float> halves = stackalloc float[MaxLights * 3];
        int n = 0;
        int shadowIndex = -1;
        for (int i = 0; i < _plan.LightCount; i++)
        {
            if (!_plan.LightReaches(i, layer)) continue;
            // Skipped lights leave no gap, so the shadow index has to be the packed one: if light
            // 0 does not reach the layer and light 2 casts the shadow, its index is 1.
            if (i == _plan.ShadowLight) shadowIndex = n;
            dirs[n * 3] = _plan.LightDir[i].X; dirs[n * 3 + 1] = _plan.LightDir[i].Y; dirs[n * 3 + 2] = _plan.LightDir[i].Z;
            cols[n * 3] = _plan.LightColor[i].X; cols[n * 3 + 1] = _plan.LightColor[i].Y; cols[n * 3 + 2] = _plan.LightColor[i].Z;
            // Half vector between the light and a viewer at infinity behind the camera.
            var h = -_plan.LightDir[i] - _camForward;
            // Light and view straight against each other add up to nothing; the half vector is
            // then zero rather than not a number.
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
        // Stays -1 when the shadow-casting light does not reach this layer, so no other light is
        // darkened by its map.
        if (prog.uShadowLight >= 0) gl.Uniform1(prog.uShadowLight, _shadowValid ? shadowIndex : -1);
    }

    private static unsafe void SetMatrix(GL gl, int loc, in Matrix4x4 m)
    {
        // GL gives -1 for a uniform the program does not have, so callers may pass optional
        // locations.
        if (loc < 0) return;
        Span<float> f = stackalloc float[16];
        m.CopyTo(f);
        // No transpose is asked for, so CopyTo has to write the matrix column by column.
        fixed (float* p = f) gl.UniformMatrix4(loc, 1, false, p);
    }

    private static readonly int ClipPlaneId = Shader.PropertyToID("_ClipPlane");
    private static readonly int BumpScaleId = Shader.PropertyToID("_BumpScale");

    /// <summary>
    /// Writes each property the program uses, found or not: uniforms keep their values between
    /// draws, and a skipped one would still hold the last material's.
    /// </summary>
    private unsafe void ApplyProperties(GL gl, ShaderProgram prog, Material mat, PropertySheet? block)
    {
        foreach (ref readonly var pu in prog.Props.AsSpan())
        {
            PropValue v = default;
            // The block is asked first, so a draw can override single values of its material.
            bool found = (block != null && block.TryGet(pu.propertyId, out v)) || mat.sheet.TryGet(pu.propertyId, out v);
            switch (pu.type)
            {
                case UniformType.Sampler2D:
                {
                    // A missing, destroyed or mistyped texture becomes white, which leaves a
                    // colour multiplied by it unchanged.
                    var tex = found && v.kind == PropKind.Texture && v.texture is { IsDestroyed: false } t ? t : null;
                    (tex ?? Texture2D.White).Bind(gl, pu.textureUnit);
                    break;
                }
                case UniformType.Float when pu.arraySize > 1 || pu.countLocation >= 0:
                {
                    int n = 0;
                    if (found && v.kind == PropKind.FloatArray && v.array != null)
                    {
                        // Never more than the shader's array holds; the rest is dropped, and the
                        // count sent below tells the shader how many are valid.
                        n = Math.Min(v.arrayCount, pu.arraySize);
                        if (n > 0) fixed (float* p = v.array) gl.Uniform1(pu.location, (uint)n, p);
                    }
                    if (pu.countLocation >= 0) gl.Uniform1(pu.countLocation, n);
                    break;
                }
                case UniformType.Float:
                    // The bump scale defaults to 1, as 0 would flatten a normal map on a material
                    // that does not set it.
                    gl.Uniform1(pu.location, found ? v.v.X : (pu.propertyId == BumpScaleId ? 1f : 0f));
                    break;
                case UniformType.FloatVec4:
                {
                    // An unset main colour is white, so the texture shows as it is; other vectors
                    // default to zero.
                    Vector4 x = found ? v.v : (pu.propertyId == Material.ColorId ? Vector4.One : Vector4.Zero);
                    // Colour components above 1 (an alpha of 255) count as 1.
                    if (found && v.kind == PropKind.Color) x = Vector4.Clamp(x, Vector4.Zero, Vector4.One);
                    if (pu.propertyId == ClipPlaneId)
                    {
                        // The plane is given in world space; the shader sees camera-relative positions.
                        double w = x.W + x.X * _cx + x.Y * _cy + x.Z * _cz;
                        // The same shift as in SectionPlaneOf, so that the cut and its cap lie in
                        // one plane. The sum is done in doubles, because its large terms may
                        // nearly cancel.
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
                    // The cast drops the fraction: 2.9 is sent as 2.
                    gl.Uniform1(pu.location, found ? (int)v.v.X : 0);
                    break;
            }
        }
    }
}
