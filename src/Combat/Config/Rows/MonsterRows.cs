namespace Combat.Config.Rows;

/// <summary>A monster: its kind, stats, collision, resistances, body-contact skills, script and view.</summary>
public interface IMonsterDef : IConfigDef
{
    /// <summary>0 ordinary, 1 elite, 2 boss, 3 wooden box, 4 elite summon, 5 blocking unit.</summary>
    int Type { get; }

    int Name { get; }
    float Speed { get; }
    float ModelScale { get; }
    int ModelId { get; }

    /// <summary>3 flies.</summary>
    int CollisionLayer { get; }

    byte[] Tag { get; }
    int SecKill { get; }

    /// <summary>(tag, kind, value) triples; kinds 1 damage, 2 remaining time, 3 stat change.</summary>
    int[] BuffResist { get; }

    /// <summary>(tag, kind, value) triples; kind 1 damage.</summary>
    int[] BulletResist { get; }

    int Atk { get; }
    float Hp { get; }
    float KbRstRate { get; }
    float CollisionDiameter { get; }
    float CollisionPriority { get; }

    /// <summary>Red, green, blue, alpha in 0..255.</summary>
    float[] HitColor { get; }

    float HitScale { get; }
    int IsHitAnimation { get; }
    int[] Skill { get; }
    float GenerateDiameter { get; }
    int NotAttractable { get; }
    int[] ActionGroup { get; }
    int[] Abilities { get; }

    /// <summary>[pulls before a rest, seconds of rest] against sector pulls; fewer than two values resist nothing.</summary>
    float[] AttractResist { get; }

    /// <summary>The character type of the monster's stats.</summary>
    short ToCharacterType();
}

public sealed class MonsterRow : IMonsterDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int Name { get; init; }
    public float Speed { get; init; }
    public float ModelScale { get; init; }
    public int ModelId { get; init; }
    public int CollisionLayer { get; init; }
    public byte[] Tag { get; init; } = [];
    public int SecKill { get; init; }
    public int[] BuffResist { get; init; } = [];
    public int[] BulletResist { get; init; } = [];
    public int Atk { get; init; }
    public float Hp { get; init; }
    public float KbRstRate { get; init; }
    public float CollisionDiameter { get; init; }
    public float CollisionPriority { get; init; }
    public float[] HitColor { get; init; } = [];
    public float HitScale { get; init; }
    public int IsHitAnimation { get; init; }
    public int[] Skill { get; init; } = [];
    public float GenerateDiameter { get; init; }
    public int NotAttractable { get; init; }
    public int[] ActionGroup { get; init; } = [];
    public int[] Abilities { get; init; } = [];
    public float[] AttractResist { get; init; } = [];

    /// <summary>0 an ordinary monster; 1 and 2 the higher categories that damage bonuses single out.</summary>
    public short CharacterType { get; init; }

    public short ToCharacterType() => CharacterType;
}

/// <summary>A body-contact skill of a monster.</summary>
public interface ISkillHitDamageDef : IConfigDef
{
    float Damage { get; }

    /// <summary>Seconds between hits.</summary>
    float Cd { get; }
}

public sealed class SkillHitDamageRow : ISkillHitDamageDef
{
    public int Id { get; init; }
    public float Damage { get; init; }
    public float Cd { get; init; }
}

/// <summary>A monster behaviour that fires a bullet when the monster dies.</summary>
public interface IAiSpawnBulletWhenDeadDef : IConfigDef
{
    int BulletId { get; }
}

public sealed class AiSpawnBulletWhenDeadRow : IAiSpawnBulletWhenDeadDef
{
    public int Id { get; init; }
    public int BulletId { get; init; }
}

/// <summary>A monster behaviour that walks in a fixed direction instead of chasing.</summary>
public interface IAiMoveTowardDef : IConfigDef
{
    /// <summary>One heading in degrees, or a range of two whose signs are dropped.</summary>
    float[] Angle { get; }

    /// <summary>Four values (effect id, seconds, width, length) show a trail effect.</summary>
    float[] EffectArg { get; }

    /// <summary>1 holds the heading against other turns.</summary>
    int LockAngle { get; }
}

public sealed class AiMoveTowardRow : IAiMoveTowardDef
{
    public int Id { get; init; }
    public float[] Angle { get; init; } = [];
    public float[] EffectArg { get; init; } = [];
    public int LockAngle { get; init; }
}

/// <summary>The mind of a knife-fighting monster of the rotating-knife mode.</summary>
public interface IAiRotateKnifeDef : IConfigDef
{
    /// <summary>Knives the killer's ring receives when the monster falls.</summary>
    int KnifeDestroy { get; }
    float AlertRadius { get; }
    float DefenseRadiusAdd { get; }

    /// <summary>[min, max) seconds of close contact before a new defence.</summary>
    float[] ResponseTimeRange { get; }

    /// <summary>Chance in [0, 1] to attack rings of equal count.</summary>
    float Brave { get; }

    /// <summary>Chance in [0, 1] to collect pick-ups while it has an opponent.</summary>
    float KnifeEager { get; }
}

public sealed class AiRotateKnifeRow : IAiRotateKnifeDef
{
    public int Id { get; init; }
    public int KnifeDestroy { get; init; }
    public float AlertRadius { get; init; }
    public float DefenseRadiusAdd { get; init; }
    public float[] ResponseTimeRange { get; init; } = [];
    public float Brave { get; init; }
    public float KnifeEager { get; init; }
}

/// <summary>
/// A monster behaviour of the clan team battle: a zone round the monster whose edge moves through timed phases and
/// hurts the units outside it. The lists are read in parallel, one phase per entry of <see cref="StartTime"/>.
/// </summary>
public interface IAiClanPubgDef : IConfigDef
{
    /// <summary>Seconds of combat time at which each phase may start.</summary>
    float[] StartTime { get; }

    /// <summary>Seconds over which each phase moves the edge; 0 moves nothing and hurts nobody.</summary>
    float[] DurTime { get; }

    /// <summary>The radius at the end of each phase.</summary>
    float[] Radius { get; }

    /// <summary>Share of the zone's attack dealt per hit in each phase.</summary>
    float[] Damage { get; }

    /// <summary>Share of the victim's maximum health dealt per hit in each phase.</summary>
    float[] RatioDamage { get; }
}

public sealed class AiClanPubgRow : IAiClanPubgDef
{
    public int Id { get; init; }
    public float[] StartTime { get; init; } = [];
    public float[] DurTime { get; init; } = [];
    public float[] Radius { get; init; } = [];
    public float[] Damage { get; init; } = [];
    public float[] RatioDamage { get; init; } = [];
}

/// <summary>A monster behaviour against items of the hero; type 1 ends the bullets of the listed ids when they hit it.</summary>
public interface IAiHurtKillItemDef : IConfigDef
{
    int Type { get; }

    /// <summary>With type 1, bullet ids.</summary>
    int[] Values { get; }
}

public sealed class AiHurtKillItemRow : IAiHurtKillItemDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int[] Values { get; init; } = [];
}
