using Engine.Diagnostics;
using Framework.Logging;
using Platform.Config;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

public sealed class BootConfigurationTests : IDisposable
{
    private readonly CodeLoadingHarness _shell = new();

    public BootConfigurationTests() => GlobalConfig.UnloadAll();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("a = 1\na=2", "a:2", false)]
    [InlineData("url=x=y\nchannel=7", "channel:7,url:x", false)]
    [InlineData("a=1\n\nb=2", "a:1", true)]
    public void Channel_lines_are_trimmed_pairs_a_later_key_wins_and_a_line_without_equals_ends_the_reading(string file, string pairs, bool fails)
    {
        _shell.WriteStreaming("channel.txt", file);
        var properties = new Dictionary<string, string>();

        _shell.RunRoutine(_shell.Boot.ReadChannelProperties(properties));

        Assert.Equal(pairs, string.Join(",", properties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + p.Value)));
        Assert.Equal(fails, _shell.LogLines.At(ILogConsumer.Level.Error).Contains("[Init] failed to read channel"));
        Assert.Equal(!fails, _shell.LogLines.Messages.Contains("[Init] Use channelProperties: " + file.Replace("\n", ",") + ","));
    }

    [Fact]
    public void A_shipped_channel_resource_is_read_instead_of_the_streaming_asset_and_urls_in_the_line_lose_their_queries()
    {
        _shell.WriteResource("channel.txt", "server=https://user:secret@host/x?token=1");
        _shell.WriteStreaming("channel.txt", "server=streamed");
        var properties = new Dictionary<string, string>();

        _shell.RunRoutine(_shell.Boot.ReadChannelProperties(properties));

        Assert.Equal("https://user:secret@host/x?token", properties["server"]);
        var line = Assert.Single(_shell.LogLines.Messages, m => m.StartsWith("[Init] Use channelProperties: ", StringComparison.Ordinal));
        Assert.DoesNotContain("secret", line);
        Assert.DoesNotContain("token", line);
    }

    [Fact]
    public void Without_a_channel_file_the_engine_logs_it_and_no_pair_is_read()
    {
        var properties = new Dictionary<string, string>();

        _shell.RunRoutine(_shell.Boot.ReadChannelProperties(properties));

        Assert.Empty(properties);
        Assert.Contains(_shell.Fixture.EngineEntries, e => e.Kind == EngineLogEntryKind.Error && e.Message == "读取channel.txt失败");
    }

    [Fact]
    public void Three_failed_loads_show_the_retry_prompt_and_a_tap_reads_the_channel_again_for_three_more_once()
    {
        _shell.WriteStreaming("channel.txt", "channel=3");
        // A configuration that does not decipher fails each load.
        _shell.WriteStreaming("globalConfig.txt", "not enciphered");

        _shell.RunRoutine(_shell.Boot.LoadGlobalConfig(null));
        _shell.Fixture.StepUntil(() => _shell.RetryText.Length > 0);

        Assert.Equal(Init.GlobalConfigRetryText, _shell.RetryText);
        var failure = Assert.Single(_shell.Fixture.EngineEntries, e => e.Message.Split('\n').Contains("Load GlobalConfig Error: GlobalConfig加载失败"));
        Assert.Equal((EngineLogEntryKind.Error, Init.GlobalConfigFailureLine), (failure.Kind, failure.Message.Split('\n')[0]));
        Assert.NotNull(_shell.Boot.BootFailure);
        Assert.Single(_shell.LogLines.Messages, m => m.StartsWith("[Init] Use channelProperties: ", StringComparison.Ordinal));

        _shell.Tap();
        // A second tap while the new series runs starts no other.
        _shell.Tap();
        Assert.Equal("", _shell.RetryText);
        _shell.Fixture.StepUntil(() => _shell.RetryText.Length > 0);

        Assert.Equal(Init.GlobalConfigRetryText, _shell.RetryText);
        Assert.Equal(2, _shell.Fixture.EngineEntries.Count(e => e.Message.Split('\n').Contains("Load GlobalConfig Error: GlobalConfig加载失败")));
        Assert.Equal(2, _shell.LogLines.Messages.Count(m => m.StartsWith("[Init] Use channelProperties: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_shipped_configuration_that_does_not_decipher_counts_as_a_failed_load_instead_of_hanging_the_boot()
    {
        _shell.WriteResource("globalConfig.txt", "not enciphered");

        _shell.RunRoutine(_shell.Boot.LoadGlobalConfig(new Dictionary<string, string>()));
        _shell.Fixture.StepUntil(() => _shell.RetryText.Length > 0);

        Assert.Equal(Init.GlobalConfigRetryText, _shell.RetryText);
        Assert.Equal(3, _shell.LogLines.At(ILogConsumer.Level.Error).Count(m => m.StartsWith("[Init] GlobalConfig failed to load: ", StringComparison.Ordinal)));
    }
}
