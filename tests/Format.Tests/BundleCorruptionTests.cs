/*
 * Feeds damaged bundles to the reader and expects a BundleFormatException that names the bundle or
 * asset. Good builds a sound bundle for the tests that cut or patch a whole file, while
 * WithRawAsset wraps arbitrary record bytes for the tests that aim at one record. Edits to the
 * header or table may need new checksums, since a stale one could hide the fault under test.
 * Bundle.Read judges header and table, and asset contents are judged on loading, so several tests
 * expect the read to succeed and the load to fail. Offsets are plain numbers and must follow any
 * change of layout.
 */
using System.Buffers.Binary;
using tlviewer;

namespace Format.Tests;

/// <summary>Every damaged bundle must give one clear <see cref="BundleFormatException"/> naming bundle and asset.</summary>
public class BundleCorruptionTests
{
    /// <summary>
    /// The order matters: the scene comes first, so the range test patches its table entry, and the
    /// texture comes last, so the final byte of the file belongs to it.
    /// </summary>
    static byte[] Good() => new BundleWriter("good")
        .Add("adr_scnidx", Fixtures.Scene())
        .Add("group", Fixtures.BundleGroup())
        .AddTexture("tex_0", Fixtures.Png)
        .ToArray();

    /// <summary>Opens the bundle and loads every asset, as a viewer would.</summary>
    static void OpenAndLoadAll(byte[] bytes) => Bundle.Read(bytes, "bad.bundle").VerifyAll();

    static void ExpectError(byte[] bytes, string fragment)
    {
        // Assert.Throws accepts only this exact type, so an index or end-of-stream error escaping
        // from the reader fails the test just as no error does.
        var e = Assert.Throws<BundleFormatException>(() => OpenAndLoadAll(bytes));
        Assert.Contains("bad.bundle", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Fractions of the file length. 0 gives an empty array, and 0.999 still removes at least one
    /// byte because the product is cut down to a whole number.
    /// </summary>
    public static TheoryData<double> TruncationPoints => new() { 0, 0.01, 0.2, 0.5, 0.9, 0.999 };

    [Theory]
    [MemberData(nameof(TruncationPoints))]
    public void Truncated_bundle_is_refused(double fraction)
    {
        var good = Good();
        ExpectError(good[..(int)(good.Length * fraction)], "truncated");
    }

    [Fact]
    public void Every_single_flipped_byte_is_detected()
    {
        var good = Good();
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // Reserved bytes count too: no position may escape both the checksums and the
            // structural checks. VerifyAll is needed to see this, because damage in asset data
            // shows up only on loading.
            bad[i] ^= 0x40;
            var e = Assert.Throws<BundleFormatException>(() => OpenAndLoadAll(bad));
            Assert.Equal("bad.bundle", e.BundleName);
        }
    }

    [Fact]
    public void Corrupted_asset_data_names_the_asset()
    {
        var good = Good();
        var b = Bundle.Read(good, "x");
        var bad = (byte[])good.Clone();
        bad[^1] ^= 1; // inside the last asset, the texture
        // The read must succeed and the undamaged scene must still load; only the asset whose data
        // changed is refused.
        var bundle = Bundle.Read(bad, "bad.bundle");
        bundle.LoadPartitionedScene("adr_scnidx");
        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadTexture("tex_0"));
        Assert.Equal("tex_0", e.AssetName);
        Assert.Contains("checksum", e.Message);
    }

