using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays one clip on its view object. A one-shot sound is playing until its clip's length has passed on the output's
/// clock; a looping one until it is stopped; a source without a clip never plays.
/// </summary>
public sealed class AudioSource : ViewComponent
{
    private float _volume = 1f;
    private bool _started;
    private double _startTime;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>The source's own volume in [0, 1], before the master volume; NaN counts as 0.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_started)
                AudioOutput.Device?.VolumeChanged(this);
        }
    }

    public bool isPlaying =>
        _started && clip != null && !IsDestroyed && (loop || AudioOutput.Time - _startTime < clip.LengthSeconds);

    /// <summary>Seconds since the sound started, by the output's clock.</summary>
    public double time => _started ? AudioOutput.Time - _startTime : 0;

    public void Play()
    {
        _started = true;
        _startTime = AudioOutput.Time;
        if (clip != null)
            AudioOutput.Device?.Play(this);
    }

    public void Stop()
    {
        if (!_started)
            return;
        _started = false;
        AudioOutput.Device?.Stop(this);
    }

    protected override void OnDestroy() => Stop();
}
