/*
 * Signs a client in through a browser page, then answers its session and project requests. The
 * client posts its id, secret and scope to login and gets a sign-in id, a security id and a page
 * address. The user enters e-mail and password on that page, while the client asks the login
 * address with both ids until a session token comes back. That token, sent as a Bearer header,
 * opens the session, logout and project routes. Sign-in progress and sessions live in Store; the
 * handlers themselves share just the in-memory request limiter.
 */
using System.Net;
using System.Text.Json;
using ContentServer.Api;
using ContentServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer;

/// <summary>Sign-in, session and project list of the platform API, and the sign-in page.</summary>
public sealed partial class ContentServerHost
{
    /// <summary>
    /// A login request whose scope list lacks this exact string is answered 403, even with the
    /// right client id and secret.
    /// </summary>
    public const string RequiredScope = "PROJECTS_USER_READ";
    /// <summary>
    /// 65,536 bytes; bounds both the JSON login body and the posted sign-in form.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Must run after Store is set, because the handlers use it without a null check.
    /// </summary>
    private void MapPlatformRoutes(WebApplication web)
    {
        // The cast matters: a method taking just HttpContext and returning a Task also fits
        // RequestDelegate, and that overload would drop the IResult, leaving an empty answer. The
        // other handlers either take a route value or do not return a Task directly from
        // HttpContext alone, or fit no such overload.
        web.MapPost("/v1/TOLVANE/login", (Func<HttpContext, Task<IResult>>)Login);
        web.MapGet("/v1/TOLVANE/login/{session_temp}", LoginById);
        web.MapGet("/v1/TOLVANE/session", SessionInfoRoute);
        web.MapDelete("/v1/TOLVANE/session", Logout);
        web.MapGet("/v1/TOLVANE/projects", Projects);
        web.MapGet("/signin/{session_temp}", SignInPage);
        web.MapPost("/signin/{session_temp}", SignInSubmit);
    }

    /// <summary>
    /// The HTTP status and the code in the body are set separately, so a caller must pass matching
    /// numbers.
    /// </summary>
    private static IResult Envelope(HttpStatusCode http, string status, long code, string message)
        => Results.Json(new BaseResponse { Status = status, Error = new ErrorResponse { Code = code, Message = message } }, Json.Options, statusCode: (int)http);

    /// <summary>
    /// Gives a missing, unknown or expired token the same answer, with the WWW-Authenticate header
    /// that HTTP asks for on a 401.
    /// </summary>
    private static IResult Unauthorized(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Envelope(HttpStatusCode.Unauthorized, "ERROR", 401, "Session missing, invalid or expired");
    }

    /// <summary>The session token of the "Authorization: Bearer …" header, or null.</summary>
    internal static string? BearerToken(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        // The scheme is matched without regard to case, so "bearer abc" gives "abc"; a header with
        // nothing but blanks after the scheme counts as no token.
        if (h == null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = h["Bearer ".Length..].Trim();
        return t.Length == 0 ? null : t;
    }

    /// <summary>The signed-in user of this request, or null.</summary>
    internal int? SessionUser(HttpContext ctx)
    {
        var token = BearerToken(ctx);
        return token == null ? null : Store!.CheckSession(token);
    }

    /// <summary>
    /// Segment <paramref name="index"/> of the path exactly as the client encoded it, decoded once.
    /// Routing decodes all but "%2F", so "..%2Fx" would otherwise reach us half-decoded.
    /// </summary>
    internal static string PathSegment(HttpContext ctx, int index, string fallback)
    {
        string? raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(raw) || raw[0] != '/') return fallback;
        int q = raw.IndexOf('?');
        var parts = (q >= 0 ? raw[..q] : raw).Split('/');
        // Splitting at the leading slash yields an empty first part, hence the + 1. For
        // "/v1/TOLVANE/login/a%2Fb?x=1" and index 3 the parts are "", "v1", "TOLVANE", "login",
        // "a%2Fb", and parts[4] decodes to "a/b".
        if (index + 1 >= parts.Length) return fallback;
        try { return Uri.UnescapeDataString(parts[index + 1]); }
        catch (UriFormatException) { return fallback; }
    }

