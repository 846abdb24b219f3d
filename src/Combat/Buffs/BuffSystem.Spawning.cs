/*
 * Makes buffs produce things in the world: item drops, summoners, spawned entities and ammunition.
 * SpawnFromBuffs walks the BuffSpawn entries of a buff, lets TryFire decide whether an entry is
 * due, and then handles its drop group, its summon and its spawn ids in that order.
 * AddAmmoWhenDead is a separate path that refills a weapon of the buff's instigator while the
 * buff's target is dying. CreateSpawningQueries has to run before either path, because the query
 * fields are null until then.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private EntityQuery _spawnBuffs = null!;
    private EntityQuery _ammoBuffs = null!;
    private EntityQuery _shooters = null!;
    private readonly List<Entity> _shooterList = new();

    private void CreateSpawningQueries()
    {
        _spawnBuffs = Query().Read<BuffData>().Read<SourceEntity>().Read<Instigator>().ReadWrite<BuffSpawn>().Build();
        // Disabled entities are matched as well, so a buff that is switched off can still give its
        // ammunition.
        _ammoBuffs = Query().Read<BuffAddAmmoWhenDead>().Read<SourceEntity>().Read<Instigator>().Read<BuffData>().IncludeDisabled().Build();
        _shooters = Query().ReadWrite<BulletShooterData>().Read<Instigator>().Build();
    }

    // Listener rows carry attribute-change conditions that only the buff's own listener can answer; they are tested
    // and re-armed there as well as on the target's counters.
    private void SpawnFromBuffs(CommandBuffer commands, CombatContext context, float dt)
    {
        var em = Manager;
        // Drops thrown in one update share one generator state; a zero seed starts from the generator's
        // substitute state instead of a state that stays 0.
        var random = new SeededRandom((uint)Time.ElapsedSeconds);
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = GetComponentLookup<StatBasic>(readOnly: true);
        var picks = GetComponentLookup<PickItemEffect>(readOnly: true);
        _spawnBuffs.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var target = em.GetComponent<SourceEntity>(buff).Value;
            var instigator = em.GetComponent<Instigator>(buff).Value;
            var spawns = em.GetBuffer<BuffSpawn>(buff);
            for (int i = 0; i < spawns.Length; i++)
            {
                var entry = spawns[i];
                // TryFire changes a copy of the entry, so the copy is stored on both outcomes;
                // otherwise a cooldown that is still running would lose this tick. The buffer is
                // fetched again before the write because a handle may not survive structural
                // changes.
                if (!TryFire(em, buff, target, ref entry, dt))
                {
                    spawns = em.GetBuffer<BuffSpawn>(buff);
                    spawns[i] = entry;
                    continue;
                }
                spawns = em.GetBuffer<BuffSpawn>(buff);
                spawns[i] = entry;
                if (entry.DropGroupId > 0 && translations.TryGetComponent(target, out var at)
                    && context.DropGroups.TryGetValue(entry.DropGroupId, out var group))
                {
                    DropItemOnDeadSystem.SpawnDrop(group, random, context.PrefabStore, commands, at.Value,
                        context.GlobalConfig.dropItemRadiusFactor, entry.SpawnId.Length > 1, context.MapArea, picks, out _);
                }
                if (entry.AiSummonDefId > 0 && !em.HasComponent<DisableSummon>(target)
                    && context.resLoader.TryGetConfig<IAiSummonDef>(entry.AiSummonDefId, out var summon))
                    CreateSummoner(em, commands, target, summon);
                bool firstDeath = !entry.Trigger.IsEmpty && entry.Trigger[0].value == 1;
                foreach (int id in entry.SpawnId.AsSpan())
                {
                    // An entry that appoints the player hangs its spawn on the player and passes
                    // no instigator, in place of the buff's target and instigator.
                    bool onPlayer = entry.AppointPlayer != 0;
                    var parent = new SourceEntity(onPlayer ? context.playerEntity : target);
                    var by = new Instigator { Value = onPlayer ? Entity.Null : instigator };
                    var made = SpawnUtils.Spawn(em, commands, id, parent, by, translations, stats, context.PrefabStore, context.AbilityBuffs,
                        System.Numerics.Vector2.Zero);
                    // Recorded after whatever Spawn records, so the removal also plays back after
                    // it. Entity.Null means that nothing was made.
                    if (made != Entity.Null && firstDeath)
                        commands.RemoveComponent<LinkInstigator>(made);
                }
                spawns = em.GetBuffer<BuffSpawn>(buff);
            }
        }
    }

    /// <summary>One spawn entry's cooldown and condition; true when it fires now, with its clock and condition re-armed.</summary>
    public static bool TryFire(EntityManager em, Entity buff, Entity target, ref BuffSpawn entry, float dt)
    {
        // A CdMax of 0 means no cooldown. The overshoot is kept: with CdMax 2, Cd 0.01 and dt 0.05
        // the clock reaches -0.04, and firing sets it to 1.96. If the condition does not hold yet,
        // the clock stays at -0.04 and the entry waits, due, for its condition.
        if (entry.CdMax != 0f && entry.Cd > 0f)
        {
            entry.Cd -= dt;
            if (entry.Cd > 0f)
                return false;
        }
        if (!em.TryGetComponent(target, out ActionCounter counter))
            return false;
        bool hasListener = em.TryGetComponent(buff, out BuffAttrChangedListener listener);
        bool holds = counter.CanTrigger(em, target, ref entry.Trigger);
        // The listener is asked only when the target's counter says no, and one record that holds
        // is then enough.
        if (!holds && hasListener)
        {
            foreach (ref var record in entry.Trigger.AsSpan())
                holds |= listener.CanTrigger(ref record);
        }
        if (!holds)
            return false;
        entry.Cd += entry.CdMax;
        // Both sources are re-armed whichever of them held, so the same change does not fire the
        // entry again through the other one.
        counter.MakeSnapshot(ref entry.Trigger);
        if (hasListener)
            listener.MakeSnapshot(ref entry.Trigger);
        return true;
    }

    // A summoner that lives until the generic countdown's next run; the summon family sends its wave if its first
    // interval has run out by then.
    private static void CreateSummoner(EntityManager em, CommandBuffer commands, Entity target, IAiSummonDef summon)
    {
        // The summoner gets the target's stats and place as they are now, so a target lacking
        // either record gets no summoner.
        if (!em.TryGetComponent(target, out StatBasic basic) || !em.TryGetComponent(target, out WorldTransform world))
            return;
        var summoner = commands.CreateEntity();
        commands.AddComponent(summoner, new DelayDestroy { RemainingTime = 0f });
        commands.AddComponent(summoner, EnemySpawnSystem.PeriodicSummon(summon, basic));
        commands.AddComponent(summoner, world);
        commands.AddComponent(summoner, basic);
    }

    private void AddAmmoWhenDead()
    {
        var em = Manager;
        _shooters.ToEntityList(_shooterList);
        foreach (var chunk in _ammoBuffs.Chunks)
        {
            var ammo = chunk.Read<BuffAddAmmoWhenDead>();
            var targets = chunk.Read<SourceEntity>();
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < ammo.Length; i++)
            {
                if (em.HasComponent<DyingTag>(targets[i].Value))
                    GiveAmmo(em, _shooterList, instigators[i].Value, ammo[i]);
            }
        }
    }

    /// <summary>Fills the first main weapon of <paramref name="instigator"/> that is not reloading, up to the buff's maximum.</summary>
    public static void GiveAmmo(EntityManager em, List<Entity> shooters, Entity instigator, in BuffAddAmmoWhenDead ammo)
    {
        foreach (var shooter in shooters)
        {
            // A weapon counts as not reloading while reloadCd lies within 0.1 of reloadCdMax: 1.95
            // of 2 passes, 1.5 of 2 is skipped.
            if (!em.TryGetComponent(shooter, out BulletShooterData data) || em.GetComponent<Instigator>(shooter).Value != instigator
                || !data.isWeaponAbility || !data.mainWeaponAbility || MathF.Abs(data.reloadCd - data.reloadCdMax) > 0.1f)
                continue;
            // With 8 rounds left, Ammo 5 and Max 10 the result is 10. The value is written in
            // place, without a structural change, so the caller's chunk walk stays valid.
            em.GetComponentRef<BulletShooterData>(shooter).remainingAmmo = Math.Min(data.remainingAmmo + ammo.Ammo, ammo.Max);
            return;
        }
    }
}
