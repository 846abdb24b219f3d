/*
 * Holds two RGBA colours, the Ori set and the plain set, beside an integer state.
 */
namespace Combat.Presentation.Components;

public struct SpriteColorChange
{
    public float OriR;
    public float OriG;
    public float OriB;
    public float OriA;
    public float R;
    public float G;
    public float B;
    public float A;
    public int state;
}
