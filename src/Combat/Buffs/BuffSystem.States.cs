/*
 * Lets buffs act on other buffs and on the conditions they wait for. Block keeps the list of
 * blocked buff ids on a target, GrantBuffStates collects bonuses per buff id on a target, and
 * ResetBuffStates rewrites the data of living buffs through ResetOne. UpdateListeners feeds
 * attribute changes into the listeners that TryFire later asks. The steps communicate through
 * BuffData.State, where 0 marks a rise in stacks, 2 a fall and 1 a steady buff. Block must
 * therefore run before TickCooldowns, which sets every buff back to 1.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    /// <summary>
    /// Kept apart from _scratch because ResetBuffStates walks both lists at once, one inside the
    /// other.
    /// </summary>
    private readonly List<Entity> _snapshot = new();

    private void Block()
    {
        var em = Manager;
        // AddBlocks may add a buffer to the target at once, which moves entities between chunks,
        // so the buffs are walked from a list.
        _blocking.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var data = em.GetComponent<BuffData>(buff);
            var target = em.GetComponent<SourceEntity>(buff).Value;
            var ids = em.GetComponent<BuffRemove>(buff).BuffIds;
            // Ids are blocked at the first stack and released at the last. A rise from 1 to 2
            // stacks, or a fall from 2 to 1, leaves the list as it is.
            if (data.State == 0 && data.StackCount == 1 && em.Exists(target))
                AddBlocks(em, target, ids);
            else if (data.State == 2 && data.StackCount == 0)
                RemoveBlocks(em, target, buff, ids);
        }
    }

    private static void AddBlocks(EntityManager em, Entity target, FixedList64Bytes<int> ids)
    {
        var blocks = em.TryGetBuffer(target, out DynamicBuffer<BlockingBuff> present) ? present : em.AddBuffer<BlockingBuff>(target);
        foreach (int id in ids.AsSpan())
        {
            // An id is entered once however many buffs name it. The list therefore holds no count,
            // and RemoveBlocks has to search the other buffs before it releases an id.
            if (!Holds(blocks, id))
                blocks.Add(new BlockingBuff { BuffId = id });
        }
    }

    private static bool Holds(DynamicBuffer<BlockingBuff> blocks, int id)
    {
        foreach (var block in blocks)
        {
            if (block.BuffId == id)
                return true;
        }
        return false;
    }

    // An id stays blocked while another living blocking buff of the target names it.
    private static void RemoveBlocks(EntityManager em, Entity target, Entity ending, FixedList64Bytes<int> ids)
    {
        if (!em.TryGetBuffer(target, out DynamicBuffer<BlockingBuff> blocks) || blocks.IsEmpty)
            return;
        int i = 0;
        // The index stays put after a removal because the last element moves into the gap and
        // still has to be tested: removing 5 from 5, 7, 9 leaves 9, 7, and 9 is looked at next.
        // The order of the list is not kept.
        while (i < blocks.Length)
        {
            int id = blocks[i].BuffId;
            if (ids.Contains(id) && !NamedByLivingBlocker(em, target, ending, id))
                blocks.RemoveAtSwapBack(i);
            else
                i++;
        }
    }

    private static bool NamedByLivingBlocker(EntityManager em, Entity target, Entity ending, int id)
    {
        if (!em.TryGetBuffer(target, out DynamicBuffer<BuffChild> children, readOnly: true))
            return false;
        foreach (var child in children)
        {
            // The ending buff can still be among the children and must not keep its own ids
            // blocked. Another buff with 0 stacks is ending too and does not count.
            if (child.Value != ending && em.TryGetComponent(child.Value, out BuffRemove other) && other.BuffIds.Contains(id)
                && em.TryGetComponent(child.Value, out BuffData data) && data.StackCount != 0)
                return true;
        }
        return false;
    }

    private void UpdateListeners()
    {
        var em = Manager;
        foreach (var chunk in _listeners.Chunks)
        {
            var entities = chunk.Entities;
            var instigators = chunk.Read<Instigator>();
            var listeners = chunk.ReadWrite<BuffAttrChangedListener>();
            for (int i = 0; i < entities.Length; i++)
            {
                // The attributes watched are those of the buff's instigator, not those of its
                // target.
                var instigator = instigators[i].Value;
                if (!em.TryGetBuffer(entities[i], out DynamicBuffer<BuffSpawn> spawns, readOnly: true)
                    || !em.TryGetComponent(instigator, out StatBasic basic))
                    continue;
                // Advanced stats are optional: without them adv stays at its default and the
                // lookup goes on with the basic record.
                em.TryGetComponent(instigator, out StatAdv adv);
                foreach (var spawn in spawns)
                {
                    var triggers = spawn.Trigger;
                    foreach (var record in triggers.AsSpan())
                        Watch(ref listeners[i], record, StatUtils.GetAttrVal(record.param, ref basic, ref adv));
                }
            }
        }
    }

    /// <summary>
    /// Adds the change of the attribute a record of types 35 to 38 watches since its last value seen. A percent
    /// change against a first value of 0 counts as no change; a fourth attribute is not watched.
    /// </summary>
    public static void Watch(ref BuffAttrChangedListener listener, in TriggerRecord record, float v)
    {
        if (record.type is < TriggerType.AttrChangedAddVal or > TriggerType.AttrChangedReducePercent)
            return;
        int slot = listener.AttrIds.IndexOf(record.param);
        float prev;
        float init;
        if (slot < 0)
        {
            // Tested before anything is added, because the four lists are parallel and share one
            // slot index; adding to some of them only would pair values with the wrong attribute.
            if (listener.AttrChangedBlends.IsFull || listener.AttrIds.IsFull)
                return;
            slot = listener.AttrIds.Length;
            listener.AttrIds.Add(record.param);
            listener.AttrValues.Add(v);
            listener.AttrInitialValues.Add(v);
            listener.AttrChangedBlends.Add(default);
            // The first sight of an attribute sets its baseline, so it yields a change of 0.
            prev = init = v;
        }
        else
        {
            prev = listener.AttrValues[slot];
            init = listener.AttrInitialValues[slot];
            listener.AttrValues.AsSpan()[slot] = v;
        }
        // Percent changes are measured against the first value seen, not the previous one. With a
        // first value of 200, a previous one of 220 and 250 now, the add types give 30 and 15
        // percent, the reduce types -30 and -15 percent.
        float change = record.type switch
        {
            TriggerType.AttrChangedAddVal => v - prev,
            TriggerType.AttrChangedAddPercent => init == 0f ? 0f : (v - prev) / init * 100f,
            TriggerType.AttrChangedReduceVal => prev - v,
            _ => init == 0f ? 0f : (prev - v) / init * 100f,
        };
        AttrChangedBlend.Add(ref listener.AttrChangedBlends.AsSpan()[slot], record.type, change);
    }

    private void GrantBuffStates()
    {
        var em = Manager;
        _addStates.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var grant = em.GetComponent<BuffAddBuffState>(buff);
            var target = em.GetComponent<SourceEntity>(buff).Value;
            // IsAdd makes the grant happen once per buff. A buff skipped for its target keeps
            // IsAdd false and is tried again on the next run.
            if (grant.IsAdd || target == Entity.Null || !em.Exists(target) || em.HasComponent<DyingTag>(target))
                continue;
            grant.IsAdd = true;
            // A target holds one ExtraBuffState for the grants of all its buffs, so new bonuses
            // are merged into the present record, or into an empty one that is then added.
            bool had = em.TryGetComponent(target, out ExtraBuffState extra);
            foreach (var state in grant.AddStateData.AsSpan())
                Grant(ref extra, state);
            if (had)
                em.SetComponent(target, extra);
            else
                em.AddComponent(target, extra);
            em.SetComponent(buff, grant);
            // Does not end the buff here: the next RunTimer that counts its clock finds the time
            // out and takes DecreaseCount stacks in the usual way.
            if (grant.AutoRemove)
                em.GetComponentRef<BuffData>(buff).RemainingTime = 0f;
        }
    }

    /// <summary>Adds one bonus into the entries of its buff id, or appends it; a full list drops it with a warning.</summary>
    public static void Grant(ref ExtraBuffState extra, AddBuffState state)
    {
        // A bonus has one type and the other two fields stay 0, so the merge below can add all
        // three without looking at the type. An entry with AddDur 3 that receives AddDur 2 ends at
        // 5.
        var e = new ExtendAddBuffState
        {
            BuffId = state.BuffId,
            AddDur = state.Type == AddBuffStateType.AddDur ? state.Value : 0,
            AddMaxStack = state.Type == AddBuffStateType.AddMaxStack ? state.Value : 0,
            AddCurStack = state.Type == AddBuffStateType.AddCurStack ? state.Value : 0,
        };
        bool found = false;
        foreach (ref var entry in extra.ExtraData.AsSpan())
        {
            if (entry.BuffId != e.BuffId)
                continue;
            entry.AddDur += e.AddDur;
            entry.AddMaxStack += e.AddMaxStack;
            entry.AddCurStack += e.AddCurStack;
            found = true;
        }
        if (!found)
            extra.ExtraData.Add(e);
    }

    private void ResetBuffStates(CommandBuffer commands, Dictionary<int, ExtraBuffData> extras)
    {
        var em = Manager;
        _allBuffs.ToEntityList(_snapshot);
        _resetStates.ToEntityList(_scratch);
        foreach (var reset in _scratch)
        {
            var r = em.GetComponent<BuffResetBuffState>(reset);
            var target = em.GetComponent<SourceEntity>(reset).Value;
            // IsReset lets a reset succeed once. Until some buff matches it stays false, and the
            // search is repeated on the next run.
            if (r.IsReset || target == Entity.Null || em.HasComponent<DyingTag>(target))
                continue;
            foreach (var buff in _snapshot)
            {
                // The && binds tighter than the ||, so the target is compared only when
                // CheckSource is set; without it, matching buffs on all units are changed.
                if (!em.TryGetComponent(buff, out SourceEntity source) || r.CheckSource && source.Value != target
                    || !em.TryGetComponent(buff, out BuffData e) || !TryFindState(r.ResetStateData, e.Id, out var s))
                    continue;
                extras.TryGetValue(e.Id, out var x);
                ResetOne(ref e, s, x);
                em.SetComponent(buff, e);
                // A match counts as done even if ResetOne changes nothing because the value is 0.
                r.IsReset = true;
            }
            em.SetComponent(reset, r);
            // The buff ends through the timers in the next update, so its own effects are taken back and it leaves
            // its target's children.
            if (r.IsReset && r.AutoRemove)
            {
                ref var own = ref em.GetComponentRef<BuffData>(reset);
                own.StackCount = 0;
                own.State = 2;
            }
        }
    }

    private static bool TryFindState(FixedList64Bytes<AddBuffState> states, int buffId, out AddBuffState found)
    {
        // The first entry for a buff id wins; a later one for the same id is not reached.
        foreach (var state in states.AsSpan())
        {
            if (state.BuffId == buffId)
            {
                found = state;
                return true;
            }
        }
        found = default;
        return false;
    }

    /// <summary>
    /// Raises a live buff's duration or stack maximum, or sets its count. A set count that differs marks the buff
    /// changed (0 when it rose, 2 when it fell), so the effects follow it in the next update.
    /// </summary>
    public static void ResetOne(ref BuffData e, AddBuffState s, ExtraBuffData x)
    {
        // A value of 0 means no change for all three types, so a count cannot be set to 0 this
        // way.
        if (s.Value == 0)
            return;
        switch (s.Type)
        {
            case AddBuffStateType.AddDur:
                float duration = s.Value + x.AddDur;
                // Comparisons with NaN are false, so a NaN duration needs its own test to be
                // replaced. Value 8 with a bonus of 2 gives 10: a duration of 6 becomes 10, one of
                // 12 stays. RemainingTime is not touched.
                if (float.IsNaN(e.Duration) || duration > e.Duration)
                    e.Duration = duration;
                break;
            case AddBuffStateType.AddMaxStack:
                // The larger maximum wins, and the cast keeps the low 8 bits: 260 would become 4.
                e.StackCountMax = unchecked((byte)Math.Max(e.StackCountMax, s.Value + x.AddMaxStack));
                break;
            case AddBuffStateType.AddCurStack:
                byte count = unchecked((byte)s.Value);
                if (count != e.StackCount)
                    e.State = count > e.StackCount ? (byte)0 : (byte)2;
                e.StackCount = count;
                break;
        }
    }
}
