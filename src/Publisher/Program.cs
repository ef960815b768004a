/*
 * Turns command-line arguments into a published model folder and an exit code. Main wraps Run and
 * maps exceptions to codes, while Run collects the options in a dictionary, takes out the ones it
 * knows and treats what remains as unknown. The sample and gltf commands each make a SourceModel
 * and share the publishing steps at the end of Run; ifc hands over to IfcPublisher, which reports
 * through a callback to the same summary. The summary goes to standard output, and usage,
 * warnings, progress and errors go to standard error.
 */
using System.Diagnostics;
using System.Globalization;

namespace Publisher;

/// <summary>
/// Command line: publish the generated sample building or a glTF/GLB file as a model folder.
///   sample --out DIR [--size small|large] [--seed N] [--storeys N] [--rooms N]
///   gltf FILE --out DIR
///   ifc FILE --out DIR [--workers N]
/// Common: [--node-kb N] [--node-objects N] [--instancing N] [--edge-angle N] [--index-chunk-kb N]
/// </summary>
public static class Program
{
    const string Usage = """
        usage:
          publisher sample --out DIR [--size small|large] [--seed N] [--storeys N] [--rooms N]
          publisher gltf FILE --out DIR
          publisher ifc FILE --out DIR [--workers N]   (N converter processes; default by file size)
        options for all:
          --node-kb N        split nodes larger than N KiB of geometry (default 512)
          --node-objects N   split nodes holding more than N placements (default 512)
          --instancing N     instance meshes placed at least N times (default 4)
          --edge-angle N     draw edges where faces meet at more than N degrees, 0 for none (default 30)
          --index-chunk-kb N split the scene index: node records in chunks of about N KiB of metadata (default 256);
                             0 writes one index file (format version 1, for older viewers)
        """;

    public static int Main(string[] args)
    {
        // Exit code 2 means a wrong command line and also prints the usage text; 1 means that
        // input, output or a later argument check failed. Exception types outside the filter are
        // not caught here, so a new expected failure type must be added to it.
        try
        {
            return Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or tlviewer.BundleFormatException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    sealed class UsageException(string message) : Exception(message);

    static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string command = args[0];
        string? input = null;
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                // The next argument is taken as the value whatever it looks like, which is how
                // "--seed -5" gets a negative number. A repeated option keeps its last value.
                if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
                opts[args[i][2..]] = args[++i];
            }
            else if (input == null) input = args[i];
            else throw new UsageException($"unexpected argument \"{args[i]}\"");
        }
        // Reading an option also removes it, so that RejectLeftovers can tell unknown options by
        // their still being there.
        string Opt(string name, string fallback) => opts.Remove(name, out var v) ? v : fallback;
        // Both bounds are inclusive, but the fallback is returned unchecked, so a caller may pass
        // one outside the range to mean "not given".
        int IntOpt(string name, int fallback, int min, int max)
        {
            if (!opts.Remove(name, out var v)) return fallback;
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new UsageException($"--{name} must be a whole number from {min} to {max}");
            return n;
        }

        string outDir = Opt("out", "");
        if (outDir.Length == 0) throw new UsageException("--out DIR is required");
        // These options are read before the command is looked at, so they work for all three. The
        // factor 1024L makes the products long; the largest accepted value, 1 << 20 KiB, gives 1
        // GiB.
        var partition = new PartitionOptions
        {
            TargetNodeBytes = IntOpt("node-kb", 512, 1, 1 << 20) * 1024L,
            MaxObjectsPerNode = IntOpt("node-objects", 512, 1, 1 << 20),
            InstancingMinPlacements = IntOpt("instancing", 4, 2, int.MaxValue),
            FeatureEdgeAngleDegrees = IntOpt("edge-angle", (int)FeatureEdges.DefaultAngleDegrees, 0, 180),
            IndexChunkBytes = IntOpt("index-chunk-kb", 256, 0, 1 << 20) * 1024L,
        };

        // Started before the model is generated or imported, so the time in the summary covers
        // that work too.
        var clock = Stopwatch.StartNew();
        SourceModel model;
        switch (command)
        {
            case "sample":
            {
                if (input != null) throw new UsageException($"unexpected argument \"{input}\"");
                int seed = IntOpt("seed", 1, int.MinValue, int.MaxValue);
                string size = Opt("size", "small");
                if (size is not ("small" or "large")) throw new UsageException($"--size must be small or large, not \"{size}\"");
                var options = SampleBuildingOptions.ForSizeOrFail(size, seed);
                int storeys = IntOpt("storeys", options.Storeys, 1, 500);
                // -1 can't be typed by the user, as the range starts at 1, so it marks a missing
                // --rooms and keeps the preset's grid. "--size large --rooms 8" gives 30 storeys
                // of 8 x 8 rooms.
                int rooms = IntOpt("rooms", -1, 1, 200);
                options = options with { Storeys = storeys, RoomsX = rooms > 0 ? rooms : options.RoomsX, RoomsZ = rooms > 0 ? rooms : options.RoomsZ };
                // Must follow the last option read of the command and precede the work, so that a
                // mistyped option stops the run before anything is generated.
                RejectLeftovers(opts);
                Console.Error.WriteLine($"generating {options.Storeys} storeys of {options.RoomsX} x {options.RoomsZ} rooms (seed {seed})");
                model = SampleBuildingGenerator.Generate(options);
                break;
            }
            case "gltf":
            {
                if (input == null) throw new UsageException("gltf needs a FILE");
                RejectLeftovers(opts);
                model = GltfImporter.Import(input, out var warnings);
                foreach (var w in warnings) Console.Error.WriteLine("warning: " + w);
                break;
            }
            case "ifc":
            {
                if (input == null) throw new UsageException("ifc needs a FILE");
                int workers = IntOpt("workers", 0, 0, 64);
                RejectLeftovers(opts);
                // Returns the exit code of RunCommand directly and so bypasses the shared
                // publishing steps below.
                return IfcPublisher.RunCommand(input, outDir, partition, workers, (m, r) => PrintSummary(m, r, outDir, clock));
            }
            default:
                throw new UsageException($"unknown command \"{command}\"");
        }

        var bar = new ConsoleProgressBar();
        var result = ModelFolderWriter.Publish(model, outDir, partition, bar);
        // Ends the bar's line on a terminal, so the summary starts on a line of its own.
        bar.Finish();
        PrintSummary(model, result, outDir, clock);
        return 0;
    }

    static void PrintSummary(SourceModel model, PartitionResult result, string outDir, Stopwatch clock)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"published \"{model.Name}\" to {Path.GetFullPath(outDir)}: {result.ObjectCount} objects, {result.TriangleCount} triangles, {result.NodeCount} nodes, " +
            $"{result.MeshBundleCount} mesh bundles ({result.MeshBundleBytes / 1048576.0:0.0} MB), index {result.SceneIndexBytes / 1048576.0:0.00} MB, {clock.Elapsed.TotalSeconds:0.0} s"));
    }

    static void RejectLeftovers(Dictionary<string, string> opts)
    {
        if (opts.Count > 0) throw new UsageException($"unknown option --{opts.Keys.First()}");
    }
}
