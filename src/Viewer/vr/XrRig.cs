using Engine;

namespace Viewer.VR;

/// <summary>The origin of the tracked space: the rig object, its floor offset and the head camera.</summary>
public sealed class XROrigin : Component
{
    public SceneObject? Origin;
    public SceneObject? CameraFloorOffsetObject;
    public Camera? Camera;
}

/// <summary>Sets its object's local pose from a position and a rotation action while the tracking state says tracked.</summary>
public sealed class TrackedPoseDriver : Component
{
    public InputAction? positionInput, rotationInput, trackingStateInput;

    public void Apply()
    {
        var state = (XrTrackingState)(trackingStateInput?.ReadValue<int>() ?? 0);
        if (trackingStateInput != null && state == XrTrackingState.None) return;
        if (positionInput != null && (trackingStateInput == null || state.HasFlag(XrTrackingState.Position)))
            transform.localPosition = positionInput.ReadValue<Vector3>();
        if (rotationInput != null && (trackingStateInput == null || state.HasFlag(XrTrackingState.Rotation)))
        {
            var q = rotationInput.ReadValue<Quaternion>();
            if (q.x != 0 || q.y != 0 || q.z != 0 || q.w != 0) transform.localRotation = q;
        }
    }
}

/// <summary>A tracked hand controller: its pose and interaction actions, and its model.</summary>
public sealed class ActionBasedController : Component
{
    public readonly TrackedPoseDriver pose = new();
    public InputAction? hapticDeviceAction, selectAction, selectActionValue, activateAction, activateActionValue,
        uiPressAction, uiPressActionValue, rotateAnchorAction, translateAnchorAction, directionalAnchorRotationAction;
    public Transform? modelParent;
    public Transform? model;
    public bool hideControllerModel;

    public void Apply()
    {
        var state = (XrTrackingState)(pose.trackingStateInput?.ReadValue<int>() ?? 0);
        if (state != XrTrackingState.None)
        {
            if (state.HasFlag(XrTrackingState.Position) && pose.positionInput != null) transform.localPosition = pose.positionInput.ReadValue<Vector3>();
            if (state.HasFlag(XrTrackingState.Rotation) && pose.rotationInput != null)
            {
                var q = pose.rotationInput.ReadValue<Quaternion>();
                if (q.x != 0 || q.y != 0 || q.z != 0 || q.w != 0) transform.localRotation = q;
            }
        }
        model?.sceneObject.SetActive(!hideControllerModel);
    }
}

/// <summary>The pointing ray of a controller: it starts at the ray origin and runs along its forward axis.</summary>
public sealed class XRRayInteractor : Component
{
    public Transform? rayOriginTransform;
}

/// <summary>The drawn ray: a thin unlit bar from the ray origin along its forward axis.</summary>
public sealed class XRInteractorLineVisual : Component
{
    public float lineWidth = 0.002f;
    public float lineLength = 100f;
    public Material? material;
    private SceneObject? bar;

    public bool IsShown => bar is { IsDestroyed: false, activeSelf: true };

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() { if (bar is { IsDestroyed: false }) bar.SetActive(false); }
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var origin = GetComponent<XRRayInteractor>()?.rayOriginTransform;
        if (origin == null) return;
        if (bar == null || bar.IsDestroyed)
        {
            bar = new SceneObject("ray_line") { layer = sceneObject.layer };
            var renderer = bar.AddComponent<MeshRenderer>();
            renderer.mesh = Primitives.GetMesh(PrimitiveType.Cube);
            renderer.shadowCastingMode = ShadowCastingMode.Off;
            renderer.receiveShadows = false;
            if (material != null) renderer.sharedMaterial = material;
        }
        bar.SetActive(true);
        // Drawn wider than its nominal width so that it stays visible at window resolution.
        float w = Math.Max(lineWidth, 0.004f);
        bar.transform.position = origin.position + origin.forward * (lineLength * 0.5f);
        bar.transform.rotation = origin.rotation;
        bar.transform.localScale = new Vector3(w, w, lineLength);
    }

    protected override void OnDestroy() => SceneObject.Destroy(bar);
}

/// <summary>Orders what a controller draws among the transparent panels.</summary>
public sealed class SortingGroup : Component
{
    public int sortingOrder;
}

/// <summary>Marks a canvas as operated by controller rays.</summary>
public sealed class TrackedDeviceGraphicRaycaster : Component { }

/// <summary>Moves the rig's origin for the locomotion providers.</summary>
public sealed class LocomotionSystem : Component
{
    public XROrigin? xrOrigin;
}

/// <summary>
/// Moves the rig continuously from the two hands' stick actions: along the forward source's axes, level while
/// walking, anywhere while flying; sideways only with strafing on.
/// </summary>
public sealed class ContinuousMoveProvider : Component
{
    public LocomotionSystem? system;
    public float moveSpeed = 1f;
    public bool enableStrafe = true;
    public bool enableFly;
    public Transform? forwardSource;
    public InputAction? leftHandMoveAction, rightHandMoveAction;
    /// <summary>The frame time it moves by; tests set their own.</summary>
    public Func<float> frame_time = () => Time.deltaTime;

    public Vector2 ReadInput() => (leftHandMoveAction?.ReadValue<Vector2>() ?? Vector2.Zero) + (rightHandMoveAction?.ReadValue<Vector2>() ?? Vector2.Zero);

    protected override void Update() => Step();

    public void Step()
    {
        var origin = system?.xrOrigin?.Origin;
        if (origin == null || forwardSource == null) return;
        var input = ReadInput();
        if (input.LengthSquared() > 1) input = Vector2.Normalize(input);
        if (!enableStrafe) input.X = 0;
        if (input == Vector2.Zero) return;
        var fwd = forwardSource.forward;
        var right = forwardSource.right;
        if (!enableFly)
        {
            var up = origin.transform.up;
            fwd -= up * Vector3.Dot(fwd, up);
            right -= up * Vector3.Dot(right, up);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Zero;
            right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.Zero;
        }
        origin.transform.position += (fwd * input.Y + right * input.X) * (moveSpeed * frame_time());
    }
}

/// <summary>Turns the rig about the head's vertical axis from the two hands' turn actions.</summary>
public sealed class ContinuousTurnProvider : Component
{
    public LocomotionSystem? system;
    public float turnSpeed = 60f;
    public InputAction? leftHandTurnAction, rightHandTurnAction;
    public Func<float> frame_time = () => Time.deltaTime;

    protected override void Update() => Step();

    public void Step()
    {
        var o = system?.xrOrigin;
        if (o?.Origin == null) return;
        float x = (leftHandTurnAction?.ReadValue<Vector2>().X ?? 0) + (rightHandTurnAction?.ReadValue<Vector2>().X ?? 0);
        if (x == 0) return;
        var pivot = o.Camera != null ? o.Camera.transform.position : o.Origin.transform.position;
        o.Origin.transform.RotateAround(pivot, o.Origin.transform.up, Math.Clamp(x, -1, 1) * turnSpeed * frame_time());
    }
}
