/*
 * Reads RGBA pixels back from the backend, or takes the caller's in EncodePng, and compresses them
 * into a file or an in-memory byte array.
 */
using StbImageWriteSharp;

namespace Engine;

/// <summary>Pixels of the drawn frame as PNG files or JPEG bytes. Call at the end of a frame.</summary>
public static class Screenshot
{
    public static void SavePng(string path)
    {
        var px = Application.Backend.ReadPixelsRgba(out int w, out int h);
        // GetFullPath comes first so that a bare name such as "a.png" still yields a directory;
        // CreateDirectory accepts one that exists.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = File.Create(path);
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, fs);
    }

    public static byte[] EncodeJpeg(int quality = 85)
    {
        var px = Application.Backend.ReadPixelsRgba(out int w, out int h);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(px, w, h, ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>
    /// Needs four bytes per pixel, so 2 by 2 pixels take 16 bytes.
    /// </summary>
    public static byte[] EncodePng(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
