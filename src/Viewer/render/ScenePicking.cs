/*
 * Turns one ray into PickingResult entries that say which node, mesh and object slot was struck.
 * IntersectRepresentation filters the node slots and passes each remaining one to
 * IntersectInstanced and IntersectCombined. Both place a mesh through the TransformProvider,
 * reject it with MeshBoxHit, get its geometry from DataOf and append their hits to the caller's
 * list, which is neither cleared nor sorted here. The state kept between calls is the static mesh
 * cache, filled when a ray first passes a readable mesh's box.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Viewer.Render;

/// <summary>
/// Casts a ray into one model's loaded nodes: node box first, then each node's instanced placements and
/// combined meshes, through the CPU copies the meshes keep. Candidates come out in the visiting order the
/// best-result rule expects (nodes by index, instanced before combined, hits in mesh order).
/// </summary>
public static class ScenePicking
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its mesh alive and goes once the mesh is
    /// collected.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, PickingMeshData> _meshData = new();
    private static readonly int kCull = Shader.PropertyToID("_Cull");

    public static void IntersectRepresentation(SceneModelRepresentation model, Ray ray, List<PickingResult> results)
    {
        var rep = model.representation;
        var provider = rep.transform_provider;
        var nodes = rep.engine_scene_nodes;
        for (int n = 0; n < nodes.Length; n++)
        {
            var slot = nodes[n];
            var psnoi = slot.psnoi;
            // A node whose scene object is inactive, itself or through a parent, cannot be picked.
            if (!slot.IsLoaded() || psnoi == null || slot.go == null || !slot.go.activeInHierarchy) continue;
            // The stored box is in model world space, so it takes the same extra placement as the
            // meshes before the test.
            if (!provider.TransformBounds(psnoi.wcs_bounds).IntersectRay(ray)) continue;
            IntersectInstanced(psnoi, provider, ray, slot.go, results);
            IntersectCombined(psnoi, n, provider, ray, slot.go, results);
        }
    }

    private static void IntersectInstanced(PartitionedSceneNodeInstance psnoi, TransformProvider provider, Ray ray, SceneObject go, List<PickingResult> results)
    {
        var meshes = psnoi._instanced_meshes;
        for (int i = 0; i < meshes.Length; i++)
        {
            var im = meshes[i];
            if (!im.common_cathegory_manager_items_instances.enabled) continue;
            var mesh = im.instanced_mesh_manager.mesh;
            if (mesh == null) continue;
            // Fetched at the first placement whose box is hit, then reused for the mesh's other
            // placements.
            PickingMeshData? data = null;
            for (int k = 0; k < im.instances_transforms.Length; k++)
            {
                if (im.instances_not_rendered.Contains(k)) continue;
                var placement = provider.MakeTransform(im.instances_transforms[k]);
                if (!MeshBoxHit(mesh, placement, ray)) continue;
                data ??= DataOf(mesh, im.instanced_mesh_manager.mesh_materials, im.instanced_mesh_manager.edge_submesh);
                // The copies belong to the mesh, not the placement, so the remaining placements
                // would fail too.
                if (data == null) break;
                var hits = PickingUtility.processRayIntersection(ray, placement, data, null, null, null, null);
                foreach (var h in hits)
                {
                    var r = new PickingResult { intersection = h, go = go, psnoi = psnoi };
                    // A placement beyond the id array is still reported, with a null id: with 3
                    // transforms and 2 ids, k = 2 gets null.
                    r.SetInstancedMeshIdx(i, k, k < im.instances_object_ids.Length ? im.instances_object_ids[k] : null);
                    results.Add(r);
                }
            }
        }
    }

    private static void IntersectCombined(PartitionedSceneNodeInstance psnoi, int node_idx, TransformProvider provider, Ray ray, SceneObject go, List<PickingResult> results)
    {
        var meshes = psnoi._combined_meshes;
        for (int j = 0; j < meshes.Length; j++)
        {
            var cm = meshes[j];
            if (cm.mesh == null) continue;
            var placement = provider.MakeTransform(cm.transform);
            if (!MeshBoxHit(cm.mesh, placement, ray)) continue;
            var data = DataOf(cm.mesh, cm.mesh_materials, cm.edge_submesh);
            if (data == null) continue;
            var enabled = new bool[cm.SlotCount];
            // Categories are set per slot here, so one that is switched off cannot skip the whole
            // mesh as it does for instanced ones.
            for (int k = 0; k < enabled.Length; k++) enabled[k] = cm.cathegory_manager_items_per_submesh[k].enabled;
            var hits = PickingUtility.processRayIntersection(ray, placement, data,
                cm.submeshes_bounds, cm.submeshes_index_ranges, cm.own_submesh_visibility, enabled);
            foreach (var h in hits)
            {
                int slot = h.submesh_idx;
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // catches both ends: with 4 slots, -1 and 4 become 0 while 3 stays.
                if ((uint)slot >= (uint)cm.SlotCount) slot = 0;
                var r = new PickingResult { intersection = h, go = go, psnoi = psnoi };
                r.SetCombinedMeshIdx(j, slot, cm.SlotId(node_idx, j, slot));
                results.Add(r);
            }
        }
    }

    /// <summary>Box test before any vertex is read, so most meshes cost one box test.</summary>
    private static bool MeshBoxHit(Mesh mesh, Matrix4x4 placement, Ray ray) =>
        mesh.bounds.Transformed(placement).IntersectRay(ray);

    /// <summary>
    /// The mesh's CPU copies in picking form, made once per mesh; null when the mesh kept none. Feature edges
    /// are drawing only: a pick goes through them to the faces.
    /// </summary>
    private static PickingMeshData? DataOf(Mesh mesh, Material?[] materials, int edge_submesh)
    {
        // On a cached mesh the materials and edge_submesh arguments are not read; the call that
        // built the entry decided them.
        if (_meshData.TryGetValue(mesh, out var d)) return d;
        if (!mesh.isReadable) return null;
        int n = mesh.subMeshCount;
        // ToArray copies the data, so later edits to the mesh do not reach an entry already made.
        d = new PickingMeshData
        {
            vertices = mesh.VerticesSpan.ToArray(),
            uv2 = mesh.Uv1Span.ToArray(),
            bounds = mesh.bounds,
            submesh_indices = new int[n][],
            submesh_topologies = new PickingTopology[n],
            submesh_double_sided = new bool[n],
        };
        for (int s = 0; s < n; s++)
        {
            // The edge submesh keeps an empty entry instead of being left out, so the indices of
            // the submeshes after it do not shift.
            d.submesh_indices[s] = s == edge_submesh ? Array.Empty<int>() : mesh.GetIndices(s);
            d.submesh_topologies[s] = mesh.GetTopology(s) switch
            {
                MeshTopology.Lines => PickingTopology.Lines,
                MeshTopology.LineStrip => PickingTopology.LineStrip,
                MeshTopology.Points => PickingTopology.Points,
                _ => PickingTopology.Triangles,
            };
            var m = s < materials.Length ? materials[s] : null;
            // Cull value 0 draws both faces, so both can be picked; a missing material or property
            // counts as single-sided.
            d.submesh_double_sided[s] = m != null && m.HasProperty("_Cull") && m.GetFloat(kCull) == 0f;
        }
        _meshData.AddOrUpdate(mesh, d);
        return d;
    }
}
