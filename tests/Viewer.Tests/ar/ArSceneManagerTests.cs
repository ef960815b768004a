/*
 * Provides the simulated AR rig shared by the AR tests and checks the scene manager's life cycle
 * on it. ArTestBase builds a headless scene with a camera, the manager and a simulated session,
 * and derived tests drive it by editing the input and calling Frame. ArSceneManagerTests then
 * follows the states from plane search through anchor selection to configured, with the effects
 * tied to them: marker, callbacks, scale, UI blocking and phone movement. Clock and input source
 * are static, so Dispose has to put them back.
 */
using Engine;
using Viewer.AR;

namespace Viewer.Tests.AR;

/// <summary>A simulated AR device in a headless scene: the room, the phone, the mouse and Ctrl as fingers.</summary>
public abstract class ArTestBase : ViewerTestBase
{
    /// <summary>
    /// Installed as the global input source; tests change its keys, buttons and position in place.
    /// </summary>
    protected readonly SimulatedInput input = new();
    protected readonly Camera cam;
    protected readonly ViewerArSceneManager ar;
    protected readonly SimulatedArSession sim;
    /// <summary>
    /// Half of the 1280 × 800 backend created in the constructor; the two sizes have to change
    /// together.
    /// </summary>
    protected static readonly Vector2 Centre = new(640, 400);

    protected ArTestBase(float pitch = 35f, float delay = 1f)
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        // Makes frame counts mean time: ten frames are one second, whatever the speed of the
        // machine.
        Time.UseFixedStep(0.1);
        ShaderFactory.Initialize();
        InputUtils.Source = input;
        input.MousePosition = Centre;
        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        cam = camGo.AddComponent<Camera>();
        cam.nearClipPlane = 0.05f;
        ar = new SceneObject("ar_scene_manager_go").AddComponent<ViewerArSceneManager>();
        // Has to be set before ConfigureARScene, after which the session already exists; the
        // detection delay and the room belong to that session's options.
        ar.simulation_options = new ArSimOptions { start_pitch_deg = pitch, detect_delay_s = delay, planes = ArSimOptions.DefaultRoom(delay) };
        ar.ConfigureARScene(cam, SceneARMarkerBuilder.MakeObject());
        sim = (SimulatedArSession)ar.session!;
    }

    public override void Dispose()
    {
        // The clock and the input source outlive this object, so a later test would otherwise
        // inherit the fixed step and any keys still held here.
        Time.UseFixedStep(null);
        InputUtils.Source = new SimulatedInput();
        base.Dispose();
    }

    /// <summary>
    /// Input is seen only when a frame runs, so a press and a release without a frame between them
    /// would cancel out unnoticed.
    /// </summary>
    protected void Frame(int n = 1) { for (int i = 0; i < n; i++) Application.RunFrame(); }

    protected void Press() => input.Buttons.Add("Fire1");
    protected void Release() => input.Buttons.Remove("Fire1");

    /// <summary>Waits for the floor, then clicks at the centre: the anchor stands on the floor under the screen centre.</summary>
    protected void PlaceAnchor()
    {
        ar.Initialize();
        // Forty frames are four seconds, well beyond the default detection delay of one second.
        Assert.True(RunFrames(() => ar.state == ViewerArSceneManagerState.SELECTING_ANCHOR_POINT, 40));
        Frame();
        // Press and release each get a frame, so the finger is up again afterwards and the
        // caller's next Press counts as a new touch.
        Press(); Frame(); Release(); Frame();
        Assert.Equal(ViewerArSceneManagerState.CONFIGURED, ar.state);
    }

    protected bool RunFrames(Func<bool> condition, int max)
    {
        // The condition is tested before each frame, so one that already holds costs no frame;
        // after the last frame it is tested once more for the result.
        for (int i = 0; i < max && !condition(); i++) Frame();
        return condition();
    }

    /// <summary>The floor point under the viewport centre, from the phone's start pose.</summary>
    protected Vector3 FloorUnderCentre()
    {
        var r = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        // Follows the ray to height 0. From 1.5 up, looking 35 degrees down, it lands about 2.14
        // ahead. The view must not be level, since direction.Y would then be zero.
        return r.origin + r.direction * (-r.origin.Y / r.direction.Y);
    }
}

