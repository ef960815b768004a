using System.Runtime.CompilerServices;

namespace Viewer.UI;

/// <summary>The shared context's tool area, kept beside it because the context sits below the UI toolkit.</summary>
public static class ViewerActionListenerDataUI
{
    private sealed class Holder { public ViewerPanel? area; }
    private static readonly ConditionalWeakTable<ViewerActionListenerData, Holder> _areas = new();

    extension(ViewerActionListenerData data)
    {
        /// <summary>The transparent panel at the bottom centre of the main screen where tools put their controls.</summary>
        public ViewerPanel? action_listener_gizmos_area
        {
            get => _areas.TryGetValue(data, out var h) ? h.area : null;
            set => _areas.GetOrCreateValue(data).area = value;
        }
    }
}
