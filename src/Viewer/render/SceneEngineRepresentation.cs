/*
 * Holds one loaded model on the engine side and keeps its display state consistent while nodes
 * come and go. The model object owns the root, materials, textures and shared instanced meshes,
 * and has one slot per node; a slot moves from unloaded through pending to loaded or failed,
 * showing an impostor box in the meantime. Visibility, isolation and highlight requests are
 * recorded in the model's object state first and then pushed to the nodes loaded now, so a node
 * built later can catch up through ApplyObjectStates. Before the model is released its slots must
 * be released, because the model's own release does not visit them.
 */
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>One distinct shared mesh of a model and its manager.</summary>
public sealed class SceneEngineInstancedMeshData
{
    public readonly MeshGroupDefinition mesh_definition;
    public readonly InstancedMeshManager instanced_mesh_manager;

    public SceneEngineInstancedMeshData(MeshGroupDefinition mesh_definition, InstancedMeshManager instanced_mesh_manager)
    {
        this.mesh_definition = mesh_definition;
        this.instanced_mesh_manager = instanced_mesh_manager;
    }

    public void ReleaseResources() => instanced_mesh_manager.ReleaseResources();
}

/// <summary>
/// Everything the engine holds for one loaded model: its root object, textures, material instances, shared
/// instanced-mesh managers, one slot per node, the object database and the model's object state.
/// </summary>
public sealed class SceneEngineRepresentation : ISceneShaderStateTarget
{
    public delegate void UpdateMaterialShaderBlockDelegate(MaterialPropertyBlock material_properties);
    public delegate void ToggleMaterialShaderKeywordDelegate(Material material);

    public readonly SceneObject root_go;
    public readonly TransformProvider transform_provider;
    /// <summary>
    /// Indexed like the model's texture definitions; an entry is null when the texture was absent,
    /// so indices held by materials stay valid.
    /// </summary>
    public readonly Texture2D?[] engine_scene_texture_definitions;
    /// <summary>
    /// Material instances by id, owned here and destroyed with the model. The dictionary is also
    /// the lock for walking it: an insertion during enumeration would throw, so code adding entries
    /// must take the same lock.
    /// </summary>
    public readonly Dictionary<int, Material> engine_material_instances = new();
    public readonly Dictionary<int, Material> transparent_engine_material_instances = new();
    public readonly Dictionary<string, SceneEngineInstancedMeshData> engine_instanced_meshes_data = new(StringComparer.Ordinal);
    /// <summary>
    /// The position is the node index, the same number that locations in scene_object_db carry; the
    /// array is filled once and never resized.
    /// </summary>
    public readonly SceneObjectManager[] engine_scene_nodes;
    public readonly SceneObjectDB scene_object_db = new();
    public readonly SceneObjectStates object_states = new();
    /// <summary>The viewer's clipping manager, known once a node build ran; gives highlight materials the current keyword.</summary>
    public ClippingShaderManager? clipping_shader_manager;
    /// <summary>
    /// Set once, at the start of the release; the render context drops models with this flag from
    /// its list on its next update.
    /// </summary>
    public bool released;

    /// <summary>
    /// The root is placed through the transform provider before any slot exists, so nodes and
    /// impostors later hang under a root already in position. Null texture definitions count as
    /// none, and a negative NodeCount gives zero slots.
    /// </summary>
    public SceneEngineRepresentation(string base_url, Bounds scene_bbox_wcs, SceneARTransform? scene_ar_transform, IViewerArSceneManager? ar_scene_manager,
        TextureDefinition[]? scene_texture_definitions, int NodeCount, Engine.Bundle? bundle)
    {
        root_go = new SceneObject(base_url);
        transform_provider = TransformProvider.MakeTransformProvider(scene_bbox_wcs, scene_ar_transform, ar_scene_manager);
        transform_provider.MakeChild(root_go.transform);
        scene_texture_definitions ??= Array.Empty<TextureDefinition>();
        engine_scene_texture_definitions = new Texture2D?[scene_texture_definitions.Length];
        for (int i = 0; i < scene_texture_definitions.Length; i++)
            engine_scene_texture_definitions[i] = SceneEngineHelpers.MakeEngineTexture(scene_texture_definitions[i], bundle);
        engine_scene_nodes = new SceneObjectManager[Math.Max(0, NodeCount)];
        for (int i = 0; i < engine_scene_nodes.Length; i++)
            engine_scene_nodes[i] = new SceneObjectManager(root_go, transform_provider, i, scene_object_db);
    }

