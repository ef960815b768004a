/*
 * Builds the small helper objects shown around the model, such as pivots, selection rectangles,
 * the axis cube, the sun and its compass. Most builders make a SceneObject, attach meshes through
 * AddMesh and return both in a MeshUtilitiesObject, whose Destroy later frees them. Objects made
 * from engine primitives return an empty mesh list. The two rectangles can be moved after creation
 * by rewriting their vertices, which depends on the mesh order their builders chose. MeshBuilder
 * gathers many polylines into one mesh and serves the sun paths. Materials and sizes come largely
 * from the global settings, which must exist before those builders run.
 */
using Engine;

namespace Viewer.Render;

/// <summary>A helper object built by <see cref="MeshUtilities"/> and the engine meshes made for it.</summary>
public sealed class MeshUtilitiesObject
{
    public SceneObject? go;
    /// <summary>
    /// Meshes destroyed along with the object. Empty for objects built from primitives, where only
    /// the object itself is removed.
    /// </summary>
    public Mesh[] meshes;

    /// <summary>
    /// A null array is stored as an empty one, so Destroy and the update methods can read it
    /// without a test.
    /// </summary>
    public MeshUtilitiesObject(SceneObject go, Mesh[] meshes)
    {
        this.go = go;
        this.meshes = meshes ?? Array.Empty<Mesh>();
    }

    /// <summary>Destroys the meshes and then the object: at once with the flag, else at the end of the frame.</summary>
    public void Destroy(bool free_memory_as_soon_as_possible)
    {
        foreach (var m in meshes)
        {
            if (free_memory_as_soon_as_possible) Asset.DestroyImmediate(m);
            else Asset.Destroy(m);
        }
        // Emptied so that a second call does not destroy the same meshes again, and so that later
        // updates of a rectangle find nothing to write to.
        meshes = Array.Empty<Mesh>();
        if (go != null)
        {
            if (free_memory_as_soon_as_possible) SceneObject.DestroyImmediate(go);
            else SceneObject.Destroy(go);
        }
    }
}

/// <summary>Accumulates polylines into one line mesh.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Decides how ToEngineMesh reads the index list. AddPolyline writes pairs, which fit the Lines
    /// topology.
    /// </summary>
    public readonly MeshTopology mesh_topology;
    public readonly List<Vector3> vertexs = new();
    public readonly List<int> indexes = new();

    public MeshBuilder(MeshTopology mesh_topology) { this.mesh_topology = mesh_topology; }

    /// <summary>
    /// Appends n points and n - 1 segments. With 5 vertices already present, 3 new points add the
    /// pairs 5-6 and 6-7. The first new point is not joined to the last old one, so polylines stay
    /// separate.
    /// </summary>
    public void AddPolyline(IReadOnlyList<Vector3> vertexs_to_add)
    {
        int baseIndex = vertexs.Count;
        vertexs.AddRange(vertexs_to_add);
        // No pair is written for zero or one point, though a single point is still stored as a
        // vertex. The line is not closed: for a loop the caller must repeat the first point.
        for (int j = 0; j + 1 < vertexs_to_add.Count; j++)
        {
            indexes.Add(baseIndex + j);
            indexes.Add(baseIndex + j + 1);
        }
    }

    public void AddPolylineList(IEnumerable<IReadOnlyList<Vector3>> polyline_list)
    {
        foreach (var p in polyline_list) AddPolyline(p);
    }

    public Mesh ToEngineMesh(string mesh_name)
    {
        // The index width follows the vertex count and is set before the indices are handed over,
        // so that large indices are not cut to 16 bits.
        var mesh = new Mesh(mesh_name)
        {
            indexFormat = vertexs.Count > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16,
            vertices = vertexs.ToArray(),
        };
        mesh.SetIndices(indexes.ToArray(), mesh_topology, 0, true);
        // Normals are derived from faces, so line meshes go without.
        if (mesh_topology == MeshTopology.Triangles) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.Optimize();
        return mesh;
    }
}

/// <summary>Builders of the helper geometry: impostors, pivots, axis cube, zoom and clipping rectangles, sun, compass, AR marker.</summary>
public static class MeshUtilities
{
    /// <summary>
    /// Fails with a clear message when a builder runs before the settings exist, instead of with a
    /// null reference further on.
    /// </summary>
    private static GlobalSettings Settings => GlobalEnvironment.global_settings
        ?? throw new InvalidOperationException("GlobalSettings not initialised");

