/*
 * Covers what a request to add a buff leads to: a new buff, a refresh of the carried one, a
 * refusal, or changes kept on the target without any buff entity. Each test sets up templates and
 * a unit, queues requests, and reads the result after Tick. Attack starts at 100 and gains a fixed
 * amount per stack, so the attack value tells whether the effects have followed the stack count.
 * Bonuses, resistance and trigger types that alter a buff on its way in are checked here as well.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class BuffStackingTests
{
    [Fact]
    public void Two_requests_of_one_update_for_a_new_buff_make_one_buff_that_stacks_twice()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Add(1, unit);

        battle.Tick();

        // The second request finds the buff that the first one has just made in the same update,
        // so it adds a stack instead of a second entity: 100 + 2 * 10 = 120.
        Assert.Equal((byte)2, battle.Only(unit).StackCount);
        Assert.Equal(120f, battle.AtkOf(unit));
    }

    [Fact]
    public void Two_requests_for_a_buff_the_target_carries_refresh_it_twice_up_to_the_maximum()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1, max: 3), BuffBattle.Atk(10f));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Tick();
        battle.Add(1, unit);
        battle.Add(1, unit);
        battle.Add(1, unit);

        battle.Tick();

        // The carried stack plus three requests would make 4, and the maximum of 3 cuts that down,
        // giving 100 + 3 * 10.
        Assert.Equal((byte)3, battle.Only(unit).StackCount);
        Assert.Equal(130f, battle.AtkOf(unit));
    }

    [Fact]
    public void A_buff_that_removes_A_and_B_ends_them_in_its_update_and_then_blocks_them()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        battle.Template(BuffBattle.Data(2), BuffBattle.Atk(20f));
        var blocker = battle.Template(BuffBattle.Data(3));
        var ids = new FixedList64Bytes<int>();
        ids.Add(1);
        ids.Add(2);
        battle.Em.AddComponent(blocker, new BuffRemove { BuffIds = ids });
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Add(2, unit);
        battle.Tick();
        // Both victims are in force before the remover arrives: 100 + 10 + 20.
        Assert.Equal(130f, battle.AtkOf(unit));

        battle.Add(3, unit);
        battle.Tick();
        // The remover ends both in the tick that adds it, and their attack is taken back in that
        // same tick.
        Assert.Equal(100f, battle.AtkOf(unit));
        battle.Add(1, unit);
        battle.Tick();

        Assert.Equal(100f, battle.AtkOf(unit));
        // The new request for 1 was consumed without effect, so the blocker is the only buff left.
        Assert.Equal(3, battle.Em.GetComponent<BuffData>(Assert.Single(battle.Buffs(unit))).Id);
    }

    [Fact]
    public void A_bullet_attribute_only_buff_changes_the_matching_bullet_templates_each_time_and_makes_no_entity()
    {
        using var battle = new BuffBattle();
        var template = battle.Template(BuffBattle.Data(1));
        // With this component on a template that holds only bullet changes, the request copies the
        // changes to the target and makes no buff entity. With no entity there is nothing to
        // refresh, so each request applies them anew.
        battle.Em.AddComponent<SoloEffectCategory>(template);
        var changes = battle.Em.AddBuffer<BuffBulletAttrChangeData>(template);
        changes.Add(new BuffBulletAttrChangeData { Type = 2, ParamList = FixedList32Bytes<float>.From([0.5f, 1f]), Tags = new TagData([6]) });
        changes.Add(new BuffBulletAttrChangeData { Type = 2, ParamList = FixedList32Bytes<float>.From([9f, 1f]), Tags = new TagData([6]), LimitOpen = true });
        var matching = Bullet(battle.Em, 6);
        var other = Bullet(battle.Em, 7);
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Tick();
        battle.Add(1, unit);
        battle.Tick();

        // Two requests with two changes each leave 4 entries on the unit, the LimitOpen ones
        // included.
        Assert.Equal(4, battle.Em.GetBuffer<BuffBulletAttrChangeData>(unit).Length);
        Assert.Empty(battle.Buffs(unit));
        // Each request adds half of the base lifetime: 1 + 0.5 + 0.5 = 2. The increase does not
        // compound, which would give 2.25, and the LimitOpen change of 9 has no part in the
        // lifetime.
        Assert.Equal(2f, battle.Em.GetComponent<BulletData>(matching).maxLifetime);
        Assert.True(battle.Em.HasComponent<BulletAttrUpdated>(matching));
        Assert.Equal(1f, battle.Em.GetComponent<BulletData>(other).maxLifetime);
    }

    /// <summary>
    /// Builds a bullet template, marked by Prefab, with one tag to match against and a lifetime of
    /// 1, so that the expected lifetime reads directly as a factor.
    /// </summary>
    private static Entity Bullet(EntityManager em, byte tag)
    {
        var bullet = em.CreateEntity(typeof(Prefab));
        em.AddComponent(bullet, new BulletData { maxLifetime = 1f });
        em.AddComponent(bullet, new TagData([tag]));
        return bullet;
    }

    [Fact]
    public void A_buff_with_other_effects_leaves_its_bullet_changes_with_the_target()
    {
        using var battle = new BuffBattle();
        var template = battle.Template(BuffBattle.Data(1), BuffBattle.Atk(10f));
        battle.Em.AddBuffer<BuffBulletAttrChangeData>(template).Add(new BuffBulletAttrChangeData { Type = 4 });
        var unit = battle.Unit();
        battle.Add(1, unit);

        battle.Tick();

        Assert.Single(battle.Em.GetBuffer<BuffBulletAttrChangeData>(unit).ToArray());
        // The changes move to the target's buffer and are not left on the buff entity, which
        // exists here because of the attack effect.
        Assert.False(battle.Em.HasComponent<BuffBulletAttrChangeData>(Assert.Single(battle.Buffs(unit))));
    }

    /// <summary>
    /// Resistance is a percentage added to a factor of 1: -50 gives 0.5, so a refresh to 100
    /// seconds grants 50. At -150 the factor stops at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(2, -50, 2, 50f)]
    [InlineData(2, -150, 1, 0f)] // factor 0: the refreshed time is out at once, the new stack falls and no time comes back
    [InlineData(1, -150, 2, 99f)] // stack and extend keeps the time
    public void Duration_resistance_scales_the_time_a_refresh_grants(byte stackMode, int resist, byte stacks, float remaining)
    {
        using var battle = new BuffBattle();
        var data = BuffBattle.Data(1, stackMode);
        data.Tags = new TagData([6]);
        battle.Template(data);
        var unit = battle.Unit();
        battle.Em.AddBuffer<BuffResistRemainTime>(unit).Add(new BuffResistRemainTime { Tags = new TagData([6]), Value = resist });
        battle.Add(1, unit);
        float step = battle.Tick();
        // The first add gets its full 100 seconds despite the resistance, which only scales what a
        // refresh grants. The tick that adds the buff already counts down one step.
        Assert.Equal(100f - step, battle.Only(unit).RemainingTime, 3);
        // Writing 99 makes the outcomes distinguishable: a time that is kept reads 99, a refreshed
        // one 50 or 0.
        battle.Em.GetComponentRef<BuffData>(battle.Buffs(unit)[0]).RemainingTime = 99f;

        battle.Add(1, unit);
        step = battle.Tick();

        Assert.Equal(stacks, battle.Only(unit).StackCount);
        Assert.Equal(remaining - step, battle.Only(unit).RemainingTime, 3);
    }

    [Fact]
    public void A_reset_refresh_that_changes_the_count_is_applied_by_the_effects()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1, stackMode: 0, init: 1), BuffBattle.Atk(10f));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Tick();
        var buff = battle.Buffs(unit)[0];
        battle.Em.GetComponentRef<BuffData>(buff).StackCount = 3;
        // A settled buff has State 1. Putting it back to 0 along with the new count makes the next
        // tick apply the effects for all 3 stacks.
        battle.Em.GetComponentRef<BuffData>(buff).State = 0;
        battle.Tick();
        Assert.Equal(130f, battle.AtkOf(unit));

        battle.Add(1, unit);
        battle.Tick();

        Assert.Equal((byte)1, battle.Only(unit).StackCount);
        // In stack mode 0 the refresh puts the count back to its initial 1, and the effects must
        // take back the two lost stacks: 130 - 20 = 110.
        Assert.Equal(110f, battle.AtkOf(unit));
    }

    [Fact]
    public void A_tag_filter_refuses_a_target_without_tags_and_an_exclusive_filter_accepts_it()
    {
        using var battle = new BuffBattle();
        var filtered = BuffBattle.Data(1);
        filtered.TagFilter = new TagData([3]);
        var exclusive = BuffBattle.Data(2);
        exclusive.TagFilterExclusive = new TagData([3]);
        battle.Template(filtered);
        battle.Template(exclusive);
        var bare = battle.Unit();
        var tagged = battle.Unit(100f, 3);
        battle.Add(1, bare);
        battle.Add(2, bare);
        battle.Add(1, tagged);
        battle.Add(2, tagged);

        battle.Tick();

        // Without tags the required tag 3 cannot be found, so buff 1 is refused, while the
        // exclusive filter finds nothing to object to. The unit tagged 3 gets the opposite result,
        // so each unit ends with exactly one buff.
        Assert.Equal(2, battle.Only(bare).Id);
        Assert.Equal(1, battle.Only(tagged).Id);
    }

    [Fact]
    public void A_boss_refuses_a_new_immune_buff_but_refreshes_one_it_carries_and_still_loses_what_it_removes()
    {
        using var battle = new BuffBattle();
        var immune = BuffBattle.Data(1);
        immune.BossImmune = 1;
        var template = battle.Template(immune);
        battle.Template(BuffBattle.Data(2));
        var ids = new FixedList64Bytes<int>();
        ids.Add(2);
        battle.Em.AddComponent(template, new BuffRemove { BuffIds = ids });
        var boss = battle.Unit();
        battle.Em.AddComponent<BossTag>(boss);
        battle.Add(2, boss);
        battle.Tick();

        battle.Add(1, boss);
        battle.Ticks(2);
        // Buff 1 was refused as boss-immune, but its BuffRemove still ended buff 2, so nothing is
        // left.
        Assert.Empty(battle.Buffs(boss));

        // Instantiating the template directly goes round the refusal that a request would meet.
        // The tick that follows lets the system take notice of the carried buff before the request
        // comes to refresh it.
        var carried = battle.Em.Instantiate(template);
        battle.Em.SetComponent(carried, new Combat.Common.Components.SourceEntity(boss));
        battle.Tick();
        battle.Add(1, boss);
        battle.Tick();
        Assert.Equal((byte)2, battle.Only(boss).StackCount);
    }

    /// <summary>
    /// The context maps buff ids to weapons. With weapon 0 the shot triggers become Attack, with
    /// any other weapon they become ExtendAttack.
    /// </summary>
    [Theory]
    [InlineData(0, TriggerType.Attack)]
    [InlineData(5, TriggerType.ExtendAttack)]
    public void A_weapon_buff_counts_the_shots_of_its_weapon(int weapon, byte expected)
    {
        using var battle = new BuffBattle();
        var data = BuffBattle.Data(1);
        // The list holds two records, of types 6 and 24, and both must end up with the same
        // expected type.
        data.DecreaseTrigger = TriggerRecord.CreateFromConfig([6, 3, 24, 4]);
        battle.Template(data);
        battle.Test.Context.WeaponBuffs[1] = weapon;
        var unit = battle.Unit();
        battle.Add(1, unit);

        battle.Tick();

        var records = battle.Only(unit).DecreaseTrigger.ToArray();
        Assert.All(records, r => Assert.Equal(expected, r.type));
    }

    [Fact]
    public void Retyping_leaves_other_records_alone()
    {
        using var battle = new BuffBattle();
        var records = TriggerRecord.CreateFromConfig([4, 1, 3, 24, 2]);

        BuffSystem.SetBuffTriggerState(ref records, true);

        // Only the second record is retyped. The kill record is no shot trigger and keeps its
        // type.
        Assert.Equal([TriggerType.Kill, TriggerType.Attack], records.ToArray().Select(r => r.type));
    }

    [Fact]
    public void Bonuses_for_later_buffs_and_from_the_weapon_extend_a_new_buff_and_a_maximum_wraps()
    {
        using var battle = new BuffBattle();
        battle.Template(BuffBattle.Data(1, max: 250));
        battle.Test.Context.ExtraBuffDatas[1] = new Combat.Core.ExtraBuffData { AddDur = 3, AddMaxStack = 1 };
        var unit = battle.Unit();
        var extra = new ExtraBuffState();
        extra.ExtraData.Add(new ExtendAddBuffState { BuffId = 1, AddDur = 2, AddMaxStack = 5 });
        battle.Em.AddComponent(unit, extra);
        battle.Add(1, unit);

        battle.Tick();

        var data = battle.Only(unit);
        // Both sources add up: 100 from the template, 3 from the context and 2 from the unit's own
        // ExtraBuffState.
        Assert.Equal(105f, data.Duration);
        // 250 + 1 + 5 = 256 does not fit a byte and wraps to 0. The wrap is expected behaviour
        // here, so clamping the sum would break this test.
        Assert.Equal((byte)0, data.StackCountMax);
    }
}