    // Sign-in requests per client address, held in memory before any database work: a burst, then a steady few a second.
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<string> signInRequests =
        System.Threading.RateLimiting.PartitionedRateLimiter.Create<string, string>(key =>
            System.Threading.RateLimiting.RateLimitPartition.GetTokenBucketLimiter(key, _ => new System.Threading.RateLimiting.TokenBucketRateLimiterOptions
            {
                TokenLimit = 30, TokensPerPeriod = 2, ReplenishmentPeriod = TimeSpan.FromSeconds(1), QueueLimit = 0, AutoReplenishment = true,
            }));

    /// <summary>Null when this client may send another sign-in request now; else the 429 answer.</summary>
    private IResult? SignInRateLimit(HttpContext ctx, string route, bool page)
    {
        // The route is part of the key, so "login" and "form" have separate buckets for one
        // address. Each allows 30 requests at once, then 2 a second; with no queue, a refused
        // request is answered at once.
        using var lease = signInRequests.AttemptAcquire(route + ":" + ClientAddress(ctx));
        if (lease.IsAcquired) return null;
        // One second is the replenishment period, after which new tokens are there.
        ctx.Response.Headers.RetryAfter = "1";
        return page ? Page(ctx, HttpStatusCode.TooManyRequests, SignInHtml.Form("Too many attempts. Try again in a moment."))
                    : Envelope(HttpStatusCode.TooManyRequests, "ERROR", 429, "Too many sign-in requests; try again in a moment");
    }

    /// <summary>
    /// Starts a sign-in for a known client; no user is involved yet. Checks run from cheap to
    /// costly: rate, body size, JSON, client, scope, and only then the store.
    /// </summary>
    private async Task<IResult> Login(HttpContext ctx)
    {
        if (SignInRateLimit(ctx, "login", page: false) is { } limited) return limited;
        LoginRequest? req;
        try
        {
            var body = await ReadBodyLimited(ctx.Request, MaxBodyBytes, ctx.RequestAborted);
            if (body == null) return Envelope(HttpStatusCode.RequestEntityTooLarge, "ERROR", 413, "Request body too large");
            req = JsonSerializer.Deserialize<LoginRequest>(body, Json.Options);
        }
        catch (JsonException)
        {
            return Envelope(HttpStatusCode.BadRequest, "ERROR", 400, "Malformed login request");
        }
        catch (BadHttpRequestException)
        {
            return Envelope(HttpStatusCode.BadRequest, "ERROR", 400, "Malformed login request");
        }
        // The JSON text "null" parses without an exception but yields no object.
        if (req == null) return Envelope(HttpStatusCode.BadRequest, "ERROR", 400, "Malformed login request");
        bool idOk = Tokens.FixedTimeEquals(req.ClientId ?? "", Options.ApiClientId);
        bool secretOk = Tokens.FixedTimeEquals(req.ClientSecret ?? "", Options.ApiClientSecret);
        // Both comparisons have already run and & does not short-circuit, so a wrong id and a
        // wrong secret take the same path to the same answer.
        if (!(idOk & secretOk)) return Envelope(HttpStatusCode.Unauthorized, "ERROR", 401, "Unknown client");
        // Scope has a default list, but an explicit null in the JSON replaces it.
        if (req.Scope == null || !req.Scope.Contains(RequiredScope)) return Envelope(HttpStatusCode.Forbidden, "ERROR", 403, "Scope not granted");

        var pending = Store!.BeginLogin(Options.PendingLoginLifetime, ClientAddress(ctx));
        // The store returns null when too many sign-ins are waiting; nothing was begun, so the
        // client has to post again later.
        if (pending == null)
        {
            ctx.Response.Headers.RetryAfter = "60";
            return Envelope(HttpStatusCode.TooManyRequests, "ERROR", 429, "Too many sign-ins waiting; finish or let one expire first");
        }
        // The first value goes into the page address the browser opens; the second appears in this
        // answer alone, and LoginById demands both before it hands out a token.
        var (temp, security) = pending.Value;
        return Results.Json(new LoginResponse
        {
            Status = "OK",
            SessionTemp = temp,
            SecurityId = security,
            Url = BaseUrl + "/signin/" + Uri.EscapeDataString(temp),
        }, Json.Options);
    }

