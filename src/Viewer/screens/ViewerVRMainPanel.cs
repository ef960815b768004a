/*
 * Builds the floating main panel and runs what its buttons start: sign-in, project and model
 * choice, settings and the headset experience. BuildAndShowUI makes the frame with BuildUI, fills
 * the sign-in area through UpdateUI and then shows the dialog; later changes of sign-in or VR
 * state go through UpdateUI again. The sign-in state, the project id and the VR flag together
 * decide which panel and which toolbar options are available. Long operations run as frame tasks
 * or request callbacks, with a wait dialog over the panel for some of them. Hiding the panel
 * discards the dialog but keeps the toolbar and the model tree.
 */
using System.Collections;
using Engine;

namespace Viewer.Screens;

/// <summary>The floating main panel "Tolvane VR": the sign-in panels, the main toolbar, projects and models, the headset experience.</summary>
public partial class ViewerVRUI
{
    public const string kMainDialogTitle = "Tolvane VR";
    public const int kLogoWidth = 512, kLogoHeight = 128, kUserPictureSize = 250;

    /// <summary>
    /// Null while the panel is hidden; the menu button and the settings callback rely on this to
    /// tell whether there is a dialog to close.
    /// </summary>
    public ViewerDialog? main_dialog;
    /// <summary>
    /// The first is a fixed slot in the dialog, the second the panel now in it. ChangeMainPanel
    /// swaps the content and leaves the slot in place.
    /// </summary>
    public ViewerPanel? login_area_panel, current_login_area_panel;
    public ModelToolbar? view_toolbar;
    /// <summary>
    /// Kept so that UpdateToolbarOptionsVisibility can enable and disable them. The settings option
    /// has no field and is not switched there.
    /// </summary>
    public ModelToolbarOption? select_project_toolbar_option, select_models_toolbar_option, select_categories_toolbar_option, anchor_toolbar_option;
    public SettingsDialog? settings_dialog;
    /// <summary>The signed-in panel's picture download, closed when the panel is replaced (a late picture is dropped).</summary>
    private PictureDownloads? user_picture_downloads, next_user_picture_downloads;

    /// <summary>Makes the section-plane tool, where the build has one.</summary>
    public static Func<IViewAreaEventHandler>? section_plane_tool;

    /// <summary>The canvas the dialogs of this screen open over: the main panel's while it is shown.</summary>
    private SceneObject MainDialogCanvas => main_dialog?.dialog_canvas_go is { IsDestroyed: false } c ? c : sceneObject;

    public void BuildToolbar()
    {
        // Both toolbars are replaced by new objects, and the option fields then point at the new
        // options. A main panel already on show keeps its old toolbar until it is built again.
        BuildMainToolbar();
        BuildControllerToolbar();
    }

    /// <summary>The main toolbar: projects, models, categories, settings and the head-follow switch.</summary>
    public void BuildMainToolbar()
    {
        var t = new ModelToolbar(view_area_event_handler_manager);
        select_project_toolbar_option = t.Add(ModelToolbarOption.MakePushButton("VR/select_projects", null, "ListaProyectos", OnProjectListClicked).TooltipFromKey());
        select_models_toolbar_option = t.Add(ModelToolbarOption.MakePushButton("select_models", null, "GrupoModelos", () => StartTask(OnModelListClicked())).TooltipFromKey());
        select_categories_toolbar_option = t.Add(ModelToolbarOption.MakePushButton("layers", null, "GrupoCategorias", OnCategoryListClicked).TooltipFromKey());
        t.Add(ModelToolbarOption.MakePushButton("quality_settings", null, "Ajustes", ConfigureSettings).TooltipFromKey());
        // The switch reads its state from the canvas itself, inverted: while the canvas follows
        // the head, the state function returns false.
        anchor_toolbar_option = t.Add(ModelToolbarOption.MakeSwitchButton("VR/anchor_down", "VR/anchor_up", null, "SeguimientoActivadoDesactivado",
            () => OnAnchorButtonClicked(false), () => OnAnchorButtonClicked(true), () => !GlobalEnvironment.vr_scene_manager.GetCanvasFollowStatus()).TooltipFromKey());
        view_toolbar = t;
    }

