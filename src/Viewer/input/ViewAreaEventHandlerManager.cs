namespace Viewer;

/// <summary>Owner of the active tool.</summary>
public class ViewAreaEventHandlerManager { }
