/*
 * Builds small UI trees on a headless backend, steps them frame by frame with scripted input and
 * checks the resulting rectangles, hits, events and control values. The application, input, text
 * and renderer state reached here is static, so every test begins with Setup, which rebuilds it
 * before any object is made. Layout tests call UpdateLayout and read the rectangles directly.
 * Input tests take a screen point from Center, script a step on the input source and call
 * Application.RunFrame, which lets the event system and controls react; what shares one RunFrame
 * happens within the same frame.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Layout model, hit tests, the event system and the standard controls, on the headless backend.</summary>
public class UICanvasTests
{
    /// <summary>
    /// The order matters: the reset comes before the canvas and event system are created, so that
    /// they belong to the new application, and Input.Reset comes before the scripted source is
    /// installed. The window size is what the scaler test varies; other tests keep 800 by 600.
    /// </summary>
    private static (SceneObject canvas, EventSystem es, ScriptedInputSource input) Setup(int w = 800, int h = 600)
    {
        Application.ResetForTests(new HeadlessBackend(w, h));
        Input.Reset();
        // Fixed text metrics: layout figures do not depend on the fonts installed or on a window left open by other tests.
        TextRenderer.Backend = new FixedMetricsTextBackend();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("es").AddComponent<EventSystem>();
        var input = new ScriptedInputSource();
        Input.Source = input;
        return (canvas, es, input);
    }

    /// <summary>
    /// Passing false for image leaves the object without a graphic, for pure layout groups and for
    /// the mask test, where the parent must not be a hit itself.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 size, bool image = true)
    {
        var go = DefaultControls.UIObject(name, parent);
        RectTransform.Of(go).sizeDelta = size;
        if (image) go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Lays the canvas out first, because canvasRect is only as fresh as the last layout pass, then
    /// converts from canvas units to the screen coordinates that the input source and RaycastAll
    /// use. The object must sit under a canvas, since rootCanvas is dereferenced without a check.
    /// </summary>
    private static Vector2 Center(SceneObject go)
    {
        var rt = RectTransform.Of(go);
        rt.rootCanvas!.UpdateLayout();
        return rt.rootCanvas!.ToScreen(rt.canvasRect).center;
    }

    /// <summary>
    /// The preferred widths add up to 180. At 300 the spare 120 is split into 40 for each child,
    /// giving 90, 100 and 110. At 90 the room equals the sum of the minimums, 25 + 30 + 35, so each
    /// child ends at its minimum.
    /// </summary>
    [Theory]
    // axis sizes of three children (min, preferred), group width, expected widths
    [InlineData(300f, new float[] { 50, 60, 70 }, new float[] { 90, 100, 110 })] // spare room shared equally by force-expand
    [InlineData(180f, new float[] { 50, 60, 70 }, new float[] { 50, 60, 70 })]    // exactly the preferred sizes
    [InlineData(90f, new float[] { 50, 60, 70 }, new float[] { 25, 30, 35 })]     // below preferred: towards the minimum (half)
    public void A_horizontal_group_shares_room_between_minimum_preferred_and_flexible(float width, float[] pref, float[] expected)
    {
        var (canvas, _, _) = Setup();
        var group = Child(canvas, "g", new Vector2(width, 40), false);
        var hl = group.AddComponent<HorizontalLayoutGroup>();
        var kids = pref.Select((p, i) =>
        {
            // The children start at zero size, so any width they end up with was assigned by the
            // group.
            var c = Child(group, "c" + i, Vector2.Zero);
            var le = c.AddComponent<LayoutElement>();
            le.minWidth = p / 2; le.preferredWidth = p;
            return c;
        }).ToArray();
        canvas.GetComponent<Canvas>()!.UpdateLayout();
        for (int i = 0; i < kids.Length; i++) Assert.Equal(expected[i], RectTransform.Of(kids[i]).size.X, 3);
        // Children follow each other from the left edge without gaps (spacing 0).
        float x = RectTransform.Of(group).canvasRect.x;
        foreach (var k in kids) { Assert.Equal(x, RectTransform.Of(k).canvasRect.x, 3); x += RectTransform.Of(k).size.X; }
    }

    /// <summary>
    /// Expected width is left padding 10, the widest child 100 and right padding 20, so 130.
    /// Expected height is 5 + 30 + 4 + 20 + 7 = 66. The group starts at zero size, so these figures
    /// come from the fitter.
    /// </summary>
    [Fact]
    public void A_fitted_vertical_group_wraps_its_children_with_padding_and_spacing_and_aligns_them()
    {
        var (canvas, _, _) = Setup();
        var group = Child(canvas, "g", Vector2.Zero, false);
        var vl = group.AddComponent<VerticalLayoutGroup>();
        vl.padding = new RectOffset(10, 20, 5, 7);
        vl.spacing = 4;
        // Child b has to stay 60 wide inside a content column of 100; only then does the right
        // alignment show in its position.
        vl.childForceExpandWidth = vl.childForceExpandHeight = false;
        vl.childAlignment = TextAnchor.UpperRight;
        var f = group.AddComponent<ContentSizeFitter>();
        f.horizontalFit = f.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Child(group, "a", Vector2.Zero); var la = a.AddComponent<LayoutElement>(); la.preferredWidth = 100; la.preferredHeight = 30;
        var b = Child(group, "b", Vector2.Zero); var lb = b.AddComponent<LayoutElement>(); lb.preferredWidth = 60; lb.preferredHeight = 20;
        canvas.GetComponent<Canvas>()!.UpdateLayout();
        var g = RectTransform.Of(group).canvasRect;
        Assert.Equal(130, g.width, 3);
        Assert.Equal(5 + 30 + 4 + 20 + 7, g.height, 3);
        var rb = RectTransform.Of(b).canvasRect;
        Assert.Equal(g.xMax - 20, rb.xMax, 3);               // upper-right alignment: right padding
        Assert.Equal(g.yMax - 5 - 30 - 4, rb.yMax, 3);       // under the first child and the spacing
        Assert.Equal(60, rb.width, 3);
    }

    /// <summary>
    /// A match of 1 uses the height ratio alone: 1280 by 800 against 828 by 1792 gives 800 / 1792,
    /// about 0.446, though the width ratio is about 1.55. In the rows with 0.5 both ratios agree, 1
    /// and 1 or 2 and 2, so the blend must return that same number. The zero-sized window must fall
    /// back to a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(828, 1792, 828, 1792, 1f, 1f)]
    [InlineData(1280, 800, 828, 1792, 1f, 800f / 1792f)]
    [InlineData(1280, 800, 1280, 800, 0.5f, 1f)]
    [InlineData(2560, 1600, 1280, 800, 0.5f, 2f)]
    [InlineData(0, 0, 828, 1792, 1f, 1f)]       // minimised window: no zero or NaN scale
    public void The_scaler_blends_width_and_height_ratios(int sw, int sh, float rw, float rh, float match, float expected)
    {
        var (canvas, _, _) = Setup(sw, sh);
        var sc = canvas.AddComponent<CanvasScaler>();
        sc.referenceResolution = new Vector2(rw, rh); sc.matchWidthOrHeight = match;
        var c = canvas.GetComponent<Canvas>()!;
        c.UpdateLayout();
        Assert.Equal(expected, c.scaleFactor, 4);
        Assert.False(float.IsNaN(c.rectTransform.size.X) || float.IsNaN(c.rectTransform.size.Y));
    }

    [Fact]
    public void Hit_tests_take_the_topmost_target_and_skip_groups_that_do_not_block_and_switched_off_casters()
    {
        var (canvas, _, _) = Setup();
        var back = Child(canvas, "back", new Vector2(200, 200));
        var front = Child(canvas, "front", new Vector2(100, 100));
        // Both images cover this point, so which comes first in the result depends on stacking
        // alone: front was added later and lies on top.
        var p = Center(front);
        Assert.Same(front.GetComponent<Image>(), UIRenderer.RaycastAll(p)[0]);
        // The group takes front out of the hit list without hiding or removing it, so back moves
        // up to first place.
        front.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Same(back.GetComponent<Image>(), UIRenderer.RaycastAll(p)[0]);
        // With the canvas's raycaster off, its graphics no longer count as hits, and the event
        // system's own query must agree with the empty list.
        canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Empty(UIRenderer.RaycastAll(p));
        Assert.False(EventSystem.IsPointerOverUI(p));
    }

    [Fact]
    public void A_mask_clips_hits_outside_its_rectangle()
    {
        var (canvas, _, _) = Setup();
        var mask = Child(canvas, "mask", new Vector2(100, 100), false);
        mask.AddComponent<RectMask2D>();
        // Reaches 150 units either side of the shared centre while the mask reaches only 50. The
        // probe at 120 is therefore inside this image but outside the mask, so an empty result can
        // only come from clipping. The mask object has no image, so the hit at the centre is this
        // one.
        var big = Child(mask, "big", new Vector2(300, 300));
        var c = Center(mask);
        Assert.NotEmpty(UIRenderer.RaycastAll(c));
        Assert.Empty(UIRenderer.RaycastAll(c + new Vector2(120, 0)));
        _ = big;
    }

    /// <summary>
    /// Writes each event it receives into one list, so a test can check order and count together.
    /// Scroll entries also carry the vertical amount.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnPointerEnter(PointerEventData e) => log.Add("enter");
        public void OnPointerExit(PointerEventData e) => log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => log.Add("begindrag");
        public void OnDrag(PointerEventData e) => log.Add("drag");
        public void OnEndDrag(PointerEventData e) => log.Add("enddrag");
        public void OnScroll(PointerEventData e) => log.Add("scroll " + e.scrollDelta.Y);
    }

    /// <summary>
    /// The frames give, in turn: enter; down, up, click from a single frame; scroll 2; down;
    /// begindrag and drag; up, click, enddrag; exit. The move by 20 stays within the target's half
    /// width of 50, so the release after the drag still counts as a click, and enddrag follows it.
    /// The move by 300 leaves the target.
    /// </summary>
    [Fact]
    public void Pointer_events_arrive_in_order_and_a_press_released_in_the_same_frame_is_still_a_click()
    {
        var (canvas, _, input) = Setup();
        var target = Child(canvas, "t", new Vector2(100, 100));
        var rec = target.AddComponent<Recorder>();
        var c = Center(target);
        input.MoveTo(c.X, c.Y); Application.RunFrame();
        input.Click(); Application.RunFrame();
        input.Scroll(2); Application.RunFrame();
        input.Press(); Application.RunFrame();
        input.MoveTo(c.X + 20, c.Y); Application.RunFrame();
        input.Release(); Application.RunFrame();
        input.MoveTo(c.X + 300, c.Y); Application.RunFrame();
        Assert.Equal(new[] { "enter", "down", "up", "click", "scroll 2", "down", "begindrag", "drag", "up", "click", "enddrag", "exit" }, rec.log);
    }

    /// <summary>
    /// The press lands 300 to the side, well past the half width of 50. A click needs press and
    /// release on the same target, so releasing over it is not enough. Other events are left
    /// unchecked.
    /// </summary>
    [Fact]
    public void A_press_outside_and_release_inside_is_no_click()
    {
        var (canvas, _, input) = Setup();
        var target = Child(canvas, "t", new Vector2(100, 100));
        var rec = target.AddComponent<Recorder>();
        var c = Center(target);
        input.MoveTo(c.X + 300, c.Y).Press(); Application.RunFrame();
        input.MoveTo(c.X, c.Y).Release(); Application.RunFrame();
        Assert.DoesNotContain("click", rec.log);
    }

    /// <summary>
    /// Puts a standard input field on the canvas with a known size, so that its centre can be
    /// clicked. A characterLimit of 0 means no limit.
    /// </summary>
    private static InputField MakeField(SceneObject canvas, InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var go = DefaultControls.CreateInputField(new UIResources());
        go.transform.SetParent(canvas.transform, false);
        RectTransform.Of(go).sizeDelta = new Vector2(300, 40);
        var f = go.GetComponent<InputField>()!;
        f.contentType = type; f.characterLimit = limit;
        return f;
    }

    /// <summary>
    /// For integers, "-12a3-4" keeps the leading minus and drops the letter and the later minus.
    /// For decimals a comma counts as a point, so "3,5" becomes "3.5"; only the first separator is
    /// kept, so "-1.2.3,4x" ends as "-1.234". With a limit of 4, further characters are dropped and
    /// the first four stay.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a-1.5x", "a-1.5x")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "-1.2.3,4x", "-1.234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "3,5", "3.5")]
    [InlineData(InputField.ContentType.Standard, 4, "abcdef", "abcd")]
    public void Typing_keeps_only_what_the_content_type_and_limit_accept(InputField.ContentType type, int limit, string typed, string expected)
    {
        var (canvas, _, input) = Setup();
        var f = MakeField(canvas, type, limit);
        var c = Center(f.sceneObject);
        // Typed text goes to the focused field, so the click needs its own frame before any
        // typing.
        input.MoveTo(c.X, c.Y).Click(); Application.RunFrame();
        Assert.True(f.isFocused);
        input.Type(typed); Application.RunFrame();
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_select_copy_cut_and_paste()
    {
        var (canvas, _, input) = Setup();
        var f = MakeField(canvas);
        var changes = new List<string>();
        f.onValueChanged = t => changes.Add(t);
        var c = Center(f.sceneObject);
        input.MoveTo(c.X, c.Y).Click(); Application.RunFrame();
        input.Type("hello world"); Application.RunFrame();
        input.KeyDown(KeyCode.Home); Application.RunFrame();
        // Shift stays down over the next five frames, so each Right extends the selection from the
        // anchor at 0; the caret ends at 5 and "hello" is selected.
        input.KeyDown(KeyCode.LeftShift); Application.RunFrame();
        for (int i = 0; i < 5; i++) { input.KeyDown(KeyCode.Right); Application.RunFrame(); }
        input.KeyUp(KeyCode.LeftShift); Application.RunFrame();
        Assert.Equal("hello", f.selectedText);
        // Control is held from here until after the paste, so End and V below are both pressed
        // with it down. Cutting removes "hello" from the text and puts it on the clipboard for
        // that paste.
        input.KeyDown(KeyCode.LeftControl).KeyDown(KeyCode.X); Application.RunFrame();
        input.KeyUp(KeyCode.X); Application.RunFrame();
        Assert.Equal(" world", f.text);
        input.KeyDown(KeyCode.End); Application.RunFrame();
        // The remaining " world" has 6 characters including the leading space. Caret and anchor
        // being equal means nothing is selected, so the paste inserts at the end and replaces
        // nothing.
        Assert.Equal((6, 6), (f.caretPosition, f.selectionAnchorPosition));
        input.KeyDown(KeyCode.V); Application.RunFrame();
        input.KeyUp(KeyCode.V).KeyUp(KeyCode.LeftControl); Application.RunFrame();
        Assert.Equal(" worldhello", f.text);
        input.KeyDown(KeyCode.Backspace); Application.RunFrame();
        Assert.Equal(" worldhell", f.text);
        Assert.Equal(" worldhell", changes[^1]);
    }

    /// <summary>
    /// Enter must report submit before end, both with the edited text. Escape must report only the
    /// end of editing, with the restored text.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_editing_Escape_restores_the_text_and_is_consumed()
    {
        var (canvas, _, input) = Setup();
        var f = MakeField(canvas);
        f.SetTextWithoutNotify("old");
        var events = new List<string>();
        f.onSubmit = t => events.Add("submit " + t);
        f.onEndEdit = t => events.Add("end " + t);
        var c = Center(f.sceneObject);
        input.MoveTo(c.X, c.Y).Click(); Application.RunFrame();
        // End puts the caret behind "old" wherever the click left it, so the letters that follow
        // give "older".
        input.KeyDown(KeyCode.End).Type("er"); Application.RunFrame();
        input.KeyDown(KeyCode.Enter); Application.RunFrame();
        Assert.Equal(new[] { "submit older", "end older" }, events);
        Assert.False(f.isFocused);
        events.Clear();
        // The pointer has not moved, so this click focuses the same field again. The text at this
        // moment, "older", is what Escape goes back to, not the earlier "old".
        input.Click(); Application.RunFrame();
        input.Type("zzz"); Application.RunFrame();
        input.KeyDown(KeyCode.Escape); Application.RunFrame();
        Assert.Equal("older", f.text);
        Assert.Equal(new[] { "end older" }, events);
        // The field has used up the key press, so other code asking for Escape in this frame does
        // not react to it as well.
        Assert.False(Input.Current.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void A_scroll_view_moves_with_the_wheel_within_its_clamps_and_keeps_the_bar_in_step()
    {
        var (canvas, _, input) = Setup();
        var sv = DefaultControls.CreateScrollView(new UIResources());
        sv.transform.SetParent(canvas.transform, false);
        RectTransform.Of(sv).sizeDelta = new Vector2(200, 100);
        var sr = sv.GetComponent<ScrollRect>()!;
        sr.scrollSensitivity = 25;
        sr.content!.sizeDelta = new Vector2(0, 300);
        canvas.GetComponent<Canvas>()!.UpdateLayout();
        // Content of 300 in a view of 100 leaves 200 to scroll. The normalized position counts
        // from the bottom, so 1 is the top, where the offset is 0.
        Assert.Equal(300 - 100, sr.maxOffset, 3);
        Assert.Equal(1, sr.verticalNormalizedPosition, 3);
        var c = Center(sv);
        input.MoveTo(c.X - 30, c.Y); Application.RunFrame();
        // Two notches down at a sensitivity of 25 move the content by 50. The position becomes 1 -
        // 50 / 200 = 0.75, and the bar's handle covers the visible share, 100 / 300.
        input.Scroll(-2); Application.RunFrame();
        Assert.Equal(50, sr.OffsetY, 3);
        Assert.Equal(0.75f, sr.verticalScrollbar!.value, 3);
        Assert.Equal(100f / 300f, sr.verticalScrollbar.size, 3);
        // A hundred notches would be 2500 units either way, far past both ends, so the offset must
        // stop at 200 and then at 0.
        input.Scroll(-100); Application.RunFrame();
        Assert.Equal(200, sr.OffsetY, 3);
        input.Scroll(100); Application.RunFrame();
        Assert.Equal(0, sr.OffsetY, 3);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_and_clamps()
    {
        var (canvas, _, input) = Setup();
        var go = DefaultControls.CreateSlider(new UIResources());
        go.transform.SetParent(canvas.transform, false);
        RectTransform.Of(go).sizeDelta = new Vector2(220, 20);
        var s = go.GetComponent<Slider>()!;
        s.minValue = 0; s.maxValue = 10;
        var seen = new List<float>();
        s.onValueChanged = v => seen.Add(v);
        // The rectangle is read below to work out pointer positions, so the new parent and size
        // must be laid out first.
        canvas.GetComponent<Canvas>()!.UpdateLayout();
        var r = canvas.GetComponent<Canvas>()!.ToScreen(RectTransform.Of(go).canvasRect);
        // The track is 200 long, the width of 220 less 10 at each end. A press 50 along it is a
        // quarter of the way, which is 2.5 on the range 0 to 10.
        input.MoveTo(r.x + 10 + 50, r.center.Y).Press(); Application.RunFrame();   // track runs from x+10 to x+210
        Assert.Equal(2.5f, s.value, 3);
        // The pointer is now far outside the slider, but the button is still down, so the drag
        // goes on and the value clamps to 10.
        input.MoveTo(r.x + 500, r.center.Y); Application.RunFrame();
        input.MoveTo(r.x + 501, r.center.Y); Application.RunFrame();
        input.Release(); Application.RunFrame();
        Assert.Equal(10, s.value, 3);
        Assert.Equal(10, seen[^1], 3);
    }

    [Fact]
    public void A_dropdown_without_options_shows_nothing_and_clamps_its_value()
    {
        var (canvas, _, _) = Setup();
        var go = DefaultControls.CreateDropdown(new UIResources());
        go.transform.SetParent(canvas.transform, false);
        var dd = go.GetComponent<Dropdown>()!;
        // Counts notifications over the whole test. The single one expected at the end covers
        // setting 3 with no options, adding options and setting 7, which clamps to 1, the last
        // index.
        int calls = 0;
        dd.onValueChanged = _ => calls++;
        dd.value = 3;
        Assert.Equal("", dd.captionText!.text);
        dd.Show();
        Assert.False(dd.IsExpanded);
        dd.AddOptions(new[] { "a", "b" });
        dd.value = 7;
        Assert.Equal(1, dd.value);
        Assert.Equal("b", dd.captionText.text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_dropdown_list_opens_over_everything_and_a_choice_sets_the_value_and_closes_it()
    {
        var (canvas, _, input) = Setup();
        var go = DefaultControls.CreateDropdown(new UIResources());
        go.transform.SetParent(canvas.transform, false);
        RectTransform.Of(go).anchoredPosition = new Vector2(0, 100);
        var dd = go.GetComponent<Dropdown>()!;
        dd.AddOptions(new[] { "one", "two", "three" });
        int chosen = -1;
        dd.onValueChanged = v => chosen = v;
        var c = Center(go);
        input.MoveTo(c.X, c.Y).Click(); Application.RunFrame();
        Assert.True(dd.IsExpanded);
        // The list object is looked up only after the click has opened the dropdown. Its toggles
        // follow the order of the options, so index 2 is "three".
        var item = dd.listObject!.GetComponentsInChildren<Toggle>()[2].sceneObject;
        var ic = Center(item);
        input.MoveTo(ic.X, ic.Y).Click(); Application.RunFrame();
        // One more frame runs before the checks, so the list need not be gone within the frame of
        // the click itself.
        Application.RunFrame();
        Assert.Equal(2, chosen);
        Assert.Equal("three", dd.captionText!.text);
        Assert.False(dd.IsExpanded);
    }

    /// <summary>
    /// Four images give three rectangles. The one named same is left out because its colour equals
    /// the opaque one of its parent, yet its red child is still drawn. The last shares the grey but
    /// has alpha 0.5, so it does not count as the same colour. The expected array also fixes the
    /// order: a child's subtree comes before its next sibling.
    /// </summary>
    [Fact]
    public void A_plain_background_over_the_same_opaque_colour_is_not_drawn_again_but_a_different_one_is()
    {
        var (canvas, _, _) = Setup();
        var grey = new Color(0.3f, 0.3f, 0.3f, 1);
        var outer = Child(canvas, "outer", new Vector2(200, 200));
        outer.GetComponent<Image>()!.color = grey;
        var same = Child(outer, "same", new Vector2(100, 100));
        same.GetComponent<Image>()!.color = grey;
        var other = Child(same, "other", new Vector2(50, 50));
        other.GetComponent<Image>()!.color = Color.red;
        var seeThrough = Child(outer, "half", new Vector2(20, 20));
        seeThrough.GetComponent<Image>()!.color = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        canvas.GetComponent<Canvas>()!.UpdateLayout();
        var rec = new RecordingUIDraw();
        UIRenderer.DrawAll(rec);
        Assert.Equal(new[] { grey, Color.red, new Color(0.3f, 0.3f, 0.3f, 0.5f) }, rec.commands.Where(c => c.kind == "rect").Select(c => c.color).ToArray());
    }
}
