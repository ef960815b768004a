using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StbImageWriteSharp;

namespace Engine.Tests;

public class WebRequestTests : IDisposable
{
    public WebRequestTests() => Application.ResetForTests();

    public void Dispose() => WebRequest.Transport = HttpWebTransport.Shared;

    private static bool Pump(WebRequest r, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!r.IsDone && DateTime.UtcNow < until) { Application.RunFrame(); Thread.Sleep(1); }
        return r.IsDone;
    }

    /// <summary>A one-shot HTTP listener on a free loopback port that records what it received.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly HttpListener listener = new();
        public readonly ConcurrentQueue<(string method, string path, string body, string? contentType, string? custom)> Seen = new();
        public string Url { get; }

        public EchoServer()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(Url);
            listener.Start();
            _ = Task.Run(Loop);
        }

        private async Task Loop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                string body = await reader.ReadToEndAsync();
                Seen.Enqueue((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body, ctx.Request.ContentType, ctx.Request.Headers["X-Custom"]));
                ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/missing" ? 404 : 201;
                var reply = Encoding.UTF8.GetBytes($"{ctx.Request.HttpMethod} ok é");
                ctx.Response.ContentLength64 = reply.Length;
                await ctx.Response.OutputStream.WriteAsync(reply);
                ctx.Response.Close();
            }
        }

        public void Dispose() { listener.Stop(); listener.Close(); }
    }

    [Fact]
    public void Get_post_with_json_and_delete_carry_their_headers_and_report_status_bytes_and_text()
    {
        using var server = new EchoServer();
        var post = WebRequest.PostJson(server.Url + "items", "{\"a\":1}").SetRequestHeader("X-Custom", "v1").Send();
        var del = WebRequest.Delete(server.Url + "items/3").SetRequestHeader("X-Custom", "v2").Send();
        var get = WebRequest.Get(server.Url + "missing").Send();
        Assert.True(Pump(post) && Pump(del) && Pump(get));

        Assert.Equal(WebRequestResult.Success, post.Result);
        Assert.Equal(201, post.ResponseCode);
        Assert.Equal("POST ok é", post.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("DELETE ok é"), del.Bytes);
        Assert.Equal(WebRequestResult.ProtocolError, get.Result);
        Assert.Equal(404, get.ResponseCode);
        Assert.False(get.IsTransientFailure);

        var seen = server.Seen.ToArray();
        Assert.Contains(seen, s => s.method == "POST" && s.path == "/items" && s.body == "{\"a\":1}" && s.contentType!.StartsWith("application/json") && s.custom == "v1");
        Assert.Contains(seen, s => s.method == "DELETE" && s.path == "/items/3" && s.custom == "v2");
    }

    private sealed class SilentTransport : IWebTransport
    {
        public readonly ConcurrentQueue<WebTransportRequest> Sent = new();
        public Task<WebTransportResponse> SendAsync(WebTransportRequest request, CancellationToken ct)
        {
            Sent.Enqueue(request);
            return Task.Delay(Timeout.Infinite, ct).ContinueWith<WebTransportResponse>(_ => throw new OperationCanceledException(ct));
        }
    }

    private sealed class FixedTransport(int code, byte[] body) : IWebTransport
    {
        public Task<WebTransportResponse> SendAsync(WebTransportRequest request, CancellationToken ct) =>
            Task.FromResult(new WebTransportResponse { StatusCode = code, Body = body });
    }

    [Fact]
    public void A_silent_server_times_out_and_an_abort_ends_the_request_at_once()
    {
        WebRequest.Transport = new SilentTransport();
        var slow = WebRequest.Get("http://127.0.0.1:9/slow");
        slow.Timeout = TimeSpan.FromMilliseconds(100);
        slow.Send();
        Assert.True(Pump(slow));
        Assert.Equal(WebRequestResult.TimedOut, slow.Result);
        Assert.True(slow.IsTransientFailure);
        Assert.Contains("timed out", slow.Error);

        var aborted = WebRequest.Get("http://127.0.0.1:9/slow").Send();
        int completions = 0;
        aborted.Completed += _ => completions++;
        aborted.Abort();
        Assert.True(aborted.IsDone);
        Assert.Equal(WebRequestResult.Cancelled, aborted.Result);
        Application.RunFrame();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void The_decoder_runs_off_the_main_thread_and_the_outcome_appears_only_when_the_frame_loop_drains()
    {
        WebRequest.Transport = new FixedTransport(200, new byte[] { 1, 2, 3 });
        int mainThread = Environment.CurrentManagedThreadId;
        int decoderThread = mainThread;
        var r = WebRequest.Get("http://127.0.0.1:9/x");
        r.Decoder = bytes => { decoderThread = Environment.CurrentManagedThreadId; return bytes.Length; };
        int completedOn = -1;
        r.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        r.Send();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (MainThread.Pending == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.False(r.IsDone); // posted, not yet applied
        Application.RunFrame();
        Assert.True(r.IsDone);
        Assert.Equal(3, r.DecodedData);
        Assert.Null(r.Bytes); // the decoded form replaces the raw bytes
        Assert.NotEqual(mainThread, decoderThread);
        Assert.Equal(mainThread, completedOn);
    }

    [Theory]
    [InlineData(503, true, WebRequestResult.ProtocolError)]
    [InlineData(500, true, WebRequestResult.ProtocolError)]
    [InlineData(429, true, WebRequestResult.ProtocolError)]
    [InlineData(404, false, WebRequestResult.ProtocolError)]
    [InlineData(401, false, WebRequestResult.ProtocolError)]
    [InlineData(200, false, WebRequestResult.DataProcessingError)] // decoder refuses the body
    public void Failures_are_classified_as_transient_or_final(int code, bool transient, WebRequestResult result)
    {
        WebRequest.Transport = new FixedTransport(code, new byte[] { 9 });
        var r = WebRequest.GetTexture("http://127.0.0.1:9/t.png").Send();
        Assert.True(Pump(r));
        Assert.Equal(result, r.Result);
        Assert.Equal(transient, r.IsTransientFailure);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void A_texture_download_gives_decoded_rgba_pixels_top_row_first()
    {
        var rgba = new byte[2 * 2 * 4];
        rgba[0] = 255; rgba[3] = 255;            // top-left red
        rgba[12 + 2] = 255; rgba[12 + 3] = 255;  // bottom-right blue
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, ms);
        WebRequest.Transport = new FixedTransport(200, ms.ToArray());
        var r = WebRequest.GetTexture("http://127.0.0.1:9/t.png").Send();
        Assert.True(Pump(r));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(2, r.Image!.Width);
        Assert.Equal(rgba, r.Image.Rgba);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    [InlineData("http://user:secret@127.0.0.1/x")]
    public void Addresses_that_are_not_plain_http_are_refused_without_sending(string url)
    {
        var t = new SilentTransport();
        WebRequest.Transport = t;
        var r = WebRequest.Get(url).Send();
        Assert.True(Pump(r));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Empty(t.Sent);
    }

    [Fact]
    public void Header_values_with_line_breaks_are_refused()
    {
        var r = WebRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader("X-A", "v\r\nX-Injected: 1"));
    }

    [Fact]
    public void A_bundle_request_parses_off_the_main_thread_and_a_parse_failure_is_a_failed_request()
    {
        WebRequest.Transport = new FixedTransport(200, Encoding.UTF8.GetBytes("abc"));
        var ok = WebRequest.GetBundle("http://127.0.0.1:9/b", bytes => new OneAsset(Encoding.UTF8.GetString(bytes))).Send();
        var bad = WebRequest.GetBundle("http://127.0.0.1:9/b", _ => throw new InvalidDataException("bad magic")).Send();
        Assert.True(Pump(ok) && Pump(bad));
        Assert.Equal("abc", ok.Bundle!.LoadAsset<string>("only"));
        Assert.Null(ok.Bundle.LoadAsset<string>("other"));
        ok.Bundle.Unload(true);
        Assert.Null(ok.Bundle.LoadAsset<string>("only"));
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Equal("bad magic", bad.Error);
    }

    private sealed class OneAsset(string text) : IBundleContents
    {
        public IReadOnlyCollection<string> AssetNames => new[] { "only" };
        public bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class
        {
            asset = name == "only" ? text as T : null;
            error = asset == null ? "asset missing" : null;
            return asset != null;
        }
    }
}
