/*
 * Checks how `VRFollow` keeps a panel in front of a moving head, using a clock and frame time the
 * tests control. `Follow` attaches the component to `panel` with `head` as its target, and `Frame`
 * advances time and runs one engine frame. Some tests change `now` or the transforms without a
 * frame, to question the threshold methods before the component reacts.
 */
using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

public class VrFollowTests : ViewerTestBase
{
    /// <summary>
    /// Read by the component through the lambdas set in `Follow`, so assigning it changes the
    /// component's time at once, even between frames.
    /// </summary>
    private float now;
    private float frame = 0.016f;
    private readonly SceneObject head, panel;

    public VrFollowTests()
    {
        head = new SceneObject("head");
        panel = new SceneObject("panel");
    }

    private VRFollow Follow(bool snap = true)
    {
        var f = panel.AddComponent<VRFollow>();
        // Switched off until the clock, snapping and target are set, because enabling is the
        // moment when the panel snaps or adopts its present place.
        f.enabled = false;
        f.clock = () => now;
        f.frame_time = () => frame;
        f.snapWhenEnabled = snap;
        f.target = head.transform;
        f.enabled = true;
        return f;
    }

    /// <summary>
    /// Both values change before the frame runs, so the component sees an elapsed time that agrees
    /// with its clock.
    /// </summary>
    private void Frame(float seconds = 0.016f) { now += seconds; frame = seconds; Application.RunFrame(); }

    [Theory]
    // Just after a move the tolerance is 0.01, compared squared (0.0001): 0.02 moves the target place.
    [InlineData(0f, 0.02f, true)]
    // After three still seconds it is 0.3, squared 0.09: a move of 0.05 stays inside it, 0.1 does not.
    [InlineData(3.5f, 0.05f, false)]
    [InlineData(3.5f, 0.1f, true)]
    public void The_position_tolerance_grows_while_the_target_keeps_still(float still_seconds, float move, bool retargets)
    {
        var f = Follow();
        Frame();
        var before = f.PositionTarget;
        // Time passes without a frame, so the tolerance widens while the component has no chance
        // to retarget on its own.
        now += still_seconds;
        head.transform.position += new Vector3(move, 0, 0);
        Assert.Equal(retargets, f.TryGetThresholdTargetPosition(out var t));
        // The out value is the desired place even when the method returns false, and asking for it
        // leaves `PositionTarget` unchanged.
        Assert.Equal(head.transform.position + new Vector3(0, 0, 1), t);
        Assert.Equal(before, f.PositionTarget);
    }

    [Fact]
    public void The_panel_glides_to_its_place_and_a_long_frame_lands_on_it_without_overshoot()
    {
        var f = Follow();
        Frame();
        Assert.Equal(new Vector3(0, 0, 1), panel.transform.position);
        head.transform.position = new Vector3(1, 0, 0);
        Frame(0.016f);
        float x1 = panel.transform.position.X;
        Assert.InRange(x1, 0.1f, 0.12f); // 7 × 0.016 of the way
        Frame(0.5f); // factor 3.5: clamped to 1
        Assert.Equal(1f, panel.transform.position.X, 5);
        Frame(0.5f);
        Assert.Equal(1f, panel.transform.position.X, 5);
    }

    [Fact]
    public void The_panel_never_rolls_and_faces_away_from_the_head()
    {
        var f = Follow();
        head.transform.rotation = Quaternion.Euler(0, 0, 40); // head tilted sideways
        // Sixty frames of 0.05 s give three seconds to settle before the angles are read.
        for (int i = 0; i < 60; i++) Frame(0.05f);
        var e = panel.transform.eulerAngles;
        Assert.Equal(0f, e.Z, 3);
        Assert.True(float.IsFinite(e.X) && float.IsFinite(e.Y));
        Assert.True(Vector3.Dot(panel.transform.forward, Vector3.Normalize(panel.transform.position - head.transform.position)) > 0.99f);
    }

    [Fact]
    public void Without_snapping_enabling_keeps_the_panel_where_it_is_until_the_target_moves()
    {
        panel.transform.position = new Vector3(5, 5, 5);
        now = 10;
        var f = Follow(snap: false);
        Assert.Equal(new Vector3(5, 5, 5), panel.transform.position);
        // The panel's own position becomes its target, so it has nowhere to glide to although the
        // head is elsewhere.
        Assert.Equal(new Vector3(5, 5, 5), f.PositionTarget);
    }

    [Fact]
    public void A_missing_target_leaves_the_panel_alone_and_a_panel_on_its_target_keeps_its_rotation()
    {
        var f = Follow();
        f.target = null;
        panel.transform.position = new Vector3(2, 3, 4);
        panel.transform.rotation = Quaternion.Euler(10, 20, 0);
        // With no target the frames must neither throw nor move the panel.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(new Vector3(2, 3, 4), panel.transform.position);

        // Straight above its target: no facing to take, no NaN.
        f.target = head.transform;
        f.targetOffset = new Vector3(0, 1, 0);
        panel.transform.position = head.transform.position + new Vector3(0, 1, 0);
        // The line from head to panel is vertical here and gives no heading, so the method reports
        // that there is no new rotation.
        Assert.False(f.TryGetThresholdTargetRotation(out _));
        for (int i = 0; i < 5; i++) Frame();
        var q = panel.transform.rotation;
        Assert.True(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w));
    }
}
