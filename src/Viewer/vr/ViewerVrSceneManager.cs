/*
 * Builds a VR rig in code and runs it from an XR runtime: ConfigureVRScene parents the given
 * camera under a new origin, makes both controllers and wires input actions to locomotion and
 * state flags. Each Update then goes through PollDevices, which passes device state from the
 * runtime to the actions and on to the tracked poses, while action callbacks record which hand was
 * used last. The pointer, touchpad, ray and toolbar methods choose their hand by that shared
 * state. ConfigureVRScene has to run first, since canvas setup, callback registration and polling
 * return without effect before it. VrControllerModel supplies the controller geometry and the
 * named anchors that the manager looks up.
 */
using System.Collections;
using Engine;

namespace Viewer.VR;

/// <summary>
/// The VR viewer's scene manager: the tracked rig (origin, head camera, two controllers with rays, continuous
/// locomotion) on an XR runtime, floating world-space panels, the controller toolbar's place and the
/// controller callbacks of the VR main screen.
/// </summary>
public class ViewerVrSceneManager : Component, IViewerVrSceneManager
{
    /// <summary>Makes the XR runtime the rig runs on; the desktop simulation unless replaced.</summary>
    public static Func<IXrRuntime> runtime_factory = () => new SimulatedXrRuntime(SimulatedXrOptions.Load(simulation_file));
    /// <summary>The simulation's options file (<c>--vr-sim</c>), or null for the defaults.</summary>
    public static string? simulation_file;

    public const float kMoveSpeed = 2f;
    public const int kControllerLayer = 5;
    /// <summary>How much larger a floating panel draws its UI than a screen canvas: at 40 % of the view the screen's own sizes do not read.</summary>
    public const float kPanelUIScale = 2f;

    public IXrRuntime? runtime;
    /// <summary>
    /// Made in ConfigureVRScene around the runtime held at that moment. Assigning another runtime
    /// later would leave the actions reading through the earlier one.
    /// </summary>
    private XrControlSource? control_source;
    public VRInputActions? vr_input_actions;
    public XROrigin? xr_origin;
    public ActionBasedController? xr_controller_left, xr_controller_right;
    public XRRayInteractor? left_xr_ray_interactor, right_xr_ray_interactor;
    public XRInteractorLineVisual? left_xr_interactor_line_visual, right_xr_interactor_line_visual;
    public Camera? main_camera;
    /// <summary>
    /// Start state for the VRFollow of panels configured later; SetCanvasFollowStatus changes it
    /// together with the follows that already exist.
    /// </summary>
    public bool canvas_follow_status = true;
    /// <summary>
    /// Both are false until a controller is tracked or used. From then on MarkInUse keeps exactly
    /// one of them true, the hand that acted last.
    /// </summary>
    public bool is_left_controller_in_use, is_right_controller_in_use;
    /// <summary>
    /// Set when Activate is performed and cleared in LateUpdate, so they report a press during one
    /// frame and not a held trigger. IsActiveTriggerHeld answers for holding.
    /// </summary>
    public bool is_left_trigger_pressed, is_right_trigger_pressed;
    /// <summary>
    /// Read once per controller in MakeController. A later change does not reach existing lines,
    /// whose own lineLength also sets how far out GetCurrentPointerScreenPosition projects.
    /// </summary>
    public float defaultLineLenght = 100f;
    public ContinuousMoveProvider? move_provider;
    public ContinuousTurnProvider? turn_provider;
    private TrackedPoseDriver? head_driver;
    /// <summary>
    /// Its forward axis points along the rig's up. While flying it replaces the camera as the move
    /// provider's forward source.
    /// </summary>
    private SceneObject? up_source;

    public bool IsEnabled() => true;

