/*
 * Checks where DesktopLog sends entries: short lines to the console, full texts to a file in the
 * given folder. While a DesktopLog lives it receives what is written through the static Log and
 * EngineLog; disposing it puts the former consumer back. The tests therefore log inside a using
 * block and mostly read the console text and the file after it.
 */
using Engine.Diagnostics;
using Framework.Logging;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class DesktopLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-log-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _console = new();

    /// <summary>
    /// The folder must exist from the start, since Dispose deletes it without checking and one test
    /// writes a plain file into it directly.
    /// </summary>
    public DesktopLogTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Warnings_and_failures_are_one_console_line_each_and_the_file_beside_holds_every_entry_whose_path_is_told_once()
    {
        var before = Log.Consumer;
        string path;
        // The block's end closes the file before it is read below and restores the consumer
        // compared in the last assertion.
        using (var log = new DesktopLog(_folder, verbose: false, _console))
        {
            path = log.FilePath;
            Log.Info("The battle started.");
            Log.Warn("A row is missing; the battle goes on.");
            Log.Error("The report could not be written.", Thrown("disk full"));
            EngineLog.LogException(Thrown("a routine broke"));
            // The line naming the file follows the first failure that carries an exception and is
            // not repeated for the second one. The Info entry reaches only the file.
            Log.Error("A second failure.");
        }

        Assert.Equal(
        [
            "Warning: A row is missing; the battle goes on.",
            "Error: The report could not be written.",
            $"The full text is in {path}.",
            "Error: a routine broke",
            "Error: A second failure.",
        ], ConsoleLines());
        Assert.Equal(Path.Combine(_folder, DesktopLog.FileName), path);
        string file = File.ReadAllText(path);
        Assert.StartsWith("The battle started." + Environment.NewLine, file);
        Assert.Contains("System.IO.IOException: disk full", file);
        Assert.Contains("System.IO.IOException: a routine broke", file);
        // The stack trace must be in the file, not just the exception's type and message.
        Assert.Contains($"at {typeof(DesktopLogTests).FullName}", file);
        Assert.Same(before, Log.Consumer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_console_shows_only_the_failed_boot_line_or_after_a_boot_that_came_through_every_line_once(bool bootFailed)
    {
        string path;
        using (var log = new DesktopLog(_folder, verbose: false, _console))
        {
            path = log.FilePath;
            // From here on console lines are kept back, while the file goes on receiving entries.
            log.HoldConsole();
            EngineLog.LogError("globalConfig.txt could not be deciphered.");
            Log.Warn("[Init] GlobalConfig got error. retrying: 1/3.");
            EngineLog.LogError("globalConfig.txt could not be deciphered.");
            if (bootFailed)
                Log.Error("The boot failed: globalConfig.txt did not load. Rebuild the program.", Thrown("bad block"));
            Assert.Empty(ConsoleLines());
            // A prefix lets through only the held line that starts with it, followed by the path
            // of the file. Null lets all held lines through with repeats dropped, so three entries
            // give two lines.
            log.ReleaseConsole(bootFailed ? "Error: The boot failed: " : null);
            Log.Warn("After the boot.");
        }

        string[] expected = bootFailed
            ? ["Error: The boot failed: globalConfig.txt did not load. Rebuild the program.", $"The full text is in {path}.", "Warning: After the boot."]
            : ["Error: globalConfig.txt could not be deciphered.", "Warning: [Init] GlobalConfig got error. retrying: 1/3.", "Warning: After the boot."];
        Assert.Equal(expected, ConsoleLines());
        // Repeats are dropped on the console only; the file keeps both.
        Assert.Equal(2, File.ReadAllLines(path).Count(line => line == "Error: globalConfig.txt could not be deciphered."));
    }

    [Fact]
    public void Verbose_shows_every_entry_whole_on_the_console_as_well()
    {
        using (new DesktopLog(_folder, verbose: true, _console))
        {
            EngineLog.Log("ReadAsync  entryDlls.txt");
            Log.Error("The screenshot could not be written.", Thrown("disk full"));
        }

        Assert.Equal("ReadAsync  entryDlls.txt", ConsoleLines()[0]);
        Assert.Contains("System.IO.IOException: disk full", _console.ToString());
        Assert.Contains("Error: The screenshot could not be written.", File.ReadAllText(Path.Combine(_folder, DesktopLog.FileName)));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_told_once_and_full_texts_go_to_the_console()
    {
        // A file stands where the log's folder should be, so no log file can be opened below it.
        string blocked = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocked, "");

        using (new DesktopLog(blocked, verbose: false, _console))
            Log.Error("The report could not be written.", Thrown("disk full"));

        var lines = ConsoleLines();
        Assert.StartsWith($"Warning: the log file {Path.Combine(blocked, DesktopLog.FileName)} cannot be written", lines[0]);
        Assert.Equal("Error: The report could not be written.", lines[1]);
        Assert.Contains("System.IO.IOException: disk full", _console.ToString());
        // With no file to point to, the exception's text goes to the console and the path line
        // must stay away.
        Assert.DoesNotContain(lines, line => line.StartsWith("The full text is in", StringComparison.Ordinal));
    }

    /// <summary>
    /// Blank lines are dropped, so the indexes used by the tests count only lines with text.
    /// </summary>
    private string[] ConsoleLines() => _console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Throws and catches the exception because one that is only constructed has no stack trace to
    /// log.
    /// </summary>
    private static IOException Thrown(string message)
    {
        try
        {
            throw new IOException(message);
        }
        catch (IOException e)
        {
            return e;
        }
    }
}
