/*
 * Describes user interface elements as plain objects first and turns them into scene objects when
 * they are appended. A caller fills a ViewerPanel with elements through Add, then AppendToCanvas
 * on the top element starts AppendToParent, which builds each panel, its children below it, and
 * finally attaches and places it. Placement comes from adjustPositionInParent, which turns an
 * alignment and pixel margins into anchors and can be repeated when the canvas changes size.
 * ViewerCanvas supplies canvases, scaling and sprites to the toolkit, and RadialLayoutGroup
 * arranges the children of ring panels.
 */
using Engine;

namespace Viewer.UI;

/// <summary>Placement rules of an element in its parent.</summary>
public enum UIComponentAligment
{
    /// <summary>
    /// The first nine values pin the element to one point and run row by row from the top, three
    /// columns each: CENTER_RIGHT is row 1, column 2, so 1 * 3 + 2 = 5.
    /// </summary>
    TOP_LEFT = 0, TOP_CENTER = 1, TOP_RIGHT = 2, CENTER_LEFT = 3, CENTER = 4, CENTER_RIGHT = 5,
    BOTTOM_LEFT = 6, BOTTOM_CENTER = 7, BOTTOM_RIGHT = 8,
    /// <summary>
    /// These four stretch the element along one axis and pin it on the other.
    /// </summary>
    HORZ_COMPLETE_VERT_CENTERED = 9, HORZ_COMPLETE_VERT_TOP = 10, HORZ_COMPLETE_VERT_BOTTOM = 11, VERT_COMPLETE_HORZ_CENTERED = 12,
}

/// <summary>Canvas set-up and the packaged sprites shared by the toolkit.</summary>
public static class ViewerCanvas
{
    public const string kUISprite = "ComponentUI/udefUISprite";
    public const string kBackground = "ComponentUI/udefBackground";
    public const string kCheckmark = "ComponentUI/udefCheckmark";
    public const string kDropdownArrow = "ComponentUI/udefDropdownArrow";
    public const string kUIMask = "ComponentUI/udefUIMask";
    public const string kKnob = "ComponentUI/udefKnob";

    /// <summary>
    /// Keeps the registration to one run per process, however many sprites are loaded.
    /// </summary>
    private static bool _registered;

    /// <summary>Makes the viewer's sprites loadable and gives the frame sprites their 9-slice borders.</summary>
    public static void EnsureResources()
    {
        if (_registered) return;
        _registered = true;
        // Has to come before any Sprite.Load of these names, which is why both loading methods
        // below call EnsureResources first.
        Engine.Resources.RegisterAssembly(typeof(ViewerCanvas).Assembly);
        // The same 6 on all four sides keeps the corners of the frame unstretched when
        // CreateStandardPanel draws it as a sliced image.
        Sprite.RegisterBorder(kUISprite, new Vector4(6, 6, 6, 6));
        Sprite.RegisterBorder(kBackground, new Vector4(9, 9, 9, 9));
        Sprite.RegisterBorder(kUIMask, new Vector4(8, 8, 8, 8));
    }

    public static Sprite? LoadSprite(string? name)
    {
        EnsureResources();
        return Sprite.Load(name);
    }

    public static UIResources StandardResources()
    {
        // Needed here as well because the sprites below are loaded directly and not through
        // LoadSprite.
        EnsureResources();
        return new UIResources
        {
            standard = Sprite.Load(kUISprite), background = Sprite.Load(kBackground), inputField = Sprite.Load(kUISprite),
            knob = Sprite.Load(kKnob), checkmark = Sprite.Load(kCheckmark), dropdown = Sprite.Load(kDropdownArrow), mask = Sprite.Load(kUIMask),
        };
    }

    /// <summary>Scale with the screen from the canvas reference resolution, 100 reference pixels per unit.</summary>
    public static void ConfigureScaler(CanvasScaler scaler)
    {
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = GlobalEnvironment.CanvasReferenceResolution;
        scaler.matchWidthOrHeight = GlobalEnvironment.CanvasMatchWidthOrHeight;
        scaler.referencePixelsPerUnit = 100;
    }

