using System.Collections;
using Engine.Scene;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeCoroutineTests
{
    [Fact]
    public void Without_a_live_root_object_starting_fails_and_stopping_does_nothing()
    {
        using var engine = new EngineHarness();
        using var scope = new Scope("A");

        Assert.Equal("no root gameObject", Assert.Throws<Exception>(() => scope.StartCoroutine(Count(new List<int>()))).Message);
        var root = new ViewObject("root");
        Scope.RootGameObject = root;
        var routine = scope.StartCoroutine(Count(new List<int>()));
        root.Destroy();
        Assert.Equal("no root gameObject", Assert.Throws<Exception>(() => scope.StartCoroutine(Count(new List<int>()))).Message);

        scope.StopCoroutine(null);
        scope.StopCoroutine(routine);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routines_of_every_scope_share_one_runner_on_the_root_and_stop_when_their_scope_is_disposed()
    {
        using var engine = new EngineHarness();
        var root = new ViewObject("root");
        Scope.RootGameObject = root;
        var first = new Scope("first");
        using var second = new Scope("second");
        var firstTicks = new List<int>();
        var secondTicks = new List<int>();
        var firstRoutine = first.StartCoroutine(Count(firstTicks));
        second.StartCoroutine(Count(secondTicks));
        engine.Steps(2);

        first.Dispose();
        engine.Steps(2);

        Assert.Equal(new[] { 0, 1, 2 }, firstTicks);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, secondTicks);
        Assert.False(firstRoutine.IsRunning);
        var runner = root.GetComponent<Scope.CoroutineRunner>();
        Assert.NotNull(runner);
        Assert.Equal(1, runner.RunningCount);
    }

    [Fact]
    public void A_stopped_routine_runs_no_further()
    {
        using var engine = new EngineHarness();
        Scope.RootGameObject = new ViewObject("root");
        using var scope = new Scope("A");
        var ticks = new List<int>();
        var routine = scope.StartCoroutine(Count(ticks));

        scope.StopCoroutine(routine);
        engine.Steps(3);

        Assert.Equal(new[] { 0 }, ticks);
    }

    private static IEnumerator Count(List<int> ticks)
    {
        for (int i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }
}
