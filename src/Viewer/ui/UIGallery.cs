/*
 * Builds a sample screen for trying the UI controls by hand and for screenshots. Build makes the
 * canvas first and then fills it area by area: toolbars, value controls, scroll list, status bar
 * and dialog. Each panel is filled and configured, then appended to the canvas, and only then
 * moved by PlaceTopLeft, which needs the created scene object. Caption supplies the German,
 * Russian and Chinese words, and Row pairs a label with a control. Most callbacks are null, so the
 * controls change their look without doing anything else.
 */
using Engine;

namespace Viewer.UI;

/// <summary>A scene showing every control of the toolkit, with captions in several languages (--ui-gallery).</summary>
public static class UIGallery
{
    /// <summary>
    /// Each name is both the sprite to load and the tooltip. Build singles out "steps" as the
    /// pressed switch and "exit" as the disabled button, so renaming either here loses that sample.
    /// </summary>
    private static readonly string[] ToolbarIcons =
    {
        "select_models", "layers", "selection", "bim_info", "hide_object", "isolate_object", "hide_cathegory", "isolate_cathegory",
        "reset_objects_own_visibility", "restore_categories", "section_plane", "set_view", "zoom_fit", "zoom_home", "zoom_rect",
        "orbitp", "steps", "shadow_study", "quality_settings", "share", "fullscreen", "exit",
    };

    /// <summary>
    /// These buttons get no tooltip, so hovering over them shows no label and leaves the status
    /// bar's text alone.
    /// </summary>
    private static readonly string[] SecondRowIcons =
    {
        "view_top", "view_bottom", "view_front", "view_back", "view_left", "view_right", "animate_play", "animate_stop",
        "ar_arrow_up", "ar_arrow_down", "ar_rotation", "ar_scale", "ar_set_scale", "ar_translation", "TreeView/model_loaded", "TreeView/model_not_loaded", "close_button",
        "x_axis", "y_axis", "z_axis",
    };

    // Captions for languages whose tables may not be packaged yet: the translation table wins when it has the key.
    private static readonly Dictionary<(string lang, string key), string> Samples = new()
    {
        [("de", "Ajustes")] = "Einstellungen", [("ru", "Ajustes")] = "Настройки", [("zh", "Ajustes")] = "设置",
        [("de", "Aceptar")] = "Übernehmen", [("ru", "Aceptar")] = "Принять", [("zh", "Aceptar")] = "接受",
        [("de", "Cancelar")] = "Abbrechen", [("ru", "Cancelar")] = "Отмена", [("zh", "Cancelar")] = "取消",
        [("de", "Idioma")] = "Sprache", [("ru", "Idioma")] = "Язык", [("zh", "Idioma")] = "语言",
        [("de", "Calidad")] = "Qualität", [("ru", "Calidad")] = "Качество", [("zh", "Calidad")] = "质量",
        [("de", "Sombras")] = "Schatten", [("ru", "Sombras")] = "Тени", [("zh", "Sombras")] = "阴影",
        [("de", "Procesando")] = "Verarbeitung läuft …", [("ru", "Procesando")] = "Обработка …", [("zh", "Procesando")] = "正在处理…",
        [("de", "GrupoModelos")] = "Modellgruppe", [("ru", "GrupoModelos")] = "Группа моделей", [("zh", "GrupoModelos")] = "模型组",
        [("de", "MemoriaMaximaTeoricaModelos")] = "Größter Speicher für Modelle", [("ru", "MemoriaMaximaTeoricaModelos")] = "Максимум памяти для моделей",
        [("zh", "MemoriaMaximaTeoricaModelos")] = "模型最大内存",
    };

    /// <summary>
    /// Looks in the language's table first, then in Samples, and last falls back to the key itself,
    /// so a caption is never missing. With no table entry, ("zh", "Sombras") gives 阴影, while ("fr",
    /// "Sombras") is not in Samples either and comes back as Sombras.
    /// </summary>
    public static string Caption(string lang, string key)
    {
        // A result equal to the key is taken to mean that the table has no entry; a translation
        // that happens to be spelled like its key therefore also goes on to Samples.
        var t = new LocalizationHandler(lang).Translation(key);
        if (t != key) return t;
        return Samples.TryGetValue((lang, key), out var s) ? s : key;
    }

