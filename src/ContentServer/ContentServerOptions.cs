namespace ContentServer;

/// <summary>Settings of one content server instance.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Environment variable naming the catalogue database (a postgres:// address); unset = SQLite in the data folder.</summary>
    public const string DatabaseEnvironmentVariable = "CONTENTSERVER_DB";

    /// <summary>Folder holding the database file and the published model folders ("models/{key}/…").</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Address to bind. Only loopback addresses are accepted.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one (see <see cref="ContentServerHost.BaseUrl"/>).</summary>
    public int Port { get; set; }

    /// <summary>Address clients use to reach this server, when it differs from the bound one (a proxy); null = the bound address.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>
    /// The client credentials a login request must carry. Left empty, the server uses the pair kept in its data
    /// folder ("client.json", mode 0600), generated on first start; see <see cref="ClientCredentials"/>.
    /// </summary>
    public string ApiClientId { get; set; } = "";

    /// <summary>Never logged or shown.</summary>
    public string ApiClientSecret { get; set; } = "";

    /// <summary>The catalogue database: a postgres://user@host:port/database address, or null for the SQLite file in the data folder.</summary>
    public string? Database { get; set; }

    /// <summary>
    /// Whether the client address of a request is taken from the X-Forwarded-For header a loopback proxy (nginx) sets,
    /// for sign-in throttling per address. Off when clients connect directly, since they could write the header themselves.
    /// </summary>
    public bool BehindProxy { get; set; }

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

    /// <summary>Reads the client credentials and the database from the environment when set there ("CONTENTSERVER_API_CLIENT_ID", "CONTENTSERVER_API_CLIENT_SECRET", "CONTENTSERVER_DB").</summary>
    public ContentServerOptions WithEnvironment()
    {
        var id = Environment.GetEnvironmentVariable("CONTENTSERVER_API_CLIENT_ID");
        var secret = Environment.GetEnvironmentVariable("CONTENTSERVER_API_CLIENT_SECRET");
        var db = Environment.GetEnvironmentVariable(DatabaseEnvironmentVariable);
        if (!string.IsNullOrEmpty(id)) ApiClientId = id;
        if (!string.IsNullOrEmpty(secret)) ApiClientSecret = secret;
        if (!string.IsNullOrEmpty(db)) Database = db;
        return this;
    }
}
