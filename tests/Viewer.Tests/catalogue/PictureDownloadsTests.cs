/*
 * Runs PictureDownloads against a real content server or a FakeTransport, with the server fixture,
 * task host and log capture that its tests use. A fetch is started with a callback, frames are
 * then pumped until Running is 0, and only after that are the delivered sprite and the log
 * examined. Tests that swap the static WebRequest.Transport put the old one back in a finally
 * block. The second half starts its own server holding one sample project and one empty project,
 * points the global platform settings at it, and follows picture addresses from the API records to
 * finished sprites.
 */
using ContentServer;
using Engine;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>Picture downloads for tiles and the user's picture: against the real content server, or a fake transport where the test needs to see what was sent.</summary>
public class PictureDownloadsTests : CatalogueTestBase, IClassFixture<CatalogueServerFixture>
{
    public PictureDownloadsTests(CatalogueServerFixture fx) : base(fx) { }

    /// <summary>A PNG of the given size, served by the content server's model file route (no session needed there).</summary>
    private string Served(string name, byte[] bytes)
    {
        // The file goes into the tower's model folder on disk, and the returned address repeats
        // the same android/pictures path below the model URL, so the two must change together. The
        // folder belongs to the shared fixture, so callers pass different names to avoid
        // overwriting each other's pictures.
        string dir = Path.Combine(fx.Host.ModelFolder(fx.Tower.Id), "android", "pictures");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
        return fx.Host.ModelUrl(fx.Tower.Id) + "/android/pictures/" + name;
    }

    /// <summary>
    /// Fills the pixels with noise seeded from the size, so equal sizes hold equal pixels: 40 × 30
    /// uses seed 40 * 7919 + 30 = 316790. Noise keeps the encoded file close to its raw size, which
    /// for 1200 × 1200 is 5,760,000 bytes.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * 7919 + h).NextBytes(rgba);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public enum Source { OwnUserPicture, ProjectWithoutPicture, OtherUsersPicture, SmallPng, NotAPicture, TooManyBytes, TooWide, FileAddress, Relative, Ftp, Javascript, Credentials, Empty }

