using Combat.Tests.Support;

namespace Combat.Tests.Core;

[Collection(LogCapture.Collection)]
public sealed class SteadyFrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_an_empty_battle_allocate_nothing()
    {
        using var test = new CombatTestWorld();
        test.Driver.Run(120, 1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            test.Driver.Step(1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
