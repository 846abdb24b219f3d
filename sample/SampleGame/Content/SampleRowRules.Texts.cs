using System.Globalization;
using Combat.Config.Rows;
using Entities;
using T = Game.Content.SampleTables;

namespace Game.Content;

// The rule kinds of fields that hold a small language of their own (typed changes, formation cells, fail boxes), and
// of the kinds of bullet effect run on a trigger.
public static partial class SampleRowRules
{
    private const string OverrideForm = "pieces separated by '$', each a change type followed by finite numbers separated by ','";

    // The bullet changes that read an argument (1 to 31; 32 and 33 read none) and the shooter changes that do (1 to 5).
    private static bool NeedsArgument(bool bullet, int type) => bullet ? type is >= 1 and <= 31 : type is >= 1 and <= 5;

    /// <summary>
    /// An Override text of typed changes: every piece parses, the types that change something have their value, the
    /// ids of bullet changes 4 (a buff), 8 (a bullet effect) and 30 (a model) name rows, and a buff's record holds at
    /// most <paramref name="maxArguments"/> values a piece.
    /// </summary>
    private static FieldRule Override(bool bullet, int maxArguments = int.MaxValue) => (check, _, value) =>
    {
        if (value is not string { Length: > 0 } text)
            return;
        foreach (string piece in text.Split('$'))
        {
            string[] items = piece.Split(',');
            if (!int.TryParse(items[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
                || !Array.TrueForAll(items[1..], item => float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)))
                check.Fail(piece, OverrideForm);
            if (NeedsArgument(bullet, type) && items.Length == 1)
                check.Fail(piece, $"the value of change type {type} after it");
            if (items.Length - 1 > maxArguments)
                check.Fail(piece, $"at most {Values(maxArguments)} after the change type");
            if (!bullet || items.Length == 1)
                continue;
            int id = (int)float.Parse(items[1], NumberStyles.Float, CultureInfo.InvariantCulture);
            if (check.Loader is not { } loader)
                continue;
            if (type == 4 && id != 0 && !loader.HasConfig<IBuffDef>(id))
                check.Fail(piece, $"change type 4 with the id of a row of {T.Buffs}");
            if (type == 8 && !loader.IsEffect(id))
                check.Fail(piece, "change type 8 with the id of a row of one of the effect tables");
            if (type == 30 && id != 0 && !loader.HasConfig<IModelDef>(id))
                check.Fail(piece, $"change type 30 with the id of a row of {T.Models}");
        }
    };

    // The kind pairs that the core reports as unsupported when a bullet gains the effect, instead of running it.
    private static readonly FieldRule TriggerKind = (check, row, _) =>
    {
        var trigger = (BulletEffectWhenTriggerRow)row;
        if ((trigger.Type, trigger.Trigger) is (2, 2) or (3, 1))
            check.Fail($"{trigger.Type} with trigger {trigger.Trigger}",
                "type 1 or 4 with trigger 1, 2 or 3, type 2 with trigger 1 (a hit) or type 3 with trigger 2 (a kill)");
    };

    // The most spawn ids and counts a trigger's spawn record holds, in whole pairs.
    private static int MaxTriggerSpawnValues => FixedList64Bytes<int>.Capacity & ~1;

    // Type 1 adds the bullet effect of its first argument; type 4 spawns one of its only argument, or (id, count)
    // pairs; types 2 and 3 read a percentage. A kind that runs without its first argument is reported mid-battle.
    private static readonly FieldRule TriggerArgs = (check, row, value) =>
    {
        var trigger = (BulletEffectWhenTriggerRow)row;
        bool runs = trigger.Type is 1 or 4 ? trigger.Trigger is 1 or 2 or 3 : (trigger.Type, trigger.Trigger) is (2, 1) or (3, 2);
        if (!runs)
            return;
        int[] args = trigger.Args;
        if (args.Length == 0)
            check.Fail("none", $"the arguments of type {trigger.Type}");
        if (trigger.Type == 1)
            Effect(check, row, args[0]);
        if (trigger.Type != 4)
            return;
        if (args.Length > 1 && (args.Length % 2 != 0 || args.Length > MaxTriggerSpawnValues))
            check.Fail($"{Shown(args)} ({Values(args.Length)})", $"one spawn id, or up to {MaxTriggerSpawnValues / 2} (spawn id, count) pairs");
        for (int i = 0; i < args.Length; i += 2)
        {
            Spawnable(check, row, args[i]);
            if (i + 1 < args.Length && args[i + 1] < 0)
                check.Fail(Shown(args), "spawn counts of 0 or more");
        }
    };

    // Cells "x,y" of two integers separated by "$"; the formation places monsters on them.
    private static readonly FieldRule FormationCells = (check, _, value) =>
    {
        string text = (string)value!;
        foreach (string cell in text.Split('$'))
        {
            string[] parts = cell.Split(',');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int _)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int _))
                check.Fail(text, "cells \"x,y\" of two integers separated by '$'");
        }
    };

    // Fail boxes separated by "|", each six integers separated by ",": the fail counts it applies from and to, the
    // second of combat it drops at, its radius, its count and its drop item. The core skips and reports any other entry.
    private static readonly FieldRule FailBoxes = (check, _, value) =>
    {
        if (value is not string { Length: > 0 } text)
            return;
        foreach (string entry in text.Split('|'))
        {
            string[] fields = entry.Split(',');
            var v = new int[fields.Length];
            if (fields.Length != 6 || !Array.TrueForAll(fields, f => int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int _)))
                check.Fail(entry, "boxes separated by '|', each six integers separated by ',': fail counts from and to, second, radius, count and drop item");
            for (int i = 0; i < 6; i++)
                v[i] = int.Parse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (v[2] < 0 || v[3] < 0 || v[4] < 0)
                check.Fail(entry, "a second, a radius and a count of 0 or more");
            if (check.Loader != null && !check.Loader.HasConfig<IDropItemDef>(v[5]))
                check.Fail(entry, $"a box whose last value is the id of a row of {T.DropItems}");
        }
    };
}
