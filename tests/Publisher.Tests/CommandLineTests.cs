/*
 * Runs the publisher's command line in-process through Program.Main and checks its exit codes and
 * what it leaves on disk. Success gives 0, a command line that can't be understood gives 2, and a
 * well-formed command that fails at its work gives 1. The second class covers
 * BundledSample.Ensure, which keeps a generated sample folder and rebuilds it when its recorded
 * version is out of date. Folders get a fresh GUID in their names, so runs don't meet each other's
 * output.
 */
using Publisher;
using tlviewer;

namespace Publisher.Tests;

public class CommandLineTests
{
    [Fact]
    public void Sample_command_writes_a_readable_model_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pub-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "sample", "--out", dir, "--size", "small", "--seed", "3", "--storeys", "1", "--rooms", "2" }));
            var scene = SceneIndexFile.ReadFolder(dir);
            Assert.NotEmpty(scene.scene_nodes);
            // Reading the index doesn't prove that the bundles it names exist and are intact, so
            // they are opened and verified too.
            foreach (var g in scene.scene_nodes.SelectMany(n => n.combined_geometry_node_groups))
                Bundle.Open(Path.Combine(dir, g.asset_location.asset_bundle_path, g.asset_location.asset_bundle_name)).VerifyAll();
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(2, "sample")]
    [InlineData(2, "sample", "--out")]
    [InlineData(2, "sample", "--out", "X", "--size", "huge")]
    [InlineData(2, "sample", "--out", "X", "--seed", "abc")]
    [InlineData(2, "sample", "--out", "X", "--colour", "red")]
    [InlineData(2, "gltf", "--out", "X")]
    [InlineData(2, "paint", "--out", "X")]
    [InlineData(1, "gltf", "/nonexistent/file.glb", "--out", "X")]
    public void Bad_command_lines_fail_with_a_message(int expected, params string[] args)
    {
        var x = Path.Combine(Path.GetTempPath(), "pub-bad-" + Guid.NewGuid().ToString("N"));
        // Attribute arguments must be constants, so "X" stands for the unique path made here. That
        // path must still not exist at the end: a failing command may not leave an output folder
        // behind.
        args = args.Select(a => a == "X" ? x : a).ToArray();
        Assert.Equal(expected, Program.Main(args));
        Assert.False(Directory.Exists(x));
    }

    [Fact]
    public void Folder_that_is_not_a_model_folder_is_never_cleared()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pub-keep-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "nodes"));
        File.WriteAllText(Path.Combine(dir, "nodes", "precious.txt"), "keep me");
        try
        {
            // The arguments are valid, so the refusal is a 1 and not a 2.
            Assert.Equal(1, Program.Main(new[] { "sample", "--out", dir, "--storeys", "1", "--rooms", "1" }));
            Assert.True(File.Exists(Path.Combine(dir, "nodes", "precious.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class BundledSampleTests
{
    [Fact]
    public void Sample_is_made_once_and_remade_when_stale()
    {
        // The extra parent folder holds nothing but the sample, which lets the last check notice
        // any working folder left beside it.
        var dir = Path.Combine(Path.GetTempPath(), "pub-sample-" + Guid.NewGuid().ToString("N"), "sample");
        try
        {
            Assert.Equal(Path.GetFullPath(dir), BundledSample.Ensure(dir));
            var index = Path.Combine(dir, "scnidx", "scnidxbundle");
            var first = File.GetLastWriteTimeUtc(index);
            BundledSample.Ensure(dir);
            // An unchanged write time shows that the second call reused the folder instead of
            // generating it again.
            Assert.Equal(first, File.GetLastWriteTimeUtc(index));

            // Only the recorded version is changed; the index and bundles stay good, so the
            // rebuild must be triggered by model.json.
            File.WriteAllText(Path.Combine(dir, "model.json"), "{\"generator_version\": 0}");
            BundledSample.Ensure(dir);
            SceneIndexFile.ReadFolder(dir);
            Assert.Contains("\"generator_version\": " + SampleBuildingGenerator.kVersion, File.ReadAllText(Path.Combine(dir, "model.json")));
            Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(dir)!));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }
}
