using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>An Xvfb server on a free display number, for one test; disposing it stops the server if it still runs.</summary>
public sealed class PrivateXServer : IDisposable
{
    private const string Program = "Xvfb";
    private readonly Process _server;

    public PrivateXServer()
    {
        // -displayfd picks a free display and writes its number to the given descriptor, here standard output.
        var start = new ProcessStartInfo(Program, "-displayfd 1 -screen 0 640x480x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not tell its display number within 30 s.");
        }
        Display = ":" + number.Result.Trim();
    }

    public static bool IsInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(folder => File.Exists(Path.Combine(folder, Program)));

    public string Display { get; }

    public void Stop()
    {
        if (_server.HasExited)
            return;
        _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        _server.Dispose();
    }
}