    /// <summary>
    /// An empty log text means two things. In a delivered row the text is not compared; in the row
    /// for an empty address it demands that no log line mentions "Picture".
    /// </summary>
    public static TheoryData<Source, bool, string> Outcomes => new()
    {
        // source, picture delivered, log line
        { Source.OwnUserPicture, true, "" },
        { Source.SmallPng, true, "" },
        { Source.ProjectWithoutPicture, false, "Picture download failed (HTTP 404)" },
        { Source.OtherUsersPicture, false, "Picture download failed (HTTP 404)" },
        { Source.NotAPicture, false, "not a PNG or JPEG picture" },
        { Source.TooManyBytes, false, "exceeds the limit" },
        { Source.TooWide, false, "not a PNG or JPEG picture of at most 2048" },
        { Source.FileAddress, false, "not an absolute http(s) address" },
        { Source.Relative, false, "not an absolute http(s) address" },
        { Source.Ftp, false, "not an absolute http(s) address" },
        { Source.Javascript, false, "not an absolute http(s) address" },
        { Source.Credentials, false, "not an absolute http(s) address" },
        { Source.Empty, false, "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Pictures_are_fetched_only_from_http_addresses_within_the_caps(Source source, bool delivered, string logged)
    {
        // The refused pictures each aim at one limit. TooWide is a single pixel over kMaxSide but
        // only two pixels high, so its file stays small and the side limit has to stop it, not the
        // byte limit. OtherUsersPicture adds 1000 to the signed-in user's id, which the table
        // expects to end in a 404.
        string url = source switch
        {
            Source.OwnUserPicture => fx.Host.UserPictureUrl(fx.User.Id),
            Source.ProjectWithoutPicture => fx.Host.ProjectPictureUrl(fx.Project.Id),
            Source.OtherUsersPicture => fx.Host.UserPictureUrl(fx.User.Id + 1000),
            Source.SmallPng => Served("small.png", Png(40, 30)),
            Source.NotAPicture => Served("fake.png", "<html>not a picture</html>"u8.ToArray()),
            // Random pixels barely compress: a 1200 × 1200 PNG is well over 4 MB.
            Source.TooManyBytes => Served("huge.png", Png(1200, 1200)),
            Source.TooWide => Served("wide.png", Png(PictureDownloads.kMaxSide + 1, 2)),
            Source.FileAddress => "file:///etc/passwd",
            Source.Relative => "/v1/TOLVANE/pictures/users/1",
            Source.Ftp => "ftp://127.0.0.1/picture.png",
            Source.Javascript => "javascript:alert(1)",
            Source.Credentials => "http://user:pw@127.0.0.1/picture.png",
            _ => "",
        };
        // Checks the test's own input: a file at or below the cap would not exercise the byte
        // limit.
        if (source == Source.TooManyBytes) Assert.True(new FileInfo(Path.Combine(fx.Host.ModelFolder(fx.Tower.Id), "android", "pictures", "huge.png")).Length > PictureDownloads.kMaxDownloadBytes);
        var downloads = new PictureDownloads(host);
        Sprite? got = null;
        int calls = 0;
        bool started = downloads.Fetch(url, s => { got = s; calls++; });
        // The wait ends when no download is running. The two extra frames let a late or repeated
        // callback still run, so that the call count below can catch it.
        Frames.RunUntil(() => downloads.Running == 0, 30);
        Frames.Run(2);

        Assert.Equal(delivered, got != null);
        // A failed fetch may either stay silent or call back once with null, as both leave the
        // sprite unset. Two calls fail the test in every row.
        Assert.True(calls <= 1);
        if (delivered)
        {
            Assert.True(started);
            // Delivered sprites must be centred on their pivot at 100 pixels per unit. The user's
            // own picture must also arrive as 256 × 256.
            Assert.Equal(new Vector2(0.5f, 0.5f), got!.pivot);
            Assert.Equal(100f, got.pixelsPerUnit);
            if (source == Source.OwnUserPicture) Assert.Equal((256, 256), (got.width, got.height));
        }
        else if (logged.Length > 0) Assert.True(log.Has(logged), "expected \"" + logged + "\" in:\n" + log.Text);
        // A record without a picture address is simply no picture.
        else Assert.DoesNotContain(log.Lines, l => l.Contains("Picture", StringComparison.Ordinal));
        // Applies to delivered and refused rows alike, since a failure line is a likely place for
        // request details to leak into.
        Assert.DoesNotContain(log.Lines, l => l.Contains(fx.Token, StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> TokenDestinations => new()
    {
        // picture address (the platform is http://127.0.0.1:{port}), token sent
        { "{platform}/v1/TOLVANE/pictures/users/1", true },
        { "{platform}/models/x/android/p.png", true },
        { "https://cdn.example/pictures/p.png", false },
        { "http://localhost:{port}/v1/TOLVANE/pictures/users/1", false },
        { "http://127.0.0.1:1/v1/TOLVANE/pictures/users/1", false },
        { "http://platform.example/p.png", false },
    };

    [Theory]
    [MemberData(nameof(TokenDestinations))]
    public void The_session_token_goes_only_to_the_platforms_own_host(string template, bool tokenSent)
    {
        // The server's port is known only at run time, so the rows carry placeholders that are
        // filled in here; rows without placeholders pass through unchanged.
        string url = template.Replace("{platform}", fx.Host.BaseUrl).Replace("{port}", fx.Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var png = Png(8, 8);
        // Every request is answered at once with a valid PNG, so the foreign hosts in the table
        // are not contacted and every row reaches delivery, whatever headers were sent.
        var transport = new FakeTransport { Auto = _ => new WebTransportResponse { StatusCode = 200, Body = png } };
        var saved = WebRequest.Transport;
        WebRequest.Transport = transport;
        try
        {
            var downloads = new PictureDownloads(host);
            Sprite? got = null;
            Assert.True(downloads.Fetch(url, s => got = s));
            Assert.True(Frames.RunUntil(() => got != null, 30));
            // Single also requires that one fetch sends exactly one request.
            var sent = transport.All.Single().Request;
            var auth = sent.Headers.Where(h => h.Key == "Authorization").Select(h => h.Value).ToArray();
            // Compares the full list of Authorization values, so a header sent twice fails as
            // surely as a missing one or one sent to a foreign host.
            Assert.Equal(tokenSent ? new[] { "Bearer " + fx.Token } : Array.Empty<string>(), auth);
            // Pictures may come from anywhere: withholding the token there is no warning.
            Assert.DoesNotContain(log.Lines, l => l.Contains("withheld", StringComparison.Ordinal));
        }
        finally { WebRequest.Transport = saved; }
    }

    /// <summary>
    /// The endings are all applied before the fake transport answers, and differ in how the
    /// receiver goes away: Close on the downloads object, a flag that Download is given as a
    /// delegate, or destruction of the object that hosts the task.
    /// </summary>
    public enum Ending { ClosedWhileDownloading, ClosedAfterArrival, OwnerDestroyed }

    [Theory]
    [InlineData(Ending.ClosedWhileDownloading)]
    [InlineData(Ending.ClosedAfterArrival)]
    [InlineData(Ending.OwnerDestroyed)]
    public void A_picture_arriving_after_its_dialog_closed_is_dropped(Ending ending)
    {
        var transport = new FakeTransport();
        var saved = WebRequest.Transport;
        WebRequest.Transport = transport;
        try
        {
            int delivered = 0;
            bool closed = false;
            var downloads = new PictureDownloads(host);
            // This case runs the static Download directly with its own closed check, so the
            // downloads object stays idle and its Running count is 0 throughout. The other two
            // cases go through Fetch.
            if (ending == Ending.ClosedAfterArrival)
                host.StartTask(PictureDownloads.Download(fx.Host.UserPictureUrl(fx.User.Id), _ => delivered++, () => closed));
            else
                Assert.True(downloads.Fetch(fx.Host.UserPictureUrl(fx.User.Id), _ => delivered++));
            // No automatic answer is set, so the request stays open until Ok is called. Waiting
            // for it to appear makes sure the ending strikes a download that is really under way.
            Assert.True(Frames.RunUntil(() => transport.All.Length == 1, 10));
            Frames.Run(2);
            switch (ending)
            {
                case Ending.ClosedWhileDownloading: downloads.Close(); break;
                case Ending.OwnerDestroyed: SceneObject.DestroyImmediate(host.sceneObject); break;
                case Ending.ClosedAfterArrival: closed = true; break;
            }
            transport.All[0].Ok(Png(16, 16));
            // Waits until the scene has no tasks left, because a delivery count of 0 proves
            // nothing while the task could still be about to call back.
            Assert.True(Frames.RunUntil(() => Scene.Current.Tasks.Count == 0, 10), "the download task ends");
            Frames.Run(3);

            Assert.Equal(0, delivered);
            Assert.Equal(0, downloads.Running);
            // Close is final: a later Fetch returns false instead of starting a new download.
            if (ending == Ending.ClosedWhileDownloading) Assert.False(downloads.Fetch(fx.Host.UserPictureUrl(fx.User.Id), _ => delivered++), "a closed owner starts nothing");
        }
        finally { WebRequest.Transport = saved; }
    }
}

/// <summary>A content server whose one user has the sample building, published as the embedded server does.</summary>
public sealed class SampleProjectServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each fixture its own folder, so parallel runs do not share a store.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "viewer-pics-" + Guid.NewGuid().ToString("N"));
    public ContentServerHost Host { get; private set; } = null!;
    public string Token { get; private set; } = "";
    public string SampleProjectId { get; private set; } = "";

    /// <summary>
    /// The order matters: the user must exist before the projects and the token that belong to it,
    /// and the model must be written to the android subfolder before Host.Publish is given the
    /// parent folder. The second project gets no model, which makes it the case without a picture.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        Host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = DataDir, PasswordHashIterations = 1000 });
        var user = Host.Store!.AddUser("ana@example.com", CatalogueServerFixture.Password, "Ana", "Arquitecta");
        string folder = Path.Combine(DataDir, "src", "sample");
        Publisher.ModelFolderWriter.Publish(Publisher.SampleBuildingGenerator.Generate(Publisher.SampleBuildingOptions.Small()), Path.Combine(folder, "android"));
        SampleProjectId = Host.Publish(folder, "Sample", "Sample", "Sample building", user).ProjectId;
        Host.Store.CreateProject("Empty", user.Id);
        Token = Host.IssueSessionToken(user);
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped before its data folder is deleted, and an IOException from the
        // deletion is ignored so that a leftover folder does not fail the run.
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The chain the project tiles and the signed-in panel use: records from the platform, then their pictures.</summary>
public sealed class PlatformPicturesTests : IClassFixture<SampleProjectServerFixture>, IDisposable
{
    private readonly SampleProjectServerFixture fx;
    private readonly LogCapture log = new();
    private readonly TaskHost host;

    /// <summary>
    /// The resets come first because they would wipe the addresses and token assigned after them.
    /// Both addresses must point at the fixture's server, or the requests would go elsewhere.
    /// </summary>
    public PlatformPicturesTests(SampleProjectServerFixture fx)
    {
        this.fx = fx;
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        PlatformSettings.ResetToDefaults();
        PlatformSettings.kApiBaseUrl = fx.Host.BaseUrl;
        PlatformSettings.kContentServerBaseUrl = fx.Host.ContentBaseUrl;
        GlobalEnvironment.tolvane_session_token = fx.Token;
        host = new SceneObject("pictures_test_host").AddComponent<TaskHost>();
    }

    public void Dispose()
    {
        log.Dispose();
        PlatformSettings.ResetToDefaults();
        GlobalEnvironment.ResetToDefaults();
        Application.ResetForTests();
    }

    [Fact]
    public void Project_and_user_records_give_pictures_the_downloader_fetches()
    {
        ProjectListResponse? projects = null;
        SessionInfoResponse? session = null;
        // Both requests run side by side and are awaited together. An error from either one fails
        // the test with its code and message.
        ViewerAPIRequest.ExecuteProjectListRequest(r => projects = r, (c, m) => Assert.Fail($"{c}: {m}"), host);
        ViewerAPIRequest.ExecuteSessionInfoRequest(r => session = r, (c, m) => Assert.Fail($"{c}: {m}"), host);
        Assert.True(Frames.RunUntil(() => projects != null && session != null, 30));
        Assert.Equal(2, projects!.records.Count);
        // The slash after the base address matters: without it, a base ending in port 4012 would
        // also accept an address on port 40123.
        Assert.All(projects.records, p => Assert.StartsWith(fx.Host.BaseUrl + "/", p.img));
        Assert.StartsWith(fx.Host.BaseUrl + "/", session!.record.img);

        var downloads = new PictureDownloads(host);
        var pictures = new Dictionary<string, Sprite>();
        // A key appears only if the callback ran, so comparing the keys further down also proves
        // that the failed fetch of the empty project did not call back.
        foreach (var p in projects.records) downloads.Fetch(p.img, s => pictures[p.id] = s);
        downloads.Fetch(session.record.img, s => pictures["user"] = s);
        Assert.True(Frames.RunUntil(() => downloads.Running == 0, 60));
        Frames.Run(2);

        // The sample building is drawn; the empty project has nothing to show and keeps the placeholder.
        Assert.Equal(new[] { fx.SampleProjectId, "user" }.Order(StringComparer.Ordinal), pictures.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((256, 256), (pictures[fx.SampleProjectId].width, pictures[fx.SampleProjectId].height));
        Assert.Equal((256, 256), (pictures["user"].width, pictures["user"].height));
        // Exactly one 404 is expected, for the empty project; a second would mean that another
        // picture failed or that the fetch was repeated.
        Assert.Equal(1, log.Count("Picture download failed (HTTP 404)"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(fx.Token, StringComparison.Ordinal));
    }
}
