/*
 * Supplies clipboard access, a drop-down list, and a text field with its drawn caret, all working
 * on input that EventSystem routes to the selected or pressed object. Dropdown keeps an index into
 * its options and, while open, a separate root object holding the list; each row writes the index
 * back and closes the list. InputField receives focus through selection or a press, then edits its
 * string from the frame's keys and characters, with the caret and anchor marking the selection.
 * Edits made by the user finish in Changed, which refreshes the label and notifies once.
 * InputFieldCaret reads the field's state and uses its measuring methods, so drawing and pointer
 * hits agree on where characters are.
 */
namespace Engine;

/// <summary>Text for copy and paste: the window's clipboard, or one kept in memory without a window.</summary>
public static class UIClipboard
{
    private static string _memory = "";
    /// <summary>
    /// Only null falls back to the memory copy; an empty string from the window's clipboard is
    /// returned as it is.
    /// </summary>
    public static string Get() => Application.Backend.GetClipboardText() ?? _memory;
    public static void Set(string text)
    {
        _memory = text ?? "";
        Application.Backend.SetClipboardText(_memory);
    }
}

/// <summary>A list of captions shown in a pop-up list; choosing one sets the value (its index).</summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData { public string text = ""; public OptionData(string t) { text = t; } }
    public readonly List<OptionData> options = new();
    public Text? captionText;
    private int _value;
    public Action<int>? onValueChanged;

    // Look of the list.
    public float listHeight = 150, itemHeight = 20, itemCheckSize = 20, itemCheckX = 10, itemLabelInsetLeft = 20, itemLabelInsetBottom = 1;
    public int itemFontSize = 14;
    public Sprite? listBackground, itemCheckmark, scrollbarSprite, scrollHandleSprite;
    public Color listColor = Color.white, itemTextColor = new(0.15f, 0.15f, 0.15f, 1), itemHighlightColor = new(0.75f, 0.87f, 0.96f, 1);

    /// <summary>
    /// Root object of the open list. It has no parent, so nothing removes it together with the
    /// control; Hide has to do that.
    /// </summary>
    private SceneObject? _list;
    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so Show can open a new one without Hide
    /// having run.
    /// </summary>
    public SceneObject? listObject => _list is { IsDestroyed: false } ? _list : null;
    public bool IsExpanded => listObject != null;

    /// <summary>The index of the shown option; an index outside the options is clamped, an empty list keeps 0.</summary>
    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps before comparing, so the callback gets the index really stored. With three options,
    /// setting 7 stores 2 and notifies with 2; setting 7 again changes nothing and stays silent.
    /// The caption is refreshed even when the index is unchanged, because the option's text may
    /// have changed.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify && options.Count > 0) onValueChanged?.Invoke(v);
    }

    /// <summary>
    /// Resets the index without calling onValueChanged, so code that refills the options must set
    /// the value itself if listeners need to hear of it.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }
    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t ?? "")); RefreshShownValue(); }

    /// <summary>Shows the caption of the current option; an empty list shows an empty caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = _value >= 0 && _value < options.Count ? options[_value].text : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Clears _list before tearing the object down, so a nested call to Hide finds no list and
    /// returns. Calling it with no open list is harmless, which the disable and destroy paths rely
    /// on.
    /// </summary>
    public void Hide()
    {
        var l = listObject;
        _list = null;
        if (l == null) return;
        l.SetActive(false);
        SceneObject.Destroy(l);
    }

    /// <summary>
    /// The list lives outside this control's hierarchy, so it would stay on screen if the control
    /// were disabled or destroyed without closing it.
    /// </summary>
    protected override void OnDisable() { Hide(); }
    protected override void OnDestroy() { Hide(); }

    protected override void Update()
    {
        // The press is consumed so that one Escape closes the list and is not also taken as a
        // command by code that checks the key later.
        if (IsExpanded && Input.Current.GetKeyDown(KeyCode.Escape)) { Input.Current.ConsumeKeyDown(KeyCode.Escape); Hide(); }
    }

    /// <summary>Opens the list on its own canvas over everything, below the control (above it when there is no room).</summary>
    public void Show()
    {
        // An empty option list never opens, and neither does a control that is not under a canvas.
        if (IsExpanded || options.Count == 0) return;
        var canvas = rectTransform.rootCanvas;
        if (canvas == null) return;
        var root = new SceneObject("Dropdown List") { layer = sceneObject.layer };
        var c = root.AddComponent<Canvas>();
        c.sortingOrder = 30000;
        // The new canvas takes over the size override and scaler settings of the control's canvas.
        // The list is placed with the control's rectangle in canvas units, which would mean
        // another spot on screen if the two canvases scaled differently.
        c.screenSizeOverride = canvas.screenSizeOverride;
        var srcScaler = canvas.GetComponent<CanvasScaler>();
        if (srcScaler != null)
        {
            var sc = root.AddComponent<CanvasScaler>();
            sc.uiScaleMode = srcScaler.uiScaleMode; sc.referenceResolution = srcScaler.referenceResolution;
            sc.matchWidthOrHeight = srcScaler.matchWidthOrHeight; sc.scaleFactor = srcScaler.scaleFactor;
        }
        root.AddComponent<GraphicRaycaster>();
        // Laid out now because the canvas size is read below to decide whether the list fits above
        // the control.
        c.UpdateLayout();
        // A transparent blocker over the screen closes the list on a press outside it.
        var blocker = UIObject("Blocker", root);
        RectTransform.Of(blocker).Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick = Hide;

        var own = rectTransform.canvasRect;
        float contentH = options.Count * itemHeight;
        // The list is as tall as its entries (plus a 2 px frame) up to listHeight, then it scrolls.
        bool needsBar = contentH > listHeight + 0.5f;
        // With 20-unit rows and a listHeight of 150, five options give 100 + 4 = 104 and no bar;
        // eight give 160, so the height is 150 and a bar is added.
        float h = needsBar ? listHeight : contentH + 4;
        var screenCanvas = c.rectTransform.size;
        float top = own.y;
        // Y grows upwards here, so the list normally hangs from the control's bottom edge. It
        // moves above only if it would cross the bottom of the screen and also fits above; when
        // neither side has room it stays below.
        if (top - h < 0 && own.yMax + h <= screenCanvas.Y) top = own.yMax + h;
        var list = UIObject("List", root);
        var lrt = RectTransform.Of(list);
        // Anchored to the canvas's bottom-left corner with the pivot at the list's own top-left,
        // so the position below is simply the control's left edge and the chosen top.
        lrt.anchorMin = lrt.anchorMax = Vector2.Zero; lrt.pivot = new Vector2(0, 1);
        lrt.anchoredPosition = new Vector2(own.x, top);
        lrt.sizeDelta = new Vector2(own.width, h);
        var bg = list.AddComponent<Image>();
        bg.sprite = listBackground; bg.type = Image.Type.Sliced; bg.color = listColor;
        var scroll = list.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Clamped; scroll.scrollSensitivity = itemHeight;
        float barW = needsBar ? 12 : 0;
        var viewport = UIObject("Viewport", list);
        // The right inset grows by the bar's width, 2 + 12 = 14, so rows do not run under the
        // scrollbar.
        RectTransform.Of(viewport).SetInsets(2, 2, 2 + barW, 2);
        viewport.AddComponent<RectMask2D>();
        viewport.AddComponent<Image>().color = Color.clear;
        var content = UIObject("Content", viewport);
        var crt = RectTransform.Of(content);
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, contentH);
        scroll.viewport = RectTransform.Of(viewport); scroll.content = crt;
        for (int i = 0; i < options.Count; i++)
        {
            // The callback below needs a copy for each row. The loop variable is shared by all
            // closures, so every row would otherwise report options.Count, which clamps to the
            // last option.
            int index = i;
            var item = UIObject("Item " + i + ": " + options[i].text, content);
            var irt = RectTransform.Of(item);
            irt.anchorMin = new Vector2(0, 1); irt.anchorMax = new Vector2(1, 1); irt.pivot = new Vector2(0.5f, 1);
            // Rows hang from the top of the content and run downwards: with a height of 20, row 3
            // sits at -60.
            irt.sizeDelta = new Vector2(0, itemHeight); irt.anchoredPosition = new Vector2(0, -i * itemHeight);
            var ibg = item.AddComponent<Image>();
            // Stays white because the state tint is multiplied with it: the clear normal tint
            // makes the row invisible, and the highlight tint shows as its exact colour.
            ibg.color = Color.white;
            var toggle = item.AddComponent<Toggle>();
            toggle.targetGraphic = ibg;
            toggle.colors = new ColorBlock { normalColor = Color.clear, highlightedColor = itemHighlightColor, pressedColor = itemHighlightColor, selectedColor = Color.clear, disabledColor = Color.clear, colorMultiplier = 1 };
            var check = UIObject("Item Checkmark", item);
            var chk = RectTransform.Of(check);
            chk.anchorMin = chk.anchorMax = new Vector2(0, 0.5f); chk.pivot = new Vector2(0.5f, 0.5f);
            chk.anchoredPosition = new Vector2(itemCheckX, 0); chk.sizeDelta = new Vector2(itemCheckSize, itemCheckSize);
            var chkImg = check.AddComponent<Image>();
            chkImg.sprite = itemCheckmark; chkImg.color = itemTextColor; chkImg.raycastTarget = false; chkImg.preserveAspect = true;
            toggle.graphic = chkImg;
            // Marks the current option without raising the toggle's event, so building the list
            // does not count as a choice.
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = UIObject("Item Label", item);
            RectTransform.Of(label).SetInsets(itemLabelInsetLeft, itemLabelInsetBottom, 4, 0);
            var lt = label.AddComponent<Text>();
            lt.text = options[i].text; lt.fontSize = itemFontSize; lt.color = itemTextColor; lt.alignment = TextAnchor.MiddleLeft;
            lt.font = captionText?.font ?? "";
            // The toggle's new state is ignored: clicking the row already chosen switches it off,
            // but still has to close the list. In that case the index is unchanged and
            // onValueChanged is not called.
            toggle.onValueChanged = _ => { value = index; Hide(); };
        }
        if (needsBar)
        {
            var bar = DefaultControls.CreateScrollbar(scrollbarSprite, scrollHandleSprite);
            bar.transform.SetParent(list.transform, false);
            var brt = RectTransform.Of(bar);
            brt.anchorMin = new Vector2(1, 0); brt.anchorMax = new Vector2(1, 1); brt.pivot = new Vector2(1, 0.5f);
            // The height is relative to the list: -4 around a centred pivot leaves 2 units free at
            // each end, matching the frame.
            brt.sizeDelta = new Vector2(barW, -4); brt.anchoredPosition = new Vector2(-2, 0);
            scroll.verticalScrollbar = bar.GetComponent<Scrollbar>();
        }
        _list = root;
        // The new rows and viewport need a layout before the scroll offset is set against their
        // sizes.
        c.UpdateLayout();
        // Scroll so the chosen entry is in view.
        scroll.OffsetY = _value * itemHeight - (h - itemHeight) * 0.5f;
    }

    /// <summary>
    /// Passes the parent's layer on, so every part of the list ends up on the layer the root took
    /// from the control.
    /// </summary>
    internal static SceneObject UIObject(string name, SceneObject parent)
    {
        var go = new SceneObject(name) { layer = parent.layer };
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}

