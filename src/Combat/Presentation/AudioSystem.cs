/*
 * Starts requested sounds and keeps one record per started sound until it ends. An update first
 * frees the records whose keys the output's Purge returns, then starts new requests, then ends
 * loops whose requests have gone. The records, keyed by the output's sound key, and the per-queue
 * counts change together: OnAudioPlayed adds to both and RemoveAudio takes from both. Entity
 * changes go into a command buffer, so the queries do not see them during the same pass.
 */
using Combat.Common;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Presentation.Components;
using Engine.Audio;
using Engine.Diagnostics;
using Entities;

namespace Combat.Presentation;

// Plays handled sound requests within the per-queue limits and tracks every started sound until it has finished.
// A loop lasts while its request entity lives: its request stays until the entity goes, and the stop step then ends it.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(Buffs.StatSystem)), Before(typeof(GenericCdSystem))]
public sealed partial class AudioSystem : SystemBase
{
    public const string MissingClipMessage = "没有找到音效文件，id：";

    /// <summary>
    /// Read by IsQueueFull; a queue without an entry has no limit.
    /// </summary>
    public readonly Dictionary<AudioQueue, int> QueueMaxSize = new();
    public readonly Dictionary<AudioQueue, float> QueueClipInterval = new();

    /// <summary>
    /// Records held per queue. If this drifted from _playingAudio, a queue would stay blocked or
    /// exceed its limit.
    /// </summary>
    private readonly Dictionary<AudioQueue, int> _queueCurrentCount = new();
    private readonly Dictionary<int, PlayingAudio> _playingAudio = new();
    private readonly Dictionary<int, float> _lastPlayingClipTime = new();
    /// <summary>
    /// Scratch list shared by OnUpdate and RemoveAll; both must leave it empty, or the next user
    /// would remove stale keys.
    /// </summary>
    private readonly List<int> _keys = new(32);
    private readonly ObjectPool<PlayingAudio> _structPool = new(null, null, static () => new PlayingAudio(), false);
    private IAudio _audio = null!;
    /// <summary>
    /// The setting at the previous update, so OnUpdate clears the records once, on the change from
    /// on to off.
    /// </summary>
    private bool _wasEnabled;
    private EntityQuery _missingStates = null!;
    private EntityQuery _requests = null!;
    private EntityQuery _orphanStates = null!;

    /// <summary>The output; tests and the outside may read its state.</summary>
    public IAudio Audio => _audio;

    protected override void OnCreate()
    {
        QueueMaxSize[AudioQueue.HighFreqAtk] = 20;
        QueueMaxSize[AudioQueue.PickExp] = 10;
        QueueClipInterval[AudioQueue.HighFreqAtk] = 0.15f;
        QueueClipInterval[AudioQueue.PickExp] = 0.07f;
        var context = CombatContext.Instance;
        // Without a combat context the system still works, with an empty loader and the sound off.
        _audio = new AudioImpl(context?.resLoader ?? new EmptyResourceLoader());
        _audio.Init(null);
        _wasEnabled = context?.GlobalConfig.audioEnabled ?? false;
        _audio.Enabled = _wasEnabled;
        _missingStates = Query().Read<AudioEffect>().None<AudioEffectState>().IncludeDisabled().Build();
        // AudioTag marks what Play has handled. Without that exclusion a running loop would match
        // again, fail the audioSource test and lose its request, which would end it.
        _requests = Query().ReadWrite<AudioEffect>().Read<AudioLoaded>().None<AudioTag>().IncludeDisabled().Build();
        // State without a request: the loop was cancelled, or it was refused and Play dropped its
        // request.
        _orphanStates = Query().Read<AudioEffectState>().None<AudioEffect>().IncludeDisabled().Build();
    }

    /// <summary>Sets the output's master volume: 0 mutes every sound, playing ones included, 1 is full.</summary>
    public void SetVolume(float volume) => _audio.Volume = volume;

