using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine;

/// <summary>What a transport is asked to send.</summary>
public sealed class WebTransportRequest
{
    public required string Method { get; init; }
    public required Uri Url { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    /// <summary>A body longer than this is refused (a hostile or broken server cannot exhaust memory).</summary>
    public long MaxResponseBytes { get; init; } = long.MaxValue;
}

/// <summary>What came back: any status code counts as a response; failures to talk to the server are exceptions.</summary>
public sealed class WebTransportResponse
{
    public required int StatusCode { get; init; }
    public required byte[] Body { get; init; }
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>Raised by a transport when the exchange failed without a usable response.</summary>
public sealed class WebTransportException : Exception
{
    public WebTransportException(WebRequestResult kind, string message, Exception? inner = null) : base(message, inner) { Kind = kind; }
    public WebRequestResult Kind { get; }
}

/// <summary>
/// Sends one request and reads the whole response. Runs on the thread pool. Cancellation through the token
/// (time-out or abort) ends it with <see cref="OperationCanceledException"/>.
/// </summary>
public interface IWebTransport
{
    Task<WebTransportResponse> SendAsync(WebTransportRequest request, CancellationToken cancellation);
}

/// <summary>The transport over the process's one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpWebTransport : IWebTransport
{
    public static readonly HttpWebTransport Shared = new();

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        MaxConnectionsPerServer = 64,
        AutomaticDecompression = DecompressionMethods.All,
        // Redirects are followed by the handler, which drops the Authorization header and never goes from https to http.
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        UseCookies = false,
    })
    {
        // Each request carries its own time-out through its cancellation token.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public async Task<WebTransportResponse> SendAsync(WebTransportRequest request, CancellationToken cancellation)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        if (request.Body != null)
        {
            msg.Content = new ByteArrayContent(request.Body);
            if (request.ContentType != null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
        }
        foreach (var (name, value) in request.Headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(name, value))
                msg.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        HttpResponseMessage resp;
        try
        {
            resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new WebTransportException(WebRequestResult.ConnectionError, DescribeConnectionError(e), e);
        }
        using (resp)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(",", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            long? declared = resp.Content.Headers.ContentLength;
            if (declared > request.MaxResponseBytes)
                throw new WebTransportException(WebRequestResult.DataProcessingError, $"response of {declared} bytes exceeds the limit of {request.MaxResponseBytes}");
            byte[] body;
            try
            {
                body = await ReadBodyAsync(resp.Content, declared, request.MaxResponseBytes, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                throw new WebTransportException(WebRequestResult.ConnectionError, "response body cut short: " + e.Message, e);
            }
            if (declared.HasValue && body.Length != declared.Value)
                throw new WebTransportException(WebRequestResult.ConnectionError, $"response body cut short: {body.Length} of {declared} bytes");
            return new WebTransportResponse { StatusCode = (int)resp.StatusCode, Body = body, Headers = headers };
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long? declared, long max, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        if (declared is long n && n <= int.MaxValue)
        {
            var buf = new byte[n];
            int read = 0;
            while (read < n)
            {
                int r = await stream.ReadAsync(buf.AsMemory(read), ct).ConfigureAwait(false);
                if (r == 0) return buf.AsSpan(0, read).ToArray();
                read += r;
            }
            // Anything beyond the declared length is a broken response.
            var probe = new byte[1];
            if (await stream.ReadAsync(probe, ct).ConfigureAwait(false) != 0)
                throw new WebTransportException(WebRequestResult.DataProcessingError, "response body longer than declared");
            return buf;
        }
        using var ms = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int r = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (r == 0) break;
            if (ms.Length + r > max)
                throw new WebTransportException(WebRequestResult.DataProcessingError, $"response exceeds the limit of {max} bytes");
            ms.Write(chunk, 0, r);
        }
        return ms.ToArray();
    }

    private static string DescribeConnectionError(HttpRequestException e)
    {
        Exception inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        string detail = ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
        if (inner is SocketException se) return $"connection failed ({se.SocketErrorCode}): {detail}";
        return "connection failed: " + detail;
    }
}