public sealed class ArSceneManagerTests : ArTestBase
{
    [Fact]
    public void The_states_run_from_plane_search_to_the_anchor_on_the_floor_under_the_centre_and_stay_configured()
    {
        Assert.Equal(ViewerArSceneManagerState.NOT_RUNNING, ar.state);
        Assert.Equal(0.01f, ar.anchor_go.transform.localScale.X);
        Assert.True(ar.screen_kept_awake);
        // Frames alone do not start the search; it waits for Initialize.
        Frame(3);
        Assert.Equal(ViewerArSceneManagerState.NOT_RUNNING, ar.state);
        ar.Initialize();
        Assert.Equal(ViewerArSceneManagerState.SELECTING_PROJECTION_PLANE, ar.state);
        // The floor is found after a second (ten frames of 0.1 s): until then the search goes on.
        Frame(5);
        Assert.Equal(ViewerArSceneManagerState.SELECTING_PROJECTION_PLANE, ar.state);
        Assert.True(RunFrames(() => ar.state == ViewerArSceneManagerState.SELECTING_ANCHOR_POINT, 20));
        Assert.True(sim.planes.Count >= 1 && sim.planes[0].name == "floor");
        Frame();
        var floor = FloorUnderCentre();
        Assert.True(ar.marker!.sceneObject.activeSelf);
        Assert.Equal(0f, ar.marker.position.Y, 4);
        Assert.True((ar.marker.position - floor).Length() < 1e-3f, ar.marker.position + " vs " + floor);
        // The marker only previews the spot: no anchor exists until the user taps.
        Assert.Null(ar.anchor);

        // The press alone places the anchor. The release and the frames after it must not change
        // the state again.
        Press(); Frame();
        Assert.Equal(ViewerArSceneManagerState.CONFIGURED, ar.state);
        Assert.False(ar.marker.sceneObject.activeSelf);
        Assert.True((ar.anchor_go.transform.position - floor).Length() < 1e-3f);
        Assert.NotNull(ar.anchor);
        Assert.Single(sim.anchors);
        Assert.False(ar.screen_kept_awake);
        Release(); Frame(5);
        Assert.Equal(ViewerArSceneManagerState.CONFIGURED, ar.state);
    }

    [Fact]
    public void Callbacks_registered_before_placement_run_once_each_in_registration_order()
    {
        var calls = new List<int>();
        ar.SetNotifyAnchorPointDefinedDelegate(() => calls.Add(1));
        ar.SetNotifyAnchorPointDefinedDelegate(() => calls.Add(2));
        PlaceAnchor();
        // A second tap after placement would add further entries to the list if the callbacks
        // stayed registered or ran again.
        Press(); Frame(2); Release(); Frame(2);
        Assert.Equal(new[] { 1, 2 }, calls);
    }

    [Fact]
    public void Scale_and_vertical_translation_take_effect_only_once_configured()
    {
        ar.Initialize();
        // Before configuration the getter answers 1 although the transform's scale is 0.01, and
        // both setters below leave the transform alone.
        Assert.Equal(1f, ar.GetUniformLocalScale());
        Assert.Equal(0.01f, ar.anchor_go.transform.localScale.X);
        ar.SetUniformLocalScale(2);
        ar.ApplyCameraVerticalTranslation(0.5f);
        Assert.Equal(0.01f, ar.anchor_go.transform.localScale.X);
        Assert.Equal(0f, ar.anchor_go.transform.position.Y);

        PlaceAnchor();
        Assert.Equal(0.01f, ar.GetUniformLocalScale());
        ar.SetUniformLocalScale(0.02f);
        Assert.Equal(new Vector3(0.02f), ar.anchor_go.transform.localScale);
        float y = ar.anchor_go.transform.position.Y;
        ar.ApplyCameraVerticalTranslation(0.5f);
        // The value describes the camera's movement, so the model goes the opposite way: +0.5
        // lowers it by 0.5.
        Assert.Equal(y - 0.5f, ar.anchor_go.transform.position.Y, 5);
        ar.ApplyCameraVerticalTranslation(-0.5f);
        Assert.Equal(y, ar.anchor_go.transform.position.Y, 5);
    }

    [Fact]
    public void A_finger_down_before_the_floor_is_found_places_the_anchor_in_the_first_frame_that_hits_it()
    {
        ar.Initialize();
        // The finger goes down once and stays down, so the placement must react to a held touch
        // and not just to the moment of pressing.
        Press();
        Assert.True(RunFrames(() => ar.state != ViewerArSceneManagerState.SELECTING_PROJECTION_PLANE, 40));
        // Finding the floor and placing the anchor take separate frames, even with the finger
        // already waiting.
        Assert.Equal(ViewerArSceneManagerState.SELECTING_ANCHOR_POINT, ar.state);
        Frame();
        Assert.Equal(ViewerArSceneManagerState.CONFIGURED, ar.state);
    }