    protected override void OnUpdate()
    {
        bool enabled = CombatContext.Instance?.GlobalConfig.audioEnabled ?? false;
        _audio.Enabled = enabled;
        var commands = EcbSystems.GetCombatEnd(World).CreateCommandBuffer();
        // Turning the output off stops its sounds; their records go too, so the queues do not stay full.
        if (_wasEnabled && !enabled)
            RemoveAll(commands);
        _wasEnabled = enabled;
        // Finished sounds go before Play so their places are free at once: if 3 of 20 HighFreqAtk
        // sounds have ended, the count falls to 17 and three new ones can start in this update.
        foreach (int key in _audio.Purge())
            _keys.Add(key);
        foreach (int key in _keys)
            RemoveAudio(key, commands);
        _keys.Clear();
        // While the output is not open, requests stay untagged and wait; loops can still be ended
        // below.
        if (_audio.IsOpenAudio)
            Play(commands, (float)Time.ElapsedSeconds);
        Stop(commands);
    }

    protected override void OnDestroy()
    {
        // The sounds must be stopped before the output is disposed. No command buffer is used
        // here, so request entities are left as they are.
        foreach (int key in _playingAudio.Keys)
            _audio.StopSound(key);
        _audio.Dispose();
        _playingAudio.Clear();
        _lastPlayingClipTime.Clear();
        QueueMaxSize.Clear();
        _queueCurrentCount.Clear();
    }

    /// <summary>Stops the loops whose requests have gone and lets their entities go.</summary>
    public void Stop(CommandBuffer commands)
    {
        foreach (var chunk in _orphanStates.Chunks)
        {
            var states = chunk.Read<AudioEffectState>();
            var entities = chunk.Entities;
            for (int i = 0; i < states.Length; i++)
            {
                // A source of 0 means the loop never started, for instance because its queue was
                // full; then there is only the state to remove.
                if (states[i].audioSource != 0)
                    RemoveAudio(states[i].audioSource, commands);
                commands.RemoveComponent<AudioEffectState>(entities[i]);
            }
        }
    }

    /// <summary>
    /// Ends one loop by its state, as Stop does for each orphan, but leaves the state component in
    /// place.
    /// </summary>
    public void OnAudioDestroyed(AudioEffectState state, CommandBuffer commands)
    {
        if (state.audioSource != 0)
            RemoveAudio(state.audioSource, commands);
    }

    /// <summary>The request of <paramref name="entity"/> with its queue's limit and current count; changes nothing.</summary>
    public (AudioEffect Request, int Limit, int Count) QueueAudio(Entity entity)
    {
        var request = Manager.GetComponent<AudioEffect>(entity);
        // A limit of 0 here means that the queue has no entry, which IsQueueFull treats as
        // unlimited, not as closed.
        int limit = QueueMaxSize.TryGetValue(request.audioQueue, out int max) ? max : 0;
        int count = _queueCurrentCount.TryGetValue(request.audioQueue, out int current) ? current : 0;
        return (request, limit, count);
    }

    private void Play(CommandBuffer commands, float now)
    {
        // The query cannot tell loops from one-shots, so the type is tested per entity. The state
        // arrives when the buffer plays back, so these entities still count as stateless in the
        // pass below.
        foreach (var chunk in _missingStates.Chunks)
        {
            var requests = chunk.Read<AudioEffect>();
            var entities = chunk.Entities;
            for (int i = 0; i < requests.Length; i++)
            {
                if (requests[i].type == EnumDefine.AudioTypes.Loop)
                    commands.AddComponent(entities[i], default(AudioEffectState));
            }
        }
        foreach (var chunk in _requests.Chunks)
        {
            var requests = chunk.ReadWrite<AudioEffect>();
            var entities = chunk.Entities;
            bool hasState = chunk.Has<AudioEffectState>();
            var states = hasState ? chunk.ReadWrite<AudioEffectState>() : default;
            for (int i = 0; i < requests.Length; i++)
            {
                ref var request = ref requests[i];
                var entity = entities[i];
                // Refused requests are tagged too: each request gets one try and is not kept for a
                // later update.
                commands.AddComponent<AudioTag>(entity);
                // Start comes last because it raises the queue's count, which the next request in
                // this same pass already sees. With 19 HighFreqAtk sounds playing, the first new
                // request starts and the second is dropped.
                bool started = request.audioSource == 0 && !IsQueueFull(request.audioQueue) && Start(entity, ref request, now);
                if (started && hasState)
                {
                    // Stop finds the sound through this copy once the request component has gone.
                    states[i].audioId = request.audioId;
                    states[i].type = request.type;
                    states[i].audioSource = request.audioSource;
                }
                // A started loop keeps its request, since losing it is the signal for Stop.
                // One-shots and refused requests are finished with here, even though a one-shot's
                // sound plays on.
                if (started && request.type == EnumDefine.AudioTypes.Loop)
                    continue;
                if (request.autoRemoveEntity)
                    commands.DestroyEntity(entity);
                else
                    commands.RemoveComponent<AudioEffect>(entity);
            }
        }
    }

