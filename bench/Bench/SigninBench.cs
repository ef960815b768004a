/*
 * Measures catalogue latency twice on a local content server, first undisturbed and then while
 * many tasks guess one account's password. RunAsync publishes a small model, takes the quiet
 * baseline through Catalogue, starts the guessing tasks and calls Catalogue again beside them. The
 * tasks sort the server's answers into shared counters by status code, and these are read only
 * after all tasks have ended. Both measurements use the same HttpClient, model and duration, so
 * their ratio shows the effect of the guessing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using ContentServer;

namespace Bench;

/// <summary>
/// Password guessing against the sign-in page while viewers read the catalogue: how many guesses reach a
/// password check, how many are held off, how big the pending sign-in table gets, and the catalogue's latency
/// with and without the attack. Real password hashing cost. Options: --attackers N (50), --seconds S per phase (15).
/// </summary>
public static class SigninBench
{
    /// <summary>
    /// Blocks until the run ends; a run that completes returns 0 whatever the figures say.
    /// </summary>
    public static int Run(string[] args)
    {
        int attackers = BenchArgs.Int(args, "--attackers", 50), seconds = BenchArgs.Int(args, "--seconds", 15);
        return RunAsync(attackers, seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int attackers, int seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "signin-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var result = new BenchResult("signin");
        try
        {
            // Stops before the finally block deletes the data folder, because it is disposed on
            // leaving the try block.
            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data });
            // The account exists and has a password, so a guess that gets through is compared with
            // a real stored one.
            var victim = host.Store!.AddUser("victim@example.com", "the victim's real password");
            var viewer = host.EnsureLocalUser("viewer@localhost");
            string src = Path.Combine(data, "src");
            Directory.CreateDirectory(Path.Combine(src, "scnidx"));
            // Only the catalogue entry is read later, so one small bundle is enough to have a
            // model to publish.
            File.WriteAllBytes(Path.Combine(src, "scnidx", "scnidxbundle"), new byte[4096]);
            var model = host.Publish(src, "P", "C", "M", viewer);
            string token = host.IssueSessionToken(viewer);
            // The high connection limit keeps viewers and guessing tasks from waiting for each
            // other inside the client, which would look like server latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { Timeout = TimeSpan.FromSeconds(60) };

            var quiet = await Catalogue(http, host, model.ModelId, token, seconds, null);
            result.Add("catalogue_quiet.p50_ms", BenchResult.Median(quiet), "ms");
            result.Add("catalogue_quiet.p99_ms", BenchResult.Percentile(quiet, 0.99), "ms");

            long checkedGuesses = 0, heldOff = 0, refusedLogins = 0, otherAnswers = 0;
            var clock = Stopwatch.StartNew();
            var stop = TimeSpan.FromSeconds(seconds);
            // The login body is the same for each guess, so it is serialized once, outside the
            // loop.
            string login = JsonSerializer.Serialize(new { client_id = host.ApiClientId, client_secret = host.ApiClientSecret, scope = new[] { "PROJECTS_USER_READ" } });
            var attack = Enumerable.Range(0, attackers).Select(a => Task.Run(async () =>
            {
                // With the task number this makes each password different: task 3 sends "guess
                // 3.0", then "guess 3.1".
                int n = 0;
                while (clock.Elapsed < stop)
                {
                    // Each guess from a fresh pending sign-in: what used to give five new tries every time.
                    using var l = await http.PostAsync(host.BaseUrl + "/v1/TOLVANE/login", new StringContent(login, Encoding.UTF8, "application/json"));
                    // A refused login gives no address to post a password to, so the task counts
                    // it and tries again without using up a guess number.
                    if (l.StatusCode == HttpStatusCode.TooManyRequests) { Interlocked.Increment(ref refusedLogins); continue; }
                    using var doc = JsonDocument.Parse(await l.Content.ReadAsStringAsync());
                    string url = doc.RootElement.GetProperty("url").GetString()!;
                    using var g = await http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = victim.Email, ["password"] = $"guess {a}.{n++}" }));
                    // 401 means the password was checked and found wrong, 429 that the guess was
                    // turned away. The counters are shared by all tasks, hence the interlocked
                    // increments.
                    if (g.StatusCode == HttpStatusCode.Unauthorized) Interlocked.Increment(ref checkedGuesses);
                    else if (g.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref heldOff);
                    else Interlocked.Increment(ref otherAnswers);
                }
            })).ToArray();
            // Runs for the same number of seconds as the tasks just started, so the two overlap
            // almost completely.
            var busy = await Catalogue(http, host, model.ModelId, token, seconds, null);
            // Waits for the last guesses before the counters are read; a task that failed throws
            // here, and no result is saved.
            await Task.WhenAll(attack);
            double elapsed = clock.Elapsed.TotalSeconds;
            result.Add("attackers", attackers);
            result.Add("guesses_checked", checkedGuesses);
            result.Add("guesses_checked_per_second", checkedGuesses / elapsed, "/s");
            result.Add("guesses_held_off", heldOff);
            result.Add("login_requests_refused", refusedLogins);
            result.Add("other_answers", otherAnswers);
            result.Add("pending_sign_ins_after", host.Store.PendingLoginCount());
            result.Add("catalogue_under_attack.p50_ms", BenchResult.Median(busy), "ms");
            result.Add("catalogue_under_attack.p99_ms", BenchResult.Percentile(busy, 0.99), "ms");
            // A quiet median of 2 ms and a busy one of 3 ms give 1.5. The tiny lower bound avoids
            // dividing by zero.
            result.Add("ratio_catalogue_p50_attack_vs_quiet", BenchResult.Median(busy) / Math.Max(1e-9, BenchResult.Median(quiet)));
            result.Save();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Ten viewers reading one model's catalogue entry for <paramref name="seconds"/>; latencies in ms.</summary>
    private static async Task<List<double>> Catalogue(HttpClient http, ContentServerHost host, string modelId, string token, int seconds, object? _)
    {
        var all = new List<double>();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(async () =>
        {
            var lat = new List<double>();
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                // The time covers building the request and reading the whole body, but not the
                // pause after it.
                long t = Stopwatch.GetTimestamp();
                using var req = new HttpRequestMessage(HttpMethod.Get, host.CatalogueModelUrl(modelId));
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var resp = await http.SendAsync(req);
                await resp.Content.ReadAsByteArrayAsync();
                lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // The pause makes each viewer a light, steady reader instead of a source of full
                // load.
                await Task.Delay(5);
            }
            // Each viewer collects in its own list and merges once at the end, because List is not
            // safe for concurrent writes.
            lock (all) all.AddRange(lat);
        })));
        return all;
    }
}
