using System.Diagnostics;
using Publisher;
using SharpGLTF.Schema2;

namespace Bench;

/// <summary>
/// Import of a large glTF: writes the generated office building (by default 13 storeys of 16 × 16 rooms:
/// over 5 million triangles and 100 000 nodes) as an IFC-shaped .gltf into bench/samples, then times the
/// glTF import and the partition into a model folder. Also times world matrices for growing node counts both
/// ways: the glTF library's per-node world matrix (it looks every parent up among all nodes) and the import's
/// one top-down walk (the library's on a few thousand nodes, extrapolated: its cost per node grows with the
/// node count). With --unique-meshes every placement gets a mesh of its own (no instancing, every triangle
/// stored in the file).
///   importlarge [--storeys N] [--rooms N] [--unique-meshes] [--write-only]
/// </summary>
public static class ImportLargeBench
{
    public static int Run(string[] args)
    {
        int storeys = 13, rooms = 16;
        bool writeOnly = false, unique = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--storeys": storeys = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--rooms": rooms = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--write-only": writeOnly = true; break;
                case "--unique-meshes": unique = true; break;
                default: Console.Error.WriteLine("usage: importlarge [--storeys N] [--rooms N] [--unique-meshes] [--write-only]"); return 2;
            }
        }
        var r = new BenchResult(unique ? "importlarge-unique" : "importlarge");
        string dir = Path.Combine(BenchFiles.Samples, $"gltf-{storeys}x{rooms}{(unique ? "-unique" : "")}");
        string file = Path.Combine(dir, "building.gltf");
        var clock = Stopwatch.StartNew();
        var source = SampleBuildingGenerator.Generate(SampleBuildingOptions.Large() with { Storeys = storeys, RoomsX = rooms, RoomsZ = rooms });
        if (unique) source = Unshared(source);
        r.Add("generate_s", Math.Round(clock.Elapsed.TotalSeconds, 2), "s");
        clock.Restart();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        GltfWriter.Write(source, file);
        r.Add("write_gltf_s", Math.Round(clock.Elapsed.TotalSeconds, 2), "s");
        long bytes = Directory.EnumerateFiles(dir).Sum(f => new FileInfo(f).Length);
        r.Add("gltf_mb", Math.Round(bytes / 1048576.0, 1), "MB");
        r.Add("gltf_nodes", 1 + source.Objects.Sum(o => 1 + o.Parts.Count));
        r.Add("triangles", source.CountTriangles());
        r.Add("objects", source.Objects.Count);
        Console.WriteLine("glTF written: " + file);
        if (writeOnly) return 0;
        source = null;
        GC.Collect();

        clock.Restart();
        var model = GltfImporter.Import(file, out var warnings);
        double import = clock.Elapsed.TotalSeconds;
        r.Add("import_s", Math.Round(import, 2), "s");
        r.Add("imported_objects", model.Objects.Count);
        r.Add("imported_triangles", model.CountTriangles());
        r.Add("import_warnings", warnings.Count);
        r.Add("peak_working_set_mb", Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0), "MB");

        clock.Restart();
        string outDir = Path.Combine(dir, "published");
        var published = ModelFolderWriter.Publish(model, outDir);
        r.Add("publish_s", Math.Round(clock.Elapsed.TotalSeconds, 2), "s");
        r.Add("published_nodes", published.NodeCount);
        r.Add("import_and_publish_s", Math.Round(import + clock.Elapsed.TotalSeconds, 2), "s");
        model = null;
        GC.Collect();

        WorldMatrices(r, file);
        r.Save();
        return 0;
    }

    /// <summary>The same model with a mesh of its own for every placement.</summary>
    static SourceModel Unshared(SourceModel m)
    {
        var u = new SourceModel { Name = m.Name };
        u.Materials.AddRange(m.Materials);
        u.Textures.AddRange(m.Textures);
        foreach (var o in m.Objects)
        {
            var copy = new SourceObject { Meta = o.Meta };
            foreach (var p in o.Parts) copy.Parts.Add(new SourcePart(u.AddMesh(m.Meshes[p.Mesh]), p.Transform));
            u.Objects.Add(copy);
        }
        return u;
    }

    /// <summary>
    /// World matrices of the written file's nodes both ways: the library's for the first few hundred to
    /// thousand nodes (and its time for all nodes extrapolated linearly from the largest of those), the walk's for all.
    /// </summary>
    static void WorldMatrices(BenchResult r, string file)
    {
        var root = ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        var nodes = root.LogicalNodes;
        double perNode = 0;
        foreach (int n in new[] { 250, 500, 1_000 })
        {
            if (n > nodes.Count) break;
            var clock = Stopwatch.StartNew();
            var sum = System.Numerics.Matrix4x4.Identity;
            for (int i = 0; i < n; i++) sum += nodes[i].WorldMatrix;
            r.Add($"world_matrix_library_ms_first_{n}", Math.Round(clock.Elapsed.TotalMilliseconds, 1), "ms");
            perNode = clock.Elapsed.TotalSeconds / n;
        }
        r.Add($"world_matrix_library_s_all_{nodes.Count}_extrapolated", Math.Round(perNode * nodes.Count, 0), "s");
        var topDown = Stopwatch.StartNew();
        var stack = new Stack<(Node, System.Numerics.Matrix4x4)>();
        foreach (var n in root.DefaultScene.VisualChildren) stack.Push((n, System.Numerics.Matrix4x4.Identity));
        int count = 0;
        while (stack.Count > 0)
        {
            var (node, parent) = stack.Pop();
            var world = node.LocalMatrix * parent;
            count++;
            foreach (var c in node.VisualChildren) stack.Push((c, world));
        }
        r.Add($"world_matrix_topdown_ms_all_{count}", Math.Round(topDown.Elapsed.TotalMilliseconds, 1), "ms");
    }
}
