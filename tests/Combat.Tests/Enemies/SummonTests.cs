/*
 * Checks how summons are requested, both at intervals by a living summoner and once by a dying
 * bullet. SummonSystem.Step is run on a plain struct, with no world. For bullets, the nested
 * Bullets class holds a world and the attribute limits and builds caster, bullet and existing
 * summons. SummonWhenDyingSystem.TryBuildRequest then reads the bullet together with its caster's
 * stats and either refuses or fills a spawn request, whose fields the tests compare.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Buffs;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class SummonTests
{
    /// <summary>
    /// An interval of 0 or less, or one shorter than the tick, gives one request per tick and no
    /// more. For interval 2 and ticks of 0.75 the cooldown goes 0 to -0.75, sends and becomes 1.25,
    /// then 0.5, then -0.25, sends and becomes 1.75, then 1 and 0.25. Restarting at a full 2 would
    /// put the second request one tick later.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, new[] { true, true, true })]
    [InlineData(-1f, 0.1f, new[] { true, true, true })]
    [InlineData(0.25f, 1f, new[] { true, true, true, true, true })]
    [InlineData(2f, 0.75f, new[] { true, false, true, false, false })]
    public void A_summoner_requests_once_per_tick_at_most_and_carries_the_overshoot(float cdMax, float dt, bool[] requests)
    {
        var summon = new SummonAtInterval { Cd = 0f, CdMax = cdMax, SpawnData = new SpawnData { WaveId = 9 } };
        foreach (bool expected in requests)
        {
            bool sent = SummonSystem.Step(ref summon, new Vector2(1f, 2f), dt, out var request);
            Assert.Equal(expected, sent);
            if (sent)
                Assert.Equal((9, true, new Vector2(1f, 2f)), (request.WaveId, request.OverrideCenter, request.Center));
        }
    }

    /// <summary>
    /// Owns the world and the attribute limits for one test. The limits are set before the world is
    /// made and released after it has gone.
    /// </summary>
    private sealed class Bullets : IDisposable
    {
        /// <summary>
        /// The upper bound of 400 on HpMax is what caps the inherited health below.
        /// </summary>
        private readonly AttrLimitScope _limits = new AttrLimitScope().Set(StatIndex.HpMax, 0f, 400f).Set(StatIndex.Atk, 0f, 1e6f)
            .Set(StatIndex.PhysicAtk, 0f, 1e6f).Set(StatIndex.CrtRate, 0f, 1f);

        public World World { get; } = new("summons");
        public EntityManager Em => World.Manager;
        /// <summary>
        /// Units counted against the summon limit: those with an id and a summoner, whoever that
        /// is.
        /// </summary>
        public EntityQuery Live => Em.Query().Read<IdData>().Read<SummonedBy>().Build();

        public Entity Caster(float hpMax = 300f, float atk = 50f)
        {
            var caster = Em.CreateEntity();
            var stat = new StatBasic { HpMax = hpMax };
            stat.Atk.Normal = atk;
            stat.Atk.Physic = 20f;
            Em.AddComponent(caster, stat);
            return caster;
        }

        /// <summary>
        /// Both the stat source and the instigator point at the caster, so inherited values and the
        /// request's summoner lead to the same entity.
        /// </summary>
        public Entity Bullet(Entity caster, SummonWhenDying summon, params (int Id, float Value)[] inherits)
        {
            var bullet = Em.CreateEntity();
            Em.AddComponent(bullet, summon);
            Em.AddComponent(bullet, new StatSource { Value = caster });
            var buffer = Em.AddBuffer<StatInherit>(bullet);
            foreach (var (id, value) in inherits)
                buffer.Add(new StatInherit { Id = id, Value = value });
            Em.AddComponent(bullet, new WorldTransform { Position = new Vector2(5f, 6f) });
            Em.AddComponent(bullet, new Instigator { Value = caster });
            return bullet;
        }

        public void Summons(int wave, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var unit = Em.CreateEntity();
                Em.AddComponent(unit, new IdData { ID = 1, Wave = wave });
                // Each unit gets a summoner of its own, so a count kept per summoner would miss
                // them.
                Em.AddComponent(unit, new SummonedBy { Entity = Em.CreateEntity() });
            }
        }

        public void Dispose()
        {
            World.Dispose();
            _limits.Dispose();
        }
    }

    /// <summary>
    /// Each unit of wave 100 scores 2 against a limit of 4. One unit makes 2 and the call goes
    /// ahead; two make 4, and reaching the limit is enough to refuse. The five units of wave 200
    /// are not listed and score nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(1, 5, true)]
    public void The_limit_counts_the_scores_of_every_summoners_summons(int ofWaveA, int ofOtherWaves, bool calls)
    {
        using var b = new Bullets();
        b.Summons(wave: 100, ofWaveA);
        b.Summons(wave: 200, ofOtherWaves);
        var summon = new SummonWhenDying
        {
            WaveId = 7,
            SummonConditionDatas = FixedList64Bytes<SummonConditionData>.From([new SummonConditionData { WavaId = 100, Score = 2 }]),
            SummonConditionValue = 4,
        };

        Assert.Equal(calls, SummonWhenDyingSystem.TryBuildRequest(b.Em, b.Live, b.Bullet(b.Caster(), summon), out _));
    }

    /// <summary>
    /// Nine summons and a limit of 0 would refuse the call if the limit were looked at without any
    /// listed wave.
    /// </summary>
    [Fact]
    public void An_empty_condition_list_never_stops_a_bullet()
    {
        using var b = new Bullets();
        b.Summons(wave: 100, 9);

        Assert.True(SummonWhenDyingSystem.TryBuildRequest(b.Em, b.Live, b.Bullet(b.Caster(), new SummonWhenDying { SummonConditionValue = 0 }), out _));
    }

    /// <summary>
    /// A negative value is an amount with its sign turned: -500 asks for 500 and is cut to the
    /// limit of 400. A positive one is a share: half of the caster's 300 is 150. Health travels in
    /// its own field, so nothing is appended.
    /// </summary>
    [Theory]
    [InlineData(-500f, 400f)]
    [InlineData(0.5f, 150f)]
    public void Inherited_health_is_an_amount_or_a_share_of_the_casters(float value, float hp)
    {
        using var b = new Bullets();

        SummonWhenDyingSystem.TryBuildRequest(b.Em, b.Live, b.Bullet(b.Caster(), default, (StatIndex.HpMax, value)), out var request);

        Assert.Equal(hp, request.Hp);
        Assert.Equal(0, request.AppendAttrs.Ids.Length);
    }

    // Monster set-up takes the requested attack whole, so a channel sent again as an appended attribute would count twice.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void An_inherited_attack_channel_is_appended_only_without_a_requested_attack(bool withAtk, int appended)
    {
        using var b = new Bullets();
        var inherits = withAtk ? new[] { (StatIndex.Atk, 1f), (StatIndex.PhysicAtk, 0.5f), (StatIndex.CrtRate, -0.2f) }
            : new[] { (StatIndex.PhysicAtk, 0.5f), (StatIndex.CrtRate, -0.2f) };

        SummonWhenDyingSystem.TryBuildRequest(b.Em, b.Live, b.Bullet(b.Caster(), default, inherits), out var request);

        // Half of the caster's 20, in both cases.
        Assert.Equal(10f, request.Atk.Physic);
        // The critical rate is appended either way, so the total is one more than the attack
        // channels sent, and its index moves from 0 to 1 when the physical attack stands before
        // it.
        Assert.Equal(appended + 1, request.AppendAttrs.Ids.Length);
        Assert.Equal(StatIndex.CrtRate, request.AppendAttrs.Ids[appended]);
        // The inherited -0.2 is an amount, so it arrives as a positive 0.2.
        Assert.Equal(0.2f, request.AppendAttrs.Values[appended]);
    }

    [Fact]
    public void The_request_carries_the_follow_orbit_and_side_of_the_bullet()
    {
        using var b = new Bullets();
        var caster = b.Caster();
        var bullet = b.Bullet(caster, new SummonWhenDying
        {
            WaveId = 7, OuterDistance = 4f, InnerDistance = 1f, SnakeFollow = true, SnakeSortValue = 3, SnakeDisValue = 0.8f,
            AngularVelocity = 2f, FreeMove = true,
        });
        // This tag on the bullet makes the request belong to the enemy side.
        b.Em.AddComponent<BelongsToEnemy>(bullet);
        // The pair becomes the smallest and largest number to spawn, here 2 and 5.
        b.Em.AddComponent(bullet, new BulletChangeGenerator { Num = FixedList32Bytes<int>.From([2, 5]) });
        var extra = b.Em.AddBuffer<SummonAddBuff>(bullet);
        // This entry lists wave 8 while the bullet summons wave 7, so its buff 90 must not reach
        // the request; the next entry matches and gives 91 and 92.
        extra.Add(new SummonAddBuff { WaveIds = FixedList64Bytes<int>.From([8]), AddBuffs = FixedList64Bytes<int>.From([90]) });
        extra.Add(new SummonAddBuff { WaveIds = FixedList64Bytes<int>.From([7]), AddBuffs = FixedList64Bytes<int>.From([91, 92]) });

        SummonWhenDyingSystem.TryBuildRequest(b.Em, b.Live, bullet, out var request);

        Assert.False(request.BelongsToPlayer);
        Assert.Equal(caster, request.Summoner);
        Assert.Equal(caster, request.FollowEntity.Target);
        Assert.Equal((4f, 1f, true), (request.FollowEntity.OuterDistance, request.FollowEntity.InnerDistance, request.FollowEntity.FreeMove));
        Assert.Equal((true, 3, 0.8f, 2f), (request.SnakeFollow, request.SnakeSortValue, request.SnakeDisValue, request.AngularVelocity));
        Assert.Equal((2, 5, 0, true), (request.MinNum, request.MaxNum, request.NumFactor, request.IsChangeNum));
        Assert.Equal([91, 92], request.AddBuffs.ToArray());
        Assert.Equal(new Vector2(5f, 6f), request.Center);
    }
}
