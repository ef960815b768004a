/*
 * Builds the sign-in pages as complete HTML strings, each a shared head followed by its own body.
 * The route handlers choose the page from the sign-in's state and send it with the matching
 * headers.
 */
using System.Net;

namespace ContentServer.Api;

/// <summary>The small sign-in page the platform's login address opens.</summary>
internal static class SignInHtml
{
    /// <summary>
    /// Leaves body open; each page must close it. The inline style relies on the content security
    /// policy set in Page.
    /// </summary>
    private const string Head = """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Sign in</title><style>body{font-family:sans-serif;max-width:22em;margin:3em auto;padding:0 1em}
        label,input,button{display:block;width:100%;box-sizing:border-box;margin:.3em 0}input,button{padding:.5em}.err{color:#b00}</style></head><body>
        """;

    /// <summary>
    /// Both values are HTML-encoded, since the address comes from the user. Without an action
    /// attribute the form posts to the page's own address, which keeps the sign-in id.
    /// </summary>
    public static string Form(string? error, string email = "")
        => Head + "<h1>Sign in</h1>"
           + (error == null ? "" : $"<p class=\"err\" role=\"alert\">{WebUtility.HtmlEncode(error)}</p>")
           + "<form method=\"post\" autocomplete=\"on\">"
           + $"<label for=\"email\">E-mail</label><input id=\"email\" name=\"email\" type=\"email\" required value=\"{WebUtility.HtmlEncode(email)}\">"
           + "<label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" required>"
           + "<button type=\"submit\">Sign in</button></form></body></html>";

    /// <summary>"12 seconds", "3 minutes".</summary>
    public static string Duration(int seconds) => seconds < 120 ? $"{seconds} second{(seconds == 1 ? "" : "s")}" : $"{(seconds + 59) / 60} minutes";

    public static string Done() => Head + "<h1>Signed in</h1><p>You can return to the viewer now.</p></body></html>";

    /// <summary>
    /// Also shown for an unknown sign-in id.
    /// </summary>
    public static string Expired() => Head + "<h1>Sign-in expired</h1><p>This sign-in is no longer valid. Start again from the viewer.</p></body></html>";
}
