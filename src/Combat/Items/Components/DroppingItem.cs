using System.Numerics;

namespace Combat.Items.Components;

// A drop tumbling to its landing spot; removed on arrival.
public struct DroppingItem
{
    public Vector2 TargetPos;

    // Degrees.
    public float TargetRotation;
    public float MoveSpeed;
    public float DegreePerSecond;
    public float LerpSpeed;
}
