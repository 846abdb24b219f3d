using Engine.Diagnostics;
using Framework.Logging;

namespace Desktop;

/// <summary>
/// The desktop program's log while it runs: every entry, of the framework's log or the engine's, goes whole, stack
/// traces included, to <see cref="FileName"/> in the given folder. Warnings and failures are also one line each on the
/// console; plain entries (the boot's progress, the sample's chatter) stay in the file. Verbose puts every entry, whole,
/// on the console too. The file's path is told once, after the first failure whose console line leaves something out.
/// While the console is held (a boot in progress), warnings and failures wait: a boot that fails shows only its own
/// line, which names what failed, and the steps that failed on the way stay in the file. Disposing it puts the previous
/// consumer back. Safe from any thread.
/// </summary>
internal sealed class DesktopLog : ILogConsumer, IDisposable
{
    public const string FileName = "Desktop.log";

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly StreamWriter? _file;
    private readonly bool _verbose;
    private readonly ILogConsumer _previous;
    private readonly IDisposable _engine;
    private bool _pathTold;
    private bool _holding;
    private readonly List<(string Line, bool HasMore)> _held = new();

    /// <summary>
    /// Starts writing <see cref="FileName"/> afresh in <paramref name="folder"/>; a file that cannot be written is
    /// told in one warning, and the full texts go to the console instead.
    /// </summary>
    public DesktopLog(string folder, bool verbose, TextWriter console)
    {
        _console = console;
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _verbose = verbose;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _verbose = true;
            _console.WriteLine($"Warning: the log file {FilePath} cannot be written ({e.Message}); full texts go to the console.");
        }
        _previous = Log.Consumer;
        Log.Consumer = this;
        _engine = EngineLog.Subscribe(OnEngineEntry);
    }

    public string FilePath { get; }

    public void Consume(ILogConsumer.Level level, string msg, Exception? exception) =>
        Write(level >= ILogConsumer.Level.Error ? Kind.Error : level == ILogConsumer.Level.Warning ? Kind.Warning : Kind.Plain, msg, exception);

    /// <summary>A failure whose one line says all there is; no stack trace is added.</summary>
    public void Failure(string line) => Write(Kind.Error, line, null);

    /// <summary>Holds warnings and failures back from the console until <see cref="ReleaseConsole"/>; not when verbose.</summary>
    public void HoldConsole()
    {
        lock (_gate)
            _holding = !_verbose;
    }

    /// <summary>
    /// Ends the hold. After a failed boot only the lines that begin with <paramref name="failureStart"/> reach the
    /// console; otherwise every held line does, each distinct line once (a retried step fails the same way each time).
    /// </summary>
    public void ReleaseConsole(string? failureStart)
    {
        lock (_gate)
        {
            if (!_holding)
                return;
            _holding = false;
            bool hasMore = false;
            var shown = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (line, more) in _held)
            {
                if ((failureStart != null && !line.StartsWith(failureStart, StringComparison.Ordinal)) || !shown.Add(line))
                    continue;
                _console.WriteLine(line);
                hasMore |= more;
            }
            _held.Clear();
            if (hasMore)
                TellPath();
        }
    }

    public void Dispose()
    {
        ReleaseConsole(null);
        _engine.Dispose();
        if (ReferenceEquals(Log.Consumer, this))
            Log.Consumer = _previous;
        lock (_gate)
            _file?.Dispose();
    }

    private void OnEngineEntry(EngineLogEntry entry)
    {
        var kind = entry.Kind switch
        {
            EngineLogEntryKind.Warning => Kind.Warning,
            EngineLogEntryKind.Error or EngineLogEntryKind.Exception => Kind.Error,
            _ => Kind.Plain,
        };
        Write(kind, entry.Message, entry.Exception);
    }

    private void Write(Kind kind, string message, Exception? exception)
    {
        string prefix = kind switch { Kind.Error => "Error: ", Kind.Warning => "Warning: ", _ => "" };
        string full = exception == null ? message : message + Environment.NewLine + exception;
        int lineEnd = message.IndexOfAny(['\r', '\n']);
        string line = lineEnd < 0 ? message : message[..lineEnd];
        lock (_gate)
        {
            _file?.WriteLine(prefix + full);
            if (kind == Kind.Plain && !_verbose)
                return;
            bool hasMore = kind == Kind.Error && full.Length != line.Length;
            if (_holding)
            {
                _held.Add((prefix + line, hasMore));
                return;
            }
            _console.WriteLine(prefix + (_verbose ? full : line));
            if (hasMore)
                TellPath();
        }
    }

    private void TellPath()
    {
        if (_pathTold || _file == null)
            return;
        _pathTold = true;
        _console.WriteLine($"The full text is in {FilePath}.");
    }

    private enum Kind
    {
        Plain,
        Warning,
        Error,
    }
}
