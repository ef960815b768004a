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

    /// <summary>The address of the requesting client: the connection's, or behind a trusted proxy the one it forwarded.</summary>
    internal string ClientAddress(HttpContext ctx)
    {
        if (Options.BehindProxy && ctx.Request.Headers["X-Forwarded-For"].ToString() is { Length: > 0 } fwd)
        {
            string last = fwd.Split(',')[^1].Trim();
            if (System.Net.IPAddress.TryParse(last, out var ip)) return ip.ToString();
        }
        return ctx.Connection.RemoteIpAddress?.ToString() ?? "";
    }

    partial void ConfigureCatalogueRoutes(WebApplication web)
    {
        if (!Options.EnableCatalogue) return;
        string data = Path.GetDirectoryName(ModelsDirectory)!;
        if (Options.ApiClientId.Length == 0 || Options.ApiClientSecret.Length == 0)
            (Options.ApiClientId, Options.ApiClientSecret) = ClientCredentials.LoadOrCreate(data);
        Store = OpenStoreOrExplain(Options.Database, data, Options.Clock, Options.PasswordHashIterations);
        Importer = new ModelImporter(Store, ModelsDirectory);
        Store.PurgeExpired();
        // Pending sign-ins and throttling records go soon after they expire, so neither table grows under attack.
        purgeTimer = new Timer(_ =>
        {
            try { Store.PurgeExpired(); }
            catch (Exception e) when (e is System.Data.Common.DbException || Store.IsUnavailable(e)) { }
        }, null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        BundleAccessCheck = ctx => SessionUser(ctx) != null;
        MapPlatformRoutes(web);
        MapCatalogueRoutes(web);
        MapPictureRoutes(web);
    }

    private void DisposeCatalogue()
    {
        purgeTimer?.Dispose();
        Store?.Dispose();
    }

    private ContentStore? GetStore() => Store;

    /// <summary>
    /// The store the setting names, or an error that names the setting (and never a password) when it cannot
    /// be opened: the server does not start on a catalogue it cannot reach.
    /// </summary>
    public static ContentStore OpenStoreOrExplain(string? database, string dataDirectory, TimeProvider? clock = null, int passwordHashIterations = 210_000)
    {
        try { return ContentStore.Open(database, dataDirectory, clock, passwordHashIterations); }
        catch (Exception e) when (database != null && e is System.Data.Common.DbException or StoreUnavailableException or ArgumentException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new DatabaseStartException(
                $"cannot open the catalogue database given by --db / {ContentServerOptions.DatabaseEnvironmentVariable} ({PostgresBackend.Redact(database)}): {e.GetBaseException().Message}", e);
        }
    }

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
