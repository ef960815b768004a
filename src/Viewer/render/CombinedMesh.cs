using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// A drawable mesh of a node holding one or more BIM objects (slots). Hiding, isolating, highlighting and
/// category switches only write per-slot flags and the visibility array "_tl_visible_submeshes" sent with
/// each draw; the mesh is never rebuilt for them.
/// </summary>
public sealed class CombinedMesh
{
    public Mesh? mesh;
    public readonly int mesh_subMeshCount_opt;
    public readonly Material?[] mesh_materials;
    public readonly Material?[] transparent_mesh_materials;
    public readonly int[] submeshes_ids;
    public readonly Matrix4x4 transform;
    public readonly MetaData[] submeshes_metadatas;
    public readonly Bounds[] submeshes_bounds;
    public readonly int[] submeshes_index_ranges;
    public readonly SceneAppeareanceConfig scene_appeareance_config;
    public readonly Material?[] alternative_submesh_materials;
    public readonly bool[] alternative_submesh_materials_setted;
    public readonly bool[] own_submesh_visibility;
    public readonly MaterialPropertyBlock[] mesh_material_properties;
    public readonly CathegoryManagerItem[] cathegory_manager_items_per_submesh;
    public readonly float[] visible_submeshes_property;
    /// <summary>Scene-object id of each slot, fixed when the mesh is registered in its node.</summary>
    public string[] submeshes_object_ids = Array.Empty<string>();
    /// <summary>The database's number of each slot's id.</summary>
    public int[] submeshes_object_indices = Array.Empty<int>();
    /// <summary>The engine sub-mesh holding the feature edges (lines), or −1; it is not one of the drawn sub-meshes.</summary>
    public readonly int edge_submesh = -1;
    /// <summary>Per slot, the cumulative end of its edges in the edge sub-mesh.</summary>
    public readonly int[] edge_index_ranges = Array.Empty<int>();

    private readonly float[] highlight_visibility;
    private readonly float[] edge_visibility;

    public CombinedMesh(Mesh mesh, Material?[] materials, Material?[] transparent_materials, int[] submeshes_ids, Matrix4x4 transform,
        MetaData[] submeshes_metadatas, Bounds[] submeshes_bounds, int[] submeshes_index_ranges,
        SceneAppeareanceConfig scene_appeareance_config, CathegoryManager cathegory_manager, int edge_submesh = -1, int[]? edge_index_ranges = null)
    {
        this.mesh = mesh;
        if (edge_submesh >= 0 && edge_submesh == mesh.subMeshCount - 1 && edge_index_ranges != null && edge_index_ranges.Length == submeshes_ids.Length)
        {
            this.edge_submesh = edge_submesh;
            this.edge_index_ranges = edge_index_ranges;
        }
        mesh_subMeshCount_opt = this.edge_submesh >= 0 ? mesh.subMeshCount - 1 : mesh.subMeshCount;
        mesh_materials = materials;
        transparent_mesh_materials = transparent_materials;
        this.submeshes_ids = submeshes_ids;
        this.transform = transform;
        this.submeshes_metadatas = submeshes_metadatas;
        this.submeshes_bounds = submeshes_bounds;
        this.submeshes_index_ranges = submeshes_index_ranges;
        this.scene_appeareance_config = scene_appeareance_config;
        int n = submeshes_ids.Length;
        alternative_submesh_materials = new Material?[n];
        alternative_submesh_materials_setted = new bool[n];
        own_submesh_visibility = new bool[n];
        Array.Fill(own_submesh_visibility, true);
        mesh_material_properties = new MaterialPropertyBlock[n];
        for (int i = 0; i < n; i++) mesh_material_properties[i] = new MaterialPropertyBlock();
        cathegory_manager_items_per_submesh = cathegory_manager.RegisterCathegoryMetadatas(submeshes_metadatas);
        visible_submeshes_property = new float[n];
        highlight_visibility = new float[n];
        edge_visibility = new float[n];
        if (submeshes_metadatas.Length < n || mesh_subMeshCount_opt > n)
            throw new ArgumentException("A combined mesh needs one metadata per slot and no more sub-meshes than slots");
    }

    public int SlotCount => submeshes_ids.Length;

    public static double EstimatedRuntimeSizeInBytes(int num_submeshes) => 40.0 * num_submeshes + 104.0;

    public void ReleaseResources()
    {
        Asset.Destroy(mesh);
        mesh = null;
    }

