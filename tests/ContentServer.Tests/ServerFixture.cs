using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using ContentServer.Store;

namespace ContentServer.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A real server on a loopback port with a temporary data folder; each test class gets its own. With
/// <see cref="Postgres"/> its catalogue is a fresh database of the shared test cluster instead of SQLite.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public ServerFixture() : this(false) { }

    public ServerFixture(bool postgres) { Postgres = postgres; }

    public bool Postgres { get; }

    /// <summary>The catalogue database address (null: SQLite in the data folder).</summary>
    public string? Database { get; private set; }

    /// <summary>Why this fixture has no server (PostgreSQL missing); tests then skip with it.</summary>
    public string? SkipReason { get; private set; }

    /// <summary>Skips the calling test when the fixture's database cannot run here.</summary>
    public void SkipIfUnavailable()
    {
        if (SkipReason != null) Assert.Skip(SkipReason);
    }

    public const string Password = "correct horse battery";
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "cs-test-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; } = new();
    public ContentServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public virtual async ValueTask InitializeAsync()
    {
        if (Postgres)
        {
            var cluster = await PostgresCluster.Shared();
            if (cluster == null) { SkipReason = PostgresCluster.UnavailableReason; return; }
            Database = await cluster.NewDatabase();
        }
        Host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = DataDir,
            Database = Database,
            Clock = Clock,
            PasswordHashIterations = 1000,
            SessionLifetime = TimeSpan.FromHours(1),
            PendingLoginLifetime = TimeSpan.FromMinutes(10),
        });
    }

    public virtual async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (Host != null) await Host.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public ContentStore Store => Host.Store!;

    /// <summary>A publisher-like model folder with an index and one mesh bundle, filled with bytes derived from <paramref name="seed"/>.</summary>
    public string MakeModelFolder(string name, int seed, int indexBytes = 3000)
    {
        string dir = Path.Combine(DataDir, "src", name);
        Directory.CreateDirectory(Path.Combine(dir, "android", "scnidx"));
        Directory.CreateDirectory(Path.Combine(dir, "android", "nodes"));
        File.WriteAllBytes(Path.Combine(dir, "android", "scnidx", "scnidxbundle"), Bytes(indexBytes, seed));
        File.WriteAllBytes(Path.Combine(dir, "android", "nodes", "cmesh_0"), Bytes(500, seed + 1));
        return dir;
    }

    public static byte[] Bytes(int n, int seed) { var b = new byte[n]; new Random(seed).NextBytes(b); return b; }

    public async Task<JsonElement> GetJson(string url, string? token, int expectStatus = 200)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var resp = await Http.SendAsync(req);
        Assert.Equal(expectStatus, (int)resp.StatusCode);
        Assert.Equal("application/json", resp.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static void AssertKeys(JsonElement e, params string[] keys)
        => Assert.Equal(keys, e.EnumerateObject().Select(p => p.Name).ToArray());
}
