/*
 * Packs what the 3D view needs from one input sample into an immutable value: the kind of event,
 * the default camera action, the pointer, the wheel and three modifier keys. The constructor
 * stores its arguments unchecked, so the code that builds an event must keep them consistent. A
 * receiver that wants another action asks WithAction for a changed copy.
 */
using Engine;

namespace Viewer.Interaction;

public enum ViewAreaEventType
{
    /// <summary>
    /// Zero, so a default ViewAreaEvent is a null event with action NONE and no camera.
    /// </summary>
    NULL_EVENT = 0,
    MOUSE_MOVED = 1,
    LEFT_MOUSE_DOWN = 2,
    LEFT_MOUSE_DOWN_DOUBLE_CLICK = 3,
    CENTER_MOUSE_DOWN = 4,
    RIGHT_MOUSE_DOWN = 5,
    WHEEL_MOUSE_SCROLLED = 6,
    TOUCH_EVENT_NONE = 7,
    BEGIN_TOUCH_EVENT = 8,
    TOUCH_EVENT_1_POINT_MOVED = 9,
    TOUCH_EVENT_1_POINT_ENDED = 10,
    TOUCH_EVENT_2_POINT_MOVED = 11,
    TOUCH_EVENT_2_POINT_ENDED = 12,
    FORWARD_KEY_PRESSED = 13,
    BACKWARD_KEY_PRESSED = 14,
    LEFTWARD_KEY_PRESSED = 15,
    RIGHTWARD_KEY_PRESSED = 16,
    UPWARD_KEY_PRESSED = 17,
    DOWNWARD_KEY_PRESSED = 18,
    TILT_KEY_PRESSED = 19,
}

public enum DefaultEventActionType { NONE = 0, PAN = 1, ORBIT = 2, ZOOM = 3 }

/// <summary>One frame's input for the 3D view (a value, copied, never shared).</summary>
public readonly struct ViewAreaEvent
{
    public readonly ViewAreaEventType view_area_event_type;
    public readonly DefaultEventActionType default_action_type;
    /// <summary>Pixels, origin bottom-left (what the camera's screen-point-to-ray takes); z is 0.</summary>
    public readonly Vector3 mouse_position;
    public readonly float mouseScrollDelta_y;
    /// <summary>
    /// May be null, so check it before use.
    /// </summary>
    public readonly Camera? source_camera;
    public readonly bool control_key_is_pressed;
    public readonly bool alt_key_is_pressed;
    public readonly bool shift_key_is_pressed;

    public ViewAreaEvent(ViewAreaEventType view_area_event_type, DefaultEventActionType default_action_type, Vector3 mouse_position,
        float mouseScrollDelta_y, Camera? source_camera, bool control_key_is_pressed, bool alt_key_is_pressed, bool shift_key_is_pressed)
    {
        this.view_area_event_type = view_area_event_type;
        this.default_action_type = default_action_type;
        this.mouse_position = mouse_position;
        this.mouseScrollDelta_y = mouseScrollDelta_y;
        this.source_camera = source_camera;
        this.control_key_is_pressed = control_key_is_pressed;
        this.alt_key_is_pressed = alt_key_is_pressed;
        this.shift_key_is_pressed = shift_key_is_pressed;
    }

    /// <summary>
    /// Strictly positive: a delta of 0 or -1 gives false, so false alone does not mean the wheel
    /// turned back.
    /// </summary>
    public bool ZoomIn => mouseScrollDelta_y > 0;

    /// <summary>
    /// Goes through the full constructor because the fields are readonly; a field added to the
    /// struct must be passed on here too.
    /// </summary>
    public ViewAreaEvent WithAction(DefaultEventActionType action) =>
        new(view_area_event_type, action, mouse_position, mouseScrollDelta_y, source_camera, control_key_is_pressed, alt_key_is_pressed, shift_key_is_pressed);
}
