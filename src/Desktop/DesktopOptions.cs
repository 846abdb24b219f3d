/*
 * Turns the program's arguments into one immutable set of options. TryParse starts from the
 * defaults and replaces the set with a changed copy for each option it accepts, so a repeated
 * option keeps its last value. It stops at the first bad argument, with the reason in its error
 * text. Joystick and key scripts are stored parsed, while the panel script is only checked here
 * and kept as text. Parsing touches no files and prints nothing, so acting on the result, help
 * included, is left to the caller.
 */
namespace Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The parser does not read this text, so a new option, default or battle name has to be
    /// entered here by hand as well.
    /// </summary>
    public const string Usage =
        """
        Usage: Desktop [options]
          --frames N         run N frames, then exit
          --screenshot PATH  save the last frame as a PNG when the program ends
          --seed N           seed of the engine's random source (default 1)
          --joystick SPANS   play the joystick from a script instead of the devices, e.g. "right:60,up:30"
          --keys PRESSES     press keys at battle frames, e.g. "space@120;1@200;esc@300" (beside the devices)
          --fixed-step       advance the clock by 1/60 s each frame, for repeatable runs
          --report PATH      write frames, ticks, entities, the hero's position and the joystick input applied as JSON at the end
          --verbose          print every entry of the log on the console too, failures with their stack traces
          --debug-view       start with the debug view shown (F3 toggles it)
          --battle NAME      play the sample's battle "battle-NAME.json" instead of "battle.json"
                             (summons, scenario, chapter, knife, tower-defense, arsenal, trials, zone, disguise)
          --panel-script S   play developer-panel steps at battle frames, e.g. "open@30;Zoom camera=14@40"
          --content-server   serve the built content from a loopback server and update from it at boot
          --first-ping URL   the first ping target while the program boots (default https://example.com/); "" for none
          --help             show this text
        Keys: WASD or arrows move, a left-button drag or a gamepad's left stick too; Esc pauses and resumes;
        Space rings the hero with monsters; 1 to 6 place movers of one path kind around it; F3 shows the debug view;
        F1 opens the developer panel in builds that have its key (Debug).
        """;

    /// <summary>Frames to run before exiting; none runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Null when no screenshot was asked for; a path given here has passed RequirePath, which does
    /// not look at the disk.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// The default is also written out in the usage text, and the two must agree. Zero is accepted
    /// as a seed.
    /// </summary>
    public uint Seed { get; init; } = 1u;

    /// <summary>
    /// Null when the option is absent, which differs from a script whose spans have run out: that
    /// one still answers, with the joystick at rest.
    /// </summary>
    public JoystickScript? Joystick { get; init; }

    /// <summary>Key presses played at battle frames, beside the devices; none by default.</summary>
    public KeyScript? Keys { get; init; }

    public bool FixedStep { get; init; }

    public string? ReportPath { get; init; }

    /// <summary>Every entry of the log shows on the console, whole, as well as in the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>The debug view is shown from the first frame.</summary>
    public bool DebugView { get; init; }

    /// <summary>The boot updates its content from the loopback content server over the program's served set.</summary>
    public bool ContentServer { get; init; }

    /// <summary>
    /// Setting this does not end the parse, so "--help --nonsense" still fails on the unknown
    /// option.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>The name of the sample battle to play; none plays the default one.</summary>
    public string? Battle { get; init; }

    /// <summary>
    /// The raw text, already known to parse; DeveloperPanel reads it again in its constructor,
    /// which throws on a bad script.
    /// </summary>
    public string? PanelScript { get; init; }

    /// <summary>The address the boot's first pinger asks; none keeps the shell's default, empty leaves the pinger out.</summary>
    public string? FirstPingAddress { get; init; }

    /// <summary>Reads the arguments; false with a one-line reason for an unknown option or a bad value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Both out values are set before the loop. On failure the options hold whatever was
        // accepted before the bad argument, so use them only when the result is true.
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // This first switch sorts the names: flags are applied and go on to the next argument,
            // and options with a value break out to the code below. A new option with a value must
            // be added to both switches: left out here it is reported as unknown, and left out
            // below its value is swallowed without effect.
            switch (name)
            {
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    continue;
                case "--fixed-step":
                    options = options with { FixedStep = true };
                    continue;
                case "--verbose":
                    options = options with { Verbose = true };
                    continue;
                case "--debug-view":
                    options = options with { DebugView = true };
                    continue;
                case "--content-server":
                    options = options with { ContentServer = true };
                    continue;
                case "--frames" or "--screenshot" or "--seed" or "--joystick" or "--keys" or "--report" or "--battle" or "--panel-script" or "--first-ping":
                    break;
                default:
                    error = $"Unknown option \"{name}\"; see --help.";
                    return false;
            }
            // The last argument has nothing after it, so "--seed" at the end fails here before the
            // read below can run past the list.
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value; see --help.";
                return false;
            }
            // Advancing the index here keeps the loop from reading the value as an option name.
            // The value is taken whatever it looks like, so "--frames --verbose" fails as a bad
            // number and does not turn verbose on.
            string value = args[++i];
            switch (name)
            {
                case "--frames":
                    // Zero, negative numbers and anything above the range of int, such as
                    // 3000000000, are refused along with plain text.
                    if (!int.TryParse(value, out int frames) || frames < 1)
                    {
                        error = $"--frames takes a whole number of at least 1, not \"{value}\".";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    // Parsing as uint does the range check: -1 and 4294967296 both fail.
                    if (!uint.TryParse(value, out uint seed))
                    {
                        error = $"--seed takes a whole number from 0 to {uint.MaxValue}, not \"{value}\".";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
                case "--joystick":
                    // For example "right:60,up:30" gives two spans covering 90 frames. An empty
                    // value fails, because its single empty part has no colon.
                    if (!JoystickScript.TryParse(value, out var script, out string reason))
                    {
                        error = "--joystick: " + reason;
                        return false;
                    }
                    options = options with { Joystick = script };
                    break;
                case "--keys":
                    if (!KeyScript.TryParse(value, out var keys, out string keysError))
                    {
                        error = "--keys: " + keysError;
                        return false;
                    }
                    options = options with { Keys = keys };
                    break;
                case "--screenshot":
                    // RequirePath reports a bad path through error and not through its result, so
                    // the check after this switch is what ends the parse.
                    options = options with { ScreenshotPath = RequirePath(value, name, ref error) };
                    break;
                case "--report":
                    options = options with { ReportPath = RequirePath(value, name, ref error) };
                    break;
                case "--battle":
                    // The name becomes part of a file name inside the content folder, so it is kept to plain characters.
                    if (value.Length == 0 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                    {
                        error = $"--battle takes a name of letters, digits and '-', not \"{value}\".";
                        return false;
                    }
                    options = options with { Battle = value };
                    break;
                case "--panel-script":
                    // The entries go into a list that is thrown away; parsing here only brings a
                    // script error to the command line early. An empty script passes with no
                    // entries.
                    if (!DeveloperPanel.TryParse(value, new(), out string scriptError))
                    {
                        error = "--panel-script: " + scriptError;
                        return false;
                    }
                    options = options with { PanelScript = value };
                    break;
                case "--first-ping":
                    // Empty text skips the address check because it is a valid choice meaning no
                    // pinger, distinct from null, which means the option was not given. The "or"
                    // belongs to the pattern, so both schemes are compared with the parsed
                    // address.
                    if (value.Length > 0 && !(Uri.TryCreate(value, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"))
                    {
                        error = $"--first-ping takes an http or https address, or \"\" for none, not \"{value}\".";
                        return false;
                    }
                    options = options with { FirstPingAddress = value };
                    break;
            }
            // Catches the errors set by RequirePath; the other cases return on their own.
            if (error.Length > 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the path unchanged, or null with error filled in when it is blank or holds a
    /// character the platform forbids in paths. A missing folder is not noticed here.
    /// </summary>
    private static string? RequirePath(string value, string name, ref string error)
    {
        if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            error = $"{name} takes a file path, not \"{value}\".";
            return null;
        }
        return value;
    }
}
