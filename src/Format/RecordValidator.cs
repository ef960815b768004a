/*
 * Tests each record kind of the scene format field by field and stops at the first fault, giving
 * null when none is found. One public overload takes each top-level record: a scene index, a
 * bundle group, a chunk table, a node chunk or a single mesh group. These walk their arrays and
 * pass nested parts to private helpers, whose messages are fragments that the caller prefixes with
 * its own field and index, so the final text reads as a path to the bad value. Null tests come
 * before any read of the same object, so their order matters. Nothing is modified and no state is
 * kept between calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace tlviewer;

/// <summary>
/// Checks that records are safe to hand to the viewer: counts agree, indices are in range, boxes are finite
/// and bundle locations cannot leave the model's base address. Run after reading and before writing, so
/// what the writer produces the reader accepts. Returns a message naming the field, or null when sound.
/// </summary>
internal static class RecordValidator
{
    /// <summary>
    /// The first fault wins, and the path is built on the way out: CheckLocation gives " is null",
    /// CheckNode prepends ".combined_geometry_node_groups[0].asset_location", and this method
    /// prepends "scene_nodes[2]".
    /// </summary>
    public static string? Check(PartitionedScene s)
    {
        if (s.scene_texture_definitions == null) return "scene_texture_definitions is null";
        if (s.scene_material_definitions == null) return "scene_material_definitions is null";
        if (s.scene_nodes == null) return "scene_nodes is null";
        if (!Finite(s.bbox_wcs)) return "bbox_wcs is not a finite box";
        for (int i = 0; i < s.scene_texture_definitions.Length; i++)
        {
            var t = s.scene_texture_definitions[i];
            // A scene from MakePartitionedSceneInstance starts with arrays of null slots, so an
            // entry that was never set is caught here.
            if (t == null) return $"scene_texture_definitions[{i}] is null";
            if (t.texture_asset_name == null) return $"scene_texture_definitions[{i}].texture_asset_name is null";
        }
        for (int i = 0; i < s.scene_material_definitions.Length; i++)
            if (CheckMaterial(s.scene_material_definitions[i]) is { } err) return $"scene_material_definitions[{i}]{err}";
        // The finite test is needed besides the sign test because NaN < 0 is false. Zero passes.
        if (!double.IsFinite(s.scene_index_binary_size) || s.scene_index_binary_size < 0) return "scene_index_binary_size is not a size";
        for (int i = 0; i < s.scene_nodes.Length; i++)
            if (CheckNode(s.scene_nodes[i]) is { } err) return $"scene_nodes[{i}]{err}";
        return null;
    }

    /// <summary>
    /// Fragments start with a dot or a space so that they join directly onto
    /// "scene_material_definitions[i]".
    /// </summary>
    static string? CheckMaterial(MaterialDefinition? m)
    {
        if (m == null) return " is null";
        if (m.pbr_metallic_roughness == null) return ".pbr_metallic_roughness is null";
        var c = m.pbr_metallic_roughness.baseColorFactor;
        if (c == null || c.Length is < 3 or > 4) return ".pbr_metallic_roughness.baseColorFactor must hold 3 or 4 values";
        if (m.emissiveFactor == null || m.emissiveFactor.Length is < 3 or > 4) return ".emissiveFactor must hold 3 or 4 values";
        if (m.alphaMode == null) return ".alphaMode is null";
        return null;
    }

    /// <summary>
    /// Shared by the scene index and by node chunks, so a node obeys the same rules wherever it is
    /// stored. Empty lists pass, which a split index depends on because its nodes have had their
    /// records taken out.
    /// </summary>
    static string? CheckNode(PartitionedSceneNode? n)
    {
        if (n == null) return " is null";
        if (n.combined_geometry_node_groups == null) return ".combined_geometry_node_groups is null";
        if (n.instanced_geometries == null) return ".instanced_geometries is null";
        if (!Finite(n.bbox_wcs)) return ".bbox_wcs is not a finite box";
        if (!double.IsFinite(n.binary_asset_size_in_bytes) || n.binary_asset_size_in_bytes < 0) return ".binary_asset_size_in_bytes is not a size";
        for (int g = 0; g < n.combined_geometry_node_groups.Count; g++)
        {
            var group = n.combined_geometry_node_groups[g];
            string at = $".combined_geometry_node_groups[{g}]";
            if (group == null) return at + " is null";
            if (CheckLocation(group.asset_location) is { } err) return at + ".asset_location" + err;
            if (group.combine_mesh_definitions == null) return at + ".combine_mesh_definitions is null";
            for (int d = 0; d < group.combine_mesh_definitions.Count; d++)
            {
                var def = group.combine_mesh_definitions[d];
                if (def == null) return $"{at}.combine_mesh_definitions[{d}] is null";
                // Only the lower bound can be tested here, as the meshes this index selects from
                // are held in the bundle group and not in the node.
                if (def.bundle_idx < 0) return $"{at}.combine_mesh_definitions[{d}].bundle_idx is negative";
                if (CheckMetaDatas(def.submeshes_metadatas) is { } merr) return $"{at}.combine_mesh_definitions[{d}].submeshes_metadatas{merr}";
            }
        }
        for (int i = 0; i < n.instanced_geometries.Count; i++)
        {
            var inst = n.instanced_geometries[i];
            string at = $".instanced_geometries[{i}]";
            if (inst == null) return at + " is null";
            if (CheckLocation(inst.instanced_geometry_location) is { } err) return at + ".instanced_geometry_location" + err;
            if (inst.instances_transforms == null) return at + ".instances_transforms is null";
            if (CheckMetaDatas(inst.metadatas) is { } merr) return at + ".metadatas" + merr;
        }
        return null;
    }

    /// <summary>
    /// The path may have several segments but the name just one, so "a/b" passes as a path and
    /// fails as a name. Empty text fails for both, while the mesh name only has to be non-null.
    /// </summary>
    static string? CheckLocation(SceneNodeAssetLocation? l)
    {
        if (l == null) return " is null";
        if (!SceneNodeAssetLocation.IsSafeRelativePath(l.asset_bundle_path, allowSeveralSegments: true))
            return $".asset_bundle_path \"{Printable(l.asset_bundle_path)}\" is not a safe relative path";
        if (!SceneNodeAssetLocation.IsSafeRelativePath(l.asset_bundle_name, allowSeveralSegments: false))
            return $".asset_bundle_name \"{Printable(l.asset_bundle_name)}\" is not a safe file name";
        if (l.addressable_mesh_definition_name_in_bundle == null) return ".addressable_mesh_definition_name_in_bundle is null";
        return null;
    }

    static string? CheckMetaDatas(MetaData[]? list)
    {
        if (list == null) return " is null";
        for (int i = 0; i < list.Length; i++)
        {
            var m = list[i];
            if (m == null || m.guid == null || m.bimcode == null || m.name == null || m.entries == null) return $"[{i}] is incomplete (null)";
            // The cast to uint lets one comparison cover both ends of the enum: a stored type of
            // -1 becomes 4294967295, which is above KEYVALUE_PAIR (3).
            foreach (var e in m.entries)
                if (e == null || e.key == null || e.value == null || e.text == null || (uint)e.type > (uint)MetaDataEntryType.KEYVALUE_PAIR)
                    return $"[{i}].entries holds an incomplete or unknown entry";
        }
        return null;
    }

    public static string? Check(CombinedMeshDefinitionBundleGroup g)
    {
        if (g.meshes_definition == null) return "meshes_definition is null";
        for (int i = 0; i < g.meshes_definition.Length; i++)
        {
            var d = g.meshes_definition[i];
            if (d == null) return $"meshes_definition[{i}] is null";
            if (CheckMeshParts(d.serializable_mesh, d.material_ids, d.submeshes_ids) is { } err) return $"meshes_definition[{i}].{err}";
        }
        return null;
    }

    public static string? Check(SceneIndexChunkTable t)
    {
        if (t.chunks == null) return "chunks is null";
        for (int i = 0; i < t.chunks.Length; i++)
        {
            var c = t.chunks[i];
            if (c == null) return $"chunks[{i}] is null";
            if (CheckLocation(c.location) is { } err) return $"chunks[{i}].location" + err;
            // A run must hold at least one node, so an empty chunk is refused.
            if (c.first_node < 0 || c.node_count < 1) return $"chunks[{i}] names no nodes ({c.first_node}, {c.node_count})";
            // Runs must touch without gap or overlap: after first_node 0 with 10 nodes, the next
            // must start at 10. ChunkOf's binary search relies on this order. That the runs start
            // at 0 and cover the whole scene is tested by CheckCovers, which knows the node count.
            if (i > 0 && c.first_node != t.chunks[i - 1].first_node + t.chunks[i - 1].node_count) return $"chunks[{i}] does not follow chunks[{i - 1}]";
            // The product is taken as long because it could wrap in int: 1073741824 nodes times 4
            // would become 0 and match an empty array. CountsOf indexes by this layout without a
            // length test of its own.
            if (c.node_counts == null || c.node_counts.Length != (long)c.node_count * SceneNodeCounts.kFields) return $"chunks[{i}].node_counts does not hold {SceneNodeCounts.kFields} values per node";
            foreach (var v in c.node_counts) if (v < 0) return $"chunks[{i}].node_counts holds a negative count";
        }
        return null;
    }

    /// <summary>
    /// Judges the chunk alone; whether it fits the index's node range and counts is decided later
    /// by ApplyTo.
    /// </summary>
    public static string? Check(SceneNodeChunk c)
    {
        if (c.nodes == null) return "nodes is null";
        if (c.first_node < 0) return "first_node is negative";
        for (int i = 0; i < c.nodes.Length; i++)
            if (CheckNode(c.nodes[i]) is { } err) return $"nodes[{i}]{err}";
        return null;
    }

    public static string? Check(MeshGroupDefinition g) => CheckMeshParts(g.serializable_mesh, g.material_ids, g.submeshes_ids);

    static string? CheckMeshParts(SerializableMesh? mesh, int[]? material_ids, int[]? submeshes_ids)
    {
        if (mesh == null) return "serializable_mesh is null";
        if (material_ids == null) return "material_ids is null";
        if (submeshes_ids == null) return "submeshes_ids is null";
        // Must run before the count comparison below, since it is what establishes that
        // mesh.submeshes is not null.
        if (CheckMesh(mesh) is { } err) return "serializable_mesh." + err;
        if (material_ids.Length != mesh.submeshes.Count)
            return $"material_ids has {material_ids.Length} entries for {mesh.submeshes.Count} submeshes";
        foreach (var id in material_ids)
            if (id < 0) return $"material_ids holds the negative id {id}";
        return null;
    }

    static string? CheckMesh(SerializableMesh m)
    {
        if (m.submeshes == null) return "submeshes is null";
        if (m.vertices == null) return "vertices is null";
        int n = m.vertices.Length;
        // Normals, uv, tangents and colors are optional: null means absent, but a present array
        // needs one entry per vertex, so an empty array fails once there are vertices.
        if (m.normals != null && m.normals.Length != n) return $"normals has {m.normals.Length} entries for {n} vertices";
        if (m.uv != null && m.uv.Length != n) return $"uv has {m.uv.Length} entries for {n} vertices";
        if (m.tangents != null && m.tangents.Length != n) return $"tangents has {m.tangents.Length} entries for {n} vertices";
        if (m.colors != null && m.colors.Length != n) return $"colors has {m.colors.Length} entries for {n} vertices";
        if (!Finite(m.bounds)) return "bounds is not a finite box";
        for (int i = 0; i < m.submeshes.Count; i++)
        {
            var s = m.submeshes[i];
            if (s == null || s.indices == null) return $"submeshes[{i}] is null";
            if ((uint)s.type > (uint)SerializableSubMeshType.Triangles) return $"submeshes[{i}].type {(int)s.type} is not a known topology";
            // Seven indices leave a remainder of 1 and are refused; zero indices pass.
            if (s.type == SerializableSubMeshType.Triangles && s.indices.Length % 3 != 0) return $"submeshes[{i}] has {s.indices.Length} indices, not whole triangles";
            if (s.type == SerializableSubMeshType.Lines && s.indices.Length % 2 != 0) return $"submeshes[{i}] has {s.indices.Length} indices, not whole lines";
            // An empty submesh must skip the range test: MaxUnsigned gives 0 for no values, which
            // would count as out of range in a mesh without vertices.
            if (s.indices.Length > 0)
            {
                uint max = MaxUnsigned(s.indices);
                // With 8 vertices, 7 is the last valid index. Casting back to int shows a negative
                // index as it was stored, so 4294967295 prints as -1.
                if (max >= (uint)n) return $"submeshes[{i}] refers to vertex {(int)max} of {n}";
            }
        }
        return null;
    }

    /// <summary>Largest index read as unsigned, so a negative index counts as out of range.</summary>
    internal static uint MaxUnsigned(ReadOnlySpan<int> values)
    {
        // Reinterprets the same memory without copying, so -1 reads as 4294967295 and beats every
        // valid index. One maximum therefore tests both ends of the range.
        var u = MemoryMarshal.Cast<int, uint>(values);
        uint max = 0;
        int i = 0;
        if (Vector.IsHardwareAccelerated && u.Length >= Vector<uint>.Count * 2)
        {
            var acc = Vector<uint>.Zero;
            // The cast drops values that don't fill a whole vector. With 8 lanes and 20 values it
            // yields 2 vectors, and the scalar loop below takes up at index 16 for the last 4.
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(u);
            foreach (var v in vectors) acc = Vector.Max(acc, v);
            // Each lane holds the maximum of its own column only, so the lanes are folded into one
            // value.
            for (int k = 0; k < Vector<uint>.Count; k++) max = Math.Max(max, acc[k]);
            i = vectors.Length * Vector<uint>.Count;
        }
        // Handles the remainder after the vectors, or the whole input when it is short or there is
        // no hardware support.
        for (; i < u.Length; i++) max = Math.Max(max, u[i]);
        return max;
    }

    /// <summary>
    /// Refuses NaN as well as both infinities in any of the six components.
    /// </summary>
    static bool Finite(SerializableBounds b) =>
        float.IsFinite(b.center.X) && float.IsFinite(b.center.Y) && float.IsFinite(b.center.Z) &&
        float.IsFinite(b.extents.X) && float.IsFinite(b.extents.Y) && float.IsFinite(b.extents.Z);

    /// <summary>
    /// Makes refused text fit for a message: it is cut to 80 characters without a marker, and
    /// control characters such as line feeds become '?'. Null gives "(null)", so it can be told
    /// from empty text.
    /// </summary>
    internal static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var chars = s.Length > 80 ? s[..80].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
