using System.Globalization;
using Combat.Config.Rows;

namespace Game.Content;

/// <summary>
/// The rows that change bullets during a battle, in one file, a list per table: effects gained on a hit,
/// a kill or a critical hit, typed attribute changes of bullets, heals on hit and the buff-driven changes of bullet
/// templates. Each row needs its own id across the file's tables, since an effect id names one row.
/// </summary>
public sealed class SampleBulletEffects
{
    public const string File = "bullet-effects.json";

    public BulletEffectWhenTriggerRow[] Triggers { get; init; } = [];
    public BulletAttrChangeRow[] AttrChanges { get; init; } = [];
    public HitRecoverHpRow[] HitHeals { get; init; } = [];
    public BuffBulletAttrChangeRow[] BuffBulletChanges { get; init; } = [];

    /// <summary>Gives every row to the loader; a row without an id, or an id used twice in the file, throws and names it.</summary>
    public void AddTo(SampleResourceLoader loader)
    {
        var seen = new HashSet<int>();
        Add<IBulletEffectWhenTriggerDef, BulletEffectWhenTriggerRow>(loader, Triggers, seen, nameof(Triggers));
        Add<IBulletAttrChangeDef, BulletAttrChangeRow>(loader, AttrChanges, seen, nameof(AttrChanges));
        Add<IHitRecoverHpDef, HitRecoverHpRow>(loader, HitHeals, seen, nameof(HitHeals));
        Add<IBuffBulletAttrChangeDef, BuffBulletAttrChangeRow>(loader, BuffBulletChanges, seen, nameof(BuffBulletChanges));
    }

    private static void Add<TTable, TRow>(SampleResourceLoader loader, TRow?[] rows, HashSet<int> seen, string list)
        where TTable : class, IConfigDef where TRow : class, TTable
    {
        foreach (var row in rows)
        {
            if (row == null || row.Id <= 0)
                throw new InvalidDataException($"{File} list {list} has a row without an id from 1; give each row an id.");
            if (!seen.Add(row.Id))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "{0} has two rows with id {1}; give each row of the file its own id.", File, row.Id));
            loader.Register<TTable>(File, row);
        }
    }
}
