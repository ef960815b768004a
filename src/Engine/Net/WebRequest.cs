using System.Text;

namespace Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>The server could not be reached or the exchange broke off (refused, reset, body cut short).</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,
    /// <summary>The response arrived but its contents could not be used (decoder failed, too large).</summary>
    DataProcessingError,
    TimedOut,
    Cancelled,
}

/// <summary>
/// One HTTP exchange. The transfer (and an optional decoder over the received bytes) runs on the thread pool;
/// the outcome is applied on the main thread when the frame loop drains its completions, so every property
/// changes only there. A frame task can wait with <c>yield return request</c>.
/// </summary>
public sealed class WebRequest : IFrameWait, IDisposable
{
    /// <summary>Time-out of new requests, covering the whole exchange (connect, headers and body).</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest response body a new request accepts.</summary>
    public static long DefaultMaxResponseBytes { get; set; } = 1L << 30;

    /// <summary>The transport every request uses; tests may install a fake.</summary>
    public static IWebTransport Transport { get; set; } = HttpWebTransport.Shared;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cts;
    private int _sendCount;
    private byte[]? _bytes;
    private string? _text;

    public WebRequest(string method, string url)
    {
        Method = method ?? throw new ArgumentNullException(nameof(method));
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public static WebRequest Get(string url) => new("GET", url);
    public static WebRequest Delete(string url) => new("DELETE", url);

    public static WebRequest PostJson(string url, string json) =>
        new("POST", url) { Body = Encoding.UTF8.GetBytes(json ?? ""), ContentType = "application/json; charset=utf-8" };

    /// <summary>A GET whose bytes are turned into decoded RGBA pixels off the main thread (see <see cref="DecodedImage"/>).</summary>
    public static WebRequest GetTexture(string url) => new("GET", url) { Decoder = bytes => DecodedImage.Decode(bytes) };

    /// <summary>
    /// A GET whose bytes go through <paramref name="parse"/> off the main thread; the request then holds a
    /// <see cref="Bundle"/>. A parse failure is a failed request (<see cref="WebRequestResult.DataProcessingError"/>).
    /// </summary>
    public static WebRequest GetBundle(string url, Func<byte[], IBundleContents> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return new("GET", url) { Decoder = bytes => new Bundle(url, parse(bytes), bytes.Length) };
    }

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; set; }
    public string? ContentType { get; set; }
    public TimeSpan Timeout { get; set; } = DefaultTimeout;
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>
    /// Runs on the thread pool over the body of a 2xx response before completion; its result becomes
    /// <see cref="DecodedData"/>. An exception makes the request fail with <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public Func<byte[], object?>? Decoder { get; set; }

    /// <summary>Keep the raw bytes after a decoder ran (off by default: the decoded form is what is used).</summary>
    public bool KeepBytesAfterDecode { get; set; }

    public bool IsDone { get; private set; }
    public bool IsSent => _sendCount > 0;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public bool Succeeded => Result == WebRequestResult.Success;
    /// <summary>HTTP status code, 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public byte[]? Bytes => _bytes;
    public string Text => _text ??= _bytes == null ? "" : Encoding.UTF8.GetString(_bytes);
    public object? DecodedData { get; private set; }
    /// <summary>The bundle of a successful <see cref="GetBundle"/> request.</summary>
    public Bundle? Bundle => DecodedData as Bundle;
    /// <summary>The picture of a successful <see cref="GetTexture"/> request.</summary>
    public DecodedImage? Image => DecodedData as DecodedImage;
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>
    /// A failure worth trying again later: time-out, connection failure, 5xx, 408 or 429. Client errors and
    /// unusable contents are not.
    /// </summary>
    public bool IsTransientFailure => Result switch
    {
        WebRequestResult.TimedOut or WebRequestResult.ConnectionError => true,
        WebRequestResult.ProtocolError => ResponseCode >= 500 || ResponseCode == 408 || ResponseCode == 429,
        _ => false,
    };

    private Action<WebRequest>? _completed;

