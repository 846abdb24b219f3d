using Engine.Loop;
using Engine.Network;
using Shell.Tests.Support;

namespace Shell.Tests;

public sealed class RetryTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public async Task Ten_failures_make_ten_calls_nine_warnings_and_the_tenth_error_reaches_the_caller()
    {
        int calls = 0;
        var run = ShellFixture.OnMainLoop(() => Init.RunWithRetry<int>("Download", () => Task.FromException<int>(new InvalidOperationException("boom " + ++calls))));

        _shell.StepUntil(() => run.IsCompleted, seconds: 0.1);

        Assert.Equal(10, calls);
        Assert.Equal("boom 10", (await Assert.ThrowsAsync<InvalidOperationException>(() => run)).Message);
        var warnings = _shell.Warnings.ToList();
        Assert.Equal(9, warnings.Count);
        Assert.Equal("[Init] Download got error. retrying: 1/10. delay: 500. detail: boom 1", warnings[0]);
        Assert.Equal("[Init] Download got error. retrying: 9/10. delay: 500. detail: boom 9", warnings[8]);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 500)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 500)]
    [InlineData(NetworkReachability.NotReachable, 3000)]
    public async Task One_failure_pauses_in_real_time_even_at_time_scale_zero(NetworkReachability network, int pauseMs)
    {
        NetworkStatus.Reachability = network;
        MainLoop.Current.TimeScale = 0f;
        int calls = 0;
        var run = ShellFixture.OnMainLoop(() => Init.RunWithRetry("Check", () => ++calls == 1 ? Task.FromException<string>(new IOException("down")) : Task.FromResult("second")));

        _shell.Clock.AdvanceMilliseconds(pauseMs - 1);
        MainLoop.Current.Step();
        Assert.False(run.IsCompleted);
        _shell.Clock.AdvanceMilliseconds(1);
        MainLoop.Current.Step();

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal("second", await run);
        Assert.Equal(2, calls);
        Assert.Contains($"delay: {pauseMs}.", Assert.Single(_shell.Warnings));
    }

    [Fact]
    public void A_cancellation_ends_at_once_without_a_warning()
    {
        int calls = 0;
        var run = Init.RunWithRetry("Init", () =>
        {
            calls++;
            return Task.FromCanceled(new CancellationToken(canceled: true));
        });

        Assert.True(run.IsCanceled);
        Assert.Equal(1, calls);
        Assert.Empty(_shell.Warnings);
    }

    [Fact]
    public void A_retry_warning_strips_query_strings_and_user_information_from_urls()
    {
        int calls = 0;
        var run = ShellFixture.OnMainLoop(() => Init.RunWithRetry<bool>("CheckPatchClient", () => ++calls == 1
            ? Task.FromException<bool>(new IOException("failed https://user:secret@cdn.example/a/b.bundle?token=abc"))
            : Task.FromResult(true)));
        _shell.StepUntil(() => run.IsCompleted, seconds: 0.1);

        string warning = Assert.Single(_shell.Warnings);
        Assert.DoesNotContain("secret", warning);
        Assert.DoesNotContain("token", warning);
        Assert.Contains("cdn.example/a/b.bundle", warning);
    }

    public static TheoryData<Exception, int> Failures => new()
    {
        { Remote(404), 1 },
        { Remote(403), 1 },
        { new InvalidDataException("The bundle a.bundle does not match its catalog's hash; it was not kept."), 1 },
        { new RefusedAddressException("Refused to fetch http://cdn.example/a.bundle"), 1 },
        { new System.Security.SecurityException("The assembly manifest's signature does not verify"), 1 },
        { new InvalidOperationException("checking failed", new InvalidDataException("not a readable zip file")), 1 },
        { Remote(0), 10 },   // no answer: a network error or a time-out
        { Remote(200), 10 }, // a body that broke off after its answer
        { Remote(503), 10 },
        { Remote(429), 10 },
        { new IOException("connection reset"), 10 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_that_cannot_change_is_not_tried_again(Exception failure, int calls)
    {
        int made = 0;
        var run = ShellFixture.OnMainLoop(() => Init.RunWithRetry<int>("Download", () =>
        {
            made++;
            return Task.FromException<int>(failure);
        }));

        _shell.StepUntil(() => run.IsCompleted, seconds: 0.1);

        Assert.Equal(calls, made);
        Assert.Same(failure, run.Exception!.InnerException);
        Assert.Equal(calls - 1, _shell.Warnings.Count());
    }

    private static Engine.Content.RemoteProviderException Remote(long code) =>
        new("Could not download https://cdn.example/a.bundle", new Engine.Content.WebRequestResult("HTTP/1.1 " + code, code, "https://cdn.example/a.bundle"));
}
