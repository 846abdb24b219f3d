/*
 * Turns a buff's state into effects on its carrier: disabling markers, avoidance priority, paused
 * animation, attraction, action groups and wall repair. Most steps read BuffData.State, where 0 is
 * a buff that appeared or gained stacks, 1 a steady one with nothing to do and 2 one whose stacks
 * fell. Components are added and removed through the command buffer, so they change when it is
 * played back, while counts, priorities and wall health are written at once. Wall repair takes two
 * calls, NoteWallRepairs before the cooldowns make the states steady and RepairWalls after it.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    /// <summary>
    /// Carries the buffs found by NoteWallRepairs over to RepairWalls, which empties it again.
    /// </summary>
    private readonly List<Entity> _wallRepairs = new();
    /// <summary>
    /// One array for each possible group count, indexed by that count, so running a command
    /// allocates nothing.
    /// </summary>
    private readonly int[][] _groupArrays = CreateGroupArrays();

    private static int[][] CreateGroupArrays()
    {
        // One more than the capacity, because a list may hold anything from 0 groups up to the
        // full capacity.
        var arrays = new int[FixedList32Bytes<int>.Capacity + 1][];
        for (int i = 0; i < arrays.Length; i++)
            arrays[i] = new int[i];
        return arrays;
    }

    private void DisableComponents(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _disables.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            var types = chunk.Buffers<BuffDisableComponent>();
            for (int i = 0; i < entities.Length; i++)
            {
                // Steady buffs were counted when they changed; counting them each tick would never
                // let the marker go.
                if (datas[i].State == 1)
                    continue;
                foreach (var disable in types[i])
                    Disable(em, commands, entities[i], sources[i].Value, disable.Type, datas[i].State == 0);
            }
        }
    }

    /// <summary>
    /// Counts a disabling marker up or down on the carrier's counting buffer and adds or removes the marker. Without a
    /// counting buffer a fall removes the marker, even while another buff of the carrier disables the same kind.
    /// </summary>
    public static void Disable(EntityManager em, CommandBuffer commands, Entity buff, Entity carrier, ComponentType type, bool add)
    {
        bool counted = em.TryGetBuffer(carrier, out DynamicBuffer<ComponentDisableCount> counts);
        int at = -1;
        if (counted)
        {
            for (int i = 0; i < counts.Length; i++)
            {
                if (counts[i].Type == type)
                    at = i;
            }
        }
        // The count changes at once and the marker later, so several buffs handled in the same
        // tick see each other's counts. Two buffs of one kind bring the count to 2; the first to
        // fall leaves 1 and the marker stays, the second leaves 0 and the marker goes.
        if (add)
        {
            if (at >= 0)
                counts[at].Count++;
            else if (counted)
                counts.Add(new ComponentDisableCount { Type = type, Count = 1 });
            commands.AddComponent(carrier, type);
            return;
        }
        if (!counted)
        {
            commands.RemoveComponent(carrier, type);
            return;
        }
        // The kind was never counted here, so its marker did not come from a counted buff and is
        // left in place.
        if (at < 0)
            return;
        // Held at 0, so a surplus fall cannot leave a negative count that would swallow the next
        // buff's rise.
        counts[at].Count = Math.Max(0, counts[at].Count - 1);
        if (counts[at].Count == 0)
            commands.RemoveComponent(carrier, type);
    }

    private void ChangeAvoidancePriorities()
    {
        var em = Manager;
        foreach (var chunk in _rvoPriorities.Chunks)
        {
            var incs = chunk.Read<BuffIncRvoPriority>();
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < datas.Length; i++)
            {
                byte state = datas[i].State;
                if (state == 1 || !em.HasComponent<RvoAgent>(sources[i].Value))
                    continue;
                ref var agent = ref em.GetComponentRef<RvoAgent>(sources[i].Value);
                // The fall subtracts what the rise added, so PriorityInc has to stay the same
                // while the buff lives: an increase of 0.5 takes a priority of 1 to 1.5 and back
                // to 1.
                agent.priority += state == 0 ? incs[i].PriorityInc : state == 2 ? -incs[i].PriorityInc : 0f;
            }
        }
    }

    private void FreezeFrames(CommandBuffer commands)
    {
        foreach (var chunk in _freezes.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < datas.Length; i++)
            {
                // Goes by the stack count and not the state: a change that leaves any stacks
                // pauses the animation, and a change to 0 resumes it.
                if (!StacksChanged(datas[i]))
                    continue;
                if (datas[i].StackCount != 0)
                    commands.AddComponent<PauseAnimation>(sources[i].Value);
                else
                    commands.RemoveComponent<PauseAnimation>(sources[i].Value);
            }
        }
    }

    // Only retunes a unit that already attracts monsters.
    private void RetuneAttractors(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _monsterAttractions.Chunks)
        {
            var attractions = chunk.Read<BuffAttractMonsterData>();
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < datas.Length; i++)
            {
                var carrier = sources[i].Value;
                if (datas[i].State == 1 || !em.HasComponent<AttractObject>(carrier) || !em.HasComponent<LocalTranslation>(carrier))
                    continue;
                // After this removal the carrier no longer passes the check above, so a later rise
                // of the buff does nothing unless something else makes it attract again.
                if (datas[i].State == 2)
                    commands.RemoveComponent<AttractObject>(carrier);
                else if (datas[i].State == 0)
                    commands.AddComponent(carrier, new AttractObject { Radius = attractions[i].Radius, Speed = attractions[i].Speed });
            }
        }
    }

    private void AttractToSources(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _sourceAttractions.Chunks)
        {
            var attractions = chunk.Read<BuffAttractToSourceData>();
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < datas.Length; i++)
            {
                var carrier = sources[i].Value;
                if (!em.TryGetComponent(carrier, out LocalTranslation at))
                    continue;
                // The position is read once, when the buff rises, so the point of attraction stays
                // put while the carrier moves on.
                if (datas[i].State == 2)
                    commands.RemoveComponent<AttractToSource>(carrier);
                else if (datas[i].State == 0)
                    commands.AddComponent(carrier, new AttractToSource { SourcePos = at.Value, Speed = attractions[i].Speed, Radius = attractions[i].Radius });
            }
        }
    }

    // With several such buffs alive, the first found names the kind.
    private void AttractItems(CommandBuffer commands)
    {
        _itemAttractions.ToEntityList(_scratch);
        // Needs at least one such buff, as an empty list would throw here. The kind is read before
        // the next line refills _scratch with the items.
        byte type = (byte)Manager.GetComponent<BuffAttractItemData>(_scratch[0]).Type;
        _attractableItems.ToEntityList(_scratch);
        foreach (var item in _scratch)
            commands.AddComponent(item, new AttractItemData { Type = type });
    }

    private void ExecuteCommands(CombatContext context)
    {
        var em = Manager;
        _commandBuffs.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var data = em.GetComponent<BuffData>(buff);
            // The count is compared as well as the state, so the groups run only on a tick in
            // which the stacks really changed, not on every tick in state 0.
            if (data.State != 0 || data.StackCount == data.LastStackCount)
                continue;
            var execute = em.GetComponent<BuffExecuteCommandGroup>(buff);
            // Buffs with equally many groups share this array, so its content lasts only until the
            // next such buff is handled.
            var groups = _groupArrays[execute.Groups.Length];
            execute.Groups.AsSpan().CopyTo(groups);
            CombatContextMethodBridge.ExecuteActionGroups(context, em.GetComponent<SourceEntity>(buff).Value, groups, execute.Duration, false);
        }
    }

    // The cooldown family makes every buff steady, so the buffs that appeared or gained stacks are noted before it.
    private void NoteWallRepairs()
    {
        _wallRepairs.Clear();
        foreach (var chunk in _wallRecovers.Chunks)
        {
            var entities = chunk.Entities;
            var datas = chunk.Read<BuffData>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (datas[i].State == 0)
                    _wallRepairs.Add(entities[i]);
            }
        }
    }

    private void RepairWalls()
    {
        var em = Manager;
        foreach (var buff in _wallRepairs)
        {
            // The buff was noted earlier in the tick and may have been destroyed since; its
            // components can be read only while it exists.
            if (!em.Exists(buff))
                continue;
            var carrier = em.GetComponent<SourceEntity>(buff).Value;
            if (carrier == Entity.Null || em.HasComponent<DyingTag>(carrier) || !em.HasComponent<CityWallHpData>(carrier))
                continue;
            // The fraction is cut off: 2.5 percent of a maximum of 150 is 3.75 and repairs 3, and
            // a wall at 149 stops at 150.
            Repair(ref em.GetComponentRef<CityWallHpData>(carrier), em.GetComponent<BuffWallHpRecover>(buff).Value);
        }
        _wallRepairs.Clear();
    }

    /// <summary>Raises the wall by the whole part of Value percent of its maximum, up to the maximum.</summary>
    public static void Repair(ref CityWallHpData wall, float percent) =>
        wall.hp = Math.Min(wall.maxHp, wall.hp + (int)(percent / 100f * wall.maxHp));
}
