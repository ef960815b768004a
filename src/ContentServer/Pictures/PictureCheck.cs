/*
 * Checks a picture in steps of rising cost: byte count, leading signature, header dimensions, then
 * a full decode. The media type returned follows from the signature alone, and no state is kept
 * between calls.
 */
using StbImageSharp;

namespace ContentServer.Pictures;

/// <summary>What an uploaded picture must be: PNG or JPEG, within the size caps; read, never trusted.</summary>
public static class PictureCheck
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The media type of a valid picture; <see cref="InvalidDataException"/> with the reason otherwise.</summary>
    public static string ContentType(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new InvalidDataException("the picture is empty");
        if (data.Length > ContentServerHost.MaxPictureBytes)
            throw new InvalidDataException($"the picture has {data.Length} bytes; at most {ContentServerHost.MaxPictureBytes} are stored");
        // StartsWith is false for data shorter than the signature, but the JPEG test indexes
        // bytes, so its length check must come first.
        bool png = data.AsSpan().StartsWith(PngSignature), jpeg = data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
        if (!png && !jpeg) throw new InvalidDataException("the picture is neither PNG nor JPEG");
        ImageInfo? info;
        // Only the header is read here, so oversized dimensions are refused before the decode
        // below allocates four bytes a pixel.
        using (var ms = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(ms);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new InvalidDataException("the picture's header is unreadable");
        if (i.Width > ContentServerHost.MaxPictureSide || i.Height > ContentServerHost.MaxPictureSide)
            throw new InvalidDataException($"the picture is {i.Width}x{i.Height}; at most {ContentServerHost.MaxPictureSide} pixels a side are stored");
        // An intact header can precede damaged pixel data, hence the full decode with its result
        // dropped. OutOfMemoryException passes through unwrapped, not reported as a bad picture.
        try { _ = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("the picture does not decode: " + e.Message, e); }
        return png ? "image/png" : "image/jpeg";
    }
}
