using Engine;

namespace Viewer;

/// <summary>The shared context handed to tools, dialogs and screens.</summary>
public class ViewerActionListenerData
{
    public Camera main_camera;
    public Light directional_light;
    public Light? sun_directional_light;
    public ViewerSceneManager scene_manager;
    public SceneObject? parent_canvas;
    public ViewerPanel? action_listener_gizmos_area;
    public int no_camera_blocks;

    public ViewerActionListenerData(Camera main_camera, Light directional_light, Light? sun_directional_light, ViewerSceneManager scene_manager, SceneObject? parent_canvas)
    {
        this.main_camera = main_camera;
        this.directional_light = directional_light;
        this.sun_directional_light = sun_directional_light;
        this.scene_manager = scene_manager;
        this.parent_canvas = parent_canvas;
    }

    public CameraController? CameraController => main_camera?.GetComponent<CameraController>();

    /// <summary>Counts a block of the main camera while something covers the view.</summary>
    public void BlockMainCamera() => no_camera_blocks++;

    public void UnblockMainCamera() => no_camera_blocks = Math.Max(no_camera_blocks - 1, 0);

    public void ForceUnblockMainCamera() => no_camera_blocks = 0;
}
