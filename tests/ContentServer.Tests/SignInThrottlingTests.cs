/*
 * Signs in over HTTP against a test server and checks when the answer turns from 401 or 200 to
 * 429. The two sealed classes run the same tests, passing false or true on to ServerFixture. Guess
 * calls BeginLogin for a new sign-in address and posts the credentials there, so no two guesses
 * share a pending sign-in. Time passes only by advancing the fixture's clock, and the numbers of
 * free failures and pending sign-ins are read from ContentStore.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using ContentServer.Store;

namespace ContentServer.Tests;

public sealed class SignInThrottlingTests() : SignInThrottlingTestsOn(false);

public sealed class PostgresSignInThrottlingTests() : SignInThrottlingTestsOn(true);

/// <summary>Guessing passwords: limited per account and per client address across pending sign-ins, and pending sign-ins capped.</summary>
public abstract class SignInThrottlingTestsOn(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// fixture.
    /// </summary>
    private readonly ServerFixture f = new(postgres);

    public async ValueTask InitializeAsync()
    {
        await f.InitializeAsync();
        // When the fixture is unavailable the test ends here as skipped, before the store is
        // touched.
        f.SkipIfUnavailable();
        f.Store.AddUser("vera@example.com", ServerFixture.Password);
        for (int i = 0; i < 4; i++) f.Store.AddUser($"user{i}@example.com", ServerFixture.Password);
    }

    public ValueTask DisposeAsync() => f.DisposeAsync();

    private async Task<(HttpStatusCode Status, string? SignInUrl, string? RetryAfter)> BeginLogin()
    {
        var body = JsonSerializer.Serialize(new { client_id = f.Host.ApiClientId, client_secret = f.Host.ApiClientSecret, scope = new[] { "PROJECTS_USER_READ" } });
        using var resp = await f.Http.PostAsync(f.Host.BaseUrl + "/v1/TOLVANE/login", new StringContent(body, Encoding.UTF8, "application/json"));
        // The body is parsed whatever the status, so a refusal has to be JSON too. Without a url
        // property the address comes back as null.
        var json = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement;
        return (resp.StatusCode, json.TryGetProperty("url", out var u) ? u.GetString() : null, resp.Headers.RetryAfter?.ToString());
    }

    private async Task<(HttpStatusCode Status, string Html, TimeSpan? RetryAfter)> Guess(string email, string password)
    {
        var (_, url, _) = await BeginLogin();
        using var resp = await f.Http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = password }));
        // Delta is filled only when Retry-After is given in seconds; with a date it would be null.
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync(), resp.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task NewPendingSignInsGiveNoFreshGuessesAtAnAccount()
    {
        for (int i = 0; i < ContentStore.FreeAccountFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Guess("vera@example.com", "guess" + i)).Status);
        // Even the right password now waits; the answer says how long, and costs no password check.
        var (status, html, wait) = await Guess("VERA@example.com", ServerFixture.Password);
        // The address in capitals counts as the same account, and the correct password is refused
        // until the wait is over.
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("Too many wrong attempts", html);
        Assert.Equal(TimeSpan.FromSeconds(2), wait);
        // Other accounts are not locked by it.
        Assert.Equal(HttpStatusCode.OK, (await Guess("user0@example.com", ServerFixture.Password)).Status);

        // The refused attempt did not lengthen the wait: after 2 seconds a guess is checked again.
        // It is wrong, so the wait doubles to 4 seconds.
        f.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Guess("vera@example.com", "guess again")).Status);
        Assert.Equal(TimeSpan.FromSeconds(4), (await Guess("vera@example.com", ServerFixture.Password)).RetryAfter);
        f.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(HttpStatusCode.OK, (await Guess("vera@example.com", ServerFixture.Password)).Status);
        // A success clears the account's count.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Guess("vera@example.com", "one slip")).Status);
        // Had the earlier failures still counted, the slip just before would have brought a wait
        // and a 429 here.
        Assert.Equal(HttpStatusCode.OK, (await Guess("vera@example.com", ServerFixture.Password)).Status);
    }

    [Fact]
    public async Task OneClientAddressGuessingAtManyAccountsIsSlowedToo()
    {
        for (int i = 0; i < ContentStore.FreeClientFailures; i++)
        {
            // The accounts take turns, and the clock moves before i = 4, 8 and so on. Twenty
            // minutes is less than the failure memory, so the client's failures keep adding up.
            if (i > 0 && i % 4 == 0) f.Clock.Advance(TimeSpan.FromMinutes(20)); // past every account's delay
            Assert.Equal(HttpStatusCode.Unauthorized, (await Guess($"user{i % 4}@example.com", "guess" + i)).Status);
        }
        // This account has no failures yet, so a refusal can only come from the count for the
        // client address.
        var (status, _, wait) = await Guess("vera@example.com", "a first guess at vera");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.True(wait > TimeSpan.Zero);
        // Failures are forgotten an hour after the last one.
        f.Clock.Advance(ContentStore.FailureMemory + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Guess("vera@example.com", ServerFixture.Password)).Status);
    }

    [Fact]
    public async Task PendingSignInsAreCappedPerClientAndExpire()
    {
        for (int i = 0; i < ContentStore.MaxPendingPerClient; i++) Assert.Equal(HttpStatusCode.OK, (await BeginLogin()).Status);
        var (status, _, retry) = await BeginLogin();
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.NotNull(retry);
        Assert.Equal(ContentStore.MaxPendingPerClient, f.Store.PendingLoginCount());
        // One second past the ten minutes a pending sign-in lives.
        f.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await BeginLogin()).Status);
        // The expired ones were dropped to make room, so the table does not grow.
        Assert.Equal(1, f.Store.PendingLoginCount());
    }
}