/// <summary>
/// A one-line text field: typing with a caret, selection (shift, drag, select all), copy, cut and paste,
/// content types that accept only whole or decimal numbers, a character limit and read-only mode.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType;
    public LineType lineType;
    public int characterLimit;
    public bool readOnly;
    public Color caretColor = new(0.1f, 0.1f, 0.1f, 1), selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public Action<string>? onValueChanged, onSubmit, onEndEdit;

    private string _text = "";
    /// <summary>
    /// Text at the moment focus was gained; Escape restores it.
    /// </summary>
    private string _original = "";
    /// <summary>
    /// Both are indices between characters, from 0 to _text.Length. The caret is the end that moves
    /// and the anchor the end that stays; when equal, nothing is selected. Any code that shortens
    /// _text must bring both back into range, or selectedText and Insert would throw.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;

    public bool isFocused => _focused;
    /// <summary>
    /// Setting the position also drops the selection, since the anchor follows.
    /// </summary>
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int selectionAnchorPosition => _anchor;
    /// <summary>
    /// Works whichever way the selection was made: caret 5 and anchor 2 give the three characters
    /// from index 2.
    /// </summary>
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Path for text set by code: it applies the character limit, but neither the content type nor
    /// readOnly, which are checked only for user edits. Setting the same text refreshes the label
    /// without notifying.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged?.Invoke(_text);
    }

    public void UpdateLabel()
    {
        // The mask has one star per character of _text, so caret indices computed from the label
        // also fit the real text.
        if (textComponent != null) textComponent.text = contentType is ContentType.Password or ContentType.Pin ? new string('*', _text.Length) : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected override void OnEnable() { base.OnEnable(); UpdateLabel(); }

    /// <summary>
    /// Selects the whole text. The early return matters: a press in a field already being edited
    /// must not replace the text Escape goes back to, nor select everything again.
    /// </summary>
    public void ActivateInputField()
    {
        if (_focused) return;
        _focused = true;
        _original = _text;
        _anchor = 0; _caret = _text.Length;
    }

    /// <summary>
    /// Raises onEndEdit once per focus period, because the flag is cleared before the callback and
    /// later calls return at once.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        onEndEdit?.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); if (IsInteractable()) ActivateInputField(); }
    public override void OnDeselect(BaseEventData e) { base.OnDeselect(e); DeactivateInputField(); }

    /// <summary>
    /// When the press also selects the field, OnSelect has already selected the whole text; placing
    /// both ends at the pointer afterwards leaves a plain caret there. The anchor set here is the
    /// fixed end of a drag selection.
    /// </summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        _caret = _anchor = CharIndexAt(e.position);
    }

    /// <summary>
    /// The press has placed the caret and OnDrag extends the selection, so a click or the start of
    /// a drag has nothing left to do.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (_focused) _caret = CharIndexAt(e.position); }

    /// <summary>Left edge of the shown text in screen pixels (origin bottom-left), and the pixel size.</summary>
    internal (float x, float px, Rect screen) TextOrigin()
    {
        var canvas = textComponent?.rectTransform.rootCanvas;
        if (textComponent == null || canvas == null) return (0, 0, default);
        var r = canvas.ToScreen(textComponent.rectTransform.canvasRect);
        float scale = canvas.scaleFactor;
        // The font size is resolved in canvas units, hence the division by the scale; the lower
        // bound avoids dividing by zero.
        int size = textComponent.ResolvedFontSize(new Vector2(r.width, r.height) / Math.Max(scale, 1e-6f));
        float px = size * scale;
        float w = TextRenderer.Measure(textComponent.text, px, textComponent.fontStyle).X;
        // The alignment's column gives 0, 0.5 or 1. For centred text 50 wide in a box from x 100
        // with width 200, the left edge is 100 + 150 * 0.5 = 175.
        float fx = ((int)textComponent.alignment % 3) * 0.5f;
        return (r.x + (r.width - w) * fx, px, r);
    }

    /// <summary>
    /// Screen x of the gap before a character, found by measuring the shown text up to it, so a
    /// masked field is measured by its stars.
    /// </summary>
    internal float CaretX(int index)
    {
        var (x, px, _) = TextOrigin();
        if (textComponent == null) return x;
        var shown = textComponent.text;
        index = Math.Clamp(index, 0, shown.Length);
        return x + TextRenderer.Measure(shown.Substring(0, index), px, textComponent.fontStyle).X;
    }

    /// <summary>
    /// Picks the gap nearest to the pointer. With gaps at 10, 18 and 26, x = 21 gives index 1; a
    /// tie goes to the lower index, and a point beyond either end gives that end. Only x is
    /// considered.
    /// </summary>
    private int CharIndexAt(Vector2 screen)
    {
        if (textComponent == null) return _text.Length;
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i <= textComponent.text.Length; i++)
        {
            float d = Math.Abs(CaretX(i) - screen.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return Math.Min(best, _text.Length);
    }

    /// <summary>Whether a character may go in at a position of the current text.</summary>
    public bool IsValidChar(char c, int pos, string current)
    {
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (c is >= '0' and <= '9') return true;
                return contentType == ContentType.IntegerNumber && c == '-' && pos == 0 && !current.Contains('-');
            case ContentType.DecimalNumber:
                // Nothing may go in front of a leading minus: a 5 typed at the start of "-3" would
                // give "5-3". The decimal point below follows the same rule.
                if (c is >= '0' and <= '9') return !(pos == 0 && current.StartsWith('-'));
                if (c == '-') return pos == 0 && !current.Contains('-');
                if (c == '.') return !current.Contains('.') && !(pos == 0 && current.StartsWith('-'));
                return false;
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            default:
                return true;
        }
    }

    /// <summary>
    /// Changes only the text and indices. Callers keep the earlier text and pass it to Changed,
    /// which updates the label and notifies.
    /// </summary>
    private void DeleteSelection()
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        if (a == b) return;
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
    }

    /// <summary>Inserts typed or pasted text, dropping what the content type or limit does not accept.</summary>
    public void Insert(string s)
    {
        if (readOnly) return;
        string before = _text;
        // Removing the selection first makes room under the limit. With a limit of 5 and "ell"
        // selected in "hello", pasting "abcd" gives "habco" and drops the d. The selection goes
        // even if no new character is accepted.
        DeleteSelection();
        foreach (var ch0 in s)
        {
            char ch = contentType == ContentType.DecimalNumber && ch0 == ',' ? '.' : ch0;
            // Line breaks are handled apart because IsValidChar rejects control characters and
            // would refuse them in multi-line fields too.
            if (ch == '\n' || ch == '\r') { if (lineType != LineType.MultiLineNewline) continue; }
            else if (!IsValidChar(ch, _caret, _text)) continue;
            if (characterLimit > 0 && _text.Length >= characterLimit) break;
            _text = _text.Insert(_caret, ch.ToString());
            _caret++; _anchor = _caret;
        }
        Changed(before);
    }

    /// <summary>
    /// Compares with the text from before the whole edit, so a paste notifies once, and replacing a
    /// selection with identical text does not notify.
    /// </summary>
    private void Changed(string before)
    {
        UpdateLabel();
        if (_text != before) onValueChanged?.Invoke(_text);
    }

    /// <summary>
    /// Keys are handled before typed characters, so a Backspace and a letter in the same frame
    /// delete first. Enter and Escape return at once, which discards the remaining keys and
    /// characters of that frame.
    /// </summary>
    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_focused) return;
        var inp = e.input;
        bool ctrl = inp.Control, shift = inp.Shift;
        foreach (var key in inp.keysRepeated.ToArray())
        {
            string before = _text;
            switch (key)
            {
                case KeyCode.Backspace:
                    if (readOnly) break;
                    if (_caret != _anchor) DeleteSelection();
                    else if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; _anchor = _caret; }
                    Changed(before); break;
                case KeyCode.Delete:
                    if (readOnly) break;
                    if (_caret != _anchor) DeleteSelection();
                    else if (_caret < _text.Length) _text = _text.Remove(_caret, 1);
                    Changed(before); break;
                // Moves are counted from the caret even when text is selected: caret 4 and anchor
                // 1 become 3 and 3, or 3 and 1 with Shift held.
                case KeyCode.Left: _caret = Math.Max(0, _caret - 1); if (!shift) _anchor = _caret; break;
                case KeyCode.Right: _caret = Math.Min(_text.Length, _caret + 1); if (!shift) _anchor = _caret; break;
                case KeyCode.Home: _caret = 0; if (!shift) _anchor = _caret; break;
                case KeyCode.End: _caret = _text.Length; if (!shift) _anchor = _caret; break;
                case KeyCode.A when ctrl: _anchor = 0; _caret = _text.Length; break;
                case KeyCode.C when ctrl: if (_caret != _anchor && contentType != ContentType.Password) UIClipboard.Set(selectedText); break;
                case KeyCode.X when ctrl:
                    // In a read-only field, cut only copies; in a password field it deletes
                    // without copying.
                    if (_caret != _anchor && contentType != ContentType.Password) UIClipboard.Set(selectedText);
                    if (!readOnly) { DeleteSelection(); Changed(before); }
                    break;
                case KeyCode.V when ctrl: Insert(UIClipboard.Get()); break;
                case KeyCode.Enter or KeyCode.KeypadEnter:
                    if (lineType == LineType.MultiLineNewline) { Insert("\n"); break; }
                    inp.ConsumeKeyDown(key);
                    // Listeners of onSubmit run while the field is still focused; onEndEdit
                    // follows from the call below.
                    onSubmit?.Invoke(_text);
                    EndEditAndDeselect();
                    return;
                case KeyCode.Escape:
                    inp.ConsumeKeyDown(KeyCode.Escape);
                    // Escape abandons the edit: the text from before editing comes back.
                    SetText(_original, true);
                    EndEditAndDeselect();
                    return;
            }
        }
        // Characters are skipped while Control is held, so a shortcut such as Ctrl+A does not also
        // type its letter.
        if (!ctrl && inp.chars.Count > 0)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var cp in inp.chars) if (cp >= 32) sb.Append(char.ConvertFromUtf32(cp));
            if (sb.Length > 0) Insert(sb.ToString());
        }
    }

    /// <summary>
    /// Focus is dropped first, so the OnDeselect caused by clearing the selection does not raise
    /// onEndEdit again. The check on the selected object keeps a selection that an onEndEdit
    /// listener has just moved to another control.
    /// </summary>
    private void EndEditAndDeselect()
    {
        DeactivateInputField();
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == sceneObject) es.SetSelectedGameObject(null);
    }
}

