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
                var orphans = new PickOrphans { Manager = Manager, Player = player };
                _sourceLinked.PickParallel(ref orphans, _scratch);
            }
            if (!_instigatorLinked.IsEmptyIgnoreFilter)
            {
                var abandoned = new PickAbandoned { Manager = Manager, Player = player };
                _instigatorLinked.PickParallel(ref abandoned, _scratch);
            }
            Manager.AddComponent(CollectionsMarshal.AsSpan(_scratch), ComponentType.ReadWrite<DyingTag>());
        }
        finally
        {
            _scratch.Clear();
        }
    }

    private static int CollectOrphans(EntityManager manager, ReadOnlySpan<SourceEntity> sources, ReadOnlySpan<Entity> entities,
        Entity player, Span<Entity> dying)
    {
        int n = 0;
        for (int i = 0; i < sources.Length; i++)
        {
            var source = sources[i].Value;
            if (source == player || IsPresent(manager, source))
                continue;
            dying[n++] = entities[i];
        }
        return n;
    }

    // An instigator that is a bullet never takes its products with it.
    private static int CollectAbandoned(EntityManager manager, ReadOnlySpan<Instigator> instigators, ReadOnlySpan<Entity> entities,
        Entity player, Span<Entity> dying)
    {
        int n = 0;
        for (int i = 0; i < instigators.Length; i++)
        {
            var instigator = instigators[i].Value;
            if (instigator == Entity.Null || instigator == player || manager.HasComponent<BulletData>(instigator)
                || IsPresent(manager, instigator))
                continue;
            dying[n++] = entities[i];
        }
        return n;
    }

    // The checks only read, and the structure stays as it is while they run, so runs may go to any thread.
    private struct PickOrphans : IJobChunkPick
    {
        public EntityManager Manager;
        public Entity Player;

        public readonly int Execute(in ArchetypeChunk chunk, Span<Entity> picked) =>
            CollectOrphans(Manager, chunk.Read<SourceEntity>(), chunk.Entities, Player, picked);
    }

    private struct PickAbandoned : IJobChunkPick
    {
        public EntityManager Manager;
        public Entity Player;

        public readonly int Execute(in ArchetypeChunk chunk, Span<Entity> picked) =>
            CollectAbandoned(Manager, chunk.Read<Instigator>(), chunk.Entities, Player, picked);
    }

    private static bool IsPresent(EntityManager manager, Entity entity) =>
        manager.HasComponent<LocalTranslation>(entity) || manager.HasComponent<DyingTag>(entity);
}
