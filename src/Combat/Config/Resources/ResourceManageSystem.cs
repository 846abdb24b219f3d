using System.Runtime.InteropServices;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Resources;

/// <summary>
/// Asks the outside loader for the view resources that entities request and marks the entities whose resources
/// are loaded, taking one reference count per held path. A refused load is asked for again in the next update.
/// </summary>
[InGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
[After(typeof(BeginSimulationCommandBufferSystem)), Before(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class ResourceManageSystem : SystemBase
{
    private CombatContext? _context;
    private readonly Dictionary<int, int> _audioIdClipIndex = new(64);
    private readonly HashSet<int> _reportedEmptyAudio = new();
    private readonly List<(Entity Entity, int Path)> _pending = new();
    private readonly List<Entity> _entities = new();

    // The entities of one structural change made over all of them at once, and a path for each.
    private readonly List<Entity> _batch = new();
    private readonly List<int> _batchPaths = new();

    private EntityQuery _requestQuery = null!;
    private EntityQuery _audioQuery = null!;
    private EntityQuery _companionQuery = null!;

    protected override void OnCreate()
    {
        _context = CombatContext.Instance;
        _requestQuery = Query().Read<RequestResource>().None<ResourceLoaded>().IncludeDisabled().Build();
        _audioQuery = Query().ReadWrite<AudioEffect>().None<AudioLoaded>().IncludeDisabled().Build();
        _companionQuery = Query().Read<CompanionGameObject>().None<CompanionGameObjectResLoaded>().IncludeDisabled().Build();
        CreateSpriteSheetQueries();
    }

    protected override void OnUpdate()
    {
        if (_context == null)
            return;
        var loader = _context.resLoader;
        HandleRequestResource(loader);
        HandleAudioResource(loader);
        HandleSpriteSheetAnimationResource(loader);
        HandleCompanionGameObjectResource(loader);
    }

    // Nothing is counted for a plain request, and nothing in the core unloads its path.
    private void HandleRequestResource(IResourceLoader loader)
    {
        _pending.Clear();
        foreach (var chunk in _requestQuery.Chunks)
        {
            var entities = chunk.Entities;
            var requests = chunk.Read<RequestResource>();
            for (int i = 0; i < entities.Length; i++)
                _pending.Add((entities[i], requests[i].path));
        }
        foreach (var (entity, path) in _pending)
        {
            if (loader.LoadResource(path))
                Manager.AddComponent<ResourceLoaded>(entity);
        }
    }

    // A request without a clip takes the next clip of its sound in turn, so repeated sounds vary.
    private void HandleAudioResource(IResourceLoader loader)
    {
        _pending.Clear();
        foreach (var chunk in _audioQuery.Chunks)
        {
            var entities = chunk.Entities;
            var requests = chunk.ReadWrite<AudioEffect>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var request = ref requests[i];
                if (request.path == 0 && loader.TryGetConfig<IAudioDef>(request.audioId, out var audio))
                {
                    if (audio.Path.Length == 0)
                    {
                        ReportEmptyAudio(request.audioId);
                        continue;
                    }
                    request.path = ConfigUtils.GetResourcePathHashCode(audio.Path[NextClip(request.audioId, audio.Path.Length)]);
                }
                _pending.Add((entities[i], request.path));
            }
        }
        CollectLoaded(loader);
        AddToBatch<AudioLoaded>();
        for (int i = 0; i < _batch.Count; i++)
            Manager.SetComponent(_batch[i], new AudioLoaded { path = _batchPaths[i] });
    }

    // The pending entities whose path the loader serves, each taking a count on it.
    private void CollectLoaded(IResourceLoader loader)
    {
        _batch.Clear();
        _batchPaths.Clear();
        foreach (var (entity, path) in _pending)
        {
            if (!loader.LoadResource(path))
                continue;
            _context!.Increase(path, 1);
            _batch.Add(entity);
            _batchPaths.Add(path);
        }
    }

    // One change over the whole batch leaves the chunks, rows and values that one change per entity in turn would.
    private void AddToBatch<T>() => Manager.AddComponent(CollectionsMarshal.AsSpan(_batch), ComponentType.ReadWrite<T>());

    private int NextClip(int audioId, int clipCount)
    {
        int index = _audioIdClipIndex.GetValueOrDefault(audioId);
        if (index >= clipCount)
            index = 0;
        _audioIdClipIndex[audioId] = index + 1 >= clipCount ? 0 : index + 1;
        return index;
    }

    // A sound without clips can never be served; its requests wait without asking the loader.
    private void ReportEmptyAudio(int audioId)
    {
        if (_reportedEmptyAudio.Add(audioId))
            Log.Warn($"Audio {audioId} has no clip paths; its sound requests are left unserved.");
    }

    private void HandleCompanionGameObjectResource(IResourceLoader loader)
    {
        _pending.Clear();
        foreach (var chunk in _companionQuery.Chunks)
        {
            var entities = chunk.Entities;
            var views = chunk.Read<CompanionGameObject>();
            for (int i = 0; i < entities.Length; i++)
                _pending.Add((entities[i], views[i].path));
        }
        CollectLoaded(loader);
        AddToBatch<CompanionGameObjectResLoaded>();
        for (int i = 0; i < _batch.Count; i++)
            Manager.SetComponent(_batch[i], new CompanionGameObjectResLoaded { path = _batchPaths[i] });
    }
}
