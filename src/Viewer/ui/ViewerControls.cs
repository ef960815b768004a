/*
 * Implements the button, switch, label and picture controls. Each control is a plain object that
 * holds settings until AppendToParent creates its scene objects, which it does only once; after
 * that, changes must go through the properties or update methods to reach the screen.
 * ViewerButtonBehaviour carries pointer events from the scene object back to its ViewerButton,
 * which runs the callbacks and manages the tooltip. Buttons and labels with a text source register
 * with LocalizedTexts, which calls RefreshTexts on a language change. ViewerImage shows a packaged
 * sprite and may replace it with a downloaded one.
 */
using System.Collections;
using Engine;

namespace Viewer.UI;

/// <summary>Forwards the event system's pointer calls to its button: taps act on pointer down.</summary>
public sealed class ViewerButtonBehaviour : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Set by ViewerButton.AppendToParent right after the component is added; until then the calls
    /// below do nothing.
    /// </summary>
    public ViewerButton? viewer_button;
    public void OnPointerDown(PointerEventData e) => viewer_button?.OnPointerClick(e);
    public void OnPointerEnter(PointerEventData e) => viewer_button?.ShowTooltip(e);
    public void OnPointerExit(PointerEventData e) => viewer_button?.HideTooltip();
    /// <summary>
    /// The label lives on its own canvas and would outlast the button. A button that is destroyed
    /// or disabled under the pointer must therefore take down the label and its status-bar line
    /// itself, here and in OnDisable.
    /// </summary>
    protected override void OnDestroy() => viewer_button?.HideTooltip();
    protected override void OnDisable() => viewer_button?.HideTooltip();
}

/// <summary>A push button or a two-state switch, with a picture, a caption or both.</summary>
public class ViewerButton : ViewerUIElement, ILocalizedElement
{
    public enum Type { PUSH = 0, SWITCH = 1 }
    public delegate void OnButtonClickedDelegate(PointerEventData? event_data);

    public Type type = Type.PUSH;
    public string text = "";
    public string tooltip_text = "";
    /// <summary>Make the caption and the tooltip again when the interface language changes.</summary>
    public Func<string>? text_source, tooltip_source;
    /// <summary>
    /// -1 means not set, for the minimum as well as the preferred sizes; AppendToParent then leaves
    /// the size to the layout or takes it from the sprite.
    /// </summary>
    public int min_size_x = -1, min_size_y = -1;
    public int preferred_size_x = -1, preferred_size_y = -1;
    public int font_size = Settings.font_size_texts_in_dialogs;
    public Sprite? image;
    public TextAnchor textAnchor = TextAnchor.MiddleCenter;
    /// <summary>
    /// Writing this field neither repaints nor runs callbacks, which suits the time before the
    /// button is built; afterwards use Pressed.
    /// </summary>
    public bool pressed;
    public bool enabled = true;
    public Color backgroundColor = Settings.default_toolbar_background_color;
    public ViewerStatusBar? custom_status_bar;
    public OnButtonClickedDelegate? OnButtonClicked2;
    public OnButtonClickedDelegate? OnSwitchOn, OnSwitchOff;
    public SceneObject? button_image_go;
    public SceneObject? tooltip_root_go;
    private Button? _button;
    private Text? _caption;
    /// <summary>
    /// True while this button has a line on the status bar. HideTooltip pops only then, so pushes
    /// and pops stay paired even when no label was made.
    /// </summary>
    private bool _tooltipPushed;

    public static ViewerButton CreateViewerButton(string? sprite_name, string? text, OnButtonClickedDelegate? OnButtonClicked)
        => CreateViewerButton(sprite_name, Settings.toolbar_button_preferred_size, text, OnButtonClicked);

    public static ViewerButton CreateViewerButton(string? sprite_name, int image_size, string? text, OnButtonClickedDelegate? OnButtonClicked)
    {
        var b = new ViewerButton { OnButtonClicked2 = OnButtonClicked };
        // The image size counts only with a sprite; a caption-only button keeps -1 and is sized by
        // its text.
        if (!string.IsNullOrEmpty(sprite_name)) { b.image = ViewerCanvas.LoadSprite(sprite_name); b.preferred_size_x = b.preferred_size_y = image_size; }
        if (!string.IsNullOrEmpty(text)) b.text = text;
        return b;
    }

