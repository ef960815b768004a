/*
 * Drives the model tree dialog on a hand-built catalogue: the constructor clears static state,
 * builds a small scene with camera, light and canvas, and fills the tree with five models. Show
 * starts the dialog as a task on the host object and runs one frame, after which a test works the
 * headers and dialog buttons by calling their methods. Flags turns the switches of the models into
 * one string, so the state before and after a step can be compared. The last two tests check size
 * calculations of TreeModelViewRow and need no open dialog.
 */
using Engine;
using Viewer.Tests.Streaming;
using static Viewer.Core.GlobalEnvironment;

namespace Viewer.Tests.Catalogue;

/// <summary>The model tree dialog: row texts, header switches, collapse, cancel and accept.</summary>
public sealed class TreeModelDialogTests : IDisposable
{
    private readonly ViewerSceneManager scene_manager;
    private readonly CameraController camera;
    private readonly ViewerActionListenerData data;
    private readonly TreeModelView tree;
    private readonly SceneObject canvas;
    private readonly TaskHost host;

    public TreeModelDialogTests()
    {
        // Static state has to be cleared before the first SceneObject is made: xUnit builds a new
        // instance for each test case, and leftovers of the previous case would otherwise still be
        // in place.
        Application.ResetForTests();
        ResetToDefaults();
        ViewerDialog.ResetForTests();
        scene_manager = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var cam_go = new SceneObject("MainCamera") { tag = "MainCamera" };
        var cam = cam_go.AddComponent<Camera>();
        camera = cam_go.AddComponent<CameraController>();
        data = new ViewerActionListenerData(cam, new SceneObject("light").AddComponent<Light>(), null, scene_manager, null);
        canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        host = new SceneObject("host").AddComponent<TaskHost>();
        tree = new TreeModelView(data);
        tree.collaborations.AddRange(Catalogue());
    }

    public void Dispose()
    {
        ViewerDialog.ResetForTests();
        ResetToDefaults();
        Application.ResetForTests();
    }

    /// <summary>
    /// The address ends in the name with its spaces replaced, which lets a test recover the model
    /// from base_url later. Both flags are off unless asked for.
    /// </summary>
    private static TreeModelViewCollaboration3DModel Model(string name, string status, bool enabled = false, bool transparent = false)
        => new(name, status, 1000, "http://127.0.0.1:1/m/" + name.Replace(' ', '_'), enabled, transparent);

    /// <summary>
    /// Covers the cases the tests count on: an open collaboration with two ready models and one in
    /// process, a closed one with one ready and one failed model, and an open one without models.
    /// The last constructor argument is the initial expand state.
    /// </summary>
    private static List<TreeModelViewCollaboration> Catalogue()
    {
        var a = new TreeModelViewCollaboration("Architecture", false, false, true);
        a.AddSubmodel(Model("Walls", "ready", enabled: true));
        a.AddSubmodel(Model("Doors", "READY"));
        a.AddSubmodel(Model("Draft", "Processing"));
        var s = new TreeModelViewCollaboration("Structure", false, false, false);
        s.AddSubmodel(Model("Frame", "ready"));
        s.AddSubmodel(Model("Old", "error"));
        var empty = new TreeModelViewCollaboration("Empty", false, false, true);
        return new() { a, s, empty };
    }

    private void Show()
    {
        host.StartTask(tree.ShowDialog(0, false, data, canvas));
        Application.RunFrame();
        Assert.True(tree.current_dialog!.IsOpen);
    }

    /// <summary>
    /// Gives one pair per model in catalogue order, E for enabled and T for transparent. The
    /// untouched catalogue reads "E- -- -- -- --": Walls alone starts enabled, and the empty
    /// collaboration adds nothing.
    /// </summary>
    private string Flags() => string.Join(" ", tree.collaborations.SelectMany(c => c.submodels).Select(m => (m.enabled ? "E" : "-") + (m.show_transparent ? "T" : "-")));

