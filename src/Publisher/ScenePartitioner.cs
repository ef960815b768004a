using System.Globalization;
using tlviewer;

namespace Publisher;

/// <summary>How the model is cut into nodes and bundles.</summary>
public sealed record PartitionOptions
{
    /// <summary>A node is split while its combined geometry is larger than this (bytes of stored mesh data).</summary>
    public long TargetNodeBytes { get; init; } = 512 * 1024;
    /// <summary>A node is split while it holds more placements than this.</summary>
    public int MaxObjectsPerNode { get; init; } = 512;
    /// <summary>A mesh placed at least this many times becomes instanced geometry.</summary>
    public int InstancingMinPlacements { get; init; } = 4;
    /// <summary>
    /// Faces meeting at more than this angle (degrees) get a feature edge, stored with the mesh as a line
    /// submesh, as do boundary edges; 0 or less publishes no edges.
    /// </summary>
    public float FeatureEdgeAngleDegrees { get; init; } = FeatureEdges.DefaultAngleDegrees;
    /// <summary>
    /// The scene index is split: the nodes' geometry records (pieces, placements, object metadata) go to chunk
    /// bundles of runs of neighbouring nodes holding about this many bytes of metadata each, the small top-level
    /// index keeps the rest; 0 writes one index file as readers of format version 1 expect.
    /// </summary>
    public long IndexChunkBytes { get; init; } = 256 * 1024;
}

/// <summary>Receives each bundle file of a model folder, by its path relative to the model's base address.</summary>
public interface IBundleSink
{
    void Write(string relativePath, byte[] bytes);
}

/// <summary>Keeps the bundle files in memory (tests, serving a model without writing it to disk).</summary>
public sealed class MemoryBundleSink : IBundleSink
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public void Write(string relativePath, byte[] bytes) { lock (Files) Files[relativePath] = bytes; }
}

/// <summary>What a partition produced.</summary>
public sealed class PartitionResult
{
    public required PartitionedScene Scene { get; init; }
    public int NodeCount { get; init; }
    public int ObjectCount { get; init; }
    public long TriangleCount { get; init; }
    public int CombinedPieceCount { get; init; }
    public int InstanceCount { get; init; }
    public int MeshBundleCount { get; init; }
    public long MeshBundleBytes { get; init; }
    public long SceneIndexBytes { get; init; }
    /// <summary>Metadata chunks of a split index and their bytes (0 for a single index file).</summary>
    public int IndexChunkCount { get; init; }
    public long IndexChunkBytes { get; init; }
    /// <summary>The memory cost stored in the index (its file plus what reading it allocates).</summary>
    public double SceneIndexMemoryCost { get; init; }
}

/// <summary>
/// Cuts a model into spatial nodes (a k-d tree over the placements' centres, split at the weighted median of
/// the longest axis until a node is small enough), writes one mesh bundle of combined pieces per node and one
/// bundle per instanced mesh, and the scene index bundle with the textures.
/// </summary>
public static class ScenePartitioner
{
    public const string SceneIndexFolder = "scnidx";
    public const string SceneIndexBundleName = "scnidxbundle";
    public const string SceneIndexAssetName = SceneIndexFile.IndexAssetName;
    public const string SceneIndexPath = SceneIndexFile.Path;
    public const string IndexChunkTableAssetName = SceneIndexFile.ChunkTableAssetName;
    public const string IndexChunkAssetName = "metadata";
    public const string NodeBundleFolder = "nodes";
    public const string InstancedBundleFolder = "instanced";
    public const string CombinedAssetName = "combined";
    public const string MeshGroupAssetName = "mesh_group";

    // Heap bytes a reader spends per metadata record and per property line beyond their stored bytes
    // (object headers, list and array, references); measured on the large sample.
    const long kRuntimeBytesPerMetaData = 96;
    const long kRuntimeBytesPerEntry = 48;

    /// <summary>One placement: a combined piece (one submesh of a mesh) or an instance of an instanced mesh.</summary>
    struct Item
    {
        public int Object;
        public int Mesh;
        public int Submesh;     // -1 for an instance
        public int Chunk;       // part of a large submesh split into pieces the viewer can merge
        public SerializableMatrix4x4 Transform;
        public SerializableBounds Box;
        public Vector3 Center;
        public long Weight;
    }

