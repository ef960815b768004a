/*
 * Holds the drawable geometry of one loaded node in two arrays, and almost every method is a walk
 * or an indexed lookup over them. The node build fills them through setGeometry while the object
 * is inactive, registers the object ids, applies visibility, highlight and clipping state, and
 * then activates the object. From then on combined meshes are drawn from Update, while instanced
 * meshes are handed to shared managers in OnEnable and withdrawn in OnDisable. An object is
 * addressed by its mesh's position in an array plus a slot inside that mesh, so the arrays must
 * keep their order after registration.
 */
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// The component on a loaded node's object: draws its combined meshes every frame, keeps its instanced
/// meshes registered with their managers while active, and forwards object operations to its meshes.
/// </summary>
public sealed class PartitionedSceneNodeInstance : Component
{
    public InstancedMesh[] _instanced_meshes = Array.Empty<InstancedMesh>();
    public CombinedMesh[] _combined_meshes = Array.Empty<CombinedMesh>();
    public Bounds wcs_bounds;
    /// <summary>
    /// May stay null; Update and OnEnable then use TransformProvider.Undefined. Update reads it
    /// each time, but instanced meshes get it here only when the node is enabled, so set it before
    /// activation if they need it.
    /// </summary>
    public TransformProvider? transform_provider;

    /// <summary>
    /// Must run before registration and before the object is activated, because OnEnable registers
    /// whatever instanced meshes the array holds at that moment.
    /// </summary>
    public void setGeometry(InstancedMesh?[]? instanced_meshes, CombinedMesh?[]? combined_meshes, Bounds wcs_bounds)
    {
        _instanced_meshes = AssignNoNullInstancedMeshesToAvoidNullChecks(instanced_meshes);
        _combined_meshes = AssignNoNullCombinedMeshesToAvoidNullChecks(combined_meshes);
        this.wcs_bounds = wcs_bounds;
    }

    public static InstancedMesh[] AssignNoNullInstancedMeshesToAvoidNullChecks(InstancedMesh?[]? instanced_meshes) => NoNull(instanced_meshes);
    public static CombinedMesh[] AssignNoNullCombinedMeshesToAvoidNullChecks(CombinedMesh?[]? combined_meshes) => NoNull(combined_meshes);

    /// <summary>
    /// Drops null entries and closes the gaps: [A, null, B] becomes [A, B], so B moves from index 2
    /// to 1. Positions therefore need not match those of the build's definitions. Without nulls the
    /// caller's own array is returned, not a copy, so later writes to it would show here.
    /// </summary>
    private static T[] NoNull<T>(T?[]? a) where T : class
    {
        if (a == null) return Array.Empty<T>();
        foreach (var x in a)
            if (x == null) return a.Where(e => e != null).Select(e => e!).ToArray();
        return a!;
    }

    /// <summary>
    /// The positions passed here become part of each object's address; the index-based methods
    /// below rely on the same compacted numbering.
    /// </summary>
    public void RegisterObjectsInSceneDB(int node_idx, SceneObjectDB scene_object_db)
    {
        for (int i = 0; i < _instanced_meshes.Length; i++) _instanced_meshes[i].RegisterObjectsInSceneDB(node_idx, i, scene_object_db);
        for (int c = 0; c < _combined_meshes.Length; c++) _combined_meshes[c].RegisterObjectsInSceneDB(node_idx, c, scene_object_db);
    }

    public void SetTransformProvider(TransformProvider transform_provider) => this.transform_provider = transform_provider;

    /// <summary>
    /// Leaves instanced meshes alone, since their managers are shared through the model with other
    /// nodes. It has to run before OnDestroy, which empties the array it walks.
    /// </summary>
    public void ReleaseResources()
    {
        foreach (var c in _combined_meshes) c.ReleaseResources();
    }

    protected override void Update()
    {
        var tp = transform_provider ?? TransformProvider.Undefined;
        foreach (var c in _combined_meshes) c.Render(tp);
    }

    protected override void OnEnable()
    {
        var tp = transform_provider ?? TransformProvider.Undefined;
        foreach (var i in _instanced_meshes) i.OnNodeEnabled(tp);
    }

    protected override void OnDisable()
    {
        foreach (var i in _instanced_meshes) i.OnNodeDisabled();
    }

    protected override void OnDestroy()
    {
        // OnDisable may already have withdrawn these meshes; the IsRegistered test keeps them from
        // being withdrawn twice.
        foreach (var i in _instanced_meshes) if (i.IsRegistered) i.OnNodeDisabled();
        _instanced_meshes = Array.Empty<InstancedMesh>();
        _combined_meshes = Array.Empty<CombinedMesh>();
    }

