/*
 * Checks that a wave row with an interaction group turns its monster into an interactable object
 * instead of an enemy. The spawner is called directly, and the unit it made is then found by its
 * Interactable component.
 */
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class InteractionSpawnTests
{
    [Fact]
    public void A_wave_monster_of_an_interaction_group_becomes_an_object_that_drops_nothing_of_its_wave()
    {
        using var world = new WaveTestWorld();
        world.AddPlayer();
        world.AddMonster(6, 0);
        // Group 4 leads to the InteractionGroupRow with the same Group, whose InteractionId 40
        // names the interaction row; the unit must end up with that 40, not with the group row's
        // own id 1.
        world.AddWave(new MonsterConfigRow { Id = 1, Monster = 6, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f, InteractionGroup = 4 });
        world.Loader.With<ICombatInteractionDef>(new CombatInteractionRow { Id = 40, ActivateCondition = [2, 5] });
        world.Context.InteractionGroupDefs.Add(new InteractionGroupRow { Id = 1, Group = 4, Type = 0, InteractionId = 40 });
        var request = new SpawnData { WaveId = 1 };

        world.Spawner.Spawn(world.Context, ref request);

        // Disabled entities are included so that the unit is found whether or not it has woken,
        // and Single fails if the wave made more than one.
        var unit = world.Manager.Query().Read<Interactable>().IncludeDisabled().Build().ToEntityArray().Single();
        Assert.Equal(40, world.Manager.GetComponent<Interactable>(unit).Id);
        Assert.False(world.Manager.HasComponent<EnemyTag>(unit));
        Assert.False(world.Manager.HasComponent<Combat.Items.Components.DropItemOnDead>(unit));
        Assert.True(world.Manager.Exists(world.Manager.GetComponent<InteractableTriggers>(unit).TriggerEntity));
    }
}