    public void RegisterObjectsInSceneDB(int node_idx, int combined_mesh_idx, SceneObjectDB scene_object_db)
    {
        int n = SlotCount;
        submeshes_object_ids = new string[n];
        submeshes_object_indices = new int[n];
        for (int k = 0; k < n; k++)
        {
            var id = submeshes_metadatas[k].CombinedMeshSceneObjectDBId(node_idx, combined_mesh_idx, k);
            submeshes_object_ids[k] = id;
            submeshes_object_indices[k] = scene_object_db.ObjectIndex(id);
            scene_object_db.RegisterObject(id, SceneObjectLocation.MakeCombinedMeshLocation(node_idx, combined_mesh_idx, k));
        }
    }

    // Scratch for the index runs of one draw (requests copy them) and an all-visible array: a ranged draw
    // sends only visible slots, so the shader then needs no per-vertex lookup.
    private static readonly int[] s_run_starts = new int[MeshCombinerGroup.kMaxElementsInGroup];
    private static readonly int[] s_run_counts = new int[MeshCombinerGroup.kMaxElementsInGroup];
    private static readonly Bounds[] s_run_boxes = new Bounds[MeshCombinerGroup.kMaxElementsInGroup];
    private static readonly float[] s_all_visible = Enumerable.Repeat(1f, MeshCombinerGroup.kMaxElementsInGroup).ToArray();

    /// <summary>Slots are contiguous index runs of the one sub-mesh, so parts of the mesh can be drawn alone.</summary>
    private bool SlotsAreRanges => mesh_subMeshCount_opt == 1 && SlotCount > 1
        && (edge_submesh < 0 || edge_index_ranges.Length == SlotCount) && SlotCount <= MeshCombinerGroup.kMaxElementsInGroup
        && submeshes_index_ranges.Length == SlotCount && submeshes_bounds.Length == SlotCount;

    private int SlotIndexStart(int k) => k == 0 ? 0 : submeshes_index_ranges[k - 1];

    /// <summary>
    /// Draws the slots flagged in <paramref name="flags"/> as one ranged request: each slot's index run with
    /// its box (the renderer leaves out those out of view), culled as a whole by the union of the boxes.
    /// </summary>
    private void DrawSlotRuns(Matrix4x4 placement, Material material, MaterialPropertyBlock block, float[] flags, int submesh = 0)
    {
        int runs = 0;
        Bounds box = default;
        var ends = submesh == edge_submesh ? edge_index_ranges : submeshes_index_ranges;
        for (int k = 0; k < SlotCount; k++)
        {
            if (flags[k] < 0.5f) continue;
            int start = k == 0 ? 0 : ends[k - 1], end = ends[k];
            if (end <= start) continue;
            s_run_starts[runs] = start; s_run_counts[runs] = end - start; s_run_boxes[runs] = submeshes_bounds[k];
            if (runs == 0) box = submeshes_bounds[k];
            else box.Encapsulate(submeshes_bounds[k]);
            runs++;
        }
        if (runs == 0) return;
        block.SetFloatArray(SceneEngineAssets.visible_submeshes_property_id, s_all_visible.AsSpan(0, SlotCount));
        Graphics.DrawMeshRanges(mesh!, placement, material, 0, submesh, block, s_run_starts.AsSpan(0, runs), s_run_counts.AsSpan(0, runs), box,
            s_run_boxes.AsSpan(0, runs), castShadows: submesh != edge_submesh);
    }

    /// <summary>
    /// Draw requests of this frame: the visible slots in one draw per sub-mesh, then each highlighted slot.
    /// A merged mesh sends its visible objects as index runs with their boxes, still in one call: hidden
    /// objects and, per camera, objects out of view cost no vertex shading (large merged meshes would
    /// otherwise undo the culling that small nodes gave).
    /// </summary>
    public void Render(TransformProvider transform_provider)
    {
        var m = mesh;
        if (m == null || m.IsDestroyed) return;
        var placement = transform_provider.MakeTransform(transform);
        int n = SlotCount;
        bool anyVisible = false, anyHighlighted = false;
        var vis = visible_submeshes_property;
        for (int k = 0; k < n; k++)
        {
            if (alternative_submesh_materials_setted[k]) { vis[k] = 0f; anyHighlighted = true; }
            else if (cathegory_manager_items_per_submesh[k].enabled && own_submesh_visibility[k]) { vis[k] = 1f; anyVisible = true; }
            else vis[k] = 0f;
        }
        int vid = SceneEngineAssets.visible_submeshes_property_id;
        bool ranged = SlotsAreRanges;
        if (anyVisible)
        {
            for (int j = 0; j < mesh_subMeshCount_opt; j++)
            {
                var mats = cathegory_manager_items_per_submesh[j].show_transparent || scene_appeareance_config.TransparentModeEnabled
                    ? transparent_mesh_materials : mesh_materials;
                var mat = j < mats.Length ? mats[j] : null;
                if (mat == null) continue;
                var block = mesh_material_properties[j];
                if (ranged) DrawSlotRuns(placement, mat, block, vis);
                else
                {
                    block.SetFloatArray(vid, vis);
                    Graphics.DrawMesh(m, placement, mat, 0, null, j, block, true, true);
                }
            }
        }
        if (anyHighlighted)
        {
            var hv = highlight_visibility;
            for (int i = 0; i < n; i++)
            {
                var alt = alternative_submesh_materials[i];
                if (!alternative_submesh_materials_setted[i] || !own_submesh_visibility[i] || alt == null) continue;
                Array.Clear(hv);
                hv[i] = 1f;
                var block = mesh_material_properties[i];
                // Ranged: the highlighted object's own run and box alone.
                if (ranged) { DrawSlotRuns(placement, alt, block, hv); continue; }
                block.SetFloatArray(vid, hv);
                for (int j = 0; j < mesh_subMeshCount_opt; j++)
                    Graphics.DrawMesh(m, placement, alt, 0, null, j, block, true, true);
            }
        }
        if (edge_submesh >= 0 && (anyVisible || anyHighlighted) && EdgeRendering.Enabled) RenderEdges(m, placement);
    }

