using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Diagnostics;
using Engine.Loop;
using Entities;

namespace Combat.Core;

public sealed partial class CombatContext
{
    /// <summary>Seconds of invincibility a revival by the outside grants.</summary>
    public const float ReviveInvincibleSeconds = 2f;

    public const int KillPlayerWaitMilliseconds = 1000;

    // Revive blasts show as this damage-number style.
    private const short ReviveBlastShowType = 3;

    private readonly List<Entity> _reviveTargets = new();

    /// <summary>
    /// Starts the revival of <paramref name="reviveEntity"/>: invincible at once, revived with
    /// <paramref name="hpRatio"/> of its maximum health in the next combat tick, and every enemy on screen gets a blast
    /// of its normal attack × <paramref name="boomDamageRatio"/> as a damage entry. A missing entity does nothing.
    /// </summary>
    public void ReviveEntity(Entity reviveEntity, float hpRatio, float boomDamageRatio)
    {
        var world = RequireWorld();
        var manager = world.Manager;
        if (!manager.Exists(reviveEntity))
            return;
        if (bossEntityList is not { Count: > 0 })
            CombatTimeScale = 1f;
        manager.AddComponent(reviveEntity, new Reviving { Cd = 0f, Vfx = 0, InvincibleTime = ReviveInvincibleSeconds, HpRatio = hpRatio });
        manager.AddComponent(reviveEntity, new InvincibleTimed { RemainingTime = ReviveInvincibleSeconds });
        if (EntityManagerUtils.TryGetComponent(manager, reviveEntity, out PlayAnimation animation))
        {
            animation.Name = AnimationSystem.IdleFixed;
            manager.SetComponent(reviveEntity, animation);
        }

        EntityManagerUtils.TryGetComponent(manager, reviveEntity, out StatBasic stat);
        var blast = new DamageData
        {
            MultAttrEnum = (short)MultAttrEnum.Normal,
            Damage = stat.Atk.Normal * boomDamageRatio,
            showType = ReviveBlastShowType,
            type = 0,
            instigator = reviveEntity,
        };
        try
        {
            Queries(world).ScreenEnemies.ToEntityList(_reviveTargets);
            foreach (var enemy in _reviveTargets)
                manager.GetBuffer<DamageData>(enemy).Add(blast);
            _ = CombatArchive(needDelay: true);
        }
        finally
        {
            _reviveTargets.Clear();
        }
    }

    /// <summary>
    /// Ends the hero: copies its stats into the per-battle record, then, after 1000 ms of scaled frame time when
    /// <paramref name="isNeedWait"/> is set, takes its dying tag, calls <paramref name="action"/> and marks it dead.
    /// The hero and world of the call are the ones ended: after a reset or a dispose during the wait the hero is gone
    /// and nothing in the world changes, though the action is still called.
    /// </summary>
    public Task KillPlayer(Action? action, bool isNeedWait)
    {
        var world = RequireWorld();
        var hero = playerEntity;
        SyncPlayReport();
        if (!isNeedWait)
        {
            EndHero(world, hero, action);
            return Task.CompletedTask;
        }
        return EndHeroLater(world, hero, action);
    }

    // The continuation runs inside the main loop's frame step, on the main thread, whatever synchronization context
    // the caller had: an await would leave the loop's context for the thread pool.
    private static Task EndHeroLater(World world, Entity hero, Action? action) =>
        MainLoop.Current.DelayScaledAsync(TimeSpan.FromMilliseconds(KillPlayerWaitMilliseconds)).ContinueWith(
            static (_, state) =>
            {
                var (world, hero, action) = ((World, Entity, Action?))state!;
                try
                {
                    EndHero(world, hero, action);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    throw;
                }
            },
            (world, hero, action), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    private static void EndHero(World world, Entity hero, Action? action)
    {
        bool alive = world.IsCreated && world.Manager.Exists(hero);
        if (alive)
            world.Manager.RemoveComponent<DyingTag>(hero);
        action?.Invoke();
        if (world.IsCreated && world.Manager.Exists(hero))
            world.Manager.AddComponent<DeadTag>(hero);
    }
}
