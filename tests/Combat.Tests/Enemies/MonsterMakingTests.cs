/*
 * Checks the monsters the spawner makes from a wave row and a SpawnData request: their stats,
 * sounds, drops, headings, delays and places. Battle registers the player, the monster and the
 * row; a test then calls Spawn directly and reads the result through Spawned, mostly without
 * ticking the world. Values from the row and the request are combined during that call, so rows,
 * drop data and areas must be set before it. Spawn takes the request by reference, and each call
 * here gets a fresh one.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class MonsterMakingTests
{
    /// <summary>
    /// The monster is registered under the id its wave row names, so the two cannot drift apart.
    /// Type 2 makes it a boss.
    /// </summary>
    private static WaveTestWorld Battle(MonsterConfigRow row, int monsterType = 0)
    {
        var world = new WaveTestWorld();
        world.AddPlayer();
        world.AddMonster(row.Monster, monsterType);
        world.AddWave(row);
        return world;
    }

    /// <summary>
    /// Includes disabled units, since bosses and delayed monsters are asleep right after Spawn and
    /// would otherwise be missed.
    /// </summary>
    private static Entity[] Spawned(WaveTestWorld world, int monsterId) =>
        world.Manager.Query().Read<IdData>().Read<StatBasic>().IncludeDisabled().Build().ToEntityArray()
            .Where(e => world.Manager.GetComponent<IdData>(e).ID == monsterId).ToArray();

    /// <summary>
    /// The first id in the list is the one used: 5 from 5 and 9. A leading 0 means no sound even
    /// though 9 follows, and an empty list is treated the same way; in both cases the component is
    /// left off.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 9 }, 5)]
    [InlineData(new[] { 0, 9 }, 0)]
    [InlineData(new int[0], 0)]
    public void A_wave_monster_carries_its_appear_sound_unless_it_has_none(int[] audio, int expected)
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 6, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        world.Loader.MonsterAudio[6] = audio;
        var request = new SpawnData { WaveId = 1 };
        world.Spawner.Spawn(world.Context, ref request);

        var monster = Assert.Single(Spawned(world, 6));
        Assert.Equal(expected != 0, world.Manager.HasComponent<AudioEffect>(monster));
        if (expected != 0)
            Assert.Equal(expected, world.Manager.GetComponent<AudioEffect>(monster).audioId);
    }

    [Fact]
    public void A_boss_enters_disabled_for_a_moment_with_its_entrance_effect()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 6, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f, AppearPrefab = 1 }, 2);
        world.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = 1, PrefabPath = "fx/enter.prefab", Scale = 1f });
        // Starts away from 0 so that the check below can see the boss's arrival reset the clock.
        world.Context.BossTime = 9f;
        var request = new SpawnData { WaveId = 1 };
        world.Spawner.Spawn(world.Context, ref request);
        var boss = Assert.Single(Spawned(world, 6));
        Assert.True(world.Manager.HasComponent<Disabled>(boss));
        // The request sets no delay, so this is the boss's own default wait.
        Assert.Equal(1.5f, world.Manager.GetComponent<DelayEnable>(boss).RemainingTime);
        Assert.Equal(0f, world.Context.BossTime);
        // The entrance effect is recorded in a command buffer and not created at once. Until this
        // system plays the buffer back, the query below would find nothing.
        world.Test.World.GetExistingSystem<BeginSimulationCommandBufferSystem>()!.Update();
        var effect = world.Manager.Query().Read<CreateEffect>().Build().ToComponentArray<CreateEffect>();
        Assert.Equal(1, Assert.Single(effect).Id);
    }

    /// <summary>
    /// A request with health 500 gives 500 × 2 × 1.5 = 1500. Health 0 means that the request sets
    /// none, so the monster's own 150 is used: 150 × 2 × 1.5 = 450.
    /// </summary>
    [Theory]
    [InlineData(500f, 2f, 1500f)]
    [InlineData(0f, 2f, 450f)]
    public void Health_takes_the_request_then_both_factors(float hp, float hpFactor, float expected)
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [1, 0, 0], HpFactor = 1.5f, AtkFactor = 1f });
        var request = new SpawnData { WaveId = 1, Hp = hp, HpFactor = hpFactor };
        world.Spawner.Spawn(world.Context, ref request);
        var monster = Assert.Single(Spawned(world, 5));
        Assert.Equal(expected, world.Manager.GetComponent<StatBasic>(monster).HpMax, 3);
        // Current health has to be scaled along with the maximum, or the monster would enter hurt
        // or above its limit.
        Assert.Equal(expected, world.Manager.GetComponent<HealthData>(monster).hp, 3);
    }

    /// <summary>
    /// All four attack channels start at 10. The request's factor of 2 lifts Normal to 20 and
    /// leaves the other three as they were.
    /// </summary>
    [Fact]
    public void An_attack_factor_doubles_only_the_normal_channel()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        var request = new SpawnData { WaveId = 1, AtkFactor = 2f };
        world.Spawner.Spawn(world.Context, ref request);
        var atk = world.Manager.GetComponent<StatBasic>(Assert.Single(Spawned(world, 5))).Atk;
        Assert.Equal((20f, 10f, 10f, 10f), (atk.Normal, atk.Physic, atk.Magic, atk.Summon));
    }

    [Fact]
    public void Extra_drops_by_weight_and_never_without_evolution()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [6, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        // At this weight the drop is certain, which makes a random choice testable. Type 0 yields
        // the DropItemId 70 and type 1 the ItemId 81; the third entry has the same weight, but its
        // Evolution of 0 rules it out.
        world.Context.ExtraDropDatas[1] = new CombatContext.ExtraDropsData { DropItemId = 70, ItemId = 71, Type = 0, Weight = 10_000_000, Evolution = 1 };
        world.Context.ExtraDropDatas[2] = new CombatContext.ExtraDropsData { DropItemId = 80, ItemId = 81, Type = 1, Weight = 10_000_000, Evolution = 1 };
        world.Context.ExtraDropDatas[3] = new CombatContext.ExtraDropsData { DropItemId = 90, Weight = 10_000_000, Evolution = 0 };
        var request = new SpawnData { WaveId = 1 };
        world.Spawner.Spawn(world.Context, ref request);
        foreach (var monster in Spawned(world, 5))
            Assert.Equal([70, 81], world.Manager.GetComponent<ExtraDropItemOnDead>(monster).ExtraDrops.ToArray());
    }

    /// <summary>
    /// All five monsters get the follow tag, but one alone is entered in fellowEntities.
    /// </summary>
    [Fact]
    public void Only_the_configured_monster_of_a_wave_joins_the_chain()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [5, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        var request = new SpawnData
        {
            WaveId = 1, SnakeFollow = true, FollowEntity = new FollowEntity { Target = world.Context.playerEntity },
        };
        world.Spawner.Spawn(world.Context, ref request);
        var wave = Spawned(world, 5);
        Assert.Equal(5, wave.Length);
        Assert.All(wave, monster => Assert.True(world.Manager.HasComponent<SnakeFollowEntityTag>(monster)));
        Assert.Single(world.Context.fellowEntities);
        // The chain member is the one with the lowest entity index of the wave.
        Assert.Equal(wave.Min(e => e.Index), world.Context.fellowEntities[0].Index);
    }

    /// <summary>
    /// The sign is dropped before the range is used: -30 and 60 allow headings from 30 to 60, not
    /// from -30. A single value serves as both ends, so 45 gives exactly 45.
    /// </summary>
    [Theory]
    [InlineData(new[] { -30f, 60f }, 30f, 60f)]
    [InlineData(new[] { 45f }, 45f, 45f)]
    public void A_straight_walker_takes_a_heading_from_the_absolute_range(float[] angle, float low, float high)
    {
        // Twenty monsters draw twenty headings, so a range that is too wide is likely to show.
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [20, 0, 0], HpFactor = 1f, AtkFactor = 1f, MonsterAi = [33] });
        world.Loader.With<IAiMoveTowardDef>(new AiMoveTowardRow { Id = 33, Angle = angle, LockAngle = 1 });
        var request = new SpawnData { WaveId = 1 };
        world.Spawner.Spawn(world.Context, ref request);
        foreach (var monster in Spawned(world, 5))
        {
            Assert.InRange(world.Manager.GetComponent<LocalRotation>(monster).Value, low, high);
            Assert.True(world.Manager.HasComponent<DontChasePlayer>(monster));
            Assert.True(world.Manager.HasComponent<ForceLocalRotation>(monster));
        }
    }

    /// <summary>
    /// One indicator per monster: a wave of three gives three, and each lasts the 2 s for which its
    /// monster stays disabled.
    /// </summary>
    [Fact]
    public void A_delayed_request_stands_an_indicator_at_each_monster_until_it_wakes()
    {
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [3, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        var request = new SpawnData { WaveId = 1, DelayEnable = 2f, Indicator = 4242, OverrideCenter = true, Center = new Vector2(3f, 4f) };
        world.Spawner.Spawn(world.Context, ref request);
        var views = world.Manager.Query().Read<CompanionGameObject>().Read<DelayDestroy>().Build();
        Assert.Equal(3, views.CalculateEntityCount());
        Assert.All(views.ToComponentArray<DelayDestroy>(), d => Assert.Equal(2f, d.RemainingTime));
        Assert.All(Spawned(world, 5), m => Assert.True(world.Manager.HasComponent<Disabled>(m)));
    }

    [Fact]
    public void A_fixed_position_monster_that_finds_no_room_stands_at_the_origin_not_where_the_last_wave_stood()
    {
        using var log = new LogCapture();
        using var world = Battle(new MonsterConfigRow { Id = 1, Monster = 5, Num = [3, 0, 0], HpFactor = 1f, AtkFactor = 1f, AreaId = 2001 });
        world.Loader.SpawnAreas[2001] = [[3f, 5f]];
        var fixedTemplate = world.AddMonster(8);
        // The tag and the radius go on the template before it is instantiated, so the copy
        // standing on the origin and the later wave monster both have them.
        world.Manager.AddComponent<FixedPositionTag>(fixedTemplate);
        world.Manager.SetComponent(fixedTemplate, new IdData { ID = 8, EnemySpawnRadius = 1f });
        world.AddWave(new MonsterConfigRow { Id = 2, Monster = 8, Num = [1, 0, 0], HpFactor = 1f, AtkFactor = 1f });
        // A fixed monster already stands on the origin, the only place the second row's area offers.
        var taken = world.Manager.Instantiate(fixedTemplate);
        world.Manager.SetComponent(taken, new LocalTranslation { Value = Vector2.Zero });
        // This wave has to run first. It leaves (3, 5) as the last place used, which is the
        // position a failed search must not hand on to the next wave.
        var first = new SpawnData { WaveId = 1 };
        world.Spawner.Spawn(world.Context, ref first);
        Assert.All(Spawned(world, 5), m => Assert.Equal(new Vector2(3f, 5f), world.Manager.GetComponent<LocalTranslation>(m).Value));

        var second = new SpawnData { WaveId = 2 };
        world.Spawner.Spawn(world.Context, ref second);

        // The monster placed by hand has id 8 too, so it is taken out before the single new one is
        // checked.
        var placed = Spawned(world, 8).Where(m => m != taken).ToArray();
        Assert.Equal(Vector2.Zero, world.Manager.GetComponent<LocalTranslation>(Assert.Single(placed)).Value);
        // The failure must also be logged, naming wave row 2 and monster 8, since a monster at the
        // origin looks the same as one placed there on purpose.
        Assert.Contains(log.Lines, line => line.Message.StartsWith("固定位置刷怪失败,刷怪ID=2  怪物ID=8", StringComparison.Ordinal));
    }
}
