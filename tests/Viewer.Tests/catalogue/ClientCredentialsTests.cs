/*
 * Covers where the viewer's API client id and secret come from. One test starts the embedded
 * server twice on the same cache folder, checks the stored pair and signs in with it over HTTP.
 * The other loads a settings file that names a different server, first without and then with
 * credentials. Both work on static PlatformSettings, so these are reset before and after each
 * test.
 */
using System.Text;
using System.Text.Json;

namespace Viewer.Tests.Catalogue;

/// <summary>No built-in client secret: the embedded server makes its own pair, another server needs one configured.</summary>
public class ClientCredentialsTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; each test brings the folder into being itself.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "viewer-credentials-" + Guid.NewGuid().ToString("N"));

    public ClientCredentialsTests() => PlatformSettings.ResetToDefaults();

    public void Dispose()
    {
        PlatformSettings.ResetToDefaults();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_embedded_server_generates_its_pair_once_keeps_it_owner_only_and_hands_it_to_the_viewer()
    {
        Assert.Equal("", PlatformSettings.kApiClientSecret);
        string id;
        // The block disposes the first server before the second start, so the id compared at the
        // end can only have come from the cache folder.
        await using (var server = await EmbeddedContentServer.StartAsync(cache))
        {
            // Writes the server's address and pair into PlatformSettings, which the request below
            // reads.
            server.ConfigureViewerFor(server.EnsureSample());
            Assert.Equal(server.Host.ApiClientId, PlatformSettings.kApiClientId);
            Assert.Equal(server.Host.ApiClientSecret, PlatformSettings.kApiClientSecret);
            Assert.True(PlatformSettings.kApiClientSecret.Length >= 32);
            id = PlatformSettings.kApiClientId;

            // The viewer's sign-in request with that pair is accepted.
            using var http = new HttpClient();
            var body = PlatformJson.Serialize(new LoginRequest(PlatformSettings.kApiClientId, PlatformSettings.kApiClientSecret));
            using var resp = await http.PostAsync(PlatformSettings.kApiBaseUrl + "/v1/TOLVANE/login", new StringContent(body, Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
            Assert.Equal("OK", JsonDocument.Parse(await resp.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement.GetProperty("status").GetString());
        }
        string file = Path.Combine(cache, "server", ContentServer.ClientCredentials.FileName);
        // Exact equality: any group or other permission bit fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await using var again = await EmbeddedContentServer.StartAsync(cache);
        Assert.Equal(id, again.Host.ApiClientId);
    }

    [Fact]
    public void A_viewer_pointed_at_another_server_without_credentials_says_so()
    {
        var lines = new List<string>();
        // The lock guards the list in case lines are logged from several threads.
        void Capture(Engine.LogLevel _, string l) { lock (lines) lines.Add(l); }
        string settings = Path.Combine(cache, "platform.json");
        Directory.CreateDirectory(cache);
        File.WriteAllText(settings, "{\"api_base_url\":\"https://platform.example.com\"}");
        Engine.Log.LineWritten += Capture;
        // LineWritten is static, so the handler is removed even when Load throws; otherwise it
        // would go on collecting lines from later tests.
        try { PlatformSettings.Load(settings); }
        finally { Engine.Log.LineWritten -= Capture; }
        // Exactly one warning is expected, and it must name the server, the settings key and the
        // environment variable that would supply the secret.
        var line = Assert.Single(lines, l => l.Contains("No client credentials"));
        Assert.Contains("https://platform.example.com", line);
        Assert.Contains("api_client_secret", line);
        Assert.Contains("VIEWER_API_CLIENT_SECRET", line);

        File.WriteAllText(settings, "{\"api_base_url\":\"https://platform.example.com\",\"api_client_id\":\"9:ID\",\"api_client_secret\":\"9:S\"}");
        PlatformSettings.Load(settings);
        Assert.Null(PlatformSettings.MissingCredentials());
    }
}
