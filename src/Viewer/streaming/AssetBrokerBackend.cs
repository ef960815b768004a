/*
 * Connects model streaming to an AssetBroker: index and chunk requests go straight to the broker,
 * while node builds run through one FrameTaskQueue. A delivered index bundle is wrapped in a
 * Delivery, which reads the scene and chunk table and has representation_factory make the model's
 * representation. With the default factory that is a DownloadOnlyRepresentation, which keeps one
 * state per scene node. Its BuildNode requests the node's bundles from the same broker and turns
 * the outcome into Loaded or Error.
 */
using System.Collections;
using Engine;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>The download side of streaming over the asset broker and one shared, bounded node-build queue.</summary>
public sealed class AssetBrokerBackend : IStreamingBackend
{
    /// <summary>Makes a model's representation from its delivered index; the bundle is valid only during the call.</summary>
    public delegate IModelRepresentation RepresentationFactoryDelegate(PartitionedScene scene, SceneManager owner, Bundle bundle, AssetBroker broker);

    /// <summary>Without a renderer, nodes are only downloaded and checked.</summary>
    public static readonly RepresentationFactoryDelegate DownloadOnly =
        (scene, owner, _, broker) => new DownloadOnlyRepresentation(scene, owner.base_url, broker);

    /// <summary>How this backend makes representations (read when an index arrives).</summary>
    public RepresentationFactoryDelegate representation_factory;

    public readonly AssetBroker asset_broker;
    /// <summary>
    /// Null until SetParentComponent or the first RunNodeBuild creates it.
    /// </summary>
    public FrameTaskQueue? frame_task_queue;
    private readonly int max_concurrent_builds;

    public AssetBrokerBackend(AssetBroker asset_broker, int max_concurrent_builds = 0, RepresentationFactoryDelegate? representation_factory = null)
    {
        this.asset_broker = asset_broker;
        this.representation_factory = representation_factory ?? DownloadOnly;
        // Zero or a negative count selects the global limit, so the default argument 0 means "not
        // specified".
        this.max_concurrent_builds = max_concurrent_builds > 0 ? max_concurrent_builds : GlobalEnvironment.NumMaxConcurrentPartialSceneNodesDownload;
    }

    public bool verbose_download
    {
        get => asset_broker.verbose_download;
        set => asset_broker.verbose_download = value;
    }

    public void SetParentComponent(Component parent)
    {
        asset_broker.SetParentComponent(parent);
        // Replaces any earlier queue; builds already handed to that one are not moved over. The
        // broker looks up its parent each time a task starts, so the delegate follows later parent
        // changes.
        frame_task_queue = new FrameTaskQueue(max_concurrent_builds, asset_broker.StartFrameTask);
    }

    public FrameTask? StartFrameTask(IEnumerator task) => asset_broker.StartFrameTask(task);

    /// <summary>
    /// The broker unloads the bundle as soon as cb_on_success returns, so the delivery must be read
    /// inside that callback and not kept. An exception thrown there is logged and does not lead to
    /// cb_on_error.
    /// </summary>
    public IEnumerator GetSceneIndexBundle(string base_url, Action<ISceneIndexDelivery> cb_on_success, Action cb_on_error) =>
        asset_broker.GetSceneIndexBundle(base_url, bundle => cb_on_success(new Delivery(bundle, asset_broker, this)), cb_on_error);

    public IEnumerator GetSceneNodeChunk(string base_url, SceneNodeAssetLocation location, Action<SceneNodeChunk> cb_on_success, Action cb_on_error) =>
        asset_broker.GetSceneNodeChunk(base_url, location, cb_on_success, cb_on_error);

    public void RunNodeBuild(IEnumerator build)
    {
        // Builds may arrive before any parent is set; the broker then starts their tasks on the
        // current scene.
        frame_task_queue ??= new FrameTaskQueue(max_concurrent_builds, asset_broker.StartFrameTask);
        frame_task_queue.Run(build);
    }

    public void ResetBaseUrlAssociatedData(string base_url) => asset_broker.ResetBaseUrlAssociatedData(base_url);
    public void printStats() => asset_broker.printStats();

    private sealed class Delivery : ISceneIndexDelivery
    {
        private readonly Bundle bundle;
        private readonly AssetBroker broker;
        private readonly AssetBrokerBackend owner;
        public Delivery(Bundle bundle, AssetBroker broker, AssetBrokerBackend owner) { this.bundle = bundle; this.broker = broker; this.owner = owner; }

        public PartitionedScene? SceneIndex
        {
            get
            {
                // A bundle without the index asset gives null, which the caller must handle.
                if (!bundle.Contains(AssetBroker.SceneIdxObjectNameAsset)) return null;
                return bundle.LoadAsset<PartitionedScene>(AssetBroker.SceneIdxObjectNameAsset);
            }
        }

        public SceneIndexChunkTable? ChunkTable =>
            bundle.Contains(AssetBroker.SceneIdxChunksAssetName) ? bundle.LoadAsset<SceneIndexChunkTable>(AssetBroker.SceneIdxChunksAssetName) : null;

        public IModelRepresentation MakeRepresentation(PartitionedScene scene, SceneManager owner) =>
            this.owner.representation_factory(scene, owner, bundle, broker);
    }
}

