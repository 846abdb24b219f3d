/*
 * Turns dying summon bullets into spawn requests. Each update lists the bullets carrying DyingTag,
 * lets TryBuildRequest check the live-summon score and assemble a SpawnData from the bullet, its
 * stat source and its optional components, and queues the result on EnemySpawnSystem. Nothing is
 * written to the bullet here, so one request per bullet depends on it leaving the query before the
 * next update; keep the ordering around MarkDeadSystem in mind when moving this system.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Enemies;

// A summon bullet calls its wave once, in the tick it is first found dying, with stats taken from its caster.
// Attack channels inherited by id ride in the request's attack; they go into the appended attributes only when no
// attack is requested, since monster set-up takes the request's attack and would add them a second time.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(Items.DropItemTweenSystem)), Before(typeof(Damage.ShowDamageDetailSystem)),
 Before(typeof(MarkDeadSystem))]
public sealed class SummonWhenDyingSystem : SystemBase
{
    /// <summary>
    /// Limit on the attributes one request carries; inherit entries beyond it are dropped in buffer
    /// order.
    /// </summary>
    private const int MaxAppended = 15;

    private EntityQuery _bullets = null!;
    private EntityQuery _liveSummons = null!;
    private readonly List<Entity> _scratch = new();
    private EnemySpawnSystem? _spawner;

    protected override void OnCreate()
    {
        _bullets = Query().Read<SummonWhenDying>().Read<StatSource>().Read<StatInherit>().Read<WorldTransform>().Read<Instigator>()
            .Read<DyingTag>().Read<BulletData>().Build();
        // Covers live summons of any summoner, so the score limit is shared across the battle and
        // not counted per caster.
        _liveSummons = Query().Read<IdData>().Read<SummonedBy>().Build();
    }

    protected override void OnUpdate()
    {
        // Until the spawner exists the whole update is skipped and no request is built.
        _spawner ??= World.GetExistingSystem<EnemySpawnSystem>();
        if (_spawner == null)
            return;
        _bullets.ToEntityList(_scratch);
        foreach (var bullet in _scratch)
        {
            if (TryBuildRequest(Manager, _liveSummons, bullet, out var request))
                _spawner.Enqueue(request);
        }
    }

    /// <summary>The wave request of one dying summon bullet; false when the live summons' score reaches its limit.</summary>
    public static bool TryBuildRequest(EntityManager em, EntityQuery liveSummons, Entity bullet, out SpawnData request)
    {
        request = default;
        var summon = em.GetComponent<SummonWhenDying>(bullet);
        // An empty condition list means no limit. With no live summons the check is skipped too,
        // so even a limit of 0 lets the first wave through.
        if (!summon.SummonConditionDatas.IsEmpty && !liveSummons.IsEmptyIgnoreFilter
            && LiveScore(liveSummons, summon.SummonConditionDatas) >= summon.SummonConditionValue)
            return false;

        var source = em.GetComponent<StatSource>(bullet);
        // The caster's current stats are preferred; if it no longer has them, the StatBasic stored
        // in StatSource is used. StatAdv has no such stored copy and falls back to its default.
        var casterBasic = em.TryGetComponent(source.Value, out StatBasic current) ? current : source.StatBasic;
        var casterAdv = em.TryGetComponent(source.Value, out StatAdv adv) ? adv : default;
        var inherited = default(StatBasic);
        var appended = default(AppendAttrData);
        var inherits = em.GetBuffer<StatInherit>(bullet, readOnly: true);
        foreach (var entry in inherits)
        {
            // The sign of Value selects its meaning: -30 gives a flat 30, while 0.5 gives half of
            // the caster's attribute, so 100 from 200.
            float v = entry.Value < 0f ? -entry.Value : StatUtils.GetAttrVal(entry.Id, ref casterBasic, ref casterAdv) * entry.Value;
            StatBasic.Add(ref inherited, entry.Id, v, absolute: true, revert: false);
        }
        // A second loop is needed because the test on inherited.Atk.Normal must see the finished
        // sum; an attack entry may come after a channel entry in the buffer.
        foreach (var entry in inherits)
        {
            // These two travel as the request's Atk and Hp, so appending them would pass them
            // twice.
            if (entry.Id is StatIndex.Atk or StatIndex.HpMax)
                continue;
            if (entry.Id is >= StatIndex.PhysicAtk and <= StatIndex.SummonAtk && inherited.Atk.Normal != 0f)
                continue;
            if (appended.Ids.Length == MaxAppended)
                break;
            float v = entry.Value < 0f ? -entry.Value : StatUtils.GetAttrVal(entry.Id, ref casterBasic, ref casterAdv) * entry.Value;
            // Ids and Values are parallel lists: both must grow together so that an index names
            // the same attribute in each.
            appended.Ids.Add((short)entry.Id);
            appended.Values.Add(v);
        }

        // The summons follow the stat source, whereas the request's Summoner below comes from the
        // bullet's Instigator; the two entities need not be the same.
        var follow = new FollowEntity
        {
            Target = source.Value,
            OuterDistance = summon.OuterDistance,
            InnerDistance = summon.InnerDistance,
            AttackRange = summon.AttackRange,
            FreeMove = summon.FreeMove,
        };
        request = new SpawnData
        {
            WaveId = summon.WaveId,
            OverrideCenter = true,
            Center = em.GetComponent<WorldTransform>(bullet).Position,
            Atk = inherited.Atk,
            Hp = inherited.HpMax,
            AppendAttrs = appended,
            BelongsToPlayer = !em.HasComponent<BelongsToEnemy>(bullet),
            Summoner = em.GetComponent<Instigator>(bullet).Value,
            FollowEntity = follow,
            SnakeFollow = summon.SnakeFollow,
            SnakeSortValue = summon.SnakeFollow ? summon.SnakeSortValue : 0,
            SnakeDisValue = summon.SnakeFollow ? summon.SnakeDisValue : 0f,
            SummonType = summon.SummonType,
            AngularVelocity = summon.AngularVelocity,
            RotateRadiusWide = summon.RotateRadiusWide,
            RotateRadiusHeight = summon.RotateRadiusHeight,
            FollowSpeed = summon.FollowSpeed,
            OffsetX = summon.OffsetX,
            OffsetZ = summon.OffsetZ,
        };
        // Num is read by position and missing entries become 0: [3, 5, 2] gives minimum 3, maximum
        // 5 and factor 2, while [3] gives 3, 0 and 0. An empty list leaves the wave's count
        // unchanged.
        if (em.TryGetComponent(bullet, out BulletChangeGenerator generator) && !generator.Num.IsEmpty)
        {
            var num = generator.Num;
            request.MinNum = num[0];
            request.MaxNum = num.Length >= 2 ? num[1] : 0;
            request.NumFactor = num.Length >= 3 ? num[2] : 0;
            request.IsChangeNum = true;
        }
        if (em.TryGetBuffer(bullet, out DynamicBuffer<SummonAddBuff> extra, readOnly: true))
            AddBuffs(ref request.AddBuffs, extra, summon.WaveId);
        return true;
    }

    // The list holds 15 ids; further ones are dropped.
    private static void AddBuffs(ref FixedList64Bytes<int> into, DynamicBuffer<SummonAddBuff> extra, int waveId)
    {
        // Only elements that name this wave contribute. Ids are added in buffer order without
        // removing duplicates, and a full list ends the whole method.
        foreach (var element in extra)
        {
            if (!element.WaveIds.Contains(waveId))
                continue;
            foreach (int id in element.AddBuffs.AsSpan())
            {
                if (into.IsFull)
                    return;
                into.Add(id);
            }
        }
    }

    /// <summary>The score of every summoner's live summons: each summon's wave scores as its first entry in the list, 0 when absent.</summary>
    public static int LiveScore(EntityQuery liveSummons, FixedList64Bytes<SummonConditionData> conditions)
    {
        // With scores of 2 for wave 7 and 1 for wave 8, two live summons of wave 7, one of wave 8
        // and one of wave 9 total 5; a limit of 5 then refuses the new wave and a limit of 6
        // allows it.
        int total = 0;
        foreach (var chunk in liveSummons.Chunks)
        {
            var ids = chunk.Read<IdData>();
            for (int i = 0; i < ids.Length; i++)
            {
                foreach (var condition in conditions.AsSpan())
                {
                    if (condition.WavaId == ids[i].Wave)
                    {
                        // Stopping at the first match keeps a wave listed twice from scoring twice
                        // for one summon.
                        total += condition.Score;
                        break;
                    }
                }
            }
        }
        return total;
    }
}
