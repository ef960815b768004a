using System.Globalization;

namespace tlviewer;

/// <summary>Scene index of one model: textures, materials, the model box and the spatial nodes.</summary>
public sealed class PartitionedScene
{
    public TextureDefinition[] scene_texture_definitions = Array.Empty<TextureDefinition>();
    public MaterialDefinition[] scene_material_definitions = Array.Empty<MaterialDefinition>();
    public SerializableBounds bbox_wcs;
    public PartitionedSceneNode[] scene_nodes = Array.Empty<PartitionedSceneNode>();
    public double scene_index_binary_size;

    // Runtime only (never stored): the axis fix-up turns the index once; a second turn would undo it.
    bool engine_convention_applied;

    /// <summary>Memory cost of the index in bytes, always a whole number (rounded up on write and on read).</summary>
    public double SceneIndexBinarySize
    {
        get => Math.Ceiling(scene_index_binary_size);
        set => scene_index_binary_size = Math.Ceiling(value);
    }

    /// <summary>True once <see cref="ApplyEngineToDornRotationConvention"/> has turned this index.</summary>
    public bool EngineConventionApplied => engine_convention_applied;

    public static PartitionedScene MakePartitionedSceneInstance(SerializableBounds bbox_wcs, int num_textures, int num_materials, int num_geometry_nodes)
    {
        return new PartitionedScene
        {
            bbox_wcs = bbox_wcs,
            scene_texture_definitions = new TextureDefinition[num_textures],
            scene_material_definitions = new MaterialDefinition[num_materials],
            scene_nodes = new PartitionedSceneNode[num_geometry_nodes],
        };
    }

    public void SetNode(int idx, PartitionedSceneNode node) => scene_nodes[idx] = node;
    public void setTextureDefinition(int idx, TextureDefinition texture) => scene_texture_definitions[idx] = texture;
    public void setMaterialDefinition(int idx, MaterialDefinition material) => scene_material_definitions[idx] = material;

    /// <summary>
    /// Turns the stored index into the viewer's axis convention: a half turn about Y around the box centre,
    /// applied to the scene box and to every node's transform and box. Applies once; later calls do nothing
    /// and return false.
    /// </summary>
    public bool ApplyEngineToDornRotationConvention()
    {
        if (engine_convention_applied) return false;
        engine_convention_applied = true;
        var m = EngineToDornRotation(bbox_wcs.center);
        bbox_wcs = ExtBounds.TransformBounds(bbox_wcs, m);
        foreach (var node in scene_nodes)
        {
            if (node == null) continue;
            node.wcs_transform = m * node.wcs_transform;
            node.bbox_wcs = ExtBounds.TransformBounds(node.bbox_wcs, m);
        }
        return true;
    }

    /// <summary>T(R·c) × R × T(−c) with R the half turn about Y (equal to R itself).</summary>
    internal static SerializableMatrix4x4 EngineToDornRotation(Vector3 c)
    {
        var r = SerializableMatrix4x4.identity;
        r.m00 = -1; r.m22 = -1;
        var rc = r.MultiplyVector(c);
        return SerializableMatrix4x4.Translate(rc) * r * SerializableMatrix4x4.Translate(-c);
    }
}

/// <summary>One spatial node of the index.</summary>
public sealed class PartitionedSceneNode
{
    public SerializableMatrix4x4 wcs_transform = SerializableMatrix4x4.identity;
    public List<CombinedMeshDefinitionNodeGroup> combined_geometry_node_groups = new();
    public List<InstancedMeshDefinition> instanced_geometries = new();
    public SerializableBounds bbox_wcs;
    public double binary_asset_size_in_bytes;
}

/// <summary>The combined geometry of a node that lives in one mesh bundle asset.</summary>
public sealed class CombinedMeshDefinitionNodeGroup
{
    public SceneNodeAssetLocation asset_location = new();
    public List<CombinedMeshDefinition> combine_mesh_definitions = new();
}

/// <summary>One piece of combined geometry: a mesh of the bundle group, placed in the node.</summary>
public sealed class CombinedMeshDefinition
{
    public int bundle_idx;
    public SerializableMatrix4x4 transform = SerializableMatrix4x4.identity;
    public MetaData[] submeshes_metadatas = Array.Empty<MetaData>();
    public double binary_asset_size_in_bytes;
}

