using Engine;

namespace Viewer;

/// <summary>The gradient behind the model.</summary>
public class CameraBackground : Component { }
