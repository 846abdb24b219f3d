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
        loader.RegisterList<IBulletEffectWhenTriggerDef, BulletEffectWhenTriggerRow>(File, Triggers, seen, nameof(Triggers));
        loader.RegisterList<IBulletAttrChangeDef, BulletAttrChangeRow>(File, AttrChanges, seen, nameof(AttrChanges));
        loader.RegisterList<IHitRecoverHpDef, HitRecoverHpRow>(File, HitHeals, seen, nameof(HitHeals));
        loader.RegisterList<IBuffBulletAttrChangeDef, BuffBulletAttrChangeRow>(File, BuffBulletChanges, seen, nameof(BuffBulletChanges));
    }
}
