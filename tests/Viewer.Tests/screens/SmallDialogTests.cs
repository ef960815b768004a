/*
 * Opens three small dialogs on the test canvas and checks their texts, their effect on the camera
 * or the AR scale, and the camera block they hold while open. Expected texts go through the same
 * translation lookup as the dialogs, so they hold for the language in use. Help and AR scale are
 * shown by a direct call, while the predefined views run as a task that needs a frame before the
 * dialog exists. The tests end by checking that the block count is 0 and camera handling is on
 * again, except for the one that only measures column widths.
 */
using Engine;

namespace Viewer.Tests.Screens;

/// <summary>The help, predefined-views and AR-scale dialogs.</summary>
public class SmallDialogTests : DialogTestWorld
{
    private static string T(string key) => GlobalEnvironment.Translation(key);

    [Theory]
    [InlineData(GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED, "PulsarBotonCentralRatonParaRotar", "PulsarAltBotonCentralRatonParaModificarSombras")]
    [InlineData(GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED, "PulsarBotonIzqRatonParaRotar", "PulsarAltBotonIzqRatonParaModificarSombras")]
    public void Help_shows_the_controls_of_the_orbit_button_in_use_the_walk_keys_and_the_shortcuts(GlobalEnvironment.MouseNavigation mode, string orbit, string sun)
    {
        GlobalEnvironment.mouse_navigation = mode;
        var dialog = HelpDialog.Show(Data, Canvas);
        Application.RunFrame();
        var texts = Texts(dialog.contents_panel);
        // Only the orbit and shadow texts carry this hint, as they are the two that change with
        // the orbit button setting.
        string hint = "\n" + T("AyudaModificarControlesCamara");
        // Texts alternate between left and right column in reading order. The two section headings
        // and the version at the end stand alone, so the list does not split evenly into pairs.
        var expected = new List<string>
        {
            T("RotarCamara"), T(orbit) + hint,
            T("DesplazarCamara"), T("MantenerPulsadoBotonCentralRatonYArrastrar"),
            T("ZoomCamara"), T("GirarRuedaRaton"),
            T("FinalizarOpcion"), T("PulsarBotonDrchoRaton"),
            T("Sombras"), T(sun) + hint,
            T("NavegacionCaminar"),
            "W / " + T("TeclaFlechaArriba"), T("MoverHaciaAdelante"),
            "S / " + T("TeclaFlechaAbajo"), T("MoverHaciaAtras"),
            "A / " + T("TeclaFlechaIzquierda"), T("MoverHaciaIzquierda"),
            "D / " + T("TeclaFlechaDerecha"), T("MoverHaciaDerecha"),
            "E / " + T("TeclaSubirPagina"), T("Subir"),
            "Q / " + T("TeclaBajarPagina"), T("Bajar"),
            "Z", T("AjustarEjeZCamara"),
            T("AtajosTeclado"),
            T("TeclaInicio"), T("ProyeccionInicial"),
            "F", T("ZoomVentanaCompleta"),
            "Esc", T("FinalizarOpcion"),
            "F11", T("PantallaCompleta"),
            GlobalEnvironment.kShortVersion,
        };
        Assert.Equal(expected, texts);
        Assert.Equal(1, Data.no_camera_blocks);
        Assert.False(Controller.CameraHandlingEnabled);

        dialog.OnAcceptButtonClicked(null);
        Assert.Equal(0, Data.no_camera_blocks);
        Assert.True(Controller.CameraHandlingEnabled);
    }

    [Fact]
    public void Help_left_texts_longer_than_the_column_widen_every_left_column_of_their_level()
    {
        // Russian is used because at least one of its labels exceeds the 200 px column, without
        // which the widening would not be tested.
        GlobalEnvironment.SetLanguage("ru");
        var panel = HelpDialog.CameraControlsHelp();
        var rows = panel.viewer_elements.Cast<ViewerPanel>().ToList();
        var lefts = rows.Select(r => (ViewerPanel)r.viewer_elements[0]).ToList();
        // Measures each left label with its own font size and takes the widest, which sets the
        // least width the shared column may have.
        int widest = lefts.Max(l => (int)TextRenderer.MeasureBlock(((ViewerText)l.viewer_elements[0]).text, ((ViewerText)l.viewer_elements[0]).font_size, FontStyle.Regular).X);
        Assert.True(widest > 200, "a Russian label is wider than the 200 px column");
        // A single long label must widen the other rows too, or the right-hand texts would no
        // longer line up.
        Assert.All(lefts, l => Assert.Equal(lefts[0].preferred_size_x, l.preferred_size_x));
        Assert.True(lefts[0].preferred_size_x >= widest);
    }

