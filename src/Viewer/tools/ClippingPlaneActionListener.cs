using System.Collections;
using System.Globalization;
using Engine;

namespace Viewer.Tools;

/// <summary>
/// The section-plane tool: one axis-aligned plane chosen in a dialog, moved with a slider in the tool area and
/// inverted with a button; everything on the plane's positive side is cut away. The view stays free for
/// navigation: the tool reacts to no clicks.
/// </summary>
public class ClippingPlaneActionListener : IViewAreaEventHandler
{
    /// <summary>The plane's axis, in engine axes (the dialog and labels speak in model axes).</summary>
    public enum ClippingPlaneType { X_PLANE = 0, Y_PLANE = 1, Z_PLANE = 2 }

    /// <summary>How far beyond the visible bounds the slider's ends put the plane, in model units.</summary>
    public const float kBoundsMargin = 0.25f;

    public ClippingPlaneType selected_clipping_plane = ClippingPlaneType.Y_PLANE;
    public float relative_clipping_plane_position = 0.5f;
    public float plane_side = 1f;
    public MeshUtilitiesObject? clipping_plane_go;
    public ViewerDialog? current_dialog;
    public ViewerPanel? slider_and_button_panel;
    public ViewerText? viewer_text_dir_neg, viewer_text_dir_pos;
    public ViewerSlider? slider;
    public Bounds current_scene_bounds;
    /// <summary>The clipping manager the plane goes to (the scene representation's), given by whoever makes the tool.</summary>
    public ClippingShaderManager? clipping_shader_manager;

    public ClippingPlaneActionListener() : base("ClippingPlaneActionListener", true, true) { }

    private FrameTask? dialog_task;

    public override void StartAction()
    {
        base.StartAction();
        dialog_task?.Stop();
        dialog_task = Scene.Current.Tasks.Start(ShowInitialDialog(), this);
    }

    public IEnumerator ShowInitialDialog()
    {
        var data = viewer_action_listener_data;
        var dialog = new ViewerDialog(GlobalEnvironment.Translation("SeleccionPlanoRecorte"), Panel())
        {
            CancelButtonInTitleBar = true,
            BlocksMouseEvents = true,
        };
        // Cancelling stops the tool at once: waiting for a processed frame would leave it running without a
        // dialog while the pointer rests on the UI.
        dialog.OnCancelDelegate = OnDialogCancelled;
        dialog.OnCloseDelegate = () => data?.ForceUnblockMainCamera();
        current_dialog = dialog;
        dialog.Show(data?.parent_canvas, true, UIComponentAligment.CENTER);
        yield return WaitForEndOfFrame.Instance;
        if (dialog.IsOpen) data?.BlockMainCamera();
        if (ConsumedEvent.kVerbose && dialog.IsOpen)
            foreach (var b in dialog.contents_panel.viewer_elements)
                if (b.ScreenCentre() is { } c) Log.Info(string.Format(CultureInfo.InvariantCulture, "Section plane choice \"{0}\" at ({1:0}, {2:0})", ((ViewerButton)b).text, c.X, c.Y));
    }

    // With input logging: where the slider's track ends lie, once laid out (end-to-end tests drag there).
    private IEnumerator LogSliderLayout(ViewerSlider s)
    {
        yield return null;
        yield return null;
        if (s.ui_element_go == null || s.ScreenCentre() is not { } c) yield break;
        var rt = RectTransform.Of(s.ui_element_go);
        float half = (rt.rootCanvas?.scaleFactor ?? 1f) * rt.canvasRect.width * 0.5f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Section plane slider from ({0:0}, {2:0}) to ({1:0}, {2:0})", c.X - half, c.X + half, c.Y));
    }

    private void OnDialogCancelled()
    {
        current_dialog = null;
        if (!IsStoppedAction()) StopAction();
    }

