using System.Collections;
using Engine;

namespace Viewer.AR;

public enum ViewerArSceneManagerState { NOT_RUNNING = 0, SELECTING_PROJECTION_PLANE = 1, SELECTING_ANCHOR_POINT = 2, CONFIGURED = 3 }

/// <summary>Which detected planes a dragged model may go to.</summary>
public enum TranslationMode { Horizontal = 0, Vertical = 1, Any = 2 }

/// <summary>Where a drag may put the model: hovering and standing positions, the plane's rotation and hit, the grounding height.</summary>
public struct Placement
{
    public Vector3? HoveringPosition;
    public Vector3? PlacementPosition;
    public Quaternion? PlacementRotation;
    public ArRaycastHit? PlacementPlane;
    public float UpdatedGroundingPlaneHeight;
}

/// <summary>
/// The AR viewer's scene manager: runs the AR session, lets the user pick the anchor point on a detected plane
/// under the screen centre, then keeps the model's root (the anchor object) in the world while one finger drags
/// it over the planes and two fingers twist and pinch it.
/// </summary>
public partial class ViewerArSceneManager : Component, IViewerArSceneManager
{
    public ViewerArSceneManagerState state;
    public ArOrigin? xr_origin;
    public ArPlaneManager? ar_plane_manager;
    public ArRaycastManager? ar_raycast_manager;
    public SceneObject anchor_go = null!;
    public ArAnchor? anchor;
    public Transform? marker;
    public ARInputActions ar_input_actions = null!;
    public readonly List<NotifyAnchorPointDefinedDelegate> notify_anchor_point_defined_delegates = new();
    public bool primaryTouchStatus, secondaryTouchStatus;
    public bool allowModelTranslation = true, allowModelRotation = true, allowModelScaling = true;

    /// <summary>The runtime behind the session; the desktop simulation unless one is given before configuration.</summary>
    public IArSession? session;
    /// <summary>The simulated room and phone used when no runtime is given.</summary>
    public ArSimOptions simulation_options = new();
    /// <summary>The desktop's mouse, keys and touches as the action set's devices.</summary>
    public readonly DesktopTouchDevices touch_devices = new();
    /// <summary>Whether the screen is kept from sleeping (until the anchor is placed).</summary>
    public bool screen_kept_awake { get; private set; }
    /// <summary>Whether the touch that is down started over the user interface (it then places nothing and starts no gesture).</summary>
    public bool primary_touch_over_ui, secondary_touch_over_ui;

    private ArInputComponent? ar_input;
    private TrackedPoseDriver? pose_driver;
    private ArCameraBackground? camera_background;
    private readonly List<ArRaycastHit> hits = new();
    private bool subscribed;

