using System.Collections;
using Engine;

namespace Viewer.Screens;

/// <summary>The floating main panel "Tolvane VR" with the main toolbar, and starting the headset experience.</summary>
public partial class ViewerVRUI
{
    public ViewerDialog? main_dialog;
    public ModelToolbar? view_toolbar;
    public ModelToolbarOption? select_models_toolbar_option, select_categories_toolbar_option, anchor_toolbar_option;
    public SettingsDialog? settings_dialog;

    /// <summary>The main toolbar: models, categories, settings and the head-follow switch.</summary>
    public void BuildMainToolbar()
    {
        var t = new ModelToolbar(view_area_event_handler_manager);
        select_models_toolbar_option = t.Add(ModelToolbarOption.MakePushButton("select_models", null, "GrupoModelos", OnModelListClicked).TooltipFromKey());
        select_categories_toolbar_option = t.Add(ModelToolbarOption.MakePushButton("layers", null, "GrupoCategorias", OnCategoryListClicked).TooltipFromKey());
        t.Add(ModelToolbarOption.MakePushButton("quality_settings", null, "Ajustes", ConfigureSettings).TooltipFromKey());
        anchor_toolbar_option = t.Add(ModelToolbarOption.MakeSwitchButton("VR/anchor_down", "VR/anchor_up", null, "SeguimientoActivadoDesactivado",
            () => OnAnchorButtonClicked(false), () => OnAnchorButtonClicked(true), () => !GlobalEnvironment.vr_scene_manager.GetCanvasFollowStatus()).TooltipFromKey());
        view_toolbar = t;
    }

    /// <summary>Shows the main panel on the screen's own canvas and makes it the tools' parent canvas.</summary>
    public void BuildAndShowUI()
    {
        if (view_toolbar == null) BuildMainToolbar();
        GlobalEnvironment.global_status_bar = new ViewerStatusBar();
        var content = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        content.Add(view_toolbar!.panel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, UIComponentAligment.CENTER));
        content.Add(((ViewerStatusBar)GlobalEnvironment.global_status_bar).Panel());
        main_dialog = new ViewerDialog("Tolvane VR", content) { CancelButtonInTitleBar = false, BlocksMouseEvents = false };
        // An opaque panel: floating in the world, a bare title would lie on whatever the model shows behind it.
        main_dialog.Show(sceneObject, false, UIComponentAligment.CENTER);
        if (viewer_action_listener_data != null) viewer_action_listener_data.parent_canvas = main_dialog.dialog_canvas_go;
        UpdateToolbarOptionsVisibility();
    }

    public void UpdateToolbarOptionsVisibility()
    {
        if (anchor_toolbar_option != null) anchor_toolbar_option.Enabled = GlobalEnvironment.IsVrExperienceEnabled;
    }

    /// <summary>Starts the headset experience; on success the panels float in front of the user.</summary>
    public IEnumerator OnActivateVRButttonClicked()
    {
        bool? started = null;
        var task = GlobalEnvironment.vr_scene_manager.StartVRExperience(() => started = true, () => started = false);
        if (task != null) yield return StartTask(task);
        if (started == true)
        {
            GlobalEnvironment.IsVrExperienceEnabled = true;
            GlobalEnvironment.vr_scene_manager.ConfigureCanvas(sceneObject, ViewerUIElement.Settings.default_vr_canvas_follow_distance);
            main_dialog?.ReconfigureCanvas();
            UpdateToolbarOptionsVisibility();
        }
        else GlobalEnvironment.global_status_bar?.UpdateText(GlobalEnvironment.Translation("ErrorVR"));
    }

    public void OnModelListClicked()
    {
        if (model_selection_dialog == null || viewer_action_listener_data == null) return;
        StartTask(model_selection_dialog.ShowDialog(0, false, viewer_action_listener_data, main_dialog?.dialog_canvas_go));
    }

    public void OnCategoryListClicked()
    {
        if (viewer_action_listener_data?.scene_manager is not { } sm || SceneRenderContext.Of(sm) is not { } ctx) return;
        StartTask(ctx.cathegory_manager.ShowDialog(viewer_action_listener_data, main_dialog?.dialog_canvas_go));
    }

    public void ConfigureSettings()
    {
        if (viewer_action_listener_data == null) return;
        settings_dialog = new SettingsDialog(viewer_action_listener_data);
        settings_dialog.Show(main_dialog?.dialog_canvas_go ?? sceneObject);
    }

    public void OnAnchorButtonClicked(bool status) => GlobalEnvironment.vr_scene_manager.SetCanvasFollowStatus("main_canvas", status);
}