    /// <summary>
    /// Covers combined meshes alone; the build updates the instanced ones through the model's
    /// shared managers.
    /// </summary>
    public void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate d)
    {
        foreach (var c in _combined_meshes) c.UpdateMaterialShaderBlock(d);
    }

    public void SetAlternativeObjectMaterial(SceneObjectLocation location, Material? material)
    {
        if (location.is_instanced_mesh)
        {
            // The cast to uint checks both bounds at once: -1 turns into 4294967295 and fails the
            // comparison, so a bad mesh index is ignored. The slot index is passed on unchecked.
            if ((uint)location.instanced_mesh_index < (uint)_instanced_meshes.Length)
                _instanced_meshes[location.instanced_mesh_index].SetInstanceMaterial(location.instance_transform_idx, material);
        }
        else if ((uint)location.combined_mesh_idx < (uint)_combined_meshes.Length)
            _combined_meshes[location.combined_mesh_idx].SetSubMeshMaterial(location.combined_mesh_submesh_idx, material);
    }

    public void SetObjectOwnVisibility(SceneObjectLocation location, bool visible)
    {
        if (location.is_instanced_mesh)
        {
            if ((uint)location.instanced_mesh_index < (uint)_instanced_meshes.Length)
                _instanced_meshes[location.instanced_mesh_index].SetInstanceOwnVisibility(location.instance_transform_idx, visible);
        }
        else if ((uint)location.combined_mesh_idx < (uint)_combined_meshes.Length)
            _combined_meshes[location.combined_mesh_idx].SetSubMeshOwnVisibility(location.combined_mesh_submesh_idx, visible);
    }

    public void ResetObjectsOwnVisibility()
    {
        foreach (var i in _instanced_meshes) i.ResetInstancesOwnVisibility();
        foreach (var c in _combined_meshes) c.ResetSubMeshOwnVisibility();
    }

    public void IsolateObjects(int node_idx, IReadOnlySet<string> object_db_ids)
    {
        for (int i = 0; i < _instanced_meshes.Length; i++) _instanced_meshes[i].IsolateObjects(node_idx, i, object_db_ids);
        for (int c = 0; c < _combined_meshes.Length; c++) _combined_meshes[c].IsolateObjects(node_idx, c, object_db_ids);
    }

    /// <summary>
    /// Unlike the overload above, this passes neither node nor mesh position: the same flag array
    /// goes to every mesh.
    /// </summary>
    public void IsolateObjects(bool[] isolated)
    {
        foreach (var i in _instanced_meshes) i.IsolateObjects(isolated);
        foreach (var c in _combined_meshes) c.IsolateObjects(isolated);
    }

    /// <summary>Own visibility of every object from the model's state (isolation, then explicit hides and shows).</summary>
    public void ApplyVisibility(int node_idx, SceneObjectStates states)
    {
        for (int i = 0; i < _instanced_meshes.Length; i++)
        {
            var im = _instanced_meshes[i];
            // Writes both true and false, so the visibility a placement had before is overwritten,
            // not combined with the new one.
            for (int k = 0; k < im.instances_transforms.Length; k++)
                im.SetInstanceOwnVisibility(k, states.IsVisible(im.InstanceId(node_idx, i, k)));
        }
        for (int c = 0; c < _combined_meshes.Length; c++)
        {
            var cm = _combined_meshes[c];
            for (int k = 0; k < cm.SlotCount; k++) cm.own_submesh_visibility[k] = states.IsVisible(cm.SlotId(node_idx, c, k));
        }
    }

    /// <summary>
    /// Touches just the objects found in the map; others keep their current material, so this does
    /// not clear old highlights. The loops follow the id arrays, and a mesh whose array is empty
    /// gets none.
    /// </summary>
    public void ApplyHighlights(IReadOnlyDictionary<string, Material> highlights)
    {
        foreach (var im in _instanced_meshes)
            for (int k = 0; k < im.instances_object_ids.Length; k++)
                if (highlights.TryGetValue(im.instances_object_ids[k], out var m)) im.SetInstanceMaterial(k, m);
        foreach (var cm in _combined_meshes)
            for (int k = 0; k < cm.submeshes_object_ids.Length; k++)
                if (highlights.TryGetValue(cm.submeshes_object_ids[k], out var m)) cm.SetSubMeshMaterial(k, m);
    }

    /// <summary>
    /// The BIM data of a pick of this node, or null when the pick no longer fits: the node was unloaded (or is
    /// being), or the picked place holds another object than the one picked.
    /// </summary>
    public MetaData? GetPickedObjectMetadata(PickingResult picked_object)
    {
        if (IsDestroyed || sceneObject.IsDestroyed || !sceneObject.activeSelf || !ReferenceEquals(picked_object.psnoi, this)) return null;
        string? id;
        MetaData? metadata;
        if (picked_object.type == PickingResultGeometryType.SUBMESH && (uint)picked_object.combined_mesh_idx < (uint)_combined_meshes.Length)
        {
            var cm = _combined_meshes[picked_object.combined_mesh_idx];
            int k = picked_object.combined_mesh_submesh_idx;
            if ((uint)k >= (uint)cm.submeshes_object_ids.Length) return null;
            id = cm.submeshes_object_ids[k];
            metadata = cm.GetSubMeshMetadata(k);
        }
        else if (picked_object.type == PickingResultGeometryType.INSTANCE && (uint)picked_object.instance_idx < (uint)_instanced_meshes.Length)
        {
            // In a pick, instance_idx is the position of the instanced mesh and
            // instance_transform_idx the placement within it.
            var im = _instanced_meshes[picked_object.instance_idx];
            int k = picked_object.instance_transform_idx;
            if ((uint)k >= (uint)im.instances_object_ids.Length) return null;
            id = im.instances_object_ids[k];
            metadata = im.GetInstanceMetadata(k);
        }
        else return null;
        // A valid position is not enough: if slot 3 was picked as "a" but now holds "b", the
        // result is null, not the data of "b".
        return id == picked_object.object_db_id ? metadata : null;
    }

    public MetaData? GetInstanceMetadata(int instanced_mesh_idx, int instance_idx) =>
        (uint)instanced_mesh_idx < (uint)_instanced_meshes.Length ? _instanced_meshes[instanced_mesh_idx].GetInstanceMetadata(instance_idx) : null;
}