    /// <summary>
    /// Builds the rig once around the caller's camera, which is moved under the rig and keeps
    /// belonging to the scene. The order matters: the runtime comes before the control source, the
    /// actions before the head driver and controllers that bind to them, and the move and turn
    /// providers before the Select callbacks can switch them.
    /// </summary>
    public void ConfigureVRScene(Camera main_camera)
    {
        this.main_camera = main_camera;
        // The post pass would soften the panels' text, which floats in the scene here; a headset multisamples
        // its own eye buffers. `--aa` still chooses.
        PostAntialiasing.modeOverride ??= AntialiasingMode.Off;
        // StartSession uses the same assignment, so whichever runs first makes the runtime and
        // both share it. One assigned beforehand is kept.
        runtime ??= runtime_factory();
        control_source = new XrControlSource(runtime);
        vr_input_actions = new VRInputActions();
        vr_input_actions.Enable();

        var origin_go = new SceneObject("vr_origin");
        // The origin stays inactive until the last line of the method, so the camera, controllers
        // and offset below it do not go live while their inputs and references are still being
        // assigned.
        origin_go.SetActive(false);
        var offset = new SceneObject("camera_offset");
        offset.transform.SetParent(origin_go.transform, false);
        xr_origin = origin_go.AddComponent<XROrigin>();
        xr_origin.Origin = origin_go;
        xr_origin.CameraFloorOffsetObject = offset;
        xr_origin.Camera = main_camera;

        main_camera.transform.SetParent(offset.transform, false);
        // Geometry as near as 0.01 units is still drawn, which matters for a controller held close
        // to the face.
        main_camera.nearClipPlane = 0.01f;
        main_camera.clearFlags = CameraClearFlags.Skybox;
        head_driver = main_camera.sceneObject.AddComponent<TrackedPoseDriver>();
        var head = vr_input_actions.QuorvelHead;
        head_driver.positionInput = head.Position;
        head_driver.rotationInput = head.Rotation;
        head_driver.trackingStateInput = head.TrackingState;

        MakeController(true, offset.transform);
        MakeController(false, offset.transform);

        var locomotion = new SceneObject("locomotion_system");
        var system = locomotion.AddComponent<LocomotionSystem>();
        system.xrOrigin = xr_origin;
        up_source = new SceneObject("up_source");
        up_source.transform.SetParent(origin_go.transform, false);
        // LookRotation takes forward first and up second, so this object's forward is the origin's
        // up and its up is the origin's backward direction. As a child of the origin it keeps that
        // relation when the rig turns.
        up_source.transform.rotation = Quaternion.LookRotation(origin_go.transform.up, -origin_go.transform.forward);

        move_provider = locomotion.AddComponent<ContinuousMoveProvider>();
        move_provider.system = system;
        move_provider.moveSpeed = kMoveSpeed;
        move_provider.forwardSource = main_camera.transform;
        move_provider.leftHandMoveAction = vr_input_actions.QuorvelLeftHandLocomotion.Move;
        move_provider.rightHandMoveAction = vr_input_actions.QuorvelRightHandLocomotion.Move;
        turn_provider = locomotion.AddComponent<ContinuousTurnProvider>();
        turn_provider.system = system;
        turn_provider.leftHandTurnAction = vr_input_actions.QuorvelLeftHandLocomotion.Turn;
        turn_provider.rightHandTurnAction = vr_input_actions.QuorvelRightHandLocomotion.Turn;
        // Turning starts off, as in walking; SwitchToFlying enables it and SwitchToWalking
        // disables it again.
        turn_provider.enabled = false;

        // Select acts as a hold on either hand: pressing it starts flying, and a release on either
        // hand returns to walking. Activate raises the one-frame trigger flag of its own hand.
        foreach (bool left in new[] { true, false })
        {
            bool l = left;
            var inter = left ? vr_input_actions.QuorvelLeftHandInteraction.Get() : vr_input_actions.QuorvelRightHandInteraction.Get();
            inter.FindAction("Select", true)!.performed += _ => { SwitchToFlying(); MarkInUse(l); };
            inter.FindAction("Select", true)!.canceled += _ => SwitchToWalking();
            inter.FindAction("Activate", true)!.performed += _ => { if (l) is_left_trigger_pressed = true; else is_right_trigger_pressed = true; MarkInUse(l); };
        }

        if (VrStereoView.enabled) VrStereoView.Attach(main_camera, runtime.Head.interpupillary_distance);
        // The on-screen touchpad exists just for the simulated runtime, and a headless backend has
        // no window to show it in.
        if (runtime is SimulatedXrRuntime sim && !Application.Backend.IsHeadless)
            new SceneObject("vr_sim_touchpad").AddComponent<SimulatedTouchpadView>().runtime = sim;
        origin_go.SetActive(true);
    }

