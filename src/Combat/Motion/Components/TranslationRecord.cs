using System.Numerics;

namespace Combat.Motion.Components;

// Where the monster's moved distance was last counted.
public struct TranslationRecord
{
    public Vector2 Value;
}
