using Engine;

namespace Viewer.VR;

/// <summary>
/// The side-by-side stereo view of the simulated headset (<c>--vr-stereo</c>): the head camera draws the left
/// half and a second camera, one interpupillary distance to its right, the right half.
/// </summary>
public static class VrStereoView
{
    public static bool enabled;

    public static Camera? Attach(Camera head, float interpupillary_distance)
    {
        head.rect = new Rect(0, 0, 0.5f, 1);
        var go = new SceneObject("right_eye");
        go.transform.SetParent(head.transform, false);
        go.transform.localPosition = new Vector3(interpupillary_distance, 0, 0);
        var eye = go.AddComponent<Camera>();
        eye.rect = new Rect(0.5f, 0, 0.5f, 1);
        eye.clearFlags = head.clearFlags;
        eye.backgroundColor = head.backgroundColor;
        eye.cullingMask = head.cullingMask;
        eye.fieldOfView = head.fieldOfView;
        eye.nearClipPlane = head.nearClipPlane;
        eye.farClipPlane = head.farClipPlane;
        eye.depth = head.depth + 0.5f;
        return eye;
    }
}
