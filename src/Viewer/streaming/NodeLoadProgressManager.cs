using Engine;

namespace Viewer;

/// <summary>Counts node loads for the progress bar.</summary>
public sealed class NodeLoadProgressManager
{
    public SceneObject? MainCanvas { get; set; }
}
