/*
 * Checks a seeded battle for repeatable frames and for steady frames that allocate nothing. Run
 * plays 600 frames on a fresh battle and hashes the state after each, so two runs are compared
 * frame by frame. The allocation test plays as many frames before it measures.
 */
using Combat.Tests.Support;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SmallBattleTests
{
    private const int Frames = 600;

    private static ulong[] Run(uint seed, bool parallel = false)
    {
        using var battle = new SmallBattle(seed, parallel);
        var hashes = new ulong[Frames];
        for (int i = 0; i < Frames; i++)
        {
            battle.Frame(i);
            hashes[i] = battle.StateHash();
        }
        return hashes;
    }

    [Fact]
    public void One_seed_and_one_stick_give_the_same_frames_twice_in_one_process()
    {
        var first = Run(7);
        var second = Run(7);
        Assert.Equal(first, second);
        var other = Run(8);
        // Zip pairs equal frame numbers; one differing hash within 180 frames is enough.
        Assert.True(first.Zip(other).Take(3 * 60).Any(p => p.First != p.Second), "another seed changed nothing in the first three seconds");
        Assert.Equal(first, Run(7, parallel: true));
    }

    [Fact]
    public void Steady_frames_of_the_battle_allocate_nothing()
    {
        using var battle = new SmallBattle(7);
        int frame = 0;
        for (; frame < Frames; frame++)
            battle.Frame(frame);
        Assert.Equal(0, Allocations.OfSteadyFrames(() => battle.Frame(frame++)));
    }
}
