/*
 * Checks the pure arithmetic behind the section plane: slider position to coordinate, coordinate
 * to plane equation, slider labels and outline corners. The equation is fed to a real
 * ClippingShaderManager, so its sign is tested by which points are discarded and not just by its
 * numbers. The last test publishes a small sample building and ties the label letters to where its
 * nodes lie after the half turn. Coordinates here are scene coordinates, while labels use the
 * model's letters: scene Y is the model's Z.
 */
using Engine;
using Publisher;
using static Viewer.Tools.ClippingPlaneActionListener;

namespace Viewer.Tests.Tools;

public class SectionPlaneToolTests : ViewerTestBase
{
    /// <summary>
    /// The sides are 8, 10 and 12 and the centre is (1, 2, 3), so a mix-up of axes changes the
    /// expected numbers.
    /// </summary>
    private static readonly Bounds Box = MinMax(new Vector3(-3, -3, -3), new Vector3(5, 7, 9));

    private static Bounds MinMax(Vector3 mn, Vector3 mx) { var b = new Bounds(); b.SetMinMax(mn, mx); return b; }

    /// <summary>
    /// Travel is the side plus 0.5. For Y that is 10.5, so slider 0.3 gives -3.25 + 3.15 = -0.1,
    /// and inverted 7.25 - 3.15 = 4.1.
    /// </summary>
    [Theory]
    // slider 0 puts the plane 0.25 below the minimum (everything cut), 1 0.25 beyond the maximum (nothing cut)
    [InlineData(ClippingPlaneType.X_PLANE, 1f, 0f, -3.25f)]
    [InlineData(ClippingPlaneType.X_PLANE, 1f, 1f, 5.25f)]
    [InlineData(ClippingPlaneType.Y_PLANE, 1f, 0f, -3.25f)]
    [InlineData(ClippingPlaneType.Z_PLANE, 1f, 1f, 9.25f)]
    // inverting at 0.3 reads the slider from the other end
    [InlineData(ClippingPlaneType.Y_PLANE, 1f, 0.3f, -3.25f + 0.3f * 10.5f)]
    [InlineData(ClippingPlaneType.Y_PLANE, -1f, 0.3f, 7.25f - 0.3f * 10.5f)]
    [InlineData(ClippingPlaneType.Y_PLANE, -1f, 0f, 7.25f)]
    public void The_slider_spans_the_bounds_with_a_margin_from_the_end_its_low_label_names(ClippingPlaneType plane, float side, float t, float expected)
    {
        float c = PlaneCoordinate(Box, plane, side, t);
        Assert.Equal(expected, c, 4);
        var eq = PlaneEquation(Box, plane, side, c);
        int k = Axis(plane);
        // The normal is the signed axis and the plane passes through c on it.
        Assert.Equal(side, k == 0 ? eq.X : k == 1 ? eq.Y : eq.Z);
        // A point is cut when normal · point + W is positive, hence W = -side * c. Inverted at c =
        // 4.1, W is 4.1, and a point at y = 4.09 gives -4.09 + 4.1 = 0.01, so it is cut.
        Assert.Equal(-side * c, eq.W, 4);
        // What lies beyond c in the normal's direction is cut; the side before it is kept.
        var clip = new ClippingShaderManager();
        clip.SetEnabled(true);
        clip.SetData(eq);
        // Puts a point at v on the tested axis and at the box centre on the other two, which have
        // no effect because the normal is zero there.
        Vector3 Along(float v) { var p = Box.center; if (k == 0) p.X = v; else if (k == 1) p.Y = v; else p.Z = v; return p; }
        Assert.True(clip.DiscardsPoint(Along(c + side * 0.01f)));
        Assert.False(clip.DiscardsPoint(Along(c - side * 0.01f)));
    }

    [Fact]
    public void Slider_ends_cut_everything_or_nothing_and_the_default_plane_halves_the_height()
    {
        var clip = new ClippingShaderManager();
        clip.SetEnabled(true);
        // Four corners are enough: on every axis they include both the minimum and the maximum.
        var corners = new[] { Box.min, Box.max, new Vector3(Box.min.X, Box.max.Y, Box.min.Z), new Vector3(Box.max.X, Box.min.Y, Box.max.Z) };
        foreach (ClippingPlaneType plane in Enum.GetValues<ClippingPlaneType>())
        {
            clip.SetData(PlaneEquation(Box, plane, 1, PlaneCoordinate(Box, plane, 1, 0)));
            Assert.All(corners, p => Assert.True(clip.DiscardsPoint(p)));
            clip.SetData(PlaneEquation(Box, plane, 1, PlaneCoordinate(Box, plane, 1, 1)));
            Assert.All(corners, p => Assert.False(clip.DiscardsPoint(p)));
        }
        // A horizontal cut at the default 0.5: (0, 1, 0, -centre.y) with the margins symmetric.
        Assert.Equal(new Vector4(0, 1, 0, -Box.center.Y), PlaneEquation(Box, ClippingPlaneType.Y_PLANE, 1, PlaneCoordinate(Box, ClippingPlaneType.Y_PLANE, 1, 0.5f)));
    }

