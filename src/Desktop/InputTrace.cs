using System.Numerics;

namespace Desktop;

/// <summary>
/// The joystick input a run applied, frame by frame, kept as runs of equal values, each with the hero's position as
/// the context published it in the run's last frame.
/// </summary>
public sealed class InputTrace
{
    private readonly List<(Vector2 Input, int Frames, Vector2 Hero)> _runs = new();

    public IReadOnlyList<(Vector2 Input, int Frames, Vector2 Hero)> Runs => _runs;

    public void Add(Vector2 input, Vector2 hero)
    {
        if (_runs.Count > 0 && _runs[^1].Input == input)
            _runs[^1] = (input, _runs[^1].Frames + 1, hero);
        else
            _runs.Add((input, 1, hero));
    }
}
