namespace tlviewer;

/// <summary>
/// Where the object metadata of a split scene index lives: contiguous runs of nodes, each run in its own
/// chunk bundle. A split index keeps every record of its nodes but their metadata lists empty, so a viewer
/// can start downloads as soon as the small top-level index is in and fetch a run's metadata with its nodes.
/// </summary>
public sealed class SceneIndexChunkTable
{
    public SceneIndexChunk[] chunks = Array.Empty<SceneIndexChunk>();

    /// <summary>The chunk holding node <paramref name="node_idx"/>'s metadata, or -1.</summary>
    public int ChunkOf(int node_idx)
    {
        int lo = 0, hi = chunks.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var c = chunks[mid];
            if (node_idx < c.first_node) hi = mid - 1;
            else if (node_idx >= c.first_node + c.node_count) lo = mid + 1;
            else return mid;
        }
        return -1;
    }

    /// <summary>Null when the chunks cover nodes 0 .. <paramref name="node_count"/> − 1 exactly, in order; else what is wrong.</summary>
    public string? CheckCovers(int node_count)
    {
        int next = 0;
        for (int i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            if (c.first_node != next) return $"chunk {i} starts at node {c.first_node}, expected {next}";
            next += c.node_count;
        }
        return next == node_count ? null : $"chunks cover {next} nodes of {node_count}";
    }
}

/// <summary>One run of nodes whose geometry records are stored in one chunk bundle.</summary>
public sealed class SceneIndexChunk
{
    public SceneNodeAssetLocation location = new();
    public int first_node;
    public int node_count;
    /// <summary>Per node of the run, <see cref="SceneNodeCounts.kFields"/> values (<see cref="SceneNodeCounts"/>), so a reader knows a node's memory cost before its chunk arrives.</summary>
    public int[] node_counts = Array.Empty<int>();

    public SceneNodeCounts CountsOf(int node_idx)
    {
        int k = (node_idx - first_node) * SceneNodeCounts.kFields;
        return new SceneNodeCounts(node_counts[k], node_counts[k + 1], node_counts[k + 2], node_counts[k + 3]);
    }
}

/// <summary>What a node's geometry records hold, as far as its memory cost goes.</summary>
public readonly record struct SceneNodeCounts(int CombinedObjects, int CombinedPieces, int Placements, int InstancedGeometries)
{
    public const int kFields = 4;

    public static SceneNodeCounts Of(PartitionedSceneNode node)
    {
        int objects = 0, pieces = 0, placements = 0, geometries = 0;
        if (node.combined_geometry_node_groups != null)
            foreach (var g in node.combined_geometry_node_groups)
            {
                if (g?.combine_mesh_definitions == null) continue;
                foreach (var d in g.combine_mesh_definitions) { pieces++; objects += d?.submeshes_metadatas?.Length ?? 0; }
            }
        if (node.instanced_geometries != null)
            foreach (var i in node.instanced_geometries) { geometries++; placements += i?.instances_transforms?.Length ?? 0; }
        return new SceneNodeCounts(objects, pieces, placements, geometries);
    }
}

/// <summary>
/// The geometry records of a run of nodes of a split index: each node's combined groups and instanced
/// geometries (its transform, box and size stay in the top-level index).
/// </summary>
public sealed class SceneNodeChunk
{
    public int first_node;
    public PartitionedSceneNode[] nodes = Array.Empty<PartitionedSceneNode>();

