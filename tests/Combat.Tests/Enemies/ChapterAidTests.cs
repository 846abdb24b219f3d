/*
 * Checks what a chapter's fail count does to a battle: boxes dropped round the hero and monsters
 * made weaker. Chapter builds a world whose chapter row holds the two rule strings, a tick lets
 * the spawn system work on them, and the tests read back entities, log entries or the adjustment
 * for a given time. Errors are caught through the EngineLog subscription, which the process
 * shares, so the class belongs to the ProcessWideState collection and does not run in parallel
 * with its other members.
 */
using System.Numerics;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Engine.Diagnostics;
using Entities;

namespace Combat.Tests.Enemies;

[Collection(ProcessWideState.Name)]
public sealed class ChapterAidTests
{
    private const int Box = 9001;

    private static WaveTestWorld Chapter(int failCount, string dropBox = "", string adjust = "", bool withRow = true)
    {
        var w = new WaveTestWorld();
        if (withRow)
            w.Loader.With<IChapterDef>(new ChapterRow { Id = 12, DropBox = dropBox, MonsterAdjust = adjust });
        w.Context.GameData = new CombatGameData { Type = GameMode.Chapter, ID = 12, FailCount = failCount };
        w.Context.PrefabStore[Box] = w.Manager.CreateEntity(typeof(Prefab), typeof(LocalTranslation));
        w.AddPlayer(new Vector2(1f, 2f));
        return w;
    }

    /// <summary>
    /// The box template in PrefabStore also has a LocalTranslation, but its Prefab tag keeps it out
    /// of the query; the empty result before second 60 relies on that.
    /// </summary>
    private static Vector2[] Boxes(WaveTestWorld w) =>
        w.Manager.Query().Read<LocalTranslation>().None<Combat.Common.Components.PlayerTag>().Build().ToComponentArray<LocalTranslation>()
            .Select(t => t.Value).ToArray();

    /// <summary>
    /// In "1,3,60,5,2,9001" the cases bear out fail counts 1 to 3, second 60, radius 5, two boxes
    /// and prefab 9001. Fail count 2 gives two boxes and 4 gives none. An empty or five-field entry
    /// costs one error over both ticks, while the good entry beside it still places its boxes.
    /// </summary>
    [Theory]
    [InlineData(2, "1,3,60,5,2,9001", 2, 0)]
    [InlineData(4, "1,3,60,5,2,9001", 0, 0)]
    [InlineData(2, "1,3,60,5,2,9001|", 2, 1)]
    [InlineData(2, "1,3,60,5,2|1,3,60,5,1,9001", 1, 1)]
    public void Boxes_are_placed_around_the_hero_for_the_fail_counts_their_entry_names(int failCount, string dropBox, int boxes, int errors)
    {
        var logged = new List<EngineLogEntry>();
        using var sink = EngineLog.Subscribe(logged.Add);
        using var w = Chapter(failCount, dropBox);
        w.Test.Tick();
        Assert.Empty(Boxes(w));

        w.Context.CombatTime = 60f;
        w.Test.Tick();

        var placed = Boxes(w);
        Assert.Equal(boxes, placed.Length);
        Assert.All(placed, p => Assert.Equal(5f, Vector2.Distance(p, new Vector2(1f, 2f)), 3));
        if (boxes == 2)
            Assert.True(Vector2.Distance(placed[0], placed[1]) >= 2f);
        Assert.Equal(errors, logged.Count(e => e.Message == string.Format(EnemySpawnSystem.BadDropBoxMessage, 12)));
    }

    [Fact]
    public void A_missing_chapter_row_is_reported()
    {
        var logged = new List<EngineLogEntry>();
        using var sink = EngineLog.Subscribe(logged.Add);
        using var w = Chapter(1, withRow: false);

        w.Test.Tick();

        Assert.Contains(logged, e => e.Message == string.Format(EnemySpawnSystem.MissingChapterMessage, 12));
    }

    // Multiplying the seed by ten empties it after 32 tries; a circle with no free place must still end.
    [Fact]
    public void A_box_with_no_free_place_takes_its_last_candidate()
    {
        // Ten has a single factor of two, so each multiplication moves one more zero bit into the
        // odd seed 7, and after 32 of them the 32-bit value is 0.
        uint seed = 7;
        var place = EnemySpawnSystem.PlaceBox(Vector2.Zero, 0.5f, [], ref seed);

        Assert.Equal(0.5f, place.Length(), 4);
    }

    /// <summary>
    /// With fail count 3, both entries cover second 120 and the first one wins, so its end is
    /// inclusive. At 121 that entry is out, and at fail count 6 its range of 2 to 5 is passed.
    /// </summary>
    [Theory]
    [InlineData(3, 120f, true)]
    [InlineData(3, 121f, false)]
    [InlineData(6, 10f, false)]
    public void Monsters_are_weakened_inside_the_adjustment_window(int failCount, float time, bool adjusted)
    {
        using var w = Chapter(failCount, adjust: "2,5,0,120,0.8,0.5|0,9,0,200,2,2");
        w.Test.Tick();

        var item = w.Spawner.MonsterAdjustmentAt(time);

        Assert.Equal(adjusted, item is { HpMul: 0.5f, AtkMul: 0.8f });
    }

    [Fact]
    public void A_monster_made_in_the_window_has_half_health_and_four_fifths_attack()
    {
        using var w = Chapter(3, adjust: "2,5,0,120,0.8,0.5");
        w.AddMonster(5, hp: 100f, atk: 10f);
        // A start time of 1000 keeps the wave from coming due in the tick, so the direct Spawn
        // call makes the one monster that Single expects: 100 × 0.5 = 50 health and 10 × 0.8 = 8
        // attack.
        w.AddWave(new MonsterConfigRow { Id = 31, Monster = 5, StartTime = 1000, Duration = 0, Cd = -1f, Num = [1, 1, 0], HpFactor = 1f, AtkFactor = 1f });
        w.Test.Tick();
        w.Context.CombatTime = 100f;
        var request = new Combat.Enemies.Components.SpawnData { WaveId = 31, IsIgnoreExtendFactor = true };

        w.Spawner.Spawn(w.Context, ref request);

        var stat = w.Manager.Query().Read<Combat.Buffs.Components.StatBasic>().Read<Combat.Common.Components.IdData>().Build()
            .ToComponentArray<Combat.Buffs.Components.StatBasic>().Single();
        Assert.Equal((50f, 8f), (stat.HpMax, stat.Atk.Normal));
    }
}