    /// <summary>
    /// Needs vr_input_actions to be set already, because each binding is looked up there by map and
    /// action name. The finished controller, ray and line go into the fields of their hand, where
    /// the pointer and toolbar methods find them.
    /// </summary>
    private void MakeController(bool left, Transform parent)
    {
        var go = new SceneObject(left ? "controller_left" : "controller_right") { layer = kControllerLayer };
        go.transform.SetParent(parent, false);
        var controller = go.AddComponent<ActionBasedController>();
        controller.modelParent = go.transform;
        var model = VrControllerModel.Make(left ? "VR/controller_left" : "VR/controller_right");
        model.transform.SetParent(controller.modelParent, false);
        controller.model = model.transform;
        // The model and its line start hidden and appear when the tracking state action is first
        // performed, so an absent controller does not show up at the rig's origin.
        controller.hideControllerModel = true;

        string side = left ? "Quorvel LeftHand" : "Quorvel RightHand";
        InputAction Act(string map, string action) => vr_input_actions!.asset.FindActionMap(map, true)!.FindAction(action, true)!;
        controller.pose.positionInput = Act(side, "Position");
        controller.pose.rotationInput = Act(side, "Rotation");
        var tracking = controller.pose.trackingStateInput = Act(side, "Tracking State");
        controller.hapticDeviceAction = Act(side, "Haptic Device");
        // Maps are named by hand and purpose, for example "Quorvel LeftHand" for the pose,
        // "Quorvel LeftHand Interaction" for buttons and "Quorvel LeftHand Locomotion" for the
        // stick. The strings must match the action asset.
        string inter = side + " Interaction";
        controller.selectAction = Act(inter, "Select");
        controller.selectActionValue = Act(inter, "Select Value");
        controller.activateAction = Act(inter, "Activate");
        controller.activateActionValue = Act(inter, "Activate Value");
        controller.uiPressAction = Act(inter, "UI Press");
        controller.uiPressActionValue = Act(inter, "UI Press Value");
        controller.rotateAnchorAction = Act(inter, "Rotate Anchor");
        controller.translateAnchorAction = Act(inter, "Translate Anchor");
        controller.directionalAnchorRotationAction = Act(side + " Locomotion", "Teleport Direction");

        var ray = go.AddComponent<XRRayInteractor>();
        // The ray leaves from the tip of the handle. The name must match the child that
        // VrControllerModel.Make creates, since GetActiveControllerRay and
        // GetCurrentPointerScreenPosition depend on this transform.
        ray.rayOriginTransform = model.transform.Find("ray_direction");
        var line = go.AddComponent<XRInteractorLineVisual>();
        line.enabled = false;
        line.lineWidth = 0.002f;
        line.lineLength = defaultLineLenght;
        // Without the unlit shader the line keeps whatever material it already has.
        if (Shader.Find(Viewer.Format.ShaderFactory.kUnlitShaderName) is { } unlit) line.material = new Material(unlit) { color = new Color(0.2f, 0.8f, 1f, 1f) };
        go.AddComponent<SortingGroup>().sortingOrder = 5;

        // Gaining tracking also marks this hand as in use, so rays and pointers have a hand to
        // work with before a button is pressed. Losing tracking hides the model and line but
        // leaves the in-use flags alone.
        tracking.performed += _ =>
        {
            controller.hideControllerModel = false;
            line.enabled = true;
            MarkInUse(left);
        };
        tracking.canceled += _ =>
        {
            controller.hideControllerModel = true;
            line.enabled = false;
        };

        if (left) { xr_controller_left = controller; left_xr_ray_interactor = ray; left_xr_interactor_line_visual = line; }
        else { xr_controller_right = controller; right_xr_ray_interactor = ray; right_xr_interactor_line_visual = line; }
    }

    /// <summary>
    /// Swaps strafing for flying and measures forward input along up_source, so pushing forward
    /// lifts the rig instead of moving it where the head looks.
    /// </summary>
    private void SwitchToFlying()
    {
        if (move_provider == null || turn_provider == null) return;
        move_provider.enableStrafe = false;
        move_provider.enableFly = true;
        turn_provider.enabled = true;
        move_provider.forwardSource = up_source!.transform;
    }

