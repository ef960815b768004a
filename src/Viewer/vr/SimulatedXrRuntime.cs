using Engine;

namespace Viewer.VR;

/// <summary>
/// The headset simulated on the desktop. The head turns with the mouse while the right button is held (and
/// with the arrow keys); the active controller is held below and to the side of the head and points through
/// the mouse cursor. Left button = trigger, G or the middle button = grip, M = menu, T held = thumb on the
/// touchpad (its position is the cursor inside the small pad drawn at the bottom left; the left button while
/// T is held clicks the touchpad), W/A/S/D = the stick, Q/E = the second stick (turning).
/// </summary>
public sealed class SimulatedXrRuntime : IXrRuntime
{
    /// <summary>Degrees of head turn per pixel of mouse travel, and per second on the arrow keys.</summary>
    public const float kMouseLookDegreesPerPixel = 0.2f, kKeyLookDegreesPerSecond = 90f;
    /// <summary>The on-screen touchpad: centre and radius in pixels from the window's bottom-left corner.</summary>
    public static readonly Vector2 kPadCentre = new(90, 90);
    public const float kPadRadius = 70;
    /// <summary>Where the active hand is held, in head space (right hand; the left mirrors it).</summary>
    public static readonly Vector3 kHandOffset = new(0.2f, -0.3f, 0.25f);
    /// <summary>The controller points at the point under the cursor this far from the head.</summary>
    public const float kAimDistance = 10f;

    private readonly SimulatedXrOptions options;
    private readonly XrControllerState[] controllers = { new(), new() };
    private float yaw, pitch;

    /// <summary>The frame's input; the engine's input when not set (tests set it).</summary>
    public InputSnapshot? input;
    /// <summary>The view the cursor is in: window size in pixels and vertical field of view in degrees.</summary>
    public Vector2? screen_size;
    public float field_of_view = 60f;

    public SimulatedXrRuntime(SimulatedXrOptions? options = null)
    {
        this.options = options ?? new SimulatedXrOptions();
        yaw = this.options.head_yaw;
        pitch = this.options.head_pitch;
        Head.interpupillary_distance = this.options.interpupillary_distance;
        Head.position = this.options.head_position;
        Head.rotation = Quaternion.Euler(pitch, yaw, 0);
    }

    public XrHand ActiveHand => options.active_hand;
    public bool IsRunning { get; private set; }
    public XrHeadState Head { get; } = new();
    public XrControllerState Controller(XrHand hand) => controllers[(int)hand];
    public void SendHapticImpulse(XrHand hand, float amplitude, float duration) { }

    public bool TryStartSession(out string error)
    {
        if (options.fail_start)
        {
            error = "the simulated headset refused to start (fail_start)";
            return false;
        }
        error = "";
        IsRunning = true;
        return true;
    }

    public void StopSession() => IsRunning = false;

    /// <summary>The touchpad position of a cursor position: its offset from the pad's centre in radii, inside the unit circle.</summary>
    public static Vector2 PadPosition(Vector2 mouse)
    {
        var p = (mouse - kPadCentre) / kPadRadius;
        float l = p.Length();
        return l > 1 ? p / l : p;
    }

    public void Update(float delta_time)
    {
        var inp = input ?? Input.Current;
        var size = screen_size ?? new Vector2(Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));

        if (inp.GetMouseButton(MouseButton.Right))
        {
            yaw += inp.mouseDelta.X * kMouseLookDegreesPerPixel;
            pitch -= inp.mouseDelta.Y * kMouseLookDegreesPerPixel;
        }
        float k = kKeyLookDegreesPerSecond * delta_time;
        if (inp.GetKey(KeyCode.Left)) yaw -= k;
        if (inp.GetKey(KeyCode.Right)) yaw += k;
        if (inp.GetKey(KeyCode.Up)) pitch -= k;
        if (inp.GetKey(KeyCode.Down)) pitch += k;
        pitch = Math.Clamp(pitch, -89f, 89f);
        yaw %= 360f;
        Head.position = options.head_position;
        Head.rotation = Quaternion.Euler(pitch, yaw, 0);
        Head.tracking_state = XrTrackingState.Position | XrTrackingState.Rotation;

        for (int h = 0; h < 2; h++)
        {
            var c = controllers[h];
            bool active = (XrHand)h == options.active_hand;
            c.tracking_state = active ? XrTrackingState.Position | XrTrackingState.Rotation : XrTrackingState.None;
            if (!active) { Release(c); continue; }
            bool thumb = inp.GetKey(KeyCode.T);
            var offset = kHandOffset;
            if ((XrHand)h == XrHand.Left) offset.X = -offset.X;
            c.position = Head.position + Head.rotation * offset;
            // While the thumb is on the pad the cursor moves the thumb, not the ray.
            if (!thumb && inp.hasPointer)
            {
                float t = MathF.Tan(field_of_view * 0.5f * MathF.PI / 180f);
                float nx = inp.mousePosition.X / size.X * 2 - 1, ny = inp.mousePosition.Y / size.Y * 2 - 1;
                var aim = Head.position + Head.rotation * (Vector3.Normalize(new Vector3(nx * t * size.X / size.Y, ny * t, 1)) * kAimDistance);
                var dir = aim - c.position;
                if (dir.LengthSquared() > 1e-8f) c.rotation = Quaternion.LookRotation(Vector3.Normalize(dir), Head.rotation * Vector3.UnitY);
            }
            bool left = inp.GetMouseButton(MouseButton.Left);
            c.trigger_pressed = left && !thumb;
            c.trigger = c.trigger_pressed ? 1 : 0;
            c.grip_pressed = inp.GetKey(KeyCode.G) || inp.GetMouseButton(MouseButton.Middle);
            c.grip = c.grip_pressed ? 1 : 0;
            c.menu_pressed = inp.GetKey(KeyCode.M);
            c.touchpad_touched = thumb;
            c.touchpad_clicked = thumb && left;
            c.touchpad = thumb ? PadPosition(inp.mousePosition) : Vector2.Zero;
            c.primary_2d_axis = new Vector2(Axis(inp, KeyCode.D, KeyCode.A), Axis(inp, KeyCode.W, KeyCode.S));
            c.secondary_2d_axis = new Vector2(Axis(inp, KeyCode.E, KeyCode.Q), 0);
        }
    }

    private static float Axis(InputSnapshot inp, KeyCode plus, KeyCode minus) => (inp.GetKey(plus) ? 1 : 0) - (inp.GetKey(minus) ? 1 : 0);

    private static void Release(XrControllerState c)
    {
        c.trigger_pressed = c.grip_pressed = c.menu_pressed = c.touchpad_touched = c.touchpad_clicked = false;
        c.trigger = c.grip = 0;
        c.primary_2d_axis = c.secondary_2d_axis = c.touchpad = Vector2.Zero;
    }
}
