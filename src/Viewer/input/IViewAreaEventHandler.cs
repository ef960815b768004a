/*
 * Keeps the run state shared by the interactive tools. StartAction and StopAction change status
 * and the component's enabled flag together, and the three queries below read that state.
 */
using Engine;

namespace Viewer;

/// <summary>Base of the interactive tools: a component that is disabled while the tool is stopped.</summary>
public abstract class IViewAreaEventHandler : Component
{
    public enum IViewAreaEventHandlerStatus { STOPPED = 0, RUNNING = 1, SUSPENDED = 2 }
    public delegate void OnNotifyStop();

    public ViewerActionListenerData? viewer_action_listener_data;
    public ConsumedEvent? consumed_event;
    public IViewAreaEventHandlerStatus status = IViewAreaEventHandlerStatus.STOPPED;
    public OnNotifyStop? onNotifyStop;

    public ViewerActionListenerData? ViewerActionListenerData { set => viewer_action_listener_data = value; }
    public ConsumedEvent? ConsumedEvent { set => consumed_event = value; }

    public virtual void StartAction() { status = IViewAreaEventHandlerStatus.RUNNING; enabled = true; }

    /// <summary>
    /// The state is changed before the notification, so an onNotifyStop handler already sees the
    /// tool as stopped. The handler also runs when the tool was stopped before the call.
    /// </summary>
    public virtual void StopAction()
    {
        status = IViewAreaEventHandlerStatus.STOPPED;
        enabled = false;
        onNotifyStop?.Invoke();
    }

    /// <summary>
    /// Both must hold: a component disabled from elsewhere is not running even while status says
    /// RUNNING.
    /// </summary>
    public bool IsRunningAction() => status == IViewAreaEventHandlerStatus.RUNNING && enabled;
    public bool IsStoppedAction() => status == IViewAreaEventHandlerStatus.STOPPED;
    public bool IsSuspendedAction() => status == IViewAreaEventHandlerStatus.SUSPENDED;
}
