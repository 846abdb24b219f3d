/*
 * Carries one monster's settings behind IMonsterDef, as plain values fixed at initialization.
 * Lists left out of the table are empty and numbers are 0, and the one method only hands a stored
 * value back.
 */
using Combat.Config.Rows;


namespace Game.Content.Rows;

public sealed class MonsterRow : IMonsterDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public int Name { get; init; }
    public float Speed { get; init; }
    public float ModelScale { get; init; }
    public int ModelId { get; init; }
    public int CollisionLayer { get; init; }
    /// <summary>
    /// SampleContent's options include a converter for byte arrays, because System.Text.Json by
    /// default expects a byte[] as Base64 text, not as a list of numbers.
    /// </summary>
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

    /// <summary>0 an ordinary monster; 1 and 2 the higher categories that damage bonuses single out.</summary>
    public short CharacterType { get; init; }

    /// <summary>
    /// Returns the stored number with no mapping or range check: a 2 in the table comes out as 2.
    /// </summary>
    public short ToCharacterType() => CharacterType;
}