    /// <summary>
    /// The client repeats this call until the user has signed in. Waiting is answered with HTTP
    /// 200, status "PENDING" and code 202 in the body, so a client must read the body's status, not
    /// just the HTTP one.
    /// </summary>
    private IResult LoginById(HttpContext ctx, string session_temp)
    {
        string temp = PathSegment(ctx, 3, session_temp);
        string? security = ctx.Request.Query["security_id"];
        if (string.IsNullOrEmpty(temp) || string.IsNullOrEmpty(security)) return Envelope(HttpStatusCode.BadRequest, "ERROR", 400, "session_temp and security_id are required");
        var (result, token) = Store!.FinishLogin(temp, security, Options.SessionLifetime);
        return result switch
        {
            ContentStore.LoginIdResult.Issued => Results.Json(new LoginIDResponse { Status = "OK", SessionId = token }, Json.Options),
            ContentStore.LoginIdResult.Pending => Results.Json(new LoginIDResponse
            {
                Status = "PENDING",
                Error = new ErrorResponse { Code = 202, Message = "The user has not signed in yet" },
            }, Json.Options),
            ContentStore.LoginIdResult.WrongSecurityId => Envelope(HttpStatusCode.Forbidden, "ERROR", 403, "Wrong security_id"),
            _ => Envelope(HttpStatusCode.NotFound, "ERROR", 404, "Unknown or expired sign-in"),
        };
    }

    private IResult SessionInfoRoute(HttpContext ctx)
    {
        var uid = SessionUser(ctx);
        if (uid == null) return Unauthorized(ctx);
        var u = Store!.GetUser(uid.Value);
        // The session can outlive its user; it then counts as no session.
        if (u == null) return Unauthorized(ctx);
        return Results.Json(new SessionInfoResponse
        {
            Status = "OK",
            Record = new SessionInfo { Id = u.Id, Name = u.Name, Lastname = u.Lastname, Email = u.Email, Img = UserPictureUrl(u.Id), Country = u.Country, Lang = u.Lang },
        }, Json.Options);
    }

    private IResult Logout(HttpContext ctx)
    {
        var token = BearerToken(ctx);
        // Checked before ending, so an expired or unknown token gets 401 rather than "OK".
        if (token == null || Store!.CheckSession(token) == null) return Unauthorized(ctx);
        Store.EndSession(token);
        return Results.Json(new BaseResponse { Status = "OK" }, Json.Options);
    }

    /// <summary>
    /// Lists the signed-in user's own projects; a bad query value is refused with 400 rather than
    /// replaced by a default.
    /// </summary>
    private IResult Projects(HttpContext ctx)
    {
        var uid = SessionUser(ctx);
        if (uid == null) return Unauthorized(ctx);
        var q = ctx.Request.Query;
        int limit = 0;
        string? limitText = q["limit"];
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, as does a number too
        // large for an int. An absent or empty limit stays 0, which means no limit.
        if (!string.IsNullOrEmpty(limitText) && (!int.TryParse(limitText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out limit) || limit < 0))
            return Envelope(HttpStatusCode.BadRequest, "ERROR", 400, "limit must be a whole number, 0 for all");
        ContentStore.ProjectOrder order;
        switch ((string?)q["sort_by"])
        {
            case null or "" or "date_last_change": order = ContentStore.ProjectOrder.DateLastChange; break;
            case "date_created": order = ContentStore.ProjectOrder.DateCreated; break;
            case "name": order = ContentStore.ProjectOrder.Name; break;
            default: return Envelope(HttpStatusCode.BadRequest, "ERROR", 400, "Unknown sort_by");
        }
        // Accepts both "expand=a,owner" and "expand=a&expand=owner". The match is exact: "Owner",
        // or "owner" after a blank, does not count.
        bool expandOwner = q["expand"].Any(v => v != null && v.Split(',').Contains("owner"));
        // Looks each owner up once per request; a missing user is remembered as null too, so it is
        // not asked for again.
        var owners = new Dictionary<int, UserInfo?>();
        var records = Store!.ProjectsOfUser(uid.Value, order, limit).Select(p =>
        {
            var project = new Project { Id = p.Id, Name = p.Name, Img = ProjectPictureUrl(p.Id) };
            if (expandOwner && p.OwnerId is int oid)
            {
                if (!owners.TryGetValue(oid, out var owner)) owners[oid] = owner = Store.GetUser(oid);
                if (owner != null) project.Owner = new ProjectOwner { Id = owner.Id, Name = owner.Name, Lastname = owner.Lastname };
            }
            return project;
        }).ToList();
        return Results.Json(new ProjectListResponse { Status = "OK", Records = records }, Json.Options);
    }

