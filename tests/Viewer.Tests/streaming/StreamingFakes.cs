/*
 * Replaces downloads and node building with answers that a test sets up in memory, so that load
 * planning can be checked without a server. FakeBackend answers index and chunk requests from its
 * dictionaries, and the delivery it hands out makes a FakeRepresentation, runs Configure on it and
 * files it under the base address. The representation keeps one state per node, moved on by
 * BeginLoad, the build, EndErrorLoad and ReleaseSceneObject. Scenes builds the scenes themselves,
 * with chosen centres and costs. SetParentComponent has to come before the first task, as tasks
 * are started on that component.
 */
using System.Collections;
using Engine;
using tlviewer;

namespace Viewer.Tests.Streaming;

/// <summary>Node slots whose builds the test decides: frames to wait, failure, exception.</summary>
public sealed class FakeRepresentation : IModelRepresentation
{
    /// <summary>
    /// NotLoaded has to stay first: a new array and Array.Clear both leave zeros, which are read as
    /// this state.
    /// </summary>
    public enum S { NotLoaded, Loaded, Pending, Error }
    public readonly S[] Slots;
    public readonly bool[] Impostors;
    public readonly List<int> BuildOrder = new();
    public readonly HashSet<int> Failing = new();
    /// <summary>
    /// A node listed here leaves its build by an exception, before its slot is touched, so it stays
    /// Pending until the caller reports the failure through EndErrorLoad. A node in Failing sets
    /// Error itself.
    /// </summary>
    public readonly HashSet<int> Throwing = new();
    /// <summary>
    /// Number of frames a build waits before it settles its slot; with 0 it ends within its first
    /// step.
    /// </summary>
    public int BuildFrames = 1;
    public bool IsEnabled = true;
    public bool Released;
    public Vector3 Offset;

    public FakeRepresentation(int nodes) { Slots = new S[nodes]; Impostors = new bool[nodes]; }

    public int NodeCount => Slots.Length;
    /// <summary>
    /// A failed node may be loaded again at once; this class sets no limit on the attempts.
    /// </summary>
    public bool ShouldLoad(int i) => Slots[i] is S.NotLoaded or S.Error;
    public bool IsLoaded(int i) => Slots[i] == S.Loaded;
    public bool IsLoadPending(int i) => Slots[i] == S.Pending;
    /// <summary>
    /// Only the centre moves by Offset, the size stays the same.
    /// </summary>
    public Bounds TransformBounds(in Bounds b) => new() { center = b.center + Offset, extents = b.extents };
    public void BuildImpostorObject(int i, in Bounds b) => Impostors[i] = true;
    public void BeginLoad(int i) => Slots[i] = S.Pending;
    public void EndErrorLoad(int i) => Slots[i] = S.Error;
    public void ReleaseSceneObject(int i, bool asap) { Slots[i] = S.NotLoaded; Impostors[i] = false; }
    public int Loaded => Slots.Count(s => s == S.Loaded);

    /// <summary>
    /// Not an iterator itself, so the order is noted when the build is asked for, even if its first
    /// step comes later.
    /// </summary>
    public IEnumerator BuildNode(int i)
    {
        BuildOrder.Add(i);
        return Build(i);
    }

    private IEnumerator Build(int i)
    {
        for (int f = 0; f < BuildFrames; f++) yield return null;
        if (Throwing.Contains(i)) throw new InvalidOperationException("build blew up");
        // A build that was still waiting when the model was released must leave the cleared slots
        // alone, or a released model would show a loaded node.
        if (Released) yield break;
        Slots[i] = Failing.Contains(i) ? S.Error : S.Loaded;
        // The impostor goes only once the real node is there; a failed node keeps it.
        if (Slots[i] == S.Loaded) Impostors[i] = false;
    }

    public bool Enabled { set => IsEnabled = value; }
    /// <summary>
    /// A single pending build holds the whole model back from being unloaded.
    /// </summary>
    public bool CanUnloadWholeModel() => !Slots.Contains(S.Pending);
    public void ReleaseResources() { Released = true; Array.Clear(Slots); }
    public void DrawInstancedMeshes() { }
    public readonly List<PickingResult> Hits = new();
    public void IntersectsWithRay(Ray ray, List<PickingResult> results) => results.AddRange(Hits);
    public void SetObjectOwnVisibility(string id, bool visible) { }
    public void ResetObjectsOwnVisibility() { }
    public void IsolateObjects(IReadOnlyCollection<string> ids) { }
}

