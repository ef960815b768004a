using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// Collects the combined-geometry pieces of one node build and files them into groups that can be merged into
/// one mesh (same materials, same transparency, same category, at most 256 pieces and 65536 vertices, and
/// transparent pieces closer than 15 m), or keeps them apart when they cannot be merged.
/// </summary>
public sealed partial class MeshCombiner
{
    public readonly MaterialDefinition[] scene_material_definitions;
    public readonly List<MeshCombinerGroup> groups = new();
    public readonly List<MeshCombinerData> uncombinable_meshes = new();

    public MeshCombiner(MaterialDefinition[] scene_material_definitions)
    {
        this.scene_material_definitions = scene_material_definitions ?? Array.Empty<MaterialDefinition>();
    }

    public void Add(Matrix4x4 wcs_transform_complete, CombinedMeshDefinition combined_mesh_definition, CombinedMeshBundleDefinition mesh_definition)
    {
        var data = new MeshCombinerData(wcs_transform_complete, combined_mesh_definition, mesh_definition, scene_material_definitions);
        lock (this)
        {
            if (!data.CanBeCombined())
            {
                uncombinable_meshes.Add(data);
                return;
            }
            foreach (var g in groups)
            {
                if (!g.IsMeshCompatibleWithGroup(data)) continue;
                g.AddMesh(data);
                return;
            }
            var group = new MeshCombinerGroup();
            group.AddMesh(data);
            groups.Add(group);
        }
    }

    /// <summary>
    /// The CPU side of the build, safe off the main thread: one plan per resulting mesh, kept pieces first in
    /// arrival order, then the groups in creation order (merged groups carry their merged vertex data).
    /// </summary>
    public List<CombinedMeshPlan> PrepareCombinedMeshes()
    {
        MeshCombinerData[] kept;
        MeshCombinerGroup[] gs;
        lock (this) { kept = uncombinable_meshes.ToArray(); gs = groups.ToArray(); }
        var plans = new List<CombinedMeshPlan>(kept.Length + gs.Length);
        foreach (var k in kept) plans.Add(new CombinedMeshPlan(k, null, null));
        foreach (var g in gs)
        {
            if (g.combination_mesh_data.Count == 1) plans.Add(new CombinedMeshPlan(g.combination_mesh_data[0], null, null));
            else plans.Add(new CombinedMeshPlan(null, g, g.MergeOnCpu()));
        }
        return plans;
    }
}

/// <summary>What one combined mesh of a node is made from: a kept piece, or a group and its merged data.</summary>
public sealed record CombinedMeshPlan(MeshCombinerData? kept_piece, MeshCombinerGroup? group, MergedMeshData? merged)
{
    /// <summary>Vertices this mesh uploads (for the per-frame upload budget).</summary>
    public int VertexCount => merged?.vertices.Length ?? kept_piece?.VertexCount ?? 0;
}

/// <summary>One piece of combined geometry with what the grouping rules need to know about it.</summary>
public sealed partial class MeshCombinerData
{
    public readonly Matrix4x4 wcs_transform_complete;
    public readonly CombinedMeshDefinition combined_mesh_definition;
    public readonly CombinedMeshBundleDefinition mesh_definition;
    /// <summary>Mean vertex position placed with the full transform (a point: rotation, scale and translation).</summary>
    public readonly Vector3 geometric_center;
    public readonly bool is_transparent_mesh;
    /// <summary>Lower-case category code of the piece's object; merged pieces must share it.</summary>
    public readonly string cathegory_code;

    public MeshCombinerData(Matrix4x4 wcs_transform_complete, CombinedMeshDefinition combined_mesh_definition,
        CombinedMeshBundleDefinition mesh_definition, MaterialDefinition[] scene_material_definitions)
    {
        this.wcs_transform_complete = wcs_transform_complete;
        this.combined_mesh_definition = combined_mesh_definition;
        this.mesh_definition = mesh_definition;
        // A point, so pieces far apart in the node do not look close because their translations were dropped.
        geometric_center = wcs_transform_complete.MultiplyPoint3x4(mesh_definition.serializable_mesh.GeometricCenter());
        is_transparent_mesh = MaterialDefinition.UsesTransparentMaerial(mesh_definition.material_ids, scene_material_definitions);
        var md = combined_mesh_definition.submeshes_metadatas;
        var first = md.Length > 0 ? md[0] : null;
        cathegory_code = (CathegoryManager.IsBimCodeDefined(first) ? first!.bimcode : CathegoryManager.kUnknownBimcode).ToLowerInvariant();
    }

    public int VertexCount => mesh_definition.serializable_mesh.vertices.Length;

    private static ReadOnlySpan<int> DrawnMaterialIds(CombinedMeshBundleDefinition d)
    {
        var ids = d.material_ids;
        int edges = d.serializable_mesh.FeatureEdgeSubmesh();
        return edges >= 0 && edges < ids.Length ? ids.AsSpan(0, edges) : ids;
    }

    public bool CanBeCombined() => mesh_definition.CanBeCombined();

    public bool CanBeCombinedWith(MeshCombinerData cmb_data)
    {
        // The drawn submeshes' materials: a piece's edges name its triangles' material and are drawn in their own.
        var a = DrawnMaterialIds(mesh_definition);
        var b = DrawnMaterialIds(cmb_data.mesh_definition);
        if (!a.SequenceEqual(b)) return false;
        if (is_transparent_mesh != cmb_data.is_transparent_mesh) return false;
        // One category per merged mesh: its flags then hold for every object in it.
        if (!string.Equals(cathegory_code, cmb_data.cathegory_code, StringComparison.Ordinal)) return false;
        if (is_transparent_mesh && Vector3.DistanceSquared(geometric_center, cmb_data.geometric_center) >= 225f) return false;
        return true;
    }
}

/// <summary>Pieces that will be merged into one mesh.</summary>
public sealed partial class MeshCombinerGroup
{
    public const int kMaxElementsInGroup = 256;
    public const int kMaxVertexBufferSize = 65536;
    /// <summary>Above this many vertices a merged mesh uses 32-bit indices.</summary>
    public const int k16BitIndexVertexLimit = 65000;

    public readonly List<MeshCombinerData> combination_mesh_data = new();
    public int total_number_of_vertexs_in_group;

    public bool IsMeshCompatibleWithGroup(MeshCombinerData cmb_data)
    {
        if (combination_mesh_data.Count >= kMaxElementsInGroup) return false;
        if ((long)total_number_of_vertexs_in_group + cmb_data.VertexCount > kMaxVertexBufferSize) return false;
        return combination_mesh_data.Count == 0 || combination_mesh_data[0].CanBeCombinedWith(cmb_data);
    }

    public void AddMesh(MeshCombinerData cmb_data)
    {
        combination_mesh_data.Add(cmb_data);
        total_number_of_vertexs_in_group += cmb_data.VertexCount;
    }

    /// <summary>Merges the group's pieces on the CPU (no engine calls; safe on a worker thread).</summary>
    public MergedMeshData MergeOnCpu() => MergedMeshData.Merge(combination_mesh_data);
}
