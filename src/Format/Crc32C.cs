/*
 * Computes the checksum by one of three routes, chosen at run time: x64 instructions, ARM64
 * instructions or a lookup table. Compute handles the initial value and final inversion, while
 * Append carries the raw register, so empty input gives 0.
 */
using System.Buffers.Binary;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace tlviewer;

/// <summary>CRC-32C (Castagnoli, reflected polynomial 0x82F63B78), with the CPU's CRC instructions where present.</summary>
public static class Crc32C
{
    static readonly uint[] kTable = MakeTable();

    /// <summary>
    /// Each entry is the register after shifting one byte value through eight steps. For 128, seven
    /// plain shifts leave 1 and the eighth yields 0x82F63B78.
    /// </summary>
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0x82F63B78u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>CRC of <paramref name="data"/> (initial value and final xor 0xFFFFFFFF; "123456789" gives 0xE3069283).</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => ~Append(0xFFFFFFFFu, data);

    static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        if (Sse42.X64.IsSupported)
        {
            ulong c = crc;
            while (data.Length >= 8)
            {
                // The little-endian read puts the earliest byte lowest, matching the result of
                // feeding the bytes singly.
                c = Sse42.X64.Crc32(c, BinaryPrimitives.ReadUInt64LittleEndian(data));
                data = data[8..];
            }
            crc = (uint)c;
            foreach (var b in data) crc = Sse42.Crc32(crc, b);
            return crc;
        }
        if (Crc32.Arm64.IsSupported)
        {
            while (data.Length >= 8)
            {
                crc = Crc32.Arm64.ComputeCrc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
                data = data[8..];
            }
            foreach (var b in data) crc = Crc32.ComputeCrc32C(crc, b);
            return crc;
        }
        foreach (var b in data) crc = kTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
