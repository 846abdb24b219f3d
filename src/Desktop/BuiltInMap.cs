using Combat.Presentation;

namespace Desktop;

/// <summary>The arena of the built-in battle: only its area, with no scene decorations.</summary>
internal sealed class BuiltInMap : CombatMapController
{
    public override void InitSceneFashion(string fashion)
    {
        // The built-in map has no scene fashions to switch.
    }

    public override void UpdateSceneFashionState(float seconds)
    {
        // Nor timed decorations to advance.
    }
}
