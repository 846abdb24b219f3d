namespace Game.Content;

/// <summary>
/// What a battle adds to the default one: its own timetable, the chapter it replays, the buffs the hero starts with,
/// an equipment suit, the tower-defense wall and whether zones hurt the hero. Read from the "Modes" part of a battle
/// table.
/// </summary>
public sealed class ModeSetup
{
    /// <summary>The wave table of the battle; in the scenario mode each row's Group is its wave number.</summary>
    public string Waves { get; init; } = SampleTables.Waves;

    /// <summary>The chapter row of a chapter battle and how often the player has failed it.</summary>
    public int ChapterId { get; init; }
    public int FailCount { get; init; }

    /// <summary>Buffs the hero carries from the start.</summary>
    public int[] HeroBuffs { get; init; } = [];

    /// <summary>Where the hero starts.</summary>
    public float[] HeroPosition { get; init; } = [];

    /// <summary>Whether the log tells what buffs and effects do to the hero's shooters.</summary>
    public bool WatchShooters { get; init; }

    public SuitSetup? Suit { get; init; }
    public WallSetup? Wall { get; init; }

    /// <summary>The hero skill the hero starts each time its energy is full.</summary>
    public HeroSkillSetup? HeroSkill { get; init; }

    /// <summary>Seconds between two hits of a zone on the hero while it stands outside; 0 leaves the hero out of reach of zones.</summary>
    public float ZoneHurtInterval { get; init; }

    public void Validate()
    {
        if (HeroPosition.Length is not (0 or 2) || !Array.TrueForAll(HeroPosition, float.IsFinite))
            throw new InvalidDataException("Modes.HeroPosition takes none or two finite numbers.");
        if (Suit != null && (!(Suit.Dur > 0f) || Suit.Offset.Length is not (0 or 2)))
            throw new InvalidDataException("Modes.Suit needs a duration above 0 and none or two offset values.");
        if (Wall != null && (Wall.Hp <= 0 || !float.IsFinite(Wall.Line) || !(Wall.DmgDecRate is >= 0f and < 1f)))
            throw new InvalidDataException("Modes.Wall needs a health from 1, a finite line and a reduction in [0, 1).");
        if (HeroSkill != null && (HeroSkill.ActionGroups.Length is 0 or > HeroSkillSetup.MaxActionGroups || !(HeroSkill.Dur > 0f) || !float.IsFinite(HeroSkill.Dur)))
            throw new InvalidDataException($"Modes.HeroSkill needs from 1 to {HeroSkillSetup.MaxActionGroups} action groups and a duration above 0.");
        if (!float.IsFinite(ZoneHurtInterval) || ZoneHurtInterval < 0f)
            throw new InvalidDataException($"Modes.ZoneHurtInterval is {ZoneHurtInterval}; give seconds, 0 or more.");
    }
}

/// <summary>An equipment suit the hero puts on at the start: the suit unit's wave and its settings.</summary>
public sealed class SuitSetup
{
    public int WaveId { get; init; }
    public float Dur { get; init; }
    public float Shield { get; init; }
    public float[] Offset { get; init; } = [];
    public bool FollowAnimation { get; init; }
}

/// <summary>The tower-defense wall: the line y = Line, its health and the share of damage it shrugs off.</summary>
public sealed class WallSetup
{
    public float Line { get; init; }
    public int Hp { get; init; }
    public float DmgDecRate { get; init; }
}

/// <summary>A hero skill: the action groups it runs on the hero, how long it lasts, and the abilities they perform.</summary>
public sealed class HeroSkillSetup
{
    public const int MaxActionGroups = 15;

    public int[] ActionGroups { get; init; } = [];

    /// <summary>Seconds the hero shows its skill look.</summary>
    public float Dur { get; init; }

    /// <summary>Abilities the groups perform, built with the battle's templates but not granted.</summary>
    public int[] Abilities { get; init; } = [];
}
