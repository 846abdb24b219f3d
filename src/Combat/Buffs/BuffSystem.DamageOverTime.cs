/*
 * Deals the periodic damage and healing of buffs. DealDamageOverTime picks the buffs whose
 * cooldown has run out and hands each to DamageOverTime.Deal, which takes every row from a raw
 * amount through the attack rolls and elemental parts to an entry in the carrier's damage buffer.
 * Health is not touched here: entries wait for settlement, and a negative amount is healing. Along
 * the way Deal adds to the group's damage statistics and queues the attacker's own heal.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private const short HealShowType = 4;
    private const byte HealType = 4;
    private const byte AreaType = 2;
    private const byte KillType = 5;

    /// <summary>
    /// The struct is built once per call, so its lookups and the game mode are shared by all buffs
    /// of the tick.
    /// </summary>
    private void DealDamageOverTime(CombatContext context)
    {
        var em = Manager;
        var d = new DamageOverTime(em, context);
        foreach (var chunk in _damageOverTime.Chunks)
        {
            var entities = chunk.Entities;
            var datas = chunk.ReadWrite<BuffData>();
            var instigators = chunk.Read<Instigator>();
            var stats = chunk.Read<StatSource>();
            var sources = chunk.Read<SourceEntity>();
            var groups = chunk.Read<BelongsToAbilityGroup>();
            var rows = chunk.Buffers<BuffDamage>();
            for (int i = 0; i < entities.Length; i++)
            {
                // Due only below 0; a cooldown of exactly 0 waits. The cooldown is only read here,
                // so this has to run before it is wound up again.
                if (datas[i].StackCount != 0 && datas[i].Cd < 0f)
                    d.Deal(entities[i], datas[i], instigators[i].Value, stats[i], sources[i].Value, groups[i].Group, rows[i]);
            }
        }
    }

    /// <summary>
    /// One tick of a buff's damage rows on its carrier: an entry per row in its carrier's damage buffer, the group's
    /// statistics and the attacker's heal by its damage-to-health rate.
    /// </summary>
    public readonly struct DamageOverTime(EntityManager em, CombatContext context)
    {
        private readonly ComponentLookup<StatBasic> _basics = em.GetComponentLookup<StatBasic>(readOnly: true);
        private readonly ComponentLookup<StatAdv> _advs = em.GetComponentLookup<StatAdv>(readOnly: true);
        private readonly ComponentLookup<StatRandom> _randoms = em.GetComponentLookup<StatRandom>();
        private readonly bool _scenario = context.GameData?.Type == GameMode.Scenario;

        public void Deal(Entity buff, in BuffData data, Entity instigator, in StatSource stat, Entity carrier, int group, DynamicBuffer<BuffDamage> rows)
        {
            if (!em.HasBuffer<DamageData>(carrier))
                return;
            // A group without a record starts from the default one. The record is a working copy,
            // so changes count only once it is stored back under the group.
            context.DamageStat.TryGetValue(group, out var record);
            float t = record.GetDamage(MultAttrEnum.Normal);
            var attacker = stat.Value;
            // The attacker's live values are preferred; the copy kept in the buff lets the damage
            // go on when the attacker no longer has any.
            var b = _basics.TryGetComponent(attacker, out var live) ? live : stat.StatBasic;
            bool enemy = em.HasComponent<BelongsToEnemy>(buff);
            float g = em.TryGetComponent(carrier, out TagData carrierTags) && !carrierTags.IsEmpty
                && em.TryGetComponent(carrier, out DamageFactorData factors)
                ? CombatUtils.GetDamageFactorByTag(factors.Param, carrierTags) : 0f;
            bool hasWithin = em.TryGetComponent(buff, out BuffDamageWithInTags within);
            // Applied only to the entry's Damage further down, so statistics and the attacker's
            // heal use the amount before resistance. A sum of -30 gives 0.7, and -100 or lower
            // gives 0, which still adds an entry.
            float r = BuffResists.Factor(BuffResists.SumPercent<BuffResistDamage>(em, carrier, data.Tags));
            // Stays zero until an attack row fills it from a player attacker, and with a zero rate
            // HealAttacker does nothing.
            StatPlayer rates = default;
            for (int i = 0; i < rows.Length; i++)
            {
                var row = rows[i];
                // Only a flat amount of type 0, stored as a negative number, counts as an attack;
                // shares of maximum health and heals skip dodge, critical, kill and elemental
                // parts.
                bool attack = row.type == 0 && row.damage < 0f;
                float f = Raw(row, b);
                // Kept apart from f, which the rolls scale, because the elemental parts take both
                // the rolled and the unrolled amount.
                float baseAmount = f;
                bool critical = false;
                bool kill = false;
                if (attack && !Attack(attacker, carrier, b, g, ref f, baseAmount, ref critical, ref kill, ref rates))
                    continue;
                // Checked after the attack, so a row dropped here has already used its random
                // rolls. The test is the same for each row: a buff outside the tags deals nothing.
                if (hasWithin && !within.TagData.Contains(data.Tags))
                    continue;
                float normal = f;
                var parts = default(MultAttr);
                if (f > 0f && !kill && attack)
                {
                    // The parts are worked out from f before the carrier's defence and the
                    // equipment bonus below change it.
                    float p = Part(f, MultAttrEnum.Physic, b, attacker, carrier, row.physicDamage, baseAmount);
                    float m = Part(f, MultAttrEnum.Magic, b, attacker, carrier, row.magicDamage, baseAmount);
                    float s = Part(f, MultAttrEnum.Summon, b, attacker, carrier, row.summonDamage, baseAmount);
                    record.SaveDamage(record.GetDamage(MultAttrEnum.Physic) + p, MultAttrEnum.Physic);
                    record.SaveDamage(record.GetDamage(MultAttrEnum.Magic) + m, MultAttrEnum.Magic);
                    record.SaveDamage(record.GetDamage(MultAttrEnum.Summon) + s, MultAttrEnum.Summon);
                    context.DamageStat[group] = record;
                    // A defence rate of 0.3 and a bonus of 0.2 turn 100 into 100 × 0.7 × 1.2 = 84.
                    // Each factor is held at 0.01 or more, so a rate above 1 cannot turn damage
                    // into healing.
                    if (_basics.TryGetComponent(carrier, out var carrierBasic))
                        f *= AtLeast(1f - carrierBasic.AbsDefRate.Normal) * AtLeast(1f + b.DmgIncRateEquip.Normal);
                    normal = f;
                    parts = new MultAttr { Physic = p, Magic = m, Summon = s };
                    f = p + m + s + f;
                    // With parts of 10, 0 and 5 beside a normal 100 the total is 115; three stacks
                    // make it 345, of which 300 is normal.
                    if (row.DamageEffectByStack)
                    {
                        f *= data.StackCount;
                        normal *= data.StackCount;
                    }
                }
                // Each row is cut to a whole number before it is added, so 84.9 counts as 84.
                // Heals and outright kills stay out of the total.
                if (normal > 0f && !kill)
                    t += (int)normal;
                var flags = row.DamageFlag;
                if (critical)
                    flags |= DamageFlag.IsCritical;
                if (row.NotDrop)
                    flags |= DamageFlag.NoDrop;
                em.GetBuffer<DamageData>(carrier).Add(new DamageData
                {
                    Damage = f * r,
                    MultAttr = parts,
                    showType = row.showType,
                    type = kill ? KillType : AreaType,
                    instigator = instigator,
                    BuffId = data.Id,
                    Group = group,
                    Flags = flags,
                });
                HealAttacker(attacker, instigator, f, rates, b);
            }
            // An enemy's buff does not add to the group's normal damage.
            if (!enemy)
            {
                record.SaveDamage(t, MultAttrEnum.Normal);
                context.DamageStat[group] = record;
            }
        }

        private float Raw(in BuffDamage row, in StatBasic b)
        {
            // The sign of damage chooses its meaning: from 0 up it is a share of the attacker's
            // maximum health, below 0 a flat amount. With a maximum of 2000, type 0 turns 0.05
            // into 100 and -30 into 30; type 1 gives -100 and -30, which heal. Other types give 0.
            switch (row.type)
            {
                case 0:
                    float f = row.damage >= 0f ? row.damage * b.HpMax : -row.damage;
                    // A scenarioDamage of 0 means no scaling, not no damage.
                    return _scenario && row.scenarioDamage != 0f ? f * row.scenarioDamage : f;
                case 1:
                    return row.damage >= 0f ? -(row.damage * b.HpMax) : row.damage;
                default:
                    return 0f;
            }
        }

        // False when the carrier dodges: the row is dropped.
        private bool Attack(Entity attacker, Entity carrier, in StatBasic b, float g, ref float f, float baseAmount, ref bool critical, ref bool kill,
            ref StatPlayer rates)
        {
            // Without advanced values or a random state there is nothing to roll with: no dodge,
            // critical or kill, just the plain factor from the basic values.
            if (!_advs.TryGetComponent(attacker, out var adv) || !_randoms.HasComponent(attacker))
            {
                f = baseAmount * BulletUtils.CalcFinalDamage(1f, b, MultAttrEnum.Normal);
                return true;
            }
            bool carrierAdv = _advs.TryGetComponent(carrier, out var other);
            if (carrierAdv && BulletUtils.IsAtkDodge(context.HitRateValueRange, adv, other))
                return false;
            // Taken by reference, so each roll advances the attacker's stored random state; a copy
            // would repeat the same rolls on the next tick.
            ref var random = ref _randoms.GetRefRW(attacker);
            float factor;
            if (em.TryGetComponent(attacker, out StatPlayer player))
            {
                rates = player;
                short victim = _basics.TryGetComponent(carrier, out var carrierBasic) ? carrierBasic.CharacterType : (short)0;
                // The roll is made for a target of health 0, so any ordinary or elite carrier may be taken outright by
                // the hero's kill chance, whatever health it has left.
                _basics.TryGetComponent(attacker, out var attackerBasic);
                // The roll comes first, so a carrier masked against kills still uses it up and
                // then takes ordinary damage.
                kill = BulletUtils.IsDamageKill(attackerBasic, player, victim, ref random, 0f, false, out float value)
                    && !em.HasComponent<MaskSecKillTag>(carrier);
                // A kill leaves the amount unscaled and is never critical; its entry is told apart
                // by KillType. Otherwise the value from the kill roll goes into the damage
                // formula.
                factor = kill ? 1f : BulletUtils.CalcFinalDamage(1f, attackerBasic, adv, other, player, victim, value, g, 0f, out critical, out _);
            }
            else
            {
                factor = BulletUtils.CalcFinalDamage(1f, b, adv, other, ref random, out critical, g, MultAttrEnum.Normal);
            }
            f = baseAmount * factor;
            return true;
        }

        private float Part(float f, MultAttrEnum kind, in StatBasic b, Entity attacker, Entity carrier, float factor, float baseAmount)
        {
            _advs.TryGetComponent(attacker, out var adv);
            return BulletUtils.CalculateOtherDamage(f, kind, b, adv, attacker, carrier, _basics, _advs, _randoms, factor, baseAmount);
        }

        private static float AtLeast(float v) => v >= 0.01f ? v : 0.01f;

        private void HealAttacker(Entity attacker, Entity instigator, float f, in StatPlayer rates, in StatBasic b)
        {
            // Written as a negated comparison so that NaN stops here as well as 0 and heals.
            if (!(f > 0f) || rates.DmgToHpRate == 0f || !em.TryGetBuffer(attacker, out DynamicBuffer<DamageData> own))
                return;
            float heal = f * rates.DmgToHpRate;
            if (rates.DmgToHpLimRate != 0f)
            {
                // The cap holds per row, and a limit rate of 0 means no cap. An amount of 200 at a
                // rate of 0.05 heals 10, but a limit rate of 0.002 on a maximum of 2000 lowers
                // that to 4.
                float limit = rates.DmgToHpLimRate * b.HpMax;
                // MathF.Min passes NaN on, so it is caught first and becomes the limit.
                heal = float.IsNaN(heal) ? limit : MathF.Min(heal, limit);
            }
            own.Add(new DamageData { Damage = -heal, showType = HealShowType, type = HealType, instigator = instigator });
        }
    }
}
