using System.Collections;
using Engine;

namespace Viewer.VR;

/// <summary>The VR viewer's scene manager, here against a simulated headset.</summary>
public class ViewerVrSceneManager : Component, IViewerVrSceneManager
{
    public bool IsEnabled() => true;
    public void ConfigureVRScene(Camera main_camera) { }
    public void ConfigureCanvas(SceneObject canvas, float distance) { }
    public void ConfigureEventSystem(SceneObject event_system) { }
    public void RegisterOnControllerMenuButtonPressed(OnControllerMenuButtonPressedDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadTouchStart(OnControllerTouchpadTouchStartDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadTouchEnd(OnControllerTouchpadTouchEndDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadPress(OnControllerTouchpadTouchPressDelegate action_delegate) { }
    public Vector2 GetTouchpadTouchPosition() => Vector2.Zero;
    public bool GetCanvasFollowStatus() => false;
    public Ray GetActiveControllerRay() => new(transform.position, transform.forward);
    public bool IsAnyTriggerPressed() => false;
    public Vector3 GetCurrentPointerScreenPosition() => Vector3.Zero;
    public void AppendControllerToolbarToActiveController(Transform obj) { }
    public IEnumerator? StartVRExperience(Action onSuccess, Action onError) { onSuccess(); return null; }
    public void StopVRExperience() { }
    public void TeleportInFrontOfModel(Vector3 position) { }
    public void SetCanvasFollowStatus(string main_canvas_name, bool status) { }
}
