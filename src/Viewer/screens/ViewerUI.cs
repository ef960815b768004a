using Engine;

namespace Viewer;

/// <summary>Main screen of the screen and AR viewers.</summary>
public class ViewerUI : Component
{
    public CameraController? camera_controller;
    public ConsumedEvent? consumed_event;
    public ViewerActionListenerData? viewer_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
}
