using Engine;

namespace Viewer.Screens;

/// <summary>
/// Main screen of the VR viewer: the controller toolbar over the touchpad and the placing of the user in front
/// of the model once it has loaded.
/// </summary>
public partial class ViewerVRUI : Component
{
    public ConsumedEvent? consumed_event;
    public ViewerActionListenerData? viewer_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    private bool registered;

    public ConsumedEvent? ConsumedEvent { set => consumed_event = value; }
    public ViewerActionListenerData? ViewerActionListenerData { set => viewer_action_listener_data = value; }
    public ViewAreaEventHandlerManager? ViewAreaEventHandlerManager { set => view_area_event_handler_manager = value; }

    // At the start rather than when enabled: the start-up hands over the shared objects after adding the screen.
    protected override void Start()
    {
        if (registered) return;
        registered = true;
        var vr = GlobalEnvironment.vr_scene_manager;
        vr.RegisterOnControllerTouchpadTouchStart(OnTouchpadTouchStart);
        vr.RegisterOnControllerTouchpadTouchEnd(OnTouchpadTouchEnd);
        vr.RegisterOnControllerTouchpadPress(OnTouchpadPress);
        if (viewer_action_listener_data?.scene_manager is { } sm)
            sm.onModelLoadedDelegate = () => StartTask(BlockScreenAndTeleport());
        if (controller_view_toolbar == null) BuildControllerToolbar();
        if (viewer_action_listener_data == null) return;
        model_selection_dialog ??= new TreeModelView(viewer_action_listener_data);
        BuildAndShowUI();
        // A configuration that names its models (the desktop's built-in one) needs no sign-in: the models are
        // fetched and the headset experience starts at once.
        if (GlobalEnvironment.viewer_project_options != GlobalEnvironment.ViewerProjectOptions.UNDEFINED)
        {
            StartTask(model_selection_dialog.UpdateModelsData(GetComponent<Canvas>()));
            StartTask(OnActivateVRButttonClicked());
        }
    }

    public TreeModelView? model_selection_dialog;

    // The tools step after the input dispatcher has read the frame.
    protected override void Update() => view_area_event_handler_manager?.Update();

    /// <summary>Makes a tool T, stopped, with this screen's context and input dispatcher.</summary>
    public T MakeActionListener<T>() where T : IViewAreaEventHandler, new()
    {
        var tool = new T { ViewerActionListenerData = viewer_action_listener_data, ConsumedEvent = consumed_event };
        tool.enabled = false;
        return tool;
    }

    /// <summary>Makes the section-plane tool, where the build has one.</summary>
    public static Func<IViewAreaEventHandler>? section_plane_tool;

    /// <summary>The object tools of the controller toolbar.</summary>
    public void BuildControllerToolbar()
    {
        var t = new ModelToolbar(view_area_event_handler_manager);
        t.Add(ModelToolbarOption.MakeActionListener("bim_info", null, "ConsultarInfoElementos", MakeActionListener<BimInfoActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("isolate_object", null, "AislarObjeto", MakeActionListener<IsolateObjectActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("hide_object", null, "OcultarObjeto", MakeActionListener<HideObjectActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakePushButton("reset_objects_own_visibility", null, "MostrarObjetosOcultos",
            () => viewer_action_listener_data?.scene_manager?.ResetObjectsOwnVisibility()).TooltipFromKey());
        if (section_plane_tool?.Invoke() is { } section)
            t.Add(ModelToolbarOption.MakeActionListener("section_plane", null, "PlanosSeccion", section).TooltipFromKey());
        t.Add(ModelToolbarOption.MakePushButton("restore_categories", null, "MostrarCategoriasOcultas",
            () => { if (viewer_action_listener_data?.scene_manager is { } sm) SceneRenderContext.Of(sm)?.cathegory_manager.ResetVisibility(); }).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("hide_cathegory", null, "OcultarCategoriaObjeto", MakeActionListener<HideObjectCathegoryActionListener>()).TooltipFromKey());
        t.Add(ModelToolbarOption.MakeActionListener("isolate_cathegory", null, "AislarCategoriaObjeto", MakeActionListener<IsolateObjectCathegoryActionListener>()).TooltipFromKey());
        controller_view_toolbar = t;
    }
}
