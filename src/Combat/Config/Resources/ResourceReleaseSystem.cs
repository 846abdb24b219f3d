using Combat.Config.Rows;
using Combat.Core;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Config.Resources;

/// <summary>
/// Gives back the reference counts of entities that no longer need a resource or were destroyed, and asks the loader
/// to unload a path whose count falls to 0. Removing the last held marker of a destroyed entity lets it go.
/// </summary>
[InGroup(typeof(SimulationSystemGroup)), After(typeof(TransformSystemGroup))]
public sealed class ResourceReleaseSystem : SystemBase
{
    private CombatContext? _context;
    private readonly List<(Entity Entity, int Path)> _pending = new();
    private EntityQuery _audioQuery = null!;
    private EntityQuery _spriteSheetQuery = null!;
    private EntityQuery _companionQuery = null!;

    protected override void OnCreate()
    {
        _context = CombatContext.Instance;
        _audioQuery = Query().Read<AudioLoaded>().None<AudioEffect>().Build();
        // Every sprite-sheet unit carries SpriteSheetColor, so a held sheet without it belongs to a destroyed unit.
        _spriteSheetQuery = Query().Read<SpriteSheetAnimationLoaded>().None<SpriteSheetColor>().IncludeDisabled().Build();
        _companionQuery = Query().Read<CompanionGameObjectResLoaded>().None<CompanionGameObject>().IncludeDisabled().Build();
    }

    protected override void OnUpdate()
    {
        if (_context == null)
            return;
        var loader = _context.resLoader;
        Collect<AudioLoaded>(_audioQuery, static c => c.path);
        ReleaseAll<AudioLoaded>(loader);
        Collect<SpriteSheetAnimationLoaded>(_spriteSheetQuery, static c => c.path);
        ReleaseAll<SpriteSheetAnimationLoaded>(loader);
        Collect<CompanionGameObjectResLoaded>(_companionQuery, static c => c.path);
        ReleaseAll<CompanionGameObjectResLoaded>(loader);
    }

    private void Collect<T>(EntityQuery query, Func<T, int> pathOf) where T : unmanaged
    {
        _pending.Clear();
        foreach (var chunk in query.Chunks)
        {
            var entities = chunk.Entities;
            var held = chunk.Read<T>();
            for (int i = 0; i < entities.Length; i++)
                _pending.Add((entities[i], pathOf(held[i])));
        }
    }

    private void ReleaseAll<T>(IResourceLoader loader)
    {
        foreach (var (entity, path) in _pending)
        {
            Manager.RemoveComponent<T>(entity);
            if (_context!.Decrease(path, 1))
                loader.UnloadResource(path);
        }
    }
}