/// <summary>Placements of one shared mesh within a node.</summary>
public sealed class InstancedMeshDefinition
{
    public SceneNodeAssetLocation instanced_geometry_location = new();
    public SerializableMatrix4x4[] instances_transforms = Array.Empty<SerializableMatrix4x4>();
    public MetaData[] metadatas = Array.Empty<MetaData>();
    public double binary_size_in_bytes;
}

/// <summary>Where an asset lives: a bundle file below the model's base URL and the asset's name in it.</summary>
public sealed class SceneNodeAssetLocation
{
    public string asset_bundle_path = "";
    public string asset_bundle_name = "";
    public string addressable_mesh_definition_name_in_bundle = "";
    public double binary_asset_size;

    public string AddressableMeshDefinitionNameInBundle
    {
        get => addressable_mesh_definition_name_in_bundle;
        set => addressable_mesh_definition_name_in_bundle = value;
    }

    /// <summary>"{base_url}/{asset_bundle_path}/{asset_bundle_name}"; no slash is added or removed.</summary>
    public string LocalSceneBundlePath(string base_url) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", base_url, asset_bundle_path, asset_bundle_name);

    /// <summary>Key under which one loaded instanced mesh source is shared by all nodes of a model.</summary>
    public string EngineInstancedMeshId =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", asset_bundle_name, addressable_mesh_definition_name_in_bundle);

    /// <summary>
    /// True when <paramref name="path"/> is a relative path that cannot leave the model's base address:
    /// one or more segments separated by '/', each made only of ASCII letters, digits, '-', '_' and '.',
    /// and none empty, "." or "..". Anything else (schemes, backslashes, '%', '?', '#', control characters,
    /// white space, leading or doubled slashes) is refused.
    /// </summary>
    public static bool IsSafeRelativePath(string? path, bool allowSeveralSegments)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        int segStart = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i == path.Length || path[i] == '/')
            {
                if (i < path.Length && !allowSeveralSegments) return false;
                int len = i - segStart;
                if (len == 0) return false;
                if (len == 1 && path[segStart] == '.') return false;
                if (len == 2 && path[segStart] == '.' && path[segStart + 1] == '.') return false;
                segStart = i + 1;
                continue;
            }
            char ch = path[i];
            bool ok = ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>True when the bundle path and name are safe to append to a base URL (see <see cref="IsSafeRelativePath"/>).</summary>
    public bool HasSafeBundleLocation() =>
        IsSafeRelativePath(asset_bundle_path, allowSeveralSegments: true) && IsSafeRelativePath(asset_bundle_name, allowSeveralSegments: false);
}

public enum MetaDataEntryType
{
    NONE = 0,
    TEXT = 1,
    GROUP_TITLE = 2,
    KEYVALUE_PAIR = 3,
}

/// <summary>BIM identity of one drawn object.</summary>
public sealed class MetaData
{
    public string guid = "";
    public string bimcode = "";
    public string name = "";
    public List<MetaDataEntry> entries = new();

    /// <summary>The object's <c>guid</c>, or "cmesh_{node}_{combined mesh}_{submesh}" when it has none.</summary>
    public string CombinedMeshSceneObjectDBId(int node_idx, int combined_mesh_idx, int submesh_idx) =>
        !string.IsNullOrEmpty(guid) ? guid
            : string.Format(CultureInfo.InvariantCulture, "cmesh_{0}_{1}_{2}", node_idx, combined_mesh_idx, submesh_idx);

    /// <summary>The object's <c>guid</c>, or "imesh_{node}_{instanced mesh}_{instance}" when it has none.</summary>
    public string InstancedMeshSceneObjectDBId(int node_idx, int instanced_mesh_idx, int instance_idx) =>
        !string.IsNullOrEmpty(guid) ? guid
            : string.Format(CultureInfo.InvariantCulture, "imesh_{0}_{1}_{2}", node_idx, instanced_mesh_idx, instance_idx);
}

/// <summary>One line of an object's property sheet.</summary>
public sealed class MetaDataEntry
{
    public MetaDataEntryType type;
    public string key = "";
    public string value = "";
    public string text = "";

    public static MetaDataEntry Text(string text) => new() { type = MetaDataEntryType.TEXT, text = text };
    public static MetaDataEntry GroupTitle(string text) => new() { type = MetaDataEntryType.GROUP_TITLE, text = text };
    public static MetaDataEntry KeyValue(string key, string value) => new() { type = MetaDataEntryType.KEYVALUE_PAIR, key = key, value = value };
}
