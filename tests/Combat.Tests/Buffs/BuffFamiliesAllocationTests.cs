/*
 * Guards the rule that a settled battle allocates no managed memory per tick, over a wide mix of
 * buff effects. Two templates gather many effect components, twenty units carry both buffs along
 * with the components those effects work on, and one more buff entity is built by hand. Warm-up
 * ticks come first and only then are allocations measured, so one-time costs of adding buffs stay
 * out of the count. An effect that needs this guarantee has to be put on a template here, together
 * with its target component.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class BuffFamiliesAllocationTests
{
    [Fact]
    public void Steady_ticks_of_units_under_many_kinds_of_buffs_allocate_nothing()
    {
        using var battle = new BuffBattle();
        var em = battle.Em;
        // The 1000 second duration keeps both buffs from running out during the warm-up and the
        // measured ticks, which would bring removal work into the count.
        var poison = battle.Template(BuffBattle.Data(1, duration: 1000f));
        em.AddComponent(poison, new BelongsToAbilityGroup { Group = 3 });
        // Damage this small against the 1e9 health given below keeps the units alive however often
        // it lands.
        em.AddBuffer<BuffDamage>(poison).Add(new BuffDamage { damage = 0.001f, Tags = new TagData([2]) });
        em.AddComponent(poison, new SpriteColorChange { R = 1f, A = 1f });
        em.AddComponent(poison, new SpriteScaleChange { Rate = 0.5f, SingleRate = 0.5f, Time = 100f, EnableModelScale = true, EnableRvoAgentScale = true });
        em.AddComponent(poison, new BuffHide { Duration = 1000f, Type = 1, TriggerInterval = 0.2f, Alpha = 0.5f, CollisionDiameter = 1f, IsHide = true });
        em.AddComponent(poison, new BuffAddTag { tag = 4 });
        var guard = battle.Template(BuffBattle.Data(2, duration: 1000f));
        em.AddComponent<BuffShield>(guard);
        em.AddComponent<BuffInvincible>(guard);
        em.AddComponent(guard, new BuffAttrChangeData { Type = 1, Param = 0.5f, Tags = new TagData([2]) });
        em.AddBuffer<BuffAttrChangeAddedData>(guard);
        em.AddComponent(guard, new BuffImmunityDamageByDis());
        em.AddComponent(guard, new BuffAttractItemData { Type = 1 });
        em.AddBuffer<BuffShooterAttrChangeData>(guard).Add(new BuffShooterAttrChangeData { Type = 9, Tags = new TagData([2]) });
        em.AddBuffer<BuffShooterAttrChangeAddedData>(guard);
        for (int i = 0; i < 20; i++)
        {
            var unit = battle.Unit();
            em.AddComponent(unit, new TagData([2]));
            em.AddBuffer<DamageData>(unit);
            em.AddComponent(unit, new HealthData { hp = 1e9f, maxHp = 1e9f });
            em.AddComponent(unit, new LocalScale { Value = 1f });
            em.AddComponent(unit, new RvoAgent { radius = 0.5f });
            em.AddComponent(unit, new SpriteSheetAlpha { Value = 1f });
            em.AddComponent(unit, new SpriteSheetColor());
            // The shooter is a separate entity tied to its unit through SourceEntity, with tag 2
            // to match the tags of the shooter attribute change on the guard template.
            var shooter = em.CreateEntity();
            em.AddComponent(shooter, new SourceEntity { Value = unit });
            em.AddComponent(shooter, new BulletShooterData());
            em.AddComponent(shooter, new TagData([2]));
            battle.Add(1, unit);
            battle.Add(2, unit);
        }
        // This buff comes from no template or request: the entity gets its BuffData and target
        // directly, plus a view object for the hp bar effect to work with.
        var bar = em.CreateEntity();
        em.AddComponent(bar, new SourceEntity { Value = battle.Unit() });
        em.AddComponent(bar, BuffBattle.Data(3, duration: 1000f));
        em.AddComponent<BuffShowHpTag>(bar);
        em.AddComponentObject(bar, new CompanionGameObjectView { Value = new ViewObject("bar") });
        // Lets the requests be taken in and reused storage reach its size. Measuring from the
        // first tick would count that work too.
        battle.Ticks(30);

        Assert.Equal(0, Allocations.OfSteadyFrames(() => battle.Tick()));
    }
}
