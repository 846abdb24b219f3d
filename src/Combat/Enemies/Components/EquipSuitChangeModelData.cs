using System.Numerics;
using Entities;

namespace Combat.Enemies.Components;

// The life of an equipment suit: a second body that stands with its owner, shields it and plays enter and leave scripts.
public struct EquipSuitChangeModelData
{
    public bool Init;
    public bool End;

    // Seconds left; the suit ends when it falls below 0.
    public float Dur;
    public float MaxDur;

    // The owner's shield while the suit lasts; 0 or less gives none.
    public float Shield;

    // The suit rides on its owner from its spawn on.
    public bool IsFollowPos;
    public Vector2 Offset;
    public bool FollowAnimation;
    public float DelayFollowAnimationTime;
    public int EnterAction;
    public bool EnterActionOver;
    public int LeaveAction;
    public bool LeaveActionOver;
}

// On the owner while a suit lasts.
public struct SuitStateData
{
    public Entity Value;
}

// A one-shot request on a suit unit: 0 starts the enter script, 1 the leave script.
public struct EquipSuitAction
{
    public int Type;
}

public struct EquipSuitFollowAnimationTag { }

public struct EquipSuitFollowPosTag { }
