/*
 * Builds the AR viewer's input actions from a packaged JSON definition and supplies desktop device
 * state in the form of control paths. ARInputActions parses the definition, resolves its actions
 * by name once in the constructor, and hands them out as fields, through the nested Player view
 * and as a sequence. DesktopTouchDevices holds a snapshot of mouse, keys and two fingers: Poll
 * fills it from the window and TryRead answers paths from it. Poll has to run once per frame
 * before the reads, because deltas are differences between two polls. The two classes hold no
 * reference to each other.
 */
using System.Collections;
using Engine;
// The VR viewer keeps an action set of its own under the same names; the AR one is the shared one of input/.
using IInputControlSource = Viewer.Interaction.IInputControlSource;
using InputAction = Viewer.Interaction.InputAction;
using InputActionAsset = Viewer.Interaction.InputActionAsset;
using InputActionMap = Viewer.Interaction.InputActionMap;

namespace Viewer.AR;

/// <summary>
/// The AR viewer's input action set ("ARInputActions"), built from the definition packaged with the program:
/// the maps "Player" and "UI" and the five control schemes. The viewer reads the six touch actions of "Player".
/// </summary>
public sealed class ARInputActions : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// The manifest lookup compares this name as a whole and by case, so it must equal the embedded
    /// resource's name exactly.
    /// </summary>
    public const string kDefinitionResource = "InputActions/ARInputActions";

    public InputActionAsset asset { get; }

    private readonly InputActionMap m_Player;
    public readonly InputAction m_Player_PrimaryTouchTap, m_Player_PrimaryTouchPress, m_Player_PrimaryTouchPosition, m_Player_PrimaryTouchDelta,
        m_Player_SecondaryTouchPress, m_Player_SecondaryTouchPosition, m_Player_SecondaryTouchDelta, m_Player_ScrollWheelPress,
        m_Player_ScrollWheelDelta, m_Player_Escape, m_Player_LeftJoystickPress, m_Player_LeftJoystickAxis, m_Player_RightJoystickPress,
        m_Player_RightJoystickAxis, m_Player_ArrowKeys, m_Player_MouseDelta;
    private readonly InputActionMap m_UI;
    public readonly InputAction m_UI_Navigate, m_UI_Submit, m_UI_Cancel, m_UI_Point, m_UI_Click, m_UI_ScrollWheel, m_UI_MiddleClick,
        m_UI_RightClick, m_UI_TrackedDevicePosition, m_UI_TrackedDeviceOrientation;

    /// <summary>Registered receivers of each map's callbacks.</summary>
    public readonly List<object> m_PlayerActionsCallbackInterfaces = new(), m_UIActionsCallbackInterfaces = new();

    /// <summary>
    /// Negative means not looked up yet; the scheme properties below fill their own field on first
    /// read.
    /// </summary>
    public int m_KeyboardMouseSchemeIndex = -1, m_GamepadSchemeIndex = -1, m_TouchSchemeIndex = -1, m_JoystickSchemeIndex = -1, m_XRSchemeIndex = -1;

    public ARInputActions() : this(LoadDefinition()) { }

    /// <summary>
    /// Resolves the names up front, so a definition lacking an expected map or action fails here
    /// and not at some later read of a field.
    /// </summary>
    public ARInputActions(string definition_json)
    {
        asset = InputActionAsset.FromJson(definition_json);
        m_Player = asset.FindActionMap("Player", throwIfNotFound: true);
        // Searches the Player map only, so m_Player must be assigned before the first call. U
        // below does the same for the UI map.
        InputAction P(string n) => m_Player.FindAction(n, throwIfNotFound: true);
        m_Player_PrimaryTouchTap = P("PrimaryTouchTap");
        m_Player_PrimaryTouchPress = P("PrimaryTouchPress");
        m_Player_PrimaryTouchPosition = P("PrimaryTouchPosition");
        m_Player_PrimaryTouchDelta = P("PrimaryTouchDelta");
        m_Player_SecondaryTouchPress = P("SecondaryTouchPress");
        m_Player_SecondaryTouchPosition = P("SecondaryTouchPosition");
        m_Player_SecondaryTouchDelta = P("SecondaryTouchDelta");
        m_Player_ScrollWheelPress = P("ScrollWheelPress");
        m_Player_ScrollWheelDelta = P("ScrollWheelDelta");
        m_Player_Escape = P("Escape");
        m_Player_LeftJoystickPress = P("LeftJoystickPress");
        m_Player_LeftJoystickAxis = P("LeftJoystickAxis");
        m_Player_RightJoystickPress = P("RightJoystickPress");
        m_Player_RightJoystickAxis = P("RightJoystickAxis");
        m_Player_ArrowKeys = P("ArrowKeys");
        m_Player_MouseDelta = P("MouseDelta");
        m_UI = asset.FindActionMap("UI", throwIfNotFound: true);
        InputAction U(string n) => m_UI.FindAction(n, throwIfNotFound: true);
        m_UI_Navigate = U("Navigate");
        m_UI_Submit = U("Submit");
        m_UI_Cancel = U("Cancel");
        m_UI_Point = U("Point");
        m_UI_Click = U("Click");
        m_UI_ScrollWheel = U("ScrollWheel");
        m_UI_MiddleClick = U("MiddleClick");
        m_UI_RightClick = U("RightClick");
        m_UI_TrackedDevicePosition = U("TrackedDevicePosition");
        m_UI_TrackedDeviceOrientation = U("TrackedDeviceOrientation");
        Player = new PlayerActions(this);
    }

    private static string LoadDefinition()
    {
        // An unknown resource name yields null rather than an exception, so it is turned into an
        // error that names the resource.
        using var s = typeof(ARInputActions).Assembly.GetManifestResourceStream(kDefinitionResource)
            ?? throw new InvalidOperationException("Input action definition missing: " + kDefinitionResource);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public PlayerActions Player { get; }

    /// <summary>The touch actions of the map "Player".</summary>
    public sealed class PlayerActions
    {
        /// <summary>
        /// The properties read the wrapper's fields on access, so this view holds no copies that
        /// could go out of step.
        /// </summary>
        private readonly ARInputActions w;
        public PlayerActions(ARInputActions wrapper) => w = wrapper;
        public InputAction PrimaryTouchPress => w.m_Player_PrimaryTouchPress;
        public InputAction PrimaryTouchPosition => w.m_Player_PrimaryTouchPosition;
        public InputAction PrimaryTouchDelta => w.m_Player_PrimaryTouchDelta;
        public InputAction SecondaryTouchPress => w.m_Player_SecondaryTouchPress;
        public InputAction SecondaryTouchPosition => w.m_Player_SecondaryTouchPosition;
        public InputAction SecondaryTouchDelta => w.m_Player_SecondaryTouchDelta;
        public InputActionMap Get() => w.m_Player;
    }

    /// <summary>
    /// An index of 0 or more is served from the field afterwards; a negative search result is not
    /// kept, so the next read searches the asset again.
    /// </summary>
    public int KeyboardMouseSchemeIndex => m_KeyboardMouseSchemeIndex < 0 ? m_KeyboardMouseSchemeIndex = asset.FindControlSchemeIndex("Keyboard&Mouse") : m_KeyboardMouseSchemeIndex;
    public int TouchSchemeIndex => m_TouchSchemeIndex < 0 ? m_TouchSchemeIndex = asset.FindControlSchemeIndex("Touch") : m_TouchSchemeIndex;

    /// <summary>
    /// Acts on the whole asset, so the UI map is switched together with Player; Player.Get() hands
    /// out the Player map by itself.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public void Dispose() => asset.Dispose();
}