    /// <summary>
    /// The edges of every object drawn this frame, visible or highlighted, in one draw: the same flags, runs and
    /// boxes as its faces, so hidden objects, categories switched off and objects out of view lose their edges too.
    /// </summary>
    private void RenderEdges(Mesh m, Matrix4x4 placement)
    {
        var ev = edge_visibility;
        bool any = false;
        for (int k = 0; k < SlotCount; k++)
        {
            bool drawn = visible_submeshes_property[k] > 0.5f
                || (alternative_submesh_materials_setted[k] && own_submesh_visibility[k] && alternative_submesh_materials[k] != null);
            ev[k] = drawn ? 1f : 0f;
            any |= drawn;
        }
        if (!any) return;
        var material = EdgeRendering.Material;
        var block = mesh_material_properties[0];
        if (SlotsAreRanges) { DrawSlotRuns(placement, material, block, ev, edge_submesh); return; }
        block.SetFloatArray(SceneEngineAssets.visible_submeshes_property_id, ev);
        Graphics.DrawMesh(m, placement, material, 0, null, edge_submesh, block, false, false);
    }

    public void SetSubMeshMaterial(int submesh_idx, Material? material)
    {
        if ((uint)submesh_idx >= (uint)SlotCount)
        {
            Log.Info(string.Format("SetSubMeshMaterial: {0}, {1}", submesh_idx, SlotCount));
            return;
        }
        alternative_submesh_materials[submesh_idx] = material;
        alternative_submesh_materials_setted[submesh_idx] = material != null;
    }

    public void SetSubMeshOwnVisibility(int submesh_idx, bool visible)
    {
        if ((uint)submesh_idx >= (uint)SlotCount)
        {
            Log.Info(string.Format("SetSubMeshOwnVisibility: {0}, {1}", submesh_idx, SlotCount));
            return;
        }
        own_submesh_visibility[submesh_idx] = visible;
    }

    public void ResetSubMeshOwnVisibility() => Array.Fill(own_submesh_visibility, true);

    public void IsolateObjects(int node_idx, int combined_mesh_idx, IReadOnlySet<string> object_db_ids)
    {
        ResetSubMeshOwnVisibility();
        for (int k = 0; k < SlotCount; k++)
            own_submesh_visibility[k] = object_db_ids.Contains(SlotId(node_idx, combined_mesh_idx, k));
    }

    /// <summary>Isolation by the database's id numbers: a slot stays visible when its number is flagged.</summary>
    // Fully optimised from the first call: an isolation walks every loaded object once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void IsolateObjects(bool[] isolated)
    {
        if (submeshes_object_indices.Length != SlotCount) { ResetSubMeshOwnVisibility(); return; }
        for (int k = 0; k < SlotCount; k++)
        {
            int i = submeshes_object_indices[k];
            own_submesh_visibility[k] = (uint)i < (uint)isolated.Length && isolated[i];
        }
    }

    /// <summary>The slot's id as registered (computed when the mesh was never registered).</summary>
    public string SlotId(int node_idx, int combined_mesh_idx, int k) =>
        k < submeshes_object_ids.Length ? submeshes_object_ids[k] : submeshes_metadatas[k].CombinedMeshSceneObjectDBId(node_idx, combined_mesh_idx, k);

    public void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate updateMaterialShaderBlockDelegate)
    {
        foreach (var b in mesh_material_properties) updateMaterialShaderBlockDelegate(b);
    }

    public MetaData? GetSubMeshMetadata(int submesh_idx) =>
        (uint)submesh_idx < (uint)submeshes_metadatas.Length ? submeshes_metadatas[submesh_idx] : null;

}
