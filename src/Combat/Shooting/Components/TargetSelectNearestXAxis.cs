/*
 * Settings of a target choice along the x axis; as a byte, NearestCount cannot exceed 255.
 */
namespace Combat.Shooting.Components;

public struct TargetSelectNearestXAxis
{
    public byte AlignX;
    public byte NearestCount;
}
