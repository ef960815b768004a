using System.Collections.Concurrent;
using ContentServer.Pictures;
using ContentServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using tlviewer;

namespace ContentServer;

/// <summary>
/// Pictures of projects and users, served by this server: the stored one when an administrator set it,
/// otherwise a generated one (a project's building drawn from its scene index boxes; a user's initials).
/// Like the rest of the platform API they need the session: members see their projects' pictures, a user
/// their own.
/// </summary>
public sealed partial class ContentServerHost
{
    public const string ProjectPicturePath = "/v1/TOLVANE/pictures/projects/";
    public const string UserPicturePath = "/v1/TOLVANE/pictures/users/";

    /// <summary>Largest stored picture, in bytes and in pixels per side.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024, MaxPictureSide = 4096;

    /// <summary>Scene indexes larger than this are not read for a picture.</summary>
    private const long MaxIndexBytesForPicture = 256L * 1024 * 1024;

    /// <summary>Mesh bundle bytes read at most for one model's picture; beyond, the rest of the model is left out.</summary>
    private const long MaxBundleBytesForPicture = 512L * 1024 * 1024;

    private const int MaxCachedPictures = 256;

    // Generated project pictures by project and the model folders they were drawn from: a new version draws anew.
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> generatedPictures = new(StringComparer.Ordinal);

    /// <summary>The address of a project's picture, as the project list gives it.</summary>
    public string ProjectPictureUrl(string projectId) => BaseUrl + ProjectPicturePath + Uri.EscapeDataString(projectId);

    /// <summary>The address of a user's picture, as the session record gives it.</summary>
    public string UserPictureUrl(int userId) => BaseUrl + UserPicturePath + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void MapPictureRoutes(WebApplication web)
    {
        web.MapMethods(ProjectPicturePath + "{id}", new[] { HttpMethods.Get, HttpMethods.Head }, (Func<HttpContext, string, IResult>)ProjectPicture);
        web.MapMethods(UserPicturePath + "{id}", new[] { HttpMethods.Get, HttpMethods.Head }, (Func<HttpContext, string, IResult>)UserPicture);
    }

    private IResult ProjectPicture(HttpContext ctx, string id)
    {
        var uid = SessionUser(ctx);
        if (uid == null) return Unauthorized(ctx);
        id = PathSegment(ctx, 4, id);
        // Not a member and unknown answer alike, as in the catalogue.
        if (id.Length == 0 || Store!.GetProject(id) == null || !Store.IsMember(id, uid.Value)) return PictureNotFound();
        if (Store.GetPicture(ContentStore.PictureOwner.Project, id) is { } stored) return Picture(ctx, stored.Data, stored.ContentType);
        var png = GeneratedProjectPicture(id);
        return png == null ? PictureNotFound() : Picture(ctx, png, "image/png");
    }

