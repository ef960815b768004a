/*
 * Provides the shared server and the per-test reset for catalogue tests. The fixture starts one
 * content server on its own data folder, fills its store and issues a session token. The base
 * class then resets the engine and the static settings before each test and points them at that
 * server. Its Dispose undoes this, so no settings leak into the next test, while the server and
 * its store live on in the fixture.
 */
using ContentServer;
using ContentServer.Store;
using Engine;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>A real content server on a loopback port with a small catalogue: a project, a template collaboration and a signed-in user.</summary>
public sealed class CatalogueServerFixture : IAsyncLifetime
{
    public const string Password = "correct horse battery";
    /// <summary>
    /// A new GUID per fixture keeps parallel or repeated runs out of each other's data.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "viewer-cat-" + Guid.NewGuid().ToString("N"));
    public ContentServerHost Host { get; private set; } = null!;
    public UserInfo User { get; private set; } = null!;
    public string Token { get; private set; } = "";
    public ProjectInfo Project { get; private set; } = null!;
    public CollaborationInfo Architecture { get; private set; } = null!;
    public CollaborationInfo Empty { get; private set; } = null!;
    public CollaborationInfo Course { get; private set; } = null!;
    public ModelInfo Tower { get; private set; } = null!;
    public ModelInfo Annex { get; private set; } = null!;
    public ModelInfo Draft { get; private set; } = null!;
    public ModelInfo Lesson { get; private set; } = null!;

    /// <summary>
    /// Must finish before the properties are read, as they hold null or an empty token until then.
    /// Parents are created before children because each call needs the id returned by the one
    /// before.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        Host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = DataDir, PasswordHashIterations = 1000 });
        var store = Host.Store!;
        User = store.AddUser("vera@example.com", Password, "Vera");
        Project = store.CreateProject("Harbour", User.Id);
        store.AddMember(Project.Id, User.Id);
        Architecture = store.CreateCollaboration(Project.Id, "Architecture");
        // The models differ on purpose: the status is "ready", "READY" or "Processing", and the
        // enabled and transparent flags vary, so tests can tell letter case, unfinished models and
        // flags apart.
        Tower = store.CreateModel(Architecture.Id, "Tower", "ready", 1500, enabled: true, transparent: true);
        Annex = store.CreateModel(Architecture.Id, "Annex", "READY", 2500, enabled: true, transparent: false);
        Draft = store.CreateModel(Architecture.Id, "Draft", "Processing", 10, enabled: true, transparent: true);
        Empty = store.CreateCollaboration(Project.Id, "Empty");
        Course = store.CreateCollaboration(Project.Id, "Course", isTemplate: true);
        Lesson = store.CreateModel(Course.Id, "Lesson", "ready", 700, enabled: false, transparent: false);
        Token = Host.IssueSessionToken(User);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, so that it no longer uses the folder being deleted. A failed
        // delete only leaves temporary files behind and does not fail the run.
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    public string BaseUrlOf(ModelInfo m) => Host.ModelUrl(m.Id) + "/android";
}

/// <summary>Fresh engine and viewer state for each test, pointed at the fixture's server.</summary>
public abstract class CatalogueTestBase : IDisposable
{
    protected readonly CatalogueServerFixture fx;
    protected readonly LogCapture log = new();
    protected readonly TaskHost host;

    protected CatalogueTestBase(CatalogueServerFixture fx)
    {
        this.fx = fx;
        // The server outlives a single test, so faults set by an earlier one are cleared here and
        // again in Dispose.
        fx.Host.Faults.Clear();
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        PlatformSettings.ResetToDefaults();
        // These assignments have to follow the resets above, which would otherwise overwrite them.
        PlatformSettings.kContentServerBaseUrl = fx.Host.ContentBaseUrl;
        PlatformSettings.kApiBaseUrl = fx.Host.BaseUrl;
        PlatformSettings.kApiClientId = fx.Host.ApiClientId;
        PlatformSettings.kApiClientSecret = fx.Host.ApiClientSecret;
        GlobalEnvironment.tolvane_session_token = fx.Token;
        // Created after Application.ResetForTests so that it belongs to the fresh engine state.
        host = new SceneObject("catalogue_test_host").AddComponent<TaskHost>();
    }

    public virtual void Dispose()
    {
        fx.Host.Faults.Clear();
        log.Dispose();
        PlatformSettings.ResetToDefaults();
        GlobalEnvironment.ResetToDefaults();
        Application.ResetForTests();
    }
}
