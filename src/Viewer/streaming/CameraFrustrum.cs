using System.Runtime.CompilerServices;
using Engine;

namespace Viewer.Streaming;

/// <summary>Six frustum planes held inline, so a snapshot is a plain value with no array behind it.</summary>
[InlineArray(6)]
public struct FrustumPlaneSet
{
    private Plane _p0;
}

/// <summary>Eight box corners held inline (scratch space for corner tests).</summary>
[InlineArray(8)]
public struct BoxCornerBuffer
{
    private Vector3 _c0;
}

/// <summary>
/// A value snapshot of a camera: position, unit view direction, the six inward-facing frustum planes and
/// the clip distances. Being a value with inline storage, taking one per frame allocates nothing.
/// </summary>
public struct CameraFrustrum
{
    public Vector3 camera_position;
    public Vector3 camera_forward;
    public FrustumPlaneSet planes;
    public float z_near;
    public float z_far;
    public BoxCornerBuffer bbox_corners_buffer;

    public CameraFrustrum(Camera camera)
    {
        camera_position = camera.transform.position;
        camera_forward = camera.transform.forward;
        z_near = camera.nearClipPlane;
        z_far = camera.farClipPlane;
        planes = default;
        bbox_corners_buffer = default;
        camera.CalculateFrustumPlanes(planes);
    }

    /// <summary>A perspective snapshot without a camera object (tests and benchmarks).</summary>
    public static CameraFrustrum Perspective(Vector3 position, Vector3 forward, float fov_deg, float aspect, float z_near, float z_far)
    {
        var rotation = Quaternion.LookRotation(forward);
        var view = Matrix4x4.TRS(position, rotation, Vector3.One).inverse;
        var vp = Matrix4x4.Perspective(fov_deg, aspect, z_near, z_far) * view;
        var f = new CameraFrustrum
        {
            camera_position = position,
            camera_forward = rotation * Vector3.UnitZ,
            z_near = z_near,
            z_far = z_far,
        };
        FrustumPlanes.FromMatrix(vp, f.planes);
        return f;
    }

    // Names kept for callers written against the first snapshot type.
    public readonly Vector3 position => camera_position;
    public readonly Vector3 forward => camera_forward;
    public readonly float near_plane => z_near;
    public readonly float far_plane => z_far;

    /// <summary>The box is not entirely on the outer side of any plane.</summary>
    public readonly bool isBBoxVisible(in Bounds box) => FrustumPlanes.TestPlanesAABB(planes, box);

    /// <summary>Signed depth of a point along the view direction.</summary>
    public readonly float DistanceToCamera(float x, float y, float z) =>
        (x - camera_position.X) * camera_forward.X + (y - camera_position.Y) * camera_forward.Y + (z - camera_position.Z) * camera_forward.Z;

    public readonly bool PointInFrustum(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        foreach (var plane in planes)
            if (Vector3.Dot(plane.normal, p) + plane.distance < 0) return false;
        return true;
    }

    /// <summary>1 in front of the near plane, 0 beyond the far plane, 1/d³ between: near points dominate.</summary>
    public readonly float ComputePointWeight(float x, float y, float z)
    {
        float d = DistanceToCamera(x, y, z);
        if (d < z_near) return 1f;
        if (d > z_far) return 0f;
        return 1f / (d * d * d);
    }

    /// <summary>Adds weight × coordinate of every box corner inside the frustum to the sums, and the weight to the total.</summary>
    public void AccumulateCoordsInViewFrustrum(in Bounds wcs_bounds, ref float sum_x_coords, ref float sum_y_coords, ref float sum_z_coords, ref float total_weight_coords)
    {
        BoundsToPoints(wcs_bounds, ref bbox_corners_buffer);
        for (int i = 0; i < 8; i++)
        {
            var p = bbox_corners_buffer[i];
            if (!PointInFrustum(p.X, p.Y, p.Z)) continue;
            float w = ComputePointWeight(p.X, p.Y, p.Z);
            sum_x_coords += w * p.X;
            sum_y_coords += w * p.Y;
            sum_z_coords += w * p.Z;
            total_weight_coords += w;
        }
    }

    /// <summary>The 8 corners in the index format's order: (−,−,−), (+,−,−), (+,−,+), (−,−,+), (−,+,−), (+,+,−), (+,+,+), (−,+,+).</summary>
    public static void BoundsToPoints(in Bounds b, ref BoxCornerBuffer corners)
    {
        var c = b.center; var e = b.extents;
        corners[0] = new Vector3(c.X - e.X, c.Y - e.Y, c.Z - e.Z);
        corners[1] = new Vector3(c.X + e.X, c.Y - e.Y, c.Z - e.Z);
        corners[2] = new Vector3(c.X + e.X, c.Y - e.Y, c.Z + e.Z);
        corners[3] = new Vector3(c.X - e.X, c.Y - e.Y, c.Z + e.Z);
        corners[4] = new Vector3(c.X - e.X, c.Y + e.Y, c.Z - e.Z);
        corners[5] = new Vector3(c.X + e.X, c.Y + e.Y, c.Z - e.Z);
        corners[6] = new Vector3(c.X + e.X, c.Y + e.Y, c.Z + e.Z);
        corners[7] = new Vector3(c.X - e.X, c.Y + e.Y, c.Z + e.Z);
    }
}
