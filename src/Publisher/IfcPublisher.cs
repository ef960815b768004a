using System.Globalization;

namespace Publisher;

/// <summary>
/// Publishes an IFC file as a model folder. The folder is written under a temporary name beside the target
/// and renamed into place when complete, so a failure or Ctrl-C leaves either the earlier model or nothing,
/// never a half-written model folder.
/// </summary>
public static class IfcPublisher
{
    public sealed record Outcome(IfcImportResult Import, PartitionResult Partition);

    public static Outcome Publish(string ifcFile, string outDir, PartitionOptions? partition = null, IfcImportOptions? options = null,
        IProgress<(string Stage, double Fraction)>? progress = null, CancellationToken cancel = default)
    {
        string target = Path.GetFullPath(outDir);
        CheckTarget(target);
        var import = IfcImporter.Import(ifcFile, options, progress, cancel);
        cancel.ThrowIfCancellationRequested();
        var result = PublishReplacing(import.Model, target, partition, progress, cancel);
        return new Outcome(import, result);
    }

    /// <summary>Refuses a target that is a file, or a non-empty folder that is not a model folder, before any work.</summary>
    static void CheckTarget(string target)
    {
        if (File.Exists(target)) throw new IOException($"output \"{target}\" is a file; choose a folder");
        if (Directory.Exists(target) && !File.Exists(Path.Combine(target, ModelFolderWriter.ManifestName)) && Directory.EnumerateFileSystemEntries(target).Any())
            throw new IOException($"output folder \"{target}\" is not empty and holds no {ModelFolderWriter.ManifestName}; choose an empty or new folder");
    }

    /// <summary>Partitions <paramref name="model"/> into a temporary folder beside <paramref name="target"/>, then swaps it in.</summary>
    public static PartitionResult PublishReplacing(SourceModel model, string target, PartitionOptions? partition, IProgress<(string Stage, double Fraction)>? progress, CancellationToken cancel)
    {
        target = Path.GetFullPath(target.TrimEnd(Path.DirectorySeparatorChar));
        CheckTarget(target);
        string parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        string stamp = Guid.NewGuid().ToString("N")[..8];
        string temp = Path.Combine(parent, $".{Path.GetFileName(target)}.partial-{stamp}");
        string old = Path.Combine(parent, $".{Path.GetFileName(target)}.old-{stamp}");
        try
        {
            var result = ModelFolderWriter.Publish(model, temp, partition, new Cancelling(progress, cancel));
            cancel.ThrowIfCancellationRequested();
            if (Directory.Exists(target)) Directory.Move(target, old);
            Directory.Move(temp, target);
            return result;
        }
        finally
        {
            TryDelete(temp);
            TryDelete(old);
        }
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Passes progress on and stops the partitioner at its next report once cancelled.</summary>
    sealed class Cancelling(IProgress<(string, double)>? inner, CancellationToken cancel) : IProgress<(string Stage, double Fraction)>
    {
        public void Report((string Stage, double Fraction) value)
        {
            cancel.ThrowIfCancellationRequested();
            inner?.Report(value);
        }
    }

    /// <summary>The command line's "ifc FILE --out DIR": a progress bar, warnings, Ctrl-C that leaves nothing behind.</summary>
    internal static int RunCommand(string file, string outDir, PartitionOptions partition, int workers, Action<SourceModel, PartitionResult> report)
    {
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl-C stops cleanly (converters ended, temporary folder removed); a second one ends at once.
            if (cancel.IsCancellationRequested) return;
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            var bar = new ConsoleProgressBar();
            Outcome outcome;
            try
            {
                outcome = Publish(file, outDir, partition, new IfcImportOptions { Workers = workers }, bar, cancel.Token);
            }
            finally { bar.Finish(); }
            var import = outcome.Import;
            foreach (var w in import.Warnings) Console.Error.WriteLine("warning: " + w);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"IFC {import.Schema} read with web-ifc {import.WebIfcVersion}: {import.ProductsWithGeometry} products with geometry, {import.FailedProducts} without, {import.Model.Meshes.Count} meshes, {import.Model.Materials.Count} materials"));
            if (import.Model.Site != null) Console.Error.WriteLine(import.Model.Site.ToString());
            report(import.Model, outcome.Partition);
            return 0;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("cancelled: nothing was written");
            return 130;
        }
        finally { Console.CancelKeyPress -= onCancel; }
    }
}