    [Fact]
    public void A_touch_on_the_user_interface_places_nothing_and_starts_no_drag()
    {
        input.OverUI = _ => true;
        ar.Initialize();
        Assert.True(RunFrames(() => ar.state == ViewerArSceneManagerState.SELECTING_ANCHOR_POINT, 40));
        Press(); Frame(3); Release(); Frame();
        Assert.Equal(ViewerArSceneManagerState.SELECTING_ANCHOR_POINT, ar.state);

        // The interface is taken away so that the anchor can be placed, then put back, to test the
        // drag separately from the placement.
        input.OverUI = _ => false;
        PlaceAnchor();
        var before = ar.anchor_go.transform.position;
        var anchorComponent = ar.anchor;
        input.OverUI = _ => true;
        Press(); Frame();
        // Eighty pixels would detach the anchor in an ordinary drag; here even the anchor object
        // must stay the same.
        input.MousePosition = Centre + new Vector2(0, -80); Frame(5);
        Release(); Frame();
        Assert.Same(anchorComponent, ar.anchor);
        Assert.Equal(before, ar.anchor_go.transform.position);
    }

    [Fact]
    public void The_room_is_drawn_behind_the_model_and_every_detected_plane_gets_a_visible_overlay()
    {
        var bg = SceneObject.Find("ar_camera_background")!;
        Assert.NotNull(bg.transform.Find("room_floor"));
        Assert.NotNull(bg.transform.Find("room_table"));
        Assert.NotNull(bg.transform.Find("room_wall"));
        Assert.NotNull(bg.transform.Find("room_ceiling"));
        // Four seconds give all four surfaces time to be detected. The drawn room above exists
        // before that, since it does not depend on detection.
        Frame(40);
        Assert.Equal(4, sim.planes.Count);
        Assert.Equal(4, ar.ar_plane_manager!.visualizers.Count);
        Assert.Equal(PlaneAlignment.HorizontalUp, sim.planes.First(p => p.name == "table").alignment);
        Assert.Equal(PlaneAlignment.Vertical, sim.planes.First(p => p.name == "wall").alignment);
        Assert.Equal(PlaneAlignment.HorizontalDown, sim.planes.First(p => p.name == "ceiling").alignment);
    }

    [Fact]
    public void The_phone_walks_with_wasd_rises_with_e_and_looks_with_a_right_drag_from_eye_height()
    {
        Frame();
        Assert.Equal(1.5f, cam.transform.position.Y, 4);
        Assert.True(cam.transform.forward.Y < 0, "starts looking down at the floor");
        // One second of walking brings Z to about 1.5. The height check after the E key also shows
        // that walking with a lowered view does not sink the phone: 1.5 + 0.3 = 1.8.
        input.Keys.Add(InputKey.W); Frame(10); input.Keys.Remove(InputKey.W); Frame();
        Assert.Equal(1.5f, cam.transform.position.Z, 1);
        input.Keys.Add(InputKey.E); Frame(2); input.Keys.Remove(InputKey.E); Frame();
        Assert.Equal(1.8f, cam.transform.position.Y, 2);
        float yaw = sim.yaw_deg;
        // The button needs a frame at the centre first, so that the drag has a starting point. The
        // 100 pixels that follow turn the phone 20 degrees, 0.2 per pixel.
        input.Buttons.Add("Fire2"); Frame();
        input.MousePosition = Centre + new Vector2(100, 0); Frame();
        input.Buttons.Remove("Fire2"); Frame();
        Assert.Equal(yaw + 20f, sim.yaw_deg, 3);
    }

    [Fact]
    public void A_scripted_tap_anchors_the_model_at_the_centre_wherever_the_mouse_is()
    {
        sim.options.auto_tap_after_s = 1.5f;
        // The mouse rests inside the area that counts as interface, so a tap taken from its
        // position would be blocked; placement succeeds only if the tap uses the screen centre.
        input.MousePosition = Vector2.Zero;
        input.OverUI = p => p.Y < 60; // the status bar along the bottom
        ar.Initialize();
        Assert.True(RunFrames(() => ar.state == ViewerArSceneManagerState.CONFIGURED, 40));
        Assert.True(sim.elapsed_s >= 1.5);
    }
}
