using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>One draw a pass will make: a sub-mesh with its material, camera-relative placement and runs.</summary>
internal struct PlannedDraw
{
    public Mesh mesh;
    public int submesh;
    public Material material;
    public Matrix4x4 model;      // camera-relative (for instanced draws: batch origin relative)
    public PropertySheet? block;
    public Graphics.Request? instanced;
    public int rangeOffset, rangeLength;   // in RunStarts/RunCounts: the parts this pass draws; none: all
    public bool receiveShadows;
    public int queue;
    public bool blend;
    public float distance;
    public int order;
    public int layer;
    /// <summary>The section plane crosses the draw's box: part of it is cut away.</summary>
    public bool cut;
    /// <summary>What a section cap fills: −1 the draw's own runs (or all of it), 0 nothing, else runs at capOffset.</summary>
    public int capOffset, capLength;
    /// <summary>The draw's camera-relative box.</summary>
    public Bounds box;
    /// <summary>
    /// What waits for the occlusion probes (HeldStarts/HeldCounts/HeldProbes from heldOffset): runs, or the
    /// whole draw (start −1), each drawn only when its probe's box passed.
    /// </summary>
    public int heldOffset, heldLength;
    /// <summary>Everything the draw has is held back: it sends nothing before the probes are read.</summary>
    public bool deferred;
}

/// <summary>A camera's placement for one pass: its world position (positions reach the GPU relative to it) and view-projection.</summary>
internal struct CameraView
{
    public double x, y, z;
    public Matrix4x4 viewProj;
    public Vector3 forward;
}

/// <summary>Where the shadow map looks from and how its depth is compared.</summary>
internal struct ShadowFit
{
    public double ox, oy, oz;          // light-space origin in world space
    public Matrix4x4 viewProj;         // relative to the origin, into 0..1 depth (GL's -1..1 without clip control)
    public Matrix4x4 cullViewProj;     // relative to the origin, GL clip space (for culling the casters)
    public Vector4 parameters;         // depth bias, normal bias, strength, distance
    public float texel;
}

/// <summary>
/// What a frame draws, decided without GL: the lights, the shadow map's fit, and per pass the draws that
/// survive layer masks and frustum culling (per renderer, per request, per range and per run of instances)
/// in drawing order. The GL executor (<see cref="SceneRenderer"/>) sends the result.
/// </summary>
internal sealed class RenderPlanner
{
    public const int MaxLights = 4;

    public readonly List<PlannedDraw> Draws = new();
    /// <summary>Index runs of ranged draws and placement runs of instanced draws, referenced by the draws.</summary>
    public readonly List<int> RunStarts = new(), RunCounts = new();
    /// <summary>Renderers and requests culled since <see cref="BeginFrame"/>.</summary>
    public int Culled;
    /// <summary>Triangles the main passes had before any culling since <see cref="BeginFrame"/> (the culling ratio's base).</summary>
    public long LoadedTriangles;
    /// <summary>Renderers, requests and parts left out for their screen size since <see cref="BeginFrame"/>.</summary>
    public int SizeCulled;

    // Screen-size culling of the pass being collected: pixels across per unit of size at unit distance
    // (perspective) or per unit of size (orthographic); 0 outside a camera's pass (shadow passes). The
    // thresholds: the floor that leaves nothing visible out, and the one raised while detail is dropped.
    private float _pixelScale, _minPixels, _screenW, _screenH, _dropPixels;
    private bool _ortho;
    private Matrix4x4 _cullViewProj;

    // Directional lights of the frame.
    public readonly Vector3[] LightDir = new Vector3[MaxLights];
    public readonly Vector3[] LightColor = new Vector3[MaxLights];
    private readonly int[] _lightMask = new int[MaxLights];
    public int LightCount;
    /// <summary>Index of the brightest shadow-casting light, −1 for none.</summary>
    public int ShadowLight = -1;
    public Light? ShadowSource;

    private readonly List<Camera> _cameras = new();

    public void BeginFrame() { Culled = 0; SizeCulled = 0; LoadedTriangles = 0; OcclusionCulled = 0; }

