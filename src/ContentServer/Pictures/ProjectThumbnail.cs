using System.Numerics;
using tlviewer;

namespace ContentServer.Pictures;

/// <summary>
/// What a project picture shows: the triangles and feature edges of its models' meshes, or, for a model whose
/// mesh bundles cannot be read, the boxes of its scene index nodes.
/// </summary>
public sealed class ThumbnailScene
{
    /// <summary>
    /// Caps that keep a huge project's picture quick to draw: beyond them the largest triangles and longest edges
    /// are kept (roofs and walls over furniture), from at most <see cref="MaxCollected"/> read.
    /// </summary>
    public const int MaxTriangles = 300_000, MaxEdges = 200_000, MaxBoxes = 3000, MaxCollected = 1_000_000;

    internal readonly List<(Vector3 A, Vector3 B, Vector3 C, Vector3 Colour)> Triangles = new();
    internal readonly List<(Vector3 A, Vector3 B)> Edges = new();
    internal readonly List<SerializableBounds> Boxes = new();

    public int TriangleCount => Triangles.Count;
    public int BoxCount => Boxes.Count;
    public bool IsEmpty => Triangles.Count == 0 && Boxes.Count == 0;

    /// <summary>
    /// Adds one model: every opaque triangle of its combined and instanced meshes placed by the node transforms.
    /// <paramref name="openBundle"/> gives a mesh bundle by its folder and name (null when unreadable); a model of
    /// which no mesh could be read adds its node boxes instead.
    /// </summary>
    public void AddModel(PartitionedScene index, Func<string, string, Bundle?> openBundle)
    {
        ArgumentNullException.ThrowIfNull(index);
        int before = Triangles.Count;
        var materials = index.scene_material_definitions;
        // Parts far below a picture pixel are left out, so a large model's roof is not lost to the caps behind its furniture.
        float detail = IsUsable(index.bbox_wcs) ? index.bbox_wcs.extents.Length() * 2 / (ProjectThumbnail.Size * 4) : 0;
        var bundles = new Dictionary<string, Bundle?>(StringComparer.Ordinal);
        Bundle? Open(SceneNodeAssetLocation l)
        {
            string key = l.asset_bundle_path + "/" + l.asset_bundle_name;
            if (!bundles.TryGetValue(key, out var b)) bundles[key] = b = openBundle(l.asset_bundle_path, l.asset_bundle_name);
            return b;
        }
        foreach (var node in index.scene_nodes)
        {
            if (node == null) continue;
            foreach (var group in node.combined_geometry_node_groups)
            {
                var bundle = Open(group.asset_location);
                string asset = group.asset_location.addressable_mesh_definition_name_in_bundle;
                if (bundle == null || !bundle.Contains(asset)) continue;
                var definitions = bundle.LoadCombinedMeshDefinitionBundleGroup(asset).meshes_definition;
                foreach (var piece in group.combine_mesh_definitions)
                {
                    if ((uint)piece.bundle_idx >= (uint)definitions.Length) continue;
                    var d = definitions[piece.bundle_idx];
                    AddMesh(d.serializable_mesh, d.material_ids, materials, node.wcs_transform * piece.transform, detail);
                }
            }
            foreach (var instanced in node.instanced_geometries)
            {
                var bundle = Open(instanced.instanced_geometry_location);
                string asset = instanced.instanced_geometry_location.addressable_mesh_definition_name_in_bundle;
                if (bundle == null || !bundle.Contains(asset)) continue;
                var d = bundle.LoadMeshGroupDefinition(asset);
                foreach (var placement in instanced.instances_transforms)
                    AddMesh(d.serializable_mesh, d.material_ids, materials, node.wcs_transform * placement, detail);
            }
        }
        if (Triangles.Count == before) AddBoxes(index);
    }

    /// <summary>The boxes of the nodes that hold geometry (all nodes when none says so).</summary>
    public void AddBoxes(PartitionedScene index)
    {
        var nodes = index.scene_nodes.Where(n => n != null && IsUsable(n.bbox_wcs)).ToList();
        var withGeometry = nodes.Where(n => n.combined_geometry_node_groups.Count > 0 || n.instanced_geometries.Count > 0).ToList();
        foreach (var n in withGeometry.Count > 0 ? withGeometry : nodes)
            if (Boxes.Count < MaxBoxes) Boxes.Add(n.bbox_wcs);
    }

