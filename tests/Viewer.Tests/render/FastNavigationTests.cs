using Engine;

namespace Viewer.Tests.Render;

public sealed class FastNavigationTests
{
    [Theory]
    // drop, frame ms, busy, now, rest since (before), expected drop, expected rest since (after)
    [InlineData(0f, 150.0, true, 10.0, -1.0, 2f, -1.0)]      // over the target: start leaving out the smallest
    [InlineData(4f, 150.0, true, 10.0, -1.0, 6f, -1.0)]      // still over: a larger threshold
    [InlineData(40f, 500.0, true, 10.0, -1.0, 48f, -1.0)]    // never above the cap
    [InlineData(8f, 80.0, true, 10.0, -1.0, 8f, -1.0)]       // near the target: hold
    [InlineData(8f, 30.0, true, 10.0, -1.0, 6.4f, -1.0)]     // well under: give detail back step by step
    [InlineData(2.2f, 30.0, true, 10.0, -1.0, 0f, -1.0)]     // the last step ends at full detail
    [InlineData(8f, 150.0, false, 10.0, -1.0, 8f, 10.0)]     // the camera has just stopped: rest starts
    [InlineData(8f, 150.0, false, 10.4, 10.0, 0f, 10.0)]     // rested long enough: full detail
    [InlineData(8f, 150.0, true, 10.4, 10.0, 12f, -1.0)]     // moving again ends the rest
    [InlineData(8f, 500.0, true, 10.0, -1.0, 0f, -1.0, 0.0)] // no target: full detail always
    [InlineData(4f, 250.0, true, 10.0, -1.0, 10f, -1.0)]     // far over: a rise by the ratio over, not 1.5×
    [InlineData(2f, 900.0, true, 10.0, -1.0, 8f, -1.0)]      // at most 4× in one frame
    public void The_threshold_follows_the_frame_time_while_busy_and_full_detail_returns_at_rest(
        float drop, double frameMs, bool busy, double now, double restSince, float expected, double expectedRest, double target = 100)
    {
        double rest = restSince;
        Assert.Equal(expected, FastNavigation.Next(drop, frameMs, target, busy, now, ref rest), 3);
        if (target > 0) Assert.Equal(expectedRest, rest, 3);
    }

    [Theory]
    // drop, last frame ms, predicted ms, expected drop
    [InlineData(0f, 80.0, 130.0, 2f)]   // under the target now, over once the arrived geometry is drawn: act before the slow frame
    [InlineData(8f, 80.0, 300.0, 24f)]  // the rise follows the predicted ratio
    [InlineData(8f, 30.0, 45.0, 6.4f)]  // both well under: detail comes back
    [InlineData(8f, 30.0, 70.0, 8f)]    // the prediction near the target holds the threshold
    public void A_predicted_slow_frame_raises_the_threshold_before_it_is_drawn(float drop, double frameMs, double predictedMs, float expected)
    {
        double rest = -1;
        Assert.Equal(expected, FastNavigation.Next(drop, frameMs, 100, busy: true, now: 1, ref rest, predictedMs), 3);
    }

    [Theory]
    // last frame ms, drawn, loaded, arrived triangles, expected ms
    [InlineData(80.0, 1_000_000L, 4_000_000L, 2_000_000L, 120.0)] // a quarter of what arrives is kept: half again as many drawn
    [InlineData(80.0, 1_000_000L, 1_000_000L, 0L, 0.0)]           // nothing arrived: no prediction
    [InlineData(80.0, 0L, 0L, 500_000L, 0.0)]                     // nothing drawn yet: no basis
    public void The_prediction_scales_the_last_frame_by_the_triangles_to_be_drawn(double frameMs, long drawn, long loaded, long arrived, double expected) =>
        Assert.Equal(expected, FastNavigation.PredictMs(frameMs, drawn, loaded, arrived), 3);

    [Theory]
    [InlineData(40.0, 100.0, 12.0)]  // much room: the most
    [InlineData(85.0, 100.0, 7.5)]   // half of what is left
    [InlineData(140.0, 100.0, 4.0)]  // over the target: never below the default
    [InlineData(40.0, 0.0, 4.0)]     // no target: the default
    public void The_upload_budget_follows_the_time_left_under_the_target(double frameMs, double targetMs, double expected) =>
        Assert.Equal(expected, FastNavigation.UploadBudgetMs(frameMs, targetMs), 3);
    [Theory]
    // cap, last frame's draws, expected ms, expected cap
    [InlineData(0, 1000, 200.0, 500)]   // over the target: the draws fall in proportion
    [InlineData(500, 500, 125.0, 400)]  // still over: lower
    [InlineData(0, 150, 900.0, 120)]    // never below the floor
    [InlineData(400, 400, 80.0, 400)]   // near the target: hold
    [InlineData(400, 400, 40.0, 500)]   // well under: a quarter more
    [InlineData(3500, 900, 40.0, 0)]    // up to where it no longer limits anything
    [InlineData(1000, 200, 40.0, 1250)] // kept far above what is drawn: a lower threshold may let many through at once
    [InlineData(0, 900, 40.0, 0)]       // no cap stays none
    public void The_draw_cap_follows_the_frame_time(int cap, int lastDraws, double expectedMs, int expected) =>
        Assert.Equal(expected, FastNavigation.NextDrawCap(cap, lastDraws, expectedMs, 100));

    [Theory]
    // cap, last frame's triangles, expected ms, expected cap
    [InlineData(0L, 2_000_000L, 200.0, 1_000_000L)]   // over the target: in proportion
    [InlineData(0L, 10_000L, 200.0, 100_000L)]        // never below the floor
    [InlineData(400_000L, 20_000L, 40.0, 500_000L)]   // well under: a quarter more, however little was drawn
    [InlineData(15_000_000L, 20_000L, 40.0, 0L)]      // up to where it no longer limits anything
    public void The_triangle_cap_follows_the_frame_time_and_rises_a_quarter_at_a_time(long cap, long last, double expectedMs, long expected) =>
        Assert.Equal(expected, FastNavigation.NextTriangleCap(cap, last, expectedMs, 100));

    [Theory]
    [InlineData(0f, true, 300, 0L, 1f)]          // busy and capped: the caps stay in force
    [InlineData(0f, true, 0, 400_000L, 1f)]
    [InlineData(0f, true, 0, 0L, 0f)]            // nothing capped any more: full detail
    [InlineData(0f, false, 300, 400_000L, 0f)]   // at rest: full detail at once
    [InlineData(6f, true, 300, 0L, 6f)]          // still dropping: as it is
    public void Full_detail_comes_back_while_busy_only_once_the_caps_no_longer_limit_anything(float drop, bool busy, int draws, long triangles, float expected) =>
        Assert.Equal(expected, FastNavigation.KeepWhileCapped(drop, busy, draws, triangles));
}
