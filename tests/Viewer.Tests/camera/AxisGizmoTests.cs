using Engine;
using Viewer.Tests.Render;

namespace Viewer.Tests;

public class AxisGizmoTests : ViewerTestBase
{
    private static (Camera main, AxisCameraController gizmo) Build()
    {
        ShaderFactory.Initialize();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(false, false);
        var main = new SceneObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        var axisGo = new SceneObject("AxisCamera");
        axisGo.AddComponent<Camera>();
        var gizmo = axisGo.AddComponent<AxisCameraController>();
        return (main, gizmo);
    }

    // q and −q are the same turn.
    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(200f, 180f)]
    [InlineData(-80f, 270f)]
    public void The_cube_follows_a_camera_moved_by_anyone_and_its_top_label_reads_upright_from_that_side(float yaw, float snapped)
    {
        var (main, gizmo) = Build();
        Application.RunFrame();
        // Moved as a camera path or a predefined view does: no camera controller involved.
        main.transform.rotation = Quaternion.Euler(35, yaw, 0);
        Application.RunFrame();
        var cube = gizmo.axis_cube!.go!.transform;
        Assert.True(Same(Quaternion.Inverse(main.transform.rotation), cube.rotation), "the cube turns opposite to the camera");

        var top = cube.Find(AxisCameraController.kTopLabel)!;
        var expected = Quaternion.Euler(0, snapped, 0) * Quaternion.Euler(90, 0, 0);
        Assert.True(Same(expected, top.localRotation), $"top label at yaw {yaw}");
        // The label's up runs away from the viewer across the top face, so the text is not sideways.
        // The gizmo camera looks along +Z at a cube turned by the inverse of the main camera, so in the cube's
        // own frame it looks along the main camera's forward.
        var camForward = main.transform.forward;
        var up = top.localRotation * Vector3.UnitY;
        Assert.True(Vector3.Dot(new Vector3(camForward.X, 0, camForward.Z), up) > 0.7f * new Vector2(camForward.X, camForward.Z).Length());
    }
}
