using System.Runtime.CompilerServices;

namespace Viewer;

/// <summary>
/// Stand-in for the main-camera block counter of the tool framework, with its names, until that lands here:
/// it only counts. Instance members of the same names take over from these extensions when it does.
/// </summary>
internal static class CameraBlockStandIn
{
    private static readonly ConditionalWeakTable<ViewerActionListenerData, StrongBox<int>> _blocks = new();

    private static StrongBox<int> Box(ViewerActionListenerData d) => _blocks.GetValue(d, _ => new StrongBox<int>(0));

    public static int NoCameraBlocks(this ViewerActionListenerData d) => Box(d).Value;
    public static void BlockMainCamera(this ViewerActionListenerData d) => Box(d).Value++;
    public static void BlockMainCameraIfNotMobilePlatform(this ViewerActionListenerData d)
    {
        if (!GlobalEnvironment.IsMobilePlatform() && !GlobalEnvironment.IsVRViewer()) d.BlockMainCamera();
    }
    public static void UnblockMainCamera(this ViewerActionListenerData d) { var b = Box(d); b.Value = Math.Max(b.Value - 1, 0); }
    public static void ForceUnblockMainCamera(this ViewerActionListenerData d) => Box(d).Value = 0;
}
