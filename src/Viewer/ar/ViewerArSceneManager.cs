using Engine;

namespace Viewer.AR;

/// <summary>The AR viewer's scene manager, here against a simulated device.</summary>
public class ViewerArSceneManager : Component, IViewerArSceneManager
{
    private bool allow_translation = true, allow_rotation = true, allow_scaling = true;
    private float uniform_scale = 1f;
    private NotifyAnchorPointDefinedDelegate? notify;
    private SceneObject? anchor;

    public bool IsEnabled() => true;
    public void ConfigureARScene(Camera main_camera, SceneObject marker) { }
    public void Initialize() { anchor ??= new SceneObject("ar_anchor"); }
    public Transform? GetAnchorTransform() => anchor?.transform;
    public void SetAllowModelTranslation(bool value) => allow_translation = value;
    public bool GetAllowModelTranslation() => allow_translation;
    public void SetAllowModelRotation(bool value) => allow_rotation = value;
    public bool GetAllowModelRotation() => allow_rotation;
    public void SetAllowModelScaling(bool value) => allow_scaling = value;
    public bool GetAllowModelScaling() => allow_scaling;
    public void ApplyCameraVerticalTranslation(float translation) { }
    public void ResetCameraPosition() { }
    public void SetUniformLocalScale(float scale) { uniform_scale = scale; if (anchor != null) anchor.transform.localScale = new Vector3(scale); }
    public float GetUniformLocalScale() => uniform_scale;
    public void SetNotifyAnchorPointDefinedDelegate(NotifyAnchorPointDefinedDelegate notifyAnchorPointDefined) => notify = notifyAnchorPointDefined;
    internal void RaiseAnchorDefined() => notify?.Invoke();
}
