using System.Globalization;
using Engine;

namespace Viewer.Screens;

/// <summary>The AR model's scale as "1 : " and a denominator the user can edit.</summary>
public static class ARScaleDialog
{
    /// <summary>The denominator being edited: the model's scale is one divided by it.</summary>
    public static float scaler_divider = 1;

    private static GlobalSettings Settings => ViewerUIElement.Settings;

    /// <summary>The dialog shown last (tests and the screenshots).</summary>
    public static ViewerDialog? current_dialog;

    public static ViewerDialog Show(ViewerActionListenerData viewer_action_listener_data, SceneObject? parent_canvas)
    {
        var ar = viewer_action_listener_data.scene_manager.ArSceneManager;
        scaler_divider = DividerForScale(ar.GetUniformLocalScale());
        var dialog = ViewerDialog.Localized("DivisorEscala", MainPanel());
        dialog.EnableAcceptAndCancelButtons(() => ar.SetUniformLocalScale(ScaleForDivider(scaler_divider)), null);
        current_dialog = dialog;
        DialogCamera.ShowBlockingCamera(dialog, viewer_action_listener_data, parent_canvas);
        return dialog;
    }

    /// <summary>The denominator shown for a scale, to 0.01; a scale of 0 or one that is not a finite positive number shows 1.</summary>
    public static float DividerForScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) return 1;
        double divider = NumberRounding.prec_redondea_decimales(1.0 / scale, 0.01);
        return divider > 0 && double.IsFinite(divider) && divider <= float.MaxValue ? (float)divider : 1;
    }

    /// <summary>The scale for an accepted denominator: one over it, or 1 when it is not a finite positive number.</summary>
    public static float ScaleForDivider(float divider)
    {
        float d = float.IsFinite(divider) && divider > 0 ? divider : 1;
        float scale = 1 / d;
        return scale > 0 && float.IsFinite(scale) ? scale : 1;
    }

    /// <summary>A typed denominator: any finite number (invariant culture); 0 and negatives are taken as 1 on accept.</summary>
    public static bool TryParseDivider(string? text, out float divider) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out divider) && float.IsFinite(divider);

    public static ViewerPanel MainPanel()
    {
        var s = Settings;
        var p = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.bim_data_panel_header_background_color)
        {
            left_padding_px = 30, right_padding_px = 30, top_padding_px = 30, bottom_padding_px = 30, spacing_px = 10,
        };
        var left = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color);
        AppendLabel("1 : ", left);
        var right = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color) { FlexibleWidth = 1 };
        var field = new ViewerInputField(() => scaler_divider.ToString(CultureInfo.InvariantCulture),
            text => { if (TryParseDivider(text, out float d)) scaler_divider = d; },
            text => TryParseDivider(text, out _))
        {
            content_type = InputField.ContentType.DecimalNumber, line_type = InputField.LineType.SingleLine,
        };
        right.Add(field);
        p.Add(left);
        p.Add(right);
        return p;
    }

    public static void AppendLabel(string text, ViewerPanel left_panel) =>
        left_panel.Add(new ViewerText(text) { font_size = Settings.font_size_texts_in_dialogs, textAnchor = TextAnchor.MiddleLeft });
}
