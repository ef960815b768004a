using System.Data.Common;

namespace ContentServer.Store;

public sealed record UserInfo(int Id, string Email, string Name, string Lastname, string Img, string Country, string Lang);

public sealed record ProjectInfo(string Id, string Name, string Img, int? OwnerId, DateTimeOffset DateLastChange);

public sealed record CollaborationInfo(string Id, string ProjectId, string Name, bool IsTemplate);

/// <summary>A model record. <see cref="Folder"/> is the served folder of its current version; <see cref="Version"/> counts its publications.</summary>
public sealed record ModelInfo(string Id, string CollaborationId, string Name, string Status, double AssetSize, bool Enabled, bool Transparent)
{
    public string Folder { get; init; } = Id;
    public long Version { get; init; }
}

/// <summary>A stored picture: its bytes (PNG or JPEG), their media type and when it was set.</summary>
public sealed record StoredPicture(byte[] Data, string ContentType, DateTimeOffset Updated);

/// <summary>Another publication of the same model switched the catalogue first.</summary>
public sealed class PublishConflictException(string message) : InvalidOperationException(message);

/// <summary>The database cannot be reached now; the request may be repeated later.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Users, sessions, pending sign-ins, sign-in throttling, projects, collaborations and models, in SQLite
/// (one file, the default) or PostgreSQL (shared by several instances), with one versioned schema.
/// </summary>
public sealed class ContentStore : IDisposable
{
    public const string StatusReady = "ready", StatusProcessing = "processing", StatusError = "error";

    public const int SchemaVersion = 3;
    private readonly IStoreBackend backend;
    private readonly TimeProvider clock;

    /// <summary>The SQLite store in <paramref name="databaseFile"/>.</summary>
    public ContentStore(string databaseFile, TimeProvider? clock = null, int passwordHashIterations = 210_000)
        : this(new SqliteBackend(databaseFile), clock, passwordHashIterations) { }

    public ContentStore(IStoreBackend backend, TimeProvider? clock = null, int passwordHashIterations = 210_000)
    {
        this.backend = backend;
        DatabaseFile = (backend as SqliteBackend)?.DatabaseFile;
        this.clock = clock ?? TimeProvider.System;
        PasswordHashIterations = passwordHashIterations;
        Migrate();
    }

    /// <summary>The store a setting names: a postgres:// address, or (null or empty) the SQLite file in the data folder.</summary>
    public static ContentStore Open(string? database, string dataDirectory, TimeProvider? clock = null, int passwordHashIterations = 210_000)
    {
        if (string.IsNullOrEmpty(database))
            return new ContentStore(Path.Combine(Path.GetFullPath(dataDirectory), ContentServerHost.DatabaseFileName), clock, passwordHashIterations);
        var backend = new PostgresBackend(database);
        try { return new ContentStore(backend, clock, passwordHashIterations); }
        catch { backend.Dispose(); throw; }
    }

    /// <summary>The SQLite file; null on PostgreSQL.</summary>
    public string? DatabaseFile { get; }

    public IStoreBackend Backend => backend;

    public int PasswordHashIterations { get; }

    internal DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>Whether <paramref name="e"/> means the database is out of reach (the caller answers 503 and retries later).</summary>
    public bool IsUnavailable(Exception e) => e is StoreUnavailableException || backend.IsUnavailable(e);

    internal DbConnection Open()
    {
        try { return backend.Open(); }
        catch (Exception e) when (backend.IsUnavailable(e))
        {
            backend.ResetConnections();
            throw new StoreUnavailableException("The database cannot be reached: " + backend.Description, e);
        }
    }

    public void Dispose() => backend.Dispose();