    public bool Enabled { set { if (!root_go.IsDestroyed) root_go.SetActive(value); } }

    /// <summary>
    /// Only a pending node blocks unloading; failed, unloaded and loaded ones do not, and a model
    /// without nodes passes. DrawInstancedMeshes also uses the negated result as its sign that
    /// loading is still going on.
    /// </summary>
    public bool CanUnloadWholeModel()
    {
        foreach (var n in engine_scene_nodes) if (n.IsLoadPending()) return false;
        return true;
    }

    public void ReleaseResources()
    {
        released = true;
        // Destroying the root also tells late node builds that the model is gone:
        // EndSuccessfulLoad checks it and discards their object.
        SceneObject.Destroy(root_go);
        foreach (var d in engine_instanced_meshes_data.Values) d.ReleaseResources();
        lock (engine_material_instances) foreach (var m in engine_material_instances.Values) Asset.Destroy(m);
        lock (transparent_engine_material_instances) foreach (var m in transparent_engine_material_instances.Values) Asset.Destroy(m);
        foreach (var t in engine_scene_texture_definitions) Asset.DestroyImmediate(t);
    }

    public void DrawInstancedMeshes()
    {
        // While nodes of the model are still coming, rebuilds for their placements may wait (see InstancedMeshManager).
        bool loading = !CanUnloadWholeModel();
        foreach (var d in engine_instanced_meshes_data.Values)
        {
            d.instanced_mesh_manager.defer_additions = loading;
            d.instanced_mesh_manager.Render();
        }
    }

    public void UpdateMaterialShaderBlock(UpdateMaterialShaderBlockDelegate updateMaterialShaderBlockDelegate)
    {
        foreach (var d in engine_instanced_meshes_data.Values) d.instanced_mesh_manager.UpdateMaterialShaderBlock(updateMaterialShaderBlockDelegate);
        foreach (var n in engine_scene_nodes) n.UpdateMaterialShaderBlock(updateMaterialShaderBlockDelegate);
    }

