/*
 * Tests how attribute changes listed on a bullet's source, or on the instigator at the root of its
 * chain, reach the bullet when BulletUtils checks it. Battle holds a world of its own with one
 * tagged template of speed 4 and damage 10; Owner and CausedBy build the chain, and Fire makes a
 * bullet and runs the check. The first check also changes and marks the template, so the order in
 * which bullets are fired matters within a test.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Tests.Shooting;

public sealed class BuffBulletAttrChangeTests
{
    private static readonly TagData FireTag = new([3]);

    private sealed class Battle : IDisposable
    {
        private readonly World _world = new("bullets");

        public Battle()
        {
            Template = Manager.CreateEntity();
            Manager.AddComponent<Prefab>(Template);
            Manager.AddComponent(Template, new Movable { maxSpeed = 4f });
            Manager.AddComponent(Template, new BulletData { damage = 10f });
            Manager.AddComponent(Template, FireTag);
        }

        public EntityManager Manager => _world.Manager;
        public Entity Template { get; }

        /// <summary>
        /// Called without changes it still adds the buffer, which gives an owner with an empty list
        /// and not one without a list.
        /// </summary>
        public Entity Owner(params BuffBulletAttrChangeData[] changes)
        {
            var owner = Manager.CreateEntity();
            var list = Manager.AddBuffer<BuffBulletAttrChangeData>(owner);
            foreach (var change in changes)
                list.Add(change);
            return owner;
        }

        /// <summary>
        /// Has no list of its own, so changes can only be found by following its instigator.
        /// </summary>
        public Entity CausedBy(Entity instigator)
        {
            var entity = Manager.CreateEntity();
            Manager.AddComponent(entity, new Instigator { Value = instigator });
            return entity;
        }

        public Entity Fire(Entity source)
        {
            var bullet = Manager.Instantiate(Template);
            // Must be there before the check, which reaches the template through the bullet to
            // change and mark it.
            Manager.AddComponent(bullet, new BelongToPrefab { Prefab = Template });
            BulletUtils.CheckBuffBulletAttrChangeData(Manager, source, bullet);
            return bullet;
        }

        public float Speed(Entity bullet) => Manager.GetComponent<Movable>(bullet).maxSpeed;

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// Type 1 acts on speed and type 7 on damage in these tests. The value is a share added to one:
    /// 1 doubles and -0.5 halves.
    /// </summary>
    private static BuffBulletAttrChangeData Change(int type, float value, TagData tags) =>
        new() { Type = type, ParamList = FixedList32Bytes<float>.From([value]), Tags = tags };

    /// <summary>
    /// Speed is 4 × (1 - 0.5) = 2, and damage 10 × (1 + 1) = 20. The change for tag 4 is passed
    /// over. The source's ReduceNegativeAttr is there to show it has no say over its own changes:
    /// weakened, the speed would be 3.
    /// </summary>
    [Fact]
    public void The_source_s_own_matching_changes_apply_in_order_at_full_strength()
    {
        using var battle = new Battle();
        var owner = battle.Owner(Change(1, -0.5f, FireTag), Change(1, 1f, new TagData([4])), Change(7, 1f, FireTag));
        battle.Manager.AddComponent(owner, new ReduceNegativeAttr { Mul = -0.5f });

        var bullet = battle.Fire(owner);

        Assert.Equal(2f, battle.Speed(bullet));
        Assert.Equal(20f, battle.Manager.GetComponent<BulletData>(bullet).damage);
    }

    /// <summary>
    /// The walk goes from the summon through one entity to the hero, who is its own instigator and
    /// so the root. The factor cuts -0.5 to -0.5 × (1 - 0.5) = -0.25, and 4 × 0.75 gives 3.
    /// </summary>
    [Fact]
    public void A_summon_s_bullet_takes_the_root_instigator_s_changes_weakened_by_its_factor()
    {
        using var battle = new Battle();
        var hero = battle.Owner(Change(1, -0.5f, FireTag));
        battle.Manager.AddComponent(hero, new Instigator { Value = hero });
        battle.Manager.AddComponent(hero, new ReduceNegativeAttr { Mul = -0.5f });
        var summon = battle.CausedBy(battle.CausedBy(hero));

        Assert.Equal(3f, battle.Speed(battle.Fire(summon)));
    }

    /// <summary>
    /// The second bullet is copied from a template already at 8; applying the list again would give
    /// 16. The third gets 8 from the template although its owner's list is empty.
    /// </summary>
    [Fact]
    public void The_first_bullet_of_a_template_puts_its_owner_s_changes_on_the_template_too_and_later_bullets_carry_them()
    {
        using var battle = new Battle();
        var hasted = battle.Owner(Change(1, 1f, FireTag));
        var plain = battle.Owner();

        var first = battle.Fire(hasted);
        var second = battle.Fire(hasted);
        var other = battle.Fire(plain);

        Assert.Equal((8f, 8f, 8f), (battle.Speed(first), battle.Speed(second), battle.Speed(other)));
        Assert.Equal(8f, battle.Speed(battle.Template));
        Assert.True(battle.Manager.HasComponent<BulletAttrUpdated>(battle.Template));
    }

    [Fact]
    public void A_bullet_without_tags_takes_nothing_and_its_template_is_marked_all_the_same()
    {
        using var battle = new Battle();
        var owner = battle.Owner(Change(1, 1f, FireTag));
        var untagged = battle.Manager.Instantiate(battle.Template);
        battle.Manager.AddComponent(untagged, new BelongToPrefab { Prefab = battle.Template });
        battle.Manager.RemoveComponent<TagData>(untagged);

        BulletUtils.CheckBuffBulletAttrChangeData(battle.Manager, owner, untagged);

        Assert.Equal((4f, 4f), (battle.Speed(untagged), battle.Speed(battle.Template)));
        Assert.True(battle.Manager.HasComponent<BulletAttrUpdated>(battle.Template));
        Assert.Equal(4f, battle.Speed(battle.Fire(owner))); // a marked template's bullets take nothing more
    }

    /// <summary>
    /// The two entities name each other and neither has a list, so the walk has no root to find. It
    /// must stop by itself and leave the speed at the template's 4.
    /// </summary>
    [Fact]
    public void A_loop_of_instigators_ends_the_walk()
    {
        using var battle = new Battle();
        var a = battle.Manager.CreateEntity();
        var b = battle.CausedBy(a);
        battle.Manager.AddComponent(a, new Instigator { Value = b });

        Assert.Equal(4f, battle.Speed(battle.Fire(battle.CausedBy(a))));
    }
}