/// <summary>
/// The devices the AR actions read on the desktop: mouse and keyboard from the window, the touch screen from
/// the window's touches when it reports any, otherwise a simulated one. The simulated second finger: with Ctrl
/// held while the left button is down, a finger mirrored about the press point; it touches down once the two
/// fingers are apart, so a twist or pinch starts from two distinct points.
/// </summary>
public sealed class DesktopTouchDevices : IInputControlSource
{
    /// <summary>
    /// The fingers lie on opposite sides of the press point, so their separation is twice the
    /// mouse's distance from it: 2 px is reached once the mouse has moved 1 px.
    /// </summary>
    public const float kSecondFingerMinSeparationPx = 2f;

    private Vector2 mouse, mouse_delta, last_mouse;
    private bool has_last;
    private bool left, middle;
    /// <summary>
    /// Centre of the mirroring, set when the left button goes down and kept until the next press,
    /// even if Ctrl is released and pressed again in between.
    /// </summary>
    private Vector2 press_point;
    private bool second_down;
    private Vector2 second, second_delta;
    /// <summary>
    /// Index 0 is the first finger and 1 the second. Poll writes both from real touches or both
    /// from the simulated ones, so TryRead need not know the source.
    /// </summary>
    private readonly Vector2[] touch_pos = new Vector2[2], touch_delta = new Vector2[2];
    private readonly bool[] touch_down = new bool[2];
    private bool real_touches;
    private readonly Dictionary<InputKey, bool> keys = new();

    public bool SecondFingerDown => second_down;
    /// <summary>A scripted finger held down at the screen centre (simulated taps of scripted runs).</summary>
    public bool scripted_press;
    public Vector2 SecondFinger => second;

