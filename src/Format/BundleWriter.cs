/*
 * Collects assets in memory and lays them out as one bundle. The record overloads of Add go
 * through AddRecord, which checks and then serializes, while AddTexture tests the image signature;
 * both end in AddRaw, which enforces the name and count rules and appends to a shared ordered
 * list. ToArray turns that list into header, asset table and payloads without changing it, so more
 * assets can be added afterwards. Save writes the result of ToArray to disk.
 */
using System.Buffers.Binary;
using System.Text;

namespace tlviewer;

/// <summary>
/// Write side of a bundle: named assets are added (records are checked and serialized at once), then the
/// bundle is produced as bytes or written to a file (atomically: a temporary file renamed into place).
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Insertion order fixes the order of both table entries and payloads; ToArray derives the
    /// offsets from it by running sums.
    /// </summary>
    readonly List<(string Name, BundleAssetKind Kind, byte[] Data)> assets = new();
    /// <summary>
    /// Ordinal comparison, so names that differ only in case are separate assets.
    /// </summary>
    readonly HashSet<string> used = new(StringComparer.Ordinal);

    /// <summary>Names the bundle in errors.</summary>
    public string Name { get; }

    public BundleWriter(string name = "(new bundle)") => Name = name;

    public int Count => assets.Count;

    /// <summary>Bytes of payload added so far.</summary>
    public long PayloadSize { get; private set; }

    /// <summary>
    /// The record type selects the validator and serializer overloads, but the kind is passed by
    /// hand, so the two must be kept paired in each overload.
    /// </summary>
    public BundleWriter Add(string assetName, PartitionedScene scene) =>
        AddRecord(assetName, BundleAssetKind.PartitionedScene, scene, RecordValidator.Check, RecordSerializer.Serialize);

    public BundleWriter Add(string assetName, CombinedMeshDefinitionBundleGroup group) =>
        AddRecord(assetName, BundleAssetKind.CombinedMeshDefinitionBundleGroup, group, RecordValidator.Check, RecordSerializer.Serialize);

    public BundleWriter Add(string assetName, MeshGroupDefinition group) =>
        AddRecord(assetName, BundleAssetKind.MeshGroupDefinition, group, RecordValidator.Check, RecordSerializer.Serialize);

    /// <summary>Adds a texture asset: PNG or JPEG bytes, stored as they are.</summary>
    public BundleWriter Add(string assetName, SceneIndexChunkTable table) =>
        AddRecord(assetName, BundleAssetKind.SceneIndexChunkTable, table, RecordValidator.Check, RecordSerializer.Serialize);

    public BundleWriter Add(string assetName, SceneNodeChunk chunk) =>
        AddRecord(assetName, BundleAssetKind.SceneNodeChunk, chunk, RecordValidator.Check, RecordSerializer.Serialize);

    public BundleWriter AddTexture(string assetName, byte[] pngOrJpeg)
    {
        ArgumentNullException.ThrowIfNull(pngOrJpeg);
        if (!IsPngOrJpeg(pngOrJpeg)) throw new BundleFormatException(Name, assetName, "texture data is neither PNG nor JPEG");
        // Copied, so the caller may reuse its array without altering the stored asset.
        return AddRaw(assetName, BundleAssetKind.Texture, pngOrJpeg.ToArray());
    }

    /// <summary>
    /// A null from check means valid, any string is the error text. The check runs first, so
    /// serialize only receives records that passed.
    /// </summary>
    BundleWriter AddRecord<T>(string assetName, BundleAssetKind kind, T value, Func<T, string?> check, Func<T, byte[]> serialize) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        if (check(value) is { } error) throw new BundleFormatException(Name, assetName, error);
        return AddRaw(assetName, kind, serialize(value));
    }

    BundleWriter AddRaw(string assetName, BundleAssetKind kind, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        int nameBytes = Encoding.UTF8.GetByteCount(assetName);
        // The length limit counts UTF-8 bytes, not chars: "é" takes 2. The surrogate scan matters
        // because encoding replaces a lone surrogate with U+FFFD, so two names that differ here
        // could become equal in the bundle.
        if (nameBytes == 0 || nameBytes > BundleLayout.MaxNameBytes || assetName.Any(char.IsControl) || assetName.Any(char.IsSurrogate) && !IsWellFormed(assetName))
            throw new BundleFormatException(Name, assetName, "asset name must be 1 to 1024 UTF-8 bytes without control characters");
        if (!used.Add(assetName)) throw new BundleFormatException(Name, assetName, "asset name appears twice");
        if (assets.Count >= BundleLayout.MaxAssets) throw new BundleFormatException(Name, assetName, "too many assets in one bundle");
        assets.Add((assetName, kind, data));
        PayloadSize += data.Length;
        return this;
    }

    /// <summary>
    /// Steps over each high-low surrogate pair as a unit; any surrogate left over is unpaired. D83D
    /// DE00 passes, D83D alone or DE00 first fails.
    /// </summary>
    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>The whole bundle as bytes.</summary>
    public byte[] ToArray()
    {
        // An entry is 4 bytes (kind, zero, 16-bit name length), the name, then 20 bytes (64-bit
        // offset, 64-bit length, CRC). The name "a" gives 25.
        int tableLength = 0;
        foreach (var a in assets) tableLength += 4 + Encoding.UTF8.GetByteCount(a.Name) + 20;
        // Summed as long so the size test sees the true total. Passing it also keeps the int cast
        // of dataPos below in range.
        long total = BundleLayout.HeaderSize + (long)tableLength + PayloadSize;
        if (total > Array.MaxLength) throw new BundleFormatException(Name, null, $"bundle of {total} bytes is too large; split it");
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BundleLayout.Magic.CopyTo(span);
        // Version 1 unless a later kind is inside, so readers of version 1 still read every mesh bundle.
        bool v2 = assets.Any(a => a.Kind > BundleLayout.LastVersion1Kind);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], v2 ? BundleLayout.FormatVersion : (ushort)1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], (ulong)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)tableLength);

        int pos = BundleLayout.HeaderSize;
        // Offsets count from the start of the bundle, and payloads follow one another without
        // padding. With a 25-byte table the first payload starts at HeaderSize + 25.
        long dataPos = BundleLayout.HeaderSize + (long)tableLength;
        foreach (var a in assets)
        {
            span[pos] = (byte)a.Kind;
            span[pos + 1] = 0;
            // The name is encoded before its length field is filled, since GetBytes returns the
            // byte count.
            int n = Encoding.UTF8.GetBytes(a.Name, span[(pos + 4)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(pos + 2)..], (ushort)n);
            pos += 4 + n;
            BinaryPrimitives.WriteUInt64LittleEndian(span[pos..], (ulong)dataPos);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(pos + 8)..], (ulong)a.Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 16)..], Crc32C.Compute(a.Data));
            pos += 20;
            a.Data.CopyTo(span[(int)dataPos..]);
            dataPos += a.Data.Length;
        }
        // This CRC must be stored before the next one, which covers bytes 0 to 31 and so includes
        // it. Any header field changed later would invalidate the header CRC.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], Crc32C.Compute(span.Slice(BundleLayout.HeaderSize, tableLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(span[32..], Crc32C.Compute(span[..32]));
        return bytes;
    }

    /// <summary>Writes the bundle to <paramref name="path"/> via a temporary file, so a reader never sees half a bundle.</summary>
    public void Save(string path)
    {
        // Built before the disk is touched, so a bundle that is too large leaves no directory or
        // file behind.
        var bytes = ToArray();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Placed beside the target so the move stays a rename within one directory; the process id
        // separates concurrent processes.
        var tmp = path + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this only cleans up after a
            // failure.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Looks only at the leading signature, 8 bytes for PNG or 3 for JPEG; shorter input gives
    /// false and the image is not decoded.
    /// </summary>
    internal static bool IsPngOrJpeg(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }) ||
        b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