    /// <summary>Enabled cameras in rising depth; equal depths keep their registration order.</summary>
    public List<Camera> OrderedCameras()
    {
        _cameras.Clear();
        foreach (var c in Camera.allCameras) if (c.isActiveAndEnabled) _cameras.Add(c);
        return _cameras.Select((c, i) => (c, i)).OrderBy(t => t.c.depth).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    public void CollectLights()
    {
        LightCount = 0;
        ShadowLight = -1;
        ShadowSource = null;
        float best = -1;
        foreach (var l in Light.allLights)
        {
            if (!l.isActiveAndEnabled || l.type != LightType.Directional || LightCount >= MaxLights) continue;
            var c = l.color.Clamped;
            LightDir[LightCount] = l.transform.forward.Normalized();
            LightColor[LightCount] = new Vector3(c.r, c.g, c.b) * Math.Max(0f, l.intensity);
            _lightMask[LightCount] = l.cullingMask;
            if (l.shadows != LightShadows.None && l.intensity > 0 && l.intensity > best) { best = l.intensity; ShadowLight = LightCount; ShadowSource = l; }
            LightCount++;
        }
    }

    public bool LightReaches(int light, int layer) => ((1 << (layer & 31)) & _lightMask[light]) != 0;

    /// <summary>Directional lights that reach a layer.</summary>
    public int LightsReaching(int layer)
    {
        int n = 0;
        for (int i = 0; i < LightCount; i++) if (LightReaches(i, layer)) n++;
        return n;
    }

    /// <summary>
    /// Fits the shadow map of <see cref="ShadowSource"/> to a sphere around the camera's view up to the shadow
    /// distance, or, with <see cref="RenderSettings.shadowFitBounds"/>, to that box as the light sees it (cut
    /// down to the view's part of it), and collects the casters that can throw a shadow into the view.
    /// </summary>
    public ShadowFit PlanShadow(Camera cam, int size, bool hasClipControl)
    {
        var light = ShadowSource!;
        var camW = Matrix4x4d.World(cam.transform);
        double cx = camW.m03, cy = camW.m13, cz = camW.m23;
        var rot = cam.transform.rotation;
        float dist = Math.Min(RenderSettings.shadowDistance, cam.farClipPlane);
        // Bounding sphere of the view slice from the near plane to the shadow distance.
        Span<Vector3> corners = stackalloc Vector3[4];
        var pts = new List<Vector3>(8);
        foreach (float z in new[] { cam.nearClipPlane, dist })
        {
            cam.CalculateFrustumCorners(new Rect(0, 0, 1, 1), z, corners);
            foreach (var c in corners) pts.Add(rot * c);
        }
        Vector3 center = Vector3.Zero;
        foreach (var p in pts) center += p;
        center /= pts.Count;
        float radius = 0;
        foreach (var p in pts) radius = Math.Max(radius, (p - center).Length());
        radius = MathF.Max(radius, 0.01f);

        var L = LightDir[ShadowLight];
        var lrot = Quaternion.LookRotation(L, MathF.Abs(L.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 right = lrot * Vector3.UnitX, up = lrot * Vector3.UnitY;
        // How far the light looks back from the centre (casters further back are kept by depth clamping) and beyond it.
        float pull = radius * 2, beyond = radius;
        if (RenderSettings.shadowFitBounds is { } box && FitToBox(box, cx, cy, cz, center, radius, right, up, L, out var boxCenter, out float half, out float depth))
        {
            center = boxCenter;
            // Two texels of slack: snapping the centre to whole texels below moves it by up to one.
            radius = half * (1 + 4f / size);
            // Shadows of a low sun fall far beyond the box: the map reaches well past it along the light.
            pull = depth + radius * 0.05f;
            beyond = depth + 4 * MathF.Max(depth, half);
        }
        // Texels of a power-of-two size, and the centre snapped to whole texels in world space: the map
        // does not shimmer as the camera moves, and looks the same wherever the model stands.
        float texel = MathF.Pow(2, MathF.Ceiling(MathF.Log2(2 * radius / size)));
        radius = texel * size / 2;
        double wx = center.X + cx, wy = center.Y + cy, wz = center.Z + cz;
        double pr = wx * right.X + wy * right.Y + wz * right.Z, pu = wx * up.X + wy * up.Y + wz * up.Z;
        double dr = Math.Floor(pr / texel) * texel - pr, du = Math.Floor(pu / texel) * texel - pu;
        wx += right.X * dr + up.X * du; wy += right.Y * dr + up.Y * du; wz += right.Z * dr + up.Z * du;
        var fit = new ShadowFit { ox = wx - L.X * pull, oy = wy - L.Y * pull, oz = wz - L.Z * pull };
        float depthRange = pull + beyond;
        var view = Matrix4x4.Rotate(Quaternion.Inverse(lrot));
        var proj = Matrix4x4.identity;
        proj.m00 = 1 / radius; proj.m11 = 1 / radius;
        var projGl = proj;
        proj.m22 = 1 / depthRange;                         // depth 0..1
        projGl.m22 = 2 / depthRange; projGl.m23 = -1;      // GL clip -1..1 (culling)
        var vp01 = proj * view;
        fit.cullViewProj = projGl * view;
        fit.viewProj = hasClipControl ? vp01 : fit.cullViewProj;   // without clip control the comparison maps -1..1 itself
        fit.texel = 1f / size;
        float bias = Math.Max(0f, light.shadowBias) * texel * 2f + texel * 0.5f;
        fit.parameters = new Vector4(bias / depthRange, Math.Max(0f, light.shadowNormalBias) * texel * 1.5f, Mathf.Clamp01(light.shadowStrength), dist);

        Span<Plane> planes = stackalloc Plane[6];
        FrustumPlanes.FromMatrix(fit.cullViewProj, planes);
        _pixelScale = 0; _dropPixels = 0;
        SetViewPlanesForCasters(cam, dist, fit.ox - cx, fit.oy - cy, fit.oz - cz, L);
        try { Collect(null, fit.ox, fit.oy, fit.oz, planes, light.cullingMask, shadowPass: true, skipNear: true); }
        finally { _castPlaneCount = 0; }
        return fit;
    }

    /// <summary>
    /// The square the light sees of a box (camera-relative centre, half side) and the box's half depth along
    /// the light; where the view's slice covers only part of that square, the square shrinks to the overlap.
    /// False for an empty or non-finite box.
    /// </summary>
    private static bool FitToBox(Bounds box, double cx, double cy, double cz, Vector3 viewCenter, float viewRadius,
        Vector3 right, Vector3 up, Vector3 L, out Vector3 center, out float half, out float depth)
    {
        center = default; half = 0; depth = 0;
        var e = box.extents;
        if (!float.IsFinite(e.X + e.Y + e.Z + box.center.X + box.center.Y + box.center.Z)) return false;
        var bc = new Vector3((float)(box.center.X - cx), (float)(box.center.Y - cy), (float)(box.center.Z - cz));
        float er = MathF.Abs(e.X * right.X) + MathF.Abs(e.Y * right.Y) + MathF.Abs(e.Z * right.Z);
        float eu = MathF.Abs(e.X * up.X) + MathF.Abs(e.Y * up.Y) + MathF.Abs(e.Z * up.Z);
        depth = MathF.Abs(e.X * L.X) + MathF.Abs(e.Y * L.Y) + MathF.Abs(e.Z * L.Z);
        float br = Vector3.Dot(bc, right), bu = Vector3.Dot(bc, up);
        float vr = Vector3.Dot(viewCenter, right), vu = Vector3.Dot(viewCenter, up);
        float r0 = MathF.Max(br - er, vr - viewRadius), r1 = MathF.Min(br + er, vr + viewRadius);
        float u0 = MathF.Max(bu - eu, vu - viewRadius), u1 = MathF.Min(bu + eu, vu + viewRadius);
        // The view sees none of it: keep the whole box (nothing to gain, nothing lost).
        if (r1 <= r0 || u1 <= u0) { r0 = br - er; r1 = br + er; u0 = bu - eu; u1 = bu + eu; }
        half = MathF.Max(MathF.Max(r1 - r0, u1 - u0) * 0.5f, 0.01f);
        float along = Vector3.Dot(bc, L);
        center = right * ((r0 + r1) * 0.5f) + up * ((u0 + u1) * 0.5f) + L * along;
        depth = MathF.Max(depth, 0.01f);
        return true;
    }

    // The view's planes as the shadow pass sees them: a caster is drawn only if its box, pushed along the
    // light, can reach the view (on the software rasteriser every vertex sent costs).
    private readonly Plane[] _castPlanes = new Plane[7];
    private int _castPlaneCount;

    private void SetViewPlanesForCasters(Camera cam, float dist, double dx, double dy, double dz, Vector3 L)
    {
        var viewRot = Matrix4x4.Rotate(Quaternion.Inverse(cam.transform.rotation));
        Span<Plane> view = stackalloc Plane[6];
        FrustumPlanes.FromMatrix(cam.projectionMatrix * viewRot, view);
        var offset = new Vector3((float)dx, (float)dy, (float)dz);
        int n = 0;
        void Keep(Plane p)
        {
            // Moving along the light brings a box outside this plane back inside: it cannot rule a caster out.
            if (p.normal == Vector3.Zero || Vector3.Dot(p.normal, L) > 0) return;
            _castPlanes[n++] = new Plane { normal = p.normal, distance = p.distance + Vector3.Dot(p.normal, offset) };
        }
        for (int i = 0; i < 6; i++) Keep(view[i]);
        // Beyond the shadow distance nothing receives a shadow.
        var f = cam.transform.forward;
        Keep(new Plane { normal = -f, distance = dist });
        _castPlaneCount = n;
    }

    /// <summary>The camera's view and its draws in drawing order (queue, opaque by material, transparent far first).</summary>
    public CameraView PlanCamera(Camera cam, bool reversedDepth, bool occlusion = false)
    {
        var camW = Matrix4x4d.World(cam.transform);
        var viewRot = Matrix4x4.Rotate(Quaternion.Inverse(cam.transform.rotation));
        var proj = reversedDepth ? ReversedProjection(cam) : cam.projectionMatrix;
        var view = new CameraView { x = camW.m03, y = camW.m13, z = camW.m23, viewProj = proj * viewRot, forward = cam.transform.forward };
        Span<Plane> planes = stackalloc Plane[6];
        FrustumPlanes.FromMatrix(cam.projectionMatrix * viewRot, planes);
        // Screen pixels per unit of box diagonal: per radian seen from the camera, or per metre when orthographic.
        _minPixels = DetailCulling.Threshold;
        _dropPixels = DetailCulling.DropBelowPixels;
        _ortho = cam.orthographic;
        float h = Math.Max(1, cam.pixelHeight);
        _screenH = h; _screenW = Math.Max(1, cam.pixelWidth);
        _cullViewProj = cam.projectionMatrix * viewRot;
        _pixelScale = _ortho
            ? h / MathF.Max(2f * cam.orthographicSize, 1e-6f)
            : h / MathF.Max(2f * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f), 1e-6f);
        _occluding = occlusion;
        _forward = cam.transform.forward;
        _near = cam.nearClipPlane;
        if (occlusion) Occlusion.BeginFrame();
        // While detail is dropped the draws are capped: collected largest first, the cap ends the collection.
        int cap = _dropPixels > 0 ? DetailCulling.MaxDraws : 0;
        long triangleCap = _dropPixels > 0 ? DetailCulling.MaxTriangles : 0;
        try { Collect(cam, view.x, view.y, view.z, planes, cam.cullingMask, shadowPass: false, skipNear: false, cap, triangleCap); }
        finally { _occluding = false; }
        if (cap > 0) KeepLargestDraws(cap, occlusion);
        _pixelScale = 0;
        Draws.Sort(CompareDraws);
        return view;
    }

    private float[] _drawSizes = Array.Empty<float>(), _sortedSizes = Array.Empty<float>();

    /// <summary>A request's placement and box relative to the pass's origin.</summary>
    private static Bounds RequestBox(Graphics.Request r, double ox, double oy, double oz, out Matrix4x4 model)
    {
        Bounds wb;
        if (r.instanceCount > 0)
        {
            model = Matrix4x4.Translate(new Vector3((float)(r.ox - ox), (float)(r.oy - oy), (float)(r.oz - oz)));
            wb = r.instanceBounds; wb.center += model.GetPosition();
        }
        else
        {
            model = Matrix4x4d.From(r.matrix).RelativeTo(ox, oy, oz);
            wb = (r.rangeCount > 0 ? r.rangeBounds : r.mesh.bounds).Transformed(model);
        }
        return wb;
    }

    /// <summary>
    /// Leaves out the draws smallest on screen beyond <paramref name="max"/>. Draws the section plane cuts stay
    /// (their caps follow them), and so do those of the transparent queues (few, and sorted apart).
    /// </summary>
    private void KeepLargestDraws(int max, bool occlusion)
    {
        int n = Draws.Count;
        if (n <= max) return;
        if (_drawSizes.Length < n) { _drawSizes = new float[Math.Max(n, 2 * _drawSizes.Length)]; _sortedSizes = new float[_drawSizes.Length]; }
        var draws = CollectionsMarshal.AsSpan(Draws);
        int candidates = 0;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref draws[i];
            bool keep = d.cut || d.queue >= SceneRenderer.TransparentQueueStart;
            _drawSizes[i] = keep ? float.PositiveInfinity : RankSize(d.material, d.box);
            if (!keep) candidates++;
        }
        int drop = Math.Min(n - max, candidates);
        if (drop <= 0) return;
        // The size of the drop-th smallest: what is below it goes, ties at it go until enough went.
        var sorted = _sortedSizes.AsSpan(0, n);
        _drawSizes.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        float limit = sorted[drop - 1];
        int below = 0;
        for (int i = 0; i < n; i++) if (_drawSizes[i] < limit) below++;
        int tiesToDrop = drop - below, w = 0;
        int probes = occlusion ? Occlusion.Probes.Count : 0;
        if (_probeDrop.Length < probes) { _probeDrop = new bool[Math.Max(probes, 2 * _probeDrop.Length)]; _probeRemap = new int[_probeDrop.Length]; }
        var probeDrop = _probeDrop.AsSpan(0, probes);
        probeDrop.Clear();
        bool anyProbeDropped = false;
        for (int i = 0; i < n; i++)
        {
            float size = _drawSizes[i];
            bool gone = size < limit || (size == limit && tiesToDrop-- > 0);
            if (gone)
            {
                SizeCulled++;
                // The boxes probed only for what is now left out need not be rasterised.
                for (int k = draws[i].heldOffset; k < draws[i].heldOffset + draws[i].heldLength; k++)
                    if ((uint)HeldProbes[k] < (uint)probes) { probeDrop[HeldProbes[k]] = true; anyProbeDropped = true; }
                continue;
            }
            draws[w++] = draws[i];
        }
        Draws.RemoveRange(w, n - w);
        if (!anyProbeDropped) return;
        // A probe shared with a kept draw stays.
        for (int i = 0; i < w; i++)
            for (int k = draws[i].heldOffset; k < draws[i].heldOffset + draws[i].heldLength; k++)
                if ((uint)HeldProbes[k] < (uint)probes) probeDrop[HeldProbes[k]] = false;
        var remap = _probeRemap.AsSpan(0, probes);
        Occlusion.RemoveProbes(probeDrop, remap);
        for (int i = 0; i < w; i++)
            for (int k = draws[i].heldOffset; k < draws[i].heldOffset + draws[i].heldLength; k++)
                if ((uint)HeldProbes[k] < (uint)probes) HeldProbes[k] = remap[HeldProbes[k]];
    }
    private bool[] _probeDrop = Array.Empty<bool>();
    private int[] _probeRemap = Array.Empty<int>();

    /// <summary>
    /// The one screen-size measure of a camera's pass: pixels across of a thing <paramref name="diagonal"/>
    /// wide lying anywhere in a camera-relative box, at the nearest point of the box's bounding sphere (nothing
    /// in the box is nearer); infinite outside a camera's pass or with the camera in or next to that sphere.
    /// </summary>
    private float PixelsAcross(in Bounds b, float diagonal)
    {
        if (_pixelScale <= 0) return float.PositiveInfinity;
        if (_ortho) return diagonal * _pixelScale;
        float dist = b.center.Length() - b.extents.Length();
        return dist > 1e-3f ? diagonal * _pixelScale / dist : float.PositiveInfinity;
    }

    /// <summary>Whether a camera-relative box is too small on screen for the material (only in a camera's own pass).</summary>
    /// <param name="objectDiagonal">The size of one object in the box (instances: the mesh's), or 0 for the box itself.</param>
    private bool TooSmall(Material m, in Bounds b, float objectDiagonal = 0)
    {
        float min = m.shader.Description.MinScreenPixels;
        if (min <= 0) return false;
        float box = 2f * b.extents.Length();
        return PixelsAcross(b, objectDiagonal > 0 ? Math.Min(objectDiagonal, box) : box) < min;
    }

    /// <summary>Camera projection into 0..1 depth with the near plane at 1 and the far plane at 0.</summary>
    public static Matrix4x4 ReversedProjection(Camera cam)
    {
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, hw = hh * cam.aspect;
            var o = Matrix4x4.identity;
            o.m00 = 1 / hw; o.m11 = 1 / hh;
            o.m22 = -1 / (f - n); o.m23 = f / (f - n);
            return o;
        }
        float t = 1f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var m = Matrix4x4.zero;
        m.m00 = t / cam.aspect; m.m11 = t;
        m.m22 = n / (n - f); m.m23 = f * n / (f - n);
        m.m32 = 1;
        return m;
    }

