/*
 * Supplies what the streaming tests run on: a frame pump, two kinds of bundle data and two ways to
 * answer downloads. TestBundles writes and parses a small archive of texts, while RealBundles uses
 * BundleWriter to build scene and mesh bundles. LoopbackServerFixture serves published bytes over
 * HTTP from a temporary folder and reports request counts. FakeTransport opens no connection and
 * holds each request until Auto or the test answers it, or it is cancelled. Frames.RunUntil drives
 * the application while such work completes.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using ContentServer;
using Engine;
using tlviewer;

namespace Viewer.Tests.Streaming;

public sealed class TaskHost : Component { }

public static class Frames
{
    /// <summary>Runs frames until the condition holds; the deadline only guards against a hang.</summary>
    public static bool RunUntil(Func<bool> condition, double maxSeconds = 20)
    {
        // The condition is tested before the first frame, so one that already holds runs none. It
        // can be evaluated twice per round and should have no side effects.
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            // A timeout returns false and does not throw, so the caller has to assert the result.
            if (DateTime.UtcNow > until) return false;
            Application.RunFrame();
            // The short sleep gives background work time to progress; it is skipped once the
            // condition holds.
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    public static void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Application.RunFrame();
    }
}

/// <summary>
/// A tiny checksummed archive for exercising the download layer independently of the real bundle format:
/// "TBND", asset count, (name, bytes) pairs, then a SHA-256 of all that.
/// </summary>
public static class TestBundles
{
    public static byte[] Write(params (string name, string text)[] assets)
    {
        using var ms = new MemoryStream();
        // The writer is disposed, and so flushed, before the body is taken. leaveOpen keeps the
        // stream alive beyond it.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            // Written as bytes the tag gets no length prefix. Write(string) would add one, and the
            // four-byte comparison in Parse would fail.
            w.Write("TBND"u8.ToArray());
            w.Write(assets.Length);
            foreach (var (name, text) in assets) { w.Write(name); var b = Encoding.UTF8.GetBytes(text); w.Write(b.Length); w.Write(b); }
        }
        var body = ms.ToArray();
        return body.Concat(SHA256.HashData(body)).ToArray();
    }

    public static IBundleContents Parse(byte[] bytes)
    {
        // 40 is the size of an empty archive: 4 for the tag, 4 for the count and 32 for the hash.
        if (bytes.Length < 40) throw new InvalidDataException("too short for a test bundle");
        var body = bytes.AsSpan(0, bytes.Length - 32);
        // The hash is checked before the tag and before any length is read. A damaged or cut-off
        // archive therefore ends as a checksum mismatch, even when the damage is in the tag.
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32))) throw new InvalidDataException("checksum mismatch");
        if (!bytes.AsSpan(0, 4).SequenceEqual("TBND"u8)) throw new InvalidDataException("not a test bundle");
        // The reader starts after the 4-byte tag and stops before the 32-byte hash, hence the 36.
        // An empty archive of 40 bytes leaves just the 4 bytes of the count.
        var r = new BinaryReader(new MemoryStream(bytes, 4, bytes.Length - 36));
        int n = r.ReadInt32();
        var d = new Dictionary<string, string>();
        // A name that occurs twice keeps its last text.
        for (int i = 0; i < n; i++) { var name = r.ReadString(); int len = r.ReadInt32(); d[name] = Encoding.UTF8.GetString(r.ReadBytes(len)); }
        return new Contents(d);
    }

    public sealed class Contents : IBundleContents
    {
        private readonly Dictionary<string, string> _d;
        public Contents(Dictionary<string, string> d) { _d = d; }
        public IReadOnlyCollection<string> AssetNames => _d.Keys;
        public bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class
        {
            asset = null; error = null;
            // A missing name and a wrong type give different error texts. Both return false with a
            // null asset and do not throw.
            if (!_d.TryGetValue(name, out var s)) { error = "asset missing"; return false; }
            if (s is not T t) { error = "asset of another type"; return false; }
            asset = t;
            return true;
        }
    }
}

/// <summary>Real partitioned-scene bundles written with the format's writer.</summary>
public static class RealBundles
{
    /// <summary>
    /// Builds a row of unit squares along x in the plane z = 0. Squares share no vertices, so 4
    /// quads give 16 vertices and 24 indices.
    /// </summary>
    public static SerializableMesh Mesh(int quads)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // The base index is read before the four vertices are added. For the second quad b is
            // 4, and its triangles are 4, 5, 6 and 4, 6, 7.
            int b = v.Count;
            v.Add(new Vector3(q, 0, 0)); v.Add(new Vector3(q + 1, 0, 0)); v.Add(new Vector3(q + 1, 1, 0)); v.Add(new Vector3(q, 1, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new SerializableMesh { vertices = v.ToArray(), normals = v.Select(_ => new Vector3(0, 0, -1)).ToArray(), submeshes = { new SerializableSubMesh { indices = idx.ToArray() } } };
        // The bounds are worked out from the vertices, so this has to follow their assignment.
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A mesh bundle with a combined group "mesh_a" (<paramref name="quads"/> quads) and an instanced source "mesh_b".</summary>
    public static byte[] MeshBundle(int quads = 4) => new BundleWriter("test mesh bundle")
        .Add("mesh_a", new CombinedMeshDefinitionBundleGroup
        {
            meshes_definition = new[] { new CombinedMeshBundleDefinition { serializable_mesh = Mesh(quads), material_ids = new[] { 0 }, submeshes_ids = new[] { 0 } } },
        })
        .Add("mesh_b", MeshGroupDefinition.MakeMeshGroupDefinition(Mesh(1), new[] { 0 }, new[] { 0 }))
        .ToArray();

    /// <summary>
    /// The index is stored under the broker's own constant, so the name here follows any change of
    /// it. The bounds use different numbers per axis, which makes a swapped axis show.
    /// </summary>
    public static byte[] SceneIndex() => new BundleWriter("test index")
        .Add(AssetBroker.SceneIdxObjectNameAsset, PartitionedScene.MakePartitionedSceneInstance(new SerializableBounds(new Vector3(10, 0, 5), new Vector3(1, 2, 3)), 0, 0, 0))
        .ToArray();
}

/// <summary>A content server on a loopback port serving model folders written by the tests.</summary>
public sealed class LoopbackServerFixture : IAsyncLifetime
{
    public ContentServerHost Server { get; private set; } = null!;
    /// <summary>
    /// The fresh GUID gives each fixture its own folder, so runs at the same time do not share
    /// files.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "viewer-dl-" + Guid.NewGuid().ToString("N"));

    public async ValueTask InitializeAsync()
    {
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = DataDir, EnableCatalogue = false });
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, since files it still holds open could block the deletion. A
        // failed deletion with an IOException only leaves the temporary folder behind and does not
        // fail the tests.
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Writes a file of a model below its "android" folder and returns the model's base address (".../android").</summary>
    public string Publish(string modelKey, string relativePath, byte[] bytes)
    {
        // The relative path may contain subfolders; they are created on demand. Publishing the
        // same path again replaces the bytes. The returned address leaves the relative path out,
        // so the caller appends it.
        var path = Path.Combine(Server.ModelFolder(modelKey), "android", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Server.ModelUrl(modelKey) + "/android";
    }

    /// <summary>
    /// Going through Uri drops host and port and escapes the path, so a space is looked up as %20.
    /// </summary>
    public int Requests(string modelKey, string relativePath) =>
        Server.RequestCount(new Uri(Server.ModelUrl(modelKey) + "/android/" + relativePath).AbsolutePath);
}

/// <summary>A transport whose answers the test decides, request by request.</summary>
public sealed class FakeTransport : IWebTransport
{
    public sealed class Pending
    {
        public required WebTransportRequest Request;
        /// <summary>
        /// Code awaiting the answer does not run inside the test's call to Ok or Status, but is
        /// scheduled separately.
        /// </summary>
        public readonly TaskCompletionSource<WebTransportResponse> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// The first outcome wins: answering a request that was already answered or cancelled has
        /// no effect and does not throw.
        /// </summary>
        public void Ok(byte[] body) => Answer.TrySetResult(new WebTransportResponse { StatusCode = 200, Body = body });
        public void Status(int code) => Answer.TrySetResult(new WebTransportResponse { StatusCode = code, Body = Array.Empty<byte>() });
    }

    /// <summary>
    /// Answered and cancelled requests stay in the queue, so it is a record of arrivals and not a
    /// list of open ones.
    /// </summary>
    public readonly ConcurrentQueue<Pending> Requests = new();
    /// <summary>
    /// When this is unset or returns null, the request stays open until the test answers it.
    /// </summary>
    public Func<WebTransportRequest, WebTransportResponse?>? Auto;

    public Task<WebTransportResponse> SendAsync(WebTransportRequest request, CancellationToken cancellation)
    {
        // Auto runs before the request is queued, so it sees only earlier ones in Requests. If it
        // throws, the request is not recorded.
        var auto = Auto?.Invoke(request);
        var p = new Pending { Request = request };
        Requests.Enqueue(p);
        if (auto != null) p.Answer.TrySetResult(auto);
        // A token that is already cancelled runs this at once. An automatic answer has been set by
        // then and still stands.
        cancellation.Register(() => p.Answer.TrySetCanceled(cancellation));
        return p.Answer.Task;
    }

    public Pending[] All => Requests.ToArray();
}
