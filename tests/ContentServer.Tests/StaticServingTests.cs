/*
 * Starts a real host on a temporary data directory, writes one small model folder by hand and
 * checks which paths are served. Good paths and attempts to leave the folder go through HTTP.
 * Malformed paths go straight to ModelFiles.Resolve, because HttpClient tidies an address before
 * sending it: it collapses dot segments and turns backslashes into slashes.
 */
using System.Net;
using ContentServer;

namespace ContentServer.Tests;

public sealed class StaticServingTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own directory and host.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cs-static-" + Guid.NewGuid().ToString("N"));
    private ContentServerHost host = null!;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// A pattern in which neighbouring bytes differ, so shifted or missing data shows up. The cast
    /// keeps the low eight bits: i = 36 gives 255, i = 37 gives 262, stored as 6.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 + 3)).ToArray();

    public async ValueTask InitializeAsync()
    {
        host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = dir, EnableCatalogue = false });
        var folder = host.ModelFolder("m1");
        Directory.CreateDirectory(Path.Combine(folder, "android", "scnidx"));
        Directory.CreateDirectory(Path.Combine(folder, "android", "n0"));
        File.WriteAllBytes(Path.Combine(folder, "android", "scnidx", "scnidxbundle"), Body);
        File.WriteAllBytes(Path.Combine(folder, "android", "n0", "mesh_0"), Body.AsSpan(0, 1000).ToArray());
        // A real file outside the model folder, so that a path climbing out has something to find.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "outside");
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        // The host stops before its directory is deleted. A leftover file that is still in use
        // does not fail the test.
        await host.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string IndexUrl => host.ModelUrl("m1") + "/android/scnidx/scnidxbundle";

    [Fact]
    public async Task ServesModelFilesFromLoopback()
    {
        Assert.StartsWith("http://127.0.0.1:", host.BaseUrl);
        Assert.Equal(Body, await http.GetByteArrayAsync(IndexUrl));
        Assert.Equal(1000, (await http.GetByteArrayAsync(host.ModelUrl("m1") + "/android/n0/mesh_0")).Length);
        // The request for mesh_0 does not match the pattern, so only one is counted.
        Assert.Equal(1, host.RequestCount("**/scnidxbundle"));
    }

    [Theory]
    [InlineData("/models/m1/android/../../../secret.txt")]
    [InlineData("/models/m1/android/%2e%2e/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/models/m1/android/..%2f..%2f..%2fsecret.txt")]
    [InlineData("/models/..%2fsecret.txt/x")]
    [InlineData("/models/m1/android/scnidx")]
    [InlineData("/models/m1/android/scnidx/scnidxbundle%00")]
    [InlineData("/models/M1.importing/android/scnidx/scnidxbundle")]
    [InlineData("/models/m1/android/nothere")]
    public async Task PathsOutsideAModelFolderAreRefused(string path)
    {
        using var resp = await http.GetAsync(host.BaseUrl + path);
        // A server error fails the test as much as a served file does.
        Assert.InRange((int)resp.StatusCode, 400, 499);
    }

    [Theory]
    [InlineData("/models/m1/android\\scnidx\\scnidxbundle")]
    [InlineData("/models/m1/android/./scnidx/scnidxbundle")]
    [InlineData("/models/m1//android/scnidx/scnidxbundle")]
    [InlineData("/models/m1/android/scnidx/../scnidx/scnidxbundle")]
    [InlineData("/models/m1")]
    [InlineData("/other/m1/android/scnidx/scnidxbundle")]
    public void MalformedPathsResolveToNothing(string path)
    {
        Assert.Null(ModelFiles.Resolve(host.ModelsDirectory, path));
        // The well-formed path must resolve, otherwise a resolver that rejects everything would
        // pass.
        Assert.NotNull(ModelFiles.Resolve(host.ModelsDirectory, "/models/m1/android/scnidx/scnidxbundle"));
    }
}
