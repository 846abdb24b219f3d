using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// A state-machine player over the clips of its controller: one state plays per layer, and a state can be put at
/// any point of its clip by a normalized time (0 its start, 1 its end). With <see cref="speed"/> 0 the clip holds
/// where it was put, which is how a caller drives it frame by frame. Playing and stepping allocate nothing.
/// </summary>
public sealed class Animator : ViewBehaviour
{
    private string?[] _playing = new string?[1];
    private float[] _normalizedTimes = new float[1];

    /// <summary>The controller's clips, in the order the controller lists them.</summary>
    public AnimatorController? runtimeAnimatorController { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>
    /// Puts the clip named <paramref name="stateName"/> on a layer at <paramref name="normalizedTime"/>; an unknown
    /// name or a layer below 0 changes nothing and returns false.
    /// </summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        if (layer < 0 || runtimeAnimatorController?.LengthOf(stateName) is not >= 0f)
            return false;
        if (layer >= _playing.Length)
        {
            Array.Resize(ref _playing, layer + 1);
            Array.Resize(ref _normalizedTimes, layer + 1);
        }
        _playing[layer] = stateName;
        _normalizedTimes[layer] = normalizedTime;
        return true;
    }

    /// <summary>The state playing on the layer, or none.</summary>
    public string? PlayingOn(int layer) => layer >= 0 && layer < _playing.Length ? _playing[layer] : null;

    /// <summary>Where the layer's state stands: 0 at its start, 1 at its end, beyond 1 while it repeats.</summary>
    public float NormalizedTimeOn(int layer) => layer >= 0 && layer < _normalizedTimes.Length ? _normalizedTimes[layer] : 0f;

    protected override void OnUpdate(float deltaSeconds)
    {
        if (speed == 0f || runtimeAnimatorController is not { } controller)
            return;
        for (int i = 0; i < _playing.Length; i++)
        {
            if (_playing[i] is not { } state)
                continue;
            float length = controller.LengthOf(state);
            if (length > 0f)
                _normalizedTimes[i] += deltaSeconds * speed / length;
        }
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) =>
        new Animator { runtimeAnimatorController = runtimeAnimatorController, speed = speed };
}

/// <summary>The clips an animator can play: names with lengths in seconds, in the controller's order.</summary>
public sealed class AnimatorController
{
    private readonly List<(string Name, float Length)> _clips = new();

    public int ClipCount => _clips.Count;

    public void AddClip(string name, float lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(lengthSeconds >= 0f))
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"Clip {name} needs a length of 0 seconds or more.");
        _clips.Add((name, lengthSeconds));
    }

    /// <summary>The name of the clip at <paramref name="index"/> in the controller's order.</summary>
    public string ClipName(int index) => _clips[index].Name;

    /// <summary>The length of the first clip of that name, or -1 when the controller has none.</summary>
    public float LengthOf(string name)
    {
        foreach (var clip in _clips)
        {
            if (clip.Name == name)
                return clip.Length;
        }
        return -1f;
    }
}
