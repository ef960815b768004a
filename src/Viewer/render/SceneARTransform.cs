using Engine;

namespace Viewer.Render;

/// <summary>
/// The object through which every model hangs under the AR anchor. It centres the first model's footprint on
/// the anchor point and offers the same shift as a matrix for geometry drawn without scene objects.
/// </summary>
public sealed class SceneARTransform
{
    public SceneObject? transform_go;
    public int no_of_active_models;
    public Matrix4x4 transform_to_bounds_center_matrix = Matrix4x4.identity;

    private readonly object register_lock = new();

    public void Initialize()
    {
        transform_go = new SceneObject("scene_ar_transform");
    }

    public void RegisterModel(Transform parent_transform, Bounds bounds)
    {
        lock (register_lock)
        {
            if (transform_go == null) Initialize();
            var t = transform_go!.transform;
            if (t.parent != parent_transform) t.SetParent(parent_transform, worldPositionStays: false);
            if (no_of_active_models == 0)
            {
                var shift = new Vector3(-bounds.center.X, 0f, -bounds.center.Z);
                transform_to_bounds_center_matrix = Matrix4x4.Translate(shift);
                t.localPosition = shift;
            }
            no_of_active_models++;
        }
    }

    public void AddChild(Transform child_transform)
    {
        if (transform_go == null) Initialize();
        child_transform.SetParent(transform_go!.transform, worldPositionStays: false);
    }
}
