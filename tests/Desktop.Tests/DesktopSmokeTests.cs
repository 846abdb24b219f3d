using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using StbImageSharp;

namespace Desktop.Tests;

public sealed class DesktopSmokeTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [DisplayFact]
    public void A_fixed_step_run_of_the_sample_battle_draws_a_frame_and_moves_the_hero_right_then_up()
    {
        string screenshot = Path.Combine(_folder, "shots", "last.png");
        string report = Path.Combine(_folder, "report.json");

        // The boot comes first; the joystick script starts with the battle, so its two runs fit in the frames after it.
        // Verbose puts the boot's progress lines, which otherwise stay in the log file, on the console.
        var (exitCode, output) = Run(["--frames", "200", "--fixed-step", "--joystick", "right:60,up:60", "--seed", "7",
            "--screenshot", screenshot, "--report", report, "--verbose"]);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        // The program booted as a device does: configuration, platform, content, the game's code, then its battle.
        string[] boot = ["[Init] Awake", "[Init] Start loading GlobalConfig", "[Init] Loaded GlobalConfig", "[Init] InitPlatformApi done",
            "[Init] The content system started", "[Init] Loading Dll", "[Init] Loading Dll. Mode: Clr", "[Init] Loaded Dll", "The sample battle started"];
        var lines = output.Split('\n').Select(line => line.Trim()).ToList();
        var found = boot.Select(step => lines.FindIndex(line => line.StartsWith(step, StringComparison.Ordinal))).ToList();
        Assert.True(found.All(at => at >= 0) && found.SequenceEqual(found.Order()), $"the boot's lines are missing or out of order:\n{output}");
        Assert.True(DistinctColours(screenshot) > 1, "the screenshot is one flat colour");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        // The tick runs at most once per frame; at 60 frames per second it runs at least every other frame of the battle.
        Assert.InRange(root.GetProperty("ticks").GetInt64(), 60, 200);
        Assert.Equal(7u, root.GetProperty("seed").GetUInt32());
        var runs = root.GetProperty("input").EnumerateArray().ToArray();
        var input = runs.Select(run => (run.GetProperty("x").GetSingle(), run.GetProperty("y").GetSingle(), run.GetProperty("frames").GetInt32()));
        Assert.Equal([(1f, 0f, 60), (0f, 1f, 60)], input.Take(2));
        Assert.All(input.Skip(2), run => Assert.Equal((0f, 0f), (run.Item1, run.Item2)));
        // The hero's position as the context published it at the end of each run: first it went right, then up. The
        // ring's monsters have lower crowd priorities than the hero, so it walks through them without being pushed aside.
        var (rightX, rightY) = Position(runs[0].GetProperty("hero"));
        var (upX, upY) = Position(runs[1].GetProperty("hero"));
        Assert.True(rightX > 3f && Math.Abs(rightY) < 1e-3f, $"after the right run the hero is at ({rightX}, {rightY})");
        Assert.True(upY - rightY > 3f && Math.Abs(upX - rightX) < 0.2f, $"after the up run the hero is at ({upX}, {upY})");
        // Once the script has ended the hero comes to rest, a frame's step past where the up run left it.
        var (lastX, lastY) = Position(root.GetProperty("hero"));
        Assert.True(Math.Abs(lastX - upX) < 0.2f && Math.Abs(lastY - upY) < 0.2f, $"at the end the hero is at ({lastX}, {lastY})");
    }

    [DisplayFact]
    public void A_run_without_verbose_leaves_the_boot_and_battle_chatter_in_the_log_file()
    {
        string screenshot = Path.Combine(_folder, "last.png");

        var (exitCode, output) = Run(["--frames", "60", "--fixed-step", "--screenshot", screenshot]);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.True(output.Split('\n').All(line => line.Trim().Length == 0 || line.StartsWith("Warning: ", StringComparison.Ordinal)),
            $"the console holds more than warnings:\n{output}");
        string log = File.ReadAllText(Path.Combine(DesktopBuild.OutputFolder, "Desktop.log"));
        Assert.Contains("[Init] Loaded Dll", log);
        Assert.Contains($"The screenshot was written to {screenshot}.", log);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1()
    {
        var (exitCode, output) = Run(["--frames", "10", "--report", Path.Combine(_folder, "report.json")],
            new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = "x11" });

        Assert.Equal(1, exitCode);
        Assert.Equal("Error: no display found: set DISPLAY or run under xvfb-run -a" + Environment.NewLine, output);
        Assert.False(File.Exists(Path.Combine(_folder, "report.json")), "the run started a battle although no window could open");
    }

    [XvfbFact]
    public void A_display_that_goes_away_still_gets_the_report_and_screenshot_written_and_exits_1_with_one_line()
    {
        string screenshot = Path.Combine(_folder, "last.png");
        string report = Path.Combine(_folder, "report.json");
        using var server = new PrivateXServer();

        var (exitCode, output) = Run(["--fixed-step", "--screenshot", screenshot, "--report", report, "--verbose"],
            new() { ["DISPLAY"] = server.Display, ["SDL_VIDEODRIVER"] = "x11" }, lines =>
            {
                // The loading window comes first; its line is not the battle's start.
                string? line;
                do
                    Assert.True(lines.TryTake(out line, Limit), "the program printed no line that the battle started");
                while (!line!.Contains("battle started", StringComparison.Ordinal));
                // The battle started; give the window time to draw some frames before its server goes.
                Thread.Sleep(TimeSpan.FromSeconds(3));
                server.Stop();
            });

        Assert.True(exitCode == 1, $"exit code {exitCode}\n{output}");
        var failures = output.Split(Environment.NewLine).Where(line => line.StartsWith("Error: ", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith($"Error: The window was lost (the X connection to {server.Display} closed) after frame ", Assert.Single(failures));
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("frames").GetInt32() > 0, output);
        Assert.True(DistinctColours(screenshot) > 1, "the screenshot is one flat colour");
    }

    [DisplayFact]
    public void A_failed_boot_shows_its_one_line_and_a_run_with_frames_exits_1()
    {
        string program = CopyOfTheProgram();
        File.WriteAllBytes(Path.Combine(program, "StreamingAssets", "bundles", "sample_code.bundle"), "not a zip"u8.ToArray());

        // The failed boot clears the downloaded content, so the run gets a data folder of its own.
        var (exitCode, output) = Run(["--frames", "60", "--fixed-step"], new() { ["XDG_DATA_HOME"] = Path.Combine(_folder, "data") }, folder: program);

        Assert.True(exitCode == 1, $"exit code {exitCode}\n{output}");
        // The failure's one line, then where its full text is.
        string[] console = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.True(console.Length == 2, output);
        Assert.StartsWith("Error: The boot failed: ", console[0]);
        Assert.Contains("sample_code.bundle", console[0]);
        Assert.StartsWith("The full text is in ", console[1]);
        string log = File.ReadAllText(Path.Combine(program, "Desktop.log"));
        Assert.Single(log.Split('\n'), line => line.StartsWith("init error: ", StringComparison.Ordinal));
        Assert.DoesNotContain("battle started", log);
    }

    // The program's build output, copied whole, so a test may change what it ships.
    private string CopyOfTheProgram()
    {
        string copy = Path.Combine(_folder, "program");
        foreach (string file in Directory.EnumerateFiles(DesktopBuild.OutputFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(DesktopBuild.OutputFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private static (float X, float Y) Position(JsonElement position) =>
        (position.GetProperty("x").GetSingle(), position.GetProperty("y").GetSingle());

    private static int DistinctColours(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.True(image.Width > 0 && image.Height > 0);
        var colours = new HashSet<int>();
        var pixels = image.Data;
        for (int i = 0; i < pixels.Length; i += 4)
            colours.Add(BitConverter.ToInt32(pixels, i));
        return colours.Count;
    }

    // The program runs from its own build output (or a copy of it), where the build packs the game's content and code
    // beside it; whileRunning gets the output's lines as they come.
    private (int ExitCode, string Output) Run(string[] arguments, Dictionary<string, string?>? environment = null,
        Action<BlockingCollection<string>>? whileRunning = null, string? folder = null)
    {
        folder ??= DesktopBuild.OutputFolder;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Desktop.dll"));
        // Tests never reach outside this machine, so the boot's first pinger is left out.
        start.ArgumentList.Add("--first-ping");
        start.ArgumentList.Add("");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // The program keeps its content cache and preferences in the user's data folder; a run of another build
        // must not hand its cached catalog to this one.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        foreach (var (name, value) in environment ?? [])
            start.Environment[name] = value;
        var lines = new BlockingCollection<string>();
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, line) => Collect(line.Data);
        process.ErrorDataReceived += (_, line) => Collect(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        whileRunning?.Invoke(lines);
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {Limit}.\n{output}");
        }
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString());

        void Collect(string? line)
        {
            if (line == null)
                return;
            lock (output)
                output.AppendLine(line);
            lines.Add(line);
        }
    }
}
