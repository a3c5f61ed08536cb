/*
 * Checks on a clock set by the test that QuietStart holds off garbage collection from Begin until
 * a Tick at QuietMilliseconds, and copes with a region that ended early.
 */
using System.Runtime;

namespace Lilypad.App.Tests;

public class QuietStartTests
{
    [Fact]
    public void The_collector_stands_still_until_the_quiet_time_is_up_and_is_then_let_go()
    {
        var now = 0L;
        var quiet = new QuietStart(() => now);
        quiet.Begin();
        Assert.True(quiet.Quiet, "the region began");
        // One millisecond short is still quiet; the exact limit is not.
        now = QuietStart.QuietMilliseconds - 1;
        quiet.Tick();
        Assert.True(quiet.Quiet);
        now = QuietStart.QuietMilliseconds;
        quiet.Tick();
        Assert.False(quiet.Quiet);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        quiet.Tick(); // once over, nothing more to end
    }

    [Fact]
    public void A_region_the_collector_already_ended_is_left_alone()
    {
        var now = 0L;
        var quiet = new QuietStart(() => now);
        quiet.Begin();
        GC.Collect(); // a collection ends the region, as allocating past its budget would
        now = QuietStart.QuietMilliseconds;
        // The runtime throws when asked to end a region that is no longer in progress, so Tick
        // must notice that first.
        quiet.Tick();
        Assert.False(quiet.Quiet);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
