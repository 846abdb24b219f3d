/*
 * Checks the full validation that SampleBattle.ReadTables runs over the content folder before a
 * battle starts. The constructor adds a consistent pair of wave and spawn-area tables to the
 * fixture, and the first test proves that this starting point passes. The other tests replace one
 * file at a time, so a refusal can be put down to that file. Faults must give an
 * InvalidDataException that names file, row and field, while rows that look odd but are allowed
 * must pass. When reading succeeds, the test has to destroy the loader's views itself.
 */
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Content;

public sealed class SampleTableFaultTests : IDisposable
{
    /// <summary>
    /// Monster 21 and area 1001 must exist in monsters.json and in the areas below, or every test
    /// here would start from a table set that is already refused.
    /// </summary>
    private const string Waves = """[{ "Id": 1, "StartTime": 0, "Duration": 10, "Cd": 2, "Monster": 21, "Num": [1, 2, 0], "AreaId": 1001 }]""";
    /// <summary>
    /// The key is the area's id. Cases that replace this file keep the key 1001, because the wave
    /// above would otherwise name an area that is gone and add a fault of its own.
    /// </summary>
    private const string Areas = """{ "1001": [[5, 7], [0, 359]] }""";
    private readonly ContentFolder _folder = new();

    /// <summary>
    /// xUnit runs the constructor before each case, so what one case writes over these tables does
    /// not reach the next.
    /// </summary>
    public SampleTableFaultTests()
    {
        _folder.Write("waves.json", Waves);
        _folder.Write("spawn-areas.json", Areas);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_fixture_s_tables_pass_every_check()
    {
        // This is the baseline for the fault cases: if it fails, their exceptions may come from
        // the fixture and not from the row under test.
        var (setup, loader) = SampleBattle.ReadTables(new SampleContent(_folder.Path));

        Assert.Single(loader.Waves);
        Assert.Equal(ContentFolder.RingCount, setup.Ring.Count);
        // ReadTables has made views by the time it returns, and no battle exists here whose end
        // would clear them up. In the fault cases it throws, so the test receives no loader to
        // release.
        loader.Views.Destroy();
    }

    /// <summary>
    /// Each case gives the file to replace, its new text and the start of the expected message.
    /// 1e39 is above the largest float, about 3.4e38, so it is read as Infinity and the check for
    /// finite numbers reports it. In a list of references only the bad entry is named: EffectId
    /// [410, 999] reports 999. An Override is split at "$" first, so "6,0.5$7" fails on its second
    /// part, "7", which lacks a value. The keys "1001" and "01001" differ as text but are the same
    /// id.
    /// </summary>
    [Theory]
    // A reference to a row that no table has.
    [InlineData("abilities.json", """[{ "Id": 11, "ShooterId": 99, "BulletId": 13 }]""", "abilities.json: row 11: ShooterId is '99'")]
    [InlineData("abilities.json", """[{ "Id": 11, "ShooterId": 12, "BulletId": 98 }]""", "abilities.json: row 11: BulletId is '98'")]
    [InlineData("waves.json", """[{ "Id": 1, "Cd": 2, "Monster": 77, "Num": [1, 2, 0] }]""", "waves.json: row 1: Monster is '77'")]
    [InlineData("waves.json", """[{ "Id": 1, "Cd": 2, "Monster": 21, "Num": [1, 2, 0], "AreaId": 1009 }]""", "waves.json: row 1: AreaId is '1009'")]
    [InlineData("waves.json", """[{ "Id": 1, "Cd": 2, "Monster": 21, "Num": [1, 2, 0], "BarrierId": 5 }]""", "waves.json: row 1: BarrierId is '5'")]
    [InlineData("buffs.json", """[{ "Id": 41, "Duration": 5, "EffectId": [410, 999] }]""", "buffs.json: row 41: EffectId is '999'")]
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Prefab": "Nowhere.prefab" }]""", "bullets.json: row 13: Prefab is 'Nowhere.prefab'")]
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "BulletWhenDestroy": 14 }]""", "bullets.json: row 13: BulletWhenDestroy is '14'")]
    [InlineData("monsters.json", """[{ "Id": 21, "ModelId": 2, "Speed": 1, "CollisionDiameter": 0.8, "ActionGroup": [3] }]""", "monsters.json: row 21: ActionGroup is '3'")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "Ring": { "Count": 1, "Buffs": [42] }, "Monsters": [21] }""", "battle.json: Ring.Buffs is 42")]
    [InlineData("interactions.json", """{ "Chests": [{ "Item": 99, "X": 30, "Y": 0 }] }""", "interactions.json: Chests.Item is 99")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "BossBarriers": { "1": 3 } }""", "battle.json: BossBarriers is 3")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "WaveDrops": [{ "Wave": 1, "Groups": [4], "Odds": [1] }] }""", "battle.json: WaveDrops.Groups is 4")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "Modes": { "HeroSkill": { "ActionGroups": [9], "Dur": 3 } } }""", "battle.json: Modes.HeroSkill.ActionGroups is 9")]
    // A negative count, radius or interval, and a number that is not finite.
    [InlineData("shooters.json", """[{ "Id": 12, "ShootCd": 0.5, "ClipCapacity": -1 }]""", "shooters.json: row 12: ClipCapacity is '-1'")]
    [InlineData("shooters.json", """[{ "Id": 12, "ShootCd": -0.5, "ClipCapacity": 1 }]""", "shooters.json: row 12: ShootCd is '-0.5'")]
    [InlineData("spawn-areas.json", """{ "1001": [[-5, 7], [0, 359]] }""", "spawn-areas.json: row 1001: rows[0] is '-5,7'")]
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Damage": 1e39 }]""", "bullets.json: row 13: Damage is 'Infinity'")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "DropRing": { "Radius": -1e39 } }""", "battle.json: DropRing.Radius is -Infinity")]
    [InlineData("interactions.json", """{ "Chests": [{ "Item": 31, "X": 1e39, "Y": 0 }] }""", "interactions.json: Chests[#0].X is Infinity")]
    // A list shorter than its row needs, or empty where one entry is needed.
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "CameraShake": [0, 1, 1, 2, 10, 1] }]""", "bullets.json: row 13: CameraShake is '0,1,1,2,10,1 (6 values)'")]
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4, 1, 2, 3] }]""", "bullets.json: row 13: HitRange")]
    [InlineData("buffs.json", """[{ "Id": 41, "Duration": 5, "DecreaseCond": [2, 1] }]""", "buffs.json: row 41: DecreaseCond is '2,1'")]
    [InlineData("waves.json", """[{ "Id": 1, "Cd": 2, "Monster": 21, "Num": [3] }]""", "waves.json: row 1: Num is '3 (1 value)'")]
    [InlineData("models.json", """[{ "Id": 1, "SpritePath": "Hero_{0}" }, { "Id": 2 }]""", "models.json: row 1: AnimNames")]
    [InlineData("spawn-areas.json", """{ "1001": [[5, 7], [0, 90, 180]] }""", "spawn-areas.json: row 1001: rows[1]")]
    // The rows of monster behaviours, bullet and buff effects and volleys.
    [InlineData("waves.json", """[{ "Id": 1, "Cd": 2, "Monster": 21, "Num": [1, 2, 0], "AreaId": 1001, "MonsterAi": [99] }]""", "waves.json: row 1: MonsterAi is '99'")]
    [InlineData("ai-zones.json", """[{ "Id": 71, "StartTime": [], "Radius": [4] }]""", "ai-zones.json: row 71: StartTime is 'none (0 values)'")]
    [InlineData("ai-zones.json", """[{ "Id": 71, "StartTime": [1], "DurTime": [3], "Radius": [4], "RatioDamage": [1.5] }]""", "ai-zones.json: row 71: RatioDamage is '1.5'")]
    [InlineData("ai-hurt-kills.json", """[{ "Id": 72, "Type": 1, "Values": [13, 99] }]""", "ai-hurt-kills.json: row 72: Values is '99'")]
    [InlineData("monsters.json", """[{ "Id": 21, "ModelId": 2, "Speed": 1, "CollisionDiameter": 0.8, "AttractResist": [3] }]""", "monsters.json: row 21: AttractResist is '3 (1 value)'")]
    [InlineData("bullet-attracts.json", """[{ "Id": 73, "Radius": 3, "Speed": 2, "Angles": [60, -60] }]""", "bullet-attracts.json: row 73: Angles is '60,-60'")]
    [InlineData("bullet-attracts.json", """[{ "Id": 73, "Radius": -3, "Speed": 2 }]""", "bullet-attracts.json: row 73: Radius is '-3'")]
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 2, "Trigger": 2, "Args": [30], "Odd": 1 }] }""", "bullet-effects.json: row 74: Type is '2 with trigger 2'")]
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 1, "Trigger": 1, "Args": [], "Odd": 1 }] }""", "bullet-effects.json: row 74: Args is 'none'")]
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 1, "Trigger": 2, "Args": [999], "Odd": 1 }] }""", "bullet-effects.json: row 74: Args is '999'")]
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 4, "Trigger": 1, "Args": [13, 2, 13], "Odd": 1 }] }""", "bullet-effects.json: row 74: Args is '13,2,13 (3 values)'")]
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 1, "Trigger": 3, "Args": [410], "Odd": 50 }] }""", "bullet-effects.json: row 74: Odd is '50'")]
    [InlineData("bullet-effects.json", """{ "AttrChanges": [{ "Id": 75, "Override": "6,0.5$7" }] }""", "bullet-effects.json: row 75: Override is '7'")]
    [InlineData("bullet-effects.json", """{ "AttrChanges": [{ "Id": 75, "Override": "6,0.5$7,half" }] }""", "bullet-effects.json: row 75: Override is '7,half'")]
    [InlineData("bullet-effects.json", """{ "AttrChanges": [{ "Id": 75, "Override": "4,99" }] }""", "bullet-effects.json: row 75: Override is '4,99'")]
    [InlineData("bullet-effects.json", """{ "BuffBulletChanges": [{ "Id": 76, "Override": "5,1,2,3,4,5,6,7,8" }] }""", "bullet-effects.json: row 76: Override is '5,1,2,3,4,5,6,7,8'")]
    [InlineData("bullet-effects.json", """{ "HitHeals": [{ "Id": 77, "Value": -2, "MaxValue": -1, "RemainingCount": 3 }] }""", "bullet-effects.json: row 77: MaxValue is '-1'")]
    // The effect files' lists share one id space.
    [InlineData("buff-effects.json", """{ "Damage": [{ "Id": 90 }], "Shields": [{ "Id": 90 }] }""", "buff-effects.json has two rows with id 90")]
    [InlineData("buff-effects.json", """{ "ShooterChanges": [{ "Id": 81, "Override": "2" }] }""", "buff-effects.json: row 81: Override is '2'")]
    [InlineData("buff-effects.json", """{ "ShooterExtends": [{ "Id": 81, "ShooterId": [12], "AttackNum": [3] }] }""", "buff-effects.json: row 81: AttackNum is '3 (1 value)'")]
    [InlineData("buff-effects.json", """{ "ShooterResets": [{ "Id": 81, "BulletShooterIds": [12], "Radius": -2 }] }""", "buff-effects.json: row 81: Radius is '-2'")]
    [InlineData("buff-effects.json", """{ "BuffStates": [{ "Id": 81, "Value": [41, 1, 41, 1, 41, 1, 41, 1, 41, 1, 41, 1] }] }""", "buff-effects.json: row 81: Value is '41,1,41,1")]
    [InlineData("chapters.json", """[{ "Id": 2, "DropBox": "1,3,4,3,3" }]""", "chapters.json: row 2: DropBox is '1,3,4,3,3'")]
    [InlineData("chapters.json", """[{ "Id": 2, "DropBox": "1,3,4,3,3,99" }]""", "chapters.json: row 2: DropBox is '1,3,4,3,3,99'")]
    [InlineData("rebound-borders.json", """[{ "Id": 78, "FixedSized": [4] }]""", "rebound-borders.json: row 78: FixedSized is '4 (1 value)'")]
    [InlineData("bullet-catches.json", """[{ "Id": 79, "ShootId": [99] }]""", "bullet-catches.json: row 79: ShootId is '99'")]
    [InlineData("interactions.json", """{ "Interactions": [{ "Id": 5, "ActivateCondition": [1, 0] }] }""", "interactions.json: row 5: ActivateCondition is '1,0 (2 values)'")]
    [InlineData("interactions.json", """{ "Interactions": [{ "Id": 5, "ActivateAction": [7, 1, 99, 41] }] }""", "interactions.json: row 5: ActivateAction is '99'")]
    [InlineData("follow-shooters.json", """[{ "Id": 80, "cd": 1, "AreaID": [1009] }]""", "follow-shooters.json: row 80: AreaID is '1009'")]
    // An id, a key or a field given twice.
    [InlineData("drop-items.json", """[{ "Id": 31, "ModelPath": "Gem.prefab" }, { "Id": 31 }]""", "drop-items.json: row 31: Id")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "DropGroups": [{ "Id": 1 }, { "Id": 1 }] }""", "battle.json has DropGroups.Id 1")]
    [InlineData("battle.json", """{ "Hero": { "ModelId": 1, "HpMax": 5 }, "AttrLimits": [{ "Id": 1, "Max": 1 }, { "Id": 1, "Max": 2 }] }""", "battle.json has AttrLimits.Id 1")]
    [InlineData("spawn-areas.json", """{ "1001": [[5, 7], [0, 359]], "01001": [[1, 2], [0, 9]] }""", "spawn-areas.json: row 01001: id")]
    [InlineData("spawn-areas.json", """{ "1001": [[5, 7], [0, 359]], "1001": [[1, 2], [0, 9]] }""", "spawn-areas.json in ")]
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Speed": 8, "Speed": 80 }]""", "bullets.json in ")]
    public void A_fault_is_refused_before_the_battle_with_its_file_row_and_field(string file, string table, string expected)
    {
        // Write replaces the whole file, so a case must also carry the rows that other tables
        // still refer to, as the bare model row 2 does.
        _folder.Write(file, table);

        // The exact exception type is required, so an error from the JSON reader or a failed
        // lookup that got through unwrapped would fail the case.
        var error = Assert.Throws<InvalidDataException>(() => SampleBattle.ReadTables(new SampleContent(_folder.Path)));

        // Only the start is compared, which lets a case stop early: the long BuffStates list ends
        // after "41,1,41,1", and the cases for repeated keys end at "in ", just before text that
        // varies.
        Assert.StartsWith(expected, error.Message);
        // Case is ignored so that the word counts at the start of a sentence too; a new message
        // without this wording fails here.
        Assert.Contains("give", error.Message, StringComparison.OrdinalIgnoreCase);
        // The message has to stay on one line, even when the table it reports on was written over
        // several.
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// These cases mark the other side of the rules above. ShooterId 0 passes although 99 is
    /// refused. An Override of "33$32$99" passes without values, although a bare "7" is refused. In
    /// ai-zones.json two start times with one DurTime give the second zone a duration of 0, while
    /// an empty StartTime is refused. Tightening a check too far shows up here.
    /// </summary>
    [Theory]
    [InlineData("buff-effects.json", """{ "BulletChoices": [{ "Id": 81, "ShooterId": [0, 12] }] }""")]        // a shooter id of 0 is passed over
    [InlineData("bullet-attracts.json", """[{ "Id": 73, "Radius": 3, "Speed": 2, "Angles": [30] }]""")]        // a sector without width
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 4, "Trigger": 2, "Args": [13], "Odd": 1 }] }""")] // one of one spawn
    [InlineData("bullet-effects.json", """{ "Triggers": [{ "Id": 74, "Type": 5, "Trigger": 1, "Odd": 1 }] }""")]  // a kind that adds nothing
    [InlineData("bullet-effects.json", """{ "AttrChanges": [{ "Id": 75, "Override": "33$32$99" }] }""")]        // changes that read no value
    [InlineData("bullet-effects.json", """{ "BuffBulletChanges": [{ "Id": 76, "Override": "6,0.25", "Tags": [2] }] }""")] // bullet tags need no tag row
    [InlineData("ai-zones.json", """[{ "Id": 71, "StartTime": [1, 9], "DurTime": [3], "Radius": [4, 2] }]""")] // a missing value reads 0
    [InlineData("interactions.json", """{ "Interactions": [{ "Id": 5, "ActivateCondition": [3, 0, 5], "AwakeVfx": [-1, 1] }] }""")] // any kill; an effect taken away
    public void A_row_the_core_takes_on_purpose_passes(string file, string table)
    {
        _folder.Write(file, table);

        // Reading without an exception is the whole assertion; the setup is not needed.
        var (_, loader) = SampleBattle.ReadTables(new SampleContent(_folder.Path));

        loader.Views.Destroy();
    }

    /// <summary>
    /// The fault cases above stop at the file name for repeated fields, so the place is pinned
    /// here. The row is named by its id and not by its position: in the last case the second row is
    /// reported as 502, with its list name, since that file holds several lists. In
    /// spawn-areas.json the repeated key is itself the row.
    /// </summary>
    [Theory]
    [InlineData("bullets.json", """[{ "Id": 13, "HitRange": [0.4], "Speed": 8, "Speed": 80 }]""", "row 13, field Speed")]
    [InlineData("spawn-areas.json", """{ "1001": [[5, 7], [0, 359]], "1001": [[1, 2], [0, 9]] }""", "row 1001")]
    [InlineData("buff-effects.json", """{ "Damage": [{ "Id": 501, "Damage": 1 }, { "Id": 502, "Damage": 1, "Damage": 2 }] }""", "Damage row 502, field Damage")]
    public void A_field_or_key_given_twice_names_the_row_by_its_id(string file, string table, string named)
    {
        _folder.Write(file, table);

        var error = Assert.Throws<InvalidDataException>(() => SampleBattle.ReadTables(new SampleContent(_folder.Path)));

        // The two parts are looked for separately because other text may stand between them.
        Assert.Contains(file, error.Message);
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void A_path_past_its_length_is_refused_with_the_path_cut_short()
    {
        // 5000 letters and the 7 characters of ".prefab" make the 5007 that the message has to
        // report.
        string path = new string('a', 5000) + ".prefab";
        // With two dollar signs only doubled braces are filled in, so the single braces stay part
        // of the JSON.
        _folder.Write("models.json", $$"""[{ "Id": 1, "SkeletonPath": "{{path}}" }, { "Id": 2 }]""");

        var error = Assert.Throws<InvalidDataException>(() => SampleBattle.ReadTables(new SampleContent(_folder.Path)));

        Assert.StartsWith("models.json: row 1: SkeletonPath is 'aaaa", error.Message);
        // The count is that of the full path and not of the shortened piece, so the reader can
        // tell how far over the limit it is.
        Assert.Contains("(5007 characters)", error.Message);
        // Without the cut the path alone would be over 5000 characters. The message is passed
        // along so that a failure prints it.
        Assert.True(error.Message.Length < 300, error.Message);
    }
}
