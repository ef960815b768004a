/*
 * Turns raw control readings into started, performed and canceled callbacks. FromJson builds an
 * asset of maps, actions and bindings; its actions must be enabled before Update, as disabled ones
 * are not sampled. Update works in two passes: each action first reads its bindings through
 * IInputControlSource and queues callbacks, and only then are the queues run. Within an action,
 * Read picks the binding with the largest value after InputProcessors has reshaped it, and Sample
 * compares that value with the stored one to decide what to raise.
 */
using System.Collections;
using System.Text.Json;
using Engine;

namespace Viewer.Interaction;

/// <summary>The controls of the devices an action set reads, by control path ("&lt;Mouse&gt;/leftButton").</summary>
public interface IInputControlSource
{
    /// <summary>The control's current value (buttons 0 or 1 in x, vectors in x and y); false when the device or control is absent.</summary>
    bool TryRead(string path, out Vector4 value);
}

/// <summary>
/// The type picks the branch in Sample. Button watches x cross the press point, Value treats zero
/// as rest and anything else as active, and PassThrough performs on any change, including a return
/// to zero.
/// </summary>
public enum InputActionType { Value, Button, PassThrough }
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>What a callback of an action is told: the action, its phase and the value that caused it.</summary>
public readonly struct InputActionCallbackContext
{
    public InputActionCallbackContext(InputAction action, InputActionPhase phase, Vector4 value) { this.action = action; this.phase = phase; this.value = value; }
    public readonly InputAction action;
    public readonly InputActionPhase phase;
    private readonly Vector4 value;
    public bool started => phase == InputActionPhase.Started;
    public bool performed => phase == InputActionPhase.Performed;
    public bool canceled => phase == InputActionPhase.Canceled;
    public float ReadValueAsFloat() => value.X;
    /// <summary>
    /// Tests the value stored when the callback was queued. For a press-and-release action this
    /// tells the two performed calls apart: true on the press, false on the release.
    /// </summary>
    public bool ReadValueAsButton() => value.X >= InputAction.kPressPoint;
    public Vector2 ReadValueAsVector2() => new(value.X, value.Y);
}

/// <summary>
/// A binding of an action: a control path, or a composite (its kind in the path) whose parts follow it: a
/// "2DVector" of parts named up/down/left/right, or a fallback ("Vector3Fallback", ...) whose first part that
/// answers gives the value.
/// </summary>
public sealed class InputBinding
{
    public string name = "";
    public string path = "";
    public string groups = "";
    public string interactions = "";
    /// <summary>Processors applied to the binding's value ("StickDeadzone", "ScaleVector2(x=…,y=…)").</summary>
    public string processors = "";
    public bool isComposite, isPartOfComposite;
}

/// <summary>One action of a map: its kind, interaction and bindings, and the started/performed/canceled callbacks.</summary>
public sealed class InputAction
{
    /// <summary>
    /// Inclusive: an x of exactly 0.5 counts as pressed.
    /// </summary>
    public const float kPressPoint = 0.5f;
    /// <summary>
    /// Longest press, measured with Time.unscaledTime, that still counts as a tap; the limit is
    /// inclusive.
    /// </summary>
    public const float kTapTime = 0.2f;

    public string name = "";
    public InputActionType type;
    public string expectedControlType = "";
    public string interactions = "";
    public bool initialStateCheck;
    public readonly List<InputBinding> bindings = new();
    public InputActionMap? actionMap;

    public event Action<InputActionCallbackContext>? started, performed, canceled;

    public InputAction() { }

    public InputAction(string name, InputActionType type, string expectedControlType = "", bool initialStateCheck = false)
    {
        this.name = name;
        this.type = type;
        this.expectedControlType = expectedControlType;
        this.initialStateCheck = initialStateCheck;
    }

    public bool enabled { get; private set; }
    /// <summary>
    /// Advanced while sampling, before callbacks run. By the time a canceled callback is called
    /// this is usually Waiting again, so handlers should read the phase from their context.
    /// </summary>
    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;
    private Vector4 current;
    private bool pressed;
    private double press_time;

    public void Enable() { if (!enabled) { enabled = true; phase = InputActionPhase.Waiting; first_update = initialStateCheck; } }
    /// <summary>
    /// Resets the state without raising canceled, so a listener that tracks a held button gets no
    /// release from here. Callbacks already queued stay queued and run at the next dispatch.
    /// </summary>
    public void Disable() { if (enabled) { enabled = false; phase = InputActionPhase.Disabled; pressed = false; current = Vector4.Zero; } }
    private bool first_update;

