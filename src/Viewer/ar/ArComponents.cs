using Engine;

namespace Viewer.AR;

/// <summary>The AR session object: owns the runtime's session and advances it once per frame.</summary>
public sealed class ArSessionComponent : Component
{
    public IArSession? session;
}

/// <summary>
/// Feeds the device pose into the session. On the desktop the device is the simulated phone: W/S forward and
/// back, A/D sideways, Q/E down and up, the right button held and moved looks around.
/// </summary>
public sealed class ArInputComponent : Component
{
    public SimulatedArSession? simulated;
    private Vector2? last_look_position;

    public void Feed()
    {
        var sim = simulated;
        if (sim == null) return;
        var src = InputUtils.Source;
        float x = (src.GetKey(InputKey.D) ? 1 : 0) - (src.GetKey(InputKey.A) ? 1 : 0);
        float z = (src.GetKey(InputKey.W) ? 1 : 0) - (src.GetKey(InputKey.S) ? 1 : 0);
        float y = (src.GetKey(InputKey.E) ? 1 : 0) - (src.GetKey(InputKey.Q) ? 1 : 0);
        sim.move_input = new Vector3(x, y, z);
        if (src.GetButton("Fire2"))
        {
            var p = src.MousePosition;
            if (last_look_position is { } lp)
            {
                var d = p - lp;
                // Screen y grows upwards; a positive pitch looks down.
                sim.look_input_deg += new Vector2(d.X, -d.Y) * sim.options.look_degrees_per_pixel;
            }
            last_look_position = p;
        }
        else last_look_position = null;
    }
}

/// <summary>The session origin: the AR camera and the camera floor-offset object it hangs under.</summary>
public sealed class ArOrigin : Component
{
    public Camera? camera;
    public SceneObject? cameraFloorOffsetObject;
}

/// <summary>The detected planes, each shown by a translucent overlay so the user sees what was found.</summary>
public sealed class ArPlaneManager : Component
{
    public IArSession? session;
    public readonly Dictionary<int, SceneObject> visualizers = new();
    public static readonly Color kPlaneOverlayColor = new(0.2f, 0.8f, 1f, 0.2f);
    private Material? overlay_material;

    public ArPlane? GetPlane(int trackableId) => session?.GetPlane(trackableId);

    /// <summary>Adds an overlay for every plane detected since the last call.</summary>
    public void SyncVisualizers()
    {
        if (session == null) return;
        foreach (var p in session.planes)
        {
            if (visualizers.ContainsKey(p.trackableId)) continue;
            var c = kPlaneOverlayColor;
            overlay_material ??= new Material(ShaderFactory.UnlitShaderForColor(c.r, c.g, c.b, c.a)) { color = c, renderQueue = 3000, name = "ar_plane_overlay" };
            var go = Primitives.CreatePrimitive(PrimitiveType.Cube);
            go.name = "ar_plane_" + p.name;
            go.transform.SetParent(transform, false);
            go.transform.localRotation = p.center.rotation;
            // Just off the surface, on the side the normal points to, so the overlay is not hidden in it.
            go.transform.localPosition = p.center.position + p.normal * 0.004f;
            go.transform.localScale = new Vector3(p.size.X, 0.002f, p.size.Y);
            go.GetComponent<MeshRenderer>()!.sharedMaterial = overlay_material;
            visualizers[p.trackableId] = go;
        }
    }
}

/// <summary>Casts rays from screen points (through the origin's camera) or world rays against the session's trackables.</summary>
public sealed class ArRaycastManager : Component
{
    public IArSession? session;
    public ArOrigin? origin;

    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType types)
    {
        hits.Clear();
        var cam = origin?.camera;
        if (session == null || cam == null) return false;
        return session.Raycast(cam.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0)), hits, types);
    }

    public bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType types)
    {
        hits.Clear();
        return session != null && session.Raycast(ray, hits, types);
    }
}

/// <summary>Makes and releases the session's anchors.</summary>
public sealed class ArAnchorManager : Component
{
    public IArSession? session;
}

/// <summary>A point the runtime holds fixed; removing the component releases it.</summary>
public sealed class ArAnchor : Component
{
    public IArSession? session;
    public ArAnchorRecord? record;

    public void Attach(IArSession s)
    {
        session = s;
        record = s.AddAnchor(new Pose(transform.position, transform.rotation));
    }

    protected override void OnDestroy()
    {
        if (session != null && record != null) session.RemoveAnchor(record);
        record = null;
    }
}

/// <summary>The AR camera's marker component (the runtime's camera state lives in the session).</summary>
public sealed class ArCameraManager : Component { }

/// <summary>What is seen behind the model: the camera image on a device, the simulated room on the desktop.</summary>
public sealed class ArCameraBackground : Component
{
    public IArSession? session;
    public SceneObject? background_root;

    public void Build()
    {
        if (session == null || background_root != null) return;
        background_root = new SceneObject("ar_camera_background");
        session.BuildCameraBackground(background_root);
    }
}

/// <summary>Moves its object (the AR camera) to the tracked device pose, after the updates as well so nothing else overrides it.</summary>
public sealed class TrackedPoseDriver : Component
{
    public IArSession? session;

    public void Apply()
    {
        if (session == null) return;
        var pose = session.cameraPose;
        transform.localPosition = pose.position;
        transform.localRotation = pose.rotation;
    }

    protected override void LateUpdate() => Apply();
}
