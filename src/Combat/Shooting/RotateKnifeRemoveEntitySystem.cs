/*
 * Settles the kills marked with RotateKnifeDead in two steps. Reward looks up the killer's first
 * shooter and adds the victim's knives to its ring; Report then passes each kill to the messenger
 * and has the mark removed. Reward reads the killer from that same mark, so the mark must still be
 * there when it runs. The system switches itself off when the rotating-knife mode is not on.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Shooting;

// The rotating-knife mode's kills: a victim that carries a knife reward gives it to its killer's knife shooter, and
// every kill is told to the outside's messenger once, in the tick of the kill.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(RotateKnifeStopMovingWhenTargetDeadSystem)), Before(typeof(MarkDeadSystem))]
public sealed class RotateKnifeRemoveEntitySystem : SystemBase
{
    public const string NoMessengerMessage = "The resource loader gives no rotating-knife messenger; kills of this mode go unreported.";

    /// <summary>
    /// Victims are copied here first because Reward removes components through the manager, which
    /// must not happen while the query's chunks are being walked.
    /// </summary>
    private readonly List<Entity> _scratch = new();
    private EntityQuery _rewards = null!;
    private EntityQuery _shooters = null!;
    private EntityQuery _kills = null!;
    private bool _reportedNoMessenger;

    protected override void OnCreate()
    {
        // Disabled victims count for rewards, whereas the query for reports does not ask for them.
        _rewards = Query().Read<RotateKnifeDeadAddKnife>().Read<RotateKnifeDead>().IncludeDisabled().Build();
        _shooters = Query().Read<BulletShooterData>().Build();
        _kills = Query().Read<RotateKnifeDead>().Build();
    }

    protected override void OnStartRunning()
    {
        if (!Spatial.SpatialQueryUpdateSystem.IsRotateKnife)
            Enabled = false;
    }

    // The first update follows the start hook that may switch the system off.
    protected override void OnUpdate()
    {
        if (!Enabled || CombatContext.Instance is not { } context)
            return;
        if (!_rewards.IsEmptyIgnoreFilter)
            Reward(CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>());
        if (!_kills.IsEmptyIgnoreFilter)
            Report(context, CommandBufferOf<EndSimulationCommandBufferSystem>());
    }

    private void Reward(CommandBuffer commands)
    {
        _scratch.Clear();
        foreach (var chunk in _rewards.Chunks)
        {
            foreach (var victim in chunk.Entities)
                _scratch.Add(victim);
        }
        foreach (var victim in _scratch)
        {
            var killer = Manager.GetComponent<RotateKnifeDead>(victim).Instigator;
            var shooter = FirstShooterOf(killer);
            // Covers a killer without any shooter too, for which Entity.Null comes back. The
            // reward component then stays on the victim.
            if (!Manager.HasComponent<RotateKnife>(shooter))
                continue;
            // The knife data is worked on as a local value and must be stored again after
            // AddKnifeChild. Victims are handled one by one, so a second victim of the same killer
            // starts from the stored result of the first.
            var knife = Manager.GetComponent<RotateKnife>(shooter);
            RotateKnifeSystem.AddKnifeChild(Manager, shooter, ref knife, Manager.GetComponent<RotateKnifeDeadAddKnife>(victim).AddCount, commands);
            Manager.SetComponent(shooter, knife);
            // Removed at once rather than through the buffer, so the same reward is not paid again
            // in a later update.
            Manager.RemoveComponent<RotateKnifeDeadAddKnife>(victim);
        }
    }

    // Only the killer's first shooter counts: a killer whose first shooter is not its knife shooter gets no reward.
    private Entity FirstShooterOf(Entity owner)
    {
        var sources = GetComponentLookup<SourceEntity>(readOnly: true);
        foreach (var chunk in _shooters.Chunks)
        {
            foreach (var shooter in chunk.Entities)
            {
                if (sources.TryGetComponent(shooter, out var source) && source.Value == owner)
                    return shooter;
            }
        }
        return Entity.Null;
    }

    private void Report(CombatContext context, CommandBuffer commands)
    {
        var messenger = context.resLoader.GetRotateKnifeMessenger();
        // The error is logged once in the system's life, while the marks are cleared even without
        // a messenger.
        if (messenger == null && !_reportedNoMessenger)
        {
            Log.Error(NoMessengerMessage);
            _reportedNoMessenger = true;
        }
        foreach (var chunk in _kills.Chunks)
        {
            var entities = chunk.Entities;
            var deaths = chunk.Read<RotateKnifeDead>();
            for (int i = 0; i < entities.Length; i++)
            {
                messenger?.OnKill(deaths[i].Instigator, entities[i]);
                // The mark goes when the end-of-simulation buffer plays back, so systems later in
                // this tick can still read it, and the next tick does not report the kill again.
                commands.RemoveComponent<RotateKnifeDead>(entities[i]);
            }
        }
    }
}
