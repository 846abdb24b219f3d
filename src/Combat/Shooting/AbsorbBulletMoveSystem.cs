using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Entities;

namespace Combat.Shooting;

// Pins caught bullets at their offset from the absorber after movement, so their own velocity never takes them away.
// They keep the offset as the absorber moves and do not turn with it.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(MovementSystem)), After(typeof(FixedScreenPosSystem))]
public sealed class AbsorbBulletMoveSystem : SystemBase
{
    private EntityQuery _absorbers = null!;

    protected override void OnCreate() => _absorbers = Query().Read<WorldTransform>().Read<AbsorbBulletChild>().Build();

    protected override void OnUpdate()
    {
        var translations = GetComponentLookup<LocalTranslation>();
        foreach (var chunk in _absorbers.Chunks)
        {
            var worlds = chunk.Read<WorldTransform>();
            var lists = chunk.Buffers<AbsorbBulletChild>(readOnly: true);
            for (int i = 0; i < worlds.Length; i++)
            {
                foreach (var entry in lists[i].AsSpan())
                {
                    if (translations.HasComponent(entry.Value))
                        translations.GetRefRW(entry.Value).Value = worlds[i].Position - entry.Offset;
                }
            }
        }
    }
}
