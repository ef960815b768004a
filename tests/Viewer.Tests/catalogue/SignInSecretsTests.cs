/*
 * Walks one sign-in from the login request to the logout and collects each secret as the server
 * issues it. Await turns the callback style of ViewerAPIRequest into a plain return value by
 * running frames, and logs errors on the way. The server is made to fail through its fault rules
 * between polls, and a HeadlessSignIn completes the page when SignInPage opens it. The whole
 * captured log is searched only at the end, so every earlier step contributes lines to that check.
 */
using ContentServer;
using Engine;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Catalogue;

/// <summary>
/// The whole sign-in through the platform client, the sign-in page policy and a headless person in the browser,
/// with the failures a user can meet on the way: no log line ever holds the session token, session_temp,
/// security_id or session_id.
/// </summary>
public class SignInSecretsTests : CatalogueTestBase, IClassFixture<CatalogueServerFixture>
{
    public SignInSecretsTests(CatalogueServerFixture fx) : base(fx) { }

    /// <summary>
    /// Returns the response with code -1, or null with the platform's code if the error callback
    /// ran, despite the non-null return type. Callers expecting failure therefore assert null and
    /// may read the code. No callback within the wait fails the test.
    /// </summary>
    private T Await<T>(Action<ViewerAPIRequest.OnRequestSuccessDelegate<T>, ViewerAPIRequest.OnRequestErrorDelegate> start, out long code) where T : class
    {
        T? ok = null;
        long c = -1;
        bool done = false;
        start(r => { ok = r; done = true; }, (e, m) =>
        {
            // As the screens log a platform error.
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error {0}: {1}", e, m));
            c = e; done = true;
        });
        Assert.True(Frames.RunUntil(() => done, 30));
        code = c;
        return ok!;
    }

    [Fact]
    public void Signing_in_with_failures_on_the_way_logs_no_secret()
    {
        GlobalEnvironment.tolvane_session_token = "";
        var saved = SignInPage.Browser;
        var browser = new RecordingBrowser();
        using var person = new HeadlessSignIn(fx.User.Email, CatalogueServerFixture.Password);
        SignInOutcome? outcome = null;
        // OnOpen runs inside Open, so the outcome is already set when SignInPage.Open returns.
        browser.OnOpen = url => outcome = person.Complete(url);
        SignInPage.Browser = browser;
        var secrets = new List<string>();
        try
        {
            var login = Await<LoginResponse>((s, e) => ViewerAPIRequest.ExecuteLoginRequest(s, e, host), out _);
            Assert.NotNull(login);
            secrets.AddRange(new[] { login.session_temp, login.security_id });

            // Focus came back before the user signed in, then the server failed, stalled and answered garbage.
            Assert.Null(Await<LoginIDResponse>((s, e) => ViewerAPIRequest.ExecuteLoginIDRequest(login.session_temp, login.security_id, s, e, host), out long pendingCode));
            Assert.Equal(202, pendingCode);
            const string loginById = "/v1/TOLVANE/login/*";
            // The rule applies to one request only, so the next poll is not affected by it.
            fx.Host.Faults.Add(FaultKind.ServerError, loginById, times: 1);
            Assert.Null(Await<LoginIDResponse>((s, e) => ViewerAPIRequest.ExecuteLoginIDRequest(login.session_temp, login.security_id, s, e, host), out _));
            // The replacement body breaks off right after the session_id key, so it cannot be
            // parsed as JSON. Clear removes the rule before the next request.
            fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"OK\",\"session_id\":", loginById));
            Assert.Null(Await<LoginIDResponse>((s, e) => ViewerAPIRequest.ExecuteLoginIDRequest(login.session_temp, login.security_id, s, e, host), out _));
            fx.Host.Faults.Clear();
            // A wrong security_id is refused with 403 but does not use up the login: the correct
            // pair still succeeds after the page has been completed.
            Assert.Null(Await<LoginIDResponse>((s, e) => ViewerAPIRequest.ExecuteLoginIDRequest(login.session_temp, "wrong" + login.security_id, s, e, host), out long wrongCode));
            Assert.Equal(403, wrongCode);

            Assert.True(SignInPage.Open(login.url));
            Assert.True(outcome!.SignedIn, string.Join("\n", person.Trace));

            var id = Await<LoginIDResponse>((s, e) => ViewerAPIRequest.ExecuteLoginIDRequest(login.session_temp, login.security_id, s, e, host), out _);
            Assert.NotNull(id);
            secrets.Add(id.session_id);
            GlobalEnvironment.tolvane_session_token = id.session_id;
            var session = Await<SessionInfoResponse>((s, e) => ViewerAPIRequest.ExecuteSessionInfoRequest(s, e, host), out _);
            Assert.Equal(fx.User.Email, session.record.email);

            // A picture on another host and a request whose path holds a secret, sent where the token may not go.
            var downloads = new PictureDownloads(host);
            // The port has no listener, so the download fails while its address carries
            // session_temp in the path and session_id in the query. Any line logged about that
            // failure must leave out both.
            downloads.Fetch("http://127.0.0.1:" + ViewerAPIRequestTests.ClosedPort() + "/p/" + login.session_temp + ".png?t=" + id.session_id, _ => { });
            Frames.RunUntil(() => downloads.Running == 0, 30);
            // Names under .invalid do not resolve, so this request fails too. The "withheld" line
            // shows that the log does report on this address, which makes the search for its
            // secrets meaningful.
            Assert.Null(Await<BaseResponse>((s, e) => ViewerAPIRequest.ExecuteRequest(ViewerAPIRequest.Request.GET, "https://elsewhere.invalid/v1/TOLVANE/login/" + login.session_temp + "?security_id=" + login.security_id, "", s, e, host), out _));
            Assert.True(log.Has("withheld"), log.Text);

            Assert.NotNull(Await<BaseResponse>((s, e) => ViewerAPIRequest.ExecuteLogoutRequest(s, e, host), out _));
            // The same call returned the user's record before the logout and must now be refused
            // with 401.
            Assert.Null(Await<SessionInfoResponse>((s, e) => ViewerAPIRequest.ExecuteSessionInfoRequest(s, e, host), out long afterLogout));
            Assert.Equal(401, afterLogout);
        }
        finally { SignInPage.Browser = saved; }

        // An empty log would pass every search below, so enough lines must have been written
        // first.
        Assert.True(log.Lines.Count > 5, log.Text);
        foreach (var secret in secrets)
        {
            // A secret that was never filled in could not be searched for. Each one is looked for
            // both as issued and in its escaped form, where for example "a/b" reads "a%2Fb",
            // because addresses carry the escaped text.
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Contains(Uri.EscapeDataString(secret), StringComparison.Ordinal));
        }
    }
}
