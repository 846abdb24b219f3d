using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;

namespace Combat.Shooting;

// A dying unit spawns its template once: an ability of its own, a buff on itself or a bullet where it stands. The
// spawn outlives the unit that made it. Dying units are disabled from the frame after they are tagged, so the query
// includes disabled entities; it runs before dead units are removed.
[InGroup(typeof(RemoveEntitiesSystemGroup)), After(typeof(ShowDamageDetailSystem)), Before(typeof(ChallengeDataCollectSystem))]
[Before(typeof(RemoveDeadSystem)), Before(typeof(MarkDeadSystem))]
public sealed class SpawnDyingBulletSystem : SystemBase
{
    private EntityQuery _dying = null!;

    protected override void OnCreate() =>
        _dying = Query().Read<SpawnBulletWhenDying>().Any<DyingTag>().Any<DeadTag>().IncludeDisabled().Build();

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null || _dying.IsEmptyIgnoreFilter)
            return;
        // Played back at the end of this tick, so the unit spawns only once.
        var commands = CommandBufferOf<EndCombatGenerateEntityCommandBufferSystem>();
        var translations = GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = GetComponentLookup<StatBasic>(readOnly: true);
        foreach (var chunk in _dying.Chunks)
        {
            var spawns = chunk.Read<SpawnBulletWhenDying>();
            var entities = chunk.Entities;
            for (int i = 0; i < spawns.Length; i++)
            {
                var unit = entities[i];
                commands.RemoveComponent<SpawnBulletWhenDying>(unit);
                var made = SpawnUtils.Spawn(Manager, commands, spawns[i].Bullet, new SourceEntity { Value = unit },
                    new Instigator { Value = unit }, translations, stats, context.PrefabStore, context.AbilityBuffs, Vector2.Zero);
                if (made != Entity.Null)
                    commands.RemoveComponent<LinkInstigator>(made);
            }
        }
    }
}
