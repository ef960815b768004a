using Engine;

namespace Viewer;

/// <summary>Navigation of the main camera (orbit, pan, zoom, walk, framing).</summary>
public class CameraController : Component
{
    public AxisCameraController? axis_camera_controller;
    public ViewerSceneManager? scene_manager;
    public ConsumedEvent? consumed_event;
    public int ZoomToHomeCalls { get; private set; }
    public int UpdateNearFarPlanesCalls { get; private set; }

    public void SetSceneManager(ViewerSceneManager manager) => scene_manager = manager;
    public void SetConsumedEvent(ConsumedEvent e) => consumed_event = e;
    public virtual void ZoomToHome() => ZoomToHomeCalls++;
    public virtual void UpdateNearFarPlanes() => UpdateNearFarPlanesCalls++;
}
