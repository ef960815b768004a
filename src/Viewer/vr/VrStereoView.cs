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
        var eye = RightHalfTwin(head, go);
        head.sceneObject.AddComponent<StereoOverlaySplit>().right_eye = go.transform;
        return eye;
    }

    /// <summary>A camera on <paramref name="go"/> that draws what <paramref name="source"/> draws, in the right half, just after it.</summary>
    public static Camera RightHalfTwin(Camera source, SceneObject go)
    {
        var c = go.AddComponent<Camera>();
        c.rect = new Rect(0.5f, 0, 0.5f, 1);
        c.clearFlags = source.clearFlags;
        c.backgroundColor = source.backgroundColor;
        c.cullingMask = source.cullingMask;
        c.fieldOfView = source.fieldOfView;
        c.nearClipPlane = source.nearClipPlane;
        c.farClipPlane = source.farClipPlane;
        c.depth = source.depth + 0.5f;
        return c;
    }
}

/// <summary>Splits the cameras drawn over the head's view (the panels' camera, made later at start-up) into both halves.</summary>
public sealed class StereoOverlaySplit : Component
{
    public Transform? right_eye;

    protected override void LateUpdate()
    {
        if (right_eye == null) return;
        foreach (var overlay in sceneObject.GetComponentsInChildren<Camera>())
        {
            if (overlay.sceneObject == sceneObject || overlay.transform.parent != transform || overlay.rect.width != 1) continue;
            overlay.rect = new Rect(0, 0, 0.5f, 1);
            var twin = new SceneObject(overlay.sceneObject.name + "_right") { layer = overlay.sceneObject.layer };
            twin.transform.SetParent(right_eye, false);
            VrStereoView.RightHalfTwin(overlay, twin);
        }
    }
}