    public Vector2 ReadValueAsVector2() => new(current.X, current.Y);
    public float ReadValueAsFloat() => current.X;
    /// <summary>A button while pressed; another action while its value is past the press point.</summary>
    public bool IsPressed() => type == InputActionType.Button ? pressed : current.X >= kPressPoint;

    /// <summary>The current value as a control type (float, bool, int, Vector2, Vector3, Quaternion); zero when no control answered.</summary>
    public T ReadValue<T>() where T : struct
    {
        // default(T) is used only to select the arm by type. Each arm must box exactly T, because
        // the cast below unboxes and would throw on, say, a float boxed for an int; hence the
        // explicit int cast. Types without an arm get their default.
        object v = default(T) switch
        {
            float => current.X,
            bool => IsPressed(),
            int => (int)MathF.Round(current.X),
            Vector2 => new Vector2(current.X, current.Y),
            Vector3 => new Vector3(current.X, current.Y, current.Z),
            Quaternion => new Quaternion(current.X, current.Y, current.Z, current.W),
            Vector4 => current,
            _ => default(T),
        };
        return (T)v;
    }

    /// <summary>Press(behavior=2): press and release both report (started and performed on press, performed and canceled on release).</summary>
    private bool PressAndRelease => interactions.Replace(" ", "").Contains("behavior=2", StringComparison.Ordinal);
    /// <summary>
    /// Looks only at the start of the action's string, so "Tap(duration=1)" also counts and still
    /// uses kTapTime.
    /// </summary>
    private bool IsTap => interactions.StartsWith("Tap", StringComparison.Ordinal);

    /// <summary>Reads the bindings' controls and raises the callbacks for the change since the last update.</summary>
    public void Update(IInputControlSource source, string? group)
    {
        // Dispatching straight after sampling suits an action used alone. For a whole set use the
        // asset's Update, or callbacks may see last frame's values of actions not yet sampled.
        Sample(source, group);
        DispatchPending();
    }

    /// <summary>Reads the controls and queues the callbacks of the change (run by <see cref="DispatchPending"/>).</summary>
    public void Sample(IInputControlSource source, string? group)
    {
        if (!enabled) return;
        var value = Read(source, group);
        bool was_first = first_update;
        first_update = false;
        switch (type)
        {
            case InputActionType.Button:
                {
                    bool down = value.X >= kPressPoint;
                    current = value;
                    // Only crossings of the press point raise anything. With x going 0, 0.6, 0.7,
                    // 0.2, a plain button raises started and performed at 0.6, nothing at 0.7 and
                    // canceled at 0.2.
                    if (down && !pressed)
                    {
                        pressed = true; press_time = Time.unscaledTime;
                        Raise(started, InputActionPhase.Started, value);
                        // A tap can't be judged until the release, so its performed is held back
                        // and the phase stays Started meanwhile.
                        if (!IsTap) Raise(performed, InputActionPhase.Performed, value);
                    }
                    else if (!down && pressed)
                    {
                        pressed = false;
                        if (IsTap)
                        {
                            // A tap ends in exactly one of the two: released after 0.15 it
                            // performs, after 0.3 it cancels. Time runs between the samples that
                            // saw the press and the release, so its precision is that of the
                            // update rate.
                            if (Time.unscaledTime - press_time <= kTapTime) Raise(performed, InputActionPhase.Performed, value);
                            else Raise(canceled, InputActionPhase.Canceled, value);
                        }
                        else
                        {
                            // Performed must come before canceled, and both carry the release
                            // value rather than the pressed one.
                            if (PressAndRelease) Raise(performed, InputActionPhase.Performed, value);
                            Raise(canceled, InputActionPhase.Canceled, value);
                        }
                        // Raise has left the phase at Performed or Canceled; a released button
                        // goes back to rest.
                        phase = InputActionPhase.Waiting;
                    }
                    break;
                }
            case InputActionType.Value:
                {
                    // The comparison is exact, so the slightest change of any component counts. It
                    // has to be made before current is overwritten on the next line.
                    bool changed = value != current || (was_first && value != Vector4.Zero);
                    current = value;
                    if (!changed) break;
                    bool zero = value == Vector4.Zero;
                    // Started is raised only when leaving rest. An x going 0, 0.3, 0.5, 0 gives
                    // started and performed, then performed, then canceled.
                    if (!zero && phase == InputActionPhase.Waiting) Raise(started, InputActionPhase.Started, value);
                    if (!zero) Raise(performed, InputActionPhase.Performed, value);
                    else if (phase != InputActionPhase.Waiting) { Raise(canceled, InputActionPhase.Canceled, value); phase = InputActionPhase.Waiting; }
                    break;
                }
            default:
                // No started or canceled here: a return to zero is reported as one more performed.
                if (value != current) { current = value; Raise(performed, InputActionPhase.Performed, value); }
                break;
        }
    }

