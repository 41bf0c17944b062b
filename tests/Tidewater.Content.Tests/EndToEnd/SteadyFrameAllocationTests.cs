namespace Tidewater.Content.Tests.EndToEnd;

public class SteadyFrameAllocationTests
{
    // The first leg of the first cargo level with the ship under way (its route planned, the wake spray
    // and the trail at speed, the objective's distance counting down) meets no game event between these
    // frames, so not one byte may be allocated.
    [Fact]
    public void Frames_under_way_on_the_first_leg_allocate_nothing()
    {
        using var rig = new AutopilotRig(passenger: false, level: 0);
        for (int i = 0; i < 300; i++)
        {
            rig.Runtime.Advance(AutopilotRig.Frame);
        }

        var start = rig.Position;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            rig.Runtime.Advance(AutopilotRig.Frame);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(System.Numerics.Vector3.Distance(start, rig.Position) > 20f, "the ship should be under way");
        Assert.Equal(0L, allocated);
    }
}
