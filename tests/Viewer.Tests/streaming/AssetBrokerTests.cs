/*
 * Runs an AssetBroker against a fake transport, so a test decides when and with what each download
 * is answered. The constructor installs the fake in the static WebRequest.Transport and Dispose
 * puts the shared one back. A typical test calls Request, waits with WaitForRequests until the
 * download reaches the transport, answers it through transport.All[i].Ok, then runs frames until
 * the callbacks have recorded their outcome. The index in All follows the order in which requests
 * were sent, so the wait has to come before the answer.
 */
using Engine;

namespace Viewer.Tests.Streaming;

/// <summary>Broker and queue behaviour that needs exact control over when and how a download answers.</summary>
public class AssetBrokerTests : IDisposable
{
    private readonly TaskHost host;
    private readonly AssetBroker broker;
    private readonly FakeTransport transport = new();
    /// <summary>
    /// No trailing slash, because expected addresses append "/meshes/b12". Scheme, host and port
    /// equal the origin registered in the authorization test.
    /// </summary>
    private const string Base = "http://127.0.0.1:7001/models/k1/android";

    public AssetBrokerTests()
    {
        Application.ResetForTests();
        WebRequest.Transport = transport;
        host = new SceneObject("ViewerManager").AddComponent<TaskHost>();
        broker = AssetBroker.makeAssetBroker();
        broker.SetParentComponent(host);
        // Parses with the same helper class that writes Payload, so no real bundle file is needed.
        broker.BundleParser = (bytes, _) => TestBundles.Parse(bytes);
        // With no retries one failure is final and one download means one transport request; the
        // back-off test sets its own policy.
        broker.RetryPolicy = DownloadRetryPolicy.None;
    }

    /// <summary>
    /// The transport is static and would outlive this instance; xUnit disposes the instance after
    /// each test.
    /// </summary>
    public void Dispose() => WebRequest.Transport = HttpWebTransport.Shared;

    private static readonly byte[] Payload = TestBundles.Write(("mesh_a", "A"));

    /// <summary>
    /// Calls that differ only in idx ask for the same address and so share one download while it is
    /// pending; pass another baseUrl or bundle to get a separate one.
    /// </summary>
    private FrameTask Request(string baseUrl, int idx, Action<Bundle?, int> ok, Action err, string bundle = "b12") =>
        broker.StartFrameTask(broker.GetCombinedMeshBundle("meshes", bundle, "mesh_a", baseUrl, idx, ok, err));

    /// <summary>
    /// n is the total since the test began, not an increment: after one download,
    /// WaitForRequests(2) waits for one more.
    /// </summary>
    private bool WaitForRequests(int n) => Frames.RunUntil(() => transport.Requests.Count >= n, 5);

    /// <summary>
    /// A null expected address means the combination must be refused with a reason. The path may
    /// hold several segments ("meshes/level_1"), but a slash in the bundle name ("a/b") is refused.
    /// </summary>
    [Theory]
    [InlineData(Base, "meshes", "b12", Base + "/meshes/b12")]
    [InlineData(Base, "meshes/level_1", "b-12.bundle", Base + "/meshes/level_1/b-12.bundle")]
    [InlineData("https://cdn.example.org/m/android", "meshes", "b12", "https://cdn.example.org/m/android/meshes/b12")]
    [InlineData(Base, "..", "b12", null)]
    [InlineData(Base, "meshes/../../other", "b12", null)]
    [InlineData(Base, "meshes", "..", null)]
    [InlineData(Base, "meshes", "a/b", null)]
    [InlineData(Base, "/etc", "passwd", null)]
    [InlineData(Base, "meshes//x", "b12", null)]
    [InlineData(Base, "meshes", "b%2e%2e", null)]
    [InlineData(Base, "http://evil.example", "b12", null)]
    [InlineData(Base, "meshes\\..", "b12", null)]
    [InlineData(Base, "meshes", "b12?token=1", null)]
    [InlineData(Base, "meshes", "b12#x", null)]
    [InlineData(Base, "meshes", "b\n12", null)]
    [InlineData(Base, "", "b12", null)]
    [InlineData("ftp://127.0.0.1/m/android", "meshes", "b12", null)]
    [InlineData("models/k1/android", "meshes", "b12", null)]
    [InlineData("http://user:pw@127.0.0.1/m/android", "meshes", "b12", null)]
    [InlineData("http://127.0.0.1/m/android?sig=1", "meshes", "b12", null)]
    public void Bundle_addresses_stay_below_the_model_base(string baseUrl, string path, string name, string? expected)
    {
        bool ok = BundleUrl.TryCombine(baseUrl, path, name, out var url, out var reason);
        Assert.Equal(expected != null, ok);
        if (expected != null) Assert.Equal(expected, url);
        else Assert.NotEmpty(reason);
    }

