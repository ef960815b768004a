/*
 * Runs the content server or administers its data folder from the command line. Main wraps Run and
 * turns failures into exit codes; Run picks the command, parses the rest of the arguments and
 * hands over to one method per command. Run must settle the static database field before
 * dispatching, because Serve and OpenStore read it rather than take it as a parameter. Serve
 * blocks until shutdown, while the other commands open the catalogue directly, do one job and
 * print the result. Errors are thrown, not printed, wherever they arise.
 */
using System.Text.Json;
using ContentServer.Store;

namespace ContentServer;

/// <summary>
/// Command line: serve (the default), or administer a data folder.
///   ContentServer --data DIR [--port N] [--config FILE] [--db postgres://…] [--behind-proxy]
///   ContentServer publish --data DIR --project NAME --collaboration NAME [--name MODEL] [--owner EMAIL] [--template] FOLDER
///   ContentServer add-user --data DIR --email EMAIL [--name N] [--lastname L] [--country C] [--lang L]   (password on stdin)
///   ContentServer grant --data DIR --project ID --email EMAIL
///   ContentServer list --data DIR
///   ContentServer picture --data DIR (--project ID | --email EMAIL) (FILE | --remove)
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: ContentServer [serve] --data DIR [--port N] [--bind ADDR] [--config FILE] [--db postgres://USER@HOST:PORT/DB] [--behind-proxy] [--public-url URL]
               ContentServer publish --data DIR --project NAME --collaboration NAME [--name MODEL] [--owner EMAIL] [--template] FOLDER
               ContentServer add-user --data DIR --email EMAIL [--name N] [--lastname L] [--country C] [--lang L]
                   (the password is read from stdin, or from CONTENTSERVER_PASSWORD)
               ContentServer grant --data DIR --project ID --email EMAIL
               ContentServer list --data DIR
               ContentServer picture --data DIR (--project ID | --email EMAIL) (FILE | --remove)
                   (a PNG or JPEG of at most 4 MB and 4096 pixels a side; without one, a picture is drawn)
        Every command takes --db (or CONTENTSERVER_DB): the catalogue on PostgreSQL, shared by several servers;
        without it the catalogue is the SQLite file DIR/content.db. Bundles always live in DIR/models.
        The client id and secret come from --config FILE ({"api_client_id": …, "api_client_secret": …})
        or CONTENTSERVER_API_CLIENT_ID / CONTENTSERVER_API_CLIENT_SECRET; without them the server generates a pair
        on first start and keeps it in DIR/client.json (readable by its owner only).
        --behind-proxy takes the client address for sign-in throttling from the X-Forwarded-For of a loopback proxy;
        --public-url is the address clients reach the servers by (the proxy's), used in model and sign-in addresses.
        """;

    /// <summary>
    /// Options that stand alone. Parse lets every other dash-led argument take the next one as its
    /// value, so a new switch missing from this set would swallow the argument after it.
    /// </summary>
    private static readonly HashSet<string> Flags = new() { "--template", "--help", "-h", "--behind-proxy", "--remove" };

    /// <summary>
    /// Exit codes: 0 for success, 2 with the usage text for a malformed command line, 1 with a
    /// single message for the failures listed in the filter. Any other exception type is left
    /// unhandled, so it ends the process with its stack trace.
    /// </summary>
    public static int Main(string[] args)
    {
        try { return Run(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException or UnauthorizedAccessException
                                   or System.Data.Common.DbException or StoreUnavailableException or JsonException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private sealed class UsageException(string message) : Exception(message);

    internal static int Run(string[] args)
    {
        // A first argument without a leading dash names the command; otherwise it is serve. So
        // "list --data d" gives list, and "--data d" gives serve.
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "serve";
        // The command word is cut off only when it was really given: "serve --data d" loses its
        // first element, while "--data d" is kept whole.
        var rest = command == "serve" && (args.Length == 0 || args[0].StartsWith('-')) ? args : args[1..];
        var (opts, positional) = Parse(rest);
        // Answered before --data is demanded, so --help works by itself.
        if (opts.ContainsKey("--help") || opts.ContainsKey("-h")) { Console.WriteLine(Usage); return 0; }
        string data = opts.GetValueOrDefault("--data") ?? throw new UsageException("--data DIR is required");
        // --db wins over the environment variable, and an empty variable counts as unset. A null
        // result selects the SQLite file in the data folder.
        database = opts.GetValueOrDefault("--db") ?? (Environment.GetEnvironmentVariable(ContentServerOptions.DatabaseEnvironmentVariable) is { Length: > 0 } env ? env : null);
        if (database != null && !PostgresBackend.IsPostgresUrl(database))
            throw new UsageException("--db / " + ContentServerOptions.DatabaseEnvironmentVariable + " takes a postgres://user@host:port/database address");

        switch (command)
        {
            case "serve": return Serve(data, opts);
            case "publish": return PublishCommand(data, opts, positional);
            case "add-user": return AddUser(data, opts);
            case "grant": return Grant(data, opts);
            case "list": return List(data);
            case "picture": return Picture(data, opts, positional);
            default: throw new UsageException("unknown command: " + command);
        }
    }

    /// <summary>
    /// Splits arguments into options and positional values. A repeated option keeps its last value.
    /// The value is taken even when it begins with a dash: "--port -1" stores "-1", which Serve
    /// then rejects by range.
    /// </summary>
    private static (Dictionary<string, string> Opts, List<string> Positional) Parse(string[] args)
    {
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("-")) { positional.Add(a); continue; }
            if (Flags.Contains(a)) { opts[a] = "true"; continue; }
            // Tested before a value is taken, so the message is the same with or without one.
            // Command-line arguments can show up in process lists and shell history.
            if (a == "--password") throw new UsageException("passwords are not taken on the command line; give it on stdin");
            if (i + 1 >= args.Length) throw new UsageException("missing value after " + a);
            opts[a] = args[++i];
        }
        return (opts, positional);
    }

    /// <summary>
    /// The PostgreSQL address, or null for SQLite; written by Run before any command starts.
    /// </summary>
    private static string? database;

    /// <summary>
    /// Constructing a ContentStore runs its schema migration, so even list can create or upgrade
    /// the catalogue, and it fails on a schema newer than this program knows.
    /// </summary>
    private static ContentStore OpenStore(string data) => ContentServerHost.OpenStoreOrExplain(database, Path.GetFullPath(data));

    private static int Serve(string data, Dictionary<string, string> opts)
    {
        // Settings are layered: environment first, then the command line, then the --config file,
        // so later sources replace earlier ones.
        var options = new ContentServerOptions { DataDirectory = data, HandleConsoleSignals = true }.WithEnvironment();
        // Assigned even when null, because Run has already weighed --db against the environment.
        options.Database = database;
        options.BehindProxy = opts.ContainsKey("--behind-proxy");
        if (opts.TryGetValue("--port", out var p))
        {
            if (!int.TryParse(p, out int port) || port is < 0 or > 65535) throw new UsageException("--port must be 0..65535");
            options.Port = port;
        }
        if (opts.TryGetValue("--bind", out var bind)) options.BindAddress = bind;
        if (opts.TryGetValue("--public-url", out var publicUrl))
        {
            if (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.Query.Length > 0 || u.UserInfo.Length > 0)
                throw new UsageException("--public-url takes the http(s) address clients use, such as the front proxy's");
            options.PublicBaseUrl = publicUrl.TrimEnd('/');
        }
        if (opts.TryGetValue("--config", out var config)) ApplyConfig(options, config);

        // Main is synchronous, so the tasks are waited for here. GetAwaiter().GetResult() rethrows
        // the original exception instead of an AggregateException, which lets the filter in Main
        // recognise a start failure such as an IOException.
        var host = ContentServerHost.StartAsync(options).GetAwaiter().GetResult();
        Console.WriteLine($"Content server listening on {host.BaseUrl} (data {Path.GetFullPath(data)}, catalogue {host.Store?.Backend.Description})");
        host.WaitForShutdownAsync().GetAwaiter().GetResult();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Shape of the --config JSON. The naming policy in ApplyConfig maps the properties to snake
    /// case, so SessionLifetimeHours is read from session_lifetime_hours.
    /// </summary>
    private sealed class ConfigFile
    {
        public string? ApiClientId { get; set; }
        public string? ApiClientSecret { get; set; }
        public double? SessionLifetimeHours { get; set; }
    }

    private static void ApplyConfig(ContentServerOptions options, string file)
    {
        // Deserialize returns null only for the JSON literal null; a file with no content throws
        // JsonException instead. Main reports both with exit code 1.
        var cfg = JsonSerializer.Deserialize<ConfigFile>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower })
                  ?? throw new InvalidDataException("empty configuration file");
        // Missing or empty entries leave the value already in options, so a file may set just one
        // of them.
        if (!string.IsNullOrEmpty(cfg.ApiClientId)) options.ApiClientId = cfg.ApiClientId;
        if (!string.IsNullOrEmpty(cfg.ApiClientSecret)) options.ApiClientSecret = cfg.ApiClientSecret;
        // Fractions work, so 0.5 means 30 minutes; zero and negative values are ignored.
        if (cfg.SessionLifetimeHours is double h && h > 0) options.SessionLifetime = TimeSpan.FromHours(h);
    }

    private static int PublishCommand(string data, Dictionary<string, string> opts, List<string> positional)
    {
        if (positional.Count != 1) throw new UsageException("publish takes exactly one model folder");
        string project = opts.GetValueOrDefault("--project") ?? throw new UsageException("--project NAME is required");
        string collab = opts.GetValueOrDefault("--collaboration") ?? throw new UsageException("--collaboration NAME is required");
        using var store = OpenStore(data);
        int? owner = null;
        // The owner is optional, but a given address must belong to a user. It is looked up before
        // the import begins, so a mistyped one publishes nothing.
        if (opts.TryGetValue("--owner", out var email))
            owner = (store.FindUser(email) ?? throw new InvalidOperationException("no user " + email)).Id;
        // Model folders stay under the data folder even when the catalogue is on PostgreSQL. List
        // builds the same path and must change along with this one.
        var importer = new ModelImporter(store, Path.Combine(Path.GetFullPath(data), "models"));
        Console.WriteLine($"Publishing {positional[0]} (status {ContentStore.StatusProcessing}) …");
        var m = importer.Publish(positional[0], project, collab, opts.GetValueOrDefault("--name"), owner, opts.ContainsKey("--template"));
        Console.WriteLine($"Published model {m.ModelId} \"{m.Name}\" in project {m.ProjectId}, collaboration {m.CollaborationId} (status {ContentStore.StatusReady})");
        return 0;
    }

    private static int AddUser(string data, Dictionary<string, string> opts)
    {
        string email = opts.GetValueOrDefault("--email") ?? throw new UsageException("--email EMAIL is required");
        // A variable that is set is used without prompting. The store rejects passwords shorter
        // than 8 characters, whichever way they came.
        string password = Environment.GetEnvironmentVariable("CONTENTSERVER_PASSWORD") ?? ReadPassword();
        var store = OpenStore(data);
        // Omitted options become empty strings, which is how the catalogue stores an unknown name
        // or country. A malformed or already registered address throws, and Main reports it.
        var u = store.AddUser(email, password, opts.GetValueOrDefault("--name") ?? "", opts.GetValueOrDefault("--lastname") ?? "",
            opts.GetValueOrDefault("--country") ?? "", opts.GetValueOrDefault("--lang") ?? "");
        Console.WriteLine($"Added user {u.Id} {u.Email}");
        return 0;
    }

    /// <summary>
    /// Prompts without echo at a terminal, otherwise reads one line from the redirected input. The
    /// prompt goes to stderr, keeping stdout for results.
    /// </summary>
    private static string ReadPassword()
    {
        if (!Console.IsInputRedirected)
        {
            Console.Error.Write("Password: ");
            var sb = new System.Text.StringBuilder();
            for (var k = Console.ReadKey(true); k.Key != ConsoleKey.Enter; k = Console.ReadKey(true))
            {
                // Backspace on an empty buffer does nothing, and control characters such as Tab
                // are dropped. Typing a, b, Backspace, c, Enter gives "ac".
                if (k.Key == ConsoleKey.Backspace) { if (sb.Length > 0) sb.Length--; }
                else if (!char.IsControl(k.KeyChar)) sb.Append(k.KeyChar);
            }
            Console.Error.WriteLine();
            return sb.ToString();
        }
        // Only the first line counts, without its line break. Null means the input ended before
        // any text; a blank line passes here and fails the store's length check.
        return Console.In.ReadLine() ?? throw new UsageException("no password on stdin");
    }

    private static int Grant(string data, Dictionary<string, string> opts)
    {
        string projectId = opts.GetValueOrDefault("--project") ?? throw new UsageException("--project ID is required");
        string email = opts.GetValueOrDefault("--email") ?? throw new UsageException("--email EMAIL is required");
        var store = OpenStore(data);
        // User and project are both looked up before the insert, so a wrong one is named in the
        // error.
        var u = store.FindUser(email) ?? throw new InvalidOperationException("no user " + email);
        if (store.GetProject(projectId) == null) throw new InvalidOperationException("no project " + projectId);
        // Adding an existing member changes nothing, so the command can be repeated.
        store.AddMember(projectId, u.Id);
        Console.WriteLine($"User {u.Email} is now a member of project {projectId}");
        return 0;
    }

    private static int Picture(string data, Dictionary<string, string> opts, List<string> positional)
    {
        bool remove = opts.ContainsKey("--remove");
        // With --remove no file may be given; without it exactly one is needed.
        if (remove ? positional.Count != 0 : positional.Count != 1) throw new UsageException("picture takes one PNG or JPEG file, or --remove");
        using var store = OpenStore(data);
        ContentStore.PictureOwner kind;
        string owner, what;
        // Exactly one of --project and --email must be present. With both, this test fails on
        // --email and the next on the non-null projectId, so the usage error follows, as it does
        // with neither.
        if (opts.TryGetValue("--project", out var projectId) && !opts.ContainsKey("--email"))
        {
            if (store.GetProject(projectId) == null) throw new InvalidOperationException("no project " + projectId);
            (kind, owner, what) = (ContentStore.PictureOwner.Project, projectId, "project " + projectId);
        }
        else if (opts.TryGetValue("--email", out var email) && projectId == null)
        {
            // Pictures are keyed by owner kind and text id, so the user's number is written in
            // invariant decimal form.
            var u = store.FindUser(email) ?? throw new InvalidOperationException("no user " + email);
            (kind, owner, what) = (ContentStore.PictureOwner.User, u.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "user " + u.Email);
        }
        else throw new UsageException("picture takes either --project ID or --email EMAIL");
        if (remove)
        {
            // Having nothing to remove is not an error; both outcomes exit with 0.
            Console.WriteLine(store.RemovePicture(kind, owner) ? $"Removed the picture of {what}; a drawn one is shown again" : $"The {what} had no stored picture");
            return 0;
        }
        var file = new FileInfo(positional[0]);
        // The length is checked before reading, so an oversized file is not loaded into memory. A
        // missing file passes this test and makes ReadAllBytes throw, which Main reports.
        if (file.Exists && file.Length > ContentServerHost.MaxPictureBytes)
            throw new InvalidDataException($"the picture has {file.Length} bytes; at most {ContentServerHost.MaxPictureBytes} are stored");
        var bytes = File.ReadAllBytes(file.FullName);
        // The media type comes from the bytes, not the file name, and is worked out before the
        // store is touched. SetPicture relies on its caller for the format check and replaces an
        // earlier picture.
        store.SetPicture(kind, owner, bytes, Pictures.PictureCheck.ContentType(bytes));
        Console.WriteLine($"Stored the picture of {what} ({bytes.Length} bytes)");
        return 0;
    }

    /// <summary>
    /// Prints users, then projects with their collaborations and models nested below. Each store
    /// call opens its own connection, so changes made meanwhile can appear partway through the
    /// listing.
    /// </summary>
    private static int List(string data)
    {
        var store = OpenStore(data);
        Console.WriteLine("users:");
        foreach (var u in store.ListUsers()) Console.WriteLine($"  {u.Id}  {u.Email}  {u.Name} {u.Lastname}".TrimEnd());
        Console.WriteLine("projects:");
        foreach (var p in store.ListProjects())
        {
            // Projects come most recently changed first. A dash stands for no owner, and the u
            // format prints the time in UTC.
            Console.WriteLine($"  {p.Id}  \"{p.Name}\"  owner {(p.OwnerId?.ToString() ?? "-")}  changed {p.DateLastChange:u}");
            foreach (var c in store.CollaborationsOfProject(p.Id))
            {
                Console.WriteLine($"    collaboration {c.Id}  \"{c.Name}\"{(c.IsTemplate ? "  (template)" : "")}");
                // Sizes are measured in the folder of the current version, which is m.Folder and
                // not the model id, since publishing a new version switches the folder.
                foreach (var m in store.ModelsOfCollaboration(c.Id))
                {
                    // The catalogue's asset size is the scene index (what a viewer reserves first); the model is every file.
                    var (bytes, files) = ModelImporter.FolderSize(Path.Combine(Path.GetFullPath(data), "models", m.Folder));
                    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"      model {m.Id}  \"{m.Name}\"  {m.Status}  version {m.Version}  {bytes} bytes in {files} files (index {m.AssetSize:0} bytes)"));
                }
            }
        }
        return 0;
    }
}