    public static PartitionResult Partition(SourceModel model, PartitionOptions options, IBundleSink sink, IProgress<(string Stage, double Fraction)>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(sink);
        if (options.TargetNodeBytes < 1024 || options.MaxObjectsPerNode < 1 || options.InstancingMinPlacements < 2)
            throw new ArgumentException("node size must be at least 1 KiB, objects per node at least 1 and instancing at least 2 placements");
        CheckModel(model);

        // Which meshes are shared enough to be instanced.
        var placements = new int[model.Meshes.Count];
        foreach (var o in model.Objects)
            foreach (var p in o.Parts) placements[p.Mesh]++;
        var instanced = placements.Select(n => n >= options.InstancingMinPlacements).ToArray();

        // Pieces of a mesh: one per non-empty submesh (so each piece is one material and, for triangles, combinable),
        // and a large triangle submesh cut into spatial chunks small enough to merge and to stream.
        var pieces = new Dictionary<(int Mesh, int Sub, int Chunk), CombinedMeshBundleDefinition>();
        var chunkCounts = new Dictionary<(int Mesh, int Sub), int>();
        int Pieces(int mesh, int sub)
        {
            if (!chunkCounts.TryGetValue((mesh, sub), out int count))
            {
                var src = model.Meshes[mesh];
                var m = src.Mesh.submeshes.Count == 1 ? src.Mesh : ExtractSubmesh(src.Mesh, sub);
                // A mesh cut into chunks gets its edges per chunk, so the cuts show as edges too (only meshes above 65 000 vertices).
                var chunks = m.vertices.Length > kMaxPieceVertices && m.submeshes[0].type == SerializableSubMeshType.Triangles
                    ? SplitTriangles(m) : new List<SerializableMesh> { m };
                for (int c = 0; c < chunks.Count; c++)
                {
                    var piece = options.FeatureEdgeAngleDegrees > 0 ? FeatureEdges.WithEdges(chunks[c], options.FeatureEdgeAngleDegrees, out _) : chunks[c];
                    // The edges take the triangles' material: every submesh names one, and the viewer draws edges in its own.
                    var materials = piece.submeshes.Count == 2 ? new[] { src.MaterialIds[sub], src.MaterialIds[sub] } : new[] { src.MaterialIds[sub] };
                    pieces[(mesh, sub, c)] = new CombinedMeshBundleDefinition { serializable_mesh = piece, material_ids = materials, submeshes_ids = new[] { 0 } };
                }
                count = chunks.Count;
                chunkCounts[(mesh, sub)] = count;
            }
            return count;
        }

        var items = new List<Item>();
        for (int oi = 0; oi < model.Objects.Count; oi++)
        {
            foreach (var part in model.Objects[oi].Parts)
            {
                var src = model.Meshes[part.Mesh];
                if (instanced[part.Mesh])
                {
                    var box = ExtBounds.TransformBounds(src.Mesh.bounds, part.Transform);
                    items.Add(new Item { Object = oi, Mesh = part.Mesh, Submesh = -1, Transform = part.Transform, Box = box, Center = box.center, Weight = 64 });
                    continue;
                }
                for (int s = 0; s < src.Mesh.submeshes.Count; s++)
                {
                    if (src.Mesh.submeshes[s].indices.Length == 0) continue;
                    int chunks = Pieces(part.Mesh, s);
                    for (int c = 0; c < chunks; c++)
                    {
                        var piece = pieces[(part.Mesh, s, c)];
                        var box = ExtBounds.TransformBounds(piece.serializable_mesh.bounds, part.Transform);
                        items.Add(new Item { Object = oi, Mesh = part.Mesh, Submesh = s, Chunk = c, Transform = part.Transform, Box = box, Center = box.center, Weight = (long)piece.BinaryAssetSize() });
                    }
                }
            }
        }
        progress?.Report(("partitioning", 0));

        var itemArray = items.ToArray();
        var order = Enumerable.Range(0, itemArray.Length).ToArray();
        var leaves = new List<int[]>();
        if (order.Length > 0) Split(itemArray, order, options, leaves);

        // Instanced mesh bundles, one file per mesh: the viewer downloads an instanced source once per model.
        var instancedLocations = new Dictionary<int, (SceneNodeAssetLocation Location, double Size)>();
        int bundles = 0;
        long bundleBytes = 0;
        var usedInstanced = itemArray.Where(i => i.Submesh < 0).Select(i => i.Mesh).Distinct().Order().ToArray();
        foreach (var mesh in usedInstanced)
        {
            var src = model.Meshes[mesh];
            var shared = src.Mesh;
            var materials = src.MaterialIds;
            if (options.FeatureEdgeAngleDegrees > 0)
            {
                shared = FeatureEdges.WithEdges(src.Mesh, options.FeatureEdgeAngleDegrees, out bool added);
                if (added) materials = [.. src.MaterialIds, src.MaterialIds[0]];
            }
            var group = MeshGroupDefinition.MakeMeshGroupDefinition(shared, materials, Enumerable.Range(0, shared.submeshes.Count).ToArray());
            string name = string.Create(CultureInfo.InvariantCulture, $"mesh_{mesh}.bundle");
            var bytes = new BundleWriter(InstancedBundleFolder + "/" + name).Add(MeshGroupAssetName, group).ToArray();
            sink.Write(InstancedBundleFolder + "/" + name, bytes);
            bundles++;
            bundleBytes += bytes.Length;
            instancedLocations[mesh] = (new SceneNodeAssetLocation
            {
                asset_bundle_path = InstancedBundleFolder,
                asset_bundle_name = name,
                addressable_mesh_definition_name_in_bundle = MeshGroupAssetName,
                binary_asset_size = bytes.Length,
            }, group.BinaryAssetSize());
        }

        var scene = PartitionedScene.MakePartitionedSceneInstance(default, model.Textures.Count, model.Materials.Count, leaves.Count);
        for (int t = 0; t < model.Textures.Count; t++)
        {
            var tex = model.Textures[t];
            scene.setTextureDefinition(t, new TextureDefinition
            {
                magFilter = tex.MagFilter, minFilter = tex.MinFilter, wrapS = tex.WrapS, wrapT = tex.WrapT,
                texture_asset_name = string.Create(CultureInfo.InvariantCulture, $"tex_{t}"),
            });
        }
        for (int m = 0; m < model.Materials.Count; m++) scene.setMaterialDefinition(m, model.Materials[m]);

        int pieceCount = 0, instanceCount = 0;
        SerializableBounds? sceneBox = null;
        for (int n = 0; n < leaves.Count; n++)
        {
            var leaf = leaves[n];
            var node = new PartitionedSceneNode();
            SerializableBounds box = itemArray[leaf[0]].Box;
            double size = 0;

            // Combined pieces, ordered by material so that compatible pieces sit together.
            var combined = leaf.Where(i => itemArray[i].Submesh >= 0)
                .OrderBy(i => model.Meshes[itemArray[i].Mesh].MaterialIds[itemArray[i].Submesh]).ThenBy(i => i).ToArray();
            if (combined.Length > 0)
            {
                var defs = new List<CombinedMeshBundleDefinition>();
                var index = new Dictionary<(int, int, int), int>();
                var group = new CombinedMeshDefinitionNodeGroup();
                foreach (var i in combined)
                {
                    ref var it = ref itemArray[i];
                    var key = (it.Mesh, it.Submesh, it.Chunk);
                    if (!index.TryGetValue(key, out int bundleIdx))
                    {
                        bundleIdx = defs.Count;
                        index[key] = bundleIdx;
                        defs.Add(pieces[key]);
                    }
                    double pieceSize = pieces[key].BinaryAssetSize();
                    group.combine_mesh_definitions.Add(new CombinedMeshDefinition
                    {
                        bundle_idx = bundleIdx,
                        transform = it.Transform,
                        submeshes_metadatas = new[] { model.Objects[it.Object].Meta },
                        binary_asset_size_in_bytes = pieceSize,
                    });
                    size += pieceSize;
                    box.Encapsulate(it.Box);
                }
                string name = string.Create(CultureInfo.InvariantCulture, $"node_{n}.bundle");
                var bytes = new BundleWriter(NodeBundleFolder + "/" + name)
                    .Add(CombinedAssetName, new CombinedMeshDefinitionBundleGroup { meshes_definition = defs.ToArray() }).ToArray();
                sink.Write(NodeBundleFolder + "/" + name, bytes);
                bundles++;
                bundleBytes += bytes.Length;
                group.asset_location = new SceneNodeAssetLocation
                {
                    asset_bundle_path = NodeBundleFolder,
                    asset_bundle_name = name,
                    addressable_mesh_definition_name_in_bundle = CombinedAssetName,
                    binary_asset_size = bytes.Length,
                };
                node.combined_geometry_node_groups.Add(group);
                pieceCount += combined.Length;
            }

            // Instances, one definition per shared mesh used in this node.
            foreach (var g in leaf.Where(i => itemArray[i].Submesh < 0).GroupBy(i => itemArray[i].Mesh).OrderBy(g => g.Key))
            {
                var (location, meshSize) = instancedLocations[g.Key];
                var list = g.ToArray();
                node.instanced_geometries.Add(new InstancedMeshDefinition
                {
                    instanced_geometry_location = location,
                    instances_transforms = list.Select(i => itemArray[i].Transform).ToArray(),
                    metadatas = list.Select(i => model.Objects[itemArray[i].Object].Meta).ToArray(),
                    binary_size_in_bytes = meshSize,
                });
                foreach (var i in list) box.Encapsulate(itemArray[i].Box);
                size += meshSize;
                instanceCount += list.Length;
            }

            node.bbox_wcs = box;
            node.binary_asset_size_in_bytes = Math.Ceiling(size);
            scene.SetNode(n, node);
            if (sceneBox is { } sb) { sb.Encapsulate(box); sceneBox = sb; }
            else sceneBox = box;
            if ((n & 63) == 0) progress?.Report(("writing bundles", (double)n / leaves.Count));
        }
        scene.bbox_wcs = sceneBox ?? default;

        // The index's own memory cost is stored in it: write once to measure, then again with the cost (a double
        // keeps its length). The cost is the file plus the objects a reader makes for every metadata record and
        // property line, which outweigh the bytes they came from.
        var indexBytes = WriteSceneIndex(model, scene);
        long metadatas = 0, entries = 0;
        foreach (var node in scene.scene_nodes)
        {
            foreach (var d in node.combined_geometry_node_groups.SelectMany(g => g.combine_mesh_definitions))
                foreach (var m in d.submeshes_metadatas) { metadatas++; entries += m.entries.Count; }
            foreach (var i in node.instanced_geometries)
                foreach (var m in i.metadatas) { metadatas++; entries += m.entries.Count; }
        }
        scene.SceneIndexBinarySize = indexBytes.Length + kRuntimeBytesPerMetaData * metadatas + kRuntimeBytesPerEntry * entries;
        var chunkSink = new CountingSink(sink);
        indexBytes = options.IndexChunkBytes > 0 ? WriteSplitSceneIndex(model, scene, options.IndexChunkBytes, chunkSink) : WriteSceneIndex(model, scene);
        sink.Write(SceneIndexPath, indexBytes);
        progress?.Report(("writing bundles", 1));

        return new PartitionResult
        {
            Scene = scene,
            NodeCount = leaves.Count,
            ObjectCount = model.Objects.Count,
            TriangleCount = model.CountTriangles(),
            CombinedPieceCount = pieceCount,
            InstanceCount = instanceCount,
            MeshBundleCount = bundles,
            MeshBundleBytes = bundleBytes,
            SceneIndexBytes = indexBytes.Length,
            SceneIndexMemoryCost = scene.SceneIndexBinarySize,
            IndexChunkCount = chunkSink.Files,
            IndexChunkBytes = chunkSink.Bytes,
        };
    }

