namespace Combat.Shooting.Components;

// What a knife-fighting monster is doing.
public enum RotateKnifeAiStateEnum : byte
{
    MoveToCenter = 0,
    MoveToPickable = 1,
    MoveToTarget = 2,
    Defensing = 3,
    Fleeting = 4,
}
