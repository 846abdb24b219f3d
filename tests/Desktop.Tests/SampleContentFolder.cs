/*
 * Writes a small set of content tables into a folder of its own when constructed and removes the
 * folder when disposed. A test varies the content with Write or Delete before it starts a host on
 * Path.
 */
namespace Desktop.Tests;

/// <summary>A temporary content folder for the sample game: a hero, one monster kind in a ring of six, no weapon.</summary>
public sealed class SampleContentFolder : IDisposable
{
    /// <summary>
    /// Must match Count under Ring in battle.json below, as HeroSpeed must match MvSpd; the JSON
    /// text repeats the numbers.
    /// </summary>
    public const int RingCount = 6;
    public const float HeroSpeed = 6f;

    public SampleContentFolder()
    {
        Directory.CreateDirectory(Path);
        Write("battle.json", """
            {
              "Arena": { "Type": 3, "Args": [-9, 9, -9, 9] },
              "Tuning": { "LevelExp": [5] },
              "Hero": { "ModelId": 1, "HpMax": 50, "MvSpd": 6 },
              "Monsters": [21],
              "Ring": { "Count": 6, "Radius": 3 }
            }
            """);
        // Model 1 is the hero's and model 2 that of monster 21.
        Write("models.json", """[{ "Id": 1, "SkeletonPath": "Hero.prefab" }, { "Id": 2, "SkeletonPath": "Slime.prefab" }]""");
        Write("monsters.json", """[{ "Id": 21, "ModelId": 2, "Hp": 30, "Speed": 1, "CollisionDiameter": 0.8 }]""");
        foreach (var empty in new[] { "abilities.json", "shooters.json", "bullets.json", "drop-items.json", "skill-hit-damage.json", "buffs.json", "buff-stats.json", "effects.json", "views.json" })
            Write(empty, "[]");
    }

    /// <summary>
    /// Set by an initializer, which runs before the constructor body that creates the folder. The
    /// property hides the Path class, hence the full System.IO.Path.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "desktop-sample-" + Guid.NewGuid().ToString("N"));

    public void Write(string file, string text) => File.WriteAllText(System.IO.Path.Combine(Path, file), text);

    public void Delete(string file) => File.Delete(System.IO.Path.Combine(Path, file));

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
