using Combat.Config.Rows;
using Combat.Motion;
using Combat.Presentation;
using Engine.Scene;
using Entities;

namespace Desktop;

/// <summary>
/// The loader the desktop program gives the combat context while no outside game is loaded: no configuration rows and
/// no assets, only a rectangular arena, so an empty battle runs its frames.
/// </summary>
internal sealed class BuiltInResourceLoader : EmptyResourceLoader
{
    // A rectangle that fits the default portrait view of half-height 10.
    public const float ArenaHalfWidth = 5f;
    public const float ArenaHalfHeight = 9f;

    private readonly BuiltInMap _map;

    public BuiltInResourceLoader()
    {
        _map = new ViewObject("BuiltInMap").AddComponent<BuiltInMap>();
        var args = new FixedList32Bytes<float>();
        args.Add(-ArenaHalfWidth);
        args.Add(ArenaHalfWidth);
        args.Add(-ArenaHalfHeight);
        args.Add(ArenaHalfHeight);
        _map.AreaValue = new MapAreaLimit { Type = 3, Args = args };
    }

    public override CombatMapController? GetMapController() => _map;
}
