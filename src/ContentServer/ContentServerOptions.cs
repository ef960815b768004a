namespace ContentServer;

/// <summary>Settings of one content server instance.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Example client identifier the viewer ships with; the local server accepts it unless configured otherwise.</summary>
    public const string DefaultApiClientId = "538:C4F1D02A-7B3C-4E58-9A6F-1D2C3B4A5E60";

    /// <summary>Example client secret the viewer ships with; a real deployment sets its own through configuration.</summary>
    public const string DefaultApiClientSecret = "4:F3B8E21D-5C7A-4D96-8B1E-3F0A9C2D7E14";

    /// <summary>Folder holding the database file and the published model folders ("models/{key}/…").</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Address to bind. Only loopback addresses are accepted.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one (see <see cref="ContentServerHost.BaseUrl"/>).</summary>
    public int Port { get; set; }

    /// <summary>Address clients use to reach this server, when it differs from the bound one (a proxy); null = the bound address.</summary>
    public string? PublicBaseUrl { get; set; }

    public string ApiClientId { get; set; } = DefaultApiClientId;

    /// <summary>Never logged or shown.</summary>
    public string ApiClientSecret { get; set; } = DefaultApiClientSecret;

    /// <summary>How long a session token stays valid after it was issued.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How long a pending sign-in (session_temp) may wait for the user.</summary>
    public TimeSpan PendingLoginLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Whether bundle files need a session token. Off by default: model folders are meant to be servable by any static server or CDN, and model keys are random.</summary>
    public bool RequireSessionForBundles { get; set; }

    /// <summary>PBKDF2 iterations for new password hashes (tests may lower it to stay quick).</summary>
    public int PasswordHashIterations { get; set; } = 210_000;

    /// <summary>Whether the catalogue, sign-in and platform API (and the database behind them) run; off gives a plain static bundle server.</summary>
    public bool EnableCatalogue { get; set; } = true;

    /// <summary>Whether Ctrl+C and SIGTERM stop the server. Off for a server hosted inside another program, which keeps its own signal handling.</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Clock for session and sign-in expiry (tests move it forward).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Reads the client credentials from the environment when set there ("CONTENTSERVER_API_CLIENT_ID", "CONTENTSERVER_API_CLIENT_SECRET").</summary>
    public ContentServerOptions WithEnvironment()
    {
        var id = Environment.GetEnvironmentVariable("CONTENTSERVER_API_CLIENT_ID");
        var secret = Environment.GetEnvironmentVariable("CONTENTSERVER_API_CLIENT_SECRET");
        if (!string.IsNullOrEmpty(id)) ApiClientId = id;
        if (!string.IsNullOrEmpty(secret)) ApiClientSecret = secret;
        return this;
    }
}