    /// <summary>Raised on the main thread once, when the request ends however it ends; a handler added after the end runs at once.</summary>
    public event Action<WebRequest>? Completed
    {
        add { if (value == null) return; if (IsDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    public bool KeepWaiting => !IsDone;

    /// <summary>Adds a request header. Values with line breaks are refused (they would inject headers).</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("Invalid header", nameof(name));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the transfer; returns this request so that a frame task can yield it.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sendCount, 1) != 0) throw new InvalidOperationException("Request already sent");
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Still completes through the main-thread queue so callers see one path for every outcome.
            MainThread.Post(() => Complete(WebRequestResult.ConnectionError, 0, "not an absolute http(s) address", null, null, null));
            return this;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            MainThread.Post(() => Complete(WebRequestResult.ConnectionError, 0, "credentials in an address are refused", null, null, null));
            return this;
        }
        var cts = new CancellationTokenSource();
        _cts = cts;
        var timeout = Timeout;
        var transport = Transport;
        var decoder = Decoder;
        bool keepBytes = KeepBytesAfterDecode || decoder == null;
        var req = new WebTransportRequest
        {
            Method = Method, Url = uri, Headers = _headers.ToArray(), Body = Body, ContentType = ContentType,
            MaxResponseBytes = MaxResponseBytes,
        };
        _ = Task.Run(async () =>
        {
            if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
            WebRequestResult result; int code = 0; string? error = null; byte[]? bytes = null; object? decoded = null;
            IReadOnlyDictionary<string, string>? headers = null;
            try
            {
                var resp = await transport.SendAsync(req, cts.Token).ConfigureAwait(false);
                code = resp.StatusCode; headers = resp.Headers; bytes = resp.Body;
                if (code is >= 200 and < 300)
                {
                    result = WebRequestResult.Success;
                    if (decoder != null)
                    {
                        try
                        {
                            decoded = decoder(resp.Body);
                            if (!keepBytes) bytes = null;
                        }
                        catch (Exception e)
                        {
                            result = WebRequestResult.DataProcessingError;
                            error = e.Message;
                        }
                    }
                }
                else
                {
                    result = WebRequestResult.ProtocolError;
                    error = $"HTTP {code}";
                }
            }
            catch (OperationCanceledException)
            {
                bool aborted = _aborted;
                result = aborted ? WebRequestResult.Cancelled : WebRequestResult.TimedOut;
                error = aborted ? "request aborted" : $"request timed out after {timeout.TotalSeconds:0.###} s";
            }
            catch (WebTransportException e) { result = e.Kind; error = e.Message; }
            catch (Exception e) { result = WebRequestResult.ConnectionError; error = e.GetType().Name + ": " + e.Message; }
            MainThread.Post(() => Complete(result, code, error, bytes, decoded, headers));
        });
        return this;
    }

    private volatile bool _aborted;

    /// <summary>Stops the transfer; the request ends at once as <see cref="WebRequestResult.Cancelled"/>. Main thread.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        Complete(WebRequestResult.Cancelled, 0, "request aborted", null, null, null);
    }

    private void Complete(WebRequestResult result, int code, string? error, byte[]? bytes, object? decoded, IReadOnlyDictionary<string, string>? headers)
    {
        if (IsDone)
        {
            // Arrived after an abort: nobody will take the decoded value.
            (decoded as IDisposable)?.Dispose();
            return;
        }
        Result = result;
        ResponseCode = code;
        Error = error;
        _bytes = bytes;
        DecodedData = decoded;
        if (headers != null) ResponseHeaders = headers;
        IsDone = true;
        _cts?.Dispose();
        _cts = null;
        var done = _completed;
        _completed = null;
        if (done != null)
        {
            foreach (Action<WebRequest> d in done.GetInvocationList())
            {
                try { d(this); } catch (Exception e) { Log.Exception(e, "web request completion"); }
            }
        }
    }

    /// <summary>Aborts a running transfer and lets go of the response.</summary>
    public void Dispose()
    {
        if (IsSent) Abort();
        _bytes = null;
        _text = null;
        DecodedData = null;
    }

    /// <summary>Address without its query, for log lines (a query may carry values that should not be logged).</summary>
    public static string RedactForLog(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        string s = q < 0 ? url : url[..q];
        int scheme = s.IndexOf("://", StringComparison.Ordinal);
        int at = scheme < 0 ? -1 : s.IndexOf('@', scheme + 3);
        int slash = scheme < 0 ? -1 : s.IndexOf('/', scheme + 3);
        if (at >= 0 && (slash < 0 || at < slash)) s = s[..(scheme + 3)] + s[(at + 1)..];
        return s;
    }
}
