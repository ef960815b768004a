/*
 * Checks the pictures the server returns for projects and users: drawn from a model, drawn as an
 * avatar, or stored by an upload. PictureFixture adds a sample building and a project without
 * models to the catalogue data, and the abstract test class runs the same tests on either store
 * through two sealed classes. Each of those shares one fixture among its tests, so whatever a test
 * stores stays visible to the others. AvatarTests needs no server and calls the avatar drawing
 * directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using ContentServer.Pictures;
using ContentServer.Store;
using Publisher;
using StbImageSharp;

namespace ContentServer.Tests;

/// <summary>The catalogue's users and models, plus a real building as the publisher writes it and a project without models.</summary>
public class PictureFixture : CatalogueFixture
{
    /// <summary>
    /// xUnit needs a fixture with a single public constructor, so the one that picks the store is
    /// protected and reached through the derived class.
    /// </summary>
    public PictureFixture() : this(false) { }

    protected PictureFixture(bool postgres) : base(postgres) { }

    /// <summary>
    /// Set only when the store is available; after a skipped start it is still null.
    /// </summary>
    public PublishedModel Sample = null!;
    public string EmptyProjectId = "";

    public override async ValueTask InitializeAsync()
    {
        await base.InitializeAsync();
        // The base call sets the reason and also provides the host, store and owner used below, so
        // it must run first.
        if (SkipReason != null) return;
        string sample = Path.Combine(DataDir, "src", "sample");
        // The writer fills the "android" subfolder, while Publish is given its parent.
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(new SampleBuildingOptions { Storeys = 3, RoomsX = 3, RoomsZ = 2 }), Path.Combine(sample, "android"));
        Sample = Host.Publish(sample, "Sample", "Sample", "Sample building", Owner);
        EmptyProjectId = Store.CreateProject("Empty", Owner.Id).Id;
    }

    /// <summary>
    /// Returns the status instead of throwing on errors, so refusals can be tested. The body is
    /// already read, but the response is handed over open for its headers and the caller must
    /// dispose it. The entity tag must keep its quotes to be parsed.
    /// </summary>
    public async Task<(HttpStatusCode Status, byte[] Body, HttpResponseMessage Response)> Get(string url, string? token, string? ifNoneMatch = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (ifNoneMatch != null) req.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Parse(ifNoneMatch));
        var resp = await Http.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsByteArrayAsync(), resp);
    }
}

public sealed class PostgresPictureFixture() : PictureFixture(true);

/// <summary>
/// IClassFixture makes xUnit start one server for the whole class rather than one per test.
/// </summary>
public sealed class PictureTests(PictureFixture f) : PictureTestsOn<PictureFixture>(f), IClassFixture<PictureFixture>;

public sealed class PostgresPictureTests(PostgresPictureFixture f) : PictureTestsOn<PostgresPictureFixture>(f), IClassFixture<PostgresPictureFixture>;

/// <summary>Pictures of projects and users served by the server, the same on either store.</summary>
public abstract class PictureTestsOn<TFixture> : OnEitherStore<TFixture> where TFixture : PictureFixture
{
    protected PictureTestsOn(TFixture f) : base(f) { }

    /// <summary>
    /// Forces four channels whatever the PNG holds, so all the pixel arithmetic here can step by 4.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        // Packs red, green and blue into one int and ignores alpha: (1, 2, 3) becomes 65536 + 512
        // + 3 = 66051.
        for (int i = 0; i < img.Data.Length; i += 4) set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
    }

    [Fact]
    public async Task The_project_list_and_the_session_record_point_at_pictures_on_this_server()
    {
        var list = await f.GetJson(f.Host.BaseUrl + "/v1/TOLVANE/projects?limit=0&sort_by=date_last_change&expand=owner", f.OwnerToken);
        var projects = list.GetProperty("records").EnumerateArray().ToList();
        // A superset check, since another test adds a project of the same owner to the shared
        // store.
        Assert.Superset(new HashSet<string> { f.Sample.ProjectId, f.Ready.ProjectId, f.EmptyProjectId }, projects.Select(p => p.GetProperty("id").GetString()!).ToHashSet());
        // The link is present even for the empty project, whose picture address answers 404.
        foreach (var p in projects)
            Assert.Equal(f.Host.ProjectPictureUrl(p.GetProperty("id").GetString()!), p.GetProperty("img").GetString());
        var session = await f.GetJson(f.Host.BaseUrl + "/v1/TOLVANE/session", f.OwnerToken);
        Assert.Equal(f.Host.UserPictureUrl(f.Owner.Id), session.GetProperty("record").GetProperty("img").GetString());
    }

    [Fact]
    public async Task The_sample_project_gets_a_drawn_building_that_is_cached_and_revalidated()
    {
        string url = f.Host.ProjectPictureUrl(f.Sample.ProjectId);
        var (status, png, resp) = await f.Get(url, f.OwnerToken);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("image/png", resp.Content.Headers.ContentType?.MediaType);
        // A picture needs a token, so shared caches must not keep it for other callers.
        Assert.Contains("private", resp.Headers.CacheControl!.ToString());
        var img = Decode(png);
        Assert.Equal((ProjectThumbnail.Size, ProjectThumbnail.Size), (img.Width, img.Height));
        // A building in shaded faces and drawn edges, not a flat fill.
        Assert.True(DistinctColours(img) > 50, "the picture shows a drawing");
        // Byte offset of the middle pixel: full rows above it, plus half a row, times 4. In a 4 by
        // 4 image that is (2 * 4 + 2) * 4 = 40.
        var centre = (img.Height / 2 * img.Width + img.Width / 2) * 4;
        var corner = 0;
        Assert.NotEqual(img.Data[corner..(corner + 3)], img.Data[centre..(centre + 3)]);
        // Set PICTURE_OUT to an existing folder to look at the picture; the test result does not
        // depend on it.
        if (Environment.GetEnvironmentVariable("PICTURE_OUT") is { Length: > 0 } outDir) File.WriteAllBytes(Path.Combine(outDir, "project-sample.png"), png);

        var again = await f.Get(url, f.OwnerToken);
        Assert.Equal(png, again.Body);
        string etag = resp.Headers.ETag!.Tag;
        // Sending the tag back must give 304, so an unchanged picture is not transferred again.
        var revalidated = await f.Get(url, f.OwnerToken, etag);
        Assert.Equal(HttpStatusCode.NotModified, revalidated.Status);
        resp.Dispose(); again.Response.Dispose(); revalidated.Response.Dispose();
    }

    public enum Who { NoToken, Stranger, Owner }

    /// <summary>
    /// A missing token gives 401, but a signed-in stranger gets the same 404 as for an unknown
    /// project, so the answer does not reveal that the project exists.
    /// </summary>
    public static TheoryData<string, Who, HttpStatusCode> Access => new()
    {
        { "sample", Who.NoToken, HttpStatusCode.Unauthorized },
        { "sample", Who.Stranger, HttpStatusCode.NotFound },
        { "unknown", Who.Owner, HttpStatusCode.NotFound },
        // No ready model with a readable index: nothing to draw, so the viewer keeps its placeholder.
        { "empty", Who.Owner, HttpStatusCode.NotFound },
        { "unreadable", Who.Owner, HttpStatusCode.NotFound },
        { "own-user", Who.Owner, HttpStatusCode.OK },
        { "own-user", Who.NoToken, HttpStatusCode.Unauthorized },
        { "other-user", Who.Owner, HttpStatusCode.NotFound },
        { "bad-user", Who.Owner, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Access))]
    public async Task Pictures_answer_only_their_members_and_owner(string what, Who who, HttpStatusCode expected)
    {
        // The default arm serves "bad-user", whose id is an encoded path step rather than a
        // number.
        string url = what switch
        {
            "sample" => f.Host.ProjectPictureUrl(f.Sample.ProjectId),
            "unknown" => f.Host.ProjectPictureUrl("no-such-project"),
            "empty" => f.Host.ProjectPictureUrl(f.EmptyProjectId),
            // Its one ready model's index is noise.
            "unreadable" => f.Host.ProjectPictureUrl(f.Ready.ProjectId),
            "own-user" => f.Host.UserPictureUrl(f.Owner.Id),
            "other-user" => f.Host.UserPictureUrl(f.Stranger.Id),
            _ => f.Host.BaseUrl + ContentServerHost.UserPicturePath + "..%2F1",
        };
        string? token = who switch { Who.NoToken => null, Who.Stranger => f.StrangerToken, _ => f.OwnerToken };
        var (status, body, resp) = await f.Get(url, token);
        resp.Dispose();
        Assert.Equal(expected, status);
        // Only the owner's own picture is expected to succeed, so the avatar size applies. This
        // holds because no test stores a picture for the owner.
        if (status == HttpStatusCode.OK) Assert.Equal((UserAvatar.Size, UserAvatar.Size), (Decode(body).Width, Decode(body).Height));
    }

    [Fact]
    public async Task A_stored_picture_replaces_the_drawn_one_and_bad_uploads_are_refused()
    {
        // A project of its own, so the shared sample keeps its drawn picture for the other tests.
        var project = f.Store.CreateProject("Stored", f.Owner.Id);
        var stored = PictureBytes(64, 48);
        f.Host.SetPicture(ContentStore.PictureOwner.Project, project.Id, stored);
        var (status, body, resp) = await f.Get(f.Host.ProjectPictureUrl(project.Id), f.OwnerToken);
        Assert.Equal(HttpStatusCode.OK, status);
        // A stored picture comes back byte for byte, not re-encoded.
        Assert.Equal(stored, body);
        Assert.Equal("image/png", resp.Content.Headers.ContentType?.MediaType);
        resp.Dispose();
        var face = PictureBytes(32, 32);
        // Users have numeric ids but pictures are keyed by text, hence the invariant formatting.
        // The stranger is used because the access test expects the owner's avatar to be drawn.
        f.Host.SetPicture(ContentStore.PictureOwner.User, f.Stranger.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), face);
        var own = await f.Get(f.Host.UserPictureUrl(f.Stranger.Id), f.StrangerToken);
        own.Response.Dispose();
        Assert.Equal(face, own.Body);

        // In order: empty, a GIF signature, a PNG one pixel too wide, a PNG cut in half that still
        // starts correctly, and a buffer one byte over the limit.
        foreach (var bad in new[] { Array.Empty<byte>(), "GIF89a"u8.ToArray(), PictureBytes(ContentServerHost.MaxPictureSide + 1, 1), Truncated(stored), new byte[ContentServerHost.MaxPictureBytes + 1] })
            Assert.Throws<InvalidDataException>(() => f.Host.SetPicture(ContentStore.PictureOwner.Project, project.Id, bad));
        // The stored one is untouched by the refused uploads.
        Assert.Equal(stored, f.Store.GetPicture(ContentStore.PictureOwner.Project, project.Id)!.Data);
        // True means that there was a picture to remove.
        Assert.True(f.Store.RemovePicture(ContentStore.PictureOwner.Project, project.Id));
    }

    private static byte[] Truncated(byte[] png) => png[..(png.Length / 2)];

    /// <summary>
    /// Builds a valid PNG whose pixels depend only on the size, so equal calls can be compared. The
    /// pattern wraps at 256: byte 37 is 259, stored as 3. The migration test uses it too.
    /// </summary>
    internal static byte[] PictureBytes(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

public sealed class AvatarTests
{
    [Theory]
    [InlineData("Olga", "Owner", "o@x", "OO")]
    [InlineData("émile", "Zola", "e@x", "EZ")]
    [InlineData("", "", "vera@example.com", "V")]
    [InlineData("Вера", "Иванова", "", "")]
    [InlineData("李", "", "li@example.com", "")]
    [InlineData("  anna  maria ", "", "", "A")]
    public void Initials_are_the_drawable_first_letters(string name, string lastname, string email, string expected)
        => Assert.Equal(expected, UserAvatar.Initials(name, lastname, email));

    [Fact]
    public void Avatars_are_square_pictures_with_a_figure_even_without_drawable_initials()
    {
        // The second name yields no initials, so its picture must get its white pixels from
        // something else.
        foreach (var (name, last) in new[] { ("Olga", "Owner"), ("Вера", "Иванова") })
        {
            var png = UserAvatar.Render(3, name, last, "");
            if (Environment.GetEnvironmentVariable("PICTURE_OUT") is { Length: > 0 } outDir) File.WriteAllBytes(Path.Combine(outDir, "avatar-" + name + ".png"), png);
            var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((UserAvatar.Size, UserAvatar.Size), (img.Width, img.Height));
            int white = 0;
            for (int i = 0; i < img.Data.Length; i += 4) if (img.Data[i] > 225 && img.Data[i + 1] > 225 && img.Data[i + 2] > 225) white++;
            // Near-white pixels must cover between 2% and 50% of the square, which rules out both
            // a blank background and a washed-out picture. At 100 by 100 that is 200 to 5000
            // pixels.
            Assert.InRange(white, img.Width * img.Height / 50, img.Width * img.Height / 2);
        }
    }
}
