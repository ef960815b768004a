using System.Buffers.Binary;
using System.Text;

namespace tlviewer;

/// <summary>What a bundle asset holds; stored in the asset table, so the schema never comes from the data.</summary>
public enum BundleAssetKind : byte
{
    PartitionedScene = 1,
    CombinedMeshDefinitionBundleGroup = 2,
    MeshGroupDefinition = 3,
    Texture = 4,
    /// <summary>Where a split scene index keeps its nodes' geometry records (format version 2).</summary>
    SceneIndexChunkTable = 5,
    /// <summary>The geometry records of a run of nodes of a split scene index (format version 2).</summary>
    SceneNodeChunk = 6,
}

/// <summary>A bundle or one of its assets is unusable (truncated, corrupted, wrong version, unsafe content).</summary>
public sealed class BundleFormatException : Exception
{
    public string BundleName { get; }
    public string? AssetName { get; }

    public BundleFormatException(string bundleName, string? assetName, string message, Exception? inner = null)
        : base(Compose(bundleName, assetName, message), inner)
    {
        BundleName = bundleName;
        AssetName = assetName;
    }

    static string Compose(string bundle, string? asset, string message) =>
        asset == null ? $"bundle \"{RecordValidator.Printable(bundle)}\": {message}"
                      : $"bundle \"{RecordValidator.Printable(bundle)}\", asset \"{RecordValidator.Printable(asset)}\": {message}";
}

/// <summary>Layout constants of the container (see docs/bundle-format.md).</summary>
public static class BundleLayout
{
    /// <summary>"TLBUNDLE" in ASCII.</summary>
    public static ReadOnlySpan<byte> Magic => "TLBUNDLE"u8;
    /// <summary>The newest version this reader reads; a bundle holding no asset of a later kind is written as version 1.</summary>
    public const ushort FormatVersion = 2;
    /// <summary>The highest asset kind a version-1 bundle may hold.</summary>
    public const BundleAssetKind LastVersion1Kind = BundleAssetKind.Texture;
    public const int HeaderSize = 36;
    public const int MaxNameBytes = 1024;
    public const int MaxAssets = 1 << 20;
}

/// <summary>
/// Read side of a bundle: a strict parse of the header and asset table of bytes held in memory; assets are
/// checked (checksum, then record structure and ranges) when they are loaded. Immutable after
/// <see cref="Read"/>, so loads may run on any thread.
/// </summary>
public sealed class Bundle
{
    readonly byte[] data;
    readonly Dictionary<string, Entry> entries;
    readonly List<string> names;

    public string Name { get; }
    public IReadOnlyList<string> AssetNames => names;
    public int SizeInBytes => data.Length;

    readonly record struct Entry(BundleAssetKind Kind, int Offset, int Length, uint Crc);

    Bundle(string name, byte[] data, Dictionary<string, Entry> entries, List<string> names)
    {
        Name = name;
        this.data = data;
        this.entries = entries;
        this.names = names;
    }

