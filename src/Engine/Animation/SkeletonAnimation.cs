using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// A 2D skeleton's animation player: named animations with lengths, one entry on track 0 that advances by the
/// frame's seconds times <see cref="timeScale"/>. Setting a name reuses the single entry, so it allocates nothing.
/// </summary>
public sealed class SkeletonAnimation : ViewBehaviour
{
    private static readonly List<SkeletonAnimation> Live = [];

    private Dictionary<string, float> _lengths = [];
    private string _animationName = "";
    private string? _currentName;
    private float _currentLength;
    private string? _queuedName;
    private bool _queuedLoop;
    private float _queuedDelay;

    /// <summary>The loop flag the next started animation takes.</summary>
    public bool loop;
    public float timeScale = 1f;

    /// <summary>The size the window draws the skeleton at, in world units (its picture, or a box without one), and its colour.</summary>
    public Vector2 DrawSize = new(0.5f, 0.5f);
    public Vector4 DrawColor = Vector4.One;

    // Pictures of the animations: a strip of equal frames per name, shared by copies.
    private Dictionary<string, (Rendering.Sprite Strip, int Frames)> _sheets = [];

    /// <summary>
    /// Gives animation <paramref name="name"/> a picture: <paramref name="strip"/> holds <paramref name="frames"/>
    /// frames of equal width side by side, shown in turn over the animation's length. An animation without one is drawn
    /// as a box.
    /// </summary>
    public void SetSheet(string name, Rendering.Sprite strip, int frames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(strip);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        _sheets[name] = (strip, frames);
    }

    /// <summary>
    /// The picture of the entry on track 0 and the frame its time has reached: a looping entry wraps, one that plays
    /// once rests on its last frame. False when the track is empty or its animation has no picture.
    /// </summary>
    public bool TryGetFrame(out Rendering.Sprite strip, out int frame, out int frames)
    {
        strip = null!;
        frame = 0;
        frames = 0;
        if (_currentName == null || !_sheets.TryGetValue(_currentName, out var sheet))
            return false;
        (strip, frames) = sheet;
        float phase = _currentLength > 0f ? TrackTime / _currentLength : 0f;
        phase = CurrentLoop ? phase - MathF.Floor(phase) : MathF.Min(phase, 1f);
        frame = Math.Clamp((int)(phase * frames), 0, frames - 1);
        return true;
    }

    /// <summary>Every awake skeleton that is not destroyed, for drawing.</summary>
    public static IReadOnlyList<SkeletonAnimation> All => Live;

    /// <summary>The name of the animation on track 0, or the empty string when the track is empty.</summary>
    public string AnimationName
    {
        get => _currentName ?? "";
        set => SetName(value ?? "");
    }

    /// <summary>True while track 0 holds an entry.</summary>
    public bool HasCurrent => _currentName != null;

    /// <summary>The loop flag of the entry on track 0.</summary>
    public bool CurrentLoop { get; private set; }

    /// <summary>Seconds the entry on track 0 has played.</summary>
    public float TrackTime { get; private set; }

    /// <summary>The length in seconds of the entry on track 0; 0 when the track is empty.</summary>
    public float CurrentLength => _currentName == null ? 0f : _currentLength;

    /// <summary>True once the entry on track 0 has played its whole length at least once; true when the track is empty.</summary>
    public bool IsCurrentComplete => _currentName == null || TrackTime >= _currentLength;

    /// <summary>Adds or replaces a named animation of <paramref name="lengthSeconds"/>.</summary>
    public void AddAnimation(string name, float lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(lengthSeconds >= 0f))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"Animation {name} needs a length of 0 seconds or more.");
        _lengths[name] = lengthSeconds;
    }

    public bool HasAnimation(string name) => _lengths.ContainsKey(name);

    /// <summary>The names of the animations the skeleton has.</summary>
    public IEnumerable<string> AnimationNames => _lengths.Keys;

    /// <summary>
    /// Queues an animation on track 0 after the entry playing there: it starts <paramref name="delay"/> seconds after
    /// that entry's end (its first loop for a looping one), at once on an empty track. A later queue replaces an
    /// earlier one; an unknown name starts nothing.
    /// </summary>
    public void QueueAnimation(string name, bool loopQueued, float delay)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _queuedName = name;
        _queuedLoop = loopQueued;
        _queuedDelay = Math.Max(0f, delay);
        if (_currentName == null)
            StartQueued();
    }

    /// <summary>Empties every track; setting the same name afterwards starts it from the beginning.</summary>
    public void ClearTracks()
    {
        _currentName = null;
        TrackTime = 0f;
    }

    // The same name with the same loop flag keeps playing; an unknown name starts nothing and leaves the track as it is.
    private void SetName(string name)
    {
        if (name == _animationName && _currentName != null && CurrentLoop == loop)
            return;
        _animationName = name;
        if (name.Length == 0)
        {
            ClearTracks();
            return;
        }
        if (!_lengths.TryGetValue(name, out float length))
            return;
        _currentName = name;
        _currentLength = length;
        CurrentLoop = loop;
        TrackTime = 0f;
    }

    protected override void OnUpdate(float deltaSeconds)
    {
        if (_currentName != null)
            TrackTime += deltaSeconds * timeScale;
        if (_queuedName != null && (_currentName == null || TrackTime >= _currentLength + _queuedDelay))
            StartQueued();
    }

    private void StartQueued()
    {
        string name = _queuedName!;
        _queuedName = null;
        bool previousLoop = loop;
        loop = _queuedLoop;
        _animationName = "";
        SetName(name);
        loop = previousLoop;
    }

    protected override void Awake() => Live.Add(this);

    protected override void OnDestroy() => Live.Remove(this);

    protected internal override ViewComponent? CopyFor(ViewObject target)
    {
        var copy = new SkeletonAnimation
        {
            loop = loop, timeScale = timeScale, DrawSize = DrawSize, DrawColor = DrawColor,
            _lengths = new Dictionary<string, float>(_lengths),
            _sheets = _sheets,
        };
        copy.AnimationName = _animationName;
        return copy;
    }
}
