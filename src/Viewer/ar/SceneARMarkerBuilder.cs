using Engine;

namespace Viewer.AR;

/// <summary>Builds the marker that shows where the model will be placed.</summary>
public static class SceneARMarkerBuilder
{
    public static SceneObject MakeObject()
    {
        var marker = new SceneObject("ar_marker");
        marker.SetActive(false);
        return marker;
    }
}
