/*
 * Carries the effects of buffs over to the attributes and energy of units, one pass per kind of
 * buff, each over its own query. Stack changes go through ChangeAttributes to Gain or Lose, while
 * special attributes and death rewards work out an amount themselves; all of these write at once
 * through ApplyToOwner. Conversions are recorded in a command buffer instead. Most passes keep on
 * the buff what they have already given, such as Applied, LastValue or IsGiven, so that later
 * passes add or take back only the difference.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private const float ConversionEpsilon = 0.0001f;

    private void ChangeAttributes(Entity player)
    {
        var em = Manager;
        foreach (var chunk in _attrBuffs.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var ignores = chunk.Read<IgnoreAttribute>();
            var datas = chunk.ReadWrite<BuffData>();
            var changes = chunk.Buffers<BuffChangeAttr>();
            for (int i = 0; i < datas.Length; i++)
            {
                // The rise and fall marks 0 and 2 go on. This pass changes neither State nor
                // LastStackCount, so running it again before they are updated would apply the same
                // change twice.
                if (datas[i].State == 1)
                    continue;
                var owner = sources[i].Value;
                // The call has to stay left of the && so that it runs for every owner; only the
                // bullet flag is limited to the player.
                if (ChangeAttributes(em, datas[i], ignores[i], changes[i].AsSpan(), owner) && owner == player)
                    _needUpdatePlayerBulletsRef!.Value = true;
            }
        }
    }

    /// <summary>
    /// Applies a buff's change of stacks to its owner; true when one of the attributes is a bullet attribute. A gain
    /// adds k x (d x Delta), k being the owner's passive-skill bonus plus 1 + Inc, scaled by the owner's resistance; a
    /// loss takes back its share of what the buff has applied, so a buff at 0 stacks has taken back all of it.
    /// </summary>
    public static bool ChangeAttributes(EntityManager em, in BuffData b, in IgnoreAttribute ignore, Span<BuffChangeAttr> changes, Entity owner)
    {
        int d = b.StackCount - b.LastStackCount;
        em.TryGetComponent(owner, out StatPlayer player);
        // With 0.1 from GetValue and Inc 0.2, k is 1.3. Two stacks gained at Delta 0.05 under a
        // resistance factor of 0.5 then give 1.3 * 0.1 * 0.5 = 0.065.
        float k = ignore.GetValue(player.PsvSklIncRate, StatIndex.PsvSklIncRate) + (1f + b.Inc);
        float f = BuffResists.Factor(BuffResists.SumPercent<BuffResistChangeStat>(em, owner, b.Tags));
        // A fall from 3 stacks to 1 keeps 1/3. A loss works from this share and the recorded
        // Applied alone, so a bonus or resistance that changed since the gain does not distort
        // what is taken back.
        float kept = d < 0 ? (float)b.StackCount / b.LastStackCount : 1f;
        bool bullet = false;
        for (int i = 0; i < changes.Length; i++)
        {
            ref var e = ref changes[i];
            // A difference of 0 lands in Gain with an amount of 0 and changes nothing.
            if (d >= 0)
                Gain(em, owner, ref e, k * (d * e.Delta) * f);
            else
                Lose(em, owner, ref e, kept);
            bullet |= StatIndex.IsBulletAttr(e.AttrId);
        }
        return bullet;
    }

    /// <summary>
    /// Absolute amounts add up, relative ones compound: 0.1 followed by 0.2 is recorded as 1.1 *
    /// 1.2 - 1 = 0.32. Lose depends on this record matching what the owner was given.
    /// </summary>
    private static void Gain(EntityManager em, Entity owner, ref BuffChangeAttr e, float amount)
    {
        ApplyToOwner(em, owner, e.AttrId, amount, e.Absolute, false);
        e.Applied = e.Absolute ? e.Applied + amount : (1f + e.Applied) * (1f + amount) - 1f;
    }

    // A relative change keeps the same power of its total factor as the share of stacks it keeps.
    private static void Lose(EntityManager em, Entity owner, ref BuffChangeAttr e, float kept)
    {
        if (e.Absolute)
        {
            // With 30 applied and 1/3 kept, 20 goes back and 10 stays recorded.
            float back = kept == 0f ? e.Applied : e.Applied * (1f - kept);
            ApplyToOwner(em, owner, e.AttrId, -back, true, true);
            e.Applied -= back;
            return;
        }
        float total = 1f + e.Applied;
        // With 0.21 applied and half the stacks kept, the total 1.21 leaves 1.21^0.5 = 1.1. The
        // divisor is then 1.1 as well, so -0.1 is passed on with revert set and 0.1 stays
        // recorded.
        float remaining = kept == 0f ? 1f : MathF.Pow(total, kept);
        float divisor = total / remaining;
        ApplyToOwner(em, owner, e.AttrId, -(divisor - 1f), false, true);
        e.Applied = remaining - 1f;
    }

    /// <summary>One change offered to each attribute record the owner has; a missing record is not made.</summary>
    public static void ApplyToOwner(EntityManager em, Entity owner, int id, float value, bool absolute, bool revert)
    {
        if (em.HasComponent<StatBasic>(owner))
            StatBasic.Add(ref em.GetComponentRef<StatBasic>(owner), id, value, absolute, revert);
        if (em.HasComponent<StatAdv>(owner))
            StatAdv.Add(ref em.GetComponentRef<StatAdv>(owner), id, value, absolute, revert);
        if (em.HasComponent<StatPlayer>(owner))
            StatPlayer.Add(ref em.GetComponentRef<StatPlayer>(owner), id, value, absolute, revert);
    }

    private void ChangeSpecialAttributes(float dt)
    {
        var em = Manager;
        foreach (var chunk in _specialAttrs.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var specials = chunk.ReadWrite<BuffSpecialChangeAttr>();
            for (int i = 0; i < specials.Length; i++)
            {
                ref var s = ref specials[i];
                s.Cd -= dt;
                if (s.Cd > 0f)
                    continue;
                // The timer restarts at the full MaxCd, dropping any overshoot, and does so even
                // for a buff whose parameters are then rejected.
                s.Cd = s.MaxCd;
                var owner = sources[i].Value;
                if (!TryGetSpecialTarget(s, out int attrId))
                    continue;
                float next = s.Type == BuffSpecialChangeAttrType.TransitionAttr ? Transition(em, owner, s) : SummonShare(owner, s);
                // Only the difference to the last share is added: a share going from 10 to 12 adds
                // 2, and one falling to 7 after that adds -5.
                float delta = next - s.LastValue;
                s.LastValue = next;
                ApplyToOwner(em, owner, attrId, delta, true, false);
            }
        }
    }

    /// <summary>
    /// Accepts a buff only if it has the parameters its type needs, which lets Transition and
    /// SummonShare index them unchecked. Transition reads factor, source id and target id;
    /// SummonShare reads step, target id, amount per step and then wave ids.
    /// </summary>
    private static bool TryGetSpecialTarget(in BuffSpecialChangeAttr s, out int attrId)
    {
        var p = s.ParamValue;
        switch (s.Type)
        {
            case BuffSpecialChangeAttrType.TransitionAttr when p.Length >= 3:
                attrId = (int)p[2];
                return true;
            case BuffSpecialChangeAttrType.SummonCount when p.Length >= 4:
                attrId = (int)p[1];
                return true;
            default:
                attrId = 0;
                return false;
        }
    }

    // Only a source that is also the target holds the amount applied so far; another source is taken as it is, so
    // the target settles at p0 x the source.
    private static float Transition(EntityManager em, Entity owner, in BuffSpecialChangeAttr s)
    {
        var p = s.ParamValue;
        em.TryGetComponent(owner, out StatBasic basic);
        em.TryGetComponent(owner, out StatAdv adv);
        em.TryGetComponent(owner, out StatPlayer player);
        int source = (int)p[1];
        float value = AttrUtils.GetRolePropById(ref basic, ref adv, ref player, source);
        // With factor 0.2 and a value of 100 that is both source and target, the first pass adds
        // 20. The next reads 120, takes off those 20 and gets 20 again, so the value does not
        // climb with each pass.
        return p[0] * (value - (source == (int)p[2] ? s.LastValue : 0f));
    }

    // A step of 0 counts nothing rather than giving the attribute an infinite share.
    private float SummonShare(Entity owner, in BuffSpecialChangeAttr s)
    {
        var p = s.ParamValue;
        if (p[0] == 0f)
            return 0f;
        int count = 0;
        foreach (var chunk in _liveSummons.Chunks)
        {
            var summoners = chunk.Read<SummonedBy>();
            var ids = chunk.Read<IdData>();
            for (int i = 0; i < summoners.Length; i++)
            {
                if (summoners[i].Entity == owner && ListsWave(p, ids[i].Wave))
                    count++;
            }
        }
        // The share is not rounded to whole steps: 3 summons at a step of 2 and an amount of 10
        // give 15.
        return p[2] * (count / p[0]);
    }

    private static bool ListsWave(in FixedList128Bytes<float> p, int wave)
    {
        for (int j = 3; j < p.Length; j++)
        {
            int id = (int)p[j];
            // An id of 0 in the list matches any wave.
            if (id == 0 || id == wave)
                return true;
        }
        return false;
    }

    private void RewardInstigatorsOfTheDying()
    {
        var em = Manager;
        foreach (var chunk in _statWhenDead.Chunks)
        {
            var rewards = chunk.ReadWrite<BuffAddStatWhenDead>();
            var sources = chunk.Read<SourceEntity>();
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < rewards.Length; i++)
            {
                ref var reward = ref rewards[i];
                var instigator = instigators[i].Value;
                // IsGiven is set only after paying, so a reward whose instigator cannot take it
                // now is tried again while the buff and its dying owner remain.
                if (reward.IsGiven || !em.HasComponent<DyingTag>(sources[i].Value) || !IsLiveStatHolder(em, instigator))
                    continue;
                ApplyToOwner(em, instigator, reward.Stat, reward.Value, true, false);
                reward.IsGiven = true;
            }
        }
    }

    /// <summary>
    /// Both records are required, and disabled units and prefabs are left out; a DyingTag on the
    /// instigator does not rule it out.
    /// </summary>
    private static bool IsLiveStatHolder(EntityManager em, Entity unit) =>
        em.HasComponent<StatBasic>(unit) && em.HasComponent<StatAdv>(unit)
        && !em.HasComponent<Disabled>(unit) && !em.HasComponent<Prefab>(unit);

    private void RecoverPlayerEnergy(CommandBuffer commands, Entity player)
    {
        var em = Manager;
        if (!em.HasComponent<EnergyData>(player))
            return;
        foreach (var chunk in _recoverEnergy.Chunks)
        {
            var recovers = chunk.Read<RecoverEnergy>();
            var datas = chunk.Read<BuffData>();
            var sources = chunk.Read<SourceEntity>();
            for (int i = 0; i < recovers.Length; i++)
            {
                // Pays only once the buff's timer is below 0. The stack count merely has to be
                // above 0; it does not multiply the amount.
                if (datas[i].StackCount == 0 || datas[i].Cd >= 0f)
                    continue;
                // The energy goes to the player whoever carries the buff, while the number below
                // appears at the carrier and shows the amount before the cap.
                ref var energy = ref em.GetComponentRef<EnergyData>(player);
                float amount = EnergyAmount(recovers[i], energy.maxEnergy);
                energy.energy = RecoveredEnergy(energy, amount);
                if (recovers[i].SctType >= 0)
                    ShowNumber(commands, em, sources[i].Value, amount, recovers[i].SctType);
            }
        }
    }

    /// <summary>
    /// Type 1 stores its share of the maximum less 1: -0.75 with a maximum of 100 gives 25, and 0
    /// gives the full 100.
    /// </summary>
    public static float EnergyAmount(in RecoverEnergy recover, float maxEnergy) => recover.Type switch
    {
        0 => recover.Value,
        1 => (recover.Value + 1f) * maxEnergy,
        _ => 0f,
    };

    // Capped at the maximum and nothing else: a draining buff may take the pool below 0.
    public static float RecoveredEnergy(in EnergyData energy, float amount) =>
        Math.Min(energy.energy + amount, energy.maxEnergy);

    private void ShowNumber(CommandBuffer commands, EntityManager em, Entity owner, float amount, int sctType)
    {
        em.TryGetComponent(owner, out LocalTranslation at);
        var number = commands.CreateEntity(DamageTextArchetype);
        // Only the low 8 bits of the type are kept, so 258 becomes 2.
        commands.SetComponent(number, new DamageText { damage = amount, type = (short)(sctType & 0xFF) });
        commands.SetComponent(number, at);
    }

    private void ConvertAttributes(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _conversions.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var conversions = chunk.ReadWrite<BuffAttrsConversion>();
            for (int i = 0; i < conversions.Length; i++)
            {
                var owner = sources[i].Value;
                if (!em.TryGetComponent(owner, out StatBasic basic) || !em.TryGetComponent(owner, out StatAdv adv))
                    continue;
                ref var c = ref conversions[i];
                float v = StatUtils.GetAttrVal(c.AttrId, ref basic, ref adv);
                // A smaller move leaves LastAttrConversionVal as it is, so slow drift adds up
                // until it passes the threshold instead of being lost.
                if (Math.Abs(c.LastAttrConversionVal - v) <= ConversionEpsilon)
                    continue;
                // At a Ratio of 0.5, a source going from 100 to 120 adds 10 to the target. The
                // change waits for the buffer's playback, so a conversion that reads this target
                // still sees the old value in this pass.
                new StatChange(c.ConversionAttrId, (v - c.LastAttrConversionVal) * c.Ratio, true).RecordBasicAndAdv(commands, owner);
                c.LastAttrConversionVal = v;
            }
        }
    }
}
