
namespace Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Key codes of the keys the viewer reads (same numbering as the window layer's key codes).</summary>
public enum KeyCode
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

/// <summary>One mouse-button transition, in the order it happened.</summary>
public readonly record struct PointerButtonEvent(MouseButton button, bool down, Vector2 position);

/// <summary>
/// The input of one frame. Screen positions are pixels with the origin at the bottom-left.
/// Button transitions are kept as an ordered queue so a press and release inside one frame still make a click.
/// </summary>
public sealed class InputSnapshot
{
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    /// <summary>Wheel movement of the frame; positive y scrolls up (away from the user).</summary>
    public Vector2 scrollDelta;
    public readonly bool[] buttonsHeld = new bool[3];
    public readonly List<PointerButtonEvent> buttonEvents = new();
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysUp = new();
    /// <summary>Keys pressed this frame, including the auto-repeat of a held key (text editing).</summary>
    public readonly List<KeyCode> keysRepeated = new();
    /// <summary>Characters typed this frame, as Unicode code points.</summary>
    public readonly List<int> chars = new();
    public bool hasPointer = true;

    public bool GetMouseButton(MouseButton b) => buttonsHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) { foreach (var e in buttonEvents) if (e.button == b && e.down) return true; return false; }
    public bool GetMouseButtonUp(MouseButton b) { foreach (var e in buttonEvents) if (e.button == b && !e.down) return true; return false; }
    public bool GetKey(KeyCode k) => keysHeld.Contains(k);
    public bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    public bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftSuper) || GetKey(KeyCode.RightSuper);
    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public bool Alt => GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt);

    /// <summary>Marks a key press as handled so later readers of this frame do not act on it again.</summary>
    public bool ConsumeKeyDown(KeyCode k)
    {
        bool had = keysDown.Remove(k);
        keysRepeated.RemoveAll(x => x == k);
        return had;
    }

    public void Clear()
    {
        mouseDelta = scrollDelta = Vector2.Zero;
        buttonEvents.Clear(); keysHeld.Clear(); keysDown.Clear(); keysUp.Clear(); keysRepeated.Clear(); chars.Clear();
    }
}

/// <summary>Supplies the next frame's input.</summary>
public interface IInputSource
{
    void Fill(InputSnapshot snapshot);
}

/// <summary>A window's own input, made by its backend (<see cref="IPlatformBackend.CreateInputSource"/>); replaced when the backend changes.</summary>
public interface IBackendInputSource : IInputSource { }

/// <summary>Per-frame input: the snapshot is refreshed once at the start of every frame.</summary>
public static class Input
{
    private static InputSnapshot _current = new();
    private static IInputSource? _source;
    private static IPlatformBackend? _hookedBackend;

    public static InputSnapshot Current => _current;
    /// <summary>Where input comes from; a window backend gets the window's input unless a test sets its own.</summary>
    public static IInputSource? Source { get => _source; set { _source = value; } }

    public static Vector2 mousePosition => _current.mousePosition;
    public static Vector2 mouseScrollDelta => _current.scrollDelta;
    public static bool GetKey(KeyCode k) => _current.GetKey(k);

    /// <summary>Hooks the snapshot refresh into the frame loop (idempotent).</summary>
    public static void EnsureInstalled()
    {
        Application.FrameStarted -= Poll;
        Application.FrameStarted += Poll;
    }

    /// <summary>Takes the next frame's input from the source.</summary>
    public static void Poll()
    {
        var backend = Application.Backend;
        if (_source == null || (_source is IBackendInputSource && _hookedBackend != backend))
        {
            _hookedBackend = backend;
            if (_source == null || _source is IBackendInputSource) _source = backend.CreateInputSource();
        }
        _current.Clear();
        _source?.Fill(_current);
    }

    /// <summary>Back to no input (tests).</summary>
    public static void Reset() { _current = new InputSnapshot(); _source = null; _hookedBackend = null; }
}

/// <summary>Input written by code: tests and scripted runs queue presses, moves, wheel turns and typing.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Action<InputSnapshot>> _pending = new();
    private Vector2 _position;
    private readonly bool[] _held = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();

    public ScriptedInputSource MoveTo(float x, float y) { var p = new Vector2(x, y); _pending.Add(s => { s.mouseDelta += p - _position; _position = p; }); return this; }
    public ScriptedInputSource Press(MouseButton b = MouseButton.Left) { _pending.Add(s => { _held[(int)b] = true; s.buttonEvents.Add(new(b, true, _position)); }); return this; }
    public ScriptedInputSource Release(MouseButton b = MouseButton.Left) { _pending.Add(s => { _held[(int)b] = false; s.buttonEvents.Add(new(b, false, _position)); }); return this; }
    public ScriptedInputSource Click(MouseButton b = MouseButton.Left) => Press(b).Release(b);
    public ScriptedInputSource Scroll(float dy) { _pending.Add(s => s.scrollDelta.Y += dy); return this; }
    public ScriptedInputSource KeyDown(KeyCode k) { _pending.Add(s => { _keys.Add(k); s.keysDown.Add(k); s.keysRepeated.Add(k); }); return this; }
    public ScriptedInputSource KeyUp(KeyCode k) { _pending.Add(s => { _keys.Remove(k); s.keysUp.Add(k); }); return this; }
    public ScriptedInputSource Tap(KeyCode k) => KeyDown(k).KeyUp(k);
    public ScriptedInputSource Type(string text) { _pending.Add(s => { foreach (var r in text.EnumerateRunes()) s.chars.Add(r.Value); }); return this; }

    public void Fill(InputSnapshot s)
    {
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var a in now) a(s);
        s.mousePosition = _position;
        for (int i = 0; i < 3; i++) s.buttonsHeld[i] = _held[i];
        foreach (var k in _keys) s.keysHeld.Add(k);
    }
}
