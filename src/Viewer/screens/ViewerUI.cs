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
