using System.Numerics;

namespace Desktop;

/// <summary>
/// A joystick played back frame by frame: spans of a direction held for a number of frames, one after another, then
/// the joystick at rest. Written as "right:60,up:30".
/// </summary>
public sealed class JoystickScript
{
    private static readonly (string Name, Vector2 Direction)[] Directions =
    [
        ("right", new Vector2(1f, 0f)),
        ("left", new Vector2(-1f, 0f)),
        ("up", new Vector2(0f, 1f)),
        ("down", new Vector2(0f, -1f)),
        ("none", Vector2.Zero),
    ];

    private readonly (Vector2 Direction, int Frames)[] _spans;

    private JoystickScript((Vector2 Direction, int Frames)[] spans) => _spans = spans;

    /// <summary>Frames covered by the spans; later frames rest.</summary>
    public long TotalFrames
    {
        get
        {
            long total = 0;
            foreach (var span in _spans)
                total += span.Frames;
            return total;
        }
    }

    /// <summary>The direction of the frame at <paramref name="frameIndex"/>, counted from 0.</summary>
    public Vector2 DirectionAt(long frameIndex)
    {
        if (frameIndex < 0)
            return Vector2.Zero;
        foreach (var (direction, frames) in _spans)
        {
            if (frameIndex < frames)
                return direction;
            frameIndex -= frames;
        }
        return Vector2.Zero;
    }

    /// <summary>Reads "direction:frames" spans separated by commas; false with a one-line reason for anything else.</summary>
    public static bool TryParse(string text, out JoystickScript? script, out string error)
    {
        script = null;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var spans = new (Vector2, int)[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            int colon = part.IndexOf(':');
            if (colon < 0 || !TryDirection(part[..colon].Trim(), out var direction)
                || !int.TryParse(part[(colon + 1)..].Trim(), out int frames) || frames < 1)
            {
                error = $"\"{part}\" is not a joystick span; write direction:frames with a direction of right, left, up, down or none and at least 1 frame, e.g. \"right:60,up:30\".";
                return false;
            }
            spans[i] = (direction, frames);
        }
        script = new JoystickScript(spans);
        error = "";
        return true;
    }

    private static bool TryDirection(string name, out Vector2 direction)
    {
        foreach (var (known, value) in Directions)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                direction = value;
                return true;
            }
        }
        direction = default;
        return false;
    }
}
