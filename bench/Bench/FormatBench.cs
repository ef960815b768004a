/*
 * Measures how fast a mesh bundle held in memory is checksummed, read and written, and how long
 * the large sample building takes to generate, publish and load back. MakeMeshBundle supplies the
 * bytes, and each repetition times the checksum alone and then the complete read of that same
 * buffer. The large part publishes to a temporary folder, reloads the scene index from it for load
 * time and heap size, and deletes the folder even on failure. Plot charts the read figures before
 * the results are saved.
 */
using System.Diagnostics;
using Publisher;
using tlviewer;

namespace Bench;

/// <summary>
/// Bundle read throughput (checksum, parse, copy and range checks of a ~50 MB mesh bundle on one core)
/// and the time to publish the large sample building.
///   format [--mb N] [--reps N] [--skip-large]
/// </summary>
public static class FormatBench
{
    public static int Run(string[] args)
    {
        int mb = BenchArgs.Int(args, "--mb", 50), reps = BenchArgs.Int(args, "--reps", 15);
        bool skipLarge = args.Contains("--skip-large");
        var result = new BenchResult("format");

        var bytes = MakeMeshBundle(mb * 1024L * 1024L);
        // Uses the real length, since the generator only approximates the requested size.
        double sizeMb = bytes.Length / 1048576.0;
        result.Add("mesh_bundle_mb", sizeMb, "MB");

        // Warm up the code paths once, then time each stage separately and the whole load.
        Bundle.Read(bytes, "bench").LoadCombinedMeshDefinitionBundleGroup("combined");
        var full = new List<double>();
        var crc = new List<double>();
        for (int i = 0; i < reps; i++)
        {
            var sw = Stopwatch.StartNew();
            Crc32C.Compute(bytes);
            // Megabytes over seconds: 50 MB in 0.1 s is 500 MB/s, so higher is better.
            crc.Add(sizeMb / sw.Elapsed.TotalSeconds);
            sw.Restart();
            var group = Bundle.Read(bytes, "bench").LoadCombinedMeshDefinitionBundleGroup("combined");
            full.Add(sizeMb / sw.Elapsed.TotalSeconds);
            // Keeps the loaded group in use past the timing, so it can't be collected while the
            // read is still being measured.
            GC.KeepAlive(group);
        }
        result.Add("read_mb_per_s_median", BenchResult.Median(full), "MB/s");
        // Because higher is better, the 10th percentile shows the slow repetitions.
        result.Add("read_mb_per_s_p10", BenchResult.Percentile(full, 0.1), "MB/s");
        result.Add("checksum_mb_per_s_median", BenchResult.Median(crc), "MB/s");

        var write = Stopwatch.StartNew();
        // The time includes computing the grids as well as serialising them. The same target
        // yields the same meshes, so sizeMb still applies to this second bundle.
        MakeMeshBundle(mb * 1024L * 1024L);
        result.Add("write_mb_per_s", sizeMb / write.Elapsed.TotalSeconds, "MB/s");

        if (!skipLarge)
        {
            var sw = Stopwatch.StartNew();
            var model = SampleBuildingGenerator.Generate(SampleBuildingOptions.Large());
            double generate = sw.Elapsed.TotalSeconds;
            // The process id keeps simultaneous runs out of each other's folder.
            var dir = Path.Combine(Path.GetTempPath(), "format-bench-" + Environment.ProcessId);
            try
            {
                sw.Restart();
                // Partitioning and writing happen in this one call, so the figure covers both.
                var published = ModelFolderWriter.Publish(model, dir);
                double partition = sw.Elapsed.TotalSeconds;
                result.Add("large_generate_s", generate, "s");
                result.Add("large_partition_and_write_s", partition, "s");
                result.Add("large_publish_total_s", generate + partition, "s");
                result.Add("large_objects", published.ObjectCount);
                result.Add("large_triangles", published.TriangleCount);
                result.Add("large_nodes", published.NodeCount);
                result.Add("large_mesh_bundles", published.MeshBundleCount);
                result.Add("large_mesh_bundle_mb", published.MeshBundleBytes / 1048576.0, "MB");
                result.Add("large_index_mb", published.SceneIndexBytes / 1048576.0, "MB");

                var loads = new List<double>();
                for (int i = 0; i < 5; i++)
                {
                    // Each load opens the file again, so disk access is part of the time; the
                    // median damps a slow first load.
                    sw.Restart();
                    var index = Bundle.Open(Path.Combine(dir, ScenePartitioner.SceneIndexPath)).LoadPartitionedScene(ScenePartitioner.SceneIndexAssetName);
                    loads.Add(sw.Elapsed.TotalMilliseconds);
                    GC.KeepAlive(index);
                }
                result.Add("large_index_load_ms_median", BenchResult.Median(loads), "ms");
                // Passing true collects garbage first, so the difference between the two readings
                // is roughly what the loaded index holds. The index must stay reachable until
                // after the second reading, hence the KeepAlive.
                long before = GC.GetTotalMemory(true);
                var kept = Bundle.Open(Path.Combine(dir, ScenePartitioner.SceneIndexPath)).LoadPartitionedScene(ScenePartitioner.SceneIndexAssetName);
                result.Add("large_index_heap_mb", (GC.GetTotalMemory(true) - before) / 1048576.0, "MB");
                GC.KeepAlive(kept);
            }
            finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        }

        Plot(full, Path.Combine(BenchResult.ResultsDir, "format.png"));
        result.Save();
        return 0;
    }