    /// <summary>Opens bundle bytes; <paramref name="bundleName"/> (a path or URL) names the bundle in errors.</summary>
    /// <exception cref="BundleFormatException">the header or table is malformed</exception>
    public static Bundle Read(byte[] data, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(data);
        bundleName ??= "(unnamed)";
        BundleFormatException Fail(string msg) => new(bundleName, null, msg);

        if (data.Length < BundleLayout.HeaderSize)
            throw Fail($"truncated: {data.Length} bytes, shorter than the {BundleLayout.HeaderSize}-byte header");
        var span = data.AsSpan();
        if (!span[..8].SequenceEqual(BundleLayout.Magic)) throw Fail("not a bundle (wrong magic)");
        uint headerCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[32..]);
        if (Crc32C.Compute(span[..32]) != headerCrc) throw Fail("header checksum mismatch (corrupted header)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version is < 1 or > BundleLayout.FormatVersion)
            throw Fail($"unsupported format version {version} (this reader reads versions 1 to {BundleLayout.FormatVersion})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(span[10..]);
        if (flags != 0) throw Fail($"unknown header flags 0x{flags:X4}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        ulong fileLength = BinaryPrimitives.ReadUInt64LittleEndian(span[16..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[24..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[28..]);
        if (fileLength != (ulong)data.Length)
            throw Fail(fileLength > (ulong)data.Length
                ? $"truncated: {data.Length} of {fileLength} bytes"
                : $"{(ulong)data.Length - fileLength} bytes after the end recorded in the header ({fileLength})");
        if (count > BundleLayout.MaxAssets) throw Fail($"asset count {count} is out of range");
        if (tableLength > (ulong)data.Length - BundleLayout.HeaderSize) throw Fail($"asset table length {tableLength} exceeds the bundle");
        var table = span.Slice(BundleLayout.HeaderSize, (int)tableLength);
        if (Crc32C.Compute(table) != tableCrc) throw Fail("asset table checksum mismatch (corrupted table)");

        long payloadStart = BundleLayout.HeaderSize + (long)tableLength;
        var entries = new Dictionary<string, Entry>((int)Math.Min(count, 4096), StringComparer.Ordinal);
        var names = new List<string>((int)Math.Min(count, 4096));
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        int pos = 0;
        for (uint i = 0; i < count; i++)
        {
            if (table.Length - pos < 4) throw Fail($"asset table ends inside entry {i}");
            byte kind = table[pos];
            byte reserved = table[pos + 1];
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(table[(pos + 2)..]);
            pos += 4;
            byte lastKind = version == 1 ? (byte)BundleLayout.LastVersion1Kind : (byte)BundleAssetKind.SceneNodeChunk;
            if (kind is < (byte)BundleAssetKind.PartitionedScene || kind > lastKind) throw Fail($"entry {i} has unknown asset kind {kind} for version {version}");
            if (reserved != 0) throw Fail($"entry {i} has a non-zero reserved byte");
            if (nameLen == 0 || nameLen > BundleLayout.MaxNameBytes) throw Fail($"entry {i} has a name length of {nameLen}");
            if (table.Length - pos < nameLen + 20) throw Fail($"asset table ends inside entry {i}");
            string name;
            try { name = utf8.GetString(table.Slice(pos, nameLen)); }
            catch (DecoderFallbackException) { throw Fail($"entry {i} has a name that is not UTF-8"); }
            pos += nameLen;
            if (name.Any(char.IsControl)) throw Fail($"entry {i} has a name with control characters");
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(table[pos..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 8)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 16)..]);
            pos += 20;
            if (offset < (ulong)payloadStart || offset > (ulong)data.Length || length > (ulong)data.Length - offset)
                throw new BundleFormatException(bundleName, name, $"data range {offset}+{length} lies outside the bundle's {payloadStart}..{data.Length}");
            if (!entries.TryAdd(name, new Entry((BundleAssetKind)kind, (int)offset, (int)length, crc)))
                throw new BundleFormatException(bundleName, name, "asset name appears twice");
            names.Add(name);
        }
        if (pos != table.Length) throw Fail($"asset table has {table.Length - pos} bytes after its last entry");
        return new Bundle(bundleName, data, entries, names);
    }

