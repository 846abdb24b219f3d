using Combat.Common.Components;
using Entities;

namespace Combat.Core;

// Counts the timer components down by the unscaled tick step and applies their endings. The endings play back at
// the start of this tick's damage settlement, so a timer that runs out in a tick no longer counts in its
// settlement. A disabled entity's timers stand still, except DelayEnable, which only runs on disabled entities.
[InGroup(typeof(CombatInProgressSystemGroup))]
public sealed class GenericCdSystem : SystemBase
{
    private EntityQuery _invincible = null!;
    private EntityQuery _lifeSaved = null!;
    private EntityQuery _delayDestroy = null!;
    private EntityQuery _delayEnable = null!;
    private EntityQuery _protection = null!;

    protected override void OnCreate()
    {
        _invincible = Query().ReadWrite<InvincibleTimed>().Build();
        _lifeSaved = Query().ReadWrite<LifeSavedInvincibleTimed>().Build();
        _delayDestroy = Query().ReadWrite<DelayDestroy>().Build();
        _delayEnable = Query().ReadWrite<DelayEnable>().Read<Disabled>().IncludeDisabled().Build();
        _protection = Query().ReadWrite<BulletProtection>().Build();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        // Made on the first ending, so ticks in which nothing runs out record nothing.
        CommandBuffer? commands = null;
        foreach (var chunk in _invincible.Chunks)
            InvincibleEnds(chunk.ReadWrite<InvincibleTimed>(), chunk.Entities, dt, ref commands);
        foreach (var chunk in _lifeSaved.Chunks)
            LifeSavedEnds(chunk.ReadWrite<LifeSavedInvincibleTimed>(), chunk.Entities, dt, ref commands);
        foreach (var chunk in _delayDestroy.Chunks)
            DelayDestroyEnds(chunk.ReadWrite<DelayDestroy>(), chunk.Entities, dt, ref commands);
        foreach (var chunk in _delayEnable.Chunks)
            DelayEnableEnds(chunk.ReadWrite<DelayEnable>(), chunk.Entities, dt, ref commands);
        foreach (var chunk in _protection.Chunks)
            ProtectionEnds(chunk.ReadWrite<BulletProtection>(), chunk.Entities, dt, ref commands);
    }

    // Exactly 0 means no time limit; anything else, a negative value too, counts down and ends.
    public static bool CountDownUnlessUnlimited(ref float remaining, float dt)
    {
        if (remaining == 0f)
            return false;
        return CountDown(ref remaining, dt);
    }

    public static bool CountDown(ref float remaining, float dt)
    {
        remaining -= dt;
        return remaining <= 0f;
    }

    private void InvincibleEnds(Span<InvincibleTimed> timers, ReadOnlySpan<Entity> entities, float dt, ref CommandBuffer? commands)
    {
        for (int i = 0; i < timers.Length; i++)
        {
            if (CountDownUnlessUnlimited(ref timers[i].RemainingTime, dt))
                Commands(ref commands).RemoveComponent<InvincibleTimed>(entities[i]);
        }
    }

    private void LifeSavedEnds(Span<LifeSavedInvincibleTimed> timers, ReadOnlySpan<Entity> entities, float dt, ref CommandBuffer? commands)
    {
        for (int i = 0; i < timers.Length; i++)
        {
            if (CountDownUnlessUnlimited(ref timers[i].RemainingTime, dt))
                Commands(ref commands).RemoveComponent<LifeSavedInvincibleTimed>(entities[i]);
        }
    }

    // The entity leaves through the death chain: without a view time it is marked dead later in this tick.
    private void DelayDestroyEnds(Span<DelayDestroy> timers, ReadOnlySpan<Entity> entities, float dt, ref CommandBuffer? commands)
    {
        for (int i = 0; i < timers.Length; i++)
        {
            if (!CountDown(ref timers[i].RemainingTime, dt))
                continue;
            var buffer = Commands(ref commands);
            buffer.AddComponent<DyingTag>(entities[i]);
            buffer.AddComponent<Disabled>(entities[i]);
            buffer.RemoveComponent<DelayDestroy>(entities[i]);
        }
    }

    private void DelayEnableEnds(Span<DelayEnable> timers, ReadOnlySpan<Entity> entities, float dt, ref CommandBuffer? commands)
    {
        for (int i = 0; i < timers.Length; i++)
        {
            if (!CountDown(ref timers[i].RemainingTime, dt))
                continue;
            var buffer = Commands(ref commands);
            buffer.RemoveComponent<DelayEnable>(entities[i]);
            buffer.RemoveComponent<Disabled>(entities[i]);
        }
    }

    private void ProtectionEnds(Span<BulletProtection> timers, ReadOnlySpan<Entity> entities, float dt, ref CommandBuffer? commands)
    {
        for (int i = 0; i < timers.Length; i++)
        {
            if (CountDown(ref timers[i].RemainingTime, dt))
                Commands(ref commands).RemoveComponent<BulletProtection>(entities[i]);
        }
    }

    private CommandBuffer Commands(ref CommandBuffer? commands) =>
        commands ??= CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
}
