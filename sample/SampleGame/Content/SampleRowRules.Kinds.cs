/*
 * Builds the checks that the rule table is put together from. A FieldRule gets a check context,
 * the whole row and one field's value, and reports a bad value through check.Fail; in places the
 * code after a Fail reads what the test has just found missing, so it relies on Fail not
 * returning. Plain rules are static fields, while methods such as Between or Ref return a lambda
 * that keeps their arguments. Table lookups are skipped when check.Loader is null, so tests of
 * form still run without one. Ids and Numbers flatten a value, Values and Shown word it for
 * messages.
 */
using System.Collections;
using System.Globalization;
using Combat.Buffs.Components;
using Combat.Config.Rows;
using T = Game.Content.SampleTables;

namespace Game.Content;

// The kinds of rule the table is written in.
public static partial class SampleRowRules
{
    /// <summary>
    /// The type argument picks the table that is searched, while the string only names it in the
    /// message, so the two have to be kept in step by hand. An id of 0 passes as none; a negative
    /// id is looked up like any other.
    /// </summary>
    private static FieldRule Ref<TTable>(string table) where TTable : class, IConfigDef => (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id != 0 && check.Loader != null && !check.Loader.HasConfig<TTable>(id))
                check.Fail(id, $"the id of a row of {table}, or 0 for none");
        }
    };

    // Every id names a row: here 0 is no id but a fault.
    private static FieldRule Names<TTable>(string table) where TTable : class, IConfigDef => (check, _, value) =>
    {
        // Without a loader nothing is refused here, not even 0. A field that must refuse 0 in that
        // case too pairs Required with Ref instead.
        foreach (int id in Ids(value))
        {
            if (check.Loader != null && !check.Loader.HasConfig<TTable>(id))
                check.Fail(id, $"the id of a row of {table}");
        }
    };

    // An ability id names a row of the ability table or, failing that, of the hidden-ability table.
    private static readonly FieldRule Ability = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id != 0 && check.Loader != null && !check.Loader.HasAbility(id))
                check.Fail(id, $"the id of a row of {T.Abilities}, or 0 for none");
        }
    };

    // Spawn lists name an ability, a bullet or a buff, asked in that order.
    private static readonly FieldRule Spawnable = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            // The id fails only when all three lookups miss, so one that exists as a buff alone is
            // accepted.
            if (id != 0 && check.Loader is { } loader && !loader.HasAbility(id) && !loader.HasConfig<IBulletDef>(id) && !loader.HasConfig<IBuffDef>(id))
                check.Fail(id, $"the id of a row of {T.Abilities}, {T.Bullets} or {T.Buffs}");
        }
    };

    /// <summary>
    /// There is no exemption for 0 as in Ref: a list with no effects is left empty, and each entry
    /// it has goes to IsEffect.
    /// </summary>
    private static readonly FieldRule Effect = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (check.Loader != null && !check.Loader.IsEffect(id))
                check.Fail(id, "the id of a row of one of the effect tables");
        }
    };

    /// <summary>
    /// Here 0 is a real choice, the centre, and so it is let through before the lookup.
    /// </summary>
    private static readonly FieldRule SpawnArea = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id != 0 && check.Loader != null && !check.Loader.HasSpawnArea(id))
                check.Fail(id, $"the id of an area of {T.SpawnAreas}, or 0 for the centre");
        }
    };

    // Above 0 a monster; 0 and below are the codes of warnings, barriers and timed drops.
    private static readonly FieldRule MonsterOrCode = (check, _, value) =>
    {
        // The cast unboxes an int, so the rule fits a single-number field; a list would throw
        // instead of failing the check.
        int id = (int)value!;
        if (id > 0 && check.Loader != null && !check.Loader.HasConfig<IMonsterDef>(id))
            check.Fail(id, $"the id of a row of {T.Monsters}, or a code of 0 or less");
    };

    // Entry 1 of a trigger-buff list is the buff it adds.
    private static readonly FieldRule TriggerBuff = (check, _, value) =>
    {
        // {3, 12} looks up buff 12, {3} fails for its length, and {3, 0} passes because Ref takes
        // 0 as none.
        var list = (int[])value!;
        if (list.Length == 0)
            return;
        // This has to come before the read of list[1], which would be out of range for a list of
        // one.
        if (list.Length < 2)
            check.Fail(Shown(list), "none, or a trigger whose second entry is a buff id");
        Ref<IBuffDef>(T.Buffs)(check, list, list[1]);
    };

    // A monster-AI id is looked up in the behaviour tables and the formations; one that no table has does nothing.
    private static readonly FieldRule MonsterAi = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            // A hit in one of these tables is enough. A new behaviour table needs its own lookup
            // here, or the ids found only in it would be refused.
            if (check.Loader is { } loader && !loader.HasConfig<IAiRotateKnifeDef>(id) && !loader.HasConfig<IAiMoveTowardDef>(id)
                && !loader.HasConfig<IAiSpawnBulletWhenDeadDef>(id) && !loader.HasConfig<IAiSummonDef>(id) && !loader.HasConfig<IAiClanPubgDef>(id)
                && !loader.HasConfig<IAiHurtKillItemDef>(id) && !loader.HasConfig<IAiFormationDef>(id))
                check.Fail(id, $"the id of a row of {T.KnifeMinds}, {T.AiSummons}, {T.AiZones}, {T.AiHurtKills} or {T.Formations}");
        }
    };

    // A shooter effect id is looked up in the tables of the shooter effects a buff may add.
    private static readonly FieldRule ShooterEffect = (check, _, value) =>
    {
        // Takes one id and not a list, and looks up 0 as well, so a row that names no effect is
        // not accepted as none.
        int id = (int)value!;
        if (check.Loader is { } loader && !loader.HasConfig<IChangeBulletDef>(id) && !loader.HasConfig<ISplitShootDef>(id)
            && !loader.HasConfig<IShootPosChangeDef>(id) && !loader.HasConfig<IShooterResetBulletPosDef>(id) && !loader.HasConfig<IShooterRotateKnifeDef>(id))
            check.Fail(id, $"the id of a row of {SampleShooterEffects.File}, {T.ResetBulletPos} or {T.RotateKnives}");
    };

    /// <summary>
    /// Only ids above 0 are looked up: of {12, 0, -3} just 12 has to exist. Ref would not do here,
    /// as it would look up -3.
    /// </summary>
    private static readonly FieldRule ShownEffects = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id > 0 && check.Loader != null && !check.Loader.HasConfig<IEffectPrefabDef>(id))
                check.Fail(id, $"the id of a row of {T.Effects}, or 0 or less to take an effect away");
        }
    };

    // An interaction's condition: 1 kills of a monster type, 2 seconds of waiting, 3 kills of one monster (0 any).
    private static readonly FieldRule InteractionCondition = (check, _, value) =>
    {
        var condition = (int[])value!;
        if (condition.Length == 0)
            return;
        // The length the kind needs, its own code included. An unlisted kind needs 0, so its
        // entries are not checked further.
        int needed = condition[0] switch { 1 or 3 => 3, 2 => 2, _ => 0 };
        if (condition.Length < needed)
            check.Fail($"{Shown(condition)} ({Values(condition.Length)})", $"{Values(needed)} for condition kind {condition[0]}");
        // The count or wait is the last entry the kind reads: {2, 30} tests the 30 at index 1, {1,
        // 4, 10} the 10 at index 2. With needed at 0 the index would be -1, hence the first test.
        if (needed > 0 && condition[needed - 1] < 0)
            check.Fail(Shown(condition), "a count or a wait of 0 or more");
        // {3, 0, 5} passes without a lookup, since 0 accepts any monster. Index 1 exists because
        // kind 3 was held to three entries above.
        if (condition[0] == 3 && condition[1] != 0 && check.Loader != null && !check.Loader.HasConfig<IMonsterDef>(condition[1]))
            check.Fail(condition[1], $"the id of a row of {T.Monsters}, or 0 for any monster");
    };

    // An interaction's action: its kind, then what the kind reads (an ability for 3; a monster and a buff for 7).
    private static readonly FieldRule InteractionAction = (check, row, value) =>
    {
        var action = (int[])value!;
        if (action.Length == 0)
            return;
        // The length counts the kind itself, so {5} is complete while {3} still lacks its ability.
        // An unlisted kind needs nothing.
        int needed = action[0] switch { 1 or 2 or 3 or 4 => 2, 5 => 1, 6 or 7 => 4, _ => 0 };
        if (action.Length < needed)
            check.Fail($"{Shown(action)} ({Values(action.Length)})", $"{Values(needed)} for action kind {action[0]}");
        // Ability lets 0 pass as none, whereas the monster and the buff of kind 7 go through Names
        // and may not be 0.
        if (action[0] == 3)
            Ability(check, row, action[1]);
        if (action[0] == 7)
        {
            // In {7, 1, 101, 55} the monster is 101 and the buff 55; the entry at index 1 is not
            // checked.
            Names<IMonsterDef>(T.Monsters)(check, row, action[2]);
            Names<IBuffDef>(T.Buffs)(check, row, action[3]);
        }
    };

    /// <summary>
    /// Null and empty text pass as no view, so a field that must have a view needs a further rule.
    /// </summary>
    private static readonly FieldRule View = (check, _, value) =>
    {
        if (value is string { Length: > 0 } path && check.Loader != null && !check.Loader.HasView(path))
            check.Fail(path, $"the path of a template of {SampleViews.File}");
    };

    private static readonly FieldRule AssetPath = (check, _, value) =>
    {
        // Accepts a lone path or an array of paths. A value of another type becomes a single null,
        // which the loop skips.
        string?[] paths = value is string[] many ? many : new[] { value as string };
        foreach (var path in paths)
        {
            if (path == null)
                continue;
            // The length is tested without a loader; the test against the content needs one that
            // has content.
            if (path.Length > SampleRowChecks.MaxPathLength)
                check.Fail(path, $"a path of at most {SampleRowChecks.MaxPathLength} characters");
            if (check.Loader?.Content is { } content)
                SampleTableChecks.AssetPath(content, check.File, check.Row, check.Field, path);
        }
    };

    /// <summary>
    /// The value is cast to an array, and one null or empty name fails the whole list. A name of
    /// blanks passes.
    /// </summary>
    private static readonly FieldRule NoEmptyTexts = (check, _, value) =>
    {
        if (Array.Exists((string[])value!, string.IsNullOrEmpty))
            check.Fail(string.Join(",", (string[])value!), "names that are not empty");
    };

    // Any trigger list parses whole: each kind code is followed by all of its arguments.
    private static readonly FieldRule Trigger = (check, _, value) =>
    {
        var list = (int[])value!;
        try
        {
            // The parse is run for its exception alone and its result is dropped: running past the
            // end means a kind code lacks arguments. Other exceptions are not caught and go on to
            // the caller.
            TriggerRecord.CreateFromConfig(list);
        }
        catch (IndexOutOfRangeException)
        {
            check.Fail(Shown(list), "condition entries whose kind codes are each followed by all of their arguments");
        }
    };

    /// <summary>
    /// A shake is left empty or given in full with seven values. These three fields are built by
    /// methods that read no other static field, so the order in which the class's fields are set up
    /// does not matter to them.
    /// </summary>
    private static readonly FieldRule Shake = Lengths(0, 7);
    private static readonly FieldRule Pairs = Multiple(2, "pairs");
    private static readonly FieldRule Triples = Multiple(3, "triples (tag, kind, value)");

    /// <summary>
    /// Complements Ref, which lets 0 pass: the two together demand a row that exists, and 0 is
    /// refused even without a loader.
    /// </summary>
    private static readonly FieldRule Required = (check, _, value) =>
    {
        if ((int)value! == 0)
            check.Fail(0, "the id of the row it names; 0 names none");
    };

    private static readonly FieldRule NotNegative = (check, _, value) =>
    {
        foreach (double number in Numbers(value))
        {
            if (number < 0)
                check.Fail(number.ToString(CultureInfo.InvariantCulture), "a value of 0 or more");
        }
    };

    /// <summary>
    /// The negated comparison also refuses NaN, for which number &gt; 0 is false.
    /// </summary>
    private static readonly FieldRule Positive = (check, _, value) =>
    {
        foreach (double number in Numbers(value))
        {
            if (!(number > 0))
                check.Fail(number.ToString(CultureInfo.InvariantCulture), "a value above 0");
        }
    };

    private static readonly FieldRule Share = (check, _, value) =>
    {
        foreach (double number in Numbers(value))
        {
            if (number is < 0 or > 1)
                check.Fail(number.ToString(CultureInfo.InvariantCulture), "a share from 0 to 1");
        }
    };

    /// <summary>
    /// Both bounds are inclusive. Convert lets one rule serve int and byte fields alike, and turns
    /// null into 0.
    /// </summary>
    private static FieldRule Between(int min, int max, string what) => (check, _, value) =>
    {
        int number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
        if (number < min || number > max)
            check.Fail(number, $"{what} from {min} to {max}");
    };

    // A range of two values: the first not above the second.
    private static readonly FieldRule Ordered = (check, _, value) =>
    {
        // Lists of any length but two pass, so the length needs a rule of its own. Equal bounds
        // pass, and the negated comparison refuses NaN.
        var list = (float[])value!;
        if (list.Length == 2 && !(list[0] <= list[1]))
            check.Fail(Shown(list), "the lower bound first, not above the upper one");
    };

    // A condition between fields of one row; the field's value is shown when it fails.
    private static FieldRule Holds<TRow>(Func<TRow, bool> valid, string expected) => (check, row, value) =>
    {
        // The verdict rests on the row alone; the field's value is used only for the message. TRow
        // must be the row's type or a base of it, or the cast throws.
        if (!valid((TRow)row))
            check.Fail(value is ICollection list ? Shown(list) : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", expected);
    };

    /// <summary>
    /// For fields where negative values also mean none: -1 skips the inner rule, while a bare Ref
    /// would look it up.
    /// </summary>
    private static FieldRule IfAboveZero(FieldRule rule) => (check, row, value) =>
    {
        if ((int)value! > 0)
            rule(check, row, value);
    };

    /// <summary>
    /// When the condition is false the value goes unchecked. Otherwise the inner rules run in
    /// order, just as if they were registered directly.
    /// </summary>
    private static FieldRule When<TRow>(Func<TRow, bool> condition, params FieldRule[] rules) => (check, row, value) =>
    {
        if (!condition((TRow)row))
            return;
        foreach (var rule in rules)
            rule(check, row, value);
    };

    /// <summary>
    /// The listed counts are exact and not a range: Lengths(0, 2) refuses a list of one, and empty
    /// lists pass only where 0 is listed.
    /// </summary>
    private static FieldRule Lengths(params int[] allowed) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if (Array.IndexOf(allowed, list.Count) < 0)
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"{string.Join(" or ", allowed)} values");
    };

    /// <summary>
    /// With a least of 3, lists of 1 and 2 fail while 0, 3 and 4 pass; allowEmpty false refuses 0
    /// as well. There is no upper limit, which AtMost adds where needed.
    /// </summary>
    private static FieldRule EmptyOrAtLeast(int least, string what, bool allowEmpty = true) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if ((list.Count == 0 && !allowEmpty) || (list.Count > 0 && list.Count < least))
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"{(allowEmpty ? "none, or " : "")}at least {Values(least)}: {what}");
    };

    // The most entries the record that holds the list can take; the core cuts a longer one.
    private static FieldRule AtMost(int most, string what) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if (list.Count > most)
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"at most {Values(most)}: {what}");
    };

    /// <summary>
    /// An empty list passes, as 0 % size is 0. With size 3 a list of 7 leaves 1 over and fails.
    /// </summary>
    private static FieldRule Multiple(int size, string what) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if (list.Count % size != 0)
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"{what}, a multiple of {size} values");
    };

    // A nested part of a row, held to rules of its own fields.
    private static FieldRule Part<TPart>(params (string Field, FieldRule Rule)[] rules) where TPart : class => (check, row, value) =>
    {
        // A missing part passes, so the part itself stays optional.
        if (value is not TPart part)
            return;
        // The field name is extended while the nested rules run, so a failure names for instance
        // Particles.Duration, and is put back afterwards for the next rule.
        string field = check.Field;
        foreach (var (name, rule) in rules)
        {
            check.Field = field + "." + name;
            // The nested rule gets the part's value but the outer row, so a When or Holds used
            // inside a part would have to be written for the outer row type.
            rule(check, row, typeof(TPart).GetProperty(name)!.GetValue(part));
        }
        check.Field = field;
    };

    /// <summary>
    /// Lets one id rule serve single ints, int lists and byte tags. Null or another type gives no
    /// ids, so the rule using it passes.
    /// </summary>
    private static IEnumerable<int> Ids(object? value) => value switch
    {
        int id => [id],
        IEnumerable<int> ids => ids,
        IEnumerable<byte> tags => tags.Select(tag => (int)tag),
        _ => [],
    };

    /// <summary>
    /// The list case stands before the default so that each entry is converted by itself. Text is a
    /// sequence of characters too, so these rules do not fit string fields.
    /// </summary>
    private static IEnumerable<double> Numbers(object? value)
    {
        switch (value)
        {
            case null:
                yield break;
            case IEnumerable list:
                foreach (var item in list)
                    yield return Convert.ToDouble(item, CultureInfo.InvariantCulture);
                yield break;
            default:
                yield return Convert.ToDouble(value, CultureInfo.InvariantCulture);
                yield break;
        }
    }

    private static string Values(int count) => count == 1 ? "1 value" : count.ToString(CultureInfo.InvariantCulture) + " values";

    /// <summary>
    /// The invariant culture keeps the decimal point apart from the separating commas: {1.5, 2}
    /// reads 1.5,2 on every system.
    /// </summary>
    private static string Shown(ICollection list) =>
        list.Count == 0 ? "none" : string.Join(",", list.Cast<object>().Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
}