    /// <summary>Reads and opens a bundle file.</summary>
    /// <exception cref="BundleFormatException">the file cannot be read or is malformed</exception>
    public static Bundle Open(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new BundleFormatException(path, null, "cannot read the file: " + e.Message, e);
        }
        return Read(bytes, path);
    }

    public bool Contains(string assetName) => entries.ContainsKey(assetName);

    /// <summary>Kind of the named asset, or null when the bundle has no such asset.</summary>
    public BundleAssetKind? KindOf(string assetName) => entries.TryGetValue(assetName, out var e) ? e.Kind : null;

    public PartitionedScene LoadPartitionedScene(string assetName) =>
        LoadRecord(assetName, BundleAssetKind.PartitionedScene, RecordSerializer.DeserializeScene, RecordValidator.Check);

    public CombinedMeshDefinitionBundleGroup LoadCombinedMeshDefinitionBundleGroup(string assetName) =>
        LoadRecord(assetName, BundleAssetKind.CombinedMeshDefinitionBundleGroup, RecordSerializer.DeserializeBundleGroup, RecordValidator.Check);

    public MeshGroupDefinition LoadMeshGroupDefinition(string assetName) =>
        LoadRecord(assetName, BundleAssetKind.MeshGroupDefinition, RecordSerializer.DeserializeMeshGroup, RecordValidator.Check);

    /// <summary>Loads a record asset by its type: PartitionedScene, CombinedMeshDefinitionBundleGroup or MeshGroupDefinition.</summary>
    public SceneIndexChunkTable LoadSceneIndexChunkTable(string assetName) =>
        LoadRecord(assetName, BundleAssetKind.SceneIndexChunkTable, RecordSerializer.DeserializeChunkTable, RecordValidator.Check);

    public SceneNodeChunk LoadSceneNodeChunk(string assetName) =>
        LoadRecord(assetName, BundleAssetKind.SceneNodeChunk, RecordSerializer.DeserializeNodeChunk, RecordValidator.Check);

    public T Load<T>(string assetName) where T : class
    {
        object result = typeof(T) == typeof(PartitionedScene) ? LoadPartitionedScene(assetName)
            : typeof(T) == typeof(CombinedMeshDefinitionBundleGroup) ? LoadCombinedMeshDefinitionBundleGroup(assetName)
            : typeof(T) == typeof(MeshGroupDefinition) ? LoadMeshGroupDefinition(assetName)
            : typeof(T) == typeof(SceneIndexChunkTable) ? LoadSceneIndexChunkTable(assetName)
            : typeof(T) == typeof(SceneNodeChunk) ? LoadSceneNodeChunk(assetName)
            : throw new ArgumentException($"{typeof(T).Name} is not a bundle record type", nameof(T));
        return (T)result;
    }

    /// <summary>The PNG or JPEG bytes of a texture asset (a copy the caller owns).</summary>
    public byte[] LoadTexture(string assetName)
    {
        var bytes = Checked(assetName, BundleAssetKind.Texture);
        if (!BundleWriter.IsPngOrJpeg(bytes))
            throw new BundleFormatException(Name, assetName, "texture data is neither PNG nor JPEG");
        return bytes.ToArray();
    }

    /// <summary>Loads when present; false (and null) when the bundle has no asset of that name. Bad data still throws.</summary>
    public bool TryLoadTexture(string assetName, out byte[]? bytes)
    {
        bytes = Contains(assetName) ? LoadTexture(assetName) : null;
        return bytes != null;
    }

    /// <summary>Checks every asset's checksum and records; throws on the first bad one.</summary>
    public void VerifyAll()
    {
        foreach (var name in names)
        {
            switch (entries[name].Kind)
            {
                case BundleAssetKind.PartitionedScene: LoadPartitionedScene(name); break;
                case BundleAssetKind.CombinedMeshDefinitionBundleGroup: LoadCombinedMeshDefinitionBundleGroup(name); break;
                case BundleAssetKind.MeshGroupDefinition: LoadMeshGroupDefinition(name); break;
                case BundleAssetKind.SceneIndexChunkTable: LoadSceneIndexChunkTable(name); break;
                case BundleAssetKind.SceneNodeChunk: LoadSceneNodeChunk(name); break;
                default: LoadTexture(name); break;
            }
        }
    }

    ReadOnlySpan<byte> Checked(string assetName, BundleAssetKind kind) => Checked(assetName, kind, out _);

    ReadOnlySpan<byte> Checked(string assetName, BundleAssetKind kind, out ReadOnlyMemory<byte> memory)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!entries.TryGetValue(assetName, out var e))
            throw new BundleFormatException(Name, assetName, "no such asset in the bundle");
        if (e.Kind != kind)
            throw new BundleFormatException(Name, assetName, $"asset holds {e.Kind}, not {kind}");
        memory = new ReadOnlyMemory<byte>(data, e.Offset, e.Length);
        if (Crc32C.Compute(memory.Span) != e.Crc)
            throw new BundleFormatException(Name, assetName, "checksum mismatch (corrupted data)");
        return memory.Span;
    }

    T LoadRecord<T>(string assetName, BundleAssetKind kind, Func<ReadOnlyMemory<byte>, T> read, Func<T, string?> check)
    {
        Checked(assetName, kind, out var memory);
        T value;
        try { value = read(memory); }
        catch (RecordSerializer.RecordException e) { throw new BundleFormatException(Name, assetName, e.Message, e); }
        if (check(value) is { } error) throw new BundleFormatException(Name, assetName, error);
        return value;
    }
}
