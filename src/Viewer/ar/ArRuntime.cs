using Engine;

namespace Viewer.AR;

/// <summary>Where an AR session is in its life, as AR runtimes report it.</summary>
public enum ArSessionState { None, Unsupported, CheckingAvailability, Ready, SessionInitializing, SessionTracking }

/// <summary>How a detected plane lies, as the AR runtime classifies it.</summary>
public enum PlaneAlignment { None, HorizontalUp, HorizontalDown, Vertical, NotAxisAligned }

/// <summary>Which kinds of trackables a ray cast tests.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinBounds = 1,
    PlaneWithinInfinity = 2,
    FeaturePoint = 4,
    Planes = PlaneWithinBounds | PlaneWithinInfinity,
    All = Planes | FeaturePoint,
}

/// <summary>A position and a rotation in session space.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public static readonly Pose identity = new(Vector3.Zero, Quaternion.identity);
    public Vector3 up => rotation * Vector3.UnitY;
    public Vector3 right => rotation * Vector3.UnitX;
    public Vector3 forward => rotation * Vector3.UnitZ;
}

/// <summary>
/// A detected plane: its centre pose (the plane's normal is the pose's up axis), its size along the pose's
/// right and forward axes, and its alignment.
/// </summary>
public sealed class ArPlane
{
    public ArPlane(int trackableId, string name, Pose pose, Vector2 size)
    {
        this.trackableId = trackableId;
        this.name = name;
        center = pose;
        this.size = size;
        alignment = AlignmentOf(pose.up);
    }

    public readonly int trackableId;
    public readonly string name;
    public readonly Pose center;
    /// <summary>Full width along the pose's right axis and depth along its forward axis, in metres.</summary>
    public readonly Vector2 size;
    public readonly PlaneAlignment alignment;
    public Vector3 normal => center.up;

    /// <summary>Up within 10° is facing up, down within 10° facing down, level within 10° vertical.</summary>
    public static PlaneAlignment AlignmentOf(Vector3 normal)
    {
        float len = normal.Length();
        if (!(len > 1e-6f)) return PlaneAlignment.None;
        float y = normal.Y / len;
        const float kCos10 = 0.98480775f, kSin10 = 0.17364818f;
        if (y >= kCos10) return PlaneAlignment.HorizontalUp;
        if (y <= -kCos10) return PlaneAlignment.HorizontalDown;
        if (MathF.Abs(y) <= kSin10) return PlaneAlignment.Vertical;
        return PlaneAlignment.NotAxisAligned;
    }

    /// <summary>Where the ray meets the plane (either side), at a positive distance; within the bounds when asked.</summary>
    public bool Intersect(Ray ray, bool within_bounds, out float distance, out Vector3 point)
    {
        distance = 0; point = default;
        var n = normal;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(center.position - ray.origin, n) / denom;
        if (!(t > 0) || !float.IsFinite(t)) return false;
        point = ray.origin + ray.direction * t;
        if (within_bounds)
        {
            var d = point - center.position;
            if (MathF.Abs(Vector3.Dot(d, center.right)) > size.X * 0.5f + 1e-5f) return false;
            if (MathF.Abs(Vector3.Dot(d, center.forward)) > size.Y * 0.5f + 1e-5f) return false;
        }
        distance = t;
        return true;
    }
}

/// <summary>One ray-cast hit: the pose of the hit on the trackable, its distance along the ray and the trackable.</summary>
public readonly record struct ArRaycastHit(int trackableId, Pose pose, float distance, TrackableType hitType);

/// <summary>A point the runtime keeps fixed in the world.</summary>
public sealed class ArAnchorRecord
{
    public ArAnchorRecord(int trackableId, Pose pose) { this.trackableId = trackableId; this.pose = pose; }
    public readonly int trackableId;
    public Pose pose;
}

/// <summary>
/// What the viewer needs of an AR runtime: the session's state, the tracked device pose, the detected planes,
/// ray casts against them, anchors and the camera image behind the scene. A device runtime fills it as well as
/// the desktop simulation does.
/// </summary>
public interface IArSession
{
    ArSessionState state { get; }
    /// <summary>The tracked device (camera) pose in session space.</summary>
    Pose cameraPose { get; }
    /// <summary>The planes detected so far, in the order they were found.</summary>
    IReadOnlyList<ArPlane> planes { get; }
    /// <summary>Screen dots per inch of the device; 0 when unknown.</summary>
    float screenDpi { get; }
    /// <summary>Advances the session by one frame.</summary>
    void Update(float delta_time);
    /// <summary>Hits of the ray on detected trackables of the given types, nearest first; false when none.</summary>
    bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType types);
    ArPlane? GetPlane(int trackableId);
    ArAnchorRecord AddAnchor(Pose pose);
    void RemoveAnchor(ArAnchorRecord anchor);
    IReadOnlyCollection<ArAnchorRecord> anchors { get; }
    /// <summary>Builds what is seen behind the model (the camera image, or the simulated room) under the given object.</summary>
    void BuildCameraBackground(SceneObject parent);
}

/// <summary>Nearest-first ray casts over a list of planes; shared by every session that keeps its planes as a list.</summary>
public static class ArPlaneRaycast
{
    public static bool Raycast(IReadOnlyList<ArPlane> planes, Ray ray, List<ArRaycastHit> hits, TrackableType types)
    {
        hits.Clear();
        if ((types & TrackableType.Planes) == 0) return false;
        bool within = (types & TrackableType.PlaneWithinInfinity) == 0;
        var dir = ray.direction;
        float len = dir.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        var r = new Ray(ray.origin, dir / len);
        foreach (var p in planes)
        {
            if (p.Intersect(r, within, out float t, out var point))
                hits.Add(new ArRaycastHit(p.trackableId, new Pose(point, p.center.rotation), t,
                    within ? TrackableType.PlaneWithinBounds : TrackableType.PlaneWithinInfinity));
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.Count > 0;
    }
}
