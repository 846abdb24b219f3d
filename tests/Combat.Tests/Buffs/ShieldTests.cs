/*
 * Tests shield buffs and the buffs that change the damage or cooldown of other buffs. Some tests
 * call static steps of BuffSystem in a bare World and play back the commands themselves. The
 * others put templates and an owner into a BuffBattle, add or remove buffs by id and let ticks
 * carry the change to the owner's AttrShield. An owner holds one AttrShield record, which several
 * shield buffs share.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

/// <summary>
/// xUnit runs classes of the same collection one after another, which matters for tests that touch
/// state shared by the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ShieldTests
{
    /// <summary>
    /// Param is the share of the attribute that one portion of shield is worth. With the defaults
    /// and the 500 HpMax that Owner sets, a portion is 0.2 × 500 = 100.
    /// </summary>
    private static Entity ShieldTemplate(BuffBattle battle, int id, int attrId = StatIndex.HpMax, float param = 0.2f)
    {
        var template = battle.Template(BuffBattle.Data(id));
        battle.Em.AddComponent(template, new BuffAttrShield { AttrId = attrId, Param = param });
        return template;
    }

    private static Entity Owner(BuffBattle battle)
    {
        var unit = battle.Unit();
        battle.Em.GetComponentRef<StatBasic>(unit).HpMax = 500f;
        return unit;
    }

    [Fact]
    public void Each_change_of_the_stacks_adds_a_portion_and_the_end_takes_the_whole_shield()
    {
        using var world = new World("shields");
        var em = world.Manager;
        var owner = em.CreateEntity();
        em.AddComponent(owner, new StatBasic { HpMax = 500f });
        var shield = new BuffAttrShield { AttrId = StatIndex.HpMax, Param = 0.2f };
        // Emptied after each playback, so the next move cannot find the earlier shield here and
        // has to take it from the component on the owner.
        var made = new Dictionary<Entity, AttrShield>();
        void Move(byte from, byte to)
        {
            // State tells the direction of the change: 0 for a rise, 2 for a fall.
            var data = new BuffData { Id = 7, StackCount = to, LastStackCount = from, State = to > from ? (byte)0 : (byte)2 };
            var commands = new CommandBuffer();
            BuffSystem.GiveAttrShield(em, commands, Entity.Null, data, shield, owner, made);
            commands.Playback(em);
            made.Clear();
        }

        // A fall that leaves stacks behind adds a portion just as a rise does: 0 to 1 gives 100, 1
        // to 2 gives 200, and 2 to 1 gives 300. Reaching 0 stacks removes the component with
        // whatever it still holds.
        Move(0, 1);
        Assert.Equal(new AttrShield { RemainShield = 100f, BuffId = 7 }, em.GetComponent<AttrShield>(owner));
        Move(1, 2);
        Assert.Equal(200f, em.GetComponent<AttrShield>(owner).RemainShield);
        Move(2, 1);
        Assert.Equal(300f, em.GetComponent<AttrShield>(owner).RemainShield);
        Move(1, 0);
        Assert.False(em.HasComponent<AttrShield>(owner));
    }

    [Fact]
    public void A_shield_of_an_attribute_the_basic_record_lacks_is_used_up_and_its_buff_removed()
    {
        using var battle = new BuffBattle();
        // Param is 1, so the zero shield comes from the attribute, which yields no value from
        // StatBasic. The record is still created at 0 on the first tick. The following ticks treat
        // it as used up, and both the buff and the record go.
        ShieldTemplate(battle, 1, StatIndex.CrtRate, 1f);
        var owner = Owner(battle);
        battle.Add(1, owner);

        battle.Tick();
        Assert.Equal(0f, battle.Em.GetComponent<AttrShield>(owner).RemainShield);
        battle.Ticks(3);

        Assert.Empty(battle.Buffs(owner));
        Assert.False(battle.Em.HasComponent<AttrShield>(owner));
    }

    [Fact]
    public void A_shield_left_above_zero_is_not_used_up()
    {
        using var battle = new BuffBattle();
        ShieldTemplate(battle, 1);
        var owner = Owner(battle);
        battle.Add(1, owner);
        battle.Tick();

        // Guards the comparison with zero: a tolerance of 0.0001 or more would end the buff here.
        battle.Em.GetComponentRef<AttrShield>(owner).RemainShield = 0.0001f;
        battle.Ticks(3);

        Assert.Single(battle.Buffs(owner));
    }

    [Fact]
    public void Two_shield_buffs_arriving_together_add_up_and_the_record_outlives_the_first_to_end()
    {
        using var battle = new BuffBattle();
        ShieldTemplate(battle, 1);
        ShieldTemplate(battle, 2);
        var owner = Owner(battle);
        battle.Add(1, owner);
        battle.Add(2, owner);

        battle.Tick();
        // Both buffs add 100 within one tick, so the second must see the first one's portion. The
        // record keeps the id of buff 1, and that decides who may remove it: ending buff 2 leaves
        // all 200 in place, while ending buff 1 removes the record.
        Assert.Equal(new AttrShield { RemainShield = 200f, BuffId = 1 }, battle.Em.GetComponent<AttrShield>(owner));
        battle.Remove(2, owner);
        battle.Ticks(2);

        Assert.Equal(200f, battle.Em.GetComponent<AttrShield>(owner).RemainShield);
        battle.Remove(1, owner);
        battle.Ticks(2);
        Assert.False(battle.Em.HasComponent<AttrShield>(owner));
    }

    [Fact]
    public void A_damage_factor_scales_matching_rows_once_and_marks_every_damage_buff_of_the_owner()
    {
        using var world = new World("damage change");
        var em = world.Manager;
        var owner = em.CreateEntity();
        var burn = DamageBuff(em, owner, 3);
        var poison = DamageBuff(em, owner, 4);
        var stranger = DamageBuff(em, em.CreateEntity(), 3);
        // A Param of 0.5 means a factor of 1 + 0.5 = 1.5, which turns -10 into -15 and 3 into 4.5.
        // It applies to rows that share tag 3 with the change.
        var change = new BuffAttrChangeData { Type = BuffAttrChangeType.DamageFactor, Param = 0.5f, Tags = new TagData([3]) };
        var changer = em.CreateEntity();
        var added = em.AddBuffer<BuffAttrChangeAddedData>(changer);
        List<Entity> buffs = [burn, poison, stranger];

        BuffSystem.ScaleDamageRows(em, change, owner, added, buffs);
        // The repeated call must change nothing, because the buffs are already listed in added.
        // Poison is listed too, although its tag 4 does not match and its row stays at -10. The
        // stranger has the right tag but another owner, so it is neither scaled nor listed.
        BuffSystem.ScaleDamageRows(em, change, owner, added, buffs);

        var fire = em.GetBuffer<BuffDamage>(burn)[0];
        Assert.Equal((-15f, 3f, 1.5f, 3f, 4.5f), (fire.damage, fire.scenarioDamage, fire.physicDamage, fire.magicDamage, fire.summonDamage));
        Assert.True(fire.DamageEffectByStack);
        Assert.Equal(-10f, em.GetBuffer<BuffDamage>(poison)[0].damage);
        Assert.Equal(-10f, em.GetBuffer<BuffDamage>(stranger)[0].damage);
        Assert.Equal([burn, poison], added.ToArray().Select(a => a.AddedEntity));
    }

    [Theory]
    [InlineData(0.8f, 0.4f)]
    [InlineData(0f, 0f)]
    public void A_duration_change_scales_the_cooldown_countdown_of_matching_buffs_once(float cd, float expected)
    {
        using var world = new World("cooldown change");
        var em = world.Manager;
        var owner = em.CreateEntity();
        var buff = em.CreateEntity();
        em.AddComponent(buff, new SourceEntity { Value = owner });
        em.AddComponent(buff, new BuffData { Cd = cd, Duration = 5f, Tags = new TagData([2]) });
        // A Param of -0.5 gives a factor of 1 - 0.5 = 0.5, so 0.8 becomes 0.4, and the second call
        // must not halve it again. Despite the name of the type, Duration stays at 5 and Cd is
        // what shrinks.
        var change = new BuffAttrChangeData { Type = BuffAttrChangeType.DurtionTime, Param = -0.5f, Tags = new TagData([2]) };
        var added = em.AddBuffer<BuffAttrChangeAddedData>(em.CreateEntity());

        BuffSystem.ScaleCooldowns(em, change, owner, added, [buff]);
        BuffSystem.ScaleCooldowns(em, change, owner, added, [buff]);

        Assert.Equal(expected, em.GetComponent<BuffData>(buff).Cd, 5);
        Assert.Equal(5f, em.GetComponent<BuffData>(buff).Duration);
    }

    /// <summary>
    /// The tag sits on the damage row, not on the buff, and SourceEntity names the owner that the
    /// change is matched against.
    /// </summary>
    private static Entity DamageBuff(EntityManager em, Entity owner, byte tag)
    {
        var buff = em.CreateEntity();
        em.AddComponent(buff, new SourceEntity { Value = owner });
        em.AddBuffer<BuffDamage>(buff).Add(new BuffDamage
        {
            damage = -10f, scenarioDamage = 2f, physicDamage = 1f, magicDamage = 2f, summonDamage = 3f, Tags = new TagData([tag]),
            DamageEffectByStack = true,
        });
        return buff;
    }
}
