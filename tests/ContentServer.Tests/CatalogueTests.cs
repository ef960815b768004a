using System.Text.Json;
using ContentServer.Store;

namespace ContentServer.Tests;

public class CatalogueFixture : ServerFixture
{
    public CatalogueFixture() : this(false) { }

    protected CatalogueFixture(bool postgres) : base(postgres) { }

    public UserInfo Owner = null!, Stranger = null!;
    public string OwnerToken = "", StrangerToken = "";
    public PublishedModel Ready = null!, Template = null!;
    public string ProcessingId = "", ErrorId = "";
    public byte[] ReadyIndex = null!;

    public override async ValueTask InitializeAsync()
    {
        await base.InitializeAsync();
        if (SkipReason != null) return;
        Owner = Store.AddUser("owner@example.com", Password, "Olga", "Owner");
        Stranger = Store.AddUser("stranger@example.com", Password, "Sam", "Stranger");
        OwnerToken = Host.IssueSessionToken(Owner);
        StrangerToken = Host.IssueSessionToken(Stranger);

        var folder = MakeModelFolder("tower", 7);
        ReadyIndex = File.ReadAllBytes(Path.Combine(folder, "android", "scnidx", "scnidxbundle"));
        Ready = Host.Publish(folder, "Harbour", "Architecture", "Tower", Owner);
        ProcessingId = Store.CreateModel(Ready.CollaborationId, "Annex", ContentStore.StatusProcessing, 10, enabled: false, transparent: true).Id;
        var mep = Store.CreateCollaboration(Ready.ProjectId, "MEP");
        ErrorId = Store.CreateModel(mep.Id, "Ducts", ContentStore.StatusError).Id;
        Template = Host.Publish(MakeModelFolder("school", 9), "Course", "Lesson 1", "School", Owner, template: true);
    }
}

public sealed class PostgresCatalogueFixture() : CatalogueFixture(true);

public sealed class CatalogueTests(CatalogueFixture f) : CatalogueTestsOn<CatalogueFixture>(f), IClassFixture<CatalogueFixture>;

public sealed class PostgresCatalogueTests(PostgresCatalogueFixture f) : CatalogueTestsOn<PostgresCatalogueFixture>(f), IClassFixture<PostgresCatalogueFixture>;

/// <summary>Tests run once on SQLite and once on PostgreSQL (skipped where PostgreSQL is missing).</summary>
public abstract class OnEitherStore<TFixture> where TFixture : ServerFixture
{
    protected readonly TFixture f;

    protected OnEitherStore(TFixture f)
    {
        this.f = f;
        f.SkipIfUnavailable();
    }
}

/// <summary>The catalogue's answers, the same on either store.</summary>
public abstract class CatalogueTestsOn<TFixture> : OnEitherStore<TFixture> where TFixture : CatalogueFixture
{
    protected CatalogueTestsOn(TFixture f) : base(f) { }


    private static readonly string[] ModelKeys = { "name", "status", "asset_size", "url", "enabled", "transparent" };

    private string Url(int v, string kind, string id, bool aws = false) => $"{f.Host.ContentBaseUrl}v{v}/VIEWER/{kind}/{Uri.EscapeDataString(id)}{(aws ? "?aws=1" : "")}";

    private void AssertModel(JsonElement m, string name, string status)
    {
        ServerFixture.AssertKeys(m, ModelKeys);
        Assert.Equal(name, m.GetProperty("name").GetString());
        Assert.Equal(status, m.GetProperty("status").GetString());
        var url = new Uri(m.GetProperty("url").GetString()!);
        Assert.True(url.IsAbsoluteUri && url.Scheme == "http" && url.IsLoopback, url.ToString());
        Assert.False(m.GetProperty("url").GetString()!.EndsWith('/'));
    }

