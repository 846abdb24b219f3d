using Engine.Content;
using Engine.Network;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeRetryTests
{
    private const string Key = "ui/icon.png";

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 500)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 500)]
    [InlineData(NetworkReachability.NotReachable, 3000)]
    public void Three_failures_then_success_log_three_lines_wait_the_delay_and_record_the_asset_once(NetworkReachability reachability, int delayMs)
    {
        using var engine = new EngineHarness(reachability);
        var asset = new TextFixture("icon");
        engine.Content.AddAsset(Key, asset);
        engine.Content.FailNext(Key, 3, () => new IOException("disk hiccup"));
        using var scope = new Scope("A");

        var load = scope.LoadAssetAsync<TextFixture>(Key);
        Assert.Equal(1, engine.Content.AttemptsOf(Key));
        engine.Step(delayMs - 1);
        Assert.Equal(1, engine.Content.AttemptsOf(Key));
        engine.Step(1);
        Assert.Equal(2, engine.Content.AttemptsOf(Key));

        Assert.Same(asset, engine.Await(load, frameMs: delayMs));
        Assert.Equal(4, engine.Content.AttemptsOf(Key));
        Assert.Equal(
            Enumerable.Range(1, 3).Select(n => $"[Scope] LoadAssetAsync got error. retrying: {n}/10. delay: {delayMs}. detail: disk hiccup"),
            engine.RetryLines);
        scope.Dispose();
        Assert.Equal(new object[] { asset }, engine.Content.ReleasedAssets);
    }

    [Fact]
    public void Every_attempt_failing_without_a_callback_fails_with_the_tenth_error_after_nine_lines()
    {
        using var engine = new EngineHarness();
        engine.Content.AddAsset(Key, new TextFixture("icon"));
        int made = 0;
        engine.Content.FailNext(Key, 10, () => new IOException("failure " + ++made));
        using var scope = new Scope("A");

        var error = engine.Failure(scope.LoadAssetAsync<TextFixture>(Key), frameMs: 500);

        Assert.Equal("failure 10", Assert.IsType<IOException>(error).Message);
        Assert.Equal(10, engine.Content.AttemptsOf(Key));
        Assert.Equal(Enumerable.Range(1, 9).Select(n => $"retrying: {n}/10."), engine.RetryLines.Select(line => line.Split(' ')[4] + " " + line.Split(' ')[5]));
    }

    [Fact]
    public void A_failure_that_cannot_change_ends_the_attempts_at_once()
    {
        using var engine = new EngineHarness();
        engine.Content.AddAsset(Key, new TextFixture("icon"));
        engine.Content.FailNext(Key, 10, () => new InvalidDataException("The bundle ui.bundle is not a readable zip file"));
        using var scope = new Scope("A");

        var error = engine.Failure(scope.LoadAssetAsync<TextFixture>(Key), frameMs: 500);

        Assert.IsType<InvalidDataException>(error);
        Assert.Equal(1, engine.Content.AttemptsOf(Key));
        Assert.Empty(engine.RetryLines);
    }

    [Fact]
    public void Two_loads_that_give_up_together_share_one_question_and_a_yes_restarts_both_with_fresh_attempts()
    {
        using var engine = new EngineHarness();
        var callback = new AnsweringCallback();
        Scope.LoadAssetsLoadCallback = callback;
        engine.Content.AddAsset("a.png", new TextFixture("a"));
        engine.Content.AddAsset("b.png", new TextFixture("b"));
        engine.Content.FailNext("a.png", 12, () => new IOException("a down"));
        engine.Content.FailNext("b.png", 10, () => new IOException("b down"));
        using var scope = new Scope("A");

        var first = scope.LoadAssetAsync<TextFixture>("a.png");
        var second = scope.LoadAssetAsync<TextFixture>("b.png");
        engine.Steps(30, 500);

        Assert.Single(callback.Questions);
        Assert.Equal("", callback.Questions[0]);
        Assert.False(first.IsCompleted || second.IsCompleted);
        // The second load was about to start its tenth attempt when the question came up, so it waits inside its pass.
        Assert.Equal((2, 1), (callback.Starts, callback.Stops));

        callback.Pending[0].SetResult(true);
        Assert.Equal("b", engine.Await(second, 500).Name);
        Assert.Equal("a", engine.Await(first, 500).Name);
        Assert.Equal(13, engine.Content.AttemptsOf("a.png"));
        Assert.Single(callback.Questions);
        Assert.Equal((3, 3), (callback.Starts, callback.Stops));
    }

    [Fact]
    public void A_no_fails_every_waiting_load_with_the_cancellation_named_after_its_operation()
    {
        using var engine = new EngineHarness();
        var callback = new AnsweringCallback();
        Scope.LoadAssetsLoadCallback = callback;
        engine.Content.AddAsset("a.png", new TextFixture("a"));
        engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero"));
        engine.Content.FailNext("a.png", 10, () => new IOException("a down"));
        engine.Content.FailNext("hero.view", 10, () => new IOException("hero down"));
        using var scope = new Scope("A");

        var load = scope.LoadAssetAsync<TextFixture>("a.png");
        var instantiate = scope.InstantiateAsync("hero.view");
        engine.Steps(20, 500);
        callback.Pending.Single().SetResult(false);

        Assert.Equal("LoadAssetAsync is cancelled", Assert.IsAssignableFrom<OperationCanceledException>(engine.Failure(load)).Message);
        Assert.Equal("InstantiateAsync is cancelled", Assert.IsAssignableFrom<OperationCanceledException>(engine.Failure(instantiate)).Message);
    }

    [Fact]
    public void A_load_started_while_a_question_is_pending_makes_no_attempt_until_the_answer()
    {
        using var engine = new EngineHarness();
        var callback = new AnsweringCallback();
        Scope.LoadAssetsLoadCallback = callback;
        Scope.MaxRetryCount = 1;
        engine.Content.AddAsset("a.png", new TextFixture("a"));
        engine.Content.AddAsset("b.png", new TextFixture("b"));
        engine.Content.FailNext("a.png", 1, () => new IOException("a down"));
        using var scope = new Scope("A");
        var first = scope.LoadAssetAsync<TextFixture>("a.png");
        engine.Steps(2);
        Assert.Single(callback.Pending);

        var late = scope.LoadAssetAsync<TextFixture>("b.png");
        engine.Steps(20);
        Assert.Equal(0, engine.Content.AttemptsOf("b.png"));

        callback.Pending[0].SetResult(true);
        Assert.Equal("b", engine.Await(late).Name);
        Assert.Equal("a", engine.Await(first).Name);
        Assert.Single(callback.Questions);
    }

    [Fact]
    public void A_waiter_resuming_late_does_not_clear_a_newer_question()
    {
        using var engine = new EngineHarness();
        var callback = new AnsweringCallback();
        Scope.LoadAssetsLoadCallback = callback;
        Scope.MaxRetryCount = 1;
        engine.Content.AddAsset("a.png", new TextFixture("a"));
        engine.Content.AddAsset("b.png", new TextFixture("b"));
        engine.Content.AddAsset("c.png", new TextFixture("c"));
        engine.Content.FailNext("a.png", 2, () => new IOException("a down"));
        using var scope = new Scope("A");
        var a = scope.LoadAssetAsync<TextFixture>("a.png");
        var b = scope.LoadAssetAsync<TextFixture>("b.png");
        engine.Steps(2);

        // The yes lets a fail again at once and ask anew before b has resumed from the first answer.
        callback.Pending[0].SetResult(true);
        engine.Steps(5);
        Assert.Equal(2, callback.Questions.Count);
        Assert.Equal("b", engine.Await(b).Name);

        var c = scope.LoadAssetAsync<TextFixture>("c.png");
        engine.Steps(5);
        Assert.Equal(2, callback.Questions.Count);
        Assert.Equal(0, engine.Content.AttemptsOf("c.png"));

        callback.Pending[1].SetResult(true);
        Assert.Equal("a", engine.Await(a).Name);
        Assert.Equal("c", engine.Await(c).Name);
    }

    [Fact]
    public void Caller_cancellation_during_an_attempt_ends_the_load_without_a_line_a_report_or_a_kept_asset()
    {
        using var engine = new EngineHarness();
        var reports = new List<(string, string)>();
        Scope.LoadErrorEvent = (address, message) => reports.Add((address, message));
        var asset = new TextFixture("icon");
        engine.Content.AddAsset(Key, asset);
        engine.Content.HoldAttempts = true;
        using var caller = new CancellationTokenSource();
        using var scope = new Scope("A");

        var load = scope.LoadAssetAsync<TextFixture>(Key, caller.Token);
        engine.Step();
        caller.Cancel();

        Assert.IsAssignableFrom<OperationCanceledException>(engine.Failure(load));
        Assert.Empty(engine.RetryLines);
        Assert.Empty(reports);
        Assert.Equal(1, engine.Content.AttemptsOf(Key));

        // The abandoned attempt still finishes inside the content system; nobody owns its asset, so it goes back.
        engine.Content.CompleteHeld();
        engine.Steps(2);
        Assert.Equal(new object[] { asset }, engine.Content.ReleasedAssets);
        scope.Dispose();
        Assert.Equal(0, scope.ReleasedAssetsCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_allowed_attempt_yields_none_so_the_keyed_load_reports_the_asset_missing(int maxRetryCount)
    {
        using var engine = new EngineHarness();
        Scope.MaxRetryCount = maxRetryCount;
        engine.Content.AddAsset(Key, new TextFixture("icon"));
        engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero"));
        engine.Content.AddScene("arena");
        using var scope = new Scope("A");

        Assert.Equal("Assets not found: " + Key, engine.Failure(scope.LoadAssetAsync<TextFixture>(Key)).Message);
        Assert.Equal("Assets not found: hero.view", engine.Failure(scope.InstantiateAsync("hero.view")).Message);
        Assert.Equal("Scene not found: arena", engine.Failure(scope.LoadSceneAsync("arena", Engine.Scene.LoadSceneMode.Additive)).Message);
        Assert.Equal(0, engine.Content.AttemptsOf(Key));
        scope.Dispose();
        Assert.Equal(0, scope.ReleasedAssetsCount);
    }
}
