using Combat.Config.Rows;

namespace Game.Content;

/// <summary>
/// The shooter-effect rows that reshape a volley, in one file, a list per table: the bullet chosen for each volley,
/// the fan of extra bullets and the circle of spawn points. A shooter effect id is looked up in several tables, so
/// each row needs its own id across the file.
/// </summary>
public sealed class SampleShooterEffects
{
    public const string File = "shooter-effects.json";

    public ChangeBulletRow[] BulletChoices { get; init; } = [];
    public SplitShootRow[] Fans { get; init; } = [];
    public ShootPosChangeRow[] Circles { get; init; } = [];

    /// <summary>
    /// Gives every row to the loader; a row without an id, or an id used twice in the file, throws and names it. The
    /// rows' own fields are checked with the other rows (<see cref="SampleRowRules"/>).
    /// </summary>
    public void AddTo(SampleResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var seen = new HashSet<int>();
        loader.RegisterList<IChangeBulletDef, ChangeBulletRow>(File, BulletChoices, seen, nameof(BulletChoices));
        loader.RegisterList<ISplitShootDef, SplitShootRow>(File, Fans, seen, nameof(Fans));
        loader.RegisterList<IShootPosChangeDef, ShootPosChangeRow>(File, Circles, seen, nameof(Circles));
    }
}
