using Combat.Common.Components;
using Combat.Motion;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Core;

// A unit at or below zero health (or NaN) starts dying at the end of the frame. Only chunks whose health was
// written since the last run are looked at, so a steady battle costs nothing here.
[InGroup(typeof(RemoveEntitiesSystemGroup), OrderLast = true), Before(typeof(UpdateLocalToWorldSystem2))]
public sealed class MarkDyingSystem : SystemBase
{
    // Seconds the view stays until the presentation knows the real length of the die animation.
    public const float PlaceholderViewSeconds = 0.2f;

    private EntityQuery _living = null!;

    protected override void OnCreate() =>
        _living = Query().Read<HealthData>().None<DeadTag>().None<DyingTag>().ChangeFilter<HealthData>().Build();

    protected override void OnUpdate()
    {
        var job = new MarkJob
        {
            Animations = GetComponentLookup<PlayAnimation>(),
            World = World,
        };
        var handle = _living.Run(ref job);
        if (job.Commands != null)
            EcbSystems.GetCombatEnd(World).AddJobHandleForProducer(handle);
    }

    private struct MarkJob : IJobChunk
    {
        public ComponentLookup<PlayAnimation> Animations;
        public World World;

        // Made on the first death, so frames without one record nothing.
        public CommandBuffer? Commands;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            if (chunk.Has<AdsorbMoveToSource>())
                return;
            bool animated = chunk.Has<PlayAnimation>();
            var health = chunk.Read<HealthData>();
            var entities = chunk.Entities;
            for (int i = 0; i < health.Length; i++)
            {
                if (health[i].hp > 0f)
                    continue;
                var entity = entities[i];
                Commands ??= EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
                Commands.AddComponent<DyingTag>(entity);
                if (!animated)
                    continue;
                Animations.GetRefRW(entity).Name = AnimationSystem.DieFixed;
                Commands.AddComponent(entity, new ViewRemain { accurateTime = false, remainingTime = PlaceholderViewSeconds });
            }
        }
    }
}
