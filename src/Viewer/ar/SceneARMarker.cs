using Engine;

namespace Viewer.AR;

/// <summary>Keeps the placement marker the same height on screen whatever its distance from the camera.</summary>
public sealed class SceneARMarker : Component
{
    public float size_in_pixels;

    protected override void OnEnable() => size_in_pixels = 256;

    protected override void Update() => UpdateScale();

    public void UpdateScale()
    {
        // Without a main camera there is nothing to size against this frame.
        var cam = SceneObject.Find("MainCamera")?.GetComponent<Camera>();
        if (cam == null || cam.IsDestroyed) return;
        float screen_h = Application.ScreenHeight;
        if (!(screen_h > 0)) return;
        float half = size_in_pixels * screen_h / GlobalEnvironment.ScreenHeigth / screen_h * 0.5f;
        float d = (cam.transform.position - transform.position).Length();
        var a = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f - half, d));
        var b = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f + half, d));
        float size = (a - b).Length();
        if (float.IsFinite(size) && size > 0) transform.localScale = new Vector3(size);
    }
}

/// <summary>Builds the placement marker.</summary>
public static class SceneARMarkerBuilder
{
    public static SceneObject MakeObject()
    {
        var marker = MeshUtilities.BuildARMarkerObject().go!;
        marker.AddComponent<SceneARMarker>();
        marker.SetActive(false);
        return marker;
    }
}