/// <summary>Index deliveries from scenes built in code; builds run as plain frame tasks.</summary>
public sealed class FakeBackend : IStreamingBackend
{
    public Component? Parent;
    /// <summary>
    /// Holds functions and not scenes, so each request can get a fresh scene; a function may return
    /// null to deliver an index bundle without a scene.
    /// </summary>
    public readonly Dictionary<string, Func<PartitionedScene?>> Scenes = new();
    public readonly Dictionary<string, FakeRepresentation> Representations = new();
    public readonly List<string> IndexRequests = new();
    public readonly List<string> Resets = new();
    /// <summary>
    /// Runs before the representation is handed out, so a test can set BuildFrames or fill Failing
    /// in time for the first load.
    /// </summary>
    public Action<FakeRepresentation>? Configure;
    public int IndexFrames = 1;
    public bool verbose_download { get; set; }
    public void SetParentComponent(Component parent) => Parent = parent;
    public FrameTask? StartFrameTask(IEnumerator task) => Parent!.StartTask(task);

    public IEnumerator GetSceneIndexBundle(string base_url, Action<ISceneIndexDelivery> ok, Action err)
    {
        IndexRequests.Add(base_url);
        for (int f = 0; f < IndexFrames; f++) yield return null;
        // An address without a scene ends in the error callback, after the same number of frames
        // as a success.
        if (Scenes.TryGetValue(base_url, out var make)) ok(new Delivery(this, base_url, make()));
        else err();
    }

    /// <summary>Chunks of split indexes by "{base_url}/{path}/{name}"; a missing one fails.</summary>
    public readonly Dictionary<string, Func<SceneNodeChunk?>> Chunks = new();
    public readonly Dictionary<string, SceneIndexChunkTable> ChunkTables = new();
    public readonly List<string> ChunkRequests = new();

    public IEnumerator GetSceneNodeChunk(string base_url, SceneNodeAssetLocation location, Action<SceneNodeChunk> ok, Action err)
    {
        string key = base_url + "/" + location.asset_bundle_path + "/" + location.asset_bundle_name;
        ChunkRequests.Add(key);
        yield return null;
        // Both an unknown key and a function that returns null end in the error callback.
        if (Chunks.TryGetValue(key, out var make) && make() is { } chunk) ok(chunk);
        else err();
    }

    /// <summary>
    /// Each build starts at once, with no bound on how many run side by side.
    /// </summary>
    public void RunNodeBuild(IEnumerator build) => StartFrameTask(build);
    public void ResetBaseUrlAssociatedData(string base_url) => Resets.Add(base_url);
    public void printStats() { }

    private sealed class Delivery : ISceneIndexDelivery
    {
        private readonly FakeBackend _b; private readonly string _url;
        public Delivery(FakeBackend b, string url, PartitionedScene? s) { _b = b; _url = url; SceneIndex = s; }
        public PartitionedScene? SceneIndex { get; }
        /// <summary>
        /// Null when no table was set for the address, in which case the index is delivered as one
        /// that is not split.
        /// </summary>
        public SceneIndexChunkTable? ChunkTable => _b.ChunkTables.GetValueOrDefault(_url);
        public IModelRepresentation MakeRepresentation(PartitionedScene scene, SceneManager owner)
        {
            var r = new FakeRepresentation(scene.scene_nodes.Length);
            _b.Configure?.Invoke(r);
            // Loading the same address again replaces the entry, so a test finds the latest
            // representation here.
            _b.Representations[_url] = r;
            return r;
        }
    }
}

public static class Scenes
{
    /// <summary>A node of 1 m³ at <paramref name="center"/> whose cost is exactly <paramref name="cost"/> bytes (factor 1.05).</summary>
    public static PartitionedSceneNode Node(Vector3 center, double cost) => new()
    {
        bbox_wcs = new SerializableBounds(center, new Vector3(0.5f)),
        binary_asset_size_in_bytes = cost / 1.05,
    };

    /// <summary>
    /// A scene whose nodes lie at the given centres, already in the viewer's axis convention when read
    /// (the fix-up turns x and z, so the stored centres are the turned ones).
    /// </summary>
    public static PartitionedScene Make(double index_size, params (Vector3 center, double cost)[] nodes)
    {
        // Starts as a box of side 1 around the origin and only grows, so the origin lies inside
        // the model's box even if the nodes are all far away from it.
        var box = new SerializableBounds(Vector3.Zero, new Vector3(0.5f));
        foreach (var n in nodes) box.Encapsulate(new SerializableBounds(n.center, new Vector3(0.5f)));
        var s = PartitionedScene.MakePartitionedSceneInstance(box, 0, 0, nodes.Length);
        // Node indexes follow the order of the arguments, which lets tests name a node by its
        // position in the call.
        for (int i = 0; i < nodes.Length; i++) s.SetNode(i, Node(nodes[i].center, nodes[i].cost));
        s.SceneIndexBinarySize = index_size;
        return s;
    }

    /// <summary>The same scene as stored in a bundle: the fix-up will turn it into <see cref="Make"/>'s layout.</summary>
    public static PartitionedScene Stored(double index_size, params (Vector3 center, double cost)[] nodes) =>
        Make(index_size, nodes.Select(n => (new Vector3(-n.center.X, n.center.Y, -n.center.Z), n.cost)).ToArray());
}
