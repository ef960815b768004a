/*
 * Opens the main screen's dialogs when the matching toolbar entries are pressed, and does nothing
 * while the viewer context is unset. The category and projection dialogs run as tasks through
 * StartTask; the settings, help and AR-scale dialogs are shown by a direct call.
 */
using Engine;

namespace Viewer.Screens;

/// <summary>The main screen's entries that open the category, settings, help, projection and AR-scale dialogs.</summary>
public partial class ViewerUI
{
    /// <summary>The settings dialog while it is shown (tests and screenshots).</summary>
    public SettingsDialog? settings_dialog;

    public void ShowModelCathegoriesDialog()
    {
        // The category registry belongs to the scene render context, so this entry needs that
        // reference as well as the viewer context.
        if (viewer_action_listener_data == null || scene_render_context == null) return;
        StartTask(scene_render_context.cathegory_manager.ShowDialog(viewer_action_listener_data, CanvasObject));
    }

    public void ConfigureSettings()
    {
        if (viewer_action_listener_data == null) return;
        settings_dialog = new SettingsDialog(viewer_action_listener_data);
        // Without a parent canvas in the context, CanvasObject takes over, which is this
        // component's own scene object while canvas is null.
        settings_dialog.Show(viewer_action_listener_data.parent_canvas ?? CanvasObject);
    }

    public void ShowHelpDialog()
    {
        if (viewer_action_listener_data == null) return;
        HelpDialog.Show(viewer_action_listener_data, viewer_action_listener_data.parent_canvas ?? CanvasObject);
    }

    public void ShowSelectProjectionDialog()
    {
        if (viewer_action_listener_data == null) return;
        StartTask(SelectProjectionDialog.Show(viewer_action_listener_data, CanvasObject));
    }

    public void ShowARScaleDialog()
    {
        if (viewer_action_listener_data == null) return;
        ARScaleDialog.Show(viewer_action_listener_data, CanvasObject);
    }
}
