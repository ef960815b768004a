using System.Collections;
using Engine;

namespace Viewer;

/// <summary>Main screen of the screen and AR viewers.</summary>
public class ViewerUI : Component
{
    public CameraController? camera_controller;
    public ConsumedEvent? consumed_event;
    public ViewerActionListenerData? viewer_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    /// <summary>The host's selection of models, fetched from the content server when the screen is first enabled.</summary>
    public TreeModelView? tree_model_view;
    public FrameTask? models_data_task;

    protected override void Start()
    {
        if (viewer_action_listener_data == null) { Log.Warning("Main screen without a viewer context: no models fetched"); return; }
        tree_model_view ??= new TreeModelView(viewer_action_listener_data);
        // The single-model options hand their model to the scene manager inside the fetch; the others wait
        // for the user's choice in the model tree dialog.
        models_data_task = StartTask(tree_model_view.UpdateModelsData(GetComponent<Canvas>()));
    }

    // The tools step after the input dispatcher (made before this screen, so updated before it) has read the frame.
    protected override void Update() => view_area_event_handler_manager?.Update();

    /// <summary>Hides the UI for one frame, captures the view as JPEG and hands it to the host as Base64.</summary>
    public void DisableCanvasAndTakeScreenshot() => StartTask(ScreenshotTask());

    private IEnumerator ScreenshotTask()
    {
        var canvas = GetComponent<Canvas>();
        bool wasEnabled = canvas?.enabled ?? false;
        if (canvas != null) canvas.enabled = false;
        yield return WaitForEndOfFrame.Instance;
        string base64;
        try { base64 = Convert.ToBase64String(Screenshot.EncodeJpeg()); }
        finally { if (canvas != null) canvas.enabled = wasEnabled; }
        ExternalInterface.SendImageData(base64);
    }
}
