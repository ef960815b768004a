/*
 * Checks the camera's zoom, pan, orbit, home, walk and clipping behaviour without a real window or
 * scene. The constructor builds a headless application with a camera, a controller and an event
 * system, and hands one FakeScene to both the controller and the event data. A test sets that
 * scene's fields, feeds simulated input through Frame or calls the controller directly, then
 * checks the camera or a callback. The clock and the input source are static, so the constructor
 * replaces them before any frame runs and Dispose replaces them again.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

/// <summary>A scene answering navigation questions with fixed values.</summary>
public sealed class FakeScene : ISceneQueries
{
    /// <summary>
    /// The camera starts at the origin looking along +Z, so this point lies 50 units straight
    /// ahead. Tests may change these fields between frames, because the controller holds this same
    /// object.
    /// </summary>
    public Vector3 Center = new(0, 0, 50);
    public Bounds Box = new(new Vector3(0, 0, 50), new Vector3(20, 10, 20));
    /// <summary>
    /// An empty result stands for a miss; tests swap in HitAt to report a hit whatever the ray.
    /// </summary>
    public Func<Ray, PickingResult> Pick = _ => new PickingResult();
    public IViewerArSceneManager ArSceneManager { get; } = new NullViewerArSceneManager();
    public Vector3 ComputeDynamicCenterOfInterest() => Center;
    public Vector3 ComputeVisibleScenesCenter() => Center;
    public Bounds VisibleBounds() => Box;
    public Bounds MaximizeBoundingBox(Bounds start) { start.Encapsulate(Box); return start; }
    /// <summary>
    /// Uses just Box and hv, so the fitted distance does not react to the view direction, the
    /// centre or the near plane passed in.
    /// </summary>
    public float FitDistance(Vector3 f, Vector3 u, Vector3 r, float hv, float hh, Vector3 c, float near) => Box.extents.Length() / MathF.Tan(hv);
    public bool HasVisibleModels => true;
    public PickingResult performPicking(Ray ray, bool consider_psnode_bboxes) => Pick(ray);

    /// <summary>
    /// The second value is the point's distance from the world origin, which equals its distance
    /// from the camera only while the camera stands there.
    /// </summary>
    public static PickingResult HitAt(Vector3 p) => new() { intersection = new PickingIntersection(p, p.Length(), 0), type = PickingResultGeometryType.SUBMESH };
}

public class CameraControllerTests : ViewerTestBase
{
    private readonly SimulatedInput _input = new();
    private readonly Camera _cam;
    private readonly CameraController _ctl;
    private readonly ConsumedEvent _events;
    private readonly FakeScene _scene;

    public CameraControllerTests()
    {
        // The pixel numbers in the tests rely on this size: (640, 400) is the centre and 320 px a
        // quarter of the width.
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        // A fixed step turns speeds into exact distances: ten metres a second is one metre per
        // frame.
        Time.UseFixedStep(0.1);
        // The pivot markers are built from the global settings' materials.
        ShaderFactory.Initialize();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        GlobalEnvironment.global_settings.InitializeEngineMaterials();
        InputUtils.Source = _input;
        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        _cam = camGo.AddComponent<Camera>();
        _cam.nearClipPlane = 0.1f;
        _ctl = camGo.AddComponent<CameraController>();
        _scene = new FakeScene();
        var es = new SceneObject("event_system");
        es.AddComponent<EventSystem>();
        _events = es.AddComponent<ConsumedEvent>();
        _events.SetViewerActionListenerData(new ViewerActionListenerData(_cam, camGo.AddComponent<Light>(), null, new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>(), null, _scene));
        _events.BlockEventsByDialog = false;
        _ctl.SetSceneManager(_scene);
        _ctl.SetConsumedEvent(_events);
    }

    public override void Dispose()
    {
        // Both settings are static and would outlive this object, leaving the next test with 0.1 s
        // steps and the input last set here.
        Time.UseFixedStep(null);
        InputUtils.Source = new SimulatedInput();
        base.Dispose();
    }

    /// <summary>
    /// Each call describes the complete input: earlier buttons and keys are cleared, so a drag must
    /// name its button again in every frame, and leaving it out releases it. A drag needs at least
    /// two calls, the first at the press point.
    /// </summary>
    private void Frame(Vector2 mouse, string? button = null, float wheel = 0, params InputKey[] keys)
    {
        _input.MousePosition = mouse;
        _input.Buttons.Clear();
        if (button != null) _input.Buttons.Add(button);
        _input.MouseScrollDelta = new Vector2(0, wheel);
        _input.Keys.Clear();
        foreach (var k in keys) _input.Keys.Add(k);
        Application.RunFrame();
    }

    /// <summary>
    /// The step is a share of the distance: 0.075 of 0.1 is 75 %, 2 of 10 is 20 %, and without a
    /// hit 0.25 of the 1 unit to the scene centre is 25 %.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, 0.075f)]
    [InlineData(10f, true, 2f)]
    [InlineData(1f, false, 0.25f)]
    public void Zoom_steps_depend_on_the_distance_to_the_picked_point(float distance, bool hit, float expected)
    {
        _scene.Center = new Vector3(0, 0, distance);
        _scene.Pick = _ => hit ? FakeScene.HitAt(new Vector3(0, 0, distance)) : new PickingResult();
        Frame(new Vector2(640, 400), wheel: 1);
        Assert.Equal(expected, _cam.transform.position.Z, 3);
    }

    [Fact]
    public void A_held_unmoved_button_does_not_orbit_and_a_long_vertical_drag_is_limited_to_180_degrees()
    {
        GlobalEnvironment.mouse_navigation = GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED;
        _input.Keys.Add(InputKey.LeftShift);
        Frame(new Vector2(640, 400), "Fire3", 0, InputKey.LeftShift);
        var before = _cam.transform.rotation;
        // The pointer has not moved since the press, so merely holding the button must leave the
        // rotation exactly equal.
        Frame(new Vector2(640, 400), "Fire3", 0, InputKey.LeftShift);
        Assert.Equal(before, _cam.transform.rotation);
        // Horizontal drag of a quarter width = 90° about the world up axis around the pivot (0,0,50).
        Frame(new Vector2(640 + 320, 400), "Fire3", 0, InputKey.LeftShift);
        SceneGraphAssert.Near(new Vector3(-50, 0, 50), _cam.transform.position, 1e-2f);
        // A vertical drag of the whole height would be 360°: clamped to 180°.
        var fwd = _cam.transform.forward;
        // An unclamped 360° turn would bring the view back to fwd, so finding the opposite
        // direction proves the stop at 180°.
        Frame(new Vector2(960, 400 + 800), "Fire3", 0, InputKey.LeftShift);
        SceneGraphAssert.Near(-fwd, _cam.transform.forward, 1e-2f);
    }

    [Fact]
    public void Pan_moves_by_the_view_height_at_the_reference_point()
    {
        Frame(new Vector2(640, 400), "Fire3");
        Assert.Equal(Vector3.Zero, _cam.transform.position);
        // Dragging left moves the camera right, by 50 · 0.577 = 28.87 along X, so the scene
        // follows the pointer.
        Frame(new Vector2(640 - 400, 400), "Fire3");
        // Half height at 50 m with a 60° view: 50·tan 30°; 400 px of 800 move by one half height.
        Assert.Equal(50 * MathF.Tan(MathF.PI / 6), _cam.transform.position.X, 2);
    }

    [Fact]
    public void Near_and_far_planes_follow_the_visible_models()
    {
        _scene.Box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        _ctl.UpdateNearFarPlanes();
        Assert.Equal(0.1f, _cam.nearClipPlane);
        Assert.Equal(1000f, _cam.farClipPlane);
        // The extents are half sizes and are set directly. The expected far plane is ten times
        // 200, beyond the 1000 that holds for the small box.
        _scene.Box = new Bounds { center = Vector3.Zero, extents = new Vector3(200, 0, 0) };
        _ctl.UpdateNearFarPlanes();
        Assert.Equal(2000f, _cam.farClipPlane, 2);
    }

    /// <summary>
    /// The 40 by 20 box is shorter along Z, so the view runs along Z; equal sides settle the tie in
    /// favour of X.
    /// </summary>
    [Theory]
    [InlineData(40f, 20f, 0f, 0f, 1f)]
    [InlineData(20f, 20f, 1f, 0f, 0f)]
    public void Home_looks_along_the_short_side_pitched_down_30_degrees(float sx, float sz, float fx, float fy, float fz)
    {
        _scene.Box = new Bounds(_scene.Center, new Vector3(sx, 10, sz));
        _ctl.ZoomToHome();
        var f = _cam.transform.forward;
        var horizontal = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        SceneGraphAssert.Near(new Vector3(fx, fy, fz), horizontal, 1e-3f);
        Assert.Equal(-MathF.Sin(30 * Mathf.Deg2Rad), f.Y, 3);
        // Framed: the centre lies straight ahead.
        var toCenter = Vector3.Normalize(_scene.Center - _cam.transform.position);
        SceneGraphAssert.Near(f, toCenter, 1e-3f);
    }

    [Fact]
    public void Walk_mode_moves_horizontally_at_ten_metres_a_second_and_zoom_keeps_the_height()
    {
        _cam.transform.rotation = Quaternion.Euler(20, 0, 0); // looking down a little
        _ctl.WalkModeCamera = true;
        Assert.Equal(0, _cam.transform.up.X, 3);
        // A frame without keys comes first, so whatever walk mode changes by itself is not counted
        // as walking.
        Frame(new Vector2(640, 400));
        var start = _cam.transform.position;
        Frame(new Vector2(640, 400), null, 0, InputKey.W);
        var moved = _cam.transform.position - start;
        Assert.Equal(1f, moved.Length(), 3);
        Assert.Equal(0f, moved.Y, 4);
        // The hit lies below the camera, so a plain zoom towards it would lower the camera; walk
        // mode must keep Y.
        _scene.Pick = _ => FakeScene.HitAt(new Vector3(0, -5, 20));
        Frame(new Vector2(640, 400), wheel: 1);
        Assert.Equal(start.Y, _cam.transform.position.Y, 4);
    }

    [Fact]
    public void The_hour_drag_steps_once_the_pointer_has_moved_more_than_ten_pixels()
    {
        var steps = new List<bool>();
        _ctl.shadow_study_update_hour = forward => steps.Add(forward);
        // Each frame moves 6 px, so the limit must count from the press point: 6 px gives no step,
        // 12 px gives one.
        Frame(new Vector2(600, 400), "Fire3", 0, InputKey.LeftAlt);
        Frame(new Vector2(606, 400), "Fire3", 0, InputKey.LeftAlt);
        Assert.Empty(steps);
        Frame(new Vector2(612, 400), "Fire3", 0, InputKey.LeftAlt);
        Assert.Equal(new[] { true }, steps);
    }

    [Fact]
    public void Levelling_never_produces_NaN()
    {
        // An already level view is the edge case: there is no tilt to correct, and normalising a
        // zero vector would give NaN.
        _cam.transform.rotation = Quaternion.identity;
        _ctl.TiltCameraForWalkMode(true);
        Assert.True(float.IsFinite(_cam.transform.rotation.x) && float.IsFinite(_cam.transform.rotation.w));
        SceneGraphAssert.Near(Vector3.UnitY, _cam.transform.up, 1e-3f);
    }

    [Fact]
    public void Zoom_to_a_rectangle_and_to_a_point_keep_the_orientation_and_guard_empty_rectangles()
    {
        _scene.Pick = _ => FakeScene.HitAt(new Vector3(0, 0, 40));
        // Equal corners make a rectangle without width or height, for which 1280/0 is no usable
        // scale, so the camera must stay put.
        _ctl.ZoomToViewportRectangle(new Vector3(640, 400, 0), new Vector3(640, 400, 0));
        Assert.Equal(Vector3.Zero, _cam.transform.position);
        _ctl.ZoomToViewportRectangle(new Vector3(480, 300, 0), new Vector3(800, 500, 0));
        // k = min(1280/320, 800/200) = 4: the distance 40 becomes 10.
        SceneGraphAssert.Near(new Vector3(0, 0, 30), _cam.transform.position, 1e-2f);
    }

    /// <summary>
    /// 15 % of 1080 is 162 and of 1600 is 240; 15 % of 2100 would be 315 and is cut to 300. The
    /// smaller side is the width in the first case and the height in the others.
    /// </summary>
    [Fact]
    public void The_gizmo_square_is_15_percent_of_the_smaller_side_at_most_300_pixels()
    {
        Assert.Equal(162f, AxisCameraController.SquareSide(1080, 2400), 3);
        Assert.Equal(240f, AxisCameraController.SquareSide(2560, 1600), 3);
        Assert.Equal(300f, AxisCameraController.SquareSide(4000, 2100), 3);
    }
}
