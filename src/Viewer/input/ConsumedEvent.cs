using Engine;

namespace Viewer;

/// <summary>Once per frame turns the raw input into one view-area event for the active tool and the camera.</summary>
public class ConsumedEvent : Component
{
    public static bool kVerbose;
    public ViewerActionListenerData? listener_data;
    public void SetViewerActionListenerData(ViewerActionListenerData data) => listener_data = data;
}
