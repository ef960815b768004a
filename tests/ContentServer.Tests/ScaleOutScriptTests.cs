/*
 * Starts the scale-out scripts, publishes a model with the command line, signs in through the
 * nginx front and kills one instance to see that the session and the model address survive. The
 * start script writes an env file into the state folder, and the test takes the front address,
 * data folder and database from it. Commands and HTTP requests then work on that one deployment.
 * The stop script runs in a finally, and the state folder must be gone afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ContentServer.Tests;

/// <summary>scripts/scale-out as an operator runs it: PostgreSQL, two instances and nginx on loopback, one instance killed.</summary>
public sealed class ScaleOutScriptTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first parent holding Viewer.sln, because the
    /// scripts are addressed from the repository root. If no parent has it, the loop ends on null
    /// and the method throws.
    /// </summary>
    private static string Repo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Viewer.sln"))) d = d.Parent;
        return d!.FullName;
    }

    /// <summary>
    /// Runs bash with the given arguments and returns its exit code with standard output followed
    /// by standard error, so a failed assertion can show both.
    /// </summary>
    private static (int Code, string Output) Bash(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could leave the child stuck on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // The 120 seconds count from the moment standard output has closed. Kill(true) takes the
        // child processes down along with bash.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public async Task TheFrontRoutesAroundAKilledInstanceAndTheSessionGoesOn()
    {
        if (PostgresCluster.FindBinaries() == null) Assert.Skip(PostgresCluster.UnavailableReason.Length > 0 ? PostgresCluster.UnavailableReason : "PostgreSQL is not installed here");
        if (!File.Exists("/usr/sbin/nginx")) Assert.Skip("nginx is not installed here (scripts/install-deps installs it); the scale-out script test is skipped");
        string repo = Repo();
        string state = Path.Combine(Path.GetTempPath(), "cs-scale-" + Guid.NewGuid().ToString("N")[..8]);
        // The script runs the Release build by default; the test run's own build serves as well.
        string debugDll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        // The exit code is checked inside the try, so the stop script also runs after a start that
        // failed halfway.
        var (code, output) = Bash(Path.Combine(repo, "scripts/scale-out/start"), "--instances", "2", "--state", state, "--no-build", "--dll", debugDll);
        try
        {
            Assert.True(code == 0, output);
            // The limit of 2 splits at the first equals sign alone, so a value may contain more of
            // them: KEY=a?b=c becomes KEY and a?b=c.
            var env = File.ReadAllLines(Path.Combine(state, "env")).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
            string front = env["FRONT_URL"], data = env["DATA"];
            // The commands run outside the instances, so they are given the same database address;
            // together with the same data folder this makes their user and model visible through
            // the front.
            var admin = new Dictionary<string, string> { ["CONTENTSERVER_DB"] = env["CONTENTSERVER_DB"], ["CONTENTSERVER_PASSWORD"] = ServerFixture.Password };
            Assert.Equal(0, Cli.Run(admin, "add-user", "--data", data, "--email", "ops@example.com").Code);
            string src = Path.Combine(state, "src", "Quay");
            Directory.CreateDirectory(Path.Combine(src, "scnidx"));
            File.WriteAllBytes(Path.Combine(src, "scnidx", "scnidxbundle"), ServerFixture.Bytes(4000, 9));
            Assert.Equal(0, Cli.Run(admin, "publish", "--data", data, "--project", "Port", "--collaboration", "Main", "--owner", "ops@example.com", src).Code);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // The client id and secret are read from the credentials file in the data folder,
            // since there is no host object here to ask for them.
            using var creds = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, ClientCredentials.FileName)));
            var body = JsonSerializer.Serialize(new { client_id = creds.RootElement.GetProperty("api_client_id").GetString(), client_secret = creds.RootElement.GetProperty("api_client_secret").GetString(), scope = new[] { "PROJECTS_USER_READ" } });
            using var login = JsonDocument.Parse(await (await http.PostAsync(front + "/v1/TOLVANE/login", new StringContent(body, Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync());
            string signIn = login.RootElement.GetProperty("url").GetString()!;
            // The sign-in address must carry the front's own address; one naming a single instance
            // would stop working when that instance dies.
            Assert.StartsWith(front + "/signin/", signIn);
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(signIn, new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "ops@example.com", ["password"] = ServerFixture.Password }))).StatusCode);
            using var id = JsonDocument.Parse(await http.GetStringAsync($"{front}/v1/TOLVANE/login/{login.RootElement.GetProperty("session_temp").GetString()}?security_id={Uri.EscapeDataString(login.RootElement.GetProperty("security_id").GetString()!)}"));
            string token = id.RootElement.GetProperty("session_id").GetString()!;

            // Asks the front for the project list and then for the first project, and returns the
            // address of its first model. Taking element 0 is enough because one model was
            // published. Both requests carry the token, so a lost session shows up as a failed
            // status check.
            async Task<string> ModelUrl()
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, front + "/v1/TOLVANE/projects?limit=0");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var resp = await http.SendAsync(req);
                Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
                string project = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.GetProperty("records")[0].GetProperty("id").GetString()!;
                using var preq = new HttpRequestMessage(HttpMethod.Get, $"{front}/v1/VIEWER/PROJECTS/{project}");
                preq.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var presp = await http.SendAsync(preq);
                Assert.Equal(HttpStatusCode.OK, presp.StatusCode);
                return JsonDocument.Parse(await presp.Content.ReadAsStringAsync()).RootElement.GetProperty("record").GetProperty("collaborations")[0].GetProperty("models")[0].GetProperty("url").GetString()!;
            }
            string url = await ModelUrl();
            Assert.StartsWith(front + "/models/", url);
            using (var bundle = await http.GetAsync(url + "/android/scnidx/scnidxbundle"))
            {
                Assert.Equal(ServerFixture.Bytes(4000, 9), await bundle.Content.ReadAsByteArrayAsync());
                Assert.Equal("public, max-age=31536000, immutable", bundle.Headers.CacheControl!.ToString());
            }

            // From here on, one of the two instances is gone, and the front has to answer from the
            // other.
            Assert.Equal(0, Bash(Path.Combine(repo, "scripts/scale-out/instance"), state, "kill", "1").Code);
            // Six rounds of two requests give the front repeated chances to pick the dead
            // instance. An equal address shows that neither the session nor the model's address
            // depends on which instance answers.
            for (int i = 0; i < 6; i++) Assert.Equal(url, await ModelUrl());
        }
        finally
        {
            var (stopCode, stopOutput) = Bash(Path.Combine(repo, "scripts/scale-out/stop"), state);
            Assert.True(stopCode == 0, stopOutput);
        }
        // Checked after the finally, because removing the state folder is the stop script's job.
        Assert.False(Directory.Exists(state));
    }
}