    // ---- sign-in page ----

    private IResult SignInPage(HttpContext ctx, string session_temp)
    {
        // In "/signin/{session_temp}" the value is segment 1, against 3 in the login address.
        string temp = PathSegment(ctx, 1, session_temp);
        var state = Store!.GetPendingState(temp);
        return state switch
        {
            ContentStore.PendingState.Waiting => Page(ctx, HttpStatusCode.OK, SignInHtml.Form(null)),
            ContentStore.PendingState.SignedIn => Page(ctx, HttpStatusCode.OK, SignInHtml.Done()),
            _ => Page(ctx, HttpStatusCode.NotFound, SignInHtml.Expired()),
        };
    }

    /// <summary>
    /// Takes the posted form and completes the sign-in in the store. The token is not shown here;
    /// the waiting client fetches it through LoginById.
    /// </summary>
    private async Task<IResult> SignInSubmit(HttpContext ctx, string session_temp)
    {
        string temp = PathSegment(ctx, 1, session_temp);
        if (SignInRateLimit(ctx, "form", page: true) is { } limited) return limited;
        // A chunked body has no ContentLength and passes as 0 here; the size limit set below then
        // stops it during reading.
        if (!ctx.Request.HasFormContentType || (ctx.Request.ContentLength ?? 0) > MaxBodyBytes)
            return Page(ctx, HttpStatusCode.BadRequest, SignInHtml.Form("Please use the form."));
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit is read-only once reading has begun, and setting it then would throw, so this
        // comes before ReadFormAsync.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = MaxBodyBytes;
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            return Page(ctx, HttpStatusCode.BadRequest, SignInHtml.Form("Please use the form."));
        }
        string email = form["email"].ToString(), password = form["password"].ToString();
        var result = Store!.CompleteSignIn(temp, email, password, ClientAddress(ctx), out var wait);
        if (result == ContentStore.SignInResult.Throttled)
        {
            // Rounded up so that nobody is told to return too early: 61.2 seconds become 62.
            int seconds = (int)Math.Ceiling(wait.TotalSeconds);
            ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The address is filled in again; the password has to be retyped.
            return Page(ctx, HttpStatusCode.TooManyRequests, SignInHtml.Form($"Too many wrong attempts. Try again in {SignInHtml.Duration(seconds)}.", email));
        }
        return result switch
        {
            ContentStore.SignInResult.Done => Page(ctx, HttpStatusCode.OK, SignInHtml.Done()),
            ContentStore.SignInResult.WrongPassword => Page(ctx, HttpStatusCode.Unauthorized, SignInHtml.Form("Wrong e-mail address or password.", email)),
            _ => Page(ctx, HttpStatusCode.NotFound, SignInHtml.Expired()),
        };
    }

    /// <summary>
    /// Inline style is allowed because the pages carry their own style block, and form-action
    /// 'self' because the form posts back to its own address. That address holds the sign-in id, so
    /// no referrer is sent.
    /// </summary>
    private static IResult Page(HttpContext ctx, HttpStatusCode status, string html)
    {
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        h.XFrameOptions = "DENY";
        h["Referrer-Policy"] = "no-referrer";
        return Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, (int)status);
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBodyLimited(HttpRequest req, int limit, CancellationToken ct)
    {
        // False when the length is unknown, so the loop below counts as well.
        if (req.ContentLength > limit) return null;
        using var ms = new MemoryStream();
        var buf = new byte[8192];
        int n;
        while ((n = await req.Body.ReadAsync(buf, ct)) > 0)
        {
            // Tested before the write, so the buffer never exceeds the limit; a body of exactly
            // the limit passes.
            if (ms.Length + n > limit) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }
}