    /// <summary>A screen-overlay canvas object with a scaler and a ray caster.</summary>
    public static SceneObject CreateOverlayCanvas(string name, int sortingOrder)
    {
        var go = new SceneObject(name) { layer = ViewerUIElement.Settings.ui_layer };
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        // Dialogs opened over this canvas take this value plus one, so canvases meant to lie above
        // dialogs need a higher one.
        c.sortingOrder = sortingOrder;
        ConfigureScaler(go.AddComponent<CanvasScaler>());
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>A UI object (with a rect transform) on the UI layer.</summary>
    public static SceneObject UIObject(string name)
    {
        var go = new SceneObject(name) { layer = ViewerUIElement.Settings.ui_layer };
        go.AddComponent<RectTransform>();
        return go;
    }
}

/// <summary>
/// Base of the toolkit's elements: a plain description until appended, then a UI object on a canvas
/// placed in its parent by one of the alignment rules.
/// </summary>
public class ViewerUIElement
{
    /// <summary>
    /// Made once, on the first use of Settings while global_settings is null. As soon as the real
    /// settings exist they are returned instead, so values read earlier may differ from later ones.
    /// </summary>
    private static GlobalSettings? _fallbackSettings;
    /// <summary>The viewer's settings, or the desktop or touch defaults before start-up made them.</summary>
    public static GlobalSettings Settings => GlobalEnvironment.global_settings ?? (_fallbackSettings ??= GlobalSettings.MakeGlobalSettings(GlobalEnvironment.IsDesktopUI(), GlobalEnvironment.IsVRViewer()));

    /// <summary>
    /// Null until the element is appended. Overrides of AppendToParent assign it before calling the
    /// base method, which does nothing without it.
    /// </summary>
    public SceneObject? ui_element_go;
    public UIComponentAligment alignment_relative_to_parent = UIComponentAligment.CENTER;
    /// <summary>
    /// Margins in canvas pixels, used only when the direct parent carries a Canvas; inside a panel
    /// they have no effect.
    /// </summary>
    public int left_distance_px, right_distance_px, top_distance_px, bottom_distance_px;

    /// <summary>
    /// Also false when the object was destroyed from outside, for example together with its canvas,
    /// so the element can then be appended again.
    /// </summary>
    public bool IsMaterialized => ui_element_go != null && !ui_element_go.IsDestroyed;

    /// <summary>Attaches the element's object to a parent (keeping local placement) and places it there.</summary>
    public virtual void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (ui_element_go == null) return;
        ui_element_go.transform.SetParent(parent, false);
        ui_element_go.layer = parent.sceneObject.layer;
        // Placed only after attaching, with the same parent whose canvas size decides the margins.
        adjustPositionInParent(parent);
    }

    /// <summary>
    /// Materialises the whole subtree as a top-level element of a canvas. Appending an element that is
    /// already materialised does nothing (it would build a second set of objects).
    /// </summary>
    public void AppendToCanvas(SceneObject canvas)
    {
        if (IsMaterialized) { Log.Warning("UI element already on a canvas: second append ignored"); return; }
        // The margins are divided by the canvas size during the append, so that size must be
        // current before it starts.
        canvas.GetComponent<Canvas>()?.RefreshRootSize();
        // false tells the element that nothing above it sizes it, so a panel fits itself to its
        // content.
        AppendToParent(canvas.transform, false);
    }

    /// <summary>
    /// Repeats the placement under the present parent; without an object or a parent it does
    /// nothing.
    /// </summary>
    public void adjustPositionInParent() { if (ui_element_go?.transform.parent != null) adjustPositionInParent(ui_element_go.transform.parent); }

