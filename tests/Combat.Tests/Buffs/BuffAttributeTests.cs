/*
 * Covers how buffs change the attributes and energy of their owner. The first class calls the buff
 * system's methods directly: a test fills the shared change entry and buff data, then moves the
 * stack count up or down and reads the owner's attack. The second class runs whole frames through
 * BuffBattle, where effects placed on a template must follow a changing source and be taken back
 * when the buff ends. Both rely on limits wide enough that clamping does not distort the sums.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class BuffAttributeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor, so the limits are in place before the first
    /// attribute change.
    /// </summary>
    private readonly AttrLimitScope _limits = new AttrLimitScope().Set(StatIndex.Atk, -1e6f, 1e6f).Set(StatIndex.PsvSklIncRate, -10f, 10f)
        .Set(StatIndex.HpMax, 0f, 1e6f).Set(StatIndex.MvSpd, -1e6f, 1e6f);
    private readonly World _world = new("attributes");
    private readonly Entity _owner;
    /// <summary>
    /// MoveTo passes this one entry on each call, so a test must fill it before moving the stacks.
    /// </summary>
    private readonly BuffChangeAttr[] _changes = new BuffChangeAttr[1];
    private BuffData _buff = BuffBattle.Data(1);

    public BuffAttributeTests()
    {
        _owner = _world.Manager.CreateEntity();
        var stat = new StatBasic();
        stat.Atk.Normal = 100f;
        _world.Manager.AddComponent(_owner, stat);
    }

    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, which returns
    /// the limit entries to their unset state.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _limits.Dispose();
    }

    private float Atk => _world.Manager.GetComponent<StatBasic>(_owner).Atk.Normal;

    /// <summary>
    /// Moves the buff from its current stack count to the given one. The old count is kept as
    /// LastStackCount, since the change depends on the difference. The buff starts with one stack,
    /// so tests set the count to 0 first to make the first move a gain.
    /// </summary>
    private void MoveTo(byte stacks)
    {
        _buff.LastStackCount = _buff.StackCount;
        _buff.StackCount = stacks;
        BuffSystem.ChangeAttributes(_world.Manager, _buff, default, _changes, _owner);
    }

    /// <summary>
    /// The buff and each resistance carry the same tag, 2, so that they match. The values are
    /// percentages and add up.
    /// </summary>
    private void Resist(params int[] values)
    {
        _buff.Tags = new TagData([2]);
        var resists = _world.Manager.AddBuffer<BuffResistChangeStat>(_owner);
        foreach (int value in values)
            resists.Add(new BuffResistChangeStat { Tags = new TagData([2]), Value = value });
    }

    [Fact]
    public void Stacks_scale_the_change_by_the_passive_bonus_and_the_increase_and_a_loss_takes_it_back()
    {
        _world.Manager.AddComponent(_owner, new StatPlayer { PsvSklIncRate = 0.2f });
        _changes[0] = BuffBattle.Atk(10f);
        _buff.Inc = 0.5f;
        _buff.StackCount = 0;

        MoveTo(2);
        // The two bonuses are added before they multiply: 100 + 10 * 2 * (1 + 0.2 + 0.5) = 134.
        // Multiplying them with each other would give 136.
        Assert.Equal(134f, Atk, 4);
        MoveTo(0);

        Assert.Equal(100f, Atk, 4);
    }

    /// <summary>
    /// With -50 half of the 10 is left, giving 105. With -110 the factor would be negative and turn
    /// the gain into a loss, so it stops at 0 and attack stays at 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { -50, -60 }, 100f)] // -110: the factor counts as 0
    [InlineData(new[] { -50 }, 105f)]
    public void Resistance_of_the_owner_scales_the_change(int[] resists, float expected)
    {
        Resist(resists);
        _changes[0] = BuffBattle.Atk(10f);
        _buff.StackCount = 0;

        MoveTo(1);

        Assert.Equal(expected, Atk);
    }

    [Fact]
    public void A_relative_change_multiplies_by_its_stacks_and_is_divided_back()
    {
        _changes[0] = BuffBattle.Atk(0.1f, absolute: false);
        _buff.StackCount = 0;

        MoveTo(3);
        // The three stacks are summed into one factor, 1 + 3 * 0.1 = 1.3, rather than compounded
        // to 1.331.
        Assert.Equal(130f, Atk, 3);
        MoveTo(0);

        Assert.Equal(100f, Atk, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stacks_gained_and_lost_one_by_one_or_after_the_factor_changed_return_to_the_base(bool absolute)
    {
        // Starts with a passive bonus of 0, so the first three stacks are gained with a factor of
        // 1.
        _world.Manager.AddComponent(_owner, new StatPlayer());
        _changes[0] = BuffBattle.Atk(absolute ? 10f : 0.1f, absolute);
        _buff.StackCount = 0;
        MoveTo(1);
        MoveTo(2);
        MoveTo(3);
        // From here a newly gained stack would count 1 + 1 + 0.5 = 2.5 times, but stacks already
        // held must be given back at the rate at which they were gained.
        _buff.Inc = 1f;
        _world.Manager.SetComponent(_owner, new StatPlayer { PsvSklIncRate = 0.5f });

        MoveTo(1);
        // In the absolute case three stacks stand at 130. Taking two back at the new rate would
        // leave 130 - 50 = 80 instead of 110.
        Assert.Equal(110f, Atk, 2);
        MoveTo(0);

        Assert.Equal(100f, Atk, 3);
    }

    [Fact]
    public void A_percent_listener_measures_against_the_first_value_and_one_from_zero_sees_no_change()
    {
        var listener = new BuffAttrChangedListener();
        var percent = TriggerRecord.CreateFromConfig([27, 3, 5])[0];
        var fromZero = TriggerRecord.CreateFromConfig([27, 4, 5])[0];

        BuffSystem.Watch(ref listener, percent, 200f);
        BuffSystem.Watch(ref listener, fromZero, 0f);
        // The second reading of 220 is measured against the first one of 200, which gives 20 / 200
        // = 10 percent.
        BuffSystem.Watch(ref listener, percent, 220f);
        BuffSystem.Watch(ref listener, fromZero, 30f);

        Assert.Equal(10f, BuffAttrChangedListener.GetAttrChanged(listener, percent), 4);
        // A percentage of a starting value of 0 is undefined, so the rise to 30 counts as no
        // change.
        Assert.Equal(0f, BuffAttrChangedListener.GetAttrChanged(listener, fromZero));
    }

    /// <summary>
    /// In the first row a value of -0.75 yields 25 from a maximum of 100, as one plus the value
    /// times the maximum does, and 50 becomes 75. In the second row 50 + 80 = 130 is cut to the
    /// maximum of 100.
    /// </summary>
    [Theory]
    [InlineData(1, -0.75f, 50f, 75f)]
    [InlineData(0, 80f, 50f, 100f)]
    [InlineData(0, -80f, 50f, -30f)] // no lower bound: a draining buff may take the pool below 0
    public void Energy_recovery_adds_a_fixed_amount_or_a_share_up_to_the_maximum(int type, float value, float energy, float expected)
    {
        var pool = new EnergyData { maxEnergy = 100f, energy = energy };
        float amount = BuffSystem.EnergyAmount(new RecoverEnergy { Type = type, Value = value }, pool.maxEnergy);

        Assert.Equal(expected, BuffSystem.RecoveredEnergy(pool, amount));
    }
}

/// <summary>
/// These tests need the order of a real frame, so they act on the world and then tick, reading
/// results only after the tick.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BuffAttributeFrameTests
{
    [Fact]
    public void A_conversion_follows_its_source_at_playback_and_its_ending_takes_it_back()
    {
        using var battle = new BuffBattle();
        var template = battle.Template(BuffBattle.Data(1));
        battle.Em.AddComponent(template, new BuffAttrsConversion { AttrId = StatIndex.MvSpd, ConversionAttrId = StatIndex.Atk, Ratio = 0.5f });
        var unit = battle.Unit();
        battle.Em.AddComponent(unit, default(StatAdv));
        ref var stat = ref battle.Em.GetComponentRef<StatBasic>(unit);
        stat.MvSpd = 10f;
        battle.Add(1, unit);
        battle.Tick();
        // Half of the speed of 10 is added to the attack of 100.
        Assert.Equal(105f, battle.AtkOf(unit));

        // The source moves by only 0.00005. The exact comparison below shows that such a small
        // difference does not refresh the conversion.
        battle.Em.GetComponentRef<StatBasic>(unit).MvSpd = 10.00005f;
        battle.Tick();
        Assert.Equal(105f, battle.AtkOf(unit));
        battle.Em.GetComponentRef<StatBasic>(unit).MvSpd = 12f;
        battle.Tick();
        // The refreshed share replaces the old one: 100 + 12 * 0.5 = 106, not 111.
        Assert.Equal(106f, battle.AtkOf(unit));
        battle.Remove(1, unit);
        battle.Tick();

        // The buff gives back the 6 it last applied, not the 5 it started with.
        Assert.Equal(100f, battle.AtkOf(unit));
    }

    [Theory]
    [InlineData(StatIndex.Atk, 200f)] // another attribute settles at the share of the source
    [InlineData(StatIndex.HpMax, 1100f)] // the source itself settles at one plus the share
    public void A_transition_settles_by_its_target_and_ends_with_the_buff(int target, float settled)
    {
        using var battle = new BuffBattle();
        var template = battle.Template(BuffBattle.Data(1));
        // The parameters go in a fixed order: share, source attribute, target attribute.
        var p = new FixedList128Bytes<float>();
        p.Add(0.1f);
        p.Add(StatIndex.HpMax);
        p.Add(target);
        battle.Em.AddComponent(template, new BuffSpecialChangeAttr { Type = BuffSpecialChangeAttrType.TransitionAttr, MaxCd = 0f, ParamValue = p });
        var unit = battle.Unit();
        battle.Em.GetComponentRef<StatBasic>(unit).HpMax = 1000f;
        // Reads whichever attribute the case targets, so both cases share the same assertions.
        float Value() => target == StatIndex.Atk ? battle.AtkOf(unit) : battle.Em.GetComponent<StatBasic>(unit).HpMax;
        float before = Value();
        battle.Add(1, unit);

        // Several frames show that the value settles. Attack gets 100 + 0.1 * 1000 = 200. When the
        // source is its own target it must stay at 1000 * 1.1 = 1100 and not feed on its own bonus
        // frame after frame.
        battle.Ticks(3);
        Assert.Equal(settled, Value(), 2);
        battle.Remove(1, unit);
        battle.Tick();

        Assert.Equal(before, Value(), 2);
    }

    [Fact]
    public void A_summon_count_change_follows_the_owners_live_summons_in_partial_steps()
    {
        using var battle = new BuffBattle();
        var template = battle.Template(BuffBattle.Data(1));
        var p = new FixedList128Bytes<float>();
        // The first three values are the summons per step, the attribute to change and the amount
        // per step.
        foreach (float value in new[] { 2f, StatIndex.Atk, 5f, 0f })
            p.Add(value);
        battle.Em.AddComponent(template, new BuffSpecialChangeAttr { Type = BuffSpecialChangeAttrType.SummonCount, MaxCd = 0f, ParamValue = p });
        var owner = battle.Unit();
        var summons = new Entity[3];
        for (int i = 0; i < summons.Length; i++)
        {
            summons[i] = battle.Em.CreateEntity();
            battle.Em.AddComponent(summons[i], new SummonedBy { Entity = owner });
            battle.Em.AddComponent(summons[i], new IdData { Wave = 9 });
        }
        battle.Add(1, owner);
        battle.Tick();
        // Three summons at two per step make one and a half steps, so 1.5 * 5 = 7.5 is added.
        Assert.Equal(107.5f, battle.AtkOf(owner));

        // The summon still exists but is marked as dying, which is enough to drop it from the
        // count: 2 / 2 * 5 = 5.
        battle.Em.AddComponent<DyingTag>(summons[0]);
        battle.Tick();

        Assert.Equal(105f, battle.AtkOf(owner));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(-1, false)]
    public void The_players_energy_recovers_each_period_with_a_number_unless_its_type_is_negative(int sctType, bool shown)
    {
        using var battle = new BuffBattle();
        var player = battle.Unit();
        battle.Em.AddComponent(player, new EnergyData { maxEnergy = 100f, energy = 10f });
        battle.Test.Context.playerEntity = player;
        var template = battle.Template(BuffBattle.Data(1));
        battle.Em.AddComponent(template, new RecoverEnergy { Type = 1, Value = -0.75f, SctType = sctType });
        // The owner was registered as the context's player above, and has to hold its energy pool
        // before the buff ticks.
        battle.Add(1, player);
        // The presentation consumes number requests in the frame that makes them.
        battle.Test.World.GetExistingSystem<Combat.Presentation.HitVisualEffectSystem>()!.Enabled = false;

        battle.Tick();

        // A quarter of the maximum of 100 is added to 10. The energy rises in both cases, as the
        // negative type only suppresses the number.
        Assert.Equal(35f, battle.Em.GetComponent<EnergyData>(player).energy);
        var numbers = battle.Em.Query().Read<DamageText>().Build().ToComponentArray<DamageText>();
        Assert.Equal(shown ? 1 : 0, numbers.Length);
        // The number shows the amount recovered, 25, and not the new total.
        if (shown)
            Assert.Equal(new DamageText { damage = 25f, type = 3 }, numbers[0]);
    }
}