    /// <summary>Metres per pixel at the depth of a point.</summary>
    public static float PixelToSceneUnitsRatio(Camera camera, Vector3 point)
    {
        // Distance along the view direction, not the straight distance to the camera, so points on
        // one plane parallel to the screen share the same ratio.
        float depth = Vector3.Dot(point - camera.transform.position, camera.transform.forward);
        Span<Vector3> corners = stackalloc Vector3[4];
        camera.CalculateFrustumCorners(new Rect(0, 0, 1, 1), depth, corners);
        // Corners: bottom-left, top-left, top-right, bottom-right.
        float width = camera.pixelWidth;
        // The top edge of the view at that depth divided by the pixel width: 20 units across 1000
        // pixels gives 0.02. A camera without width gives 0 instead of a division by zero.
        return width > 0 ? Vector3.Distance(corners[1], corners[2]) / width : 0f;
    }

    /// <summary>
    /// Keeps helper geometry out of shadows, light and reflection probes and motion vectors, so it
    /// does not affect how the model looks.
    /// </summary>
    private static void AuxiliaryRendererSettings(MeshRenderer r)
    {
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;
        r.lightProbeUsage = LightProbeUsage.Off;
        r.reflectionProbeUsage = ReflectionProbeUsage.Off;
        r.motionVectorGenerationMode = MotionVectorGenerationMode.ForceNoMotion;
    }

