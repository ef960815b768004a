using Engine;

namespace Viewer.Navigation;

/// <summary>
/// The gizmo camera: a square viewport in the top-right corner showing the labelled axis cube turned
/// opposite to the main camera, so its faces tell which side of the model is seen.
/// </summary>
public class AxisCameraController : Component
{
    public const float square_size_percentage = 0.15f;
    public const float kMaxSquareSizePx = 300f;

    public Camera? source_camera;
    public MeshUtilitiesObject? axis_cube;
    public float screen_width, screen_height;
    public float cubeSize = 1f;

    public Vector3 LastRotation { get; private set; }

    protected override void Awake()
    {
        source_camera = GetComponent<Camera>();
        if (source_camera == null) return;
        source_camera.farClipPlane = 10f;
        // The field of view is used whole (not halved), as the placement has always been.
        float back = source_camera.nearClipPlane + cubeSize * MathF.Tan(source_camera.fieldOfView * Mathf.Deg2Rad);
        transform.position = -transform.forward * back;
        screen_width = Application.ScreenWidth;
        screen_height = Application.ScreenHeight;
        UpdateCameraViewportRect();
        axis_cube = MeshUtilities.BuildAxisCubeObject(cubeSize);
    }

    protected override void Update()
    {
        if (Application.ScreenWidth != screen_width || Application.ScreenHeight != screen_height)
        {
            screen_width = Application.ScreenWidth;
            screen_height = Application.ScreenHeight;
            UpdateCameraViewportRect();
        }
    }

    /// <summary>Side of the gizmo square in pixels for a screen size.</summary>
    public static float SquareSide(float w, float h) => Math.Min(Math.Min(w, h) * square_size_percentage, kMaxSquareSizePx);

    public void UpdateCameraViewportRect()
    {
        if (source_camera == null) return;
        float w = screen_width, h = screen_height;
        // A minimised window has no size: keep the last viewport instead of dividing by zero.
        if (w <= 0 || h <= 0) return;
        float s = SquareSide(w, h);
        source_camera.rect = new Rect(1 - s / w, 1 - s / h, s / w, s / h);
    }

    private Quaternion _followed = new(0, 0, 0, 0);

    /// <summary>
    /// Whoever moved the main camera (navigation, a camera path, a predefined view), the cube turns with it:
    /// checked once a frame after every update.
    /// </summary>
    protected override void LateUpdate()
    {
        var main = Camera.main;
        if (main == null || main == source_camera) return;
        var r = main.transform.rotation;
        if (r == _followed) return;
        _followed = r;
        var e = Quaternion.Inverse(r).eulerAngles;
        static float Wrap(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
        UpdateRotation(new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z)));
    }

    public virtual void UpdateRotation(Vector3 euler_angles)
    {
        LastRotation = euler_angles;
        if (axis_cube?.go == null) return;
        axis_cube.go.transform.eulerAngles = euler_angles;
        TurnCapLabels(Quaternion.Inverse(Quaternion.Euler(euler_angles)) * Vector3.UnitZ);
    }

    /// <summary>
    /// The top and bottom labels are turned in their face, in quarter turns, so that they read upright from the
    /// side the camera looks from instead of lying sideways or upside down.
    /// </summary>
    private void TurnCapLabels(Vector3 camera_forward)
    {
        float yaw = MathF.Atan2(camera_forward.X, camera_forward.Z) * Mathf.Rad2Deg;
        float snapped = MathF.Round(yaw / 90f) * 90f;
        var cube = axis_cube!.go!.transform;
        for (int i = 0; i < cube.childCount; i++)
        {
            var child = cube.GetChild(i);
            string name = child.sceneObject.name;
            if (name == kTopLabel) child.localRotation = Quaternion.Euler(0, snapped, 0) * Quaternion.Euler(90, 0, 0);
            else if (name == kBottomLabel) child.localRotation = Quaternion.Euler(0, snapped, 0) * Quaternion.Euler(-90, 0, 0);
        }
    }

    public const string kTopLabel = "axis label: ProyeccionSuperior";
    public const string kBottomLabel = "axis label: ProyeccionInferior";
}
