namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene. The camera looks along its transform's +Z, Y up, left-handed. Screen
/// positions are pixels with the origin at the bottom-left of the window. Cameras are drawn in
/// rising depth; each draws the layers in its culling mask.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> _all = new();

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public float depth;
    public int cullingMask = -1;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Normalised viewport rectangle (0..1), origin bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);

    public static IReadOnlyList<Camera> allCameras => _all;

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in _all) if (c.isActiveAndEnabled && c.sceneObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    protected override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected override void OnDisable() => _all.Remove(this);
    protected override void OnDestroy() => _all.Remove(this);

    /// <summary>The viewport in window pixels (origin bottom-left).</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Application.ScreenWidth, h = Application.ScreenHeight;
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect { get { var r = pixelRect; return r.height > 0 ? r.width / r.height : 1f; } }

    /// <summary>World to camera space (camera at the origin looking along +Z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.One);
            return m.inverse;
        }
    }

    /// <summary>Camera space to GL clip space (depth −1..1).</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
        : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 viewProjectionMatrix => projectionMatrix * worldToCameraMatrix;

    /// <summary>Screen point (pixels, bottom-left origin; z = distance from the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 p)
    {
        var r = pixelRect;
        Vector3 vp = new(r.width > 0 ? (p.X - r.x) / r.width : 0, r.height > 0 ? (p.Y - r.y) / r.height : 0, p.Z);
        return ViewportToWorldPoint(vp);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Vector3 camLocal;
        if (orthographic)
            camLocal = new Vector3((v.X * 2 - 1) * orthographicSize * aspect, (v.Y * 2 - 1) * orthographicSize, v.Z);
        else
        {
            float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            camLocal = new Vector3((v.X * 2 - 1) * tan * aspect * v.Z, (v.Y * 2 - 1) * tan * v.Z, v.Z);
        }
        return transform.position + transform.rotation * camLocal;
    }

    /// <summary>World point to screen pixels (bottom-left origin); z is the depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 w)
    {
        var vp = WorldToViewportPoint(w);
        var r = pixelRect;
        return new Vector3(r.x + vp.X * r.width, r.y + vp.Y * r.height, vp.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 w)
    {
        Vector3 local = Quaternion.Inverse(transform.rotation) * (w - transform.position);
        if (orthographic)
            return new Vector3(local.X / (orthographicSize * aspect) * 0.5f + 0.5f, local.Y / orthographicSize * 0.5f + 0.5f, local.Z);
        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-12f) z = 1e-12f;
        return new Vector3(local.X / (z * tan * aspect) * 0.5f + 0.5f, local.Y / (z * tan) * 0.5f + 0.5f, local.Z);
    }

    public Ray ScreenPointToRay(Vector3 p)
    {
        var r = pixelRect;
        Vector3 vp = new(r.width > 0 ? (p.X - r.x) / r.width : 0.5f, r.height > 0 ? (p.Y - r.y) / r.height : 0.5f, 0);
        return ViewportPointToRay(vp);
    }

    public Ray ViewportPointToRay(Vector3 v)
    {
        if (orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane));
            return new Ray(o, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(v.X, v.Y, 1f));
        var origin = transform.position;
        var dir = far - origin;
        return new Ray(origin + dir.Normalized() * 0f, dir);
    }

    /// <summary>Corners of the frustum slice at the given distance, in camera space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void CalculateFrustumCorners(Rect viewport, float z, Span<Vector3> corners)
    {
        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float hh = orthographic ? orthographicSize : tan * z;
        float hw = hh * aspect;
        float x0 = (viewport.x * 2 - 1) * hw, x1 = ((viewport.x + viewport.width) * 2 - 1) * hw;
        float y0 = (viewport.y * 2 - 1) * hh, y1 = ((viewport.y + viewport.height) * 2 - 1) * hh;
        corners[0] = new Vector3(x0, y0, z);
        corners[1] = new Vector3(x0, y1, z);
        corners[2] = new Vector3(x1, y1, z);
        corners[3] = new Vector3(x1, y0, z);
    }

    /// <summary>Six world-space planes (left, right, bottom, top, near, far), normals pointing inside.</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes) => FrustumPlanes.FromMatrix(viewProjectionMatrix, planes);
}

public static class FrustumPlanes
{
    /// <summary>Planes of a GL clip-space matrix (depth −1..1): left, right, bottom, top, near, far; normals inside.</summary>
    public static void FromMatrix(in Matrix4x4 m, Span<Plane> planes)
    {
        Vector4 r0 = m.GetRow(0), r1 = m.GetRow(1), r2 = m.GetRow(2), r3 = m.GetRow(3);
        Set(ref planes[0], r3 + r0);
        Set(ref planes[1], r3 - r0);
        Set(ref planes[2], r3 + r1);
        Set(ref planes[3], r3 - r1);
        Set(ref planes[4], r3 + r2);
        Set(ref planes[5], r3 - r2);
    }

    private static void Set(ref Plane p, Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        if (len < 1e-20f) { p = new Plane { normal = Vector3.Zero, distance = 0 }; return; }
        p = new Plane { normal = n / len, distance = v.W / len };
    }

    /// <summary>True when the box is at least partly inside all six planes.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds b)
    {
        foreach (var p in planes)
        {
            float r = b.extents.X * MathF.Abs(p.normal.X) + b.extents.Y * MathF.Abs(p.normal.Y) + b.extents.Z * MathF.Abs(p.normal.Z);
            if (Vector3.Dot(p.normal, b.center) + p.distance + r < 0) return false;
        }
        return true;
    }
}
