using System.Collections;
using Engine;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>
/// What streaming needs of one model's runtime representation: its node slots (load state, impostors,
/// builds) and the whole-model operations. The scene representation implements it; planning tests use
/// a light stand-in.
/// </summary>
public interface IModelRepresentation
{
    int NodeCount { get; }

    /// <summary>Not loaded, or failed before.</summary>
    bool ShouldLoad(int node_idx);
    bool IsLoaded(int node_idx);
    bool IsLoadPending(int node_idx);

    /// <summary>The model's placement applied to a box in model coordinates (identity outside AR).</summary>
    Bounds TransformBounds(in Bounds wcs_bounds);

    /// <summary>False when <see cref="TransformBounds"/> is the identity, so planning can skip it.</summary>
    bool NeedsPlacement => true;

    void BuildImpostorObject(int node_idx, in Bounds wcs_bounds);
    void BeginLoad(int node_idx);
    /// <summary>Marks a slot failed when its build ended without saying so (stopped or threw).</summary>
    void EndErrorLoad(int node_idx);
    /// <summary>The node's build as a frame task; it leaves the slot loaded or failed when it ends.</summary>
    IEnumerator BuildNode(int node_idx);
    void ReleaseSceneObject(int node_idx, bool free_memory_as_soon_as_possible);

    bool Enabled { set; }
    bool CanUnloadWholeModel();
    void ReleaseResources();
    void DrawInstancedMeshes();

    /// <summary>Appends the hits of every loaded node, in node order.</summary>
    void IntersectsWithRay(Ray ray, List<PickingResult> results);

    void SetObjectOwnVisibility(string object_db_id, bool visible);
    void ResetObjectsOwnVisibility();
    void IsolateObjects(IReadOnlyCollection<string> object_db_ids);

    /// <summary>Draws an object with another material (a highlight), or with its own again for null.</summary>
    void SetObjectAlternativeMaterial(string object_db_id, Material? material) { }
}

/// <summary>A delivered scene-index bundle, valid only while its arrival callback runs.</summary>
public interface ISceneIndexDelivery
{
    /// <summary>The asset "adr_scnidx", or null when the bundle does not hold one.</summary>
    PartitionedScene? SceneIndex { get; }

    /// <summary>Where a split index keeps its nodes' geometry records ("adr_scnidx_chunks"), or null for a whole index.</summary>
    SceneIndexChunkTable? ChunkTable => null;

    /// <summary>Builds the model's representation (textures are read from the bundle here).</summary>
    IModelRepresentation MakeRepresentation(PartitionedScene scene, SceneManager owner);
}

/// <summary>
/// The download side of streaming as the scene managers use it: the broker's scene-index request, the
/// shared node-build queue, per-model reset and statistics.
/// </summary>
public interface IStreamingBackend
{
    bool verbose_download { get; set; }

    /// <summary>The component whose frame tasks run downloads and builds; resets the request counters.</summary>
    void SetParentComponent(Component parent);

    FrameTask? StartFrameTask(IEnumerator task);

    /// <summary>Fetches "{base_url}/scnidx/scnidxbundle"; exactly one of the callbacks runs.</summary>
    IEnumerator GetSceneIndexBundle(string base_url, Action<ISceneIndexDelivery> cb_on_success, Action cb_on_error);

    /// <summary>Fetches one chunk of a split index; exactly one of the callbacks runs.</summary>
    IEnumerator GetSceneNodeChunk(string base_url, SceneNodeAssetLocation location, Action<SceneNodeChunk> cb_on_success, Action cb_on_error);

    /// <summary>Runs a node build on the shared bounded queue.</summary>
    void RunNodeBuild(IEnumerator build);

    void ResetBaseUrlAssociatedData(string base_url);
    void printStats();
}