    /// <summary>
    /// Writes the node chunks (the geometry records of runs of consecutive nodes, which the k-d tree's leaf
    /// order keeps close in space; a run ends once its object metadata passes chunkBytes) and returns the
    /// top-level index: textures, materials, the nodes' transforms, boxes and sizes, and the chunk table. The
    /// scene is whole again afterwards.
    /// </summary>
    static byte[] WriteSplitSceneIndex(SourceModel model, PartitionedScene scene, long chunkBytes, IBundleSink sink)
    {
        var runs = new List<(int First, int Count)>();
        int first = 0;
        long bytes = 0;
        for (int n = 0; n < scene.scene_nodes.Length; n++)
        {
            bytes += MetadataBytes(scene.scene_nodes[n]);
            if (bytes >= chunkBytes || n == scene.scene_nodes.Length - 1)
            {
                runs.Add((first, n - first + 1));
                first = n + 1;
                bytes = 0;
            }
        }
        var table = new SceneIndexChunkTable { chunks = new SceneIndexChunk[runs.Count] };
        var taken = new SceneNodeChunk[runs.Count];
        for (int k = 0; k < runs.Count; k++)
        {
            string name = $"chunk_{k}.bundle";
            taken[k] = SceneNodeChunk.TakeFrom(scene, runs[k].First, runs[k].Count, out var entry);
            var chunkFile = new BundleWriter(SceneIndexFolder + "/" + name).Add(IndexChunkAssetName, taken[k]).ToArray();
            sink.Write(SceneIndexFolder + "/" + name, chunkFile);
            entry.location = new SceneNodeAssetLocation
            {
                asset_bundle_path = SceneIndexFolder, asset_bundle_name = name,
                addressable_mesh_definition_name_in_bundle = IndexChunkAssetName, binary_asset_size = chunkFile.Length,
            };
            table.chunks[k] = entry;
        }
        var top = WriteSceneIndex(model, scene, table);
        for (int k = 0; k < runs.Count; k++)
            if (taken[k].ApplyTo(scene, table.chunks[k]) is { } error) throw new InvalidOperationException("node chunk does not fit back: " + error);
        return top;
    }

