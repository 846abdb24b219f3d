/*
 * Recomputes on each update the stack count of buffs that carry one of five rule components, from
 * the abilities in the world or from the player's stats. A buff starts with a
 * BuffStackCountAssignedData record, which Convert swaps through a command buffer for the matching
 * rule component, and that rule's query then finds it. Times or Steps turns the measured value
 * into a count, and Assign limits it, writes it and marks the direction of the change in
 * BuffData.State.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

// Buffs whose stack count follows the player's hero: ability counts, level, move speed, pick-up radius, ability
// levels. A changed count is marked as a rise or a fall, so the buff system applies and later takes back exactly
// what was assigned; the count is written at once and never replayed from a copy that later writes would lose.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(Motion.ElitistMonsterMoveSystem)), Before(typeof(Damage.BulletDamageSystem))]
public sealed class BuffStackCountAssignedSystem : SystemBase
{
    private EntityQuery _unconverted = null!;
    private EntityQuery _byKind = null!;
    private EntityQuery _byLevel = null!;
    private EntityQuery _bySpeed = null!;
    private EntityQuery _byRadius = null!;
    private EntityQuery _byGroup = null!;
    private EntityQuery _abilities = null!;
    /// <summary>
    /// Shared by Convert and the two ability rules; each refills it before walking it, so its
    /// content means nothing between those steps.
    /// </summary>
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        _unconverted = Buffs().Read<BuffStackCountAssignedData>().Build();
        _byKind = Buffs().Read<StackCountByAbilityKind>().Build();
        _byLevel = Buffs().Read<StackCountByPlayerLevel>().Build();
        _bySpeed = Buffs().Read<StackCountByMoveSpeed>().Build();
        _byRadius = Buffs().Read<StackCountByPickRadius>().Build();
        _byGroup = Buffs().Read<StackCountByAbilityGroup>().Build();
        // The abilities are not matched to a buff's owner: each one without BelongsToEnemy counts
        // for every ability rule.
        _abilities = Query().Read<AbilityTag>().Read<IdData>().None<BelongsToEnemy>().Build();
    }

    private QueryBuilder Buffs() => Query().ReadWrite<BuffData>().None<DyingTag>().None<BelongsToEnemy>();

    protected override void OnUpdate()
    {
        var em = Manager;
        // The swap is only recorded here and takes effect when the command buffer plays back, so a
        // buff converted in this update gets its first assigned count in a later one.
        if (!_unconverted.IsEmptyIgnoreFilter)
            Convert(em, _unconverted, CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>(), _scratch);
        if (!_byKind.IsEmptyIgnoreFilter)
        {
            _byKind.ToEntityList(_scratch);
            foreach (var buff in _scratch)
            {
                var kind = em.GetComponent<StackCountByAbilityKind>(buff);
                // The division comes first and drops the remainder: 5 matching abilities with
                // NeedCount 2 and AddCount 3 give 5 / 2 * 3 = 6 stacks.
                Assign(ref em.GetComponentRef<BuffData>(buff), Times(CountAbilitiesWithTag(_abilities, kind.Tag), kind.NeedCount, kind.AddCount));
            }
        }
        // Without a living player entity, or without the stat record a rule reads, the level,
        // speed and radius buffs keep their last count rather than falling to 0. The ability rules
        // before and after this block need no player.
        var player = CombatContext.Instance?.playerEntity ?? Entity.Null;
        if (em.Exists(player))
        {
            if (!_byLevel.IsEmptyIgnoreFilter && em.TryGetComponent(player, out StatPlayer level))
            {
                foreach (var chunk in _byLevel.Chunks)
                {
                    var rules = chunk.Read<StackCountByPlayerLevel>();
                    var datas = chunk.ReadWrite<BuffData>();
                    for (int i = 0; i < datas.Length; i++)
                        Assign(ref datas[i], Times(level.Lv, rules[i].NeedLevel, rules[i].AddCount));
                }
            }
            if (!_bySpeed.IsEmptyIgnoreFilter && em.TryGetComponent(player, out StatBasic basic))
            {
                foreach (var chunk in _bySpeed.Chunks)
                {
                    var rules = chunk.Read<StackCountByMoveSpeed>();
                    var datas = chunk.ReadWrite<BuffData>();
                    // A speed of 6.5 over a base of 5 with NeedSpeed 0.5 and AddCount 2 makes 3
                    // full steps, so 6 stacks.
                    for (int i = 0; i < datas.Length; i++)
                        Assign(ref datas[i], Steps(basic.MvSpd, rules[i].BaseSpeed, rules[i].NeedSpeed, rules[i].AddCount));
                }
            }
            if (!_byRadius.IsEmptyIgnoreFilter && em.TryGetComponent(player, out StatPlayer pick))
            {
                foreach (var chunk in _byRadius.Chunks)
                {
                    var rules = chunk.Read<StackCountByPickRadius>();
                    var datas = chunk.ReadWrite<BuffData>();
                    for (int i = 0; i < datas.Length; i++)
                        Assign(ref datas[i], Steps(pick.PickRange, rules[i].BaseRadius, rules[i].NeedRadius, rules[i].AddCount));
                }
            }
        }
        if (!_byGroup.IsEmptyIgnoreFilter)
        {
            _byGroup.ToEntityList(_scratch);
            foreach (var buff in _scratch)
            {
                var group = em.GetComponent<StackCountByAbilityGroup>(buff);
                // The levels are added up before the division, so abilities of level 2 and 3 in
                // one group reach a NeedLevel of 5 together.
                Assign(ref em.GetComponentRef<BuffData>(buff), Times(SumGroupLevels(_abilities, group.GroupId), group.NeedLevel, group.AddCount));
            }
        }
    }

    /// <summary>Turns assignment records into their rule components; a record of an unknown type or too few values goes without effect.</summary>
    public static void Convert(EntityManager em, EntityQuery records, CommandBuffer commands, List<Entity> scratch)
    {
        records.ToEntityList(scratch);
        foreach (var buff in scratch)
        {
            var record = em.GetComponent<BuffStackCountAssignedData>(buff);
            var p = record.Param;
            int n = p.Length;
            // The length guards keep the indexing below within the list; values beyond those
            // needed are ignored. The casts to int cut the fraction, so 2.9 becomes 2.
            switch (record.AssignedType)
            {
                case BuffAssignedType.AbilityKindCount when n >= 3:
                    commands.AddComponent(buff, new StackCountByAbilityKind { Tag = (int)p[0], NeedCount = (int)p[1], AddCount = (int)p[2] });
                    break;
                case BuffAssignedType.PlayerLevel when n >= 2:
                    commands.AddComponent(buff, new StackCountByPlayerLevel { NeedLevel = (int)p[0], AddCount = (int)p[1] });
                    break;
                case BuffAssignedType.MoveSpeed when n >= 3:
                    commands.AddComponent(buff, new StackCountByMoveSpeed { BaseSpeed = p[0], NeedSpeed = p[1], AddCount = (int)p[2] });
                    break;
                case BuffAssignedType.PickRadius when n >= 3:
                    commands.AddComponent(buff, new StackCountByPickRadius { BaseRadius = p[0], NeedRadius = p[1], AddCount = (int)p[2] });
                    break;
                case BuffAssignedType.AbilityGroup when n >= 3:
                    commands.AddComponent(buff, new StackCountByAbilityGroup { GroupId = (int)p[0], NeedLevel = (int)p[1], AddCount = (int)p[2] });
                    break;
            }
            // Removed whether or not a case matched; otherwise a record that cannot be converted
            // would be looked at again on each update.
            commands.RemoveComponent<BuffStackCountAssignedData>(buff);
        }
    }

    /// <summary>(value / need) x add in integers; a need of 0 gives 0.</summary>
    public static int Times(int value, int need, int add) => need == 0 ? 0 : value / need * add;

    /// <summary>add x floor((value - base) / need), the excess counting 0 when negative or not a number.</summary>
    public static int Steps(float value, float baseValue, float need, int add)
    {
        float d = value - baseValue;
        if (!(d > 0f))
            d = 0f;
        float steps = MathF.Floor(d / need);
        // A need of 0 divides to infinity, or to NaN when the excess is 0 too; both fail this test
        // and give 0 instead of an undefined cast.
        return float.IsFinite(steps) ? add * (int)steps : 0;
    }

    /// <summary>
    /// Sets the count to the smaller of <paramref name="stacks"/> and the maximum (negative results count 0) and
    /// marks a change as a rise or a fall, as stacking and timers do.
    /// </summary>
    public static void Assign(ref BuffData data, int stacks)
    {
        // With a maximum of 5, a result of 7 becomes 5 and -2 becomes 0.
        byte count = (byte)Math.Clamp(stacks, 0, data.StackCountMax);
        if (count == data.StackCount)
            return;
        // 0 marks a rise and 2 a fall. An unchanged count has returned already, so a state set
        // elsewhere is left alone. LastStackCount is not touched, because the buff system takes
        // the size of the change from its difference to StackCount.
        data.State = count > data.StackCount ? (byte)0 : (byte)2;
        data.StackCount = count;
    }

    // Each ability counts once, however often its tag list names the tag.
    public static int CountAbilitiesWithTag(EntityQuery abilities, int tag)
    {
        int count = 0;
        foreach (var chunk in abilities.Chunks)
        {
            var ids = chunk.Read<IdData>();
            for (int i = 0; i < ids.Length; i++)
            {
                // The range test comes before the cast because a byte keeps only the low 8 bits:
                // tag 256 would turn into 0 and match abilities tagged 0. An ability without a
                // definition row is not counted.
                if (tag is >= 0 and <= 255 && CombatUtils.TryGetAbilityDef(ids[i].ID, out var row) && Array.IndexOf(row.Tags, (byte)tag) >= 0)
                    count++;
            }
        }
        return count;
    }

    public static int SumGroupLevels(EntityQuery abilities, int groupId)
    {
        int sum = 0;
        foreach (var chunk in abilities.Chunks)
        {
            var ids = chunk.Read<IdData>();
            for (int i = 0; i < ids.Length; i++)
            {
                if (CombatUtils.TryGetAbilityDef(ids[i].ID, out var row) && row.GroupId == groupId)
                    sum += row.Lv;
            }
        }
        return sum;
    }
}
