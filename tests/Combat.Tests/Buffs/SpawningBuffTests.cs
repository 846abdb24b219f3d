/*
 * Tests buffs that fire on a trigger, give ammunition, switch a shooter's bullet or widen its
 * clip. Each test builds bare entities in its own World and calls a static step of BuffSystem
 * directly, with no systems running around it. Entities that a step should look through are handed
 * over as lists, so their order and content are under the test's control. ChangeBullet also
 * records commands, which the test plays back before it checks the result.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

public sealed class SpawningBuffTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no entities carry over from
    /// one to the next.
    /// </summary>
    private readonly World _world = new("spawning");
    private EntityManager Em => _world.Manager;

    public void Dispose() => _world.Dispose();

    private Entity Target()
    {
        var target = Em.CreateEntity();
        Em.AddComponent(target, default(ActionCounter));
        return target;
    }

    /// <summary>
    /// A combat time of 0 is reached from the start, so the cooldown alone decides when such an
    /// entry fires.
    /// </summary>
    private static FixedList32Bytes<TriggerRecord> Always() =>
        FixedList32Bytes<TriggerRecord>.From([new TriggerRecord { type = TriggerType.CombatTime, param = 0 }]);

    [Fact]
    public void An_entry_without_a_condition_never_fires()
    {
        var target = Target();
        // With a cooldown of 0 nothing but the missing trigger can hold the entry back: an empty
        // list means never, not always.
        var entry = new BuffSpawn { CdMax = 0f };

        Assert.False(BuffSystem.TryFire(Em, Em.CreateEntity(), target, ref entry, 0.1f));
    }

    [Fact]
    public void An_entry_fires_at_once_and_then_every_cooldown_keeping_the_overshoot()
    {
        var target = Target();
        var buff = Em.CreateEntity();
        var entry = new BuffSpawn { CdMax = 2f, Trigger = Always() };
        var fired = new List<int>();
        for (int tick = 0; tick < 12; tick++)
        {
            if (BuffSystem.TryFire(Em, buff, target, ref entry, 0.75f))
                fired.Add(tick);
        }

        // Tick 0 fires and leaves the full 2 s. Three steps take 2.25, so tick 3 fires and 2 -
        // 0.25 = 1.75 remain. Tick 6 fires with 1.5 remaining, which two steps use up exactly, so
        // tick 8 follows after two ticks instead of three. Dropping the overshoot would give 0, 3,
        // 6, 9.
        Assert.Equal([0, 3, 6, 8, 11], fired);
    }

    [Fact]
    public void A_listener_row_fires_on_the_buffs_own_attribute_listener()
    {
        var target = Target();
        var buff = Em.CreateEntity();
        // The lists run in parallel: the same position in each describes one attribute, here Atk,
        // which rose from 10 to 30.
        var listener = new BuffAttrChangedListener();
        listener.AttrIds.Add(StatIndex.Atk);
        listener.AttrValues.Add(30f);
        listener.AttrInitialValues.Add(10f);
        listener.AttrChangedBlends.Add(new AttrChangedBlend { AttrAddVal = 20f });
        Em.AddComponent(buff, listener);
        // The rise of 20 reaches the 15 asked for but not a further interval of 15, at 30. The
        // first call therefore fires, and the second finds nothing new.
        var record = new TriggerRecord { type = TriggerType.AttrChangedAddVal, param = StatIndex.Atk, value = 15, intervalVal = 15 };
        var entry = new BuffSpawn { Trigger = FixedList32Bytes<TriggerRecord>.From([record]) };

        Assert.True(BuffSystem.TryFire(Em, buff, target, ref entry, 0.1f));
        Assert.False(BuffSystem.TryFire(Em, buff, target, ref entry, 0.1f));
    }

    /// <summary>
    /// A reloadCd equal to reloadCdMax stands for a shooter that is not reloading, and a lower one
    /// for a reload under way. shootCd starts above zero so that a reset to 0 shows.
    /// </summary>
    private Entity Shooter(Entity instigator, int defId, int ammo, float reloadCd = 1f, bool main = true)
    {
        var shooter = Em.CreateEntity();
        Em.AddComponent(shooter, new BulletShooterData
        {
            bulletShooterDefId = defId, remainingAmmo = ammo, clipCapacity = 10, reloadCd = reloadCd, reloadCdMax = 1f,
            isWeaponAbility = true, mainWeaponAbility = main, shootCd = 0.5f,
        });
        Em.AddComponent(shooter, new Instigator { Value = instigator });
        Em.AddComponent(shooter, new SourceEntity(instigator));
        return shooter;
    }

    private int Ammo(Entity shooter) => Em.GetComponent<BulletShooterData>(shooter).remainingAmmo;

    [Fact]
    public void Ammo_goes_to_the_first_main_weapon_not_reloading_and_never_beyond_the_maximum()
    {
        var hero = Em.CreateEntity();
        // Comes first in the list with the right owner, so its running reload is the reason it is
        // passed over. The next shooter belongs to someone else, which leaves the third to receive
        // 5 + 3 = 8.
        var reloading = Shooter(hero, 1, 2, reloadCd: 0.5f);
        var other = Shooter(Em.CreateEntity(), 1, 2);
        var main = Shooter(hero, 1, 5);
        var shooters = new List<Entity> { reloading, other, main };
        var ammo = new BuffAddAmmoWhenDead { Ammo = 3, Max = 9 };

        BuffSystem.GiveAmmo(Em, shooters, hero, ammo);
        Assert.Equal((2, 2, 8), (Ammo(reloading), Ammo(other), Ammo(main)));
        BuffSystem.GiveAmmo(Em, shooters, hero, ammo);
        Assert.Equal(9, Ammo(main));

        // The maximum also cuts down a clip that already holds more: 12 becomes 9. The call before
        // it reached the same limit from below, as 8 + 3 = 11 is cut to 9.
        Em.GetComponentRef<BulletShooterData>(main).remainingAmmo = 12;
        BuffSystem.GiveAmmo(Em, shooters, hero, ammo);
        Assert.Equal(9, Ammo(main));
    }

    private Entity ChangeBuff(Entity hero, byte stacks, params int[] openAction)
    {
        var buff = Em.CreateEntity();
        Em.AddComponent(buff, new BuffData { StackCount = stacks, StackCountMax = 5 });
        Em.AddComponent(buff, new Instigator { Value = hero });
        Em.AddComponent(buff, new BuffChangeBullet
        {
            ShooterId = 4, ResetShooterCd = true, RemoveTag = new TagData([2]), OpenAction = FixedList32Bytes<int>.From(openAction),
        });
        return buff;
    }

    private Entity FlyingBullet(Entity owner)
    {
        var bullet = Em.CreateEntity();
        Em.AddComponent(bullet, new TagData([2]));
        Em.AddComponent(bullet, new Instigator { Value = owner });
        return bullet;
    }

    [Fact]
    public void A_rise_of_the_selection_refills_the_clip_and_a_fall_below_an_open_index_finishes_the_tagged_bullets_of_every_owner()
    {
        var hero = Em.CreateEntity();
        var shooter = Shooter(hero, 4, 1, reloadCd: 0.3f);
        // The selected index follows the stacks. Two stacks against a last index of 1 are a rise,
        // which fills the clip to its capacity of 10 and clears both countdowns.
        Em.AddComponent(shooter, new SelectBulletWhenShoot { Index = 1, LastIndex = 1 });
        var mine = FlyingBullet(hero);
        var theirs = FlyingBullet(Em.CreateEntity());
        var shooters = new List<Entity> { shooter };
        var bullets = new List<Entity> { mine, theirs };

        using (var commands = new CommandBuffer())
        {
            BuffSystem.ChangeBullet(Em, commands, ChangeBuff(hero, 2), shooters, bullets);
            commands.Playback(Em);
        }
        var data = Em.GetComponent<BulletShooterData>(shooter);
        Assert.Equal((2, 10, 0f, 0f), (Em.GetComponent<SelectBulletWhenShoot>(shooter).Index, data.remainingAmmo, data.reloadCd, data.shootCd));
        // No open index was given, so the tagged bullets start dying without being marked as
        // finished.
        Assert.False(Em.HasComponent<BulletFinished>(mine));
        Assert.True(Em.HasComponent<DyingTag>(theirs));

        // Sets up a fall from 3 to 1 that drops below the open index 3, the case in which bullets
        // must also get BulletFinished.
        Em.GetComponentRef<SelectBulletWhenShoot>(shooter).LastIndex = 3;
        // Clears what the first change left on the bullets. Otherwise the DyingTag checks below
        // would pass even if the second change did nothing.
        foreach (var bullet in bullets)
        {
            Em.RemoveComponent<DyingTag>(bullet);
            Em.RemoveComponent<Disabled>(bullet);
        }
        using (var commands = new CommandBuffer())
        {
            BuffSystem.ChangeBullet(Em, commands, ChangeBuff(hero, 1, 3), shooters, bullets);
            commands.Playback(Em);
        }
        Assert.Equal(1, Em.GetComponent<SelectBulletWhenShoot>(shooter).Index);
        Assert.True(Em.HasComponent<BulletFinished>(mine));
        Assert.True(Em.HasComponent<DyingTag>(mine));
        Assert.True(Em.HasComponent<BulletFinished>(theirs)); // bullets are not filtered by owner
        Assert.True(Em.HasComponent<DyingTag>(theirs));
    }

    [Fact]
    public void Rising_stacks_widen_the_clip_and_pay_follower_attacks_per_whole_step()
    {
        var hero = Em.CreateEntity();
        var shooter = Shooter(hero, 6, 4);
        Em.AddComponent(shooter, new ResetBulletPos { AttackNum = 1 });
        var buff = Em.CreateEntity();
        Em.AddComponent(buff, new BuffData { StackCount = 3, StackCountMax = 9 });
        Em.AddComponent(buff, new Instigator { Value = hero });
        Em.AddComponent(buff, new BuffResetShooterClip
        {
            AddCapacityNum = 2, AttackNeedStack = 2, AddAttackNum = 1, ShooterIds = FixedList64Bytes<int>.From([6]),
        });

        BuffSystem.ResetShooterClip(Em, buff, [shooter]);
        // The second call must pay nothing, since the buff remembers the stacks it has already
        // handled.
        BuffSystem.ResetShooterClip(Em, buff, [shooter]);

        var data = Em.GetComponent<BulletShooterData>(shooter);
        // Three stacks widen the clip by 3 × 2, from 10 to 16. Attacks are paid per 2 whole
        // stacks, so 3 stacks give one step and AttackNum goes from 1 to 2. AttackLastStack still
        // stores 3, the stacks seen, not the 2 that were paid for.
        Assert.Equal((10, 16, 0f), (data.remainingAmmo, data.clipCapacity, data.reloadCd));
        Assert.Equal(2, Em.GetComponent<ResetBulletPos>(shooter).AttackNum);
        Assert.Equal((3, 3), (Em.GetComponent<BuffResetShooterClip>(buff).LastStack, Em.GetComponent<BuffResetShooterClip>(buff).AttackLastStack));
    }
}