    sealed class CountingSink(IBundleSink inner) : IBundleSink
    {
        public int Files;
        public long Bytes;
        public void Write(string relativePath, byte[] bytes) { Files++; Bytes += bytes.Length; inner.Write(relativePath, bytes); }
    }

    static long MetadataBytes(PartitionedSceneNode node)
    {
        long b = 0;
        static long Of(MetaData[] list)
        {
            long s = 0;
            foreach (var m in list)
            {
                s += 8 + m.guid.Length + m.bimcode.Length + m.name.Length;
                foreach (var e in m.entries) s += 4 + e.key.Length + e.value.Length + e.text.Length;
            }
            return s;
        }
        foreach (var g in node.combined_geometry_node_groups)
            foreach (var d in g.combine_mesh_definitions) b += Of(d.submeshes_metadatas);
        foreach (var i in node.instanced_geometries) b += Of(i.metadatas);
        return b;
    }

    static byte[] WriteSceneIndex(SourceModel model, PartitionedScene scene, SceneIndexChunkTable? chunks = null)
    {
        var w = new BundleWriter(SceneIndexPath).Add(SceneIndexAssetName, scene);
        if (chunks != null) w.Add(IndexChunkTableAssetName, chunks);
        for (int t = 0; t < model.Textures.Count; t++) w.AddTexture(scene.scene_texture_definitions[t].texture_asset_name, model.Textures[t].Image);
        return w.ToArray();
    }

