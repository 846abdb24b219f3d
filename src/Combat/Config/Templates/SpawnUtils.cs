using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Engine;
using Entities;
using Mathematics;

namespace Combat.Config.Templates;

/// <summary>
/// Makes live entities from the template stores: abilities granted to a unit, bullets with the abilities they carry,
/// and the add-buff requests that the buff system consumes. Main thread only: templates and components are tested
/// through the entity manager.
/// </summary>
public static class SpawnUtils
{
    /// <summary>
    /// Spawns whatever the template of <paramref name="prefabId"/> is: an ability for the parent, a buff request on the
    /// parent, or a bullet. An unknown id, or an ability or buff whose parent is gone, gives the null entity.
    /// </summary>
    public static Entity Spawn(EntityManager em, CommandBuffer ecb, int prefabId, SourceEntity parent, Instigator instigator,
        ComponentLookup<LocalTranslation> getTranslation, ComponentLookup<StatBasic> getStatBasic,
        Dictionary<int, Entity> prefabStore, Dictionary<int, List<int>> abilityBuffs, Vector2 translationPos)
    {
        if (!prefabStore.TryGetValue(prefabId, out var template))
            return Entity.Null;
        if (em.HasComponent<AbilityTag>(template))
        {
            return em.Exists(parent.Value)
                ? AddAbility(em, ecb, prefabId, parent.Value, getStatBasic, prefabStore, abilityBuffs)
                : Entity.Null;
        }
        if (em.HasComponent<BuffData>(template))
            return em.Exists(parent.Value) ? AddBuff(ecb, prefabId, parent.Value, instigator, 0f) : Entity.Null;
        if (em.HasComponent<BulletData>(template))
            return AddBullet(em, ecb, prefabId, parent, instigator, getTranslation, getStatBasic, prefabStore, abilityBuffs, translationPos);
        return Entity.Null;
    }

    /// <summary>
    /// Instantiates the ability's template for <paramref name="target"/> at once and queues the buffs the ability
    /// applies to its holder. The template must be in the store.
    /// </summary>
    public static Entity AddAbility(EntityManager entityManager, int abilityId, Entity target,
        Dictionary<int, Entity> prefabStore, Dictionary<int, List<int>> abilityBuffs)
    {
        var em = entityManager;
        var template = prefabStore[abilityId];
        bool isShooter = EntityManagerUtils.TryGetComponent(em, template, out BulletShooterData shooter);

        var e = em.Instantiate(template);
        em.AddComponent(e, new Instigator { Value = target });
        em.AddComponent(e, new SourceEntity(target));
        if (IsEnemySide(em, target))
            em.AddComponent<BelongsToEnemy>(e);
        em.AddComponent(e, OwnStatSource(em, target));

        if (isShooter)
        {
            EntityManagerUtils.TryGetComponent(em, e, out LocalTranslation local);
            var offset = local.Value;
            if (EntityManagerUtils.TryGetComponent(em, target, out ViewPositionHolder holder))
                offset = ViewPositionHolder.GetOffset(holder, shooter.attachSourcePos);

            if (EntityManagerUtils.TryGetComponent(em, e, out SelectTargetRandomPos randomPos))
            {
                // Saturating conversion: the draw may round up to 2^32, which lands on the largest state.
                randomPos.Random = new SeededRandom { state = (uint)EngineRandom.Range(1f, 4294967296f) };
                em.SetComponent(e, randomPos);
            }
            if (em.HasComponent<MountPointData>(e) && em.HasComponent<Instigator>(e))
                em.AddComponent(e, new AddMountPointTarget { TarEntity = target });

            EntityManagerUtils.TryGetComponent(em, target, out WorldTransform owner);
            var world = offset + owner.Position;
            em.AddComponent(e, new LocalTranslation { Value = em.HasComponent<SyncSourceTranslation>(e) ? offset : world });
            em.AddComponent(e, new WorldTransform { Position = world, Rotation = owner.Rotation, Scale = 1f });

            if (shooter.initialShootCdRandomMax != 0f)
                em.SetComponent(e, WithFirstShotDelay(shooter, em.EntityOrderVersion));
        }

        if (abilityBuffs.TryGetValue(abilityId, out var buffs))
        {
            foreach (int buffId in buffs)
                AddBuff(em, buffId, target, new Instigator { Value = target }, 0f);
        }
        return e;
    }

