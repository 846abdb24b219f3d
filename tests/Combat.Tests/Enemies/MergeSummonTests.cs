/*
 * Drives MergeSummonSystem by hand through both halves of a merge. In the first, a group of ready
 * summons fires one bullet and is marked with WaitForMerge; in the second, once the merged monster
 * exists, the summons die and flying effects take their places. Battle supplies the rows and the
 * bullet template, Summon builds one candidate, and Bullets tells whether a merge began. Time
 * passes by the dt given to Run, so the number of runs matters.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class MergeSummonTests
{
    private const int MergeRow = 3;
    private const int MergedWave = 40;
    private const int MergedMonster = 50;
    private const int Bullet = 77;

    /// <summary>
    /// The merged monster's row is present in both variants; withWave false removes just the wave
    /// row that MergedWaveId points to, which is the case the system has to report.
    /// </summary>
    private static CombatTestWorld Battle(float flySpeed = 1f, bool withWave = true)
    {
        var loader = new FakeResourceLoader()
            .With<IMergeSummonDef>(new MergeSummonRow { Id = MergeRow, FlySpeed = flySpeed, FlyEffectScale = 0.5f, MonsterId = 5 })
            .With<IMonsterDef>(new MonsterRow { Id = MergedMonster, ModelScale = 2f });
        if (withWave)
            loader.With<IMonsterConfigDef>(new MonsterConfigRow { Id = MergedWave, Monster = MergedMonster });
        var test = new CombatTestWorld(loader);
        var template = test.Manager.CreateEntity(typeof(Prefab), typeof(BulletData), typeof(LocalTranslation));
        test.Context.PrefabStore[Bullet] = template;
        test.Context.playerEntity = test.Manager.CreateEntity(typeof(LocalTranslation));
        return test;
    }

    /// <summary>
    /// A cooldown above 0 adds MergeSummonDisable, which takes the summon out of the count for a
    /// merge. The x position equals the monster id, so monster 5 starts its flight at (5, 0).
    /// </summary>
    private static Entity Summon(CombatTestWorld test, int monsterId, float cooldown = 0f, int group = 1, int score = 1, int minScore = 0)
    {
        var em = test.Manager;
        var summon = em.CreateEntity();
        em.AddComponent(summon, new IdData { ID = monsterId });
        em.AddComponent(summon, new SummonedBy { Entity = test.Context.playerEntity });
        em.AddComponent(summon, new LocalTranslation { Value = new Vector2(monsterId, 0f) });
        em.AddComponent(summon, new MergeSummonData
        {
            Id = MergeRow, MonsterId = monsterId, Count = 3, SpawnBullet = Bullet, Group = group, Score = score,
            MergeMinScore = minScore, MergedWaveId = MergedWave,
        });
        if (cooldown > 0f)
            em.AddComponent(summon, new MergeSummonDisable { Delay = cooldown });
        return summon;
    }

    private static int Bullets(CombatTestWorld test) => test.Manager.Query().Read<BulletData>().Build().CalculateEntityCount();

    [Fact]
    public void Exactly_the_merge_count_starts_a_merge_and_the_first_summon_leads_it()
    {
        using var test = Battle();
        var em = test.Manager;
        // Four ready summons against a Count of 3 start nothing, because the number must match
        // exactly. The fifth is still cooling down and must not be counted.
        var four = new[] { Summon(test, 5), Summon(test, 5), Summon(test, 5), Summon(test, 5) };
        Summon(test, 5, cooldown: 9f);

        test.Run<MergeSummonSystem>();
        Assert.Equal(0, Bullets(test));

        // Now three are ready and one is cooling. Had the cooling summon counted, there would
        // still be four and no bullet.
        em.DestroyEntity(four[3]);
        test.Run<MergeSummonSystem>();

        Assert.Equal(1, Bullets(test));
        Assert.Equal([true, false, false], four[..3].Select(s => em.GetComponent<WaitForMerge>(s).Head).ToArray());
        Assert.All(four[..3], s => Assert.Equal(1, em.GetComponent<Invincible>(s).StackCount));
        Assert.All(four[..3], s => Assert.Equal(MergedMonster, em.GetComponent<WaitForMerge>(s).MergedMonsterId));
    }

    [Fact]
    public void A_group_below_its_lowest_score_does_not_merge()
    {
        using var test = Battle();
        // The three ready summons score 3 together, below the 4 they need. The cooling one has a
        // score of 5, enough to pass the limit, so the missing bullet shows that its score is left
        // out.
        for (int i = 0; i < 3; i++)
            Summon(test, 5, score: 1, minScore: 4);
        Summon(test, 6, cooldown: 9f, score: 5, minScore: 4);

        test.Run<MergeSummonSystem>();

        Assert.Equal(0, Bullets(test));
    }

    [Fact]
    public void A_merge_whose_wave_has_no_row_is_left_out_and_reported()
    {
        using var test = Battle(withWave: false);
        using var log = new LogCapture();
        var summons = new[] { Summon(test, 5), Summon(test, 5), Summon(test, 5) };

        // The second run meets the same missing row again, yet the log must hold a single line:
        // the report is made once, not on each update.
        test.Run<MergeSummonSystem>();
        test.Run<MergeSummonSystem>();

        Assert.Equal(0, Bullets(test));
        Assert.All(summons, s => Assert.False(test.Manager.HasComponent<MergedTag>(s)));
        Assert.Single(log.Lines, line => line.Message.Contains("has no row", StringComparison.Ordinal));
    }

    [Fact]
    public void The_waiting_summons_fly_to_the_merged_monster_and_the_head_scales_it()
    {
        using var test = Battle();
        var em = test.Manager;
        var summons = new[] { Summon(test, 5), Summon(test, 5), Summon(test, 5) };
        // This run has to come before the merged monster is added, since it gives the summons the
        // WaitForMerge state that the next run resolves.
        test.Run<MergeSummonSystem>();
        // The merged monster carries merge data of its own. Its cooldown of 1.5 s is longer than
        // the 1.25 s of the five runs below, which keeps it from being a candidate meanwhile.
        var merged = Summon(test, MergedMonster, cooldown: 1.5f);
        em.AddComponent(merged, new WorldTransform { Position = new Vector2(0f, 10f) });

        test.Run<MergeSummonSystem>(dt: 0.25f);

        Assert.All(summons, s => Assert.True(em.HasComponent<DyingTag>(s)));
        var effects = em.Query().Read<MoveToEntity>().Build().ToEntityArray();
        Assert.Equal(3, effects.Length);
        var head = Assert.Single(effects, e => em.GetComponent<MoveToEntity>(e).EndPlayAction);
        Assert.Equal(2f, em.GetComponent<MoveToEntity>(head).Scale);
        // The run that creates the effects does not move them yet, so the head is still where its
        // summon stood.
        Assert.Equal(new Vector2(5f, 0f), em.GetComponent<LocalTranslation>(head).Value);

        // A quarter of the way from (5, 0) to (0, 10) is (3.75, 2.5), so the flight lasts 1 s at
        // FlySpeed 1. The distance is about 11.2 units, so FlySpeed is not units per second. Two
        // more runs reach 0.75 s, and the fourth lands.
        test.Run<MergeSummonSystem>(dt: 0.25f);
        Assert.Equal(new Vector2(3.75f, 2.5f), em.GetComponent<LocalTranslation>(head).Value);
        test.Run<MergeSummonSystem>(dt: 0.25f);
        test.Run<MergeSummonSystem>(dt: 0.25f);
        Assert.False(em.HasComponent<DyingTag>(head));
        test.Run<MergeSummonSystem>(dt: 0.25f);

        Assert.True(em.HasComponent<DyingTag>(head));
        Assert.Equal(new Vector2(0f, 10f), em.GetComponent<LocalTranslation>(head).Value);
        // The landing head passes its Scale of 2, the ModelScale of the merged monster's row, on
        // to the monster itself.
        Assert.Equal(2f, em.GetComponent<LocalScale>(merged).Value);
    }

    [Fact]
    public void A_flight_of_no_time_lands_at_once()
    {
        using var world = new World("fly");
        var em = world.Manager;
        var target = em.CreateEntity();
        em.AddComponent(target, new WorldTransform { Position = new Vector2(4f, 4f) });
        var effect = em.CreateEntity();
        em.AddComponent(effect, new LocalTranslation());
        em.AddComponent(effect, new MoveToEntity { Target = target, MaxDur = 0f });

        // With MaxDur 0 there is no share of the flight to work out, so Fly must report the
        // landing on its first call and put the effect on the target instead of yielding an
        // undefined position.
        Assert.True(MergeSummonSystem.Fly(em, effect, 0.1f, out _));
        Assert.Equal(new Vector2(4f, 4f), em.GetComponent<LocalTranslation>(effect).Value);
    }
}
