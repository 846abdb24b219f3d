/*
 * Works out what one bullet does to one target and appends the result to the target's damage
 * buffer; Hit only reads health and never lowers it. BulletEffects gathers the bullet's optional
 * components, and Hit then counts the contact, leaves early for protected, bufferless or dodging
 * targets, and builds the damage from the bullet's base value, both sides' stats and the optional
 * bonuses. The helpers below supply single factors of that sum. Hit counts live in BulletData, the
 * outcome flag in Shot, and damage totals per group in the context's DamageStat, so these carry
 * over from target to target.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public partial struct BulletDamageSystemDamage
{
    // The bullet's optional damage components, read once per bullet.
    private readonly struct BulletEffects
    {
        /// <summary>
        /// Test the flag before using the matching field, since a missing component leaves nothing
        /// meaningful in it.
        /// </summary>
        public readonly bool HasExplode, HasFactor, HasIncToHp, HasAttr, HasSeckill, HasFirst, HasDamping, HasDueTime,
            HasHpPercent, HasAttrs, HasAdsorb, HasIgnore, HasTags, HasAbility;
        public readonly ExplodeWhenHitBoss Explode;
        public readonly DamageFactorData Factor;
        public readonly DamageIncToHp IncToHp;
        public readonly BuffAddBulletAttr Attr;
        public readonly SeckillData Seckill;
        public readonly FirstHitDamage First;
        public readonly BulletDamageDamping Damping;
        public readonly DamageDueTime DueTime;
        public readonly DamageByHpPercent HpPercent;
        public readonly AttrsDamageData Attrs;
        public readonly BulletAdsorbKilled Adsorb;
        public readonly BulletIgnoreData Ignore;
        public readonly TagData Tags;
        public readonly int AbilityId;
        /// <summary>
        /// Has no flag of its own; IsCreated tells whether the bullet has the buffer.
        /// </summary>
        public readonly DynamicBuffer<DamageDueByLifeTime> LifeTime;

        public BulletEffects(EntityManager m, Entity e)
        {
            HasExplode = m.TryGetComponent(e, out Explode);
            HasFactor = m.TryGetComponent(e, out Factor);
            HasIncToHp = m.TryGetComponent(e, out IncToHp);
            HasAttr = m.TryGetComponent(e, out Attr);
            HasSeckill = m.TryGetComponent(e, out Seckill);
            HasFirst = m.TryGetComponent(e, out First);
            HasDamping = m.TryGetComponent(e, out Damping);
            HasDueTime = m.TryGetComponent(e, out DueTime);
            HasHpPercent = m.TryGetComponent(e, out HpPercent);
            HasAttrs = m.TryGetComponent(e, out Attrs);
            HasAdsorb = m.TryGetComponent(e, out Adsorb);
            HasIgnore = m.TryGetComponent(e, out Ignore);
            HasTags = m.TryGetComponent(e, out Tags);
            HasAbility = m.TryGetComponent(e, out BelongsToAbility ability);
            AbilityId = HasAbility ? ability.Id : 0;
            m.TryGetBuffer(e, out LifeTime, readOnly: true);
        }
    }

    /// <summary>
    /// Every way out sets shot.HasHit, even when no damage is dealt. With enter false, the ordinary
    /// hit count stays as it is and the protection check is skipped.
    /// </summary>
    private void Hit(ref BulletData data, ref Shot shot, in BulletEffects fx, Entity target, bool enter, int index)
    {
        if (fx.HasExplode && _manager.HasComponent<BossTag>(target))
        {
            // Read afresh because fx is a snapshot, and an earlier target may have raised the
            // count since. Against a boss this counter replaces hitCount, on repeated contact as
            // well as on entry: with MaxTimes 3, two hits leave hitCount alone and the third sets
            // it to maxHitCount.
            var explode = _manager.GetComponent<ExplodeWhenHitBoss>(shot.Entity);
            explode.curTimes = (byte)(explode.curTimes + 1);
            _manager.SetComponent(shot.Entity, explode);
            if (explode.curTimes >= explode.MaxTimes)
                data.hitCount = data.maxHitCount;
        }
        else if (enter)
        {
            // Raised before any damage is worked out, so the first target sees a count of 1, as
            // HitOrderAndTime expects. Protected and dodged hits use up a count as well.
            data.hitCount++;
        }
        // A group without an entry starts from a default value with empty totals. Changes to stat
        // count only once it is stored back in DamageStat.
        _context.DamageStat.TryGetValue(shot.Group, out var stat);
        float prior = stat.GetDamage(MultAttrEnum.Normal);
        if (enter && _manager.TryGetComponent(target, out BulletProtection protection)
            && protection.From == shot.Entity && protection.RemainingTime > 0f)
        {
            shot.HasHit = true;
            return;
        }
        // A target without a damage buffer still counts as hit, but gets no entry and no side
        // effects.
        if (!_damage.TryGetBuffer(target, out var entries))
        {
            shot.HasHit = true;
            return;
        }
        // The shooter's current stats are preferred; when it no longer has any, the stats carried
        // by the bullet's source stand in.
        bool hasAtk = _basics.TryGetComponent(shot.Source.Value, out var atk);
        if (!hasAtk)
            atk = shot.Source.StatBasic;
        bool critical = false;
        float dmg = data.damage;
        // Zero means that no scenario factor is set, not that damage is zero.
        if (_isScenario && data.scenarioDamage != 0f)
            dmg *= data.scenarioDamage;
        if (data.extendDamageRate != 0f)
            dmg *= 1f + data.extendDamageRate;
        float tagFactor = 0f;
        if (fx.HasFactor && _tags.TryGetComponent(target, out var targetTags) && !targetTags.IsEmpty)
            tagFactor = CombatUtils.GetDamageFactorByTag(fx.Factor.Param, targetTags);
        bool hasHealth = _healths.TryGetComponent(target, out var health);
        // A bullet with no base damage adds no entry, yet still reaches HitSideEffects below.
        if (dmg > 0f)
        {
            if (fx.HasIncToHp && hasHealth)
            {
                // The full-health bonus compounds on the first one. With dmg 100, IncRate 0.2 and
                // FullHpExtraIncRate 0.1, a target at full health takes 100 + 20 = 120, then 120 +
                // 12 = 132. The zero check avoids dividing by an empty maximum.
                float ratio = health.maxHp == 0f ? 0f : health.hp / health.maxHp;
                dmg += ratio * (dmg * fx.IncToHp.IncRate);
                if (MathF.Abs(ratio - 1f) < 0.001f)
                    dmg += dmg * fx.IncToHp.FullHpExtraIncRate;
            }
            if (fx.HasAttr)
                AddRates(ref atk, fx.Attr);
            var attacker = shot.Source.Value;
            bool hasAdv = _advs.TryGetComponent(attacker, out var adv);
            bool hasTargetAdv = _advs.TryGetComponent(target, out var tgt);
            bool instantKill = false;
            float d;
            StatPlayer player = default;
            // Dodge and critical rolls need both the attacker's advanced stats and its random
            // state. An attacker lacking either falls to the plain formula at the end, where
            // critical stays false.
            if (hasAdv && _randoms.HasComponent(attacker))
            {
                // A dodge leaves before any entry, total or side effect is written.
                if (hasTargetAdv && BulletUtils.IsAtkDodge(_hitRateValueRange, adv, tgt))
                {
                    shot.HasHit = true;
                    return;
                }
                if (fx.HasAttr)
                    AddCriticals(ref adv, fx.Attr);
                // Taken by reference so that each draw advances the attacker's stored state; a
                // copy would give the same numbers again on the next hit.
                ref var random = ref _randoms.GetRefRW(attacker);
                if (_players.TryGetComponent(attacker, out player))
                {
                    _basics.TryGetComponent(target, out var targetBasic);
                    float attrAdd = fx.HasAttrs ? AttrAdd(fx.Attrs, atk, adv, targetBasic, tgt) : 0f;
                    bool secKill = SecKill(fx, target, hasHealth, health);
                    // The kill test also yields r, which the damage formula needs, so the test
                    // must come first. On a kill d is only a nominal 1, and the entry's
                    // InstantKill type carries the meaning.
                    if (BulletUtils.IsDamageKill(atk, player, targetBasic.CharacterType, ref random, hasHealth ? health.hp : 0f, secKill, out float r))
                    {
                        instantKill = true;
                        d = 1f;
                    }
                    else
                    {
                        d = BulletUtils.CalcFinalDamage(dmg, atk, adv, tgt, player, targetBasic.CharacterType, r, tagFactor, attrAdd,
                            out critical, out _);
                    }
                }
                else
                {
                    d = BulletUtils.CalcFinalDamage(dmg, atk, adv, tgt, ref random, out critical, tagFactor, MultAttrEnum.Normal);
                }
            }
            else
            {
                d = BulletUtils.CalcFinalDamage(dmg, atk, MultAttrEnum.Normal) * (1f + tagFactor);
            }
            d = HitOrderAndTime(d, data, fx);
            bool percent = false;
            if (fx.HasHpPercent && hasHealth)
            {
                // Replaces everything computed so far, including the order and time factors: 2000
                // maximum health at a rate of 0.05 gives 100. Only the tag resistances below still
                // change it.
                d = health.maxHp * fx.HpPercent.HpRate;
                percent = true;
            }
            if (fx.HasTags && _manager.TryGetBuffer(target, out DynamicBuffer<BulletResistDamage> resists, readOnly: true))
            {
                // Matching values are summed as percentages before being applied once: -30 and -20
                // give a factor of 0.5. Positive sums raise the damage, and anything under -100
                // stops at 0.
                int sum = 0;
                foreach (var resist in resists)
                {
                    if (resist.Tags.Contains(fx.Tags))
                        sum += resist.Value;
                }
                if (sum != 0)
                    d *= MathF.Max(1f + sum / 100f, 0f);
            }
            var parts = default(MultAttr);
            float total;
            // Kills and health-percentage hits skip the split into kinds and the defence rates, so
            // parts stay zero.
            if (instantKill || percent)
            {
                total = d;
            }
            else
            {
                // The parts must be taken from d before the defence and equipment rates below
                // scale it, as those rates apply to the normal share only.
                parts.Physic = OtherPart(d, MultAttrEnum.Physic, atk, adv, attacker, target, data.PhysicDamage, dmg);
                parts.Magic = OtherPart(d, MultAttrEnum.Magic, atk, adv, attacker, target, data.MagicDamage, dmg);
                parts.Summon = OtherPart(d, MultAttrEnum.Summon, atk, adv, attacker, target, data.SummonDamage, dmg);
                stat.SaveDamage(parts.Physic + stat.GetDamage(MultAttrEnum.Physic), MultAttrEnum.Physic);
                stat.SaveDamage(parts.Magic + stat.GetDamage(MultAttrEnum.Magic), MultAttrEnum.Magic);
                stat.SaveDamage(parts.Summon + stat.GetDamage(MultAttrEnum.Summon), MultAttrEnum.Summon);
                _context.DamageStat[shot.Group] = stat;
                // With a defence rate of 0.3 and an equipment rate of 0.2, d is multiplied by 0.7
                // and 1.2, so 100 becomes 84, provided neither factor is lifted by the minimum
                // rate.
                if (_basics.TryGetComponent(target, out var targetBasic))
                    d *= BulletUtils.AtLeastMinRate(1f - targetBasic.AbsDefRate.Normal) * BulletUtils.AtLeastMinRate(1f + atk.DmgIncRateEquip.Normal);
                // A part may be negative (the target's flat reduction of that kind above the attack) and lowers the
                // total; only the total stops at 0, so a hit never heals.
                total = MathF.Max(parts.Physic + parts.Magic + parts.Summon + d, 0f);
            }
            if (!shot.Enemy)
            {
                // Totals are kept in 64 bits; an int32 step would stop them at 2^31 - 1.
                stat.SaveDamage(prior + d, MultAttrEnum.Normal);
                _context.DamageStat[shot.Group] = stat;
            }
            // The type is picked by precedence: an instant kill wins even when the bullet also
            // ignores shields.
            var entry = new DamageData
            {
                Damage = total,
                MultAttr = parts,
                showType = data.damageTextType,
                type = instantKill ? DamageTypes.InstantKill
                    : DamageFlagsUtil.HasFlag(data.DamageFlags, DamageFlag.IgnoreShield) ? DamageTypes.IgnoreShield : DamageTypes.Hit,
                instigator = shot.Instigator.Value,
                AbilityId = fx.AbilityId,
                BulletId = data.Id,
                Group = shot.Group,
                AdsorbTime = fx.HasAdsorb ? fx.Adsorb.Time : 0f,
                BulletEntity = shot.Entity,
                Flags = data.DamageFlags,
            };
            // These flags are written to the entry's copy, so one target's critical does not stay
            // on the bullet for the next.
            DamageFlagsUtil.SetFlag(ref entry.Flags, DamageFlag.IsCritical, critical);
            DamageFlagsUtil.SetFlag(ref entry.Flags, DamageFlag.BulletAdsorbKilled, fx.HasAdsorb);
            // The draw lies from 0 up to but not including 1, so Odd 0.25 succeeds about one time
            // in four, 0 never and 1 always.
            if (fx.HasIgnore && _random.NextFloat() < fx.Ignore.Odd)
                entry.Flags |= fx.Ignore.Flags;
            entries.Add(entry);
            // For an attacker that is not a player, player is still its default value here.
            DamageSideEffects(data, shot, target, total, player);
        }
        HitSideEffects(ref data, ref shot, target, enter, critical, index);
        shot.HasHit = true;
    }

    /// <summary>
    /// Supplies this struct's lookups, so the three calls differ only in kind and share. Here dmg
    /// is the base value before attacker stats, and d the result after them.
    /// </summary>
    private readonly float OtherPart(float d, MultAttrEnum kind, in StatBasic atk, in StatAdv adv, Entity attacker, Entity target,
        float share, float dmg) =>
        BulletUtils.CalculateOtherDamage(d, kind, atk, adv, attacker, target, _basics, _advs, _randoms, share, dmg);

    /// <summary>
    /// The first-hit bonus and the damping exclude each other. With Value 0.1 and Count 3, the
    /// second hit keeps 0.9, the third 0.8, and the fourth and later 0.7. A count of 0 gets
    /// neither.
    /// </summary>
    private readonly float HitOrderAndTime(float d, in BulletData data, in BulletEffects fx)
    {
        if (data.hitCount == 1 && fx.HasFirst)
            d *= fx.First.Value + 1f;
        else if (data.hitCount >= 2 && fx.HasDamping)
            d *= 1f - fx.Damping.Value * Math.Min(data.hitCount - 1, fx.Damping.Count);
        if (fx.HasDueTime)
            d *= CombatUtils.GetDamageCoefficient(fx.DueTime.Param, _timeProgress);
        if (fx.LifeTime.IsCreated)
        {
            // Steps add up on top of 1 and grow smoothly with lifetime. A rate of 0.1 per 2
            // seconds, capped at 0.3, adds 0.2 at 4 seconds and 0.3 at 10. Once lifetime passes a
            // nonzero LimitTime, that step adds nothing at all; a LimitTime of 0 never ends.
            float g = 1f;
            foreach (var step in fx.LifeTime)
            {
                if (step.LimitTime == 0f || step.LimitTime >= data.lifetime)
                    g += MathF.Min(step.SingleDamageRate * (data.lifetime / step.SingleTime), step.MaxDamageRate);
            }
            d *= g;
        }
        return d;
    }

    private bool SecKill(in BulletEffects fx, Entity target, bool hasHealth, in HealthData health)
    {
        // The mask tag overrides whatever the bullet carries.
        if (_manager.HasComponent<MaskSecKillTag>(target) || !fx.HasSeckill)
            return false;
        // A target without health has no ratio (0 / 0), so it is never taken outright.
        float ratio = hasHealth ? health.hp / health.maxHp : float.NaN;
        // Written as a negated test so that NaN is refused; a plain greater-than test would let it
        // through.
        if (!(ratio <= fx.Seckill.EffectHp))
            return false;
        // A RandomValue of 0 means certain. Otherwise the draw runs from 0 to 100 inclusive, so 30
        // succeeds on 31 of 101 outcomes and 100 always does.
        return fx.Seckill.RandomValue == 0 || fx.Seckill.RandomValue >= (uint)_random.NextInt(0, 101);
    }

    /// <summary>
    /// Gives the attacker's relative lead in one attribute, scaled and capped at DifferScale. With
    /// 150 against 100 and a scale of 0.4 the result is 0.2; 300 against 100 would give 0.8 and
    /// stops at 0.4; a lower attacker value gives 0.
    /// </summary>
    private static float AttrAdd(in AttrsDamageData attrs, StatBasic atk, StatAdv adv, StatBasic targetBasic, StatAdv tgt)
    {
        float a = StatUtils.GetAttrVal(attrs.DifferAttr, ref atk, ref adv);
        float b = StatUtils.GetAttrVal(attrs.DifferAttr, ref targetBasic, ref tgt);
        return MathF.Min(MathF.Max((a - b) / b, 0f) * attrs.DifferScale, attrs.DifferScale);
    }

    /// <summary>
    /// Has to run before the damage formula, and it changes only the atk passed in, which in Hit is
    /// a local. The normal equipment rate is used again there when d is scaled.
    /// </summary>
    private static void AddRates(ref StatBasic atk, in BuffAddBulletAttr a)
    {
        atk.DmgIncRate.Normal += a.DmgIncRate;
        atk.DmgIncRate.Physic += a.PhysicDmgIncRate;
        atk.DmgIncRate.Magic += a.MagicDmgIncRate;
        atk.DmgIncRate.Summon += a.SummonDmgIncRate;
        atk.DmgIncRateEquip.Normal += a.DmgIncRateEquip;
        atk.DmgIncRateEquip.Physic += a.PhysicDmgIncRateEquip;
        atk.DmgIncRateEquip.Magic += a.MagicDmgIncRateEquip;
        atk.DmgIncRateEquip.Summon += a.SummonDmgIncRateEquip;
    }

    private static void AddCriticals(ref StatAdv adv, in BuffAddBulletAttr a)
    {
        // The flat bonus is added before multiplying, so it is scaled too: (0.1 + 0.05) * 1.2 =
        // 0.18. A multiplier of 0 leaves the sum unchanged, and critical damage is only added to.
        adv.CrtRate.Normal = (adv.CrtRate.Normal + a.CritRateAdd) * (a.CritRateMultiply + 1f);
        adv.CrtRate.Physic = (adv.CrtRate.Physic + a.PhysicCritRateAdd) * (a.PhysicCritRateMultiply + 1f);
        adv.CrtRate.Magic = (adv.CrtRate.Magic + a.MagicCritRateAdd) * (a.MagicCritRateMultiply + 1f);
        adv.CrtRate.Summon = (adv.CrtRate.Summon + a.SummonCritRateAdd) * (a.SummonCritRateMultiply + 1f);
        adv.CrtDmgIncRate += a.CritDamage;
    }
}
