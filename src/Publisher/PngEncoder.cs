using StbImageWriteSharp;

namespace Publisher;

/// <summary>PNG bytes of the generated textures.</summary>
public static class PngEncoder
{
    /// <summary>Encodes <paramref name="rgb"/> (width × height × 3 bytes, top row first).</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("pixel data size does not match the image size");
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
