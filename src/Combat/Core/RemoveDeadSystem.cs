using System.Runtime.InteropServices;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Core;

// Destroys the dead, disabled ones too, and starts the death of entities tied to an entity that is now gone.
// The linked entities die before MarkDeadSystem runs in this tick, so without a view time they are destroyed in
// the next one. A source or instigator counts as present while it has a position or is still dying.
[InGroup(typeof(RemoveEntitiesSystemGroup)), Before(typeof(GameResultSystem))]
public sealed class RemoveDeadSystem : SystemBase
{
    private readonly List<Entity> _scratch = new();
    private EntityQuery _dead = null!;
    private EntityQuery _sourceLinked = null!;
    private EntityQuery _instigatorLinked = null!;

    protected override void OnCreate()
    {
        _dead = Query().Read<DeadTag>().IncludeDisabled().Build();
        _sourceLinked = Query().Read<SourceEntity>().Read<LinkSource>().Build();
        _instigatorLinked = Query().Read<Instigator>().Read<LinkInstigator>().Build();
    }

    protected override void OnUpdate()
    {
        if (!_dead.IsEmptyIgnoreFilter)
        {
            _dead.ToEntityList(_scratch);
            Manager.DestroyEntity(CollectionsMarshal.AsSpan(_scratch));
            _scratch.Clear();
        }

        // The player's handle may already name a destroyed entity; it still exempts what links to it.
        var player = CombatContext.Instance?.playerEntity ?? Entity.Null;
        try
        {
            if (!_sourceLinked.IsEmptyIgnoreFilter)
            {
                foreach (var chunk in _sourceLinked.Chunks)
                    CollectOrphans(Manager, chunk.Read<SourceEntity>(), chunk.Entities, player, _scratch);
            }
            if (!_instigatorLinked.IsEmptyIgnoreFilter)
            {
                foreach (var chunk in _instigatorLinked.Chunks)
                    CollectAbandoned(Manager, chunk.Read<Instigator>(), chunk.Entities, player, _scratch);
            }
            Manager.AddComponent(CollectionsMarshal.AsSpan(_scratch), ComponentType.ReadWrite<DyingTag>());
        }
        finally
        {
            _scratch.Clear();
        }
    }

    private static void CollectOrphans(EntityManager manager, ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<Entity> entities,
        Entity player, List<Entity> dying)
    {
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i].Value;
            if (source == player || IsPresent(manager, source))
                continue;
            dying.Add(entities[i]);
        }
    }

    // An instigator that is a bullet never takes its products with it.
    private static void CollectAbandoned(EntityManager manager, ReadOnlySpan<Instigator> instigators, ReadOnlySpan<Entity> entities,
        Entity player, List<Entity> dying)
    {
        for (int i = 0; i < instigators.Length; i++)
        {
            var instigator = instigators[i].Value;
            if (instigator == Entity.Null || instigator == player || manager.HasComponent<BulletData>(instigator)
                || IsPresent(manager, instigator))
                continue;
            dying.Add(entities[i]);
        }
    }

    private static bool IsPresent(EntityManager manager, Entity entity) =>
        manager.HasComponent<LocalTranslation>(entity) || manager.HasComponent<DyingTag>(entity);
}
