/*
 * Tests that a scene index can be split into a top-level index plus bundles of node records and
 * put back together without loss. SplitAndRead splits a scene, writes the parts to bundle bytes in
 * memory and reads them back; the tests then apply the chunks to the top index, or spoil one piece
 * first and check how it is refused. CheckCovers and ApplyTo report a misfit as a returned
 * message, with null for success, while a malformed bundle throws BundleFormatException on write
 * or read.
 */
using System.Buffers.Binary;
using tlviewer;

namespace Format.Tests;

/// <summary>The split scene index: a top-level index with a chunk table, the nodes' records in chunk bundles.</summary>
public class SplitIndexTests
{
    /// <summary>The fixture scene split into one chunk per node, written and read back.</summary>
    static (PartitionedScene top, SceneIndexChunkTable table, SceneNodeChunk[] chunks) SplitAndRead(PartitionedScene s)
    {
        var table = new SceneIndexChunkTable { chunks = new SceneIndexChunk[s.scene_nodes.Length] };
        var chunks = new SceneNodeChunk[s.scene_nodes.Length];
        for (int n = 0; n < s.scene_nodes.Length; n++)
        {
            // TakeFrom empties node n's geometry lists in s as it fills the chunk, so s may only
            // be written as the top index after this loop, and the caller's scene is no longer
            // whole afterwards.
            var chunk = SceneNodeChunk.TakeFrom(s, n, 1, out var entry);
            entry.location = Fixtures.Location("scnidx", $"chunk_{n}.bundle", "metadata");
            table.chunks[n] = entry;
            var bytes = new BundleWriter("chunk").Add("metadata", chunk).ToArray();
            chunks[n] = Bundle.Read(bytes, "chunk").LoadSceneNodeChunk("metadata");
        }
        var top = Bundle.Read(new BundleWriter("top").Add("adr_scnidx", s).Add("adr_scnidx_chunks", table).ToArray(), "top");
        return (top.LoadPartitionedScene("adr_scnidx"), top.LoadSceneIndexChunkTable("adr_scnidx_chunks"), chunks);
    }

    [Fact]
    public void A_split_index_put_back_together_equals_the_whole_one_and_knows_each_nodes_counts_before()
    {
        // Built separately because SplitAndRead strips the scene it is given.
        var whole = Fixtures.Scene();
        var (top, table, chunks) = SplitAndRead(Fixtures.Scene());
        Assert.All(top.scene_nodes, n => { Assert.Empty(n.combined_geometry_node_groups); Assert.Empty(n.instanced_geometries); });
        Assert.Null(table.CheckCovers(top.scene_nodes.Length));
        Assert.Equal(new SceneNodeCounts(3, 2, 3, 1), table.chunks[0].CountsOf(0));
        Assert.Equal(SceneNodeCounts.Of(whole.scene_nodes[1]), table.chunks[1].CountsOf(1));
        Assert.Equal(1, table.ChunkOf(1));
        // The fixture has two nodes, so index 2 is one past the end and gives -1 rather than an
        // exception.
        Assert.Equal(-1, table.ChunkOf(2));

        for (int k = 0; k < chunks.Length; k++) Assert.Null(chunks[k].ApplyTo(top, table.chunks[k]));
        Fixtures.AssertDeepEqual(whole, top);
    }

    /// <summary>
    /// ApplyTo must compare the chunk with its table entry and with the index before it writes
    /// anything, since a refusal has to leave the nodes empty.
    /// </summary>
    [Theory]
    [InlineData("another run")]
    [InlineData("other counts")]
    [InlineData("beyond the index")]
    public void A_chunk_that_does_not_fit_the_index_changes_nothing_and_says_why(string what)
    {
        var (top, table, chunks) = SplitAndRead(Fixtures.Scene());
        var entry = table.chunks[0];
        var chunk = chunks[0];
        string expected;
        switch (what)
        {
            case "another run": chunk = chunks[1]; expected = "holds nodes 1..1, the index names 0..0"; break;
            // Each node has four values in node_counts, so slot 2 belongs to node 0 and the
            // message must name that node.
            case "other counts": entry.node_counts[2] = 99; expected = "node 0 holds"; break;
            default:
                top.scene_nodes = top.scene_nodes[..0];
                expected = "beyond the index's 0";
                break;
        }
        var error = chunk.ApplyTo(top, entry);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.All(top.scene_nodes, n => Assert.Empty(n.combined_geometry_node_groups));
    }

    [Theory]
    [InlineData(new[] { 0, 2, 2, 1 }, 3, null)]
    [InlineData(new[] { 0, 2, 3, 1 }, 4, "chunk 1 starts at node 3, expected 2")]
    [InlineData(new[] { 0, 2 }, 3, "chunks cover 2 nodes of 3")]
    public void The_chunk_table_must_cover_every_node_once_in_order(int[] runs, int nodes, string? expected)
    {
        // runs holds pairs of first node and count. { 0, 2, 3, 1 } gives a chunk for nodes 0 to 1
        // and one for node 3; after the first, the next start must be 0 + 2 = 2, so node 2 is
        // missing.
        var t = new SceneIndexChunkTable
        {
            chunks = Enumerable.Range(0, runs.Length / 2).Select(i => new SceneIndexChunk { first_node = runs[2 * i], node_count = runs[2 * i + 1] }).ToArray(),
        };
        Assert.Equal(expected, t.CheckCovers(nodes));
    }

    [Fact]
    public void Bundles_of_the_first_kinds_stay_version_1_and_only_version_2_may_hold_the_new_kinds()
    {
        var mesh = new BundleWriter("m").Add("combined", Fixtures.BundleGroup()).ToArray();
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(mesh.AsSpan(8)));
        var (_, table, _) = SplitAndRead(Fixtures.Scene());
        var top = new BundleWriter("top").Add("adr_scnidx", Fixtures.Scene()).Add("adr_scnidx_chunks", table).ToArray();
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(top.AsSpan(8)));

        // The same bundle claiming version 1: an older file cannot hold a chunk table.
        BinaryPrimitives.WriteUInt16LittleEndian(top.AsSpan(8), 1);
        // The checksum at offset 32 covers the 32 bytes before it, including the version just
        // changed. It is computed again so that the read gets as far as the asset kind.
        BinaryPrimitives.WriteUInt32LittleEndian(top.AsSpan(32), Crc32C.Compute(top.AsSpan(0, 32)));
        var e = Assert.Throws<BundleFormatException>(() => Bundle.Read(top, "old.bundle"));
        Assert.Contains("unknown asset kind 5 for version 1", e.Message);
    }

    [Theory]
    [InlineData(-1, 1, "names no nodes")]
    [InlineData(0, 0, "names no nodes")]
    [InlineData(0, 2, "does not hold 4 values per node")]
    public void A_chunk_table_with_impossible_runs_is_refused_on_write(int first, int count, string expected)
    {
        // The four values suit exactly one node, so a count of 2, which needs eight, fails on the
        // array's length. The refusal comes from Add, before any bytes are asked for.
        var t = new SceneIndexChunkTable { chunks = new[] { new SceneIndexChunk { location = Fixtures.Location(), first_node = first, node_count = count, node_counts = new int[4] } } };
        var e = Assert.Throws<BundleFormatException>(() => new BundleWriter("t").Add("adr_scnidx_chunks", t));
        Assert.Contains(expected, e.Message);
    }
}