    /// <summary>Records an add-buff request into <paramref name="ecb"/>; a null target records nothing.</summary>
    public static Entity AddBuff(CommandBuffer ecb, int buffId, Entity target, Instigator instigator, float inc)
    {
        if (target == Entity.Null)
            return Entity.Null;
        var request = ecb.CreateEntity(StaticArchetypes.AddBuffArchetype);
        ecb.SetComponent(request, new AddBuff { BuffId = buffId, Inc = inc });
        ecb.SetComponent(request, instigator);
        ecb.SetComponent(request, new Target { Value = target });
        return request;
    }

    /// <summary>Creates an add-buff request at once; a null target creates nothing.</summary>
    public static Entity AddBuff(EntityManager em, int buffId, Entity target, Instigator instigator, float inc)
    {
        if (target == Entity.Null)
            return Entity.Null;
        var request = em.CreateEntity(StaticArchetypes.AddBuffArchetype);
        em.SetComponent(request, new AddBuff { BuffId = buffId, Inc = inc });
        em.SetComponent(request, instigator);
        em.SetComponent(request, new Target { Value = target });
        return request;
    }

    /// <summary>
    /// The shooter record with its first shot drawn in [min, max) from the world's entity-order version: one xorshift
    /// step of the version, its top 23 bits read as a fraction.
    /// </summary>
    public static BulletShooterData WithFirstShotDelay(BulletShooterData shooter, int entityOrderVersion)
    {
        float r = new SeededRandom((uint)entityOrderVersion).NextFloat();
        float min = shooter.initialShootCdRandomMin;
        shooter.shootCd = min + (shooter.initialShootCdRandomMax - min) * r;
        return shooter;
    }

    private static Entity AddAbility(EntityManager em, CommandBuffer ecb, int abilityId, Entity target, ComponentLookup<StatBasic> getStatBasic,
        Dictionary<int, Entity> prefabStore, Dictionary<int, List<int>> abilityBuffs)
    {
        var template = prefabStore[abilityId];
        var e = ecb.Instantiate(template);
        ecb.AddComponent(e, new Instigator { Value = target });
        ecb.AddComponent(e, new SourceEntity(target));
        if (IsEnemySide(em, target))
            ecb.AddComponent<BelongsToEnemy>(e);
        // A target without attributes gives a zero snapshot instead of failing the shooter's whole volley.
        getStatBasic.TryGetComponent(target, out var stat);
        ecb.AddComponent(e, new StatSource { Value = target, StatBasic = stat });
        RecordFirstShotDelay(em, ecb, template, e);
        if (abilityBuffs.TryGetValue(abilityId, out var buffs))
        {
            foreach (int buffId in buffs)
                AddBuff(ecb, buffId, target, new Instigator { Value = target }, 0f);
        }
        return e;
    }

    private static Entity AddBullet(EntityManager em, CommandBuffer ecb, int bulletId, SourceEntity parent, Instigator instigator,
        ComponentLookup<LocalTranslation> getTranslation, ComponentLookup<StatBasic> getStatBasic,
        Dictionary<int, Entity> prefabStore, Dictionary<int, List<int>> abilityBuffs, Vector2 translationPos)
    {
        var template = prefabStore[bulletId];
        var i = instigator.Value;
        var p = parent.Value;
        var snapshot = Snapshot(em, i, getStatBasic);

        var bullet = ecb.Instantiate(template);
        if (IsEnemySide(em, i))
        {
            ecb.AddComponent<BelongsToEnemy>(bullet);
            ecb.AddComponent<LinkInstigator>(bullet);
        }

        var start = getTranslation.TryGetComponent(p, out var parentTranslation) ? parentTranslation.Value : translationPos;
        bool sitsOnSource = em.HasComponent<SyncSourceTranslation>(template) && p != Entity.Null;
        ecb.AddComponent(bullet, new LocalTranslation { Value = sitsOnSource ? Vector2.Zero : start });
        ecb.AddComponent(bullet, new SourcePosition { Value = start });
        ecb.AddComponent(bullet, parent);
        ecb.AddComponent(bullet, snapshot);
        ecb.AddComponent(bullet, instigator);

        if (em.HasComponent<Movement>(template))
        {
            float heading = EntityManagerUtils.TryGetComponent(em, p, out Movement parentMovement) ? parentMovement.rotation : 0f;
            float speed = em.GetComponent<Movable>(template).maxSpeed;
            ecb.AddComponent(bullet, new Movement { rotation = heading, velocity = MathUtils.AngleToVec2(heading) * speed });
        }

        if (em.HasBuffer<HasSpawnAbility>(template))
            AddCarriedAbilities(em, ecb, template, bullet, p, instigator, snapshot, sitsOnSource, start, prefabStore, abilityBuffs);
        return bullet;
    }

