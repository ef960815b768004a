/*
 * Switches between tools by stopping the other registered ones that are running before it starts
 * the requested one.
 */
namespace Viewer;

/// <summary>Owner of the active tool.</summary>
public class ViewAreaEventHandlerManager
{
    public readonly List<IViewAreaEventHandler> view_area_event_handlers = new();

    public void RegisterActionListener(IViewAreaEventHandler action_listener) => view_area_event_handlers.Add(action_listener);

    public void StartActionListener(IViewAreaEventHandler action_listener)
    {
        // Loops over a copy, so a StopAction that registers a tool cannot break the enumeration.
        foreach (var t in view_area_event_handlers.ToArray())
            if (t != action_listener && t.IsRunningAction()) t.StopAction();
        action_listener.StartAction();
    }

    public void StopActionListener(IViewAreaEventHandler action_listener)
    {
        if (!action_listener.IsStoppedAction()) action_listener.StopAction();
    }
}
