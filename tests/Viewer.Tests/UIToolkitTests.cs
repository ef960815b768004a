/*
 * Checks the viewer's own interface elements as they appear on a canvas: where they are placed,
 * how large they become and how they answer input. Setup rebuilds the static engine state, a
 * canvas, an event system and a scripted input source for each test, and returns the canvas and
 * the input. A test then builds elements, appends them to the canvas, which creates their scene
 * objects, and either runs a layout and reads rectangles or sends input and runs frames. Input
 * reaches an element only while a frame runs, so presses and releases are each followed by one.
 * Figures in the assertions assume the fixed text metrics and the scale of 1 that Setup provides.
 */
using Engine;
using Viewer.Tests.Streaming;

namespace Viewer.Tests;

/// <summary>The toolkit's element tree on a canvas: placement, layout sizes, and interaction through the event system.</summary>
public class UIToolkitTests
{
    /// <summary>A canvas of 828 × 1792 reference pixels at scale 1 (the phone reference), touch size set.</summary>
    private static (SceneObject canvas, ScriptedInputSource input) Setup(bool desktopSizes = false, int w = 828, int h = 1792)
    {
        // The engine is reset before anything else is made, since the canvas and the event system
        // created below must belong to the new scene.
        Application.ResetForTests(new HeadlessBackend(w, h));
        Engine.Input.Reset();
        // Fixed text metrics: layout figures do not depend on the fonts installed or on a window left open by other tests.
        TextRenderer.Backend = new FixedMetricsTextBackend();
        GlobalEnvironment.ResetToDefaults();
        ViewerDialog.ResetForTests();
        // Set after the global reset above, which would otherwise put the defaults back over it.
        // Elements read their sizes and colours from here.
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(desktopSizes, false);
        var canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        var sc = canvas.GetComponent<CanvasScaler>()!;
        // At the default size the reference equals the screen, so one reference pixel is one
        // screen pixel and sizes can be compared directly.
        sc.referenceResolution = GlobalEnvironment.ScreenReferenceResolution;
        sc.matchWidthOrHeight = GlobalEnvironment.MatchWidthOrHeight;
        // Without an event system no tap or key would reach the elements.
        new SceneObject("es").AddComponent<EventSystem>();
        var input = new ScriptedInputSource();
        Engine.Input.Source = input;
        // A first layout fixes the canvas size and scale before any element is appended, as
        // margins are turned into fractions of that size.
        canvas.GetComponent<Canvas>()!.UpdateLayout();
        return (canvas, input);
    }

    private static void Layout(SceneObject canvas) => canvas.GetComponent<Canvas>()!.UpdateLayout();
    /// <summary>
    /// Valid only after the element has been appended; until then it has no scene object.
    /// </summary>
    private static RectTransform RT(ViewerUIElement e) => RectTransform.Of(e.ui_element_go!);

    private static Vector2 Center(SceneObject go)
    {
        // Rectangles are only current after a layout, so one is run before the position is read.
        UIRenderer.LayoutAll();
        var rt = RectTransform.Of(go);
        // Input works in screen pixels, so the rectangle is converted from canvas units first.
        return rt.rootCanvas!.ToScreen(rt.canvasRect).center;
    }

    private static void Tap(ScriptedInputSource input, SceneObject go)
    {
        // The position is taken before the press, because the press itself may change the layout.
        var c = Center(go);
        // Press and release each get a frame of their own; within one frame the event system might
        // not see them as separate steps.
        input.MoveTo(c.X, c.Y).Press(); Application.RunFrame();
        input.Release(); Application.RunFrame();
    }

    public static TheoryData<UIComponentAligment, float, float, float, float, float, float> PlacementTable()
    {
        // Margins L = 10/828, R = 20/828, T = 30/1792, B = 40/1792.
        float L = 10f / 828, R = 20f / 828, T = 30f / 1792, B = 40f / 1792;
        // Each row gives the lower anchor, the upper anchor and the pivot, as x and y pairs. Y
        // grows upwards, so a top margin is taken from 1: TOP_RIGHT lies at x = 1 - 20/828, about
        // 0.976, and y = 1 - 30/1792, about 0.983. In the stretched rows the two anchors differ
        // along one axis, and the pivot stays at 0.5 there.
        return new()
        {
            { UIComponentAligment.TOP_LEFT, L, 1 - T, L, 1 - T, L, 1 - T },
            { UIComponentAligment.TOP_CENTER, 0.5f, 1 - T, 0.5f, 1 - T, 0.5f, 1 - T },
            { UIComponentAligment.TOP_RIGHT, 1 - R, 1 - T, 1 - R, 1 - T, 1 - R, 1 - T },
            { UIComponentAligment.CENTER_LEFT, L, 0.5f, L, 0.5f, L, 0.5f },
            { UIComponentAligment.CENTER, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f },
            { UIComponentAligment.CENTER_RIGHT, 1 - R, 0.5f, 1 - R, 0.5f, 1 - R, 0.5f },
            { UIComponentAligment.BOTTOM_LEFT, L, B, L, B, L, B },
            { UIComponentAligment.BOTTOM_CENTER, 0.5f, B, 0.5f, B, 0.5f, B },
            { UIComponentAligment.BOTTOM_RIGHT, 1 - R, B, 1 - R, B, 1 - R, B },
            { UIComponentAligment.HORZ_COMPLETE_VERT_CENTERED, L, 0.5f, 1 - R, 0.5f, 0.5f, 0.5f },
            { UIComponentAligment.HORZ_COMPLETE_VERT_TOP, L, 1 - T, 1 - R, 1 - T, 0.5f, 1 - T },
            { UIComponentAligment.HORZ_COMPLETE_VERT_BOTTOM, L, B, 1 - R, B, 0.5f, B },
            { UIComponentAligment.VERT_COMPLETE_HORZ_CENTERED, 0.5f, B, 0.5f, 1 - T, 0.5f, 0.5f },
        };
    }

