using Engine.Animation;
using Engine.UI;
using Shell.Tests.Support;

namespace Shell.Tests.Loading;

public sealed class FakeProgressTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_flat_curve_shows_half_at_5_s_and_99_percent_from_9_9_s_until_t_stops_at_10_1()
    {
        var init = _shell.BootWithView();
        init.estimateTime = 10f;
        init.loadingCurve = new AnimationCurve(new AnimationCurve.Keyframe(0f, 1f), new AnimationCurve.Keyframe(1f, 1f));
        var fill = init.View!.Root.Find("imgProgressFill@")!.GetComponent<Image>()!;
        init.StartFakeLoading();

        _shell.Step(50, 0.1);
        Assert.Equal(0.5f, fill.FillAmount, 3);
        _shell.Step(49, 0.1);
        Assert.Equal(0.99f, fill.FillAmount, 3);
        _shell.Step(30, 0.1);
        Assert.Equal(0.99f, fill.FillAmount, 3);

        init.Finished = true;
        init.View.Progress = 0.3f;
        _shell.Step(2, 0.1);
        Assert.Equal(0.3f, fill.FillAmount, 3);
        Assert.False(init.IsRoutineRunning(Init.FakeLoadingRoutine));
    }

    [Fact]
    public void Elapsed_time_stops_once_it_reaches_1_01_of_the_estimate()
    {
        var flat = new AnimationCurve(new AnimationCurve.Keyframe(0f, 1f), new AnimationCurve.Keyframe(1f, 1f));
        Assert.Equal(10.1f, Init.AdvanceFakeTime(10.0f, 0.1f, 10f, flat), 4);
        Assert.Equal(10.1f, Init.AdvanceFakeTime(10.1f, 0.1f, 10f, flat), 4);
        var slowing = new AnimationCurve(new AnimationCurve.Keyframe(0f, 0.5f), new AnimationCurve.Keyframe(1f, 0.5f));
        Assert.Equal(7.55f, Init.AdvanceFakeTime(7.5f, 0.1f, 10f, slowing), 4);
        Assert.Equal(7.1f, Init.AdvanceFakeTime(7.0f, 0.1f, 10f, flat), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void An_estimate_of_zero_or_less_shows_the_cap_instead_of_nan(float estimate)
    {
        var init = _shell.BootWithView();
        init.estimateTime = estimate;
        var fill = init.View!.Root.Find("imgProgressFill@")!.GetComponent<Image>()!;
        init.StartFakeLoading();
        _shell.Step(3, 0.1);
        Assert.Equal(0.99f, fill.FillAmount);
    }

    [Fact]
    public void Stopping_by_name_keeps_the_bar_and_a_restart_begins_at_zero()
    {
        var init = _shell.BootWithView();
        init.estimateTime = 10f;
        var fill = init.View!.Root.Find("imgProgressFill@")!.GetComponent<Image>()!;
        init.StartFakeLoading();
        _shell.Step(20, 0.1);
        init.StopFakeLoading();
        float kept = fill.FillAmount;
        _shell.Step(5, 0.1);
        Assert.Equal(kept, fill.FillAmount);
        init.StartFakeLoading();
        Assert.Equal(0.01f, fill.FillAmount, 4);
    }
}
