using System.Runtime.InteropServices;
using Combat.Common.Components;
using Entities;

namespace Combat.Core;

// Dying becomes dead: once the view has had its time, or at once for an entity without a view time. Owners of
// ManualMarkDeadTag carriers mark them dead themselves, and CanRevive holds an entity without a view time back.
// The view time counts in unscaled tick time, so it runs on after the battle's result has frozen the clocks.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(GameResultSystem)), Before(typeof(MarkDyingSystem))]
public sealed class MarkDeadSystem : SystemBase
{
    private readonly List<Entity> _scratch = new();
    private EntityQuery _viewing = null!;
    private EntityQuery _immediate = null!;

    protected override void OnCreate()
    {
        // A disabled entity with a view time counts down even when it is not dying.
        _viewing = Query().ReadWrite<ViewRemain>().Any<DyingTag>().Any<Disabled>().None<ManualMarkDeadTag>()
            .IncludeDisabled().Build();
        _immediate = Query().Read<DyingTag>().None<ViewRemain>().None<ManualMarkDeadTag>().None<CanRevive>()
            .IncludeDisabled().Build();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        if (!_viewing.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _viewing.Chunks)
                CountDown(chunk.ReadWrite<ViewRemain>(), chunk.Entities, dt, _scratch);
            MarkDead(_scratch);
        }
        if (!_immediate.IsEmptyIgnoreFilter)
        {
            _immediate.ToEntityList(_scratch);
            MarkDead(_scratch);
        }
    }

    public static void CountDown(Span<ViewRemain> views, ReadOnlySpan<Entity> entities, float dt, List<Entity> expired)
    {
        for (int i = 0; i < views.Length; i++)
        {
            ref var view = ref views[i];
            view.remainingTime -= dt;
            if (view.remainingTime <= 0f)
                expired.Add(entities[i]);
        }
    }

    private void MarkDead(List<Entity> entities)
    {
        Manager.AddComponent(CollectionsMarshal.AsSpan(entities), ComponentType.ReadWrite<DeadTag>());
        entities.Clear();
    }
}
