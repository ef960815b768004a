namespace Viewer;

/// <summary>Base of the viewer's dialogs.</summary>
public class ViewerDialog
{
    /// <summary>The input dispatcher that dialogs block while they are open.</summary>
    public static ConsumedEvent? GlobalConsumedEventManager;
}
