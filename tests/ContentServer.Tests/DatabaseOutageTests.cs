using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace ContentServer.Tests;

/// <summary>The shared catalogue database going away under a running instance, and coming back.</summary>
public sealed class DatabaseOutageTests
{
    [Fact]
    public async Task RequestsAnswer503WithARetryTimeWhileTheDatabaseIsGoneAndRecoverAfter()
    {
        var cluster = await PostgresCluster.Shared();
        if (cluster == null) Assert.Skip(PostgresCluster.UnavailableReason);
        string db = await cluster.NewDatabase();
        await using var relay = new TcpRelay(cluster.Port);
        string data = Path.Combine(Path.GetTempPath(), "cs-outage-" + Guid.NewGuid().ToString("N"));
        try
        {
            var relayed = db.Replace($":{cluster.Port}/", $":{relay.Port}/");
            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, Database = relayed, PasswordHashIterations = 1000 });
            var user = host.EnsureLocalUser("viewer@localhost");
            var model = host.Publish(MakeFolder(data), "P", "C", "M", user);
            string token = host.IssueSessionToken(user);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            async Task<HttpResponseMessage> Catalogue()
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, host.CatalogueModelUrl(model.ModelId));
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return await http.SendAsync(req);
            }
            Assert.Equal(HttpStatusCode.OK, (await Catalogue()).StatusCode);
            string bundleUrl = host.Store!.GetModel(model.ModelId)!.Folder;

            relay.Cut();
            var clock = Stopwatch.StartNew();
            using (var down = await Catalogue())
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(ContentServerHost.RetryAfterSeconds), down.Headers.RetryAfter!.Delta);
                Assert.Contains("\"status\":\"ERROR\"", await down.Content.ReadAsStringAsync());
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the 503 took " + clock.Elapsed);
            // Bundles need no database and keep flowing.
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(host.BaseUrl + "/models/" + bundleUrl + "/android/scnidx/scnidxbundle")).StatusCode);

            relay.Resume();
            HttpStatusCode status = 0;
            for (int i = 0; i < 20 && status != HttpStatusCode.OK; i++)
            {
                using var r = await Catalogue();
                status = r.StatusCode;
                if (status != HttpStatusCode.OK) await Task.Delay(250);
            }
            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string MakeFolder(string data)
    {
        string dir = Path.Combine(data + "-src", "m");
        Directory.CreateDirectory(Path.Combine(dir, "scnidx"));
        File.WriteAllBytes(Path.Combine(dir, "scnidx", "scnidxbundle"), new byte[100]);
        return dir;
    }
}
