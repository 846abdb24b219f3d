/*
 * Checks three parts of the battle record without a world: kills per monster id, uses per revive
 * buff, and the values of a new record. Kills are kept as pairs of id and count, in the order the
 * ids first appear.
 */
using Combat.Core;
using Mathematics;

namespace Combat.Tests.Core;

public sealed class BattleCountsTests
{
    [Fact]
    public void Kills_are_counted_per_id_in_first_seen_order()
    {
        var data = new CombatGameData();

        data.AddKillIdList(30);
        data.AddKillIdList(12);
        data.AddKillIdList(30);

        Assert.Equal([new Int2(30, 2), new Int2(12, 1)], data.KillEnemyList);
    }

    [Fact]
    public void Revive_buff_uses_are_counted_and_read_back()
    {
        var data = new CombatGameData();
        data.AddReviveBuff(501);
        data.AddReviveBuff(501);

        Assert.True(data.TryGetUsedReviveBuff(501, out int used));
        Assert.Equal(2, used);
        Assert.False(data.TryGetUsedReviveBuff(502, out int never));
        Assert.Equal(0, never);
    }

    [Fact]
    public void A_fresh_record_starts_at_wave_1_with_the_first_selection_pending()
    {
        var data = new CombatGameData();

        Assert.Equal(1, data.WaveCount);
        Assert.True(data.FirstSelectAbility);
        // The gains start as an empty list, while the three members below start as null, so their
        // readers must allow for that.
        Assert.Empty(data.Gets);
        Assert.Null(data.TaskComplete);
        Assert.Null(data.ScenarioEndSelect);
        Assert.Null(data.KillDictionary);
    }
}
