using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;
using Platform.Config;
using Platform.Desktop;
using Platform.Receiver;
using Platform.Tests.Support;

namespace Platform.Tests.Desktop;

public sealed class DesktopPlatformTests : IDisposable
{
    private readonly PlatformFixture _platform = new();
    private readonly ViewObject _boot = new(PlatformReceiver.ObjectName);

    public void Dispose()
    {
        _boot.Destroy();
        _platform.Dispose();
    }

    [Fact]
    public void The_desktop_start_loads_the_configuration_and_the_stand_in_reports_the_sdk_initialised()
    {
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "globalConfig.txt"), PlatformFixture.Encipher("""{"channel": 4}"""));
        int initialised = 0;

        var bridge = DesktopPlatform.Start(_boot, () => initialised++);
        _platform.StepUntil(() => initialised > 0);
        _platform.Step(3);

        Assert.Equal(4, GlobalConfig.Production!.channel);
        Assert.Equal(1, initialised);
        Assert.Contains(bridge.Calls, c => c.Method == "callChannelVoidFunWithArg" && c.Arguments[0] == "SDKInit");
        Assert.Contains(bridge.Calls, c => c.Method == "callChannelVoidFunWithArg" && c.Arguments[0] == "setSuperProperties" && c.Arguments[1] == """{"platform_type":"Android"}""");
        Assert.Contains("SetSdkHasInitFalse", _platform.Lines(EngineLogEntryKind.Plain));
    }

    [Fact]
    public void A_configuration_that_does_not_load_leaves_the_platform_layer_down_with_an_error()
    {
        var bridge = DesktopPlatform.Start(_boot);

        _platform.StepUntil(() => _platform.Lines(EngineLogEntryKind.Error).Any(l => l.StartsWith("The global configuration did not load")));

        Assert.Empty(bridge.Calls);
        Assert.Null(_boot.GetComponent<PlatformReceiver>());
    }
}
