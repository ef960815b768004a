/*
 * Checks the platform API client from the address and body it sends to the single callback it ends
 * with. Each test passes the two callbacks of an Outcome to a ViewerAPIRequest method, and Settle
 * runs frames until one has fired and a little longer. Tests of behaviour talk to the fixture's
 * server, with faults added where needed; tests of the exact request swap the static
 * WebRequest.Transport for a FakeTransport and put the old one back in a finally block. Session
 * token and base addresses are static too and must be set before the request starts.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using ContentServer;
using Engine;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>The platform API client against the real content server on a loopback port.</summary>
public class ViewerAPIRequestTests : CatalogueTestBase, IClassFixture<CatalogueServerFixture>
{
    public ViewerAPIRequestTests(CatalogueServerFixture fx) : base(fx) { }

    /// <summary>Counts every callback of one request, also those that would come late.</summary>
    private sealed class Outcome<T>
    {
        public int Successes, Errors;
        public T? Response;
        /// <summary>
        /// Starts at -1 because 0 is a real code, reported for failures without an HTTP error; an
        /// untouched Outcome can so be told from a failed one.
        /// </summary>
        public long Code = -1;
        public string Message = "";
        public int Total => Successes + Errors;
        public ViewerAPIRequest.OnRequestSuccessDelegate<T> OnSuccess => r => { Successes++; Response = r; };
        public ViewerAPIRequest.OnRequestErrorDelegate OnError => (c, m) => { Errors++; Code = c; Message = m; };
    }

    /// <summary>
    /// Waits for the first callback and then runs five more frames, so that a wrong second callback
    /// has time to arrive and raise Total above 1.
    /// </summary>
    private static void Settle<T>(Outcome<T> o)
    {
        Assert.True(Frames.RunUntil(() => o.Total > 0, 30), "no callback ran");
        Frames.Run(5);
    }

    public enum Answer { Real, LowerCaseOk, PlatformError, ErrorNull, NoToken, ServerError, NoConnection, InvalidJson, NotAnObject, Stall }

    /// <summary>
    /// Columns are the answer, whether it succeeds, the expected code and a part of the message.
    /// HTTP errors give their status and a platform error gives the code from its body; the
    /// remaining failures give 0.
    /// </summary>
    public static TheoryData<Answer, bool, long, string> StatusRules => new()
    {
        { Answer.Real, true, 0, "" },
        { Answer.LowerCaseOk, false, 0, "" },
        { Answer.PlatformError, false, 42, "nope" },
        { Answer.ErrorNull, false, 0, "" },
        { Answer.NoToken, false, 401, "HTTP 401" },
        { Answer.ServerError, false, 500, "HTTP 500" },
        { Answer.NoConnection, false, 0, "" },
        { Answer.InvalidJson, false, 0, "invalid JSON" },
        { Answer.NotAnObject, false, 0, "invalid JSON" },
        { Answer.Stall, false, 0, "timed out" },
    };

    [Theory]
    [MemberData(nameof(StatusRules))]
    public void Every_outcome_ends_in_exactly_one_callback(Answer answer, bool success, long code, string messagePart)
    {
        const string path = "/v1/TOLVANE/session";
        switch (answer)
        {
            // The status must be "OK" in capitals: with "ok" the request ends in the error
            // callback, even though a record is present.
            case Answer.LowerCaseOk: fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"ok\",\"record\":{\"id\":1}}", path)); break;
            // Code and message are taken from the error object in the body, so the caller gets 42
            // and "nope".
            case Answer.PlatformError: fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"ERROR\",\"error\":{\"message\":\"nope\",\"code\":42}}", path)); break;
            // A failure may come without details. A null error object must still lead to the error
            // callback, with code 0.
            case Answer.ErrorNull: fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"FAIL\",\"error\":null}", path)); break;
            case Answer.NoToken: GlobalEnvironment.tolvane_session_token = ""; break;
            case Answer.ServerError: fx.Host.Faults.Add(FaultKind.ServerError, path); break;
            case Answer.NoConnection: PlatformSettings.kApiBaseUrl = "http://127.0.0.1:" + ClosedPort(); break;
            case Answer.InvalidJson: fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"OK\",", path)); break;
            // Valid JSON, but an array where an object is expected; it is reported with the same
            // message as broken JSON.
            case Answer.NotAnObject: fx.Host.Faults.Add(FaultRule.ReplaceWith("[\"OK\"]", path)); break;
            case Answer.Stall:
                // The timeout is much shorter than the stall, so the client gives up first and a
                // late answer would show as a second callback.
                PlatformSettings.RequestTimeout = TimeSpan.FromMilliseconds(300);
                fx.Host.Faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = path, StallFor = TimeSpan.FromSeconds(5) });
                break;
        }
        var o = new Outcome<SessionInfoResponse>();
        ViewerAPIRequest.ExecuteSessionInfoRequest(o.OnSuccess, o.OnError, host);
        Settle(o);

        Assert.Equal(1, o.Total);
        Assert.Equal(success, o.Successes == 1);
        if (success)
        {
            Assert.Equal("vera@example.com", o.Response!.record.email);
            Assert.Equal(fx.User.Id, o.Response.record.id);
        }
        else
        {
            // The response fields are read only on success; on failure Response is still unset,
            // and code and message are checked instead.
            Assert.Equal(code, o.Code);
            Assert.Contains(messagePart, o.Message);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains(fx.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// An exception in the caller's success callback must not be taken for a failed request: the
    /// error callback stays silent, and the task is gone afterwards.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_still_the_only_one_and_the_request_is_released()
    {
        int errors = 0, successes = 0;
        ViewerAPIRequest.ExecuteSessionInfoRequest(_ => { successes++; throw new InvalidOperationException("caller bug"); }, (_, _) => errors++, host);
        Assert.True(Frames.RunUntil(() => successes > 0, 30));
        // Gives a wrongly raised error callback time to run before the counts are compared.
        Frames.Run(5);
        Assert.Equal((1, 0), (successes, errors));
        Assert.Equal(0, Scene.Current.Tasks.Count);
    }

    /// <summary>
    /// Walks through the whole sign-in: ask for a sign-in page, post the password there, exchange
    /// the two temporary ids for a session token, use it, log out. The order matters, since each
    /// step needs what the one before returned.
    /// </summary>
    [Fact]
    public void Sign_in_end_to_end_with_a_wrong_password_refused_then_logout()
    {
        GlobalEnvironment.tolvane_session_token = "";
        var login = new Outcome<LoginResponse>();
        ViewerAPIRequest.ExecuteLoginRequest(login.OnSuccess, login.OnError, host);
        Settle(login);
        Assert.Equal(1, login.Successes);
        var l = login.Response!;
        Assert.True(PlatformSettings.IsSafeSignInUrl(l.url), "the sign-in page is on the loopback server");
        Assert.NotEmpty(l.session_temp);
        Assert.NotEmpty(l.security_id);

        using var http = new HttpClient();
        // Plays the part of the browser, posting the form to the sign-in page with a plain
        // HttpClient. It blocks until the answer is there, so it needs no frames to be run.
        string Post(string password)
        {
            using var resp = http.PostAsync(l.url, new FormUrlEncodedContent(new Dictionary<string, string>
            { ["email"] = fx.User.Email, ["password"] = password })).GetAwaiter().GetResult();
            return resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }

        // A wrong password leaves the sign-in pending: login by id is not "OK".
        Post("not the password");
        var pending = new Outcome<LoginIDResponse>();
        ViewerAPIRequest.ExecuteLoginIDRequest(l.session_temp, l.security_id, pending.OnSuccess, pending.OnError, host);
        Settle(pending);
        // The answer for a pending sign-in arrives through the error callback, so a caller that
        // polls has to expect errors until the user has signed in.
        Assert.Equal(1, pending.Errors);

        // The same pair of temporary ids is used again below, so the failed attempt has not used
        // it up.
        Post(CatalogueServerFixture.Password);
        var id = new Outcome<LoginIDResponse>();
        ViewerAPIRequest.ExecuteLoginIDRequest(l.session_temp, l.security_id, id.OnSuccess, id.OnError, host);
        Settle(id);
        Assert.Equal(1, id.Successes);
        string token = id.Response!.session_id;
        Assert.NotEmpty(token);
        // The later requests take their token from this static field, so it must be set before
        // they start.
        GlobalEnvironment.tolvane_session_token = token;

        var session = new Outcome<SessionInfoResponse>();
        ViewerAPIRequest.ExecuteSessionInfoRequest(session.OnSuccess, session.OnError, host);
        Settle(session);
        Assert.Equal("vera@example.com", session.Response!.record.email);

        var projects = new Outcome<ProjectListResponse>();
        ViewerAPIRequest.ExecuteProjectListRequest(projects.OnSuccess, projects.OnError, host);
        Settle(projects);
        Assert.Contains(projects.Response!.records, p => p.id == fx.Project.Id && p.name == "Harbour");

        // The logout request carries the token in force when it was started, then the caller clears it.
        var logout = new Outcome<BaseResponse>();
        ViewerAPIRequest.ExecuteLogoutRequest(logout.OnSuccess, logout.OnError, host);
        // Cleared before Settle runs any frame. Logout still succeeds, which shows that the token
        // was read when the request was created.
        GlobalEnvironment.tolvane_session_token = "";
        Settle(logout);
        Assert.Equal(1, logout.Successes);

        // Puts the old token back on purpose: the 401 shows that the session was ended on the
        // server and not merely forgotten by the client.
        GlobalEnvironment.tolvane_session_token = token;
        var after = new Outcome<SessionInfoResponse>();
        ViewerAPIRequest.ExecuteSessionInfoRequest(after.OnSuccess, after.OnError, host);
        Settle(after);
        Assert.Equal(401, after.Code);

        Assert.DoesNotContain(log.Lines, line => line.Contains(token, StringComparison.Ordinal) || line.Contains(PlatformSettings.kApiClientSecret, StringComparison.Ordinal));
    }

    /// <summary>
    /// A blank id, here a single space, is refused like a missing one. The refusal comes through
    /// the error callback rather than as an exception, and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData("", "sec")]
    [InlineData("temp", " ")]
    public void Empty_sign_in_identifiers_are_refused_without_a_request(string temp, string security)
    {
        fx.Host.ResetRequestCounts();
        var o = new Outcome<LoginIDResponse>();
        ViewerAPIRequest.ExecuteLoginIDRequest(temp, security, o.OnSuccess, o.OnError, host);
        Settle(o);
        Assert.Equal((0, 1), (o.Successes, o.Errors));
        Assert.Equal(0, fx.Host.RequestCount());
    }

    /// <summary>
    /// The temporary id goes into the path and the security id into the query, and both may hold
    /// characters with a meaning there. Unescaped, "a&amp;security_id=other" would add a second
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("../x", "a?b")]
    [InlineData("#", "a&security_id=other")]
    [InlineData("a/b", "%2F")]
    public void Hostile_sign_in_identifiers_stay_inside_their_path_segment_and_query_value(string temp, string security)
    {
        // The canned "PENDING" answer ends in the error callback, which is enough for Settle; the
        // test is only interested in the recorded request.
        var transport = new FakeTransport { Auto = _ => new WebTransportResponse { StatusCode = 200, Body = Encoding.UTF8.GetBytes("{\"status\":\"PENDING\"}") } };
        // The transport is static and shared with the other tests, so the old one is kept and
        // restored even if an assertion fails.
        var saved = WebRequest.Transport;
        WebRequest.Transport = transport;
        try
        {
            var o = new Outcome<LoginIDResponse>();
            ViewerAPIRequest.ExecuteLoginIDRequest(temp, security, o.OnSuccess, o.OnError, host);
            Settle(o);
            var uri = transport.All.Single().Request.Url;
            var segments = uri.AbsolutePath.Split('/');
            Assert.Equal(new[] { "", "v1", "TOLVANE", "login" }, segments[..4]);
            Assert.Equal(5, segments.Length);
            Assert.Equal(temp, Uri.UnescapeDataString(segments[4]));
            Assert.Equal("", uri.Fragment);
            var query = uri.Query.TrimStart('?').Split('&');
            // One part after splitting at "&" means that the security id added no parameter of its
            // own.
            Assert.Single(query);
            // Compared in escaped form, so "%2F" has to be sent as "%252F" and would not pass
            // unchanged.
            Assert.Equal("security_id=" + Uri.EscapeDataString(security), query[0]);
        }
        finally { WebRequest.Transport = saved; }
    }

    public static TheoryData<string, string, string, bool> TokenDestinations => new()
    {
        // configured API base, request address, token, header expected
        { "http://127.0.0.1:5000", "http://127.0.0.1:5000/v1/TOLVANE/session", "t0k", true },
        { "http://127.0.0.1:5000", "http://127.0.0.1:5001/v1/TOLVANE/session", "t0k", false },
        { "http://127.0.0.1:5000", "http://localhost:5000/v1/TOLVANE/session", "t0k", false },
        { "http://127.0.0.1:5000", "https://evil.example/v1/TOLVANE/session", "t0k", false },
        { "http://127.0.0.1:5000", "http://127.0.0.1:5000/v1/TOLVANE/session", "", false },
        { "https://api.example.com", "https://api.example.com/v1/TOLVANE/session", "t0k", true },
        { "https://api.example.com", "http://api.example.com/v1/TOLVANE/session", "t0k", false },
        // A remote host over plain http is refused as a platform server: the token never travels in clear.
        { "http://api.example.com", "http://api.example.com/v1/TOLVANE/session", "t0k", false },
    };

    [Theory]
    [MemberData(nameof(TokenDestinations))]
    public void The_session_token_goes_only_to_the_configured_hosts_in_the_authorization_header(string apiBase, string url, string token, bool expected)
    {
        // Both base addresses are replaced, so the result depends on the row and not on the
        // fixture's servers.
        PlatformSettings.kContentServerBaseUrl = "";
        PlatformSettings.kApiBaseUrl = apiBase;
        GlobalEnvironment.tolvane_session_token = token;
        var transport = new FakeTransport { Auto = _ => new WebTransportResponse { StatusCode = 200, Body = Encoding.UTF8.GetBytes("{\"status\":\"OK\"}") } };
        var saved = WebRequest.Transport;
        WebRequest.Transport = transport;
        try
        {
            var o = new Outcome<BaseResponse>();
            ViewerAPIRequest.ExecuteRequest(ViewerAPIRequest.Request.GET, url, "", o.OnSuccess, o.OnError, host);
            Settle(o);
            // The request goes out in each case; without a match it is sent without the token, not
            // refused.
            var sent = transport.All.Single().Request;
            var auth = sent.Headers.Where(h => h.Key == "Authorization").Select(h => h.Value).ToArray();
            // Comparing the whole array demands exactly one header or none, so a header added
            // twice fails as well.
            Assert.Equal(expected ? new[] { "Bearer " + token } : Array.Empty<string>(), auth);
            // Every string contains the empty string, so for an empty token the check looks for a
            // null character instead, which an address does not hold.
            Assert.DoesNotContain(sent.Url.ToString(), token.Length > 0 ? token : "\u0000");
            if (token.Length > 0) Assert.DoesNotContain(log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        }
        finally { WebRequest.Transport = saved; }
    }

    /// <summary>
    /// Pins the JSON body of the login request. EnumerateObject returns the properties in document
    /// order, so the comparison of names also checks their order.
    /// </summary>
    [Fact]
    public void The_login_body_holds_client_id_secret_and_scope_in_that_order()
    {
        // A known secret, so that its place in the body and its absence from the log can both be
        // checked.
        PlatformSettings.kApiClientSecret = "9:00000000-0000-0000-0000-000000000009";
        var transport = new FakeTransport { Auto = _ => new WebTransportResponse { StatusCode = 200, Body = Encoding.UTF8.GetBytes("{\"status\":\"OK\"}") } };
        var saved = WebRequest.Transport;
        WebRequest.Transport = transport;
        try
        {
            var o = new Outcome<LoginResponse>();
            ViewerAPIRequest.ExecuteLoginRequest(o.OnSuccess, o.OnError, host);
            Settle(o);
            var sent = transport.All.Single().Request;
            Assert.Equal("POST", sent.Method);
            Assert.StartsWith("application/json", sent.ContentType);
            using var doc = JsonDocument.Parse(sent.Body!);
            Assert.Equal(new[] { "client_id", "client_secret", "scope" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(fx.Host.ApiClientId, doc.RootElement.GetProperty("client_id").GetString());
            Assert.Equal("9:00000000-0000-0000-0000-000000000009", doc.RootElement.GetProperty("client_secret").GetString());
            Assert.Equal(new[] { "PROJECTS_USER_READ" }, doc.RootElement.GetProperty("scope").EnumerateArray().Select(e => e.GetString()));
            // Searches for the first part only, so a shortened secret in the log would be found
            // too.
            Assert.DoesNotContain(log.Lines, l => l.Contains("9:00000000", StringComparison.Ordinal));
        }
        finally { WebRequest.Transport = saved; }
    }

    /// <summary>
    /// Plain http is accepted for a loopback address only. Other schemes, relative addresses and
    /// addresses with a user name and password are refused, the last even over https.
    /// </summary>
    [Theory]
    [InlineData("https://platform.example/signin/abc", true)]
    [InlineData("http://127.0.0.1:8080/signin/abc", true)]
    [InlineData("http://platform.example/signin/abc", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/signin/abc", false)]
    [InlineData("https://user:pw@platform.example/", false)]
    [InlineData("", false)]
    public void Only_https_sign_in_pages_or_loopback_ones_may_be_opened(string url, bool safe)
        => Assert.Equal(safe, PlatformSettings.IsSafeSignInUrl(url));

    /// <summary>
    /// Finds a port on which nothing listens, for the cases without a connection here and in
    /// TreeModelViewTests. Port 0 lets the system choose a free one; it is read after Start, when
    /// the real number is known, and released again by Stop.
    /// </summary>
    internal static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
