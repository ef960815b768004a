/*
 * Checks the way from a sign-in address to a web browser: SignInPage.Open decides whether an
 * address may be opened, and an ISystemBrowser then starts the program. RecordingBrowser replaces
 * the browser where only the decision matters, while XdgOpenBrowser with a BrowserStandIn program
 * tests a real process launch. SignInPage.Browser is static, so it is saved when the test object
 * is created and restored in Dispose. Several tests also search the captured log for the temporary
 * sign-in id, which must not appear there.
 */
using Engine;

namespace Viewer.Tests.Catalogue;

/// <summary>A browser that only records what it was asked to open.</summary>
public sealed class RecordingBrowser : ISystemBrowser
{
    public readonly List<string> Opened = new();
    /// <summary>
    /// When false, Open still records the address but skips OnOpen and returns false, like a
    /// browser that could not be launched.
    /// </summary>
    public bool Starts = true;

    /// <summary>Runs on every open, e.g. a headless client completing the page as a person would.</summary>
    public Action<string>? OnOpen;

    public bool Open(string url)
    {
        Opened.Add(url);
        if (Starts) OnOpen?.Invoke(url);
        return Starts;
    }
}

public sealed class SignInPageTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly ISystemBrowser saved = SignInPage.Browser;
    private readonly RecordingBrowser browser = new();

    public SignInPageTests() => SignInPage.Browser = browser;

    public void Dispose()
    {
        SignInPage.Browser = saved;
        log.Dispose();
    }

    /// <summary>
    /// A recognisable text placed in the addresses, so that a leak of any of them can be found by
    /// searching the log.
    /// </summary>
    private const string Temp = "Tmp4Xq9secret";

    [Theory]
    [InlineData("https://platform.example/signin/" + Temp, true)]
    [InlineData("https://platform.example:8443/signin/" + Temp + "?lang=en", true)]
    [InlineData("http://127.0.0.1:40123/signin/" + Temp, true)]
    [InlineData("http://localhost:40123/signin/" + Temp, true)]
    [InlineData("http://[::1]:40123/signin/" + Temp, true)]
    [InlineData("http://platform.example/signin/" + Temp, false)]
    [InlineData("http://192.168.1.10/signin/" + Temp, false)]
    [InlineData("https://user:pw@platform.example/signin/" + Temp, false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://platform.example/" + Temp, false)]
    [InlineData("/signin/" + Temp, false)]
    [InlineData("--help", false)]
    [InlineData("xdg-open https://platform.example", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_https_or_loopback_sign_in_addresses_reach_the_browser(string? url, bool opened)
    {
        // The return value and the recorded addresses are checked together, so a refused address
        // must not have reached the browser at all.
        Assert.Equal(opened, SignInPage.Open(url));
        Assert.Equal(opened ? new[] { url! } : Array.Empty<string>(), browser.Opened);
        if (!opened) Assert.True(log.Has("Sign-in page not opened: the platform's address is not an absolute https address"), log.Text);
        // The page's address carries the pending sign-in: never in the log.
        Assert.DoesNotContain(log.Lines, l => l.Contains(Temp, StringComparison.Ordinal));
    }

    [Fact]
    public void A_browser_that_cannot_start_is_reported()
    {
        browser.Starts = false;
        Assert.False(SignInPage.Open("https://platform.example/signin/" + Temp));
        Assert.True(log.Has("no web browser could be started"));
        // The first half covers the page's report when a browser says it did not start; this one
        // makes the real launcher fail on a program that does not exist. Its log line names
        // "browser-" right after the bracket, so the program's folder is left out.
        Assert.False(new XdgOpenBrowser("/nonexistent/browser-" + Guid.NewGuid().ToString("N")).Open("https://platform.example/signin/" + Temp));
        Assert.True(log.Has("The web browser could not be started (browser-"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Temp, StringComparison.Ordinal));
    }

    [Fact]
    public void The_launcher_passes_the_address_as_one_argument_without_a_shell()
    {
        using var standIn = new BrowserStandIn();
        // What a shell would expand or split stays text.
        const string url = "https://platform.example/signin/a b;touch${IFS}pwned$(id)`id`'\"&|>x";
        // The address holds a space, a semicolon, quotes, a pipe, a redirect and command
        // substitutions. Splitting at the space alone would already deliver something other than
        // the full text.
        Assert.True(new XdgOpenBrowser(standIn.ProgramPath).Open(url));
        Assert.Equal(url, standIn.WaitForAddress(TimeSpan.FromSeconds(20)));
        Assert.Equal(new[] { url }, standIn.Addresses);
        // The touch command inside the address would create this file in the working directory if
        // a shell had run it.
        Assert.False(File.Exists("pwned"));
    }

    [Fact]
    public async Task A_stand_in_browser_program_and_the_headless_client_sign_a_user_in()
    {
        string data = Path.Combine(Path.GetTempPath(), "signin-standin-" + Guid.NewGuid().ToString("N"));
        await using var server = await ContentServer.ContentServerHost.StartAsync(new ContentServer.ContentServerOptions { DataDirectory = data, PasswordHashIterations = 1000 }, TestContext.Current.CancellationToken);
        try
        {
            // The test server's own user: its password comes from this test, not from product code.
            string password = Guid.NewGuid().ToString("N");
            server.Store!.AddUser("tester@example.com", password, "Tess");
            // BeginLogin returns two values: temp goes into the page address, escaped because it
            // becomes a path segment, while security stays with the caller. FinishLogin needs
            // both.
            var (temp, security) = server.Store.BeginLogin(TimeSpan.FromMinutes(5));
            string url = server.BaseUrl + "/signin/" + Uri.EscapeDataString(temp);
            using var standIn = new BrowserStandIn();
            SignInPage.Browser = new XdgOpenBrowser(standIn.ProgramPath);

            Assert.True(SignInPage.Open(url));
            Assert.Equal(url, standIn.WaitForAddress(TimeSpan.FromSeconds(20)));
            // Asking before the person has signed in must return Pending and leave the login
            // usable, because the same pair has to return Issued after the page is completed.
            Assert.Equal(ContentServer.Store.ContentStore.LoginIdResult.Pending, server.Store.FinishLogin(temp, security, TimeSpan.FromHours(1)).Result);
            using var person = new HeadlessSignIn("tester@example.com", password);
            Assert.True(person.Complete(url).SignedIn);
            Assert.Equal(ContentServer.Store.ContentStore.LoginIdResult.Issued, server.Store.FinishLogin(temp, security, TimeSpan.FromHours(1)).Result);
            Assert.DoesNotContain(log.Lines, l => l.Contains(temp, StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("/usr/bin/true", "/usr/bin/true")]
    [InlineData("relative/browser", "xdg-open")]
    [InlineData("", "xdg-open")]
    public void The_browser_program_may_be_set_by_absolute_path(string setting, string program)
    {
        string? before = Environment.GetEnvironmentVariable(XdgOpenBrowser.kEnvBrowser);
        Environment.SetEnvironmentVariable(XdgOpenBrowser.kEnvBrowser, setting);
        // An environment variable belongs to the whole process, so the earlier value is put back
        // even if the assertion fails; a null value removes the variable again. Anything but an
        // absolute path falls back to xdg-open.
        try { Assert.Equal(program, XdgOpenBrowser.FromEnvironment().Program); }
        finally { Environment.SetEnvironmentVariable(XdgOpenBrowser.kEnvBrowser, before); }
    }
}
