/*
 * Answers catalogue lookups through one GET route whose kind segment picks the sort of record. A
 * request passes the version, session and id checks, then a lookup that also decides visibility,
 * then a builder that turns the stored record into the response. Null is the common signal for no
 * answer: lookups return it, builders pass it on, and the handler turns it into a 404. Store must
 * be set before requests arrive.
 */
using ContentServer.Api;
using ContentServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>The model catalogue: "/v{N}/VIEWER/{PROJECTS|CONTRIBUTIONS|TEMPLATE|DOCUMENTS|TEMPLATE_DOC}/{id}".</summary>
public sealed partial class ContentServerHost
{
    public const string StatusOk = "OK";

    private void MapCatalogueRoutes(WebApplication web)
    {
        // The int constraint keeps "/vx/..." from matching at all, while "/v3/..." matches and is
        // refused in the handler.
        web.MapGet("/v{version:int}/VIEWER/{kind}/{id}", Catalogue);
    }

    private IResult CatalogueStatus(int http, string status) => Results.Json(new CatalogueStatusResponse { Status = status }, Json.Options, statusCode: http);

    private IResult Catalogue(HttpContext ctx, int version, string kind, string id)
    {
        // Checked before the session, so an unsupported version gives 404 even to a caller who is
        // not signed in.
        if (version is < 1 or > 2) return CatalogueStatus(404, "not_found");
        var uid = SessionUser(ctx);
        if (uid == null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return CatalogueStatus(401, "unauthorized");
        }
        // "?aws=1" asks for the object-store copy of the bundles; this server keeps one copy, so the answer is the same.
        id = PathSegment(ctx, 3, id);
        if (id.Length == 0) return CatalogueStatus(404, "not_found");
        // Kinds match by exact case, so "projects" falls through to null. Only the collaboration
        // kinds take the version; the other answers have one shape for both.
        object? answer = kind switch
        {
            "PROJECTS" => ProjectAnswer(id, uid.Value),
            "CONTRIBUTIONS" => CollaborationAnswer(version, CollaborationFor(id, uid.Value, templateOnly: false)),
            "TEMPLATE" => CollaborationAnswer(version, CollaborationFor(id, uid.Value, templateOnly: true)),
            "DOCUMENTS" => ModelAnswer(ModelFor(id, uid.Value, templateOnly: false)),
            "TEMPLATE_DOC" => ModelAnswer(ModelFor(id, uid.Value, templateOnly: true)),
            _ => null,
        };
        // Unknown and not-visible identifiers answer alike, so ids of other users' projects cannot be probed.
        return answer == null ? CatalogueStatus(404, "not_found") : Results.Json(answer, Json.Options);
    }

    private ProjectDataJsonResponse? ProjectAnswer(string projectId, int userId)
    {
        if (Store!.GetProject(projectId) == null || !Store.IsMember(projectId, userId)) return null;
        return new ProjectDataJsonResponse
        {
            Status = StatusOk,
            Record = new ProjectData { Collaborations = Store.CollaborationsOfProject(projectId).Select(CollaborationRecord).ToList() },
        };
    }

    /// <summary>Members see every collaboration of their projects; template collaborations are open to every signed-in user, through the template routes.</summary>
    private CollaborationInfo? CollaborationFor(string collaborationId, int userId, bool templateOnly)
    {
        // With templateOnly the template flag alone decides: a member asking for an ordinary
        // collaboration this way gets null. Without it membership alone decides, for templates
        // too.
        var c = Store!.GetCollaboration(collaborationId);
        if (c == null) return null;
        if (templateOnly) return c.IsTemplate ? c : null;
        return Store.IsMember(c.ProjectId, userId) ? c : null;
    }

    /// <summary>
    /// A model has no access rule of its own; it is visible exactly when its collaboration is.
    /// </summary>
    private (ModelInfo Model, CollaborationInfo Collaboration)? ModelFor(string modelId, int userId, bool templateOnly)
    {
        var m = Store!.GetModel(modelId);
        if (m == null) return null;
        var c = CollaborationFor(m.CollaborationId, userId, templateOnly);
        return c == null ? null : (m, c);
    }

    /// <summary>
    /// Version 1 carries a single Record, version 2 a Records list holding that same one; the two
    /// types differ, hence the object return.
    /// </summary>
    private object? CollaborationAnswer(int version, CollaborationInfo? c)
    {
        if (c == null) return null;
        var record = CollaborationRecord(c);
        return version == 1
            ? new CollaborationDataJsonResponseV1 { Status = StatusOk, Record = record }
            : new CollaborationDataJsonResponseV2 { Status = StatusOk, Records = new List<CollaborationData> { record } };
    }

    private ModelDataJsonResponse? ModelAnswer((ModelInfo Model, CollaborationInfo Collaboration)? found)
        => found == null ? null : new ModelDataJsonResponse { Status = StatusOk, Record = ModelRecord(found.Value.Model) };

    /// <summary>
    /// Queries the store for models once per collaboration, so a project with ten collaborations
    /// costs ten such queries.
    /// </summary>
    private CollaborationData CollaborationRecord(CollaborationInfo c) => new()
    {
        Name = c.Name,
        Models = Store!.ModelsOfCollaboration(c.Id).Select(ModelRecord).ToList(),
    };

    /// <summary>
    /// The URL parts are joined without adding separators, so they must bring their own slashes.
    /// Enabled is passed on to the client and filters nothing here.
    /// </summary>
    private ModelData ModelRecord(ModelInfo m) => new()
    {
        Name = m.Name,
        Status = m.Status,
        AssetSize = m.AssetSize,
        Url = BaseUrl + ModelFiles.RoutePrefix + m.Folder,
        Enabled = m.Enabled,
        Transparent = m.Transparent,
    };
}
