/*
 * Carries sign-in, session and project-list data between JSON text and the catalogue code.
 * PlatformJson.Parse deserializes a response and then calls its virtual FillNulls, where each
 * override runs the base version first and then repairs its own fields. Field initializers cover
 * absent keys and FillNulls covers explicit nulls, so a new reference field needs both.
 */
namespace Viewer.Catalogue;

// JSON records of the platform's REST API; the JSON key of each field is its name.

public class ErrorResponse
{
    public string message = "";
    public long code;
}

public class BaseResponse
{
    public string status = "";
    public ErrorResponse error = new();

    /// <summary>An explicit JSON null reads as the default record, as an absent key does.</summary>
    internal virtual void FillNulls()
    {
        status ??= "";
        // Must come before the message is touched: with "error": null the next line would
        // otherwise dereference null.
        error ??= new ErrorResponse();
        error.message ??= "";
    }
}

public class LoginRequest
{
    public string client_id;
    public string client_secret;
    public List<string> scope;

    public const string kScope = "PROJECTS_USER_READ";

    public LoginRequest(string client_id, string client_secret)
    {
        this.client_id = client_id;
        this.client_secret = client_secret;
        scope = new List<string> { kScope };
    }
}

public class LoginResponse : BaseResponse
{
    public string session_temp = "";
    public string security_id = "";
    public string url = "";

    internal override void FillNulls()
    {
        base.FillNulls();
        session_temp ??= ""; security_id ??= ""; url ??= "";
    }
}

public class LoginIDResponse : BaseResponse
{
    public string session_id = "";

    internal override void FillNulls() { base.FillNulls(); session_id ??= ""; }
}

public class SessionInfo
{
    /// <summary>
    /// A value type, so FillNulls cannot repair it: an explicit null here makes Parse throw a
    /// JsonException.
    /// </summary>
    public int id;
    public string name = "", lastname = "", email = "", img = "", country = "", lang = "";

    internal void FillNulls()
    {
        name ??= ""; lastname ??= ""; email ??= ""; img ??= ""; country ??= ""; lang ??= "";
    }
}

public class SessionInfoResponse : BaseResponse
{
    public SessionInfo record = new();

    internal override void FillNulls() { base.FillNulls(); (record ??= new SessionInfo()).FillNulls(); }
}

public class Project
{
    public string id = "", name = "", img = "";
}

public class ProjectListResponse : BaseResponse
{
    public List<Project> records = new();

    internal override void FillNulls()
    {
        base.FillNulls();
        records ??= new List<Project>();
        // Null entries go first because the loop dereferences each one; [null, {"id": "7"}] ends
        // as one project with an empty name and img.
        records.RemoveAll(p => p == null);
        foreach (var p in records) { p.id ??= ""; p.name ??= ""; p.img ??= ""; }
    }
}
