using System.Collections;
using Engine;

namespace Viewer.Screens;

/// <summary>
/// The category dialog: every category of the registry with a visibility switch and a transparency check,
/// two header buttons that switch all rows, accept keeping the changes and cancel or close restoring the
/// flags the dialog opened with. Changes act on the categories at once (the view behind is blocked).
/// </summary>
public static class CathegoryDialog
{
    private static GlobalSettings Settings => ViewerUIElement.Settings;

    /// <summary>Frame task: builds and shows the dialog, then blocks the main camera at the end of the frame.</summary>
    public static IEnumerator ShowDialog(this CathegoryManager manager, ViewerActionListenerData viewer_action_listener_data, SceneObject? parent_canvas)
    {
        manager.items.Sort((a, b) => a.CompareTo(b));
        var content = manager.Panel();
        manager.OnEditionBegin();
        var dialog = ViewerDialog.Localized("GrupoCategorias", content);
        dialog.with_close_button_in_title_toolbar = true;
        dialog.EnableAcceptAndCancelButtons(null, manager.OnDialogCancelled);
        dialog.OnCloseDelegate = () =>
        {
            manager.ForgetRowControls();
            viewer_action_listener_data.ForceUnblockMainCamera();
        };
        manager.current_dialog = dialog;
        // An opaque frame on the desktop, as the model tree's: a title over the 3D view is unreadable against a light model.
        dialog.Show(parent_canvas, !GlobalEnvironment.IsDesktopUI(), UIComponentAligment.CENTER);
        yield return WaitForEndOfFrame.Instance;
        // Closed within the frame: nothing is left to block for.
        if (dialog.IsOpen) viewer_action_listener_data.BlockMainCamera();
    }

    /// <summary>The dialog's content: header switches, a line, and the rows in a scroll view.</summary>
    public static ViewerPanel Panel(this CathegoryManager manager)
    {
        var s = Settings;
        var screen = ListAreaReference();
        var header = TreeModelViewRow.MakeTreeModelViewRow(screen.X);
        header.visibility_column_panel.Add(HeaderButton(TreeModelViewRow.HeaderVisibilityColumnText, "ModeloVisible", manager.ChangeModelsVisibility));
        header.transparency_column_panel.Add(HeaderButton(TreeModelViewRow.HeaderTransparencyColumnText, "ModeloTransparente", manager.ChangeModelsTransparency));
        var header_panel = header.Panel(true);
        header_panel.top_padding_px = header_panel.bottom_padding_px = 10;
        header_panel.right_padding_px = 20;

        var rows = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        foreach (var item in manager.items) item.AddToMainPanel(rows, screen.X);

        var wrapper = ViewerScrollView.EncapsulatePanel(rows, out var scroll);
        scroll.preferred_size_x = (int)Math.Min(TreeModelViewRow.RowLengthPixels(screen.X), 0.75f * screen.X);
        scroll.preferred_size_y = (int)((GlobalEnvironment.IsMobilePlatform() ? 0.8f : 0.5f) * screen.Y);
        wrapper.top_padding_px = s.toolbar_default_padding;

        var content = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color);
        content.Add(header_panel);
        content.Add(ViewerSpacer.CreateHorizontal(false));
        content.Add(wrapper);
        return content;
    }

    /// <summary>
    /// The screen the list is sized against: the phone reference on mobile; on the desktop the window's own
    /// reference, since half the phone's height (896 px) does not fit a 1280 × 800 window.
    /// </summary>
    internal static Vector2 ListAreaReference() => GlobalEnvironment.CanvasReferenceResolution;

    private static ViewerButton HeaderButton(string caption, string key, Action onClicked)
    {
        var b = ViewerButton.CreateViewerButton(null, caption, _ => onClicked());
        b.text_source = LocalizedTexts.Key(key);
        b.font_size = Settings.font_size_title_texts_in_dialogs;
        b.backgroundColor = Settings.subtitle_panel_background_color;
        return b;
    }

    /// <summary>One category's row: its name, its visibility switch and its transparency check, then a light line.</summary>
    public static void AddToMainPanel(this CathegoryManagerItem item, ViewerPanel main_panel) =>
        item.AddToMainPanel(main_panel, ListAreaReference().X);

    public static void AddToMainPanel(this CathegoryManagerItem item, ViewerPanel main_panel, float screen_width)
    {
        var s = Settings;
        var row = TreeModelViewRow.MakeTreeModelViewRow(screen_width);
        row.project_name_column_panel.Add(new ViewerText(item.cathegory_name)
        {
            font_size = s.font_size_texts_in_dialogs, appearance = ViewerText.AppearanceType.NORMAL, textAnchor = TextAnchor.MiddleLeft,
        });

        var load = ViewerButton.CreateViewerSwitch(item.LoadButtonImagePath(), null, item.enabled, item.OnModelLoadButtonOn, item.OnModelLoadButtonOff);
        row.visibility_column_panel.Add(load);
        item.load_models_button = enabled =>
        {
            load.Pressed = enabled;
            load.ChangeImage(item.LoadButtonImagePath());
        };

        var check = new ViewerCheck(item.show_transparent, null, item.OnShowTransparentCheckChanged);
        row.transparency_column_panel.Add(check);
        item.show_transparent_check = transparent => check.Value = transparent;

        var wrapper = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        wrapper.Add(row.Panel(true));
        var line = ViewerSpacer.CreateHorizontal(false);
        line.color = s.spacer_light_color;
        wrapper.Add(line);
        wrapper.AppendToPanel(main_panel);
    }
}
