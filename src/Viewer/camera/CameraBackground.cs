/*
 * Builds a four-vertex mesh in Awake, coloured from the background gradient settings, and attaches
 * it to this object through a mesh filter and a renderer. Update compares the camera's pixel size
 * with the size stored at the last build and, on a difference, recomputes the corners through
 * BackgroundVertices. The colours and triangles are set once, so a resize touches only positions
 * and bounds. OnDestroy releases the mesh.
 */
using Engine;

namespace Viewer.Navigation;

/// <summary>
/// A quad just inside the main camera's far plane filling the view with a vertical gradient; rebuilt when the
/// camera's pixel size changes. Lives on a child of the main camera, so the quad is in the camera's space.
/// </summary>
public class CameraBackground : Component
{
    public Camera? source_camera;
    public int camera_width = -1, camera_height = -1;
    public MeshFilter? background_mesh_filter;
    private Mesh? _mesh;

    protected override void Awake()
    {
        source_camera = SceneObject.Find("MainCamera")?.GetComponent<Camera>();
        // Without a main camera nothing is built; _mesh stays null and Update returns at once on
        // each frame.
        if (source_camera == null) return;
        var material = new Material(ShaderFactory.SpritesShader()) { renderQueue = 1000, color = new Color(1, 1, 1, 1) };
        background_mesh_filter = sceneObject.AddComponent<MeshFilter>();
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.enabled = true;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.receiveShadows = false;
        renderer.lightProbeUsage = LightProbeUsage.Off;
        renderer.reflectionProbeUsage = ReflectionProbeUsage.Off;
        renderer.motionVectorGenerationMode = MotionVectorGenerationMode.ForceNoMotion;
        var settings = GlobalEnvironment.global_settings ?? GlobalSettings.MakeGlobalSettings(GlobalEnvironment.IsDesktopUI(), GlobalEnvironment.IsVRViewer());
        Color bottom = settings.background_gradient_color_bottom, top = settings.background_gradient_color_top;
        _mesh = new Mesh("camera_background");
        _mesh.vertices = BackgroundVertices();
        // One colour per corner, in the order of BackgroundVertices: bottom left, top left, top
        // right, bottom right. Reordering either list alone would skew the gradient.
        _mesh.colors = new[] { bottom, top, top, bottom };
        _mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        background_mesh_filter.sharedMesh = _mesh;
        renderer.mesh = _mesh;
        camera_width = source_camera.pixelWidth;
        camera_height = source_camera.pixelHeight;
    }

    protected override void Update()
    {
        if (source_camera == null || _mesh == null) return;
        if (source_camera.pixelWidth == camera_width && source_camera.pixelHeight == camera_height) return;
        _mesh.vertices = BackgroundVertices();
        _mesh.RecalculateBounds();
        camera_width = source_camera.pixelWidth;
        camera_height = source_camera.pixelHeight;
    }

    public Vector3[] BackgroundVertices()
    {
        var cam = source_camera!;
        // Half the height at depth d is d * tan(fov / 2), and the width follows from the aspect.
        // With a far plane of 1000, 60 degrees and aspect 2, d is 999.9 and the corners lie at
        // about x = ±1154.6, y = ±577.3.
        double d = cam.farClipPlane - 0.1;
        double hh = d * Math.Tan(cam.fieldOfView * Math.PI / 180.0 / 2.0);
        double hw = hh * cam.aspect;
        float x = (float)hw, y = (float)hh, z = (float)d;
        return new[] { new Vector3(-x, -y, z), new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(x, -y, z) };
    }

    protected override void OnDestroy() => Asset.Destroy(_mesh);
}
