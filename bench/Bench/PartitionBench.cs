using Publisher;
using tlviewer;
using Viewer;

namespace Bench;

/// <summary>
/// How node size settings shape the draw calls of the large sample: per setting, the nodes, the merged
/// meshes the viewer's combiner makes of each node's pieces (each one draw per frame when seen) and the
/// objects per draw, counting the instanced batches as the viewer cuts them. CPU only: no window.
/// </summary>
public static class PartitionBench
{
    public static int Run(string[] args)
    {
        var model = SampleBuildingGenerator.Generate(SampleBuildingOptions.ForSizeOrFail(args.Length > 0 ? args[0] : "large", 1));
        var r = new BenchResult("partition");
        var settings = new (long Bytes, int Objects)[] { (512 * 1024, 128), (512 * 1024, 256), (512 * 1024, 512), (256 * 1024, 1024), (512 * 1024, 1024), (1024 * 1024, 1024), (2048 * 1024, 2048) };
        foreach (var (bytes, objects) in settings)
        {
            var sink = new MemoryBundleSink();
            var result = ScenePartitioner.Partition(model, new PartitionOptions { TargetNodeBytes = bytes, MaxObjectsPerNode = objects }, sink);
            var scene = result.Scene;
            int meshes = 0, draws = 0, combinedObjects = 0;
            long maxNodeBytes = 0;
            foreach (var node in scene.scene_nodes)
            {
                maxNodeBytes = Math.Max(maxNodeBytes, (long)node.binary_asset_size_in_bytes);
                foreach (var g in node.combined_geometry_node_groups)
                {
                    var path = g.asset_location.asset_bundle_path + "/" + g.asset_location.asset_bundle_name;
                    var defs = Bundle.Read(sink.Files[path], path).LoadCombinedMeshDefinitionBundleGroup(g.asset_location.addressable_mesh_definition_name_in_bundle).meshes_definition;
                    var combiner = new MeshCombiner(scene.scene_material_definitions);
                    foreach (var d in g.combine_mesh_definitions)
                        combiner.Add(d.transform.AsEngineMatrix(), d, defs[d.bundle_idx]);
                    foreach (var k in combiner.uncombinable_meshes) { meshes++; draws += k.mesh_definition.material_ids.Length; }
                    foreach (var grp in combiner.groups) { meshes++; draws += grp.combination_mesh_data[0].mesh_definition.material_ids.Length; }
                    combinedObjects += g.combine_mesh_definitions.Count;
                }
            }
            // Instanced placements are batched per mesh across the model, at most 1023 per call.
            int instancedDraws = scene.scene_nodes.SelectMany(n => n.instanced_geometries)
                .GroupBy(i => i.instanced_geometry_location.asset_bundle_name)
                .Sum(g => (g.Sum(i => i.instances_transforms.Length) + InstancedMeshBatcher.kMaxInstancesPerBatch - 1) / InstancedMeshBatcher.kMaxInstancesPerBatch);
            string key = $"node_{bytes / 1024}k_{objects}";
            int objectsTotal = combinedObjects + result.InstanceCount;
            r.Add(key + "_nodes", result.NodeCount);
            r.Add(key + "_largest_node_kb", Math.Round(maxNodeBytes / 1024.0, 1));
            r.Add(key + "_merged_meshes", meshes);
            r.Add(key + "_objects_per_merged_mesh", Math.Round(combinedObjects / (double)Math.Max(1, meshes), 1));
            r.Add(key + "_draws_estimate", draws + instancedDraws);
            r.Add(key + "_objects_per_draw_estimate", Math.Round(objectsTotal / (double)Math.Max(1, draws + instancedDraws), 1));
        }
        r.Save();
        return 0;
    }
}
