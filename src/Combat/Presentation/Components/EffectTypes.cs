namespace Combat.Presentation.Components;

public enum EffectTypes : byte
{
    // May follow its source.
    General = 0,

    // Dies when its source item is being picked up.
    ChestIndicator = 1,
}
