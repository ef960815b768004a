using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// Addresses and client credentials of the platform: the REST API, the content server, the client id and
/// secret, and the time-out of every platform request. Read from the environment at start-up; the embedded
/// server sets the addresses and credentials itself. The secret is never logged.
/// </summary>
public static class PlatformSettings
{
    public static readonly TimeSpan kDefaultRequestTimeout = TimeSpan.FromSeconds(30);

    // The settings file's keys. The environment names each one VIEWER_ and the key in capitals
    // (VIEWER_API_BASE_URL, ...), so the file and the environment cannot drift apart.
    private const string kEnvPrefix = "VIEWER_";
    private const string kApiBaseUrlKey = "api_base_url", kContentServerKey = "content_server_base_url",
        kClientIdKey = "api_client_id", kClientCredentialKey = "api_client_secret", kTimeoutKey = "request_timeout_seconds";
    private static readonly string[] kKeys = { kApiBaseUrlKey, kContentServerKey, kClientIdKey, kClientCredentialKey, kTimeoutKey };

    /// <summary>The environment variable that sets a settings-file key.</summary>
    public static string EnvironmentName(string key) => kEnvPrefix + key.ToUpperInvariant();

    private static string api_base_url = "";
    private static string content_server_base_url = "";

    /// <summary>REST API base: scheme and host, no trailing slash. Empty when not configured.</summary>
    public static string kApiBaseUrl
    {
        get => api_base_url;
        set => api_base_url = NormalizeBase(value, trailingSlash: false, "API base address");
    }

    /// <summary>Content server base: scheme and host, ending in a slash. Empty when not configured.</summary>
    public static string kContentServerBaseUrl
    {
        get => content_server_base_url;
        set => content_server_base_url = NormalizeBase(value, trailingSlash: true, "content server address");
    }

    // No client credentials are built in: they come from the settings file, the environment or the embedded server.
    public static string kApiClientId = string.Empty;
    public static string kApiClientSecret = string.Empty;

    /// <summary>Time-out of every platform request, so a hung server cannot keep a wait dialog up forever.</summary>
    public static TimeSpan RequestTimeout = kDefaultRequestTimeout;