    public void ToggleMaterialShaderKeyword(ToggleMaterialShaderKeywordDelegate toggleMaterialShaderKeywordDelegate)
    {
        lock (engine_material_instances) foreach (var m in engine_material_instances.Values) toggleMaterialShaderKeywordDelegate(m);
        lock (transparent_engine_material_instances) foreach (var m in transparent_engine_material_instances.Values) toggleMaterialShaderKeywordDelegate(m);
        // The edge material is shared between models, so it is in neither dictionary; it is
        // skipped while none exists.
        if (EdgeRendering.ExistingMaterial is { } edges) toggleMaterialShaderKeywordDelegate(edges);
        // Highlighted objects are cut by the section plane too.
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var m in object_states.highlights.Values) if (seen.Add(m)) toggleMaterialShaderKeywordDelegate(m);
    }

    public void SetObjectAlternativeMaterial(string? object_db_id, Material? material)
    {
        if (object_db_id == null) return;
        // Recorded before the push, so the highlight also reaches nodes that are not loaded now,
        // when ApplyObjectStates runs for them.
        object_states.SetHighlight(object_db_id, material);
        clipping_shader_manager?.ApplyCurrentKeyword(material);
        foreach (var location in scene_object_db.GetObjectDecomposition(object_db_id))
            if ((uint)location.node_idx < (uint)engine_scene_nodes.Length)
                engine_scene_nodes[location.node_idx].SetAlternativeObjectMaterial(location, material);
    }

    /// <summary>
    /// An id without loaded locations changes only the recorded state, since its decomposition is
    /// empty; the geometry follows when its node is built.
    /// </summary>
    public void SetObjectOwnVisibility(string? object_db_id, bool visible)
    {
        if (object_db_id == null) return;
        object_states.SetVisibility(object_db_id, visible);
        foreach (var location in scene_object_db.GetObjectDecomposition(object_db_id))
            if ((uint)location.node_idx < (uint)engine_scene_nodes.Length)
                engine_scene_nodes[location.node_idx].SetObjectOwnVisibility(location, visible);
    }

    public void ResetObjectsOwnVisibility()
    {
        object_states.ResetVisibility();
        foreach (var n in engine_scene_nodes) n.ResetObjectsOwnVisibility();
    }

    public void IsolateObjects(IEnumerable<string> object_db_ids)
    {
        var set = new HashSet<string>(object_db_ids ?? Array.Empty<string>(), StringComparer.Ordinal);
        object_states.Isolate(set);
        // One flag per known id: every loaded object then costs an array read, not a hash of its id.
        var mask = scene_object_db.MaskOf(set);
        // The mask has one flag per id numbered so far. With A=0, B=1 and C=2, isolating B and an
        // unknown X gives false, true, false; X has no flag but stays in the set given to
        // object_states, for nodes built later.
        foreach (var n in engine_scene_nodes) n.IsolateObjects(mask);
    }

    /// <summary>Gives a node that has just been built the model's hidden, isolated and highlighted state.</summary>
    public void ApplyObjectStates(int node_idx, PartitionedSceneNodeInstance node)
    {
        var st = object_states;
        if (st.HasVisibilityState) node.ApplyVisibility(node_idx, st);
        if (st.highlights.Count > 0) node.ApplyHighlights(st.highlights);
    }
}

/// <summary>The slot of one node: load status, the node's object while loaded, the impostor while not.</summary>
public sealed class SceneObjectManager
{
    public SceneObjectManagerStatus load_status = SceneObjectManagerStatus.NOT_LOADED;
    public readonly SceneObject root_go;
    public readonly TransformProvider transform_provider;
    public SceneObject? go;
    public MeshUtilitiesObject? impostor_go;
    public PartitionedSceneNodeInstance? psnoi;
    /// <summary>
    /// The default -1 marks a slot outside the object database; releasing it then unregisters
    /// nothing.
    /// </summary>
    public readonly int node_idx;
    private readonly SceneObjectDB? scene_object_db;

    public SceneObjectManager(SceneObject root_go, TransformProvider transform_provider, int node_idx = -1, SceneObjectDB? scene_object_db = null)
    {
        this.root_go = root_go;
        this.transform_provider = transform_provider;
        this.node_idx = node_idx;
        this.scene_object_db = scene_object_db;
    }

    public void BuildImpostorObject(Bounds wcs_bounds)
    {
        if (root_go.IsDestroyed) return;
        impostor_go?.Destroy(false); // a second call must not leave the first box behind
        impostor_go = null;
        // The box only stands in while the node is missing: without the helper materials there is none.
        if (GlobalEnvironment.global_settings == null) return;
        impostor_go = MeshUtilities.BuildImpostorObject(wcs_bounds);
        impostor_go.go?.transform.SetParent(root_go.transform, worldPositionStays: false);
    }

    public void BeginLoad() => load_status = SceneObjectManagerStatus.LOAD_PENDING;
    /// <summary>
    /// A failed node counts as loadable again, so it can be retried. BeginLoad must be called when
    /// the load starts, because only the pending status keeps this from answering true a second
    /// time.
    /// </summary>
    public bool ShouldLoad() => load_status is SceneObjectManagerStatus.NOT_LOADED or SceneObjectManagerStatus.LOAD_ERROR;
    public bool ShouldUnload() => load_status == SceneObjectManagerStatus.LOADED;
    public bool IsLoaded() => load_status == SceneObjectManagerStatus.LOADED;
    public bool IsLoadPending() => load_status == SceneObjectManagerStatus.LOAD_PENDING;

