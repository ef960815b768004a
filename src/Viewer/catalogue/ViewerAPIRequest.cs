using System.Collections;
using System.Text.Json;
using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// Client of the platform's REST API: sign-in, session, projects, sign-out. Each request runs as a frame
/// task and ends in exactly one of its two callbacks, also on a time-out or an answer that is not JSON.
/// </summary>
public static class ViewerAPIRequest
{
    public enum Request { GET = 0, POST = 1, DELETE = 2 }

    public delegate void OnRequestSuccessDelegate<T>(T response);
    public delegate void OnRequestErrorDelegate(long error_code, string error_message);

    public static string kApiBaseUrl => PlatformSettings.kApiBaseUrl;

    public static void ExecuteLoginRequest(OnRequestSuccessDelegate<LoginResponse>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
    {
        var body = PlatformJson.Serialize(new LoginRequest(PlatformSettings.kApiClientId, PlatformSettings.kApiClientSecret));
        ExecuteRequest(Request.POST, kApiBaseUrl + "/v1/TOLVANE/login", body, onRequestSuccess, onRequestError, frame_task_manager);
    }

    /// <summary>Both identifiers come from the server: they are percent-encoded, and empty ones end in the error callback.</summary>
    public static void ExecuteLoginIDRequest(string session_temp, string security_id, OnRequestSuccessDelegate<LoginIDResponse>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
    {
        var temp = PlatformSettings.EncodeIdentifier(session_temp);
        var security = PlatformSettings.EncodeIdentifier(security_id);
        if (temp == null || security == null)
        {
            frame_task_manager.StartTask(FailAtOnce(onRequestError, "empty sign-in identifier"));
            return;
        }
        ExecuteRequest(Request.GET, kApiBaseUrl + "/v1/TOLVANE/login/" + temp + "?security_id=" + security, "", onRequestSuccess, onRequestError, frame_task_manager);
    }

    public static void ExecuteSessionInfoRequest(OnRequestSuccessDelegate<SessionInfoResponse>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
        => ExecuteRequest(Request.GET, kApiBaseUrl + "/v1/TOLVANE/session", "", onRequestSuccess, onRequestError, frame_task_manager);

    /// <summary>
    /// The session request carrying a token that is not stored yet: the caller keeps it only once this has
    /// succeeded. The request's first step (which sets the header) runs inside this call.
    /// </summary>
    public static void ExecuteSessionInfoRequest(string session_token, OnRequestSuccessDelegate<SessionInfoResponse>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
    {
        string kept = GlobalEnvironment.tolvane_session_token;
        GlobalEnvironment.tolvane_session_token = session_token ?? "";
        try { ExecuteSessionInfoRequest(onRequestSuccess, onRequestError, frame_task_manager); }
        finally { GlobalEnvironment.tolvane_session_token = kept; }
    }

    public static void ExecuteLogoutRequest(OnRequestSuccessDelegate<BaseResponse>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
        => ExecuteRequest(Request.DELETE, kApiBaseUrl + "/v1/TOLVANE/session", "", onRequestSuccess, onRequestError, frame_task_manager);

    public static void ExecuteProjectListRequest(OnRequestSuccessDelegate<ProjectListResponse>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
        => ExecuteRequest(Request.GET, kApiBaseUrl + "/v1/TOLVANE/projects?limit=0&sort_by=date_last_change&expand=owner", "", onRequestSuccess, onRequestError, frame_task_manager);

    /// <summary>Starts the request's frame task on <paramref name="frame_task_manager"/>; its first step (building and sending) runs at once.</summary>
    public static void ExecuteRequest<T>(Request request_type, string request, string post_data, OnRequestSuccessDelegate<T>? onRequestSuccess, OnRequestErrorDelegate? onRequestError, Component frame_task_manager)
        where T : BaseResponse, new()
    {
        ArgumentNullException.ThrowIfNull(frame_task_manager);
        frame_task_manager.StartTask(ExecuteRequestFrameTask(request_type, request, post_data, onRequestSuccess, onRequestError));
    }

    public static IEnumerator ExecuteRequestFrameTask<T>(Request request_type, string request, string post_data, OnRequestSuccessDelegate<T>? onRequestSuccess, OnRequestErrorDelegate? onRequestError)
        where T : BaseResponse, new()
    {
        var web_request = request_type switch
        {
            Request.DELETE => WebRequest.Delete(request),
            Request.POST => WebRequest.PostJson(request, post_data ?? ""),
            _ => WebRequest.Get(request),
        };
        try
        {
            web_request.Timeout = PlatformSettings.RequestTimeout;
            PlatformSettings.AddAuthorization(web_request);
            yield return web_request.Send();

            long code;
            string message;
            T? response = null;
            if (web_request.Succeeded)
            {
                if (TryParse(web_request.Text, out response, out var parse_error))
                {
                    code = response!.error.code;
                    message = response.error.message;
                }
                else
                {
                    // The caller keeps a wait dialog open until a callback runs: a body that does not parse is an error.
                    Log.Warning("Platform answer does not parse: " + parse_error);
                    code = 0;
                    message = "invalid JSON in the answer: " + parse_error;
                }
            }
            else
            {
                code = web_request.ResponseCode;
                message = web_request.Error ?? "request failed";
            }

            if (response != null && response.status == "OK") onRequestSuccess?.Invoke(response);
            else onRequestError?.Invoke(code, message);
        }
        finally
        {
            web_request.Dispose();
        }
    }

    private static bool TryParse<T>(string text, out T? response, out string error) where T : class, new()
    {
        try
        {
            response = PlatformJson.Parse<T>(text);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            response = null;
            error = HostJson.Short(e.Message);
            return false;
        }
    }

    private static IEnumerator FailAtOnce(OnRequestErrorDelegate? onRequestError, string message)
    {
        onRequestError?.Invoke(0, message);
        yield break;
    }
}