    [Theory]
    [InlineData("ready", "Tower")]
    [InlineData("Processing", "Tower [Model being processed on the server]")]
    [InlineData("PROCESSING", "Tower [Model being processed on the server]")]
    [InlineData("error", "Tower [Error while processing the model on the server]")]
    [InlineData("queued\n<b>soon</b>", "Tower [queued <b>soon</b>]")]
    public void A_model_that_is_not_ready_shows_its_status_note_and_server_texts_stay_plain(string status, string expected)
    {
        var m = Model("Tower", status);
        // The cases are written in English and mapped through Translation here, so the check does
        // not depend on the language in force.
        Assert.Equal(expected.Replace("Model being processed on the server", Translation("ModeloEnProcesoEnServidor"))
                             .Replace("Error while processing the model on the server", Translation("ModeloErrorAlProcesarEnServidor")), m.RowText());
        Assert.Equal(status == "ready", m.IsModelStatusReady());
        // The line break pair becomes a single space and the right-to-left override U+202E is
        // dropped, so a server text cannot split or reorder a row.
        Assert.Equal("Two lines", TreeModelView.PlainText("Two\r\nlines\u202E"));
        // A cut text comes back one character longer than the limit, which code that sizes rows
        // has to allow for.
        Assert.Equal(TreeModelView.kMaxShownTextLength + 1, TreeModelView.PlainText(new string('x', 500)).Length);
    }

    [Fact]
    public void Only_ready_models_get_a_switch_and_a_check_box_and_collapsed_collaborations_start_closed()
    {
        Show();
        var arch = tree.collaborations[0];
        Assert.NotNull(arch.show_submodels_button);
        Assert.NotNull(arch.load_models_button);
        Assert.False(arch.load_models_button!.Pressed, "one model of the collaboration is off: its switch is released");
        // Draft gets no switch because it is still processing, while Doors gets one although its
        // status is written "READY".
        Assert.Equal(new[] { true, true, false }, arch.submodels.Select(m => m.load_models_button != null));
        Assert.All(arch.submodels, m => Assert.NotNull(m.current_panel));
        // Structure starts closed, so its rows have no panels until ExpandModelList opens it.
        Assert.All(tree.collaborations[1].submodels, m => Assert.Null(m.current_panel));
        Assert.Null(tree.collaborations[2].show_submodels_button);
        Assert.Null(tree.collaborations[2].load_models_button);
        tree.ExpandModelList();
        Assert.All(tree.collaborations[1].submodels, m => Assert.NotNull(m.current_panel));
    }

    [Fact]
    public void The_visibility_header_enables_every_model_then_disables_every_model_and_the_transparency_header_toggles_all()
    {
        Show();
        // Walls is on and the other four are off; the first call turns all five on, the second all
        // five off. Draft and Old change too, although they are not ready and have no switch.
        tree.ChangeModelsVisibility();
        Assert.Equal("E- E- E- E- E-", Flags());
        Assert.True(tree.collaborations[0].load_models_button!.Pressed);
        Assert.True(tree.collaborations[0].submodels[1].load_models_button!.Pressed);
        tree.ChangeModelsVisibility();
        Assert.Equal("-- -- -- -- --", Flags());
        tree.ChangeModelsTransparency();
        Assert.Equal("-T -T -T -T -T", Flags());
        Assert.True(tree.collaborations[0].show_transparent_check!.Value);
        tree.collaborations[0].submodels[0].show_transparent_check!.Value = false;
        Assert.False(tree.collaborations[0].submodels[0].show_transparent);
        // The models are mixed here, one opaque and four transparent, and the result is all
        // opaque: after a call that made them transparent, the next one clears them and does not
        // fill in the missing one.
        tree.ChangeModelsTransparency();
        Assert.Equal("-- -- -- -- --", Flags());
    }

    [Fact]
    public void Collapsing_a_collaboration_forgets_its_rows_controls_so_a_later_header_switch_writes_only_flags()
    {
        Show();
        var arch = tree.collaborations[0];
        // Kept in a local because the row drops its own reference on collapse, and the old control
        // must still be readable afterwards.
        var check = arch.submodels[0].show_transparent_check!;
        arch.SetExpanded(false);
        Assert.All(arch.submodels, m => Assert.True(m.current_panel == null && m.load_models_button == null && m.show_transparent_check == null));
        Application.RunFrame();
        tree.ChangeModelsTransparency();
        Assert.True(arch.submodels[0].show_transparent);
        Assert.False(check.Value, "a destroyed check box is not written into");
        arch.SetExpanded(true);
        // The rebuilt row takes its value from the model's flag, which the header changed while
        // the row had no control.
        Assert.True(arch.submodels[0].show_transparent_check!.Value);
    }

