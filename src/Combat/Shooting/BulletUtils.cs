using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Shooting;

/// <summary>
/// Makes live bullets from their templates. Main thread only: every change goes straight to the entity manager, so
/// the bullet is complete when the call returns. A component the template, shooter or owner lacks skips its step.
/// </summary>
public static partial class BulletUtils
{
    // Each thread's own, since tests run battles side by side; it holds nothing between calls.
    [ThreadStatic] private static CommandBuffer? _batch;

    /// <summary>
    /// A bullet of <paramref name="bulletPrefab"/> fired by <paramref name="shooterEntity"/> for its owner
    /// <paramref name="sourceEntity"/>: placed at <paramref name="bulletSpawnPos"/>, heading <paramref name="angle"/>
    /// degrees, aimed at <paramref name="targetPos"/> and, for a chasing bullet, at <paramref name="targetEntity"/>.
    /// A stale instigator is replaced by the owner. None is made, and <see cref="Entity.Null"/> comes back, while the
    /// world holds its live-entity limit.
    /// </summary>
    public static Entity CreateBullet(EntityManager entityManager, Entity bulletPrefab, Entity shooterEntity, in Vector2 sourcePos,
        Vector2 bulletSpawnPos, Vector2 targetPos, float angle, in SourceEntity sourceEntity, in StatSource statSource,
        Entity targetEntity, Instigator instigator) =>
        Create(entityManager, bulletPrefab, shooterEntity, sourcePos, bulletSpawnPos, targetPos, angle, sourceEntity, statSource,
            targetEntity, instigator, keepDestination: true);

    // Without keepDestination the copy loses the destination its template carries before anything else is set, so it
    // flies straight unless a later step aims it again.
    internal static Entity Create(EntityManager em, Entity bulletPrefab, Entity shooter, in Vector2 sourcePos,
        Vector2 bulletSpawnPos, Vector2 targetPos, float angle, in SourceEntity sourceEntity, in StatSource statSource,
        Entity targetEntity, Instigator instigator, bool keepDestination)
    {
        if (CombatContext.Instance is { } context && SpawnBudget.LiveRoom(context.GlobalConfig, em) == 0)
        {
            SpawnBudget.ReportLiveLimit(context, "bullets");
            return Entity.Null;
        }
        if (!em.Exists(instigator.Value))
            instigator = new Instigator { Value = sourceEntity.Value };
        var bullet = Instantiate(em, bulletPrefab, shooter, sourcePos, sourceEntity, statSource, instigator, keepDestination);

        float speedFactor = ApplyOwnerBulletStats(em, bullet, shooter, statSource.Value);

        float heading = angle;
        if (EntityManagerUtils.TryGetComponent(em, shooter, out SelectTargetRandomPos randomPos))
            heading = AimAtRandomPos(em, bullet, shooter, ref randomPos, targetPos, heading);

        float speed = SetSpeed(em, bullet, shooter, speedFactor);
        if (em.HasComponent<Movement>(bullet))
        {
            float launch = EntityManagerUtils.TryGetComponent(em, bullet, out MissileMovement missile) ? missile.InitialSpeed : speed;
            em.SetComponent(bullet, new Movement { rotation = heading, velocity = launch * MathUtils.AngleToVec2(heading) });
        }

        Place(em, bulletPrefab, bullet, shooter, sourceEntity.Value, bulletSpawnPos, heading);
        if (EntityManagerUtils.TryGetComponent(em, shooter, out ShootAddAcceleration acceleration))
            Accelerate(em, bullet, shooter, ref acceleration, heading);
        GiveCarriedAbilities(em, bullet, sourceEntity.Value, statSource, instigator);
        if (em.HasComponent<BulletInitialData>(bullet))
            em.GetComponentRef<BulletInitialData>(bullet).maxSpeed = speed;

        if (em.HasComponent<ChaseTarget>(bullet) && targetEntity != Entity.Null)
        {
            em.AddComponent(bullet, new Target { Value = targetEntity });
            em.AddComponent(bullet, new MoveToPos { Value = Vector2.Zero });
        }
        CheckBuffBulletAttrChangeData(em, sourceEntity.Value, bullet);

        if (em.HasComponent<BulletCriticalChangeShooter>(bullet))
            em.GetComponentRef<BulletCriticalChangeShooter>(bullet).Sooter = shooter;
        if (em.HasComponent<RotateKnife>(shooter))
            JoinKnifeRing(em, bullet, bulletPrefab, shooter, sourceEntity.Value);
        if (em.HasComponent<ResetBulletPos>(shooter))
            Follow(ref em.GetComponentRef<ResetBulletPos>(shooter).Bullets, bullet, em);
        return bullet;
    }

