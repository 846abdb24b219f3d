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

        // The player's handle may already name a destroyed entity; it still exempts what links to it. Finding the
        // orphans only reads, so it is an order-independent job whose picks come in query order.
        var player = CombatContext.Instance?.playerEntity ?? Entity.Null;
        try
        {
            if (!_sourceLinked.IsEmptyIgnoreFilter)
            {
                var orphans = new PickOrphans(Manager, player);
                _sourceLinked.PickParallel(ref orphans, _scratch);
            }
            if (!_instigatorLinked.IsEmptyIgnoreFilter)
            {
                var abandoned = new PickAbandoned(Manager, player);
                _instigatorLinked.PickParallel(ref abandoned, _scratch);
            }
            Manager.AddComponent(CollectionsMarshal.AsSpan(_scratch), ComponentType.ReadWrite<DyingTag>());
        }
        finally
        {
            _scratch.Clear();
        }
    }

    private readonly struct PickOrphans(EntityManager manager, Entity player) : IJobChunkPick
    {
        public int Execute(in ArchetypeChunk chunk, Span<Entity> picked)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            int n = 0;
            foreach (var range in chunk.PassingRanges)
            {
                for (int i = range.Start; i < range.Start + range.Length; i++)
                {
                    var source = sources[i].Value;
                    if (source != player && !IsPresent(manager, source))
                        picked[n++] = entities[i];
                }
            }
            return n;
        }
    }

    // An instigator that is a bullet never takes its products with it.
    private readonly struct PickAbandoned(EntityManager manager, Entity player) : IJobChunkPick
    {
        public int Execute(in ArchetypeChunk chunk, Span<Entity> picked)
        {
            var entities = chunk.Entities;
            var instigators = chunk.Read<Instigator>();
            int n = 0;
            foreach (var range in chunk.PassingRanges)
            {
                for (int i = range.Start; i < range.Start + range.Length; i++)
                {
                    var instigator = instigators[i].Value;
                    if (instigator == Entity.Null || instigator == player || manager.HasComponent<BulletData>(instigator)
                        || IsPresent(manager, instigator))
                        continue;
                    picked[n++] = entities[i];
                }
            }
            return n;
        }
    }

    private static bool IsPresent(EntityManager manager, Entity entity) =>
        manager.HasComponent<LocalTranslation>(entity) || manager.HasComponent<DyingTag>(entity);
}
