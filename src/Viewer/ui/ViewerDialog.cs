/*
 * Shows dialogs on canvases of their own, each sorted one step above the canvas it covers. A
 * caller describes the contents as a ViewerPanel, sets title, buttons and callbacks, then calls
 * Show, which builds the objects and puts the dialog last in a static open list. Buttons, Escape
 * and calling code all end in CloseDialog, which destroys the canvas, runs the callbacks and gives
 * back what Show took: pointer input on the parent canvas and the block on view events. Counts per
 * parent canvas let several dialogs overlap and close in any order. WaitDialog builds on this for
 * messages that the calling code closes.
 */
using Engine;

namespace Viewer.UI;

/// <summary>On a dialog's canvas: re-places the dialog panel when the canvas size changes and turns Escape into a cancel.</summary>
public sealed class ViewerDialogBehaviour : Component
{
    public delegate void OnCancelButtonClickedDelegate(PointerEventData? event_data);
    public ViewerPanel? panel;
    public OnCancelButtonClickedDelegate? onCancelButtonClickedDelegate;
    internal ViewerDialog? dialog;
    private Canvas? _canvas;

    protected override void Start()
    {
        _canvas = GetComponent<Canvas>();
        // The event refers to this component until OnDestroy unsubscribes, so the two calls must
        // stay paired or a destroyed dialog would still be notified.
        if (_canvas != null) _canvas.sizeChanged += OnCanvasSizeChanged;
    }

    protected override void OnDestroy()
    {
        if (_canvas != null) _canvas.sizeChanged -= OnCanvasSizeChanged;
    }

    /// <summary>
    /// panel stays null until Show has appended the dialog panel, so a size change while building
    /// is ignored. Later ones work out the margins again from the new canvas size.
    /// </summary>
    private void OnCanvasSizeChanged() => panel?.OnRectTransformDimensionsChange();

    // Escape is read after every Update of the frame, so a text field or an open list that used the key
    // has already consumed it. Only the topmost dialog reacts, once per press.
    protected override void LateUpdate()
    {
        if (dialog == null || !dialog.IsTopmost) return;
        if (!Engine.Input.Current.GetKeyDown(KeyCode.Escape)) return;
        // The press is consumed before the callback because closing makes the dialog underneath
        // topmost at once, and its own LateUpdate may still run in this frame. One press could
        // then close both.
        Engine.Input.Current.ConsumeKeyDown(KeyCode.Escape);
        // Escape has no pointer event to pass on, and OnCancelButtonClicked ignores its argument.
        onCancelButtonClickedDelegate?.Invoke(null);
    }
}

/// <summary>
/// A dialog: title bar with a close button, the caller's contents and optional accept and cancel
/// buttons, on its own overlay canvas above its parent canvas.
/// </summary>
public class ViewerDialog : IClosableDialog
{
    public delegate void AcceptDelegate();
    public delegate void CancelDelegate();
    public delegate void CloseDelegate();

    /// <summary>The input dispatcher that dialogs block while they are open.</summary>
    public static ConsumedEvent? GlobalConsumedEventManager;

    /// <summary>
    /// In order of opening, topmost last. Closing a dialog in the middle keeps the order of the
    /// others.
    /// </summary>
    private static readonly List<ViewerDialog> _open = new();
    /// <summary>
    /// Number of open dialogs over each parent canvas, keyed by object identity. An entry exists
    /// only while its count is at least 1.
    /// </summary>
    private static readonly Dictionary<SceneObject, int> _dialogsOverCanvas = new(ReferenceEqualityComparer.Instance);

    public string? title;
    /// <summary>Makes the title again when the interface language changes (set by <see cref="Localized"/>).</summary>
    public Func<string>? title_source;
    public ViewerPanel contents_panel;
    /// <summary>
    /// Set by Show and cleared early in CloseDialog, so it doubles as the open flag behind IsOpen.
    /// </summary>
    public SceneObject? dialog_canvas_go;
    public SceneObject? parent_canvas;
    public bool with_close_button_in_title_toolbar = true;
    public bool with_accept_button;
    public bool with_cancel_button;
    public AcceptDelegate? OnAcceptDelegate;
    public CancelDelegate? OnCancelDelegate;
    public CloseDelegate? OnCloseDelegate;
    /// <summary>
    /// The same object as dialog_canvas_go, but not cleared on closing, so a user has to check
    /// IsDestroyed as ReconfigureCanvas does.
    /// </summary>
    public SceneObject? dialogo_canvas_go;
    public ViewerPanel? dialog_client_panel;
    public bool blocks_mouse_events = true;
    /// <summary>Closing by the close button or Escape counts as accepting (values are written first).</summary>
    public bool close_counts_as_accept;
    private ViewerPanel? _outer;
    /// <summary>
    /// True only while this dialog itself holds a block, so changing blocks_mouse_events after Show
    /// does not upset the release.
    /// </summary>
    private bool _blocking;

