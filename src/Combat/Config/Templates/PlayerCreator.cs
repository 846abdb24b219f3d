using System.Numerics;
using Combat.Buffs.Components;
using Combat.Presentation.Components;

namespace Combat.Config.Templates;

/// <summary>
/// The hero the outside brings into a battle. The preloader builds the templates of its abilities and buffs before
/// the hero is converted.
/// </summary>
public sealed partial class PlayerCreator
{
    /// <summary>Model definition id of the hero's view.</summary>
    public int modelId;

    /// <summary>The mount; there is none while its <c>ModelPath</c> is 0.</summary>
    public RideData rideData;

    public StatBasic statBasic;
    public StatPlayer statPlayer = new() { Lv = 1 };
    public StatAdv statAdv;

    /// <summary>Radius of the crowd-separation agent.</summary>
    public float agentRadius = 0.8f;

    /// <summary>Radius of the body's circle trigger shape.</summary>
    public float colliderRadius = 0.5f;

    /// <summary>Ability ids granted at conversion, in order.</summary>
    public int[]? abilities;

    /// <summary>Buff ids applied at conversion, in order.</summary>
    public int[]? buffs;

    /// <summary>The hero's action groups; kept for the outside.</summary>
    public int[]? actionGroup;

    /// <summary>Starting health; 0 means full.</summary>
    public int hp;

    /// <summary>Starting energy; 0 takes <c>StatPlayer.EnergyCrnt</c>.</summary>
    public float energy;

    /// <summary>Seconds between blood effects when the hero loses health.</summary>
    public float bloodEffectCd = 0.03f;

    /// <summary>Seconds between hit vibrations of the player's hero.</summary>
    public float shankEffectCd = 0.1f;

    public Vector2 initialPos;

    /// <summary>Costume ids; kept for the outside.</summary>
    public int[]? fashionIds;
}
