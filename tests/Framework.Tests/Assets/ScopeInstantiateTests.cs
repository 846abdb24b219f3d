using Engine.Scene;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeInstantiateTests
{
    [Fact]
    public void An_instance_is_placed_under_the_parent_with_the_callers_flags_and_reports_progress()
    {
        using var engine = new EngineHarness();
        var location = engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero", "Body", "Shadow"));
        var parent = new ViewObject("Units");
        var progress = new List<float>();
        using var scope = new Scope("A");

        var hero = engine.Await(scope.InstantiateAsync("hero.view", parent, instantiateInWorldSpace: true, trackHandle: false,
            progress: new SynchronousProgress(progress.Add)));

        Assert.Same(parent, hero.Parent);
        Assert.NotNull(parent.Find("hero/Shadow"));
        Assert.Equal(new Engine.Content.FakeContentSystem.InstantiateRequest(location, parent, true, false), Assert.Single(engine.Content.Instantiations));
        Assert.Empty(progress);
    }

    [Fact]
    public void Progress_of_a_pending_instantiation_reaches_the_caller()
    {
        using var engine = new EngineHarness();
        engine.Content.AddTemplate("hero.view", ViewFixtures.Template("hero"));
        engine.Content.HoldAttempts = true;
        var progress = new List<float>();
        using var scope = new Scope("A");

        var instantiate = scope.InstantiateAsync("hero.view", progress: new SynchronousProgress(progress.Add));
        engine.Content.CompleteHeld();
        engine.Await(instantiate);

        Assert.Equal(new[] { 1f }, progress);
    }

    private sealed class SynchronousProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