    /// <summary>Sets anchors and pivot by the alignment; margins count only on a canvas, as fractions of its size.</summary>
    public void adjustPositionInParent(Transform? parent)
    {
        if (ui_element_go == null) return;
        var rt = RectTransform.Of(ui_element_go);
        float L = 0, R = 0, T = 0, B = 0;
        var canvas = parent?.sceneObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            // Pixels become fractions of the canvas: a left margin of 96 on a canvas 1920 wide
            // gives L = 96 / 1920 = 0.05.
            var size = RectTransform.Of(parent!.sceneObject).size;
            // A zero-size canvas (minimised window) gives no margins rather than infinite or NaN fractions.
            if (size.X > 0) { L = left_distance_px / size.X; R = right_distance_px / size.X; }
            if (size.Y > 0) { T = top_distance_px / size.Y; B = bottom_distance_px / size.Y; }
        }
        Vector2 min, max, pivot;
        // Y runs upwards from the bottom edge, so a top margin is taken from 1. In the pinned
        // cases the pivot equals the anchor: with no margins TOP_LEFT gives (0, 1) for both, which
        // puts the element's own top-left corner on that of the parent.
        switch (alignment_relative_to_parent)
        {
            case UIComponentAligment.TOP_LEFT: min = max = pivot = new(L, 1 - T); break;
            case UIComponentAligment.TOP_CENTER: min = max = pivot = new(0.5f, 1 - T); break;
            case UIComponentAligment.TOP_RIGHT: min = max = pivot = new(1 - R, 1 - T); break;
            case UIComponentAligment.CENTER_LEFT: min = max = pivot = new(L, 0.5f); break;
            case UIComponentAligment.CENTER: min = max = pivot = new(0.5f, 0.5f); break;
            case UIComponentAligment.CENTER_RIGHT: min = max = pivot = new(1 - R, 0.5f); break;
            case UIComponentAligment.BOTTOM_LEFT: min = max = pivot = new(L, B); break;
            case UIComponentAligment.BOTTOM_CENTER: min = max = pivot = new(0.5f, B); break;
            case UIComponentAligment.BOTTOM_RIGHT: min = max = pivot = new(1 - R, B); break;
            // Minimum and maximum differ only in X, so the width follows the parent: margins of
            // 0.05 on both sides leave anchors 0.05 and 0.95, or 90 % of the canvas width.
            case UIComponentAligment.HORZ_COMPLETE_VERT_CENTERED: min = new(L, 0.5f); max = new(1 - R, 0.5f); pivot = new(0.5f, 0.5f); break;
            case UIComponentAligment.HORZ_COMPLETE_VERT_TOP: min = new(L, 1 - T); max = new(1 - R, 1 - T); pivot = new(0.5f, 1 - T); break;
            case UIComponentAligment.HORZ_COMPLETE_VERT_BOTTOM: min = new(L, B); max = new(1 - R, B); pivot = new(0.5f, B); break;
            // The upright counterpart: X is fixed at the middle and the height runs from the
            // bottom margin to the top margin.
            case UIComponentAligment.VERT_COMPLETE_HORZ_CENTERED: min = new(0.5f, B); max = new(0.5f, 1 - T); pivot = new(0.5f, 0.5f); break;
            // A value outside the enum leaves the rectangle untouched.
            default: return;
        }
        // A stretched axis spans the parent exactly (less the margins); the layout sizes the other one.
        if (min.X != max.X) rt.sizeDelta.X = 0;
        if (min.Y != max.Y) rt.sizeDelta.Y = 0;
        rt.anchorMin = min; rt.anchorMax = max; rt.pivot = pivot;
        // The margins are already in the anchors, so any offset left here would be added on top of
        // them.
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Centre of the materialised element on the screen, in pixels from the bottom-left (diagnostics, tests).</summary>
    public Vector2? ScreenCentre()
    {
        if (!IsMaterialized) return null;
        var rt = RectTransform.Of(ui_element_go!);
        var canvas = rt.rootCanvas;
        // The rectangle is in canvas units until the root canvas converts it. A result at (100,
        // 50) of size 200 by 80 then gives the centre (200, 90).
        var r = canvas != null ? canvas.ToScreen(rt.canvasRect) : rt.canvasRect;
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    /// <summary>Called on a dialog's content when it is accepted; input fields write their values.</summary>
    public virtual void ProcessAccepted() { }

    /// <summary>Destroys the materialised objects (the whole subtree).</summary>
    public void RemoveFromParent()
    {
        if (ui_element_go == null) return;
        var go = ui_element_go;
        // Cleared first, so the element counts as not materialised from here on; its description
        // stays and can be appended again.
        ui_element_go = null;
        // The object may already have gone together with its parent.
        if (go.IsDestroyed) return;
        go.SetActive(false);
        SceneObject.Destroy(go);
    }

    /// <summary>Builds a standard panel object: a rect with a background image.</summary>
    protected static (SceneObject go, Image image) CreateStandardPanel(string name)
    {
        var go = ViewerCanvas.UIObject(name);
        var img = go.AddComponent<Image>();
        // Sliced drawing uses the borders registered in EnsureResources, so a frame keeps its
        // corners at any panel size.
        img.type = Image.Type.Sliced;
        return (go, img);
    }

    protected static LayoutElement Sizes(SceneObject go)
    {
        // Reuses a component that is already there, so repeated calls set values on one
        // LayoutElement instead of adding more.
        return go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
    }

    protected static void FitToContent(SceneObject go, ContentSizeFitter.FitMode h = ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode v = ContentSizeFitter.FitMode.PreferredSize)
    {
        // Looks for an existing fitter first, for the same reason as in Sizes.
        var f = go.GetComponent<ContentSizeFitter>() ?? go.AddComponent<ContentSizeFitter>();
        f.horizontalFit = h; f.verticalFit = v;
    }
}

/// <summary>Calls a panel's hover callbacks on pointer enter and exit.</summary>
public sealed class ViewerPanelBehaviour : Component, IPointerEnterHandler, IPointerExitHandler
{
    public ViewerPanel.OnMouseEnterDelegate? onMouseEnter;
    public ViewerPanel.OnMouseLeaveDelegate? onMouseLeave;
    /// <summary>
    /// Added only to panels with at least one hover callback, so either delegate may still be null
    /// here.
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => onMouseEnter?.Invoke();
    public void OnPointerExit(PointerEventData e) => onMouseLeave?.Invoke();
}

/// <summary>A container that stacks its children vertically, horizontally or on a ring.</summary>
public class ViewerPanel : ViewerUIElement
{
    public enum ViewerPanelDisposition { VERTICAL = 0, HORIZONTAL = 1, GRID = 2, RADIAL = 3 }
    public delegate void OnMouseEnterDelegate();
    public delegate void OnMouseLeaveDelegate();