    // The copy of the template with the components every new bullet gets from its shooter and owner, made straight in
    // its final archetype: one by one, each would move the whole row of the bullet to another archetype. The
    // placement's values come later; only their types are here.
    private static Entity Instantiate(EntityManager em, Entity bulletPrefab, Entity shooter, in Vector2 sourcePos,
        in SourceEntity sourceEntity, in StatSource statSource, Instigator instigator, bool keepDestination)
    {
        var batch = _batch ??= new CommandBuffer(allowMultiplePlayback: true);
        var bullet = batch.Instantiate(bulletPrefab);
        batch.AddComponent(bullet, new BelongToPrefab { Prefab = bulletPrefab });
        batch.SetName(bullet, "bullet");
        if (!keepDestination)
            batch.RemoveComponent<MoveToPos>(bullet);
        if (em.HasComponent<BelongsToEnemy>(shooter) || em.HasComponent<EnemyTag>(shooter))
        {
            batch.AddComponent<BelongsToEnemy>(bullet);
            batch.AddComponent<LinkInstigator>(bullet);
        }
        batch.AddComponent(bullet, instigator);
        batch.AddComponent(bullet, statSource);
        if (EntityManagerUtils.TryGetComponent(em, shooter, out StatPlayer shooterStats))
            batch.AddComponent(bullet, shooterStats);
        batch.AddComponent(bullet, new SourcePosition { Value = sourcePos });
        batch.AddComponent(bullet, sourceEntity);
        if (em.HasComponent<LinkBullets>(shooter))
            batch.AddComponent<LinkInstigator>(bullet);
        batch.AddComponent<WorldTransform>(bullet);
        batch.AddComponent<LocalTranslation>(bullet);
        if (em.HasComponent<TargetSelectPlayer>(shooter))
            batch.AddComponent<TargetSelectPlayer>(bullet);
        if (em.HasComponent<TowerDefenseEnemyData>(sourceEntity.Value))
            batch.AddComponent<TowerDefenseBulletTag>(bullet);
        batch.Playback(em);
        bullet = batch.PlayedBack(bullet);
        batch.Clear();
        return bullet;
    }

    // The hero's bullet bonuses, less what the template ignores: size now, life in BulletData, speed as the factor
    // returned. BulletData also learns its shooter here.
    private static float ApplyOwnerBulletStats(EntityManager em, Entity bullet, Entity shooter, Entity statOwner)
    {
        if (!em.HasComponent<BulletData>(bullet))
            return 1f;
        var data = em.GetComponent<BulletData>(bullet);
        float speedFactor = 1f;
        if (EntityManagerUtils.TryGetComponent(em, statOwner, out StatPlayer stats)
            && EntityManagerUtils.TryGetComponent(em, bullet, out IgnoreAttribute ignore))
        {
            float scaleInc = ignore.GetValue(stats.BltRadIncRate, StatIndex.BltRadIncRate);
            if (scaleInc != 0f)
                ChangeScale(em, bullet, scaleInc);
            speedFactor = 1f + ignore.GetValue(stats.BltSpdIncRate, StatIndex.BltSpdIncRate);
            float durationInc = ignore.GetValue(stats.BltDurIncRate, StatIndex.BltDurIncRate);
            if (durationInc != 0f)
                data.maxLifetime *= 1f + durationInc;
        }
        data.Shooter = shooter;
        em.SetComponent(bullet, data);
        return speedFactor;
    }

    // Pushes the aim point along the heading and jitters it (unless disabled for this shot), turns the heading by a
    // random offset, and sends the bullet to the aim point, marked on the ground when the shooter has a marker.
    private static float AimAtRandomPos(EntityManager em, Entity bullet, Entity shooter, ref SelectTargetRandomPos randomPos,
        Vector2 targetPos, float heading)
    {
        var aim = targetPos;
        if (!randomPos.Disabled)
        {
            float r1 = randomPos.Random.NextFloat();
            float r2 = randomPos.Random.NextFloat();
            float range = randomPos.RandomRange;
            aim = targetPos + randomPos.Radius * MathUtils.AngleToVec2(heading)
                + new Vector2(range * r1 - range / 2f, range * r2 - range / 2f);
        }
        heading += randomPos.Random.NextFloat(randomPos.ShootAngleRandom.X, randomPos.ShootAngleRandom.Y);
        em.SetComponent(shooter, randomPos);
        em.AddComponent(bullet, new MoveToPos { Value = aim });

        if (randomPos.IndicatorPrefab != Entity.Null && em.Exists(randomPos.IndicatorPrefab))
        {
            var marker = em.Instantiate(randomPos.IndicatorPrefab);
            em.AddComponent<LinkSource>(marker);
            em.AddComponent(marker, new LocalScale { Value = randomPos.Scale });
            em.AddComponent(marker, new SourceEntity(bullet));
            em.AddComponent(marker, new LocalTranslation { Value = aim });
        }
        return heading;
    }