    [Fact]
    public void A_hostile_location_gets_its_error_callback_and_sends_nothing()
    {
        using var logs = new LogCapture();
        int errors = 0;
        var t = broker.StartFrameTask(broker.GetCombinedMeshBundle("../../secrets", "b12", "m", Base, 0, (_, _) => Assert.Fail("no bundle"), () => errors++));
        // No frame has run since the start, so the refusal has to happen inside StartFrameTask
        // itself.
        Assert.True(t.IsDone);
        Assert.Equal(1, errors);
        Assert.Empty(transport.Requests);
        Assert.True(logs.Has("Mesh bundle not requested, invalid address"));
    }

    [Fact]
    public void The_authorization_header_goes_only_to_the_content_server()
    {
        broker.SetContentServerAuthorization("http://127.0.0.1:7001", () => "Bearer s3cret");
        // The four bases differ from the registered origin in nothing, port, host and scheme
        // respectively, so only the first may carry the header.
        Request(Base, 0, (_, _) => { }, () => { });
        Request("http://127.0.0.1:7002/models/k1/android", 1, (_, _) => { }, () => { });
        Request("http://cdn.example.org/k1/android", 2, (_, _) => { }, () => { });
        Request("https://127.0.0.1:7001/models/k1/android", 3, (_, _) => { }, () => { });
        Assert.True(WaitForRequests(4));
        var withAuth = transport.All.Where(p => p.Request.Headers.Any(h => h.Key == "Authorization")).Select(p => p.Request.Url.ToString()).ToArray();
        Assert.Equal(new[] { Base + "/meshes/b12" }, withAuth);
        Assert.Equal("Bearer s3cret", transport.All.First(p => p.Request.Url.ToString().StartsWith(Base)).Request.Headers.Single(h => h.Key == "Authorization").Value);
    }

    [Fact]
    public void A_callback_that_requests_the_same_bundle_again_gets_a_fresh_download_and_the_others_are_still_answered()
    {
        var answers = new List<string>();
        var bundles = new List<Bundle?>();
        FrameTask? reentrant = null;
        // Asks for the same address from inside the callback, while later requesters are still
        // waiting for their answer.
        Request(Base, 0, (b, i) =>
        {
            answers.Add("ok0"); bundles.Add(b);
            reentrant = Request(Base, 9, (b2, _) => { answers.Add("ok9"); bundles.Add(b2); }, () => answers.Add("err9"));
        }, () => answers.Add("err0"));
        Request(Base, 1, (b, _) => { answers.Add("ok1"); bundles.Add(b); }, () => answers.Add("err1"));
        // Throws ahead of the last requester, so "ok3" shows that the remaining callbacks still
        // run.
        Request(Base, 2, (_, _) => throw new InvalidOperationException("callback bug"), () => answers.Add("err2"));
        Request(Base, 3, (b, _) => { answers.Add("ok3"); bundles.Add(b); }, () => answers.Add("err3"));
        Assert.True(WaitForRequests(1));
        Assert.Single(transport.Requests);
        transport.All[0].Ok(Payload);
        // The second transport request can only come from index 9, as the first four shared one.
        Assert.True(WaitForRequests(2));
        Assert.Equal(new[] { "ok0", "ok1", "ok3" }, answers); // the throwing callback does not get a second answer
        // The throwing callback stores no bundle, so entry 2 belongs to "ok3"; both got the same
        // instance.
        Assert.Same(bundles[0], bundles[2]);

        transport.All[1].Ok(Payload);
        Assert.True(Frames.RunUntil(() => reentrant!.IsDone, 5));
        Assert.Equal("ok9", answers[^1]);
        Assert.NotSame(bundles[0], bundles[^1]);
        // Five requests, two downloads: one shared by four, one for the re-entrant request.
        Assert.Equal(2, broker.total_webrequest_issued);
    }