    [Fact]
    public void Predefined_views_frame_from_their_angles_and_leave_the_dialog_open_with_one_free_frame_each()
    {
        // Top and bottom differ in the sign of the x angle, and the four side views are quarter
        // turns in y.
        Assert.Equal(new (string, string, Vector3)[]
        {
            ("view_top", "ProyeccionSuperior", new(90, 0, 0)), ("view_front", "ProyeccionFrontal", new(0, 0, 0)),
            ("view_left", "ProyeccionIzquierda", new(0, 90, 0)), ("view_bottom", "ProyeccionInferior", new(-90, 0, 0)),
            ("view_back", "ProyeccionTrasero", new(0, 180, 0)), ("view_right", "ProyeccionDerecho", new(0, -90, 0)),
        }, SelectProjectionDialog.kViews);

        // Show returns a routine that has to be started as a task, and current_dialog is read only
        // after a frame has run it.
        Engine.Scene.Current.Tasks.Start(SelectProjectionDialog.Show(Data, Canvas));
        Application.RunFrame();
        var dialog = SelectProjectionDialog.current_dialog!;
        // Two columns of three, top-left to bottom-right as in the table.
        var columns = ((ViewerPanel)dialog.contents_panel).viewer_elements.Cast<ViewerPanel>().ToList();
        Assert.Equal(2, columns.Count);
        Assert.Equal(new[] { "ProyeccionSuperior", "ProyeccionFrontal", "ProyeccionIzquierda" }.Select(T), Texts(columns[0]));
        Assert.Equal(new[] { "ProyeccionInferior", "ProyeccionTrasero", "ProyeccionDerecho" }.Select(T), Texts(columns[1]));
        Assert.Equal(1, Data.no_camera_blocks);
        Assert.False(Controller.CameraHandlingEnabled);

        // These three cover a turn in x, a half turn in y and a negative angle.
        foreach (var sprite in new[] { "view_top", "view_back", "view_right" })
        {
            var (_, _, angles) = SelectProjectionDialog.kViews.Single(v => v.sprite == sprite);
            Click(Scene_Buttons().Single(b => b.image?.name == sprite));
            // The camera is let go for the frame that draws the new view ...
            Assert.Equal(0, Data.no_camera_blocks);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared: 1 means equal orientation, here to three decimals.
            Assert.Equal(1, MathF.Abs(Quaternion.Dot(Quaternion.Euler(angles), Data.main_camera.transform.rotation)), 3);
            Application.RunFrame();
            // ... and blocked again after it, with the dialog still open.
            Assert.Equal(1, Data.no_camera_blocks);
            Assert.True(dialog.IsOpen);
        }
        // Closing has to release the block that was taken again after the last view.
        dialog.Close();
        Assert.Equal(0, Data.no_camera_blocks);
        Assert.True(Controller.CameraHandlingEnabled);
    }

    /// <summary>
    /// The field shows 1 / scale, so 0.02 gives 50 and 0.3 gives 3.33, and accepting 4 stores 1 / 4
    /// = 0.25. Zero or a negative number sets the scale to 1, while NaN and Infinity keep the old
    /// one. A scale of 0, NaN or infinity has no usable denominator and is shown as 1, but closing
    /// leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData(0.02f, "50", "accept", "100", 0.01f)]
    [InlineData(0.02f, "50", "accept", "0", 1f)]
    [InlineData(0.02f, "50", "accept", "-3", 1f)]
    [InlineData(0.02f, "50", "accept", "NaN", 0.02f)]
    [InlineData(0.02f, "50", "accept", "Infinity", 0.02f)]
    [InlineData(0.02f, "50", "cancel", "100", 0.02f)]
    [InlineData(0.02f, "50", "close", "100", 0.02f)]
    [InlineData(0.3f, "3.33", "accept", "4", 0.25f)]
    [InlineData(0f, "1", "close", "", 0f)]
    [InlineData(float.NaN, "1", "accept", "2", 0.5f)]
    [InlineData(float.PositiveInfinity, "1", "close", "", float.PositiveInfinity)]
    public void AR_scale_shows_the_denominator_and_accepts_only_a_finite_positive_one(float scale, string shown, string how, string typed, float result)
    {
        var ar = new SceneObject("ar").AddComponent<ViewerArSceneManager>();
        Scene.ar_scene_manager = ar;
        // The scale is the anchor's only once the anchor is placed.
        ar.state = ViewerArSceneManagerState.CONFIGURED;
        ar.SetUniformLocalScale(scale);
        var dialog = ARScaleDialog.Show(Data, Canvas);
        Application.RunFrame();
        var field = Walk(dialog.contents_panel).OfType<ViewerInputField>().Single();
        Assert.Equal(shown, field.input_text);
        Assert.Contains("1 : ", Texts(dialog.contents_panel));
        // An empty entry means the user typed nothing, so the end-of-edit callback is not called
        // either.
        if (typed.Length > 0) { field.field!.text = typed; field.field.onEndEdit!(typed); }
        switch (how)
        {
            case "accept": dialog.OnAcceptButtonClicked(null); break;
            case "cancel": Click(ButtonCaptioned(T("Cancelar"))); break;
            case "close": dialog.OnCancelButtonClicked(null); break;
        }
        // Compared to five decimals, since the scale comes from a float division.
        Assert.Equal(result, ar.GetUniformLocalScale(), 5);
        Assert.Equal(0, Data.no_camera_blocks);
        Assert.True(Controller.CameraHandlingEnabled);
    }
}
