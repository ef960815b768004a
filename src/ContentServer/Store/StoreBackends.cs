using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ContentServer.Store;

/// <summary>
/// What differs between the databases the content store runs on: how a connection is opened, the few
/// column types and clauses the schema spells differently, and which errors mean "the database is gone".
/// Every query text is shared; values always travel as parameters.
/// </summary>
public interface IStoreBackend : IDisposable
{
    /// <summary>For messages and logs; never holds a password.</summary>
    string Description { get; }

    DbConnection Open();

    /// <summary>Schema text with its placeholders ({id}, {int64}, {real}, {blob}, {nocase}) filled in.</summary>
    string Ddl(string text);

    /// <summary>Extra statements a schema step needs on this database only.</summary>
    IEnumerable<string> ExtraDdl(int version);

    /// <summary>Holds off every other writer of <paramref name="key"/> until <paramref name="tx"/> ends (find-or-create without duplicates).</summary>
    void Serialize(DbConnection c, DbTransaction tx, string key);

    bool IsUniqueViolation(DbException e);

    /// <summary>Whether the error means the database cannot be reached now (as opposed to a wrong query or value).</summary>
    bool IsUnavailable(Exception e);

    /// <summary>Forgets pooled connections after the database went away, so recovery does not wait for each to fail.</summary>
    void ResetConnections();
}

/// <summary>One SQLite file in the data folder: the embedded default.</summary>
public sealed class SqliteBackend : IStoreBackend
{
    private readonly string connectionString;

    public SqliteBackend(string databaseFile)
    {
        DatabaseFile = Path.GetFullPath(databaseFile);
        DataFolder.CreatePrivate(Path.GetDirectoryName(DatabaseFile)!);
        // Made owner-only before SQLite first opens it; its -wal and -shm files take the same mode.
        if (!File.Exists(DatabaseFile))
        {
            using var _ = new FileStream(DatabaseFile, DataFolder.PrivateFile(FileMode.CreateNew));
        }
        else
        {
            // A file an earlier release made readable by others is narrowed, with its journal files.
            foreach (var f in new[] { DatabaseFile, DatabaseFile + "-wal", DatabaseFile + "-shm" })
                DataFolder.NarrowToOwner(f);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabaseFile { get; }

    public string Description => "SQLite " + DatabaseFile;

    public DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public string Ddl(string text) => text.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{int64}", "INTEGER")
        .Replace("{real}", "REAL").Replace("{blob}", "BLOB").Replace("{nocase}", "COLLATE NOCASE");

    public IEnumerable<string> ExtraDdl(int version) => Array.Empty<string>();

    // SQLite has one writer at a time; the find-or-create statements are single statements.
    public void Serialize(DbConnection c, DbTransaction tx, string key) { }

    public bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    public bool IsUnavailable(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 };

    public void ResetConnections() => SqliteConnection.ClearAllPools();

    public void Dispose() { }
}

/// <summary>A PostgreSQL catalogue shared by several content-server instances.</summary>
public sealed class PostgresBackend : IStoreBackend
{
    private readonly NpgsqlDataSource dataSource;

    /// <summary><paramref name="url"/>: postgres://user[:password]@host[:port]/database[?sslmode=…]</summary>
    public PostgresBackend(string url)
    {
        var b = ParseUrl(url);
        Description = $"PostgreSQL {b.Username}@{b.Host}:{b.Port}/{b.Database}";
        dataSource = NpgsqlDataSource.Create(b);
    }

    public string Description { get; }

    public static bool IsPostgresUrl(string? s) => s != null && (s.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    /// <summary>The connection settings of a postgres:// address; short time-outs so no request hangs on a lost database.</summary>
    public static NpgsqlConnectionStringBuilder ParseUrl(string url)
    {
        if (!IsPostgresUrl(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException("not a postgres://user@host:port/database address");
        string db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (db.Length == 0 || db.Contains('/')) throw new ArgumentException("the postgres:// address names no database");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = db,
            Timeout = 5,
            CommandTimeout = 15,
            CancellationTimeout = 2000,
            Pooling = true,
            MaxPoolSize = 50,
            ApplicationName = "ContentServer",
            // Nothing sets session state, so a pooled connection needs no reset on its next use.
            NoResetOnClose = true,
        };
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        else b.Username = Environment.UserName;
        foreach (var kv in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = kv.Split('=', 2);
            string key = Uri.UnescapeDataString(p[0]), value = p.Length == 2 ? Uri.UnescapeDataString(p[1]) : "";
            switch (key)
            {
                case "sslmode": b.SslMode = Enum.Parse<SslMode>(value, ignoreCase: true); break;
                case "connect_timeout": b.Timeout = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "pool_size": b.MaxPoolSize = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option in the postgres:// address: " + key);
            }
        }
        return b;
    }

    /// <summary>The address with its password left out, for messages.</summary>
    public static string Redact(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.UserInfo.Contains(':')) return url;
        return url.Replace(uri.UserInfo, uri.UserInfo.Split(':')[0] + ":***");
    }

    public DbConnection Open() => dataSource.OpenConnection();

    public string Ddl(string text) => text.Replace("{id}", "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{int64}", "BIGINT")
        .Replace("{real}", "DOUBLE PRECISION").Replace("{blob}", "BYTEA").Replace("{nocase}", "");

    public IEnumerable<string> ExtraDdl(int version)
    {
        // SQLite compares e-mail addresses without case through the column's collation; here an index does it.
        if (version == 1) yield return "CREATE UNIQUE INDEX users_email_nocase ON users (lower(email))";
    }

    public void Serialize(DbConnection c, DbTransaction tx, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT pg_advisory_xact_lock(hashtext(@k))";
        var p = cmd.CreateParameter();
        p.ParameterName = "@k";
        p.Value = key;
        cmd.Parameters.Add(p);
        cmd.ExecuteNonQuery();
    }

    public bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public bool IsUnavailable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is PostgresException pe)
                return pe.SqlState.StartsWith("08", StringComparison.Ordinal) || pe.SqlState.StartsWith("57P", StringComparison.Ordinal) || pe.SqlState.StartsWith("53", StringComparison.Ordinal);
            if (x is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException) return true;
        }
        return false;
    }

