using Engine;

namespace Viewer.VR;

public enum InputActionType { Button, Value, PassThrough }

/// <summary>One binding of an action: a control path, or a composite whose parts follow it.</summary>
public sealed class InputBinding
{
    public string path = "";
    public string groups = "";
    public string processors = "";
    public string interactions = "";
    /// <summary>Set on the head of a composite ("Vector3Fallback", "2DVector", ...).</summary>
    public string? composite;
    /// <summary>Set on a part of a composite ("first", "up", ...).</summary>
    public string? part;
}

/// <summary>A control scheme: a name and the devices it needs.</summary>
public sealed record InputControlScheme(string name, string binding_group, IReadOnlyList<(string device, bool optional)> devices);

/// <summary>Where the actions read their controls: a control path is answered with its value, or null when no device has it.</summary>
public interface IInputControlSource
{
    object? Read(string path);
}

/// <summary>
/// A named action fed from its bindings once per frame. A button is performed when pressed and cancelled when
/// released; a value action is performed whenever its value changes to something other than its default and
/// cancelled when it returns to the default (value actions thus report their state as soon as they are
/// enabled); a pass-through is performed on every change.
/// </summary>
public sealed class InputAction
{
    public readonly string name;
    public readonly InputActionType type;
    public readonly string expected_control_type;
    public readonly bool initial_state_check;
    public readonly List<InputBinding> bindings = new();
    public InputActionMap? actionMap { get; internal set; }
    public bool enabled { get; private set; }
    public event Action<InputAction>? performed, canceled;
    private object? value;
    private bool active;

    public InputAction(string name, InputActionType type, string expected_control_type = "", bool initial_state_check = false)
    {
        this.name = name;
        this.type = type;
        this.expected_control_type = expected_control_type;
        this.initial_state_check = initial_state_check;
    }

    public void Enable() => enabled = true;
    public void Disable()
    {
        if (enabled && active) { active = false; value = null; canceled?.Invoke(this); }
        enabled = false;
    }

    /// <summary>The current value; the type's default when no control answered.</summary>
    public T ReadValue<T>() where T : struct => value is T t ? t : default;
    public bool IsPressed() => value is bool b ? b : value is float f && f > 0.5f;

    internal void Update(IInputControlSource source)
    {
        if (!enabled) return;
        var v = Evaluate(source);
        bool nonDefault = v switch { null => false, bool b => b, float f => f != 0, int i => i != 0, Vector2 p => p != Vector2.Zero, Vector3 p => p != Vector3.Zero, _ => true };
        bool changed = !Equals(v, value);
        value = v;
        if (type == InputActionType.PassThrough)
        {
            if (changed) performed?.Invoke(this);
            return;
        }
        if (nonDefault && (changed || !active)) { active = true; performed?.Invoke(this); }
        else if (!nonDefault && active) { active = false; canceled?.Invoke(this); }
    }

    /// <summary>The value of the first binding a device answers (a composite of the first part that answers); a button is pressed when any binding is.</summary>
    private object? Evaluate(IInputControlSource source)
    {
        object? result = null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            object? v;
            if (b.composite != null)
            {
                v = null;
                int j = i + 1;
                for (; j < bindings.Count && bindings[j].part != null; j++)
                    if (v == null && bindings[j].path.Length > 0) v = source.Read(bindings[j].path);
                i = j - 1;
            }
            else v = b.path.Length > 0 ? source.Read(b.path) : null;
            if (v == null) continue;
            v = InputProcessors.Apply(b.processors, v);
            if (type == InputActionType.Button && v is bool pressed)
            {
                if (pressed) return true;
                result ??= false;
                continue;
            }
            // Of several controls the most actuated one drives a value (a still stick does not mask a moved one).
            if (result == null || Magnitude(v) > Magnitude(result)) result = v;
        }
        return result;
    }

    private static float Magnitude(object v) => v switch
    {
        bool b => b ? 1 : 0,
        float f => Math.Abs(f),
        int i => Math.Abs(i),
        Vector2 p => p.Length(),
        Vector3 p => p.Length(),
        _ => 1,
    };
}

/// <summary>A named group of actions, enabled and disabled together.</summary>
public sealed class InputActionMap
{
    public readonly string name;
    public readonly List<InputAction> actions = new();
    public InputActionAsset? asset { get; internal set; }
    public InputActionMap(string name) => this.name = name;

    public InputAction AddAction(InputAction a) { a.actionMap = this; actions.Add(a); return a; }
    public bool enabled => actions.Count > 0 && actions.TrueForAll(a => a.enabled);
    public void Enable() { foreach (var a in actions) a.Enable(); }
    public void Disable() { foreach (var a in actions) a.Disable(); }

    /// <summary>The action of that name; a missing name is an error when asked to throw.</summary>
    public InputAction? FindAction(string action_name, bool throwIfNotFound = false)
    {
        var a = actions.Find(x => x.name == action_name);
        if (a == null && throwIfNotFound) throw new ArgumentException($"No action '{action_name}' in map '{name}'", nameof(action_name));
        return a;
    }
}

