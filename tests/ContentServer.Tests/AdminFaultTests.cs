using System.Net;
using System.Net.Sockets;

namespace ContentServer.Tests;

/// <summary>What the command line and a new data folder do with bad settings and hostile surroundings.</summary>
public sealed class AdminFaultTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "cs-admin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void APortInUseIsOneClearLineAndExitOne()
    {
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            int port = ((IPEndPoint)busy.LocalEndpoint).Port;
            var (code, _, err) = Cli.Run("--data", data, "--port", port.ToString());
            Assert.Equal(1, code);
            Cli.AssertOneLineError(err, "already in use", port.ToString());
        }
        finally { busy.Stop(); }
    }

    [Theory]
    [InlineData("--db")]
    [InlineData("env")]
    public void AnUnreachableDatabaseAtStartNamesTheSettingAndExitsNonZero(string how)
    {
        string url = $"postgres://someone:hunter2secret@127.0.0.1:{PostgresCluster.FreePort()}/catalogue";
        var (code, _, err) = how == "env"
            ? Cli.Run(new Dictionary<string, string> { [ContentServerOptions.DatabaseEnvironmentVariable] = url }, "--data", data, "--port", "0")
            : Cli.Run("--data", data, "--port", "0", "--db", url);
        Assert.Equal(1, code);
        Cli.AssertOneLineError(err, "--db", ContentServerOptions.DatabaseEnvironmentVariable, "127.0.0.1");
        Assert.DoesNotContain("hunter2secret", err);
    }

    [Theory]
    [InlineData("not-an-address", false)]
    [InlineData("a@b@c.example", false)]
    [InlineData("two words@example.com", false)]
    [InlineData("<script>@example.com", false)]
    [InlineData("me@", false)]
    [InlineData("@example.com", false)]
    [InlineData("me@exa_mple.com", false)]
    [InlineData("me@-example.com", false)]
    [InlineData("me@example.com", true)]
    [InlineData("first.last+tag@sub.example.org", true)]
    public void AddUserTakesOnlyAnEmailAddress(string email, bool ok)
    {
        var (code, _, err) = Cli.Run(new Dictionary<string, string> { ["CONTENTSERVER_PASSWORD"] = ServerFixture.Password }, "add-user", "--data", data, "--email", email);
        if (ok) Assert.Equal(0, code);
        else
        {
            Assert.Equal(1, code);
            Cli.AssertOneLineError(err, "e-mail");
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task TheDataFolderDatabaseAndCredentialsAreTheOwnersOnly()
    {
        string? first;
        await using (var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, PasswordHashIterations = 1000 }))
        {
            host.EnsureLocalUser("viewer@localhost");
            first = host.ApiClientSecret;
            Assert.False(string.IsNullOrEmpty(host.ApiClientId));
            Assert.True(first.Length >= 32);
        }
        const UnixFileMode group = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                 | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(data) & group);
        foreach (var f in new[] { "content.db", ClientCredentials.FileName }.Concat(Directory.GetFiles(data, "content.db-*").Select(Path.GetFileName)))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, f!)));

        // The pair is kept: a restart (or another instance on the folder) accepts the same client.
        await using var again = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, PasswordHashIterations = 1000 });
        Assert.Equal(first, again.ApiClientSecret);
    }

    [Fact]
    public void ListShowsTheWholeModelSizeBesideTheIndexSize()
    {
        string src = Path.Combine(data + "-src", "Hall");
        Directory.CreateDirectory(Path.Combine(src, "scnidx"));
        Directory.CreateDirectory(Path.Combine(src, "nodes"));
        File.WriteAllBytes(Path.Combine(src, "scnidx", "scnidxbundle"), new byte[1000]);
        File.WriteAllBytes(Path.Combine(src, "nodes", "node_0.bundle"), new byte[50_000]);
        try
        {
            Assert.Equal(0, Cli.Run("publish", "--data", data, "--project", "Site", "--collaboration", "Main", src).Code);
            var (code, output, _) = Cli.Run("list", "--data", data);
            Assert.Equal(0, code);
            Assert.Contains("51000 bytes in 2 files (index 1000 bytes)", output);
        }
        finally { try { Directory.Delete(data + "-src", true); } catch (IOException) { } }
    }
}
