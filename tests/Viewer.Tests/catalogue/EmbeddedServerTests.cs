/*
 * Runs the viewer against its embedded content server, with the built-in sample or with a model
 * given by path. Tests call EmbeddedDefault.Start with a path and a cache folder, read the
 * resulting configuration, and where streaming matters launch the viewer through LaunchAndLoad.
 * Stopping and starting again on the same cache shows what is reused and what is published anew.
 * Helpers at the end write the small input models. The cache path and the captured log come from
 * the base class, and the log spans all starts within a test.
 */
using Engine;
using Publisher;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>The content server inside the viewer: the sample building on first run, and the user's own model with --model.</summary>
public class EmbeddedServerTests : Screens.EmbeddedViewerTestBase
{
    /// <summary>Builds the viewer on the embedded configuration and waits until its one model's index has arrived.</summary>
    private SceneManager LaunchAndLoad()
    {
        // EmbeddedDefault.Start must have succeeded first, since the empty options name no
        // configuration of their own.
        var init = ViewerApp.Launch(new ViewerOptions());
        Assert.True(Frames.RunUntil(() => init.Built, 10));
        // These tests run on the headless backend: nodes are downloaded and checked, not drawn.
        var sm = init.scene_manager!;
        // Set once the viewer is built and before more frames are run, so that loaded nodes go
        // through this factory.
        sm.representation_factory = AssetBrokerBackend.DownloadOnly;
        // Waits for exactly one model with a loaded index. On failure the last five log lines go
        // into the message.
        Assert.True(Frames.RunUntil(() => sm.scene_managers.Count == 1 && sm.scene_managers[0].scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED, 60),
            "the model's index did not arrive: " + string.Join(" | ", log.Lines.TakeLast(5)));
        Assert.False(init.consumed_event!.BlockEventsByDialog, "the 3D view is released after the fetch");
        var ui = Scene.Current.FindComponent<ViewerUI>()!;
        Assert.Equal(TreeModelView.FetchState.FETCHED, ui.tree_model_view!.fetch_state);
        return sm.scene_managers[0];
    }

    [Fact]
    public void With_no_configuration_the_sample_is_published_once_and_streamed_with_a_token_of_the_server()
    {
        // A null path selects the sample building.
        Assert.True(EmbeddedDefault.Start(null, cache));
        var first = EmbeddedDefault.Server!.Host.FindPublished(EmbeddedContentServer.kSampleProject, EmbeddedContentServer.kSampleCollaboration, EmbeddedContentServer.kSampleModel)!;
        var config = ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!;
        Assert.Equal("SELECTED_MODEL_IN_COLLABORATION", config.viewerProjectOptions);
        // The configuration must select the very model that was published, found here by its
        // project, collaboration and model names.
        Assert.Equal(first.ModelId, config.selected_model_in_collaboration_id);
        Assert.NotEmpty(config.sessionToken!);
        Assert.True(GlobalEnvironment.IsLoopbackHttpUrl(PlatformSettings.kContentServerBaseUrl));

        var model = LaunchAndLoad();
        Assert.Equal(EmbeddedDefault.Server.Host.ModelUrl(first.ModelId) + "/android", model.base_url);
        Assert.True(model.Enabled);
        // The session token grants access, so it must not show up in any log line.
        Assert.DoesNotContain(log.Lines, l => l.Contains(config.sessionToken!, StringComparison.Ordinal));

        // A second run finds the published sample in the cache.
        EmbeddedDefault.Stop();
        Assert.True(EmbeddedDefault.Start(null, cache));
        Assert.Equal(first.ModelId, ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id);
        // The log covers both starts, so a count of one proves that the second start published
        // nothing.
        Assert.Equal(1, log.Count("Publishing the sample building"));
    }

    [Fact]
    public async Task The_catalogue_of_the_embedded_server_refuses_requests_without_its_token()
    {
        Assert.True(EmbeddedDefault.Start(null, cache));
        var server = EmbeddedDefault.Server!;
        var id = ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id!;
        // A bare client that sends no token, with a model id that does exist: the 401 is therefore
        // about access and not about a missing model.
        using var http = new HttpClient();
        using var resp = await http.GetAsync(server.Host.CatalogueModelUrl(id), TestContext.Current.CancellationToken);
        Assert.Equal(401, (int)resp.StatusCode);
    }

    public enum Source { PublisherFolder, ServerFolder, Gltf, Glb }