    /// <summary>
    /// The handlers are stored as they were when raised. Delegates are immutable, so a listener
    /// added before dispatch misses the queued call, and one removed in that time still gets it.
    /// </summary>
    private readonly List<(Action<InputActionCallbackContext>? handlers, InputActionCallbackContext ctx)> pending = new();

    /// <summary>Callbacks wait until every action of the set has read its controls, so a callback sees this frame's values of the others.</summary>
    private void Raise(Action<InputActionCallbackContext>? handlers, InputActionPhase p, Vector4 value)
    {
        phase = p;
        pending.Add((handlers, new InputActionCallbackContext(this, p, value)));
    }

    /// <summary>Runs the callbacks raised by the last update.</summary>
    public void DispatchPending()
    {
        if (pending.Count == 0) return;
        // Copied and cleared first, because a callback may sample this action again and add to the
        // list. Such new entries wait for the next dispatch. If a handler throws, the rest of the
        // batch is lost.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (h, ctx) in batch) h?.Invoke(ctx);
    }

    /// <summary>The value of the strongest binding that exists in the active scheme (composites add their parts).</summary>
    private Vector4 Read(IInputControlSource source, string? group)
    {
        Vector4 best = Vector4.Zero;
        float best_mag = -1;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            // Parts are read by the composite head in front of them, so they must follow it
            // directly in the list.
            if (b.isPartOfComposite) continue;
            Vector4 v;
            if (b.isComposite && b.path.EndsWith("Fallback", StringComparison.Ordinal))
            {
                if (!InGroup(b, group) || !ReadFallback(source, i, out v)) continue;
            }
            else if (b.isComposite)
            {
                // The group is taken from the first part, not the head, and decides for the whole
                // composite; the groups of later parts are not looked at.
                if (!InGroup(i + 1 < bindings.Count ? bindings[i + 1] : b, group)) continue;
                float x = 0, y = 0;
                bool any = false;
                for (int j = i + 1; j < bindings.Count && bindings[j].isPartOfComposite; j++)
                {
                    if (!source.TryRead(bindings[j].path, out var pv)) continue;
                    any = true;
                    // Parts are on or off, so an analog 0.7 counts as 1 and 0.3 as 0. Opposite
                    // parts cancel out: up and down together give y = 0.
                    float a = pv.X >= kPressPoint ? 1 : 0;
                    switch (bindings[j].name)
                    {
                        case "up": y += a; break;
                        case "down": y -= a; break;
                        case "left": x -= a; break;
                        case "right": x += a; break;
                    }
                }
                // A composite none of whose parts is present is left out, whereas one that is
                // present but idle takes part with zero.
                if (!any) continue;
                // Clamping matters when two parts share a name: two keys both bound to "up" would
                // give 2. Diagonals are not normalized, so up and right give (1, 1).
                v = new Vector4(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1), 0, 0);
            }
            else
            {
                if (!InGroup(b, group) || !source.TryRead(b.path, out v)) continue;
            }
            // Processed before the strengths are compared, so a scale also changes which binding
            // wins.
            if (b.processors.Length > 0) v = InputProcessors.Apply(b.processors, v);
            float mag = v.LengthSquared();
            // A tie keeps the earlier binding. A stick at (0.6, 0) scores 0.36 and loses to a key
            // composite at (1, 0), which scores 1; the values are not added.
            if (mag > best_mag) { best = v; best_mag = mag; }
        }
        return best;
    }

    /// <summary>A fallback composite: the first of its parts that a device answers.</summary>
    private bool ReadFallback(IInputControlSource source, int head, out Vector4 value)
    {
        // Order is priority: a part that answers with zero still ends the search. Parts with an
        // empty path are skipped, and their groups are not tested, as the caller has checked the
        // head's.
        for (int j = head + 1; j < bindings.Count && bindings[j].isPartOfComposite; j++)
            if (bindings[j].path.Length > 0 && source.TryRead(bindings[j].path, out value)) return true;
        value = Vector4.Zero;
        return false;
    }

    private static bool InGroup(InputBinding b, string? group)
    {
        // With no mask, or a binding without groups, the binding is accepted. Otherwise one of the
        // names between semicolons must equal the mask exactly; spaces are not trimmed.
        if (group == null || b.groups.Length == 0) return true;
        foreach (var g in b.groups.Split(';')) if (g == group) return true;
        return false;
    }
}

