using System.Globalization;
using Framework.Logging;

namespace Combat.Config;

public static partial class CombatUtils
{
    // Rows whose Override text was reported, so that a row applied at every hit is reported once.
    private static readonly HashSet<(string Table, int Id)> ReportedOverrides = new();

    /// <summary>One piece of an Override text: a change type (an integer), then float arguments, separated by ",".</summary>
    internal static bool TryParseAttrChange(string piece, out int type, out float[] args)
    {
        string[] items = piece.Split(',');
        args = [];
        if (!int.TryParse(items[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out type))
            return false;
        args = new float[items.Length - 1];
        for (int i = 1; i < items.Length; i++)
        {
            if (!float.TryParse(items[i], NumberStyles.Float, CultureInfo.InvariantCulture, out args[i - 1]))
                return false;
        }
        return true;
    }

    // The changes of an Override text met during a battle, in order. A piece that does not parse ends the text: the
    // changes before it stay applied, and the row is reported instead of the error stopping the battle.
    private static IEnumerable<(int Type, float[] Args)> OverrideChanges(string table, int rowId, string? text)
    {
        if (string.IsNullOrEmpty(text))
            yield break;
        foreach (string piece in text.Split('$'))
        {
            if (!TryParseAttrChange(piece, out int type, out float[] args))
            {
                if (ReportedOverrides.Add((table, rowId)))
                    Log.Error(string.Format(CultureInfo.InvariantCulture,
                        "{0}.Override of row {1} has the piece \"{2}\", which is not a change type followed by numbers; the pieces from it on are skipped.",
                        table, rowId, piece));
                yield break;
            }
            yield return (type, args);
        }
    }

    // The catalogue's factor multiplies the amounts of the changes; a flag or an id keeps its value, since a scaled flag
    // no longer reads as the flag and a scaled id names another row.
    private static void ScaleChangeArguments(int type, float[] args, float mul)
    {
        for (int i = 0; i < args.Length; i++)
        {
            bool keeps = i switch
            {
                0 => type is 4 or 8 or 30,
                1 => type is 2 or 3 or 7 or 30,
                _ => false,
            };
            if (!keeps)
                args[i] *= mul;
        }
    }
}