    /// <summary>
    /// Alpha 0 hides the background, while the panel still gets its Image like any other.
    /// </summary>
    public static Color transparent_background_color = new(0.27058825f, 0.27058825f, 0.27058825f, 0);

    /// <summary>
    /// Children in layout order. The list holds descriptions, so it can be filled before anything
    /// exists on a canvas.
    /// </summary>
    public List<ViewerUIElement> viewer_elements = new();
    public ViewerPanelDisposition disposition;
    public int left_padding_px, right_padding_px, top_padding_px, bottom_padding_px;
    /// <summary>
    /// Pixels between neighbours for vertical and horizontal panels, but degrees along the ring for
    /// RADIAL ones.
    /// </summary>
    public int spacing_px;
    public Sprite? background_sprite;
    public Color background_color;
    public object? background_material;
    public bool controlChildWidth = true, controlChildHeight = true;
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    public ContentSizeFitter.FitMode horizontalFitMode = ContentSizeFitter.FitMode.PreferredSize;
    public ContentSizeFitter.FitMode verticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
    /// <summary>
    /// -1 means not set. Only when one of these four values differs from -1 does the panel get a
    /// LayoutElement.
    /// </summary>
    public int preferred_size_x = -1, preferred_size_y = -1;
    public int FlexibleWidth = -1, FlexibleHeight = -1;
    public TextAnchor childAlignment = TextAnchor.MiddleCenter;
    public OnMouseEnterDelegate? onMouseEnter;
    public OnMouseLeaveDelegate? onMouseLeave;

