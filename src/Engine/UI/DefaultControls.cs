/*
 * Factory for ready-wired controls, each built as a small tree of scene objects. A Create method
 * makes a root of fixed default size without a parent, adds the children through UIObject,
 * AddImage and AddText, then hands the control component the rectangles and graphics it drives,
 * and returns the root for the caller to attach. Visuals that depend on a value are refreshed
 * after this wiring, because the component is added before its references are set.
 */
namespace Engine;

/// <summary>The sprites the standard controls are built with.</summary>
public sealed class UIResources
{
    /// <summary>
    /// Any sprite may be null and is then passed on as null; only inputField has a fallback, the
    /// standard sprite.
    /// </summary>
    public Sprite? standard, background, inputField, knob, checkmark, dropdown, mask;
}

/// <summary>Builds the standard controls as small trees of UI objects.</summary>
public static class DefaultControls
{
    public static readonly Color TextColor = new(0.196f, 0.196f, 0.196f, 1);

    public static SceneObject UIObject(string name, SceneObject? parent = null)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        // A child takes its parent's layer, so a tree built through here shares the layer of its
        // root. Passing false keeps the child's local placement instead of its world placement.
        if (parent != null) { go.layer = parent.layer; go.transform.SetParent(parent.transform, false); }
        return go;
    }

    private static Image AddImage(SceneObject go, Sprite? sprite, Color color, bool sliced = true)
    {
        var img = go.AddComponent<Image>();
        // Sliced keeps a sprite's borders unstretched, which suits frames of any size; the tick,
        // the knob and the arrow are drawn Simple.
        img.sprite = sprite; img.color = color; img.type = sliced ? Image.Type.Sliced : Image.Type.Simple;
        return img;
    }

    private static Text AddText(SceneObject go, string text, Color color, TextAnchor anchor, int size = 14)
    {
        var t = go.AddComponent<Text>();
        t.text = text; t.color = color; t.alignment = anchor; t.fontSize = size;
        return t;
    }

    public static SceneObject CreateToggle(UIResources res)
    {
        var go = UIObject("Toggle");
        RectTransform.Of(go).sizeDelta = new Vector2(160, 20);
        var toggle = go.AddComponent<Toggle>();
        var bg = UIObject("Background", go);
        var brt = RectTransform.Of(bg);
        // Anchors and pivot at the top left pin the 20 by 20 box to that corner however the toggle
        // is resized.
        brt.anchorMin = brt.anchorMax = new Vector2(0, 1); brt.pivot = new Vector2(0, 1); brt.sizeDelta = new Vector2(20, 20);
        var bgImg = AddImage(bg, res.standard, Color.white);
        var check = UIObject("Checkmark", bg);
        RectTransform.Of(check).Stretch();
        var chk = AddImage(check, res.checkmark, Color.white, false);
        // The tick ignores the pointer, leaving the box beneath it as the target.
        chk.raycastTarget = false;
        var label = UIObject("Label", go);
        // The inset of 23 starts the label 3 units past the 20-unit box.
        RectTransform.Of(label).SetInsets(23, 1, 5, 2);
        AddText(label, "Toggle", TextColor, TextAnchor.MiddleLeft);
        toggle.targetGraphic = bgImg;
        toggle.graphic = chk;
        // Must follow the assignment of graphic, since this call shows the tick through it. A new
        // toggle starts switched on.
        toggle.SetIsOnWithoutNotify(true);
        return go;
    }

    public static SceneObject CreateSlider(UIResources res)
    {
        var go = UIObject("Slider");
        RectTransform.Of(go).sizeDelta = new Vector2(160, 20);
        var bg = UIObject("Background", go);
        var bgrt = RectTransform.Of(bg);
        // With no extra size, the bar fills the middle 40 percent of the height: 8 of the 20
        // units. The fill area uses the same band so that the two line up.
        bgrt.anchorMin = new Vector2(0, 0.3f); bgrt.anchorMax = new Vector2(1, 0.7f); bgrt.sizeDelta = Vector2.Zero;
        AddImage(bg, res.background, Color.white);
        var fillArea = UIObject("Fill Area", go);
        var fart = RectTransform.Of(fillArea);
        fart.anchorMin = new Vector2(0, 0.3f); fart.anchorMax = new Vector2(1, 0.7f); fart.sizeDelta = Vector2.Zero;
        var fill = UIObject("Fill", fillArea);
        var frt = RectTransform.Of(fill);
        // Zero extra size makes the fill exactly the span that Slider.UpdateVisuals gives its
        // anchors.
        frt.sizeDelta = Vector2.Zero;
        AddImage(fill, res.standard, Color.white);
        var handleArea = UIObject("Handle Slide Area", go);
        // The inset of 10 at either end is half the handle's width, so the handle stays within the
        // slider at both extremes. It leaves a track of 140 out of 160 units, against which Slider
        // measures the pointer.
        RectTransform.Of(handleArea).SetInsets(10, 0, 10, 0);
        var handle = UIObject("Handle", handleArea);
        var hrt = RectTransform.Of(handle);
        hrt.sizeDelta = new Vector2(20, 0);
        var himg = AddImage(handle, res.knob, Color.white, false);
        himg.preserveAspect = true;
        var s = go.AddComponent<Slider>();
        s.fillRect = frt; s.handleRect = hrt; s.targetGraphic = himg;
        // Places the fill and handle now that both rectangles are known to the slider.
        s.UpdateVisuals();
        return go;
    }

    public static SceneObject CreateScrollbar(Sprite? background, Sprite? handleSprite)
    {
        var go = UIObject("Scrollbar");
        RectTransform.Of(go).sizeDelta = new Vector2(20, 160);
        AddImage(go, background, new Color(0, 0, 0, 0.12f));
        var area = UIObject("Sliding Area", go);
        // The handle's parent is the track Scrollbar measures against, so this margin of 2 leaves
        // 156 of the 160 units for travel.
        RectTransform.Of(area).SetInsets(2, 2, 2, 2);
        var handle = UIObject("Handle", area);
        var hrt = RectTransform.Of(handle);
        // The handle's length comes from its anchors alone; any extra size here would make it
        // disagree with the bar's size value.
        hrt.sizeDelta = Vector2.Zero;
        var himg = AddImage(handle, handleSprite, new Color(0.55f, 0.55f, 0.55f, 1));
        var sb = go.AddComponent<Scrollbar>();
        sb.handleRect = hrt; sb.targetGraphic = himg;
        sb.UpdateVisuals();
        return go;
    }

    public static SceneObject CreateScrollView(UIResources res)
    {
        var go = UIObject("Scroll View");
        RectTransform.Of(go).sizeDelta = new Vector2(200, 200);
        AddImage(go, res.background, Color.white);
        var sr = go.AddComponent<ScrollRect>();
        var viewport = UIObject("Viewport", go);
        // The inset of 17 keeps the viewport clear of the scroll bar, which is given the same
        // width below; change both together.
        RectTransform.Of(viewport).SetInsets(0, 0, 17, 0);
        viewport.AddComponent<RectMask2D>();
        var vimg = AddImage(viewport, res.mask, Color.clear);
        var content = UIObject("Content", viewport);
        var crt = RectTransform.Of(content);
        // Anchored along the viewport's top edge with the pivot at the top, the content grows
        // downwards when its height changes and its top stays in place.
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0, 1);
        // The width follows the viewport. A height of 300 in a viewport of 200 leaves 100 units to
        // scroll.
        crt.sizeDelta = new Vector2(0, 300);
        var bar = CreateScrollbar(res.background, res.standard);
        bar.name = "Scrollbar Vertical";
        bar.transform.SetParent(go.transform, false);
        var brt = RectTransform.Of(bar);
        // Pins the bar to the right edge at full height, replacing the fixed 20 by 160 size that
        // CreateScrollbar gave it.
        brt.anchorMin = new Vector2(1, 0); brt.anchorMax = new Vector2(1, 1); brt.pivot = new Vector2(1, 1);
        brt.sizeDelta = new Vector2(17, 0); brt.anchoredPosition = Vector2.Zero;
        sr.viewport = RectTransform.Of(viewport); sr.content = crt;
        // This setter installs the callback that moves the content. The handle gets its real size
        // and position later, when ScrollRect next updates the bar, for instance after a layout.
        sr.verticalScrollbar = bar.GetComponent<Scrollbar>();
        _ = vimg;
        return go;
    }

    public static SceneObject CreateInputField(UIResources res)
    {
        var go = UIObject("InputField");
        RectTransform.Of(go).sizeDelta = new Vector2(160, 30);
        var img = AddImage(go, res.inputField ?? res.standard, Color.white);
        var field = go.AddComponent<InputField>();
        field.targetGraphic = img;
        var area = UIObject("Text Area", go);
        RectTransform.Of(area).SetInsets(8, 4, 8, 4);
        // Clips the placeholder, text and caret, all children of this area, so that a long entry
        // does not run over the frame.
        area.AddComponent<RectMask2D>();
        var ph = UIObject("Placeholder", area);
        RectTransform.Of(ph).Stretch();
        var pht = AddText(ph, "Enter text...", new Color(0.196f, 0.196f, 0.196f, 0.5f), TextAnchor.MiddleLeft);
        pht.fontStyle = FontStyle.Italic;
        var txt = UIObject("Text", area);
        RectTransform.Of(txt).Stretch();
        var t = AddText(txt, "", TextColor, TextAnchor.MiddleLeft);
        var caret = UIObject("Caret", area);
        RectTransform.Of(caret).Stretch();
        // The caret refers back to the field, while the field is given its text and placeholder
        // only once they exist.
        caret.AddComponent<InputFieldCaret>().field = field;
        field.textComponent = t; field.placeholder = pht;
        return go;
    }

    public static SceneObject CreateDropdown(UIResources res)
    {
        var go = UIObject("Dropdown");
        RectTransform.Of(go).sizeDelta = new Vector2(160, 30);
        var img = AddImage(go, res.standard, Color.white);
        var dd = go.AddComponent<Dropdown>();
        dd.targetGraphic = img;
        var label = UIObject("Label", go);
        // The inset of 25 keeps the caption clear of the arrow, which with a centred pivot lies
        // between 5 and 25 units from the right edge.
        RectTransform.Of(label).SetInsets(10, 6, 25, 7);
        var t = AddText(label, "", TextColor, TextAnchor.MiddleLeft);
        var arrow = UIObject("Arrow", go);
        var art = RectTransform.Of(arrow);
        art.anchorMin = art.anchorMax = new Vector2(1, 0.5f); art.sizeDelta = new Vector2(20, 20); art.anchoredPosition = new Vector2(-15, 0);
        var aimg = AddImage(arrow, res.dropdown, TextColor, false);
        aimg.preserveAspect = true; aimg.raycastTarget = false;
        dd.captionText = t;
        // No list is built here; the dropdown only receives the sprites for it, with the same
        // track and handle pair that CreateScrollView uses.
        dd.listBackground = res.standard; dd.itemCheckmark = res.checkmark;
        dd.scrollbarSprite = res.background; dd.scrollHandleSprite = res.standard;
        return go;
    }
}
