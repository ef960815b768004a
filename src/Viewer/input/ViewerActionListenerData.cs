using Engine;

namespace Viewer.Interaction;

/// <summary>The shared context handed to tools, dialogs and screens.</summary>
public class ViewerActionListenerData
{
    public Camera main_camera;
    public Light directional_light;
    public Light? sun_directional_light;
    public ViewerSceneManager scene_manager;
    /// <summary>What navigation, picking and tools ask of the scene; the scene manager unless a test gives its own.</summary>
    public ISceneQueries scene_queries;
    public SceneObject? parent_canvas;

    public ViewerActionListenerData(Camera main_camera, Light directional_light, Light? sun_directional_light, ViewerSceneManager scene_manager, SceneObject? parent_canvas, ISceneQueries? scene_queries = null)
    {
        this.main_camera = main_camera;
        this.directional_light = directional_light;
        this.sun_directional_light = sun_directional_light;
        this.scene_manager = scene_manager;
        this.parent_canvas = parent_canvas;
        this.scene_queries = scene_queries ?? scene_manager;
    }
}