    private bool IsQueueFull(AudioQueue queue) =>
        QueueMaxSize.TryGetValue(queue, out int max) && _queueCurrentCount.TryGetValue(queue, out int count) && count >= max;

    private bool Start(Entity entity, ref AudioEffect request, float now)
    {
        bool loop = request.type == EnumDefine.AudioTypes.Loop;
        // A type that is neither loop nor one-shot takes no place in the queue; Play then drops it
        // like a refused request.
        if (!loop && request.type != EnumDefine.AudioTypes.PlayOneShot)
            return false;
        var options = loop ? new PlayOptions(true, PlayOptions.Default.Volume) : PlayOptions.Default;
        request.audioSource = _audio.PlaySound(request.audioId, request.path, options, out var clip);
        OnAudioPlayed(entity, request, clip, now);
        return true;
    }

    private void OnAudioPlayed(Entity entity, in AudioEffect request, AudioClip? clip, float now)
    {
        _lastPlayingClipTime[request.audioId] = now;
        // Counted at once, not at playback of the buffer, so the limit also holds among requests
        // of one update.
        _queueCurrentCount[request.audioQueue] = (_queueCurrentCount.TryGetValue(request.audioQueue, out int count) ? count : 0) + 1;
        var record = _structPool.Get();
        record.audioId = request.audioId;
        record.audioSource = request.audioSource;
        record.queue = request.audioQueue;
        record.entity = entity;
        record.removeEntity = request.autoRemoveEntity;
        // A missing clip is logged but still gets a record of length 0, which counts against the
        // queue until its key is removed.
        record.length = clip?.LengthSeconds ?? 0f;
        if (clip == null)
            EngineLog.LogError(MissingClipMessage + request.audioId);
        _playingAudio[request.audioSource] = record;
    }

    // A key without a record (stopped twice, or by other means) is only stopped on the output.
    private void RemoveAudio(int key, CommandBuffer commands)
    {
        if (!_playingAudio.Remove(key, out var record))
        {
            _audio.StopSound(key);
            return;
        }
        _lastPlayingClipTime.Remove(record.audioId);
        // Runs once per record, because the record was taken out above; a second call for the same
        // key cannot lower the count again.
        if (_queueCurrentCount.TryGetValue(record.queue, out int count))
            _queueCurrentCount[record.queue] = count - 1;
        _audio.StopSound(key);
        // A one-shot's entity was already marked for destruction in Play, so it may be gone by the
        // time its sound ends.
        if (record.removeEntity && Manager.Exists(record.entity))
            commands.DestroyEntity(record.entity);
        // Released last: the pool may hand the same object to the next sound, which overwrites its
        // fields.
        _structPool.Release(record);
    }

    private void RemoveAll(CommandBuffer commands)
    {
        // The keys are copied first because RemoveAudio takes entries out of this dictionary.
        foreach (int key in _playingAudio.Keys)
            _keys.Add(key);
        foreach (int key in _keys)
            RemoveAudio(key, commands);
        _keys.Clear();
    }
}
