/*
 * Keeps texture pixels in a CPU array and copies them to OpenGL only when a draw asks for them.
 * Creating a Texture2D, SetPixel and SetPixelData touch just the array and leave a dirty flag
 * raised; the next Bind uploads the array together with the filter and wrap settings and returns
 * the GL name. Bind also compares GLDevice.Generation with the one it last saw, so on a new device
 * the texture is rebuilt from the same array. Release gives up both the GL texture and the array.
 */
using Silk.NET.OpenGL;
using StbImageSharp;

namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>A texture a material can sample: pixels uploaded from memory or drawn on the GPU.</summary>
public abstract class Texture : Asset
{
    public abstract int width { get; }
    public abstract int height { get; }

    /// <summary>Binds the texture to a unit for the next draw and returns its GL name.</summary>
    internal abstract uint Bind(GL gl, int unit);
}

/// <summary>An RGBA8 texture, bottom row first (texture coordinate (0, 0) is the bottom-left pixel).</summary>
public sealed class Texture2D : Texture
{
    /// <summary>
    /// Holds width * height * 4 bytes, with row y starting at y * width * 4. It is kept after an
    /// upload because Bind may have to upload it again.
    /// </summary>
    private byte[] _pixels;
    /// <summary>
    /// Starts true so that the first Bind uploads even if no pixel was set.
    /// </summary>
    private bool _dirty = true;
    private int _gpuGeneration = -1;
    internal uint glId;

    public override int width { get; }
    public override int height { get; }
    /// <summary>
    /// Read only during an upload, as is wrapMode, so a change made after the first Bind reaches
    /// the GPU with the next upload.
    /// </summary>
    public FilterMode filterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width; this.height = height;
        _pixels = new byte[width * height * 4];
        name = "Texture2D";
    }

    /// <summary>Decodes PNG or JPEG bytes; null (logged) when the data is not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "Texture2D")
    {
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var t = new Texture2D(img.Width, img.Height) { name = name };
            // Image files start at the top row.
            int row = img.Width * 4;
            // Flips the rows: in an image 4 rows high, source row 0 lands in row 3 and source row
            // 3 in row 0.
            for (int y = 0; y < img.Height; y++)
                System.Buffer.BlockCopy(img.Data, y * row, t._pixels, (img.Height - 1 - y) * row, row);
            return t;
        }
        catch (Exception e)
        {
            Log.Error($"Texture '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison rejects both
        // ends of the range: −1 becomes 4294967295.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        c = c.Clamped;
        // Adding 0.5 before the cast rounds to nearest: 0.5 gives 128 and 1 gives 255. Clamping
        // comes first so that the result fits a byte.
        _pixels[i] = (byte)(c.r * 255 + 0.5f); _pixels[i + 1] = (byte)(c.g * 255 + 0.5f);
        _pixels[i + 2] = (byte)(c.b * 255 + 0.5f); _pixels[i + 3] = (byte)(c.a * 255 + 0.5f);
        _dirty = true;
    }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public void SetPixelData(byte[] rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException("Pixel data size does not match the texture", nameof(rgba));
        System.Buffer.BlockCopy(rgba, 0, _pixels, 0, rgba.Length);
        _dirty = true;
    }

    private static Texture2D? _white;
    internal static Texture2D White { get { if (_white == null || _white.IsDestroyed) { _white = new Texture2D(1, 1) { name = "white" }; _white.SetPixel(0, 0, Color.white); } return _white; } }

    internal override unsafe uint Bind(GL gl, int unit)
    {
        // A GL name means nothing in another device generation, so it is forgotten, not deleted,
        // and the pixels are marked for upload again.
        if (_gpuGeneration != GLDevice.Generation) { glId = 0; _dirty = true; _gpuGeneration = GLDevice.Generation; }
        gl.ActiveTexture(TextureUnit.Texture0 + unit);
        if (glId == 0) glId = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, glId);
        if (_dirty)
        {
            _dirty = false;
            fixed (byte* p = _pixels)
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            // Mipmaps are built for Trilinear alone, since only its minifying filter reads them.
            // Magnifying never uses mipmaps, so there Trilinear falls back to Linear.
            bool mips = filterMode == FilterMode.Trilinear;
            if (mips) gl.GenerateMipmap(TextureTarget.Texture2D);
            int min = filterMode switch { FilterMode.Point => (int)GLEnum.Nearest, FilterMode.Bilinear => (int)GLEnum.Linear, _ => (int)GLEnum.LinearMipmapLinear };
            int mag = filterMode == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
            int wrap = wrapMode switch { TextureWrapMode.Clamp => (int)GLEnum.ClampToEdge, TextureWrapMode.Mirror => (int)GLEnum.MirroredRepeat, _ => (int)GLEnum.Repeat };
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, min);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, mag);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrap);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrap);
        }
        return glId;
    }

    protected override void Release()
    {
        var gl = GLDevice.Gl;
        // Deletes only a name made in the current generation; an older number could by now belong
        // to another texture.
        if (gl != null && glId != 0 && _gpuGeneration == GLDevice.Generation) gl.DeleteTexture(glId);
        glId = 0;
        _pixels = Array.Empty<byte>();
    }
}
