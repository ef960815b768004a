namespace Engine;

/// <summary>A UI canvas drawn over the 3D view.</summary>
public class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>Scales a canvas from a reference resolution.</summary>
public class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(800, 600);
    public float matchWidthOrHeight;
}

/// <summary>Finds the UI element under the pointer.</summary>
public class GraphicRaycaster : Component { }

/// <summary>Routes pointer and key input to UI elements.</summary>
public class EventSystem : Component
{
    public static EventSystem? current;
    protected override void OnEnable() => current ??= this;
    protected override void OnDisable() { if (current == this) current = null; }
}

/// <summary>Mouse and keyboard input for the event system.</summary>
public class StandaloneInputModule : Component { }
