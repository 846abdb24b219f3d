/*
 * Builds the battles that the pick-up tests run in: a player at the origin with a pick radius, and
 * items put together by hand from components. Battle comes first, since Lying and Flying add to
 * the world it returns. Flying starts from a Lying item and adds what a pick-up in progress
 * carries, so a test can skip the launch.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Items;

// A player and hand-made items for the pick-up, without the template builder.
internal static class PickFixture
{
    public static CombatTestWorld Battle(out Entity player, float pckRgeVal = 3f, float pckRgeIncRate = 0.5f, Action<CombatContext>? setup = null)
    {
        var test = DropFixture.Battle();
        // Setup runs before the player is created, so it can prepare the context but cannot count
        // on playerEntity.
        setup?.Invoke(test.Context);
        var em = test.Manager;
        player = em.CreateEntity(typeof(PlayerTag), typeof(StatBasic), typeof(StatPlayer), typeof(LocalTranslation), typeof(WorldTransform), typeof(GoldStore));
        em.SetComponent(player, new StatPlayer { PckRgeVal = pckRgeVal, PckRgeIncRate = pckRgeIncRate });
        em.SetComponent(player, new StatBasic { HpMax = 200f });
        em.AddBuffer<DamageData>(player);
        test.Context.playerEntity = player;
        return test;
    }

    // A lying item, on screen unless asked otherwise.
    public static Entity Lying<TKind>(CombatTestWorld test, Vector2 at, TKind kind, bool onScreen = true, float initialSpeed = 5f) where TKind : unmanaged
    {
        var em = test.Manager;
        var item = em.CreateEntity(typeof(PickableTag), typeof(LocalTranslation), typeof(WorldTransform), typeof(Target), typeof(Movable));
        em.SetComponent(item, new LocalTranslation { Value = at });
        em.SetComponent(item, new WorldTransform { Position = at, Scale = 1f });
        em.SetComponent(item, new Movable { maxSpeed = 20f });
        em.AddComponent(item, new MissileMovement { InitialSpeed = initialSpeed, AccumulatedSpeed = 10f, Accel = 10f });
        em.AddComponent(item, kind);
        if (onScreen)
            em.AddComponent<InScreenRectTag>(item);
        return item;
    }

    // An item already flying to the player.
    public static Entity Flying<TKind>(CombatTestWorld test, Entity player, Vector2 at, TKind kind) where TKind : unmanaged
    {
        var item = Lying(test, at, kind);
        var em = test.Manager;
        // The added Movement has zero velocity, so the item begins its flight at rest at the given
        // place, with the player as its target.
        em.AddComponent<PickingTag>(item);
        em.SetComponent(item, new Target { Value = player });
        em.AddComponent(item, new Movement());
        em.AddComponent(item, new MoveToPos { Value = at });
        return item;
    }

    /// <summary>
    /// Exists is asked first because a collected item is destroyed; such an item then counts as not
    /// flying.
    /// </summary>
    public static bool IsFlying(CombatTestWorld test, Entity item) => test.Manager.Exists(item) && test.Manager.HasComponent<PickingTag>(item);
}
