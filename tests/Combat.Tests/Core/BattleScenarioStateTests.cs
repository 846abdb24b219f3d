/*
 * Tests the scenario state kept in the battle record: the wave number, the waves already recorded,
 * the choices counted at wave end, and the equipment list. The tests call CombatGameData directly,
 * without a world. Where a list or an item is missing the record stays as it was and a log line is
 * written, which LogCapture collects.
 */
using Combat.Core;
using Combat.Tests.Support;
using Framework.Logging;
using Mathematics;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class BattleScenarioStateTests
{
    [Fact]
    public void The_wave_number_never_goes_back()
    {
        var data = new CombatGameData();

        data.SetScenarioWaveCount(5);
        data.SetScenarioWaveCount(3);

        Assert.Equal(5, data.GetWaveCount());
    }

    [Fact]
    public void A_new_wave_is_recorded_once_and_empties_the_wave_end_choices()
    {
        // A new record has no choice list, so one is given here with an old choice that the new
        // wave must clear.
        var data = new CombatGameData { ScenarioEndSelect = [new Int2(2, 3)] };

        data.AddScenarioWave(4);
        data.AddScenarioEndWaveSelect(1);
        // Wave 4 is already recorded, so this call neither adds it again nor clears the choice
        // made since; clearing would lose (1, 1).
        data.AddScenarioWave(4);

        Assert.Equal([4], data.GetShowScenario());
        Assert.True(data.IsScenarioEnd(4));
        Assert.False(data.IsScenarioEnd(5));
        Assert.Equal([new Int2(1, 1)], data.ScenarioEndSelect);
    }

    [Fact]
    public void A_new_wave_before_the_choice_list_exists_is_still_recorded()
    {
        var data = new CombatGameData();

        data.AddScenarioWave(2);

        Assert.Equal([2], data.ScenarioShowSelect);
        // A new wave empties a choice list that exists but does not create one.
        Assert.Null(data.ScenarioEndSelect);
    }

    [Fact]
    public void Wave_end_choices_are_counted_by_type()
    {
        var data = new CombatGameData { ScenarioEndSelect = [] };

        // Each type has one pair of type and count, placed where the type was first chosen: 3, 1,
        // 3 becomes (3, 2), (1, 1).
        data.AddScenarioEndWaveSelect(3);
        data.AddScenarioEndWaveSelect(1);
        data.AddScenarioEndWaveSelect(3);

        Assert.Equal([new Int2(3, 2), new Int2(1, 1)], data.ScenarioEndSelect);
    }

    [Fact]
    public void A_wave_end_choice_without_the_list_is_not_counted_and_warns()
    {
        using var log = new LogCapture();
        var data = new CombatGameData();

        data.AddScenarioEndWaveSelect(3);

        Assert.Null(data.ScenarioEndSelect);
        Assert.Contains(log.Lines, line => line.Level == ILogConsumer.Level.Warning && line.Message.Contains("type 3"));
    }

    [Fact]
    public void The_wave_end_state_reads_back_as_set()
    {
        var data = new CombatGameData();

        data.SetWaveEnd(true);
        Assert.True(data.IsWaveEnd());
        Assert.Equal(1, data.GetWaveState());

        data.SetWaveEnd(false);
        Assert.False(data.IsWaveEnd());
        Assert.Equal(0, data.GetWaveState());
    }

    [Fact]
    public void Equipment_is_replaced_only_by_a_list_with_items()
    {
        var data = new CombatGameData();
        var chosen = new List<ScenarioSelectItem> { new(11, 1, 2, 3) };

        // The record keeps this very list, not a copy, and the empty list and null that follow are
        // ignored.
        data.SetEquip(chosen);
        data.SetEquip([]);
        data.SetEquip(null);

        Assert.Same(chosen, data.GetScenarioSelectItems());
    }

    [Fact]
    public void Replacing_equipment_resets_the_first_match_in_place()
    {
        var data = new CombatGameData();
        data.SetEquip([new(11, 2, 5, 1), new(11, 1, 4, 2), new(11, 1, 3, 3)]);

        // An item matches by its id and its second value, so (11, 2) is passed over and the first
        // (11, 1) is replaced. Its last two values become 0, its position stays, and the later
        // (11, 1) is left alone.
        data.ReplaceScenarioEquip(11, 99, 1);

        Assert.Equal([new(11, 2, 5, 1), new(99, 1, 0, 0), new(11, 1, 3, 3)], data.ScenarioSelectEquip);
    }

    [Fact]
    public void Replacing_missing_equipment_changes_nothing_and_logs_the_id_with_a_stack_trace()
    {
        using var log = new LogCapture();
        var data = new CombatGameData();
        data.SetEquip([new(11, 2, 5, 1)]);

        // Id 11 is present, but with 2 as its second value, so nothing matches the 1 asked for.
        data.ReplaceScenarioEquip(11, 99, 1);

        Assert.Equal([new(11, 2, 5, 1)], data.ScenarioSelectEquip);
        var line = Assert.Single(log.Lines);
        Assert.Equal(ILogConsumer.Level.Error, line.Level);
        Assert.StartsWith("剧本没有找到要替换得装备,Id:11\n", line.Message);
        // The method's name is expected from the stack trace that follows the line break in the
        // message.
        Assert.Contains(nameof(CombatGameData.ReplaceScenarioEquip), line.Message);
    }
}