    [Theory]
    [InlineData(ClippingPlaneType.X_PLANE, 1f, "+X", "-X")]
    [InlineData(ClippingPlaneType.X_PLANE, -1f, "-X", "+X")]
    [InlineData(ClippingPlaneType.Y_PLANE, 1f, "-Z", "+Z")]
    [InlineData(ClippingPlaneType.Y_PLANE, -1f, "+Z", "-Z")]
    [InlineData(ClippingPlaneType.Z_PLANE, 1f, "+Y", "-Y")]
    [InlineData(ClippingPlaneType.Z_PLANE, -1f, "-Y", "+Y")]
    public void Labels_name_the_model_side_at_each_slider_end(ClippingPlaneType plane, float side, string low, string high) =>
        Assert.Equal((low, high), SliderLabels(plane, side));

    /// <summary>
    /// Each outline runs round the rectangle so that neighbouring corners share an edge; the order
    /// matters because the arrays are compared element by element. Labels have their own error text
    /// for an undefined plane, different from the coordinate's and the outline's.
    /// </summary>
    [Fact]
    public void Outline_corners_follow_the_axis_order_and_undefined_planes_raise()
    {
        Assert.Equal(new[] { new Vector3(2, -3, -3), new Vector3(2, -3, 9), new Vector3(2, 7, 9), new Vector3(2, 7, -3) }, OutlineCorners(Box, ClippingPlaneType.X_PLANE, 2));
        Assert.Equal(new[] { new Vector3(-3, 2, -3), new Vector3(-3, 2, 9), new Vector3(5, 2, 9), new Vector3(5, 2, -3) }, OutlineCorners(Box, ClippingPlaneType.Y_PLANE, 2));
        Assert.Equal(new[] { new Vector3(-3, -3, 2), new Vector3(-3, 7, 2), new Vector3(5, 7, 2), new Vector3(5, -3, 2) }, OutlineCorners(Box, ClippingPlaneType.Z_PLANE, 2));
        Assert.Equal("selected_clipping_plane undefined value", Assert.Throws<InvalidOperationException>(() => SliderLabels((ClippingPlaneType)3, 1)).Message);
        Assert.Equal("Undefined value", Assert.Throws<InvalidOperationException>(() => PlaneCoordinate(Box, (ClippingPlaneType)(-1), 1, 0.5f)).Message);
        Assert.Equal("Undefined value", Assert.Throws<InvalidOperationException>(() => OutlineCorners(Box, (ClippingPlaneType)7, 0)).Message);
    }

    [Fact]
    public void On_the_published_sample_the_low_label_names_the_side_the_slider_keeps()
    {
        // The sample's stored axes are the model's (x = X, z = Y, y = Z up). After the index's half turn the
        // slider's low end lies at the model's +X and +Y sides and at the bottom.
        var scene = ScenePartitioner.Partition(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), new PartitionOptions(), new MemoryBundleSink()).Scene;
        // The centres must be copied into an array before the turn, which changes the scene in
        // place; a lazy query would read the turned boxes.
        var stored = scene.scene_nodes.Select(n => n.bbox_wcs.center).ToArray();
        scene.ApplyEngineToDornRotationConvention();
        var engine = scene.scene_nodes.Select(n => n.bbox_wcs.center).ToArray();
        // Picks nodes by their stored position and finds them again by index, so the turn must
        // keep the node order. Model Y is stored Z, and model height is stored Y.
        int maxX = Array.IndexOf(stored, stored.MaxBy(p => p.X)), maxY = Array.IndexOf(stored, stored.MaxBy(p => p.Z)), minZ = Array.IndexOf(stored, stored.MinBy(p => p.Y));
        // The half turn negates X and Z: the node furthest along the model's +X now has the
        // smallest scene X, where the slider starts, so the low label is "+X". Height is not
        // turned, so the lowest node stays lowest and reads "-Z".
        Assert.Equal(engine.Min(p => p.X), engine[maxX].X, 3);
        Assert.Equal(engine.Min(p => p.Z), engine[maxY].Z, 3);
        Assert.Equal(engine.Min(p => p.Y), engine[minZ].Y, 3);
        Assert.Equal("+X", SliderLabels(ClippingPlaneType.X_PLANE, 1).low);
        Assert.Equal("+Y", SliderLabels(ClippingPlaneType.Z_PLANE, 1).low);
        Assert.Equal("-Z", SliderLabels(ClippingPlaneType.Y_PLANE, 1).low);
    }
}
