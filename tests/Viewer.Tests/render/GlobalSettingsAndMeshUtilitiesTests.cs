/*
 * Checks the sizes, colours and helper materials of GlobalSettings and the line, box, compass,
 * label and marker geometry that MeshUtilities builds. Both classes rely on process-wide state:
 * ShaderFactory is initialized before InitializeEngineMaterials makes the materials, and the mesh
 * tests publish their settings through GlobalEnvironment.global_settings. xUnit creates a new
 * MeshUtilitiesTests for each case, so its constructor and Dispose put a reset before and after
 * every one.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

public class GlobalSettingsTests
{
    /// <summary>
    /// Columns are desktop, vr, then the four expected sizes. The vr flag counts only together with
    /// desktop, where it raises the fonts from 14 and 20 to 20 and 26; spacing and button size
    /// ignore it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 26, 32, 30, 58)]
    [InlineData(false, true, 26, 32, 30, 58)]
    [InlineData(true, false, 14, 20, 10, 32)]
    [InlineData(true, true, 20, 26, 10, 32)]
    public void Sizes_follow_the_kind_of_user_interface(bool desktop, bool vr, int text, int title, int spacing, int button)
    {
        var s = GlobalSettings.MakeGlobalSettings(desktop, vr);
        Assert.Equal(text, s.FontSizeTextsInDialogs);
        Assert.Equal(title, s.FontSizeTitleTextsInDialogs);
        Assert.Equal(spacing, s.ToolbarDefaultSpacing);
        Assert.Equal(button, s.ToolbarButtonPreferredSize);
        // The last three sizes depend on desktop alone, so they are derived from the flag instead
        // of having columns.
        Assert.Equal(desktop ? 10 : 100, s.DownloadProgressBarDistanceFromTopScreen);
        Assert.Equal(desktop ? 20 : 35, s.CheckButtonSize);
        Assert.Equal(desktop ? 20 : 40, s.SliderSize);
        // Materials do not exist until InitializeEngineMaterials runs, so reading one straight
        // after MakeGlobalSettings gives null.
        Assert.Null(s.ImpostorMaterial);
    }

    [Theory]
    [InlineData("impostor_material", ShaderFactory.kGeneralTransparentShaderName, false)]
    [InlineData("rotation_pivot_material", ShaderFactory.kGeneralStandardShaderName, false)]
    [InlineData("walk_mode_pivot_material", ShaderFactory.kUnlitTransparentShaderName, true)]
    [InlineData("zoom_rect_material", ShaderFactory.kGeneralTransparentShaderName, false)]
    [InlineData("zoom_rect_edge_material", ShaderFactory.kGeneralStandardShaderName, false)]
    [InlineData("object_highlight_material", ShaderFactory.kTransparentShaderName, false)]
    [InlineData("sun_mesh_representative_points_material", ShaderFactory.kGeneralStandardShaderName, false)]
    public void Helper_materials_use_their_shaders_in_the_overlay_queue(string field, string shader, bool doubleSided)
    {
        ShaderFactory.Initialize();
        var s = GlobalSettings.MakeGlobalSettings(false, false);
        s.InitializeEngineMaterials();
        // The field is looked up by its name in a string, and GetField without binding flags finds
        // public fields only. Renaming or hiding one still compiles but fails here with a null
        // reference.
        var m = (Material)typeof(GlobalSettings).GetField(field)!.GetValue(s)!;
        Assert.Equal(shader, m.shader.name);
        Assert.Equal(4000, m.renderQueue);
        Assert.True(m.enableInstancing);
        // A cull value of 0 means that neither side is culled. A shader without _Cull counts as
        // single-sided, and the check for the property comes first so that GetFloat is not asked
        // for a missing one.
        Assert.Equal(doubleSided, m.HasProperty("_Cull") && m.GetFloat("_Cull") == 0);
    }

    [Fact]
    public void Colours_are_kept_as_written_and_the_engine_clamps_them()
    {
        var s = GlobalSettings.MakeGlobalSettings(false, false);
        // The alpha is stored as 255 although the engine's range ends at 1; only Clamped brings it
        // to 1. Code that does arithmetic on the raw colour has to expect the larger number.
        Assert.Equal(255f, s.DefaultToolbarBackgroundColor.a);
        Assert.Equal(1f, s.DefaultToolbarBackgroundColor.Clamped.a);
        Assert.Equal(0f, s.DefaultTransparentPanelBackgroundColor.a);
        Assert.Equal(245 / 255f, s.BimDataPanelBackgroundColor.a);
        Assert.Equal(1.05, s.MemoryCostFactorBinaryToRuntime);
        // Layer 6 is also what the axis cube test expects on the cube and its label, so the
        // numbers must change together.
        Assert.Equal((0, 5, 6), (s.DefaultLayer, s.UILayer, s.AxisLayer));
        Assert.Equal("Fonts/Arial Unicode MS", s.DefaultFont);
    }
}

public class MeshUtilitiesTests : IDisposable
{
    public MeshUtilitiesTests()
    {
        Application.ResetForTests();
        ShaderFactory.Initialize();
        var s = GlobalSettings.MakeGlobalSettings(false, false);
        s.InitializeEngineMaterials();
        // Assigned only once the materials exist, because the impostor test expects the builder to
        // use the very instance held here.
        GlobalEnvironment.global_settings = s;
    }

    public void Dispose() => Application.ResetForTests();

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(64)]
    public void Circle_points_close_the_circle(int n)
    {
        var p = MeshUtilities.CirclePoints(2, n);
        Assert.Equal(n, p.Length);
        // Y is compared exactly: the circle lies in the XZ plane, with no rounding error allowed
        // in its height.
        Assert.All(p, q => { Assert.Equal(2f, q.Length(), 4); Assert.Equal(0f, q.Y); });
        // Equal steps all the way round: the chord from the last point back to the first is as long as the others.
        float step = Vector3.Distance(p[0], p[1]);
        // Dividing the turn by n - 1 instead of n would put the last point on top of the first and
        // make this chord zero.
        Assert.Equal(step, Vector3.Distance(p[^1], p[0]), 3);
        // Four points make quarter turns, which pins the direction: from +X towards +Z, then -X,
        // then -Z.
        if (n == 4)
        {
            Assert.True(Vector3.Distance(p[1], new Vector3(0, 0, 2)) < 1e-5f);
            Assert.True(Vector3.Distance(p[2], new Vector3(-2, 0, 0)) < 1e-5f);
            Assert.True(Vector3.Distance(p[3], new Vector3(0, 0, -2)) < 1e-5f);
        }
        // A count of zero gives an empty array, not an exception.
        Assert.Empty(MeshUtilities.CirclePoints(2, 0));
    }

    [Fact]
    public void Polylines_are_joined_into_one_line_mesh()
    {
        var b = new MeshBuilder(MeshTopology.Lines);
        b.AddPolyline(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        b.AddPolyline(new[] { Vector3.UnitZ, Vector3.One });
        b.AddPolyline(new[] { new Vector3(5, 5, 5) });
        // Each polyline's indexes start after the vertices already added: three points give the
        // segments 0-1 and 1-2, the next two give 3-4. The single point becomes vertex 5 but forms
        // no segment.
        Assert.Equal(new[] { 0, 1, 1, 2, 3, 4 }, b.indexes);
        var m = b.ToEngineMesh("lines");
        Assert.Equal("lines", m.name);
        Assert.Equal(6, m.vertexCount);
        Assert.Equal(MeshTopology.Lines, m.GetTopology(0));
        // The bounds cover vertex 5 too, although no index refers to it.
        Assert.Equal(new Vector3(5, 5, 5), m.bounds.max);
        Assert.Empty(m.normals);
    }

    [Fact]
    public void The_impostor_of_a_flat_box_is_twelve_degenerate_triangles_at_its_centre()
    {
        var c = new Vector3(1, 2, 3);
        var o = MeshUtilities.BuildImpostorObject(new Bounds(c, Vector3.Zero));
        Assert.Equal("impostor", o.go!.name);
        var mesh = Assert.Single(o.meshes);
        Assert.Equal("BuildBoundsMesh", mesh.name);
        // Twelve triangles of three indexes remain even for a box of zero size; its corners merely
        // coincide.
        Assert.Equal(36, mesh.GetIndexCount(0));
        Assert.All(mesh.vertices, v => Assert.Equal(c, v));
        Assert.Same(GlobalEnvironment.global_settings!.impostor_material, o.go.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void The_bounds_mesh_has_its_corners_in_box_order_and_outward_triangles()
    {
        var m = MeshUtilities.BuildBoundsMesh(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)));
        var v = m.vertices;
        // Corners 0 and 6 are diagonally opposite, the minimum and maximum of the box; index lists
        // written against this order break if it changes.
        Assert.Equal(new Vector3(-1, -1, -1), v[0]);
        Assert.Equal(new Vector3(1, -1, 1), v[2]);
        Assert.Equal(new Vector3(1, 1, 1), v[6]);
        var ix = m.GetIndices(0);
        for (int i = 0; i < ix.Length; i += 3)
        {
            // The cross product gives the normal that follows from the winding. The box is centred
            // on the origin, so the vector to a triangle's centre points outward and a positive
            // dot product means an outward face. With an off-centre box this test would not hold.
            var n = Vector3.Cross(v[ix[i + 1]] - v[ix[i]], v[ix[i + 2]] - v[ix[i]]);
            var centre = (v[ix[i]] + v[ix[i + 1]] + v[ix[i + 2]]) / 3;
            Assert.True(Vector3.Dot(n, centre) > 0, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void The_compass_circle_has_inner_and_outer_rings_and_spokes()
    {
        var m = MeshUtilities.MeshShadowCompassCircle(1, 2);
        Assert.Equal(128, m.vertexCount);
        var ix = m.GetIndices(0);
        // 64 steps, each with an inner segment, an outer segment and a spoke, at two indexes a
        // line: 64 × 3 × 2 = 384. Inner vertices are 0 to 63, outer ones 64 to 127.
        Assert.Equal(384, ix.Length);
        Assert.Equal(new[] { 0, 1, 64, 65, 0, 64 }, ix[..6]);
        // The last step wraps to the start of each ring, 63 to 0 and 127 to 64, so both rings
        // close.
        Assert.Equal(new[] { 63, 0, 127, 64, 63, 127 }, ix[^6..]);
        var arrow = MeshUtilities.ShadowCompassWireframe(new Vector3(1, 0, 1), 1, 2);
        Assert.Equal(2, arrow.meshes.Length);
        Assert.Equal(new Vector3(0, 0, 2.5f), arrow.go!.transform.Find("ShadowCompassArrow")!.localPosition);
    }

    [Fact]
    public void The_axis_cube_carries_six_labels_on_its_faces()
    {
        var o = MeshUtilities.BuildAxisCubeObject(1.5f);
        Assert.Equal(6, o.go!.layer);
        Assert.Equal(Vector3.One * 1.5f, o.go.transform.localScale);
        Assert.Equal(6, o.go.transform.childCount);
        var top = o.go.transform.GetChild(0);
        Assert.Equal(AxisCameraController.kTopLabel, top.name);
        // The position is in the cube's unscaled space, where a face lies at 0.5, so the label
        // floats 0.01 above it. The root's scale of 1.5 applies on top.
        Assert.Equal(new Vector3(0, 0.51f, 0), top.localPosition);
        Assert.Equal(6, top.sceneObject.layer);
        var back = o.go.transform.GetChild(5);
        Assert.Equal(new Vector3(0, 0, -0.51f), back.localPosition);
        var label = top.sceneObject.GetComponentInChildren<TextLabel>()!;
        Assert.Equal((15, 30), (label.minFontSize, label.maxFontSize));
        // Long words keep clear of the cube's edges.
        Assert.Equal(new Vector2(80, 80), label.size);
        Assert.Empty(o.meshes);
    }

    [Fact]
    public void The_zoom_rectangle_and_ar_marker_list_the_meshes_they_made()
    {
        var corners = new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX };
        var z = MeshUtilities.BuildZoomRectObject(corners, new[] { Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY });
        Assert.Equal(new[] { "BuildQuadMesh", "BuildQuadPolygonBorder", "BuildQuadPolygonCenter" }, z.meshes.Select(m => m.name));
        // The final pair 3, 0 closes the border, and the order of the names above is what makes
        // meshes[1] the border.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 0 }, z.meshes[1].GetIndices(0));
        var r = z.go!.transform.Find("zoom_rect_center")!.sceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode);
        Assert.False(r.receiveShadows);
        var ar = MeshUtilities.BuildARMarkerObject();
        Assert.Equal(3, ar.meshes.Length);
        Assert.All(ar.meshes, m => Assert.Equal("AxisLine", m.name));
        var lineY = ar.go!.transform.Find("LineY")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(Color.green, lineY.color);
        Assert.Equal(4000, lineY.renderQueue);
        Assert.Equal(ShaderFactory.kUnlitShaderName, lineY.shader.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_helper_frees_its_meshes_and_object_now_or_at_the_end_of_the_frame(bool immediate)
    {
        var o = MeshUtilities.BuildClippingRectObject(new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX });
        // The object and mesh are fetched before Destroy, since the helper's mesh list is empty
        // afterwards in both modes.
        var go = o.go!;
        var mesh = o.meshes[0];
        o.Destroy(immediate);
        Assert.Empty(o.meshes);
        Assert.Equal(immediate, mesh.IsDestroyed);
        Assert.Equal(immediate, go.IsDestroyed);
        // Deferred destruction is carried out by the end of this frame; after an immediate one the
        // frame changes nothing.
        Application.RunFrame();
        Assert.True(mesh.IsDestroyed);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void The_pixel_to_metre_ratio_grows_with_depth()
    {
        // The 1000 × 500 backend supplies both the pixel width and the aspect of 2 used in the
        // calculation below.
        Application.ResetForTests(new HeadlessBackend(1000, 500));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 90;
        // At depth 10 the view is 2 × 10 × tan(45°) × aspect 2 = 40 m wide over 1000 pixels.
        Assert.Equal(0.04f, MeshUtilities.PixelToSceneUnitsRatio(cam, new Vector3(3, 0, 10)), 4);
        var sun = MeshUtilities.BuildSunObject(2);
        var mat = sun.go!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The sun needs a material of its own, because giving the shared default an alpha of
        // 125/255 would change every object that uses it.
        Assert.NotSame(Primitives.DefaultMaterial, mat);
        Assert.Equal(0.49019608f, mat.color.a);
        var pivot = MeshUtilities.BuildRotationPivotObject(Vector3.One, 0.04f);
        // Half of 32 pixels at 0.04 m a pixel is a scale of 0.64 m, so the pivot grows with the
        // ratio and keeps its size on the screen.
        Assert.Equal(Vector3.One * (32 * 0.5f * 0.04f), pivot.go!.transform.localScale);
        Assert.Equal("rotation_pivot", pivot.go.name);
    }
}