    [Fact]
    public void A_download_that_completes_after_a_reset_only_releases_its_bundle()
    {
        var answers = new List<string>();
        Request(Base, 0, (_, _) => answers.Add("ok0"), () => answers.Add("err0"));
        Assert.True(WaitForRequests(1));
        broker.ResetBaseUrlAssociatedData(Base);
        // The reset answers waiting requesters with their error at once, before another frame
        // runs.
        Assert.Equal(new[] { "err0" }, answers);

        // A new load of the model starts while the old transfer is still out there.
        Request(Base, 1, (_, _) => answers.Add("ok1"), () => answers.Add("err1"));
        Assert.True(WaitForRequests(2));
        transport.All[0].Ok(Payload); // already aborted: ignored
        Frames.Run(5);
        Assert.Equal(new[] { "err0" }, answers);
        var queue = broker.FindQueue(Base + "/meshes/b12")!;
        // Still pending, so the late answer to the old transfer did not complete the new queue at
        // the same address.
        Assert.Equal(AssetBundleDownloadQueue.Status.PENDING, queue.DownloadStatus);

        transport.All[1].Ok(Payload);
        Assert.True(Frames.RunUntil(() => answers.Count == 2, 5));
        Assert.Equal(new[] { "err0", "ok1" }, answers);
    }

    [Fact]
    public void A_stopped_requester_is_not_called_and_the_others_still_get_the_bundle()
    {
        var answers = new List<string>();
        var stopped = Request(Base, 0, (_, _) => answers.Add("ok0"), () => answers.Add("err0"));
        Request(Base, 1, (_, _) => answers.Add("ok1"), () => answers.Add("err1"));
        Assert.True(WaitForRequests(1));
        stopped.Stop();
        transport.All[0].Ok(Payload);
        Assert.True(Frames.RunUntil(() => answers.Count == 1, 5));
        // Extra frames give a wrongly kept "ok0" callback the chance to show up.
        Frames.Run(2);
        Assert.Equal(new[] { "ok1" }, answers);
    }

    [Fact]
    public void A_transient_failure_is_retried_with_back_off_and_a_client_error_is_not()
    {
        broker.RetryPolicy = new DownloadRetryPolicy { MaxRetries = 2, BaseDelay = TimeSpan.FromMilliseconds(10) };
        var answers = new List<string>();
        transport.Auto = r => r.Url.AbsolutePath.EndsWith("/b404") ? new WebTransportResponse { StatusCode = 404, Body = [] }
            : new WebTransportResponse { StatusCode = 503, Body = [] };
        var t1 = Request(Base, 0, (_, _) => answers.Add("ok503"), () => answers.Add("err503"), bundle: "b503");
        var t2 = Request(Base, 1, (_, _) => answers.Add("ok404"), () => answers.Add("err404"), bundle: "b404");
        Assert.True(Frames.RunUntil(() => t1.IsDone && t2.IsDone, 5));
        // One first attempt plus MaxRetries = 2 gives three requests.
        Assert.Equal(3, transport.All.Count(p => p.Request.Url.AbsolutePath.EndsWith("/b503")));
        Assert.Equal(1, transport.All.Count(p => p.Request.Url.AbsolutePath.EndsWith("/b404")));
        // Sorted, because the order in which the two downloads finish is not part of the check.
        Assert.Equal(new[] { "err404", "err503" }, answers.Order());
        Assert.Equal(2, broker.total_webrequest_issued); // retries are not new downloads
    }
}
