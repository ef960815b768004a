/*
 * Supplies the lifecycle and per-frame input step shared by the view-area tools, plus extra
 * properties on ViewerActionListenerData. A tool does nothing until StartAction; from then on
 * Update leads to ProcessFrame, which takes the current event, routes it to the click delegates,
 * then to the draw delegate, and finally settles consumption and any requested stop. Subclasses
 * plug in by assigning those delegates and overriding StartAction or StopAction, calling the base
 * versions to keep status and enabled in step.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Viewer;

// Minimal base of the view-area tools, replaced by the tool framework when it is merged.
public abstract class IViewAreaEventHandler : Component
{
    public enum IViewAreaEventHandlerStatus { STOPPED = 0, RUNNING = 1, SUSPENDED = 2 }
    public delegate void OnMouseButtonClicked(ViewAreaEvent area_event);
    public delegate void OnDrawActionListener(ViewAreaEvent input_event);
    public delegate void OnNotifyStop();

    public ViewerActionListenerData? viewer_action_listener_data;
    public ConsumedEvent? consumed_event;
    public IViewAreaEventHandlerStatus status = IViewAreaEventHandlerStatus.STOPPED;
    public readonly string handler_name;
    public readonly bool allowsSupending, suspendsOthers;
    /// <summary>
    /// Lets a callback end the tool without stopping it mid-event: ProcessFrame acts on it as its
    /// last step, and ResetAction clears it.
    /// </summary>
    public bool StopRequested;
    public OnNotifyStop? onNotifyStop;
    public OnMouseButtonClicked? OnLeftMouseButtonClickedDelegate, OnLeftMouseButtonDoubleClickedDelegate;
    public OnDrawActionListener? OnDrawActionListenerDelegate;
    public bool automatically_manage_event_consumption = true;
    public ViewAreaEvent? last_input_event;
    public readonly List<IViewAreaEventHandler> suspended_action_listeners = new();

    protected IViewAreaEventHandler(string handler_name, bool allowsSupending, bool suspendsOthers)
    {
        this.handler_name = handler_name; this.allowsSupending = allowsSupending; this.suspendsOthers = suspendsOthers;
    }

    public ViewerActionListenerData? ViewerActionListenerData { set => viewer_action_listener_data = value; }
    public ConsumedEvent? ConsumedEvent { set => consumed_event = value; }

    public virtual void StartAction() { status = IViewAreaEventHandlerStatus.RUNNING; enabled = true; ResetAction(); }
    /// <summary>
    /// The notification comes last, so its receivers already see a stopped, reset tool and can
    /// start or resume others.
    /// </summary>
    public virtual void StopAction() { status = IViewAreaEventHandlerStatus.STOPPED; enabled = false; ResetAction(); onNotifyStop?.Invoke(); }
    public void ResetAction() { StopRequested = false; last_input_event = null; }
    public bool IsRunningAction() => status == IViewAreaEventHandlerStatus.RUNNING && enabled;
    public bool IsStoppedAction() => status == IViewAreaEventHandlerStatus.STOPPED;

    protected override void Update() => ProcessFrame();

    public void ProcessFrame()
    {
        if (!IsRunningAction() || !Viewer.ConsumedEvent.CanProcessCurrentEvent(out var ce) || ce == null) return;
        var e = ce.ViewerInputEvent;
        // Only handled events are remembered, so a button held still does not click again on each
        // frame. The limit is a squared distance, about 0.00001 units: after a click at (100, 50),
        // an event at (100, 50) is dropped and one at (101, 50) goes through.
        if (last_input_event is { } last && Vector3.DistanceSquared(last.mouse_position, e.mouse_position) < 9.99999944e-11f) return;
        bool handled = false;
        if (e.view_area_event_type == ViewAreaEventType.RIGHT_MOUSE_DOWN) { StopAction(); handled = true; }
        else if (e.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN_DOUBLE_CLICK && !e.shift_key_is_pressed && OnLeftMouseButtonDoubleClickedDelegate != null)
        { OnLeftMouseButtonDoubleClickedDelegate(e); handled = true; }
        else if (e.view_area_event_type == ViewAreaEventType.LEFT_MOUSE_DOWN && !e.shift_key_is_pressed && OnLeftMouseButtonClickedDelegate != null)
        { OnLeftMouseButtonClickedDelegate(e); handled = true; }
        if (handled) last_input_event = e;
        // Status is tested again because the right-click branch or a click delegate may just have
        // stopped the tool.
        if (status == IViewAreaEventHandlerStatus.RUNNING) OnDrawActionListenerDelegate?.Invoke(e);
        // Writes false as well as true, so a tool that sets Consumed in its draw delegate must
        // turn this flag off.
        if (automatically_manage_event_consumption) ce.Consumed = handled;
        if (StopRequested) StopAction();
    }
}

public static class ViewerActionListenerDataStandIn
{
    private sealed class Extra { public ViewerPanel? area; }
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its ViewerActionListenerData alive.
    /// </summary>
    private static readonly ConditionalWeakTable<ViewerActionListenerData, Extra> extras = new();

    extension(ViewerActionListenerData d)
    {
        public ViewerPanel? action_listener_gizmos_area
        {
            get => extras.GetOrCreateValue(d).area;
            set => extras.GetOrCreateValue(d).area = value;
        }
        public CameraController? CameraController => d.main_camera.GetComponent<CameraController>();
        public void BlockMainCamera() { }
        public void ForceUnblockMainCamera() { }
    }
}
