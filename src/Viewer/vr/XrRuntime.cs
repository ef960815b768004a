using System.Text.Json;
using Engine;

namespace Viewer.VR;

public enum XrHand { Left = 0, Right = 1 }

/// <summary>What a tracked device reports about its pose, as the runtimes' integer tracking-state flags.</summary>
[Flags]
public enum XrTrackingState { None = 0, Position = 1, Rotation = 2, Velocity = 4, AngularVelocity = 8 }

/// <summary>The headset as the runtime last saw it; positions in the rig's tracking space (metres).</summary>
public sealed class XrHeadState
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    public XrTrackingState tracking_state;
    /// <summary>Distance between the eyes, for a stereo view.</summary>
    public float interpupillary_distance = 0.064f;
    public bool IsTracked => tracking_state != XrTrackingState.None;
}

/// <summary>One hand controller: pose, tracking, buttons and axes as a generic XR controller has them.</summary>
public sealed class XrControllerState
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    public XrTrackingState tracking_state;
    public bool trigger_pressed, grip_pressed, menu_pressed, touchpad_touched, touchpad_clicked;
    public float trigger, grip;
    /// <summary>The thumbstick (or touchpad used as one): each axis −1 to 1.</summary>
    public Vector2 primary_2d_axis;
    /// <summary>A second stick, where the controller has one.</summary>
    public Vector2 secondary_2d_axis;
    /// <summary>Where the thumb rests on the touchpad: each axis −1 to 1.</summary>
    public Vector2 touchpad;
    public bool IsTracked => tracking_state != XrTrackingState.None;
}

/// <summary>
/// The XR runtime the VR viewer talks to: a session that starts (or refuses to) and stops, the headset and two
/// controllers read once per frame, and haptics. A device runtime or the desktop simulation fills it.
/// </summary>
public interface IXrRuntime
{
    bool IsRunning { get; }
    /// <summary>Starts the session; false with the reason when the runtime cannot.</summary>
    bool TryStartSession(out string error);
    void StopSession();
    /// <summary>Reads the devices for this frame (before anything asks for their state).</summary>
    void Update(float delta_time);
    XrHeadState Head { get; }
    XrControllerState Controller(XrHand hand);
    void SendHapticImpulse(XrHand hand, float amplitude, float duration);
}

/// <summary>Options of the desktop headset simulation (<c>--vr-sim FILE</c>).</summary>
public sealed class SimulatedXrOptions
{
    public Vector3 head_position = new(0, 1.6f, 0);
    public float head_yaw, head_pitch;
    public XrHand active_hand = XrHand.Right;
    public bool fail_start;
    public float interpupillary_distance = 0.064f;

    /// <summary>
    /// Reads the options; what is missing keeps its default. Bad JSON, a wrong type or a non-finite number gives
    /// the defaults as a whole and the reason in <paramref name="error"/>.
    /// </summary>
    public static SimulatedXrOptions Parse(string text, out string? error)
    {
        error = null;
        var o = new SimulatedXrOptions();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "head_position":
                        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 3) throw new FormatException("head_position must be [x, y, z]");
                        o.head_position = new Vector3(Finite(p.Value[0], "head_position"), Finite(p.Value[1], "head_position"), Finite(p.Value[2], "head_position"));
                        break;
                    case "head_yaw": o.head_yaw = Finite(p.Value, p.Name); break;
                    case "head_pitch": o.head_pitch = Math.Clamp(Finite(p.Value, p.Name), -89f, 89f); break;
                    case "interpupillary_distance":
                        o.interpupillary_distance = Finite(p.Value, p.Name);
                        if (o.interpupillary_distance < 0 || o.interpupillary_distance > 0.2f) throw new FormatException("interpupillary_distance must be 0 to 0.2");
                        break;
                    case "active_hand":
                        o.active_hand = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "left" => XrHand.Left,
                            "right" => XrHand.Right,
                            _ => throw new FormatException("active_hand must be \"left\" or \"right\""),
                        } : throw new FormatException("active_hand must be \"left\" or \"right\"");
                        break;
                    case "fail_start":
                        o.fail_start = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new FormatException("fail_start must be true or false"),
                        };
                        break;
                    default: Log.Warning("VR simulation: unknown option '" + p.Name + "' ignored"); break;
                }
            }
            return o;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return new SimulatedXrOptions();
        }
    }

    /// <summary>Reads the options file; an unreadable or bad file logs the reason and gives the defaults.</summary>
    public static SimulatedXrOptions Load(string? path)
    {
        if (path == null) return new SimulatedXrOptions();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("VR simulation file not read, defaults used: " + e.Message);
            return new SimulatedXrOptions();
        }
        var o = Parse(text, out var error);
        if (error != null) Log.Error("VR simulation file " + Path.GetFileName(path) + " is invalid, defaults used: " + error);
        return o;
    }

    private static float Finite(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException(name + " must be a number");
        double v = e.GetDouble();
        if (!double.IsFinite(v) || Math.Abs(v) > 1e6) throw new FormatException(name + " must be a finite number");
        return (float)v;
    }
}