    [Fact]
    public void Cancel_restores_every_flag_and_the_next_accept_uses_the_restored_values()
    {
        string before = Flags();
        Show();
        tree.ChangeModelsVisibility();
        tree.ChangeModelsTransparency();
        // All five models now read "ET", so cancelling has to bring back a mixed state, not a
        // uniform one.
        Assert.NotEqual(before, Flags());
        tree.current_dialog!.OnCancelButtonClicked(null);
        Assert.Equal(before, Flags());
        Assert.False(tree.collaborations[0].enabled);
        Assert.Null(tree.collaborations[0].load_models_button);

        Show();
        tree.current_dialog!.OnAcceptButtonClicked(null);
        // Ready models go to the scene manager in catalogue order with their flags; then the planes are refitted.
        Assert.Equal(new[] { "Walls", "Doors", "Frame" }, scene_manager.scene_managers.Select(m => m.base_url.Split('/')[^2]));
        // Only Walls was on before the cancelled changes, so a single true shows that the
        // hand-over reads the restored flags.
        Assert.Equal(new[] { true, false, false }, scene_manager.scene_managers.Select(m => m.enabled));
        Assert.Equal(1, camera.UpdateNearFarPlanesCalls);
        Assert.Equal(0, data.no_camera_blocks);
    }

    [Fact]
    public void Each_showing_rebuilds_the_rows_with_the_initial_expand_state()
    {
        Show();
        tree.ExpandModelList();
        tree.current_dialog!.OnCancelButtonClicked(null);
        Show();
        // Structure is closed again although the previous showing had opened it.
        Assert.All(tree.collaborations[1].submodels, m => Assert.Null(m.current_panel));
    }

    [Fact]
    public void An_empty_catalogue_shows_only_the_header_row()
    {
        tree.collaborations.Clear();
        Show();
        var content = tree.current_dialog!.contents_panel;
        // The rows sit in the panel of a scroll view, which is the first child of the third
        // element. A change to the dialog layout breaks these indexes.
        Assert.Equal(3, content.viewer_elements.Count);
        var list = ((ViewerScrollView)((ViewerPanel)content.viewer_elements[2]).viewer_elements[0]).panel;
        Assert.Empty(list.viewer_elements);
    }

    /// <summary>
    /// Worked cases: 20 * 7 * 2/3 is 93.3 and gives 94; 20 * 11 * 2/3 is 146.7 and gives 147; 1 * 3
    /// * 2/3 is exactly 2 and stays 2.
    /// </summary>
    [Theory]
    [InlineData("Visible", 30, 140)]
    [InlineData("Visible", 20, 94)]
    [InlineData("Transparent", 20, 147)]
    [InlineData("", 20, 0)]
    [InlineData("ABC", 1, 2)]
    public void Message_lengths_are_two_thirds_of_size_times_characters_rounded_up_in_single_precision(string message, int size, int expected)
    {
        Assert.Equal(expected, TreeModelViewRow.CalculateLengthOfMessage(message, size));
        // 2f / 3f lies slightly above two thirds. Widened to double, 210 times that value passes
        // 140 and rounds up to 141, while single precision lands on 140, so the type used in the
        // calculation changes the layout.
        if (message == "Visible" && size == 30)
            Assert.Equal(141, (int)Math.Ceiling(size * message.Length * (double)(2f / 3f)));
    }

    [Fact]
    public void The_row_is_as_wide_as_its_four_columns()
    {
        int name = TreeModelViewRow.HeaderProjectNameColumnSize(1280);
        // Half of 1280 is 640, but 2400 gives 800 and not 1200, so the name column does not keep
        // half the width on wide screens.
        Assert.Equal(640, name);
        Assert.Equal(800, TreeModelViewRow.HeaderProjectNameColumnSize(2400));
        Assert.Equal(TreeModelViewRow.HeaderArrowColumnSize + name + TreeModelViewRow.HeaderVisibilityColumnSize + TreeModelViewRow.HeaderTransparencyColumnSize,
            TreeModelViewRow.RowLengthPixels(1280));
    }
}