    private void SwitchToWalking()
    {
        if (move_provider == null || turn_provider == null) return;
        move_provider.enableStrafe = true;
        move_provider.enableFly = false;
        turn_provider.enabled = false;
        move_provider.forwardSource = main_camera!.transform;
    }

    /// <summary>
    /// Writes both flags together, so one hand's claim always withdraws the other's.
    /// </summary>
    private void MarkInUse(bool left)
    {
        is_left_controller_in_use = left;
        is_right_controller_in_use = !left;
    }

    /// <summary>Reads the runtime and the actions before the frame's updates, so every callback of the frame has fired by then.</summary>
    protected override void Update() => PollDevices(Time.unscaledDeltaTime);

    /// <summary>
    /// Does nothing until ConfigureVRScene has run, even if StartSession has already made the
    /// runtime. The steps depend on each other: the runtime advances first, the actions then read
    /// its new state and fire callbacks, and the head and controllers last take their poses from
    /// those actions. Another order would apply poses from the previous frame.
    /// </summary>
    public void PollDevices(float delta_time)
    {
        if (runtime == null || vr_input_actions == null || control_source == null) return;
        // The simulation is given the camera's current field of view before it advances, so that
        // its update works with this frame's value.
        if (runtime is SimulatedXrRuntime sim && main_camera != null) sim.field_of_view = main_camera.fieldOfView;
        runtime.Update(delta_time);
        vr_input_actions.asset.Update(control_source);
        head_driver?.Apply();
        xr_controller_left?.Apply();
        xr_controller_right?.Apply();
    }

    /// <summary>
    /// Runs after the frame's updates, so code reading the trigger flags in Update sees a press
    /// once before it is dropped here.
    /// </summary>
    protected override void LateUpdate()
    {
        is_left_trigger_pressed = false;
        is_right_trigger_pressed = false;
    }

    /// <summary>
    /// Turns a canvas into a panel floating the given distance ahead of the camera and scales it to
    /// 40 % of the view's width there. Scale and placement are computed once from the present field
    /// of view, aspect and width; afterwards VRFollow only keeps the panel in place.
    /// </summary>
    public void ConfigureCanvas(SceneObject canvas, float distance)
    {
        if (main_camera == null) return;
        canvas.AddComponent<TrackedDeviceGraphicRaycaster>();
        var c = canvas.GetComponent<Canvas>();
        if (c != null)
        {
            c.renderMode = RenderMode.WorldSpace;
            // A panel is a quad among the model, hidden where the model is nearer; the UI layer's own camera
            // keeps what must stay on top (the toolbar at the hand, the fade).
            c.worldLayer = ViewerUIElement.Settings.default_layer;
            c.worldUIScale = kPanelUIScale;
        }
        var cam = main_camera.transform;
        canvas.transform.position = cam.position + cam.forward * distance;
        // The target lies beyond the panel on the same line, so the panel's forward runs away from
        // the viewer, like the camera's. With distance 2 the panel sits at 2 and looks at a point
        // 2.5 ahead.
        canvas.transform.LookAt(cam.position + cam.forward * (distance * 1.25f));
        var follow = canvas.AddComponent<VRFollow>();
        follow.snapWhenEnabled = false;
        follow.target = cam;
        follow.targetOffset = new Vector3(0, 0, distance);
        follow.enabled = canvas_follow_status;
        // Half the view's width at distance 1: pi/360 turns the full angle in degrees into half of
        // it in radians. At 90 degrees and aspect 1 the factor is 1.
        float factor = MathF.Tan(main_camera.fieldOfView * MathF.PI / 360f) * main_camera.aspect;
        // A window without width yet (minimised, not shown) leaves the scale alone instead of dividing by zero.
        float width = c?.ScreenSize.X ?? Application.ScreenWidth;
        // The canvas lays out kPanelUIScale times fewer units than the screen has pixels, each unit that much
        // larger: the panel still spans 40 % of the view, and its UI is drawn large enough to read there.
        float ui_scale = c?.worldUIScale ?? 1f;
        // With distance 2, factor 1, width 1000 and UI scale 2 the view is 4 units wide and the
        // scale becomes 0.0032. The canvas then lays out 500 units, which span 1.6, or 40 % of 4.
        if (width > 0 && float.IsFinite(width)) canvas.transform.localScale = new Vector3(0.4f * 2f * distance * factor * ui_scale / width);
    }

