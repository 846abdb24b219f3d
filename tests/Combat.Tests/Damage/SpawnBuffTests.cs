/*
 * Runs combat ticks over a bullet carrying AddBuffWhenSpawn elements and checks which AddBuff
 * requests come out. BuffingBullet builds the bullet, each test adds the hero and any summons, and
 * the results are read back as request entities and as the state of the bullet's buffer. The
 * chance test recomputes the expected roll from the elapsed time it passes to the tick, so its
 * time and its seed must change together.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class SpawnBuffTests
{
    private static Entity BuffingBullet(EntityManager em, Entity hero, params AddBuffWhenSpawn[] buffs)
    {
        var bullet = Bullet(em, hero, new BulletData());
        em.AddComponent(bullet, new SourceEntity(hero));
        var list = em.AddBuffer<AddBuffWhenSpawn>(bullet);
        foreach (var b in buffs)
            list.Add(b);
        return bullet;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(100)]
    public void A_spawn_buff_is_requested_once_by_its_chance_out_of_101(int randomValue)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        test.Context.playerEntity = hero;
        var bullet = BuffingBullet(em, hero, new AddBuffWhenSpawn { BuffId = 9, TargetMode = 2, RandomValue = randomValue });
        // Whole second 1: the roll of the first element comes from index 1 + 0 + 1.
        int roll = SeededRandom.CreateFromIndex(2).NextInt(101);

        test.Tick(elapsed: 1.5);
        // The second tick at the same time would give the same roll, so only the emptied buffer
        // keeps the count at one.
        test.Tick(elapsed: 1.5);

        // Rolls run from 0 to 100. A RandomValue of 0 is requested whatever the roll, though 0 >=
        // roll holds only for a roll of 0.
        bool requested = randomValue is 0 or 100 || randomValue >= roll;
        Assert.Equal(requested ? 1 : 0, Count<AddBuff>(em));
        Assert.Equal(0, em.GetBuffer<AddBuffWhenSpawn>(bullet).Length);
    }

    [Fact]
    public void Mode_three_gives_the_buff_to_every_live_summon_of_the_listed_ids()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var hero = Hero(em);
        Entity Summon(int id)
        {
            var s = em.CreateEntity(typeof(SummonedBy), typeof(IdData));
            em.SetComponent(s, new IdData { ID = id });
            return s;
        }
        var listed = Summon(5);
        // Both decoys fail one condition each: this one has an unlisted id, the next has id 5 but
        // is dying.
        Summon(6);
        em.AddComponent<DyingTag>(Summon(5));
        BuffingBullet(em, hero, new AddBuffWhenSpawn { BuffId = 9, TargetMode = 3, ParamValue = FixedList32Bytes<int>.From([5]) });

        test.Tick();

        var targets = em.Query().Read<AddBuff>().Read<Target>().Build().ToComponentArray<Target>();
        Assert.Equal(listed, Assert.Single(targets).Value);
    }
}
