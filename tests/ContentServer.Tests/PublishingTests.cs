/*
 * Publishes small generated model folders to a real server and checks the version folders, the
 * catalogue entry and the HTTP answers that result. The publishing tests live in an abstract base
 * that runs once on SQLite and once on PostgreSQL; the caching tests use SQLite alone. The fixture
 * must be initialized before its Store or Host is touched. Bundle contents come from a seed, so a
 * test can rebuild the expected bytes and tell from them which publication is being served.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentServer.Store;

namespace ContentServer.Tests;

/// <summary>
/// Runs the inherited tests with the catalogue in SQLite; the sibling class runs the same ones on
/// PostgreSQL, so both backends are held to the same rules.
/// </summary>
public sealed class PublishingTests() : PublishingTestsOn(false);

public sealed class PostgresPublishingTests() : PublishingTestsOn(true);

/// <summary>Versions of a model: written beside the old one, switched in one step, one winner when two publish at once.</summary>
public abstract class PublishingTestsOn(bool postgres) : IAsyncLifetime
{
    private readonly ServerFixture f = new(postgres);
    private UserInfo owner = null!;

    public async ValueTask InitializeAsync()
    {
        await f.InitializeAsync();
        // Without PostgreSQL the fixture returns before it has a Host, so the skip has to come
        // before the first use of Store, which reads through Host.
        f.SkipIfUnavailable();
        owner = f.Store.AddUser("pub@example.com", ServerFixture.Password);
    }

    public ValueTask DisposeAsync() => f.DisposeAsync();

    /// <summary>
    /// Finds a model's version folders by the model id at the start of their names. Marker files
    /// beside them are not counted, because GetDirectories returns directories alone.
    /// </summary>
    private string[] FoldersOf(string modelId) => Directory.GetDirectories(f.Host.ModelsDirectory).Select(Path.GetFileName).Where(n => n!.StartsWith(modelId, StringComparison.Ordinal)).ToArray()!;

    [Fact]
    public async Task ConcurrentPublishesOfOneModelHaveOneWinnerAndTheOtherAClearConflict()
    {
        // Published before the hook is set, so this call is not counted and the model stands at
        // version 1 when the race begins.
        var first = f.Host.Publish(f.MakeModelFolder("v1", 1), "P", "C", "Tower", owner);
        string oldUrl = f.Host.ModelUrl(first.ModelId);

        // A copies its files, then waits while B publishes completely; A's switch then finds the model moved on.
        var bDone = new ManualResetEventSlim();
        int calls = 0;
        // The first caller to get here is A, which blocks; B raises the count to 2 and passes
        // straight through. The timeout keeps A from hanging for good if B throws and the event is
        // never set.
        f.Host.Importer!.AfterCopy = _ => { if (Interlocked.Increment(ref calls) == 1) bDone.Wait(TimeSpan.FromSeconds(30)); };
        // Publish is synchronous and will block inside the hook, so A needs a thread of its own.
        var a = Task.Run(() => f.Host.Publish(f.MakeModelFolder("a", 2, 2000), "P", "C", "Tower", owner));
        while (Volatile.Read(ref calls) == 0) await Task.Delay(5);
        // Starts once the count shows A inside the hook. Started earlier, B might reach the hook
        // first and become the one that waits.
        var b = f.Host.Publish(f.MakeModelFolder("b", 3, 2500), "P", "C", "Tower", owner);
        bDone.Set();
        var e = await Assert.ThrowsAsync<PublishConflictException>(() => a);
        Assert.Contains("Tower", e.Message);
        Assert.Contains("published by someone else", e.Message);
        f.Host.Importer.AfterCopy = null;

        // B's files, whole, under the catalogue's address; A left nothing behind; the old version is still readable.
        Assert.Equal(first.ModelId, b.ModelId);
        var model = f.Store.GetModel(b.ModelId)!;
        // Version 2 is B's: A's failed switch did not advance the number. The size is that of the
        // index, 2500 bytes, without the 500 bytes of the mesh bundle.
        Assert.Equal(("ready", 2L, 2500.0), (model.Status, model.Version, model.AssetSize));
        Assert.Equal(ServerFixture.Bytes(2500, 3), await f.Http.GetByteArrayAsync(f.Host.ModelUrl(b.ModelId) + "/android/scnidx/scnidxbundle"));
        Assert.Equal(ServerFixture.Bytes(3000, 1), await f.Http.GetByteArrayAsync(oldUrl + "/android/scnidx/scnidxbundle"));
        // The two are version 1 and B's version; a leftover copy of A's would make three.
        Assert.Equal(2, FoldersOf(b.ModelId).Length);
    }

    [Fact]
    public async Task ANewVersionIsWrittenBesideTheOldAndOlderOnesGo()
    {
        var m = f.Host.Publish(f.MakeModelFolder("r1", 11), "P", "C", "Hall", owner);
        // ModelUrl gives the address of the current version, so the old one has to be kept before
        // the next publication moves it.
        string url1 = f.Host.ModelUrl(m.ModelId);
        f.Host.Publish(f.MakeModelFolder("r2", 12), "P", "C", "Hall", owner);
        string url2 = f.Host.ModelUrl(m.ModelId);
        Assert.NotEqual(url1, url2);
        // A viewer that began on version 1 reads it to the end.
        Assert.Equal(ServerFixture.Bytes(3000, 11), await f.Http.GetByteArrayAsync(url1 + "/android/scnidx/scnidxbundle"));
        // The third version pushes out the first: the current folder and the one before it are
        // kept, here r2 and r3.
        f.Host.Publish(f.MakeModelFolder("r3", 13), "P", "C", "Hall", owner);
        using var gone = await f.Http.GetAsync(url1 + "/android/scnidx/scnidxbundle");
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        Assert.Equal(2, FoldersOf(m.ModelId).Length);
        // The same content again keeps its folder and address.
        string url3 = f.Host.ModelUrl(m.ModelId);
        // The same name and seed rewrite the source with identical bytes, so the content is
        // unchanged although the files were written again.
        f.Host.Publish(f.MakeModelFolder("r3", 13), "P", "C", "Hall", owner);
        Assert.Equal(url3, f.Host.ModelUrl(m.ModelId));
    }

    [Fact]
    public void AFolderAnotherPublicationHasPutInPlaceOutlivesTheCleanUpUntilItsMarkerGoes()
    {
        var m = f.Host.Publish(f.MakeModelFolder("p1", 21), "P", "C", "Depot", owner);
        // A later publication's folder, in place, its switch still to come.
        string theirs = Path.Combine(f.Host.ModelsDirectory, ModelImporter.VersionFolder(m.ModelId, new string('a', 64)));
        Directory.CreateDirectory(theirs);
        // The marker is an empty file beside the folder, named by adding the suffix to the
        // folder's path; its presence is what counts.
        File.WriteAllBytes(theirs + ModelImporter.PendingSuffix, []);
        f.Host.Publish(f.MakeModelFolder("p2", 22), "P", "C", "Depot", owner);
        // Two publications are needed to show the protection, since a version superseded twice is
        // normally removed; p1 goes while the marked folder stays.
        f.Host.Publish(f.MakeModelFolder("p3", 23), "P", "C", "Depot", owner);
        Assert.True(Directory.Exists(theirs));
        // Abandoned: the next clean-up takes it.
        File.Delete(theirs + ModelImporter.PendingSuffix);
        // Deleting the marker removes nothing by itself. Clean-up runs as part of a publication,
        // so another one is needed, after which p3 and p4 remain.
        f.Host.Publish(f.MakeModelFolder("p4", 24), "P", "C", "Depot", owner);
        Assert.False(Directory.Exists(theirs));
        Assert.Equal(2, FoldersOf(m.ModelId).Length);
    }

    [Fact]
    public async Task PublishesOfNewModelsAtOnceMakeOneProjectCollaborationAndModel()
    {
        // ToArray writes the six source folders here, one after another, so the tasks below
        // compete over publishing and not over making their input.
        var folders = Enumerable.Range(0, 6).Select(i => f.MakeModelFolder("n" + i, 40 + i)).ToArray();
        var results = await Task.WhenAll(folders.Select(dir => Task.Run(() =>
        {
            // Losing the race is an allowed outcome and becomes null; another kind of exception
            // still fails the test through WhenAll.
            try { return f.Host.Publish(dir, "Fresh", "New", "Annex", owner); }
            catch (PublishConflictException) { return null; }
        })));
        // The publications that succeeded must agree on one project, collaboration and model.
        // Single also fails on an empty sequence, so at least one has to succeed.
        Assert.Single(results.Where(r => r != null).Select(r => (r!.ProjectId, r.CollaborationId, r.ModelId)).Distinct());
        var project = Assert.Single(f.Store.ListProjects(), p => p.Name == "Fresh");
        var collab = Assert.Single(f.Store.CollaborationsOfProject(project.Id));
        var model = Assert.Single(f.Store.ModelsOfCollaboration(collab.Id));
        Assert.Equal("ready", model.Status);
        // Despite its name this is a position in results, not a content seed. ModelUrl looks up
        // the current version, so the successful results share one address and the first of them
        // matches.
        int seed = Array.IndexOf(results.Select(r => r == null ? null : f.Host.ModelUrl(r.ModelId)).ToArray(), f.Host.ModelUrl(model.Id));
        Assert.True(seed >= 0);
        var index = await f.Http.GetByteArrayAsync(f.Host.ModelUrl(model.Id) + "/android/scnidx/scnidxbundle");
        // Which publication wins is left open, so seeds 40 to 45 are tried in turn; the served
        // index must equal one of them in full, not a mixture.
        Assert.Contains(Enumerable.Range(0, 6), i => ServerFixture.Bytes(3000, 40 + i).AsSpan().SequenceEqual(index));
    }
}

/// <summary>Bundle files as caches and resuming clients see them.</summary>
public sealed class BundleCachingTests : IAsyncLifetime
{
    private readonly ServerFixture f = new();
    private string url = "";

    public async ValueTask InitializeAsync()
    {
        await f.InitializeAsync();
        var m = f.Host.Publish(f.MakeModelFolder("c", 5, 10_000), "P", "C", "Cached");
        // Holds the address of the version just published; the caching test asks for this same
        // file four times.
        url = f.Host.ModelUrl(m.ModelId) + "/android/scnidx/scnidxbundle";
    }

    public ValueTask DisposeAsync() => f.DisposeAsync();

    [Fact]
    public async Task VersionedFilesAreImmutableWithStrongTagsConditionalRequestsAndRanges()
    {
        using var full = await f.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal("public, max-age=31536000, immutable", full.Headers.CacheControl!.ToString());
        var tag = full.Headers.ETag!;
        // If-Range compares tags strongly, so a weak tag could not be used to resume a download
        // below.
        Assert.False(tag.IsWeak);
        Assert.Equal("bytes", full.Headers.AcceptRanges.Single());

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await f.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var part = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of a byte range are inclusive: 100 to 199 is 100 bytes, which matches the
        // slice of length 100 starting at offset 100.
        part.Headers.Range = new RangeHeaderValue(100, 199);
        part.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var partial = await f.Http.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(ServerFixture.Bytes(10_000, 5).AsSpan(100, 100).ToArray(), await partial.Content.ReadAsByteArrayAsync());

        // A tag of other bytes gets the whole file, not a piece of the wrong one.
        using var stale = new HttpRequestMessage(HttpMethod.Get, url);
        stale.Headers.Range = new RangeHeaderValue(0, 9);
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"0000\""));
        using var whole = await f.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(10_000, (await whole.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task FilesOfAFolderWithoutAContentHashAreRevalidatedAndTaggedByContent()
    {
        // Written straight into the models directory without publishing, under a name that carries
        // no content hash, so its bytes may change under the same address.
        var dir = Path.Combine(f.Host.ModelsDirectory, "plain", "android", "scnidx");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "scnidxbundle"), ServerFixture.Bytes(500, 1));
        using var a = await f.Http.GetAsync(f.Host.BaseUrl + "/models/plain/android/scnidx/scnidxbundle");
        Assert.Equal("no-cache", a.Headers.CacheControl!.ToString());
        File.WriteAllBytes(Path.Combine(dir, "scnidxbundle"), ServerFixture.Bytes(500, 2));
        // Both contents are 500 bytes long, so length cannot tell them apart; moving the time on a
        // minute keeps two quick writes from sharing a timestamp.
        File.SetLastWriteTimeUtc(Path.Combine(dir, "scnidxbundle"), DateTime.UtcNow.AddMinutes(1));
        using var b = await f.Http.GetAsync(f.Host.BaseUrl + "/models/plain/android/scnidx/scnidxbundle");
        Assert.NotEqual(a.Headers.ETag, b.Headers.ETag);
    }
}