    [Theory]
    [InlineData("magic")]
    [InlineData("version")]
    [InlineData("trailing")]
    public void Wrong_header_is_refused(string what)
    {
        var bad = Good();
        string expected;
        switch (what)
        {
            // The header checksum is left stale, so the expected message also shows that the magic
            // is judged before it.
            case "magic": bad[0] = (byte)'X'; expected = "wrong magic"; break;
            case "version":
                BinaryPrimitives.WriteUInt16LittleEndian(bad.AsSpan(8), 3);
                // The sum at 32 covers bytes 0 to 31. Without a new one, the changed version could
                // be reported as a checksum fault.
                BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(32), Crc32C.Compute(bad.AsSpan(0, 32)));
                expected = "unsupported format version 3";
                break;
            // The total length in the header stays as it was, so the three added bytes lie beyond
            // the declared end.
            default: bad = bad.Concat(new byte[] { 1, 2, 3 }).ToArray(); expected = "after the end"; break;
        }
        ExpectError(bad, expected);
    }

    [Fact]
    public void Asset_range_outside_the_bundle_is_refused_even_with_valid_checksums()
    {
        var bad = Good();
        // First entry: kind, reserved, u16 name length, name, then u64 offset.
        int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(bad.AsSpan(BundleLayout.HeaderSize + 2));
        // For the first name, adr_scnidx, the length is 10, so the offset field starts 14 bytes
        // into the entry.
        int offsetAt = BundleLayout.HeaderSize + 4 + nameLen;
        // The asset now starts two bytes before the end of the file with its length unchanged, so
        // it runs past the end. Once resealed, only a range check can refuse it.
        BinaryPrimitives.WriteUInt64LittleEndian(bad.AsSpan(offsetAt), (ulong)bad.Length - 2);
        Reseal(bad);
        ExpectError(bad, "outside the bundle");
    }

    /// <summary>Recomputes the table and header checksums, as a hostile producer would.</summary>
    static void Reseal(byte[] bytes)
    {
        int tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24));
        // The table sum at 28 lies inside the 32 bytes that the header sum covers, so it must be
        // written first. The table length at 24 must already be right.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), Crc32C.Compute(bytes.AsSpan(BundleLayout.HeaderSize, tableLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(32), Crc32C.Compute(bytes.AsSpan(0, 32)));
    }

    /// <summary>Builds a bundle whose one asset holds the given record bytes with a valid checksum (skipping the writer's checks).</summary>
    static byte[] WithRawAsset(BundleAssetKind kind, byte[] payload)
    {
        var w = new BundleWriter("raw");
        // Kinds other than MeshGroupDefinition get a scene entry, so a test for a further kind
        // needs its own arm here.
        var bytes = kind switch
        {
            BundleAssetKind.MeshGroupDefinition => w.Add("a", Fixtures.MeshGroup()).ToArray(),
            _ => w.Add("a", new PartitionedScene()).ToArray(),
        };
        var b = Bundle.Read(bytes, "raw");
        int tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24));
        // Asset data follows the table directly. Header and table keep their size, so the offset
        // in the entry stays valid and only length, checksum and total length need patching.
        int dataAt = BundleLayout.HeaderSize + tableLength;
        var result = new byte[dataAt + payload.Length];
        bytes.AsSpan(0, dataAt).CopyTo(result);
        payload.CopyTo(result, dataAt);
        // Skips kind, reserved byte, name length and the one-byte name. From here the offset is at
        // 0, the length at 8 and the checksum at 16; a longer asset name would shift them all.
        int entryTail = BundleLayout.HeaderSize + 4 + 1; // name "a"
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(entryTail + 8), (ulong)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(entryTail + 16), Crc32C.Compute(payload));
        BinaryPrimitives.WriteUInt64LittleEndian(result.AsSpan(16), (ulong)result.Length);
        Reseal(result);
        return result;
    }

    /// <summary>
    /// The messages fit Fixtures.MeshGroup: 12 vertices, so index 99 is out of range and 3 normals
    /// are too few, and three submeshes, so 2 material ids do not match. A name without a case in
    /// the test would leave the record undamaged.
    /// </summary>
    public static TheoryData<string, string> HostileRecords => new()
    {
        { "index out of range", "refers to vertex 99" },
        { "negative index", "refers to vertex -1" },
        { "normals count", "normals has 3 entries" },
        { "partial triangle", "not whole triangles" },
        { "material count", "material_ids has 2 entries" },
        { "unknown topology", "not a known topology" },
        { "trailing bytes", "unexpected bytes" },
        { "wrong field count", "fields, expected" },
    };

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void Hostile_mesh_records_are_refused(string what, string expected)
    {
        var g = Fixtures.MeshGroup();
        var m = g.serializable_mesh;
        byte[]? payload = null;
        switch (what)
        {
            case "index out of range": m.submeshes[0].indices[4] = 99; break;
            case "negative index": m.submeshes[0].indices[0] = -1; break;
            case "normals count": m.normals = m.normals![..3]; break;
            case "partial triangle": m.submeshes[0].indices = m.submeshes[0].indices[..4]; break;
            case "material count": g.material_ids = new[] { 0, 1 }; break;
            case "unknown topology": m.submeshes[1].type = (SerializableSubMeshType)9; break;
            case "trailing bytes": payload = RecordSerializer.Serialize(g).Concat(new byte[] { 0xC0 }).ToArray(); break;
            case "wrong field count":
                payload = RecordSerializer.Serialize(g);
                payload[0] = 0x94; // fixarray of 4 instead of 3
                break;
        }
        // Serialised after the damage, so the broken values reach the bytes. The raw-byte cases
        // have filled payload already and keep it.
        payload ??= RecordSerializer.Serialize(g);
        var bundle = Bundle.Read(WithRawAsset(BundleAssetKind.MeshGroupDefinition, payload), "bad.bundle");
        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadMeshGroupDefinition("a"));
        Assert.Equal("a", e.AssetName);
        Assert.Contains(expected, e.Message);
        // The writer refuses what the reader would refuse.
        if (what is not ("trailing bytes" or "wrong field count"))
            Assert.Throws<BundleFormatException>(() => new BundleWriter().Add("a", g));
    }

    /// <summary>
    /// Counts are big-endian: 0xDD 0x00 0x10 0x00 0x00 announces 1,048,576 entries with one byte
    /// left to read. Reserving memory by such a count could end in OutOfMemoryException, which the
    /// exact type check does not accept.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x95, 0xDD, 0x7F, 0xFF, 0xFF, 0xFF })]             // 2^31 − 1 textures, no data
    [InlineData(new byte[] { 0x95, 0x90, 0x90, 0xC4, 0x18 })]                   // box block cut short
    [InlineData(new byte[] { 0x95, 0x90, 0xDD, 0x00, 0x10, 0x00, 0x00, 0x90 })] // a million materials, none there
    [InlineData(new byte[] { 0x95, 0x90, 0x90, 0xC0 })]                         // nil where the box is
    [InlineData(new byte[] { 0xC1 })]                                           // reserved code
    [InlineData(new byte[0])]
    public void Hostile_counts_and_cut_records_are_refused_without_huge_allocations(byte[] payload)
    {
        var bundle = Bundle.Read(WithRawAsset(BundleAssetKind.PartitionedScene, payload), "bad.bundle");
        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadPartitionedScene("a"));
        Assert.Equal("a", e.AssetName);
    }

    [Theory]
    [InlineData(BundleAssetKind.PartitionedScene)]
    [InlineData(BundleAssetKind.MeshGroupDefinition)]
    public void Mutated_records_with_valid_checksums_load_or_fail_cleanly(BundleAssetKind kind)
    {
        var good = kind == BundleAssetKind.PartitionedScene ? RecordSerializer.Serialize(Fixtures.Scene()) : RecordSerializer.Serialize(Fixtures.MeshGroup());
        // The fixed seed repeats the same mutations on each run, so a failing round can be
        // reproduced.
        var rng = new Random(1234);
        for (int round = 0; round < 1500; round++)
        {
            var bad = (byte[])good.Clone();
            // Overwrites one to three bytes, as the upper bound 4 is excluded. A byte can get its
            // old value back, so a round may leave the record intact.
            for (int k = rng.Next(1, 4); k > 0; k--) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            // About one round in four is also cut short, possibly to nothing.
            if (rng.Next(4) == 0) bad = bad[..rng.Next(bad.Length)];
            var bundle = Bundle.Read(WithRawAsset(kind, bad), "bad.bundle");
            // A load that succeeds is fine, because a random change can still give a valid record.
            // Only BundleFormatException is caught, so another type fails the test.
            try
            {
                if (kind == BundleAssetKind.PartitionedScene) bundle.LoadPartitionedScene("a");
                else bundle.LoadMeshGroupDefinition("a");
            }
            catch (BundleFormatException e)
            {
                Assert.Equal("a", e.AssetName);
            }
        }
    }

    /// <summary>
    /// Each row breaks either the path or the name and keeps the other valid, so a refusal can be
    /// laid to that one.
    /// </summary>
    public static TheoryData<string, string> HostilePaths => new()
    {
        { "..", "b.bundle" },
        { "meshes/../../etc", "b.bundle" },
        { "meshes//n0", "b.bundle" },
        { "/abs", "b.bundle" },
        { "meshes/", "b.bundle" },
        { "", "b.bundle" },
        { ".", "b.bundle" },
        { "http://evil.example/x", "b.bundle" },
        { "meshes\\n0", "b.bundle" },
        { "meshes", "a\nb" },
        { "meshes", "../b.bundle" },
        { "meshes", "n0/b.bundle" },
        { "meshes", "b.bundle?x=1" },
        { "meshes", "%2e%2e" },
        { "meshes", "" },
        { "meshes", "b bundle" },
    };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void Hostile_bundle_locations_are_refused(string path, string name)
    {
        var s = Fixtures.Scene();
        // The scene holds this same object, so the two assignments below change s itself.
        var loc = s.scene_nodes[0].instanced_geometries[0].instanced_geometry_location;
        loc.asset_bundle_path = path;
        loc.asset_bundle_name = name;
        Assert.Throws<BundleFormatException>(() => new BundleWriter("w").Add("adr_scnidx", s));
        // The writer has just refused this scene, so the bundle for the reader is built around its
        // checks.
        var bundle = Bundle.Read(WithRawAsset(BundleAssetKind.PartitionedScene, RecordSerializer.Serialize(s)), "bad.bundle");
        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadPartitionedScene("a"));
        Assert.Contains("instanced_geometry_location", e.Message);
    }

    [Theory]
    [InlineData("meshes", "b.bundle")]
    [InlineData("meshes/n0/x-1_2", "node.0.bundle")]
    public void Ordinary_bundle_locations_are_accepted(string path, string name)
    {
        // Dots, dashes, underscores and nested folders are allowed; a whole segment of dots is
        // refused, not a dot inside a name.
        var loc = new SceneNodeAssetLocation { asset_bundle_path = path, asset_bundle_name = name };
        Assert.True(loc.HasSafeBundleLocation());
    }

    [Theory]
    [InlineData("missing", "no such asset")]
    [InlineData("tex_0", "not PartitionedScene")]
    public void Missing_or_mistyped_assets_are_named(string asset, string expected)
    {
        // tex_0 exists but holds a texture, so the second row gets past the name lookup and
        // reaches the kind check.
        var b = Bundle.Read(Good(), "bad.bundle");
        var e = Assert.Throws<BundleFormatException>(() => b.LoadPartitionedScene(asset));
        Assert.Equal(asset, e.AssetName);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Texture_that_is_not_an_image_is_refused_by_the_writer()
    {
        Assert.Throws<BundleFormatException>(() => new BundleWriter().AddTexture("t", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }));
        // Fixtures.Png is accepted on its own in other tests, so what fails here is the second use
        // of the name t.
        Assert.Throws<BundleFormatException>(() => new BundleWriter().AddTexture("t", Fixtures.Png).AddTexture("t", Fixtures.Png));
    }
}
