using Mathematics;

namespace Combat.Presentation.Components;

// The cooldown of the blood effect shown when the hero loses health; seconds.
public struct BloodEffectClock
{
    public float lastHp;
    public SeededRandom Random;
    public float cd;
    public float cdMax;
}
