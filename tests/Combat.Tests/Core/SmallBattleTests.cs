using Combat.Tests.Support;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SmallBattleTests
{
    private const int Frames = 600;

    private static ulong[] Run(uint seed)
    {
        using var battle = new SmallBattle(seed);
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
        Assert.True(first.Zip(other).Take(3 * 60).Any(p => p.First != p.Second), "another seed changed nothing in the first three seconds");
    }
}
