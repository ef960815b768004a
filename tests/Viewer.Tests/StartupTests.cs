/*
 * Checks how the viewer builds its scene once the host has sent a configuration. The base class
 * gives each test clean engine state, captured log lines and a helper that wraps parameters as a
 * host message. A test creates the initializer in waiting mode, passes it a message and runs
 * frames by hand; the message alone builds nothing, the following frame does. Assertions then read
 * the initializer's build log, its references and the global environment.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

/// <summary>Fresh engine and viewer state for each test.</summary>
public abstract class ViewerTestBase : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the capture is already in place
    /// while the state is being reset.
    /// </summary>
    private readonly LogCapture _log = new();
    protected IEnumerable<string> LogLines => _log.Lines;

    protected ViewerTestBase()
    {
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        Preferences.UseMemoryOnly();
    }

    public virtual void Dispose()
    {
        // The state is reset again on the way out because it is static and would otherwise reach
        // tests that do not use this base class.
        _log.Dispose();
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
    }

    /// <summary>
    /// The parameters travel as a JSON text inside the JSON message, so they are encoded twice:
    /// {"a":1} arrives as the string "{\"a\":1}".
    /// </summary>
    protected static string InitMessage(string parametersJson) =>
        System.Text.Json.JsonSerializer.Serialize(new { command = "InitializeViewer", parameters = parametersJson });
}

public class StartupTests : ViewerTestBase
{
    private static ViewerInitializer LaunchWaitingForHost()
    {
        // The flag is set before the component exists, so the initializer finds it from its first
        // moment and waits for a message.
        GlobalEnvironment.kUseReactConnectionProtocol = true;
        return new SceneObject(ViewerInitializer.kHostObjectName).AddComponent<ViewerInitializer>();
    }

    [Fact]
    public void Start_up_waits_for_the_host_and_then_builds_everything_in_one_frame()
    {
        var init = LaunchWaitingForHost();
        // Several frames without a message must leave the scene without camera, manager or canvas.
        for (int i = 0; i < 5; i++) Application.RunFrame();
        Assert.False(init.Built);
        Assert.Null(Camera.main);
        Assert.Null(SceneObject.Find("ViewerManager"));
        Assert.Null(SceneObject.Find("main_canvas"));

        init.ProcessExternalMessage(InitMessage("{\"viewer_type\":\"SCREEN_VIEWER\",\"language\":\"es\"}"));
        // Read after the message and before the next frame, so the build must fall in exactly the
        // following frame.
        int frame = Time.frameCount;
        Application.RunFrame();
        Assert.True(init.Built);
        Assert.Equal(frame + 1, init.BuildFrame);
        Assert.Equal("es", GlobalEnvironment.localization_handler.LanguageCode);
        Assert.Same(init.global_settings, GlobalEnvironment.global_settings);
        Assert.Same(init.consumed_event, ViewerDialog.GlobalConsumedEventManager);
    }

    /// <summary>
    /// The order of the names matters: the list is compared with the build log entry by entry, so a
    /// moved creation step fails as well as a missing one.
    /// </summary>
    public static TheoryData<string, string[]> KindsAndObjects => new()
    {
        { "SCREEN_VIEWER", new[] { "MainCamera", "main_directional_light", "MainCameraBackground", "sun_directional_light", "AxisCamera", "AxisControllerLight", "ViewerManager", "event_system", "main_canvas" } },
        { "AUGMENTED_REALITY_VIEWER", new[] { "ar_scene_manager_go", "MainCamera", "main_directional_light", "ViewerManager", "event_system", "main_canvas" } },
        { "VIRTUAL_REALITY_VIEWER", new[] { "vr_scene_manager_go", "MainCamera", "main_directional_light", "vr_ui_camera", "ViewerManager", "event_system", "main_canvas" } },
    };

    [Theory]
    [MemberData(nameof(KindsAndObjects))]
    public void Each_viewer_kind_gets_its_objects_in_order_and_its_camera_settings(string kind, string[] expected)
    {
        var init = LaunchWaitingForHost();
        init.ProcessExternalMessage(InitMessage($"{{\"viewer_type\":\"{kind}\"}}"));
        Application.RunFrame();
        Assert.Equal(expected, init.BuildLog);

        var cam = Camera.main!;
        Assert.Equal("MainCamera", cam.sceneObject.name);
        Assert.Equal(0.01f, cam.nearClipPlane);
        // The headset's camera clears to its sky box.
        Assert.Equal(kind == "VIRTUAL_REALITY_VIEWER" ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor, cam.clearFlags);
        Assert.Equal(Color.FromBytes(182, 208, 229), cam.backgroundColor);
        Assert.NotNull(cam.GetComponent<CameraController>());
        bool vr = kind == "VIRTUAL_REALITY_VIEWER";
        // Bits select layers: 1 << 0 | 1 << 5 is 33, the default layer plus the interface layer.
        // With a headset the main camera leaves layer 5 out, because the separate interface camera
        // below draws it.
        Assert.Equal(vr ? 1 << 0 : (1 << 0) | (1 << 5), cam.cullingMask);
        Assert.Equal(kind == "SCREEN_VIEWER", init.sun_directional_light != null);
        Assert.Equal(kind == "SCREEN_VIEWER", init.view_action_listener_data!.sun_directional_light != null);
        // The sun light exists in the screen viewer from the build on, but stays switched off.
        if (init.sun_directional_light != null) Assert.False(init.sun_directional_light.sceneObject.activeSelf);
        Assert.Equal(kind == "AUGMENTED_REALITY_VIEWER", init.ar_scene_manager.IsEnabled());
        Assert.Equal(vr, GlobalEnvironment.vr_scene_manager.IsEnabled());
        if (vr)
        {
            var ui = init.main_camera!.transform.Find("vr_ui_camera")!.sceneObject.GetComponent<Camera>()!;
            Assert.Equal(1 << 5, ui.cullingMask);
            // Clearing only the depth keeps the picture already drawn by the main camera and puts
            // the interface over it.
            Assert.Equal(CameraClearFlags.Depth, ui.clearFlags);
            Assert.NotNull(SceneObject.Find("main_canvas")!.GetComponent<ViewerVRUI>());
        }
        else Assert.NotNull(SceneObject.Find("main_canvas")!.GetComponent<ViewerUI>());
        var light = init.directional_light!;
        // As a child of the camera the light follows every camera movement.
        Assert.Same(cam.transform, light.transform.parent);
        Assert.Equal(LightShadows.None, light.shadows);

        // The delegates reach the camera controller.
        init.scene_manager!.onModelLoadedDelegate!();
        Assert.Equal(1, init.main_camera_controller!.ZoomToHomeCalls);
        Assert.Equal(cam.transform.position, init.scene_manager.getCameraFrustrumDelegate!().camera_position);
    }

    [Fact]
    public void An_existing_scene_manager_object_and_event_system_are_reused()
    {
        // Both objects are made before the initializer, under a name of the test's choosing for
        // the event system, so that one can only be found by its component.
        var vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var es = new SceneObject("my_events").AddComponent<EventSystem>();
        var init = LaunchWaitingForHost();
        init.ProcessExternalMessage(InitMessage("{}"));
        Application.RunFrame();
        Assert.Same(vm, init.scene_manager);
        // The build log names what was created, so reused objects must be absent from it.
        Assert.DoesNotContain("ViewerManager", init.BuildLog);
        Assert.DoesNotContain("event_system", init.BuildLog);
        Assert.Same(es.sceneObject, init.consumed_event!.sceneObject);
    }

    [Fact]
    public void A_second_configuration_after_the_build_rebuilds_nothing_and_keeps_the_viewer_kind()
    {
        var init = LaunchWaitingForHost();
        init.ProcessExternalMessage(InitMessage("{\"viewer_type\":\"SCREEN_VIEWER\",\"max_available_memory\":2000}"));
        // The main screen builds in the frames after the viewer (here it shows that no models were selected).
        for (int i = 0; i < 3; i++) Application.RunFrame();
        // Counted only once the main screen has settled; otherwise its own objects would look like
        // a rebuild.
        int objects = Scene.Current.RootObjects.Count;
        init.ProcessExternalMessage(InitMessage("{\"viewer_type\":\"VIRTUAL_REALITY_VIEWER\",\"max_available_memory\":2000}"));
        Application.RunFrame();
        Assert.Equal(objects, Scene.Current.RootObjects.Count);
        Assert.True(GlobalEnvironment.IsScreenViewer());
        // Both messages carry 2000, so this figure cannot tell which of them was used; the viewer
        // kind and the log line do that.
        Assert.Equal(900, GlobalEnvironment.available_memory_mb, 6);
        Assert.Contains(LogLines, l => l.Contains("ignored viewer_type"));
    }

    [Fact]
    public void Memory_warnings_and_debug_switches_before_the_build_are_ignored()
    {
        var init = LaunchWaitingForHost();
        // No scene manager exists yet, so both calls must pass without failing. The verbose flag
        // is still kept, as the next assertion but one shows.
        init.NotifyMemoryWarning("");
        init.EnableDebugLogs("");
        Assert.True(init.Verbose);
        init.ProcessExternalMessage(InitMessage("{}"));
        Application.RunFrame();
        // The scene manager makes its broker and memory manager on the frame after the build.
        init.NotifyMemoryWarning("");
        // The scene manager exists after the build frame but cannot take warnings yet, so of the
        // three calls in this test only the last is counted.
        Assert.Equal(0, init.scene_manager!.MemoryWarnings);
        Application.RunFrame();
        init.NotifyMemoryWarning("");
        Assert.Equal(1, init.scene_manager.MemoryWarnings);
    }
}
