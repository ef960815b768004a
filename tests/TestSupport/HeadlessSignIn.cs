using System.Net;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>What the sign-in page answered to the submitted form.</summary>
/// <param name="Status">HTTP status of the answer to the form.</param>
/// <param name="Heading">The text of the answer page's first heading ("Signed in" on success).</param>
/// <param name="Error">The page's alert text, when it shows one.</param>
/// <param name="FormShownAgain">Whether the answer holds the form again (a refused attempt).</param>
public sealed record SignInOutcome(int Status, string Heading, string? Error, bool FormShownAgain)
{
    public bool SignedIn => Status == 200 && !FormShownAgain;
}

/// <summary>
/// Stands in for a person in a browser during tests: opens the sign-in page the viewer would open, reads its
/// form (method, action, fields), fills in the e-mail address and password it was given (the test server's
/// user, from that server's configuration) and submits it. Keeps hidden fields as they are and follows the
/// form only to the page's own origin.
/// </summary>
public sealed partial class HeadlessSignIn : IDisposable
{
    private readonly HttpClient http;
    private readonly string email, password;

    public HeadlessSignIn(string email, string password, TimeSpan? timeout = null)
    {
        this.email = email ?? throw new ArgumentNullException(nameof(email));
        this.password = password ?? throw new ArgumentNullException(nameof(password));
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = true, CookieContainer = new CookieContainer() })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("HeadlessSignIn/1.0");
    }

    /// <summary>The pages visited and their answers, in order ("GET url 200"), for assertion messages.</summary>
    public List<string> Trace { get; } = new();

    public SignInOutcome Complete(string signInUrl) => CompleteAsync(signInUrl).GetAwaiter().GetResult();

    public async Task<SignInOutcome> CompleteAsync(string signInUrl, CancellationToken cancellation = default)
    {
        var page = new Uri(signInUrl, UriKind.Absolute);
        using var get = await http.GetAsync(page, cancellation).ConfigureAwait(false);
        string html = await get.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
        Trace.Add($"GET {page.GetLeftPart(UriPartial.Path)} {(int)get.StatusCode}");
        if (!get.IsSuccessStatusCode) return Outcome((int)get.StatusCode, html);
        var form = ParseForm(html) ?? throw new InvalidOperationException("The sign-in page holds no form: " + Heading(html));

        var action = string.IsNullOrEmpty(form.Action) ? page : new Uri(page, form.Action);
        if (action.GetLeftPart(UriPartial.Authority) != page.GetLeftPart(UriPartial.Authority))
            throw new InvalidOperationException("The sign-in form posts to another origin: " + action.GetLeftPart(UriPartial.Authority));
        var fields = new List<KeyValuePair<string, string>>();
        bool hasEmail = false, hasPassword = false;
        foreach (var f in form.Fields)
        {
            if (f.Type is "submit" or "button" or "reset" or "image" || f.Name.Length == 0) continue;
            string value = f.Value;
            if (f.Type == "password") { value = password; hasPassword = true; }
            else if (f.Type == "email" || f.Name.Equals("email", StringComparison.OrdinalIgnoreCase) || f.Name.Equals("username", StringComparison.OrdinalIgnoreCase))
            { value = email; hasEmail = true; }
            fields.Add(new(f.Name, value));
        }
        if (!hasEmail || !hasPassword) throw new InvalidOperationException("The sign-in form has no e-mail and password fields");

        using var content = new FormUrlEncodedContent(fields);
        HttpResponseMessage answer;
        if (form.Method == "post") answer = await http.PostAsync(action, content, cancellation).ConfigureAwait(false);
        else
        {
            var query = await content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            answer = await http.GetAsync(new UriBuilder(action) { Query = query }.Uri, cancellation).ConfigureAwait(false);
        }
        using (answer)
        {
            string body = await answer.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            Trace.Add($"{form.Method.ToUpperInvariant()} {action.GetLeftPart(UriPartial.Path)} {(int)answer.StatusCode}");
            return Outcome((int)answer.StatusCode, body);
        }
    }

    private static SignInOutcome Outcome(int status, string html)
        => new(status, Heading(html), Alert(html), ParseForm(html) != null);

    public sealed record FormField(string Name, string Type, string Value);

    public sealed record Form(string Method, string Action, IReadOnlyList<FormField> Fields);

    /// <summary>The first form of a page with its input fields; null when there is none.</summary>
    public static Form? ParseForm(string html)
    {
        var m = FormRegex().Match(html);
        if (!m.Success) return null;
        var attrs = Attributes(m.Groups["attrs"].Value);
        var fields = new List<FormField>();
        foreach (Match input in InputRegex().Matches(m.Groups["body"].Value))
        {
            var a = Attributes(input.Groups["attrs"].Value);
            fields.Add(new FormField(a.GetValueOrDefault("name", ""), a.GetValueOrDefault("type", "text").ToLowerInvariant(), a.GetValueOrDefault("value", "")));
        }
        return new Form(attrs.GetValueOrDefault("method", "get").ToLowerInvariant(), attrs.GetValueOrDefault("action", ""), fields);
    }

    private static Dictionary<string, string> Attributes(string text)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (Match a in AttributeRegex().Matches(text))
        {
            string value = a.Groups["dq"].Success ? a.Groups["dq"].Value : a.Groups["sq"].Success ? a.Groups["sq"].Value : a.Groups["bare"].Value;
            d.TryAdd(a.Groups["name"].Value, WebUtility.HtmlDecode(value));
        }
        return d;
    }

    private static string Heading(string html)
    {
        var m = HeadingRegex().Match(html);
        return m.Success ? WebUtility.HtmlDecode(TagRegex().Replace(m.Groups["text"].Value, "")).Trim() : "";
    }

    private static string? Alert(string html)
    {
        var m = AlertRegex().Match(html);
        return m.Success ? WebUtility.HtmlDecode(TagRegex().Replace(m.Groups["text"].Value, "")).Trim() : null;
    }

    [GeneratedRegex(@"<form\b(?<attrs>[^>]*)>(?<body>.*?)</form\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex FormRegex();

    [GeneratedRegex(@"<input\b(?<attrs>[^>]*)/?>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex InputRegex();

    [GeneratedRegex(@"(?<name>[a-zA-Z_:][-a-zA-Z0-9_:.]*)(?:\s*=\s*(?:""(?<dq>[^""]*)""|'(?<sq>[^']*)'|(?<bare>[^\s""'=<>`]+)))?", RegexOptions.Singleline)]
    private static partial Regex AttributeRegex();

    [GeneratedRegex(@"<h1\b[^>]*>(?<text>.*?)</h1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex HeadingRegex();

    [GeneratedRegex(@"<p\b[^>]*role=""alert""[^>]*>(?<text>.*?)</p\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex AlertRegex();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex TagRegex();

    public void Dispose() => http.Dispose();
}
