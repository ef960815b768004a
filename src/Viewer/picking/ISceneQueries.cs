using Engine;

namespace Viewer.Picking;

/// <summary>What navigation and picking ask of the whole scene (the viewer scene manager answers).</summary>
public interface ISceneQueries
{
    IViewerArSceneManager ArSceneManager { get; }
    Vector3 ComputeDynamicCenterOfInterest();
    Vector3 ComputeVisibleScenesCenter();
    Bounds VisibleBounds();
    /// <summary>Grows the given box by every visible model's box.</summary>
    Bounds MaximizeBoundingBox(Bounds start);
    /// <summary>Distance from the centre at which every visible model box fits the view described by the axes and half angles.</summary>
    float FitDistance(Vector3 forward, Vector3 up, Vector3 right, float half_vertical_angle_rad, float half_horizontal_angle_rad, Vector3 center, float near_plane);
    bool HasVisibleModels { get; }
    PickingResult performPicking(Ray ray, bool consider_psnode_bboxes);
}
