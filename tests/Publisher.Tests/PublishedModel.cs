/*
 * Runs the partitioner on a source model with all output kept in memory, then reads those same
 * bytes back so tests can assert on what was really written. Publish fills the sink first, because
 * the index and its chunks are read from it; Open later resolves asset locations against the same
 * sink. Placements walks the index and opens the bundles it names, and being a lazy iterator it
 * runs its checks only while enumerated.
 */
using Publisher;
using tlviewer;

namespace Publisher.Tests;

/// <summary>A model folder held in memory, read back as the viewer would: index first, then the bundles it names.</summary>
internal sealed class PublishedModel
{
    public required MemoryBundleSink Sink;
    public required PartitionResult Result;
    public required PartitionedScene Index;
    /// <summary>
    /// The top-level index bundle unparsed, kept because textures are loaded from it by name.
    /// </summary>
    public required Bundle IndexBundle;

    public static PublishedModel Publish(SourceModel model, PartitionOptions? options = null)
    {
        var sink = new MemoryBundleSink();
        var result = ScenePartitioner.Partition(model, options ?? new PartitionOptions(), sink);
        var bundle = Bundle.Read(sink.Files[ScenePartitioner.SceneIndexPath], ScenePartitioner.SceneIndexPath);
        // A split index gets its nodes' records from its chunks, as the viewer does.
        var index = SceneIndexFile.Read(path => sink.Files[path]);
        return new PublishedModel { Sink = sink, Result = result, IndexBundle = bundle, Index = index };
    }

    /// <summary>
    /// The joined path must equal a sink key exactly, and the size recorded in the location must
    /// match the stored file's length.
    /// </summary>
    public Bundle Open(SceneNodeAssetLocation l)
    {
        var path = l.asset_bundle_path + "/" + l.asset_bundle_name;
        Assert.True(Sink.Files.ContainsKey(path), "missing bundle " + path);
        Assert.Equal(Sink.Files[path].Length, l.binary_asset_size);
        return Bundle.Read(Sink.Files[path], path);
    }

    /// <summary>Every drawn object's metadata, one entry per placement (combined pieces and instances).</summary>
    public IEnumerable<(MetaData Meta, SerializableBounds WorldBox, int Node)> Placements()
    {
        for (int n = 0; n < Index.scene_nodes.Length; n++)
        {
            var node = Index.scene_nodes[n];
            foreach (var g in node.combined_geometry_node_groups)
            {
                var group = Open(g.asset_location).LoadCombinedMeshDefinitionBundleGroup(g.asset_location.addressable_mesh_definition_name_in_bundle);
                foreach (var d in g.combine_mesh_definitions)
                {
                    Assert.InRange(d.bundle_idx, 0, group.meshes_definition.Length - 1);
                    var mesh = group.meshes_definition[d.bundle_idx];
                    Assert.True(mesh.material_ids.All(id => id < Index.scene_material_definitions.Length));
                    // There may be more metadata entries than sub-meshes but not fewer; only the
                    // first is yielded, so a piece counts as one placement.
                    Assert.True(d.submeshes_metadatas.Length >= mesh.submeshes_ids.Length);
                    var box = ExtBounds.TransformBounds(mesh.serializable_mesh.bounds, node.wcs_transform * d.transform);
                    yield return (d.submeshes_metadatas[0], box, n);
                }
            }
            foreach (var i in node.instanced_geometries)
            {
                var src = Open(i.instanced_geometry_location).LoadMeshGroupDefinition(i.instanced_geometry_location.addressable_mesh_definition_name_in_bundle);
                Assert.True(src.material_ids.All(id => id < Index.scene_material_definitions.Length));
                // Transforms and metadata are paired by index k below, so their lengths must
                // agree.
                Assert.Equal(i.instances_transforms.Length, i.metadatas.Length);
                for (int k = 0; k < i.metadatas.Length; k++)
                    yield return (i.metadatas[k], ExtBounds.TransformBounds(src.serializable_mesh.bounds, node.wcs_transform * i.instances_transforms[k]), n);
            }
        }
    }

    /// <summary>
    /// On each axis the sum is how far inner sticks out of outer. Negatives are clamped to zero so
    /// that slack on one axis cannot offset an overshoot on another. With centres 0 and 0.5 and
    /// extents 1 and 0.6, the overshoot is 0.1, above the default tolerance.
    /// </summary>
    public static bool Contains(SerializableBounds outer, SerializableBounds inner, float tolerance = 1e-3f) =>
        Vector3.Max(Vector3.Abs(inner.center - outer.center) + inner.extents - outer.extents, Vector3.Zero).Length() <= tolerance;
}
