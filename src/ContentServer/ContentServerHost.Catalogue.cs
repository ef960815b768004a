using ContentServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>The database side of the host, and what an embedding program (the viewer) may do in-process.</summary>
public sealed partial class ContentServerHost
{
    private Timer? purgeTimer;

    /// <summary>The catalogue database; null when the host serves files only.</summary>
    public ContentStore? Store { get; private set; }

    /// <summary>Publishes model folders into the served models folder; null when the host serves files only.</summary>
    public ModelImporter? Importer { get; private set; }

    public const string DatabaseFileName = "content.db";

    partial void ConfigureCatalogueRoutes(WebApplication web)
    {
        if (!Options.EnableCatalogue) return;
        Store = new ContentStore(Path.Combine(Path.GetDirectoryName(ModelsDirectory)!, DatabaseFileName), Options.Clock, Options.PasswordHashIterations);
        Importer = new ModelImporter(Store, ModelsDirectory);
        Store.PurgeExpired();
        purgeTimer = new Timer(_ => { try { Store.PurgeExpired(); } catch (Microsoft.Data.Sqlite.SqliteException) { } }, null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
        BundleAccessCheck = ctx => SessionUser(ctx) != null;
        MapPlatformRoutes(web);
        MapCatalogueRoutes(web);
    }

    partial void DisposeCatalogue() => purgeTimer?.Dispose();

    private ContentStore RequireStore() => Store ?? throw new InvalidOperationException("The catalogue is switched off on this host");

    /// <summary>
    /// A session token for a user of this server, for a program that hosts the server in its own process
    /// and signs itself in. Reachable only through this object, never over HTTP.
    /// </summary>
    public string IssueSessionToken(UserInfo user, TimeSpan? lifetime = null)
        => RequireStore().IssueSessionToken(user.Id, lifetime ?? Options.SessionLifetime);

    /// <summary>The user with this address, made with a random password nobody knows when missing (sign-in then only through <see cref="IssueSessionToken"/>).</summary>
    public UserInfo EnsureLocalUser(string email, string name = "")
    {
        var store = RequireStore();
        return store.FindUser(email) ?? store.AddUser(email, Tokens.New(), name);
    }

    /// <summary>Publishes a model folder (see <see cref="ModelImporter.Publish"/>), owned by <paramref name="owner"/>.</summary>
    public PublishedModel Publish(string modelFolder, string projectName, string collaborationName, string? modelName = null, UserInfo? owner = null, bool template = false)
    {
        if (Importer == null) throw new InvalidOperationException("The catalogue is switched off on this host");
        return Importer.Publish(modelFolder, projectName, collaborationName, modelName, owner?.Id, template);
    }

    /// <summary>A model published earlier under these names (for instance on an earlier run), or null.</summary>
    public PublishedModel? FindPublished(string projectName, string collaborationName, string modelName)
        => (Importer ?? throw new InvalidOperationException("The catalogue is switched off on this host")).FindPublished(projectName, collaborationName, modelName);

    /// <summary>The catalogue address of one model, as a viewer forms it for a selected model.</summary>
    public string CatalogueModelUrl(string modelId, int apiVersion = 1) => $"{ContentBaseUrl}v{apiVersion}/VIEWER/DOCUMENTS/{Uri.EscapeDataString(modelId)}";
}
