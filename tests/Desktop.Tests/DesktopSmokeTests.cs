using System.Diagnostics;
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

        var (exitCode, output) = Run("--frames", "120", "--fixed-step", "--joystick", "right:60,up:60", "--seed", "7",
            "--screenshot", screenshot, "--report", report);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.True(DistinctColours(screenshot) > 1, "the screenshot is one flat colour");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        // The tick runs at most once per frame; at 60 frames per second it runs at least every other frame.
        Assert.InRange(root.GetProperty("ticks").GetInt64(), 40, 120);
        Assert.Equal(7u, root.GetProperty("seed").GetUInt32());
        var runs = root.GetProperty("input").EnumerateArray().ToArray();
        var input = runs.Select(run => (run.GetProperty("x").GetSingle(), run.GetProperty("y").GetSingle(), run.GetProperty("frames").GetInt32()));
        Assert.Equal([(1f, 0f, 60), (0f, 1f, 60)], input);
        // The hero's position as the context published it at the end of each run: first it went right, then up. The
        // chasing monsters crowd it, and separation pushes it about across the joystick's direction.
        var (rightX, rightY) = Position(runs[0].GetProperty("hero"));
        var (upX, upY) = Position(runs[1].GetProperty("hero"));
        Assert.True(rightX > 1f && Math.Abs(rightY) < 0.1f * rightX, $"after the right run the hero is at ({rightX}, {rightY})");
        Assert.True(upY - rightY > 0.5f, $"after the up run the hero is at ({upX}, {upY})");
        Assert.Equal((upX, upY), Position(root.GetProperty("hero")));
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

    // The program runs from this test's output folder, where the build copies it with its runtime files.
    private static (int ExitCode, string Output) Run(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {Limit}.\n{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