    protected override void Awake()
    {
        state = ViewerArSceneManagerState.NOT_RUNNING;
        anchor_go = new SceneObject("ARAnchor");
        anchor_go.transform.localScale = new Vector3(0.01f);
        ar_input_actions = new ARInputActions();
        screen_kept_awake = true;
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            var p = ar_input_actions.Player;
            p.PrimaryTouchPress.started += OnPrimaryTouchStarted;
            p.PrimaryTouchPress.performed += ctx => primaryTouchStatus = ctx.ReadValueAsButton();
            p.SecondaryTouchPress.started += OnSecondaryTouchStarted;
            p.SecondaryTouchPress.performed += ctx => secondaryTouchStatus = ctx.ReadValueAsButton();
            subscribed = true;
        }
        ar_input_actions.Enable();
    }

    protected override void OnDestroy() => ar_input_actions.Dispose();

    private void OnPrimaryTouchStarted(InputActionCallbackContext ctx)
    {
        primaryTouchStatus = ctx.ReadValueAsButton();
        primary_touch_over_ui = InputUtils.Source.IsPointOverUI(PrimaryPosition);
        if (state == ViewerArSceneManagerState.CONFIGURED && !primary_touch_over_ui) StartTask(SingleTouchRecognizer());
    }

    private void OnSecondaryTouchStarted(InputActionCallbackContext ctx)
    {
        secondaryTouchStatus = ctx.ReadValueAsButton();
        secondary_touch_over_ui = primary_touch_over_ui || InputUtils.Source.IsPointOverUI(SecondaryPosition);
        if (state == ViewerArSceneManagerState.CONFIGURED && !secondary_touch_over_ui) StartTask(MultiTouchRecognizer());
    }

    // ---- IViewerArSceneManager ----

    public bool IsEnabled() => true;

    public void ConfigureARScene(Camera main_camera, SceneObject marker_object)
    {
        session ??= new SimulatedArSession(simulation_options);

        var session_go = new SceneObject("AR Session");
        session_go.AddComponent<ArSessionComponent>().session = session;
        ar_input = session_go.AddComponent<ArInputComponent>();
        ar_input.simulated = session as SimulatedArSession;

        var origin_go = new SceneObject("XR Origin");
        xr_origin = origin_go.AddComponent<ArOrigin>();
        ar_plane_manager = origin_go.AddComponent<ArPlaneManager>();
        ar_plane_manager.session = session;
        origin_go.AddComponent<ArAnchorManager>().session = session;
        ar_raycast_manager = origin_go.AddComponent<ArRaycastManager>();
        ar_raycast_manager.session = session;
        ar_raycast_manager.origin = xr_origin;
        xr_origin.camera = main_camera;

        var offset = new SceneObject("Camera Offset");
        offset.transform.SetParent(origin_go.transform, worldPositionStays: false);
        xr_origin.cameraFloorOffsetObject = offset;

        main_camera.transform.SetParent(offset.transform, worldPositionStays: false);
        var cam_go = main_camera.sceneObject;
        cam_go.AddComponent<ArCameraManager>();
        camera_background = cam_go.AddComponent<ArCameraBackground>();
        camera_background.session = session;
        camera_background.Build();
        pose_driver = cam_go.AddComponent<TrackedPoseDriver>();
        pose_driver.session = session;

        marker = marker_object.transform;
        state = ViewerArSceneManagerState.NOT_RUNNING;
        StepPlatform(0);
    }

    public void Initialize()
    {
        state = ViewerArSceneManagerState.SELECTING_PROJECTION_PLANE;
        Log.Info("AR state: " + state);
    }

    public Transform GetAnchorTransform() => anchor_go.transform;

    public void SetAllowModelTranslation(bool value) => allowModelTranslation = value;
    public bool GetAllowModelTranslation() => allowModelTranslation;
    public void SetAllowModelRotation(bool value) => allowModelRotation = value;
    public bool GetAllowModelRotation() => allowModelRotation;
    public void SetAllowModelScaling(bool value) => allowModelScaling = value;
    public bool GetAllowModelScaling() => allowModelScaling;

    public void ApplyCameraVerticalTranslation(float translation)
    {
        if (state != ViewerArSceneManagerState.CONFIGURED || !float.IsFinite(translation)) return;
        anchor_go.transform.position -= new Vector3(0, translation, 0);
    }

    public void ResetCameraPosition()
    {
        if (state != ViewerArSceneManagerState.CONFIGURED) return;
        var offset = xr_origin?.cameraFloorOffsetObject;
        if (offset != null) offset.transform.localPosition = Vector3.Zero;
    }

    public void SetUniformLocalScale(float scale)
    {
        if (state != ViewerArSceneManagerState.CONFIGURED) return;
        anchor_go.transform.localScale = new Vector3(scale);
        Log.Info("AR scale set: " + scale.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }

    public float GetUniformLocalScale() => state == ViewerArSceneManagerState.CONFIGURED ? anchor_go.transform.localScale.X : 1f;

    public void SetNotifyAnchorPointDefinedDelegate(NotifyAnchorPointDefinedDelegate notifyAnchorPointDefined) =>
        notify_anchor_point_defined_delegates.Add(notifyAnchorPointDefined);

    // ---- per frame ----

    protected override void Update()
    {
        StepPlatform(Time.deltaTime);
        StepState();
    }

    /// <summary>The runtime's frame: device pose in, session advanced, camera moved, new planes shown, touches read.</summary>
    public void StepPlatform(float delta_time)
    {
        if (session == null) return;
        ar_input?.Feed();
        session.Update(delta_time);
        pose_driver?.Apply();
        ar_plane_manager?.SyncVisualizers();
        if (session is SimulatedArSession sim && sim.options.auto_tap_after_s >= 0)
            touch_devices.scripted_press = !touch_devices.scripted_press && sim.elapsed_s >= sim.options.auto_tap_after_s
                && state == ViewerArSceneManagerState.SELECTING_ANCHOR_POINT;
        touch_devices.Poll(InputUtils.Source);
        ar_input_actions.asset.Update(touch_devices);
    }

    /// <summary>The plane search and the anchor placement, by state.</summary>
    public void StepState()
    {
        switch (state)
        {
            case ViewerArSceneManagerState.SELECTING_PROJECTION_PLANE:
                if (CastFromScreenCentre(out _))
                {
                    state = ViewerArSceneManagerState.SELECTING_ANCHOR_POINT;
                    Log.Info("AR state: " + state);
                }
                break;
            case ViewerArSceneManagerState.SELECTING_ANCHOR_POINT:
                if (!CastFromScreenCentre(out var hit)) { marker?.sceneObject.SetActive(false); break; }
                if (marker != null)
                {
                    marker.position = hit.pose.position;
                    if (!marker.sceneObject.activeSelf) Log.Info("AR marker at " + Format(hit.pose.position));
                    marker.sceneObject.SetActive(true);
                }
                if (!primaryTouchStatus || primary_touch_over_ui) break;
                marker?.sceneObject.SetActive(false);
                anchor_go.transform.position = hit.pose.position;
                AttachAnchor();
                state = ViewerArSceneManagerState.CONFIGURED;
                Log.Info("AR anchor placed at " + Format(hit.pose.position));
                foreach (var cb in notify_anchor_point_defined_delegates.ToArray()) cb();
                screen_kept_awake = false;
                break;
        }
    }

    /// <summary>
    /// The first plane hit of the ray through the viewport centre, against every trackable type but the planes'
    /// infinite extensions: those would put the anchor in mid-air level with a table top far from the table.
    /// </summary>
    private bool CastFromScreenCentre(out ArRaycastHit plane_hit)
    {
        plane_hit = default;
        var cam = xr_origin?.camera;
        if (ar_raycast_manager == null || cam == null) return false;
        if (!ar_raycast_manager.Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), hits, kCentreSearchTypes)) return false;
        foreach (var h in hits)
            if (IsPlane(h)) { plane_hit = h; return true; }
        return false;
    }

    public const TrackableType kCentreSearchTypes = TrackableType.All & ~TrackableType.PlaneWithinInfinity;

    private void AttachAnchor()
    {
        anchor = anchor_go.AddComponent<ArAnchor>();
        if (session != null) anchor.Attach(session);
    }

    /// <summary>The anchor's place, turn and scale, for the log.</summary>
    public string AnchorSummary() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "position {0} yaw {1:0.0} scale {2:0.#####}",
        Format(anchor_go.transform.position), anchor_go.transform.rotation.eulerAngles.Y, anchor_go.transform.localScale.X);

    public static string Format(Vector3 v) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:0.000}, {1:0.000}, {2:0.000})", v.X, v.Y, v.Z);

    public static bool IsPlane(ArRaycastHit hit) => (hit.hitType & TrackableType.Planes) != 0;
}
