/*
 * Wraps engine controls in viewer elements that keep their settings and current value in plain
 * fields, so a caller can configure them before any scene object exists. AppendToParent does the
 * building: it returns if the element is already materialised, creates the object, stores it in
 * ui_element_go, copies the fields onto it and hands over to the base class for the placing. In
 * the check box, drop-down, text field and slider, starting values go in through the WithoutNotify
 * setters, so building one does not look like a user edit; later edits come back through private
 * handlers that update the field first and then call the caller's delegate. The progress bar has
 * no such handler and is redrawn by polling, while the scroll view lends its content area to the
 * children of another panel.
 */
using Engine;

namespace Viewer.UI;

/// <summary>A check box with an optional label.</summary>
public class ViewerCheck : ViewerUIElement
{
    public delegate void OnCheckedDelegate(bool state);
    public string? text;
    /// <summary>
    /// The value as last stored. It is the source for the first display, and OnValueChanged keeps
    /// it in step with the toggle afterwards. Writing it directly on a built box does not move the
    /// tick; use Value for that.
    /// </summary>
    public bool state;
    public OnCheckedDelegate? onCheckedDelegate;
    private Toggle? _toggle;

    public ViewerCheck(bool initial_state, string? text, OnCheckedDelegate? onCheckedDelegate)
    {
        state = initial_state; this.text = text; this.onCheckedDelegate = onCheckedDelegate;
    }

    public Toggle? toggle => _toggle;

    /// <summary>Stores the state; on a materialised box the toggle reports the change back like a click would.</summary>
    public bool Value
    {
        get => state;
        set
        {
            // With no live toggle only the field changes and onCheckedDelegate is not called;
            // AppendToParent later shows the stored state.
            if (_toggle != null && !_toggle.IsDestroyed) _toggle.isOn = value;
            else state = value;
        }
    }

