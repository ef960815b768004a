/*
 * Checks what AssetBroker tells its requesters, in which order, and how many HTTP requests that
 * costs, against a content server on a loopback port. A test publishes a bundle, may add a fault
 * rule for its path, starts requests as frame tasks and runs frames until they are done. Answers
 * records the callbacks of all requesters in one list, which is then compared with the server's
 * request count and the broker's counters. The server is shared between the tests, while the host,
 * the broker and the key are made anew for each one.
 */
using ContentServer;
using Engine;
using tlviewer;
using Bundle = Engine.Bundle;

namespace Viewer.Tests.Streaming;

/// <summary>Bundle downloads through the broker against a real content server on a loopback port.</summary>
public class BundleDownloadTests : IClassFixture<LoopbackServerFixture>
{
    private readonly LoopbackServerFixture fx;
    private readonly TaskHost host;
    private readonly AssetBroker broker;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case but keeps the fixture, so a
    /// random key of 13 characters keeps one case's files and request counts apart from another's.
    /// </summary>
    private readonly string key = "m" + Guid.NewGuid().ToString("N")[..12];

    public BundleDownloadTests(LoopbackServerFixture fx)
    {
        this.fx = fx;
        // The rules sit on the shared server and outlast the test that added them; the failure
        // theory, for one, leaves its rules in place.
        fx.Server.Faults.Clear();
        Application.ResetForTests();
        host = new SceneObject("ViewerManager").AddComponent<TaskHost>();
        broker = AssetBroker.makeAssetBroker();
        broker.SetParentComponent(host);
        // Two retries make three tries in all, which is where the 3 requests expected for a stall
        // or a truncated body come from. The short base delay keeps the waits between tries small.
        broker.RetryPolicy = new DownloadRetryPolicy { MaxRetries = 2, BaseDelay = TimeSpan.FromMilliseconds(20) };
    }

    /// <summary>
    /// Returns the base address only, so callers append "/meshes/" and the name to get the bundle's
    /// own address. The four quads give the 16 vertices (4 x 4) that Answers.Success looks for.
    /// </summary>
    private string PublishMesh(string name = "b12") => fx.Publish(key, "meshes/" + name, RealBundles.MeshBundle(quads: 4));

    /// <summary>One requester's answers, in order of arrival across all requesters.</summary>
    private sealed class Answers
    {
        public readonly List<string> Order = new();
        public readonly List<Bundle?> Bundles = new();
        public readonly Dictionary<int, int> PerRequester = new();
        /// <summary>
        /// The tag is fixed by the test while idx is passed in by the broker, so an entry such as
        /// "r1:ok:1" proves that the index came back to the callback it was sent with.
        /// </summary>
        public Action<Bundle?, int> Success(string tag) => (b, idx) =>
        {
            Order.Add($"{tag}:ok:{idx}");
            Bundles.Add(b);
            // Counting per index rather than setting a flag lets a second callback to the same
            // requester show up as 2.
            PerRequester[idx] = PerRequester.GetValueOrDefault(idx) + 1;
            // A null bundle passes both checks, because a requester of an instanced mesh that is
            // already built is answered without one.
            Assert.False(b?.IsUnloaded ?? false); // still usable while handed out
            if (b != null) Assert.Equal(16, b.LoadAsset<CombinedMeshDefinitionBundleGroup>("mesh_a")!.meshes_definition[0].serializable_mesh.vertices.Length);
        };
        /// <summary>
        /// The error callback gets no index from the broker, so the caller has to supply the one it
        /// used for the request.
        /// </summary>
        public Action Error(string tag, int idx) => () =>
        {
            Order.Add($"{tag}:error");
            PerRequester[idx] = PerRequester.GetValueOrDefault(idx) + 1;
        };
    }

    /// <summary>
    /// Derives both tags from idx, so a test must give each request its own idx, or the entries in
    /// Order and PerRequester could not be told apart.
    /// </summary>
    private FrameTask Request(Answers a, string baseUrl, int idx, bool instanced = false, string bundle = "b12", string asset = "mesh_a") =>
        broker.StartFrameTask(broker.GetMeshBundle("meshes", bundle, asset, baseUrl, idx, instanced, a.Success("r" + idx), a.Error("r" + idx, idx)));

