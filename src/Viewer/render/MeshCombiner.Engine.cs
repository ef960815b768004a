/*
 * Turns the plans of a node build into engine meshes with their materials, ids and metadata.
 * BuildCombinedMeshes gets the plans from PrepareCombinedMeshes and hands each to the static
 * MakeCombinedMesh, which chooses one of two routes. A kept piece retains its own mesh and
 * transform, and its ids and metadata are padded to fit its submeshes. A merged group uses the
 * arrays made by MergeOnCpu, whose vertices are already placed, and gets one id and one metadata
 * per piece.
 */
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>The materials and registries a node build turns its pieces into engine objects with.</summary>
public sealed record CombinedMeshContext(
    Texture2D?[] engine_scene_texture_definitions,
    MaterialDefinition[] scene_material_definitions,
    Dictionary<int, Material> engine_material_instances,
    Dictionary<int, Material> transparent_engine_material_instances,
    SceneAppeareanceConfig scene_appeareance_config,
    CathegoryManager cathegory_manager);

public sealed partial class MeshCombiner
{
    /// <summary>All combined meshes of the node at once: kept pieces first, then one per group.</summary>
    public CombinedMesh[] BuildCombinedMeshes(Texture2D?[] engine_scene_texture_definitions, MaterialDefinition[] scene_material_definitions,
        Dictionary<int, Material> engine_material_instances, Dictionary<int, Material> transparent_engine_material_instances,
        SceneAppeareanceConfig scene_appeareance_config, CathegoryManager cathegory_manager)
    {
        // Gathers the shared inputs once, so each plan works with the same material dictionaries.
        var ctx = new CombinedMeshContext(engine_scene_texture_definitions, scene_material_definitions, engine_material_instances,
            transparent_engine_material_instances, scene_appeareance_config, cathegory_manager);
        var plans = PrepareCombinedMeshes();
        var result = new CombinedMesh[plans.Count];
        // Results keep the order of the plans, so an index means the same mesh in both.
        for (int i = 0; i < plans.Count; i++) result[i] = MakeCombinedMesh(plans[i], ctx);
        return result;
    }

    /// <summary>The engine side of one plan (main thread): its mesh, materials and slots.</summary>
    public static CombinedMesh MakeCombinedMesh(CombinedMeshPlan plan, CombinedMeshContext ctx)
    {
        // A group of one piece also arrives here as a kept piece. When kept_piece is null, the
        // plan was made with both group and merged set.
        if (plan.kept_piece != null) return plan.kept_piece.MakeCombinedMesh(ctx);
        return plan.group!.MakeCombinedMesh(plan.merged!, ctx);
    }
}

public sealed partial class MeshCombinerData
{
    /// <summary>The piece as a kept mesh: its own mesh and sub-meshes, all of it slot 0, placed by its transform.</summary>
    public CombinedMesh MakeCombinedMesh(CombinedMeshContext ctx)
    {
        var sm = mesh_definition.serializable_mesh;
        // The vertices stay in the piece's own space; wcs_transform_complete is passed to the
        // CombinedMesh below instead of being applied here.
        var mesh = SceneEngineAssets.EngineMesh(sm, 0, "raw_combined_mesh");
        var ids = mesh_definition.submeshes_ids ?? Array.Empty<int>();
        int edges = sm.FeatureEdgeSubmesh();
        // The edge submesh's index serves as the count of submeshes before it: edges at index 2
        // leave 2 drawn ones, and these are what need ids.
        int drawn = edges >= 0 ? edges : sm.submeshes.Count;
        if (ids.Length < drawn)
        {
            Log.Warning($"Combined piece has {ids.Length} part ids for {drawn} sub-meshes; padded");
            var padded = new int[drawn];
            ids.CopyTo(padded, 0);
            // Known ids are kept and each gap takes its own position: a single id 7 for 3
            // submeshes becomes 7, 1, 2.
            for (int i = ids.Length; i < padded.Length; i++) padded[i] = i;
            ids = padded;
        }
        // Comes after the id padding, because the metadata count has to follow the final number of
        // ids.
        var md = PadMetadata(combined_mesh_definition.submeshes_metadatas, ids.Length);
        var mats = SceneEngineAssets.GetEngineMaterialForIds(mesh_definition.material_ids, ctx.engine_scene_texture_definitions,
            ctx.scene_material_definitions, ctx.engine_material_instances);
        var tmats = SceneEngineAssets.GetEngineTransparentMaterialForIds(mesh_definition.material_ids, ctx.engine_scene_texture_definitions,
            ctx.scene_material_definitions, ctx.transparent_engine_material_instances);
        // Edge indices are reported apart from the rest: a mesh with 60 indices, 24 of them edges,
        // gives a main range ending at 36 and an edge range ending at 24.
        int edgeCount = edges >= 0 ? sm.submeshes[edges].indices.Length : 0;
        return new CombinedMesh(mesh, mats, tmats, ids, wcs_transform_complete, md, new[] { mesh.bounds }, new[] { sm.PrimitiveIndexesCount() - edgeCount },
            ctx.scene_appeareance_config, ctx.cathegory_manager, edges, edges >= 0 ? new[] { edgeCount } : null);
    }

