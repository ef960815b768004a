/*
 * Checks how the AR scene manager turns finger movement into model movement. Static helpers for
 * angle, step limit, plane filter and smoothing are called directly with small numbers. The other
 * tests call PlaceAnchor first and then either ask GetBestPlacementPosition for a result or play a
 * gesture by editing the shared simulated input and running frames. An input edit has no effect
 * until the next Frame, so the order of edits and frames is part of each scenario. TouchFor,
 * TwoFingers and MoveTo convert world points and angles into mouse positions for these scenarios.
 */
using Engine;
using Viewer.AR;

namespace Viewer.Tests.AR;

public sealed class ArGestureTests : ArTestBase
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The current finger pair comes first, the previous pair second. In the quarter-turn row the
    /// direction from finger two to finger one goes from (1,0) to (0,1), which gives +90. In the
    /// coincident row the current direction has zero length, and the expected result is 0 rather
    /// than NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 0)]        // unchanged
    [InlineData(0, 1, 0, 0, 1, 0, 0, 0, 90)]       // a quarter turn counter-clockwise (y up)
    [InlineData(0, -1, 0, 0, 1, 0, 0, 0, -90)]     // clockwise
    [InlineData(-1, 0, 0, 0, 1, 0, 0, 0, 180)]     // half a turn
    [InlineData(5, 5, 5, 5, 1, 0, 0, 0, 0)]        // coincident fingers: no direction, no angle
    [InlineData(1, 1, 0, 0, 1, 0, 0, 0, 45)]
    public void ICalculateDeltaRotation_is_the_signed_angle_between_the_finger_pairs(float c1x, float c1y, float c2x, float c2y, float p1x, float p1y, float p2x, float p2y, float expected)
    {
        Assert.Equal(expected, ViewerArSceneManager.ICalculateDeltaRotation(V(c1x, c1y), V(c2x, c2y), V(p1x, p1y), V(p2x, p2y)), 3);
    }

    /// <summary>
    /// The first vector is the wanted position and the second the current one; the limit applies to
    /// the distance between them. Wanting x = 10 from x = 0 with a limit of 4 ends at 4, while
    /// (3,4) is exactly 5 away and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 5, 1)]       // within reach: taken as it is
    [InlineData(10, 0, 0, 4, 4)]      // shortened to the limit along the way
    [InlineData(3, 4, 0, 5, 3)]       // exactly at the limit
    public void ILimitTranslation_keeps_the_step_within_the_limit(float dx, float dz, float cx, float max, float expectedX)
    {
        var r = ViewerArSceneManager.ILimitTranslation(new Vector3(dx, 0, dz), new Vector3(cx, 0, 0), max);
        Assert.Equal(expectedX, r.X, 4);
        // Measuring from the origin is valid because cx is 0 in these rows; a row with another
        // start would need the distance from that start.
        Assert.True(r.Length() <= max + 1e-4f);
        // A limit of zero returns the current position, here x = 2, even though x = 9 was wanted.
        Assert.Equal(new Vector3(2, 0, 0), ViewerArSceneManager.ILimitTranslation(new Vector3(9, 0, 0), new Vector3(2, 0, 0), 0));
    }

    [Theory]
    [InlineData(TranslationMode.Horizontal, PlaneAlignment.HorizontalUp, true)]
    [InlineData(TranslationMode.Horizontal, PlaneAlignment.HorizontalDown, true)]
    [InlineData(TranslationMode.Horizontal, PlaneAlignment.Vertical, false)]
    [InlineData(TranslationMode.Vertical, PlaneAlignment.Vertical, true)]
    [InlineData(TranslationMode.Vertical, PlaneAlignment.HorizontalUp, false)]
    [InlineData(TranslationMode.Any, PlaneAlignment.NotAxisAligned, true)]
    [InlineData(TranslationMode.Any, PlaneAlignment.None, true)]
    public void IIsPlaneTypeAllowed_by_mode(TranslationMode mode, PlaneAlignment alignment, bool allowed) =>
        Assert.Equal(allowed, ViewerArSceneManager.IIsPlaneTypeAllowed(mode, alignment));

    [Theory]
    [InlineData(0.05f, 0.6f)]      // 0.05 s × 12: six tenths of the way
    [InlineData(0.5f, 1f)]         // clamped: there in one frame
    [InlineData(0f, 0f)]
    public void Smoothing_glides_by_frame_time_times_twelve(float dt, float fraction)
    {
        // The start is 0 and the target 1 on X, so X reads directly as the fraction covered. A
        // step of 0.5 s gives 0.5 × 12 = 6, which is clamped to 1 so that the model cannot
        // overshoot.
        var r = ViewerArSceneManager.SmoothTowards(Vector3.Zero, new Vector3(1, 0, 0), dt);
        Assert.Equal(fraction, r.X, 4);
    }

    [Fact]
    public void A_target_reached_to_within_a_ten_thousandth_is_taken_exactly()
    {
        var target = new Vector3(1, 0, 0);
        // At 0.05 s six tenths of the 0.0002 gap are covered, leaving 0.00008, which is under a
        // ten-thousandth. From 0.99 the same step leaves 0.004, so the second result must still
        // differ from the target.
        Assert.Equal(target, ViewerArSceneManager.SmoothTowards(new Vector3(1 - 0.0002f, 0, 0), target, 0.05f));
        Assert.NotEqual(target, ViewerArSceneManager.SmoothTowards(new Vector3(0.99f, 0, 0), target, 0.05f));
    }

    [Fact]
    public void A_resting_finger_never_drags_the_first_moving_frame_does_and_release_reanchors()
    {
        PlaceAnchor();
        var start = ar.anchor_go.transform.position;
        var first = ar.anchor;
        // Five frames with the finger down but still must keep the very same anchor object; a
        // press alone is not a drag.
        Press(); Frame(5);
        Assert.Same(first, ar.anchor);
        // The first frame in which the finger has moved detaches the model: the anchor is null for
        // as long as the drag lasts.
        input.MousePosition = Centre + V(0, 40); Frame();
        Assert.Null(ar.anchor);
        for (int i = 0; i < 10; i++) { input.MousePosition += V(0, 4); Frame(); }
        // Moving up the screen moves the hit point on the floor away from the camera, along +Z;
        // the height has to stay at the floor's 0.
        Assert.True(ar.anchor_go.transform.position.Z > start.Z + 0.05f, "dragged away from the camera: " + ar.anchor_go.transform.position);
        Assert.Equal(0f, ar.anchor_go.transform.position.Y, 4);
        Release(); Frame(2);
        Assert.NotNull(ar.anchor);
        Assert.NotSame(first, ar.anchor);
        // The session holds one anchor after the drag, so the first one was removed and not left
        // beside its replacement.
        Assert.Single(sim.anchors);
    }

    [Fact]
    public void Without_translation_a_drag_still_releases_and_reattaches_the_anchor_but_does_not_move()
    {
        PlaceAnchor();
        // Switching translation off blocks the movement but not the anchor's life cycle: 80 pixels
        // of drag still release the anchor, and letting go creates a new one at the unchanged
        // position.
        ar.SetAllowModelTranslation(false);
        var start = ar.anchor_go.transform.position;
        var first = ar.anchor;
        Press(); Frame();
        for (int i = 0; i < 8; i++) { input.MousePosition += V(0, 10); Frame(); }
        Assert.Null(ar.anchor);
        Release(); Frame(2);
        Assert.NotNull(ar.anchor);
        Assert.NotSame(first, ar.anchor);
        Assert.Equal(start, ar.anchor_go.transform.position);
    }

    [Fact]
    public void Placement_on_the_table_top_raises_the_grounding_height()
    {
        PlaceAnchor();
        Frame(10); // the table is found half a second after the floor
        var table = sim.planes.First(p => p.name == "table");
        // The grounding height goes in as 0, the floor. Aiming at the table must return the
        // table's plane, a position on its top and a grounding height raised to 0.75, which a
        // caller passes to the next call.
        var placement = ar.GetBestPlacementPosition(ar.anchor_go.transform.position, TouchFor(table.center.position), 0, 0.03f, float.MaxValue, TranslationMode.Horizontal);
        Assert.NotNull(placement.PlacementPosition);
        Assert.Equal(0.75f, placement.PlacementPosition!.Value.Y, 3);
        Assert.Equal(0.75f, placement.UpdatedGroundingPlaneHeight, 3);
        Assert.Equal(table.trackableId, placement.PlacementPlane!.Value.trackableId);

        // Back on the floor from the table's height: the floor is lower, so the ray goes to the grounding height and down.
        var floorPoint = new Vector3(-1f, 0, 2.2f);
        // The call starts from the table with 0.75 as grounding height. Aiming at the lower floor
        // must not bring that height down during the drag.
        var back = ar.GetBestPlacementPosition(new Vector3(0.9f, 0.75f, 3.4f), TouchFor(floorPoint), 0.75f, 0.03f, float.MaxValue, TranslationMode.Horizontal);
        Assert.Equal(0.75f, back.UpdatedGroundingPlaneHeight);
    }

    [Fact]
    public void A_drag_from_the_floor_onto_the_table_lifts_the_model_onto_it()
    {
        PlaceAnchor();
        Frame(10);
        var table = sim.planes.First(p => p.name == "table");
        Press(); Frame();
        // The touch point is computed once, which holds only while the camera stays still during
        // the drag.
        var target = TouchFor(table.center.position);
        var from = input.MousePosition;
        // The finger covers the way in 15 frames and then stays for 15 more; at i = 3 it is a
        // fifth of the way. The term i % 2 shifts it by one pixel every other frame, so it still
        // moves after arriving.
        for (int i = 1; i <= 30; i++) { input.MousePosition = from + (target - from) * MathF.Min(1, i / 15f) + V(i % 2, 0); Frame(); }
        Release(); Frame();
        Assert.Equal(0.75f, ar.anchor_go.transform.position.Y, 2);
        Assert.Equal(0.75f, ar.groundingPlaneHeight, 3);
    }

    [Fact]
    public void With_the_camera_above_the_horizon_an_upward_plane_under_the_finger_is_ignored()
    {
        PlaceAnchor();
        // A negative pitch looks up. From an eye height of 1.5 the point chosen below lies about
        // 0.31 above the floor, so its ray goes on down and would meet the floor roughly 3.8
        // ahead. The null results therefore come from the horizon rule and not from a ray that
        // misses.
        sim.pitch_deg = -5; // looking slightly up
        Frame();
        // A point low on the screen whose ray still reaches the floor.
        var p = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 3 + new Vector3(0, -1.45f, 0));
        var placement = ar.GetBestPlacementPosition(ar.anchor_go.transform.position, V(p.X, p.Y - ar.ScreenDpi * 0f), 0, 0.03f, float.MaxValue, TranslationMode.Horizontal);
        Assert.Null(placement.HoveringPosition);
        Assert.Null(placement.PlacementPosition);
    }

    [Fact]
    public void Touching_the_underside_of_a_plane_is_logged_and_ignored()
    {
        PlaceAnchor();
        // Two seconds are enough for the table to be detected, which must happen before the phone
        // moves beneath it.
        Frame(20);
        sim.position = new Vector3(0.9f, 0.4f, 3.4f); // under the table
        sim.pitch_deg = -80;
        Frame();
        var lines = LogCapture.During(() =>
        {
            // TranslationMode.Any accepts every alignment tested above, so the plane filter cannot
            // be what rejects this hit; the side from which the ray arrives is.
            var placement = ar.GetBestPlacementPosition(ar.anchor_go.transform.position, Centre, 0, 0.03f, float.MaxValue, TranslationMode.Any);
            Assert.Null(placement.PlacementPosition);
        });
        Assert.Contains(lines, l => l.Contains("Hit at back of the current DetectedPlane"));
    }

    /// <summary>The touch point whose raised ray (the placement moves it up the screen) meets the given world point.</summary>
    private Vector2 TouchFor(Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // The angle of the view below the horizon: 0 when level, 90 when looking straight down,
        // negative when looking up.
        float angle = 90f - MathF.Acos(Math.Clamp(Vector3.Dot(cam.transform.forward, -Vector3.UnitY), -1, 1)) * Mathf.Rad2Deg;
        // Subtracts the upward shift that the placement will add. At a pitch of 35 the shift is
        // 35/90 of the full offset; looking up, the clamp makes it zero.
        return V(s.X, s.Y - ar.ScreenDpi * Math.Clamp(angle / 90f, 0, 1) * ViewerArSceneManager.k_MaxScreenTouchOffset);
    }

    // ---- two fingers: Ctrl held with the left button puts a second finger mirrored about the press point ----

    /// <summary>Ctrl and the left button at the centre, then the mouse to radius r at the angle: both fingers down.</summary>
    private void TwoFingers(float r, float angleDeg)
    {
        // Ctrl has to be down before the button, and the press needs its own frame at the centre,
        // because that point becomes the mirror axis for the second finger.
        input.Keys.Add(InputKey.LeftControl);
        Press(); Frame();
        MoveTo(r, angleDeg); Frame();
        Assert.True(ar.secondaryTouchStatus);
    }

    private void MoveTo(float r, float angleDeg)
    {
        float a = angleDeg * Mathf.Deg2Rad;
        // Only sets the mouse; the caller runs the frame. The second finger mirrors it, so the gap
        // between the fingers is 2r.
        input.MousePosition = Centre + V(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    private float Yaw => ar.anchor_go.transform.rotation.eulerAngles.Y;

    [Fact]
    public void The_second_finger_is_mirrored_about_the_press_point()
    {
        PlaceAnchor();
        TwoFingers(50, 0);
        // With the mouse 50 pixels right of the press point the second finger is 50 to the left.
        // The input action must report the same point as the device.
        Assert.Equal(Centre + V(-50, 0), ar.touch_devices.SecondFinger);
        Assert.Equal(Centre + V(-50, 0), ar.ar_input_actions.Player.SecondaryTouchPosition.ReadValueAsVector2());
        // Letting go of Ctrl lifts the second finger although the left button is still held.
        input.Keys.Remove(InputKey.LeftControl); Frame();
        Assert.False(ar.secondaryTouchStatus);
    }

    [Fact]
    public void Ten_degrees_at_the_same_spread_start_nothing_beyond_ten_a_twist_turns_the_model_two_and_a_half_times_back()
    {
        PlaceAnchor();
        var rot0 = ar.anchor_go.transform.rotation;
        float scale0 = ar.anchor_go.transform.localScale.X;
        TwoFingers(100, 0);
        // The radius stays at 100, so the spread does not change and no pinch can start; the angle
        // stops exactly at the ten-degree limit.
        for (int a = 2; a <= 10; a += 2) { MoveTo(100, a); Frame(); }
        Assert.Equal(rot0, ar.anchor_go.transform.rotation);
        Assert.Equal(scale0, ar.anchor_go.transform.localScale.X);

        MoveTo(100, 12); Frame();   // past the slop: a twist
        Frame();                    // the twist takes these positions as its start
        float yaw = Yaw;
        MoveTo(100, 16); Frame();   // four more degrees counter-clockwise
        float turned = ArAngles.DeltaAngle(yaw, Yaw);
        // Four degrees counter-clockwise times −2.5 gives −10. The reading starts after the twist
        // has begun, so the twelve degrees spent on recognition do not count.
        Assert.Equal(-10f, turned, 1);
        Assert.Equal(scale0, ar.anchor_go.transform.localScale.X);
        Release(); input.Keys.Remove(InputKey.LeftControl); Frame();
    }

    [Fact]
    public void Spreading_the_fingers_a_twentieth_inch_starts_a_pinch_and_one_more_inch_adds_two_hundredths()
    {
        PlaceAnchor();
        var rot0 = ar.anchor_go.transform.rotation;
        TwoFingers(50, 0);
        MoveTo(51, 0); Frame();     // gap +2 px = 0.02 in: not yet
        Assert.Equal(0.01f, ar.anchor_go.transform.localScale.X);
        MoveTo(54, 0); Frame();     // gap +8 px = 0.083 in: a pinch
        // The pinch has to take the present gap as its start before the scale is read, otherwise
        // the recognition distance would be mixed into the measured inch.
        Frame(2);
        float s = ar.anchor_go.transform.localScale.X;
        // Each finger moves 48 pixels outwards, so the gap grows by 96. The inch adds 0.02 to the
        // scale instead of multiplying it.
        MoveTo(54 + 48, 0); Frame(); // the fingers one inch (96 px) further apart
        Frame();
        Assert.Equal(s + 0.02f, ar.anchor_go.transform.localScale.X, 4);
        Assert.Equal(rot0, ar.anchor_go.transform.rotation);
        Release(); input.Keys.Remove(InputKey.LeftControl); Frame();
    }

    [Fact]
    public void Switched_off_rotation_and_scaling_leave_the_model_alone()
    {
        PlaceAnchor();
        ar.SetAllowModelRotation(false);
        ar.SetAllowModelScaling(false);
        var rot0 = ar.anchor_go.transform.rotation;
        // The gesture handlers are called directly, so the switches must be honoured there and not
        // just where gestures are recognised.
        ar.OnTwistGestureContinue(30);
        ar.OnPinchGestureContinue(500);
        Assert.Equal(rot0, ar.anchor_go.transform.rotation);
        Assert.Equal(0.01f, ar.anchor_go.transform.localScale.X);
    }
}

internal static class ArAngles
{
    /// <summary>The shortest signed turn from one angle to another, in degrees (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        // C#'s % keeps the sign of its left side, so 540 is added to make the value positive
        // before the second %. From 350 to 10: −340 + 540 = 200, and 200 − 180 = 20.
        float d = ((to - from) % 360f + 540f) % 360f - 180f;
        // An exact half turn comes out as −180 and is reported as +180, so both directions give
        // one value.
        return d == -180f ? 180f : d;
    }
}
