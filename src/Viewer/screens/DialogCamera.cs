using Engine;

namespace Viewer.Screens;

/// <summary>
/// What the settings, help, projection and AR-scale dialogs do around being shown: the camera controller
/// stops handling input and the main camera is blocked (not on mobile) while they are open; both come back
/// when they close.
/// </summary>
public static class DialogCamera
{
    public static void SetCameraHandling(ViewerActionListenerData data, bool enabled)
    {
        var controller = data.CameraController;
        if (controller != null) controller.CameraHandlingEnabled = enabled;
    }

    /// <summary>Shows the dialog centred (transparent on phones, framed on the desktop); its close gives the camera back.</summary>
    public static void ShowBlockingCamera(ViewerDialog dialog, ViewerActionListenerData data, SceneObject? parent_canvas, bool block_before_showing = true)
    {
        if (block_before_showing)
        {
            data.BlockMainCameraIfNotMobilePlatform();
            SetCameraHandling(data, false);
        }
        dialog.with_close_button_in_title_toolbar = true;
        var previous = dialog.OnCloseDelegate;
        dialog.OnCloseDelegate = () =>
        {
            previous?.Invoke();
            data.ForceUnblockMainCamera();
            SetCameraHandling(data, true);
        };
        // An opaque frame on the desktop, as the model tree's: a title over the 3D view is unreadable against a light model.
        dialog.Show(parent_canvas, !GlobalEnvironment.IsDesktopUI(), UIComponentAligment.CENTER);
    }
}
