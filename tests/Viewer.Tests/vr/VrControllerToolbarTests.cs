/*
 * Tests the VR screen `ui` end to end on the simulated rig: touch input goes through
 * `vr.PollDevices` to the callbacks the screen registered, and tasks started on the screen then
 * advance with `Application.RunFrame`. Polling opens the radial toolbar and delivers clicks, while
 * a frame is needed to move the pointer, change the highlighted button and tear the toolbar down.
 * The constructor therefore has a fixed order: global state, screen, tools, one frame to register
 * callbacks, then a tracked right hand. The later tests cover placing the rig in front of a model,
 * with and without the fade.
 */
using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

/// <summary>The radial toolbar over the touchpad and the fade-and-place after a model loads, on a rig of a fake runtime.</summary>
public class VrControllerToolbarTests : VrRigTestBase
{
    private readonly ViewerVRUI ui;
    /// <summary>
    /// Counts activations by tool name; a name is absent until its first press, so the number of
    /// entries is the number of different tools pressed.
    /// </summary>
    private readonly Dictionary<string, int> presses = new();
    private readonly List<string> hovered = new();

    public VrControllerToolbarTests()
    {
        TextRenderer.Backend = new FixedMetricsTextBackend();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, true);
        GlobalEnvironment.vr_scene_manager = vr;
        var go = new SceneObject("main_canvas");
        // Kept inactive while the component is added, so the screen becomes active with the global
        // settings and scene manager already assigned.
        go.SetActive(false);
        ui = go.AddComponent<ViewerVRUI>();
        go.SetActive(true);
        // Push buttons that count their presses stand in for the tools.
        var t = new ModelToolbar(null);
        foreach (var name in new[] { "bim_info", "isolate_object", "hide_object", "reset_objects_own_visibility", "restore_categories", "hide_cathegory", "isolate_cathegory", "section_plane" })
            t.Add(ModelToolbarOption.MakePushButton(name, null, null, () => presses[name] = presses.GetValueOrDefault(name) + 1));
        ui.controller_view_toolbar = t;
        Application.RunFrame(); // the screen registers its callbacks at its start
        FakeXrRuntime.Track(runtime.Right, true);
        vr.PollDevices(0);
    }

    /// <summary>
    /// Sets the touch and polls, but runs no frame: the toolbar exists when this returns, while the
    /// pointer and highlight need an `Application.RunFrame` afterwards.
    /// </summary>
    private void Thumb(Vector2 p)
    {
        runtime.Right.touchpad_touched = true;
        runtime.Right.touchpad = p;
        vr.PollDevices(0);
    }

    /// <summary>
    /// Searched afresh on each call, and valid only while the toolbar is open, since the canvas is
    /// null otherwise.
    /// </summary>
    private List<ViewerButtonBehaviour> Buttons() => ui.controller_toolbar_canvas!.sceneObject.GetComponentsInChildren<ViewerButtonBehaviour>();

    /// <summary>
    /// The centre is in the pointer's coordinates, so it can be compared with the pointer or
    /// converted back into a thumb position.
    /// </summary>
    private (ViewerButtonBehaviour b, Vector2 centre) ButtonAt(int i)
    {
        var b = Buttons()[i];
        return (b, ui.ButtonCentre(RectTransform.Of(b.sceneObject)));
    }

    /// <summary>
    /// Goes from a button on the canvas to its toolbar option by reference; the option's sprite
    /// name is the key used in `presses`.
    /// </summary>
    private string Name(ViewerButtonBehaviour b) => ui.controller_view_toolbar!.options.First(o => ReferenceEquals(o.toolbar_button, b.viewer_button)).sprite_name;

    [Fact]
    public void Touching_builds_the_toolbar_on_the_controller_and_lifting_the_thumb_removes_it()
    {
        Thumb(Vector2.Zero);
        // Held in a local because the screen's own field is null after the toolbar closes, and the
        // destroyed object still has to be checked.
        var canvas = ui.controller_toolbar_canvas!;
        Assert.Equal("controller_canvas", canvas.sceneObject.name);
        Assert.Equal((100, RenderMode.WorldSpace), (canvas.sortingOrder, canvas.renderMode));
        Assert.Equal(new Vector3(0.001f), canvas.transform.localScale);
        Assert.NotNull(canvas.GetComponent<VRFollow>());
        Assert.Equal(8, Buttons().Count);
        Application.RunFrame();
        // A thumb at the centre puts the pointer at (0, 9.5).
        Assert.Equal(new Vector2(0, 9.5f), ui.controller_toolbar_pointer!.anchoredPosition);

        runtime.Right.touchpad_touched = false;
        vr.PollDevices(0);
        Application.RunFrame();
        Assert.Null(ui.controller_toolbar_canvas);
        Assert.True(canvas.sceneObject.IsDestroyed);
        Assert.Null(ui.update_controller_frame_task);
    }

    [Fact]
    public void The_nearest_button_within_twenty_units_is_highlighted_and_one_press_activates_it_once()
    {
        Thumb(Vector2.Zero);
        Application.RunFrame();
        var (b0, c0) = ButtonAt(0);
        var (b1, c1) = ButtonAt(1);
        // A thumb that puts the pointer on button 0.
        Thumb((c0 - ViewerVRUI.kPointerOffset) / ViewerVRUI.kTouchpadToPointer);
        Application.RunFrame();
        Assert.Same(b0, ui.selected_controller_button!.Value.behaviour);

        // Pressing the touchpad activates it exactly once.
        runtime.Right.touchpad_clicked = true;
        vr.PollDevices(0);
        runtime.Right.touchpad_clicked = false;
        vr.PollDevices(0);
        Assert.Equal(1, presses[Name(b0)]);
        Assert.Single(presses);

        // Moving onto button 1: exit from 0 and enter to 1 in the same frame; resting there changes nothing.
        Thumb((c1 - ViewerVRUI.kPointerOffset) / ViewerVRUI.kTouchpadToPointer);
        Application.RunFrame();
        Assert.Same(b1, ui.selected_controller_button!.Value.behaviour);
        Application.RunFrame();
        Assert.Same(b1, ui.selected_controller_button!.Value.behaviour);
    }

    [Fact]
    public void A_button_twenty_one_units_away_is_not_captured_and_clicking_then_does_nothing()
    {
        Thumb(Vector2.Zero);
        Application.RunFrame();
        var (_, c0) = ButtonAt(0);
        // Pushes the point 21 units outward from button 0, away from the toolbar's middle. The
        // fallback to the X axis avoids normalizing a zero vector, which would give NaN.
        var away = c0 + Vector2.Normalize(c0 - Vector2.Zero == Vector2.Zero ? Vector2.UnitX : c0) * 21;
        // Guards the test's own setup: another button within 20 units of this point would be
        // captured and make the null check below meaningless.
        Assert.True(Buttons().All(b => Vector2.Distance(ui.ButtonCentre(RectTransform.Of(b.sceneObject)), away) > 20));
        Thumb((away - ViewerVRUI.kPointerOffset) / ViewerVRUI.kTouchpadToPointer);
        Application.RunFrame();
        Assert.Null(ui.selected_controller_button);
        runtime.Right.touchpad_clicked = true;
        vr.PollDevices(0);
        Assert.Empty(presses);
    }

    /// <summary>
    /// Gives the screen a scene with known bounds, since placement reads the centre and box from
    /// the listener data; call it before placing the rig.
    /// </summary>
    private FakeScene Scene(Vector3 centre, Vector3 size)
    {
        var scene = new FakeScene { Center = centre, Box = new Bounds(centre, size) };
        ui.viewer_action_listener_data = new ViewerActionListenerData(camera, camera.sceneObject.AddComponent<Light>(), null,
            new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>(), null, scene);
        return scene;
    }

    [Theory]
    // The rig's origin goes so far back from the centre along the view that the models fit; an empty box gives the floor of twice the near plane.
    [InlineData(20f, 10f, 20f)]
    [InlineData(0f, 0f, 0f)]
    public void Repositioning_places_the_user_in_front_of_the_visible_models(float sx, float sy, float sz)
    {
        var centre = new Vector3(5, 2, 30);
        var scene = Scene(centre, new Vector3(sx, sy, sz));
        ui.RepositionPlayer();
        // Half the vertical field of view in radians: degrees × π / 360, so 60 degrees gives about
        // 0.524.
        float half = camera.fieldOfView * MathF.PI / 360f;
        float d = scene.FitDistance(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, half, half * camera.aspect, centre, camera.nearClipPlane);
        if (sx == 0) Assert.Equal(0, d);
        var origin = vr.xr_origin!.Origin!.transform.position;
        // The view runs along positive Z, so stepping back means subtracting d. For the empty box
        // d is 0 and the origin is expected at Z 30, the centre itself.
        Assert.Equal(centre.Z - d, origin.Z, 3);
        Assert.Equal(centre.X, origin.X, 3);
    }

    [Fact]
    public void A_model_loaded_before_vr_runs_places_the_rig_after_a_tenth_of_a_second_without_fading()
    {
        GlobalEnvironment.IsVrExperienceEnabled = false;
        Scene(new Vector3(0, 0, 50), new Vector3(20, 10, 20));
        ui.StartTask(ui.BlockScreenAndTeleport());
        Application.RunFrame();
        // One frame is too early for the wait to be over, so the rig must not have moved; two
        // frames later it must have. No fade canvas may appear on this path.
        Assert.Equal(Vector3.Zero, vr.xr_origin!.Origin!.transform.position);
        Assert.Null(SceneObject.Find("block_canvas"));
        Application.RunFrame();
        Application.RunFrame();
        Assert.NotEqual(Vector3.Zero, vr.xr_origin!.Origin!.transform.position);
    }

    [Fact]
    public void The_fade_runs_half_a_second_in_holds_places_and_fades_out_over_half_a_second()
    {
        GlobalEnvironment.IsVrExperienceEnabled = true;
        ui.StartTask(ui.BlockScreenAndTeleport());
        // Read before any frame has run, so the first step of the fade happens inside `StartTask`
        // and entry 0 is already 0.2. The value -1 stands for a missing image.
        var alphas = new List<float> { ui.block_image?.color.a ?? -1 };
        for (int i = 0; i < 40; i++)
        {
            Application.RunFrame();
            alphas.Add(ui.block_image?.color.a ?? -1);
        }
        // Frames of 0.1 s: up in fifths to 1, held, then down in fifths and the canvas gone.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, alphas.Take(5).Select(a => MathF.Round(a, 3)));
        // Finds the start of the fade-out: below 1 but not the -1 of a missing image, and first
        // seen after index 5, which rules out the rising values.
        int firstDown = alphas.FindIndex(a => a is < 1f and >= 0f && alphas.IndexOf(a) > 5);
        Assert.InRange(firstDown, 5 + 15, 5 + 18); // 1.25 s + 0.25 s of hold at 0.1 s a frame
        Assert.Equal(-1, alphas[^1]);
        Assert.Null(SceneObject.Find("block_canvas"));
    }
}
