/*
 * Checks that a shooter with a CreateDestroyAbility entry gives its owner a weapon while it
 * reloads and can take it away again. The giver is built by hand in the middle of a reload long
 * enough to outlast the test, and a query counts the abilities in the world.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class ReloadAbilityTests
{
    [Fact]
    public void A_reloading_shooter_gives_its_owner_an_ability_once_and_takes_it_again()
    {
        using var battle = new HeroBattle();
        var em = battle.Manager;
        var hero = battle.Convert(HeroBattle.Creator());
        battle.Preload(HeroBattle.Weapon);
        var giver = em.CreateEntity();
        em.AddComponent(giver, new WorldTransform { Scale = 1f });
        em.AddComponent(giver, new SourceEntity(hero));
        em.AddComponent(giver, new StatSource { Value = hero });
        // It has emptied its clip and reloads for a long time.
        em.AddComponent(giver, new BulletShooterData { clipCapacity = 1, remainingAmmo = 0, shootRound = 1, reloadCdMax = 100f, reloadCd = 100f, bullet = HeroBattle.WeaponBullet });
        em.AddBuffer<CreateDestroyAbility>(giver).Add(new CreateDestroyAbility { Type = 1, Value = HeroBattle.Weapon });
        // The query is built once, and each ToEntityArray call below reads the entities present at
        // that moment.
        var weapons = em.Query().Read<AbilityTag>().Read<IdData>().Read<SourceEntity>().Build();

        battle.Test.Ticks(3);
        // Three ticks pass within the same reload, so a weapon given per tick would show up as
        // more than one.
        Assert.Single(weapons.ToEntityArray());

        // Overwrites the entry in place: type 1 gave the weapon, and type 2 with the same value
        // removes it.
        em.GetBuffer<CreateDestroyAbility>(giver)[0] = new CreateDestroyAbility { Type = 2, Value = HeroBattle.Weapon };
        battle.Test.Ticks(2);
        Assert.Empty(weapons.ToEntityArray());
    }
}
