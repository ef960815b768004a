namespace Viewer.Render;

/// <summary>One place where geometry of a scene object lies: a combined-mesh slot or an instance.</summary>
public readonly record struct SceneObjectLocation(
    int node_idx,
    bool is_instanced_mesh,
    int instanced_mesh_index,
    int instance_transform_idx,
    int combined_mesh_idx,
    int combined_mesh_submesh_idx)
{
    public static SceneObjectLocation MakeInstancedMeshLocation(int node_idx, int instanced_mesh_index, int instance_transform_idx) =>
        new(node_idx, true, instanced_mesh_index, instance_transform_idx, 0, 0);

    public static SceneObjectLocation MakeCombinedMeshLocation(int node_idx, int combined_mesh_idx, int combined_mesh_submesh_idx) =>
        new(node_idx, false, 0, 0, combined_mesh_idx, combined_mesh_submesh_idx);
}

/// <summary>
/// Scene-object id → every place where its geometry lies in the loaded nodes. A node's entries are removed
/// when it unloads, so reloading does not list a place twice and the map does not grow with every reload.
/// </summary>
public sealed class SceneObjectDB
{
    // An array per id, not a list: most ids have one location, and a model holds about a hundred thousand of
    // them (one object each instead of two, for the collector to keep).
    public readonly Dictionary<string, SceneObjectLocation[]> scene_objects_decomposition = new(StringComparer.Ordinal);

    // A small number per distinct id, so isolations test a flag instead of hashing every object's id.
    private readonly Dictionary<string, int> index_of_id = new(StringComparer.Ordinal);

    // Ids registered per node, so an unload can take them out without scanning the whole map.
    private readonly Dictionary<int, List<string>> ids_per_node = new();

    public void RegisterObject(string guid, SceneObjectLocation object_location)
    {
        lock (this)
        {
            ref var places = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(scene_objects_decomposition, guid, out _);
            if (places == null) places = [object_location];
            else
            {
                Array.Resize(ref places, places.Length + 1);
                places[^1] = object_location;
            }
            if (!ids_per_node.TryGetValue(object_location.node_idx, out var ids))
            {
                ids = new List<string>();
                ids_per_node.Add(object_location.node_idx, ids);
            }
            ids.Add(guid);
        }
    }

    /// <summary>Every location of the id; an empty list for an id not (or no longer) loaded.</summary>
    public IReadOnlyList<SceneObjectLocation> GetObjectDecomposition(string guid)
    {
        lock (this)
            return scene_objects_decomposition.TryGetValue(guid, out var places) ? places : [];
    }

    public bool Contains(string guid)
    {
        lock (this) return scene_objects_decomposition.ContainsKey(guid);
    }

    /// <summary>Takes out every location of the node; ids left without locations are forgotten.</summary>
    public void UnregisterNode(int node_idx)
    {
        lock (this)
        {
            if (!ids_per_node.Remove(node_idx, out var ids)) return;
            foreach (var id in ids)
            {
                if (!scene_objects_decomposition.TryGetValue(id, out var places)) continue;
                var kept = Array.FindAll(places, l => l.node_idx != node_idx);
                if (kept.Length == 0) scene_objects_decomposition.Remove(id);
                else if (kept.Length != places.Length) scene_objects_decomposition[id] = kept;
            }
        }
    }

    public int Count { get { lock (this) return scene_objects_decomposition.Count; } }

    /// <summary>The id's number (made on first use; numbers are never reused).</summary>
    public int ObjectIndex(string guid)
    {
        lock (this)
        {
            if (!index_of_id.TryGetValue(guid, out var i)) { i = index_of_id.Count; index_of_id.Add(guid, i); }
            return i;
        }
    }

    public int ObjectIndexCount { get { lock (this) return index_of_id.Count; } }

    /// <summary>A flag per id number, set for the given ids (ids never registered are skipped).</summary>
    // Fully optimised from the first call: an isolation walks every loaded object once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool[] MaskOf(IEnumerable<string> ids)
    {
        lock (this)
        {
            var mask = new bool[index_of_id.Count];
            foreach (var id in ids)
                if (id != null && index_of_id.TryGetValue(id, out var i)) mask[i] = true;
            return mask;
        }
    }
}