    /// <summary>Schema steps, oldest first; a database records the last one applied. Never edit a step once released: add one.</summary>
    private static readonly string[] Steps =
    {
        // 1: the first release.
        """
        CREATE TABLE users (
            id {id},
            email TEXT NOT NULL UNIQUE {nocase},
            name TEXT NOT NULL DEFAULT '', lastname TEXT NOT NULL DEFAULT '',
            img TEXT NOT NULL DEFAULT '', country TEXT NOT NULL DEFAULT '', lang TEXT NOT NULL DEFAULT '',
            pw_salt {blob} NOT NULL, pw_hash {blob} NOT NULL, pw_iterations INTEGER NOT NULL,
            created {int64} NOT NULL);
        CREATE TABLE sessions (
            token_digest TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created {int64} NOT NULL, expires {int64} NOT NULL);
        CREATE TABLE pending_logins (
            temp_digest TEXT PRIMARY KEY,
            security_digest TEXT NOT NULL,
            user_id INTEGER REFERENCES users(id) ON DELETE CASCADE,
            failed_attempts INTEGER NOT NULL DEFAULT 0,
            created {int64} NOT NULL, expires {int64} NOT NULL);
        CREATE TABLE projects (
            id TEXT PRIMARY KEY, name TEXT NOT NULL, img TEXT NOT NULL DEFAULT '',
            owner_id INTEGER REFERENCES users(id) ON DELETE SET NULL,
            date_created {int64} NOT NULL, date_last_change {int64} NOT NULL);
        CREATE TABLE project_members (
            project_id TEXT NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            PRIMARY KEY (project_id, user_id));
        CREATE TABLE collaborations (
            id TEXT PRIMARY KEY,
            project_id TEXT NOT NULL REFERENCES projects(id) ON DELETE CASCADE,
            name TEXT NOT NULL, is_template INTEGER NOT NULL DEFAULT 0, position INTEGER NOT NULL);
        CREATE TABLE models (
            id TEXT PRIMARY KEY,
            collaboration_id TEXT NOT NULL REFERENCES collaborations(id) ON DELETE CASCADE,
            name TEXT NOT NULL, status TEXT NOT NULL, asset_size {real} NOT NULL DEFAULT 0,
            enabled INTEGER NOT NULL DEFAULT 1, transparent INTEGER NOT NULL DEFAULT 0,
            position INTEGER NOT NULL, date_changed {int64} NOT NULL);
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE INDEX collaborations_project ON collaborations(project_id, position);
        CREATE INDEX models_collaboration ON models(collaboration_id, position);
        """,
        // 2: versioned model folders, sign-in throttling, pending sign-ins per client address.
        """
        ALTER TABLE models ADD COLUMN folder TEXT NOT NULL DEFAULT '';
        ALTER TABLE models ADD COLUMN version {int64} NOT NULL DEFAULT 0;
        UPDATE models SET folder = id WHERE folder = '';
        ALTER TABLE pending_logins ADD COLUMN client TEXT NOT NULL DEFAULT '';
        CREATE INDEX pending_logins_client ON pending_logins(client);
        CREATE INDEX pending_logins_expires ON pending_logins(expires);
        CREATE TABLE signin_failures (
            key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_failure {int64} NOT NULL,
            locked_until {int64} NOT NULL);
        """,
        // 3: pictures of projects and users, uploaded by an administrator (a new table: older rows stay as they are).
        """
        CREATE TABLE pictures (
            owner_kind TEXT NOT NULL,
            owner_id TEXT NOT NULL,
            content_type TEXT NOT NULL,
            data {blob} NOT NULL,
            updated {int64} NOT NULL,
            PRIMARY KEY (owner_kind, owner_id));
        """,
    };

