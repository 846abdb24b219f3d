using Mathematics;

namespace Combat.Shooting.Components;

// Each bullet's speed is multiplied by a factor drawn in [Min, Max].
public struct ShootRandomSpeed
{
    public float Min;
    public float Max;
    public SeededRandom Random;
}
