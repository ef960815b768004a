/*
 * Defines the JSON bodies of the platform and catalogue answers, and the login request that Login
 * parses. Handlers fill a record and hand it to Results.Json with the shared options at the end,
 * which derive the keys from the property names. Renaming or moving a property here therefore
 * changes what clients receive.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentServer.Api;

// Wire records. Keys are the lower-case snake-case forms of the property names; order is declaration order.

public sealed class ErrorResponse
{
    public string Message { get; set; } = "";
    public long Code { get; set; }
}

/// <summary>
/// Serves both as the plain "OK" of Logout and, with Error set, as the body of each failure built
/// by Envelope. A null Error leaves its key out instead of writing null.
/// </summary>
public sealed class BaseResponse
{
    public string Status { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ErrorResponse? Error { get; set; }
}

/// <summary>
/// Read from client_id, client_secret and scope. A key left out keeps the default here, but an
/// explicit null overwrites it despite the non-nullable types, so Login tests for null.
/// </summary>
public sealed class LoginRequest
{
    public string ClientId { get; set; } = "";
    public string ClientSecret { get; set; } = "";
    public List<string> Scope { get; set; } = new();
}

public sealed class LoginResponse
{
    public string Status { get; set; } = "";
    public string SessionTemp { get; set; } = "";
    public string SecurityId { get; set; } = "";
    public string Url { get; set; } = "";
}

/// <summary>
/// Carries either SessionId, once the token is issued, or Error, while the sign-in is pending; the
/// unused one is left out.
/// </summary>
public sealed class LoginIDResponse
{
    public string Status { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ErrorResponse? Error { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? SessionId { get; set; }
}

public sealed class SessionInfo
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Lastname { get; set; } = "";
    public string Email { get; set; } = "";
    /// <summary>
    /// A full address built from the server's base address, not picture data.
    /// </summary>
    public string Img { get; set; } = "";
    public string Country { get; set; } = "";
    public string Lang { get; set; } = "";
}

public sealed class SessionInfoResponse
{
    public string Status { get; set; } = "";
    public SessionInfo Record { get; set; } = new();
}

public sealed class ProjectOwner
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Lastname { get; set; } = "";
}

public sealed class Project
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Img { get; set; } = "";
    /// <summary>Only with "expand=owner".</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ProjectOwner? Owner { get; set; }
}

public sealed class ProjectListResponse
{
    public string Status { get; set; } = "";
    public List<Project> Records { get; set; } = new();
}

// ---- catalogue ----

public sealed class ModelData
{
    public string Name { get; set; } = "";
    public string Status { get; set; } = "";
    public double AssetSize { get; set; }
    public string Url { get; set; } = "";
    public bool Enabled { get; set; }
    public bool Transparent { get; set; }
}

public sealed class CollaborationData
{
    public string Name { get; set; } = "";
    public List<ModelData> Models { get; set; } = new();
}

public sealed class ProjectData
{
    public List<CollaborationData> Collaborations { get; set; } = new();
}

public sealed class ProjectDataJsonResponse
{
    public string Status { get; set; } = "";
    public ProjectData Record { get; set; } = new();
}

/// <summary>
/// Holds one collaboration as an object under "record", where the V2 form holds a list under
/// "records"; the two are not interchangeable for a client.
/// </summary>
public sealed class CollaborationDataJsonResponseV1
{
    public string Status { get; set; } = "";
    public CollaborationData Record { get; set; } = new();
}

public sealed class CollaborationDataJsonResponseV2
{
    public string Status { get; set; } = "";
    public List<CollaborationData> Records { get; set; } = new();
}

public sealed class ModelDataJsonResponse
{
    public string Status { get; set; } = "";
    public ModelData Record { get; set; } = new();
}

/// <summary>Catalogue answer when nothing can be returned; carries only its status.</summary>
public sealed class CatalogueStatusResponse
{
    public string Status { get; set; } = "";
}

/// <summary>
/// Shared by reading and writing, so a change to the options affects requests and answers alike.
/// </summary>
internal static class Json
{
    /// <summary>
    /// SessionTemp becomes "session_temp". Matching is case-sensitive on reading: "Client_Id" is
    /// ignored and the property keeps its default.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
    };
}
