/*
 * Holds what a ray pick found and decides which of several finds wins. A result starts UNDEFINED,
 * with no intersection and indices of -1; its fields are public for a picker to fill, and the two
 * Set methods record the geometry type together with its index pair. ChooseBest drops candidates
 * without a hit or discarded by the caller, then compares the rest through IsBetterThan, which
 * looks at geometry type before distance.
 */
using Engine;

namespace Viewer.Picking;

public enum PickingResultGeometryType { UNDEFINED = 0, SUBMESH = 1, INSTANCE = 2, PSNODE_BBOX = 3 }

/// <summary>One ray hit: world point, distance along the ray and the object slot read from the mesh.</summary>
public readonly struct PickingIntersection
{
    public readonly Vector3 wcs_point;
    /// <summary>World distance from the ray origin (mesh scale does not change it).</summary>
    public readonly float distance;
    public readonly int submesh_idx;

    public PickingIntersection(Vector3 wcs_point, float distance, int submesh_idx)
    {
        this.wcs_point = wcs_point;
        this.distance = distance;
        this.submesh_idx = submesh_idx;
    }

    /// <summary>
    /// Strict, so of two hits at the same distance neither is nearer.
    /// </summary>
    public bool isNearerThan(PickingIntersection other) => distance < other.distance;
}

/// <summary>The answer of every pick: what was hit, where, and by which model, node and mesh.</summary>
public sealed class PickingResult
{
    public const int kINVALID_INDEX = -1;

    public PickingResultGeometryType type = PickingResultGeometryType.UNDEFINED;
    public PickingIntersection? intersection;
    /// <summary>The per-model scene manager that produced the result.</summary>
    public object? scene_manager;
    public SceneObject? go;
    /// <summary>The node instance that was hit.</summary>
    public object? psnoi;
    public string? object_db_id;
    public int combined_mesh_idx = kINVALID_INDEX;
    public int combined_mesh_submesh_idx = kINVALID_INDEX;
    public int instance_idx = kINVALID_INDEX;
    public int instance_transform_idx = kINVALID_INDEX;

    /// <summary>
    /// The intersection is copied by value; go, psnoi and scene_manager still refer to the same
    /// objects.
    /// </summary>
    public PickingResult Copy() => new()
    {
        type = type,
        object_db_id = object_db_id,
        scene_manager = scene_manager,
        intersection = intersection,
        go = go,
        psnoi = psnoi,
        combined_mesh_idx = combined_mesh_idx,
        combined_mesh_submesh_idx = combined_mesh_submesh_idx,
        instance_idx = instance_idx,
        instance_transform_idx = instance_transform_idx,
    };

    /// <summary>
    /// Throws InvalidOperationException when nothing was hit, so call ContainsIntersection first.
    /// </summary>
    public Vector3 IntersectionPoint => intersection!.Value.wcs_point;

    public bool ContainsIntersection() => intersection.HasValue;

    public bool IsBetterThan(PickingResult result)
    {
        // A node box does not displace a mesh or instance hit even when nearer: a box at 2 against
        // a submesh at 5 returns false. The other pairings go by distance.
        if (type == PickingResultGeometryType.PSNODE_BBOX
            && (result.type == PickingResultGeometryType.SUBMESH || result.type == PickingResultGeometryType.INSTANCE))
            return false;
        if (!intersection.HasValue) return false;
        if (!result.intersection.HasValue) return true;
        return intersection.Value.distance < result.intersection.Value.distance;
    }

    /// <summary>
    /// Clears the instance pair, so that only the indices matching the type stay set. The
    /// intersection, go and psnoi keep their values and are the caller's to fill.
    /// </summary>
    public void SetCombinedMeshIdx(int combined_mesh_idx, int combined_mesh_submesh_idx, string? object_db_id)
    {
        this.object_db_id = object_db_id;
        this.combined_mesh_idx = combined_mesh_idx;
        this.combined_mesh_submesh_idx = combined_mesh_submesh_idx;
        type = PickingResultGeometryType.SUBMESH;
        instance_idx = kINVALID_INDEX;
        instance_transform_idx = kINVALID_INDEX;
    }

    public void SetInstancedMeshIdx(int instance_idx, int instance_transform_idx, string? object_db_id)
    {
        this.object_db_id = object_db_id;
        this.instance_idx = instance_idx;
        this.instance_transform_idx = instance_transform_idx;
        type = PickingResultGeometryType.INSTANCE;
        combined_mesh_idx = kINVALID_INDEX;
        combined_mesh_submesh_idx = kINVALID_INDEX;
    }

    /// <summary>
    /// Compares identity, not position: two hits at different points of one submesh match, and so
    /// do two empty results. psnoi must be the same object, not merely an equal one.
    /// </summary>
    public bool PointsToSameObjectThan(PickingResult other) =>
        type == other.type && ReferenceEquals(psnoi, other.psnoi)
        && combined_mesh_idx == other.combined_mesh_idx && combined_mesh_submesh_idx == other.combined_mesh_submesh_idx
        && instance_idx == other.instance_idx && instance_transform_idx == other.instance_transform_idx;

    /// <summary>Keeps the best of a sequence of candidates: the first wins ties; discarded hits are skipped.</summary>
    public static PickingResult ChooseBest(IEnumerable<PickingResult> candidates, Func<Vector3, bool>? discards = null)
    {
        PickingResult? best = null;
        foreach (var c in candidates)
        {
            if (!c.ContainsIntersection()) continue;
            if (discards != null && discards(c.IntersectionPoint)) continue;
            if (best == null || c.IsBetterThan(best)) best = c;
        }
        // Callers get an empty UNDEFINED result rather than null when no candidate survives.
        return best ?? new PickingResult();
    }
}
