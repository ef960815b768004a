/*
 * Drives the sign-in protocol over HTTP: a client begins a login, the user posts a password to the
 * returned page, and the client exchanges the pending login once for a session token. Around that
 * path it checks refusals, expiry, stored secrets and the headless client that fills in the page.
 * The base class runs on SQLite and on PostgreSQL, with a new server and the same sample data for
 * each test. Time comes from the fixture's manual clock, so expiry is reached by moving the clock
 * and not by waiting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace ContentServer.Tests;

/// <summary>
/// Runs the inherited tests with the catalogue in SQLite; the sibling class repeats them on
/// PostgreSQL.
/// </summary>
public sealed class SignInFlowTests() : SignInFlowTestsOn(false);

public sealed class PostgresSignInFlowTests() : SignInFlowTestsOn(true);

public abstract class SignInFlowTestsOn(bool postgres) : IAsyncLifetime
{
    private readonly ServerFixture f = new(postgres);

    public async ValueTask InitializeAsync()
    {
        await f.InitializeAsync();
        // Has to come before Store is used: without PostgreSQL the fixture has no Host for Store
        // to read from.
        f.SkipIfUnavailable();
        var u = f.Store.AddUser("vera@example.com", ServerFixture.Password, "Vera", "Viewer", "ES", "es");
        var older = f.Host.Publish(f.MakeModelFolder("a", 1), "Older", "C", "A", f.Host.Store!.GetUser(u.Id));
        // The manual clock stands still unless moved. Without this minute both projects would
        // carry the same time, and their order by last change would not be settled.
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        f.Host.Publish(f.MakeModelFolder("b", 2), "Newer", "C", "B", f.Host.Store!.GetUser(u.Id));
        // Has no owner, so it must stay out of Vera's project list; the end-to-end test expects
        // exactly the other two.
        f.Store.CreateProject("Someone else's", null);
    }

    public ValueTask DisposeAsync() => f.DisposeAsync();

    private string Api(string path) => f.Host.BaseUrl + path;

    /// <summary>
    /// Builds the login request, with the host's real credentials as defaults. Only null is
    /// replaced, so an empty string is sent as an empty credential.
    /// </summary>
    private string LoginBody(string? id = null, string? secret = null, string scope = "PROJECTS_USER_READ")
        => JsonSerializer.Serialize(new { client_id = id ?? f.Host.ApiClientId, client_secret = secret ?? f.Host.ApiClientSecret, scope = new[] { scope } });

    /// <summary>
    /// Returns the status instead of throwing on refusals, so tests can check both. The body is
    /// parsed whatever the status, which means an error answer must be JSON too.
    /// </summary>
    private async Task<(int Status, JsonElement Body)> Send(HttpMethod method, string path, string? token = null, string? json = null)
    {
        using var req = new HttpRequestMessage(method, Api(path));
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var resp = await f.Http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        return ((int)resp.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Posts the sign-in form as a browser would, URL-encoded, and returns the page as text, since
    /// this route answers in HTML and not JSON.
    /// </summary>
    private async Task<(int Status, string Html)> PostForm(string url, string email, string password)
    {
        using var resp = await f.Http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = password }));
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Opens a pending login and returns its three parts: session_temp and security_id together
    /// fetch the result, while the url is the page for the user.
    /// </summary>
    private async Task<(string Temp, string Security, string Url)> BeginLogin()
    {
        var (status, body) = await Send(HttpMethod.Post, "/v1/TOLVANE/login", json: LoginBody());
        Assert.Equal(200, status);
        ServerFixture.AssertKeys(body, "status", "session_temp", "security_id", "url");
        Assert.Equal("OK", body.GetProperty("status").GetString());
        return (body.GetProperty("session_temp").GetString()!, body.GetProperty("security_id").GetString()!, body.GetProperty("url").GetString()!);
    }

    /// <summary>
    /// The security value goes into the query as given; a caller that wants it percent-encoded
    /// escapes it first.
    /// </summary>
    private string LoginById(string temp, string security) => $"/v1/TOLVANE/login/{temp}?security_id={security}";

    [Fact]
    public async Task SignInEndToEnd()
    {
        var (temp, security, url) = await BeginLogin();
        Assert.StartsWith(f.Host.BaseUrl + "/", url);

        // Before the user signs in the exchange is only pending.
        var (st, pending) = await Send(HttpMethod.Get, LoginById(temp, security));
        // Waiting is not an error: the status code is 200, and the status field in the body says
        // the login is not finished.
        Assert.Equal(200, st);
        Assert.NotEqual("OK", pending.GetProperty("status").GetString());

        // The page shows a form that posts back to itself.
        var page = await f.Http.GetStringAsync(url);
        Assert.Matches(new Regex("<form method=\"post\""), page);
        Assert.Contains("name=\"password\" type=\"password\"", page);

        var (wrongStatus, wrongHtml) = await PostForm(url, "vera@example.com", "not the password");
        Assert.Equal(401, wrongStatus);
        Assert.Contains("Wrong e-mail address or password", wrongHtml);
        // One wrong password must leave the login pending, or the correct attempt that follows
        // could not succeed.
        Assert.NotEqual("OK", (await Send(HttpMethod.Get, LoginById(temp, security))).Body.GetProperty("status").GetString());

        // The address is typed in another case than it was stored; it must still find the account,
        // whose record below shows the stored spelling.
        var (okStatus, okHtml) = await PostForm(url, "VERA@example.com", ServerFixture.Password);
        Assert.Equal(200, okStatus);
        Assert.Contains("Signed in", okHtml);

        // Someone who knows session_temp but not security_id gets nothing.
        Assert.Equal(403, (await Send(HttpMethod.Get, LoginById(temp, "guess"))).Status);

        // Also shows that the refused guess did not use up the login, since the right security_id
        // still gets a token.
        var (idStatus, idBody) = await Send(HttpMethod.Get, LoginById(temp, security));
        Assert.Equal(200, idStatus);
        ServerFixture.AssertKeys(idBody, "status", "session_id");
        string token = idBody.GetProperty("session_id").GetString()!;
        Assert.True(token.Length >= 40);

        // The exchange works once.
        Assert.Equal(404, (await Send(HttpMethod.Get, LoginById(temp, security))).Status);

        var (sStatus, session) = await Send(HttpMethod.Get, "/v1/TOLVANE/session", token);
        Assert.Equal(200, sStatus);
        ServerFixture.AssertKeys(session, "status", "record");
        var rec = session.GetProperty("record");
        // AssertKeys compares names in order and allows no extras, so adding, dropping or moving a
        // field of the record fails here.
        ServerFixture.AssertKeys(rec, "id", "name", "lastname", "email", "img", "country", "lang");
        Assert.Equal("Vera", rec.GetProperty("name").GetString());
        Assert.Equal("vera@example.com", rec.GetProperty("email").GetString());
        Assert.Equal(JsonValueKind.Number, rec.GetProperty("id").ValueKind);

        var (pStatus, projects) = await Send(HttpMethod.Get, "/v1/TOLVANE/projects?limit=0&sort_by=date_last_change&expand=owner", token);
        Assert.Equal(200, pStatus);
        ServerFixture.AssertKeys(projects, "status", "records");
        var names = projects.GetProperty("records").EnumerateArray().Select(p => p.GetProperty("name").GetString()).ToArray();
        // The latest change comes first, and the project without an owner is missing.
        Assert.Equal(new[] { "Newer", "Older" }, names);
        var first = projects.GetProperty("records")[0];
        // The first three fields are fixed in name and order; Take(3) leaves room for those after
        // them, such as the expanded owner.
        Assert.Equal(new[] { "id", "name", "img" }, first.EnumerateObject().Select(p => p.Name).Take(3));
        Assert.Equal("Viewer", first.GetProperty("owner").GetProperty("lastname").GetString());

        var (lStatus, logout) = await Send(HttpMethod.Delete, "/v1/TOLVANE/session", token);
        Assert.Equal(200, lStatus);
        Assert.Equal("OK", logout.GetProperty("status").GetString());
        // The same token worked before the DELETE, so the 401 comes from the logout and not from a
        // bad token.
        Assert.Equal(401, (await Send(HttpMethod.Get, "/v1/TOLVANE/session", token)).Status);
        Assert.Equal(401, (await Send(HttpMethod.Get, "/v1/TOLVANE/projects?limit=0", token)).Status);
    }

    [Theory]
    [InlineData("wrong secret", 401)]
    [InlineData("wrong id", 401)]
    [InlineData("no credentials", 401)]
    [InlineData("scope", 403)]
    [InlineData("{\"client_id\": ", 400)]
    [InlineData("[1,2,3]", 400)]
    public async Task LoginChecksTheClientAndTheScope(string @case, int status)
    {
        // The named cases become a request with one thing wrong. The last two rows match no name
        // and are sent as they stand: JSON that breaks off, and valid JSON that is an array
        // instead of an object.
        string body = @case switch
        {
            "wrong secret" => LoginBody(secret: "4:00000000-0000-0000-0000-000000000000"),
            "wrong id" => LoginBody(id: "1:00000000-0000-0000-0000-000000000000"),
            "no credentials" => LoginBody(id: "", secret: ""),
            "scope" => LoginBody(scope: "EVERYTHING"),
            _ => @case,
        };
        var (st, resp) = await Send(HttpMethod.Post, "/v1/TOLVANE/login", json: body);
        Assert.Equal(status, st);
        Assert.Equal("ERROR", resp.GetProperty("status").GetString());
        // The HTTP status is repeated as a number in the error body, and the two must agree.
        Assert.Equal(status, resp.GetProperty("error").GetProperty("code").GetInt64());
    }

    [Fact]
    public async Task ExpiredSessionTokensAndSignInsAreRefused()
    {
        var user = f.Store.FindUser("vera@example.com")!;
        string token = f.Host.IssueSessionToken(user);
        // Shows that the token works before the clock moves, so the later refusal can be put down
        // to its age.
        Assert.Equal(200, (await Send(HttpMethod.Get, "/v1/TOLVANE/session", token)).Status);
        var (temp, security, url) = await BeginLogin();

        // The fixture gives sessions one hour and pending logins ten minutes, so one hour and one
        // second takes both past their end.
        f.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await Send(HttpMethod.Get, "/v1/TOLVANE/session", token)).Status);
        Assert.Equal(401, (await Send(HttpMethod.Get, "/v1/TOLVANE/projects?limit=0", token)).Status);
        Assert.Equal(401, (await Send(HttpMethod.Delete, "/v1/TOLVANE/session", token)).Status);
        // The password is the right one; 404 means that the pending login itself is gone, where a
        // wrong password would give 401.
        Assert.Equal(404, (await PostForm(url, "vera@example.com", ServerFixture.Password)).Status);
        Assert.Equal(404, (await Send(HttpMethod.Get, LoginById(temp, security))).Status);
    }

    [Fact]
    public async Task RepeatedWrongPasswordsVoidThePendingSignIn()
    {
        var (temp, security, url) = await BeginLogin();
        // The five wrong attempts still answer 401, so the fifth voids the login without saying
        // so. The sixth post shows it: the correct password gets 404.
        for (int i = 0; i < 5; i++) Assert.Equal(401, (await PostForm(url, "vera@example.com", "wrong" + i)).Status);
        Assert.Equal(404, (await PostForm(url, "vera@example.com", ServerFixture.Password)).Status);
        Assert.Equal(404, (await Send(HttpMethod.Get, LoginById(temp, security))).Status);
    }

    [Fact]
    public async Task SessionRoutesWantABearerToken()
    {
        var user = f.Store.FindUser("vera@example.com")!;
        string token = f.Host.IssueSessionToken(user);
        // In order: no header, a valid token under the wrong scheme, the scheme without a token,
        // and a token with one character added.
        foreach (var auth in new[] { null, "Basic " + token, "Bearer", "Bearer " + token + "x" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, Api("/v1/TOLVANE/session"));
            // Adds the value as raw text, so the client's own header parsing does not decide which
            // of these values are sent.
            if (auth != null) req.Headers.TryAddWithoutValidation("Authorization", auth);
            using var resp = await f.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.Unauthorized, resp.StatusCode);
        }
    }

    [Fact]
    public void PasswordsAndTokensAreNotStoredInClear()
    {
        var user = f.Store.FindUser("vera@example.com")!;
        string token = f.Host.IssueSessionToken(user);
        string text;
        // SQLite may still hold recent writes in the -wal file, so it is searched together with
        // the database file. Latin1 turns each byte into one character, which keeps ASCII text
        // findable among binary data.
        if (f.Store.DatabaseFile is string file)
            text = Encoding.Latin1.GetString(File.ReadAllBytes(file).Concat(File.Exists(file + "-wal") ? File.ReadAllBytes(file + "-wal") : Array.Empty<byte>()).ToArray());
        else
        {
            using var c = new Npgsql.NpgsqlConnection(ContentServer.Store.PostgresBackend.ParseUrl(f.Database!).ConnectionString);
            c.Open();
            // There is no single file to read on PostgreSQL, so whole rows of the three tables
            // that deal with users and logins are cast to text and joined into one string.
            using var cmd = new Npgsql.NpgsqlCommand("SELECT string_agg(t::text, ' ') FROM (SELECT u::text FROM users u UNION ALL SELECT s::text FROM sessions s UNION ALL SELECT p::text FROM pending_logins p) t", c);
            text = cmd.ExecuteScalar() as string ?? "";
            // Proves that the query returned stored rows; on an empty string the two
            // DoesNotContain checks below would pass without testing anything.
            Assert.Contains("vera@example.com", text);
        }
        Assert.DoesNotContain(ServerFixture.Password, text);
        Assert.DoesNotContain(token, text);
    }

    [Fact]
    public async Task TheHeadlessClientCompletesTheSignInPageAsAPersonWould()
    {
        var (temp, security, url) = await BeginLogin();
        var before = await Send(HttpMethod.Get, LoginById(temp, Uri.EscapeDataString(security)));
        Assert.Equal("PENDING", before.Body.GetProperty("status").GetString());

        // A wrong password: the page answers with the form again and an alert, and the sign-in stays pending.
        using (var wrong = new TestSupport.HeadlessSignIn("vera@example.com", "not the password"))
        {
            var refused = await wrong.CompleteAsync(url);
            Assert.False(refused.SignedIn);
            Assert.Equal(401, refused.Status);
            Assert.True(refused.FormShownAgain);
            Assert.Contains("Wrong e-mail address or password", refused.Error);
        }
        Assert.Equal("PENDING", (await Send(HttpMethod.Get, LoginById(temp, Uri.EscapeDataString(security)))).Body.GetProperty("status").GetString());

        using var client = new TestSupport.HeadlessSignIn("vera@example.com", ServerFixture.Password);
        var outcome = await client.CompleteAsync(url);
        Assert.True(outcome.SignedIn, string.Join("\n", client.Trace));
        Assert.Equal("Signed in", outcome.Heading);
        // The first word of a trace entry is the HTTP method: one GET to read the page and one
        // POST to send the form, with no request besides.
        Assert.Equal(new[] { "GET", "POST" }, client.Trace.Select(t => t.Split(' ')[0]));

        var after = await Send(HttpMethod.Get, LoginById(temp, Uri.EscapeDataString(security)));
        Assert.Equal(200, after.Status);
        Assert.Equal("OK", after.Body.GetProperty("status").GetString());
        // Uses the token straight from the exchange, so the session it opens must belong to the
        // person the headless client signed in.
        var session = await Send(HttpMethod.Get, "/v1/TOLVANE/session", after.Body.GetProperty("session_id").GetString());
        Assert.Equal("vera@example.com", session.Body.GetProperty("record").GetProperty("email").GetString());

        // Once exchanged, the sign-in is gone: its page says so and offers no form.
        var again = await client.CompleteAsync(url);
        // Even with the correct password the client cannot sign in again, because the exchange has
        // used up the login behind this address.
        Assert.Equal((404, "Sign-in expired", false), (again.Status, again.Heading, again.SignedIn));
    }

    [Theory]
    [InlineData("<form method=\"post\" action=\"/x?a=1&amp;b=2\"><input type=\"hidden\" name=\"csrf\" value=\"t&quot;k\"><input name=email type=email><input type='password' name='pw'><button type=submit>Go</button></form>", "post", "/x?a=1&b=2", "csrf=t\"k|email=|pw=")]
    [InlineData("<FORM><INPUT NAME=\"q\" VALUE=\"v\"></FORM>", "get", "", "q=v")]
    [InlineData("<p>no form here</p>", null, null, null)]
    public void FormsAreReadWithTheirMethodActionAndFields(string html, string? method, string? action, string? fields)
    {
        // The first row covers entities that need decoding (&amp; becomes &), unquoted and
        // single-quoted attributes, and a button that is not a field. The second covers upper-case
        // tags and the defaults: method get and an empty action. Without a form the result is
        // null.
        var form = TestSupport.HeadlessSignIn.ParseForm(html);
        if (method == null) { Assert.Null(form); return; }
        Assert.Equal((method, action), (form!.Method, form.Action));
        // A field without a value attribute must give an empty or null value; both print as
        // nothing after the equals sign, as in email=.
        Assert.Equal(fields, string.Join("|", form.Fields.Select(f => f.Name + "=" + f.Value)));
    }
}
