/*
 * Publishes a small sample building and streams all of it through one AssetBroker, as a viewer
 * would. The steps depend on each other: the scene index comes first, its chunks then fill in the
 * nodes' geometry lists, and only after that is it known which bundles a node needs. Each node
 * gets a child queue that fetches its bundles in sequence, and a shared queue bounds how many
 * nodes are under way. The callbacks add up counters and the set of built instanced meshes, which
 * are compared with the scene at the end.
 */
using System.Collections;
using Engine;
using Publisher;
using tlviewer;
using Bundle = Engine.Bundle;

namespace Viewer.Tests.Streaming;

/// <summary>A published sample building streamed through the broker the way node builds do it.</summary>
public class PublishedModelDownloadTests : IClassFixture<LoopbackServerFixture>
{
    private readonly LoopbackServerFixture fx;

    public PublishedModelDownloadTests(LoopbackServerFixture fx)
    {
        this.fx = fx;
        fx.Server.Faults.Clear();
        Application.ResetForTests();
    }

    [Fact]
    public void Every_bundle_of_a_published_model_arrives_and_reads_and_instanced_sources_are_built_once()
    {
        string key = "pub" + Guid.NewGuid().ToString("N")[..8];
        // Small nodes, so that several nodes share each instanced source.
        var result = ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), Path.Combine(fx.Server.ModelFolder(key), "android"),
            new PartitionOptions { MaxObjectsPerNode = 128 });
        // Has to end in the same folder name as the one the model was published into above.
        string baseUrl = fx.Server.ModelUrl(key) + "/android";
        var host = new SceneObject("ViewerManager").AddComponent<TaskHost>();
        var broker = AssetBroker.makeAssetBroker();
        broker.SetParentComponent(host);

        PartitionedScene? scene = null;
        SceneIndexChunkTable? chunks = null;
        int decodedTextures = 0;
        // The assets are taken out inside the callback, because the bundle is only lent for its
        // duration.
        var index = broker.StartFrameTask(broker.GetSceneIndexBundle(baseUrl, b =>
        {
            scene = b.LoadAsset<PartitionedScene>(AssetBroker.SceneIdxObjectNameAsset);
            chunks = b.LoadAsset<SceneIndexChunkTable>(AssetBroker.SceneIdxChunksAssetName);
            // Only textures that decode to a width above zero are counted, so a missing or empty
            // one makes the comparison with the definitions fail.
            foreach (var t in scene!.scene_texture_definitions)
                if (b.LoadAsset<DecodedImage>(t.texture_asset_name) is { Width: > 0 }) decodedTextures++;
        }, () => Assert.Fail("index failed")));
        Assert.True(Frames.RunUntil(() => index.IsDone));
        Assert.NotNull(scene);
        Assert.Equal(result.NodeCount, scene!.scene_nodes.Length);
        Assert.Equal(scene.scene_texture_definitions.Length, decodedTextures);
        // The index came split: the nodes' records arrive with their chunks.
        Assert.NotNull(chunks);
        Assert.Equal(result.IndexChunkCount, chunks!.chunks.Length);
        Assert.All(scene.scene_nodes, n => Assert.Empty(n.combined_geometry_node_groups));
        // Each callback applies its records with its own table entry, so the chunks may arrive in
        // any order; null from ApplyTo means that they fitted. ToList starts each fetch just once,
        // where a lazy sequence would start them again whenever All looked.
        var fetches = chunks.chunks.Select(c => broker.StartFrameTask(broker.GetSceneNodeChunk(baseUrl, c.location,
            records => Assert.Null(records.ApplyTo(scene, c)), () => Assert.Fail("chunk failed")))).ToList();
        Assert.True(Frames.RunUntil(() => fetches.All(t => t.IsDone)));

        // Node builds: at most 20 at once, each fetching its bundles one after another.
        var shared = new FrameTaskQueue(GlobalEnvironment.NumMaxConcurrentPartialSceneNodesDownload, host.StartTask);
        int combinedOk = 0, errors = 0, nodesDone = 0, bundleless = 0;
        var built = new HashSet<string>();
        foreach (var node in scene.scene_nodes)
        {
            // Enqueue only stores the downloads; the first one is sent when the shared queue gives
            // this node a slot.
            var child = new FrameTaskQueue(10, shared);
            for (int i = 0; i < node.combined_geometry_node_groups.Count; i++)
            {
                // Declared inside the loop, so each callback keeps its own group although it runs
                // long after the loop has moved on.
                var g = node.combined_geometry_node_groups[i];
                child.Enqueue(broker.GetCombinedMeshBundle(g.asset_location, baseUrl, i, (b, idx) =>
                {
                    var group = b!.LoadAsset<CombinedMeshDefinitionBundleGroup>(g.asset_location.AddressableMeshDefinitionNameInBundle);
                    Assert.NotNull(group);
                    // A definition points by bundle_idx into the mesh list of the bundle's group,
                    // so the last valid value is the length minus one.
                    Assert.All(g.combine_mesh_definitions, d => Assert.InRange(d.bundle_idx, 0, group!.meshes_definition.Length - 1));
                    combinedOk++;
                }, () => errors++));
            }
            foreach (var inst in node.instanced_geometries)
            {
                var loc = inst.instanced_geometry_location;
                child.Enqueue(broker.GetInstancedMeshBundle(loc, baseUrl, 0, (b, _) =>
                {
                    // No bundle is the broker's way of saying that this mesh is already built,
                    // which is right only if an earlier callback has put its id into the set.
                    if (b == null) { Assert.Contains(loc.EngineInstancedMeshId, built); bundleless++; return; }
                    Assert.NotNull(b.LoadAsset<MeshGroupDefinition>(loc.AddressableMeshDefinitionNameInBundle));
                    built.Add(loc.EngineInstancedMeshId);
                }, () => errors++));
            }
            // The node's whole sequence takes one slot of the shared queue. A failed download does
            // not stop it, so nodesDone says nothing about success and errors is checked
            // separately.
            shared.Run(child.RunEnqueued(() => nodesDone++));
        }
        Assert.True(Frames.RunUntil(() => nodesDone == scene.scene_nodes.Length, 60));
        Assert.Equal(0, errors);
        Assert.Equal(scene.scene_nodes.Sum(n => n.combined_geometry_node_groups.Count), combinedOk);
        Assert.Equal(0, shared.NumActive);
        int instancedRequests = scene.scene_nodes.Sum(n => n.instanced_geometries.Count);
        var distinctInstanced = scene.scene_nodes.SelectMany(n => n.instanced_geometries).Select(g => g.instanced_geometry_location.EngineInstancedMeshId).Distinct().Count();
        Assert.Equal(distinctInstanced, built.Count);
        // Makes sure that the sample really shares meshes between nodes; without repeats the
        // answer without a bundle would go untested.
        Assert.True(instancedRequests > distinctInstanced, $"{instancedRequests} instanced requests for {distinctInstanced} meshes");
        Assert.True(bundleless > 0);
        // Allows one download for each queue and one more for each combined answer, as a request
        // that comes after a bundle was released has to fetch it again. With 10 queues and 30
        // combined answers the limit is 40.
        Assert.True(broker.total_webrequest_issued <= broker.QueueCount + combinedOk);
    }
}
