using Engine;
using Publisher;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>The content server inside the viewer: the sample building on first run, and the user's own model with --model.</summary>
public class EmbeddedServerTests : IDisposable
{
    private readonly string cache = Path.Combine(Path.GetTempPath(), "viewer-embedded-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public EmbeddedServerTests()
    {
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        PlatformSettings.ResetToDefaults();
        WaitDialog.ResetToDefaults();
        Preferences.UseMemoryOnly();
    }

    public void Dispose()
    {
        EmbeddedDefault.Stop();
        log.Dispose();
        PlatformSettings.ResetToDefaults();
        GlobalEnvironment.ResetToDefaults();
        ViewerDialog.GlobalConsumedEventManager = null;
        Application.ResetForTests();
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    /// <summary>Builds the viewer on the embedded configuration and waits until its one model's index has arrived.</summary>
    private SceneManager LaunchAndLoad()
    {
        var init = ViewerApp.Launch(new ViewerOptions());
        Assert.True(Frames.RunUntil(() => init.Built, 10));
        // These tests run on the headless backend: nodes are downloaded and checked, not drawn.
        var sm = init.scene_manager!;
        sm.representation_factory = AssetBrokerBackend.DownloadOnly;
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
        Assert.True(EmbeddedDefault.Start(null, cache));
        var first = EmbeddedDefault.Server!.Host.FindPublished(EmbeddedContentServer.kSampleProject, EmbeddedContentServer.kSampleCollaboration, EmbeddedContentServer.kSampleModel)!;
        var config = ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!;
        Assert.Equal("SELECTED_MODEL_IN_COLLABORATION", config.viewerProjectOptions);
        Assert.Equal(first.ModelId, config.selected_model_in_collaboration_id);
        Assert.NotEmpty(config.sessionToken!);
        Assert.True(GlobalEnvironment.IsLoopbackHttpUrl(PlatformSettings.kContentServerBaseUrl));

        var model = LaunchAndLoad();
        Assert.Equal(EmbeddedDefault.Server.Host.ModelUrl(first.ModelId) + "/android", model.base_url);
        Assert.True(model.Enabled);
        Assert.DoesNotContain(log.Lines, l => l.Contains(config.sessionToken!, StringComparison.Ordinal));

        // A second run finds the published sample in the cache.
        EmbeddedDefault.Stop();
        Assert.True(EmbeddedDefault.Start(null, cache));
        Assert.Equal(first.ModelId, ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id);
        Assert.Equal(1, log.Count("Publishing the sample building"));
    }

    [Fact]
    public async Task The_catalogue_of_the_embedded_server_refuses_requests_without_its_token()
    {
        Assert.True(EmbeddedDefault.Start(null, cache));
        var server = EmbeddedDefault.Server!;
        var id = ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id!;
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
        string path = source switch
        {
            Source.PublisherFolder => PublishSample(Path.Combine(input, "Tower")),
            Source.ServerFolder => Path.GetDirectoryName(PublishSample(Path.Combine(input, "Harbour", "android")))!,
            Source.Gltf => WriteTriangleGltf(Path.Combine(input, "tri.gltf")),
            _ => ToGlb(WriteTriangleGltf(Path.Combine(input, "tri.gltf")), Path.Combine(input, "tri.glb")),
        };
        Assert.True(EmbeddedDefault.Start(path, Path.Combine(cache, "c")));
        var id = ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id!;
        var model = LaunchAndLoad();
        Assert.Equal(EmbeddedDefault.Server!.Host.ModelUrl(id) + "/android", model.base_url);

        // Unchanged, the model is not published again.
        EmbeddedDefault.Stop();
        Assert.True(EmbeddedDefault.Start(path, Path.Combine(cache, "c")));
        Assert.Equal(id, ViewerExternalConfiguration.Parse(EmbeddedDefault.ConfigurationJson())!.selected_model_in_collaboration_id);
    }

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
        Assert.False(EmbeddedDefault.Start(path, Path.Combine(cache, "c")));
        Assert.Null(EmbeddedDefault.Server);
    }

    [Fact]
    public void The_cache_folder_follows_XDG_CACHE_HOME()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Assert.Equal(Path.Combine(cache, "bimviewer"), EmbeddedContentServer.DefaultCacheDirectory());
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/dir");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "bimviewer"), EmbeddedContentServer.DefaultCacheDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved); }
    }

    [Theory]
    [InlineData("--config", "c.json")]
    [InlineData("--host", "stdin")]
    public void Model_is_not_combined_with_a_configuration_or_a_host(string option, string value)
        => Assert.Throws<ArgumentException>(() => ViewerOptions.Parse(new[] { "--model", "x", option, value }));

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
        ModelRoot.Load(gltf).SaveGLB(glb);
        return glb;
    }
}
