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
    public void A_fixed_step_run_draws_a_frame_counts_its_ticks_and_applies_the_scripted_joystick()
    {
        string screenshot = Path.Combine(_folder, "shots", "last.png");
        string report = Path.Combine(_folder, "report.json");

        var (exitCode, output) = Run("--frames", "120", "--fixed-step", "--joystick", "right:60,up:30", "--seed", "7",
            "--screenshot", screenshot, "--report", report);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");
        Assert.True(DistinctColours(screenshot) > 1, "the screenshot is one flat colour");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        // The tick runs at most once per frame; at 60 frames per second it runs at least every other frame.
        Assert.InRange(root.GetProperty("ticks").GetInt64(), 40, 120);
        Assert.Equal(7u, root.GetProperty("seed").GetUInt32());
        var input = root.GetProperty("input").EnumerateArray()
            .Select(run => (run.GetProperty("x").GetSingle(), run.GetProperty("y").GetSingle(), run.GetProperty("frames").GetInt32()))
            .ToArray();
        Assert.Equal([(1f, 0f, 60), (0f, 1f, 30), (0f, 0f, 30)], input);
    }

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
