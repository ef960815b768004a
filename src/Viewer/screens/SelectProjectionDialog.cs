using System.Collections;
using Engine;

namespace Viewer.Screens;

/// <summary>
/// The predefined views: six axis views in two columns, each framing the visible models from its angles.
/// The dialog stays open so that several views can be tried; each choice lets one frame render the new view
/// before the camera is blocked again.
/// </summary>
public static class SelectProjectionDialog
{
    /// <summary>Icon, caption key and Euler angles (degrees) of each view, column by column.</summary>
    public static readonly (string sprite, string title_key, Vector3 euler_angles)[] kViews =
    {
        ("view_top", "ProyeccionSuperior", new Vector3(90, 0, 0)),
        ("view_front", "ProyeccionFrontal", new Vector3(0, 0, 0)),
        ("view_left", "ProyeccionIzquierda", new Vector3(0, 90, 0)),
        ("view_bottom", "ProyeccionInferior", new Vector3(-90, 0, 0)),
        ("view_back", "ProyeccionTrasero", new Vector3(0, 180, 0)),
        ("view_right", "ProyeccionDerecho", new Vector3(0, -90, 0)),
    };

    private static GlobalSettings Settings => ViewerUIElement.Settings;

    /// <summary>The dialog shown last (tests and the screenshots).</summary>
    public static ViewerDialog? current_dialog;

    /// <summary>Frame task: shows the dialog, then, once the frame is drawn, blocks the camera.</summary>
    public static IEnumerator Show(ViewerActionListenerData viewer_action_listener_data, SceneObject? parent_canvas)
    {
        var s = Settings;
        var content = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.bim_data_panel_background_color)
        {
            left_padding_px = 30, right_padding_px = 30, top_padding_px = 30, bottom_padding_px = 30, spacing_px = 30,
            alignment_relative_to_parent = UIComponentAligment.CENTER,
        };
        for (int column = 0; column < 2; column++)
        {
            ViewerButton.OnButtonClickedDelegate Choose(int i) => _ => ZoomToFitWithEulerAngles(viewer_action_listener_data, kViews[i].euler_angles);
            int a = column * 3, b = a + 1, c = a + 2;
            content.Add(ThreeOptionPanel(kViews[a].sprite, kViews[a].title_key, Choose(a), kViews[b].sprite, kViews[b].title_key, Choose(b),
                kViews[c].sprite, kViews[c].title_key, Choose(c)));
        }
        var dialog = ViewerDialog.Localized("Proyeccion", content);
        current_dialog = dialog;
        DialogCamera.ShowBlockingCamera(dialog, viewer_action_listener_data, parent_canvas, block_before_showing: false);
        yield return WaitForEndOfFrame.Instance;
        if (!dialog.IsOpen) yield break;
        viewer_action_listener_data.BlockMainCameraIfNotMobilePlatform();
        DialogCamera.SetCameraHandling(viewer_action_listener_data, false);
    }

    /// <summary>A column of three options with flexible gaps around them.</summary>
    public static ViewerPanel ThreeOptionPanel(string sprite_name1, string title1, ViewerButton.OnButtonClickedDelegate callback1,
        string sprite_name2, string title2, ViewerButton.OnButtonClickedDelegate callback2,
        string sprite_name3, string title3, ViewerButton.OnButtonClickedDelegate callback3)
    {
        var p = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        p.alignment_relative_to_parent = UIComponentAligment.CENTER;
        p.spacing_px = 10;
        p.Add(ViewerPanel.CreateFlexible());
        p.Add(OptionPanel(sprite_name1, title1, callback1));
        p.Add(ViewerPanel.CreateFlexible());
        p.Add(OptionPanel(sprite_name2, title2, callback2));
        p.Add(ViewerPanel.CreateFlexible());
        p.Add(OptionPanel(sprite_name3, title3, callback3));
        p.Add(ViewerPanel.CreateFlexible());
        return p;
    }

    /// <summary>One view: its icon button over its caption (the caption key's translation).</summary>
    public static ViewerPanel OptionPanel(string sprite_name, string title, ViewerButton.OnButtonClickedDelegate callback)
    {
        var s = Settings;
        var p = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        p.alignment_relative_to_parent = UIComponentAligment.CENTER;
        p.childAlignment = TextAnchor.MiddleCenter;
        p.childForceExpandWidth = false;
        p.bottom_padding_px = 5;
        p.spacing_px = 5;
        p.Add(ViewerButton.CreateViewerButton(sprite_name, s.toolbar_button_preferred_size, null, callback));
        var caption = ViewerText.Localized(title);
        caption.font_size = s.font_size_title_texts_in_dialogs;
        caption.textAnchor = TextAnchor.MiddleCenter;
        p.Add(caption);
        return p;
    }

    /// <summary>Frames the models from the angles; the camera is let go for the one frame that draws the new view.</summary>
    public static void ZoomToFitWithEulerAngles(ViewerActionListenerData viewer_action_listener_data, Vector3 euler_angles)
    {
        viewer_action_listener_data.UnblockMainCamera();
        var controller = viewer_action_listener_data.CameraController;
        if (controller == null) return;
        controller.ZoomToFitWithEulerAngles(euler_angles);
        // Not a task of the controller: blocking the camera disables the controller, which ends its own tasks.
        Engine.Scene.Current.Tasks.Start(DisableCameraAfterFrameRefresh(viewer_action_listener_data));
    }

    public static IEnumerator DisableCameraAfterFrameRefresh(ViewerActionListenerData viewer_action_listener_data)
    {
        yield return WaitForEndOfFrame.Instance;
        viewer_action_listener_data.BlockMainCameraIfNotMobilePlatform();
    }
}