    /// <summary>A combined-mesh bundle of grid meshes (positions, normals, uv, 32-bit indices) of about <paramref name="target"/> bytes.</summary>
    static byte[] MakeMeshBundle(long target)
    {
        // Gives 16,384 vertices and 127 * 127 * 6 = 96,774 indices per mesh.
        const int side = 128; // vertices per side of one grid mesh
        var meshes = new List<CombinedMeshBundleDefinition>();
        long bytes = 0;
        // Whole meshes are added until the estimate reaches the target. One mesh counts as 911,384
        // bytes, so 50 MB takes 58 of them. A target of zero yields a bundle without meshes.
        while (bytes < target)
        {
            int n = side * side;
            var v = new Vector3[n];
            var nr = new Vector3[n];
            var uv = new Vector2[n];
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    int i = y * side + x;
                    // The mesh count shifts the wave, so the meshes differ in height instead of
                    // repeating.
                    v[i] = new Vector3(x, MathF.Sin(x * 0.1f + meshes.Count), y);
                    nr[i] = Vector3.UnitY;
                    uv[i] = new Vector2(x / (float)side, y / (float)side);
                }
            var idx = new int[(side - 1) * (side - 1) * 6];
            int k = 0;
            for (int y = 0; y < side - 1; y++)
                for (int x = 0; x < side - 1; x++)
                {
                    // Each cell becomes two triangles: the first cell gives 0, 128, 1 and 1, 128,
                    // 129.
                    int a = y * side + x;
                    idx[k++] = a; idx[k++] = a + side; idx[k++] = a + 1;
                    idx[k++] = a + 1; idx[k++] = a + side; idx[k++] = a + side + 1;
                }
            var mesh = new SerializableMesh { vertices = v, normals = nr, uv = uv, submeshes = { new SerializableSubMesh { indices = idx } } };
            mesh.RecalculateBounds();
            meshes.Add(new CombinedMeshBundleDefinition { serializable_mesh = mesh, material_ids = new[] { 0 }, submeshes_ids = new[] { 0 } });
            // Per vertex 12 bytes of position, 12 of normal and 8 of uv, plus 4 per index; headers
            // aren't counted.
            bytes += n * 32L + idx.Length * 4L;
        }
        return new BundleWriter("bench").Add("combined", new CombinedMeshDefinitionBundleGroup { meshes_definition = meshes.ToArray() }).ToArray();
    }

    static void Plot(List<double> mbPerSecond, string path)
    {
        var plt = new ScottPlot.Plot();
        plt.Add.Bars(mbPerSecond.ToArray());
        plt.Title("Mesh bundle read throughput per repetition");
        plt.XLabel("repetition");
        plt.YLabel("MB/s");
        plt.SavePng(path, 900, 400);
        Console.WriteLine($"written {path}");
    }
}
