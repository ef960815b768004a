/*
 * Builds a schema 1 data folder by hand, starts the current host on it and checks that the old
 * model is still served. The single test is one long sequence on one folder: seed files and
 * database, loosen the file modes, start the host, read the model, set a picture, then publish
 * twice. Each stage relies on the state left by the one before, so the order of steps matters.
 * Dispose removes the data folder afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;

namespace ContentServer.Tests;

/// <summary>A data folder written by the first release (schema 1, model folders named by their id) keeps working.</summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// A fresh name per run, so nothing is left over from an earlier one. The publishing source
    /// later uses this path with "-src" added.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "cs-migrate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Disposed connections stay open in the pool and would keep a handle on content.db, so
        // they are closed before the folder goes.
        SqliteConnection.ClearAllPools();
        // A folder that was never created also ends up here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task AFirstReleaseDatabaseIsMigratedAndItsModelsStayServedUntilRepublished()
    {
        Directory.CreateDirectory(Path.Combine(data, "models", "oldmodel", "android", "scnidx"));
        // The arguments 700 and 1 are repeated in the download check below, which expects the same
        // bytes back. The models row also records 700 as the asset size.
        File.WriteAllBytes(Path.Combine(data, "models", "oldmodel", "android", "scnidx", "scnidxbundle"), ServerFixture.Bytes(700, 1));
        // The block ends before the host starts, so the seeding connection is finished with the
        // file by then.
        using (var c = new SqliteConnection("Data Source=" + Path.Combine(data, "content.db")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The first release's schema and records, as its servers wrote them.
            cmd.CommandText = """
                CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                INSERT INTO meta VALUES ('schema_version', '1');
                CREATE TABLE users (id INTEGER PRIMARY KEY AUTOINCREMENT, email TEXT NOT NULL UNIQUE COLLATE NOCASE, name TEXT NOT NULL DEFAULT '', lastname TEXT NOT NULL DEFAULT '',
                    img TEXT NOT NULL DEFAULT '', country TEXT NOT NULL DEFAULT '', lang TEXT NOT NULL DEFAULT '', pw_salt BLOB NOT NULL, pw_hash BLOB NOT NULL, pw_iterations INTEGER NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE sessions (token_digest TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE, created INTEGER NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE pending_logins (temp_digest TEXT PRIMARY KEY, security_digest TEXT NOT NULL, user_id INTEGER REFERENCES users(id) ON DELETE CASCADE,
                    failed_attempts INTEGER NOT NULL DEFAULT 0, created INTEGER NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE projects (id TEXT PRIMARY KEY, name TEXT NOT NULL, img TEXT NOT NULL DEFAULT '', owner_id INTEGER REFERENCES users(id) ON DELETE SET NULL,
                    date_created INTEGER NOT NULL, date_last_change INTEGER NOT NULL);
                CREATE TABLE project_members (project_id TEXT NOT NULL REFERENCES projects(id) ON DELETE CASCADE, user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE, PRIMARY KEY (project_id, user_id));
                CREATE TABLE collaborations (id TEXT PRIMARY KEY, project_id TEXT NOT NULL REFERENCES projects(id) ON DELETE CASCADE, name TEXT NOT NULL, is_template INTEGER NOT NULL DEFAULT 0, position INTEGER NOT NULL);
                CREATE TABLE models (id TEXT PRIMARY KEY, collaboration_id TEXT NOT NULL REFERENCES collaborations(id) ON DELETE CASCADE, name TEXT NOT NULL, status TEXT NOT NULL,
                    asset_size REAL NOT NULL DEFAULT 0, enabled INTEGER NOT NULL DEFAULT 1, transparent INTEGER NOT NULL DEFAULT 0, position INTEGER NOT NULL, date_changed INTEGER NOT NULL);
                INSERT INTO projects VALUES ('p1', 'Harbour', '', NULL, 1, 1);
                INSERT INTO collaborations VALUES ('c1', 'p1', 'Main', 0, 0);
                INSERT INTO models VALUES ('oldmodel', 'c1', 'Tower', 'ready', 700, 1, 0, 0, 1);
                """;
            cmd.ExecuteNonQuery();
        }
        // Starts from modes wider than the host should leave: 110 100 100 is rw-r--r-- for the
        // database, and 111 101 101 is rwxr-xr-x for the folder. Without this, the two mode checks
        // after start-up could pass without the host changing anything.
        File.SetUnixFileMode(Path.Combine(data, "content.db"), (UnixFileMode)0b110_100_100);
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);

        // Starting the host performs the migration; nothing else in the test triggers it. The low
        // iteration count keeps password hashing quick.
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, PasswordHashIterations = 1000 });
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "content.db")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        var user = host.EnsureLocalUser("viewer@localhost");
        // The seeded project has a NULL owner, so membership is what links this user to it.
        host.Store!.AddMember("p1", user.Id);
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, host.CatalogueModelUrl("oldmodel"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", host.IssueSessionToken(user));
        using var resp = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        // Before any republish, the catalogue must still point at the folder named by the id.
        Assert.Contains($"\"url\":\"{host.BaseUrl}/models/oldmodel\"", await resp.Content.ReadAsStringAsync());
        // The token was set on the catalogue request alone, so this download goes out without one.
        Assert.Equal(ServerFixture.Bytes(700, 1), await http.GetByteArrayAsync(host.ModelUrl("oldmodel") + "/android/scnidx/scnidxbundle"));

        // Pictures came with a later schema: the old project has none stored and its index draws nothing, until one is set.
        async Task<HttpStatusCode> PictureStatus()
        {
            // A request message can be sent only once, so each call builds a new one and borrows
            // the token header.
            using var pic = new HttpRequestMessage(HttpMethod.Get, host.ProjectPictureUrl("p1"));
            pic.Headers.Authorization = req.Headers.Authorization;
            using var answer = await http.SendAsync(pic);
            return answer.StatusCode;
        }
        Assert.Equal(HttpStatusCode.NotFound, await PictureStatus());
        host.SetPicture(ContentServer.Store.ContentStore.PictureOwner.Project, "p1", PictureTestsOn<PictureFixture>.PictureBytes(4, 4));
        Assert.Equal(HttpStatusCode.OK, await PictureStatus());

        // Republished: a hashed folder beside the old one, which stays for viewers still on it until the next version.
        string src = Path.Combine(data + "-src", "Tower");
        Directory.CreateDirectory(Path.Combine(src, "scnidx"));
        File.WriteAllBytes(Path.Combine(src, "scnidx", "scnidxbundle"), ServerFixture.Bytes(800, 2));
        // Project, collaboration and model names repeat the seeded rows, so this updates the
        // existing model and its id stays "oldmodel".
        var m = host.Publish(src, "Harbour", "Main", "Tower", user);
        Assert.Equal("oldmodel", m.ModelId);
        // The id is unchanged but the address is not: viewers asking from now on are sent to the
        // new folder.
        Assert.NotEqual(host.BaseUrl + "/models/oldmodel", host.ModelUrl("oldmodel"));
        Assert.True(Directory.Exists(Path.Combine(data, "models", "oldmodel")));
        // Different bytes make the next publish a real new version. That second publish is what
        // removes the old folder, so a replaced version survives exactly one republish here.
        File.WriteAllBytes(Path.Combine(src, "scnidx", "scnidxbundle"), ServerFixture.Bytes(800, 3));
        host.Publish(src, "Harbour", "Main", "Tower", user);
        Assert.False(Directory.Exists(Path.Combine(data, "models", "oldmodel")));
        // The source folder lies beside the data folder, not inside it, so Dispose does not cover
        // it.
        try { Directory.Delete(data + "-src", true); } catch (IOException) { }
    }
}
