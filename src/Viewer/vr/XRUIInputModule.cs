using Engine;

namespace Viewer.VR;

/// <summary>
/// UI input from the controller ray: finds the nearest world-space panel the active ray hits and the point on
/// it in canvas units (origin at the canvas rectangle's bottom-left), for the panels' hover and press.
/// </summary>
public sealed class XRUIInputModule : Component
{
    public ViewerVrSceneManager? vr;

    /// <summary>The panel the ray points at and where, or null.</summary>
    public (Canvas canvas, Vector2 point, float distance)? CurrentHit { get; private set; }

    protected override void Update() => CurrentHit = vr == null ? null : Raycast(vr.GetActiveControllerRay());

    /// <summary>The nearest world-space canvas operated by rays that the ray meets inside its rectangle.</summary>
    public static (Canvas canvas, Vector2 point, float distance)? Raycast(Ray ray)
    {
        if (ray.direction == Vector3.Zero) return null;
        (Canvas, Vector2, float)? best = null;
        foreach (var c in Scene.Current.FindComponents<Canvas>())
        {
            if (!c.isActiveAndEnabled || c.renderMode != RenderMode.WorldSpace || c.GetComponent<TrackedDeviceGraphicRaycaster>() == null) continue;
            if (CanvasPoint(c, ray) is { } hit && (best == null || hit.distance < best.Value.Item3)) best = (c, hit.point, hit.distance);
        }
        return best;
    }

    /// <summary>Where a ray meets a canvas's plane, in canvas units from its rectangle's bottom-left; null when it misses.</summary>
    public static (Vector2 point, float distance)? CanvasPoint(Canvas canvas, Ray ray)
    {
        var t = canvas.transform;
        var normal = t.forward;
        float denom = Vector3.Dot(normal, ray.direction);
        if (Math.Abs(denom) < 1e-6f) return null;
        float d = Vector3.Dot(t.position - ray.origin, normal) / denom;
        if (d < 0) return null;
        var local = t.InverseTransformPoint(ray.origin + ray.direction * d);
        var r = canvas.rectTransform.rect;
        var p = new Vector2(local.X - r.x, local.Y - r.y);
        if (p.X < 0 || p.Y < 0 || p.X > r.width || p.Y > r.height) return null;
        return (p, d);
    }
}