/// <summary>A named set of actions that are enabled together.</summary>
public sealed class InputActionMap
{
    public string name = "";
    public readonly List<InputAction> actions = new();
    public InputActionAsset? asset;

    public InputActionMap() { }
    public InputActionMap(string name) => this.name = name;

    /// <summary>
    /// Sets the back reference along with the list entry, so add actions through here rather than
    /// to the list directly.
    /// </summary>
    public InputAction AddAction(InputAction a) { a.actionMap = this; actions.Add(a); return a; }
    /// <summary>
    /// True only when the map has actions and all are enabled; an empty or partly enabled map gives
    /// false.
    /// </summary>
    public bool enabled => actions.Count > 0 && actions.TrueForAll(a => a.enabled);

    /// <summary>
    /// The first action with the name wins. Without throwIfNotFound a miss returns null in spite of
    /// the non-nullable type, so callers must check.
    /// </summary>
    public InputAction FindAction(string action_name, bool throwIfNotFound = false)
    {
        foreach (var a in actions) if (a.name == action_name) return a;
        if (throwIfNotFound) throw new ArgumentException("Cannot find action '" + action_name + "' in map '" + name + "'");
        return null!;
    }

    public void Enable() { foreach (var a in actions) a.Enable(); }
    public void Disable() { foreach (var a in actions) a.Disable(); }
}

/// <summary>A control scheme: a binding group and the devices it needs.</summary>
public sealed record InputControlScheme(string name, string bindingGroup, IReadOnlyList<(string device, bool required)> devices);

