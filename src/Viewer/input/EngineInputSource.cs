/*
 * Answers the viewer's input questions by asking Engine.Input.Current at the moment of each call,
 * so no reading is stored between frames. Keys and button names pass through switches that
 * translate them to engine codes. Touch members report a desktop with no touches, and the pointer
 * tests go to EventSystem.
 */
using Engine;

namespace Viewer.Interaction;

/// <summary>The window's input for the 3D view: the engine's per-frame snapshot, and the UI event system's pointer-over-UI test.</summary>
public sealed class EngineInputSource : IViewerInputSource
{
    public Vector2 MousePosition => Engine.Input.Current.mousePosition;
    public Vector2 MouseScrollDelta => Engine.Input.Current.scrollDelta;

    /// <summary>
    /// A key without an arm is asked for as KeyCode.None, so a new InputKey member needs its own
    /// arm before its key is read.
    /// </summary>
    public bool GetKey(InputKey key) => Engine.Input.Current.GetKey(key switch
    {
        InputKey.W => KeyCode.W, InputKey.S => KeyCode.S, InputKey.A => KeyCode.A, InputKey.D => KeyCode.D,
        InputKey.Q => KeyCode.Q, InputKey.E => KeyCode.E, InputKey.Z => KeyCode.Z,
        InputKey.UpArrow => KeyCode.Up, InputKey.DownArrow => KeyCode.Down, InputKey.LeftArrow => KeyCode.Left, InputKey.RightArrow => KeyCode.Right,
        InputKey.PageUp => KeyCode.PageUp, InputKey.PageDown => KeyCode.PageDown,
        InputKey.LeftControl => KeyCode.LeftControl, InputKey.RightControl => KeyCode.RightControl,
        InputKey.LeftAlt => KeyCode.LeftAlt, InputKey.RightAlt => KeyCode.RightAlt,
        InputKey.LeftShift => KeyCode.LeftShift, InputKey.RightShift => KeyCode.RightShift,
        InputKey.Escape => KeyCode.Escape,
        _ => KeyCode.None,
    });

    /// <summary>
    /// Names match exactly and by case: "Fire1" reads the left button, while "fire1" gives false.
    /// </summary>
    public bool GetButton(string button) => button switch
    {
        "Fire1" => Engine.Input.Current.GetMouseButton(Engine.MouseButton.Left),
        "Fire2" => Engine.Input.Current.GetMouseButton(Engine.MouseButton.Right),
        "Fire3" => Engine.Input.Current.GetMouseButton(Engine.MouseButton.Middle),
        _ => false,
    };

    public int TouchCount => 0;
    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "no touches on the desktop");
    /// <summary>
    /// With no current event system the pointer counts as off the UI.
    /// </summary>
    public bool IsPointerOverUI() => EventSystem.current?.IsPointerOverGameObject() ?? false;
    public bool IsPointOverUI(Vector2 point) => EventSystem.IsPointerOverUI(point);
}