    static void CheckModel(SourceModel model)
    {
        for (int i = 0; i < model.Meshes.Count; i++)
        {
            var m = model.Meshes[i];
            if (m.MaterialIds.Length != m.Mesh.submeshes.Count)
                throw new ArgumentException($"mesh {i} \"{m.Name}\" has {m.MaterialIds.Length} materials for {m.Mesh.submeshes.Count} submeshes");
            foreach (var id in m.MaterialIds)
                if ((uint)id >= (uint)model.Materials.Count) throw new ArgumentException($"mesh {i} \"{m.Name}\" refers to material {id} of {model.Materials.Count}");
        }
        foreach (var o in model.Objects)
            foreach (var p in o.Parts)
                if ((uint)p.Mesh >= (uint)model.Meshes.Count) throw new ArgumentException($"object \"{o.Meta.name}\" refers to mesh {p.Mesh} of {model.Meshes.Count}");
    }

    /// <summary>Splits at the weighted median along the longest axis of the centres until a node is small enough.</summary>
    static void Split(Item[] items, int[] order, PartitionOptions options, List<int[]> leaves)
    {
        var stack = new Stack<(int Start, int Length)>();
        stack.Push((0, order.Length));
        var result = new List<(int Start, int Length)>();
        while (stack.Count > 0)
        {
            var (start, len) = stack.Pop();
            var span = order.AsSpan(start, len);
            long bytes = 0;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var i in span)
            {
                bytes += items[i].Weight;
                lo = Vector3.Min(lo, items[i].Center);
                hi = Vector3.Max(hi, items[i].Center);
            }
            if (len == 1 || (bytes <= options.TargetNodeBytes && len <= options.MaxObjectsPerNode))
            {
                result.Add((start, len));
                continue;
            }
            var ext = hi - lo;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            var keys = new float[len];
            for (int k = 0; k < len; k++) keys[k] = axis == 0 ? items[span[k]].Center.X : axis == 1 ? items[span[k]].Center.Y : items[span[k]].Center.Z;
            keys.AsSpan().Sort(span);
            long half = bytes / 2, acc = 0;
            int cut = 1;
            for (int k = 0; k < len - 1; k++)
            {
                acc += items[span[k]].Weight;
                cut = k + 1;
                if (acc >= half) break;
            }
            // Many placements can be heavy; also keep object counts balanced when bytes alone would give a lopsided cut.
            if (bytes <= options.TargetNodeBytes) cut = len / 2;
            stack.Push((start + cut, len - cut));
            stack.Push((start, cut));
        }
        // Leaves in spatial order (depth first, low side first).
        foreach (var (s, l) in result) leaves.Add(order.AsSpan(s, l).ToArray());
    }

    /// <summary>Largest piece of combined geometry: the viewer merges pieces into meshes of at most 65536 vertices.</summary>
    internal const int kMaxPieceVertices = 65000;

    /// <summary>
    /// Cuts a one-submesh triangle mesh into spatial chunks (median splits of the triangle centres along the
    /// longest axis) of at most <see cref="kMaxPieceVertices"/> vertices each.
    /// </summary>
    internal static List<SerializableMesh> SplitTriangles(SerializableMesh mesh)
    {
        var indices = mesh.submeshes[0].indices;
        int triangles = indices.Length / 3;
        var centres = new Vector3[triangles];
        for (int t = 0; t < triangles; t++)
            centres[t] = (mesh.vertices[indices[3 * t]] + mesh.vertices[indices[3 * t + 1]] + mesh.vertices[indices[3 * t + 2]]) / 3f;
        var order = Enumerable.Range(0, triangles).ToArray();
        var result = new List<SerializableMesh>();
        var stack = new Stack<(int Start, int Length)>();
        stack.Push((0, triangles));
        while (stack.Count > 0)
        {
            var (start, len) = stack.Pop();
            var span = order.AsSpan(start, len);
            // Triangles share vertices, so a chunk of up to twice as many triangles as the limit may still fit.
            if (len <= 2 * kMaxPieceVertices || len < 2)
            {
                var sub = new int[len * 3];
                for (int k = 0; k < len; k++)
                {
                    sub[3 * k] = indices[3 * span[k]];
                    sub[3 * k + 1] = indices[3 * span[k] + 1];
                    sub[3 * k + 2] = indices[3 * span[k] + 2];
                }
                var part = new SerializableMesh
                {
                    vertices = mesh.vertices, normals = mesh.normals, uv = mesh.uv, tangents = mesh.tangents, colors = mesh.colors,
                    submeshes = { new SerializableSubMesh { indices = sub, type = SerializableSubMeshType.Triangles } },
                };
                // Only compacting tells whether shared vertices already bring the chunk under the limit.
                var compact = ExtractSubmesh(part, 0);
                if (compact.vertices.Length <= kMaxPieceVertices || len < 2) { result.Add(compact); continue; }
            }
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var t in span) { lo = Vector3.Min(lo, centres[t]); hi = Vector3.Max(hi, centres[t]); }
            var ext = hi - lo;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            var keys = new float[len];
            for (int k = 0; k < len; k++) keys[k] = axis == 0 ? centres[span[k]].X : axis == 1 ? centres[span[k]].Y : centres[span[k]].Z;
            keys.AsSpan().Sort(span);
            int half = len / 2;
            stack.Push((start + half, len - half));
            stack.Push((start, half));
        }
        return result;
    }

    /// <summary>One submesh of a mesh as a mesh of its own, with only the vertices it uses.</summary>
    internal static SerializableMesh ExtractSubmesh(SerializableMesh mesh, int sub)
    {
        var src = mesh.submeshes[sub];
        var map = new int[mesh.vertices.Length];
        Array.Fill(map, -1);
        var used = new List<int>();
        var indices = new int[src.indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            int v = src.indices[k];
            if (map[v] < 0) { map[v] = used.Count; used.Add(v); }
            indices[k] = map[v];
        }
        T[]? Pick<T>(T[]? a) => a == null ? null : used.Select(v => a[v]).ToArray();
        var m = new SerializableMesh
        {
            submeshes = { new SerializableSubMesh { indices = indices, type = src.type } },
            vertices = Pick(mesh.vertices)!,
            normals = Pick(mesh.normals),
            uv = Pick(mesh.uv),
            tangents = Pick(mesh.tangents),
            colors = Pick(mesh.colors),
        };
        m.RecalculateBounds();
        return m;
    }
}
