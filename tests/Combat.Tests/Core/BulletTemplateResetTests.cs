/*
 * Tests that resetting the context undoes what buffs did to bullet templates. A template is a
 * Prefab entity kept in PrefabStore under its bullet id, and a buff's change can alter the
 * template itself, not just the bullet fired from it. Each test therefore changes a template,
 * calls Reset, and looks the template up again by id instead of relying on the old entity.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Buffs;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Core;

// Buffs change bullet templates during a battle; the next battle of a reset world starts from them as they were loaded.
[Collection(ProcessWideState.Name)]
public sealed class BulletTemplateResetTests
{
    private const int BulletId = 300;
    /// <summary>
    /// Templates and attribute changes carry the same tag, so that the changes apply to these
    /// bullets.
    /// </summary>
    private static readonly TagData FireTag = new([3]);

    /// <summary>
    /// The Prefab component keeps a template out of ordinary queries, which is why the count
    /// further down asks for IncludeTemplates.
    /// </summary>
    private static Entity Template(CombatTestWorld test)
    {
        var em = test.Manager;
        var template = em.CreateEntity(typeof(Prefab));
        em.AddComponent(template, new Movable { maxSpeed = 4f });
        em.AddComponent(template, new BulletData { Id = BulletId, damage = 10f });
        em.AddComponent(template, FireTag);
        test.Context.PrefabStore[BulletId] = template;
        return template;
    }

    /// <summary>
    /// Gives the owner one attribute change for bullets with FireTag. With a value of 1, type 1
    /// doubles the speed from 4 to 8, and type 7 doubles the damage from 10 to 20.
    /// </summary>
    private static Entity Owner(EntityManager em, int type, float value)
    {
        var owner = em.CreateEntity();
        em.AddBuffer<BuffBulletAttrChangeData>(owner)
            .Add(new BuffBulletAttrChangeData { Type = type, ParamList = FixedList32Bytes<float>.From([value]), Tags = FireTag });
        return owner;
    }

    /// <summary>
    /// The bullet is linked to its template before the owner's changes are checked. Those changes
    /// then show on the template as well as on the bullet.
    /// </summary>
    private static Entity Fire(EntityManager em, Entity template, Entity owner)
    {
        var bullet = em.Instantiate(template);
        em.AddComponent(bullet, new BelongToPrefab { Prefab = template });
        BulletUtils.CheckBuffBulletAttrChangeData(em, owner, bullet);
        return bullet;
    }

    [Fact]
    public void A_reset_world_starts_its_next_battle_from_the_bullet_templates_as_loaded()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var template = Template(test);
        Fire(em, template, Owner(em, 1, 1f));
        // A buff's change of the template adds a buffer of its own to it.
        Combat.Config.CombatUtils.ChangeBulletAttr(em, template, 4, [701f], 1f);
        Assert.Equal(8f, em.GetComponent<Movable>(template).maxSpeed);

        test.Context.Reset();

        var loaded = test.Context.PrefabStore[BulletId];
        Assert.Equal(4f, em.GetComponent<Movable>(loaded).maxSpeed);
        Assert.False(em.HasComponent<BulletAttrUpdated>(loaded));
        Assert.False(em.HasBuffer<AddBuffWhenHit>(loaded));
        // Templates are counted too, so a result of 1 means that the bullet fired before the reset
        // is gone and no second copy of the template is left.
        Assert.Equal(1, em.Query().Read<BulletData>().IncludeTemplates().Build().CalculateEntityCount());
        // This owner changes damage only. A speed of 4 shows that the earlier doubling is not
        // carried over, and a damage of 20 that the restored template can be changed again.
        var next = Fire(em, loaded, Owner(em, 7, 1f));
        Assert.Equal((4f, 20f), (em.GetComponent<Movable>(next).maxSpeed, em.GetComponent<BulletData>(next).damage));
        Assert.Equal(20f, em.GetComponent<BulletData>(loaded).damage);
    }

    [Fact]
    public void A_bullet_template_changed_by_a_buff_request_is_put_back_by_a_reset()
    {
        using var battle = new BuffBattle();
        var em = battle.Em;
        var template = Template(battle.Test);
        // The change sits on the buff's own template and reaches the bullet template once the buff
        // is added to a unit and the world ticks.
        var buff = battle.Template(BuffBattle.Data(1));
        em.AddBuffer<BuffBulletAttrChangeData>(buff)
            .Add(new BuffBulletAttrChangeData { Type = 7, ParamList = FixedList32Bytes<float>.From([1f]), Tags = FireTag });
        battle.Add(1, battle.Unit());
        battle.Tick();
        // Confirms that the buff did change the template; otherwise the checks after the reset
        // would prove nothing.
        Assert.Equal(20f, em.GetComponent<BulletData>(template).damage);

        battle.Test.Context.Reset();

        var loaded = battle.Test.Context.PrefabStore[BulletId];
        Assert.Equal(10f, em.GetComponent<BulletData>(loaded).damage);
        Assert.False(em.HasComponent<BulletAttrUpdated>(loaded));
    }
}
