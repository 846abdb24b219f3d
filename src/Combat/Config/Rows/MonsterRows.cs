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

    /// <summary>The character type of the monster's stats.</summary>
    short ToCharacterType();
}

/// <summary>A body-contact skill of a monster.</summary>
public interface ISkillHitDamageDef : IConfigDef
{
    float Damage { get; }

    /// <summary>Seconds between hits.</summary>
    float Cd { get; }
}

/// <summary>A monster behaviour that fires a bullet when the monster dies.</summary>
public interface IAiSpawnBulletWhenDeadDef : IConfigDef
{
    int BulletId { get; }
}