    public ViewerPanel(ViewerPanelDisposition disposition, Sprite? background_sprite, Color background_color)
    {
        this.disposition = disposition;
        this.background_sprite = background_sprite;
        this.background_color = background_color;
    }

    public ViewerPanelDisposition Disposition => disposition;

    public static ViewerPanel CreateVertical() => new(ViewerPanelDisposition.VERTICAL, null, Settings.default_panel_background_color);
    public static ViewerPanel CreateHorizontal() => new(ViewerPanelDisposition.HORIZONTAL, null, Settings.default_panel_background_color);
    public static ViewerPanel CreateToolbar(ViewerPanelDisposition disposition) => CreateToolbar(disposition, null, false);
    /// <summary>
    /// A toolbar is an ordinary panel with the toolbar colour and the same padding on all sides;
    /// the other toolbar factories only choose the arguments.
    /// </summary>
    public static ViewerPanel CreateToolbar(ViewerPanelDisposition disposition, Sprite? background_sprite, bool is_transparent)
    {
        var p = new ViewerPanel(disposition, background_sprite, is_transparent ? transparent_background_color : Settings.default_toolbar_background_color);
        int pad = Settings.toolbar_default_padding;
        p.left_padding_px = p.right_padding_px = p.top_padding_px = p.bottom_padding_px = pad;
        return p;
    }
    public static ViewerPanel CreateTransparentToolbar(ViewerPanelDisposition disposition) => CreateToolbar(disposition, null, true);
    public static ViewerPanel CreateToolbarWithBackground(ViewerPanelDisposition disposition, Sprite? background_sprite) => CreateToolbar(disposition, background_sprite, false);
    public static ViewerPanel CreateTransparent(ViewerPanelDisposition disposition) => new(disposition, null, transparent_background_color);
    public static ViewerPanel CreateFlexible()
    {
        var p = CreateTransparent(ViewerPanelDisposition.VERTICAL);
        // Being different from -1, these values make AppendToParent add a LayoutElement, so the
        // empty panel can serve as a filler that takes up spare room.
        p.FlexibleWidth = p.FlexibleHeight = 10;
        return p;
    }

    /// <summary>
    /// Only records the element; its object is built when this panel is appended. For a panel that
    /// is already on a canvas use AppendToPanel.
    /// </summary>
    public void Add(ViewerUIElement ui_element) => viewer_elements.Add(ui_element);

    /// <summary>Adds this panel to another: recorded when that one is not materialised, appended now otherwise.</summary>
    public void AppendToPanel(ViewerPanel other_panel)
    {
        if (!other_panel.IsMaterialized) other_panel.Add(this);
        else AppendToParent(other_panel.ui_element_go!.transform, true);
    }

    /// <summary>
    /// Builds the children under an object made elsewhere without creating an object for this
    /// panel, so its padding, spacing and layout settings are not applied.
    /// </summary>
    public void AppendChildrenToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        foreach (var e in viewer_elements) e.AppendToParent(parent, parent_has_content_size_fitter);
    }

    /// <summary>
    /// Gives an object made elsewhere this panel's background colour, adding an Image when it has
    /// none.
    /// </summary>
    public void ConfigureExternalSceneObject(SceneObject external_go)
    {
        var img = external_go.GetComponent<Image>() ?? external_go.AddComponent<Image>();
        img.color = background_color;
    }

    public override void ProcessAccepted()
    {
        // Passes the call down through nested panels to the input fields. It needs no scene
        // objects, so it works while a dialog is being torn down.
        foreach (var e in viewer_elements) e.ProcessAccepted();
    }