/// <summary>Draws an input field's selection and blinking caret over its text.</summary>
public sealed class InputFieldCaret : Graphic
{
    public InputField? field;
    public InputFieldCaret() { raycastTarget = false; }

    public override void Draw(IUIDrawContext ctx, Rect r, float scale, float alpha)
    {
        if (field == null || !field.isFocused || field.textComponent == null) return;
        var (_, px, tr) = field.TextOrigin();
        float screenH = field.textComponent.rectTransform.rootCanvas?.ScreenSize.Y ?? 0;
        float lh = TextRenderer.LineHeight(px);
        // The text rectangle has its origin at the bottom-left, while drawing counts from the top.
        // On a screen 1080 high, a box at y 100 with height 40 and a line height of 20 gives 1080
        // - 140 + 10 = 950, centring the line in the box.
        float top = screenH - (tr.y + tr.height) + (tr.height - lh) * 0.5f;
        int a = Math.Min(field.caretPosition, field.selectionAnchorPosition), b = Math.Max(field.caretPosition, field.selectionAnchorPosition);
        if (a != b)
        {
            float x0 = field.CaretX(a), x1 = field.CaretX(b);
            var sc = field.selectionColor; sc.a *= alpha;
            ctx.FillRect(new Rect(x0, top, x1 - x0, lh), sc);
        }
        // Half a second on, half a second off: at 0.7 s the product truncates to 1 and the caret
        // is hidden, at 1.2 s to 2 and it shows.
        bool on = ((int)(Time.unscaledTime * 2)) % 2 == 0;
        if (on)
        {
            float x = field.CaretX(field.caretPosition);
            var c = field.caretColor; c.a *= alpha;
            // Rounded to whole pixels and at least one pixel wide, so the caret does not vanish at
            // small scales.
            ctx.FillRect(new Rect(MathF.Round(x), top, Math.Max(1, MathF.Round(scale)), lh), c);
        }
    }
}