    /// <summary>Builds the gallery on a new main canvas; returns the canvas object.</summary>
    public static SceneObject Build()
    {
        ViewerCanvas.EnsureResources();
        var s = ViewerUIElement.Settings;
        // An event system already in the scene is kept, so that pointer input is not handled by
        // two of them.
        if (Scene.Current.FindComponent<EventSystem>() == null)
        {
            var es = new SceneObject("event_system");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        // The controls sit on an overlay canvas; this camera is here to clear the window to the
        // background colour.
        var camGo = new SceneObject("gallery_camera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = s.background_solid_color;

        // Order 0 keeps this canvas under the tooltip canvases, which ViewerButton.ShowTooltip
        // creates with 32000.
        var canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        canvas.GetComponent<Canvas>()!.RefreshRootSize();

        // Toolbars across the top: every icon, a pressed switch and a disabled button.
        var toolbar = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        toolbar.spacing_px = s.toolbar_default_spacing;
        toolbar.alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_TOP;
        toolbar.childForceExpandWidth = false;
        foreach (var icon in ToolbarIcons)
        {
            // The switch starts pressed and has no callbacks, so a click flips its colour and
            // nothing more.
            var b = icon == "steps" ? ViewerButton.CreateViewerSwitch(icon, null, true, null, null) : ViewerButton.CreateViewerButton(icon, null, null);
            b.tooltip_text = icon;
            // Writing the field is enough here: the button is not on a canvas yet, and its
            // AppendToParent ends by applying the enabled state.
            if (icon == "exit") b.enabled = false;
            toolbar.Add(b);
        }
        var second = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        second.spacing_px = s.toolbar_default_spacing;
        second.childForceExpandWidth = false;
        foreach (var icon in SecondRowIcons) second.Add(ViewerButton.CreateViewerButton(icon, null, null));
        var top = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        top.spacing_px = 6;
        top.alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_TOP;
        top.Add(toolbar);
        top.Add(second);
        // The toolbar now lies inside the outer panel, which has padding of its own; left as it
        // was, the inner padding would add to it and push the first row out of line with the
        // second.
        toolbar.left_padding_px = toolbar.right_padding_px = toolbar.top_padding_px = toolbar.bottom_padding_px = 0;
        top.AppendToCanvas(canvas);

        // Left: texts and value controls.
        var left = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        left.background_color = s.bim_data_panel_background_color;
        left.background_sprite = ViewerCanvas.LoadSprite(ViewerCanvas.kUIMask);
        left.spacing_px = 8;
        left.childForceExpandHeight = false;

        left.Add(new ViewerText("Toolkit gallery") { font_size = s.font_size_title_texts_in_dialogs, appearance = ViewerText.AppearanceType.BOLD });
        left.Add(new ViewerText("Deutsch: " + Caption("de", "Ajustes") + " · " + Caption("de", "Sombras") + " · " + Caption("de", "Qualität".Length > 0 ? "Calidad" : "")));
        left.Add(new ViewerText("Русский: " + Caption("ru", "Ajustes") + " · " + Caption("ru", "Sombras") + " · " + Caption("ru", "Calidad")));
        left.Add(new ViewerText("中文: " + Caption("zh", "Ajustes") + " · " + Caption("zh", "Sombras") + " · " + Caption("zh", "Calidad")));
        left.Add(new ViewerText("Italic text, best fit off") { appearance = ViewerText.AppearanceType.ITALIC });
        left.Add(ViewerSpacer.CreateHorizontal(false));
        left.Add(Row("Check", new ViewerCheck(true, Caption("de", "Sombras"), null)));
        left.Add(Row("", new ViewerCheck(false, Caption("ru", "Sombras"), null)));
        left.Add(Row("Text", new ViewerInputField(() => "Übergröße äöü", null, null) { textAnchor = TextAnchor.MiddleLeft }));
        // The predicate takes only text that parses as an int: 1024 passes, while 10.5 or an empty
        // field does not.
        left.Add(Row("Integer", new ViewerInputField(() => "1024", null, v => int.TryParse(v, out _)) { content_type = InputField.ContentType.IntegerNumber }));
        left.Add(Row("Decimal", new ViewerInputField(null, null, null) { content_type = InputField.ContentType.DecimalNumber, placeholder_text = "0.0" }));
        // The range is 0 to 10 with the knob at 6.5; the plain slider in the next row runs from 0
        // to 1 and starts at a quarter.
        left.Add(Row(Caption("de", "Calidad"), new ViewerSlider(ViewerSlider.ViewerSliderOrientation.LEFT_TO_RIGHT, true, 0, 10, 6.5f, null) { preferred_length = 200 }));
        left.Add(Row("Plain", new ViewerSlider(ViewerSlider.ViewerSliderOrientation.LEFT_TO_RIGHT, false, 0, 1, 0.25f, null) { preferred_length = 200 }));
        var bar = new ViewerProgressBar { minimun_width_px = 200, task_amount = 8, current_progress = 3 };
        left.Add(Row("3 / 8", bar));
        canvas.GetComponent<Canvas>()!.sizeChanged += () => { };
        // No task drives this bar as LoadProgressBar does for the real one, so its Update is
        // hooked to the drawing event. The amounts stay at 3 of 8.
        Application.AfterSceneDrawn += bar.Update;
        var buttons = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        buttons.spacing_px = 10;
        buttons.Add(ViewerButton.CreateViewerButton(null, Caption("de", "Aceptar"), null));
        buttons.Add(ViewerButton.CreateViewerButton(null, Caption("ru", "Cancelar"), null));
        buttons.Add(ViewerButton.CreateViewerButton(null, Caption("zh", "Cancelar"), null));
        var disabled = ViewerButton.CreateViewerButton(null, "Disabled", null);
        disabled.enabled = false;
        buttons.Add(disabled);
        left.Add(buttons);
        left.AppendToCanvas(canvas);
        // Has to come after AppendToCanvas, because PlaceTopLeft works on the scene object that
        // appending creates.
        PlaceTopLeft(left, 12, 116);

        // Middle: a scroll view with a list and a vertical slider.
        var list = ViewerPanel.CreateVertical();
        list.background_color = s.default_panel_background_color;
        list.spacing_px = 2;
        for (int i = 1; i <= 24; i++)
        {
            // The remainder cycles through the three scripts: 1 gives Этаж 1, 2 gives 楼层 2, 3
            // gives Ebene 3, and so on, eight rows of each by 24.
            list.Add(new ViewerText((i % 3) switch { 0 => "Ebene " + i, 1 => "Этаж " + i, _ => "楼层 " + i }));
            list.Add(ViewerSpacer.CreateHorizontal(false));
        }
        // The holder is the outer panel and is what goes into the column; the list itself now
        // belongs to the scroll view, whose size is set through sv.
        var holder = ViewerScrollView.EncapsulatePanel(list, out var sv);
        sv.preferred_size_x = 220; sv.preferred_size_y = 300;
        var mid = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        mid.spacing_px = 10;
        mid.childForceExpandWidth = mid.childForceExpandHeight = false;
        var column = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        column.spacing_px = 10;
        column.childForceExpandHeight = false;
        column.Add(holder);
        var dd = new ViewerDropDown();
        // The option count is read before the new option is added, so the values run 0, 1, 2 for
        // de, ru and zh.
        foreach (var lang in new[] { "de", "ru", "zh" }) dd.AddOption(Caption(lang, "Idioma") + " (" + lang + ")", dd.options.Count);
        // Position and value agree in this list, so 1 selects the Russian entry.
        dd.SelectedOption = 1;
        column.Add(dd);
        mid.Add(column);
        mid.Add(new ViewerSlider(ViewerSlider.ViewerSliderOrientation.BOTTOM_TO_TOP, true, 0, 1, 0.7f, null) { preferred_length = 300 });
        // The empty address means that nothing is downloaded and the packaged sprite stays. Both
        // sizes are given because ViewerImage applies them together.
        mid.Add(new ViewerImage("TreeView/model_loaded", true, "") { preferred_size_x = 48, preferred_size_y = 48 });
        mid.AppendToCanvas(canvas);
        PlaceTopLeft(mid, 420, 116);

        // Status bar at the bottom.
        var status = new ViewerStatusBar();
        var sp = status.Panel();
        sp.alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_BOTTOM;
        sp.background_color = s.subtitle_panel_background_color;
        sp.top_padding_px = sp.bottom_padding_px = 4;
        sp.AppendToCanvas(canvas);
        status.PushAndUpdateText(Caption("de", "Procesando") + "  |  " + Caption("ru", "Procesando") + "  |  " + Caption("zh", "Procesando"));
        // From here on the gallery's buttons push their tooltips onto this bar; leaving a button
        // pops its text, which uncovers the line pushed above.
        GlobalEnvironment.global_status_bar = status;

        // A dialog on the right with a title, contents and both buttons.
        var contents = ViewerPanel.CreateVertical();
        contents.left_padding_px = contents.right_padding_px = contents.top_padding_px = contents.bottom_padding_px = 10;
        contents.spacing_px = 10;
        contents.Add(new ViewerText(Caption("zh", "MemoriaMaximaTeoricaModelos") + " / " + Caption("de", "MemoriaMaximaTeoricaModelos")));
        // Stricter than the integer field on the left: the number must also be above zero, so 460
        // passes but 0 and -5 do not.
        contents.Add(new ViewerInputField(() => "460", null, v => int.TryParse(v, out var n) && n > 0) { content_type = InputField.ContentType.IntegerNumber });
        contents.Add(new ViewerCheck(true, Caption("zh", "Sombras"), null));
        var dialog = new ViewerDialog(Caption("de", "Ajustes") + " — " + Caption("ru", "Ajustes") + " — " + Caption("zh", "Ajustes"), contents);
        dialog.EnableAcceptAndCancelButtons(null, null);
        dialog.BlocksMouseEvents = false;
        dialog.Show(canvas, false, UIComponentAligment.CENTER_RIGHT);
        // Canvas is read only after Show has put the dialog on screen, and its first child is
        // taken to be the dialog's panel. Adding another child in front of it would move the wrong
        // object.
        var panelGo = dialog.Canvas!.transform.GetChild(0).sceneObject;
        // Leave a margin on the right.
        RectTransform.Of(panelGo).anchoredPosition = new Vector2(-16, -40);
        // Comes after Show, which was handed this canvas, so that this setting is the last one
        // applied to it.
        SetRaycastingEnabledAfterGallery(canvas);
        return canvas;
    }

    // The gallery keeps its own canvas interactive under the sample dialog so every control can be tried.
    private static void SetRaycastingEnabledAfterGallery(SceneObject canvas) => ViewerDialog.SetRaycastingEnabledOnCanvas(canvas, true);

    // Gallery panels sit at exact pixel offsets from the top-left corner.
    private static void PlaceTopLeft(ViewerUIElement e, float x, float y)
    {
        var rt = RectTransform.Of(e.ui_element_go!);
        // Anchors and pivot all go to the parent's top-left corner, which is (0, 1) because y
        // grows upwards. The offset is then the distance between the two top-left corners.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        // y is given downwards and negated here: (12, 116) becomes (12, -116), 116 units under the
        // top edge.
        rt.anchoredPosition = new Vector2(x, -y);
    }

    /// <summary>
    /// The label has a fixed width of 150, so the controls of successive rows line up; an empty
    /// label still holds that space, as in the second check row.
    /// </summary>
    private static ViewerPanel Row(string label, ViewerUIElement control)
    {
        var row = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        row.spacing_px = 10;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.Add(new ViewerText(label) { preferred_size_x = 150 });
        row.Add(control);
        return row;
    }

    /// <summary>Opens the drop-down list of the first drop-down in the gallery (for the screenshot).</summary>
    public static void OpenFirstDropdown(SceneObject canvas)
    {
        // Without a drop-down under the canvas this does nothing. It needs the canvas returned by
        // Build, since the Dropdown component is looked up among the created objects.
        var dd = canvas.GetComponentInChildren<Dropdown>();
        dd?.Show();
    }
}
