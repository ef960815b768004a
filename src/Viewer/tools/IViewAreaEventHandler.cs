using Engine;

namespace Viewer.Tools;

/// <summary>
/// Base of the interactive tools. A tool is a plain object ticked once per frame by the tool manager, after
/// the input dispatcher has read the frame; while it runs it turns presses into clicks, hands clicks and every
/// frame's event to the delegates the concrete tool installed, and marks what it handled as consumed so that
/// the camera controller leaves it alone.
/// </summary>
public class IViewAreaEventHandler
{
    public enum IViewAreaEventHandlerStatus { STOPPED = 0, RUNNING = 1, SUSPENDED = 2 }

    public delegate void OnMouseButtonClicked(ViewAreaEvent area_event);
    public delegate void OnDrawActionListener(ViewAreaEvent input_event);
    public delegate void OnNotifyStop();

    /// <summary>A press and its release closer than this (pixels, either axis) is a click; farther is a drag.</summary>
    public const float kClickSlopPx = 4f;

    public ViewerActionListenerData? viewer_action_listener_data;
    public ConsumedEvent? consumed_event;
    public IViewAreaEventHandlerStatus status = IViewAreaEventHandlerStatus.STOPPED;
    public readonly string handler_name;
    public readonly bool allowsSupending;
    public readonly bool suspendsOthers;
    public bool StopRequested;
    public OnNotifyStop? onNotifyStop;
    public OnMouseButtonClicked? OnLeftMouseButtonClickedDelegate;
    public OnMouseButtonClicked? OnLeftMouseButtonDoubleClickedDelegate;
    public OnDrawActionListener? OnDrawActionListenerDelegate;
    public bool automatically_manage_event_consumption = true;
    public ViewAreaEvent? last_input_event;
    public readonly List<IViewAreaEventHandler> suspended_action_listeners = new();
    /// <summary>The enabled state of the tool (what a component's enabled flag would be): off while stopped or suspended.</summary>
    public bool enabled;

    // The primary press waiting for its release, and whether it has become a drag.
    private ViewAreaEvent? pending_press;
    private bool press_is_drag;
    private bool previous_was_double_click;

    public IViewAreaEventHandler(string handler_name, bool allowsSupending, bool suspendsOthers)
    {
        this.handler_name = handler_name;
        this.allowsSupending = allowsSupending;
        this.suspendsOthers = suspendsOthers;
    }

    public ViewerActionListenerData? ViewerActionListenerData { set => viewer_action_listener_data = value; get => viewer_action_listener_data; }
    public ConsumedEvent? ConsumedEvent { set => consumed_event = value; get => consumed_event; }
    public bool SuspendsOthers => suspendsOthers;
    public override string ToString() => handler_name;

    public virtual void StartAction()
    {
        status = IViewAreaEventHandlerStatus.RUNNING;
        enabled = true;
        ResetAction();
    }

    public virtual void StopOrSuspendAction()
    {
        if (allowsSupending) status = IViewAreaEventHandlerStatus.SUSPENDED;
        else StopAction();
        enabled = false;
        ResetAction();
    }

    public virtual void StopAction()
    {
        status = IViewAreaEventHandlerStatus.STOPPED;
        enabled = false;
        ResetAction();
        // A tool made outside a toolbar option has no listener: nothing to tell.
        onNotifyStop?.Invoke();
    }

    /// <summary>Clears the stop request and the input history, so the first event after any change is never taken for a repeat.</summary>
    public void ResetAction()
    {
        StopRequested = false;
        last_input_event = null;
        pending_press = null;
        press_is_drag = false;
        previous_was_double_click = false;
    }

    public void EndStopAction() => suspended_action_listeners.Clear();

    public void AwakeFromSuspensionAction()
    {
        status = IViewAreaEventHandlerStatus.RUNNING;
        enabled = true;
        ResetAction();
    }

