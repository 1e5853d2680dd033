/*
 * Pins XvfbRelaunch.WaitLimit to 180 s plus seconds plus frames / 6: 600 frames and 30 s give 180
 * + 30 + 100 = 310.
 */
using Vexel.App.Demo;

namespace Vexel.App.Tests.Demo;

public sealed class XvfbRelaunchTests
{
    [Theory]
    [InlineData(3600, null, 780)]
    [InlineData(null, 60, 240)]
    [InlineData(600, 30, 310)]
    public void The_parent_waits_for_the_start_the_asked_seconds_and_frames_at_a_tenth_of_their_pace(int? frames, int? seconds, double limit) =>
        Assert.Equal(limit, XvfbRelaunch.WaitLimit(frames, seconds).TotalSeconds, 3);
}
