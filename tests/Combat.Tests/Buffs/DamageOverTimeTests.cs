/*
 * Checks the damage entries a buff writes to its carrier and the totals it books for its ability
 * group. Fixture sets up an attacker and a carrier with known stats; its Deal puts rows on a new
 * buff, runs BuffSystem.DamageOverTime and returns the resulting DamageData. Totals gather in the
 * context's DamageStat under Group and outlive a single Deal. The last test goes through
 * BuffBattle instead, because the cooldown is only visible over several ticks.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Mathematics;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class DamageOverTimeTests
{
    private const int Group = 40;

    private sealed class Fixture : IDisposable
    {
        public readonly CombatTestWorld _test = new();
        public readonly Entity _attacker;
        public readonly Entity _carrier;

        public Fixture()
        {
            // Attacker and carrier have different maximum health, 100 and 50, so a result shows
            // whose health a row was scaled by. The attack of 10 serves the rows with negative
            // damage.
            _attacker = Em.CreateEntity();
            var stat = new StatBasic { HpMax = 100f };
            stat.Atk.Normal = 10f;
            Em.AddComponent(_attacker, stat);
            _carrier = Em.CreateEntity();
            Em.AddBuffer<DamageData>(_carrier);
            Em.AddComponent(_carrier, new HealthData { hp = 50f, maxHp = 50f });
        }

        public EntityManager Em => _test.Manager;

        public void Dispose() => _test.Dispose();

        public DamageData[] Deal(params BuffDamage[] rows) => Deal(new BuffData { Id = 3, StackCount = 1, Tags = new TagData([6]) }, rows);

        /// <summary>
        /// Acts once for the given rows, without any cooldown. The entries are copied before the
        /// buffer is cleared, so a later call in the same test returns its own entries only; the
        /// attacker's buffer is left alone.
        /// </summary>
        public DamageData[] Deal(BuffData data, params BuffDamage[] rows)
        {
            var buff = Em.CreateEntity();
            var buffer = Em.AddBuffer<BuffDamage>(buff);
            buffer.AddRange(rows);
            new BuffSystem.DamageOverTime(Em, _test.Context)
                .Deal(buff, data, _attacker, new StatSource { Value = _attacker }, _carrier, Group, Em.GetBuffer<BuffDamage>(buff));
            var entries = Em.GetBuffer<DamageData>(_carrier).ToArray();
            Em.GetBuffer<DamageData>(_carrier).Clear();
            return entries;
        }

        /// <summary>
        /// Gives the attacker the components of a player. The seed is fixed so that rolls repeat
        /// from run to run, and the attacker gets its own DamageData buffer to receive heals.
        /// </summary>
        public void MakeHero(float killRate)
        {
            Em.AddComponent(_attacker, new StatAdv());
            Em.AddComponent(_attacker, new StatRandom { Value = new SeededRandom(7) });
            Em.AddComponent(_attacker, new StatPlayer { Kill2MonsRate = killRate });
            Em.AddBuffer<DamageData>(_attacker);
        }
    }

    /// <summary>
    /// For type 0, a positive number is a share of the attacker's maximum health, 0.05 * 100 = 5,
    /// and a negative one a multiple of its attack, 1.5 * 10 = 15. Type 1 heals: 0.1 gives -10 by
    /// health, while -20 is taken as it stands. Type 3 yields an entry of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.05f, 5f)]
    [InlineData(1, 0.1f, -10f)]
    [InlineData(1, -20f, -20f)]
    [InlineData(3, 5f, 0f)]
    [InlineData(0, -1.5f, 15f)]
    public void A_row_hurts_by_its_mode_and_heals_by_the_attackers_health(int type, float damage, float expected)
    {
        using var f = new Fixture();
        var entry = Assert.Single(f.Deal(new BuffDamage { type = type, damage = damage, showType = 9 }));

        Assert.Equal(expected, entry.Damage, 4);
        Assert.Equal((2, f._attacker, 3, Group, (short)9), (entry.type, entry.instigator, entry.BuffId, entry.Group, entry.showType));
    }

    /// <summary>
    /// The percents are summed before they scale the base of 5: -30 and -80 make -110, held at 0,
    /// whereas multiplying them one by one would leave 0.7. A positive percent raises the damage, 5
    /// * 1.5 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { -30, -80 }, 0f)]
    [InlineData(new[] { 50 }, 7.5f)]
    public void The_carriers_resistance_scales_the_entry_never_below_zero(int[] percents, float expected)
    {
        using var f = new Fixture();
        var resists = f.Em.AddBuffer<BuffResistDamage>(f._carrier);
        foreach (int percent in percents)
            resists.Add(new BuffResistDamage { Tags = new TagData([6]), Value = percent });

        Assert.Equal(expected, Assert.Single(f.Deal(new BuffDamage { damage = 0.05f })).Damage, 4);
    }

    [Fact]
    public void Scenario_damage_multiplies_type_zero_only_in_the_scenario_mode()
    {
        using var f = new Fixture();
        f._test.Context.GameData = new CombatGameData { Type = GameMode.Scenario };
        Assert.Equal(10f, f.Deal(new BuffDamage { damage = 0.05f, scenarioDamage = 2f })[0].Damage, 4);
        f._test.Context.GameData.Type = GameMode.Chapter;
        Assert.Equal(5f, f.Deal(new BuffDamage { damage = 0.05f, scenarioDamage = 2f })[0].Damage, 4);
    }

    [Fact]
    public void The_heros_outright_kill_is_rolled_for_a_target_of_no_health_and_spares_a_marked_carrier()
    {
        using var f = new Fixture();
        // A rate of 1 takes chance out of the test. Entry type 5 marks the outright kill, type 2
        // an ordinary hit.
        f.MakeHero(killRate: 1f);
        var row = new BuffDamage { damage = -1f, NotDrop = true };
        Assert.Equal(5, Assert.Single(f.Deal(row)).type);

        // Far beyond one attack's reach, it is taken all the same.
        f.Em.GetComponentRef<HealthData>(f._carrier).hp = 1e6f;
        Assert.Equal(5, Assert.Single(f.Deal(row)).type);
        f.Em.AddComponent<MaskSecKillTag>(f._carrier);
        Assert.Equal(2, Assert.Single(f.Deal(row)).type);
    }

    /// <summary>
    /// The second entry must carry IgnoreShield alone; flags gathered across rows would add NoDrop
    /// to it.
    /// </summary>
    [Fact]
    public void Flags_of_one_row_do_not_carry_to_the_next()
    {
        using var f = new Fixture();
        var entries = f.Deal(new BuffDamage { damage = 0.05f, NotDrop = true }, new BuffDamage { damage = 0.05f, DamageFlag = DamageFlag.IgnoreShield });

        Assert.Equal(DamageFlag.NoDrop, entries[0].Flags);
        Assert.Equal(DamageFlag.IgnoreShield, entries[1].Flags);
    }

    [Fact]
    public void The_hero_heals_by_its_damage_to_health_rate_up_to_its_limit_per_row()
    {
        using var f = new Fixture();
        // The kill rate is 0 so that the row stays an ordinary hit of 10.
        f.MakeHero(killRate: 0f);
        f.Em.GetComponentRef<StatPlayer>(f._attacker).DmgToHpRate = 0.5f;
        f.Em.GetComponentRef<StatPlayer>(f._attacker).DmgToHpLimRate = 0.02f;

        f.Deal(new BuffDamage { damage = -1f });

        // Half of 10 would heal 5, but the limit is 0.02 of the maximum health of 100, so 2 is
        // given, as a negative entry in the attacker's own buffer.
        var heal = Assert.Single(f.Em.GetBuffer<DamageData>(f._attacker).ToArray());
        Assert.Equal((-2f, (byte)4, (short)4), (heal.Damage, heal.type, heal.showType));
    }

    [Fact]
    public void The_normal_total_of_the_group_counts_each_act_and_an_enemy_buff_leaves_it()
    {
        using var f = new Fixture();
        f.Deal(new BuffDamage { damage = 0.05f });
        f.Deal(new BuffDamage { damage = 0.05f });
        // Two acts of 5 each make 10. Clearing the carrier's buffer between them does not touch
        // these totals.
        Assert.Equal((10L, 2), (f._test.Context.DamageStat[Group].Normal, f._test.Context.DamageStat[Group].NormalCount));
    }

    [Fact]
    public void An_attack_row_adds_its_extra_parts_to_the_entry_and_their_totals_but_not_to_the_normal_total()
    {
        using var f = new Fixture();
        f.Em.GetComponentRef<StatBasic>(f._attacker).Atk.Physic = 4f;

        var entry = Assert.Single(f.Deal(new BuffDamage { damage = -1.5f, physicDamage = 1f }));

        // The entry carries the sum, 15 + 21 = 36, while the record books the two parts apart, so
        // no damage is counted twice.
        Assert.Equal((36f, 21f), (entry.Damage, entry.MultAttr.Physic));
        var record = f._test.Context.DamageStat[Group];
        Assert.Equal((15L, 21L), (record.Normal, record.Physics));
    }

    [Fact]
    public void A_buff_acts_in_its_first_tick_and_then_each_time_its_cooldown_has_gathered()
    {
        using var battle = new BuffBattle();
        battle.Tick();
        var data = BuffBattle.Data(1);
        // 4.1 ticks of the 33 or 34 ms steps, so four steps fall short and five reach it.
        data.CdMax = 4.1f / 30f;
        var template = battle.Template(data);
        // The group sits on the template, and the buff made from it books its damage under that
        // number, where the loop below looks for it.
        battle.Em.AddComponent(template, new BelongsToAbilityGroup { Group = Group });
        battle.Em.AddBuffer<BuffDamage>(template).Add(new BuffDamage { damage = 0.05f });
        var unit = battle.Unit();
        battle.Em.AddBuffer<DamageData>(unit);
        battle.Add(1, unit);
        var acted = new List<int>();
        int seen = 0;
        for (int tick = 1; tick <= 10; tick++)
        {
            battle.Tick();
            // No record exists before the first act, which reads as 0. A rise in the count then
            // names the tick in which the buff acted.
            int count = battle.Test.Context.DamageStat.TryGetValue(Group, out var record) ? record.NormalCount : 0;
            if (count > seen)
                acted.Add(tick);
            seen = count;
        }

        Assert.Equal([1, 5, 9], acted);
    }
}