/// <summary>
/// A model representation that fetches and checks each node's bundles but draws nothing: used where no
/// renderer runs (headless checks, the streaming benchmark). A node loads when every bundle it names
/// arrives and holds the asset it names.
/// </summary>
public sealed class DownloadOnlyRepresentation : IModelRepresentation
{
    /// <summary>
    /// NotLoaded must stay the zero value: new slot arrays and Array.Clear rely on it.
    /// </summary>
    private enum SlotState : byte { NotLoaded, Loaded, Pending, Error }

    private readonly PartitionedScene scene;
    private readonly string base_url;
    private readonly AssetBroker broker;
    private readonly SlotState[] slots;
    private readonly bool[] impostors;
    private bool released;

    public DownloadOnlyRepresentation(PartitionedScene scene, string base_url, AssetBroker broker)
    {
        this.scene = scene;
        this.base_url = base_url;
        this.broker = broker;
        slots = new SlotState[scene.scene_nodes.Length];
        impostors = new bool[scene.scene_nodes.Length];
    }

    public bool IsEnabled { get; private set; } = true;
    public bool Released => released;
    /// <summary>
    /// Counts the present state by scanning the slots, unlike SuccessfulLoads, which never goes
    /// down: a node loaded, released and loaded again adds 1 here but 2 there.
    /// </summary>
    public int LoadedNodes { get { int n = 0; foreach (var s in slots) if (s == SlotState.Loaded) n++; return n; } }
    /// <summary>Builds that ended loaded (statistics).</summary>
    public int SuccessfulLoads { get; private set; }

    public int NodeCount => slots.Length;
    /// <summary>
    /// A failed node qualifies again, so it can be retried; a pending one does not, which keeps a
    /// second build from being started for it.
    /// </summary>
    public bool ShouldLoad(int node_idx) => slots[node_idx] is SlotState.NotLoaded or SlotState.Error;
    public bool IsLoaded(int node_idx) => slots[node_idx] == SlotState.Loaded;
    public bool IsLoadPending(int node_idx) => slots[node_idx] == SlotState.Pending;
    public Bounds TransformBounds(in Bounds wcs_bounds) => wcs_bounds;
    public bool NeedsPlacement => false;
    public void BuildImpostorObject(int node_idx, in Bounds wcs_bounds) => impostors[node_idx] = true;
    public void BeginLoad(int node_idx) => slots[node_idx] = SlotState.Pending;
    public void EndErrorLoad(int node_idx) => slots[node_idx] = SlotState.Error;

    public void ReleaseSceneObject(int node_idx, bool free_memory_as_soon_as_possible)
    {
        slots[node_idx] = SlotState.NotLoaded;
        impostors[node_idx] = false;
    }

    /// <summary>
    /// Fetches the node's bundles one after another. A failure only sets the flag and the remaining
    /// bundles are still requested; a node that names no bundles ends as Loaded. Marking the slot
    /// Pending beforehand is left to BeginLoad.
    /// </summary>
    public IEnumerator BuildNode(int node_idx)
    {
        var node = scene.scene_nodes[node_idx];
        bool error = false;
        foreach (var group in node.combined_geometry_node_groups)
        {
            var name = group.asset_location.addressable_mesh_definition_name_in_bundle;
            // The index 0 is a filler, since the callback ignores it. A null bundle counts as an
            // error here.
            yield return broker.GetCombinedMeshBundle(group.asset_location, base_url, 0,
                (bundle, idx) => { if (bundle == null || !bundle.TryLoadAsset<CombinedMeshDefinitionBundleGroup>(name, out _, out _)) error = true; },
                () => error = true);
        }
        foreach (var geometry in node.instanced_geometries)
        {
            var name = geometry.instanced_geometry_location.addressable_mesh_definition_name_in_bundle;
            // A null bundle is accepted here, unlike for combined meshes, because an instanced
            // request can be answered without a download when that mesh was built from the file
            // before.
            yield return broker.GetInstancedMeshBundle(geometry.instanced_geometry_location, base_url, 0,
                (bundle, idx) => { if (bundle != null && !bundle.TryLoadAsset<MeshGroupDefinition>(name, out _, out _)) error = true; },
                () => error = true);
        }
        // ReleaseResources may have run during the waits above; without this check the build would
        // write Loaded or Error into slots already cleared.
        if (released) yield break;
        slots[node_idx] = error ? SlotState.Error : SlotState.Loaded;
        // After a failure the impostor flag stays as it was, so an impostor remains recorded for a
        // node that has no geometry.
        if (!error) { impostors[node_idx] = false; SuccessfulLoads++; }
    }

    public bool Enabled { set => IsEnabled = value; }

    public bool CanUnloadWholeModel()
    {
        // Only pending builds hold the model back: slots Loaded, Pending, Error give false, and
        // once the pending one ends either way the answer is true.
        foreach (var s in slots) if (s == SlotState.Pending) return false;
        return true;
    }

    public void ReleaseResources()
    {
        // Never set back to false, so a representation cannot be revived. The arrays keep their
        // length and NodeCount stays the same.
        released = true;
        Array.Clear(slots);
        Array.Clear(impostors);
    }

    public void DrawInstancedMeshes() { }
    public void IntersectsWithRay(Ray ray, List<PickingResult> results) { }
    public void SetObjectOwnVisibility(string object_db_id, bool visible) { }
    public void ResetObjectsOwnVisibility() { }
    public void IsolateObjects(IReadOnlyCollection<string> object_db_ids) { }
}
