using Engine;

namespace Viewer.Screens;

/// <summary>Main screen of the VR viewer.</summary>
public class ViewerVRUI : Component
{
    public ConsumedEvent? consumed_event;
    public ViewerActionListenerData? viewer_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;

    // The tools step after the input dispatcher has read the frame.
    protected override void Update() => view_area_event_handler_manager?.Update();
}