    public void ConfigureEventSystem(SceneObject event_system)
    {
        // An existing module is left untouched, so repeated calls do not stack a second one.
        if (event_system.GetComponent<XRUIInputModule>() == null) event_system.AddComponent<XRUIInputModule>().vr = this;
    }

    public void RegisterOnControllerMenuButtonPressed(OnControllerMenuButtonPressedDelegate action_delegate) =>
        Subscribe("Menu", true, () => action_delegate());
    public void RegisterOnControllerTouchpadTouchStart(OnControllerTouchpadTouchStartDelegate action_delegate) =>
        Subscribe("Touchpad Touch", true, () => action_delegate());
    public void RegisterOnControllerTouchpadTouchEnd(OnControllerTouchpadTouchEndDelegate action_delegate) =>
        Subscribe("Touchpad Touch", false, () => action_delegate());
    public void RegisterOnControllerTouchpadPress(OnControllerTouchpadTouchPressDelegate action_delegate) =>
        Subscribe("Touchpad Click", true, () => action_delegate());

    /// <summary>
    /// Hooks the callback to the named action on both hands, on press or on release. Without
    /// configured actions it returns silently and the registration is lost, so register after
    /// ConfigureVRScene.
    /// </summary>
    private void Subscribe(string action, bool performed, Action callback)
    {
        if (vr_input_actions == null) return;
        foreach (bool left in new[] { true, false })
        {
            bool l = left;
            var a = (left ? vr_input_actions.QuorvelLeftHandInteraction.Get() : vr_input_actions.QuorvelRightHandInteraction.Get()).FindAction(action, true)!;
            if (performed) a.performed += _ => { callback(); MarkInUse(l); };
            else a.canceled += _ => { callback(); MarkInUse(l); };
        }
    }

    /// <summary>
    /// Reads the pad of the hand in use, and gives zero when no hand has been used yet, which looks
    /// the same as a finger at the pad's centre.
    /// </summary>
    public Vector2 GetTouchpadTouchPosition()
    {
        if (vr_input_actions == null) return Vector2.Zero;
        if (is_left_controller_in_use) return vr_input_actions.QuorvelLeftHandInteraction.TouchpadValue.ReadValue<Vector2>();
        if (is_right_controller_in_use) return vr_input_actions.QuorvelRightHandInteraction.TouchpadValue.ReadValue<Vector2>();
        return Vector2.Zero;
    }

    public bool GetCanvasFollowStatus() => canvas_follow_status;

    /// <summary>
    /// Callers should check the direction: without a usable controller the ray starts at zero, and
    /// a forward vector shorter than 1e-5 gives a zero direction, because normalizing it would not
    /// yield a meaningful one.
    /// </summary>
    public Ray GetActiveControllerRay()
    {
        var o = is_right_controller_in_use ? right_xr_ray_interactor?.rayOriginTransform
            : is_left_controller_in_use ? left_xr_ray_interactor?.rayOriginTransform : null;
        if (o == null) return new Ray { origin = Vector3.Zero };
        var f = o.forward;
        return new Ray { origin = o.position, direction = f.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(f) };
    }

    /// <summary>Whether the trigger (`Activate`) of the controller in use is held now: the button of its ray's UI pointer.</summary>
    public bool IsActiveTriggerHeld()
    {
        if (vr_input_actions == null || !(is_left_controller_in_use || is_right_controller_in_use)) return false;
        var map = is_right_controller_in_use ? vr_input_actions.QuorvelRightHandInteraction.Get() : vr_input_actions.QuorvelLeftHandInteraction.Get();
        return map.FindAction("Activate", true)!.IsPressed();
    }

    public bool IsAnyTriggerPressed() => is_left_trigger_pressed || is_right_trigger_pressed;

