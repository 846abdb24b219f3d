/*
 * Runs the life of a buff from its listing on the target to its end. AddChildren enters new buffs
 * in the target's BuffChild list, RunTimers lets RunTimer take stacks off and hands ended buffs to
 * EndBuff, and RemoveChildren strikes those with 0 stacks from the list. SpawnOnDecrease compares
 * StackCount with LastStackCount, which TickCooldowns sets. TickCooldowns also resets State, so it
 * has to come after the steps that read either value.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private void AddChildren()
    {
        var em = Manager;
        _unlisted.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var target = em.GetComponent<SourceEntity>(buff).Value;
            // A buff whose target does not exist is left without the marker and is not listed.
            if (!em.Exists(target))
                continue;
            var children = em.TryGetBuffer(target, out DynamicBuffer<BuffChild> present) ? present : em.AddBuffer<BuffChild>(target);
            // The entry is added before the marker, because adding a component changes structure
            // and could invalidate the buffer handle.
            children.Add(new BuffChild { Value = buff });
            em.AddComponent<SourceChildState>(buff);
        }
    }

    private void RunTimers(CommandBuffer commands, float dt)
    {
        foreach (var chunk in _buffs.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < entities.Length; i++)
            {
                // The data is changed in place while EndBuff only records commands, so no entity
                // moves during the chunk walk.
                if (RunTimer(Manager, ref datas[i], sources[i].Value, dt))
                    EndBuff(commands, Manager, entities[i], sources[i].Value);
            }
        }
    }

    /// <summary>
    /// Counts one buff's clocks down and takes stacks off; true when the buff ends. A decrease does not give time back:
    /// once RemainingTime has run out, every update takes DecreaseCount stacks until the buff ends or rests at its
    /// minimum, unless a refresh sets the time again.
    /// </summary>
    public static bool RunTimer(EntityManager em, ref BuffData b, Entity target, float dt)
    {
        // The first call just clears the flag, so the buff gets through it with its clocks and
        // stacks untouched.
        if (b.OneFrameBuff)
        {
            b.OneFrameBuff = false;
            return false;
        }
        if (!em.Exists(target))
        {
            b.StackCount = 0;
            b.State = 2;
            return true;
        }
        if (b.StackCount == 0)
        {
            b.State = 2;
            return true;
        }
        // A buff resting at its minimum is left alone entirely: its clocks stand still too. A
        // minimum of 0 means there is none.
        if (b.MinStackCount != 0 && b.StackCount == b.MinStackCount)
            return false;
        b.Cd -= dt;
        b.RemainingTime -= dt;
        // A RemainingTime of NaN compares false here, so such a buff does not time out and loses
        // stacks here through its trigger alone.
        bool timedOut = b.RemainingTime <= 0f;
        bool hasCounter = em.TryGetComponent(target, out ActionCounter counter);
        // Before the time is out the trigger decides, which needs a counter on the target. After
        // that no condition is asked, and the trigger is merely re-armed.
        if (!timedOut)
        {
            if (!hasCounter || !counter.CanTrigger(em, target, ref b.DecreaseTrigger))
                return false;
            counter.MakeSnapshot(ref b.DecreaseTrigger);
        }
        else if (hasCounter)
        {
            counter.MakeSnapshot(ref b.DecreaseTrigger);
        }
        // A hidden target loses no stacks, although the clocks have run and the trigger is
        // re-armed. A timeout is made up after the hide, since RemainingTime stays at or below 0;
        // a trigger that held is spent.
        if (IsHidden(em, target))
            return false;
        // Comparing first keeps the subtraction from going below 0. From 5 stacks, a decrease of 2
        // leaves 3; from 1 stack with minimum 0 it leaves 0 and the buff ends; from 2 stacks with
        // minimum 1 it gives 0, which is raised to 1.
        int t = b.DecreaseCount <= b.StackCount ? (byte)(b.StackCount - b.DecreaseCount) : b.MinStackCount;
        b.State = 2;
        b.StackCount = (byte)Math.Min(b.StackCountMax, Math.Max(b.MinStackCount, t));
        return b.StackCount == 0;
    }

    private static bool IsHidden(EntityManager em, Entity target)
    {
        if (!em.TryGetComponent(target, out BuffHideTag hide) || hide.BuffEntity == Entity.Null)
            return false;
        return em.TryGetComponent(hide.BuffEntity, out BuffHide byView) && byView.IsHide
            || em.TryGetComponent(hide.BuffEntity, out BuffHideBySpine bySkeleton) && bySkeleton.IsHide;
    }

    // The buff lives on with 0 stacks until the buffer plays back, so the families after the timers take back what
    // it gave.
    private static void EndBuff(CommandBuffer commands, EntityManager em, Entity buff, Entity target)
    {
        // The reverts read the buff's records now and are recorded ahead of its destruction. With
        // a last value of 40 and a ratio of 0.5, the conversion takes 20 back.
        RevertBuffAttrsConversion(commands, em, buff, target);
        RevertSpecialChangeAttr(commands, em, buff, target);
        commands.DestroyEntity(buff);
    }

    /// <summary>
    /// Takes back what a conversion buff added: -(LastAttrConversionVal x Ratio) on the converted attribute, added at
    /// playback of <paramref name="commands"/> to the value it has then. Needs the owner's basic and advanced records.
    /// </summary>
    public static void RevertBuffAttrsConversion(CommandBuffer commands, EntityManager em, Entity buff, Entity target)
    {
        if (!em.TryGetComponent(buff, out BuffAttrsConversion conversion)
            || !em.HasComponent<StatBasic>(target) || !em.HasComponent<StatAdv>(target))
            return;
        new StatChange(conversion.ConversionAttrId, -(conversion.LastAttrConversionVal * conversion.Ratio), true)
            .RecordBasicAndAdv(commands, target);
    }

    // An ending buff takes its special change with it, like every other change it made.
    private static void RevertSpecialChangeAttr(CommandBuffer commands, EntityManager em, Entity buff, Entity target)
    {
        if (!em.TryGetComponent(buff, out BuffSpecialChangeAttr special) || special.LastValue == 0f
            || !TryGetSpecialTarget(special, out int attrId))
            return;
        var change = new StatChange(attrId, -special.LastValue, true);
        if (em.HasComponent<StatBasic>(target))
            commands.Mutate<StatBasic, StatChange>(target, change);
        if (em.HasComponent<StatAdv>(target))
            commands.Mutate<StatAdv, StatChange>(target, change);
        if (em.HasComponent<StatPlayer>(target))
            commands.Mutate<StatPlayer, StatChange>(target, change);
    }

    private void SpawnOnDecrease(CommandBuffer commands, CombatContext context)
    {
        var em = Manager;
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = GetComponentLookup<StatBasic>(readOnly: true);
        _decreaseSpawns.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var data = em.GetComponent<BuffData>(buff);
            // Holds for a fall since the last TickCooldowns, an ending buff included. The ids are
            // spawned once per fall, not per stack: going from 3 to 1 spawns the list one time.
            if (data.StackCount >= data.LastStackCount || data.DecreaseSpawnId.IsEmpty)
                continue;
            var parent = data.DecreaseBuffAppointPlayer == 1 ? context.playerEntity : em.GetComponent<SourceEntity>(buff).Value;
            var instigator = em.GetComponent<Instigator>(buff);
            foreach (int id in data.DecreaseSpawnId.AsSpan())
            {
                SpawnUtils.Spawn(em, commands, id, new SourceEntity(parent), instigator, translations, stats,
                    context.PrefabStore, context.AbilityBuffs, Vector2.Zero);
            }
        }
    }

    private void RemoveChildren()
    {
        var em = Manager;
        foreach (var chunk in _buffs.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.Read<BuffData>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (datas[i].StackCount == 0)
                    RemoveChild(em, sources[i].Value, entities[i]);
            }
        }
    }

    private static void RemoveChild(EntityManager em, Entity target, Entity buff)
    {
        if (!em.TryGetBuffer(target, out DynamicBuffer<BuffChild> children))
            return;
        for (int i = 0; i < children.Length; i++)
        {
            if (children[i].Value == buff)
            {
                // Changes the buffer of the target without a structural change, so the caller's
                // chunks stay valid; the order of the remaining children is kept.
                children.RemoveAt(i);
                return;
            }
        }
    }

    private void TickCooldowns()
    {
        foreach (var chunk in _allBuffs.Chunks)
            TickCooldowns(chunk.ReadWrite<BuffData>());
    }

    /// <summary>Makes every buff steady and restarts an expired period clock of a buff that still has stacks.</summary>
    public static void TickCooldowns(Span<BuffData> datas)
    {
        for (int i = 0; i < datas.Length; i++)
        {
            ref var b = ref datas[i];
            b.State = 1;
            b.LastStackCount = b.StackCount;
            // One period is added per call and the overshoot is kept: Cd -0.1 with CdMax 1 becomes
            // 0.9, while -2.5 becomes -1.5 and is raised again next time. A clock at exactly 0 is
            // not restarted yet.
            if (b.StackCount != 0 && !(b.Cd >= 0f))
                b.Cd += b.CdMax;
        }
    }
}
