using System.Numerics;

namespace Combat.Motion.Components;

public struct TranslationRecord
{
    // The last recorded position, for counting distances moved.
    public Vector2 Value;
}
