using Engine;

namespace Viewer.Interaction;

public enum InputKey
{
    W, S, A, D, Q, E, Z, UpArrow, DownArrow, LeftArrow, RightArrow, PageUp, PageDown,
    LeftControl, RightControl, LeftAlt, RightAlt, LeftShift, RightShift, Escape,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger: id, position in pixels (bottom-left origin), phase and tap count.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, int tapCount);

/// <summary>The raw input the 3D view reads; the window supplies one, tests and simulated devices another.</summary>
public interface IViewerInputSource
{
    Vector2 MousePosition { get; }
    Vector2 MouseScrollDelta { get; }
    bool GetKey(InputKey key);
    /// <summary>"Fire1" primary, "Fire2" secondary, "Fire3" middle: held state.</summary>
    bool GetButton(string button);
    int TouchCount { get; }
    Touch GetTouch(int index);
    /// <summary>The UI's own test: is the mouse (or the given point) over a UI element.</summary>
    bool IsPointerOverUI();
    bool IsPointOverUI(Vector2 point);
}

/// <summary>Input fed by code: tests and simulated devices.</summary>
public sealed class SimulatedInput : IViewerInputSource
{
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseScrollDelta { get; set; }
    public readonly HashSet<InputKey> Keys = new();
    public readonly HashSet<string> Buttons = new();
    public readonly List<Touch> Touches = new();
    public Func<Vector2, bool> OverUI { get; set; } = _ => false;

    public bool GetKey(InputKey key) => Keys.Contains(key);
    public bool GetButton(string button) => Buttons.Contains(button);
    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];
    public bool IsPointerOverUI() => OverUI(MousePosition);
    public bool IsPointOverUI(Vector2 point) => OverUI(point);
}

/// <summary>Between the view's input pipeline and the platform: the VR controller stands in for the mouse while the headset is on.</summary>
public static class InputUtils
{
    public static IViewerInputSource Source { get; set; } = new SimulatedInput();

    public static Vector2 MousePosition
    {
        get
        {
            if (GlobalEnvironment.IsVrExperienceEnabled)
            {
                var p = GlobalEnvironment.vr_scene_manager.GetCurrentPointerScreenPosition();
                return new Vector2(p.X, p.Y);
            }
            return Source.MousePosition;
        }
    }

    public static Vector2 MouseScrollDelta => Source.MouseScrollDelta;
    public static int TouchCount => Source.TouchCount;
    public static bool GetKey(InputKey key) => Source.GetKey(key);

    public static bool GetButton(string button)
    {
        if (GlobalEnvironment.IsVrExperienceEnabled && button == "Fire1") return GlobalEnvironment.vr_scene_manager.IsAnyTriggerPressed();
        return Source.GetButton(button);
    }

    public static Touch GetTouch(int index) => Source.GetTouch(index);

    public static Touch[] Touches
    {
        get
        {
            var t = new Touch[Source.TouchCount];
            for (int i = 0; i < t.Length; i++) t[i] = Source.GetTouch(i);
            return t;
        }
    }
}