    private void Migrate()
    {
        using var c = Open();
        if (backend is SqliteBackend) Exec(c, null, "PRAGMA journal_mode = WAL;");
        using var tx = c.BeginTransaction();
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        // Instances starting together migrate one after the other.
        backend.Serialize(c, tx, "schema");
        int version = Convert.ToInt32(Scalar(c, tx, "SELECT value FROM meta WHERE key = 'schema_version'") ?? 0);
        if (version > SchemaVersion) throw new InvalidOperationException($"Database schema {version} is newer than this server ({SchemaVersion})");
        for (int v = version + 1; v <= SchemaVersion; v++)
        {
            foreach (var statement in backend.Ddl(Steps[v - 1]).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Exec(c, tx, statement);
            foreach (var extra in backend.ExtraDdl(v)) Exec(c, tx, extra);
        }
        Exec(c, tx, "INSERT INTO meta (key, value) VALUES ('schema_version', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("@v", SchemaVersion.ToString()));
        tx.Commit();
    }

    // ---- users ----

    public UserInfo AddUser(string email, string password, string name = "", string lastname = "", string country = "", string lang = "")
    {
        email = email.Trim();
        if (!IsValidEmail(email)) throw new ArgumentException("Not a valid e-mail address (name@host): " + Printable(email), nameof(email));
        if (string.IsNullOrEmpty(password) || password.Length < 8) throw new ArgumentException("The password must have at least 8 characters", nameof(password));
        var (salt, hash) = PasswordHasher.Hash(password, PasswordHashIterations);
        using var c = Open();
        try
        {
            Exec(c, null, """
                INSERT INTO users (email, name, lastname, country, lang, pw_salt, pw_hash, pw_iterations, created)
                VALUES (@e, @n, @l, @c, @g, @s, @h, @i, @t)
                """, ("@e", email), ("@n", name), ("@l", lastname), ("@c", country), ("@g", lang),
                ("@s", salt), ("@h", hash), ("@i", PasswordHashIterations), ("@t", Now.ToUnixTimeSeconds()));
        }
        catch (DbException e) when (backend.IsUniqueViolation(e))
        {
            throw new InvalidOperationException("A user with this e-mail address exists already");
        }
        return FindUser(email)!;
    }

    public UserInfo? FindUser(string email)
    {
        using var c = Open();
        return QueryUsers(c, "WHERE " + EmailMatch, ("@e", email.Trim())).FirstOrDefault();
    }

    public UserInfo? GetUser(int id)
    {
        using var c = Open();
        return QueryUsers(c, "WHERE id = @id", ("@id", id)).FirstOrDefault();
    }

    public IReadOnlyList<UserInfo> ListUsers()
    {
        using var c = Open();
        return QueryUsers(c, "ORDER BY id");
    }

    /// <summary>The user when the password is right; null otherwise (also for unknown users, after the same work).</summary>
    public UserInfo? CheckPassword(string email, string password)
    {
        using var c = Open();
        using var cmd = Cmd(c, null, "SELECT id, pw_salt, pw_hash, pw_iterations FROM users WHERE " + EmailMatch, ("@e", email.Trim()));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            // Same cost as a real check, so timing does not tell which addresses exist.
            PasswordHasher.Verify(password, new byte[16], new byte[32], PasswordHashIterations);
            return null;
        }
        int id = r.GetInt32(0);
        bool ok = PasswordHasher.Verify(password, (byte[])r[1], (byte[])r[2], r.GetInt32(3));
        return ok ? GetUser(id) : null;
    }

    /// <summary>SQLite compares through the column's case-blind collation (and its index); PostgreSQL through its lower(email) index.</summary>
    private string EmailMatch => backend is SqliteBackend ? "email = @e" : "lower(email) = lower(@e)";

    /// <summary>
    /// A plain address: one '@', a local part of printable characters without spaces or quotes, and a host of
    /// letters, digits and hyphens in dot-separated labels ("localhost" is allowed for local users).
    /// </summary>
    public static bool IsValidEmail(string email)
    {
        int at = email.IndexOf('@');
        if (email.Length > 254 || at <= 0 || at != email.LastIndexOf('@') || at > 64) return false;
        foreach (char ch in email.AsSpan(0, at))
            if (ch <= ' ' || ch >= 0x7f || ch is '"' or '(' or ')' or ',' or ':' or ';' or '<' or '>' or '[' or '\\' or ']') return false;
        var host = email[(at + 1)..];
        if (host.Length == 0) return false;
        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char ch in label) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-')) return false;
        }
        return true;
    }

    private static string Printable(string s) => new(s.Take(80).Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());

    private static List<UserInfo> QueryUsers(DbConnection c, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, null, "SELECT id, email, name, lastname, img, country, lang FROM users " + where, args);
        using var r = cmd.ExecuteReader();
        var list = new List<UserInfo>();
        while (r.Read()) list.Add(new UserInfo(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)));
        return list;
    }

    // ---- sessions ----

    /// <summary>A new session token for the user, valid for <paramref name="lifetime"/>. The token itself is not stored.</summary>
    public string IssueSessionToken(int userId, TimeSpan lifetime)
    {
        if (lifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(lifetime));
        string token = Tokens.New();
        var now = Now;
        using var c = Open();
        Exec(c, null, "INSERT INTO sessions (token_digest, user_id, created, expires) VALUES (@d, @u, @c, @x)",
            ("@d", Tokens.Digest(token)), ("@u", userId), ("@c", now.ToUnixTimeSeconds()), ("@x", now.Add(lifetime).ToUnixTimeSeconds()));
        return token;
    }

    /// <summary>The user of a valid, unexpired session token; null otherwise.</summary>
    public int? CheckSession(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        using var c = Open();
        var v = Scalar(c, null, "SELECT user_id FROM sessions WHERE token_digest = @d AND expires > @now",
            ("@d", Tokens.Digest(token)), ("@now", Now.ToUnixTimeSeconds()));
        return v == null ? null : Convert.ToInt32(v);
    }

    public bool EndSession(string token)
    {
        using var c = Open();
        return Exec(c, null, "DELETE FROM sessions WHERE token_digest = @d", ("@d", Tokens.Digest(token))) > 0;
    }

    /// <summary>Drops expired sessions and pending sign-ins.</summary>
    public int PurgeExpired()
    {
        using var c = Open();
        long now = Now.ToUnixTimeSeconds();
        return Exec(c, null, "DELETE FROM sessions WHERE expires <= @n", ("@n", now))
             + Exec(c, null, "DELETE FROM pending_logins WHERE expires <= @n", ("@n", now))
             + Exec(c, null, "DELETE FROM signin_failures WHERE last_failure < @f AND locked_until <= @n", ("@f", now - (long)FailureMemory.TotalSeconds), ("@n", now));
    }

    // ---- pending sign-ins ----

    public const int MaxFailedSignInAttempts = 5;

    /// <summary>Pending sign-ins one client address may hold at once, and all clients together.</summary>
    public const int MaxPendingPerClient = 20, MaxPendingTotal = 10_000;

    public (string SessionTemp, string SecurityId) BeginLogin(TimeSpan lifetime)
        => BeginLogin(lifetime, "") ?? throw new InvalidOperationException("Too many pending sign-ins");

    /// <summary>A new pending sign-in for <paramref name="client"/> (its address); null when that client or the server holds too many already.</summary>
    public (string SessionTemp, string SecurityId)? BeginLogin(TimeSpan lifetime, string client)
    {
        string temp = Tokens.New(18), security = Tokens.New();
        var now = Now;
        long n = now.ToUnixTimeSeconds();
        using var c = Open();
        // One statement counts and inserts, so requests arriving together do not all slip under the caps.
        int Insert() => Exec(c, null, """
            INSERT INTO pending_logins (temp_digest, security_digest, created, expires, client)
            SELECT @t, @s, @c, @x, @cl
            WHERE (SELECT COUNT(*) FROM pending_logins WHERE client = @cl AND expires > @c) < @perClient
              AND (SELECT COUNT(*) FROM pending_logins WHERE expires > @c) < @total
            """, ("@t", Tokens.Digest(temp)), ("@s", Tokens.Digest(security)), ("@c", n), ("@x", now.Add(lifetime).ToUnixTimeSeconds()), ("@cl", client),
            ("@perClient", MaxPendingPerClient), ("@total", MaxPendingTotal));
        if (Insert() == 1) return (temp, security);
        Exec(c, null, "DELETE FROM pending_logins WHERE expires <= @n", ("@n", n));
        return Insert() == 1 ? (temp, security) : null;
    }

    /// <summary>Pending sign-ins still waiting (expired ones are dropped within a minute, or at once when a client reaches its cap).</summary>
    public int PendingLoginCount()
    {
        using var c = Open();
        return Convert.ToInt32(Scalar(c, null, "SELECT COUNT(*) FROM pending_logins WHERE expires > @n", ("@n", Now.ToUnixTimeSeconds())));
    }

    public enum PendingState { Unknown, Waiting, SignedIn }

    public PendingState GetPendingState(string sessionTemp)
    {
        using var c = Open();
        using var cmd = Cmd(c, null, "SELECT user_id FROM pending_logins WHERE temp_digest = @t AND expires > @n AND failed_attempts < @m",
            ("@t", Tokens.Digest(sessionTemp)), ("@n", Now.ToUnixTimeSeconds()), ("@m", MaxFailedSignInAttempts));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return PendingState.Unknown;
        return r.IsDBNull(0) ? PendingState.Waiting : PendingState.SignedIn;
    }

    public enum SignInResult { Done, WrongPassword, UnknownLogin, Throttled }

    /// <summary>Wrong passwords an account, and a client address, may give before each further try waits.</summary>
    public const int FreeAccountFailures = 5, FreeClientFailures = 20;

    /// <summary>Longest wait between tries; failures are forgotten after <see cref="FailureMemory"/> without one.</summary>
    public static readonly TimeSpan MaxSignInDelay = TimeSpan.FromMinutes(15), FailureMemory = TimeSpan.FromHours(1);

    // Password hashing is the costly part of a sign-in: at most this many at once, so guesses cannot starve the catalogue.
    private static readonly SemaphoreSlim Hashing = new(Math.Max(1, Environment.ProcessorCount / 4));

    public SignInResult CompleteSignIn(string sessionTemp, string email, string password) => CompleteSignIn(sessionTemp, email, password, "", out _);

    /// <summary>
    /// The sign-in page's form: checks the password and attaches the user to the pending sign-in. Too many wrong
    /// tries void the pending sign-in; beyond a few failures per account and per client address every further try
    /// waits a growing time (<paramref name="retryAfter"/>), checked before any password work.
    /// </summary>
    public SignInResult CompleteSignIn(string sessionTemp, string email, string password, string client, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (GetPendingState(sessionTemp) != PendingState.Waiting) return SignInResult.UnknownLogin;
        string account = "account:" + email.Trim().ToLowerInvariant(), address = "client:" + client;
        retryAfter = SignInWait(account, address);
        if (retryAfter > TimeSpan.Zero) return SignInResult.Throttled;
        UserInfo? user;
        Hashing.Wait();
        try
        {
            // Again once through the gate: guesses sent together must not all pass the first look.
            retryAfter = SignInWait(account, address);
            if (retryAfter > TimeSpan.Zero) return SignInResult.Throttled;
            user = CheckPassword(email, password);
            if (user == null)
            {
                using var fc = Open();
                RecordSignInFailure(fc, account, FreeAccountFailures);
                RecordSignInFailure(fc, address, FreeClientFailures);
            }
        }
        finally { Hashing.Release(); }
        using var c = Open();
        if (user == null)
        {
            Exec(c, null, "UPDATE pending_logins SET failed_attempts = failed_attempts + 1 WHERE temp_digest = @t", ("@t", Tokens.Digest(sessionTemp)));
            return SignInResult.WrongPassword;
        }
        Exec(c, null, "DELETE FROM signin_failures WHERE key = @k", ("@k", account));
        int n = Exec(c, null, "UPDATE pending_logins SET user_id = @u WHERE temp_digest = @t AND user_id IS NULL AND expires > @now",
            ("@u", user.Id), ("@t", Tokens.Digest(sessionTemp)), ("@now", Now.ToUnixTimeSeconds()));
        return n == 1 ? SignInResult.Done : SignInResult.UnknownLogin;
    }

    /// <summary>How long the longest-locked of <paramref name="keys"/> must still wait.</summary>
    private TimeSpan SignInWait(params string[] keys)
    {
        using var c = Open();
        long now = Now.ToUnixTimeSeconds(), wait = 0;
        foreach (var k in keys)
            if (Scalar(c, null, "SELECT locked_until FROM signin_failures WHERE key = @k", ("@k", k)) is { } v)
                wait = Math.Max(wait, Convert.ToInt64(v) - now);
        return TimeSpan.FromSeconds(wait);
    }

    /// <summary>Counts a failure of <paramref name="key"/>; from the <paramref name="free"/>-th failure on, the next try waits 2, 4, 8 … seconds, up to <see cref="MaxSignInDelay"/>.</summary>
    private void RecordSignInFailure(DbConnection c, string key, int free)
    {
        long now = Now.ToUnixTimeSeconds();
        using var tx = c.BeginTransaction();
        var failures = Convert.ToInt64(Scalar(c, tx, """
            INSERT INTO signin_failures (key, failures, last_failure, locked_until) VALUES (@k, 1, @now, 0)
            ON CONFLICT (key) DO UPDATE SET
                failures = CASE WHEN signin_failures.last_failure < @forget THEN 1 ELSE signin_failures.failures + 1 END,
                last_failure = @now
            RETURNING failures
            """, ("@k", key), ("@now", now), ("@forget", now - (long)FailureMemory.TotalSeconds)));
        long delay = failures < free ? 0 : (long)Math.Min(MaxSignInDelay.TotalSeconds, Math.Pow(2, Math.Min(30, failures - free + 1)));
        Exec(c, tx, "UPDATE signin_failures SET locked_until = @u WHERE key = @k", ("@u", now + delay), ("@k", key));
        tx.Commit();
    }

    public enum LoginIdResult { Issued, Pending, WrongSecurityId, Unknown }

    /// <summary>Exchanges a completed sign-in for a session token, once; the pending sign-in is then gone.</summary>
    public (LoginIdResult Result, string? Token) FinishLogin(string sessionTemp, string securityId, TimeSpan sessionLifetime)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var cmd = Cmd(c, tx, "SELECT security_digest, user_id FROM pending_logins WHERE temp_digest = @t AND expires > @n AND failed_attempts < @m",
            ("@t", Tokens.Digest(sessionTemp)), ("@n", Now.ToUnixTimeSeconds()), ("@m", MaxFailedSignInAttempts));
        string digest; int? userId;
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return (LoginIdResult.Unknown, null);
            digest = r.GetString(0);
            userId = r.IsDBNull(1) ? null : r.GetInt32(1);
        }
        if (!Tokens.FixedTimeEquals(digest, Tokens.Digest(securityId))) return (LoginIdResult.WrongSecurityId, null);
        if (userId == null) return (LoginIdResult.Pending, null);
        // Two instances exchanging the same sign-in at once: only the one that removed it issues a token.
        if (Exec(c, tx, "DELETE FROM pending_logins WHERE temp_digest = @t", ("@t", Tokens.Digest(sessionTemp))) != 1) return (LoginIdResult.Unknown, null);
        tx.Commit();
        return (LoginIdResult.Issued, IssueSessionToken(userId.Value, sessionLifetime));
    }

    // ---- projects, collaborations, models ----

    public ProjectInfo CreateProject(string name, int? ownerId, string? id = null)
    {
        id ??= Tokens.NewId();
        ValidateId(id);
        long now = Now.ToUnixTimeSeconds();
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "INSERT INTO projects (id, name, owner_id, date_created, date_last_change) VALUES (@id, @n, @o, @t, @t)",
            ("@id", id), ("@n", name), ("@o", (object?)ownerId ?? DBNull.Value), ("@t", now));
        if (ownerId != null) Exec(c, tx, "INSERT INTO project_members (project_id, user_id) VALUES (@p, @u)", ("@p", id), ("@u", ownerId.Value));
        tx.Commit();
        return GetProject(id)!;
    }

    public void AddMember(string projectId, int userId)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO project_members (project_id, user_id) VALUES (@p, @u) ON CONFLICT DO NOTHING", ("@p", projectId), ("@u", userId));
    }

    public ProjectInfo? GetProject(string id)
    {
        using var c = Open();
        return QueryProjects(c, "WHERE id = @id", ("@id", id)).FirstOrDefault();
    }

    public ProjectInfo? FindProjectByName(string name)
    {
        using var c = Open();
        return QueryProjects(c, "WHERE name = @n ORDER BY date_created LIMIT 1", ("@n", name)).FirstOrDefault();
    }

    public IReadOnlyList<ProjectInfo> ListProjects()
    {
        using var c = Open();
        return QueryProjects(c, "ORDER BY date_last_change DESC, id");
    }

    public enum ProjectOrder { DateLastChange, DateCreated, Name }

    /// <summary>The projects a user belongs to, in the given order (most recent first for dates); limit 0 = all.</summary>
    public IReadOnlyList<ProjectInfo> ProjectsOfUser(int userId, ProjectOrder order, int limit)
    {
        string orderBy = order switch
        {
            ProjectOrder.DateCreated => "p.date_created DESC, p.id",
            ProjectOrder.Name => "lower(p.name), p.id",
            _ => "p.date_last_change DESC, p.id",
        };
        using var c = Open();
        using var cmd = Cmd(c, null, $"""
            SELECT p.id, p.name, p.img, p.owner_id, p.date_last_change FROM projects p
            JOIN project_members m ON m.project_id = p.id AND m.user_id = @u
            ORDER BY {orderBy} {(limit > 0 ? "LIMIT @lim" : "")}
            """, ("@u", userId), ("@lim", limit));
        return ReadProjects(cmd);
    }

    public bool IsMember(string projectId, int userId)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT 1 FROM project_members WHERE project_id = @p AND user_id = @u", ("@p", projectId), ("@u", userId)) != null;
    }

    private static List<ProjectInfo> QueryProjects(DbConnection c, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, null, "SELECT id, name, img, owner_id, date_last_change FROM projects " + where, args);
        return ReadProjects(cmd);
    }

    private static List<ProjectInfo> ReadProjects(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<ProjectInfo>();
        while (r.Read())
            list.Add(new ProjectInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetInt32(3), DateTimeOffset.FromUnixTimeSeconds(L(r, 4))));
        return list;
    }

    public CollaborationInfo CreateCollaboration(string projectId, string name, bool isTemplate = false, string? id = null)
    {
        id ??= Tokens.NewId();
        ValidateId(id);
        using var c = Open();
        Exec(c, null, """
            INSERT INTO collaborations (id, project_id, name, is_template, position)
            VALUES (@id, @p, @n, @t, (SELECT COALESCE(MAX(position), -1) + 1 FROM collaborations WHERE project_id = @p))
            """, ("@id", id), ("@p", projectId), ("@n", name), ("@t", isTemplate ? 1 : 0));
        return GetCollaboration(id)!;
    }

    public CollaborationInfo? GetCollaboration(string id)
    {
        using var c = Open();
        return QueryCollaborations(c, "WHERE id = @id", ("@id", id)).FirstOrDefault();
    }

    public IReadOnlyList<CollaborationInfo> CollaborationsOfProject(string projectId)
    {
        using var c = Open();
        return QueryCollaborations(c, "WHERE project_id = @p ORDER BY position, id", ("@p", projectId));
    }

    public CollaborationInfo? FindCollaborationByName(string projectId, string name)
    {
        using var c = Open();
        return QueryCollaborations(c, "WHERE project_id = @p AND name = @n ORDER BY position LIMIT 1", ("@p", projectId), ("@n", name)).FirstOrDefault();
    }

    private static List<CollaborationInfo> QueryCollaborations(DbConnection c, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, null, "SELECT id, project_id, name, is_template FROM collaborations " + where, args);
        using var r = cmd.ExecuteReader();
        var list = new List<CollaborationInfo>();
        while (r.Read()) list.Add(new CollaborationInfo(r.GetString(0), r.GetString(1), r.GetString(2), L(r, 3) != 0));
        return list;
    }

    /// <summary>Adds a model record; its id is also its folder name, so it is always a generated key unless a valid key is given.</summary>
    public ModelInfo CreateModel(string collaborationId, string name, string status, double assetSize = 0, bool enabled = true, bool transparent = false, string? id = null)
    {
        id ??= Tokens.NewId();
        if (!ModelFiles.IsValidKey(id)) throw new ArgumentException("Invalid model key", nameof(id));
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, """
            INSERT INTO models (id, collaboration_id, name, status, asset_size, enabled, transparent, position, date_changed, folder, version)
            VALUES (@id, @c, @n, @s, @a, @e, @t, (SELECT COALESCE(MAX(position), -1) + 1 FROM models WHERE collaboration_id = @c), @now, @id, 0)
            """, ("@id", id), ("@c", collaborationId), ("@n", name), ("@s", status), ("@a", assetSize),
            ("@e", enabled ? 1 : 0), ("@t", transparent ? 1 : 0), ("@now", Now.ToUnixTimeSeconds()));
        TouchProjectOfCollaboration(c, tx, collaborationId);
        tx.Commit();
        return GetModel(id)!;
    }

    public void SetModelStatus(string modelId, string status, double? assetSize = null)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (assetSize is double a)
            Exec(c, tx, "UPDATE models SET status = @s, asset_size = @a, date_changed = @now WHERE id = @id",
                ("@s", status), ("@a", a), ("@now", Now.ToUnixTimeSeconds()), ("@id", modelId));
        else
            Exec(c, tx, "UPDATE models SET status = @s, date_changed = @now WHERE id = @id",
                ("@s", status), ("@now", Now.ToUnixTimeSeconds()), ("@id", modelId));
        var collab = Scalar(c, tx, "SELECT collaboration_id FROM models WHERE id = @id", ("@id", modelId)) as string;
        if (collab != null) TouchProjectOfCollaboration(c, tx, collab);
        tx.Commit();
    }

    private void TouchProjectOfCollaboration(DbConnection c, DbTransaction tx, string collaborationId)
        => Exec(c, tx, "UPDATE projects SET date_last_change = @now WHERE id = (SELECT project_id FROM collaborations WHERE id = @c)",
            ("@now", Now.ToUnixTimeSeconds()), ("@c", collaborationId));

    public ModelInfo? GetModel(string id)
    {
        using var c = Open();
        return QueryModels(c, "WHERE id = @id", ("@id", id)).FirstOrDefault();
    }

    public IReadOnlyList<ModelInfo> ModelsOfCollaboration(string collaborationId)
    {
        using var c = Open();
        return QueryModels(c, "WHERE collaboration_id = @c ORDER BY position, id", ("@c", collaborationId));
    }

    public ModelInfo? FindModelByName(string collaborationId, string name)
    {
        using var c = Open();
        return QueryModels(c, "WHERE collaboration_id = @c AND name = @n ORDER BY position LIMIT 1", ("@c", collaborationId), ("@n", name)).FirstOrDefault();
    }

    private static List<ModelInfo> QueryModels(DbConnection c, string where, params (string, object?)[] args)
        => QueryModels(c, null, where, args);

    private static List<ModelInfo> QueryModels(DbConnection c, DbTransaction? tx, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, tx, "SELECT id, collaboration_id, name, status, asset_size, enabled, transparent, folder, version FROM models " + where, args);
        using var r = cmd.ExecuteReader();
        var list = new List<ModelInfo>();
        while (r.Read())
            list.Add(new ModelInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetDouble(4), L(r, 5) != 0, L(r, 6) != 0)
            {
                Folder = r.GetString(7).Length > 0 ? r.GetString(7) : r.GetString(0),
                Version = L(r, 8),
            });
        return list;
    }

    // ---- publishing: find or make the records, then switch versions in one step ----

    /// <summary>The project of this name, made (owned by <paramref name="ownerId"/>) when missing; concurrent callers get the same one.</summary>
    public ProjectInfo FindOrCreateProject(string name, int? ownerId)
    {
        var found = FindProjectByName(name);
        if (found != null) return found;
        using var c = Open();
        using var tx = c.BeginTransaction();
        backend.Serialize(c, tx, "project:" + name);
        var id = Scalar(c, tx, "SELECT id FROM projects WHERE name = @n ORDER BY date_created LIMIT 1", ("@n", name)) as string;
        if (id == null)
        {
            id = Tokens.NewId();
            long now = Now.ToUnixTimeSeconds();
            Exec(c, tx, "INSERT INTO projects (id, name, owner_id, date_created, date_last_change) VALUES (@id, @n, @o, @t, @t)",
                ("@id", id), ("@n", name), ("@o", (object?)ownerId ?? DBNull.Value), ("@t", now));
            if (ownerId != null) Exec(c, tx, "INSERT INTO project_members (project_id, user_id) VALUES (@p, @u)", ("@p", id), ("@u", ownerId.Value));
        }
        tx.Commit();
        return GetProject(id)!;
    }

    public CollaborationInfo FindOrCreateCollaboration(string projectId, string name, bool isTemplate)
    {
        var found = FindCollaborationByName(projectId, name);
        if (found != null) return found;
        using var c = Open();
        using var tx = c.BeginTransaction();
        backend.Serialize(c, tx, "collaboration:" + projectId + "/" + name);
        var id = Scalar(c, tx, "SELECT id FROM collaborations WHERE project_id = @p AND name = @n ORDER BY position LIMIT 1", ("@p", projectId), ("@n", name)) as string;
        if (id == null)
        {
            id = Tokens.NewId();
            Exec(c, tx, """
                INSERT INTO collaborations (id, project_id, name, is_template, position)
                VALUES (@id, @p, @n, @t, (SELECT COALESCE(MAX(position), -1) + 1 FROM collaborations WHERE project_id = @p))
                """, ("@id", id), ("@p", projectId), ("@n", name), ("@t", isTemplate ? 1 : 0));
        }
        tx.Commit();
        return GetCollaboration(id)!;
    }

    /// <summary>
    /// Starts a publication of the named model (made when missing): marks it processing and returns it with the
    /// version the new one must replace (see <see cref="SwitchModelVersion"/>).
    /// </summary>
    public ModelInfo BeginPublish(string collaborationId, string name)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        backend.Serialize(c, tx, "model:" + collaborationId + "/" + name);
        var model = QueryModels(c, tx, "WHERE collaboration_id = @c AND name = @n ORDER BY position LIMIT 1", ("@c", collaborationId), ("@n", name)).FirstOrDefault();
        long now = Now.ToUnixTimeSeconds();
        string id = model?.Id ?? Tokens.NewId();
        if (model == null)
            Exec(c, tx, """
                INSERT INTO models (id, collaboration_id, name, status, asset_size, enabled, transparent, position, date_changed, folder, version)
                VALUES (@id, @c, @n, @s, 0, 1, 0, (SELECT COALESCE(MAX(position), -1) + 1 FROM models WHERE collaboration_id = @c), @now, @id, 0)
                """, ("@id", id), ("@c", collaborationId), ("@n", name), ("@s", StatusProcessing), ("@now", now));
        else
            Exec(c, tx, "UPDATE models SET status = @s, date_changed = @now WHERE id = @id", ("@s", StatusProcessing), ("@now", now), ("@id", id));
        TouchProjectOfCollaboration(c, tx, collaborationId);
        tx.Commit();
        return GetModel(id)!;
    }

    /// <summary>
    /// Points the model at its new folder, ready, in one transaction, unless another publication switched it since
    /// <paramref name="expected"/> was read: then nothing changes and <see cref="PublishConflictException"/> says so.
    /// </summary>
    public ModelInfo SwitchModelVersion(ModelInfo expected, string folder, double assetSize)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        int n = Exec(c, tx, """
            UPDATE models SET folder = @f, version = version + 1, status = @s, asset_size = @a, date_changed = @now
            WHERE id = @id AND version = @v
            """, ("@f", folder), ("@s", StatusReady), ("@a", assetSize), ("@now", Now.ToUnixTimeSeconds()), ("@id", expected.Id), ("@v", expected.Version));
        if (n != 1)
            throw new PublishConflictException($"Model \"{expected.Name}\" was published by someone else meanwhile; nothing was changed. Publish again to replace that version.");
        TouchProjectOfCollaboration(c, tx, expected.CollaborationId);
        tx.Commit();
        return GetModel(expected.Id)!;
    }

    /// <summary>After a failed publication: ready again when an earlier version is still served, error otherwise; untouched when another one switched it.</summary>
    public void AbortPublish(ModelInfo expected, bool stillServed)
    {
        using var c = Open();
        Exec(c, null, "UPDATE models SET status = @s WHERE id = @id AND version = @v",
            ("@s", stillServed ? StatusReady : StatusError), ("@id", expected.Id), ("@v", expected.Version));
    }

    // ---- pictures ----

    /// <summary>Whose picture: a project's (by its id) or a user's (by the decimal user id).</summary>
    public enum PictureOwner { Project, User }

    private static string KindText(PictureOwner kind) => kind == PictureOwner.Project ? "project" : "user";

    /// <summary>Stores (or replaces) a picture; the caller has checked that it is a PNG or JPEG within the caps.</summary>
    public void SetPicture(PictureOwner kind, string ownerId, byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ValidateId(ownerId);
        using var c = Open();
        Exec(c, null, """
            INSERT INTO pictures (owner_kind, owner_id, content_type, data, updated) VALUES (@k, @o, @t, @d, @u)
            ON CONFLICT (owner_kind, owner_id) DO UPDATE SET content_type = excluded.content_type, data = excluded.data, updated = excluded.updated
            """, ("@k", KindText(kind)), ("@o", ownerId), ("@t", contentType), ("@d", data), ("@u", Now.ToUnixTimeSeconds()));
    }

    public StoredPicture? GetPicture(PictureOwner kind, string ownerId)
    {
        using var c = Open();
        using var cmd = Cmd(c, null, "SELECT content_type, data, updated FROM pictures WHERE owner_kind = @k AND owner_id = @o", ("@k", KindText(kind)), ("@o", ownerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new StoredPicture((byte[])r[1], r.GetString(0), DateTimeOffset.FromUnixTimeSeconds(L(r, 2)));
    }

    public bool RemovePicture(PictureOwner kind, string ownerId)
    {
        using var c = Open();
        return Exec(c, null, "DELETE FROM pictures WHERE owner_kind = @k AND owner_id = @o", ("@k", KindText(kind)), ("@o", ownerId)) > 0;
    }

    /// <summary>Identifiers are opaque text: anything printable goes, since it only ever travels as a parameter or an encoded URL segment.</summary>
    private static void ValidateId(string id)
    {
        if (id.Length is 0 or > 128 || id.Any(char.IsControl)) throw new ArgumentException("Invalid identifier", nameof(id));
    }

    // ---- helpers: values only ever travel as parameters ----

    private static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>A whole number column, whatever width the database gives it.</summary>
    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
}
