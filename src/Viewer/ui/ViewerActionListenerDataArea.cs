namespace Viewer.UI;

/// <summary>The shared context's tool-controls area, typed here because the UI toolkit is a layer above the context.</summary>
public static class ViewerActionListenerDataArea
{
    extension(ViewerActionListenerData data)
    {
        /// <summary>The transparent panel at the bottom centre of the main screen where tools put their controls.</summary>
        public ViewerPanel? action_listener_gizmos_area
        {
            get => data.action_listener_gizmos_area_element as ViewerPanel;
            set => data.action_listener_gizmos_area_element = value;
        }
    }
}
