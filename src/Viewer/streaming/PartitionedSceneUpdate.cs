using Engine;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>
/// One entry of a plan list: a node of one model and its distance from the camera. Load and loaded
/// entries carry the signed depth of the placed box centre; unload entries carry the distance from the
/// camera to the placed box, and whether the box is in view.
/// </summary>
public struct PartitionedSceneUpdateNode
{
    public PartitionedSceneNode psnode;
    public int node_idx;
    public float distance_to_camera;
    /// <summary>The model the node belongs to; its base URL, materials, appearance and representation.</summary>
    public SceneManager scene_manager;
    public bool is_visible;

    public readonly string base_url => scene_manager.base_url;
    public readonly IModelRepresentation? scene_engine_representation => scene_manager.scene_engine_representation;
    public readonly double AssetSize => scene_manager.NodeCost(node_idx);
    public readonly bool IsSlotLoaded => scene_manager.scene_engine_representation?.IsLoaded(node_idx) == true;

    /// <summary>0 within 0.001, −1 when nearer, else 1.</summary>
    public readonly int CompareTo(in PartitionedSceneUpdateNode other)
    {
        float d = distance_to_camera, o = other.distance_to_camera;
        if (MathF.Abs(d - o) < 0.001f) return 0;
        return d < o ? -1 : 1;
    }

    /// <summary>The reverse order: −1 when farther.</summary>
    public readonly int CompareToInverse(in PartitionedSceneUpdateNode other)
    {
        float d = distance_to_camera, o = other.distance_to_camera;
        if (MathF.Abs(d - o) < 0.001f) return 0;
        return d > o ? -1 : 1;
    }
}

/// <summary>
/// The per-frame plan over all models: nodes to load (nearest first), nodes to unload (out of view,
/// farthest first) and nodes already loaded (nearest first). One plan is reused every frame; its lists
/// keep their capacity, so planning allocates nothing once they have grown.
/// </summary>
public sealed class PartitionedSceneUpdate
{
    public const string kNotEnoughMemory = "Not enough memory to load resources";

    public readonly List<PartitionedSceneUpdateNode> nodes_to_load = new();
    public readonly List<PartitionedSceneUpdateNode> nodes_to_unload = new();
    public readonly List<PartitionedSceneUpdateNode> nodes_loaded = new();

    /// <summary>Nodes started by the last <see cref="LoadNewVisibleNodes"/> and nodes evicted by it (statistics).</summary>
    public int LastLoadsStarted { get; private set; }
    public int LastEvictions { get; private set; }

    public void Reset()
    {
        nodes_to_load.Clear();
        nodes_to_unload.Clear();
        nodes_loaded.Clear();
    }

    public void AddNodeToLoad(PartitionedSceneNode psnode, int idx, float distance_to_camera, SceneManager scene_manager) =>
        nodes_to_load.Add(new PartitionedSceneUpdateNode { psnode = psnode, node_idx = idx, distance_to_camera = distance_to_camera, scene_manager = scene_manager, is_visible = true });

    public void AddNodeToUnload(PartitionedSceneNode psnode, int idx, float distance_to_camera, SceneManager scene_manager, bool is_visible = false) =>
        nodes_to_unload.Add(new PartitionedSceneUpdateNode { psnode = psnode, node_idx = idx, distance_to_camera = distance_to_camera, scene_manager = scene_manager, is_visible = is_visible });

    public void AddLoadedNode(PartitionedSceneNode psnode, int idx, float distance_to_camera, SceneManager scene_manager) =>
        nodes_loaded.Add(new PartitionedSceneUpdateNode { psnode = psnode, node_idx = idx, distance_to_camera = distance_to_camera, scene_manager = scene_manager, is_visible = true });

    // Sorting by a numeric key is several times faster than through a comparison delegate, and exact
    // distances give an order the tolerant comparison agrees with.
    private double[] sort_keys = new double[256];
    private const double kVisibleKeyOffset = 1e12;

    public void Sort()
    {
        SortByKey(nodes_to_load, unload_order: false);
        SortByKey(nodes_to_unload, unload_order: true);
        SortByKey(nodes_loaded, unload_order: false);
    }

