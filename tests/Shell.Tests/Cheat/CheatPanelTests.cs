/*
 * Tests the cheat commands from discovery to the buttons that run them. PanelCommands supplies
 * static methods marked with CheatTip; CheatActionLoader finds them in the module named by
 * MainModuleName, and CheatActionPanel shows one row for each. Running a command adds a text to
 * PanelCommands.Calls, which the tests compare with what they typed or clicked. The loader's
 * actions, its module name and the call list are static, so the constructor and Dispose reset them
 * around each test.
 */
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Shell.Cheat;
using Shell.Contracts;
using Shell.Tests.Support;

namespace Shell.Tests.Cheat;

public static class PanelCommands
{
    public static List<string> Calls { get; } = new();

    /// <summary>
    /// Without a title the command goes by its method name, "Refill".
    /// </summary>
    [CheatTip]
    public static void Refill() => Calls.Add("Refill");

    /// <summary>
    /// The default "goblin" is no DayOfWeek member: the enum feeds the field's dropdown and does
    /// not limit the text.
    /// </summary>
    [CheatTip("Spawn wave")]
    public static void Spawn(int count = 5, [SelectItem(typeof(DayOfWeek))] string kind = "goblin") => Calls.Add($"Spawn {count} {kind}");

    [CheatTip("Set speed")]
    public static void Speed(float value) => Calls.Add($"Speed {value}");

    /// <summary>
    /// Has no CheatTip, so it must not turn up among the commands.
    /// </summary>
    public static void NotACommand() => Calls.Add("never");
}

