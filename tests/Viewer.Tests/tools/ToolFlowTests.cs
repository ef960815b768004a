/*
 * Drives the section tool and the zoom rectangle tool with simulated pointer frames and checks the
 * dialog, the clipping plane, the overlay meshes and the camera that result. The constructor
 * builds the canvas and gizmo area, Tool makes a tool whose stops are counted, and Manager starts
 * it. From then on Frame feeds one pointer state at a time, while dialog and panel buttons are
 * called directly. A section tool is given the shared clipping manager before it starts, and what
 * it switches there is read back after each step. Starting the zoom tool over a section tool also
 * covers suspending and resuming.
 */
using Engine;

namespace Viewer.Tests.Tools;

/// <summary>The two tools driven frame by frame through the real input dispatcher with simulated mouse input.</summary>
public class ToolFlowTests : ToolTestBase
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so clipping starts
    /// disabled and the stop count starts at zero.
    /// </summary>
    private readonly ClippingShaderManager _clip = new();
    private int _stops;

    /// <summary>
    /// The base class constructor has already run here, so Data and Events can be used. The event
    /// manager of the dialogs is static, so each test points it at its own Events.
    /// </summary>
    public ToolFlowTests()
    {
        var canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        Data.parent_canvas = canvas;
        var area = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        area.AppendToCanvas(canvas);
        Data.action_listener_gizmos_area = area;
        ViewerDialog.GlobalConsumedEventManager = Events;
    }

    /// <summary>
    /// Wraps the stop handler that Make may have left on the tool: the stop is counted first, then
    /// the earlier handler runs. Dropping that handler would lose what it does at a stop, such as
    /// resuming suspended tools.
    /// </summary>
    private T Tool<T>() where T : IViewAreaEventHandler, new()
    {
        var t = Make(new T());
        var resume = t.onNotifyStop;
        t.onNotifyStop = () => { _stops++; resume?.Invoke(); };
        return t;
    }

    /// <summary>
    /// A button is down for just the frame that names it, so a click takes a frame with the button
    /// and then one without. If both flags are set, left wins.
    /// </summary>
    private void Frame(Vector2 mouse, bool left = false, bool right = false) =>
        Frame(mouse.X, mouse.Y, left ? "Fire1" : right ? "Fire2" : null);

    /// <summary>
    /// Looks the button up by its translated text, so the test does not depend on the language.
    /// Single throws when no button or more than one matches.
    /// </summary>
    private static ViewerButton Button(ViewerPanel panel, string text) =>
        panel.viewer_elements.OfType<ViewerButton>().Single(b => b.text == GlobalEnvironment.Translation(text));

    [Fact]
    public void Section_tool_asks_for_an_axis_then_cuts_moves_inverts_and_cleans_up_on_stop()
    {
        var tool = Tool<ClippingPlaneActionListener>();
        tool.clipping_shader_manager = _clip;
        Manager.StartActionListener(tool);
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
        // The button names a model axis and the enum a scene axis: model Z is scene Y. That is why
        // the labels read -Z and +Z while the plane normal is (0, 1, 0).
        Assert.Equal(ClippingPlaneActionListener.ClippingPlaneType.Y_PLANE, tool.selected_clipping_plane);
        Assert.True(_clip.enabled);
        Assert.True(tool.slider_and_button_panel!.IsMaterialized);
        Assert.Equal(("-Z", "+Z"), (tool.viewer_text_dir_neg!.Text, tool.viewer_text_dir_pos!.Text));
        var b = tool.current_scene_bounds;
        // The plane is stored as its normal and the negated coordinate, so points on it satisfy y
        // + w = 0. At 0.5 it passes through the centre of the bounds: a centre Y of 3 would give
        // (0, 1, 0, -3).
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
        // StartAction on the running tool has opened a new axis dialog at once, with no frame in
        // between.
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
        // State and stop count must hold right after the click; the clean-up is checked after one
        // more frame.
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
        Manager.StartActionListener(tool);
        Frame(new Vector2(10, 10));
        // The pointer rests on the UI: no frame of the tool is processed, the stop must not wait for one.
        Input.OverUI = _ => true;
        var dialog = tool.current_dialog!;
        // No frame runs after this call, so the checks below hold only if the stop happens inside
        // the cancel handler itself.
        dialog.OnCancelButtonClicked(null);
        Assert.True(tool.IsStoppedAction());
        Assert.Equal(1, _stops);
        Assert.False(tool.enabled);
        Assert.Null(tool.current_dialog);
        Assert.False(_clip.enabled);
        Assert.DoesNotContain(dialog, ViewerDialog.OpenDialogs);
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void A_press_drag_release_zooms_onto_the_dragged_rectangle_and_resumes_the_suspended_section_tool()
    {
        // Wherever the pointer is, the pick hits the same point 40 units in front of the camera,
        // which stands at the origin. The expected camera positions rest on that distance.
        Queries.Pick = _ => FakeScene.HitAt(new Vector3(0, 0, 40));
        var section = Tool<ClippingPlaneActionListener>();
        section.clipping_shader_manager = _clip;
        Manager.StartActionListener(section);
        Frame(new Vector2(10, 10));
        Button(section.current_dialog!.contents_panel, "SeccModeloPerpX").OnPointerClick(null);
        var tool = Tool<ZoomRectActionListener>();
        Manager.StartActionListener(tool);
        Assert.True(section.IsSuspendedAction());
        // Suspending the section tool leaves its cut in the picture; stopping it would switch
        // clipping off.
        Assert.True(_clip.enabled);

        Frame(new Vector2(700, 500));
        Frame(new Vector2(700, 500), left: true);         // press: one corner
        Frame(new Vector2(650, 450), left: true);
        var band = tool.rectangle_go!;
        Assert.Equal("zoom_rect", band.go!.name);
        Assert.True(Events.Consumed);                      // the drag is not an orbit
        var fill = band.meshes[0];
        Frame(new Vector2(480, 300), left: true);          // the band follows the pointer in place
        Frame(new Vector2(480, 300), left: true);          // held still: the same drag
        Assert.Same(band, tool.rectangle_go);
        Assert.Same(fill, band.meshes[0]);
        // The band's vertices are world points, so they are projected back to pixels for
        // comparison. Corner 0 has the smaller coordinates and corner 2 the larger, although this
        // drag began at the larger end. Depth is set to zero because the pixel position alone
        // matters.
        var corners = fill.VerticesSpan.ToArray().Select(v => Cam.WorldToScreenPoint(v)).ToArray();
        SceneGraphAssert.Near(new Vector3(480, 300, 0), corners[0] with { Z = 0 }, 0.5f);
        SceneGraphAssert.Near(new Vector3(700, 500, 0), corners[2] with { Z = 0 }, 0.5f);
        Assert.True(tool.IsRunningAction());
        Assert.Equal(Vector3.Zero, Cam.transform.position);
        Frame(new Vector2(480, 300));                       // release where the pointer rests: zoom and stop
        Assert.True(tool.IsStoppedAction());
        Assert.Null(tool.rectangle_go);
        // The rectangle 220 × 200 around (590, 400): k = min(1280/220, 800/200) = 4, the distance 40 becomes 10.
        Assert.Equal(30f, Vector3.Dot(Cam.transform.position, Cam.transform.forward), 1);
        // What the zoom suspended runs again, its plane still on.
        Assert.True(section.IsRunningAction());
        Assert.True(_clip.enabled);
    }

    /// <summary>
    /// Each click is a press frame and a release frame on one pixel. The first click fixes a corner
    /// and moves the tool to SELECT_POINT2; the second either zooms and stops the tool or, with an
    /// empty rectangle, keeps it running. Both outcomes end in SELECT_POINT1.
    /// </summary>
    [Theory]
    [InlineData(300, 300, 300, 300, false)]   // two clicks on one pixel: no zoom, waiting for a new first corner
    [InlineData(480, 300, 800, 500, true)]
    [InlineData(800, 500, 480, 300, true)]    // reversed corners: the same rectangle
    public void Two_clicks_choose_the_corners(float x1, float y1, float x2, float y2, bool zooms)
    {
        Queries.Pick = _ => FakeScene.HitAt(new Vector3(0, 0, 40));
        var tool = Tool<ZoomRectActionListener>();
        Manager.StartActionListener(tool);
        Frame(new Vector2(x1, y1));
        Frame(new Vector2(x1, y1), left: true);
        Frame(new Vector2(x1, y1));
        Assert.Equal(ZoomRectActionListener.State.SELECT_POINT2, tool.state);
        Frame(new Vector2(x2, y2));
        Frame(new Vector2(x2, y2), left: true);
        Frame(new Vector2(x2, y2));
        Assert.Equal(zooms, tool.IsStoppedAction());
        Assert.Equal(ZoomRectActionListener.State.SELECT_POINT1, tool.state);
        // The rectangle is 320 × 200 around (640, 400), the middle of the 1280 × 800 view, so the
        // camera moves straight ahead. The factor is min(1280/320, 800/200) = 4, the distance 40
        // becomes 10, and the camera ends at 30.
        if (zooms) SceneGraphAssert.Near(new Vector3(0, 0, 30), Cam.transform.position, 1e-2f);
        else Assert.Equal(Vector3.Zero, Cam.transform.position);
    }

    /// <summary>
    /// The smaller side counts: 0.8 of it is the full width of the cross, and half of that is
    /// returned. For 400 × 300 that would be 240 px, which the cap cuts to 20, giving 10.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 4)]      // 10 × 0.8 × 0.5
    [InlineData(10, 300, 4)]
    [InlineData(400, 300, 10)]   // capped at 20 px across
    public void The_centre_cross_grows_with_the_rectangle_up_to_a_cap(float w, float h, float half) =>
        Assert.Equal(half, ZoomRectActionListener.CrossHalfSize(w, h), 4);

    [Fact]
    public void Button_clicked_lines_are_written_only_with_input_logging()
    {
        // The flag is static and outlives the test, so it is set explicitly here and put back in
        // the finally block even when an assertion fails.
        ConsumedEvent.kVerbose = false;
        var tool = Tool<ZoomRectActionListener>();
        Manager.StartActionListener(tool);
        Frame(new Vector2(100, 100));
        Frame(new Vector2(100, 100), left: true);
        Frame(new Vector2(100, 100));
        Assert.DoesNotContain(LogLines, l => l.Contains("Button clicked"));
        ConsumedEvent.kVerbose = true;
        try
        {
            // The silent first click has left the tool waiting for its second corner, hence the
            // state named in the expected line.
            Click(300, 300);
            Assert.Contains(LogLines, l => l.Contains("Button clicked SELECT_POINT2"));
        }
        finally { ConsumedEvent.kVerbose = false; }
    }
}
