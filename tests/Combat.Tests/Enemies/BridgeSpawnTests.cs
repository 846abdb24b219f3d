/*
 * Checks the static bridge calls that other code uses to put things into a battle: extra waves,
 * wave groups sent by a monster skill, dropped items and effects. Wave calls only queue a request
 * on the spawner, and a Tick turns it into monsters. Effect requests go through the
 * begin-simulation command buffer, so a test has to play that buffer back before it can query
 * them.
 */
using System.Numerics;
using Combat.Config.Rows;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;
using Bridge = Combat.Core.CombatContextMethodBridge;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class BridgeSpawnTests
{
    /// <summary>
    /// Group 7 has two rows and group 8 has one, each with a single monster. A StartTime of 9999
    /// keeps them from spawning by themselves, so any monster counted came from a bridge call.
    /// </summary>
    private static WaveTestWorld Battle()
    {
        var world = new WaveTestWorld();
        world.AddPlayer();
        world.AddMonster(5);
        world.AddWave(new MonsterConfigRow { Id = 71, Group = 7, Monster = 5, HpFactor = 1f, AtkFactor = 1f, Num = [1, 0, 0], StartTime = 9999 });
        world.AddWave(new MonsterConfigRow { Id = 72, Group = 7, Monster = 5, HpFactor = 1f, AtkFactor = 1f, Num = [1, 0, 0], StartTime = 9999 });
        world.AddWave(new MonsterConfigRow { Id = 81, Group = 8, Monster = 5, HpFactor = 1f, AtkFactor = 1f, Num = [1, 0, 0], StartTime = 9999 });
        return world;
    }

    [Fact]
    public void An_extra_spawn_queues_the_row_with_its_own_numbers()
    {
        using var world = Battle();
        Bridge.ExtraSpawn(world.Context, 81);
        Assert.Equal(1, world.Spawner.PendingCustomRequests);
        world.Test.Tick();
        Assert.Equal(1, world.Count(5));
    }

    /// <summary>
    /// The second number picks the wave group: 7 queues its two rows, while 9 has none and queues
    /// nothing. The optional four factors must give a finite, bounded result. NaN needs its own
    /// case because every ordered comparison with it is false, so a plain upper limit check would
    /// let it pass.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4f, 7f }, 0, 0, 2)]
    [InlineData(new[] { 4f, 7f, 0.1f, 1f, 0.1f, 1f }, 10, 10, 2)]
    [InlineData(new[] { 4f, 7f, 1e30f, 0f, 0f, 0f }, 10, 10, 0)]
    [InlineData(new[] { 4f, 7f, float.NaN, 0f, 0f, 0f }, 10, 10, 0)]
    [InlineData(new[] { 4f, 9f }, 10, 10, 0)]
    public void A_monster_skill_sends_a_wave_group_only_with_factors_inside_the_bound(float[] paramList, int averageHp, int averageAtk, int queued)
    {
        using var log = new LogCapture();
        using var world = Battle();
        Bridge.PUBGSkill(world.Context, 77, 1, paramList, averageHp, averageAtk);
        Assert.Equal(queued, world.Spawner.PendingCustomRequests);
        // A refused call leaves exactly one warning; an accepted one leaves none.
        Assert.Equal(queued == 0 ? 1 : 0, log.Lines.Count(line => line.Level == ILogConsumer.Level.Warning));
    }

    [Fact]
    public void A_sent_group_carries_the_sender_s_head_marker_and_factors()
    {
        using var world = Battle();
        Bridge.PUBGSkill(world.Context, 77, 1, [4f, 8f, 0.1f, 1f, 0.2f, 0f], 10, 10);
        world.Test.Tick();
        // Group 8 sends one monster, so the first match is the only one.
        var monster = world.Manager.Query().Read<Combat.Enemies.Components.PUBGBubbleData>().Build().FirstOrNull();
        Assert.Equal(77, world.Manager.GetComponent<Combat.Enemies.Components.PUBGBubbleData>(monster).Id);
        Assert.Equal(200f, world.Manager.GetComponent<Combat.Buffs.Components.StatBasic>(monster).HpMax, 3);
    }

    [Fact]
    public void A_drop_lands_inside_the_map_with_its_pick_effect()
    {
        using var world = Battle();
        // The template names effect 12, and a row with that id has to be in EffectPrefabDefs, or
        // no effect request would be made for the item.
        var template = world.Manager.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<PickItemEffect>());
        world.Manager.SetComponent(template, new PickItemEffect { EffectId = 12 });
        world.Context.PrefabStore[300] = template;
        world.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = 12, PrefabPath = "fx/glow.prefab" });
        var area = new MapAreaLimit { Type = 4 };
        area.Args.Add(-5f);
        area.Args.Add(5f);
        world.Context.MapArea = area;
        var item = Bridge.CreateDropItem(world.Context, 300, new Vector2(7f, 20f));
        // The area limits x to the range -5 to 5, so 7 is pulled back to 5, while y stays at 20.
        Assert.Equal(new Vector2(5f, 20f), world.Manager.GetComponent<LocalTranslation>(item).Value);
        world.Test.World.GetExistingSystem<BeginSimulationCommandBufferSystem>()!.Update();
        var request = world.Manager.Query().Read<CreateEffect>().Read<Combat.Common.Components.SourceEntity>().Build().FirstOrNull();
        Assert.Equal(item, world.Manager.GetComponent<Combat.Common.Components.SourceEntity>(request).Value);
    }

    [Fact]
    public void An_effect_without_a_row_leaves_no_request_and_is_reported_once()
    {
        using var log = new LogCapture();
        using var world = Battle();
        // No row has id 9876, so both calls return Entity.Null, yet the log gets a single line:
        // the report is made once per id.
        Assert.Equal(Entity.Null, Combat.Presentation.CombatEffectSystem.CreateEffect(world.Test.World, 9876, 1f, Vector2.Zero, Entity.Null));
        Assert.Equal(Entity.Null, Combat.Presentation.CombatEffectSystem.CreateEffect(world.Test.World, 9876, 1f, Vector2.Zero, Entity.Null));
        world.Test.World.GetExistingSystem<BeginSimulationCommandBufferSystem>()!.Update();
        Assert.Single(log.Lines, line => line.Message.Contains("9876"));
    }
}
