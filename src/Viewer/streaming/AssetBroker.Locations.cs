/*
 * Lets callers request a mesh bundle by scene-node location: the combined and instanced variants
 * fix the geometry flag, and the shared overload unpacks path, bundle name and mesh name for the
 * string-based GetMeshBundle.
 */
using System.Collections;
using Engine;
using tlviewer;

namespace Viewer.Streaming;

public sealed partial class AssetBroker
{
    public IEnumerator GetCombinedMeshBundle(SceneNodeAssetLocation asset_location, string base_url, int current_idx,
        Action<Bundle?, int>? cb_on_success, Action? cb_on_error) =>
        GetMeshBundle(asset_location, base_url, current_idx, false, cb_on_success, cb_on_error);

    public IEnumerator GetInstancedMeshBundle(SceneNodeAssetLocation asset_location, string base_url, int current_idx,
        Action<Bundle?, int>? cb_on_success, Action? cb_on_error) =>
        GetMeshBundle(asset_location, base_url, current_idx, true, cb_on_success, cb_on_error);

    /// <summary>The mesh bundle at <c>asset_location.LocalSceneBundlePath(base_url)</c>, shared with overlapping requests for the same file.</summary>
    public IEnumerator GetMeshBundle(SceneNodeAssetLocation asset_location, string base_url, int current_idx, bool is_instanced_geometry,
        Action<Bundle?, int>? cb_on_success, Action? cb_on_error)
    {
        // This method is not an iterator, so a null location throws at the call itself, while the
        // address check in the string overload runs only once the returned enumerator is stepped.
        ArgumentNullException.ThrowIfNull(asset_location);
        return GetMeshBundle(asset_location.asset_bundle_path, asset_location.asset_bundle_name,
            asset_location.addressable_mesh_definition_name_in_bundle, base_url, current_idx, is_instanced_geometry, cb_on_success, cb_on_error);
    }
}
