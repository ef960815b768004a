using Raylib_cs;
using Silk.NET.OpenGL;

namespace Engine;

/// <summary>
/// An RGBA8 texture drawn on the GPU: the 2D overlay calls draw into it between <see cref="BeginDraw"/> and
/// <see cref="EndDraw"/> (top of the drawing at texture coordinate v = 1, like <see cref="Texture2D"/>; colours
/// premultiplied by alpha), and a material samples it like any texture. The GL objects are made on the first drawing.
/// </summary>
public sealed class RenderTexture : Texture
{
    private uint _fbo, _tex;
    private int _gpuGeneration = -1;

    public override int width { get; }
    public override int height { get; }

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width; this.height = height;
        name = "RenderTexture";
    }

    /// <summary>True once the texture holds a drawing of this GL context.</summary>
    public bool IsCreated => _fbo != 0 && _gpuGeneration == GLDevice.Generation;

    private unsafe bool Create(GL gl)
    {
        if (IsCreated) return true;
        _fbo = _tex = 0;
        _gpuGeneration = GLDevice.Generation;
        _tex = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, _tex);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, null);
        // Drawn near its own size in the world: bilinear, no mipmaps to rebuild after every drawing.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        _fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _tex, 0);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status == GLEnum.FramebufferComplete) return true;
        Log.Error($"Render texture {width}x{height} could not be made: {status}");
        gl.DeleteFramebuffer(_fbo);
        gl.DeleteTexture(_tex);
        _fbo = _tex = 0;
        return false;
    }

    /// <summary>
    /// Starts drawing into the texture, cleared to transparent, with the overlay's pixel coordinates (origin at
    /// the top-left, one unit a texel). False without a GL context or when it could not be made.
    /// </summary>
    public bool BeginDraw()
    {
        var gl = GLDevice.Gl;
        if (gl == null || IsDestroyed || !Create(gl)) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Raylib_cs.Texture2D { Id = _tex, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 },
        });
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colours go in premultiplied by their alpha and the alpha adds up as coverage: over the transparent start
        // the picture is exactly what drawing it over the scene later needs (one plus one minus alpha).
        Rlgl.SetBlendFactorsSeparate(kSrcAlpha, kOneMinusSrcAlpha, kOne, kOneMinusSrcAlpha, kFuncAdd, kFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    private const int kOne = 1, kSrcAlpha = 0x0302, kOneMinusSrcAlpha = 0x0303, kFuncAdd = 0x8006;

    /// <summary>Ends the drawing begun by <see cref="BeginDraw"/>; the window is the target again.</summary>
    public void EndDraw()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    internal override uint Bind(GL gl, int unit)
    {
        gl.ActiveTexture(TextureUnit.Texture0 + unit);
        uint id = IsCreated ? _tex : 0;
        if (id == 0) return Texture2D.White.Bind(gl, unit);
        gl.BindTexture(TextureTarget.Texture2D, id);
        return id;
    }

    protected override void Release()
    {
        var gl = GLDevice.Gl;
        if (gl != null && _gpuGeneration == GLDevice.Generation)
        {
            if (_fbo != 0) gl.DeleteFramebuffer(_fbo);
            if (_tex != 0) gl.DeleteTexture(_tex);
        }
        _fbo = _tex = 0;
    }
}