    private void AddMesh(SerializableMesh mesh, int[] materialIds, MaterialDefinition[] materials, SerializableMatrix4x4 m, float detail)
    {
        var v = mesh.vertices;
        var placed = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) placed[i] = m.MultiplyPoint3x4(v[i]);
        int edgeSubmesh = mesh.FeatureEdgeSubmesh();
        for (int s = 0; s < mesh.submeshes.Count; s++)
        {
            var sub = mesh.submeshes[s];
            var idx = sub.indices;
            if (s == edgeSubmesh || sub.type == SerializableSubMeshType.Lines)
            {
                for (int i = 0; i + 1 < idx.Length && Edges.Count < MaxCollected; i += 2)
                    if ((uint)idx[i] < (uint)placed.Length && (uint)idx[i + 1] < (uint)placed.Length
                        && Vector3.Distance(placed[idx[i]], placed[idx[i + 1]]) >= detail) Edges.Add((placed[idx[i]], placed[idx[i + 1]]));
                continue;
            }
            if (sub.type != SerializableSubMeshType.Triangles) continue;
            // Glass and other see-through materials would only hide the building behind a flat sheet.
            var material = s < materialIds.Length && (uint)materialIds[s] < (uint)materials.Length ? materials[materialIds[s]] : null;
            if (material != null && material.IsTransparent()) continue;
            var c = material?.pbr_metallic_roughness.baseColorFactor ?? new[] { 0.85f, 0.85f, 0.85f };
            var colour = new Vector3(c.Length > 0 ? c[0] : 0.85f, c.Length > 1 ? c[1] : 0.85f, c.Length > 2 ? c[2] : 0.85f);
            for (int i = 0; i + 2 < idx.Length && Triangles.Count < MaxCollected; i += 3)
            {
                if ((uint)idx[i] >= (uint)placed.Length || (uint)idx[i + 1] >= (uint)placed.Length || (uint)idx[i + 2] >= (uint)placed.Length) continue;
                Vector3 a = placed[idx[i]], b = placed[idx[i + 1]], cc = placed[idx[i + 2]];
                if (IsFinite(a) && IsFinite(b) && IsFinite(cc) && Vector3.Cross(b - a, cc - a).Length() * 0.5f >= detail * detail)
                    Triangles.Add((a, b, cc, colour));
            }
        }
    }

    /// <summary>Drops the smallest triangles and shortest edges beyond the caps.</summary>
    internal void KeepLargest()
    {
        if (Triangles.Count > MaxTriangles)
        {
            var kept = Triangles.OrderByDescending(t => Vector3.Cross(t.B - t.A, t.C - t.A).LengthSquared()).Take(MaxTriangles).ToList();
            Triangles.Clear();
            Triangles.AddRange(kept);
        }
        if (Edges.Count > MaxEdges)
        {
            var kept = Edges.OrderByDescending(e => Vector3.DistanceSquared(e.A, e.B)).Take(MaxEdges).ToList();
            Edges.Clear();
            Edges.AddRange(kept);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() < 1e6f;

    internal static bool IsUsable(SerializableBounds b)
        => IsFinite(b.center) && IsFinite(b.extents) && b.extents.X >= 0 && b.extents.Y >= 0 && b.extents.Z >= 0 && b.extents.Length() > 0;
}

/// <summary>
/// A project's picture: its models in an axonometric view from above the front-right corner, lit from above,
/// with their feature edges, on a sky gradient and a ground plate.
/// </summary>
public static class ProjectThumbnail
{
    public const int Size = 256;

    // Camera from the front-right, 30° above the horizon; left-handed, Y up, like the scene indexes.
    private static readonly Vector3 ToCamera = Vector3.Normalize(new Vector3(MathF.Sin(Deg(-40)) * MathF.Cos(Deg(30)), MathF.Sin(Deg(30)), -MathF.Cos(Deg(-40)) * MathF.Cos(Deg(30))));
    private static readonly Vector3 Right = Vector3.Normalize(Vector3.Cross(ToCamera, Vector3.UnitY));
    private static readonly Vector3 Up = Vector3.Cross(Right, ToCamera);
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    private static float Deg(float d) => d * MathF.PI / 180f;

    /// <summary>The PNG picture; null when there is nothing to draw.</summary>
    public static byte[]? Render(ThumbnailScene scene, int size = Size)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.IsEmpty) return null;
        scene.KeepLargest();
        SerializableBounds all = default;
        bool first = true;
        void Grow(Vector3 p) { if (first) { all = new SerializableBounds(p, Vector3.Zero); first = false; } else all.Encapsulate(p); }
        foreach (var t in scene.Triangles) { Grow(t.A); Grow(t.B); Grow(t.C); }
        foreach (var b in scene.Boxes) { Grow(b.min); Grow(b.max); }
        if (!ThumbnailScene.IsUsable(all)) return null;

        var raster = new Raster(size, size);
        raster.Gradient(Raster.Rgb(0xc9dbea), Raster.Rgb(0xf2f5f8));

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in Corners(all)) { var s = Project(c); minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X); minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y); }
        float margin = raster.Width * 0.12f;
        float k = MathF.Min((raster.Width - 2 * margin) / MathF.Max(maxX - minX, 1e-6f), (raster.Height - 2 * margin) / MathF.Max(maxY - minY, 1e-6f));
        var offset = new Vector2(raster.Width / 2f - (minX + maxX) / 2f * k, raster.Height / 2f + (minY + maxY) / 2f * k);
        Vector2 Screen(Vector3 p) { var s = Project(p); return new Vector2(offset.X + s.X * k, offset.Y - s.Y * k); }
        float Depth(Vector3 p) => Vector3.Dot(p, ToCamera) * k;

        // Ground plate a little larger than the footprint, behind everything.
        float groundY = all.min.Y, grow = all.extents.Length() * 0.25f;
        Vector3 lo = all.min - new Vector3(grow, 0, grow), hi = all.max + new Vector3(grow, 0, grow);
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<float> depths = stackalloc float[4];
        quad[0] = Screen(new(lo.X, groundY, lo.Z)); quad[1] = Screen(new(hi.X, groundY, lo.Z)); quad[2] = Screen(new(hi.X, groundY, hi.Z)); quad[3] = Screen(new(lo.X, groundY, hi.Z));
        raster.FillConvex(quad, ReadOnlySpan<float>.Empty, Raster.Rgb(0xdfe3e6));

        var edgeColour = Raster.Rgb(0x46505a);
        Span<Vector2> tri = stackalloc Vector2[3];
        Span<float> triDepth = stackalloc float[3];
        foreach (var t in scene.Triangles)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            // Both sides are lit alike: the publisher's meshes may be wound either way.
            if (Vector3.Dot(n, ToCamera) < 0) n = -n;
            float shade = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(n, Light));
            tri[0] = Screen(t.A); tri[1] = Screen(t.B); tri[2] = Screen(t.C);
            triDepth[0] = Depth(t.A); triDepth[1] = Depth(t.B); triDepth[2] = Depth(t.C);
            raster.FillConvex(tri, triDepth, t.Colour * shade);
        }
        // Edges a little in front of their faces, about one picture pixel wide.
        float bias = all.extents.Length() * 0.004f * k, half = raster.Pixel * 0.3f;
        foreach (var (a, b) in scene.Edges)
        {
            Vector2 sa = Screen(a), sb = Screen(b);
            var dir = sb - sa;
            if (dir.LengthSquared() < 1e-6f) continue;
            var side = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * half;
            quad[0] = sa - side; quad[1] = sb - side; quad[2] = sb + side; quad[3] = sa + side;
            float da = Depth(a) + bias, db = Depth(b) + bias;
            depths[0] = da; depths[1] = db; depths[2] = db; depths[3] = da;
            raster.FillConvex(quad, depths, edgeColour);
        }

        float height = MathF.Max(all.size.Y, 1e-6f);
        foreach (var b in scene.Boxes)
        {
            // Higher parts a touch cooler, so floors read apart.
            float t = Math.Clamp((b.center.Y - all.min.Y) / height, 0, 1);
            var baseColour = Vector3.Lerp(Raster.Rgb(0xece6dc), Raster.Rgb(0xdde4ec), t);
            foreach (var (normal, corners) in Faces(b))
            {
                if (Vector3.Dot(normal, ToCamera) <= 1e-4f) continue;
                float light = normal.Y > 0.5f ? 1.0f : MathF.Abs(normal.X) > 0.5f ? 0.80f : 0.66f;
                for (int i = 0; i < 4; i++) { quad[i] = Screen(corners[i]); depths[i] = Depth(corners[i]); }
                raster.FillConvex(quad, depths, baseColour * light, edgeColour, raster.Pixel * 0.9f);
            }
        }
        return raster.ToPng();
    }

    private static Vector2 Project(Vector3 p) => new(Vector3.Dot(p, Right), Vector3.Dot(p, Up));

    private static Vector3[] Corners(SerializableBounds b)
    {
        Vector3 l = b.min, h = b.max;
        return new[] { new Vector3(l.X, l.Y, l.Z), new Vector3(h.X, l.Y, l.Z), new Vector3(h.X, l.Y, h.Z), new Vector3(l.X, l.Y, h.Z),
                       new Vector3(l.X, h.Y, l.Z), new Vector3(h.X, h.Y, l.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(l.X, h.Y, h.Z) };
    }

    private static IEnumerable<(Vector3 Normal, Vector3[] Corners)> Faces(SerializableBounds b)
    {
        var c = Corners(b);
        yield return (Vector3.UnitY, new[] { c[4], c[5], c[6], c[7] });
        yield return (-Vector3.UnitY, new[] { c[0], c[1], c[2], c[3] });
        yield return (Vector3.UnitX, new[] { c[1], c[2], c[6], c[5] });
        yield return (-Vector3.UnitX, new[] { c[0], c[3], c[7], c[4] });
        yield return (Vector3.UnitZ, new[] { c[3], c[2], c[6], c[7] });
        yield return (-Vector3.UnitZ, new[] { c[0], c[1], c[5], c[4] });
    }
}