    public ViewerDialog(string? title, ViewerPanel contents_panel)
    {
        this.title = title;
        this.contents_panel = contents_panel;
    }

    /// <summary>A dialog titled with the translation of a key, in whatever language is in use while it is open.</summary>
    public static ViewerDialog Localized(string title_key, ViewerPanel contents_panel)
    {
        var source = LocalizedTexts.Key(title_key);
        return new ViewerDialog(source(), contents_panel) { title_source = source };
    }

    public bool CancelButtonInTitleBar { set => with_close_button_in_title_toolbar = value; }
    public bool BlocksMouseEvents { set => blocks_mouse_events = value; }
    public bool CloseAsAccept { set => close_counts_as_accept = value; }
    public bool IsOpen => dialog_canvas_go != null && !dialog_canvas_go.IsDestroyed;
    public bool IsTopmost => IsOpen && _open.Count > 0 && _open[^1] == this;
    public static IReadOnlyList<ViewerDialog> OpenDialogs => _open;

    /// <summary>
    /// The button flags are read once, when Show builds the panel, so call this before Show. With a
    /// null callback the button still writes the edited values and closes the dialog.
    /// </summary>
    public void EnableAcceptButton(AcceptDelegate? onAccept) { OnAcceptDelegate = onAccept; with_accept_button = true; }
    public void EnableAcceptAndCancelButtons(AcceptDelegate? onAccept, CancelDelegate? onCancel)
    {
        OnAcceptDelegate = onAccept; OnCancelDelegate = onCancel;
        with_accept_button = with_cancel_button = true;
    }

    public Canvas? Canvas => dialog_canvas_go?.GetComponent<Canvas>();

    public void Show(SceneObject? parent_canvas, bool transparent_background, UIComponentAligment alignment_relative_to_canvas)
    {
        if (IsOpen) { Log.Warning("Dialog already shown: second Show ignored"); return; }
        var settings = ViewerUIElement.Settings;
        this.parent_canvas = parent_canvas;
        if (parent_canvas != null)
        {
            // n is 0 for a canvas without an entry, so the first dialog stores 1 and a second one
            // over the same canvas stores 2.
            _dialogsOverCanvas.TryGetValue(parent_canvas, out int n);
            _dialogsOverCanvas[parent_canvas] = n + 1;
            SetRaycastingEnabledOnCanvas(parent_canvas, false);
        }
        // A non-blocking dialog leaves any block held by others as it is.
        if (blocks_mouse_events && GlobalConsumedEventManager != null)
        {
            GlobalConsumedEventManager.BlockViewAreaEvents(this);
            _blocking = true;
        }

        var go = new SceneObject("canvas_group") { layer = settings.ui_layer };
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.pixelPerfect = true;
        var parentCanvas = parent_canvas?.GetComponent<Canvas>();
        // Over a parent of order 5 the dialog gets 6, and a dialog opened over that one gets 7.
        // Without a parent canvas it gets 1.
        canvas.sortingOrder = (parentCanvas?.sortingOrder ?? 0) + 1;
        canvas.screenSizeOverride = parentCanvas?.screenSizeOverride;
        ViewerCanvas.ConfigureScaler(go.AddComponent<CanvasScaler>());
        go.AddComponent<GraphicRaycaster>();
        var behaviour = go.AddComponent<ViewerDialogBehaviour>();
        go.AddComponent<CanvasGroup>();
        canvas.rectTransform.Stretch();
        // Escape takes the same route as the close and cancel buttons, so the rules in CloseDialog
        // hold for it too.
        behaviour.onCancelButtonClickedDelegate = OnCancelButtonClicked;
        behaviour.dialog = this;
        dialog_canvas_go = dialogo_canvas_go = go;
        _open.Add(this);
        if (GlobalEnvironment.IsVrExperienceEnabled)
            GlobalEnvironment.vr_scene_manager.ConfigureCanvas(go, settings.default_vr_canvas_follow_distance);

        _outer = BuildDialogPanel(transparent_background);
        // Must be set before AppendToCanvas, which builds the tree and places the panel by this
        // alignment in one go.
        _outer.alignment_relative_to_parent = alignment_relative_to_canvas;
        _outer.AppendToCanvas(go);
        behaviour.panel = _outer;
        // Runs last so that it reaches the objects built above, and reads the canvas layer only
        // after the optional VR set-up.
        ISetSceneObjectAndChildrenLayer(go, go.layer);
    }