    [Theory]
    [MemberData(nameof(PlacementTable))]
    public void Top_level_elements_are_placed_by_the_alignment_table_with_margins_as_fractions(UIComponentAligment a, float minX, float minY, float maxX, float maxY, float px, float py)
    {
        var (canvas, _) = Setup();
        var p = ViewerPanel.CreateVertical();
        p.alignment_relative_to_parent = a;
        // Four different margins, so that a side taken for another shows up in the numbers.
        p.left_distance_px = 10; p.right_distance_px = 20; p.top_distance_px = 30; p.bottom_distance_px = 40;
        p.AppendToCanvas(canvas);
        var rt = RT(p);
        Assert.Equal(new Vector2(minX, minY), rt.anchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.anchorMax);
        Assert.Equal(new Vector2(px, py), rt.pivot);
        // The margins live in the anchors alone, so no offset in pixels may be added on top.
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
    }

    [Fact]
    public void An_alignment_outside_the_table_leaves_anchors_and_pivot_alone()
    {
        var (canvas, _) = Setup();
        var p = ViewerPanel.CreateVertical();
        // The table above has 13 rows, and the cast makes a value that none of them covers.
        p.alignment_relative_to_parent = (UIComponentAligment)13;
        p.AppendToCanvas(canvas);
        // All three stay at the centre.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (RT(p).anchorMin, RT(p).anchorMax, RT(p).pivot));
    }

    [Fact]
    public void Desktop_tooltips_show_beside_the_button_and_in_the_status_bar_while_hovered()
    {
        var (canvas, input) = Setup();
        var status = new ViewerStatusBar();
        // The status bar must be on the canvas before the hover, as the button writes its tooltip
        // there too.
        status.Panel().AppendToCanvas(canvas);
        status.UpdateText("ready");
        var b = ViewerButton.CreateViewerButton("zoom_fit", null, null);
        b.tooltip_text = "Zoom";
        b.custom_status_bar = status;
        b.AppendToCanvas(canvas);
        var c = Center(b.button_image_go!);
        // Moving without pressing is enough: the tooltip follows the pointer, not a tap.
        input.MoveTo(c.X, c.Y); Application.RunFrame();
        Assert.NotNull(b.tooltip_root_go);
        Assert.Contains("Zoom", b.tooltip_root_go!.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.Equal("Zoom", status.CurrentText);
        // The corner of the screen is outside the button. Leaving removes the tooltip object and
        // brings back the text that the status bar showed before.
        input.MoveTo(1, 1); Application.RunFrame();
        Assert.Null(b.tooltip_root_go);
        Assert.Equal("ready", status.CurrentText);
    }

    [Theory]
    [InlineData(false, 20, 20)]        // no best fit: the size as given
    [InlineData(true, 20, 25)]         // room to grow: up to size + 5
    [InlineData(true, 60, 55)]         // too long: shrinks, down to size - 5
    public void Best_fit_texts_stay_within_five_points_of_their_size(bool bestFit, int size, int expected)
    {
        var (canvas, _) = Setup();
        var t = new ViewerText("0123456789") { font_size = size, resizeTextForBestFit = bestFit, preferred_size_x = 200 };
        t.AppendToCanvas(canvas);
        var text = t.component!;
        // Ten narrow characters at the fixed metrics are 5.5 points wide each.
        Assert.Equal(expected, text.ResolvedFontSize(new Vector2(200, 200)));
    }

    [Fact]
    public void A_full_width_top_bar_spans_the_canvas_less_its_margins()
    {
        var (canvas, _) = Setup();
        var p = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        p.alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_TOP;
        // With 10 on each side the bar runs from 10 to 818, which leaves 828 - 20 = 808 of width.
        p.left_distance_px = p.right_distance_px = 10;
        p.Add(new ViewerText("x"));
        p.AppendToCanvas(canvas);
        Layout(canvas);
        Assert.Equal(10f / 828, RT(p).anchorMin.X, 6);
        Assert.Equal(818f / 828, RT(p).anchorMax.X, 6);
        var r = RT(p).canvasRect;
        Assert.Equal(10, r.x, 3);
        Assert.Equal(808, r.width, 3);
    }

    [Fact]
    public void A_nested_panel_gets_no_fitter_and_no_margins_and_bottom_padding_is_inner_padding()
    {
        var (canvas, _) = Setup();
        var outer = ViewerPanel.CreateVertical();
        outer.alignment_relative_to_parent = UIComponentAligment.BOTTOM_CENTER;
        outer.bottom_padding_px = 100;
        var inner = ViewerPanel.CreateHorizontal();
        inner.alignment_relative_to_parent = UIComponentAligment.TOP_LEFT;
        // These margins must have no effect, because a parent panel's layout places the child.
        inner.left_distance_px = 50; inner.top_distance_px = 50;
        inner.preferred_size_x = 40; inner.preferred_size_y = 20;
        outer.Add(inner);
        outer.AppendToCanvas(canvas);
        Layout(canvas);
        // Only the outermost panel sizes itself to its content; a fitter on the nested one would
        // compete with the parent's layout.
        Assert.NotNull(outer.ui_element_go!.GetComponent<ContentSizeFitter>());
        Assert.Null(inner.ui_element_go!.GetComponent<ContentSizeFitter>());
        // The anchor is the plain top left corner; with the margins of 50 it would be moved by
        // 50/828 and 50/1792.
        Assert.Equal(new Vector2(0, 1), RT(inner).anchorMin);
        // The outer panel sits on the canvas's bottom edge; its 100 px are inside it, under the child.
        var o = RT(outer).canvasRect;
        Assert.Equal(0, o.y, 3);
        // The child's height of 20 plus the bottom padding of 100.
        Assert.Equal(120, o.height, 3);
        Assert.Equal(100, RT(inner).canvasRect.y, 3);
    }

    [Fact]
    public void A_zero_size_canvas_gives_finite_anchors_and_a_second_append_does_nothing()
    {
        // Margins are divided by the canvas size, so a size of zero would give infinite or
        // undefined anchors unless it is handled.
        var (canvas, _) = Setup(w: 0, h: 0);
        var p = ViewerPanel.CreateVertical();
        p.alignment_relative_to_parent = UIComponentAligment.TOP_RIGHT;
        p.right_distance_px = 10; p.top_distance_px = 10;
        p.AppendToCanvas(canvas);
        Assert.True(float.IsFinite(RT(p).anchorMin.X) && float.IsFinite(RT(p).anchorMin.Y) && float.IsFinite(RT(p).pivot.X));
        var first = p.ui_element_go;
        p.AppendToCanvas(canvas);
        Assert.Same(first, p.ui_element_go);
        // The second append must not leave another object behind, so the canvas has a single
        // child.
        Assert.Single(canvas.transform.children);
    }

    [Fact]
    public void A_transparent_spacer_keeps_its_room_in_the_transparent_colour()
    {
        var (canvas, _) = Setup();
        var panel = ViewerPanel.CreateVertical();
        var line = ViewerSpacer.CreateHorizontal(true);
        panel.Add(new ViewerText("a")); panel.Add(line); panel.Add(new ViewerText("b"));
        panel.AppendToCanvas(canvas);
        Layout(canvas);
        // The spacer is still drawn as an image in the transparent colour, and so it keeps its
        // thickness in the layout instead of disappearing.
        Assert.Equal(ViewerUIElement.Settings.default_panel_transparent_background_color, line.ui_element_go!.GetComponent<Engine.Image>()!.color);
        Assert.Equal(ViewerUIElement.Settings.spacer_size, RT(line).size.Y, 3);
        Assert.Equal(ViewerUIElement.Settings.spacer_light_color, ViewerSpacer.CreateVertical(false).color);
    }

    [Theory]
    [InlineData(RadialLayoutGroup.Corner.Up, RadialLayoutGroup.Direction.Clockwise, 90f, new float[] { 90, 0, -90, -180 })]
    [InlineData(RadialLayoutGroup.Corner.Left, RadialLayoutGroup.Direction.Counterclockwise, 45f, new float[] { 180, 225, 270, 315 })]
    public void A_radial_group_puts_its_children_on_the_ellipse(RadialLayoutGroup.Corner start, RadialLayoutGroup.Direction dir, float spacing, float[] angles)
    {
        var (canvas, _) = Setup();
        // In a radial panel the spacing is the angle in degrees between neighbours and not a
        // distance in pixels. The expected angles step by it, downwards for clockwise and upwards
        // for counterclockwise.
        var ring = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.RADIAL, null, Color.clear) { preferred_size_x = 300, preferred_size_y = 200, spacing_px = (int)spacing };
        for (int i = 0; i < 4; i++) ring.Add(ViewerButton.CreateViewerButton("zoom_fit", null, null));
        ring.AppendToCanvas(canvas);
        var group = ring.ui_element_go!.GetComponent<RadialLayoutGroup>()!;
        // The start and the direction belong to the layout group, which exists only after the
        // append, so they are set here and take effect in the layout that follows.
        group.startCorner = start; group.startDirection = dir;
        Layout(canvas);
        float size = ViewerUIElement.Settings.toolbar_button_preferred_size;
        var kids = ring.ui_element_go.transform.children.Select(c => RectTransform.Of(c.sceneObject)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            float rad = angles[i] * MathF.PI / 180;
            // The half axes are shortened by half a button, so the children stay inside the panel.
            // With buttons of 58 they are (300 - 58) / 2 = 121 and (200 - 58) / 2 = 71, so a child
            // at 90° sits at (0, 71).
            Assert.Equal(MathF.Cos(rad) * (300 - size) * 0.5f, kids[i].anchoredPosition.X, 2);
            Assert.Equal(MathF.Sin(rad) * (200 - size) * 0.5f, kids[i].anchoredPosition.Y, 2);
            Assert.Equal(new Vector2(size, size), kids[i].sizeDelta);
        }
    }

