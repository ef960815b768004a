/*
 * Starts two hosts on one PostgreSQL database and one data folder and passes a single sign-in back
 * and forth between them: begun on the first, completed on the second, exchanged for a token on
 * the first. The token is then tried on both and, after both have been disposed, on a third host
 * with the same options. Nothing is handed from host to host in the test's own code, so what
 * carries over must come from the shared storage.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ContentServer.Tests;

/// <summary>Two instances on one PostgreSQL catalogue: whatever one records, the other honours; a restart loses nothing.</summary>
public sealed class SharedCatalogueTests
{
    [Fact]
    public async Task ASignInBegunOnOneInstanceEndsOnAnotherAndItsTokenWorksOnBothAndAfterARestart()
    {
        var cluster = await PostgresCluster.Shared();
        if (cluster == null) Assert.Skip(PostgresCluster.UnavailableReason);
        // The fresh database and the new data folder keep users and sessions of other tests out.
        string db = await cluster.NewDatabase();
        string data = Path.Combine(Path.GetTempPath(), "cs-shared-" + Guid.NewGuid().ToString("N"));
        // Builds a new options object for each host, so what the hosts have in common is the
        // database address and the data folder.
        ContentServerOptions Options() => new() { DataDirectory = data, Database = db, PasswordHashIterations = 1000 };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            string token;
            await using (var a = await ContentServerHost.StartAsync(Options()))
            await using (var b = await ContentServerHost.StartAsync(Options()))
            {
                a.Store!.AddUser("both@example.com", ServerFixture.Password);
                // A client configured with one instance's secret must be accepted by the other, so
                // the two may not generate their own.
                Assert.Equal(a.ApiClientSecret, b.ApiClientSecret);
                var body = JsonSerializer.Serialize(new { client_id = a.ApiClientId, client_secret = a.ApiClientSecret, scope = new[] { "PROJECTS_USER_READ" } });
                using var login = JsonDocument.Parse(await (await http.PostAsync(a.BaseUrl + "/v1/TOLVANE/login", new StringContent(body, Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync());
                string temp = login.RootElement.GetProperty("session_temp").GetString()!, security = login.RootElement.GetProperty("security_id").GetString()!;
                // The password goes to b, although a issued the pending sign-in; b can find it
                // through the shared catalogue.
                using var form = await http.PostAsync($"{b.BaseUrl}/signin/{temp}", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "both@example.com", ["password"] = ServerFixture.Password }));
                Assert.Equal(HttpStatusCode.OK, form.StatusCode);
                using var id = JsonDocument.Parse(await http.GetStringAsync($"{a.BaseUrl}/v1/TOLVANE/login/{temp}?security_id={Uri.EscapeDataString(security)}"));
                token = id.RootElement.GetProperty("session_id").GetString()!;
                // The exchange works once, on whichever instance.
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"{b.BaseUrl}/v1/TOLVANE/login/{temp}?security_id={Uri.EscapeDataString(security)}")).StatusCode);
                foreach (var host in new[] { a, b }) Assert.Equal(HttpStatusCode.OK, (await Session(http, host, token)).StatusCode);
            }
            // Both earlier hosts are disposed by now, so a token kept in memory would be refused
            // here.
            await using var restarted = await ContentServerHost.StartAsync(Options());
            Assert.Equal(HttpStatusCode.OK, (await Session(http, restarted, token)).StatusCode);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Presents the token to one host's session route and returns the response, whose status tells
    /// whether that host honours it.
    /// </summary>
    private static async Task<HttpResponseMessage> Session(HttpClient http, ContentServerHost host, string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/v1/TOLVANE/session");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(req);
    }
}
