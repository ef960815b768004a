using Engine;

namespace Viewer.Navigation;

/// <summary>The shared context's camera controller, typed here because navigation is a layer above the context.</summary>
public static class ViewerActionListenerDataCamera
{
    extension(ViewerActionListenerData data)
    {
        /// <summary>The camera-controller component of the main camera.</summary>
        public CameraController? CameraController => data.main_camera?.GetComponent<CameraController>();
    }
}
