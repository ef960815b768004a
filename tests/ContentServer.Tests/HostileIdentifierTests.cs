/*
 * Sends identifiers made of URL and SQL punctuation through the running server and checks that
 * each one reaches its own record or is refused. The tests live in the abstract base, and the two
 * sealed classes run them once per store. InitializeAsync seeds a user, a few plain decoy projects
 * and one project per hostile id, and every collaboration is named after its id, so the name in an
 * answer shows which record was hit. xUnit builds a new instance per test case, so each case has
 * its own server and seed data.
 */
using System.Text.Json;

namespace ContentServer.Tests;

public sealed class HostileIdentifierTests() : HostileIdentifierTestsOn(false);

public sealed class PostgresHostileIdentifierTests() : HostileIdentifierTestsOn(true);

public abstract class HostileIdentifierTestsOn(bool postgres) : IAsyncLifetime
{
    private readonly ServerFixture f = new(postgres);
    private string token = "";
    /// <summary>
    /// Some ids already look encoded and must be decoded exactly once: "..%2Fx" travels as
    /// "..%252Fx", and decoding it twice would give "../x", which is another record in this list.
    /// </summary>
    public static readonly TheoryData<string> Ids = new() { "../x", "a?b", "#", "x/y", "%2F", "a b", "ü&=;", "..%2Fx", "' OR '1'='1", "x'); DROP TABLE projects; --", "\" OR \"\"=\"", "$1", "@id" };

    public async ValueTask InitializeAsync()
    {
        await f.InitializeAsync();
        // Sits between start-up and seeding, so a run without its store stops before the calls
        // below need it.
        f.SkipIfUnavailable();
        var user = f.Store.AddUser("h@example.com", ServerFixture.Password);
        token = f.Host.IssueSessionToken(user);
        // A decoy whose id is what a path-walking id would turn into.
        foreach (var id in new[] { "x", "a", "y" }) MakeProject(id, user.Id);
        // None of these equals a decoy id, so all the projects coexist. Cut at its question mark,
        // "a?b" would land on decoy "a".
        foreach (var id in Ids) MakeProject(id, user.Id);
    }

    /// <summary>
    /// Puts the id in the collaboration's name and, behind "c:", in its id, so the project and
    /// contribution routes can both be tested with the same hostile text.
    /// </summary>
    private void MakeProject(string id, int owner)
    {
        f.Store.CreateProject("project " + id, owner, id);
        f.Store.CreateCollaboration(id, "collab of " + id, id: "c:" + id);
    }

    public ValueTask DisposeAsync() => f.DisposeAsync();

