using StbImageSharp;

namespace Engine;

/// <summary>
/// A downloaded picture decoded to RGBA (8 bits per channel, top row first). Decoding happens off the main
/// thread; the rendering layer uploads it to the GPU later, on the main thread.
/// </summary>
public sealed class DecodedImage
{
    /// <summary>Larger pictures are refused before decoding (a tiny file can announce an enormous size).</summary>
    public const int MaxDimension = 16384;

    public DecodedImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4) throw new ArgumentException("Invalid image size");
        Width = width; Height = height; Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static DecodedImage Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new InvalidDataException("empty image");
        ImageInfo? info;
        using (var probe = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(probe);
        if (info is not { } i) throw new InvalidDataException("not a PNG or JPEG image");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxDimension || i.Height > MaxDimension)
            throw new InvalidDataException($"image size {i.Width}x{i.Height} out of range");
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("corrupt image: " + e.Message, e); }
        return new DecodedImage(img.Width, img.Height, img.Data);
    }
}
