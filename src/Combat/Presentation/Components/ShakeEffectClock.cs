namespace Combat.Presentation.Components;

// The cooldown of the hit vibration shown when the hero loses health; seconds.
public struct ShakeEffectClock
{
    public float lastHp;
    public float cd;
    public float cdMax;
}
