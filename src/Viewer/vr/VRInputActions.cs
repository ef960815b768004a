/*
 * Builds and exposes the VR input actions. The definition is assembled in code as maps, actions,
 * bindings and control schemes, and the constructor then resolves maps and actions by name into
 * read-only fields. Callers reach those fields through small per-map structs that hold only a
 * reference to the wrapper, so structs taken from one instance share its actions and callback
 * lists. Bind and Composite write the bindings while the definition is built. Names in the
 * definition, the constructor's lookups and the scheme properties have to agree, and an action
 * delivers input only once it, its map or the whole asset is enabled.
 */
using System.Collections;

namespace Viewer.VR;

/// <summary>
/// The VR viewer's input actions: the headset and the two hand controllers' maps, and the UI map, built from
/// the definition below. Every map and action is looked up by name at construction (a missing one is an error).
/// Generated from the action table; edit the table, not the accessors.
/// </summary>
public sealed partial class VRInputActions : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Set once in the constructor and shared by reference: the map and action fields below point
    /// into this same asset, so enabling, disabling or disposing it affects what the accessors
    /// return.
    /// </summary>
    public InputActionAsset asset { get; }

    /// <summary>
    /// Each map has the same group of fields: the map, a list of registered callback objects, then
    /// one field per action. They are filled once in the constructor, so reading an action later
    /// costs a field read and no name search.
    /// </summary>
    private readonly InputActionMap m_QuorvelHead;
    /// <summary>
    /// The list lives in the wrapper and not in the accessor struct, because the struct is created
    /// anew on each property read. A registration made through one struct is therefore seen by the
    /// next one.
    /// </summary>
    private readonly List<IQuorvelHeadActions> m_QuorvelHeadActionsCallbackInterfaces = new();
    private readonly InputAction m_QuorvelHead_Position;
    private readonly InputAction m_QuorvelHead_Rotation;
    private readonly InputAction m_QuorvelHead_IsTracked;
    private readonly InputAction m_QuorvelHead_TrackingState;
    /// <summary>
    /// The three gaze actions are separate from the head pose above, although their bindings fall
    /// back to the same headset controls when no eye gaze device supplies them.
    /// </summary>
    private readonly InputAction m_QuorvelHead_EyeGazePosition;
    private readonly InputAction m_QuorvelHead_EyeGazeRotation;
    private readonly InputAction m_QuorvelHead_EyeGazeTrackingState;
    /// <summary>
    /// Each hand is split over three maps: pose and tracking here, then interaction, then
    /// locomotion. They can be switched independently, for example turning locomotion off while the
    /// hand is still tracked.
    /// </summary>
    private readonly InputActionMap m_QuorvelLeftHand;
    private readonly List<IQuorvelLeftHandActions> m_QuorvelLeftHandActionsCallbackInterfaces = new();
    private readonly InputAction m_QuorvelLeftHand_Position;
    private readonly InputAction m_QuorvelLeftHand_Rotation;
    private readonly InputAction m_QuorvelLeftHand_IsTracked;
    private readonly InputAction m_QuorvelLeftHand_TrackingState;
    /// <summary>
    /// Unlike its neighbours this action is not meant to be read for one value; its binding is a
    /// wildcard over the controller's controls, which ties the action to the device itself.
    /// </summary>
    private readonly InputAction m_QuorvelLeftHand_HapticDevice;
    /// <summary>
    /// The aim, pinch and poke actions are bound only to hand-tracking layouts, so a held
    /// controller does not drive them. Position and Rotation above cover both kinds of device.
    /// </summary>
    private readonly InputAction m_QuorvelLeftHand_AimPosition;
    private readonly InputAction m_QuorvelLeftHand_AimRotation;
    private readonly InputAction m_QuorvelLeftHand_AimFlags;
    private readonly InputAction m_QuorvelLeftHand_PinchPosition;
    private readonly InputAction m_QuorvelLeftHand_PokePosition;
    private readonly InputAction m_QuorvelLeftHand_PokeRotation;
    private readonly InputActionMap m_QuorvelLeftHandInteraction;
    private readonly List<IQuorvelLeftHandInteractionActions> m_QuorvelLeftHandInteractionActionsCallbackInterfaces = new();
    /// <summary>
    /// Select, Activate and UI Press come in pairs: a button action for the press and a Value
    /// action for the analogue amount behind it, such as gripPressed beside grip.
    /// </summary>
    private readonly InputAction m_QuorvelLeftHandInteraction_Select;
    private readonly InputAction m_QuorvelLeftHandInteraction_SelectValue;
    private readonly InputAction m_QuorvelLeftHandInteraction_Activate;
    private readonly InputAction m_QuorvelLeftHandInteraction_ActivateValue;
    private readonly InputAction m_QuorvelLeftHandInteraction_UIPress;
    private readonly InputAction m_QuorvelLeftHandInteraction_UIPressValue;
    /// <summary>
    /// Both anchor actions read the same thumbstick. Their processors keep one axis each, so
    /// sideways movement rotates and forward or backward movement translates.
    /// </summary>
    private readonly InputAction m_QuorvelLeftHandInteraction_RotateAnchor;
    private readonly InputAction m_QuorvelLeftHandInteraction_TranslateAnchor;
    private readonly InputAction m_QuorvelLeftHandInteraction_TouchpadTouch;
    private readonly InputAction m_QuorvelLeftHandInteraction_TouchpadClick;
    private readonly InputAction m_QuorvelLeftHandInteraction_TouchpadValue;
    private readonly InputAction m_QuorvelLeftHandInteraction_Menu;
    private readonly InputActionMap m_QuorvelLeftHandLocomotion;
    private readonly List<IQuorvelLeftHandLocomotionActions> m_QuorvelLeftHandLocomotionActionsCallbackInterfaces = new();
    /// <summary>
    /// These actions compete for few physical controls: Teleport Select, Teleport Mode Activate,
    /// Teleport Direction, Turn, Move and Snap Turn all read the thumbstick, while Teleport Mode
    /// Cancel and Grab Move both read the grip. Binding groups, interactions and enabled state
    /// decide which of them respond.
    /// </summary>
    private readonly InputAction m_QuorvelLeftHandLocomotion_TeleportSelect;
    private readonly InputAction m_QuorvelLeftHandLocomotion_TeleportModeActivate;
    private readonly InputAction m_QuorvelLeftHandLocomotion_TeleportModeCancel;
    private readonly InputAction m_QuorvelLeftHandLocomotion_TeleportDirection;
    private readonly InputAction m_QuorvelLeftHandLocomotion_Turn;
    private readonly InputAction m_QuorvelLeftHandLocomotion_Move;
    private readonly InputAction m_QuorvelLeftHandLocomotion_GrabMove;
    private readonly InputAction m_QuorvelLeftHandLocomotion_SnapTurn;
    /// <summary>
    /// The right hand repeats the left hand's three maps with the same action names. The fields
    /// differ only in prefix, so a slip between LeftHand and RightHand still compiles and would
    /// feed one hand's input to the other.
    /// </summary>
    private readonly InputActionMap m_QuorvelRightHand;
    private readonly List<IQuorvelRightHandActions> m_QuorvelRightHandActionsCallbackInterfaces = new();
    private readonly InputAction m_QuorvelRightHand_Position;
    private readonly InputAction m_QuorvelRightHand_Rotation;
    private readonly InputAction m_QuorvelRightHand_IsTracked;
    private readonly InputAction m_QuorvelRightHand_TrackingState;
    private readonly InputAction m_QuorvelRightHand_HapticDevice;
    private readonly InputAction m_QuorvelRightHand_AimPosition;
    private readonly InputAction m_QuorvelRightHand_AimRotation;
    private readonly InputAction m_QuorvelRightHand_AimFlags;
    private readonly InputAction m_QuorvelRightHand_PinchPosition;
    private readonly InputAction m_QuorvelRightHand_PokePosition;
    private readonly InputAction m_QuorvelRightHand_PokeRotation;
    private readonly InputActionMap m_QuorvelRightHandInteraction;
    private readonly List<IQuorvelRightHandInteractionActions> m_QuorvelRightHandInteractionActionsCallbackInterfaces = new();
    private readonly InputAction m_QuorvelRightHandInteraction_Select;
    private readonly InputAction m_QuorvelRightHandInteraction_SelectValue;
    private readonly InputAction m_QuorvelRightHandInteraction_Activate;
    private readonly InputAction m_QuorvelRightHandInteraction_ActivateValue;
    private readonly InputAction m_QuorvelRightHandInteraction_UIPress;
    private readonly InputAction m_QuorvelRightHandInteraction_UIPressValue;
    private readonly InputAction m_QuorvelRightHandInteraction_RotateAnchor;
    private readonly InputAction m_QuorvelRightHandInteraction_TranslateAnchor;
    private readonly InputAction m_QuorvelRightHandInteraction_TouchpadTouch;
    private readonly InputAction m_QuorvelRightHandInteraction_TouchpadClick;
    private readonly InputAction m_QuorvelRightHandInteraction_TouchpadValue;
    private readonly InputAction m_QuorvelRightHandInteraction_Menu;
    /// <summary>
    /// Has the same actions as the left locomotion map, but three of its thumbstick bindings sit in
    /// a different group; see where the map is built.
    /// </summary>
    private readonly InputActionMap m_QuorvelRightHandLocomotion;
    private readonly List<IQuorvelRightHandLocomotionActions> m_QuorvelRightHandLocomotionActionsCallbackInterfaces = new();
    private readonly InputAction m_QuorvelRightHandLocomotion_TeleportSelect;
    private readonly InputAction m_QuorvelRightHandLocomotion_TeleportModeActivate;
    private readonly InputAction m_QuorvelRightHandLocomotion_TeleportModeCancel;
    private readonly InputAction m_QuorvelRightHandLocomotion_TeleportDirection;
    private readonly InputAction m_QuorvelRightHandLocomotion_Turn;
    private readonly InputAction m_QuorvelRightHandLocomotion_Move;
    private readonly InputAction m_QuorvelRightHandLocomotion_GrabMove;
    private readonly InputAction m_QuorvelRightHandLocomotion_SnapTurn;
    /// <summary>
    /// The UI map serves gamepad, joystick, keyboard, mouse, pen and touch, not the XR controllers,
    /// and its property hands out the map itself and not an accessor struct.
    /// </summary>
    private readonly InputActionMap m_QuorvelUI;
    private readonly List<IQuorvelUIActions> m_QuorvelUIActionsCallbackInterfaces = new();
    private readonly InputAction m_QuorvelUI_Navigate;
    private readonly InputAction m_QuorvelUI_Submit;
    private readonly InputAction m_QuorvelUI_Cancel;
    private readonly InputAction m_QuorvelUI_Point;
    private readonly InputAction m_QuorvelUI_Click;
    private readonly InputAction m_QuorvelUI_ScrollWheel;
    private readonly InputAction m_QuorvelUI_MiddleClick;
    private readonly InputAction m_QuorvelUI_RightClick;
    /// <summary>
    /// A value of -1 means not looked up yet. List positions start at 0, so a negative number
    /// cannot be mistaken for a cached result.
    /// </summary>
    private int m_GenericXRControllerSchemeIndex = -1, m_ContinuousMoveSchemeIndex = -1, m_NoncontinuousMoveSchemeIndex = -1;

    /// <summary>
    /// Each call builds a fresh definition, so two wrappers made this way share no maps, actions or
    /// enabled state.
    /// </summary>
    public VRInputActions() : this(BuildDefinition()) { }

    /// <summary>Wraps a definition (tests give a damaged one to see the lookup fail).</summary>
    public VRInputActions(InputActionAsset definition)
    {
        // The definition is kept by reference, not copied. The wrapper takes it over: Dispose on
        // the wrapper disposes this object, so a caller that passes its own definition should not
        // go on using it afterwards. If a lookup below throws, the caller gets no wrapper and
        // still holds the definition.
        asset = definition;
        // A map has to be found before its actions, because the action lookups run on the map just
        // assigned. The throwing form of the lookup is what justifies the null-forgiving mark:
        // past this line the field cannot be null, and a wrong name stops construction here and
        // not at a later use.
        m_QuorvelHead = asset.FindActionMap("Quorvel Head", throwIfNotFound: true)!;
        // Searching within the map is necessary because names repeat: "Position" exists in the
        // head map and in both hand maps. The text must match the definition including its spaces,
        // for example "Is Tracked" for the field ending in IsTracked.
        m_QuorvelHead_Position = m_QuorvelHead.FindAction("Position", throwIfNotFound: true)!;
        m_QuorvelHead_Rotation = m_QuorvelHead.FindAction("Rotation", throwIfNotFound: true)!;
        m_QuorvelHead_IsTracked = m_QuorvelHead.FindAction("Is Tracked", throwIfNotFound: true)!;
        m_QuorvelHead_TrackingState = m_QuorvelHead.FindAction("Tracking State", throwIfNotFound: true)!;
        m_QuorvelHead_EyeGazePosition = m_QuorvelHead.FindAction("Eye Gaze Position", throwIfNotFound: true)!;
        m_QuorvelHead_EyeGazeRotation = m_QuorvelHead.FindAction("Eye Gaze Rotation", throwIfNotFound: true)!;
        m_QuorvelHead_EyeGazeTrackingState = m_QuorvelHead.FindAction("Eye Gaze Tracking State", throwIfNotFound: true)!;
        // The left hand's three maps are resolved as separate top-level maps. The longer names
        // only look nested; "Quorvel LeftHand Interaction" is a sibling of "Quorvel LeftHand", and
        // neither contains the other.
        m_QuorvelLeftHand = asset.FindActionMap("Quorvel LeftHand", throwIfNotFound: true)!;
        m_QuorvelLeftHand_Position = m_QuorvelLeftHand.FindAction("Position", throwIfNotFound: true)!;
        m_QuorvelLeftHand_Rotation = m_QuorvelLeftHand.FindAction("Rotation", throwIfNotFound: true)!;
        m_QuorvelLeftHand_IsTracked = m_QuorvelLeftHand.FindAction("Is Tracked", throwIfNotFound: true)!;
        m_QuorvelLeftHand_TrackingState = m_QuorvelLeftHand.FindAction("Tracking State", throwIfNotFound: true)!;
        m_QuorvelLeftHand_HapticDevice = m_QuorvelLeftHand.FindAction("Haptic Device", throwIfNotFound: true)!;
        m_QuorvelLeftHand_AimPosition = m_QuorvelLeftHand.FindAction("Aim Position", throwIfNotFound: true)!;
        m_QuorvelLeftHand_AimRotation = m_QuorvelLeftHand.FindAction("Aim Rotation", throwIfNotFound: true)!;
        m_QuorvelLeftHand_AimFlags = m_QuorvelLeftHand.FindAction("Aim Flags", throwIfNotFound: true)!;
        m_QuorvelLeftHand_PinchPosition = m_QuorvelLeftHand.FindAction("Pinch Position", throwIfNotFound: true)!;
        m_QuorvelLeftHand_PokePosition = m_QuorvelLeftHand.FindAction("Poke Position", throwIfNotFound: true)!;
        m_QuorvelLeftHand_PokeRotation = m_QuorvelLeftHand.FindAction("Poke Rotation", throwIfNotFound: true)!;
        // Fields assigned from here to the Menu lookup must go through this interaction map;
        // "Select", for one, is not an action of the pose map above and would fail there.
        m_QuorvelLeftHandInteraction = asset.FindActionMap("Quorvel LeftHand Interaction", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_Select = m_QuorvelLeftHandInteraction.FindAction("Select", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_SelectValue = m_QuorvelLeftHandInteraction.FindAction("Select Value", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_Activate = m_QuorvelLeftHandInteraction.FindAction("Activate", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_ActivateValue = m_QuorvelLeftHandInteraction.FindAction("Activate Value", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_UIPress = m_QuorvelLeftHandInteraction.FindAction("UI Press", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_UIPressValue = m_QuorvelLeftHandInteraction.FindAction("UI Press Value", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_RotateAnchor = m_QuorvelLeftHandInteraction.FindAction("Rotate Anchor", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_TranslateAnchor = m_QuorvelLeftHandInteraction.FindAction("Translate Anchor", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_TouchpadTouch = m_QuorvelLeftHandInteraction.FindAction("Touchpad Touch", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_TouchpadClick = m_QuorvelLeftHandInteraction.FindAction("Touchpad Click", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_TouchpadValue = m_QuorvelLeftHandInteraction.FindAction("Touchpad Value", throwIfNotFound: true)!;
        m_QuorvelLeftHandInteraction_Menu = m_QuorvelLeftHandInteraction.FindAction("Menu", throwIfNotFound: true)!;
        // Teleport actions, turning and moving are looked up in their own map, which is what lets
        // a caller disable movement without touching Select or Activate.
        m_QuorvelLeftHandLocomotion = asset.FindActionMap("Quorvel LeftHand Locomotion", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_TeleportSelect = m_QuorvelLeftHandLocomotion.FindAction("Teleport Select", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_TeleportModeActivate = m_QuorvelLeftHandLocomotion.FindAction("Teleport Mode Activate", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_TeleportModeCancel = m_QuorvelLeftHandLocomotion.FindAction("Teleport Mode Cancel", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_TeleportDirection = m_QuorvelLeftHandLocomotion.FindAction("Teleport Direction", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_Turn = m_QuorvelLeftHandLocomotion.FindAction("Turn", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_Move = m_QuorvelLeftHandLocomotion.FindAction("Move", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_GrabMove = m_QuorvelLeftHandLocomotion.FindAction("Grab Move", throwIfNotFound: true)!;
        m_QuorvelLeftHandLocomotion_SnapTurn = m_QuorvelLeftHandLocomotion.FindAction("Snap Turn", throwIfNotFound: true)!;
        // From here the lookups mirror the left hand's. Since both hands use identical action
        // names, the map on the right of each assignment is the only thing that picks the hand; a
        // wrong one would not throw.
        m_QuorvelRightHand = asset.FindActionMap("Quorvel RightHand", throwIfNotFound: true)!;
        m_QuorvelRightHand_Position = m_QuorvelRightHand.FindAction("Position", throwIfNotFound: true)!;
        m_QuorvelRightHand_Rotation = m_QuorvelRightHand.FindAction("Rotation", throwIfNotFound: true)!;
        m_QuorvelRightHand_IsTracked = m_QuorvelRightHand.FindAction("Is Tracked", throwIfNotFound: true)!;
        m_QuorvelRightHand_TrackingState = m_QuorvelRightHand.FindAction("Tracking State", throwIfNotFound: true)!;
        m_QuorvelRightHand_HapticDevice = m_QuorvelRightHand.FindAction("Haptic Device", throwIfNotFound: true)!;
        m_QuorvelRightHand_AimPosition = m_QuorvelRightHand.FindAction("Aim Position", throwIfNotFound: true)!;
        m_QuorvelRightHand_AimRotation = m_QuorvelRightHand.FindAction("Aim Rotation", throwIfNotFound: true)!;
        m_QuorvelRightHand_AimFlags = m_QuorvelRightHand.FindAction("Aim Flags", throwIfNotFound: true)!;
        m_QuorvelRightHand_PinchPosition = m_QuorvelRightHand.FindAction("Pinch Position", throwIfNotFound: true)!;
        m_QuorvelRightHand_PokePosition = m_QuorvelRightHand.FindAction("Poke Position", throwIfNotFound: true)!;
        m_QuorvelRightHand_PokeRotation = m_QuorvelRightHand.FindAction("Poke Rotation", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction = asset.FindActionMap("Quorvel RightHand Interaction", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_Select = m_QuorvelRightHandInteraction.FindAction("Select", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_SelectValue = m_QuorvelRightHandInteraction.FindAction("Select Value", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_Activate = m_QuorvelRightHandInteraction.FindAction("Activate", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_ActivateValue = m_QuorvelRightHandInteraction.FindAction("Activate Value", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_UIPress = m_QuorvelRightHandInteraction.FindAction("UI Press", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_UIPressValue = m_QuorvelRightHandInteraction.FindAction("UI Press Value", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_RotateAnchor = m_QuorvelRightHandInteraction.FindAction("Rotate Anchor", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_TranslateAnchor = m_QuorvelRightHandInteraction.FindAction("Translate Anchor", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_TouchpadTouch = m_QuorvelRightHandInteraction.FindAction("Touchpad Touch", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_TouchpadClick = m_QuorvelRightHandInteraction.FindAction("Touchpad Click", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_TouchpadValue = m_QuorvelRightHandInteraction.FindAction("Touchpad Value", throwIfNotFound: true)!;
        m_QuorvelRightHandInteraction_Menu = m_QuorvelRightHandInteraction.FindAction("Menu", throwIfNotFound: true)!;
        // The right locomotion map holds the same eight names as the left one, so a definition
        // that changes one hand's set has to keep the other in step or construction fails.
        m_QuorvelRightHandLocomotion = asset.FindActionMap("Quorvel RightHand Locomotion", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_TeleportSelect = m_QuorvelRightHandLocomotion.FindAction("Teleport Select", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_TeleportModeActivate = m_QuorvelRightHandLocomotion.FindAction("Teleport Mode Activate", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_TeleportModeCancel = m_QuorvelRightHandLocomotion.FindAction("Teleport Mode Cancel", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_TeleportDirection = m_QuorvelRightHandLocomotion.FindAction("Teleport Direction", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_Turn = m_QuorvelRightHandLocomotion.FindAction("Turn", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_Move = m_QuorvelRightHandLocomotion.FindAction("Move", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_GrabMove = m_QuorvelRightHandLocomotion.FindAction("Grab Move", throwIfNotFound: true)!;
        m_QuorvelRightHandLocomotion_SnapTurn = m_QuorvelRightHandLocomotion.FindAction("Snap Turn", throwIfNotFound: true)!;
        // The UI map is last. Its names "ScrollWheel", "MiddleClick" and "RightClick" are written
        // without spaces, unlike "Touchpad Click" or "Snap Turn" in the hand maps, and the lookups
        // follow that.
        m_QuorvelUI = asset.FindActionMap("Quorvel UI", throwIfNotFound: true)!;
        m_QuorvelUI_Navigate = m_QuorvelUI.FindAction("Navigate", throwIfNotFound: true)!;
        m_QuorvelUI_Submit = m_QuorvelUI.FindAction("Submit", throwIfNotFound: true)!;
        m_QuorvelUI_Cancel = m_QuorvelUI.FindAction("Cancel", throwIfNotFound: true)!;
        m_QuorvelUI_Point = m_QuorvelUI.FindAction("Point", throwIfNotFound: true)!;
        m_QuorvelUI_Click = m_QuorvelUI.FindAction("Click", throwIfNotFound: true)!;
        m_QuorvelUI_ScrollWheel = m_QuorvelUI.FindAction("ScrollWheel", throwIfNotFound: true)!;
        m_QuorvelUI_MiddleClick = m_QuorvelUI.FindAction("MiddleClick", throwIfNotFound: true)!;
        m_QuorvelUI_RightClick = m_QuorvelUI.FindAction("RightClick", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Looks the scheme up on first read and caches the result in the same expression, since an
    /// assignment yields its value. In the built-in definition this scheme is added first, at
    /// position 0. A negative result would not count as cached, so the search would run again on
    /// the next read.
    /// </summary>
    public int GenericXRControllerSchemeIndex => m_GenericXRControllerSchemeIndex < 0 ? m_GenericXRControllerSchemeIndex = asset.FindControlSchemeIndex("Generic XR Controller") : m_GenericXRControllerSchemeIndex;
    /// <summary>
    /// Same lazy lookup; the built-in definition adds this scheme second, at position 1. The text
    /// must equal the scheme's name in BuildDefinition.
    /// </summary>
    public int ContinuousMoveSchemeIndex => m_ContinuousMoveSchemeIndex < 0 ? m_ContinuousMoveSchemeIndex = asset.FindControlSchemeIndex("Continuous Move") : m_ContinuousMoveSchemeIndex;
    /// <summary>
    /// Same lazy lookup; the scheme is added third, at position 2. Reordering the schemes in
    /// BuildDefinition shifts these numbers, so callers should read the properties and not store
    /// constants.
    /// </summary>
    public int NoncontinuousMoveSchemeIndex => m_NoncontinuousMoveSchemeIndex < 0 ? m_NoncontinuousMoveSchemeIndex = asset.FindControlSchemeIndex("Noncontinuous Move") : m_NoncontinuousMoveSchemeIndex;
    /// <summary>The scheme indices as looked up so far (−1 until first asked).</summary>
    internal (int generic, int continuous, int noncontinuous) SchemeIndicesLookedUp => (m_GenericXRControllerSchemeIndex, m_ContinuousMoveSchemeIndex, m_NoncontinuousMoveSchemeIndex);

    /// <summary>
    /// Acts on the whole asset, thus on the head, hand and UI maps together. To switch a single
    /// map, use Enable or Disable on its accessor struct.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>
    /// Ends the life of the asset that the constructor received, including one supplied by the
    /// caller. Maps and actions obtained earlier belong to that asset and should not be used after
    /// this.
    /// </summary>
    public void Dispose() => asset.Dispose();
    /// <summary>
    /// Flattens the maps into one sequence, map by map and action by action, evaluated as the
    /// caller iterates. The built-in definition yields 77 actions: 7 for the head, 31 for each hand
    /// (11 + 12 + 8) and 8 for the UI. Names repeat across maps, so a name alone does not identify
    /// an item.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.actionMaps.SelectMany(m => m.actions).GetEnumerator();
    /// <summary>
    /// The non-generic form required by IEnumerable; it forwards to the generic enumerator, so both
    /// give the same sequence.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Returns a new struct on each read. That is cheap, as the struct is one reference wide and
    /// needs no heap allocation of its own.
    /// </summary>
    public QuorvelHeadActions QuorvelHead => new(this);
    /// <summary>
    /// A typed view of the head map with no state of its own. Copies are interchangeable: enabling
    /// the map or adding a callback through one copy shows through the others.
    /// </summary>
    public readonly struct QuorvelHeadActions
    {
        /// <summary>
        /// Set only by the constructor. A default value of the struct leaves this null and its
        /// members then throw, so take the struct from the wrapper's property.
        /// </summary>
        private readonly VRInputActions w;
        public QuorvelHeadActions(VRInputActions wrapper) => w = wrapper;
        /// <summary>
        /// Position, Rotation and TrackingState have direct accessors; the head map's other actions
        /// can be reached through Get() or by enumerating the wrapper.
        /// </summary>
        public InputAction Position => w.m_QuorvelHead_Position;
        public InputAction Rotation => w.m_QuorvelHead_Rotation;
        public InputAction TrackingState => w.m_QuorvelHead_TrackingState;
        /// <summary>
        /// Gives the underlying map, which the three members below also go through. Use it for map
        /// operations that have no shortcut here.
        /// </summary>
        public InputActionMap Get() => w.m_QuorvelHead;
        /// <summary>
        /// Switches the head map alone; hand tracking and UI input keep whatever state they had.
        /// </summary>
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        /// <summary>
        /// Adding the same object twice leaves one entry, because Contains checks first. That
        /// matters for removal, which takes out a single entry: one Remove undoes any number of
        /// Adds of that object.
        /// </summary>
        public void AddCallbacks(IQuorvelHeadActions instance) { if (!w.m_QuorvelHeadActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelHeadActionsCallbackInterfaces.Add(instance); }
        /// <summary>
        /// List.Remove reports whether it found the object, and that result is dropped here, so
        /// removing an object that was not registered has no effect and raises no error.
        /// </summary>
        public void RemoveCallbacks(IQuorvelHeadActions instance) => w.m_QuorvelHeadActionsCallbackInterfaces.Remove(instance);
    }
    public QuorvelLeftHandActions QuorvelLeftHand => new(this);
    /// <summary>
    /// Works as the head's struct does, over the left pose map only. Enabling it does not enable
    /// the left interaction or locomotion maps, which have structs of their own.
    /// </summary>
    public readonly struct QuorvelLeftHandActions
    {
        private readonly VRInputActions w;
        public QuorvelLeftHandActions(VRInputActions wrapper) => w = wrapper;
        public InputAction Position => w.m_QuorvelLeftHand_Position;
        public InputAction Rotation => w.m_QuorvelLeftHand_Rotation;
        public InputAction TrackingState => w.m_QuorvelLeftHand_TrackingState;
        /// <summary>
        /// Exposed so that a caller can get from the action to the left controller it is bound to;
        /// the other accessors here return pose data.
        /// </summary>
        public InputAction HapticDevice => w.m_QuorvelLeftHand_HapticDevice;
        public InputActionMap Get() => w.m_QuorvelLeftHand;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public void AddCallbacks(IQuorvelLeftHandActions instance) { if (!w.m_QuorvelLeftHandActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelLeftHandActionsCallbackInterfaces.Add(instance); }
        public void RemoveCallbacks(IQuorvelLeftHandActions instance) => w.m_QuorvelLeftHandActionsCallbackInterfaces.Remove(instance);
    }
    public QuorvelLeftHandInteractionActions QuorvelLeftHandInteraction => new(this);
    /// <summary>
    /// Exposes the whole interaction map: each of its twelve actions has an accessor. A caller that
    /// wants both a press and its strength reads two of them, for instance Select and SelectValue.
    /// </summary>
    public readonly struct QuorvelLeftHandInteractionActions
    {
        private readonly VRInputActions w;
        public QuorvelLeftHandInteractionActions(VRInputActions wrapper) => w = wrapper;
        public InputAction Select => w.m_QuorvelLeftHandInteraction_Select;
        public InputAction SelectValue => w.m_QuorvelLeftHandInteraction_SelectValue;
        public InputAction Activate => w.m_QuorvelLeftHandInteraction_Activate;
        public InputAction ActivateValue => w.m_QuorvelLeftHandInteraction_ActivateValue;
        public InputAction UIPress => w.m_QuorvelLeftHandInteraction_UIPress;
        public InputAction UIPressValue => w.m_QuorvelLeftHandInteraction_UIPressValue;
        public InputAction RotateAnchor => w.m_QuorvelLeftHandInteraction_RotateAnchor;
        public InputAction TranslateAnchor => w.m_QuorvelLeftHandInteraction_TranslateAnchor;
        public InputAction TouchpadTouch => w.m_QuorvelLeftHandInteraction_TouchpadTouch;
        public InputAction TouchpadClick => w.m_QuorvelLeftHandInteraction_TouchpadClick;
        public InputAction TouchpadValue => w.m_QuorvelLeftHandInteraction_TouchpadValue;
        public InputAction Menu => w.m_QuorvelLeftHandInteraction_Menu;
        public InputActionMap Get() => w.m_QuorvelLeftHandInteraction;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        /// <summary>
        /// The interface type is specific to this map and hand, so an object has to be registered
        /// separately with each map it handles.
        /// </summary>
        public void AddCallbacks(IQuorvelLeftHandInteractionActions instance) { if (!w.m_QuorvelLeftHandInteractionActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelLeftHandInteractionActionsCallbackInterfaces.Add(instance); }
        public void RemoveCallbacks(IQuorvelLeftHandInteractionActions instance) => w.m_QuorvelLeftHandInteractionActionsCallbackInterfaces.Remove(instance);
    }
    public QuorvelLeftHandLocomotionActions QuorvelLeftHandLocomotion => new(this);
    /// <summary>
    /// Offers direct access to the three continuous vector actions, TeleportDirection, Turn and
    /// Move; the remaining locomotion actions are available from Get().
    /// </summary>
    public readonly struct QuorvelLeftHandLocomotionActions
    {
        private readonly VRInputActions w;
        public QuorvelLeftHandLocomotionActions(VRInputActions wrapper) => w = wrapper;
        public InputAction TeleportDirection => w.m_QuorvelLeftHandLocomotion_TeleportDirection;
        public InputAction Turn => w.m_QuorvelLeftHandLocomotion_Turn;
        public InputAction Move => w.m_QuorvelLeftHandLocomotion_Move;
        public InputActionMap Get() => w.m_QuorvelLeftHandLocomotion;
        public void Enable() => Get().Enable();
        /// <summary>
        /// Turning this map off stops the left stick's teleporting, turning and moving, but the
        /// anchor actions, which read the same stick, live in the interaction map and carry on.
        /// </summary>
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public void AddCallbacks(IQuorvelLeftHandLocomotionActions instance) { if (!w.m_QuorvelLeftHandLocomotionActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelLeftHandLocomotionActionsCallbackInterfaces.Add(instance); }
        public void RemoveCallbacks(IQuorvelLeftHandLocomotionActions instance) => w.m_QuorvelLeftHandLocomotionActionsCallbackInterfaces.Remove(instance);
    }
    public QuorvelRightHandActions QuorvelRightHand => new(this);
    /// <summary>
    /// The right-hand twin of the left pose struct. It is a separate type, so code written for both
    /// hands has to take the actions or the map as arguments and not the struct.
    /// </summary>
    public readonly struct QuorvelRightHandActions
    {
        private readonly VRInputActions w;
        public QuorvelRightHandActions(VRInputActions wrapper) => w = wrapper;
        public InputAction Position => w.m_QuorvelRightHand_Position;
        public InputAction Rotation => w.m_QuorvelRightHand_Rotation;
        public InputAction TrackingState => w.m_QuorvelRightHand_TrackingState;
        public InputAction HapticDevice => w.m_QuorvelRightHand_HapticDevice;
        public InputActionMap Get() => w.m_QuorvelRightHand;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public void AddCallbacks(IQuorvelRightHandActions instance) { if (!w.m_QuorvelRightHandActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelRightHandActionsCallbackInterfaces.Add(instance); }
        public void RemoveCallbacks(IQuorvelRightHandActions instance) => w.m_QuorvelRightHandActionsCallbackInterfaces.Remove(instance);
    }
    public QuorvelRightHandInteractionActions QuorvelRightHandInteraction => new(this);
    /// <summary>
    /// The right-hand twin of the left interaction struct, with the same accessors over the right
    /// map's fields. Its enabled state and callback list are independent of the left hand's.
    /// </summary>
    public readonly struct QuorvelRightHandInteractionActions
    {
        private readonly VRInputActions w;
        public QuorvelRightHandInteractionActions(VRInputActions wrapper) => w = wrapper;
        public InputAction Select => w.m_QuorvelRightHandInteraction_Select;
        public InputAction SelectValue => w.m_QuorvelRightHandInteraction_SelectValue;
        public InputAction Activate => w.m_QuorvelRightHandInteraction_Activate;
        public InputAction ActivateValue => w.m_QuorvelRightHandInteraction_ActivateValue;
        public InputAction UIPress => w.m_QuorvelRightHandInteraction_UIPress;
        public InputAction UIPressValue => w.m_QuorvelRightHandInteraction_UIPressValue;
        public InputAction RotateAnchor => w.m_QuorvelRightHandInteraction_RotateAnchor;
        public InputAction TranslateAnchor => w.m_QuorvelRightHandInteraction_TranslateAnchor;
        public InputAction TouchpadTouch => w.m_QuorvelRightHandInteraction_TouchpadTouch;
        public InputAction TouchpadClick => w.m_QuorvelRightHandInteraction_TouchpadClick;
        public InputAction TouchpadValue => w.m_QuorvelRightHandInteraction_TouchpadValue;
        public InputAction Menu => w.m_QuorvelRightHandInteraction_Menu;
        public InputActionMap Get() => w.m_QuorvelRightHandInteraction;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public void AddCallbacks(IQuorvelRightHandInteractionActions instance) { if (!w.m_QuorvelRightHandInteractionActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelRightHandInteractionActionsCallbackInterfaces.Add(instance); }
        public void RemoveCallbacks(IQuorvelRightHandInteractionActions instance) => w.m_QuorvelRightHandInteractionActionsCallbackInterfaces.Remove(instance);
    }
    public QuorvelRightHandLocomotionActions QuorvelRightHandLocomotion => new(this);
    /// <summary>
    /// The right-hand twin of the left locomotion struct. Enabling one hand's map leaves the
    /// other's alone, so a one-handed movement setup needs only one of the two enabled.
    /// </summary>
    public readonly struct QuorvelRightHandLocomotionActions
    {
        private readonly VRInputActions w;
        public QuorvelRightHandLocomotionActions(VRInputActions wrapper) => w = wrapper;
        public InputAction TeleportDirection => w.m_QuorvelRightHandLocomotion_TeleportDirection;
        public InputAction Turn => w.m_QuorvelRightHandLocomotion_Turn;
        public InputAction Move => w.m_QuorvelRightHandLocomotion_Move;
        public InputActionMap Get() => w.m_QuorvelRightHandLocomotion;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public void AddCallbacks(IQuorvelRightHandLocomotionActions instance) { if (!w.m_QuorvelRightHandLocomotionActionsCallbackInterfaces.Contains(instance)) w.m_QuorvelRightHandLocomotionActionsCallbackInterfaces.Add(instance); }
        public void RemoveCallbacks(IQuorvelRightHandLocomotionActions instance) => w.m_QuorvelRightHandLocomotionActionsCallbackInterfaces.Remove(instance);
    }
    /// <summary>
    /// Returns the map directly, so actions are found by name, for example FindAction("Navigate"),
    /// and Enable, Disable and enabled are those of the map.
    /// </summary>
    public InputActionMap QuorvelUI => m_QuorvelUI;
    /// <summary>
    /// Has one method per action of the head map, including those without a direct accessor on the
    /// struct. Adding an action to the map means adding a method here, which breaks implementers
    /// until they supply it.
    /// </summary>
    public interface IQuorvelHeadActions
    {
        void OnPosition(InputAction action);
        void OnRotation(InputAction action);
        void OnIsTracked(InputAction action);
        void OnTrackingState(InputAction action);
        void OnEyeGazePosition(InputAction action);
        void OnEyeGazeRotation(InputAction action);
        void OnEyeGazeTrackingState(InputAction action);
    }
    /// <summary>
    /// Several method names and signatures equal those of the head interface. A class implementing
    /// both with one public OnPosition gets that method for both; use explicit interface
    /// implementations, or compare the action argument, to tell the sources apart.
    /// </summary>
    public interface IQuorvelLeftHandActions
    {
        void OnPosition(InputAction action);
        void OnRotation(InputAction action);
        void OnIsTracked(InputAction action);
        void OnTrackingState(InputAction action);
        void OnHapticDevice(InputAction action);
        void OnAimPosition(InputAction action);
        void OnAimRotation(InputAction action);
        void OnAimFlags(InputAction action);
        void OnPinchPosition(InputAction action);
        void OnPokePosition(InputAction action);
        void OnPokeRotation(InputAction action);
    }
    /// <summary>
    /// The press and value methods are separate, so an implementer that cares only about presses
    /// still has to supply OnSelectValue and its like, if only as empty methods.
    /// </summary>
    public interface IQuorvelLeftHandInteractionActions
    {
        void OnSelect(InputAction action);
        void OnSelectValue(InputAction action);
        void OnActivate(InputAction action);
        void OnActivateValue(InputAction action);
        void OnUIPress(InputAction action);
        void OnUIPressValue(InputAction action);
        void OnRotateAnchor(InputAction action);
        void OnTranslateAnchor(InputAction action);
        void OnTouchpadTouch(InputAction action);
        void OnTouchpadClick(InputAction action);
        void OnTouchpadValue(InputAction action);
        void OnMenu(InputAction action);
    }
    /// <summary>
    /// Covers the eight locomotion actions, thus more than the three that the accessor struct
    /// exposes directly.
    /// </summary>
    public interface IQuorvelLeftHandLocomotionActions
    {
        void OnTeleportSelect(InputAction action);
        void OnTeleportModeActivate(InputAction action);
        void OnTeleportModeCancel(InputAction action);
        void OnTeleportDirection(InputAction action);
        void OnTurn(InputAction action);
        void OnMove(InputAction action);
        void OnGrabMove(InputAction action);
        void OnSnapTurn(InputAction action);
    }
    /// <summary>
    /// Same members as the left-hand interface but an unrelated type. One object serving both hands
    /// must implement both and be added to both lists.
    /// </summary>
    public interface IQuorvelRightHandActions
    {
        void OnPosition(InputAction action);
        void OnRotation(InputAction action);
        void OnIsTracked(InputAction action);
        void OnTrackingState(InputAction action);
        void OnHapticDevice(InputAction action);
        void OnAimPosition(InputAction action);
        void OnAimRotation(InputAction action);
        void OnAimFlags(InputAction action);
        void OnPinchPosition(InputAction action);
        void OnPokePosition(InputAction action);
        void OnPokeRotation(InputAction action);
    }
    /// <summary>
    /// Repeats the left interaction interface member for member, so the hand has to be told from
    /// the action passed in when one method body implements both.
    /// </summary>
    public interface IQuorvelRightHandInteractionActions
    {
        void OnSelect(InputAction action);
        void OnSelectValue(InputAction action);
        void OnActivate(InputAction action);
        void OnActivateValue(InputAction action);
        void OnUIPress(InputAction action);
        void OnUIPressValue(InputAction action);
        void OnRotateAnchor(InputAction action);
        void OnTranslateAnchor(InputAction action);
        void OnTouchpadTouch(InputAction action);
        void OnTouchpadClick(InputAction action);
        void OnTouchpadValue(InputAction action);
        void OnMenu(InputAction action);
    }
    /// <summary>
    /// Repeats the left locomotion interface member for member; a change to either hand's action
    /// set has to be carried into the matching interface.
    /// </summary>
    public interface IQuorvelRightHandLocomotionActions
    {
        void OnTeleportSelect(InputAction action);
        void OnTeleportModeActivate(InputAction action);
        void OnTeleportModeCancel(InputAction action);
        void OnTeleportDirection(InputAction action);
        void OnTurn(InputAction action);
        void OnMove(InputAction action);
        void OnGrabMove(InputAction action);
        void OnSnapTurn(InputAction action);
    }
    /// <summary>
    /// One method per action of the UI map, named after the action as it is spelled there.
    /// </summary>
    public interface IQuorvelUIActions
    {
        void OnNavigate(InputAction action);
        void OnSubmit(InputAction action);
        void OnCancel(InputAction action);
        void OnPoint(InputAction action);
        void OnClick(InputAction action);
        void OnScrollWheel(InputAction action);
        void OnMiddleClick(InputAction action);
        void OnRightClick(InputAction action);
    }

    /// <summary>The action set as the program embeds it.</summary>
    public static InputActionAsset BuildDefinition()
    {
        // Each call makes a new asset that nothing here caches, so the caller owns the result.
        // Names are not checked while it is built; a misspelling comes to light when the
        // constructor looks the name up.
        var set = new InputActionAsset("VRInputActions");
        // Both locals are reused throughout: map is the map now being filled and a the action now
        // receiving bindings. The order of statements therefore carries meaning, as a Bind line
        // applies to the nearest assignment of a above it. Moving one without the other attaches
        // the binding to the wrong action.
        InputActionMap map;
        InputAction a;
        map = set.AddMap(new InputActionMap("Quorvel Head"));
        // The last argument names the kind of value expected, so it has to suit the bound control:
        // a position gives a Vector3, a rotation a Quaternion and a tracking state an Integer.
        a = map.AddAction(new InputAction("Position", InputActionType.Value, "Vector3"));
        Bind(a, "<XRHMD>/centerEyePosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Rotation", InputActionType.Value, "Quaternion"));
        Bind(a, "<XRHMD>/centerEyeRotation", "Generic XR Controller");
        a = map.AddAction(new InputAction("Is Tracked", InputActionType.Button, "Button", true));
        Bind(a, "<XRHMD>/isTracked", "Generic XR Controller");
        a = map.AddAction(new InputAction("Tracking State", InputActionType.Value, "Integer"));
        Bind(a, "<XRHMD>/trackingState", "Generic XR Controller");
        a = map.AddAction(new InputAction("Eye Gaze Position", InputActionType.Value, "Vector3"));
        // The parts are candidates in order of preference: the eye gaze pose first, then the
        // headset's centre eye. Without an eye tracker the gaze thus follows the head.
        Composite(a, "Vector3Fallback", "Generic XR Controller", ("first", "<EyeGaze>/pose/position"), ("second", "<XRHMD>/centerEyePosition"), ("third", ""));
        a = map.AddAction(new InputAction("Eye Gaze Rotation", InputActionType.Value, "Quaternion"));
        // Keeps the same source order as the gaze position above. If the orders differed, position
        // and rotation could come from different devices and describe no real gaze.
        Composite(a, "QuaternionFallback", "Generic XR Controller", ("first", "<EyeGaze>/pose/rotation"), ("second", "<XRHMD>/centerEyeRotation"), ("third", ""));
        a = map.AddAction(new InputAction("Eye Gaze Tracking State", InputActionType.Value, "Integer"));
        // The tracking state falls back along the same devices, so it describes the source that
        // the gaze pose is taken from.
        Composite(a, "IntegerFallback", "Generic XR Controller", ("first", "<EyeGaze>/pose/trackingState"), ("second", "<XRHMD>/trackingState"), ("third", ""));
        map = set.AddMap(new InputActionMap("Quorvel LeftHand"));
        a = map.AddAction(new InputAction("Position", InputActionType.Value, "Vector3"));
        // Prefers the controller's pointer pose, then its device pose, then the tracked hand, so
        // one action serves both controllers and bare hands. Readers of the action need not know
        // which device is in use.
        Composite(a, "Vector3Fallback", "Generic XR Controller", ("first", "<XRController>{LeftHand}/pointerPosition"), ("second", "<XRController>{LeftHand}/devicePosition"), ("third", "<XRHandDevice>{LeftHand}/devicePosition"));
        a = map.AddAction(new InputAction("Rotation", InputActionType.Value, "Quaternion"));
        // Must list its sources in the same order as the position above, so that both halves of
        // the pose come from the same source.
        Composite(a, "QuaternionFallback", "Generic XR Controller", ("first", "<XRController>{LeftHand}/pointerRotation"), ("second", "<XRController>{LeftHand}/deviceRotation"), ("third", "<XRHandDevice>{LeftHand}/deviceRotation"));
        a = map.AddAction(new InputAction("Is Tracked", InputActionType.Button, "Button", true));
        // Controller and tracked hand are two plain bindings on one action here, not a fallback
        // composite, so neither is written down as preferred over the other.
        Bind(a, "<XRController>{LeftHand}/isTracked", "Generic XR Controller");
        Bind(a, "<XRHandDevice>{LeftHand}/isTracked", "Generic XR Controller");
        a = map.AddAction(new InputAction("Tracking State", InputActionType.Value, "Integer"));
        Bind(a, "<XRController>{LeftHand}/trackingState", "Generic XR Controller");
        Bind(a, "<XRHandDevice>{LeftHand}/trackingState", "Generic XR Controller");
        a = map.AddAction(new InputAction("Haptic Device", InputActionType.PassThrough, ""));
        // In control paths the star matches any control of the device and {LeftHand} selects the
        // device by its usage. The binding so reaches the left controller without naming one of
        // its inputs. PassThrough suits this, as the action need not settle on one driving
        // control.
        Bind(a, "<XRController>{LeftHand}/*", "Generic XR Controller");
        a = map.AddAction(new InputAction("Aim Position", InputActionType.Value, "Vector3"));
        // The aim pose comes from the MetaAimHand layout, while pinch and poke further down come
        // from XRHandDevice. A hand-tracking runtime that offers only one of the layouts drives
        // only the actions bound to it.
        Bind(a, "<MetaAimHand>{LeftHand}/devicePosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Aim Rotation", InputActionType.Value, "Quaternion"));
        Bind(a, "<MetaAimHand>{LeftHand}/deviceRotation", "Generic XR Controller");
        a = map.AddAction(new InputAction("Aim Flags", InputActionType.Value, "Integer"));
        Bind(a, "<MetaAimHand>{LeftHand}/aimFlags", "Generic XR Controller");
        a = map.AddAction(new InputAction("Pinch Position", InputActionType.Value, "Vector3"));
        Bind(a, "<XRHandDevice>{LeftHand}/pinchPosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Poke Position", InputActionType.Value, "Vector3"));
        Bind(a, "<XRHandDevice>{LeftHand}/pokePosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Poke Rotation", InputActionType.Value, "Quaternion"));
        Bind(a, "<XRHandDevice>{LeftHand}/pokeRotation", "Generic XR Controller");
        map = set.AddMap(new InputActionMap("Quorvel LeftHand Interaction"));
        a = map.AddAction(new InputAction("Select", InputActionType.Button, "Button"));
        // A grip press on the controller and an index pinch on the tracked hand both count as
        // Select, so code that handles Select works for either.
        Bind(a, "<XRController>{LeftHand}/gripPressed", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{LeftHand}/indexPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Select Value", InputActionType.Value, "Axis"));
        Bind(a, "<XRController>{LeftHand}/grip", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{LeftHand}/pinchStrengthIndex", "Generic XR Controller");
        a = map.AddAction(new InputAction("Activate", InputActionType.Button, "Button"));
        // Activate has only a controller binding, unlike Select and UI Press. A pinch therefore
        // selects and presses UI but does not activate.
        Bind(a, "<XRController>{LeftHand}/triggerPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Activate Value", InputActionType.Value, "Axis"));
        Bind(a, "<XRController>{LeftHand}/trigger", "Generic XR Controller");
        a = map.AddAction(new InputAction("UI Press", InputActionType.Button, "Button"));
        // The same trigger press drives Activate, and the same pinch drives Select. One gesture
        // can thus raise two actions at once, and code that handles both has to decide which
        // applies, for instance by whether the ray is over UI.
        Bind(a, "<XRController>{LeftHand}/triggerPressed", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{LeftHand}/indexPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("UI Press Value", InputActionType.Value, "Axis"));
        Bind(a, "<XRController>{LeftHand}/trigger", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{LeftHand}/pinchStrengthIndex", "Generic XR Controller");
        a = map.AddAction(new InputAction("Rotate Anchor", InputActionType.Value, "Vector2"));
        // Processors run from left to right. Scaling y by 0 first keeps only sideways movement,
        // and the dead zone then judges what is left: a stick at (0.6, 0.8) becomes (0.6, 0), so
        // its length is measured as 0.6 and not 1.0. In the other order the discarded axis would
        // help a reading pass the dead zone.
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Generic XR Controller", "ScaleVector2(y=0),StickDeadzone", "");
        a = map.AddAction(new InputAction("Translate Anchor", InputActionType.Value, "Vector2"));
        // The counterpart of Rotate Anchor with x scaled to 0: the same stick at (0.6, 0.8) gives
        // (0, 0.8). A diagonal push can therefore drive both actions.
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Generic XR Controller", "ScaleVector2(x=0),StickDeadzone", "");
        a = map.AddAction(new InputAction("Touchpad Touch", InputActionType.Button, "Button"));
        // The touchpad and menu actions have a binding for the WMR controller layout beside the
        // general one, since a control may be named differently there: "menu" as against
        // "menuButton" for the Menu action.
        Bind(a, "<WMRSpatialController>{LeftHand}/touchpadTouched", "");
        Bind(a, "<XRController>{LeftHand}/touchpadTouched", "Generic XR Controller");
        a = map.AddAction(new InputAction("Touchpad Click", InputActionType.Button, "Button"));
        Bind(a, "<WMRSpatialController>{LeftHand}/touchpadClicked", "");
        Bind(a, "<XRController>{LeftHand}/touchpadClicked", "Generic XR Controller");
        a = map.AddAction(new InputAction("Touchpad Value", InputActionType.Value, "Vector2"));
        Bind(a, "<WMRSpatialController>{LeftHand}/touchpad", "");
        Bind(a, "<XRController>{LeftHand}/touchpad", "Generic XR Controller");
        a = map.AddAction(new InputAction("Menu", InputActionType.Button, "Button"));
        Bind(a, "<WMRSpatialController>{LeftHand}/menu", "");
        Bind(a, "<XRController>{LeftHand}/menuButton", "Generic XR Controller");
        map = set.AddMap(new InputActionMap("Quorvel LeftHand Locomotion"));
        a = map.AddAction(new InputAction("Teleport Select", InputActionType.Value, "Vector2"));
        // The fourth argument is processors and the fifth interactions, so Sector has to stay in
        // fifth place. Teleport Select, Teleport Mode Activate and Turn read the same stick and
        // are told apart by their Sector parameters, not by their paths.
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Noncontinuous Move", "", "Sector(directions=-1,sweepBehavior=3)");
        a = map.AddAction(new InputAction("Teleport Mode Activate", InputActionType.Value, "Vector2"));
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Noncontinuous Move", "", "Sector(directions=1)");
        a = map.AddAction(new InputAction("Teleport Mode Cancel", InputActionType.Button, "Button"));
        // The grip also drives Grab Move in this map and Select in the interaction map. With both
        // maps enabled, one grip press reaches all three actions.
        Bind(a, "<XRController>{LeftHand}/gripPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Teleport Direction", InputActionType.Value, "Vector2"));
        // Has no Sector interaction, unlike the two teleport actions above, so it passes the
        // stick's direction on as it moves, which is what aiming the arrival direction needs.
        Bind(a, "<XRController>{LeftHand}/primary2DAxis", "Noncontinuous Move");
        a = map.AddAction(new InputAction("Turn", InputActionType.Value, "Vector2"));
        // The two Sector interactions form one comma-separated list on a single binding. Snap Turn
        // below uses the identical text, so a change to how turning reacts to the stick has to be
        // made in both.
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Noncontinuous Move", "", "Sector(directions=12,sweepBehavior=1),Sector(directions=2,sweepBehavior=2)");
        // A second stick, where the controller has one, turns as well. This binding is in the
        // Generic group and has no Sector interaction, so it behaves differently from the primary
        // stick.
        Bind(a, "<XRController>{LeftHand}/secondary2DAxis", "Generic XR Controller");
        a = map.AddAction(new InputAction("Move", InputActionType.Value, "Vector2"));
        // Move is the only left-hand action in the Continuous Move group, while teleporting and
        // turning on this stick are in Noncontinuous Move. Filtering bindings by one group or the
        // other is what keeps a stick push from both walking and teleporting.
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Continuous Move", "StickDeadzone", "");
        a = map.AddAction(new InputAction("Grab Move", InputActionType.Button, "Button"));
        Bind(a, "<XRController>{LeftHand}/gripPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Snap Turn", InputActionType.Value, "Vector2"));
        Bind(a, "<XRController>{LeftHand}/Primary2DAxis", "Generic XR Controller", "", "Sector(directions=12,sweepBehavior=1),Sector(directions=2,sweepBehavior=2)");
        // From here the right hand is built with the same actions in the same order, with
        // {RightHand} in the paths. The pose and interaction maps match the left hand's apart from
        // that, so an edit to one side normally needs its twin.
        map = set.AddMap(new InputActionMap("Quorvel RightHand"));
        a = map.AddAction(new InputAction("Position", InputActionType.Value, "Vector3"));
        Composite(a, "Vector3Fallback", "Generic XR Controller", ("first", "<XRController>{RightHand}/pointerPosition"), ("second", "<XRController>{RightHand}/devicePosition"), ("third", "<XRHandDevice>{RightHand}/devicePosition"));
        a = map.AddAction(new InputAction("Rotation", InputActionType.Value, "Quaternion"));
        Composite(a, "QuaternionFallback", "Generic XR Controller", ("first", "<XRController>{RightHand}/pointerRotation"), ("second", "<XRController>{RightHand}/deviceRotation"), ("third", "<XRHandDevice>{RightHand}/deviceRotation"));
        a = map.AddAction(new InputAction("Is Tracked", InputActionType.Button, "Button", true));
        Bind(a, "<XRController>{RightHand}/isTracked", "Generic XR Controller");
        Bind(a, "<XRHandDevice>{RightHand}/isTracked", "Generic XR Controller");
        a = map.AddAction(new InputAction("Tracking State", InputActionType.Value, "Integer"));
        Bind(a, "<XRController>{RightHand}/trackingState", "Generic XR Controller");
        Bind(a, "<XRHandDevice>{RightHand}/trackingState", "Generic XR Controller");
        a = map.AddAction(new InputAction("Haptic Device", InputActionType.PassThrough, ""));
        Bind(a, "<XRController>{RightHand}/*", "Generic XR Controller");
        a = map.AddAction(new InputAction("Aim Position", InputActionType.Value, "Vector3"));
        Bind(a, "<MetaAimHand>{RightHand}/devicePosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Aim Rotation", InputActionType.Value, "Quaternion"));
        Bind(a, "<MetaAimHand>{RightHand}/deviceRotation", "Generic XR Controller");
        a = map.AddAction(new InputAction("Aim Flags", InputActionType.Value, "Integer"));
        Bind(a, "<MetaAimHand>{RightHand}/aimFlags", "Generic XR Controller");
        a = map.AddAction(new InputAction("Pinch Position", InputActionType.Value, "Vector3"));
        Bind(a, "<XRHandDevice>{RightHand}/pinchPosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Poke Position", InputActionType.Value, "Vector3"));
        Bind(a, "<XRHandDevice>{RightHand}/pokePosition", "Generic XR Controller");
        a = map.AddAction(new InputAction("Poke Rotation", InputActionType.Value, "Quaternion"));
        Bind(a, "<XRHandDevice>{RightHand}/pokeRotation", "Generic XR Controller");
        map = set.AddMap(new InputActionMap("Quorvel RightHand Interaction"));
        // As on the left, the grip and the index pinch share Select, and the trigger is shared by
        // Activate and UI Press.
        a = map.AddAction(new InputAction("Select", InputActionType.Button, "Button"));
        Bind(a, "<XRController>{RightHand}/gripPressed", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{RightHand}/indexPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Select Value", InputActionType.Value, "Axis"));
        Bind(a, "<XRController>{RightHand}/grip", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{RightHand}/pinchStrengthIndex", "Generic XR Controller");
        a = map.AddAction(new InputAction("Activate", InputActionType.Button, "Button"));
        Bind(a, "<XRController>{RightHand}/triggerPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Activate Value", InputActionType.Value, "Axis"));
        Bind(a, "<XRController>{RightHand}/trigger", "Generic XR Controller");
        a = map.AddAction(new InputAction("UI Press", InputActionType.Button, "Button"));
        Bind(a, "<XRController>{RightHand}/triggerPressed", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{RightHand}/indexPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("UI Press Value", InputActionType.Value, "Axis"));
        Bind(a, "<XRController>{RightHand}/trigger", "Generic XR Controller");
        Bind(a, "<MetaAimHand>{RightHand}/pinchStrengthIndex", "Generic XR Controller");
        a = map.AddAction(new InputAction("Rotate Anchor", InputActionType.Value, "Vector2"));
        // The same processor order matters here: the axis is dropped before the dead zone measures
        // the stick.
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Generic XR Controller", "ScaleVector2(y=0),StickDeadzone", "");
        a = map.AddAction(new InputAction("Translate Anchor", InputActionType.Value, "Vector2"));
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Generic XR Controller", "ScaleVector2(x=0),StickDeadzone", "");
        a = map.AddAction(new InputAction("Touchpad Touch", InputActionType.Button, "Button"));
        Bind(a, "<WMRSpatialController>{RightHand}/touchpadTouched", "");
        Bind(a, "<XRController>{RightHand}/touchpadTouched", "Generic XR Controller");
        a = map.AddAction(new InputAction("Touchpad Click", InputActionType.Button, "Button"));
        Bind(a, "<WMRSpatialController>{RightHand}/touchpadClicked", "");
        Bind(a, "<XRController>{RightHand}/touchpadClicked", "Generic XR Controller");
        a = map.AddAction(new InputAction("Touchpad Value", InputActionType.Value, "Vector2"));
        Bind(a, "<WMRSpatialController>{RightHand}/touchpad", "");
        Bind(a, "<XRController>{RightHand}/touchpad", "Generic XR Controller");
        a = map.AddAction(new InputAction("Menu", InputActionType.Button, "Button"));
        Bind(a, "<WMRSpatialController>{RightHand}/menu", "");
        Bind(a, "<XRController>{RightHand}/menuButton", "Generic XR Controller");
        map = set.AddMap(new InputActionMap("Quorvel RightHand Locomotion"));
        a = map.AddAction(new InputAction("Teleport Select", InputActionType.Value, "Vector2"));
        // The hands are not mirror images here. Teleport Select, Teleport Mode Activate and the
        // primary stick's Turn are in the Generic XR Controller group on this hand but in
        // Noncontinuous Move on the left. Filtering to the Generic group alone therefore keeps
        // them on the right hand and drops them on the left. Do not copy one hand's lines over the
        // other's.
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Generic XR Controller", "", "Sector(directions=-1,sweepBehavior=3)");
        a = map.AddAction(new InputAction("Teleport Mode Activate", InputActionType.Value, "Vector2"));
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Generic XR Controller", "", "Sector(directions=1)");
        a = map.AddAction(new InputAction("Teleport Mode Cancel", InputActionType.Button, "Button"));
        Bind(a, "<XRController>{RightHand}/gripPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Teleport Direction", InputActionType.Value, "Vector2"));
        // Stays in Noncontinuous Move as on the left, although the two teleport actions above it
        // do not; a filter has to admit both groups for the whole right-hand teleport sequence to
        // work.
        Bind(a, "<XRController>{RightHand}/primary2DAxis", "Noncontinuous Move");
        a = map.AddAction(new InputAction("Turn", InputActionType.Value, "Vector2"));
        // Turn and Snap Turn on this hand have the same primary stick binding, with the same group
        // and interactions. They differ in that Turn also accepts the secondary stick.
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Generic XR Controller", "", "Sector(directions=12,sweepBehavior=1),Sector(directions=2,sweepBehavior=2)");
        Bind(a, "<XRController>{RightHand}/secondary2DAxis", "Generic XR Controller");
        a = map.AddAction(new InputAction("Move", InputActionType.Value, "Vector2"));
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Continuous Move", "StickDeadzone", "");
        a = map.AddAction(new InputAction("Grab Move", InputActionType.Button, "Button"));
        Bind(a, "<XRController>{RightHand}/gripPressed", "Generic XR Controller");
        a = map.AddAction(new InputAction("Snap Turn", InputActionType.Value, "Vector2"));
        Bind(a, "<XRController>{RightHand}/Primary2DAxis", "Generic XR Controller", "", "Sector(directions=12,sweepBehavior=1),Sector(directions=2,sweepBehavior=2)");
        map = set.AddMap(new InputActionMap("Quorvel UI"));
        // PassThrough forwards changes from whichever bound control moved, without choosing one of
        // them as the driver, so gamepad, joystick and keyboard can all navigate.
        a = map.AddAction(new InputAction("Navigate", InputActionType.PassThrough, "Vector2"));
        // A part name may occur more than once: two "up" parts let either stick supply that
        // direction. The whole Navigate action ends up with 24 bindings: 9 here (one header and 8
        // parts), 1 for the dpad, 5 for the joystick and 9 for the keyboard.
        Composite(a, "2DVector", "", ("up", "<Gamepad>/leftStick/up"), ("up", "<Gamepad>/rightStick/up"), ("down", "<Gamepad>/leftStick/down"), ("down", "<Gamepad>/rightStick/down"), ("left", "<Gamepad>/leftStick/left"), ("left", "<Gamepad>/rightStick/left"), ("right", "<Gamepad>/leftStick/right"), ("right", "<Gamepad>/rightStick/right"));
        // The dpad already delivers a Vector2, so it needs a plain binding and no composite built
        // from four directions.
        Bind(a, "<Gamepad>/dpad", "");
        Composite(a, "2DVector", "", ("up", "<Joystick>/stick/up"), ("down", "<Joystick>/stick/down"), ("left", "<Joystick>/stick/left"), ("right", "<Joystick>/stick/right"));
        // Offers WASD and the arrow keys in one composite, so opposite keys from the two sets,
        // such as W and the down arrow, cancel out inside it.
        Composite(a, "2DVector", "", ("up", "<Keyboard>/w"), ("up", "<Keyboard>/upArrow"), ("down", "<Keyboard>/s"), ("down", "<Keyboard>/downArrow"), ("left", "<Keyboard>/a"), ("left", "<Keyboard>/leftArrow"), ("right", "<Keyboard>/d"), ("right", "<Keyboard>/rightArrow"));
        a = map.AddAction(new InputAction("Submit", InputActionType.Button, "Button"));
        // Braces match a control by its usage and the star matches any device, so the action
        // follows whatever control a device marks as Submit and no key or button is named here.
        // Cancel works the same way.
        Bind(a, "*/{Submit}", "");
        a = map.AddAction(new InputAction("Cancel", InputActionType.Button, "Button"));
        Bind(a, "*/{Cancel}", "");
        a = map.AddAction(new InputAction("Point", InputActionType.PassThrough, "Vector2", true));
        Bind(a, "<Mouse>/position", "");
        Bind(a, "<Pen>/position", "");
        // The star after touch covers each finger's touch control. Together with PassThrough this
        // lets several pointers report positions without one of them suppressing the rest.
        Bind(a, "<Touchscreen>/touch*/position", "");
        a = map.AddAction(new InputAction("Click", InputActionType.PassThrough, "Button", true));
        Bind(a, "<Mouse>/leftButton", "");
        Bind(a, "<Pen>/tip", "");
        // Pairs with the touch positions bound to Point; the pointing devices listed there, mouse,
        // pen and touch, each need a press binding here as well, or they could move over the UI
        // but not click.
        Bind(a, "<Touchscreen>/touch*/click", "");
        a = map.AddAction(new InputAction("ScrollWheel", InputActionType.PassThrough, "Vector2"));
        Bind(a, "<Mouse>/scroll", "");
        a = map.AddAction(new InputAction("MiddleClick", InputActionType.PassThrough, "Button"));
        Bind(a, "<Mouse>/middleButton", "");
        a = map.AddAction(new InputAction("RightClick", InputActionType.PassThrough, "Button"));
        Bind(a, "<Mouse>/rightButton", "");
        // The first argument is the scheme's name, used by the index properties, and the second
        // the binding group, used by the Bind calls. They are the same text here, so renaming a
        // scheme means changing this line, the property that looks it up and each binding in that
        // group. Spelling mistakes in a group are not reported; the binding just fails to match
        // the scheme.
        set.controlSchemes.Add(new InputControlScheme("Generic XR Controller", "Generic XR Controller",
            new[] { ("<XRController>{LeftHand}", false), ("<XRController>{RightHand}", false), ("<XRController>", false), ("<WMRHMD>", false) }));
        // The two move schemes list the same pair of controllers, so the connected hardware cannot
        // tell them apart. The choice between walking and teleporting has to be made by the
        // program.
        set.controlSchemes.Add(new InputControlScheme("Continuous Move", "Continuous Move",
            new[] { ("<XRController>{LeftHand}", true), ("<XRController>{RightHand}", true) }));
        set.controlSchemes.Add(new InputControlScheme("Noncontinuous Move", "Noncontinuous Move",
            new[] { ("<XRController>{LeftHand}", true), ("<XRController>{RightHand}", true) }));
        return set;
    }

    /// <summary>
    /// Appends one binding to the action, so the order of calls is the order in the list. Path,
    /// groups, processors and interactions are all plain strings, and swapping two of them compiles
    /// without complaint; name the arguments when adding a call that skips one.
    /// </summary>
    private static void Bind(InputAction a, string path, string groups, string processors = "", string interactions = "") =>
        a.bindings.Add(new InputBinding { path = path, groups = groups, processors = processors, interactions = interactions });

    /// <summary>
    /// Writes a composite as a flat run of bindings: one header followed by its parts. Three parts,
    /// as in the gaze actions, give four entries. The part names have to be those that the
    /// composite type defines, such as "up" and "down" for 2DVector or "first" and "second" for the
    /// fallback types.
    /// </summary>
    private static void Composite(InputAction a, string composite, string groups, params (string part, string path)[] parts)
    {
        // In the header the path field holds the composite's type name and not a control path;
        // isComposite marks the difference. It has to be added before the parts, since a part
        // belongs to the composite header that precedes it in the list.
        a.bindings.Add(new InputBinding { path = composite, isComposite = true, groups = groups });
        // Parts keep the order of the arguments and must follow their header without another
        // binding in between. Each gets the header's groups too, so that a filter by group keeps
        // or drops the composite as a whole.
        foreach (var (part, path) in parts) a.bindings.Add(new InputBinding { name = part, path = path, isPartOfComposite = true, groups = groups });
    }
}
