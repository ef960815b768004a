/*
 * Compares request rate and latency of two server setups and saves the figures with their ratios.
 * RunAsync publishes one generated model, then takes each setup in turn: Admin seeds the
 * catalogue, Prepare signs in and returns a Target, and Load turns that Target into a Phase for
 * Report. Prepare reads client.json from the data folder and the catalogue's first entries, so it
 * needs a seeded, running server. Each setup is stopped in a finally block before the ratios are
 * computed. ScaleoutViewerBench reuses the internal helpers for sign-in, child processes and
 * scripts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Publisher;

namespace Bench;

/// <summary>
/// Several content servers on one PostgreSQL catalogue behind nginx (scripts/scale-out) against one server on
/// SQLite, under the same load: many clients fetching catalogue entries and bundles with the viewer's retries,
/// and in the scale-out run one instance killed a third of the way in and started again at two thirds.
/// Loopback only; every loop ends with its phase. Options: --clients N (300), --seconds S (60), --instances N (3).
/// </summary>
public static class ScaleoutBench
{
    private const string Email = "bench@example.com", Password = "a bench password";

    public static int Run(string[] args)
    {
        int clients = BenchArgs.Int(args, "--clients", 300), seconds = BenchArgs.Int(args, "--seconds", 60), instances = BenchArgs.Int(args, "--instances", 3);
        return RunAsync(clients, seconds, instances).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Walks up from the folder of the running binary to the first one holding Viewer.sln, so the
    /// result does not depend on the current directory. Passing the file system root without a
    /// match throws.
    /// </summary>
    internal static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Viewer.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository not found");
    }

    /// <summary>
    /// What Load needs to build its URLs. ModelUrl comes from the server's answer and is used as it
    /// stands, while Files holds paths relative to the model folder with forward slashes.
    /// </summary>
    internal sealed record Target(string BaseUrl, string Token, string ModelId, string ProjectId, string ModelUrl, string[] Files);

    private sealed class Phase
    {
        /// <summary>
        /// Requests counts finished requests, not attempts. One that fails twice and then succeeds
        /// adds 1 to Requests, Retried and FirstTryFailures and nothing to Errors, which counts
        /// only requests whose last attempt failed too.
        /// </summary>
        public long Requests, Errors, Retried, FirstTryFailures;
        /// <summary>
        /// One entry per request, failed ones included, covering all its attempts and the pauses
        /// between them.
        /// </summary>
        public readonly List<double> LatenciesMs = new();
        /// <summary>
        /// Measured time until the last loop ended. It can exceed the requested seconds, because a
        /// request begun before the deadline is still finished.
        /// </summary>
        public double Seconds;
    }

    private static async Task<int> RunAsync(int clients, int seconds, int instances)
    {
        string repo = RepoRoot();
        string dll = Path.Combine(repo, "src/ContentServer/bin/Release/net10.0/ContentServer.dll");
        // Checked before the temporary folder is made, so this early return leaves nothing to
        // clean up.
        if (!File.Exists(dll)) { Console.Error.WriteLine("build in Release first (bench/run does): " + dll); return 1; }
        string work = Path.Combine(Path.GetTempPath(), "scaleout-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var result = new BenchResult("scaleout");
        result.Add("clients", clients);
        result.Add("seconds", seconds);
        result.Add("instances", instances);
        try
        {
            string model = Path.Combine(work, "Sample");
            ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), model);

            // Baseline: one instance, SQLite, no proxy.
            string single = Path.Combine(work, "single");
            // Seeding runs before the server starts here. The null database means the child gets
            // no CONTENTSERVER_DB at all, since StartProcess also removes an inherited one.
            Admin(dll, single, null, model);
            int port = FreePort();
            var server = StartProcess("dotnet", null, dll, "serve", "--data", single, "--port", port.ToString());
            Phase baseline;
            try
            {
                string url = $"http://127.0.0.1:{port}";
                await WaitUp(url);
                var target = await Prepare(url, single, model);
                baseline = await Load(target, clients, seconds, null);
            }
            finally { Stop(server); }
            Report(result, "single_sqlite", baseline);

            // Scale-out: the scripts start PostgreSQL, the instances and nginx.
            string state = Path.Combine(work, "state");
            Sh(Path.Combine(repo, "scripts/scale-out/start"), "--instances", instances.ToString(), "--state", state, "--no-build");
            Phase scaled;
            try
            {
                // Splitting at the first '=' only keeps values that contain one themselves, as
                // connection strings do: "A=b=c" gives key A and value "b=c".
                var env = File.ReadAllLines(Path.Combine(state, "env")).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
                // Here seeding has to follow the start script, because the data folder and the
                // database setting are read from the env file in its state folder.
                Admin(dll, env["DATA"], env["CONTENTSERVER_DB"], model);
                var target = await Prepare(env["FRONT_URL"], env["DATA"], model);
                string instance = Path.Combine(repo, "scripts/scale-out/instance");
                // Seconds from the start of the load, in ascending order: with 60 s the kill falls
                // at 20 and the restart at 40. Load runs them one after another and words its
                // message by position, so the kill must stay first.
                var events = new List<(double At, Action Do)>
                {
                    (seconds / 3.0, () => Sh(instance, state, "kill", "2")),
                    (seconds * 2 / 3.0, () => Sh(instance, state, "start", "2")),
                };
                scaled = await Load(target, clients, seconds, events);
            }
            finally { Sh(Path.Combine(repo, "scripts/scale-out/stop"), state); }
            Report(result, "scaleout_postgres_nginx", scaled);

            // Rates are divided, not counts, because the two phases may last slightly different
            // times. 9000 requests in 60 s against 4500 in 60 s gives 150 / 75 = 2, so above 1 the
            // scale-out setup served more.
            result.Add("ratio_requests_per_second", scaled.Requests / scaled.Seconds / (baseline.Requests / baseline.Seconds));
            // The floor of 1e-9 keeps a baseline of zero from causing a division by zero. For
            // latencies a ratio below 1 means the scale-out setup was faster.
            result.Add("ratio_p50", BenchResult.Median(scaled.LatenciesMs) / Math.Max(1e-9, BenchResult.Median(baseline.LatenciesMs)));
            result.Add("ratio_p99", BenchResult.Percentile(scaled.LatenciesMs, 0.99) / Math.Max(1e-9, BenchResult.Percentile(baseline.LatenciesMs, 0.99)));
            result.Save();
            // Only requests of the scale-out phase that failed every attempt turn the exit code to
            // 1; failures cured by a retry do not.
            return scaled.Errors == 0 ? 0 : 1;
        }
        finally
        {
            // Cleanup is best effort: a file still held open or protected must not replace the
            // benchmark's result with an exception.
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Report(BenchResult r, string name, Phase p)
    {
        r.Add(name + ".requests", p.Requests);
        r.Add(name + ".requests_per_second", p.Requests / p.Seconds, "req/s");
        r.Add(name + ".p50_ms", BenchResult.Median(p.LatenciesMs), "ms");
        r.Add(name + ".p99_ms", BenchResult.Percentile(p.LatenciesMs, 0.99), "ms");
        r.Add(name + ".errors_after_retries", p.Errors);
        r.Add(name + ".first_try_failures", p.FirstTryFailures);
        r.Add(name + ".retried_requests", p.Retried);
    }

    /// <summary>A user and the sample model in the data folder (and the catalogue database when given), through the admin commands.</summary>
    internal static void Admin(string dll, string data, string? db, string model)
    {
        var env = new Dictionary<string, string> { ["CONTENTSERVER_PASSWORD"] = Password };
        if (db != null) env["CONTENTSERVER_DB"] = db;
        // The user must exist before publish names the same address as owner. Wait blocks until
        // the command has ended and throws on a non-zero exit code, so publish never runs after a
        // failed add-user.
        Wait(StartProcess("dotnet", env, dll, "add-user", "--data", data, "--email", Email));
        Wait(StartProcess("dotnet", env, dll, "publish", "--data", data, "--project", "Bench", "--collaboration", "Main", "--name", "Sample", "--owner", Email, model));
    }

    /// <summary>Signs in the way the viewer does (login, the sign-in form, the exchange), each step possibly on another instance.</summary>
    internal static async Task<Target> Prepare(string baseUrl, string data, string model)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var creds = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "client.json")));
        var body = JsonSerializer.Serialize(new
        {
            client_id = creds.RootElement.GetProperty("api_client_id").GetString(),
            client_secret = creds.RootElement.GetProperty("api_client_secret").GetString(),
            scope = new[] { "PROJECTS_USER_READ" },
        });
        // The answer carries the address of the sign-in form and two values, session_temp and
        // security_id, which the exchange below hands back once the form has been accepted.
        using var login = JsonDocument.Parse(await (await http.PostAsync(baseUrl + "/v1/TOLVANE/login", new StringContent(body, Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync());
        string temp = login.RootElement.GetProperty("session_temp").GetString()!, security = login.RootElement.GetProperty("security_id").GetString()!;
        var form = await http.PostAsync(login.RootElement.GetProperty("url").GetString(), new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = Email, ["password"] = Password }));
        if (form.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("sign-in failed: " + form.StatusCode);
        // The exchange works only after the form post. The security id is escaped because it
        // travels in the query string; the session_id returned is the bearer token for the
        // catalogue calls.
        using var id = JsonDocument.Parse(await http.GetStringAsync($"{baseUrl}/v1/TOLVANE/login/{temp}?security_id={Uri.EscapeDataString(security)}"));
        string token = id.RootElement.GetProperty("session_id").GetString()!;

        using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/v1/TOLVANE/projects?limit=0");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var projects = JsonDocument.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync());
        // Takes the first project, and below its first collaboration and model, so the catalogue
        // must hold at least one of each. Admin's publish command supplies them.
        string projectId = projects.RootElement.GetProperty("records")[0].GetProperty("id").GetString()!;
        using var preq = new HttpRequestMessage(HttpMethod.Get, $"{baseUrl}/v1/VIEWER/PROJECTS/{projectId}");
        preq.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var project = JsonDocument.Parse(await (await http.SendAsync(preq)).Content.ReadAsStringAsync());
        string modelUrl = project.RootElement.GetProperty("record").GetProperty("collaborations")[0].GetProperty("models")[0].GetProperty("url").GetString()!;
        string folder = modelUrl.Split('/')[^1];
        // Cuts 33 characters: the underscore and a 32-character hash. "abc_" followed by 32
        // characters is 36 long, which leaves "abc". A folder name shorter than 33 would throw.
        string modelId = folder[..^33]; // the folder is "{id}_{content hash}"
        // Paths are taken from the local model folder, not asked of the server, so it must be the
        // folder that was published. Backslashes are replaced because the paths become parts of
        // URLs.
        var files = Directory.GetFiles(model, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(model, f).Replace('\\', '/')).ToArray();
        return new Target(baseUrl, token, modelId, projectId, modelUrl, files);
    }

    /// <summary>
    /// <paramref name="clients"/> loops, each fetching for <paramref name="seconds"/>: a catalogue model entry, a project
    /// entry or a bundle file, repeated up to 4 times on an error (the viewer's retries), each answer read in full.
    /// </summary>
    private static async Task<Phase> Load(Target t, int clients, int seconds, List<(double At, Action Do)>? events)
    {
        // One connection per client is allowed, so loops do not queue for a connection inside this
        // process and add that wait to the measured latency. Pooled connections are replaced after
        // 30 s.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromSeconds(30), ConnectTimeout = TimeSpan.FromSeconds(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        var phase = new Phase();
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        // Runs the events beside the load. Each wait is worked out from the shared clock, so a
        // slow script does not push later events back, and an overdue event runs at once. An
        // exception from an event surfaces when the runner is awaited.
        var runner = Task.Run(async () =>
        {
            foreach (var (at, act) in events ?? new())
            {
                var wait = TimeSpan.FromSeconds(at) - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                act();
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds:0.0} s: {(events!.IndexOf((at, act)) == 0 ? "instance 2 killed" : "instance 2 started again")}");
            }
        });
        var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Seeding with the loop number gives each client the same sequence of picks in both
            // phases, so the two setups are asked for a comparable mix.
            var rng = new Random(c);
            // Counters and latencies stay local to the loop and are merged once at its end, so
            // clients do not contend for a lock while being timed.
            var lat = new List<double>();
            long requests = 0, errors = 0, retried = 0, firstFail = 0;
            while (clock.Elapsed < end)
            {
                // Of the ten values, 0 to 3 fetch the model entry (40 %), 4 the project entry (10
                // %) and 5 to 9 a random bundle file (50 %). Only the catalogue calls carry the
                // token.
                int pick = rng.Next(10);
                string url = pick < 4 ? $"{t.BaseUrl}/v1/VIEWER/DOCUMENTS/{t.ModelId}"
                           : pick < 5 ? $"{t.BaseUrl}/v1/VIEWER/PROJECTS/{t.ProjectId}"
                           : $"{t.ModelUrl}/android/{t.Files[rng.Next(t.Files.Length)]}";
                bool auth = pick < 5;
                long start = Stopwatch.GetTimestamp();
                bool ok = false;
                for (int attempt = 0; attempt < 4 && !ok; attempt++)
                {
                    // The pause doubles: 100, 200, then 400 ms before attempts 1, 2 and 3, so up
                    // to 700 ms of waiting enters the latency. Retried goes up only at attempt 1,
                    // which counts each request once.
                    if (attempt > 0) { retried += attempt == 1 ? 1 : 0; await Task.Delay(50 << attempt); }
                    try
                    {
                        // A request message cannot be sent twice, so each attempt builds its own.
                        using var req = new HttpRequestMessage(HttpMethod.Get, url);
                        if (auth) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t.Token);
                        using var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
                        // Reading the body inside the try makes a connection lost half-way count
                        // as a failed attempt, even though a success status had already arrived.
                        await resp.Content.CopyToAsync(Stream.Null);
                        ok = resp.IsSuccessStatusCode;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { ok = false; }
                    if (!ok && attempt == 0) firstFail++;
                }
                requests++;
                if (!ok) errors++;
                lat.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            lock (phase)
            {
                phase.Requests += requests; phase.Errors += errors; phase.Retried += retried; phase.FirstTryFailures += firstFail;
                phase.LatenciesMs.AddRange(lat);
            }
        })).ToArray();
        await Task.WhenAll(loops);
        // Taken before the runner is awaited, so time spent finishing a script after the load does
        // not lower the request rate.
        phase.Seconds = clock.Elapsed.TotalSeconds;
        // The caller stops the servers next, so a restart still in progress has to finish first.
        await runner;
        return phase;
    }

    /// <summary>
    /// Any HTTP answer counts as up, whatever its status. A refused connection is retried after 100
    /// ms, about 30 s over 300 tries; a try that timed out has already waited 2 s and is repeated
    /// at once.
    /// </summary>
    private static async Task WaitUp(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 300; i++)
        {
            try { await http.GetAsync(url + "/v1/TOLVANE/session"); return; }
            catch (HttpRequestException) { await Task.Delay(100); }
            catch (TaskCanceledException) { }
        }
        throw new TimeoutException(url + " did not come up");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed before
    /// returning so that the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    internal static Process StartProcess(string exe, Dictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removed before the caller's values are applied, so a child sees a database setting only
        // when it was passed explicitly.
        psi.Environment.Remove("CONTENTSERVER_DB");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        // A child that reads standard input gets end of file instead of waiting for a terminal.
        p.StandardInput.Close();
        // Output is discarded but must still be read, or a full pipe would block the child. Errors
        // are passed on to the console.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Wait(Process p)
    {
        // After two minutes the process and its children are killed and an exception is thrown, so
        // a hung command cannot hang the benchmark.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("admin command did not end"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("admin command failed: " + p.ExitCode);
        p.Dispose();
    }

    /// <summary>
    /// Ends the process with its children, waiting up to 10 s so that ports and files are released
    /// before the caller goes on.
    /// </summary>
    internal static void Stop(Process p)
    {
        try { p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>
    /// Blocks until the script ends and throws if it fails or exceeds Wait's limit, so the next
    /// step can rely on its effect.
    /// </summary>
    internal static void Sh(string script, params string[] args)
    {
        var p = StartProcess("bash", null, new[] { script }.Concat(args).ToArray());
        Wait(p);
    }
}
