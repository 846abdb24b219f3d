namespace Shell.Contracts;

/// <summary>
/// The options the program was started with, as the outside game reads them: the program sets
/// <see cref="Current"/> before it boots, the game asks by option name once it starts. The game is loaded from bytes
/// and never sees the program's own types, so this one small interface is the hand-over.
/// </summary>
public interface ILaunchOptions
{
    /// <summary>
    /// The value given to the option of that name without its leading dashes ("battle" for "--battle"): empty text for
    /// an option without a value, none when the option was not given.
    /// </summary>
    string? Get(string name);
}

public static class LaunchOptions
{
    /// <summary>The options of this run, or none when the program gives none (as on a device).</summary>
    public static ILaunchOptions? Current { get; set; }
}
