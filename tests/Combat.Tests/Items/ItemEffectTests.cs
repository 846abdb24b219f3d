/*
 * Checks where dropped items land and which visual effects drops and pick-ups ask for. A test sets
 * up a battle through the drop or pick fixture, registers the effect rows, runs a tick and
 * compares the CreateEffect requests that Effects collects. A request counts as attached when it
 * carries a SourceEntity and as unattached otherwise. The requests stay in the world after being
 * read, so a test that looks at two ticks has to clear them in between.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Items.DropFixture;
using static Combat.Tests.Items.PickFixture;

namespace Combat.Tests.Items;

// Drops are clamped into the walkable area and show their effects; pick-ups show theirs.
[Collection(ProcessWideState.Name)]
public sealed class ItemEffectTests
{
    /// <summary>
    /// The effect put on the drop template by DropBattle. A drop made from that template must
    /// request it where it lands.
    /// </summary>
    private const int SpawnEffect = 50;
    /// <summary>
    /// The effect ids that the tests below look for. EffectRows gives each of them a prefab row.
    /// </summary>
    private static readonly int[] Rows = [SpawnEffect, 7, 8, 14, 1001, 1004, 60];

    private static void EffectRows(CombatTestWorld test)
    {
        foreach (int id in Rows)
            test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = id, PrefabPath = $"Fx/{id}.prefab", Scale = 1f });
    }

    // The effect requests recorded so far, those of the world overload played back first.
    internal static List<(int Id, Vector2 Pos, float Delay, Entity Source)> Effects(CombatTestWorld test)
    {
        // This plays back whatever is pending in that buffer, so calling Effects changes the world
        // and is more than a read.
        test.World.GetExistingSystem<BeginSimulationCommandBufferSystem>()!.Update();
        var query = test.Manager.Query().Read<CreateEffect>().Build();
        var effects = new List<(int, Vector2, float, Entity)>();
        foreach (var entity in query.ToEntityArray())
        {
            var request = test.Manager.GetComponent<CreateEffect>(entity);
            // Entity.Null stands for a request without a source, which the tests read as an
            // unattached effect.
            var source = test.Manager.HasComponent<SourceEntity>(entity) ? test.Manager.GetComponent<SourceEntity>(entity).Value : Entity.Null;
            effects.Add((request.Id, request.Pos, request.DelayDestroy, source));
        }
        return effects;
    }

    /// <summary>
    /// Prepares a battle in which drop group 1 can only give item 5, so no draw affects the
    /// outcome, and in which the walkable area reaches from -2 to 2 on both axes.
    /// </summary>
    private static CombatTestWorld DropBattle(FakeResourceLoader? loader = null)
    {
        var test = DropFixture.Battle(loader);
        EffectRows(test);
        var template = Template(test, 5);
        test.Manager.AddComponent(template, new PickItemEffect { EffectId = SpawnEffect });
        test.Context.DropGroups[1] = Group((5, 1));
        test.Context.MapArea = new MapAreaLimit { Type = 3, Args = Entities.FixedList32Bytes<float>.From([-2f, 2f, -2f, 2f]) };
        return test;
    }

    /// <summary>
    /// The same result is expected on two paths: a drop that comes from wave 9 and an extra drop
    /// carried by the dying unit itself, which then has wave 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_drop_lands_inside_the_walkable_area_with_its_spawn_effect_attached(bool extra)
    {
        using var test = DropBattle();
        Wave(test, 9, (1, 10000));
        Dying(test, new Vector2(10f, 10f), wave: extra ? 0 : 9, extras: extra ? [5] : null);

        test.Tick();

        var drop = Assert.Single(Drops(test));
        // The unit dies at (10, 10), and both coordinates are cut to the limit of 2.
        Assert.Equal(new Vector2(2f, 2f), drop.At);
        var effect = Assert.Single(Effects(test));
        Assert.Equal((SpawnEffect, new Vector2(2f, 2f), -1f), (effect.Id, effect.Pos, effect.Delay));
        // The effect's source stands exactly where the drop lies, which ties the effect to the
        // drop and not to the dead unit.
        Assert.Equal(drop.At, test.Manager.GetComponent<LocalTranslation>(effect.Source).Value);
    }

    /// <summary>
    /// The spawn area puts each copy 3 away from its centre at a free angle, and the map then
    /// limits x to between -2 and 2. At 60 degrees (1.5, 2.6) stays as it is; at 30 degrees (2.6,
    /// 1.5) becomes (2, 1.5).
    /// </summary>
    [Fact]
    public void Each_timed_drop_copy_takes_its_own_place_in_the_spawn_area_clamped_and_with_its_effect()
    {
        var loader = new FakeResourceLoader();
        loader.SpawnAreas[1001] = [[3f, 3f], [0f, 360f]];
        using var test = DropBattle(loader);
        test.Context.MapArea = new MapAreaLimit { Type = 4, Args = Entities.FixedList32Bytes<float>.From([-2f, 2f]) };
        test.Context.MonsterGeneratorDefs.Add(new MonsterConfigRow
        {
            Id = 1, Monster = -3, StartTime = 1, Duration = 0, Cd = 1f, Num = [8], Drop = [1, 10000], AreaId = 1001,
        });
        test.Tick();
        // The row's StartTime is 1, so the clock is set to that moment and the next tick makes the
        // eight copies.
        test.Context.CombatTime = 1f;

        test.Tick();

        var drops = Drops(test);
        Assert.Equal(8, drops.Count);
        Assert.All(drops, d => Assert.InRange(d.At.X, -2f, 2f));
        // Copies cut at the edge lie nearer than 3, so only those strictly inside the limit can
        // show the original distance.
        Assert.All(drops.Where(d => MathF.Abs(d.At.X) < 2f), d => Assert.Equal(3f, d.At.Length(), 3));
        // One place drawn for the whole batch would give a single position, so more than one shows
        // that each copy draws its own.
        Assert.True(drops.Select(d => d.At).Distinct().Count() > 1);
        var effects = Effects(test);
        Assert.Equal(8, effects.Count(e => e.Id == SpawnEffect && e.Source != Entity.Null));
    }

    /// <summary>
    /// The reach includes its edge: an item at 4.5 is picked and one at 4.6 is not. The effect
    /// lasts the 0.4 s set on the item and stays where the item lay, without a source.
    /// </summary>
    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(4.6f, false)]
    public void An_item_in_reach_shows_its_picking_effect_unattached(float distance, bool shown)
    {
        using var test = Battle(out var player);
        EffectRows(test);
        var item = Lying(test, new Vector2(distance, 0f), new ExpItem { Value = 1f });
        test.Manager.AddComponent(item, new PickingItemEffect { EffectId = 60, PickEffectDelayDestory = 0.4f });

        test.Tick();

        var effects = Effects(test).Where(e => e.Id == 60).ToList();
        Assert.Equal(shown ? [(60, new Vector2(distance, 0f), 0.4f, Entity.Null)] : [], effects);
    }

    /// <summary>
    /// The experience lies 400 away and off screen, so a magnet's pull is not bound to reach or
    /// view. With nothing to pull, no effect may be requested.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_magnet_shows_the_pull_on_the_player_only_when_it_pulled_something(bool lyingExp)
    {
        using var test = Battle(out var player);
        EffectRows(test);
        Flying(test, player, Vector2.Zero, new MagnetExpItem());
        if (lyingExp)
            Lying(test, new Vector2(400f, 0f), new ExpItem { Value = 1f }, onScreen: false);

        test.Tick();

        var pulls = Effects(test).Where(e => e.Id == PickItemSystem.PullEffectId).ToList();
        // The filter uses the constant but the expected value is a plain 7, so changing
        // PullEffectId makes this test fail.
        Assert.Equal(lyingExp ? [(7, Vector2.Zero, 1.5f, player)] : [], pulls);
    }

    /// <summary>
    /// The mark on the gold pulls experience without the gold being picked up: it neither flies nor
    /// disappears.
    /// </summary>
    [Fact]
    public void A_marked_gold_drop_pulls_every_experience_drop_and_shows_it_only_while_there_is_one_to_pull()
    {
        using var test = Battle(out var player);
        EffectRows(test);
        var gold = Lying(test, new Vector2(400f, 0f), new GoldItem { Value = 1 }, onScreen: false);
        test.Manager.AddComponent(gold, new AttractItemData { Type = 1 });
        var exp = Lying(test, new Vector2(-400f, 0f), new ExpItem { Value = 1f }, onScreen: false);

        test.Tick();

        Assert.True(IsFlying(test, exp));
        Assert.False(IsFlying(test, gold));
        Assert.Equal(player, test.Manager.GetComponent<Target>(exp).Value);
        Assert.Single(Effects(test), e => e.Id == PickItemSystem.PullEffectId && e.Source == player);

        // Requests from the first tick would still be found, so they are destroyed before the
        // second. By then the experience is already flying and nothing is left to pull.
        test.Manager.DestroyEntity(test.Manager.Query().Read<CreateEffect>().Build());
        test.Tick();

        Assert.True(test.Manager.Exists(gold));
        Assert.DoesNotContain(Effects(test), e => e.Id == PickItemSystem.PullEffectId);
    }

    /// <summary>
    /// The damage is 10 * 2 * (1 + 0.5) = 30, from the bomb's own value, the player's normal attack
    /// and the player's damage increase.
    /// </summary>
    [Fact]
    public void A_bomb_hurts_what_lies_on_the_grown_screen_with_the_player_s_attack_and_shows_its_blast()
    {
        using var test = Battle(out var player);
        EffectRows(test);
        test.Manager.SetComponent(player, new StatBasic { HpMax = 200f, Atk = new() { Normal = 2f }, DmgIncRate = new() { Normal = 0.5f } });
        // The targets carry no InScreenRectTag, so their position decides whether they are hit.
        // The hit is read from the DamageData buffer, which is why each gets one.
        Entity Target(Vector2 at)
        {
            var unit = test.Manager.CreateEntity(typeof(EnemyTag), typeof(WorldTransform));
            test.Manager.SetComponent(unit, new WorldTransform { Position = at, Scale = 1f });
            test.Manager.AddBuffer<DamageData>(unit);
            return unit;
        }
        var near = Target(new Vector2(2f, 0f));
        // The edge of the blast lies between 2 and 2.1, so this unit is just outside and its
        // buffer must stay empty.
        var far = Target(new Vector2(2.1f, 0f));
        Flying(test, player, Vector2.Zero, new BoomItem { Damage = 10f });

        test.Tick();

        var hit = Assert.Single(test.Manager.GetBuffer<DamageData>(near).AsSpan().ToArray());
        Assert.Equal((30f, (short)1, (byte)7, player, Combat.Common.DamageFlag.NoSummon), (hit.Damage, hit.showType, hit.type, hit.instigator, hit.Flags));
        Assert.Equal(0, test.Manager.GetBuffer<DamageData>(far).Length);
        Assert.Contains(Effects(test), e => e.Id == 8 && e.Delay == 3f && e.Source == Entity.Null);
    }

    /// <summary>
    /// Three items are picked up in one tick, so each effect is searched for among the others.
    /// Horse and wall repair give unattached effects of 3 s, while the scatter attaches one to the
    /// enemy it moves.
    /// </summary>
    [Fact]
    public void A_horse_a_wall_repair_and_a_chaos_scatter_show_their_effects()
    {
        using var test = Battle(out var player);
        EffectRows(test);
        test.Context.DefenseDamageArea = 4f;
        test.Manager.AddComponent(player, new HorseData { HorseState = -1 });
        // The wall starts at 1 of 10 hit points, so the repair has something to restore.
        test.Manager.AddComponent(player, new CityWallHpData { hp = 1, maxHp = 10 });
        // The enemy is on screen and 1 away from the player, within the chaos item's scope of 3.
        var enemy = test.Manager.CreateEntity(typeof(EnemyTag), typeof(InScreenRectTag), typeof(LocalTranslation));
        test.Manager.SetComponent(enemy, new LocalTranslation { Value = new Vector2(1f, 0f) });
        Flying(test, player, Vector2.Zero, new HorseItem { Dur = 5 });
        Flying(test, player, Vector2.Zero, new TowerDefenseHpRecoverItem { Value = 10f });
        Flying(test, player, Vector2.Zero, new ChaosItem { Scope = 3f });

        test.Tick();

        var effects = Effects(test);
        Assert.Contains((14, Vector2.Zero, 3f, Entity.Null), effects);
        Assert.Contains((1001, new Vector2(0f, 7f), 3f, Entity.Null), effects);
        Assert.Contains((1004, new Vector2(1f, 0f), 0f, enemy), effects);
    }
}