    [Fact]
    public void Three_requests_in_one_frame_share_one_download_and_a_fourth_after_hand_out_downloads_again()
    {
        var baseUrl = PublishMesh();
        var a = new Answers();
        // ToArray starts the three requests now, before a frame runs. Left as a lazy sequence,
        // each pass of All would start three more.
        var tasks = Enumerable.Range(0, 3).Select(i => Request(a, baseUrl, i)).ToArray();
        Assert.True(Frames.RunUntil(() => tasks.All(t => t.IsDone)));

        Assert.Equal(new[] { "r0:ok:0", "r1:ok:1", "r2:ok:2" }, a.Order);
        Assert.Single(a.Bundles.Distinct());
        Assert.True(a.Bundles[0]!.IsUnloaded); // released after the third answer
        Assert.Equal(1, fx.Requests(key, "meshes/b12"));
        Assert.Equal(1, broker.total_webrequest_issued);
        Assert.Equal(1, broker.total_webrequest_combined_mesh_issued);

        var fourth = Request(a, baseUrl, 3);
        Assert.True(Frames.RunUntil(() => fourth.IsDone));
        Assert.Equal("r3:ok:3", a.Order[^1]);
        // The first bundle was unloaded after the third answer, so the fourth requester cannot be
        // given it and costs a second HTTP request.
        Assert.NotSame(a.Bundles[0], a.Bundles[^1]);
        Assert.Equal(2, fx.Requests(key, "meshes/b12"));
        Assert.Equal(2, broker.total_webrequest_issued);
    }

    public enum Failure { NotFound, ServerErrorOnce, Stall, Truncated, Corrupted }