    public ViewerPanel Panel()
    {
        var s = ViewerUIElement.Settings;
        var main_panel = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_background_color)
        {
            left_padding_px = 30, right_padding_px = 30, top_padding_px = 30, bottom_padding_px = 30, spacing_px = 30,
        };
        AppendOptionToPanel("x_axis", GlobalEnvironment.Translation("SeccModeloPerpX"), _ => OnOptionClippingPlaneSelected(ClippingPlaneType.X_PLANE), main_panel);
        AppendOptionToPanel("z_axis", GlobalEnvironment.Translation("SeccModeloPerpY"), _ => OnOptionClippingPlaneSelected(ClippingPlaneType.Z_PLANE), main_panel);
        AppendOptionToPanel("y_axis", GlobalEnvironment.Translation("SeccModeloPerpZ"), _ => OnOptionClippingPlaneSelected(ClippingPlaneType.Y_PLANE), main_panel);
        return main_panel;
    }

    public void AppendOptionToPanel(string sprite, string title, ViewerButton.OnButtonClickedDelegate OnButtonClicked, ViewerPanel main_panel)
    {
        var b = ViewerButton.CreateViewerButton(sprite, title, OnButtonClicked);
        b.font_size = ViewerUIElement.Settings.font_size_title_texts_in_dialogs;
        b.textAnchor = TextAnchor.MiddleLeft;
        main_panel.Add(b);
    }

    public void OnOptionClippingPlaneSelected(ClippingPlaneType clipping_plane)
    {
        DissmissDialog();
        if (clipping_plane != selected_clipping_plane)
        {
            selected_clipping_plane = clipping_plane;
            relative_clipping_plane_position = 0.5f;
        }
        var s = ViewerUIElement.Settings;
        DissmissActionListenerUI();
        viewer_text_dir_neg = new ViewerText("") { font_size = s.font_size_title_texts_in_dialogs, textAnchor = TextAnchor.MiddleRight };
        viewer_text_dir_pos = new ViewerText("") { font_size = s.font_size_title_texts_in_dialogs, textAnchor = TextAnchor.MiddleLeft };
        UpdateSliderTexts();
        slider = new ViewerSlider(ViewerSlider.ViewerSliderOrientation.LEFT_TO_RIGHT, false, 0f, 1f, relative_clipping_plane_position, OnSliderChanged)
        {
            preferred_length = s.toolbar_button_preferred_size * 4,
        };
        var row = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        row.alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_TOP;
        row.spacing_px = 10;
        row.childForceExpandHeight = false;
        row.Add(viewer_text_dir_neg);
        row.Add(slider);
        row.Add(viewer_text_dir_pos);
        slider_and_button_panel = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        slider_and_button_panel.spacing_px = 10;
        slider_and_button_panel.Add(row);
        var invert = ViewerButton.CreateViewerButton(null, GlobalEnvironment.Translation("InvertirSeccModelo"), OnInvertPlaneButtonPushed);
        invert.font_size = s.font_size_title_texts_in_dialogs;
        slider_and_button_panel.Add(invert);
        var area = viewer_action_listener_data?.action_listener_gizmos_area;
        if (area != null) slider_and_button_panel.AppendToPanel(area);
        else Log.Warning("Section plane: no tool area to show the slider in");

        if (ConsumedEvent.kVerbose) Scene.Current.Tasks.Start(LogSliderLayout(slider), this);
        current_scene_bounds = viewer_action_listener_data?.scene_manager?.ScaledVisibleBounds() ?? default;
        UpdateClippingPlaneAndRepresentation();
        clipping_shader_manager?.SetEnabled(true);
    }

    /// <summary>
    /// The labels at the slider's low and high ends. They name the model's own sides: the index's half turn
    /// about the up axis makes the engine's +X and +Z the model's −X and −Y, so the low end of those
    /// sliders is the model's + side.
    /// </summary>
    public static (string low, string high) SliderLabels(ClippingPlaneType plane, float plane_side)
    {
        (string low, string high) l = plane switch
        {
            ClippingPlaneType.X_PLANE => ("+X", "-X"),
            ClippingPlaneType.Y_PLANE => ("-Z", "+Z"),
            ClippingPlaneType.Z_PLANE => ("+Y", "-Y"),
            _ => throw new InvalidOperationException("selected_clipping_plane undefined value"),
        };
        return plane_side > 0 ? l : (l.high, l.low);
    }

    public void UpdateSliderTexts()
    {
        var (low, high) = SliderLabels(selected_clipping_plane, plane_side);
        if (viewer_text_dir_neg != null) viewer_text_dir_neg.Text = low;
        if (viewer_text_dir_pos != null) viewer_text_dir_pos.Text = high;
    }

    public void OnInvertPlaneButtonPushed(PointerEventData? event_data)
    {
        plane_side = -plane_side;
        UpdateSliderTexts();
        UpdateClippingPlaneAndRepresentation();
    }

    public void OnSliderChanged(float new_value)
    {
        relative_clipping_plane_position = new_value;
        UpdateClippingPlaneAndRepresentation();
    }

    /// <summary>The engine axis of a plane type (0 x, 1 y, 2 z).</summary>
    public static int Axis(ClippingPlaneType plane) => plane switch
    {
        ClippingPlaneType.X_PLANE => 0,
        ClippingPlaneType.Y_PLANE => 1,
        ClippingPlaneType.Z_PLANE => 2,
        _ => throw new InvalidOperationException("Undefined value"),
    };

    private static float Get(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;
    private static Vector3 With(Vector3 v, int k, float value) { if (k == 0) v.X = value; else if (k == 1) v.Y = value; else v.Z = value; return v; }

    /// <summary>
    /// The plane's coordinate along its axis: from the bounds' low end less the margin (slider 0) to the high end
    /// plus the margin (slider 1), read from the other end when inverted, so the slider's low end is always the
    /// end its low label names.
    /// </summary>
    public static float PlaneCoordinate(Bounds bounds, ClippingPlaneType plane, float plane_side, float relative_position)
    {
        int k = Axis(plane);
        float lo = Get(bounds.min, k) - kBoundsMargin, hi = Get(bounds.max, k) + kBoundsMargin;
        return plane_side >= 0 ? lo + (hi - lo) * relative_position : hi - (hi - lo) * relative_position;
    }

    /// <summary>The outline's corners at coordinate c, spanning the bounds on the other two axes.</summary>
    public static Vector3[] OutlineCorners(Bounds bounds, ClippingPlaneType plane, float c)
    {
        Vector3 mn = bounds.min, mx = bounds.max;
        return Axis(plane) switch
        {
            0 => new[] { new Vector3(c, mn.Y, mn.Z), new Vector3(c, mn.Y, mx.Z), new Vector3(c, mx.Y, mx.Z), new Vector3(c, mx.Y, mn.Z) },
            1 => new[] { new Vector3(mn.X, c, mn.Z), new Vector3(mn.X, c, mx.Z), new Vector3(mx.X, c, mx.Z), new Vector3(mx.X, c, mn.Z) },
            _ => new[] { new Vector3(mn.X, mn.Y, c), new Vector3(mn.X, mx.Y, c), new Vector3(mx.X, mx.Y, c), new Vector3(mx.X, mn.Y, c) },
        };
    }

    /// <summary>The plane (n, −n·P) with n the signed axis and P the bounds' centre moved to c: n·p + w &gt; 0 is cut away.</summary>
    public static Vector4 PlaneEquation(Bounds bounds, ClippingPlaneType plane, float plane_side, float c)
    {
        int k = Axis(plane);
        var n = With(Vector3.Zero, k, plane_side);
        var p = With(bounds.center, k, c);
        return new Vector4(n, -Vector3.Dot(n, p));
    }

    public void UpdateClippingPlaneAndRepresentation()
    {
        var b = current_scene_bounds;
        float c = PlaneCoordinate(b, selected_clipping_plane, plane_side, relative_clipping_plane_position);
        var corners = OutlineCorners(b, selected_clipping_plane, c);
        // The outline keeps its mesh while the slider moves: only its four corners change.
        if (clipping_plane_go?.go is { IsDestroyed: false }) MeshUtilities.UpdateClippingRectObject(clipping_plane_go, corners);
        else clipping_plane_go = MeshUtilities.BuildClippingRectObject(corners);
        clipping_shader_manager?.SetData(PlaneEquation(b, selected_clipping_plane, plane_side, c));
        if (ConsumedEvent.kVerbose) Log.Info(string.Format(CultureInfo.InvariantCulture, "Section plane {0} at {1:0.###}", selected_clipping_plane, c));
    }

    public override void StopAction()
    {
        dialog_task?.Stop();
        dialog_task = null;
        clipping_shader_manager?.SetEnabled(false);
        DeleteRepresentationIfProceed();
        DissmissDialog();
        DissmissActionListenerUI();
        base.StopAction();
    }

    public void DissmissDialog()
    {
        var d = current_dialog;
        current_dialog = null;
        d?.CloseDialog(false, false);
    }

    public void DissmissActionListenerUI()
    {
        slider_and_button_panel?.RemoveFromParent();
        slider_and_button_panel = null;
    }

    public void DeleteRepresentationIfProceed()
    {
        clipping_plane_go?.Destroy(false);
        clipping_plane_go = null;
    }
}