/// <summary>An action set built from a JSON definition (maps of actions with their bindings, and control schemes).</summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    public string name = "";
    public readonly List<InputActionMap> actionMaps = new();
    public readonly List<InputControlScheme> controlSchemes = new();
    /// <summary>The binding group read (null: every binding).</summary>
    public string? bindingMask;
    public bool destroyed { get; private set; }

    public InputActionAsset() { }
    public InputActionAsset(string name) => this.name = name;

    public InputActionMap AddMap(InputActionMap m) { m.asset = this; actionMaps.Add(m); return m; }

    /// <summary>
    /// Misses behave as in InputActionMap.FindAction: null, or an exception on request.
    /// </summary>
    public InputActionMap FindActionMap(string map_name, bool throwIfNotFound = false)
    {
        foreach (var m in actionMaps) if (m.name == map_name) return m;
        if (throwIfNotFound) throw new ArgumentException("Cannot find action map '" + map_name + "' in '" + name + "'");
        return null!;
    }

    public int FindControlSchemeIndex(string scheme_name)
    {
        for (int i = 0; i < controlSchemes.Count; i++) if (controlSchemes[i].name == scheme_name) return i;
        return -1;
    }

    public void Enable() { foreach (var m in actionMaps) m.Enable(); }
    public void Disable() { foreach (var m in actionMaps) m.Disable(); }

    /// <summary>Reads every enabled action once; its callbacks run from here.</summary>
    public void Update(IInputControlSource source)
    {
        if (destroyed) return;
        // The two passes must stay separate so that callbacks see this frame's values of all
        // actions. Callbacks run while these lists are enumerated, so one that adds a map or
        // action makes the loop throw.
        foreach (var m in actionMaps) foreach (var a in m.actions) a.Sample(source, bindingMask);
        foreach (var m in actionMaps) foreach (var a in m.actions) a.DispatchPending();
    }

    public IEnumerator<InputAction> GetEnumerator() { foreach (var m in actionMaps) foreach (var a in m.actions) yield return a; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// After this Update returns at once, even if actions are enabled again.
    /// </summary>
    public void Dispose() { Disable(); destroyed = true; }

    /// <summary>Builds an action set from its JSON definition; a malformed definition is an error.</summary>
    public static InputActionAsset FromJson(string json)
    {
        // The elements read below are valid only until the document is disposed at the end of the
        // method, so everything kept is copied out as strings and flags.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var asset = new InputActionAsset { name = root.GetProperty("name").GetString() ?? "" };
        foreach (var m in root.GetProperty("maps").EnumerateArray())
        {
            var map = new InputActionMap { name = m.GetProperty("name").GetString() ?? "", asset = asset };
            foreach (var a in m.GetProperty("actions").EnumerateArray())
            {
                // A missing name or type property throws, and so does a type that is not a member
                // of InputActionType, which is matched by case. The properties read through Str
                // may be absent.
                map.actions.Add(new InputAction
                {
                    name = a.GetProperty("name").GetString() ?? "",
                    type = Enum.Parse<InputActionType>(a.GetProperty("type").GetString() ?? "Value"),
                    expectedControlType = Str(a, "expectedControlType"),
                    interactions = Str(a, "interactions"),
                    initialStateCheck = a.TryGetProperty("initialStateCheck", out var isc) && isc.GetBoolean(),
                    actionMap = map,
                });
            }
            // Bindings name their action, so the map's actions must all exist by now; an unknown
            // name throws. File order is kept within an action, which is what ties composite parts
            // to their head.
            foreach (var b in m.GetProperty("bindings").EnumerateArray())
            {
                var action = map.FindAction(b.GetProperty("action").GetString() ?? "", throwIfNotFound: true);
                action.bindings.Add(new InputBinding
                {
                    name = Str(b, "name"), path = Str(b, "path"), groups = Str(b, "groups"), interactions = Str(b, "interactions"), processors = Str(b, "processors"),
                    isComposite = b.TryGetProperty("isComposite", out var c) && c.GetBoolean(),
                    isPartOfComposite = b.TryGetProperty("isPartOfComposite", out var pc) && pc.GetBoolean(),
                });
            }
            asset.actionMaps.Add(map);
        }
        if (root.TryGetProperty("controlSchemes", out var schemes))
        {
            foreach (var s in schemes.EnumerateArray())
            {
                var devices = new List<(string, bool)>();
                // The flag stored is "required", the reverse of isOptional. A device without
                // isOptional is stored as not required; only an explicit false makes it required.
                foreach (var d in s.GetProperty("devices").EnumerateArray())
                    devices.Add((d.GetProperty("devicePath").GetString() ?? "", d.TryGetProperty("isOptional", out var o) && !o.GetBoolean()));
                asset.controlSchemes.Add(new InputControlScheme(s.GetProperty("name").GetString() ?? "", Str(s, "bindingGroup"), devices));
            }
        }
        return asset;
    }

    /// <summary>
    /// An absent property, a null and a value of another kind all come back as an empty string.
    /// </summary>
    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>The processors bindings name: "ScaleVector2(x=…,y=…)" and "StickDeadzone(min=…,max=…)", on a value's x and y.</summary>
public static class InputProcessors
{
    public const float kDeadzoneMin = 0.125f, kDeadzoneMax = 0.925f;

    public static Vector4 Apply(string processors, Vector4 value)
    {
        var v = new Vector2(value.X, value.Y);
        // Processors run from left to right, each on the result of the one before, so scaling
        // ahead of a dead zone differs from scaling after it.
        foreach (var p in SplitTopLevel(processors))
        {
            int open = p.IndexOf('(', StringComparison.Ordinal);
            string name = open < 0 ? p : p[..open];
            // Expects the closing parenthesis to be the last character, since ^1 drops whatever
            // stands there.
            var args = open < 0 ? new Dictionary<string, float>() : Args(p[(open + 1)..^1]);
            switch (name)
            {
                case "ScaleVector2":
                    v = new Vector2(v.X * args.GetValueOrDefault("x", 1), v.Y * args.GetValueOrDefault("y", 1));
                    break;
                case "StickDeadzone":
                    v = StickDeadzone(v, args.GetValueOrDefault("min", kDeadzoneMin), args.GetValueOrDefault("max", kDeadzoneMax));
                    break;
                // An unknown processor name leaves the value as it is.
                default:
                    break;
            }
        }
        return new Vector4(v.X, v.Y, value.Z, value.W);
    }

    /// <summary>Zero inside the inner radius, full length at the outer; the direction is kept.</summary>
    public static Vector2 StickDeadzone(Vector2 v, float min, float max)
    {
        float m = v.Length();
        // The second test guards the division by m below when min is zero.
        if (m < min || m <= 0) return Vector2.Zero;
        // Needs max above min. With the defaults, a length of 0.525 gives (0.525 - 0.125) / 0.8 =
        // 0.5, and lengths past 0.925 give 1.
        float scaled = (Math.Min(m, max) - min) / (max - min);
        return v / m * scaled;
    }

    private static IEnumerable<string> SplitTopLevel(string s)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Commas inside parentheses separate arguments, not processors:
            // "ScaleVector2(x=2,y=3),StickDeadzone" yields two entries.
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
            // The invariant culture makes "0.5" parse alike under any locale. A pair that can't be
            // parsed is dropped, so the processor falls back to its default; a repeated name keeps
            // the last value.
            if (parts.Length == 2 && float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f))
                d[parts[0].Trim()] = f;
        }
        return d;
    }
}
