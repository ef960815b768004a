/*
 * Starts a content server in a temporary folder, publishes a generated model to it and loads it
 * over HTTP from many concurrent clients. RunAsync sets up the data and runs two measured phases,
 * catalogue then bundles, each after a short warm-up whose figures are dropped. Load does the
 * requests for a phase and returns its totals, latencies and per-second counts, from which
 * RunAsync works out the figures and Save writes the JSON and the plot. The server must be up and
 * the model published before the URLs can be built.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using ContentServer;

namespace Bench;

/// <summary>
/// The content server over loopback: catalogue requests per second and bundle MB/s with many
/// concurrent clients. Options: --clients N (50), --seconds S per phase (30).
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Blocks until the asynchronous run ends. The exit code is 0 only when neither measured phase
    /// had a failed request.
    /// </summary>
    public static int Run(string[] args)
    {
        int clients = BenchArgs.Int(args, "--clients", 50), seconds = BenchArgs.Int(args, "--seconds", 30);
        return RunAsync(clients, seconds).GetAwaiter().GetResult();
    }

    /// <summary>A positive whole-number option, or its default.</summary>

    private sealed record Phase(string Name, long Requests, long Errors, long Bytes, double Seconds, List<double> LatenciesMs, List<double> PerSecond);

    private static async Task<int> RunAsync(int clients, int seconds)
    {
        // The random name gives each run its own folder, which the finally block removes.
        string data = Path.Combine(Path.GetTempPath(), "server-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed on leaving the try block, before the finally block runs, so the server has
            // stopped when its folder is deleted.
            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data });
            var user = host.EnsureLocalUser("bench@localhost", "Bench");
            string token = host.IssueSessionToken(user);

            // A model of 1 index and 40 mesh bundles between 64 KB and 1 MB.
            string src = Path.Combine(data, "src");
            // The fixed seed gives the same bundle sizes and bytes on each run, so runs can be
            // compared.
            var rng = new Random(5);
            var bundles = new List<string>();
            Directory.CreateDirectory(Path.Combine(src, "android", "scnidx"));
            File.WriteAllBytes(Path.Combine(src, "android", "scnidx", "scnidxbundle"), RandomBytes(rng, 256 * 1024));
            for (int i = 0; i < 40; i++)
            {
                // The remainder spreads the 40 bundles over folders n0 to n7, five in each.
                string rel = $"android/n{i % 8}/cmesh_{i}";
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, rel))!);
                // Sizes run from 65 536 to 1 048 575 bytes, since the upper bound of Next is
                // exclusive.
                File.WriteAllBytes(Path.Combine(src, rel), RandomBytes(rng, 64 * 1024 + rng.Next(960 * 1024)));
                bundles.Add(rel);
            }
            var model = host.Publish(src, "Bench", "Main", "Model", user);
            string modelUrl = host.ModelUrl(model.ModelId);
            string[] catalogue =
            {
                host.CatalogueModelUrl(model.ModelId, 2),
                $"{host.ContentBaseUrl}v1/VIEWER/PROJECTS/{model.ProjectId}",
                $"{host.ContentBaseUrl}v2/VIEWER/CONTRIBUTIONS/{model.CollaborationId}?aws=1",
            };
            // The 40 bundles and the index make 41 URLs, which the clients cycle through.
            string[] files = bundles.Select(b => modelUrl + "/" + b).Append(modelUrl + "/android/scnidx/scnidxbundle").ToArray();

            // One connection per client keeps requests from queueing inside the client, where the
            // wait would be counted as server latency. The long lifetime keeps connections from
            // being replaced during a phase of ordinary length.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            { Timeout = TimeSpan.FromSeconds(30) };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

            Console.WriteLine($"server bench: {clients} clients, {seconds} s per phase, {Environment.ProcessorCount} cores");
            await Load(http, catalogue, clients, 2); // warm-up
            var cat = await Load(http, catalogue, clients, seconds);
            await Load(http, files, clients, 2);
            var bun = await Load(http, files, clients, seconds);

            // Rates divide by the measured time of the phase, not the requested one. A phase
            // without a single request reports an error rate of 1, so it can't pass for a clean
            // one.
            var figures = new Dictionary<string, object>
            {
                ["clients"] = clients,
                ["seconds_per_phase"] = seconds,
                ["catalogue.requests_per_s"] = Math.Round(cat.Requests / cat.Seconds, 1),
                ["catalogue.latency_ms_median"] = Math.Round(Median(cat.LatenciesMs), 3),
                ["catalogue.latency_ms_p99"] = Math.Round(Percentile(cat.LatenciesMs, 0.99), 3),
                ["catalogue.requests"] = cat.Requests,
                ["catalogue.errors"] = cat.Errors,
                ["catalogue.error_rate"] = cat.Requests == 0 ? 1.0 : (double)cat.Errors / cat.Requests,
                ["bundles.mb_per_s"] = Math.Round(bun.Bytes / 1048576.0 / bun.Seconds, 1),
                ["bundles.requests_per_s"] = Math.Round(bun.Requests / bun.Seconds, 1),
                ["bundles.latency_ms_median"] = Math.Round(Median(bun.LatenciesMs), 3),
                ["bundles.latency_ms_p99"] = Math.Round(Percentile(bun.LatenciesMs, 0.99), 3),
                ["bundles.requests"] = bun.Requests,
                ["bundles.errors"] = bun.Errors,
                ["bundles.error_rate"] = bun.Requests == 0 ? 1.0 : (double)bun.Errors / bun.Requests,
            };
            foreach (var (k, v) in figures) Console.WriteLine($"server.{k}: {Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)}");
            Save(figures, cat, bun);
            return cat.Errors + bun.Errors == 0 ? 0 : 1;
        }
        finally
        {
            // A file that is still held leaves the folder behind instead of replacing the outcome
            // of the run with an exception.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each client sends its next request only when the last has ended, so slower answers also
    /// lower the request rate. Requests under way at the deadline are finished and counted.
    /// </summary>
    private static async Task<Phase> Load(HttpClient http, string[] urls, int clients, int seconds)
    {
        long requests = 0, errors = 0, bytes = 0;
        // Each worker fills its own slot, so latencies need no lock; they are merged after all
        // workers have ended.
        var latencies = new List<double>[clients];
        // The extra last bucket takes requests that finish after the deadline. It is left out of
        // the returned series, where it would show as a false drop.
        var perSecond = new long[seconds + 1];
        var total = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>();
            var buf = new byte[81920];
            // Clients start at different URLs: with three URLs, client 4 begins at index 1.
            int i = w;
            while (total.Elapsed < end)
            {
                var t0 = Stopwatch.GetTimestamp();
                bool ok = false;
                long n = 0;
                try
                {
                    // Returns once the headers are in, so the body is read through the small
                    // buffer and counted without holding a whole bundle in memory.
                    using var resp = await http.GetAsync(urls[i++ % urls.Length], HttpCompletionOption.ResponseHeadersRead);
                    await using var s = await resp.Content.ReadAsStreamAsync();
                    int r;
                    while ((r = await s.ReadAsync(buf)) > 0) n += r;
                    // A success status is not enough: when the server states a length, the bytes
                    // read must match it, so a body cut short counts as an error.
                    ok = resp.IsSuccessStatusCode && (resp.Content.Headers.ContentLength is not long len || len == n);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                // Failed requests are recorded too, with their latency and whatever bytes had
                // arrived.
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                Interlocked.Add(ref bytes, n);
                if (!ok) Interlocked.Increment(ref errors);
                // A request ending at 3.7 s goes to bucket 3. The minimum sends late ones to the
                // last bucket instead of past the array.
                int sec = (int)Math.Min(seconds, total.Elapsed.TotalSeconds);
                Interlocked.Increment(ref perSecond[sec]);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Read after the last worker ends, so the rates cover the tail beyond the deadline.
        double elapsed = total.Elapsed.TotalSeconds;
        return new Phase("", requests, errors, bytes, elapsed, latencies.SelectMany(l => l).ToList(), perSecond.Take(seconds).Select(x => (double)x).ToList());
    }

    private static byte[] RandomBytes(Random r, int n) { var b = new byte[n]; r.NextBytes(b); return b; }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks a sorted sample without interpolating: four values at 0.5 give index 2, the upper of
    /// the middle pair, and ten at 0.99 give index 9. The minimum keeps p = 1 in range, and an
    /// empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(p * s.Count))];
    }

    /// <summary>
    /// Writes server.json and server.png under fixed names in the results folder, so a new run
    /// replaces the figures of the last.
    /// </summary>
    private static void Save(Dictionary<string, object> figures, Phase cat, Phase bun)
    {
        string dir = BenchResult.ResultsDir;
        var machine = new Dictionary<string, object>
        {
            ["cores"] = Environment.ProcessorCount,
            ["os"] = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            ["runtime"] = System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription,
        };
        string json = Path.Combine(dir, "server.json");
        File.WriteAllText(json, JsonSerializer.Serialize(new { name = "server", date = DateTime.UtcNow.ToString("o"), machine, figures }, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"written {json}");

        var plt = new ScottPlot.Plot();
        // Buckets count from 0 but are plotted from 1, so the first point is the first second of
        // the phase.
        var xs = Enumerable.Range(1, cat.PerSecond.Count).Select(i => (double)i).ToArray();
        var a = plt.Add.Scatter(xs, cat.PerSecond.ToArray());
        a.LegendText = "catalogue requests/s";
        var xb = Enumerable.Range(1, bun.PerSecond.Count).Select(i => (double)i).ToArray();
        var b = plt.Add.Scatter(xb, bun.PerSecond.ToArray());
        b.LegendText = "bundle requests/s";
        plt.Title("Content server over loopback");
        plt.XLabel("second of phase");
        plt.YLabel("requests completed");
        plt.ShowLegend();
        string png = Path.Combine(dir, "server.png");
        plt.SavePng(png, 900, 500);
        Console.WriteLine($"written {png}");
    }
}
