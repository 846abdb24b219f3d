/*
 * Checks what follows a death in the knife mode: the kill is reported to a messenger, the killer's
 * ring gets its reward, and pickups on their way to a fallen fighter are released. The tests run
 * single systems by hand, followed by the command buffer system whose playback they want to see.
 * That order matters, since a change is visible only after the right buffer has been played back.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Motion;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class KnifeKillTests
{
    /// <summary>
    /// Keeps each report in order, so a repeated one shows up as a second entry.
    /// </summary>
    private sealed class Kills : IRotateKnifeMessenger
    {
        public List<(Entity Killer, Entity Victim)> Told { get; } = new();

        public void OnKill(Entity instigatorEntity, Entity victimEntity) => Told.Add((instigatorEntity, victimEntity));
    }

    /// <summary>
    /// Builds a shooter with an empty ring and room for five knives. SourceEntity ties it to the
    /// owner, which is how a kill credited to the owner can reach this ring.
    /// </summary>
    private static Entity KnifeShooter(EntityManager em, Entity owner)
    {
        var shooter = em.CreateEntity();
        em.Place(shooter, Vector2.Zero);
        em.AddComponent(shooter, new SourceEntity(owner));
        em.AddComponent(shooter, default(BulletShooterData));
        var template = em.CreateEntity();
        em.AddComponent<Prefab>(template);
        em.AddComponent(template, new RotateKnifeBulletTag());
        em.AddComponent(shooter, new RotateKnife { KnifeMaxCount = 5, BulletPrefab = template });
        em.AddBuffer<KnifeChild>(shooter);
        return shooter;
    }

    [Fact]
    public void A_kill_is_told_once_and_its_reward_joins_the_killers_ring_at_the_end_of_settlement()
    {
        using var world = new ShootingWorld(GameMode.RotateKnife);
        var kills = new Kills();
        world.Test.Loader.Messenger = kills;
        var em = world.Manager;
        var shooter = KnifeShooter(em, world.Owner);
        var victim = em.CreateEntity();
        em.AddComponent(victim, new RotateKnifeDead { Instigator = world.Owner });
        em.AddComponent(victim, new RotateKnifeDeadAddKnife { AddCount = 2 });

        // The same victim goes through two passes; a system that did not remember its report would
        // tell the kill twice.
        for (int tick = 0; tick < 2; tick++)
        {
            world.Test.Run<RotateKnifeRemoveEntitySystem>();
            world.Test.Run<EndSimulationCommandBufferSystem>();
        }
        Assert.Equal([(world.Owner, victim)], kills.Told);
        Assert.False(em.HasComponent<RotateKnifeDeadAddKnife>(victim));
        // The reward component is already gone but the ring is still empty: the new knives wait in
        // the buffer that is played back at the end of damage settlement, not in the one at the
        // end of the simulation.
        Assert.Equal(0, em.GetBuffer<KnifeChild>(shooter).Length);

        world.Test.Run<EndDamageSettleEntityCommandBufferSystem>();
        Assert.Equal(2, em.GetBuffer<KnifeChild>(shooter).Length);
    }

    /// <summary>
    /// Two victims are handled in two separate updates, so a single log line shows that the error
    /// is given once and not per kill or per update.
    /// </summary>
    [Fact]
    public void Without_a_messenger_kills_are_dropped_with_one_error()
    {
        using var world = new ShootingWorld(GameMode.RotateKnife);
        using var log = new LogCapture();
        var em = world.Manager;
        for (int i = 0; i < 2; i++)
        {
            var victim = em.CreateEntity();
            em.AddComponent(victim, new RotateKnifeDead { Instigator = world.Owner });
            world.Test.Run<RotateKnifeRemoveEntitySystem>();
        }
        Assert.Single(log.Lines, line => line.Message.StartsWith(RotateKnifeRemoveEntitySystem.NoMessengerMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void A_falling_fighters_incoming_pickups_stop_and_its_holders_go()
    {
        using var world = new ShootingWorld(GameMode.RotateKnife);
        var em = world.Manager;
        var shooter = KnifeShooter(em, world.Owner);
        em.AddComponent<DyingTag>(shooter);
        var pickup = em.CreateEntity();
        em.AddComponent<PickingTag>(pickup);
        em.AddComponent(pickup, default(Movement));
        em.AddComponent(pickup, default(MoveToEntity));
        var holder = em.CreateEntity();
        em.AddComponent(holder, new RotateKnifePickHolder { PickingEntity = pickup });
        // The system can find the pickup only through this chain: the dying shooter's ring lists
        // the holder, and the holder names the pickup.
        em.GetComponentRef<RotateKnife>(shooter).TempEntities.Add(holder);

        world.Test.Run<RotateKnifeStopMovingWhenTargetDeadSystem>();
        world.Test.Run<EndSimulationCommandBufferSystem>();

        // The three conditions are joined with "or" inside a False assert, so one component left
        // behind is enough to fail. Only the holder is expected to be destroyed.
        Assert.False(em.HasComponent<PickingTag>(pickup) || em.HasComponent<Movement>(pickup) || em.HasComponent<MoveToEntity>(pickup));
        Assert.False(em.Exists(holder));
    }
}