    [Theory]
    [MemberData(nameof(Ids))]
    public async Task AnEncodedIdentifierNamesExactlyItsOwnRecord(string id)
    {
        foreach (int v in new[] { 1, 2 })
        {
            // Escaping keeps the id within one path segment: "x/y" is sent as "x%2Fy" and must not
            // be split into two.
            var j = await f.GetJson($"{f.Host.ContentBaseUrl}v{v}/VIEWER/PROJECTS/{Uri.EscapeDataString(id)}", token);
            Assert.Equal("collab of " + id, j.GetProperty("record").GetProperty("collaborations")[0].GetProperty("name").GetString());
            var c = await f.GetJson($"{f.Host.ContentBaseUrl}v{v}/VIEWER/CONTRIBUTIONS/{Uri.EscapeDataString("c:" + id)}", token);
            // Version 1 wraps a contribution in "record", version 2 in the array "records".
            Assert.Equal("collab of " + id, (v == 1 ? c.GetProperty("record") : c.GetProperty("records")[0]).GetProperty("name").GetString());
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public async Task UnknownHostileIdentifiersStayInTheirRoute(string id)
    {
        // Models, sign-ins and model files know none of these ids; each answer comes from the route asked.
        var j = await f.GetJson($"{f.Host.ContentBaseUrl}v1/VIEWER/DOCUMENTS/{Uri.EscapeDataString(id)}", token, 404);
        Assert.Equal("not_found", j.GetProperty("status").GetString());
        // The id goes in both the path and the query, since the two are parsed separately.
        var l = await f.GetJson($"{f.Host.BaseUrl}/v1/TOLVANE/login/{Uri.EscapeDataString(id)}?security_id={Uri.EscapeDataString(id)}", null, 404);
        Assert.Equal("ERROR", l.GetProperty("status").GetString());
        using var page = await f.Http.GetAsync($"{f.Host.BaseUrl}/signin/{Uri.EscapeDataString(id)}");
        Assert.Equal(404, (int)page.StatusCode);
        // The HTML type shows that the sign-in route itself answered, not a JSON error from
        // elsewhere.
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // Here the id is in the middle of a file path, where a decoded "../x" could climb out of
        // the models folder.
        using var file = await f.Http.GetAsync($"{f.Host.BaseUrl}/models/{Uri.EscapeDataString(id)}/android/scnidx/scnidxbundle");
        Assert.Equal(404, (int)file.StatusCode);
    }

    /// <summary>Raw request targets: oversize ids, bytes that are not UTF-8, injection in query parameters.</summary>
    public static readonly TheoryData<string, int> RawTargets = new()
    {
        { "/v1/VIEWER/PROJECTS/" + new string('x', 5000), 404 },
        { "/v2/VIEWER/DOCUMENTS/%FF%FE%00", 400 },
        { "/v2/VIEWER/DOCUMENTS/%FF%FE", 404 },
        { "/v1/VIEWER/CONTRIBUTIONS/%C3%28", 404 },
        { "/v1/TOLVANE/login/%FF?security_id=%FE", 404 },
        { "/v1/TOLVANE/login/" + new string('t', 5000) + "?security_id=" + new string('s', 5000), 414 },
        { "/v1/TOLVANE/login/" + new string('t', 1000) + "?security_id=" + new string('s', 1000), 404 },
        { "/v1/TOLVANE/projects?limit=1%20OR%201=1", 400 },
        { "/v1/TOLVANE/projects?limit=99999999999999999999", 400 },
        { "/v1/TOLVANE/projects?sort_by=name;DROP%20TABLE%20users", 400 },
        { "/v1/TOLVANE/projects?sort_by=%FF", 400 },
        { "/signin/%FF%FE", 404 },
        { "/models/%FF/android/scnidx/scnidxbundle", 404 },
    };

    [Theory]
    [MemberData(nameof(RawTargets))]
    public async Task OversizeMalformedAndInjectedValuesAreRefusedAndChangeNothing(string target, int status)
    {
        // The target is appended as written, without escaping, so malformed sequences such as %FF
        // reach the server. Length matters too: one part of 5000 characters is merely not found,
        // while two of them make a target of over 10,000 and get 414.
        using var req = new HttpRequestMessage(HttpMethod.Get, f.Host.BaseUrl + target);
        req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var resp = await f.Http.SendAsync(req);
        Assert.Equal(status, (int)resp.StatusCode);
        // Every record is still there and still answers.
        var j = await f.GetJson($"{f.Host.ContentBaseUrl}v1/VIEWER/PROJECTS/x", token);
        Assert.Equal("collab of x", j.GetProperty("record").GetProperty("collaborations")[0].GetProperty("name").GetString());
        // The three decoys plus one project per id, 16 with the present 13 ids.
        Assert.Equal(3 + Ids.Count, f.Store.ListProjects().Count);
        Assert.Single(f.Store.ListUsers());
    }

    [Fact]
    public async Task InjectionInTheSignInFormIsOnlyAWrongPassword()
    {
        var login = JsonSerializer.Serialize(new { client_id = f.Host.ApiClientId, client_secret = f.Host.ApiClientSecret, scope = new[] { "PROJECTS_USER_READ" } });
        using var resp = await f.Http.PostAsync(f.Host.BaseUrl + "/v1/TOLVANE/login", new StringContent(login, System.Text.Encoding.UTF8, "application/json"));
        var url = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString()!;
        // The third pair uses the real address with an injected password, so the password check is
        // tested as well as the user lookup. All four go to the same sign-in address.
        foreach (var (email, password) in new[] { ("h@example.com' --", "x"), ("' OR 1=1 --", "' OR 1=1 --"), ("h@example.com", "' OR '1'='1"), (new string('e', 20_000), new string('p', 20_000)) })
        {
            using var post = await f.Http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = password }));
            Assert.Equal(401, (int)post.StatusCode);
        }
        // After the failed attempts the account still exists and accepts its real password.
        Assert.NotNull(f.Store.CheckPassword("h@example.com", ServerFixture.Password));
    }

    [Fact]
    public async Task SignInPageEscapesWhatItEchoes()
    {
        var login = JsonSerializer.Serialize(new { client_id = f.Host.ApiClientId, client_secret = f.Host.ApiClientSecret, scope = new[] { "PROJECTS_USER_READ" } });
        using var resp = await f.Http.PostAsync(f.Host.BaseUrl + "/v1/TOLVANE/login", new StringContent(login, System.Text.Encoding.UTF8, "application/json"));
        var url = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString()!;
        // The leading quote and bracket would close an attribute and its tag if the address were
        // echoed raw.
        using var post = await f.Http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "\"><script>alert(1)</script>", ["password"] = "x" }));
        var html = await post.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", html);
        // Needed beside the check above, which a page that echoes nothing would also pass.
        Assert.Contains("&lt;script&gt;", html);
    }
}
