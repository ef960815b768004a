/*
 * Times two separate things: starting and stopping EmbeddedDefault on one cache folder, then
 * fetching a generated project from a second content server. Run does the start timings and owns
 * the temporary folder; FetchFigures fills the second server's store, points the viewer's static
 * settings at it and times the fetch, the hand-over and the parsing. Both add to the same
 * BenchResult, which is saved only when everything has succeeded.
 */
using System.Diagnostics;
using ContentServer;
using Engine;
using Viewer;

namespace Bench;

/// <summary>
/// What the viewer waits for before and after its window opens on the embedded default: starting the
/// in-process content server with the sample published on a fresh cache and on a warm one, and the
/// catalogue fetch (request, parse, conversion, hand-over) of a large project over loopback.
///   catalogue [--collaborations N] [--models N] [--reps N]
/// </summary>
public static class CatalogueBench
{
    public static int Run(string[] args)
    {
        int collaborations = BenchArgs.Int(args, "--collaborations", 50), models = BenchArgs.Int(args, "--models", 20), reps = BenchArgs.Int(args, "--reps", 30);
        var result = new BenchResult("catalogue");
        // The random name guarantees that the first start finds no cache. The warm starts below
        // reuse the same folder, so their order after the first start matters.
        string cache = Path.Combine(Path.GetTempPath(), "catalogue-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sw = Stopwatch.StartNew();
            if (!EmbeddedDefault.Start(null, cache)) return 1;
            result.Add("embedded_start_first_run_ms", sw.Elapsed.TotalMilliseconds, "ms");
            // Stopped outside the timed span, so that the next start is a real one.
            EmbeddedDefault.Stop();
            var warm = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                sw.Restart();
                if (!EmbeddedDefault.Start(null, cache)) return 1;
                warm.Add(sw.Elapsed.TotalMilliseconds);
                EmbeddedDefault.Stop();
            }
            result.Add("embedded_start_warm_ms_median", BenchResult.Median(warm), "ms");

            // Its data lies inside the cache folder, so the one delete at the end removes it too;
            // the host is disposed before that.
            var host = ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = Path.Combine(cache, "big"), PasswordHashIterations = 1000 }).GetAwaiter().GetResult();
            try { FetchFigures(host, collaborations, models, reps, result); }
            finally { host.DisposeAsync().AsTask().Wait(); }
        }
        finally
        {
            // Covers the early returns and exceptions, where a start may have left the server
            // running.
            EmbeddedDefault.Stop();
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
        result.Save();
        return 0;
    }

    private static void FetchFigures(ContentServerHost host, int collaborations, int models, int reps, BenchResult result)
    {
        var store = host.Store!;
        var user = store.AddUser("bench@example.com", "a bench password");
        var project = store.CreateProject("Bench", user.Id);
        store.AddMember(project.Id, user.Id);
        // The defaults give 50 collaborations of 20 models, 1000 in all, with every second model
        // transparent.
        for (int c = 0; c < collaborations; c++)
        {
            var collab = store.CreateCollaboration(project.Id, "Collaboration " + c);
            for (int m = 0; m < models; m++) store.CreateModel(collab.Id, $"Model {c}.{m}", "ready", 1_000_000 + m, enabled: true, transparent: m % 2 == 0);
        }
        result.Add("project_models", collaborations * models);

        // The resets come before the assignments, which they would otherwise undo. The settings
        // are static, and the fetch and the request URL below take their server, project and token
        // from them rather than from arguments.
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        PlatformSettings.ResetToDefaults();
        PlatformSettings.kContentServerBaseUrl = host.ContentBaseUrl;
        GlobalEnvironment.tolvane_session_token = host.IssueSessionToken(user);
        GlobalEnvironment.viewer_project_options = GlobalEnvironment.ViewerProjectOptions.WHOLE_PROJECT;
        GlobalEnvironment.whole_project_id = project.Id;
        GlobalEnvironment.kTLApiVersion = 2;
        var owner = new SceneObject("bench").AddComponent<BenchHost>();
        var scene_manager = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        var data = new ViewerActionListenerData(camera, new SceneObject("light").AddComponent<Light>(), null, scene_manager, null);

        var fetch = new List<double>();
        string body = "";
        // Three extra rounds run first and are left out of the fetch figures, so that one-time
        // costs such as JIT compilation do not count. With 30 repetitions the loop runs 33 times.
        for (int i = 0; i < reps + 3; i++)
        {
            // A new tree each round makes every fetch start from an empty model list.
            var tree = new TreeModelView(data);
            var sw = Stopwatch.StartNew();
            var task = owner.StartTask(tree.UpdateModelsData(null));
            while (!task.IsDone) Application.RunFrame();
            // A failed fetch could end quickly and look like a good time, so it aborts the
            // benchmark.
            if (tree.fetch_state != TreeModelView.FetchState.FETCHED) throw new InvalidOperationException("fetch failed: " + tree.fetch_error_message);
            if (i >= 3) fetch.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            tree.UpdateViewerSceneManager();
            // The hand-over runs every round, but a single sample is reported, from the first
            // round after the warm-up. BenchArgs.Int yields only positive counts, so that round
            // always exists.
            if (i == 3) result.Add("hand_over_ms", sw.Elapsed.TotalMilliseconds, "ms");
        }
        result.Add("fetch_whole_project_ms_median", BenchResult.Median(fetch), "ms");
        result.Add("fetch_whole_project_ms_p90", BenchResult.Percentile(fetch, 0.9), "ms");

        // The answer is fetched once more, untimed, to measure its size and to parse the same text
        // repeatedly without the network. The version passed here matches kTLApiVersion above.
        using (var http = new HttpClient())
        {
            var req = new HttpRequestMessage(HttpMethod.Get, TreeModelView.CreateWebRequestURL(2));
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", GlobalEnvironment.tolvane_session_token);
            body = http.Send(req).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        result.Add("answer_kb", body.Length / 1024.0, "KiB");
        var parse = new List<double>();
        for (int i = 0; i < reps; i++)
        {
            var sw = Stopwatch.StartNew();
            var list = TreeModelView.ProjectDataJsonResponseToCollaborationList(PlatformJson.Parse<ProjectDataJsonResponse>(body));
            parse.Add(sw.Elapsed.TotalMilliseconds);
            // Keeps the converted list in use until after the timing.
            GC.KeepAlive(list);
        }
        result.Add("parse_and_convert_ms_median", BenchResult.Median(parse), "ms");
    }

    /// <summary>
    /// Adds no behaviour of its own; it gives the benchmark a component on which to start the fetch
    /// task.
    /// </summary>
    private sealed class BenchHost : Component { }
}