    private static int CompareDraws(PlannedDraw a, PlannedDraw b)
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.blend.CompareTo(b.blend);
        if (c != 0) return c;
        if (a.blend || a.queue >= SceneRenderer.TransparentQueueStart)
        {
            c = b.distance.CompareTo(a.distance);   // far first
            if (c != 0) return c;
        }
        else
        {
            c = a.material.instanceId.CompareTo(b.material.instanceId);
            if (c != 0) return c;
        }
        return a.order.CompareTo(b.order);
    }

    /// <summary>Replaces the draws with those of one pass seen from (ox, oy, oz) through the planes.</summary>
    /// <param name="maxDraws">More than 0: things are taken largest on screen first, and once the draws reach this
    /// many the rest are left out before their parts are classified and probed (cut and transparent draws stay).</param>
    /// <param name="maxTriangles">The same for the triangles the draws send.</param>
    public void Collect(Camera? cam, double ox, double oy, double oz, ReadOnlySpan<Plane> planes, int mask, bool shadowPass, bool skipNear, int maxDraws = 0, long maxTriangles = 0)
    {
        int order = 0;
        Draws.Clear();
        RunStarts.Clear(); RunCounts.Clear();
        HeldStarts.Clear(); HeldCounts.Clear(); HeldProbes.Clear();
        var renderers = MeshRenderer.Active;
        var requests = Graphics.Requests;
        if (maxDraws <= 0 && maxTriangles <= 0)
        {
            for (int i = 0; i < renderers.Count; i++) CollectRenderer(renderers[i], ox, oy, oz, planes, mask, shadowPass, skipNear, false, ref order);
            for (int i = 0; i < requests.Count; i++) CollectRequest(requests[i], cam, ox, oy, oz, planes, mask, shadowPass, skipNear, false, ref order);
            return;
        }
        int n = RankBySize(renderers, requests, cam, mask, ox, oy, oz);
        long triangles = 0;
        for (int k = 0; k < n; k++)
        {
            int id = _rankIds[k];
            bool over = (maxDraws > 0 && Draws.Count >= maxDraws) || (maxTriangles > 0 && triangles >= maxTriangles);
            int before = Draws.Count;
            if (id >= 0) CollectRenderer(renderers[id], ox, oy, oz, planes, mask, shadowPass, skipNear, over, ref order);
            else CollectRequest(requests[~id], cam, ox, oy, oz, planes, mask, shadowPass, skipNear, over, ref order);
            for (int d = before; d < Draws.Count; d++) triangles += DrawTriangles(Draws[d]);
        }
    }

    /// <summary>Triangles a planned draw sends at most: its runs (of indices, or of placements), held ones included.</summary>
    private long DrawTriangles(in PlannedDraw d)
    {
        var mesh = d.mesh;
        if (mesh.GpuTopology(d.submesh) != MeshTopology.Triangles) return 0;
        // Counted in placements for an instanced draw, in indices otherwise; the whole draw when it has no runs.
        long whole = d.instanced is { } r ? r.instanceCount : mesh.GpuIndexCount(d.submesh), units = whole;
        if (d.rangeLength > 0 || d.heldLength > 0)
        {
            units = 0;
            for (int k = d.rangeOffset; k < d.rangeOffset + d.rangeLength; k++) units += RunCounts[k];
            for (int k = d.heldOffset; k < d.heldOffset + d.heldLength; k++) units += HeldStarts[k] < 0 ? whole : HeldCounts[k];
            units = Math.Min(units, whole);
        }
        return d.instanced != null ? units * (mesh.GpuIndexCount(d.submesh) / 3) : units / 3;
    }

    /// <summary>
    /// What a capped pass ranks a draw of the material by: its size on screen, blended ones among the opaque
    /// (edges over their surfaces) at half theirs, so they go before surfaces of their size; transparent ones,
    /// which always stay, first.
    /// </summary>
    private float RankSize(Material m, in Bounds box) => m.renderQueue >= SceneRenderer.TransparentQueueStart ? float.PositiveInfinity
        : (m.Blends ? 0.5f : 1f) * PixelsAcross(box, 2f * box.extents.Length());

    private float[] _rankKeys = Array.Empty<float>();
    private int[] _rankIds = Array.Empty<int>();

    /// <summary>
    /// Renderers (their index) and requests (its complement) of the pass largest on screen first, as
    /// <see cref="KeepLargestDraws"/> ranks draws: by the whole box, blended ones at half their size.
    /// </summary>
    private int RankBySize(IReadOnlyList<MeshRenderer> renderers, List<Graphics.Request> requests, Camera? cam, int mask, double ox, double oy, double oz)
    {
        int n = renderers.Count + requests.Count;
        if (_rankKeys.Length < n) { _rankKeys = new float[Math.Max(n, 2 * _rankKeys.Length)]; _rankIds = new int[_rankKeys.Length]; }
        int w = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (((1 << (mr.sceneObject.layer & 31)) & mask) == 0) continue;
            var mesh = mr.DrawnMesh;
            float size = 0;
            if (mesh != null && !mesh.IsDestroyed)
            {
                var wb = mesh.bounds.Transformed(Matrix4x4d.World(mr.transform).RelativeTo(ox, oy, oz));
                size = PixelsAcross(wb, 2f * wb.extents.Length());
            }
            _rankKeys[w] = -size; _rankIds[w++] = i;
        }
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (((1 << (r.layer & 31)) & mask) == 0 || (cam != null && r.camera != null && r.camera != cam)) continue;
            // Transparent draws always stay: first, so that they count against the cap before it fills.
            _rankKeys[w] = -RankSize(r.material, RequestBox(r, ox, oy, oz, out _)); _rankIds[w++] = ~i;
        }
        Array.Sort(_rankKeys, _rankIds, 0, w);
        return w;
    }

    private void CollectRenderer(MeshRenderer mr, double ox, double oy, double oz, ReadOnlySpan<Plane> planes, int mask, bool shadowPass, bool skipNear, bool overCap, ref int order)
    {
        if (!mr.isActiveAndEnabled) return;
        if (((1 << (mr.sceneObject.layer & 31)) & mask) == 0) return;
        if (shadowPass && mr.shadowCastingMode == ShadowCastingMode.Off) return;
        if (!shadowPass && mr.shadowCastingMode == ShadowCastingMode.ShadowsOnly) return;
        var mesh = mr.DrawnMesh;
        if (mesh == null || mesh.IsDestroyed) return;
        var world = Matrix4x4d.World(mr.transform);
        var model = world.RelativeTo(ox, oy, oz);
        var wb = mesh.bounds.Transformed(model);
        if (!shadowPass) LoadedTriangles += MeshTriangles(mesh);
        if (!Visible(planes, wb, skipNear)) { Culled++; return; }
        if (TooSmall(wb)) { SizeCulled++; return; }
        var mats = mr.MaterialsSpan;
        int subs = mesh.subMeshCount;
        var sheet = mr.propertyBlock?.sheet is { IsEmpty: false } sh ? sh : null;
        for (int s = 0; s < subs && s < mats.Length; s++)
        {
            var mat = mats[s];
            if (mat == null || mat.IsDestroyed) continue;
            if (shadowPass && !CastsShadow(mat)) continue;
            int sec = SectionSide(mat, sheet, ox, oy, oz, wb, out _);
            if (sec < 0) { Culled++; continue; }
            if (overCap && sec != 0 && mat.renderQueue < SceneRenderer.TransparentQueueStart) { SizeCulled++; continue; }
            Add(mesh, s, mat, model, sheet, null, mr.receiveShadows, wb, order++, mr.sceneObject.layer);
            if (sec == 0) MarkCut(shadowPass, mesh, s);
            else if (Occludable(mat)) HoldWhole(mr, s, mat, wb);
        }
    }

    private void CollectRequest(Graphics.Request r, Camera? cam, double ox, double oy, double oz, ReadOnlySpan<Plane> planes, int mask, bool shadowPass, bool skipNear, bool overCap, ref int order)
    {
        if (r.mesh.IsDestroyed || r.material.IsDestroyed) return;
        if (((1 << (r.layer & 31)) & mask) == 0) return;
        if (cam != null && r.camera != null && r.camera != cam) return;
        if (shadowPass && (!r.castShadows || !CastsShadow(r.material))) return;
        var wb = RequestBox(r, ox, oy, oz, out var model);
        if (!shadowPass) LoadedTriangles += RequestTriangles(r);
        int side = Classify(planes, wb, skipNear);
        float objectSize = r.instanceCount > 0 ? 2f * r.mesh.bounds.extents.Length() : 0f;
        if (side < 0 || TooSmall(r.material, wb, objectSize)) { Culled++; return; }
        bool sized = _pixelScale > 0 && r.material.shader.Description.MinScreenPixels > 0;
        // The section plane culls like a seventh frustum plane: what lies wholly on its cut side is not sent.
        int sec = SectionSide(r.material, r.block, ox, oy, oz, wb, out var keep);
        if (sec < 0) { Culled++; return; }
        if (overCap && sec != 0 && r.material.renderQueue < SceneRenderer.TransparentQueueStart) { SizeCulled++; return; }
        if (r.instanceCount <= 0 && TooSmall(wb)) { SizeCulled++; return; }
        int rangeOffset = RunStarts.Count, rangeLength = 0, heldOffset = HeldStarts.Count;
        // Cut draws are drawn as planned: their caps follow them at once.
        bool occ = sec != 0 && Occludable(r.material);
        bool parts = false;
        int allProbe = -1;
        if (r.instanceCount <= 0 && r.rangeCount > 0)
        {
            parts = occ && r.hasRangeBoxes;
            if (parts && HoldAllParts(r.mesh, long.MinValue + r.submesh, r.material, wb, out allProbe)) parts = false;
            rangeLength = CollectRanges(r, model, planes, skipNear, wholeInside: side > 0 && sec > 0, sec == 0 ? keep : null, parts);
            if (rangeLength == 0 && HeldStarts.Count == heldOffset) { Culled++; return; }
        }
        else if (r.instanceCount > 0 && _dropPixels > 0 && TooSmallPlacements(r.mesh, wb)) { SizeCulled++; return; }
        else if (r.persistent != null && (side == 0 || sec == 0 || sized || _dropPixels > 0 || occ) && r.persistent.ChunkCount > 1)
        {
            parts = occ;
            if (parts && HoldAllParts(r.persistent, -1, r.material, wb, out allProbe)) parts = false;
            rangeLength = CollectInstanceRuns(r, model.GetPosition(), planes, skipNear, sec == 0 ? keep : null, parts);
            if (rangeLength == 0 && HeldStarts.Count == heldOffset) { Culled++; return; }
        }
        Add(r.mesh, r.submesh, r.material, model, r.block, r.instanceCount > 0 ? r : null, r.receiveShadows, wb, order++, r.layer);
        if (rangeLength > 0)
        {
            ref var added = ref CollectionsMarshal.AsSpan(Draws)[^1];
            added.rangeOffset = rangeOffset; added.rangeLength = rangeLength;
        }
        if (parts) MarkHeld(heldOffset, rangeLength == 0);
        else if (allProbe >= 0)
        {
            HeldStarts.Add(-1); HeldCounts.Add(-1); HeldProbes.Add(allProbe);
            MarkHeld(heldOffset, nothingElse: true);
        }
        else if (occ) HoldWhole(r.persistent ?? (object)r.mesh, WholeIndex(r), r.material, wb);
        if (sec == 0)
        {
            if (r.instanceCount <= 0 && r.rangeCount > 0) MarkCutRanges(shadowPass, r, model, planes, skipNear, keep);
            else MarkCut(shadowPass, r.mesh, r.submesh);
        }
    }

    /// <summary>
    /// The parts of a ranged request this pass draws, neighbours joined: all of them when its box is wholly
    /// in view, else those whose own box is in view.
    /// </summary>
    private int CollectRanges(Graphics.Request r, in Matrix4x4 model, ReadOnlySpan<Plane> planes, bool skipNear, bool wholeInside, Plane? keep = null, bool occlusion = false)
    {
        bool sized = r.hasRangeBoxes && _pixelScale > 0 && r.material.shader.Description.MinScreenPixels > 0;
        bool cull = r.hasRangeBoxes && !wholeInside;
        bool size = r.hasRangeBoxes && _pixelScale > 0 && _minPixels > 0;
        int first = RunStarts.Count;
        for (int k = 0; k < r.rangeCount; k++)
        {
            if (cull || size || sized || occlusion)
            {
                var b = r.rangeBoxes[k].Transformed(model);
                if (cull && (!Visible(planes, b, skipNear) || (keep is { } p && ClassifyOne(p, b) < 0))) continue;
                if (size && TooSmall(b)) { SizeCulled++; continue; }
                if (sized && TooSmall(r.material, b)) continue;
                // Each object its own unit: the parts of a merged mesh hidden behind others are left out.
                if (occlusion && HoldPart(r.mesh, ((long)r.submesh << 32) | (uint)r.rangeStarts[k], r.material, b, r.rangeStarts[k], r.rangeCounts[k])) continue;
            }
            AddRun(first, r.rangeStarts[k], r.rangeCounts[k]);
        }
        return RunStarts.Count - first;
    }

    /// <summary>
    /// Where the plane of a clipping material lies against a box, in the pass's relative coordinates: -1 the
    /// box is wholly cut away, 1 wholly kept (or the material does not clip), 0 the plane crosses it.
    /// </summary>
    private static int SectionSide(Material m, PropertySheet? block, double ox, double oy, double oz, in Bounds box, out Plane keep)
    {
        keep = default;
        if (!m.IsKeywordEnabled(ClipKeyword)) return 1;
        PropValue v = default;
        if (!((block != null && block.TryGet(ClipPlaneId, out v)) || m.sheet.TryGet(ClipPlaneId, out v))) return 1;
        var n = new Vector3(v.v.X, v.v.Y, v.v.Z);
        if (n == Vector3.Zero) return 1;
        double w = v.v.W + n.X * ox + n.Y * oy + n.Z * oz;
        // Kept is n·p + w <= 0: as a culling plane its normal points into the kept side.
        keep = new Plane { normal = -n, distance = (float)-w };
        return ClassifyOne(keep, box);
    }

    private const string ClipKeyword = "_CLIPPING_PLANE";
    private static readonly int ClipPlaneId = Shader.PropertyToID("_ClipPlane");

    private static int ClassifyOne(in Plane p, in Bounds b) => ClassifyAgainst(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in p), 1), b, false);

    /// <summary>The last draw is cut by the section plane; its cap fills the whole draw when that is a closed surface.</summary>
    private void MarkCut(bool shadowPass, Mesh mesh, int submesh)
    {
        ref var d = ref CollectionsMarshal.AsSpan(Draws)[^1];
        d.cut = true;
        if (shadowPass || !SectionCaps.enabled || d.blend || d.queue >= SceneRenderer.TransparentQueueStart) return;
        d.capLength = MeshClosure.IsClosed(mesh, submesh, 0, mesh.GetIndexCount(submesh)) ? -1 : 0;
    }

    /// <summary>
    /// The last draw, a ranged one, is cut: its cap fills the parts in view that the plane crosses and whose
    /// triangles enclose a volume (open parts stay hollow: their inside is not defined).
    /// </summary>
    private void MarkCutRanges(bool shadowPass, Graphics.Request r, in Matrix4x4 model, ReadOnlySpan<Plane> planes, bool skipNear, in Plane keep)
    {
        CollectionsMarshal.AsSpan(Draws)[^1].cut = true;
        var last = Draws[^1];
        if (shadowPass || !SectionCaps.enabled || last.blend || last.queue >= SceneRenderer.TransparentQueueStart) return;
        int first = RunStarts.Count;
        for (int k = 0; k < r.rangeCount; k++)
        {
            if (r.hasRangeBoxes)
            {
                var b = r.rangeBoxes[k].Transformed(model);
                if (ClassifyOne(keep, b) != 0 || !Visible(planes, b, skipNear)) continue;
            }
            if (!MeshClosure.IsClosed(r.mesh, r.submesh, r.rangeStarts[k], r.rangeCounts[k])) continue;
            AddRun(first, r.rangeStarts[k], r.rangeCounts[k]);
        }
        ref var d = ref CollectionsMarshal.AsSpan(Draws)[^1];
        d.capOffset = first;
        d.capLength = RunStarts.Count - first;
    }

    /// <summary>Adds a run to this pass's list from <paramref name="first"/> on, joined to the last one when they touch.</summary>
    private void AddRun(int first, int start, int count)
    {
        int last = RunStarts.Count - 1;
        if (last >= first && RunStarts[last] + RunCounts[last] == start) RunCounts[last] += count;
        else { RunStarts.Add(start); RunCounts.Add(count); }
    }

    /// <summary>
    /// The runs of placements of a kept instance buffer this pass draws (first placement and count, neighbours
    /// joined): those of the chunks in view. With every chunk in view that is one run of them all.
    /// </summary>
    private int CollectInstanceRuns(Graphics.Request r, Vector3 offset, ReadOnlySpan<Plane> planes, bool skipNear, Plane? keep = null, bool occlusion = false)
    {
        var chunks = r.persistent!.ChunkBounds(r.mesh.bounds);
        int first = RunStarts.Count, size = InstanceMatrixBuffer.ChunkSize, count = r.persistent.Count;
        for (int c = 0; c < chunks.Length; c++)
        {
            var b = chunks[c];
            b.center += offset;
            if (!Visible(planes, b, skipNear) || (keep is { } p && ClassifyOne(p, b) < 0) || TooSmall(r.material, b, 2f * r.mesh.bounds.extents.Length())) continue;
            if (_dropPixels > 0 && TooSmallPlacements(r.mesh, b)) { SizeCulled++; continue; }
            int s = c * size;
            if (occlusion && HoldPart(r.persistent, c, r.material, b, s, Math.Min(size, count - s))) continue;
            AddRun(first, s, Math.Min(size, count - s));
        }
        return RunStarts.Count - first;
    }

    /// <summary>True when the box, seen from the pass's origin, is narrower on screen than the threshold.</summary>
    private bool TooSmall(in Bounds b)
    {
        if (_minPixels <= 0) return false;
        float px = PixelsAcross(b, 2 * b.extents.Length());
        return px < _minPixels && !MayCoverPixelCentre(b.center, px * 0.5f);
    }

    /// <summary>
    /// While detail is being dropped: whether every placement of an instanced mesh inside the box (of a
    /// request or of a run of placements) is narrower on screen than the threshold, judged by the mesh's own
    /// size at the nearest point of the box's sphere. Placements are taken as unscaled.
    /// </summary>
    private bool TooSmallPlacements(Mesh mesh, in Bounds box) =>
        _dropPixels > 0 && PixelsAcross(box, 2 * mesh.bounds.extents.Length()) < _dropPixels;

    /// <summary>
    /// Whether a small thing's disc on screen (centre and radius in pixels) holds a pixel centre: only then can
    /// the rasteriser give it a fragment. Things whose disc holds none are left out with nothing lost.
    /// </summary>
    private bool MayCoverPixelCentre(Vector3 centre, float radiusPx)
    {
        var c = _cullViewProj * new Vector4(centre.X, centre.Y, centre.Z, 1);
        if (c.W <= 1e-6f) return true;
        float px = (c.X / c.W * 0.5f + 0.5f) * _screenW, py = (c.Y / c.W * 0.5f + 0.5f) * _screenH;
        float dx = px - (MathF.Floor(px - 0.5f) + 0.5f), dy = py - (MathF.Floor(py - 0.5f) + 0.5f);
        // Distance to the nearest of the four surrounding centres, with a margin for rounding.
        dx = MathF.Min(dx, 1 - dx); dy = MathF.Min(dy, 1 - dy);
        float r = radiusPx + 0.1f;
        return dx * dx + dy * dy <= r * r;
    }

    private static long MeshTriangles(Mesh mesh)
    {
        long t = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
            if (mesh.GpuTopology(s) == MeshTopology.Triangles) t += mesh.GpuIndexCount(s) / 3;
        return t;
    }

    private static long RequestTriangles(Graphics.Request r)
    {
        if (r.mesh.GpuTopology(r.submesh) != MeshTopology.Triangles) return 0;
        if (r.instanceCount > 0) return (long)(r.mesh.GpuIndexCount(r.submesh) / 3) * r.instanceCount;
        if (r.rangeCount <= 0) return r.mesh.GpuIndexCount(r.submesh) / 3;
        long t = 0;
        for (int k = 0; k < r.rangeCount; k++) t += r.rangeCounts[k] / 3;
        return t;
    }

    private static bool CastsShadow(Material m) =>
        m.shader.Description.CastsShadows && !m.Blends && m.renderQueue < SceneRenderer.TransparentQueueStart && m.GetShaderPassEnabled("ShadowCaster");

    private bool Visible(ReadOnlySpan<Plane> planes, in Bounds b, bool skipNear) => Classify(planes, b, skipNear) >= 0;

    /// <summary>
    /// −1 when the box is outside a plane, 1 when it is inside all of them, 0 when it crosses one; in the
    /// shadow pass also against the view's planes a caster's shadow cannot cross.
    /// </summary>
    private int Classify(ReadOnlySpan<Plane> planes, in Bounds b, bool skipNear)
    {
        int result = ClassifyAgainst(planes, b, skipNear);
        if (result < 0 || _castPlaneCount == 0) return result;
        int cast = ClassifyAgainst(_castPlanes.AsSpan(0, _castPlaneCount), b, false);
        return Math.Min(result, cast);
    }

    private static int ClassifyAgainst(ReadOnlySpan<Plane> planes, in Bounds b, bool skipNear)
    {
        int result = 1;
        for (int i = 0; i < planes.Length; i++)
        {
            if (skipNear && i == 4) continue;
            var p = planes[i];
            if (p.normal == Vector3.Zero) continue;
            float r = b.extents.X * MathF.Abs(p.normal.X) + b.extents.Y * MathF.Abs(p.normal.Y) + b.extents.Z * MathF.Abs(p.normal.Z);
            float d = Vector3.Dot(p.normal, b.center) + p.distance;
            if (d + r < 0) return -1;
            if (d - r < 0) result = 0;
        }
        return result;
    }

    // ---------------------------------------------------------------- occlusion

    /// <summary>Units of the main camera's pass, their probes and what waits for them.</summary>
    public readonly OcclusionCulling Occlusion = new();
    /// <summary>Held-back runs (start −1: the whole draw) and the probe each waits for.</summary>
    public readonly List<int> HeldStarts = new(), HeldCounts = new(), HeldProbes = new();
    /// <summary>Held-back units whose probe failed since <see cref="BeginFrame"/>: left out for being hidden.</summary>
    public int OcclusionCulled;

    private bool _occluding;
    private Vector3 _forward;
    private float _near;

    /// <summary>
    /// Whether a draw of the material takes part in occlusion culling: opaque draws (held back when hidden last
    /// time) and blended or transparent ones (drawn after the probes, so culled by this frame's); overlays are
    /// always drawn.
    /// </summary>
    private bool Occludable(Material m) => _occluding && m.renderQueue < SceneRenderer.OverlayQueue;

    /// <summary>Blended and transparent draws come after the opaque ones they must not change: after the probes.</summary>
    internal static bool DrawnAfterProbes(Material m) => m.Blends || m.renderQueue >= SceneRenderer.TransparentQueueStart;

    /// <summary>
    /// Probes a unit's box and says whether the unit waits for its probe (true: it is held back at
    /// <paramref name="start"/>/<paramref name="count"/>, −1 for a whole draw). Boxes the near plane may cut are
    /// never held: their front faces would not all be drawn.
    /// </summary>
    private bool HoldPart(object owner, long index, Material m, in Bounds box, int start, int count)
    {
        int probe = ProbeUnit(owner, index, m, box, out bool seen);
        if (probe < 0 || (seen && !DrawnAfterProbes(m))) return false;
        HeldStarts.Add(start); HeldCounts.Add(count); HeldProbes.Add(probe);
        return true;
    }

    /// <summary>A unit's probe this frame and whether it was seen when last probed; −1 when its box cannot be probed.</summary>
    private int ProbeUnit(object owner, long index, Material m, in Bounds box, out bool seen)
    {
        // Blended draws wait for their probes every frame; an opaque one seen last time is drawn anyway.
        bool mayRest = !DrawnAfterProbes(m);
        seen = true;
        var b = box;
        // Geometry pulled toward the camera lies in the box scaled toward it.
        float pull = m.shader.Description.DepthOffset;
        if (pull > 0) { var s = b; s.center *= 1 - pull; s.extents *= 1 - pull; b.Encapsulate(s); }
        var f = _forward;
        float nearest = Vector3.Dot(b.center, f) - (b.extents.X * MathF.Abs(f.X) + b.extents.Y * MathF.Abs(f.Y) + b.extents.Z * MathF.Abs(f.Z));
        if (nearest <= _near * 2 + 1e-3f) return -1;
        // Two pixels of margin at the box's far side: lines light pixels beside them, and its silhouette then
        // covers every pixel its contents can light.
        float px = _ortho ? 1f / _pixelScale : (b.center.Length() + b.extents.Length()) / _pixelScale;
        b.extents += Vector3.One * (2 * px + 1e-3f);
        return Occlusion.Probe(owner, index, b, mayRest, out seen);
    }

    /// <summary>
    /// A draw of parts is a unit too: hidden as a whole last time, its box alone is probed and its parts wait
    /// for that one probe (behind a wall a merged mesh or a batch costs one box, not one per object).
    /// </summary>
    private bool HoldAllParts(object owner, long index, Material m, in Bounds box, out int probe)
    {
        probe = ProbeUnit(owner, index, m, box, out bool seen);
        return probe >= 0 && !seen;
    }

    /// <summary>The last draw's held-back runs start at <paramref name="heldOffset"/>; with no runs of its own it waits for them.</summary>
    private void MarkHeld(int heldOffset, bool nothingElse)
    {
        ref var d = ref CollectionsMarshal.AsSpan(Draws)[^1];
        d.heldOffset = heldOffset;
        d.heldLength = HeldStarts.Count - heldOffset;
        d.deferred = d.heldLength > 0 && nothingElse;
    }

    /// <summary>The last draw is one unit: held back whole when it was hidden last time (or is drawn after the probes).</summary>
    private void HoldWhole(object owner, long index, Material m, in Bounds box)
    {
        int offset = HeldStarts.Count;
        if (HoldPart(owner, index, m, box, -1, -1)) MarkHeld(offset, nothingElse: true);
    }

    /// <summary>A request's unit index: its sub-mesh and where it stands, so one mesh drawn in many places is many units.</summary>
    private static long WholeIndex(Graphics.Request r)
    {
        if (r.persistent != null) return 0;
        var m = r.matrix;
        return ((long)r.submesh << 40) ^ (uint)HashCode.Combine(m.m03, m.m13, m.m23, r.ox, r.oy, r.oz, r.instanceCount);
    }

    /// <summary>
    /// A draw as it is sent once the probes are read: its held-back runs whose probes passed (for a draw after
    /// the probes, joined with its own runs in their order), or the whole draw; false when nothing of it is left.
    /// <paramref name="unprobed"/>: sent before the probes could run, so with everything it held.
    /// </summary>
    public bool Release(in PlannedDraw d, out PlannedDraw sent, bool unprobed = false)
    {
        sent = d;
        sent.heldLength = 0; sent.deferred = false;
        var passed = Occlusion.Passed;
        int first = RunStarts.Count;
        bool own = !d.deferred && DrawnAfterProbes(d.material);
        int o = d.rangeOffset, oe = own ? o + d.rangeLength : o;
        for (int k = d.heldOffset; k < d.heldOffset + d.heldLength; k++)
        {
            if (!unprobed && !passed[HeldProbes[k]]) { OcclusionCulled++; continue; }
            int start = HeldStarts[k];
            if (start < 0) return true;   // the whole draw, as planned
            // The draw's own runs that come first (blending keeps the parts' order).
            for (; o < oe && RunStarts[o] < start; o++) AddRun(first, RunStarts[o], RunCounts[o]);
            AddRun(first, start, HeldCounts[k]);
        }
        for (; o < oe; o++) AddRun(first, RunStarts[o], RunCounts[o]);
        sent.rangeOffset = first;
        sent.rangeLength = RunStarts.Count - first;
        return sent.rangeLength > 0;
    }

    private void Add(Mesh mesh, int submesh, Material mat, in Matrix4x4 model, PropertySheet? block, Graphics.Request? inst, bool receive, in Bounds wb, int order, int layer)
    {
        Draws.Add(new PlannedDraw
        {
            mesh = mesh, submesh = submesh, material = mat, model = model, block = block, instanced = inst,
            receiveShadows = receive, queue = mat.renderQueue, blend = mat.Blends, distance = wb.center.LengthSquared(), order = order, layer = layer,
            box = wb,
        });
    }
}
