/*
 * Lets shared viewer code talk to AR and VR features without asking which mode is running. Each
 * mode has an interface and a null implementation whose setters and configuration calls change
 * nothing a caller can see through that interface, and whose getters return fixed neutral values.
 * Code tests IsEnabled, or simply calls through and works with the neutral answers. Events travel
 * the other way, through argument-free delegates that the caller registers. The null managers
 * never invoke them, so nothing may wait for such a call.
 */
using System.Collections;
using Engine;

namespace Viewer.Core;

/// <summary>
/// Carries no arguments, so a handler that needs the anchor has to ask the manager for it through
/// GetAnchorTransform.
/// </summary>
public delegate void NotifyAnchorPointDefinedDelegate();
public delegate void OnControllerMenuButtonPressedDelegate();
public delegate void OnControllerTouchpadTouchStartDelegate();
public delegate void OnControllerTouchpadTouchEndDelegate();
public delegate void OnControllerTouchpadTouchPressDelegate();

/// <summary>What differs in the AR viewer; the screen and VR viewers use the null object.</summary>
public interface IViewerArSceneManager
{
    bool IsEnabled();
    void ConfigureARScene(Camera main_camera, SceneObject marker);
    void Initialize();
    /// <summary>
    /// Callers must handle null, which the null object returns on every call.
    /// </summary>
    Transform? GetAnchorTransform();
    void SetAllowModelTranslation(bool value);
    bool GetAllowModelTranslation();
    void SetAllowModelRotation(bool value);
    bool GetAllowModelRotation();
    void SetAllowModelScaling(bool value);
    bool GetAllowModelScaling();
    void ApplyCameraVerticalTranslation(float translation);
    void ResetCameraPosition();
    void SetUniformLocalScale(float scale);
    float GetUniformLocalScale();
    void SetNotifyAnchorPointDefinedDelegate(NotifyAnchorPointDefinedDelegate notifyAnchorPointDefined);
}

/// <summary>
/// Flags set to true still read back as false here, so callers cannot use a getter to confirm a
/// setter.
/// </summary>
public sealed class NullViewerArSceneManager : IViewerArSceneManager
{
    private float uniform_scale = 1f;
    private NotifyAnchorPointDefinedDelegate? notifyAnchorPointDefined;

    public bool IsEnabled() => false;
    public void ConfigureARScene(Camera main_camera, SceneObject marker) { }
    public void Initialize() { }
    public Transform? GetAnchorTransform() => null;
    public void SetAllowModelTranslation(bool value) { }
    public bool GetAllowModelTranslation() => false;
    public void SetAllowModelRotation(bool value) { }
    public bool GetAllowModelRotation() => false;
    public void SetAllowModelScaling(bool value) { }
    public bool GetAllowModelScaling() => false;
    public void ApplyCameraVerticalTranslation(float translation) { }
    public void ResetCameraPosition() { }
    public void SetUniformLocalScale(float scale) => uniform_scale = scale;
    /// <summary>
    /// Fixed at 1 whatever was stored: after SetUniformLocalScale(2f) this still returns 1, so a
    /// size multiplied by it stays unchanged.
    /// </summary>
    public float GetUniformLocalScale() => 1f;
    /// <summary>
    /// Keeps the delegate but has no path that invokes it; a later call replaces the earlier one.
    /// </summary>
    public void SetNotifyAnchorPointDefinedDelegate(NotifyAnchorPointDefinedDelegate notifyAnchorPointDefined) =>
        this.notifyAnchorPointDefined = notifyAnchorPointDefined;

    /// <summary>The stored values are kept for parity with the real manager and never read back.</summary>
    internal float StoredScale => uniform_scale;
    internal bool HasCallback => notifyAnchorPointDefined != null;
}

/// <summary>What differs in the VR viewer; the screen and AR viewers use the null object.</summary>
public interface IViewerVrSceneManager
{
    bool IsEnabled();
    void ConfigureVRScene(Camera main_camera);
    void ConfigureCanvas(SceneObject canvas, float distance);
    void ConfigureEventSystem(SceneObject event_system);
    void RegisterOnControllerMenuButtonPressed(OnControllerMenuButtonPressedDelegate action_delegate);
    void RegisterOnControllerTouchpadTouchStart(OnControllerTouchpadTouchStartDelegate action_delegate);
    void RegisterOnControllerTouchpadTouchEnd(OnControllerTouchpadTouchEndDelegate action_delegate);
    void RegisterOnControllerTouchpadPress(OnControllerTouchpadTouchPressDelegate action_delegate);
    Vector2 GetTouchpadTouchPosition();
    bool GetCanvasFollowStatus();
    Ray GetActiveControllerRay();
    bool IsAnyTriggerPressed();
    Vector3 GetCurrentPointerScreenPosition();
    void AppendControllerToolbarToActiveController(Transform obj);
    /// <summary>
    /// Nullable because a manager may have no routine to run; callers check the result before
    /// starting it as a task.
    /// </summary>
    IEnumerator? StartVRExperience(Action onSuccess, Action onError);
    void StopVRExperience();
    void TeleportInFrontOfModel(Vector3 position);
    void SetCanvasFollowStatus(string main_canvas_name, bool status);
}

public sealed class NullViewerVrSceneManager : IViewerVrSceneManager
{
    public bool IsEnabled() => false;
    public void ConfigureVRScene(Camera main_camera) { }
    public void ConfigureCanvas(SceneObject canvas, float distance) { }
    public void ConfigureEventSystem(SceneObject event_system) { }
    public void RegisterOnControllerMenuButtonPressed(OnControllerMenuButtonPressedDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadTouchStart(OnControllerTouchpadTouchStartDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadTouchEnd(OnControllerTouchpadTouchEndDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadPress(OnControllerTouchpadTouchPressDelegate action_delegate) { }
    /// <summary>
    /// Zero is also a possible touch position, so it cannot tell a caller that no touchpad exists;
    /// IsEnabled can.
    /// </summary>
    public Vector2 GetTouchpadTouchPosition() => Vector2.Zero;
    public bool GetCanvasFollowStatus() => false;
    // A zero direction on purpose: callers must not treat it as a real ray.
    public Ray GetActiveControllerRay() => new() { origin = Vector3.Zero };
    public bool IsAnyTriggerPressed() => false;
    public Vector3 GetCurrentPointerScreenPosition() => Vector3.Zero;
    public void AppendControllerToolbarToActiveController(Transform obj) { }
    /// <summary>
    /// Returns null without touching onSuccess or onError, so a caller that shows a progress state
    /// must check the result and clear it itself.
    /// </summary>
    public IEnumerator? StartVRExperience(Action onSuccess, Action onError) => null;
    public void StopVRExperience() { }
    public void TeleportInFrontOfModel(Vector3 position) { }
    /// <summary>
    /// The status is dropped, and GetCanvasFollowStatus keeps answering false afterwards.
    /// </summary>
    public void SetCanvasFollowStatus(string main_canvas_name, bool status) { }
}
