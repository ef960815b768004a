using Engine;

namespace Viewer.Render;

/// <summary>
/// The optional extra placement of a whole model (AR mode): anchor local-to-world × the AR centring shift,
/// evaluated at every use so that moving the anchor moves drawing, picking and frustum tests together.
/// </summary>
public sealed class TransformProvider
{
    public bool transform_defined;
    public Transform? parent_transform;
    public SceneARTransform? scene_ar_transform;

    public static readonly TransformProvider Undefined = new();

    public static TransformProvider MakeTransformProvider(Bounds scene_bbox_wcs, SceneARTransform? scene_ar_transform, IViewerArSceneManager? ar_scene_manager)
    {
        if (ar_scene_manager == null || scene_ar_transform == null || !ar_scene_manager.IsEnabled()) return new TransformProvider();
        var parent = ar_scene_manager.GetAnchorTransform();
        if (parent == null)
        {
            Log.Warning("AR mode without an anchor transform: model placed without AR transform");
            return new TransformProvider();
        }
        scene_ar_transform.RegisterModel(parent, scene_bbox_wcs);
        return new TransformProvider { transform_defined = true, parent_transform = parent, scene_ar_transform = scene_ar_transform };
    }

    public void MakeChild(Transform child)
    {
        if (parent_transform != null) scene_ar_transform?.AddChild(child);
    }

    public bool NeedsApplyTransform => transform_defined;

    /// <summary>P = anchor local-to-world × the AR centring matrix.</summary>
    public Matrix4x4 PlacementMatrix =>
        transform_defined && parent_transform != null && scene_ar_transform != null
            ? parent_transform.localToWorldMatrix * scene_ar_transform.transform_to_bounds_center_matrix
            : Matrix4x4.identity;

    public Matrix4x4 MakeTransform(Matrix4x4 node_transform) =>
        transform_defined ? PlacementMatrix * node_transform : node_transform;

    public Bounds TransformBounds(Bounds bounds_wcs) =>
        transform_defined ? bounds_wcs.Transformed(PlacementMatrix) : bounds_wcs;
}