/// <summary>A set of maps and control schemes, fed from one control source each frame.</summary>
public sealed class InputActionAsset : IDisposable
{
    public readonly string name;
    public readonly List<InputActionMap> actionMaps = new();
    public readonly List<InputControlScheme> controlSchemes = new();
    public bool disposed { get; private set; }
    public InputActionAsset(string name) => this.name = name;

    public InputActionMap AddMap(InputActionMap m) { m.asset = this; actionMaps.Add(m); return m; }

    public InputActionMap? FindActionMap(string map_name, bool throwIfNotFound = false)
    {
        var m = actionMaps.Find(x => x.name == map_name);
        if (m == null && throwIfNotFound) throw new ArgumentException($"No action map '{map_name}' in '{name}'", nameof(map_name));
        return m;
    }

    public int FindControlSchemeIndex(string scheme_name) => controlSchemes.FindIndex(s => s.name == scheme_name);
    public void Enable() { foreach (var m in actionMaps) m.Enable(); }
    public void Disable() { foreach (var m in actionMaps) m.Disable(); }

    /// <summary>Reads every enabled action, map by map, firing their events.</summary>
    public void Update(IInputControlSource source)
    {
        if (disposed) return;
        foreach (var m in actionMaps)
            foreach (var a in m.actions) a.Update(source);
    }

    public void Dispose()
    {
        if (disposed) return;
        Disable();
        actionMaps.Clear();
        disposed = true;
    }
}

/// <summary>The processors bindings name: "ScaleVector2(x=…,y=…)" and "StickDeadzone(min=…,max=…)".</summary>
public static class InputProcessors
{
    public const float kDeadzoneMin = 0.125f, kDeadzoneMax = 0.925f;

    public static object Apply(string processors, object value)
    {
        if (processors.Length == 0 || value is not Vector2 v) return value;
        foreach (var p in SplitTopLevel(processors))
        {
            int open = p.IndexOf('(', StringComparison.Ordinal);
            string name = open < 0 ? p : p[..open];
            var args = open < 0 ? new Dictionary<string, float>() : Args(p[(open + 1)..^1]);
            switch (name)
            {
                case "ScaleVector2":
                    v = new Vector2(v.X * args.GetValueOrDefault("x", 1), v.Y * args.GetValueOrDefault("y", 1));
                    break;
                case "StickDeadzone":
                    v = StickDeadzone(v, args.GetValueOrDefault("min", kDeadzoneMin), args.GetValueOrDefault("max", kDeadzoneMax));
                    break;
                default:
                    break;
            }
        }
        return v;
    }

    /// <summary>Zero inside the inner radius, full length at the outer; the direction is kept.</summary>
    public static Vector2 StickDeadzone(Vector2 v, float min, float max)
    {
        float m = v.Length();
        if (m < min || m <= 0) return Vector2.Zero;
        float scaled = (Math.Min(m, max) - min) / (max - min);
        return v / m * scaled;
    }

    private static IEnumerable<string> SplitTopLevel(string s)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '(') depth++;
            else if (s[i] == ')') depth--;
            else if (s[i] == ',' && depth == 0) { yield return s[start..i].Trim(); start = i + 1; }
        }
        if (start < s.Length) yield return s[start..].Trim();
    }

    private static Dictionary<string, float> Args(string s)
    {
        var d = new Dictionary<string, float>();
        foreach (var kv in s.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = kv.Split('=');
            if (parts.Length == 2 && float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f))
                d[parts[0].Trim()] = f;
        }
        return d;
    }
}

/// <summary>
/// The XR runtime's devices as control paths: "&lt;XRHMD&gt;/…" the headset, "&lt;XRController&gt;{LeftHand}/…" and
/// "{RightHand}" the generic controllers. Paths of layouts the runtime does not have answer nothing.
/// </summary>
public sealed class XrControlSource : IInputControlSource
{
    private readonly IXrRuntime runtime;
    public XrControlSource(IXrRuntime runtime) => this.runtime = runtime;

    public object? Read(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return null;
        string device = path[..slash], control = path[(slash + 1)..];
        if (device == "<XRHMD>")
        {
            var h = runtime.Head;
            return control switch
            {
                "centerEyePosition" => h.position,
                "centerEyeRotation" => h.rotation,
                "isTracked" => h.IsTracked,
                "trackingState" => (int)h.tracking_state,
                _ => null,
            };
        }
        XrHand hand;
        if (device == "<XRController>{LeftHand}") hand = XrHand.Left;
        else if (device == "<XRController>{RightHand}") hand = XrHand.Right;
        else return null;
        var c = runtime.Controller(hand);
        return control.ToLowerInvariant() switch
        {
            "deviceposition" => c.position,
            "devicerotation" => c.rotation,
            "istracked" => c.IsTracked,
            "trackingstate" => (int)c.tracking_state,
            "grippressed" => c.grip_pressed,
            "grip" => c.grip,
            "triggerpressed" => c.trigger_pressed,
            "trigger" => c.trigger,
            "primary2daxis" => c.primary_2d_axis,
            "secondary2daxis" => c.secondary_2d_axis,
            "menu" or "menubutton" => c.menu_pressed,
            "touchpadtouched" => c.touchpad_touched,
            "touchpadclicked" => c.touchpad_clicked,
            "touchpad" => c.touchpad,
            "*" => hand,
            _ => null,
        };
    }
}