    [Fact]
    public void Icon_buttons_take_the_sprite_size_or_the_toolbar_size_and_text_buttons_wrap_their_caption()
    {
        var (canvas, _) = Setup();
        var bar = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        // Stretching is turned off, as it would hide the sizes that the buttons ask for
        // themselves.
        bar.childForceExpandWidth = bar.childForceExpandHeight = false;
        // Made directly, without a preferred size, so it takes the size of its picture, while the
        // factory method below gives the toolbar size.
        var bare = new ViewerButton { image = ViewerCanvas.LoadSprite("zoom_fit") };
        var toolbarButton = ViewerButton.CreateViewerButton("zoom_fit", null, null);
        var textButton = ViewerButton.CreateViewerButton(null, "Aceptar", null);
        bar.Add(bare); bar.Add(toolbarButton); bar.Add(textButton);
        bar.AppendToCanvas(canvas);
        Layout(canvas);
        var sprite = ViewerCanvas.LoadSprite("zoom_fit")!;
        Assert.Equal(new Vector2(sprite.width, sprite.height), RectTransform.Of(bare.button_image_go!).size);
        float t = ViewerUIElement.Settings.toolbar_button_preferred_size;
        Assert.Equal(new Vector2(t, t), RectTransform.Of(toolbarButton.button_image_go!).size);
        var caption = textButton.ui_element_go!.transform.Find("Text")!.sceneObject.GetComponent<Text>()!;
        // The caption gets a space on either side, which keeps the text off the button's edges.
        Assert.Equal(" Aceptar ", caption.text);
        Assert.True(RT(textButton).size.X >= caption.GetContentPreferredSize().X);
        // An unknown name gives null rather than an exception.
        Assert.Null(ViewerCanvas.LoadSprite("no_such_sprite"));
    }

