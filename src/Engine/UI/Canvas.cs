namespace Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// A UI canvas drawn over the 3D view. Its root rectangle covers the screen in canvas units
/// (screen pixels divided by the scale factor); overlay canvases draw in rising sorting order.
/// </summary>
public class Canvas : Component
{
    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public bool pixelPerfect;
    /// <summary>Screen pixels per canvas unit, set by the scaler (1 without one).</summary>
    public float scaleFactor = 1f;
    /// <summary>
    /// World space: the layer its quad in the scene is drawn on, so that the cameras of that layer show it
    /// (null: the canvas object's own layer).
    /// </summary>
    public int? worldLayer;
    /// <summary>
    /// World space: the canvas lays out this many times fewer units than its screen holds at its scale factor, so
    /// that its UI comes out that much larger on a panel of the same size (a floating panel that must read at a distance).
    /// </summary>
    public float worldUIScale = 1f;
    /// <summary>Screen size used by the last layout; tests set it to lay out without a window.</summary>
    public Vector2? screenSizeOverride;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);
    public bool isRootCanvas => transform.parent?.sceneObject.GetComponent<Canvas>() == null;

    protected override void Awake()
    {
        var rt = RectTransform.Of(sceneObject);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        UIRenderer.EnsureInstalled();
        Input.EnsureInstalled();
    }

    // Shown canvases are kept in a list so that the per-frame layout, drawing and hit tests do not walk
    // the whole scene graph (which holds every node of the loaded models).
    private static readonly List<Canvas> _enabled = new();
    internal static List<Canvas> Enabled => _enabled;

    protected override void OnEnable()
    {
        UIRenderer.EnsureInstalled(); Input.EnsureInstalled();
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);
    protected override void OnDestroy() => _enabled.Remove(this);

    public Vector2 ScreenSize => screenSizeOverride ?? new Vector2(Application.ScreenWidth, Application.ScreenHeight);

    /// <summary>Raised by the layout when the canvas's size in canvas units has changed.</summary>
    public event Action? sizeChanged;
    private Vector2 _lastSize = new(-1, -1);

    /// <summary>Sizes the root rectangle to the screen without running the layout.</summary>
    public void RefreshRootSize()
    {
        var screen = ScreenSize;
        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(screen) : 1f;
        if (!(scaleFactor > 0) || !float.IsFinite(scaleFactor)) scaleFactor = 1f;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        // A panel in the world hangs centred on its object; a screen canvas starts at the screen's corner.
        rt.pivot = renderMode == RenderMode.WorldSpace ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        float units = renderMode == RenderMode.WorldSpace && worldUIScale > 0 && float.IsFinite(worldUIScale) ? scaleFactor * worldUIScale : scaleFactor;
        rt.sizeDelta = new Vector2(Math.Max(0, screen.X), Math.Max(0, screen.Y)) / units;
    }

    /// <summary>Sizes the root rectangle to the screen and runs the layout (pure: no drawing).</summary>
    public void UpdateLayout()
    {
        RefreshRootSize();
        var rt0 = rectTransform;
        if (rt0.sizeDelta != _lastSize)
        {
            bool first = _lastSize.X < 0;
            _lastSize = rt0.sizeDelta;
            if (!first) sizeChanged?.Invoke();
        }
        // A size-change handler may have moved things about: size the root again before laying out.
        RefreshRootSize();
        LayoutRebuilder.Rebuild(rt0);
        foreach (var sr in sceneObject.GetComponentsInChildren<ScrollRect>()) sr.AfterLayout();
    }

    /// <summary>
    /// Where a world-space canvas lies on the screen as last projected by the main camera: screen pixels per
    /// canvas unit and the screen position of its origin; null when it is not in view (or not in the world).
    /// </summary>
    public float? projectedScale;
    public Vector2 projectedOffset;

    /// <summary>Screen pixels per canvas unit as drawn.</summary>
    public float DrawScale => projectedScale ?? scaleFactor;

    /// <summary>Canvas units to screen pixels (origin bottom-left).</summary>
    public Rect ToScreen(Rect r)
    {
        float s = DrawScale;
        var o = projectedScale.HasValue ? projectedOffset : Vector2.Zero;
        return new(r.x * s + o.X, r.y * s + o.Y, r.width * s, r.height * s);
    }

    /// <summary>
    /// Projects a world-space canvas onto the screen through a camera: a panel facing the camera is drawn and hit
    /// as the screen rectangle its corners project to. Behind the camera (or turned edge-on) it is not drawn.
    /// </summary>
    public void ProjectThrough(Camera? cam)
    {
        projectedScale = null;
        if (renderMode != RenderMode.WorldSpace || cam == null) return;
        var r = rectTransform.canvasRect;
        if (r.width <= 0 || r.height <= 0) return;
        var a = cam.WorldToScreenPoint(transform.TransformPoint(new Vector3(r.x, r.y, 0)));
        var b = cam.WorldToScreenPoint(transform.TransformPoint(new Vector3(r.x + r.width, r.y + r.height, 0)));
        if (a.Z <= cam.nearClipPlane || b.Z <= cam.nearClipPlane) return;
        float scale = (b.X - a.X) / r.width;
        if (!(scale > 0) || !float.IsFinite(scale) || scale > 1e4f) return;
        projectedScale = scale;
        projectedOffset = new Vector2(a.X - r.x * scale, a.Y - r.y * scale);
    }
}

/// <summary>Scales a canvas from a reference resolution, matching width, height or between them.</summary>
public class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(800, 600);
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100;
    public float scaleFactor = 1;

    /// <summary>
    /// Screen pixels per reference pixel: the log-space blend of the width and height ratios.
    /// A zero-size screen (minimised window) keeps scale 1 instead of producing 0 or NaN.
    /// </summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1;
        if (screen.X <= 0 || screen.Y <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / referenceResolution.X);
        float lh = MathF.Log2(screen.Y / referenceResolution.Y);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2, Mathf.Lerp(lw, lh, m));
    }
}

/// <summary>Receives pointer events for its canvas; switched off, the canvas ignores the pointer.</summary>
public class GraphicRaycaster : Component { }

/// <summary>Groups a subtree: whether it blocks the pointer, whether its controls react, and its opacity.</summary>
public sealed class CanvasGroup : Component
{
    public bool blocksRaycasts = true;
    public bool interactable = true;
    public float alpha = 1;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the pointer tests of its subtree to its rectangle.</summary>
public sealed class RectMask2D : Component { }

/// <summary>Marker of the input options of the event system (drag threshold in pixels).</summary>
public class StandaloneInputModule : Component
{
    public float dragThreshold = 5;
}
