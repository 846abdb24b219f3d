using Entities;

namespace Combat.Motion.Components;

// An attractor: monsters within Radius are steered towards it, or in sector mode towards a point in front of it.
public struct AttractObject
{
    // World units.
    public float Radius;

    // Units per second of the pulled monsters.
    public float Speed;

    // Sector mode only: monsters nearer than this are not pulled.
    public float RadiusInner;

    // Empty: the whole circle. Otherwise entries 0 and 1 bound the sector, in degrees added to the attractor's rotation.
    public FixedList32Bytes<float> AngleSection;

    // Sector mode only: the pull point lies this far out along the sector's middle direction.
    public float CenterDis;

    public bool IsBoosAndEliteIgnore;
}
