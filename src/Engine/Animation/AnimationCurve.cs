namespace Engine.Animation;

/// <summary>
/// A curve through keyframes, evaluated as a cubic Hermite spline between neighbouring keys and held at the
/// first and last key's value outside them. Keys are kept sorted by time; evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>Copies the keys and sorts the copy by time; keys of equal time keep their given order.</summary>
    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        _keys = keys.ToArray();
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].Time))
                throw new ArgumentException($"Key {i} has the time {_keys[i].Time}; give every key a finite time.", nameof(keys));
        }
        // Insertion sort is stable, which keeps equal-time keys in the caller's order.
        for (int i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].Time > key.Time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = key;
        }
    }

    /// <summary>The keys in time order.</summary>
    public ReadOnlySpan<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>
    /// The curve's value at <paramref name="time"/>: 0 for a curve without keys, the first key's value at or
    /// before the first key (and for a NaN time), the last key's value at or after the last key.
    /// </summary>
    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
            return 0f;
        var first = _keys[0];
        if (!(time > first.Time))
            return first.Value;
        var last = _keys[^1];
        if (time >= last.Time)
            return last.Value;

        int upper = FirstKeyAfter(time);
        var k0 = _keys[upper - 1];
        var k1 = _keys[upper];
        float span = k1.Time - k0.Time;
        float s = (time - k0.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * span * k0.OutTangent + h01 * k1.Value + h11 * span * k1.InTangent;
    }

    // The caller has checked first.Time < time < last.Time, so the answer lies in [1, Length - 1] and the
    // segment ending there has a positive length.
    private int FirstKeyAfter(float time)
    {
        int lo = 1;
        int hi = _keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time > time)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }

    /// <summary>One key of a curve: its time, value and the slopes with which the curve enters and leaves it.</summary>
    public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
}
