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
    public void The_threshold_follows_the_frame_time_while_busy_and_full_detail_returns_at_rest(
        float drop, double frameMs, bool busy, double now, double restSince, float expected, double expectedRest, double target = 100)
    {
        double rest = restSince;
        Assert.Equal(expected, FastNavigation.Next(drop, frameMs, target, busy, now, ref rest), 3);
        if (target > 0) Assert.Equal(expectedRest, rest, 3);
    }
}
