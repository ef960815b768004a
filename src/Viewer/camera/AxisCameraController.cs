using Engine;

namespace Viewer;

/// <summary>The axis gizmo's camera in the top-right corner, turning with the main camera.</summary>
public class AxisCameraController : Component { }
