/*
 * Writes a small set of JSON tables that refer to each other into a temporary folder of its own.
 * The constructor creates and fills the folder, Write and Delete then change single files by name
 * relative to Path, and Dispose removes everything. The constants repeat ids and values that the
 * JSON spells out as literals, so a change to one side must be made on the other too.
 */
namespace Game.Tests.Support;

/// <summary>
/// A small content folder in a temporary directory: a hero, one weapon ability with its shooter and bullet, one
/// monster kind, one drop item, one contact-damage row, one buff and a battle with a ring of four. Tests replace single files to show a fault.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public const int HeroModel = 1;
    public const int MonsterModel = 2;
    public const int Weapon = 11;
    public const int Shooter = 12;
    public const int Bullet = 13;
    public const int Monster = 21;
    public const int Gem = 31;
    /// <summary>
    /// Both the skill-hit-damage row and the buff row have id 41; the buff's EffectId 410 matches
    /// the row in buff-stats.json.
    /// </summary>
    public const int Contact = 41;
    public const int RingCount = 4;
    public const float RingRadius = 2f;
    public const float HeroSpeed = 6f;

    /// <summary>
    /// BattleSetup.Validate wants exactly four Args for arena type 3 and none or two values in
    /// ScreenReboundExtent.
    /// </summary>
    public const string Battle = """
        {
          "GameMode": 1,
          "CombatEndTime": 60,
          "Arena": { "Type": 3, "Args": [-8, 8, -8, 8] },
          "Tuning": { "LevelExp": [5, 10], "PickItemMaxSpeed": 10, "ScreenReboundExtent": [1, 2], "RvoAgentRadiusExtent": 0.1 },
          "Hero": { "ModelId": 1, "Abilities": [11], "HpMax": 50, "MvSpd": 6, "Atk": 2 },
          "Monsters": [21],
          "DropItems": [31],
          "Ring": { "Count": 4, "Radius": 2 }
        }
        """;

    public ContentFolder()
    {
        // Property initializers run before the constructor body, so Path is already set. The
        // folder has to exist before the first Write, because File.WriteAllText creates no
        // directories.
        Directory.CreateDirectory(Path);
        Write("battle.json", Battle);
        Write("models.json", """[{ "Id": 1, "SkeletonPath": "Hero.prefab" }, { "Id": 2, "SkeletonPath": "Slime.prefab" }]""");
        Write("abilities.json", """[{ "Id": 11, "GroupId": 1, "Type": 2, "ShooterId": 12, "BulletId": 13, "Tags": [4, 200] }]""");
        Write("shooters.json", """[{ "Id": 12, "ShootCd": 0.5, "ClipCapacity": 1 }]""");
        Write("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Speed": 8, "Damage": 5 }]""");
        Write("monsters.json", """[{ "Id": 21, "ModelId": 2, "Hp": 30.5, "Atk": 5, "Speed": 1, "CollisionDiameter": 0.8 }]""");
        Write("skill-hit-damage.json", """[{ "Id": 41, "Damage": 2, "Cd": 0.5 }]""");
        Write("buffs.json", """[{ "Id": 41, "StackMode": 2, "StackCount": 3, "Duration": 5, "EffectId": [410] }]""");
        Write("buff-stats.json", """[{ "Id": 410, "Attr": 1, "Value": 2 }]""");
        Write("drop-items.json", """[{ "Id": 31, "ModeType": 1, "ModelPath": "Gem.prefab", "Scale": 0.5, "Type": 1, "Arg1": 2 }]""");
        Write("effects.json", """[{ "Id": 1, "PrefabPath": "Fx/Appear.prefab", "Order": 5, "Scale": 1 }]""");
        // These paths repeat the effect's PrefabPath and the drop item's ModelPath, so they must
        // be renamed together.
        Write("views.json", """[{ "Path": "Fx/Appear.prefab", "Effect": true }, { "Path": "Gem.prefab" }]""");
    }

    /// <summary>
    /// The GUID keeps instances that exist at the same time apart. System.IO.Path is written in
    /// full because this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sample-content-" + Guid.NewGuid().ToString("N"));

    public void Write(string file, string text) => File.WriteAllText(System.IO.Path.Combine(Path, file), text);

    public void Delete(string file) => File.Delete(System.IO.Path.Combine(Path, file));

    public void Dispose()
    {
        // Directory.Delete throws for a missing folder, so the check allows a second Dispose.
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