    // A carried ability belongs to the bullet and fights with the bullet's snapshot. On a bullet that sits on its
    // source it sits on the bullet; otherwise one that does not follow its source starts where the bullet starts.
    private static void AddCarriedAbilities(EntityManager em, CommandBuffer ecb, Entity template, Entity bullet, Entity p,
        Instigator instigator, StatSource snapshot, bool sitsOnSource, Vector2 start,
        Dictionary<int, Entity> prefabStore, Dictionary<int, List<int>> abilityBuffs)
    {
        var carried = em.GetBuffer<HasSpawnAbility>(template, readOnly: true);
        int count = carried.Length;
        Span<int> ids = count <= 32 ? stackalloc int[count] : new int[count];
        for (int k = 0; k < count; k++)
            ids[k] = carried[k].Value;

        bool parentExists = em.Exists(p);
        foreach (int abilityId in ids)
        {
            if (!prefabStore.TryGetValue(abilityId, out var abilityTemplate))
                continue;
            var ability = ecb.Instantiate(abilityTemplate);
            ecb.AddComponent(ability, new SourceEntity(bullet));
            ecb.AddComponent(ability, snapshot);
            if (sitsOnSource && parentExists)
                ecb.AddComponent(ability, new LocalTranslation { Value = Vector2.Zero });
            else if (!em.HasComponent<SyncSourceTranslation>(abilityTemplate))
                ecb.AddComponent(ability, new LocalTranslation { Value = start });
            RecordFirstShotDelay(em, ecb, abilityTemplate, ability);
            if (parentExists && abilityBuffs.TryGetValue(abilityId, out var buffs))
            {
                foreach (int buffId in buffs)
                    AddBuff(ecb, buffId, p, instigator, 0f);
            }
        }
    }

    private static void RecordFirstShotDelay(EntityManager em, CommandBuffer ecb, Entity template, Entity instance)
    {
        if (EntityManagerUtils.TryGetComponent(em, template, out BulletShooterData shooter) && shooter.initialShootCdRandomMax != 0f)
            ecb.AddComponent(instance, WithFirstShotDelay(shooter, em.EntityOrderVersion));
    }

    private static bool IsEnemySide(EntityManager em, Entity unit) =>
        em.HasComponent<EnemyTag>(unit) || em.HasComponent<BelongsToEnemy>(unit);

    // Something spawned (a summon) passes on the snapshot it was made with.
    private static StatSource OwnStatSource(EntityManager em, Entity owner)
    {
        if (EntityManagerUtils.TryGetComponent(em, owner, out StatSource inherited))
            return inherited;
        EntityManagerUtils.TryGetComponent(em, owner, out StatBasic stat);
        return new StatSource { Value = owner, StatBasic = stat };
    }

    private static StatSource Snapshot(EntityManager em, Entity instigator, ComponentLookup<StatBasic> getStatBasic)
    {
        if (EntityManagerUtils.TryGetComponent(em, instigator, out StatSource inherited))
            return inherited;
        return getStatBasic.TryGetComponent(instigator, out var stat)
            ? new StatSource { Value = instigator, StatBasic = stat }
            : default;
    }
}