    /// <summary>
    /// The request counts follow from which failures are retried: a 404 and a corrupt body end
    /// after one request, a stall and a truncated body use both retries (1 + 2 = 3), and a single
    /// server error is followed by a good second request. The expected log text may hold
    /// alternatives separated by '|', of which one has to appear.
    /// </summary>
    [Theory]
    [InlineData(Failure.NotFound, false, 1, "HTTP 404")]
    [InlineData(Failure.ServerErrorOnce, true, 2, null)]
    [InlineData(Failure.Stall, false, 3, "timed out")]
    [InlineData(Failure.Truncated, false, 3, "cut short|connection failed")]
    [InlineData(Failure.Corrupted, false, 1, "bundle \"")] // the reader names the bundle and what is wrong
    public void Failures_end_in_exactly_one_callback_per_requester_and_a_clear_log_line(Failure failure, bool succeeds, int httpRequests, string? logged)
    {
        var baseUrl = PublishMesh();
        // The fault rules are matched by path, so scheme, host and port are dropped from the
        // address.
        var path = new Uri(baseUrl + "/meshes/b12").AbsolutePath;
        switch (failure)
        {
            case Failure.NotFound: fx.Server.Faults.Add(FaultKind.NotFound, path); break;
            // The rule is used up by the first request, so the retry gets the real bundle.
            case Failure.ServerErrorOnce: fx.Server.Faults.Add(FaultKind.ServerError, path, times: 1); break;
            // The stall outlasts the 400 ms time-out set below by far, so the client is the one to
            // give up, on each of its three tries.
            case Failure.Stall: fx.Server.Faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = path, StallFor = TimeSpan.FromSeconds(30) }); break;
            case Failure.Truncated: fx.Server.Faults.Add(FaultKind.Truncate, path); break;
            case Failure.Corrupted: fx.Server.Faults.Add(FaultKind.Corrupt, path); break;
        }
        // Three stalled tries then take about 1.2 seconds plus the retry delays, instead of three
        // times the broker's own time-out.
        broker.RequestTimeout = TimeSpan.FromMilliseconds(400);
        using var logs = new LogCapture();
        var a = new Answers();
        var tasks = Enumerable.Range(0, 3).Select(i => Request(a, baseUrl, i)).ToArray();
        Assert.True(Frames.RunUntil(() => tasks.All(t => t.IsDone)));

        // A requester that was never answered counts as 0 here, so a missing callback fails the
        // test just as a double one does.
        Assert.Equal(new[] { 1, 1, 1 }, new[] { a.PerRequester.GetValueOrDefault(0), a.PerRequester.GetValueOrDefault(1), a.PerRequester.GetValueOrDefault(2) });
        Assert.Equal(succeeds ? new[] { "r0:ok:0", "r1:ok:1", "r2:ok:2" } : new[] { "r0:error", "r1:error", "r2:error" }, a.Order);
        Assert.Equal(httpRequests, fx.Requests(key, "meshes/b12"));
        if (logged != null)
        {
            // The address and one of the alternatives have to stand in the same log line. If none
            // fits, the assertion prints the whole log.
            Assert.True(logs.Lines.Any(l => l.Contains("Bundle download failed: " + baseUrl + "/meshes/b12") && logged.Split('|').Any(l.Contains)), string.Join("\n", logs.Lines));
            // The failure is not kept: a later request downloads again (and fails again while the fault lasts).
            var late = Request(a, baseUrl, 7);
            Assert.True(Frames.RunUntil(() => late.IsDone));
            Assert.Equal("r7:error", a.Order[^1]);
            // Only "more than" is asked for, because the late request may be retried as well: a
            // stall goes from 3 requests to 6, a 404 from 1 to 2.
            Assert.True(fx.Requests(key, "meshes/b12") > httpRequests);
        }
        else Assert.True(logs.Has("Retrying webrequest geometry bundle: " + baseUrl + "/meshes/b12"));
    }

    [Fact]
    public void A_slow_trickle_within_the_time_out_still_delivers()
    {
        var baseUrl = PublishMesh();
        // The body arrives slowly but keeps moving, and the broker's RequestTimeout is left as it
        // is, unlike in the failure test.
        fx.Server.Faults.Add(new FaultRule(FaultKind.Trickle) { PathPattern = new Uri(baseUrl + "/meshes/b12").AbsolutePath, TrickleBytesPerSecond = 2000 });
        var a = new Answers();
        var t = Request(a, baseUrl, 0);
        Assert.True(Frames.RunUntil(() => t.IsDone));
        Assert.Equal(new[] { "r0:ok:0" }, a.Order);
    }

    [Fact]
    public void Reset_answers_waiting_requesters_and_a_late_download_changes_nothing()
    {
        var baseUrl = PublishMesh();
        var path = new Uri(baseUrl + "/meshes/b12").AbsolutePath;
        // The rule is kept in a variable so that it can be taken away before the model is loaded
        // again.
        var stall = fx.Server.Faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = path, StallFor = TimeSpan.FromSeconds(30) });
        var a = new Answers();
        var tasks = Enumerable.Range(0, 3).Select(i => Request(a, baseUrl, i)).ToArray();
        // Waits until the server has seen the request, so that the reset meets a download in
        // flight and not one still to be sent.
        Assert.True(Frames.RunUntil(() => fx.Requests(key, "meshes/b12") == 1));
        Frames.Run(2);
        Assert.Empty(a.Order);

        broker.ResetBaseUrlAssociatedData(baseUrl);
        // No frame runs between the reset and this check, so the errors have to be delivered
        // inside the reset call itself.
        Assert.Equal(new[] { "r0:error", "r1:error", "r2:error" }, a.Order);
        Assert.True(Frames.RunUntil(() => tasks.All(t => t.IsDone)));

        // The model loads again from scratch.
        fx.Server.Faults.Remove(stall);
        var again = Request(a, baseUrl, 5);
        Assert.True(Frames.RunUntil(() => again.IsDone));
        Assert.Equal("r5:ok:5", a.Order[^1]);
        // Three errors and one success make 4; an answer from the dropped download would raise the
        // count.
        Assert.Equal(4, a.Order.Count);
        Assert.Equal(2, fx.Requests(key, "meshes/b12"));
    }

    [Fact]
    public void Reset_of_one_model_leaves_the_queues_of_another_untouched()
    {
        var baseA = PublishMesh();
        fx.Server.Faults.Add(FaultKind.NotFound, new Uri(baseA + "/meshes/b12").AbsolutePath);
        var otherKey = key + "x";
        var baseB = fx.Publish(otherKey, "meshes/b12", RealBundles.MeshBundle());
        // One use of the rule is enough to make B fail, since a 404 is not retried.
        fx.Server.Faults.Add(FaultKind.NotFound, new Uri(baseB + "/meshes/b12").AbsolutePath, times: 1);
        var a = new Answers();
        var t1 = Request(a, baseA, 0);
        var t2 = Request(a, baseB, 1);
        Assert.True(Frames.RunUntil(() => t1.IsDone && t2.IsDone));
        // A queue belongs to one bundle address and stays with the broker after its download has
        // ended, so both are still counted.
        Assert.Equal(2, broker.QueueCount);

        broker.ResetBaseUrlAssociatedData(baseA);
        // A's queue can still be found after the reset, with its status back at the start.
        Assert.Equal(AssetBundleDownloadQueue.Status.NOT_ISSUED, broker.FindQueue(baseA + "/meshes/b12")!.DownloadStatus);
        // A failure is not kept as the status, but it is still the previous outcome of B's queue.
        Assert.Equal(AssetBundleDownloadQueue.Status.ERROR, broker.FindQueue(baseB + "/meshes/b12")!.PreviousDownloadStatus);
        Assert.NotNull(broker.FindQueue(baseB + "/meshes/b12")!.LastError);
    }

    [Fact]
    public void Instanced_sources_are_reused_only_for_the_mesh_already_built_and_other_requesters_still_get_a_bundle()
    {
        var baseUrl = PublishMesh();
        var a = new Answers();
        var first = Request(a, baseUrl, 0, instanced: true, asset: "mesh_a");
        Assert.True(Frames.RunUntil(() => first.IsDone));
        Assert.NotNull(a.Bundles[0]);
        Assert.Equal(1, fx.Requests(key, "meshes/b12"));

        // Same mesh again: answered at once, no bundle, nothing sent.
        var queue = broker.FindQueue(baseUrl + "/meshes/b12")!;
        // Handed straight to the queue, so the test sees Enqueued's answer. The last argument is
        // the bundle name and the asset name joined, and has to equal the id under which the first
        // request's mesh was noted as built.
        var again = new AssetBundleDownloadAction(1, a.Success("r1"), a.Error("r1", 1), true, "b12_mesh_a");
        // False means that no download is needed; the success callback has already run inside the
        // call, as the next check shows without a frame in between.
        Assert.False(queue.Enqueued(again));
        Assert.Equal("r1:ok:1", a.Order[^1]);
        Assert.Null(a.Bundles[^1]);

        // Another instanced mesh of the same file, and a combined requester of it: both need the bundle.
        var other = Request(a, baseUrl, 2, instanced: true, asset: "mesh_b");
        var combined = Request(a, baseUrl, 3, instanced: false);
        Assert.True(Frames.RunUntil(() => other.IsDone && combined.IsDone));
        // Skips the entries of the first request and of the direct call to the queue.
        Assert.Equal(new[] { "r2:ok:2", "r3:ok:3" }, a.Order.Skip(2));
        Assert.NotNull(a.Bundles[2]);
        Assert.NotNull(a.Bundles[3]);
        // The two new requests share one download, so the count goes from 1 to 2 and not to 3.
        Assert.Equal(2, fx.Requests(key, "meshes/b12"));
    }

    [Fact]
    public void The_scene_index_comes_from_its_fixed_address_and_its_assets_stay_usable_after_release()
    {
        var baseUrl = fx.Publish(key, "scnidx/scnidxbundle", RealBundles.SceneIndex());
        PartitionedScene? index = null;
        Bundle? got = null;
        int errors = 0;
        // Has to be on before the request starts, as the "Issued" line is logged at its beginning.
        broker.verbose_download = true;
        using var logs = new LogCapture();
        // The index is read inside the callback, while the bundle is still loaded. The checks
        // below use that object after the bundle has been unloaded, so the asset must not depend
        // on it.
        var t = broker.StartFrameTask(broker.GetSceneIndexBundle(baseUrl, b => { got = b; index = b.LoadAsset<PartitionedScene>("adr_scnidx"); }, () => errors++));
        Assert.True(Frames.RunUntil(() => t.IsDone));
        Assert.Equal(new Vector3(10, 0, 5), index!.bbox_wcs.center);
        Assert.Equal(0, errors);
        Assert.True(got!.IsUnloaded);
        Assert.True(logs.Has("Issued webrequest scnidx model: " + baseUrl));
        Assert.True(logs.Has("Finished webrequest scnidx model: " + baseUrl));

        var missing = broker.StartFrameTask(broker.GetSceneIndexBundle(baseUrl + "/nothing", _ => Assert.Fail("no index there"), () => errors++));
        Assert.True(Frames.RunUntil(() => missing.IsDone));
        Assert.Equal(1, errors);
        Assert.True(logs.Has("error on webrequest scnidx model: " + baseUrl + "/nothing"));
    }

    [Fact]
    public void Verbose_logging_names_reused_queues_and_prints_the_counters_and_silence_still_counts()
    {
        var baseUrl = PublishMesh();
        using var logs = new LogCapture();
        var a = new Answers();
        var quiet = new[] { Request(a, baseUrl, 0), Request(a, baseUrl, 1) };
        Assert.True(Frames.RunUntil(() => quiet.All(t => t.IsDone)));
        broker.printStats();
        Assert.Empty(logs.Lines);
        Assert.Equal(1, broker.total_webrequest_issued);

        broker.verbose_download = true;
        var loud = Request(a, baseUrl, 2);
        Assert.True(Frames.RunUntil(() => loud.IsDone));
        broker.printStats();
        Assert.True(logs.Has("Download queue reused: " + baseUrl + "/meshes/b12"));
        Assert.True(logs.Has("Finished webrequest geometry bundle: " + baseUrl + "/meshes/b12"));
        // The counters run on from the silent part: one download for the quiet pair and one for
        // the loud request.
        Assert.True(logs.Has("Total Issued webrequests: 2"));
        Assert.True(logs.Has("Total Combined Mesh Issued webrequests: 2"));
    }
}
