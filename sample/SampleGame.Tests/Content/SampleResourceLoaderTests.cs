using Combat.Config.Rows;
using Game.Content;
using Game.Tests.Support;

namespace Game.Tests.Content;

public sealed class SampleResourceLoaderTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_table_serves_its_rows_by_id_under_its_own_row_type_only()
    {
        var loader = new SampleResourceLoader(new SampleContent(_folder.Path));

        Assert.True(loader.TryGetConfig<IAbilityDef>(ContentFolder.Weapon, out var ability));
        Assert.Equal([4, 200], ability.Tags);
        Assert.Equal(ContentFolder.Shooter, loader.GetConfig<IBulletShooterDef>(ContentFolder.Shooter)?.Id);
        Assert.Equal(0.4f, Assert.Single(loader.GetConfig<IBulletDef>(ContentFolder.Bullet)?.HitRange ?? []));
        Assert.Equal(30.5f, loader.GetConfig<IMonsterDef>(ContentFolder.Monster)?.Hp);
        Assert.Equal("Slime.prefab", loader.GetConfig<IModelDef>(ContentFolder.MonsterModel)?.SkeletonPath);
        Assert.True(loader.HasConfig<IDropItemDef>(ContentFolder.Gem));
        Assert.Equal(0.5f, loader.GetConfig<ISkillHitDamageDef>(ContentFolder.Contact)?.Cd);
        // An id belongs to its table: the ability's id is no bullet, and the hidden-ability table is empty.
        Assert.False(loader.TryGetConfig<IBulletDef>(ContentFolder.Weapon, out _));
        Assert.False(loader.HasConfig<IHiddenAbilityDef>(ContentFolder.Weapon));
        Assert.Null(loader.GetConfig<IMonsterDef>(999));
        Assert.Same(loader.GetAbilityPrefabLoader(), loader.GetAbilityPrefabLoader());
    }

    [Theory]
    [InlineData("""[{ "Id": 0, "SkeletonPath": "A.prefab" }]""", "id 0")]
    [InlineData("""[{ "Id": 1, "SkeletonPath": "A.prefab" }, { "Id": 1, "SkeletonPath": "B.prefab" }]""", "two rows with id 1")]
    [InlineData("""[{ "Id": 1, "SkeletonPth": "A.prefab" }]""", "SkeletonPth")]  // a misspelt field is no silent default
    [InlineData("""[{ "Id": 1, "AnimNames": null }]""", "AnimNames")]           // a null array would crash the template builder
    [InlineData("""[null]""", "null row")]
    [InlineData("""{ "Id": 1 }""", "models.json")]
    [InlineData("""[{ "Id": 1, """, "models.json")]
    public void A_malformed_table_is_refused_with_its_file_and_fault(string models, string named)
    {
        _folder.Write("models.json", models);

        var error = Assert.Throws<InvalidDataException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        Assert.Contains("models.json", error.Message);
        Assert.Contains(named, error.Message);
    }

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
        _folder.Delete("drop-items.json");

        var error = Assert.Throws<FileNotFoundException>(() => new SampleResourceLoader(new SampleContent(_folder.Path)));

        Assert.Contains("drop-items.json", error.Message);
        Assert.Contains(_folder.Path, error.Message);
    }
}
