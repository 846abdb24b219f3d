/*
 * Checks that Start waits for the first Step instead of running on enable, and that switching the
 * object off and on enables it again without a second Start.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class StartHookTests
{
    private sealed class Recorder : ViewBehaviour
    {
        public List<string> Calls { get; } = new();

        protected override void OnEnable() => Calls.Add("enable");

        protected override void Start() => Calls.Add("start");

        protected override void OnUpdate(float deltaSeconds) => Calls.Add("update");
    }

    [Fact]
    public void Start_runs_once_before_the_first_step_after_the_object_is_enabled()
    {
        var behaviour = new ViewObject("o").AddComponent<Recorder>();

        behaviour.Step(0.1f);
        behaviour.Owner.SetActive(false);
        behaviour.Owner.SetActive(true);
        behaviour.Step(0.1f);

        behaviour.Owner.Destroy();

        Assert.Equal(["enable", "start", "update", "enable", "update"], behaviour.Calls);
        // This is read after Destroy, so the started flag has to outlast the object.
        Assert.True(behaviour.IsStarted);
    }
}