    /// <summary>One metadata per slot: missing entries become empty metadata (their ids take the generated form).</summary>
    internal static MetaData[] PadMetadata(MetaData[]? md, int count)
    {
        md ??= Array.Empty<MetaData>();
        bool needs = md.Length < count;
        // A null entry calls for a copy as much as a short array does.
        foreach (var m in md) needs |= m == null;
        // A complete array is returned as it is, so the result may be the caller's own array and
        // not a copy.
        if (!needs) return md;
        if (md.Length < count) Log.Warning($"Combined piece has {md.Length} metadata entries for {count} parts; padded with empty metadata");
        // Surplus entries are kept, so the result can be longer than count but not shorter.
        var r = new MetaData[Math.Max(count, md.Length)];
        for (int i = 0; i < r.Length; i++) r[i] = i < md.Length && md[i] != null ? md[i] : new MetaData();
        return r;
    }
}

public sealed partial class MeshCombinerGroup
{
    /// <summary>A merged group's mesh from its CPU-merged data (main thread: engine mesh and materials).</summary>
    public CombinedMesh MakeCombinedMesh(MergedMeshData merged, CombinedMeshContext ctx)
    {
        // One slot per piece, in the order Merge walked them.
        int n = combination_mesh_data.Count;
        var ids = new int[n];
        var md = new MetaData[n];
        for (int k = 0; k < n; k++)
        {
            // The id equals the piece number that Merge wrote into uv2, which ties a vertex to its
            // metadata. Reordering one without the other would mix up the objects.
            ids[k] = k;
            var src = combination_mesh_data[k].combined_mesh_definition.submeshes_metadatas;
            // Only the first entry of a piece is used, since a merged piece fills a single slot.
            // An absent one becomes empty metadata.
            md[k] = src.Length > 0 && src[0] != null ? src[0] : new MetaData();
        }
        var mesh = SceneEngineAssets.MergedMesh(merged, "rt_merged_mesh");
        // The first piece can speak for all, because a piece joins a group only if its drawn
        // materials equal those of the first.
        var materialIds = combination_mesh_data[0].mesh_definition.material_ids;
        var mats = SceneEngineAssets.GetEngineMaterialForIds(materialIds, ctx.engine_scene_texture_definitions, ctx.scene_material_definitions, ctx.engine_material_instances);
        var tmats = SceneEngineAssets.GetEngineTransparentMaterialForIds(materialIds, ctx.engine_scene_texture_definitions, ctx.scene_material_definitions, ctx.transparent_engine_material_instances);
        // Merge has already applied each piece's matrix, so any transform but identity would place
        // the vertices twice. Edges, when present, are named as submesh 1, behind the merged
        // indices in submesh 0.
        return new CombinedMesh(mesh, mats, tmats, ids, Matrix4x4.identity, md, merged.submeshes_bounds, merged.submeshes_index_ranges,
            ctx.scene_appeareance_config, ctx.cathegory_manager, merged.HasEdges ? 1 : -1, merged.HasEdges ? merged.edge_index_ranges : null);
    }
}