    /// <summary>
    /// ViewerDialogBehaviour calls this when the canvas size changes. The margins are fractions of
    /// that size and would otherwise still be those of the old one.
    /// </summary>
    public void OnRectTransformDimensionsChange() => adjustPositionInParent();

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        // A second append would replace ui_element_go and leave the first set of objects without
        // an owner.
        if (IsMaterialized) { Log.Warning("UI panel already materialised: second append ignored"); return; }
        var (go, image) = CreateStandardPanel("panel");
        // Assigned before the children and the base call, because the base method attaches and
        // places whatever this field holds.
        ui_element_go = go;
        var padding = new RectOffset(left_padding_px, right_padding_px, top_padding_px, bottom_padding_px);
        if (disposition is ViewerPanelDisposition.VERTICAL or ViewerPanelDisposition.HORIZONTAL)
        {
            HorizontalOrVerticalLayoutGroup g = disposition == ViewerPanelDisposition.VERTICAL ? go.AddComponent<VerticalLayoutGroup>() : go.AddComponent<HorizontalLayoutGroup>();
            g.spacing = spacing_px;
            g.padding = padding;
            g.childControlWidth = controlChildWidth; g.childControlHeight = controlChildHeight;
            g.childAlignment = childAlignment;
            g.childForceExpandWidth = childForceExpandWidth; g.childForceExpandHeight = childForceExpandHeight;
        }
        else if (disposition == ViewerPanelDisposition.RADIAL)
        {
            var r = go.AddComponent<RadialLayoutGroup>();
            // The ring reads this number as degrees between children, so a spacing_px of 30 puts
            // them 30 degrees apart.
            r.spacing = spacing_px;
            r.padding = padding;
            r.size = Settings.toolbar_button_preferred_size;
        }
        // When only one of the four is set, the others are passed on as -1.
        if (preferred_size_x != -1 || preferred_size_y != -1 || FlexibleWidth != -1 || FlexibleHeight != -1)
        {
            var le = Sizes(go);
            le.preferredWidth = preferred_size_x; le.preferredHeight = preferred_size_y;
            le.flexibleWidth = FlexibleWidth; le.flexibleHeight = FlexibleHeight;
        }
        // Only the outermost panel, or one whose parent does not size it, gets a fitter. Nested
        // panels are measured by the layout of their parent, and a fitter of their own would
        // compete with it.
        if (!parent_has_content_size_fitter) FitToContent(go, horizontalFitMode, verticalFitMode);
        if (onMouseEnter != null || onMouseLeave != null)
        {
            var b = go.AddComponent<ViewerPanelBehaviour>();
            b.onMouseEnter = onMouseEnter; b.onMouseLeave = onMouseLeave;
        }
        image.sprite = background_sprite;
        image.color = background_color;
        go.AddComponent<CanvasGroup>().blocksRaycasts = true;
        // Children are built while this panel is still detached, so the finished subtree is
        // attached in one step below. They get true because this panel is responsible for their
        // size.
        foreach (var e in viewer_elements) e.AppendToParent(go.transform, true);
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>A separator line or a gap.</summary>
public class ViewerSpacer : ViewerUIElement
{
    public enum ViewerSpacerDisposition { VERTICAL = 0, HORIZONTAL = 1 }
    public ViewerSpacerDisposition disposition;
    public int size;
    public Color color;

    public ViewerSpacer(ViewerSpacerDisposition disposition, bool transparent)
    {
        this.disposition = disposition;
        // Taken from the settings at creation; a caller may change it until the spacer is
        // appended.
        size = Settings.spacer_size;
        color = transparent ? Settings.default_panel_transparent_background_color : Settings.spacer_light_color;
    }

    public static ViewerSpacer CreateHorizontal(bool transparent) => new(ViewerSpacerDisposition.HORIZONTAL, transparent);
    public static ViewerSpacer CreateVertical(bool transparent) => new(ViewerSpacerDisposition.VERTICAL, transparent);