public sealed class CheatPanelTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public CheatPanelTests()
    {
        // Loaded actions are kept between calls, so a new module name has no effect until they are
        // forgotten.
        CheatActionLoader.Forget();
        CheatActionLoader.MainModuleName = "Shell.Tests";
        PanelCommands.Calls.Clear();
    }

    public void Dispose()
    {
        CheatActionLoader.Forget();
        CheatActionLoader.MainModuleName = "SampleGame";
        _shell.Dispose();
    }

    [Fact]
    public void Commands_are_found_once_in_metadata_order_with_their_names_and_defaults()
    {
        var actions = CheatActionLoader.LoadActions();
        // The order is that of the declarations in PanelCommands, and the later tests pick
        // commands by these indexes.
        Assert.Equal(["Refill", "Spawn wave", "Set speed"], actions.Select(a => a.Name));
        var spawn = actions[1];
        Assert.Equal([typeof(int), typeof(string)], spawn.ArgTypes);
        Assert.Equal(["count", "kind"], spawn.ArgsNames);
        Assert.Equal([5, "goblin"], spawn.DefaultArgs);
        // A parameter without the attribute keeps a null in its place, so the arrays share one
        // index per parameter.
        Assert.Null(spawn.SelectItemAttributes[0]);
        Assert.Equal([typeof(DayOfWeek)], spawn.SelectItemAttributes[1]!.enumTypes);
        Assert.False(actions[2].HasDefault(0));

        // The same list comes back although the name now matches no module, which shows that the
        // second call does not search again.
        CheatActionLoader.MainModuleName = "Nothing";
        Assert.Same(actions, CheatActionLoader.LoadActions());
    }

    [Fact]
    public void Perform_converts_texts_and_falls_back_to_defaults()
    {
        var spawn = CheatActionLoader.LoadActions()[1];
        // An empty or unreadable number falls back to its default, 5. An empty string argument is
        // a valid text and stays empty, hence the trailing space in "Spawn 12 ". The third call
        // leaves out the second argument, which becomes "goblin".
        spawn.Perform("", "orc");
        spawn.Perform("12", "");
        spawn.Perform("x");
        Assert.Equal(["Spawn 5 orc", "Spawn 12 ", "Spawn 5 goblin"], PanelCommands.Calls);
        // The value parameter has no default to fall back on, so a bad text throws.
        Assert.Throws<ArgumentException>(() => CheatActionLoader.LoadActions()[2].Perform("fast"));
    }

    [Fact]
    public void The_panel_builds_rows_with_dividers_and_placeholders_naming_the_types()
    {
        var panel = Panel();
        Assert.Equal(3, panel.Rows.Count);
        Assert.IsType<CheatItemButton>(panel.Rows[0]);
        var container = panel.Owner.Find("container")!;
        // Every row is followed by a divider, the last one included.
        Assert.Equal(["Refill", "divider", "Spawn wave", "divider", "Set speed", "divider"], container.Children.Select(c => c.Name));

        var spawn = Assert.IsType<CheatItemInput>(panel.Rows[1]);
        Assert.Equal("Spawn wave", spawn.Owner.Find("title")!.GetComponent<Text>()!.Content);
        Assert.Equal(2, spawn.Fields.Count);
        Assert.Equal("count(Int32)", spawn.Fields[0].Owner.Find("Placeholder")!.GetComponent<Text>()!.Content);
        Assert.Equal("kind(String)", spawn.Fields[1].Owner.Find("Placeholder")!.GetComponent<Text>()!.Content);
        Assert.Equal("5", spawn.Fields[0].Text);
        Assert.False(spawn.Fields[0].Owner.Find("Dropdown")!.ActiveSelf);
        Assert.True(spawn.Fields[1].Owner.Find("Dropdown")!.ActiveSelf);

        // Opening the panel again must not add the rows a second time.
        panel.Close();
        panel.Show();
        Assert.Equal(3, panel.Rows.Count);
    }

    [Fact]
    public void A_button_row_runs_at_once_and_shows_success_for_one_second_of_game_time()
    {
        var panel = Panel();
        var row = panel.Rows[0].Owner;
        var label = row.Find("btn/label")!.GetComponent<Text>()!;
        Assert.Equal("Refill", label.Content);

        row.Find("btn")!.GetComponent<Button>()!.Click();
        Assert.Equal(["Refill"], PanelCommands.Calls);
        Assert.Equal(CheatItemBase.SuccessText, label.Content);
        // Nine steps of 0.1 make 0.9 seconds, still inside the second; two more make 1.1 and bring
        // the label back.
        _shell.Step(9, 0.1);
        Assert.Equal(CheatItemBase.SuccessText, label.Content);
        _shell.Step(2, 0.1);
        Assert.Equal("Refill", label.Content);
    }

    [Fact]
    public void An_emptied_numeric_field_runs_with_its_default_and_a_bad_text_without_default_is_logged()
    {
        var panel = Panel();
        var spawn = (CheatItemInput)panel.Rows[1];
        spawn.Fields[0].Text = "";
        spawn.Fields[1].Text = "troll";
        spawn.Owner.Find("btnRun")!.GetComponent<Button>()!.Click();
        Assert.Equal(["Spawn 5 troll"], PanelCommands.Calls);
        Assert.Equal(CheatItemBase.SuccessText, spawn.Owner.Find("btnRun/label")!.GetComponent<Text>()!.Content);
        // Eleven steps of 0.1 pass the one second for which the success text stays.
        _shell.Step(11, 0.1);
        Assert.Equal("Run", spawn.Owner.Find("btnRun/label")!.GetComponent<Text>()!.Content);

        var speed = (CheatItemInput)panel.Rows[2];
        // The conversion error must end up in the log and not escape from Click, and the label
        // must not report success.
        speed.Fields[0].Text = "fast";
        speed.Owner.Find("btnRun")!.GetComponent<Button>()!.Click();
        Assert.Equal("Run", speed.Owner.Find("btnRun/label")!.GetComponent<Text>()!.Content);
        Assert.Contains(_shell.EngineEntries, e => e.Kind == EngineLogEntryKind.Exception && e.Exception is ArgumentException);
    }

    [Fact]
    public void Without_the_main_module_the_panel_stays_empty()
    {
        // Set before the panel is shown, so that loading the actions fails. The error is logged
        // and the panel opens without rows.
        CheatActionLoader.MainModuleName = "Missing.Module";
        var panel = Panel();
        Assert.Empty(panel.Rows);
        Assert.Contains(_shell.EngineEntries, e => e.Exception is InvalidOperationException);
    }

    private CheatActionPanel Panel()
    {
        var parent = _shell.Keep(new ViewObject("canvas"));
        var panel = CheatActionPanel.CreateShipped(parent);
        panel.Show();
        return panel;
    }
}