    /// <summary>
    /// Stacks title bar, line, contents, line and buttons from top to bottom. The bar and its line
    /// are left out only when there is neither a title nor a close button, the lower line and the
    /// buttons only when both button flags are off.
    /// </summary>
    private ViewerPanel BuildDialogPanel(bool transparent_background)
    {
        var s = ViewerUIElement.Settings;
        var color = transparent_background ? s.default_panel_transparent_background_color : s.default_panel_background_color;
        var outer = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, transparent_background ? null : ViewerCanvas.LoadSprite(ViewerCanvas.kUIMask), color)
        { left_padding_px = 5, right_padding_px = 5, top_padding_px = 5, bottom_padding_px = 5 };
        dialog_client_panel = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, color);
        dialog_client_panel.Add(contents_panel);
        if (!string.IsNullOrEmpty(title) || with_close_button_in_title_toolbar)
        {
            var bar = ViewerPanel.CreateHorizontal();
            bar.background_color = color;
            bar.top_padding_px = bar.bottom_padding_px = 5;
            bar.left_padding_px = bar.right_padding_px = s.toolbar_default_padding * 2;
            bar.spacing_px = 30;
            if (!string.IsNullOrEmpty(title))
                bar.Add(new ViewerText(title) { text_source = title_source, font_size = s.font_size_title_texts_in_dialogs, textAnchor = TextAnchor.MiddleLeft });
            if (with_close_button_in_title_toolbar)
            {
                // The click is reported as a cancel; CloseDialog may still turn it into an accept
                // when close_counts_as_accept is set.
                var close = ViewerButton.CreateViewerButton("close_button", s.font_size_title_texts_in_dialogs, null, OnCancelButtonClicked);
                close.textAnchor = TextAnchor.MiddleRight;
                bar.Add(close);
            }
            outer.Add(bar);
            outer.Add(ViewerSpacer.CreateHorizontal(false));
        }
        outer.Add(dialog_client_panel);
        if (with_accept_button || with_cancel_button)
        {
            outer.Add(ViewerSpacer.CreateHorizontal(false));
            var buttons = ViewerPanel.CreateHorizontal();
            buttons.background_color = color;
            buttons.left_padding_px = buttons.right_padding_px = buttons.top_padding_px = buttons.bottom_padding_px = 5;
            buttons.spacing_px = 30;
            if (with_accept_button)
            {
                var b = ViewerButton.CreateViewerButton(null, GlobalEnvironment.Translation("Aceptar"), OnAcceptButtonClicked);
                // Must name the same key as the label above, or the text would change its meaning
                // with the language.
                b.text_source = LocalizedTexts.Key("Aceptar");
                b.font_size = s.font_size_title_texts_in_dialogs;
                buttons.Add(b);
            }
            if (with_cancel_button)
            {
                var b = ViewerButton.CreateViewerButton(null, GlobalEnvironment.Translation("Cancelar"), OnCancelButtonClicked);
                b.text_source = LocalizedTexts.Key("Cancelar");
                b.font_size = s.font_size_title_texts_in_dialogs;
                buttons.Add(b);
            }
            outer.Add(buttons);
        }
        return outer;
    }

    /// <summary>
    /// For code that closes the dialog itself: neither accept nor cancel is reported and no values
    /// are written, but OnCloseDelegate still runs.
    /// </summary>
    public void Close() => CloseDialog(false, false);

    public void CloseDialog(bool event_generated_from_button, bool accepted)
    {
        if (!IsOpen) return;
        var go = dialog_canvas_go!;
        // Cleared before any callback runs, so a callback that closes the dialog again finds
        // IsOpen false and returns, and nothing is released twice.
        dialog_canvas_go = null;
        _open.Remove(this);
        // Deactivated first, so the dialog is already inactive while the callbacks below run,
        // whenever the destruction itself takes effect.
        go.SetActive(false);
        SceneObject.Destroy(go);
        // With close_counts_as_accept, an accept callback, the title close button and no cancel
        // button, Escape arrives as (true, false) and ends in OnAcceptDelegate. Enable a cancel
        // button as well and the same key ends in OnCancelDelegate, because the user then has a
        // separate way to accept.
        if (event_generated_from_button)
        {
            if (accepted)
            {
                // Walks the element descriptions rather than the scene tree, so it still reaches
                // the contents after the canvas was deactivated. It comes first because the owner
                // reads the written values in its callback.
                contents_panel.ProcessAccepted();
                OnAcceptDelegate?.Invoke();
            }
            else if (close_counts_as_accept && with_close_button_in_title_toolbar && !with_cancel_button && OnAcceptDelegate != null)
            {
                // Accepting by closing still writes the edited values before the owner reads them.
                contents_panel.ProcessAccepted();
                OnAcceptDelegate.Invoke();
            }
            else OnCancelDelegate?.Invoke();
        }
        // Runs while this dialog still counts over its parent. If a callback opens another dialog
        // there, the count goes from 1 to 2 and then back to 1 below, so the parent stays closed
        // to the pointer without a gap.
        OnCloseDelegate?.Invoke();
        // The parent canvas takes the pointer again only when no other dialog is open over it.
        if (parent_canvas != null && _dialogsOverCanvas.TryGetValue(parent_canvas, out int n))
        {
            if (n <= 1) { _dialogsOverCanvas.Remove(parent_canvas); SetRaycastingEnabledOnCanvas(parent_canvas, true); }
            else _dialogsOverCanvas[parent_canvas] = n - 1;
        }
        // The null check covers a dispatcher that was reset while the dialog was open.
        if (_blocking) { _blocking = false; GlobalConsumedEventManager?.UnblockViewAreaEvents(this); }
        GlobalEnvironment.StatusBar_Clear();
    }

    public void OnAcceptButtonClicked(PointerEventData? event_data) => CloseDialog(true, true);
    public void OnCancelButtonClicked(PointerEventData? event_data) => CloseDialog(true, false);

    /// <summary>
    /// Applies the current VR or desktop mode to a dialog that is already built; before Show or
    /// after destruction it does nothing.
    /// </summary>
    public void ReconfigureCanvas()
    {
        if (dialogo_canvas_go == null || dialogo_canvas_go.IsDestroyed) return;
        var s = ViewerUIElement.Settings;
        if (GlobalEnvironment.IsVrExperienceEnabled)
            GlobalEnvironment.vr_scene_manager.ConfigureCanvas(dialogo_canvas_go, s.default_vr_canvas_follow_distance);
        else
        {
            var c = dialogo_canvas_go.GetComponent<Canvas>();
            if (c != null) c.renderMode = RenderMode.ScreenSpaceOverlay;
        }
    }

    /// <summary>
    /// Switches only the ray caster, so the canvas stays visible but takes no pointer input. A null
    /// canvas or one without a ray caster is skipped.
    /// </summary>
    public static void SetRaycastingEnabledOnCanvas(SceneObject? canvas, bool enabled)
    {
        var rc = canvas?.GetComponent<GraphicRaycaster>();
        if (rc != null) rc.enabled = enabled;
    }

    public static void ISetSceneObjectAndChildrenLayer(SceneObject scene_object, int layer)
    {
        scene_object.layer = layer;
        foreach (var c in scene_object.transform.children) ISetSceneObjectAndChildrenLayer(c.sceneObject, layer);
    }

    /// <summary>Forgets open dialogs and canvas counts (tests and a fresh viewer).</summary>
    public static void ResetForTests() { _open.Clear(); _dialogsOverCanvas.Clear(); GlobalConsumedEventManager = null; }
}