    /// <summary>The object tools of the controller toolbar.</summary>
    public void BuildControllerToolbar()
    {
        var t = new ModelToolbar(view_area_event_handler_manager);
        t.Add(ModelToolbarOption.MakeActionListener("bim_info", null, "ConsultarInfoElementos", MakeActionListener<BimInfoActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("isolate_object", null, "AislarObjeto", MakeActionListener<IsolateObjectActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("hide_object", null, "OcultarObjeto", MakeActionListener<HideObjectActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakePushButton("reset_objects_own_visibility", null, "MostrarObjetosOcultos",
            () => viewer_action_listener_data?.scene_manager?.ResetObjectsOwnVisibility()).TooltipFromKey());
        // Without a factory, or when the factory returns null, the toolbar simply has no
        // section-plane entry.
        if (section_plane_tool?.Invoke() is { } section)
            t.Add(ModelToolbarOption.MakeActionListener("section_plane", null, "PlanosSeccion", section).TooltipFromKey());
        // The scene manager and its context are looked up at the click, not when the toolbar is
        // built, so the button does nothing while either is missing.
        t.Add(ModelToolbarOption.MakePushButton("restore_categories", null, "MostrarCategoriasOcultas",
            () => { if (viewer_action_listener_data?.scene_manager is { } sm) SceneRenderContext.Of(sm)?.cathegory_manager.ResetVisibility(); }).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("hide_cathegory", null, "OcultarCategoriaObjeto", MakeActionListener<HideObjectCathegoryActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("isolate_cathegory", null, "AislarCategoriaObjeto", MakeActionListener<IsolateObjectCathegoryActionListener>()).TooltipFromKey());
        controller_view_toolbar = t;
    }

    /// <summary>The menu button hides the main panel and shows it again.</summary>
    public void OnMenuButtonPressed()
    {
        if (main_dialog != null)
        {
            main_dialog.Close();
            main_dialog = null;
            // The dialog's canvas has just been closed, so the tools go back to the screen's own
            // object as their parent.
            if (viewer_action_listener_data != null) viewer_action_listener_data.parent_canvas = sceneObject;
        }
        else BuildAndShowUI();
        // Runs after hiding as well as after showing, so the canvas is set up again at its follow
        // distance either way.
        GlobalEnvironment.vr_scene_manager.ConfigureCanvas(sceneObject, ViewerUIElement.Settings.default_vr_canvas_follow_distance);
    }

    /// <summary>Shows the main panel on the screen's own canvas and makes it the tools' parent canvas.</summary>
    public void BuildAndShowUI()
    {
        // The order matters: BuildUI creates the dialog and the empty sign-in slot, UpdateUI fills
        // the slot, and Show puts the result on screen. The dialog's canvas object is read only
        // after Show.
        BuildUI();
        UpdateUI();
        // On an opaque frame: the title over a light sky or model would be unreadable.
        main_dialog!.Show(sceneObject, false, UIComponentAligment.CENTER);
        if (viewer_action_listener_data != null) viewer_action_listener_data.parent_canvas = main_dialog.dialog_canvas_go;
    }

    public void BuildUI()
    {
        ConfigureMainCanvas();
        login_area_panel = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        // The new slot starts empty; a leftover reference would make ChangeMainPanel try to take
        // the old panel out of it.
        current_login_area_panel = null;
        // The project list and the model tree outlive the panel: hiding it with the menu button must not
        // forget the project, or the next models click would empty the scene and fetch it again.
        if (model_selection_dialog == null && viewer_action_listener_data != null)
            model_selection_dialog = new TreeModelView(viewer_action_listener_data) { show_server_connection = WaitForCatalogue };
        var status_bar = new ViewerStatusBar();
        GlobalEnvironment.global_status_bar = status_bar;

        // An existing toolbar is used again, so its options survive hiding and showing the panel.
        // ConfigureSettings calls BuildToolbar first when it wants a new one.
        if (view_toolbar == null) BuildMainToolbar();
        var content = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        content.Add(login_area_panel);
        content.Add(view_toolbar!.panel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, UIComponentAligment.CENTER));
        content.Add(status_bar.Panel());
        main_dialog = new ViewerDialog(kMainDialogTitle, content) { CancelButtonInTitleBar = false, BlocksMouseEvents = false };

        // The tools' controls sit low in the middle of the view.
        var gizmos = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        gizmos.alignment_relative_to_parent = UIComponentAligment.BOTTOM_CENTER;
        // A quarter of the screen height from the bottom: 1080 gives 270. Halves round to the even
        // number, so 1082 gives 270.5 and then 270.
        gizmos.bottom_distance_px = (int)Math.Round(0.25 * Application.ScreenHeight, MidpointRounding.ToEven);
        if (viewer_action_listener_data != null)
        {
            // BuildUI runs each time the panel is shown, so the previous area is taken off the
            // canvas first; otherwise one more would pile up with each showing.
            viewer_action_listener_data.action_listener_gizmos_area?.RemoveFromParent();
            gizmos.AppendToCanvas(sceneObject);
            viewer_action_listener_data.action_listener_gizmos_area = gizmos;
        }
    }

    /// <summary>The own canvas as a pixel-perfect screen overlay, scaled like the viewer's other canvases.</summary>
    public void ConfigureMainCanvas()
    {
        var canvas = GetComponent<Canvas>() ?? sceneObject.AddComponent<Canvas>();
        // With the headset running the render mode is left as it is, because an overlay would not
        // float in the scene.
        if (!GlobalEnvironment.IsVrExperienceEnabled) canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.pixelPerfect = true;
        ViewerCanvas.ConfigureScaler(GetComponent<CanvasScaler>() ?? sceneObject.AddComponent<CanvasScaler>());
    }

    /// <summary>The panel of the sign-in state, and the options that state allows.</summary>
    public void UpdateUI()
    {
        // Any state other than waiting or logged in gets the sign-in panel. The new panel is
        // complete before ChangeMainPanel removes the old one.
        ChangeMainPanel(login_state switch
        {
            LoginState.WAIT_LOGIN => WaitLoginPanel(),
            LoginState.LOGGED => LogoutPanel(),
            _ => LoginPanel(),
        });
        // ChangeMainPanel returns early when there is no sign-in slot yet, so the options are
        // brought up to date here as well.
        UpdateToolbarOptionsVisibility();
    }

    public void ChangeMainPanel(ViewerPanel new_panel)
    {
        if (login_area_panel == null) return;
        // LogoutPanel has already stored the new panel's download in the next field by the time
        // this runs. The old download is closed and the new one takes its place; for a panel
        // without a picture the next field is null, and so the current one becomes null too.
        user_picture_downloads?.Close();
        user_picture_downloads = next_user_picture_downloads;
        next_user_picture_downloads = null;
        if (current_login_area_panel != null)
        {
            current_login_area_panel.RemoveFromParent();
            login_area_panel.viewer_elements.Remove(current_login_area_panel);
        }
        current_login_area_panel = new_panel;
        login_area_panel.Add(new_panel);
        // On a dialog already shown, the new panel needs its scene objects at once. Before the
        // first Show the slot has none, and adding the panel to its elements is enough.
        if (login_area_panel.IsMaterialized) new_panel.AppendToParent(login_area_panel.ui_element_go!.transform, true);
        UpdateToolbarOptionsVisibility();
    }

    public void UpdateToolbarOptionsVisibility()
    {
        bool logged = login_state == LoginState.LOGGED;
        // A selection set by configuration opens models and categories even without a sign-in;
        // otherwise both a sign-in and a non-empty project id are needed. Signed in with an empty
        // id and no configured selection gives false.
        bool project = (logged && GlobalEnvironment.whole_project_id.Length > 0) || configured_selection;
        if (select_project_toolbar_option != null) select_project_toolbar_option.Enabled = logged;
        if (select_models_toolbar_option != null) select_models_toolbar_option.Enabled = project;
        if (select_categories_toolbar_option != null) select_categories_toolbar_option.Enabled = project;
        if (anchor_toolbar_option != null) anchor_toolbar_option.Enabled = GlobalEnvironment.IsVrExperienceEnabled;
    }

    // ---- the three panels ----

    /// <summary>The frame the three panels share: an outer panel round an inner one in the header colour.</summary>
    private static (ViewerPanel outer, ViewerPanel inner) PanelFrame(int spacing)
    {
        // The four sides share one padding; only the spacing between elements varies with the
        // caller.
        var s = ViewerUIElement.Settings;
        var outer = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        var inner = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color)
        {
            left_padding_px = s.toolbar_default_padding, right_padding_px = s.toolbar_default_padding,
            top_padding_px = s.toolbar_default_padding, bottom_padding_px = s.toolbar_default_padding,
            spacing_px = spacing,
        };
        outer.Add(inner);
        return (outer, inner);
    }

    private static ViewerImage Logo() => new("VR/logo", true, "") { preferred_size_x = kLogoWidth, preferred_size_y = kLogoHeight };

    private static ViewerButton PanelButton(string key, ViewerButton.OnButtonClickedDelegate action)
    {
        var b = ViewerButton.CreateViewerButton(null, GlobalEnvironment.Translation(key), action);
        b.text_source = LocalizedTexts.Key(key);
        b.font_size = ViewerUIElement.Settings.font_size_title_texts_in_dialogs;
        return b;
    }

    public ViewerPanel LoginPanel()
    {
        var (outer, inner) = PanelFrame(ViewerUIElement.Settings.toolbar_default_spacing);
        inner.Add(Logo());
        inner.Add(PanelButton("Login", OnLoginButttonClicked));
        return outer;
    }

    public ViewerPanel WaitLoginPanel()
    {
        var (outer, inner) = PanelFrame(ViewerUIElement.Settings.toolbar_default_padding);
        inner.Add(Logo());
        inner.Add(PanelButton("ActualizarLogin", OnRefreshLoginButttonClicked));
        // Cancelling stops listening for focus first, then goes through the same handler as the
        // logout button.
        inner.Add(PanelButton("CancelarLogin", e => { ListenToFocus(false); OnLogoutButttonClicked(e); }));
        return outer;
    }

    public ViewerPanel LogoutPanel()
    {
        var s = ViewerUIElement.Settings;
        var (outer, inner) = PanelFrame(s.toolbar_default_padding);
        var picture = new ViewerImage("VR/default_user", true, "") { preferred_size_x = kUserPictureSize, preferred_size_y = kUserPictureSize };
        inner.Add(picture);
        inner.Add(new ViewerText(session?.name ?? "") { font_size = s.font_size_title_texts_in_dialogs, textAnchor = TextAnchor.MiddleCenter });
        // While the headset runs, the only button offered is the one that stops it; logging out
        // and starting VR appear when it is off.
        if (GlobalEnvironment.IsVrExperienceEnabled)
            inner.Add(PanelButton("DetenerVR", _ => OnDeactivateVRButtonClicked()));
        else
        {
            inner.Add(PanelButton("Logout", OnLogoutButttonClicked));
            inner.Add(PanelButton("IniciarVR", _ => StartTask(OnActivateVRButttonClicked())));
        }
        // A null or empty picture address leaves the default user image in place.
        if (session?.img is { Length: > 0 } img)
        {
            // Stored in the next field because the current one still belongs to the panel on show,
            // which ChangeMainPanel has yet to replace. The callback checks that the image
            // component still exists before giving it the sprite.
            next_user_picture_downloads = new PictureDownloads(this);
            next_user_picture_downloads.Fetch(img, sprite => { if (picture.component is { IsDestroyed: false } c) c.sprite = sprite; });
        }
        return outer;
    }

    // ---- projects and models ----

    public void OnProjectListClicked()
    {
        // A project list already loaded is shown straight away, without a request and without
        // touching the chosen project.
        if (project_selection_dialog.Initialized)
        {
            project_selection_dialog.ShowDialog(MainDialogCanvas, OnModelSelectedDelegate, this);
            return;
        }
        // From here until a project is picked there is no current project, so models and
        // categories depend on the configured selection alone. This matches what
        // UpdateToolbarOptionsVisibility works out for an empty id.
        GlobalEnvironment.whole_project_id = "";
        if (select_models_toolbar_option != null) select_models_toolbar_option.Enabled = configured_selection;
        if (select_categories_toolbar_option != null) select_categories_toolbar_option.Enabled = configured_selection;
        ShowWaitDialog(operation: false);
        // Held in a local so that the callback can tell whether the field still refers to the
        // dialog the request was made for.
        var dialog = project_selection_dialog;
        ViewerAPIRequest.ExecuteProjectListRequest(response =>
        {
            CloseCurrentWaitDialog();
            // A logout while the list came has replaced the dialog: the old list is not shown.
            if (!ReferenceEquals(dialog, project_selection_dialog) || login_state != LoginState.LOGGED) return;
            UpdateToolbarOptionsVisibility();
            dialog.AddProjects(response);
            dialog.ShowDialog(MainDialogCanvas, OnModelSelectedDelegate, this);
        }, (code, message) =>
        {
            CloseCurrentWaitDialog();
            LogPlatformError(code, message);
            // Clears the dialog after a failed request; the project id stays empty.
            dialog.Clear();
        }, this);
    }

    public void OnModelSelectedDelegate(string selected_project_id)
    {
        // A null id is stored as an empty string, since other code here reads its Length. Both
        // globals must be set before the task starts, because it compares the id and then fetches.
        GlobalEnvironment.whole_project_id = selected_project_id ?? "";
        // The picked project is fetched whole: with no option the catalogue would fall back to its sample list.
        GlobalEnvironment.viewer_project_options = GlobalEnvironment.ViewerProjectOptions.WHOLE_PROJECT;
        StartTask(OnModelListClicked());
    }

    /// <summary>Frame task: a newly picked project empties the scene and fetches its models; then the model tree opens.</summary>
    public IEnumerator OnModelListClicked()
    {
        if (model_selection_dialog == null || viewer_action_listener_data == null) yield break;
        // Only a change of project empties the scene. Clicking again with the same id skips the
        // fetch and goes straight to the tree, so loaded models stay.
        if (last_selected_project_id != GlobalEnvironment.whole_project_id)
        {
            CleanScene();
            if (select_categories_toolbar_option != null) select_categories_toolbar_option.Enabled = false;
            model_selection_dialog.Reset();
            yield return StartTask(model_selection_dialog.UpdateModelsData(MainDialogCanvas.GetComponent<Canvas>()));
            // Recorded after the fetch has ended: if the task is stopped midway, the old id
            // remains and the next click fetches again.
            last_selected_project_id = GlobalEnvironment.whole_project_id;
            UpdateToolbarOptionsVisibility();
        }
        yield return StartTask(model_selection_dialog.ShowDialog(0, false, viewer_action_listener_data, MainDialogCanvas));
    }

    public void OnCategoryListClicked()
    {
        // Without a scene manager or its render context there are no categories to list, and the
        // click does nothing.
        if (viewer_action_listener_data?.scene_manager is not { } sm || SceneRenderContext.Of(sm) is not { } ctx) return;
        StartTask(ctx.cathegory_manager.ShowDialog(viewer_action_listener_data, MainDialogCanvas));
    }

    public void ConfigureSettings()
    {
        if (viewer_action_listener_data == null) return;
        settings_dialog = new SettingsDialog(viewer_action_listener_data);
        // Runs when the settings are applied. The open panel is closed before the toolbars are
        // rebuilt, and BuildAndShowUI then makes a dialog around the new ones. The panel may
        // already be hidden, hence the null check.
        settings_dialog.onApplyChangesDelegate = () =>
        {
            if (main_dialog != null)
            {
                main_dialog.Close();
                main_dialog = null;
                viewer_action_listener_data.parent_canvas = sceneObject;
            }
            // The tree and the project list are made again empty: the next click fetches them in the new language.
            BuildToolbar();
            BuildAndShowUI();
            GlobalEnvironment.vr_scene_manager.ConfigureCanvas(sceneObject, ViewerUIElement.Settings.default_vr_canvas_follow_distance);
        };
        settings_dialog.Show(MainDialogCanvas);
    }

    // ---- the headset experience ----

    /// <summary>Frame task: starts the headset experience; on success the panels float in front of the user.</summary>
    public IEnumerator OnActivateVRButttonClicked()
    {
        ShowWaitDialog(operation: true);
        // Stays null until one of the callbacks has run. Only true counts as success, so a start
        // that ends without calling either is reported as an error.
        bool? started = null;
        var task = GlobalEnvironment.vr_scene_manager.StartVRExperience(() => started = true, () => started = false);
        if (task != null) yield return StartTask(task);
        if (started == true)
        {
            // The flag is set before the calls below because UpdateUI reads it: the signed-in
            // panel then offers the stop button, and the head-follow option becomes enabled.
            GlobalEnvironment.IsVrExperienceEnabled = true;
            GlobalEnvironment.vr_scene_manager.ConfigureCanvas(sceneObject, ViewerUIElement.Settings.default_vr_canvas_follow_distance);
            main_dialog?.ReconfigureCanvas();
            CloseCurrentWaitDialog();
            UpdateUI();
        }
        else
        {
            CloseCurrentWaitDialog();
            GlobalEnvironment.StatusBar_UpdateText(GlobalEnvironment.Translation("ErrorVR"));
        }
    }

    /// <summary>Stops the headset experience, which ends the application.</summary>
    public void OnDeactivateVRButtonClicked()
    {
        GlobalEnvironment.vr_scene_manager.StopVRExperience();
        // Cleared before UpdateUI, so the rebuilt panel offers logout and start again and the
        // head-follow option is disabled.
        GlobalEnvironment.IsVrExperienceEnabled = false;
        main_dialog?.ReconfigureCanvas();
        UpdateUI();
    }

    public void OnAnchorButtonClicked(bool status) => GlobalEnvironment.vr_scene_manager.SetCanvasFollowStatus("main_canvas", status);
}
