using System.Net;
using System.Diagnostics;
using ContentServer;

namespace ContentServer.Tests;

public sealed class FaultInjectionTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cs-faults-" + Guid.NewGuid().ToString("N"));
    private ContentServerHost host = null!;
    private static readonly byte[] Body = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 13 + 1)).ToArray();

    public async ValueTask InitializeAsync()
    {
        host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = dir, EnableCatalogue = false });
        foreach (var name in new[] { "a", "b" })
        {
            var f = Path.Combine(host.ModelFolder("m1"), "android", "n0");
            Directory.CreateDirectory(f);
            File.WriteAllBytes(Path.Combine(f, name), Body);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await host.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Url(string name) => host.ModelUrl("m1") + "/android/n0/" + name;

    private static HttpClient Client(double timeoutSeconds = 20) => new() { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };

    [Theory]
    [InlineData(FaultKind.NotFound, 404)]
    [InlineData(FaultKind.ServerError, 500)]
    public async Task StatusFaultsAnswerTheirStatusOnlyOnMatchingPaths(FaultKind kind, int status)
    {
        host.Faults.Add(kind, "**/n0/a");
        using var http = Client();
        using (var hit = await http.GetAsync(Url("a"))) Assert.Equal(status, (int)hit.StatusCode);
        Assert.Equal(Body, await http.GetByteArrayAsync(Url("b")));
        host.Faults.Clear();
        Assert.Equal(Body, await http.GetByteArrayAsync(Url("a")));
    }

    [Theory]
    [InlineData(503, "")]
    [InlineData(200, "{\"status\":\"ok\"")]
    [InlineData(401, "{\"status\":\"ERROR\"}")]
    public async Task ReplacedAnswersCarryTheGivenStatusAndBody(int status, string body)
    {
        host.Faults.Add(body == "" ? new FaultRule(FaultKind.Status) { PathPattern = "**/a", StatusCode = status } : FaultRule.ReplaceWith(body, "**/a", status));
        using var http = Client();
        using var resp = await http.GetAsync(Url("a"));
        Assert.Equal(status, (int)resp.StatusCode);
        Assert.Equal(body, await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ALimitedFaultFiresThatManyTimesThenServesNormally()
    {
        host.Faults.Add(FaultKind.ServerError, "**/a", times: 2);
        using var http = Client();
        var codes = new List<int>();
        for (int i = 0; i < 4; i++) { using var r = await http.GetAsync(Url("a")); codes.Add((int)r.StatusCode); }
        Assert.Equal(new[] { 500, 500, 200, 200 }, codes);
        Assert.Equal(2, host.Faults.InjectedCount(FaultKind.ServerError));
        Assert.Equal(4, host.RequestCount("**/a"));
    }

    [Fact]
    public async Task AStallOutlastsTheClientTimeout()
    {
        host.Faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = "**/a" });
        using var http = Client(1);
        var sw = Stopwatch.StartNew();
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => http.GetByteArrayAsync(Url("a")));
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(0.9));
    }

    [Fact]
    public async Task ATruncatedBodyFailsTheTransfer()
    {
        host.Faults.Add(new FaultRule(FaultKind.Truncate) { PathPattern = "**/a", TruncateAt = 0.3 });
        using var http = Client();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(Url("a")));
    }

    [Fact]
    public async Task ACorruptedBodyHasTheRightLengthAndDifferentBytesTheSameWayEachTime()
    {
        host.Faults.Add(new FaultRule(FaultKind.Corrupt) { PathPattern = "**/a", CorruptBytes = 8 });
        using var http = Client();
        using var resp = await http.GetAsync(Url("a"));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        var first = await resp.Content.ReadAsByteArrayAsync();
        Assert.Equal(Body.Length, first.Length);
        Assert.Equal(8, first.Zip(Body).Count(p => p.First != p.Second));
        Assert.Equal(first, await http.GetByteArrayAsync(Url("a")));
    }

    [Fact]
    public async Task ATrickleDeliversTheWholeBodySlowly()
    {
        host.Faults.Add(new FaultRule(FaultKind.Trickle) { PathPattern = "**/a", TrickleBytesPerSecond = 100_000 });
        using var http = Client();
        var sw = Stopwatch.StartNew();
        Assert.Equal(Body, await http.GetByteArrayAsync(Url("a")));
        Assert.True(sw.Elapsed >= TimeSpan.FromSeconds(0.35), sw.Elapsed.ToString());
    }

    [Fact]
    public async Task ASharedFaultHitsTheSameRequestsForTheSameSeed()
    {
        async Task<string> Run()
        {
            host.Faults.Clear();
            host.Faults.Seed = 42;
            host.Faults.Add(FaultKind.NotFound, "**/n0/*", share: 0.5);
            using var http = Client();
            var s = "";
            for (int i = 0; i < 40; i++) { using var r = await http.GetAsync(Url(i % 2 == 0 ? "a" : "b")); s += r.IsSuccessStatusCode ? '.' : 'x'; }
            return s;
        }
        var one = await Run();
        Assert.Equal(one, await Run());
        Assert.InRange(one.Count(c => c == 'x'), 8, 32);
    }
}
