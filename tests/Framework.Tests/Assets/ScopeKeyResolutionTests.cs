using Engine.Scene;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeKeyResolutionTests
{
    [Fact]
    public void The_alternative_suffix_is_tried_first_and_the_plain_key_serves_when_it_has_no_asset()
    {
        using var engine = new EngineHarness();
        Scope.AlternativeAssetSuffix = "_s";
        engine.Content.AddAsset("ui/icon.png", new TextFixture("plain icon"));
        engine.Content.AddAsset("ui/icon_s.png", new TextFixture("review icon"));
        engine.Content.AddAsset("ui/frame.png", new TextFixture("plain frame"));
        engine.Content.AddAsset("ui/README", new TextFixture("plain readme"));
        engine.Content.AddAsset("ui/README_s", new TextFixture("review readme"));
        using var scope = new Scope("A");

        Assert.Equal("review icon", engine.Await(scope.LoadAssetAsync<TextFixture>("ui/icon.png")).Name);
        Assert.Equal("plain frame", engine.Await(scope.LoadAssetAsync<TextFixture>("ui/frame.png")).Name);
        Assert.Equal("review readme", engine.Await(scope.LoadAssetAsync<TextFixture>("ui/README")).Name);
        Assert.Equal(0, engine.Content.OpenLocationHandles);
    }

    [Fact]
    public void A_changed_suffix_builds_new_alternative_keys()
    {
        using var engine = new EngineHarness();
        engine.Content.AddAsset("icon_a.png", new TextFixture("a"));
        engine.Content.AddAsset("icon_b.png", new TextFixture("b"));
        using var scope = new Scope("A");

        Scope.AlternativeAssetSuffix = "_a";
        Assert.Equal("a", engine.Await(scope.LoadAssetAsync<TextFixture>("icon.png")).Name);
        Scope.Unload();
        Scope.AlternativeAssetSuffix = "_b";
        Assert.Equal("b", engine.Await(scope.LoadAssetAsync<TextFixture>("icon.png")).Name);
    }

    [Fact]
    public void A_mapped_key_is_looked_up_in_its_place_while_the_scene_stays_under_the_callers_key()
    {
        using var engine = new EngineHarness();
        Scope.AddressMapping["scenes/arena"] = "scenes/arena_winter";
        Scope.AlternativeAssetSuffix = "_hd";
        engine.Content.AddScene("scenes/arena_winter");
        using var scope = new Scope("A");

        var scene = engine.Await(scope.LoadSceneAsync("scenes/arena", LoadSceneMode.Additive, activeOnLoad: true));

        Assert.Equal("scenes/arena_winter", scene.Name);
        Assert.True(scope.TryGetLoadedScene("scenes/arena", out var instance));
        Assert.Same(scene, instance.Scene);
        Assert.False(scope.TryGetLoadedScene("scenes/arena_winter", out _));
    }

    [Fact]
    public void A_key_without_a_location_is_none_for_the_try_load_and_an_error_for_the_load()
    {
        using var engine = new EngineHarness();
        using var scope = new Scope("A");

        Assert.Null(engine.Await(scope.TryGetResourceLocation<TextFixture>("missing.png")));
        Assert.Null(engine.Await(scope.TryLoadAssetAsync<TextFixture>("missing.png")));
        var error = engine.Failure(scope.LoadAssetAsync<TextFixture>("missing.png"));
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal("Assets not found: missing.png", error.Message);
        Assert.Equal("Assets not found: missing.view", engine.Failure(scope.InstantiateAsync("missing.view")).Message);
        Assert.Equal("Scene not found: missing", engine.Failure(scope.LoadSceneAsync("missing", LoadSceneMode.Single)).Message);
        Assert.Equal(0, engine.Content.OpenLocationHandles);
    }

    [Fact]
    public void A_location_of_another_type_does_not_serve_and_a_destroyed_asset_is_not_found()
    {
        using var engine = new EngineHarness();
        var destroyed = new TextFixture("gone");
        destroyed.Destroy();
        engine.Content.AddAsset("gone.png", destroyed);
        engine.Content.AddTemplate("hero", ViewFixtures.Template("hero"));
        using var scope = new Scope("A");

        Assert.Equal("Assets not found: gone.png", engine.Failure(scope.LoadAssetAsync<TextFixture>("gone.png")).Message);
        Assert.Null(engine.Await(scope.TryGetResourceLocation<TextFixture>("hero")));
    }

    [Theory]
    [InlineData("../secrets.txt")]
    [InlineData("ui/../../secrets.txt")]
    [InlineData("ui\\..\\..\\secrets.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("C:/Windows/win.ini")]
    public void A_key_that_could_leave_the_content_folder_is_refused(string key)
    {
        using var engine = new EngineHarness();
        using var scope = new Scope("A");

        var error = Assert.IsType<ArgumentException>(engine.Failure(scope.LoadAssetAsync<TextFixture>(key)));
        Assert.Contains("outside the content folder", error.Message);
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void A_mapping_that_leads_out_of_the_content_folder_is_refused()
    {
        using var engine = new EngineHarness();
        Scope.AddressMapping["icon.png"] = "../../home/player/.ssh/id_rsa";
        using var scope = new Scope("A");

        var error = Assert.IsType<ArgumentException>(engine.Failure(scope.TryGetResourceLocation<TextFixture>("icon.png")));
        Assert.Contains("../../home/player/.ssh/id_rsa", error.Message);
    }
}
