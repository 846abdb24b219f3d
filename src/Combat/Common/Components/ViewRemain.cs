namespace Combat.Common.Components;

// How long a dying entity's view stays on screen before the entity is marked dead.
public struct ViewRemain
{
    // False while remainingTime is a placeholder, true once it is the real length of the death animation.
    public bool accurateTime;

    // Seconds of combat-tick time, unscaled, so it runs on after the battle's result.
    public float remainingTime;
}
