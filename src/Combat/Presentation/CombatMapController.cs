using Combat.Motion;
using Engine.Scene;

namespace Combat.Presentation;

/// <summary>The battle map's scene component, provided by the outside game through the resource loader.</summary>
public abstract class CombatMapController : ViewComponent
{
    public MapAreaLimit AreaValue { get; set; }

    public abstract void InitSceneFashion(string fashion);

    public abstract void UpdateSceneFashionState(float seconds);
}