    private void AssertCollaboration(JsonElement c, string name, params (string Name, string Status)[] models)
    {
        ServerFixture.AssertKeys(c, "name", "models");
        Assert.Equal(name, c.GetProperty("name").GetString());
        var ms = c.GetProperty("models").EnumerateArray().ToArray();
        Assert.Equal(models.Length, ms.Length);
        for (int i = 0; i < ms.Length; i++) AssertModel(ms[i], models[i].Name, models[i].Status);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public async Task ProjectAnswerHoldsEveryCollaborationAndModelStatus(int v, bool aws)
    {
        var j = await f.GetJson(Url(v, "PROJECTS", f.Ready.ProjectId, aws), f.OwnerToken);
        ServerFixture.AssertKeys(j, "status", "record");
        Assert.Equal("ok", j.GetProperty("status").GetString()!.ToLowerInvariant());
        ServerFixture.AssertKeys(j.GetProperty("record"), "collaborations");
        var cs = j.GetProperty("record").GetProperty("collaborations").EnumerateArray().ToArray();
        Assert.Equal(2, cs.Length);
        AssertCollaboration(cs[0], "Architecture", ("Tower", "ready"), ("Annex", "processing"));
        AssertCollaboration(cs[1], "MEP", ("Ducts", "error"));
        var annex = cs[0].GetProperty("models")[1];
        Assert.False(annex.GetProperty("enabled").GetBoolean());
        Assert.True(annex.GetProperty("transparent").GetBoolean());
        Assert.Equal(10, annex.GetProperty("asset_size").GetDouble());
    }

    [Theory]
    [InlineData(1, "CONTRIBUTIONS", false)]
    [InlineData(2, "CONTRIBUTIONS", false)]
    [InlineData(1, "TEMPLATE", true)]
    [InlineData(2, "TEMPLATE", true)]
    [InlineData(2, "CONTRIBUTIONS", true)]
    public async Task CollaborationAnswerIsARecordInVersionOneAndAListLater(int v, string kind, bool template)
    {
        var id = template ? f.Template.CollaborationId : f.Ready.CollaborationId;
        var j = await f.GetJson(Url(v, kind, id), f.OwnerToken);
        JsonElement collab;
        if (v == 1)
        {
            ServerFixture.AssertKeys(j, "status", "record");
            collab = j.GetProperty("record");
        }
        else
        {
            ServerFixture.AssertKeys(j, "status", "records");
            Assert.Equal(1, j.GetProperty("records").GetArrayLength());
            collab = j.GetProperty("records")[0];
        }
        if (template) AssertCollaboration(collab, "Lesson 1", ("School", "ready"));
        else AssertCollaboration(collab, "Architecture", ("Tower", "ready"), ("Annex", "processing"));
    }

    [Theory]
    [InlineData(1, "DOCUMENTS", false)]
    [InlineData(2, "DOCUMENTS", false)]
    [InlineData(1, "TEMPLATE_DOC", true)]
    [InlineData(2, "TEMPLATE_DOC", true)]
    public async Task ModelAnswerIsOneRecordWhoseBundlesLieBelowItsUrl(int v, string kind, bool template)
    {
        var model = template ? f.Template : f.Ready;
        var j = await f.GetJson(Url(v, kind, model.ModelId, aws: v == 2), f.OwnerToken);
        ServerFixture.AssertKeys(j, "status", "record");
        var m = j.GetProperty("record");
        AssertModel(m, model.Name, "ready");
        string url = m.GetProperty("url").GetString()!;
        var index = await f.Http.GetByteArrayAsync(url + "/android/scnidx/scnidxbundle");
        Assert.Equal(index.Length, m.GetProperty("asset_size").GetDouble());
        if (!template) Assert.Equal(f.ReadyIndex, index);
        Assert.Equal(500, (await f.Http.GetByteArrayAsync(url + "/android/nodes/cmesh_0")).Length);
    }

    public static TheoryData<string, string, int> Refusals => new()
    {
        // route, who, status
        { "PROJECTS/{project}", "none", 401 },
        { "PROJECTS/{project}", "bogus", 401 },
        { "PROJECTS/{project}", "stranger", 404 },
        { "CONTRIBUTIONS/{collab}", "stranger", 404 },
        { "DOCUMENTS/{model}", "stranger", 404 },
        { "TEMPLATE/{collab}", "owner", 404 },
        { "TEMPLATE_DOC/{model}", "owner", 404 },
        { "DOCUMENTS/nothere", "owner", 404 },
        { "FOLDERS/{project}", "owner", 404 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task CatalogueRefusesWithoutSessionAndHidesWhatIsNotTheUsers(string route, string who, int status)
    {
        string path = route.Replace("{project}", f.Ready.ProjectId).Replace("{collab}", f.Ready.CollaborationId).Replace("{model}", f.Ready.ModelId);
        string? token = who switch { "owner" => f.OwnerToken, "stranger" => f.StrangerToken, "bogus" => "not-a-token", _ => null };
        foreach (int v in new[] { 1, 2 })
        {
            var j = await f.GetJson($"{f.Host.ContentBaseUrl}v{v}/VIEWER/{path}", token, status);
            Assert.NotEqual("ok", j.GetProperty("status").GetString()!.ToLowerInvariant());
        }
    }

    [Fact]
    public async Task TemplatesAreOpenToEverySignedInUser()
    {
        var j = await f.GetJson(Url(2, "TEMPLATE_DOC", f.Template.ModelId), f.StrangerToken);
        Assert.Equal("School", j.GetProperty("record").GetProperty("name").GetString());
        await f.GetJson(Url(2, "CONTRIBUTIONS", f.Template.CollaborationId), f.StrangerToken, 404);
    }

    [Fact]
    public async Task RepublishingReplacesTheFilesAndKeepsTheId()
    {
        var first = f.Host.Publish(f.MakeModelFolder("bridge-a", 21), "Bridges project", "Bridges", "Bridge", f.Owner);
        var second = f.Host.Publish(f.MakeModelFolder("bridge-b", 22, 4000), "Bridges project", "Bridges", "Bridge", f.Owner);
        Assert.Equal(first.ModelId, second.ModelId);
        var j = await f.GetJson(Url(1, "DOCUMENTS", second.ModelId), f.OwnerToken);
        Assert.Equal("ready", j.GetProperty("record").GetProperty("status").GetString());
        var index = await f.Http.GetByteArrayAsync(j.GetProperty("record").GetProperty("url").GetString() + "/android/scnidx/scnidxbundle");
        Assert.Equal(ServerFixture.Bytes(4000, 22), index);
        Assert.DoesNotContain(Directory.GetDirectories(f.Host.ModelsDirectory), d => Path.GetFileName(d).Contains('.'));
    }

    [Fact]
    public async Task AModelIsProcessingWhileItsFilesAreCopiedAndReadyAfter()
    {
        string? seen = null, idSeen = null;
        f.Host.Importer!.AfterCopy = id =>
        {
            idSeen = id;
            seen = f.GetJson(Url(2, "DOCUMENTS", id), f.OwnerToken).GetAwaiter().GetResult().GetProperty("record").GetProperty("status").GetString();
        };
        try
        {
            var m = f.Host.Publish(f.MakeModelFolder("depot", 31), "Depot project", "Architecture", "Depot", f.Owner);
            Assert.Equal(m.ModelId, idSeen);
            Assert.Equal("processing", seen);
            var j = await f.GetJson(Url(2, "DOCUMENTS", m.ModelId), f.OwnerToken);
            Assert.Equal("ready", j.GetProperty("record").GetProperty("status").GetString());
        }
        finally { f.Host.Importer!.AfterCopy = null; }
    }

    [Fact]
    public void PublishingAFolderWithoutAnIndexIsRefusedAndLeavesNoModel()
    {
        var bad = Path.Combine(f.DataDir, "src", "empty");
        Directory.CreateDirectory(bad);
        Assert.Throws<InvalidDataException>(() => f.Host.Publish(bad, "Harbour", "Architecture", "Nothing", f.Owner));
        var collab = f.Store.FindCollaborationByName(f.Ready.ProjectId, "Architecture")!;
        Assert.Null(f.Store.FindModelByName(collab.Id, "Nothing"));
    }
}