    /// <summary>
    /// Puts the records into the nodes of <paramref name="scene"/> they belong to. Nothing changes and the
    /// reason is returned when the chunk does not fit what the index says of it.
    /// </summary>
    public string? ApplyTo(PartitionedScene scene, SceneIndexChunk expected)
    {
        if (first_node != expected.first_node || nodes.Length != expected.node_count)
            return $"holds nodes {first_node}..{first_node + nodes.Length - 1}, the index names {expected.first_node}..{expected.first_node + expected.node_count - 1}";
        if ((long)first_node + nodes.Length > scene.scene_nodes.Length) return $"names nodes beyond the index's {scene.scene_nodes.Length}";
        for (int i = 0; i < nodes.Length; i++)
        {
            var counts = SceneNodeCounts.Of(nodes[i]);
            if (counts != expected.CountsOf(first_node + i)) return $"node {first_node + i} holds {counts}, the index says {expected.CountsOf(first_node + i)}";
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = scene.scene_nodes[first_node + i];
            node.combined_geometry_node_groups = nodes[i].combined_geometry_node_groups;
            node.instanced_geometries = nodes[i].instanced_geometries;
        }
        return null;
    }

    /// <summary>
    /// Takes the geometry records of nodes first_node .. first_node + count − 1 out of <paramref name="scene"/>
    /// (their lists become empty) and describes the run for the chunk table.
    /// </summary>
    public static SceneNodeChunk TakeFrom(PartitionedScene scene, int first_node, int count, out SceneIndexChunk entry)
    {
        var chunk = new SceneNodeChunk { first_node = first_node, nodes = new PartitionedSceneNode[count] };
        entry = new SceneIndexChunk { first_node = first_node, node_count = count, node_counts = new int[count * SceneNodeCounts.kFields] };
        for (int i = 0; i < count; i++)
        {
            var node = scene.scene_nodes[first_node + i];
            var c = SceneNodeCounts.Of(node);
            int k = i * SceneNodeCounts.kFields;
            entry.node_counts[k] = c.CombinedObjects;
            entry.node_counts[k + 1] = c.CombinedPieces;
            entry.node_counts[k + 2] = c.Placements;
            entry.node_counts[k + 3] = c.InstancedGeometries;
            chunk.nodes[i] = new PartitionedSceneNode
            {
                wcs_transform = node.wcs_transform,
                bbox_wcs = node.bbox_wcs,
                binary_asset_size_in_bytes = node.binary_asset_size_in_bytes,
                combined_geometry_node_groups = node.combined_geometry_node_groups,
                instanced_geometries = node.instanced_geometries,
            };
            node.combined_geometry_node_groups = new();
            node.instanced_geometries = new();
        }
        return chunk;
    }
}

/// <summary>Reads a model's whole scene index from its files: the top-level index, and the chunks a split one names.</summary>
public static class SceneIndexFile
{
    public const string Path = "scnidx/scnidxbundle";
    public const string IndexAssetName = "adr_scnidx";
    public const string ChunkTableAssetName = "adr_scnidx_chunks";

    /// <summary>
    /// The index with every node's records, one index file or split; <paramref name="readFile"/> gives a file's
    /// bytes by its path below the model's base. A chunk that is unreadable or does not fit throws
    /// <see cref="BundleFormatException"/> naming it.
    /// </summary>
    public static PartitionedScene Read(Func<string, byte[]> readFile)
    {
        var top = Bundle.Read(readFile(Path), Path);
        var scene = top.LoadPartitionedScene(IndexAssetName);
        if (!top.Contains(ChunkTableAssetName)) return scene;
        var table = top.LoadSceneIndexChunkTable(ChunkTableAssetName);
        if (table.CheckCovers(scene.scene_nodes.Length) is { } cover) throw new BundleFormatException(Path, ChunkTableAssetName, cover);
        foreach (var c in table.chunks)
        {
            string file = c.location.asset_bundle_path + "/" + c.location.asset_bundle_name;
            string asset = c.location.addressable_mesh_definition_name_in_bundle;
            var chunk = Bundle.Read(readFile(file), file).LoadSceneNodeChunk(asset);
            if (chunk.ApplyTo(scene, c) is { } error) throw new BundleFormatException(file, asset, "does not fit the index: " + error);
        }
        return scene;
    }

    /// <summary><see cref="Read"/> from a model folder on disk.</summary>
    public static PartitionedScene ReadFolder(string folder) =>
        Read(relative => File.ReadAllBytes(System.IO.Path.Combine(folder, relative)));
}