    public static ViewerButton CreateViewerSwitch(string? sprite_name, string? text, bool initially_pressed, OnButtonClickedDelegate? OnSwitchOn, OnButtonClickedDelegate? OnSwitchOff)
    {
        var b = new ViewerButton { type = Type.SWITCH, pressed = initially_pressed, OnSwitchOn = OnSwitchOn, OnSwitchOff = OnSwitchOff };
        if (!string.IsNullOrEmpty(sprite_name)) b.image = ViewerCanvas.LoadSprite(sprite_name);
        if (!string.IsNullOrEmpty(text)) b.text = text;
        int s = Settings.toolbar_button_preferred_size;
        // Without a caption the square is also the minimum, so a layout cannot squeeze the icon;
        // with one, only the preferred size is set.
        if (string.IsNullOrEmpty(text)) b.min_size_x = b.min_size_y = s;
        b.preferred_size_x = b.preferred_size_y = s;
        return b;
    }

    public int MinSizeX { set => min_size_x = value; }
    public int MinSizeY { set => min_size_y = value; }
    public int PreferredSizeX { set => preferred_size_x = value; }
    public int PreferredSizeY { set => preferred_size_y = value; }
    public int FontSize { set { font_size = value; if (_caption != null) _caption.fontSize = value; } }
    /// <summary>
    /// Stores the sprite for a later AppendToParent only; ChangeImage is the one that swaps the
    /// picture on screen.
    /// </summary>
    public Sprite? Image { set => image = value; }

    public bool Pressed
    {
        get => pressed;
        set
        {
            // Assigning the current value stops here, so a callback may set the state it was
            // called for without starting a loop.
            if (pressed == value) return;
            pressed = value;
            UpdateAppearence();
            // A change made by code runs the same callbacks as a click, with null event data. On a
            // PUSH button that means OnButtonClicked2. On a disabled button the state and colour
            // change but no callback runs.
            DoPointerClick(null);
        }
    }

    public bool Enabled { get => enabled; set { enabled = value; UpdateAppearence(); } }

    public void ChangeImage(string sprite_name) => ChangeImage(ViewerCanvas.LoadSprite(sprite_name));
    public void ChangeImage(Sprite? sprite)
    {
        // Works only on a built button that has a picture; otherwise it returns before storing the
        // sprite, so image keeps its old value.
        if (button_image_go == null || button_image_go.IsDestroyed) return;
        var img = button_image_go.GetComponent<Engine.Image>();
        if (img != null) img.sprite = sprite;
        image = sprite;
    }

    public void OnPointerClick(PointerEventData? e)
    {
        if (!enabled) return;
        // The state flips before the callbacks are chosen: a released switch becomes pressed, and
        // DoPointerClick then calls OnSwitchOn.
        if (type == Type.SWITCH) { pressed = !pressed; UpdateAppearence(); }
        DoPointerClick(e);
    }

    private void DoPointerClick(PointerEventData? e)
    {
        // Checked again because the Pressed setter comes here without passing through
        // OnPointerClick.
        if (!enabled) return;
        if (type == Type.PUSH) OnButtonClicked2?.Invoke(e);
        else if (pressed) OnSwitchOn?.Invoke(e);
        else OnSwitchOff?.Invoke(e);
    }

    /// <summary>Shows the tooltip of the translation key (made again in the language in use whenever it is shown).</summary>
    public string TooltipKey { set { tooltip_source = LocalizedTexts.Key(value); tooltip_text = tooltip_source(); } }

    bool ILocalizedElement.IsShown => IsMaterialized;

    bool ILocalizedElement.RefreshTexts()
    {
        // False tells LocalizedTexts.Refresh to drop this button from its list.
        if (!IsMaterialized) return false;
        if (text_source != null)
        {
            text = text_source() ?? "";
            // The spaces on both sides must match those added in AppendToParent, or the caption
            // would change width on a language change.
            if (_caption != null && !_caption.IsDestroyed) _caption.text = string.IsNullOrEmpty(text) ? "" : " " + text + " ";
        }
        if (tooltip_source != null)
        {
            tooltip_text = tooltip_source() ?? "";
            // A tooltip on screen is shown again in the new language (its status-bar line follows with it).
            if (tooltip_root_go != null || _tooltipPushed) ShowTooltip(null);
        }
        return true;
    }

