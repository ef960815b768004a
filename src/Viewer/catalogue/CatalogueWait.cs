using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// How the catalogue fetch shows and closes its server-connection wait. Until the dialog toolkit provides
/// the wait dialog, the stand-in does what that dialog does to the 3D view: it blocks the input dispatcher
/// while the fetch runs and releases it when the wait closes.
/// </summary>
public static class CatalogueWait
{
    /// <summary>Shows the wait over <c>parent_canvas</c>; disposing the result closes it (once, however often it is called).</summary>
    public static IDisposable BlockViewWhileWaiting(SceneObject? parent_canvas)
    {
        var dispatcher = ViewerDialog.GlobalConsumedEventManager;
        if (dispatcher != null) dispatcher.BlockEventsByDialog = true;
        return new Release(dispatcher);
    }

    private sealed class Release(ConsumedEvent? dispatcher) : IDisposable
    {
        private bool closed;
        public void Dispose()
        {
            if (closed) return;
            closed = true;
            if (dispatcher != null && !dispatcher.IsDestroyed) dispatcher.BlockEventsByDialog = false;
        }
    }
}
