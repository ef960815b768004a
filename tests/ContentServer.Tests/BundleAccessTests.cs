using System.Net.Http.Headers;

namespace ContentServer.Tests;

public sealed class BundleAccessTests
{
    [Theory]
    [InlineData(false, null, 200)]
    [InlineData(true, null, 401)]
    [InlineData(true, "bogus", 401)]
    [InlineData(true, "valid", 200)]
    public async Task BundlesNeedASessionOnlyWhenConfiguredSo(bool required, string? token, int status)
    {
        string data = Path.Combine(Path.GetTempPath(), "cs-access-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, RequireSessionForBundles = required, PasswordHashIterations = 1000 });
            var folder = Path.Combine(host.ModelFolder("m"), "android", "scnidx");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "scnidxbundle"), new byte[10]);
            if (token == "valid") token = host.IssueSessionToken(host.EnsureLocalUser("viewer@localhost"));
            using var http = new HttpClient();
            using var req = new HttpRequestMessage(HttpMethod.Get, host.ModelUrl("m") + "/android/scnidx/scnidxbundle");
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var resp = await http.SendAsync(req);
            Assert.Equal(status, (int)resp.StatusCode);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task OversizedLoginBodiesAreRefused()
    {
        await using var f = new ServerFixtureScope();
        await f.F.InitializeAsync();
        var body = "{\"client_id\":\"" + new string('x', 2 * 1024 * 1024) + "\"}";
        using var resp = await f.F.Http.PostAsync(f.F.Host.BaseUrl + "/v1/TOLVANE/login", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.InRange((int)resp.StatusCode, 400, 413);
    }

    private sealed class ServerFixtureScope : IAsyncDisposable
    {
        public ServerFixture F { get; } = new();
        public ValueTask DisposeAsync() => F.DisposeAsync();
    }
}
