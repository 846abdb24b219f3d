/*
 * Steps a panel through a whole script in a build without the panel key and checks that a single
 * warning comes out.
 */
using Engine.Input;
using Framework.Logging;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class PanelScriptWithoutKeyTests
{
    [Fact]
    public void A_build_without_the_panel_key_says_so_once_for_the_whole_script()
    {
        // Debug builds carry the key; the test is of the builds that leave it out.
        if (DeveloperPanel.KeyEnabled)
            return;
        var lines = new List<(ILogConsumer.Level Level, string Message)>();
        // The consumer is shared by the process, so it is kept here and put back in the finally
        // block even if a step throws.
        var before = Log.Consumer;
        Log.Consumer = new Recorder(lines);
        var panel = new DeveloperPanel("open@0;Zoom camera=14@1;Kill all@2");

        try
        {
            // The entries fall due in frames 0, 1 and 2, so four frames pass them all.
            for (int frame = 0; frame < 4; frame++)
                panel.Step(new InputState());
        }
        finally
        {
            Log.Consumer = before;
        }

        var warning = Assert.Single(lines);
        Assert.Equal(ILogConsumer.Level.Warning, warning.Level);
        Assert.Contains("-p:DeveloperPanel=true", warning.Message);
    }

    private sealed class Recorder(List<(ILogConsumer.Level, string)> lines) : ILogConsumer
    {
        public void Consume(ILogConsumer.Level level, string msg, Exception? exception) => lines.Add((level, msg));
    }
}