    public bool ShouldShowTooltip() => GlobalEnvironment.IsDesktopUI() && !string.IsNullOrEmpty(tooltip_text);

    /// <summary>Desktop tooltip: a small label next to the button on a canvas above everything, and the status bar's text.</summary>
    public void ShowTooltip(PointerEventData? e)
    {
        if (tooltip_source != null) tooltip_text = tooltip_source() ?? "";
        if (!ShouldShowTooltip() || ui_element_go == null) return;
        // Takes back this button's earlier line and label first; showing twice, as RefreshTexts
        // does, would otherwise leave a second line on the status bar.
        HideTooltip();
        IStatusBar? status = (IStatusBar?)custom_status_bar ?? GlobalEnvironment.global_status_bar;
        if (status != null) { status.PushAndUpdateText(tooltip_text); _tooltipPushed = true; }
        var own = RectTransform.Of(ui_element_go);
        var canvas = own.rootCanvas;
        // The status line has been pushed by now, so a button without a canvas still shows its
        // text there.
        if (canvas == null) return;
        // On a floating panel the status line shows the text already; a label would lie over it.
        if (canvas.renderMode == RenderMode.WorldSpace && _tooltipPushed) return;
        tooltip_root_go = ViewerCanvas.CreateOverlayCanvas("tooltip", 32000);
        var tc = tooltip_root_go.GetComponent<Canvas>()!;
        // Both canvases must measure the screen alike for the position worked out below to fit.
        tc.screenSizeOverride = canvas.screenSizeOverride;
        // Keeps the label from becoming a pointer target over the controls it covers.
        tooltip_root_go.GetComponent<GraphicRaycaster>()!.enabled = false;
        if (canvas.renderMode == RenderMode.WorldSpace) PlaceOnPanel(tc, canvas);
        tc.RefreshRootSize();
        var box = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, ViewerCanvas.LoadSprite(ViewerCanvas.kUISprite), new Color(0.12f, 0.12f, 0.12f, 0.94f))
        { left_padding_px = 8, right_padding_px = 8, top_padding_px = 4, bottom_padding_px = 4 };
        box.Add(new ViewerText(tooltip_text) { font_size = Math.Max(12, Settings.font_size_texts_in_dialogs - 1) });
        box.alignment_relative_to_parent = UIComponentAligment.BOTTOM_LEFT;
        box.AppendToCanvas(tooltip_root_go);
        // From the canvas's corner: a panel in the world has its rectangle centred on its object.
        var origin = canvas.rectTransform.canvasRect;
        var r = own.canvasRect;
        // On a world canvas 400 wide the origin is x = -200, so a button at -150 ends up at 50,
        // counted from the left edge as on a screen canvas.
        r = new Rect(r.x - origin.x, r.y - origin.y, r.width, r.height);
        var brt = RectTransform.Of(box.ui_element_go!);
        // Anchored to the bottom-left corner, so anchoredPosition is counted from the same corner
        // as r.
        brt.anchorMin = brt.anchorMax = Vector2.Zero;
        // Converts lengths from the button's canvas to the tooltip's: with scale factors 2 and 1
        // the ratio is 2, and 50 units become 100. The lower bound avoids a division by zero.
        float scaleRatio = canvas.scaleFactor / Math.Max(1e-6f, tc.scaleFactor);
        // y grows upwards, so this is 6 units under the button. At ratio 1, a button whose bottom
        // is at 100 gives 94, and the label hangs down from there. A bottom at 20 gives 14, which
        // is not above 30, so the label stands 6 units over the button's top instead.
        float below = (r.y - 6) * scaleRatio;
        brt.pivot = below > 30 ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        brt.anchoredPosition = new Vector2(r.center.X * scaleRatio, below > 30 ? below : (r.yMax + 6) * scaleRatio);
        // The label's size follows from its text, so the layout has to run before its rectangle is
        // read for the shifts below.
        tc.UpdateLayout();
        // Keep the label on the screen.
        var br = brt.canvasRect;
        var cs = tc.rectTransform.size;
        // A label ending at 1300 on a canvas 1280 wide moves 20 to the left; one starting at -8
        // moves 8 to the right on the next line.
        if (br.xMax > cs.X) brt.anchoredPosition.X -= br.xMax - cs.X;
        if (br.x < 0) brt.anchoredPosition.X -= br.x;
    }

    /// <summary>A tooltip of a floating panel floats just in front of it, laid out like it.</summary>
    private static void PlaceOnPanel(Canvas tooltip, Canvas panel)
    {
        tooltip.renderMode = RenderMode.WorldSpace;
        tooltip.worldLayer = panel.worldLayer;
        tooltip.worldUIScale = panel.worldUIScale;
        tooltip.sceneObject.layer = panel.sceneObject.layer;
        var t = panel.transform;
        float unit = t.lossyScale.X;
        // Moved against the panel's forward direction by one canvas unit, which is the panel's
        // scale: at a scale of 0.01 the label floats 0.01 world units in front.
        tooltip.transform.position = t.position - t.forward * unit;
        tooltip.transform.rotation = t.rotation;
        tooltip.transform.localScale = t.lossyScale;
    }

    public void HideTooltip()
    {
        // Done before the check for a label, because a button on a floating panel can have a
        // status line and no label.
        if (_tooltipPushed) { _tooltipPushed = false; ((IStatusBar?)custom_status_bar ?? GlobalEnvironment.global_status_bar)?.PopText(); }
        if (tooltip_root_go == null) return;
        var go = tooltip_root_go;
        // Cleared before the object is destroyed, so a further call finds nothing left to hide.
        tooltip_root_go = null;
        // Deactivated first, so the label is out of sight whatever moment the destruction takes
        // effect.
        if (!go.IsDestroyed) { go.SetActive(false); SceneObject.Destroy(go); }
    }

    /// <summary>Pressed switches show in the pressed colour; every button is interactable exactly when enabled.</summary>
    public void UpdateAppearence()
    {
        // Before the button is built there is nothing to paint; AppendToParent calls this again at
        // its end, which applies pressed and enabled as set until then.
        if (_button == null || _button.IsDestroyed) return;
        if (type == Type.SWITCH && _button.targetGraphic != null)
            _button.targetGraphic.color = pressed ? _button.colors.pressedColor : _button.colors.normalColor;
        _button.interactable = enabled;
        _button.DoStateTransition();
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var s = Settings;
        var go = ViewerCanvas.UIObject("button");
        ui_element_go = go;
        // Evaluated before anything is created, because an empty or non-empty caption decides
        // below on the hit area, the sizes and the padding.
        if (text_source != null) text = text_source() ?? "";
        if (tooltip_source != null) tooltip_text = tooltip_source() ?? "";
        if (text_source != null || tooltip_source != null) LocalizedTexts.Track(this);
        Engine.Image? background = null;
        // Three forms follow: without a picture the button gets a sliced background; with a
        // picture and a caption, an invisible hit area; with a picture alone, the picture is its
        // only graphic.
        if (image == null)
        {
            background = go.AddComponent<Engine.Image>();
            background.sprite = ViewerCanvas.LoadSprite(ViewerCanvas.kUISprite);
            background.type = Engine.Image.Type.Sliced;
            background.color = Color.white;
        }
        else if (!string.IsNullOrEmpty(text))
        {
            // An icon with a caption answers the pointer over its whole width, caption included.
            var hit = go.AddComponent<Engine.Image>();
            hit.color = new Color(1, 1, 1, 0);
        }
        _button = go.AddComponent<Button>();
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = textAnchor;
        // A parent that fits its content already sizes its children, so the button fits itself
        // only when the parent does not.
        if (!parent_has_content_size_fitter) FitToContent(go);
        Engine.Image? picture = null;
        if (image != null)
        {
            button_image_go = ViewerCanvas.UIObject("button_image");
            button_image_go.transform.SetParent(go.transform, false);
            picture = button_image_go.AddComponent<Engine.Image>();
            picture.sprite = image; picture.type = Engine.Image.Type.Sliced; picture.color = Color.white;
            picture.preserveAspect = true;
            var le = Sizes(button_image_go);
            le.minWidth = min_size_x; le.minHeight = min_size_y;
            int px = preferred_size_x, py = preferred_size_y;
            // A picture without a caption and without any size takes the sprite's own, so a 48 by
            // 32 sprite gives 48 by 32. With a caption, -1 stays and leaves the choice to the
            // layout.
            if (string.IsNullOrEmpty(text) && px == -1 && py == -1) { px = image.width; py = image.height; }
            le.preferredWidth = px; le.preferredHeight = py;
            // A fixed size would be lost if the layout stretched the picture over the spare room,
            // so expansion is turned off in each direction that has one.
            if (px != -1) layout.childForceExpandWidth = false;
            if (py != -1) layout.childForceExpandHeight = false;
            // State colours tint the picture and not the hit area, which has to stay invisible.
            _button.targetGraphic = picture;
        }
        else _button.targetGraphic = background;
        var cb = ColorBlock.defaultColorBlock;
        if (image != null)
        {
            cb.highlightedColor = cb.pressedColor = s.button_highlighted_color;
        }
        else
        {
            // Normal, pressed and selected share the button's colour, so a caption button changes
            // only under the pointer or when disabled.
            cb.normalColor = cb.pressedColor = cb.selectedColor = backgroundColor;
            cb.highlightedColor = s.button_highlighted_color;
            // The background sprite is white: the state colour is the button's colour.
            if (background != null) background.color = Color.white;
        }
        _button.colors = cb;
        _button.navigation = false;
        go.AddComponent<ViewerButtonBehaviour>().viewer_button = this;
        var captionGo = ViewerCanvas.UIObject("Text");
        captionGo.transform.SetParent(go.transform, false);
        _caption = captionGo.AddComponent<Text>();
        _caption.font = s.default_font;
        _caption.text = string.IsNullOrEmpty(text) ? "" : " " + text + " ";
        _caption.fontSize = font_size;
        _caption.color = s.default_font_color;
        _caption.alignment = TextAnchor.MiddleCenter;
        // The caption object exists even when empty, but the layout skips it so that an icon
        // button stays as wide as its icon.
        if (string.IsNullOrEmpty(text)) { var le = Sizes(captionGo); le.ignoreLayout = true; }
        else if (image == null)
        {
            // Text buttons get a little air around the caption.
            layout.padding = new RectOffset(6, 6, 4, 4);
        }
        UpdateAppearence();
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>A label; with a text source it follows the interface language.</summary>
public class ViewerText : ViewerUIElement, ILocalizedElement
{
    public enum AppearanceType { NORMAL = 0, BOLD = 1, ITALIC = 2 }
    /// <summary>
    /// Writing the field alone does not reach a label already on screen; Text does that through
    /// UpdateUIText.
    /// </summary>
    public string text;
    public TextAnchor textAnchor = TextAnchor.MiddleLeft;
    public AppearanceType appearance = AppearanceType.NORMAL;
    public int font_size = Settings.font_size_texts_in_dialogs;
    public Color text_color = Settings.default_font_color;
    public int preferred_size_x = -1;
    public bool resizeTextForBestFit;
    private Text? _text;

    /// <summary>Makes the text again when the interface language changes (a translation, or a text built from several).</summary>
    public Func<string>? text_source;

    public ViewerText(string text) { this.text = text ?? ""; }

    /// <summary>A label showing the translation of a key in the current language.</summary>
    public static ViewerText Localized(string key) => FromSource(LocalizedTexts.Key(key));

    /// <summary>
    /// The source runs here for the first text and again in AppendToParent, so a language change
    /// between the two is picked up.
    /// </summary>
    public static ViewerText FromSource(Func<string> source) => new(source()) { text_source = source };

    bool ILocalizedElement.IsShown => IsMaterialized;

    bool ILocalizedElement.RefreshTexts()
    {
        if (!IsMaterialized) return false;
        if (text_source != null) Text = text_source();
        return true;
    }

    public string Text { get => text; set { text = value ?? ""; UpdateUIText(); } }
    public int FontSize { get => font_size; set { font_size = value; UpdateUIText(); } }
    public AppearanceType Appearance { set { appearance = value; UpdateUIText(); } }
    public Text? component => _text;

    public void UpdateUIText()
    {
        // Before the label is built the setters only store their values; AppendToParent calls this
        // once the component exists.
        if (_text == null || _text.IsDestroyed) return;
        _text.text = text;
        _text.fontSize = font_size;
        _text.color = text_color;
        _text.alignment = textAnchor;
        _text.resizeTextForBestFit = resizeTextForBestFit;
        // Best fit may go 5 either way from the set size, so 14 allows 9 to 19; the limits matter
        // only with resizeTextForBestFit on.
        _text.resizeTextMinSize = font_size - 5;
        _text.resizeTextMaxSize = font_size + 5;
        _text.fontStyle = appearance switch { AppearanceType.BOLD => FontStyle.Bold, AppearanceType.ITALIC => FontStyle.Italic, _ => FontStyle.Regular };
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var go = ViewerCanvas.UIObject("text");
        ui_element_go = go;
        _text = go.AddComponent<Text>();
        // At -1 no preferred width is set and the text's own width counts.
        if (preferred_size_x != -1) Sizes(go).preferredWidth = preferred_size_x;
        _text.font = Settings.default_font;
        // Must precede UpdateUIText, which copies the text to the component; only labels with a
        // source are tracked.
        if (text_source != null) { text = text_source() ?? ""; LocalizedTexts.Track(this); }
        UpdateUIText();
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>A picture from the packaged sprites, or downloaded from an http(s) address.</summary>
public class ViewerImage : ViewerUIElement
{
    /// <summary>Largest download accepted, in bytes, and largest picture, in pixels.</summary>
    public const int kMaxDownloadBytes = 16 * 1024 * 1024;
    /// <summary>
    /// One total for the whole picture, 16,777,216 pixels, handed to the decoder along with the
    /// downloaded bytes.
    /// </summary>
    public const int kMaxPixels = 4096 * 4096;

    public string image;
    public bool preserve_aspect;
    public string url;
    public Engine.Image? component;
    public int preferred_size_x = -1, preferred_size_y = -1;

    public ViewerImage(string image, bool preserve_aspect, string url)
    {
        this.image = image ?? ""; this.preserve_aspect = preserve_aspect; this.url = url ?? "";
    }

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var go = ViewerCanvas.UIObject("image");
        ui_element_go = go;
        component = go.AddComponent<Engine.Image>();
        component.sprite = ViewerCanvas.LoadSprite(image);
        component.preserveAspect = preserve_aspect;
        // The width decides for both: with preferred_size_x at -1 the height is not applied
        // either.
        if (preferred_size_x != -1) { var le = Sizes(go); le.preferredWidth = preferred_size_x; le.preferredHeight = preferred_size_y; }
        // The packaged sprite is set first and stays on show while the download runs, and for good
        // if it fails.
        if (!string.IsNullOrEmpty(url)) DownloadImage(url);
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool IsDownloadableUrl(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public void DownloadImage(string address)
    {
        // The task runs on the image component, so an address can be fetched only once the picture
        // is built and while it still exists.
        if (component == null || component.IsDestroyed) return;
        if (!IsDownloadableUrl(address)) { Log.Warning("Image not downloaded: not an http(s) address"); return; }
        component.StartTask(DownloadTask(address));
    }

    private IEnumerator DownloadTask(string address)
    {
        // Decoded by a managed decoder off the main thread; anything but a PNG or JPEG within the caps is refused.
        using var request = new WebRequest("GET", address)
        {
            MaxResponseBytes = kMaxDownloadBytes,
            Decoder = bytes => Sprite.Decode(address, bytes, kMaxPixels),
        };
        request.Send();
        // The task is suspended here until the request is over; the using declaration disposes of
        // the request when the task ends.
        yield return request;
        // A response can succeed and still not decode to a sprite; that case goes to the warning
        // as "not a picture".
        if (request.Succeeded && request.DecodedData is Sprite sprite)
        {
            // The picture may have been closed during the download, and the sprite is then not
            // assigned.
            if (component != null && !component.IsDestroyed) component.sprite = sprite;
        }
        else Log.Warning("Image download failed: " + (request.Succeeded ? "not a picture" : request.Error ?? request.Result.ToString()) + " " + WebRequest.RedactForLog(address));
    }
}
