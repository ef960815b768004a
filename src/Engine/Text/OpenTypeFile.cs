/*
 * Turns raw font file bytes into what the font service loads: a standalone single-face font and
 * the set of code points it can draw. The service calls ExtractFace first and passes its result to
 * ReadCodepoints, which expects a plain font with its table directory at byte 12, not a
 * collection. ReadCodepoints picks the best Unicode subtable of the cmap and hands it to the
 * format 12 or format 4 reader, which fills the set. The class keeps no state. Malformed data
 * mostly surfaces as exceptions that the caller catches to drop the font.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The few parts of the TrueType/OpenType layout the font service needs: one face out of a collection (.ttc) as a
/// standalone font, and the set of code points a face maps to a glyph (its cmap).
/// </summary>
public static class OpenTypeFile
{
    private const uint kCollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == kCollectionTag;

    /// <summary>
    /// Face <paramref name="faceIndex"/> of a collection as a standalone font file: its table directory with the
    /// tables it points at copied behind it (collections share tables and address them from the file start,
    /// which a single-font reader cannot follow). A plain font is returned as is for face 0.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        if (!IsCollection(data))
        {
            // A plain font comes back as the same array, not a copy, so caller and result share
            // it.
            if (faceIndex != 0) throw new InvalidDataException("Not a font collection");
            return data;
        }
        var span = data.AsSpan();
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(8));
        // Face offsets are 4 bytes each after a 12-byte header, so face 0 needs at least 16 bytes.
        // The long arithmetic keeps a large index from wrapping past the check.
        if (faceIndex < 0 || faceIndex >= faces || 12 + 4L * (faceIndex + 1) > data.Length)
            throw new InvalidDataException("Font collection has no face " + faceIndex);
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(12 + 4 * faceIndex)));
        if (dir + 12 > data.Length) throw new InvalidDataException("Font collection face directory out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(dir + 4));
        if (dir + 12 + 16L * tables > data.Length) throw new InvalidDataException("Font collection table directory truncated");

        // The first pass checks every table's range and sums the sizes before anything is
        // allocated, which is also why the plain int casts in the copy loop cannot overflow.
        // Tables are padded to 4 bytes: a length of 5 takes (5 + 3) & ~3 = 8.
        long size = 12 + 16L * tables;
        for (int i = 0; i < tables; i++)
        {
            var rec = span.Slice(dir + 12 + 16 * i, 16);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            if (off + len > data.Length) throw new InvalidDataException("Font table out of range");
            size += (len + 3) & ~3L;
        }
        var output = new byte[checked((int)size)];
        span.Slice(dir, 12).CopyTo(output);
        int pos = 12 + 16 * tables;
        for (int i = 0; i < tables; i++)
        {
            var rec = span.Slice(dir + 12 + 16 * i, 16);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            var outRec = output.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec);
            // Only the offset changes. Tag, checksum and length stay valid because the table's
            // bytes are copied unaltered.
            BinaryPrimitives.WriteUInt32BigEndian(outRec.Slice(8), (uint)pos);
            span.Slice(off, len).CopyTo(output.AsSpan(pos));
            // Must round exactly as the size pass did, or later tables would miss their space; the
            // padding bytes stay zero.
            pos += (len + 3) & ~3;
        }
        return output;
    }

    /// <summary>Every code point the face maps to a real glyph (not .notdef).</summary>
    public static HashSet<int> ReadCodepoints(byte[] font)
    {
        var result = new HashSet<int>();
        var span = font.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("Font file too short");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(4));
        int cmap = -1, cmapLength = 0;
        for (int i = 0; i < tables && 12 + 16 * (i + 1) <= span.Length; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) == 0x636D6170) // "cmap"
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
                cmapLength = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            }
        }
        // An offset above int.MaxValue turned negative in the cast, so it is rejected here like a
        // missing table.
        if (cmap < 0 || (long)cmap + cmapLength > span.Length) throw new InvalidDataException("Font has no character map");
        var table = span.Slice(cmap, cmapLength);
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(table.Slice(2));
        int best = -1, bestRank = 0;
        for (int i = 0; i < encodings; i++)
        {
            var rec = table.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec.Slice(2));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(4));
            if (offset + 2 > table.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(table.Slice(offset));
            // Full Unicode (format 12) before the Basic Multilingual Plane (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, 1, 4) or (0, 0, 4) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables and never takes
            // rank 0, so the chosen format is always 12 or 4.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("Font has no Unicode character map");
        var sub = table.Slice(best);
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (fmt == 12) ReadFormat12(sub, result);
        else ReadFormat4(sub, result);
        return result;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, HashSet<int> result)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(12));
        // The declared group count is not enough: reading also stops at the first group that does
        // not fit whole.
        for (uint g = 0; g < groups && 16 + 12 * (g + 1) <= sub.Length; g++)
        {
            var rec = sub.Slice(16 + 12 * (int)g, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(rec);
            // Capping at the last Unicode code point bounds the loop and keeps the int cast valid.
            // Glyphs run consecutively: start 0x41 with glyph 36 gives 0x43 glyph 38.
            uint end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(4)), 0x10FFFF);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) result.Add((int)c);
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, HashSet<int> result)
    {
        // The field stores twice the segment count. Four parallel 16-bit arrays follow, with 2
        // spare bytes after the end codes: 2 segments put them at 14, 20, 24 and 28.
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(6)) / 2;
        int endCodes = 14, startCodes = 16 + 2 * segCount, deltas = startCodes + 2 * segCount, rangeOffsets = deltas + 2 * segCount;
        // Truncated arrays leave the set empty instead of throwing, so the face loads but covers
        // nothing.
        if (rangeOffsets + 2 * segCount > sub.Length) return;
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(endCodes + 2 * s));
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(startCodes + 2 * s));
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub.Slice(deltas + 2 * s));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(rangeOffsets + 2 * s));
            // 0xFFFF is the format's closing sentinel, not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap modulo 65536: code 65 with delta -29 gives 36, and code 10
                // with delta -20 gives 65526.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own array entry. With 2 segments, the
                    // second one's offset of 2 leads to 28 + 2 + 2 = 32, just behind the arrays.
                    int at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    if (at + 2 > sub.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(at));
                    // Zero means no glyph here, so the delta must not be added, or the code point
                    // would count as covered.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
    }
}