    private void OnValueChanged(bool new_state)
    {
        // The state is stored before the delegate runs, so a callback that reads Value already
        // sees the new one.
        state = new_state;
        onCheckedDelegate?.Invoke(new_state);
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var s = Settings;
        var go = DefaultControls.CreateToggle(ViewerCanvas.StandardResources());
        go.layer = s.ui_layer;
        ui_element_go = go;
        _toggle = go.GetComponent<Toggle>()!;
        _toggle.navigation = false;
        _toggle.SetIsOnWithoutNotify(state);
        _toggle.onValueChanged = OnValueChanged;
        var label = go.transform.Find("Label")!.sceneObject;
        // Without text the label object is destroyed at once, before the layout group is added, so
        // the group has only the box to arrange.
        if (!string.IsNullOrEmpty(text))
        {
            var t = label.GetComponent<Text>()!;
            t.font = s.default_font;
            t.text = " " + text;
            t.fontSize = s.font_size_texts_in_dialogs;
            t.color = s.default_font_color;
        }
        else SceneObject.DestroyImmediate(label);
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var box = go.transform.Find("Background")!.sceneObject;
        var le = Sizes(box);
        // Minimum and preferred size are both set, so the layout group neither squeezes the box
        // below check_button_size nor asks for more.
        le.minWidth = le.minHeight = le.preferredWidth = le.preferredHeight = s.check_button_size;
        var tick = box.transform.Find("Checkmark")!.sceneObject;
        var trt = RectTransform.Of(tick);
        // With both anchors on the same point, sizeDelta is the absolute size of the tick, which
        // therefore stays centred in the box and as large as it.
        trt.anchorMin = trt.anchorMax = new Vector2(0.5f, 0.5f);
        trt.sizeDelta = new Vector2(s.check_button_size, s.check_button_size);
        if (!parent_has_content_size_fitter) FitToContent(go);
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>A drop-down list of captions, each with a value; the selected value is kept here.</summary>
public class ViewerDropDown : ViewerUIElement, ILocalizedElement
{
    public delegate void ViewerDropDownValueChanged(int selected_option);
    /// <summary>
    /// Entry i of options, options_values and options_sources describes one option. The two Add
    /// methods append to all three; code that fills the lists directly has to keep the same order,
    /// since the lookups go by index.
    /// </summary>
    public List<string> options = new();
    public List<int> options_values = new();
    /// <summary>
    /// Holds the value of the chosen option, not its position. -1 stands for no choice yet and is
    /// replaced by the first option's value when the drop-down is built.
    /// </summary>
    public int selected_option = -1;
    public ViewerDropDownValueChanged? OnViewerDropDownValueChanged;
    public int minimum_width_px = 200;
    public int minimum_heigth_px = 30;
    /// <summary>Entries the open list shows before it scrolls.</summary>
    public int visible_items = 3;
    private Dropdown? _dropdown;

    public Dropdown? dropdown => _dropdown;

    /// <summary>Per option, what makes its caption again when the interface language changes (null: a fixed caption).</summary>
    public List<Func<string>?> options_sources = new();

    public void AddOption(string text, int value) { options.Add(text ?? ""); options_values.Add(value); options_sources.Add(null); }

    /// <summary>An option whose caption is the translation of a key in the language in use.</summary>
    public void AddLocalizedOption(string key, int value)
    {
        // The source is called now for the current caption and also kept, so RefreshTexts can call
        // it again after a language change.
        var source = LocalizedTexts.Key(key);
        options.Add(source()); options_values.Add(value); options_sources.Add(source);
    }

    bool ILocalizedElement.IsShown => IsMaterialized;

    bool ILocalizedElement.RefreshTexts()
    {
        // False tells the caller that there was no live drop-down to refresh.
        if (!IsMaterialized || _dropdown == null || _dropdown.IsDestroyed) return false;
        // Bounded by both lists because options_sources may be shorter, when options were filled
        // directly, or longer, when AppendToParent has cut the captions. Entries with a null
        // source keep their caption.
        for (int i = 0; i < options.Count && i < options_sources.Count; i++)
            if (options_sources[i] is { } source) options[i] = source() ?? "";
        _dropdown.ClearOptions();
        _dropdown.AddOptions(options);
        // The entries were just rebuilt, so the selection is looked up again by value;
        // selected_option itself survives the rebuild.
        UpdateSelectedValue();
        _dropdown.RefreshShownValue();
        return true;
    }

    public int SelectedOption
    {
        get => selected_option;
        // Before the control is built the value is only stored and gets checked in AppendToParent.
        // Afterwards an unknown value is replaced at once, so reading the property back can give a
        // different number. OnViewerDropDownValueChanged is not called from here.
        set { selected_option = value; if (_dropdown != null) UpdateSelectedValue(); }
    }

    /// <summary>
    /// Shows the entry whose value is selected_option. A value not among the options selects the first
    /// entry (and logs it); with no options the caption stays empty.
    /// </summary>
    public void UpdateSelectedValue()
    {
        if (_dropdown == null || _dropdown.IsDestroyed) return;
        // Turns the value into a list position: with values 10, 20, 30 and selected_option 20 the
        // index is 1. If a value occurs twice, the first entry wins.
        int index = options_values.IndexOf(selected_option);
        // The second test covers a value that has no caption beside it, which can happen if the
        // lists were changed after building.
        if (index < 0 || index >= options.Count)
        {
            // Here selected_option is left as it is, so the wanted value is still known if options
            // are added later.
            if (options.Count == 0) { _dropdown.SetValueWithoutNotify(0); _dropdown.RefreshShownValue(); return; }
            Log.Warning("Drop-down value not among its options, showing the first: " + selected_option);
            index = 0;
            // The field follows what is shown: with values 10, 20, 30 and a stored 99, entry 0
            // appears and selected_option becomes 10. No callback reports this replacement.
            selected_option = options_values.Count > 0 ? options_values[0] : -1;
        }
        _dropdown.SetValueWithoutNotify(index);
    }

    private void OnValueChanged(int index)
    {
        // The control reports a position, which is translated into the option's value; a position
        // without a value is ignored and nobody is notified.
        if (index < 0 || index >= options_values.Count) return;
        selected_option = options_values[index];
        OnViewerDropDownValueChanged?.Invoke(selected_option);
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var s = Settings;
        // Captions without values (or values without captions) are cut to the pairs that exist.
        int pairs = Math.Min(options.Count, options_values.Count);
        if (options.Count != pairs || options_values.Count != pairs)
        {
            Log.Warning("Drop-down captions and values differ in number: using the first " + pairs);
            // Take creates new lists, so a reference to the old ones held elsewhere no longer
            // reaches this element. With 3 captions and 2 values, 2 pairs remain.
            options = options.Take(pairs).ToList(); options_values = options_values.Take(pairs).ToList();
        }
        // Done before the lookup below, so an untouched drop-down starts on its first option
        // without logging a warning.
        if (selected_option == -1 && options_values.Count > 0) selected_option = options_values[0];
        var go = DefaultControls.CreateDropdown(ViewerCanvas.StandardResources());
        go.layer = s.ui_layer;
        ui_element_go = go;
        _dropdown = go.GetComponent<Dropdown>()!;
        _dropdown.navigation = false;
        int f = s.font_size_texts_in_dialogs;
        // The height grows with the font but not below the minimum: with the default of 30, font
        // size 14 gives max(30, 27) = 30 and font size 20 gives 33.
        int h = Math.Max(minimum_heigth_px, f + 13);
        var caption = _dropdown.captionText!;
        caption.fontSize = f; caption.font = s.default_font;
        RectTransform.Of(caption.sceneObject).SetInsets(10, 0, 25, 0);
        var arrow = go.transform.Find("Arrow");
        if (arrow != null) RectTransform.Of(arrow.sceneObject).sizeDelta = new Vector2(s.check_button_size, s.check_button_size);
        _dropdown.itemHeight = f + 20;
        // At least one row is shown even if visible_items is zero or negative. With font size 14 a
        // row is 34 high, so three visible rows make a list height of 102.
        _dropdown.listHeight = Math.Max(1, visible_items) * _dropdown.itemHeight;
        _dropdown.itemCheckSize = s.check_button_size;
        _dropdown.itemCheckX = s.check_button_size * 0.5f;
        _dropdown.itemFontSize = f;
        _dropdown.itemLabelInsetLeft = s.check_button_size;
        _dropdown.itemLabelInsetBottom = 1;
        _dropdown.itemHighlightColor = new Color(s.button_highlighted_color.r, s.button_highlighted_color.g, s.button_highlighted_color.b, 0.35f);
        var le = Sizes(go);
        le.preferredWidth = minimum_width_px; le.preferredHeight = h;
        if (!parent_has_content_size_fitter) FitToContent(go);
        _dropdown.ClearOptions();
        _dropdown.AddOptions(options);
        _dropdown.onValueChanged = OnValueChanged;
        base.AppendToParent(parent, parent_has_content_size_fitter);
        // Needs the entries added above, because it selects by index among them; it also replaces
        // a preset value that is not among the options.
        UpdateSelectedValue();
        // Only a drop-down with at least one translated caption is registered for language
        // changes; fixed captions have nothing to refresh.
        if (options_sources.Any(source => source != null)) LocalizedTexts.Track(this);
    }
}

/// <summary>A one-line text field, optionally bound to data through get, set and validate callbacks.</summary>
public class ViewerInputField : ViewerUIElement
{
    public delegate string GetInputDataDelegate();
    public delegate void SetInputDataDelegate(string value);
    public delegate bool IsInputDataValidDelegate(string value);
    public delegate void OnInputFieldNotification();

    /// <summary>
    /// The last accepted text, which may differ from what the field shows while the user is typing
    /// with a validator set. Update copies it back into the field.
    /// </summary>
    public string input_text = "";
    public InputField.ContentType content_type = InputField.ContentType.Standard;
    public InputField.LineType line_type = InputField.LineType.SingleLine;
    public TextAnchor textAnchor = TextAnchor.MiddleRight;
    public int character_limit;
    public bool read_only;
    public string placeholder_text = "";
    public int preferred_width = 200;
    /// <summary>
    /// Computed once, when the element is constructed, so Settings must be usable by then and a
    /// later font size change does not alter it.
    /// </summary>
    public int preferred_height = Settings.font_size_texts_in_dialogs + 10;
    public OnInputFieldNotification? onInputFieldChanged, onInputFieldSubmitted, onInputFieldEdited;
    public GetInputDataDelegate? onGetInputData;
    public SetInputDataDelegate? onSetInputData;
    public IsInputDataValidDelegate? isInputDataValid;
    private InputField? _field;

    public ViewerInputField(GetInputDataDelegate? onGetInputData, SetInputDataDelegate? onSetInputData, IsInputDataValidDelegate? isInputDataValid)
    {
        this.onGetInputData = onGetInputData; this.onSetInputData = onSetInputData; this.isInputDataValid = isInputDataValid;
    }

    public InputField? field => _field;

    private bool IsValid(string v)
    {
        if (isInputDataValid == null) return true;
        // A validator may simply parse the text: int.Parse throws FormatException for "abc" and
        // OverflowException for "99999999999", and both count as invalid. Other exception types
        // pass through to the caller.
        try { return isInputDataValid(v); }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException) { return false; }
    }

    public override void ProcessAccepted()
    {
        // This is where the text reaches the bound data; edits before it change only input_text.
        // The check is repeated because input_text can also come from onGetInputData or from a
        // direct assignment, neither of which is validated. Invalid text is dropped silently.
        if (IsValid(input_text)) onSetInputData?.Invoke(input_text);
    }

    /// <summary>Writes input_text into the field (undoing a rejected edit).</summary>
    public void Update()
    {
        if (_field != null && !_field.IsDestroyed) _field.SetTextWithoutNotify(input_text);
    }

    private void OnValueChanged(string new_text)
    {
        // With a validator, half-typed text must not be stored, so keystrokes are ignored here and
        // OnSubmitOrEnd decides. onInputFieldChanged is therefore raised only for fields without a
        // validator.
        if (isInputDataValid != null) return;
        input_text = new_text;
        onInputFieldChanged?.Invoke();
    }

    private void OnSubmitOrEnd(string new_text, OnInputFieldNotification? notify)
    {
        // A rejected text is replaced in the field by the last stored one and no notification goes
        // out. If the validator allows 1 to 10 and input_text is "5", entering "50" brings back
        // "5".
        if (isInputDataValid != null && !IsValid(new_text)) { Update(); return; }
        input_text = new_text;
        notify?.Invoke();
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var s = Settings;
        // The getter overrides any preset input_text, and a null result becomes an empty string.
        if (onGetInputData != null) input_text = onGetInputData() ?? "";
        var go = DefaultControls.CreateInputField(ViewerCanvas.StandardResources());
        go.layer = s.ui_layer;
        ui_element_go = go;
        _field = go.GetComponent<InputField>()!;
        _field.navigation = false;
        _field.contentType = content_type;
        _field.lineType = line_type;
        _field.characterLimit = character_limit;
        _field.SetTextWithoutNotify(input_text);
        _field.readOnly = read_only;
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(5, 5, 2, 0);
        layout.childAlignment = TextAnchor.MiddleLeft;
        var le = Sizes(go);
        le.preferredWidth = preferred_width; le.preferredHeight = preferred_height;
        var area = go.transform.Find("Text Area")!.sceneObject;
        var ale = Sizes(area);
        ale.preferredWidth = preferred_width; ale.preferredHeight = preferred_height;
        var ph = (Text)_field.placeholder!;
        ph.text = placeholder_text; ph.fontSize = s.font_size_texts_in_dialogs; ph.font = s.default_font;
        ph.alignment = textAnchor;
        var t = _field.textComponent!;
        t.fontSize = s.font_size_texts_in_dialogs; t.font = s.default_font; t.alignment = textAnchor;
        t.resizeTextForBestFit = true;
        // The text may shrink or grow by 2 around the dialog font size to fit: size 14 gives a
        // range of 12 to 16.
        t.resizeTextMinSize = s.font_size_texts_in_dialogs - 2; t.resizeTextMaxSize = s.font_size_texts_in_dialogs + 2;
        _field.UpdateLabel();
        _field.onValueChanged = OnValueChanged;
        // The lambdas read the delegate fields when the event fires, so handlers assigned after
        // the field was built are still called.
        _field.onSubmit = v => OnSubmitOrEnd(v, onInputFieldSubmitted);
        _field.onEndEdit = v => OnSubmitOrEnd(v, onInputFieldEdited);
        if (!parent_has_content_size_fitter) FitToContent(go);
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>A slider in one of four directions.</summary>
public class ViewerSlider : ViewerUIElement
{
    /// <summary>
    /// The numbers are cast straight to Slider.Direction when the slider is built, so they must
    /// stay in step with that enum.
    /// </summary>
    public enum ViewerSliderOrientation { LEFT_TO_RIGHT = 0, RIGHT_TO_LEFT = 1, BOTTOM_TO_TOP = 2, TOP_TO_BOTTOM = 3 }
    public delegate void OnValueChangedDelegate(float new_value);

    public ViewerSliderOrientation orientation;
    public bool filled;
    public float min_value, max_value, current_value;
    public OnValueChangedDelegate? onValueChanged;
    public int preferred_length = -1;
    private Slider? _slider;

    public ViewerSlider(ViewerSliderOrientation orientation, bool filled, float min_value, float max_value, float initial_value, OnValueChangedDelegate? onValueChanged)
    {
        this.orientation = orientation; this.filled = filled; this.min_value = min_value; this.max_value = max_value;
        current_value = initial_value; this.onValueChanged = onValueChanged;
    }

    public Slider? slider => _slider;

    private void OnSliderChanged(float new_value)
    {
        current_value = new_value;
        onValueChanged?.Invoke(new_value);
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var s = Settings;
        var go = DefaultControls.CreateSlider(ViewerCanvas.StandardResources());
        go.layer = s.ui_layer;
        ui_element_go = go;
        _slider = go.GetComponent<Slider>()!;
        _slider.navigation = false;
        var fill = go.transform.Find("Fill Area")!.sceneObject;
        // The reference is cleared together with the object, so the slider does not keep pointing
        // at a destroyed fill.
        if (!filled) { SceneObject.DestroyImmediate(fill); _slider.fillRect = null; }
        else fill.transform.Find("Fill")!.sceneObject.GetComponent<Engine.Image>()!.color = s.button_highlighted_color;
        // The range has to be in place before the value is set, so that the value is judged
        // against the right limits.
        _slider.minValue = min_value; _slider.maxValue = max_value;
        _slider.direction = (Slider.Direction)Math.Clamp((int)orientation, 0, 3);
        _slider.SetValueWithoutNotify(current_value);
        // Read back so that current_value matches what the slider accepted, in case it adjusted
        // the starting value.
        current_value = _slider.value;
        bool horizontal = orientation is ViewerSliderOrientation.LEFT_TO_RIGHT or ViewerSliderOrientation.RIGHT_TO_LEFT;
        var le = Sizes(go);
        if (horizontal)
        {
            le.preferredWidth = preferred_length; le.preferredHeight = s.slider_size;
            // Replaces any alignment the caller chose: a slider stretches along its own direction
            // and is centred across it. It is set before the base class places the element.
            alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_CENTERED;
        }
        else
        {
            le.preferredWidth = s.slider_size; le.preferredHeight = preferred_length;
            alignment_relative_to_parent = UIComponentAligment.VERT_COMPLETE_HORZ_CENTERED;
            // The track and fill run along the height for a vertical slider.
            foreach (var name in new[] { "Background", "Fill Area" })
            {
                var part = go.transform.Find(name);
                // "Fill Area" is missing when the slider is not filled, because it was destroyed
                // above.
                if (part == null) continue;
                var prt = RectTransform.Of(part.sceneObject);
                // With a zero sizeDelta the part is exactly as large as its anchor span: the full
                // height and the middle 40 percent of the width, from 0.3 to 0.7.
                prt.anchorMin = new Vector2(0.3f, 0); prt.anchorMax = new Vector2(0.7f, 1); prt.sizeDelta = Vector2.Zero;
            }
            RectTransform.Of(go.transform.Find("Handle Slide Area")!.sceneObject).SetInsets(0, 10, 0, 10);
        }
        var handle = _slider.handleRect!;
        // Only the size along the slider's direction is set; the zero leaves the other one to the
        // handle's anchors.
        handle.sizeDelta = horizontal ? new Vector2(s.slider_size, 0) : new Vector2(0, s.slider_size);
        _slider.UpdateVisuals();
        // Attached last, so the set-up steps above cannot reach the caller's delegate.
        _slider.onValueChanged = OnSliderChanged;
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>The download progress bar: a red bar growing over a white track.</summary>
public class ViewerProgressBar : ViewerUIElement
{
    public float task_amount = 1;
    public float current_progress;
    public int minimun_width_px = 200;
    public int minimun_heigth_px = 10;
    public Engine.Image? background_image, inner_image;
    public RectTransform? background_rect, inner_rect;
    /// <summary>
    /// The values used for the last drawing; UpdateSlider compares against them to skip work when
    /// nothing changed.
    /// </summary>
    public float task_amount_prev, current_progress_prev;

    /// <summary>
    /// This setter and CurrentProgress only store the number. The bar moves at the next Update or
    /// UpdateSlider call.
    /// </summary>
    public float TaskAmount { set => task_amount = value; }
    public float CurrentProgress { set => current_progress = value; }

    /// <summary>The filled share: 0 when there is no positive amount of tasks, otherwise progress over amount within [0, 1].</summary>
    public float Ratio
    {
        get
        {
            // The negated comparison also catches NaN, for which task_amount > 0 is false. An
            // infinite amount or a non-finite progress gives 0 too, so the bar's width is always
            // computed from a finite share.
            if (!(task_amount > 0) || !float.IsFinite(task_amount) || !float.IsFinite(current_progress)) return 0;
            return Mathf.Clamp01(current_progress / task_amount);
        }
    }

    public void Update() => UpdateSlider();

    public void UpdateSlider()
    {
        if (inner_rect == null || background_rect == null || inner_rect.IsDestroyed) return;
        // Redrawn when the values changed, and when the track's width changed under them (first layout, resize).
        float width = background_rect.size.X;
        if (current_progress == current_progress_prev && task_amount == task_amount_prev && width == _widthDrawn) return;
        _widthDrawn = width;
        // The bar's anchors coincide, so sizeDelta.X is its real width: on a track 200 wide,
        // progress 3 of 12 gives a ratio of 0.25 and a width of 50. Progress beyond the amount
        // stops at the full track.
        inner_rect.sizeDelta = new Vector2(background_rect.size.X * Ratio, minimun_heigth_px);
        var le = inner_rect.sceneObject.GetComponent<LayoutElement>();
        // The layout element gets the same width, so the preferred size seen by layout agrees with
        // the drawn one.
        if (le != null) le.preferredWidth = inner_rect.sizeDelta.X;
        task_amount_prev = task_amount;
        current_progress_prev = current_progress;
    }

    /// <summary>
    /// Starts at a value no real track width has, so the first call after building draws.
    /// </summary>
    private float _widthDrawn = -1;

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var go = ViewerCanvas.UIObject("progressbar");
        ui_element_go = go;
        background_rect = RectTransform.Of(go);
        background_image = go.AddComponent<Engine.Image>();
        background_image.sprite = ViewerCanvas.LoadSprite(ViewerCanvas.kUISprite);
        background_image.type = Engine.Image.Type.Sliced;
        background_image.color = Color.white;
        var inner = ViewerCanvas.UIObject("inner_progressbar");
        inner.transform.SetParent(go.transform, false);
        inner_rect = RectTransform.Of(inner);
        // Anchoring and pivoting at the left edge, centred vertically, keeps the left end fixed
        // while the bar grows to the right.
        inner_rect.anchorMin = inner_rect.anchorMax = inner_rect.pivot = new Vector2(0, 0.5f);
        inner_rect.sizeDelta = new Vector2(0, minimun_heigth_px);
        inner_image = inner.AddComponent<Engine.Image>();
        inner_image.sprite = ViewerCanvas.LoadSprite(ViewerCanvas.kUISprite);
        inner_image.type = Engine.Image.Type.Sliced;
        inner_image.color = new Color(1, 0, 0, 1);
        var ile = Sizes(inner);
        ile.minHeight = minimun_heigth_px;
        ile.preferredWidth = 0;
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleLeft;
        // The group must not control the child's width, or it would override the one UpdateSlider
        // sets.
        layout.childControlWidth = false; layout.childForceExpandWidth = false;
        var le = Sizes(go);
        le.minWidth = minimun_width_px; le.minHeight = minimun_heigth_px;
        // Only the height is fitted to the content; the width stays free for the parent to decide,
        // from minimun_width_px up.
        if (!parent_has_content_size_fitter) FitToContent(go, ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize);
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>Makes a panel's children scrollable, with a vertical scroll bar.</summary>
public class ViewerScrollView : ViewerUIElement
{
    /// <summary>
    /// The panel serves as a source of children and layout settings; its own AppendToParent is not
    /// called here. Disposition, padding, spacing and colour are read once while building, so later
    /// changes to them do not show.
    /// </summary>
    public ViewerPanel panel;
    public int preferred_size_x = 300, preferred_size_y = 300;
    private ScrollRect? _scroll;

    public ViewerScrollView(ViewerPanel panel) { this.panel = panel; }

    public ScrollRect? scrollRect => _scroll;

    /// <summary>
    /// Returns a transparent holder to be added where the panel would have gone. The scroll view
    /// comes back separately so the caller can set its preferred size before the holder is built.
    /// </summary>
    public static ViewerPanel EncapsulatePanel(ViewerPanel panel, out ViewerScrollView scrollview)
    {
        scrollview = new ViewerScrollView(panel);
        var holder = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        holder.Add(scrollview);
        return holder;
    }

    /// <summary>
    /// The panel's children are shown through this element, so acceptance has to be passed on for
    /// their input to be stored.
    /// </summary>
    public override void ProcessAccepted() => panel.ProcessAccepted();

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var go = DefaultControls.CreateScrollView(ViewerCanvas.StandardResources());
        go.layer = Settings.ui_layer;
        ui_element_go = go;
        _scroll = go.GetComponent<ScrollRect>()!;
        var le = Sizes(go);
        // The view asks for 40 more than the configured width, so the default 300 becomes 340. Its
        // height does not depend on the content.
        le.preferredWidth = preferred_size_x + 40; le.preferredHeight = preferred_size_y;
        _scroll.inertia = false;
        _scroll.movementType = ScrollRect.MovementType.Clamped;
        _scroll.scrollSensitivity = 25;
        var content = _scroll.content!.sceneObject;
        // The content needs a layout group of its own, in the panel's direction, because the
        // children are attached to it and not to the panel.
        HorizontalOrVerticalLayoutGroup g = panel.disposition == ViewerPanel.ViewerPanelDisposition.HORIZONTAL ? content.AddComponent<HorizontalLayoutGroup>() : content.AddComponent<VerticalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = g.childForceExpandHeight = true;
        // The side paddings are at least 20: a left padding of 5 becomes 20, while 35 stays 35.
        // Top and bottom are taken as they are.
        g.padding = new RectOffset(Math.Max(20, panel.left_padding_px), Math.Max(20, panel.right_padding_px), panel.top_padding_px, panel.bottom_padding_px);
        g.spacing = panel.spacing_px;
        // The content takes the height its children prefer, which may exceed the view and is what
        // makes scrolling possible; its width is not fitted.
        FitToContent(content, ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize);
        var img = go.GetComponent<Engine.Image>()!;
        img.color = panel.background_color;
        // True is passed because the content has just been given a size fitter, so children that
        // check the flag do not add their own.
        panel.AppendChildrenToParent(content.transform, true);
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}
