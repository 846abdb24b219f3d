using System.Numerics;

namespace Desktop;

/// <summary>The joystick input a run applied, frame by frame, kept as runs of equal values.</summary>
public sealed class InputTrace
{
    private readonly List<(Vector2 Input, int Frames)> _runs = new();

    public IReadOnlyList<(Vector2 Input, int Frames)> Runs => _runs;

    public void Add(Vector2 input)
    {
        if (_runs.Count > 0 && _runs[^1].Input == input)
            _runs[^1] = (input, _runs[^1].Frames + 1);
        else
            _runs.Add((input, 1));
    }
}
