using Engine;

namespace Viewer.Tests.Tools;

/// <summary>The two tools driven frame by frame through the real input dispatcher with simulated mouse input.</summary>
public class ToolFlowTests : ViewerTestBase
{
    private readonly SimulatedInput _input = new();
    private readonly Camera _cam;
    private readonly CameraController _ctl;
    private readonly ConsumedEvent _events;
    private readonly FakeScene _scene;
    private readonly ViewerActionListenerData _data;
    private readonly SceneObject _tools;
    private readonly ClippingShaderManager _clip = new();
    private int _stops;

    public ToolFlowTests()
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        Time.UseFixedStep(0.1);
        ShaderFactory.Initialize();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        GlobalEnvironment.global_settings.InitializeEngineMaterials();
        InputUtils.Source = _input;
        // The dispatcher steps before the tools and the camera controller acts after them, as in the viewer.
        var es = new SceneObject("event_system");
        es.AddComponent<EventSystem>();
        _events = es.AddComponent<ConsumedEvent>();
        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        _cam = camGo.AddComponent<Camera>();
        _cam.nearClipPlane = 0.1f;
        _ctl = camGo.AddComponent<CameraController>();
        _scene = new SceneObject("ViewerManager").AddComponent<FakeScene>();
        var canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        _data = new ViewerActionListenerData(_cam, camGo.AddComponent<Light>(), null, _scene, canvas);
        var area = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        area.AppendToCanvas(canvas);
        _data.action_listener_gizmos_area = area;
        _events.SetViewerActionListenerData(_data);
        _events.BlockEventsByDialog = false;
        ViewerDialog.GlobalConsumedEventManager = _events;
        _ctl.SetSceneManager(_scene);
        _ctl.SetConsumedEvent(_events);
        _tools = new SceneObject("tools");
    }

    public override void Dispose()
    {
        Time.UseFixedStep(null);
        InputUtils.Source = new SimulatedInput();
        ViewerDialog.ResetForTests();
        base.Dispose();
    }

    private T Tool<T>() where T : IViewAreaEventHandler, new()
    {
        var t = _tools.AddComponent<T>();
        t.enabled = false;
        t.ViewerActionListenerData = _data;
        t.ConsumedEvent = _events;
        t.onNotifyStop = () => _stops++;
        return t;
    }

    private void Frame(Vector2 mouse, bool left = false, bool right = false)
    {
        _input.MousePosition = mouse;
        _input.Buttons.Clear();
        if (left) _input.Buttons.Add("Fire1");
        if (right) _input.Buttons.Add("Fire2");
        Application.RunFrame();
    }

    private static ViewerButton Button(ViewerPanel panel, string text) =>
        panel.viewer_elements.OfType<ViewerButton>().Single(b => b.text == GlobalEnvironment.Translation(text));

    [Fact]
    public void Section_tool_asks_for_an_axis_then_cuts_moves_inverts_and_cleans_up_on_stop()
    {
        var tool = Tool<ClippingPlaneActionListener>();
        tool.clipping_shader_manager = _clip;
        tool.StartAction();
        Frame(new Vector2(10, 10));
        var dialog = tool.current_dialog!;
        Assert.True(dialog.IsOpen);
        Assert.Equal(GlobalEnvironment.Translation("SeleccionPlanoRecorte"), dialog.title);
        Assert.Equal(3, dialog.contents_panel.viewer_elements.Count);
        Assert.False(_clip.enabled);

        // The horizontal section (model Z) at the default 0.5.
        Button(dialog.contents_panel, "SeccModeloPerpZ").OnPointerClick(null);
        Assert.False(dialog.IsOpen);
        Assert.Null(tool.current_dialog);
        Assert.Equal(ClippingPlaneActionListener.ClippingPlaneType.Y_PLANE, tool.selected_clipping_plane);
        Assert.True(_clip.enabled);
        Assert.True(tool.slider_and_button_panel!.IsMaterialized);
        Assert.Equal(("-Z", "+Z"), (tool.viewer_text_dir_neg!.Text, tool.viewer_text_dir_pos!.Text));
        var b = tool.current_scene_bounds;
        Assert.Equal(new Vector4(0, 1, 0, -b.center.Y), _clip.clipping_plane);
        var outline = tool.clipping_plane_go!;
        Assert.Equal("clipping_plane", outline.go!.name);

        // The slider moves the plane; the outline keeps its mesh and moves its corners.
        var mesh = outline.meshes[0];
        tool.slider!.slider!.value = 0.3f;
        float c = ClippingPlaneActionListener.PlaneCoordinate(b, tool.selected_clipping_plane, 1, 0.3f);
        Assert.Equal(-c, _clip.clipping_plane.W, 4);
        Assert.Same(outline, tool.clipping_plane_go);
        Assert.Same(mesh, outline.meshes[0]);
        Assert.All(mesh.VerticesSpan.ToArray(), v => Assert.Equal(c, v.Y, 4));

        // Invert: the other side is cut and the labels swap.
        Button(tool.slider_and_button_panel, "InvertirSeccModelo").OnPointerClick(null);
        Assert.Equal(-1f, _clip.clipping_plane.Y);
        Assert.Equal(("+Z", "-Z"), (tool.viewer_text_dir_neg.Text, tool.viewer_text_dir_pos.Text));

        // Choosing the same axis again keeps the slider; another axis resets it.
        tool.StartAction();
        Button(tool.current_dialog!.contents_panel, "SeccModeloPerpZ").OnPointerClick(null);
        Assert.Equal(0.3f, tool.relative_clipping_plane_position);
        Assert.Equal(0.3f, tool.slider!.slider!.value);
        tool.StartAction();
        Button(tool.current_dialog!.contents_panel, "SeccModeloPerpX").OnPointerClick(null);
        Assert.Equal(ClippingPlaneActionListener.ClippingPlaneType.X_PLANE, tool.selected_clipping_plane);
        Assert.Equal(0.5f, tool.relative_clipping_plane_position);

        // A right click in the view stops the tool: clipping off, outline, panel and dialog gone.
        var panel = tool.slider_and_button_panel!;
        Frame(new Vector2(200, 200), right: true);
        Assert.True(tool.IsStoppedAction());
        Assert.Equal(1, _stops);
        Application.RunFrame();
        Assert.False(_clip.enabled);
        Assert.Null(tool.clipping_plane_go);
        Assert.True(outline.go.IsDestroyed);
        Assert.False(panel.IsMaterialized);
    }

    [Fact]
    public void Cancelling_the_axis_dialog_stops_the_tool_at_once()
    {
        var tool = Tool<ClippingPlaneActionListener>();
        tool.clipping_shader_manager = _clip;
        tool.StartAction();
        Frame(new Vector2(10, 10));
        // The pointer rests on the UI: no frame of the tool is processed, the stop must not wait for one.
        _input.OverUI = _ => true;
        tool.current_dialog!.OnCancelButtonClicked(null);
        Assert.True(tool.IsStoppedAction());
        Assert.Equal(1, _stops);
        Assert.False(tool.enabled);
        Assert.Null(tool.current_dialog);
        Assert.False(_clip.enabled);
        Assert.Equal(0, ViewerDialog.OpenDialogs.Count);
    }

    [Fact]
    public void A_press_drag_release_zooms_onto_the_dragged_rectangle_with_a_rubber_band_meanwhile()
    {
        _scene.Pick = _ => FakeScene.HitAt(new Vector3(0, 0, 40));
        var tool = Tool<ZoomRectActionListener>();
        tool.StartAction();
        Frame(new Vector2(700, 500));
        Frame(new Vector2(700, 500), left: true);         // press: first corner
        Assert.Equal(ZoomRectActionListener.State.SELECT_POINT2, tool.state);
        Frame(new Vector2(650, 450), left: true);
        var band = tool.rectangle_go!;
        Assert.Equal("zoom_rect", band.go!.name);
        var fill = band.meshes[0];
        Frame(new Vector2(480, 300), left: true);          // the band follows the pointer in place
        Frame(new Vector2(480, 300), left: true);          // held still: still one drag
        Assert.Same(band, tool.rectangle_go);
        Assert.Same(fill, band.meshes[0]);
        var corners = fill.VerticesSpan.ToArray().Select(v => _cam.WorldToScreenPoint(v)).ToArray();
        SceneGraphAssert.Near(new Vector3(480, 300, 0), corners[0] with { Z = 0 }, 0.5f);
        SceneGraphAssert.Near(new Vector3(700, 500, 0), corners[2] with { Z = 0 }, 0.5f);
        Assert.True(tool.IsRunningAction());
        Assert.Equal(Vector3.Zero, _cam.transform.position);
        Frame(new Vector2(480, 300));                       // release where the pointer rests: zoom and stop
        Assert.True(tool.IsStoppedAction());
        Assert.Equal(1, _stops);
        Assert.Null(tool.rectangle_go);
        // The rectangle 220 × 200 around (590, 400): k = min(1280/220, 800/200) = 4, the distance 40 becomes 10.
        Assert.Equal(30f, Vector3.Dot(_cam.transform.position, _cam.transform.forward), 1);
    }

    [Theory]
    [InlineData(300, 300, 300, 300, false)]   // two clicks on one pixel: no zoom, waiting for a new first corner
    [InlineData(480, 300, 800, 500, true)]
    [InlineData(800, 500, 480, 300, true)]    // reversed corners: the same rectangle
    public void Two_clicks_choose_the_corners(float x1, float y1, float x2, float y2, bool zooms)
    {
        _scene.Pick = _ => FakeScene.HitAt(new Vector3(0, 0, 40));
        var tool = Tool<ZoomRectActionListener>();
        tool.StartAction();
        Frame(new Vector2(x1, y1));
        Frame(new Vector2(x1, y1), left: true);
        Frame(new Vector2(x1, y1));
        Assert.Equal(ZoomRectActionListener.State.SELECT_POINT2, tool.state);
        Frame(new Vector2(x2, y2));
        Frame(new Vector2(x2, y2), left: true);
        Frame(new Vector2(x2, y2));
        Assert.Equal(zooms, tool.IsStoppedAction());
        Assert.Equal(ZoomRectActionListener.State.SELECT_POINT1, tool.state);
        if (zooms) SceneGraphAssert.Near(new Vector3(0, 0, 30), _cam.transform.position, 1e-2f);
        else Assert.Equal(Vector3.Zero, _cam.transform.position);
    }

    [Theory]
    [InlineData(10, 10, 4)]      // 10 × 0.8 × 0.5
    [InlineData(10, 300, 4)]
    [InlineData(400, 300, 10)]   // capped at 20 px across
    public void The_centre_cross_grows_with_the_rectangle_up_to_a_cap(float w, float h, float half) =>
        Assert.Equal(half, ZoomRectActionListener.CrossHalfSize(w, h), 4);

    [Fact]
    public void Button_clicked_lines_are_written_only_with_input_logging()
    {
        var tool = Tool<ZoomRectActionListener>();
        tool.StartAction();
        Frame(new Vector2(100, 100));
        Frame(new Vector2(100, 100), left: true);
        Frame(new Vector2(100, 100));
        Assert.DoesNotContain(LogLines, l => l.Contains("Button clicked"));
        ConsumedEvent.kVerbose = true;
        try
        {
            Frame(new Vector2(300, 300), left: true);
            Assert.Contains(LogLines, l => l.Contains("Button clicked SELECT_POINT2"));
        }
        finally { ConsumedEvent.kVerbose = false; }
    }
}