    /// <summary>
    /// Returns the renderer so that callers can pass it on to AuxiliaryRendererSettings; the
    /// impostor does not and keeps the renderer's defaults.
    /// </summary>
    private static MeshRenderer AddMesh(SceneObject go, Mesh mesh, Material? material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The box corners are world coordinates, so the object's own transform must stay at its
    /// default.
    /// </summary>
    public static MeshUtilitiesObject BuildImpostorObject(Bounds wcs_bounds)
    {
        var go = new SceneObject("impostor");
        var mesh = BuildBoundsMesh(wcs_bounds);
        AddMesh(go, mesh, Settings.impostor_material);
        return new MeshUtilitiesObject(go, new[] { mesh });
    }

    /// <summary>The 8 corners of the box (first (−,−,−), then the sign table of the box corner order) and its 12 triangles.</summary>
    public static Mesh BuildBoundsMesh(Bounds wcs_bounds)
    {
        // Extents are half sizes. Corners 0 to 3 go round the bottom and 4 to 7 sit above them in
        // the same order.
        Vector3 c = wcs_bounds.center, e = wcs_bounds.extents;
        var v = new[]
        {
            c + new Vector3(-e.X, -e.Y, -e.Z), c + new Vector3(e.X, -e.Y, -e.Z), c + new Vector3(e.X, -e.Y, e.Z), c + new Vector3(-e.X, -e.Y, e.Z),
            c + new Vector3(-e.X, e.Y, -e.Z), c + new Vector3(e.X, e.Y, -e.Z), c + new Vector3(e.X, e.Y, e.Z), c + new Vector3(-e.X, e.Y, e.Z),
        };
        var mesh = new Mesh("BuildBoundsMesh") { vertices = v };
        // Two triangles per face, in the order bottom, top, -Z, +X, -X, +Z. They are wound so that
        // the cross product of their first two edges points out of the box; changing the order of
        // a triple would turn its face inward.
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 5, 1, 0, 4, 5, 1, 6, 2, 1, 5, 6, 3, 4, 0, 3, 7, 4, 2, 6, 7, 2, 7, 3 }, 0);
        mesh.Optimize();
        // The faces share their 8 corners, so each normal blends the faces that meet there and the
        // box is not flat shaded.
        mesh.RecalculateNormals();
        return mesh;
    }

    public static MeshUtilitiesObject BuildRotationPivotObject(Vector3 pivot_point, float pixel_to_meters_relation) =>
        BuildPivot("rotation_pivot", Settings.rotation_pivot_material, pivot_point, pixel_to_meters_relation);

    /// <summary>
    /// Differs from the rotation pivot only in name and material; both take their size from
    /// rotation_pivot_size_in_px.
    /// </summary>
    public static MeshUtilitiesObject BuildWalkModePivotObject(Vector3 pivot_point, float pixel_to_meters_relation) =>
        BuildPivot("walk_mode_pivot", Settings.walk_mode_pivot_material, pivot_point, pixel_to_meters_relation);

    private static MeshUtilitiesObject BuildPivot(string name, Material? material, Vector3 at, float pixel_to_meters_relation)
    {
        var go = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        go.name = name;
        go.transform.position = at;
        // Turns a pixel size into scene units, so the pivot looks equally large at any depth if
        // the ratio was taken at its position. A setting of 20 pixels with 0.02 units per pixel
        // gives a scale of 0.2.
        go.transform.localScale = Vector3.One * (Settings.rotation_pivot_size_in_px * 0.5f * pixel_to_meters_relation);
        var r = go.GetComponent<MeshRenderer>()!;
        r.sharedMaterial = material;
        r.allowOcclusionWhenDynamic = false;
        return new MeshUtilitiesObject(go, Array.Empty<Mesh>());
    }

    /// <summary>
    /// For each face: the translation key of its label, the outward direction in cube space, and
    /// the rotation in degrees that turns the text to that face.
    /// </summary>
    private static readonly (string key, Vector3 dir, Vector3 euler)[] AxisLabels =
    {
        ("ProyeccionSuperior", new Vector3(0, 1, 0), new Vector3(90, 0, 0)),
        ("ProyeccionInferior", new Vector3(0, -1, 0), new Vector3(-90, 0, 0)),
        ("ProyeccionIzquierda", new Vector3(-1, 0, 0), new Vector3(0, 90, 0)),
        ("ProyeccionDerecho", new Vector3(1, 0, 0), new Vector3(0, -90, 0)),
        ("ProyeccionTrasero", new Vector3(0, 0, 1), new Vector3(0, 180, 0)),
        ("ProyeccionFrontal", new Vector3(0, 0, -1), new Vector3(0, 0, 0)),
    };

    public static MeshUtilitiesObject BuildAxisCubeObject(float cubeSize)
    {
        var cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
        cube.layer = Settings.axis_layer;
        // The labels are children of the cube, so they grow with it and their offsets below are in
        // units of the cube's side.
        cube.transform.localScale = Vector3.One * cubeSize;
        foreach (var (key, dir, euler) in AxisLabels)
        {
            var label = CreateWorldSpaceText(GlobalEnvironment.Translation(key), kAxisLabelFill);
            label.name = "axis label: " + key;
            // Passing false keeps the label's local values, so its 0.01 canvas scale stays
            // relative to the cube.
            label.transform.SetParent(cube.transform, false);
            // The faces lie at 0.5, so 0.51 lifts the text slightly off the surface; at exactly
            // 0.5 the two would compete for the same depth.
            label.transform.localPosition = dir * 0.51f;
            label.transform.localEulerAngles = euler;
        }
        return new MeshUtilitiesObject(cube, Array.Empty<Mesh>());
    }

    /// <summary>Share of a cube face the axis label may cover: the rest keeps long words off the edges.</summary>
    public const float kAxisLabelFill = 0.8f;

    /// <summary>
    /// Returns the canvas object with the text as its child, centred at its own origin; the caller
    /// places and turns the canvas. Both objects go on the axis layer.
    /// </summary>
    public static SceneObject CreateWorldSpaceText(string text, float fill = 1f)
    {
        var s = Settings;
        var canvasGo = new SceneObject("Canvas: " + text) { layer = s.axis_layer };
        canvasGo.AddComponent<Canvas>();
        canvasGo.transform.localScale = Vector3.One * 0.01f;
        var textGo = new SceneObject("Text") { layer = s.axis_layer };
        textGo.transform.SetParent(canvasGo.transform, false);
        // The text box fills the 100 × 100 canvas, which the 0.01 scale makes one unit wide.
        var label = textGo.AddComponent<TextLabel>();
        label.text = text;
        label.color = new Color(0, 0, 0, 1);
        // The two sizes bound the font, with values taken from the settings.
        label.minFontSize = s.min_font_size_axis;
        label.maxFontSize = s.max_font_size_axis;
        // A fill of 0.8 gives an 80 by 80 box, which is 0.8 units wide after the canvas scale.
        label.size = new Vector2(100, 100) * fill;
        return canvasGo;
    }

    /// <summary>
    /// Expects four corners in order round the rectangle and four centre points that form two
    /// separate segments. Each part is a child with its own mesh, because the fill uses a different
    /// material and topology from the lines.
    /// </summary>
    public static MeshUtilitiesObject BuildZoomRectObject(Vector3[] corners, Vector3[] center_lines)
    {
        var s = Settings;
        var go = new SceneObject("zoom_rect");
        var fill = BuildQuadMesh(corners);
        var border = BuildQuadPolygonBorder(corners);
        var center = BuildQuadPolygonCenter(center_lines);
        foreach (var (name, mesh, mat) in new[] { ("zoom_rect_filled_polygon", fill, s.zoom_rect_material), ("zoom_rect_border_polygon", border, s.zoom_rect_edge_material), ("zoom_rect_center", center, s.zoom_rect_edge_material) })
        {
            var child = new SceneObject(name);
            child.transform.SetParent(go.transform, false);
            AuxiliaryRendererSettings(AddMesh(child, mesh, mat));
        }
        return new MeshUtilitiesObject(go, new[] { fill, border, center });
    }

    /// <summary>
    /// The corners must follow the perimeter, since both triangles share the diagonal from 0 to 2;
    /// crossed corners would give a folded shape.
    /// </summary>
    public static Mesh BuildQuadMesh(Vector3[] corners)
    {
        var mesh = new Mesh("BuildQuadMesh") { vertices = corners };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        mesh.Optimize();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Four segments, the last one from 3 back to 0, close the outline. The corner order is the one
    /// BuildQuadMesh uses.
    /// </summary>
    public static Mesh BuildQuadPolygonBorder(Vector3[] corners)
    {
        var mesh = new Mesh("BuildQuadPolygonBorder") { vertices = corners };
        mesh.SetIndices(new[] { 0, 1, 1, 2, 2, 3, 3, 0 }, MeshTopology.Lines, 0);
        mesh.Optimize();
        return mesh;
    }

    /// <summary>
    /// Points 0-1 and 2-3 are two independent lines; nothing joins 1 to 2.
    /// </summary>
    public static Mesh BuildQuadPolygonCenter(Vector3[] center_lines)
    {
        var mesh = new Mesh("BuildQuadPolygonCenter") { vertices = center_lines };
        mesh.SetIndices(new[] { 0, 1, 2, 3 }, MeshTopology.Lines, 0);
        mesh.Optimize();
        return mesh;
    }

    /// <summary>
    /// The corners are used as mesh coordinates on an object with a default transform, so they have
    /// to be given in scene space.
    /// </summary>
    public static MeshUtilitiesObject BuildClippingRectObject(Vector3[] corners)
    {
        var go = new SceneObject("clipping_plane");
        var mesh = BuildQuadPolygonBorder(corners);
        AuxiliaryRendererSettings(AddMesh(go, mesh, Settings.zoom_rect_edge_material));
        return new MeshUtilitiesObject(go, new[] { mesh });
    }

    /// <summary>Moves the corners of a zoom rectangle built by <see cref="BuildZoomRectObject"/>: its meshes are kept, their vertices rewritten.</summary>
    public static void UpdateZoomRectObject(MeshUtilitiesObject zoom_rect, Vector3[] corners, Vector3[] center_lines)
    {
        // True after Destroy, which empties the mesh list; the update then does nothing.
        if (zoom_rect.meshes.Length < 3) return;
        // Only the vertices are replaced and the indices stay, so the new arrays need the same
        // number and order of points as at creation.
        SetPoints(zoom_rect.meshes[0], corners);
        SetPoints(zoom_rect.meshes[1], corners);
        SetPoints(zoom_rect.meshes[2], center_lines);
        // Only the fill was built with normals, and moved corners may face another way.
        zoom_rect.meshes[0].RecalculateNormals();
    }

    /// <summary>Moves the corners of a clipping-plane outline built by <see cref="BuildClippingRectObject"/> in place.</summary>
    public static void UpdateClippingRectObject(MeshUtilitiesObject clipping_rect, Vector3[] corners)
    {
        // As with the zoom rectangle, an outline that has been destroyed is skipped.
        if (clipping_rect.meshes.Length < 1) return;
        SetPoints(clipping_rect.meshes[0], corners);
    }

    private static void SetPoints(Mesh mesh, Vector3[] points)
    {
        mesh.vertices = points;
        // With old bounds the mesh could be culled although its new position is in view.
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The argument goes straight into the uniform scale of the sphere. The position is left at its
    /// default, and no meshes are listed because the sphere is a primitive.
    /// </summary>
    public static MeshUtilitiesObject BuildSunObject(float radius)
    {
        var go = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        go.name = "Sun";
        go.transform.localScale = Vector3.One * radius;
        var r = go.GetComponent<MeshRenderer>()!;
        r.material!.color = new Color(1f, 0.92156863f, 0.015686275f, 0.49019608f);
        r.shadowCastingMode = ShadowCastingMode.Off;
        return new MeshUtilitiesObject(go, Array.Empty<Mesh>());
    }

    /// <summary>
    /// Places a ring and an arrow under one parent, so moving the parent moves both. Both meshes
    /// are returned for Destroy.
    /// </summary>
    public static MeshUtilitiesObject ShadowCompassWireframe(Vector3 position, float inner_radius, float outer_radius)
    {
        var go = new SceneObject("ShadowCompassWireframe");
        go.transform.position = position;
        var circle = MeshShadowCompassCircle(inner_radius, outer_radius);
        var arrow = MeshShadowCompassArrow();
        var circleGo = new SceneObject("ShadowCompassCircle");
        circleGo.transform.SetParent(go.transform, false);
        AuxiliaryRendererSettings(AddMesh(circleGo, circle, Settings.zoom_rect_edge_material));
        var arrowGo = new SceneObject("ShadowCompassArrow");
        arrowGo.transform.SetParent(go.transform, false);
        // The arrow mesh reaches from 0 to 2 along Z, so an outer radius of 10 puts it between
        // 10.5 and 12.5, clear of the ring. Its size does not follow the radius.
        arrowGo.transform.localPosition = new Vector3(0, 0, outer_radius + 0.5f);
        AuxiliaryRendererSettings(AddMesh(arrowGo, arrow, Settings.zoom_rect_edge_material));
        return new MeshUtilitiesObject(go, new[] { circle, arrow });
    }

    /// <summary>n points on a circle in the XZ plane, the angle step 360 / n degrees computed in real division.</summary>
    public static Vector3[] CirclePoints(float radius, int no_of_points)
    {
        // Also keeps the division below away from zero.
        if (no_of_points <= 0) return Array.Empty<Vector3>();
        var pts = new Vector3[no_of_points];
        // 64 points give a step of 5.625 degrees, converted to radians.
        float step = 360f / no_of_points * (MathF.PI / 180f);
        for (int k = 0; k < no_of_points; k++)
        {
            float a = step * k;
            // Starts on +X and turns towards +Z: 4 points with radius 2 lie at about (2,0,0),
            // (0,0,2), (-2,0,0) and (0,0,-2). The first point is not repeated at the end, so the
            // caller has to close the loop.
            pts[k] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        return pts;
    }

    public static Mesh MeshShadowCompassCircle(float inner_radius, float outer_radius)
    {
        // Vertices 0 to 63 are the inner circle and 64 to 127 the outer; equal angles are exactly
        // 64 apart.
        var v = new Vector3[128];
        CirclePoints(inner_radius, 64).CopyTo(v, 0);
        CirclePoints(outer_radius, 64).CopyTo(v, 64);
        // 64 steps with three segments of two indices each make 384.
        var ix = new List<int>(384);
        for (int i = 1; i <= 64; i++)
        {
            // Each step adds an inner segment, an outer segment and a spoke. Step 1 gives 0-1,
            // 64-65 and 0-64; in step 64 the remainder wraps to 0, giving 63-0, 127-64 and 63-127,
            // which closes both circles.
            ix.Add(i - 1); ix.Add(i % 64);
            ix.Add(i + 63); ix.Add(64 + i % 64);
            ix.Add(i - 1); ix.Add(i + 63);
        }
        var mesh = new Mesh("MeshShadowCompassCircleLines") { vertices = v };
        mesh.SetIndices(ix.ToArray(), MeshTopology.Lines, 0);
        mesh.Optimize();
        return mesh;
    }

    /// <summary>
    /// An outline flat in the XZ plane, pointing along +Z: left corner, notch at 0.5, right corner,
    /// tip at 2, then back to the left.
    /// </summary>
    public static Mesh MeshShadowCompassArrow()
    {
        var mesh = new Mesh("MeshShadowCompassArrowLines")
        {
            vertices = new[] { new Vector3(-1, 0, 0), new Vector3(0, 0, 0.5f), new Vector3(1, 0, 0), new Vector3(0, 0, 2) },
        };
        mesh.SetIndices(new[] { 0, 1, 1, 2, 2, 3, 3, 0 }, MeshTopology.Lines, 0);
        mesh.Optimize();
        return mesh;
    }

    /// <summary>
    /// The point lists are relative to position, which is applied through the object's transform
    /// and not to the vertices.
    /// </summary>
    public static MeshUtilitiesObject SunRepresentativePoints(Vector3 position, IReadOnlyList<Vector3[]> puntos_sol_representativo,
        IReadOnlyList<Vector3[]> puntos_sol_por_dia_representativo_en_esfera, float radio_fuera)
    {
        var go = new SceneObject("SunRepresentativePoints");
        go.transform.position = position;
        var mesh = SunRepresentativePointsMesh(puntos_sol_representativo, puntos_sol_por_dia_representativo_en_esfera, radio_fuera);
        AuxiliaryRendererSettings(AddMesh(go, mesh, Settings.sun_mesh_representative_points_material));
        return new MeshUtilitiesObject(go, new[] { mesh });
    }

    public static Mesh SunRepresentativePointsMesh(IReadOnlyList<Vector3[]> puntos_sol_representativo,
        IReadOnlyList<Vector3[]> puntos_sol_por_dia_representativo_en_esfera, float radio_fuera)
    {
        // The hourly lines are computed from the representative points and the radius, whereas the
        // daily lines come in ready and are not rescaled here. Both lists should therefore refer
        // to the same sphere.
        var hourly = SunPathPoints.calcula_puntos_sol_por_hora_representativo_en_esfera(puntos_sol_representativo, radio_fuera);
        var builder = new MeshBuilder(MeshTopology.Lines);
        // Daily and hourly lines share one mesh and thus one material, and AddPolyline keeps them
        // unconnected.
        builder.AddPolylineList(puntos_sol_por_dia_representativo_en_esfera);
        builder.AddPolylineList(hourly);
        return builder.ToEngineMesh("SunRepresentativePoints");
    }

    /// <summary>
    /// Three crossing lines, one unit long and centred on the origin: red for X, green for Y, blue
    /// for Z.
    /// </summary>
    public static MeshUtilitiesObject BuildARMarkerObject()
    {
        var go = new SceneObject("ARMarker");
        var meshes = new List<Mesh>();
        foreach (var (name, color, a, b) in new[]
        {
            ("LineX", new Color(1, 0, 0, 1), new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0)),
            ("LineY", new Color(0, 1, 0, 1), new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0)),
            ("LineZ", new Color(0, 0, 1, 1), new Vector3(0, 0, -0.5f), new Vector3(0, 0, 0.5f)),
        })
        {
            var line = BuildLineSceneObject(name, color, a.X, a.Y, a.Z, b.X, b.Y, b.Z);
            line.transform.SetParent(go.transform, false);
            // BuildLineSceneObject returns only the object, so its mesh is read back from the
            // filter to let Destroy free it with the marker.
            meshes.Add(line.GetComponent<MeshFilter>()!.sharedMesh!);
        }
        return new MeshUtilitiesObject(go, meshes.ToArray());
    }

    /// <summary>
    /// Makes a new mesh and a new material on each call. The end points are in the object's local
    /// space, so they move with any parent it is given.
    /// </summary>
    public static SceneObject BuildLineSceneObject(string name, Color color, float x1, float y1, float z1, float x2, float y2, float z2)
    {
        var go = new SceneObject(name);
        AuxiliaryRendererSettings(AddMesh(go, BuildLineGeometry(x1, y1, z1, x2, y2, z2), MakeMaterialFromColor(color)));
        return go;
    }

    /// <summary>
    /// A single segment from vertex 0 to vertex 1, without normals.
    /// </summary>
    public static Mesh BuildLineGeometry(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        var mesh = new Mesh("AxisLine") { vertices = new[] { new Vector3(x1, y1, z1), new Vector3(x2, y2, z2) } };
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 0);
        mesh.Optimize();
        return mesh;
    }

    /// <summary>An unlit helper material of that colour, instancing on, overlay queue 4000.</summary>
    public static Material MakeMaterialFromColor(Color color) =>
        new(ShaderFactory.UnlitShader()) { color = color, enableInstancing = true, renderQueue = 4000 };
}
