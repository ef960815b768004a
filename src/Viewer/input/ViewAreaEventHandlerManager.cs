namespace Viewer.Interaction;

/// <summary>Owner of the active tool.</summary>
public class ViewAreaEventHandlerManager { }
