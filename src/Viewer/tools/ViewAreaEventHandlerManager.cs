namespace Viewer.Tools;

/// <summary>
/// Owner of the tools: keeps them in registration order, starts one by stopping or suspending the others, and
/// ticks them once per frame (the main screen calls <see cref="Update"/> after the input dispatcher's step).
/// </summary>
public class ViewAreaEventHandlerManager
{
    public readonly List<IViewAreaEventHandler> view_area_event_handlers = new();
    private readonly List<IViewAreaEventHandler> _tick = new();
    private readonly HashSet<IViewAreaEventHandler> _ticked = new(ReferenceEqualityComparer.Instance);

    /// <summary>Appends the tool; a tool registered twice appears twice (but is still ticked once per frame).</summary>
    public void RegisterActionListener(IViewAreaEventHandler action_listener) => view_area_event_handlers.Add(action_listener);

    public void StartActionListener(IViewAreaEventHandler action_listener)
    {
        // A tool stopped here may resume the tools it had suspended through its stop notification, and they
        // may come later or earlier in the list: repeat until the new tool is the only one left running.
        for (int round = 0; round <= view_area_event_handlers.Count; round++)
        {
            bool any = false;
            foreach (var t in view_area_event_handlers.ToArray())
            {
                if (!t.IsRunningAction() || (round > 0 && t == action_listener)) continue;
                any = true;
                if (!action_listener.suspendsOthers)
                {
                    t.StopAction();
                    action_listener.ImportSuspendedActionListeners(t);
                }
                else
                {
                    t.StopOrSuspendAction();
                    if (!t.IsStoppedAction())
                    {
                        if (t != action_listener && !action_listener.suspended_action_listeners.Contains(t))
                            action_listener.suspended_action_listeners.Add(t);
                    }
                    else action_listener.ImportSuspendedActionListeners(t);
                }
            }
            if (!any) break;
        }
        action_listener.StartAction();
    }

    public void StopActionListener(IViewAreaEventHandler action_listener)
    {
        if (!action_listener.IsStoppedAction()) action_listener.StopAction();
        foreach (var t in action_listener.suspended_action_listeners.ToArray())
            if (t.IsSuspendedAction()) t.AwakeFromSuspensionAction();
        action_listener.EndStopAction();
    }

    /// <summary>The running tool, if any (at most one runs after a start).</summary>
    public IViewAreaEventHandler? RunningActionListener
    {
        get
        {
            foreach (var t in view_area_event_handlers) if (t.IsRunningAction()) return t;
            return null;
        }
    }

    /// <summary>The tool with the given name, if registered.</summary>
    public IViewAreaEventHandler? Find(string handler_name)
    {
        foreach (var t in view_area_event_handlers) if (t.handler_name == handler_name) return t;
        return null;
    }

    /// <summary>One per-frame step for every registered tool, in registration order.</summary>
    public void Update()
    {
        _tick.Clear();
        _ticked.Clear();
        foreach (var t in view_area_event_handlers) if (_ticked.Add(t)) _tick.Add(t);
        foreach (var t in _tick)
        {
            try { t.Update(); }
            catch (Exception e) { Engine.Log.Exception(e, "step of " + t.handler_name); }
        }
    }
}