    private IResult UserPicture(HttpContext ctx, string id)
    {
        var uid = SessionUser(ctx);
        if (uid == null) return Unauthorized(ctx);
        id = PathSegment(ctx, 4, id);
        if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int userId) || userId != uid.Value)
            return PictureNotFound();
        var user = Store!.GetUser(userId);
        if (user == null) return PictureNotFound();
        if (Store.GetPicture(ContentStore.PictureOwner.User, userId.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } stored) return Picture(ctx, stored.Data, stored.ContentType);
        // Small and quick to draw; keyed by what it shows, so a renamed user gets new initials.
        string key = "user:" + user.Id + ":" + user.Name + "\n" + user.Lastname + "\n" + user.Email;
        var png = CachedPicture(key, () => UserAvatar.Render(user.Id, user.Name, user.Lastname, user.Email));
        return png == null ? PictureNotFound() : Picture(ctx, png, "image/png");
    }

    private static IResult PictureNotFound() => Envelope(System.Net.HttpStatusCode.NotFound, "ERROR", 404, "No such picture");

    /// <summary>The bytes with a strong tag; private to the session and revalidated, so a changed picture shows at once.</summary>
    private static IResult Picture(HttpContext ctx, byte[] data, string contentType)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "private, no-cache";
        h.XContentTypeOptions = "nosniff";
        h.ContentSecurityPolicy = "default-src 'none'";
        string tag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data).AsSpan(0, 16)) + "\"";
        return Results.Bytes(data, contentType, entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(tag));
    }

    private byte[]? CachedPicture(string key, Func<byte[]?> make)
    {
        if (generatedPictures.Count >= MaxCachedPictures) generatedPictures.Clear();
        var lazy = generatedPictures.GetOrAdd(key, _ => new Lazy<byte[]?>(make, LazyThreadSafetyMode.ExecutionAndPublication));
        try { return lazy.Value; }
        catch
        {
            // A failed drawing is not kept: the next request tries again.
            generatedPictures.TryRemove(KeyValuePair.Create(key, lazy));
            throw;
        }
    }

    /// <summary>The project's ready models drawn together; null when none has a readable scene index.</summary>
    private byte[]? GeneratedProjectPicture(string projectId)
    {
        var folders = Store!.CollaborationsOfProject(projectId)
            .SelectMany(c => Store.ModelsOfCollaboration(c.Id))
            .Where(m => string.Equals(m.Status, ContentStore.StatusReady, StringComparison.OrdinalIgnoreCase))
            .Select(m => m.Folder).ToList();
        if (folders.Count == 0) return null;
        string key = "project:" + projectId + ":" + string.Join('/', folders);
        return CachedPicture(key, () =>
        {
            var scene = new ThumbnailScene();
            foreach (var folder in folders) AddToThumbnail(scene, folder);
            return ProjectThumbnail.Render(scene);
        });
    }

    /// <summary>One model folder's meshes (or node boxes) into the picture; an unreadable index adds nothing.</summary>
    private void AddToThumbnail(ThumbnailScene scene, string folder)
    {
        if (!ModelFiles.IsValidKey(folder)) return;
        string android = Path.Combine(ModelsDirectory, folder, "android");
        long budget = MaxBundleBytesForPicture;
        Bundle? OpenBundle(string path, string name)
        {
            if (!ModelFiles.IsValidSegment(path) || !ModelFiles.IsValidSegment(name)) return null;
            var file = new FileInfo(Path.Combine(android, path, name));
            if (!file.Exists || file.Length > budget) return null;
            budget -= file.Length;
            try { return Bundle.Open(file.FullName); }
            catch (BundleFormatException e)
            {
                LogPictureIndexUnreadable(app.Logger, folder, e.Message);
                return null;
            }
        }
        try
        {
            var info = new FileInfo(Path.Combine(android, ModelImporter.IndexInModelFolder));
            if (!info.Exists || info.Length > MaxIndexBytesForPicture) return;
            var bundle = Bundle.Open(info.FullName);
            if (!bundle.Contains(SceneIndexAssetName)) return;
            var index = bundle.LoadPartitionedScene(SceneIndexAssetName);
            try { scene.AddModel(index, OpenBundle); }
            catch (BundleFormatException e)
            {
                // A broken mesh bundle: the boxes still show the building's shape.
                LogPictureIndexUnreadable(app.Logger, folder, e.Message);
                scene.AddBoxes(index);
            }
        }
        catch (BundleFormatException e)
        {
            LogPictureIndexUnreadable(app.Logger, folder, e.Message);
        }
    }

    /// <summary>The asset of a scene index bundle holding the index.</summary>
    public const string SceneIndexAssetName = "adr_scnidx";

    [LoggerMessage(Level = LogLevel.Warning, Message = "Part of model folder {Folder} left out of its project picture: a bundle is unreadable ({Error})")]
    private static partial void LogPictureIndexUnreadable(ILogger logger, string folder, string error);

    /// <summary>
    /// Stores an uploaded picture for a project or user after checking it: a PNG or JPEG within
    /// <see cref="MaxPictureBytes"/> and <see cref="MaxPictureSide"/> pixels per side.
    /// </summary>
    public void SetPicture(ContentStore.PictureOwner kind, string ownerId, byte[] data)
    {
        var store = RequireStore();
        store.SetPicture(kind, ownerId, data, PictureCheck.ContentType(data));
    }
}