    /// <summary>
    /// Projects the far end of the active hand's line onto the screen, using the line's full length
    /// whatever it may hit on the way. Returns zero when no hand is in use or the rig is not built.
    /// </summary>
    public Vector3 GetCurrentPointerScreenPosition()
    {
        var (ray, line) = is_left_controller_in_use ? (left_xr_ray_interactor, left_xr_interactor_line_visual)
            : is_right_controller_in_use ? (right_xr_ray_interactor, right_xr_interactor_line_visual) : (null, null);
        var o = ray?.rayOriginTransform;
        if (o == null || line == null || main_camera == null) return Vector3.Zero;
        return main_camera.WorldToScreenPoint(o.position + o.forward * line.lineLength);
    }

    public void AppendControllerToolbarToActiveController(Transform obj)
    {
        // The right controller is also the choice when neither hand has been used yet.
        var controller = is_left_controller_in_use ? xr_controller_left : xr_controller_right;
        var follow_point = controller?.model?.Find("touchpad_toolbar_follow");
        if (follow_point == null) return;
        obj.position = follow_point.position - follow_point.up * 0.1f;
        // The object sits 0.1 below the anchor and looks at a point 1 below it, so its forward is
        // the anchor's down and its top points along the anchor's forward.
        obj.LookAt(follow_point.position - follow_point.up, follow_point.forward);
        var follow = obj.sceneObject.AddComponent<VRFollow>();
        follow.target = follow_point;
        follow.movementSpeed = 28f;
        follow.snapWhenEnabled = true;
        // Repeats the 0.1 offset used for the position above; the two must change together, or the
        // toolbar would shift once the follow takes over.
        follow.targetOffset = new Vector3(0, -0.1f, 0);
    }

    public IEnumerator? StartVRExperience(Action onSuccess, Action onError) => StartSession(onSuccess, onError);

    /// <summary>
    /// As an iterator it does nothing until it is stepped. It then waits one frame before trying
    /// the session and calls exactly one of the two callbacks.
    /// </summary>
    private IEnumerator StartSession(Action onSuccess, Action onError)
    {
        runtime ??= runtime_factory();
        yield return null;
        if (runtime.TryStartSession(out var error)) onSuccess();
        else
        {
            Log.Error("VR could not be started: " + error);
            onError();
        }
    }

    /// <summary>
    /// Ends the whole application, not just the VR session.
    /// </summary>
    public void StopVRExperience()
    {
        runtime?.StopSession();
        Application.Quit();
    }

    /// <summary>
    /// Moves the rig's origin, so the head ends up at this position plus its tracked offset within
    /// the rig.
    /// </summary>
    public void TeleportInFrontOfModel(Vector3 position)
    {
        if (xr_origin?.Origin != null) xr_origin.Origin.transform.position = position;
    }

    public void SetCanvasFollowStatus(string main_canvas_name, bool status)
    {
        canvas_follow_status = status;
        // The stored status serves panels configured later, this loop those that already exist.
        // The exception goes by object name alone, and the named canvas keeps its present setting.
        foreach (var f in Scene.Current.FindComponents<VRFollow>())
            if (f.sceneObject.name != main_canvas_name) f.enabled = status;
    }
}

/// <summary>The controller models: a small handle with the ray origin at its tip and the toolbar anchor over its touchpad.</summary>
public static class VrControllerModel
{
    /// <summary>
    /// The name only labels the object and no asset is loaded by it. The two anchors are children
    /// of the model and not of the scaled body, so their offsets stay in plain units.
    /// </summary>
    public static SceneObject Make(string resource_name)
    {
        var model = new SceneObject(resource_name) { layer = ViewerVrSceneManager.kControllerLayer };
        var body = new SceneObject("body") { layer = model.layer };
        body.transform.SetParent(model.transform, false);
        body.transform.localScale = new Vector3(0.03f, 0.025f, 0.1f);
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = Primitives.GetMesh(PrimitiveType.Cube);
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;
        var ray = new SceneObject("ray_direction");
        ray.transform.SetParent(model.transform, false);
        // Half the body's length of 0.1, which puts the ray's origin on its front face.
        ray.transform.localPosition = new Vector3(0, 0, 0.05f);
        var pad = new SceneObject("touchpad_toolbar_follow");
        pad.transform.SetParent(model.transform, false);
        // Half the body's height of 0.025, so the anchor lies on the top face, slightly forward of
        // the middle. AppendControllerToolbarToActiveController finds it by this name.
        pad.transform.localPosition = new Vector3(0, 0.0125f, 0.01f);
        return model;
    }
}
