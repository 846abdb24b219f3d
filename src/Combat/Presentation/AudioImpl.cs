/*
 * Starts sounds on pooled sources and tracks each by an integer key until it is stopped or purged.
 * Init must run first, since it creates the root object and the pool. PlaySound takes a source
 * from the pool and stores it in _track, with its own volume under the same key in
 * _initialVolumes; the two maps are changed together. A sound that ends by itself stays tracked
 * until Purge or StopSound returns its source to the pool.
 */
using Combat.Common;
using Combat.Config.Rows;
using Engine;
using Engine.Audio;
using Engine.Scene;

namespace Combat.Presentation;

// Plays clips on pooled audio sources under one "SoundPool" object and hands out a key per started sound.
public sealed class AudioImpl(IResourceLoader loader) : IAudio
{
    private ViewObject? _go;
    private ObjectPool<AudioSource>? _pool;
    private readonly Dictionary<int, AudioSource> _track = new();
    private readonly Dictionary<int, float> _initialVolumes = new();
    /// <summary>
    /// Handed out by Purge, so the list a caller holds is overwritten by the next Purge.
    /// </summary>
    private readonly List<int> _removeBuffer = new(16);
    private readonly List<int> _stopBuffer = new(16);
    private int _audioSourceKeyGenerator;
    private bool _enabled = true;
    private float _volume = 1f;

    /// <summary>The "SoundPool" object the sounds live under, once initialised.</summary>
    public ViewObject? Root => _go;

    public void Init(Action<AudioClip>? unload)
    {
        _audioSourceKeyGenerator = 0;
        _go = new ViewObject("SoundPool");
        var root = _go;
        Action<AudioSource>? onRelease = unload == null
            ? null
            : source =>
            {
                if (source.clip != null)
                    unload(source.clip);
            };
        _pool = new ObjectPool<AudioSource>(null, onRelease, () =>
        {
            var sound = new ViewObject("Sound");
            sound.SetParent(root);
            return sound.AddComponent<AudioSource>();
        }, true);
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (value)
                return;
            // Keys are copied first because StopSound removes entries from _track.
            _stopBuffer.Clear();
            foreach (int key in _track.Keys)
                _stopBuffer.Add(key);
            foreach (int key in _stopBuffer)
                StopSound(key);
        }
    }

    public bool IsOpenAudio => _enabled;

    public int PlaySound(int audioId, int clip, PlayOptions playOptions, out AudioClip? audioClip)
    {
        audioClip = loader.GetAudioClip(audioId, clip, out float volume, out var mixerGroup);
        // The loader's volume scales the asked one: 0.5 times 0.8 plays at 0.4 before the master
        // volume.
        return PlaySound(audioClip, playOptions with { Volume = playOptions.Volume * volume }, mixerGroup);
    }

    public int PlaySound(AudioClip? clip, PlayOptions options, AudioMixerGroup? mixerGroup)
    {
        var source = Pool.Get();
        source.loop = options.Loop;
        source.clip = clip;
        source.volume = _volume * options.Volume;
        source.Owner.SetActive(true);
        source.outputAudioMixerGroup = mixerGroup;
        source.Play();
        // Incremented before use, so the first key after Init is 1.
        int key = ++_audioSourceKeyGenerator;
        _track[key] = source;
        // Stored without the master volume, so the Volume setter can scale from it anew each time.
        _initialVolumes[key] = options.Volume;
        return key;
    }

    public bool IsPlaying(int key) => _track.TryGetValue(key, out var source) && source.isPlaying;

    // The volume entry goes with the key, so a stopped key leaves nothing behind.
    public void StopSound(int key)
    {
        // An unknown or already stopped key does nothing.
        if (!_track.Remove(key, out var source))
            return;
        _initialVolumes.Remove(key);
        if (!IsAlive(source))
            return;
        // Release comes before the clip is cleared, because the release hook passes source.clip to
        // unload and skips a null one.
        Pool.Release(source);
        source.Stop();
        source.clip = null;
        source.Owner.SetActive(false);
    }

    public List<int> Purge()
    {
        _removeBuffer.Clear();
        foreach (var (key, source) in _track)
        {
            if (!IsAlive(source) || source.isPlaying)
                continue;
            Pool.Release(source);
            _removeBuffer.Add(key);
        }
        foreach (int key in _removeBuffer)
        {
            _track.Remove(key);
            _initialVolumes.Remove(key);
        }
        return _removeBuffer;
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            foreach (var (key, source) in _track)
            {
                // With a stored 0.4 and a new master volume of 0.5 the source plays at 0.2.
                if (IsAlive(source))
                    source.volume = _initialVolumes[key] * _volume;
            }
        }
    }

    public void Dispose()
    {
        _pool?.Dispose();
        _go?.Destroy();
    }

    private ObjectPool<AudioSource> Pool => _pool ?? throw new InvalidOperationException(
        "AudioImpl was used before Init; call Init once before playing sounds.");

    /// <summary>
    /// The source is tested first, so Owner is not read from a destroyed one.
    /// </summary>
    private static bool IsAlive(AudioSource source) => !source.IsDestroyed && EngineObject.IsAlive(source.Owner);
}
