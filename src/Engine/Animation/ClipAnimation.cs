using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// A player of named clips with lengths, one playing at a time; the default clip is the one that plays first.
/// Playing and stepping allocate nothing.
/// </summary>
public sealed class ClipAnimation : ViewBehaviour
{
    private Dictionary<string, float> _lengths = [];
    private string? _playing;
    private float _playingLength;

    /// <summary>The default clip's name, or none.</summary>
    public string? DefaultClip { get; private set; }

    public WrapMode wrapMode;

    /// <summary>Playback speed of the default clip's state.</summary>
    public float DefaultClipSpeed { get; set; } = 1f;

    public bool IsPlaying => _playing != null;

    /// <summary>Seconds the playing clip has run.</summary>
    public float Time { get; private set; }

    /// <summary>The name of the playing clip, or none.</summary>
    public string? Playing => _playing;

    /// <summary>Adds or replaces a clip; the first clip added becomes the default one.</summary>
    public void AddClip(string name, float lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(lengthSeconds >= 0f))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"Clip {name} needs a length of 0 seconds or more.");
        _lengths[name] = lengthSeconds;
        DefaultClip ??= name;
    }

    public bool HasClip(string name) => _lengths.ContainsKey(name);

    /// <summary>The length of a clip in seconds, or 0 when there is no clip of that name.</summary>
    public float LengthOf(string name) => _lengths.GetValueOrDefault(name);

    /// <summary>
    /// Plays the named clip from its start unless it is already playing; returns false and changes nothing when there
    /// is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        if (!_lengths.TryGetValue(name, out float length))
            return false;
        if (_playing == name)
            return true;
        _playing = name;
        _playingLength = length;
        Time = 0f;
        return true;
    }

    /// <summary>Puts the playing clip back to its start.</summary>
    public void Rewind() => Time = 0f;

    protected override void OnUpdate(float deltaSeconds)
    {
        if (_playing == null)
            return;
        float speed = _playing == DefaultClip ? DefaultClipSpeed : 1f;
        Time += deltaSeconds * speed;
        if (Time < _playingLength)
            return;
        if (wrapMode == WrapMode.Loop && _playingLength > 0f)
            Time %= _playingLength;
        else
            _playing = null;
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) =>
        new ClipAnimation { wrapMode = wrapMode, DefaultClipSpeed = DefaultClipSpeed, DefaultClip = DefaultClip, _lengths = new Dictionary<string, float>(_lengths) };
}
