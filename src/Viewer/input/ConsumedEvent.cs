using Engine;

namespace Viewer;

/// <summary>Once per frame turns the raw input into one view-area event for the active tool and the camera.</summary>
public class ConsumedEvent : Component
{
    public static bool kVerbose;
    public ViewerActionListenerData? listener_data;
    public void SetViewerActionListenerData(ViewerActionListenerData data) => listener_data = data;

    // Blocking of the 3D view's input is counted per owner (each open blocking dialog), so the view is
    // released only when the last owner lets go.
    private readonly HashSet<object> _blockOwners = new(ReferenceEqualityComparer.Instance);
    /// <summary>Owner of the block set through the single flag (and of the block held from start-up).</summary>
    public static readonly object kSharedBlockOwner = new();

    /// <summary>True while anyone blocks the view. Setting it blocks or releases the shared owner only.</summary>
    public bool BlockEventsByDialog
    {
        get => _blockOwners.Count > 0;
        set { if (value) _blockOwners.Add(kSharedBlockOwner); else _blockOwners.Remove(kSharedBlockOwner); }
    }

    public int ViewAreaBlockCount => _blockOwners.Count;

    /// <summary>Blocks the view for an owner. A dialog's block takes over the shared one (for instance the
    /// block held from start-up), so closing that dialog is what releases the view.</summary>
    public void BlockViewAreaEvents(object owner)
    {
        _blockOwners.Add(owner);
        if (owner != kSharedBlockOwner) _blockOwners.Remove(kSharedBlockOwner);
    }

    public void UnblockViewAreaEvents(object owner) => _blockOwners.Remove(owner);
}
