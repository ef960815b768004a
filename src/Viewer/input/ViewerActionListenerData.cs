using Engine;

namespace Viewer.Interaction;

/// <summary>
/// The shared context handed to tools, dialogs and screens: cameras, lights, the scene manager, the main
/// canvas, the area where tools put their on-screen controls, and the count of blocks of the main camera.
/// </summary>
public class ViewerActionListenerData
{
    public Camera main_camera;
    public Light directional_light;
    public Light? sun_directional_light;
    public ViewerSceneManager scene_manager;
    /// <summary>What navigation, picking and tools ask of the scene; the scene manager unless a test gives its own.</summary>
    public ISceneQueries scene_queries;
    public SceneObject? parent_canvas;
    /// <summary>
    /// The transparent panel at the bottom centre of the main screen where tools put their controls. Held here
    /// untyped because the UI toolkit is a layer above; read and set it as <c>action_listener_gizmos_area</c>.
    /// </summary>
    public object? action_listener_gizmos_area_element;
    public int no_camera_blocks;

    public ViewerActionListenerData(Camera main_camera, Light directional_light, Light? sun_directional_light, ViewerSceneManager scene_manager, SceneObject? parent_canvas, ISceneQueries? scene_queries = null)
    {
        this.main_camera = main_camera;
        this.directional_light = directional_light;
        this.sun_directional_light = sun_directional_light;
        this.scene_manager = scene_manager;
        this.parent_canvas = parent_canvas;
        this.scene_queries = scene_queries ?? scene_manager;
    }

    /// <summary>The main camera's controller as the camera block sees it (the full controller is <c>CameraController</c>, an extension of the navigation layer).</summary>
    public IMainCameraController? MainCameraController => main_camera?.GetComponent<IMainCameraController>();

    public Ray ScreenPointToRay(Vector3 mouse_position)
    {
        if (GlobalEnvironment.IsVrExperienceEnabled) return GlobalEnvironment.vr_scene_manager.GetActiveControllerRay();
        return main_camera.ScreenPointToRay(new Vector3(mouse_position.X, mouse_position.Y, main_camera.nearClipPlane));
    }

    /// <summary>
    /// Blocks the main camera while a dialog covers the view. On a phone the models are switched off (nothing is
    /// drawn behind the dialog); on the desktop the picture stays and the camera controller stops (no navigation,
    /// no automatic turn) until the last block goes. Only a block that is in effect is counted.
    /// </summary>
    public void BlockMainCamera()
    {
        var controller = MainCameraController;
        bool animating = controller != null && controller.RunAnimation;
        bool downloading = scene_manager != null && scene_manager.IsDownloadingData;
        if (no_camera_blocks == 0 && !animating && !downloading)
        {
            if (GlobalEnvironment.IsMobilePlatform()) scene_manager?.DisableModelsForTemporaryOperation();
            else if (!GlobalEnvironment.IsVRViewer() && controller != null) controller.enabled = false;
        }
        if (MainCameraBlocked) no_camera_blocks++;
    }

    public void BlockMainCameraIfNotMobilePlatform()
    {
        if (GlobalEnvironment.IsMobilePlatform() || GlobalEnvironment.IsVRViewer()) return;
        BlockMainCamera();
    }

    public void UnblockMainCamera()
    {
        no_camera_blocks = Math.Max(no_camera_blocks - 1, 0);
        if (no_camera_blocks == 0) RestoreMainCamera();
    }

    public void ForceUnblockMainCamera()
    {
        no_camera_blocks = 0;
        RestoreMainCamera();
    }

    /// <summary>Whether a block of the main camera is in effect now.</summary>
    public bool MainCameraBlocked
    {
        get
        {
            if (GlobalEnvironment.IsMobilePlatform()) return scene_manager != null && scene_manager.temporary_operation_on_course;
            var controller = MainCameraController;
            return controller != null && !controller.enabled;
        }
    }

    private void RestoreMainCamera()
    {
        if (GlobalEnvironment.IsMobilePlatform()) { scene_manager?.EnableModelsAfterTemporaryOperation(); return; }
        var controller = MainCameraController;
        if (controller != null) controller.enabled = true;
    }
}

/// <summary>What the shared context needs of the main camera's controller: its animation flag and its on switch.</summary>
public interface IMainCameraController
{
    bool RunAnimation { get; }
    bool IsPanningOrRotating { get; }
    bool enabled { get; set; }
}
