/*
 * Applies buffs to bullet shooters: the stack count picks the bullet, a quiet spell finishes a
 * reload, an effect is attached once, and rising stacks widen the clip. Each private step refills
 * the shared lists _scratch, _shooterList and _bulletList before using them, then mostly hands one
 * buff at a time to a public static method. Shooter values are written at once, while the markers
 * on bullets go through the command buffer. CreateShooterQueries has to run before any of these
 * steps.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    /// <summary>
    /// Size of the stack buffer that receives the tree's hits in ResetShooterCooldown.
    /// </summary>
    public const int MaxResetHits = 20;

    private EntityQuery _changeBullets = null!;
    private EntityQuery _changeableBullets = null!;
    private EntityQuery _resetShooters = null!;
    private EntityQuery _shooterEffects = null!;
    private EntityQuery _clipBuffs = null!;
    /// <summary>
    /// Looked up on first use and again on each call while it is null; without it the enemy check
    /// is skipped.
    /// </summary>
    private SpatialQueryUpdateSystem? _grid;
    private readonly List<Entity> _bulletList = new();

    private void CreateShooterQueries()
    {
        _changeBullets = Query().Read<BuffChangeBullet>().Read<BuffData>().Read<Instigator>().Build();
        _changeableBullets = Query().Read<BulletData>().Read<TagData>().Read<HasTag>().Read<BuffChangeBulletTag>().Build();
        _resetShooters = Query().ReadWrite<BuffResetShooter>().Build();
        _shooterEffects = Query().Read<Instigator>().Read<BuffData>().ReadWrite<BuffAddShooterEffectData>().Build();
        _clipBuffs = Query().Read<BuffData>().Read<Instigator>().ReadWrite<BuffResetShooterClip>().Build();
    }

    private void ChangeBullets(CommandBuffer commands)
    {
        var em = Manager;
        _shooters.ToEntityList(_shooterList);
        _changeableBullets.ToEntityList(_bulletList);
        _changeBullets.ToEntityList(_scratch);
        foreach (var buff in _scratch)
            ChangeBullet(em, commands, buff, _shooterList, _bulletList);
    }

    /// <summary>
    /// The buff's stack count selects the bullet of its instigator's shooter; a new selection may reload the shooter
    /// and ends the bullets in flight that share the buff's remove tags, whoever fired them.
    /// </summary>
    public static void ChangeBullet(EntityManager em, CommandBuffer commands, Entity buff, List<Entity> shooters, List<Entity> bullets)
    {
        var change = em.GetComponent<BuffChangeBullet>(buff);
        var data = em.GetComponent<BuffData>(buff);
        var instigator = em.GetComponent<Instigator>(buff).Value;
        // Only the first shooter that matches the id, the instigator and SelectBulletWhenShoot is
        // handled; both ways out of the match return.
        foreach (var shooter in shooters)
        {
            if (!em.TryGetComponent(shooter, out BulletShooterData shooterData) || shooterData.bulletShooterDefId != change.ShooterId
                || em.GetComponent<Instigator>(shooter).Value != instigator || !em.HasComponent<SelectBulletWhenShoot>(shooter))
                continue;
            // The index never exceeds the cap: 5 stacks with a cap of 3 select bullet 3.
            int n = Math.Min(data.StackCount, data.StackCountMax);
            ref var select = ref em.GetComponentRef<SelectBulletWhenShoot>(shooter);
            // Read before LastIndex is overwritten below, because both the change test and the
            // finish test need the earlier selection.
            int old = select.LastIndex;
            bool changed = old != n;
            if (changed && change.ResetShooterCd)
            {
                shooterData.reloadCd = 0f;
                shooterData.shootCd = 0f;
                shooterData.remainingAmmo = shooterData.clipCapacity;
                em.SetComponent(shooter, shooterData);
            }
            select.Index = n;
            select.LastIndex = n;
            if (!changed)
                return;
            // True only when the stacks fell from a listed selection: with 3 in OpenAction, going
            // from 3 to 1 finishes the bullets, while going from 1 to 3 just ends them.
            bool finish = !change.OpenAction.IsEmpty && change.OpenAction.Contains(old) && old > data.StackCount;
            foreach (var bullet in bullets)
            {
                // The list was gathered before the buffs were walked, so each bullet is checked
                // again before its tags are read.
                if (!em.Exists(bullet) || !em.GetComponent<TagData>(bullet).Contains(change.RemoveTag))
                    continue;
                commands.AddComponent<DyingTag>(bullet);
                commands.AddComponent<Disabled>(bullet);
                if (finish)
                    commands.AddComponent<BulletFinished>(bullet);
            }
            return;
        }
    }

    private void ResetShooterCooldowns(float dt)
    {
        var em = Manager;
        _grid ??= World.GetExistingSystem<SpatialQueryUpdateSystem>();
        _shooters.ToEntityList(_shooterList);
        _resetShooters.ToEntityList(_scratch);
        foreach (var buff in _scratch)
            ResetShooterCooldown(em, buff, _shooterList, _grid, dt);
    }

    /// <summary>
    /// Once Interval has passed with no enemy near the target, the target's listed shooters finish their reload.
    /// The reload clock is written at once and alone, so no later change of the shooter in this tick is undone.
    /// </summary>
    public static void ResetShooterCooldown(EntityManager em, Entity buff, List<Entity> shooters, SpatialQueryUpdateSystem? grid, float dt)
    {
        if (!em.TryGetComponent(buff, out SourceEntity source) || source.Value == Entity.Null)
            return;
        var target = source.Value;
        ref var reset = ref em.GetComponentRef<BuffResetShooter>(buff);
        // The clock must pass Interval, not just reach it, and the call that adds time does
        // nothing else. With Interval 1 and dt 0.5 three calls bring Time to 1.5, and the fourth
        // looks for enemies.
        if (reset.Time <= reset.Interval)
        {
            reset.Time += dt;
            return;
        }
        if (!em.TryGetComponent(target, out LocalTranslation at))
            return;
        if (grid != null)
        {
            Span<int> hits = stackalloc int[MaxResetHits];
            int count = grid.Tree.QueryRange(at.Value, reset.Radius, hits);
            var entities = grid.TreeEntities;
            for (int i = 0; i < count; i++)
            {
                int index = hits[i];
                // The index is checked against TreeEntities before use. Returning here leaves Time
                // past Interval, so the search repeats on every update and the reload finishes on
                // the first one that finds no enemy.
                if (index >= 0 && index < entities.Length && em.HasComponent<EnemyTag>(entities[index]))
                    return;
            }
        }
        var ids = reset.Shooters;
        foreach (var shooter in shooters)
        {
            // Shooters are matched by SourceEntity here, whereas the other steps in this class
            // part compare Instigator.
            if (em.TryGetComponent(shooter, out SourceEntity owner) && owner.Value == target
                && em.TryGetComponent(shooter, out BulletShooterData data) && ids.Contains(data.bulletShooterDefId))
                em.GetComponentRef<BulletShooterData>(shooter).reloadCd = 0f;
        }
        // The wait starts over even if no listed shooter was found.
        em.GetComponentRef<BuffResetShooter>(buff).Time = 0f;
    }

    private void AddShooterEffects(CommandBuffer commands, CombatContext context)
    {
        var em = Manager;
        _shooterEffects.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var effect = em.GetComponent<BuffAddShooterEffectData>(buff);
            // A buff whose shooter does not exist yet keeps Added false and is tried again on the
            // next update.
            if (effect.Added)
                continue;
            var instigator = em.GetComponent<Instigator>(buff).Value;
            // Gathered anew for each buff, so the list reflects whatever attaching the previous
            // effect did to the shooters.
            _shooters.ToEntityList(_shooterList);
            foreach (var shooter in _shooterList)
            {
                if (em.GetComponent<Instigator>(shooter).Value != instigator
                    || em.GetComponent<BulletShooterData>(shooter).bulletShooterDefId != effect.ShooterId)
                    continue;
                context.resLoader.GetAbilityPrefabLoader().AddShooterEffect(em, commands, shooter, effect.EffectId);
                em.GetComponentRef<BuffAddShooterEffectData>(buff).Added = true;
                break;
            }
        }
    }

    private void ResetShooterClips()
    {
        var em = Manager;
        _clipBuffs.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            _shooters.ToEntityList(_shooterList);
            ResetShooterClip(em, buff, _shooterList);
        }
    }

    /// <summary>Each rise of the stack count widens the clip of the instigator's first listed shooter; falls change nothing.</summary>
    public static void ResetShooterClip(EntityManager em, Entity buff, List<Entity> shooters)
    {
        int s = em.GetComponent<BuffData>(buff).StackCount;
        var instigator = em.GetComponent<Instigator>(buff).Value;
        ref var clip = ref em.GetComponentRef<BuffResetShooterClip>(buff);
        // LastStack holds the highest count handled so far. After a fall from 4 to 2, climbing
        // back to 4 adds nothing, and only a fifth stack counts.
        if (clip.LastStack >= s)
            return;
        int b = Math.Max(0, s - clip.AttackLastStack);
        int addAttack = 0;
        // Whole groups of AttackNeedStack count. With a need of 3, AddAttackNum 2 and 7 new
        // stacks, 7 / 3 gives 2 groups and 4 attacks; AttackLastStack then becomes 7, so the odd
        // stack is not carried over. A need of 0 adds none and avoids dividing by zero.
        if (b >= clip.AttackNeedStack)
        {
            clip.AttackLastStack = s;
            addAttack = clip.AttackNeedStack == 0 ? 0 : b / clip.AttackNeedStack * clip.AddAttackNum;
        }
        // Covers all stacks gained since the last call: AddCapacityNum 5 and a rise from 2 to 4
        // give 10 rounds.
        int addCap = clip.AddCapacityNum * (s - clip.LastStack);
        clip.LastStack = s;
        var ids = clip.ShooterIds;
        foreach (var shooter in shooters)
        {
            if (em.GetComponent<Instigator>(shooter).Value != instigator || !em.TryGetComponent(shooter, out BulletShooterData data)
                || !ids.Contains(data.bulletShooterDefId))
                continue;
            data.reloadCd = 0f;
            // Ammo and capacity grow by the same amount, so the new rounds can be fired at once
            // and the number already spent stays the same.
            data.remainingAmmo += addCap;
            data.clipCapacity += addCap;
            em.SetComponent(shooter, data);
            if (addAttack > 0 && em.HasComponent<ResetBulletPos>(shooter))
                em.GetComponentRef<ResetBulletPos>(shooter).AttackNum += addAttack;
            return;
        }
    }
}
