using Engine.Diagnostics;
using Engine.Scene;
using Framework.Assets;
using Framework.Logging;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeDisposalTests
{
    [Fact]
    public void Disposal_releases_instances_every_asset_load_and_the_scene_and_counts_six()
    {
        using var engine = new EngineHarness();
        var icon = new TextFixture("icon");
        var frame = new TextFixture("frame");
        engine.Content.AddAsset("icon.png", icon);
        engine.Content.AddAsset("frame.png", frame);
        engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero"));
        engine.Content.AddScene("arena");
        var scope = new Scope("A");
        var first = engine.Await(scope.InstantiateAsync("hero.view"));
        var second = engine.Await(scope.InstantiateAsync("hero.view"));
        engine.Await(scope.LoadAssetAsync<TextFixture>("icon.png"));
        engine.Await(scope.LoadAssetAsync<TextFixture>("icon.png"));
        engine.Await(scope.LoadAssetAsync<TextFixture>("frame.png"));
        var arena = engine.Await(scope.LoadSceneAsync("arena", LoadSceneMode.Additive, activeOnLoad: true));

        scope.Dispose();

        Assert.Equal(new[] { first, second }, engine.Content.ReleasedInstances);
        Assert.Equal(new object[] { icon, icon, frame }, engine.Content.ReleasedAssets);
        Assert.Same(arena, Assert.Single(engine.Content.UnloadedScenes).Scene.Scene);
        Assert.Equal(6, scope.ReleasedAssetsCount);
        Assert.False(scope.TryGetLoadedScene("arena", out _));
    }

    [Fact]
    public void A_scene_that_is_no_longer_valid_is_counted_and_dropped_but_not_unloaded()
    {
        using var engine = new EngineHarness();
        engine.Content.AddScene("lobby");
        engine.Content.AddScene("arena");
        engine.Content.AddScene("pending");
        var scope = new Scope("A");
        engine.Await(scope.LoadSceneAsync("lobby", LoadSceneMode.Single, activeOnLoad: true));
        var arena = engine.Await(scope.LoadSceneAsync("arena", LoadSceneMode.Single, activeOnLoad: true));
        engine.Await(scope.LoadSceneAsync("pending", LoadSceneMode.Additive, activeOnLoad: false));

        scope.Dispose();
        scope.Dispose();

        Assert.Same(arena, Assert.Single(engine.Content.UnloadedScenes).Scene.Scene);
        Assert.Equal(3, scope.ReleasedAssetsCount);
    }

    [Fact]
    public void A_failing_attached_disposable_is_logged_once_and_the_others_are_still_disposed()
    {
        using var engine = new EngineHarness();
        var scope = new Scope("A");
        var first = new Disposable("first");
        var failing = new Disposable("second", new InvalidOperationException("stuck"));
        var third = new Disposable("third");
        scope.AttachedDisposables.AddRange([first, failing, third]);

        scope.Dispose();

        Assert.True(first.Disposed && failing.Disposed && third.Disposed);
        Assert.Empty(scope.AttachedDisposables);
        var (level, message, exception) = Assert.Single(engine.LogLines.Entries);
        Assert.Equal((ILogConsumer.Level.Error, "failed to dispose second: stuck"), (level, message));
        Assert.Same(failing.Error, exception);
    }

    [Fact]
    public void Failing_children_are_raised_together_after_every_child_and_the_parents_own_items()
    {
        using var engine = new EngineHarness();
        var parentIcon = new TextFixture("parent icon");
        var assets = new[] { new TextFixture("c1"), new TextFixture("c2"), new TextFixture("c3") };
        engine.Content.AddAsset("parent.png", parentIcon);
        for (int i = 0; i < 3; i++)
            engine.Content.AddAsset($"c{i + 1}.png", assets[i]);
        engine.Content.FailReleaseOf(assets[0], () => new IOException("c1 broke"));
        engine.Content.FailReleaseOf(assets[2], () => new IOException("c3 broke"));
        var parent = new Scope("P");
        engine.Await(parent.LoadAssetAsync<TextFixture>("parent.png"));
        for (int i = 0; i < 3; i++)
            engine.Await(parent.CreateChild("child" + i).LoadAssetAsync<TextFixture>($"c{i + 1}.png"));

        AggregateException error = Assert.Throws<ChildScopeDisposalException>(parent.Dispose);

        Assert.Equal("error occured during disposing child scope", error.Message);
        Assert.Equal(new[] { "c1 broke", "c3 broke" }, error.InnerExceptions.Select(e => e.Message));
        Assert.Equal(new object[] { parentIcon, assets[0], assets[1], assets[2] }, engine.Content.ReleasedAssets);
        Assert.Equal(1, parent.ReleasedAssetsCount);
        parent.Dispose();
    }

    [Fact]
    public void A_child_disposed_on_its_own_is_disposed_once_and_still_counted_by_its_parent()
    {
        using var engine = new EngineHarness();
        var parent = new Scope("A");
        var early = parent.CreateChild("early");
        var late = parent.CreateChild("late");
        var earlyItem = new Disposable("early item");
        early.AttachedDisposables.Add(earlyItem);
        var lateItem = new Disposable("late item");
        late.AttachedDisposables.Add(lateItem);

        early.Dispose();
        early.AttachedDisposables.Add(new Disposable("added after disposal"));
        parent.Dispose();

        Assert.Equal(1, earlyItem.DisposeCount);
        Assert.Single(early.AttachedDisposables);
        Assert.Equal(1, lateItem.DisposeCount);
        Assert.Equal("A:2", parent.ToString());
        Assert.Equal("late:0", late.ToString());
    }

    [Fact]
    public void A_load_in_flight_ends_cancelled_at_disposal_and_its_asset_goes_back_when_it_arrives()
    {
        using var engine = new EngineHarness();
        var icon = new TextFixture("icon");
        engine.Content.AddAsset("icon.png", icon);
        engine.Content.HoldAttempts = true;
        var scope = new Scope("A");
        var load = scope.LoadAssetAsync<TextFixture>("icon.png");

        scope.Dispose();
        engine.Content.CompleteHeld();

        Assert.IsAssignableFrom<OperationCanceledException>(engine.Failure(load));
        Assert.Equal(new object[] { icon }, engine.Content.ReleasedAssets);
        Assert.Equal(0, scope.ReleasedAssetsCount);
    }

    [Fact]
    public void A_disposed_scope_refuses_to_acquire_anything()
    {
        using var engine = new EngineHarness();
        engine.Content.AddAsset("icon.png", new TextFixture("icon"));
        engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero"));
        engine.Content.AddScene("arena");
        Scope.RootGameObject = new ViewObject("root");
        var scope = new Scope("A");
        scope.Dispose();

        Assert.IsType<ObjectDisposedException>(engine.Failure(scope.LoadAssetAsync<TextFixture>("icon.png")));
        Assert.IsType<ObjectDisposedException>(engine.Failure(scope.TryLoadAssetAsync<TextFixture>("icon.png")));
        Assert.IsType<ObjectDisposedException>(engine.Failure(scope.InstantiateAsync("hero.view")));
        Assert.IsType<ObjectDisposedException>(engine.Failure(scope.LoadSceneAsync("arena", LoadSceneMode.Additive)));
        Assert.Throws<ObjectDisposedException>(() => scope.StartCoroutine(Array.Empty<object>().GetEnumerator()));
        var refused = Assert.Throws<ObjectDisposedException>(() => scope.CreateChild("late"));
        Assert.Contains("Scope A is disposed", refused.Message);
        Assert.Equal(0, engine.Content.AttemptsOf("icon.png") + engine.Content.AttemptsOf("hero.view") + engine.Content.AttemptsOf("arena"));
    }

    private sealed class Disposable(string name, Exception? error = null) : IDisposable
    {
        public Exception? Error { get; } = error;

        public int DisposeCount { get; private set; }

        public bool Disposed => DisposeCount > 0;

        public void Dispose()
        {
            DisposeCount++;
            if (Error != null)
                throw Error;
        }

        public override string ToString() => name;
    }
}
