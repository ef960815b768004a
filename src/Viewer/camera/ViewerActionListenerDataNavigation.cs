using Engine;

namespace Viewer.Navigation;

/// <summary>The shared context's camera controller, reached from the layers above navigation.</summary>
public static class ViewerActionListenerDataNavigation
{
    extension(ViewerActionListenerData data)
    {
        public CameraController? CameraController => data.main_camera?.GetComponent<CameraController>();
    }
}
