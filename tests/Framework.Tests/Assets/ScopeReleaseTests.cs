using Engine.Scene;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeReleaseTests
{
    [Fact]
    public void Releasing_one_by_one_forgets_one_listing_and_always_asks_the_content_system()
    {
        using var engine = new EngineHarness();
        var icon = new TextFixture("icon");
        engine.Content.AddAsset("icon.png", icon);
        engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero"));
        var stranger = new TextFixture("never loaded");
        var scope = new Scope("A");
        engine.Await(scope.LoadAssetAsync<TextFixture>("icon.png"));
        engine.Await(scope.LoadAssetAsync<TextFixture>("icon.png"));
        var hero = engine.Await(scope.InstantiateAsync("hero.view"));

        scope.ReleaseAsset(icon);
        scope.ReleaseAsset(stranger);
        scope.ReleaseInstance(hero);
        scope.Dispose();

        Assert.Equal(new object[] { icon, stranger, icon }, engine.Content.ReleasedAssets);
        Assert.Equal(new[] { hero }, engine.Content.ReleasedInstances);
        Assert.Equal(1, scope.ReleasedAssetsCount);
    }

    [Fact]
    public void Unloading_a_scene_the_scope_does_not_hold_gives_a_failed_task()
    {
        using var engine = new EngineHarness();
        engine.Content.AddScene("arena");
        using var scope = new Scope("A");
        engine.Await(scope.LoadSceneAsync("arena", LoadSceneMode.Additive, activeOnLoad: true));

        var never = scope.UnloadSceneAsync("lobby");
        var first = scope.UnloadSceneAsync("arena", UnloadSceneOptions.UnloadAllEmbeddedSceneObjects);
        var second = scope.UnloadSceneAsync("arena");

        Assert.Equal("can't find scene : lobby", engine.Failure(never).Message);
        engine.RunUntilDone(first);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(UnloadSceneOptions.UnloadAllEmbeddedSceneObjects, Assert.Single(engine.Content.UnloadedScenes).Options);
        Assert.Equal("can't find scene : arena", engine.Failure(second).Message);
        Assert.False(scope.TryGetLoadedScene("arena", out _));
    }

    [Fact]
    public void After_the_static_reset_a_failing_load_fails_with_its_last_error_instead_of_asking()
    {
        using var engine = new EngineHarness();
        var callback = new AnsweringCallback();
        Scope.LoadAssetsLoadCallback = callback;
        Scope.AlternativeAssetSuffix = "_s";
        Scope.AddressMapping["old.png"] = "icon.png";
        Scope.MaxRetryCount = 2;
        Scope.LoadErrorEvent = (_, _) => { };
        engine.Content.AddAsset("icon.png", new TextFixture("icon"));
        engine.Content.FailNext("icon.png", 2, () => new IOException("still down"));
        using var scope = new Scope("A");

        Scope.Unload();

        Assert.Equal("still down", engine.Failure(scope.LoadAssetAsync<TextFixture>("old.png")).Message);
        Assert.Empty(callback.Questions);
        Assert.Null(Scope.AlternativeAssetSuffix);
        Assert.Null(Scope.LoadErrorEvent);
        Assert.Equal(2, Scope.MaxRetryCount);
        Assert.Equal("icon.png", Scope.AddressMapping["old.png"]);
    }
}
