using System.Runtime.InteropServices;

namespace Viewer.Tests;

/// <summary>Reads pixels of an X window (the viewer's, on the virtual screen) straight from the X server.</summary>
public static class XWindowPixels
{
    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, UIntPtr plane_mask, int format);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    private const int ZPixmap = 2;

    /// <summary>The mean colour (0..255 per channel) of a square of (2r+1)² pixels around (x, y), y from the top; null when unreadable.</summary>
    public static (float r, float g, float b)? Mean(ulong window, int x, int y, int r = 2)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        try
        {
            int size = 2 * r + 1;
            var image = XGetImage(d, new IntPtr(checked((long)window)), x - r, y - r, (uint)size, (uint)size, new UIntPtr(ulong.MaxValue), ZPixmap);
            if (image == IntPtr.Zero) return null;
            try
            {
                // XImage: width, height, xoffset, format (ints), data (pointer), byte_order, bitmap_unit,
                // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints).
                var data = Marshal.ReadIntPtr(image, 16);
                int bytesPerLine = Marshal.ReadInt32(image, 44);
                int bitsPerPixel = Marshal.ReadInt32(image, 48);
                if (bitsPerPixel != 32 || data == IntPtr.Zero) return null;
                float sr = 0, sg = 0, sb = 0;
                for (int j = 0; j < size; j++)
                    for (int i = 0; i < size; i++)
                    {
                        int px = Marshal.ReadInt32(data, j * bytesPerLine + i * 4);
                        sr += (px >> 16) & 255; sg += (px >> 8) & 255; sb += px & 255;
                    }
                int n = size * size;
                return (sr / n, sg / n, sb / n);
            }
            finally
            {
                var data = Marshal.ReadIntPtr(image, 16);
                if (data != IntPtr.Zero) _ = XFree(data);
                _ = XFree(image);
            }
        }
        finally { _ = XCloseDisplay(d); }
    }

    public static float Distance((float r, float g, float b) a, (float r, float g, float b) b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
}