    public override void AppendToParent(Transform parent, bool parent_has_content_size_fitter)
    {
        if (IsMaterialized) return;
        var (go, image) = CreateStandardPanel("spacer");
        ui_element_go = go;
        var le = Sizes(go);
        // The size is the thickness of the line: a vertical line limits its width, a horizontal
        // one its height. The other axis is left to the parent's layout.
        if (disposition == ViewerSpacerDisposition.VERTICAL) le.preferredWidth = size; else le.preferredHeight = size;
        if (!parent_has_content_size_fitter) FitToContent(go);
        image.color = color;
        // The line is decoration and must not catch the pointer from what lies behind it.
        image.raycastTarget = false;
        base.AppendToParent(parent, parent_has_content_size_fitter);
    }
}

/// <summary>Places its children on an ellipse inside its rectangle (the ring toolbar).</summary>
public sealed class RadialLayoutGroup : LayoutGroup
{
    public enum Corner { Left = 0, Right = 1, Up = 2, Down = 3 }
    public enum Direction { Clockwise = 0, Counterclockwise = 1 }

    /// <summary>
    /// Degrees from one child to the next. The children do not spread out by themselves: twelve
    /// need 30 to fill the circle, and with 15 they cover half of it.
    /// </summary>
    public float m_Spacing;
    /// <summary>
    /// Side of the square that each child is given, in layout units.
    /// </summary>
    public float m_Size = 20;
    public Corner m_StartCorner = Corner.Up;
    public Direction m_StartDirection = Direction.Clockwise;
    public bool m_Rotate;

    /// <summary>
    /// The layout is marked dirty only on a real change, so setting the same value again costs no
    /// new pass. Writing the public field directly skips the mark.
    /// </summary>
    public float spacing { get => m_Spacing; set { if (m_Spacing != value) { m_Spacing = value; MarkDirty(); } } }
    public float size { get => m_Size; set { if (m_Size != value) { m_Size = value; MarkDirty(); } } }
    public Corner startCorner { get => m_StartCorner; set { if (m_StartCorner != value) { m_StartCorner = value; MarkDirty(); } } }
    public Direction startDirection { get => m_StartDirection; set { if (m_StartDirection != value) { m_StartDirection = value; MarkDirty(); } } }
    public bool rotate { get => m_Rotate; set { if (m_Rotate != value) { m_Rotate = value; MarkDirty(); } } }

    /// <summary>
    /// Degrees counted anticlockwise from the right, matching the cosine and sine in SetLayout with
    /// Y pointing up.
    /// </summary>
    public static float StartAngle(Corner c) => c switch { Corner.Left => 180, Corner.Right => 0, Corner.Up => 90, Corner.Down => 270, _ => 0 };

    /// <summary>
    /// Places children in both directions whatever axis is asked for. Each call starts again from
    /// the start corner, so a second pass for the other axis gives the same result.
    /// </summary>
    public override void SetLayout(int axis)
    {
        var own = rectTransform.size;
        float angle = StartAngle(m_StartCorner);
        foreach (var child in rectChildren)
        {
            float rad = angle * MathF.PI / 180f;
            child.anchorMin = child.anchorMax = child.pivot = new Vector2(0.5f, 0.5f);
            // The half axes are shortened by half a child so that the outermost ones stay inside.
            // In a 200 by 100 rectangle with size 20 they are 90 and 40: the first child, at 90
            // degrees, lands at (0, 40), and one at 0 degrees at (90, 0).
            child.anchoredPosition = new Vector2(MathF.Cos(rad) * (own.X - m_Size) * 0.5f, MathF.Sin(rad) * (own.Y - m_Size) * 0.5f);
            child.sizeDelta = new Vector2(m_Size, m_Size);
            if (m_Rotate)
            {
                // The position is written to the transform first, because LookAt works out its
                // direction from where the child is.
                child.transform.localPosition = new Vector3(child.anchoredPosition, 0);
                child.transform.LookAt(transform.position, -Vector3.UnitZ);
                child.transform.Rotate(Vector3.UnitX, -90);
            }
            // Angles grow anticlockwise, so going clockwise subtracts: starting at the top with a
            // spacing of 30 the children sit at 90, 60, 30 and 0 degrees.
            angle += m_StartDirection == Direction.Counterclockwise ? m_Spacing : -m_Spacing;
        }
    }
}