    /// <summary>The settings file: ~/.config/bimviewer/platform.json (XDG_CONFIG_HOME honoured).</summary>
    public static string DefaultSettingsFile()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x && Path.IsPathRooted(x)
            ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "bimviewer", "platform.json");
    }

    /// <summary>The settings file (when present), then the environment on top.</summary>
    public static void Load(string? settingsFile = null)
    {
        LoadFromFile(settingsFile ?? DefaultSettingsFile());
        LoadFromEnvironment();
        if (MissingCredentials() is string problem) Log.Error(problem);
    }

    /// <summary>What to tell the user when the viewer points at a platform server but has no client credentials for it; null when all is set.</summary>
    public static string? MissingCredentials()
    {
        if (api_base_url.Length == 0 || (kApiClientId.Length > 0 && kApiClientSecret.Length > 0)) return null;
        return "No client credentials for " + api_base_url + ": sign-in will be refused. Set " + kClientIdKey + " and " + kClientCredentialKey + " in "
             + DefaultSettingsFile() + " or " + EnvironmentName(kClientIdKey) + " and " + EnvironmentName(kClientCredentialKey) + " (the server's administrator has them).";
    }

    /// <summary>
    /// Reads {"api_base_url", "content_server_base_url", "api_client_id", "api_client_secret", "request_timeout_seconds"};
    /// absent keys keep their value. A file that does not parse is logged (without its contents) and ignored.
    /// </summary>
    public static void LoadFromFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) { Log.Warning("Platform settings ignored: not a JSON object: " + path); return; }
            foreach (var key in kKeys)
            {
                if (!root.TryGetProperty(key, out var v)) continue;
                // The time-out is a JSON number; the other keys are strings (others and empty ones are skipped).
                if (key == kTimeoutKey) Apply(key, v.ValueKind == System.Text.Json.JsonValueKind.Number ? v.GetRawText() : "", key);
                else if (v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString() is { Length: > 0 } text) Apply(key, text, key);
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Platform settings ignored: " + path + " could not be read (" + e.GetType().Name + ")");
        }
    }

    /// <summary>Reads the settings from the environment; values not set there keep their current value.</summary>
    public static void LoadFromEnvironment()
    {
        foreach (var key in kKeys)
            if (Environment.GetEnvironmentVariable(EnvironmentName(key)) is { Length: > 0 } text) Apply(key, text, EnvironmentName(key));
    }

    /// <summary>Sets one key's value; <paramref name="name"/> is how the source calls it, for the log line of a bad time-out.</summary>
    private static void Apply(string key, string text, string name)
    {
        switch (key)
        {
            case kApiBaseUrlKey: kApiBaseUrl = text; break;
            case kContentServerKey: kContentServerBaseUrl = text; break;
            case kClientIdKey: kApiClientId = text; break;
            case kClientCredentialKey: kApiClientSecret = text; break;
            case kTimeoutKey:
                if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)
                    && double.IsFinite(s) && s > 0 && s <= 3600)
                    RequestTimeout = TimeSpan.FromSeconds(s);
                else Log.Warning("Ignored " + name + ": not a number of seconds between 0 and 3600");
                break;
        }
    }

    public static void ResetToDefaults()
    {
        api_base_url = "";
        content_server_base_url = "";
        kApiClientId = string.Empty;
        kApiClientSecret = string.Empty;
        RequestTimeout = kDefaultRequestTimeout;
    }

    /// <summary>
    /// An absolute http(s) base without user info, query or fragment; https unless the host is loopback
    /// (a session token travels to it). Anything else is refused with a log line and leaves the value empty.
    /// </summary>
    private static string NormalizeBase(string? value, bool trailingSlash, string what)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || !IsAcceptableServer(uri)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            Log.Warning("Ignored " + what + ": it must be an absolute https address (http only on a loopback host) without credentials or query");
            return "";
        }
        string s = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return trailingSlash ? s + "/" : s;
    }

    private static bool IsAcceptableServer(Uri uri)
    {
        if (!string.IsNullOrEmpty(uri.UserInfo)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// Whether the session token may be sent to <paramref name="url"/>: only to the configured API or content
    /// server (same scheme, host and port), and only over https unless the host is loopback.
    /// </summary>
    public static bool MaySendSessionToken(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAcceptableServer(uri)) return false;
        return (api_base_url.Length > 0 && BundleUrl.IsSameOrigin(api_base_url, url))
            || (content_server_base_url.Length > 0 && BundleUrl.IsSameOrigin(content_server_base_url, url));
    }

    /// <summary>
    /// Sets "Authorization: Bearer {token}" when there is a token and the address may receive it. A request to
    /// another host goes without it, logged unless <paramref name="warnWhenWithheld"/> is false (pictures may come from anywhere).
    /// </summary>
    public static void AddAuthorization(WebRequest request, bool warnWhenWithheld = true)
    {
        string token = GlobalEnvironment.tolvane_session_token;
        if (string.IsNullOrEmpty(token)) return;
        if (!MaySendSessionToken(request.Url))
        {
            // Only the origin: a path may carry a sign-in identifier.
            if (warnWhenWithheld) Log.Warning("Session token withheld from an address that is not a configured platform server: " + OriginForLog(request.Url));
            return;
        }
        try { request.SetRequestHeader("Authorization", "Bearer " + token); }
        catch (ArgumentException) { Log.Warning("Session token withheld: it contains line breaks"); }
    }

    /// <summary>Scheme, host and port of an address, for log lines: paths and queries may carry identifiers that are never logged.</summary>
    public static string OriginForLog(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? uri.Scheme + "://" + uri.Authority : "(not an absolute address)";

    /// <summary>A sign-in page may be opened in the system browser only when it is an absolute https address (http only on loopback).</summary>
    public static bool IsSafeSignInUrl(string? url)
        => !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsAcceptableServer(uri);

    /// <summary>An identifier as one path or query component: percent-encoded; null when empty or blank.</summary>
    public static string? EncodeIdentifier(string? id)
        => string.IsNullOrWhiteSpace(id) ? null : Uri.EscapeDataString(id);
}
