using System.Globalization;
using Engine.Input;

namespace Desktop;

/// <summary>
/// Key presses played at battle frames, so what a key does can be seen in a fixed-step run: "space@120;esc@300" presses
/// Space in battle frame 120 and Esc in frame 300, each for that one frame. Keys are named as the engine names them
/// (space, escape or esc, enter, w, a, s, d, up, down, left, right, 1 to 6, f1, f3), in any case.
/// </summary>
public sealed class KeyScript
{
    private readonly (int Frame, Key Key)[] _presses;

    private KeyScript((int Frame, Key Key)[] presses) => _presses = presses;

    /// <summary>
    /// Holds the keys pressed at <paramref name="battleFrame"/> and lets go of those pressed at the frame before; keys
    /// the script never names are left to the devices.
    /// </summary>
    public void Apply(InputState input, long battleFrame)
    {
        foreach (var (frame, key) in _presses)
        {
            if (frame == battleFrame)
                input.SetHeld(key, true);
            else if (frame == battleFrame - 1)
                input.SetHeld(key, false);
        }
    }

    /// <summary>Reads "key@frame" entries separated by ";"; false with a one-line reason for anything else.</summary>
    public static bool TryParse(string text, out KeyScript? script, out string error)
    {
        script = null;
        var presses = new List<(int, Key)>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.LastIndexOf('@');
            if (at <= 0 || !TryKey(entry[..at].Trim(), out var key)
                || !int.TryParse(entry[(at + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                error = $"\"{entry}\" is not a key press; write key@frame with a key of space, esc, enter, w, a, s, d, up, down, left, right, 1 to 6, f1 or f3, e.g. \"space@120;esc@300\".";
                return false;
            }
            presses.Add((frame, key));
        }
        if (presses.Count == 0)
        {
            error = "give at least one key@frame, e.g. \"space@120\".";
            return false;
        }
        script = new KeyScript(presses.ToArray());
        error = "";
        return true;
    }

    private static readonly (string Name, Key Key)[] Names =
    [
        ("space", Key.Space), ("esc", Key.Escape), ("escape", Key.Escape), ("enter", Key.Enter),
        ("w", Key.W), ("a", Key.A), ("s", Key.S), ("d", Key.D),
        ("up", Key.Up), ("down", Key.Down), ("left", Key.Left), ("right", Key.Right),
        ("1", Key.D1), ("2", Key.D2), ("3", Key.D3), ("4", Key.D4), ("5", Key.D5), ("6", Key.D6),
        ("f1", Key.F1), ("f3", Key.F3),
    ];

    private static bool TryKey(string name, out Key key)
    {
        foreach (var (known, value) in Names)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                key = value;
                return true;
            }
        }
        key = default;
        return false;
    }
}
