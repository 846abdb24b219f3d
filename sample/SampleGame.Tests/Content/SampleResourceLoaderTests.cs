/*
 * Checks how SampleResourceLoader turns the JSON tables of a content folder into typed rows, and
 * how it refuses bad ones. Each test overwrites or deletes files in a fresh ContentFolder whose
 * other tables are valid, then constructs the loader, which reads and checks the tables in its
 * constructor. Accepted rows are then looked up by id and row interface; refused ones must give an
 * exception whose message leads to the file, row and field. The files therefore have to be written
 * before the loader is made, as a later write does not reach it.
 */
using Combat.Config.Rows;
using Game.Content;
using Game.Tests.Support;

namespace Game.Tests.Content;

public sealed class SampleResourceLoaderTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_monster_s_abilities_are_the_ones_its_row_lists_and_an_unknown_monster_has_none()
    {
        _folder.Write("monsters.json", """[{ "Id": 21, "ModelId": 2, "Hp": 30, "Atk": 5, "Speed": 1, "CollisionDiameter": 0.8, "Abilities": [11] }]""");
        var loader = new SampleResourceLoader(new SampleContent(_folder.Path));
        var abilities = new List<int>();

        // Both calls fill the same list, so the final [11] shows that the unknown id 99 neither
        // adds an entry nor clears what was there.
        loader.GetMonsterAbilities(21, abilities);
        loader.GetMonsterAbilities(99, abilities);

        Assert.Equal([11], abilities);
    }

    [Fact]
    public void The_bullet_effect_file_gives_each_list_to_its_table_and_refuses_an_id_used_twice()
    {
        // One file feeds four tables: each named list is served under its own row interface, and
        // the ids 51 to 54 show which list a row came from.
        _folder.Write("bullet-effects.json", """
            { "Triggers": [{ "Id": 51, "Type": 1, "Trigger": 2, "Args": [52], "Odd": 1 }],
              "AttrChanges": [{ "Id": 52, "Override": "7,1" }],
              "HitHeals": [{ "Id": 53, "Value": -2, "RemainingCount": 3 }],
              "BuffBulletChanges": [{ "Id": 54, "Override": "6,0.5", "Tags": [1] }] }
            """);
        var loader = new SampleResourceLoader(new SampleContent(_folder.Path));

        Assert.Equal((byte)2, loader.GetConfig<IBulletEffectWhenTriggerDef>(51)?.Trigger);
        Assert.Equal("7,1", loader.GetConfig<IBulletAttrChangeDef>(52)?.Override);
        Assert.Equal(3, loader.GetConfig<IHitRecoverHpDef>(53)?.RemainingCount);
        Assert.Equal([1], loader.GetConfig<IBuffBulletAttrChangeDef>(54)?.Tags);
        // Id 51 exists, but as a trigger. Ids must be unique across the file's lists, yet a lookup
        // still answers only for the row type asked for.
        Assert.False(loader.HasConfig<IBulletAttrChangeDef>(51));

        // The two rows sit in different lists and would not clash within either one, so the check
        // has to span the whole file.
        _folder.Write("bullet-effects.json", """{ "Triggers": [{ "Id": 51, "Type": 1 }], "AttrChanges": [{ "Id": 51, "Override": "7,1" }] }""");
        // ThrowsAny accepts any exception type, unlike Throws, which wants the exact one; what
        // counts here is the message.
        var error = Assert.ThrowsAny<Exception>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));
        Assert.Contains("bullet-effects.json has two rows with id 51", error.Message);
    }

    [Fact]
    public void Each_table_serves_its_rows_by_id_under_its_own_row_type_only()
    {
        var loader = new SampleResourceLoader(new SampleContent(_folder.Path));

        Assert.True(loader.TryGetConfig<IAbilityDef>(ContentFolder.Weapon, out var ability));
        // 200 is above 127, so this also shows that tags are read as unsigned bytes.
        Assert.Equal([4, 200], ability.Tags);
        Assert.Equal(ContentFolder.Shooter, loader.GetConfig<IBulletShooterDef>(ContentFolder.Shooter)?.Id);
        // A missing row or list becomes an empty list here, so Assert.Single fails with a plain
        // assertion instead of a null reference.
        Assert.Equal(0.4f, Assert.Single(loader.GetConfig<IBulletDef>(ContentFolder.Bullet)?.HitRange ?? []));
        Assert.Equal(30.5f, loader.GetConfig<IMonsterDef>(ContentFolder.Monster)?.Hp);
        Assert.Equal("Slime.prefab", loader.GetConfig<IModelDef>(ContentFolder.MonsterModel)?.SkeletonPath);
        Assert.True(loader.HasConfig<IDropItemDef>(ContentFolder.Gem));
        Assert.Equal(0.5f, loader.GetConfig<ISkillHitDamageDef>(ContentFolder.Contact)?.Cd);
        // An id belongs to its table: the ability's id is no bullet, and the hidden-ability table is empty.
        Assert.False(loader.TryGetConfig<IBulletDef>(ContentFolder.Weapon, out _));
        Assert.False(loader.HasConfig<IHiddenAbilityDef>(ContentFolder.Weapon));
        // An unknown id gives null and does not throw, which is why the lookups above use the
        // null-conditional operator.
        Assert.Null(loader.GetConfig<IMonsterDef>(999));
        // Two calls must return the same instance, so a loader that built a new prefab loader on
        // each call would fail.
        Assert.Same(loader.GetAbilityPrefabLoader(), loader.GetAbilityPrefabLoader());
    }

    /// <summary>
    /// The first five cases pin a row or field fault. The last two are faults of the file as a
    /// whole, an object where an array is needed and text that stops in the middle of the array, so
    /// they can name only the file, and the second Contains repeats the first.
    /// </summary>
    [Theory]
    [InlineData("""[{ "Id": 0, "SkeletonPath": "A.prefab" }]""", "id 0")]
    [InlineData("""[{ "Id": 1, "SkeletonPath": "A.prefab" }, { "Id": 1, "SkeletonPath": "B.prefab" }]""", "row 1: Id")]
    [InlineData("""[{ "Id": 1, "SkeletonPth": "A.prefab" }]""", "SkeletonPth")]  // a misspelt field is no silent default
    [InlineData("""[{ "Id": 1, "AnimNames": null }]""", "AnimNames")]           // a null array would crash the template builder
    [InlineData("""[null]""", "null row")]
    [InlineData("""{ "Id": 1 }""", "models.json")]
    [InlineData("""[{ "Id": 1, """, "models.json")]
    public void A_malformed_table_is_refused_with_its_file_and_fault(string models, string named)
    {
        _folder.Write("models.json", models);

        // Constructing the loader is enough to meet the fault; no lookup is needed. Throws matches
        // the exact type, so a JsonException that escaped from the serializer unwrapped would fail
        // the test.
        var error = Assert.Throws<InvalidDataException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        Assert.Contains("models.json", error.Message);
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// 256 and -1 are the nearest whole numbers outside the range of a byte, so a wrapped value
    /// (256 to 0, -1 to 255) would show up as a missing exception.
    /// </summary>
    [Theory]
    [InlineData("""[{ "Id": 11, "Tags": [256] }]""")]
    [InlineData("""[{ "Id": 11, "Tags": [-1] }]""")]
    [InlineData("""[{ "Id": 11, "Tags": [1.5] }]""")]
    [InlineData("""[{ "Id": 11, "Tags": "BAE=" }]""")]  // base64, the serializer's own byte form, is not a tag list
    public void Tag_lists_take_only_whole_numbers_from_0_to_255(string abilities)
    {
        _folder.Write("abilities.json", abilities);

        var error = Assert.Throws<InvalidDataException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        Assert.Contains("abilities.json", error.Message);
    }

    [Fact]
    public void A_missing_table_names_the_file_and_the_folder()
    {
        // An absent file is told apart from a malformed one: it gives FileNotFoundException, where
        // bad content gives InvalidDataException.
        _folder.Delete("drop-items.json");

        var error = Assert.Throws<FileNotFoundException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        Assert.Contains("drop-items.json", error.Message);
        // The folder is part of the message because the file name alone does not tell which
        // content root was searched.
        Assert.Contains(_folder.Path, error.Message);
    }

    /// <summary>
    /// Paths are refused when they climb out, are rooted or carry a drive: "a/../../b.prefab" goes
    /// one level down and two up, ending outside. A CollisionDiameter of 0 is refused, so it must
    /// be above zero. In the models cases the bare row 2 keeps that id present, so a reference to
    /// it from another table cannot be what fails. Rows in views.json have no Id and are named by
    /// their Path.
    /// </summary>
    [Theory]
    [InlineData("models.json", """[{ "Id": 1, "SkeletonPath": "../Hero.prefab" }, { "Id": 2 }]""", "row 1: SkeletonPath")]
    [InlineData("models.json", """[{ "Id": 1, "SpritePath": "/etc/passwd" }, { "Id": 2 }]""", "row 1: SpritePath")]
    [InlineData("models.json", """[{ "Id": 1, "Scale": -1 }, { "Id": 2 }]""", "row 1: Scale")]
    [InlineData("bullets.json", """[{ "Id": 13, "Prefab": "a/../../b.prefab" }]""", "row 13: Prefab")]
    [InlineData("drop-items.json", """[{ "Id": 31, "ModelPath": "C:/Gem.prefab" }]""", "row 31: ModelPath")]
    [InlineData("monsters.json", """[{ "Id": 21, "ModelId": 9, "Speed": 1, "CollisionDiameter": 0.8 }]""", "row 21: ModelId")]  // no model row 9
    [InlineData("monsters.json", """[{ "Id": 21, "ModelId": 2, "Speed": -1, "CollisionDiameter": 0.8 }]""", "row 21: Speed")]
    [InlineData("monsters.json", """[{ "Id": 21, "ModelId": 2, "Speed": 1, "CollisionDiameter": 0 }]""", "row 21: CollisionDiameter")]
    [InlineData("effects.json", """[{ "Id": 1, "PrefabPath": "../Fx.prefab" }]""", "row 1: PrefabPath")]
    [InlineData("views.json", """[{ "Path": "/Fx.prefab" }]""", "row /Fx.prefab: Path")]
    public void Rows_with_paths_out_of_the_folder_missing_references_or_values_out_of_range_are_refused(string file, string table, string named)
    {
        _folder.Write(file, table);

        var error = Assert.Throws<InvalidDataException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        // Pins the start of the message as file, row and field, for example "monsters.json: row
        // 21: Speed".
        Assert.StartsWith(file + ": " + named, error.Message);
    }

    /// <summary>
    /// Several cases are about lists that must agree in length: two Bullets with one Weight, three
    /// bullets in a fan with eight Intervals, two positions with one Dot. In Pos, "$" parts the
    /// positions and "," the coordinates, so "0,0$1" has a second position with only one number.
    /// Others name an id that no table holds, such as bullet 99.
    /// </summary>
    [Theory]
    [InlineData("shooter-effects.json", """{ "BulletChoices": [{ "Id": 51, "Bullets": [99] }] }""", "shooter-effects.json: row 51: Bullets")]  // no bullet 99
    [InlineData("shooter-effects.json", """{ "BulletChoices": [{ "Id": 51, "Bullets": [13, 13], "Mode": 1, "Weights": [1] }] }""", "row 51: Weights")]
    [InlineData("shooter-effects.json", """{ "Fans": [{ "Id": 51, "BulletCount": 3 }], "Circles": [{ "Id": 51, "Type": 1 }] }""", "two rows with id 51")]
    [InlineData("shooter-effects.json", """{ "Fans": [{ "Id": 51, "BulletCount": 3, "Intervals": [0, 0, 0, 0, 0, 0, 0, 0] }] }""", "row 51: Intervals")]
    [InlineData("change-speeds.json", """[{ "Id": 71, "Cd": -1 }]""", "change-speeds.json: row 71: Cd")]
    [InlineData("formations.json", """[{ "Id": 61, "Pos": "0,0$1", "Dot": [0, 0], "Dis": 1 }]""", "formations.json: row 61: Pos")]
    [InlineData("formations.json", """[{ "Id": 61, "Pos": "0,0$1,0", "Dot": [0], "Dis": 1 }]""", "formations.json: row 61: Dot")]
    [InlineData("tags.json", """[{ "Id": 300 }]""", "tags.json: row 300: Id")]  // tags are bytes
    [InlineData("buff-effects.json", """{ "BulletChoices": [{ "Id": 81, "ShooterId": [99] }] }""", "buff-effects.json: row 81: ShooterId")]
    [InlineData("buff-effects.json", """{ "ShooterEffects": [{ "Id": 81, "ShooterId": 12, "EffectId": 99 }] }""", "buff-effects.json: row 81: EffectId")]
    [InlineData("buff-effects.json", """{ "ModelChanges": [{ "Id": 81, "ModelId": 99 }] }""", "buff-effects.json: row 81: ModelId")]
    [InlineData("buff-effects.json", """{ "BuffStates": [{ "Id": 81, "Value": [41] }] }""", "buff-effects.json: row 81: Value")]  // half a pair
    [InlineData("buff-effects.json", """{ "Blocks": [{ "Id": 81, "BuffIds": [99] }] }""", "buff-effects.json: row 81: BuffIds")]
    [InlineData("buff-effects.json", """{ "DamageChanges": [{ "Id": 81, "Type": 1, "Param": 1, "Tags": [9] }] }""", "buff-effects.json: row 81: Tags")]  // no tags.json row
    public void Volley_speed_step_formation_tag_and_buff_effect_rows_that_name_nothing_or_cannot_run_are_refused(string file, string table, string named)
    {
        _folder.Write(file, table);

        var error = Assert.Throws<InvalidDataException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        // Contains and not StartsWith, since some cases give the message from the file name on and
        // others only a later part of it.
        Assert.Contains(named, error.Message);
    }

    [Fact]
    public void Volley_speed_step_formation_and_tag_rows_reach_the_core_under_their_tables()
    {
        // The three lists become three tables: BulletChoices is read as IChangeBulletDef, Fans as
        // ISplitShootDef and Circles as IShootPosChangeDef. Bullet 13 has to exist in
        // bullets.json, or the row would be refused.
        _folder.Write("shooter-effects.json", """
            { "BulletChoices": [{ "Id": 51, "Bullets": [13] }], "Fans": [{ "Id": 52, "BulletCount": 5, "Angle": 80 }],
              "Circles": [{ "Id": 53, "Type": 1, "Arg1": 2, "Arg2": 120, "Arg3": 1, "Bullets": 5 }] }
            """);
        _folder.Write("change-speeds.json", """[{ "Id": 54, "DelayTime": 0.3, "Cd": 0.25, "SpeedDelta": 1.5, "MaxTimes": 5 }]""");
        // Two positions, "0,0" and "1,-1", need two Dot entries. The row keeps Pos as the text
        // that was written, which the assertion below compares whole.
        _folder.Write("formations.json", """[{ "Id": 61, "Pos": "0,0$1,-1", "Dot": [0, 0], "Dis": 0.8 }]""");
        _folder.Write("tags.json", """[{ "Id": 33 }]""");

        var loader = new SampleResourceLoader(new SampleContent(_folder.Path));

        Assert.Equal([13], loader.GetConfig<IChangeBulletDef>(51)?.Bullets ?? []);
        Assert.Equal(5, loader.GetConfig<ISplitShootDef>(52)?.BulletCount);
        Assert.Equal(5, loader.GetConfig<IShootPosChangeDef>(53)?.Bullets);
        Assert.False(loader.HasConfig<ISplitShootDef>(51));
        Assert.Equal(1.5f, loader.GetConfig<IChangeSpeedDef>(54)?.SpeedDelta);
        Assert.Equal("0,0$1,-1", loader.GetConfig<IAiFormationDef>(61)?.Pos);
        Assert.True(loader.HasConfig<ITagDef>(33));
    }

    [Fact]
    public void A_model_path_through_a_link_that_leaves_the_folder_is_refused()
    {
        // This folder lies outside the fixture's, so _folder.Dispose is not what removes it; the
        // finally block does.
        string outside = Directory.CreateTempSubdirectory("sample-outside-").FullName;
        try
        {
            // The path "Linked/Hero.prefab" has no ".." and is not rooted, so its text alone looks
            // harmless. The row can be refused only if the link is followed to where it really
            // leads.
            Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "Linked"), outside);
            _folder.Write("models.json", """[{ "Id": 1, "SkeletonPath": "Linked/Hero.prefab" }, { "Id": 2 }]""");

            var error = Assert.Throws<InvalidDataException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

            Assert.StartsWith("models.json: row 1: SkeletonPath", error.Message);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_accepted()
    {
        // The link's target is a real directory within the content folder, so this case differs
        // from the one above only in where the link ends.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "Real"));
        Directory.CreateSymbolicLink(Path.Combine(_folder.Path, "Linked"), Path.Combine(_folder.Path, "Real"));
        _folder.Write("models.json", """[{ "Id": 1, "SkeletonPath": "Linked/Hero.prefab" }, { "Id": 2 }]""");

        var loader = new SampleResourceLoader(new SampleContent(_folder.Path));

        // The row keeps the path as written and not the resolved "Real/Hero.prefab". No such
        // prefab file was created, so the loader accepts a path without the file being there.
        Assert.Equal("Linked/Hero.prefab", loader.GetConfig<IModelDef>(1)?.SkeletonPath);
    }
}