    public void ResetConnections() => dataSource.Clear();

    public void Dispose() => dataSource.Dispose();
}

/// <summary>The data folder and what is made in it: readable by its owner only.</summary>
public static class DataFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and missing parents) with mode 0700; an existing folder of ours is narrowed to it.</summary>
    public static void CreatePrivate(string dir)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        if (!Directory.Exists(dir))
        {
            string? parent = Path.GetDirectoryName(Path.GetFullPath(dir));
            if (parent != null && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(dir, OwnerOnly);
            return;
        }
        try
        {
            var mode = File.GetUnixFileMode(dir);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) != 0)
                File.SetUnixFileMode(dir, mode & OwnerOnly);
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
    }

    /// <summary>Takes group and other permissions off an existing file of ours; leaves anything else alone.</summary>
    public static void NarrowToOwner(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return;
        try
        {
            var mode = File.GetUnixFileMode(file);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                      | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0) File.SetUnixFileMode(file, mode & ~others);
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
    }

    /// <summary>Options that create a file with mode 0600.</summary>
    public static FileStreamOptions PrivateFile(FileMode mode)
    {
        var o = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return o;
    }

    /// <summary>Writes a file only its owner may read (mode 0600), replacing it in one step.</summary>
    public static void WritePrivateFile(string file, byte[] contents)
    {
        string tmp = file + ".tmp-" + Environment.ProcessId;
        using (var fs = new FileStream(tmp, PrivateFile(FileMode.Create)))
        {
            fs.Write(contents);
            fs.Flush(true);
        }
        File.Move(tmp, file, overwrite: true);
    }
}
