using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

/// <summary>An XR runtime whose devices the test sets by hand.</summary>
public sealed class FakeXrRuntime : IXrRuntime
{
    private readonly XrControllerState[] controllers = { new(), new() };
    public bool fail_start;
    public bool IsRunning { get; private set; }
    public XrHeadState Head { get; } = new() { tracking_state = XrTrackingState.Position | XrTrackingState.Rotation, position = new Vector3(0, 1.6f, 0) };
    public XrControllerState Controller(XrHand hand) => controllers[(int)hand];
    public XrControllerState Left => controllers[0];
    public XrControllerState Right => controllers[1];
    public bool TryStartSession(out string error)
    {
        error = fail_start ? "no headset" : "";
        IsRunning = !fail_start;
        return !fail_start;
    }
    public void StopSession() => IsRunning = false;
    public void Update(float delta_time) { }
    public void SendHapticImpulse(XrHand hand, float amplitude, float duration) { }

    public static void Track(XrControllerState c, bool on) =>
        c.tracking_state = on ? XrTrackingState.Position | XrTrackingState.Rotation : XrTrackingState.None;
}

/// <summary>A fresh headless scene at a fixed frame step with a VR rig on a fake runtime.</summary>
public abstract class VrRigTestBase : ViewerTestBase
{
    protected readonly FakeXrRuntime runtime = new();
    protected readonly Camera camera;
    protected readonly ViewerVrSceneManager vr;

    protected VrRigTestBase()
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        Time.UseFixedStep(0.1);
        camera = new SceneObject("MainCamera").AddComponent<Camera>();
        vr = new SceneObject("vr_scene_manager_go").AddComponent<ViewerVrSceneManager>();
        vr.runtime = runtime;
        vr.ConfigureVRScene(camera);
    }

    public override void Dispose()
    {
        Time.UseFixedStep(null);
        base.Dispose();
    }
}
