/*
 * Three passes run over the absorbers' AbsorbBulletChild lists. Catch matches unblocked bullets
 * against the open absorbers and lists the hits, Release hands listed bullets over to the absorber
 * and empties the list, and EndOrphans ends bullets whose absorber has lost its transform. List
 * entries and plain component values are written at once, while added and removed components wait
 * in command buffers, so the queries still show the old components during the update. The order
 * matters: a bullet caught by an absorber that already holds ReleaseBullet is released in the same
 * update.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

// Absorbers catch bullets of their tags within their radius while their window is open: a caught bullet stops
// hitting and ageing and stays pinned to the absorber. On release the absorber turns every caught bullet into its
// own, flying at the player. The bullets of an absorber destroyed before its release end.
[InGroup(typeof(CombatGenerateSystemGroup)), After(typeof(EnemySpawnSystem)), Before(typeof(ResetBulletPosSystem))]
public sealed class AbsorbBulletSystem : SystemBase
{
    /// <summary>
    /// The three candidate lists run in parallel: index c means the same bullet in all of them, so
    /// they must be cleared and filled together.
    /// </summary>
    private readonly List<Entity> _candidates = new();
    private readonly List<Vector2> _candidatePositions = new();
    private readonly List<TagData> _candidateTags = new();
    /// <summary>
    /// Bullets taken during the current Catch. The query cannot tell them apart yet, because their
    /// BlockDamage is still waiting in the command buffer.
    /// </summary>
    private readonly HashSet<Entity> _caught = new();
    private EntityQuery _bullets = null!;
    private EntityQuery _absorbers = null!;
    private EntityQuery _releasers = null!;
    private EntityQuery _orphans = null!;

    protected override void OnCreate()
    {
        // BlockDamage marks a bullet that is already held, so leaving it out keeps one absorber
        // from taking another's catch on a later tick.
        _bullets = Query().Read<BulletData>().Read<LocalTranslation>().None<BlockDamage>().Build();
        _absorbers = Query().Read<WorldTransform>().ReadWrite<AbsorbBullet>().ReadWrite<AbsorbBulletChild>().Build();
        _releasers = Query().Read<AbsorbBullet>().Read<StatBasic>().Read<ReleaseBullet>().ReadWrite<AbsorbBulletChild>().Build();
        // A destroyed absorber is known by what remains: the list is still there but
        // WorldTransform is gone. Disabled shells are included so that their bullets end too.
        _orphans = Query().Read<AbsorbBulletChild>().None<WorldTransform>().IncludeDisabled().Build();
    }

    protected override void OnUpdate()
    {
        // Only Release needs the player's position, but without a context none of the passes runs
        // and the catch windows do not count down.
        if (CombatContext.Instance is not { } context)
            return;
        if (!_absorbers.IsEmptyIgnoreFilter)
            Catch(Time.DeltaSeconds, CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>());
        // BlockDamage is removed through the end-of-simulation buffer, not the one Catch adds it
        // with, so a bullet caught and released in one update has the add played first and the
        // removal after it.
        if (!_releasers.IsEmptyIgnoreFilter)
            Release(context.playerPos, CommandBufferOf<EndSimulationCommandBufferSystem>());
        if (!_orphans.IsEmptyIgnoreFilter)
            EndOrphans(CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>());
    }

    private void Catch(float dt, CommandBuffer commands)
    {
        _candidates.Clear();
        _candidatePositions.Clear();
        _candidateTags.Clear();
        foreach (var chunk in _bullets.Chunks)
        {
            var entities = chunk.Entities;
            var data = chunk.Read<BulletData>();
            var positions = chunk.Read<LocalTranslation>();
            for (int i = 0; i < entities.Length; i++)
            {
                _candidates.Add(entities[i]);
                _candidatePositions.Add(positions[i].Value);
                _candidateTags.Add(data[i].TagData);
            }
        }
        // BlockDamage lands at the end of the tick, so a bullet caught here is no candidate for a later absorber.
        _caught.Clear();
        var bulletData = GetComponentLookup<BulletData>();
        foreach (var chunk in _absorbers.Chunks)
        {
            var worlds = chunk.Read<WorldTransform>();
            var absorbers = chunk.ReadWrite<AbsorbBullet>();
            var lists = chunk.Buffers<AbsorbBulletChild>();
            for (int i = 0; i < absorbers.Length; i++)
            {
                ref var absorber = ref absorbers[i];
                // The window runs down even while the list is full. With CurTime 0.05 and a step
                // of 0.02 the absorber catches at 0.03 and 0.01, and is closed at -0.01.
                absorber.CurTime -= dt;
                var list = lists[i];
                if (list.Length >= absorber.BulletNum || absorber.CurTime <= 0f)
                    continue;
                var center = worlds[i].Position;
                // Bullets are taken in query order, not nearest first, and the length is tested
                // again after each catch: with BulletNum 3 and two held, one more is taken.
                for (int c = 0; c < _candidates.Count && list.Length < absorber.BulletNum; c++)
                {
                    var bullet = _candidates[c];
                    // A bullet exactly at Radius is still caught. Holds guards against a second
                    // entry for a bullet that this list already has.
                    if (!_candidateTags[c].Contains(absorber.AbsorbTagData) || _caught.Contains(bullet)
                        || Vector2.Distance(center, _candidatePositions[c]) > absorber.Radius || Holds(list, bullet))
                        continue;
                    ref var data = ref bulletData.GetRefRW(bullet);
                    // Age restarts at zero with LeftTime as the new limit, so what the bullet had
                    // lived before the catch no longer counts.
                    data.lifetime = 0f;
                    data.maxLifetime = absorber.LeftTime;
                    commands.AddComponent<BlockDamage>(bullet);
                    // The offset points from bullet to absorber, and the move system subtracts it.
                    // Absorber (5,2) and bullet (3,2) give (2,0); once the absorber is at (6,2)
                    // the bullet is put at (4,2).
                    list.Add(new AbsorbBulletChild { Value = bullet, Offset = center - _candidatePositions[c] });
                    _caught.Add(bullet);
                }
            }
        }
    }

    private static bool Holds(DynamicBuffer<AbsorbBulletChild> list, Entity bullet)
    {
        foreach (var entry in list.AsSpan())
        {
            if (entry.Value == bullet)
                return true;
        }
        return false;
    }

    /// <summary>
    /// ReleaseBullet alone triggers this, whatever is left of the catch window. An absorber without
    /// StatBasic does not match, since its stats are passed on to the bullets.
    /// </summary>
    private void Release(Vector2 playerPos, CommandBuffer commands)
    {
        foreach (var chunk in _releasers.Chunks)
        {
            var entities = chunk.Entities;
            var absorbers = chunk.Read<AbsorbBullet>();
            var stats = chunk.Read<StatBasic>();
            var lists = chunk.Buffers<AbsorbBulletChild>();
            for (int i = 0; i < entities.Length; i++)
            {
                var list = lists[i];
                foreach (var entry in list.AsSpan())
                {
                    // An entry can outlive its bullet, and Turn reads and writes components
                    // directly, so a bullet that no longer exists is passed over.
                    if (Manager.Exists(entry.Value))
                        Turn(entry.Value, entities[i], absorbers[i].Speed, stats[i], playerPos, commands);
                }
                // Emptied at once, so bullets already turned are not ended as orphans if the
                // absorber is destroyed later.
                list.Clear();
                // Without AbsorbBullet the entity leaves both the catching and the releasing
                // query, so an absorber releases once.
                commands.RemoveComponent<AbsorbBullet>(entities[i]);
                commands.RemoveComponent<ReleaseBullet>(entities[i]);
            }
        }
    }

    // Every released bullet loses BlockDamage, moving or not: one that kept it would never age nor end.
    private void Turn(Entity bullet, Entity absorber, float speed, in StatBasic stat, Vector2 playerPos, CommandBuffer commands)
    {
        var em = Manager;
        // Written directly, aimed from the bullet's own position rather than the absorber's. A
        // bullet without Movement stays where it is but is still handed over below.
        if (em.TryGetComponent(bullet, out LocalTranslation at) && em.HasComponent<Movement>(bullet))
            em.SetComponent(bullet, Aim(playerPos - at.Value, speed));
        commands.RemoveComponent<BlockDamage>(bullet);
        // Ownership is overwritten only where the component exists; none is added. Instigator,
        // StatSource and SourceEntity must all name the absorber, or hits would be credited to
        // different owners.
        if (em.HasComponent<Instigator>(bullet))
            em.SetComponent(bullet, new Instigator { Value = absorber });
        if (em.HasComponent<StatSource>(bullet))
            em.SetComponent(bullet, new StatSource { Value = absorber, StatBasic = stat });
        if (em.HasComponent<SourceEntity>(bullet))
            em.SetComponent(bullet, new SourceEntity(absorber));
        // What the bullet brought from its first owner goes: path and missile components that
        // could steer it off the straight flight set above, and the rebound, split, summon and
        // buff ones.
        commands.RemoveComponent<ReboundOnHitBoundTag>(bullet);
        commands.RemoveComponent<ReboundOnHitScreenTag>(bullet);
        commands.RemoveComponent<ReboundOnHitFixedBox>(bullet);
        commands.RemoveComponent<SplitWhenHit>(bullet);
        commands.RemoveComponent<SpawnBulletWhenFinish>(bullet);
        commands.RemoveComponent<MissileMovement>(bullet);
        commands.RemoveComponent<PathOrbit>(bullet);
        commands.RemoveComponent<PathOrbitChangeable>(bullet);
        commands.RemoveComponent<PathOrbitFromTo>(bullet);
        commands.RemoveComponent<AddBulletProtectionWhenEnter>(bullet);
        commands.RemoveComponent<SummonWhenDying>(bullet);
        commands.RemoveComponent<ChangeSpeed>(bullet);
        commands.RemoveComponent<AddBuffWhenCriticalHit>(bullet);
        commands.RemoveComponent<AddBuffWhenSpawn>(bullet);
        commands.RemoveComponent<AddBuffWhenHit>(bullet);
        commands.AddComponent<BelongsToEnemy>(bullet);
    }

    /// <summary>
    /// The released bullet's flight toward <paramref name="toPlayer"/>: the unit direction (none when too short) at
    /// <paramref name="speed"/>, headed by the signed heading, so a bullet sent toward -x faces -x.
    /// </summary>
    public static Movement Aim(Vector2 toPlayer, float speed)
    {
        // The bound is the smallest normal float. Below it Normalize would divide by zero or
        // nearly so, so the bullet gets no velocity and heading 0. With (-3,4) and speed 10 the
        // unit is (-0.6,0.8) and the velocity (-6,8).
        var unit = toPlayer.LengthSquared() <= 1.1754944e-38f ? Vector2.Zero : Vector2.Normalize(toPlayer);
        return new Movement { velocity = unit * speed, rotation = unit == Vector2.Zero ? 0f : MathUtils.GetAngleDegree(unit) };
    }

    // The absorber's shell holds only its list: its bullets end, and the list goes, freeing the shell.
    private void EndOrphans(CommandBuffer commands)
    {
        foreach (var chunk in _orphans.Chunks)
        {
            var entities = chunk.Entities;
            var lists = chunk.Buffers<AbsorbBulletChild>(readOnly: true);
            for (int i = 0; i < entities.Length; i++)
            {
                foreach (var entry in lists[i].AsSpan())
                {
                    if (Manager.Exists(entry.Value))
                    {
                        // The block has to go along with the tagging, because a bullet that kept
                        // it would not reach its end.
                        commands.RemoveComponent<BlockDamage>(entry.Value);
                        commands.AddComponent<DyingTag>(entry.Value);
                    }
                }
                commands.RemoveComponent<AbsorbBulletChild>(entities[i]);
            }
        }
    }
}
