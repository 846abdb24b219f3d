/*
 * Keeps scale rates, the Ori scale and radii and the timing together, with separate switches for
 * model and RvoAgent scaling.
 */
namespace Combat.Presentation.Components;

public struct SpriteScaleChange
{
    public float Rate;
    public float SingleRate;
    public float OriScale;

    // Seconds.
    public float Time;
    public float OriRadius;
    public float OriSphereRadius;
    public int State;
    public float nowTime;
    public bool EnableModelScale;
    public bool EnableRvoAgentScale;
    public bool Init;
}
