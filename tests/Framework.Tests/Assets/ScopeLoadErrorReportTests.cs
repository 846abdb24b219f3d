using Engine.Content;
using Framework.Assets;
using Framework.Tests.Support;

namespace Framework.Tests.Assets;

public sealed class ScopeLoadErrorReportTests
{
    private const string Key = "bundles/hero.bundle";

    [Theory]
    [InlineData(404L, "Not Found. resp code: 404")]
    [InlineData(0L, "Not Found")] // code 0: no response at all, the error text stands alone
    public void A_remote_failure_reaches_the_event_with_the_request_url_and_its_error_text(long responseCode, string message)
    {
        using var engine = new EngineHarness();
        var reports = Report();
        var location = engine.Content.AddAsset(Key, new TextFixture("hero"));
        engine.Content.FailNext(Key, 10, () => new InvalidOperationException("provider failed",
            new RemoteProviderException("remote", new WebRequestResult("Not Found", responseCode, "https://cdn.example/hero.bundle"))));
        using var scope = new Scope("A");

        engine.Failure(scope.LoadAssetAsync<TextFixture>(location), frameMs: 500);

        Assert.Equal(new[] { ("https://cdn.example/hero.bundle", message) }, reports);
    }

    [Fact]
    public void Any_other_failure_reports_the_primary_key_and_the_innermost_message()
    {
        using var engine = new EngineHarness();
        var reports = Report();
        Scope.MaxRetryCount = 1;
        var location = engine.Content.AddAsset(Key, new TextFixture("hero"));
        engine.Content.FailNext(Key, 1, () => new Exception("outer", new IOException("disk gone")));
        using var scope = new Scope("A");

        engine.Failure(scope.LoadAssetAsync<TextFixture>(location));

        Assert.Equal(new[] { (Key, "disk gone") }, reports);
    }

    [Fact]
    public void Urls_lose_user_information_and_query_strings_in_the_report_the_retry_line_and_the_question()
    {
        using var engine = new EngineHarness();
        var reports = Report();
        var callback = new AnsweringCallback();
        Scope.LoadAssetsLoadCallback = callback;
        var location = engine.Content.AddAsset(Key, new TextFixture("hero"));
        const string secretUrl = "https://player:pa55@cdn.example:8443/v2/hero.bundle?token=abc123#part";
        engine.Content.FailNext(Key, 10, () => new RemoteProviderException("download of " + secretUrl + " failed",
            new WebRequestResult("Unavailable at " + secretUrl, 503, secretUrl)));
        using var scope = new Scope("A");

        var asked = scope.LoadAssetAsync<TextFixture>(location);
        engine.Steps(20, 500);
        callback.Pending.Single().SetResult(false);
        engine.Failure(asked);
        Scope.LoadAssetsLoadCallback = null;
        engine.Content.FailNext(Key, 10, () => new RemoteProviderException("remote", new WebRequestResult("Unavailable at " + secretUrl, 503, secretUrl)));
        engine.Failure(scope.LoadAssetAsync<TextFixture>(location), frameMs: 500);

        const string shown = "https://cdn.example:8443/v2/hero.bundle";
        Assert.Equal(new[] { shown }, callback.Questions);
        Assert.Equal(new[] { (shown, $"Unavailable at {shown}. resp code: 503") }, reports);
        Assert.Equal(18, engine.RetryLines.Count());
        Assert.All(engine.RetryLines.Take(9), line => Assert.EndsWith($"detail: download of {shown} failed", line));
    }

    [Fact]
    public void The_error_the_caller_gets_names_urls_without_their_secrets_and_keeps_its_type()
    {
        using var engine = new EngineHarness();
        Scope.MaxRetryCount = 1;
        const string secretUrl = "https://player:pa55@cdn.example/v2/hero.bundle?token=abc123";
        var location = engine.Content.AddAsset(Key, new TextFixture("hero"));
        engine.Content.FailNext(Key, 1, () => new InvalidOperationException("provider failed for " + secretUrl,
            new RemoteProviderException("remote", new WebRequestResult("Forbidden", 403, secretUrl))));
        using var scope = new Scope("A");

        var error = Assert.IsType<InvalidOperationException>(engine.Failure(scope.LoadAssetAsync<TextFixture>(location)));
        var notFound = engine.Failure(scope.LoadAssetAsync<TextFixture>("//player:pa55@cdn.example/v2/none.bundle?token=abc123"));

        Assert.Equal("provider failed for https://cdn.example/v2/hero.bundle", error.Message);
        var remote = Assert.IsType<RemoteProviderException>(error.InnerException);
        Assert.Equal("https://cdn.example/v2/hero.bundle", remote.WebRequestResult!.Url);
        Assert.All(new[] { error, notFound }, e =>
        {
            Assert.DoesNotContain("pa55", e.ToString());
            Assert.DoesNotContain("abc123", e.ToString());
        });
    }

    [Fact]
    public void A_cancellation_is_not_reported()
    {
        using var engine = new EngineHarness();
        var reports = Report();
        var location = engine.Content.AddAsset(Key, new TextFixture("hero"));
        engine.Content.FailNext(Key, 1, () => new OperationCanceledException("stopped"));
        using var scope = new Scope("A");

        Assert.IsAssignableFrom<OperationCanceledException>(engine.Failure(scope.LoadAssetAsync<TextFixture>(location)));
        Assert.Empty(reports);
        Assert.Equal(1, engine.Content.AttemptsOf(Key));
    }

    private static List<(string Address, string Message)> Report()
    {
        var reports = new List<(string, string)>();
        Scope.LoadErrorEvent = (address, message) => reports.Add((address, message));
        return reports;
    }
}