    /// <summary>Reads the window's input for this frame.</summary>
    public void Poll(IViewerInputSource src)
    {
        mouse = scripted_press ? new Vector2(Application.ScreenWidth / 2f, Application.ScreenHeight / 2f) : src.MousePosition;
        // The first poll has no earlier position to compare with; without this check the pointer
        // would seem to jump from the origin.
        mouse_delta = has_last ? mouse - last_mouse : Vector2.Zero;
        last_mouse = mouse; has_last = true;
        // The previous state must be saved before left is overwritten, since the press is
        // recognised by the change from up to down.
        bool was_left = left;
        left = src.GetButton("Fire1") || scripted_press;
        middle = src.GetButton("Fire3");
        foreach (var k in new[] { InputKey.W, InputKey.A, InputKey.S, InputKey.D, InputKey.LeftControl, InputKey.RightControl }) keys[k] = src.GetKey(k);
        if (left && !was_left) press_point = mouse;

        real_touches = src.TouchCount > 0;
        if (real_touches)
        {
            for (int i = 0; i < 2; i++)
            {
                // A touch in its Ended or Canceled phase is still listed by the window but already
                // counts as lifted.
                bool down = i < src.TouchCount && src.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                // A finger that is no longer listed keeps its last position instead of jumping to
                // zero.
                var p = i < src.TouchCount ? src.GetTouch(i).position : touch_pos[i];
                // Motion counts only when the finger was down in the previous poll too, so a new
                // touch at a distant point starts with a zero delta.
                touch_delta[i] = down && touch_down[i] ? p - touch_pos[i] : Vector2.Zero;
                touch_pos[i] = p; touch_down[i] = down;
            }
            // Ends any simulated second finger, so SecondFingerDown is false while real touches
            // are present.
            second_down = false;
            return;
        }

        bool ctrl = keys[InputKey.LeftControl] || keys[InputKey.RightControl];
        // Reflects the mouse through the press point: pressed at (100, 100) with the mouse now at
        // (110, 100), the second finger is at (90, 100).
        var mirrored = 2 * press_point - mouse;
        if (left && ctrl)
        {
            // Once down, the finger follows without a further distance check, so a pinch may bring
            // the two closer than the minimum without lifting it.
            if (second_down) { second_delta = mirrored - second; second = mirrored; }
            else if ((mirrored - mouse).Length() >= kSecondFingerMinSeparationPx) { second_down = true; second = mirrored; second_delta = Vector2.Zero; }
        }
        else { second_down = false; second_delta = Vector2.Zero; }
        touch_down[0] = left; touch_pos[0] = mouse; touch_delta[0] = left ? mouse_delta : Vector2.Zero;
        // After lifting, second keeps its last value, so the position stays readable while press
        // reads 0.
        touch_down[1] = second_down; touch_pos[1] = second; touch_delta[1] = second_delta;
    }

    /// <summary>
    /// False means this source has no value for the path, and value is then zero. True with zero is
    /// a real reading, such as a button that is up.
    /// </summary>
    public bool TryRead(string path, out Vector4 value)
    {
        value = Vector4.Zero;
        switch (path)
        {
            // With real touches present the button reads as up, and position and delta below give
            // no value, so the mouse does not report the same gesture a second time.
            case "<Mouse>/leftButton": value.X = left && !real_touches ? 1 : 0; return true;
            case "<Mouse>/middleButton": value.X = middle ? 1 : 0; return true;
            case "<Mouse>/position": if (real_touches) return false; value = new Vector4(mouse.X, mouse.Y, 0, 0); return true;
            case "<Mouse>/delta": if (real_touches) return false; value = new Vector4(mouse_delta.X, mouse_delta.Y, 0, 0); return true;
            // Before the first Poll the dictionary is empty, and a missing key reads as up.
            case "<Keyboard>/w": value.X = keys.GetValueOrDefault(InputKey.W) ? 1 : 0; return true;
            case "<Keyboard>/a": value.X = keys.GetValueOrDefault(InputKey.A) ? 1 : 0; return true;
            case "<Keyboard>/s": value.X = keys.GetValueOrDefault(InputKey.S) ? 1 : 0; return true;
            case "<Keyboard>/d": value.X = keys.GetValueOrDefault(InputKey.D) ? 1 : 0; return true;
        }
        // The prefix fills indexes 0 to 18, the finger's digit is at 19 and the control name
        // starts at 21. A length above 20 keeps both accesses in range; with exactly 21 characters
        // the control name is empty and matches no case.
        if (path.StartsWith("<Touchscreen>/touch", StringComparison.Ordinal) && path.Length > 20)
        {
            int i = path[19] - '0';
            if (i is < 0 or > 1) return false;
            string control = path[21..];
            switch (control)
            {
                case "press": value.X = touch_down[i] ? 1 : 0; return true;
                case "position": value = new Vector4(touch_pos[i].X, touch_pos[i].Y, 0, 0); return true;
                case "delta": value = new Vector4(touch_delta[i].X, touch_delta[i].Y, 0, 0); return true;
            }
        }
        return false;
    }
}
