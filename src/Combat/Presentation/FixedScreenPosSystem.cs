using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Pins entities to a fraction of the screen. It reads the screen box before the camera moves this frame, so a pinned
/// entity follows the camera one frame late.
/// </summary>
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(MovementSystem)), Before(typeof(SyncWithSourceEntitySystem))]
public sealed class FixedScreenPosSystem : SystemBase
{
    private EntityQuery _pinned = null!;

    protected override void OnCreate() => _pinned = Query().Read<FixedScreenPos>().ReadWrite<LocalTranslation>().Build();

    protected override void OnUpdate()
    {
        if (CombatContext.Instance is not { } context)
            return;
        var screen = context.ScreenBounds;
        foreach (var chunk in _pinned.Chunks)
            Pin(chunk.Read<FixedScreenPos>(), chunk.ReadWrite<LocalTranslation>(), screen.Center, screen.Extents);
    }

    private static void Pin(ReadOnlySpan<FixedScreenPos> pins, Span<LocalTranslation> translations, System.Numerics.Vector2 center, System.Numerics.Vector2 extents)
    {
        for (int i = 0; i < pins.Length; i++)
            translations[i].Value = new System.Numerics.Vector2(center.X + extents.X * pins[i].PersentX, center.Y + extents.Y * pins[i].PersentY);
    }
}