    /// <summary>True when the node's object was taken; false when the model was released meanwhile (the object is destroyed).</summary>
    public bool EndSuccessfulLoad(SceneObject new_go)
    {
        if (root_go.IsDestroyed)
        {
            // The node's own resources are released before its object is destroyed, as in
            // ReleaseSceneObject. The slot's fields stay as they were, since its model is gone.
            new_go.GetComponent<PartitionedSceneNodeInstance>()?.ReleaseResources();
            SceneObject.Destroy(new_go);
            return false;
        }
        go = new_go;
        load_status = SceneObjectManagerStatus.LOADED;
        // The node keeps its world position here, whereas the impostor is attached by its local
        // one.
        new_go.transform.SetParent(root_go.transform, worldPositionStays: true);
        if (impostor_go != null) { impostor_go.Destroy(false); impostor_go = null; }
        psnoi = new_go.GetComponent<PartitionedSceneNodeInstance>();
        psnoi?.SetTransformProvider(transform_provider);
        return true;
    }

    /// <summary>
    /// The impostor is left in place, so the box goes on marking the missing node until a later
    /// load succeeds or the slot is released.
    /// </summary>
    public void EndErrorLoad()
    {
        go = null;
        load_status = SceneObjectManagerStatus.LOAD_ERROR;
    }

    public void ReleaseSceneObject(bool free_memory_as_soon_as_possible)
    {
        load_status = SceneObjectManagerStatus.NOT_LOADED;
        if (go != null)
        {
            // Hidden first, because Destroy, unlike DestroyImmediate, may leave the object in the
            // scene for a while.
            go.SetActive(false);
            psnoi?.ReleaseResources();
            if (free_memory_as_soon_as_possible) SceneObject.DestroyImmediate(go);
            else SceneObject.Destroy(go);
            go = null;
            psnoi = null;
            // Its objects are no longer anywhere; a reload registers them afresh.
            if (node_idx >= 0) scene_object_db?.UnregisterNode(node_idx);
        }
        // Outside the check above, because a slot that never finished loading has no node object
        // but may still show its box.
        if (impostor_go != null)
        {
            impostor_go.Destroy(free_memory_as_soon_as_possible);
            impostor_go = null;
        }
    }

    /// <summary>
    /// Guards the forwarding methods below: on a slot without a live node they do nothing, and the
    /// request survives only in the model's object_states.
    /// </summary>
    private bool HasNode => psnoi != null && go != null && !go.IsDestroyed;

    public void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate d) { if (HasNode) psnoi!.UpdateMaterialShaderBlock(d); }
    public void SetAlternativeObjectMaterial(SceneObjectLocation location, Material? material) { if (HasNode) psnoi!.SetAlternativeObjectMaterial(location, material); }
    public void SetObjectOwnVisibility(SceneObjectLocation location, bool visible) { if (HasNode) psnoi!.SetObjectOwnVisibility(location, visible); }
    public void ResetObjectsOwnVisibility() { if (HasNode) psnoi!.ResetObjectsOwnVisibility(); }
    public void IsolateObjects(int node_idx, IReadOnlySet<string> object_db_ids) { if (HasNode) psnoi!.IsolateObjects(node_idx, object_db_ids); }
    /// <summary>
    /// The flags are indexed by the database's id numbers, so the mask must come from the same
    /// SceneObjectDB the node registered with.
    /// </summary>
    public void IsolateObjects(bool[] isolated) { if (HasNode) psnoi!.IsolateObjects(isolated); }
}

/// <summary>
/// BeginLoad leads to LOAD_PENDING, from where the load ends in LOADED or LOAD_ERROR;
/// ReleaseSceneObject returns any status to NOT_LOADED.
/// </summary>
public enum SceneObjectManagerStatus
{
    NOT_LOADED = 0,
    LOADED = 1,
    LOAD_PENDING = 2,
    LOAD_ERROR = 3,
}