    [Fact]
    public void Button_taps_act_on_press_switches_toggle_and_disabled_switches_ignore_taps()
    {
        var (canvas, input) = Setup();
        var log = new List<string>();
        var push = ViewerButton.CreateViewerButton("zoom_fit", null, _ => log.Add("push"));
        // The first callback runs when the switch goes on and the second when it goes off; the
        // third argument is the starting state.
        var sw = ViewerButton.CreateViewerSwitch("steps", null, false, _ => log.Add("on"), _ => log.Add("off"));
        var off = ViewerButton.CreateViewerSwitch("orbitp", null, false, _ => log.Add("disabled on"), _ => log.Add("disabled off"));
        var bar = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        bar.childForceExpandWidth = false;
        bar.Add(push); bar.Add(sw); bar.Add(off);
        bar.AppendToCanvas(canvas);
        // Disabled after the append, so the change must reach the scene object that already
        // exists.
        off.Enabled = false;
        var c = Center(push.ui_element_go!);
        input.MoveTo(c.X, c.Y).Press(); Application.RunFrame();
        Assert.Equal(new[] { "push" }, log);   // on the press already
        input.Release(); Application.RunFrame();
        Tap(input, sw.ui_element_go!);
        // The second tap switches back, which is why the log ends with "off"; the disabled switch
        // adds nothing to it.
        Tap(input, sw.ui_element_go!);
        Tap(input, off.ui_element_go!);
        Assert.Equal(new[] { "push", "on", "off" }, log);
        Assert.False(off.pressed);
        Assert.False(off.ui_element_go!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Setting_Pressed_runs_the_switch_handler_once_and_the_same_value_runs_nothing()
    {
        var (canvas, _) = Setup();
        var log = new List<string>();
        var sw = ViewerButton.CreateViewerSwitch("steps", null, false, _ => log.Add("on"), _ => log.Add("off"));
        sw.AppendToCanvas(canvas);
        sw.Pressed = true;
        // Setting the value that is already there must not run the handler again.
        sw.Pressed = true;
        sw.Pressed = false;
        Assert.Equal(new[] { "on", "off" }, log);
        var img = sw.button_image_go!.GetComponent<Engine.Image>()!;
        sw.Pressed = true;
        // The look follows the state even when it is set from code and not by a tap.
        Assert.Equal(ViewerUIElement.Settings.button_highlighted_color, img.color);
    }

    [Fact]
    public void The_status_bar_stacks_texts_without_empty_entries()
    {
        var bar = new ViewerStatusBar();
        // Builds the panel and its label; the bar is used here without a canvas.
        bar.Panel();
        bar.PushAndUpdateText("a");
        // The text before the first push was empty, and an empty text is not stacked. Otherwise a
        // later pop would go through a blank entry.
        Assert.Empty(bar.texts_stack);
        bar.PushAndUpdateText("b");
        Assert.Equal(new[] { "a" }, bar.texts_stack);
        bar.PopText();
        Assert.Equal("a", bar.text_label!.text);
        // With nothing left on the stack a pop clears the label and does not fail.
        bar.PopText();
        Assert.Equal("", bar.text_label.text);
        bar.PushAndUpdateText("c"); bar.Clear();
        Assert.Equal("", bar.CurrentText);
    }

    /// <summary>
    /// Acceptance reaches a field through the panel that holds it, so a field needs a panel both in
    /// a dialog and when ProcessAccepted is called directly.
    /// </summary>
    private static ViewerPanel FieldPanel(ViewerInputField f)
    {
        var p = ViewerPanel.CreateVertical();
        p.Add(f);
        return p;
    }

    [Fact]
    public void Accepting_writes_input_fields_before_the_accept_callback_and_cancel_writes_nothing()
    {
        var (canvas, input) = Setup();
        string stored = "1";
        var log = new List<string>();
        var field = new ViewerInputField(() => stored, v => { stored = v; log.Add("set " + v); }, null);
        var d = new ViewerDialog("t", FieldPanel(field));
        d.EnableAcceptAndCancelButtons(() => log.Add("accept sees " + stored), () => log.Add("cancel"));
        d.OnCloseDelegate = () => log.Add("close");
        d.Show(canvas, false, UIComponentAligment.CENTER);
        // Typed into the visible field only; the stored value must not change until the dialog is
        // accepted.
        field.field!.text = "42";
        d.OnAcceptButtonClicked(null);
        // The order is the rule here: the accept callback must already see the new value, and
        // closing is reported last.
        Assert.Equal(new[] { "set 42", "accept sees 42", "close" }, log);

        log.Clear();
        var field2 = new ViewerInputField(() => stored, v => { stored = v; log.Add("set " + v); }, null);
        // This dialog has no close callback, so a cancel leaves one entry in the log.
        var d2 = new ViewerDialog("t", FieldPanel(field2));
        d2.EnableAcceptAndCancelButtons(() => log.Add("accept"), () => log.Add("cancel"));
        d2.Show(canvas, false, UIComponentAligment.CENTER);
        field2.field!.text = "7";
        // The cancel button is the last one in the dialog, so this depends on the order in which
        // the buttons are built.
        var cancel = d2.dialog_canvas_go!.GetComponentsInChildren<ViewerButtonBehaviour>().Last().sceneObject;
        Tap(input, cancel);
        Assert.Equal(new[] { "cancel" }, log);
        Assert.Equal("42", stored);
    }

    [Theory]
    [InlineData(false, "close button", new[] { "cancel", "close" })]
    [InlineData(false, "escape", new[] { "cancel", "close" })]
    [InlineData(false, "code", new[] { "close" })]
    [InlineData(true, "close button", new[] { "set 5", "accept", "close" })]
    [InlineData(true, "escape", new[] { "set 5", "accept", "close" })]
    [InlineData(true, "code", new[] { "close" })]
    public void Closing_an_accept_only_dialog_is_a_cancel_unless_close_counts_as_accept(bool closeAsAccept, string how, string[] expected)
    {
        var (canvas, input) = Setup();
        var log = new List<string>();
        var field = new ViewerInputField(() => "1", v => log.Add("set " + v), null);
        var d = new ViewerDialog("t", FieldPanel(field));
        d.EnableAcceptButton(() => log.Add("accept"));
        d.OnCancelDelegate = () => log.Add("cancel");
        d.OnCloseDelegate = () => log.Add("close");
        // Decides what the close button and the escape key mean: accepting with the field written,
        // or cancelling with the field left alone. Closing from code does neither.
        d.CloseAsAccept = closeAsAccept;
        d.Show(canvas, false, UIComponentAligment.CENTER);
        field.field!.text = "5";
        switch (how)
        {
            // The first button found in the dialog is the one in its title bar.
            case "close button": Tap(input, d.dialog_canvas_go!.GetComponentsInChildren<ViewerButtonBehaviour>()[0].viewer_button!.button_image_go!); break;
            case "escape": input.Tap(KeyCode.Escape); Application.RunFrame(); break;
            // A close from code carries no decision by the user, so only the close callback runs,
            // whatever CloseAsAccept says.
            default: d.Close(); break;
        }
        Assert.Equal(expected, log);
        Assert.False(d.IsOpen);
    }

    [Fact]
    public void Escape_closes_only_the_topmost_dialog_once_per_press()
    {
        var (canvas, input) = Setup();
        var a = new ViewerDialog("a", ViewerPanel.CreateVertical());
        a.Show(canvas, false, UIComponentAligment.CENTER);
        var b = new ViewerDialog("b", ViewerPanel.CreateVertical());
        // Opened on the first dialog's own canvas, which makes it the topmost.
        b.Show(a.dialog_canvas_go, false, UIComponentAligment.CENTER);
        // The key stays down over two frames. Only the frame of the press may close something, or
        // one long press would close the whole stack.
        input.KeyDown(KeyCode.Escape); Application.RunFrame();
        Assert.False(b.IsOpen);
        Assert.True(a.IsOpen);
        Application.RunFrame();   // still held: no second close
        Assert.True(a.IsOpen);
        // A release in its own frame is needed before the next press counts as a new one.
        input.KeyUp(KeyCode.Escape); Application.RunFrame();
        input.KeyDown(KeyCode.Escape); Application.RunFrame();
        Assert.False(a.IsOpen);
    }

    [Fact]
    public void Blocking_is_counted_so_the_view_and_the_canvas_are_released_by_the_last_dialog_only()
    {
        var (canvas, _) = Setup();
        var dispatcher = new SceneObject("dispatcher").AddComponent<ConsumedEvent>();
        ViewerDialog.GlobalConsumedEventManager = dispatcher;
        dispatcher.BlockEventsByDialog = true;      // blocked from start-up
        // The raycaster lets the canvas below receive taps, so it is the second thing that a
        // blocking dialog switches off.
        var raycaster = canvas.GetComponent<GraphicRaycaster>()!;
        var wait = WaitDialog.ShowServerConnectionDialog(canvas);
        var second = new ViewerDialog("x", ViewerPanel.CreateVertical());
        second.Show(canvas, false, UIComponentAligment.CENTER);
        var nonBlocking = new ViewerDialog("y", ViewerPanel.CreateVertical()) { blocks_mouse_events = false };
        nonBlocking.Show(canvas, false, UIComponentAligment.CENTER);
        Assert.True(dispatcher.BlockEventsByDialog);
        // Only the wait dialog and the second one are counted; the block set from start-up and the
        // dialog that does not block add nothing.
        Assert.Equal(2, dispatcher.ViewAreaBlockCount);
        nonBlocking.Close();
        Assert.True(dispatcher.BlockEventsByDialog);
        wait.Close();
        Assert.True(dispatcher.BlockEventsByDialog);
        // One blocking dialog is still open, so the canvas stays closed to taps although the wait
        // dialog has gone.
        Assert.False(raycaster.enabled);
        second.Close();
        // The last blocking dialog to close also lifts the block that was set before any dialog
        // was opened.
        Assert.False(dispatcher.BlockEventsByDialog);
        Assert.True(raycaster.enabled);
    }

    [Fact]
    public void A_dialog_without_title_or_close_button_has_no_title_bar_and_wait_dialogs_are_titled()
    {
        var (canvas, _) = Setup();
        // Both conditions are needed: a title or a close button alone would already call for a
        // title bar.
        var d = new ViewerDialog(null, ViewerPanel.CreateVertical()) { with_close_button_in_title_toolbar = false };
        d.Show(canvas, true, UIComponentAligment.CENTER);
        var outer = d.dialog_canvas_go!.transform.GetChild(0);
        Assert.Equal(1, outer.childCount);      // only the client panel: no bar, no separator
        Assert.Equal(1, d.Canvas!.sortingOrder);
        Assert.Equal(ViewerUIElement.Settings.ui_layer, outer.sceneObject.layer);
        var w = WaitDialog.ShowOperationInProcess(canvas);
        var texts = w.dialog_canvas_go!.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(GlobalEnvironment.Translation("TituloDialogoInformacion"), texts);
        Assert.Contains(GlobalEnvironment.Translation("Procesando"), texts);
        // The user has no button to dismiss a wait dialog, so the code that opened it must close
        // it.
        Assert.Empty(w.dialog_canvas_go.GetComponentsInChildren<ViewerButtonBehaviour>());
    }

    [Fact]
    public void A_validated_field_keeps_its_value_while_typing_and_a_rejected_submit_restores_it()
    {
        var (canvas, input) = Setup();
        string stored = "10";
        int edits = 0;
        // The validator allows whole numbers up to 100, so 105 and 500 are refused and 50 passes.
        var f = new ViewerInputField(() => stored, v => stored = v, v => int.TryParse(v, out var n) && n <= 100) { content_type = InputField.ContentType.IntegerNumber };
        f.onInputFieldEdited = () => edits++;
        var panel = FieldPanel(f);
        panel.AppendToCanvas(canvas);
        Tap(input, f.ui_element_go!);
        // The End key puts the caret behind the "10", so the typed 5 makes 105.
        input.KeyDown(KeyCode.End).Type("5"); Application.RunFrame();
        Assert.Equal("105", f.field!.text);
        // The visible text may be invalid while the user types; input_text keeps the last valid
        // value.
        Assert.Equal("10", f.input_text);
        // Enter submits the text. Validation fails, and the visible text goes back to 10.
        input.KeyDown(KeyCode.Enter); Application.RunFrame();
        Assert.Equal("10", f.field.text);
        Assert.Equal("10", f.input_text);
        // Set from code, this value skips the check made on submit, so acceptance has to validate
        // once more before it writes.
        f.input_text = "500";
        panel.ProcessAccepted();
        Assert.Equal("10", stored);   // invalid text never reaches the data
        f.input_text = "10";
        Tap(input, f.ui_element_go!);
        // Selecting everything first makes the typed 50 replace the old text instead of extending
        // it.
        input.KeyDown(KeyCode.LeftControl).KeyDown(KeyCode.A); Application.RunFrame();
        input.KeyUp(KeyCode.LeftControl).KeyUp(KeyCode.A).Type("50"); Application.RunFrame();
        input.KeyDown(KeyCode.Enter); Application.RunFrame();
        // Only a lower bound is checked; the exact number of notifications is left open.
        Assert.True(edits >= 1);
        Assert.Equal("50", f.input_text);
        // Submitting changes the field's own value, and only acceptance passes it on to the stored
        // data.
        panel.ProcessAccepted();
        Assert.Equal("50", stored);
    }

    [Fact]
    public void An_unvalidated_field_takes_every_keystroke()
    {
        var (canvas, input) = Setup();
        int changes = 0;
        // Without getter, setter and validator the field must still work on its own, and each
        // change is taken over at once.
        var f = new ViewerInputField(null, null, null);
        f.onInputFieldChanged = () => changes++;
        f.AppendToCanvas(canvas);
        Tap(input, f.ui_element_go!);
        input.Type("ab"); Application.RunFrame();
        input.Type("c"); Application.RunFrame();
        Assert.Equal("abc", f.input_text);
        // Changes are reported per frame and not per character: "ab" arrives in one frame and
        // counts once.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Check_boxes_report_taps_and_programmatic_values_through_the_toggle()
    {
        var (canvas, input) = Setup();
        var seen = new List<bool>();
        var check = new ViewerCheck(false, "Sombras", s => seen.Add(s));
        // An empty caption must give no label object, and the missing callback must not matter.
        var empty = new ViewerCheck(true, "", null);
        var p = ViewerPanel.CreateVertical();
        p.Add(check); p.Add(empty);
        p.AppendToCanvas(canvas);
        Tap(input, check.ui_element_go!.transform.Find("Background")!.sceneObject);
        Assert.True(check.state);
        // Setting the value from code runs the callback too, so a handler that sets it again has
        // to allow for that.
        check.Value = false;
        Assert.Equal(new[] { true, false }, seen);
        Assert.Null(empty.ui_element_go!.transform.Find("Label"));
        // A leading space in the caption separates the text from the box.
        Assert.Equal(" Sombras", check.ui_element_go.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
        Layout(canvas);
        float size = ViewerUIElement.Settings.check_button_size;
        Assert.Equal(new Vector2(size, size), RectTransform.Of(check.ui_element_go.transform.Find("Background")!.sceneObject).size);
    }

    /// <summary>
    /// With font size 26 the box is 39 high, above its minimum of 30. With 14 the minimum decides,
    /// giving 30 or 50. The list is three entries high in each case, 3 × 46 = 138 and 3 × 34 = 102,
    /// although there are only two options.
    /// </summary>
    [Theory]
    [InlineData(26, 30, 39, 138, 46)]
    [InlineData(14, 30, 30, 102, 34)]
    [InlineData(14, 50, 50, 102, 34)]
    public void Drop_down_sizes_follow_the_font_size(int font, int minHeight, float h, float listHeight, float itemHeight)
    {
        // The two font sizes are those of the touch and desktop size sets, so the font chooses the
        // set.
        var (canvas, _) = Setup(desktopSizes: font == 14);
        var dd = new ViewerDropDown { minimum_heigth_px = minHeight };
        dd.AddOption("a", 5); dd.AddOption("b", 9);
        dd.AppendToCanvas(canvas);
        Layout(canvas);
        Assert.Equal(new Vector2(200, h), RT(dd).size);
        Assert.Equal(listHeight, dd.dropdown!.listHeight);
        Assert.Equal(itemHeight, dd.dropdown.itemHeight);
        // Nothing was selected, so the first option is taken; what is reported is its value 5 and
        // not its index 0.
        Assert.Equal(5, dd.selected_option);
        Assert.Equal("a", dd.dropdown.captionText!.text);
    }

    [Theory]
    [InlineData(new string[0], -1, "", -1)]          // no options: empty caption, no failure
    [InlineData(new[] { "a", "b" }, 9, "a", 10)]     // value not in the list: the first entry
    [InlineData(new[] { "a", "b" }, 11, "b", 11)]
    public void Drop_downs_with_no_options_or_an_unknown_value_still_show_something_sensible(string[] captions, int preselect, string caption, int selected)
    {
        var (canvas, _) = Setup();
        var dd = new ViewerDropDown();
        // Values start at 10, so they cannot be mistaken for indexes.
        for (int i = 0; i < captions.Length; i++) dd.AddOption(captions[i], 10 + i);
        // Set before the append, when there is no control yet; the value is matched against the
        // options when the control is built.
        dd.SelectedOption = preselect;
        dd.AppendToCanvas(canvas);
        Assert.Equal(caption, dd.dropdown!.captionText!.text);
        Assert.Equal(selected, dd.SelectedOption);
    }

    [Fact]
    public void Choosing_from_a_drop_down_list_reports_the_value_not_the_index()
    {
        var (canvas, input) = Setup();
        int got = 0;
        var dd = new ViewerDropDown { OnViewerDropDownValueChanged = v => got = v };
        dd.AddOption("low", 100); dd.AddOption("high", 200);
        dd.AppendToCanvas(canvas);
        Tap(input, dd.ui_element_go!);
        Assert.True(dd.dropdown!.IsExpanded);
        // The open list has one toggle per option in the order they were added, so index 1 is
        // "high".
        Tap(input, dd.dropdown.listObject!.GetComponentsInChildren<Toggle>()[1].sceneObject);
        Assert.Equal(200, got);
        Assert.Equal(200, dd.SelectedOption);
    }

    [Fact]
    public void Sliders_take_their_direction_sizes_and_report_drags()
    {
        var (canvas, input) = Setup();
        float last = -1;
        var s = new ViewerSlider(ViewerSlider.ViewerSliderOrientation.LEFT_TO_RIGHT, false, 0, 100, 20, v => last = v) { preferred_length = 400 };
        // The callback is null, as this slider is only measured; the second argument asks for the
        // filled part of the track.
        var v = new ViewerSlider(ViewerSlider.ViewerSliderOrientation.TOP_TO_BOTTOM, true, 0, 1, 0.5f, null) { preferred_length = 300 };
        var p = ViewerPanel.CreateVertical();
        p.childForceExpandWidth = false;
        p.Add(s); p.Add(v);
        p.AppendToCanvas(canvas);
        Layout(canvas);
        // The slider chooses its own alignment from its orientation, stretched along the direction
        // in which it moves.
        Assert.Equal(UIComponentAligment.HORZ_COMPLETE_VERT_CENTERED, s.alignment_relative_to_parent);
        Assert.Equal(UIComponentAligment.VERT_COMPLETE_HORZ_CENTERED, v.alignment_relative_to_parent);
        Assert.Null(s.ui_element_go!.transform.Find("Fill Area"));
        Assert.NotNull(v.ui_element_go!.transform.Find("Fill Area"));
        // The preferred length applies along the slider and the common slider size across it, so
        // the two are swapped for the vertical one.
        Assert.Equal(new Vector2(400, ViewerUIElement.Settings.slider_size), RT(s).size);
        Assert.Equal(new Vector2(ViewerUIElement.Settings.slider_size, 300), RT(v).size);
        var r = canvas.GetComponent<Canvas>()!.ToScreen(RT(s).canvasRect);
        // The track starts 10 pixels inside the slider's edge and ends 10 before the other.
        float track0 = r.x + ViewerUIElement.Settings.slider_size * 0 + 10;
        // The track is 400 - 20 = 380 long, so the press lands 10 + 285 = 295 from the left edge,
        // three quarters of the way, which gives 75 on a range of 0 to 100.
        input.MoveTo(track0 + (r.width - 20) * 0.75f, r.center.Y).Press(); Application.RunFrame();
        input.Release(); Application.RunFrame();
        Assert.Equal(75, s.current_value, 1);
        Assert.Equal(75, last, 1);
    }

    [Theory]
    [InlineData(8, 3, 0.375f)]
    [InlineData(8, 12, 1f)]
    [InlineData(0, 3, 0f)]
    [InlineData(-2, 1, 0f)]
    [InlineData(5, -1, 0f)]
    public void The_progress_bar_fills_its_ratio_clamped_and_draws_empty_without_tasks(float amount, float progress, float ratio)
    {
        var (canvas, _) = Setup();
        var bar = new ViewerProgressBar { minimun_width_px = 207 };
        var holder = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        holder.Add(bar);
        holder.AppendToCanvas(canvas);
        Layout(canvas);
        bar.TaskAmount = amount; bar.CurrentProgress = progress;
        // Update is called by hand, so the new figures are drawn without running a frame.
        bar.Update();
        // For 3 of 8 tasks the ratio is 0.375 and the bar 77.625 wide. More progress than tasks
        // stops at 1, negative progress at 0, and an amount of zero or less gives 0 without a
        // division.
        Assert.Equal(ratio, bar.Ratio, 4);
        Assert.Equal(207 * ratio, bar.inner_rect!.sizeDelta.X, 2);
        Assert.Equal(10, bar.inner_rect.sizeDelta.Y);
    }

    [Fact]
    public void A_scroll_view_wraps_the_panel_children_and_scrolls_with_the_wheel()
    {
        var (canvas, input) = Setup();
        var list = ViewerPanel.CreateVertical();
        list.top_padding_px = 4; list.left_padding_px = 5;
        // Forty rows are taller than the view's 300, so there is something to scroll.
        for (int i = 0; i < 40; i++) list.Add(new ViewerText("row " + i));
        var holder = ViewerScrollView.EncapsulatePanel(list, out var sv);
        holder.AppendToCanvas(canvas);
        Layout(canvas);
        Assert.Equal(new Vector2(340, 300), RT(sv).size);
        // The panel itself is never built: the scroll view takes over its children and places them
        // in its own content object.
        Assert.Null(list.ui_element_go);
        var content = sv.scrollRect!.content!;
        var group = content.sceneObject.GetComponent<VerticalLayoutGroup>()!;
        // The top padding is passed on, but the sides become 20 whatever the panel asked for, here
        // 5 on the left.
        Assert.Equal((20, 20, 4), (group.padding.left, group.padding.right, group.padding.top));
        Assert.Equal(40, content.transform.childCount);
        var c = Center(sv.ui_element_go!);
        input.MoveTo(c.X, c.Y); Application.RunFrame();
        input.Scroll(-1); Application.RunFrame();
        // One step of the wheel moves the content by 25; a negative step scrolls towards the end.
        Assert.Equal(25, sv.scrollRect.OffsetY, 2);
        // Five steps back would go 100 past the start, so the offset has to stop at 0.
        input.Scroll(+5); Application.RunFrame();
        Assert.Equal(0, sv.scrollRect.OffsetY, 2);
    }

    /// <summary>
    /// The scheme decides: only complete http and https addresses pass. Local paths, other schemes
    /// and an empty text are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a.png", true)]
    [InlineData("http://127.0.0.1/a.jpg", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/a.png", false)]
    [InlineData("/local/a.png", false)]
    [InlineData("", false)]
    public void Images_download_only_http_addresses(string url, bool ok) => Assert.Equal(ok, ViewerImage.IsDownloadableUrl(url));

    [Fact]
    public void A_picture_that_is_not_an_image_or_too_large_is_refused_and_the_resource_sprite_stays()
    {
        // Bytes that cannot be decoded give null, which the callers treat as having no picture.
        Assert.Null(Sprite.Decode("x", System.Text.Encoding.ASCII.GetBytes("<html>not a picture</html>"), 1 << 20));
        var png = Engine.Resources.LoadBytes("zoom_fit") ?? (ViewerCanvas.LoadSprite("zoom_fit") is { } ? Engine.Resources.LoadBytes("zoom_fit") : null);
        Assert.NotNull(png);
        // The last argument is the largest number of pixels allowed, and the limit itself still
        // passes: the 64 × 64 picture is taken at 4096 and refused at 4095.
        Assert.NotNull(Sprite.Decode("x", png!, 64 * 64));
        Assert.Null(Sprite.Decode("x", png!, 64 * 64 - 1));
        var (canvas, _) = Setup();
        var img = new ViewerImage("zoom_fit", true, "file:///etc/hostname");
        img.AppendToCanvas(canvas);
        // The address is not one that may be downloaded, so the sprite from the resources stays in
        // place.
        Assert.Same(ViewerCanvas.LoadSprite("zoom_fit"), img.component!.sprite);
    }

    [Theory]
    [InlineData(200, "png", true)]
    [InlineData(200, "html", false)]
    [InlineData(404, "png", false)]
    public void A_downloaded_picture_replaces_the_resource_sprite_only_when_it_is_a_picture(int status, string body, bool replaced)
    {
        var (canvas, _) = Setup();
        // The transport is static, so it is put back in the finally block for the tests that
        // follow.
        var old = WebRequest.Transport;
        var fake = new FakeTransport();
        var bytes = body == "png" ? Engine.Resources.LoadBytes("zoom_home")! : System.Text.Encoding.ASCII.GetBytes("<html></html>");
        // Each request is answered at once with the status and body of the case, without touching
        // the network.
        fake.Auto = _ => new WebTransportResponse { StatusCode = status, Body = bytes };
        WebRequest.Transport = fake;
        try
        {
            var img = new ViewerImage("zoom_fit", true, "http://127.0.0.1:9/picture.png");
            img.AppendToCanvas(canvas);
            // Remembered right after the append, so that a later change can be told from the first
            // picture.
            var resource = img.component!.sprite;
            // The transfer runs on the thread pool: give it wall-clock time, frame by frame.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < until && img.component.sprite == resource)
            {
                Application.RunFrame();
                Thread.Sleep(5);
                // When no change is expected there is nothing to wait for, so the loop ends half a
                // second after the start, provided that a request was made. That leaves the answer
                // time to arrive and be refused.
                if (!replaced && fake.All.Length > 0 && DateTime.UtcNow > until.AddSeconds(-4.5)) break;
            }
            Assert.Equal(replaced, img.component.sprite != resource);
            Assert.NotNull(img.component.sprite);
            // One request only: a refused answer is not asked for again.
            Assert.Single(fake.All);
        }
        finally { WebRequest.Transport = old; }
    }

    [Fact]
    public void The_load_progress_bar_shows_progress_and_goes_away_when_loads_are_done()
    {
        var (canvas, _) = Setup();
        // This manager has no canvas, so its tasks must be counted without a bar being shown.
        var none = new NodeLoadProgressManager();
        LoadProgressBar.Attach(none);
        for (int i = 0; i < 10; i++) none.NotifyNewTaskToSolve();
        for (int i = 0; i < 10; i++) none.NotifyTaskSolved();
        Assert.False(none.IsDownloadingData);
        Assert.False(none.progress_bar_shown);

        var m = new NodeLoadProgressManager { MainCanvas = canvas };
        var ui = LoadProgressBar.Attach(m);
        for (int i = 0; i < 8; i++) m.NotifyNewTaskToSolve();
        for (int i = 0; i < 3; i++) m.NotifyTaskSolved();
        // The bar is built and updated while frames run, so its figures are read only after two of
        // them.
        Application.RunFrame(); Application.RunFrame();
        Assert.True(ui.IsShown);
        Assert.Equal(8, ui.progress_bar!.task_amount);
        Assert.Equal(3, ui.progress_bar.current_progress);
        Assert.Equal(207, ui.progress_bar.minimun_width_px);
        // Three of eight tasks done.
        Assert.Equal(0.375f, ui.progress_bar.Ratio, 4);
        var panel = ui.progress_panel!;
        Assert.Equal(UIComponentAligment.TOP_CENTER, panel.alignment_relative_to_parent);
        Assert.Equal(ViewerUIElement.Settings.download_progress_bar_distance_from_top_screen, panel.top_padding_px);
        // The remaining five bring the solved tasks up to the number announced, which ends the
        // load.
        for (int i = 0; i < 5; i++) m.NotifyTaskSolved();
        Application.RunFrame(); Application.RunFrame();
        Assert.False(ui.IsShown);
        // The panel's scene object is removed and not merely hidden.
        Assert.Null(panel.ui_element_go);
    }

    /// <summary>
    /// The headset set differs from the desktop one in its text sizes only; its toolbar buttons
    /// stay at 32.
    /// </summary>
    [Theory]
    [InlineData(false, false, 26, 32, 58)]
    [InlineData(true, false, 14, 20, 32)]
    [InlineData(true, true, 20, 26, 32)]
    public void The_size_set_follows_the_kind_of_interface(bool desktop, bool vr, int text, int title, int button)
    {
        var s = GlobalSettings.MakeGlobalSettings(desktop, vr);
        Assert.Equal((text, title, button), (s.font_size_texts_in_dialogs, s.font_size_title_texts_in_dialogs, s.toolbar_button_preferred_size));
    }

    [Fact]
    public void On_the_desktop_dialog_texts_are_at_least_13_pixels_high_at_1280_by_800()
    {
        var (canvas, _) = Setup(desktopSizes: true, w: 1280, h: 800);
        // Replaces the phone reference that Setup gave the scaler with the viewer's own settings.
        ViewerCanvas.ConfigureScaler(canvas.GetComponent<CanvasScaler>()!);
        var c = canvas.GetComponent<Canvas>()!;
        c.UpdateLayout();
        // Font sizes are in canvas units, so the height on the screen is the size times the scale:
        // with 14 the scale may not fall below about 0.93.
        Assert.True(ViewerUIElement.Settings.font_size_texts_in_dialogs * c.scaleFactor >= 13);
        // Twice the screen in both directions must double the scale, so the texts keep their share
        // of the picture.
        c.screenSizeOverride = new Vector2(2560, 1600);
        c.UpdateLayout();
        Assert.Equal(2, c.scaleFactor, 3);
    }
}