    [Theory]
    [InlineData(Source.PublisherFolder)]
    [InlineData(Source.ServerFolder)]
    [InlineData(Source.Gltf)]
    [InlineData(Source.Glb)]
    public void A_model_of_the_user_is_published_into_the_cache_and_shown(Source source)
    {
        string input = Path.Combine(cache, "input");
        Directory.CreateDirectory(input);
        // PublisherFolder passes the folder holding the published model itself. ServerFolder
        // publishes into Harbour/android but passes Harbour, the parent. Glb first writes the glTF
        // and then converts it.
        string path = source switch
        {
            Source.PublisherFolder => PublishSample(Path.Combine(input, "Tower")),
            Source.ServerFolder => Path.GetDirectoryName(PublishSample(Path.Combine(input, "Harbour", "android")))!,
            Source.Gltf => WriteTriangleGltf(Path.Combine(input, "tri.gltf")),
            _ => ToGlb(WriteTriangleGltf(Path.Combine(input, "tri.gltf")), Path.Combine(input, "tri.glb")),
        };
        // The cache sits in the subfolder "c", beside the input and not around it.
        Assert.True(EmbeddedDefault.Start(path, Path.Combine(cache, "c")));
        var id = ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id!;
        var model = LaunchAndLoad();
        Assert.Equal(EmbeddedDefault.Server!.Host.ModelUrl(id) + "/android", model.base_url);

        // Unchanged, the model is not published again.
        EmbeddedDefault.Stop();
        Assert.True(EmbeddedDefault.Start(path, Path.Combine(cache, "c")));
        // The same id after a restart means the stored model was found again.
        Assert.Equal(id, ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id);
    }

    /// <summary>
    /// Three kinds of bad input: a path that does not exist, a file of an unsupported type, and a
    /// folder with no model in it.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("notes.txt")]
    [InlineData("empty")]
    public void A_model_that_cannot_be_read_is_an_error_at_start(string what)
    {
        string path = Path.Combine(cache, what);
        Directory.CreateDirectory(cache);
        if (what == "notes.txt") File.WriteAllText(path, "hello");
        if (what == "empty") Directory.CreateDirectory(path);
        // Start reports the failure by returning false, and it must leave no server behind.
        Assert.False(EmbeddedDefault.Start(path, Path.Combine(cache, "c")));
        Assert.Null(EmbeddedDefault.Server);
    }

    [Theory]
    [InlineData("bin")]
    [InlineData("png")]
    public void A_changed_side_file_of_a_gltf_is_imported_again(string changed)
    {
        string input = Directory.CreateDirectory(Path.Combine(cache, "input")).FullName;
        string gltf = WriteTriangleGltfWithSideFiles(input, 1f, 40);
        // The key has to depend on the content of the side files as well as on the .gltf, and it
        // must stay the same while nothing changes, as the second check after the start shows.
        string key = EmbeddedContentServer.ImportKey(gltf);
        Assert.True(EmbeddedDefault.Start(gltf, Path.Combine(cache, "c")));
        EmbeddedDefault.Stop();
        Assert.Equal(key, EmbeddedContentServer.ImportKey(gltf));

        // Just one side file changes. For "bin" x goes from 1 to 2 and grey stays 40; for "png" x
        // stays 1 and grey goes from 40 to 200. The text of tri.gltf is the same in both cases, so
        // a key made from that file alone would miss the change.
        WriteTriangleGltfWithSideFiles(input, changed == "bin" ? 2f : 1f, (byte)(changed == "png" ? 200 : 40));
        Assert.NotEqual(key, EmbeddedContentServer.ImportKey(gltf));
        Assert.True(EmbeddedDefault.Start(gltf, Path.Combine(cache, "c")));
        Assert.Equal(2, log.Count("Publishing tri.gltf into the cache"));
        // The changed model gets an import folder of its own, and the earlier one stays.
        Assert.Equal(2, Directory.GetDirectories(Path.Combine(cache, "c", "imports")).Length);
    }

    /// <summary>
    /// Opening a FIFO for reading blocks until a writer appears, and /dev/zero never reaches an
    /// end, so a plain read of either would not return.
    /// </summary>
    public enum Hostile { LinkToDevZero, Fifo, FifoInModelFolder, DevZeroInModelFolder, SideFileFifo }

