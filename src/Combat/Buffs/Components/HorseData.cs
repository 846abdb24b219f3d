namespace Combat.Buffs.Components;

// The mount a hero rides.
public struct HorseData
{
    // -1 while no mount is ridden.
    public int HorseState;

    // Seconds.
    public float Dur;
    public float MaxDur;
}