    private void SortByKey(List<PartitionedSceneUpdateNode> list, bool unload_order)
    {
        int n = list.Count;
        if (n < 2) return;
        if (sort_keys.Length < n) sort_keys = new double[Math.Max(n, sort_keys.Length * 2)];
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var keys = sort_keys.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref items[i];
            // Unload order: out of view before in view, farthest first within each.
            keys[i] = unload_order ? (e.is_visible ? kVisibleKeyOffset : 0) - e.distance_to_camera : e.distance_to_camera;
        }
        keys.Sort(items);
    }

    public double computeRequiredMemoryForUpdate()
    {
        double sum = 0;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nodes_to_load);
        foreach (ref readonly var n in span) sum += n.AssetSize;
        return sum;
    }

    /// <summary>Unloads every out-of-view node that is still loaded, then asks the engine to collect memory.</summary>
    public void UnloadNonVisibleNodes(MemoryManager memory_manager)
    {
        if (nodes_to_unload.Count == 0) return;
        bool any = false;
        foreach (var n in nodes_to_unload)
        {
            if (!n.IsSlotLoaded) continue;
            n.scene_manager.UnloadNode(n.node_idx, false, memory_manager);
            any = true;
        }
        if (any) EngineMemory.CollectUnused();
    }

    /// <summary>Loads the visible nodes that fit, nearest first; a node that does not fit does not stop smaller, farther ones.</summary>
    public void LoadNewVisibleNodes(MemoryManager memory_manager, StreamingContext context)
    {
        bool failed = false;
        LastLoadsStarted = 0;
        LastEvictions = 0;
        for (int i = 0; i < nodes_to_load.Count; i++)
        {
            var entry = nodes_to_load[i];
            if (CanLoadNode(entry, memory_manager))
            {
                if (entry.scene_manager.LoadNode(entry.node_idx, memory_manager, context)) LastLoadsStarted++;
            }
            else failed = true;
        }
        if (failed && memory_manager.Verbose)
        {
            Log.Info(kNotEnoughMemory);
            memory_manager.printMemoryStatus();
        }
    }

    /// <summary>
    /// True when the candidate fits, or when unloading loaded nodes farther than it frees at least its
    /// cost (free memory does not count towards it); those nodes are then unloaded.
    /// </summary>
    public bool CanLoadNode(in PartitionedSceneUpdateNode node_to_load, MemoryManager memory_manager)
    {
        double s = node_to_load.AssetSize;
        if (memory_manager.isAmountOfMemoryAvailable(s)) return true;
        if (nodes_loaded.Count == 0) return false;

        double sum = 0;
        int position = -1;
        for (int i = nodes_loaded.Count - 1; i >= 0; i--)
        {
            var loaded = nodes_loaded[i];
            if (!loaded.IsSlotLoaded) continue;
            if (!(loaded.distance_to_camera > node_to_load.distance_to_camera)) break;
            sum += loaded.AssetSize;
            position = i;
            if (sum >= s) break;
        }
        if (sum < s || position < 0) return false;

        for (int i = nodes_loaded.Count - 1; i >= position; i--)
        {
            var loaded = nodes_loaded[i];
            if (loaded.IsSlotLoaded)
            {
                loaded.scene_manager.UnloadNode(loaded.node_idx, false, memory_manager);
                LastEvictions++;
            }
        }
        nodes_loaded.RemoveRange(position, nodes_loaded.Count - position);
        return true;
    }
}

/// <summary>The shared pieces a node load needs besides the memory manager.</summary>
public sealed class StreamingContext
{
    public IStreamingBackend backend;
    public NodeLoadProgressManager node_load_progress_manager;
    /// <summary>Changes on every return to the initial state; work of an older one touches nothing shared.</summary>
    public int generation;

    public StreamingContext(IStreamingBackend backend, NodeLoadProgressManager node_load_progress_manager, int generation)
    {
        this.backend = backend;
        this.node_load_progress_manager = node_load_progress_manager;
        this.generation = generation;
    }
}

/// <summary>
/// The request to collect unused memory after unloads. Engine resources are destroyed explicitly by their
/// owners and the runtime collects managed memory on its own, so by default the request is only counted;
/// <see cref="Requested"/> lets a layer that holds caches react, and <see cref="ForceCollection"/> turns on
/// a forced (non-blocking, youngest-generation) collection.
/// </summary>
public static class EngineMemory
{
    public static int Collections { get; private set; }
    public static bool ForceCollection = false;
    public static event Action? Requested;

    public static void CollectUnused()
    {
        Collections++;
        Requested?.Invoke();
        if (ForceCollection) GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
    }
}

/// <summary>
/// How far the camera must stand back from a centre to see a set of boxes. Conservative on purpose:
/// every corner is checked against both the horizontal and the vertical half angle.
/// </summary>
public sealed class ViewportProjectedBBox
{
    public const float kDefaultScale = 1.1111112f;

    public Vector3 view_direction;
    public Vector3 up_direction;
    public Vector3 right_direction;
    public float half_fovy_horizontal;
    public float half_fovy_vertical;
    public Vector3 scene_center;
    public float distance_from_camera_to_scene_center;
    public Bounds projected_points_bounds;

    public ViewportProjectedBBox(Vector3 view_direction, Vector3 up_direction, Vector3 right_direction, float half_fovy_horizontal, float half_fovy_vertical, Vector3 scene_center)
    {
        this.view_direction = view_direction;
        this.up_direction = up_direction;
        this.right_direction = right_direction;
        this.half_fovy_horizontal = half_fovy_horizontal;
        this.half_fovy_vertical = half_fovy_vertical;
        this.scene_center = scene_center;
    }

    public void ExpandByBBox(in Bounds box)
    {
        BoxCornerBuffer corners = default;
        CameraFrustrum.BoundsToPoints(box, ref corners);
        for (int i = 0; i < 8; i++)
        {
            var p = corners[i] - scene_center;
            ComputeCameraDistanceAndExpandBBox(p.X, p.Y, p.Z, kDefaultScale, kDefaultScale);
        }
    }

    public void ComputeCameraDistanceAndExpandBBox(float x, float y, float z, float scale_vertical, float scale_horizontal)
    {
        var p = new Vector3(x, y, z);
        float a = Vector3.Dot(p, view_direction);
        float b = Vector3.Dot(p, right_direction);
        float c = Vector3.Dot(p, up_direction);
        float h = half_fovy_horizontal > 0 ? a + MathF.Abs(b) * scale_vertical / half_fovy_horizontal : a;
        float v = half_fovy_vertical > 0 ? a + MathF.Abs(c) * scale_horizontal / half_fovy_vertical : a;
        distance_from_camera_to_scene_center = MathF.Max(distance_from_camera_to_scene_center, MathF.Max(h, v));
    }

    public static float ComputeScaleFactor(float margin) => 2f * margin / (1f - 2f * margin) + 1f;

    public float DistanceToSceneCenter(float z_near)
    {
        float d = distance_from_camera_to_scene_center == 0 ? 1f : distance_from_camera_to_scene_center;
        return MathF.Max(d, 2f * z_near);
    }
}
