/*
 * Runs a private PostgreSQL server for the tests and hands out empty databases in it. The first
 * call to Shared finds the binaries, creates a folder, runs initdb and starts the server; later
 * calls get the same task. NewDatabase then works on the running cluster, and a process exit
 * handler stops the server and deletes the folder. Every external tool goes through Run, which
 * turns a failure or timeout into an InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace ContentServer.Tests;

/// <summary>
/// One throw-away PostgreSQL cluster for the whole test run: a temporary folder, a loopback port, trust
/// authentication, no durability (it is deleted at the end). Run as the unprivileged "postgres" user when
/// the tests run as root, since the server refuses root. Each fixture gets a database of its own.
/// </summary>
public sealed class PostgresCluster
{
    /// <summary>
    /// Lazy makes concurrent first callers share one start, and Task.Run keeps the blocking work
    /// off their threads. A failed start is kept as well, so later callers see the same exception
    /// without a retry.
    /// </summary>
    private static readonly Lazy<Task<PostgresCluster?>> SharedCluster = new(() => Task.Run(StartShared));
    /// <summary>
    /// Written before the start returns null, so read it only after awaiting Shared.
    /// </summary>
    private static string? unavailable;

    public string Directory { get; }
    public int Port { get; }
    private readonly string bin;
    private readonly string? runAs;

    private PostgresCluster(string directory, int port, string bin, string? runAs)
    {
        Directory = directory;
        Port = port;
        this.bin = bin;
        this.runAs = runAs;
    }

    /// <summary>The shared cluster, started on first use; null (see <see cref="UnavailableReason"/>) where PostgreSQL is not installed.</summary>
    public static Task<PostgresCluster?> Shared() => SharedCluster.Value;

    public static string UnavailableReason => unavailable ?? "";

    /// <summary>The newest installed server's binaries (the Debian layout), or null.</summary>
    public static string? FindBinaries()
    {
        if (!System.IO.Directory.Exists("/usr/lib/postgresql")) return null;
        // Sorted by number, because as text "9" would rank above "16". A folder name that is not a
        // whole number counts as 0, and a version lacking either tool is passed over.
        return System.IO.Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    private static PostgresCluster? StartShared()
    {
        string? bin = FindBinaries();
        if (bin == null)
        {
            unavailable = "PostgreSQL is not installed here (scripts/install-deps installs it from the system's packages); the PostgreSQL store tests are skipped";
            return null;
        }
        string? runAs = Environment.UserName == "root" ? "postgres" : null;
        // Keep this path short: the server's Unix socket is also placed here, and socket paths
        // have a small length limit.
        string dir = Path.Combine(Path.GetTempPath(), "cs-pg-" + Guid.NewGuid().ToString("N")[..12]);
        System.IO.Directory.CreateDirectory(dir);
        // Must come before initdb, which runs as that user and has to write here.
        if (runAs != null) Run("chown", new[] { runAs, dir }, null);
        var cluster = new PostgresCluster(dir, FreePort(), bin, runAs);
        cluster.Pg("initdb", "-D", Path.Combine(dir, "data"), "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "--locale=C");
        cluster.Start();
        // Registered only once the server is up, so there is something to stop.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.StopAndDelete();
        return cluster;
    }

    /// <summary>
    /// The -w flag waits up to 30 seconds for the server to be ready, so callers can connect once
    /// this returns. It listens on loopback only.
    /// </summary>
    public void Start()
        => Pg("pg_ctl", "-D", Path.Combine(Directory, "data"), "-l", Path.Combine(Directory, "log"), "-w", "-t", "30", "-o",
            $"-h 127.0.0.1 -p {Port} -k {Directory} -F -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300", "start");

    public void StopAndDelete()
    {
        // Immediate mode skips the clean shutdown, which is fine as the data is deleted next. A
        // failed stop, such as a server already down, does not prevent the deletion.
        try { Pg("pg_ctl", "-D", Path.Combine(Directory, "data"), "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Address of a new, empty database in the cluster.</summary>
    public async Task<string> NewDatabase()
    {
        string name = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using var c = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Timeout=10");
        await c.OpenAsync();
        // A database name cannot be a query parameter, so it is built into the text; it holds only
        // "t_" and hex digits.
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return $"postgres://postgres@127.0.0.1:{Port}/{name}";
    }

    private void Pg(string tool, params string[] args)
    {
        string exe = Path.Combine(bin, tool);
        // The "--" ends runuser's own options, so flags such as -D reach the tool.
        if (runAs != null) Run("runuser", new[] { "-u", runAs, "--", exe }.Concat(args).ToArray(), Directory);
        else Run(exe, args, Directory);
    }

    private static void Run(string exe, string[] args, string? cwd)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd ?? "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; a full pipe would otherwise block it
        // until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new InvalidOperationException(exe + " timed out"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output.Result}");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Binding to port 0 lets the system choose a free port. The listener is then stopped so
        // that the server can bind it.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