    public bool IsRunningAction() => status == IViewAreaEventHandlerStatus.RUNNING && enabled;
    public bool IsStoppedAction() => status == IViewAreaEventHandlerStatus.STOPPED;
    public bool IsSuspendedAction() => status == IViewAreaEventHandlerStatus.SUSPENDED;
    public virtual bool CanRunConcurrentlyAction(IViewAreaEventHandler other_area_handler) => false;
    public virtual bool CanStartAction() => true;
    public virtual bool CanStopAction() => true;

    public void ImportSuspendedActionListeners(IViewAreaEventHandler view_area_action_listener)
    {
        if (view_area_action_listener == this) return;
        foreach (var t in view_area_action_listener.suspended_action_listeners)
            if (t.IsSuspendedAction() && !suspended_action_listeners.Contains(t)) suspended_action_listeners.Add(t);
        view_area_action_listener.suspended_action_listeners.Clear();
    }

    /// <summary>The per-frame step; the tool manager calls it once per frame after the input dispatcher's step.</summary>
    public void Update()
    {
        if (status != IViewAreaEventHandlerStatus.RUNNING || !enabled) return;
        if (!ConsumedEvent.CanProcessCurrentEvent(out var ce) || ce == null)
        {
            // The pointer went over the UI or a dialog took the view: a press begun before is no click.
            pending_press = null;
            press_is_drag = false;
            previous_was_double_click = false;
            if (status == IViewAreaEventHandlerStatus.RUNNING) OnViewAreaUnavailable();
            return;
        }
        var e = ce.ViewerInputEvent;
        bool handled = false;
        bool double_click = e.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN_DOUBLE_CLICK;
        switch (e.view_area_event_type)
        {
            case ViewAreaEventType.RIGHT_MOUSE_DOWN:
                pending_press = null;
                StopAction();
                last_input_event = e;
                handled = true;
                break;
            case ViewAreaEventType.LEFT_MOUSE_DOWN_DOUBLE_CLICK:
                // A held double tap reports itself every frame: it selects once, on its first frame.
                if (!previous_was_double_click && !e.shift_key_is_pressed && OnLeftMouseButtonDoubleClickedDelegate != null)
                {
                    OnLeftMouseButtonDoubleClickedDelegate(e);
                    last_input_event = e;
                    handled = true;
                }
                break;
            case ViewAreaEventType.LEFT_MOUSE_DOWN:
                // A held button reports itself every frame. The click is decided at the release, so that a
                // drag (which the camera may use) never acts on the objects it passes over.
                if (e.shift_key_is_pressed) { pending_press = null; press_is_drag = true; }
                else if (pending_press == null && !press_is_drag) pending_press = e;
                else if (pending_press.HasValue && !WithinClickSlop(pending_press.Value, e)) { pending_press = null; press_is_drag = true; }
                break;
            default:
                if (pending_press.HasValue && WithinClickSlop(pending_press.Value, e) && OnLeftMouseButtonClickedDelegate != null)
                {
                    var press = pending_press.Value;
                    pending_press = null;
                    OnLeftMouseButtonClickedDelegate(press);
                    last_input_event = press;
                    handled = true;
                }
                pending_press = null;
                press_is_drag = false;
                break;
        }
        previous_was_double_click = double_click;
        if (status == IViewAreaEventHandlerStatus.RUNNING && OnDrawActionListenerDelegate != null) OnDrawActionListenerDelegate(e);
        if (automatically_manage_event_consumption) ce.Consumed = handled;
        if (StopRequested) StopAction();
    }

    /// <summary>A running tool's frame in which the view is not its to handle (pointer over the UI, a dialog blocks the view).</summary>
    protected virtual void OnViewAreaUnavailable() { }

    private static bool WithinClickSlop(in ViewAreaEvent press, in ViewAreaEvent now) =>
        MathF.Abs(press.mouse_position.X - now.mouse_position.X) <= kClickSlopPx
        && MathF.Abs(press.mouse_position.Y - now.mouse_position.Y) <= kClickSlopPx;
}
