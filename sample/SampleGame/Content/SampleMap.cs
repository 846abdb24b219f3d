using System.Numerics;
using Combat.Presentation;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content;

/// <summary>The sample's map: the battle's arena, a ground cell of one picture and a margin of one unit for the camera.</summary>
public sealed class SampleMap : CombatMapController
{
    // The ground streams 5 x 7 cells around the hero's cell; cells of 8 cover the 18-high arena and the camera's
    // margin even while the hero stands at its far edge.
    public const float CellSize = 8f;

    /// <summary>
    /// Makes the map object, its area and, given a ground sprite, its cell template (kept inactive, so only laid cells
    /// show); without one the battle has no ground.
    /// </summary>
    public static SampleMap Create(Sprite? ground, Combat.Motion.MapAreaLimit area)
    {
        var map = new ViewObject("SampleMap").AddComponent<SampleMap>();
        map.AreaValue = area;
        map.extents = [1f, 1f];
        if (ground == null)
            return map;
        var cell = new ViewObject("MapCell") { LocalScale = new Vector3(CellSize / ground.Size.X) };
        cell.SetParent(map.Owner);
        cell.AddComponent<SpriteRenderer>().Sprite = ground;
        cell.AddComponent<FakeBoxCollider>().size = new Vector3(ground.Size.X, ground.Size.Y, 0f);
        cell.SetActive(false);
        map.mapCell = cell;
        return map;
    }
}
