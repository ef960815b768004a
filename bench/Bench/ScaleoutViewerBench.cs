/*
 * Runs the viewer twice against one scale-out stack and checks that losing an instance does not
 * change which nodes end up loaded. RunAsync publishes a model, starts the stack, then seeds it
 * and signs in through the ScaleoutBench helpers. It writes one config file and calls RunViewer
 * for the undisturbed run and then for the disturbed one. RunViewer starts the process, fires the
 * timed events and reads the loaded nodes from the frame log. The exit code is 0 only if both
 * viewers exit with 0 and their node sets match and are not empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Publisher;

namespace Bench;

/// <summary>
/// The real viewer against the scale-out front (nginx before three content servers on one PostgreSQL catalogue):
/// signed in, the catalogue's model fetched through nginx, the orbit path on a loop. Once with all instances up,
/// once with instance 2 killed as the viewer starts and started again half-way. Both runs must settle on the
/// same loaded nodes. Loopback only. Options: --seconds S (orbit loop, 30), --instances N (3).
/// </summary>
public static class ScaleoutViewerBench
{
    public static int Run(string[] args)
    {
        int seconds = BenchArgs.Int(args, "--seconds", 30), instances = BenchArgs.Int(args, "--instances", 3);
        return RunAsync(seconds, instances).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int seconds, int instances)
    {
        string repo = ScaleoutBench.RepoRoot();
        string dll = Path.Combine(repo, "src/ContentServer/bin/Release/net10.0/ContentServer.dll");
        string viewer = Path.Combine(repo, "src/Viewer/bin/Release/net10.0/Viewer.dll");
        foreach (var f in new[] { dll, viewer })
            if (!File.Exists(f)) { Console.Error.WriteLine("build in Release first (bench/run does): " + f); return 1; }
        string work = Path.Combine(Path.GetTempPath(), "scaleout-viewer-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var result = new BenchResult("scaleoutviewer");
        result.Add("instances", instances);
        result.Add("orbit_seconds", seconds);
        // Declared outside the try because the finally block needs it to decide whether there is a
        // stack to stop.
        string state = Path.Combine(work, "state");
        try
        {
            string model = Path.Combine(work, "Sample");
            // Eight storeys of the large plan with small nodes: enough nodes that streaming in a budget matters.
            ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Large() with { Storeys = 8 }), model, new PartitionOptions { MaxObjectsPerNode = 128 });
            // Must come before Admin and Prepare: both take their addresses and paths from the env
            // file read next.
            ScaleoutBench.Sh(Path.Combine(repo, "scripts/scale-out/start"), "--instances", instances.ToString(CultureInfo.InvariantCulture), "--state", state, "--no-build");
            var env = File.ReadAllLines(Path.Combine(state, "env")).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            ScaleoutBench.Admin(dll, env["DATA"], env["CONTENTSERVER_DB"], model);
            // Signs in once; both viewer runs use this token and these ids through the shared
            // config file.
            var target = await ScaleoutBench.Prepare(env["FRONT_URL"], env["DATA"], model);
            using var creds = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(env["DATA"], "client.json")));
            // Both addresses point at the front, so the viewer's traffic passes through nginx and
            // not to a single instance. LIBGL_ALWAYS_SOFTWARE makes Mesa render on the CPU, so no
            // graphics card is needed.
            var viewerEnv = new Dictionary<string, string>
            {
                ["VIEWER_API_BASE_URL"] = env["FRONT_URL"],
                ["VIEWER_CONTENT_SERVER_BASE_URL"] = env["FRONT_URL"] + "/",
                ["VIEWER_API_CLIENT_ID"] = creds.RootElement.GetProperty("api_client_id").GetString()!,
                ["VIEWER_API_CLIENT_SECRET"] = creds.RootElement.GetProperty("api_client_secret").GetString()!,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            };
            string config = Path.Combine(work, "config.json");
            File.WriteAllText(config, JsonSerializer.Serialize(new
            {
                language = "en",
                viewer_type = "SCREEN_VIEWER",
                sessionToken = target.Token,
                viewerProjectOptions = "SELECTED_MODEL_IN_COLLABORATION",
                project_id = target.ProjectId,
                selected_model_in_collaboration_id = target.ModelId,
                max_available_memory = 143, // a 64 MB budget: nodes stream in and out along the orbit
            }));
            string instance = Path.Combine(repo, "scripts/scale-out/instance");

            // Runs to its end before the next call, so the reference is taken while no instance
            // has been killed.
            var reference = RunViewer(work, "all-up", viewer, viewerEnv, config, seconds, null);
            // Times count from just before the viewer process starts, not from the start of the
            // orbit. With 30 s the kill comes at 0.2 s and the restart at 15 s.
            var faulty = RunViewer(work, "instance-killed", viewer, viewerEnv, config, seconds, new List<(double, Action)>
            {
                (0.2, () => ScaleoutBench.Sh(instance, state, "kill", "2")),
                (seconds / 2.0, () => ScaleoutBench.Sh(instance, state, "start", "2")),
            });
            foreach (var (name, r) in new[] { ("all_up", reference), ("instance_killed", faulty) })
            {
                result.Add(name + "_exit_code", r.ExitCode);
                result.Add(name + "_nodes_loaded", r.Nodes.Sum(kv => kv.Value.Length));
                result.Add(name + "_seconds", r.Seconds, "s");
            }
            // Equal model counts plus a match for each reference model mean neither run has a
            // model the other lacks. Ids are sorted first because load order may differ: [1,2]
            // equals [2,1], but not [1]. An empty reference fails, since two runs that loaded
            // nothing would otherwise agree.
            bool same = reference.Nodes.Count > 0 && reference.Nodes.Count == faulty.Nodes.Count
                && reference.Nodes.All(kv => faulty.Nodes.TryGetValue(kv.Key, out var n) && n.OrderBy(x => x).SequenceEqual(kv.Value.OrderBy(x => x)));
            result.Add("same_loaded_nodes", same);
            Console.WriteLine($"  all up: {reference.Nodes.Sum(kv => kv.Value.Length)} nodes; instance killed: {faulty.Nodes.Sum(kv => kv.Value.Length)} nodes; same: {same}");
            result.Save();
            return same && reference.ExitCode == 0 && faulty.ExitCode == 0 ? 0 : 1;
        }
        finally
        {
            // Without a state folder there is nothing for the stop script to work on. It runs
            // before the delete because the state folder lies inside the work folder.
            if (Directory.Exists(state)) ScaleoutBench.Sh(Path.Combine(repo, "scripts/scale-out/stop"), state);
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// ExitCode is -1 with no nodes when the viewer had to be stopped at the time limit. Nodes maps
    /// a model's address to its loaded node ids, and Seconds includes the viewer's start-up.
    /// </summary>
    private sealed record ViewerRun(int ExitCode, Dictionary<string, int[]> Nodes, double Seconds);

    private static ViewerRun RunViewer(string work, string name, string viewer, Dictionary<string, string> env, string config, int seconds, List<(double At, Action Do)>? events)
    {
        string dir = Directory.CreateDirectory(Path.Combine(work, name)).FullName;
        string log = Path.Combine(dir, "frames.jsonl");
        // Copies the shared settings and gives each run its own config and cache folders, so the
        // second run cannot draw on files the first left there.
        var runEnv = new Dictionary<string, string>(env)
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"),
        };
        var clock = Stopwatch.StartNew();
        var p = ScaleoutBench.StartProcess("dotnet", runEnv, viewer, "--hidden", "--size", "640x400", "--config", config,
            "--camera-path", Path.Combine(ScaleoutBench.RepoRoot(), "bench/paths/orbit.json"),
            "--camera-path-loop", seconds.ToString(CultureInfo.InvariantCulture), "--frame-log", log);
        // Only the head of the queue is examined, so events must be listed in ascending time.
        var pending = new Queue<(double At, Action Do)>(events ?? new());
        // The loop is bounded: the orbit, the rest until streaming is idle, and a generous margin for a loaded machine.
        double limit = seconds + 240;
        // Polls about every 100 ms until the viewer exits or the limit passes, 270 s for a 30 s
        // orbit. Events run on this thread, so one can start slightly late and the next waits
        // until its script has ended.
        while (!p.HasExited && clock.Elapsed.TotalSeconds < limit)
        {
            while (pending.Count > 0 && clock.Elapsed.TotalSeconds >= pending.Peek().At)
            {
                var (at, act) = pending.Dequeue();
                act();
                Console.WriteLine($"  {name}: event at {at:0.0} s");
            }
            Thread.Sleep(100);
        }
        while (pending.Count > 0) pending.Dequeue().Do(); // an instance killed must be started again
        // The empty node map and the -1 make the benchmark fail, so a run cut short is not taken
        // for a match.
        if (!p.HasExited) { ScaleoutBench.Stop(p); return new ViewerRun(-1, new(), clock.Elapsed.TotalSeconds); }
        // Has to be read before Dispose, after which the process object no longer gives it.
        int code = p.ExitCode;
        p.Dispose();
        var nodes = new Dictionary<string, int[]>();
        // A missing log yields no nodes instead of an exception, and the comparison then fails.
        foreach (var line in File.Exists(log) ? File.ReadLines(log) : Array.Empty<string>())
        {
            // Skips blank lines and lines without a closing brace, such as one cut off while being
            // written, which the JSON parser would reject.
            if (line.Length == 0 || line[^1] != '}') continue;
            using var doc = JsonDocument.Parse(line);
            // Only lines with a summary property are used. If several name the same model, the
            // last one wins, because each assignment replaces the earlier ids.
            if (!doc.RootElement.TryGetProperty("summary", out _)) continue;
            foreach (var m in doc.RootElement.GetProperty("loaded_nodes").EnumerateObject())
                // Models are keyed by their address; the two runs stream the same version, so the key is the same.
                nodes[m.Name] = m.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
        }
        return new ViewerRun(code, nodes, clock.Elapsed.TotalSeconds);
    }
}