    // Answers the bullet's new speed: the template's times the factor, times the shooter's random draw.
    private static float SetSpeed(EntityManager em, Entity bullet, Entity shooter, float speedFactor)
    {
        if (EntityManagerUtils.TryGetComponent(em, shooter, out ShootRandomSpeed randomSpeed))
        {
            speedFactor *= randomSpeed.Random.NextFloat(randomSpeed.Min, randomSpeed.Max);
            em.SetComponent(shooter, randomSpeed);
        }
        if (!em.HasComponent<Movable>(bullet))
            return 0f;
        ref var movable = ref em.GetComponentRef<Movable>(bullet);
        movable.maxSpeed *= speedFactor;
        return movable.maxSpeed;
    }

    // A bullet that sits on its source keeps its place and rotation in the source's frame.
    private static void Place(EntityManager em, Entity bulletPrefab, Entity bullet, Entity shooter, Entity source, Vector2 spawnPos, float heading)
    {
        float scale = EntityManagerUtils.TryGetComponent(em, bulletPrefab, out WorldTransform templateWorld) ? templateWorld.Scale : 1f;
        em.AddComponent(bullet, new WorldTransform { Position = spawnPos, Rotation = heading, Scale = scale });

        bool sourcePlaced = EntityManagerUtils.TryGetComponent(em, source, out WorldTransform sourceWorld);
        float sourceRotation = sourcePlaced && em.HasComponent<SyncSourceRotation>(shooter) ? sourceWorld.Rotation : 0f;
        if (em.HasComponent<LocalRotation>(bullet))
        {
            float local = sourcePlaced && em.HasComponent<SyncSourceRotation>(bullet) ? heading - sourceRotation : heading;
            em.SetComponent(bullet, new LocalRotation { Value = local });
        }
        var translation = sourcePlaced && em.HasComponent<SyncSourceTranslation>(bullet)
            ? MathUtils.Rotate(spawnPos - sourceWorld.Position, -sourceRotation)
            : spawnPos;
        em.AddComponent(bullet, new LocalTranslation { Value = translation });
    }

    private static void Accelerate(EntityManager em, Entity bullet, Entity shooter, ref ShootAddAcceleration acceleration, float heading)
    {
        float x = acceleration.RandomX.X;
        float y = acceleration.RandomY.X;
        if (acceleration.Random.state != 0)
        {
            x = acceleration.Random.NextFloat(acceleration.RandomX.X, acceleration.RandomX.Y);
            y = acceleration.Random.NextFloat(acceleration.RandomY.X, acceleration.RandomY.Y);
            em.SetComponent(shooter, acceleration);
        }
        var velocity = new Vector2(x, y);
        if (!acceleration.Absolute)
            velocity = MathUtils.Rotate(velocity, heading);
        em.AddComponent(bullet, new VelocityChange { velocity = velocity, damping = 0f, ResidenceTime = acceleration.ResidenceTime });
    }

    // The abilities a bullet carries fight for it with its owner's snapshot and instigator. An id without a template
    // gives nothing.
    private static void GiveCarriedAbilities(EntityManager em, Entity bullet, Entity source, in StatSource statSource, Instigator instigator)
    {
        var context = CombatContext.Instance;
        if (context == null || !em.TryGetBuffer(bullet, out DynamicBuffer<HasSpawnAbility> carried, readOnly: true) || carried.IsEmpty)
            return;
        // Granting changes structure, which invalidates the buffer handle.
        int count = carried.Length;
        Span<int> ids = count <= 32 ? stackalloc int[count] : new int[count];
        for (int i = 0; i < count; i++)
            ids[i] = carried[i].Value;

        bool sourceIsHero = EntityManagerUtils.TryGetComponent(em, source, out StatPlayer sourceStats);
        foreach (int abilityId in ids)
        {
            if (!context.PrefabStore.ContainsKey(abilityId))
                continue;
            var ability = SpawnUtils.AddAbility(em, abilityId, bullet, context.PrefabStore, context.AbilityBuffs);
            if (ability == Entity.Null)
                continue;
            em.AddComponent(ability, new SourceEntity(bullet));
            em.AddComponent(ability, statSource);
            em.AddComponent(ability, instigator);
            if (sourceIsHero)
                em.AddComponent(ability, sourceStats);
        }
    }
}
