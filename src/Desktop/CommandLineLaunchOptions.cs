using Shell.Contracts;

namespace Desktop;

/// <summary>
/// The command line as the outside game reads it: an option's value by its name without the leading dashes, empty
/// text for an option followed by another option or by nothing.
/// </summary>
internal sealed class CommandLineLaunchOptions(IReadOnlyList<string> args) : ILaunchOptions
{
    private readonly string[] _args = [.. args];

    public string? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string option = "--" + name;
        for (int i = 0; i < _args.Length; i++)
        {
            if (_args[i] != option)
                continue;
            return i + 1 < _args.Length && !_args[i + 1].StartsWith("--", StringComparison.Ordinal) ? _args[i + 1] : "";
        }
        return null;
    }
}