    [Theory]
    [InlineData(Hostile.LinkToDevZero)]
    [InlineData(Hostile.Fifo)]
    [InlineData(Hostile.FifoInModelFolder)]
    [InlineData(Hostile.DevZeroInModelFolder)]
    [InlineData(Hostile.SideFileFifo)]
    public void A_device_or_fifo_given_as_model_is_an_error_not_a_hang(Hostile what)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs and /dev/zero");
        string input = Directory.CreateDirectory(Path.Combine(cache, "input")).FullName;
        string path = Path.Combine(input, "m.glb");
        switch (what)
        {
            case Hostile.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Hostile.Fifo: MakeFifo(path); break;
            // The model folder is complete here, and the FIFO is an additional file among its
            // nodes.
            case Hostile.FifoInModelFolder: path = PublishSample(Path.Combine(input, "Tower")); MakeFifo(Path.Combine(path, "nodes", "extra.bundle")); break;
            case Hostile.DevZeroInModelFolder:
                path = PublishSample(Path.Combine(input, "Tower"));
                // Neither a link nor a FIFO can be created over an existing file, so the real one
                // is deleted first. This case spoils both the index and one node file.
                File.Delete(Path.Combine(path, "model.json"));
                File.CreateSymbolicLink(Path.Combine(path, "model.json"), "/dev/zero");
                var nodes = Directory.GetFiles(Path.Combine(path, "nodes"));
                File.Delete(nodes[0]);
                MakeFifo(nodes[0]);
                break;
            case Hostile.SideFileFifo:
                path = WriteTriangleGltfWithSideFiles(input, 1f, 40);
                // The .gltf itself stays an ordinary file; only the buffer it refers to would
                // block.
                File.Delete(Path.Combine(input, "tri.bin"));
                MakeFifo(Path.Combine(input, "tri.bin"));
                break;
        }
        // Runs on another thread so that the test can stop waiting after 30 seconds even if the
        // read never returns.
        var start = Task.Run(() => EmbeddedDefault.Start(path, Path.Combine(cache, "c")), TestContext.Current.CancellationToken);
#pragma warning disable xUnit1031 // a bounded wait is the point: a read that hangs must fail the test, not block it
        Assert.True(start.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "--model did not finish");
        Assert.False(start.Result);
#pragma warning restore xUnit1031
        Assert.Null(EmbeddedDefault.Server);
    }

    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
        p.WaitForExit();
        // mkfifo exits with a nonzero code when it fails, for example when the path already
        // exists. Checking it here keeps a test from passing without its FIFO.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>A textured triangle in tri.gltf with its buffer in tri.bin (first corner at x) and a grey texture in tri.png.</summary>
    private static string WriteTriangleGltfWithSideFiles(string dir, float x, byte grey)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        // Nine floats of positions take 36 bytes and six floats of texture coordinates take 24.
        // Together they make the byteLength of 60, with the second view starting at offset 36.
        foreach (var f in new float[] { x, 0, 0, 1, 0, 0, 0, 1, 0 }) w.Write(f);
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1 }) w.Write(f);
        w.Flush();
        File.WriteAllBytes(Path.Combine(dir, "tri.bin"), bin.ToArray());
        File.WriteAllBytes(Path.Combine(dir, "tri.png"), PngEncoder.EncodeRgb(1, 1, new[] { grey, grey, grey }));
        string file = Path.Combine(dir, "tri.gltf");
        // Constant text: neither x nor grey appears in it, so calls with different arguments
        // change only the side files. The declared maximum of 2 leaves room for both x values in
        // use.
        File.WriteAllText(file, """
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
         "nodes":[{"name":"Triangle","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1},"material":0}]}],
         "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0} } }],
         "textures":[{"source":0}], "images":[{"uri":"tri.png"}],
         "buffers":[{"byteLength":60,"uri":"tri.bin"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":24}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[2,1,0]},
                      {"bufferView":1,"componentType":5126,"count":3,"type":"VEC2"}]}
        """);
        return file;
    }

    [Fact]
    public void The_cache_folder_follows_XDG_CACHE_HOME()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block; a null there removes the variable again.
        string? saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Assert.Equal(Path.Combine(cache, "bimviewer"), EmbeddedContentServer.DefaultCacheDirectory());
            // A relative path is not accepted as a cache root, so the default under the user's
            // home applies.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/dir");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "bimviewer"), EmbeddedContentServer.DefaultCacheDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved); }
    }

    /// <summary>
    /// Parsing must fail on the combination itself, so neither the model "x" nor the option's value
    /// needs to exist.
    /// </summary>
    [Theory]
    [InlineData("--config", "c.json")]
    [InlineData("--host", "stdin")]
    public void Model_is_not_combined_with_a_configuration_or_a_host(string option, string value)
        => Assert.Throws<ArgumentException>(() => ViewerOptions.Parse(new[] { "--model", "x", option, value }));

    /// <summary>
    /// Returns its argument so that callers can publish and name the path in one expression.
    /// </summary>
    private static string PublishSample(string folder)
    {
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), folder);
        return folder;
    }

    private static string WriteTriangleGltf(string file)
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) w.Write(f);
        // Only the first three indices are used, hence the view length of 6. The fourth fills the
        // buffer up to a multiple of four bytes: 36 + 8 = 44.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) w.Write(i);
        w.Flush();
        string buffer = Convert.ToBase64String(bin.ToArray());
        File.WriteAllText(file, $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
         "nodes":[{"name":"Triangle","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
         "buffers":[{"byteLength":44,"uri":"data:application/octet-stream;base64,{{buffer}}"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                      {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}]}
        """);
        return file;
    }

    private static string ToGlb(string gltf, string glb)
    {
        // Loading resolves the embedded buffer, and saving packs everything into one binary file.
        ModelRoot.Load(gltf).SaveGLB(glb);
        return glb;
    }
}
