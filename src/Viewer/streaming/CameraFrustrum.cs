using Engine;

namespace Viewer;

/// <summary>A value snapshot of a camera: position, forward, planes, near and far.</summary>
public sealed class CameraFrustrum
{
    public Vector3 position;
    public Vector3 forward;
    public readonly Plane[] planes = new Plane[6];
    public float near_plane;
    public float far_plane;

    public CameraFrustrum() { }

    public CameraFrustrum(Camera camera)
    {
        position = camera.transform.position;
        forward = camera.transform.forward;
        near_plane = camera.nearClipPlane;
        far_plane = camera.farClipPlane;
        camera.CalculateFrustumPlanes(planes);
    }
}