/// <summary>The two standard waiting messages.</summary>
public static class WaitDialog
{
    /// <summary>
    /// Shows the server-connection wait over a canvas while a request runs (the catalogue fetch); disposing the
    /// result closes it, once however often it is called. The dialog blocks the 3D view until it closes.
    /// </summary>
    public static IDisposable ShowServerConnectionWait(SceneObject? parent_canvas) => new Closer(ShowServerConnectionDialog(parent_canvas));

    private sealed class Closer(ViewerDialog dialog) : IDisposable
    {
        /// <summary>
        /// A second call finds the dialog no longer open, and CloseDialog returns at once.
        /// </summary>
        public void Dispose() => dialog.Close();
    }

    public static ViewerDialog ShowServerConnectionDialog(SceneObject? parent_canvas) => Show(GlobalEnvironment.Translation("ConectandoConServidor"), parent_canvas);
    public static ViewerDialog ShowOperationInProcess(SceneObject? parent_canvas) => Show(GlobalEnvironment.Translation("Procesando"), parent_canvas);

    public static ViewerDialog Show(string message, SceneObject? parent_canvas)
    {
        var d = new ViewerDialog(GlobalEnvironment.Translation("TituloDialogoInformacion"), MainPanel(message))
        { with_close_button_in_title_toolbar = false, blocks_mouse_events = true };
        // The dialog frame is transparent because MainPanel brings its own sprite and colour,
        // which make the visible box.
        d.Show(parent_canvas, true, UIComponentAligment.CENTER);
        return d;
    }

    public static ViewerPanel MainPanel(string message)
    {
        var s = ViewerUIElement.Settings;
        var p = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, ViewerCanvas.LoadSprite(ViewerCanvas.kUIMask), s.bim_data_panel_header_background_color) { spacing_px = 30 };
        p.left_padding_px = p.right_padding_px = p.top_padding_px = p.bottom_padding_px = s.toolbar_default_padding * 2;
        p.Add(new ViewerText(message) { font_size = s.font_size_title_texts_in_dialogs, textAnchor = TextAnchor.MiddleCenter });
        return p;
    }
}
