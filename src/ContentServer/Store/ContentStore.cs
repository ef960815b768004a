using Microsoft.Data.Sqlite;

namespace ContentServer.Store;

public sealed record UserInfo(int Id, string Email, string Name, string Lastname, string Img, string Country, string Lang);

public sealed record ProjectInfo(string Id, string Name, string Img, int? OwnerId, DateTimeOffset DateLastChange);

public sealed record CollaborationInfo(string Id, string ProjectId, string Name, bool IsTemplate);

public sealed record ModelInfo(string Id, string CollaborationId, string Name, string Status, double AssetSize, bool Enabled, bool Transparent);

/// <summary>Users, sessions, pending sign-ins, projects, collaborations and models in one SQLite file.</summary>
public sealed class ContentStore
{
    public const string StatusReady = "ready", StatusProcessing = "processing", StatusError = "error";

    private const int SchemaVersion = 1;
    private readonly string connectionString;
    private readonly TimeProvider clock;

    public ContentStore(string databaseFile, TimeProvider? clock = null, int passwordHashIterations = 210_000)
    {
        DatabaseFile = Path.GetFullPath(databaseFile);
        Directory.CreateDirectory(Path.GetDirectoryName(DatabaseFile)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.clock = clock ?? TimeProvider.System;
        PasswordHashIterations = passwordHashIterations;
        Migrate();
    }

    public string DatabaseFile { get; }

    public int PasswordHashIterations { get; }

    internal DateTimeOffset Now => clock.GetUtcNow();

    internal SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    private void Migrate()
    {
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode = WAL;");
        using var tx = c.BeginTransaction();
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);");
        int version = Convert.ToInt32(Scalar(c, tx, "SELECT value FROM meta WHERE key = 'schema_version'") ?? 0);
        if (version > SchemaVersion) throw new InvalidOperationException($"Database schema {version} is newer than this server ({SchemaVersion})");
        if (version < 1)
        {
            Exec(c, tx, """
                CREATE TABLE users (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    email TEXT NOT NULL UNIQUE COLLATE NOCASE,
                    name TEXT NOT NULL DEFAULT '', lastname TEXT NOT NULL DEFAULT '',
                    img TEXT NOT NULL DEFAULT '', country TEXT NOT NULL DEFAULT '', lang TEXT NOT NULL DEFAULT '',
                    pw_salt BLOB NOT NULL, pw_hash BLOB NOT NULL, pw_iterations INTEGER NOT NULL,
                    created INTEGER NOT NULL);
                CREATE TABLE sessions (
                    token_digest TEXT PRIMARY KEY,
                    user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                    created INTEGER NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE pending_logins (
                    temp_digest TEXT PRIMARY KEY,
                    security_digest TEXT NOT NULL,
                    user_id INTEGER REFERENCES users(id) ON DELETE CASCADE,
                    failed_attempts INTEGER NOT NULL DEFAULT 0,
                    created INTEGER NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE projects (
                    id TEXT PRIMARY KEY, name TEXT NOT NULL, img TEXT NOT NULL DEFAULT '',
                    owner_id INTEGER REFERENCES users(id) ON DELETE SET NULL,
                    date_created INTEGER NOT NULL, date_last_change INTEGER NOT NULL);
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
                    name TEXT NOT NULL, status TEXT NOT NULL, asset_size REAL NOT NULL DEFAULT 0,
                    enabled INTEGER NOT NULL DEFAULT 1, transparent INTEGER NOT NULL DEFAULT 0,
                    position INTEGER NOT NULL, date_changed INTEGER NOT NULL);
                CREATE INDEX sessions_user ON sessions(user_id);
                CREATE INDEX collaborations_project ON collaborations(project_id, position);
                CREATE INDEX models_collaboration ON models(collaboration_id, position);
                """);
        }
        Exec(c, tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('schema_version', $v)", ("$v", SchemaVersion.ToString()));
        tx.Commit();
    }

    // ---- users ----

    public UserInfo AddUser(string email, string password, string name = "", string lastname = "", string country = "", string lang = "")
    {
        email = email.Trim();
        if (email.Length is 0 or > 254) throw new ArgumentException("An e-mail address is required", nameof(email));
        if (string.IsNullOrEmpty(password) || password.Length < 8) throw new ArgumentException("The password must have at least 8 characters", nameof(password));
        var (salt, hash) = PasswordHasher.Hash(password, PasswordHashIterations);
        using var c = Open();
        try
        {
            Exec(c, null, """
                INSERT INTO users (email, name, lastname, country, lang, pw_salt, pw_hash, pw_iterations, created)
                VALUES ($e, $n, $l, $c, $g, $s, $h, $i, $t)
                """, ("$e", email), ("$n", name), ("$l", lastname), ("$c", country), ("$g", lang),
                ("$s", salt), ("$h", hash), ("$i", PasswordHashIterations), ("$t", Now.ToUnixTimeSeconds()));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            throw new InvalidOperationException("A user with this e-mail address exists already");
        }
        return FindUser(email)!;
    }

    public UserInfo? FindUser(string email)
    {
        using var c = Open();
        return QueryUsers(c, "WHERE email = $e", ("$e", email.Trim())).FirstOrDefault();
    }

    public UserInfo? GetUser(int id)
    {
        using var c = Open();
        return QueryUsers(c, "WHERE id = $id", ("$id", id)).FirstOrDefault();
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
        using var cmd = Cmd(c, null, "SELECT id, pw_salt, pw_hash, pw_iterations FROM users WHERE email = $e", ("$e", email.Trim()));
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

    private static List<UserInfo> QueryUsers(SqliteConnection c, string where, params (string, object?)[] args)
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
        Exec(c, null, "INSERT INTO sessions (token_digest, user_id, created, expires) VALUES ($d, $u, $c, $x)",
            ("$d", Tokens.Digest(token)), ("$u", userId), ("$c", now.ToUnixTimeSeconds()), ("$x", now.Add(lifetime).ToUnixTimeSeconds()));
        return token;
    }

    /// <summary>The user of a valid, unexpired session token; null otherwise.</summary>
    public int? CheckSession(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        using var c = Open();
        var v = Scalar(c, null, "SELECT user_id FROM sessions WHERE token_digest = $d AND expires > $now",
            ("$d", Tokens.Digest(token)), ("$now", Now.ToUnixTimeSeconds()));
        return v == null ? null : Convert.ToInt32(v);
    }

    public bool EndSession(string token)
    {
        using var c = Open();
        return Exec(c, null, "DELETE FROM sessions WHERE token_digest = $d", ("$d", Tokens.Digest(token))) > 0;
    }

    /// <summary>Drops expired sessions and pending sign-ins.</summary>
    public int PurgeExpired()
    {
        using var c = Open();
        long now = Now.ToUnixTimeSeconds();
        return Exec(c, null, "DELETE FROM sessions WHERE expires <= $n", ("$n", now))
             + Exec(c, null, "DELETE FROM pending_logins WHERE expires <= $n", ("$n", now));
    }

    // ---- pending sign-ins ----

    public const int MaxFailedSignInAttempts = 5;

    public (string SessionTemp, string SecurityId) BeginLogin(TimeSpan lifetime)
    {
        string temp = Tokens.New(18), security = Tokens.New();
        var now = Now;
        using var c = Open();
        Exec(c, null, "INSERT INTO pending_logins (temp_digest, security_digest, created, expires) VALUES ($t, $s, $c, $x)",
            ("$t", Tokens.Digest(temp)), ("$s", Tokens.Digest(security)), ("$c", now.ToUnixTimeSeconds()), ("$x", now.Add(lifetime).ToUnixTimeSeconds()));
        return (temp, security);
    }

    public enum PendingState { Unknown, Waiting, SignedIn }

    public PendingState GetPendingState(string sessionTemp)
    {
        using var c = Open();
        using var cmd = Cmd(c, null, "SELECT user_id FROM pending_logins WHERE temp_digest = $t AND expires > $n AND failed_attempts < $m",
            ("$t", Tokens.Digest(sessionTemp)), ("$n", Now.ToUnixTimeSeconds()), ("$m", MaxFailedSignInAttempts));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return PendingState.Unknown;
        return r.IsDBNull(0) ? PendingState.Waiting : PendingState.SignedIn;
    }

    public enum SignInResult { Done, WrongPassword, UnknownLogin }

    /// <summary>The sign-in page's form: checks the password and attaches the user to the pending sign-in. Too many wrong tries void it.</summary>
    public SignInResult CompleteSignIn(string sessionTemp, string email, string password)
    {
        if (GetPendingState(sessionTemp) != PendingState.Waiting) return SignInResult.UnknownLogin;
        var user = CheckPassword(email, password);
        using var c = Open();
        if (user == null)
        {
            Exec(c, null, "UPDATE pending_logins SET failed_attempts = failed_attempts + 1 WHERE temp_digest = $t", ("$t", Tokens.Digest(sessionTemp)));
            return SignInResult.WrongPassword;
        }
        int n = Exec(c, null, "UPDATE pending_logins SET user_id = $u WHERE temp_digest = $t AND user_id IS NULL AND expires > $now",
            ("$u", user.Id), ("$t", Tokens.Digest(sessionTemp)), ("$now", Now.ToUnixTimeSeconds()));
        return n == 1 ? SignInResult.Done : SignInResult.UnknownLogin;
    }

    public enum LoginIdResult { Issued, Pending, WrongSecurityId, Unknown }

    /// <summary>Exchanges a completed sign-in for a session token, once; the pending sign-in is then gone.</summary>
    public (LoginIdResult Result, string? Token) FinishLogin(string sessionTemp, string securityId, TimeSpan sessionLifetime)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var cmd = Cmd(c, tx, "SELECT security_digest, user_id FROM pending_logins WHERE temp_digest = $t AND expires > $n AND failed_attempts < $m",
            ("$t", Tokens.Digest(sessionTemp)), ("$n", Now.ToUnixTimeSeconds()), ("$m", MaxFailedSignInAttempts));
        string digest; int? userId;
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return (LoginIdResult.Unknown, null);
            digest = r.GetString(0);
            userId = r.IsDBNull(1) ? null : r.GetInt32(1);
        }
        if (!Tokens.FixedTimeEquals(digest, Tokens.Digest(securityId))) return (LoginIdResult.WrongSecurityId, null);
        if (userId == null) return (LoginIdResult.Pending, null);
        Exec(c, tx, "DELETE FROM pending_logins WHERE temp_digest = $t", ("$t", Tokens.Digest(sessionTemp)));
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
        Exec(c, tx, "INSERT INTO projects (id, name, owner_id, date_created, date_last_change) VALUES ($id, $n, $o, $t, $t)",
            ("$id", id), ("$n", name), ("$o", (object?)ownerId ?? DBNull.Value), ("$t", now));
        if (ownerId != null) Exec(c, tx, "INSERT INTO project_members (project_id, user_id) VALUES ($p, $u)", ("$p", id), ("$u", ownerId.Value));
        tx.Commit();
        return GetProject(id)!;
    }

    public void AddMember(string projectId, int userId)
    {
        using var c = Open();
        Exec(c, null, "INSERT OR IGNORE INTO project_members (project_id, user_id) VALUES ($p, $u)", ("$p", projectId), ("$u", userId));
    }

    public ProjectInfo? GetProject(string id)
    {
        using var c = Open();
        return QueryProjects(c, "WHERE id = $id", ("$id", id)).FirstOrDefault();
    }

    public ProjectInfo? FindProjectByName(string name)
    {
        using var c = Open();
        return QueryProjects(c, "WHERE name = $n ORDER BY date_created LIMIT 1", ("$n", name)).FirstOrDefault();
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
            ProjectOrder.Name => "p.name COLLATE NOCASE, p.id",
            _ => "p.date_last_change DESC, p.id",
        };
        using var c = Open();
        using var cmd = Cmd(c, null, $"""
            SELECT p.id, p.name, p.img, p.owner_id, p.date_last_change FROM projects p
            JOIN project_members m ON m.project_id = p.id AND m.user_id = $u
            ORDER BY {orderBy} {(limit > 0 ? "LIMIT $lim" : "")}
            """, ("$u", userId), ("$lim", limit));
        return ReadProjects(cmd);
    }

    public bool IsMember(string projectId, int userId)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT 1 FROM project_members WHERE project_id = $p AND user_id = $u", ("$p", projectId), ("$u", userId)) != null;
    }

    private static List<ProjectInfo> QueryProjects(SqliteConnection c, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, null, "SELECT id, name, img, owner_id, date_last_change FROM projects " + where, args);
        return ReadProjects(cmd);
    }

    private static List<ProjectInfo> ReadProjects(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<ProjectInfo>();
        while (r.Read())
            list.Add(new ProjectInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetInt32(3), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(4))));
        return list;
    }

    public CollaborationInfo CreateCollaboration(string projectId, string name, bool isTemplate = false, string? id = null)
    {
        id ??= Tokens.NewId();
        ValidateId(id);
        using var c = Open();
        Exec(c, null, """
            INSERT INTO collaborations (id, project_id, name, is_template, position)
            VALUES ($id, $p, $n, $t, (SELECT COALESCE(MAX(position), -1) + 1 FROM collaborations WHERE project_id = $p))
            """, ("$id", id), ("$p", projectId), ("$n", name), ("$t", isTemplate ? 1 : 0));
        return GetCollaboration(id)!;
    }

    public CollaborationInfo? GetCollaboration(string id)
    {
        using var c = Open();
        return QueryCollaborations(c, "WHERE id = $id", ("$id", id)).FirstOrDefault();
    }

    public IReadOnlyList<CollaborationInfo> CollaborationsOfProject(string projectId)
    {
        using var c = Open();
        return QueryCollaborations(c, "WHERE project_id = $p ORDER BY position, id", ("$p", projectId));
    }

    public CollaborationInfo? FindCollaborationByName(string projectId, string name)
    {
        using var c = Open();
        return QueryCollaborations(c, "WHERE project_id = $p AND name = $n ORDER BY position LIMIT 1", ("$p", projectId), ("$n", name)).FirstOrDefault();
    }

    private static List<CollaborationInfo> QueryCollaborations(SqliteConnection c, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, null, "SELECT id, project_id, name, is_template FROM collaborations " + where, args);
        using var r = cmd.ExecuteReader();
        var list = new List<CollaborationInfo>();
        while (r.Read()) list.Add(new CollaborationInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0));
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
            INSERT INTO models (id, collaboration_id, name, status, asset_size, enabled, transparent, position, date_changed)
            VALUES ($id, $c, $n, $s, $a, $e, $t, (SELECT COALESCE(MAX(position), -1) + 1 FROM models WHERE collaboration_id = $c), $now)
            """, ("$id", id), ("$c", collaborationId), ("$n", name), ("$s", status), ("$a", assetSize),
            ("$e", enabled ? 1 : 0), ("$t", transparent ? 1 : 0), ("$now", Now.ToUnixTimeSeconds()));
        TouchProjectOfCollaboration(c, tx, collaborationId);
        tx.Commit();
        return GetModel(id)!;
    }

    public void SetModelStatus(string modelId, string status, double? assetSize = null)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "UPDATE models SET status = $s, asset_size = COALESCE($a, asset_size), date_changed = $now WHERE id = $id",
            ("$s", status), ("$a", (object?)assetSize ?? DBNull.Value), ("$now", Now.ToUnixTimeSeconds()), ("$id", modelId));
        var collab = Scalar(c, tx, "SELECT collaboration_id FROM models WHERE id = $id", ("$id", modelId)) as string;
        if (collab != null) TouchProjectOfCollaboration(c, tx, collab);
        tx.Commit();
    }

    private void TouchProjectOfCollaboration(SqliteConnection c, SqliteTransaction tx, string collaborationId)
        => Exec(c, tx, "UPDATE projects SET date_last_change = $now WHERE id = (SELECT project_id FROM collaborations WHERE id = $c)",
            ("$now", Now.ToUnixTimeSeconds()), ("$c", collaborationId));

    public ModelInfo? GetModel(string id)
    {
        using var c = Open();
        return QueryModels(c, "WHERE id = $id", ("$id", id)).FirstOrDefault();
    }

    public IReadOnlyList<ModelInfo> ModelsOfCollaboration(string collaborationId)
    {
        using var c = Open();
        return QueryModels(c, "WHERE collaboration_id = $c ORDER BY position, id", ("$c", collaborationId));
    }

    public ModelInfo? FindModelByName(string collaborationId, string name)
    {
        using var c = Open();
        return QueryModels(c, "WHERE collaboration_id = $c AND name = $n ORDER BY position LIMIT 1", ("$c", collaborationId), ("$n", name)).FirstOrDefault();
    }

    private static List<ModelInfo> QueryModels(SqliteConnection c, string where, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, null, "SELECT id, collaboration_id, name, status, asset_size, enabled, transparent FROM models " + where, args);
        using var r = cmd.ExecuteReader();
        var list = new List<ModelInfo>();
        while (r.Read())
            list.Add(new ModelInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetDouble(4), r.GetInt64(5) != 0, r.GetInt64(6) != 0));
        return list;
    }

    /// <summary>Identifiers are opaque text: anything printable goes, since it only ever travels as a parameter or an encoded URL segment.</summary>
    private static void ValidateId(string id)
    {
        if (id.Length is 0 or > 128 || id.Any(char.IsControl)) throw new ArgumentException("Invalid identifier", nameof(id));
    }

    // ---- helpers: values only ever travel as parameters ----

    private static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    private static int Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Cmd(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
